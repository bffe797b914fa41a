/*
 * Builds the objects of the cake step once and leaves them waiting: parts start inactive,
 * transparent, scaled to zero or unfilled until other code brings them on. Build makes the cake
 * under s.make and hands it to BuildOven, which hangs the oven from it; BuildTools then adds the
 * bag, bowl, pan and bar, and particle effects come last. Taps and drags are wired to s.view here,
 * so the stage must have its view and parent objects before Build runs. Child order matters as
 * well as names, because SwitchChild picks a child by index.
 */
using Engine;
using Game.Content;

namespace Level1;

/// <summary>Cooking the cake: the mould and the oven under "Make/Cake"; the cream bag, the paste bowl, the pan and the baking bar.</summary>
internal static class CakeBuilder
{
    public static void Build(Level1Stage s)
    {
        var cake = SceneKit.WorldSprite("Cake", s.make, "level1/step2/pink_cake_stand", new Vector3(0f, -1.4f, 0f), 360f, 120f, 1).transform;
        SceneKit.Box(cake, new Vector2(3f, 2.4f));
        // The oven is parented to the cake as well, so while this is off nothing below it shows,
        // whatever its own flag says.
        cake.gameObject.SetActive(false);

        var content = new GameObject("content").transform;
        content.SetParent(cake, false);
        // Portions 0 to 3 stand 0.6 apart, at x = -0.9, -0.3, 0.3 and 0.9. They are active but
        // have alpha 0, so a portion is shown by raising its alpha, not by activating it.
        for (int i = 0; i < 4; i++)
        {
            var portion = SceneKit.WorldSprite(i.ToString(System.Globalization.CultureInfo.InvariantCulture), content, "level1/step2/brown_cream",
                new Vector3(-0.9f + 0.6f * i, 0.55f, -0.02f), 90f, 90f, 4);
            portion.color = new Color(1f, 1f, 1f, 0f);
        }
        // Named "4" to follow the portions, so its name equals its child index in content. Sorting
        // order 5 draws the filled mould over the portions (4), which cover the empty mould (3).
        var filled = SceneKit.WorldSprite("4", content, "level1/step2/brown_chocolate_cake_mould", new Vector3(0f, 0.5f, -0.03f), 300f, 170f, 5);
        filled.color = new Color(1f, 1f, 1f, 0f);
        SceneKit.Box(filled, new Vector2(3f, 1.7f));
        Level1Stage.Touch(filled.gameObject);
        SceneKit.WorldSprite("model", cake, "level1/step2/pink_empty_mould", new Vector3(0f, 0.5f, -0.01f), 300f, 170f, 3);

        BuildOven(s, cake);
        BuildTools(s);

        // The length of the name picks the colour, and the modulo keeps the index inside the
        // palette. The first three names have 9 characters and so share a colour; "heartLinePar"
        // has 12.
        foreach (var name in new[] { "circleTip", "heartStar", "dropStar2", "heartLinePar" })
            ParticleFx.Sparkles(name, s.particles, Vector3.zero, Level1Stage.Palette[name.Length % Level1Stage.Palette.Length], loop: name == "circleTip");
    }

