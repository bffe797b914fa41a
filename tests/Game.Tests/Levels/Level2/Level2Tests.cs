/*
 * Checks Level 2 by opening its scene on a fresh TestHost in each test and working on the view
 * that Level2Play.Open hands back. Some tests resolve objects by name or call the view's handlers
 * directly, which lets a counter be driven report by report; others go through play.D, which taps
 * and waits as a player would. The counting handlers add to one shared field, mixcounter, and it
 * goes back to zero only when a tool finishes. A test that leaves one tool unfinished and goes on
 * to another therefore sets the counter to zero itself.
 */
using Engine;
using Engine.Testing;
using Level2;

namespace Game.Tests.Levels.Level2Tests;

/// <summary>Level 2's scene contract, its counting tools, its icon rows and the timed bar.</summary>
public class Level2Tests
{
    /// <summary>
    /// The caller owns the host and disposes it; the play and the view returned here work on that
    /// host, so neither should be used after the using scope of the test has ended.
    /// </summary>
    private static (Level2Play play, GameViewController view) Open(TestHost host)
    {
        var play = Level2Play.Open(host);
        return (play, play.View);
    }

    /// <summary>
    /// Pins names, child counts and handler names that are resolved from strings. The compiler
    /// checks none of them, so renaming an object in the scene or a method on the view has to be
    /// matched here.
    /// </summary>
    [Fact]
    public void TheSceneHoldsEveryObjectTheLevelLooksUp()
    {
        using var host = new TestHost();
        var (_, v) = Open(host);
        Assert.Equal(2, LevelPageManager.Instance!.currentLevelIndex);
        Assert.True(host.Logged("currentLevelName: Level2"));

        // Every handle the view finds or the scene sets.
        foreach (var f in typeof(GameViewController).GetFields().Where(f => f.DeclaringType == typeof(GameViewController)))
        {
            // The filter keeps fields declared on GameViewController itself and leaves out
            // inherited ones. Values that are not Engine objects, such as numbers and lists, are
            // passed over here.
            var value = f.GetValue(v);
            if (value is Engine.Object o) Assert.True(o != null, f.Name + " is not set");
        }
        Assert.All(new[] { v.brushs, v.cheeks, v.enamels, v.mats, v.mirrors, v.rouges, v.shadows, v.boxs1, v.boxs2 },
            l => Assert.True(l.Count > 1, "a decoration sheet holds several sprites"));

        // Every child the steps reach by name.
        var paths = new (Transform root, string[] children)[]
        {
            (v.bowl, new[] { "Flour", "Sugar", "Egg", "Egg2", "Milk", "Butter", "Vanilla", "Mix", "Front", "Part" }),
            (v.flour, new[] { "Part" }), (v.sugar, new[] { "Part" }), (v.milk, new[] { "Part" }), (v.vanilla, new[] { "Part" }),
            (v.egg, new[] { "1", "2" }), (v.egg2, new[] { "1", "2" }), (v.butter, new[] { "1" }),
            (v.box, new[] { "Water", "Done" }), (v.cube, new[] { "1/N1", "2/N1", "2/N2" }),
            (v.lolipop, new[] { "1", "Front", "0" }), (v.bag, new[] { "1", "2", "Mix1", "Mix2", "Part" }),
            (v.candle, new[] { "Candy1", "Candy2", "Light/Part", "Light/Part2", "Part" }),
            (v.MatchTool, new[] { "Match", "Match/Part", "Box" }), (v.lipstick, new[] { "1", "2", "3" }),
            (v.candletool, new[] { "Water", "Part" }), (v.blingBox, new[] { "1", "Part" }),
            (v.decBox, new[] { "Lipstick/3", "Cheek/2", "Box" }), (v.partparent!, new[] { "part6", "SmallPs", "VitalPs", "DecPs" }),
            (v.oven.transform, new[] { "Btn", "Part", "StartPos", "BtnPart", "Bubbles", "Fog", "Guo/Content", "Guo/Water" }),
            (v.bowl2, new[] { "Choco", "Flour", "Color", "Mix/Mix1", "Mix/Mix2", "Mix/Mix3" }),
            (v.bowl3, new[] { "Color", "Color2", "Mix2", "Part" }), (v.cheek, new[] { "1", "2", "3", "4" }),
            (v.platTool, new[] { "Water", "Part" }), (v.make!, new[] { "panel", "Circle" }), (v.bg!, new[] { "1" }),
        };
        // Find takes a path from the root, so "2/N1" under the cube means child N1 of child 2. The
        // message carries both names, because the loop would otherwise not tell which of the many
        // lookups failed.
        foreach (var (root, children) in paths)
            foreach (var c in children) Assert.True(root.Find(c) != null, root.name + "/" + c + " is missing");
        // These children are picked by index as well as by name, so the counts are lower limits:
        // more bursts may be added, fewer may not.
        Assert.True(v.partparent!.Find("VitalPs")!.childCount >= 6);
        Assert.True(v.partparent!.Find("SmallPs")!.childCount >= 5);
        Assert.True(v.chocolate.GetComponentsInChildren<SpriteTouch>(true).Length >= GameViewController.ChocolateToLight);
        Assert.NotNull(v.bg!.GetComponent<DisplaySpriteFrames>());
        // The hint circle shown while a mixer works stands on the batter of both mixing bowls.
        var circle = v.circleTip!.transform.position;
        // Only x and y are compared, since the circle may lie at another depth than the batter.
        // One circle has to serve both bowls, so moving either bowl's Mix by half a unit or more
        // away from it fails here.
        foreach (var mixing in new[] { v.bowl, v.bowl2 })
        {
            var batter = mixing.Find("Mix")!.position;
            Assert.True(new Vector2(circle.x - batter.x, circle.y - batter.y).magnitude < 0.5f, "the hint circle is off " + mixing.name);
        }

        // Every tool under "Tools" has a handler on the view by the HUD's relay name.
        foreach (var tool in v.tools!.GetComponentsInChildren<CollisionTriggerTool>(true))
            Assert.True(typeof(GameViewController).GetMethod("On" + tool.name + "Hover") != null, "no handler for " + tool.name);
        // Every page of the bottom bar has its handler, and its icons follow "icon_" + page + "_" + n from 0.
        var pages = LevelDriver.Hud.transform.Find("Bottom_Anchor/SecondIcons")!;
        // The count guards the loop below: without it a page missing from the bar would simply not
        // be visited and nothing would fail.
        Assert.Equal(8, pages.childCount);
        foreach (Transform page in pages)
        {
            Assert.NotNull(typeof(GameViewController).GetMethod("OnChange" + page.name));
            var icons = page.GetComponentsInChildren<ToolIconButton>(true).Select(i => i.name).ToList();
            // Compares the whole sequence, so a gap, a duplicate or a wrong order in the hierarchy
            // fails. A page "X" with three icons must hold icon_X_0, icon_X_1 and icon_X_2 in that
            // order.
            Assert.Equal(Enumerable.Range(0, icons.Count).Select(n => "icon_" + page.name + "_" + n), icons);
        }
    }

