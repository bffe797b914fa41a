/*
 * Animates props for touch mini-games: an object turned to an end angle, a tool of two halves run
 * through fixed tweens, and a shaker with its falling sprinkles. In GravityLeanTool, begin() arms
 * the tilt branch of Update, and a tap or manualTrigger() hands the rest of the turn to the
 * automatic branch; both finish through end() and then onFinished. SprinkleDrap.OnTap clones the
 * template and adds a speed component to each clone, which from then on moves, fades and destroys
 * itself. IsInDec moves the shaker on to the decoration stage, which changes where later pieces
 * appear and who their parent is.
 */
using Engine;

/// <summary>Turns an object while the player tilts the device, or by itself after a tap, until it reaches its end angle.</summary>
public class GravityLeanTool : Behaviour
{
    /// <summary>
    /// The sign picks the direction: a negative value turns z downwards, a positive one upwards. So
    /// -30 and 330 name the same end but need opposite tilts, and with 0 tilting causes no turn.
    /// </summary>
    public float endEulerAngles;
    public Action? onFinished;
    public bool _enableRotate;
    public float _endEulerAngles;
    public bool _isManualTrigger;
    public Transform? target;
    public bool enableSpriteTouchTrigger = true;

    public const float TiltSpeed = 80f, AutoSpeed = 300f;
    public const float TiltWindow = 1f, AutoWindow = 2f;

    protected override void Start()
    {
        // Brings a negative end into the range of the wrapped angles, so -30 becomes 330.
        // endEulerAngles keeps its sign, which Update and showIndicator still read.
        _endEulerAngles = endEulerAngles < 0 ? endEulerAngles + 360 : endEulerAngles;
        if (target == null) target = transform;
    }

    public void begin()
    {
        showIndicator();
        _enableRotate = true;
        var touch = GetComponent<SpriteTouch>();
        if (enableSpriteTouchTrigger && touch != null)
        {
            touch.onDown.AddListener(onTouchDown);
            touch.touchEnable = true;
        }
    }

    public void end()
    {
        var touch = GetComponent<SpriteTouch>();
        if (enableSpriteTouchTrigger && touch != null) touch.onDown.RemoveListener(onTouchDown);
        _enableRotate = false;
        hideIndicator();
    }

    public void onTouchDown()
    {
        // This has to clear _enableRotate, because Update tests that flag first and would
        // otherwise stay in the tilt branch.
        end();
        _isManualTrigger = true;
    }

    public void manualTrigger()
    {
        end();
        _isManualTrigger = true;
    }

    public void showIndicator() => Messenger.DispatchEvent("EVENT_SHOW_LEAN", transform.position, endEulerAngles < 0);

    public void hideIndicator() => Messenger.DispatchEvent("EVENT_HIDE_LEAN");

    /// <summary>An angle in [0, 360).</summary>
    public static float Wrap(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>The shortest signed turn from one angle to another, in (-180, 180].</summary>
    public static float Between(float from, float to)
    {
        // From 350 to 10 the difference of -340 wraps to 20; from 10 to 350 it wraps to 340 and
        // becomes -20.
        float d = Wrap(to - from);
        return d > 180f ? d - 360f : d;
    }

    protected override void Update()
    {
        var t = target != null ? target : transform;
        float z = Wrap(t.localEulerAngles.z);
        if (_enableRotate)
        {
            float step = TiltSpeed * Time.deltaTime;
            // Tilt decides whether to turn, not how fast: past 0.1 the speed is constant, 1.6
            // degrees in a frame of 0.02 s.
            float ax = Input.acceleration.x;
            // The turn stops on the end angle instead of stepping past it.
            if (ax > 0.1f && endEulerAngles < 0) Turn(t, -MathF.Min(step, Wrap(z - _endEulerAngles)));
            else if (ax < -0.1f && endEulerAngles > 0) Turn(t, MathF.Min(step, Wrap(_endEulerAngles - z)));
            // The angle is read again because Turn may just have changed it. Between also works
            // across the wrap, so 359.5 and 0 are half a degree apart.
            if (MathF.Abs(Between(Wrap(t.localEulerAngles.z), _endEulerAngles)) < TiltWindow)
            {
                // Stopping comes before the callback, so an onFinished that calls begin() or
                // manualTrigger() is not undone here. The automatic branch keeps the same order.
                end();
                onFinished?.Invoke();
            }
        }
        else if (_isManualTrigger)
        {
            float step = AutoSpeed * Time.deltaTime;
            // This is the distance going upwards. With the end at 330 and z at 0 it is 330, so the
            // turn goes down by at most 30; exactly 180 also goes down, and 0 means no turn.
            float d = Wrap(_endEulerAngles - z);
            if (d > 0 && d < 180f) Turn(t, MathF.Min(step, d));
            else if (d > 0) Turn(t, -MathF.Min(step, 360f - d));
            if (MathF.Abs(Between(Wrap(t.localEulerAngles.z), _endEulerAngles)) < AutoWindow)
            {
                _isManualTrigger = false;
                end();
                onFinished?.Invoke();
            }
        }
    }

    private static void Turn(Transform t, float degrees)
    {
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.x, e.y, Wrap(e.z + degrees));
    }
}

