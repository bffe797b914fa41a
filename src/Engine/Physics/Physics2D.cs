namespace Engine;

/// <summary>A hit of a 2D ray; converts to true when something was hit.</summary>
public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public Vector2 normal;
    public Vector2 centroid;
    public float distance;
    public float fraction;
    public readonly Transform? transform => collider is not null && !collider.IsDestroyed ? collider.transform : null;
    public readonly Rigidbody2D? rigidbody => collider is not null && !collider.IsDestroyed ? collider.attachedRigidbody : null;
    public static implicit operator bool(RaycastHit2D h) => h.collider is not null && !h.collider.IsDestroyed;
}

/// <summary>Filter for the query overloads that take one.</summary>
public struct ContactFilter2D
{
    public bool useTriggers, useLayerMask, useDepth;
    public int layerMask;
    public float minDepth, maxDepth;
    public ContactFilter2D NoFilter() { useTriggers = true; useLayerMask = false; useDepth = false; return this; }
    public void SetLayerMask(int mask) { layerMask = mask; useLayerMask = true; }
    public void SetDepth(float min, float max) { minDepth = min; maxDepth = max; useDepth = true; }
}

/// <summary>
/// 2D overlap and ray queries over the enabled colliders of the current runtime.
/// Every query filters by layer mask (a bit per layer) and by depth (the collider transform's z within
/// [minDepth, maxDepth]); triggers are hit while <see cref="queriesHitTriggers"/> is on.
/// Hit order (the "first" hit is the first of it): smallest z first (nearest the camera); then the one drawn on top
/// (the sorting layer, then order in layer, of the renderer on the collider's object or its nearest parent — higher
/// first; no renderer counts as the default layer, order 0); then the newer object first, as a newer object is drawn
/// over an older one it ties with (then the collider added first). Rays sort by distance along the ray before that.
/// </summary>
public static class Physics2D
{
    public const int AllLayers = -1;
    public const int DefaultRaycastLayers = -5; // all but "Ignore Raycast"
    public const int IgnoreRaycastLayer = 4;

    public static bool queriesHitTriggers { get; set; } = true;
    public static bool queriesStartInColliders { get; set; } = true;
    public static bool callbacksOnDisable { get; set; } = true;
    public static Vector2 gravity { get; set; } = new(0, -9.81f);

