/*
 * Tests RenderTexturePainter from single strokes up to the picture on a software device.
 * PaintFixture builds an initialised canvas and turns canvas pixels into screen positions; a test
 * then calls Drawing and EndDraw, or ClickDraw, and reads pixels back with Px, counted from the
 * top-left. renderTexture holds what was painted and shownTexture what the quad shows after
 * source, mask and cutoff. One test skips the painter and checks PaintRaster.Compose against its
 * own per-pixel formula. The device tests need a host step between painting and reading, since the
 * device only gets its picture then.
 */
using Engine;
using Engine.Testing;
using static Game.Tests.Tools.PaintFixture;
using PT = RenderTexturePainter.PaintType;

namespace Game.Tests.Tools;

public class PainterTests
{
    /// <summary>
    /// The casts to byte do not clamp, so callers keep their values within 0 to 255.
    /// </summary>
    private static Color32 C(int r, int g, int b, int a) => new((byte)r, (byte)g, (byte)b, (byte)a);

    /// <summary>
    /// The colour beside the stroke is the starting fill: opaque white in eraser mode, otherwise
    /// transparent white for Scribble and None and transparent black for the line types. Eraser
    /// strokes take all four channels to zero.
    /// </summary>
    public static TheoryData<PT, bool, Color32, Color32> VectorStrokes => new()
    {
        // type, eraser, a pixel on the stroke, a pixel beside it
        { PT.Scribble, false, C(255, 255, 255, 255), C(255, 255, 255, 0) },
        { PT.None, false, C(255, 0, 0, 255), C(255, 255, 255, 0) },
        { PT.DrawLine, false, C(255, 0, 0, 255), C(0, 0, 0, 0) },
        { PT.DrawColorfulLine, false, C(255, 0, 0, 255), C(0, 0, 0, 0) },
        { PT.Scribble, true, C(0, 0, 0, 0), C(255, 255, 255, 255) },
        { PT.None, true, C(0, 0, 0, 0), C(255, 255, 255, 255) },
        { PT.DrawLine, true, C(0, 0, 0, 0), C(255, 255, 255, 255) },
    };

    [Theory, MemberData(nameof(VectorStrokes))]
    public void AVectorStrokeIsACapsuleOfHalfThePenWidth(PT type, bool eraser, Color32 on, Color32 off)
    {
        using var host = new TestHost();
        MainCamera();
        var p = Canvas(type, eraser: eraser);
        var before = Px(p, 50, 50);
        // The first call only sets the start of the stroke; a segment needs a second point.
        p.Drawing(At(p, 20, 50));
        Assert.Equal(before, Px(p, 50, 50)); // the first point of a stroke draws nothing
        p.Drawing(At(p, 80, 50));
        p.EndDraw();
        Near(on, Px(p, 50, 50));
        Near(on, Px(p, 12, 50));   // inside the round cap (radius 10)
        Near(off, Px(p, 50, 62));  // 12 px beside the line
        Near(off, Px(p, 5, 50));   // beyond the cap
    }

    /// <summary>
    /// With alpha a = 128/255 the stamp's own alpha becomes 128 × a ≈ 64. For None the red pen
    /// gives green 0 × a + 255 × (1 − a) = 127 over the white fill, while Scribble's factor of one
    /// keeps white saturated at 255. The eraser leaves 255 × (1 − a) = 127 in each channel.
    /// </summary>
    public static TheoryData<PT, bool, Color32> SoftStamps => new()
    {
        // a pen of alpha 128 stamped once
        { PT.Scribble, false, C(255, 255, 255, 64) },  // source alpha, one
        { PT.None, false, C(255, 127, 127, 64) },      // source alpha, one minus source alpha
        { PT.DrawLine, false, C(0, 0, 0, 0) },         // cut off below alpha 1
        { PT.None, true, C(127, 127, 127, 127) },      // zero, one minus source alpha
    };

