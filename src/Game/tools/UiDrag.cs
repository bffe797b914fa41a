/*
 * Lets a finger pick up a UI element, carry it and then drop it or send it home. UiDrag turns
 * pointer events into a goal, m_worldPos, and its Update moves the element towards that goal, so
 * input and movement run apart. A drag begin caches pose and parent, drag events refresh the goal,
 * and release either hands the element back to its parent or runs BackPosition. The flags
 * m_isDown, m_isDragging, m_dragValid and m_isBacking decide which step may run. UiDragTool
 * listens to a UiDrag on its own object and clamps the position in LateUpdate, after the follow
 * step.
 */
using Engine;

/// <summary>
/// The drag core of a tool on the UI canvas: lifts the element under a dragging parent at the drag begin, lets it trail
/// the finger on the canvas plane with a damping that tightens every frame, tests its trigger point against 2D
/// colliders (by-name hover, hover-out and drop messages) and at release leaves it where it was dropped or returns it.
/// </summary>
public class UiDrag : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
{
    public enum TriggerType { Point = 0, Circle = 1, Range = 2 }

    /// <summary>
    /// None and Immediately share the default branch of BackPosition, and both snap the element
    /// home. Leaving it at the drop point is chosen by releaseAutoBack being false, not by None.
    /// </summary>
    public enum DragBackEffect { None = 0, Immediately = 1, TweenPosition = 2, TweenScale = 3, ScaleDestroy = 4, FadeOutDestroy = 5, Destroy = 6 }

    /// <summary>A drag veto: true allows.</summary>
    public delegate bool DragValidCheck(PointerEventData? eventData);

    public RectTransform? dragTarget;
    public Camera? rayCastCamera;
    public int rayCastMask = 1;
    /// <summary>
    /// Half the z window of the overlap queries: 100 covers colliders from -100 to 100.
    /// </summary>
    public float raycastDepth = 100f;
    /// <summary>
    /// When true, the element's origin goes to the finger; otherwise it keeps the distance to the
    /// finger that was measured at the drag begin.
    /// </summary>
    public bool isDragOriginPoint;
    /// <summary>
    /// Counted in hundredths of a world unit, since OnDrag multiplies it by 0.01: (50, 0) shifts
    /// the goal by 0.5 to the right.
    /// </summary>
    public Vector2 dragOffset;
    public float dragOffsetZ;
    /// <summary>
    /// Factor on the scale cached at the drag begin, so 1.2 enlarges by a fifth. Zero switches the
    /// scale tweens off instead of shrinking the element to nothing.
    /// </summary>
    public float dragChangeScale = 1f;
    public float dragChangeRotate;
    public Transform? dragingParentNode;
    public string dragingParent = "Canvas";
    public bool dragOnPointerDown = true;
    public Transform? triggerPos;
    public TriggerType triggerType = TriggerType.Point;
    public float triggerRadius = 1f;
    /// <summary>
    /// Half sizes of the box, because TriggerHits doubles them: (1, 1) tests an area of 2 by 2.
    /// </summary>
    public Vector2 triggerRange = new(1f, 1f);
    public bool sendHoverEvent;
    public string onHoverMethodName = "OnHover";
    public string onHoverOutMethodName = "OnHoverOut";
    public string onDropMethodName = "OnDrop";
    public bool releaseAutoBack;
    public DragBackEffect backEffect = DragBackEffect.None;
    public float backDuring = 0.5f;
    public Ease tweenEase = Ease.Linear;

    public Action<UiDrag, PointerEventData>? OnPrevBeginDragAction;
    public Action<UiDrag, PointerEventData>? OnBeginDragAction;
    public Action<UiDrag, PointerEventData>? OnDragAction;
    public Action<UiDrag>? OnDragTargetMoveAction;
    /// <summary>
    /// The event is null when BackPosition raises this or when lost focus ended the drag, so
    /// handlers must not rely on it.
    /// </summary>
    public Action<UiDrag, PointerEventData?>? OnEndDragAction;
    public Action<UiDrag>? OnTweenStartAction;
    public Action<UiDrag>? OnTweenOverAction;
    public Action<UiDrag>? OnTweenOverActionOnce;
    public DragValidCheck? DragValidCheckEvent;
    public DragValidCheck? MoveValidCheckEvent;