    /// <summary>
    /// Sorting orders layer the oven: body 6, door 7, glow and pan 8, handle 12, panel 13, its
    /// knobs 14, star 15. A new part needs an order that fits this stack, or it covers its
    /// neighbours or vanishes behind them.
    /// </summary>
    private static void BuildOven(Level1Stage s, Transform cake)
    {
        var oven = SceneKit.WorldSprite("Oven", cake, "level1/step2/red_cooker", new Vector3(0f, 2.6f, 0f), 520f, 460f, 6).transform;
        oven.gameObject.SetActive(false);
        SceneKit.Box(oven, new Vector2(4f, 3.4f));

        // The door: child 0 closed (its first child holds the glow), child 1 open.
        var door = new GameObject("door").transform;
        door.SetParent(oven, false);
        door.localPosition = new Vector3(-0.3f, -0.2f, -0.1f);
        // A tap on the closed door or on the open flap at its left swings it.
        SceneKit.Box(door, new Vector2(4.1f, 2.6f), new Vector2(-0.45f, 0f));
        Level1Stage.Touch(door.gameObject);
        var doorSwitch = door.gameObject.AddComponent<SwitchChild>();
        var closed = SceneKit.WorldSprite("0", door, "level1/step2/dark_grey_window", Vector3.zero, 330f, 260f, 7).transform;
        var glowHolder = new GameObject("light").transform;
        // Hung from the closed window, the glow disappears with it when the door switches to the
        // open flap.
        glowHolder.SetParent(closed, false);
        var glow = SceneKit.WorldSprite("glow", glowHolder, "level1/step2/orange_oven_glow", new Vector3(0f, 0f, -0.01f), 280f, 200f, 8);
        glow.color = new Color(1f, 0.8f, 0.4f, 0.2f);
        SceneKit.WorldSprite("1", door, "level1/step2/grey_open_flap", new Vector3(-1.9f, 0f, 0f), 120f, 260f, 7).gameObject.SetActive(false);
        // Must follow the creation of both children: index 0 means the closed window only because
        // it was parented first.
        doorSwitch.ChangeChildActive(0);

        var handle = SceneKit.WorldSprite("dragDoor", oven, "level1/step2/grey_door_pull", new Vector3(1.2f, -0.2f, -0.3f), 100f, 100f, 12);
        SceneKit.Box(handle, new Vector2(1f, 1f));
        var drag = handle.gameObject.AddComponent<SpriteDrag>();
        // Let go, the handle is back at its start, so the second opening's hint has its length again.
        drag.releaseAutoBack = true;
        drag.OnEndDragAction += s.view.OnDragToOpenDoor;
        handle.gameObject.SetActive(false);

        var panel = SceneKit.WorldSprite("panel", oven, "level1/step2/white_panel", new Vector3(0f, -2.3f, -0.5f), 420f, 180f, 13).transform;
        for (int i = 0; i < 2; i++)
        {
            // The numbered node is empty; collider and touch sit on its child "knob". Code that
            // starts from the touched object finds the number on its parent.
            var knob = new GameObject(i.ToString(System.Globalization.CultureInfo.InvariantCulture)).transform;
            knob.SetParent(panel, false);
            knob.localPosition = new Vector3(i == 0 ? -1f : 1f, 0f, -0.01f);
            var face = SceneKit.WorldSprite("knob", knob, "level1/step2/red_oven_knob", Vector3.zero, 130f, 130f, 14);
            SceneKit.Box(face, new Vector2(1.3f, 1.3f));
            Level1Stage.Touch(face.gameObject);
        }
        panel.gameObject.SetActive(false);

        SceneKit.WorldSprite("b1", oven, "level1/step2/grey_oven_knob", new Vector3(-1.2f, 1.75f, -0.1f), 60f, 60f, 8);
        SceneKit.WorldSprite("b2", oven, "level1/step2/grey_oven_knob", new Vector3(-0.5f, 1.75f, -0.1f), 60f, 60f, 8);
        // Of the three controls in this row only this one has a collider and a touch; b1 and b2
        // are plain pictures.
        var main = SceneKit.WorldSprite("MainSwitch", oven, "level1/step2/green_power_switch", new Vector3(1.4f, 1.75f, -0.1f), 70f, 70f, 8);
        SceneKit.Box(main, new Vector2(0.9f, 0.9f));
        Level1Stage.Touch(main.gameObject);

        var star = SceneKit.WorldSprite("star", oven, "level1/step2/yellow_star", new Vector3(0f, 0f, -1f), 110f, 110f, 15);
        SceneKit.Box(star, new Vector2(1.1f, 1.1f));
        var touch = Level1Stage.Touch(star.gameObject);
        touch.onClick.AddSceneListener(s.view, nameof(GameViewController.OnClickStar), touch);
        star.gameObject.AddComponent<StarCtrl>().enabled = false;
        // Activating the star is not enough to show it, since its scale is zero and StarCtrl stays
        // disabled until switched on separately.
        star.transform.localScale = Vector3.zero;
        star.gameObject.SetActive(false);

        var pan = SceneKit.WorldSprite("pan", oven, "level1/step2/baking_pan", new Vector3(-0.3f, -0.4f, -0.05f), 260f, 90f, 8).transform;
        // The baked cake has its own flag, so the pan can appear without it.
        SceneKit.WorldSprite("1", pan, "level1/step2/brown_baked_cake", new Vector3(0f, 0.3f, -0.01f), 220f, 110f, 9).gameObject.SetActive(false);
        pan.gameObject.SetActive(false);
    }

