/*
 * Loads ads ahead of time and shows them on request. Start runs a staged preload: AdMob first,
 * then Chartboost, then Vungle, each with pauses between. Network callbacks pass through OnMain to
 * the main thread, update the stock of loaded ads and reach PluginManager through Post. A failed
 * load goes through Retry, and most shown ads are replaced by a new load a second later. ShowAds
 * and ShowInterstitialWithLoading only draw on what is already loaded and return false when there
 * is nothing.
 */
using System.Collections;
using Engine;
using Game.Desktop;

/// <summary>
/// The ad layer on "[AdsManager]": preloads and shows banner, interstitial, rewarded and cross-promotion ads from
/// three networks, reloads each shown ad, and reports every ad event to the hub on the main thread.
/// </summary>
public sealed class AdsManager : Behaviour
{
    public const string ObjectName = "[AdsManager]";

    /// <summary>
    /// Chooses which network is asked first for an interstitial; the other may serve as a fallback.
    /// </summary>
    public enum InterstitialAdType { Admob = 0, Vungle = 1 }
    /// <summary>
    /// Positions in the comma-separated id list of the rewarded type. With "app,rew,inter", AppID
    /// reads "app", Reward "rew" and Intertitial "inter".
    /// </summary>
    public enum VungleID { AppID = 0, Reward = 1, Intertitial = 2 }

    private static AdsManager? m_instance;

    /// <summary>
    /// Picks the look of the loading cover in ShowInterstitialWithLoading.
    /// </summary>
    public AdsLoadingLayer.AdsLoadingStudio studio = AdsLoadingLayer.AdsLoadingStudio.Default;
    public InterstitialAdType defaultInterstitialAdType = InterstitialAdType.Admob;
    public bool forKids;
    public bool chartboost = true;
    public bool vungle;
    /// <summary>
    /// Lets ShowAds try the second network when the preferred one has no interstitial.
    /// </summary>
    public bool showInterstitialAsPossible = true;

    /// <summary>
    /// Guards the preload sequence so that it runs once per manager.
    /// </summary>
    private bool _isPreloaded;
    private AdmobBannerView? _bannerView;
    /// <summary>
    /// Remembers that a banner was asked for, perhaps before one had loaded; the load callback
    /// reads it to choose between Show and Hide.
    /// </summary>
    private bool _isNeedBannerShow;
    /// <summary>
    /// Holds loaded, unshown ads only: an ad enters in its load callback and leaves just before it
    /// is shown. The first one loaded is shown first.
    /// </summary>
    private readonly List<AdmobInterstitial> _interstitials = new();
    private readonly List<AdmobRewarded> _admobRewardedAds = new();
    /// <summary>
    /// Vungle ids by their position in the configured list, with the app id at key 0.
    /// </summary>
    private readonly Dictionary<int, string> _vunglePlacementDic = new();
    /// <summary>
    /// Set when Chartboost reports a cached ad and cleared when one is shown, so each cached ad is
    /// offered once.
    /// </summary>
    private bool _isCrosspromAdsReady;
    /// <summary>
    /// Null until the Vungle preload has run, and still null afterwards if the list has no third
    /// entry.
    /// </summary>
    private string? _vungleInterstitialPlacement;
    private ChartboostClient? _chartboostClient;
    private bool _vungleSubscribed;

    /// <summary>Seconds until a failed load of a kind is tried again; doubles on every failure in a row.</summary>
    public const float FirstRetryDelay = 5f, MaxRetryDelay = 60f;
    /// <summary>
    /// Holds the wait for the next failure by ad kind. A missing key means no failure since the
    /// last success, so the first delay applies.
    /// </summary>
    private readonly Dictionary<string, float> _retryDelay = new();

    /// <summary>
    /// Drops the reference when the runtime changes, so Instance builds a new manager instead of
    /// returning a dead one.
    /// </summary>
    static AdsManager() { Runtime.CurrentChanged += () => m_instance = null; }

    public static AdsManager Instance
    {
        get
        {
            // The result of AddComponent isn't stored here because Awake sets m_instance while the
            // component is being added.
            if (m_instance == null) new GameObject(ObjectName).AddComponent<AdsManager>();
            return m_instance!;
        }
    }

