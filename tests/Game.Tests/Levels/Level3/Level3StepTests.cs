/*
 * Runs Level 3's scene in a test host and checks how it is built at the start, how shared
 * operations such as sounds, bursts and pours behave, and how single steps react to drags, taps
 * and drops. Each test makes its own host and hands it to Open, which returns a driver for pointer
 * input and waits, and a play helper whose View is the level's controller. Tests either call the
 * controller directly or send input, then let frames run before asserting. Tools come in only as
 * earlier steps finish, so a test of a later step plays up to it or switches the needed objects on
 * by hand.
 */
using Engine;
using Engine.Testing;
using Level3;

namespace Game.Tests.Levels;

/// <summary>Level 3's scene, shared operations and step details, driven with pointer input where a player acts.</summary>
public class Level3StepTests
{
    /// <summary>
    /// The caller owns the host and disposes it. The driver and the helper act on the same running
    /// scene, so time spent waiting through one also passes for the other.
    /// </summary>
    private static (LevelDriver d, Level3Play p) Open(TestHost host)
    {
        var d = LevelDriver.Open(host, "Level3");
        return (d, new Level3Play(d));
    }

    /// <summary>One picture serves props of several sizes; each is drawn at its own size.</summary>
    [Theory]
    [InlineData("lipstick", "Make/pan/0/0", 0.9f, 0.9f)]
    [InlineData("lipstick", "Make/pan/0/1", 1.0f, 0.7f)]
    [InlineData("lipstick", "Make/pinkDough/0", 2.2f, 1.6f)]
    [InlineData("lipstick", "Make/pinkDough/1", 1.1f, 1.5f)]
    [InlineData("lipstick", "Make/pinkDough/1/line", 0.2f, 1.7f)]
    [InlineData("eyelash", "0/Col/0", 2.6f, 0.14f)]
    [InlineData("eyelash", "0/line", 2.8f, 0.1f)]
    public void APictureSharedByPropsOfSeveralSizesIsDrawnAtEachOnesSize(string root, string path, float w, float h)
    {
        using var host = new TestHost();
        var (_, p) = Open(host);
        // Any root other than "lipstick" falls through to the eyelash group, so a row for a third
        // group needs its own branch here.
        var parent = root == "lipstick" ? p.View.lipstick : p.View.eyelash;
        var size = parent.Find(path)!.GetComponent<SpriteRenderer>()!.bounds.size;
        // Both sides are rounded to two decimals: for the 0.14 row a height of 0.142 passes and
        // 0.15 fails.
        Assert.Equal(w, size.x, 2);
        Assert.Equal(h, size.y, 2);
    }

    [Fact]
    public void SceneStartsWithTheCakeOnAndEveryToolOff()
    {
        using var host = new TestHost();
        var (_, p) = Open(host);
        var v = p.View;
        // Objects the level cannot find show up as warnings with this prefix, so a renamed or
        // missing one is reported here before the lookups below trip over it.
        Assert.DoesNotContain(host.Warnings, w => w.StartsWith("Level 3: no scene object", StringComparison.Ordinal));
        Assert.True(v.cake.gameObject.activeSelf);
        Assert.False(v.cake.Find("cake")!.gameObject.activeSelf);
        // Layers are hidden by zero alpha, and each is found by its number as a child name.
        // Passing true to the search also brings in sprites under switched-off objects.
        for (int layer = 0; layer < CakeBuilder.Layers; layer++)
            foreach (var sr in v.cake.Find(layer.ToString())!.GetComponentsInChildren<SpriteRenderer>(true))
                Assert.Equal(0f, sr.color.a);
        foreach (var name in new[] { "blue0", "blue1", "pink0", "pink1", "cream", "cake/finish" })
            Assert.Equal(0f, v.cake.Find(name)!.GetComponent<SpriteRenderer>()!.color.a);
        var tools = new[] { v.cakeTool, v.biscuit, v.whiteCream, v.blueCream, v.pinkCream, v.spoon, v.kettle, v.spoon2, v.water, v.colorTool, v.colorWater, v.iceSuger };
        Assert.All(tools, t => Assert.NotNull(t.GetComponent<CollisionTriggerTool>()));
        // activeInHierarchy counts a tool as off when only its parent is off. The cake tool is
        // left out because it is the first one the level brings in.
        Assert.All(tools.Where(t => t != v.cakeTool), t => Assert.False(t.gameObject.activeInHierarchy));
        Assert.True(v.lipstick.gameObject.activeSelf);
        foreach (var name in new[] { "diamondGel", "cup", "ColorCup", "Color", "Snow", "Bowl" })
            Assert.False(v.lipstick.Find(name)!.gameObject.activeSelf);
        Assert.False(v.spoon.Find("1")!.gameObject.activeSelf);
        Assert.Equal(0f, v.lipstick.Find("cup/1")!.localScale.x);
        Assert.Equal(0f, v.lipstick.Find("Color/0/0/0")!.GetComponent<SpriteRenderer>()!.color.a);
        // The expected count comes from the builder's own constant, so changing the number of
        // pieces there needs no edit here.
        Assert.Equal(LipstickStarBuilder.SugarPieces, v.lipstick.Find("Bowl/0")!.childCount);
        Assert.False(v.iceSuger.GetComponent<Button>()!.enabled);
        Assert.NotNull(v.icePrograss);
        Assert.Equal(1, v.decNum);
        Assert.True(v.canPlay);
    }

