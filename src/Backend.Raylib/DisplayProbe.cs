using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Backend.Raylib;

/// <summary>
/// Checks that the X display can be reached before the window library tries (it crashes when it cannot).
/// An X server with no clients left resets, and for a moment drops every new connection (Xvfb under load: up to a
/// tenth of a second). A probe that closed its connection would cause exactly that reset right before the window
/// library connects, so the first connection that opens is kept until the process ends: the server always has a
/// client from then on and never resets under us. Opening retries briefly to ride out a reset another client caused.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    private static readonly object s_lock = new();
    private static IntPtr s_held;

    /// <summary>How long opening keeps retrying before the display counts as unreachable.</summary>
    internal static TimeSpan RetryFor { get; set; } = TimeSpan.FromSeconds(1.5);

    /// <summary>True when an X display is set and can be opened (a window can be made here).</summary>
    public static bool WindowPossible => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XDisplayReachable();

    /// <summary>False only when DISPLAY is set and that X display cannot be opened.</summary>
    public static bool XDisplayReachable()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        lock (s_lock)
        {
            if (s_held != IntPtr.Zero) return true;
            try
            {
                s_held = OpenRetrying(() => XOpenDisplay(IntPtr.Zero), RetryFor, Thread.Sleep);
                return s_held != IntPtr.Zero;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
        }
    }

    /// <summary>Calls <paramref name="open"/> until it gives a connection or <paramref name="budget"/> has passed
    /// (at least twice); zero when it never did.</summary>
    internal static IntPtr OpenRetrying(Func<IntPtr> open, TimeSpan budget, Action<int> sleep)
    {
        var clock = Stopwatch.StartNew();
        for (int attempt = 0; ; attempt++)
        {
            var d = open();
            if (d != IntPtr.Zero) return d;
            if (attempt >= 1 && clock.Elapsed >= budget) return IntPtr.Zero;
            sleep(20);
        }
    }
}
