/*
 * Creates, mostly hidden, what turns a lollipop into a glittered lipstick: wrapper, crushing bag,
 * candle, mould, freezer and the tools between them. The picture sets that depend on the candy are
 * all requested with the same count, so one variant index can select matching pictures from each.
 * The bag, candle and mould triggers are made before the hammer, match, pot and glitter box that
 * take them as targets, and that order must stay. The view receives the icon holder, the match set
 * and the freezer.
 */
using Engine;
using Game.Content;

namespace Level2;

/// <summary>
/// The lipstick step's objects: the candy variant icons, lollipop, bag, hammer, candle warmer, match set, lipstick
/// mould, candle tool, first freezer and glitter box.
/// </summary>
internal static class Level2LipstickStep
{
    /// <summary>Candy variants offered by the icon row (icons "1" … "n").</summary>
    public const int Variants = 4;

    public static void Build(Level2Stage s)
    {
        var v = s.View;
        var candy = Level2Kit.Variants("lollipop", Variants);

        var chose = SceneKit.Rect("Chose", s.Hud, new Vector2(0, 0), new Vector2(700, 200));
        var row = SceneKit.Rect("Row", chose, new Vector2(0, 0), new Vector2(700, 200));
        for (int i = 0; i < Variants; i++)
        {
            // Centres fall at -255, -85, 85 and 255, leaving 20 pixels between icons 150 wide. A
            // fifth variant would sit at 425, outside the 700-wide row, so raising Variants means
            // changing this spacing. Names count from 1 but the array from 0: icon "3" shows
            // candy[2].
            var icon = Level2Kit.IconButton((i + 1).ToString(), row, candy[i], -255 + i * 170, 0, 150, 150);
            // The icons are hidden singly while their holder is left on, so showing the holder
            // alone reveals nothing.
            icon.gameObject.SetActive(false);
        }
        v.chose = chose;

        var lolipop = Level2Kit.Sprite("Lolipop", s.Make, "level2/lollipop_stick", 0f, 0.2f, 60, 260, 3, active: false);
        Level2Kit.Frames("1", lolipop, candy, 0f, 1.1f, 180, 180, 4);
        Level2Kit.Frames("Front", lolipop, Level2Kit.Variants("candy_wrapper", Variants), -0.45f, 1.1f, 110, 200, 5);
        // The two wrapper halves span -1 to 0.1 and -0.1 to 1, so together they cover the candy,
        // which reaches from -0.9 to 0.9. This half is a plain sprite and looks the same for every
        // variant.
        Level2Kit.Sprite("0", lolipop, "level2/candy_wrapper_white", 0.45f, 1.1f, 110, 200, 5);

        var bag = Level2Kit.Node("Bag", s.Make, 0f, -1.8f, active: false);
        // The trigger sits on the bag node itself, not on a picture, so swapping the closed
        // picture for the open one leaves the hammer's target in place.
        var bagHit = Level2Kit.Trigger(bag, 2.6f, 2.6f);
        Level2Kit.Sprite("1", bag, "level2/candy_bag_closed", 0f, 0f, 260, 280, 3);
        Level2Kit.Sprite("2", bag, "level2/candy_bag_open", 0f, 0f, 260, 280, 3, active: false);
        Level2Kit.Frames("Mix1", bag, Level2Kit.Variants("candy_crumb", Variants), 0f, -0.2f, 160, 120, 4, active: false);
        Level2Kit.Frames("Mix2", bag, Level2Kit.Variants("candy_crumb", Variants), 0f, -0.3f, 200, 100, 4, active: false);
        Level2Kit.Fx("Part", bag, 0f, -1.3f, loop: true, Level2Kit.Candy).gameObject.SetActive(false);

        var candle = Level2Kit.Sprite("Candle", s.Make, "level2/candle_warmer", 0f, -1.6f, 300, 260, 2, active: false);
        var candleHit = Level2Kit.Trigger(candle, 3f, 2.6f);
        Level2Kit.Frames("Candy1", candle, Level2Kit.Variants("candy_crumb", Variants), 0f, 0.9f, 220, 90, 3, alpha: 0f);
        // Crumbs and melt share one spot and stay active at zero alpha, so one can fade into the
        // other without any activation.
        Level2Kit.Frames("Candy2", candle, Level2Kit.Variants("candy_melt", Variants), 0f, 0.9f, 220, 90, 3, alpha: 0f);
        var light = Level2Kit.Node("Light", candle, 0f, -0.6f);
        // Both this node and the candle have a child named "Part"; the flame has to be looked up
        // through Light.
        Level2Kit.Fx("Part", light, 0f, 0f, loop: true, Level2Kit.Fire).gameObject.SetActive(false);
        Level2Kit.Fx("Part2", light, 0f, 0.3f, loop: true, Level2Kit.Powder).gameObject.SetActive(false);
        Level2Kit.Fx("Part", candle, 0f, 1.1f, loop: true, Level2Kit.Candy).gameObject.SetActive(false);

        // The match set stands below the candle and clear of the banner along the bottom edge.
        var matchSet = SceneKit.Rect("MatchTool", s.Tools, new Vector2(0, -360), new Vector2(600, 200));
        matchSet.gameObject.SetActive(false);
        var matchBox = Level2Kit.UiSprite("Box", matchSet, "level2/red_box_match", 160, 0, 200, 130);
        var boxHit = Level2Kit.UiTrigger(matchBox, 200, 130);
        // The match takes two targets, the box's UI trigger and then the candle's world trigger,
        // so both must exist by now.
        var match = Level2Kit.Tool("Match", matchSet, "level2/match", -160, 0, 60, 200, boxHit, candleHit);
        Level2Kit.Fx("Part", match.transform, 0f, 0.9f, loop: true, Level2Kit.Fire).gameObject.SetActive(false);
        v.MatchTool = matchSet;

        var mould = Level2Kit.Sprite("Lipstick", s.Make, "level2/mould_lipstick", 0f, -1.4f, 160, 320, 2, active: false);
        var mouldHit = Level2Kit.Trigger(mould, 1.8f, 3.2f);
        Level2Kit.Frames("1", mould, Level2Kit.Variants("lipstick_liquid", Variants), 0f, 0.6f, 110, 170, 3, alpha: 0f);
        // Unlike the liquid and the glitter, which wait at zero alpha, the solid lipstick is
        // inactive and has to be switched on.
        Level2Kit.Frames("2", mould, Level2Kit.Variants("lipstick", Variants), 0f, 0.6f, 110, 170, 3, active: false);
        Level2Kit.Frames("3", mould, Level2Kit.Variants("lipstick_glitter", Variants), 0f, 0.6f, 110, 170, 4, alpha: 0f);

        Level2Kit.Tool("Hammer", s.Tools, "level2/hammer", 230, 150, 160, 220, bagHit);
        var pot = Level2Kit.Tool("Candletool", s.Tools, "level2/melting_pot", 230, 150, 180, 150, mouldHit).transform;
        Level2Kit.UiFrames("Water", pot, Level2Kit.Variants("candy_melt", Variants), 0, 30, 140, 60);
        Level2Kit.Fx("Part", pot, -0.8f, -0.3f, loop: true, Level2Kit.Candy).gameObject.SetActive(false);

        v.freezemachine = Level2MachineProp.Build("FreezeMachine", s.Make, 8f, 1f, freezer: true, active: false);

        var bling = Level2Kit.Tool("BlingBox", s.Tools, Level2Kit.Variants("box_glitter", Variants)[0], 0, -300, 150, 170, mouldHit);
        // Tool accepts a single picture, so the box starts with the first variant's and the whole
        // set is attached here to the same object.
        Level2Kit.Frames(bling.transform, Level2Kit.Variants("box_glitter", Variants));
        Level2Kit.UiSprite("1", bling.transform, "level2/lid_pink", 0, 90, 160, 50);
        Level2Kit.Fx("Part", bling.transform, 0f, -0.9f, loop: true, Level2Kit.Gold).gameObject.SetActive(false);
    }
}