    /// <summary>Start states the make-up steps rely on: (path under "Make", switched on, alpha of its sprite or -1 for any).</summary>
    public static TheoryData<string, bool, float> MakeUpStarts => new()
    {
        { "Lipstick/Make/blueDough/0_1", true, 0f },
        { "Lipstick/Make/pan/0/2", false, 0f },
        { "Lipstick/Assemble/0/finish", true, 0f },
        { "Lipstick/Assemble/0/0", false, -1f },
        { "Eyeshadow", false, -1f },
        { "Eyeshadow/Dough/1", true, 0f },
        { "Eyeshadow/Dough/3", false, -1f },
        { "Eyeshadow/eyeshadow/0", true, 1f },
        { "Eyeshadow/tools/left", false, -1f },
        { "ColorBrush", false, -1f },
        { "ColorBrush/Dough/1", true, 0f },
        { "ColorBrush/Dough/3", true, 0f },
        { "ColorBrush/0/up/line", false, -1f },
        { "Eyelash/0/line", false, -1f },
        { "Eyelash/0/1/0", true, 0f },
        { "Eyelash/Brush/1/1/2", true, 0f },
        { "Eyelash/Brush/2", false, -1f },
        { "Result", false, -1f },
        { "Result/EyelashDec", true, 0f },
        { "Result/Gem/blue/0", true, 0f },
        { "circleTip", false, -1f },
    };

    /// <summary>
    /// Each row gets a fresh scene, so no row can see changes made by another.
    /// </summary>
    [Theory]
    [MemberData(nameof(MakeUpStarts))]
    public void MakeUpObjectsStartAsTheirStepsExpect(string path, bool on, float alpha)
    {
        using var host = new TestHost();
        var (_, p) = Open(host);
        var t = p.View.make!.Find(path);
        Assert.NotNull(t);
        // activeSelf reads the object's own switch only. That is how "Eyeshadow/Dough/1" can be
        // expected on while its parent "Eyeshadow" is expected off.
        Assert.Equal(on, t!.gameObject.activeSelf);
        // A row with alpha -1 skips this, so it may name a group that has no sprite of its own. A
        // row such as "Lipstick/Make/pan/0/2" checks both the switch and the alpha.
        if (alpha >= 0f) Assert.Equal(alpha, t.GetComponent<SpriteRenderer>()!.color.a);
    }

    [Fact]
    public void MakeUpToolsStartOffWithTheirParts()
    {
        using var host = new TestHost();
        var (_, p) = Open(host);
        var v = p.View;
        var tools = new[] { v.knead, v.knife, v.pressure, v.knife2, v.brush, v.roll, v.roll2, v.cutTool, v.ball, v.knead2, v.ruler, v.knead3, v.knife3, v.brush2,
            v.cutTool2, v.knead4, v.ball2, v.stick, v.knead5, v.scissor, v.eyelashDough, v.pearl, v.greenGem, v.yellowGem, v.blueGem };
        // The tool's name is passed as the failure message, since the list alone would not tell
        // which tool was on.
        Assert.All(tools, t => Assert.False(t.gameObject.activeSelf, t.name));
        Assert.All(new[] { v.knead, v.knead3 }, t => Assert.Equal(0, t.GetComponent<HandleTarget>()!.userInteger));
        Assert.All(new[] { v.brush, v.brush2 }, t => Assert.Equal(0f, t.Find("0")!.GetComponent<Image>()!.color.a));
        // The stones are hidden by disabling their renderers, not by alpha or by switching objects
        // off; picking up a gem turns such a renderer on.
        Assert.All(v.lipstick.Find("Assemble/0/stone")!.GetComponentsInChildren<SpriteRenderer>(true), sr => Assert.False(sr.enabled));
        Assert.False(v.cutTool.GetComponent<Button>()!.enabled);
        Assert.False(v.tools!.Find("Table")!.gameObject.activeSelf);
        Assert.True(v.eyelashDec.gameObject.activeSelf);
    }

