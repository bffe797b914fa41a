/*
 * Puts hint hands up on a bare level and reads back what the HUD reports of them through
 * CurrentHint. Hints go up through the view that LevelFixture.Open returns, the host is stepped,
 * and the HUD is compared with the expected gesture and points. The later tests take a hint down
 * and let IdleHintDelay run out, with held input, a blocker, a moved node or a ready Next button
 * in between. Game time moves when the host is stepped, so the order of hide, wait and assert
 * matters.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>The hands that show each gesture, what the HUD reports of them, and the idle hint that brings them back.</summary>
public class HintGestureTests
{
    private static readonly Vector3 A = new(-1f, 1f, 0f), B = new(1.5f, -0.5f, 0f);

    /// <summary>
    /// The name picks the call in Show, and the gesture is what the HUD must report. Both bring
    /// rows expect Bring, so the test tells them apart by the hint's Then.
    /// </summary>
    public static TheoryData<string, HintGesture> Shows => new()
    {
        { "drag", HintGesture.Drag }, { "tap", HintGesture.Tap }, { "rub", HintGesture.Rub }, { "hold", HintGesture.Hold },
        { "bring-rub", HintGesture.Bring }, { "bring-hold", HintGesture.Bring }, { "swing", HintGesture.Swing },
    };

    /// <summary>A tool at <see cref="A"/> and its target at <see cref="B"/>.</summary>
    private static (Transform tool, Transform target) ToolAndTarget()
    {
        var tool = new GameObject("tool").transform;
        var target = new GameObject("target").transform;
        tool.position = A;
        target.position = B;
        return (tool, target);
    }

    /// <summary>
    /// A name without a case puts up nothing, so a new row in Shows needs a case here too; without
    /// one the caller's NotNull check fails.
    /// </summary>
    private static void Show(BareView v, string what)
    {
        switch (what)
        {
            case "drag": v.ShowMoveHand(A, B, 1f); break;
            case "tap": v.ShowClickHand(A); break;
            case "rub": v.ShowRubHand(A, 0.6f); break;
            case "hold": v.ShowHoldHand(A); break;
            case "bring-rub": v.ShowBringHand(A, B, HintGesture.Rub, 0.6f); break;
            case "bring-hold": v.ShowBringHand(A, B, HintGesture.Hold); break;
            case "swing": v.ShowYoyoTip(A, B, 0.5f, -1); break;
        }
    }

    [Theory]
    [MemberData(nameof(Shows))]
    public void EachHint_IsReportedWithItsGestureAndPoints_DrawnOnTop_AndGoesWhenHidden(string what, HintGesture kind)
    {
        using var host = new TestHost();
        var v = LevelFixture.Open(host);
        var hud = LevelFixture.Hud;
        // Nothing may be up beforehand, or the hint read after Show could be a leftover.
        Assert.Null(hud.CurrentHint);
        Show(v, what);
        host.Step();
        var hint = hud.CurrentHint;
        Assert.NotNull(hint);
        Assert.Equal(kind, hint.Kind);
        Assert.Equal(A, hint.From);
        // A tap has a hand object of its own; the other gestures share handTip. Being the last
        // child of its parent puts the hand above its siblings.
        var hand = kind == HintGesture.Tap ? hud.handClickTip! : hud.handTip!;
        Assert.Equal(hand.parent!.childCount - 1, hand.GetSiblingIndex());
        if (what.StartsWith("bring")) Assert.Equal(what == "bring-rub" ? HintGesture.Rub : HintGesture.Hold, hint.Then);

        // Where the hand goes over two seconds.
        var seen = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            seen.Add(hand.position);
        }
        switch (what)
        {
            case "rub":
                // The distance is compared to two decimals. A hand parked on the rim would pass
                // that, so it must also cover more than 1 of the circle's 1.2 units of height.
                Assert.All(seen, p => Assert.Equal(0.6f, Vector3.Distance(p, A), 2));
                Assert.True(seen.Max(p => p.y) - seen.Min(p => p.y) > 1f, "the hand circles");
                break;
            case "hold":
                // A hold may not drift from A at all; its scale, read after the last frame, may
                // not exceed 1.
                Assert.All(seen, p => Assert.Equal(A, p));
                Assert.True(seen.Count > 0 && hand.localScale.x <= 1f);
                break;
            case "bring-rub":
                // One frame on the rub circle is enough: 0.6 from B, give or take 0.02, and above
                // y -0.2, since B.y is -0.5.
                Assert.Contains(seen, p => Mathf.Abs(Vector3.Distance(p, B) - 0.6f) < 0.02f && p.y > B.y + 0.3f);
                break;
            // These pass once the hand comes within 0.05 of B in some frame. A tap has no case, so
            // its path is not looked at.
            case "drag" or "bring-hold" or "swing":
                Assert.Contains(seen, p => Vector3.Distance(p, B) < 0.05f);
                break;
        }

        if (kind == HintGesture.Tap) v.HideClickHand(); else v.HideMoveHand();
        Assert.Null(hud.CurrentHint);
    }

    [Fact]
    public void ABringIsWorkedByRubbingHoldingOrSwinging()
    {
        using var host = new TestHost();
        LevelFixture.Open(host);
        // Asked of the HUD directly: a tap or a drag cannot be the work that follows a bring, and
        // the call must throw.
        Assert.Throws<ArgumentException>(() => LevelFixture.Hud.ShowBringHandTip(A, B, HintGesture.Tap, 0f, 1f));
        Assert.Throws<ArgumentException>(() => LevelFixture.Hud.ShowBringHandTip(A, B, HintGesture.Drag, 0f, 1f));
    }

    [Fact]
    public void AHintTakenAwayBeforeTheStepIsDone_ComesBackAfterFiveIdleSeconds_NotWhileInputGoesOn()
    {
        using var host = new TestHost();
        var v = LevelFixture.Open(host);
        var hud = LevelFixture.Hud;
        v.ShowMoveHand(A, B, 1f);
        host.Step();
        // A drag start hides the hand object, as a tool's dragHideTip does.
        hud.handTip!.gameObject.SetActive(false);
        // An inactive hand counts as no hint, even though no hide call was made.
        Assert.Null(hud.CurrentHint);
        // Half a second short of the delay nothing shows; 0.6 s more makes 0.1 s past it, and the
        // hint must be back.
        host.StepSeconds(BaseGameViewController.IdleHintDelay - 0.5f);
        Assert.Null(hud.CurrentHint);
        host.StepSeconds(0.6f);
        Assert.Equal(new HintShown(HintGesture.Drag, A, B), hud.CurrentHint);

        // The step's own hide at the first press does not forget it either; input holds it back.
        v.HideMoveHand();
        host.PointerDown(new Vector2(10f, 10f));
        // The press lasts longer than the delay, so a hint that ignored held input would show up
        // here.
        host.StepSeconds(BaseGameViewController.IdleHintDelay + 1f);
        Assert.Null(hud.CurrentHint);
        host.PointerUp();
        host.StepSeconds(BaseGameViewController.IdleHintDelay + 0.1f);
        Assert.Equal(HintGesture.Drag, hud.CurrentHint?.Kind);

        // Input blocked: it waits.
        v.HideMoveHand();
        BlockLayer.Show("BlockLayer2");
        host.StepSeconds(BaseGameViewController.IdleHintDelay + 1f);
        Assert.Null(hud.CurrentHint);
        BlockLayer.Remove(0f);
        // The blocked wait has already outlasted the delay, so the hint is due almost at once;
        // counting a new full delay from the blocker's removal would fail.
        host.StepSeconds(0.1f);
        Assert.Equal(HintGesture.Drag, hud.CurrentHint?.Kind);
    }

    [Fact]
    public void ARepeatedActionsIdleHint_LeadsToTheNextStillToDo_AndADoneStepShowsNextInstead()
    {
        using var host = new TestHost();
        var v = LevelFixture.Open(host);
        var hud = LevelFixture.Hud;
        var spots = new List<Vector3> { A, B, new(0f, -2f, 0f) };
        int done = 0;
        // The callback reads done when it runs, so this one callback leads to spots[1] and later
        // to spots[2].
        v.SetIdleHint(() => v.ShowClickHand(spots[done]));
        v.ShowClickHand(spots[0]);
        host.Step();
        // The first spot was shown directly, so the loop starts at 1. It leaves done at 3, one
        // past the last spot: an idle callback that still ran with Next up would throw on
        // spots[3].
        for (done = 1; done < spots.Count; done++)
        {
            v.HideClickHand();
            host.StepSeconds(BaseGameViewController.IdleHintDelay + 0.1f);
            Assert.Equal(new HintShown(HintGesture.Tap, spots[done], spots[done]), hud.CurrentHint);
        }

        // Next up: the step is done, its hints stay away and a tap hand comes to Next; pressing Next takes it away.
        v.HideClickHand();
        bool pressed = false;
        v.ShowNextBtn(() => pressed = true);
        host.StepSeconds(BaseGameViewController.IdleHintDelay + 1f);
        var next = hud.btnNext!;
        Assert.Equal(new HintShown(HintGesture.Tap, next.position, next.position), hud.CurrentHint);
        host.ClickWorld(next.position);
        Assert.True(pressed);
        Assert.Null(hud.CurrentHint);
        // Two more delays pass after the press, so neither the step's hint nor the one on Next may
        // return.
        host.StepSeconds(BaseGameViewController.IdleHintDelay * 2);
        Assert.Null(hud.CurrentHint);
    }

    [Fact]
    public void AHintUp_MovesWithTheNodeItStartsOn_OnceThatIsLetGoElsewhere()
    {
        using var host = new TestHost();
        var v = LevelFixture.Open(host);
        var hud = LevelFixture.Hud;
        var (tool, target) = ToolAndTarget();
        // Nodes are passed instead of points, which gives the hint something to follow when the
        // tool moves.
        v.ShowBringHand(tool, target, HintGesture.Hold);
        host.Step();

        // Held: the finger may be moving the tool; the hand stays.
        host.PointerDown(new Vector2(10f, 10f));
        tool.position = new Vector3(0.5f, -2f, 0f);
        host.Step(3);
        Assert.Equal(A, hud.CurrentHint!.From);
        host.PointerUp();
        // Two frames after the release the hint must start from the tool's new place, while its
        // other end stays at B.
        host.Step(2);
        Assert.Equal(new HintShown(HintGesture.Bring, tool.position, B, 0f, HintGesture.Hold), hud.CurrentHint);

        // A small shift or a node still moving keeps the hand where it is.
        tool.position += new Vector3(0.1f, 0f, 0f);
        host.Step(2);
        Assert.Equal(new Vector3(0.5f, -2f, 0f), hud.CurrentHint!.From);
        // The move takes 1 s. At 0.5 s the hint still starts from the old place; at 1.1 s the tool
        // has arrived and the hint must have followed.
        tool.TweenMove(new Vector3(2f, 2f, 0f), 1f);
        host.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0.5f, -2f, 0f), hud.CurrentHint!.From);
        host.StepSeconds(0.6f);
        Assert.Equal(new Vector3(2f, 2f, 0f), hud.CurrentHint!.From);

        // The tap hand on a node moves with it too.
        v.HideMoveHand();
        v.ShowClickHand(tool);
        host.Step();
        tool.position = A;
        host.Step(2);
        Assert.Equal(new HintShown(HintGesture.Tap, A, A), hud.CurrentHint);

        // The step done, the tap hand that comes to Next stays there.
        v.HideClickHand();
        // The extra five frames give a hand still tied to the tool time to jump back to A.
        v.ShowNextBtn(null);
        host.StepSeconds(BaseGameViewController.IdleHintDelay + 1f);
        host.Step(5);
        var next = hud.btnNext!.position;
        Assert.Equal(new HintShown(HintGesture.Tap, next, next), hud.CurrentHint);
    }

    [Fact]
    public void AHintBetweenNodes_ComesBackWhereTheyStandNow_AndNotOnceOneIsGone()
    {
        using var host = new TestHost();
        var v = LevelFixture.Open(host);
        var hud = LevelFixture.Hud;
        var (tool, target) = ToolAndTarget();
        v.ShowMoveHand(tool, target, 1f);
        // Hidden before a frame has passed, so the hint must be remembered from the call itself.
        v.HideMoveHand();
        tool.position = new Vector3(2f, 2f, 0f);
        host.StepSeconds(BaseGameViewController.IdleHintDelay + 0.1f);
        // The start is read when the hint returns: the tool's new (2, 2), not the A it was shown
        // with.
        Assert.Equal(new HintShown(HintGesture.Drag, tool.position, B), hud.CurrentHint);

        v.HideMoveHand();
        // Gone means inactive here; the node still exists.
        tool.gameObject.SetActive(false);
        host.StepSeconds(BaseGameViewController.IdleHintDelay * 2 + 0.1f);
        Assert.Null(hud.CurrentHint);

        // Cleared before the tool is switched on again, so the inactive tool can no longer be what
        // keeps the hint away.
        v.ClearIdleHint();
        tool.gameObject.SetActive(true);
        host.StepSeconds(BaseGameViewController.IdleHintDelay * 2 + 0.1f);
        Assert.Null(hud.CurrentHint);
    }
}