    public bool isCrosspromAdsReady => _isCrosspromAdsReady;
    public int interstitialCount => _interstitials.Count;
    public int admobRewardedCount => _admobRewardedAds.Count;
    public IReadOnlyDictionary<int, string> vunglePlacements => _vunglePlacementDic;

    private static PluginManager Hub => PluginManager.Instance;

    protected override void Awake()
    {
        // A second manager removes itself and leaves the first in charge. Destroy takes effect
        // later, so Start and OnDestroy check m_instance again.
        if (m_instance != null && m_instance != this) { Destroy(gameObject); return; }
        gameObject.name = ObjectName;
        m_instance = this;
        DontDestroyOnLoad(gameObject);
        // Vungle can't be the preferred network when it is switched off.
        if (!vungle) defaultInterstitialAdType = InterstitialAdType.Admob;
    }

    protected override void Start()
    {
        // Skips a duplicate that is still waiting to be destroyed.
        if (m_instance == this) StartCoroutine(PreloadAllAds());
    }

    protected override void OnDestroy()
    {
        // Only the current manager clears the reference; a dying duplicate must not unset the live
        // one.
        if (m_instance == this) m_instance = null;
    }

    // ---------------------------------------------------------------- helpers
    public void DebugLog(string text) { if (Hub.adsPlugin.getDebugMode()) Debug.Log(text); }
    public void DebugToast(string text) { if (Hub.adsPlugin.getDebugMode()) Hub.internalSDk.makeToast(text); }

    /// <summary>
    /// Runs the callback after dt seconds on this component. Does nothing when the manager is
    /// inactive or disabled, so reloads and retries scheduled at such a moment are dropped.
    /// </summary>
    public void DelayCall(float dt, Action? callback) { if (isActiveAndEnabled) StartCoroutine(Delay(dt, callback)); }

    private static IEnumerator Delay(float dt, Action? callback)
    {
        yield return new WaitForSeconds(dt);
        callback?.Invoke();
    }

    /// <summary>Set while a network callback runs from the main-thread queue.</summary>
    [ThreadStatic] private static bool t_inQueuedCallback;

    /// <summary>Network callbacks may come on any thread: everything they do runs on the main thread.</summary>
    private void OnMain(Action a) => AdmobMainThread.ExecuteInUpdate(() =>
    {
        // The manager may have been destroyed between the network's call and this frame; its
        // callback is then ignored.
        if (!this) return;
        t_inQueuedCallback = true;
        // The finally clears the flag even when the callback throws; a flag left set would make
        // later reports skip the queue.
        try { a(); }
        finally { t_inQueuedCallback = false; }
    });

    /// <summary>
    /// Hands a report to the hub on the main thread at the next frame; a callback already run from the main-thread
    /// queue reports at once, so the hub does not hear of it a frame later still.
    /// </summary>
    private static void Post(Action<PluginManager> report)
    {
        // The flag is per thread, so a call from a network thread sees false and takes the queued
        // path.
        if (t_inQueuedCallback) report(PluginManager.Instance);
        else AdmobMainThread.ExecuteInUpdate(() => report(PluginManager.Instance));
    }

    /// <summary>
    /// These five translate ad events into hub calls. They go through Post, so they may be called
    /// from any thread.
    /// </summary>
    public void OnAdsLoaded(AdType type) => Post(h => h.OnAdsLoaded(type));
    public void OnAdsLoadFailed(AdType type) => Post(h => h.OnAdsFailed(type));
    public void OnAdsShow(AdType type) => Post(h => h.OnAdsExpanded(type));
    public void OnAdsClose(AdType type) => Post(h => h.OnAdsCollapsed(type));
    /// <summary>
    /// The hub is told only whether the ad was completed; the placement id is not passed on.
    /// </summary>
    public void OnAdsReward(string placementID, bool isComplete) => Post(h => h.OnRewarded(isComplete));

    /// <summary>
    /// A success forgets the back-off, so the next failure of this kind starts again from the first
    /// delay.
    /// </summary>
    private void Loaded(string key) => _retryDelay.Remove(key);

