using System.Diagnostics;
using Engine;
using Engine.Testing;
using Game.Content;
using Game.Tests.Levels;
using static Bench.Harness;

namespace Bench;

/// <summary>
/// Engine speed at level size: a level-like scene of about 650 objects (engine frame, bytes and collections per frame),
/// the software device drawing it and the home page, headless frames nobody reads, rectangle read-backs, scene changes.
/// </summary>
public static class EngineSpeedBench
{
    public static void Run()
    {
        int frames = Quick ? 120 : 600;
        var engine = new List<double>(); var bytes = new List<double>(); var gen0 = new List<double>(); var gen2 = new List<double>();
        Repeat(() =>
        {
            var (ms, b, g0, g2) = LevelFrame(frames);
            engine.Add(ms); bytes.Add(b); gen0.Add(g0); gen2.Add(g2);
            return ms;
        });
        // Repeat ran a warm-up first: drop it.
        engine.RemoveAt(0); bytes.RemoveAt(0); gen0.RemoveAt(0); gen2.RemoveAt(0);
        Report($"E1a. level-like scene ({LevelObjects} objects), engine frame (no device)", "ms/frame", engine);
        Report("E1b. level-like scene, allocated per steady frame", "bytes/frame", bytes);
        Report($"E1c. level-like scene, gen-0 collections over {frames} frames", "collections", gen0);
        Report($"E1d. level-like scene, gen-2 collections over {frames} frames", "collections", gen2);
        Report("E2a. software device, home page", "ms/frame", Repeat(() => SoftwareFrame(() => HomePage(), Quick ? 10 : 30)));
        Report("E2b. software device, level-like scene", "ms/frame", Repeat(() => SoftwareFrame(() => BuildLevel(), Quick ? 10 : 30)));
        Report("E2c. headless home page, frame nobody reads", "ms/frame", Repeat(() => HeadlessUnread(Quick ? 30 : 120)));
        Report("E3. read back a 64 × 64 rectangle of a 2048 × 2048 render texture (software device)", "ms", Repeat(ReadBackRect));
        Report("E4a. scene change home page → map page → story page, longest frame (no device)", "ms", Repeat(() => SceneChange(new NullGraphicsDevice())));
        Report("E4b. the same, longest frame (software device)", "ms", Repeat(() => SceneChange(new SoftwareGraphicsDevice())));
        if (!HasDisplay) { Console.WriteLine("E4c, E5-E6. window figures: skipped (no display; run under `xvfb-run -a`)"); return; }
        WindowSceneChanges();
        if (GameExecutable() is not { } game) { Console.WriteLine("E5-E6. executable figures: skipped (build src/Game first)"); return; }
        var starts = new List<double>();
        for (int i = 0; i < 6; i++) starts.Add(RunGame(game, "--frames 1").seconds);
        starts.RemoveAt(0); // warm file cache
        Report("E5. built executable: start, first frame and exit (windowed)", "s", starts);
        PeakMemory(game);
    }

    /// <summary>The peak target: 200 MB (decimal), in MiB.</summary>
    private const double PeakTargetMiB = 200e6 / (1024 * 1024);

