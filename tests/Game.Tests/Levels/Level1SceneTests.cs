/*
 * Holds the Level1 scene to what the level's code expects of it, and calls step handlers directly
 * in states that normal play rarely reaches. The scene tests collect the missing handles, paths or
 * plain pictures in a list, so one run names them together. The handler tests open the level, put
 * the view's public fields and objects into the state they need, call the handler, and then wait
 * on the driver before reading the result. Decoration tests go through OpenDecoration first,
 * because the icons have to stand in the bar.
 */
using System.Reflection;
using Engine;
using Engine.Testing;
using Game.Content;
using Level1;

namespace Game.Tests.Levels;

/// <summary>The "Level1" scene against what the level's code looks up, and the step handlers' edge cases.</summary>
public class Level1SceneTests
{
    /// <summary>
    /// Looked up through the page manager at each use, so it is valid only once Open has loaded the
    /// level.
    /// </summary>
    private static GameViewController View => LevelPageManager.Instance!.gameViewController!;

    private static LevelDriver Open(TestHost host) => LevelDriver.Open(host, "Level1");

    [Fact]
    public void EveryHandleTheViewFindsIsInTheScene()
    {
        using var host = new TestHost();
        Open(host);
        var v = View;
        // Reflection picks up a newly added handle without a change here. DeclaredOnly leaves
        // inherited fields out, and othersPrefab is exempt from the check. A field still null
        // after opening is listed by name.
        var missing = typeof(GameViewController).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(f => f.FieldType == typeof(GameObject) || f.FieldType == typeof(Bone2D.Armature) || f.FieldType == typeof(ProgressIndicator))
            .Where(f => f.Name != nameof(GameViewController.othersPrefab) && f.GetValue(v) is not Engine.Object { } o)
            .Select(f => f.Name).ToList();
        Assert.Empty(missing);
        // A repeated name would make Distinct shorter than the array.
        Assert.Equal(GameViewController.ToolNames.Length, GameViewController.ToolNames.Distinct().Count());
        Assert.All(GameViewController.ToolNames, n => Assert.NotNull(v.tools!.Find(n)));
        Assert.True(v.eyeshadow!.activeSelf && v.nailPolish!.activeSelf);
        Assert.True(v.progress!.gameObject.activeSelf);
        var berries = v.mirror!.transform.Find("Pot/content/blueberry")!;
        // The berries' parent is already on while its first child is hidden: the berries
        // themselves appear only when they are dropped into the pot.
        Assert.True(berries.gameObject.activeSelf && !berries.GetChild(0).gameObject.activeSelf);
    }

