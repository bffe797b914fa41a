/*
 * Checks that registering a shader name again replaces its entry, and that a material's properties
 * become an ordered list of uniforms. The first test registers one name twice, so its later checks
 * depend on the replacement, and it leaves the name registered. The second works only on its own
 * material.
 */
using Backend.Raylib;
using Engine;

namespace Backend.Tests;

public class ShaderLibraryTests
{
    [Fact]
    public void RegistrationsReplaceByNameAndBumpTheVersion()
    {
        ShaderLibrary.Register(new ShaderSource("Tests/FromSet", ShaderLibrary.DefaultFragment));
        Assert.True(ShaderLibrary.TryGet("Tests/FromSet", out var src));
        Assert.Null(src.Vertex);
        // Read after the first registration, so the growth checked below comes from replacing an
        // existing name.
        int before = ShaderLibrary.Version;
        ShaderLibrary.Register("Tests/FromSet", "#version 330\nvoid main() {}", "#version 330\nvoid main() {}");
        Assert.True(ShaderLibrary.Version > before);
        Assert.True(ShaderLibrary.TryGet("Tests/FromSet", out src));
        Assert.NotNull(src.Vertex);
        Assert.Contains("Tests/FromSet", ShaderLibrary.Names);
        Assert.False(ShaderLibrary.Contains("Tests/Missing"));
    }

    [Fact]
    public void BinderTurnsEveryNamedPropertyIntoAUniformButTheMainTexture()
    {
        var tex = new Texture2D(2, 2);
        var m = new Material("Tests/Any");
        m.SetFloat("_Cutoff", 0.25f);
        m.SetColor("_Tint", new Color(1, 0.5f, 0, 1));
        m.SetVector("_Rect", new Vector4(1, 2, 3, 4));
        m.SetTexture("_MaskTex", tex);
        m.SetTexture("_MainTex", tex);
        m.SetTexture("_Unset", null);

        // Six properties were set and four come back, in the order they were set: _MainTex and the
        // null _Unset are left out.
        var u = ShaderBinder.Collect(m);
        Assert.Equal(new[] { "_Cutoff", "_Tint", "_Rect", "_MaskTex" }, u.Select(x => x.Name));
        Assert.Equal(new[] { UniformKind.Float, UniformKind.Vec4, UniformKind.Vec4, UniformKind.Sampler }, u.Select(x => x.Kind));
        Assert.Equal(0.25f, u[0].Value.x);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), u[1].Value);
        Assert.Equal(new Vector4(1, 2, 3, 4), u[2].Value);
        Assert.Same(tex, u[3].Texture);
    }
}
