/*
 * Draws small command lists on the software device and compares pixels read back with colours
 * worked out by hand. The tests make the device first and hand it to the host, then draw with Run,
 * or through a whole runtime frame in the camera test, and read with At or ReadPixels. Two
 * coordinate systems meet here: draw commands and At count y down from the top, while ReadPixels
 * returns rows from the bottom up. The second class draws the same quad by two routes and requires
 * nearly equal results.
 */
using Engine;
using Engine.Testing;
using static Engine.Testing.DeviceChecks;

namespace Engine.Tests;

public class SoftwareGraphicsDeviceTests
{
    /// <summary>
    /// Used to convert between the two directions: a drawn y of 220 is row H - 1 - 220 in a full
    /// read.
    /// </summary>
    private static readonly int H = Screen.height;

    [Fact]
    public void QuadLandsWhereDrawnAndReadsBackBottomRowFirst()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        Run(dev, null, Color.black, Graphics.Quad(null, new Rect(100, 200, 50, 40), null, Color.red));

        // The quad covers x 100 to 149 and y 200 to 239, so the first probe is inside and the next
        // three lie just beyond its left, right and lower edges.
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 120, 220));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 99, 220));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 151, 220));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 120, 241));

        // A whole-screen read: row 0 is the bottom of the screen.
        var all = dev.ReadPixels(null, 0, 0, Screen.width, H);
        Assert.Equal(255, all[(H - 1 - 220) * Screen.width + 120].r);
        // The same index without the flip must miss the quad, which catches a read that returns
        // rows from the top.
        Assert.Equal(0, all[220 * Screen.width + 120].r);
    }

    [Fact]
    public void TextureShowsUprightAndTintMultiplies()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        // Pixel row 0 is the texture's bottom row.
        var tex = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        tex.SetPixel(0, 0, Color.red); tex.SetPixel(1, 0, Color.red);
        tex.SetPixel(0, 1, Color.white); tex.SetPixel(1, 1, Color.white);
        tex.Apply();
        // The tint has no red, so it turns white into cyan and red into black; each half of the
        // texture then has its own expected colour.
        Run(dev, null, Color.black, Graphics.Quad(tex, new Rect(0, 0, 100, 100), null, new Color(0, 1, 1, 1)));

        Assert.Equal(new Color32(0, 255, 255, 255), At(dev, 50, 10));  // top: white × cyan
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 50, 90));      // bottom: red × cyan

        // New pixels after Apply are used on the next draw.
        tex.SetPixel(0, 1, Color.green); tex.SetPixel(1, 1, Color.green); tex.Apply();
        Run(dev, null, Color.black, Graphics.Quad(tex, new Rect(0, 0, 100, 100), null, Color.white));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 50, 10));
    }

    [Fact]
    public void NestedClipsIntersectAndPopRestores()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        // The two clips overlap only in 50 to 100 on both axes. The white quad covers far more
        // than that, so whatever is missing from it was cut by a clip.
        Run(dev, null, Color.black,
            Clip(0, 0, 100, 100), Clip(50, 50, 100, 100),
            Graphics.Quad(null, new Rect(0, 0, 300, 300), null, Color.white),
            Pop,
            Graphics.Quad(null, new Rect(0, 0, 20, 20), null, Color.red),
            Pop,
            Graphics.Quad(null, new Rect(200, 200, 20, 20), null, Color.blue));

        Assert.Equal(255, At(dev, 75, 75).g);     // inside both
        Assert.Equal(0, At(dev, 25, 75).g);       // inside the outer only
        Assert.Equal(0, At(dev, 120, 120).g);     // inside the inner only
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 10, 10));   // after one pop: the outer clip holds
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 210, 210)); // after both: no clip
    }

    [Fact]
    public void RenderTextureReadsBackAndSamplesUpright()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var rt = new RenderTexture(64, 64);
        // Top half (in the target's pixels, y down) green.
        Run(dev, rt, Color.clear, Graphics.Quad(null, new Rect(0, 0, 64, 32), null, Color.green));

        var px = dev.ReadPixels(rt, 0, 0, 64, 64);
        Assert.Equal(new Color32(0, 0, 0, 0), px[0]);             // bottom-left: untouched
        Assert.Equal(new Color32(0, 255, 0, 255), px[63 * 64]);   // top-left: green

        // Drawing the target to the screen checks the sampling direction separately from the read:
        // the green half must again be on top, at y 10 of 100.
        Run(dev, null, Color.black, Graphics.Quad(rt, new Rect(200, 0, 100, 100), null, Color.white));
        Assert.Equal(255, At(dev, 250, 10).g);
        Assert.Equal(0, At(dev, 250, 90).g);
    }

    /// <summary>
    /// Each row is a red quad over blue, computed as source × source factor + destination ×
    /// destination factor. With SrcAlpha and OneMinusSrcAlpha at alpha 0.5, red is 255 × 0.5 ≈ 128
    /// and blue 255 × 0.5 ≈ 127. With DstColor and Zero, red is multiplied by blue, which leaves
    /// black.
    /// </summary>
    [Theory]
    [InlineData(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, 0.5f, 128, 0, 127)]
    [InlineData(BlendFactor.SrcAlpha, BlendFactor.One, 0.5f, 128, 0, 255)]
    [InlineData(BlendFactor.One, BlendFactor.One, 1f, 255, 0, 255)]
    [InlineData(BlendFactor.One, BlendFactor.Zero, 1f, 255, 0, 0)]
    [InlineData(BlendFactor.DstColor, BlendFactor.Zero, 1f, 0, 0, 0)]
    [InlineData(BlendFactor.Zero, BlendFactor.One, 1f, 0, 0, 255)]
    public void MaterialBlendFactorsCombineWithWhatIsThere(BlendFactor src, BlendFactor dst, float alpha, int r, int g, int b)
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var mat = new Material("Sprites/Default") { srcBlend = src, dstBlend = dst };
        Run(dev, null, Color.blue, Graphics.Quad(null, new Rect(0, 0, 10, 10), mat, new Color(1, 0, 0, alpha)));
        var c = At(dev, 5, 5);
        // Two steps either way leave room for rounding in the blend.
        Assert.InRange(c.r, r - 2, r + 2);
        Assert.InRange(c.g, g - 2, g + 2);
        Assert.InRange(c.b, b - 2, b + 2);
    }

    [Fact]
    public void TextRunDrawsInsideItsLineBox()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        float size = 40, width = dev.Fonts.MeasureWidth("Hello", size);
        Assert.True(width > size, "a five-letter word is wider than one em");
        Run(dev, null, Color.black, new DrawCommand { kind = DrawKind.Text, text = "Hello", fontSize = size, color = Color.white, p0 = new Vector2(100, 300) });

        int lineH = (int)TextLayout.LineHeight(size);
        // The line box spans y 300 to 300 + lineH from the top, so its lowest row is H - 300 -
        // lineH in read coordinates. The second read takes the 30 rows directly above the box,
        // where no pixel may be touched.
        var inside = dev.ReadPixels(null, 100, H - 300 - lineH, (int)width + 1, lineH);
        var above = dev.ReadPixels(null, 100, H - 300, (int)width + 1, 30);
        // Asks for a count of bright pixels, not exact shapes, so the check does not depend on how
        // the glyphs are rasterised.
        Assert.True(inside.Count(c => c.r > 128) > 100);
        Assert.DoesNotContain(above, c => c.r > 0);
    }

    [Fact]
    public void CameraFrameIsDrawnAndCapturedThroughTheRuntime()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        host.LoadScene("s", () =>
        {
            var cam = new GameObject("cam") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().backgroundColor = Color.black;
            var go = new GameObject("white");
            go.transform.position = new Vector3(1, 2, 0);
            go.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.whiteTexture, new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 100);
        });
        // Must be set before the step, since the step renders the frame that is captured.
        host.Runtime.Render.CaptureNextFrame = true;
        host.Step();

        var shot = host.Runtime.Render.Captured!;
        // World (1, 2) is 100 px right of and 200 px above the centre; shot rows count from the bottom.
        int x = Screen.width / 2 + 100, y = H / 2 + 200;
        Assert.Equal(255, shot[y * Screen.width + x].r);
        // The sprite is 4 pixels at 100 per unit, so it reaches about 2 pixels from its centre; 10
        // rows higher is background.
        Assert.Equal(0, shot[(y + 10) * Screen.width + x].r);
    }
}

