using Engine;

/// <summary>
/// A UI tool that must be dragged onto one or more target colliders. The targets are live only while the tool is
/// dragged; the first target under the tool's trigger point becomes <see cref="currentCollider"/> and raises the hover
/// event, which the HUD relays to the level view. Removing the last target runs the removal's completion callback.
/// </summary>
public class CollisionTriggerTool : BaseTool
{
    public bool sendHoverEvtOnce;
    public Collider2D[] colliders = Array.Empty<Collider2D>();
    public List<Collider2D> _colliders = new();
    public Transform? collidersContainer;
    public ParticleSystem? dragingParticle;
    public ParticleSystem? hoverParticle;
    public AudioSource? hoverAudio;
    public int m_sendCount;
    public Collider2D? m_currentCollider;
    public int targetColliderCount;
    public int totalColliderCount;
    public SceneEvent m_onHoverCollisions = new();
    public SceneEvent m_onHoverOutCollisions = new();
    public SceneEvent m_onStayInCollisions = new();
    public bool m_isStayInTarget;

    public Collider2D? currentCollider => m_currentCollider;
    public SceneEvent onHoverCollisionsEvt => m_onHoverCollisions;
    public SceneEvent onHoverOutCollisionsEvt => m_onHoverOutCollisions;
    public SceneEvent onStayInCollisionsEvt => m_onStayInCollisions;

    protected override void Awake()
    {
        base.Awake();
        if (m_drag != null)
        {
            m_drag.sendHoverEvent = true;
            m_drag.onHoverMethodName = "OnToolHover";
            m_drag.onHoverOutMethodName = "OnToolHoverOut";
        }
        if (collidersContainer != null)
            colliders = collidersContainer.GetComponentsInChildren<Collider2D>().Where(c => c.isActiveAndEnabled).ToArray();
        foreach (var c in colliders) if (c != null) c.enabled = false;
        totalColliderCount += colliders.Length;
        targetColliderCount += colliders.Length;
        if (_colliders.Count == 0) _colliders = new List<Collider2D>(colliders);
        else
        {
            _colliders.AddRange(colliders);
            colliders = _colliders.ToArray();
        }
    }

    public void AddCollider(Collider2D col, GameObject? indicator)
    {
        _colliders.Add(col);
        targetColliderCount++;
        totalColliderCount++;
        if (indicator != null) _draggingTips.Add(indicator.transform);
    }

    public void RemoveCurrentCollider(Action? completeCallBack, bool destory)
    {
        var cur = m_currentCollider;
        if (cur == null) return;
        _colliders.Remove(cur);
        targetColliderCount--;
        var arrow = cur.transform.Find("Arrow");
        if (arrow != null) _draggingTips.Remove(arrow);
        if (destory) Destroy(cur.gameObject);
        m_currentCollider = null;
        if (completeCallBack != null && targetColliderCount == 0) completeCallBack();
    }

    public void RemoveTargetCollider(Collider2D col, Action? completeCallBack, bool destory)
    {
        _colliders.Remove(col);
        targetColliderCount--;
        if (destory && col != null) Destroy(col.gameObject);
        if (completeCallBack != null && targetColliderCount == 0) completeCallBack();
    }

    public override void ResetStatus()
    {
        if (!keepStatus) SetTargetsEnabled(false);
        m_sendCount = 0;
    }

    public override void InitStatus() { }

    public override void OnDragToolBegin(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolBegin(drag, e);
        SetTargetsEnabled(true);
        if (dragingParticle != null) dragingParticle.Play();
        m_sendCount = 0;
    }

    public override void OnDragToolEnd(UiDrag drag, PointerEventData? e)
    {
        base.OnDragToolEnd(drag, e);
        SetTargetsEnabled(false);
        if (dragingParticle != null) dragingParticle.Stop();
        if (hoverParticle != null && hoverParticle.isPlaying) hoverParticle.Stop();
        if (hoverAudio != null) hoverAudio.Stop();
        m_isStayInTarget = false;
    }

    /// <summary>Hover message of the drag component: the hits around the trigger point.</summary>
    public virtual void OnToolHover(Collider2D[] hoverObjs)
    {
        if (_colliders.Count == 0) return;
        Collider2D? match = null;
        foreach (var h in hoverObjs)
            if (h != null && _colliders.Contains(h)) { match = h; break; }
        if (match == null)
        {
            // Off the target but over another collider (the tool's own, a prop): the hover ends all the same.
            if (m_isStayInTarget) OnToolHoverOut();
            return;
        }
        if (sendHoverEvtOnce && m_sendCount > 0) return;
        m_currentCollider = match;
        if (hoverParticle != null && !hoverParticle.isPlaying) hoverParticle.Play();
        if (hoverAudio != null && !hoverAudio.isPlaying) hoverAudio.Play();
        m_sendCount++;
        onHoverCollisionsEvt.Invoke();
        m_isStayInTarget = true;
    }

    /// <summary>
    /// Drop message of the drag component: the tool let go with its picture over a target takes that target, like a
    /// hover. The picture trails the finger and a finger resting on the target sends no drag event, so the last hover
    /// test may have run while the picture was still short of it.
    /// </summary>
    public virtual void OnDrop(Collider2D[] hits) => OnToolHover(hits);

    /// <summary>Hover-out message of the drag component: nothing under the trigger point.</summary>
    public virtual void OnToolHoverOut()
    {
        onHoverOutCollisionsEvt.Invoke();
        if (hoverParticle != null) hoverParticle.Stop();
        if (hoverAudio != null) hoverAudio.Stop();
        m_isStayInTarget = false;
    }

    protected override void Update()
    {
        if (m_isStayInTarget && m_drag != null && m_drag.isDragging) onStayInCollisionsEvt.Invoke();
    }

    protected override void OnDisable() { }

    private void SetTargetsEnabled(bool on)
    {
        foreach (var c in _colliders) if (c != null) c.enabled = on;
    }
}

/// <summary>Free per-object data that the shared tool behaviours and the levels keep on targets and tools.</summary>
public class HandleTarget : Behaviour
{
    public GameObject? arrow;
    public Collider2D? col;
    public string userData = "";
    public int userInteger;
    public float userFloat;
    public bool userBool;
    public GameObject? userGameObject;

    protected override void Awake()
    {
        var a = transform.Find("Arrow");
        if (a != null) arrow = a.gameObject;
        col = GetComponent<Collider2D>();
    }
}

/// <summary>Marks an object as a tool target; it has no behaviour.</summary>
public class GameToolTarget : Behaviour { }
