using Engine;
using Engine.Testing;
using Level4;

namespace Game.Tests.Levels;

/// <summary>Level 4 played with pointer input only, through the shared level driver.</summary>
public class Level4Tests
{
    private static GameViewController View => LevelPageManager.Instance!.gameViewController!;

    private static LevelDriver Open(TestHost host) => LevelDriver.Open(host, "Level4");

    /// <summary>Waits until an object is shown and its jump or slide in (at most 0.6 s after a short delay) is over.</summary>
    private static void WaitIn(LevelDriver d, Transform t, string what)
    {
        d.WaitUntil(() => t.gameObject.activeInHierarchy, 20f, what + " to come in");
        d.Wait(1.2f);
        d.WaitClear();
    }

    /// <summary>Holds the pointer down at a world point for some frames.</summary>
    private static void Hold(LevelDriver d, Vector3 at, int frames)
    {
        d.Host.PointerDown(d.Screen(at));
        for (int i = 0; i < frames; i++) d.Host.Step();
        d.Host.PointerUp(d.Screen(at));
        d.Host.Step();
    }

    internal static void PlayWashing(LevelDriver d)
    {
        var v = View;
        d.Step = "open the tap";
        var tap = v.bg!.Find("WaterTap")!;
        d.WaitUntil(() => v.bg.localScale.x == 1f, 3f, "the background to settle");
        d.Tap(tap);
        Assert.True(tap.Find("Open")!.gameObject.activeSelf);
        for (int i = 0; i < v.washlist.Length; i++)
        {
            d.Step = "wash item " + i;
            var item = v.washlist[i];
            WaitIn(d, item, item.name);
            d.WaitUntil(() => v.clicktool2!.gameObject.activeSelf, 5f, "the press area");
            // A short hold, a release (the dirt stays as it was), then the rest.
            Hold(d, item.position, 30);
            float kept = v.washtime;
            Assert.InRange(kept, 0.25f, 0.35f);
            d.Wait(0.2f);
            Assert.Equal(kept, v.washtime);
            Hold(d, item.position, 80);
            d.WaitUntil(() => v.washcounter == i + 1, 2f, "item " + i + " to be clean");
            Assert.Equal(0f, item.Find("Mud")!.GetComponent<SpriteRenderer>()!.color.a);
        }
        d.Step = "washing done";
        d.PressNext();
        Assert.False(v.bg.Find("WaterTap")!.gameObject.activeSelf);
    }

    private static bool KnifeReady(GameViewController v)
    {
        var drag = v.knife!.GetComponent<SpriteDrag>()!;
        return v.knife.gameObject.activeInHierarchy && !drag.isPaused && !v.knife.IsTweening() && v.knife.position.x < 3.5f
               && v.knife.position.x > -3.5f && BlockLayer.blocks.Count == 0;
    }

    /// <summary>Drags the knife onto the current board item.</summary>
    private static void KnifeStroke(LevelDriver d)
    {
        var v = View;
        d.WaitUntil(() => KnifeReady(v), 15f, "the knife to be ready");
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
        while (true)
        {
            d.WaitUntil(() => KnifeReady(v) || v.clicktool2!.gameObject.activeSelf || v.washcounter != index || hud.btnNext!.gameObject.activeSelf
                              || (v.spoon!.gameObject.activeSelf && !v.spoon.IsTweening()) || v.knife!.position.x < -2f, 20f, "the knife or the next thing");
            if (v.clicktool2!.gameObject.activeSelf)
            {
                d.Tap(v.clicktool2.position);
                d.WaitUntil(() => v.washcounter != index, 5f, "the pieces to go into the bowl");
                return;
            }
            if (!KnifeReady(v)) return;
            KnifeStroke(d);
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
        d.Drag(15, v.spoon!.position, v.handlefoodslist[3].position);
        d.WaitUntil(() => !v.spoon.gameObject.activeSelf, 5f, "the spoon to leave");
        CutItem(d, 3);
        CutItem(d, 4);
    }

    [Fact]
    public void PlaysWashingAndTheBoard()
    {
        using var host = new TestHost();
        var d = Open(host);
        PlayWashing(d);
        PlayBoard(d);
    }
}
