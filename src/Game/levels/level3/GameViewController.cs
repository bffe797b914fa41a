using System.Collections;
using Bone2D;
using Engine;

namespace Level3;

/// <summary>
/// Level 3's view on "GameView": one timed routine runs the steps in order, each step routine waiting on conditions
/// that its tool and tap handlers make true; the decoration pages and the eat scene follow, driven by the HUD.
/// </summary>
public partial class GameViewController : BaseGameViewController
{
    // Cake.
    public Transform cake = null!, cakeTool = null!, biscuit = null!, whiteCream = null!, blueCream = null!, pinkCream = null!;
    // Lipstick star and body.
    public Transform lipstick = null!, spoon = null!, kettle = null!, spoon2 = null!, water = null!, colorTool = null!,
        colorWater = null!, iceSuger = null!;
    public Transform knead = null!, knife = null!, pressure = null!, knife2 = null!, brush = null!;
    // Eye shadow, brush, eyelash tool.
    public Transform eyeshadow = null!, roll = null!, roll2 = null!, cutTool = null!, ball = null!, knead2 = null!;
    public Transform colorBrush = null!, ruler = null!, knead3 = null!, knife3 = null!, brush2 = null!;
    public Transform eyelash = null!, cutTool2 = null!, knead4 = null!, ball2 = null!, stick = null!, knead5 = null!,
        scissor = null!, eyelashDough = null!;
    // Assembly.
    public Transform result = null!, eyelashDec = null!, lipstickDec = null!, eyeshadowDec = null!, brushDec = null!,
        pearl = null!, greenGem = null!, yellowGem = null!, blueGem = null!;
    // Decoration.
    public Armature decCake = null!;
    public Transform ss = null!;

    /// <summary>The ice progress bar of the snow box (scene data).</summary>
    public ProgressIndicator? icePrograss;
    /// <summary>The sticker template (scene data); the resource "Sticker" when not set.</summary>
    public GameObject? sticker;

    public int indexBiscuit;
    public int gel;
    public int cupNum;
    public int clickSugerTimes;
    public int doughNum;
    public int gemNum;
    public int rollNum;
    public int clickCutTimes;
    public int rulerTimes;
    public int decNum = 1;
    public int num;
    public bool canPlay = true;

    /// <summary>Logged when a burst is asked for a child its group does not have.</summary>
    public const string IndexOutOfRange = "索引越界";

    protected override void Awake()
    {
        base.Awake();
        InitalGameTool();
        cake = Need(make, "Cake");
        cakeTool = Need(tools, "CakeTool");
        biscuit = Need(tools, "Biscuits/Biscuit");
        whiteCream = Need(tools, "WhiteCream");
        blueCream = Need(tools, "BlueCream");
        pinkCream = Need(tools, "PinkCream");
        lipstick = Need(make, "Lipstick");
        spoon = Need(tools, "Spoon");
        kettle = Need(tools, "Kettle");
        spoon2 = Need(tools, "Spoon2");
        water = Need(tools, "Water");
        colorTool = Need(tools, "ColorTool");
        colorWater = Need(tools, "ColorWater");
        iceSuger = Need(tools, "IceSuger");
        knead = Need(tools, "Knead");
        knife = Need(tools, "Knife");
        pressure = Need(tools, "Pressure");
        knife2 = Need(tools, "Knife2");
        brush = Need(tools, "Brush");
        eyeshadow = Need(make, "Eyeshadow");
        roll = Need(tools, "Roll");
        roll2 = Need(tools, "Roll2");
        cutTool = Need(tools, "CutTool");
        ball = Need(tools, "Ball");
        knead2 = Need(tools, "Knead2");
        colorBrush = Need(make, "ColorBrush");
        ruler = Need(tools, "Ruler");
        knead3 = Need(tools, "Knead3");
        knife3 = Need(tools, "Knife3");
        brush2 = Need(tools, "Brush2");
        eyelash = Need(make, "Eyelash");
        cutTool2 = Need(tools, "CutTool2");
        knead4 = Need(tools, "Knead4");
        ball2 = Need(tools, "Ball2");
        stick = Need(tools, "Stick");
        knead5 = Need(tools, "Knead5");
        scissor = Need(tools, "Scissor");
        eyelashDough = Need(tools, "EyelashDough");
        result = Need(make, "Result");
        eyelashDec = Need(tools, "Table/EyelashDec");
        lipstickDec = Need(tools, "Table/LipstickDec");
        eyeshadowDec = Need(tools, "Table/EyeshadowDec");
        brushDec = Need(tools, "Table/BrushDec");
        pearl = Need(tools, "Pearl");
        greenGem = Need(tools, "GreenGem");
        yellowGem = Need(tools, "YellowGem");
        blueGem = Need(tools, "BlueGem");
        var anim = Need(dec, "animCake");
        decCake = anim != null ? anim.GetComponent<Armature>()! : null!;
        ss = Need(dec, "Ss");
    }

