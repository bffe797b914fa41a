namespace Engine;

/// <summary>Runs in the layout pass on its own object before layout groups: sizes its own rect.</summary>
internal interface ILayoutSelfController { void ApplyLayout(); }
/// <summary>Runs in the layout pass: places and sizes the children.</summary>
internal interface ILayoutGroupController { void ApplyLayout(); }

/// <summary>Sizes a layout element asks for (negative: no opinion).</summary>
public interface ILayoutElement
{
    float minWidth { get; }
    float preferredWidth { get; }
    float flexibleWidth { get; }
    float minHeight { get; }
    float preferredHeight { get; }
    float flexibleHeight { get; }
    int layoutPriority { get; }
}

[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;
    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public int horizontal => left + right;
    public int vertical => top + bottom;
    public override string ToString() => $"RectOffset (l:{left} r:{right} t:{top} b:{bottom})";
}

/// <summary>Sizes of layout elements, as layout groups read them.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => Get(rect, axis, 0);
    public static float GetPreferredSize(RectTransform rect, int axis) => MathF.Max(Get(rect, axis, 0), Get(rect, axis, 1));
    public static float GetFlexibleSize(RectTransform rect, int axis) => MathF.Max(0, Get(rect, axis, 2));
    public static float GetPreferredWidth(RectTransform rect) => GetPreferredSize(rect, 0);
    public static float GetPreferredHeight(RectTransform rect) => GetPreferredSize(rect, 1);

    /// <summary>The highest-priority element's value (kind 0 min, 1 preferred, 2 flexible); ties take the largest.</summary>
    private static float Get(RectTransform rect, int axis, int kind)
    {
        float best = kind == 2 ? 0 : 0; int prio = int.MinValue; bool any = false;
        foreach (var c in rect.gameObject.AllComponents)
        {
            if (c is not ILayoutElement e || (c is Behaviour b && !b.isActiveAndEnabled)) continue;
            float v = (axis, kind) switch
            {
                (0, 0) => e.minWidth, (0, 1) => e.preferredWidth, (0, _) => e.flexibleWidth,
                (_, 0) => e.minHeight, (_, 1) => e.preferredHeight, _ => e.flexibleHeight,
            };
            if (v < 0) continue;
            if (!any || e.layoutPriority > prio) { best = v; prio = e.layoutPriority; any = true; }
            else if (e.layoutPriority == prio) best = MathF.Max(best, v);
        }
        return best;
    }

    /// <summary>Places a child with top-left anchoring: its left edge <paramref name="inset"/> from the parent's left (axis 0) or top (axis 1).</summary>
    internal static void SetInsetAndSize(RectTransform child, int axis, float inset, float size)
    {
        var amin = child.anchorMin; var amax = child.anchorMax;
        var target = axis == 0 ? 0f : 1f;
        if (amin[axis] != target || amax[axis] != target)
        {
            amin[axis] = target; amax[axis] = target;
            child.anchorMin = amin; child.anchorMax = amax;
        }
        var sd = child.sizeDelta;
        if (sd[axis] != size) { sd[axis] = size; child.sizeDelta = sd; }
        var ap = child.anchoredPosition;
        float v = axis == 0 ? inset + size * child.pivot.x : -inset - size * (1f - child.pivot.y);
        if (ap[axis] != v) { ap[axis] = v; child.anchoredPosition = ap; }
    }
}

/// <summary>Overrides the sizes a layout group reads for this object, or takes it out of layout.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    public bool ignoreLayout;
    public float minWidth { get; set; } = -1;
    public float minHeight { get; set; } = -1;
    public float preferredWidth { get; set; } = -1;
    public float preferredHeight { get; set; } = -1;
    public float flexibleWidth { get; set; } = -1;
    public float flexibleHeight { get; set; } = -1;
    public int layoutPriority { get; set; } = 1;
}

/// <summary>Base of layout groups: padding, child alignment, and the children that take part.</summary>
public abstract class LayoutGroup : Behaviour, ILayoutGroupController, ILayoutElement
{
    public RectOffset padding = new();
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    public RectTransform rectTransform => (RectTransform)transform;

    // Reused from call to call (layout runs every frame): one list for measuring, one for placing, since placing
    // measures the children, never this group.
    private readonly List<RectTransform> _measured = new(), _placed = new();

    /// <summary>Active rect-transform children not marked ignoreLayout, in order. The list is reused: each read refills it.</summary>
    protected List<RectTransform> rectChildren => Children(_measured);

    /// <summary>The children that take part, for placing them (a list of its own, refilled by each call).</summary>
    protected List<RectTransform> PlacedChildren() => Children(_placed);

