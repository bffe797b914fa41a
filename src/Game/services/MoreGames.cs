/*
 * Keeps two small behaviours: a promotion button that destroys itself on start and answers its
 * callbacks with nothing, and a module manager that is created on first use and lives across scene
 * loads.
 */
using System.Collections;
using Engine;

/// <summary>The cross-promotion button: it removes its own object as soon as it starts.</summary>
public sealed class CrossPromoGameButton : Behaviour, IMoreGameInterface
{
    public string clickSound = "UI/button_common";
    public Vector2 normalSize = new(1f, 1f);
    public Vector2 pressedSize = new(0.9f, 0.9f);
    public SceneEvent onClick = new();

    protected override IEnumerator? StartRoutine()
    {
        Destroy(gameObject);
        yield break;
    }

    public void OnMoreGameDownloadImagesFinished(string s) { }
    public void OnMoreGameDidAppear(string s) { }
    public void OnMoreGameDidDisappear(string s) { }
}

/// <summary>"[ModuleManager]": kept across scenes; entering a module does nothing.</summary>
public sealed class ModuleManager : Behaviour
{
    public const string ObjectName = "[ModuleManager]";
    private static ModuleManager? m_instance;

    static ModuleManager() { Runtime.CurrentChanged += () => m_instance = null; }

    public static ModuleManager Instance
    {
        get
        {
            // AddComponent runs Awake, which fills m_instance before the return below.
            if (m_instance == null) new GameObject(ObjectName).AddComponent<ModuleManager>();
            return m_instance!;
        }
    }

    protected override void Awake()
    {
        // A second copy removes its whole object and leaves the live instance in place.
        if (m_instance != null && m_instance != this) { Destroy(gameObject); return; }
        m_instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>
    /// The check keeps a dying duplicate from clearing the live instance.
    /// </summary>
    protected override void OnDestroy() { if (m_instance == this) m_instance = null; }

    public void EnterModule(string moduleName, bool isShowAds) { }
}