    /// <summary>Tries a failed load again after a back-off.</summary>
    private void Retry(string key, Action load)
    {
        // Uses the stored wait and stores its double, capped. Failures in a row wait 5, 10, 20,
        // 40, 60 and then 60 seconds: after 40 the double is 80, which the cap cuts to 60.
        var d = _retryDelay.GetValueOrDefault(key, FirstRetryDelay);
        _retryDelay[key] = Math.Min(d * 2, MaxRetryDelay);
        DebugLog($"AdsManager--->retry {key} in {d} s");
        DelayCall(d, load);
    }

    /// <summary>
    /// A missing id becomes an empty string, which splits into one empty entry, so the result never
    /// has length 0. Callers must check the length before reading a second entry.
    /// </summary>
    private string[] Ids(AdType type) => (Hub.adsPlugin.GetAdId((int)type) ?? "").Split(',');

    private AdmobRequest CreateRequest()
    {
        var b = new AdmobRequest.Builder();
        // Adds the child-directed tags to each request when forKids is set; banner, interstitial
        // and rewarded loads all build their request here.
        if (forKids) b.TagForChildDirectedTreatment(true).AddExtra("tag_for_under_age_of_consent", "true").AddExtra("max_ad_content_rating", "G");
        return b.Build();
    }

    // ---------------------------------------------------------------- preload
    private IEnumerator PreloadAllAds()
    {
        if (_isPreloaded) yield break;
        _isPreloaded = true;
        // Comes before any network setup, since OnMain and Post hand their work to this queue.
        AdmobMainThread.Initialize();
        // The pauses spread the start-up of the networks. AdMob starts after 0.2 s and Chartboost
        // after 0.7 s; Vungle follows at 2.7 s, or at 0.7 s when Chartboost is off.
        yield return new WaitForSeconds(0.2f);
        InitGoogleMobileAdsAndPreload();
        yield return new WaitForSeconds(0.5f);
        if (chartboost)
        {
            PreloadCrosspromAds();
            yield return new WaitForSeconds(2.0f);
        }
        else DebugToast("未请求chartboost");
        if (vungle) PreloadVungleAds();
        else DebugToast("vungle已关闭");
    }

    private void InitGoogleMobileAdsAndPreload()
    {
        AdmobClient.SetiOSAppPauseOnBackground(true);
        // Left unspecified for the whole client; CreateRequest tags single requests instead.
        var config = new AdmobRequestConfiguration { TagForChildDirectedTreatment = ChildDirectedTag.Unspecified };
        if (Hub.adsPlugin.getDebugMode())
        {
            // Test devices are registered in debug mode only, and only if an id is configured.
            var id = Hub.adsPlugin.getTestDeviceId();
            if (!string.IsNullOrEmpty(id))
            {
                DebugLog("AdsManager--->testDeviceId: " + id);
                config.TestDeviceIds = new List<string> { id };
                DebugToast("Google MobileAds 测试广告模式！");
            }
        }
        // Set before Initialize so that the first requests already use it.
        AdmobClient.SetRequestConfiguration(config);
        // Loading waits for the client to report that it is ready, and moves to the main thread
        // because that report may come from another one.
        AdmobClient.Initialize(() => OnMain(() =>
        {
            PreLoadBannerAds();
            PreloadAdmobInterintialAds();
            // Rewarded ads come from a single network: AdMob loads them only when Vungle is off,
            // which matches the choice made in ShowAds.
            if (!vungle) PreloadAdmobRewardAds();
        }));
    }

