using Engine;
using Game.Content;

namespace Level3;

/// <summary>
/// The eyelash tool step's objects under "Eyelash": the first part "0" (the dough, its cut line and halves) and the
/// second part "Brush" (the ball's place, the base with its head, the finished tool); the cutter, kneading hands,
/// ball, stick, scissors and dough piece.
/// </summary>
internal static class EyelashBuilder
{
    public static void Build(Level3Stage s)
    {
        var root = L3.Node("Eyelash", s.Make, active: false);
        var first = L3.Node("0", root);
        SceneKit.Box(first, new Vector2(3.2f, 2.6f));
        var col = L3.Node("Col", first);
        SceneKit.Box(col, new Vector2(2.6f, 0.5f));
        L3.Sprite("0", col, "level3/cut_line_white", 0f, 0f, 260, 14, 6, active: false);
        L3.Sprite("line", first, "level3/cut_line_white", 0f, 0f, 280, 10, 6, active: false);
        Half(first, "0", 0.25f);
        Half(first, "1", -0.25f);

        var part = L3.Node("Brush", root, active: false);
        var ballPlace = L3.Prop("0", part, "level3/eyelash_handle_white", -1.5f, 1.4f, 110, 260, 3);
        L3.Sprite("0", ballPlace, "level3/ball_pink", 0f, 0.9f, 90, 90, 4, active: false);

        var stickBase = L3.Node("1", part, 0.9f, -0.3f, active: false);
        L3.Prop("bottom", stickBase, "level3/dough_white", 0f, -1.1f, 240, 110, 3);
        SceneKit.Box(L3.Node("col", stickBase, 0f, 0.5f), new Vector2(2.2f, 1.4f));
        var head = L3.Node("1", stickBase, 0f, 0.5f, active: false);
        L3.Sprite("0", head, "level3/dough_purple", 0f, 0f, 200, 120, 4);
        var kneaded = L3.Tint(L3.Sprite("1", head, "level3/dough_purple", 0f, 0f, 210, 110, 5), new Color(1f, 1f, 1f, 0f));
        L3.Tint(L3.Sprite("0", kneaded, "level3/eyelash_black", 0f, 0.3f, 200, 60, 6), new Color(1f, 1f, 1f, 0f));
        var cut = L3.Tint(L3.Prop("2", head, "level3/eyelash_black", 0f, 0f, 220, 120, 6), new Color(1f, 1f, 1f, 0f));
        L3.Touch(cut, s.View, nameof(GameViewController.OnClickBrush));
        var blue = L3.Node("blue2", head, 0f, -0.2f);
        L3.Sprite("0", blue, "level3/dough_blue", 0f, 0f, 120, 60, 7, active: false);

        L3.Sprite("2", part, "level3/eyelash_curler_pink", 0f, 0.3f, 260, 380, 8, active: false);

        var t = s.Tools;
        L3.Tool("CutTool2", t, "level3/knife", -250f, -330f, 120, 220);
        L3.Tool("Knead4", t, L3.KneadPicture, 250f, -330f, 160, 160, once: false);
        L3.Tool("Ball2", t, "level3/ball_pink", -250f, -330f, 110, 110);
        L3.Tool("Stick", t, "level3/eyelash_handle_white", 250f, -330f, 90, 230);
        L3.Tool("Knead5", t, L3.KneadPicture, 250f, -330f, 160, 160, once: false);
        L3.Tool("Scissor", t, "level3/scissors", 250f, -330f, 170, 170, once: false);
        L3.Tool("EyelashDough", t, "level3/dough_blue", -250f, -330f, 140, 90);
    }

    /// <summary>A half of the first part's dough: its raw look, with the kneaded look (child 0) fading in over it.</summary>
    private static void Half(Transform first, string name, float y)
    {
        var half = L3.Sprite(name, first, "level3/dough_purple", 0f, y, 260, 100, 3);
        L3.Tint(L3.Sprite("0", half, "level3/dough_pink", 0f, 0f, 260, 100, 4), new Color(1f, 1f, 1f, 0f));
    }
}
