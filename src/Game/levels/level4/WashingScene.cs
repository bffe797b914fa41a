using Engine;
using Game.Content;
using static Level4.Level4Scene;

namespace Level4;

/// <summary>Washing: the sink with its tap and basin water, three muddy vegetables and the press area over the basin.</summary>
internal static class WashingScene
{
    public static readonly string[] Items = { "Lettuce", "Tomato", "Cucumber" };
    public static readonly Vector3 BasinCentre = new(0f, -0.4f, 0f);

    public static void Build(LevelFrame<LevelPageManager, GameUIController, GameViewController> f)
    {
        var bg = f.Background;
        var sink = Prop("HandSick", bg, "level4/basin_blue", new Vector3(0f, -0.7f, -0.5f), 600, 360, -60);
        var tap = Prop("WaterTap", bg, "level4/water_tap_faucet", new Vector3(1.7f, 1.6f, -1f), 200, 200, -50);
        Prop("Open", tap.transform, "level4/water_drop_running", new Vector3(-0.4f, -1f, 0f), 120, 160, -49, false);
        Prop("Close", tap.transform, "level4/knob_red", new Vector3(0.44f, -0.2f, 0f), 60, 60, -49);
        var touch = SceneKit.Touch(tap, new Vector2(2f, 2f));
        touch.onClick.AddSceneListener(f.View, nameof(GameViewController.StartWash));
        var water = Prop("Water", bg, "level4/water_blue", new Vector3(0f, -0.6f, -0.6f), 520, 260, -55);
        water.color = new Color(1f, 1f, 1f, 0f);
        Prop("1", water.transform, "level4/water_bubbles", new Vector3(0f, 0.3f, 0f), 300, 120, -54, false);
        Prop("T2", bg, "level4/kitchen_shelf_jars", new Vector3(-1.9f, 3.1f, -0.5f), 260, 200, -60);

        var jet = ParticleFx.Sparkles("WaterJet", tap.transform, new Vector3(-0.4f, -1f, 0f), new Color(0.5f, 0.8f, 1f), true);
        jet.gravityModifier = 2f;
        var splash = ParticleFx.Sparkles("Splash", f.Make, BasinCentre, new Color(0.6f, 0.85f, 1f), true);

        var list = new List<Transform>();
        foreach (var name in Items)
        {
            var item = Prop(name, f.Make, "level4/" + name.ToLowerInvariant(), BasinCentre, 230, 230, 10, false);
            Prop("Mud", item.transform, "level4/mud_brown", new Vector3(0.1f, -0.1f, -0.01f), 200, 170, 11);
            list.Add(item.transform);
        }

        // The press area of holds and taps on world props: as large as the board, so a press anywhere on the board
        // (where the hand starts from the pieces to the bowl) collects them.
        var press = SceneKit.Node("ClickTool2", f.Make, BasinCentre + new Vector3(0f, 0f, -3f));
        SceneKit.Touch(press, new Vector2(5.6f, 3.8f));
        press.gameObject.SetActive(false);

        var v = f.View;
        v.washlist = list.ToArray();
        v.washparticle = splash;
        v.extraParts = new[] { jet };
    }
}
