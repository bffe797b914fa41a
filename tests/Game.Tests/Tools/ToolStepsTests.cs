/*
 * Plays the tool props of a sandbox scene (foam and cleaning tools, tweezers, straw, bottle, egg,
 * sprinkles, lipstick) by simulated pointer, tilt and clicks, then checks counters, events and
 * positions. Most tests build their own scene with Steps, while a few need only a bare TestHost
 * and make their objects by hand. The pointer tests for foam turn the zone's check points into a
 * screen path with OverZone, press on the tool, let a frame pass, drag along the path and release.
 * The tests move time on by stepping the host, so each check depends on the frames or seconds
 * stepped before it.
 */
using Engine;
using Engine.Testing;
using static Game.Tests.Tools.ToolsFixture;

namespace Game.Tests.Tools;

public class ToolStepsTests
{
    /// <summary>
    /// Each call builds a fresh fixture around the same scene content, so foam counts, drunk
    /// glasses and the like do not carry over between tests. The caller owns the fixture and
    /// disposes it through using.
    /// </summary>
    private static ToolsFixture Steps(bool keepLogic = true) => new(keepLogic, ToolStepsSandboxContent.Scene);

    /// <summary>Screen points over every point of the dish's zone, row by row, starting from the tool.</summary>
    private static List<Vector2> OverZone(ToolsFixture f, Transform tool)
    {
        // Check points are local to the zone, so they go through its transform to the world and
        // from there to the screen. The path follows the zone if the scene moves or scales it.
        var zone = Go("FoamZone").transform;
        // The first entry is the tool's own place, because callers press at path[0] to take hold
        // of it.
        var path = new List<Vector2> { f.ScreenOf(tool) };
        foreach (var z in ToolStepsSandboxScene.Zone().checkPoints) path.Add(f.Host.WorldToScreen(zone.TransformPoint(new Vector3(z.x, z.y, 0))));
        return path;
    }

    /// <summary>
    /// Foams and cleans in one run because the cleaner needs foam to remove. Events are counted
    /// rather than flagged, so a completion raised twice fails the test.
    /// </summary>
    [Fact]
    public void A_sponge_foams_the_dish_and_a_shower_cleans_it_with_the_progress_on_the_bus()
    {
        using var f = Steps();
        var sponge = Get<FoamTool>("Sponge");
        var shower = Get<FoamCleanTool>("Shower");
        // Both tools report into this one list. The key, which is the tool's name, later separates
        // the sponge's values from the shower's while keeping their order.
        var progress = new List<(string key, float value)>();
        int hides = 0, foamed = 0, cleaned = 0;
        Action<string, float> onSet = (k, v) => progress.Add((k, v));
        Action onHide = () => hides++;
        Messenger.AddListener(CommonToolLogicManager.SetProgressEvent, onSet);
        Messenger.AddListener(CommonToolLogicManager.HideProgressEvent, onHide);
        sponge.onAddComplete.AddListener(() => foamed++);
        shower.onCleanComplete.AddListener(() => cleaned++);
        int points = ToolStepsSandboxScene.ZoneColumns * ToolStepsSandboxScene.ZoneRows;

        var path = OverZone(f, sponge.transform);
        f.Host.PointerDown(path[0]);
        f.Host.Step();
        f.DragThrough(path, framesPerLeg: 8, hold: 15);
        f.Release();
        Assert.Equal(1, foamed);
        // The sweep goes on after completion, so more blobs than needed may land, but not more
        // than one per point. With 12 points and a rate of 0.8, say, 12 * 0.8 = 9.6 rounds up to
        // 10, and 10 to 12 blobs pass.
        Assert.InRange(sponge.foamCount, (int)MathF.Ceiling(points * sponge.addFoamCompleteRate), points);
        Assert.Equal(sponge.foamCount, Go("FoamZone").transform.childCount);
        var foamBar = progress.Where(p => p.key == "Sponge").Select(p => p.value).ToList();
        Assert.Equal(sponge.foamCount, foamBar.Count); // one report per blob
        // One blob short of the completion rate the bar is not yet full; from the completing blob on it is.
        var firstFull = foamBar.FindIndex(v => v >= 1f);
        // FindIndex counts from zero, so the report of blob number n sits at n - 1. If 10 blobs
        // complete the dish, index 9 must be the first full value, which fails a bar that fills
        // too early as well as one that fills too late.
        Assert.Equal((int)MathF.Ceiling(points * sponge.addFoamCompleteRate) - 1, firstFull);
        Assert.True(hides >= 1);

        f.Host.StepSeconds(1f);
        // The path is built anew because it must start at the shower. The old one would press
        // where the sponge was.
        path = OverZone(f, shower.transform);
        f.Host.PointerDown(path[0]);
        f.Host.Step();
        f.DragThrough(path, framesPerLeg: 8, hold: 15);
        f.Release();
        f.Host.StepSeconds(0.5f);
        Assert.Equal(0, sponge.foamCount);
        Assert.Equal(1, cleaned);
        Assert.Equal(0, Go("FoamZone").transform.childCount);
        var cleanBar = progress.Where(p => p.key == "Shower").Select(p => p.value).ToList();
        Assert.All(cleanBar, v => Assert.InRange(v, 0f, 1f)); // a cleaner counted before the foaming sends no NaN
        Assert.Equal(1f, cleanBar[^1], 3);
        // Removal needs the same delegate instance that was added, which is why both handlers are
        // kept in locals and not written inline.
        Messenger.RemoveListener(CommonToolLogicManager.SetProgressEvent, onSet);
        Messenger.RemoveListener(CommonToolLogicManager.HideProgressEvent, onHide);
    }

