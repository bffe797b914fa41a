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
        var bowl = L2.Sprite("Bowl", s.Make, "level2/bowl_blue", 0f, -2f, 300, 220, 2, active: false);
        var bowlHit = L2.Trigger(bowl, 3f, 2.2f);
        L2.Seed("Flour", bowl, "level2/flour_heap", -0.3f, 0.35f, 150, 90, 3);
        L2.Seed("Sugar", bowl, "level2/sugar_heap", 0.35f, 0.35f, 130, 80, 3);
        L2.Seed("Egg", bowl, "level2/egg_yolk", -0.5f, 0.4f, 90, 90, 4).gameObject.SetActive(false);
        L2.Seed("Egg2", bowl, "level2/egg_yolk", 0.5f, 0.4f, 90, 90, 4).gameObject.SetActive(false);
        L2.Clear("Milk", bowl, "level2/milk_pool", 0f, 0.3f, 220, 80, 3);
        L2.Seed("Butter", bowl, "level2/butter", 0f, 0.45f, 90, 70, 4);
        L2.Seed("Vanilla", bowl, "level2/vanilla_yellow", 0.2f, 0.5f, 80, 60, 4);
        L2.Frames("Mix", bowl, new[] { "", "level2/batter_1", "level2/batter_2", "level2/batter_3", "level2/batter_4" }, 0f, 0.35f, 240, 110, 5);
        L2.Sprite("Front", bowl, "level2/bowl_front_blue", 0f, -0.3f, 300, 140, 6, active: false);
        L2.Fx("Part", bowl, -1.2f, -0.3f, loop: true, L2.Batter).gameObject.SetActive(false);

        var box = L2.Sprite("Box", s.Make, "level2/baking_tin_mould", 0.8f, -3.2f, 260, 170, 1, active: false);
        L2.Seed("Water", box, "level2/batter_pink", 0f, 0.1f, 230, 130, 2);
        L2.Clear("Done", box, "level2/cake_baked", 0f, 0.2f, 240, 150, 3);

        v.bakingmachine = Level2MachineProp.Build("BakeMachine", s.Make, 0f, 1f, freezer: false, active: false);

        L2.Sprite("Caiban", s.Make, "level2/cutting_board", 0f, -2.2f, 520, 200, 1, active: false);
        var cube = L2.Sprite("Cube", s.Make, "level2/cake_cube", 0f, -1.4f, 300, 240, 2, active: false);
        var cubeHit = L2.Trigger(cube, 3f, 2.4f);
        var layer1 = L2.Sprite("1", cube, "level2/cake_layer_cream", 0f, 0.4f, 300, 80, 3);
        L2.Clear("N1", layer1, "level2/cake_cut_line", 0f, 0f, 300, 30, 4);
        var layer2 = L2.Sprite("2", cube, "level2/cake_layer_pink", 0f, 1.1f, 300, 80, 3, active: false);
        L2.Clear("N1", layer2, "level2/cake_cut_line", -0.6f, 0f, 30, 80, 4);
        L2.Clear("N2", layer2, "level2/cake_cut_line", 0.6f, 0f, 30, 80, 4);
        for (int i = 0; i < BoxIcons.Length; i++)
        {
            var deco = L2.Sprite(BoxIcons[i], cube, "level2/" + BoxIcons[i].ToLowerInvariant(), -0.9f + i * 0.6f, 1.6f, 70, 70, 6, active: false);
            deco.GetComponent<SpriteRenderer>()!.color = new Color(1f, 1f, 1f, 0f);
        }

        L2.Pourer(L2.Tool("Flour", s.Tools, "level2/bag_of_flour", 180, 220, 170, 190, bowlHit), L2.Powder);
        L2.Pourer(L2.Tool("Sugar", s.Tools, "level2/jar_sugar", 180, 220, 150, 180, bowlHit), L2.Powder);
        foreach (var name in new[] { "Egg", "Egg2" })
        {
            var egg = L2.Tool(name, s.Tools, "level2/egg", 200, 100, 110, 130, bowlHit).transform;
            L2.UiSprite("1", egg, "level2/egg_open", 0, 0, 130, 130, active: false);
            L2.UiSprite("2", egg, "level2/egg_crack", 0, 0, 120, 140, active: false);
        }
        L2.Pourer(L2.Tool("Milk", s.Tools, "level2/bottle_milk", 180, 220, 130, 200, bowlHit), L2.Powder);
        var butter = L2.Tool("Butter", s.Tools, "level2/plate_butter", 180, 200, 170, 120, bowlHit).transform;
        L2.UiSprite("1", butter, "level2/butter", 0, 20, 90, 70);
        L2.Pourer(L2.Tool("Vanilla", s.Tools, "level2/vanilla_bottle_yellow", 180, 220, 100, 170, bowlHit), L2.Gold);
        L2.Tool("Mixer", s.Tools, "level2/mixer", 220, 80, 140, 220, bowlHit, everyHover: true);
        L2.Tool("Knife", s.Tools, "level2/knife", 220, 0, 90, 240, cubeHit, everyHover: true);
        L2.Tool("Knife2", s.Tools, "level2/knife", 220, 0, 90, 240, cubeHit, everyHover: true);

        var bar = L2.IconBar("BoxIconBar", s.Hud, 800, -380, 560, 150);
        foreach (var name in BoxIcons)
            L2.BarTool(name, bar, "level2/" + name.ToLowerInvariant(), 110, cubeHit);
        v.BoxIconBar = bar.parent!;
    }
}
