using Engine;
using Game.Content;

namespace Level2;

/// <summary>
/// The decoration step's objects: the decoration box with the lipstick and blush, the seven decoration items, the
/// eight icon pages of the HUD's bottom bar and the decoration sheets they read.
/// </summary>
internal static class Level2DecorationStep
{
    /// <summary>A decoration group: its page name, the item's word and the number of picture icons.</summary>
    public sealed record Group(string Page, string Word, int Pictures);

    public static readonly Group[] Groups =
    {
        new("brush", "brush", 5), new("box", "box_gift", 11), new("cheek", "blush", 5), new("enamel", "nail_polish", 5),
        new("mat", "mat", 5), new("mirror", "mirror", 5), new("Rouge", "lipstick", 5), new("shadow", "eye_shadow", 5),
    };

    /// <summary>Pictures of the first box sheet; box icons past it read the second.</summary>
    public const int FirstBoxSheet = 9;

    /// <summary>The picture of a group's icon n (from 1), which is also the sheet sprite that icon puts on the item.</summary>
    public static string PicturePath(Group g, int n) => "Dec2/" + g.Page + "/1/" + g.Word + "_" + n;

    /// <summary>Registers the placeholder decoration sheets the view loads by path, each several named sprites.</summary>
    public static void RegisterSheets()
    {
        foreach (var g in Groups)
        {
            if (g.Page == "box")
            {
                Sheet("Dec2/box/1/Atlas1", g, 1, FirstBoxSheet);
                Sheet("Dec2/box/1/Atlas2", g, FirstBoxSheet + 1, g.Pictures);
            }
            else Sheet("Dec2/" + g.Page + "/1/Atlas", g, 1, g.Pictures);
        }
    }

    private static void Sheet(string path, Group g, int first, int last)
        => SceneKit.Sheet(path, Enumerable.Range(first, last - first + 1).Select(n => PicturePath(g, n)).ToArray(), 160, 160);

    public static void Build(Level2Stage s)
    {
        var v = s.View;
        var dec = s.Dec;
        Level2Kit.Trigger(dec, 7.68f, 8f).enabled = false;

        var decBox = Level2Kit.Node("Decbox", dec, 0f, -0.6f, active: false);
        // The box picture shares its sprite with its icon; the box stands large behind the products.
        Level2Kit.Sprite("Box", decBox, PicturePath(Groups[1], 1), 0f, 0f, 160, 160, 2).localScale = new Vector3(2.6f, 2.6f, 1f);
        var stick = Level2Kit.Sprite("Lipstick", decBox, "level2/lipstick_case", -1.4f, 0f, 120, 300, 3, active: false);
        Level2Kit.Frames("3", stick, Level2Kit.Variants("lipstick_glitter", Level2LipstickStep.Variants), 0f, 0.6f, 100, 160, 4);
        var blush = Level2Kit.Sprite("Cheek", decBox, "level2/blush_compact", 0.9f, 0f, 240, 240, 3, active: false);
        Level2Kit.Frames("2", blush, Level2Kit.Variants("blush_pressed", Level2BlushStep.Colours), 0f, 0f, 180, 180, 4);

        Level2Kit.Sprite("Mat", dec, PicturePath(Groups[4], 1), 0f, -0.6f, 740, 520, 0, active: false);
        Level2Kit.Sprite("Brush", dec, PicturePath(Groups[0], 1), -2.6f, 1.9f, 160, 160, 5, active: false);
        Level2Kit.Sprite("Cheek2", dec, PicturePath(Groups[2], 1), 2.6f, 1.9f, 160, 160, 5, active: false);
        Level2Kit.Sprite("Enamel", dec, PicturePath(Groups[3], 1), -2.6f, -3f, 160, 160, 5, active: false);
        Level2Kit.Sprite("Mirror", dec, PicturePath(Groups[5], 1), 0f, 2.4f, 200, 200, 5, active: false);
        Level2Kit.Sprite("Lipstick2", dec, PicturePath(Groups[6], 1), 2.6f, -3f, 160, 160, 5, active: false);
        Level2Kit.Sprite("Shadow", dec, PicturePath(Groups[7], 1), 0f, -3.1f, 160, 160, 5, active: false);

        // The decoration's drawing canvas: no step of the level brings a pen to it, so it stays hidden.
        var canvas = SceneKit.PaintCanvas("PaintCanvas", dec, new Vector3(0f, -0.6f, -0.2f), RenderTexturePainter.PaintType.Scribble, null, 300, 300, PaintTools.RoundPen(40), 8);
        canvas.gameObject.SetActive(false);
        v.paintCanvas = canvas.transform;

        foreach (var g in Groups)
            LevelSceneKit.DecorationPage(s.Frame, g.Page, "icon_" + g.Page + "_", g.Pictures + 1, n => n == 0 ? "UI/icon_no" : PicturePath(g, n));
        LevelSceneKit.EatScene(s.Frame);
    }
}
