/*
 * Checks the UI tools that are dragged from a bar onto scene colliders, and the shared behaviours
 * in CommonToolLogicManager that run when a tool reaches a target. Tests with a ToolsFixture play
 * real pointer drags of its Spoon onto its Plate. The others build a tool in a batch and skip the
 * pointer: OnToolHover sets the current target, then a Handle method works on it, and this order
 * has to be repeated for each step. BlockLayer and Messenger are reached statically and not
 * through the host, so blockers and listeners have to be gone when a test ends.
 */
using Engine;
using Engine.Testing;
using static Game.Tests.Tools.ToolsFixture;

namespace Game.Tests.Tools;

public class ToolBehaviourTests
{
    /// <summary>
    /// Drags the spoon to the plate's centre in 20 frames and rests there for hold frames. The
    /// pointer stays down afterwards, so the caller decides when to release.
    /// </summary>
    private static void LiftSpoonOntoPlate(ToolsFixture f, CollisionTriggerTool spoon, int hold = 20)
        => f.DragAndHold(f.ScreenOf(spoon.transform), f.ScreenOf(Go("Plate").transform), frames: 20, hold: hold);

    [Theory]
    [InlineData(UiDrag.DragBackEffect.Immediately)]
    [InlineData(UiDrag.DragBackEffect.TweenPosition)]
    public void A_return_with_callback_calls_back_once_at_the_end_of_that_return(UiDrag.DragBackEffect effect)
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        spoon.drager!.backEffect = effect;
        var from = f.ScreenOf(spoon.transform);
        f.DragAndHold(from, from + new Vector2(0, 250), frames: 10, hold: 5);
        // Switching the drag off leaves the spoon out where it is while the pointer is still down,
        // so the return can only come from the call below.
        spoon.SetDragEnable(false);
        int calls = 0;
        CommonToolLogicManager.ReturnWithCallback(spoon, () => calls++);
        // Long enough for the tweened return. The immediate one goes through the same wait, so
        // both cases share the expectation of one call.
        f.Host.StepSeconds(0.7f);
        Assert.Equal(1, calls);
        // The callback belongs to one return. Were it left registered on the drag, this second
        // return would raise the count to 2.
        spoon.drager.BackPosition(); // a later return of the tool does not call again
        f.Host.StepSeconds(0.7f);
        Assert.Equal(1, calls);
        f.Release();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_slide_stopped_before_it_arrives_still_lifts_its_blocker(bool destroyTool)
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        int arrivals = 0;
        // The slide starts from within the hover event, as in the game's use of the tool, and
        // takes 0.5 s, which leaves time to interrupt it.
        spoon.onHoverCollisionsEvt.AddListener(() => CommonToolLogicManager.Instance.HandleMoveToTarget(spoon, () => arrivals++, 0.5f, Vector3.zero));
        LiftSpoonOntoPlate(f, spoon, hold: 5);
        // Waits for the blocker itself instead of a fixed number of frames, so the interruption
        // below surely falls into a running slide.
        Assert.True(f.Host.StepUntil(() => BlockLayer.blocks.Count == 1, 60));
        // Two ways to end the slide without completing it: the tool disappears, or only its tweens
        // are killed. A blocker lifted only on arrival would stay in both cases and go on blocking
        // input.
        if (destroyTool) Engine.Object.Destroy(spoon.gameObject);
        else spoon.transform.KillTweens();
        // A few frames for the destruction and the clean-up that follows it to take effect.
        f.Host.Step(3);
        Assert.Empty(BlockLayer.blocks);
        // Lifting the blocker must not be done by faking an arrival: the caller's callback stays
        // silent for a stopped slide.
        Assert.Equal(0, arrivals);
        f.Release();
    }

    [Theory]
    [InlineData(60)]
    [InlineData(20)]
    public void A_tool_let_go_with_its_picture_over_its_target_takes_it_whatever_the_frame_rate(int fps)
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        var plate = Go("Plate").GetComponent<Collider2D>()!;
        int hovers = 0, arrivals = 0;
        spoon.onHoverCollisionsEvt.AddListener(() =>
        {
            hovers++;
            CommonToolLogicManager.Instance.HandleMoveToTarget(spoon, () => arrivals++, 0.2f, Vector3.zero);
        });
        // The test sets the frame length itself and steps the runtime directly, so that the same
        // gesture in seconds runs at both rates.
        double dt = 1.0 / fps;
        var from = f.ScreenOf(spoon.transform);
        var to = f.ScreenOf(plate.transform);
        // A quick swipe (0.15 s) that stops on the plate: the picture trails the finger, and the resting finger sends no drag event.
        f.Host.PointerDown(from);
        f.Host.Runtime.Step(dt);
        f.Host.PointerMove(from + new Vector2(0, 12));
        f.Host.Runtime.Step(dt);
        // The swipe keeps its length in seconds: 0.15 * 60 = 9 frames, or 0.15 * 20 = 3. The waits
        // below scale the same way, 36 or 12 frames of rest and 30 or 10 after the release.
        int frames = (int)Math.Round(0.15 * fps);
        for (int i = 1; i <= frames; i++)
        {
            f.Host.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            f.Host.Runtime.Step(dt);
        }
        // The finger has reached the plate but the picture has not, so a hover here would mean
        // that the finger's position was tested instead of the picture's.
        Assert.Equal(0, hovers);
        for (int i = 0; i < (int)Math.Round(0.6 * fps); i++) f.Host.Runtime.Step(dt);
        var p = spoon.transform.position;
        // Makes sure of the precondition before letting go: it is the picture, not just the
        // finger, that lies over the target.
        Assert.True(plate.OverlapPoint(new Vector2(p.x, p.y)), "the picture rests on the plate");
        f.Host.PointerUp();
        for (int i = 0; i < (int)Math.Round(0.5 * fps); i++) f.Host.Runtime.Step(dt);
        // Exactly one: the rest on the plate and the release must not both report the same
        // arrival.
        Assert.Equal(1, hovers);
        Assert.Equal(1, arrivals);
        // The tool stays on the plate where the slide put it: the release did not send it home.
        Assert.Equal(plate.transform.position.x, spoon.transform.position.x, 2);
        Assert.Equal(plate.transform.position.y, spoon.transform.position.y, 2);
    }

    [Fact]
    public void A_tool_leaving_its_target_over_another_collider_ends_its_hover()
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        var plate = Go("Plate");
        // A napkin beside the plate: a collider that is no target of the spoon.
        var napkin = new GameObject("Napkin");
        // 2.2 units below the plate's centre and 1.5 high, the napkin covers the stretch from 1.45
        // to 2.95 units below that centre.
        napkin.transform.position = plate.transform.position + new Vector3(0, -2.2f, 0);
        napkin.AddComponent<BoxCollider2D>().size = new Vector2(1.5f, 1.5f);
        int stays = 0, outs = 0;
        spoon.onStayInCollisionsEvt.AddListener(() => stays++);
        spoon.onHoverOutCollisionsEvt.AddListener(() => outs++);

        LiftSpoonOntoPlate(f, spoon, hold: 40);
        Assert.True(spoon.m_isStayInTarget);
        Assert.True(stays > 0);
        // The pointer goes straight from one collider to another, so the hits never need to become
        // empty. The hover must end because the target is missing from them, not because there are
        // none.
        f.DragAndHoldContinue(f.ScreenOf(plate.transform), f.ScreenOf(napkin.transform), frames: 10, hold: 60);
        Assert.False(spoon.m_isStayInTarget);
        Assert.True(outs > 0);
        int staysThen = stays;
        // Small moves on the napkin keep the drag active. A stay event raised for a collider that
        // is no target would increase the count.
        f.DragAndHoldContinue(f.ScreenOf(napkin.transform), f.ScreenOf(napkin.transform) + new Vector2(3, 0), frames: 3, hold: 20);
        Assert.Equal(staysThen, stays);
        Assert.Same(plate.GetComponent<Collider2D>(), spoon.currentCollider); // a hover-out does not forget the target
        f.Release();
        // Targets can be hit only while the tool is in use; the release switches their colliders
        // off again.
        Assert.False(plate.GetComponent<Collider2D>()!.enabled);
    }

    [Fact]
    public void A_bar_tool_dropped_without_a_return_can_be_picked_again()
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        // Without the automatic return the release leaves the spoon where it was dropped, so no
        // return runs that could reset its state.
        spoon.drager!.releaseAutoBack = false;
        int starts = 0;
        spoon.onToolStart.AddListener(() => starts++);
        var from = f.ScreenOf(spoon.transform);
        f.DragAndHold(from, from + new Vector2(0, 400), frames: 10, hold: 60);
        f.Release();
        // The dropped tool has to accept rays again by itself. If it went on refusing them, the
        // next press would pass through it and the second start would never come.
        Assert.True(spoon.IsRaycastLocationValid(Vector2.zero, null));
        // The second drag has to begin at the place of the drop, since the spoon is no longer at
        // its first position.
        var dropped = f.ScreenOf(spoon.transform);
        f.DragAndHold(dropped, dropped + new Vector2(0, 100), frames: 10, hold: 5);
        f.Release();
        Assert.Equal(2, starts);
    }

    [Fact]
    public void Losing_focus_while_dragging_releases_the_tool_as_a_finger_would()
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        // With an immediate return the parent can be checked right after the loss of focus, with
        // no frame stepped in between.
        spoon.drager!.backEffect = UiDrag.DragBackEffect.Immediately;
        var home = spoon.transform.parent;
        int ends = 0;
        spoon.onToolEnd.AddListener(() => ends++);
        var from = f.ScreenOf(spoon.transform);
        f.DragAndHold(from, from + new Vector2(0, 250), frames: 10, hold: 5);
        // Losing focus has to count as the release, because the real one may never reach the
        // application.
        f.Host.Focus(false);
        Assert.Equal(1, ends);
        Assert.Same(home, spoon.transform.parent);
        // The real release still comes later here and must find nothing left to end.
        f.Release();
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Target_lists_merge_added_and_scene_targets_and_the_last_removal_calls_back_once()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        CollisionTriggerTool tool;
        BoxCollider2D a, b, c;
        // Both ways of naming targets are used before the batch closes: the colliders field and
        // AddCollider. The tool merges them when it starts, with the added ones first.
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI("Tool", canvas.transform);
            go.AddComponent<Image>();
            go.AddComponent<UiDrag>();
            tool = go.AddComponent<CollisionTriggerTool>();
            a = new GameObject("A").AddComponent<BoxCollider2D>();
            b = new GameObject("B").AddComponent<BoxCollider2D>();
            c = new GameObject("C").AddComponent<BoxCollider2D>();
            var arrow = new GameObject("Arrow");
            arrow.transform.SetParent(b.transform, false);
            tool.colliders = new Collider2D[] { a };
            tool.AddCollider(b, arrow);
            tool.AddCollider(c, null);
        }
        host.Step();
        Assert.Equal(new Collider2D[] { b, c, a }, tool.colliders);
        Assert.Equal(3, tool.totalColliderCount);
        Assert.Equal(3, tool.targetColliderCount);
        Assert.False(a.enabled);
        // Only b came with an arrow; the null given for c must not leave an empty entry among the
        // tips.
        Assert.Single(tool._draggingTips);

        int done = 0;
        // b stands before c in the tool's own list, so this order of hits shows which of the two
        // lists decides.
        tool.OnToolHover(new Collider2D[] { c, b }); // the earlier hit in the hit order wins
        Assert.Same(c, tool.currentCollider);
        tool.RemoveCurrentCollider(() => done++, false);
        Assert.Null(tool.currentCollider);
        // If this call without a target were counted, the number left would reach zero one removal
        // too early and the callback would come before a was done.
        tool.RemoveCurrentCollider(() => done++, false); // no current target: nothing
        tool.OnToolHover(new Collider2D[] { b });
        // The true here also destroys the target object, as the last assertion shows for b, and
        // its arrow leaves the tips with it.
        tool.RemoveCurrentCollider(() => done++, true);
        Assert.Empty(tool._draggingTips);
        tool.OnToolHover(new Collider2D[] { a });
        tool.RemoveCurrentCollider(() => done++, false);
        // The count of open targets goes 3, 2, 1, 0 over the three real removals, and the callback
        // passed with the last of them is the one that runs.
        Assert.Equal(1, done);
        Assert.Equal(0, tool.targetColliderCount);
        // The array keeps its removed entries, so its length must not be used to tell how many
        // targets are left; targetColliderCount does that.
        Assert.Equal(3, tool.colliders.Length);
        // The destruction takes effect with the next frame, so the check for b has to wait for it.
        host.Step();
        Assert.True(b == null);
    }

    [Fact]
    public void The_hook_behaviour_finishes_a_target_at_its_fourth_quarter_step_and_drives_the_progress_bar()
    {
        using var host = new TestHost();
        new AppCoreContent().Register(host.Runtime);
        var canvas = Canvas.Create("Canvas", 0);
        CollisionTriggerTool tool;
        BoxCollider2D target;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI("Hook", canvas.transform);
            go.AddComponent<Image>();
            go.AddComponent<UiDrag>().backEffect = UiDrag.DragBackEffect.Immediately;
            tool = go.AddComponent<CollisionTriggerTool>();
            var prop = new GameObject("Hair");
            new GameObject("Hair").transform.SetParent(prop.transform, false); // the display: the child named as its parent
            // The target is a sibling of the display, so the behaviour has to go up to the shared
            // parent and from there down to the child of the same name.
            target = new GameObject("Knot").AddComponent<BoxCollider2D>();
            target.transform.SetParent(prop.transform, false);
            tool.colliders = new Collider2D[] { target };
        }
        host.Step();
        var progress = new List<float>();
        Action<string, float> onSet = (k, v) => progress.Add(v);
        Messenger.AddListener(CommonToolLogicManager.SetProgressEvent, onSet);
        int done = 0;
        // Three steps reach 0.75 and must leave the target in place. The fourth stands outside the
        // loop because it reaches 1 and has to remove it.
        for (int i = 1; i <= 3; i++)
        {
            tool.OnToolHover(new Collider2D[] { target });
            CommonToolLogicManager.Instance.HandleHookTool(tool, () => done++, 0.25f);
            Assert.NotNull(tool.currentCollider);
        }
        tool.OnToolHover(new Collider2D[] { target });
        CommonToolLogicManager.Instance.HandleHookTool(tool, () => done++, 0.25f);
        Assert.Null(tool.currentCollider);
        // The bar receives the running total and not the step: four values, each 0.25 above the
        // one before.
        Assert.Equal(new[] { 0.25f, 0.5f, 0.75f, 1f }, progress);
        // The callback and the destruction are checked after two more frames, which suffices
        // because the tool returns immediately and no tween has to run out.
        host.Step(2);
        Assert.Equal(1, done);
        Assert.True(target == null);
        Messenger.RemoveListener(CommonToolLogicManager.SetProgressEvent, onSet);
    }

    [Theory]
    [InlineData(true, true, false, 1, false)]  // a click tool: the press is a click, never a drag
    [InlineData(false, true, false, 0, true)]  // switched off: refused with a shake
    [InlineData(false, false, false, 0, false)] // switched off without animation: refused quietly
    [InlineData(true, true, true, 0, false)]   // an ordinary usable tool: dragged
    public void A_completion_check_refuses_or_turns_presses_into_clicks(bool enable, bool animation, bool drags, int clicks, bool shakes)
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        UiDrag drag;
        UIToolCompleteCheck check;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI("Pen", canvas.transform);
            go.rectTransform!.sizeDelta = new Vector2(200, 200);
            go.AddComponent<Image>();
            drag = go.AddComponent<UiDrag>();
            check = go.AddComponent<UIToolCompleteCheck>();
            check.touchEnable = enable;
            check.touchEnableAnimation = animation;
            // Of the four rows this is true only for the first. The switched-off rows leave it
            // false, so their presses are refused as presses of an ordinary tool.
            check.clickTool = enable && !drags;
        }
        host.Step(2);
        int clicked = 0, begins = 0;
        check.OnClickToolClick.AddListener(() => clicked++);
        drag.OnBeginDragAction += (_, _) => begins++;
        var at = new Vector2(Screen.width / 2f, Screen.height / 2f);
        host.PointerDown(at);
        host.Step();
        // Sampled one frame after the press and before the pointer moves, so a tween seen here was
        // started by the press and not by a drag.
        bool shaking = Tweens.IsTweening(drag.transform);
        host.PointerMove(at + new Vector2(0, 50));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(drags ? 1 : 0, begins);
        Assert.Equal(clicks, clicked);
        // The shake is compared only for refused presses, the second and third rows. For a click
        // or a drag this test makes no statement about tweens.
        if (!drags && clicks == 0) Assert.Equal(shakes, shaking);
    }

    [Fact]
    public void A_touch_tool_relays_touches_only_while_switched_on()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        TouchTool tool;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI("Tap", canvas.transform);
            go.rectTransform!.sizeDelta = new Vector2(200, 200);
            var button = GameObject.CreateUI("Button", go.transform);
            button.rectTransform!.sizeDelta = new Vector2(200, 200);
            button.AddComponent<Image>();
            // The touch component sits on a child, and the tool is added after it, so the tool has
            // a button to find when it starts.
            button.AddComponent<UITouchScale>();
            tool = go.AddComponent<TouchTool>();
        }
        host.Step();
        int touches = 0;
        tool.OnTouchDown.AddListener(() => touches++);
        var at = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // Nobody has switched the tool on yet: a new one has to start with its touches off.
        host.Click(at);
        // Raises the button's event by hand and so goes past the pointer handling. The tool itself
        // must check its switch before it relays a touch.
        tool._touchScale!.onTouchDown.Invoke(); // even a press that reaches the button
        Assert.Equal(0, touches);
        tool.SetTouchEnable(true);
        host.Click(at);
        // The two attempts while switched off must not be made up for later, so the total is 1.
        Assert.Equal(1, touches);
    }

    [Fact]
    public void A_tool_speaks_its_voice_at_the_first_drag_only_and_stops_its_drag_sound_at_the_release()
    {
        using var f = new ToolsFixture();
        new Game.Content.PlaceholderContent().Register(f.Host.Runtime); // so that the sounds exist
        var spoon = Get<CollisionTriggerTool>("Spoon");
        spoon.startDragVoicePath = "vocal/spoon";
        spoon.dragingToolSoundPath = "UI/stir_loop";
        spoon.endDragSoundPath = "UI/tool_back";
        var from = f.ScreenOf(spoon.transform);
        // Counts the sounds started since the beginning of the test whose clip name contains the
        // text. Stopped sounds stay in the count, which is why the loop reaches 2 after the second
        // drag.
        int Started(string clip) => f.Host.Sounds.Count(s => s.clip.Contains(clip));
        f.DragAndHold(from, from + new Vector2(0, 250), frames: 10, hold: 5);
        Assert.Equal(1, Started("spoon"));
        Assert.Equal(1, Started("stir_loop"));
        Assert.Equal(0, Started("tool_back"));
        // The id is held while the loop plays, as it is needed to stop that sound at the release.
        Assert.NotNull(spoon.m_dragingToolSoundId);
        f.Release();
        Assert.Null(spoon.m_dragingToolSoundId); // stopped at the release
        Assert.Equal(1, Started("tool_back")); // the return starts with its sound
        // The return has to be over before the next drag, which presses at the old place in the
        // bar again.
        f.Host.StepSeconds(0.7f);
        f.DragAndHold(from, from + new Vector2(0, 250), frames: 10, hold: 5);
        f.Release();
        Assert.Equal(1, Started("spoon"));
        Assert.Equal(2, Started("stir_loop"));
    }

    [Fact]
    public void Switching_dragging_off_mid_drag_leaves_the_tool_where_it_is_in_its_in_use_looks()
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        var used = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        spoon.tool_used_sprite = used;
        int ends = 0;
        spoon.onToolEnd.AddListener(() => ends++);
        var from = f.ScreenOf(spoon.transform);
        f.DragAndHold(from, from + new Vector2(0, 250), frames: 10, hold: 30);
        spoon.SetDragEnable(false);
        // Stored after the switch-off and compared without tolerance, so any later following of
        // the finger or return home would be noticed.
        var at = spoon.transform.position;
        f.DragAndHoldContinue(from + new Vector2(0, 250), from + new Vector2(150, 250), frames: 5, hold: 10);
        f.Release();
        Assert.Equal(at, spoon.transform.position);
        // During a drag the tool hangs directly under the canvas. It is the end of a drag that
        // takes it back to its own parent, and no such end happens here, as the zero count of ends
        // shows.
        Assert.Same(Go("Canvas").transform, spoon.transform.parent);
        Assert.Same(used, spoon.tool_default_Image!.sprite);
        Assert.Equal(0, ends);
    }

    [Theory]
    [InlineData(0.5f, 2)] // a slot of alpha 1 fades to 0.5, then goes at the second step (0.5 - 0.5 <= 0.3)
    [InlineData(0.25f, 3)]
    public void The_erase_behaviour_fades_the_slot_and_finishes_the_target_when_little_is_left(float delta, int steps)
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        CollisionTriggerTool tool;
        BoxCollider2D target;
        Bone2D.Slot slot;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI("Eraser", canvas.transform);
            go.AddComponent<Image>();
            go.AddComponent<UiDrag>().backEffect = UiDrag.DragBackEffect.Immediately;
            tool = go.AddComponent<CollisionTriggerTool>();
            var slotGo = new GameObject("Spot");
            slot = slotGo.AddComponent<Bone2D.Slot>();
            target = new GameObject("SpotHit").AddComponent<BoxCollider2D>();
            // The target hangs under the slot's object, and this is the only link between the two
            // in this scene.
            target.transform.SetParent(slotGo.transform, false);
            tool.colliders = new Collider2D[] { target };
        }
        host.Step();
        int done = 0;
        // With 0.25 the alpha goes 1, 0.75, 0.5, and the third step would leave 0.25, which is no
        // more than 0.3, so the target is finished there.
        for (int i = 1; i <= steps; i++)
        {
            tool.OnToolHover(new Collider2D[] { target });
            CommonToolLogicManager.Instance.HandleEraseSlot(tool, () => done++, delta, false);
            // The last step is left out because it does not stop at the computed alpha but starts
            // the fade to 0, which is checked after the wait.
            if (i < steps) Assert.Equal(1f - delta * i, slot.color.a, 3);
        }
        Assert.Null(tool.currentCollider);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, slot.color.a, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_drag_zone_keeps_a_dragged_ui_tool_inside_it()
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        var zoneGo = new GameObject("Zone");
        // The centre lies 1 unit above the spoon and the zone is 3 high, so it reaches from 0.5
        // below the spoon to 2.5 above it: the tool starts inside and the drag pushes it against
        // the upper edge.
        zoneGo.transform.position = spoon.transform.position + new Vector3(0, 1, 0);
        var zone = zoneGo.AddComponent<BoxCollider2D>();
        zone.size = new Vector2(3, 3);
        var clamp = spoon.gameObject.AddComponent<UiDragTool>();
        clamp.Dragzone = zone;
        f.Host.Step();
        clamp.ug = spoon.drager;
        var from = f.ScreenOf(spoon.transform);
        f.DragAndHold(from, from + new Vector2(0, 600), frames: 10, hold: 60);
        Assert.True(clamp.isdragging);
        // Both edges get a small margin for float rounding, as the clamped tool rests on the edge
        // itself.
        Assert.InRange(spoon.transform.position.y, zone.bounds.min.y - 1e-3f, zone.bounds.max.y + 1e-3f);
        f.Release();
        // Like the targets, the zone's collider is switched on only for the time of the drag.
        Assert.False(zone.enabled);
    }

    /// <summary>
    /// Builds a UI tool with one target that hangs under an object with a slot, and steps one frame
    /// so that everything has started. The names are parameters because the progress entries are
    /// keyed by them. The caller owns the host and has to dispose of it.
    /// </summary>
    private static (CollisionTriggerTool tool, BoxCollider2D target, Bone2D.Slot slot) SlotFixture(TestHost host, string toolName, string targetName)
    {
        var canvas = Canvas.Create("Canvas", 0);
        CollisionTriggerTool tool;
        BoxCollider2D target;
        Bone2D.Slot slot;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = GameObject.CreateUI(toolName, canvas.transform);
            go.AddComponent<Image>();
            // An immediate return keeps tweens out of the way, so the tests can expect the final
            // callback within two frames.
            go.AddComponent<UiDrag>().backEffect = UiDrag.DragBackEffect.Immediately;
            tool = go.AddComponent<CollisionTriggerTool>();
            var slotGo = new GameObject("Hair");
            slot = slotGo.AddComponent<Bone2D.Slot>();
            target = new GameObject(targetName).AddComponent<BoxCollider2D>();
            target.transform.SetParent(slotGo.transform, false);
            tool.colliders = new Collider2D[] { target };
        }
        host.Step();
        return (tool, target, slot);
    }

    [Fact]
    public void Combing_steps_the_slot_through_its_displays_and_finishes_at_two()
    {
        using var host = new TestHost();
        var (tool, target, slot) = SlotFixture(host, "Comb", "Tangle");
        var seen = new List<(int step, int display)>();
        int done = 0, step = 0;
        // Before the first hover there is no current target, so step == 0 lets the loop begin;
        // after that it runs until the behaviour removes the target.
        while (tool.currentCollider != null || step == 0)
        {
            step++;
            tool.OnToolHover(new Collider2D[] { target });
            CommonToolLogicManager.Instance.HandleCombHair(tool, () => done++);
            // Notes a display only when it differs from the last one noted, together with the step
            // at which it appeared.
            if (seen.Count == 0 || seen[^1].display != slot.displayIndex) seen.Add((step, slot.displayIndex));
            // Keeps a behaviour that never finishes from hanging the test: the step assertion
            // below then fails instead.
            if (step > 300) break;
        }
        Assert.Equal(new[] { 0, 1, 2 }, seen.Select(s => s.display));
        // The bounds follow from an advance of 0.01 per call: 0.5 is passed around call 51, 1.5
        // around call 151, and 2 is reached around call 200. One call of slack either way covers
        // the rounding of the summed floats.
        Assert.InRange(seen[1].step, 50, 52);   // past 0.5
        Assert.InRange(seen[2].step, 150, 152); // past 1.5
        Assert.InRange(step, 199, 201);         // done at 2
        host.Step(2);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_display_behaviour_keeps_a_progress_entry_per_target()
    {
        using var host = new TestHost();
        var (tool, target, slot) = SlotFixture(host, "Glitter", "Cheek");
        // Starting fully transparent, four steps of 0.25 bring the slot exactly to the alpha of 1
        // at which the target is finished.
        slot.color = Color.white.WithAlpha(0);
        var keys = new List<string>();
        Action<string> onShow = k => keys.Add(k);
        Messenger.AddListener(CommonToolLogicManager.ShowProgressEvent, onShow);
        int done = 0;
        for (int i = 0; i < 4; i++)
        {
            tool.OnToolHover(new Collider2D[] { target });
            CommonToolLogicManager.Instance.HandleDisplaySlot(tool, () => done++, 0.25f, false);
        }
        // Removed before the assertions, so that a failing one cannot leave the listener behind
        // for other tests.
        Messenger.RemoveListener(CommonToolLogicManager.ShowProgressEvent, onShow);
        // The key is the tool's name followed by the target's, so the same tool keeps separate
        // progress for different targets.
        Assert.All(keys, k => Assert.Equal("GlitterCheek", k));
        Assert.Equal(1f, slot.color.a, 3);
        Assert.Null(tool.currentCollider);
        host.Step(2);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_jump_in_lands_the_tool_on_its_target_behind_the_blocker_and_calls_back()
    {
        using var f = new ToolsFixture();
        var spoon = Get<CollisionTriggerTool>("Spoon");
        var plate = Go("Plate");
        // Starting at -1 keeps "the callback never ran" apart from the expected 0.
        int arrivals = 0, blockers = -1;
        var offset = new Vector3(0.2f, 0.3f, 0);
        spoon.onHoverCollisionsEvt.AddListener(() => CommonToolLogicManager.Instance.HandleJumpInToTarget(spoon, () =>
        {
            arrivals++;
            // Taken inside the callback, because the order matters: the blocker has to be gone
            // before the caller's own code runs, not merely soon after.
            blockers = BlockLayer.blocks.Count;
        }, 0.3f, offset));
        LiftSpoonOntoPlate(f, spoon, hold: 5);
        f.Host.StepSeconds(0.6f);
        Assert.Equal(1, arrivals);
        Assert.Equal(0, blockers);
        // The landing point is the plate's position plus the offset, 0.2 to the right and 0.3 up,
        // and the tool must still be there after the jump.
        Assert.Equal(plate.transform.position.x + offset.x, spoon.transform.position.x, 2);
        Assert.Equal(plate.transform.position.y + offset.y, spoon.transform.position.y, 2);
        f.Release();
    }
}
