namespace Engine;

/// <summary>
/// Transform of a UI element. The anchored position is the truth; the local position follows from the parent's rect:
/// localPosition = parentRect.min + parentRect.size * (anchorMin + (anchorMax - anchorMin) * pivot) + anchoredPosition.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private float _z;

    /// <summary>Raised when the rect's size or anchors change (layout groups and fitters listen).</summary>
    public event Action<RectTransform>? RectChanged;

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(true); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(true); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(true); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(false); } }
    public Vector3 anchoredPosition3D { get => new(_anchoredPosition.x, _anchoredPosition.y, _z); set { _anchoredPosition = value; _z = value.z; Changed(false); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(true); } }

    private Rect ParentRect => parent_ is RectTransform p ? p.rect : new Rect(0, 0, 0, 0);

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var a = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
            return pr.position + pr.size * a;
        }
    }

    internal override Vector3 LocalPositionValue
    {
        get { var r = AnchorReference + _anchoredPosition; return new Vector3(r.x, r.y, _z); }
        set { _anchoredPosition = (Vector2)value - AnchorReference; _z = value.z; }
    }

    /// <summary>Size of the rectangle in local units.</summary>
    public Vector2 size
    {
        get
        {
            // A size follows the ancestors' up to the root: kept until any rect's size or any parent changes.
            long v = Volatile.Read(ref s_sizesVersion);
            if (_sizeVersion == v) return _size;
            var ps = ParentRect.size;
            _size = ps * (_anchorMax - _anchorMin) + _sizeDelta;
            _sizeVersion = v;
            return _size;
        }
    }

    private Vector2 _size;
    private long _sizeVersion = -1;
    private static long s_sizesVersion;

    /// <summary>Drops every kept size (a rect's size, anchors or pivot changed, or a transform's parent).</summary>
    internal static void SizesChanged() => Interlocked.Increment(ref s_sizesVersion);

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect { get { var s = size; return new Rect(-_pivot.x * s.x, -_pivot.y * s.y, s.x, s.y); } }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set { var d = value - offsetMin; _sizeDelta -= d; _anchoredPosition += Vector2.Scale(d, Vector2.one - _pivot); Changed(true); }
    }
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set { var d = value - offsetMax; _sizeDelta += d; _anchoredPosition += Vector2.Scale(d, _pivot); Changed(true); }
    }

    public enum Axis { Horizontal, Vertical }

    public void SetSizeWithCurrentAnchors(Axis axis, float s)
    {
        var ps = ParentRect.size;
        var sd = _sizeDelta;
        int i = (int)axis;
        sd[i] = s - ps[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = sd;
    }

    /// <summary>Fills 4 corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        corners[1] = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        corners[2] = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        corners[3] = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
    }

    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    private void Changed(bool sizeMayChange)
    {
        if (sizeMayChange) SizesChanged();
        MarkDirty();
        if (sizeMayChange) NotifyRectChanged();
    }

    private void NotifyRectChanged()
    {
        RectChanged?.Invoke(this);
        foreach (var c in children) if (c is RectTransform rc && (rc._anchorMin != rc._anchorMax)) rc.NotifyRectChanged();
    }

    internal override void CopyTo(Component clone)
    {
        var t = (RectTransform)clone;
        t._anchorMin = _anchorMin; t._anchorMax = _anchorMax; t._pivot = _pivot;
        t._anchoredPosition = _anchoredPosition; t._sizeDelta = _sizeDelta; t._z = _z;
        SizesChanged();
        t.localEuler = localEuler; t.localScl = localScl;
        t.MarkDirty();
    }
}

