/*
 * Lays out the cake step without playing it: props in world units go under s.Make, tools in pixel
 * coordinates under s.Tools and the icon row under s.Hud. The bowl and the cube each yield a
 * trigger that is handed to the tools working on them, so a prop has to be built before its tools.
 * The props start hidden. Only the machine and the icon bar are stored on the view; the other
 * objects are told apart by parent and name, and a tool often shares its name with a bowl child.
 */
using Engine;

namespace Level2;

/// <summary>The cake step's objects: bowl, ingredients, mixer, cake box, bake machine, board, cake cube, knives and box icons.</summary>
internal static class Level2CakeStep
{
    /// <summary>The box icons and the decoration each puts on the cake (the cube's child of the same name).</summary>
    public static readonly string[] BoxIcons = { "Cherry", "Strawberry", "Heart", "Star" };

    public static void Build(Level2Stage s)
    {
        var v = s.View;
        var bowl = Level2Kit.Sprite("Bowl", s.Make, "level2/bowl_blue", 0f, -2f, 300, 220, 2, active: false);
        // Trigger sizes are in world units and picture sizes in pixels, 100 to the unit: the 300
        // by 220 bowl gets a 3 by 2.2 trigger. Change both together.
        var bowlHit = Level2Kit.Trigger(bowl, 3f, 2.2f);
        // The hint circle rings what the mixers stir: this bowl's batter and, later, the blush bowl's in the same place.
        s.Make.Find(BaseGameViewController.CircleName)!.localPosition = new Vector3(0f, -1.6f, -1f);
        Level2Kit.Seed("Flour", bowl, "level2/flour_heap", -0.3f, 0.35f, 150, 90, 3);
        Level2Kit.Seed("Sugar", bowl, "level2/sugar_heap", 0.35f, 0.35f, 130, 80, 3);
        // The yolks are switched off one by one, so showing the bowl does not show them; each
        // needs its own activation.
        Level2Kit.Seed("Egg", bowl, "level2/egg_yolk", -0.5f, 0.4f, 90, 90, 4).gameObject.SetActive(false);
        Level2Kit.Seed("Egg2", bowl, "level2/egg_yolk", 0.5f, 0.4f, 90, 90, 4).gameObject.SetActive(false);
        Level2Kit.Clear("Milk", bowl, "level2/milk_pool", 0f, 0.3f, 220, 80, 3);
        Level2Kit.Seed("Butter", bowl, "level2/butter", 0f, 0.45f, 90, 70, 4);
        Level2Kit.Seed("Vanilla", bowl, "level2/vanilla_yellow", 0.2f, 0.5f, 80, 60, 4);
        // The empty first entry shifts the batter pictures, so batter_1 is at index 1 and batter_4
        // at index 4.
        Level2Kit.Frames("Mix", bowl, new[] { "", "level2/batter_1", "level2/batter_2", "level2/batter_3", "level2/batter_4" }, 0f, 0.35f, 240, 110, 5);
        Level2Kit.Sprite("Front", bowl, "level2/bowl_front_blue", 0f, -0.3f, 300, 140, 6, active: false);
        Level2Kit.Fx("Part", bowl, -1.2f, -0.3f, loop: true, Level2Kit.Batter).gameObject.SetActive(false);

        var box = Level2Kit.Sprite("Box", s.Make, "level2/baking_tin_mould", 0.8f, -3.2f, 260, 170, 1, active: false);
        Level2Kit.Seed("Water", box, "level2/batter_pink", 0f, 0.1f, 230, 130, 2);
        Level2Kit.Clear("Done", box, "level2/cake_baked", 0f, 0.2f, 240, 150, 3);

        // With freezer false the builder returns before making the frost puffs, so it leaves
        // snowController and ClickSnow unassigned on this machine.
        v.bakingmachine = Level2MachineProp.Build("BakeMachine", s.Make, 0f, 1f, freezer: false, active: false);

        Level2Kit.Sprite("Caiban", s.Make, "level2/cutting_board", 0f, -2.2f, 520, 200, 1, active: false);
        var cube = Level2Kit.Sprite("Cube", s.Make, "level2/cake_cube", 0f, -1.4f, 300, 240, 2, active: false);
        var cubeHit = Level2Kit.Trigger(cube, 3f, 2.4f);
        var layer1 = Level2Kit.Sprite("1", cube, "level2/cake_layer_cream", 0f, 0.4f, 300, 80, 3);
        Level2Kit.Clear("N1", layer1, "level2/cake_cut_line", 0f, 0f, 300, 30, 4);
        var layer2 = Level2Kit.Sprite("2", cube, "level2/cake_layer_pink", 0f, 1.1f, 300, 80, 3, active: false);
        // The cuts at -0.6 and 0.6 split the 3-unit layer into pieces 0.9, 1.2 and 0.9 wide, while
        // layer 1 has a single line along its full width.
        Level2Kit.Clear("N1", layer2, "level2/cake_cut_line", -0.6f, 0f, 30, 80, 4);
        Level2Kit.Clear("N2", layer2, "level2/cake_cut_line", 0.6f, 0f, 30, 80, 4);
        for (int i = 0; i < BoxIcons.Length; i++)
        {
            // x runs -0.9, -0.3, 0.3, 0.9, which is centred for four names; a fifth would land at
            // 1.5, on the cube's right edge.
            var deco = Level2Kit.Sprite(BoxIcons[i], cube, "level2/" + BoxIcons[i].ToLowerInvariant(), -0.9f + i * 0.6f, 1.6f, 70, 70, 6, active: false);
            // Zero alpha comes on top of the inactive flag, so a decoration must be both activated
            // and faded in to be seen.
            deco.GetComponent<SpriteRenderer>()!.color = new Color(1f, 1f, 1f, 0f);
        }

        Level2Kit.Pourer(Level2Kit.Tool("Flour", s.Tools, "level2/bag_of_flour", 180, 220, 170, 190, bowlHit), Level2Kit.Powder);
        Level2Kit.Pourer(Level2Kit.Tool("Sugar", s.Tools, "level2/jar_sugar", 180, 220, 150, 180, bowlHit), Level2Kit.Powder);
        foreach (var name in new[] { "Egg", "Egg2" })
        {
            var egg = Level2Kit.Tool(name, s.Tools, "level2/egg", 200, 100, 110, 130, bowlHit).transform;
            Level2Kit.UiSprite("1", egg, "level2/egg_open", 0, 0, 130, 130, active: false);
            Level2Kit.UiSprite("2", egg, "level2/egg_crack", 0, 0, 120, 140, active: false);
        }
        Level2Kit.Pourer(Level2Kit.Tool("Milk", s.Tools, "level2/bottle_milk", 180, 220, 130, 200, bowlHit), Level2Kit.Powder);
        var butter = Level2Kit.Tool("Butter", s.Tools, "level2/plate_butter", 180, 200, 170, 120, bowlHit).transform;
        Level2Kit.UiSprite("1", butter, "level2/butter", 0, 20, 90, 70);
        Level2Kit.Pourer(Level2Kit.Tool("Vanilla", s.Tools, "level2/vanilla_bottle_yellow", 180, 220, 100, 170, bowlHit), Level2Kit.Gold);
        Level2Kit.Tool("Mixer", s.Tools, "level2/mixer", 220, 80, 140, 220, bowlHit, everyHover: true);
        Level2Kit.Tool("Knife", s.Tools, "level2/knife", 220, 0, 90, 240, cubeHit, everyHover: true);
        Level2Kit.Tool("Knife2", s.Tools, "level2/knife", 220, 0, 90, 240, cubeHit, everyHover: true);

        var bar = Level2Kit.IconBar("BoxIconBar", s.Hud, 800, -380, 560, 150, rowRight: 200f);
        foreach (var name in BoxIcons)
            Level2Kit.BarTool(name, bar, "level2/" + name.ToLowerInvariant(), 110, cubeHit);
        // The icons hang on the transform that IconBar returns; the view gets that transform's
        // parent, which encloses them all.
        v.BoxIconBar = bar.parent!;
    }
}