    [Fact]
    public void NoToolIsDrawnAsTheHintHand()
    {
        using var host = new TestHost();
        var (_, p) = Open(host);
        // Gives the pictograph chosen from the words in a sprite's name, or null when there is no
        // image or no sprite.
        static string? Glyph(Image? img) => img?.sprite is { } s ? Game.Content.Pictographs.For(Game.Content.PlaceholderArt.Words(s.name)) : null;
        var hands = new[] { p.Hud.handTip!, p.Hud.handClickTip! }.Select(h => Glyph(h.GetComponentInChildren<Image>(true))).ToList();
        // Both hint hands must have a pictograph, or the comparison with the tools below would
        // prove nothing.
        Assert.All(hands, Assert.NotNull);
        var tools = p.View.tools!.GetComponentsInChildren<CollisionTriggerTool>(true);
        // Assert.All passes on an empty list, so finding a known tool first proves that the search
        // reached the tools, which start switched off.
        Assert.Contains(tools, t => t.name == "Knead");
        Assert.All(tools, t => Assert.DoesNotContain(Glyph(t.GetComponent<Image>()), hands));
    }

    [Fact]
    public void HeldGemShowsItsPlaceAndADropAwayHidesItAgain()
    {
        using var host = new TestHost();
        var (_, p) = Open(host);
        var v = p.View;
        var body = v.lipstick.Find("Assemble/0")!;
        var gem = v.tools!.Find("Gems/Gem")!;
        // The target is set and the gem's parent switched on by hand, which spares the test from
        // playing all the steps before the gems.
        BaseGameViewController.AddCollisionTriggerToolTarget(gem, body);
        gem.parent!.gameObject.SetActive(true);
        gem.gameObject.SetActive(true);
        host.Step();
        var tool = gem.GetComponent<CollisionTriggerTool>()!;
        var place = body.Find("stone/0")!.GetComponent<SpriteRenderer>()!;
        var pictures = gem.Find("0")!.GetComponent<SwitchChild>()!;
        v.OnPickGem(tool);
        Assert.True(place.enabled);
        Assert.Equal(0, pictures.curIndex);
        v.OnDropGem(tool);
        Assert.False(place.enabled);
        // Index 0 is the picture shown while the gem is held; -1 means none is chosen.
        Assert.Equal(-1, pictures.curIndex);
        Assert.All(gem.Find("0")!.GetComponentsInChildren<Image>(), img => Assert.False(img.gameObject.activeSelf));
    }

    [Fact]
    public void GuardedToolSoundPlaysAgainOnlyAfterItsClipHasEnded()
    {
        using var host = new TestHost();
        var (d, p) = Open(host);
        // Counts every stir since the host started, so the test compares against a count taken
        // beforehand.
        int Stirs() => host.Sounds.Count(s => s.clip.EndsWith("tool/stir", StringComparison.Ordinal));
        int before = Stirs();
        // Ten calls one frame apart give a single sound: the first closes canPlay, and the other
        // nine are dropped until the clip ends.
        for (int i = 0; i < 10; i++) { p.View.OnStirSounds("tool/stir"); host.Step(); }
        Assert.Equal(before + 1, Stirs());
        Assert.False(p.View.canPlay);
        d.WaitUntil(() => p.View.canPlay, 5f, "the clip to end");
        p.View.OnStirSounds("tool/stir");
        Assert.Equal(before + 2, Stirs());
    }

    /// <summary>
    /// The group has four children, so valid indexes are 0 to 3, and -1 and 4 are the nearest
    /// values outside on either side.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void BurstOfAChildTheGroupLacksLogsAndPlaysNothing(int n)
    {
        using var host = new TestHost();
        // The bad index logs this error on purpose, so it is declared before the call that causes
        // it.
        host.ExpectErrors(GameViewController.IndexOutOfRange);
        var (_, p) = Open(host);
        var group = p.View.partparent!.Find("randomPaS")!;
        Assert.Equal(4, group.childCount);
        int sounds = host.Sounds.Count;
        p.View.PlayRandomParS(n, new Vector3(1f, 1f, 0f));
        Assert.True(host.Logged(GameViewController.IndexOutOfRange));
        Assert.Equal(sounds, host.Sounds.Count);
        Assert.All(group.GetComponentsInChildren<ParticleSystem>(), ps => Assert.False(ps.isPlaying));

        // The last valid index still works after the refused call: the child is moved to the given
        // point, its particles play and a magic sound is heard.
        p.View.PlayRandomParS(3, new Vector3(1f, 1f, 0f));
        var played = group.GetChild(3);
        Assert.True(played.GetComponent<ParticleSystem>()!.isPlaying);
        Assert.Equal(new Vector3(1f, 1f, 0f), played.position);
        Assert.Contains(host.Sounds.Skip(sounds), s => s.clip.Contains("magic/magic", StringComparison.Ordinal));
    }

