using Engine;
using Engine.Testing;
using Level1;

namespace Game.Tests.Levels;

/// <summary>Level 1 played from the map's scene change with pointer input only, through the shared level driver.</summary>
public class Level1Tests
{
    private static GameViewController View => LevelPageManager.Instance!.gameViewController!;

    private static Transform Part(GameObject? root, string path)
        => root!.transform.Find(path) ?? throw new Xunit.Sdk.XunitException("missing " + path + " under " + root.name);

    /// <summary>Waits until a tool has slid in (active, and its slide of 0.2 + 0.6 s is over).</summary>
    private static void WaitArrived(LevelDriver d, GameObject? tool, string what)
    {
        d.WaitUntil(() => tool!.activeSelf, 15f, what + " to come in");
        d.Wait(0.9f);
    }

    /// <summary>Drags a tool onto a target and waits until the tool has left.</summary>
    private static void DropOn(LevelDriver d, GameObject? tool, Vector3 target, float leave = 8f)
    {
        d.Drag(20, tool!.transform.position, target);
        d.WaitUntil(() => !tool.activeSelf, leave, tool.name + " to leave");
    }

    private static bool TouchOn(Transform t) => t.GetComponentInChildren<SpriteTouch>(true)!.enabled;

    internal static void PlayPaste(LevelDriver d)
    {
        var v = View;
        var target = Part(v.bowl, "0").position;
        foreach (var tool in new[] { v.milk, v.coco, v.suger, v.egg, v.butter })
        {
            d.Step = "drop the " + tool!.name;
            WaitArrived(d, tool, tool.name);
            DropOn(d, tool, target);
        }
        Assert.All(new[] { "content/milk", "content/coco", "content/suger" }, p => Assert.Equal(Vector3.one, Part(v.bowl, p).localScale));
        Assert.True(Part(v.bowl, "content/egg").gameObject.activeSelf && Part(v.bowl, "content/butter").gameObject.activeSelf);

        d.Step = "stir";
        WaitArrived(d, v.spoon, "the spoon");
        d.Rub(v.spoon!.transform.position, target, 7f, 0.3f);
        d.WaitUntil(() => !v.spoon.activeSelf, 3f, "the spoon to leave");
        Assert.Equal(3, v.parSNum);
        d.Wait(1f);
        Assert.False(v.progress!.gameObject.activeSelf);
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(v.progress.transform.Find("Heart")!.GetChild(i).gameObject.activeSelf));
        Assert.False(Part(v.bowl, "content").gameObject.activeSelf);

        d.PressNext();
        d.WaitUntil(() => !v.bowl!.activeSelf, 1f, "the bowl to go");
    }

    internal static void PlayCake(LevelDriver d)
    {
        var v = View;
        d.Step = "fill the cream bag";
        WaitArrived(d, v.bowlTool, "the paste bowl");
        DropOn(d, v.bowlTool, Part(v.creambag, "0/0/paste").position);
        Assert.Equal(1f, Part(v.creambag, "0/0/paste").GetComponent<Image>()!.fillAmount, 3);

        d.Step = "close the cream bag";
        var tie = Part(v.creambag, "0/0/f");
        d.WaitUntil(() => tie.GetComponent<Button>()!.interactable, 2f, "the tie button");
        d.Tap(tie);
        Assert.False(Part(v.creambag, "0/0").gameObject.activeSelf);

        d.Step = "pipe the cream";
        var drag = v.creambag!.GetComponent<UiDrag>()!;
        d.WaitUntil(() => drag.enabled, 5f, "the bag to be draggable");
        d.Wait(1f);
        for (int i = 0; i < 4; i++)
        {
            d.Drag(20, v.creambag.transform.position, v.cake!.transform.position);
            int piped = i + 1;
            d.WaitUntil(() => v.creamNum == piped, 5f, "portion " + piped);
            Assert.Equal(1f, Part(v.cake, "content/" + (3 - i)).GetComponent<SpriteRenderer>()!.color.a, 3);
            d.Wait(0.3f);
        }
        d.WaitUntil(() => !v.creambag.activeSelf, 3f, "the bag to leave");

        d.Step = "settle the mould";
        var mould = Part(v.cake, "content/4");
        for (int i = 0; i < 4; i++)
        {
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
        Assert.Equal(0, door.GetComponent<SwitchChild>()!.curIndex);

        d.Step = "turn the knobs";
        var panel = Part(v.cake, "Oven/panel");
        d.WaitUntil(() => panel.gameObject.activeSelf && TouchOn(panel.GetChild(0)) && TouchOn(panel.GetChild(1)), 5f, "the knobs");
        float b1 = Part(v.cake, "Oven/b1").eulerAngles.z, b2 = Part(v.cake, "Oven/b2").eulerAngles.z;
        // Two taps a frame apart: each knob turns once and the panel goes once.
        d.Tap(panel.GetChild(0).GetChild(0));
        d.Tap(panel.GetChild(1).GetChild(0));
        d.WaitUntil(() => !panel.gameObject.activeSelf, 3f, "the panel to go");
        d.Wait(0.5f);
        Assert.Equal(2, v.switchNum);
        Assert.Equal(Mathf.Repeat(b1 - 180f, 360f), Mathf.Repeat(Part(v.cake, "Oven/b1").eulerAngles.z, 360f), 2);
        Assert.Equal(Mathf.Repeat(b2 - 180f, 360f), Mathf.Repeat(Part(v.cake, "Oven/b2").eulerAngles.z, 360f), 2);

        d.Step = "main switch";
        var main = Part(v.cake, "Oven/MainSwitch");
        d.WaitUntil(() => TouchOn(main), 3f, "the main switch");
        d.Tap(main);

        d.Step = "catch the stars";
        var bar = v.ovenPrograss!;
        d.WaitUntil(() => TouchOn(Part(v.cake, "Oven/star")), 5f, "the oven star");
        Assert.Equal(0.2f, bar.transform.GetChild(0).GetComponent<Image>()!.fillAmount, 3);
        d.Tap(Part(v.cake, "Oven/star"));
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
        d.PressNext();
        d.WaitUntil(() => !v.cake!.activeSelf, 1f, "the cake to go");
        Assert.False(v.pan!.activeSelf);
    }

    private static void OpenOvenDoor(LevelDriver d, GameViewController v)
    {
        d.Step = "open the oven door";
        var handle = Part(v.cake, "Oven/dragDoor");
        var door = Part(v.cake, "Oven/door").GetComponent<SwitchChild>()!;
        int before = door.curIndex;
        d.WaitUntil(() => handle.gameObject.activeSelf, 5f, "the door handle");
        d.Wait(0.3f);
        d.Drag(20, handle.position, new Vector3(-1f, 0f, 0f));
        d.WaitUntil(() => !handle.gameObject.activeSelf, 2f, "the door to open");
        Assert.Equal((before + 1) % 2, door.curIndex);
    }

    [Fact]
    public void PlaysFromTheMapToTheMap()
    {
        using var host = new TestHost();
        var d = LevelDriver.Open(host, "Level1");
        Assert.Equal(1, LevelPageManager.Instance!.currentLevelIndex);
        PlayPaste(d);
        PlayCake(d);
    }
}