    /// <summary>
    /// Replaces any current banner with a new view and loads it. Also used by the retry, which
    /// therefore gets a fresh view each time.
    /// </summary>
    private void PreLoadBannerAds()
    {
        var id = Hub.adsPlugin.GetAdId((int)AdType.AdTypeBannerAds) ?? "";
        if (id.Length == 0) return;
        DebugToast("BannerID:" + id);
        DebugLog("AdsManager--->PreLoadBannerAds: " + id);
        // Frees the old view first, so two banners never stand on screen together.
        _bannerView?.Destroy();
        var view = new AdmobBannerView(id, AdmobAdSize.SmartBanner, AdmobAdPosition.Bottom);
        _bannerView = view;
        view.OnAdLoaded += () => OnMain(() =>
        {
            // A late event from a replaced or removed view is ignored; otherwise it could show a
            // banner that is no longer the current one.
            if (view != _bannerView) return;
            Loaded("banner");
            DebugLog("AdsManager--->BannerView loaded! ");
            // The view is told explicitly to show or hide, so a banner nobody has asked for yet
            // stays hidden after loading.
            if (_isNeedBannerShow) { DebugLog("---OnAdLoaded ShowBanner"); view.Show(); }
            else { DebugLog("---OnAdLoaded HideBanner"); view.Hide(); }
            DebugToast("Banner广告加载成功！");
            OnAdsLoaded(AdType.AdTypeBannerAds);
        });
        view.OnAdFailedToLoad += m => OnMain(() =>
        {
            if (view != _bannerView) return;
            DebugLog("AdsManager--->BannerView Failed to load: " + m);
            DebugToast("Banner广告加载失败：" + m);
            OnAdsLoadFailed(AdType.AdTypeBannerAds);
            // Checks again after the wait: if the banner was removed or replaced meanwhile, the
            // retry does nothing.
            Retry("banner", () => { if (view == _bannerView) PreLoadBannerAds(); });
        });
        view.OnAdClosed += () => OnMain(() => { DebugLog("AdsManager--->BannerView closed"); OnAdsClose(AdType.AdTypeBannerAds); });
        view.OnAdOpening += () => OnMain(() => DebugLog("AdsManager--->BannerView opening"));
        view.OnAdLeavingApplication += () => OnMain(() => DebugLog("AdsManager--->BannerView LeavingApplication"));
        // Called last, after the handlers are attached, so that no event is missed.
        view.LoadAd(CreateRequest());
    }

    private void PreloadAdmobInterintialAds()
    {
        var all = Hub.adsPlugin.GetAdId((int)AdType.AdTypeInterstitialAds) ?? "";
        DebugLog("AdsManager--->Admob: " + all);
        // The interstitial id is the first entry of the list; the second belongs to AdMob's
        // rewarded ads. With "a,b" this loads "a" and PreloadAdmobRewardAds loads "b".
        var id = all.Split(',')[0];
        if (id.Length == 0) { DebugToast("Admob插页广告ID为空"); return; }
        DebugToast("AdmobInterID: " + id);
        DebugLog("AdsManager--->PreloadInterintialAds: " + id);
        var ad = new AdmobInterstitial(id);
        ad.OnAdLoaded += () => OnMain(() =>
        {
            Loaded("interstitial");
            DebugLog("AdsManager--->Interstitial loaded!!! ");
            // The ad joins the stock only now, so the list's count tells how many can be shown at
            // once.
            _interstitials.Add(ad);
            DebugToast("Admob全屏广告加载成功！");
            OnAdsLoaded(AdType.AdTypeInterstitialAds);
        });
        ad.OnAdFailedToLoad += m => OnMain(() =>
        {
            DebugLog("AdsManager--->Interstitial failed loaded!!! " + m);
            DebugToast("Admob全屏广告加载失败：" + m);
            // A failed ad is never reused; the retry creates a new object.
            ad.Destroy();
            OnAdsLoadFailed(AdType.AdTypeInterstitialAds);
            Retry("interstitial", PreloadAdmobInterintialAds);
        });
        ad.OnAdOpening += () => OnMain(() => { DebugLog("AdsManager--->Interstitial AdOpening"); OnAdsShow(AdType.AdTypeInterstitialAds); });
        // An interstitial is good for one showing, so it is destroyed on closing. Its replacement
        // was already scheduled when it was shown.
        ad.OnAdClosed += () => OnMain(() => { DebugLog("AdsManager--->Interstitial Closed"); ad.Destroy(); OnAdsClose(AdType.AdTypeInterstitialAds); });
        ad.OnAdLeavingApplication += () => OnMain(() => DebugLog("AdsManager--->Interstitial LeavingApplication"));
        ad.LoadAd(CreateRequest());
    }