    [Theory, MemberData(nameof(SoftStamps))]
    public void AStampBlendsWithTheFactorsOfItsType(PT type, bool eraser, Color32 expected)
    {
        using var host = new TestHost();
        MainCamera();
        var p = Canvas(type, pen: Solid(10, 10, C(255, 255, 255, 128)), eraser: eraser);
        p.ClickDraw(At(p, 50, 50));
        Near(expected, Px(p, 50, 50));
        // The pixel just left of the stamp must equal one far from it exactly, so the tolerance is
        // zero.
        Near(Px(p, 30, 30), Px(p, 44, 50), 0); // the stamp covers 45..54 only
    }

    [Fact]
    public void ASegmentEndingOutsideTheCanvasIsDrawnWhereItCrossesIt()
    {
        using var host = new TestHost();
        MainCamera();
        var p = Canvas(PT.Scribble);
        // The end lies 50 px past the right edge. The stroke must still reach column 99 at its
        // full width: row 55 is 5 px off the line, within the radius of 10.
        Stroke(p, (50, 50), (150, 50));
        Assert.Equal(255, Px(p, 95, 50).a);
        Assert.Equal(255, Px(p, 99, 55).a);
    }

    [Fact]
    public void ClickDrawNeedsItsPointOnTheCanvasAndClipsTheStamp()
    {
        using var host = new TestHost();
        MainCamera();
        var p = Canvas(PT.Scribble);
        // The centre is one pixel off the canvas, so nothing is drawn, although a stamp 20 px wide
        // would reach onto it.
        p.ClickDraw(At(p, -1, 50));
        Assert.All(p.renderTexture!.RawPixels, px => Assert.Equal(0, px.a));
        // Centred on column 1, the stamp spans columns −9 to 10; the part left of the canvas is
        // cut away, and column 11 is the first one free.
        p.ClickDraw(At(p, 1, 50));
        Assert.Equal(255, Px(p, 0, 50).a);
        Assert.Equal(255, Px(p, 10, 50).a);
        Assert.Equal(0, Px(p, 11, 50).a);
    }

    [Fact]
    public void StampRunsEndWhateverTheSpacing()
    {
        using var host = new TestHost();
        MainCamera();
        // Without vector strokes a segment is a row of stamps, the path in which the spacing sets
        // the number of steps.
        var p = Canvas(PT.Scribble, vector: false);
        p.drawLerpDamp = 0; // would be a step of 0
        Stroke(p, (30, 50), (70, 50));
        Assert.Equal(255, Px(p, 65, 50).a);
        // The first stroke has to go, or its pixels would fail the check for an empty canvas
        // below.
        p.ClearCanvas();
        p.brushScale = 0; // a stamp of no size draws nothing
        Stroke(p, (30, 50), (70, 50));
        Assert.All(p.renderTexture!.RawPixels, px => Assert.Equal(0, px.a));
    }

    [Theory]
    [InlineData(PT.Scribble)]
    [InlineData(PT.None)]
    [InlineData(PT.DrawLine)]
    [InlineData(PT.DrawColorfulLine)]
    public void TurningEraserModeOffRestoresThePenTheCanvasStartedWith(PT type)
    {
        using var host = new TestHost();
        MainCamera();
        var p = Canvas(type);
        var m = p.penMat!;
        // The starting values are read from the material because blend factors and cutoff depend
        // on the type, whereas eraser mode uses the same three values for all four. The material's
        // own srcBlend and dstBlend are compared too, so that they cannot drift from the shader
        // properties.
        var start = (m.GetFloat("_BlendSrc"), m.GetFloat("_BlendDst"), m.GetFloat("_Cutoff"), m.srcBlend, m.dstBlend);
        p.isErase = true;
        Assert.Equal((0f, 10f, 0f), (m.GetFloat("_BlendSrc"), m.GetFloat("_BlendDst"), m.GetFloat("_Cutoff")));
        p.isErase = false;
        Assert.Equal(start, (m.GetFloat("_BlendSrc"), m.GetFloat("_BlendDst"), m.GetFloat("_Cutoff"), m.srcBlend, m.dstBlend));
    }

