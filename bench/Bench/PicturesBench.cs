using System.Diagnostics;
using static Bench.Harness;

namespace Bench;

/// <summary>
/// Start-up with the placeholder pictures: the built game from process start until it quits after its first frame
/// (in a window under a display, else headless), the whole process timed from outside.
/// </summary>
public static class PicturesBench
{
    public static void Run()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "SweetMakeup.dll");
        if (!File.Exists(game)) { Console.WriteLine("pictures 1. start: skipped (no SweetMakeup.dll beside the bench)"); return; }
        var mode = HasDisplay ? "window" : "headless";
        Report($"pictures 1. built game, process start to quitting after its first frame ({mode})", "ms", Repeat(() => StartOnce(game)));
    }

    /// <summary>One start, timed; a run that fails (the display refusing a client now and then) is run again.</summary>
    private static double StartOnce(string game)
    {
        for (int attempt = 0; ; attempt++)
        {
            var (ms, ok) = Start(game);
            if (ok || attempt == 4) return ms;
        }
    }

    private static (double ms, bool ok) Start(string game)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(game);
        if (!HasDisplay) psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (sw.Elapsed.TotalMilliseconds, p.ExitCode == 0);
    }
}
