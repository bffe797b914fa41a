using System.Collections;
using Engine;

namespace Level1;

/// <summary>
/// The view of level 1 on "GameView": finds the props under "Make" and "Dec" and the tools under the HUD's "Tools",
/// runs the step script (one timed routine per step, in a fixed order) and holds the operations the steps share.
/// Each step lives in its own file beside this one.
/// </summary>
public partial class GameViewController : BaseGameViewController
{
    // Props under "Make".
    public GameObject? bowl;
    public GameObject? cake;
    public GameObject? shell;
    public GameObject? mirror;
    public GameObject? eyeshadow;
    public GameObject? nailPolish;
    public GameObject? pearl;
    public GameObject? result;

    // Tools under the HUD's "Tools".
    public GameObject? milk;
    public GameObject? butter;
    public GameObject? coco;
    public GameObject? egg;
    public GameObject? suger;
    public GameObject? creambag;
    public GameObject? bowlTool;
    public GameObject? pan;
    public GameObject? ovenPrograss;
    public GameObject? candy;
    public GameObject? scissors;
    public GameObject? shovel;
    public GameObject? shellSuger;
    public GameObject? flowerPaper;
    public GameObject? stick;
    public GameObject? brush;
    public GameObject? shellPan;
    public GameObject? knife;
    public GameObject? knife2;
    public GameObject? mirrorSuger;
    public GameObject? cornSyrup;
    public GameObject? mirrorSpoon;
    public GameObject? blueberry;
    public GameObject? spray;
    public GameObject? blueSyrup;
    public GameObject? glassCandy;
    public GameObject? roll;
    public GameObject? spoon;
    public GameObject? eyeshadowGlitter;
    public GameObject? eyeshadowSpoon;
    public GameObject? eyeshadowDough;
    public GameObject? eyeshadowBrush;
    public GameObject? dough;
    public GameObject? heart;
    public GameObject? nailpolishGlitter;
    public GameObject? glass;
    public GameObject? eyeshadowTool;
    public GameObject? nailPolishTool;
    public GameObject? pearlTool;

    // Decoration under "Dec".
    public GameObject? ss;
    public Bone2D.Armature? decCake;
    public GameObject? decBox;
    public GameObject? enamel;
    public GameObject? cheek2;
    public GameObject? lipstick2;
    public GameObject? mat;
    public GameObject? shadow;
    /// <summary>The sticker template; loaded from "Sticker" on first use.</summary>
    public GameObject? othersPrefab;

    /// <summary>The level's own progress bar, shown while stirring.</summary>
    public ProgressIndicator? progress;

    public int parSNum;
    public int creamNum;
    public int clickModelTimes;
    public int switchNum;
    public int starTimes;
    public int starCount;
    public float minTimer;
    public int paperTimes;
    public float tempPrograss;
    public int clickCloud;
    public int shellNum;
    public int starNum;
    public int glitterNum;
    public int fruitNum;
    public bool canshake = true;
    public int pearlNum;
    /// <summary>Stickers made so far; sets each new sticker's depth. Never reset.</summary>
    public int num;
    /// <summary>The stir-sound gate: false while a stir sound plays.</summary>
    public bool canPlay = true;

    /// <summary>The names looked up under "Dec", "Make" and "Tools" on creation, in the order they are found.</summary>
    internal static readonly string[] DecNames = { "Decbox", "Enamel", "Cheek2", "Lipstick2", "Mat", "Shadow" };
    internal static readonly string[] MakeNames = { "Bowl", "Cake", "Shell", "Mirror", "Eyeshadow", "NailPolish", "Pearl", "Result" };
    internal static readonly string[] ToolNames =
    {
        "Milk", "Coco", "Suger", "Butter", "Egg", "Spoon", "Creambag", "BowlTool", "Pan", "OvenPrograss", "Candy", "Scissors",
        "Shovel", "ShellSuger", "FlowerPaper", "Stick", "Brush", "ShellPan", "MirrorSuger", "CornSyrup", "MirrorSpoon",
        "Blueberry", "Spray", "BlueSyrup", "GlassCandy", "EyeshadowGlitter", "EyeshadowSpoon", "EyeshadowDough",
        "EyeshadowBrush", "Dough", "Heart", "NailpolishGlitter", "Glass", "EyeshadowTool", "NailPolishTool", "PearlTool",
        "Roll", "Knife2", "Knife",
    };

