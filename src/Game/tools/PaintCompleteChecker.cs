using Engine;

/// <summary>
/// Measures how much of a paint canvas is covered without reading a pixel: it follows the canvas's strokes over the
/// check points of a <see cref="ScribbleCheckData"/>, every stamp covering the points near its centre.
/// Sits on the canvas's object.
/// </summary>
public class PaintCompleteChecker : Behaviour
{
    public ScribbleCheckData? checkData;
    /// <summary>On: every reset starts again from all the grid's points. Off: a reset keeps counting from the points
    /// this checker has not covered yet.</summary>
    public bool canResetData;
    public RenderTexturePainter? m_painter;
    public float m_brushScale = 1f;

    protected bool m_isDown;
    protected Vector3 m_prevMousePosition;
    protected Vector2 m_lerpSize;
    protected int m_totalCount;
    protected List<Vector2>? m_checkPoints;
    protected List<Vector2> m_removePoints = new();
    private ScribbleCheckData? _copiedFrom;

    public RenderTexturePainter? painter { get => m_painter; set { } }

    public float BrushScale { get => m_brushScale; set { m_brushScale = value; RefreshBrush(); } }

    /// <summary>Share of the points covered; 1 when there is nothing (left) to cover.</summary>
    public float Progress => m_totalCount <= 0 ? 1f : 1f - (m_checkPoints?.Count ?? 0) / (float)m_totalCount;

    public int remainingCount => m_checkPoints?.Count ?? 0;

    /// <summary>The check points not covered yet, in the canvas's local units.</summary>
    public IReadOnlyList<Vector2> remainingPoints => m_checkPoints ?? (IReadOnlyList<Vector2>)Array.Empty<Vector2>();

    protected override void Awake()
    {
        if (m_painter == null) m_painter = GetComponent<RenderTexturePainter>();
        Reset();
    }

    /// <summary>Restarts the measure. The grid asset itself is never changed: the checker works on its own copy.</summary>
    public void Reset()
    {
        if (checkData != null)
        {
            if (canResetData || m_checkPoints == null || !ReferenceEquals(_copiedFrom, checkData))
                m_checkPoints = new List<Vector2>(checkData.checkPoints);
            _copiedFrom = checkData;
            m_totalCount = m_checkPoints.Count;
            m_removePoints = new List<Vector2>();
        }
        RefreshBrush();
    }

    /// <summary>The stamp size in local units: half the canvas's current stamp in each direction.</summary>
    public void RefreshBrush()
    {
        if (m_painter == null || m_painter.penTex == null) return;
        float k = m_brushScale * m_painter.brushScale * 0.005f;
        m_lerpSize = new Vector2(m_painter.penTex.width * k, m_painter.penTex.height * k);
    }

    private bool ToLocal(Vector3 screenPos, Camera? camera, out Vector3 local)
    {
        var cam = camera != null ? camera : Camera.main;
        local = default;
        if (cam == null) return false;
        local = transform.InverseTransformPoint(cam.ScreenToWorldPoint(screenPos));
        local.z = 0;
        return true;
    }

    public void Drawing(Vector3 screenPos, Camera? camera = null, bool isReverse = false)
    {
        if (!ToLocal(screenPos, camera, out var current)) return;
        if (!m_isDown) { m_isDown = true; m_prevMousePosition = current; }
        RefreshBrush(); // the canvas's brush may have changed since the last reset
        float d = Vector2.Distance(new Vector2(m_prevMousePosition.x, m_prevMousePosition.y), new Vector2(current.x, current.y));
        float step = MathF.Min(m_lerpSize.x, m_lerpSize.y);
        if (d > 0 && step > 0)
        {
            for (float t = 0; t < d; t += step)
            {
                var c = Vector3.LerpUnclamped(m_prevMousePosition, current, t / d);
                Cover(new Vector2(c.x, c.y), step * 0.75f, isReverse);
            }
        }
        m_prevMousePosition = current;
    }

    public void ClickDraw(Vector3 screenPos, Camera? camera = null, bool isReverse = false)
    {
        if (!ToLocal(screenPos, camera, out var p)) return;
        RefreshBrush();
        float side = MathF.Min(m_lerpSize.x, m_lerpSize.y);
        if (side > 0) Cover(new Vector2(p.x, p.y), side * 0.75f, isReverse);
    }

    public void EndDraw() => m_isDown = false;

    private void Cover(Vector2 centre, float radius, bool isReverse)
    {
        if (m_checkPoints == null) return;
        var from = isReverse ? m_removePoints : m_checkPoints;
        var to = isReverse ? m_checkPoints : m_removePoints;
        float r2 = radius * radius;
        int keep = 0;
        for (int i = 0; i < from.Count; i++)
        {
            var p = from[i];
            float dx = p.x - centre.x, dy = p.y - centre.y;
            if (dx * dx + dy * dy < r2) to.Add(p);
            else from[keep++] = p;
        }
        from.RemoveRange(keep, from.Count - keep);
    }

    /// <summary>Each check point's grid cell in local units, keyed by "x+y".</summary>
    public Dictionary<string, Rect>? GetGridsDic()
    {
        if (checkData == null) return null;
        var d = new Dictionary<string, Rect>();
        var g = checkData.gridSize;
        foreach (var p in checkData.checkPoints)
            d[p.x.ToString() + "+" + p.y.ToString()] = new Rect(p.x - g.x * 0.005f, p.y - g.y * 0.005f, g.x * 0.01f, g.y * 0.01f);
        return d;
    }
}
