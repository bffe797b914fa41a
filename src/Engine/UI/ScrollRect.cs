/*
 * Moves a content rectangle in response to drags and wheel steps, then keeps it moving or springs
 * it back once the pointer lets go. The pointer handlers compute a target position and pass it to
 * SetContentAnchoredPosition, while LateUpdate applies spring and inertia, samples velocity during
 * a drag and raises onValueChanged. Both rest on m_ContentBounds and m_ViewBounds, which
 * UpdateBounds measures in the view's local space, so it has to run before CalculateOffset reads
 * them. The _prev fields hold the state last reported and serve both change detection and velocity
 * sampling.
 */
namespace Engine;

/// <summary>
/// Scrolls <see cref="content"/> inside <see cref="viewport"/> by dragging and the scroll wheel, with inertia after a
/// flick and edges that are elastic (spring back), clamped or unrestricted. Game classes derive from it and override
/// the drag callbacks (call the base to keep the scrolling).
/// Positions are in the viewport's local space (canvas pixels); the motion runs on unscaled time in LateUpdate.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ICanvasElement
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds-ish smoothing of the spring back from beyond an edge.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the velocity left after one second.</summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public SceneEvent<Vector2> onValueChanged = new();

    /// <summary>
    /// Pixels per second on each axis. LateUpdate samples it during a drag and spends it afterwards
    /// as inertia or as the spring's starting speed.
    /// </summary>
    private Vector2 _velocity;
    /// <summary>
    /// Pointer and content positions captured when the drag begins; OnDrag works from this pair,
    /// not from the previous event.
    /// </summary>
    protected Vector2 m_PointerStartLocalCursor;
    protected Vector2 m_ContentStartPosition;
    protected Bounds m_ContentBounds, m_ViewBounds;
    protected bool m_Dragging;
    protected bool m_Scrolling;
    private Vector2 _prevPosition;
    private Bounds _prevContentBounds, _prevViewBounds;
    private bool _hasPrev;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }
    public RectTransform rectTransform => (RectTransform)transform;
    /// <summary>The rectangle content is shown in: the viewport, else this object's own rect.</summary>
    protected RectTransform viewRect => viewport is not null && !viewport.IsDestroyed ? viewport : rectTransform;
    public bool IsDragging => m_Dragging;

    public bool IsActive() => isActiveAndEnabled && content is not null && !content.IsDestroyed;

    protected override void OnEnable()
    {
        Runtime.Current.Service<UISystem>().RegisterForRebuild(this);
    }

    protected override void OnDisable()
    {
        // Clears the drag as well, so OnDrag ignores the rest of a gesture that was under way
        // until a new OnBeginDrag.
        m_Dragging = false;
        m_Scrolling = false;
        _velocity = Vector2.zero;
    }

    public virtual void Rebuild(CanvasUpdate executing)
    {
        if (executing == CanvasUpdate.PostLayout)
        {
            UpdateBounds();
            // Takes the freshly laid out state as the baseline, so the next LateUpdate does not
            // report the layout change itself as a scroll.
            UpdatePrevData();
        }
    }

    public void StopMovement() => _velocity = Vector2.zero;

    // ---------------------------------------------------------------- pointer
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // A press halts coasting content at once, before it is known whether a drag will follow.
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        UpdateBounds();
        m_PointerStartLocalCursor = Vector2.zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera ?? EventCameraFor(), out m_PointerStartLocalCursor);
        m_ContentStartPosition = content!.anchoredPosition;
        m_Dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity is left alone here, so LateUpdate carries the flick on from the next frame.
        m_Dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!m_Dragging || eventData.button != PointerEventData.InputButton.Left || !IsActive()) return;
        // If the pointer cannot be mapped onto the view's plane, the content stays where the last
        // event put it.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera ?? EventCameraFor(), out var local)) return;
        UpdateBounds();
        var pointerDelta = local - m_PointerStartLocalCursor;
        var position = m_ContentStartPosition + pointerDelta;
        // The bounds describe the content where it is now, so the offset is asked for the step
        // from there to the target, not for the whole drag distance.
        var offset = CalculateOffset(position - content!.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            // Position already sits at the edge; subtracting the rubber amount lets it stretch
            // past by a shrinking share. With a view 200 wide and a pull 100 too far, offset is
            // -100, RubberDelta gives about -43, and the content shows 43 pixels beyond the edge.
            // The stretch stays below the view size however far the pointer goes.
            if (offset.x != 0) position.x -= RubberDelta(offset.x, m_ViewBounds.size.x);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, m_ViewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!IsActive()) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // Wheel up is positive; content moves up the view.
        delta.y *= -1;
        // With one axis enabled, the stronger wheel component drives it, so a sideways wheel also
        // scrolls a vertical list.
        if (vertical && !horizontal) { if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x; delta.x = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y; delta.y = 0; }
        if (data.IsScrolling()) m_Scrolling = true;
        var position = content!.anchoredPosition + delta * scrollSensitivity;
        // Elastic content may overshoot here; LateUpdate springs it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    private Camera? EventCameraFor() => GetComponentInParent<Canvas>()?.rootCanvas.EventCamera;

    // ---------------------------------------------------------------- motion
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content is null) return;
        // A disabled axis keeps its current coordinate, so callers may pass a full position
        // without checking the flags.
        if (!horizontal) position.x = content.anchoredPosition.x;
        if (!vertical) position.y = content.anchoredPosition.y;
        if (position != content.anchoredPosition)
        {
            content.anchoredPosition = position;
            // Later CalculateOffset calls measure from these bounds, so they must follow the move.
            UpdateBounds();
        }
    }

    protected override void LateUpdate()
    {
        if (!IsActive()) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // During a drag the pointer owns the position, so neither spring nor inertia may run.
        if (dt > 0 && !m_Dragging && (offset != Vector2.zero || _velocity != Vector2.zero))
        {
            var position = content!.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0)
                {
                    float speed = _velocity[axis];
                    // A wheel step in this frame makes the spring three times softer, so it fights
                    // the wheel less.
                    float smooth = m_Scrolling ? elasticity * 3f : elasticity;
                    // The target is the current coordinate plus the offset, which is the edge.
                    // Speed goes in by reference, so a flick runs smoothly into the spring.
                    position[axis] = Mathf.SmoothDamp(content.anchoredPosition[axis], content.anchoredPosition[axis] + offset[axis], ref speed, smooth, float.PositiveInfinity, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    _velocity[axis] = speed;
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the decay independent of frame rate. At 0.135,
                    // a speed of 1000 drops to about 819 after 0.1 seconds. Below 1 pixel per
                    // second it is cut to zero so the motion ends.
                    float v = _velocity[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    _velocity[axis] = v;
                    position[axis] += v * dt;
                }
                else _velocity[axis] = 0;
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }
        if (m_Dragging && inertia && dt > 0)
        {
            // Needs _prevPosition from before this frame's update below. Moving 10 pixels in 0.02
            // seconds gives 500, and the blend of 0.2 lifts a resting velocity to 100. Holding the
            // pointer still pulls it back towards zero, so a late release does not fling the
            // content.
            var newVelocity = (content!.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10);
        }
        if (!_hasPrev || m_ViewBounds.center != _prevViewBounds.center || m_ViewBounds.size != _prevViewBounds.size
            || m_ContentBounds.center != _prevContentBounds.center || m_ContentBounds.size != _prevContentBounds.size || content!.anchoredPosition != _prevPosition)
        {
            onValueChanged.Invoke(normalizedPosition);
            // Recorded after the listeners run, so a scroll they make through normalizedPosition
            // joins the baseline.
            UpdatePrevData();
        }
        m_Scrolling = false;
    }

    protected void UpdatePrevData()
    {
        _prevPosition = content is null ? Vector2.zero : content.anchoredPosition;
        _prevViewBounds = m_ViewBounds;
        _prevContentBounds = m_ContentBounds;
        _hasPrev = true;
    }

    private static float RubberDelta(float overStretching, float viewSize)
        => (1 - 1 / (MathF.Abs(overStretching) * 0.55f / MathF.Max(1e-3f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>How far the content must move (after moving by <paramref name="delta"/>) to come back inside its edges.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        // Works on copies, so a trial move leaves the fields untouched. For a view from 0 to 100
        // and content from 0 to 300, a delta of 20 leaves a gap of 20 on the left and returns -20.
        // Gaps up to 0.001 are ignored.
        Vector2 min = m_ContentBounds.min, max = m_ContentBounds.max;
        if (horizontal)
        {
            min.x += delta.x; max.x += delta.x;
            float vmin = m_ViewBounds.min.x, vmax = m_ViewBounds.max.x;
            if (min.x > vmin + 0.001f) offset.x = vmin - min.x;
            else if (max.x < vmax - 0.001f) offset.x = vmax - max.x;
        }
        if (vertical)
        {
            min.y += delta.y; max.y += delta.y;
            float vmin = m_ViewBounds.min.y, vmax = m_ViewBounds.max.y;
            if (max.y < vmax - 0.001f) offset.y = vmax - max.y;
            else if (min.y > vmin + 0.001f) offset.y = vmin - min.y;
        }
        return offset;
    }

    /// <summary>Content and view rectangles in the view's local space; content smaller than the view counts as view-sized.</summary>
    protected void UpdateBounds()
    {
        var vr = viewRect.rect;
        m_ViewBounds = new Bounds(new Vector3(vr.center.x, vr.center.y), new Vector3(vr.width, vr.height));
        if (content is null || content.IsDestroyed) { m_ContentBounds = default; return; }
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        // Going through world corners accounts for scale and rotation between content and view.
        var b = new Bounds(viewRect.InverseTransformPoint(corners[0]), Vector3.zero);
        for (int i = 1; i < 4; i++) b.Encapsulate(viewRect.InverseTransformPoint(corners[i]));
        b.center = new Vector3(b.center.x, b.center.y, 0); b.extents = new Vector3(b.extents.x, b.extents.y, 0);
        var size = b.size; var pos = b.center;
        var pivot = content.pivot;
        var excess = m_ViewBounds.size - size;
        // Pads small content to the view's size, growing away from its pivot. Content 100 wide in
        // a view of 200 with pivot.x 0 has its centre moved by +50, so its left edge stays put and
        // the padding falls on the right.
        if (excess.x > 0) { pos.x -= excess.x * (pivot.x - 0.5f); size.x = m_ViewBounds.size.x; }
        if (excess.y > 0) { pos.y -= excess.y * (pivot.y - 0.5f); size.y = m_ViewBounds.size.y; }
        m_ContentBounds = new Bounds(pos, size);
    }

    // ---------------------------------------------------------------- normalized position
    /// <summary>0..1 per axis: 0 shows the left/bottom end of the content, 1 the right/top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalizedPosition(value, 0); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalizedPosition(value, 1); }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cs = m_ContentBounds.size[axis], vs = m_ViewBounds.size[axis];
        float cmin = m_ContentBounds.min[axis], vmin = m_ViewBounds.min[axis];
        // Nothing is hidden, so the ratio below would divide by about zero; the answer is one end
        // or the other.
        if (cs <= vs + 1e-4f) return vmin > cmin + 1e-4f ? 1 : 0;
        // Content 500 wide starting 150 left of a 200 wide view gives 150 / 300 = 0.5. The result
        // is not clamped, so an elastic overshoot reads below 0 or above 1.
        return (vmin - cmin) / (cs - vs);
    }

    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content is null) return;
        UpdateBounds();
        float hidden = m_ContentBounds.size[axis] - m_ViewBounds.size[axis];
        // Value 0 lines up the lower edges, and 1 shifts the content back by the whole hidden
        // length.
        float targetMin = m_ViewBounds.min[axis] - value * hidden;
        float move = targetMin - m_ContentBounds.min[axis];
        if (MathF.Abs(move) < 1e-4f) return;
        var ap = content.anchoredPosition;
        ap[axis] += move;
        // Written directly, so the horizontal and vertical switches do not block it.
        content.anchoredPosition = ap;
        // Leftover inertia would carry the content away from the position just set.
        _velocity[axis] = 0;
        UpdateBounds();
    }

    public Bounds contentBounds { get { UpdateBounds(); return m_ContentBounds; } }
    public Bounds viewBounds { get { UpdateBounds(); return m_ViewBounds; } }
}
