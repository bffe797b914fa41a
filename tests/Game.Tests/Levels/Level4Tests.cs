/*
 * Plays level 4 by simulated taps, holds and drags, waiting on the controller's state before it
 * acts. The stage helpers share the one GameViewController, whose washcounter tells which item is
 * current, and the buttons and bars in LevelDriver.Hud. They have to run in the order PlayAllSteps
 * gives, since a stage starts from what the one before it left. One test runs the whole chain from
 * the map and leaves again; the other jumps straight to the frying by setting washcounter and
 * calling StartFry.
 */
using Engine;
using Engine.Testing;
using Level4;

namespace Game.Tests.Levels;

/// <summary>Level 4 played with pointer input only, through the shared level driver.</summary>
public class Level4Tests
{
    /// <summary>
    /// Not cached, because in the test that starts on the map the controller appears only after
    /// level 4 has loaded.
    /// </summary>
    private static GameViewController View => LevelPageManager.Instance!.gameViewController!;

    private static LevelDriver Open(TestHost host) => LevelDriver.Open(host, "Level4");

    /// <summary>Waits until an object is shown and its jump or slide in (at most 0.6 s after a short delay) is over.</summary>
    private static void WaitIn(LevelDriver d, Transform t, string what)
    {
        d.WaitUntil(() => t.gameObject.activeInHierarchy, 20f, what + " to come in");
        // An object counts as active while it is still moving in, so a fixed wait follows, twice
        // the longest move. Acting sooner would aim at a position that is about to change.
        d.Wait(1.2f);
        d.WaitClear();
    }

    /// <summary>No input blocker is up, on the stack or timed.</summary>
    private static bool Free() => BlockLayer.blocks.Count == 0 && Engine.Object.FindObjectOfType<BlockLayer>() == null;

    /// <summary>Drags a UI tool onto a world point and holds it there while the tool catches up with the finger.</summary>
    private static void DropTool(LevelDriver d, Transform tool, Vector3 target) => d.Drag(20, tool.position, target, target);

    /// <summary>Holds the pointer down at a world point for some frames.</summary>
    private static void Hold(LevelDriver d, Vector3 at, int frames)
    {
        d.Host.PointerDown(d.Screen(at));
        for (int i = 0; i < frames; i++) d.Host.Step();
        d.Host.PointerUp(d.Screen(at));
        // One more frame lets the game handle the release before the caller reads any state.
        d.Host.Step();
    }

    /// <summary>Plays every step of level 4, from washing to the decorated plate.</summary>
    internal static void PlayAllSteps(LevelDriver d)
    {
        // The stages before the decoration end by pressing Next, which brings in what the
        // following stage waits for first.
        PlayWashing(d);
        PlayBoard(d);
        PlayBoiling(d);
        PlayEggAndHam(d);
        PlayFrying(d);
        PlayFishCheeseBread(d);
        PlayDressing(d);
        PlayDecoration(d);
    }

    internal static void PlayWashing(LevelDriver d)
    {
        var v = View;
        d.Step = "open the tap";
        var tap = v.bg!.Find("WaterTap")!;
        // The tap is a child of the background, so its world position shifts while the background
        // scales, and a press taken from it too early could miss.
        d.WaitUntil(() => v.bg.localScale.x == 1f, 20f, "the background to settle");
        d.Tap(tap);
        Assert.True(tap.Find("Open")!.gameObject.activeSelf);
        PlayWashingRest(d);
    }

