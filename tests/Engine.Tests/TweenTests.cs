/*
 * Checks easing formulas, tweens, sequences, curves and gradients by stepping a TestHost and
 * comparing values with hand-worked ones. A host step is a sixtieth of a second, so Step(30) is
 * half a second and frame counts stand for times throughout. Each test that runs tweens makes its
 * host first, then the tweens, and then steps; apart from calls that write at once, such as From,
 * Restart or a completing kill, values move only inside Step. Tweens read and write either locals,
 * through getter and setter lambdas, or properties of scene objects.
 */
using System.Collections;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class TweenTests
{
    /// <summary>
    /// Loose enough for the float error that builds up when many sixtieths of a second are added;
    /// tests of exact ends pass a tighter bound.
    /// </summary>
    private const float Eps = 1e-3f;

    private static void Near(float expected, float actual, float eps = Eps) => Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");
    /// <summary>
    /// Measures the length of the difference, so one tolerance bounds the axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps) => Assert.True((expected - actual).magnitude <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// The in and out rows mirror each other by in(t) = 1 - out(1 - t): InBounce at 0.5 is 1 -
    /// 0.765625 = 0.234375, and InElastic is 1 - 1.015625 = -0.015625. Back and elastic leave the
    /// range 0 to 1 on purpose, so results must not be clamped. Expected values carry about five
    /// decimals, which the tolerance of 1e-4 allows for.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.3f, 0.3f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.InQuint, 0.5f, 0.03125f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.5f, 0.96875f)]
    [InlineData(Ease.InCirc, 0.5f, 0.13397f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.86603f)]
    [InlineData(Ease.InBack, 0.5f, -0.08770f)]
    [InlineData(Ease.OutBack, 0.5f, 1.08770f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.OutElastic, 0.5f, 1.015625f)]
    [InlineData(Ease.InElastic, 0.5f, -0.015625f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void EasesMatchKnownValues(Ease ease, float t, float expected) => Near(expected, Easing.Evaluate(ease, t), 1e-4f);

    /// <summary>
    /// A bare power of two does not reach its ends: 2^-10 is about 0.001, far above the 1e-5
    /// allowed here. The expo and elastic curves therefore pass only if their ends are made exact.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear)] [InlineData(Ease.InSine)] [InlineData(Ease.OutQuad)] [InlineData(Ease.InOutCubic)] [InlineData(Ease.InOutQuart)]
    [InlineData(Ease.OutQuint)] [InlineData(Ease.InOutExpo)] [InlineData(Ease.InOutCirc)] [InlineData(Ease.InOutBack)] [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.InOutBounce)] [InlineData(Ease.OutElastic)] [InlineData(Ease.InBack)]
    public void EasesStartAtZeroAndEndAtOne(Ease ease)
    {
        Near(0, Easing.Evaluate(ease, 0), 1e-5f);
        Near(1, Easing.Evaluate(ease, 1), 1e-5f);
    }

    [Fact]
    public void OvershootChangesBack()
    {
        // With out-back as 1 + (s + 1)(t - 1)^3 + s(t - 1)^2, t = 0.6 gives about 1.10 for the
        // usual s of 1.70158 and 1.32 for s = 4, so a larger overshoot reaches higher at this
        // point.
        Assert.True(Easing.Evaluate(Ease.OutBack, 0.6f, 4f) > Easing.Evaluate(Ease.OutBack, 0.6f));
    }

    [Fact]
    public void MoveRunsOnDefaultOutQuadAndEndsExactly()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        bool done = false;
        var t = go.transform.TweenMove(new Vector3(2, 0, 0), 1f).OnComplete(() => done = true);
        Assert.IsType<Tweener>(t);
        host.Step(30);
        Near(2 * 0.75f, go.transform.position.x);  // out-quad at one half
        Assert.True(t.IsPlaying());
        host.Step(30);
        // The bound is a hundred times tighter than the default, because the last step must land
        // on the end value itself and not on a sum of steps.
        Near(new Vector3(2, 0, 0), go.transform.position, 1e-5f);
        Assert.True(done);
        // A finished tween goes inactive by itself unless told to stay; the scene component test
        // below turns that off.
        Assert.False(t.IsActive());
    }

    [Fact]
    public void DelayHoldsTheStart()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        go.transform.position = new Vector3(1, 0, 0);
        go.transform.TweenMoveX(3, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        go.transform.position = new Vector3(2, 0, 0); // the start is read when the delay has passed
        host.Step(30);
        // The tolerance admits one frame of movement, 1/30 of a unit here, in case the step that
        // ends the delay already moves the object.
        Near(2, go.transform.position.x, 0.05f);
        host.Step(15);
        // Halfway from 2 to 3. A start read at creation would run from 1 to 3 and show 2 at this
        // moment.
        Near(2.5f, go.transform.position.x);
        host.Step(15);
        Near(3, go.transform.position.x);
    }

    /// <summary>
    /// Restart goes back to 0 for each loop and so ends on 10. Yoyo turns round each loop, so an
    /// even count ends at the start and an odd one at the end value. Incremental begins each loop
    /// where the last one stopped: 10, 20, 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]   // ends at the end value
    [InlineData(LoopType.Yoyo, 2, 0f)]       // there and back
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void LoopsEndWhereTheyShould(LoopType type, int loops, float end)
    {
        using var host = new TestHost();
        float v = 0; int steps = 0; bool done = false;
        Tweens.To(() => v, x => v = x, 10, 0.5f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => done = true);
        // Stops one frame short of the total, 89 of 90 for three loops, so the next single step
        // proves that completion falls on the exact frame, neither early nor late.
        host.Step(30 * loops - 1);
        Assert.False(done);
        host.Step();
        Assert.True(done);
        Near(end, v);
        // The last loop counts as a step too, so OnStepComplete runs once per loop, including the
        // one that completes the tween.
        Assert.Equal(loops, steps);
    }

    [Fact]
    public void YoyoMidwayRunsBack()
    {
        using var host = new TestHost();
        float v = 0;
        Tweens.To(() => v, x => v = x, 10, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        // Ninety frames are 1.5 s: one second up to 10, then half of the way back down to 5.
        host.Step(90);
        Near(5, v);
    }

    [Fact]
    public void EndlessLoopsKeepRunningUntilKilled()
    {
        using var host = new TestHost();
        float v = 0;
        // A loop count of -1 means no end, so only Kill stops this tween.
        var t = Tweens.To(() => v, x => v = x, 1, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        host.Step(600);
        Assert.True(t.IsPlaying());
        Near(0, v); // an even number of half-second loops
        t.Kill();
        // A tween still alive would be at 0.5 after these 15 frames, so staying at 0 shows the
        // kill took hold.
        host.Step(15);
        Near(0, v);
    }

    [Fact]
    public void SequenceTimingWithAppendJoinInsertAndInterval()
    {
        using var host = new TestHost();
        float a = 0, b = 0, c = 0;
        var log = new List<(string what, long frame)>();
        // Append places an item at the current end of the sequence, Join at the start of the item
        // appended last, and Insert at an absolute time. Joined and inserted tweens lengthen the
        // sequence only if they run past its end, which neither does here, so the duration stays
        // at 1 + 0.5.
        var s = Tweens.Sequence();
        s.Append(Tweens.To(() => a, x => a = x, 1, 1f).SetEase(Ease.Linear));       // 0 .. 1
        s.Join(Tweens.To(() => b, x => b = x, 1, 0.5f).SetEase(Ease.Linear));       // 0 .. 0.5
        s.AppendInterval(0.5f);                                                     // 1 .. 1.5
        s.AppendCallback(() => log.Add(("callback", host.Frame)));                  // 1.5
        s.Insert(0.5f, Tweens.To(() => c, x => c = x, 1, 0.5f).SetEase(Ease.Linear)); // 0.5 .. 1
        s.OnComplete(() => log.Add(("done", host.Frame)));
        Near(1.5f, s.Duration());
        host.Step(15);
        Near(0.25f, a); Near(0.5f, b); Near(0, c);
        host.Step(30);
        Near(0.75f, a); Near(1, b); Near(0.5f, c);
        host.Step(30); // 1.25 s
        Near(1, a); Near(1, c);
        Assert.Empty(log);
        host.Step(15); // 1.5 s
        // Both fall on frame 90, 1.5 × 60. The callback sits at the very end of the sequence and
        // must still run, and run before the sequence's own completion.
        Assert.Equal(new[] { ("callback", 90L), ("done", 90L) }, log);
    }

    [Fact]
    public void PrependShiftsAndNestedDelaysCount()
    {
        using var host = new TestHost();
        float a = 0, b = 0;
        var s = Tweens.Sequence();
        s.Append(Tweens.To(() => a, x => a = x, 1, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f)); // 0.5 .. 1 after prepend: 1 .. 1.5
        s.Prepend(Tweens.To(() => b, x => b = x, 1, 0.5f).SetEase(Ease.Linear));               // 0 .. 0.5
        s.PrependInterval(0.5f);                                                              // everything +0.5
        // The final layout is the interval from 0 to 0.5, b from 0.5 to 1, the delay of a from 1
        // to 1.5, and a itself from 1.5 to 2. A member's own delay counts as part of its length,
        // which is why the total is 2 and not 1.5.
        Near(2f, s.Duration());
        host.Step(60); // 1.0: b done, a waiting in its delay
        Near(1, b); Near(0, a);
        host.Step(45); // 1.75
        Near(0.5f, a);
    }

    [Fact]
    public void SequenceLoopsRestartTheirMembers()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        var s = Tweens.Sequence();
        s.Append(go.transform.TweenMoveX(1, 0.5f).SetEase(Ease.Linear));
        s.Append(go.transform.TweenMoveY(1, 0.5f).SetEase(Ease.Linear));
        s.SetLoops(2, LoopType.Restart);
        host.Step(60);
        Near(new Vector3(1, 1, 0), go.transform.position);
        host.Step(15); // first quarter of the second loop
        // The restart has to put back both members at once: y is 0 again although its tween does
        // not come round until the second half of the loop. Resetting only the running member
        // would leave y at 1.
        Near(new Vector3(0.5f, 0, 0), go.transform.position);
        host.Step(45);
        Near(new Vector3(1, 1, 0), go.transform.position);
        Assert.False(s.IsActive());
    }

    [Fact]
    public void YoyoSequenceRunsBackToItsStart()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        int calls = 0;
        var s = Tweens.Sequence();
        s.Append(go.transform.TweenMoveX(1, 0.5f).SetEase(Ease.Linear));
        // The callback sits at 0.5 s between the two tweens, so the playhead crosses it at frame
        // 30 going forward and at frame 90 coming back.
        s.AppendCallback(() => calls++);
        s.Append(go.transform.TweenScale(2, 0.5f).SetEase(Ease.Linear));
        s.SetLoops(2, LoopType.Yoyo);
        host.Step(60);
        Near(1, go.transform.position.x); Near(new Vector3(2, 2, 2), go.transform.localScale);
        host.Step(15); // backwards through the scale first
        Near(1, go.transform.position.x); Near(new Vector3(1.5f, 1.5f, 1.5f), go.transform.localScale);
        // The remaining 45 frames finish the scale and then undo the move, so members run
        // backwards in reverse order and end on their start values.
        host.Step(45);
        Near(0, go.transform.position.x); Near(Vector3.one, go.transform.localScale);
        Assert.False(s.IsActive());
        Assert.Equal(2, calls); // passed once each way
    }

    [Fact]
    public void KillWithAndWithoutComplete()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        int completions = 0;
        go.transform.TweenMoveX(4, 1f).OnComplete(() => completions++);
        host.Step(10);
        Assert.True(Tweens.IsTweening(go.transform));
        // The kill methods return how many tweens they ended. Without completion the object stays
        // where the last step left it and OnComplete does not run.
        Assert.Equal(1, go.transform.KillTweens());
        var x = go.transform.position.x;
        host.Step(10);
        Assert.Equal(x, go.transform.position.x);
        Assert.Equal(0, completions);
        Assert.False(Tweens.IsTweening(go.transform));

        go.transform.TweenMoveX(-4, 1f).OnComplete(() => completions++);
        go.transform.TweenScale(2, 1f);
        host.Step(10);
        // Completing a kill writes the end values at once, without another step, and runs
        // OnComplete. The count is 2 for the move and the scale, while completions becomes 1
        // because only this move has a callback that ran.
        Assert.Equal(2, Tweens.Kill(go.transform, complete: true));
        Near(-4, go.transform.position.x, 1e-5f);
        Near(new Vector3(2, 2, 2), go.transform.localScale, 1e-5f);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void KillByIdAndKillAll()
    {
        using var host = new TestHost();
        float a = 0, b = 0, c = 0;
        Tweens.To(() => a, x => a = x, 1, 1).SetId("pulse");
        Tweens.To(() => b, x => b = x, 1, 1).SetId("pulse");
        var other = Tweens.To(() => c, x => c = x, 1, 1).SetId(7);
        // No step has run yet, so the values of 1 below come from the kill itself. An id may be a
        // string or a number, and only tweens with an equal id are touched.
        Assert.Equal(2, Tweens.KillById("pulse", complete: true));
        Assert.Equal(1, a); Assert.Equal(1, b);
        Assert.True(other.IsActive());
        // Only the tween with id 7 is left to count, as the two killed by id are no longer active.
        Assert.Equal(1, Tweens.KillAll());
        Assert.False(other.IsActive());
    }

    [Fact]
    public void CompletionsInTheSameFrameRunInCreationOrder()
    {
        using var host = new TestHost();
        var order = new List<string>();
        float v = 0;
        // Created with different durations and delays that all end at 0.5 s, and a sequence among them.
        Tweens.To(() => v, x => v = x, 1, 0.5f).OnComplete(() => order.Add("first"));
        Tweens.DelayedCall(0.5f, () => order.Add("second"));
        Tweens.To(() => v, x => v = x, 1, 0.25f).SetDelay(0.25f).OnComplete(() => order.Add("third"));
        var s = Tweens.Sequence().AppendInterval(0.2f).Append(Tweens.To(() => v, x => v = x, 2, 0.3f));
        s.OnComplete(() => order.Add("fourth"));
        Tweens.To(() => v, x => v = x, 1, 0.5f).OnComplete(() => order.Add("fifth"));
        // Frame 29 must be too early for all five and frame 30 right for all five, so rounding in
        // sums such as 0.25 + 0.25 or 0.2 + 0.3 must not shift an end by a frame. Within the
        // frame, creation order decides, not duration, delay or kind.
        host.Step(29);
        Assert.Empty(order);
        host.Step();
        Assert.Equal(new[] { "first", "second", "third", "fourth", "fifth" }, order);
    }

    [Fact]
    public void RelativeMovesAddToTheStart()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        go.transform.position = new Vector3(1, 2, 0);
        go.transform.TweenMove(new Vector3(1, -1, 0), 0.5f).SetRelative();
        // A relative end is added to the start, axis by axis: scale (1, 1, 1) plus (1, 1, 0) gives
        // (2, 2, 1), so z stays at 1.
        go.transform.TweenScale(new Vector3(1, 1, 0), 0.5f).SetRelative();
        host.Step(30);
        Near(new Vector3(2, 1, 0), go.transform.position);
        Near(new Vector3(2, 2, 1), go.transform.localScale);
        // A relative move by zero leaves the object where it is.
        go.transform.TweenMoveX(0, 0.5f).SetRelative();
        host.Step(30);
        Near(new Vector3(2, 1, 0), go.transform.position);
    }

    [Fact]
    public void RotationBeyond360TurnsFullyAndFastModeTakesTheShortWay()
    {
        using var host = new TestHost();
        var spin = new GameObject("spin");
        var fast = new GameObject("fast");
        fast.transform.localEulerAngles = new Vector3(0, 0, 350);
        // FastBeyond360 keeps the signed angle as given, so -360 is one whole turn and half the
        // time shows -180.
        spin.transform.TweenLocalRotate(new Vector3(0, 0, -360), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        fast.transform.TweenLocalRotate(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
        host.Step(30);
        Near(-180, spin.transform.localEulerAngles.z);
        Near(360, fast.transform.localEulerAngles.z); // 350 → 370 through 360, not back through 180
        host.Step(30);
        Near(-360, spin.transform.localEulerAngles.z);
        Near(370, fast.transform.localEulerAngles.z);
        // The local angles keep the running sum past a full turn, 370 here, while eulerAngles
        // gives the same direction within one turn, 10. Checks on the number of turns must
        // therefore read localEulerAngles.
        Near(10, fast.transform.eulerAngles.z);
        // Fast mode to -360 from 0 is no turn at all.
        var still = new GameObject("still");
        still.transform.TweenRotate(new Vector3(0, 0, -360), 1f);
        host.Step(30);
        Near(0, still.transform.eulerAngles.z);
        // Axis-add turns by the amount from where it is.
        still.transform.TweenLocalRotate(new Vector3(0, 0, 720), 1f, RotateMode.LocalAxisAdd);
        // The start is 0 and the added turn is 720, so both whole turns must survive in the local
        // angle instead of being reduced to none.
        host.Step(60);
        Near(720, still.transform.localEulerAngles.z);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTweensButNotRealTimeOnes()
    {
        using var host = new TestHost();
        float game = 0, real = 0;
        Tweens.To(() => game, x => game = x, 1, 0.5f).SetEase(Ease.Linear);
        // SetUpdate(true) puts this tween on real time, so the time scale does not slow it.
        Tweens.To(() => real, x => real = x, 1, 0.5f).SetEase(Ease.Linear).SetUpdate(true);
        bool called = false;
        Tweens.DelayedCall(0.25f, () => called = true, realTime: true);
        Time.timeScale = 0;
        host.Step(15);
        // Compared exactly: at time scale 0 the game tween must not have moved by even a small
        // step, while the real-time one has done 15 of its 30 frames.
        Assert.Equal(0, game);
        Near(0.5f, real);
        Assert.True(called);
        Time.timeScale = 1;
        // The game tween picks up from 0 and needs its own 15 frames to reach one half; the frozen
        // time is not made up.
        host.Step(15);
        Near(0.5f, game);
        Near(1, real);
    }

    [Fact]
    public void TweenOfADestroyedTargetStopsSilently()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        var sr = go.AddComponent<SpriteRenderer>();
        bool completed = false, killed = false;
        var t = go.transform.TweenMoveX(5, 1).OnComplete(() => completed = true).OnKill(() => killed = true);
        sr.TweenFade(0, 1);
        // The sequence is tied to the object by SetTarget, while its member is tied to the
        // transform. Destroying the object has to end the sequence as a whole, not just the
        // member.
        var seq = Tweens.Sequence().Append(go.transform.TweenScale(3, 1)).SetTarget(go);
        host.Step(10);
        Object.Destroy(go);
        host.Step(60);
        Assert.False(completed);
        // Destroying the target is not the same as calling Kill: the tween ends without OnComplete
        // and also without OnKill, so cleanup placed in OnKill does not run in this case.
        Assert.False(killed);
        Assert.False(t.IsActive());
        Assert.False(seq.IsActive());
        Assert.Empty(host.Errors);
        // Covers the sprite fade as well, whose target is a component of the destroyed object and
        // which no variable holds.
        Assert.Equal(0, Tweens.TotalPlaying());
    }

    [Fact]
    public void WaitForCompletionResumesARoutineAfterTheTween()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        var runner = go.AddComponent<Runner>();
        long resumed = -1;
        IEnumerator Routine()
        {
            yield return go.transform.TweenMoveX(1, 0.5f).WaitForCompletion();
            resumed = host.Frame;
            Assert.Equal(1f, go.transform.position.x, 4);
            var killedEarly = go.transform.TweenMoveY(1, 5f);
            Tweens.DelayedCall(0.1f, () => killedEarly.Kill());
            // The wait must also end when the tween is killed, or the routine would hang. Without
            // the kill this tween would last 5 s, which is 300 frames.
            yield return killedEarly.WaitForCompletion();
            // The negative sign marks the second resume, so one variable tells which wait has
            // ended and on which frame.
            resumed = -host.Frame;
        }
        runner.StartCoroutine(Routine());
        host.Step(30);
        // The tween completes at the tween step of frame 30, after routines ran: the routine resumes the next frame.
        host.Step();
        Assert.Equal(31, resumed);
        host.Step(10);
        // The delayed call is made in frame 31 and lasts 0.1 s, six frames, so the kill falls
        // around frame 37. The limit of 39 leaves room for the frame in which the routine resumes.
        Assert.True(resumed < 0 && -resumed <= 39, $"resumed {resumed}");
    }

    /// <summary>
    /// StartCoroutine needs a component to run on, and this one adds nothing of its own.
    /// </summary>
    private sealed class Runner : Behaviour { }

    [Fact]
    public void FromJumpsToTheGivenValueAndReturns()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        go.transform.localScale = Vector3.one;
        // From turns the tween round: the given 0 becomes the start and the current scale becomes
        // the end. The start is written at once, so the check below passes before any step.
        go.transform.TweenScale(0, 0.5f).From();
        Near(Vector3.zero, go.transform.localScale);
        host.Step(30);
        Near(Vector3.one, go.transform.localScale);
    }

    [Fact]
    public void JumpPunchAndShakeReturnToTheirEnds()
    {
        using var host = new TestHost();
        var j = new GameObject("jump"); var p = new GameObject("punch"); var s = new GameObject("shake");
        p.transform.localPosition = new Vector3(1, 1, 0);
        s.transform.localPosition = new Vector3(-1, 0, 0);
        float maxY = 0, maxPunch = 0, maxShake = 0;
        // Two hops share one second, so each takes 30 frames and the first reaches its height of 2
        // after 15.
        j.transform.TweenJump(new Vector3(4, 0, 0), 2, 2, 1).SetEase(Ease.Linear).OnUpdate(() => maxY = MathF.Max(maxY, j.transform.position.y));
        // The callbacks note the largest excursion along the way, since a punch or shake that
        // never moved would also pass the checks on its end position.
        p.transform.TweenPunchScale(new Vector3(0.5f, 0.5f, 0), 1).OnUpdate(() => maxPunch = MathF.Max(maxPunch, p.transform.localScale.x - 1));
        s.transform.TweenShakePosition(1, 0.3f).OnUpdate(() => maxShake = MathF.Max(maxShake, (s.transform.localPosition - new Vector3(-1, 0, 0)).magnitude));
        host.Step(15);
        Near(2, j.transform.position.y, 0.01f); // the top of the first hop
        host.Step(45);
        Near(new Vector3(4, 0, 0), j.transform.position);
        Near(Vector3.one, p.transform.localScale);
        Near(new Vector3(-1, 0, 0), s.transform.localPosition);
        Assert.True(maxPunch > 0.2f);
        // The upper bound of 0.45 leaves room for two axes that are each off by the full 0.3, a
        // distance of about 0.42.
        Assert.True(maxShake > 0.05f && maxShake <= 0.3f * 1.5f);
    }

    [Fact]
    public void SpriteAndMaterialTweens()
    {
        using var host = new TestHost();
        var go = new GameObject("a");
        var sr = go.AddComponent<SpriteRenderer>();
        var mat = new Material("Custom/Overlay");
        // Sets the value the tween starts from, so halfway to 2 is exactly 1.
        mat.SetFloat("_Swirl", 0);
        sr.TweenFade(0, 0.5f).SetEase(Ease.Linear);
        mat.TweenFloat(2, "_Swirl", 0.5f).SetEase(Ease.Linear);
        // No ease is set, so this runs on the default out-quad; the test checks only its end,
        // where the ease no longer matters.
        mat.TweenColor(Color.red, "_Tint", 0.5f);
        host.Step(15);
        Near(0.5f, sr.color.a);
        Near(1, mat.GetFloat("_Swirl"));
        host.Step(15);
        Near(0, sr.color.a);
        Assert.Equal(Color.red, mat.GetColor("_Tint"));
    }

    [Fact]
    public void GenericValuesAndCurveEase()
    {
        using var host = new TestHost();
        Vector2 v2 = Vector2.zero; Color c = Color.black; Rect r = new(0, 0, 1, 1);
        Tweens.To(() => v2, x => v2 = x, new Vector2(2, 4), 0.5f).SetEase(Ease.Linear);
        // A curve used as an ease maps time from 0 to 1 onto progress from 0 to 1, so the straight
        // line gives half grey at half time.
        Tweens.To(() => c, x => c = x, Color.white, 0.5f).SetEase(AnimationCurve.Linear(0, 0, 1, 1));
        Tweens.To(() => r, x => r = x, new Rect(1, 1, 3, 3), 0.5f).SetEase(AnimationCurve.Constant(0, 1, 1)); // jumps to the end
        host.Step(15);
        Near(1, v2.x); Near(2, v2.y);
        Near(0.5f, c.g);
        Assert.Equal(new Rect(1, 1, 3, 3), r);
        int calls = 0;
        // The getter is constant and the setter drops the value, so only the callback count
        // matters: once per step for 30 steps, the completing one included.
        Tweens.To(() => 0f, _ => { }, 1, 0.5f).OnUpdate(() => calls++);
        host.Step(30);
        Assert.Equal(30, calls);
    }

    [Fact]
    public void PauseRestartAndTheSceneComponent()
    {
        using var host = new TestHost();
        var go = new GameObject("pulse");
        var tc = go.AddComponent<TweenComponent>();
        tc.kind = TweenKind.Scale; tc.endValue = new Vector3(2, 2, 2); tc.duration = 0.5f; tc.ease = Ease.Linear;
        // With autoPlay off the full duration passes below without any change. With autoKill off
        // the finished tween is kept, which the last Restart depends on.
        tc.autoPlay = false; tc.autoKill = false;
        host.Step(30);
        Assert.Equal(Vector3.one, go.transform.localScale);
        tc.Restart();
        host.Step(15);
        Near(new Vector3(1.5f, 1.5f, 1.5f), go.transform.localScale);
        // Paused time does not count: 15 frames pass at 1.5, and Play then needs the other 15 to
        // reach 2.
        tc.Pause();
        host.Step(15);
        Near(new Vector3(1.5f, 1.5f, 1.5f), go.transform.localScale);
        tc.Play();
        host.Step(15);
        Near(new Vector3(2, 2, 2), go.transform.localScale);
        Assert.False(tc.IsPlaying());
        tc.Restart(); // kept (auto-kill off): plays again from its start
        Near(Vector3.one, go.transform.localScale);
        host.Step(15);
        Near(new Vector3(1.5f, 1.5f, 1.5f), go.transform.localScale);
    }

    [Fact]
    public void CurvesAndGradientsEvaluate()
    {
        var lin = AnimationCurve.Linear(0, 0, 2, 4);
        // Time 1 is halfway between the keys at 0 and 2, hence 2. Outside the keys the curve holds
        // its first or last value.
        Near(2, lin.Evaluate(1)); Near(0, lin.Evaluate(-1)); Near(4, lin.Evaluate(3));
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        // Flat ends make the curve start slowly: a smooth cubic is at 0.028 for time 0.1, where a
        // straight line would be at 0.1.
        Near(0.5f, ease.Evaluate(0.5f)); Assert.True(ease.Evaluate(0.1f) < 0.1f);
        var steps = AnimationCurve.Steps((0, 0), (1, 2), (2, 5));
        // Each value holds until the time of the next key and changes exactly on it, so 0.99 still
        // gives 0 and 2 already gives 5.
        Near(0, steps.Evaluate(0.99f)); Near(2, steps.Evaluate(1.5f)); Near(5, steps.Evaluate(2));
        var loop = AnimationCurve.Linear(0, 0, 1, 1); loop.postWrapMode = WrapMode.Loop;
        // Looping keeps the part past whole periods: 2.25 over a length of 1 reads the curve at
        // 0.25.
        Near(0.25f, loop.Evaluate(2.25f));
        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.red, 0), new GradientColorKey(Color.blue, 1) }, new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 0.5f) });
        var mid = g.Evaluate(0.25f);
        // Colour and alpha have separate keys. At 0.25 the colour is a quarter of the way to blue,
        // while alpha, which reaches 0 at 0.5, is already halfway; after its last key alpha stays
        // at 0.
        Near(0.75f, mid.r); Near(0.25f, mid.b); Near(0.5f, mid.a);
        Near(0, g.Evaluate(0.9f).a);
        g.mode = GradientMode.Fixed;
        // Fixed mode does not blend but takes the key that ends the interval, so between red at 0
        // and blue at 1 it gives blue. Red is the telling channel: blending would give 0.75.
        Assert.Equal(Color.blue.r, g.Evaluate(0.25f).r);
    }

    [Fact]
    public void GradientKeysAreKeptByTime_KeysOfOneTimeInTheirOrder()
    {
        var g = new Gradient();
        var given = new[] { new GradientAlphaKey(0.3f, 1), new GradientAlphaKey(0.1f, 0.5f), new GradientAlphaKey(0.2f, 0.5f), new GradientAlphaKey(0.9f, 0) };
        g.alphaKeys = given;
        // The two keys at 0.5 must keep the order given, 0.1 before 0.2, so the sort has to be
        // stable; Array.Sort does not promise that.
        Assert.Equal(new[] { 0.9f, 0.1f, 0.2f, 0.3f }, g.alphaKeys.Select(k => k.alpha));
        Assert.Equal(0.3f, given[0].alpha); // the caller's array is left as it was
        g.colorKeys = new[] { new GradientColorKey(Color.blue, 1), new GradientColorKey(Color.red, 0) };
        Assert.Equal(new[] { Color.red, Color.blue }, g.colorKeys.Select(k => k.color));
        Assert.Throws<ArgumentNullException>(() => g.alphaKeys = null!);
    }
}