    /// <summary>
    /// Runs four sweeps whose order matters: soap, then sponge, so that both foams are on the dish
    /// when the faucet comes, then soap again so that the shower has something to rinse. Sweeps
    /// with soap and faucet must leave no progress under their keys.
    /// </summary>
    [Fact]
    public void The_soap_foams_the_dish_with_still_blobs_the_tap_cleans_the_sponges_foam_without_the_bar_and_either_cleaner_rinses_the_soap()
    {
        using var f = Steps();
        var soap = Get<FoamGroupTool>("Soap");
        var sponge = Get<FoamTool>("Sponge");
        var faucet = Get<FoamCleanGroupTool>("Faucet");
        var keys = new List<string>();
        Action<string, float> onSet = (k, v) => keys.Add(k);
        Messenger.AddListener(CommonToolLogicManager.SetProgressEvent, onSet);
        int soaped = 0, cleaned = 0;
        soap.onAddComplete.AddListener(() => soaped++);
        faucet.onCleanComplete.AddListener(() => cleaned++);
        int points = ToolStepsSandboxScene.ZoneColumns * ToolStepsSandboxScene.ZoneRows;

        // Does one full use of a tool: press, drag over every zone point, release, then a second
        // for things to settle. The path is read from the tool's position at the time of the call,
        // so the same tool can be swept twice.
        void Sweep(Transform tool)
        {
            var path = OverZone(f, tool);
            f.Host.PointerDown(path[0]);
            f.Host.Step();
            f.DragThrough(path, framesPerLeg: 8, hold: 15);
            f.Release();
            f.Host.StepSeconds(1f);
        }

        Sweep(soap.transform);
        Assert.Equal(1, soaped);
        Assert.InRange(soap.foamCount, (int)MathF.Ceiling(points * soap.addFoamCompleteRate), points);
        // The same blob is held and measured half a second apart. Comparing two different blobs
        // would prove nothing if their sizes differ.
        var blob = Go("SoapZone").transform.GetChild(0);
        var size = blob.localScale.x;
        f.Host.StepSeconds(0.5f);
        Assert.Equal(size, blob.localScale.x, 4); // still: soap blobs do not breathe
        Assert.DoesNotContain("Soap", keys);

        Sweep(sponge.transform);
        Assert.True(sponge.foamCount > 0);
        // Empties the record so that the check after the next sweep looks only at what was sent
        // during the faucet's turn.
        keys.Clear();
        Sweep(faucet.transform);
        Assert.Equal(0, sponge.foamCount);
        Assert.Equal(1, cleaned);
        Assert.Equal(0, soap.foamCount); // rinsed by the sandbox on the way
        Assert.DoesNotContain("Faucet", keys);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(0, Go("SoapZone").transform.childCount);

        Sweep(soap.transform); // foamed again, rinsed by the shower this time
        Assert.True(soap.foamCount > 0);
        Sweep(Go("Shower").transform);
        Assert.Equal(0, soap.foamCount);
        Messenger.RemoveListener(CommonToolLogicManager.SetProgressEvent, onSet);
    }

