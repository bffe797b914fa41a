using System.Globalization;
using Engine;
using Game.Content;

namespace Level1;

/// <summary>
/// Decoration: "Dec" with the finished set as the armature "animCake" (one slot per decoration kind), the box, the
/// sticker area "Ss" and the plate; the six pages of the HUD's bottom second bar; the sticker template.
/// </summary>
internal static class DecorationBuilder
{
    /// <summary>The colours of the choices, display 0 being the set's own look.</summary>
    private static readonly string[] Colours = { "pink", "red", "blue", "green", "purple" };

    /// <summary>The stickers of the "Other" page (each a picture under "Dec1/others/").</summary>
    internal static readonly string[] Stickers = { "heart", "star", "butterfly" };

    /// <summary>Page groups in page order: group name, icon prefix, slot, first icon number with a picture, picture, place on the set.</summary>
    internal static readonly (string group, string prefix, string slot, int shift, string picture, Vector3 at, Vector2 size)[] Pages =
    {
        ("Color", "icon_color_", "color_0", 0, "level1/dec/compact", new Vector3(0f, 0f, 0f), new Vector2(420f, 300f)),
        ("Nailpolish", "icon_nailpolisher_", "nailpolisher_0", 0, "level1/dec/nail_polish", new Vector3(1.35f, 0.35f, -0.01f), new Vector2(110f, 160f)),
        ("Eyeshadow", "icon_eyeshadow_", "eyeshadow_0", 0, "level1/dec/eye_shadow_pan", new Vector3(-0.6f, 0.35f, -0.01f), new Vector2(150f, 110f)),
        ("Lipstick", "icon_lipstick_", "lipstick_1", 1, "level1/dec/lipstick", new Vector3(0.45f, 0.35f, -0.01f), new Vector2(80f, 150f)),
        ("Plate", "icon_plate_", "plate_1", 1, "level1/dec/plate", new Vector3(0f, -1.7f, 0.3f), new Vector2(560f, 200f)),
    };

    /// <summary>Icons per slot page, the none icon ("_0") included.</summary>
    internal const int IconsPerPage = 4;

    public static void Build(Level1Stage s)
    {
        var dec = s.dec;
        dec.gameObject.SetActive(false);
        var area = dec.gameObject.AddComponent<BoxCollider2D>();
        area.size = new Vector2(7f, 6f);
        area.enabled = false;

        SceneKit.WorldSprite("Decbox", dec, "level1/dec/pink_gift_box", new Vector3(0f, -0.4f, 0.5f), 560f, 420f, 0);
        foreach (var name in new[] { "Enamel", "Cheek2", "Lipstick2", "Mat", "Shadow" })
            new GameObject(name).transform.SetParent(dec, false);

        var plate = SceneKit.WorldSprite("plate", dec, "level1/dec/plate", new Vector3(0f, -1.4f, 0.6f), 560f, 200f, 1);
        plate.gameObject.SetActive(false);

        BuildArmature(dec);

        var ss = new GameObject("Ss").transform;
        ss.SetParent(dec, false);
        ss.localPosition = new Vector3(0f, 0.2f, -0.2f);
        ss.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(6f, 4f);

        BuildPages(s);
        LevelSceneKit.EatScene(s.frame);

        foreach (var name in new[] { "dec2", "dec3" })
            ParticleFx.Sparkles(name, s.particles, Vector3.zero, Level1Stage.Palette[name.Length], loop: false);
    }

    private static void BuildArmature(Transform dec)
    {
        var root = new GameObject("animCake").transform;
        root.SetParent(dec, false);
        root.localPosition = new Vector3(0f, 0.3f, 0f);
        var arm = root.gameObject.AddComponent<Bone2D.Armature>();
        var slots = new List<Bone2D.Slot>();
        for (int p = 0; p < Pages.Length; p++)
        {
            var page = Pages[p];
            var go = new GameObject(page.slot);
            go.transform.SetParent(root, false);
            go.transform.localPosition = page.at;
            var slot = go.AddComponent<Bone2D.Slot>();
            slot.armature = arm;
            slot.zOrder = p;
            int displays = IconsPerPage - page.shift;
            for (int d = 0; d < displays; d++)
            {
                // The plate lies under the set; the other pieces lie on it.
                bool under = page.group == "Plate";
                var sr = SceneKit.WorldSprite(d.ToString(CultureInfo.InvariantCulture), go.transform, ChoicePicture(page.picture, d + page.shift),
                    new Vector3(0f, 0f, under ? 0f : -0.001f * p), page.size.x, page.size.y, under ? 1 : 2 + p);
                sr.gameObject.SetActive(page.shift == 0 && d == 0);
            }
            slot.m_DisplayIndex = page.shift == 0 ? 0 : -1;
            slots.Add(slot);
        }
        arm.slots = slots.ToArray();
    }

    /// <summary>The picture of choice <paramref name="n"/> of a kind: the kind's picture in the choice's colour.</summary>
    internal static string ChoicePicture(string picture, int n)
    {
        var slash = picture.LastIndexOf('/');
        return picture[..(slash + 1)] + Colours[n % Colours.Length] + "_" + picture[(slash + 1)..];
    }

    private static void BuildPages(Level1Stage s)
    {
        foreach (var page in Pages)
            LevelSceneKit.DecorationPage(s.frame, page.group, page.prefix, IconsPerPage, n => n == 0 ? "level1/dec/close" : ChoicePicture(page.picture, n));
        var other = LevelSceneKit.DecorationPage(s.frame, "Other", "icon_other_", Stickers.Length + 1,
            n => n == 0 ? "level1/dec/close" : "Dec1/others/" + Stickers[n - 1]);
        // A sticker icon is named after its sticker's picture.
        for (int n = 1; n <= Stickers.Length; n++) other.GetChild(n).name = "icon_" + Stickers[n - 1];
    }

    /// <summary>The sticker template "Sticker": a sprite the player can drag around inside "Ss".</summary>
    internal static void RegisterSticker()
    {
        Templates.Register("Sticker", () =>
        {
            var go = new GameObject("Sticker");
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sortingOrder = 20;
            go.AddComponent<BoxCollider2D>().size = new Vector2(1.1f, 1.1f);
            go.AddComponent<SpriteDrag>();
            go.AddComponent<SpriteDragTool>();
            return go;
        });
    }
}
