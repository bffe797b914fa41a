/*
 * Covers the 2D physics queries: points, circles, boxes and rays against box, circle and polygon
 * colliders. Scenes are built with Box or by hand, and most results are compared as a
 * comma-separated string of names, so that order is checked along with content. Overlap results
 * are ranked by depth, then drawing order, then age, while rays with a length rank by distance.
 * Other tests cover the filters by layer, depth, trigger and activity, and the geometry of turned
 * and scaled shapes. The queries run right after the objects are created, without stepping the
 * host.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests.Physics;

public class Physics2DTests
{
    /// <summary>
    /// Angle is in degrees about z, and size is the full width and height before turning. The
    /// returned collider lets a caller add a renderer or change its flags.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector3 pos, Vector2 size, float angle = 0, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        go.transform.localEulerAngles = new Vector3(0, 0, angle);
        var b = go.AddComponent<BoxCollider2D>();
        b.size = size;
        return b;
    }

    /// <summary>
    /// An empty result gives an empty string, which is how the tables below write "no hits".
    /// </summary>
    private static string Names(IEnumerable<Collider2D> cs) => string.Join(",", cs.Select(c => c.gameObject.name));

    [Fact]
    public void HitsComeNearestFirstThenDrawnOnTopThenNewestFirst()
    {
        using var host = new TestHost();
        Box("Far", new Vector3(0, 0, 5), Vector2.one);
        // The origin is 0.6 × √2 ≈ 0.85 from the bar's centre along its axis, within its half
        // length of 1.
        Box("Old", new Vector3(0.6f, 0.6f, 0), new Vector2(2, 0.2f), 45);   // a turned bar reaching the origin
        Box("Young", new Vector3(0, 0, 0), Vector2.one);
        var onTop = Box("OnTop", new Vector3(0, 0, 0), Vector2.one);
        onTop.gameObject.AddComponent<SpriteRenderer>().sortingOrder = 3;
        var upperLayer = Box("UpperLayer", new Vector3(0, 0, 0), Vector2.one);
        // Front is listed after Default and ranks above it, so UpperLayer is expected ahead of
        // OnTop even though OnTop has the higher sortingOrder.
        SortingLayer.Define("Default", "Front");
        upperLayer.gameObject.AddComponent<SpriteRenderer>().sortingLayerName = "Front";
        Box("Near", new Vector3(0, 0, -2), Vector2.one);
        // Smaller z comes first: Near at -2, then the four at 0, then Far at 5. Of those four, the
        // two with renderers lead, and Young precedes Old because it is newer.
        Assert.Equal("Near,UpperLayer,OnTop,Young,Old,Far", Names(Physics2D.OverlapPointAll(Vector2.zero)));
        Assert.Equal("Near", Physics2D.OverlapPoint(Vector2.zero)!.gameObject.name);
        // The same order for every query shape and for a zero-length ray at the point.
        Assert.Equal("Near,UpperLayer,OnTop,Young,Old,Far", Names(Physics2D.OverlapCircleAll(Vector2.zero, 0.1f)));
        Assert.Equal("Near,UpperLayer,OnTop,Young,Old,Far", Names(Physics2D.OverlapBoxAll(Vector2.zero, new Vector2(0.1f, 0.1f), 30)));
        Assert.Equal("Near,UpperLayer,OnTop,Young,Old,Far", Names(Physics2D.RaycastAll(Vector2.zero, Vector2.zero, 0).Select(h => h.collider!)));
        // A ray of length zero acts as a point query: the hit point is the ray's origin, and the
        // hit converts to true or false by whether anything was found.
        var hit = Physics2D.Raycast(new Vector2(0.1f, 0.2f), Vector2.zero, 0);
        Assert.True(hit);
        Assert.Equal("Near", hit.transform!.name);
        Assert.Equal(new Vector2(0.1f, 0.2f), hit.point);
        Assert.False(Physics2D.Raycast(new Vector2(3, 3), Vector2.zero, 0));
    }

    // layer of A, B, C = 0, 5, 8; mask, depth range → hits.
    [Theory]
    [InlineData(-1, -100f, 100f, "A,B,C")]
    [InlineData(0, -100f, 100f, "")]
    [InlineData(1 << 5, -100f, 100f, "B")]
    [InlineData((1 << 0) | (1 << 8), -100f, 100f, "A,C")]
    [InlineData(-1, -1.5f, 0.5f, "A,B")]
    [InlineData(-1, 0.5f, 10f, "C")]
    [InlineData(-1, 2f, 3f, "")]
    [InlineData(-1, -1f, -1f, "A")]          // both ends included
    public void LayerMaskAndDepthRangeFilter(int mask, float minDepth, float maxDepth, string expected)
    {
        using var host = new TestHost();
        Box("A", new Vector3(0, 0, -1), Vector2.one, 0, 0);
        Box("B", new Vector3(0, 0, 0), Vector2.one, 0, 5);
        Box("C", new Vector3(0, 0, 1), Vector2.one, 0, 8);
        // A mask has one bit per layer, so -1 admits layers 0, 5 and 8 alike. The depth range is
        // tested against the object's z, here -1, 0 and 1.
        Assert.Equal(expected, Names(Physics2D.OverlapPointAll(Vector2.zero, mask, minDepth, maxDepth)));
        // The single query must agree with the head of the list. Splitting an empty string gives
        // one empty entry, which matches the fallback for a null result.
        Assert.Equal(expected.Split(',')[0], Physics2D.OverlapPoint(Vector2.zero, mask, minDepth, maxDepth)?.gameObject.name ?? "");
    }

    [Fact]
    public void LayerMasksByName()
    {
        using var host = new TestHost();
        Box("Ui", Vector3.zero, Vector2.one, 0, LayerMask.NameToLayer("UI"));
        Box("Shot", Vector3.zero, Vector2.one, 0, LayerMask.NameToLayer("ScreenShot"));
        Assert.Equal("Ui", Names(Physics2D.OverlapPointAll(Vector2.zero, LayerMask.GetMask("UI"))));
        // Both boxes lie at the same depth, so the newer one, Shot, comes first; the order of
        // names given to GetMask plays no part.
        Assert.Equal("Shot,Ui", Names(Physics2D.OverlapPointAll(Vector2.zero, LayerMask.GetMask("UI", "ScreenShot"))));
        Assert.Empty(Physics2D.OverlapPointAll(Vector2.zero, LayerMask.Nothing));
    }

    // A 2 × 0.2 bar turned 45°, at the origin.
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(-0.6f, -0.6f, true)]
    [InlineData(0.5f, 0f, false)]
    [InlineData(0.9f, 0f, false)]            // inside the unturned bar, outside the turned one
    [InlineData(0.65f, 0.62f, true)]
    [InlineData(0.75f, 0.72f, false)]      // just past the end
    public void TurnedBoxesHitWhereTheyAre(float x, float y, bool hit)
    {
        using var host = new TestHost();
        var bar = Box("Bar", Vector3.zero, new Vector2(2, 0.2f), 45);
        // In the bar's own axes, (0.65, 0.62) lies 0.90 along and 0.02 across, inside the limits
        // of 1 and 0.1. (0.75, 0.72) lies 1.04 along, and (0.5, 0) lies 0.35 across, so both miss.
        Assert.Equal(hit, Physics2D.OverlapPoint(new Vector2(x, y)) is not null);
        // The collider's own test must give the same answer as the query over the whole scene.
        Assert.Equal(hit, bar.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void QueriesWithTurnedBoxesCirclesAndScaledShapes()
    {
        using var host = new TestHost();
        var bar = Box("Bar", Vector3.zero, new Vector2(2, 0.2f), 45);
        // An unturned query box next to the bar's end misses; turned along the bar it hits.
        Assert.Null(Physics2D.OverlapBox(new Vector2(1.1f, 0.3f), new Vector2(0.3f, 0.3f), 0));
        Assert.NotNull(Physics2D.OverlapBox(new Vector2(0.6f, 0.75f), new Vector2(0.1f, 0.6f), 45));
        // The centre is 0.6 / √2 ≈ 0.42 from the bar's axis and so about 0.32 from its edge: a
        // radius of 0.3 falls short and 0.4 reaches it.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(0.6f, 0f), 0.3f));
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(0.6f, 0f), 0.4f));
        // World bounds of the turned bar.
        var b = bar.bounds;
        // Half the width is the sum of both half sizes projected on x: 1 × √0.5 + 0.1 × √0.5 ≈
        // 0.78.
        Assert.Equal(2 * (MathF.Sqrt(0.5f) + 0.1f * MathF.Sqrt(0.5f)), b.size.x, 3);

        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(5, 0, 0);
        ball.transform.localScale = new Vector3(2, 1, 1);
        var circle = ball.AddComponent<CircleCollider2D>();
        circle.radius = 0.5f; circle.offset = new Vector2(0.5f, 0);
        // Offset scales with the transform; the radius takes the larger scale.
        Assert.Equal(new Vector3(6, 0, 0), circle.bounds.center);
        // The offset gives the centre 5 + 0.5 × 2 = 6. The radius becomes 0.5 × 2 = 1, so the
        // circle spans 5 to 7 and the two points tested next fall on either side of its edge.
        Assert.Equal(2, circle.bounds.size.x, 3);
        Assert.True(circle.OverlapPoint(new Vector2(6.9f, 0)));
        Assert.False(circle.OverlapPoint(new Vector2(7.1f, 0)));
    }

    [Fact]
    public void PolygonCollidersHitInsideTheirPathsOnly()
    {
        using var host = new TestHost();
        var go = new GameObject("L");
        go.transform.position = new Vector3(10, 0, 0);
        var poly = go.AddComponent<PolygonCollider2D>();
        // An L shape: the notch at the upper right is outside.
        poly.points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        // Points are local to the object, so the world x is 10 more: this is (0.5, 1.5), in the
        // upright arm of the L.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(10.5f, 1.5f)));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(11.5f, 0.5f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(11.5f, 1.5f)));
        // From local (1.6, 1.6) in the notch, the nearest edges are 0.6 away. A radius of 0.5
        // misses, while 0.6 just touches, and touching counts as a hit.
        Assert.Null(Physics2D.OverlapCircle(new Vector2(11.6f, 1.6f), 0.5f));
        Assert.NotNull(Physics2D.OverlapCircle(new Vector2(11.6f, 1.6f), 0.6f));
        // Raises the count first so that index 1 exists for SetPath; the first path is kept.
        poly.pathCount = 2;
        poly.SetPath(1, new[] { new Vector2(3, 0), new Vector2(4, 0), new Vector2(4, 1) });
        Assert.Equal(2, poly.pathCount);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(13.9f, 0.5f)));
        Assert.Equal(new Vector2(4, 1), poly.GetPath(1)[2]);
        // The bounds enclose both paths: local x runs from 0 to 4 and y from 0 to 2, moved right
        // by 10.
        Assert.Equal(new Rect(10, 0, 4, 2), Rect.MinMaxRect(poly.bounds.min.x, poly.bounds.min.y, poly.bounds.max.x, poly.bounds.max.y));
    }

    [Fact]
    public void RaysHitNearestAlongTheirLength()
    {
        using var host = new TestHost();
        Box("Near", new Vector3(3, 0, 0), Vector2.one);
        // Its z of -5 would put it first in an overlap query; along a ray, distance decides
        // instead.
        Box("Far", new Vector3(6, 0, -5), Vector2.one);
        var hit = Physics2D.Raycast(Vector2.zero, Vector2.right);
        Assert.Equal("Near", hit.collider!.name);
        // The near face is at 3 - 0.5 = 2.5, with its normal pointing back at the ray. That is
        // also why the ray of length 2 further down hits nothing.
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Equal(new Vector2(-1, 0), hit.normal);
        Assert.Equal(new[] { "Near", "Far" }, Physics2D.RaycastAll(Vector2.zero, Vector2.right).Select(h => h.collider!.name));
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right, 2f));
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.up));
    }

    [Fact]
    public void TriggersAndDisabledCollidersAreFilteredOut()
    {
        using var host = new TestHost();
        var t = Box("Trigger", Vector3.zero, Vector2.one); t.isTrigger = true;
        var off = Box("Off", Vector3.zero, Vector2.one); off.enabled = false;
        var hidden = Box("Hidden", Vector3.zero, Vector2.one); hidden.gameObject.SetActive(false);
        // The three boxes cover the same point. The disabled collider and the one on an inactive
        // object drop out, while triggers are hit by default.
        Assert.Equal("Trigger", Names(Physics2D.OverlapPointAll(Vector2.zero)));
        // This setting is static and outlives the test, so the finally block restores it even when
        // the assert fails; otherwise later queries would miss triggers.
        Physics2D.queriesHitTriggers = false;
        try { Assert.Empty(Physics2D.OverlapPointAll(Vector2.zero)); }
        finally { Physics2D.queriesHitTriggers = true; }
    }
}
