/*
 * Drives the Next and Before buttons and checks what happens between a press and the following
 * step: when input is blocked, when the snapshot is taken, and when the step's action runs. Most
 * tests open a level, ask for a button, press it through PressWhenReady and then step the host by
 * frames or seconds. BlockLayer.blocks is shared state that the tests read to see whose blocker is
 * up. The last test covers the helpers that slide objects in from the sides and park them.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>Next, Before and the step hand-over with its snapshot transition.</summary>
public class StepHandOverTests
{
    /// <summary>
    /// Waits for both the active object and its enabled UITouchScale, because a button is visible
    /// before it takes presses; a click sent on the first visible frame would be lost.
    /// </summary>
    private static void PressWhenReady(LevelDriver d, RectTransform btn)
    {
        d.WaitUntil(() => btn.gameObject.activeSelf && btn.GetComponent<UITouchScale>()!.enabled, 2f, "the button");
        d.Host.Click(d.Screen(btn.position));
    }

    [Fact]
    public void WaitNextStep_BlocksAtThePress_SnapshotsAfterTheDelay_HandsOverAndFadesTheOverlayToZero()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var d = new LevelDriver(host) { Step = "hand-over" };
        // Run hands back a function that tells whether the coroutine has ended, so the test can
        // look at it between frames.
        var ended = LevelFixture.Run(view, view.WaitNextStep(null, 0.3f));
        var wave = view.wave!.GetComponent<SpriteRenderer>()!;
        Assert.Null(wave.sprite);

        PressWhenReady(d, LevelFixture.Hud.btnNext!);
        long pressed = host.Frame;
        Assert.Single(BlockLayer.blocks);
        Assert.False(ended());

        // The appearance of a sprite on the wave marks the snapshot. It may come one frame short
        // of the 0.3 second delay or up to two frames over, and the blocker must still be up.
        d.WaitUntil(() => wave.sprite != null, 1f, "the snapshot");
        long shot = host.Frame;
        Assert.InRange(shot - pressed, LevelFixture.FramesFor(0.3f) - 1, LevelFixture.FramesFor(0.3f) + 2);
        Assert.Single(BlockLayer.blocks);
        // Held in a local, because the wave has dropped its sprite by the time the texture is
        // checked again.
        var snapshot = wave.sprite!.texture;
        Assert.Equal(BaseGameViewController.CanvasSize().x, snapshot.width);

        // The order is fixed by frames: the first one removes the blocker and hides Next, the
        // second ends the coroutine. The overlay is still almost opaque then, so the next step
        // begins underneath it.
        host.Step();
        Assert.Empty(BlockLayer.blocks);
        Assert.False(LevelFixture.Hud.btnNext!.gameObject.activeSelf);
        host.Step();
        Assert.True(ended());
        Assert.True(wave.color.a > 0.95f);

        host.StepSeconds(2.1f);
        // The fade has to reach both the sprite's colour and the material's _Color.
        Assert.Equal(0f, wave.color.a);
        Assert.Equal(0f, wave.material!.GetColor("_Color").a);
        // Faded out, the screen-sized snapshot is let go.
        Assert.Null(wave.sprite);
        Assert.True(snapshot == null); // destroyed
    }

    [Fact]
    public void NextStep_RunsTheNextStepAfterItsOwnBlockerIsGone_SoABlockerThatStepPushesStays()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var d = new LevelDriver(host) { Step = "hand-over" };
        // The step adds 1 and its Next adds 10, so 11 at the end means one run of each; a repeated
        // step would give 12, a repeated Next 21.
        int runs = 0;
        view.NextStep(() =>
        {
            runs++;
            BlockLayer.Show("BlockLayer2");
            view.ShowNextBtn(() => runs += 10);
        }, 0.3f);
        PressWhenReady(d, LevelFixture.Hud.btnNext!);
        // Twice the 0.3 second delay, enough for the snapshot and the hand-over to finish.
        host.StepSeconds(0.6f);
        Assert.Equal(1, runs);
        // The step's own blocker is the one left, and the Next button it asked for stays.
        Assert.Single(BlockLayer.blocks);
        BlockLayer.Remove(0);
        PressWhenReady(d, LevelFixture.Hud.btnNext!);
        host.Step();
        Assert.Equal(11, runs);
    }

    [Fact]
    public void StepButton_IgnoresRepeatedShowsAndEarlyPresses_RunsItsActionOnce_AndKeepsAListenerItsActionAdds()
    {
        using var host = new TestHost();
        LevelFixture.Open(host);
        var hud = LevelFixture.Hud;
        var before = hud.btnbefore!;
        var d = new LevelDriver(host);
        var calls = new List<string>();
        // The second request comes while the first still stands and must not replace its action.
        // The click after five frames is too early to count, and the one after the real press
        // finds the button already used.
        hud.ShowBeforeStepBtn(() => calls.Add("first"));
        hud.ShowBeforeStepBtn(() => calls.Add("second"));
        host.Step(5);
        host.Click(d.Screen(before.position));
        Assert.Empty(calls);
        PressWhenReady(d, before);
        host.Click(d.Screen(before.position));
        Assert.Equal(new[] { "first" }, calls);
        Assert.Equal(Vector3.zero, before.localScale);

        // The action asks for the same button while its own press is being handled. If the old
        // listeners were cleared after the action ran, "chained" would be lost.
        hud.ShowBeforeStepBtn(() => { calls.Add("again"); hud.ShowBeforeStepBtn(() => calls.Add("chained")); });
        PressWhenReady(d, before);
        PressWhenReady(d, before);
        Assert.Equal(new[] { "first", "again", "chained" }, calls);
    }

    [Fact]
    public void NextPulsesOnceItStandsReady_BeforeDoesNot_AndAClearedNextPopsInAgainFromNothing()
    {
        using var host = new TestHost();
        var view = LevelFixture.Open(host);
        var d = new LevelDriver(host) { Step = "pulse" };
        var next = LevelFixture.Hud.btnNext!;
        var before = LevelFixture.Hud.btnbefore!;
        view.ShowNextBtn(null);
        view.ShowBeforeBtn(null);
        d.WaitUntil(() => next.GetComponent<UITouchScale>()!.enabled, 1f, "Next to arrive");
        // Starting values lie outside the expected scales, so the first sampled frame replaces
        // both. Before is checked on the same 90 frames and must hold its resting scale
        // throughout.
        float top = 0f, low = 9f;
        for (int i = 0; i < 90; i++)
        {
            host.Step();
            top = Math.Max(top, next.localScale.x);
            low = Math.Min(low, next.localScale.x);
            Assert.Equal(BaseGameUIController.StepButtonScale, before.localScale.x, 3);
        }
        Assert.True(top > BaseGameUIController.NextPulseScale - 0.01f, "Next grows " + top);
        Assert.True(low < BaseGameUIController.StepButtonScale + 0.01f, "and shrinks back " + low);

        // Puts the tap hand on Next first, so that clearing the button has to take the hand away
        // as well.
        LevelFixture.Hud.ShowHandClickTip(next.position);
        view.ClearNextBtn();
        host.StepSeconds(1f);
        Assert.Equal(0f, next.localScale.x);
        Assert.False(LevelFixture.Hud.handClickTip!.gameObject.activeSelf, "no tap hand left where Next was");
        view.ShowNextBtn(null);
        host.Step();
        // One frame after the request the scale must be above nothing yet clearly below its
        // resting size, which shows the pop starts over and does not resume at full size.
        Assert.InRange(next.localScale.x, 0.01f, BaseGameUIController.StepButtonScale - 0.1f);
    }

    [Fact]
    public void ASceneWithoutNextButton_IgnoresShowRequests()
    {
        using var host = new TestHost();
        // With the button gone, NextStep must drop the request without pushing a blocker, as no
        // press could ever come to lift it.
        var view = LevelFixture.Open(host, f => Engine.Object.DestroyImmediate(GameObject.Find("NextBtn")!));
        Assert.Null(LevelFixture.Hud.btnNext);
        bool ran = false;
        view.NextStep(() => ran = true, 0.3f);
        host.StepSeconds(1f);
        Assert.False(ran);
        Assert.Empty(BlockLayer.blocks);
    }

    [Fact]
    public void SidesOfTheStage_ShowTransformBringsParkedObjectsBack()
    {
        using var host = new TestHost();
        LevelFixture.Open(host);
        // The slide covers 7.68 units towards the centre from either side: 10 - 7.68 = 2.32 and
        // -10 + 7.68 = -2.32. SetupTransform below uses the same distance outwards, from 0 to
        // 7.68.
        foreach (var (start, end) in new[] { (10f, 2.32f), (-10f, -2.32f) })
        {
            var t = new GameObject("slide").transform;
            t.position = new Vector3(start, 0f, 0f);
            bool done = false;
            BaseGameUIController.ShowTransform(t, () => done = true, true);
            host.StepSeconds(0.75f);
            Assert.True(done);
            Assert.Equal(end, t.position.x, 3);
        }
        var p = new GameObject("park").transform;
        p.position = new Vector3(0f, 1f, 0f);
        BaseGameUIController.SetupTransform(p);
        Assert.Equal(7.68f, p.position.x, 3);
    }
}