    /// <summary>
    /// Starts with the tap already open and from the current washcounter, so a caller that has
    /// opened the tap or washed some items itself can go on from here.
    /// </summary>
    internal static void PlayWashingRest(LevelDriver d)
    {
        var v = View;
        for (int i = v.washcounter; i < v.washlist.Length; i++)
        {
            d.Step = "wash item " + i;
            var item = v.washlist[i];
            WaitIn(d, item, item.name);
            d.WaitUntil(() => v.clicktool2!.gameObject.activeSelf, 5f, "the press area");
            // A short hold, a release (the dirt stays as it was), then the rest.
            float before = v.washtime;
            Hold(d, item.position, 30);
            float kept = v.washtime;
            // Holding for 30 frames has to add about 0.3 to washtime.
            Assert.InRange(kept - before, 0.25f, 0.35f);
            d.Wait(0.2f);
            // Exact equality is meant: washtime must neither grow nor fall back while nothing is
            // pressed.
            Assert.Equal(kept, v.washtime);
            // At the rate just checked, 100 frames add about 1.0 more, and that must be enough for
            // washcounter to move on.
            Hold(d, item.position, 100);
            d.WaitUntil(() => v.washcounter == i + 1, 2f, "item " + i + " to be clean");
            Assert.Equal(0f, item.Find("Mud")!.GetComponent<SpriteRenderer>()!.color.a);
        }
        d.Step = "washing done";
        d.PressNext();
        Assert.False(v.bg!.Find("WaterTap")!.gameObject.activeSelf);
    }

    /// <summary>
    /// The knife can be used only when it is shown, not paused, at rest, over the board and not
    /// behind an input blocker. A knife standing still at x = 4 is outside the limits of -3.5 and
    /// 3.5 and does not count as ready.
    /// </summary>
    private static bool KnifeReady(GameViewController v)
    {
        var drag = v.knife!.GetComponent<SpriteDrag>()!;
        return v.knife.gameObject.activeInHierarchy && !drag.isPaused && !v.knife.IsTweening() && v.knife.position.x < 3.5f
               && v.knife.position.x > -3.5f && Free();
    }

    /// <summary>Drags the knife onto the current board item.</summary>
    private static void KnifeStroke(LevelDriver d)
    {
        var v = View;
        d.WaitUntil(() => KnifeReady(v), 15f, "the knife to be ready");
        // Read after the wait, because washcounter can move on while the knife is getting ready.
        var item = v.handlefoodslist[v.washcounter];
        d.Drag(12, v.knife!.position, item.position + new Vector3(0.2f, 0.2f, 0f));
    }

    /// <summary>
    /// Strokes the knife over item <paramref name="index"/> until the item is done: its pieces wait for the bowl
    /// (pressed here), or the step hands over to another tool, the stove or the Next button.
    /// </summary>
    private static void CutItem(LevelDriver d, int index)
    {
        var v = View;
        d.Step = "cut item " + index + " (" + v.handlefoodslist[index].name + ")";
        d.WaitUntil(() => v.washcounter == index && v.handlefoodslist[index].gameObject.activeInHierarchy, 20f, "item " + index);
        var hud = LevelDriver.Hud;
        // The number of strokes is not fixed. Each pass waits for the knife or a sign that the
        // item is over, then collects the pieces, returns or strokes once more.
        while (true)
        {
            // A way for an item to end has to be listed here, or the wait runs to its 20 s limit
            // when the item ends that way.
            d.WaitUntil(() => KnifeReady(v) || v.clicktool2!.gameObject.activeSelf || v.washcounter != index || hud.btnNext!.gameObject.activeSelf
                              || (v.spoon!.gameObject.activeSelf && !v.spoon.IsTweening()) || v.knife2!.gameObject.activeSelf, 20f, "the knife or the next thing");
            // Looked at before the knife, so waiting pieces are collected before another stroke is
            // tried.
            if (v.clicktool2!.gameObject.activeSelf)
            {
                d.Tap(v.clicktool2.position);
                d.WaitUntil(() => v.washcounter != index, 5f, "the pieces to go into the bowl");
                return;
            }
            // The wait ended on something other than the knife, so the caller takes over with the
            // next tool or button.
            if (!KnifeReady(v)) return;
            KnifeStroke(d);
            // Gives the stroke time to act before the knife is asked about again; otherwise it
            // could still look ready from before.
            d.Wait(0.1f);
        }
    }