    protected override void Awake()
    {
        base.Awake();
        InitalGameTool();
        decBox = Child(dec, "Decbox");
        enamel = Child(dec, "Enamel");
        cheek2 = Child(dec, "Cheek2");
        lipstick2 = Child(dec, "Lipstick2");
        mat = Child(dec, "Mat");
        shadow = Child(dec, "Shadow");

        bowl = Child(make, "Bowl");
        cake = Child(make, "Cake");
        shell = Child(make, "Shell");
        mirror = Child(make, "Mirror");
        eyeshadow = Child(make, "Eyeshadow");
        nailPolish = Child(make, "NailPolish");
        pearl = Child(make, "Pearl");
        result = Child(make, "Result");

        milk = Child(tools, "Milk");
        coco = Child(tools, "Coco");
        suger = Child(tools, "Suger");
        butter = Child(tools, "Butter");
        egg = Child(tools, "Egg");
        spoon = Child(tools, "Spoon");
        creambag = Child(tools, "Creambag");
        bowlTool = Child(tools, "BowlTool");
        pan = Child(tools, "Pan");
        ovenPrograss = Child(tools, "OvenPrograss");
        candy = Child(tools, "Candy");
        scissors = Child(tools, "Scissors");
        shovel = Child(tools, "Shovel");
        shellSuger = Child(tools, "ShellSuger");
        flowerPaper = Child(tools, "FlowerPaper");
        stick = Child(tools, "Stick");
        brush = Child(tools, "Brush");
        shellPan = Child(tools, "ShellPan");
        mirrorSuger = Child(tools, "MirrorSuger");
        cornSyrup = Child(tools, "CornSyrup");
        mirrorSpoon = Child(tools, "MirrorSpoon");
        blueberry = Child(tools, "Blueberry");
        spray = Child(tools, "Spray");
        blueSyrup = Child(tools, "BlueSyrup");
        glassCandy = Child(tools, "GlassCandy");
        eyeshadowGlitter = Child(tools, "EyeshadowGlitter");
        eyeshadowSpoon = Child(tools, "EyeshadowSpoon");
        eyeshadowDough = Child(tools, "EyeshadowDough");
        eyeshadowBrush = Child(tools, "EyeshadowBrush");
        dough = Child(tools, "Dough");
        heart = Child(tools, "Heart");
        nailpolishGlitter = Child(tools, "NailpolishGlitter");
        glass = Child(tools, "Glass");
        eyeshadowTool = Child(tools, "EyeshadowTool");
        nailPolishTool = Child(tools, "NailPolishTool");
        pearlTool = Child(tools, "PearlTool");
        roll = Child(tools, "Roll");
        knife2 = Child(tools, "Knife2");
        knife = Child(tools, "Knife");

        var anim = dec != null ? dec.Find("animCake") : null;
        decCake = anim != null ? anim.GetComponent<Bone2D.Armature>() : null;
        ss = Child(dec, "Ss");
    }

    private static GameObject? Child(Transform? parent, string name)
    {
        var t = parent != null ? parent.Find(name) : null;
        return t != null ? t.gameObject : null;
    }

    /// <summary>Starts the step script.</summary>
    public void StartGame() => StartCoroutine(GameFlow());

    public override void OnAllToolsDone() { }

    public override void OnGameDone() => base.OnGameDone();

    // ---------------------------------------------------------------- step script

    public IEnumerator GameFlow()
    {
        yield return DefaultFlow();
    }

    public IEnumerator DefaultFlow()
    {
        yield return MakeCake();
        yield return MakeEyeShadow();
        yield return MakeNailPolish();
        yield return FindPearl();
        StartDec();
    }

    public IEnumerator MakeCake()
    {
        yield return MakePaste();
        yield return CookCake();
        yield return MakeCakeShell();
        yield return MakeMirror();
    }

    public IEnumerator MakeCakeShell()
    {
        yield return MakeShellSuger();
        yield return AssembleShell();
    }

    public IEnumerator MakeEyeShadow()
    {
        yield return MakeEyeShadowCompact();
        yield return MakeColorEyeShadow();
        yield return MakeEyeshadowBrush();
    }

    // ---------------------------------------------------------------- shared operations

    /// <summary>Plays a stirring sound that never overlaps itself: calls while it sounds are ignored.</summary>
    public void OnStirSounds(string name)
    {
        if (!canPlay) return;
        canPlay = false;
        AudioManager.Instance.PlaySoundEffectWithCallBack(name, 1f, 0f, () => canPlay = true);
    }

    /// <summary>Pours a UI tool into a world prop: slides it on, tilts it to <paramref name="r"/>, then fades the tool's
    /// content out while <paramref name="sr"/> fades in.</summary>
    public void OnPourHover(CollisionTriggerTool c, Vector3 r, Vector3 p, SpriteRenderer sr, float duration, Action? callback = null)
        => Pour(c, r, p, duration, part => sr.TweenFade(1f, duration).OnComplete(() => { part?.SetActive(false); callback?.Invoke(); }));