/// <summary>A two-half UI tool (an egg, a shell) animated through its poses: picked, put, moved to its target, used and reset.</summary>
public class SperateTool : Behaviour
{
    public RectTransform? left, right;

    public void OnPick() => Pose(0, 180, 0.5f);

    public void OnPut() => Pose(123.5f, 55.7f, 0.5f);

    public void OnMoveToTarget(Action? callBack) => Slide(38, 0.5f, callBack);

    public void OnUse(Action? callBack) => Slide(80, 2.5f, callBack);

    public void OnReset()
    {
        // Takes back the 38 of OnMoveToTarget plus the 80 of OnUse. Slides count from the position
        // at the time of the call, so the halves return to their start only if both slides have
        // run once to their end.
        Slide(-118, 0.5f, null);
        Pose(123.5f, 55.7f, 0.5f);
    }

    private void Pose(float leftAngle, float rightAngle, float seconds)
    {
        left?.TweenLocalRotate(new Vector3(0, 0, leftAngle), seconds);
        right?.TweenLocalRotate(new Vector3(0, 0, rightAngle), seconds);
    }

    /// <summary>The halves part by <paramref name="by"/> each (the left one to the left); the callback when the right one arrives.</summary>
    private void Slide(float by, float seconds, Action? callBack)
    {
        left?.TweenAnchorPosX(left.anchoredPosition.x - by, seconds);
        // The callback depends on the right half alone; without one it runs at once, even while
        // the left half is still moving.
        if (right == null) { callBack?.Invoke(); return; }
        right.TweenAnchorPosX(right.anchoredPosition.x + by, seconds).OnComplete(() => callBack?.Invoke());
    }
}

/// <summary>
/// A shaker that drops sprinkle pieces where the player taps (its first child is the piece template, its third child
/// holds the pieces dropped on the decoration, its child "AtDecParent" is the decoration area).
/// </summary>
public class SprinkleDrap : Behaviour
{
    public Vector3 pos;
    public string path = "", num = "";
    public Transform? sParent;
    public float xOffsetScale = 1f;
    public GameObject? hidehand;
    public int stage;
    public ParticleSystem? partic;
    public float minspeed = 0.96f, maxspeed = 0.98f;
    public List<Transform> startSpeeds = new();
    public bool readytoshowfinger;
    public float timecounter;
    public int dropNum;

    public const int MaxPieces = 300;

    protected override void Awake()
    {
        // GameObject.Find sees active objects only, so the hand must be active when this runs if
        // it isn't assigned.
        if (hidehand == null) hidehand = GameObject.Find("HandClickTip");
    }

    protected override void Start()
    {
        // OnTap moves the particles later, so their starting place is kept here; first-stage
        // pieces take their x from it.
        if (partic != null) pos = partic.transform.position;
    }

    private Transform? DecParent => transform.Find("AtDecParent");
    private Transform? Dropped => transform.childCount > 2 ? transform.GetChild(2) : null;

    public void IsInDec()
    {
        stage = 1;
        if (sParent != null) sParent.gameObject.SetActive(false);
        var dec = DecParent;
        if (dec != null) dec.gameObject.SetActive(true);
    }

    public void OnFingerUpShowHand() => readytoshowfinger = true;

    protected override void Update()
    {
        if (!readytoshowfinger) return;
        // The step is fixed per frame, so the wait lasts about 26 frames however long they take.
        timecounter += 0.02f;
        if (timecounter <= 0.5f) return;
        timecounter = 0;
        var dropped = Dropped;
        // The hint returns only while no more than 8 pieces lie in the holder. The request is used
        // up either way and needs another OnFingerUpShowHand.
        if (hidehand != null && (dropped == null || dropped.childCount <= 8)) hidehand.SetActive(true);
        readytoshowfinger = false;
    }

