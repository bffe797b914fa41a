namespace Engine;

/// <summary>
/// The small motion model of 2D bodies, run each fixed step before trigger tracking: dynamic bodies fall under
/// <see cref="Physics2D.gravity"/> × gravityScale; kinematic ones move only by their velocity; then dynamic bodies are
/// pushed out of the solid (non-trigger) colliders they overlap and lose the velocity into them, so falling pieces land
/// on floors and walls and pile up. There is no rotation response, bounce or friction model; polygon paths are treated as
/// convex.
/// </summary>
internal static class Solver2D
{
    private const int Iterations = 4;
    private const float Slop = 0.001f;

    public static void Step(IReadOnlyList<Rigidbody2D> bodies, IReadOnlyList<Collider2D> colliders, float dt)
    {
        var moving = new List<Rigidbody2D>();
        foreach (var b in bodies)
        {
            if (b.IsDestroyed || !b.isActiveAndEnabled || !b.simulated || b.bodyType == RigidbodyType2D.Static) continue;
            if (b.bodyType == RigidbodyType2D.Dynamic)
            {
                b.velocity += Physics2D.gravity * (b.gravityScale * dt);
                if (b.drag > 0) b.velocity *= 1f / (1f + b.drag * dt);
            }
            b.Integrate(dt);
            if (b.bodyType == RigidbodyType2D.Dynamic) moving.Add(b);
        }
        if (moving.Count == 0) return;

        var solids = colliders.Where(c => !c.IsDestroyed && c.isActiveAndEnabled && !c.isTrigger).ToList();
        if (solids.Count < 2) return;
        var owner = solids.ToDictionary(c => c, c => c.attachedRigidbody);
        var shapes = new Dictionary<Collider2D, (Shape2D shape, Rect box)>();
        (Shape2D shape, Rect box) Shape(Collider2D c)
        {
            if (!shapes.TryGetValue(c, out var v)) { var sh = c.WorldShape(); shapes[c] = v = (sh, sh.Aabb()); }
            return v;
        }
        void Moved(Rigidbody2D b) { foreach (var c in solids) if (ReferenceEquals(owner[c], b)) shapes.Remove(c); }
        for (int it = 0; it < Iterations; it++)
        {
            bool any = false;
            foreach (var body in moving)
                foreach (var mine in solids)
                {
                    if (!ReferenceEquals(owner[mine], body)) continue;
                    foreach (var other in solids)
                    {
                        var ob = owner[other];
                        if (ReferenceEquals(ob, body) || ReferenceEquals(other, mine)) continue;
                        if (Physics2D.GetIgnoreLayerCollision(mine.gameObject.layer, other.gameObject.layer)) continue;
                        var a = Shape(mine); var o = Shape(other);
                        if (!a.box.OverlapsInclusive(o.box)) continue;
                        if (!Penetration(a.shape, o.shape, out var n, out var depth) || depth <= Slop) continue;
                        any = true;
                        bool otherMoves = ob is not null && ob.bodyType == RigidbodyType2D.Dynamic && ob.simulated && ob.isActiveAndEnabled;
                        float share = otherMoves ? 0.5f : 1f;
                        body.position += n * (depth * share);
                        Moved(body);
                        if (otherMoves) { ob!.position -= n * (depth * share); Moved(ob); }
                        // Remove the approach speed along the normal (no bounce).
                        var rel = body.velocity - (ob?.velocity ?? Vector2.zero);
                        float vn = Vector2.Dot(rel, n);
                        if (vn < 0)
                        {
                            body.velocity -= n * (vn * share);
                            if (otherMoves) ob!.velocity += n * (vn * share);
                        }
                    }
                }
            if (!any) break;
        }
    }

    private const int JointIterations = 8;

    /// <summary>
    /// Brings each hinge's two bodies to the distance its anchors span (position steps shared by the dynamic bodies),
    /// then turns each body's total correction into velocity, so a chain keeps its links' lengths.
    /// </summary>
    public static void SolveJoints(IReadOnlyList<HingeJoint2D> joints, float dt)
    {
        static bool Moves(Rigidbody2D? b) => b is not null && !b.IsDestroyed && b.isActiveAndEnabled && b.simulated && b.bodyType == RigidbodyType2D.Dynamic;
        var moved = new Dictionary<Rigidbody2D, Vector2>();
        for (int it = 0; it < JointIterations; it++)
        {
            foreach (var j in joints)
            {
                if (j.IsDestroyed || !j.isActiveAndEnabled) continue;
                var a = j.attachedRigidbody;
                var b = j.connectedBody;
                float wa = Moves(a) ? 1 : 0, wb = Moves(b) ? 1 : 0;
                if (wa + wb == 0) continue;
                var d0 = j.ConnectedCentre() - j.OwnCentre();
                float dist = d0.magnitude, span = j.Span();
                if (MathF.Abs(dist - span) < 1e-6f) continue;
                var err = dist > 1e-6f ? d0 * ((dist - span) / dist) : new Vector2(0, -span);
                if (wa > 0) { var d = err * (wa / (wa + wb)); a!.position += d; moved[a] = moved.GetValueOrDefault(a) + d; }
                if (wb > 0) { var d = err * (wb / (wa + wb)); b!.position -= d; moved[b] = moved.GetValueOrDefault(b) - d; }
            }
        }
        if (dt <= 0) return;
        foreach (var (body, d) in moved) body.velocity += d / dt;
    }

