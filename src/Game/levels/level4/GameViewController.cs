/*
 * Holds the level's scene handles and step state, and drives the two steps that need work on every
 * frame. StartGame must run first, because the other steps use the handles it fills. The tap hint
 * it ends with leads to StartWash, and from there each step queues the next.
 */
using Engine;

namespace Level4;

/// <summary>
/// Level 4's view: a salad plate washed, cut, boiled and fried, dressed and decorated. The steps are chains of tween
/// and step-operation callbacks; washing and the stove knob run as modes of the per-frame update.
/// </summary>
public sealed partial class GameViewController : BaseGameViewController
{
    // Scene handles found at the start.
    public Transform? bowl;
    public Transform? knife;
    public Transform? guo;
    public Transform? pan;
    /// <summary>
    /// The stove's flame: its strength is the alpha of startColor, raised by KnobFrame and set to
    /// zero by ResetGuo.
    /// </summary>
    public ParticleSystem? main;
    public Transform? spoon;
    public Transform? cutter;
    public Transform? knife2;
    public Transform? Oil;
    public Transform? lemon;
    public Transform? olive;
    public Transform? sauce;
    public Transform? salt;
    public Transform? pepper;
    public Transform? mixer;
    public Transform? clicktool2;

    // Scene data.
    public Transform[] washlist = Array.Empty<Transform>();
    public ParticleSystem? washparticle;
    public List<Transform> handlefoodslist = new();
    public List<Transform> platelist = new();
    public ChipController? chipCon;

    // Step state.
    public int meatNum = 1;
    public bool iswash;
    public float washtime;
    /// <summary>
    /// Indexes washlist during washing; the later steps compare it with handlefoodslist.Count
    /// before reading an item.
    /// </summary>
    public int washcounter;
    public int frymeatnum;
    public int cutnum;
    public float carrotNum;
    public bool IsClickFireBtn;
    /// <summary>
    /// Picks the knob's mode: false lights for boiling above 0.5, true for frying above 0.9.
    /// StartFry sets it once the pot is in.
    /// </summary>
    public bool isfry;
    public int stabNum;
    public int lemontime;
    public int squeezecounter;
    public float mixcounter;

    protected override void Awake() => InitalGameTool();

    public override void OnAllToolsDone() { }

    public override void OnGameDone() => base.OnGameDone();

    /// <summary>Starts the level: ad, pen completion relay, scene look-ups, the background's entrance and the tap hint.</summary>
    public void StartGame()
    {
        AddADS();
        HookPaintTools();
        // The roots make, dec and tools come first because the look-ups below search under them.
        make = container!.Find(MakeName);
        dec = container.Find(DecName);
        var hud = LevelPageManager.Instance!.uiController!.transform;
        tools = hud.Find(BaseGameUIController.ToolsName);
        clickTool = tools!.Find(ClickToolName);
        touchtool = tools.Find(TouchToolName);
        partparent = GameObject.Find(ParticlesName)!.transform;
        tool_small = partparent.Find("Tool_Small")!.GetComponent<ParticleSystem>();
        tool_full = partparent.Find("Tool_Full")!.GetComponent<ParticleSystem>();
        bowl = make!.Find("Bowl");
        knife = make.Find("Knife");
        guo = make.Find("Guo");
        spoon = tools.Find("Spoon");
        pan = make.Find("Pan");
        main = guo!.Find("Part")!.GetComponent<ParticleSystem>();
        cutter = tools.Find("Cutter");
        knife2 = tools.Find("Knife2");
        Oil = tools.Find("Oil");
        lemon = tools.Find("Lemon");
        olive = make.Find("Olive");
        sauce = dec!.Find("Sauce");
        salt = tools.Find("Salt");
        pepper = tools.Find("Pepper");
        mixer = tools.Find("Mixer");
        clicktool2 = make.Find("ClickTool2");

        // The hint waits for the background to reach full scale, so the hand is placed where the
        // tap finally stands.
        bg!.TweenScale(1f, 0.8f).OnComplete(() => ShowClickHand(bg!.Find("WaterTap")!));
    }

    protected override void Update()
    {
        // Both flags are set and cleared by touch handlers, and the frame methods clear their own
        // flag when the step completes. A result of true ends the frame here.
        if (iswash && WashFrame()) return;
        if (IsClickFireBtn && KnobFrame()) return;
        if (Input.GetKeyDown(KeyCode.D)) StartDec();
    }

    private static SpriteRenderer Sprite(Transform t) => t.GetComponent<SpriteRenderer>()!;

    /// <summary>
    /// A null transform is ignored, so the result of a failed Find can be passed straight in.
    /// </summary>
    private static void Show(Transform? t, bool on)
    {
        if (t != null) t.gameObject.SetActive(on);
    }
}
