/*
 * Describes 2D colliders and bodies and does the geometry behind their queries. A collider builds
 * its Shape2D from the current transform at each request, so a query sees moves at once but pays
 * for the rebuild. Shape2D answers point, overlap and ray tests for circles and polygon sets,
 * using small tolerances so that touching counts. Colliders and bodies join PhysicsWorld2D when
 * enabled and leave when disabled. Rigidbody2D keeps the motion state, and its Integrate writes
 * the result to the transform.
 */
namespace Engine;

/// <summary>
/// Base of 2D colliders: a shape in the object's local space (moved by <see cref="offset"/>), placed in the world by
/// the transform (rotation and scale apply). Used by the <see cref="Physics2D"/> queries and for trigger messages.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public Vector2 offset;
    public bool isTrigger;
    public bool usedByComposite;
    public float density = 1f;

    /// <summary>The body this collider moves with: a Rigidbody2D on its object or a parent.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();
    public int shapeCount => 1;

    protected override void OnEnable() => Runtime.Current.Service<PhysicsWorld2D>().Add(this);
    protected override void OnDisable() => Runtime.Current.Service<PhysicsWorld2D>().Remove(this);

    /// <summary>The world shape: polygons (world points) or a circle.</summary>
    internal abstract Shape2D WorldShape();

    /// <summary>Axis-aligned world bounds; z is the transform's depth.</summary>
    public Bounds bounds
    {
        // Rebuilds the world shape on each read, so keep the result when it is needed several
        // times.
        get
        {
            var s = WorldShape();
            var r = s.Aabb();
            var z = transform.position.z;
            return new Bounds(new Vector3(r.center.x, r.center.y, z), new Vector3(r.width, r.height, 0));
        }
    }

    /// <summary>Whether the world point lies inside the shape (edges included).</summary>
    public bool OverlapPoint(Vector2 point) => isActiveAndEnabled && WorldShape().ContainsPoint(point);

    /// <summary>Whether this collider's shape overlaps the other's now.</summary>
    public bool IsTouching(Collider2D other) => other is not null && !other.IsDestroyed && isActiveAndEnabled && other.isActiveAndEnabled && WorldShape().Overlaps(other.WorldShape());

    /// <summary>
    /// Checks the layer bit before any geometry: layer 3 is bit 8 in the mask. Trigger colliders
    /// count too, and the cost grows with the number of registered colliders.
    /// </summary>
    public bool IsTouchingLayers(int layerMask = Physics2D.AllLayers)
    {
        foreach (var c in Runtime.Current.Service<PhysicsWorld2D>().Colliders)
            if (!ReferenceEquals(c, this) && ((1 << c.gameObject.layer) & layerMask) != 0 && IsTouching(c)) return true;
        return false;
    }

    /// <summary>
    /// The offset is added before the transform, so it turns and scales with the object: an offset
    /// of (1, 0) at scale 2 lands two units away.
    /// </summary>
    protected Vector2 W(float x, float y) => transform.TransformPoint(new Vector3(x + offset.x, y + offset.y, 0));
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.one;
    public float edgeRadius;

    internal override Shape2D WorldShape()
    {
        float hx = size.x / 2f, hy = size.y / 2f;
        // Transforms each corner by itself, so a rotated box stays exact. The corners must follow
        // the outline in order, since neighbours in the array form the edges.
        return Shape2D.Polygon(new[] { W(-hx, -hy), W(hx, -hy), W(hx, hy), W(-hx, hy) });
    }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override Shape2D WorldShape()
    {
        var s = transform.lossyScale;
        // The result remains a circle under uneven scale by taking the larger axis: radius 0.5 at
        // scale (2, -3) gives 1.5.
        return Shape2D.Circle(W(0, 0), radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y)));
    }
}

