using System.Collections;
using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests.Levels;

public sealed class BarePage : LevelPageManager<BarePage, BareHud, BareView>
{
}

public sealed class BareHud : BaseGameUIController
{
}

/// <summary>A level view with no step script: tests call its operations directly.</summary>
public sealed class BareView : BaseGameViewController
{
    protected override void Awake() => InitalGameTool();

    public override void OnAllToolsDone() { }

    public readonly List<string> calls = new();

    public void OnCakeHover(CollisionTriggerTool c) => calls.Add("OnCakeHover " + c.name);
    public void OnTool1AaaHover(CollisionTriggerTool c) => calls.Add("OnTool1AaaHover");
    public void OnTool1BbbHover(CollisionTriggerTool c) => calls.Add("OnTool1BbbHover");
    public void OnTool2CccHover(CollisionTriggerTool c) => calls.Add("OnTool2CccHover");
}

/// <summary>A level scene with the common frame and a bare view, opened without the loading screen.</summary>
internal static class LevelFixture
{
    public const string Scene = "Level9";
    public static LevelFrame<BarePage, BareHud, BareView> Frame = null!;

    public static BareView Open(TestHost host, Action<LevelFrame<BarePage, BareHud, BareView>>? build = null)
    {
        GameContent.RegisterAll(host.Runtime);
        host.LoadScene(Scene, () =>
        {
            Frame = LevelSceneKit.Frame<BarePage, BareHud, BareView>(Color.white, "level9/level9_background");
            build?.Invoke(Frame);
        }, LevelSceneKit.BuildIndex(9));
        host.Step(2);
        return BarePage.Instance!.gameViewController!;
    }

    public static BareHud Hud => BarePage.Instance!.uiController!;

    /// <summary>Runs a routine on the view and reports when it has ended.</summary>
    public static Func<bool> Run(Behaviour on, IEnumerator routine)
    {
        bool done = false;
        IEnumerator Wrap() { yield return routine; done = true; }
        on.StartCoroutine(Wrap());
        return () => done;
    }

    public static int FramesFor(float seconds) => (int)Math.Round(seconds / TestHost.FrameTime);
}