    /// <summary>
    /// E6: the peak resident size of every scene that starts alone, 300 frames in the window (median of three runs);
    /// E6b: each level played for 1200 frames (20 s: its hints and idle animations run, later pictures appear).
    /// </summary>
    private static void PeakMemory(string game)
    {
        var rt = new Runtime(new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        GameContent.RegisterAll(rt);
        var scenes = rt.Scenes.Definitions.Where(d => d.StartsAlone).Select(d => d.Name).ToList();
        Runtime.Reset();
        int runs = Quick ? 1 : 3;
        double worst = 0;
        foreach (var scene in scenes)
        {
            var peaks = Enumerable.Range(0, runs).Select(_ => RunGame(game, $"--scene {scene} --frames 300").peakMiB).OrderBy(v => v).ToList();
            worst = Math.Max(worst, Median(peaks));
            ReportOne($"E6. peak memory, {scene} for 300 frames (windowed)", "MiB", Median(peaks));
        }
        Console.WriteLine($"E6. largest: {worst:0.0} MiB of {PeakTargetMiB:0.0} MiB (200 MB)");
        if (Quick) return;
        foreach (var scene in scenes.Where(n => n.StartsWith("Level", StringComparison.Ordinal)))
            ReportOne($"E6b. peak memory, {scene} for 1200 frames (windowed)", "MiB", RunGame(game, $"--scene {scene} --frames 1200").peakMiB);
    }

    public const string PlayLevelArg = "--play-level", LevelAloneArg = "--level-alone";

    /// <summary>The levels that have a play-through (their tests' drivers).</summary>
    public const int PlayedLevels = 4;

    /// <summary>
    /// E6c: each of levels 1 to 4 played through from the map in the window by the tests' level driver (level 1's ten
    /// steps are about 25 000 frames), each in its own child bench run as the game runs (<see cref="AsGameChild"/>:
    /// the game's precompiled assemblies and runtimeconfig) with the game's memory settings (malloc's, and the
    /// collections the game's frames make); beside each, a bare window (W3's) in the same run. The child costs more
    /// than the game would (the driver and the tests' code): the same child showing the level alone for 600 frames,
    /// opened as the game opens it with <c>--scene</c>, against the game doing the same, tells how much, and is taken off.
    /// </summary>
    public static void PlayThroughMemory()
    {
        if (!HasDisplay) { Console.WriteLine("E6c. play-through memory: skipped (no display; run under `xvfb-run -a`)"); return; }
        if (GameExecutable() is not { } game) { Console.WriteLine("E6c. play-through memory: skipped (build src/Game first)"); return; }
        if (AsGameChild("E6c") is not { } child) return;
        var self = typeof(Program).Assembly.Location;
        var settings = Path.ChangeExtension(game, ".runtimeconfig.json");
        double worst = 0;
        for (int level = 1; level <= PlayedLevels; level++)
        {
            // Each run a first start of the game: a data folder of its own, which takes the code profiles the build
            // recorded; the child starts them, and the content beside them, as the game does.
            double Run(string dll, string args, string? config = null, string? variable = PlayFramesBench.JitProfilesVariable)
            {
                if (variable == null) return RunGame(dll, args, config, ChildFailure).peakMiB;
                var data = Directory.CreateTempSubdirectory("bench-play-").FullName;
                try { return RunGame(dll, args, config, ChildFailure, (variable, data)).peakMiB; }
                finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
            }
            double bare = Run(self, $"{WindowBench.BareArg} 300", variable: null);
            double play = Run(child, $"{PlayLevelArg} {level}", settings);
            double extra = Run(child, $"{LevelAloneArg} {level}", settings) - Run(game, $"--scene Level{level} --frames 600", variable: "XDG_DATA_HOME");
            double above = play - extra - bare;
            worst = Math.Max(worst, above);
            Console.WriteLine($"E6c. level {level} played through from the map (windowed, bench child as the game): {play:0.0} MiB; "
                + $"the child's extra (level {level} alone for 600 frames, child minus game) {extra:0.0} MiB; bare window {bare:0.0} MiB; "
                + $"played through less the extra, above the bare window: {above:0.0} MiB");
        }
        Console.WriteLine($"E6c. most above the bare window: {worst:0.0} MiB (target 56)");
    }

    /// <summary>A child's lines that say it failed (a non-zero exit, an exception) are printed; the rest are not.</summary>
    private static void ChildFailure(string line)
    {
        if (line.StartsWith('(') || line.Contains("Exception", StringComparison.Ordinal)) Console.WriteLine("    " + line);
        else if (line.StartsWith('F') || line.StartsWith("    ", StringComparison.Ordinal)) Console.WriteLine(line);
    }

    /// <summary>The bench child of E6c: level <paramref name="level"/> played through from the map (or shown alone) in a window.</summary>
    public static int PlayLevelChild(int level, bool playThrough)
    {
        Game.Host.ProcessMemory.Configure();
        using var win = new Backend.Raylib.RaylibHost("bench", withAudio: false);
        // A play-through is paced as the game paces its frames (60 a second), so its frames are those a child sees.
        Raylib_cs.Raylib.SetTargetFPS(playThrough ? 60 : 0);
        using var host = new TestHost(win.Graphics);
        Game.Host.ProcessMemory.KeepCollectorMemorySmall(host.Runtime);
        if (playThrough)
        {
            var frames = new WindowFrames(host.Runtime);
            LevelDriver? driver = null;
            frames.Describe = () => SceneManager.GetActiveScene().name + " / " + (driver?.Step ?? "open the map");
            PlayFramesBench.PlayLevel(host, level, d => driver = d);
            frames.Report(level);
        }
        else
        {
            // Opened as the game opens the scene it starts in (`--scene`): at once, with no loading screen, so the two
            // differ only by the child's own code.
            Game.Tests.Services.ServicesFixture.Start(host, withSound: false);
            host.Step();
            host.Runtime.Scenes.LoadNow("Level" + level);
            host.Step(600);
        }
        return 0;
    }

    /// <summary>
    /// F*n*w: every frame of a play-through in the window, paced as the game paces them, from one frame's start (after
    /// input) to the next one's, so drawing, presenting and the wait for the next frame are in it.
    /// </summary>
    private sealed class WindowFrames
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<double> _frames = new();
        private readonly List<string> _where = new();
        private double _start = double.NaN, _logicEnd, _sceneBuilt = double.NaN;
        private string _now = "";
        private PlayFramesBench.FrameMarks _marks;
        public Func<string> Describe = () => "";

        public WindowFrames(Runtime rt)
        {
            rt.AddSystem(FramePhase.EarlyUpdate, () =>
            {
                double now = _clock.Elapsed.TotalMilliseconds;
                if (!double.IsNaN(_start))
                {
                    _frames.Add(now - _start);
                    _where.Add(_now + PlayFramesBench.FrameMarks.Split(_start, _logicEnd, _sceneBuilt, now) + _marks.CollectionSince());
                }
                _start = now;
                _now = Describe();
                _marks = PlayFramesBench.FrameMarks.Now();
            });
            rt.AddSystem(FramePhase.PostLateUpdate, () => { _logicEnd = _clock.Elapsed.TotalMilliseconds; _sceneBuilt = double.NaN; });
            rt.Scenes.SceneLoaded += (_, _) => _sceneBuilt = _clock.Elapsed.TotalMilliseconds;
        }

        public void Report(int level)
        {
            var sorted = _frames.OrderBy(f => f).ToList();
            double median = Median(sorted), longest = sorted[^1];
            Console.WriteLine($"F{level}w. level {level} played through from the map in the window: longest frame {longest:0.0} ms, "
                + $"median {median:0.0} ms, longest / median {longest / median:0.00}×, 99.9th percentile {sorted[(int)(sorted.Count * 0.999)]:0.0} ms ({_frames.Count} frames)");
            foreach (var (ms, i) in _frames.Select((f, i) => (f, i)).OrderByDescending(x => x.f).Take(8))
                Console.WriteLine($"    {ms,8:0.0} ms  frame {i}, {_where[i]}");
        }
    }

