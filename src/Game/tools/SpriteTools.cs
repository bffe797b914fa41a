/*
 * Components that sit on the same object as a SpriteDrag and turn its raw drag notices into game
 * events, sounds, tips and picture changes. They look the drag up in Awake or Start, subscribe to
 * its actions in Start and unsubscribe in OnDestroy, while hover and drop results come in through
 * public methods that take the colliders hit. The two tool behaviours share the sound helpers of
 * SpriteCollisionTriggerTool and treat being disabled as the end of a drag. SlideTriggerGesture
 * builds on SpriteDragHoverListener: it registers its target there and finishes the slide on the
 * listener's hover-enter event.
 */
using Engine;

/// <summary>
/// Beside a <see cref="SpriteDrag"/>: keeps a list of target colliders with optional indicators and turns the drag's
/// hover, hover-out and drop messages into pick, hover-enter, hover-in, hover-exit, hover-out, drop, drop-in and
/// drop-out events carrying the dragged object (and the target).
/// </summary>
public class SpriteDragHoverListener : Behaviour
{
    [Serializable]
    public class HoveCallBack
    {
        /// <summary>
        /// In the two-argument events the listener's own object comes first and the target's object
        /// second.
        /// </summary>
        public StageEventExt2 OnHoverInEvent = new();
        public StageEventExt1 OnHoverOutEvent = new();
        public StageEventExt1 OnPickEvent = new();
        public StageEventExt1 OnDropEvent = new();
        public StageEventExt2 OnHoverEnterEvent = new();
        public StageEventExt2 OnHoverExitEvent = new();
        public StageEventExt2 OnDropInEvent = new();
        public StageEventExt1 OnDropOutEvent = new();
    }

    public HoveCallBack callBack = new();
    /// <summary>
    /// Duplicates are not filtered: a target added twice is listed twice, and one removal takes out
    /// one entry.
    /// </summary>
    public List<Collider2D> specifiedTargets = new();
    /// <summary>
    /// Paired with specifiedTargets by index, and read in Awake alone. Indicators for targets added
    /// later go through AddSpecifiedTarget.
    /// </summary>
    public List<Transform> specifiedTargetIndicators = new();
    public SpriteDrag? dragger;
    public bool _isInTargetArea;
    public Dictionary<Collider2D, Transform> _specifiedTargetsIndicator = new();
    /// <summary>
    /// The target the sprite is over, or null. It decides between hover-enter and hover-in, and
    /// between hover-exit and hover-out.
    /// </summary>
    public Collider2D? _hoveringCollider;
    /// <summary>
    /// Goes up with each removal call that gets a non-null target, whether or not that target was
    /// in the list.
    /// </summary>
    public int removedSpecifiedTargetCount;
    /// <summary>
    /// Null until Start has subscribed, which tells OnDestroy whether there is anything to take
    /// off.
    /// </summary>
    private Action<SpriteDrag>? _onPick;

    public int RemovedSpecifiedTargetCount => removedSpecifiedTargetCount;

    protected override void Awake()
    {
        dragger = GetComponent<SpriteDrag>();
        // Pairs are made only when both lists have the same length: with three targets and two
        // indicators none is registered, and the targets still work without indicators.
        if (specifiedTargets.Count == specifiedTargetIndicators.Count)
            for (int i = 0; i < specifiedTargets.Count; i++) RegisterIndicator(specifiedTargets[i], specifiedTargetIndicators[i]);
    }

    protected override void Start()
    {
        if (dragger == null) return;
        _onPick = OnPick;
        dragger.OnBeginDragAction += _onPick;
    }

    protected override void OnDestroy()
    {
        if (dragger != null && _onPick != null) dragger.OnBeginDragAction -= _onPick;
    }

    /// <summary>A target holds one indicator: a second one for the same target is refused.</summary>
    private void RegisterIndicator(Collider2D? target, Transform? indicator)
    {
        if (target == null || indicator == null) return;
        if (_specifiedTargetsIndicator.ContainsKey(target))
        {
            Debug.LogWarning("SpriteDragHoverListener: target '" + target.name + "' already has an indicator");
            return;
        }
        _specifiedTargetsIndicator[target] = indicator;
    }

