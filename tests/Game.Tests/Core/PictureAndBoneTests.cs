/*
 * Covers the drawing and posing side of 2D armatures: SpriteFrame quads and colours, BoneIK, and
 * ArmatureData being parsed and built into slots, skinned meshes and a combined mesh. The geometry
 * and colour helpers are static and are tested directly on a small Frame. Components need a
 * TestHost, and changes to bones or targets show in meshes and transforms only after a step. Pixel
 * sizes are scaled to world units by 0.01 in the armature tests.
 */
using Bone2D;
using Engine;
using Engine.Testing;

namespace Game.Tests.Core;

public class PictureAndBoneTests
{
    /// <summary>
    /// The region is 30 by 40 at (10, 20), and frameSize matches it, so nothing is trimmed unless a
    /// test changes that.
    /// </summary>
    private static TextureFrame Frame(bool rotated = false, float atlas = 100)
        => new() { name = "f", rect = new Rect(10, 20, 30, 40), frameSize = new Rect(0, 0, 30, 40), atlasTextureSize = new Vector2(atlas, atlas), isRotated = rotated };

    [Fact]
    public void QuadCornersAndCoordinates()
    {
        var v = SpriteFrame.QuadVertices(Frame(), new Vector2(0.5f, 0.5f), 0.01f);
        // Width 30 × 0.01 is 0.3 and height 0.4; a centred pivot puts the corners at ±0.15 and
        // ±0.2. Corner 0 is bottom left and corner 2 is top right.
        Assert.True(v[0] == new Vector3(-0.15f, -0.2f, 0));
        Assert.True(v[2] == new Vector3(0.15f, 0.2f, 0));
        var uv = SpriteFrame.QuadUVs(Frame(), Vector2.zero)!;
        // The region's y counts from the top of the atlas while v counts from the bottom: the
        // lower edge is 1 - (20 + 40) / 100 = 0.4 and the upper 1 - 20 / 100 = 0.8.
        Assert.Equal(new Vector2(0.1f, 0.4f), uv[0]);
        Assert.Equal(new Vector2(0.4f, 0.8f), uv[2]);
    }

    [Fact]
    public void RotatedFrameSwapsSizeAndShiftsCoordinates()
    {
        var v = SpriteFrame.QuadVertices(Frame(true), Vector2.zero, 1);
        Assert.True(v[2] == new Vector3(40, 30, 0), v[2].ToString());
        var plain = SpriteFrame.QuadUVs(Frame(), Vector2.zero)!;
        var rot = SpriteFrame.QuadUVs(Frame(true), Vector2.zero)!;
        // A frame stored turned in the atlas uses the same four coordinates moved round by one
        // corner, so the picture appears upright on the swapped quad.
        Assert.Equal(new[] { plain[3], plain[0], plain[1], plain[2] }, rot);
    }

    /// <summary>
    /// Null tells the caller there are no usable coordinates; dividing by an atlas size of 1 would
    /// put them far outside 0 to 1.
    /// </summary>
    [Fact]
    public void TinyAtlasLeavesCoordinatesAlone() => Assert.Null(SpriteFrame.QuadUVs(Frame(atlas: 1), Vector2.zero));

    [Fact]
    public void TrimmedFrameIsOffset()
    {
        var f = Frame();
        f.frameSize = new Rect(2, 4, 40, 50);
        // Half the size difference is 5 on both axes. With the trim position that gives x = -5 - 2
        // = -7 and y = 5 + 4 = 9.
        Assert.True(f.frameOffset == new Vector3(-7, 9, 0));
    }

    /// <summary>
    /// The rows imply a factor of 1 at brightness 0 and of 3 at 1, with no further rise at 2 (0.1
    /// gives 0.3). Premultiplying then scales by alpha: 0.75 × 0.5 × 3 = 1.125. Results may exceed
    /// 1, and alpha itself is untouched.
    /// </summary>
    [Theory]
    [InlineData(1, false, 1, 0.5f, 0.5f, 0.75f, 1.5f, 1.5f)]
    [InlineData(1, true, 0.5f, 0.5f, 0.75f, 0.375f, 0.75f, 1.125f)]
    [InlineData(0, true, 0.5f, 1, 0.5f, 0.25f, 0.5f, 0.25f)]
    [InlineData(2, false, 1, 0.1f, 0.1f, 0.1f, 0.3f, 0.3f)]
    public void BrightnessTriplesAndPremultiplyScalesByAlpha(float brightness, bool pma, float a, float r, float g, float b, float er, float eg)
    {
        var c = SpriteFrame.VertexColor(new Color(r, g, b, a), brightness, pma);
        Assert.Equal(er, c.r, 4);
        Assert.Equal(eg, c.g, 4);
        Assert.Equal(a, c.a, 4);
    }

