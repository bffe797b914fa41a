/*
 * Tests the effect shaders from their declarations to their pixels. The plain facts check uniform
 * parsing, the pixel-to-world mapping and the hue shift on the CPU; the window facts draw quads on
 * the shared Gpu.Device and read pixels back. Those that draw through a camera place it with Cam,
 * turn world rectangles and points into pixels with Px and P, and submit through Run. Each test
 * that needs objects or a device creates its TestHost before them and disposes it at the end.
 */
using Backend.Raylib;
using Engine;
using Engine.Testing;
using static Engine.Testing.DeviceChecks;

namespace Backend.Tests;

public class EffectShaderTests
{
    [Fact]
    public void EffectShadersAreRegisteredWithTheirProperties()
    {
        foreach (var n in new[] { EffectMaterials.ClipShader, EffectMaterials.WaveOverlayShader, EffectMaterials.HsvShader })
            Assert.True(ShaderLibrary.Contains(n), n);
        ShaderLibrary.TryGet(EffectMaterials.ClipShader, out var clip);
        // ToDictionary throws on a repeated key, so a uniform listed twice for this shader also
        // fails the test.
        var declared = ShaderLibrary.DeclaredUniforms(clip).ToDictionary(u => u.name, u => u.type);
        Assert.Equal("vec4", declared["_MaskClip"]);
        Assert.Equal("vec4", declared["_ClipRect"]);
        Assert.Equal("vec4", declared["_ClipRect2"]);
        Assert.Equal("sampler2D", declared["_MaskTex"]);
        Assert.Equal("vec4", declared["_PixelToWorld"]);
        // Every property the neutral material sets is one the shader declares.
        foreach (var (mat, name) in new[] { (EffectMaterials.Clip(), EffectMaterials.ClipShader), (EffectMaterials.WaveOverlay(), EffectMaterials.WaveOverlayShader), (EffectMaterials.Hsv(), EffectMaterials.HsvShader) })
        {
            ShaderLibrary.TryGet(name, out var src);
            var names = ShaderLibrary.DeclaredUniforms(src).Select(u => u.name).ToHashSet();
            foreach (var kv in mat.Floats) Assert.Contains(kv.Key, names);
            foreach (var kv in mat.Vectors) Assert.Contains(kv.Key, names);
            foreach (var kv in mat.Colors) Assert.Contains(kv.Key, names);
        }
    }

    /// <summary>
    /// The regular expression serves as the reference, and ShaderLibrary.Uniforms must give the
    /// same type and name pairs in the same order, for each registered shader and for three awkward
    /// texts.
    /// </summary>
    [Fact]
    public void UniformDeclarationsAreFoundAsTheirPatternFindsThem()
    {
        var rule = new System.Text.RegularExpressions.Regex(@"\buniform\s+(\w+)\s+(_\w+)\s*;");
        // The line break keeps the last word of the vertex source from joining the first word of
        // the fragment source.
        var sources = ShaderLibrary.Names.Select(n => { ShaderLibrary.TryGet(n, out var s); return (s.Vertex ?? "") + "\n" + s.Fragment; }).ToList();
        // Three valid declarations, with no space between two of them and with tabs and line
        // breaks as separators.
        sources.Add("uniform vec4 _A;uniform  float\t_b2 ;\nuniform\nsampler2D\n_MainTex\n;");
        // Near misses: a longer word, a missing space, no underscore, an underscore alone. In the
        // last one _f has no semicolon, yet the search picks up again at the next uniform, so _g
        // is the one match.
        sources.Add("myuniform vec4 _c; uniformvec4 _d; uniform vec4 e; uniform vec4 _; uniform vec4 _f uniform vec4 _g;");
        // Lists and precision qualifiers do not match, nor does _l without its semicolon. Comments
        // are not skipped, so _k is found.
        sources.Add("uniform vec4 _h, _i; uniform lowp vec4 _j; // uniform vec2 _k;\nuniform vec3 _l");
        foreach (var text in sources)
            Assert.Equal(rule.Matches(text).Select(m => (m.Groups[1].Value, m.Groups[2].Value)), ShaderLibrary.Uniforms(text));
        // Index ^3 is the first of the three added texts. Fixed values here catch a reference
        // pattern that is itself wrong, which the comparison above could not.
        Assert.Equal(new[] { ("vec4", "_A"), ("float", "_b2"), ("sampler2D", "_MainTex") }, ShaderLibrary.Uniforms(sources[^3]));
    }

