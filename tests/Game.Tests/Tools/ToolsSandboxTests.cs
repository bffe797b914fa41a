/*
 * Drives the tools sandbox scene with injected pointer input and checks what the tools, the
 * sprites and their targets report back. Each test builds its own ToolsFixture, which by default
 * destroys the GameView object so that the listeners added in the test decide what happens on a
 * hover or drop. The drag helpers leave the finger down, so several legs can be chained until
 * Release lifts it. Return tweens and slides need time afterwards, which is why the scene is
 * stepped before the end state is read.
 */
using Engine;
using static Game.Tests.Tools.ToolsFixture;

namespace Game.Tests.Tools;

public class ToolsSandboxTests
{
    /// <summary>
    /// Covers one whole use of a target tool: drag, hover, blocked slide, arrival, late release.
    /// The listener below starts the slide through HandleMoveToTarget, as GameView is not there to
    /// do it.
    /// </summary>
    [Fact]
    public void A_tool_dragged_onto_its_target_hovers_it_and_slides_its_trigger_point_onto_it_behind_the_blocker()
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        var plate = Go("Plate");
        var rec = plate.AddComponent<MessageRecorder>();
        var wand = Get<BaseTool>("Wand");
        // The blocker count starts at -1, so the 0 expected later can only have been written by
        // the arrival callback.
        int hovers = 0, arrivals = 0, blockersAtArrival = -1, wandClicks = 0;
        Vector3 triggerAtArrival = default;
        wand.onToolClick.AddListener(() => wandClicks++);
        spoon.onHoverCollisionsEvt.AddListener(() =>
        {
            hovers++;
            Assert.Same(plate.GetComponent<Collider2D>(), spoon.currentCollider);
            CommonToolLogicManager.Instance.HandleMoveToTarget(spoon, () =>
            {
                // The values are taken inside the callback, at the moment of arrival, because
                // later frames may move the tool again.
                arrivals++;
                triggerAtArrival = spoon.drager!.triggerPos!.position;
                blockersAtArrival = BlockLayer.blocks.Count;
            }, 0.3f, Vector3.zero);
        });
        Assert.False(plate.GetComponent<Collider2D>()!.enabled); // targets are off until the tool is dragged

        // The hold has to stay short: the slide lasts 0.3 s, and the blocker must still be up when
        // it is counted and clicked below.
        f.DragAndHold(f.ScreenOf(spoon.transform), f.ScreenOf(plate.transform), frames: 20, hold: 5);
        // The hover may already have come during the drag; if not, some further steps are allowed
        // for it.
        Assert.True(f.Host.StepUntil(() => hovers > 0 || arrivals > 0, 60) || hovers > 0);
        Assert.Equal(1, hovers);
        Assert.Contains("OnToolHover:Spoon", rec.got); // a target tool's drag sends its hover under the tool's name
        // One blocker is up while the slide runs; the arrival callback later finds the stack
        // empty, so it is popped before the callback is called.
        Assert.Single(BlockLayer.blocks);
        Assert.False(plate.transform.Find("Arrow")!.gameObject.activeSelf);

        f.Host.Click(f.ScreenOf(wand.transform)); // the blocker takes every touch during the slide
        Assert.Equal(0, wandClicks);

        // Half a second outlasts the 0.3 s slide.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1, arrivals);
        Assert.Equal(0, blockersAtArrival);
        // It is the tool's trigger point that must meet the plate, not the tool's own position,
        // which may lie elsewhere.
        Assert.Equal(plate.transform.position.x, triggerAtArrival.x, 3);
        Assert.Equal(plate.transform.position.y, triggerAtArrival.y, 3);

