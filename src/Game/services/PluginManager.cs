/*
 * Sits between the game and the native plug-ins. Game code reaches the facades through Instance;
 * most of them are told this object's name on first use, so that native answers come back to it as
 * calls by method name. Ad events update the shown-ad table, the volume and the state of the
 * reward request, and are then passed on to subscribers such as GlobalManager. A reward request
 * tries a rewarded ad first, then an interstitial, then an alert, and its outcome arrives later
 * through the ad events.
 */
using System.Collections;
using Engine;

/// <summary>
/// The plug-in hub on "[PluginManager]": owns the native facades, receives every native callback by name,
/// relays the ad layer's events and runs the reward-or-cross-promotion request.
/// </summary>
public sealed class PluginManager : Behaviour
{
    public const string ObjectName = "[PluginManager]";
    /// <summary>Request code of the storage permission request; answers with another code are ignored.</summary>
    public const int PermissionRequestCode = 100;

    /// <summary>
    /// State of the reward request: Node when idle, Rewarding while a rewarded ad serves it,
    /// Crossing while an interstitial stands in. Failed stays until a later request gets an ad
    /// going.
    /// </summary>
    public enum RequestRewardAdStatus
    {
        RequestRewardAdStatusNode = 0,
        RequestRewardAdStatusRewarding = 1,
        RequestRewardAdStatusCrossing = 2,
        RequestRewardAdStatusFailed = 3,
    }

    private static PluginManager? m_instance;

    /// <summary>
    /// Lowest scene build index at which the banner is asked for.
    /// </summary>
    public int showBannerSceneIdx = 1;

    private AdsManagerScript? m_adsPlugin;
    private InternalSDKManagerScript? m_internalSDk;
    private NewsBlastScript? m_newsBlast;
    private RateToolScript? m_rateTool;
    private MoreGameManagerScript? m_moreGamePage;
    private ShareControllerScript? m_sharePlugin;
    private AnalyticsSDKScript? m_analyticsPlugin;
    private RuntimePermissionScript? m_permissiom;

    public event Action<AdType>? OnAdsLoadedHandler, OnAdsFailedHandler, OnAdsShowHandler, OnAdsRemoveHandler;
    public event Action<string, int, bool>? OnAdsRewardHandler;
    public event Action? OnImageSaveSuccessed, OnImageSaveFailed, OnShareDidSuccessed, OnShareDidFailed;

    /// <summary>The one answer slot of the permission request; cleared when an answer has used it.</summary>
    public static Action<bool>? OnPermissionAction;

    /// <summary>
    /// Last reported state of each ad kind; a kind that is not in the table counts as not shown.
    /// </summary>
    private readonly Dictionary<AdType, bool> m_adsShowedKV = new();
    private float m_Vol = 1f;
    private int _openScreenAds;
    private RequestRewardAdStatus _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNode;
    private bool m_newsblastIsShow, m_isShowRate;

    /// <summary>
    /// A new runtime starts without the old hub and without a permission answer that still waits
    /// for the old one.
    /// </summary>
    static PluginManager() { Runtime.CurrentChanged += () => { m_instance = null; OnPermissionAction = null; }; }

    /// <summary>The live hub; made on "[PluginManager]" when there is none.</summary>
    public static PluginManager Instance
    {
        get
        {
            if (m_instance == null) new GameObject(ObjectName).AddComponent<PluginManager>();
            return m_instance!;
        }
    }

    /// <summary>
    /// Lets a caller test for the hub without creating it, which reading Instance would do.
    /// </summary>
    internal static bool HasInstance => m_instance != null;

    public RequestRewardAdStatus requestingRewardAdStatus => _requestingRewardAdStatus;
    public bool isShowRate => m_isShowRate;
    public bool newsblastIsShow => m_newsblastIsShow;

    public static bool netAvailable => false;
    public static bool isWifi => false;

    // ---------------------------------------------------------------- facades
    public AdsManagerScript adsPlugin
    {
        get
        {
            // The name is handed over once, on creation, so the object must already carry its
            // final name when a facade is first read.
            if (m_adsPlugin == null) { m_adsPlugin = new AdsManagerScript(); m_adsPlugin.SetGameObjectName(name); }
            return m_adsPlugin;
        }
    }

    public InternalSDKManagerScript internalSDk
    {
        get
        {
            if (m_internalSDk == null) { m_internalSDk = new InternalSDKManagerScript(); m_internalSDk.setGameObjectNameForInternal(name); }
            return m_internalSDk;
        }
    }

    public NewsBlastScript newsBlast
    {
        get
        {
            if (m_newsBlast == null) { m_newsBlast = new NewsBlastScript(); m_newsBlast.SetGameObjectNameForNB(name); }
            return m_newsBlast;
        }
    }

    public RateToolScript rateTool
    {
        get
        {
            if (m_rateTool == null) { m_rateTool = new RateToolScript(); m_rateTool.SetGameObjectNameForRT(name); }
            return m_rateTool;
        }
    }

