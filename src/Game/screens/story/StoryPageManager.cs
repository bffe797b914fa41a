using Engine;
using Object = Engine.Object;

namespace Game.Screens;

/// <summary>The story page: runs the slideshow once the loading screen is gone and opens the map at its end or skip.</summary>
public sealed class StoryPageManager : GamePageManager
{
    public static StoryPageManager? Instance;

    public Image? btnSkip;
    public StoryUIController? uiController;
    public SummaryDisplayUI? prevSmDisplay;
    public Transform? gameView;

    static StoryPageManager() => Runtime.CurrentChanged += () => Instance = null;

    // Sets only the page's own handle, like the map page.
    protected override void Awake() => Instance = this;

    public override void Init()
    {
        if (btnSkip != null) btnSkip.transform.localScale = Vector3.zero;
    }

    public override void OnLoadingRemoved()
    {
        if (uiController != null) StartCoroutine(uiController.ShowUI(3f));
        if (prevSmDisplay == null) return;
        prevSmDisplay.OnFinished += Skip;
        prevSmDisplay.OnSkiped += Skip;
        prevSmDisplay.gameObject.SetActive(true);
        prevSmDisplay.Show();
    }

    public void OnClickSkip()
    {
        if (btnSkip != null) btnSkip.raycastTarget = false;
        Invoke(nameof(Skip), 0.6f);
    }

    public void Skip()
    {
        StopAllCoroutines();
        // The voice-over service goes with its pending callbacks; it is not created just to be destroyed.
        var helper = FindObjectOfType<AudioHelper>(true);
        if (helper != null) Destroy(helper.gameObject);
        Loading.Create("MapPage", 0f);
    }
}