    [Fact]
    public void EraserModeSetBeforeInitFillsTheCanvasOpaquely_AndLineCanvasesResetToTransparentBlack()
    {
        using var host = new TestHost();
        MainCamera();
        var eraser = Canvas(PT.None, eraser: true);
        Assert.Equal(C(255, 255, 255, 255), Px(eraser, 3, 3));
        Assert.Equal(0f, eraser.penMat!.GetFloat("_BlendSrc"));

        var line = Canvas(PT.DrawLine);
        // A line canvas must ignore this green on reset, since its unpainted part has to stay
        // transparent.
        line.canvasColor = new Color(0, 1, 0, 1);
        line.ResetCanvas();
        Assert.Equal(C(0, 0, 0, 0), Px(line, 3, 3));
    }

    [Fact]
    public void TheCanvasTakesTheSourcePictureSizeAndIgnoresSizesBelowTwo()
    {
        using var host = new TestHost();
        MainCamera();
        var go = new GameObject("canvas");
        var p = go.AddComponent<RenderTexturePainter>();
        p.m_sourceTex = Solid(300, 200, Opaque);
        // A width below 2 is dropped and the default of 512 stays. Init then replaces it with the
        // width of the source picture.
        p.canvasWidth = 1;
        Assert.Equal(512, p.canvasWidth);
        p.Init();
        Assert.Equal((300, 200), (p.renderTexture!.width, p.renderTexture.height));
        var size = go.GetComponent<MeshFilter>()!.sharedMesh!.bounds.size;
        // 300 × 200 pixels become a quad of 3 × 2 units, that is 100 pixels to the unit.
        Assert.Equal(3f, size.x, 3);
        Assert.Equal(2f, size.y, 3);
    }

