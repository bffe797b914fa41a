using Engine;
using Game.Content;

namespace Level3;

/// <summary>
/// The lipstick star's objects under "Lipstick": the gel jar, the cup, three small cups, the three-piece mould, the snow
/// box and the sugar bowl; the spoons, kettle, water bottle, colour bottle, colour jug and sugar shaker.
/// </summary>
internal static class LipstickStarBuilder
{
    /// <summary>Sugar pieces in the shaker and in the bowl (three taps of four).</summary>
    public const int SugarPieces = 12;

    /// <summary>Builds the star's objects and returns the lipstick's root.</summary>
    public static Transform Build(Level3Stage s)
    {
        var lip = L3.Node("Lipstick", s.Make);
        GelAndCup(s, lip);
        SmallCups(s, lip);
        Mould(s, lip);
        Bowl(lip);
        Tools(s);
        s.View.icePrograss = LevelSceneKit.ProgressBar(s.Hud, "IceProgress");
        return lip;
    }

    private static void GelAndCup(Level3Stage s, Transform lip)
    {
        var jar = L3.Prop("diamondGel", lip, "level3/diamond_gel_jar_purple", -1.7f, -0.5f, 220, 240, 2, active: false);
        var marks = L3.Node("1", jar);
        for (int k = 0; k < 3; k++) L3.Sprite(k.ToString(), marks, "level3/gel_scoop_purple", -0.5f + 0.5f * k, 0.7f, 60, 60, 3, active: false);
        var cup = L3.Prop("cup", lip, "level3/cup_glass", 1.2f, -0.5f, 240, 280, 2, active: false);
        L3.Sprite("0", cup, "level3/gel_purple", 0f, -0.6f, 150, 90, 4, active: false);
        L3.Scaled(L3.Sprite("1", cup, "level3/water", 0f, -0.35f, 170, 150, 5), 0f);
        L3.Tint(L3.Sprite("2", cup, "level3/jelly_pink", 0f, -0.35f, 180, 160, 6), new Color(1f, 1f, 1f, 0f));
    }

    /// <summary>Three small cups, each filled with water and a colour, then shaken by a tap.</summary>
    private static void SmallCups(Level3Stage s, Transform lip)
    {
        var cups = L3.Node("ColorCup", lip, 0f, -0.8f, active: false);
        SceneKit.Box(cups, new Vector2(5.2f, 2f));
        for (int i = 0; i < 3; i++)
        {
            var colour = L3.ColourNames[i];
            var cup = L3.Prop(i.ToString(), cups, "level3/small_cup", -1.7f + 1.7f * i, 0f, 160, 190, 2);
            L3.Scaled(L3.Sprite("0", cup, "level3/water", 0f, -0.2f, 110, 90, 3), 0f);
            L3.Scaled(L3.Sprite("1", cup, "level3/dye_" + colour, 0f, -0.1f, 90, 80, 4), 0f);
            L3.Tint(L3.Sprite("2", cup, "level3/jelly_" + colour, 0f, -0.2f, 120, 110, 5), new Color(1f, 1f, 1f, 0f));
            ParticleFx.Twinkle("p", cup, Vector3.zero, L3.Gold).playOnAwake = false;
            L3.Touch(cup, s.View, nameof(GameViewController.OnClickBottle));
        }
    }

    /// <summary>The star mould: three pieces whose parts grow as the colour pours in and frost over in the snow box.</summary>
    private static void Mould(Level3Stage s, Transform lip)
    {
        var mould = L3.Prop("Color", lip, "level3/star_mould", 0f, -0.4f, 480, 320, 1, active: false);
        for (int i = 0; i < 3; i++)
        {
            var piece = L3.Node(i.ToString(), mould, -1.3f + 1.3f * i, i == 1 ? 0.3f : 0f);
            for (int k = 0; k < 2; k++)
            {
                var part = L3.Scaled(L3.Sprite(k.ToString(), piece, "level3/star_" + L3.ColourNames[i], -0.25f + 0.5f * k, 0f, 90, 90, 3), 0.1f);
                L3.Tint(L3.Sprite("0", part, "level3/frost_white", 0f, 0f, 90, 90, 4), new Color(1f, 1f, 1f, 0f));
            }
        }
        var snow = L3.Prop("Snow", lip, "level3/snow_ice_box", 1.7f, 2.0f, 200, 180, 6, active: false);
        ParticleFx.Sparkles("flakes", snow, Vector3.zero, Color.white, loop: false);
        L3.Touch(snow, s.View, nameof(GameViewController.OnClickSnow));
    }