    private static readonly bool[,] s_ignore = new bool[32, 32];

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (a is < 0 or > 31 || b is < 0 or > 31) return;
        lock (s_ignore) { s_ignore[a, b] = ignore; s_ignore[b, a] = ignore; }
    }
    public static bool GetIgnoreLayerCollision(int a, int b) => a is >= 0 and < 32 && b is >= 0 and < 32 && s_ignore[a, b];

    private static PhysicsWorld2D World => Runtime.Current.Service<PhysicsWorld2D>();

    // ---------------------------------------------------------------- point
    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => First(Query(c => c.OverlapPointShape(point), layerMask, minDepth, maxDepth));
    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => Query(c => c.OverlapPointShape(point), layerMask, minDepth, maxDepth).ToArray();
    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => Fill(results, Query(c => c.OverlapPointShape(point), layerMask, minDepth, maxDepth));

    // ---------------------------------------------------------------- circle
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => First(Query(CircleTest(point, radius), layerMask, minDepth, maxDepth));
    public static Collider2D[] OverlapCircleAll(Vector2 point, float radius, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => Query(CircleTest(point, radius), layerMask, minDepth, maxDepth).ToArray();
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => Fill(results, Query(CircleTest(point, radius), layerMask, minDepth, maxDepth));

    private static Func<Collider2D, bool> CircleTest(Vector2 p, float r) { var s = Shape2D.Circle(p, r); return c => c.WorldShape().Overlaps(s); }

    // ---------------------------------------------------------------- box (turned by angle degrees)
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => First(Query(BoxTest(point, size, angle), layerMask, minDepth, maxDepth));
    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => Query(BoxTest(point, size, angle), layerMask, minDepth, maxDepth).ToArray();
    public static int OverlapBoxNonAlloc(Vector2 point, Vector2 size, float angle, Collider2D[] results, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => Fill(results, Query(BoxTest(point, size, angle), layerMask, minDepth, maxDepth));

    /// <summary>Colliders overlapping the axis-aligned rectangle between two corners.</summary>
    public static Collider2D? OverlapArea(Vector2 a, Vector2 b, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => OverlapBox((a + b) / 2, new Vector2(MathF.Abs(a.x - b.x), MathF.Abs(a.y - b.y)), 0, layerMask, minDepth, maxDepth);
    public static Collider2D[] OverlapAreaAll(Vector2 a, Vector2 b, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => OverlapBoxAll((a + b) / 2, new Vector2(MathF.Abs(a.x - b.x), MathF.Abs(a.y - b.y)), 0, layerMask, minDepth, maxDepth);

    internal static Shape2D Box(Vector2 c, Vector2 size, float angle)
    {
        float a = angle * Mathf.Deg2Rad, cs = MathF.Cos(a), sn = MathF.Sin(a);
        float hx = MathF.Abs(size.x) / 2, hy = MathF.Abs(size.y) / 2;
        Vector2 P(float x, float y) => new(c.x + x * cs - y * sn, c.y + x * sn + y * cs);
        return Shape2D.Polygon(new[] { P(-hx, -hy), P(hx, -hy), P(hx, hy), P(-hx, hy) });
    }

    private static Func<Collider2D, bool> BoxTest(Vector2 p, Vector2 size, float angle) { var s = Box(p, size, angle); return c => c.WorldShape().Overlaps(s); }

    // ---------------------------------------------------------------- rays
    /// <summary>The first hit along the ray; a zero-length ray (distance 0 or no direction) is a point test at the origin.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var all = RaycastAll(origin, direction, distance, layerMask, minDepth, maxDepth);
        return all.Length > 0 ? all[0] : default;
    }

    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
    {
        var dir = direction.normalized;
        if (distance < 0) distance = 0;
        var hits = new List<(RaycastHit2D hit, Collider2D c)>();
        foreach (var c in Query(_ => true, layerMask, minDepth, maxDepth))
        {
            var s = c.WorldShape();
            float t; Vector2 n;
            if (distance == 0 || dir == Vector2.zero)
            {
                if (!s.ContainsPoint(origin)) continue;
                t = 0; n = Vector2.zero;
            }
            else if (!s.Raycast(origin, dir, distance, out t, out n) || (!queriesStartInColliders && t == 0)) continue;
            hits.Add((new RaycastHit2D
            {
                collider = c, point = origin + dir * t, normal = n, distance = t, centroid = origin + dir * t,
                fraction = float.IsInfinity(distance) || distance == 0 ? 0 : t / distance,
            }, c));
        }
        // Query already gave hit order; a stable sort by distance keeps it among equal distances.
        return hits.OrderBy(h => h.hit.distance).Select(h => h.hit).ToArray();
    }

    public static RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = AllLayers, float minDepth = float.NegativeInfinity, float maxDepth = float.PositiveInfinity)
        => Raycast(start, end - start, (end - start).magnitude, layerMask, minDepth, maxDepth);

    // ---------------------------------------------------------------- core
    private static Collider2D? First(List<Collider2D> l) => l.Count > 0 ? l[0] : null;

    private static int Fill(Collider2D[] results, List<Collider2D> l)
    {
        int n = Math.Min(results.Length, l.Count);
        for (int i = 0; i < n; i++) results[i] = l[i];
        return n;
    }

    /// <summary>Colliders passing the filters and the test, in hit order.</summary>
    private static List<Collider2D> Query(Func<Collider2D, bool> test, int layerMask, float minDepth, float maxDepth)
    {
        if (minDepth > maxDepth) (minDepth, maxDepth) = (maxDepth, minDepth);
        var list = new List<(Collider2D c, HitKey k)>();
        foreach (var c in World.Colliders)
        {
            if (c.IsDestroyed || !c.isActiveAndEnabled) continue;
            if (((1 << c.gameObject.layer) & layerMask) == 0) continue;
            if (c.isTrigger && !queriesHitTriggers) continue;
            var z = c.transform.position.z;
            if (z < minDepth || z > maxDepth) continue;
            if (!test(c)) continue;
            list.Add((c, HitKey.Of(c, z)));
        }
        list.Sort((a, b) => a.k.CompareTo(b.k));
        return list.Select(e => e.c).ToList();
    }

    private readonly record struct HitKey(float z, int layerValue, int order, long creation, int componentIndex) : IComparable<HitKey>
    {
        public static HitKey Of(Collider2D c, float z)
        {
            var r = c.GetComponent<Renderer>() ?? c.GetComponentInParent<Renderer>();
            int layer = r is null ? SortingLayer.GetLayerValueFromID(0) : SortingLayer.GetLayerValueFromID(r.sortingLayerID);
            int order = r?.sortingOrder ?? 0;
            var go = c.gameObject;
            int idx = 0;
            var comps = go.AllComponents;
            for (int i = 0; i < comps.Count; i++) if (ReferenceEquals(comps[i], c)) { idx = i; break; }
            return new HitKey(z, layer, order, go.creationOrder, idx);
        }

        public int CompareTo(HitKey o)
        {
            int r = z.CompareTo(o.z); if (r != 0) return r;
            r = o.layerValue.CompareTo(layerValue); if (r != 0) return r;
            r = o.order.CompareTo(order); if (r != 0) return r;
            r = o.creation.CompareTo(creation); if (r != 0) return r;
            return componentIndex.CompareTo(o.componentIndex);
        }
    }

    internal static bool OverlapPointShape(this Collider2D c, Vector2 p) => c.WorldShape().ContainsPoint(p);
}

/// <summary>
/// The colliders and bodies of one runtime, and trigger contacts: each fixed step, every pair of enabled colliders
/// (one a trigger, one with a simulated body, layers not ignoring each other) that overlaps gets
/// OnTriggerEnter2D on the first step, OnTriggerStay2D on later steps and OnTriggerExit2D when the overlap ends or a
/// collider goes away; each message goes to both objects with the other collider.
/// </summary>
public sealed class PhysicsWorld2D : IRuntimeService
{
    private readonly List<Collider2D> _colliders = new();
    private readonly HashSet<Collider2D> _set = new();
    private readonly List<Rigidbody2D> _bodies = new();
    private readonly Dictionary<(Collider2D, Collider2D), bool> _contacts = new();
    private readonly List<(Collider2D a, Collider2D b)> _contactOrder = new();

    public void Attach(Runtime runtime) => runtime.AddSystem(FramePhase.FixedStep, Step);

    internal IReadOnlyList<Collider2D> Colliders => _colliders;
    internal void Add(Collider2D c) { if (_set.Add(c)) _colliders.Add(c); }
    internal void Remove(Collider2D c) { if (_set.Remove(c)) _colliders.Remove(c); }
    internal void AddBody(Rigidbody2D b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void RemoveBody(Rigidbody2D b) => _bodies.Remove(b);
    private readonly List<HingeJoint2D> _joints = new();
    internal void AddJoint(HingeJoint2D j) { if (!_joints.Contains(j)) _joints.Add(j); }
    internal void RemoveJoint(HingeJoint2D j) => _joints.Remove(j);

    /// <summary>Pairs touching after the last fixed step.</summary>
    public int ContactCount => _contactOrder.Count;

    // Buffers of the fixed step, reused from step to step.
    private readonly List<Rigidbody2D> _bodyBuf = new();
    private readonly List<HingeJoint2D> _jointBuf = new();
    private readonly List<Collider2D> _live = new();
    private Shape2D?[] _shapes = Array.Empty<Shape2D?>();
    private Rect?[] _boxes = Array.Empty<Rect?>();
    private Rigidbody2D?[] _bodyOf = Array.Empty<Rigidbody2D?>();
    private bool[] _hasBody = Array.Empty<bool>();
    private readonly List<(int, int)> _pairs = new();
    private readonly List<(Collider2D, Collider2D)> _now = new();
    private readonly HashSet<(Collider2D, Collider2D)> _nowSet = new();
    private readonly List<(Collider2D a, Collider2D b)> _exits = new();

    private Shape2D ShapeAt(int i) => _shapes[i] ??= _live[i].WorldShape();
    private Rect BoxAt(int i) => _boxes[i] ??= ShapeAt(i).Aabb();

    private void Step()
    {
        float dt = Time.fixedDeltaTime;
        if (_bodies.Count > 0)
        {
            _bodyBuf.Clear();
            _bodyBuf.AddRange(_bodies);
            try { Solver2D.Step(_bodyBuf, _colliders, dt); }
            catch (Exception e) { Debug.LogException(e, "2D bodies"); }
        }
        if (_joints.Count > 0)
        {
            _jointBuf.Clear();
            _jointBuf.AddRange(_joints);
            try { Solver2D.SolveJoints(_jointBuf, dt); }
            catch (Exception e) { Debug.LogException(e, "2D joints"); }
        }

        var now = _now;
        now.Clear();
        // Trigger pairs need a simulated body on one side: without any, only exits can happen.
        bool anyBody = false;
        for (int i = 0; i < _bodies.Count && !anyBody; i++) anyBody = _bodies[i] is { simulated: true } rb && !rb.IsDestroyed && rb.isActiveAndEnabled;
        if (anyBody) FindTouchingPairs(now);

        if (_contactOrder.Count == 0 && now.Count == 0) return;
        var nowSet = _nowSet;
        nowSet.Clear();
        for (int i = 0; i < now.Count; i++) nowSet.Add(now[i]);
        // Exits first (in contact order), then enters and stays (in pair order).
        _exits.Clear();
        _exits.AddRange(_contactOrder);
        foreach (var pair in _exits)
            if (!nowSet.Contains(pair))
            {
                _contacts.Remove(pair);
                _contactOrder.Remove(pair);
                Send(pair.a, pair.b, "OnTriggerExit2D");
            }
        _exits.Clear();
        for (int k = 0; k < now.Count; k++)
        {
            var pair = now[k];
            if (_contacts.ContainsKey(pair)) { Send(pair.Item1, pair.Item2, "OnTriggerStay2D"); continue; }
            _contacts[pair] = true;
            _contactOrder.Add(pair);
            Send(pair.Item1, pair.Item2, "OnTriggerEnter2D");
        }
    }

    /// <summary>Pairs (trigger on one side, body on one side) whose shapes overlap now, in pair order.</summary>
    private void FindTouchingPairs(List<(Collider2D, Collider2D)> now)
    {
        var live = _live;
        live.Clear();
        for (int i = 0; i < _colliders.Count; i++) { var c = _colliders[i]; if (!c.IsDestroyed && c.isActiveAndEnabled) live.Add(c); }
        int n = live.Count;
        if (_shapes.Length < n)
        {
            int cap = Math.Max(n, _shapes.Length * 2);
            _shapes = new Shape2D?[cap]; _boxes = new Rect?[cap]; _bodyOf = new Rigidbody2D?[cap]; _hasBody = new bool[cap];
        }
        Array.Clear(_shapes, 0, n); Array.Clear(_boxes, 0, n);
        for (int i = 0; i < n; i++)
        {
            _bodyOf[i] = live[i].attachedRigidbody;
            _hasBody[i] = _bodyOf[i] is { simulated: true } rb && rb.isActiveAndEnabled;
        }
        // Pairs (i < j) in which one side has a body, visited from that side once.
        var pairs = _pairs;
        pairs.Clear();
        for (int k = 0; k < n; k++)
        {
            if (!_hasBody[k]) continue;
            for (int m = 0; m < n; m++)
            {
                if (m == k || (_hasBody[m] && m < k)) continue;
                pairs.Add(k < m ? (k, m) : (m, k));
            }
        }
        pairs.Sort();
        foreach (var (i, j) in pairs)
        {
            var a = live[i]; var b = live[j];
            if (!a.isTrigger && !b.isTrigger) continue;
            if (!_hasBody[i] && !_hasBody[j]) continue;
            if (_bodyOf[i] is not null && ReferenceEquals(_bodyOf[i], _bodyOf[j])) continue;
            if (!BoxAt(i).OverlapsInclusive(BoxAt(j))) continue;
            if (Physics2D.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer)) continue;
            if (ShapeAt(i).Overlaps(ShapeAt(j))) now.Add((a, b));
        }
        Array.Clear(_bodyOf, 0, n);
        live.Clear();
    }

    private static void Send(Collider2D a, Collider2D b, string msg)
    {
        if (!a.IsDestroyed && a.attached && !a.gameObject.IsDestroyed) a.gameObject.SendMessage(msg, b, SendMessageOptions.DontRequireReceiver);
        if (!b.IsDestroyed && b.attached && !b.gameObject.IsDestroyed) b.gameObject.SendMessage(msg, a, SendMessageOptions.DontRequireReceiver);
    }
}