    /// <summary>
    /// The indicator may be null: the target then takes part in hover and drop but has nothing to
    /// show or hide.
    /// </summary>
    public void AddSpecifiedTarget(Collider2D? target, Transform? indicator)
    {
        if (target == null) return;
        specifiedTargets.Add(target);
        RegisterIndicator(target, indicator);
    }

    /// <summary>
    /// An object that is null or has no Collider2D becomes a null target, which the other overload
    /// ignores.
    /// </summary>
    public void RemoveSpecifiedTarget(GameObject obj, bool destory)
        => RemoveSpecifiedTarget(obj != null ? obj.GetComponent<Collider2D>() : null, destory);

    public void RemoveSpecifiedTarget(Collider2D? target, bool destory)
    {
        if (target == null) return;
        specifiedTargets.Remove(target);
        removedSpecifiedTargetCount++;
        // The indicator leaves the map in whatever state it is in. HideTargetIndicator can't find
        // it afterwards, so hide it before removing the target.
        _specifiedTargetsIndicator.Remove(target);
        // Destroys the target's whole object, not just its collider.
        if (destory) Destroy(target.gameObject);
    }

    public int targetCount() => specifiedTargets.Count;

    public void SetIndicatorVisiable(bool visible)
    {
        // A target destroyed elsewhere can still be in the list, hence the null test before the
        // lookup.
        foreach (var t in specifiedTargets)
            if (t != null && _specifiedTargetsIndicator.TryGetValue(t, out var ind) && ind != null) ind.gameObject.SetActive(visible);
    }

    public void HideTargetIndicator(GameObject obj) => HideTargetIndicator(obj != null ? obj.GetComponent<Collider2D>() : null);

    public void HideTargetIndicator(Collider2D? col)
    {
        if (col != null && _specifiedTargetsIndicator.TryGetValue(col, out var ind) && ind != null) ind.gameObject.SetActive(false);
    }

    public bool IsSpecifiedTarget(Collider2D? col) => col != null && specifiedTargets.Contains(col);

    public void OnPick(SpriteDrag drag)
    {
        // The event comes before the indicators, so a handler can still add or remove targets for
        // this pick. An indicator that a handler hides here is shown again by the next step.
        callBack.OnPickEvent.Invoke(gameObject);
        SetIndicatorVisiable(true);
    }

    /// <summary>
    /// The order of the hits decides, not the order of specifiedTargets: with hits A, B, C and
    /// targets C, B the result is B. Null hits are skipped.
    /// </summary>
    private Collider2D? FirstTarget(Collider2D[] cols)
    {
        foreach (var c in cols) if (IsSpecifiedTarget(c)) return c;
        return null;
    }

    /// <summary>
    /// Three calls in a row that hit target A raise enter, in, in. A call that hits no target
    /// returns early and leaves _hoveringCollider alone; OnHoverOut and OnDrop are what clear it.
    /// </summary>
    public void OnHover(Collider2D[] cols)
    {
        var t = FirstTarget(cols);
        if (t == null) return;
        if (_hoveringCollider != null && t == _hoveringCollider)
        {
            callBack.OnHoverInEvent.Invoke(gameObject, t.gameObject);
            return;
        }
        _hoveringCollider = t;
        callBack.OnHoverEnterEvent.Invoke(gameObject, t.gameObject);
        Debug.Log("OnHoverEnterEvent");
    }

    public void OnHover(GameObject obj) { }

    /// <summary>
    /// Leaving target A raises hover-exit with A; a further call with no target entered in between
    /// raises the plain hover-out.
    /// </summary>
    public void OnHoverOut()
    {
        if (_hoveringCollider != null)
        {
            var t = _hoveringCollider;
            // Cleared before the event, so a handler that looks at the field already finds no
            // hovered target; the local copy keeps the object to report.
            _hoveringCollider = null;
            callBack.OnHoverExitEvent.Invoke(gameObject, t.gameObject);
            Debug.Log("OnHoverExitEvent");
        }
        else callBack.OnHoverOutEvent.Invoke(gameObject);
    }