    /// <summary>
    /// Uses the two ends of the range, where chance plays no part: at 100 all 12 blobs go, at 0 all
    /// 12 stay. A rate in between would make the result vary from run to run.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(0, 12)]
    public void The_removal_rate_is_the_chance_in_percent_that_a_blob_goes(int rate, int left)
    {
        using var f = Steps();
        var sponge = Get<FoamTool>("Sponge");
        var zone = Go("FoamZone").transform;
        // Blobs are put down by calling AddFoam directly, one per zone point, so the starting
        // count is exactly 12 and does not depend on how a pointer sweep went.
        foreach (var z in sponge.foamZonePoints) sponge.AddFoam(zone.TransformPoint(new Vector3(z.x, z.y, 0)));
        Assert.Equal(12, sponge.foamCount);
        sponge.removeRate = rate;
        // One call at the zone's centre reaches all the blobs, as the case with rate 100 relies
        // on. Repeating it gives a rate of 0 three chances to lose a blob wrongly.
        for (int pass = 0; pass < 3; pass++) sponge.RemoveFoam(zone.position, 5f);
        Assert.Equal(left, sponge.foamCount);
    }

    /// <summary>
    /// Completion must be raised once per filling: a repeat over foamed points adds nothing, and
    /// only a reset makes a second completion possible.
    /// </summary>
    [Fact]
    public void A_reset_foam_tool_can_be_foamed_and_completed_again()
    {
        using var f = Steps();
        var sponge = Get<FoamTool>("Sponge");
        var zone = Go("FoamZone").transform;
        int done = 0;
        sponge.onAddComplete.AddListener(() => done++);
        void FoamAll() { foreach (var z in sponge.foamZonePoints) sponge.AddFoam(zone.TransformPoint(new Vector3(z.x, z.y, 0))); }
        FoamAll();
        FoamAll(); // foamed points take no second blob
        Assert.Equal(1, done);
        // Read after two rounds of foaming and compared below with the count after a single round.
        // The two agree only if the second round added no blobs.
        int blobs = sponge.foamCount;
        sponge.ResetStatus();
        Assert.Equal(0, sponge.foamCount);
        // The count drops to zero at once on reset, but the blob objects get half a second to
        // leave the zone before the children are counted.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(0, zone.childCount);
        FoamAll();
        Assert.Equal(blobs, sponge.foamCount);
        Assert.Equal(2, done);
    }

