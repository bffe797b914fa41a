/*
 * Checks dragged sprites, their hover listeners and related parts (icon strips, toggle icons,
 * trigger listeners, the cut-line hint, the slide gesture) by playing input into a simulated host.
 * Some tests take a ToolsFixture, whose scene holds Cookie and Cup, found by name through the
 * statically imported Get and Go; the others build their objects on a bare TestHost. Time advances
 * in explicit steps, so a test must step far enough for a tween or event before it asserts.
 * DragAndHold leaves the pointer down until Release, which lets a test look at the state in
 * mid-drag.
 */
using Engine;
using Engine.Testing;
using static Game.Tests.Tools.ToolsFixture;

namespace Game.Tests.Tools;

public class SpriteToolTests
{
    [Fact]
    public void A_sprite_with_a_drag_scale_of_zero_keeps_its_size_while_dragged()
    {
        using var f = new ToolsFixture();
        var cookie = Get<SpriteDrag>("Cookie");
        // Zero has to mean "no scaling". Taken as a plain factor it would give 1 * 0 = 0, and the
        // sprite would vanish while held.
        cookie.dragChangeScale = 0;
        var start = f.ScreenOf(cookie.transform);
        f.DragAndHold(start, start + new Vector2(0, 150), frames: 10, hold: 30);
        // Read before the release, because a return could restore the size and hide a wrong scale
        // during the drag.
        Assert.Equal(1f, cookie.transform.localScale.x, 3);
        f.Release();
    }

    [Fact]
    public void A_fade_out_return_fades_the_sprite_itself_before_it_goes()
    {
        using var f = new ToolsFixture();
        var cookie = Get<SpriteDrag>("Cookie");
        cookie.backEffect = SpriteDrag.DragBackEffect.FadeOutDestroy;
        var sr = cookie.GetComponent<SpriteRenderer>()!;
        int backs = 0;
        cookie.OnTweenBackAction += _ => backs++;
        var start = f.ScreenOf(cookie.transform);
        f.DragAndHold(start, start + new Vector2(0, 150), frames: 10, hold: 10);
        f.Release();
        // Two samples of one fade: 0.3 s after the release the alpha must lie between its ends,
        // and at 0.3 + 0.4 = 0.7 s the object must be gone. The accepted range is wide so that the
        // easing and the frame steps do not matter.
        f.Host.StepSeconds(0.3f);
        Assert.InRange(sr.color.a, 0.05f, 0.9f);
        f.Host.StepSeconds(0.4f);
        // The local still holds its reference, so this can be true only through the engine's own
        // == for destroyed objects. Assert.Null looks at the reference itself and would fail here.
        Assert.True(cookie == null);
        // Destroying the sprite at the end of the fade must neither swallow the return event nor
        // raise it twice.
        Assert.Equal(1, backs);
    }