    /// <summary>
    /// The m_cache values are the pose at the latest drag begin and the goal of a return; the
    /// m_default values are the pose from Awake and serve the SetDefault methods.
    /// </summary>
    public Vector3 m_cachePosition, m_cacheScale = Vector3.one, m_cacheRotation;
    public int m_cacheIndex;
    public Vector3 m_defaultPosition, m_defaultScale = Vector3.one, m_defaultRotation;
    public int m_defaultIndex;
    public float m_dragMoveDamp;
    public Vector3 m_worldPos;
    public Vector3 m_touchDownTargetOffset;
    public Transform? m_parent;
    /// <summary>
    /// m_isDown means a drag has begun, m_isDragging that a move was accepted and m_worldPos holds
    /// a goal for Update, and m_dragValid that the press passed its check.
    /// </summary>
    public bool m_isDown, m_isDragging, m_dragValid;
    public bool m_canDrag = true;
    /// <summary>
    /// True while a return runs; OnPointerDown and OnBeginDrag refuse new drags during that time.
    /// </summary>
    public bool m_isBacking;

    public Transform? prevParent => m_parent;
    public bool isDragging => m_isDragging && m_isDown;
    /// <summary>
    /// OnDrag writes this before it raises OnDragAction, so a handler may replace the goal there
    /// and Update will follow the new one until the next accepted move.
    /// </summary>
    public Vector3 dragTargetWorldPos { get => m_worldPos; set => m_worldPos = value; }

    public bool canDrag
    {
        get => m_canDrag;
        set
        {
            m_canDrag = value;
            // Clearing both flags stops the follow at once and also makes a later Release return
            // early, so whoever switches dragging off in mid-drag takes over the element's place
            // and parent.
            if (!value) { m_isDown = false; m_isDragging = false; }
        }
    }

    /// <summary>
    /// Add this to a wanted trigger position to get the matching element position: with the element
    /// at x = 5 and the trigger at x = 3 the offset is 2.
    /// </summary>
    public Vector3 orginToTriggerOffset => dragTarget != null && triggerPos != null ? dragTarget.position - triggerPos.position : Vector3.zero;

    protected override void Awake()
    {
        if (dragTarget == null) dragTarget = transform as RectTransform;
        if (dragTarget != null)
        {
            m_defaultScale = dragTarget.localScale;
            m_defaultRotation = dragTarget.localEulerAngles;
            m_defaultPosition = dragTarget.localPosition;
            m_defaultIndex = dragTarget.GetSiblingIndex();
            // A return asked for before any drag goes to the pose the element was created with.
            m_cachePosition = m_defaultPosition;
            m_cacheScale = m_defaultScale;
            m_cacheRotation = m_defaultRotation;
            m_cacheIndex = m_defaultIndex;
            m_parent = dragTarget.parent;
        }
        // Must come after the dragTarget fallback above, or the trigger point could stay null and
        // TriggerHits would find nothing.
        if (triggerPos == null) triggerPos = dragTarget;
        if (rayCastCamera == null) rayCastCamera = Camera.main;
        if (dragingParentNode == null && !string.IsNullOrEmpty(dragingParent))
        {
            var go = GameObject.Find(dragingParent);
            if (go != null) dragingParentNode = go.transform;
        }
    }

    protected override void OnEnable() { m_isDown = false; m_isDragging = false; }

    protected override void OnDisable() { m_isDown = false; m_isDragging = false; }

    public void SetDefaultPosition() { if (dragTarget != null) dragTarget.localPosition = m_defaultPosition; }
    public void SetDefaultRotation() { if (dragTarget != null) dragTarget.localEulerAngles = m_defaultRotation; }
    public void SetDefaultScale() { if (dragTarget != null) dragTarget.localScale = m_defaultScale; }
    public void SetDefaultIndex() { if (dragTarget != null) dragTarget.SetSiblingIndex(m_defaultIndex); }