    private void PreloadAdmobRewardAds()
    {
        // Reads the interstitial type's list on purpose of its layout: AdMob's rewarded id is the
        // second entry there, while the rewarded type's list holds the Vungle ids.
        var items = Ids(AdType.AdTypeInterstitialAds);
        // A list with one entry has no rewarded id, so AdMob rewarded ads stay unavailable and
        // ShowAds returns false for them.
        if (items.Length < 2) return;
        var id = items[1];
        DebugToast("AdmobRewardID: " + id);
        DebugLog("AdsManager--->PreloadAdmobRewardAds: " + id);
        if (id.Length == 0) { DebugToast("Admob视频广告ID为空"); return; }
        var ad = new AdmobRewarded(id);
        ad.OnAdLoaded += () => OnMain(() =>
        {
            Loaded("rewarded");
            DebugLog("AdsManager--->Admob RewardAds loaded!!! ");
            _admobRewardedAds.Add(ad);
            DebugToast("Admob视频广告加载成功！");
            OnAdsLoaded(AdType.AdTypeRewardedAds);
        });
        ad.OnAdFailedToLoad += m => OnMain(() =>
        {
            DebugLog("AdsManager--->Admob RewardAds failed loaded!!! " + m);
            DebugToast("Admob视频广告加载失败：" + m);
            OnAdsLoadFailed(AdType.AdTypeRewardedAds);
            Retry("rewarded", PreloadAdmobRewardAds);
        });
        ad.OnAdOpening += () => OnMain(() => { DebugLog("AdsManager--->Admob RewardAds AdOpening"); OnAdsShow(AdType.AdTypeRewardedAds); });
        ad.OnAdFailedToShow += m => OnMain(() =>
        {
            DebugLog("AdsManager--->Admob RewardAds failed to show!!! " + m);
            DebugToast("Admob视频广告展示失败：" + m);
            // A failure to show has its own hub report, apart from a failure to load, because
            // ShowAds has already returned true by then.
            Post(h => h.OnRewardedShowFailed());
        });
        ad.OnUserEarnedReward += r => OnMain(() =>
        {
            DebugLog("AdsManager--->Admob RewardAds Finished: " + r.Type + " amount: " + r.Amount);
            // Only a reward event from the network counts as completed; closing the ad alone
            // reports no reward.
            OnAdsReward(id, true);
        });
        ad.OnAdClosed += () => OnMain(() => { DebugLog("AdsManager--->Admob RewardAds Closed"); OnAdsClose(AdType.AdTypeRewardedAds); });
        ad.LoadAd(CreateRequest());
    }

    /// <summary>
    /// Reads the placements, starts the client and subscribes to its events. Loading starts later,
    /// in OnVungleInitialized.
    /// </summary>
    private void PreloadVungleAds()
    {
        DebugLog("AdsManager--->PreloadVungleAds");
        var all = Hub.adsPlugin.GetAdId((int)AdType.AdTypeRewardedAds) ?? "";
        DebugToast("VungleID:" + all);
        var items = all.Split(',');
        // Needs at least an app id and a rewarded placement; the interstitial placement is
        // optional.
        if (items.Length < 2) return;
        for (int i = 0; i < items.Length; i++)
        {
            _vunglePlacementDic[i] = items[i];
            DebugLog("AdsManager--->Vungle ID: " + items[i]);
        }
        VungleClient.init(_vunglePlacementDic[(int)VungleID.AppID]);
        // Null when there is no third entry, which makes every placement count as rewarded and
        // turns Vungle interstitials off.
        _vungleInterstitialPlacement = _vunglePlacementDic.GetValueOrDefault((int)VungleID.Intertitial);
        // The events are static, so subscribing again would handle and report each of them twice.
        if (!_vungleSubscribed)
        {
            _vungleSubscribed = true;
            VungleClient.onAdStartedEvent += p => OnMain(() => OnVungleStarted(p));
            VungleClient.onAdFinishedEvent += (p, completed) => OnMain(() => OnVungleFinished(p, completed));
            VungleClient.adPlayableEvent += (p, playable) => OnMain(() => OnVunglePlayable(p, playable));
            VungleClient.onLogEvent += _ => { };
            VungleClient.onInitializeEvent += () => OnMain(OnVungleInitialized);
        }
        DebugLog("AdsManager--->Vungle.PluginVersion: " + VungleClient.PluginVersion);
    }

