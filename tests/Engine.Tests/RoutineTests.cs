/*
 * Pins down when coroutines and delayed calls start, resume, stop and die, by driving an engine
 * frame by frame. A test creates a TestHost, adds a behaviour to a GameObject, starts an iterator
 * on it and calls host.Step, so frames pass only when the test asks. Counters, flags and lists
 * captured by the iterators record how far they got. The expected numbers rest on two rules: an
 * iterator runs up to its first yield inside the call that starts it, and a plain Step is one
 * frame of 1/60 s.
 */
using System.Collections;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Finish makes Complete callable from outside the class, so the test picks the moment at which
    /// the operation ends.
    /// </summary>
    private sealed class ManualOp : AsyncOperation { public void Finish() => Complete(); }

    /// <summary>
    /// Builds the yielded object from a kind name, because attribute arguments must be constants
    /// and can't hold wait objects. Null is the plain one-frame wait; an unknown kind throws rather
    /// than passing as a frame wait.
    /// </summary>
    private static object? MakeWait(string kind) => kind switch
    {
        "frame" => null,
        "seconds" => new WaitForSeconds(0.5f),
        "realtime" => new WaitForSecondsRealtime(0.5f),
        "endofframe" => new WaitForEndOfFrame(),
        "fixed" => new WaitForFixedUpdate(),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Frame counts follow from 1/60 s frames: 0.5 s is 30 frames at scale 1 and 15 at scale 2. At
    /// scale 0 game time stands still, so "seconds" and "fixed" stay blocked for 120 frames, while
    /// "realtime" still resumes after 30 and the frame-based kinds after 1.
    /// </summary>
    [Theory]
    // kind, time scale, still waiting after N frames, resumed after M frames (-1: not within 120 frames)
    [InlineData("frame", 1f, 0, 1)]
    [InlineData("frame", 0f, 0, 1)]
    [InlineData("seconds", 1f, 29, 30)]
    [InlineData("seconds", 2f, 14, 15)]
    [InlineData("seconds", 0f, 120, -1)]
    [InlineData("realtime", 1f, 29, 30)]
    [InlineData("realtime", 0f, 29, 30)]
    [InlineData("endofframe", 1f, 0, 1)]
    [InlineData("endofframe", 0f, 0, 1)]
    [InlineData("fixed", 1f, 1, 2)] // the first 0.02 s step falls in the second 1/60 s frame
    [InlineData("fixed", 0f, 120, -1)]
    public void WaitKinds_ResumeAfterTheirTime_TimeScaleFreezesOnlyGameTime(string kind, float scale, int stillWaiting, int resumedAfter)
    {
        using var host = new TestHost();
        Time.timeScale = scale;
        bool resumed = false;
        IEnumerator R() { yield return MakeWait(kind); resumed = true; }
        new GameObject("r").AddComponent<Runner>().Run(R());
        // In rows with 0 no frame has run yet, so the check below shows that the starting call
        // stopped at the yield.
        host.Step(stillWaiting);
        Assert.False(resumed);
        if (resumedAfter < 0) return;
        // Runs only the remaining frames, since stillWaiting of them are already done. For 29 and
        // 30 that is one frame, which pins the resume to exactly that frame.
        host.Step(resumedAfter - stillWaiting);
        Assert.True(resumed);
    }

    /// <summary>
    /// The list already holds 0 before any Step, so a caller can rely on the code ahead of the
    /// first yield having run when the start call returns. The handle stops reporting IsRunning in
    /// the frame in which the iterator runs off its end.
    /// </summary>
    [Fact]
    public void FirstStep_RunsInsideStartCoroutine()
    {
        using var host = new TestHost();
        var steps = new List<int>();
        IEnumerator R() { steps.Add(0); yield return null; steps.Add(1); }
        var co = new GameObject("r").AddComponent<Runner>().Run(R());
        Assert.Equal(new[] { 0 }, steps);
        Assert.True(co.IsRunning);
        host.Step();
        Assert.Equal(new[] { 0, 1 }, steps);
        Assert.False(co.IsRunning);
    }

    /// <summary>
    /// Both routines yield the same object, 15 frames (0.25 s) apart. The first is due at frame 30
    /// and the second at frame 45, so the start time has to be kept per routine; a deadline stored
    /// in the wait object would be shared by both.
    /// </summary>
    [Fact]
    public void SharedWaitInstance_TimesEachRoutineFromItsOwnStart()
    {
        using var host = new TestHost();
        var wait = new WaitForSeconds(0.5f);
        var done = new List<string>();
        IEnumerator R(string n) { yield return wait; done.Add(n); }
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.Run(R("first"));
        host.Step(15);
        runner.Run(R("second"));
        host.Step(15);
        Assert.Equal(new[] { "first" }, done);
        host.Step(15);
        Assert.Equal(new[] { "first", "second" }, done);
    }

    /// <summary>
    /// The routine starts in Update of frame 1 and resumes after LateUpdate of that same frame, not
    /// in frame 2. Frame 2 has no "end of frame" entry because the routine is started only once.
    /// </summary>
    [Fact]
    public void EndOfFrameWait_ResumesAfterLateUpdateOfTheSameFrame()
    {
        using var host = new TestHost();
        var order = new List<string>();
        var s = new GameObject("s").AddComponent<EndOfFrameUser>();
        s.order = order;
        host.Step(2);
        Assert.Equal(new[] { "Update 1", "LateUpdate 1", "end of frame 1", "Update 2", "LateUpdate 2" }, order);
    }

    private sealed class EndOfFrameUser : Behaviour
    {
        public List<string> order = new();
        /// <summary>
        /// Keeps Update from starting a further routine in later frames, which would add entries to
        /// the expected order.
        /// </summary>
        private bool _started;
        protected override void Update()
        {
            order.Add("Update " + Time.frameCount);
            if (!_started) { _started = true; StartCoroutine(AtEnd()); }
        }
        protected override void LateUpdate() => order.Add("LateUpdate " + Time.frameCount);
        private IEnumerator AtEnd() { yield return new WaitForEndOfFrame(); order.Add("end of frame " + Time.frameCount); }
    }

    /// <summary>
    /// The two conditions are opposites, so one flag releases both waits. Ten frames with the flag
    /// down show that neither lets go early, and a single frame after raising it is enough for
    /// both.
    /// </summary>
    [Fact]
    public void WaitUntil_And_WaitWhile_CheckEachFrame()
    {
        using var host = new TestHost();
        bool flag = false, untilDone = false, whileDone = false;
        IEnumerator U() { yield return new WaitUntil(() => flag); untilDone = true; }
        IEnumerator W() { yield return new WaitWhile(() => !flag); whileDone = true; }
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.Run(U()); runner.Run(W());
        host.Step(10);
        Assert.False(untilDone || whileDone);
        flag = true;
        host.Step();
        Assert.True(untilDone && whileDone);
    }

    /// <summary>
    /// Inner runs to its first yield in frame 0 and is resumed in frames 1, 2 and 3, so it ends in
    /// frame 3. Outer must record 3 as well: waiting on a handle costs no extra frame.
    /// </summary>
    [Fact]
    public void WaitingOnAnotherRoutine_ResumesInTheFrameItEnds()
    {
        using var host = new TestHost();
        long innerEnded = -1, outerResumed = -1;
        var runner = new GameObject("r").AddComponent<Runner>();
        IEnumerator Inner() { yield return null; yield return null; yield return null; innerEnded = Time.frameCount; }
        IEnumerator Outer() { yield return runner.StartCoroutine(Inner()); outerResumed = Time.frameCount; }
        runner.Run(Outer());
        host.Step(5);
        Assert.Equal(3, innerEnded);
        Assert.Equal(innerEnded, outerResumed);
    }

    /// <summary>
    /// Quick ends inside StartCoroutine, so yielding its finished handle doesn't suspend Outer and
    /// three entries exist before any frame. Nested is yielded as a bare iterator and also begins
    /// at once. One Step then finishes Nested and carries on into Outer in the same frame.
    /// </summary>
    [Fact]
    public void WaitingOnARoutineThatEndedSynchronously_ContinuesAtOnce_AndNestedEnumeratorsRunInline()
    {
        using var host = new TestHost();
        var steps = new List<string>();
        var runner = new GameObject("r").AddComponent<Runner>();
        IEnumerator Quick() { steps.Add("quick"); yield break; }
        IEnumerator Nested() { steps.Add("nested"); yield return null; steps.Add("nested end"); }
        IEnumerator Outer()
        {
            yield return runner.StartCoroutine(Quick());
            steps.Add("after quick");
            yield return Nested();
            steps.Add("after nested");
        }
        runner.Run(Outer());
        Assert.Equal(new[] { "quick", "after quick", "nested" }, steps);
        host.Step();
        Assert.Equal(new[] { "quick", "after quick", "nested", "nested end", "after nested" }, steps);
    }

    /// <summary>
    /// Covers an operation that ends by itself and one that the test ends. A request for a missing
    /// resource still completes, with a null asset, so a routine waiting on it isn't left hanging.
    /// </summary>
    [Fact]
    public void WaitingOnAsyncOperations_ResumesOnceDone()
    {
        using var host = new TestHost();
        var op = new ManualOp();
        bool manualDone = false, requestDone = false;
        ResourceRequest? req = null;
        IEnumerator M() { yield return op; manualDone = true; }
        IEnumerator Q() { req = Resources.LoadAsync<TextAsset>("no/such/text"); yield return req; requestDone = true; }
        var runner = new GameObject("r").AddComponent<Runner>();
        runner.Run(M()); runner.Run(Q());
        host.Step();
        Assert.True(requestDone);
        Assert.True(req!.isDone);
        Assert.Null(req.asset);
        host.Step(5);
        Assert.False(manualDone);
        // Finishing the operation doesn't resume the routine in this test's view; the flag is
        // checked only after the next frame.
        op.Finish();
        host.Step();
        Assert.True(manualDone);
    }

    /// <summary>
    /// Stops routines by handle, by the iterator object that was passed in, and all together. A
    /// stop from inside doesn't cut off the running step: the iterator goes on to its next yield
    /// and is not resumed after that.
    /// </summary>
    [Fact]
    public void StopCoroutine_ByHandleOrEnumerator_StopAll_AndStopFromInside()
    {
        using var host = new TestHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        var ticks = new int[4];
        IEnumerator Tick(int i) { while (true) { ticks[i]++; yield return null; } }
        var a = runner.Run(Tick(0));
        // The iterator is kept in a variable because the same object must be handed to
        // StopCoroutine later; a second call to Tick(1) would create a different one.
        var eb = Tick(1);
        runner.Run(eb);
        runner.Run(Tick(2));
        IEnumerator SelfStop() { ticks[3]++; yield return null; runner.StopAllCoroutines(); ticks[3] += 100; yield return null; ticks[3]++; }
        host.Step();
        runner.StopCoroutine(a);
        runner.StopCoroutine(eb);
        host.Step(3);
        // Tickers 0 and 1 count once at the start and once in the first frame, giving 2. Ticker 2
        // also gets the three later frames, giving 5. Slot 3 is untouched until SelfStop runs.
        Assert.Equal(new[] { 2, 2, 5, 0 }, ticks);
        runner.Run(SelfStop()); // stops itself and the remaining ticker; the step after the stop still completes
        host.Step(3);
        // Ticker 2 goes from 5 to 6 because it has its turn in the first frame before SelfStop,
        // started later, stops everything. Slot 3 holds 1 + 100; the last increment is not
        // reached.
        Assert.Equal(6, ticks[2]);
        Assert.Equal(101, ticks[3]);
    }

    private sealed class Named : Behaviour
    {
        public int ticks;
        /// <summary>
        /// Private, and started only through its name as a string, so renaming it breaks the test
        /// without a compile error. The same goes for TickBy.
        /// </summary>
        private IEnumerator Tick() { while (true) { ticks++; yield return null; } }
        private IEnumerator TickBy(int step) { while (true) { ticks += step; yield return null; } }
    }

    /// <summary>
    /// Both first steps run at once: 1 + 10 = 11. With TickBy stopped, two frames add 1 each,
    /// giving 13. An unknown name yields a null handle and a logged error instead of an exception.
    /// </summary>
    [Fact]
    public void RoutinesStartedByName_TakeAnArgument_AndStopByName()
    {
        using var host = new TestHost();
        host.ExpectErrors("no method 'Missing'");
        var n = new GameObject("n").AddComponent<Named>();
        Assert.NotNull(n.StartCoroutine("Tick"));
        n.StartCoroutine("TickBy", 10);
        Assert.Equal(11, n.ticks);
        n.StopCoroutine("TickBy");
        host.Step(2);
        Assert.Equal(13, n.ticks);
        Assert.Null(n.StartCoroutine("Missing"));
        Assert.Contains(host.Errors, e => e.Contains("Missing"));
    }

    /// <summary>
    /// A routine belongs to the object it was started on, whereas one started with StartDetached
    /// has no such owner and outlives the destroyed object.
    /// </summary>
    [Fact]
    public void Routines_DieWithTheirObject_DetachedOnesGoOn()
    {
        using var host = new TestHost();
        var go = new GameObject("owner");
        var runner = go.AddComponent<Runner>();
        int owned = 0, detached = 0;
        IEnumerator Owned() { while (true) { owned++; yield return null; } }
        IEnumerator Detached() { while (true) { detached++; yield return null; } }
        var co = runner.Run(Owned());
        host.Runtime.Routines.StartDetached(Detached());
        Object.Destroy(go);
        host.Step(); // the routine still steps in the frame of the Destroy call
        Assert.False(co.IsRunning);
        // The baseline is taken after the frame of the Destroy call, since the owned routine may
        // still count in it. From here only the detached counter may grow, by one per frame.
        int o = owned, d = detached;
        host.Step(3);
        Assert.Equal(o, owned);
        Assert.Equal(d + 3, detached);
    }

    /// <summary>
    /// One count at the start plus two frames gives 3, so enabled = false has no effect on routines
    /// already running.
    /// </summary>
    [Fact]
    public void DisablingTheComponent_DoesNotStopItsRoutines()
    {
        using var host = new TestHost();
        var runner = new GameObject("r").AddComponent<Runner>();
        int ticks = 0;
        IEnumerator T() { while (true) { ticks++; yield return null; } }
        runner.Run(T());
        runner.enabled = false;
        host.Step(2);
        Assert.Equal(3, ticks);
    }

    /// <summary>
    /// Even the part before the first yield is skipped. The caller still gets a handle, one that
    /// isn't running, and the log names the object.
    /// </summary>
    [Fact]
    public void StartCoroutine_OnInactiveObject_DoesNotRun_AndWarns()
    {
        using var host = new TestHost();
        var runner = new GameObject("sleeping").AddComponent<Runner>();
        runner.gameObject.SetActive(false);
        bool ran = false;
        IEnumerator R() { ran = true; yield break; }
        var co = runner.Run(R());
        Assert.False(ran);
        Assert.False(co.IsRunning);
        Assert.True(host.Logged("sleeping"));
    }

    /// <summary>
    /// Real time is capped at 1/3 s first and scaled afterwards: 0.25 s at scale 2 gives 0.5, above
    /// the cap, and 1 s at scale 0.5 gives 1/6. The real-time clock takes the full frame, and
    /// unscaledDeltaTime is capped but not scaled.
    /// </summary>
    [Theory]
    // real seconds of one frame, time scale, expected deltaTime
    [InlineData(1.0 / 60, 1f, 1f / 60)]
    [InlineData(1.0, 1f, 1f / 3)]
    [InlineData(1.0, 0.5f, 1f / 6)]
    [InlineData(0.25, 2f, 0.5f)]
    [InlineData(5.0, 0f, 0f)]
    public void DeltaTime_IsCappedRealTimeTimesScale_RealTimeAdvancesFully(double real, float scale, float expected)
    {
        using var host = new TestHost();
        Time.timeScale = scale;
        host.Runtime.Step(real);
        Assert.Equal(expected, Time.deltaTime, 5);
        Assert.Equal(expected, Time.time, 5);
        Assert.Equal(real, Time.realtimeSinceStartup, 5);
        Assert.Equal(Math.Min(real, 1.0 / 3), Time.unscaledDeltaTime, 5);
    }

    /// <summary>
    /// A single frame of 1.5 s satisfies a 1 s wait although the frame's delta is capped at 1/3 s,
    /// so this wait must follow the real-time clock, not a sum of deltas.
    /// </summary>
    [Fact]
    public void RealTimeWait_CountsAHitchInFull()
    {
        using var host = new TestHost();
        bool done = false;
        IEnumerator R() { yield return new WaitForSecondsRealtime(1f); done = true; }
        new GameObject("r").AddComponent<Runner>().Run(R());
        host.Runtime.Step(1.5);
        Assert.True(done);
    }

    /// <summary>
    /// Once is due at 0.5 s, which is frame 30, hence nothing after 29 frames. The repeating call
    /// is cancelled by name, and as Once has fired by then, nothing is pending any more.
    /// </summary>
    [Fact]
    public void Invoke_InvokeRepeating_CancelInvoke()
    {
        using var host = new TestHost();
        var c = new GameObject("c").AddComponent<Caller>();
        c.Invoke(nameof(Caller.Once), 0.5f);
        c.InvokeRepeating("Tick", 0.1f, 0.25f);
        Assert.True(c.IsInvoking(nameof(Caller.Once)));
        Assert.True(c.IsInvoking());
        host.Step(29);
        Assert.Equal(0, c.once);
        host.Step(1);
        Assert.Equal(1, c.once);
        Assert.False(c.IsInvoking(nameof(Caller.Once)));
        Assert.Equal(2, c.ticks); // 0.1, 0.35
        host.Step(30); // to 1.0 s: 0.6, 0.85
        Assert.Equal(4, c.ticks);
        c.CancelInvoke("Tick");
        Assert.False(c.IsInvoking());
        host.Step(60);
        Assert.Equal(4, c.ticks);
        Assert.Equal(1, c.once);
    }

    /// <summary>
    /// Thirty frames at scale 0 don't bring the 0.1 s call closer. After the scale returns to 1, a
    /// repeat with delay 0 fires in the next frame, and destroying the object drops both pending
    /// calls.
    /// </summary>
    [Fact]
    public void Invoke_FrozenAtTimeScaleZero_AndCancelledWithTheObject()
    {
        using var host = new TestHost();
        var c = new GameObject("c").AddComponent<Caller>();
        c.Invoke(nameof(Caller.Once), 0.1f);
        Time.timeScale = 0;
        host.Step(30);
        Assert.Equal(0, c.once);
        Time.timeScale = 1;
        c.InvokeRepeating("Tick", 0, 0.1f);
        host.Step();
        Assert.Equal(1, c.ticks);
        Object.Destroy(c.gameObject);
        host.Step(30);
        Assert.Equal(1, c.ticks);
        Assert.Equal(0, c.once);
    }

    /// <summary>
    /// The bad name surfaces as a logged error, not as an exception to the caller. The check comes
    /// after a frame, so the test doesn't fix whether it is logged by the call or when it falls
    /// due.
    /// </summary>
    [Fact]
    public void Invoke_OfAMissingMethod_LogsAnError()
    {
        using var host = new TestHost();
        host.ExpectErrors("NoSuchMethod");
        var c = new GameObject("c").AddComponent<Caller>();
        c.Invoke("NoSuchMethod", 0);
        host.Step();
        Assert.Contains(host.Errors, e => e.Contains("NoSuchMethod"));
    }

    private sealed class Caller : Behaviour
    {
        public int once, ticks;
        public void Once() => once++;
        private void Tick() => ticks++;
    }
}