    /// <summary>Paths below each prop (and below "Particles") that the steps look up.</summary>
    private static List<(string root, string path)> Paths()
    {
        var data = new List<(string, string)>();
        // Pairs one root with each of its paths, so a call with three paths adds three entries.
        void Add(string root, params string[] paths) { foreach (var p in paths) data.Add((root, p)); }
        Add("Bowl", "0", "content/milk", "content/coco", "content/suger", "content/egg", "content/butter", "mix");
        Add("Cake", "content/0", "content/3", "content/4", "model", "Oven/door", "Oven/dragDoor", "Oven/panel/0", "Oven/panel/1", "Oven/b1",
            "Oven/b2", "Oven/MainSwitch", "Oven/star", "Oven/pan/1");
        Add("Shell", "Pot/switch", "Pot/suger/0", "Pot/suger/1", "Pot/animwater", "Pot/animPao", "Pot/pao", "Pot/Part", "Suger/pan/0",
            "Suger/pan/1", "Suger/1", "Suger/pan2", "iceBox/Door/0/clock/m", "iceBox/Door/0/clock/h", "iceBox/clock/m", "iceBox/clock/h",
            "iceBox/pan", "Star/cloud/star", "Star/tool", "Star/Col", "Star/Par", "Star/temp", "Glitter/cloud/star", "Glitter/bowl/fen",
            "Glitter/bowl/star", "Glitter/Suger/starshihing", "Assemble/3");
        Add("Mirror", "Pot/stove", "Pot/0/pao", "Pot/switch", "Pot/circle", "Pot/animwater", "Pot/animPao", "Pot/content/suger",
            "Pot/content/cornSyrup", "Pot/content/mix1", "Pot/content/mix2", "Pot/content/blueberry", "Mould/0/oil", "Mould/1", "Mould/2", "Mould/3");
        Add("Eyeshadow", "Dough/3/3", "board", "ColorEyeshadow/Glitter/3/Part", "ColorEyeshadow/Fruit", "Fruit/ui/grape", "Fruit/grape",
            "Finish/1", "Finish/color/3", "Finish/brush", "Brush/stick/0", "Brush/stick/3", "Brush/tool", "Brush/Bowl/ball");
        Add("NailPolish", "dough", "kneadTool", "kneadTool2", "mould", "Finish", "chocolate/1/par", "chocolate/3", "chocolate/cutTool", "col");
        Add("Pearl", "bg/wave", "shell1", "shell2", "bowl", "panel", "panel2");
        Add("Result", "glass", "pearl", "eyeshadow", "nailPolish");
        Add("Particles", "randomPaS", "clickPar", "clickSmallPar", "stars", "heart", "jianshe", "circleTip", "heartStar", "dropStar2",
            "heartLinePar", "bigPar4", "bigPar", "starsan", "bling", "starDrop1", "shing1", "bigPar7", "Snow1", "bigPar3", "knife", "starpar4",
            "bling2", "bigPar5", "dec2", "dec3", "SmallPs");
        return data;
    }

    [Fact]
    public void EveryPathTheStepsLookUpIsInTheScene()
    {
        using var host = new TestHost();
        Open(host);
        var v = View;
        var missing = Paths().Where(rp =>
        {
            // The particle groups hang below partparent and not below make, so that root needs its
            // own start. A root that is missing itself makes its paths count as missing too,
            // instead of throwing.
            var start = rp.root == "Particles" ? v.partparent : v.make!.Find(rp.root);
            return start == null || start.Find(rp.path) == null;
        }).Select(rp => rp.root + "/" + rp.path).ToList();
        Assert.Empty(missing);
    }

    /// <summary>
    /// Every picture on a thing the player presses, drags or taps says what it is: an emoji or a drawing of its thing,
    /// or it is drawn clear (a press area over a picture); never a plain square or blob that reads as a button of its own.
    /// </summary>
    [Fact]
    public void NothingToPressIsAPlainShape()
    {
        using var host = new TestHost();
        Open(host);
        var v = View;
        // A press on a UI picture reaches the button or drag of its nearest parent that has one; a sprite takes its own.
        static bool Pressable(GameObject o) => o.GetComponentInParent<Button>(true) != null || o.GetComponentInParent<UiDrag>(true) != null
            || o.GetComponent<SpriteTouch>() != null || o.GetComponent<SpriteDrag>() != null;
        // Sprites of the props and UI images of the tools are brought to one shape, so the same
        // rule can judge both. Passing true includes inactive objects, which matters as most props
        // wait hidden for their step.
        var pictures = v.make!.GetComponentsInChildren<SpriteRenderer>(true).Select(r => (r.gameObject, r.sprite, r.color))
            .Concat(v.tools!.GetComponentsInChildren<Image>(true).Select(i => (i.gameObject, i.sprite, i.color)));
        var plain = new List<string>();
        foreach (var (o, sprite, colour) in pictures)
        {
            // Skipped are pictures that cannot be pressed, those with an alpha of exactly 0, and
            // those whose texture has no placeholder path.
            if (!Pressable(o) || colour.a == 0f || PlaceholderArt.PathOf(sprite?.texture) is not { } path) continue;
            // A control without an emoji is drawn as a bare button; a thing without a picture as a bare shape.
            var (kind, control, thing) = PlaceholderArt.SubjectOf(path);
            // A control passes only if it has a thing whose Drawn is false; with no thing, or a
            // drawn one, it is bare. Anything else is bare only when it has no thing and its kind
            // is Blob or Button, so another kind without a thing still passes.
            bool bare = control ? thing is not { Drawn: false } : thing == null && kind is PlaceholderArt.Kind.Blob or PlaceholderArt.Kind.Button;
            if (bare) plain.Add(o.name + ": " + path);
        }
        // The joined list is the failure message, so it shows the name and path of every offender.
        Assert.True(plain.Count == 0, string.Join("\n", plain));
    }

