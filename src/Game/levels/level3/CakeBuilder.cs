using Engine;
using Game.Content;

namespace Level3;

/// <summary>
/// The cake step's objects: "Cake" with its plate, five biscuit layers, the white cream's place, the blue and pink
/// creams and the finished picture; the cake tool, the biscuit box with its biscuits, and the three creams.
/// </summary>
internal static class CakeBuilder
{
    /// <summary>Pieces per biscuit layer, left to right.</summary>
    public const int PiecesPerLayer = 3;
    public const int Layers = 5;

    public static void Build(Level3Stage s)
    {
        var cake = L3.Node("Cake", s.Make, 0f, 0.4f);
        SceneKit.Box(cake, new Vector2(3.6f, 3.4f));
        var plate = L3.Sprite("cake", cake, "level3/cake_plate_white", 0f, -1.3f, 420, 150, 1, active: false);
        L3.Tint(L3.Sprite("finish", plate, "level3/cake_finished_pink", 0f, 1.35f, 360, 330, 12), Color.clear);
        for (int i = 0; i < Layers; i++)
        {
            var layer = L3.Node(i.ToString(), cake);
            for (int k = 0; k < PiecesPerLayer; k++)
                L3.Tint(L3.Sprite("piece" + k, layer, "level3/biscuit", -0.8f + 0.8f * k, -0.95f + 0.36f * i, 150, 70, 2 + i), Color.clear);
        }
        var cream = L3.Prop("cream", cake, "level3/cream_white", 0f, -0.55f, 380, 170, 8);
        L3.Tint(cream, new Color(1f, 1f, 1f, 0f));
        L3.Tint(L3.Sprite("blue0", cake, "level3/cream_blue", 0f, 0.35f, 380, 110, 9), new Color(1f, 1f, 1f, 0f));
        L3.Tint(L3.Sprite("blue1", cake, "level3/cream_blue", 0f, 0.75f, 330, 100, 10), new Color(1f, 1f, 1f, 0f));
        L3.Tint(L3.Sprite("pink0", cake, "level3/cream_pink", 0f, 1.0f, 330, 100, 11), new Color(1f, 1f, 1f, 0f));
        L3.Tint(L3.Sprite("pink1", cake, "level3/cream_pink", 0f, 1.35f, 280, 110, 13), new Color(1f, 1f, 1f, 0f));

        var t = s.Tools;
        L3.Tool("CakeTool", t, "level3/cake_plate_white", -230f, -340f, 260, 95);
        BiscuitBox(s);
        WhiteCream(s, cake, cream);
        L3.Tool("BlueCream", t, "level3/cream_bag_blue", -260f, -330f, 140, 190, once: false);
        L3.Tool("PinkCream", t, "level3/cream_bag_pink", 260f, -330f, 140, 190, once: false);
    }

    /// <summary>Size of the white cream's paint canvas, in pixels.</summary>
    public const int CreamWidth = 380, CreamHeight = 170;

    /// <summary>
    /// The white cream: a cream bag that is both a target tool (its hover plays the stir sound) and a pen painting the
    /// cream's picture onto a canvas over "cream"; nine tenths painted completes it.
    /// </summary>
    private static void WhiteCream(Level3Stage s, Transform cake, Transform cream)
    {
        var tool = L3.Tool("WhiteCream", s.Tools, "level3/cream_bag_white", -260f, -330f, 140, 190, once: false);
        var picture = SceneKit.Texture("level3/cream_white", CreamWidth, CreamHeight);
        var penTex = PaintTools.RoundPen(72);
        var canvas = SceneKit.PaintCanvas("CreamCanvas", cake, cream.localPosition, RenderTexturePainter.PaintType.Scribble, picture, CreamWidth, CreamHeight, penTex, 8);
        var pen = tool.gameObject.AddComponent<ScribbleTool>();
        pen.tool_default_Image = tool.tool_default_Image;
        pen.m_drag = tool.drager;
        pen.scribbleMode = ScribbleTool.ScribbleMode.DragPen;
        pen.painterCanvas = canvas;
        pen.penTex = penTex;
        pen.check = picture != null ? SceneKit.PaintChecker(canvas, picture) : null;
        pen.OnCheckComplete.AddSceneListener(s.View, nameof(GameViewController.OnCompleteWhiteCream), pen);
    }

    /// <summary>
    /// The box: its back (child 0), the five biscuits that peek out (children 1 to 5), the front whose tap opens it,
    /// the lid, and the biscuit the player drags (shown once the lid is off).
    /// </summary>
    private static void BiscuitBox(Level3Stage s)
    {
        var box = SceneKit.Rect("Biscuits", s.Tools, new Vector2(250f, -330f), new Vector2(260f, 200f));
        L3.Img("back", box, "level3/biscuit_box_brown", 0f, 0f, 260, 200);
        for (int i = 1; i <= Layers; i++) L3.Img(i.ToString(), box, "level3/biscuit", -100f + 40f * i, 75f, 90, 45);
        var front = SceneKit.Image("f", box, "level3/biscuit_box_brown", new Vector2(0f, -20f), new Vector2(240f, 160f));
        var button = front.gameObject.AddComponent<Button>();
        button.targetGraphic = front;
        button.onClick.AddSceneListener(s.View, nameof(GameViewController.OnClickBiscuit), button);
        button.enabled = false;
        front.raycastTarget = false;
        L3.Img("lid", box, "level3/box_lid_brown", 0f, 95f, 270, 60);
        var biscuit = L3.Tool("Biscuit", box, "level3/biscuit", 0f, 40f, 170, 80);
        biscuit.onToolStart.AddSceneListener(s.View, nameof(GameViewController.OnPickBiscuit));
        biscuit.onToolEnd.AddSceneListener(s.View, nameof(GameViewController.OnDropBiscuit));
        box.gameObject.SetActive(false);
    }
}