    /// <summary>
    /// The finishing report is a count of calls, not a limit. The mixer adds 0.02 per report, so
    /// 200 reports make about 4 and the 201st finishes it. Mixer3 adds 0.005 and finishes on report
    /// 600, at about 3. Because the sums are floats, whether a round total already passes its limit
    /// depends on rounding, so a changed step or order of additions can shift these numbers by one.
    /// </summary>
    public static TheoryData<string, float, int> CountingTools => new()
    {
        // handler, the step it adds, the report that finishes it (32-bit accumulation)
        { nameof(GameViewController.OnMixerHover), 0.02f, 201 },
        { nameof(GameViewController.OnKnifeHover), 0.01f, 101 },
        { nameof(GameViewController.OnKnife2Hover), 0.02f, 101 },
        { nameof(GameViewController.OnMixer2Hover), 0.005f, 193 },
        { nameof(GameViewController.OnMixer3Hover), 0.005f, 600 },
        { nameof(GameViewController.OnStickHover), 0.005f, 201 },
        { nameof(GameViewController.OnStick2Hover), 0.005f, 201 },
        { nameof(GameViewController.OnCottonHover), 0.005f, 201 },
    };

    /// <summary>
    /// Calls the handler one time less than needed, checks that the count is kept and the tool can
    /// still be dragged, then makes the last call and expects the counter at zero and dragging off.
    /// </summary>
    [Theory]
    [MemberData(nameof(CountingTools))]
    public void ACountingToolFinishesOnItsReportAndKeepsItsCountInBetween(string handler, float step, int finishing)
    {
        using var host = new TestHost();
        var (_, v) = Open(host);
        // Cuts "On" (2 letters) and "Hover" (5) off the handler name to get the tool's name:
        // "OnMixerHover" has 12 letters, so 5 are taken from index 2, giving "Mixer".
        var tool = v.tools!.Find(handler.Substring(2, handler.Length - 7))!.GetComponent<CollisionTriggerTool>()!;
        // The handler is called directly, without the steps that would normally bring the tool in,
        // so the test switches the tool on itself.
        tool.gameObject.SetActive(true);
        var m = typeof(GameViewController).GetMethod(handler)!;
        for (int i = 1; i < finishing; i++)
        {
            m.Invoke(v, new object[] { tool });
            if (i == finishing / 2) host.Step(30); // a pause off the target changes nothing
        }
        // Compared to three decimals, which absorbs the rounding gathered over hundreds of float
        // additions. For the mixer this expects 0.02 * 200 = 4.
        Assert.Equal(step * (finishing - 1), v.mixcounter, 3);
        Assert.True(tool.drager!.m_canDrag);
        m.Invoke(v, new object[] { tool });
        Assert.Equal(0f, v.mixcounter);
        Assert.False(tool.drager!.m_canDrag);
    }

