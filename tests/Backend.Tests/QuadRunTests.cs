using Backend.Raylib;
using Engine;
using Engine.Testing;
using static Engine.Testing.DeviceChecks;

namespace Backend.Tests;

/// <summary>Quads of one texture in a row only add vertices to rlgl's batch; what breaks such a run must start a new one.</summary>
public class QuadRunTests
{
    private static Texture2D Solid(Color c) { var t = new Texture2D(4, 4); Array.Fill(t.RawPixels, (Color32)c); t.Apply(); return t; }

    [WindowFact]
    public void TheVertexCallsBindToTheLibraryRaylibLoaded()
    {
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
        for (int k = 0; k < 9000; k++) cmds.Add(Graphics.Quad(blue, new Rect(k % 150, 100 + k / 150, 1, 1), null, k % 2 == 0 ? Color.white : dim));
        cmds.Add(Graphics.Quad(blue, new Rect(0, 0, 50, 50), null, Color.white));
        // a clip, then the same texture again; a material of its own; no texture
        cmds.Add(Clip(200, 0, 25, 50));
        cmds.Add(Graphics.Quad(blue, new Rect(200, 0, 50, 50), null, Color.white));
        cmds.Add(Pop);
        cmds.Add(Graphics.Quad(blue, new Rect(300, 0, 50, 50), new Material("Sprites/Default") { srcBlend = BlendFactor.One, dstBlend = BlendFactor.One }, Color.white));
        cmds.Add(Graphics.Quad(null, new Rect(400, 0, 50, 50), null, Color.red));
        Run(dev, null, Color.black, cmds.ToArray());

        foreach (int k in new[] { 0, 1, 2000, 2001, 8600, 8601, 8998, 8999 })
        {
            var c = At(dev, k % 150, 100 + k / 150);
            Assert.Equal(0, c.r);
            Assert.InRange(c.b, k % 2 == 0 ? 253 : 125, k % 2 == 0 ? 255 : 130);
        }
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 25, 25));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 210, 25));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 240, 25));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 325, 25));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 425, 25));
    }
}