    [Fact]
    public void PixelToWorldUndoesTheCameraMapping()
    {
        using var host = new TestHost();
        var go = new GameObject("cam");
        go.transform.position = new Vector3(1.5f, -2, -10);
        var cam = go.AddComponent<Camera>();
        // The result packs two lines: world x = px.x * m.x + m.y and world y = px.y * m.z + m.w.
        // Pixel y runs down while world y runs up, so m.z has to be negative.
        var m = ShaderBinder.PixelToWorld(cam, Screen.width, Screen.height);
        foreach (var w in new[] { new Vector2(0, 0), new Vector2(3.2f, 4.1f), new Vector2(-1, -5) })
        {
            var s = cam.WorldToScreenPoint(w);                 // bottom-left origin
            var px = new Vector2(s.x, Screen.height - s.y);    // draw-list pixels, top-left origin
            Assert.Equal(w.x, px.x * m.x + m.y, 3);
            Assert.Equal(w.y, px.y * m.z + m.w, 3);
        }
        // Without a camera the mapping is scale 1 and offset 0, which leaves pixel coordinates as
        // they are.
        Assert.Equal(new Vector4(1, 0, 1, 0), ShaderBinder.PixelToWorld(null, 10, 10));
    }

    [Fact]
    public void HsvShiftOnTheCpuMatchesTheTable()
    {
        var red = new Color(1, 0, 0);
        // Red has hue 0, and 120 degrees further on lies green. Below, a saturation factor of 0
        // leaves equal channels, and a value factor of 0.5 halves the 1 of red.
        var green = EffectMaterials.ShiftHsv(red, 120, 1, 1);
        Assert.Equal(0, green.r, 3); Assert.Equal(1, green.g, 3);
        var grey = EffectMaterials.ShiftHsv(red, 0, 0, 0.5f);
        Assert.Equal(grey.r, grey.g, 3); Assert.Equal(0.5f, grey.r, 3);
    }

    /// <summary>A pass seen by a camera at the origin: world (0, 0) is the screen centre, 100 pixels per unit.</summary>
    private static void Run(IGraphicsDevice dev, Camera cam, params DrawCommand[] cmds)
    {
        // The black clear makes a clipped pixel read 0 where a drawn white one reads 255.
        var pass = new RenderPass { clear = Color.black, camera = cam };
        pass.commands.AddRange(cmds);
        dev.Execute(pass);
    }

    private static Camera Cam()
    {
        var go = new GameObject("cam");
        go.transform.position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    /// <summary>Pixels (from the top-left) of a world rectangle under <see cref="Cam"/>.</summary>
    private static Rect Px(float x0, float y0, float x1, float y1)
        => Rect.MinMaxRect(Screen.width / 2f + x0 * 100, Screen.height / 2f - y1 * 100, Screen.width / 2f + x1 * 100, Screen.height / 2f - y0 * 100);
    /// <summary>
    /// World y is subtracted because pixels count down from the top: (2.5, 0.5) lands 250 right of
    /// the centre and 50 above it.
    /// </summary>
    private static (int x, int y) P(float wx, float wy) => ((int)(Screen.width / 2f + wx * 100), (int)(Screen.height / 2f - wy * 100));

    [WindowFact]
    public void ClipMaterialKeepsOnlyTheWorldRectanglesAndAppliesTheMask()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var cam = Cam();
        var a = EffectMaterials.Clip();
        a.SetVector("_MaskClip", new Vector4(-1, -1, 0, 1));          // left half of the square
        var b = EffectMaterials.Clip();
        b.SetVector("_ClipRect2", new Vector4(2, 0, 3, 1));           // top half of the second square
        // Point filtering keeps a hard edge between the two texels. Stretched over a quad 2 units
        // wide, each covers one unit, so x = -2.5 and x = -1.5 sample their middles.
        var mask = new Texture2D(2, 1) { filterMode = FilterMode.Point };
        mask.SetPixel(0, 0, Color.white); mask.SetPixel(1, 0, Color.clear); mask.Apply();
        var c = EffectMaterials.Clip(mask);
        // From (-3, -3) with size (2, 2) the rectangle ends at (-1, -1) and covers the whole quad,
        // so the mask alone decides what shows.
        c.SetVector("_ClipRect", new Vector4(-3, -3, 2, 2));          // origin and size
        c.SetFloat("_ClipRectMode", 1);
        Run(dev, cam,
            Graphics.Quad(null, Px(-1, -1, 1, 1), a, Color.white),
            Graphics.Quad(null, Px(2, -1, 3, 1), b, Color.white),
            Graphics.Quad(null, Px(-3, -3, -1, -1), c, Color.white));
        Assert.Equal(255, At(dev, P(-0.5f, 0).x, P(-0.5f, 0).y).g);
        Assert.Equal(0, At(dev, P(0.5f, 0).x, P(0.5f, 0).y).g);
        Assert.Equal(255, At(dev, P(2.5f, 0.5f).x, P(2.5f, 0.5f).y).g);
        Assert.Equal(0, At(dev, P(2.5f, -0.5f).x, P(2.5f, -0.5f).y).g);
        Assert.Equal(255, At(dev, P(-2.5f, -2).x, P(-2.5f, -2).y).g);   // the mask's opaque left half
        Assert.Equal(0, At(dev, P(-1.5f, -2).x, P(-1.5f, -2).y).g);     // its clear right half
        // A plain clip material (nothing set) clips nothing, even right after one that did.
        Run(dev, cam, Graphics.Quad(null, Px(-1, -1, 1, 1), a, Color.white), Graphics.Quad(null, Px(2, -1, 3, 1), EffectMaterials.Clip(), Color.white));
        // This point read 0 in the first pass. If the rectangle of the first quad carried over to
        // the next draw, it would be clipped again, as x = 2.5 lies outside -1 to 0.
        Assert.Equal(255, At(dev, P(2.5f, -0.5f).x, P(2.5f, -0.5f).y).g);
    }

