using System.Runtime.InteropServices;
using Backend.Raylib;
using Engine;
using Engine.Testing;
using static Engine.Testing.DeviceChecks;

namespace Backend.Tests;

/// <summary>A test that needs a window; skipped where no X display can be opened (run under `xvfb-run -a`).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (!DisplayProbe.WindowPossible) Skip = "needs a display (run under xvfb-run -a)"; }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (!DisplayProbe.WindowPossible) Skip = "needs a display (run under xvfb-run -a)"; }
}

/// <summary>One window per test process (the window library keeps one).</summary>
internal static class Gpu
{
    private static readonly Lazy<RaylibHost> s_host = new(() => new RaylibHost("backend tests", withAudio: false));
    public static RaylibGraphicsDevice Device => s_host.Value.Graphics;
}

public class RaylibGraphicsDeviceTests
{
    private static readonly int H = Screen.height;

    private static Texture2D TwoRows(Color bottom, Color top)
    {
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, bottom); tex.SetPixel(1, 0, bottom);
        tex.SetPixel(0, 1, top); tex.SetPixel(1, 1, top);
        tex.Apply();
        return tex;
    }

    [WindowFact]
    public void APictureIsKnownOpaqueOnlyWhileTheDeviceHoldsItsCurrentPixels_AndOneMadeAheadIsUploadedUnderACover()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var opaque = TwoRows(Color.red, Color.blue);
        var seeThrough = TwoRows(Color.red, new Color(0, 0, 1, 0.5f));
        Assert.True(dev.IsOpaque(null)); // plain white
        Assert.False(dev.IsOpaque(opaque)); // not held yet
        dev.BeginFrame();
        Run(dev, null, Color.black, Graphics.Quad(opaque, new Rect(0, 0, 10, 10), null, Color.white), Graphics.Quad(seeThrough, new Rect(20, 0, 10, 10), null, Color.white));
        dev.Present();
        Assert.True(dev.IsOpaque(opaque));
        Assert.False(dev.IsOpaque(seeThrough));
        opaque.SetPixel(0, 0, new Color(1, 0, 0, 0.5f));
        opaque.Apply();
        Assert.False(dev.IsOpaque(opaque)); // changed since the device took its copy

        var green = new Color32(0, 255, 0, 255);
        var hidden = Texture2D.Deferred(8, 8, () => Enumerable.Repeat(green, 64).ToArray());
        var quad = Graphics.Quad(hidden, new Rect(0, 0, 10, 10), null, Color.white);
        var cover = Graphics.Quad(null, new Rect(0, 0, Screen.width, Screen.height), null, Color.black);
        var pass = new RenderPass();
        pass.commands.AddRange(new[] { quad, cover });
        dev.BeginFrame();
        Covers.HideCovered(new List<RenderPass> { pass }, dev); // starts making it
        Assert.Equal(1, pass.firstShown);
        // Uploaded while hidden, once made.
        Assert.True(SpinWait.SpinUntil(() => { dev.Covered(new[] { quad }); return dev.IsOpaque(hidden); }, 5000));
        Run(dev, null, Color.black, quad);
        Assert.Equal(green, At(dev, 5, 5));
        dev.Present();
        dev.Release(opaque); dev.Release(seeThrough); dev.Release(hidden);
    }

    [WindowFact]
    public void APictureWithAFillerMadeAheadUnderACover_IsUploadedFromWhatTheWorkerMade()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var green = new Color32(0, 255, 0, 255);
        int fills = 0, mainThread = Environment.CurrentManagedThreadId, filledOn = mainThread;
        var hidden = Texture2D.Deferred(8, 8, px => { fills++; filledOn = Environment.CurrentManagedThreadId; px.Fill(green); });
        var quad = Graphics.Quad(hidden, new Rect(0, 0, 10, 10), null, Color.white);
        var cover = Graphics.Quad(null, new Rect(0, 0, Screen.width, Screen.height), null, Color.black);
        var pass = new RenderPass();
        pass.commands.AddRange(new[] { quad, cover });
        dev.BeginFrame();
        Covers.HideCovered(new List<RenderPass> { pass }, dev);
        Assert.True(SpinWait.SpinUntil(() => { dev.Covered(new[] { quad }); return dev.IsOpaque(hidden); }, 5000));
        Run(dev, null, Color.black, quad);
        Assert.Equal(green, At(dev, 5, 5));
        dev.Present();
        Assert.Equal(1, fills);
        Assert.NotEqual(mainThread, filledOn);
        dev.Release(hidden);
        // Let go, it is filled again (straight into the upload) and the same.
        Run(dev, null, Color.black, quad);
        Assert.Equal(green, At(dev, 5, 5));
        Assert.Equal(2, fills);
        dev.Present();
        dev.Release(hidden);
    }

    // A picture larger than one upload band, a colour per row, so a band sent to the wrong rows or left out shows.
    private const int StripedW = 768, StripedH = 400;

    private static Color32 RowColour(int y) => new((byte)(y * 7), (byte)(255 - y % 200), (byte)(y / 2), 255);

    private static Texture2D Striped(Action? filled = null)
    {
        var tex = Texture2D.Deferred(StripedW, StripedH, px =>
        {
            filled?.Invoke();
            for (int y = 0; y < StripedH; y++) px.Slice(y * StripedW, StripedW).Fill(RowColour(y));
        });
        tex.filterMode = FilterMode.Point;
        return tex;
    }

    /// <summary>The picture drawn one to one at the top left of the screen, read back (bottom row first).</summary>
    private static Color32[] Shown(RaylibGraphicsDevice dev, Texture2D tex)
    {
        Run(dev, null, Color.black, Graphics.Quad(tex, new Rect(0, 0, StripedW, StripedH), null, Color.white));
        return dev.ReadPixels(null, 0, H - StripedH, StripedW, StripedH);
    }

    private static void Frame(RaylibGraphicsDevice dev) { dev.BeginFrame(); dev.Present(); }

    [WindowFact]
    public void APictureToShowSoon_GoesUpBetweenFramesInBands_AndShowsAsOneUploadedWhole()
    {
        Assert.True(StripedW * StripedH > RaylibGraphicsDevice.BandPixels * 8);
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var whole = Shown(dev, Striped()); // uploaded at once where it is drawn
        Assert.Equal(RowColour(0), whole[0]);
        Assert.Equal(RowColour(StripedH - 1), whole[^1]);

        int fills = 0, mainThread = Environment.CurrentManagedThreadId, filledOn = mainThread;
        var tex = Striped(() => { fills++; filledOn = Environment.CurrentManagedThreadId; });
        Graphics.MakeAndUploadAhead(tex);
        Assert.False(dev.IsOpaque(tex));
        // Up without being drawn, once made; known opaque only with every band in.
        Assert.True(SpinWait.SpinUntil(() => { Frame(dev); return dev.IsOpaque(tex); }, 5000));
        Assert.Equal(1, fills);
        Assert.NotEqual(mainThread, filledOn);
        Assert.Equal(whole, Shown(dev, tex));
        Assert.Equal(1, fills);
        dev.Present();
    }

    /// <summary>A picture on its way up that game code writes shows the write; one let go shows the same later.</summary>
    private static void WrittenOrLetGoOnTheWayUp(RaylibGraphicsDevice dev, Color32[] whole, Func<Texture2D> partlyUp)
    {
        // Written by game code: the bands sent are dropped and the picture shows the write.
        var written = partlyUp();
        written.SetPixel(0, 0, Color.green);
        written.Apply();
        Frame(dev);
        var px = Shown(dev, written);
        Assert.Equal(new Color32(0, 255, 0, 255), px[0]);
        Assert.Equal(whole[1..], px[1..]);

        // Let go on the way up: what went up is dropped, and the picture shows the same later.
        var released = partlyUp();
        dev.Release(released);
        Frame(dev);
        Assert.Equal(whole, Shown(dev, released));
        dev.Present();
    }

    [WindowFact]
    public void APictureShownChangedOrLetGoWhileGoingUpInBands_ShowsItsCurrentPixels()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        using (UploadBudget(dev, 0)) // one band a frame
        {
            var whole = Shown(dev, Striped());
            Texture2D HalfwayUp(Action? filled = null)
            {
                var tex = Striped(filled);
                Graphics.MakeAndUploadAhead(tex);
                Assert.True(SpinWait.SpinUntil(() => tex.MadeAhead, 5000));
                Frame(dev);
                Frame(dev);
                Assert.False(dev.IsOpaque(tex)); // two bands in, not all
                return tex;
            }

            // Shown: the rest goes up at once, from the same pixels.
            int fills = 0;
            var shown = HalfwayUp(() => fills++);
            Assert.Equal(whole, Shown(dev, shown));
            Assert.Equal(1, fills);
            Assert.True(dev.IsOpaque(shown));

            WrittenOrLetGoOnTheWayUp(dev, whole, () => HalfwayUp());
        }
    }

    /// <summary>The striped picture drawn by rows; each drawing's first row, row count and thread are logged.</summary>
    private static Texture2D StripedByRows(List<(int first, int rows, int thread)> drawn)
    {
        var tex = Texture2D.Deferred(StripedW, StripedH, (rows, first) =>
        {
            int n = rows.Length / StripedW;
            lock (drawn) drawn.Add((first, n, Environment.CurrentManagedThreadId));
            for (int j = 0; j < n; j++) rows.Slice(j * StripedW, StripedW).Fill(RowColour(first + j));
        });
        tex.filterMode = FilterMode.Point;
        return tex;
    }

    [WindowFact]
    public void APictureDrawnByRowsToShowSoon_IsDrawnAndSentAFewBandsAtATimeOnWorkers_AndShowsAsOneUploadedWhole()
    {
        Assert.True(StripedW * StripedH > RaylibGraphicsDevice.FillPixels * 2);
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var whole = Shown(dev, Striped());
        var drawn = new List<(int first, int rows, int thread)>();
        var tex = StripedByRows(drawn);
        Graphics.MakeAndUploadAhead(tex);
        Assert.False(tex.MadeAhead); // not made ahead whole
        Assert.True(SpinWait.SpinUntil(() => { Frame(dev); return dev.IsOpaque(tex); }, 5000));
        // Every row drawn once, in order, a few bands at a time and never on this thread: the process never held the
        // whole picture beside its GPU copy.
        Assert.Equal(Enumerable.Range(0, StripedH), drawn.SelectMany(d => Enumerable.Range(d.first, d.rows)));
        Assert.All(drawn, d => Assert.True(d.rows <= RaylibGraphicsDevice.FillPixels / StripedW, $"{d.rows} rows at once"));
        Assert.DoesNotContain(drawn, d => d.thread == Environment.CurrentManagedThreadId);
        int times = drawn.Count;
        Assert.Equal(whole, Shown(dev, tex));
        Assert.Equal(times, drawn.Count); // up: shown without being drawn again
        dev.Present();
    }

    [WindowFact]
    public void APictureDrawnByRowsShownChangedOrLetGoOnItsWayUp_ShowsItsCurrentPixels()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        using (UploadBudget(dev, 0)) // one drawing of rows a frame
        {
            var whole = Shown(dev, Striped());
            Texture2D PartlyUp(List<(int first, int rows, int thread)> drawn)
            {
                var tex = StripedByRows(drawn);
                Graphics.MakeAndUploadAhead(tex);
                // The next rows are drawn only once those before are up.
                Assert.True(SpinWait.SpinUntil(() => { Frame(dev); lock (drawn) return drawn.Count >= 2; }, 5000));
                Assert.False(dev.IsOpaque(tex));
                return tex;
            }

            // Shown: the rest is drawn and sent at once, and shows as the whole picture.
            var drawn = new List<(int first, int rows, int thread)>();
            var shown = PartlyUp(drawn);
            Assert.Equal(whole, Shown(dev, shown));
            Assert.True(dev.IsOpaque(shown));
            Assert.Equal(Enumerable.Range(0, StripedH), drawn.SelectMany(d => Enumerable.Range(d.first, d.rows)));

            WrittenOrLetGoOnTheWayUp(dev, whole, () => PartlyUp(new()));
        }
    }

    [WindowFact]
    public void TheScreenIsDrawnStraightIntoTheWindowsLetterbox_AndReadBackAtTheReferenceSize()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        // The picture at half size, 100 points from the window's left and 50 from its top.
        using (WindowBox(dev, new Letterbox(0.5f, 100, 50)))
        {
            dev.BeginFrame();
            Run(dev, null, Color.red, Graphics.Quad(null, new Rect(0, 0, Screen.width / 2f, Screen.height / 2f), null, Color.blue));
            int wh = Raylib_cs.Raylib.GetRenderHeight();
            (byte, byte, byte) Window(int x, int yDown) { var c = dev.ReadWindow(x, wh - 1 - yDown, 1, 1)[0]; return (c.r, c.g, c.b); }
            (byte, byte, byte) Black = (0, 0, 0), Red = (255, 0, 0), Blue = (0, 0, 255);
            Assert.Equal(Black, Window(50, 300));   // the bar left of it
            Assert.Equal(Black, Window(300, 20));   // above it
            Assert.Equal(Blue, Window(150, 100));   // its top-left quarter: x 100-292, y 50-334
            Assert.Equal(Red, Window(400, 500));
            Assert.Equal(Black, Window(300, 700));  // below it (it ends at 618)
            // Read back, the screen is the reference-size picture.
            Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 10, 10));
            Assert.Equal(new Color32(255, 0, 0, 255), At(dev, Screen.width - 10, Screen.height - 10));
            dev.Present();
        }
    }

    [WindowFact]
    public void TexturesShowUprightTintedAndReuploadAfterApply()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var tex = TwoRows(Color.red, Color.white);
        Run(dev, null, Color.black, Graphics.Quad(tex, new Rect(0, 0, 100, 100), null, new Color(0, 1, 1, 1)));
        Assert.Equal(new Color32(0, 255, 255, 255), At(dev, 50, 10));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 50, 90));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 150, 50));

        tex.SetPixel(0, 1, Color.green); tex.SetPixel(1, 1, Color.green); tex.Apply();
        Run(dev, null, Color.black, Graphics.Quad(tex, new Rect(0, 0, 100, 100), null, Color.white));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 50, 10));
    }

    [WindowFact]
    public void ADeferredPictureLetsItsPixelsGoOnceUploaded_AndUploadsTheSamePictureAfterARelease()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        int calls = 0;
        Color32[] Halves()
        {
            calls++;
            var px = new Color32[64];
            for (int i = 0; i < 64; i++) px[i] = i < 32 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
            return px;
        }
        var tex = Texture2D.Deferred(8, 8, Halves);
        tex.filterMode = FilterMode.Point;
        var quad = Graphics.Quad(tex, new Rect(0, 0, 80, 80), null, Color.white);
        Run(dev, null, Color.black, quad);
        Run(dev, null, Color.black, quad);
        Assert.Equal(1, calls);
        dev.Release(tex); // a released copy goes up again: made again, since the texture kept no pixels
        Run(dev, null, Color.black, quad);
        Assert.Equal(2, calls);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 40, 10));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 40, 70));

        // Once game code writes it, the texture keeps its pixels: a re-upload shows the write.
        tex.SetPixel(0, 0, Color.green);
        tex.Apply();
        dev.Release(tex);
        Run(dev, null, Color.black, quad);
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 5, 75));
        Assert.Equal(3, calls);
    }

    [WindowFact]
    public void APictureDrawnIntoTheUploadBuffer_LeavesNoArrayOfItsPixels_UntilGameCodeReadsIt()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        int fills = 0;
        const int side = 512; // a megabyte of pixels
        var tex = Texture2D.Deferred(side, side, px =>
        {
            fills++;
            px[..(px.Length / 2)].Fill(new Color32(255, 0, 0, 255));
            px[(px.Length / 2)..].Fill(new Color32(0, 0, 255, 255));
        });
        var quad = Graphics.Quad(tex, new Rect(0, 0, 80, 80), null, Color.white);
        Run(dev, null, Color.black, quad);
        long before = GC.GetAllocatedBytesForCurrentThread();
        dev.Release(tex);
        Run(dev, null, Color.black, quad);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < side * side, "the upload left an array of its pixels behind");
        Assert.Equal(2, fills);
        Assert.True(tex.pixelsMade);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 40, 10));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 40, 70));

        dev.Release(tex);
        Assert.False(tex.pixelsMade);

        // Game code reading it has them drawn once more, and kept: its next upload is of that array.
        Assert.Equal(new Color32(255, 0, 0, 255), tex.GetPixels32()[0]);
        Assert.Equal(3, fills);
        Run(dev, null, Color.black, quad);
        Assert.Equal(3, fills);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 40, 10));
    }

    [WindowFact]
    public void APictureOnlyDrawn_WrittenWhole_BecomesItsGpuCopy_AndTakesRectanglesThere()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        tex.Apply(false, makeNoLongerReadable: true);
        tex.WriteRect(0, 0, 8, 8, Enumerable.Repeat(new Color32(0, 0, 255, 255), 64).ToArray()); // becomes the GPU copy
        var quad = Graphics.Quad(tex, new Rect(0, 0, 80, 80), null, Color.white);
        Run(dev, null, Color.black, quad);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 70, 70));
        tex.WriteRect(4, 0, 4, 4, Enumerable.Repeat(new Color32(0, 255, 0, 255), 16).ToArray()); // bottom right
        Assert.All(tex.GetPixels32(), c => Assert.Equal(default, c)); // the texture holds none of it
        Run(dev, null, Color.black, quad);
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 70, 70));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 70, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 10, 70));
    }

    /// <summary>
    /// A picture drawn once and left (blue), one drawn every frame by a sprite (green), and one only drawn (red, applied
    /// as no longer readable: no pixels to upload again, so its copy stays); the first and the last drawn once.
    /// </summary>
    private sealed class UndrawnPictures
    {
        public int LeftMade, ShownMade;
        public readonly Texture2D Left, Shown, DrawnOnly;
        public readonly DrawCommand Quad, DrawnOnlyQuad;

        public UndrawnPictures(RaylibGraphicsDevice dev)
        {
            Left = Texture2D.Deferred(8, 8, () => { LeftMade++; return Enumerable.Repeat(new Color32(0, 0, 255, 255), 64).ToArray(); });
            Left.filterMode = FilterMode.Point;
            Shown = Texture2D.Deferred(8, 8, () => { ShownMade++; return Enumerable.Repeat(new Color32(0, 255, 0, 255), 64).ToArray(); });
            new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
            new GameObject("shown").AddComponent<SpriteRenderer>().sprite = Sprite.Create(Shown, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
            DrawnOnly = new Texture2D(8, 8) { filterMode = FilterMode.Point };
            DrawnOnly.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 64).ToArray());
            DrawnOnly.Apply(false, makeNoLongerReadable: true);
            Quad = Graphics.Quad(Left, new Rect(0, 0, 80, 80), null, Color.white);
            DrawnOnlyQuad = Graphics.Quad(DrawnOnly, new Rect(0, 0, 80, 80), null, Color.white);
            Run(dev, null, Color.black, Quad, DrawnOnlyQuad);
        }
    }

    /// <summary>Frames of the device in which the cover, drawn last, hides what comes before it.</summary>
    private static void CoveredFrames(RaylibGraphicsDevice dev, int frames, params DrawCommand[] commands)
    {
        for (int i = 0; i < frames; i++)
        {
            var pass = new RenderPass();
            pass.commands.AddRange(commands);
            dev.BeginFrame();
            Covers.HideCovered(new List<RenderPass> { pass }, dev);
            dev.Present();
        }
    }

    /// <summary>The device lets idle copies go after <paramref name="frames"/> frames until disposed.</summary>
    private static IDisposable IdleTime(RaylibGraphicsDevice dev, int frames)
    {
        int before = dev.IdleFramesBeforeRelease;
        dev.IdleFramesBeforeRelease = frames;
        return new Restore(() => dev.IdleFramesBeforeRelease = before);
    }

    /// <summary>The device uploads pictures ahead within <paramref name="ms"/> a frame until disposed.</summary>
    private static IDisposable UploadBudget(RaylibGraphicsDevice dev, double ms)
    {
        double before = dev.UploadAheadMsPerFrame;
        dev.UploadAheadMsPerFrame = ms;
        return new Restore(() => dev.UploadAheadMsPerFrame = before);
    }

    /// <summary>The reference picture sits in the window as <paramref name="box"/> says until disposed.</summary>
    internal static IDisposable WindowBox(RaylibGraphicsDevice dev, Letterbox box)
    {
        var before = dev.WindowBox;
        dev.WindowBox = box;
        return new Restore(() => dev.WindowBox = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    [WindowFact]
    public void APictureNotDrawnForAWhile_LetsItsGpuCopyGo_AndIsMadeAgainWhenNextDrawn()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        using var idle = IdleTime(dev, 30);
        var f = new UndrawnPictures(dev);
        Assert.True(f.Left.pixelsMade);

        host.Step(40); // the sprite is drawn every frame, the quads no more
        Assert.False(f.Left.pixelsMade); // its copy was let go: it is made again before it is drawn
        Assert.True(f.Shown.pixelsMade);
        Assert.Equal(1, f.ShownMade);
        Run(dev, null, Color.black, f.DrawnOnlyQuad);
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 40, 40));

        Run(dev, null, Color.black, f.Quad);
        Assert.Equal(2, f.LeftMade);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 40, 40));
    }

    [WindowFact]
    public void PicturesLeftUndrawn_LetTheirGpuCopiesGoWhenAsked_AndComeBackTheSame()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var f = new UndrawnPictures(dev);
        var (left, shown, quad, drawnOnlyQuad) = (f.Left, f.Shown, f.Quad, f.DrawnOnlyQuad);
        host.Step(2);
        Graphics.ReleaseUndrawn(2); // undrawn for two frames, not more: kept
        Assert.True(left.pixelsMade);
        host.Step(1);
        Graphics.ReleaseUndrawn(2);
        Assert.False(left.pixelsMade); // let go long before the device's idle time: made again before it is drawn
        Assert.True(shown.pixelsMade); // drawn every frame
        Assert.Equal(1, f.ShownMade);
        Run(dev, null, Color.black, drawnOnlyQuad); // a picture only drawn has no other copy: kept
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 40, 40));
        Run(dev, null, Color.black, quad);
        Assert.Equal(2, f.LeftMade);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 40, 40));
    }

    [WindowFact]
    public void APictureHiddenUnderACover_OutlastsTheIdleTime_ButGoesWhenUndrawnPicturesAreLetGo_AndStaysGoneUntilShown()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        using var idle = IdleTime(dev, 30);
        var green = new Color32(0, 255, 0, 255);
        int made = 0;
        var hidden = Texture2D.Deferred(8, 8, () => { made++; return Enumerable.Repeat(green, 64).ToArray(); });
        var quad = Graphics.Quad(hidden, new Rect(0, 0, 10, 10), null, Color.white);
        var cover = Graphics.Quad(null, new Rect(0, 0, Screen.width, Screen.height), null, Color.black);
        dev.BeginFrame();
        Run(dev, null, Color.black, quad); // shown once
        dev.Present();
        Assert.Equal(1, made);
        CoveredFrames(dev, 40, quad, cover); // hidden beyond the idle time: kept as if drawn
        Assert.True(hidden.pixelsMade);
        Graphics.ReleaseUndrawn(3);
        Assert.False(hidden.pixelsMade); // not shown for more than three frames: let go
        CoveredFrames(dev, 5, quad, cover);
        Assert.False(hidden.pixelsMade); // still hidden: neither made ahead nor uploaded again
        Assert.False(hidden.MadeAhead);
        Assert.Equal(1, made);
        dev.BeginFrame();
        Run(dev, null, Color.black, quad); // shown again: made again, the same
        Assert.Equal(green, At(dev, 5, 5));
        dev.Present();
        Assert.Equal(2, made);
        CoveredFrames(dev, 1, quad, cover);
        Graphics.ReleaseUndrawn(3); // hidden for one frame only: kept
        Assert.True(hidden.pixelsMade);
        dev.Release(hidden);
    }

    [WindowFact]
    public void APictureLetGoUnderACover_IsMadeAheadAgainUnderTheNextScenesCover()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        host.Runtime.Scenes.Register("Next", 1, () => { });
        int made = 0;
        var kept = Texture2D.Deferred(8, 8, () => { made++; return Enumerable.Repeat(new Color32(0, 255, 0, 255), 64).ToArray(); });
        var quad = Graphics.Quad(kept, new Rect(0, 0, 10, 10), null, Color.white);
        var cover = Graphics.Quad(null, new Rect(0, 0, Screen.width, Screen.height), null, Color.black);
        dev.BeginFrame();
        Run(dev, null, Color.black, quad);
        dev.Present();
        for (int i = 0; i < 5; i++) CoveredFrames(dev, 1, quad, cover);
        Graphics.ReleaseUndrawn(3); // let go under the cover
        CoveredFrames(dev, 1, quad, cover);
        Assert.False(kept.MadeAhead);
        // The scene it was let go in is gone; under the next scene's cover it is made ahead and uploaded again.
        host.Runtime.Scenes.LoadNow("Next");
        Assert.True(SpinWait.SpinUntil(() => { CoveredFrames(dev, 1, quad, cover); return dev.IsOpaque(kept); }, 5000));
        Assert.Equal(2, made);
        dev.Release(kept);
    }

    /// <summary>An 8 × 8 target drawn red over its top half and blue under it (in its pixels, y down).</summary>
    private static RenderTexture RedOverBlue(RaylibGraphicsDevice dev)
    {
        var rt = new RenderTexture(8, 8) { filterMode = FilterMode.Point };
        Run(dev, rt, Color.blue, Graphics.Quad(null, new Rect(0, 0, 8, 4), null, Color.red));
        return rt;
    }

    /// <summary>The picture, only drawn, shows as <see cref="RedOverBlue"/> drew it, upright.</summary>
    private static void ShowsRedOverBlue(RaylibGraphicsDevice dev, Texture2D tex)
    {
        Assert.False(tex.isReadable);
        Run(dev, null, Color.black, Graphics.Quad(tex, new Rect(0, 0, 80, 80), null, Color.white));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 40, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 40, 70));
    }

    [WindowFact]
    public void ARenderTextureCopiedIntoATexture_StaysOnTheGpu_Upright_AndOutlivesTheTarget()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var rt = RedOverBlue(dev);
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        Graphics.CopyTexture(rt, tex);
        Engine.Object.DestroyImmediate(rt);
        Assert.All(tex.GetPixels32(), c => Assert.Equal(default, c)); // nothing was read back
        ShowsRedOverBlue(dev, tex); // the GPU's copy, not the clear pixels read above

        // A copy of another size is refused by the device: read back instead, and drawn the same.
        var wide = new RenderTexture(16, 8) { filterMode = FilterMode.Point };
        Run(dev, wide, Color.green);
        var small = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        Graphics.CopyTexture(wide, small);
        Run(dev, null, Color.black, Graphics.Quad(small, new Rect(0, 0, 80, 80), null, Color.white));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 40, 40));
        Engine.Object.DestroyImmediate(wide);
    }

    [WindowFact]
    public void ARenderTextureMovedIntoATexture_GivesItsPicture_AndIsDrawnAnewAfter()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var rt = RedOverBlue(dev);
        var moved = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        Assert.True(dev.MoveToTexture(rt, moved));
        // The target draws again into a framebuffer of its own; the moved picture stays as it was.
        Run(dev, rt, Color.green);
        Assert.Equal(new Color32(0, 255, 0, 255), dev.ReadPixels(rt, 4, 4, 1, 1)[0]);
        ShowsRedOverBlue(dev, moved); // upright, as a copy
        Engine.Object.DestroyImmediate(rt);
        Engine.Object.DestroyImmediate(moved);

        // A target never drawn has nothing to give: the engine copies (reads back) instead.
        var blank = new RenderTexture(8, 8);
        Assert.False(dev.MoveToTexture(blank, new Texture2D(8, 8)));
        Engine.Object.DestroyImmediate(blank);
    }

    [WindowFact]
    public void AChangedRectangleReachesTheGpuAndTheRestStays()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        Array.Fill(tex.RawPixels, new Color32(255, 0, 0, 255));
        tex.Apply();
        var quad = Graphics.Quad(tex, new Rect(0, 0, 80, 80), null, Color.white);
        Run(dev, null, Color.black, quad);
        // texels (2..3, 5..6) from the bottom-left turn green, and the CPU copy of an untouched texel changes unannounced
        for (int y = 5; y < 7; y++) for (int x = 2; x < 4; x++) tex.RawPixels[y * 8 + x] = new Color32(0, 255, 0, 255);
        tex.RawPixels[0] = new Color32(0, 0, 255, 255);
        tex.ApplyRect(2, 5, 2, 2);
        Run(dev, null, Color.black, quad);
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 25, 15)); // texel (2, 6): 10 px a texel, rows from the top
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 45, 15));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 5, 75));  // only the rectangle went up
    }

    /// <summary>The bytes glibc's malloc has handed out and not had back (under llvmpipe, every GPU picture's too).</summary>
    private static class NativeHeap
    {
        [StructLayout(LayoutKind.Sequential)]
        private struct MallInfo2 { public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost; }

        [DllImport("libc.so.6", EntryPoint = "mallinfo2")]
        private static extern MallInfo2 Info();

        public static long? InUse
        {
            get
            {
                if (!OperatingSystem.IsLinux()) return null;
                try { var i = Info(); return (long)(i.uordblks + i.hblkhd); }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
            }
        }
    }

    [WindowFact]
    public void ScreenSizedCapturesAtAFramesEnd_LeaveNoMemoryOnceTheyAreGone()
    {
        if (NativeHeap.InUse == null) return; // not glibc: nothing to count
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        int w = Screen.width, h = Screen.height;
        var bg = new Texture2D(w, h);
        for (int i = 0; i < bg.RawPixels.Length; i++) bg.RawPixels[i] = new Color32((byte)i, (byte)(i >> 8), 200, 255);
        bg.Apply();
        var backdrop = Graphics.Quad(bg, new Rect(0, 0, w, h), null, Color.white);
        // A window frame that keeps the GPU busy for a while: layers of translucent screen-sized pictures.
        var window = Enumerable.Repeat(Graphics.Quad(bg, new Rect(0, 0, w, h), null, new Color(1f, 1f, 1f, 0.5f)), 40).ToArray();

        // As a step transition: the frame drawn into the window, then at its end the camera drawn into a target and
        // copied, the target let go; the copy shown for a few frames, then let go.
        void Capture(int cw, int ch)
        {
            Run(dev, null, Color.black, window);
            var rt = new RenderTexture(cw, ch);
            Run(dev, rt, Color.clear, backdrop);
            var shot = new Texture2D(cw, ch);
            Graphics.CopyTexture(rt, shot);
            Engine.Object.DestroyImmediate(rt);
            dev.Present();
            for (int f = 0; f < 3; f++)
            {
                Run(dev, null, Color.black, backdrop, Graphics.Quad(shot, new Rect(0, 0, w, h), null, new Color(1f, 1f, 1f, 0.5f)));
                dev.Present();
            }
            Engine.Object.DestroyImmediate(shot);
            Run(dev, null, Color.black, backdrop);
            dev.Present();
        }

        Capture(64, 64); // what drawing this way needs once
        long before = NativeHeap.InUse!.Value;
        for (int step = 0; step < 3; step++) Capture(w, h);
        long left = NativeHeap.InUse!.Value - before;
        Assert.True(left < w * h * 4 / 2, $"{left} bytes left");
        Engine.Object.DestroyImmediate(bg);
    }

    [WindowFact]
    public void RenderTexturesReadBackAndSampleUpright()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var rt = new RenderTexture(64, 64);
        Run(dev, rt, Color.clear, Graphics.Quad(null, new Rect(0, 0, 64, 32), null, Color.green));

        var px = dev.ReadPixels(rt, 0, 0, 64, 64);
        Assert.Equal(new Color32(0, 0, 0, 0), px[0]);
        Assert.Equal(new Color32(0, 255, 0, 255), px[63 * 64]);
        // A rectangle reads just its pixels; the part outside the target stays empty.
        var part = dev.ReadPixels(rt, 60, 30, 8, 4);
        Assert.Equal(px[30 * 64 + 60], part[0]);
        Assert.Equal(px[33 * 64 + 63], part[3 * 8 + 3]);
        Assert.Equal(default, part[3 * 8 + 4]);

        Run(dev, null, Color.black, Graphics.Quad(rt, new Rect(200, 0, 100, 100), null, Color.white));
        Assert.Equal(255, At(dev, 250, 10).g);
        Assert.Equal(0, At(dev, 250, 90).g);
    }

    [WindowFact]
    public void AWholeReadBackIntoATexture_KeepsItsPixelsOutOfTheCollectorsHeap_AndShowsThem()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        int w = Screen.width;
        var rt = new RenderTexture(w, H, 0);
        Run(dev, rt, Color.clear,
            Graphics.Quad(null, new Rect(0, 0, w, 200), null, Color.red),
            Graphics.Quad(null, new Rect(500, 900, 100, 100), null, Color.green));
        var expected = dev.ReadPixels(rt, 0, 0, w, H);
        var tex = new Texture2D(w, H);
        RenderTexture.active = rt;
        long before = GC.GetAllocatedBytesForCurrentThread();
        tex.ReadPixels(new Rect(0, 0, w, H), 0, 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        RenderTexture.active = null;
        Assert.True(allocated < 100_000, $"{allocated} bytes allocated by a read-back of {w * H * 4}");
        Assert.True(tex.GetPixelData().SequenceEqual(expected));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)tex.GetPixel(10, H - 10)); // rows from the bottom
        Assert.Equal(default, (Color32)tex.GetPixel(10, 10));

        tex.Apply();
        Run(dev, null, Color.black, Graphics.Quad(tex, new Rect(0, 0, w, H), null, Color.white));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 10, 10));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 550, 950));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 700, 1100));
    }

    [WindowFact]
    public void NestedClipsIntersectAndPopRestores()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        Run(dev, null, Color.black,
            Clip(0, 0, 100, 100), Clip(50, 50, 100, 100),
            Graphics.Quad(null, new Rect(0, 0, 300, 300), null, Color.white),
            Pop,
            Graphics.Quad(null, new Rect(0, 0, 20, 20), null, Color.red),
            Pop,
            Graphics.Quad(null, new Rect(200, 200, 20, 20), null, Color.blue));
        Assert.Equal(255, At(dev, 75, 75).g);
        Assert.Equal(0, At(dev, 25, 75).g);
        Assert.Equal(0, At(dev, 120, 120).g);
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 10, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 210, 210));
    }

    [WindowTheory]
    [InlineData(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, 0.5f, 128, 0, 127)]
    [InlineData(BlendFactor.SrcAlpha, BlendFactor.One, 0.5f, 128, 0, 255)]
    [InlineData(BlendFactor.One, BlendFactor.One, 1f, 255, 0, 255)]
    [InlineData(BlendFactor.One, BlendFactor.Zero, 1f, 255, 0, 0)]
    [InlineData(BlendFactor.DstColor, BlendFactor.Zero, 1f, 0, 0, 0)]
    [InlineData(BlendFactor.Zero, BlendFactor.One, 1f, 0, 0, 255)]
    public void MaterialBlendFactorsMatchTheSoftwareDevice(BlendFactor src, BlendFactor dst, float alpha, int r, int g, int b)
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var mat = new Material("Sprites/Default") { srcBlend = src, dstBlend = dst };
        Run(dev, null, Color.blue, Graphics.Quad(null, new Rect(0, 0, 10, 10), mat, new Color(1, 0, 0, alpha)));
        var c = At(dev, 5, 5);
        Assert.InRange(c.r, r - 2, r + 2);
        Assert.InRange(c.g, g - 2, g + 2);
        Assert.InRange(c.b, b - 2, b + 2);
    }

    [WindowFact]
    public void LibraryShadersGetTheMaterialsPropertiesAndUnknownOnesDrawPlainly()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        ShaderLibrary.Register("Tests/MaskTint", """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform sampler2D _Mask;
            uniform vec4 _Tint;
            uniform float _Amount;
            out vec4 finalColor;
            void main()
            {
                float m = texture(_Mask, fragTexCoord).r;
                finalColor = texture(texture0, fragTexCoord) * fragColor * _Tint * vec4(_Amount, _Amount, _Amount, m);
            }
            """);
        // The mask: left column white, right column black.
        var mask = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        mask.SetPixel(0, 0, Color.white); mask.SetPixel(1, 0, Color.black); mask.Apply();
        Material Mat(Color tint)
        {
            var m = new Material("Tests/MaskTint");
            m.SetTexture("_Mask", mask); m.SetColor("_Tint", tint); m.SetFloat("_Amount", 1f);
            return m;
        }
        Run(dev, null, Color.black,
            Graphics.Quad(null, new Rect(0, 0, 100, 100), Mat(Color.green), Color.white),
            Graphics.Quad(null, new Rect(0, 200, 100, 100), Mat(Color.red), Color.white),
            Graphics.Quad(null, new Rect(0, 400, 100, 100), new Material("Tests/NoSuchShader"), Color.white));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 20, 50));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 80, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 20, 250));
        Assert.Equal(new Color32(255, 255, 255, 255), At(dev, 20, 450));
    }

    [WindowFact]
    public void TextUsesARealFontAndStaysInItsLineBox()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        float size = 40, width = dev.Fonts.MeasureWidth("Hello", size);
        using var soft = new SoftwareGraphicsDevice();
        // Both devices measure with the same font file.
        Assert.InRange(width, soft.Fonts.MeasureWidth("Hello", size) * 0.9f, soft.Fonts.MeasureWidth("Hello", size) * 1.1f);
        Run(dev, null, Color.black, new DrawCommand { kind = DrawKind.Text, text = "Hello", fontSize = size, color = Color.white, p0 = new Vector2(100, 300) });
        int lineH = (int)TextLayout.LineHeight(size);
        var inside = dev.ReadPixels(null, 100, H - 300 - lineH, (int)width + 1, lineH);
        var above = dev.ReadPixels(null, 100, H - 300, (int)width + 1, 30);
        Assert.True(inside.Count(c => c.r > 128) > 100);
        Assert.DoesNotContain(above, c => c.r > 0);
    }

    [WindowFact]
    public void AFrameLooksLikeTheSoftwareDevicesFrame()
    {
        var tex = TwoRows(Color.red, Color.yellow);
        var rtGpu = new RenderTexture(32, 32);
        var rtSoft = new RenderTexture(32, 32);
        DrawCommand[] Frame(RenderTexture rt) => new[]
        {
            Graphics.Quad(tex, new Rect(40, 40, 200, 120), null, Color.white),
            Graphics.Quad(rt, new Rect(300, 300, 128, 128), null, Color.white),
            Clip(500, 500, 60, 60),
            Graphics.Quad(null, new Rect(480, 480, 200, 200), null, new Color(0.2f, 0.6f, 1f, 1f)),
            Pop,
            new DrawCommand
            {
                kind = DrawKind.Triangles, color = Color.white,
                mesh = new MeshData
                {
                    positions = new[] { new Vector2(100, 700), new Vector2(300, 700), new Vector2(100, 900) },
                    uvs = new Vector2[3], colors = new[] { Color.green, Color.green, Color.green }, indices = new[] { 0, 1, 2 },
                },
            },
        };
        Color32[] Draw(IGraphicsDevice dev, RenderTexture rt)
        {
            using var host = new TestHost(dev);
            Run(dev, rt, Color.magenta, Graphics.Quad(null, new Rect(0, 16, 32, 16), null, Color.cyan));
            Run(dev, null, Color.black, Frame(rt));
            return dev.ReadPixels(null, 0, 0, Screen.width, H);
        }
        var gpu = Draw(Gpu.Device, rtGpu);
        using var software = new SoftwareGraphicsDevice();
        var cpu = Draw(software, rtSoft);

        // Compare away from edges, where rasterisers may differ by a pixel.
        (int x, int y)[] probes = { (60, 60), (200, 140), (140, 100), (320, 320), (400, 400), (530, 530), (570, 570), (490, 490), (150, 750), (280, 880), (700, 1000) };
        foreach (var (x, yDown) in probes)
        {
            var a = gpu[(H - 1 - yDown) * Screen.width + x];
            var b = cpu[(H - 1 - yDown) * Screen.width + x];
            Assert.True(Math.Abs(a.r - b.r) <= 3 && Math.Abs(a.g - b.g) <= 3 && Math.Abs(a.b - b.b) <= 3, $"({x}, {yDown}): gpu {a.r},{a.g},{a.b} software {b.r},{b.g},{b.b}");
        }
    }
}