    [Fact]
    public void ParticleGroupsHoldTheChildrenTheStepsPlay()
    {
        using var host = new TestHost();
        Open(host);
        var p = View.partparent!;
        // These are lower bounds: a group may hold more children, but with fewer an index used by
        // a step would run past its end.
        Assert.True(p.Find("randomPaS")!.childCount >= 5);
        Assert.True(p.Find("clickPar")!.childCount >= 3);
        Assert.True(p.Find("clickSmallPar")!.childCount >= 2);
        Assert.True(p.Find("stars")!.childCount >= 5);
        Assert.True(p.Find("SmallPs")!.childCount >= 5);
        var slots = new[] { "color_0", "nailpolisher_0", "eyeshadow_0", "lipstick_1", "plate_1" };
        Assert.All(slots, s => Assert.NotNull(View.decCake!.GetSlot(s)));
    }

    [Fact]
    public void AnIndexPastAParticleGroupLogsAndPlaysNothing()
    {
        using var host = new TestHost();
        host.ExpectErrors("索引越界");
        Open(host);
        var v = View;
        // With n children the valid indexes are 0 to n - 1, so n is the first one outside and n -
        // 1 below is the last that must still play.
        int n = v.partparent!.Find("clickPar")!.childCount;
        int sounds = host.Sounds.Count;
        v.PlayClickPar(n, Vector3.zero);
        Assert.True(host.Logged("索引越界"));
        // An unchanged sound count shows that the refused call stopped before playing its sound as
        // well.
        Assert.Equal(sounds, host.Sounds.Count);
        v.PlayClickPar(n - 1, Vector3.zero);
        Assert.True(v.partparent.Find("clickPar")!.GetChild(n - 1).GetComponent<ParticleSystem>()!.isPlaying);
    }

    /// <summary>A stir that crosses two heart thresholds in one hover gives both hearts (the paste's spoon and the shell's shovel).</summary>
    [Theory]
    [InlineData("paste")]
    [InlineData("shell sugar")]
    public void OneHoverOverTwoHeartThresholdsGivesBothHearts(string step)
    {
        using var host = new TestHost();
        var d = Open(host);
        var v = View;
        SpriteRenderer mix;
        CollisionTriggerTool tool;
        if (step == "paste")
        {
            mix = v.bowl!.transform.Find("mix")!.GetComponent<SpriteRenderer>()!;
            tool = v.spoon!.GetComponent<CollisionTriggerTool>()!;
        }
        else
        {
            // The shell step is not the level's first, so its prop is switched on by hand. The
            // progress display is hidden first, so the hearts checked below have to come from this
            // hover.
            v.shell!.SetActive(true);
            v.progress!.gameObject.SetActive(false);
            mix = v.shell.transform.Find("Pot/suger/1")!.GetComponent<SpriteRenderer>()!;
            tool = v.shovel!.GetComponent<CollisionTriggerTool>()!;
        }
        // The alpha is the stir's progress. Starting it just past two steps makes a single hover
        // find both thresholds crossed; a handler that gave at most one heart per call would leave
        // parSNum at 1.
        mix.color = mix.color.WithAlpha(2 * GameViewController.HeartStep + 0.001f);
        host.Step();
        if (step == "paste") v.OnSpoonHover(tool); else v.OnShovelHover(tool);
        Assert.Equal(2, v.parSNum);
        d.Wait(1f);
        var hearts = v.progress!.transform.Find("Heart")!;
        Assert.True(hearts.GetChild(0).gameObject.activeSelf && hearts.GetChild(1).gameObject.activeSelf);
        // The third heart stays hidden, so the handler may not hand out more than the thresholds
        // reached.
        Assert.False(hearts.GetChild(2).gameObject.activeSelf);
    }