/// <summary>
/// Checks that StopCoroutine acts only on routines of the component it is called on: a handle from
/// another component, or from a detached routine, is left running without an exception. Each
/// counter gets one count at the start and one per frame, so the two frames before the real stops
/// bring a and b to 3, where they must stay.
/// </summary>
public class RoutineOwnershipTests
{
    [Fact]
    public void StopCoroutine_WithAHandle_StopsOnlyTheCallersOwnRoutine()
    {
        using var host = new TestHost();
        int a = 0, b = 0;
        IEnumerator Count(Action step) { while (true) { step(); yield return null; } }
        var ra = new GameObject("a").AddComponent<Runner>();
        var rb = new GameObject("b").AddComponent<Runner>();
        var ha = ra.Run(Count(() => a++));
        var hb = rb.Run(Count(() => b++));
        var detached = host.Runtime.Routines.StartDetached(Count(() => { }));

        rb.StopCoroutine(ha);        // not b's routine
        rb.StopCoroutine(detached);  // not b's either
        host.Step(2);
        Assert.True(ha.IsRunning);
        Assert.True(detached.IsRunning);
        Assert.Equal(3, a);

        rb.StopCoroutine(hb);
        ra.StopCoroutine(ha);
        host.Step(2);
        Assert.False(ha.IsRunning);
        Assert.False(hb.IsRunning);
        Assert.Equal(3, a);
        Assert.Equal(3, b);
    }
}