    /// <summary>
    /// Raises the drop event first, then at most one of two others: drop-in if a target was hit,
    /// drop-out if nothing at all was hit. Hitting only colliders that aren't targets raises the
    /// drop event alone. The array must not be null.
    /// </summary>
    public void OnDrop(Collider2D[] cols)
    {
        // The hover ends here without a hover-exit event.
        _hoveringCollider = null;
        _isInTargetArea = false;
        callBack.OnDropEvent.Invoke(gameObject);
        SetIndicatorVisiable(false);
        // Looked up after the drop event, so targets that a handler adds or removes there already
        // count.
        var t = FirstTarget(cols);
        if (t != null)
        {
            callBack.OnDropInEvent.Invoke(gameObject, t.gameObject);
            Debug.Log("OnDropInEvent");
            return;
        }
        if (cols.Length == 0)
        {
            callBack.OnDropOutEvent.Invoke(gameObject);
            Debug.Log("OnDropOutEvent");
        }
    }

    public void OnDrop(GameObject obj) { }

    public void StopDragState() { }

    public void BackPosition() { }
}

/// <summary>The world counterpart of <see cref="CollisionTriggerTool"/>: targets live only while the sprite is dragged, a hover sound, begin, hover and end events.</summary>
public class SpriteCollisionTriggerTool : Behaviour
{
    public Sprite? usedSprite;
    public GameObject? shadow;
    /// <summary>
    /// The drag's targets, matched by their object. They are enabled at the start of a drag and
    /// disabled at its end.
    /// </summary>
    public Collider2D[] cols = Array.Empty<Collider2D>();
    public bool sendHoverOnce;
    public SpriteDrag? m_drag;
    /// <summary>
    /// Set by the first accepted hover and reset on tween-back or disable, not on hover-out or drag
    /// end. With sendHoverOnce, leaving a target and coming back to it therefore sends nothing
    /// until then.
    /// </summary>
    public bool m_isSendedHover;
    public SceneEvent m_onHover = new();
    public SceneEvent m_onBeginDrag = new();
    public SceneEvent m_onEndDrag = new();
    public Collider2D? m_hoverCollider2D;
    public SpriteRenderer? m_render;
    /// <summary>
    /// The picture found in Start. The end of a drag puts it back, so a picture set by other code
    /// after Start does not last past a drag.
    /// </summary>
    public Sprite? m_default;
    /// <summary>
    /// An empty path means no sound.
    /// </summary>
    public string beginDragSoundPath = "", draggingSoundPath = "", hoverSoundPath = "", startDragSoundTipPath = "";
    public ParticleSystem? dragingParticle;
    public Transform? tips, draggingTips;
    /// <summary>
    /// Kept in fields because a lambda can be unsubscribed only through the same delegate instance;
    /// writing the lambda again in OnDestroy would remove nothing.
    /// </summary>
    private Action<SpriteDrag>? _begin, _end, _back;

    public SceneEvent onHover => m_onHover;
    public SceneEvent onBeginDrag => m_onBeginDrag;
    public SceneEvent onEndDrag => m_onEndDrag;
    public Collider2D? hoverCollider2D => m_hoverCollider2D;
    public Sprite? defaultSprite => m_default;

    protected override void Start()
    {
        // Done before the search for the drag, so the targets are off even on an object without a
        // SpriteDrag.
        foreach (var c in cols) if (c != null) c.enabled = false;
        m_drag = GetComponent<SpriteDrag>();
        if (m_drag == null) return;
        _begin = d => OnBeginDragAction(d);
        _end = d => OnEndDragAction(d);
        _back = d => OnTweenBackAction(d);
        m_drag.OnBeginDragAction += _begin;
        m_drag.OnEndDragAction += _end;
        m_drag.sendHoverEvent = true;
        // Hover is delivered by method name: these strings must match OnToolHover and
        // OnToolHoverOut below, so rename them together.
        m_drag.onHoverMethodName = "OnToolHover";
        m_drag.onHoverOutMethodName = "OnToolHoverOut";
        m_drag.OnTweenBackAction += _back;
        // Must come before the renderer lookup, which reads dragTarget.
        if (m_drag.dragTarget == null) m_drag.dragTarget = m_drag.transform;
        m_render = m_drag.dragTarget.GetComponent<SpriteRenderer>();
        m_default = m_render != null ? m_render.sprite : null;
    }

    protected override void OnDestroy()
    {
        if (m_drag == null) return;
        m_drag.OnBeginDragAction -= _begin;
        m_drag.OnEndDragAction -= _end;
        m_drag.OnTweenBackAction -= _back;
    }