    private static void Bowl(Transform lip)
    {
        var bowl = L3.Prop("Bowl", lip, "level3/bowl", 0f, -0.9f, 340, 240, 2, active: false);
        var sugar = L3.Node("0", bowl);
        for (int i = 0; i < SugarPieces; i++)
            L3.Sprite(i.ToString(), sugar, "level3/sugar_snow_white", -0.9f + 0.36f * (i % 6), 0.15f + 0.3f * (i / 6), 50, 50, 3, active: false);
    }

    private static void Tools(Level3Stage s)
    {
        var t = s.Tools;
        // The spoon ignores the target that does not fit its load, so it must keep reporting until it meets the other.
        var spoon = L3.Tool("Spoon", t, "level3/spoon", -250f, -330f, 110, 220, once: false);
        L3.Img("1", spoon.transform, "level3/gel_scoop_purple", 0f, 80f, 70, 70, active: false);

        var kettle = L3.Tool("Kettle", t, "level3/kettle", 250f, -330f, 220, 200);
        kettle.transform.localEulerAngles = new Vector3(0f, 0f, -15f);
        Pouring(kettle.transform, "level3/water", L3.Sky);

        L3.Tool("Spoon2", t, "level3/spoon_stir", 250f, -330f, 110, 220, once: false);

        var water = L3.Tool("Water", t, "level3/jug_blue", -250f, -330f, 140, 220);
        Pouring(water.transform, "level3/water", L3.Sky);
        var level = SceneKit.Image("1", water.transform, "level3/water", new Vector2(0f, -30f), new Vector2(90f, 110f));
        level.raycastTarget = false;
        level.type = Image.Type.Filled;
        level.fillMethod = Image.FillMethod.Vertical;
        level.fillAmount = 1f;

        var colorTool = L3.Tool("ColorTool", t, "level3/dye_tube", 250f, -330f, 130, 200);
        L3.Colours("0", colorTool.transform, (p, i) => L3.Img(i.ToString(), p, "level3/dye_" + L3.ColourNames[i], 0f, -20f, 80, 80).transform);
        L3.Colours("Part", colorTool.transform, (p, i) => Drops(p, i, new Vector3(0f, -1.1f, 0f)));

        var colorWater = L3.Tool("ColorWater", t, "level3/jug_pink", 250f, -330f, 180, 200);
        L3.Colours("1", colorWater.transform, (p, i) => L3.Img(i.ToString(), p, "level3/jelly_" + L3.ColourNames[i], 0f, -20f, 110, 110).transform);
        L3.Colours("Part", colorWater.transform, (p, i) => Drops(p, i, new Vector3(0.9f, -0.5f, 0f)));

        var shaker = L3.Tool("IceSuger", t, "level3/sugar_shaker", 250f, -330f, 150, 220);
        var button = shaker.gameObject.AddComponent<Button>();
        button.targetGraphic = shaker.GetComponent<Image>();
        button.enabled = false;
        ParticleFx.Sparkles("star", shaker.transform, Vector3.zero, Color.white, loop: false);
        var pieces = SceneKit.Rect("0", shaker.transform, new Vector2(0f, 90f), new Vector2(120f, 40f));
        for (int i = 0; i < SugarPieces; i++) L3.Img(i.ToString(), pieces, "level3/sugar_snow_white", -45f + 18f * (i % 6), -8f + 16f * (i / 6), 26, 26);
    }

    /// <summary>The content picture "0" that a pour empties and the stream "Part", off until it pours.</summary>
    private static void Pouring(Transform tool, string content, Color stream)
    {
        L3.Img("0", tool, content, 0f, -20f, 90, 90);
        var part = SceneKit.Rect("Part", tool, new Vector2(80f, -60f), new Vector2(10f, 10f));
        ParticleFx.Sparkles("stream", part, Vector3.zero, stream, loop: true).playOnAwake = true;
        part.gameObject.SetActive(false);
    }

    /// <summary>Colour <paramref name="i"/>'s drops: a looping stream, started and stopped by the step.</summary>
    private static Transform Drops(Transform parent, int i, Vector3 at)
    {
        var colour = L3.ColourNames[i] switch { "red" => new Color(1f, 0.3f, 0.35f), "yellow" => new Color(1f, 0.85f, 0.2f), _ => new Color(0.3f, 0.5f, 1f) };
        var ps = ParticleFx.Sparkles(i.ToString(), parent, Vector3.zero, colour, loop: true);
        ps.transform.localPosition = at * 100f;
        return ps.transform;
    }
}
