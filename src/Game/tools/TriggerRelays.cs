/*
 * Passes 2D trigger contacts on to other code, next to two visual helpers that share no state with
 * that. TriggerListener filters: each physics message asks Matches which registered colliders the
 * contact belongs to, then raises a plain event and a two-object event for each match.
 * TriggerTarget hands on its enters unfiltered. LineTipCOntroller finds its parts in Awake, after
 * which ShowCutmeatTips rebuilds the marks and REsetTips shrinks the tip away. ZoomTool reparents
 * itself once in Start and then pulls another transform along in Update.
 */
using Engine;

/// <summary>A scene-bindable event with one scene-object argument.</summary>
[Serializable]
public class StageEventExt1 : SceneEvent<GameObject> { }

/// <summary>A scene-bindable event with two scene-object arguments.</summary>
[Serializable]
public class StageEventExt2 : SceneEvent<GameObject, GameObject> { }

/// <summary>Relays the 2D trigger contacts of chosen colliders with this object's trigger to scene-bindable events.</summary>
public class TriggerListener : Behaviour
{
    [Serializable]
    public class TriggerListenerCallBack
    {
        public SceneEvent onTriggerEnter2D = new();
        public SceneEvent onTriggerStay2D = new();
        public SceneEvent onTriggerExit2D = new();
    }

    [Serializable]
    public class TriggerListenerCallBackO2
    {
        public StageEventExt2 onTriggerEnter2D = new();
        public StageEventExt2 onTriggerStay2D = new();
        public StageEventExt2 onTriggerExit2D = new();
    }

    public Collider2D[] targetListenColliders = Array.Empty<Collider2D>();
    public TriggerListenerCallBack callBack = new();
    public TriggerListenerCallBackO2 callBack2O = new();
    public bool triggerOnce;
    public List<Collider2D>? m_targetListenColliders;
    /// <summary>
    /// Used only with triggerOnce: true means that the collider's enter events have already been
    /// raised.
    /// </summary>
    public Dictionary<Collider2D, bool> triggerStatus = new();

    protected override void Start()
    {
        // Starts a fresh list from the array and skips its empty entries; addCollider extends the
        // same list later.
        m_targetListenColliders = new List<Collider2D>();
        foreach (var c in targetListenColliders) if (c != null) Listen(c);
    }

    public void addCollider(Collider2D col)
    {
        m_targetListenColliders ??= new List<Collider2D>();
        Listen(col);
    }

    /// <summary>Adds a collider once: with <see cref="triggerOnce"/> a second registration would fire its enter twice.</summary>
    private void Listen(Collider2D col)
    {
        if (triggerOnce && m_targetListenColliders!.Contains(col)) return;
        m_targetListenColliders!.Add(col);
        // TryAdd leaves an existing mark alone, so registering a collider again does not re-arm
        // its enter.
        if (triggerOnce) triggerStatus.TryAdd(col, false);
    }

    /// <summary>
    /// Takes out one entry and leaves triggerStatus as it is, so a collider that comes back under
    /// triggerOnce still counts as fired.
    /// </summary>
    public void removeListenCollider(Collider2D collider) => m_targetListenColliders?.Remove(collider);

    protected virtual void OnTriggerEnter2D(Collider2D other)
    {
        Debug.Log("OnTriggerEnter2D");
        foreach (var c in Matches(other))
        {
            Debug.Log("OnTriggerEnter2D " + other.name);
            if (triggerOnce)
            {
                if (triggerStatus.TryGetValue(c, out var fired) && fired) continue;
                // Marked before the events go out, so a handler that causes another enter of this
                // collider cannot raise them again. Stay and exit do not look at this mark.
                triggerStatus[c] = true;
            }
            callBack.onTriggerEnter2D.Invoke();
            // The first argument is the object that touched, the second is this listener's own
            // object.
            callBack2O.onTriggerEnter2D.Invoke(other.gameObject, gameObject);
        }
    }

    protected virtual void OnTriggerStay2D(Collider2D other)
    {
        foreach (var c in Matches(other))
        {
            Debug.Log("OnTriggerStay2D " + other.name);
            callBack.onTriggerStay2D.Invoke();
            callBack2O.onTriggerStay2D.Invoke(other.gameObject, gameObject);
        }
    }

    protected virtual void OnTriggerExit2D(Collider2D other)
    {
        foreach (var c in Matches(other))
        {
            Debug.Log("OnTriggerExit2D " + other.name);
            callBack.onTriggerExit2D.Invoke();
            callBack2O.onTriggerExit2D.Invoke(other.gameObject, gameObject);
        }
    }

    /// <summary>
    /// Compares game objects, not colliders: contact by one collider matches the registered
    /// colliders on the same object, so two of them there give two rounds of events. The result is
    /// a separate list, which lets a handler call addCollider or removeListenCollider while the
    /// caller is still looping.
    /// </summary>
    private List<Collider2D> Matches(Collider2D other)
    {
        var list = new List<Collider2D>();
        if (m_targetListenColliders == null || other == null) return list;
        foreach (var c in m_targetListenColliders)
            if (c != null && c.gameObject == other.gameObject) list.Add(c);
        return list;
    }
}

