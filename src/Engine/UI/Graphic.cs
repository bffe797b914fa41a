namespace Engine;

/// <summary>A vertex of a UI mesh in the graphic's local space (canvas pixels relative to its pivot).</summary>
public struct UIVertex
{
    public Vector3 position;
    public Color color;
    public Vector2 uv0;
    public static UIVertex simpleVert => new() { color = Color.white };
}

/// <summary>Collects the vertices and triangles of a UI graphic (see <see cref="Graphic.OnPopulateMesh"/>).</summary>
public sealed class VertexHelper
{
    internal readonly List<UIVertex> verts = new();
    internal readonly List<int> indices = new();

    public int currentVertCount => verts.Count;
    public int currentIndexCount => indices.Count;
    public void Clear() { verts.Clear(); indices.Clear(); }
    public void AddVert(Vector3 position, Color color, Vector2 uv0) => verts.Add(new UIVertex { position = position, color = color, uv0 = uv0 });
    public void AddVert(UIVertex v) => verts.Add(v);
    public void AddTriangle(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }
    public void PopulateUIVertex(ref UIVertex v, int i) => v = verts[i];
    public void SetUIVertex(UIVertex v, int i) => verts[i] = v;

    /// <summary>Adds a quad of four vertices in order around its edge.</summary>
    public void AddUIVertexQuad(UIVertex[] quad)
    {
        int s = verts.Count;
        for (int i = 0; i < 4; i++) verts.Add(quad[i]);
        AddTriangle(s, s + 1, s + 2);
        AddTriangle(s + 2, s + 3, s);
    }

    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int s = verts.Count;
        verts.AddRange(stream);
        for (int i = 0; i < stream.Count; i++) indices.Add(s + i);
    }

    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in indices) stream.Add(verts[i]);
    }
}

/// <summary>
/// Base of everything drawn on a canvas. Subclasses either override <see cref="OnPopulateMesh"/> (custom meshes:
/// vertices in local canvas pixels, drawn as triangles with <see cref="mainTexture"/>) or draw themselves.
/// </summary>
public class Graphic : Behaviour
{
    public Color color = Color.white;
    /// <summary>Whether UI raycasts hit this graphic.</summary>
    public bool raycastTarget = true;
    public Material? material;
    /// <summary>Tint and fade applied by controls (press transitions, check marks) on top of <see cref="color"/>.</summary>
    internal Color stateTint = Color.white;
    private readonly VertexHelper _vh = new();

    public RectTransform rectTransform => (RectTransform)transform;
    public Canvas? canvas => GetComponentInParent<Canvas>()?.rootCanvas;
    public virtual Texture? mainTexture => null;
    public Material? materialForRendering => material;
    public int depth => -1;

    /// <summary>Sizes the rectangle to the content's natural size (nothing for a plain graphic).</summary>
    public virtual void SetNativeSize() { }
    public virtual void SetAllDirty() { }
    public virtual void SetVerticesDirty() { }
    public virtual void SetMaterialDirty() { }
    public virtual void SetLayoutDirty() { }

    /// <summary>Fades the control tint (kept for control transitions; applied at once).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha) => stateTint = useAlpha ? target : new Color(target.r, target.g, target.b, stateTint.a);
    public void CrossFadeAlpha(float a, float duration, bool ignoreTimeScale) => stateTint = stateTint.WithAlpha(a);

    /// <summary>Colour actually drawn: colour × control tint × canvas-group alpha.</summary>
    protected Color DrawColor(UIDrawContext c) { var k = color * stateTint; k.a *= c.alpha; return k; }