    [Fact]
    public void UnknownFrameNameLeavesTheQuadAndColourOnlyRebuildsWhenChanged()
    {
        using var host = new TestHost();
        SpriteFrame sf;
        var frames = new TextureFrames { frames = new[] { Frame() } };
        using (host.Runtime.Lifecycle.Batch())
        {
            sf = new GameObject("q").AddComponent<SpriteFrame>();
            sf.textureFrames = frames;
            sf.m_FrameName = "f";
        }
        var before = sf.m_mesh!.vertices;
        sf.frameName = "missing";
        // An unknown name keeps the previous frame, so the quad never loses its picture.
        Assert.Same(frames.frames[0], sf.frame);
        Assert.Equal(before, sf.m_mesh.vertices);

        // The colour is already white, so this assignment must not mark it dirty and cause a
        // rebuild.
        sf.color = Color.white;
        Assert.False(sf.m_ColorIsDirty);
        sf.color = Color.red;
        Assert.True(sf.m_ColorIsDirty);
        sf.UpdateFrame();
        Assert.Equal(Color.red, sf.m_mesh.colors[0]);
    }

    [Fact]
    public void IkChainBringsTheEndToTheTarget()
    {
        using var host = new TestHost();
        var root = new GameObject("root").transform;
        // Parenting without keeping the world position makes x the distance from the parent joint,
        // that is, the bone length.
        Transform Bone(string n, Transform parent, float x) { var t = new GameObject(n).transform; t.SetParent(parent, false); t.localPosition = new Vector3(x, 0, 0); return t; }
        var upper = Bone("upper", root, 0);
        var lower = Bone("lower", upper, 1);
        var end = Bone("end", lower, 1);
        var target = Bone("target", root, 0);
        // Two bones of length 1 reach up to 2, and the target is about 1.41 away, so there are two
        // exact solutions, with the lower bone bent by +90 or -90 degrees.
        target.position = new Vector3(1, 1, 0);
        BoneIK ik;
        using (host.Runtime.Lifecycle.Batch())
        {
            ik = upper.gameObject.AddComponent<BoneIK>();
            ik.endTransform = end; ik.targetIK = target; ik.rootBone = root;
        }
        host.Step(3);
        Assert.True(Vector3.Distance(end.position, target.position) < 0.05f, $"end at {end.position}");
        Assert.InRange(lower.localEulerAngles.z, 0, 180);

        ik.bendPositive = false;
        host.Step(3);
        Assert.True(Vector3.Distance(end.position, target.position) < 0.05f, $"end at {end.position}");
        // A bend of -90 is reported as 270, because Euler angles read back in the range 0 to 360.
        Assert.InRange(lower.localEulerAngles.z, 180, 360);
    }

    /// <summary>
    /// An angle outside the arc goes to the nearer end measured around the circle: 200 is 20 past
    /// 180, while 350 is only 10 short of 0. For the arc 180 to 360, 10 snaps to 360.
    /// </summary>
    [Theory]
    [InlineData(200, 0, 180, 180)]
    [InlineData(350, 0, 180, 0)]
    [InlineData(90, 0, 180, 90)]
    [InlineData(10, 180, 360, 360)]
    public void ArcClamp(float z, float min, float max, float expected) => Assert.Equal(expected, BoneIK.ClampToArc(z, min, max));

    /// <summary>
    /// Weights are pairs of an index into weightBones and a share. Vertices 1 and 2 follow tip
    /// alone, vertex 0 follows root, and vertex 3 is split half and half.
    /// </summary>
    private const string Skinned = """
    {
      "name": "Skin",
      "atlas": { "width": 64, "height": 64, "frames": [ { "name": "m", "x": 0, "y": 0, "width": 64, "height": 64 } ] },
      "bones": [ { "name": "root" }, { "name": "tip", "parent": "root", "x": 100 } ],
      "slots": [ { "name": "s", "bone": "root", "displays": [ { "type": "mesh", "frame": "m",
        "vertices": [0, 0, 100, 0, 100, 50, 0, 50], "uvs": [0, 0, 1, 0, 1, 1, 0, 1], "triangles": [0, 1, 2, 2, 3, 0],
        "weightBones": ["root", "tip"], "weights": [[0, 1], [1, 1], [1, 1], [0, 0.5, 1, 0.5]] } ] } ],
      "animations": []
    }
    """;

