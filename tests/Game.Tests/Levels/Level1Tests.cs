/*
 * Plays the whole level as a player would, by taps, drags and rubs, and checks the scene after
 * each step. PlayAllSteps runs the Play methods in the level's own order; each expects the state
 * the one before left and ends by pressing Next and mostly waiting for its prop to go. Nearly
 * every action first waits for the object to be active, draggable or touchable, because the level
 * enables things in sequence. The driver's Step text names the current action, and an optional
 * shot callback runs at a chosen moment within a method.
 */
using Engine;
using Engine.Testing;
using Level1;

namespace Game.Tests.Levels;

/// <summary>Level 1 played from the map's scene change with pointer input only, through the shared level driver.</summary>
public class Level1Tests
{
    /// <summary>
    /// Read anew at each use, since the view exists only while the level's scene is loaded.
    /// </summary>
    private static GameViewController View => LevelPageManager.Instance!.gameViewController!;

    /// <summary>
    /// Transform.Find also reaches inactive children, so parts can be fetched before their step
    /// shows them. A wrong path fails with its own message here instead of a null reference further
    /// on.
    /// </summary>
    private static Transform Part(GameObject? root, string path)
        => root!.transform.Find(path) ?? throw new Xunit.Sdk.XunitException("missing " + path + " under " + root.name);

    /// <summary>Waits until a tool has slid in (active, and its slide of 0.2 + 0.6 s is over).</summary>
    private static void WaitArrived(LevelDriver d, GameObject? tool, string what)
    {
        d.WaitUntil(() => tool!.activeSelf, 15f, what + " to come in");
        // The slide ends 0.8 s after the tool turns active, so 0.9 s leaves a margin of 0.1 s.
        // Dragging sooner would start from a place the tool has already left.
        d.Wait(0.9f);
        d.WaitClear();
    }

    /// <summary>Drags a tool onto a target and waits until the tool has left.</summary>
    private static void DropOn(LevelDriver d, GameObject? tool, Vector3 target, float leave = 8f)
    {
        // The drag starts at the tool's present position, so the tool must have arrived. A tool
        // that goes inactive is the sign that the drop was accepted; a missed target ends in the
        // wait's timeout.
        d.Drag(20, tool!.transform.position, target);
        d.WaitUntil(() => !tool.activeSelf, leave, tool.name + " to leave");
    }

    /// <summary>
    /// Finds the touch on the part or below it, inactive ones included. It tells only whether the
    /// component is enabled, so callers that need the part visible check that separately. A part
    /// without a touch throws.
    /// </summary>
    private static bool TouchOn(Transform t) => t.GetComponentInChildren<SpriteTouch>(true)!.enabled;

    internal static void PlayPaste(LevelDriver d, Action? shot = null)
    {
        var v = View;
        var target = Part(v.bowl, "0").position;
        // The array has to follow the order in which the level brings the tools in: waiting for a
        // later tool first would time out, as it comes only after the earlier one has been used.
        foreach (var tool in new[] { v.milk, v.coco, v.suger, v.egg, v.butter })
        {
            d.Step = "drop the " + tool!.name;
            WaitArrived(d, tool, tool.name);
            DropOn(d, tool, target);
        }
        // The first three ingredients grow to full scale in the bowl, while egg and butter are
        // simply switched on, hence the two kinds of check.
        Assert.All(new[] { "content/milk", "content/coco", "content/suger" }, p => Assert.Equal(Vector3.one, Part(v.bowl, p).localScale));
        Assert.True(Part(v.bowl, "content/egg").gameObject.activeSelf && Part(v.bowl, "content/butter").gameObject.activeSelf);

        d.Step = "stir";
        WaitArrived(d, v.spoon, "the spoon");
        shot?.Invoke();
        // One long rub has to carry the stir past all its heart thresholds, so that parSNum
        // reaches 3 and the spoon leaves by itself.
        d.Rub(v.spoon!.transform.position, target, 7f, 0.3f);
        d.WaitUntil(() => !v.spoon.activeSelf, 3f, "the spoon to leave");
        Assert.Equal(3, v.parSNum);
        d.Wait(1f);
        Assert.False(v.progress!.gameObject.activeSelf);
        // activeSelf ignores the parents, so the hearts can still be read as given although the
        // progress display around them is hidden by now.
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(v.progress.transform.Find("Heart")!.GetChild(i).gameObject.activeSelf));
        Assert.False(Part(v.bowl, "content").gameObject.activeSelf);

