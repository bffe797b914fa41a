using System.Diagnostics;

namespace Bench;

/// <summary>What every figure shares: repeated runs after a warm-up, reported as a median with the spread.</summary>
public static class Harness
{
    public const int Runs = 9;

    /// <summary>Fewer frames per run (<c>--quick</c>).</summary>
    public static bool Quick { get; set; }

    /// <summary>
    /// Figures that run the game's code the way the game runs it (F, R) run in this process instead of a child with the
    /// game's precompiled assemblies and runtimeconfig (<c>--in-process</c>; the child itself runs so).
    /// </summary>
    public static bool InProcess { get; set; }

    /// <summary>The command-line words that pass <see cref="Quick"/> and <see cref="InProcess"/> on to a child bench.</summary>
    public static string ChildOptions => "--in-process" + (Quick ? " --quick" : "");

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static List<double> Repeat(Func<double> run)
    {
        run(); // warm-up
        var list = new List<double>();
        for (int i = 0; i < Runs; i++)
        {
            GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
            list.Add(run());
        }
        return list;
    }

    /// <summary>
    /// Runs <paramref name="a"/> and <paramref name="b"/> in <paramref name="pairs"/> pairs, each pair in alternating
    /// order (so a machine whose load changes weighs on both alike): both sets of values and a / b per pair.
    /// </summary>
    public static (List<double> a, List<double> b, List<double> ratio) Interleaved(Func<double> a, Func<double> b, int pairs)
    {
        var la = new List<double>(); var lb = new List<double>(); var ratio = new List<double>();
        for (int i = 0; i < pairs; i++)
        {
            double x, y;
            if (i % 2 == 0) { x = a(); y = b(); } else { y = b(); x = a(); }
            la.Add(x); lb.Add(y); ratio.Add(x / y);
        }
        return (la, lb, ratio);
    }

    public static void Report(string what, string unit, List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        double med = Median(s);
        double q1 = s[(s.Count - 1) / 4], q3 = s[(s.Count - 1) * 3 / 4];
        Console.WriteLine($"{what}: median {med:0.000} {unit} (middle half {q1:0.000}-{q3:0.000}, min {s[0]:0.000}, max {s[^1]:0.000}, n={s.Count})");
    }

    /// <summary>A single measured value (no repeats), e.g. a process start.</summary>
    public static void ReportOne(string what, string unit, double value) => Console.WriteLine($"{what}: {value:0.000} {unit}");

    public static double Median(List<double> sorted)
        => sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
}