    /// <summary>
    /// The events carry only a placement id, so comparing it with the interstitial one is how an
    /// ad's kind is found.
    /// </summary>
    private bool IsVungleInterstitial(string p) => _vungleInterstitialPlacement != null && p == _vungleInterstitialPlacement;
    private AdType VungleKind(string p) => IsVungleInterstitial(p) ? AdType.AdTypeInterstitialAds : AdType.AdTypeRewardedAds;

    private void OnVungleStarted(string p)
    {
        DebugLog((IsVungleInterstitial(p) ? "AdsManager--->Vungle Interstitial start! placementID: " : "AdsManager--->Vungle RewardAds start! placementID: ") + p);
        OnAdsShow(VungleKind(p));
    }

    /// <summary>
    /// Vungle sends one event for the end of an ad, so it is split here: an interstitial reports a
    /// close, a rewarded ad its reward and then a close.
    /// </summary>
    private void OnVungleFinished(string p, bool completed)
    {
        if (IsVungleInterstitial(p))
        {
            DebugLog("AdsManager--->Vungle Interstitial Closed");
            DelayCall(1f, () => VungleClient.loadAd(p));
            OnAdsClose(AdType.AdTypeInterstitialAds);
            return;
        }
        DebugLog("AdsManager--->Vungle RewardAds Finished: " + (completed ? "True" : "False") + " placementID: " + p);
        DelayCall(1f, () => VungleClient.loadAd(p));
        // The reward is reported before the close, so the hub knows the outcome when it hears that
        // the ad has gone.
        OnAdsReward(p, completed);
        OnAdsClose(AdType.AdTypeRewardedAds);
    }

    private void OnVunglePlayable(string p, bool playable)
    {
        if (!playable)
        {
            // The key includes the placement, so each one backs off separately.
            Retry("vungle:" + p, () => VungleClient.loadAd(p));
            return;
        }
        Loaded("vungle:" + p);
        DebugLog((IsVungleInterstitial(p) ? "AdsManager--->Vungle Intertitial is ready to play! placementID: " : "AdsManager--->Vungle RewardAds is ready to play! placementID: ") + p);
        // Logged with Debug.Log directly, so unlike the lines around it this one appears outside
        // debug mode too.
        Debug.Log("isAdvertAvailable: " + (VungleClient.isAdvertAvailable(p) ? "True" : "False"));
        DebugToast("Vungle广告加载成功: " + p);
        OnAdsLoaded(VungleKind(p));
    }

    private void OnVungleInitialized()
    {
        DebugLog("AdsManager--->Vungle SDK initialized!");
        // Requests every placement; the app id at key 0 shares the dictionary but is not a
        // placement.
        foreach (var kv in _vunglePlacementDic)
            if (kv.Key != (int)VungleID.AppID) VungleClient.loadAd(kv.Value);
    }

    private void PreloadCrosspromAds()
    {
        var items = Ids(AdType.AdTypeCrosspromoAds);
        // Both entries are needed to create the client. Without them it stays null and ShowAds
        // refuses cross-promotion ads.
        if (items.Length < 2) { DebugLog("AdsManager--->Error crossprom ads id!"); return; }
        DebugLog("AdsManager--->PreloadCrosspromAds " + items[0]);
        _chartboostClient = ChartboostClient.Create(items[0], items[1]);
        // Handlers are attached before the first cache request so that its result is not missed.
        SetupDelegates(_chartboostClient);
        _chartboostClient.cacheInterstitial(ChartboostClient.DefaultLocation);
        _chartboostClient.setAutoCacheAds(true);
    }