    /// <summary>A scene object the level needs; a missing one is reported by its path and left empty.</summary>
    private static Transform Need(Transform? under, string path)
    {
        var t = under != null ? under.Find(path) : null;
        if (t == null) Debug.LogWarning("Level 3: no scene object \"" + path + "\" under \"" + (under != null ? under.name : "(none)") + "\"");
        return t!;
    }

    /// <summary>The child at <paramref name="path"/> below <paramref name="t"/>; the scene must hold it.</summary>
    protected static Transform Child(Transform t, string path)
        => t.Find(path) ?? throw new InvalidOperationException("Level 3: no \"" + path + "\" under \"" + t.name + "\"");

    public override void OnAllToolsDone() { }

    public override void OnGameDone() => base.OnGameDone();

    // ---------------------------------------------------------------- the step order

    public void StartGame() => StartCoroutine(GameFlow());

    public IEnumerator GameFlow()
    {
        yield return DefaultFlow();
    }

    public IEnumerator DefaultFlow()
    {
        yield return CakeBiuld();
        yield return MakeLipstick();
        yield return MakeEyeShadow();
        yield return MakeBrush();
        yield return MakeEyelashTool();
        yield return Assemble();
        StartDec();
    }

    public IEnumerator MakeLipstick()
    {
        yield return MakeLipstickStar();
        yield return MakeLipstickBody();
    }

    /// <summary>
    /// Waits until <paramref name="t"/> has been switched off (a tool sent away or hidden); that part of the step is
    /// done, so its hints do not come back.
    /// </summary>
    protected IEnumerator WaitOff(Transform t)
    {
        while (t != null && t.gameObject.activeSelf) yield return null;
        ClearIdleHint();
    }

    /// <summary>A tool the player can take now: on, draggable and not moving by itself.</summary>
    private static bool Ready(Transform tool)
        => tool.gameObject.activeInHierarchy && tool.GetComponent<UiDrag>() is not { canDrag: false } && !tool.IsTweening();

    /// <summary>
    /// Slides a tool in towards <paramref name="target"/> and waits for the slide; the move hand follows, and comes
    /// back while the tool waits to be taken (not while it works).
    /// </summary>
    protected IEnumerator SlideIn(Transform tool, Vector3 target)
    {
        // The hint of what came before is over once a new tool comes in.
        HideMoveHand();
        bool arrived = false;
        ObsDomoveInAndWait(tool, target, () => arrived = true, 0.2f);
        while (!arrived) yield return null;
        SetIdleHint(() => { if (Ready(tool)) ShowMoveHand(tool.position, target, 0.5f); });
    }

    /// <summary>
    /// Slides in a tool that is worked where it is taken (rubbed or held), then shows <see cref="TargetsHint"/>; no
    /// plain drag hand shows in between.
    /// </summary>
    protected IEnumerator SlideIn(Transform tool, HintGesture work)
    {
        HideMoveHand();
        yield return SlideIn(tool);
        TargetsHint(tool, work);
    }

    /// <summary>Radius of the circle a rub hint draws over what is rubbed, stirred or painted.</summary>
    public const float RubRadius = 0.4f;

    /// <summary>
    /// Slides a tool in and waits for the slide; the hand then shows it taken to <paramref name="target"/> and worked
    /// there (<paramref name="work"/>: rubbed or held).
    /// </summary>
    protected IEnumerator SlideIn(Transform tool, Transform target, HintGesture work)
    {
        HideMoveHand();
        yield return SlideIn(tool);
        void Show() { if (Ready(tool) && target.gameObject.activeInHierarchy) ShowBringHand(tool.position, target.position, work, RubRadius); }
        Show();
        SetIdleHint(Show);
    }

    /// <summary>
    /// The hint of a tool with several targets: the hand takes it to the first target it still has (dragged there, or
    /// brought and worked with <paramref name="work"/>); while the step waits it comes back over the next one.
    /// </summary>
    protected void TargetsHint(Transform tool, HintGesture work)
    {
        var c = tool.GetComponent<CollisionTriggerTool>();
        void Show()
        {
            var target = c != null ? c._colliders.FirstOrDefault(t => t != null) : null;
            if (target == null || !Ready(tool)) return;
            if (work == HintGesture.Drag) ShowMoveHand(tool.position, target.transform.position, 0.5f);
            else ShowBringHand(tool.position, target.transform.position, work, RubRadius);
        }
        HideMoveHand();
        SetIdleHint(Show);
        StartCoroutine(ShowOnceReady());

        // A tool still going home (let go, or back from its last target) is hinted as soon as it stands.
        IEnumerator ShowOnceReady()
        {
            for (float waited = 0f; waited < 2f && tool.gameObject.activeInHierarchy && !Ready(tool); waited += Time.deltaTime)
                yield return null;
            Show();
        }
    }

