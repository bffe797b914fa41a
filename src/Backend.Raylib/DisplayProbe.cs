using System.Runtime.InteropServices;

namespace Backend.Raylib;

/// <summary>Checks that the X display can be reached before the window library tries (it crashes when it cannot).</summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when an X display is set and can be opened (a window can be made here).</summary>
    public static bool WindowPossible => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XDisplayReachable();

    /// <summary>False only when DISPLAY is set and that X display cannot be opened.</summary>
    public static bool XDisplayReachable()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return true; }
    }
}