    /// <summary>
    /// Jumps to the decoration with the D key and returns once the colour page hangs in the bar,
    /// has slid to within 0.5 of its place and the driver reports the way clear. Tapping an icon
    /// earlier could miss it while it moves.
    /// </summary>
    private static void OpenDecoration(LevelDriver d)
    {
        d.Host.PressKey(KeyCode.D);
        d.Host.Step();
        var hud = LevelDriver.Hud;
        var page = hud.BottomSecondIcons[0].rectTransform!;
        d.WaitUntil(() => page.parent == hud.m_BottomSecondContent && Mathf.Abs(page.anchoredPosition.x) < 0.5f, 4f, "the colour page");
        d.WaitClear();
    }

    [Fact]
    public void TheDeveloperKeyOpensTheDecorationOnceAndTheScriptDoesNotResetIt()
    {
        using var host = new TestHost();
        var d = Open(host);
        var v = View;
        OpenDecoration(d);
        Assert.True(v.dec!.gameObject.activeSelf);
        d.Tap(GameObject.Find("icon_color_3")!);
        d.WaitUntil(() => LevelDriver.Hud.btnNext!.gameObject.activeSelf, 3f, "the colour to land");
        d.PressNext();
        Assert.Equal(1, v.bi);
        // The step script reaching its end calls the decoration entry again.
        v.StartDec();
        // A second start would show as bi back at 0 or the colour slot changed, so it is given a
        // second to do harm before both are read.
        d.Wait(1f);
        Assert.Equal(1, v.bi);
        Assert.Equal(3, v.decCake!.GetSlot("color_0")!.displayIndex);
    }

    /// <summary>
    /// The three names cover a suffix that is no number, an empty suffix and a number beyond the
    /// plates. The page value chooses the handler and decides whether the Before button is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData("icon_color_x", 0)]
    [InlineData("icon_lipstick_", 3)]
    [InlineData("icon_plate_99", 4)]
    public void AnIconWithoutAUsableNumberIsSkippedAndTheButtonsStillCome(string name, int page)
    {
        using var host = new TestHost();
        var d = Open(host);
        var v = View;
        OpenDecoration(d);
        // The page is set directly, which spares the test from choosing on each page before it.
        v.bi = page;
        // All three slots are remembered, not just the one the handler would change, so a wrong
        // write to another slot shows too.
        var before = new[] { "color_0", "lipstick_1", "plate_1" }.Select(s => v.decCake!.GetSlot(s)!.displayIndex).ToArray();
        var icon = new GameObject(name).transform;
        if (page == 0) v.OnChangeColor(icon);
        else if (page == 3) v.OnChangeLipstick(icon);
        else v.OnChangePlate(icon);
        var hud = LevelDriver.Hud;
        d.WaitUntil(() => hud.btnNext!.gameObject.activeSelf, 2f, "the Next button");
        // Page 0 has nothing to go back to, so only Next comes there; pages 3 and 4 offer both
        // buttons.
        Assert.Equal(page > 0, hud.btnbefore!.gameObject.activeSelf);
        Assert.True(host.Logged(name));
        Assert.Equal(before, new[] { "color_0", "lipstick_1", "plate_1" }.Select(s => v.decCake!.GetSlot(s)!.displayIndex).ToArray());
    }

    [Fact]
    public void TheNoneHandlerOffersBeforeFromTheSecondPageOn()
    {
        using var host = new TestHost();
        var d = Open(host);
        var v = View;
        OpenDecoration(d);
        // Page 1 is the lowest index from which Before is offered, so it tests the edge of that
        // rule.
        v.bi = 1;
        var t = new GameObject("none").transform;
        v.NoneFun(t);
        var hud = LevelDriver.Hud;
        d.WaitUntil(() => hud.btnNext!.gameObject.activeSelf, 2f, "the Next button");
        Assert.True(hud.btnbefore!.gameObject.activeSelf);
        Assert.False(t.gameObject.activeSelf);
    }

