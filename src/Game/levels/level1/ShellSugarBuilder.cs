using Engine;
using Game.Content;

namespace Level1;

/// <summary>The shell sugar: the pot, the pan group and the ice box with its clocks under "Make/Shell"; candy, scissors, shovel and the shell-sugar pan.</summary>
internal static class ShellSugarBuilder
{
    public static void Build(Level1Stage s)
    {
        var shell = new GameObject("Shell").transform;
        shell.SetParent(s.make, false);
        shell.localPosition = new Vector3(0f, -1f, 0f);
        shell.gameObject.SetActive(false);

        var pot = SceneKit.WorldSprite("Pot", shell, "level1/step3/pot", new Vector3(0f, 0f, 0f), 330f, 260f, 2).transform;
        SceneKit.Box(pot, new Vector2(3f, 2.4f));
        HoverDrag(pot);
        pot.gameObject.AddComponent<SpriteDragHoverListener>().enabled = false;
        var potSwitch = SceneKit.WorldSprite("switch", pot, "level1/step3/red_knob_switch", new Vector3(1.45f, -0.7f, -0.1f), 80f, 80f, 6);
        potSwitch.transform.localEulerAngles = new Vector3(0f, 0f, 60f);
        SceneKit.Box(potSwitch, new Vector2(0.9f, 0.9f));
        Level1Stage.Touch(potSwitch.gameObject);
        var sugar = new GameObject("suger").transform;
        sugar.SetParent(pot, false);
        SceneKit.WorldSprite("0", sugar, "level1/step3/pink_candy_pieces", new Vector3(0f, 0.4f, -0.02f), 240f, 90f, 4).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("1", sugar, "level1/step3/pink_syrup", new Vector3(0f, 0.4f, -0.03f), 250f, 90f, 5).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("animwater", pot, "level1/step3/blue_boiling_water", new Vector3(0f, 0.45f, -0.01f), 250f, 80f, 3).gameObject.SetActive(false);
        var pao = new GameObject("animPao").transform;
        pao.SetParent(pot, false);
        for (int i = 0; i < 3; i++)
            SceneKit.WorldSprite(i.ToString(System.Globalization.CultureInfo.InvariantCulture), pao, "level1/step3/bubble",
                new Vector3(-0.6f + 0.6f * i, 0.8f, -0.05f), 50f, 50f, 6).gameObject.SetActive(false);
        ParticleFx.Stars("pao", pot, new Vector3(0f, 0.9f, -0.1f), new Color(1f, 0.7f, 0.85f));
        SceneKit.WorldSprite("Part", pot, "level1/step3/pink_syrup_stream", new Vector3(-1.6f, -0.6f, -0.1f), 40f, 140f, 6).gameObject.SetActive(false);

        var panGroup = new GameObject("Suger").transform;
        panGroup.SetParent(shell, false);
        panGroup.localPosition = new Vector3(0f, -1.2f, 0f);
        panGroup.gameObject.SetActive(false);
        var pan = SceneKit.WorldSprite("pan", panGroup, "level1/step3/silver_pan", Vector3.zero, 420f, 150f, 2).transform;
        SceneKit.Box(pan, new Vector2(4f, 1.6f));
        var syrupInPan = SceneKit.WorldSprite("0", pan, "level1/step3/pink_sugar_sheet", new Vector3(0f, 0.1f, -0.01f), 360f, 110f, 3).transform;
        syrupInPan.localScale = Vector3.zero;
        AssembleShellBuilder.BuildPanStates(pan, panGroup);

        BuildIceBox(s, shell);

        var candy = s.Tool("Candy", "level1/step3/pink_candy", new Vector2(-200f, 250f), new Vector2(170f, 220f));
        candy.GetComponent<UiDrag>()!.enabled = false;
        var bagEnd = SceneKit.Rect("0", candy.transform, new Vector2(0f, 90f), new Vector2(150f, 50f));
        // The scissors cut wherever they are dropped on the candy, its middle (where their hint ends) included.
        SceneKit.Box(bagEnd, new Vector2(170f, 220f), new Vector2(0f, -90f));
        SceneKit.Image("1", candy.transform, "level1/step3/pink_candy_wrap_end", new Vector2(0f, 100f), new Vector2(160f, 40f));

        // The scissors are a small armature whose animation 1 snips; its frame is centred on the tool, where a press takes it.
        var scissors = s.Tool("Scissors", null, new Vector2(230f, 250f), new Vector2(150f, 170f));
        ArmatureKit.Build(ScissorsJson, "level1/step3", scissors.transform, isUi: true);
        s.Tool("Shovel", "level1/step3/wooden_spoon", new Vector2(230f, 250f), new Vector2(100f, 250f)).sendHoverEvtOnce = false;
        s.Tool("ShellSuger", "level1/step3/pink_sugar_sheet_pan", new Vector2(0f, -300f), new Vector2(300f, 120f));

        ParticleFx.Sparkles("bigPar4", s.particles, Vector3.zero, new Color(0.6f, 0.9f, 1f), loop: false);
        var tip = ParticleFx.Twinkle("circleTip", s.make, Vector3.zero, new Color(1f, 1f, 0.6f));
        tip.gameObject.SetActive(false);
    }

