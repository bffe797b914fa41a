/*
 * Runs the chosen groups of benchmark figures one after another in a fixed order and prints their
 * results. The same program also serves as the child process of some figures: given a child flag
 * and a number, it does that single job and returns its exit code before the banner or any figure.
 */
namespace Bench;

/// <summary>Runs every figure file in turn (each a static class with a Run method). Figures, not pass/fail.</summary>
public static class Program
{
    private static bool HasDisplayOrSay(string figure)
    {
        if (Harness.HasDisplay) return true;
        Console.WriteLine($"{figure}: skipped (no display; run under `xvfb-run -a`)");
        return false;
    }

    public static int Main(string[] args)
    {
        PlayFramesBench.StartJitProfiles();
        Engine.Debug.WriteToConsole = false;
        // The child forms need exactly two arguments, flag first, as in `--bare-window 300`; a
        // second argument that is not a whole number throws.
        if (args.Length == 2 && args[0] is EngineSpeedBench.PlayLevelArg or EngineSpeedBench.LevelAloneArg)
            return EngineSpeedBench.PlayLevelChild(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), args[0] == EngineSpeedBench.PlayLevelArg);
        if (args.Length == 2 && args[0] == WindowBench.BareArg) return WindowBench.BareWindow(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture));
        Harness.Quick = args.Contains("--quick");
        Harness.InProcess = args.Contains("--in-process");
        Console.WriteLine($"bench: {Environment.ProcessorCount} cpus, .NET {Environment.Version}, {Harness.Runs} runs per figure");
        // Bare words choose figure files by name (e.g. `EngineSpeed`); none runs them all.
        var only = args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
        // Names match whole words in any case, so `paint` runs Paint alone; a name that matches
        // nothing runs nothing, and the exit code is still 0.
        void Figures(string name, Action run) { if (only.Count == 0 || only.Contains(name, StringComparer.OrdinalIgnoreCase)) run(); }
        Figures("Core", CoreBench.Run);
        Figures("EngineSpeed", EngineSpeedBench.Run);
        Figures("PlayThrough", EngineSpeedBench.PlayThroughMemory);
        Figures("PlayFrames", PlayFramesBench.Run);
        Figures("Rest", PlayFramesBench.Rest);
        Figures("Window", WindowBench.Run);
        Figures("SceneChanges", () => { if (HasDisplayOrSay("E4c")) EngineSpeedBench.WindowSceneChanges(); });
        Figures("Level", LevelBench.Run);
        Figures("Pictures", PicturesBench.Run);
        Figures("Paint", PaintBench.Run);
        for (int level = 1; level <= 4; level++)
        {
            // A for loop shares one variable between its passes, so the lambda captures a copy.
            int n = level;
            Figures("Level" + n, () => LevelScenesBench.Run(n));
        }
        return 0;
    }
}
