using Engine;
using Game.Content;

namespace Level3;

/// <summary>
/// The eye shadow step's objects under "Eyeshadow": the pushers and roller places, six colour strips, the dough with
/// its stages, the board and the eye shadow with its pressing stages; the circle hint; the pin, rollers, cutter, ball
/// and kneading tool.
/// </summary>
internal static class EyeShadowBuilder
{
    private static readonly string[] StripColours = { "red", "orange", "yellow", "green", "blue", "purple" };

    /// <summary>Pressing stages of the eye shadow after the empty compact.</summary>
    public const int PressStages = 3;

    public static void Build(Level3Stage s)
    {
        var root = L3.Node("Eyeshadow", s.Make, active: false);
        var tools = L3.Node("tools", root);
        Pusher(s, tools, "left", -2.6f);
        Pusher(s, tools, "right", 2.6f);
        var rollers = L3.Node("Roll", tools, 0f, 0f, active: false);
        for (int i = 0; i < 2; i++)
        {
            var place = L3.Prop(i.ToString(), rollers, "level3/roller_wood", i == 0 ? -1.2f : 1.2f, -0.2f, 90, 260, 6);
            place.GetComponent<SpriteRenderer>()!.enabled = false;
            L3.Tint(L3.Sprite("0", place, "level3/roller_wood", 0f, 0f, 90, 260, 5), new Color(0f, 0f, 0f, 0.3f));
        }

        var strips = L3.Node("0", root);
        for (int i = 0; i < 6; i++)
            L3.Sprite(i.ToString(), strips, "level3/dough_" + StripColours[i], i < 3 ? -1.6f + 0.4f * i : 0.8f + 0.4f * (i - 3), -0.2f, 60, 240, 3);

        var dough = L3.Prop("Dough", root, "level3/dough_rainbow_stripes", 0f, -0.2f, 240, 240, 2, active: false);
        dough.GetComponent<SpriteRenderer>()!.enabled = false;
        L3.Sprite("0", dough, "level3/dough_rainbow", 0f, 0f, 240, 240, 3);
        L3.Tint(L3.Sprite("1", dough, "level3/dough_pink", 0f, 0f, 240, 240, 4), new Color(1f, 1f, 1f, 0f));
        L3.Sprite("2", dough, "level3/dough_pink", 0f, 0f, 280, 200, 4, active: false);
        var shape = L3.Prop("3", dough, "level3/heart_pink", 0f, 0f, 200, 180, 5, active: false);
        L3.Touch(shape, s.View, nameof(GameViewController.OnClickColor));
        L3.Sprite("4", dough, "level3/dough_pink_scraps", 0f, 0f, 280, 200, 4, active: false);
        dough.gameObject.AddComponent<SwitchChild>().curIndex = 1;

        L3.Sprite("board", root, "level3/board", 0f, -0.6f, 520, 300, 1, active: false);
        // The eye shadow stands at the world origin: the ball's slide adds its grandchild's world position to it.
        var compact = L3.Prop("eyeshadow", root, "level3/compact_white", 0f, 0f, 300, 300, 2, active: false);
        compact.GetComponent<SpriteRenderer>()!.enabled = false;
        var empty = L3.Sprite("0", compact, "level3/compact_white", 0f, 0f, 300, 300, 3);
        L3.Sprite("0", empty, "level3/ball_pink", 0f, 0f, 90, 90, 4, active: false);
        // Each stage is opaque in itself; the switch fades it in.
        for (int k = 1; k <= PressStages; k++)
            L3.Sprite(k.ToString(), compact, "level3/eyeshadow_pink", 0f, 0f, 260 + 10 * k, 260 + 10 * k, 3, active: false);
        compact.gameObject.AddComponent<SwitchChild>().curIndex = 0;

        L3.Sprite("circleTip", s.Make, "UI/tip_circle", 0f, 0f, 360, 360, 8, active: false);

        var t = s.Tools;
        L3.Tool("Roll", t, "level3/rolling_pin", 250f, -330f, 240, 90, once: false);
        L3.Tool("Roll2", t, "level3/roller_wood", 250f, -330f, 80, 230);
        var cutter = L3.Tool("CutTool", t, "level3/heart_cutter", 250f, -330f, 190, 170);
        var button = cutter.gameObject.AddComponent<Button>();
        button.targetGraphic = cutter.GetComponent<Image>();
        button.onClick.AddSceneListener(s.View, nameof(GameViewController.OnClickCutTool), button);
        button.enabled = false;
        L3.Tool("Ball", t, "level3/ball_pink", -250f, -330f, 110, 110);
        L3.Tool("Knead2", t, L3.KneadPicture, 250f, -330f, 160, 160, once: false);
    }

    /// <summary>A pusher: a world sprite the finger drags; its first drag move pushes its side's strips.</summary>
    private static void Pusher(Level3Stage s, Transform tools, string name, float x)
    {
        var drag = SceneKit.DragSprite(name, tools, "level3/pusher_" + (x < 0 ? "right" : "left") + "_arrow", new Vector3(x, -0.2f, 0f), 140, 200, 6);
        var push = drag.gameObject.AddComponent<SpriteDragTool>();
        push.onDragMove.AddSceneListener(s.View, nameof(GameViewController.OnPushColor), drag);
        drag.gameObject.SetActive(false);
    }
}
