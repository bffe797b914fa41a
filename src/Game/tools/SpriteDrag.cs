/*
 * Moves a world sprite with the pointer and reports what lies under its trigger point. Update
 * polls the input: TryPress arms m_isDown, DragFrame runs while the button is held and calls Begin
 * on its first pass, and Release ends the drag and may hand over to BackPosition. Begin caches the
 * target's pose and shifts its renderers, and the return paths put both back, so the two sides
 * have to stay paired. Start must have run first, since it fills in the target, trigger, camera
 * and sorting layer the other methods work with. The subclass changes behaviour only through the
 * Legacy flag, which the base class tests in its branches.
 */
using Engine;

/// <summary>
/// Drags a world sprite with one finger: polls the primary pointer every frame, starts only when the press lands on its
/// own collider, follows the finger with a damping that tightens every frame, reports hover, hover-out and drop at its
/// trigger point by by-name messages and at release stays where it was dropped or returns by a back effect.
/// </summary>
public class SpriteDrag : Behaviour
{
    public enum TriggerType { Point = 0, Circle = 1, Range = 2 }

    /// <summary>
    /// None and Immediately share one branch and both snap back without a tween. The two Tween
    /// effects switch the component off until they finish, and the last three end by destroying the
    /// target's object.
    /// </summary>
    public enum DragBackEffect { None = 0, Immediately = 1, TweenPosition = 2, TweenScale = 3, ScaleDestroy = 4, FadeOutDestroy = 5, Destroy = 6 }

    /// <summary>A drag veto: true allows.</summary>
    public delegate bool DragValidCheck();

    public Transform? dragTarget;
    public Camera? rayCastCamera;
    public int dragRayCastMask = Physics2D.AllLayers;
    public int dropRayCastMask = Physics2D.AllLayers;
    public bool dragCheckUi = true;
    public bool dragIgnoreTop = true;
    /// <summary>
    /// When true, only the first collider of a query is considered for a message; if that one is
    /// the own object, no other object gets any.
    /// </summary>
    public bool dropIgnoreBottom = true;
    /// <summary>
    /// When true, the target heads for the finger plus dragOffset; otherwise dragOffset is ignored
    /// and the distance at which the sprite was caught is kept.
    /// </summary>
    public bool isDragOriginPoint;
    public Vector2 dragOffset;
    public float dragOffsetZ;
    public float dragChangeScale = 1f;
    public float dragChangeRotate;
    public string dragSortLayerName = "";
    public int dragChangeOrder;
    public Transform? triggerPos;
    public TriggerType triggerType = TriggerType.Point;
    public float triggerRadius = 0.5f;
    /// <summary>
    /// Half extents: TriggerHits doubles them, so (0.5, 0.5) queries a box of 1 by 1 unit.
    /// </summary>
    public Vector2 triggerRange = new(0.5f, 0.5f);
    public bool sendHoverEvent;
    public string onHoverMethodName = "OnHover";
    public string onHoverOutMethodName = "OnHoverOut";
    public string onDropMethodName = "OnDrop";
    public bool releaseAutoBack;
    public DragBackEffect backEffect = DragBackEffect.None;
    public float backDuring = 0.5f;
    public Ease tweenEase = Ease.Linear;
    public bool moveEnable = true;
    public SpriteRenderer? spriteRender;

    /// <summary>
    /// Raised before the pose is cached, so a handler that moves the target here also changes the
    /// place it returns to.
    /// </summary>
    public Action<SpriteDrag>? OnPrevBeginDragAction;
    public Action<SpriteDrag>? OnBeginDragAction;
    public Action<SpriteDrag>? OnDragAction;
    public Action<SpriteDrag>? OnEndDragAction;
    public Action<SpriteDrag>? OnTweenStartAction;
    public Action<SpriteDrag>? OnTweenBackAction;
    public Action<SpriteDrag>? OnTweenBackActionOnce;
    /// <summary>
    /// With several subscribers the last one's answer decides, as for every delegate that returns a
    /// value.
    /// </summary>
    public DragValidCheck? DragValidCheckEvent;

