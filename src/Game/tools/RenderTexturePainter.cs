using Engine;

/// <summary>
/// A paint canvas: a quad (100 canvas pixels per unit) showing a picture the player paints on. Strokes arrive as
/// screen positions and become runs of pen stamps or round-capped segments. <see cref="PaintType.Scribble"/> reveals
/// the source picture where painted, the line types draw coloured lines, <see cref="PaintType.None"/> shows its paint
/// directly; eraser mode removes instead of adding.
/// <para>
/// The canvas (<see cref="renderTexture"/>) is painted on the CPU; what the quad shows is composed from it for the
/// changed rectangle only and drawn as a plain texture, so the window and the software device show the same pixels.
/// That texture is only drawn: the device holds its pixels, and each changed rectangle is written into its copy.
/// </para>
/// </summary>
public class RenderTexturePainter : Behaviour
{
    public enum PaintType { Scribble = 0, DrawLine = 1, DrawColorfulLine = 2, None = 100 }

    /// <summary>Pen settings of a line type, applied when eraser mode is switched off.</summary>
    public sealed class PenMatProperty
    {
        /// <summary>Destination blend factor number (10: one minus source alpha).</summary>
        public int blendMode = 10;
        public float cutoff = 1f;
        public PenMatProperty() { }
        public PenMatProperty(int blendMode, float cutoff) { this.blendMode = blendMode; this.cutoff = cutoff; }
    }

    public const string DefaultPaintShader = "Paint/Canvas", DefaultScribbleShader = "Paint/Scribble";

    public string m_SortingLayerName = "Default";
    public int m_SortingOrder;
    public bool useSourceTexSize = true;
    public int m_canvasWidth = 512, m_canvasHeight = 512;
    public Color m_canvasColor = new(1, 1, 1, 0);
    public PaintType paintType = PaintType.Scribble;
    public bool useVectorGraphic = true;
    public Texture2D? penTex;
    public Texture2D? m_sourceTex;
    public Texture2D? m_maskTex;
    public Shader? m_paintShader;
    public Shader? m_scribbleShader;
    public Color m_penColor = Color.red;
    public float brushScale = 1f;
    public float drawLerpDamp = 0.02f;
    public bool m_isEraser;
    public Color[]? paintColorful;
    public float colorChangeRate = 1f;
    public bool isAutoInit;
    public bool isAutoDestroy = true;
    public bool isShowSource;
    /// <summary>
    /// Set before <see cref="Init"/> on a scribble canvas whose own colours nothing reads (it shows its source's colours
    /// with the canvas's opacity): the canvas keeps only opacity, one byte a pixel in native memory, and
    /// <see cref="renderTexture"/> is null. What it shows is the same.
    /// </summary>
    public bool opacityOnly;

    public PenMatProperty drawLinePenMatProperty = new();
    public PenMatProperty drawColorfulLinePenMatProperty = new();

    protected Texture2D? m_rt;
    // The canvas of a scribble that keeps only opacity, in place of m_rt.
    private OpacityMask? _opacity;
    protected bool m_inited;
    protected bool m_isDrawing;
    protected Vector3 m_prevMousePosition;
    protected Material? m_penMat, m_canvasMat;
    protected int m_colorfulIndex = 1;
    protected float m_colorfulTime;

    private Texture2D? _shown;
    private Color32[]? _rectBuffer;
    private PaintRaster.Area _dirty = PaintRaster.Area.Empty;
    private (float cutoff, bool scribble, Texture2D? src, int srcV, Texture2D? mask, int maskV) _composedFrom;

    public string sortingLayerName
    {
        get => m_SortingLayerName;
        set { m_SortingLayerName = value; var r = GetComponent<MeshRenderer>(); if (r != null) r.sortingLayerName = value; }
    }
    public int sortingOrder
    {
        get => m_SortingOrder;
        set { m_SortingOrder = value; var r = GetComponent<MeshRenderer>(); if (r != null) r.sortingOrder = value; }
    }

    /// <summary>The canvas picture (pixel rows bottom-up, as every texture); null for a canvas that keeps only opacity.</summary>
    public Texture2D? renderTexture => m_rt;

