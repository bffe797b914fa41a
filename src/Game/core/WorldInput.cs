/*
 * Polls the mouse each frame and turns it into presses, moves and releases on 2D colliders, in
 * three components that do not depend on each other. SpriteLayerInputManager follows one press at
 * a time: PressStep creates the TouchEvent, MoveStep and ReleaseStep update it, Send delivers it
 * and Forget drops it. SpriteTouch watches its own collider and raises SceneEvents, while
 * SpriteTouchScale only tweens the size of its object. Each converts the pointer from screen to
 * world through a camera and hit-tests with x and y alone.
 */
using Engine;

/// <summary>
/// One-pointer input for a layer of world objects: sends "OnDown", "OnMove", "OnUp", "OnClick" and "OnClickNone"
/// by name with a <see cref="TouchEvent"/> to the objects concerned, or to <see cref="messageReceiver"/> alone.
/// </summary>
public sealed class SpriteLayerInputManager : Behaviour
{
    /// <summary>
    /// One instance serves a whole press and is changed in place, so a receiver that keeps it sees
    /// later values; copy the fields to remember them. Positions are in world space, and detal is
    /// the movement since the previous move step.
    /// </summary>
    public sealed class TouchEvent
    {
        public Vector3 pressPosition;
        public Vector3 position;
        public Vector3 detal;
        public GameObject? pressObject;
        public GameObject? pointerOnObject;
    }

    public bool isCheckOnUi = true;
    public bool isCheckMoveOnUi = true;
    public int layerMask = -1;
    public Camera? raycastCamera;
    public GameObject? messageReceiver;
    /// <summary>
    /// Seconds of real time, so a changed game time scale does not alter what counts as a click.
    /// The comparison is strict: a release after exactly 0.5 s is no click.
    /// </summary>
    public float clickDelta = 0.5f;
    public float clickMoveValid = 10000f;
    public float clickNoneMoveValid = 10000f;
    private TouchEvent? m_event;
    private bool m_isTouchDown;
    private float m_touchTimeDelta;
    private Collider2D? m_touchTarget;

    protected override void Start()
    {
        if (raycastCamera == null) raycastCamera = Camera.main;
    }

    private Vector3 PointerWorld()
    {
        var cam = raycastCamera != null ? raycastCamera : Camera.main;
        var m = Input.mousePosition;
        // Without a camera the raw screen position stands in for the world position.
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0)) : new Vector3(m.x, m.y, 0);
    }

    private Collider2D? Query(Vector3 p) => m_touchTarget = Physics2D.OverlapPoint(new Vector2(p.x, p.y), layerMask);

    protected override void Update()
    {
        bool notOverUi = !isCheckOnUi || !InputUtil.CheckMouseOnUI();
        // A new press must start off the UI, but one under way may cross it when isCheckMoveOnUi
        // is set. For example, a drag from the world onto a button has notOverUi false: with the
        // flag on, moves go on arriving; with it off, those frames are skipped.
        bool gate = m_isTouchDown ? notOverUi || isCheckMoveOnUi : notOverUi;
        if (!gate || Input.touchCount > 1)
        {
            // The press still ends here, so it never stays under way.
            if (m_isTouchDown && Input.GetMouseButtonUp(0))
            {
                m_isTouchDown = false;
                EndPressWithoutClick();
            }
            return;
        }
        if (Input.GetMouseButtonDown(0))
        {
            m_isTouchDown = true;
            PressStep();
        }
        else
        {
            if (!m_isTouchDown) return;
            if (Input.GetMouseButtonUp(0))
            {
                m_isTouchDown = false;
                ReleaseStep();
            }
        }
        // This also runs in the frame of the press, so OnDown is followed at once by an OnMove,
        // with zero detal if the pointer's world position is unchanged. ReleaseStep's frame sends
        // no move, as the flag is already cleared.
        if (m_isTouchDown && Input.GetMouseButton(0)) MoveStep();
    }

    private void PressStep()
    {
        m_touchTimeDelta = Time.realtimeSinceStartup;
        var p = PointerWorld();
        m_event = new TouchEvent { pressPosition = p, position = p };
        var hit = Query(p);
        // A press on empty space sends nothing but still keeps its event, with pressObject null;
        // ReleaseStep needs that to recognise OnClickNone.
        if (hit != null)
        {
            m_event.pressObject = hit.gameObject;
            Send("OnDown");
        }
    }

    private void MoveStep()
    {
        if (m_event == null) return;
        var p = PointerWorld();
        m_event.detal = p - m_event.position;
        m_event.position = p;
        var hit = Query(p);
        m_event.pointerOnObject = hit != null ? hit.gameObject : null;
        Send("OnMove");
    }

    private void ReleaseStep()
    {
        if (m_event == null) return;
        m_event.position = PointerWorld();
        var hit = Query(m_event.position);
        bool quick = Time.realtimeSinceStartup - m_touchTimeDelta < clickDelta;
        float moved = Vector3.Distance(m_event.pressPosition, m_event.position);
        if (hit != null)
        {
            m_event.pointerOnObject = hit.gameObject;
            // A click needs the release on the object that was pressed, within both the time and
            // the distance limit. It is sent before OnUp, so receivers hear OnClick first.
            if (quick && hit.gameObject == m_event.pressObject && moved < clickMoveValid) Send("OnClick");
        }
        else
        {
            // Both ends of the press must be on empty space: sliding off a pressed object and
            // letting go gives only OnUp.
            if (m_event.pressObject == null && quick && moved < clickNoneMoveValid) Send("OnClickNone");
            m_event.pointerOnObject = null;
        }
        Send("OnUp");
        Forget();
    }

    /// <summary>A release in a frame that input otherwise skips: the pressed object hears "OnUp", no click.</summary>
    private void EndPressWithoutClick()
    {
        if (m_event == null) return;
        m_event.position = PointerWorld();
        // Clearing this keeps Send from also reaching the object that the last move found under
        // the pointer.
        m_event.pointerOnObject = null;
        Send("OnUp");
        Forget();
    }

    private void Forget()
    {
        m_event = null;
        m_touchTimeDelta = 0;
        m_touchTarget = null;
    }

    private void Send(string message)
    {
        if (m_event == null) return;
        if (messageReceiver != null)
        {
            messageReceiver.SendMessage(message, m_event, SendMessageOptions.DontRequireReceiver);
            return;
        }
        // Both targets are read before the first message, so a handler that changes the event
        // cannot redirect the second. The object under the pointer hears it first, then the
        // pressed one, and an object that is both hears it once.
        var on = m_event.pointerOnObject;
        var pressed = m_event.pressObject;
        if (on != null) on.SendMessage(message, m_event, SendMessageOptions.DontRequireReceiver);
        if (pressed != null && pressed != on) pressed.SendMessage(message, m_event, SendMessageOptions.DontRequireReceiver);
    }
}