/// <summary>One or more closed paths (any simple polygon, convex or not; paths combine even-odd).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>
    /// Starts as a unit square. Arrays are cloned on the way in and out, so a caller's later edits
    /// do not reach the collider.
    /// </summary>
    private List<Vector2[]> _paths = new() { new Vector2[] { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) } };

    public int pathCount
    {
        get => _paths.Count;
        // Growing adds empty paths, which WorldShape skips; shrinking drops paths from the end,
        // and a negative count becomes 0.
        set { value = Math.Max(0, value); while (_paths.Count < value) _paths.Add(Array.Empty<Vector2>()); if (_paths.Count > value) _paths.RemoveRange(value, _paths.Count - value); }
    }

    /// <summary>The points of path 0 (setting replaces all paths with this one).</summary>
    public Vector2[] points
    {
        // Returns a copy: changing an element has no effect until the array is assigned back.
        get => _paths.Count > 0 ? (Vector2[])_paths[0].Clone() : Array.Empty<Vector2>();
        set { _paths = new List<Vector2[]> { (Vector2[])(value ?? Array.Empty<Vector2>()).Clone() }; }
    }

    public int GetTotalPointCount() => _paths.Sum(p => p.Length);
    public Vector2[] GetPath(int index) => index >= 0 && index < _paths.Count ? (Vector2[])_paths[index].Clone() : throw new ArgumentOutOfRangeException(nameof(index));
    public void SetPath(int index, Vector2[] path)
    {
        if (index < 0) throw new ArgumentOutOfRangeException(nameof(index));
        // Setting path 4 when only path 0 exists makes five paths, with 1 to 3 empty.
        if (index >= _paths.Count) pathCount = index + 1;
        _paths[index] = (Vector2[])(path ?? Array.Empty<Vector2>()).Clone();
    }
    public void SetPath(int index, List<Vector2> path) => SetPath(index, path.ToArray());

    /// <summary>Replaces the shape with a regular polygon of <paramref name="sides"/> corners.</summary>
    public void CreatePrimitive(int sides, Vector2 scale, Vector2 offset)
    {
        sides = Math.Max(3, sides);
        var pts = new Vector2[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.PI * 2f * i / sides;
            // scale is the full width and height, hence the half. Four sides at scale (1, 1) give
            // a diamond starting at (0.5, 0). The offset parameter hides the field and is baked
            // into the points; W adds the field on top later.
            pts[i] = new Vector2(MathF.Cos(a) * scale.x * 0.5f + offset.x, MathF.Sin(a) * scale.y * 0.5f + offset.y);
        }
        points = pts;
    }

    internal override Shape2D WorldShape()
    {
        var polys = new List<Vector2[]>(_paths.Count);
        foreach (var p in _paths)
        {
            // Fewer than three points enclose nothing. If all paths are skipped, the shape has an
            // empty list, which is still a polygon shape and not a circle.
            if (p.Length < 3) continue;
            var w = new Vector2[p.Length];
            for (int i = 0; i < p.Length; i++) w[i] = W(p[i].x, p[i].y);
            polys.Add(w);
        }
        return Shape2D.Polygons(polys);
    }
}

public enum RigidbodyType2D { Dynamic = 0, Kinematic = 1, Static = 2 }

/// <summary>
/// A body: a trigger pair is tracked only when one of its colliders has a simulated body. Each fixed step a dynamic body
/// falls under gravity and is pushed out of solid colliders (see <see cref="Solver2D"/>); a kinematic one moves only by
/// its velocity; a static one stays.
/// </summary>
public sealed class Rigidbody2D : Behaviour
{
    public RigidbodyType2D bodyType = RigidbodyType2D.Dynamic;
    public bool simulated = true;
    public float gravityScale = 1f;
    public Vector2 velocity;
    public float angularVelocity;
    public float mass = 1f;
    public float drag, angularDrag;
    public bool freezeRotation;
    public bool useFullKinematicContacts;

    /// <summary>
    /// Setting false makes the body Dynamic, even if it was Static.
    /// </summary>
    public bool isKinematic { get => bodyType == RigidbodyType2D.Kinematic; set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic; }
    /// <summary>
    /// Moves the transform at once and keeps its z, so the depth survives 2D movement.
    /// </summary>
    public Vector2 position { get => transform.position; set => transform.position = new Vector3(value.x, value.y, transform.position.z); }
    public float rotation { get => transform.eulerAngles.z; set { var e = transform.eulerAngles; transform.eulerAngles = new Vector3(e.x, e.y, value); } }

    public void MovePosition(Vector2 p) => position = p;
    public void MoveRotation(float angle) => rotation = angle;
    /// <summary>
    /// Changes velocity at once with no time step involved: force 10 on mass 2 adds 5 units per
    /// second. Other body types ignore it, and the mass check avoids dividing by zero.
    /// </summary>
    public void AddForce(Vector2 force) { if (bodyType == RigidbodyType2D.Dynamic && mass > 0) velocity += force / mass; }
    public void Sleep() { }
    public void WakeUp() { }
    public bool IsSleeping() => false;
    public bool IsAwake() => true;

    protected override void OnEnable() => Runtime.Current.Service<PhysicsWorld2D>().AddBody(this);
    protected override void OnDisable() => Runtime.Current.Service<PhysicsWorld2D>().RemoveBody(this);

    /// <summary>
    /// Looks at neither bodyType nor simulated, so the caller must choose which bodies to move.
    /// angularVelocity is in degrees per second, as rotation is an Euler angle.
    /// </summary>
    internal void Integrate(float dt)
    {
        if (velocity != Vector2.zero) position += velocity * dt;
        if (angularVelocity != 0 && !freezeRotation) rotation += angularVelocity * dt;
    }
}

