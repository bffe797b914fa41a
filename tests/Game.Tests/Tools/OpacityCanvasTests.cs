/*
 * Compares two ways a scribble canvas can store itself: whole pixels in renderTexture, or opacity
 * alone in opacityCanvas. The main test builds one painter of each sort with equal settings,
 * drives both through the same list of operations and compares the shown pixels after each one.
 * The other tests check that the opacity store stays off the managed heap and ends with Dispose,
 * and that canvas types whose own colours are shown keep whole pixels despite the flag. Strokes
 * and screen positions come from PaintFixture.
 */
using Engine;
using Engine.Testing;
using static Game.Tests.Tools.PaintFixture;

namespace Game.Tests.Tools;

/// <summary>A scribble canvas that keeps only opacity shows what the same canvas keeping whole pixels shows.</summary>
public class OpacityCanvasTests
{
    private static Color32 C(int r, int g, int b, int a) => new((byte)r, (byte)g, (byte)b, (byte)a);

    /// <summary>A picture of every colour and many opacities, so that a lost or altered channel shows.</summary>
    private static Texture2D Picture(int w, int h)
    {
        // Opacity runs from 40 to 255, as the remainder by 216 is at most 215, so no pixel is
        // fully transparent. Pixel (0, 0) gets 40 and pixel (10, 5) gets 40 + 85 = 125.
        var t = new Texture2D(w, h);
        var px = t.RawPixels;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                px[y * w + x] = C(x * 255 / w, y * 255 / h, (x + y) % 256, 40 + (x * 7 + y * 3) % 216);
        t.Apply();
        return t;
    }

    public static TheoryData<string, bool, bool, bool> Cases => new()
    {
        // name, eraser, vector strokes, a mask picture
        { "bitten (the eat picture)", true, true, false },
        { "bitten with stamps", true, false, false },
        { "revealed", false, true, false },
        { "revealed with stamps through a mask", false, false, true },
        { "bitten through a mask", true, true, true },
    };

    [Theory, MemberData(nameof(Cases))]
    public void EveryCanvasOperation_ShowsTheSamePixels_AsTheCanvasOfWholePixels(string name, bool eraser, bool vector, bool masked)
    {
        // The name only labels the case in the test report; the discard marks it as deliberately
        // unread.
        _ = name;
        using var host = new TestHost();
        MainCamera();
        var source = Picture(120, 90);
        // The mask has half the canvas's width and height, so its texels have to be found by
        // scaling.
        var mask = masked ? Picture(60, 45) : null;
        var softPen = Solid(14, 14, C(255, 255, 255, 150));
        // Settings are complete before Init, which builds the canvas from them. Both painters
        // share source, mask and soft pen, so the flag is the only setting in which they differ.
        RenderTexturePainter Make(bool opacityOnly)
        {
            var go = new GameObject(opacityOnly ? "opacity" : "whole");
            var p = go.AddComponent<RenderTexturePainter>();
            p.paintType = RenderTexturePainter.PaintType.Scribble;
            p.m_canvasWidth = 120; p.m_canvasHeight = 90;
            p.useSourceTexSize = false;
            p.m_sourceTex = source;
            p.m_maskTex = mask;
            p.penTex = Solid(20, 20, Opaque);
            p.m_isEraser = eraser;
            p.useVectorGraphic = vector;
            p.brushScale = 0.8f;
            p.opacityOnly = opacityOnly;
            p.Init();
            return p;
        }
        var whole = Make(false);
        var only = Make(true);
        Assert.NotNull(whole.renderTexture);
        Assert.Null(only.renderTexture);
        Assert.NotNull(only.opacityCanvas);

        // The steps run in order on the same two canvases, each starting from what the last one
        // left. That is why strokes follow the reset, the fill and the change of size: a store
        // left stale by one operation shows up in the next.
        var steps = new (string what, Action<RenderTexturePainter> act)[]
        {
            ("opened", _ => { }),
            ("a stroke", p => Stroke(p, (10, 10), (60, 40), (110, 15))),
            ("a soft bite", p => p.ClickDraw(At(p, 50, 50), pen: softPen)),
            ("bites on the edge", p => { p.ClickDraw(At(p, 1, 1)); p.ClickDraw(At(p, 118, 88), pen: softPen); }),
            ("reset", p => p.ResetCanvas()),
            ("a stroke after the reset", p => Stroke(p, (5, 80), (100, 60))),
            ("filled", p => p.FillCanvas()),
            ("a bite after filling", p => p.ClickDraw(At(p, 70, 30), pen: softPen)),
            ("complete", p => p.ShowScribbleComplete()),
            ("cleared", p => p.ClearCanvas()),
            ("resized and reset", p => { p.canvasWidth = 100; p.canvasHeight = 70; p.ResetCanvas(); }),
            ("a stroke on the new size", p => Stroke(p, (0, 35), (100, 35))),
        };
        foreach (var (what, act) in steps)
        {
            // Each painter is passed to the step by itself, so the screen positions are worked out
            // from that painter's current size, also after the resize.
            act(whole);
            act(only);
            var expected = whole.shownTexture!.RawPixels;
            var actual = only.shownTexture!.RawPixels;
            // The comparison is exact, without tolerance, and names the step so that a failure
            // points to the operation at fault.
            Assert.True(expected.AsSpan().SequenceEqual(actual), $"{what}: the shown pixels differ");
        }
        // The canvas did change along the way (the comparison is not of two blank pictures).
        Assert.Contains(whole.shownTexture!.RawPixels, p => p.a != 0);
    }