    private static void BuildIceBox(Level1Stage s, Transform shell)
    {
        var box = SceneKit.WorldSprite("iceBox", shell, "level1/step3/ice_box", new Vector3(0f, 2f, 0f), 520f, 560f, 2).transform;
        box.gameObject.SetActive(false);
        var door = new GameObject("Door").transform;
        door.SetParent(box, false);
        door.localPosition = new Vector3(0f, -0.3f, -0.1f);
        // A tap on the closed door or on the open flap at its left swings it.
        SceneKit.Box(door, new Vector2(5.1f, 3.6f), new Vector2(-0.45f, 0f));
        Level1Stage.Touch(door.gameObject);
        var sw = door.gameObject.AddComponent<SwitchChild>();
        var closed = SceneKit.WorldSprite("0", door, "level1/step3/blue_ice_door", Vector3.zero, 420f, 360f, 3).transform;
        var doorClock = SceneKit.WorldSprite("clock", closed, "level1/step3/clock", new Vector3(0f, 0.8f, -0.05f), 110f, 110f, 5).transform;
        SceneKit.Box(doorClock, new Vector2(1.1f, 1.1f));
        Hands(doorClock, 0.4f);
        SceneKit.WorldSprite("1", door, "level1/step3/blue_ice_open_flap", new Vector3(-2.3f, 0f, 0f), 140f, 360f, 3).gameObject.SetActive(false);
        sw.ChangeChildActive(0);

        // Below the door clock and clear of it, so that taking it back there is a drag onto it.
        var big = SceneKit.WorldSprite("clock", box, "level1/step3/big_clock", new Vector3(0f, -1.3f, -0.6f), 300f, 300f, 20).transform;
        SceneKit.Box(big, new Vector2(1.2f, 1.2f));
        HoverDrag(big);
        big.gameObject.AddComponent<SpriteDragHoverListener>().enabled = false;
        var minute = Hands(big, 1.1f);
        // The minute hand's first child holds the grip that lights up when the turning begins.
        var arm = new GameObject("0").transform;
        arm.SetParent(minute, false);
        arm.SetAsFirstSibling();
        SceneKit.WorldSprite("grip", arm, "level1/step3/yellow_sparkle", new Vector3(0f, 1.1f, -0.02f), 70f, 70f, 23).gameObject.SetActive(false);
        // The control the player drags round the clock to turn its hands.
        var handle = SceneKit.WorldSprite("handle", big, "level1/step3/yellow_knob_star", new Vector3(0f, 1.1f, -0.05f), 90f, 90f, 24);
        SceneKit.Box(handle, new Vector2(1.6f, 1.6f));
        var drag = handle.gameObject.AddComponent<SpriteDrag>();
        // Let go, it goes back to twelve o'clock, where the turning hint starts.
        drag.releaseAutoBack = true;
        drag.OnDragAction += s.view.OnMinHover;
        drag.OnEndDragAction += _ => s.view.OnMinDrop();
        big.gameObject.SetActive(false);

        var panIn = SceneKit.WorldSprite("pan", box, "level1/step3/pink_sugar_sheet_pan", new Vector3(0f, -0.5f, -0.05f), 300f, 120f, 4);
        panIn.gameObject.SetActive(false);
    }

    private const string ScissorsJson = """
    {
      "name": "scissors",
      "atlas": { "width": 160, "height": 180, "frames": [ { "name": "scissors", "x": 0, "y": 0, "width": 150, "height": 170, "frameX": 75, "frameY": -85, "frameWidth": 150, "frameHeight": 170 } ] },
      "bones": [ { "name": "root" }, { "name": "blade", "parent": "root" } ],
      "slots": [ { "name": "blade", "bone": "blade", "displays": [ { "frame": "scissors" } ] } ],
      "animations": [
        { "name": "idle", "duration": 1, "loop": true, "bones": { "blade": [ { "time": 0, "rotation": 0 }, { "time": 1, "rotation": 0 } ] } },
        { "name": "cut", "duration": 0.5, "loop": false,
          "bones": { "blade": [ { "time": 0, "rotation": 0 }, { "time": 0.12, "rotation": -18 }, { "time": 0.25, "rotation": 8 },
                                { "time": 0.37, "rotation": -18 }, { "time": 0.5, "rotation": 0 } ] } }
      ]
    }
    """;

    /// <summary>A world drag, off at rest, that reports its hovers to its listener.</summary>
    internal static SpriteDrag HoverDrag(Transform t)
    {
        var drag = t.gameObject.AddComponent<SpriteDrag>();
        drag.sendHoverEvent = true;
        drag.enabled = false;
        return drag;
    }

    /// <summary>The minute hand "m" and the hour hand "h" of a clock; returns the minute hand.</summary>
    private static Transform Hands(Transform clock, float length)
    {
        var m = new GameObject("m").transform;
        m.SetParent(clock, false);
        m.localPosition = new Vector3(0f, 0f, -0.01f);
        SceneKit.WorldSprite("stick", m, "level1/step3/black_needle", new Vector3(0f, length * 0.4f, 0f), 14f, length * 80f, 21);
        var h = new GameObject("h").transform;
        h.SetParent(clock, false);
        h.localPosition = new Vector3(0f, 0f, -0.02f);
        SceneKit.WorldSprite("stick", h, "level1/step3/black_needle", new Vector3(0f, length * 0.25f, 0f), 18f, length * 50f, 22);
        return m;
    }
}
