using Bone2D;
using Engine;
using Game.Content;

namespace Level3;

/// <summary>
/// The decoration's objects: under "Dec" the cake armature "animCake" (six slots, one picture per choice), the eat
/// scene's plate and the sticker parent "Ss"; the seven pages of the bottom bar; the eat scene and its "EatMask".
/// </summary>
internal static class DecorationBuilder
{
    /// <summary>Choices on each armature page (icons 1 to 4; icon 0 clears).</summary>
    public const int Choices = 4;

    /// <summary>A slot of the cake: its displays' pictures by index (null: no picture there), where it stands and how big its pictures are.</summary>
    internal sealed record SlotLook(string Slot, string Page, string Prefix, int Start, string?[] Pictures, Vector2 At, Vector2 Size, int Order);

    private static readonly string[] Tints = { "pink", "yellow", "blue", "purple" };

    /// <summary>Displays 0 to <paramref name="count"/> − 1: the choices at <paramref name="first"/> onward and the plain look at <paramref name="plain"/>.</summary>
    private static string?[] Displays(string picture, int first, int plain = -1, string? plainPicture = null)
    {
        int count = Math.Max(first + Choices, plain + 1);
        var d = new string?[count];
        for (int i = 0; i < Choices; i++) d[first + i] = picture + "_" + Tints[i];
        if (plain >= 0) d[plain] = plainPicture;
        return d;
    }

    /// <summary>The six slots in draw order; a "_0" icon sets each slot back to its start index.</summary>
    public static readonly SlotLook[] Slots =
    {
        new("plate_1", "Plate", "icon_plate_", -1, Displays("level3/dec/plate", 0), new Vector2(0f, -1.9f), new Vector2(620f, 200f), 1),
        new("color_0", "Color", "icon_color_", 0, Prepend("level3/dec/cake_white", Displays("level3/dec/cake", 1)), new Vector2(0f, 0.3f), new Vector2(360f, 320f), 3),
        new("cream_1", "Cream", "icon_cream_", -1, Displays("level3/dec/cream", 0), new Vector2(0f, 1.85f), new Vector2(300f, 140f), 4),
        new("brush_1", "Brush", "icon_brush_", 15, Displays("level3/dec/brush", 0, 15, "level3/dec/brush_white"), new Vector2(-2.1f, -1.5f), new Vector2(120f, 220f), 6),
        new("eyeshadow_0", "Eyeshadow", "icon_eyeshadow_", 16, Displays("level3/dec/eyeshadow", 1, 16, "level3/dec/eyeshadow_white"), new Vector2(2.1f, -1.5f), new Vector2(190f, 190f), 6),
        new("lipstick_1", "Lipstick", "icon_lipstick_", 15, Displays("level3/dec/lipstick", 0, 15, "level3/dec/lipstick_red"), new Vector2(0f, -1.75f), new Vector2(110f, 220f), 7),
    };

    private static string?[] Prepend(string first, string?[] rest)
    {
        rest[0] = first;
        return rest;
    }

    public static void Build(Level3Stage s)
    {
        var dec = s.Dec;
        dec.localPosition = new Vector3(0f, 0.6f, 0f);
        SceneKit.Box(dec, new Vector2(7f, 6.5f)).enabled = false;
        BuildCake(dec);
        L3.Sprite("plate", dec, "level3/dec/plate_pink", 0f, -1.9f, 620, 200, 0, active: false);
        SceneKit.Box(L3.Node("Ss", dec, 0f, 0.2f), new Vector2(6.4f, 5.6f));

        var f = s.Frame;
        foreach (var slot in Slots)
        {
            string Picture(int n)
            {
                if (n == 0) return "UI/icon_none_cross";
                int k = slot.Prefix is "icon_color_" or "icon_eyeshadow_" ? n : n - 1;
                return slot.Pictures[k]!;
            }
            if (slot.Slot != "plate_1") LevelSceneKit.DecorationPage(f, slot.Page, slot.Prefix, Choices + 1, Picture);
        }
        var plateSlot = Slots[0];
        LevelSceneKit.DecorationPage(f, plateSlot.Page, plateSlot.Prefix, Choices + 1, n => n == 0 ? "UI/icon_none_cross" : plateSlot.Pictures[n - 1]!);
        StickerPage(f);

        var platePar = ParticleFx.Sparkles("platePar", s.View.iconD, Vector3.zero, L3.Gold, loop: true);
        LevelSceneKit.DrawOverHud(platePar.transform);
        var mask = SceneKit.FullScreen("EatMask", s.Hud, new Color(1f, 1f, 1f, 0f));
        mask.transform.SetAsFirstSibling();
        mask.gameObject.SetActive(false);
        LevelSceneKit.EatScene(f);
    }

    /// <summary>The sticker page: the clearing icon, then one icon per sticker picture ("icon_" + its name).</summary>
    private static void StickerPage(LevelFrame<LevelPageManager, GameUIController, GameViewController> f)
    {
        var names = Stickers.Names;
        var page = LevelSceneKit.DecorationPage(f, "Other", "icon_other_", names.Length + 1,
            n => n == 0 ? "UI/icon_none_cross" : Stickers.PicturePath(names[n - 1]));
        for (int n = 1; n <= names.Length; n++) page.GetChild(n).name = "icon_" + names[n - 1];
    }

    /// <summary>The cake armature: one slot object per part, each holding its choice pictures in display order.</summary>
    private static void BuildCake(Transform dec)
    {
        var go = new GameObject("animCake");
        go.transform.SetParent(dec, false);
        var arm = go.AddComponent<Armature>();
        var slots = new List<Slot>();
        foreach (var look in Slots)
        {
            var slotGo = new GameObject(look.Slot);
            slotGo.transform.SetParent(go.transform, false);
            slotGo.transform.localPosition = new Vector3(look.At.x, look.At.y, 0f);
            var slot = slotGo.AddComponent<Slot>();
            slot.armature = arm;
            slot.m_DisplayIndex = look.Start;
            slot.zOrder = slots.Count;
            for (int i = 0; i < look.Pictures.Length; i++)
            {
                var path = look.Pictures[i];
                var display = path != null
                    ? SceneKit.WorldSprite(i.ToString(), slotGo.transform, path, Vector3.zero, look.Size.x, look.Size.y, look.Order).gameObject
                    : L3.Node(i.ToString(), slotGo.transform).gameObject;
                display.SetActive(i == look.Start);
            }
            slots.Add(slot);
        }
        arm.slots = slots.ToArray();
    }
}