    protected override void OnDisable()
    {
        m_isSendedHover = false;
        // Stops sounds and particles and restores the picture if the object is switched off in
        // mid-drag. It also raises onEndDrag when no drag was running, and overrides receive a
        // null drag.
        OnEndDragAction(null);
    }

    public virtual void OnTweenBackAction(SpriteDrag drag)
    {
        if (draggingTips != null) draggingTips.gameObject.SetActive(false);
        // The shadow hidden at the start of the drag returns here, on tween-back, and not at the
        // end of the drag.
        if (shadow != null) shadow.SetActive(true);
        m_isSendedHover = false;
    }

    public virtual void OnToolHover(GameObject obj) { }

    /// <summary>
    /// With hits own, X, target, the one tested is X: if X is not in cols nothing happens, although
    /// a target lies further down the list.
    /// </summary>
    public virtual void OnToolHover(Collider2D[] hoverObjs)
    {
        if (sendHoverOnce && m_isSendedHover) return;
        // The sprite's own colliders are never the first hit: the first other collider is the one tested.
        Collider2D? first = null;
        foreach (var h in hoverObjs)
            if (h != null && h.gameObject != gameObject) { first = h; break; }
        if (first == null) return;
        // Compares objects rather than colliders, so another collider on a target's object counts
        // as that target.
        bool isTarget = cols.Any(c => c != null && c.gameObject == first.gameObject);
        if (!isTarget) return;
        if (!string.IsNullOrEmpty(hoverSoundPath))
        {
            // A single hover gets a one-shot sound. Repeated hovers get a loop, started only if
            // that path isn't already playing, so later hover calls don't start it again.
            if (sendHoverOnce) AudioManager.Instance.PlaySoundEffect(hoverSoundPath, 1, 0);
            else if (AudioManager.Instance.GetMusicByPath(hoverSoundPath) == null) AudioManager.Instance.PlayMusic(hoverSoundPath, 1, true, false);
        }
        // Set before the event so that handlers can read hoverCollider2D.
        m_hoverCollider2D = first;
        onHover.Invoke();
        m_isSendedHover = true;
    }

    public virtual void OnToolHoverOut()
    {
        if (!string.IsNullOrEmpty(hoverSoundPath)) AudioManager.Instance.StopMusicByPath(hoverSoundPath);
        m_hoverCollider2D = null;
    }

    public virtual void OnBeginDragAction(SpriteDrag drag)
    {
        if (dragingParticle != null) dragingParticle.Play();
        if (draggingTips != null) draggingTips.gameObject.SetActive(true);
        if (tips != null) tips.gameObject.SetActive(false);
        PlayBeginSounds(beginDragSoundPath, draggingSoundPath, startDragSoundTipPath);
        foreach (var c in cols) if (c != null) c.enabled = true;
        if (shadow != null) shadow.SetActive(false);
        if (usedSprite != null && m_render != null) m_render.sprite = usedSprite;
        // Raised last, so handlers find the targets enabled and the used picture in place.
        onBeginDrag.Invoke();
    }

    public virtual void OnEndDragAction(SpriteDrag? drag)
    {
        if (dragingParticle != null) dragingParticle.Stop();
        if (draggingTips != null) draggingTips.gameObject.SetActive(false);
        StopSounds(hoverSoundPath, draggingSoundPath);
        foreach (var c in cols) if (c != null) c.enabled = false;
        // Clears the hovered collider before onEndDrag, so a handler of that event reads null;
        // whatever needs the target must store it during onHover.
        OnToolHoverOut();
        if (m_render != null && m_default != null) m_render.sprite = m_default;
        m_hoverCollider2D = null;
        onEndDrag.Invoke();
    }

    /// <summary>The pick sound once, the looping drag sound and the first-drag hint voice, by resource path.</summary>
    internal static void PlayBeginSounds(string begin, string dragging, string tip)
    {
        var a = AudioManager.Instance;
        if (!string.IsNullOrEmpty(begin)) a.PlaySoundEffect(begin, 1, 0);
        if (!string.IsNullOrEmpty(dragging)) a.PlayMusic(dragging, 1, true, false);
        // Not looped, so it ends by itself; the drag-end handlers stop the hover and dragging
        // sounds but not this one.
        if (!string.IsNullOrEmpty(tip)) a.PlayMusic(tip, 1, false, false);
    }