    /// <summary>The canvas of a canvas that keeps only opacity (see <see cref="opacityOnly"/>), else null.</summary>
    public OpacityMask? opacityCanvas => _opacity;

    private bool HasCanvas => m_rt != null || _opacity != null;
    public bool isInited => m_inited;
    public Material? penMat => m_penMat;
    public Material? canvasMat => m_canvasMat;

    public bool isErase
    {
        get => m_isEraser;
        set { m_isEraser = value; if (m_inited && m_penMat != null) ApplyEraser(); }
    }

    public Color penColor { get => m_penColor; set => m_penColor = value; }

    public Color canvasColor
    {
        get => m_canvasColor;
        set { m_canvasColor = value; if (m_canvasMat != null) m_canvasMat.color = value; }
    }

    public float canvasAlpha
    {
        get => m_canvasColor.a;
        set { m_canvasColor.a = value; m_canvasMat?.SetFloat(PaintRaster.Alpha, value); }
    }

    public Texture2D? sourceTexture
    {
        get => m_sourceTex;
        set { m_sourceTex = value; m_canvasMat?.SetTexture(PaintRaster.SourceTex, value); }
    }

    public Texture2D? maskTexture
    {
        get => m_maskTex;
        set { m_maskTex = value; m_canvasMat?.SetTexture(PaintRaster.MaskTex, value); }
    }

    public int canvasWidth
    {
        get => m_canvasWidth;
        set { if (value < 2) return; m_canvasWidth = value; Resize(); }
    }

    public int canvasHeight
    {
        get => m_canvasHeight;
        set { if (value < 2) return; m_canvasHeight = value; Resize(); }
    }

    public Shader? paintShader { get => m_paintShader; set => m_paintShader = value; }
    public Shader? scribbleShader { get => m_scribbleShader; set => m_scribbleShader = value; }
    public int ColorfulIndex { get => m_colorfulIndex; set => m_colorfulIndex = value; }

    /// <summary>A readable picture of what the quad shows (tint and "_Alpha" aside), composed now (the quad's own is only
    /// drawn); null before <see cref="Init"/>.</summary>
    public Texture2D? shownTexture
    {
        get
        {
            if (!m_inited || !HasCanvas || m_canvasMat == null) return null;
            var copy = new Texture2D(m_canvasWidth, m_canvasHeight) { name = name + " shown (read)" };
            Color32[]? none = null;
            PaintRaster.Compose(copy, new PaintRaster.Fragment(m_canvasMat, m_rt, _opacity), PaintRaster.Area.Of(0, 0, m_canvasWidth, m_canvasHeight), ref none);
            return copy;
        }
    }

    protected override void Awake() { if (isAutoInit) Init(); }

    protected override void OnDestroy() { if (isAutoDestroy) Dispose(withRenderer: false); }

    // ---------------------------------------------------------------- set-up

    public static Material CreateMat(Shader shader, Color c, int src, int dst, float alpha, float cutoff)
    {
        var m = new Material(shader);
        m.SetFloat(PaintRaster.BlendSrc, src);
        m.SetFloat(PaintRaster.BlendDst, dst);
        m.SetColor("_Color", c);
        m.SetFloat(PaintRaster.Cutoff, cutoff);
        m.SetFloat(PaintRaster.Alpha, alpha);
        m.srcBlend = PaintRaster.ToBlendFactor(src);
        m.dstBlend = PaintRaster.ToBlendFactor(dst);
        return m;
    }

    private Shader PaintShaderOrDefault => m_paintShader ?? Shader.Find(DefaultPaintShader);
    private Shader ScribbleShaderOrDefault => m_scribbleShader ?? Shader.Find(DefaultScribbleShader);
    private bool IsLine => paintType is PaintType.DrawLine or PaintType.DrawColorfulLine;

