using M4 = System.Numerics.Matrix4x4;

namespace Engine;

public enum RenderMode
{
    /// <summary>Drawn over everything in screen pixels; its elements' world positions are screen pixels.</summary>
    ScreenSpaceOverlay = 0,
    /// <summary>Placed in front of its camera, filling its view; shares world units (100 canvas pixels = 1 unit).</summary>
    ScreenSpaceCamera = 1,
    /// <summary>Stays where its transform puts it; drawn by its camera.</summary>
    WorldSpace = 2,
}

/// <summary>
/// The root of a UI tree. A root canvas is 768 × 1136 canvas pixels; in camera mode it sits <see cref="planeDistance"/>
/// in front of its camera (the main camera when <see cref="worldCamera"/> is unset), centred on it and scaled to fill
/// its view (0.01 at the reference camera size, so canvas pixels and world pixels match). Canvases draw after the
/// world by <see cref="sortingOrder"/>; each in hierarchy order (later siblings and children on top).
/// A canvas below another canvas is part of that canvas's tree.
/// </summary>
public sealed class Canvas : Behaviour, ICanvasDrawer
{
    public const float ReferenceWidth = Screen.ReferenceWidth, ReferenceHeight = Screen.ReferenceHeight;

    public int sortingOrder;
    public int sortingLayerID;
    public RenderMode renderMode = RenderMode.ScreenSpaceCamera;
    public Camera? worldCamera;
    public float planeDistance = 100f;
    /// <summary>Kept for scene data; nested canvases draw within their parent canvas.</summary>
    public bool overrideSorting;
    public bool pixelPerfect;
    internal long registration;
    private UIDrawContext? _drawContext;