    /// <summary>Slides a prop in and waits for the slide; no hand.</summary>
    protected IEnumerator SlideIn(Transform prop)
    {
        bool arrived = false;
        ObsDomoveInAndWait(prop, () => arrived = true, 0.2f);
        while (!arrived) yield return null;
    }

    /// <summary>Sends a tool back to where its drag began over 0.5 s.</summary>
    protected static void Back(Component tool)
    {
        var d = tool.GetComponent<UiDrag>();
        d?.BackPosition(UiDrag.DragBackEffect.TweenPosition, 0.5f);
    }

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds of game time, unless the view is gone.</summary>
    protected void After(float delay, Action callback)
        => StartCoroutine(DelayCallBack(delay, () => { if (this != null) callback(); }));

    // ---------------------------------------------------------------- guarded tool sound

    /// <summary>Plays <paramref name="name"/> unless a guarded tool sound is still playing.</summary>
    public void OnStirSounds(string name)
    {
        if (!canPlay) return;
        canPlay = false;
        // The call back comes from the sound service, which outlives the scene.
        AudioManager.Instance.PlaySoundEffectWithCallBack(name, 1f, 0f, () => { if (this != null) canPlay = true; });
    }

    // ---------------------------------------------------------------- particle bursts

    private Transform? Group(string name) => partparent != null ? partparent.Find(name) : null;

    /// <summary>Plays child <paramref name="n"/> of a group (a random one when null) at <paramref name="at"/>, with a magic sound.</summary>
    private void Burst(string group, int? n, Vector3 at)
    {
        var g = Group(group);
        int count = g != null ? g.childCount : 0;
        if (n is { } i && (i < 0 || i >= count))
        {
            Debug.LogError(IndexOutOfRange);
            return;
        }
        if (g != null && count > 0)
        {
            var child = g.GetChild(n ?? Random.Shared.Next(count));
            child.position = at;
            child.GetComponent<ParticleSystem>()?.Play();
        }
        PlayMagic();
    }

    public void PlayRandomParS(Transform t) => Burst("randomPaS", null, t.position);
    public void PlayRandomParS(Vector3 v) => Burst("randomPaS", null, v);
    public void PlayRandomParS(int n, Vector3 v) => Burst("randomPaS", n, v);
    public void PlayRandomParS(Transform t, int n) => Burst("randomPaS", n, t.position);
    public void PlayClickPar(Transform t) => PlayClickPar(t.position);
    public void PlayClickPar(Vector3 t) => Burst("clickPar", null, t);
    public void PlayClickPar(int n, Transform t) => PlayClickPar(n, t.position);
    public void PlayClickPar(int n, Vector3 t) => Burst("clickPar", n, t);
    public void PlayClickSmallPar(Vector3 t) => Burst("clickSmallPar", null, t);

    /// <summary>The single particle object <paramref name="name"/> under "Particles".</summary>
    protected Transform Particle(string name) => Child(partparent!, name);

    // ---------------------------------------------------------------- pour

    /// <summary>Slides the tool onto its target, tips it to <paramref name="r"/> and pours while <paramref name="t"/> grows to <paramref name="scala"/>.</summary>
    public void OnPourHover(CollisionTriggerTool c, Vector3 r, Vector3 p, Transform t, float scala, float duration, Action? callback)
        => Pour(c, r, p, duration, () => t.TweenScale(scala, duration), callback);

    /// <summary>The same pour fading <paramref name="sr"/> in instead.</summary>
    public void OnPourHover(CollisionTriggerTool c, Vector3 r, Vector3 p, SpriteRenderer sr, float duration, Action? callback)
        => Pour(c, r, p, duration, () => sr.TweenFade(1f, duration), callback);

    private void Pour(CollisionTriggerTool c, Vector3 r, Vector3 p, float duration, Func<Tween> change, Action? callback)
    {
        HideMoveHand();
        c.SetDragEnable(false);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.transform.TweenLocalRotate(r, 0.3f).OnComplete(() =>
            {
                var stream = c.transform.Find("Part");
                if (stream != null) stream.gameObject.SetActive(true);
                var content = c.transform.Find("0");
                var img = content != null ? content.GetComponent<Image>() : null;
                img?.TweenFade(0f, duration);
                change().OnComplete(() =>
                {
                    if (stream != null) stream.gameObject.SetActive(false);
                    callback?.Invoke();
                });
            });
        }, 0.2f, p);
    }

    /// <summary>Sets the tool's image back to white (scene data may bind it to a tool's hover-out).</summary>
    public void OnWhiskHoverOut(CollisionTriggerTool c)
    {
        var img = c.GetComponent<Image>();
        if (img != null) img.color = Color.white;
    }

    /// <summary>A callback with nothing to do.</summary>
    public void NoneCallBack() { }

    /// <summary>A callback with nothing to do, for operations that pass the object.</summary>
    public void NoneCallBack(Transform t) { }
}
