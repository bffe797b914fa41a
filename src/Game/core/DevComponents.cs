/*
 * Holds small scene components that work independently of one another: a game-speed overlay, a
 * camera zoom, a timer singleton, a rope, and helpers for renaming, turning, aiming and tap
 * effects. The engine drives them through its lifecycle methods, and buttons or other code call
 * the public ones. The overlay and the timer service each keep a static instance, which is dropped
 * when the current runtime changes. Several components use a public bool or the enabled flag as a
 * one-shot trigger or lock, so the point at which it is reset matters.
 */
using Engine;

/// <summary>Debug overlay for the game speed: shown only in the native debug mode; ten taps unlock the speed buttons.</summary>
public class DebugCanvas : Behaviour
{
    public static DebugCanvas? mInstance;
    /// <summary>
    /// Subscribes once per process, so that a new runtime does not start with a reference to an
    /// overlay from the previous one.
    /// </summary>
    static DebugCanvas() { Runtime.CurrentChanged += () => mInstance = null; }

    /// <summary>The slowest game speed the speed-down button reaches.</summary>
    public const float MinTimeScale = 0.2f;

    public GameObject? speedupBtn, speednormalBtn, speeddownBtn, enableSpeedBtn, closeBtn;
    public int _speedModeClickCount;
    public float _speedModeClickMaxInterval = 0.5f;

    /// <summary>
    /// The newest overlay wins: an earlier one is destroyed before this one registers, so its
    /// OnDestroy cannot wipe the new reference. Outside debug mode the object removes itself as the
    /// last step, and OnDestroy clears the registration just made.
    /// </summary>
    protected override void Awake()
    {
        if (mInstance != null && mInstance != this) DestroyImmediate(mInstance.gameObject);
        mInstance = this;
        DontDestroyOnLoad(gameObject);
        var canvas = GetComponent<Canvas>();
        if (canvas != null) canvas.worldCamera = Camera.main;
        if (!PluginManager.Instance.adsPlugin.getDebugMode()) DestroyImmediate(gameObject);
    }

    protected override void OnDestroy()
    {
        // Only the registered overlay may clear the reference; one that has already been replaced
        // must leave its successor's in place.
        if (ReferenceEquals(mInstance, this)) mInstance = null;
    }

    public void SpeedModeClick()
    {
        _speedModeClickCount++;
        _speedModeClickMaxInterval = 0.5f;
        Debug.Log("click: " + _speedModeClickCount);
        // Taps 6 to 9 announce how many are left: tap 6 shows 4 and tap 9 shows 1.
        if (_speedModeClickCount >= 6 && _speedModeClickCount < 10)
            PluginManager.Instance.internalSDk.makeToast("连续点击" + (10 - _speedModeClickCount) + "次，开启速度调节模式");
        // Testing for exactly 10 makes the unlock run once; later taps only raise the count.
        // Buttons that are not assigned are skipped.
        if (_speedModeClickCount == 10)
        {
            Debug.Log("已开启速度调节模式");
            PluginManager.Instance.internalSDk.makeToast("已开启速度调节模式");
            foreach (var b in new[] { speedupBtn, speeddownBtn, speednormalBtn, closeBtn }) if (b != null) b.SetActive(true);
            if (enableSpeedBtn != null) enableSpeedBtn.SetActive(false);
        }
    }

    /// <summary>
    /// Each call adds 0.2 to the global time scale with no upper limit, so five calls from 1 give
    /// about 2.
    /// </summary>
    public void SpeedUp() => Time.timeScale += 0.2f;

    /// <summary>Slows the game by 0.2, never below <see cref="MinTimeScale"/>.</summary>
    public void SpeedDown() => Time.timeScale = MathF.Max(MinTimeScale, Time.timeScale - 0.2f);

    /// <summary>
    /// Sets exactly 1, which repeated steps of 0.2 may miss through rounding.
    /// </summary>
    public void SpeedNormal() => Time.timeScale = 1;

    public void Close() => DestroyImmediate(gameObject);
}

/// <summary>Mouse-wheel zoom of the orthographic main camera in three sizes.</summary>
public class SceneScaleController : Behaviour
{
    public enum SceneScaleType { sstNone = 0, sstShrink = 1, sstEnlarge = 2 }
    public enum SceneScaleState { sssNormal = 0, sssShrinked = 1, sstEnlarged = 2 }

