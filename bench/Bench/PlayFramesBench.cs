using System.Diagnostics;
using Engine;
using Engine.Testing;
using Game.Tests.Levels;
using static Bench.Harness;

namespace Bench;

/// <summary>
/// Levels 1 to 4 played through from the map with no drawing device, as their end-to-end tests play them: every
/// frame timed from its start to its present, the longest ones named by scene and driver step.
/// </summary>
public static class PlayFramesBench
{
    /// <summary>A device that draws nothing and notes when each frame is presented.</summary>
    private sealed class TimingDevice : NullGraphicsDevice
    {
        public readonly Stopwatch Clock = Stopwatch.StartNew();
        public double FrameStart;
        private double _logicEnd;
        private TimeSpan _jitAtStart;
        private long _jittedAtStart;
        private FrameMarks _marks;
        public readonly List<double> Frames = new();
        public readonly List<string> Where = new();
        public Func<string> Describe = () => "";
        public void Start()
        {
            // The loading screen's waits pass in real time, as in the game: work the game does on other threads
            // meanwhile (code compiled ahead, pictures made) is then as far along when the next scene arrives.
            if (Loading.current != null && Frames.Count > 0)
            {
                double due = FrameStart + 1000.0 / 60 - Clock.Elapsed.TotalMilliseconds;
                if (due > 0) Thread.Sleep(TimeSpan.FromMilliseconds(due));
            }
            FrameStart = Clock.Elapsed.TotalMilliseconds;
            _marks = FrameMarks.Now();
            _jitAtStart = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            _jittedAtStart = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        }
        /// <summary>The end of the frame's game logic: what follows is a scene change's completion, drawing and presenting.</summary>
        public void LogicEnd() { _logicEnd = Clock.Elapsed.TotalMilliseconds; _sceneBuilt = double.NaN; }
        private double _sceneBuilt = double.NaN;
        /// <summary>A scene change completed (the old scene destroyed, the new one built and woken).</summary>
        public void SceneBuilt() => _sceneBuilt = Clock.Elapsed.TotalMilliseconds;
        public override void Present()
        {
            double now = Clock.Elapsed.TotalMilliseconds;
            Frames.Add(now - FrameStart);
            // What the JIT compiled on the main thread during the frame (first use of code the precompiled images lack).
            long jitted = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _jittedAtStart;
            double jitMs = (System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - _jitAtStart).TotalMilliseconds;
            Where.Add(Describe() + FrameMarks.Split(FrameStart, _logicEnd, _sceneBuilt, now) + (jitted > 0 ? $" (JIT: {jitted} methods, {jitMs:0.0} ms)" : "") + _marks.CollectionSince());
        }
    }

    /// <summary>The collector's counts at a frame's start, and how its time is told in the notes of the longest frames.</summary>
    internal readonly record struct FrameMarks((int, int, int) Collections, TimeSpan Paused)
    {
        public static FrameMarks Now() => new((GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)), GC.GetTotalPauseDuration());

        /// <summary>Whether the collector ran since (the oldest generation it collected, how long it paused the game).</summary>
        public string CollectionSince()
        {
            var (g0, g1, g2) = Collections;
            string gc = GC.CollectionCount(2) > g2 ? "gen 2" : GC.CollectionCount(1) > g1 ? "gen 1" : GC.CollectionCount(0) > g0 ? "gen 0" : "";
            return gc.Length > 0 ? $" (collection: {gc}, {(GC.GetTotalPauseDuration() - Paused).TotalMilliseconds:0.0} ms)" : "";
        }