    /// <summary>
    /// Share of the remaining way covered per frame: Begin sets 0.3, and DragFrame adds 0.01 a
    /// frame until it reaches about 1.
    /// </summary>
    private float m_damp;
    /// <summary>
    /// The pose a return goes to, taken anew by each Begin; the default pose below is read once in
    /// Start and serves only the SetDefault methods.
    /// </summary>
    private Vector3 m_cachePosition, m_cacheScale = Vector3.one, m_cacheRotation;
    private Vector3 m_defaultPosition, m_defaultScale = Vector3.one, m_defaultRotation;
    private Vector3 m_offset, m_screenPosition, m_goal, m_pressPosition;
    private float m_pressTime;
    private bool m_isDown, m_isDragging, m_canDrag = true, m_isPaused, m_touchEnable = true;
    // Set while a tweened return holds the component off; cleared by SwitchOff, so the return's end leaves it off.
    private bool m_offForReturn;
    private string m_sortLayer = "";

    /// <summary>The older twin without pause and switches: a few rules differ (see <see cref="SpriteDragNew"/>).</summary>
    protected virtual bool Legacy => false;

    public float mouseDownTime => m_pressTime;
    public Vector3 mousePressPosition => m_pressPosition;
    /// <summary>
    /// Needs both flags, so after ResumeDragState it stays false until the sprite is pressed again.
    /// </summary>
    public bool isDragging => m_isDragging && m_isDown;
    public bool canDrag
    {
        get => m_canDrag;
        set
        {
            m_canDrag = value;
            // Drops the press and drag directly instead of through Release, so no end event or
            // drop message is sent and no pose is restored.
            if (!value) { m_isDown = false; m_isDragging = false; }
        }
    }
    public bool touchEnable { get => m_touchEnable; set => m_touchEnable = value; }
    public bool isPaused => m_isPaused;
    /// <summary>
    /// Add this to a place wanted for the trigger point to get the position the target must take.
    /// </summary>
    public Vector3 orginToTriggerOffset => dragTarget != null && triggerPos != null ? dragTarget.position - triggerPos.position : Vector3.zero;
    /// <summary>
    /// Setting this redirects the next return, but the next Begin overwrites it.
    /// </summary>
    public Vector3 cachePosition { get => m_cachePosition; set => m_cachePosition = value; }
    public Vector3 cacheScale { get => m_cacheScale; set => m_cacheScale = value; }

    protected override void OnEnable() { m_isDown = false; m_isDragging = false; }
    protected override void OnDisable() { m_isDown = false; m_isDragging = false; }

    protected override void Start()
    {
        if (dragTarget == null) dragTarget = transform;
        if (triggerPos == null) triggerPos = dragTarget;
        if (rayCastCamera == null) rayCastCamera = Camera.main;
        m_defaultScale = dragTarget.localScale;
        m_defaultRotation = dragTarget.localEulerAngles;
        m_defaultPosition = dragTarget.position;
        m_cachePosition = m_defaultPosition;
        m_cacheScale = m_defaultScale;
        m_cacheRotation = m_defaultRotation;
        spriteRender = dragTarget.GetComponentInChildren<SpriteRenderer>(true);
        // One layer name, from the first renderer found, stands for the whole target when
        // RestoreRenderers runs.
        m_sortLayer = spriteRender != null ? spriteRender.sortingLayerName : "Default";
        if (string.IsNullOrEmpty(dragSortLayerName)) dragSortLayerName = m_sortLayer;
    }

    /// <summary>
    /// These three put back the pose from Start, whatever later drags have cached: the position is
    /// in world space, rotation and scale are local.
    /// </summary>
    public void SetDefaultPosition() { if (dragTarget != null) dragTarget.position = m_defaultPosition; }
    public void SetDefaultRotation() { if (dragTarget != null) dragTarget.localEulerAngles = m_defaultRotation; }
    public void SetDefaultScale() { if (dragTarget != null) dragTarget.localScale = m_defaultScale; }