    [Fact]
    public void StickersStopAtFiftyAndTheNoneIconRemovesThemAll()
    {
        using var host = new TestHost();
        var d = Open(host);
        var v = View;
        OpenDecoration(d);
        v.bi = 5;
        var icon = GameObject.Find("icon_other_0")!.transform.parent!.Find("icon_heart")!;
        // One call more than the limit: the last must add no child and must leave num as it is.
        for (int i = 0; i < GameViewController.MaxStickers + 1; i++) v.OnChangeOther(icon);
        Assert.Equal(GameViewController.MaxStickers, v.ss!.transform.childCount);
        Assert.Equal(GameViewController.MaxStickers, v.num);
        // Unlike the other icons on this page, icon_other_0 places nothing and clears the
        // stickers. The children are counted after a stepped frame.
        v.OnChangeOther(GameObject.Find("icon_other_0")!.transform);
        host.Step();
        Assert.Equal(0, v.ss.transform.childCount);
        v.OnChangeOther(icon);
        // Clearing does not restart num, so the next sticker gets MaxStickers + 1 although it is
        // the only child.
        Assert.Equal(GameViewController.MaxStickers + 1, v.num);
        d.Wait(0.5f);
        // Depth follows num: each sticker lies 0.0001 nearer than the one before. With a limit of
        // 50 this one is 51 steps, or 0.0051, below its parent's z. Comparing to four decimals is
        // just fine enough to tell one step.
        Assert.Equal(v.ss.transform.position.z - 0.0001f * (GameViewController.MaxStickers + 1), v.ss.transform.GetChild(0).position.z, 4);
    }

    [Fact]
    public void TheFallingStarsStopOnlyTheirOwnLoop()
    {
        using var host = new TestHost();
        var d = Open(host);
        var v = View;
        v.shell!.SetActive(true);
        var glitter = v.shell.transform.Find("Glitter")!;
        glitter.gameObject.SetActive(true);
        // A second loop plays alongside, so that stopping all music instead of the one loop would
        // be noticed.
        v.PlayMusic("tool/boil");
        v.StartCoroutine(v.CloudStar());
        // Checked without a frame in between, so the coroutine has to start its loop before its
        // first wait.
        Assert.NotNull(AudioManager.Instance.GetMusicByPath("magic/pearl"));
        d.Wait(2f);
        Assert.Equal(1, v.clickCloud);
        Assert.Null(AudioManager.Instance.GetMusicByPath("magic/pearl"));
        Assert.True(AudioManager.Instance.GetMusicByPath("tool/boil")!.isPlaying);
        var fallen = glitter.Find("bowl/star")!;
        // One run lets four stars fall, children 0 to 3. The fifth belongs to a later tap on the
        // cloud.
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(fallen.GetChild(i).gameObject.activeSelf));
        Assert.False(fallen.GetChild(4).gameObject.activeSelf);
    }

    [Fact]
    public void AStarWithoutSlotsOnTheSheetIsStillCut()
    {
        using var host = new TestHost();
        var d = Open(host);
        var v = View;
        v.shell!.SetActive(true);
        var star = v.shell.transform.Find("Star")!;
        star.gameObject.SetActive(true);
        // The cutting state has to be set up before the hover handler is called by hand.
        v.InitCutStar();
        // The stray star is named 99, a number with no slots on the sheet, and is hung among the
        // real ones.
        var stray = new GameObject("99");
        stray.transform.SetParent(star.Find("Col"), false);
        var cutter = star.Find("tool")!.GetComponent<SpriteDrag>()!;
        v.OnStarToolHover(cutter, stray);
        // The star still counts, disappears from the sheet and grows one star in the cloud, so a
        // missing slot costs only the slot's own picture.
        Assert.Equal(1, v.starNum);
        Assert.False(stray.activeSelf);
        d.Wait(1f);
        Assert.Equal(Vector3.one, star.Find("cloud/star")!.GetChild(0).localScale);
    }
}