/// <summary>Turns a world object with a collider into a button: <see cref="onDown"/>, <see cref="onClick"/> (release within 0.5 s of real time over it), <see cref="onUp"/>.</summary>
public sealed class SpriteTouch : Behaviour
{
    public int layerMask;
    public bool checkOnUi = true;
    private Collider2D? m_col;
    private bool m_isDown;
    private float m_touchTimeDelta;
    private SceneEvent m_onClick = new();
    private SceneEvent m_onDown = new();
    private SceneEvent m_onUp = new();

    public SceneEvent onClick => m_onClick;
    public SceneEvent onDown => m_onDown;
    public SceneEvent onUp => m_onUp;

    /// <summary>
    /// Works through the collider itself: switching it off also makes Update return early. Without
    /// a collider it reads false and setting it does nothing.
    /// </summary>
    public bool touchEnable
    {
        get => m_col != null && m_col.enabled;
        set { if (m_col != null) m_col.enabled = value; }
    }

    protected override void Awake() => m_col = GetComponent<Collider2D>();

    private bool FirstHitIsMine()
    {
        var cam = Camera.main;
        var m = Input.mousePosition;
        var p = cam != null ? cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0)) : new Vector3(m.x, m.y, 0);
        var hits = Physics2D.OverlapPointAll(new Vector2(p.x, p.y), layerMask);
        // Only the first collider in the result counts, so where objects overlap, one listed ahead
        // of this one takes the press.
        return hits.Length > 0 && hits[0] == m_col;
    }

    protected override void Update()
    {
        if (m_col == null || !m_col.enabled) return;
        if (Input.GetMouseButtonDown(0) && (!checkOnUi || !InputUtil.CheckMouseOnUI()) && FirstHitIsMine())
        {
            m_isDown = true;
            m_touchTimeDelta = Time.realtimeSinceStartup;
            m_onDown.Invoke();
        }
        // Tested apart from the press, so a press and release within one frame are both handled. A
        // release away from the object skips onClick but still raises onUp.
        if (m_isDown && Input.GetMouseButtonUp(0))
        {
            if (Time.realtimeSinceStartup - m_touchTimeDelta < 0.5f && FirstHitIsMine())
            {
                EntranceMotion.Finish(transform); // a tap on a prop still coming in finds it arrived
                m_onClick.Invoke();
            }
            m_isDown = false;
            m_onUp.Invoke();
        }
    }
}

/// <summary>Press feedback: the object grows by <see cref="scale"/> while its collider is pressed.</summary>
public sealed class SpriteTouchScale : Behaviour
{
    public float scale = 0.1f;
    public float during = 0.15f;
    /// <summary>
    /// The size the object returns to on release; an object that rests at another scale needs it
    /// set here, or the first press changes its size for good.
    /// </summary>
    public Vector3 baseScale = Vector3.one;
    private Collider2D? m_col;
    private bool m_pressed;

    protected override void Awake() => m_col = GetComponent<Collider2D>();

    protected override void Update()
    {
        if (m_col == null) return;
        if (Input.GetMouseButtonDown(0))
        {
            var cam = Camera.main;
            var m = Input.mousePosition;
            var p = cam != null ? cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0)) : new Vector3(m.x, m.y, 0);
            if (Physics2D.OverlapPoint(new Vector2(p.x, p.y)) == m_col)
            {
                m_pressed = true;
                // The target comes from baseScale and not from the present scale, so quick
                // repeated presses do not add up: a base of 1 with scale 0.1 aims at 1.1 each
                // time.
                transform.TweenScale(baseScale * (1 + scale), during);
            }
        }
        else if (m_pressed && Input.GetMouseButtonUp(0))
        {
            m_pressed = false;
            transform.TweenScale(baseScale, during);
        }
    }
}
