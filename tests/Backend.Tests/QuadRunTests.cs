/*
 * Draws through the real window device and reads pixels back, to check that batching quads and
 * drawing opaque ones without blending never change the picture. Each drawing test takes the
 * shared device from Gpu, opens its own TestHost, hands a command list to Run and probes single
 * pixels with At, whose y counts down from the top. Solid and Picture make the one-colour
 * textures, and Picture can also punch clear texels into one. The order of commands matters
 * throughout, since each case depends on what was drawn just before it.
 */
using Backend.Raylib;
using Engine;
using Engine.Testing;
using static Engine.Testing.DeviceChecks;

namespace Backend.Tests;

/// <summary>Quads of one texture in a row only add vertices to rlgl's batch; what breaks such a run must start a new one.</summary>
public class QuadRunTests
{
    /// <summary>
    /// Every texel is the same, so a probe gives the same colour wherever in the quad it falls.
    /// </summary>
    private static Texture2D Solid(Color c) { var t = new Texture2D(4, 4); Array.Fill(t.RawPixels, (Color32)c); t.Apply(); return t; }

    [WindowFact]
    public void TheVertexCallsBindToTheLibraryRaylibLoaded()
    {
        // Read only for its effect: the first use of Gpu.Device opens the window, and this test
        // may be the first to run.
        _ = Gpu.Device;
        Assert.True(RlglVertices.Direct);
    }

    [WindowFact]
    public void A_run_longer_than_a_batch_keeps_its_texture_and_tints_and_what_follows_it_stays_right()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var blue = Solid(Color.blue);
        var dim = new Color(1, 1, 1, 0.5f);
        // 9000 one-pixel quads, every other one half transparent: more vertices than one batch holds.
        var cmds = new List<DrawCommand>();
        // Fills 150 columns by 60 rows, y 100 to 159, clear of the 50-pixel quads at the top. As
        // 150 is even, odd k always lands in an odd column: k = 2001 is pixel (51, 113), half
        // transparent.
        for (int k = 0; k < 9000; k++) cmds.Add(Graphics.Quad(blue, new Rect(k % 150, 100 + k / 150, 1, 1), null, k % 2 == 0 ? Color.white : dim));
        cmds.Add(Graphics.Quad(blue, new Rect(0, 0, 50, 50), null, Color.white));
        // a clip, then the same texture again; a material of its own; no texture
        cmds.Add(Clip(200, 0, 25, 50));
        // The clip is half the quad's width, so only x 200 to 224 may show: the probe at 210 is
        // blue and the one at 240 stays black.
        cmds.Add(Graphics.Quad(blue, new Rect(200, 0, 50, 50), null, Color.white));
        cmds.Add(Pop);
        // One plus One adds blue to the black background, which gives the same blue as normal
        // blending.
        cmds.Add(Graphics.Quad(blue, new Rect(300, 0, 50, 50), new Material("Sprites/Default") { srcBlend = BlendFactor.One, dstBlend = BlendFactor.One }, Color.white));
        cmds.Add(Graphics.Quad(null, new Rect(400, 0, 50, 50), null, Color.red));
        Run(dev, null, Color.black, cmds.ToArray());

        // Neighbouring pairs from the start, middle and end of the run, so a tint lost or shifted
        // at a batch boundary shows up.
        foreach (int k in new[] { 0, 1, 2000, 2001, 8600, 8601, 8998, 8999 })
        {
            var c = At(dev, k % 150, 100 + k / 150);
            Assert.Equal(0, c.r);
            // Half of 255 over black is about 128; the margins allow for rounding.
            Assert.InRange(c.b, k % 2 == 0 ? 253 : 125, k % 2 == 0 ? 255 : 130);
        }
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 25, 25));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 210, 25));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 240, 25));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 325, 25));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 425, 25));
    }

    /// <summary>A screen-sized picture: its runs are large enough to draw without blending.</summary>
    private static Texture2D Picture(Color c, int translucentTexels = 0)
    {
        // Point filtering keeps a clear texel's edge sharp when stretched, so it cannot bleed into
        // its neighbours.
        var t = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        Array.Fill(t.RawPixels, (Color32)c);
        // Index 0 is the bottom-left texel, and the count runs rightwards from there.
        for (int i = 0; i < translucentTexels; i++) t.RawPixels[i] = new Color32(0, 0, 0, 0);
        t.Apply();
        return t;
    }

    [WindowFact]
    public void A_large_opaque_run_covers_what_is_under_it_and_blending_comes_back_after_it()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var green = Picture(Color.green);
        Run(dev, null, Color.black,
            Graphics.Quad(null, new Rect(0, 0, 100, 100), null, new Color(1, 0, 0, 0.5f)),
            Graphics.Quad(green, new Rect(50, 0, 700, 700), null, Color.white),
            Graphics.Quad(green, new Rect(50, 700, 700, 100), null, Color.white),
            Graphics.Quad(null, new Rect(100, 100, 100, 100), null, new Color(0, 0, 1, 0.5f)),
            Graphics.Quad(green, new Rect(50, 850, 700, 200), null, new Color(1, 1, 1, 0.5f)));
        Assert.Equal(new Color32(128, 0, 0, 255), At(dev, 25, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 75, 50));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 400, 750));
        // Half-transparent blue over green leaves about 128 of each, which proves blending is on
        // again after the opaque run.
        var over = At(dev, 150, 150);
        Assert.Equal(0, over.r); Assert.InRange(over.g, 126, 129); Assert.InRange(over.b, 126, 129); Assert.Equal(255, over.a);
        var dim = At(dev, 400, 900); // a translucent tint is blended, however large
        Assert.InRange(dim.g, 126, 129); Assert.Equal(255, dim.a);

        // into a transparent render texture: opaque pixels become opaque, translucent ones count as coverage
        var rt = new RenderTexture(64, 64);
        Run(dev, rt, Color.clear, Graphics.Quad(green, new Rect(0, 0, 64, 64), null, Color.white));
        Assert.Equal(new Color32(0, 255, 0, 255), dev.ReadPixels(rt, 10, 10, 1, 1)[0]);
        rt.Release();
    }

    [WindowFact]
    public void A_picture_with_a_translucent_texel_or_one_made_translucent_later_is_blended()
    {
        var dev = Gpu.Device;
        using var host = new TestHost(dev);
        var red = Picture(Color.red);
        var holed = Picture(Color.green, translucentTexels: 1); // texel (0, 0): the bottom-left 100 × 100 pixels
        var under = Graphics.Quad(null, new Rect(0, 0, 800, 800), null, Color.blue);
        Run(dev, null, Color.black, under, Graphics.Quad(holed, new Rect(0, 0, 800, 800), null, Color.white));
        // y 750 lies in the bottom texel row (700 to 799): x 50 falls in the clear texel and shows
        // the blue beneath, x 150 in its green neighbour.
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 50, 750));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 150, 750));

        // Drawn while still opaque, so the device already holds this texture when its texel
        // changes.
        Run(dev, null, Color.black, under, Graphics.Quad(red, new Rect(0, 0, 800, 800), null, Color.white));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 50, 750));
        red.RawPixels[0] = new Color32(0, 0, 0, 0);
        // Only one texel is sent, so the texture must stop counting as opaque after a partial
        // update too.
        red.ApplyRect(0, 0, 1, 1);
        Run(dev, null, Color.black, under, Graphics.Quad(red, new Rect(0, 0, 800, 800), null, Color.white));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 50, 750));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 150, 750));
    }
}