    [Fact]
    public void SkinnedMeshFollowsItsWeightedBones()
    {
        using var host = new TestHost();
        var arm = ArmatureBuilder.Build(ArmatureData.Parse(Skinned), null, new Texture2D(64, 64));
        host.Step();
        var mesh = arm.GetSlot("s")!.m_SpriteMesh!;
        Assert.True(mesh.m_mesh!.vertices[1] == new Vector3(1, 0, 0), mesh.m_mesh!.vertices[1].ToString());
        var tip = arm.transform.Find("root/tip")!;
        // The tip moves from (1, 0) to (2, 1), a shift of (1, 1). Vertices 1 and 2 take all of it,
        // and vertex 3 goes from (0, 0.5) by half of it to (0.5, 1).
        tip.localPosition = new Vector3(2, 1, 0);
        host.Step();
        var v = mesh.m_mesh.vertices;
        Assert.True(v[0] == new Vector3(0, 0, 0), v[0].ToString());
        Assert.True(v[1] == new Vector3(2, 1, 0), v[1].ToString());
        Assert.True(v[2] == new Vector3(2, 1.5f, 0), v[2].ToString());
        Assert.True(v[3] == new Vector3(0.5f, 1, 0), v[3].ToString());
    }

    [Fact]
    public void ParseRejectsBrokenArmatures()
    {
        Assert.Throws<FormatException>(() => ArmatureData.Parse("{ nope"));
        // Names must resolve: an unknown parent bone, or an unknown bone on a slot, is reported as
        // the same FormatException as broken JSON.
        Assert.Throws<FormatException>(() => ArmatureData.Parse("""{ "bones": [ { "name": "a", "parent": "b" } ] }"""));
        Assert.Throws<FormatException>(() => ArmatureData.Parse("""{ "bones": [ { "name": "a" } ], "slots": [ { "name": "s", "bone": "x" } ] }"""));
        var d = ArmatureData.Parse(DemoArmature.Json);
        // Serialised text is compared with its own second pass, so the layout of the source JSON
        // does not matter.
        Assert.Equal(d.ToJson(), ArmatureData.Parse(d.ToJson()).ToJson());
    }

    [Fact]
    public void UiArmatureOrdersSlotsBySiblingAndIgnoresTheCombiner()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var arm = ArmatureBuilder.Build(DemoArmature.Data, canvas.transform, new Texture2D(256, 256), isUi: true);
        var combiner = arm.gameObject.AddComponent<ArmatureMesh>();
        host.Step();
        Assert.True(arm.gameObject != null);
        // On a UI armature the combiner switches itself off, and the slots stay as separate
        // UIFrame elements.
        Assert.False(combiner.enabled);
        Assert.NotNull(arm.GetSlot("body")!.m_UIFrame);
        int Sib(string s) => arm.GetSlot(s)!.transform.GetSiblingIndex();
        Assert.True(Sib("armR") > Sib("body"));
        arm.PlayAnimation("animation");
        host.StepSeconds(0.8f);
        // Canvas children draw in sibling order, so the animation's depth change has to show up as
        // armR moving before body.
        Assert.True(Sib("armR") < Sib("body"));
        Assert.Contains(host.Draws, d => d.source is UIFrame);
    }

    [Fact]
    public void CombinedMeshHidesThePicturesAndGathersTheShownOnes()
    {
        using var host = new TestHost();
        var arm = DemoArmature.Create();
        var combiner = arm.gameObject.AddComponent<ArmatureMesh>();
        host.Step(2);
        Assert.All(arm.attachments, r => Assert.False(r.enabled));
        int shown = arm.slots.Count(s => s.m_CurrentDisplay != null);
        // Each shown slot adds a quad of four vertices; slots without a current display add
        // nothing.
        Assert.Equal(shown * 4, combiner._mesh!.vertices.Length);
        Assert.Single(combiner.subMeshMaterials);
    }
}