    public void Init()
    {
        if (m_inited) return;
        m_inited = true;
        if (useSourceTexSize && m_sourceTex != null) { m_canvasWidth = m_sourceTex.width; m_canvasHeight = m_sourceTex.height; }
        if (opacityOnly && paintType == PaintType.Scribble) _opacity = new OpacityMask(m_canvasWidth, m_canvasHeight);
        else m_rt = new Texture2D(m_canvasWidth, m_canvasHeight) { name = name + " canvas" };
        _shown = new Texture2D(m_canvasWidth, m_canvasHeight) { name = name + " shown" };
        _shown.Apply(false, makeNoLongerReadable: true);

        if (IsLine)
        {
            m_canvasColor = Color.white;
            m_canvasMat = CreateMat(PaintShaderOrDefault, Color.white, 1, 10, 1, 0);
            m_canvasMat.SetTexture(PaintRaster.MainTex, m_rt);
        }
        else if (paintType == PaintType.Scribble)
        {
            m_canvasMat = CreateMat(ScribbleShaderOrDefault, m_canvasColor, 5, 10, 1, 0.02f);
            m_canvasMat.SetTexture(PaintRaster.SourceTex, m_sourceTex);
            m_canvasMat.SetTexture(PaintRaster.RenderTex, m_rt);
        }
        else
        {
            m_canvasMat = CreateMat(PaintShaderOrDefault, m_canvasColor, 5, 10, 1, 0.02f);
            m_canvasMat.SetTexture(PaintRaster.MainTex, m_rt);
        }
        if (m_maskTex != null) m_canvasMat.SetTexture(PaintRaster.MaskTex, m_maskTex);
        CreateQuad(m_canvasMat);

        if (m_isEraser) m_penMat = CreateMat(PaintShaderOrDefault, m_penColor, 0, 10, 1, 0.01f);
        else if (IsLine) { m_penMat = CreateMat(PaintShaderOrDefault, m_penColor, 1, 10, m_penColor.a, 0.01f); m_penMat.SetFloat(PaintRaster.Cutoff, 1f); }
        else if (paintType == PaintType.None) m_penMat = CreateMat(PaintShaderOrDefault, m_penColor, 5, 10, 1, 0.01f);
        else m_penMat = CreateMat(PaintShaderOrDefault, m_penColor, 5, 1, 1, 0.01f);
        if (m_isEraser) m_canvasColor.a = 1;
        else if (paintType == PaintType.Scribble) m_canvasColor.a = 0;

        if (!isShowSource) ResetCanvas();
        else if (m_sourceTex != null) { CopySource(); MarkAll(); }
        _composedFrom = default;
        MarkAll();
        Runtime.Current.Service<PaintCanvasSystem>().Add(this);
    }

