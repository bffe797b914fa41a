using System.Diagnostics;
using Engine;
using Game.Content;
using static Bench.Harness;

namespace Bench;

/// <summary>Level 2 figures: building the scene "Level2" and one headless frame of it once its first step is up.</summary>
public static class Level2Bench
{
    public static void Run()
    {
        int frames = Quick ? 120 : 600;
        Report("L2a. build the scene \"Level2\"", "ms", Repeat(() => Level2(0).build));
        Report("L2b. frame, scene \"Level2\" (headless)", "ms/frame", Repeat(() => Level2(frames).frame));
    }

    private static (double build, double frame) Level2(int frames)
    {
        var rt = new Runtime(new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        GameContent.RegisterAll(rt);
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadNow("Level2");
        double build = sw.Elapsed.TotalMilliseconds;
        double frame = 0;
        if (frames > 0)
        {
            // The page starts, the bowl slides in and the first tool jumps in.
            for (int k = 0; k < 180; k++) rt.Step(1 / 60.0);
            sw.Restart();
            for (int k = 0; k < frames; k++) rt.Step(1 / 60.0);
            frame = sw.Elapsed.TotalMilliseconds / frames;
        }
        Runtime.Reset();
        return (build, frame);
    }
}