    public ShareControllerScript sharePlugin
    {
        get
        {
            if (m_sharePlugin == null) { m_sharePlugin = new ShareControllerScript(); m_sharePlugin.SetGameObjectNameForShare(name); }
            return m_sharePlugin;
        }
    }

    public RuntimePermissionScript permissiom
    {
        get
        {
            if (m_permissiom == null) { m_permissiom = new RuntimePermissionScript(); m_permissiom.setGameObjectName(name); }
            return m_permissiom;
        }
    }

    /// <summary>
    /// These two facades are not given an object name.
    /// </summary>
    public MoreGameManagerScript moreGame => m_moreGamePage ??= new MoreGameManagerScript();
    public AnalyticsSDKScript analyticsPlugin => m_analyticsPlugin ??= new AnalyticsSDKScript();

    // ---------------------------------------------------------------- life cycle
    protected override void Awake()
    {
        if (m_instance != null && m_instance != this) { Destroy(gameObject); return; }
        // The name comes first because notifyStageIsReady, further down, creates the ad facade and
        // passes this name to it.
        gameObject.name = ObjectName;
        m_instance = this;
        DontDestroyOnLoad(gameObject);
        // Looks the hub up on each call instead of holding this one, so the answer is false while
        // there is no hub.
        GameUtils.Util.DebugModeSource = () => m_instance != null && m_instance.adsPlugin.getDebugMode();
        StartCoroutine("CheckIfBannerCanShow");
        notifyStageIsReady();
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    /// <summary>
    /// Native calls find their target by name and can reach a duplicate or a destroyed hub; the
    /// callbacks check this before acting.
    /// </summary>
    private bool IsLive => m_instance == this && !IsDestroyed;

    private void notifyStageIsReady()
    {
        try
        {
            // Read only to create the ad facade, so that it knows its callback object before the
            // activity hears that the stage is ready.
            _ = adsPlugin;
            var act = new NativeClass(AndroidHelper.LaunchActivityClassName).GetStatic("actInstance");
            act.Call("stageIsReady");
        }
        catch (Exception e)
        {
            // A failure is only logged, so Awake completes even where the launch activity cannot
            // be reached.
            Debug.Log("Something is wrong while atempt to notify stage is ready " + e.Message);
        }
    }

    private IEnumerator CheckIfBannerCanShow()
    {
        // Looks at the active scene every 1.5 seconds and ends after one request for the banner,
        // whatever ShowAd returns.
        while (true)
        {
            if (SceneManager.GetActiveScene().buildIndex >= showBannerSceneIdx)
            {
                adsPlugin.ShowAd((int)AdType.AdTypeBannerAds);
                yield break;
            }
            yield return new WaitForSeconds(1.5f);
        }
    }

    // ---------------------------------------------------------------- ad relay (from the ad layer, main thread)
    public void OnAdsLoaded(AdType type) => OnAdsLoadedHandler?.Invoke(type);

    public void OnAdsFailed(AdType type)
    {
        // Only an interstitial that stands in for a rewarded ad fails the request. The state
        // changes before the event, so handlers already read Failed.
        if (type == AdType.AdTypeInterstitialAds && _requestingRewardAdStatus == RequestRewardAdStatus.RequestRewardAdStatusCrossing)
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusFailed;
        OnAdsFailedHandler?.Invoke(type);
    }

    public void OnAdsExpanded(AdType type)
    {
        Debug.Log("---OnAdsExpanded: " + type);
        m_adsShowedKV[type] = true;
        if (type != AdType.AdTypeBannerAds)
        {
            // Overlapping ads: keep the volume from before the first one.
            if (_openScreenAds++ == 0) m_Vol = AudioListener.volume;
            AudioListener.volume = 0f;
        }
        OnAdsShowHandler?.Invoke(type);
    }

    public void OnAdsCollapsed(AdType type)
    {
        Debug.Log("---OnAdsCollapsed: " + type);
        m_adsShowedKV[type] = false;
        if (type != AdType.AdTypeBannerAds)
        {
            if (type == AdType.AdTypeInterstitialAds && _requestingRewardAdStatus == RequestRewardAdStatus.RequestRewardAdStatusCrossing && OnAdsRewardHandler != null)
            {
                OnAdsRewardHandler("RewardCross", 1, true);
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNode;
            }
            else if (type == AdType.AdTypeRewardedAds && _requestingRewardAdStatus == RequestRewardAdStatus.RequestRewardAdStatusRewarding)
                _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNode;
            // The volume returns with the last open ad: two overlapping ads count 1, 2, 1, 0 and
            // restore at 0. The test for more than zero ignores a close that had no matching
            // opening.
            if (_openScreenAds > 0 && --_openScreenAds == 0) AudioListener.volume = m_Vol;
        }
        OnAdsRemoveHandler?.Invoke(type);
    }

    public void OnRewarded(bool complete) => OnAdsRewardHandler?.Invoke("Reward", 1, complete);

    public void OnAdsClicked(AdType type) { }

    /// <summary>A rewarded ad that was to be shown could not be: the request falls through as if none had been ready.</summary>
    public void OnRewardedShowFailed()
    {
        // A failure report outside a running rewarded request must not open an interstitial.
        if (_requestingRewardAdStatus != RequestRewardAdStatus.RequestRewardAdStatusRewarding) return;
        _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusNode;
        ShowInterstitialOrAlert();
    }

    /// <summary>An interstitial behind the loading layer found nothing to show after its wait.</summary>
    public void OnInterstitialWithLoadingFailed()
    {
        // Read before OnAdsFailed, which turns Crossing into Failed; tested afterwards, it would
        // be false and the player would get no alert.
        bool requested = _requestingRewardAdStatus == RequestRewardAdStatus.RequestRewardAdStatusCrossing;
        OnAdsFailed(AdType.AdTypeInterstitialAds);
        if (requested) ShowNotAvailableAlert();
    }

    /// <summary>
    /// True means that a rewarded ad or an interstitial was accepted, not that a reward was earned;
    /// that is told through OnAdsRewardHandler. False means that the alert was shown instead.
    /// </summary>
    public bool ShowRewardAdOrShowCrossIfRewardNotReady()
    {
        if (adsPlugin.ShowAd((int)AdType.AdTypeRewardedAds))
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusRewarding;
            return true;
        }
        return ShowInterstitialOrAlert();
    }