    public string sortingLayerName { get => SortingLayer.IDToName(sortingLayerID); set => sortingLayerID = SortingLayer.NameToID(value); }
    public RectTransform rectTransform => (RectTransform)transform;
    public float scaleFactor => 1f;
    public float referencePixelsPerUnit => 100f;
    public bool isRootCanvas => transform.parent is null || transform.parent.GetComponentInParent<Canvas>() is null;
    public Canvas rootCanvas
    {
        get
        {
            Canvas r = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) r = c;
            return r;
        }
    }

    /// <summary>Makes a root UI object with a camera canvas (on the "UI" layer).</summary>
    public static GameObject Create(string name, int sortingOrder, Camera? cam = null)
    {
        var go = GameObject.CreateUI(name);
        go.layer = 5;
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.worldCamera = cam;
        c.renderMode = RenderMode.ScreenSpaceCamera;
        c.PlaceRoot();
        return go;
    }

    // ---------------------------------------------------------------- life cycle
    protected override void OnEnable()
    {
        if (transform is not RectTransform) { Debug.LogError($"Canvas on '{name}' needs a rect transform (GameObject.CreateUI)"); return; }
        if (!isRootCanvas) return;
        Runtime.Current.Service<UISystem>().AddCanvas(this);
        PlaceRoot();
    }

    protected override void OnDisable() => Runtime.Current.Service<UISystem>().RemoveCanvas(this);

    // ---------------------------------------------------------------- placement
    /// <summary>The camera the canvas belongs to (null: overlay).</summary>
    internal Camera? Cam
    {
        get
        {
            if (renderMode == RenderMode.ScreenSpaceOverlay) return null;
            if (worldCamera is not null && !worldCamera.IsDestroyed && worldCamera.isActiveAndEnabled) return worldCamera;
            return Camera.main;
        }
    }

    internal bool DrawsAsOverlay => renderMode != RenderMode.WorldSpace && Cam is null;

    /// <summary>The camera for screen conversions of this canvas's elements (null for overlay).</summary>
    public Camera? EventCamera => DrawsAsOverlay ? null : Cam;

    internal void PlaceRoot()
    {
        if (transform is not RectTransform rt || !isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        var size = new Vector2(ReferenceWidth, ReferenceHeight);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        Vector3 pos, scale;
        var cam = Cam;
        if (cam is null) { pos = new Vector3(ReferenceWidth / 2f, ReferenceHeight / 2f, 0); scale = Vector3.one; }
        else
        {
            float s = cam.orthographicSize * 2f / ReferenceHeight;
            pos = cam.transform.position + cam.transform.forward * planeDistance;
            scale = new Vector3(s, s, s);
        }
        if (rt.position != pos) rt.position = pos;
        if (rt.localScale != scale) rt.localScale = scale;
        if (rt.localEulerAngles != Vector3.zero) rt.localEulerAngles = Vector3.zero;
    }

    internal void UpdateLayout()
    {
        PlaceRoot();
        // The tree is walked again only when it changed; most canvases have no layout controller at all.
        var rt = Runtime.Current;
        if (_layoutVersion != rt.HierarchyVersion || !ReferenceEquals(_layoutRuntime, rt))
        {
            _layoutControllers.Clear();
            LayoutTree(transform, _layoutControllers);
            _layoutVersion = rt.HierarchyVersion;
            _layoutRuntime = rt;
        }
        for (int i = 0; i < _layoutControllers.Count; i++)
        {
            var (b, apply) = _layoutControllers[i];
            if (!b.isActiveAndEnabled) continue;
            try { apply(); }
            catch (Exception e) { Safe.Report(b, e, "layout"); }
        }
    }

    internal override void CopyTo(Component clone)
    {
        base.CopyTo(clone);
        var c = (Canvas)clone;
        c._layoutControllers.Clear(); c._layoutVersion = -1; // the copy finds its own layout controllers
    }

    private int _layoutVersion = -1;
    private Runtime? _layoutRuntime;
    private readonly List<(Behaviour b, Action apply)> _layoutControllers = new();

    /// <summary>The layout controllers of the active tree in the order they run: on each object its size controllers,
    /// then its layout groups, then its children.</summary>
    private static void LayoutTree(Transform t, List<(Behaviour, Action)> into)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.AllComponents;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController lc && comps[i] is Behaviour b) into.Add((b, lc.ApplyLayout));
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroupController lg && comps[i] is Behaviour b) into.Add((b, lg.ApplyLayout));
        for (int i = 0; i < t.childCount; i++) LayoutTree(t.GetChild(i), into);
    }

    // ---------------------------------------------------------------- ICanvasDrawer
    int ICanvasDrawer.SortOrder => sortingOrder;
    Camera? ICanvasDrawer.TargetCamera => DrawsAsOverlay ? null : Cam;
    int ICanvasDrawer.Layer => gameObject.layer;
    bool ICanvasDrawer.Visible => isActiveAndEnabled && isRootCanvas;

    void ICanvasDrawer.Draw(DrawContext ctx)
    {
        PlaceRoot();
        var c = _drawContext ??= new UIDrawContext(ctx, this, DrawsAsOverlay);
        c.Reset(ctx, DrawsAsOverlay);
        DrawTree(transform, c, 1f);
        while (c.ClipDepth > 0) c.PopClip();
    }

    private static void DrawTree(Transform t, UIDrawContext c, float alpha)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.AllComponents;
        RectMask2D? mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (comps[i] is RectMask2D m && m.isActiveAndEnabled) mask = m;
        }
        if (mask is not null) c.PushClip(c.PixelRect((RectTransform)t));
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.isActiveAndEnabled)
            {
                c.alpha = alpha;
                c.source = gr;
                if (alpha > 0f)
                {
                    try { gr.DrawTo(c); }
                    catch (Exception e) { Safe.Report(gr, e, "draw"); }
                }
                c.graphicIndex++;
            }
        for (int i = 0; i < t.childCount; i++) DrawTree(t.GetChild(i), c, alpha);
        if (mask is not null) c.PopClip();
    }

    // ---------------------------------------------------------------- raycast
    /// <summary>Adds this canvas's hits at a screen point in drawing order (bottom first).</summary>
    internal void Raycast(Vector2 screen, List<RaycastResult> results)
    {
        PlaceRoot();
        var cam = EventCamera;
        int index = 0;
        RaycastTree(transform, screen, cam, true, new List<RectTransform>(), results, ref index);
    }

    private void RaycastTree(Transform t, Vector2 screen, Camera? cam, bool blocks, List<RectTransform> masks, List<RaycastResult> results, ref int index)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.AllComponents;
        bool masked = false;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.isActiveAndEnabled) blocks = g.ignoreParentGroups ? g.blocksRaycasts : blocks && g.blocksRaycasts;
            else if (comps[i] is RectMask2D m && m.isActiveAndEnabled && !masked) { masks.Add((RectTransform)t); masked = true; }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
            int depth = index++;
            if (!blocks || !gr.raycastTarget) continue;
            bool inside = true;
            foreach (var m in masks) if (!RectTransformUtility.RectangleContainsScreenPoint(m, screen, cam)) { inside = false; break; }
            if (!inside || !gr.Raycast(screen, cam)) continue;
            RectTransformUtility.ScreenPointToWorldPointInRectangle(gr.rectTransform, screen, cam, out var world);
            results.Add(new RaycastResult
            {
                gameObject = go, canvas = this, worldPosition = world, screenPosition = screen, sortingOrder = sortingOrder,
                sortingLayer = sortingLayerID, depth = depth,
                distance = cam is null ? 0f : world.z - cam.transform.position.z,
            });
        }
        for (int i = 0; i < t.childCount; i++) RaycastTree(t.GetChild(i), screen, cam, blocks, masks, results, ref index);
        if (masked) masks.RemoveAt(masks.Count - 1);
    }
}