    // ---------------------------------------------------------------- pointer handlers
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (m_isBacking || !dragOnPointerDown) return;
        if (DragValidCheckEvent != null && !DragValidCheckEvent(eventData))
        {
            // Remembered so that the drag begin event following this same press is refused as
            // well.
            m_dragValid = false;
            return;
        }
        m_dragValid = true;
        OnBeginDrag(eventData);
        // OnDrag sets a goal only while this flag is up. Raising it here lets the element start
        // towards the finger on the press, before any movement.
        eventData.dragging = true;
        OnDrag(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (m_isBacking) return;
        // Without drag on press, OnPointerDown returns before it can approve anything, so approval
        // falls to the check below.
        if (!dragOnPointerDown) m_dragValid = true;
        // The m_isDown test swallows the regular drag begin event after a press has already
        // started the drag; a second pass would cache the lifted pose as the home pose.
        if (!isActiveAndEnabled || m_isDown || !m_canDrag || !m_dragValid) return;
        if (DragValidCheckEvent != null && !DragValidCheckEvent(eventData)) return;
        if (dragTarget == null) return;

        // An entrance still running ends first; the tool then flies from its place back to the finger that caught it.
        var caught = dragTarget.position;
        EntranceMotion.Finish(dragTarget);
        // If the element was caught at x = 2 and its entrance ends at x = 5, this is -3. Added to
        // the grab offset below, it makes the element settle at the finger as it was when caught.
        var caughtOffset = caught - dragTarget.position;
        // Runs before the pose is cached, so a handler that moves the element here also changes
        // where it will return to.
        OnPrevBeginDragAction?.Invoke(this, eventData);
        m_isDown = true;
        m_dragMoveDamp = 0.3f;
        dragTarget.KillTweens();

        // These are local to the old parent and must be read before the tweens, the z shift and
        // the reparenting below alter them.
        m_cachePosition = dragTarget.localPosition;
        m_cacheScale = dragTarget.localScale;
        m_cacheRotation = dragTarget.localEulerAngles;
        m_cacheIndex = dragTarget.GetSiblingIndex();

        if (dragChangeScale != 0) dragTarget.TweenScale(m_cacheScale * dragChangeScale, 0.4f);
        if (dragChangeRotate != 0) dragTarget.TweenLocalRotate(m_cacheRotation + new Vector3(0, 0, dragChangeRotate), 0.4f);

        dragTarget.position += new Vector3(0, 0, dragOffsetZ);
        // Measured after the z shift because FingerPoint projects onto the element's own plane;
        // both points then lie at the lifted depth.
        m_touchDownTargetOffset = dragTarget.position + caughtOffset - FingerPoint(eventData);

        m_parent = dragTarget.parent;
        if (dragingParentNode != null)
        {
            // Keeps the world position, and becoming the last sibling draws the element over its
            // new neighbours.
            dragTarget.SetParent(dragingParentNode, true);
            dragTarget.SetAsLastSibling();
        }
        OnBeginDragAction?.Invoke(this, eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !m_canDrag || !m_isDown || dragTarget == null) return;
        if (dragingParentNode != null)
        {
            if (dragTarget.parent != dragingParentNode) dragTarget.SetParent(dragingParentNode, true);
        }
        else if (!string.IsNullOrEmpty(dragingParent) && (dragTarget.parent == null || dragTarget.parent.name != dragingParent))
        {
            var go = GameObject.Find(dragingParent);
            if (go != null) dragTarget.SetParent(go.transform, true);
        }
        if (!eventData.dragging)
        {
            OnDragAction?.Invoke(this, eventData);
            return;
        }
        // A refused move keeps the previous goal, so the element goes on settling at the last
        // accepted point.
        if (MoveValidCheckEvent != null && !MoveValidCheckEvent(eventData)) return;
        m_isDragging = true;
        m_worldPos = FingerPoint(eventData);
        if (!isDragOriginPoint) m_worldPos += m_touchDownTargetOffset;
        m_worldPos += new Vector3(dragOffset.x, dragOffset.y, 0) * 0.01f;
        if (sendHoverEvent) HoverTest();
        OnDragAction?.Invoke(this, eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData) => Release(eventData);

    /// <summary>
    /// A drag can end with both a drag end and a pointer up. The first to arrive clears m_isDown,
    /// and Release ignores the second.
    /// </summary>
    public virtual void OnPointerUp(PointerEventData eventData) => Release(eventData);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        // A pointer up may never arrive once focus is gone, so the drag is released here without
        // an event.
        if (!hasFocus && m_canDrag && m_isDragging) Release(null);
    }

    // ---------------------------------------------------------------- follow
    protected override void Update()
    {
        if (!m_canDrag || !m_isDragging || dragTarget == null) return;
        // Starts at 0.3 and gains 0.01 per frame, so the element glides at first and sits on the
        // goal after about 70 frames.
        if (m_dragMoveDamp < 1) m_dragMoveDamp += 0.01f;
        dragTarget.position = Vector3.Lerp(dragTarget.position, m_worldPos, m_dragMoveDamp);
        var p = dragTarget.position;
        // Once the element is within 0.001 of the goal in x and y the event stops, even though the
        // finger is still down.
        if (new Vector2(p.x - m_worldPos.x, p.y - m_worldPos.y).magnitude > 0.001f) OnDragTargetMoveAction?.Invoke(this);
    }