    /// <summary>
    /// Walks three tools through their stages in one scene. Each loop stops short of the tool's
    /// finishing report, because finishing would reset the counter and end the stage under test.
    /// </summary>
    [Fact]
    public void TheStirringStagesFollowTheCounter()
    {
        using var host = new TestHost();
        var (_, v) = Open(host);
        var mixer = v.mixer.GetComponent<CollisionTriggerTool>()!;
        var frames = v.bowl.Find("Mix")!.GetComponent<DisplaySpriteFrames>()!;
        // Set to full size first, so that the zero scale expected after the first report can only
        // come from the handler.
        v.bowl.Find("Flour")!.localScale = Vector3.one;
        v.OnMixerHover(mixer);
        Assert.Equal(1, frames.displayIndex);
        Assert.Equal(Vector3.zero, v.bowl.Find("Flour")!.localScale);
        var seen = new List<int>();
        // Notes each frame index when it first appears, so the list below proves both that no
        // stage is skipped and that they come in order. It ends at report 200, one before the
        // mixer finishes.
        for (int i = 2; i <= 200; i++) { v.OnMixerHover(mixer); if (!seen.Contains(frames.displayIndex)) seen.Add(frames.displayIndex); }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen);

        v.mixcounter = 0f; // as when a counting tool comes in
        var mix = v.bowl2.Find("Mix")!;
        var mixer3 = v.mixer3.GetComponent<CollisionTriggerTool>()!;
        // Joins the names of all active stages, so two showing at once would give "Mix1,Mix2" and
        // fail against a single name.
        string Shown() => string.Join(",", new[] { "Mix1", "Mix2", "Mix3" }.Where(n => mix.Find(n)!.gameObject.activeSelf));
        var stages = new Dictionary<int, string>();
        // At 0.005 per report, 200 reports make about 1 and 400 about 2. The stage changes on the
        // report after each, which is why 200 and 201, then 400 and 401, are compared below.
        for (int i = 1; i < 600; i++) { v.OnMixer3Hover(mixer3); stages[i] = Shown(); }
        Assert.Equal("Mix1", stages[200]);
        Assert.Equal("Mix2", stages[201]);
        Assert.Equal("Mix2", stages[400]);
        Assert.Equal("Mix3", stages[401]);