    private List<RectTransform> Children(List<RectTransform> list)
    {
        list.Clear();
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i) is not RectTransform rt || !rt.gameObject.activeSelf) continue;
            var le = rt.gameObject.GetComponent<LayoutElement>();
            if (le is not null && le.isActiveAndEnabled && le.ignoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>0, 0.5 or 1 along an axis (x: left..right; y: top..bottom).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    void ILayoutGroupController.ApplyLayout() => SetLayout();
    protected abstract void SetLayout();
    /// <summary>Total size the group wants along an axis.</summary>
    protected abstract float Preferred(int axis);

    public virtual float minWidth => -1;
    public virtual float minHeight => -1;
    public virtual float preferredWidth => Preferred(0);
    public virtual float preferredHeight => Preferred(1);
    public virtual float flexibleWidth => -1;
    public virtual float flexibleHeight => -1;
    public virtual int layoutPriority => 0;

    /// <summary>Runs the layout now (it also runs every frame before UI events and drawing).</summary>
    public void SetLayoutHorizontal() => SetLayout();
    public void SetLayoutVertical() => SetLayout();
}

/// <summary>Lays children out in a row (horizontal) or a column (vertical).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>When on, the group sets the children's widths/heights to their preferred sizes (else they keep theirs).</summary>
    public bool childControlWidth, childControlHeight;
    /// <summary>When on, children share the spare room along that axis (and fill it across).</summary>
    public bool childForceExpandWidth, childForceExpandHeight;
    public bool reverseArrangement;

    protected abstract bool IsVertical { get; }

    private float ChildSize(RectTransform c, int axis, bool control) => control ? LayoutUtility.GetPreferredSize(c, axis) : c.rect.size[axis];

    protected override float Preferred(int axis)
    {
        var kids = rectChildren;
        int main = IsVertical ? 1 : 0;
        bool control = axis == 0 ? childControlWidth : childControlHeight;
        float pad = axis == 0 ? padding.horizontal : padding.vertical;
        if (axis == main)
        {
            float sum = 0;
            foreach (var k in kids) sum += ChildSize(k, axis, control);
            return pad + sum + spacing * Math.Max(0, kids.Count - 1);
        }
        float max = 0;
        foreach (var k in kids) max = MathF.Max(max, ChildSize(k, axis, control));
        return pad + max;
    }

    // The children's sizes along the main axis and their flexible shares, reused from frame to frame.
    private float[] _sizes = Array.Empty<float>(), _flex = Array.Empty<float>();

    protected override void SetLayout()
    {
        var kids = PlacedChildren();
        if (reverseArrangement) kids.Reverse();
        if (kids.Count == 0) return;
        var size = rectTransform.rect.size;
        int main = IsVertical ? 1 : 0, cross = 1 - main;
        // Along the main axis.
        {
            int axis = main;
            bool control = axis == 0 ? childControlWidth : childControlHeight;
            bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
            float startPad = axis == 0 ? padding.left : padding.top;
            float avail = size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
            int n = kids.Count;
            if (_sizes.Length < n) { _sizes = new float[n]; _flex = new float[n]; }
            var sizes = _sizes;
            float total = spacing * (n - 1);
            for (int i = 0; i < n; i++) total += sizes[i] = ChildSize(kids[i], axis, control);
            float extra = avail - total;
            float gap = spacing;
            if (extra > 0 && control)
            {
                var flex = _flex;
                float fsum = 0;
                for (int i = 0; i < n; i++) fsum += flex[i] = LayoutUtility.GetFlexibleSize(kids[i], axis);
                if (fsum > 0) for (int i = 0; i < n; i++) sizes[i] += extra * flex[i] / fsum;
                else if (expand) for (int i = 0; i < n; i++) sizes[i] += extra / n;
                total = spacing * (n - 1);
                for (int i = 0; i < n; i++) total += sizes[i];
                extra = avail - total;
            }
            else if (extra > 0 && expand && kids.Count > 0)
            {
                // Children keep their sizes but share the room: each sits centred in an equal slot.
                float slot = (avail - spacing * (kids.Count - 1)) / kids.Count;
                float pos = startPad;
                for (int i = 0; i < kids.Count; i++)
                {
                    LayoutUtility.SetInsetAndSize(kids[i], axis, pos + (slot - sizes[i]) / 2f, sizes[i]);
                    pos += slot + spacing;
                }
                goto Cross;
            }
            float p = startPad + MathF.Max(0, extra) * GetAlignmentOnAxis(axis);
            if (extra < 0) p = startPad + extra * GetAlignmentOnAxis(axis);
            for (int i = 0; i < kids.Count; i++)
            {
                LayoutUtility.SetInsetAndSize(kids[i], axis, p, sizes[i]);
                p += sizes[i] + gap;
            }
        }
    Cross:
        {
            int axis = cross;
            bool control = axis == 0 ? childControlWidth : childControlHeight;
            bool expand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
            float startPad = axis == 0 ? padding.left : padding.top;
            float avail = size[axis] - (axis == 0 ? padding.horizontal : padding.vertical);
            foreach (var k in kids)
            {
                float s = control ? (expand ? MathF.Max(avail, LayoutUtility.GetMinSize(k, axis)) : LayoutUtility.GetPreferredSize(k, axis)) : k.rect.size[axis];
                LayoutUtility.SetInsetAndSize(k, axis, startPad + (avail - s) * GetAlignmentOnAxis(axis), s);
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

/// <summary>Lays children out in cells of <see cref="cellSize"/>, row by row from the upper left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Corner { UpperLeft = 0, UpperRight = 1, LowerLeft = 2, LowerRight = 3 }
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Constraint { Flexible = 0, FixedColumnCount = 1, FixedRowCount = 2 }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Corner startCorner = Corner.UpperLeft;
    public Axis startAxis = Axis.Horizontal;
    public Constraint constraint = Constraint.Flexible;
    public int constraintCount = 2;

    private (int cols, int rows) Grid(int n)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case Constraint.FixedColumnCount: cols = Math.Max(1, constraintCount); rows = (n + cols - 1) / cols; break;
            case Constraint.FixedRowCount: rows = Math.Max(1, constraintCount); cols = (n + rows - 1) / rows; break;
            default:
            {
                float w = rectTransform.rect.width - padding.horizontal;
                cols = Math.Max(1, (int)MathF.Floor((w + spacing.x + 0.001f) / (cellSize.x + spacing.x)));
                rows = (n + cols - 1) / cols;
                break;
            }
        }
        return (Math.Min(cols, n), rows);
    }

    protected override float Preferred(int axis)
    {
        var (c, r) = Grid(rectChildren.Count);
        int k = axis == 0 ? c : r;
        return (axis == 0 ? padding.horizontal : padding.vertical) + k * cellSize[axis] + Math.Max(0, k - 1) * spacing[axis];
    }

    protected override void SetLayout()
    {
        var kids = PlacedChildren();
        var (cols, rows) = Grid(kids.Count);
        if (cols == 0) return;
        var size = rectTransform.rect.size;
        float usedW = cols * cellSize.x + (cols - 1) * spacing.x, usedH = rows * cellSize.y + (rows - 1) * spacing.y;
        float x0 = padding.left + (size.x - padding.horizontal - usedW) * GetAlignmentOnAxis(0);
        float y0 = padding.top + (size.y - padding.vertical - usedH) * GetAlignmentOnAxis(1);
        bool right = startCorner is Corner.UpperRight or Corner.LowerRight, lower = startCorner is Corner.LowerLeft or Corner.LowerRight;
        for (int i = 0; i < kids.Count; i++)
        {
            int cx, cy;
            if (startAxis == Axis.Horizontal) { cx = i % cols; cy = i / cols; } else { cy = i % rows; cx = i / rows; }
            if (right) cx = cols - 1 - cx;
            if (lower) cy = rows - 1 - cy;
            LayoutUtility.SetInsetAndSize(kids[i], 0, x0 + cx * (cellSize.x + spacing.x), cellSize.x);
            LayoutUtility.SetInsetAndSize(kids[i], 1, y0 + cy * (cellSize.y + spacing.y), cellSize.y);
        }
    }
}