    // ---------------------------------------------------------------- hover and drop
    private Vector3 FingerPoint(PointerEventData e)
    {
        if (dragTarget == null) return Vector3.zero;
        RectTransformUtility.ScreenPointToWorldPointInRectangle(dragTarget, e.position, rayCastCamera, out var w);
        return w;
    }

    /// <summary>The colliders around the trigger point, in the physics queries' order.</summary>
    public Collider2D[] TriggerHits()
    {
        if (triggerPos == null) return Array.Empty<Collider2D>();
        var p = triggerPos.position;
        var at = new Vector2(p.x, p.y);
        return triggerType switch
        {
            TriggerType.Point => Physics2D.OverlapPointAll(at, rayCastMask, -raycastDepth, raycastDepth),
            TriggerType.Circle => Physics2D.OverlapCircleAll(at, triggerRadius, rayCastMask, -raycastDepth, raycastDepth),
            TriggerType.Range => Physics2D.OverlapBoxAll(at, triggerRange * 2f, triggerPos.eulerAngles.z, rayCastMask, -raycastDepth, raycastDepth),
            _ => Array.Empty<Collider2D>(),
        };
    }

    private void HoverTest()
    {
        var hits = TriggerHits();
        // Tests where the trigger point is now, which trails the finger. The hover-out message
        // goes to this object and repeats on each accepted move that hits nothing.
        if (hits.Length == 0)
        {
            gameObject.SendMessage(onHoverOutMethodName, SendMessageOptions.DontRequireReceiver);
            return;
        }
        var dragged = dragTarget != null ? dragTarget.gameObject : gameObject;
        foreach (var h in hits)
            if (h != null && h.gameObject != gameObject) h.gameObject.SendMessage(onHoverMethodName, dragged, SendMessageOptions.DontRequireReceiver);
        // The same method name carries two argument types: the colliders' objects get the dragged
        // GameObject, this object gets the whole Collider2D array.
        gameObject.SendMessage(onHoverMethodName, hits, SendMessageOptions.DontRequireReceiver);
    }

    private void Release(PointerEventData? eventData)
    {
        if (!isActiveAndEnabled || !m_canDrag || !m_isDown || dragTarget == null) return;
        // State is cleared before any message goes out, so a receiver already sees the drag as
        // ended.
        m_dragValid = false;
        m_isDown = false;
        m_isDragging = false;
        dragTarget.KillTweens();
        if (dragChangeScale != 0) dragTarget.TweenScale(m_cacheScale, 0.25f);
        if (dragChangeRotate != 0) dragTarget.TweenLocalRotate(m_cacheRotation, 0.25f);

        if (sendHoverEvent)
        {
            var hits = TriggerHits();
            if (hits.Length > 0)
            {
                foreach (var h in hits)
                    if (h != null && h.gameObject != gameObject) h.gameObject.SendMessage(onDropMethodName, dragTarget.gameObject, SendMessageOptions.DontRequireReceiver);
                gameObject.SendMessage(onDropMethodName, hits, SendMessageOptions.DontRequireReceiver);
                // A receiver that took the drop switched the dragging off to move the tool itself: no return.
                if (!m_canDrag) return;
            }
        }

        if (!releaseAutoBack)
        {
            // Undoes the lift in z while x and y stay at the drop point; reparenting then keeps
            // that world position and restores the old sibling place.
            dragTarget.position -= new Vector3(0, 0, dragOffsetZ);
            if (m_parent != null)
            {
                dragTarget.SetParent(m_parent, true);
                dragTarget.SetSiblingIndex(m_cacheIndex);
            }
            OnEndDragAction?.Invoke(this, eventData);
        }
        else
        {
            m_isBacking = true;
            BackPosition(backEffect, backDuring);
        }
    }

    // ---------------------------------------------------------------- return
    public void BackPosition() => BackPosition(backEffect, backDuring);

