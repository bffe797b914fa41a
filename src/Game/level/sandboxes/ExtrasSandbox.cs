using Engine;
using Game.Content;

/// <summary>
/// The level-framework sandboxes: a bare level page, HUD and view around one of the framework's popups or panels,
/// opened by the view when the level starts. Each popup's closing call opens it again a moment later.
/// </summary>
public sealed class ExtrasSandboxPage : LevelPageManager<ExtrasSandboxPage, ExtrasSandboxHud, ExtrasSandboxView>
{
}

public sealed class ExtrasSandboxHud : BaseGameUIController
{
}

public sealed class ExtrasSandboxView : BaseGameViewController
{
    /// <summary>The popup template the view opens when the level starts (none: the scene plays by itself).</summary>
    public string popup = "";
    /// <summary>The story the view starts when the level starts (none: no story).</summary>
    public LevelStoryBase? story;
    public float reopenDelay = 1f;
    public readonly List<string> doneCalls = new();

    protected override void Awake() => InitalGameTool();

    public override void OnAllToolsDone() { }

    public void StartGame()
    {
        if (story != null) story.StartStory();
        Open();
    }

    public void Open()
    {
        if (popup.Length == 0) return;
        var hud = ExtrasSandboxPage.Instance?.uiController;
        if (hud != null) hud.ShowSecondPopup<BasePopUp>(popup, transform);
    }

    public void OnJigsawDone(BasePopUp popup) => Done("Jigsaw");

    public void OnDecorateDone(BasePopUp popup) => Done("Decorate");

    private void Done(string key)
    {
        doneCalls.Add(key);
        Invoke(nameof(Open), reopenDelay);
    }
}

/// <summary>The sandboxes' common level frame.</summary>
internal static class ExtrasSandboxScene
{
    public static LevelFrame<ExtrasSandboxPage, ExtrasSandboxHud, ExtrasSandboxView> Frame(string popup, string background)
    {
        var frame = LevelSceneKit.Frame<ExtrasSandboxPage, ExtrasSandboxHud, ExtrasSandboxView>(new Color(1f, 0.94f, 0.88f, 1f), background);
        frame.View.popup = popup;
        return frame;
    }
}
