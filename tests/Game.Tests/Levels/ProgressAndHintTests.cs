/*
 * Checks the keyed progress bar, the view's timed use of the same bar, the step bar with its
 * smileys, and the layer of tap, lean and eating hints. Most tests open the bare level through the
 * local Open helper, then call the bar directly or send Messenger events, as game code can do
 * without holding a reference. The keyed bar has a stored value per key, a fill on screen and a
 * queued amount still to be added, and these can differ until frames have run. That is why some
 * checks come straight after a call and others only after stepping.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Levels;

/// <summary>The keyed progress bar, the view's timer and meter on it, the step bar and the hint layer.</summary>
public class ProgressAndHintTests
{
    /// <summary>
    /// Runs the level for a second before handing out the bar, so the tests start after its opening
    /// frames. The bar is the one the view itself drives, so view and bar calls act on the same
    /// fill.
    /// </summary>
    private static (BareView view, ProgressIndicator bar) Open(TestHost host)
    {
        var view = LevelFixture.Open(host);
        host.StepSeconds(1f);
        return (view, view.indicator!);
    }

    /// <summary>
    /// Reads the fill on screen, which can lag behind the value last set for a key.
    /// </summary>
    private static float Fill(ProgressIndicator bar) => bar.progress!.fillAmount;

    [Fact]
    public void Set_OpensANewKeyOnly_JumpsWhenAnotherKeyIsShown_AndTheQueueIsReplacedNotAdded()
    {
        using var host = new TestHost();
        var (_, bar) = Open(host);
        // The first set for an unknown key only registers it: the 0.5 is dropped, the stored value
        // is 0 and no key becomes current.
        bar.setProgress("k", 0.5f);
        Assert.Equal(0f, bar.GetProgress("k"));
        Assert.Equal("", bar.m_currentProgressKey);
        bar.showProgress("other");
        // The key is known now but another one is on show, so the bar switches to it and the fill
        // jumps to 0.3 with no frame in between. The stored value is still 0 at this point.
        bar.setProgress("k", 0.3f);
        Assert.Equal(0.3f, Fill(bar), 3);
        Assert.Equal("k", bar.m_currentProgressKey);
        Assert.Equal(0f, bar.GetProgress("k"));

        // From a fill of 0.3 the first call queues 0.2 and the second replaces that with 0.1. Had
        // they added up, the queue would hold 0.3 and the fill would run past 0.4.
        bar.setProgress("k", 0.5f);
        bar.setProgress("k", 0.4f);
        Assert.Equal(0.1f, bar.m_tempAddPercent, 3);
        host.Step(10);
        Assert.Equal(0.4f, Fill(bar), 2);

        bar.setProgress("k", Fill(bar) + 0.005f);
        host.Step(5);
        Assert.Equal(0.4f, Fill(bar), 2);
    }

    /// <summary>
    /// A target of 0 means no further set. The rows show that 0.9 needs a second set to 1, while
    /// 0.995 is close enough to finish without one.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 1f)]
    [InlineData(0.995f, 0f)]
    [InlineData(1f, 0f)]
    public void AKeyReachingOne_Finishes_ShowsOneHundred_HidesAndEmpties_AndIsNotShownAgain(float start, float target)
    {
        using var host = new TestHost();
        var (_, bar) = Open(host);
        bar.showProgress("other");
        // This set only opens the key; the next one carries the starting value.
        bar.setProgress("k", 0f);
        bar.setProgress("k", start);
        if (target > 0) bar.setProgress("k", target);
        // The bar empties itself on finishing, so the highest fill has to be recorded while frames
        // run; reading it afterwards would give 0.
        var tracker = new ProgressTracker(bar);
        host.StepUntil(() => bar.completedProgressDic.ContainsKey("k"), 30);
        Assert.True(bar.completedProgressDic.ContainsKey("k"));
        Assert.Equal("100%", bar.text!.text);
        host.StepSeconds(0.4f);
        Assert.False(bar.background!.gameObject.activeSelf);
        Assert.Equal(0f, Fill(bar));
        // A finished key is refused until its data is cleared, after which the same call shows the
        // bar again.
        bar.showProgress("k");
        Assert.False(bar.background.gameObject.activeSelf);
        bar.clearProgressData("k");
        bar.showProgress("k");
        Assert.True(bar.background.gameObject.activeSelf);
        Assert.True(tracker.MaxFill >= 0.99f);
    }

    private sealed class ProgressTracker
    {
        public float MaxFill;
        /// <summary>
        /// The tween serves only as a per-frame callback: its own value is ignored, and its length
        /// of 100 s outlasts the test.
        /// </summary>
        public ProgressTracker(ProgressIndicator bar) => Tweens.To(() => 0f, _ => MaxFill = MathF.Max(MaxFill, bar.progress!.fillAmount), 1f, 100f);
    }

    [Fact]
    public void EventBus_DrivesTheBar_HideStopsGrowth_AndTheNextShowResumesAtTheStoredValue()
    {
        using var host = new TestHost();
        var (_, bar) = Open(host);
        // The show event comes first so that the key is known when the value arrives; a set on an
        // unknown key would lose the 0.5.
        Messenger.DispatchEvent(ProgressIndicator.EVENT_SHOW_PROGRESS, "Foam");
        Messenger.DispatchEvent(ProgressIndicator.EVENT_SET_PROGRESS, "Foam", 0.5f);
        Assert.True(bar.background!.gameObject.activeSelf);
        host.Step(20);
        Messenger.DispatchEvent(ProgressIndicator.EVENT_HIDE_PROGRESS);
        float stopped = Fill(bar);
        host.Step(20);
        Assert.Equal(stopped, Fill(bar));
        Messenger.DispatchEvent(ProgressIndicator.EVENT_SHOW_PROGRESS, "Foam");
        // Showing the key again puts the fill at the stored 0.5 at once, wherever the hide had
        // stopped it.
        Assert.Equal(0.5f, Fill(bar), 3);
    }

    [Fact]
    public void ShowIndicator_FillsForItsTime_ThenRunsItsActionOnceAfterTheBarShrinks()
    {
        using var host = new TestHost();
        var (view, bar) = Open(host);
        int actions = 0;
        double start = host.Now;
        double at = 0;
        view.ShowIndicator("1", 2f, () => { actions++; at = host.Now - start; });
        // The looping sound accompanies the filling; a one-off sound replaces it at the end, and
        // the loop must then be gone from the audio manager.
        Assert.Contains(host.Sounds, s => s.clip.EndsWith("star1", StringComparison.Ordinal) && s.loop);
        host.StepSeconds(1f);
        Assert.InRange(Fill(bar), 0.45f, 0.55f);
        host.StepSeconds(1.5f);
        Assert.Equal(1, actions);
        // The fill takes 2 s and the bar's shrinking about 0.3 s more, so the action falls near
        // 2.3 s and not at the moment the bar is full.
        Assert.InRange(at, 2.28, 2.36);
        Assert.Contains(host.Sounds, s => s.clip.EndsWith("magic", StringComparison.Ordinal) && !s.loop);
        Assert.Null(AudioManager.Instance.GetMusicByPath("magic/star1"));
        // A further second gives a repeated action the chance to show itself.
        host.StepSeconds(1f);
        Assert.Equal(1, actions);
    }

    /// <summary>Where the mark stands along the fill: 0 at its left end, 1 at its right end (world units).</summary>
    private static float MarkAlongFill(ProgressIndicator bar)
    {
        var corners = new Vector3[4];
        bar.progress!.rectTransform.GetWorldCorners(corners);
        // Corner 0 is taken as the left end and corner 3 as the right. A mark midway gives 0.5,
        // and the result is not clamped, so a mark past the end reads above 1.
        return (bar.mark!.transform.position.x - corners[0].x) / (corners[3].x - corners[0].x);
    }

    [Fact]
    public void TheMarkRidesTheFillFront_AsTheViewsTimer_AndAsTheKeyedBar()
    {
        using var host = new TestHost();
        var (view, bar) = Open(host);
        view.ShowIndicator("timer", 2f, null);
        host.StepSeconds(0.5f);
        // A quarter of the 2 s timer has run, so the mark should be near 0.25; the later checks at
        // 1 s and 1.95 s expect about 0.5 and 0.975.
        Assert.InRange(MarkAlongFill(bar), 0.18f, 0.32f);
        host.StepSeconds(0.5f);
        Assert.InRange(MarkAlongFill(bar), 0.4f, 0.6f);
        host.StepSeconds(0.95f);
        Assert.InRange(MarkAlongFill(bar), 0.95f, 1.15f);
        // Lets the timer end and the bar shrink away before the same bar is used with a key.
        host.StepSeconds(1f);

        bar.showProgress("k");
        bar.setProgress("k", 0.5f);
        host.StepSeconds(1.5f);
        Assert.Equal(0.5f, Fill(bar), 3);
        Assert.InRange(MarkAlongFill(bar), 0.45f, 0.55f);
    }

    [Fact]
    public void StepBar_ChangesItsSmileyOnTheFirstUpdateTowardsItsMark()
    {
        using var host = new TestHost();
        host.LoadScene("s", () =>
        {
            var c = Engine.Canvas.Create("Canvas", 0);
            var go = GameObject.CreateUI("step", c.transform);
            var s = go.AddComponent<StepProgressIndicator>();
            // Makes a named image under the step bar's object; the component's fields are filled
            // by hand because no prefab is loaded.
            Image Img(string n) => GameObject.CreateUI(n, go.transform).AddComponent<Image>();
            s.background = Img("bg");
            s.doneMark = Img("done");
            s.progress = Img("fill");
            s.smile1 = Img("s1");
            s.smile2 = Img("s2");
            s.smile3 = Img("s3");
        });
        host.Step();
        var bar = Engine.Object.FindObjectOfType<StepProgressIndicator>()!;
        Assert.True(bar.smile1!.gameObject.activeSelf);
        Assert.False(bar.smile2!.gameObject.activeSelf);
        // The target is 0.8 over 1 s. After one frame the fill is still below 0.1 but the second
        // smiley is up, so the face follows the target and not the current fill.
        bar.SetProgressTo(0.8f, 1f);
        host.Step();
        Assert.True(bar.smile2.gameObject.activeSelf);
        Assert.False(bar.smile1.gameObject.activeSelf);
        Assert.True(bar.progress!.fillAmount < 0.1f);
    }

    [Fact]
    public void HintLayer_MakesEachIndicatorOnce_LeanRocksWithoutStacking_EatParticleWaitsForItsRun()
    {
        using var host = new TestHost();
        Open(host);
        var layer = Engine.Object.FindObjectOfType<GameIndicatior>()!;
        // Hide is sent before this test has shown a tap, so the layer must cope with having
        // nothing to hide.
        Messenger.DispatchEvent(GameIndicatior.EVENT_HIDE_TAP);
        Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_TAP, new Vector3(1f, 2f, 0f));
        var tap = layer.tapIndicator!;
        Assert.Equal(new Vector2(1f, 2f), (Vector2)tap.position);
        Messenger.DispatchEvent(GameIndicatior.EVENT_HIDE_TAP);
        Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_TAP, new Vector3(-1f, 0f, 0f));
        // The second show must reuse the same object, moved and switched on again, so hints do not
        // pile up over a level.
        Assert.Same(tap, layer.tapIndicator);
        Assert.True(tap.gameObject.activeSelf);

        Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_LEAN, Vector3.zero, true);
        // A repeated show must replace the rocking tween: two running on one transform would fight
        // over its angle. The scale of -1 is the mirrored form used for a tilt to the right.
        Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_LEAN, Vector3.zero, true);
        var lean = layer.leanIndicator!;
        Assert.Single(Tweens.TweensOf(lean));
        Assert.Equal(-1f, lean.localScale.x);
        host.StepSeconds(0.5f);
        Assert.Equal(10f, lean.localEulerAngles.z, 0);
        Messenger.DispatchEvent(GameIndicatior.EVENT_HIDE_LEAN);
        Assert.Empty(Tweens.TweensOf(lean));
        Assert.False(lean.gameObject.activeSelf);

        Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_EAT_PARTICLE, new Vector3(1f, 1f, 0f));
        var eat = layer.eatParticle!;
        host.Step();
        // The first run is still playing, so this request is ignored and the particle stays at (1,
        // 1) and does not jump to (-2, -2).
        Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_EAT_PARTICLE, new Vector3(-2f, -2f, 0f));
        Assert.Equal(new Vector2(1f, 1f), (Vector2)eat.transform.position);
        }

    /// <summary>
    /// In the middle the indicator stands on the side asked for. At 3.3 or -3.3 that side would
    /// leave the screen, so it flips: x = 3.3 with right asked for gives side -1.
    /// </summary>
    [Theory]
    [InlineData(0f, true, 1f)]
    [InlineData(0f, false, -1f)]
    [InlineData(3.3f, true, -1f)] // near the right edge: the other side
    [InlineData(-3.3f, false, 1f)]
    public void The_lean_indicator_stands_beside_the_thing_to_tilt_above_the_other_hints(float x, bool right, float side)
    {
        using var host = new TestHost();
        Open(host);
        var layer = Engine.Object.FindObjectOfType<GameIndicatior>()!;
        // A tap hint is put up first, so that the sibling check below has another hint for the
        // lean indicator to be above.
        Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_TAP, new Vector3(1f, 2f, 0f));
        var thing = new Vector3(x, 1f, 0f);
        Messenger.DispatchEvent(GameIndicatior.EVENT_SHOW_LEAN, thing, right);
        host.Step();
        var lean = (RectTransform)layer.leanIndicator!;
        // The distance is one LeanBeside along x with the height unchanged; the sign of side says
        // which way.
        Assert.Equal(thing.x + side * GameIndicatior.LeanBeside, lean.position.x, 3);
        Assert.Equal(thing.y, lean.position.y, 3);
        // The on-screen rectangle is tested in pixels: it must lie within the screen's width and
        // must not contain the point to tilt.
        var r = host.Of(lean);
        Assert.True(r.xMin >= 0 && r.xMax <= Screen.width, "the indicator is off the screen");
        // Beside the point it tilts, not over it.
        var at = host.WorldToScreen(thing);
        Assert.False(r.Contains(at), "the indicator covers the thing to tilt");
        // The last sibling is drawn on top, so the lean indicator has to hold the highest index in
        // the layer.
        Assert.Equal(layer.transform.childCount - 1, lean.GetSiblingIndex());
        // The layer is drawn above the HUD's tools.
        var hud = layer.transform.parent!;
        Assert.True(layer.transform.GetSiblingIndex() > hud.Find(BaseGameUIController.ToolsName)!.GetSiblingIndex());
    }
}
