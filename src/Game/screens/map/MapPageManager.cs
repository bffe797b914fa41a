using Engine;

namespace Game.Screens;

/// <summary>The level map's page: starts the map view's and the map HUD's entrance once the loading screen is gone.</summary>
public sealed class MapPageManager : GamePageManager
{
    public static MapPageManager? Instance;

    public MapPageViewController? viewController;
    public MapUIController? uiController;

    static MapPageManager() => Runtime.CurrentChanged += () => Instance = null;

    // Sets only the page's own handle: the map is not the current game page and looks up none of its objects.
    protected override void Awake() => Instance = this;

    public override void Init() => uiController?.Init();

    public override void OnLoadingRemoved()
    {
        if (viewController != null) viewController.StartCoroutine(viewController.ShowAnim());
        if (uiController != null) uiController.StartCoroutine(uiController.ShowUI());
    }

    public int GetPlayLvTimes() => Prefs.GetInt("play_lv_times", 0);

    public void ResetPlayLvTimes()
    {
        Prefs.SetInt("play_lv_times", 0);
        Prefs.Save();
    }

    public void rateus()
    {
        OnLoadingRemoved();
        if (GetPlayLvTimes() == 3)
        {
            BasePopUp.Show<RateUsPopUp>("RateUsPopUp");
            ResetPlayLvTimes();
        }
    }
}
