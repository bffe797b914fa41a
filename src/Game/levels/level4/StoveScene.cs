/*
 * Lays out the stove step in its starting state and ties its touches to the view's handlers. Build
 * hangs three groups under f.Make: the pot, the egg pan and the meat. Props wait unseen in three
 * ways, being inactive, fully transparent or scaled to zero, and whatever reveals one must undo
 * the matching state. Build stores no references to them, so their names and nesting matter to
 * code that looks them up.
 */
using Engine;
using Game.Content;
using static Level4.Level4Scene;

namespace Level4;

/// <summary>The stove: the pot with its knob, flame, oil and steam; the egg pan with two eggs; three pieces of meat to fry.</summary>
internal static class StoveScene
{
    public static readonly Vector3 PotAt = new(0f, -0.2f, -1f);
    /// <summary>The knob's rest position, relative to the pot.</summary>
    public static readonly Vector3 KnobRest = new(-1.4f, -2.2f, 0f);

    public static void Build(LevelFrame<LevelPageManager, GameUIController, GameViewController> f)
    {
        var v = f.View;
        var guo = Prop("Guo", f.Make, "level4/stove_pot", PotAt, 420, 300, 10, false).transform;
        var start = SceneKit.Node("StartPos", guo, KnobRest);
        Prop("Track", guo, "level4/arrow_right", KnobRest + new Vector3(1.2f, 0f, 0.1f), 260, 60, 11);
        var btn = Prop("Btn", guo, "level4/stove_knob", Vector3.zero, 110, 110, 14);
        // Replaces the zero local position given above: the knob takes StartPos's world position,
        // moved by -1 in z.
        btn.transform.position = start.position + new Vector3(0f, 0f, -1f);
        var knob = SceneKit.Touch(btn, new Vector2(1.1f, 1.1f));
        knob.onDown.AddSceneListener(v, nameof(GameViewController.OnGuoBtnClick), knob);
        knob.onUp.AddSceneListener(v, nameof(GameViewController.OnGuoBtnClickUp), knob);
        var flame = ParticleFx.Sparkles("Part", guo, new Vector3(0f, -1.5f, 0.2f), new Color(1f, 0.5f, 0.1f), true);
        // The flame plays from the start but with alpha 0, so it stays invisible until its colour
        // is made opaque.
        flame.startColor = new Color(1f, 0.55f, 0.1f, 0f);
        flame.playOnAwake = true;
        var front = Prop("Front", guo, "level4/pot_front", new Vector3(0f, -0.4f, -0.3f), 420, 160, 16, false);
        // Hidden twice, by its inactive parent and by its own alpha of 0; showing the shine takes
        // both changes.
        Prop("2", front.transform, "level4/pot_oil_shine", Vector3.zero, 380, 120, 17).color = new Color(1f, 1f, 1f, 0f);
        // Active but scaled to zero, so the oil appears by growing.
        Prop("Oil", guo, "level4/oil_yellow", new Vector3(0f, 0.2f, -0.1f), 360, 120, 12).transform.localScale = Vector3.zero;
        var oilFront = Prop("OilFront", guo, "level4/oil_bubbles", new Vector3(0f, 0.3f, -0.4f), 360, 120, 18, false);
        SceneKit.Box(oilFront, new Vector2(3.6f, 1.2f));
        Prop("Fog", guo, "level4/steam_cloud", new Vector3(0f, 1.6f, -0.5f), 300, 200, 19, false);

        var pan = Prop("Pan", f.Make, "level4/frying_pan_water", new Vector3(0.6f, 1.2f, -1.5f), 360, 220, 20, false).transform;
        var water = Prop("Water", pan, "level4/water_blue", new Vector3(0f, 0f, -0.1f), 300, 140, 21);
        // One node holds both eggs, so moving it lowers them together from 2 units above the pan.
        var egg = SceneKit.Node("Egg", pan, new Vector3(0f, 2f, -0.2f));
        Prop("Egg1", egg, "level4/egg_white", new Vector3(-0.5f, 0f, 0f), 110, 140, 23);
        Prop("Egg2", egg, "level4/egg_white", new Vector3(0.9f, 0f, 0f), 110, 140, 23);
        Prop("Bubble", pan, "level4/water_bubbles", new Vector3(0f, 0.2f, -0.3f), 260, 100, 24, false);
        Prop("Fog", pan, "level4/steam_cloud", new Vector3(0f, 1.3f, -0.4f), 260, 180, 25, false);
        _ = water;

        var meat = SceneKit.Node("Meat", f.Make, new Vector3(0f, 2.6f, -2f));
        for (int i = 1; i <= 3; i++)
        {
            // The pieces stand at x -1.2, 0 and 1.2 for i = 1, 2 and 3.
            var piece = Prop(i.ToString(), meat, "level4/meat_steak_raw", new Vector3(-1.2f + 1.2f * (i - 1), 0f, 0f), 150, 110, 30, false);
            // The cooked picture lies over the raw one at alpha 0; raising the alpha turns the
            // piece from raw to cooked.
            Prop("Cooked", piece.transform, "level4/meat_steak_cooked", new Vector3(0f, 0f, -0.01f), 150, 110, 31).color = new Color(1f, 1f, 1f, 0f);
            Prop("Click2", piece.transform, "level4/tap_star_mark", new Vector3(0f, 0.6f, -0.02f), 70, 70, 32, false);
            var t = SceneKit.Touch(piece, new Vector2(1.5f, 1.1f));
            // This must follow SceneKit.Touch, as the collider is expected to exist by then.
            // Collider and touch are both off, so a piece takes taps once both are enabled again.
            piece.GetComponent<Collider2D>()!.enabled = false;
            t.enabled = false;
            t.onClick.AddSceneListener(v, nameof(GameViewController.MeatChangeSide), t);
        }
    }
}