    public float normalCameraSize, minCameraSize, maxCameraSize, cScaleRange, cScaleFactor;
    public SceneScaleType scaleType;
    public SceneScaleState scaleState;
    /// <summary>
    /// Where the running zoom will end. The state is adopted only on arrival, so scaleState names
    /// the last size reached while the camera is moving.
    /// </summary>
    private SceneScaleState _goal;
    private float _goalSize;
    private Camera? _cam;

    /// <summary>
    /// The camera's starting size becomes the middle of the three: a size of 5 gives 4.2 and 5.8.
    /// Without a camera, Update does nothing.
    /// </summary>
    protected override void Start()
    {
        _cam = GetComponent<Camera>() ?? Camera.main;
        if (_cam == null) return;
        normalCameraSize = _cam.orthographicSize;
        minCameraSize = normalCameraSize - 0.8f;
        maxCameraSize = normalCameraSize + 0.8f;
    }

    protected override void Update()
    {
        if (_cam == null) return;
        // The wheel is read only while no zoom is running, so input during a move is dropped, not
        // queued. Wheel up leads to a smaller orthographic size, which makes the scene look
        // larger; the state checks stop a zoom beyond either end.
        if (scaleType == SceneScaleType.sstNone)
        {
            float wheel = Input.mouseScrollDelta.y;
            if (wheel > 0 && scaleState != SceneScaleState.sssShrinked) Begin(SceneScaleType.sstShrink);
            else if (wheel < 0 && scaleState != SceneScaleState.sstEnlarged) Begin(SceneScaleType.sstEnlarge);
            return;
        }
        // The step is per frame, not per second: covering 0.8 takes about 16 frames, whatever the
        // frame rate or time scale.
        float step = scaleType == SceneScaleType.sstShrink ? -0.05f : 0.05f;
        float s = _cam.orthographicSize + step;
        // Compared in the direction of travel, then set to the exact goal, so rounding in the
        // steps neither overshoots nor leaves a remainder.
        bool arrived = step < 0 ? s <= _goalSize : s >= _goalSize;
        _cam.orthographicSize = arrived ? _goalSize : s;
        if (arrived) { scaleState = _goal; scaleType = SceneScaleType.sstNone; }
    }

    /// <summary>
    /// Moves one size at a time. From the enlarged state a shrink goes back to normal, and only a
    /// second one reaches the minimum; enlarging mirrors this.
    /// </summary>
    private void Begin(SceneScaleType type)
    {
        scaleType = type;
        if (type == SceneScaleType.sstShrink)
        {
            (_goal, _goalSize) = scaleState == SceneScaleState.sstEnlarged ? (SceneScaleState.sssNormal, normalCameraSize) : (SceneScaleState.sssShrinked, minCameraSize);
        }
        else
        {
            (_goal, _goalSize) = scaleState == SceneScaleState.sssShrinked ? (SceneScaleState.sssNormal, normalCameraSize) : (SceneScaleState.sstEnlarged, maxCameraSize);
        }
    }
}

/// <summary>A keyed timer service whose operations do nothing.</summary>
public class Scheduler : Behaviour
{
    public class ScheduleTarget
    {
        public string key = "";
        public float interval = 0.001f;
        public int times = -1;
        public Action? function;
    }

    public static Scheduler? m_instance;
    static Scheduler() { Runtime.CurrentChanged += () => m_instance = null; }

    public Dictionary<string, ScheduleTarget> _scheduleFunctionsDic = new();

    /// <summary>
    /// Creates the service on first use. If Awake runs during AddComponent it has already
    /// registered the instance, and the second null check then skips the manual registration.
    /// </summary>
    public static Scheduler Instance
    {
        get
        {
            if (m_instance == null)
            {
                var created = new GameObject("Scheduler").AddComponent<Scheduler>();
                // Inside a scene builder Awake runs later: register at once.
                if (m_instance == null) { created.gameObject.name = "[Scheduler]"; m_instance = created; }
            }
            return m_instance!;
        }
    }

    /// <summary>
    /// The first instance wins, unlike in DebugCanvas: a later one destroys its own game object and
    /// leaves the registered one untouched.
    /// </summary>
    protected override void Awake()
    {
        if (m_instance != null && m_instance != this) { Destroy(gameObject); return; }
        gameObject.name = "[Scheduler]";
        m_instance = this;
    }