    internal static void PlayBoard(LevelDriver d)
    {
        var v = View;
        WaitIn(d, v.knife!, "the knife");
        CutItem(d, 0);
        CutItem(d, 1);
        CutItem(d, 2);
        // Item 3: the opening stroke calls the spoon.
        CutItem(d, 3);
        d.Step = "item 3, the spoon";
        WaitIn(d, v.spoon!, "the spoon");
        DropTool(d, v.spoon!, v.handlefoodslist[3].position);
        // The spoon has to be gone before the second call of CutItem for this item, which takes a
        // spoon at rest for a hand-over and could return before a stroke is made.
        d.WaitUntil(() => !v.spoon!.gameObject.activeSelf, 5f, "the spoon to leave");
        CutItem(d, 3);
        CutItem(d, 4);

        d.Step = "grate the carrot";
        // The carrot lies under tools and the machine under make, so they are looked up from
        // different roots.
        var carrot = v.tools!.Find("Carrot")!;
        var machine = v.make!.Find("CarrotMachine")!;
        WaitIn(d, machine, "the carrot machine");
        d.Rub(carrot.position, machine.position, 5f, 0.3f);
        // Checked straight after the rub, so too little grating fails here with the amount reached
        // and not in the wait below.
        Assert.True(v.carrotNum >= GameViewController.CarrotDone, "grated " + v.carrotNum);
        d.WaitUntil(() => v.clicktool2!.gameObject.activeSelf, 8f, "the grated carrot to be collectable");
        d.Tap(v.clicktool2!.position);
        d.PressNext();
    }

    /// <summary>Turns the stove's knob to the right until the flame is lit.</summary>
    private static void TurnKnob(LevelDriver d, float distance)
    {
        var v = View;
        var btn = v.guo!.Find("Btn")!;
        // The knob is a child of the pot, so the pot must stand still before the knob's position
        // is taken as the start of the drag.
        d.WaitUntil(() => btn.GetComponent<SpriteTouch>()!.enabled && !v.guo.IsTweening() && Free(), 10f, "the knob");
        var from = btn.position;
        d.Drag(40, from, from + new Vector3(distance, 0f, 0f));
    }

    internal static void PlayBoiling(LevelDriver d)
    {
        var v = View;
        d.Step = "boil: light the stove";
        WaitIn(d, v.guo!, "the pot");
        TurnKnob(d, 1.6f);
        Assert.False(v.IsClickFireBtn);
        d.Step = "boil: drop the eggs";
        var egg = v.pan!.Find("Egg")!;
        WaitIn(d, egg, "the eggs");
        d.WaitUntil(() => v.clicktool2!.gameObject.activeSelf, 5f, "the egg press");
        d.Tap(v.clicktool2!.position);
        d.WaitUntil(() => v.clicktool2.gameObject.activeSelf, 5f, "the second egg press");
        // The eggs go in one at a time, and only after the second press is the water expected to
        // boil.
        d.Tap(v.clicktool2.position);
        d.WaitUntil(() => v.pan.Find("Bubble")!.gameObject.activeSelf, 3f, "the water to boil");
        d.PressNext(12f);
    }

    internal static void PlayEggAndHam(LevelDriver d)
    {
        var v = View;
        d.Step = "peel the egg";
        var item = v.handlefoodslist[6];
        WaitIn(d, item, "the egg");
        // clickTool and clicktool2 are two different objects, ClickTool under tools and ClickTool2
        // under make. Peeling uses the first, collecting pieces the second.
        d.WaitUntil(() => v.clickTool!.gameObject.activeSelf, 5f, "the peel button");
        d.Tap(v.clickTool!.position);
        CutItem(d, 6);
        // The knife comes back for the ham with its voice, once.
        d.WaitUntil(() => v.washcounter == 7 && KnifeReady(v), 20f, "the knife back for item 7");
        // The search covers the host's whole list of sounds, so the clip must not have played in
        // an earlier stage either.
        Assert.Single(d.Host.Sounds, s => s.clip.Contains("vocal/20"));
        CutItem(d, 7);
        d.PressNext();
    }

