using System.Diagnostics;
using Engine;
using Game.Content;
using static Bench.Harness;
using NVec2 = System.Numerics.Vector2;
using RL = Raylib_cs.Raylib;

namespace Bench;

/// <summary>
/// The game in its window against a bare Raylib-cs window (direct raylib calls, one full-screen picture drawn straight
/// into the back buffer), each figure a ratio to the bare window measured in the same run: W1 a home-page frame
/// (in one process, interleaved), W2 the start to the first presented frame, W3 the peak resident memory.
/// </summary>
public static class WindowBench
{
    public const string BareArg = "--bare-window";

    public static void Run()
    {
        if (!HasDisplay) { Console.WriteLine("W. window figures: skipped (no display; run under `xvfb-run -a`)"); return; }
        HomePageFrame();
        if (EngineSpeedBench.GameExecutable() is not { } game) { Console.WriteLine("W2, W3: skipped (build src/Game first)"); return; }
        StartUp(game);
        Memory(game);
    }

    /// <summary>The window the game opens: half the reference size, then fitted to the monitor.</summary>
    private static void OpenLikeTheGame(string title)
    {
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(Screen.width / 2, Screen.height / 2, title);
        int mon = RL.GetCurrentMonitor();
        int mh = RL.GetMonitorHeight(mon), mw = RL.GetMonitorWidth(mon);
        if (mh <= 0 || mw <= 0) return;
        float s = MathF.Min(1f, MathF.Min(mh * 0.9f / Screen.height, mw * 0.9f / Screen.width));
        RL.SetWindowSize((int)(Screen.width * s), (int)(Screen.height * s));
    }

    /// <summary>A picture of the reference size (a soft gradient), drawn by raylib.</summary>
    private static Raylib_cs.Texture2D FullScreenPicture()
    {
        var img = RL.GenImageGradientLinear(Screen.width, Screen.height, 0, new Raylib_cs.Color(250, 200, 220, 255), new Raylib_cs.Color(160, 210, 250, 255));
        var tex = RL.LoadTextureFromImage(img);
        RL.UnloadImage(img);
        RL.SetTextureFilter(tex, Raylib_cs.TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>One bare frame: the picture scaled into the window's letterbox, straight into the back buffer.</summary>
    private static void BareFrame(Raylib_cs.Texture2D tex)
    {
        int ww = RL.GetScreenWidth(), wh = RL.GetScreenHeight();
        float s = MathF.Min(ww / (float)Screen.width, wh / (float)Screen.height);
        float w = Screen.width * s, h = Screen.height * s;
        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        RL.DrawTexturePro(tex, new Raylib_cs.Rectangle(0, 0, Screen.width, Screen.height), new Raylib_cs.Rectangle((ww - w) / 2, (wh - h) / 2, w, h), NVec2.Zero, 0, Raylib_cs.Color.White);
        RL.EndDrawing();
    }

    /// <summary>The bench child of W2 and W3: a bare window showing the picture for <paramref name="frames"/> frames.</summary>
    public static int BareWindow(int frames)
    {
        OpenLikeTheGame("bare");
        RL.SetTargetFPS(60); // paced as the game is
        var tex = FullScreenPicture();
        for (int i = 0; i < frames; i++) BareFrame(tex);
        RL.UnloadTexture(tex);
        RL.CloseWindow();
        return 0;
    }

    private static void HomePageFrame()
    {
        var host = new Backend.Raylib.RaylibHost("bench", withAudio: false);
        RL.SetTargetFPS(0); // no frame pacing: measure the work
        var rt = host.Runtime;
        rt.Time.targetFrameRate = 0;
        GameContent.RegisterAll(rt);
        Game.Screens.LaunchScene.CreateServices();
        rt.Scenes.LoadNow("HomePage");
        for (int i = 0; i < 120; i++) rt.Step(1 / 60.0);
        var tex = FullScreenPicture();
        int frames = Quick ? 10 : 20, pairs = Quick ? 12 : 36;
        double GameFrames()
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) rt.Step(1 / 60.0);
            return sw.Elapsed.TotalMilliseconds / frames;
        }
        double Bare()
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < frames; f++) BareFrame(tex);
            return sw.Elapsed.TotalMilliseconds / frames;
        }
        GameFrames(); Bare();
        var (game, bare, ratio) = Interleaved(GameFrames, Bare, pairs);
        Report("W1a. home page in the window, unpaced", "ms/frame", game);
        Report("W1b. bare window, one full-screen picture, unpaced", "ms/frame", bare);
        Report("W1. home page / bare window", "×", ratio);
        RL.UnloadTexture(tex);
        host.Dispose();
        Runtime.Reset();
    }

    private static void StartUp(string game)
    {
        var self = typeof(Program).Assembly.Location;
        int pairs = Quick ? 3 : 9;
        double Game() => EngineSpeedBench.RunGame(game, "--frames 1").seconds * 1000;
        double Bare() => EngineSpeedBench.RunGame(self, $"{BareArg} 1").seconds * 1000;
        Game(); Bare(); // warm the file cache
        var (g, b, ratio) = Interleaved(Game, Bare, pairs);
        Report("W2a. built game: start, first frame, exit (window)", "ms", g);
        Report("W2b. bare window: start, first frame, exit", "ms", b);
        Report("W2. game / bare window", "×", ratio);
    }

    private static void Memory(string game)
    {
        var self = typeof(Program).Assembly.Location;
        var rt = new Runtime(new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        GameContent.RegisterAll(rt);
        var scenes = rt.Scenes.Definitions.Where(d => d.StartsAlone).Select(d => d.Name).ToList();
        Runtime.Reset();
        double worst = 0;
        string worstScene = "";
        foreach (var scene in scenes)
        {
            // The scene and a bare window in turns, so both see the same machine.
            double g = EngineSpeedBench.RunGame(game, $"--scene {scene} --frames 300").peakMiB;
            double b = EngineSpeedBench.RunGame(self, $"{BareArg} 300").peakMiB;
            Console.WriteLine($"W3. peak memory, {scene} for 300 frames: {g:0.0} MiB, bare window {b:0.0} MiB, above it {g - b:0.0} MiB");
            if (g - b > worst) { worst = g - b; worstScene = scene; }
        }
        Console.WriteLine($"W3. most above the bare window: {worst:0.0} MiB ({worstScene})");
    }
}