        // The third mixer stopped at 599 reports with nearly 3 on the counter; the knife would
        // start from that value.
        v.mixcounter = 0f;
        var cube2 = v.cube.Find("2")!;
        var knife2 = v.knife2.GetComponent<CollisionTriggerTool>()!;
        SpriteRenderer Cut(string n) => cube2.Find(n)!.GetComponent<SpriteRenderer>()!;
        int calls = 0;
        // The limit of 100 calls keeps the loop finite if the second cut never shows, and stays
        // below the knife's finishing report 101. At 0.02 per call, 50 calls make about 1 and the
        // 51st passes it.
        while (Cut("N2").color.a == 0f && calls < 100) { v.OnKnife2Hover(knife2); calls++; }
        Assert.Equal(51, calls); // the second cut starts once the counter has passed 1
        float firstCut = Cut("N1").color.a;
        // Twenty more calls bring the total to 71, still unfinished. The exact comparison shows
        // that the first cut no longer changes while the second one is being made.
        for (int i = 0; i < 20; i++) v.OnKnife2Hover(knife2);
        Assert.Equal(firstCut, Cut("N1").color.a);
    }

    /// <summary>
    /// Taps just as many pieces as the pot needs and then looks at what is really drawn, so pieces
    /// that are merely left active but out of sight do not matter.
    /// </summary>
    [Fact]
    public void ThePiecesLeftOnTheBoardGoWithItAtTheTenthTap()
    {
        using var host = new TestHost();
        var (play, v) = Open(host);
        play.SetFirstStepAside();
        v.HandleChocolate();
        var pieces = v.chocolate.GetComponentsInChildren<SpriteTouch>(true).ToList();
        Assert.True(pieces.Count > GameViewController.ChocolateToLight, "the board holds a piece more than the pot needs");
        play.Ready(v.chocolate);
        foreach (var piece in pieces.Take(GameViewController.ChocolateToLight))
        {
            play.TapWhenArmed(piece);
            play.D.Wait(0.05f);
        }
        Assert.Equal(GameViewController.ChocolateToLight, v.cocoNum);
        play.D.Wait(1f);
        var content = v.oven.transform.Find("Guo/Content")!;
        // Takes the drawn components whose object name starts with "Choco". Their number shows
        // that the untapped pieces are gone, and their parent shows that the tapped ones moved
        // into the pot.
        var drawn = host.Draws.Select(d => d.source).OfType<Component>().Where(c => c.gameObject.name.StartsWith("Choco")).Select(c => c.transform).ToList();
        Assert.Equal(GameViewController.ChocolateToLight, drawn.Count);
        Assert.All(drawn, t => Assert.Same(content, t.parent));
        // Melted away, nothing of the chocolate is drawn any more.
        play.D.WaitUntil(() => v.oven.Btn.enabled, 3f, "the stove knob");
        play.D.Tap(v.oven.Btn);
        play.Work(v.mixer2, v.oven.transform.Find("Guo")!, 4f);
        play.D.Wait(0.5f);
        Assert.DoesNotContain(host.DrawnNames, n => n.StartsWith("Choco"));
    }

    [Fact]
    public void VariantIconsComeInTogetherAndLeaveEachOnItsOwnSide()
    {
        using var host = new TestHost();
        var (play, v) = Open(host);
        var icons = v.chose.GetComponentsInChildren<ToolIconButton>(true).Select(i => i.transform).ToList();
        Assert.True(icons.Count >= 2);
        // Known start positions, two on each side of the middle and none at zero, so the side an
        // icon leaves by follows from the sign of its x.
        float[] xs = { -3f, -1f, 1f, 3f };
        for (int i = 0; i < icons.Count; i++) icons[i].position = new Vector3(xs[i % xs.Length], 0f, 0f);

        bool called = false;
        v.ChoseMoveIn<ToolIconButton>(v.chose, () => called = true);
        // The callback waits for the landing of the last icon (the waves land 0.7, 0.9 and 1.1 s after the call).
        float lastLanding = 0.7f + 0.2f * Math.Min((icons.Count - 1) / 3, 2);
        // Integer division puts three icons in a wave and Math.Min caps the result at the third
        // one. Four icons give 3 / 3 = 1, so the last lands at 0.9 s: no callback is expected at
        // 0.85 s, and one is at 0.95 s.
        host.StepSeconds(lastLanding - 0.05f);
        Assert.False(called);
        host.StepSeconds(0.1f);
        Assert.True(called);
        Assert.All(icons.Select((t, i) => (t, i)), p => Assert.Equal(xs[p.i % xs.Length], p.t.position.x, 3));

        bool one = false;
        // A row with a single icon never fills a wave, yet its callback still has to come.
        var single = SceneKitIconRow(v, 1);
        v.ChoseMoveIn<ToolIconButton>(single, () => one = true);
        play.D.Wait(1f);
        Assert.True(one);

        // Needs at least four icons in the row, since the fourth is the one chosen.
        v.ChoseATool(icons[3]);
        play.D.Wait(1.2f);
        // Only the sign of the start position counts: icons from -3 and -1 both end at -8, those
        // from 1 and 3 at 8. The chosen icon leaves like the others.
        for (int i = 0; i < icons.Count; i++)
            Assert.Equal(MathF.Sign(xs[i % xs.Length]) * 8f, icons[i].position.x, 2);
        Assert.All(icons, t => Assert.False(t.GetComponent<ToolIconButton>()!.enabled));
        // Icon "4" picks frame 3 everywhere the variant shows.
        foreach (var (root, path) in new[] { (v.lolipop, "1"), (v.lolipop, "Front"), (v.bag, "Mix1"), (v.bag, "Mix2"), (v.candle, "Candy1"),
                     (v.candle, "Candy2"), (v.candletool, "Water"), (v.blingBox, ""), (v.lipstick, "1"), (v.lipstick, "2"), (v.lipstick, "3"), (v.decBox, "Lipstick/3") })
        {
            // An empty path stands for the root itself, as with the bling box, which carries the
            // frames on its own object.
            var t = path.Length == 0 ? root : root.Find(path)!;
            Assert.Equal(3, t.GetComponent<DisplaySpriteFrames>()!.displayIndex);
        }
    }

    /// <summary>A row holding one variant icon, beside the scene's own.</summary>
    private static Transform SceneKitIconRow(GameViewController v, int count)
    {
        var holder = Game.Content.SceneKit.Rect("OneIcon", LevelDriver.Hud.transform, Vector2.zero, new Vector2(200, 200));
        // Names count from 1, as variant icons do, where icon "4" stands for frame 3.
        for (int i = 0; i < count; i++) L2Icon(holder, (i + 1).ToString());
        return holder;
    }

    private static void L2Icon(Transform parent, string name)
        => Game.Content.SceneKit.Image(name, parent, "level2/lollipop_1", Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<ToolIconButton>();

    /// <summary>
    /// Passes null as the action to run at the end. The 1.2 s wait outlasts the 0.5 s bar, so the
    /// end is reached, and it must hide the bar without logging an error.
    /// </summary>
    [Fact]
    public void TheTimedBarRunsWithoutAnActionAndSoundLookupsIgnoreCase()
    {
        using var host = new TestHost();
        var (play, v) = Open(host);
        v.ShowIndicator("candle", 0.5f, null);
        play.D.Wait(1.2f);
        Assert.Empty(host.Errors);
        Assert.False(v.indicator!.background!.gameObject.activeSelf);
        // Same rather than Equal: both spellings must give the one loaded clip, not two equal
        // copies.
        Assert.Same(Resources.Load<AudioClip>("magic/magic_2"), Resources.Load<AudioClip>("Magic/magic_2"));
    }
}
