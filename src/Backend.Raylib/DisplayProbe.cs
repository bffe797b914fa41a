using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Backend.Raylib;

/// <summary>
/// Checks that a window can be made on the X display before the window library tries: it crashes when it cannot
/// open the display or the display has no OpenGL (GLX).
/// An X server with no clients left resets, and for a moment drops every new connection (Xvfb under load: up to a
/// tenth of a second). A probe that closed its connection would cause exactly that reset right before the window
/// library connects, so the first connection that opens is kept until the process ends: the server always has a
/// client from then on and never resets under us. Opening retries briefly to ride out a reset another client caused.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    private static readonly object s_lock = new();
    private static IntPtr s_held;
    private static string? s_probed, s_problem;

    /// <summary>How long opening keeps retrying before the display counts as unreachable.</summary>
    internal static TimeSpan RetryFor { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>True when an X display is set and a window can be made on it.</summary>
    public static bool WindowPossible => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XDisplayReachable();

    /// <summary>False only when DISPLAY is set and no window can be made on that X display (see <see cref="Problem"/>).</summary>
    public static bool XDisplayReachable() => Problem() == null;

    /// <summary>Why no window can be made on the X display DISPLAY names; null when it can, or when DISPLAY is not set.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_lock)
        {
            if (s_held != IntPtr.Zero || s_probed == name) return s_problem;
            try
            {
                s_held = OpenRetrying(() => XOpenDisplay(IntPtr.Zero), RetryFor, Thread.Sleep);
                s_problem = s_held == IntPtr.Zero ? $"The display '{name}' cannot be opened" : ProblemOf(s_held, name);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_problem = null; }
            s_probed = name;
            return s_problem;
        }
    }

    /// <summary>What keeps a window off the open display <paramref name="display"/>; null when nothing does.</summary>
    internal static string? ProblemOf(IntPtr display, string name)
        => XQueryExtension(display, "GLX", out _, out _, out _) == 0 ? $"The display '{name}' has no OpenGL (no GLX extension)" : null;

    /// <summary>Calls <paramref name="open"/> until it gives a connection or <paramref name="budget"/> has passed
    /// (at least twice), sleeping 20 ms in between; zero when it never did.</summary>
    internal static IntPtr OpenRetrying(Func<IntPtr> open, TimeSpan budget, Action<int> sleep, Func<TimeSpan>? elapsed = null)
    {
        if (elapsed == null) { var clock = Stopwatch.StartNew(); elapsed = () => clock.Elapsed; }
        for (int attempt = 0; ; attempt++)
        {
            var d = open();
            if (d != IntPtr.Zero) return d;
            if (attempt >= 1 && elapsed() >= budget) return IntPtr.Zero;
            sleep(20);
        }
    }
}
