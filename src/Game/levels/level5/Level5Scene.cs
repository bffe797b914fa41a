using Engine;
using Game.Content;

namespace Level5;

/// <summary>Registers the scene "Level5".</summary>
public sealed class Level5Content : IContentModule
{
    public void Register(Runtime runtime) => LevelSceneKit.Register(runtime, Level5Scene.Level, Level5Scene.Build);
}

/// <summary>
/// The scene "Level5": the level frame and a plate of finished sweets to look at; nothing to play, the HUD's
/// home and map buttons lead out (the view's tap hand rests on the map button).
/// </summary>
internal static class Level5Scene
{
    public const int Level = 5;
    public static string Name => LevelSceneKit.SceneName(Level);

    public static void Build()
    {
        var f = LevelSceneKit.Frame<LevelPageManager, GameUIController, GameViewController>(new Color(0.93f, 0.9f, 1f), "level5/party_background");
        var make = f.Make;
        SceneKit.WorldSprite("Plate", make, "level5/plate_pink", new Vector3(0f, -2.6f, 1f), 600, 300, 1);
        SceneKit.WorldSprite("Cake", make, "level5/cake_big", new Vector3(0f, -1.2f, 0f), 340, 340, 3);
        SceneKit.WorldSprite("Cupcake", make, "level5/cupcake_pink", new Vector3(-2.4f, -1.9f, 0f), 180, 180, 3);
        SceneKit.WorldSprite("Lollipop", make, "level5/lollipop", new Vector3(2.4f, -1.7f, 0f), 180, 220, 3);
        SceneKit.WorldSprite("BalloonLeft", make, "level5/balloon_red", new Vector3(-2.6f, 2.6f, 0f), 180, 240, 2);
        SceneKit.WorldSprite("BalloonRight", make, "level5/balloon_yellow", new Vector3(2.6f, 2.9f, 0f), 180, 240, 2);
    }
}