    // ---------------------------------------------------------------- polling
    protected override void Update()
    {
        // With two or more touches the whole frame is skipped: a running drag stands still and
        // keeps its state.
        if (!m_touchEnable || Input.touchCount >= 2 || dragTarget == null) return;
        if (Input.GetMouseButtonDown(0) && !m_isDown)
        {
            // The press frame only arms the drag. If the button is up again before a held frame is
            // seen, Release just clears m_isDown and no drag event is raised.
            TryPress();
            return;
        }
        if (!m_isDown) return;
        if (Legacy && Input.GetMouseButtonDown(0)) return;
        if (Input.GetMouseButton(0)) DragFrame();
        else if (Input.GetMouseButtonUp(0)) Release();
    }

    private void TryPress()
    {
        if (dragCheckUi && InputUtil.CheckMouseOnUI()) return;
        if (Legacy && InputUtil.isOnUI) return;
        var w = ScreenToWorld(new Vector3(Input.mousePosition.x, Input.mousePosition.y, 0));
        var hits = Physics2D.OverlapPointAll(new Vector2(w.x, w.y), dragRayCastMask);
        foreach (var h in hits)
        {
            if (h != null && h.gameObject == gameObject)
            {
                m_isDown = true;
                m_pressTime = Time.realtimeSinceStartup;
                m_pressPosition = new Vector3(Input.mousePosition.x, Input.mousePosition.y, 0);
                return;
            }
            // Reached when this hit was not the own object. With hits A then own, the flag makes
            // the press fail at A; without it the loop goes on and finds the own collider.
            if (dragIgnoreTop) return;
        }
    }

    private void Begin()
    {
        if (m_isPaused || !enabled || !m_isDown || dragTarget == null) return;
        // A veto leaves m_isDown set, so DragFrame asks again on each held frame until the check
        // allows it or the button is released.
        if (DragValidCheckEvent != null && !DragValidCheckEvent())
        {
            m_canDrag = false;
            return;
        }
        // An entrance still running ends first; the object then flies from its place back to the finger that caught it.
        var caught = dragTarget.position;
        EntranceMotion.Finish(dragTarget);
        // If the entrance ends at x 5 but the sprite was caught at x 3, this is -2; with the
        // finger at 3, m_offset below becomes 5 - 2 - 3 = 0 and the sprite flies back to the
        // finger.
        var caughtOffset = caught - dragTarget.position;
        OnPrevBeginDragAction?.Invoke(this);
        m_damp = 0.3f;
        m_isDragging = true;
        m_canDrag = true;
        // Tweens still running must stop before the pose is read, or they would go on writing
        // against the drag.
        dragTarget.KillTweens();
        // Read before dragOffsetZ is added, so a return also brings back the old depth.
        m_cachePosition = dragTarget.position;
        m_cacheScale = dragTarget.localScale;
        m_cacheRotation = dragTarget.localEulerAngles;
        // A factor of 0 means no scale change, as for the UI drag; it never shrinks the sprite to nothing.
        if (dragChangeScale != 1 && dragChangeScale != 0) dragTarget.TweenScale(m_cacheScale * dragChangeScale, 0.25f);
        if (dragChangeRotate != 0) dragTarget.TweenLocalRotate(m_cacheRotation + new Vector3(0, 0, dragChangeRotate), 0.4f);
        dragTarget.position += new Vector3(0, 0, dragOffsetZ);
        m_goal = m_cachePosition;
        m_offset = Vector3.zero;
        foreach (var r in dragTarget.GetComponentsInChildren<SpriteRenderer>(true))
        {
            r.sortingLayerName = dragSortLayerName;
            r.sortingOrder += dragChangeOrder;
        }
        // Taken after the depth shift, so that finger and target are compared at the same distance
        // from the camera.
        m_screenPosition = WorldToScreen(dragTarget.position);
        if (!isDragOriginPoint)
            m_offset = dragTarget.position + caughtOffset - ScreenToWorld(new Vector3(Input.mousePosition.x, Input.mousePosition.y, m_screenPosition.z));
        OnBeginDragAction?.Invoke(this);
    }