    /// <summary>
    /// Covers the sprite versions of the tools, which work on world objects with colliders. The
    /// scene is made by hand: a camera, an empty zone, a blob template, a bottle that foams and a
    /// brush that cleans what the bottle put down.
    /// </summary>
    [Fact]
    public void Sprite_foam_and_cleaning_tools_report_their_completion()
    {
        using var host = new TestHost();
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var zone = new GameObject("Zone").transform;
        var blob = new GameObject("Blob");
        blob.AddComponent<SpriteRenderer>();
        // The template is switched off so that it does not itself show in the scene as a blob.
        blob.SetActive(false);
        SpriteFoamTool foam;
        SpriteFoamCleanTool clean;
        // Fields such as checkData and foamTool can only be set once AddComponent has returned, so
        // both tools are built and wired inside one batch. Keep new wiring inside this block too.
        using (host.Runtime.Lifecycle.Batch())
        {
            var bottle = new GameObject("Soap");
            bottle.transform.position = new Vector3(-2, -3, 0);
            bottle.AddComponent<SpriteRenderer>();
            bottle.AddComponent<BoxCollider2D>();
            bottle.AddComponent<SpriteDrag>();
            foam = bottle.AddComponent<SpriteFoamTool>();
            foam.checkData = ToolStepsSandboxScene.Zone();
            foam.foamPrefab = blob.transform;
            foam.foamAddContainer = zone;
            var brush = new GameObject("Brush");
            brush.transform.position = new Vector3(2, -3, 0);
            brush.AddComponent<SpriteRenderer>();
            brush.AddComponent<BoxCollider2D>();
            brush.AddComponent<SpriteDrag>();
            clean = brush.AddComponent<SpriteFoamCleanTool>();
            clean.foamTool = foam;
            clean.maxY = 10;
        }
        host.Step(2);
        int foamDone = 0, cleanDone = 0;
        foam.onComplete += () => foamDone++;
        clean.onComplete += () => cleanDone++;
        var f = new ToolsFixtureLite(host);
        f.Sweep(foam.transform, zone);
        // The message gives the blob count and the tool's place, which tells a sweep that missed
        // the zone from one that foamed too few points.
        Assert.True(foam.m_isOver, "blobs: " + foam.foamsDictionary.Count + " at " + foam.transform.position);
        Assert.Equal(1, foamDone);
        // Must follow the foaming sweep, since the brush works on the blobs held by the tool it
        // was given as foamTool.
        f.Sweep(clean.transform, zone);
        Assert.True(foam.IsCleanOver());
        Assert.Equal(1, cleanDone);
        // Finishing takes away the BoxCollider2D that was added to the brush above.
        Assert.Null(clean.GetComponent<Collider2D>());
    }

    /// <summary>Pointer sweeps for a hand-made world fixture.</summary>
    private sealed class ToolsFixtureLite
    {
        /// <summary>
        /// Belongs to the test, which disposes it. This class only drives it.
        /// </summary>
        private readonly TestHost _host;
        public ToolsFixtureLite(TestHost host) { _host = host; }

        /// <summary>
        /// Does for a bare TestHost what OverZone and DragThrough do together for the full fixture,
        /// with the same 8 frames per leg and 15 held frames per point.
        /// </summary>
        public void Sweep(Transform tool, Transform zone)
        {
            var path = new List<Vector2> { _host.WorldToScreen(tool.position) };
            foreach (var z in ToolStepsSandboxScene.Zone().checkPoints) path.Add(_host.WorldToScreen(zone.TransformPoint(new Vector3(z.x, z.y, 0))));
            _host.PointerDown(path[0]);
            _host.Step(2); // the press, then a still held frame: the drag begins without a grab offset
            for (int i = 1; i < path.Count; i++)
            {
                // k runs from 1 to 8, so the pointer is halfway at k = 4 and exactly on the point
                // at k = 8.
                for (int k = 1; k <= 8; k++) { _host.PointerMove(Vector2.Lerp(path[i - 1], path[i], k / 8f)); _host.Step(); }
                // The pointer swings by one pixel while held, so it keeps moving during the stay.
                // With 15 frames the last k is 14, an even number, so the stay ends exactly on the
                // point where the next leg starts.
                for (int k = 0; k < 15; k++) { _host.PointerMove(path[i] + new Vector2(k % 2, 0)); _host.Step(); }
            }
            _host.PointerUp();
            _host.Step();
        }
    }