    [Fact]
    public void ACanvasKeepingOnlyOpacity_HoldsNoPictureOfItsSizeOnTheCollectorsHeap_AndLetsItGoWhenDisposed()
    {
        using var host = new TestHost();
        MainCamera();
        const int side = 600; // a canvas of whole pixels: 1.4 MB
        var source = Solid(side, side, C(200, 100, 50, 255));
        var go = new GameObject("eat");
        var p = go.AddComponent<RenderTexturePainter>();
        p.paintType = RenderTexturePainter.PaintType.Scribble;
        p.m_canvasWidth = side; p.m_canvasHeight = side;
        p.m_sourceTex = source;
        p.m_isEraser = true;
        p.penTex = Solid(20, 20, Opaque);
        p.opacityOnly = true;
        // Counting starts after the source and pen pictures exist, since those are arrays of their
        // own. The counter adds up all managed allocations of this thread, including ones already
        // collected.
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Init();
        p.ResetCanvas();
        p.ClickDraw(At(p, 300, 300));
        p.ClearCanvas();
        p.ResetCanvas();
        // The limit is 600 × 600 = 360,000 bytes, one byte a pixel, so even an array of opacities
        // alone would exceed it.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < side * side, "the canvas was made as an array");
        Assert.Equal(side * side, p.opacityCanvas!.Span.Length);
        // The click had bitten into (300, 300); full opacity there shows that the last reset
        // refilled the eraser canvas.
        Assert.All(new[] { p.opacityCanvas[10, 10], p.opacityCanvas[300, 300] }, a => Assert.Equal(255, a));

        // The reference is kept because Dispose clears the property, and the store itself must be
        // seen to refuse access afterwards.
        var canvas = p.opacityCanvas;
        p.Dispose();
        Assert.Null(p.opacityCanvas);
        Assert.Throws<ObjectDisposedException>(() => canvas.Span.Length);
    }

    [Fact]
    public void AnOpacityOnlyCanvasOfAnotherKind_KeepsWholePixels()
    {
        using var host = new TestHost();
        MainCamera();
        foreach (var type in new[] { RenderTexturePainter.PaintType.None, RenderTexturePainter.PaintType.DrawLine })
        {
            var p = new GameObject("c").AddComponent<RenderTexturePainter>();
            p.paintType = type;
            p.m_canvasWidth = p.m_canvasHeight = 40;
            p.opacityOnly = true; // its colours are what it shows
            p.Init();
            Assert.NotNull(p.renderTexture);
            Assert.Null(p.opacityCanvas);
        }
    }
}