    internal static void PlayFrying(LevelDriver d)
    {
        var v = View;
        d.Step = "fry: light the stove";
        WaitIn(d, v.guo!, "the pot");
        // Level4HintTests shows that a swipe of 1.5 leaves the frying flame unlit, so the knob is
        // turned further here than for boiling.
        TurnKnob(d, 2.35f);
        d.Step = "fry: drop the meat";
        var meat = v.make!.Find("Meat")!;
        for (int i = 1; i <= 3; i++)
        {
            int n = i;
            d.WaitUntil(() => v.clicktool2!.gameObject.activeSelf && Free() && !meat.Find(n.ToString())!.IsTweening(), 10f, "meat " + n);
            d.Tap(v.clicktool2!.position);
            // meatNum is the number of the next piece to drop: it goes to 2 after the first piece
            // and to 4 after the third.
            d.WaitUntil(() => v.meatNum == n + 1, 3f, "meat " + n + " in the pot");
        }
        d.Step = "fry: turn the meat";
        for (int i = 1; i <= 3; i++)
        {
            var piece = meat.Find(i.ToString())!;
            // A piece takes a tap only while its own SpriteTouch is enabled, so each one is waited
            // for separately.
            d.WaitUntil(() => piece.GetComponent<SpriteTouch>()!.enabled && !piece.IsTweening(), 8f, "meat " + i + " to turn");
            d.Tap(piece.position);
        }
        // frymeatnum reaches 3 when the three pieces are turned; the touch tool then marks where a
        // tap sends the knob back.
        d.WaitUntil(() => v.frymeatnum == 3 && v.touchtool!.gameObject.activeSelf, 8f, "the knob to go back");
        d.Tap(v.touchtool!.position);
        d.PressNext();
    }

    internal static void PlayFishCheeseBread(LevelDriver d)
    {
        var v = View;
        // Item 8 needs three tools. This call returns when the second knife appears, and the
        // cutter follows that.
        CutItem(d, 8);
        d.Step = "the second knife";
        WaitIn(d, v.knife2!, "the second knife");
        DropTool(d, v.knife2!, v.handlefoodslist[8].position);
        d.Step = "the cutter";
        WaitIn(d, v.cutter!, "the cutter");
        // The targets come from the cutter's own collider list, so the parts are visited in that
        // order and a part added there is played as well.
        var parts = v.cutter!.GetComponent<CollisionTriggerTool>()!.colliders;
        foreach (var p in parts)
        {
            // After a cut the cutter moves back by itself; dragging from a position read during
            // that move could miss it.
            d.WaitUntil(() => !v.cutter.IsTweening() && Free() && v.cutter.gameObject.activeSelf, 8f, "the cutter to be back");
            // The hand shows the cutter the way to its next part.
            Assert.True(LevelDriver.Hud.handTip!.gameObject.activeSelf, "no hand for part " + p.name);
            d.Wait(0.6f);
            DropTool(d, v.cutter, p.transform.position);
            d.WaitUntil(() => !p.gameObject.activeSelf, 5f, "part " + p.name + " to go");
        }
        Assert.Equal(4, v.stabNum);
        CutItem(d, 9);
        // Item 10 is not among the items the bowl collects, so the cutting ends with the Next
        // button, which is pressed below.
        CutItem(d, 10);
        d.PressNext();
    }

