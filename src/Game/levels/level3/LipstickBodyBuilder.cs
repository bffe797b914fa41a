/*
 * Builds the scene objects for the second half of the lipstick work: kneading and cutting two
 * doughs, shaping four pan pieces, filling two bodies and decorating them. Build hangs the
 * workbench, bodies and glitter jar under the transform it is given and puts the HUD tools under
 * the stage's tool root. Nothing here runs the steps; many looks start inactive or transparent,
 * and touches and gem drags are wired to the view controller. Child names and colour indexes link
 * the groups, so pan piece, dough tool and body filling must stay in the same order.
 */
using Engine;
using Game.Content;

namespace Level3;

/// <summary>
/// The lipstick body's objects under "Lipstick": the workbench "Make" with the two doughs and the pan of four pieces,
/// the two bodies under "Assemble" and the glitter pot; the kneading hand, knives, press, dough pieces, gems and brush.
/// </summary>
internal static class LipstickBodyBuilder
{
    /// <summary>
    /// The index is the pan piece's name. Tools repeats this order for "Dough1" to "Dough4", and
    /// Bodies takes the colours in pairs: 0 and 1 for body "0", 2 and 3 for body "1". Change all
    /// three together.
    /// </summary>
    private static readonly string[] PanColours = { "pink", "purple", "blue", "yellow" };
    /// <summary>
    /// One index serves both the gem places on the body and the pictures inside the "Gem" tool, so
    /// place i and picture i share a colour.
    /// </summary>
    private static readonly string[] GemColours = { "red", "green", "yellow" };

    /// <summary>
    /// The parent lip must exist before the call. The glitter jar hangs directly under it, so
    /// switching "Make" or "Assemble" off leaves the jar alone.
    /// </summary>
    public static void Build(Level3Stage s, Transform lip)
    {
        var bench = L3.Node("Make", lip);
        Dough("blueDough", bench, "blue", -1.4f);
        Dough("pinkDough", bench, "pink", 1.4f);
        Pan(s, bench);
        Bodies(lip);
        L3.Prop("Glitter", lip, "level3/glitter_jar_gold", 2.2f, 1.8f, 180, 180, 3, active: false);
        Tools(s);
    }

    /// <summary>A dough: raw ("0"), kneaded ("0_1"), then its two halves ("1" with the cut line, "2").</summary>
    private static void Dough(string name, Transform bench, string colour, float x)
    {
        var dough = L3.Node(name, bench, x, -0.3f, active: false);
        // The touch box equals the raw picture at 100 pixels to a unit: 220 by 160 becomes 2.2 by
        // 1.6.
        SceneKit.Box(dough, new Vector2(2.2f, 1.6f));
        L3.Sprite("0", dough, "level3/dough_" + colour, 0f, 0f, 220, 160, 3);
        L3.Tint(L3.Sprite("0_1", dough, "level3/dough_" + colour, 0f, 0f, 230, 150, 4), new Color(1f, 1f, 1f, 0f));
        // Each half is 110 wide and sits 0.55 off centre, so the pair spans -1.1 to 1.1, the width
        // of the raw dough, and meets at x = 0.
        var left = L3.Tint(L3.Sprite("1", dough, "level3/dough_" + colour, -0.55f, 0f, 110, 150, 5), Color.clear);
        // As a child of the left half, an offset of 0.55 puts the cut line on the seam at the
        // dough's centre.
        L3.Sprite("line", left, "level3/cut_line_white", 0.55f, 0f, 20, 170, 6, active: false);
        L3.Tint(L3.Sprite("2", dough, "level3/dough_" + colour, 0.55f, 0f, 110, 150, 5), Color.clear);
    }

    /// <summary>The pan and its four pieces: raw, pressed, cut, in the mould (with the finished piece) and the hole below.</summary>
    private static void Pan(Level3Stage s, Transform bench)
    {
        var pan = L3.Sprite("pan", bench, "level3/pan", 0f, -0.6f, 600, 320, 1, active: false);
        for (int i = 0; i < 4; i++)
        {
            var c = PanColours[i];
            // The pieces stand at x = -1.5, -0.5, 0.5 and 1.5; boxes 0.95 wide leave a gap of
            // 0.05, so one touch cannot hit two pieces.
            var piece = L3.Node(i.ToString(), pan, -1.5f + 1f * i, 0.1f, active: false);
            SceneKit.Box(piece, new Vector2(0.95f, 0.95f));
            L3.Sprite("0", piece, "level3/dough_" + c, 0f, 0f, 90, 90, 3);
            L3.Sprite("1", piece, "level3/dough_" + c, 0f, 0f, 100, 70, 3, active: false);
            // The cut star is both transparent and inactive, so it shows only after it is switched
            // on and its alpha raised.
            L3.Tint(L3.Sprite("2", piece, "level3/star_" + c, 0f, 0f, 90, 90, 4), new Color(1f, 1f, 1f, 0f)).gameObject.SetActive(false);
            var mould = L3.Sprite("3", piece, "level3/mould_white", 0f, 0f, 100, 100, 4, active: false);
            L3.Sprite("0", mould, "level3/star_" + c, 0f, 0f, 80, 80, 5);
            // Order 2 draws the hole under the piece's looks, which start at 3, and it stays
            // active beside whichever look is shown.
            L3.Sprite("4", piece, "level3/hole_brown", 0f, -0.3f, 80, 30, 2);
            var sw = piece.gameObject.AddComponent<SwitchChild>();
            // Index 0 agrees with child "0", the one look among "0" to "3" that is left active
            // above.
            sw.curIndex = 0;
            L3.Touch(piece, s.View, nameof(GameViewController.OnClickColorDough));
        }
    }