    [WindowFact]
    public void HsvAndWaveMaterialsDraw()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var cam = Cam();
        var hsv = EffectMaterials.Hsv(120, 1, 1);
        var wave = EffectMaterials.WaveOverlay(8, 0);
        Run(dev, cam,
            Graphics.Quad(null, Px(-2, -1, 0, 1), hsv, Color.red),
            Graphics.Quad(null, Px(1, -1, 3, 1), wave, Color.white));
        var g = At(dev, P(-1, 0).x, P(-1, 0).y);
        // The margins leave room for rounding in the shader's colour conversion.
        Assert.True(g.g > 240 && g.r < 15, $"hue shift gave {g}");
        Assert.Equal(255, At(dev, P(2, 0).x, P(2, 0).y).r);
    }

    [WindowFact]
    public void AMaterialWarmedUp_IsDrawnOnceInTheNextWindowPass_ShowingNothing()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        using (RaylibGraphicsDeviceTests.WindowBox(dev, new Letterbox(1f, 0, 0))) // reference pixels are window points
        {
            var wave = EffectMaterials.WaveOverlay(8, 0);
            Graphics.WarmUp(wave);
            Graphics.WarmUp(EffectMaterials.WaveOverlay()); // the same shader and blend: once
            Assert.Equal(1, dev.WarmUpsWaiting);
            Graphics.WarmUp(EffectMaterials.Hsv(120, 1, 1));
            // The shader is the one queued just above, but the blend differs, so it counts as an
            // entry of its own and brings the total to 3.
            Graphics.WarmUp(new Material(EffectMaterials.HsvShader) { srcBlend = BlendFactor.One, dstBlend = BlendFactor.One });
            Assert.Equal(3, dev.WarmUpsWaiting);

            var sky = new Color32(50, 150, 230, 255);
            // Reads one pixel given in window points from the top-left. ReadWindow takes
            // framebuffer pixels counted from the bottom, so on a display with scale 2 and 1200
            // rows, (120, 120) becomes (240, 959).
            Color32 Window(int x, int yDown)
            {
                float k = Raylib_cs.Raylib.GetRenderWidth() / (float)Raylib_cs.Raylib.GetScreenWidth();
                return dev.ReadWindow((int)(x * k), Raylib_cs.Raylib.GetRenderHeight() - 1 - (int)(yDown * k), 1, 1)[0];
            }
            // Draws a whole frame but leaves Present to the caller, so that the caller's own pixel
            // reads also come before it.
            void Frame(params DrawCommand[] cmds)
            {
                dev.BeginFrame();
                DeviceChecks.Run(dev, null, (Color)sky, cmds);
                DeviceChecks.Run(dev, null, null); // a second pass into the window, as a canvas's
                Assert.Equal(sky, Window(0, 0)); // where the warm-up draws, nothing shows
                Assert.Equal(sky, Window(1, 1));
            }
            Frame(Graphics.Quad(null, new Rect(100, 100, 50, 50), null, Color.red));
            // Two passes went into the window, yet the count fell only from 3 to 2: the limit
            // holds per frame, not per pass.
            Assert.Equal(2, dev.WarmUpsWaiting); // one a frame
            Assert.Equal(new Color32(255, 0, 0, 255), Window(120, 120)); // the pass's own draws as ever
            dev.Present();
            // Draws with a warmed-up kind of material while the queue is still being worked off,
            // to show that its real output is not disturbed.
            Frame(Graphics.Quad(null, new Rect(100, 100, 50, 50), EffectMaterials.Hsv(120, 1, 1), Color.red));
            Assert.True(Window(125, 125) is { g: > 240, r: < 15 }, $"hue shift gave {Window(125, 125)}");
            dev.Present();
            // A frame without draws of its own must still work off the queue; three frames clear
            // the three entries.
            Frame();
            dev.Present();
            Assert.Equal(0, dev.WarmUpsWaiting);
            Graphics.WarmUp(wave);
            Assert.Equal(0, dev.WarmUpsWaiting); // made already
        }
    }
}