    internal static void PlayDressing(LevelDriver d)
    {
        var v = View;
        var bowl = v.bowl!;
        d.Step = "oil";
        WaitIn(d, v.Oil!, "the oil");
        DropTool(d, v.Oil!, bowl.position);
        d.Step = "lemon";
        for (int i = 0; i < 3; i++)
        {
            // The button, the lemon and a clear screen are waited for before each squeeze, so that
            // no tap is lost and three taps give a lemontime of 3.
            d.WaitUntil(() => v.clickTool!.gameObject.activeSelf && v.lemon!.gameObject.activeSelf && Free(), 10f, "squeeze " + i);
            d.Tap(v.clickTool!.position);
        }
        d.Step = "olive";
        d.WaitUntil(() => v.lemontime == 3, 5f, "the lemon");
        WaitIn(d, v.olive!, "the olive");
        d.WaitUntil(() => v.clickTool!.gameObject.activeSelf, 5f, "the olive button");
        d.Tap(v.clickTool!.position);
        foreach (var shaker in new[] { v.salt!, v.pepper! })
        {
            d.Step = shaker.name;
            WaitIn(d, shaker, shaker.name);
            DropTool(d, shaker, bowl.position);
            // The pepper is waited for only after the salt has left, so the two shakers are never
            // handled at once.
            d.WaitUntil(() => !shaker.gameObject.activeSelf, 6f, shaker.name + " to leave");
        }
        d.Step = "mix";
        WaitIn(d, v.mixer!, "the mixer");
        var circle = v.make!.Find(BaseGameViewController.CircleName)!;
        // The stirring hint is up while the mixer waits, and goes when the mix is done.
        Assert.True(circle.gameObject.activeInHierarchy);
        Assert.Equal(1f, circle.localScale.x, 2);
        d.Rub(v.mixer!.position, bowl.position, 6f, 0.4f);
        Assert.True(v.mixcounter > GameViewController.MixDone, "mixed " + v.mixcounter);
        // Time for the circle to shrink. Its scale is checked, not its active flag, because a
        // scale of 0 is what hides it.
        d.Wait(0.5f);
        Assert.Equal(0f, circle.localScale.x, 2);
        d.PressNext();
    }

    /// <summary>Waits for the bottom bar's page to stand still, then taps its icon.</summary>
    private static void TapIcon(LevelDriver d, string name)
    {
        // Hidden icons are searched too, since the page may not be open yet. A name that does not
        // exist throws here, before any waiting.
        var icon = LevelDriver.Hud.transform.GetComponentsInChildren<ToolIconButton>(true).First(b => b.name == name).transform;
        // The icon moves with its parent page, so it is the parent that must be at rest.
        d.WaitUntil(() => icon.gameObject.activeInHierarchy && !icon.parent!.IsTweening() && Free(), 10f, "icon " + name);
        d.Wait(0.2f);
        d.Tap(icon.position);
    }

    internal static void PlayDecoration(LevelDriver d)
    {
        var v = View;
        var hud = LevelDriver.Hud;
        d.Step = "decoration: the plate";
        WaitIn(d, v.platelist[0], "the plain plate");
        Assert.False(v.make!.gameObject.activeSelf);
        // Icon plate_3 leads to platelist[1] and plate_8 to platelist[2]; the second choice must
        // also hide the first plate.
        TapIcon(d, "plate_3");
        d.WaitUntil(() => v.platelist[1].gameObject.activeSelf, 5f, "the one-layer plate");
        Assert.False(hud.btnbefore!.gameObject.activeSelf);
        TapIcon(d, "plate_8");
        d.WaitUntil(() => v.platelist[2].gameObject.activeSelf, 5f, "the two-layer plate");
        Assert.False(v.platelist[1].gameObject.activeSelf);
        d.PressNext();

        d.Step = "decoration: the sauce";
        TapIcon(d, "sauce_2");
        var pen = v.paintTool!;
        d.WaitUntil(() => pen.gameObject.activeSelf && !pen.transform.IsTweening(), 5f, "the sauce pen");
        Assert.False(hud.btnNext!.gameObject.activeSelf);
        var canvas = pen.painterCanvas!.transform.position;
        // One pass may not cover enough, so up to six are made, stopping once the sauce shows. If
        // six are too few, the wait after the loop fails.
        for (int i = 0; i < 6 && !v.sauce!.gameObject.activeSelf; i++)
        {
            d.WaitUntil(() => !pen.transform.IsTweening() && Free(), 5f, "the pen to be free");
            // Taken anew on each pass, because the pen may have moved since the last one.
            var start = pen.transform.position;
            var path = new List<Vector3> { start };
            for (int row = 0; row < 6; row++)
            {
                // Six rows, 0.32 apart, run from 0.8 below the canvas centre to 0.8 above it (-0.8
                // + 0.32 * 5 = 0.8). Each is drawn from left to right across 3.2 units.
                float y = canvas.y - 0.8f + 0.32f * row;
                path.Add(new Vector3(canvas.x - 1.6f, y, 0f));
                path.Add(new Vector3(canvas.x + 1.6f, y, 0f));
            }
            d.Drag(12, path.ToArray());
        }
        d.WaitUntil(() => v.sauce!.gameObject.activeSelf, 5f, "the sauce to be painted");
        d.PressNext();
        d.WaitUntil(() => v.bi == 2 && !hud.bottomSecondBar!.gameObject.activeSelf, 5f, "the bar to leave");
        Assert.False(hud.btnNext!.gameObject.activeSelf);
    }