    /// <summary>Whether a screen point hits this graphic (its rectangle, then the raycast filters above it).</summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return false;
        if (!RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera)) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            bool stop = false;
            foreach (var comp in t.gameObject.AllComponents)
            {
                if (comp is CanvasGroup g && g.isActiveAndEnabled && g.ignoreParentGroups) stop = true;
                if (comp is ICanvasRaycastFilter f && (comp is not Behaviour b || b.isActiveAndEnabled))
                {
                    bool ok = true;
                    try { ok = f.IsRaycastLocationValid(sp, eventCamera); }
                    catch (Exception e) { Safe.Report(comp, e, "raycast filter"); }
                    if (!ok) return false;
                }
            }
            if (stop || t.gameObject.GetComponent<Canvas>() is { isRootCanvas: true }) break;
        }
        return true;
    }

    /// <summary>Fills the mesh in local space; the default is the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = rectTransform.rect;
        int s = vh.currentVertCount;
        vh.AddVert(new Vector3(r.xMin, r.yMin), color, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.xMin, r.yMax), color, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMax), color, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMin), color, new Vector2(1, 0));
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }

    /// <summary>Adds this graphic's draw commands.</summary>
    internal virtual void DrawTo(UIDrawContext c) => DrawMesh(c);

    /// <summary>Draws <see cref="OnPopulateMesh"/>'s vertices as triangles.</summary>
    private protected readonly FrameMeshes _meshes = new();

    protected void DrawMesh(UIDrawContext c)
    {
        _vh.Clear();
        OnPopulateMesh(_vh);
        if (_vh.indices.Count == 0) return;
        var m = c.Matrix(transform);
        int n = _vh.verts.Count;
        var md = _meshes.Take(n, _vh.indices.Count, true);
        _vh.indices.CopyTo(md.indices);
        var tint = stateTint; tint.a *= c.alpha;
        for (int i = 0; i < n; i++)
        {
            var v = _vh.verts[i];
            md.positions[i] = UIDrawContext.Apply(m, v.position.x, v.position.y);
            md.uvs[i] = v.uv0;
            md.colors![i] = v.color * tint;
        }
        c.Add(new DrawCommand { kind = DrawKind.Triangles, mesh = md, texture = mainTexture, material = material, color = Color.white, source = this });
    }

    /// <summary>Adds a textured quad over a local rectangle with the given uv rectangle.</summary>
    protected void DrawQuad(UIDrawContext c, Rect local, Rect uv, Color col, Texture? tex)
    {
        if (local.width <= 0 || local.height <= 0) return;
        var m = c.Matrix(transform);
        c.Add(new DrawCommand
        {
            kind = DrawKind.Quad, texture = tex, material = material, color = col, source = this,
            p0 = UIDrawContext.Apply(m, local.xMin, local.yMax), p1 = UIDrawContext.Apply(m, local.xMax, local.yMax),
            p2 = UIDrawContext.Apply(m, local.xMax, local.yMin), p3 = UIDrawContext.Apply(m, local.xMin, local.yMin),
            uv0 = new(uv.xMin, uv.yMax), uv1 = new(uv.xMax, uv.yMax), uv2 = new(uv.xMax, uv.yMin), uv3 = new(uv.xMin, uv.yMin),
        });
    }
}

