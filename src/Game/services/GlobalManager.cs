using Engine;

/// <summary>
/// "[GlobalManager]": frame rate and touch set-up, the ad layer's object for by-name calls, and sound and time
/// paused while a full-screen ad is up.
/// </summary>
public sealed class GlobalManager : Behaviour
{
    public const string ObjectName = "[GlobalManager]";

    private static GlobalManager? m_instance;

    public int frameRate = 60;
    public bool multiTouchEnabled;
    public SceneEvent onAppResume = new();
    public GameObject? adsManager;
    public GameObject? audioManager;
    private float _deltaTime = 10f;

    private bool _subscribed;
    private int _pausedAds, _timeStoppedAds;
    private float _savedTimeScale = 1f;

    static GlobalManager() { Runtime.CurrentChanged += () => m_instance = null; }

    public static GlobalManager Instance
    {
        get
        {
            if (m_instance == null) new GameObject(ObjectName).AddComponent<GlobalManager>();
            return m_instance!;
        }
    }

    public float deltaTime => _deltaTime;

    protected override void Awake()
    {
        if (m_instance != null && m_instance != this) { Destroy(gameObject); return; }
        gameObject.name = ObjectName;
        m_instance = this;
        DontDestroyOnLoad(gameObject);
        Application.targetFrameRate = frameRate;
        Input.multiTouchEnabled = multiTouchEnabled;
        if (adsManager == null) adsManager = GameObject.Find(AdsManager.ObjectName);
        if (adsManager == null && !Application.isEditor) Debug.LogError("adsManager is null");
        if (audioManager == null) audioManager = GameObject.Find("[AudioManager]");
    }

    protected override void OnEnable()
    {
        // A duplicate that is destroying itself takes no part; the live one subscribes once.
        if (m_instance != this || _subscribed) return;
        _subscribed = true;
        PluginManager.Instance.OnAdsShowHandler += OnAdsShow;
        PluginManager.Instance.OnAdsRemoveHandler += OnAdsRemoved;
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
    }

    protected override void Update()
    {
        _deltaTime += Time.deltaTime;
        if (float.IsInfinity(_deltaTime) || float.IsNaN(_deltaTime)) _deltaTime = 10f;
    }

    /// <summary>Native callback: the app comes back to the foreground.</summary>
    public void OnApplicationWillEnterForeground() => onAppResume.Invoke();

    public void OnAdsShow(AdType type)
    {
        if (type == AdType.AdTypeBannerAds || m_instance != this) return;
        // The sound service may have been made after this object: look again.
        if (audioManager == null) audioManager = GameObject.Find("[AudioManager]");
        // Overlapping ads pause once and stop time once; the state before the first is what comes back.
        if (_pausedAds++ == 0 && audioManager != null) audioManager.SendMessage("Pause", SendMessageOptions.DontRequireReceiver);
        if (type != AdType.AdTypeCrosspromoAds && _timeStoppedAds++ == 0)
        {
            _savedTimeScale = Time.timeScale;
            Time.timeScale = 0f;
        }
    }

    public void OnAdsRemoved(AdType type)
    {
        if (type == AdType.AdTypeBannerAds || m_instance != this) return;
        if (_pausedAds > 0 && --_pausedAds == 0 && audioManager != null) audioManager.SendMessage("Resume", SendMessageOptions.DontRequireReceiver);
        if (type != AdType.AdTypeCrosspromoAds && _timeStoppedAds > 0 && --_timeStoppedAds == 0) Time.timeScale = _savedTimeScale;
        _deltaTime = 0f;
    }
}
