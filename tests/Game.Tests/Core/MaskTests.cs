/*
 * Tests the sprite masks, which turn a local rectangle into world-space clip bounds and write them
 * to shader properties. Each mask works on its own copies of the materials it is given, found in
 * materialInstances at the same index. Make builds a mask with its fields set, one host step lets
 * it compute, and Near compares the resulting vector. The last test animates a mask's rectangle
 * with SpriteMaskTweener.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Core;

public class MaskTests
{
    /// <summary>
    /// Places the object and runs the caller's setup inside one lifecycle batch, so transform and
    /// mask fields are complete when the batch closes.
    /// </summary>
    private static T Make<T>(TestHost host, Vector3 pos, Vector3 scale, Action<T> set, float rotZ = 0) where T : Behaviour, new()
    {
        T c;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = new GameObject("mask");
            go.transform.position = pos;
            go.transform.localScale = scale;
            go.transform.localEulerAngles = new Vector3(0, 0, rotZ);
            c = go.AddComponent<T>();
            set(c);
        }
        return c;
    }

    /// <summary>
    /// Compares to three decimals, as the values come out of floating-point transforms; the
    /// expected vector goes first.
    /// </summary>
    private static void Near(Vector4 e, Vector4 a)
    {
        Assert.Equal(e.x, a.x, 3); Assert.Equal(e.y, a.y, 3); Assert.Equal(e.z, a.z, 3); Assert.Equal(e.w, a.w, 3);
    }

    [Fact]
    public void ClipFollowsTheObjectAndWritesTheMasksOwnMaterial()
    {
        using var host = new TestHost();
        var shared = new Material(Shader.Default);
        var sprite = new GameObject("sprite").AddComponent<SpriteRenderer>();
        sprite.sharedMaterial = shared;
        // The null entry must be tolerated and keep its slot, which is why the instance is read at
        // index 1.
        var mask = Make<SpriteMask>(host, Vector3.zero, new Vector3(2, 2, 1), m => { m.maskSize = new Rect(-1, -1, 2, 2); m.maskMaterials = new Material?[] { null, shared }; });
        host.Step();
        var inst = mask.materialInstances![1]!;
        // The vector holds min x, min y, max x, max y: the local square from -1 to 1, scaled by 2,
        // spans -2 to 2.
        Near(new Vector4(-2, -2, 2, 2), inst.GetVector("_MaskClip"));
        // The sprite that used the shared material now uses the mask's copy, while the shared one
        // keeps its zero value, so other users of it are not clipped.
        Assert.Same(inst, sprite.sharedMaterial);
        Assert.Equal(Vector4.zero, shared.GetVector("_MaskClip"));

        mask.transform.position = new Vector3(1, 0, 0);
        host.Step();
        Near(new Vector4(-1, -2, 3, 2), inst.GetVector("_MaskClip"));

        // With updateAlways off, moving the object no longer changes the clip; the last bounds
        // stay in force.
        mask.updateAlways = false;
        mask.transform.position = new Vector3(5, 0, 0);
        host.Step();
        Near(new Vector4(-1, -2, 3, 2), inst.GetVector("_MaskClip"));
    }

    [Fact]
    public void TwoMasksOverOneMaterialKeepTheirOwnRectangles()
    {
        using var host = new TestHost();
        var shared = new Material(Shader.Default);
        var a = Make<SpriteMask>(host, Vector3.zero, Vector3.one, m => m.maskMaterials = new Material?[] { shared });
        var b = Make<SpriteMask>(host, new Vector3(10, 0, 0), Vector3.one, m => m.maskMaterials = new Material?[] { shared });
        host.Step();
        // No maskSize is set, so this also fixes the default, a unit square starting at the
        // object's position.
        Near(new Vector4(0, 0, 1, 1), a.materialInstances![0]!.GetVector("_MaskClip"));
        Near(new Vector4(10, 0, 11, 1), b.materialInstances![0]!.GetVector("_MaskClip"));
    }

    [Fact]
    public void RotatedMaskSpansAllFourCorners()
    {
        using var host = new TestHost();
        var mat = new Material(Shader.Default);
        // Turned by 45 degrees, corner (1, 1) lands on (0, 1.414) and (-1, -1) on (0, -1.414).
        // Those two alone would give a box of no width, so all four corners have to be included.
        var mask = Make<SpriteMask>(host, Vector3.zero, Vector3.one, m => { m.maskSize = new Rect(-1, -1, 2, 2); m.maskMaterials = new Material?[] { mat }; }, rotZ: 45);
        host.Step();
        float r = MathF.Sqrt(2);
        Near(new Vector4(-r, -r, r, r), mask.m_ClipRect);
    }

    /// <summary>
    /// Position (1, 0) and scale 2 turn the unit rectangle into one from (1, 0) to (3, 2). The true
    /// row expects origin and size in _ClipRect, (1, 0, 2, 2); the false row expects the two
    /// corners, (1, 0, 3, 2). _ClipRect2 holds corners in both cases.
    /// </summary>
    [Theory]
    [InlineData(true, 1, 0, 2, 2)]
    [InlineData(false, 1, 0, 3, 2)]
    public void TextureRectMask(bool isTextureMask, float x, float y, float z, float w)
    {
        using var host = new TestHost();
        var mat = new Material(Shader.Default);
        var tex = new Texture2D(2, 2);
        var mask = Make<SpriteTextureRectMask>(host, new Vector3(1, 0, 0), new Vector3(2, 2, 1), m =>
        {
            m.isTextureMask = isTextureMask; m.textureSize = new Rect(0, 0, 1, 1); m.maskSize = new Rect(0, 0, 1, 1);
            m.maskMaterials = new Material?[] { mat }; m.maskTexture = tex;
        });
        host.Step();
        var inst = mask.materialInstances![0]!;
        Near(new Vector4(x, y, z, w), inst.GetVector("_ClipRect"));
        Near(new Vector4(1, 0, 3, 2), inst.GetVector("_ClipRect2"));
        Assert.Same(tex, inst.GetTexture("_MaskTex"));
    }

    [Fact]
    public void TweenerShrinksLinearlyAndCompletesOnce()
    {
        using var host = new TestHost();
        var mat = new Material(Shader.Default);
        SpriteMaskTweener tw;
        using (host.Runtime.Lifecycle.Batch())
        {
            var go = new GameObject("m");
            go.AddComponent<SpriteMask>().maskMaterials = new Material?[] { mat };
            tw = go.AddComponent<SpriteMaskTweener>();
            // Only the width differs from the mask's default unit rectangle, so the tween runs
            // from width 1 to 0.
            tw.targetRect = new Rect(0, 0, 0, 1);
        }
        int done = 0;
        tw.OnComplete.AddListener(() => done++);
        host.Step();
        tw.play();
        host.StepSeconds(0.5f);
        // Half the width is gone after 0.5 s, so the default run lasts about 1 s. One decimal of
        // precision leaves room for frame steps.
        Assert.Equal(0.5f, tw.mask!.maskSize.width, 1);
        host.StepSeconds(0.6f);
        Assert.Equal(0f, tw.mask.maskSize.width, 3);
        Assert.Equal(1, done);
        // Ten more steps after the end must not raise OnComplete again.
        host.Step(10);
        Assert.Equal(1, done);
    }
}
