/*
 * Lays out everything the candy mirror step handles, in its state of rest; nothing here plays the
 * step. Build hangs the pot and the mould under one inactive group, puts the gift box next to that
 * group under Make, and adds the dragged tools through the helpers of Level1Stage. It returns
 * nothing, so later code reaches these objects by their parent and name, and a changed name breaks
 * such a lookup. It has to run before PearlBuilder.Build, which finds the box "Result" and adds
 * places to it.
 */
using Engine;
using Game.Content;

namespace Level1;

/// <summary>The candy mirror: the pot on its stove and the mould under "Make/Mirror", the result box; the seven mirror tools.</summary>
internal static class MirrorBuilder
{
    /// <summary>
    /// Uses the invariant culture so that number names do not depend on the machine's language
    /// settings.
    /// </summary>
    private static string N(int i) => i.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Build(Level1Stage s)
    {
        var mirror = new GameObject("Mirror").transform;
        mirror.SetParent(s.make, false);
        mirror.localPosition = new Vector3(0f, -1f, 0f);
        // Hides the whole group at once. Many parts also have their own inactive flag, zero scale
        // or zero alpha, and switching the group on does not undo those.
        mirror.gameObject.SetActive(false);

        var pot = new GameObject("Pot").transform;
        pot.SetParent(mirror, false);
        SceneKit.WorldSprite("stove", pot, "level1/step5/stove", new Vector3(0f, -1.1f, 0.1f), 420f, 140f, 1).gameObject.SetActive(false);
        var body = SceneKit.WorldSprite("0", pot, "level1/step5/pot", Vector3.zero, 330f, 250f, 2).transform;
        SceneKit.Box(body, new Vector2(3f, 2.4f));
        ParticleFx.Stars("pao", body, new Vector3(0f, 0.9f, -0.1f), new Color(0.7f, 0.8f, 1f));
        body.gameObject.SetActive(false);
        var sw = SceneKit.WorldSprite("switch", pot, "level1/step5/red_knob_switch", new Vector3(1.7f, -1.1f, -0.1f), 80f, 80f, 6);
        SceneKit.Box(sw, new Vector2(0.9f, 0.9f));
        // The tap component comes back disabled, so the knob ignores taps until it is enabled,
        // even when it is in view.
        Level1Stage.Touch(sw.gameObject);
        // Without this the twinkle would start by itself when the group is switched on; now it
        // waits for a call to play it.
        ParticleFx.Twinkle("circle", pot, new Vector3(1.7f, -1.1f, -0.2f), new Color(1f, 0.6f, 0.3f)).playOnAwake = false;
        SceneKit.WorldSprite("animwater", pot, "level1/step5/blue_boiling_water", new Vector3(0f, 0.45f, -0.01f), 250f, 80f, 3).gameObject.SetActive(false);
        var pao = new GameObject("animPao").transform;
        pao.SetParent(pot, false);
        for (int i = 0; i < 3; i++)
            SceneKit.WorldSprite(N(i), pao, "level1/step5/bubble", new Vector3(-0.6f + 0.6f * i, 0.8f, -0.05f), 50f, 50f, 7).gameObject.SetActive(false);
        var content = new GameObject("content").transform;
        content.SetParent(pot, false);
        content.localPosition = new Vector3(0f, 0.4f, -0.02f);
        // The sugar and the corn syrup are active but scaled to zero, so they appear by growing;
        // activating them or changing their colour shows nothing.
        SceneKit.WorldSprite("suger", content, "level1/step5/white_sugar_heap", new Vector3(-0.4f, 0f, 0f), 140f, 80f, 4).transform.localScale = Vector3.zero;
        SceneKit.WorldSprite("cornSyrup", content, "level1/step5/yellow_corn_syrup", new Vector3(0.4f, 0f, -0.01f), 140f, 80f, 4).transform.localScale = Vector3.zero;
        // Both mixes use sort order 5, over the sugar and syrup at 4, and start fully transparent,
        // so fading one in covers what was poured.
        SceneKit.WorldSprite("mix1", content, "level1/step5/yellow_syrup", new Vector3(0f, 0f, -0.02f), 250f, 90f, 5).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("mix2", content, "level1/step5/blue_syrup", new Vector3(0f, 0f, -0.03f), 250f, 90f, 5).color = new Color(1f, 1f, 1f, 0f);
        var berries = new GameObject("blueberry").transform;
        berries.SetParent(content, false);
        for (int k = 0; k < 4; k++)
        {
            // With k from 0 to 3, x is -0.6, -0.2, 0.2 and 0.6. A slot is inactive and also scaled
            // to zero, so both have to be changed before its berry is seen.
            var slot = SceneKit.WorldSprite(N(k), berries, "level1/step5/blueberry", new Vector3(-0.6f + 0.4f * k, 0.1f, -0.04f), 50f, 50f, 6).transform;
            slot.localScale = Vector3.zero;
            slot.gameObject.SetActive(false);
        }
        // The group is active; its berries show as they land.

        var mould = SceneKit.WorldSprite("Mould", mirror, "level1/step5/silver_heart_mould", new Vector3(0f, 0f, 0f), 340f, 260f, 2).transform;
        // The collider and the tap component both start off, so the mould answers a tap only after
        // the two are enabled.
        SceneKit.Box(mould, new Vector2(3.2f, 2.4f)).enabled = false;
        Level1Stage.Touch(mould.gameObject);
        // A bare holder without a picture: the transparency sits on its child "oil", so a fade has
        // to reach that child and not "0".
        var oilHolder = new GameObject("0").transform;
        oilHolder.SetParent(mould, false);
        SceneKit.WorldSprite("oil", oilHolder, "level1/step5/yellow_sparkle_film", new Vector3(0f, 0f, -0.01f), 300f, 220f, 3).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("1", mould, "level1/step5/blue_syrup", new Vector3(0f, 0f, -0.02f), 280f, 200f, 4).transform.localScale = Vector3.zero;
        SceneKit.WorldSprite("2", mould, "level1/step5/blue_candy_mirror", new Vector3(0f, 0f, -0.03f), 280f, 200f, 5).color = new Color(1f, 1f, 1f, 0f);
        SceneKit.WorldSprite("3", mould, "level1/step5/blue_mirror", new Vector3(0f, 2f, -0.04f), 220f, 200f, 6).gameObject.SetActive(false);
        mould.gameObject.SetActive(false);

        // Parented to Make rather than to the mirror group, so the box can be shown while that
        // group is hidden.
        var result = SceneKit.WorldSprite("Result", s.make, "level1/step11/pink_gift_box", new Vector3(0f, -1f, 0f), 520f, 380f, 2).transform;
        SceneKit.Box(result, new Vector2(4.6f, 3.4f));
        // This place is hidden by its active flag, while the three places PearlBuilder adds are
        // hidden by alpha, so they are not revealed the same way.
        SceneKit.WorldSprite("glass", result, "level1/step11/blue_mirror", new Vector3(-1.2f, 0.6f, -0.01f), 140f, 130f, 3).gameObject.SetActive(false);
        result.gameObject.SetActive(false);

        s.PourTool("MirrorSuger", "level1/step5/sugar_bag", "level1/step5/white_sugar_powder", new Vector2(240f, 300f));
        s.PourTool("CornSyrup", "level1/step5/corn_syrup_bottle", "level1/step5/yellow_syrup_stream", new Vector2(-240f, 300f));
        // Tool sets this flag to true; stirring needs hover reports for as long as the spoon
        // moves, so it is turned off here.
        s.Tool("MirrorSpoon", "level1/step5/wooden_spoon", new Vector2(240f, 280f), new Vector2(100f, 250f)).sendHoverEvtOnce = false;
        var blue = s.Tool("Blueberry", "level1/step5/small_bowl", new Vector2(-240f, 300f), new Vector2(170f, 110f));
        var held = SceneKit.Rect("blue", blue.transform, new Vector2(0f, 30f), new Vector2(160f, 60f));
        // The berries lie at x -55, -19, 17 and 53. Their count and names, 0 to 3, match the slots
        // of "blueberry" in the pot, so change both loops together.
        for (int k = 0; k < 4; k++) SceneKit.Image(N(k), held, "level1/step5/blueberry", new Vector2(-55f + 36f * k, 0f), new Vector2(44f, 44f));
        var spray = s.PourTool("Spray", "level1/step5/oil_spray_bottle", "level1/step5/yellow_oil_spray", new Vector2(240f, 300f));
        // The head the spraying shakes: the bottle's picture draws its trigger, so the head is clear (a bare red
        // square floating above the bottle read as a button of its own).
        SceneKit.Image("lid", spray.transform, "level1/step5/red_spray_button", new Vector2(0f, 110f), new Vector2(50f, 40f), new Color(1f, 1f, 1f, 0f));
        s.PourTool("BlueSyrup", "level1/step5/blue_syrup_jug", "level1/step5/blue_syrup_stream", new Vector2(-240f, 300f));
        s.Tool("GlassCandy", "level1/step5/blue_mirror", new Vector2(230f, 300f), new Vector2(150f, 140f));

        ParticleFx.Sparkles("bigPar7", s.particles, Vector3.zero, new Color(0.5f, 0.7f, 1f), loop: false);
        ParticleFx.Sparkles("Snow1", s.particles, new Vector3(0f, 1f, -1f), Color.white, loop: false);
    }
}