    [Fact]
    public void PickedBiscuitShadowsTheNextLayerAndLettingGoOffTheCakePutsItBack()
    {
        using var host = new TestHost();
        var (d, p) = Open(host);
        var v = p.View;
        p.WaitTool(v.cakeTool, "the cake tool");
        p.DragOnto(v.cakeTool, v.cake.position);
        var box = v.tools!.Find("Biscuits")!;
        var front = box.Find("f")!.GetComponent<Button>()!;
        // The box can be used only once its front button is enabled and its own tween has ended; a
        // tap before that could be lost.
        d.WaitUntil(() => front.enabled && !box.IsTweening(), 5f, "the box");
        d.WaitClear();
        d.Tap(front.transform.position);
        p.WaitDraggable(v.biscuit, "the biscuit");

        // These same sprites are checked in three states: black at 0.4 alpha while the biscuit is
        // held, clear after a miss, and white once placed.
        var layer = v.cake.Find("0")!.GetComponentsInChildren<SpriteRenderer>();
        var inBox = box.GetChild(5).gameObject;
        var away = new Vector3(-2.8f, -3.2f, 0f);
        host.PointerDown(d.Screen(v.biscuit.position));
        host.Step();
        // The start point is read again on each pass, so the moves are uneven if the biscuit
        // follows the finger. At f = 10 the factor is 1 and the pointer lands exactly on the away
        // point.
        for (int f = 1; f <= 10; f++) { host.PointerMove(d.Screen(Vector3.Lerp(v.biscuit.position, away, f / 10f))); host.Step(); }
        Assert.All(layer, sr => Assert.Equal(new Color(0f, 0f, 0f, 0.4f), sr.color));
        Assert.False(inBox.activeSelf);
        host.PointerUp(d.Screen(away));
        host.Step();
        Assert.All(layer, sr => Assert.Equal(0f, sr.color.a));
        Assert.True(inBox.activeSelf);
        // A miss must not advance the index, or the next biscuit would go to the second layer and
        // leave the first empty.
        Assert.Equal(0, v.indexBiscuit);

        p.WaitDraggable(v.biscuit, "the biscuit back home");
        p.DragOnto(v.biscuit, v.cake.Find("0/piece0")!.position);
        d.WaitUntil(() => v.indexBiscuit == 1, 5f, "the first layer");
        Assert.All(layer, sr => Assert.Equal(Color.white, sr.color));
        // While the biscuit is held its picture in the box is switched off as an object; once it
        // is placed, the Image itself is disabled.
        Assert.False(inBox.GetComponent<Image>()!.enabled);
    }

    [Fact]
    public void SpoonDraggedOverTheWrongTargetFirstStillWorksOnTheRightOne()
    {
        using var host = new TestHost();
        var (d, p) = Open(host);
        var v = p.View;
        // The spoon comes in only after the cake part, so that part is played through first.
        p.Cake();
        var jar = v.lipstick.Find("diamondGel")!;
        var cup = v.lipstick.Find("cup")!;
        // A small move out and back keeps the pointer moving over the target after it arrives.
        var wiggle = new Vector3(0.05f, 0f, 0f);
        p.WaitTool(v.spoon, "the spoon");
        // Empty: across the cup first, then onto the jar.
        d.Drag(12, v.spoon.position, cup.position, jar.position, jar.position + wiggle, jar.position);
        p.WaitDraggable(v.spoon, "the spoon with a scoop");
        Assert.True(v.spoon.Find("1")!.gameObject.activeSelf);
        int Played(string clip) => host.Sounds.Count(s => s.clip.EndsWith(clip, StringComparison.Ordinal));
        // Exactly one scoop was made, so crossing the cup with an empty spoon did nothing.
        Assert.Equal(1, Played("tool/stir1"));
        // Taken after the scoop, so drops heard earlier in the level do not count towards the one
        // expected next.
        int drops = Played("tool/drop2");
        // Full: across the jar first, then onto the cup.
        d.Drag(12, v.spoon.position, jar.position, cup.position, cup.position + wiggle, cup.position);
        d.WaitUntil(() => v.gel == 1, 5f, "the drop into the cup");
        p.WaitDraggable(v.spoon, "the empty spoon");
        Assert.Equal(drops + 1, Played("tool/drop2"));
        // Still one: a full spoon passing over the jar does not scoop again.
        Assert.Equal(1, Played("tool/stir1"));
        Assert.Equal(1, v.gel);
    }

