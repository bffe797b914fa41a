/*
 * Checks level 4 mostly by reading state from its controller and calling its methods, with only a
 * few taps and key presses. The path tables at the top drive one test that looks up scene objects
 * by name; two further tests open the same scene through OpenScene. The chip and chat tests skip
 * level 4 and build small scenes of their own. A test creates its own TestHost and disposes it at
 * the end, and the controller can be read only after the scene has been opened.
 */
using Engine;
using Engine.Testing;
using Game.Content;
using Level4;

namespace Game.Tests.Levels;

/// <summary>Level 4's scene holds every name its code looks up; the developer key and the idle scene components.</summary>
public class Level4SceneTests
{
    /// <summary>
    /// Read afresh on each use, because the controller exists only once the level is loaded;
    /// reading it earlier throws.
    /// </summary>
    private static GameViewController View => LevelPageManager.Instance!.gameViewController!;

    /// <summary>
    /// Paths under the controller's bg. A slash steps down to a child, so renaming a parent breaks
    /// the longer paths too.
    /// </summary>
    public static readonly string[] BackgroundPaths = { "WaterTap", "WaterTap/Open", "WaterTap/Close", "Water", "Water/1", "HandSick", "Board1", "T2" };

    /// <summary>
    /// Paths under the controller's make object.
    /// </summary>
    public static readonly string[] MakePaths =
    {
        "Bowl", "Bowl/1", "Bowl/6", "Bowl/Salt", "Bowl/Pepper", "Bowl/Mix", "Knife", "Circle", "Olive", "ClickTool2", "CarrotMachine",
        "Guo", "Guo/Btn", "Guo/StartPos", "Guo/Part", "Guo/Front", "Guo/Front/2", "Guo/Oil", "Guo/OilFront", "Guo/Fog",
        "Pan", "Pan/Egg", "Pan/Egg/Egg1", "Pan/Egg/Egg2", "Pan/Water", "Pan/Bubble", "Pan/Fog",
        "Meat", "Meat/1/Click2", "Meat/2/Click2", "Meat/3/Click2",
    };

    /// <summary>
    /// Paths under tools, which is a different root from make: "Knife" is looked up there and
    /// "Knife2" here.
    /// </summary>
    public static readonly string[] ToolPaths =
    {
        "ClickTool", "TouchTool", "Spoon", "Cutter", "Knife2", "Carrot", "Carrot/Mask", "Oil", "Oil/Part", "Oil/Image",
        "Lemon", "Lemon/Part", "Salt", "Salt/Part", "Pepper", "Pepper/Part", "Mixer",
    };

    /// <summary>
    /// Paths under partparent.
    /// </summary>
    public static readonly string[] ParticlePaths = { "Tool_Small", "Tool_Full", "Cut", "Line", "hand4", "SmallPs", "VitalPs" };

    /// <summary>Children each board item's chain addresses, by item index.</summary>
    public static readonly (int item, string path)[] ItemPaths =
    {
        (0, "Piece"), (1, "Origin"), (1, "Piece"), (2, "Origin"), (2, "Piece"), (3, "Origin/1"), (3, "Origin/2"), (3, "Piece"),
        (4, "Origin"), (4, "Piece"), (5, "Piece/1"), (5, "Piece/2"), (5, "Piece/3"), (6, "Origin/2"), (6, "Origin/3"),
        (6, "Piece/1"), (6, "Piece/2"), (6, "Piece/3"), (6, "Piece/4"), (7, "Origin"), (7, "Piece"), (8, "Origin"),
        (8, "Stab/1"), (8, "Stab/2"), (9, "Mask"), (9, "Piece"), (10, "Piece/1"), (10, "Piece/2"),
    };

    /// <summary>
    /// Hands the open host to the caller, who has to dispose it.
    /// </summary>
    private static TestHost OpenScene(out GameViewController view)
    {
        var host = new TestHost();
        LevelDriver.Open(host, Level4Scene.Name);
        view = View;
        return host;
    }

    /// <summary>
    /// The message names both the root and the path, so a failure inside a loop shows which entry
    /// is missing.
    /// </summary>
    private static void Has(Transform root, string path) => Assert.True(root.Find(path) != null, root.name + " has no " + path);

