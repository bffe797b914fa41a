using Engine;
using Game.Content;

namespace Level3;

/// <summary>
/// The brush step's objects under "ColorBrush": the strip with its three pieces and cut marks, the dough with its
/// stages, the glitter and the outline "finish"; the ruler, kneading hand, knife and glitter brush.
/// </summary>
internal static class BrushBuilder
{
    public static void Build(Level3Stage s)
    {
        var root = L3.Node("ColorBrush", s.Make, active: false);
        var finish = L3.Prop("finish", root, "level3/brush_outline_white", 0f, -1.4f, 200, 420, 2, active: false);
        L3.Tint(finish, new Color(1f, 1f, 1f, 0.6f));
        L3.Sprite("Dough", finish, "level3/brush_head_pink", 0f, 1.3f, 160, 160, 4).GetComponent<SpriteRenderer>()!.enabled = false;
        L3.Sprite("up", finish, "level3/brush_handle_pink", 0f, -0.6f, 90, 260, 3).GetComponent<SpriteRenderer>()!.enabled = false;
        var target = finish.GetComponent<Collider2D>()!;

        var strip = L3.Node("0", root, -1.2f, 0.6f, active: false);
        Piece(strip, "up", 0.9f, target, s);
        Piece(strip, "mid", 0f, null, s);
        Piece(strip, "down", -0.9f, null, s);

        var dough = L3.Prop("Dough", root, "level3/dough_pink", 1.4f, 0.4f, 200, 180, 3, active: false);
        dough.GetComponent<SpriteRenderer>()!.enabled = false;
        L3.Sprite("0", dough, "level3/dough_pink", 0f, 0f, 200, 180, 3);
        L3.Tint(L3.Sprite("1", dough, "level3/dough_pink", 0f, 0f, 210, 170, 4), new Color(1f, 1f, 1f, 0f));
        L3.Tint(L3.Sprite("2", dough, "level3/brush_head_pink", 0f, 0f, 180, 180, 5), new Color(1f, 1f, 1f, 0f));
        L3.Tint(L3.Sprite("3", dough, "level3/brush_head_glitter_pink", 0f, 0f, 180, 180, 6), new Color(1f, 1f, 1f, 0f));
        Draggable(dough, target, s);

        L3.Prop("Glitter", root, "level3/glitter_jar_gold", -2.2f, 2.0f, 180, 180, 3, active: false);

        var t = s.Tools;
        L3.Tool("Ruler", t, "level3/ruler", -250f, -330f, 260, 70);
        L3.Tool("Knead3", t, L3.KneadPicture, 250f, -330f, 160, 160, once: false).gameObject.AddComponent<HandleTarget>();
        L3.Tool("Knife3", t, "level3/knife", 250f, -330f, 120, 220, once: false);
        var glitterBrush = L3.Tool("Brush2", t, "level3/brush_glitter", 250f, -330f, 110, 230, once: false);
        L3.Img("0", glitterBrush.transform, "level3/glitter_gold", 0f, 80f, 80, 80).color = new Color(1f, 1f, 1f, 0f);
        var part = SceneKit.Rect("Part", glitterBrush.transform, new Vector2(0f, 100f), new Vector2(10f, 10f));
        ParticleFx.Sparkles("sparkle", part, Vector3.zero, L3.Gold, loop: true).playOnAwake = true;
        part.gameObject.SetActive(false);
    }

    /// <summary>A piece of the strip with its cut mark "line" (child 0, off); the upper one can later be dragged into the outline.</summary>
    private static Transform Piece(Transform strip, string name, float y, Collider2D? into, Level3Stage s)
    {
        var piece = L3.Prop(name, strip, "level3/brush_handle_pink", 0f, y, 90, 85, 3);
        L3.Sprite("line", piece, "level3/cut_line_white", 0f, name == "up" ? -0.45f : 0.45f, 110, 14, 4, active: false);
        if (into != null) Draggable(piece, into, s);
        return piece;
    }

    /// <summary>A piece the player drags into the outline: off until the step makes it draggable; a drop on the outline assembles it.</summary>
    private static void Draggable(Transform piece, Collider2D into, Level3Stage s)
    {
        var drag = piece.gameObject.AddComponent<SpriteDrag>();
        drag.sendHoverEvent = true;
        drag.enabled = false;
        var listener = piece.gameObject.AddComponent<SpriteDragHoverListener>();
        listener.specifiedTargets.Add(into);
        listener.callBack.OnDropInEvent.AddSceneListener(s.View, nameof(GameViewController.ColorBrushAssemble), drag);
        listener.enabled = false;
    }
}
