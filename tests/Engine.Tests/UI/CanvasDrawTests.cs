/*
 * Builds canvases under a TestHost, steps a frame and reads the recorded draws to check order,
 * alpha, clipping, fills and meshes. A change to a component shows in host.Draws only after the
 * next Step, which replaces the list of the frame before. Canvas positions count from the centre
 * with y up, while draws are in screen pixels with y down and the centre at (384, 568). A canvas
 * point (x, y) is therefore expected at (384 + x, 568 - y).
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

public class CanvasDrawTests
{
    /// <summary>
    /// Single throws unless exactly one draw remains, so this also proves that the component drew
    /// once. It does not suit a sliced image, which draws nine quads.
    /// </summary>
    private static Rect Bounds(TestHost host, Component c) => host.Draws.Single(d => d.source == c && d.kind != DrawKind.PushClip).Bounds;

    /// <summary>
    /// Compares the four edges instead of position and size, so an error in either shows.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float eps = 0.01f)
        => Assert.True(MathF.Abs(expected.xMin - actual.xMin) < eps && MathF.Abs(expected.yMin - actual.yMin) < eps
            && MathF.Abs(expected.xMax - actual.xMax) < eps && MathF.Abs(expected.yMax - actual.yMax) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void CanvasesDrawAfterTheWorldBySortOrderInHierarchyOrder()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var loading = Ui.Canvas("Loading", 100);
        var game = Ui.Canvas("Game", 0);
        Ui.Image("Cover", loading.transform, new Vector2(768, 1136));
        var panel = Ui.Image("Panel", game.transform, new Vector2(200, 200));
        Ui.Image("PanelChild", panel.transform, new Vector2(50, 50));
        Ui.Image("Top", game.transform, new Vector2(50, 50));
        var world = new GameObject("WorldSprite").AddComponent<SpriteRenderer>();
        world.sprite = Sprite.Create(new Texture2D(10, 10), new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f));
        host.Step();
        // Loading is made first but has sort order 100, so its Cover comes last. Within a canvas a
        // parent is drawn before its children, and those before the parent's next sibling, so
        // later objects cover earlier ones.
        Assert.Equal(new[] { "WorldSprite", "Panel", "PanelChild", "Top", "Cover" }, host.DrawnNames);
        // Canvas pixels are screen pixels at the reference camera: a 200-pixel panel at the centre.
        AssertRect(Rect.MinMaxRect(284, 468, 484, 668), Bounds(host, panel));
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheTree()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var outer = Ui.Rect("Outer", c.transform, new Vector2(300, 300));
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = Ui.Rect("Inner", outer, new Vector2(200, 200));
        var ig = inner.gameObject.AddComponent<CanvasGroup>(); ig.alpha = 0.5f;
        var img = Ui.Image("Img", inner, new Vector2(50, 50));
        img.color = new Color(1, 0, 0, 0.8f);
        host.Step();
        // The image's own alpha is multiplied by both groups: 0.8 × 0.5 × 0.5 = 0.2. Ignoring the
        // parent groups below drops one factor and gives 0.4.
        Assert.Equal(0.2f, host.Draws.Single(d => d.source == img).color.a, 4);
        ig.ignoreParentGroups = true;
        host.Step();
        Assert.Equal(0.4f, host.Draws.Single(d => d.source == img).color.a, 4);
        ig.alpha = 0;
        host.Step();
        // At alpha 0 the image is left out of the draw list altogether, not drawn transparent.
        Assert.DoesNotContain("Img", host.DrawnNames);
    }

    [Fact]
    public void MasksClipTheirChildrenAndNest()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var outer = Ui.Rect("Outer", c.transform, new Vector2(200, 200));
        outer.gameObject.AddComponent<RectMask2D>();
        var inner = Ui.Rect("Inner", outer, new Vector2(100, 400), new Vector2(80, 0));
        inner.gameObject.AddComponent<RectMask2D>();
        Ui.Image("Content", inner, new Vector2(100, 400));
        // Lies 275 to 325 above the centre, beyond the masks' reach of 100, so it must give no
        // draw at all, while Content is only partly outside and stays.
        Ui.Image("Gone", inner, new Vector2(50, 50), new Vector2(0, 300));
        Ui.Image("After", c.transform, new Vector2(10, 10));
        host.Step();
        var kinds = host.Draws.Select(d => d.kind == DrawKind.Quad ? d.source!.gameObject.name : d.kind.ToString()).ToList();
        // Each push needs its own pop, inner before outer, and both must come before After, which
        // is no child of the masks and must not be clipped.
        Assert.Equal(new[] { "PushClip", "PushClip", "Content", "PopClip", "PopClip", "After" }, kinds);
        var clips = host.Draws.Where(d => d.kind == DrawKind.PushClip).Select(d => d.clip).ToList();
        AssertRect(Rect.MinMaxRect(284, 468, 484, 668), clips[0]);
        // The inner mask spans x from 30 to 130 and y from -200 to 200; the outer one cuts this to
        // 30 to 100 and -100 to 100, which is 414 to 484 and 468 to 668 on screen.
        AssertRect(Rect.MinMaxRect(414, 468, 484, 668), clips[1]);   // inner mask cut by the outer one
    }

    // fill amount, origin, clockwise → bounds of the drawn fan in canvas pixels relative to a 100 × 100 image's centre (x right, y up).
    [Theory]
    [InlineData(0.25f, 2, true, 0, 0, 50, 50)]        // from the top, clockwise: the upper right quarter
    [InlineData(0.25f, 2, false, -50, 0, 0, 50)]      // counter-clockwise: the upper left quarter
    [InlineData(0.5f, 0, true, -50, -50, 0, 50)]      // from the bottom, clockwise: the left half
    [InlineData(0.125f, 1, false, 0, 0, 50, 50)]      // from the right, counter-clockwise to the upper right corner
    public void RadialFillDrawsTheWedge(float amount, int origin, bool clockwise, float x0, float y0, float x1, float y1)
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var img = Ui.Image("Dial", c.transform, new Vector2(100, 100));
        img.type = Image.Type.Filled; img.fillMethod = Image.FillMethod.Radial360;
        img.fillAmount = amount; img.fillOrigin = origin; img.fillClockwise = clockwise;
        host.Step();
        var d = host.Draws.Single(x => x.source == img);
        Assert.Equal(DrawKind.Triangles, d.kind);
        // The y bounds swap because the axis turns over: the upper edge y1 becomes the smaller
        // screen value. The fan reaches out to the edge of the square and not to a circle, so one
        // eighth already touches the corner at (50, 50).
        AssertRect(Rect.MinMaxRect(384 + x0, 568 - y1, 384 + x1, 568 - y0), d.Bounds);
        // The fan's area matches the share of the square it covers (a quarter square is a quarter of 100 × 100).
        Assert.Equal(amount * 10000f, Area(d.mesh!), 1);
    }

    private static float Area(MeshData m)
    {
        float a = 0;
        for (int i = 0; i < m.indices.Length; i += 3)
        {
            var p = m.positions[m.indices[i]]; var q = m.positions[m.indices[i + 1]]; var r = m.positions[m.indices[i + 2]];
            // Half the cross product of two edges is the triangle's area. The absolute value makes
            // winding irrelevant, but overlapping triangles would count twice, so a matching sum
            // also speaks against overlap.
            a += MathF.Abs((q.x - p.x) * (r.y - p.y) - (r.x - p.x) * (q.y - p.y)) / 2;
        }
        return a;
    }

    /// <summary>
    /// Origin 0 fills from the left or bottom and origin 1 from the right or top. A quarter from
    /// the right leaves x from 25 to 50, and its u must run from 0.75 to 1, so the picture is cut
    /// and not squeezed.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, -50, -50, -25, 50)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 25, -50, 50, 50)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, -50, -50, 50, 0)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, -50, 0, 50, 50)]
    public void LinearFillsCutTheQuadAndItsUvs(Image.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var img = Ui.Image("Bar", c.transform, new Vector2(100, 100));
        img.type = Image.Type.Filled; img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = amount;
        host.Step();
        var d = host.Draws.Single(x => x.source == img);
        AssertRect(Rect.MinMaxRect(384 + x0, 568 - y1, 384 + x1, 568 - y0), d.Bounds);
        // uvs cover the same share of the sprite as the quad covers of the rect.
        Assert.Equal((x0 + 50) / 100f, MathF.Min(d.uv0.x, d.uv2.x), 3);
        // The v axis runs up like canvas y, so the top edge y1 = 0 gives 0.5. Min and max make the
        // checks independent of which corner uv0 holds.
        Assert.Equal((y1 + 50) / 100f, MathF.Max(d.uv0.y, d.uv2.y), 3);
    }

    [Fact]
    public void SlicedImageKeepsItsCornersAndRawImageShowsItsUvRect()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var tex = new Texture2D(30, 30);
        var img = Ui.Image("Panel", c.transform, new Vector2(300, 100));
        // The border of 10 on each side cuts the 30 × 30 sprite into nine pieces of 10 × 10. Only
        // the middle row and column may stretch to fill 300 × 100.
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect, new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;
        var raw = Ui.Rect("Raw", c.transform, new Vector2(64, 64), new Vector2(0, 300)).gameObject.AddComponent<RawImage>();
        raw.texture = tex; raw.uvRect = new Rect(0.5f, 0, 0.5f, 1);
        host.Step();
        var quads = host.Draws.Where(d => d.source == img).ToList();
        Assert.Equal(9, quads.Count);
        AssertRect(Rect.MinMaxRect(234, 568 - 50, 244, 568 - 40), quads[6].Bounds);     // top-left corner stays 10 × 10
        var r = host.Draws.Single(d => d.source == raw);
        // uv0 belongs to the top left corner and uv2 to the bottom right, so the right half of the
        // texture reads as (0.5, 1) and (1, 0).
        Assert.Equal(new Vector2(0.5f, 1), r.uv0);
        Assert.Equal(new Vector2(1f, 0), r.uv2);
    }

    /// <summary>
    /// A graphic that supplies its own mesh, one triangle in local units, instead of the quad an
    /// image would draw.
    /// </summary>
    private sealed class Star : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            // Drops whatever the helper already holds, so that the mesh has just these three
            // vertices and the indices 0, 1, 2 refer to them.
            vh.Clear();
            vh.AddVert(new Vector3(0, 0), color, Vector2.zero);
            vh.AddVert(new Vector3(100, 0), color, Vector2.right);
            vh.AddVert(new Vector3(0, 100), color, Vector2.up);
            vh.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void CustomMeshesDrawTheirVerticesAsTriangles()
    {
        using var host = new TestHost();
        Ui.MainCamera();
        var c = Ui.Canvas();
        var star = Ui.Rect("Star", c.transform, new Vector2(10, 10)).gameObject.AddComponent<Star>();
        star.color = Color.green;
        host.Step();
        var d = host.Draws.Single(x => x.source == star);
        Assert.Equal(DrawKind.Triangles, d.kind);
        // The vertices reach 100 units although the rect is only 10 × 10, so a custom mesh is
        // neither scaled nor cut to its rect. The point (0, 100) lands at y = 468, above the
        // centre.
        Assert.Equal(new[] { new Vector2(384, 568), new Vector2(484, 568), new Vector2(384, 468) }, d.mesh!.positions);
        Assert.All(d.mesh.colors!, k => Assert.Equal(Color.green, k));
    }
}
