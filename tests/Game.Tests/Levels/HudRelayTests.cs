/*
 * Opens a level view on a test scene and checks how tools below objects named FirstBar are
 * registered in allToolsDic, and how a hover on a tool reaches the view as a call whose name is
 * made from the tool's name. Each test hands LevelFixture.Open a callback that adds or destroys
 * scene objects, then compares the view's state and the errors or warnings the host collected.
 * Errors a test provokes are announced with ExpectErrors before the view opens, because some are
 * raised during opening.
 */
using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests.Levels;

/// <summary>The HUD's tool registry and its by-name relay of tool hovers to the level view.</summary>
public class HudRelayTests
{
    private static CollisionTriggerTool Tool(Transform parent, string name, bool active = true)
    {
        var t = SceneKit.UiTool<CollisionTriggerTool>(name, parent, "Tools/spoon", Vector2.zero, new Vector2(100f, 100f));
        t.gameObject.SetActive(active);
        return t;
    }

    /// <summary>What a drag over one of the tool's targets raises.</summary>
    private static void Hover(Component tool) => tool.GetComponent<CollisionTriggerTool>()!.onHoverCollisionsEvt.Invoke();

    private static void Hover(GameObject tool) => Hover(tool.transform);

    [Fact]
    public void FirstBarTools_AreRegisteredAndNumberedByActiveTools_AndToolsUnderToolsCallOnNameHover()
    {
        using var host = new TestHost();
        host.ExpectErrors("OnGhostHover has no receiver");
        var view = LevelFixture.Open(host, f =>
        {
            var bar = SceneKit.Rect("FirstBar", f.LeftAnchor, Vector2.zero, new Vector2(200f, 600f));
            Tool(bar, "AaaTool");
            Tool(bar, "BbbTool", active: false);
            Tool(bar, "CccTool");
            Tool(f.Tools, "Cake");
            Tool(f.Tools, "Ghost");
        });
        Assert.Equal(new[] { "AaaTool", "BbbTool", "CccTool" }, view.allToolsDic.Keys);
        foreach (var name in new[] { "AaaTool", "BbbTool", "CccTool" }) Hover(view.allToolsDic[name]);
        Hover(GameObject.Find("Cake")!);
        // The number counts the active tools up to this one: AaaTool is 1, the inactive BbbTool
        // adds nothing and stays at 1, CccTool is 2. The ending "Tool" is dropped from the name.
        // Cake sits under Tools, so it gets no number.
        Assert.Equal(new[] { "OnTool1AaaHover", "OnTool1BbbHover", "OnTool2CccHover", "OnCakeHover Cake" }, view.calls);
        var cake = GameObject.Find("Cake")!.GetComponent<CollisionTriggerTool>()!;
        Assert.Equal(LevelFixture.Hud.handTip!.gameObject, cake.dragHideTip);

        int errors = host.Errors.Count();
        Hover(GameObject.Find("Ghost")!);
        Assert.Equal(errors + 1, host.Errors.Count());
        Assert.Contains(host.Errors, e => e.Contains("OnGhostHover"));
    }

    [Fact]
    public void ARepeatedOrTooShortFirstBarName_IsReportedAndSkipped_TheRestStaysHooked()
    {
        using var host = new TestHost();
        host.ExpectErrors("'Box' is too short", "second tool named 'AaaTool'");
        var view = LevelFixture.Open(host, f =>
        {
            var bar = SceneKit.Rect("FirstBar", f.LeftAnchor, Vector2.zero, new Vector2(200f, 600f));
            Tool(bar, "AaaTool");
            Tool(bar, "Box");
            var bottom = SceneKit.Rect("FirstBar", f.BottomAnchor, Vector2.zero, new Vector2(600f, 200f));
            Tool(bottom, "AaaTool");
            Tool(bottom, "CccTool");
            Tool(f.Tools, "Cake");
        });
        Assert.Contains(host.Errors, e => e.Contains("'AaaTool'"));
        Assert.Contains(host.Errors, e => e.Contains("'Box'"));
        // The first AaaTool keeps the key, and Box stays registered although its name is too short
        // to be hooked.
        Assert.Equal(new[] { "AaaTool", "Box", "CccTool" }, view.allToolsDic.Keys);
        int errors = host.Errors.Count();
        Hover(view.allToolsDic["Box"]);
        Hover(view.allToolsDic["CccTool"]);
        Hover(GameObject.Find("Cake")!);
        // CccTool is the second active tool of the bottom bar's count: no receiver, and no error for it.
        Assert.Equal(new[] { "OnCakeHover Cake" }, view.calls);
        Assert.Equal(errors, host.Errors.Count());
    }

    [Fact]
    public void MissingSceneObjects_LeaveTheirHandlesEmptyWithAWarning()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host, f =>
        {
            // DestroyImmediate takes effect at once, so the objects are already gone when the view
            // searches for them.
            Engine.Object.DestroyImmediate(f.Particles.Find("SmallPs")!.gameObject);
            Engine.Object.DestroyImmediate(f.Make.Find("Circle")!.gameObject);
            Engine.Object.DestroyImmediate(f.Tools.gameObject);
        });
        Assert.Empty(view.RandomSmallParticelList);
        Assert.NotEmpty(view.RandomBigParticelList);
        Assert.Null(view.circleTip);
        Assert.Null(view.tools);
        Assert.Null(view.clickTool);
        Assert.Contains(host.Warnings, w => w.Contains("Particles/SmallPs"));
        // With the list empty this call must simply return; an exception here would fail the test.
        view.PlayRandomSmallParticle(Vector3.zero, true);
        Assert.Null(view.ClickToolSet(() => { }, Vector3.zero));
    }
}