    [Fact]
    public void SnowBoxTapsFillTheIceBarByAFifthAndTheFifthFreezesTheMould()
    {
        using var host = new TestHost();
        var (d, p) = Open(host);
        var v = p.View;
        // The mould and the snow box are switched on directly, skipping the steps that lead up to
        // them.
        v.lipstick.Find("Color")!.gameObject.SetActive(true);
        var snow = v.lipstick.Find("Snow")!;
        snow.gameObject.SetActive(true);
        var touch = snow.GetComponent<SpriteTouch>()!;
        var bar = v.icePrograss!;
        var test = v.lipstick.Find("Color/0/0/0")!.GetComponent<SpriteRenderer>()!;
        host.Step();
        var seen = new List<float>();
        for (int tap = 1; tap <= 5; tap++)
        {
            // The first tap is exempt because the box may not be enabled yet. From the second on,
            // the previous tap must have enabled it again by itself.
            Assert.True(touch.enabled || tap == 1);
            touch.enabled = true;
            v.OnClickSnow(touch);
            // A tap turns the box off while the bar fills, so a quick second tap cannot add
            // another fifth.
            Assert.False(touch.enabled);
            d.Wait(1.05f);
            // A missing entry is recorded as -1, so a bar that never started fails in the
            // comparison below with all five values visible.
            seen.Add(bar.progressDic.TryGetValue("ice", out var f) ? f : -1f);
        }
        // Tap n should leave the bar at n/5. Rounding to three decimals absorbs the drift of
        // repeated float additions.
        Assert.Equal(new[] { 0.2f, 0.4f, 0.6f, 0.8f, 1f }, seen.Select(x => MathF.Round(x, 3)));
        Assert.True(test.color.a >= 1f);
        // After the fifth tap the box stays off, unlike after the first four.
        Assert.False(touch.enabled);
        // No tap hint is left at the box, so the shaker's hint can show next.
        Assert.False(p.Hud.handClickTip!.gameObject.activeSelf);
        Assert.Equal(1, host.Sounds.Count(s => s.clip.EndsWith("dec/award6", StringComparison.Ordinal)));
        d.Wait(1f);
        Assert.False(bar.gameObject.activeSelf);
    }

    /// <summary>
    /// The extra sprite makes the number of sprites differ from the number of direct children. If
    /// the time were shared by children but spent per sprite, a 2 second pour would take 2 × 4/3,
    /// about 2.67 seconds, and miss the allowed range.
    /// </summary>
    [Fact]
    public void PourOntoAGroupLastsItsDurationHoweverDeepItsSpritesSit()
    {
        using var host = new TestHost();
        var (d, p) = Open(host);
        var v = p.View;
        v.result.gameObject.SetActive(true);
        var group = v.result.Find("Gem/green")!;
        // A glint inside the first gem: four sprites over three direct children.
        var glint = new GameObject("glint");
        glint.transform.SetParent(group.GetChild(0), false);
        glint.AddComponent<SpriteRenderer>();
        var jar = v.greenGem;
        jar.gameObject.SetActive(true);
        host.Step();
        bool done = false;
        // Taken before the coroutine starts, so the measured time is half a second of slide and
        // turn plus the 2 second pour, with 0.1 either way.
        float start = Time.time;
        v.StartCoroutine(v.OnPourShowChildrenHover(jar.GetComponent<CollisionTriggerTool>()!, new Vector3(0f, 0f, 55f), Vector3.zero, group, 2f, () => done = true));
        d.WaitUntil(() => done, 5f, "the pour");
        // The slide's wait, the turn, then the pour itself.
        Assert.InRange(Time.time - start, 2.5f - 0.1f, 2.5f + 0.1f);
        // The search goes below the direct children, so the nested glint must have turned white as
        // well.
        Assert.All(group.GetComponentsInChildren<SpriteRenderer>(), sr => Assert.Equal(Color.white, sr.color));
        Assert.False(jar.Find("Part")!.gameObject.activeSelf);
    }
}
