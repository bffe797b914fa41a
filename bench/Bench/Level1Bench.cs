using System.Diagnostics;
using Engine;
using Game.Content;
using static Bench.Harness;

namespace Bench;

/// <summary>Level 1 figures: building the scene "Level1" and one headless frame of it once its first step is up.</summary>
public static class Level1Bench
{
    public static void Run()
    {
        int frames = Quick ? 120 : 600;
        Report("L1a. build the scene \"Level1\"", "ms", Repeat(() => Level1(0).build));
        Report("L1b. frame, scene \"Level1\" (headless)", "ms/frame", Repeat(() => Level1(frames).frame));
    }

    private static (double build, double frame) Level1(int frames)
    {
        var rt = new Runtime(new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        GameContent.RegisterAll(rt);
        var sw = Stopwatch.StartNew();
        rt.Scenes.LoadNow("Level1");
        double build = sw.Elapsed.TotalMilliseconds;
        double frame = 0;
        if (frames > 0)
        {
            // The page starts and the milk slides in toward the bowl.
            for (int k = 0; k < 180; k++) rt.Step(1 / 60.0);
            sw.Restart();
            for (int k = 0; k < frames; k++) rt.Step(1 / 60.0);
            frame = sw.Elapsed.TotalMilliseconds / frames;
        }
        Runtime.Reset();
        return (build, frame);
    }
}
