using Engine;
using Game.Content;
using static Level4.Level4Scene;

namespace Level4;

/// <summary>The decoration: the salad on its plates (plain, one-layer, two-layer) and the painted sauce.</summary>
internal static class DecorationScene
{
    public static void Build(LevelFrame<LevelPageManager, GameUIController, GameViewController> f)
    {
        var dec = f.Dec;
        dec.gameObject.SetActive(true);
        var v = f.View;
        var plain = Prop("Plate0", dec, "level4/plate_white", new Vector3(0f, -0.3f, 0f), 520, 360, 0, false);
        Prop("Salad", plain.transform, "level4/salad_bowl_full", new Vector3(0f, 0.2f, -0.1f), 360, 260, 5);
        var one = Prop("Plate1", dec, "level4/plate_pink", new Vector3(0f, -0.3f, 0f), 520, 360, 0, false);
        Prop("Salad", one.transform, "level4/salad_bowl_full", new Vector3(0f, 0.2f, -0.1f), 360, 260, 5);
        var two = Node("Plate2", dec, new Vector3(0f, -0.3f, 0f));
        Prop("Back", two, "level4/plate_blue", Vector3.zero, 520, 360, 0);
        Prop("Salad", two, "level4/salad_bowl_full", new Vector3(0f, 0.2f, -0.1f), 360, 260, 5);
        Prop("Front", two, "level4/plate_rim_blue", new Vector3(0f, -0.6f, -0.2f), 520, 140, 8);
        two.gameObject.SetActive(false);
        Prop("Sauce", dec, "level4/sauce_swirl", new Vector3(0f, -0.1f, -0.5f), 300, 200, 9, false);
        v.platelist = new List<Transform> { plain.transform, one.transform, two };
    }
}
