using Engine;

namespace Level2;

/// <summary>The page of the scene "Level2": starts the view once the loading screen has gone.</summary>
public class LevelPageManager : GamePageManager
{
    /// <summary>The page of the running level 2 scene.</summary>
    public static LevelPageManager? Instance;

    public GameUIController uiController = null!;
    public GameViewController gameViewController = null!;

    public override void PreLoadComplete() => base.PreLoadComplete();

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        uiController = (GameUIController)baseGameUIController!;
        gameViewController = (GameViewController)baseGameViewController!;
    }

    public override void Init() { }

    public override void OnLoadingRemoved() => StartGame();

    public override int GetLevelIndex()
    {
        var ns = GetType().Namespace ?? "";
        Debug.Log("currentLevelName: " + ns);
        return ns.Length > 0 && char.IsDigit(ns[^1]) ? ns[^1] - '0' : -1;
    }

    /// <summary>Blocks input, wakes the view and starts its preload; play begins when it has preloaded.</summary>
    public void StartGame()
    {
        BlockLayer.Show("BlockLayer2");
        gameViewController.gameObject.SetActive(true);
        gameViewController.OnPreloaded += OnViewPreloaded;
        gameViewController.StartPreLoad();
    }

    private void OnViewPreloaded()
    {
        gameViewController.OnPreloaded -= OnViewPreloaded;
        BlockLayer.Remove(0);
        uiController.StartCoroutine(uiController.ShowUI(0.5f));
        gameViewController.StartGame();
    }
}
