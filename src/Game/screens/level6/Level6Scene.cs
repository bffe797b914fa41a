using Engine;

namespace Game.Screens;

/// <summary>The scene "Level6": a level scene with a background and no page (the game has no level code for it).</summary>
internal static class Level6Scene
{
    public const string Name = "Level6";

    public static void Build()
    {
        var cam = ScreenKit.MainCamera(new Color(0.95f, 0.9f, 0.75f));
        ScreenKit.WorldSprite("bg", null, "level6/level6_background", new Vector3(0f, 0f, 10f), Screen.ReferenceWidth, Screen.ReferenceHeight, -10);
        ScreenKit.Canvas(cam);
    }
}