    public void CreateQuad(Material mat)
    {
        float w = m_canvasWidth * 0.005f, h = m_canvasHeight * 0.005f;
        var mesh = new Mesh { name = "paint canvas quad" };
        mesh.vertices = new[] { new Vector3(w, h, 0), new Vector3(w, -h, 0), new Vector3(-w, -h, 0), new Vector3(-w, h, 0) };
        mesh.uv = new[] { new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1) };
        mesh.triangles = new[] { 0, 1, 2, 2, 3, 0 };
        mesh.RecalculateBounds();
        mesh.RecalculateNormals();
        var filter = GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        filter.sharedMesh = mesh;
        var renderer = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = mat;
        renderer.sortingLayerName = m_SortingLayerName;
        renderer.sortingOrder = m_SortingOrder;
    }

    private void Resize()
    {
        if (!HasCanvas) return;
        m_rt?.Reinitialize(m_canvasWidth, m_canvasHeight);
        _opacity?.Reinitialize(m_canvasWidth, m_canvasHeight);
        _shown?.Reinitialize(m_canvasWidth, m_canvasHeight);
        MarkAll();
    }

    /// <summary>The pen material for eraser mode on or off; off gives each type the factors it starts with.</summary>
    private void ApplyEraser()
    {
        var m = m_penMat!;
        m.SetFloat(PaintRaster.Cutoff, 0);
        if (m_isEraser) { SetBlend(m, 0, 10); return; }
        switch (paintType)
        {
            case PaintType.DrawLine:
                m.SetFloat(PaintRaster.Cutoff, drawLinePenMatProperty.cutoff);
                SetBlend(m, 1, drawLinePenMatProperty.blendMode);
                break;
            case PaintType.DrawColorfulLine:
                m.SetFloat(PaintRaster.Cutoff, drawColorfulLinePenMatProperty.cutoff);
                SetBlend(m, 1, drawColorfulLinePenMatProperty.blendMode);
                break;
            case PaintType.None:
                m.SetFloat(PaintRaster.Cutoff, 0.01f);
                SetBlend(m, 5, 10);
                break;
            default:
                m.SetFloat(PaintRaster.Cutoff, 0.01f);
                SetBlend(m, 5, 1);
                break;
        }
    }

    private static void SetBlend(Material m, int src, int dst)
    {
        m.SetFloat(PaintRaster.BlendSrc, src); m.SetFloat(PaintRaster.BlendDst, dst);
        m.srcBlend = PaintRaster.ToBlendFactor(src); m.dstBlend = PaintRaster.ToBlendFactor(dst);
    }

    // ---------------------------------------------------------------- mapping

    /// <summary>uv of a world point on the quad (0..1 from the bottom-left).</summary>
    public Vector2 SpriteHitPoint2UV(Vector3 hitPoint)
    {
        var local = transform.InverseTransformPoint(hitPoint) * 100f;
        return new Vector2((local.x + m_canvasWidth / 2f) / m_canvasWidth, (local.y + m_canvasHeight / 2f) / m_canvasHeight);
    }

    private Vector3 UvToCanvas(Vector2 uv) => new(uv.x * m_canvasWidth, m_canvasHeight - uv.y * m_canvasHeight, 0);

    private bool ScreenToUv(Vector3 screenPos, Camera? camera, out Vector2 uv)
    {
        var cam = camera != null ? camera : Camera.main;
        uv = default;
        if (cam == null) return false;
        uv = SpriteHitPoint2UV(cam.ScreenToWorldPoint(screenPos));
        return true;
    }

    public static bool Intersect(Rect a, Rect b) => a.x < b.xMax && a.xMax > b.x && a.y < b.yMax && a.yMax > b.y;

    private Rect CanvasRect => new(0, 0, m_canvasWidth, m_canvasHeight);

    // ---------------------------------------------------------------- strokes

    public void Drawing(Vector3 screenPos, Camera? camera = null, bool drawOutside = false)
    {
        if (!m_inited || !HasCanvas || m_penMat == null) return;
        if (!ScreenToUv(screenPos, camera, out var uv)) return;
        var current = UvToCanvas(uv);
        if (!m_isDrawing) { m_isDrawing = true; m_prevMousePosition = current; }
        if (paintType == PaintType.DrawColorfulLine) CycleColour();
        if (IsLine) m_penMat.color = m_penColor;
        if (useVectorGraphic) DrawSegment(m_prevMousePosition, current, drawOutside);
        else DrawStamps(m_prevMousePosition, current, drawOutside);
        m_prevMousePosition = current;
    }

    public void EndDraw() => m_isDrawing = false;

    /// <summary>Moves the pen colour toward the next colour of the list; fewer than two colours cycle what there is.</summary>
    private void CycleColour()
    {
        int n = paintColorful?.Length ?? 0;
        if (n == 0) return;
        if (m_colorfulIndex < 0 || m_colorfulIndex >= n) m_colorfulIndex = 0;
        float k = Time.deltaTime * colorChangeRate;
        m_penColor = Color.Lerp(m_penColor, paintColorful![m_colorfulIndex], k);
        m_colorfulTime += k;
        if (m_colorfulTime > 1)
        {
            m_colorfulIndex++;
            m_colorfulTime = 0;
            if (m_colorfulIndex >= n) m_colorfulIndex = 0;
        }
    }

    private void DrawStamps(Vector3 from, Vector3 to, bool drawOutside)
    {
        float d = Vector2.Distance(new Vector2(from.x, from.y), new Vector2(to.x, to.y));
        if (!(d > 0) || penTex == null) return;
        float sw = penTex.width * brushScale, sh = penTex.height * brushScale;
        if (!(sw > 0 && sh > 0)) return;
        float step = MathF.Min(sw, sh) * drawLerpDamp;
        if (!(step > 0)) step = 1f; // a zero spacing would never advance: one stamp per pixel instead
        var f = new PaintRaster.Fragment(m_penMat!, penTex);
        var canvas = CanvasRect;
        for (float t = 0; t < d; t += step)
        {
            float k = t / d;
            float cx = from.x + (to.x - from.x) * k, cy = from.y + (to.y - from.y) * k;
            var rect = new Rect(cx - sw / 2, cy - sh / 2, sw, sh);
            if (!drawOutside && !Intersect(rect, canvas)) continue;
            _dirty.Add(_opacity != null ? PaintRaster.Stamp(_opacity, rect, f) : PaintRaster.Stamp(m_rt!, rect, f));
        }
    }

    private void DrawSegment(Vector3 from, Vector3 to, bool drawOutside)
    {
        if (!(Vector3.Distance(from, to) > 0)) return;
        float r = penTex != null ? brushScale * penTex.width * 0.5f : brushScale;
        if (!drawOutside)
        {
            // The whole segment counts, so one that ends outside is still drawn where it crosses the canvas.
            var box = Rect.MinMaxRect(MathF.Min(from.x, to.x) - r, MathF.Min(from.y, to.y) - r, MathF.Max(from.x, to.x) + r, MathF.Max(from.y, to.y) + r);
            if (!Intersect(box, CanvasRect)) return;
        }
        var f = new PaintRaster.Fragment(m_penMat!, null);
        Vector2 a = new(from.x, from.y), b = new(to.x, to.y);
        _dirty.Add(_opacity != null ? PaintRaster.Segment(_opacity, a, b, r, f) : PaintRaster.Segment(m_rt!, a, b, r, f));
    }

    /// <summary>
    /// One stamp at a screen position: <paramref name="pen"/> (default <see cref="penTex"/>) sized by
    /// <see cref="brushScale"/> (<paramref name="penScale"/> is not used), drawn with <paramref name="drawMat"/>
    /// (default the pen material) into <paramref name="rt"/> (default this canvas, also when it keeps only opacity).
    /// </summary>
    public void ClickDraw(Vector3 screenPos, Camera? camera = null, Texture2D? pen = null, float penScale = 1f, Material? drawMat = null, Texture2D? rt = null)
    {
        if (!m_inited) return;
        pen ??= penTex; drawMat ??= m_penMat; rt ??= m_rt;
        if (pen == null || drawMat == null || rt == null && _opacity == null) return;
        if (!ScreenToUv(screenPos, camera, out var uv)) return;
        if (uv.x < 0 || uv.x >= 1 || uv.y < 0 || uv.y >= 1) return;
        var p = UvToCanvas(uv);
        float sw = pen.width * brushScale, sh = pen.height * brushScale;
        var rect = new Rect(p.x - sw / 2, p.y - sh / 2, sw, sh);
        if (!Intersect(rect, CanvasRect)) return;
        if (m_penMat != null) m_penMat.color = m_penColor;
        var f = new PaintRaster.Fragment(drawMat, pen);
        if (rt == null) _dirty.Add(PaintRaster.Stamp(_opacity!, rect, f));
        else
        {
            var touched = PaintRaster.Stamp(rt, rect, f);
            if (ReferenceEquals(rt, m_rt)) _dirty.Add(touched);
        }
    }

    // ---------------------------------------------------------------- whole canvas

    public void ResetCanvas()
    {
        if (!HasCanvas) return;
        Color c;
        if (m_isEraser) c = m_canvasColor.WithAlpha(1);
        else if (IsLine) c = Color.clear;
        else c = m_canvasColor.WithAlpha(0);
        ClearTo(c);
        MarkAll();
    }

    public void ClearCanvas()
    {
        if (!HasCanvas) return;
        ClearTo(Color.clear);
        MarkAll();
    }

    public void FillCanvas()
    {
        if (!HasCanvas || m_sourceTex == null) return;
        CopySource();
        MarkAll();
    }

    public void ShowScribbleComplete()
    {
        if (!HasCanvas || paintType is not (PaintType.Scribble or PaintType.None)) return;
        if (m_isEraser) ClearTo(m_canvasColor.WithAlpha(0));
        else if (m_sourceTex != null) CopySource();
        else return;
        MarkAll();
    }

    private void ClearTo(Color c)
    {
        if (_opacity != null) PaintRaster.Clear(_opacity, c);
        else PaintRaster.Clear(m_rt!, c);
    }

    private void CopySource()
    {
        if (_opacity != null) PaintRaster.Copy(m_sourceTex!, _opacity);
        else PaintRaster.Copy(m_sourceTex!, m_rt!);
    }

    public void Dispose() => Dispose(withRenderer: true);

    /// <param name="withRenderer">False while the object itself is going: its mesh filter and renderer go with it.</param>
    private void Dispose(bool withRenderer)
    {
        m_inited = false;
        m_isDrawing = false;
        if (m_rt != null)
        {
            ResetCanvas();
            DestroyImmediate(m_rt);
            m_rt = null;
        }
        _opacity?.Dispose();
        _opacity = null;
        if (_shown != null) { DestroyImmediate(_shown); _shown = null; }
        _rectBuffer = null;
        if (withRenderer)
        {
            // At once, so that an Init in the same frame adds fresh ones.
            var filter = GetComponent<MeshFilter>();
            if (filter != null) DestroyImmediate(filter);
            var renderer = GetComponent<MeshRenderer>();
            if (renderer != null) DestroyImmediate(renderer);
        }
        if (m_canvasMat != null) { Destroy(m_canvasMat); m_canvasMat = null; }
        if (m_penMat != null) { Destroy(m_penMat); m_penMat = null; }
        Runtime.Current.TryService<PaintCanvasSystem>()?.Remove(this);
    }

    // ---------------------------------------------------------------- what the quad shows

    private void MarkAll() => _dirty = PaintRaster.Area.Of(0, 0, m_canvasWidth, m_canvasHeight);

    /// <summary>
    /// Brings the shown picture up to date (the changed area, or all of it after a change of the canvas material or
    /// its pictures) and hands the renderer its texture, tint ("_Color" colour, "_Alpha" opacity) and blend factors.
    /// </summary>
    internal void RefreshShown()
    {
        if (!m_inited || !HasCanvas || _shown == null || m_canvasMat == null) return;
        var mat = m_canvasMat;
        var src = mat.GetTexture(PaintRaster.SourceTex) as Texture2D;
        var mask = mat.GetTexture(PaintRaster.MaskTex) as Texture2D;
        var from = (mat.GetFloat(PaintRaster.Cutoff), mat.HasProperty(PaintRaster.RenderTex), src, src?.contentVersion ?? 0, mask, mask?.contentVersion ?? 0);
        if (!from.Equals(_composedFrom)) { MarkAll(); _composedFrom = from; }
        if (!_dirty.IsEmpty)
        {
            var f = new PaintRaster.Fragment(mat, m_rt, _opacity);
            PaintRaster.Compose(_shown, f, _dirty, ref _rectBuffer);
            _dirty = PaintRaster.Area.Empty;
        }
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        var block = renderer.propertyBlock ??= new MaterialPropertyBlock();
        block.SetTexture(PaintRaster.MainTex, _shown);
        var c = mat.color;
        float alpha = mat.HasProperty(PaintRaster.Alpha) ? mat.GetFloat(PaintRaster.Alpha) : 1f;
        block.SetColor("_Color", new Color(c.r, c.g, c.b, alpha));
        var sb = PaintRaster.ToBlendFactor(mat.GetFloat(PaintRaster.BlendSrc));
        var db = PaintRaster.ToBlendFactor(mat.GetFloat(PaintRaster.BlendDst));
        if (mat.srcBlend != sb) mat.srcBlend = sb;
        if (mat.dstBlend != db) mat.dstBlend = db;
    }
}

/// <summary>Brings every live canvas's shown picture up to date once a frame, after the last updates and before drawing.</summary>
public sealed class PaintCanvasSystem : IRuntimeService
{
    private readonly List<RenderTexturePainter> _painters = new();
    public void Attach(Runtime runtime) => runtime.AddSystem(FramePhase.PostLateUpdate, Tick);
    internal void Add(RenderTexturePainter p) { if (!_painters.Contains(p)) _painters.Add(p); }
    internal void Remove(RenderTexturePainter p) => _painters.Remove(p);

    private void Tick()
    {
        for (int i = _painters.Count - 1; i >= 0; i--)
        {
            var p = _painters[i];
            if (p == null) { _painters.RemoveAt(i); continue; }
            try { p.RefreshShown(); } // not through Safe.Run: a method group makes a delegate every frame
            catch (Exception e) { Debug.LogException(e, "RenderTexturePainter"); }
        }
    }
}
