using Engine;

namespace Game.Tests.Tools;

/// <summary>
/// A main camera at the origin and canvases centred on it: canvas pixel (x, y) from the top-left of a w × h canvas
/// sits at screen pixel (384 − w/2 + x, 568 + h/2 − y).
/// </summary>
internal static class PaintFixture
{
    public static Camera MainCamera()
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
        return cam;
    }

    public static Texture2D Solid(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        Array.Fill(t.RawPixels, c);
        t.Apply();
        return t;
    }

    public static readonly Color32 Opaque = new(255, 255, 255, 255);

    public static RenderTexturePainter Canvas(RenderTexturePainter.PaintType type, int w = 100, int h = 100, Texture2D? pen = null,
        bool eraser = false, bool vector = true, Texture2D? source = null, Texture2D? mask = null, string name = "canvas")
    {
        var go = new GameObject(name);
        var p = go.AddComponent<RenderTexturePainter>();
        p.paintType = type;
        p.m_canvasWidth = w; p.m_canvasHeight = h;
        p.penTex = pen ?? Solid(20, 20, Opaque);
        p.m_isEraser = eraser;
        p.useVectorGraphic = vector;
        p.m_sourceTex = source;
        p.m_maskTex = mask;
        p.useSourceTexSize = false;
        p.Init();
        return p;
    }

    /// <summary>The screen position of a canvas pixel of a canvas centred on the camera.</summary>
    public static Vector3 At(RenderTexturePainter p, float x, float y) => new(384 - p.canvasWidth / 2f + x, 568 + p.canvasHeight / 2f - y, 10);

    /// <summary>A canvas pixel counted from the top-left.</summary>
    public static Color32 Px(Texture2D t, int x, int y) => t.RawPixels[PaintRaster.Row(t.height, y) * t.width + x];

    public static Color32 Px(RenderTexturePainter p, int x, int y) => Px(p.renderTexture!, x, y);

    public static void Stroke(RenderTexturePainter p, params (float x, float y)[] points)
    {
        foreach (var (x, y) in points) p.Drawing(At(p, x, y));
        p.EndDraw();
    }

    public static void Near(Color32 expected, Color32 actual, int tolerance = 1)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual}");
    }
}