    /// <summary>
    /// A fixed seed gives the same picture in each run, so a failing pixel can be reproduced;
    /// different seeds keep the pictures apart, so that mixing up two of them shows.
    /// </summary>
    private static Texture2D Noise(int w, int h, int seed)
    {
        var rng = new Random(seed);
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = C(rng.Next(256), rng.Next(256), rng.Next(256), rng.Next(256));
        t.SetPixels32(px);
        return t;
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void AComposedArea_IsThePictureOfEachPixel_WholeOrInPart(bool scribble, bool masked, bool whole)
    {
        // Pictures of sizes other than the canvas's, so every texel is found by scaling; a whole canvas is composed in bands.
        using var host = new TestHost();
        var m = new Material(Shader.Find("Sprites/Default"));
        m.SetFloat(PaintRaster.Cutoff, 0.3f);
        // The textures decide the kind of fragment: with a source and a render texture it is a
        // scribble, with a main texture alone it is not. They are set before the Fragment is built
        // from the material.
        if (scribble) { m.SetTexture(PaintRaster.SourceTex, Noise(97, 61, 1)); m.SetTexture(PaintRaster.RenderTex, Noise(300, 200, 2)); }
        else m.SetTexture(PaintRaster.MainTex, Noise(97, 61, 1));
        if (masked) m.SetTexture(PaintRaster.MaskTex, Noise(50, 50, 3));
        var f = new PaintRaster.Fragment(m, null);
        Assert.Equal(scribble, f.scribble);
        const int w = 768, h = 500;
        var shown = new Texture2D(w, h);
        var before = C(255, 0, 255, 255);
        shown.SetPixels32(Enumerable.Repeat(before, w * h).ToArray());
        var area = whole ? PaintRaster.Area.Of(0, 0, w, h) : PaintRaster.Area.Of(100, 40, 141, 71);
        Color32[]? buffer = null;
        PaintRaster.Compose(shown, f, area, ref buffer);
        // The smallest alpha that survives: 0.3 × 255 = 76.5, rounded up to 77, so 76 is cut and
        // 77 stays. The small subtraction keeps rounding noise from pushing a whole product up to
        // the next number.
        int cut = (int)MathF.Ceiling(0.3f * 255f - 1e-3f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool inside = x >= area.x0 && x < area.x1 && y >= area.y0 && y < area.y1;
                // Sampling is at pixel centres, hence the half. y counts from the top while
                // texture rows count from the bottom, so Row converts it first.
                var p = f.Picture((x + 0.5f) / w, (PaintRaster.Row(h, y) + 0.5f) / h);
                // Outside the area the old colour must survive; inside, a pixel below the cutoff
                // becomes fully transparent rather than keeping the old colour.
                var expected = !inside ? before : p.a < cut ? default : p;
                var got = Px(shown, x, y);
                // Failing only on a mismatch avoids building a message for each of the 384,000
                // pixels.
                if (!expected.Equals(got)) Assert.Fail($"pixel ({x}, {y}): {got}, expected {expected}");
            }
    }

    [Fact]
    public void AScribbleCanvasShowsItsSourceWherePaintedAndInsideItsMask()
    {
        using var host = new TestHost();
        MainCamera();
        var source = new Texture2D(100, 100);
        var mask = new Texture2D(100, 100);
        for (int ty = 0; ty < 100; ty++)
            for (int x = 0; x < 100; x++)
            {
                source.SetPixel(x, ty, x < 50 ? new Color(0, 0, 1, 1) : new Color(0, 1, 0, 1));
                mask.SetPixel(x, ty, new Color(1, 1, 1, ty >= 50 ? 1 : 0)); // texture rows from the bottom: the top half
            }
        source.Apply(); mask.Apply();
        var p = Canvas(PT.Scribble, source: source, mask: mask);
        // Both strokes cross the blue and the green half, but only the one at row 25 lies in the
        // half that the mask lets through.
        Stroke(p, (0, 25), (100, 25));
        Stroke(p, (0, 75), (100, 75));
        var shown = p.shownTexture!;
        Assert.Equal(C(0, 0, 255, 255), Px(shown, 25, 25));
        Assert.Equal(C(0, 255, 0, 255), Px(shown, 75, 25));
        Assert.Equal(0, Px(shown, 25, 75).a); // masked out
        Assert.Equal(0, Px(shown, 25, 5).a);  // not painted
    }

    [Fact]
    public void AColourfulLineMovesTowardItsSecondColourFirstAndCyclesWhatItHas()
    {
        using var host = new TestHost();
        MainCamera();
        var p = Canvas(PT.DrawColorfulLine);
        p.paintColorful = new[] { Color.blue, Color.green };
        p.colorChangeRate = 60; // one frame of 1/60 s moves the whole way
        // The step gives the frame time that the colour change is multiplied by.
        host.Step();
        p.Drawing(At(p, 10, 10));
        Assert.Equal(Color.green, p.penColor);
        p.Drawing(At(p, 20, 10));
        p.Drawing(At(p, 30, 10));
        Assert.Equal(Color.blue, p.penColor);

        var one = Canvas(PT.DrawColorfulLine);
        one.paintColorful = new[] { Color.blue };
        one.colorChangeRate = 60;
        one.Drawing(At(one, 10, 10));
        Assert.Equal(Color.blue, one.penColor);
        // With no colours to cycle through, the pen keeps its red.
        var none = Canvas(PT.DrawColorfulLine);
        none.paintColorful = Array.Empty<Color>();
        none.Drawing(At(none, 10, 10));
        Assert.Equal(Color.red, none.penColor);
    }

    [Fact]
    public void APaintedCanvasShowsThroughTheSoftwareDevice()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var cam = MainCamera();
        cam.backgroundColor = Color.black;
        var p = Canvas(PT.Scribble, source: Solid(100, 100, C(255, 0, 0, 255)));
        Stroke(p, (20, 50), (80, 50));
        host.Step();
        // canvas pixel (50, 50) is screen (384, 568) from the bottom, row 567 from the top
        Near(C(255, 0, 0, 255), DeviceChecks.At(dev, 384, 567), 2);
        // Row 527 is canvas row 10, well clear of the stroke around row 50, so the black
        // background shows.
        Near(C(0, 0, 0, 255), DeviceChecks.At(dev, 384, 527), 2);
        p.canvasAlpha = 0.5f;
        host.Step();
        Near(C(128, 0, 0, 255), DeviceChecks.At(dev, 384, 567), 3);
    }