    [Fact]
    public void AQuickSecondPressOnTheFryingMeatDropsOnlyOnePiece()
    {
        using var host = new TestHost();
        var d = Open(host);
        var v = View;
        // Puts the controller where the frying begins, without playing the stages before it.
        v.washcounter = 8;
        v.StartFry();
        WaitIn(d, v.guo!, "the pot");
        TurnKnob(d, 2.35f);
        var meat = v.make!.Find("Meat")!;
        d.WaitUntil(() => v.clicktool2!.gameObject.activeSelf && !meat.Find("1")!.IsTweening(), 10f, "meat 1");
        // Kept from before the first tap, so the second lands on the same spot even if the press
        // area has hidden or moved.
        var at = v.clicktool2!.position;
        d.Tap(at);
        // Three frames are far less than a piece needs to drop, so the second tap comes while the
        // first is still being handled.
        d.Host.Step(3);
        d.Tap(at);
        d.Wait(1f);
        Assert.Equal(2, v.meatNum);
        // A height of 0.3 marks a piece lying in the pot. The first must be there and the second
        // not yet, which shows that meatNum and the pieces agree.
        Assert.Equal(0.3f, meat.Find("1")!.position.y, 2);
        Assert.NotEqual(0.3f, meat.Find("2")!.position.y, 2);
        // The next piece comes in and takes its own press.
        d.WaitUntil(() => v.clicktool2.gameObject.activeSelf && !meat.Find("2")!.IsTweening(), 10f, "meat 2");
        d.Tap(v.clicktool2.position);
        d.WaitUntil(() => v.meatNum == 3, 3f, "meat 2 in the pot");
        Assert.Equal(0.3f, meat.Find("2")!.position.y, 2);
    }

    [Fact]
    public void PlaysFromTheMapThroughEveryStepAndLeavesByTheMapButtonCountingNothing()
    {
        using var host = new TestHost();
        var d = LevelDriver.Open(host, "MapPage", adsFill: true);
        // Read before the level is entered, so a count added on entering, playing or leaving would
        // show at the end.
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        d.Step = "choose level 4 on the map";
        // The map's button for the level is found by its object name, "4".
        d.Tap(GameObject.Find("4")!);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "Level4", 30f, "level 4 to load");
        d.WaitClear(20f);
        PlayAllSteps(d);

        d.Step = "leave by the map button";
        d.Tap(LevelDriver.Hud.btnMoregame!);
        d.WaitUntil(() => Engine.Object.FindObjectOfType<ConfirmPopUpController>() != null, 5f, "the confirm popup");
        // Lets the popup settle before its button's position is used.
        d.Wait(1f);
        var popup = Engine.Object.FindObjectOfType<ConfirmPopUpController>()!;
        d.Tap(Game.Tests.Screens.ConfirmPopupDriver.AnswerButton(popup, true));
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "MapPage", 30f, "the map");
        Assert.Equal(plays, Prefs.GetInt(BaseGameViewController.PlayCountKey, 0));
    }
}