/// <summary>Raises <see cref="OnTriggerEnter"/> with the other collider at a 2D trigger enter.</summary>
public class TriggerTarget : Behaviour
{
    public Action<Collider2D>? OnTriggerEnter;

    protected virtual void OnTriggerEnter2D(Collider2D other) => OnTriggerEnter?.Invoke(other);
}

/// <summary>The cut-line hint: a tip that turns to the cut's direction and lays out its marks along the cut.</summary>
public class LineTipCOntroller : Behaviour
{
    public float cuttime;
    public Transform? tip, tipPoint, lines;
    public ParticleSystem? part;
    private readonly List<Tween> m_punches = new();

    protected override void Awake()
    {
        // Overwrites whatever value the scene set. The lookups below go by child name, and a
        // missing child stays null, which the methods that use it check for.
        cuttime = 1;
        tip = transform.Find("Tip");
        tipPoint = transform.Find("TipPoint");
        lines = transform.Find("Lines");
        var p = transform.Find("Part");
        part = p != null ? p.GetComponent<ParticleSystem>() : null;
    }

    public void ShowCutmeatTips(Vector3 position, bool isvertical, int length)
    {
        if (tip == null) return;
        // Child 0 is the template that the marks are cloned from, so it stays; the marks of the
        // last show go, from the end backwards.
        for (int i = tip.childCount - 1; i >= 1; i--) Destroy(tip.GetChild(i).gameObject);
        // A new show replaces the marks' punches of the last one instead of piling more endless punches on the tip.
        foreach (var t in m_punches) t.Kill();
        m_punches.Clear();
        tip.position = position;
        tip.gameObject.SetActive(true);
        // The marks are laid out along the tip's local y, so a quarter turn makes the same layout
        // run sideways.
        tip.TweenLocalRotate(new Vector3(0, 0, isvertical ? 0 : 90), 0.1f);
        tip.TweenScale(Vector3.one, 0.1f).SetEase(Ease.OutBack);
        if (tip.childCount == 0) return;
        var first = tip.GetChild(0);
        for (int i = 1; i <= length; i++)
        {
            PlayParticleAt(tip.position);
            var mark = Instantiate(first.gameObject, tip);
            mark.transform.position = tip.position;
            if (!isvertical) mark.transform.localEulerAngles = Vector3.zero;
            mark.transform.TweenScale(Vector3.one, 0.2f);
            // Marks start at the tip and spread out 0.35 apart: a length of 3 puts them at local y
            // -0.35, -0.7 and -1.05. A length of 0 or less adds none.
            mark.transform.TweenLocalMoveY(-0.35f * i, 0.3f);
            m_punches.Add(tip.TweenPunchScale(new Vector3(0, 0.1f, 0), 0.6f, 1, 1).SetDelay(0.7f).SetLoops(-1));
        }
    }

    public void REsetTips()
    {
        if (tip == null) return;
        // Switched off only once the shrink has ended, otherwise it would vanish at once.
        tip.TweenScale(Vector3.zero, 0.1f).OnComplete(() => tip.gameObject.SetActive(false));
    }

    public void PlayParticleAt(Vector3 position)
    {
        if (part == null) return;
        part.transform.position = position;
        part.Play();
    }

    public void OnKnife() { }
}

/// <summary>A zoom holder that nothing calls: it puts itself under a "ParentObject" and keeps a text manager at its place.</summary>
public class ZoomTool : Behaviour
{
    public Transform? textmanager;
    public float scale_factor = 0.1f;
    public float MAXSCALE = 6f;
    public float MIN_SCALE = 0.6f;
    public float prevDist, curDist;
    public Vector2 midPoint;
    public bool isMousePressed;
    public Vector3 ScreenSize;
    public Vector3 m_position;

    protected override void Start()
    {
        var p = transform.position;
        var holder = new GameObject("ParentObject");
        holder.transform.SetParent(transform.parent, true);
        // The holder sits at the mirrored x and y: for an object at (2, 1, 0) it is at (-2, -1,
        // 0). Reparenting keeps the world position, so only the local position changes, and code
        // that reads it must count from the holder.
        holder.transform.position = new Vector3(-p.x, -p.y, p.z);
        transform.SetParent(holder.transform, true);
        var cam = Camera.main;
        // World position of the screen's upper right corner, or zero when there is no main camera.
        ScreenSize = cam != null ? cam.ScreenToWorldPoint(new Vector3(Screen.width, Screen.height, 0)) : Vector3.zero;
        m_position = transform.position;
    }

    protected override void Update()
    {
        var box = GetComponent<BoxCollider2D>();
        // Switching the box off is how other code ends the following; the transform then stays
        // where it was last put.
        if (box != null && box.enabled && textmanager != null) textmanager.position = transform.position;
    }
}