    internal static void StopSounds(params string[] paths)
    {
        foreach (var p in paths) if (!string.IsNullOrEmpty(p)) AudioManager.Instance.StopMusicByPath(p);
    }
}

/// <summary>Gives a dragged sprite the usual tool behaviour (used sprite, particle, tips, sounds), keeps it in a zone and reports movement.</summary>
public class SpriteDragTool : Behaviour
{
    public SpriteDrag? m_drag;
    public Sprite? usedSprite;
    public SceneEvent m_onDragMove = new();
    public string beginDragSoundPath = "", draggingSoundPath = "", hoverSoundPath = "", startDragSoundTipPath = "";
    public ParticleSystem? dragingParticle;
    public Transform? tips, draggingTips;
    /// <summary>
    /// Null leaves the drag free. The zone is the collider's bounding box, whatever the shape of
    /// the collider.
    /// </summary>
    public Collider2D? dragZone;
    public float moveDistance = 0.02f;
    /// <summary>
    /// Where movement was last reported, not where the sprite was on the last call, so slow steps
    /// add up. With moveDistance 0.02, a step of 0.015 reports nothing and a second one, 0.03 from
    /// the start, reports and moves this point.
    /// </summary>
    public Vector2 m_dragPos;
    public Sprite? m_defaultSprite;
    public SpriteRenderer? m_sr;
    /// <summary>
    /// Held for the same reason as in SpriteCollisionTriggerTool: OnDestroy needs the very
    /// delegates that were added.
    /// </summary>
    private Action<SpriteDrag>? _begin, _end, _drag;

    public SceneEvent onDragMove => m_onDragMove;

    protected override void Start()
    {
        m_drag = GetComponent<SpriteDrag>();
        if (m_drag == null) return;
        _begin = d => OnBeginDragAction(d);
        _end = d => OnEndDragAction(d);
        _drag = d => OnDragAction(d);
        m_drag.OnBeginDragAction += _begin;
        m_drag.OnEndDragAction += _end;
        m_drag.OnDragAction += _drag;
    }

    protected override void OnDestroy()
    {
        if (m_drag == null) return;
        m_drag.OnBeginDragAction -= _begin;
        m_drag.OnEndDragAction -= _end;
        m_drag.OnDragAction -= _drag;
    }

    /// <summary>
    /// Before the first drag there is no stored renderer, so the picture stays as it is.
    /// </summary>
    protected override void OnDisable() => OnEndDragAction(null);

    /// <summary>
    /// Worked out on each use, so a dragTarget assigned after Start is respected.
    /// </summary>
    private Transform Target => m_drag != null && m_drag.dragTarget != null ? m_drag.dragTarget : transform;

    public virtual void OnDragAction(SpriteDrag drag)
    {
        var t = Target;
        if (dragZone != null)
        {
            var b = dragZone.bounds;
            var p = t.position;
            // With a zone from -2 to 2 in x, a position of 2.5 becomes 2; z is kept. It is the
            // position that stays inside, so the picture itself may overhang the edge.
            t.position = new Vector3(Math.Clamp(p.x, b.min.x, b.max.x), Math.Clamp(p.y, b.min.y, b.max.y), p.z);
        }
        // Measured after the clamp, so pulling against the zone's edge doesn't count as movement.
        var now = new Vector2(t.position.x, t.position.y);
        if ((now - m_dragPos).magnitude > moveDistance)
        {
            // Raised before m_dragPos is updated, so a handler can still compare the old point
            // with the new position.
            onDragMove.Invoke();
            m_dragPos = now;
        }
    }

    public virtual void OnBeginDragAction(SpriteDrag drag)
    {
        var t = Target;
        m_sr = t.GetComponent<SpriteRenderer>();
        // Read at each pick, and before the swap below; the other way round, the end of the drag
        // would restore usedSprite.
        m_defaultSprite = m_sr != null ? m_sr.sprite : null;
        if (usedSprite != null && m_sr != null) m_sr.sprite = usedSprite;
        if (dragingParticle != null) dragingParticle.Play();
        if (draggingTips != null) draggingTips.gameObject.SetActive(true);
        if (tips != null) tips.gameObject.SetActive(false);
        SpriteCollisionTriggerTool.PlayBeginSounds(beginDragSoundPath, draggingSoundPath, startDragSoundTipPath);
        // Movement counts from the pick position, so the way from the last drag's end isn't
        // reported.
        m_dragPos = new Vector2(t.position.x, t.position.y);
    }