    /// <summary>
    /// The second value tells whether a MoveLimites switches the drag off while the return is
    /// running. The position tween is tried both ways, the scale tween with the limits.
    /// </summary>
    [Theory]
    [InlineData(SpriteDrag.DragBackEffect.TweenPosition, false)]
    [InlineData(SpriteDrag.DragBackEffect.TweenPosition, true)]
    [InlineData(SpriteDrag.DragBackEffect.TweenScale, true)]
    public void A_tweened_return_switches_the_drag_back_on_unless_the_limits_switched_it_off_meanwhile(SpriteDrag.DragBackEffect effect, bool limited)
    {
        using var f = new ToolsFixture();
        var cookie = Get<SpriteDrag>("Cookie");
        cookie.backEffect = effect;
        var home = cookie.transform.position;
        int backs = 0;
        cookie.OnTweenBackAction += _ => backs++;
        var start = f.ScreenOf(cookie.transform);
        f.DragAndHold(start, start + new Vector2(0, 200), frames: 10, hold: 10);
        f.Release();
        f.Host.StepSeconds(0.2f);
        Assert.False(cookie.enabled); // returning
        // The return has already set enabled to false, so this call changes nothing that can be
        // read from enabled. The end of the return needs some other sign to know that it must not
        // switch the drag back on.
        if (limited) new GameObject("Limits").AddComponent<MoveLimites>().OutColliLimitMOve(Get<SpriteDragHoverListener>("Cookie"));
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1, backs);
        Assert.True(Vector3.Distance(home, cookie.transform.position) < 0.01f);
        Assert.Equal(!limited, cookie.enabled);
        // Switched off, it cannot be picked up; switched on again later, it can.
        f.DragAndHold(start, start + new Vector2(0, 200), frames: 10, hold: 10);
        // The piece sits within 0.01 of home before this drag, so a distance above 0.5 can only
        // mean that it was picked up.
        Assert.Equal(!limited, Vector3.Distance(home, cookie.transform.position) > 0.5f);
        f.Release();
        // A piece that was picked up gets a full second to travel home.
        f.Host.StepSeconds(1f);
        if (!limited) return;
        // Shows that the limits left the drag merely disabled: setting enabled again is enough to
        // make the same gesture work.
        cookie.enabled = true;
        f.DragAndHold(start, start + new Vector2(0, 200), frames: 10, hold: 10);
        Assert.True(Vector3.Distance(home, cookie.transform.position) > 0.5f);
        f.Release();
    }

    [Fact]
    public void A_press_on_a_collider_above_the_sprite_counts_only_when_the_top_is_not_required()
    {
        using var f = new ToolsFixture();
        var cookie = Get<SpriteDrag>("Cookie");
        var lid = new GameObject("Lid");
        lid.transform.position = cookie.transform.position + new Vector3(0, 0, -1); // nearer the camera: the first hit
        // Same x and y as the sprite, so the press at the sprite's centre meets both colliders and
        // only their depth decides which is hit first.
        lid.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        int begins = 0;
        cookie.OnBeginDragAction += _ => begins++;
        var start = f.ScreenOf(cookie.transform);
        f.DragAndHold(start, start + new Vector2(0, 100), frames: 5, hold: 5);
        f.Release();
        Assert.Equal(0, begins);
        // With false the press counts although the lid is hit first. The first drag ran with the
        // fixture's own setting, under which the sprite had to be the top hit.
        cookie.dragIgnoreTop = false;
        f.DragAndHold(start, start + new Vector2(0, 100), frames: 5, hold: 5);
        f.Release();
        // The counter runs over both drags: 0 from the first and 1 from the second.
        Assert.Equal(1, begins);
    }

    [Fact]
    public void A_paused_drag_stays_until_pressed_again_and_an_end_from_code_drops_it_where_it_is()
    {
        using var f = new ToolsFixture();
        var cookie = Get<SpriteDrag>("Cookie");
        // Without the automatic return, an end of the drag leaves the sprite where it was dropped,
        // which the last assertion relies on.
        cookie.releaseAutoBack = false;
        int begins = 0, ends = 0;
        cookie.OnBeginDragAction += _ => begins++;
        cookie.OnEndDragAction += _ => ends++;
        var start = f.ScreenOf(cookie.transform);
        // The long hold lets the sprite settle under the finger, so that the position stored after
        // the pause is not one it was still moving through.
        f.DragAndHold(start, start + new Vector2(0, 200), frames: 10, hold: 80);
        cookie.PauseDragState();
        var held = cookie.transform.position;
        // The finger goes 200 pixels sideways during the pause. A sprite that still followed, or
        // that jumped to the finger on resuming, would show it in x.
        f.DragAndHoldContinue(start + new Vector2(0, 200), start + new Vector2(200, 200), frames: 10, hold: 20);
        Assert.Equal(held, cookie.transform.position);
        f.Release();
        Assert.Equal(0, ends); // the release is not seen while paused
        // Resuming must come before the end from code, as the paused drag did not react to the
        // release. The begin count of 1 below shows that resuming continues the old drag and
        // starts no new one.
        cookie.ResumeDragState();
        cookie.EndDragAndBackPosition();
        Assert.Equal(1, ends);
        Assert.Equal(1, begins);
        Assert.Equal(held.x, cookie.transform.position.x, 3);
    }

    [Fact]
    public void A_sprite_target_tool_never_takes_its_own_collider_as_the_first_hit()
    {
        using var host = new TestHost();
        SpriteCollisionTriggerTool tool;
        BoxCollider2D own, target;
        // The whole object is put together in one batch, and cols is filled before the batch
        // closes, so the tool has its target list before the first frame is stepped.
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = new GameObject("Brush");
            go.AddComponent<SpriteRenderer>();
            own = go.AddComponent<BoxCollider2D>();
            go.AddComponent<SpriteDrag>();
            tool = go.AddComponent<SpriteCollisionTriggerTool>();
            target = new GameObject("Cheek").AddComponent<BoxCollider2D>();
            tool.cols = new Collider2D[] { target };
        }
        host.Step();
        // A target's collider is switched off while the tool is idle. The hover below still works
        // because the hits are handed over directly and no ray is cast.
        Assert.False(target.enabled);
        int hovers = 0;
        tool.onHover.AddListener(() => hovers++);
        // The tool's own collider stands first on purpose: taking the first hit blindly would make
        // the brush its own target.
        tool.OnToolHover(new Collider2D[] { own, target });
        Assert.Equal(1, hovers);
        Assert.Same(target, tool.hoverCollider2D);
        tool.OnToolHoverOut();
        Assert.Null(tool.hoverCollider2D);
    }

    [Fact]
    public void A_hover_listener_counts_removals_and_refuses_a_second_indicator_for_a_target()
    {
        using var host = new TestHost();
        var go = new GameObject("Piece");
        go.AddComponent<SpriteDrag>();
        var l = go.AddComponent<SpriteDragHoverListener>();
        var a = new GameObject("A").AddComponent<BoxCollider2D>();
        var other = new GameObject("Other").AddComponent<BoxCollider2D>();
        var ia = new GameObject("ia").transform;
        var ib = new GameObject("ib").transform;
        l.AddSpecifiedTarget(a, ia);
        // The same target with another indicator: the list takes the second entry, but the
        // indicator map keeps the first one, ia.
        l.AddSpecifiedTarget(a, ib);
        Assert.Same(ia, l._specifiedTargetsIndicator[a]);
        Assert.Equal(2, l.targetCount()); // duplicates are allowed in the list
        l.RemoveSpecifiedTarget(other, false); // not listed: still counted
        l.RemoveSpecifiedTarget(a, false);
        // The count follows the calls, not the list: one removal of an unlisted collider and one
        // of a listed one make 2.
        Assert.Equal(2, l.RemovedSpecifiedTargetCount);
        // a went in twice and came out once, so it must still be a target.
        Assert.True(l.IsSpecifiedTarget(a));
        int outs = 0, ins = 0;
        l.callBack.OnDropOutEvent.AddListener(_ => outs++);
        l.callBack.OnDropInEvent.AddListener((_, _) => ins++);
        l.OnDrop(new Collider2D[] { other }); // only non-targets: neither
        // An empty hit list is what raises the drop-out. A list that holds only other colliders is
        // a different case and raises nothing, so the three drops give one out and one in.
        l.OnDrop(Array.Empty<Collider2D>());
        l.OnDrop(new Collider2D[] { other, a });
        Assert.Equal(1, outs);
        Assert.Equal(1, ins);
    }

    [Fact]
    public void A_drag_tool_keeps_its_piece_in_the_zone_and_reports_real_moves_only()
    {
        using var f = new ToolsFixture();
        var cookie = Get<SpriteDrag>("Cookie");
        var tool = cookie.gameObject.AddComponent<SpriteDragTool>();
        var zone = new GameObject("Zone").AddComponent<BoxCollider2D>();
        zone.transform.position = cookie.transform.position;
        // Centred on the piece and 2 units high, the zone lets it rise 1 unit before the upper
        // edge must stop it.
        zone.size = new Vector2(2, 2);
        tool.dragZone = zone;
        f.Host.Step();
        int moves = 0;
        tool.onDragMove.AddListener(() => moves++);
        var start = f.ScreenOf(cookie.transform);
        f.DragAndHold(start, start + new Vector2(0, 400), frames: 10, hold: 60);
        Assert.True(moves > 0);
        // The small margin at the top absorbs float rounding at the edge where the drag pushes
        // against the zone.
        Assert.InRange(cookie.transform.position.y, zone.bounds.min.y, zone.bounds.max.y + 1e-4f);
        int then = moves;
        // The pointer is still down and its goal lies beyond the edge, so move events raised per
        // frame, and not per change of position, would show up here.
        f.Host.Step(20); // held still at the zone's edge: nothing moves
        Assert.Equal(then, moves);
        f.Release();
    }

    [Fact]
    public void Icon_strips_keep_the_icons_that_have_pictures_and_size_to_them_even_when_none_is_left()
    {
        using var host = new TestHost();
        new ToolsContent().Register(host.Runtime);
        var canvas = Canvas.Create("Canvas", 0);
        canvas.tag = "Canvas";
        var pic = Sprite.Create(new Texture2D(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        var config = new DyIcons.DyIconsConfig { iconListName = "Lipsticks", atlasName = "Dec", spriteNamePrefix = "lip_", dir = DyIcons.Direction.Vertical };
        // The keys are the atlas name, a slash, the prefix and a number. Number 3 is left out, so
        // building the strip must skip a missing picture and go on to 4 instead of stopping at the
        // gap.
        foreach (var i in new[] { 1, 2, 4 }) config.cachedSprites["Dec/lip_" + i] = pic;
        var strip = DyIcons.CreateIcons(config, null)!;
        Assert.Equal("Lipsticks", strip.name);
        Assert.Equal(3, strip.transform.childCount);
        float step = ToolsContent.IconSize + ToolsContent.Spacing;
        // Each icon takes its own size plus one spacing, the last one included, and the padding is
        // added at both ends: 3 steps plus 2 paddings.
        Assert.Equal(step * 3 + 2 * ToolsContent.Padding, ((RectTransform)strip.transform).sizeDelta.y, 2);

        // No list name and no pictures: the strip must still be created, with a length of 0 steps
        // plus 2 paddings. Being horizontal, it is measured in x.
        var empty = DyIcons.CreateIcons(new DyIcons.DyIconsConfig { dir = DyIcons.Direction.Horizontal }, canvas.transform)!;
        Assert.Equal(0, empty.transform.childCount);
        Assert.Equal(2 * ToolsContent.Padding, ((RectTransform)empty.transform).sizeDelta.x, 2);
    }

    [Fact]
    public void A_toggle_icon_clicks_once_per_turn_on_and_a_plain_icon_at_every_click()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var plain = GameObject.CreateUI("Plain", canvas.transform);
        plain.AddComponent<Image>();
        var p = plain.AddComponent<ToolIconButton>();
        ToolIconButton t;
        Toggle tg;
        // The toggle is already on when the batch closes, so the icon starts beside a toggle that
        // is on and has no change to react to.
        using (host.Runtime.Lifecycle.Batch())
        {
            var tog = GameObject.CreateUI("Tog", canvas.transform);
            tog.AddComponent<Image>();
            tg = tog.AddComponent<Toggle>();
            tg.isOn = true;
            t = tog.AddComponent<ToolIconButton>();
        }
        int pc = 0, tc = 0;
        p.onClickEvent.AddListener(() => pc++);
        t.onClickEvent.AddListener(() => tc++);
        p.OnPointerClick(new PointerEventData());
        p.OnPointerClick(new PointerEventData());
        // This click goes to the icon alone and leaves the toggle as it is. The assignment after
        // it sets true over true, which is no change either, so neither may count.
        t.OnPointerClick(new PointerEventData());
        tg.isOn = true;
        Assert.Equal(0, tc); // on when created: nothing until off and on again
        tg.isOn = false;
        // The change from off to on is the one thing that counts for a toggle icon; the change to
        // off before it adds nothing.
        tg.isOn = true;
        Assert.Equal(2, pc);
        Assert.Equal(1, tc);
    }

    [Theory]
    [InlineData(false, true, 1)]
    [InlineData(false, false, 1)]
    [InlineData(true, true, 0)]
    [InlineData(true, false, 0)]
    public void A_tap_on_a_toggle_icon_already_on_chooses_it_again_only_where_it_stays_on(bool allowSwitchOff, bool toggleFirst, int again)
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var page = GameObject.CreateUI("Page", canvas.transform);
        var group = page.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var go = GameObject.CreateUI("Icon", page.transform);
        go.AddComponent<Image>();
        var tg = go.AddComponent<Toggle>();
        tg.group = group;
        var icon = go.AddComponent<ToolIconButton>();
        int clicks = 0;
        icon.onClickEvent.AddListener(() => clicks++);
        tg.isOn = true;
        Assert.Equal(1, clicks);

        // One tap as the event system gives it: the press to both, then the click to the toggle and the icon in either order.
        var e = new PointerEventData();
        // Both see the press before either sees the click. That is the last moment at which the
        // state before the tap can be read in both orders, because with toggleFirst the toggle may
        // already have turned when the icon is clicked.
        tg.OnPointerDown(e);
        icon.OnPointerDown(e);
        if (toggleFirst) tg.OnPointerClick(e);
        icon.OnPointerClick(e);
        if (!toggleFirst) tg.OnPointerClick(e);
        // Turning on gave the first click. Where the group forbids switching off, the toggle stays
        // on and the tap adds one: 1 + 1 = 2. Where it is allowed, the tap turns the toggle off
        // and the count stays at 1.
        Assert.Equal(1 + again, clicks);
        Assert.Equal(!allowSwitchOff, tg.isOn);
    }

    [Fact]
    public void A_trigger_listener_with_trigger_once_fires_one_enter_per_collider_while_stay_and_exit_go_on()
    {
        using var host = new TestHost();
        var zone = new GameObject("Oven");
        zone.AddComponent<BoxCollider2D>().isTrigger = true;
        var l = zone.AddComponent<TriggerListener>();
        l.triggerOnce = true;
        var tray = new GameObject("Tray");
        var col = tray.AddComponent<BoxCollider2D>();
        // Without gravity the tray stays where the test puts it, so it enters and leaves the zone
        // only through the position changes below.
        tray.AddComponent<Rigidbody2D>().gravityScale = 0;
        tray.transform.position = new Vector3(5, 0, 0);
        // The same collider is listed twice, which must not lead to two enters.
        l.targetListenColliders = new Collider2D[] { col, col };
        int enters = 0, exits = 0;
        l.callBack2O.onTriggerEnter2D.AddListener((o, me) => { Assert.Same(tray, o); Assert.Same(zone, me); enters++; });
        l.callBack.onTriggerExit2D.AddListener(() => exits++);
        host.Step();
        for (int round = 0; round < 2; round++)
        {
            tray.transform.position = Vector3.zero;
            host.Step(3);
            tray.transform.position = new Vector3(5, 0, 0);
            host.Step(3);
        }
        // Taking the collider out and adding it again must not make the listener forget that it
        // has already fired for it.
        l.removeListenCollider(col);
        l.addCollider(col);
        tray.transform.position = Vector3.zero;
        host.Step(3);
        // The tray comes in three times but enters once. It leaves after each of the two rounds
        // and is still inside at the end, hence 2 exits.
        Assert.Equal(1, enters);
        Assert.Equal(2, exits);
    }

    [Fact]
    public void The_cut_line_hint_replaces_its_mark_punches_at_every_show()
    {
        using var host = new TestHost();
        var root = new GameObject("CutTip");
        var tip = new GameObject("Tip");
        tip.transform.SetParent(root.transform, false);
        new GameObject("Mark").transform.SetParent(tip.transform, false);
        var c = root.AddComponent<LineTipCOntroller>();
        c.ShowCutmeatTips(Vector3.zero, true, 3);
        host.Step();
        c.ShowCutmeatTips(Vector3.one, false, 3);
        host.Step(60);
        // An infinite duration marks the endless tweens. Two shows of 3 would leave 6 if the
        // second did not end those of the first.
        Assert.Equal(3, Tweens.TweensOf(tip.transform).Count(tw => tw.Duration() == float.PositiveInfinity));
        // The children must not pile up either: a set left over from the first show would push the
        // total above 4.
        Assert.Equal(4, tip.transform.childCount);
    }

    [Fact]
    public void A_slide_gesture_snaps_the_sprite_onto_its_target_fades_both_and_reports()
    {
        using var f = new ToolsFixture();
        var cookie = Get<SpriteDragHoverListener>("Cookie");
        var cup = Go("Cup");
        var gesture = new GameObject("Slide").AddComponent<SlideTriggerGesture>();
        gesture.dragFrom = cookie;
        gesture.dragTo = cup.GetComponent<Collider2D>();
        f.Host.Step();
        int finished = 0;
        gesture.OnFinished += _ => finished++;
        f.DragAndHold(f.ScreenOf(cookie.transform), f.ScreenOf(cup.transform), frames: 20, hold: 10);
        // The pointer is still down here, so the pause shows that the gesture has taken the sprite
        // away from the finger before moving it itself.
        Assert.True(cookie.dragger!.isPaused);
        f.Host.StepSeconds(0.6f);
        Assert.Equal(1, finished);
        Assert.Equal(cup.transform.position.x, cookie.transform.position.x, 3);
        Assert.Equal(0f, cup.GetComponent<SpriteRenderer>()!.color.a, 3);
        Assert.Equal(0f, cookie.GetComponent<SpriteRenderer>()!.color.a, 3);
        // The pointer is lifted only now: the snap, both fades and the report had to finish
        // without a release.
        f.Release();
    }

    [Theory]
    [InlineData(false, 1)] // the sprite drag: an empty drop still reaches its own object
    [InlineData(true, 0)]  // its older twin: nothing is dropped on its own object when nothing was hit
    public void A_drop_over_nothing_reaches_the_own_object_only_with_the_current_sprite_drag(bool older, int drops)
    {
        using var host = new TestHost();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        SpriteDrag drag;
        MessageRecorder rec;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = new GameObject("Bead");
            // The drop mask below is 1, which is bit 0 and so layer 0. Layer 8 is bit 256, and 256
            // & 1 = 0: the drop ray cannot hit the bead itself, which makes the drop an empty one.
            go.layer = 8;
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<BoxCollider2D>();
            drag = older ? go.AddComponent<SpriteDragNew>() : go.AddComponent<SpriteDrag>();
            drag.sendHoverEvent = true;
            drag.dropRayCastMask = 1;
            drag.releaseAutoBack = true;
            drag.backEffect = SpriteDrag.DragBackEffect.TweenPosition;
            rec = go.AddComponent<MessageRecorder>();
        }
        host.Step(2);
        int backs = 0, once = 0;
        drag.OnTweenBackAction += _ => backs++;
        drag.OnTweenBackActionOnce += _ => once++;
        var at = host.WorldToScreen(Vector3.zero);
        host.PointerDown(at); host.Step(2);
        for (int i = 1; i <= 10; i++) { host.PointerMove(at + new Vector2(0, 15 * i)); host.Step(); }
        host.PointerUp(); host.Step();
        host.StepSeconds(0.7f);
        // The text stands for an OnDrop message with 0 hits. The recorder sits on the dragged
        // object, so it sees just what is sent to that object.
        Assert.Equal(drops, rec.got.Count(g => g == "OnDrop[0]"));
        Assert.Equal(1, backs);
        // Both kinds raise the ordinary return event once, but the one-time event comes only from
        // the current sprite drag. Code that waits for it would get no call from the older kind.
        Assert.Equal(older ? 0 : 1, once);
    }
}