    [Fact]
    public void TheSceneHoldsEveryNameTheLevelLooksUp()
    {
        using var host = OpenScene(out var v);
        foreach (var p in BackgroundPaths) Has(v.bg!, p);
        foreach (var p in MakePaths) Has(v.make!, p);
        foreach (var p in ToolPaths) Has(v.tools!, p);
        foreach (var p in ParticlePaths) Has(v.partparent!, p);
        Has(v.dec!, "Sauce");
        // Paths start at the item with that index, so "Piece" is checked separately under several
        // items.
        foreach (var (item, path) in ItemPaths) Has(v.handlefoodslist[item], path);
        Assert.Equal(11, v.handlefoodslist.Count);
        Assert.Equal(3, v.handlefoodslist[8].Find("Origin")!.childCount);
        Assert.All(v.washlist, w => Has(w, "Mud"));
        Assert.Equal(3, v.platelist.Count);
        Has(v.platelist[2], "Back");
        Has(v.platelist[2], "Front");
        // The lemon's second child is found by position, so reordering the children under "Lemon"
        // matters as much as renaming them.
        Assert.Equal(3, v.tools!.Find("Lemon")!.GetChild(1).childCount);
        // The bowl has a landing point for every piece of the items it collects.
        int most = new[] { 0, 1, 2, 3, 4, 5, 6, 9 }.Max(i => v.handlefoodslist[i].Find("Piece")!.childCount);
        // Landing points are named from "1" upwards without gaps: if the fullest item had 6
        // pieces, "1" to "6" would have to exist.
        for (int k = 1; k <= most; k++) Has(v.bowl!, k.ToString());
        // Handles found at the start.
        Assert.All(new object?[] { v.bowl, v.knife, v.guo, v.pan, v.main, v.spoon, v.cutter, v.knife2, v.Oil, v.lemon, v.olive, v.sauce, v.salt, v.pepper, v.mixer, v.clicktool2, v.tool_small, v.tool_full },
            h => Assert.NotNull(h));
    }

    [Fact]
    public void TheDeveloperKeyStartsTheDecorationOnceAndWashingGoesOn()
    {
        using var host = OpenScene(out var v);
        var d = new LevelDriver(host);
        d.Tap(v.bg!.Find("WaterTap")!);
        d.WaitUntil(() => v.clicktool2!.gameObject.activeSelf, 10f, "the first item");
        d.Wait(1.5f);
        // The pointer stays down until the end of the test, so the key arrives in the middle of a
        // wash.
        host.PointerDown(d.Screen(v.washlist[0].position));
        host.Step(5);
        // Counted just before the key, so that earlier plays of the clip do not matter and exactly
        // one more is required.
        int before = host.Sounds.Count(s => s.clip.Contains("vocal/18"));
        host.PressKey(KeyCode.D);
        host.Step(90);
        Assert.False(v.make!.gameObject.activeSelf);
        Assert.True(v.platelist[0].gameObject.activeSelf);
        Assert.Equal(before + 1, host.Sounds.Count(s => s.clip.Contains("vocal/18")));
        // The washing mode keeps running while its hold is down.
        Assert.True(v.iswash);
        // At about 0.3 per 30 frames, the rate PlayWashingRest checks, the 5 frames before the key
        // add only some 0.05. Passing 0.5 therefore needs washing to continue through the 90
        // frames after it.
        Assert.True(v.washtime > 0.5f);
        host.PointerUp();
    }

    [Fact]
    public void AKnifeDropWhereNoStrokeAppliesLeavesTheKnifeFree()
    {
        using var host = OpenScene(out var v);
        v.knife!.gameObject.SetActive(true);
        v.washcounter = 5;
        var listener = v.knife.GetComponent<SpriteDragHoverListener>()!;
        // The hover handler is called directly, without a drag, so the only state it meets is the
        // shown knife and a washcounter of 5.
        v.OnKnifeHover(listener);
        // A dragger left paused would keep the player from moving the knife again.
        Assert.False(listener.dragger!.isPaused);
    }