    /// <summary>
    /// Follows one picture from the candy through the tweezers to the tray's first slot, then
    /// checks that the tray has not come to rest over another prop.
    /// </summary>
    [Fact]
    public void Tweezers_pick_the_candy_and_drop_it_on_the_tray()
    {
        using var f = Steps();
        var tweezers = Get<CollisionTriggerTool>("Tweezers");
        var logic = Get<ToolStepsSandbox>("GameView");
        var candy = Go("Candy");
        // Made here so that the test holds the very instance. Assert.Same can then show that the
        // slot received this picture and not merely one like it.
        var sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        candy.GetComponent<SpriteRenderer>()!.sprite = sprite;
        var trayPicture = Go("Canvas").transform.Find("Tray")!.GetComponent<Image>()!;
        trayPicture.sprite = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f)); // art, as in the game
        f.DragAndHold(f.ScreenOf(tweezers.transform), f.ScreenOf(candy.transform), frames: 20, hold: 30);
        f.Release();
        f.Host.StepSeconds(1.5f);
        Assert.Equal(1, logic.carried);
        Assert.False(candy.activeSelf);
        var tray = Go("Tray");
        Assert.Same(sprite, tray.transform.Find("Slot0")!.GetComponent<Image>()!.sprite);
        // The picture has been handed over: once it lies in the slot, the tweezers hold none.
        Assert.Null(tweezers.GetComponent<TweezerLogic>()!.tweezerItemImage!.sprite);
        // The tray stays where it came to rest, over none of the other props.
        var rest = f.Host.Of((RectTransform)tray.transform);
        Assert.InRange(rest.xMax, 0, 768);
        // World props are measured by their SpriteRenderer and UI props by their RectTransform,
        // hence two loops. Both give rectangles that can be compared with the tray's.
        foreach (var prop in new[] { "Dish", "Glass", "Bottle", "Cake" })
            Assert.False(rest.Overlaps(f.Host.Of(Go(prop).GetComponent<SpriteRenderer>()!)), "the tray covers " + prop);
        foreach (var ui in new[] { "Straw", "SkinIcon" })
            Assert.False(rest.Overlaps(f.Host.Of((RectTransform)Go(ui).transform)), "the tray covers " + ui);
    }

    [Fact]
    public void A_tray_with_every_slot_filled_takes_no_more_pictures()
    {
        using var f = Steps();
        var tray = Go("Canvas").transform.Find("Tray")!.GetComponent<TweezerPlate>()!;
        var own = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        tray.GetComponent<Image>()!.sprite = own;
        tray.gameObject.SetActive(true);
        var pic = Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < 4; i++) tray.AddSpriteToPlate(Vector3.zero, pic);
        // The search also returns the Image on the tray itself, so the slots are picked out by
        // name. The tray's own Image is checked separately, because there the opposite must hold.
        var slots = tray.GetComponentsInChildren<Image>().Where(i => i.name.StartsWith("Slot")).ToList();
        Assert.All(slots, s => Assert.Same(pic, s.sprite));
        Assert.Same(own, tray.GetComponent<Image>()!.sprite); // the tray's own picture is kept
    }

    /// <summary>
    /// Goes through a short sip, a release, drinking to the bottom, a refill and a second sip, all
    /// at the same screen point. The order matters, since the button only pops once the glass is
    /// empty.
    /// </summary>
    [Fact]
    public void Holding_on_the_glass_drinks_it_empty_and_pops_the_drink_again_button()
    {
        using var f = Steps();
        var juice = Go("Juice").transform;
        var drink = Get<TapTODrink>("Straw");
        var again = Go("DrinkAgain").transform;
        var at = f.ScreenOf(Go("CupZone").transform);
        f.Host.PointerDown(at);
        f.Host.Step(11);
        Assert.True(drink.inZone);
        // The level falls by factor * 0.02 in each held frame. With a factor of 2, say, 11 frames
        // give -2 * 0.02 * 11 = -0.44.
        Assert.Equal(-drink.factor * 0.02f * 11, juice.localPosition.y, 3); // one step per held frame, the press frame too
        f.Host.PointerUp();
        f.Host.Step(5);
        float stopped = juice.localPosition.y;
        Assert.False(drink.inZone);
        f.Host.Step(10);
        Assert.Equal(stopped, juice.localPosition.y); // released: the drinking stops at once
        f.Host.PointerDown(at);
        f.Host.StepSeconds(2.5f);
        f.Host.PointerUp();
        f.Host.StepSeconds(1f);
        // Compared without a tolerance, so the juice must be set to the resting value at the end,
        // not just come near it by steps.
        Assert.Equal(TapTODrink.EmptyRest, juice.localPosition.y);
        Assert.Equal(1f, again.localScale.x, 3);
        Assert.True(again.GetComponent<Button>()!.interactable);
        Assert.False(drink.gameObject.activeSelf);

        // Drink again: the glass fills up, the button goes, and the glass can be drunk once more.
        f.Host.Click(f.ScreenOf(again));
        f.Host.StepSeconds(1f);
        Assert.Equal(0f, juice.localPosition.y, 3);
        // The button goes by shrinking, so its scale is checked and not whether it is active.
        Assert.True(again.localScale.x < 0.01f);
        Assert.True(drink.gameObject.activeSelf);
        f.Host.PointerDown(at);
        f.Host.Step(11);
        f.Host.PointerUp();
        f.Host.Step();
        Assert.True(juice.localPosition.y < -0.1f);
        Assert.Empty(f.Host.Errors);
    }

    /// <summary>
    /// The wrong tilt comes first, while the bottle is still upright, so that any turn it caused
    /// would show as an angle other than 0.
    /// </summary>
    [Fact]
    public void Tilting_the_device_turns_the_bottle_to_its_end_angle()
    {
        using var f = Steps();
        var bottle = Get<GravityLeanTool>("Bottle");
        var view = Get<ToolStepsSandbox>("GameView");
        f.Host.Tilt(new Vector3(-0.5f, 0, 0)); // the wrong way: nothing turns
        f.Host.Step(30);
        Assert.Equal(0f, bottle.transform.localEulerAngles.z, 3);
        f.Host.Tilt(new Vector3(0.5f, 0, 0));
        Assert.True(f.Host.StepUntil(() => view.poured, 120));
        Assert.InRange(MathF.Abs(GravityLeanTool.Between(bottle.transform.localEulerAngles.z, 300)), 0, GravityLeanTool.TiltWindow);
        // The device stays tilted for another 30 frames, and the bottle must hold its end angle
        // instead of turning on past it.
        f.Host.Step(30);
        Assert.InRange(MathF.Abs(GravityLeanTool.Between(bottle.transform.localEulerAngles.z, 300)), 0, GravityLeanTool.TiltWindow);
    }

    /// <summary>
    /// Covers both directions of turn, from small angles up to one near the half turn. The turn is
    /// started by manualTrigger without any tilt, and onFinished must come exactly once within two
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(-58f)]
    [InlineData(-60f)]
    [InlineData(45f)]
    [InlineData(170f)]
    public void The_automatic_turn_ends_on_its_end_angle(float end)
    {
        using var host = new TestHost();
        var go = new GameObject("Jar");
        var lean = go.AddComponent<GravityLeanTool>();
        lean.endEulerAngles = end;
        int finished = 0;
        lean.onFinished += () => finished++;
        host.Step();
        lean.manualTrigger();
        host.StepSeconds(2f);
        Assert.Equal(1, finished);
        // An end of -58 and a rotation read as 302 are the same direction, so the gap is measured
        // with Between. Plain subtraction would give 360.
        Assert.InRange(MathF.Abs(GravityLeanTool.Between(go.transform.localEulerAngles.z, end)), 0, GravityLeanTool.AutoWindow);
    }

    [Fact]
    public void The_egg_waits_under_the_tap_hint_splits_to_its_end_at_a_tap_and_a_second_tap_puts_it_together()
    {
        using var f = Steps();
        var view = Get<ToolStepsSandbox>("GameView");
        var egg = Get<SperateTool>("Egg");
        // The resting x of the two halves. Each moves 118 outwards when the egg splits, so the
        // ends are -30 - 118 = -148 and 30 + 118 = 148.
        float left0 = -30, right0 = 30;
        // Four seconds without input show that the egg does not split by itself.
        f.Host.StepSeconds(4f);
        Assert.False(view.eggDone); // it waits for the player
        Assert.Equal(left0, egg.left!.anchoredPosition.x, 2);
        var hint = view.hints!.tapIndicator!;
        Assert.True(hint.gameObject.activeInHierarchy);
        Assert.True(Vector2.Distance(f.ScreenOf(hint), f.ScreenOf(egg.transform)) < 1f);

        f.Host.Click(f.ScreenOf(egg.transform));
        Assert.False(hint.gameObject.activeInHierarchy);
        Assert.True(f.Host.StepUntil(() => view.eggDone, 300));
        Assert.Equal(left0 - 118, egg.left.anchoredPosition.x, 2);
        Assert.Equal(right0 + 118, egg.right!.anchoredPosition.x, 2);

        f.Host.Click(f.ScreenOf(egg.transform));
        f.Host.StepSeconds(0.8f);
        Assert.False(view.eggDone);
        Assert.Equal(left0, egg.left.anchoredPosition.x, 2);
        Assert.Equal(123.5f, egg.left.localEulerAngles.z, 1);
        Assert.True(hint.gameObject.activeInHierarchy); // ready for another go
    }

    /// <summary>
    /// Checks the hint's place as well as its life: near enough to be read as the bottle's, but not
    /// covering it, and gone once the pour is done.
    /// </summary>
    [Fact]
    public void The_bottle_shows_the_tilt_hint_until_it_is_poured()
    {
        using var f = Steps();
        var view = Get<ToolStepsSandbox>("GameView");
        var lean = view.hints!.leanIndicator!;
        Assert.True(lean.gameObject.activeInHierarchy);
        var bottle = f.Host.Of(Go("Bottle").GetComponent<SpriteRenderer>()!);
        var hint = f.Host.Of((RectTransform)lean);
        Assert.True(Vector2.Distance(hint.center, bottle.center) < 200f, "the hint is far from the bottle");
        Assert.False(hint.Overlaps(bottle), "the hint hides the bottle");
        Assert.InRange(hint.xMax, 0, 768);
        f.Host.Tilt(new Vector3(0.5f, 0, 0));
        Assert.True(f.Host.StepUntil(() => view.poured, 120));
        Assert.False(lean.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Sprinkles_tapped_on_the_cake_settle_on_it_and_those_falling_past_it_fade_before_the_tools()
    {
        using var f = Steps();
        var sprinkled = Go("Sprinkled").transform;
        var cake = Go("Cake").transform;
        // Distance from the cake's centre to its upper or lower edge, used to aim both taps and to
        // tell a piece on the cake from one below it.
        float half = ToolStepsSandboxScene.CakeSize.y / 2f;
        var tools = f.Host.Of((RectTransform)Go("Sponge").transform);
        // Lowest screen height at which a visible piece was seen, over both taps. It starts at the
        // largest float so that the first piece seen replaces it.
        float lowest = float.MaxValue;
        // Steps frame by frame, 60 to the second, because a piece may dip low and vanish between
        // two checks. Pieces at half opacity or less count as faded and are left out.
        void Watch(float seconds)
        {
            for (int i = 0; i < seconds * 60; i++)
            {
                f.Host.Step();
                foreach (var p in sprinkled.GetComponentsInChildren<SpriteRenderer>().Where(r => r.color.a > 0.5f))
                    lowest = MathF.Min(lowest, f.ScreenOf(p.transform).y);
            }
        }

        f.Host.ClickWorld(cake.position + new Vector3(0, half - 0.2f, 0));
        Assert.InRange(sprinkled.childCount, 5, 7);
        Watch(6f);
        // What stays has stopped on the cake; what fell past it is gone.
        var left = sprinkled.GetComponentsInChildren<speed>();
        Assert.All(left, p => Assert.True(p.isEnd && p.transform.position.y >= cake.position.y - half));

        // Tapped at the cake's lower edge, every piece falls past it and goes; the area under the cake tells of each.
        int before = left.Length;
        var view = Get<ToolStepsSandbox>("GameView");
        // Pieces of the first tap may have missed the cake too, so the second tap is judged by the
        // increase from here.
        int missed = view.missed;
        f.Host.ClickWorld(cake.position - new Vector3(0, half - 0.1f, 0));
        // Taken right after the tap, before any piece has had time to fall and go. The pieces
        // settled earlier are subtracted.
        int dropped = sprinkled.childCount - before;
        Assert.InRange(dropped, 5, 7);
        Watch(3f);
        Assert.Equal(before, sprinkled.childCount);
        Assert.Equal(missed + dropped, view.missed);
        Assert.True(lowest > tools.yMax, "a piece showed at " + lowest + ", the tools' top is " + tools.yMax);
    }

    /// <summary>
    /// The two targets read the number differently: sprite frames take it less one, so
    /// icon_lipstick_1 gives index 0, while a slot takes it as it is, so icon_3 gives 3.
    /// </summary>
    [Fact]
    public void Icon_names_pick_pictures_by_their_number_and_names_without_one_are_skipped()
    {
        using var host = new TestHost();
        var frames = new GameObject("Lips").AddComponent<DisplaySpriteFrames>();
        // Starts at an index other than the expected 0, so that the first check can only pass if
        // the icon really changed it.
        frames.displayIndex = 5;
        var skin = ChangeSkin.GetInstance();
        skin.ChangePicWithIcon(new GameObject("icon_lipstick_1"), frames);
        Assert.Equal(0, frames.displayIndex);
        // With no number after the last underscore the index stays as it was, and a warning names
        // the icon.
        skin.ChangePicWithIcon(new GameObject("icon_lipstick_"), frames);
        Assert.Equal(0, frames.displayIndex);
        Assert.Contains(host.Warnings, w => w.Contains("icon_lipstick_"));
        var slot = new GameObject("slot").AddComponent<Bone2D.Slot>();
        skin.ChangePicWithIcon(new GameObject("icon_3"), slot);
        Assert.Equal(3, slot.displayIndex);
    }

    [Fact]
    public void The_lipstick_icon_swaps_each_canvas_to_its_own_picture()
    {
        using var files = new ShippedFiles();
        // Every picture has its own width, so the width of a loaded texture tells which file it
        // came from: 16 and 24 at the start, 32 and 40 after the icon is clicked.
        var widths = new Dictionary<string, int> { ["lip_pink"] = 16, ["lip_red"] = 24, ["lip_coral"] = 32, ["lip_plum"] = 40 };
        // The pictures are written before Steps builds the scene, so that they are there when the
        // painters look for their first ones.
        foreach (var (name, w) in widths) files.WritePicture("Skins/" + name + ".png", w, 8);
        using var f = Steps();
        var a = Get<RenderTexturePainter>("LipA");
        var b = Get<RenderTexturePainter>("LipB");
        f.Host.Step(5);
        Assert.Equal(16, a.sourceTexture!.width);
        Assert.Equal(24, b.sourceTexture!.width);
        f.Host.Click(f.ScreenOf(Go("SkinIcon").transform));
        f.Host.Step(5);
        Assert.Equal(32, a.sourceTexture!.width);
        Assert.Equal(40, b.sourceTexture!.width);
        Assert.Equal(1f, a.renderTexture!.GetPixel(4, 4).a, 3); // filled with its new picture
    }
}