    private static void BuildTools(Level1Stage s)
    {
        var bag = s.Tool("Creambag", null, new Vector2(-230f, 250f), new Vector2(170f, 240f));
        // Relies on s.Tool having added a UiDrag; without one this line throws. The bag cannot be
        // dragged until the component is enabled.
        bag.GetComponent<UiDrag>()!.enabled = false;
        var states = SceneKit.Rect("0", bag.transform, Vector2.zero, new Vector2(170f, 240f));
        // Switches between child 0, the open bag, and child 1, the tied one. The stream "Part"
        // hangs from the bag itself, outside this switch, so it does not change with the state.
        var stateSwitch = states.gameObject.AddComponent<SwitchChild>();
        var open = SceneKit.Image("0", states, "level1/step2/white_cream_bag_open", Vector2.zero, new Vector2(170f, 240f)).transform;
        var paste = SceneKit.Image("paste", open, "level1/step2/brown_chocolate_paste", new Vector2(0f, -20f), new Vector2(110f, 150f));
        paste.type = Image.Type.Filled;
        paste.fillMethod = Image.FillMethod.Vertical;
        // fillAmount runs from 0 to 1 and works only with the Filled type set above; 0.5 would
        // show 75 of the paste's 150 units of height.
        paste.fillAmount = 0f;
        SceneKit.Box(paste, new Vector2(110f, 150f));
        // The whole open bag takes the tap that ties it, where the tap hint rests: an invisible button over its picture.
        var f = SceneKit.ImageButton("f", open, "level1/step2/cream_bag_hit", Vector2.zero, new Vector2(170f, 240f), s.view, nameof(GameViewController.OnClcikCreambag),
            new Color(1f, 1f, 1f, 0f));
        f.interactable = false;
        // Tied, the bag shows a bow at its neck.
        var closed = SceneKit.Image("1", states, "level1/step2/brown_cream_bag_closed", Vector2.zero, new Vector2(170f, 240f)).transform;
        SceneKit.Image("tie", closed, "level1/step2/bag_ribbon", new Vector2(0f, 95f), new Vector2(80f, 70f));
        stateSwitch.ChangeChildActive(0);
        SceneKit.Image("Part", bag.transform, "level1/step2/brown_cream_stream", new Vector2(0f, -150f), new Vector2(40f, 80f)).gameObject.SetActive(false);

        var bowlTool = s.Tool("BowlTool", "level1/step2/mixing_bowl", new Vector2(230f, 250f), new Vector2(200f, 150f));
        // Children turn with the bowl. The stream's offset (-90, -80) comes out at about (-18,
        // -119) after the 40 degree turn, almost straight below the bowl's centre, so changing the
        // angle means moving the stream too.
        bowlTool.transform.localEulerAngles = new Vector3(0f, 0f, 40f);
        SceneKit.Image("0", bowlTool.transform, "level1/step2/brown_chocolate_paste", new Vector2(0f, 25f), new Vector2(160f, 70f));
        SceneKit.Image("Part", bowlTool.transform, "level1/step2/brown_cream_stream", new Vector2(-90f, -80f), new Vector2(40f, 120f)).gameObject.SetActive(false);

        var pan = s.Tool("Pan", "level1/step2/baking_pan", new Vector2(230f, -380f), new Vector2(240f, 90f));
        SceneKit.Image("cake", pan.transform, "level1/step2/brown_baked_cake", new Vector2(0f, 40f), new Vector2(200f, 100f)).gameObject.SetActive(false);

        var bar = SceneKit.Image("OvenPrograss", s.tools, "level1/step2/white_bar", new Vector2(0f, 420f), new Vector2(420f, 60f));
        var fill = SceneKit.Image("fill", bar.transform, "level1/step2/orange_bar_fill", Vector2.zero, new Vector2(400f, 44f));
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        // The bar starts empty. At 0.5 the fill would be 200 of its 400 units wide; the 420 by 60
        // frame leaves a border of 10 at the sides and 8 above and below.
        fill.fillAmount = 0f;
        bar.gameObject.SetActive(false);
    }
}