/// <summary>Keeps the rect at an aspect ratio (width / height), driven by its width, its height or its parent.</summary>
public sealed class AspectRatioFitter : Behaviour, ILayoutSelfController
{
    public enum AspectMode { None = 0, WidthControlsHeight = 1, HeightControlsWidth = 2, FitInParent = 3, EnvelopeParent = 4 }
    public AspectMode aspectMode = AspectMode.None;
    public float aspectRatio = 1f;

    void ILayoutSelfController.ApplyLayout() => Apply();

    public void Apply()
    {
        if (aspectRatio <= 0 || transform is not RectTransform rt) return;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                SetIfChanged(rt, RectTransform.Axis.Vertical, rt.rect.width / aspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                SetIfChanged(rt, RectTransform.Axis.Horizontal, rt.rect.height * aspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                if (rt.parent is not RectTransform p) return;
                var ps = p.rect.size;
                if (ps.x <= 0 || ps.y <= 0) return;
                bool widthLimited = ps.x / ps.y < aspectRatio;
                if (aspectMode == AspectMode.EnvelopeParent) widthLimited = !widthLimited;
                var s = widthLimited ? new Vector2(ps.x, ps.x / aspectRatio) : new Vector2(ps.y * aspectRatio, ps.y);
                if (rt.anchorMin != Vector2.zero) rt.anchorMin = Vector2.zero;
                if (rt.anchorMax != Vector2.one) rt.anchorMax = Vector2.one;
                if (rt.anchoredPosition != Vector2.zero) rt.anchoredPosition = Vector2.zero;
                var sd = s - ps;
                if (rt.sizeDelta != sd) rt.sizeDelta = sd;
                break;
            }
        }
    }

    private static void SetIfChanged(RectTransform rt, RectTransform.Axis axis, float size)
    {
        if (MathF.Abs(rt.rect.size[(int)axis] - size) > 1e-4f) rt.SetSizeWithCurrentAnchors(axis, size);
    }
}

/// <summary>Sizes its rect to the preferred size of its content (a layout group or text on the same object).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }
    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    void ILayoutSelfController.ApplyLayout()
    {
        if (transform is not RectTransform rt) return;
        Fit(rt, 0, horizontalFit);
        Fit(rt, 1, verticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        float s = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        if (MathF.Abs(rt.rect.size[axis] - s) > 1e-4f) rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, s);
    }
}
