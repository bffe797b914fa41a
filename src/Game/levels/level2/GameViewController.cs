using Engine;

namespace Level2;

/// <summary>
/// The level 2 view on "GameView": the whole step script of the candy make-up (cake, lipstick, blush, decoration and
/// eating) as one chain of tween and action callbacks. The phases live in the partial files beside this one.
/// </summary>
public partial class GameViewController : BaseGameViewController
{
    // Decoration items under "Dec".
    public Transform decBox = null!, brush = null!, enamel = null!, cheek2 = null!, lipstick2 = null!, mat = null!, mirror = null!, shadow = null!;

    // Props under "Make" and tools under the HUD's "Tools".
    public Transform bowl = null!, flour = null!, egg = null!, egg2 = null!, sugar = null!, milk = null!, vanilla = null!, butter = null!, mixer = null!;
    public Transform box = null!;
    public BakingMahcineManager bakingmachine = null!, freezemachine = null!, freezemachine2 = null!;
    public Transform caiban = null!, cube = null!, knife = null!, knife2 = null!, hammer = null!;
    public Transform lolipop = null!, bag = null!, candle = null!, lipstick = null!, candletool = null!, blingBox = null!;
    public OvenManager oven = null!;
    public Transform chocolate = null!, mixer2 = null!, bowl2 = null!, platTool = null!, flour2 = null!, bowl3 = null!, mixer3 = null!;
    public Transform stick = null!, stick2 = null!, cheek = null!, cotton = null!;

    // Set in the scene.
    public Transform BoxIconBar = null!;
    public Transform colorIcons = null!;
    public Transform MatchTool = null!;
    public Transform chose = null!;
    public Transform? paintCanvas;

    // Decoration pictures, each every sprite of its sheet in stored order.
    public List<Sprite> brushs = new(), cheeks = new(), enamels = new(), mats = new(), mirrors = new(), rouges = new(), shadows = new(), boxs1 = new(), boxs2 = new();

    /// <summary>The one progress counter of every counting tool of the level (32-bit on purpose: the thresholds count on it).</summary>
    public float mixcounter;
    public int hammercount;
    public bool isMatchOnFire;
    public int cocoNum;

    /// <summary>The decoration sheets and the fields they fill, in load order.</summary>
    public static readonly string[] DecorationSheets =
    {
        "Dec2/brush/1/Atlas", "Dec2/cheek/1/Atlas", "Dec2/enamel/1/Atlas", "Dec2/mat/1/Atlas", "Dec2/mirror/1/Atlas",
        "Dec2/Rouge/1/Atlas", "Dec2/shadow/1/Atlas", "Dec2/box/1/Atlas1", "Dec2/box/1/Atlas2",
    };

    protected override void Awake()
    {
        base.Awake();
        InitalGameTool();
        decBox = dec!.Find("Decbox")!;
        brush = dec!.Find("Brush")!;
        enamel = dec!.Find("Enamel")!;
        cheek2 = dec!.Find("Cheek2")!;
        lipstick2 = dec!.Find("Lipstick2")!;
        mat = dec!.Find("Mat")!;
        mirror = dec!.Find("Mirror")!;
        shadow = dec!.Find("Shadow")!;
        bowl = make!.Find("Bowl")!;
        flour = tools!.Find("Flour")!;
        egg = tools!.Find("Egg")!;
        egg2 = tools!.Find("Egg2")!;
        sugar = tools!.Find("Sugar")!;
        milk = tools!.Find("Milk")!;
        vanilla = tools!.Find("Vanilla")!;
        butter = tools!.Find("Butter")!;
        mixer = tools!.Find("Mixer")!;
        box = make!.Find("Box")!;
        bakingmachine = make!.Find("BakeMachine")!.GetComponent<BakingMahcineManager>()!;
        freezemachine = make!.Find("FreezeMachine")!.GetComponent<BakingMahcineManager>()!;
        freezemachine2 = make!.Find("FreezeMachine2")!.GetComponent<BakingMahcineManager>()!;
        caiban = make!.Find("Caiban")!;
        cube = make!.Find("Cube")!;
        knife = tools!.Find("Knife")!;
        knife2 = tools!.Find("Knife2")!;
        hammer = tools!.Find("Hammer")!;
        lolipop = make!.Find("Lolipop")!;
        bag = make!.Find("Bag")!;
        candle = make!.Find("Candle")!;
        lipstick = make!.Find("Lipstick")!;
        candletool = tools!.Find("Candletool")!;
        blingBox = tools!.Find("BlingBox")!;
        oven = make!.Find("Oven")!.GetComponent<OvenManager>()!;
        chocolate = make!.Find("Chocolate")!;
        mixer2 = tools!.Find("Mixer2")!;
        bowl2 = make!.Find("Bowl2")!;
        platTool = tools!.Find("Plattool")!;
        flour2 = tools!.Find("Flour2")!;
        bowl3 = make!.Find("Bowl3")!;
        mixer3 = tools!.Find("Mixer3")!;
        stick = tools!.Find("Stick")!;
        stick2 = tools!.Find("Stick2")!;
        cheek = make!.Find("Cheek")!;
        cotton = tools!.Find("Cotton")!;
        var lists = new[] { brushs, cheeks, enamels, mats, mirrors, rouges, shadows, boxs1, boxs2 };
        for (int i = 0; i < DecorationSheets.Length; i++) lists[i].AddRange(Resources.LoadAll<Sprite>(DecorationSheets[i]));
    }