        /// <summary>The frame's game logic, then the rest (a scene change's completion, drawing, presenting).</summary>
        public static string Split(double start, double logicEnd, double sceneBuilt, double end)
            => $" (logic {logicEnd - start:0.0} ms, then {end - logicEnd:0.0}" + (double.IsNaN(sceneBuilt) ? ")" : $", the scene change {sceneBuilt - logicEnd:0.0} of it)");
    }

    /// <summary>The data folder of a child's code profiles (the game keeps its own in its data folder).</summary>
    internal const string JitProfilesVariable = "BENCH_JIT_PROFILES";

    /// <summary>In a child of F, which runs as the game: its memory settings apply, as in the game.</summary>
    private static bool s_asGame;

    /// <summary>
    /// A child of F starts as the game starts, before anything else: malloc's settings, its code profiles (in the folder
    /// the parent gives, which takes the profiles the game's build recorded when it has none of this build), and the
    /// content prepared beside it.
    /// </summary>
    public static void StartJitProfiles()
    {
        if (Environment.GetEnvironmentVariable(JitProfilesVariable) is not { Length: > 0 } folder) return;
        s_asGame = true;
        Game.Host.ProcessMemory.Configure();
        Game.Host.JitProfiles.Start(folder);
        Game.Content.GameContent.PrepareInBackground();
    }

    /// <summary>F: in a child bench that runs as the game runs (see <see cref="EngineSpeedBench.RunLikeTheGame"/>), unless <c>--in-process</c>.</summary>
    public static void Run()
    {
        if (!InProcess)
        {
            // Two children in turn, sharing one data folder as two starts of the game on one machine share theirs:
            // the first start has only the profiles the build recorded, the second has the first one's.
            var data = Path.Combine(Path.GetTempPath(), "bench-jit-profiles-" + Environment.ProcessId);
            try
            {
                foreach (var start in new[] { "first start, the profiles the build recorded", "a later start, the first one's profiles" })
                {
                    Console.WriteLine($"F. ({start}; child bench with the game's precompiled assemblies and runtimeconfig)");
                    EngineSpeedBench.RunLikeTheGame("F", "PlayFrames " + ChildOptions, (JitProfilesVariable, data));
                }
            }
            finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
            return;
        }
        int runs = Quick ? 1 : 3;
        for (int level = 1; level <= 4; level++)
        {
            var longest = new List<double>();
            var medians = new List<double>();
            List<(double ms, string where)> top = new();
            for (int r = 0; r < runs; r++)
            {
                var (frames, where) = Play(level);
                var sorted = frames.OrderBy(f => f).ToList();
                medians.Add(Median(sorted));
                longest.Add(sorted[^1]);
                if (r == runs - 1)
                    top = frames.Select((f, i) => (f, $"frame {i}, {where[i]}")).OrderByDescending(x => x.f).Take(Quick ? 8 : 5).ToList();
            }
            Report($"F{level}a. level {level} played through from the map (no device), longest frame", "ms", longest);
            Report($"F{level}b. level {level} played through from the map (no device), median frame", "ms", medians);
            foreach (var (ms, where) in top) Console.WriteLine($"    {ms,8:0.000} ms  {where}");
        }
    }

    /// <summary>
    /// R: every scene that starts alone, opened as the tests open it (the services started, through the loading screen)
    /// and left at rest for 10 s (a level waiting for its first action, its idle hint up); then 600 frames with no
    /// drawing device: milliseconds and bytes allocated on the main thread per frame. In a child bench that runs as the
    /// game runs, unless <c>--in-process</c>.
    /// </summary>
    public static void Rest()
    {
        if (!InProcess)
        {
            Console.WriteLine("R. (child bench with the game's precompiled assemblies and runtimeconfig)");
            EngineSpeedBench.RunLikeTheGame("R", "Rest " + ChildOptions);
            return;
        }
        var rt = new Runtime(new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        Game.Content.GameContent.RegisterAll(rt);
        var scenes = rt.Scenes.Definitions.Where(d => d.StartsAlone).Select(d => d.Name).ToList();
        Runtime.Reset();
        int frames = Quick ? 300 : 600, runs = Quick ? 3 : 5;
        foreach (var scene in scenes)
        {
            var ms = new List<double>();
            var bytes = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
                using var host = new TestHost();
                LevelDriver.Open(host, scene, adsFill: true);
                host.StepSeconds(10f);
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                host.Step(frames);
                ms.Add(sw.Elapsed.TotalMilliseconds / frames);
                bytes.Add((GC.GetAllocatedBytesForCurrentThread() - before) / (double)frames);
            }
            ms.Sort(); bytes.Sort();
            Console.WriteLine($"R. {scene} at rest (no device): {Median(ms):0.000} ms/frame (min {ms[0]:0.000}, max {ms[^1]:0.000}), {Median(bytes):0} bytes/frame (min {bytes[0]:0}, max {bytes[^1]:0}), n={runs}");
        }
    }

    /// <summary>Plays level <paramref name="level"/> from the map back out of it; every frame's time and where it was.</summary>
    private static (List<double> frames, List<string> where) Play(int level)
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        var dev = new TimingDevice();
        using var host = new TestHost(dev);
        host.Runtime.AddSystem(FramePhase.EarlyUpdate, dev.Start);
        // The game's collections between frames (young ones every 2 MB, full ones giving memory back), timed in the frame.
        if (s_asGame) Game.Host.ProcessMemory.KeepCollectorMemorySmall(host.Runtime);
        host.Runtime.AddSystem(FramePhase.PostLateUpdate, dev.LogicEnd);
        host.Runtime.Scenes.SceneLoaded += (_, _) => dev.SceneBuilt();
        LevelDriver? driver = null;
        dev.Describe = () => SceneManager.GetActiveScene().name + " / " + (driver?.Step ?? "open the map");
        driver = PlayLevel(host, level, d => driver = d, throughHome: true);
        driver.Step = "back on the map";
        host.Step(120);
        return (dev.Frames, dev.Where);
    }

    /// <summary>
    /// Plays level <paramref name="level"/> (1 to 4) from the map's node to the way back to the map, as its end-to-end
    /// test plays it; <paramref name="opened"/> gets the level's driver once the level is open. Returns that driver.
    /// </summary>
    internal static LevelDriver PlayLevel(TestHost host, int level, Action<LevelDriver>? opened = null, bool throughHome = false)
    {
        LevelDriver driver;
        switch (level)
        {
            case 1:
                driver = throughHome ? FromMap(host, 1, throughHome) : Level1Tests.OpenFromTheMap(host);
                opened?.Invoke(driver);
                Level1Tests.PlayAllSteps(driver);
                break;
            case 2:
                var l2 = Game.Tests.Levels.Level2Tests.Level2Play.OpenFromMap(host);
                driver = l2.D;
                opened?.Invoke(driver);
                l2.Cake(); l2.Lipstick(2); l2.Blush(3); l2.Decorate(); l2.EatAndLeave();
                break;
            case 3:
                driver = FromMap(host, 3, throughHome);
                opened?.Invoke(driver);
                var l3 = new Level3Play(driver);
                l3.Cake(); l3.LipstickStar(); l3.LipstickBody(); l3.EyeShadow(); l3.Brush(); l3.Eyelash(); l3.Assembly(); l3.Decorate(); l3.EatAndLeave();
                break;
            case 4:
                driver = FromMap(host, 4, throughHome);
                opened?.Invoke(driver);
                Level4Tests.PlayWashing(driver); Level4Tests.PlayBoard(driver); Level4Tests.PlayBoiling(driver); Level4Tests.PlayEggAndHam(driver);
                Level4Tests.PlayFrying(driver); Level4Tests.PlayFishCheeseBread(driver); Level4Tests.PlayDressing(driver); Level4Tests.PlayDecoration(driver);
                driver.Step = "leave by the map button";
                driver.Tap(LevelDriver.Hud.btnMoregame!);
                driver.WaitUntil(() => Engine.Object.FindObjectOfType<ConfirmPopUpController>() != null, 5f, "the confirm popup");
                driver.Wait(1f);
                driver.Tap(Game.Tests.Screens.ConfirmPopupDriver.AnswerButton(Engine.Object.FindObjectOfType<ConfirmPopUpController>()!, true));
                driver.WaitUntil(() => SceneManager.GetActiveScene().name == "MapPage", 30f, "the map");
                break;
            default: throw new ArgumentOutOfRangeException(nameof(level), level, "levels 1 to 4 have a play-through");
        }
        return driver;
    }

    /// <summary>
    /// Opens the map (<paramref name="throughHome"/>: from the home page, as a start of the game reaches it) and level
    /// <paramref name="level"/> from its node.
    /// </summary>
    private static LevelDriver FromMap(TestHost host, int level, bool throughHome = false)
    {
        var d = LevelDriver.Open(host, "MapPage", throughHome ? _ => VisitHome(host) : null, adsFill: true);
        d.Step = $"choose level {level} on the map";
        d.Tap(GameObject.Find(level.ToString())!);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "Level" + level, 30f, $"level {level} to load");
        d.WaitClear(20f);
        return d;
    }

    /// <summary>From the services' launch to the home page, left there 2 s (its code and pictures come first in a start).</summary>
    private static void VisitHome(TestHost host)
    {
        host.Step();
        Loading.Create(Game.Screens.HomePageScene.Name, 0f);
        for (int i = 0; i < 60 * 30 && (SceneManager.GetActiveScene().name != Game.Screens.HomePageScene.Name || Loading.current != null); i++) host.Step();
        host.Step(120);
    }
}