    /// <summary>How far and along which direction <paramref name="a"/> must move to leave <paramref name="b"/>.</summary>
    internal static bool Penetration(in Shape2D a, in Shape2D b, out Vector2 normal, out float depth)
    {
        normal = Vector2.zero; depth = 0;
        if (a.IsCircle && b.IsCircle)
        {
            var d = a.center - b.center; float dist = d.magnitude, r = a.radius + b.radius;
            if (dist >= r) return false;
            normal = dist > 1e-6f ? d / dist : Vector2.up; depth = r - dist;
            return true;
        }
        bool found = false; float best = float.PositiveInfinity; Vector2 bestN = default;
        if (a.IsCircle || b.IsCircle)
        {
            var circle = a.IsCircle ? a : b; var poly = a.IsCircle ? b : a;
            foreach (var p in poly.polys!)
                if (CirclePolygon(circle.center, circle.radius, p, out var n, out var dep) && dep < best) { best = dep; bestN = n; found = true; }
            if (!found) return false;
            // n points from the polygon to the circle.
            normal = a.IsCircle ? bestN : -bestN; depth = best;
            return true;
        }
        foreach (var pa in a.polys!)
            foreach (var pb in b.polys!)
                if (Sat(pa, pb, out var n, out var dep) && dep < best) { best = dep; bestN = n; found = true; }
        if (!found) return false;
        normal = bestN; depth = best;
        return true;
    }

    /// <summary>Separating axes of two convex polygons; the normal points from <paramref name="b"/> towards <paramref name="a"/>.</summary>
    private static bool Sat(Vector2[] a, Vector2[] b, out Vector2 normal, out float depth)
    {
        normal = Vector2.zero; depth = float.PositiveInfinity;
        if (a.Length < 3 || b.Length < 3) return false;
        foreach (var poly in new[] { a, b })
            for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            {
                var e = poly[i] - poly[j];
                var axis = new Vector2(-e.y, e.x).normalized;
                if (axis == Vector2.zero) continue;
                Project(a, axis, out var amin, out var amax);
                Project(b, axis, out var bmin, out var bmax);
                float overlap = MathF.Min(amax, bmax) - MathF.Max(amin, bmin);
                if (overlap <= 0) return false;
                if (overlap < depth)
                {
                    depth = overlap;
                    normal = (amin + amax) / 2 >= (bmin + bmax) / 2 ? axis : -axis;
                }
            }
        return true;
    }

    private static void Project(Vector2[] p, Vector2 axis, out float min, out float max)
    {
        min = max = Vector2.Dot(p[0], axis);
        for (int i = 1; i < p.Length; i++) { float d = Vector2.Dot(p[i], axis); if (d < min) min = d; else if (d > max) max = d; }
    }

    /// <summary>Circle against a convex polygon; the normal points from the polygon to the circle.</summary>
    private static bool CirclePolygon(Vector2 c, float r, Vector2[] p, out Vector2 normal, out float depth)
    {
        normal = Vector2.zero; depth = 0;
        if (p.Length < 3) return false;
        float bestDist = float.PositiveInfinity; Vector2 closest = default; Vector2 edgeOut = default;
        // Winding decides which side of an edge is outside.
        float area = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) area += (p[j].x * p[i].y - p[i].x * p[j].y);
        float wind = area >= 0 ? 1f : -1f;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var a = p[j]; var b = p[i]; var ab = b - a; float len = ab.sqrMagnitude;
            float t = len > 0 ? Mathf.Clamp01(Vector2.Dot(c - a, ab) / len) : 0;
            var q = a + ab * t;
            float d = (c - q).sqrMagnitude;
            if (d < bestDist) { bestDist = d; closest = q; edgeOut = new Vector2(ab.y, -ab.x).normalized * wind; }
        }
        bool inside = Shape2D.Polygon(p).ContainsPoint(c);
        float dist = MathF.Sqrt(bestDist);
        if (inside)
        {
            normal = edgeOut; depth = r + dist;
            return true;
        }
        if (dist >= r) return false;
        normal = dist > 1e-6f ? (c - closest) / dist : edgeOut; depth = r - dist;
        return true;
    }
}