    /// <summary>
    /// The action is neither stored nor called, here or in the longer overloads, so nothing may
    /// depend on it running.
    /// </summary>
    public void Schedule(string key, Action function) { }
    public void Schedule(string key, float interval, Action function) { }
    public void Schedule(string key, float interval, int times, Action function) { }
    public void Pause() { }
    public void Resume() { }
    /// <summary>
    /// Returns true for every key and action, so the answer says nothing about what was scheduled.
    /// </summary>
    public bool CheckScheduler(string key, Action function) => true;
}

/// <summary>Design-time renamer of its children.</summary>
public class NameHelper : Behaviour
{
    public string namePrefix = "";
    public bool 连续编号 = true;
    public bool 开始更改;

    protected override void Update()
    {
        // 开始更改 works as a one-shot trigger: it is cleared before the renaming, so setting it once
        // renames the children once.
        if (!开始更改) return;
        开始更改 = false;
        // Numbers start at 1: the prefix "Item" with three children gives Item1, Item2 and Item3.
        // With 连续编号 off, all three are called "Item".
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).name = 连续编号 ? namePrefix + (i + 1) : namePrefix;
        Debug.Log("更改完成");
    }
}

/// <summary>
/// Rope test: on <see cref="setupRope"/> it makes one hinged body per point of its line; every physics step it holds
/// the first body at <see cref="control"/> and draws the line through the bodies.
/// </summary>
public class LineRendererTest : Behaviour
{
    public LineRenderer? render;
    public int renderPointCount;
    public Sprite? sprite;
    public Transform? control;
    public bool setupRope;

    protected override void Start()
    {
        render = GetComponent<LineRenderer>();
        if (render != null) renderPointCount = render.positionCount;
    }

    protected override void Update()
    {
        // setupRope is a one-shot request, and it stays pending while there is no line renderer.
        // The point count is read again because the line may have changed since Start.
        if (!setupRope || render == null) return;
        setupRope = false;
        renderPointCount = render.positionCount;
        Rigidbody2D? prev = null;
        for (int i = 0; i < renderPointCount; i++)
        {
            var link = new GameObject(i.ToString());
            link.transform.SetParent(transform, false);
            // The line's points are taken as world positions, so this is set after parenting.
            link.transform.position = render.GetPosition(i);
            var body = link.AddComponent<Rigidbody2D>();
            // The first link gets no hinge, as it has no predecessor; FixedUpdate holds it at the
            // control instead.
            if (prev != null)
            {
                var hinge = link.AddComponent<HingeJoint2D>();
                hinge.connectedBody = prev;
                // Automatic configuration has to be off, or the engine would work out the
                // connected anchor itself and replace the one set below.
                hinge.autoConfigureConnectedAnchor = false;
                // Held at its own distance from the link before it (anchors on both centres would fold the rope up).
                var gap = prev.transform.InverseTransformPoint(link.transform.position);
                // The anchor is this link's position in the previous link's local space. With
                // unrotated, unscaled links at (0,0) and (1,0) it is (1,0), which keeps them one
                // unit apart.
                hinge.connectedAnchor = new Vector2(gap.x, gap.y);
            }
            prev = body;
        }
        Debug.Log("设置完成!");
    }

    protected override void FixedUpdate()
    {
        // Children are matched to line points by index, so the counts must agree. Before the rope
        // is built, or if a child is added or removed, the line is left as it is.
        if (render == null || renderPointCount == 0 || transform.childCount != renderPointCount) return;
        // The first link is moved before the points are copied, so the line begins at the control
        // in the same step.
        if (control != null)
        {
            var first = transform.GetChild(0);
            first.position = control.position;
            var body = first.GetComponent<Rigidbody2D>();
            if (body != null) body.velocity = Vector2.zero; // held by the control, it does not build up a fall
        }
        for (int i = 0; i < renderPointCount; i++) render.SetPosition(i, transform.GetChild(i).position);
    }
}

/// <summary>Turns its object every frame.</summary>
public class StudyTest : Behaviour
{
    /// <summary>
    /// Euler angles in degrees, applied in Update and again in LateUpdate: the default turns the
    /// object 1 degree about its y axis per frame, so the speed follows the frame rate.
    /// </summary>
    public Vector3 vec_Rotation = new(0, 0.5f, 0);

    protected override void Update() => transform.Rotate(vec_Rotation);

    protected override void LateUpdate() => transform.Rotate(vec_Rotation);
}

/// <summary>Keeps its object looking at another.</summary>
public class PointObject : Behaviour
{
    public GameObject? aimObject;

