using Engine;
using Engine.Skeletal;
using Game.Content;

namespace Level2;

/// <summary>
/// The blush step's objects: the stove with its pot, the chocolate pieces, the mixing bowl, the colour icons, the
/// mould, the second freezer, the compact and the tools that work them.
/// </summary>
internal static class Level2BlushStep
{
    /// <summary>Chocolate pieces on the board (the stove needs ten of them in the pot).</summary>
    public const int ChocolatePieces = 11;
    /// <summary>Blush colours offered by the icon row (icons "1" … "n").</summary>
    public const int Colours = 4;

    public static void Build(Level2Stage s)
    {
        var v = s.View;
        var colours = Level2Kit.Variants("blush", Colours);

        Level2Kit.Sprite("panel", s.Make, "level2/panel_pink", 0f, 2.05f, 700, 260, 1, active: false);

        var oven = Level2Kit.Sprite("Oven", s.Make, "level2/hob_silver", 0f, -3.3f, 680, 260, 1, active: false);
        v.oven = oven.gameObject.AddComponent<OvenManager>();
        var knob = Level2Kit.Sprite("Btn", oven, "level2/stove_knob_red", 2.6f, -0.6f, 100, 100, 4);
        Level2Kit.Touch(knob, 1f, 1f).enabled = false;
        Level2Kit.Fx("Part", oven, 0f, 0.9f, loop: true, Level2Kit.Fire).gameObject.SetActive(false);
        // The knob's rest point, at the depth the dragged knob takes.
        Level2Kit.Node("StartPos", oven, 2.6f, -0.6f).localPosition = new Vector3(2.6f, -0.6f, -1f);
        Level2Kit.Fx("BtnPart", oven, 2.6f, -0.6f, loop: false, Level2Kit.Powder);
        var bubbles = Level2Kit.Node("Bubbles", oven, 0f, 1.9f, active: false);
        for (int i = 0; i < 3; i++)
        {
            var b = Level2Kit.Node("Bubble" + i, bubbles, -0.6f + i * 0.6f, 0f);
            b.gameObject.AddComponent<SkeletonPlayer>();
            b.localScale = Vector3.zero;
        }
        Level2Kit.Sprite("Fog", oven, "level2/steam_cloud_white", 0f, 2.6f, 300, 160, 6, active: false);
        // The pot is wide enough to catch every piece that falls from the board above it.
        var guo = Level2Kit.Sprite("Guo", oven, "level2/pot", 0f, 1.9f, 440, 330, 3, active: false);
        var potHit = Level2Kit.Trigger(guo, 4.4f, 3.3f);
        // The pieces come to rest just under the rim, peeking out of the pot.
        var content = Level2Kit.Node("Content", guo, 0f, 0f);
        SceneKit.Box(content, new Vector2(4.2f, 0.3f), new Vector2(0f, 0.25f));
        SceneKit.Box(content, new Vector2(0.3f, 3f), new Vector2(-2.2f, 1.6f));
        SceneKit.Box(content, new Vector2(0.3f, 3f), new Vector2(2.2f, 1.6f));
        Level2Kit.Clear("Water", guo, "level2/chocolate_melt", 0f, 0.6f, 360, 110, 4);

        // Two staggered rows on the board: a tapped piece (its box halved) drops between the pieces below it.
        var chocolate = Level2Kit.Node("Chocolate", s.Make, 0f, 2.05f, active: false);
        for (int i = 0; i < ChocolatePieces; i++)
        {
            bool low = i < 6;
            float x = low ? -1.75f + i * 0.7f : -1.4f + (i - 6) * 0.7f;
            var piece = Level2Kit.Sprite("Choco" + i, chocolate, "level2/chocolate", x, low ? -0.4f : 0.4f, 75, 75, 2);
            var touch = Level2Kit.Touch(piece, 0.4f, 0.4f);
            touch.GetComponent<BoxCollider2D>()!.isTrigger = false;
            piece.gameObject.AddComponent<Rigidbody2D>();
            Level2Kit.Fx("Part", piece, 0f, 0f, loop: false, Level2Kit.Powder).gameObject.SetActive(false);
        }

        var bowl2 = Level2Kit.Sprite("Bowl2", s.Make, "level2/bowl_white", 0f, -1.8f, 320, 230, 2, active: false);
        var bowlHit = Level2Kit.Trigger(bowl2, 3.2f, 2.3f);
        Level2Kit.Clear("Choco", bowl2, "level2/chocolate_melt", 0f, 0.3f, 240, 100, 3);
        Level2Kit.Clear("Flour", bowl2, "level2/flour_heap", 0.3f, 0.45f, 130, 80, 4);
        var color = Level2Kit.Frames("Color", bowl2, colours, -0.2f, 0.45f, 110, 70, 5);
        color.transform.localScale = Vector3.zero;
        var mix = Level2Kit.Node("Mix", bowl2, 0f, 0.35f);
        for (int i = 1; i <= 3; i++) Level2Kit.Frames("Mix" + i, mix, Level2Kit.Variants("blush_mix" + i, Colours), 0f, 0f, 250, 110, 6, active: false);

        // The mould waits well below the freezer, so the hand's way up into it reads at a glance.
        var bowl3 = Level2Kit.Sprite("Bowl3", s.Make, "level2/tray_mould", -8f, -3f, 260, 160, 2);
        var mouldHit = Level2Kit.Trigger(bowl3, 2.6f, 1.6f);
        Level2Kit.Frames("Color", bowl3, colours, 0f, 0.1f, 200, 90, 3);
        Level2Kit.Frames("Color2", bowl3, Level2Kit.Variants("blush_frozen", Colours), 0f, 0.1f, 200, 90, 3, active: false);
        Level2Kit.Frames("Mix2", bowl3, Level2Kit.Variants("blush_mix2", Colours), 0f, 0.1f, 200, 90, 4, alpha: 0f);
        Level2Kit.Fx("Part", bowl3, 1f, -0.4f, loop: true, Level2Kit.Candy).gameObject.SetActive(false);
        Level2Kit.Pulse(bowl3);

        var cheek = Level2Kit.Sprite("Cheek", s.Make, "level2/blush_compact", 1.3f, -2.2f, 260, 260, 2, active: false);
        var compactHit = Level2Kit.Trigger(cheek, 2.6f, 2.6f);
        Level2Kit.Frames("1", cheek, colours, 0f, 0f, 200, 200, 3, alpha: 0f);
        Level2Kit.Frames("2", cheek, Level2Kit.Variants("blush_pressed", Colours), 0f, 0f, 200, 200, 4, alpha: 0f);
        Level2Kit.Frames("3", cheek, Level2Kit.Variants("blush_powder", Colours), 0f, 0f, 200, 200, 5, alpha: 0f);
        Level2Kit.Frames("4", cheek, Level2Kit.Variants("blush_sparkle", Colours), 0f, 0f, 200, 200, 6, alpha: 0f);
        Level2Kit.Pulse(cheek);

        v.freezemachine2 = Level2MachineProp.Build("FreezeMachine2", s.Make, 8f, 1f, freezer: true, active: false);

        Level2Kit.Tool("Mixer2", s.Tools, "level2/whisk", 230, 100, 130, 220, potHit, everyHover: true);
        var plat = Level2Kit.Tool("Plattool", s.Tools, "level2/chocolate_pot", 220, 220, 200, 150, bowlHit).transform;
        Level2Kit.UiSprite("Water", plat, "level2/chocolate_melt", 0, 10, 150, 60);
        Level2Kit.Fx("Part", plat, -0.9f, -0.2f, loop: true, Level2Kit.Chocolate);
        plat.Find("Part")!.gameObject.SetActive(false);
        Level2Kit.Pourer(Level2Kit.Tool("Flour2", s.Tools, "level2/bag_of_flour", 220, 220, 170, 190, bowlHit), Level2Kit.Powder);
        Level2Kit.Tool("Mixer3", s.Tools, "level2/whisk", 230, 100, 130, 220, bowlHit, everyHover: true);
        Level2Kit.Tool("Stick", s.Tools, "level2/stir_stick", 230, 80, 60, 240, mouldHit, everyHover: true);
        Level2Kit.Tool("Stick2", s.Tools, "level2/press_stick", 230, 80, 80, 240, compactHit, everyHover: true);
        Level2Kit.Tool("Cotton", s.Tools, "level2/cotton_pad", 230, 80, 140, 140, compactHit, everyHover: true);

        var bar = Level2Kit.IconBar("ColorIcons", s.Hud, 800, -380, 620, 150, rowRight: 0f);
        for (int i = 0; i < Colours; i++) Level2Kit.BarTool((i + 1).ToString(), bar, colours[i], 120, bowlHit);
        v.colorIcons = bar.parent!;
    }
}
