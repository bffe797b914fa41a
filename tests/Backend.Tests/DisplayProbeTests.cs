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
}