    public void OnTap()
    {
        AudioManager.Instance.PlaySoundEffect("UI/shiny", 1, 0);
        if (hidehand != null && hidehand.activeSelf) hidehand.SetActive(false);
        var finger = PointerWorld();
        // A burst that is still playing stays where it is, so quick taps don't drag it along.
        if (partic != null && !partic.isPlaying)
        {
            partic.transform.position = new Vector3(finger.x, finger.y, 0);
            partic.Play();
        }
        dropNum++;
        if (dropNum % 3 == 0)
        {
            var page = GamePageManager.gamePageInstance;
            var view = page != null ? page.baseGameViewController : null;
            if (view != null) view.PlayAwardVo(false);
        }
        if (transform.childCount == 0) return;
        var template = transform.GetChild(0);
        // The limit is drawn again before every pass: passes 0 to 4 run, and each later one
        // depends on its own draw.
        for (int i = 0; i < MathUtil.RandomRange(5, 8); i++)
        {
            var dec = DecParent;
            // Counts the children of AtDecParent before each piece; once it is full, the remaining
            // passes create nothing.
            if (dec != null && dec.childCount >= MaxPieces) continue;
            float dx = MathUtil.RandomRange(-0.5f, 0.5f) * xOffsetScale, dy = MathUtil.RandomRange(-0.2f, 0.2f);
            int a = MathUtil.RandomRange(-90, 90);
            var parent = stage == 1 ? Dropped : sParent;
            var piece = Instantiate(template, parent);
            piece.gameObject.SetActive(true);
            // On the decoration a piece appears around the finger; before that only its height
            // follows the finger.
            piece.position = stage == 1 ? new Vector3(finger.x + dx, finger.y + dy, 0) : new Vector3(pos.x + dx, finger.y + dy, 0);
            piece.eulerAngles = new Vector3(0, 0, -a);
            // The component's Start runs after this method, so the range set below is in time for
            // its draw of factor. First-stage pieces keep the component's own range.
            var fall = piece.gameObject.AddComponent<speed>();
            fall.sudu = MathUtil.RandomRange(1.5f, 2.5f);
            if (stage == 1)
            {
                fall.minspeed = minspeed;
                fall.maxspeed = maxspeed;
            }
            else startSpeeds.Add(piece);
            var sr = piece.GetComponent<SpriteRenderer>();
            if (sr != null) StartCoroutine(ChangeSkin.LoadTexture(ChangeSkin.ResourceType.Resources, path + num + "_" + MathUtil.RandomRange(1, 4), sr, null));
        }
    }

    private static Vector3 PointerWorld()
    {
        var cam = Camera.main;
        var m = Input.mousePosition;
        return cam != null ? cam.ScreenToWorldPoint(new Vector3(m.x, m.y, 0)) : Vector3.zero;
    }
}

/// <summary>A falling sprinkle piece: it slows down frame by frame until it stops, and fades away in the decoration area.</summary>
#pragma warning disable CS8981 // the scenes know the component by this name
public class speed : Behaviour
#pragma warning restore CS8981
{
    public float sudu;
    public float factor;
    public float minspeed = 0.98f, maxspeed = 0.99f;
    public bool isEnd;

    protected override void Start() => factor = MathUtil.RandomRange(minspeed, maxspeed);

    protected override void Update()
    {
        if (isEnd) return;
        // Slows per frame, not per second: from 2 with a factor of 0.98 the piece falls below 0.1
        // on the 149th frame, after about 1.6 units at 60 frames a second.
        sudu *= factor;
        if (sudu < 0.1f)
        {
            isEnd = true;
            sudu = 0;
        }
        var p = transform.position;
        transform.position = new Vector3(p.x, p.y - sudu * Time.deltaTime, 0);
        if (transform.position.y <= -6f) Destroy(gameObject);
    }

    protected virtual void OnTriggerEnter2D(Collider2D other) { if (other.name == "AtDecParent") FadeAway(1f); }

    protected virtual void OnTriggerExit2D(Collider2D other) { if (other.name == "AtDecParent") FadeAway(0.5f); }

    private void FadeAway(float fall)
    {
        // Replaces the current speed, so the piece drifts on while it fades. One already at rest
        // fades in place, because isEnd stays set.
        sudu = fall;
        var sr = GetComponent<SpriteRenderer>();
        if (sr == null) { Destroy(gameObject); return; }
        sr.TweenFade(0, 0.5f).OnComplete(() => Destroy(gameObject));
    }
}