/// <summary>World geometry of a collider: polygons of world points, or a circle.</summary>
internal readonly struct Shape2D
{
    /// <summary>
    /// Null marks a circle, and only then do center and radius have meaning. Methods that use
    /// polys! rely on IsCircle having been ruled out first.
    /// </summary>
    public readonly List<Vector2[]>? polys;
    public readonly Vector2 center;
    public readonly float radius;
    public bool IsCircle => polys is null;

    private Shape2D(List<Vector2[]>? p, Vector2 c, float r) { polys = p; center = c; radius = r; }
    public static Shape2D Polygon(Vector2[] pts) => new(new List<Vector2[]> { pts }, default, 0);
    public static Shape2D Polygons(List<Vector2[]> p) => new(p, default, 0);
    public static Shape2D Circle(Vector2 c, float r) => new(null, c, MathF.Max(0, r));

    public Rect Aabb()
    {
        if (IsCircle) return new Rect(center.x - radius, center.y - radius, radius * 2, radius * 2);
        bool any = false; Vector2 mn = default, mx = default;
        foreach (var p in polys!) foreach (var v in p)
            {
                if (!any) { mn = mx = v; any = true; }
                else { mn = Vector2.Min(mn, v); mx = Vector2.Max(mx, v); }
            }
        // With no points the result is a zero rectangle at the origin, not an empty marker.
        return any ? Rect.MinMaxRect(mn.x, mn.y, mx.x, mx.y) : new Rect(0, 0, 0, 0);
    }

    /// <summary>
    /// Absolute tolerance, used in different units: a length for polygon edges, an addition to
    /// squared lengths in circle tests, and a fraction of the segment in SegmentIntersection.
    /// </summary>
    private const float Eps = 1e-5f;

    public bool ContainsPoint(Vector2 q)
    {
        if (IsCircle) return (q - center).sqrMagnitude <= radius * radius + Eps;
        bool inside = false;
        foreach (var p in polys!)
        {
            if (p.Length < 3) continue;
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                // Edges are tested first because the crossing count below can go either way for a
                // point exactly on the outline.
                if (SegmentDistanceSq(q, p[j], p[i]) <= Eps * Eps) return true;
                // Counts edges crossed by a ray going towards +x. The y test also rules out level
                // edges, so the division is never by zero. The flag runs on across paths: a point
                // inside both an outer and an inner path flips twice and is outside, which makes
                // holes.
                if ((p[i].y > q.y) != (p[j].y > q.y) && q.x < (p[j].x - p[i].x) * (q.y - p[i].y) / (p[j].y - p[i].y) + p[i].x) inside = !inside;
            }
        }
        return inside;
    }

    public bool Overlaps(in Shape2D o)
    {
        // Cheap rejection first. An empty polygon's rectangle at the origin may pass, but the
        // later tests find no points or edges and return false.
        if (!Aabb().OverlapsInclusive(o.Aabb())) return false;
        if (IsCircle && o.IsCircle) { float r = radius + o.radius; return (center - o.center).sqrMagnitude <= r * r + Eps; }
        if (IsCircle) return o.OverlapsCircle(center, radius);
        if (o.IsCircle) return OverlapsCircle(o.center, o.radius);
        // The corner tests catch one shape lying wholly within the other, where no edges cross.
        // The edge loops then catch crossings with no corner inside, as in a plus sign made of two
        // bars.
        foreach (var p in polys!) foreach (var v in p) if (o.ContainsPoint(v)) return true;
        foreach (var p in o.polys!) foreach (var v in p) if (ContainsPoint(v)) return true;
        foreach (var a in polys!)
            foreach (var b in o.polys!)
                for (int i = 0, j = a.Length - 1; i < a.Length; j = i++)
                    for (int k = 0, l = b.Length - 1; k < b.Length; l = k++)
                        if (SegmentsIntersect(a[j], a[i], b[l], b[k])) return true;
        return false;
    }

    private bool OverlapsCircle(Vector2 c, float r)
    {
        // Needed for a circle deep inside the polygon, whose edges may all be further away than r.
        if (ContainsPoint(c)) return true;
        foreach (var p in polys!)
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
                if (SegmentDistanceSq(c, p[j], p[i]) <= r * r + Eps) return true;
        return false;
    }

    /// <summary>Smallest distance along the ray (origin + dir·t, 0 ≤ t ≤ max) at which it meets the shape; a start inside gives 0.</summary>
    public bool Raycast(Vector2 origin, Vector2 dir, float max, out float t, out Vector2 normal)
    {
        // These values are what a miss returns, and infinity lets the first polygon hit win the
        // comparison below.
        t = float.PositiveInfinity; normal = Vector2.zero;
        if (ContainsPoint(origin)) { t = 0; normal = -dir; return true; }
        if (dir.sqrMagnitude < 1e-12f) return false;
        if (IsCircle)
        {
            var m = origin - center;
            float b = Vector2.Dot(m, dir), c = m.sqrMagnitude - radius * radius;
            // Solves the ray's quadratic with its leading factor taken as 1, so dir must have unit
            // length. From (0, 0) along (1, 0) to a circle of radius 1 at (5, 0): b = -5, c = 24,
            // disc = 1, and the hit is at 5 - 1 = 4.
            float disc = b * b - c;
            if (disc < 0) return false;
            float tt = -b - MathF.Sqrt(disc);
            if (tt < 0 || tt > max) return false;
            t = tt; normal = (origin + dir * tt - center).normalized;
            return true;
        }
        // The edge test needs a finite end point, so an unlimited ray is cut at a million times
        // dir.
        var end = origin + dir * (float.IsInfinity(max) ? 1e6f : max);
        foreach (var p in polys!)
            for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
            {
                if (!SegmentIntersection(origin, end, p[j], p[i], out var s)) continue;
                float tt = s * (end - origin).magnitude;
                // Keeps the nearest hit over all paths. The normal is flipped to face the ray's
                // origin, so the winding of the path does not matter.
                if (tt < t) { t = tt; var e = p[i] - p[j]; normal = new Vector2(e.y, -e.x).normalized; if (Vector2.Dot(normal, dir) > 0) normal = -normal; }
            }
        return !float.IsInfinity(t);
    }

    private static float Cross(Vector2 a, Vector2 b) => a.x * b.y - a.y * b.x;

    private static float SegmentDistanceSq(Vector2 q, Vector2 a, Vector2 b)
    {
        var ab = b - a; float len = ab.sqrMagnitude;
        // Clamping keeps the nearest point within the segment; a zero-length segment is treated as
        // the point a.
        float t = len > 0 ? Mathf.Clamp01(Vector2.Dot(q - a, ab) / len) : 0;
        return (a + ab * t - q).sqrMagnitude;
    }

    private static bool SegmentsIntersect(Vector2 a, Vector2 b, Vector2 c, Vector2 d) => SegmentIntersection(a, b, c, d, out _);

    /// <summary>Intersection of segment ab with cd; <paramref name="s"/> is the fraction along ab.</summary>
    private static bool SegmentIntersection(Vector2 a, Vector2 b, Vector2 c, Vector2 d, out float s)
    {
        s = 0;
        var r = b - a; var q = d - c;
        // Zero when the segments are parallel, where the division below would fail.
        float den = Cross(r, q);
        if (MathF.Abs(den) < 1e-12f)
        {
            // Parallel: touching collinear segments count.
            if (MathF.Abs(Cross(c - a, r)) > 1e-9f) return false;
            float rr = r.sqrMagnitude;
            if (rr < 1e-12f) return false;
            // Places c and d as fractions along ab. For ab from 0 to 4 and cd from 6 to 1 on one
            // line this gives 1.5 and 0.25; after the swap the overlap starts at s = 0.25.
            float t0 = Vector2.Dot(c - a, r) / rr, t1 = Vector2.Dot(d - a, r) / rr;
            if (t0 > t1) (t0, t1) = (t1, t0);
            if (t1 < 0 || t0 > 1) return false;
            s = MathF.Max(0, t0);
            return true;
        }
        // u and v are the fractions along ab and cd. For (0, 0)-(4, 0) and (1, -1)-(1, 1), den is
        // 8, u = 2 / 8 = 0.25 and v = 4 / 8 = 0.5.
        float u = Cross(c - a, q) / den, v = Cross(c - a, r) / den;
        // The slack keeps a hit on a corner shared by two edges from slipping between them; the
        // clamp after it brings s back into 0..1.
        if (u < -Eps || u > 1 + Eps || v < -Eps || v > 1 + Eps) return false;
        s = Mathf.Clamp01(u);
        return true;
    }
}

internal static class RectExtensions
{
    /// <summary>
    /// Touching sides and zero-width rectangles count, with some slack. As the first filter in
    /// Overlaps, it must not reject shapes that merely touch.
    /// </summary>
    public static bool OverlapsInclusive(this Rect a, Rect b) => a.xMin <= b.xMax + 1e-5f && b.xMin <= a.xMax + 1e-5f && a.yMin <= b.yMax + 1e-5f && b.yMin <= a.yMax + 1e-5f;
}