    private void DragFrame()
    {
        if (m_isPaused || dragTarget == null) return;
        if (enabled && !m_isDragging) Begin();
        // Begin may have refused, hence the second test of m_isDragging. With moveEnable off the
        // drag stays begun, but movement, hover messages and OnDragAction pause.
        if (!enabled || !m_isDragging || (!Legacy && !moveEnable)) return;
        // Raised before use, so the first frame covers 0.31 of the way: 10 units from the goal,
        // the sprite moves 3.1. The step counts frames, not time.
        if (m_damp < 1) m_damp += 0.01f;
        m_screenPosition = WorldToScreen(dragTarget.position);
        var finger = ScreenToWorld(new Vector3(Input.mousePosition.x, Input.mousePosition.y, m_screenPosition.z));
        m_goal = finger + (isDragOriginPoint ? new Vector3(dragOffset.x, dragOffset.y, 0) : m_offset);
        dragTarget.position = Vector3.Lerp(dragTarget.position, m_goal, m_damp);
        if (sendHoverEvent) HoverTest();
        OnDragAction?.Invoke(this);
    }

    // ---------------------------------------------------------------- hover and drop
    /// <summary>The colliders around the trigger point, in the physics queries' order.</summary>
    public Collider2D[] TriggerHits()
    {
        // Without a trigger point the result is empty, never null, so callers can read its length
        // directly.
        if (triggerPos == null) return Array.Empty<Collider2D>();
        var p = triggerPos.position;
        var at = new Vector2(p.x, p.y);
        return triggerType switch
        {
            TriggerType.Point => Physics2D.OverlapPointAll(at, dropRayCastMask, -100, 100),
            TriggerType.Circle => Physics2D.OverlapCircleAll(at, triggerRadius, dropRayCastMask, -100, 100),
            TriggerType.Range => Physics2D.OverlapBoxAll(at, triggerRange * 2f, triggerPos.eulerAngles.z, dropRayCastMask, -100, 100),
            _ => Array.Empty<Collider2D>(),
        };
    }

    private GameObject DraggedObject => dragTarget != null ? dragTarget.gameObject : gameObject;

    private void HoverTest()
    {
        var hits = TriggerHits();
        // Sent on every drag frame that hits nothing, not just on leaving a collider, so receivers
        // must bear repeats.
        if (hits.Length == 0)
        {
            gameObject.SendMessage(onHoverOutMethodName, SendMessageOptions.DontRequireReceiver);
            return;
        }
        SendToHits(hits, onHoverMethodName);
        if (!Legacy && hits.Length == 1 && hits[0].gameObject == gameObject)
            gameObject.SendMessage(onHoverOutMethodName, SendMessageOptions.DontRequireReceiver);
        // The own object receives the array of hits, whereas the objects hit receive the dragged
        // GameObject, so handlers of the same name need different parameters.
        gameObject.SendMessage(onHoverMethodName, hits, SendMessageOptions.DontRequireReceiver);
    }

    private void SendToHits(Collider2D[] hits, string method)
    {
        foreach (var h in hits)
        {
            // The own object is skipped here but still uses up the single turn that
            // dropIgnoreBottom grants.
            if (h != null && h.gameObject != gameObject) h.gameObject.SendMessage(method, DraggedObject, SendMessageOptions.DontRequireReceiver);
            if (dropIgnoreBottom) break;
        }
    }