    [Fact]
    public void TheChipStackLaysTrimsAndDips()
    {
        using var host = new TestHost();
        host.LoadScene("Chips", () => { }, 0);
        var stack = new GameObject("Stack").AddComponent<ChipController>();
        var template = new GameObject("Chip");
        stack.chipPerfab = template;
        var first = stack.AddAChip()!;
        Assert.Equal(ChipController.RestingPlace(0), first.transform.localPosition);
        // A hidden chip is handed out again before a new one is made. Showing it again lets the
        // next 20 calls add new chips, which gives 21 and not 22.
        first.SetActive(false);
        Assert.Same(first, stack.AddAChip());
        first.SetActive(true);
        for (int i = 0; i < 20; i++) stack.AddAChip();
        Assert.Equal(21, stack.chips.Count);
        // Chip 20 is the 21st: y is 0.2 * 20 = 4 and z is -0.1 * 21 = -2.1.
        Assert.Equal(new Vector3(0f, 0.2f * 20, -0.1f * 21), stack.chips[20].transform.localPosition);
        var oldest = stack.chips[0];
        stack.StartCoroutine(stack.UpDownShake());
        // A single frame is enough for the shake to drop the oldest chip, so chips[0] now means
        // the one that was second.
        host.Step();
        Assert.Equal(20, stack.chips.Count);
        Assert.DoesNotContain(oldest, stack.chips);
        // One step higher than a re-lay puts them.
        Assert.Equal(new Vector3(0f, 0.2f, -0.1f), stack.posDic[stack.chips[0]]);
        // Long enough for the shake to end, with the chip resting at its posDic place until
        // SortChips lays it one step lower.
        host.Step(120);
        Assert.Equal(new Vector3(0f, 0.2f, -0.1f), stack.chips[0].transform.localPosition);
        stack.StartCoroutine(stack.SortChips());
        host.Step(2);
        Assert.Equal(ChipController.RestingPlace(0), stack.chips[0].transform.localPosition);
    }

    /// <summary>
    /// The height is 92 plus 10 for each full 22 characters. The lengths 0, 21, 22, 43 and 44 stand
    /// on both sides of the steps: 43 / 22 gives 1, so 102, and 44 / 22 gives 2, so 112.
    /// </summary>
    [Theory]
    [InlineData("", 92f)]
    [InlineData("abcdefghijklmnopqrstu", 92f)]
    [InlineData("abcdefghijklmnopqrstuv", 102f)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmnopq", 102f)]
    [InlineData("abcdefghijklmnopqrstuvwxyzabcdefghijklmnopqr", 112f)]
    public void ABubbleGrowsByTenEveryTwentyTwoCharacters(string text, float height)
        => Assert.Equal(height, MessageView.BubbleHeight(text));

    [Fact]
    public void TheChatPlaysOneBubblePerTapAndScrollsByTheOverflow()
    {
        using var host = new TestHost();
        GameContent.RegisterAll(host.Runtime);
        MessageView? view = null;
        host.LoadScene("Chat", () =>
        {
            var cam = SceneKit.MainCamera(Color.white);
            var canvas = SceneKit.Canvas(cam);
            var root = SceneKit.Rect("Chat", canvas.transform, Vector2.zero, new Vector2(600f, 400f));
            var mask = SceneKit.Image("Mask", root, "UI/panel", Vector2.zero, new Vector2(600f, 200f));
            mask.gameObject.AddComponent<UITouchScale>();
            SceneKit.Rect("Content", mask.transform, Vector2.zero, new Vector2(600f, 200f));
            view = root.gameObject.AddComponent<MessageView>();
            // The header row is not a message, so three are expected. Role 1 uses the send
            // template and role 2 the receive template.
            view.messageCsv = new TextAsset("role,voice,text\n1,Vo/a,Hello\n2,Vo/b,Hi there how are you today my friend\n1,Vo/c,Fine\n");
        }, 0);
        host.Step(2);
        var v = view!;
        Assert.Equal(3, v.messageDatas.Count);
        Assert.False(v._messageClickView!.raycastTarget);
        v.StartMessage();
        host.Step(2);
        Assert.True(v._messageClickView.raycastTarget);
        for (int i = 0; i < 3; i++)
        {
            // Called directly, so the raycast flag does not hold the call back; the 240 frames let
            // the bubble finish before the next one.
            v.OnMessageViewClick();
            Assert.False(v._messageClickView.raycastTarget);
            host.Step(240);
        }
        Assert.Equal(3, v._messageContent!.childCount);
        Assert.StartsWith(MessageView.SendTemplate, v._messageContent.GetChild(0).name);
        Assert.StartsWith(MessageView.ReceiveTemplate, v._messageContent.GetChild(1).name);
        // The second text has 36 characters, one full 22, hence 92 + 10.
        Assert.Equal(102f, ((RectTransform)v._messageContent.GetChild(1)).sizeDelta.y);
        // 92 + 102 + 92 = 286 over a holder of 200: scrolled by 86.
        Assert.Equal(86f, v._messageContent.anchoredPosition.y, 2);
        bool finished = false;
        v.OnMessageFinished.AddListener(() => finished = true);
        // The event is raised within this call, so the flag can be read without another frame.
        v.CheckMessageFinished();
        Assert.True(finished);
    }
}
