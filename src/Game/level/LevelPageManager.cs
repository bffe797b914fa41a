using Engine;

/// <summary>
/// Base of every level page: reads the level number from its namespace ("Level1" → 1), blocks input while the view
/// preloads, then starts the HUD's entrance and the view's step script (the view's own "StartGame").
/// </summary>
public abstract class LevelPageManager<TPage, TUI, TView> : GamePageManager
    where TPage : LevelPageManager<TPage, TUI, TView>
    where TUI : BaseGameUIController
    where TView : BaseGameViewController
{
    /// <summary>The page of the running level scene.</summary>
    public static TPage? Instance { get; private set; }

    public TUI? uiController;
    public TView? gameViewController;

    static LevelPageManager()
    {
        Runtime.CurrentChanged += () => Instance = null;
    }

    protected override void Awake()
    {
        base.Awake();
        Instance = (TPage)this;
        uiController = baseGameUIController as TUI;
        gameViewController = baseGameViewController as TView;
        if (gameViewController == null)
        {
            // A view whose object starts inactive is not found by name; take it from the scene anyway.
            gameViewController = FindObjectOfType<TView>(true);
            baseGameViewController = gameViewController;
        }
    }

    public override void Init() { }

    /// <summary>The level number: the last character of the page's namespace.</summary>
    public override int GetLevelIndex()
    {
        var ns = GetType().Namespace ?? "";
        Debug.Log("currentLevelName: " + ns);
        return ns.Length > 0 && char.IsDigit(ns[^1]) ? ns[^1] - '0' : -1;
    }

    public override void OnLoadingRemoved()
    {
        base.OnLoadingRemoved();
        StartGame();
    }

    /// <summary>Blocks input, activates the view and starts its preload; the level starts when it has preloaded.</summary>
    public virtual void StartGame()
    {
        BlockLayer.Show("BlockLayer2");
        var view = gameViewController;
        if (view == null)
        {
            Debug.LogWarning("Level page: no level view on \"GameView\".");
            BlockLayer.Remove(0);
            return;
        }
        view.gameObject.SetActive(true);
        view.OnPreloaded += OnViewPreloaded;
        view.StartPreLoad();
    }

    private void OnViewPreloaded()
    {
        if (gameViewController != null) gameViewController.OnPreloaded -= OnViewPreloaded;
        BlockLayer.Remove(0);
        if (uiController != null) uiController.StartCoroutine(uiController.ShowUI(0.5f));
        gameViewController?.SendMessage("StartGame", SendMessageOptions.DontRequireReceiver);
    }
}