        f.Release(); // dragging was switched off: the late finger release does nothing
        f.Host.Step(30);
        Assert.Equal(1, arrivals);
        Assert.Equal(1, hovers);
    }

    /// <summary>
    /// The seven effects fall into two groups: four put the tool back in its slot and three destroy
    /// it. In both groups the tween-over action and the tool-end event must come exactly once.
    /// </summary>
    [Theory]
    [InlineData(UiDrag.DragBackEffect.None, false)]
    [InlineData(UiDrag.DragBackEffect.Immediately, false)]
    [InlineData(UiDrag.DragBackEffect.TweenPosition, false)]
    [InlineData(UiDrag.DragBackEffect.TweenScale, false)]
    [InlineData(UiDrag.DragBackEffect.ScaleDestroy, true)]
    [InlineData(UiDrag.DragBackEffect.FadeOutDestroy, true)]
    [InlineData(UiDrag.DragBackEffect.Destroy, true)]
    public void A_tool_dropped_away_from_its_target_returns_by_its_back_effect(UiDrag.DragBackEffect effect, bool destroys)
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        var drag = spoon.drager!;
        drag.backEffect = effect;
        // Parent, position and sibling index are noted before the drag, since lifting the tool
        // moves it under the Canvas.
        var home = spoon.transform.parent;
        var homePos = spoon.transform.localPosition;
        var homeIndex = spoon.transform.GetSiblingIndex();
        int over = 0, ends = 0;
        drag.OnTweenOverAction += _ => over++;
        spoon.onToolEnd.AddListener(() => ends++);

        var from = f.ScreenOf(spoon.transform);
        // The path goes straight up, because a sideways move over the bar would page it instead of
        // lifting the tool.
        f.DragAndHold(from, from + new Vector2(0, 300), frames: 10, hold: 30);
        Assert.Same(Go("Canvas").transform, spoon.transform.parent); // lifted out of the bar while dragged
        f.Release();
        f.Host.StepSeconds(0.7f);

        Assert.Equal(1, over);
        Assert.Equal(1, ends);
        if (destroys)
        {
            // The local still holds a reference; the engine's equality operator is what reports a
            // destroyed object as null. Its transform must not be read after this, hence the early
            // return.
            Assert.True(spoon == null);
            return;
        }
        Assert.Same(home, spoon.transform.parent);
        // The sibling index matters as well as the parent: a tool put back as the last child would
        // change its place among the others.
        Assert.Equal(homeIndex, spoon.transform.GetSiblingIndex());
        Assert.Equal(homePos.x, spoon.transform.localPosition.x, 2);
        Assert.Equal(homePos.y, spoon.transform.localPosition.y, 2);
        // Matters for the scaling effect above all, which has to end at full size and not part
        // way.
        Assert.Equal(1f, spoon.transform.localScale.x, 2);
        Assert.True(spoon.IsRaycastLocationValid(Vector2.zero, null)); // home again: pickable
    }

    [Fact]
    public void A_tap_on_a_tool_is_told_from_a_drag()
    {
        using var f = new ToolsFixture();
        var wand = Get<BaseTool>("Wand");
        int clicks = 0;
        wand.onToolClick.AddListener(() => clicks++);
        var at = f.ScreenOf(wand.transform);

        f.Host.Click(at);
        // The click is counted at once, before the jump has played out.
        Assert.Equal(1, clicks);
        Assert.False(wand.drager!.enabled); // the tap jump holds the tool for its length
        f.Host.StepSeconds(0.5f);
        Assert.True(wand.drager.enabled);

        // A real drag from the same spot must leave the count at 1, so lifting the finger after a
        // move is not taken for a tap.
        f.DragAndHold(at, at + new Vector2(0, 200), frames: 10, hold: 2);
        f.Release();
        f.Host.StepSeconds(0.7f);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Two ways to turn the page: the flick covers 320 in 8 frames, 40 a frame, while the slow drag
    /// covers 220 in 60, under 4 a frame, and has to succeed by distance.
    /// </summary>
    [Theory]
    [InlineData(-320f, 8)] // a flick
    [InlineData(-220f, 60)] // a slow drag, a third of the bar
    public void A_sideways_swipe_over_the_tool_bar_pages_it_instead_of_lifting_a_tool(float dx, int frames)
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        var pager = Get<PageView>("ToolBar");
        var home = spoon.transform.parent;
        int starts = 0;
        spoon.onToolStart.AddListener(() => starts++);
        var from = f.ScreenOf(spoon.transform);

        // With no hold the finger is lifted straight out of the movement, which a flick depends
        // on.
        f.DragAndHold(from, from + new Vector2(dx, 0), frames: frames, hold: 0);
        f.Release();
        f.Host.StepSeconds(1f);

        Assert.Equal(1, pager.currentPage);
        // No start event and an unchanged parent together show that the tool stayed in its slot
        // while the bar took the gesture.
        Assert.Equal(0, starts);
        Assert.Same(home, spoon.transform.parent);
    }

    /// <summary>
    /// The lower edge of each rectangle is compared, as y grows upwards from the bottom of the
    /// screen. The failure message carries the rectangle.
    /// </summary>
    [Fact]
    public void The_tool_bar_and_its_tools_lie_above_the_banner()
    {
        using var f = new ToolsFixture();
        var bar = f.Host.Of((RectTransform)Go("ToolBar").transform);
        Assert.True(bar.yMin >= ScreenRects.BannerTop, "bar at " + bar);
        foreach (var name in new[] { "Spoon", "Wand" })
        {
            var tool = f.Host.Of((RectTransform)Go(name).transform);
            Assert.True(tool.yMin >= ScreenRects.BannerTop, name + " at " + tool);
        }
    }

    /// <summary>
    /// Checks scene data rather than behaviour: the lists in the holder objects must agree with the
    /// tools and targets they refer to. Adding a tool or target to the scene means updating these
    /// expectations, including their order.
    /// </summary>
    [Fact]
    public void The_scene_carries_the_designers_set_up_holders_of_its_tools_and_targets()
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        var brush = Get<CollisionTriggerTool>("Brush");
        var sounds = Get<ToolSoundSetting>("[ToolSoundSetting]");
        Assert.Equal(new[] { spoon, brush }, sounds.tools);
        // Each entry repeats the colliders of its own tool, so the two lists have to be changed
        // together.
        Assert.All(sounds.toolDatas, d => Assert.Equal(d.tool!.colliders, d.targetcolliders));
        Assert.Equal("UI/tools_picked", sounds.toolDatas[0].startDragSoundPath);
        var generator = Get<ToolTargetGenerator>("[ToolTargetGenerator]");
        Assert.Equal(new[] { "Plate", "Bowl" }, generator.targetNames);
        // Every target the bar's tools are given is marked as a tool target.
        Assert.All(sounds.tools.SelectMany(t => t.colliders), c => Assert.NotNull(c.GetComponent<GameToolTarget>()));
        var ui = Engine.Object.FindObjectOfType<UiToolInitalTool>()!;
        Assert.Equal("UiTools", ui.name); // it does not rename its object
        Assert.All(ui.UiTools, t => Assert.NotNull(t.GetComponent<BaseTool>()));
        Assert.Equal(3, ui.UiTools.Length);
        var sprites = Get<SpriteDragToolSet>("[SpriteDragToolSetting]");
        // Single also fails when a second sprite or target is added.
        Assert.Same(Get<SpriteDrag>("Cookie"), sprites.tools.Single());
        Assert.Same(Go("Cup").GetComponent<Collider2D>(), sprites.toolDatas.Single().targetcolliders.Single());
    }

    /// <summary>
    /// Keeps GameView, unlike the other tests here, so the scene's own reactions to the drag and
    /// drop are what is checked.
    /// </summary>
    [Fact]
    public void The_cookies_glow_keeps_to_it_while_it_is_dragged_and_in_the_cup_it_can_be_dragged_no_more()
    {
        using var f = new ToolsFixture(keepSandboxLogic: true);
        var cookie = Go("Cookie");
        var glow = Go(ToolsSandboxScene.CookieGlowName).transform;
        Assert.Equal("ParentObject", cookie.transform.parent!.name);
        var cup = Go("Cup").transform;
        var from = f.ScreenOf(cookie.transform);
        // Stopping half way gives a moment when the cookie is held but has not yet reached the
        // cup.
        var half = Vector2.Lerp(from, f.ScreenOf(cup), 0.5f);
        f.DragAndHold(from, half, frames: 10, hold: 6);
        // Without this the glow check below could pass with both objects still at their starting
        // place.
        Assert.True(Vector2.Distance(f.ScreenOf(cookie.transform), from) > 50f);
        Assert.Equal(cookie.transform.position.x, glow.position.x, 3);
        Assert.Equal(cookie.transform.position.y, glow.position.y, 3);
        f.DragAndHoldContinue(half, f.ScreenOf(cup), frames: 10, hold: 40);
        f.Release();
        f.Host.StepSeconds(0.5f);
        // The component is off as well as the object, and the glow must vanish with the cookie
        // instead of staying behind over the cup.
        Assert.False(cookie.GetComponent<SpriteDrag>()!.enabled);
        Assert.False(cookie.activeSelf);
        Assert.False(glow.gameObject.activeSelf);
    }

    /// <summary>
    /// Follows one drag onto the cup, off it and back on, then a release. The second visit must
    /// report enter and in afresh, which shows that leaving resets the hover state.
    /// </summary>
    [Fact]
    public void A_sprite_drag_reports_pick_hover_in_hover_out_and_drop_in_order()
    {
        using var f = new ToolsFixture();
        var cookie = Get<SpriteDragHoverListener>("Cookie");
        var cup = Go("Cup");
        var log = new List<string>();
        var cb = cookie.callBack;
        cb.OnPickEvent.AddListener(g => log.Add("pick"));
        cb.OnHoverEnterEvent.AddListener((g, t) => log.Add("enter:" + t.name));
        // This event repeats while the sprite stays over the cup, so consecutive repeats are
        // folded into one entry and the log does not depend on the frame count. Reading the last
        // entry needs a non-empty log, which the earlier pick ensures.
        cb.OnHoverInEvent.AddListener((g, t) => { if (log[^1] != "in:" + t.name) log.Add("in:" + t.name); });
        cb.OnHoverExitEvent.AddListener((g, t) => log.Add("exit:" + t.name));
        cb.OnDropEvent.AddListener(g => log.Add("drop"));
        cb.OnDropInEvent.AddListener((g, t) => log.Add("dropin:" + t.name));
        // Listened to so that a wrong drop-out would show up as an extra entry in the exact
        // comparison below.
        cb.OnDropOutEvent.AddListener(g => log.Add("dropout"));

        var start = f.ScreenOf(cookie.transform);
        var onCup = f.ScreenOf(cup.transform);
        f.DragAndHold(start, onCup, frames: 20, hold: 60);
        f.DragAndHoldContinue(onCup, start + new Vector2(0, 150));
        f.DragAndHoldContinue(start + new Vector2(0, 150), onCup);
        f.Release();

        Assert.Equal(new[] { "pick", "enter:Cup", "in:Cup", "exit:Cup", "enter:Cup", "in:Cup", "drop", "dropin:Cup" }, log);
        Assert.False(cup.transform.Find("Arrow")!.gameObject.activeSelf); // the indicator shows only while the sprite is held
    }

    /// <summary>
    /// A miss still sends the dropped object its by-name message, with an array of length 0, so a
    /// receiver must cope with an empty array. The recorder therefore sits on the cookie itself.
    /// </summary>
    [Fact]
    public void A_sprite_dropped_over_nothing_reports_an_empty_hit_list()
    {
        using var f = new ToolsFixture();
        var cookie = Get<SpriteDragHoverListener>("Cookie");
        var rec = cookie.gameObject.AddComponent<MessageRecorder>();
        int outs = 0, drops = 0;
        cookie.callBack.OnDropOutEvent.AddListener(_ => outs++);
        cookie.callBack.OnDropEvent.AddListener(_ => drops++);
        var start = f.ScreenOf(cookie.transform);

        f.DragAndHold(start, start + new Vector2(0, 200), frames: 10, hold: 40);
        // The cup's arrow is on although the cookie is nowhere near it: being held is enough.
        Assert.True(Go("Cup").transform.Find("Arrow")!.gameObject.activeSelf);
        f.Release();

        Assert.Equal(1, drops);
        Assert.Equal(1, outs);
        Assert.Equal("OnDrop[0]", Assert.Single(rec.got));
    }

    [Fact]
    public void A_plain_ui_drag_sends_hover_and_drop_by_name_to_what_it_is_over_and_hover_out_when_over_nothing()
    {
        using var f = new ToolsFixture();
        var wand = Get<BaseTool>("Wand");
        var drag = wand.drager!;
        drag.sendHoverEvent = true;
        drag.releaseAutoBack = false;
        var plate = Go("Plate");
        // Targets start with their colliders off, so this one is switched on by hand to let the
        // wand find it.
        plate.GetComponent<Collider2D>()!.enabled = true;
        var rec = plate.AddComponent<MessageRecorder>();
        var own = wand.gameObject.AddComponent<OwnHoverLog>();
        var from = f.ScreenOf(wand.transform);
        f.DragAndHold(from, from + new Vector2(0, 100), frames: 10, hold: 5);
        // The finger is above the bar with no target under it, so the tool itself is told that it
        // hovers over nothing.
        Assert.True(own.outs > 0);
        f.DragAndHoldContinue(from + new Vector2(0, 100), f.ScreenOf(plate.transform), frames: 20, hold: 40);
        Assert.Contains("OnHover:Wand", rec.got);
        // Two messages go out under the same name: the target gets the dragged object, while the
        // tool gets the array of colliders it is over.
        Assert.Contains(own.hits, h => h.Contains(plate.GetComponent<Collider2D>()!));
        f.Release();
        Assert.Contains("OnDrop:Wand", rec.got);
    }

    /// <summary>
    /// Sits on the dragged tool. The messages are sent by method name, so renaming a method here
    /// would stop the recording without a compile error.
    /// </summary>
    private sealed class OwnHoverLog : Behaviour
    {
        public int outs;
        public readonly List<Collider2D[]> hits = new();
        public void OnHover(Collider2D[] cols) => hits.Add(cols);
        public void OnHoverOut() => outs++;
    }
}
