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

    [Fact]
    public void AnUnreachableDisplayGivesUpOnceTheTimeIsOver()
    {
        int calls = 0;
        Assert.Equal(IntPtr.Zero, DisplayProbe.OpenRetrying(() => { calls++; return IntPtr.Zero; }, TimeSpan.Zero, _ => { }));
        Assert.Equal(2, calls);
        calls = 0;
        var budget = TimeSpan.FromMilliseconds(60);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(IntPtr.Zero, DisplayProbe.OpenRetrying(() => { calls++; return IntPtr.Zero; }, budget, Thread.Sleep));
        Assert.InRange(clock.Elapsed, budget, TimeSpan.FromSeconds(5));
        Assert.True(calls > 2);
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
        var line = p.StandardOutput.ReadLine();
        if (int.TryParse(line, out int n)) return (p, ":" + n);
        p.Kill();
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
