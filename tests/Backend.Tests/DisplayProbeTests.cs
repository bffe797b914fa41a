using System.Diagnostics;
using System.Runtime.InteropServices;
using Backend.Raylib;

namespace Backend.Tests;

public partial class DisplayProbeTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]   // a server reset drops a few connections in a row
    public void OpeningRidesOutDroppedConnections(int drops)
    {
        int calls = 0, sleeps = 0;
        var d = DisplayProbe.OpenRetrying(() => ++calls > drops ? 42 : IntPtr.Zero, TimeSpan.FromSeconds(30), _ => sleeps++);
        Assert.Equal(42, d);
        Assert.Equal(drops + 1, calls);
        Assert.Equal(drops, sleeps);
    }

    [Theory]
    [InlineData(0, 2)]     // no time at all: still a second try
    [InlineData(100, 6)]   // tries at 0, 20, … 100 ms
    public void AnUnreachableDisplayGivesUpOnceTheTimeIsOver(int budgetMs, int tries)
    {
        int calls = 0, now = 0;
        var d = DisplayProbe.OpenRetrying(() => { calls++; return IntPtr.Zero; }, TimeSpan.FromMilliseconds(budgetMs),
            ms => now += ms, () => TimeSpan.FromMilliseconds(now));
        Assert.Equal(IntPtr.Zero, d);
        Assert.Equal(tries, calls);
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(IntPtr display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    /// <summary>
    /// An X server whose last client leaves resets: it forgets its atoms and drops connections for a moment, which is
    /// what made the window library fail (and crash) right after a probe. Once probed, the server never resets.
    /// </summary>
    [WindowFact]
    public void AfterTheProbeTheServerOutlivesItsOtherClients()
    {
        Assert.True(DisplayProbe.XDisplayReachable());
        var name = "SWEETMAKEUP_TEST_" + Guid.NewGuid().ToString("N");
        var a = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, a);
        Assert.NotEqual(0u, XInternAtom(a, name, false));
        XSync(a, false);
        XCloseDisplay(a);
        var b = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, b);
        try { Assert.NotEqual(0u, XInternAtom(b, name, true)); }
        finally { XCloseDisplay(b); }
    }

    /// <summary>An X server of its own without GLX, on a display number the server picks itself; null when Xvfb is missing.</summary>
    private static (Process server, string display)? StartXvfbWithoutGlx()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-nolisten", "tcp", "-extension", "GLX", "-screen", "0", "320x240x24" }) psi.ArgumentList.Add(a);
        Process? p;
        try { p = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (p == null) return null;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // The server writes its display number once it takes connections.
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(line.Result, out int n)) return (p, ":" + n);
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.Dispose();
        return null;
    }

    [WindowFact]
    public void ADisplayWithoutOpenGlIsAProblemBeforeTheWindowLibraryCrashesOnIt()
    {
        Assert.Null(DisplayProbe.Problem());
        var d = XOpenDisplay(IntPtr.Zero);
        try { Assert.Null(DisplayProbe.ProblemOf(d, ":here")); }
        finally { XCloseDisplay(d); }

        if (StartXvfbWithoutGlx() is not var (server, display)) return;
        try
        {
            var bare = DisplayProbe.OpenRetrying(() => XOpenDisplayNamed(display), TimeSpan.FromSeconds(5), Thread.Sleep);
            Assert.NotEqual(IntPtr.Zero, bare);
            try { Assert.Contains("OpenGL", DisplayProbe.ProblemOf(bare, display)); }
            finally { XCloseDisplay(bare); }
        }
        finally
        {
            server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }

    [LibraryImport("libX11.so.6", EntryPoint = "XOpenDisplay", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplayNamed(string name);
}
