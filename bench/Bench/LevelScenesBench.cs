using System.Diagnostics;
using Engine;
using Game.Content;
using static Bench.Harness;

namespace Bench;

/// <summary>Figures of a game's level scene: building it, and one headless frame of it once its first step is up (3 s in).</summary>
public static class LevelScenesBench
{
    public static void Run(int level)
    {
        int frames = Quick ? 120 : 600;
        string scene = LevelSceneKit.SceneName(level);
        Report($"L{level}a. build the scene \"{scene}\"", "ms", Repeat(() => Measure(scene, 0).build));
        Report($"L{level}b. frame, scene \"{scene}\" (headless)", "ms/frame", Repeat(() => Measure(scene, frames).frame));
    }

    private static (double build, double frame) Measure(string scene, int frames) => Measure(scene, 180, frames);

    /// <summary>
    /// Builds <paramref name="scene"/> in a fresh headless runtime with the game's content (and <paramref name="register"/>'s
    /// scenes), runs <paramref name="warmFrames"/> frames, then times <paramref name="frames"/> more (none: build only).
    /// <paramref name="check"/> runs right after the build.
    /// </summary>
    public static (double build, double frame) Measure(string scene, int warmFrames, int frames, Action<Runtime>? register = null, Action? check = null)
    {
        var rt = new Runtime(new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        GameContent.RegisterAll(rt);
        register?.Invoke(rt);
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadNow(scene);
        double build = sw.Elapsed.TotalMilliseconds;
        check?.Invoke();
        double frame = 0;
        if (frames > 0)
        {
            for (int k = 0; k < warmFrames; k++) rt.Step(1 / 60.0);
            sw.Restart();
            for (int k = 0; k < frames; k++) rt.Step(1 / 60.0);
            frame = sw.Elapsed.TotalMilliseconds / frames;
        }
        Runtime.Reset();
        return (build, frame);
    }
}