    private void SetupDelegates(ChartboostClient cb)
    {
        cb.didInitialize += ok => OnMain(() => DebugLog("AdsManager--->CrosspromAds DidInitialize !!! " + ok));
        cb.didFailToLoadInterstitial += (loc, err) => OnMain(() =>
        {
            DebugLog("AdsManager--->CrosspromAds failed loaded!!! " + err);
            DebugToast("Chartboost广告加载失败: " + err);
            OnAdsLoadFailed(AdType.AdTypeCrosspromoAds);
            // Retries the location that failed, under one key for the whole network.
            Retry("crosspromo", () => cb.cacheInterstitial(loc));
        });
        cb.didCacheInterstitial += loc => OnMain(() =>
        {
            Loaded("crosspromo");
            DebugLog("AdsManager--->CrosspromAds is ready to play! location: " + loc);
            // ShowAds tests this flag before it shows a cross-promotion ad.
            _isCrosspromAdsReady = true;
            DebugToast("Chartboost广告加载成功: " + loc);
        });
        // The answer is needed at once; what it also does waits for the main thread.
        cb.shouldDisplayInterstitial = loc =>
        {
            OnMain(() => { DebugLog("AdsManager--->CrosspromAds ShouldDisplay @" + loc); OnAdsShow(AdType.AdTypeCrosspromoAds); });
            return true;
        };
        // The hub hears of the end of the ad from the dismiss event alone; close and click are
        // only logged, which avoids a second close report.
        cb.didDismissInterstitial += loc => OnMain(() => { DebugLog("AdsManager--->CrosspromAds didDismiss: " + loc); OnAdsClose(AdType.AdTypeCrosspromoAds); });
        cb.didCloseInterstitial += loc => OnMain(() => DebugLog("AdsManager--->CrosspromAds didClose: " + loc));
        cb.didClickInterstitial += loc => OnMain(() => DebugLog("AdsManager--->CrosspromAds didClick: " + loc));
    }

    // ---------------------------------------------------------------- showing
    public bool ShowAds(AdType type)
    {
        DebugLog("AdsManager---> ShowAds: " + type);
        switch (type)
        {
            case AdType.AdTypeBannerAds:
                // Returns true even with no view yet: the wish is remembered and carried out when
                // the banner loads.
                _isNeedBannerShow = true;
                _bannerView?.Show();
                return true;
            case AdType.AdTypeInterstitialAds:
                switch (defaultInterstitialAdType)
                {
                    // Short-circuit order matters: the second network is asked only if the first
                    // showed nothing, so a single call never shows two ads.
                    case InterstitialAdType.Admob: return ShowAdmobInterstitial() || (showInterstitialAsPossible && ShowVungleInterstitial());
                    case InterstitialAdType.Vungle: return ShowVungleInterstitial() || (showInterstitialAsPossible && ShowAdmobInterstitial());
                    default: return false;
                }
            case AdType.AdTypeRewardedAds:
                // With Vungle on, rewarded ads come from it alone; there is no AdMob fallback, as
                // none were preloaded.
                if (vungle)
                {
                    var p = _vunglePlacementDic.GetValueOrDefault((int)VungleID.Reward);
                    if (p == null || !VungleClient.isAdvertAvailable(p)) return false;
                    VungleClient.playAd(new Dictionary<string, object>
                    {
                        ["alertText"] = "You will lose the reward if you didn't watch the full video.",
                        ["closeText"] = "Stop",
                        ["continueText"] = "Continue",
                    }, p);
                    return true;
                }
                if (_admobRewardedAds.Count == 0) return false;
                var ad = _admobRewardedAds[0];
                ad.Show();
                _admobRewardedAds.RemoveAt(0);
                // Refills the stock after a second, which keeps one rewarded ad on the way after
                // each showing.
                DelayCall(1f, PreloadAdmobRewardAds);
                return true;
            case AdType.AdTypeCrosspromoAds:
                // The client exists before its first ad is cached, so both conditions are needed.
                if (!_isCrosspromAdsReady || _chartboostClient == null) return false;
                _chartboostClient.showInterstitial(ChartboostClient.DefaultLocation);
                // One cached ad, one showing; the flag returns with the next cache event.
                _isCrosspromAdsReady = false;
                return true;
            default:
                return false;
        }
    }

    private bool ShowAdmobInterstitial()
    {
        if (_interstitials.Count == 0) return false;
        var ad = _interstitials[0];
        // Taken out of the stock before showing, so the same ad can't be handed out again.
        _interstitials.RemoveAt(0);
        ad.Show();
        DelayCall(1f, PreloadAdmobInterintialAds);
        return true;
    }

    /// <summary>
    /// Combines the switch, the configured placement and the network's own answer; the null check
    /// must come before isAdvertAvailable is asked.
    /// </summary>
    private bool VungleInterstitialAvailable => vungle && _vungleInterstitialPlacement != null && VungleClient.isAdvertAvailable(_vungleInterstitialPlacement);