    /// <summary>Two lipstick bodies: their two dough pieces, the glitter coat "finish" and (the first) the gem places.</summary>
    private static void Bodies(Transform lip)
    {
        var assemble = L3.Node("Assemble", lip, 0f, -0.3f, active: false);
        for (int b = 0; b < 2; b++)
        {
            var body = L3.Prop(b.ToString(), assemble, "level3/lipstick_case_white", -1.2f + 2.4f * b, 0f, 200, 320, 2, active: false);
            L3.Sprite("0", body, "level3/dough_" + (b == 0 ? "pink" : "blue"), 0f, -0.6f, 150, 130, 3, active: false);
            L3.Sprite("1", body, "level3/dough_" + (b == 0 ? "purple" : "yellow"), 0f, 0.5f, 150, 130, 3, active: false);
            // The coat is slightly larger than the case and drawn above both fillings, so it
            // covers them once its alpha rises. "shine" has an alpha of its own to raise.
            var finish = L3.Tint(L3.Sprite("finish", body, "level3/lipstick_" + (b == 0 ? "pink" : "blue"), 0f, 0f, 210, 330, 5), new Color(1f, 1f, 1f, 0f));
            L3.Tint(L3.Sprite("shine", finish, "level3/glitter_gold", 0f, 0.5f, 120, 120, 6), new Color(1f, 1f, 1f, 0f));
            body.gameObject.AddComponent<SwitchChild>();
            // Only body "0" gets gem places; a lookup of "stone" on body "1" finds nothing.
            if (b != 0) continue;
            var stone = L3.Node("stone", body);
            for (int g = 0; g < 3; g++)
            {
                var place = L3.Tint(L3.Sprite(g.ToString(), stone, "level3/gem_" + GemColours[g], -0.5f + 0.5f * g, 0.1f, 60, 60, 7), new Color(0f, 0f, 0f, 0.4f));
                // Only the renderer is off; the object stays active with its dark 40 % tint
                // already set, so enabling the renderer shows the gem's shadow.
                place.GetComponent<SpriteRenderer>()!.enabled = false;
            }
        }
    }

    private static void Tools(Level3Stage s)
    {
        var t = s.Tools;
        var kneadTool = L3.Tool("Knead", t, L3.KneadPicture, -250f, -330f, 160, 160, once: false);
        kneadTool.gameObject.AddComponent<HandleTarget>();
        L3.Tool("Knife", t, "level3/knife", 250f, -330f, 120, 220);
        L3.Tool("Pressure", t, "level3/rolling_pin_press", 250f, -330f, 220, 120);
        L3.Tool("Knife2", t, "level3/knife_small", 250f, -330f, 110, 200, once: false);
        var colours = new[] { "pink", "purple", "blue", "yellow" };
        // Tool names count from 1 but pan pieces from 0: "Dough1" has the colour of piece "0".
        // Odd-numbered tools sit on the left, even-numbered ones on the right.
        for (int i = 0; i < 4; i++) L3.Tool("Dough" + (i + 1), t, "level3/dough_" + colours[i], i % 2 == 0 ? -250f : 250f, -330f, 140, 120);

        var gems = SceneKit.Rect("Gems", t, new Vector2(250f, -330f), new Vector2(220f, 160f));
        L3.Img("box", gems, "level3/gem_box_purple", 0f, 0f, 220, 160);
        var gem = L3.Tool("Gem", gems, "level3/gem_white", 0f, 20f, 90, 90);
        // The callback indexes GemColours, so the number of colours L3.Colours runs through must
        // not exceed its three entries.
        L3.Colours("0", gem.transform, (p, i) => L3.Img(i.ToString(), p, "level3/gem_" + GemColours[i], 0f, 0f, 90, 90).transform);
        gem.onToolStart.AddSceneListener(s.View, nameof(GameViewController.OnPickGem), gem);
        gem.onToolEnd.AddSceneListener(s.View, nameof(GameViewController.OnDropGem), gem);
        // Hiding the holder hides the box and the gem together, so showing the gem step means
        // switching on "Gems", not just "Gem".
        gems.gameObject.SetActive(false);

        var glitterBrush = L3.Tool("Brush", t, "level3/brush_glitter", 250f, -330f, 110, 230, once: false);
        L3.Img("0", glitterBrush.transform, "level3/glitter_gold", 0f, 80f, 80, 80).color = new Color(1f, 1f, 1f, 0f);
        var part = SceneKit.Rect("Part", glitterBrush.transform, new Vector2(0f, 100f), new Vector2(10f, 10f));
        // With playOnAwake set, the sparkles start when "Part" is switched on, so a step needs
        // only to toggle that holder.
        ParticleFx.Sparkles("sparkle", part, Vector3.zero, L3.Gold, loop: true).playOnAwake = true;
        part.gameObject.SetActive(false);
    }
}