    public virtual void OnEndDragAction(SpriteDrag? drag)
    {
        // Without a usedSprite nothing was swapped, and the picture is left alone.
        if (usedSprite != null && m_sr != null) m_sr.sprite = m_defaultSprite;
        if (dragingParticle != null) dragingParticle.Stop();
        if (draggingTips != null) draggingTips.gameObject.SetActive(false);
        SpriteCollisionTriggerTool.StopSounds(hoverSoundPath, draggingSoundPath);
    }
}

/// <summary>Settings for sprite tools, kept in the scene; nothing reads them.</summary>
public class SpriteDragToolSet : Behaviour
{
    [Serializable]
    public class ToolData
    {
        public string toolName = "";
        public SpriteDrag? tool;
        public AudioClip? pickVoClip;
        public string pickVoPath = "";
        public AudioClip? dragingClip;
        public string dragingSoundPath = "";
        public AudioClip? startDragClip;
        public string startDragSoundPath = "";
        public List<Collider2D> targetcolliders = new();
    }

    public Transform[] searchParents = Array.Empty<Transform>();
    public string toolPickClipPath = "UI/tools_picked";
    public List<SpriteDrag> tools = new();
    public List<ToolData> toolDatas = new();

    /// <summary>
    /// From Start on the object carries this name, so a search by its earlier name no longer finds
    /// it.
    /// </summary>
    protected override void Start() => gameObject.name = "[SpriteDragToolSetting]";
}

/// <summary>Finishes a slide of one sprite onto one target: snap, fade both, report.</summary>
public class SlideTriggerGesture : Behaviour
{
    public SpriteDragHoverListener? dragFrom;
    public Collider2D? dragTo;
    public Action<SlideTriggerGesture>? OnFinished;

    /// <summary>
    /// Both ends must be set before Start; otherwise nothing is registered and the gesture never
    /// begins by itself.
    /// </summary>
    protected override void Start()
    {
        if (dragFrom == null || dragTo == null) return;
        dragFrom.AddSpecifiedTarget(dragTo, null);
        dragFrom.callBack.OnHoverEnterEvent.AddListener(OnHoverEnter);
    }

    public void SetDragEnable(bool enable)
    {
        if (dragFrom != null && dragFrom.dragger != null) dragFrom.dragger.touchEnable = enable;
    }

    /// <summary>
    /// Works from dragFrom and dragTo, not from the arguments. The move and the fade take 0.2
    /// seconds each, so the finish is reported about 0.4 seconds after the hover.
    /// </summary>
    public void OnHoverEnter(GameObject tool, GameObject target)
    {
        if (dragFrom == null || dragTo == null) return;
        // The drag is paused first so that it doesn't pull the sprite away from the tween.
        if (dragFrom.dragger != null) dragFrom.dragger.PauseDragState();
        var from = dragFrom.gameObject;
        var to = dragTo.gameObject;
        from.transform.TweenMove(to.transform.position, 0.2f).OnComplete(() =>
        {
            foreach (var r in from.GetComponents<SpriteRenderer>()) r.TweenFade(0, 0.2f);
            var toRenderers = to.GetComponents<SpriteRenderer>();
            // With no renderer on the target there is no fade to carry the callback, so the finish
            // is reported straight away.
            if (toRenderers.Length == 0) { OnFinished?.Invoke(this); return; }
            for (int i = 0; i < toRenderers.Length; i++)
            {
                var tw = toRenderers[i].TweenFade(0, 0.2f);
                // One fade alone carries the callback, so a target with several renderers still
                // reports once; the fades have equal length and end together.
                if (i == 0) tw.OnComplete(() => OnFinished?.Invoke(this));
            }
        });
    }
}

/// <summary>Switches off the drag of a given listener (scene-bound).</summary>
public class MoveLimites : Behaviour
{
    public float minX, maxX, minY, maxY;

    /// <summary>
    /// A null listener, or one without a SpriteDrag, is ignored.
    /// </summary>
    public void OutColliLimitMOve(SpriteDragHoverListener sp2)
    {
        var d = sp2 != null ? sp2.GetComponent<SpriteDrag>() : null;
        d?.SwitchOff();
    }
}
