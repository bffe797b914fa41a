using Engine;

namespace Level1;

/// <summary>The page of the scene "Level1": starts the level as soon as the loading screen is gone.</summary>
public class LevelPageManager : GamePageManager
{
    /// <summary>The page of the running level-1 scene.</summary>
    public static LevelPageManager? Instance;

    public GameUIController? uiController;
    public GameViewController? gameViewController;

    static LevelPageManager()
    {
        Runtime.CurrentChanged += () => Instance = null;
    }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        uiController = baseGameUIController as GameUIController;
        gameViewController = baseGameViewController as GameViewController;
    }

    public override void Init() { }

    /// <summary>The level number: the last character of the page's namespace ("Level1").</summary>
    public override int GetLevelIndex()
    {
        var name = GetType().Namespace ?? "";
        Debug.Log("currentLevelName: " + name);
        return name.Length > 0 && char.IsDigit(name[^1]) ? name[^1] - '0' : -1;
    }

    public override void OnLoadingRemoved()
    {
        base.OnLoadingRemoved();
        StartGame();
    }

    /// <summary>Blocks input, preloads the view and, once it has preloaded, lets the HUD in and starts the steps.</summary>
    public void StartGame()
    {
        var view = gameViewController;
        if (view == null) return;
        BlockLayer.Show("BlockLayer2");
        view.gameObject.SetActive(true);
        view.OnPreloaded += OnViewPreloaded;
        view.StartPreLoad();
    }

    private void OnViewPreloaded()
    {
        if (gameViewController != null) gameViewController.OnPreloaded -= OnViewPreloaded;
        BlockLayer.Remove(0);
        if (uiController != null) uiController.StartCoroutine(uiController.ShowUI(0.5f));
        if (gameViewController != null) gameViewController.StartGame();
    }
}