    // ---------------------------------------------------------------- release and return
    private void Release()
    {
        if (m_isPaused) return;
        // Cleared before the checks below, so a press that never became a drag is ended too.
        m_isDown = false;
        if (!enabled || !m_isDragging || dragTarget == null) return;
        m_isDragging = false;
        // Stops the scale and rotation tweens from Begin, which would otherwise compete with the
        // ones started next.
        dragTarget.KillTweens();
        if (dragChangeScale != 0) dragTarget.TweenScale(m_cacheScale, 0.25f);
        if (dragChangeRotate != 0) dragTarget.TweenLocalRotate(m_cacheRotation, 0.25f);
        if (releaseAutoBack) BackPosition(backEffect, backDuring);
        else
        {
            // Takes back only the depth shift from Begin; x and y stay where the sprite was
            // dropped.
            dragTarget.position -= new Vector3(0, 0, dragOffsetZ);
            RestoreRenderers();
        }
        // The target is tested again because BackPosition runs handlers and can destroy it.
        if (sendHoverEvent && dragTarget != null)
        {
            var hits = TriggerHits();
            SendToHits(hits, onDropMethodName);
            // Outside legacy mode the own object is told even when nothing was hit, so its handler
            // must accept an empty array.
            if (hits.Length > 0 || !Legacy) gameObject.SendMessage(onDropMethodName, hits, SendMessageOptions.DontRequireReceiver);
        }
        // Comes last, after the drop messages and after the OnTweenStartAction of a return.
        OnEndDragAction?.Invoke(this);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus) return;
        // The button-up may never be polled once focus is gone, so the drag ends here as a normal
        // release, with its drop messages and return.
        if (m_canDrag && m_isDragging && (Legacy || !m_isPaused)) Release();
    }

    /// <summary>
    /// Goes through Release, so the sprite returns only if releaseAutoBack is set. A pause is
    /// lifted first because Release does nothing while paused.
    /// </summary>
    public void EndDragAndBackPosition()
    {
        if (m_isPaused) ResumeDragState();
        m_isDown = true;
        Release();
    }

    public void EndDragAndBackPosition(Vector3 newPosition)
    {
        // Replaces the cached place before the release, so a return started by it heads for
        // newPosition.
        m_cachePosition = newPosition;
        EndDragAndBackPosition();
    }

    public void PauseDragState()
    {
        // Works only during a drag and freezes it in place: no event is raised, and the renderers
        // keep their drag layer and order.
        if (!m_isDragging || m_isPaused) return;
        enabled = false;
        m_isDown = false;
        m_isDragging = false;
        m_canDrag = false;
        m_isPaused = true;
    }

    public void ResumeDragState()
    {
        if (!m_isPaused) return;
        // Must come before the flags below, because OnEnable clears m_isDragging. m_isDown stays
        // false, so the drag goes on only after a new press, and then without a second Begin,
        // keeping the cached pose.
        enabled = true;
        m_isPaused = false;
        m_isDragging = true;
        m_canDrag = true;
    }

    /// <summary>Switches the component off; a tweened return under way ends without switching it back on.</summary>
    public void SwitchOff()
    {
        m_offForReturn = false;
        enabled = false;
    }

    /// <summary>The end of a tweened return: on again, unless it was switched off meanwhile.</summary>
    private void EndReturn()
    {
        if (m_offForReturn) enabled = true;
        m_offForReturn = false;
        m_canDrag = true;
    }

    public void BackPosition() => BackPosition(backEffect, backDuring);

    public void BackPosition(DragBackEffect effect, float during)
    {
        if (m_isPaused) ResumeDragState();
        // Raised for every effect, even the instant ones; the matching back events come only from
        // the effects that tween.
        OnTweenStartAction?.Invoke(this);
        var t = dragTarget;
        if (t == null) return;
        switch (effect)
        {
            case DragBackEffect.TweenPosition:
                enabled = false;
                m_canDrag = false;
                m_offForReturn = true;
                t.TweenLocalRotate(m_cacheRotation, during).SetEase(tweenEase);
                t.TweenScale(m_cacheScale, during).SetEase(tweenEase);
                // Keeps the current depth during the flight: lifted from z 0 to -1, the sprite
                // travels at -1 and drops to 0, with its old sorting, on arrival.
                t.TweenMove(new Vector3(m_cachePosition.x, m_cachePosition.y, t.position.z), during).SetEase(tweenEase).OnComplete(() =>
                {
                    // Runs before the events, so a handler that calls SwitchOff has the last word.
                    EndReturn();
                    t.position = m_cachePosition;
                    RestoreRenderers();
                    TweenBack();
                });
                break;
            case DragBackEffect.TweenScale:
                enabled = false;
                m_canDrag = false;
                m_offForReturn = true;
                // The sprite jumps home at once and grows there from nothing, so its sorting is
                // restored before the tween instead of after it.
                RestoreRenderers();
                t.position = m_cachePosition;
                t.localScale = Vector3.zero;
                t.localEulerAngles = m_cacheRotation;
                t.TweenScale(m_cacheScale, during).SetEase(tweenEase).OnComplete(() =>
                {
                    EndReturn();
                    TweenBack();
                });
                break;
            case DragBackEffect.ScaleDestroy:
                enabled = false;
                m_canDrag = false;
                t.TweenScale(Vector3.zero, during).SetEase(tweenEase).OnComplete(() =>
                {
                    // Raised before Destroy, so handlers can still reach the target.
                    TweenBack();
                    Destroy(t.gameObject);
                });
                break;
            case DragBackEffect.FadeOutDestroy:
                enabled = false;
                m_canDrag = false;
                var group = t.gameObject.GetComponent<CanvasGroup>() ?? t.gameObject.AddComponent<CanvasGroup>();
                // The group's alpha does not reach sprite renderers: they fade along with it.
                foreach (var r in t.GetComponentsInChildren<SpriteRenderer>(true)) r.TweenFade(0f, during).SetEase(tweenEase);
                group.TweenFade(0f, during).SetEase(tweenEase).OnComplete(() =>
                {
                    TweenBack();
                    Destroy(t.gameObject);
                });
                break;
            case DragBackEffect.Destroy:
                Destroy(t.gameObject);
                break;
            default: // None, Immediately
                RestoreRenderers();
                t.position = m_cachePosition;
                t.localEulerAngles = m_cacheRotation;
                t.localScale = m_cacheScale;
                break;
        }
    }

    private void TweenBack()
    {
        OnTweenBackAction?.Invoke(this);
        if (Legacy) return;
        var once = OnTweenBackActionOnce;
        // Cleared before the call, so the handler can register a new one for the next return.
        OnTweenBackActionOnce = null;
        once?.Invoke(this);
    }

    private void RestoreRenderers()
    {
        if (dragTarget == null) return;
        foreach (var r in dragTarget.GetComponentsInChildren<SpriteRenderer>(true))
        {
            r.sortingLayerName = m_sortLayer;
            // Relative, so it must run once per Begin: order 5 with a change of 10 goes to 15 and
            // back to 5, while a second run would give -5.
            r.sortingOrder -= dragChangeOrder;
        }
    }

    private Vector3 ScreenToWorld(Vector3 s)
    {
        var cam = rayCastCamera != null ? rayCastCamera : Camera.main;
        // Without a camera, 100 pixels make one unit around the screen centre: on a screen 1000
        // wide, x 700 becomes 2.
        return cam != null ? cam.ScreenToWorldPoint(s) : new Vector3((s.x - Screen.width / 2f) / 100f, (s.y - Screen.height / 2f) / 100f, 0);
    }

    private Vector3 WorldToScreen(Vector3 w)
    {
        var cam = rayCastCamera != null ? rayCastCamera : Camera.main;
        // The reverse of the fallback in ScreenToWorld for x and y, so 2 becomes 700 again; the
        // depth is given as 0.
        return cam != null ? cam.WorldToScreenPoint(w) : new Vector3(w.x * 100 + Screen.width / 2f, w.y * 100 + Screen.height / 2f, 0);
    }
}

/// <summary>
/// The older twin of <see cref="SpriteDrag"/>: no pause state and no touch or move switches; a press is also ignored
/// while world input is suspended, a press while down ends the frame, there is no extra hover-out for the own collider
/// alone, nothing is dropped on the own object when nothing was hit, and a tweened return raises only its back event.
/// </summary>
public class SpriteDragNew : SpriteDrag
{
    protected override bool Legacy => true;
}