    // ---------------------------------------------------------------- the level-like scene
    public const int LevelObjects = 650;

    /// <summary>An idle tool: reads the pointer each frame and reacts only while pressed.</summary>
    private sealed class IdleTool : Behaviour
    {
        public bool held;
        protected override void Update()
        {
            if (Input.GetMouseButton(0)) held = true;
        }
    }

    /// <summary>A prop that bobs up and down (one in ten).</summary>
    private sealed class Bob : Behaviour
    {
        public float phase;
        protected override void Update()
        {
            var p = transform.localPosition;
            transform.localPosition = new Vector3(p.x, MathF.Sin(Time.time * 2 + phase) * 0.1f, p.z);
        }
    }

    private static Sprite? s_sprite;
    private static Sprite LevelSprite()
    {
        if (s_sprite != null) return s_sprite;
        var t = new Texture2D(64, 64);
        var px = t.RawPixels;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 7), (byte)(i / 64 * 4), 200, 255);
        t.Apply();
        return s_sprite = Sprite.Create(t, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f));
    }

    /// <summary>Builds the scene: a camera, 40 groups of 13 sprites (collider, tool, one in ten bobbing), a particle
    /// system, a canvas with 40 controls (buttons with labels, images). About 650 objects.</summary>
    public static int BuildLevel()
    {
        int made = 0;
        var sprite = LevelSprite();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        made++;
        for (int g = 0; g < 40; g++)
        {
            var group = new GameObject("group" + g).transform;
            group.position = new Vector3(g % 5 - 2f, g / 5 - 3.5f, 0);
            made++;
            for (int i = 0; i < 13; i++)
            {
                var go = new GameObject($"prop{g}_{i}");
                go.transform.SetParent(group, false);
                go.transform.localPosition = new Vector3(i % 4 * 0.25f, i / 4 * 0.25f, 0);
                go.transform.localScale = new Vector3(0.5f, 0.5f, 1);
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = sprite; sr.sortingOrder = i % 3;
                go.AddComponent<BoxCollider2D>();
                go.AddComponent<IdleTool>();
                if (i % 10 == 0) go.AddComponent<Bob>().phase = g + i;
                made++;
            }
        }
        var ps = new GameObject("Sparkles").AddComponent<ParticleSystem>();
        ps.useAutoRandomSeed = false;
        ps.rateOverTime = 20; ps.startLifetime = 2; ps.startSize = 0.2f; ps.startSpeed = 1;
        ps.Play();
        made++;
        var canvas = Canvas.Create("Canvas", 0);
        made++;
        for (int i = 0; i < 40; i++)
        {
            var go = GameObject.CreateUI("Control" + i, canvas.transform);
            var rt = (RectTransform)go.transform;
            rt.sizeDelta = new Vector2(120, 80);
            rt.anchoredPosition = new Vector2(i % 5 * 140 - 280, i / 5 * 100 - 400);
            var img = go.AddComponent<Image>();
            img.sprite = sprite;
            made++;
            if (i % 2 == 0)
            {
                go.AddComponent<Button>();
                var label = GameObject.CreateUI("Label", go.transform).AddComponent<Text>();
                label.rectTransform.sizeDelta = new Vector2(100, 60);
                label.text = "" + i; label.fontSize = 30;
                made++;
            }
        }
        return made;
    }

    private static (double ms, double bytes, double gen0, double gen2) LevelFrame(int frames)
    {
        using var host = new TestHost();
        host.LoadScene("level", () => BuildLevel());
        host.Step(60);
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        int c0 = GC.CollectionCount(0), c2 = GC.CollectionCount(2);
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        return (sw.Elapsed.TotalMilliseconds / frames, (double)(b1 - b0) / frames, GC.CollectionCount(0) - c0, GC.CollectionCount(2) - c2);
    }

    // ---------------------------------------------------------------- software device
    private static void HomePage()
    {
        GameContent.RegisterAll(Runtime.Current);
        Runtime.Current.Scenes.LoadNow("HomePage");
    }

    /// <summary>Milliseconds per frame of a scene drawn by the software device, with every frame read (a screenshot).</summary>
    private static double SoftwareFrame(Action build, int frames)
    {
        var device = new SoftwareGraphicsDevice();
        using var host = new TestHost(device);
        build();
        host.Step(90); // placeholders made, entrance animations over
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            _ = device.ReadPixels(null, 0, 0, 1, 1); // something reads each frame
        }
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static double HeadlessUnread(int frames)
    {
        using var host = new TestHost(new SoftwareGraphicsDevice());
        HomePage();
        host.Step(90);
        var sw = Stopwatch.StartNew();
        host.Step(frames);
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    private static double ReadBackRect()
    {
        using var host = new TestHost(new SoftwareGraphicsDevice());
        var rtex = new RenderTexture(2048, 2048, 0);
        host.Step();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 20; i++) _ = host.Runtime.Graphics.ReadPixels(rtex, 100 + i, 100, 64, 64);
        return sw.Elapsed.TotalMilliseconds / 20;
    }

    private static double SceneChange(IGraphicsDevice device)
    {
        using var host = new TestHost(device);
        GameContent.RegisterAll(host.Runtime);
        host.Runtime.Scenes.LoadNow("HomePage");
        host.Step(30);
        double worst = 0;
        foreach (var next in new[] { "MapPage", "StoryPage", "HomePage" })
        {
            host.Runtime.Scenes.LoadAsync(next);
            for (int i = 0; i < 60; i++)
            {
                var sw = Stopwatch.StartNew();
                host.Step();
                if (device is SoftwareGraphicsDevice sd) _ = sd.ReadPixels(null, 0, 0, 1, 1); // frames are looked at
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
            }
        }
        (device as IDisposable)?.Dispose();
        return worst;
    }

    /// <summary>
    /// Scene changes in the window as on a first visit (each run starts with no placeholder picture drawn yet), made
    /// the way the game makes them: through the loading screen (<see cref="Loading.Create"/> with the delay the page
    /// that asks for it gives), its transition, the intermediate scene and its waits, the arrival and the screen's
    /// removal. Every frame from the request to 90 frames after the removal is timed; the longest (E4c), over the
    /// median of frames 60-90 after the removal (E4d), and where the longest fell.
    /// </summary>
    internal static void WindowSceneChanges()
    {
        (string scene, float delay)[] route =
        {
            ("MapPage", 1f), ("StoryPage", 1f), ("MapPage", 0f), ("Level1", 2f), ("MapPage", 0.5f), ("Level2", 2f), ("MapPage", 0.5f),
            ("Level3", 2f), ("MapPage", 0.5f), ("Level4", 2f), ("MapPage", 0.5f), ("Level5", 2f), ("MapPage", 0.5f),
        };
        var worst = route.Select(_ => new List<double>()).ToArray();
        var overSteady = route.Select(_ => new List<double>()).ToArray();
        var arrival = route.Select(_ => new List<double>()).ToArray();
        var arrivalOverSteady = route.Select(_ => new List<double>()).ToArray();
        var where = route.Select(_ => new Dictionary<string, int>()).ToArray();
        var partOverSteady = route.Select(_ => new Dictionary<string, List<double>>()).ToArray();
        int runs = Quick ? 3 : Runs;
        for (int run = 0; run <= runs; run++)
        {
            var host = new Backend.Raylib.RaylibHost("bench", withAudio: false);
            Raylib_cs.Raylib.SetTargetFPS(0); // no frame pacing: measure the work
            var rt = host.Runtime;
            rt.Time.targetFrameRate = 0;
            PlaceholderArt.ForgetPictures();
            GameContent.RegisterAll(rt);
            // No ad fills: one stops the game's time (and the loading screen's waits) until it is closed.
            foreach (var ad in Game.Desktop.DesktopOptions.Current.Ads.Values) ad.Fill = Game.Desktop.FillPlan.Never;
            Game.Screens.LaunchScene.CreateServices();
            rt.Scenes.LoadNow("HomePage");
            for (int i = 0; i < 30; i++) rt.Step(1 / 60.0);
            for (int k = 0; k < route.Length; k++)
            {
                var (longest, phase, arrivalMs, steady, parts) = ChangeThroughLoading(rt, route[k].scene, route[k].delay);
                if (run == 0) continue; // run 0 warms up
                worst[k].Add(longest);
                overSteady[k].Add(longest / steady);
                arrival[k].Add(arrivalMs);
                arrivalOverSteady[k].Add(arrivalMs / steady);
                where[k][phase] = where[k].GetValueOrDefault(phase) + 1;
                foreach (var (part, ms) in parts)
                {
                    if (!partOverSteady[k].TryGetValue(part, out var list)) partOverSteady[k][part] = list = new List<double>();
                    list.Add(ms / steady);
                }
            }
            host.Dispose();
            Runtime.Reset();
        }
        string from = "HomePage";
        for (int k = 0; k < route.Length; k++)
        {
            string to = route[k].scene;
            Report($"E4c. scene change {from} → {to} through the loading screen, longest frame, pictures drawn for the first time (window)", "ms", worst[k]);
            Report($"E4c. the same, the frame {to} arrives in", "ms", arrival[k]);
            Report($"E4d. the same, longest frame / the new scene's steady frame (window)", "×", overSteady[k]);
            Report($"E4d. the same, the arrival frame / the new scene's steady frame (window)", "×", arrivalOverSteady[k]);
            Console.WriteLine($"E4d. the same, longest frame was: {string.Join(", ", where[k].OrderByDescending(p => p.Value).Select(p => $"{p.Key} ×{p.Value}"))}");
            Console.WriteLine($"E4d. the same, longest frame of each part / the steady frame, median: {string.Join(", ", partOverSteady[k].Select(p => $"{p.Key} {Median(p.Value.OrderBy(v => v).ToList()):0.00}×"))}");
            from = to;
        }
    }

    /// <summary>
    /// One change through the loading screen, frames unpaced at 60 a second of game time: the longest frame, the part
    /// of the change it fell in, the frame the target scene was built in, and the median of frames 60-90 after the
    /// screen went, and the longest frame of each part.
    /// </summary>
    private static (double longest, string phase, double arrival, double steady, Dictionary<string, double> parts) ChangeThroughLoading(Runtime rt, string scene, float delay)
    {
        if (Loading.Create(scene, delay) == null) throw new InvalidOperationException("no loading screen for " + scene);
        double longest = 0, arrival = 0;
        string longestPart = "";
        var steady = new List<double>();
        var parts = new Dictionary<string, double>();
        int after = -1; // frames since the screen went
        for (int frame = 0; after < 90; frame++)
        {
            if (frame > 60 * 30) throw new InvalidOperationException($"the change to {scene} did not end in 30 s (in {rt.Scenes.ActiveScene.name}, screen {(Loading.current != null ? "up" : "gone")}, frames since it went {after})");
            string before = rt.Scenes.ActiveScene.name;
            var sw = Stopwatch.StartNew();
            rt.Step(1 / 60.0);
            double ms = sw.Elapsed.TotalMilliseconds;
            string now = rt.Scenes.ActiveScene.name;
            string part = now != before ? (now == scene ? "the arrival" : "the intermediate scene's arrival")
                : now == Loading.IntermediateScene ? "the intermediate scene"
                : now != scene ? "the transition"
                : Loading.current != null ? "after the arrival" : "after the screen went";
            if (part == "the arrival") arrival = ms;
            if (after >= 0) after++;
            else if (now == scene && Loading.current == null) after = 0;
            if (after >= 60) steady.Add(ms);
            else
            {
                if (ms > longest) { longest = ms; longestPart = part; }
                parts[part] = Math.Max(ms, parts.GetValueOrDefault(part));
            }
        }
        steady.Sort();
        return (longest, longestPart, arrival, Median(steady), parts);
    }

    // ---------------------------------------------------------------- the built executable
    /// <summary>The game's build output beside this repository's bench, or null.</summary>
    internal static string? GameExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Game", "bin", "Release", "net10.0", "SweetMakeup.dll");
            if (File.Exists(dll)) return dll;
        }
        return null;
    }

    /// <summary>Runs the game (or another assembly, with the runtime settings file <paramref name="runtimeConfig"/>) to its
    /// end: wall seconds and the peak resident memory seen. Its output lines (both streams) go to <paramref name="output"/>
    /// when given, else nowhere.</summary>
    internal static (double seconds, double peakMiB) RunGame(string dll, string args, string? runtimeConfig = null, Action<string>? output = null,
        (string name, string value)? environment = null)
    {
        var host = runtimeConfig == null ? "" : $"exec --runtimeconfig \"{runtimeConfig}\" ";
        var psi = new ProcessStartInfo("dotnet", $"{host}\"{dll}\" {args}") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (environment is var (name, value)) psi.Environment[name] = value;
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) output?.Invoke(e.Data); };
        p.BeginOutputReadLine(); p.BeginErrorReadLine();
        long peak = 0;
        while (!p.WaitForExit(20))
        {
            try { p.Refresh(); peak = Math.Max(peak, p.PeakWorkingSet64); } catch (InvalidOperationException) { }
        }
        var seconds = sw.Elapsed.TotalSeconds;
        p.WaitForExit();
        if (p.ExitCode != 0) output?.Invoke($"({Path.GetFileName(dll)} {args}: exit code {p.ExitCode})");
        return (seconds, peak / (1024.0 * 1024.0));
    }

    /// <summary>
    /// Runs bench figures (<paramref name="args"/>, the child's command line) in a child bench process that runs the
    /// way the game runs: the game's precompiled assemblies (its build output's Engine, backend, game and library
    /// assemblies, in place of the bench's own, which are compiled by the JIT at first use) and the game's
    /// runtimeconfig (no tiered compiling, no PGO, its collector settings). The child's lines are printed as they come.
    /// False (with a line saying why) when the game's build is missing or is not the one the bench was built with.
    /// </summary>
    internal static bool RunLikeTheGame(string figure, string args, (string name, string value)? environment = null)
    {
        if (AsGameChild(figure) is not { } self) return false;
        RunGame(self, args, Path.ChangeExtension(GameExecutable()!, ".runtimeconfig.json"), line =>
        {
            if (!line.StartsWith("bench: ", StringComparison.Ordinal)) Console.WriteLine(line);
        }, environment);
        return true;
    }

    /// <summary>
    /// The bench's assembly in a folder beside the bench's output that holds the game's precompiled assemblies in place
    /// of the bench's own, to be run with the game's runtimeconfig; null (with a line saying why) when the game's build
    /// is missing or is not the one the bench was built with.
    /// </summary>
    internal static string? AsGameChild(string figure)
    {
        if (GameExecutable() is not { } game) { Console.WriteLine($"{figure}: skipped (build src/Game first)"); return null; }
        var gameDir = Path.GetDirectoryName(game)!;
        var benchDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        // Beside the bench's output: its files copied (the host reads the app's own folder), its folders linked, and
        // every assembly the game's output also holds taken from there.
        var childDir = benchDir + "-as-game";
        Directory.CreateDirectory(childDir);
        foreach (var sub in Directory.GetDirectories(benchDir))
        {
            var link = Path.Combine(childDir, Path.GetFileName(sub));
            if (!Directory.Exists(link)) Directory.CreateSymbolicLink(link, sub);
        }
        foreach (var file in Directory.GetFiles(benchDir))
        {
            var name = Path.GetFileName(file);
            var fromGame = Path.Combine(gameDir, name);
            bool precompiled = name.EndsWith(".dll", StringComparison.Ordinal) && File.Exists(fromGame);
            if (precompiled && ModuleVersion(fromGame) != ModuleVersion(file))
            {
                Console.WriteLine($"{figure}: skipped (the game's {name} is not the bench's build: build the solution again)");
                return null;
            }
            File.Copy(precompiled ? fromGame : file, Path.Combine(childDir, name), overwrite: true);
        }
        // The code profiles the game's build recorded, which a first start takes.
        var shipped = Path.Combine(childDir, Game.Host.JitProfiles.FolderName);
        if (Directory.Exists(shipped)) Directory.Delete(shipped, recursive: true);
        var recorded = Path.Combine(gameDir, Game.Host.JitProfiles.FolderName);
        if (Directory.Exists(recorded))
        {
            Directory.CreateDirectory(shipped);
            foreach (var file in Directory.GetFiles(recorded)) File.Copy(file, Path.Combine(shipped, Path.GetFileName(file)));
        }
        return Path.Combine(childDir, Path.GetFileName(typeof(Program).Assembly.Location));
    }

    /// <summary>The module version id of an assembly: the same for its IL and its precompiled image.</summary>
    private static Guid ModuleVersion(string dll)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(dll));
        var md = System.Reflection.Metadata.PEReaderExtensions.GetMetadataReader(pe);
        return md.GetGuid(md.GetModuleDefinition().Mvid);
    }
}