/// <summary>Plain quads take a fast path (a picture rectangle under an affine map); they must look as the triangle path draws them.</summary>
public class SoftwareQuadPathTests
{
    /// <summary>
    /// Each quarter has its own colour, so a mirrored, turned or shifted picture changes at least
    /// one probe, and the half-transparent side also exercises blending.
    /// </summary>
    private static Texture2D Corners()
    {
        // Four coloured quarters (rows from the bottom), half transparent on the right.
        var t = new Texture2D(4, 4) { filterMode = FilterMode.Point };
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                t.SetPixel(x, y, (x < 2, y < 2) switch
                {
                    (true, true) => Color.red, (false, true) => new Color(0, 1, 0, 0.5f),
                    (true, false) => Color.blue, _ => new Color(1, 1, 1, 0.5f),
                });
        t.Apply();
        return t;
    }

    /// <summary>The same quad as a mesh of five vertices (a centre point), which the fast path does not take.</summary>
    private static DrawCommand AsFan(DrawCommand q)
    {
        // Averaging opposite corners gives the centre in both position and texture coordinates.
        // The four triangles around it then map the picture just as the whole quad does, which
        // holds because each case keeps the mapping affine.
        var c = (q.p0 + q.p2) * 0.5f; var cu = (q.uv0 + q.uv2) * 0.5f;
        return new DrawCommand
        {
            kind = DrawKind.Triangles, texture = q.texture, color = q.color, material = q.material,
            mesh = new MeshData
            {
                positions = new[] { q.p0, q.p1, q.p2, q.p3, c }, uvs = new[] { q.uv0, q.uv1, q.uv2, q.uv3, cu },
                indices = new[] { 0, 1, 4, 1, 2, 4, 2, 3, 4, 3, 0, 4 },
            },
        };
    }