        d.PressNext();
        d.WaitUntil(() => !v.bowl!.activeSelf, 1f, "the bowl to go");
    }

    internal static void PlayCake(LevelDriver d, Action? shot = null)
    {
        var v = View;
        d.Step = "fill the cream bag";
        WaitArrived(d, v.bowlTool, "the paste bowl");
        DropOn(d, v.bowlTool, Part(v.creambag, "0/0/paste").position);
        Assert.Equal(1f, Part(v.creambag, "0/0/paste").GetComponent<Image>()!.fillAmount, 3);

        d.Step = "close the cream bag";
        var tie = Part(v.creambag, "0/0/f");
        // The tie can be seen before it can be pressed, and a tap on a button that is not
        // interactable would be lost.
        d.WaitUntil(() => tie.GetComponent<Button>()!.interactable, 2f, "the tie button");
        d.Tap(tie);
        Assert.False(Part(v.creambag, "0/0").gameObject.activeSelf);

        d.Step = "pipe the cream";
        var drag = v.creambag!.GetComponent<UiDrag>()!;
        // After the tie is closed the bag itself becomes the tool. Its drag is enabled late, and
        // the extra second lets it come to rest before its position is read.
        d.WaitUntil(() => drag.enabled, 5f, "the bag to be draggable");
        d.Wait(1f);
        for (int i = 0; i < 4; i++)
        {
            // Four separate drags are needed, each giving one portion. The bag's position is read
            // again every time, since it need not be where the last drag began.
            d.Drag(20, v.creambag.transform.position, v.cake!.transform.position);
            int piped = i + 1;
            d.WaitUntil(() => v.creamNum == piped, 5f, "portion " + piped);
            // The portions fill from the highest child down: the first drag (i = 0) shows
            // content/3 and the fourth (i = 3) shows content/0.
            Assert.Equal(1f, Part(v.cake, "content/" + (3 - i)).GetComponent<SpriteRenderer>()!.color.a, 3);
            d.Wait(0.3f);
        }
        d.WaitUntil(() => !v.creambag.activeSelf, 3f, "the bag to leave");

        d.Step = "settle the mould";
        var mould = Part(v.cake, "content/4");
        for (int i = 0; i < 4; i++)
        {
            // A tap switches the mould's touch off until its movement is over, so each of the four
            // taps waits for the touch to return. The check after the tap proves that a quick
            // second tap would not count.
            d.WaitUntil(() => TouchOn(mould), 5f, "the mould tap " + (i + 1));
            d.Tap(mould);
            d.Wait(0.1f);
            Assert.False(TouchOn(mould));
        }
        d.WaitUntil(() => v.clickModelTimes == 4, 3f, "the mould to settle");
        Assert.Equal(1f, mould.GetComponent<SpriteRenderer>()!.color.a);
        d.PressNext();
        d.WaitUntil(() => !Part(v.cake, "content").gameObject.activeSelf, 1f, "the oven to come");
        Assert.True(Part(v.cake, "Oven").gameObject.activeSelf);

        OpenOvenDoor(d, v);

        d.Step = "pan into the oven";
        WaitArrived(d, v.pan, "the pan");
        DropOn(d, v.pan, Part(v.cake, "Oven").position);
        Assert.True(Part(v.cake, "Oven/pan").gameObject.activeSelf);

        d.Step = "close the door";
        var door = Part(v.cake, "Oven/door");
        d.WaitUntil(() => TouchOn(door), 3f, "the door touch");
        d.Tap(door);
        // Index 0 is the closed door. OpenOvenDoor took it from 0 to 1, and this tap brings it
        // back, which the second opening after baking relies on.
        Assert.Equal(0, door.GetComponent<SwitchChild>()!.curIndex);

        d.Step = "turn the knobs";
        var panel = Part(v.cake, "Oven/panel");
        // The panel is checked for being active as well, because TouchOn also says yes for knobs
        // below a hidden panel.
        d.WaitUntil(() => panel.gameObject.activeSelf && TouchOn(panel.GetChild(0)) && TouchOn(panel.GetChild(1)), 5f, "the knobs");
        d.Wait(0.5f);
        shot?.Invoke();
        // The angles are kept from before the taps, since the test checks the turn and not a fixed
        // end position.
        float b1 = Part(v.cake, "Oven/b1").eulerAngles.z, b2 = Part(v.cake, "Oven/b2").eulerAngles.z;
        // Two taps a frame apart: each knob turns once and the panel goes once.
        d.Tap(panel.GetChild(0).GetChild(0));
        d.Tap(panel.GetChild(1).GetChild(0));
        d.WaitUntil(() => !panel.gameObject.activeSelf, 3f, "the panel to go");
        d.Wait(0.5f);
        Assert.Equal(2, v.switchNum);
        // Each knob turns by -180 degrees once. Repeat brings both sides into 0 to 360, so a knob
        // starting at 90 is expected at 270 and not at -90. A second turn would bring it back to
        // 90 and fail.
        Assert.Equal(Mathf.Repeat(b1 - 180f, 360f), Mathf.Repeat(Part(v.cake, "Oven/b1").eulerAngles.z, 360f), 2);
        Assert.Equal(Mathf.Repeat(b2 - 180f, 360f), Mathf.Repeat(Part(v.cake, "Oven/b2").eulerAngles.z, 360f), 2);

        d.Step = "main switch";
        var main = Part(v.cake, "Oven/MainSwitch");
        d.WaitUntil(() => TouchOn(main), 3f, "the main switch");
        d.Tap(main);
        // The oven glows red while it bakes.
        var glow = Part(v.cake, "Oven/door/0/light/glow").GetComponent<SpriteRenderer>()!;
        d.WaitUntil(() => glow.color.g < 0.2f && glow.color.a > 0.6f, 2f, "the oven to glow");

        d.Step = "catch the stars";
        var bar = v.ovenPrograss!;
        d.WaitUntil(() => TouchOn(Part(v.cake, "Oven/star")), 5f, "the oven star");
        // The bar already stands at a fifth before any star has been tapped.
        Assert.Equal(0.2f, bar.transform.GetChild(0).GetComponent<Image>()!.fillAmount, 3);
        d.Tap(Part(v.cake, "Oven/star"));
        // The condition also does the work: every time it is polled it taps one star that can be
        // tapped and answers false, until starTimes reaches the goal. Stars come and go, so they
        // are searched for afresh each time instead of being kept in a list.
        d.WaitUntil(() =>
        {
            if (v.starTimes >= GameViewController.StarsToTap) return true;
            var star = Engine.Object.FindObjectsOfType<StarCtrl>().FirstOrDefault(s => s.enabled && s.GetComponent<SpriteTouch>()!.enabled);
            if (star != null) d.Tap(star);
            return false;
        }, 20f, "five stars");
        Assert.Equal(5, v.starTimes);
        d.WaitUntil(() => !bar.activeSelf, 3f, "the bar to fill");
        // No star is tappable once five are in.
        Assert.DoesNotContain(Engine.Object.FindObjectsOfType<StarCtrl>(), s => s.GetComponent<SpriteTouch>()!.enabled);

        OpenOvenDoor(d, v);
        d.Step = "take the cake out";
        d.WaitUntil(() => v.pan!.activeSelf && v.pan.transform.Find("cake")!.gameObject.activeSelf, 3f, "the baked cake");
        Assert.False(glow.gameObject.activeSelf);
        d.PressNext();
        d.WaitUntil(() => !v.cake!.activeSelf, 1f, "the cake to go");
        // The pan is a tool of its own and not part of the cake prop, so its leaving is checked
        // separately.
        Assert.False(v.pan!.activeSelf);
    }

    internal static void PlayShellSugar(LevelDriver d, Action? shot = null)
    {
        var v = View;
        d.Step = "cut the candy bag";
        WaitArrived(d, v.scissors, "the scissors");
        DropOn(d, v.scissors, Part(v.candy, "0").position);
        // The cut removes the piece named 1; only then is the bag made ready for pouring.
        Assert.False(Part(v.candy, "1").gameObject.activeSelf);

        d.Step = "pour the candy";
        var pot = Part(v.shell, "Pot");
        d.WaitUntil(() => v.candy!.GetComponent<UiDrag>()!.enabled, 5f, "the candy to be draggable");
        // The bag is draggable before it has come to rest, so the usual slide time is added here
        // by hand.
        d.Wait(0.9f);
        DropOn(d, v.candy, pot.position);
        Assert.Equal(1f, Part(v.shell, "Pot/suger/0").GetComponent<SpriteRenderer>()!.color.a, 3);

        d.Step = "switch the pot on";
        var potSwitch = Part(v.shell, "Pot/switch");
        d.WaitUntil(() => TouchOn(potSwitch), 3f, "the pot switch");
        d.Tap(potSwitch);
        Assert.True(Part(v.shell, "Pot/animwater").gameObject.activeSelf);

        d.Step = "stir the syrup";
        WaitArrived(d, v.shovel, "the shovel");
        // As with the paste, a single rub has to bring three hearts. The sugar layer must end
        // fully white, which includes its alpha, so the stir has to reach its end.
        d.Rub(v.shovel!.transform.position, pot.position, 5.5f, 0.3f);
        d.WaitUntil(() => !v.shovel.activeSelf, 3f, "the shovel to leave");
        Assert.Equal(3, v.parSNum);
        Assert.Equal(Color.white, Part(v.shell, "Pot/suger/1").GetComponent<SpriteRenderer>()!.color);

        d.Step = "pour the syrup into the pan";
        var pan = Part(v.shell, "Suger/pan");
        // The pot is a prop and not a tool that slides in, so the sign that it may be poured is
        // its SpriteDrag becoming enabled.
        d.WaitUntil(() => pot.GetComponent<SpriteDrag>()!.enabled, 6f, "the pot to be draggable");
        d.Drag(20, pot.position, pan.position);
        d.WaitUntil(() => !pot.gameObject.activeSelf, 6f, "the pot to leave");
        Assert.Equal(Vector3.one, Part(v.shell, "Suger/pan/0").localScale);
        d.PressNext();

        d.Step = "open the ice box";
        var door = Part(v.shell, "iceBox/Door");
        d.WaitUntil(() => TouchOn(door), 4f, "the ice box door");
        d.Tap(door);
        // The door goes through open (1), closed (0) and open again, all on the same touch.
        // Waiting for TouchOn before each tap keeps the taps from falling into the steps between.
        Assert.Equal(1, door.GetComponent<SwitchChild>()!.curIndex);

        d.Step = "pan into the ice box";
        WaitArrived(d, v.shellSuger, "the sugar pan");
        DropOn(d, v.shellSuger, door.position);
        Assert.True(Part(v.shell, "iceBox/pan").gameObject.activeSelf);

        d.Step = "close the ice box";
        d.WaitUntil(() => TouchOn(door), 3f, "the door again");
        d.Tap(door);
        Assert.Equal(0, door.GetComponent<SwitchChild>()!.curIndex);

        d.Step = "turn the clock";
        var clock = Part(v.shell, "iceBox/clock");
        d.WaitUntil(() => clock.gameObject.activeSelf, 3f, "the big clock");
        d.Wait(0.5f);
        shot?.Invoke();
        // The grip on the minute hand lights up when the clock comes.
        Assert.True(clock.Find("m")!.GetChild(0).GetChild(0).gameObject.activeSelf);
        var handle = Part(v.shell, "iceBox/clock/handle");
        // The rub circles a point 0.8 above the clock's centre, where the minute hand can be
        // gripped and moved.
        d.Rub(handle.position, clock.position + new Vector3(0f, 0.8f, 0f), 3.5f, 0.5f);
        // A minTimer of exactly -1 marks the clock as set, after which the clock itself becomes
        // draggable.
        d.WaitUntil(() => v.minTimer == -1f, 3f, "the clock to be set");

        d.Step = "clock back on the door";
        d.WaitUntil(() => clock.GetComponent<SpriteDrag>()!.enabled, 3f, "the clock to be draggable");
        // The target is the small clock on the door, a different object from the big clock being
        // dragged.
        d.Drag(20, clock.position, Part(v.shell, "iceBox/Door/0/clock").position);
        d.WaitUntil(() => !clock.gameObject.activeSelf, 3f, "the clock to go back");

        d.Step = "take the shell sugar out";
        d.WaitUntil(() => TouchOn(door), 3f, "the door a third time");
        d.Tap(door);
        // The sugar pan is the same tool that was put into the box earlier. It had gone inactive
        // then, so turning active again means it has come back out.
        d.WaitUntil(() => v.shellSuger!.activeSelf, 3f, "the hardened sugar");
        d.PressNext();
        d.WaitUntil(() => !Part(v.shell, "iceBox").gameObject.activeSelf, 1f, "the ice box to go");
    }

    internal static void PlayAssembleShell(LevelDriver d)
    {
        var v = View;
        var pan = Part(v.shell, "Suger/pan");
        d.Step = "lay the flower paper";
        WaitArrived(d, v.flowerPaper, "the flower paper");
        DropOn(d, v.flowerPaper, pan.position);
        // The pan shows one child at a time: 0 before the paper, 1 with the paper on it, and 2
        // with the print after three presses.
        Assert.Equal(1, pan.GetComponent<SwitchChild>()!.curIndex);

        d.Step = "press the paper";
        var paper = Part(v.shell, "Suger/pan/1");
        for (int i = 0; i < 3; i++)
        {
            d.WaitUntil(() => TouchOn(paper), 3f, "press " + (i + 1));
            d.Tap(paper);
        }
        d.WaitUntil(() => v.paperTimes == 3, 3f, "the print");
        Assert.Equal(2, pan.GetComponent<SwitchChild>()!.curIndex);

        d.Step = "cut the shell";
        // The paper has to be off the pan before the knife is awaited, as the two steps use the
        // same place.
        d.WaitUntil(() => !v.flowerPaper!.activeSelf, 3f, "the paper to leave");
        WaitArrived(d, v.knife, "the knife");
        d.Rub(v.knife!.transform.position, pan.position, 3.2f, 0.3f);
        d.WaitUntil(() => !v.knife.activeSelf, 4f, "the knife to leave");
        Assert.Equal(Color.white, Part(v.shell, "Suger/1").GetComponentInChildren<SpriteRenderer>()!.color);
        d.PressNext();

        d.Step = "cut the stars";
        var cutter = Part(v.shell, "Star/tool");
        var cols = Part(v.shell, "Star/Col");
        // The cutter's start is read only after it is active and draggable; a position taken
        // earlier would make the comparison below fail.
        d.WaitUntil(() => cutter.gameObject.activeSelf && cutter.GetComponent<SpriteDrag>()!.enabled, 4f, "the star cutter");
        var cutterHome = cutter.position;
        for (int sheet = 0; sheet < 2; sheet++)
        {
            // A sheet is ready when all its stars show again and the cutter is no longer paused.
            // The pause covers the change of sheets, and a drag begun in it would do nothing.
            d.WaitUntil(() => Enumerable.Range(0, cols.childCount).All(i => cols.GetChild(i).gameObject.activeSelf) && !cutter.GetComponent<SpriteDrag>()!.isPaused, 4f, "a full sheet");
            d.Wait(0.3f);
            // With a new sheet the cutter is back at its start, also after a first sheet cut in two drags.
            Assert.True(Vector3.Distance(cutterHome, cutter.position) < 0.01f, $"the cutter at {cutter.position}, its start {cutterHome}");
            // The first sheet in two drags, so the last one starts mid-sheet; the second in one.
            foreach (var (from, to) in sheet == 0 ? new[] { (0, 3), (3, cols.childCount) } : new[] { (0, cols.childCount) })
            {
                // A small first move picks the cutter up right under the finger.
                var path = new List<Vector3> { cutter.position, cutter.position + new Vector3(0.02f, 0f, 0f) };
                // Each star adds two points to the path, its centre and one 0.05 to the right, so
                // the cutter moves while it is over the star and does not merely pass through one
                // point.
                for (int i = from; i < to; i++) { path.Add(cols.GetChild(i).position); path.Add(cols.GetChild(i).position + new Vector3(0.05f, 0f, 0f)); }
                d.Drag(8, path.ToArray());
            }
        }
        // Both sheets together must give exactly StarsToCut; the count runs on from the first
        // sheet to the second.
        d.WaitUntil(() => v.starNum == GameViewController.StarsToCut, 3f, "twelve stars");
        Assert.False(cutter.gameObject.activeSelf);
        d.PressNext();

        d.Step = "tap the cloud";
        var cloud = Part(v.shell, "Glitter/cloud");
        // Three taps empty the cloud, each letting part of the stars fall. The touch is awaited
        // every time, because it stays off while stars are falling.
        for (int i = 0; i < 3; i++)
        {
            d.WaitUntil(() => TouchOn(cloud), 5f, "cloud tap " + (i + 1));
            d.Tap(cloud);
        }
        d.WaitUntil(() => !cloud.gameObject.activeSelf, 5f, "the cloud to leave");
        var fallen = Part(v.shell, "Glitter/bowl/star");
        Assert.All(Enumerable.Range(0, fallen.childCount), i => Assert.True(fallen.GetChild(i).gameObject.activeSelf));

        d.Step = "crush the stars";
        var bowl = Part(v.shell, "Glitter/bowl");
        WaitArrived(d, v.stick, "the stick");
        d.Rub(v.stick!.transform.position, bowl.position, 2.8f, 0.3f);
        d.WaitUntil(() => !v.stick.activeSelf, 3f, "the stick to leave");
        d.PressNext();

        d.Step = "brush the glitter";
        WaitArrived(d, v.brush, "the brush");
        // The brush is used twice. The first drag, into the bowl, only loads it; the shell and the
        // brush's Part then appear, and the rub over the shell does the glittering.
        d.Drag(20, v.brush!.transform.position, bowl.position);
        var glitterShell = Part(v.shell, "Glitter/Suger");
        d.WaitUntil(() => glitterShell.gameObject.activeSelf && v.brush.transform.Find("Part")!.gameObject.activeSelf, 6f, "the loaded brush");
        d.Wait(0.2f);
        d.Rub(v.brush.transform.position, glitterShell.position, 2.8f, 0.3f);
        d.WaitUntil(() => !v.brush.activeSelf, 3f, "the brush to leave");

        d.Step = "assemble the shell";
        var assemble = Part(v.shell, "Assemble");
        d.WaitUntil(() => v.shellPan!.activeSelf, 6f, "the shell pieces");
        d.Wait(1f);
        // The pieces are held by reference before the first drop, so the later drops do not depend
        // on the pan's child order staying as it was.
        var pieces = Enumerable.Range(0, 3).Select(k => v.shellPan!.transform.GetChild(k).gameObject).ToArray();
        // Piece k belongs on child k + 1 of Assemble, so the pieces 0, 1 and 2 go to the children
        // 1, 2 and 3. Child 0 is no target.
        for (int k = 0; k < 3; k++) DropOn(d, pieces[k], assemble.GetChild(k + 1).position, 3f);
        d.WaitUntil(() => !v.shellPan!.activeSelf, 3f, "the empty pan to leave");
        Assert.All(Enumerable.Range(1, 3), i => Assert.Equal(Color.white, assemble.GetChild(i).GetComponent<SpriteRenderer>()!.color));
        d.PressNext();
        d.WaitUntil(() => !v.shell!.activeSelf, 1f, "the shell to go");
    }

    internal static void PlayMirror(LevelDriver d, Action? shot = null)
    {
        var v = View;
        // Both ingredients, the berries and the stirring aim at the pot's body, so one target
        // serves the whole first half.
        var body = Part(v.mirror, "Pot/0");
        foreach (var tool in new[] { v.mirrorSuger, v.cornSyrup })
        {
            d.Step = "pour the " + tool!.name;
            WaitArrived(d, tool, tool.name);
            DropOn(d, tool, body.position);
        }
        Assert.Equal(Vector3.one, Part(v.mirror, "Pot/content/suger").localScale);

        d.Step = "switch the stove on";
        var sw = Part(v.mirror, "Pot/switch");
        d.WaitUntil(() => TouchOn(sw), 3f, "the stove switch");
        d.Tap(sw);

        d.Step = "first stirring";
        // The same spoon comes twice. It turns inactive after the first stirring, which is why
        // WaitArrived can wait for it again below.
        WaitArrived(d, v.mirrorSpoon, "the spoon");
        d.Rub(v.mirrorSpoon!.transform.position, body.position, 3f, 0.3f);
        d.WaitUntil(() => !v.mirrorSpoon.activeSelf, 3f, "the spoon to leave");
        Assert.Equal(1f, Part(v.mirror, "Pot/content/mix1").GetComponent<SpriteRenderer>()!.color.a);

        d.Step = "add the blueberries";
        WaitArrived(d, v.blueberry, "the berries");
        DropOn(d, v.blueberry, body.position, 4f);
        var slots = Part(v.mirror, "Pot/content/blueberry");
        // The four berries are switched on by the drop, one per slot, and the second stirring then
        // hides their parent as they dissolve.
        Assert.All(Enumerable.Range(0, 4), k => Assert.True(slots.GetChild(k).gameObject.activeSelf));

        d.Step = "second stirring";
        WaitArrived(d, v.mirrorSpoon, "the spoon again");
        d.Rub(v.mirrorSpoon.transform.position, body.position, 3f, 0.3f);
        d.WaitUntil(() => !v.mirrorSpoon.activeSelf, 3f, "the spoon to leave again");
        Assert.False(slots.gameObject.activeSelf);
        d.PressNext();

        var mould = Part(v.mirror, "Mould");
        // The spray has to come first; it brings the oil to full alpha before the syrup is poured.
        foreach (var tool in new[] { v.spray, v.blueSyrup })
        {
            d.Step = "mould: " + tool!.name;
            WaitArrived(d, tool, tool.name);
            DropOn(d, tool, mould.position);
        }
        Assert.Equal(1f, Part(v.mirror, "Mould/0/oil").GetComponent<SpriteRenderer>()!.color.a, 3);

        d.Step = "set the candy";
        // The mould takes four taps, and each has to wait for the touch to be enabled again.
        for (int i = 0; i < 4; i++)
        {
            d.WaitUntil(() => TouchOn(mould), 5f, "mould tap " + (i + 1));
            d.Tap(mould);
        }
        // The finished mirror is child 3, and child 1 has to be gone by then, or both would be
        // drawn in the same place.
        d.WaitUntil(() => Part(v.mirror, "Mould/3").gameObject.activeSelf, 3f, "the mirror to turn out");
        Assert.False(Part(v.mirror, "Mould/1").gameObject.activeSelf);
        d.Wait(0.5f);
        shot?.Invoke();
        d.PressNext();

        d.Step = "glass candy into the box";
        WaitArrived(d, v.glassCandy, "the glass candy");
        DropOn(d, v.glassCandy, v.result!.transform.position);
        // The box takes the glass candy here and is hidden again afterwards. It returns in
        // PlayPearls for the other three pieces.
        Assert.True(v.result.transform.Find("glass")!.gameObject.activeSelf);
        d.PressNext();
        d.WaitUntil(() => !v.result.activeSelf, 1f, "the box to go");
    }

    internal static void PlayEyeShadow(LevelDriver d, Action? shot = null)
    {
        var v = View;
        var dough = Part(v.eyeshadow, "Dough");
        d.Step = "roll the dough";
        WaitArrived(d, v.roll, "the rolling pin");
        // One rub has to bring the rolled layer, child 1 of the dough, to plain white; only then
        // does the pin leave.
        d.Rub(v.roll!.transform.position, dough.position, 3.6f, 0.4f);
        d.WaitUntil(() => !v.roll.activeSelf, 3f, "the rolling pin to leave");
        Assert.Equal(Color.white, dough.GetChild(1).GetComponent<SpriteRenderer>()!.color);

        d.Step = "cut the compact";
        WaitArrived(d, v.knife2, "the knife");
        d.Rub(v.knife2!.transform.position, dough.position, 3.6f, 0.4f);
        d.WaitUntil(() => dough.GetChild(3).gameObject.activeSelf, 2f, "the first cut");
        // The knife stays for a second cut, but its canDrag is off between the two. Rubbing before
        // it returns, or before the knife has moved back, would miss the dough.
        d.WaitUntil(() => v.knife2.GetComponent<UiDrag>()!.canDrag, 3f, "the knife again");
        d.Wait(0.6f);
        d.Rub(v.knife2.transform.position, dough.position, 3.6f, 0.4f);
        d.WaitUntil(() => !v.knife2.activeSelf, 4f, "the knife to leave");
        d.PressNext();

        d.Step = "glitter the pans";
        var group = Part(v.eyeshadow, "ColorEyeshadow/Glitter");
        WaitArrived(d, v.eyeshadowGlitter, "the glitter");
        // One glitter tool serves all four pans, so it has to return and be released between
        // pours. It leaves only after the last.
        for (int k = 0; k < 4; k++)
        {
            int filled = k;
            d.WaitUntil(() => v.eyeshadowGlitter!.GetComponent<UiDrag>()!.canDrag, 5f, "the glitter for pan " + k);
            d.Wait(0.2f);
            // Upright and visible again before each pour.
            Assert.Equal(0f, Mathf.Repeat(v.eyeshadowGlitter!.transform.localEulerAngles.z, 360f), 1);
            Assert.Equal(1f, v.eyeshadowGlitter.transform.Find("0")!.GetComponent<Image>()!.color.a, 2);
            d.Drag(20, v.eyeshadowGlitter.transform.position, group.GetChild(k).position);
            d.WaitUntil(() => group.GetChild(filled).localScale == Vector3.one, 4f, "pan " + k + " to fill");
        }
        d.WaitUntil(() => !v.eyeshadowGlitter!.activeSelf, 4f, "the glitter to leave");
        d.PressNext();

        d.Step = "pick the fruits";
        var fruit = Part(v.eyeshadow, "Fruit");
        d.WaitUntil(() => fruit.gameObject.activeSelf, 3f, "the fruits");
        d.WaitClear();
        d.Wait(0.2f);
        // A wrong fruit must not raise the count, so banana is tapped first, while fruitNum is
        // still 0.
        d.Tap(fruit.Find("banana")!);
        Assert.Equal(0, v.fruitNum);
        foreach (var name in EyeShadowBuilder.RightFruits)
        {
            d.Tap(fruit.Find(name)!);
            d.Wait(0.1f);
        }
        // The count falls back to 0 when the choice is complete, because the same field is used
        // again for cutting the fruits and for placing the pans.
        d.WaitUntil(() => v.fruitNum == 0, 3f, "the choice");
        d.PressNext();

        d.Step = "cut the fruits";
        var cutting = Part(v.eyeshadow, "ColorEyeshadow/Fruit");
        d.WaitUntil(() => cutting.gameObject.activeSelf, 3f, "the cutting board");
        d.WaitClear();
        d.Wait(0.3f);
        for (int k = 0; k < 4; k++)
        {
            var cutter = cutting.Find("cutter" + k)!;
            // The short first move of 0.02 picks the cutter up under the finger before the long
            // way to its fruit. Cutter k belongs to child k of the board.
            d.Drag(10, cutter.position, cutter.position + new Vector3(0.02f, 0f, 0f), cutting.GetChild(k).position);
            d.Wait(1.5f);
            Assert.False(cutter.gameObject.activeSelf);
        }
        d.WaitUntil(() => v.fruitNum == 0, 3f, "the cut");

        d.Step = "wipe the pans";
        WaitArrived(d, v.eyeshadowSpoon, "the spoon");
        for (int k = 0; k < 4; k++)
        {
            int pan = k;
            // The spoon is not awaited between pans; the rub starts from wherever the last one
            // left it. A pan is done when its second child is plain white, and after the fourth
            // the spoon leaves.
            d.Rub(v.eyeshadowSpoon!.transform.position, group.GetChild(k).position, 2.6f, 0.2f);
            d.WaitUntil(() => group.GetChild(pan).GetChild(1).GetComponent<SpriteRenderer>()!.color == Color.white, 2f, "pan " + k + " wiped");
        }
        d.WaitUntil(() => !v.eyeshadowSpoon!.activeSelf, 3f, "the spoon to leave");

        d.Step = "pans into the compact";
        var finish = Part(v.eyeshadow, "Finish");
        // The pans have been on screen since the glitter step, so being visible says nothing;
        // their drag is enabled only for this step.
        d.WaitUntil(() => group.GetChild(0).GetComponent<SpriteDrag>()!.enabled, 5f, "the pans to be draggable");
        d.Wait(0.3f);
        for (int k = 0; k < 4; k++)
        {
            var pan = group.GetChild(k);
            d.Drag(10, pan.position, pan.position + new Vector3(0.02f, 0f, 0f), finish.position);
            d.WaitUntil(() => !pan.gameObject.activeSelf, 3f, "pan " + k + " placed");
        }
        // Here fruitNum counts placed pans and ends at 4, unlike the two fruit steps, which wait
        // for it to return to 0.
        d.WaitUntil(() => v.fruitNum == 4, 2f, "four colours");
        Assert.Contains(d.Host.Sounds, s => s.clip == "dec/award12");
        shot?.Invoke();
        d.PressNext();

        d.Step = "make the brush";
        var stick = Part(v.eyeshadow, "Brush/stick");
        WaitArrived(d, v.eyeshadowDough, "the brush dough");
        DropOn(d, v.eyeshadowDough, stick.position);
        var tool = Part(v.eyeshadow, "Brush/tool");
        d.WaitUntil(() => tool.gameObject.activeSelf, 3f, "the brush tool");
        // The brush tool belongs to the prop and does not slide in like a tool, so it can be
        // rubbed as soon as it is active.
        d.Rub(tool.position, stick.position, 3f, 0.3f);
        d.WaitUntil(() => !tool.gameObject.activeSelf, 2f, "the brush tool to go");
        var ball = Part(v.eyeshadow, "Brush/Bowl/ball");
        for (int i = 0; i < 2; i++)
        {
            // The same ball object is used twice. It counts as ready only when its parents are
            // active too, hence activeInHierarchy, and when its drag is no longer paused.
            d.WaitUntil(() => ball.gameObject.activeInHierarchy && !ball.GetComponent<SpriteDrag>()!.isPaused, 4f, "the ball " + (i + 1));
            d.Wait(0.8f);
            // The first ball goes to stick/2 and the second to stick/3.
            d.Drag(10, ball.position, ball.position + new Vector3(0.02f, 0f, 0f), Part(v.eyeshadow, "Brush/stick/" + (2 + i)).position);
            d.Wait(0.8f);
        }
        d.WaitUntil(() => !Part(v.eyeshadow, "Brush/Bowl").gameObject.activeSelf, 3f, "the bowl to leave");
        d.PressNext();

        d.Step = "brush into the compact";
        WaitArrived(d, v.eyeshadowBrush, "the brush");
        // The compact called finish was filled with pans earlier and now takes the brush, which
        // has to show as its child.
        DropOn(d, v.eyeshadowBrush, finish.position);
        Assert.True(finish.Find("brush")!.gameObject.activeSelf);
        d.PressNext();
        d.WaitUntil(() => !v.eyeshadow!.activeSelf, 1f, "the eye shadow to go");
    }

    internal static void PlayNailPolish(LevelDriver d, Action? shot = null)
    {
        var v = View;
        Transform P(string path) => Part(v.nailPolish, path);
        d.Step = "knead the dough";
        var knead = P("kneadTool");
        // The pin is a part of the prop, so there is no slide to wait out; being active and a
        // clear way are enough.
        d.WaitUntil(() => knead.gameObject.activeSelf, 6f, "the kneading pin");
        d.WaitClear();
        d.Rub(knead.position, P("dough").position, 3.2f, 0.4f);
        d.WaitUntil(() => !knead.gameObject.activeSelf, 2f, "the kneading to end");
        Assert.Equal(Color.white, P("dough").GetChild(1).GetComponent<SpriteRenderer>()!.color);

        Assert.Contains(d.Host.Sounds, s => s.clip == "dec/award13");
        d.Step = "dough into the mould";
        WaitArrived(d, v.dough, "the dough");
        DropOn(d, v.dough, P("mould").position);
        var knead2 = P("kneadTool2");
        d.WaitUntil(() => knead2.gameObject.activeSelf, 3f, "the stamp");
        d.WaitClear();
        d.Rub(knead2.position, P("mould").position, 3.2f, 0.4f);
        d.WaitUntil(() => !knead2.gameObject.activeSelf, 2f, "the pressing to end");

        d.Step = "lift the heart out";
        // The heart is first a touchable child of the mould. A tap turns it into the separate
        // heart tool, whose drag is enabled later.
        var pressed = P("mould").GetChild(1);
        d.WaitUntil(() => TouchOn(pressed), 3f, "the heart touch");
        d.Tap(pressed);
        d.WaitUntil(() => v.heart!.GetComponent<UiDrag>()!.enabled, 6f, "the heart tool");
        d.Wait(0.3f);
        DropOn(d, v.heart, P("Finish").position);
        Assert.Equal(Color.white, P("Finish").GetChild(0).GetComponent<SpriteRenderer>()!.color);
        d.PressNext();

        d.Step = "cut the chocolate";
        var cutter = P("chocolate/cutTool");
        d.WaitUntil(() => cutter.gameObject.activeSelf, 5f, "the cutter");
        d.WaitClear();
        d.Drag(10, cutter.position, cutter.position + new Vector3(0.02f, 0f, 0f), P("chocolate/1").position);
        // One cutter makes both cuts. Its collider is off while the first piece is being cut, so
        // the second drag waits for the collider and for piece 1 to be gone.
        d.WaitUntil(() => cutter.GetComponent<Collider2D>()!.enabled && !P("chocolate/1").gameObject.activeSelf, 6f, "the first cut");
        d.Wait(0.3f);
        d.Drag(10, cutter.position, cutter.position + new Vector3(0.02f, 0f, 0f), P("chocolate/2").position);
        d.WaitUntil(() => !cutter.gameObject.activeSelf, 2f, "the second cut");

        d.Step = "chocolate into the polish";
        var piece = P("chocolate/3");
        // Piece 3 comes out of the cutting and is dragged straight from the prop into the polish.
        d.WaitUntil(() => piece.GetComponent<SpriteDrag>()!.enabled, 6f, "the chocolate piece");
        d.Wait(0.3f);
        d.Drag(10, piece.position, piece.position + new Vector3(0.02f, 0f, 0f), P("Finish").position);
        d.WaitUntil(() => !piece.gameObject.activeSelf, 2f, "the piece to go in");

        d.Step = "glitter the polish";
        WaitArrived(d, v.nailpolishGlitter, "the glitter");
        d.Rub(v.nailpolishGlitter!.transform.position, P("col").position, 3.6f, 0.3f);
        d.WaitUntil(() => !v.nailpolishGlitter.activeSelf, 3f, "the glitter to leave");
        d.Wait(1.6f);
        shot?.Invoke();
        d.PressNext();

        var panel2 = Part(v.pearl, "panel2");
        // The pearl prop and its panel2 must already show while the polish is still leaving, so
        // this is read before the wait for the polish to go.
        Assert.True(v.pearl!.activeSelf && panel2.gameObject.activeInHierarchy);
        d.WaitUntil(() => !v.nailPolish!.activeSelf, 1f, "the polish to go");
    }

    internal static void PlayPearls(LevelDriver d, Action? shot = null)
    {
        var v = View;
        d.Step = "find the pearls";
        var bowlT = Part(v.pearl, "bowl");
        d.WaitUntil(() => bowlT.gameObject.activeSelf, 6f, "the bowl");
        d.WaitClear();
        d.Wait(1f);
        var hud = LevelDriver.Hud;
        // The two groups are shell1 and shell2, and the second appears only when the first is
        // finished.
        for (int g = 0; g < 2; g++)
        {
            var group = Part(v.pearl, "shell" + (g + 1));
            d.WaitUntil(() => group.gameObject.activeSelf, 6f, "shell group " + (g + 1));
            d.WaitClear();
            if (g == 0)
            {
                // The tap hint is on the first closed shell with a pearl.
                Assert.True(hud.handClickTip!.gameObject.activeSelf);
                Assert.Equal(group.GetChild(0).position.x, hud.handClickTip.position.x, 1);
            }
            for (int i = 0; i < group.childCount; i++)
            {
                // Every shell is tapped, whether it holds a pearl or not. The two groups together
                // give five pearls, the number of bowl children checked below.
                d.Tap(group.GetChild(i));
                d.Wait(0.2f);
            }
        }
        d.WaitUntil(() => v.pearlNum == 5, 2f, "five pearls");
        d.WaitUntil(() => Part(v.pearl, "panel").gameObject.activeSelf, 4f, "the panel");
        Assert.All(Enumerable.Range(0, 5), k => Assert.True(bowlT.GetChild(k).gameObject.activeSelf));
        d.PressNext();

        d.Step = "pack the box";
        // The three pieces come in this order, each dropped on the box that already took the glass
        // candy. Their pictures there must reach full alpha.
        foreach (var tool in new[] { v.pearlTool, v.eyeshadowTool, v.nailPolishTool })
        {
            WaitArrived(d, tool, tool!.name);
            DropOn(d, tool, v.result!.transform.position, 5f);
        }
        Assert.All(new[] { "pearl", "eyeshadow", "nailPolish" }, p => Assert.Equal(1f, Part(v.result, p).GetComponent<SpriteRenderer>()!.color.a, 2));
        d.Wait(1.6f);
        shot?.Invoke();
        d.PressNext();
        d.WaitUntil(() => !v.result!.activeSelf, 1f, "the box to go");
    }

    /// <summary>
    /// GameObject.Find sees active objects only, so an icon can be fetched only while its page is
    /// shown.
    /// </summary>
    private static Transform Icon(string name) => GameObject.Find(name)?.transform ?? throw new Xunit.Sdk.XunitException("no icon " + name);

    private static Bone2D.Slot Slot(string name) => View.decCake!.GetSlot(name)!;

    /// <summary>Waits until decoration page <paramref name="page"/> stands in the bar, with neither step button up.</summary>
    private static void WaitPage(LevelDriver d, int page)
    {
        var hud = LevelDriver.Hud;
        var rt = hud.BottomSecondIcons[page].rectTransform!;
        // The page index alone changes before the icons have moved. The icons must also hang in
        // the bar and have slid to within 0.5 of x 0, or a tap would miss them.
        d.WaitUntil(() => View.bi == page && rt.parent == hud.m_BottomSecondContent && Mathf.Abs(rt.anchoredPosition.x) < 0.5f, 3f, "decoration page " + page);
        d.WaitClear();
        // A fresh page hides both buttons. That lets Choose take the Next button's return as proof
        // that the choice has landed, also on a page visited before.
        Assert.False(hud.btnNext!.gameObject.activeSelf);
        Assert.False(hud.btnbefore!.gameObject.activeSelf);
    }

    /// <summary>Taps an icon and waits until its choice has landed (the Next button comes up).</summary>
    private static void Choose(LevelDriver d, string icon)
    {
        d.Tap(Icon(icon));
        d.WaitUntil(() => LevelDriver.Hud.btnNext!.gameObject.activeSelf, 3f, icon + " to land");
        d.Wait(0.5f);
    }

    internal static void PlayDecoration(LevelDriver d, Action? shot = null)
    {
        var v = View;
        var hud = LevelDriver.Hud;
        d.Step = "decorate: colour";
        WaitPage(d, 0);
        Choose(d, "icon_color_2");
        Assert.Equal(2, Slot("color_0").displayIndex);
        // No way back from the first page.
        Assert.False(hud.btnbefore!.gameObject.activeSelf);
        d.PressNext();

        d.Step = "decorate: nail polish";
        WaitPage(d, 1);
        Choose(d, "icon_nailpolisher_3");
        Assert.Equal(3, Slot("nailpolisher_0").displayIndex);
        Assert.True(hud.btnbefore.gameObject.activeSelf);
        d.PressNext();

        d.Step = "decorate: eye shadow, and back";
        WaitPage(d, 2);
        Choose(d, "icon_eyeshadow_1");
        Assert.Equal(1, Slot("eyeshadow_0").displayIndex);
        // Going back must keep the earlier choice (3) until another icon is tapped, and the new
        // choice (0) must then replace it.
        d.Tap(hud.btnbefore);
        WaitPage(d, 1);
        Assert.Equal(3, Slot("nailpolisher_0").displayIndex);
        Choose(d, "icon_nailpolisher_0");
        Assert.Equal(0, Slot("nailpolisher_0").displayIndex);
        d.PressNext();
        WaitPage(d, 2);
        Choose(d, "icon_eyeshadow_3");
        d.PressNext();

        d.Step = "decorate: lipstick";
        WaitPage(d, 3);
        // Nothing is shown on the lips at first, which the slot marks with -1. Lipstick icons
        // count from 1 and the slot from 0, so icon 1 gives index 0; plates follow the same rule
        // and icon 2 gives index 1.
        Assert.Equal(-1, Slot("lipstick_1").displayIndex);
        Choose(d, "icon_lipstick_1");
        Assert.Equal(0, Slot("lipstick_1").displayIndex);
        shot?.Invoke();
        d.PressNext();

        d.Step = "decorate: plate";
        WaitPage(d, 4);
        Choose(d, "icon_plate_2");
        Assert.Equal(1, Slot("plate_1").displayIndex);
        var plate = v.dec!.Find("plate")!;
        // The separate plate object has to take the picture of the chosen plate, child 1 of the
        // slot's container, matching the display index.
        Assert.Equal(Slot("plate_1").DisplayContainer.GetChild(1).GetComponent<SpriteRenderer>()!.sprite, plate.GetComponent<SpriteRenderer>()!.sprite);
        d.PressNext();

        d.Step = "decorate: stickers";
        WaitPage(d, 5);
        var ss = v.ss!.transform;
        Choose(d, "icon_heart");
        Choose(d, "icon_star");
        Assert.Equal(2, ss.childCount);
        Assert.All(Enumerable.Range(0, 2), i => Assert.NotNull(ss.GetChild(i).GetComponent<SpriteRenderer>()!.sprite));
        // A later sticker gets the smaller z, which puts it in front of the earlier one.
        Assert.True(ss.GetChild(1).position.z < ss.GetChild(0).position.z);
    }

    internal static void PlayEating(LevelDriver d)
    {
        var v = View;
        d.Step = "eat";
        d.PressNext();
        Assert.Equal(GameViewController.EatPage, v.bi);
        var tap = v.tapToEat!;
        // The button grows in, so it is tapped only once its scale is within 0.01 of its full
        // size.
        d.WaitUntil(() => tap.activeSelf && tap.transform.localScale.x >= BaseGameViewController.TapToEatScale - 0.01f, 3f, "the tap-to-eat button");
        Assert.False(v.dec!.gameObject.activeSelf);
        // For eating, the plate has to stand under container, as the decoration itself is hidden
        // by then.
        Assert.True(v.container!.Find("plate")!.gameObject.activeSelf);
        // Stickers could be dragged while decorating; now a bite must not move them.
        Assert.All(v.ss!.GetComponentsInChildren<SpriteDrag>(true), s => Assert.False(s.enabled));
        d.WaitClear();
        d.Tap(tap.transform.position);
        var biter = v.eatPic!.transform.Find("EatTool")!.gameObject;
        d.WaitUntil(() => biter.activeSelf, 2f, "the biting to start");
        var checker = v.eatPic.GetComponent<PaintCompleteChecker>()!;
        var area = Game.Content.LevelSceneKit.DefaultEatArea;
        // Bites the area in rows from the top, 0.9 apart and starting 0.3 in from the edges. Both
        // loops also end when the biter goes inactive, because the level stops the eating before
        // the whole grid is needed.
        for (float y = area.yMax - 0.3f; y > area.yMin && biter.activeSelf; y -= 0.9f)
            for (float x = area.xMin + 0.3f; x < area.xMax && biter.activeSelf; x += 0.9f)
                d.Tap(new Vector3(x, y, 0f));
        Assert.False(biter.activeSelf, $"progress {checker.Progress}");
        // When the biter is gone the checker may read 0.9 or more, or exactly 0; anything between
        // means that the eating ended too early.
        Assert.True(checker.Progress >= 0.9f || checker.Progress == 0f);

        d.Step = "back to the map";
        // The count is read before Next is pressed, because leaving the level raises it.
        int plays = Prefs.GetInt(BaseGameViewController.PlayCountKey, 0);
        d.PressNext();
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "MapPage", 20f, "the map");
        // A new store is opened on the same file, so the count must have been written to disk and
        // not just changed in memory.
        Assert.Equal(plays + 1, new SettingsStore(Prefs.Store.FilePath).GetInt(BaseGameViewController.PlayCountKey, -1));
    }

    private static void OpenOvenDoor(LevelDriver d, GameViewController v)
    {
        d.Step = "open the oven door";
        var handle = Part(v.cake, "Oven/dragDoor");
        var door = Part(v.cake, "Oven/door").GetComponent<SwitchChild>()!;
        // The door's state is remembered because this runs twice, before and after baking, and
        // checks a switch between the two states and not a fixed one: 0 becomes 1 and 1 becomes 0.
        int before = door.curIndex;
        d.WaitUntil(() => handle.gameObject.activeSelf, 5f, "the door handle");
        d.Wait(0.3f);
        var start = handle.position;
        // The end point is fixed in the world, so the drag's length depends on the handle starting
        // from its own place, which the check below protects.
        d.Drag(20, handle.position, new Vector3(-1f, 0f, 0f));
        d.WaitUntil(() => !handle.gameObject.activeSelf, 2f, "the door to open");
        // Back at its start, so that the next opening's hint and drag have their length.
        Assert.Equal(start, handle.position);
        Assert.Equal((before + 1) % 2, door.curIndex);
    }

    /// <summary>Opens the map and chooses level 1 on it, as a player does.</summary>
    internal static LevelDriver OpenFromTheMap(TestHost host)
    {
        var d = LevelDriver.Open(host, "MapPage", adsFill: true);
        d.Step = "choose level 1 on the map";
        d.Tap(GameObject.Find("1")!);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "Level1", 30f, "level 1 to load");
        // The scene is active before its opening is over, so a longer limit of 20 s is given until
        // the way is clear.
        d.WaitClear(20f);
        return d;
    }

    /// <summary>Plays every step of level 1, from the paste to eating, back to the map.</summary>
    internal static void PlayAllSteps(LevelDriver d)
    {
        // The order is fixed: each method waits for tools that the level brings in only after the
        // step before has been finished with Next.
        PlayPaste(d);
        PlayCake(d);
        PlayShellSugar(d);
        PlayAssembleShell(d);
        PlayMirror(d);
        PlayEyeShadow(d);
        PlayNailPolish(d);
        PlayPearls(d);
        PlayDecoration(d);
        PlayEating(d);
    }

    [Fact]
    public void PlaysFromTheMapToTheMap()
    {
        using var host = new TestHost();
        var d = OpenFromTheMap(host);
        Assert.Equal(1, LevelPageManager.Instance!.currentLevelIndex);
        PlayAllSteps(d);
        // After a full run the host must have collected no error at all; none was announced
        // beforehand.
        Assert.Empty(host.Errors);
    }
}