    private bool ShowVungleInterstitial()
    {
        if (!VungleInterstitialAvailable) return false;
        var p = _vungleInterstitialPlacement!;
        VungleClient.playAd(p);
        DelayCall(1f, () => VungleClient.loadAd(p));
        return true;
    }

    /// <summary>
    /// Puts up the loading cover and shows an interstitial 2 seconds later. False means nothing was
    /// ready and no cover appeared; true only means the cover is up, and a later failure reaches
    /// the hub as OnInterstitialWithLoadingFailed.
    /// </summary>
    public bool ShowInterstitialWithLoading()
    {
        bool vungleReady = VungleInterstitialAvailable;
        bool admobReady = _interstitials.Count > 0;
        // Picks the method now and calls it after the wait. The preferred network wins if it is
        // ready, otherwise the other one is taken; for example, Admob preferred with an empty
        // stock and Vungle ready gives ShowVungleInterstitial.
        Func<bool>? show = defaultInterstitialAdType switch
        {
            InterstitialAdType.Admob => admobReady ? ShowAdmobInterstitial : vungleReady ? ShowVungleInterstitial : null,
            InterstitialAdType.Vungle => vungleReady ? ShowVungleInterstitial : admobReady ? ShowAdmobInterstitial : null,
            _ => null,
        };
        if (show == null) return false;
        // The cover stays for about 4.5 seconds in all, 2.0 before this callback and 2.5 after it,
        // whether or not an ad was shown.
        AdsLoadingLayer.ShowAdsBlock(() =>
        {
            // The chosen network may have nothing left after the wait: that is a failed request.
            if (!show())
            {
                DebugLog("AdsManager--->ShowInterstitialWithLoading: nothing left to show");
                Post(h => h.OnInterstitialWithLoadingFailed());
            }
        }, 2.0f, studio);
        return true;
    }

    /// <summary>
    /// Discards loaded AdMob ads of one type. Types without a case are left alone.
    /// </summary>
    public void RemoveAd(AdType type)
    {
        switch (type)
        {
            case AdType.AdTypeBannerAds:
                _bannerView?.Destroy();
                // With the reference null, late events and a pending retry of the old view no
                // longer match and do nothing.
                _bannerView = null;
                break;
            case AdType.AdTypeInterstitialAds:
                foreach (var ad in _interstitials) ad.Destroy();
                // Cleared after the loop, since the destroyed ads must not be offered by ShowAds.
                _interstitials.Clear();
                break;
            case AdType.AdTypeRewardedAds:
                if (!vungle) _admobRewardedAds.Clear();
                break;
        }
    }

    /// <summary>
    /// Empties the AdMob stock of banner, interstitial and rewarded ads in one go; Vungle and
    /// Chartboost state is not touched.
    /// </summary>
    public void RemoveAllAds()
    {
        foreach (var ad in _interstitials) ad.Destroy();
        _interstitials.Clear();
        _bannerView?.Destroy();
        _bannerView = null;
        _admobRewardedAds.Clear();
    }

    /// <summary>
    /// Shows or hides the current banner without destroying it, so it can return without a new
    /// load. Does nothing when there is no banner.
    /// </summary>
    public void SetBannerVisible(bool visible)
    {
        if (_bannerView == null) return;
        if (visible) _bannerView.Show(); else _bannerView.Hide();
    }
}

/// <summary>A small counter of shown ads (nothing calls it).</summary>
public sealed class AdsShowTime : Behaviour
{
    private static AdsShowTime? s_instance;
    public int timeCounter;

    /// <summary>
    /// Forgets the counter object when the runtime changes, so the next use starts again from zero.
    /// </summary>
    static AdsShowTime() { Runtime.CurrentChanged += () => s_instance = null; }

    public static AdsShowTime Instance
    {
        get
        {
            // Created on first use; Awake assigns the same field, which also covers a component
            // placed in a scene.
            if (s_instance == null) s_instance = new GameObject("AdsShowTime").AddComponent<AdsShowTime>();
            return s_instance;
        }
    }

    protected override void Awake() { s_instance = this; }

    /// <summary>
    /// Adds one to the count and logs it; the count lives in memory only.
    /// </summary>
    public void Pluss()
    {
        timeCounter++;
        Debug.Log(timeCounter + "timecounter");
    }
}
