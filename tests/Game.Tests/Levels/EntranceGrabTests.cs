/*
 * Checks that a tool or prop touched during its entrance completes that entrance at once, and does
 * so a single time. One test does it in the real third level; the others use a bare view, where
 * Enter starts one of three kinds of entrance and LevelDriver then drags or taps the moving
 * object. They rely on host time, since the touch must come after the movement has begun and
 * before it ends.
 */
using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests.Levels;

/// <summary>A tool grabbed while it is still entering the stage.</summary>
public class EntranceGrabTests
{
    /// <summary>
    /// Should the grab cancel the entrance without completing it, the level's step could stall, so
    /// the test goes on until the next tool, the biscuit box, has come in.
    /// </summary>
    [Fact]
    public void Level3_ThePlateGrabbedWhileItSlidesIn_AndDroppedOnTheCake_LetsTheStepGoOn()
    {
        using var host = new TestHost();
        var d = LevelDriver.Open(host, "Level3");
        var p = new Level3Play(d);
        var v = p.View;
        var tool = v.cakeTool;
        // Waiting for a tween more than 3 units from the cake makes sure that the slide is caught
        // near its start. The next wait then brings the plate to x below 2 while it is still
        // moving.
        d.WaitUntil(() => tool.gameObject.activeInHierarchy && tool.IsTweening() && Math.Abs(tool.position.x - v.cake.position.x) > 3f, 10f, "the plate to start sliding in");
        d.WaitUntil(() => tool.position.x < 2f, 3f, "the plate half-way in");
        Assert.True(tool.IsTweening());
        p.DragOnto(tool, v.cake.position);
        d.WaitUntil(() => !tool.gameObject.activeSelf, 3f, "the plate to land");
        Assert.True(v.cake.Find("cake")!.gameObject.activeSelf);
        var box = v.tools!.Find("Biscuits")!;
        d.WaitUntil(() => box.gameObject.activeInHierarchy && !box.IsTweening(), 5f, "the biscuit box to come in");
    }

    /// <summary>Starts an entrance of the tool with a callback; returns the time from the call to half-way.</summary>
    private static float Enter(BareView view, string kind, Transform tool, bool world, Action arrived)
    {
        switch (kind)
        {
            // The last argument delays the start by 0.2 s, so 0.5 s after the call the tool is
            // about 0.3 s into its movement.
            case "slide": view.ObsDomoveInAndWait(tool, arrived, 0.2f); return 0.5f;
            case "jump": view.ToolJumpIn(tool, arrived, 0.2f); return 0.5f;
            default: // the group's first slide starts after 0.4 s
                if (world) view.ChoseMoveIn<SpriteDrag>(tool, arrived);
                else view.ChoseMoveIn<UiDrag>(tool, arrived);
                return 0.7f;
        }
    }

    /// <summary>(entrance, a UI tool or a world sprite)</summary>
    [Theory]
    [InlineData("slide", false)]
    [InlineData("jump", false)]
    [InlineData("move-in", false)]
    [InlineData("slide", true)]
    [InlineData("jump", true)]
    [InlineData("move-in", true)]
    public void AToolGrabbedMidEntrance_FinishesTheEntranceOnce_AndGoesBackToWhereItLanded(string kind, bool world)
    {
        using var host = new TestHost();
        Transform tool = null!;
        var view = LevelFixture.Open(host, f =>
        {
            if (world)
            {
                tool = SceneKit.WorldSprite("Spoon", null, "Tools/spoon", new Vector3(-2f, 0f, 0f), 150f, 150f, 5).transform;
                SceneKit.Box(tool, new Vector2(1.5f, 1.5f));
                var drag = tool.gameObject.AddComponent<SpriteDrag>();
                drag.dragTarget = tool;
                drag.releaseAutoBack = true;
                drag.backEffect = SpriteDrag.DragBackEffect.TweenPosition;
            }
            else tool = SceneKit.TargetTool("Spoon", f.Tools, "Tools/spoon", new Vector2(-200f, 0f), new Vector2(150f, 150f), null, false).transform;
            // The tool starts switched off; the entrance has to switch it on, as the last
            // assertion confirms.
            tool.gameObject.SetActive(false);
        });
        // Home and size are read before Enter, because the entrance moves the tool away from its
        // resting place and may scale it.
        var home = tool.position;
        var size = tool.localScale;
        int arrived = 0;
        float mid = Enter(view, kind, tool, world, () => arrived++);
        host.StepSeconds(mid);
        // At least 0.3 units from home and no callback yet: the tool is truly under way when it is
        // grabbed.
        Assert.InRange(Math.Abs(tool.position.x - home.x), 0.3f, 7.9f);
        Assert.Equal(0, arrived);

        var d = new LevelDriver(host);
        var caught = tool.position;
        // Pressed where the tool is now, nudged, then let go 1.5 right of and 2 below home. It
        // must return to home itself, not to the spot where it was caught.
        d.Drag(10, caught, caught + new Vector3(0.3f, 0.5f, 0f), home + new Vector3(1.5f, -2f, 0f));
        Assert.Equal(1, arrived);
        host.StepSeconds(1.5f);
        // Asked again after 1.5 s, when the entrance would have ended by itself, to show that its
        // callback does not run a second time.
        Assert.Equal(1, arrived);
        Assert.Equal(home.x, tool.position.x, 2);
        Assert.Equal(home.y, tool.position.y, 2);
        Assert.Equal(size, tool.localScale);
        Assert.True(tool.gameObject.activeSelf);
    }

    [Fact]
    public void APropTappedWhileItSlidesIn_HasArrivedBeforeTheTapIsHandled()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var prop = SceneKit.WorldSprite("Box", null, "Tools/box", new Vector3(1.5f, 0f, 0f), 150f, 150f, 5).transform;
        SceneKit.Box(prop, new Vector2(1.5f, 1.5f));
        var touch = prop.gameObject.AddComponent<SpriteTouch>();
        touch.layerMask = LayerMask.Everything;
        var calls = new List<string>();
        touch.onClick.AddListener(() => calls.Add("tap at " + prop.position.x.ToString("0.0")));
        view.ObsDomoveInAndWait(prop, () => calls.Add("arrived"), 0.2f);
        // The prop comes from the right towards 1.5, so an x between 2 and 3 means at least half a
        // unit is left to go.
        Assert.True(host.StepUntil(() => prop.position.x < 3f, 60));
        Assert.True(prop.position.x > 2f);
        new LevelDriver(host).Tap(prop.position);
        // The list fixes the order as well as the place: arrival comes first, and the tap handler
        // already sees the prop at 1.5 although the finger touched it further right.
        Assert.Equal(new[] { "arrived", "tap at 1.5" }, calls);
    }
}
