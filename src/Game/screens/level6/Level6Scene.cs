using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>
/// The scene "Level6": a level scene with a background, no page (the game has no level code for it) and the HUD's
/// home button, so it is no dead end.
/// </summary>
internal static class Level6Scene
{
    public const string Name = "Level6";

    public static void Build()
    {
        var cam = SceneKit.MainCamera(new Color(0.95f, 0.9f, 0.75f));
        SceneKit.WorldSprite("bg", null, "level6/level6_background", new Vector3(0f, 0f, 10f), Screen.ReferenceWidth, Screen.ReferenceHeight, -10);
        LevelSceneKit.HomeButton(SceneKit.Canvas(cam).transform);
    }
}