    protected override void Update()
    {
        if (aimObject == null) return;
        var d = aimObject.transform.position - transform.position;
        // Closer than about a millionth of a unit there is no usable direction, and the division
        // by the length below could yield NaN; the last rotation is kept.
        if (d.sqrMagnitude < 1e-12f) return;
        // Yaw is measured from +z towards +x, so a target straight along +x gives 90 degrees.
        float yaw = MathF.Atan2(d.x, d.z) * Mathf.Rad2Deg;
        // The sign is flipped because a positive x rotation tips forward down: an offset of
        // (0,1,1) gives a pitch of -45. The clamp keeps a ratio rounded just past 1 from making
        // Asin return NaN.
        float pitch = -MathF.Asin(Mathf.Clamp(d.y / d.magnitude, -1, 1)) * Mathf.Rad2Deg;
        transform.eulerAngles = new Vector3(pitch, yaw, 0);
    }
}

/// <summary>The logo's squash on a tap.</summary>
public class LogoController : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// The resting scale around which the squash swings. At 1 the steps are (1.05, 0.95), (0.95,
    /// 1.05) and back to (1, 1).
    /// </summary>
    public float m_sc = 1;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!enabled) return;
        // The enabled flag doubles as a lock: taps are ignored until the sequence, 0.5 seconds in
        // all, completes and sets it again. The callback first checks that the object still
        // exists.
        enabled = false;
        AudioManager.Instance.PlaySoundEffect("button", 1, 0);
        Tweens.Sequence().SetTarget(transform)
            .Append(transform.TweenScale(new Vector3(m_sc + 0.05f, m_sc - 0.05f, 1), 0.15f))
            .Append(transform.TweenScale(new Vector3(m_sc - 0.05f, m_sc + 0.05f, 1), 0.2f))
            .Append(transform.TweenScale(new Vector3(m_sc, m_sc, 1), 0.15f))
            .OnComplete(() => { if (this != null) enabled = true; });
    }
}

/// <summary>The hint circle: pops in while its scene tween runs, shrinks away when it stops.</summary>
public class TipCircleController : Behaviour
{
    public TweenComponent? anim;

    protected override void Awake()
    {
        anim = GetComponent<TweenComponent>();
        // Without auto-kill the tween survives its own end and can be restarted; without auto-play
        // it waits for RestartTheTween. The zero scale below keeps the circle invisible until
        // then.
        if (anim != null) { anim.autoKill = false; anim.autoPlay = false; }
        transform.localScale = Vector3.zero;
        gameObject.SetActive(true);
    }

    /// <summary>
    /// The pop-in is a separate tween that briefly overshoots full size, and it runs even when the
    /// object has no scene tween.
    /// </summary>
    public void RestartTheTween()
    {
        anim?.Restart();
        transform.TweenScale(Vector3.one, 0.2f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Pauses the scene tween, despite the name, so that RestartTheTween can run it again. The
    /// object stays active at zero scale.
    /// </summary>
    public void KillTheTween()
    {
        anim?.Pause();
        transform.TweenScale(Vector3.zero, 0.2f).SetEase(Ease.InBack);
    }
}

/// <summary>Holder of the tap-hint template's parts.</summary>
public class TapIndicator : Behaviour
{
    public RectTransform? area, finger;
}

/// <summary>Second-level icon set-up whose operations are empty.</summary>
public class CreatSecondIcons : Behaviour
{
    public Texture2D? atlas;
    public string checkedIconDefaultPath = "Assets/_Game/UI/Texture/Checked.png";
    public string checkedIconSelectPath = "Assets/_Game/UI/Texture/Checked_s.png";
    public bool hasDeleteBtn = true;
    public float scale = 1;
    public Vector2 offset;
    public float rotate;
    public bool refreshCheckIcon = true;
    public float checkScale = 1;
    public int refreshMode;
    public List<Sprite> iconLists = new();

    public void Init() { }
    public void SecondIconsSet() { }
}

/// <summary>An empty tool component.</summary>
public class PaintTool : Behaviour { }

/// <summary>An empty test component.</summary>
public class Test : Behaviour
{
    public Behaviour? painter;
    public Rigidbody2D? circleBody;
    public Engine.Object? drawLineMat;

    public void OnHover(GameObject go) { }
}

/// <summary>A plain class with nothing but a constructor.</summary>
public class CoroutineTask
{
    public CoroutineTask() { }
}
