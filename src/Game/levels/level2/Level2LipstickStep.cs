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
        var candy = L2.Variants("lollipop", Variants);

        var chose = SceneKit.Rect("Chose", s.Hud, new Vector2(0, 0), new Vector2(700, 200));
        var row = SceneKit.Rect("Row", chose, new Vector2(0, 0), new Vector2(700, 200));
        for (int i = 0; i < Variants; i++)
        {
            var icon = L2.IconButton((i + 1).ToString(), row, candy[i], -255 + i * 170, 0, 150, 150);
            icon.gameObject.SetActive(false);
        }
        v.chose = chose;

        var lolipop = L2.Sprite("Lolipop", s.Make, "level2/lollipop_stick", 0f, 0.2f, 60, 260, 3, active: false);
        L2.Frames("1", lolipop, candy, 0f, 1.1f, 180, 180, 4);
        L2.Frames("Front", lolipop, L2.Variants("candy_wrapper", Variants), -0.45f, 1.1f, 110, 200, 5);
        L2.Sprite("0", lolipop, "level2/candy_wrapper_white", 0.45f, 1.1f, 110, 200, 5);

        var bag = L2.Node("Bag", s.Make, 0f, -1.8f, active: false);
        var bagHit = L2.Trigger(bag, 2.6f, 2.6f);
        L2.Sprite("1", bag, "level2/candy_bag_closed", 0f, 0f, 260, 280, 3);
        L2.Sprite("2", bag, "level2/candy_bag_open", 0f, 0f, 260, 280, 3, active: false);
        L2.Frames("Mix1", bag, L2.Variants("candy_crumb", Variants), 0f, -0.2f, 160, 120, 4, active: false);
        L2.Frames("Mix2", bag, L2.Variants("candy_crumb", Variants), 0f, -0.3f, 200, 100, 4, active: false);
        L2.Fx("Part", bag, 0f, -1.3f, loop: true, L2.Candy).gameObject.SetActive(false);

        var candle = L2.Sprite("Candle", s.Make, "level2/candle_warmer", 0f, -2.2f, 300, 260, 2, active: false);
        var candleHit = L2.Trigger(candle, 3f, 2.6f);
        L2.Frames("Candy1", candle, L2.Variants("candy_crumb", Variants), 0f, 0.9f, 220, 90, 3, alpha: 0f);
        L2.Frames("Candy2", candle, L2.Variants("candy_melt", Variants), 0f, 0.9f, 220, 90, 3, alpha: 0f);
        var light = L2.Node("Light", candle, 0f, -0.6f);
        L2.Fx("Part", light, 0f, 0f, loop: true, L2.Fire).gameObject.SetActive(false);
        L2.Fx("Part2", light, 0f, 0.3f, loop: true, L2.Powder).gameObject.SetActive(false);
        L2.Fx("Part", candle, 0f, 1.1f, loop: true, L2.Candy).gameObject.SetActive(false);

        var matchSet = SceneKit.Rect("MatchTool", s.Tools, new Vector2(0, -420), new Vector2(600, 200));
        matchSet.gameObject.SetActive(false);
        var matchBox = L2.UiSprite("Box", matchSet, "level2/red_box_match", 160, 0, 200, 130);
        var boxHit = L2.UiTrigger(matchBox, 200, 130);
        var match = L2.Tool("Match", matchSet, "level2/match", -160, 0, 60, 200, boxHit, candleHit);
        L2.Fx("Part", match.transform, 0f, 0.9f, loop: true, L2.Fire).gameObject.SetActive(false);
        v.MatchTool = matchSet;

        var mould = L2.Sprite("Lipstick", s.Make, "level2/mould_lipstick", 0f, -1.4f, 160, 320, 2, active: false);
        var mouldHit = L2.Trigger(mould, 1.8f, 3.2f);
        L2.Frames("1", mould, L2.Variants("lipstick_liquid", Variants), 0f, 0.6f, 110, 170, 3, alpha: 0f);
        L2.Frames("2", mould, L2.Variants("lipstick", Variants), 0f, 0.6f, 110, 170, 3, active: false);
        L2.Frames("3", mould, L2.Variants("lipstick_glitter", Variants), 0f, 0.6f, 110, 170, 4, alpha: 0f);

        L2.Tool("Hammer", s.Tools, "level2/hammer", 230, 150, 160, 220, bagHit);
        var pot = L2.Tool("Candletool", s.Tools, "level2/melting_pot", 230, 150, 180, 150, mouldHit).transform;
        L2.UiFrames("Water", pot, L2.Variants("candy_melt", Variants), 0, 30, 140, 60);
        L2.Fx("Part", pot, -0.8f, -0.3f, loop: true, L2.Candy).gameObject.SetActive(false);

        v.freezemachine = Level2MachineProp.Build("FreezeMachine", s.Make, 8f, 1f, freezer: true, active: false);

        var bling = L2.Tool("BlingBox", s.Tools, L2.Variants("box_glitter", Variants)[0], 0, -300, 150, 170, mouldHit);
        L2.Frames(bling.transform, L2.Variants("box_glitter", Variants));
        L2.UiSprite("1", bling.transform, "level2/lid_pink", 0, 90, 160, 50);
        L2.Fx("Part", bling.transform, 0f, -0.9f, loop: true, L2.Gold).gameObject.SetActive(false);
    }
}
