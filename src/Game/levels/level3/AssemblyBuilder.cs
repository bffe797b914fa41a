using Engine;
using Game.Content;

namespace Level3;

/// <summary>
/// The assembly's objects: the tray "Result" (its one target "col", the four places, the pearls and the three gem
/// groups) and, under "Tools", the table with the four cosmetics, the pearl jar and the three gem jars.
/// </summary>
internal static class AssemblyBuilder
{
    /// <summary>The four cosmetics: name, picture, place on the tray (world units) and where they stand on the table (canvas pixels).</summary>
    private static readonly (string name, string picture, Vector2 place, Vector2 onTable)[] Items =
    {
        ("LipstickDec", "level3/dec/lipstick_red", new(-1.6f, 0.2f), new(-270f, 0f)),
        ("EyeshadowDec", "level3/dec/eyeshadow_white", new(-0.4f, 0.4f), new(-90f, 0f)),
        ("BrushDec", "level3/dec/brush_white", new(0.8f, 0.2f), new(90f, 0f)),
        ("EyelashDec", "level3/eyelash_curler_pink", new(1.8f, 0.3f), new(270f, 0f)),
    };

    private static readonly string[] GemGroups = { "green", "yellow", "blue" };

    public static void Build(Level3Stage s)
    {
        // The tray stands at the world origin: the slides onto it add the places' world positions to its target.
        var tray = L3.Sprite("Result", s.Make, "level3/tray_pink", 0f, 0f, 620, 420, 1, active: false);
        SceneKit.Box(L3.Node("col", tray), new Vector2(6f, 4f));
        foreach (var item in Items)
            L3.Tint(L3.Sprite(item.name, tray, item.picture, item.place.x, item.place.y, 150, 220, 3), Color.clear);
        var pearls = L3.Node("pearl", tray, 0f, -1.2f);
        for (int i = 0; i < 6; i++) L3.Tint(L3.Sprite(i.ToString(), pearls, "level3/pearl_white", -1.25f + 0.5f * i, 0f, 50, 50, 4), Color.clear);
        var gems = L3.Node("Gem", tray);
        for (int g = 0; g < GemGroups.Length; g++)
        {
            var group = L3.Node(GemGroups[g], gems, -1.5f + 1.5f * g, 1.4f);
            for (int i = 0; i < 3; i++) L3.Tint(L3.Sprite(i.ToString(), group, "level3/gem_" + GemGroups[g], -0.3f + 0.3f * i, 0f, 50, 50, 4), Color.clear);
        }

        var t = s.Tools;
        var table = SceneKit.Image("Table", t, "level3/board_table", new Vector2(0f, -360f), new Vector2(740f, 260f));
        table.raycastTarget = false;
        foreach (var item in Items)
        {
            var tool = L3.Tool(item.name, table.transform, item.picture, item.onTable.x, item.onTable.y + 20f, 120, 180);
            tool.gameObject.SetActive(true);
            var place = tray.Find(item.name)!;
            tool.onToolStart.AddSceneListener(s.View, nameof(GameViewController.OnPickDecHover), place);
            tool.onToolEnd.AddSceneListener(s.View, nameof(GameViewController.OnDropDecHover), place);
        }
        table.gameObject.SetActive(false);

        Jar(s, "Pearl", "level3/pearl_jar_white", -250f, pearls);
        for (int g = 0; g < GemGroups.Length; g++)
            Jar(s, char.ToUpperInvariant(GemGroups[g][0]) + GemGroups[g][1..] + "Gem", "level3/gem_jar_" + GemGroups[g], g % 2 == 0 ? 250f : -250f, gems.Find(GemGroups[g])!);
    }

    /// <summary>A jar that pours onto a group of the tray: its content "0", its stream "Part", and the group's shadow while carried.</summary>
    private static void Jar(Level3Stage s, string name, string picture, float x, Transform group)
    {
        var tool = L3.Tool(name, s.Tools, picture, x, -330f, 150, 190);
        L3.Img("0", tool.transform, "level3/gem_" + (name == "Pearl" ? "white" : name[..^3].ToLowerInvariant()), 0f, -10f, 80, 80);
        var part = SceneKit.Rect("Part", tool.transform, new Vector2(60f, 80f), new Vector2(10f, 10f));
        ParticleFx.Sparkles("stream", part, Vector3.zero, Color.white, loop: true).playOnAwake = true;
        part.gameObject.SetActive(false);
        tool.onToolStart.AddSceneListener(s.View, nameof(GameViewController.OnPickResultBowl), group);
        tool.onToolEnd.AddSceneListener(s.View, nameof(GameViewController.OnDropResultBowl), group);
    }
}