    [Fact]
    public void ACanvasOnTheDevice_IsShownAndTakesEachStroke_WithoutAnArrayOfItsWholePicture()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var cam = MainCamera();
        cam.backgroundColor = Color.black;
        const int side = 600; // 1.4 MB of shown pixels
        var p = Canvas(PT.Scribble, side, side, source: Solid(side, side, C(255, 0, 0, 255)));
        // Counting starts once the canvas and its source exist. The limit of 360,000 bytes is a
        // quarter of the whole picture at four bytes a pixel.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Stroke(p, (100, 300), (200, 300));
        host.Step();
        // Canvas pixel (x, y) is screen (84 + x, 868 - y) from the bottom, row 267 + y from the top.
        Near(C(255, 0, 0, 255), DeviceChecks.At(dev, 84 + 150, 267 + 300), 2);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < side * side, "the shown picture was made as an array");
        // The count starts afresh so that the second stroke is measured alone; it must update only
        // part of what the device already has.
        before = GC.GetAllocatedBytesForCurrentThread();
        Stroke(p, (300, 100), (300, 200));
        host.Step();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < side * side, "a stroke made the whole shown picture again");
        Near(C(255, 0, 0, 255), DeviceChecks.At(dev, 84 + 150, 267 + 300), 2); // the first stroke stays
        Near(C(255, 0, 0, 255), DeviceChecks.At(dev, 84 + 300, 267 + 150), 2); // the second is shown
        Near(C(0, 0, 0, 255), DeviceChecks.At(dev, 84 + 450, 267 + 450), 2);
        // What the quad shows can still be read.
        Assert.Equal(C(255, 0, 0, 255), Px(p.shownTexture!, 300, 150));
        Assert.Equal(0, Px(p.shownTexture!, 450, 450).a);
    }

    [Fact]
    public void AScreenSizedCanvasOnTheDevice_ComposedWholeAgain_ShowsAsTheFirstTime_WithoutAnArrayOfItsWholePicture()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        MainCamera().backgroundColor = Color.black;
        int w = Screen.width, h = Screen.height;
        // A colour per row and column, so a band composed into the wrong rows shows.
        var source = new Texture2D(w, h);
        var px = source.RawPixels;
        // Red repeats after 256 rows, so green mixes in the higher bits of the row: at column 0,
        // rows 0 and 256 share red 0 but have green 0 and 1.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px[y * w + x] = C((byte)y, (byte)(y >> 8 ^ x), (byte)x, 255);
        source.Apply();
        // An eraser canvas starts filled, so the whole source shows before any stroke.
        var p = Canvas(PT.Scribble, w, h, eraser: true, source: source);
        host.Step();
        var whole = dev.ReadPixels(null, 0, 0, w, h);
        Stroke(p, (100, 300), (600, 900));
        host.Step();
        // Without this check the last comparison would also pass if the stroke had never reached
        // the device.
        Assert.NotEqual(whole, dev.ReadPixels(null, 0, 0, w, h));
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.ResetCanvas(); // the whole picture composed again, into the copy the device holds
        host.Step();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < w * h, "the shown picture was made as an array");
        Assert.Equal(whole, dev.ReadPixels(null, 0, 0, w, h));
    }

    [Fact]
    public void DisposeReleasesTheCanvasAndInitBuildsItAgain()
    {
        using var host = new TestHost();
        MainCamera();
        var p = Canvas(PT.None);
        p.Dispose();
        Assert.False(p.isInited);
        Assert.Null(p.renderTexture);
        Assert.Null(p.GetComponent<MeshRenderer>());
        // A click on a disposed canvas must pass without an error; the test then goes on to Init.
        p.ClickDraw(At(p, 50, 50));
        p.Init();
        Assert.NotNull(p.GetComponent<MeshRenderer>());
        Stroke(p, (10, 10), (20, 10));
        Assert.Equal(255, Px(p, 15, 10).a);
    }
}
