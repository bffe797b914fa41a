/*
 * Builds the decoration step: three versions of the salad plate, a sauce picture, a paint canvas
 * with its pen, and two pages of choices. Plates, sauce, canvas and pen all start hidden, and the
 * plates and the pen are handed to the view controller. The canvas, the pen and its checker are
 * made from the same picture and pen texture, so they are created in that order. Size hints for
 * pictures chosen later follow, and the bar pages come last.
 */
using Engine;
using Game.Content;
using static Level4.Level4Scene;

namespace Level4;

/// <summary>
/// The decoration: the salad on its plates (plain, one-layer, two-layer), the sauce picture and the canvas its pen
/// paints on, and the bottom bar's pages "plate" and "sauce".
/// </summary>
internal static class DecorationScene
{
    /// <summary>
    /// Both counts include icon 0, the "none" cross, so real plates run from 1 to 9 and sauces from
    /// 1 to 4.
    /// </summary>
    public const int PlateIcons = 10, SauceIcons = 5;
    public const int SauceWidth = 340, SauceHeight = 200;
    public static readonly Vector3 PlateAt = new(0f, -0.3f, 0f);

    public static void Build(LevelFrame<LevelPageManager, GameUIController, GameViewController> f)
    {
        var dec = f.Dec;
        dec.gameObject.SetActive(true);
        var v = f.View;
        var plain = Prop("Plate0", dec, "level4/plate_white", PlateAt, 520, 360, 0, false);
        Prop("Salad", plain.transform, "level4/salad_full", new Vector3(0f, 0.2f, -0.1f), 360, 260, 5);
        var one = Prop("Plate1", dec, "Dec4/plate/1/plate_1", PlateAt, 520, 360, 0, false);
        Prop("Salad", one.transform, "level4/salad_full", new Vector3(0f, 0.2f, -0.1f), 360, 260, 5);
        // The salad (order 5) sits between the back plate (0) and the front strip (8), so the
        // strip hides its lower edge. The sauce at order 9 lies over them all.
        var two = SceneKit.Node("Plate2", dec, PlateAt);
        Prop("Back", two, "Dec4/plate/1/plate_7_1", Vector3.zero, 520, 360, 0);
        Prop("Salad", two, "level4/salad_full", new Vector3(0f, 0.2f, -0.1f), 360, 260, 5);
        Prop("Front", two, "Dec4/plate/1/plate_7_2", new Vector3(0f, -0.6f, -0.2f), 520, 140, 8);
        two.gameObject.SetActive(false);
        Prop("Sauce", dec, "Dec4/sauce/1/decoration_1", new Vector3(0f, -0.1f, -0.5f), SauceWidth, SauceHeight, 9, false);
        // The list index matches the number in the plate's name: 0 plain, 1 one-layer, 2
        // two-layer.
        v.platelist = new List<Transform> { plain.transform, one.transform, two };

        // The sauce pen and the canvas it paints the sauce on, over the plate.
        var picture = SceneKit.Texture("Dec4/sauce/1/decoration_1", SauceWidth, SauceHeight);
        var penTex = PaintTools.RoundPen(60);
        // The canvas has the sauce picture's size and position and lies just 0.1 nearer, so
        // painted strokes fall where the finished sauce picture will show.
        var canvas = SceneKit.PaintCanvas("SauceCanvas", dec, new Vector3(0f, -0.1f, -0.6f), RenderTexturePainter.PaintType.Scribble, picture, SauceWidth, SauceHeight, penTex, 10);
        var pen = SceneKit.UiTool<ScribbleTool>("SaucePen", f.Tools, "Dec4/sauce/1/bottle_1", new Vector2(250f, 150f), new Vector2(150f, 150f));
        pen.scribbleMode = ScribbleTool.ScribbleMode.DragPen;
        pen.painterCanvas = canvas;
        pen.penTex = penTex;
        // Without a picture there is nothing to compare the strokes with, so check stays null and
        // its users must allow for that.
        pen.check = picture != null ? SceneKit.PaintChecker(canvas, picture) : null;
        canvas.gameObject.SetActive(false);
        pen.gameObject.SetActive(false);
        v.paintTool = pen;
        v.checkTools = new List<ScribbleTool> { pen };

        // The pictures a choice loads later, drawn at the size they take on the plate.
        for (int n = 1; n < PlateIcons; n++)
        {
            string name = "plate_" + n;
            // Every plate number gets hints for the single picture and for both layers, whichever
            // it uses. The sizes repeat those of the plate objects above: 520 by 360 for a full or
            // back picture, 520 by 140 for a front strip.
            PlaceholderArt.Hint("Dec4/plate/1/" + name, 520, 360);
            PlaceholderArt.Hint("Dec4/plate/1/" + name + "_1", 520, 360);
            PlaceholderArt.Hint("Dec4/plate/1/" + name + "_2", 520, 140);
            PlaceholderArt.Hint("Dec4/plate/2/icon_" + name, 260, 180);
        }
        for (int k = 1; k < SauceIcons; k++)
        {
            PlaceholderArt.Hint("Dec4/sauce/1/decoration_" + k, SauceWidth, SauceHeight);
            PlaceholderArt.Hint("Dec4/sauce/1/bottle_" + k, 150, 150);
        }
        // Icon 0 clears the choice and shows a cross; the other numbers go to PlateIcon.
        LevelSceneKit.DecorationPage(f, "plate", "plate_", PlateIcons, n => n == 0 ? "UI/icon_none_cross" : PlateIcon(n));
        LevelSceneKit.DecorationPage(f, "sauce", "sauce_", SauceIcons, n => n == 0 ? "UI/icon_none_cross" : "Dec4/sauce/1/bottle_" + n);
    }

    /// <summary>
    /// A two-layer plate is split over two pictures, so neither can serve as its icon and it takes
    /// a separate one. Both ends of the range count as two-layer.
    /// </summary>
    private static string PlateIcon(int n)
        => n >= GameViewController.TwoLayerFirst && n <= GameViewController.TwoLayerLast ? "Dec4/plate/2/icon_plate_" + n : "Dec4/plate/1/plate_" + n;
}
