/*
 * Builds the objects of the dressing step in their resting state, so that GameViewController can
 * reveal them one at a time. Build hangs the seasoning layers on the existing bowl and puts the
 * draggable tools and the lemon under the tools transform, while Shaker and Wobble do the repeated
 * parts. The controller later reaches these objects by child name and, for the lemon, by child
 * position, so names and creation order must match what it looks up.
 */
using Engine;
using Game.Content;
using static Level4.Level4Scene;

namespace Level4;

/// <summary>The dressing: the bowl's seasoning layers and mix, the olive, and the oil, lemon, salt, pepper and mixer tools.</summary>
internal static class DressingScene
{
    /// <summary>
    /// The bowl must already exist under f.Make with a Collider2D, because each Tool call made from
    /// here is handed that collider.
    /// </summary>
    public static void Build(LevelFrame<LevelPageManager, GameUIController, GameViewController> f)
    {
        var bowl = f.Make.Find("Bowl")!;
        var bowlCol = bowl.GetComponent<Collider2D>()!;
        // Alpha 0 hides the sprinkle but keeps it findable: Season later looks up "Salt" under the
        // bowl and fades it to alpha 1.
        Prop("Salt", bowl, "level4/salt_white_sprinkle", new Vector3(0f, 0.3f, -0.3f), 240, 100, 36).color = new Color(1f, 1f, 1f, 0f);
        Prop("Pepper", bowl, "level4/pepper_black_sprinkle", new Vector3(0.2f, 0.35f, -0.31f), 240, 100, 37).color = new Color(1f, 1f, 1f, 0f);
        var mix = Prop("Mix", bowl, "level4/salad_mixed_green", new Vector3(0f, 0.3f, -0.32f), 280, 140, 38, false);
        mix.color = new Color(1f, 1f, 1f, 0f);
        Wobble(bowl, new Vector3(1.05f, 0.95f, 1f));
        Wobble(mix.transform, new Vector3(1.08f, 1.08f, 1f));

        Prop("Olive", f.Make, "level4/olive_green", new Vector3(2.2f, 1.2f, -2.6f), 90, 90, 40, false);

        var tools = f.Tools;
        var oil = Tool(tools, "Oil", "level4/olive_oil", new Vector2(-260f, 100f), 190, false, bowlCol);
        var pour = SceneKit.Image("Part", oil.transform, "level4/oil_drops_yellow", new Vector2(60f, -110f), new Vector2(80f, 120f));
        pour.raycastTarget = false;
        pour.gameObject.SetActive(false);
        var pouring = SceneKit.Image("Image", oil.transform, "level4/olive_oil_open", Vector2.zero, new Vector2(190f, 190f));
        pouring.raycastTarget = false;
        pouring.enabled = false;

        var lemonImg = SceneKit.Image("Lemon", tools, "level4/lemon_yellow", new Vector2(150f, 80f), new Vector2(170f, 170f));
        // Tapped through the view's shared tap button placed over it.
        lemonImg.raycastTarget = false;
        var lemon = lemonImg.transform;
        // Squeezed has to be the lemon's first child and Drops its second, since Squeeze takes
        // them with GetChild(0) and GetChild(1); a child created before them would shift both.
        var squeezed = SceneKit.Image("Squeezed", lemon, "level4/lemon_squeezed_half", Vector2.zero, new Vector2(170f, 170f));
        squeezed.enabled = false;
        squeezed.raycastTarget = false;
        var drops = SceneKit.Rect("Drops", lemon, Vector2.zero, new Vector2(10f, 10f));
        for (int i = 0; i < 3; i++)
        {
            var d = SceneKit.Image(i.ToString(), drops, "level4/lemon_juice_drop", Vector2.zero, new Vector2(40f, 50f));
            d.raycastTarget = false;
            d.rectTransform.localScale = Vector3.zero;
        }
        ParticleFx.Sparkles("Part", lemon, new Vector3(0f, -0.5f, 0f), new Color(1f, 0.95f, 0.4f), false);
        lemon.gameObject.SetActive(false);

        Shaker(tools, "Salt", "level4/salt_shaker", new Vector2(250f, 80f), bowlCol);
        Shaker(tools, "Pepper", "level4/pepper_shaker_black", new Vector2(250f, 80f), bowlCol);
        Tool(tools, "Mixer", "level4/salad_spoon_mix", new Vector2(250f, 60f), 180, true, bowlCol);
    }

    private static void Shaker(Transform tools, string name, string path, Vector2 px, Collider2D bowl)
    {
        var s = Tool(tools, name, path, px, 160, false, bowl);
        // The grains picture is derived from the shaker's own path: "level4/salt_shaker" gives
        // "level4/salt_shaker_grains", so another shaker needs a second image named that way.
        var grains = SceneKit.Image("Part", s.transform, path + "_grains", new Vector2(0f, 110f), new Vector2(80f, 80f));
        grains.raycastTarget = false;
        grains.gameObject.SetActive(false);
    }

    /// <summary>A squash loop the mixing restarts (it waits until then).</summary>
    private static void Wobble(Transform t, Vector3 to)
    {
        var tc = t.gameObject.AddComponent<TweenComponent>();
        tc.target = t;
        tc.kind = TweenKind.Scale;
        tc.endValue = to;
        tc.duration = 0.3f;
        tc.loops = -1;
        tc.loopType = LoopType.Yoyo;
        // With autoPlay off the scale stays untouched until a Restart, and OnMixerHover ends the
        // endless loop with Kill.
        tc.autoPlay = false;
        tc.autoKill = false;
    }
}
