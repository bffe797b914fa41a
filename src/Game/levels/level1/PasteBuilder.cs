/*
 * Prepares the mixing bowl and the tools that fill and stir it. Everything that will lie in the
 * bowl exists from the start but is unseen: poured ingredients by zero scale, the egg and butter
 * by being inactive, the finished paste by zero alpha. Code that reveals one has to undo the
 * matching state.
 */
using Engine;
using Game.Content;

namespace Level1;

/// <summary>The paste: the bowl under "Make" with its target, ingredients and mix; the five ingredient tools and the spoon.</summary>
internal static class PasteBuilder
{
    public static void Build(Level1Stage s)
    {
        // The bowl is left active, unlike the main objects of the other steps, so it shows as soon
        // as Make does.
        var bowl = SceneKit.WorldSprite("Bowl", s.make, "level1/step1/mixing_bowl", new Vector3(0f, -1.2f, 0f), 330f, 250f, 2).transform;
        Level1Stage.Box("0", bowl, Vector3.zero, new Vector2(2.8f, 2.2f));
        var content = new GameObject("content").transform;
        content.SetParent(bowl, false);
        foreach (var (name, path, pos) in new[]
        {
            ("milk", "level1/step1/white_milk_puddle", new Vector3(-0.35f, 0.15f, -0.01f)),
            ("coco", "level1/step1/brown_cocoa_heap", new Vector3(0.35f, 0.2f, -0.02f)),
            ("suger", "level1/step1/white_sugar_heap", new Vector3(0f, 0.35f, -0.03f)),
        })
        {
            var item = SceneKit.WorldSprite(name, content, path, pos, 150f, 110f, 3);
            item.transform.localScale = Vector3.zero;
        }
        SceneKit.WorldSprite("egg", content, "level1/step1/yellow_egg_yolk", new Vector3(-0.4f, 0.45f, -0.04f), 100f, 90f, 4).gameObject.SetActive(false);
        SceneKit.WorldSprite("butter", content, "level1/step1/yellow_butter", new Vector3(0.45f, 0.45f, -0.05f), 100f, 80f, 4).gameObject.SetActive(false);
        // A child of the bowl and not of "content", so the ingredients can be hidden without it.
        // Its sort order 5 puts it over them (3 and 4) as it fades in.
        var mix = SceneKit.WorldSprite("mix", bowl, "level1/step1/brown_chocolate_paste", new Vector3(0f, 0.25f, -0.06f), 260f, 130f, 5);
        mix.color = new Color(1f, 1f, 1f, 0f);

        // Milk and Suger share one resting place, so they are meant to be out one at a time.
        s.PourTool("Milk", "level1/step1/milk_carton", "level1/step1/white_milk_stream", new Vector2(250f, 330f));
        s.PourTool("Coco", "level1/step1/cocoa_jar", "level1/step1/brown_cocoa_powder", new Vector2(-250f, 330f));
        s.PourTool("Suger", "level1/step1/sugar_bag", "level1/step1/white_sugar_powder", new Vector2(250f, 330f));

        // The egg's own picture goes off when it cracks and its child "1" shows.
        var egg = s.Tool("Egg", "level1/step1/white_egg", new Vector2(-250f, 300f), new Vector2(140f, 170f));
        SceneKit.Image("1", egg.transform, "level1/step1/cracked_egg", Vector2.zero, new Vector2(170f, 150f)).gameObject.SetActive(false);

        var butter = s.Tool("Butter", "level1/step1/yellow_butter_block", new Vector2(250f, 300f), new Vector2(170f, 120f));
        butter.sendHoverEvtOnce = true;
        var spoon = s.Tool("Spoon", "level1/step1/wooden_spoon", new Vector2(-250f, 280f), new Vector2(110f, 260f));
        // Stirring has to be reported over and over, so the single hover report set by Tool is
        // turned off.
        spoon.sendHoverEvtOnce = false;

        ParticleFx.Sparkles("jianshe", s.particles, Vector3.zero, new Color(0.55f, 0.3f, 0.15f), loop: true);
    }
}