    public void BackPosition(DragBackEffect effect, float during)
    {
        m_isBacking = true;
        m_isDown = false;
        m_isDragging = false;
        OnTweenStartAction?.Invoke(this);
        OnEndDragAction?.Invoke(this, null);
        var t = dragTarget;
        if (t == null) { m_isBacking = false; return; }
        // Also ends the scale and rotation tweens that Release has just started, so they don't
        // compete with the chosen effect.
        t.KillTweens();
        switch (effect)
        {
            case DragBackEffect.TweenPosition:
                // The cached pose is local to the old parent, so the parent has to be restored
                // before any cached value is applied.
                Reparent(t);
                t.TweenLocalRotate(m_cacheRotation, during).SetEase(tweenEase);
                t.TweenScale(m_cacheScale, during).SetEase(tweenEase);
                t.TweenLocalMove(m_cachePosition, during).SetEase(tweenEase).OnComplete(() =>
                {
                    // Set at the end of the flight, so an element just reparented as last sibling
                    // stays in front of its neighbours on the way.
                    t.SetSiblingIndex(m_cacheIndex);
                    Finish();
                    // Cleared after Finish, so a drag can't begin from inside the completion
                    // callbacks.
                    m_isBacking = false;
                });
                break;
            case DragBackEffect.TweenScale:
                Reparent(t);
                t.localPosition = m_cachePosition;
                t.localEulerAngles = m_cacheRotation;
                t.localScale = Vector3.zero;
                t.TweenScale(m_cacheScale, during).SetEase(tweenEase).OnComplete(() =>
                {
                    t.SetSiblingIndex(m_cacheIndex);
                    Finish();
                    m_isBacking = false;
                });
                break;
            case DragBackEffect.ScaleDestroy:
                t.TweenScale(Vector3.zero, during).SetEase(tweenEase).OnComplete(() =>
                {
                    Finish();
                    Destroy(t.gameObject);
                });
                break;
            case DragBackEffect.FadeOutDestroy:
                var group = t.gameObject.GetComponent<CanvasGroup>() ?? t.gameObject.AddComponent<CanvasGroup>();
                // The fading element stops taking pointer input at once, not when it is finally
                // destroyed.
                group.blocksRaycasts = false;
                group.TweenFade(0f, during).SetEase(tweenEase).OnComplete(() =>
                {
                    Finish();
                    Destroy(t.gameObject);
                });
                break;
            case DragBackEffect.Destroy:
                // Listeners are told before the object is destroyed, so they can still read it.
                Finish();
                Destroy(t.gameObject);
                break;
            default: // None, Immediately
                Reparent(t);
                t.localPosition = m_cachePosition;
                t.localScale = m_cacheScale;
                t.localEulerAngles = m_cacheRotation;
                t.SetSiblingIndex(m_cacheIndex);
                Finish();
                m_isBacking = false;
                break;
        }
    }

    private void Reparent(Transform t)
    {
        if (m_parent != null && t.parent != m_parent) t.SetParent(m_parent, true);
    }

    private void Finish()
    {
        OnTweenOverAction?.Invoke(this);
        var once = OnTweenOverActionOnce;
        // Emptied before the call, so a callback may register the next one-time callback without
        // it being wiped.
        OnTweenOverActionOnce = null;
        once?.Invoke(this);
    }
}

/// <summary>Keeps a dragged UI tool inside the bounds of a zone collider while it is dragged.</summary>
public class UiDragTool : Behaviour
{
    public UiDrag? ug;
    public CollisionTriggerTool? cl;
    public Collider2D? Dragzone;
    public Vector3 boundpos;
    public bool isdragging;

    protected override void Awake()
    {
        // The zone collider is off outside drags; the first move event switches it on and the end
        // event off again.
        if (Dragzone != null) Dragzone.enabled = false;
        ug = GetComponent<UiDrag>();
        cl = GetComponent<CollisionTriggerTool>();
        if (ug == null) return;
        ug.OnDragTargetMoveAction += _ =>
        {
            isdragging = true;
            if (Dragzone != null) Dragzone.enabled = true;
        };
        ug.OnEndDragAction += (_, _) =>
        {
            isdragging = false;
            if (Dragzone != null) Dragzone.enabled = false;
        };
    }

    protected override void LateUpdate()
    {
        if (!isdragging || ug == null || ug.dragTarget == null || Dragzone == null) return;
        var b = Dragzone.bounds;
        var p = ug.dragTarget.position;
        // With a zone from -3 to 3, an element at x = 4 is set to 3 and keeps its z. The goal in
        // UiDrag is not clamped, so this repeats each frame while the finger is outside.
        if (p.x < b.min.x || p.x > b.max.x || p.y < b.min.y || p.y > b.max.y)
            transform.position = new Vector3(Math.Clamp(p.x, b.min.x, b.max.x), Math.Clamp(p.y, b.min.y, b.max.y), p.z);
    }
}
