namespace Engine;

/// <summary>
/// A polyline of points with a width and a colour running from its start to its end, drawn as one strip of triangles
/// (so every device that draws triangles draws it). Points are in world space, or in the object's space when
/// <see cref="useWorldSpace"/> is off.
/// </summary>
public class LineRenderer : Renderer
{
    private Vector3[] _points = Array.Empty<Vector3>();
    public bool useWorldSpace = true;
    public bool loop;
    public float startWidth = 0.1f, endWidth = 0.1f, widthMultiplier = 1f;
    public Color startColor = Color.white, endColor = Color.white;

    public int positionCount
    {
        get => _points.Length;
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position) { if (index >= 0 && index < _points.Length) _points[index] = position; }
    public Vector3 GetPosition(int index) => index >= 0 && index < _points.Length ? _points[index] : Vector3.zero;
    public void SetPositions(Vector3[] positions) => _points = (Vector3[])positions.Clone();
    public int GetPositions(Vector3[] positions)
    {
        int n = Math.Min(positions.Length, _points.Length);
        Array.Copy(_points, positions, n);
        return n;
    }

    private Vector3 World(int i) => useWorldSpace ? _points[i] : transform.TransformPoint(_points[i]);

    public override Bounds bounds
    {
        get
        {
            if (_points.Length == 0) return new Bounds(transform.position, Vector3.zero);
            var b = new Bounds(World(0), Vector3.zero);
            for (int i = 1; i < _points.Length; i++) b.Encapsulate(World(i));
            return b;
        }
    }

    private readonly FrameMeshes _meshes = new();

    public override void Collect(DrawContext ctx)
    {
        int n = _points.Length;
        if (n < 2) return;
        var pts = new List<Vector2>(n + 1);
        for (int i = 0; i < n; i++) pts.Add(ctx.ToPixels(World(i)));
        if (loop) pts.Add(pts[0]);
        int m = pts.Count;
        // Each point gets two vertices across the line, along the mean normal of its two segments.
        var md = _meshes.Take(m * 2, (m - 1) * 6, true);
        for (int i = 0; i < m; i++)
        {
            var prev = pts[Math.Max(0, i - 1)];
            var next = pts[Math.Min(m - 1, i + 1)];
            var dir = next - prev;
            if (dir.sqrMagnitude < 1e-8f) dir = new Vector2(1, 0);
            dir = dir.normalized;
            var normal = new Vector2(-dir.y, dir.x);
            float t = m > 1 ? i / (float)(m - 1) : 0;
            float half = (startWidth + (endWidth - startWidth) * t) * widthMultiplier * ctx.PixelsPerUnit / 2f;
            md.positions[2 * i] = pts[i] + normal * half;
            md.positions[2 * i + 1] = pts[i] - normal * half;
            md.uvs[2 * i] = new Vector2(t, 1);
            md.uvs[2 * i + 1] = new Vector2(t, 0);
            var c = Color.Lerp(startColor, endColor, t);
            md.colors![2 * i] = c;
            md.colors[2 * i + 1] = c;
        }
        for (int s = 0; s < m - 1; s++)
        {
            int a = 2 * s, k = 6 * s;
            md.indices[k] = a; md.indices[k + 1] = a + 2; md.indices[k + 2] = a + 1;
            md.indices[k + 3] = a + 1; md.indices[k + 4] = a + 2; md.indices[k + 5] = a + 3;
        }
        var mat = sharedMaterial;
        ctx.Add(new DrawCommand { kind = DrawKind.Triangles, mesh = md, texture = mat?.mainTexture, material = mat, color = mat?.color ?? Color.white, source = this });
    }
}