    /// <summary>Called by the page once the view has preloaded: wires the chocolate and icon bars, then brings the bowl in.</summary>
    public void StartGame()
    {
        foreach (var touch in chocolate.GetComponentsInChildren<SpriteTouch>(true))
        {
            var body = touch.GetComponent<Rigidbody2D>();
            if (body != null) body.bodyType = RigidbodyType2D.Kinematic;
            var piece = touch;
            touch.onClick.AddListener(() => gameObject.SendMessage("OnClickChoco", piece));
        }
        foreach (var icon in BoxIconBar.GetComponentsInChildren<CollisionTriggerTool>(true))
        {
            var c = icon;
            icon.onHoverCollisionsEvt.AddListener(() => gameObject.SendMessage("OnBoxIconHover", c));
        }
        foreach (var icon in colorIcons.GetComponentsInChildren<CollisionTriggerTool>(true))
        {
            var c = icon;
            icon.onHoverCollisionsEvt.AddListener(() => gameObject.SendMessage("OnColorIconHover", c));
        }
        ObsDomoveInAndWait(bowl, () =>
        {
            AudioManager.Instance.PlaySoundEffect("vocal/21", 1f, 0f);
            ToolJumpIn(flour, bowl.position, null, 0.1f);
        }, 0.2f);
    }

    public override void OnAllToolsDone() { }

    public override void OnGameDone() => base.OnGameDone();

    /// <summary>
    /// The variant icons' entrance: each icon is put 8 units to the right and slides back in one of three waves; the
    /// callback runs once the last icon has landed.
    /// </summary>
    public override void ChoseMoveIn<T>(Transform t, Action? callback)
    {
        var icons = t.GetComponentsInChildren<T>(true).OfType<Component>().ToList();
        int landed = 0;
        for (int i = 0; i < icons.Count; i++)
        {
            var icon = icons[i].transform;
            var p = icon.position;
            icon.position = new Vector3(p.x + 8f, p.y, p.z);
            icon.gameObject.SetActive(true);
            icon.TweenPunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.6f, 1, 1f).SetDelay((i + 1) * 0.4f + 0.6f).AsEntrance();
            int wave = Math.Min(i / 3, 2);
            AudioManager.Instance.PlaySoundEffect("UI/bowl_in", 1f, 0.3f + wave * 0.2f);
            icon.TweenMoveX(-8f, 0.6f).SetRelative().SetEase(Ease.OutBack).SetDelay(0.1f + wave * 0.2f).AsEntrance().OnComplete(() =>
            {
                landed++;
                if (landed == icons.Count) callback?.Invoke();
            });
        }
    }

    /// <summary>Either freezer is done: the lipstick mould comes out of the first, the blush mould out of the second.</summary>
    public void FreezeDone(Transform machine)
    {
        if (machine.name == "FreezeMachine")
        {
            lipstick.Find("1")!.gameObject.SetActive(false);
            lipstick.Find("2")!.gameObject.SetActive(true);
            lipstick.TweenScale(1f, 0.4f);
            lipstick.TweenMove(Vector3.zero, 0.4f).OnComplete(() =>
            {
                ObMoveAway(freezemachine.transform, 0.2f, null);
                var drag = blingBox.GetComponent<UiDrag>();
                if (drag != null) drag.enabled = false;
                ObsDomoveInAndWait(blingBox, () =>
                {
                    ShowMoveHand(blingBox.position, blingBox.position + new Vector3(0f, 1f, 0f), 0.5f);
                    UITouchToolSet(OpenBlingBox, blingBox);
                }, 0.4f);
            });
        }
        else
        {
            bowl3.Find("Color")!.gameObject.SetActive(false);
            bowl3.Find("Color2")!.gameObject.SetActive(true);
            bowl3.TweenMove(Vector3.zero, 0.4f).OnComplete(() =>
            {
                ObMoveAway(freezemachine2.transform, 0.2f, null);
                ToolJumpIn(stick, () => BringHint(stick, bowl3), 0.1f);
            });
        }
    }

    // ---------------------------------------------------------------- small shared helpers

    private static GameObject Child(Transform t, string path) => t.Find(path)!.gameObject;

    private static void Show(Transform t, string path, bool on) => t.Find(path)!.gameObject.SetActive(on);

    private static SpriteRenderer Sprite(Transform t, string path) => t.Find(path)!.GetComponent<SpriteRenderer>()!;

    private static void SetFrame(Transform t, string path, int index)
    {
        var frames = (path.Length == 0 ? t : t.Find(path)!).GetComponent<DisplaySpriteFrames>();
        if (frames != null) frames.displayIndex = index;
    }

    private void Award() => PlayAwardVo(false);

    // A press or tap armed on the shared buttons is the step's action done: its hint does not come back after it.
    /// <summary>The hint of a counting tool: the hand takes it to the target and stirs or rubs there.</summary>
    private void BringHint(Transform tool, Transform target) => ShowBringHand(tool, target, HintGesture.Rub, WorkRadius);

    /// <summary>Radius of the circles a counting tool's hint and stroke make over its target.</summary>
    public const float WorkRadius = 0.5f;

    /// <summary>For a repeated action: shows the hint for the next one still to do, now and after idle seconds.</summary>
    private void RepeatHint(Action show)
    {
        SetIdleHint(show);
        show();
    }

    private void Sparkle(Vector3 at) => PlayRandomSmallParticle(at, true);

    private static void SendBack(CollisionTriggerTool c) => c.drager?.BackPosition();
}
