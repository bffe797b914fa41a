using Backend.Raylib;
using Engine;
using Engine.Testing;

namespace Game.Tests;

public class EffectShaderTests
{
    [Fact]
    public void EffectShadersAreRegisteredWithTheirProperties()
    {
        foreach (var n in new[] { EffectMaterials.ClipShader, EffectMaterials.WaveOverlayShader, EffectMaterials.HsvShader })
            Assert.True(ShaderLibrary.Contains(n), n);
        ShaderLibrary.TryGet(EffectMaterials.ClipShader, out var clip);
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

    [Fact]
    public void PixelToWorldUndoesTheCameraMapping()
    {
        using var host = new TestHost();
        var go = new GameObject("cam");
        go.transform.position = new Vector3(1.5f, -2, -10);
        var cam = go.AddComponent<Camera>();
        var m = ShaderBinder.PixelToWorld(cam, Screen.width, Screen.height);
        foreach (var w in new[] { new Vector2(0, 0), new Vector2(3.2f, 4.1f), new Vector2(-1, -5) })
        {
            var s = cam.WorldToScreenPoint(w);                 // bottom-left origin
            var px = new Vector2(s.x, Screen.height - s.y);    // draw-list pixels, top-left origin
            Assert.Equal(w.x, px.x * m.x + m.y, 3);
            Assert.Equal(w.y, px.y * m.z + m.w, 3);
        }
        Assert.Equal(new Vector4(1, 0, 1, 0), ShaderBinder.PixelToWorld(null, 10, 10));
    }

    [Fact]
    public void HsvShiftOnTheCpuMatchesTheTable()
    {
        var red = new Color(1, 0, 0);
        var green = EffectMaterials.ShiftHsv(red, 120, 1, 1);
        Assert.Equal(0, green.r, 3); Assert.Equal(1, green.g, 3);
        var grey = EffectMaterials.ShiftHsv(red, 0, 0, 0.5f);
        Assert.Equal(grey.r, grey.g, 3); Assert.Equal(0.5f, grey.r, 3);
    }
}