public class RaylibLineTests
{
    [WindowFact]
    public void A_line_draws_its_points_at_its_width_in_the_window()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().backgroundColor = Color.black;
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.positionCount = 2;
        line.SetPositions(new[] { new Vector3(-2, 0, 0), new Vector3(2, 0, 0) });
        line.startWidth = line.endWidth = 0.2f;
        line.startColor = line.endColor = Color.red;
        host.Step();
        int cx = Screen.width / 2, cy = Screen.height / 2;
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, cx - 100, cy));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, cx - 100, cy + 14));
    }

    private static DrawCommand Tris(Texture2D tex, float x, float y, float s) => new()
    {
        kind = DrawKind.Triangles, color = Color.white, texture = tex,
        mesh = new MeshData
        {
            positions = new[] { new Vector2(x + s, y), new Vector2(x + s, y + s), new Vector2(x, y + s), new Vector2(x, y) },
            uvs = new[] { new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1) },
            indices = new[] { 0, 1, 2, 2, 3, 0 },
        },
    };
    private static Texture2D Solid(Color c) { var t = new Texture2D(4, 4); Array.Fill(t.RawPixels, (Color32)c); t.Apply(); return t; }
    [WindowFact]
    public void Meshes_of_two_textures_in_a_row_leave_the_quads_after_them_in_place()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var a = Solid(Color.red); var b = Solid(Color.green); var c = Solid(Color.blue);
        Run(dev, null, Color.black, Graphics.Quad(c, new Rect(0, 0, 50, 50), null, Color.white), Tris(a, 100, 100, 100), Tris(b, 300, 100, 100), Graphics.Quad(c, new Rect(500, 100, 100, 100), null, Color.white));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 120, 180));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 180, 120));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 320, 180));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 380, 120));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 520, 120));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 580, 180));
    }
}