/// <summary>Fades, disables or makes click-through a UI subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    /// <summary>Multiplies the alpha of every graphic below (0..1).</summary>
    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    /// <summary>Selectables below react to the pointer only while every group above them is interactable.</summary>
    public bool interactable = true;
    /// <summary>When off, graphics below are not hit by UI raycasts (the pointer goes through them).</summary>
    public bool blocksRaycasts = true;
    /// <summary>Makes this group the top of its chain: groups above it no longer apply.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether the groups above and on an object let its selectables be used.</summary>
    internal static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
        {
            bool stop = false;
            foreach (var c in t.gameObject.AllComponents)
                if (c is CanvasGroup g && g.isActiveAndEnabled)
                {
                    if (!g.interactable) return false;
                    if (g.ignoreParentGroups) stop = true;
                }
            if (stop) break;
        }
        return true;
    }
}

/// <summary>Clips the graphics of its children to its own rectangle (axis-aligned on screen); masks nest.</summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Whether a screen point lies inside the visible area.</summary>
    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera) => RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
}

/// <summary>Where a graphic draws: a canvas pass plus the alpha and clip of its place in the tree.</summary>
public sealed class UIDrawContext
{
    private DrawContext _ctx;
    private bool _overlay;
    private M4 _overlayView;
    private readonly List<Rect> _clips = new();
    public Canvas Canvas { get; }
    /// <summary>Alpha of the canvas groups above the graphic being drawn.</summary>
    public float alpha = 1f;
    internal Component? source;
    internal int graphicIndex;

    internal UIDrawContext(DrawContext ctx, Canvas canvas, bool overlay)
    {
        _ctx = ctx; Canvas = canvas;
        Reset(ctx, overlay);
    }

    /// <summary>Starts a fresh draw of the canvas into another context (one object serves every frame).</summary>
    internal void Reset(DrawContext ctx, bool overlay)
    {
        _ctx = ctx; _overlay = overlay;
        float sx = ctx.Pass.Width / Canvas.ReferenceWidth, sy = ctx.Pass.Height / Canvas.ReferenceHeight;
        _overlayView = M4.Identity;
        _overlayView.M11 = sx; _overlayView.M22 = -sy; _overlayView.M42 = ctx.Pass.Height;
        _clips.Clear();
        alpha = 1f; source = null; graphicIndex = 0;
    }

    public int ClipDepth => _clips.Count;
    public Rect? CurrentClip => _clips.Count > 0 ? _clips[^1] : null;

    /// <summary>Local space of a transform → target pixels (y down).</summary>
    public M4 Matrix(Transform t) => t.WorldMatrix * (_overlay ? _overlayView : _ctx.View);

    public static Vector2 Apply(in M4 m, float x, float y) => DrawContext.Apply(m, x, y);

    /// <summary>Target-pixel bounding box of a rect transform's rectangle.</summary>
    public Rect PixelRect(RectTransform rt)
    {
        var m = Matrix(rt);
        var r = rt.rect;
        var a = Apply(m, r.xMin, r.yMin); var b = Apply(m, r.xMax, r.yMin); var c = Apply(m, r.xMax, r.yMax); var d = Apply(m, r.xMin, r.yMax);
        var mn = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var mx = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMaxRect(mn.x, mn.y, mx.x, mx.y);
    }

    /// <summary>Scale of canvas units to target pixels along the transform's y axis.</summary>
    public float PixelScale(Transform t)
    {
        var m = Matrix(t);
        return MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
    }

    internal void PushClip(Rect r)
    {
        if (_clips.Count > 0)
        {
            var p = _clips[^1];
            float x0 = MathF.Max(p.xMin, r.xMin), y0 = MathF.Max(p.yMin, r.yMin), x1 = MathF.Min(p.xMax, r.xMax), y1 = MathF.Min(p.yMax, r.yMax);
            r = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        _clips.Add(r);
        _ctx.Add(new DrawCommand { kind = DrawKind.PushClip, clip = r, source = source });
    }

    internal void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.RemoveAt(_clips.Count - 1);
        _ctx.Add(new DrawCommand { kind = DrawKind.PopClip });
    }

    /// <summary>Adds a command unless it lies wholly outside the current clip.</summary>
    public void Add(in DrawCommand cmd)
    {
        if (_clips.Count > 0 && cmd.kind is DrawKind.Quad or DrawKind.Triangles or DrawKind.Text)
        {
            var b = cmd.Bounds; var c = _clips[^1];
            if (b.xMax <= c.xMin || b.xMin >= c.xMax || b.yMax <= c.yMin || b.yMin >= c.yMax) return;
        }
        ref var stored = ref _ctx.Append(cmd);
        stored.source ??= source;
    }
}