    /// <summary>Pours a UI tool into a world prop: as the sprite form, with <paramref name="t"/> scaled to <paramref name="scala"/>.</summary>
    public void OnPourHover(CollisionTriggerTool c, Vector3 r, Vector3 p, GameObject t, float scala, float duration, Action? callback = null)
        => Pour(c, r, p, duration, part => t.transform.TweenScale(scala, duration).OnComplete(() => { part?.SetActive(false); callback?.Invoke(); }));

    private void Pour(CollisionTriggerTool c, Vector3 r, Vector3 p, float duration, Action<GameObject?> fill)
    {
        HideMoveHand();
        c.SetDragEnable(false);
        CommonToolLogicManager.Instance.HandleMoveToTarget(c, () =>
        {
            c.transform.TweenLocalRotate(r, 0.3f).OnComplete(() =>
            {
                var part = c.transform.Find("Part");
                if (part != null) part.gameObject.SetActive(true);
                var content = c.transform.Find("0");
                var img = content != null ? content.GetComponent<Image>() : null;
                if (img != null) img.TweenFade(0f, duration);
                fill(part != null ? part.gameObject : null);
            });
        }, 0.2f, p);
    }

    private const string IndexError = "索引越界";

    private Transform? ParticleGroup(string name) => partparent != null ? partparent.Find(name) : null;

    /// <summary>Plays child <paramref name="n"/> of a particle group at a point; an index past the group logs and plays nothing.</summary>
    private void PlayGroupChild(string group, int n, Vector3 v)
    {
        var g = ParticleGroup(group);
        if (g == null) return;
        if (n < 0 || n >= g.childCount) { Debug.LogError(IndexError); return; }
        PlayParS(g.GetChild(n).gameObject, v);
    }

    /// <summary>Plays a random child of a particle group at a point.</summary>
    private void PlayGroupRandom(string group, Vector3 v)
    {
        var g = ParticleGroup(group);
        if (g == null || g.childCount == 0) return;
        PlayParS(g.GetChild(Random.Shared.Next(g.childCount)).gameObject, v);
    }

    public void PlayRandomParS(int n, Vector3 v) => PlayGroupChild("randomPaS", n, v);
    public void PlayRandomParS(GameObject t) => PlayGroupRandom("randomPaS", t.transform.position);
    public void PlayRandomParS(Vector3 v) => PlayGroupRandom("randomPaS", v);
    public void PlayRandomParS(GameObject t, int n) => PlayGroupChild("randomPaS", n, t.transform.position);

    public void PlayClickPar(int n, Vector3 t) => PlayGroupChild("clickPar", n, t);
    public void PlayClickPar(int n, GameObject t) => PlayGroupChild("clickPar", n, t.transform.position);
    public void PlayClickPar(Vector3 t) => PlayGroupRandom("clickPar", t);
    public void PlayClickPar(GameObject t) => PlayGroupRandom("clickPar", t.transform.position);

    public void PlayClickSmallPar(Vector3 t) => PlayGroupRandom("clickSmallPar", t);

    /// <summary>Opens or closes a door with one tap: the tap reacts once, and the door shows its other child.</summary>
    public void OnClickDoor(SpriteTouch touch)
    {
        HideClickHand();
        touch.enabled = false;
        PlayTool1("ovenopen", 1f, 0f);
        var sw = touch.GetComponent<SwitchChild>();
        if (sw != null) sw.ChangeChildActive((sw.curIndex + 1) % 2);
    }

    /// <summary>Bound to a tool's hover-out: its image back to opaque white.</summary>
    public void OnWhiskHoverOut(CollisionTriggerTool c)
    {
        var img = c.GetComponent<Image>();
        if (img != null) img.color = Color.white;
    }

    /// <summary>Waits until <paramref name="go"/> is inactive (a tool sent away, a prop hidden).</summary>
    private static IEnumerator WaitInactive(GameObject? go)
    {
        while (go != null && go.activeSelf) yield return null;
    }

    /// <summary>Registers the prop's child "0" as the tool's target and slides the tool in with the drag hint toward the prop.</summary>
    private IEnumerator ToolIn(GameObject? tool, GameObject? prop, string target = "0")
    {
        if (tool == null || prop == null) yield break;
        var t = prop.transform.Find(target);
        if (t != null) AddCollisionTriggerToolTarget(tool, t.gameObject);
        // The hint ends over the target that takes the tool.
        yield return ObsDomoveInAndWait(tool.transform, (t != null ? t : prop.transform).position, null, 0.2f).WaitForCompletion();
    }

    /// <summary>Slides a tool in, then hints bringing it to the prop's <paramref name="target"/> and working it there.</summary>
    private IEnumerator WorkToolIn(GameObject? tool, GameObject? prop, HintGesture work, float radius, string target = "0")
    {
        yield return ToolIn(tool, prop, target);
        var t = prop != null ? prop.transform.Find(target) : null;
        if (tool == null || t == null) yield break;
        HideMoveHand();
        ShowBringHand(tool.transform, t, work, radius);
    }
}