/// <summary>A sprite on a canvas: simple, nine-sliced or filled (horizontal, vertical, radial).</summary>
public class Image : Graphic, ILayoutElement
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    public Sprite? sprite;
    /// <summary>Drawn instead of <see cref="sprite"/> while set (sprite-swap transitions).</summary>
    public Sprite? overrideSprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where filling starts: Horizontal 0 left / 1 right; Vertical 0 bottom / 1 top; Radial360 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    private float _fill = 1f;
    public float fillAmount { get => _fill; set => _fill = Mathf.Clamp01(value); }
    public bool fillClockwise = true;
    public bool fillCenter = true;
    public bool preserveAspect;
    /// <summary>Pointer hits need at least this alpha in the sprite (0: the whole rectangle hits).</summary>
    public float alphaHitTestMinimumThreshold;
    public float pixelsPerUnitMultiplier = 1f;

    public Sprite? activeSprite => overrideSprite is not null && !overrideSprite.IsDestroyed ? overrideSprite : sprite is not null && !sprite.IsDestroyed ? sprite : null;
    public override Texture? mainTexture => activeSprite?.texture;
    public bool hasBorder => activeSprite is { } s && s.border != Vector4.zero;

    /// <summary>Natural size in canvas pixels (100 canvas pixels per world unit).</summary>
    public float preferredWidth => activeSprite is { } s ? s.rect.width * 100f / s.pixelsPerUnit : 0f;
    public float preferredHeight => activeSprite is { } s ? s.rect.height * 100f / s.pixelsPerUnit : 0f;
    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public override void SetNativeSize()
    {
        if (activeSprite is null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }

    public override bool Raycast(Vector2 sp, Camera? eventCamera)
    {
        if (!base.Raycast(sp, eventCamera)) return false;
        if (alphaHitTestMinimumThreshold <= 0f || activeSprite is not { } s || !s.texture.isReadable) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var local)) return false;
        var r = DrawRect();
        float u = (local.x - r.xMin) / r.width, v = (local.y - r.yMin) / r.height;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        var uv = s.uvRect;
        return s.texture.GetPixelBilinear(uv.xMin + u * uv.width, uv.yMin + v * uv.height).a >= alphaHitTestMinimumThreshold;
    }

    /// <summary>The local rectangle drawn: the rect, or the sprite's aspect fitted inside it.</summary>
    private Rect DrawRect()
    {
        var r = rectTransform.rect;
        if (!preserveAspect || activeSprite is not { } s || s.rect.width <= 0 || s.rect.height <= 0 || r.height <= 0) return r;
        float sa = s.rect.width / s.rect.height, ra = r.width / r.height;
        if (sa > ra) { float h = r.width / sa; return new Rect(r.x, r.y + (r.height - h) * rectTransform.pivot.y, r.width, h); }
        float w = r.height * sa;
        return new Rect(r.x + (r.width - w) * rectTransform.pivot.x, r.y, w, r.height);
    }

    internal override void DrawTo(UIDrawContext c)
    {
        if (HasCustomMesh()) { DrawMesh(c); return; }
        var col = DrawColor(c);
        if (col.a <= 0f) return;
        var s = activeSprite;
        var uv = s?.uvRect ?? new Rect(0, 0, 1, 1);
        var tex = s?.texture;
        var r = type is Type.Simple or Type.Filled ? DrawRect() : rectTransform.rect;
        switch (type)
        {
            case Type.Sliced when s is not null && hasBorder:
                DrawSliced(c, r, s, col);
                break;
            case Type.Filled when fillMethod is FillMethod.Horizontal or FillMethod.Vertical:
            {
                if (fillAmount <= 0f) return;
                bool h = fillMethod == FillMethod.Horizontal;
                var lr = r; var u = uv;
                if (h)
                {
                    float w = r.width * fillAmount, uw = uv.width * fillAmount;
                    if (fillOrigin == 1) { lr = new Rect(r.xMax - w, r.y, w, r.height); u = new Rect(uv.xMax - uw, uv.y, uw, uv.height); }
                    else { lr = new Rect(r.x, r.y, w, r.height); u = new Rect(uv.x, uv.y, uw, uv.height); }
                }
                else
                {
                    float hh = r.height * fillAmount, uh = uv.height * fillAmount;
                    if (fillOrigin == 1) { lr = new Rect(r.x, r.yMax - hh, r.width, hh); u = new Rect(uv.x, uv.yMax - uh, uv.width, uh); }
                    else { lr = new Rect(r.x, r.y, r.width, hh); u = new Rect(uv.x, uv.y, uv.width, uh); }
                }
                DrawQuad(c, lr, u, col, tex);
                break;
            }
            case Type.Filled:
                DrawRadial(c, r, uv, col, tex);
                break;
            default:
                DrawQuad(c, r, uv, col, tex);
                break;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Type, bool> s_customMesh = new();

    /// <summary>Whether a subclass fills its own mesh (then it is drawn as triangles).</summary>
    private bool HasCustomMesh() => s_customMesh.GetOrAdd(GetType(), t =>
    {
        var m = t.GetMethod(nameof(OnPopulateMesh), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        return m is not null && m.DeclaringType != typeof(Graphic) && m.DeclaringType != typeof(Image);
    });

    private void DrawSliced(UIDrawContext c, Rect r, Sprite s, Color col)
    {
        // border: x left, y bottom, z right, w top, in sprite pixels.
        var b = s.border;
        float k = 100f / s.pixelsPerUnit / Math.Max(0.0001f, pixelsPerUnitMultiplier);
        float l = b.x * k, bo = b.y * k, ri = b.z * k, t = b.w * k;
        // Borders larger than the rect shrink proportionally.
        if (l + ri > r.width && l + ri > 0) { float f = r.width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.height && bo + t > 0) { float f = r.height / (bo + t); bo *= f; t *= f; }
        var uv = s.uvRect;
        float tw = s.texture.width, th = s.texture.height;
        float[] xs = { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        float[] ys = { r.yMin, r.yMin + bo, r.yMax - t, r.yMax };
        float[] us = { uv.xMin, uv.xMin + b.x / tw, uv.xMax - b.z / tw, uv.xMax };
        float[] vs = { uv.yMin, uv.yMin + b.y / th, uv.yMax - b.w / th, uv.yMax };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                DrawQuad(c, Rect.MinMaxRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]), Rect.MinMaxRect(us[ix], vs[iy], us[ix + 1], vs[iy + 1]), col, s.texture);
            }
    }

    /// <summary>
    /// Radial fill as a triangle fan from the centre: the wedge of <see cref="fillAmount"/> × 360° starting at the
    /// origin side, clockwise or not, cut by the rectangle.
    /// </summary>
    private static readonly Vector2[] UnitCorners = { new(0, 0), new(1, 0), new(1, 1), new(0, 1) };
    private readonly List<float> _radialCorners = new(4), _radialAngles = new(6);

    private void DrawRadial(UIDrawContext c, Rect r, Rect uv, Color col, Texture? tex)
    {
        if (fillAmount <= 0f) return;
        if (fillAmount >= 1f) { DrawQuad(c, r, uv, col, tex); return; }
        // Radial90/180 pivot on a corner / an edge centre; Radial360 on the centre.
        Vector2 centre = fillMethod switch
        {
            FillMethod.Radial90 => fillOrigin switch { 0 => new(0, 0), 1 => new(0, 1), 2 => new(1, 1), _ => new(1, 0) },
            FillMethod.Radial180 => fillOrigin switch { 0 => new(0.5f, 0), 1 => new(0, 0.5f), 2 => new(0.5f, 1), _ => new(1, 0.5f) },
            _ => new(0.5f, 0.5f),
        };
        float range = fillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
        // First angle of the covered range, counter-clockwise (degrees on the unit square, 0 = +x).
        float q = fillMethod switch
        {
            FillMethod.Radial90 => fillOrigin switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f },
            FillMethod.Radial180 => fillOrigin switch { 0 => 0f, 1 => -90f, 2 => 180f, _ => 90f },
            _ => fillOrigin switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f },
        };
        float span = range * fillAmount;
        float start, end;
        if (fillMethod == FillMethod.Radial360) { start = q; end = fillClockwise ? q - span : q + span; }
        else if (fillClockwise) { start = q + range; end = start - span; }
        else { start = q; end = q + span; }
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        // The wedge edges plus every rectangle corner between them.
        var corners = _radialCorners;
        corners.Clear();
        foreach (var k in UnitCorners)
        {
            var d = k - centre;
            if (d.sqrMagnitude < 1e-8f) continue;
            float a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            while (a <= lo) a += 360f;
            while (a - 360f > lo) a -= 360f;
            if (a < hi - 1e-4f && a > lo + 1e-4f) corners.Add(a);
        }
        corners.Sort();
        if (end < start) corners.Reverse();
        var angles = _radialAngles;
        angles.Clear();
        angles.Add(start);
        angles.AddRange(corners);
        angles.Add(end);
        var m = c.Matrix(transform);
        int n = angles.Count + 1;
        var md = _meshes.Take(n, (angles.Count - 1) * 3, true);
        Vector2 Local(float u, float v) => new(r.xMin + u * r.width, r.yMin + v * r.height);
        Vector2 Uv(float u, float v) => new(uv.xMin + u * uv.width, uv.yMin + v * uv.height);
        var lc = Local(centre.x, centre.y);
        md.positions[0] = UIDrawContext.Apply(m, lc.x, lc.y); md.uvs[0] = Uv(centre.x, centre.y); md.colors![0] = col;
        for (int i = 0; i < angles.Count; i++)
        {
            float a = angles[i] * Mathf.Deg2Rad, cx = MathF.Cos(a), cy = MathF.Sin(a);
            // Ray from the centre to the unit square's edge (in 0..1 coordinates, scaled per axis).
            float ex = cx > 1e-6f ? (1f - centre.x) / cx : cx < -1e-6f ? -centre.x / cx : float.PositiveInfinity;
            float ey = cy > 1e-6f ? (1f - centre.y) / cy : cy < -1e-6f ? -centre.y / cy : float.PositiveInfinity;
            float tt = MathF.Min(ex, ey);
            float u = Mathf.Clamp01(centre.x + cx * tt), v = Mathf.Clamp01(centre.y + cy * tt);
            var p = Local(u, v);
            md.positions[i + 1] = UIDrawContext.Apply(m, p.x, p.y); md.uvs[i + 1] = Uv(u, v); md.colors[i + 1] = col;
        }
        for (int i = 0; i < angles.Count - 1; i++) { md.indices[i * 3] = 0; md.indices[i * 3 + 1] = i + 1; md.indices[i * 3 + 2] = i + 2; }
        c.Add(new DrawCommand { kind = DrawKind.Triangles, mesh = md, texture = tex, material = material, color = Color.white, source = this });
    }
}

/// <summary>A texture on a canvas showing the part given by <see cref="uvRect"/>.</summary>
public class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public override Texture? mainTexture => texture is not null && !texture.IsDestroyed ? texture : null;

    public override void SetNativeSize()
    {
        if (mainTexture is not { } t) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(t.width * uvRect.width, t.height * uvRect.height);
    }

    internal override void DrawTo(UIDrawContext c)
    {
        var col = DrawColor(c);
        if (col.a <= 0f) return;
        DrawQuad(c, rectTransform.rect, uvRect, col, mainTexture);
    }
}
