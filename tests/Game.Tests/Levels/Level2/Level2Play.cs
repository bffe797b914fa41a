using Engine;
using Engine.Testing;
using Level2;

namespace Game.Tests.Levels.Level2Tests;

/// <summary>Plays level 2's steps with injected input through the shared driver, one method per phase.</summary>
internal sealed class Level2Play
{
    public readonly LevelDriver D;
    public readonly GameViewController View;

    /// <summary>Called at the moments worth a picture (the machine, the stove ...) with their name.</summary>
    public Action<string>? Snap { get; set; }

    public Level2Play(LevelDriver d)
    {
        D = d;
        View = LevelPageManager.Instance!.gameViewController!;
    }

    /// <summary>Opens the map, chooses level 2 on it and waits until the level's first tool stands ready.</summary>
    public static Level2Play OpenFromMap(TestHost host)
    {
        var d = LevelDriver.Open(host, "MapPage", adsFill: true);
        d.Step = "choose level 2 on the map";
        d.Tap(GameObject.Find("2")!);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "Level2", 30f, "level 2 to load");
        d.WaitClear(20f);
        var play = new Level2Play(d);
        play.Ready(play.View.flour);
        return play;
    }

    /// <summary>Opens the level and waits until its first tool stands ready.</summary>
    public static Level2Play Open(TestHost host)
    {
        var play = new Level2Play(LevelDriver.Open(host, "Level2"));
        play.Ready(play.View.flour);
        return play;
    }

    /// <summary>Takes the first step's tool and hint off the screen, for a test that starts a later phase itself.</summary>
    public void SetFirstStepAside()
    {
        View.flour.gameObject.SetActive(false);
        View.HideMoveHand();
        View.ClearIdleHint();
    }

    /// <summary>No blocker is on the stack or still alive (a timed block leaves the stack at once but blocks until destroyed).</summary>
    private static bool InputFree() => BlockLayer.blocks.Count == 0 && Engine.Object.FindObjectOfType<BlockLayer>() == null;

    private static bool Idle(Transform t) => t.gameObject.activeInHierarchy && !t.IsTweening() && InputFree();

    /// <summary>Waits until a tool or prop stands still on screen with input free.</summary>
    public void Ready(Transform t, float seconds = 10f) => D.WaitUntil(() => Idle(t), seconds, t.name + " to stand ready");

    /// <summary>Drags a tool from where it stands onto a target and lets go.</summary>
    public void Drop(Transform tool, Transform target)
    {
        Ready(tool);
        D.Drag(20, tool.position, target.position);
    }

    /// <summary>Works a counting tool over its target for a while.</summary>
    public void Work(Transform tool, Transform target, float seconds)
    {
        Ready(tool);
        D.Rub(tool.position, target.position, seconds);
    }

    private static bool Armed(SpriteTouch t) => t.enabled && t.gameObject.activeInHierarchy && InputFree() && Still(t.transform);

    /// <summary>Neither the object nor any of its parents is moving.</summary>
    private static bool Still(Transform? t)
    {
        for (; t != null; t = t.parent) if (t.IsTweening()) return false;
        return true;
    }

    /// <summary>Taps a world tap target once it is armed.</summary>
    public void TapWhenArmed(SpriteTouch t, float seconds = 10f)
    {
        D.WaitUntil(() => Armed(t), seconds, t.name + " to be armed");
        D.Tap(t);
    }

    /// <summary>Taps the shared tap button or press area once the step shows it.</summary>
    public void TapShared(Transform shared, float seconds = 10f)
    {
        D.WaitUntil(() => shared.gameObject.activeInHierarchy && InputFree(), seconds, shared.name + " to show");
        D.Tap(shared);
    }

    public void TapButton() => TapShared(View.clickTool!);

    public void Press() => TapShared(View.touchtool!);

    /// <summary>The freezer: door open, the mould pressed in, door shut, four puffs, door open again.</summary>
    public void Freeze(BakingMahcineManager m)
    {
        TapWhenArmed(m.door_open);
        Press();
        TapWhenArmed(m.door_open);
        D.Wait(0.5f);
        Snap?.Invoke(m.name);
        foreach (var puff in m.snowController!.GetComponentsInChildren<SpriteTouch>(true))
        {
            D.WaitUntil(() => Armed(puff) && puff.transform.localScale.x > 0.24f, 5f, puff.name + " to grow");
            D.Tap(puff);
            D.WaitClear();
        }
        TapWhenArmed(m.door_open, 8f);
    }

    /// <summary>A hand hint is up.</summary>
    public void Hinted(Transform hand, string what) => D.WaitUntil(() => hand.gameObject.activeSelf, 2f, what);

    /// <summary>The moving hand is up and its sweep ends on <paramref name="target"/>.</summary>
    public void HintSweepsTo(Vector3 target)
    {
        var hand = LevelDriver.Hud.handTip!;
        D.WaitUntil(() => hand.gameObject.activeSelf, 3f, "the moving hand");
        float nearest = float.MaxValue;
        for (int i = 0; i < 90; i++)
        {
            D.Host.Step();
            var p = hand.position;
            nearest = MathF.Min(nearest, new Vector2(p.x - target.x, p.y - target.y).magnitude);
        }
        if (nearest > 0.1f) throw new Xunit.Sdk.XunitException($"the hand's sweep stops {nearest:0.00} away from its target: {D.State()}");
    }

    public void Cake()
    {
        var v = View;
        D.Step = "ingredients";
        foreach (var tool in new[] { v.flour, v.sugar, v.egg, v.egg2, v.milk, v.butter, v.vanilla })
        {
            D.Step = tool.name;
            Drop(tool, v.bowl);
            D.WaitUntil(() => !tool.gameObject.activeSelf, 10f, tool.name + " to leave");
        }
        D.Step = "mixer";
        Work(v.mixer, v.bowl, 4.5f);
        D.Step = "batter";
        Press();
        D.Step = "bake";
        TapWhenArmed(v.bakingmachine.door_open, 10f);
        Press();
        TapWhenArmed(v.bakingmachine.door_open);
        D.Wait(0.6f);
        Snap?.Invoke("oven");
        TapWhenArmed(v.bakingmachine.btn_time);
        TapWhenArmed(v.bakingmachine.btn_temp);
        TapWhenArmed(v.bakingmachine.door_open, 10f);
        D.PressNext();
        D.Step = "knives";
        Work(v.knife, v.cube, 2.5f);
        Work(v.knife2, v.cube, 2.5f);
        D.Step = "box icons";
        var row = v.BoxIconBar.GetComponentInChildren<HorizontalLayoutGroup>(true)!.transform;
        D.WaitUntil(() => Idle(row) && Mathf.Abs(v.BoxIconBar.position.x) < 0.01f, 10f, "the box icons");
        foreach (var icon in row.Cast<Transform>().ToList())
        {
            Drop(icon, v.cube);
            D.WaitUntil(() => !icon.gameObject.activeSelf, 3f, icon.name + " to land");
        }
        D.PressNext();
    }

    public void Lipstick(int variant)
    {
        var v = View;
        D.Step = "variant";
        var icon = v.chose.GetComponentsInChildren<ToolIconButton>(true).First(i => i.name == variant.ToString()).transform;
        Ready(icon);
        Hinted(LevelDriver.Hud.handClickTip!, "the tapping hand on the icons");
        D.Tap(icon);
        D.Step = "bag";
        TapButton();
        D.Step = "lollipop";
        Press();
        Press();
        D.Step = "hammer";
        for (int i = 1; i <= 3; i++)
        {
            Drop(v.hammer, v.bag);
            int hit = i;
            D.WaitUntil(() => v.hammercount == hit, 3f, "hammer hit " + hit);
        }
        D.Step = "pour candy";
        TapButton();
        D.Step = "match";
        var match = v.MatchTool.Find("Match")!;
        Ready(v.MatchTool);
        Ready(match);
        D.Drag(20, match.position, v.MatchTool.Find("Box")!.position, v.candle.position);
        D.PressNext();
        D.Step = "mould";
        Drop(v.candletool, v.lipstick);
        D.Step = "freezer";
        Freeze(v.freezemachine);
        D.Step = "glitter";
        Press();
        Drop(v.blingBox, v.lipstick);
        D.PressNext();
    }

    public void Blush(int colour)
    {
        var v = View;
        D.Step = "chocolate";
        var pieces = v.chocolate.GetComponentsInChildren<SpriteTouch>(true).ToList();
        Ready(v.chocolate);
        foreach (var piece in pieces.Take(GameViewController.ChocolateToLight))
        {
            TapWhenArmed(piece);
            D.Wait(0.05f);
        }
        D.Step = "stove";
        var knob = v.oven.Btn;
        D.WaitUntil(() => knob.enabled, 3f, "the stove knob");
        D.Wait(0.3f);
        Snap?.Invoke("stove");
        D.Tap(knob);
        D.Step = "melt";
        Snap?.Invoke("melt");
        Ready(v.mixer2);
        Hinted(LevelDriver.Hud.handTip!, "the moving hand to the pot");
        Work(v.mixer2, v.oven.transform.Find("Guo")!, 4f);
        D.PressNext();
        D.Step = "pour";
        Drop(v.platTool, v.bowl2);
        Drop(v.flour2, v.bowl2);
        D.Step = "colour";
        var row = v.colorIcons.GetComponentInChildren<HorizontalLayoutGroup>(true)!.transform;
        D.WaitUntil(() => Idle(row) && Mathf.Abs(v.colorIcons.position.x) < 0.01f, 10f, "the colour icons");
        HintSweepsTo(v.bowl2.position);
        Drop(row.Cast<Transform>().First(t => t.name == colour.ToString()), v.bowl2);
        D.Step = "mix";
        Work(v.mixer3, v.bowl2, 11f);
        D.PressNext();
        D.Step = "freezer 2";
        Freeze(v.freezemachine2);
        D.Step = "stick";
        Work(v.stick, v.bowl3, 4.5f);
        D.Step = "pour into the compact";
        Press();
        D.Step = "press";
        Work(v.stick2, v.cheek, 4.5f);
        D.Step = "dust";
        Work(v.cotton, v.cheek, 4.5f);
        D.PressNext();
    }

    private static bool OnScreen(Vector3 p) => MathF.Abs(p.x) < 3.7f && MathF.Abs(p.y) < 5.5f;

    /// <summary>
    /// Taps the first picture icon (from n = <paramref name="from"/>) of a page on show that stands on screen once the
    /// page has slid in (a long page scrolls, so its far icons stand outside); returns its number.
    /// </summary>
    public int Pick(string page, int from = 1)
    {
        Transform? t = null;
        bool Found()
        {
            t = null;
            for (int n = from; n < 40 && t == null; n++)
            {
                var go = GameObject.Find("icon_" + page + "_" + n);
                if (go == null) break;
                if (OnScreen(go.transform.position)) t = go.transform;
            }
            return t != null && Still(t) && InputFree();
        }
        D.WaitUntil(Found, 8f, "an icon of " + page + " to show");
        D.Tap(t!);
        return int.Parse(t!.name.Substring(("icon_" + page + "_").Length));
    }

    /// <summary>Every decoration page: a pick on each, one page back and forth, and Next after the last into the eat scene.</summary>
    /// <summary>The icon number last picked on each page.</summary>
    public readonly Dictionary<string, int> Picked = new();

    public void Decorate()
    {
        D.Step = "decoration";
        var pages = Engine.Object.FindObjectOfType<GameUIController>()!.BottomSecondIcons.Select(g => g.name).ToList();
        for (int i = 0; i < pages.Count; i++)
        {
            D.Step = "decoration page " + pages[i];
            Picked[pages[i]] = Pick(pages[i]);
            if (i == 2) // one page back and on again (the box page before it offers Next only)
            {
                var before = LevelDriver.Hud.btnbefore!;
                D.WaitUntil(() => before.gameObject.activeInHierarchy && InputFree() && Still(before), 5f, "the Before button");
                D.Tap(before);
                Picked[pages[1]] = Pick(pages[1], Picked[pages[1]] + 1);
                D.PressNext();
                Picked[pages[2]] = Pick(pages[2], Picked[pages[2]] + 1);
            }
            D.PressNext();
        }
    }

    /// <summary>The eat scene: the tap-to-eat button, bites over the picture until it is eaten, and Next back to the map.</summary>
    public void EatAndLeave()
    {
        D.Step = "eat";
        var tap = View.tapToEat!;
        D.WaitUntil(() => tap.activeSelf && tap.transform.localScale.x >= BaseGameViewController.TapToEatScale - 0.01f, 5f, "the tap-to-eat button");
        D.WaitClear();
        D.Tap(tap.transform.position);
        var biter = View.eatPic!.transform.Find("EatTool")!.gameObject;
        D.WaitUntil(() => biter.activeSelf, 2f, "the biting to start");
        var area = Game.Content.LevelSceneKit.DefaultEatArea;
        for (float y = area.yMax - 0.3f; y > area.yMin && biter.activeSelf; y -= 0.9f)
            for (float x = area.xMin + 0.3f; x < area.xMax && biter.activeSelf; x += 0.9f)
                D.Tap(new Vector3(x, y, 0f));
        if (biter.activeSelf) throw new Xunit.Sdk.XunitException("the picture was not eaten: " + D.State());
        D.Step = "leave";
        D.PressNext();
        D.WaitUntil(() => SceneManager.GetActiveScene().name == "MapPage", 20f, "the map");
    }
}