    /// <summary>
    /// Second half of the request, also entered from OnRewardedShowFailed when the rewarded ad
    /// falls through after it was accepted.
    /// </summary>
    private bool ShowInterstitialOrAlert()
    {
        if (adsPlugin.ShowInterstitialWithLoading())
        {
            _requestingRewardAdStatus = RequestRewardAdStatus.RequestRewardAdStatusCrossing;
            return true;
        }
        ShowNotAvailableAlert();
        return false;
    }

    private void ShowNotAvailableAlert() => internalSDk.popAlertDialog("The video clip is not avaliable now. Please try it later! ");

    /// <summary>
    /// A banner does not count: with only the banner up, the result is false.
    /// </summary>
    public bool CheckScreenAdIsShowed() => m_adsShowedKV.Any(kv => kv.Value && kv.Key != AdType.AdTypeBannerAds);
    public bool CheckAdIsShowed(AdType type) => m_adsShowedKV.TryGetValue(type, out var v) && v;

    /// <summary>
    /// The answer comes back through onPermissionGranted or onPermissionDenied and goes to
    /// OnPermissionAction, so set that slot before calling.
    /// </summary>
    public void RequestPermission() => permissiom.requestRuntimePermissions(PermissionRequestCode, (long)PERMISSION.kWriteExternalStorage);

    public void QuitGame()
    {
        try { AndroidHelper.getObj()?.Call("quitGame"); }
        catch (NativeException e) { Debug.LogWarning(e.Message); }
    }

    public void RateUs() => internalSDk.rateUs();
    public bool HasRated() => rateTool.HasRated();

    // ---------------------------------------------------------------- native callbacks (by name, one string each)
    public void OnShareSuccessed(string s) { if (IsLive) OnShareDidSuccessed?.Invoke(); }
    public void OnShareFailed(string s) { if (IsLive) OnShareDidFailed?.Invoke(); }
    public void OnSaveImageSuccessed(string s) { if (IsLive) OnImageSaveSuccessed?.Invoke(); }
    public void OnSaveImageFailed(string s) { if (IsLive) OnImageSaveFailed?.Invoke(); }
    public void onPermissionGranted(string requestCode) => AnswerPermission(requestCode, true);
    public void onPermissionDenied(string requestCode) => AnswerPermission(requestCode, false);

    private void AnswerPermission(string requestCode, bool granted)
    {
        // The code arrives as text and is compared after trimming, so " 100 " matches while null
        // or "101" is ignored and leaves the slot waiting.
        if (!IsLive || requestCode?.Trim() != PermissionRequestCode.ToString()) return;
        var a = OnPermissionAction;
        // Emptied before the call, so a handler that sets the slot for a new request does not have
        // it wiped afterwards.
        OnPermissionAction = null;
        a?.Invoke(granted);
    }

    /// <summary>
    /// Sets the flag that the three callbacks below clear; the rate page's pair after them works
    /// the same way on m_isShowRate.
    /// </summary>
    public void NBViewDidShow() { if (IsLive) m_newsblastIsShow = true; }
    public void NBViewDidNotShow() { if (IsLive) m_newsblastIsShow = false; }
    public void NBViewDidClickCancel() { if (IsLive) m_newsblastIsShow = false; }
    public void viewDidClickOK() { if (IsLive) m_newsblastIsShow = false; }
    public void willShowStoreProductViewController() { if (IsLive) m_isShowRate = true; }
    public void dismissedStoreProductViewController() { if (IsLive) m_isShowRate = false; }
}
