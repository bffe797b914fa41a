/*
 * Checks the frame loop through a test host: the order of steps within one frame, actions queued
 * for the main thread, the quit event and the allocation cost of updates. The order test uses
 * nested behaviours and phase systems that all write to one static list, and only while a static
 * flag is set. Frame 1 runs with the flag off to prepare pending work, and frame 2 is the one
 * recorded.
 */
using System.Collections;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class FrameOrderTests
{
    private static readonly List<string> Order = new();
    private static bool s_recording;
    /// <summary>
    /// Lets the same callbacks run unlogged in the preparing frame, so the list holds the entries
    /// of one frame only.
    /// </summary>
    private static void Note(string s) { if (s_recording) Order.Add(s); }

    private sealed class Recorder : Behaviour
    {
        public GameObject? victim;
        protected override void FixedUpdate() => Note("FixedUpdate");
        protected override void Update()
        {
            Note("Update");
            // Both requests are made in Update of the recorded frame, yet the expected list shows
            // their effects after LateUpdate: the destruction before drawing, the end-of-frame
            // wait after it.
            if (s_recording && victim != null) { Object.Destroy(victim); StartCoroutine(AtEnd()); }
        }
        protected override void LateUpdate()
        {
            Note("LateUpdate");
            // The unrecorded frame goes on to create work that must fall due in the next one: an
            // object whose Start is still owed, and two routines waiting for a frame and for a
            // fixed step. The recorded frame stops here, so it adds no more.
            if (s_recording) return;
            new GameObject("late").AddComponent<StartNoter>();
            StartCoroutine(NextFrame());
            StartCoroutine(NextFixed());
        }
        private IEnumerator NextFrame() { yield return null; Note("frame wait"); }
        private IEnumerator NextFixed() { yield return new WaitForFixedUpdate(); Note("fixed wait"); }
        private IEnumerator AtEnd() { yield return new WaitForEndOfFrame(); Note("end-of-frame wait"); }
    }

    private sealed class StartNoter : Behaviour { protected override void Start() => Note("Start"); }
    private sealed class DestroyNoter : Behaviour { protected override void OnDestroy() => Note("OnDestroy"); }
    private sealed class DrawNoter : Renderer { public override void Collect(DrawContext ctx) => Note("draw"); }

    [Fact]
    public void OneFrame_RunsItsStepsInTheDocumentedOrder()
    {
        using var host = new TestHost();
        // The list and the flag are static, so both are reset before use.
        Order.Clear();
        s_recording = false;
        var rt = host.Runtime;
        rt.AddSystem(FramePhase.EarlyUpdate, () => Note("input systems"));
        rt.AddSystem(FramePhase.FixedStep, () => Note("fixed systems"));
        rt.AddSystem(FramePhase.UIEvents, () => Note("ui events"));
        rt.AddSystem(FramePhase.Tweens, () => Note("tweens"));
        rt.AddSystem(FramePhase.Animation, () => Note("animation"));
        var cam = new GameObject("cam") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        new GameObject("drawn").AddComponent<DrawNoter>();
        var victim = new GameObject("victim");
        victim.AddComponent<DestroyNoter>();
        new GameObject("rec").AddComponent<Recorder>().victim = victim;
        host.Step(); // frame 1: 1/60 s, below one fixed step
        s_recording = true;
        rt.RunOnMainThread(() => Note("main-thread action"));
        host.Step(); // frame 2: the first 0.02 s fixed step
        s_recording = false;
        // Two frames make 2/60 = 0.033 s, which holds one 0.02 s step but not two, so each fixed
        // entry appears once.
        Assert.Equal(new[]
        {
            "input systems", "main-thread action", "Start",
            "FixedUpdate", "fixed systems", "fixed wait",
            "ui events", "Update", "frame wait", "tweens", "animation", "LateUpdate",
            "OnDestroy", "draw", "end-of-frame wait",
        }, Order);
    }

    [Fact]
    public void MainThreadActions_QueuedFromOtherThreads_RunAtTheNextFrame_ARequeueWaitsAnotherFrame()
    {
        using var host = new TestHost();
        var rt = host.Runtime;
        int polls = 0, fromThread = 0;
        // Poll queues itself again while it runs. If the queue were drained until empty within a
        // frame, this would never end; three steps must give exactly three polls.
        void Poll() { polls++; rt.RunOnMainThread(Poll); }
        rt.RunOnMainThread(Poll);
        var worker = new Thread(() => rt.RunOnMainThread(() => fromThread = Environment.CurrentManagedThreadId));
        worker.Start();
        // Join makes sure the action is queued before the step. The check for 0 then shows that
        // queuing alone did not run it on the worker.
        worker.Join();
        Assert.Equal(0, fromThread);
        host.Step(3);
        Assert.Equal(3, polls);
        Assert.Equal(rt.mainThreadId, fromThread);
    }

    [Fact]
    public void Quit_IsRaisedOnceAtTheEndOfTheFrame()
    {
        using var host = new TestHost();
        int raised = 0;
        host.Runtime.Quitting += () => raised++;
        Application.Quit();
        Assert.True(host.Runtime.QuitRequested);
        Assert.Equal(0, raised);
        // Further frames follow the one that raises the event, to show that the request is not
        // raised again.
        host.Step(3);
        Assert.Equal(1, raised);
    }

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// Raised in both Update and LateUpdate, so each frame adds 2.
        /// </summary>
        public int n;
        protected override void Update() => n++;
        protected override void LateUpdate() => n++;
    }

    [Fact]
    public void UpdatingAThousandObjects_AllocatesNothingPerObject()
    {
        using var host = new TestHost();
        var ticks = new List<Ticker>();
        for (int i = 0; i < 1000; i++) ticks.Add(new GameObject("t" + i).AddComponent<Ticker>());
        // Warm-up frames, so that Start and other first-time work stay out of the measurement.
        host.Step(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10);
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        // 5 warm-up and 10 measured frames, two calls in each, give 30. The byte count is already
        // taken, so the assertion's own allocations are not in it.
        Assert.All(ticks, t => Assert.Equal(30, t.n));
        // 4096 bytes over 1000 objects is about 4 bytes each, less than the smallest heap object,
        // so one allocation per object in each frame would break the limit.
        Assert.True(perFrame < 4096, $"{perFrame} bytes per frame");
    }
}