    /// <summary>
    /// Each name selects a change to the quad in the test below; "upright" matches no case and
    /// leaves it as built.
    /// </summary>
    public static TheoryData<string> Cases => new() { "upright", "flipped", "turned", "tinted", "faded", "untextured", "sub-rectangle" };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AQuadDrawsAsItsTriangles(string kind)
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var tex = Corners();
        var q = Graphics.Quad(kind == "untextured" ? null : tex, new Rect(100, 100, 80, 80), null, Color.white);
        switch (kind)
        {
            // Swapping the left and right coordinates mirrors the picture. The next case shifts
            // all four by one corner for a quarter turn, and the last picks the quarter with u and
            // v from 0 to 0.5, which is red in this texture.
            case "flipped": (q.uv0, q.uv1, q.uv2, q.uv3) = (q.uv1, q.uv0, q.uv3, q.uv2); break;
            case "turned": (q.uv0, q.uv1, q.uv2, q.uv3) = (q.uv3, q.uv0, q.uv1, q.uv2); break;
            case "tinted": q.color = new Color(1, 0.5f, 0.25f, 1); break;
            case "faded": q.color = new Color(1, 1, 1, 0.4f); break;
            case "untextured": q.color = new Color(0.2f, 0.6f, 0.9f, 0.7f); break;
            case "sub-rectangle": (q.uv0, q.uv1, q.uv2, q.uv3) = (new(0, 0.5f), new(0.5f, 0.5f), new(0.5f, 0), new(0, 0)); break;
        }
        var grey = new Color(0.3f, 0.3f, 0.3f, 1);
        // One point in each quarter, one near the centre where the fan's triangles meet, and two
        // outside the quad that must stay grey.
        var points = new[] { (110, 110), (170, 110), (110, 170), (170, 170), (140, 140), (90, 140), (190, 140) };
        DeviceChecks.Run(dev, null, grey, q);
        // ToArray reads the pixels now. Left lazy, the query would run after the second draw and
        // compare that picture with itself.
        var fast = points.Select(p => DeviceChecks.At(dev, p.Item1, p.Item2)).ToArray();
        DeviceChecks.Run(dev, null, grey, AsFan(q));
        var slow = points.Select(p => DeviceChecks.At(dev, p.Item1, p.Item2)).ToArray();
        for (int i = 0; i < points.Length; i++)
        {
            // The subtraction is done in int, so a negative difference stays negative and does not
            // wrap as a byte would.
            Assert.InRange(fast[i].r - slow[i].r, -2, 2);
            Assert.InRange(fast[i].g - slow[i].g, -2, 2);
            Assert.InRange(fast[i].b - slow[i].b, -2, 2);
        }
    }

    [Fact]
    public void TheScreenIsDrawnWhenRead_TheLatestFrameWins()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        DeviceChecks.Run(dev, null, Color.black, Graphics.Quad(null, new Rect(0, 0, 50, 50), null, Color.red));
        DeviceChecks.Run(dev, null, Color.blue);
        // A null clear colour keeps what the earlier pass left, so blue remains around the green
        // quad.
        DeviceChecks.Run(dev, null, null, Graphics.Quad(null, new Rect(40, 40, 20, 20), null, Color.green));
        Assert.Equal(new Color32(0, 0, 255, 255), DeviceChecks.At(dev, 10, 10)); // the red frame was cleared over
        Assert.Equal(new Color32(0, 255, 0, 255), DeviceChecks.At(dev, 45, 45)); // a pass without a clear draws on top
        // The read starts at x = -2, so columns 0 and 1 of the result lie off the screen and come
        // back as default, while column 2 is screen x 0.
        var rect = dev.ReadPixels(null, -2, Screen.height - 60, 4, 2); // partly off the left edge
        Assert.Equal(default, rect[0]);
        Assert.Equal(new Color32(0, 0, 255, 255), rect[2]);
    }
}
