using Engine;
using Game.Content;

namespace Level1;

/// <summary>
/// The frame of "Level1": the common level frame, the background's states, the level's own stirring bar with its
/// three hearts, the flying decoration icon, the eat mask and the extra small particles the decoration plays.
/// </summary>
internal static class HudBuilder
{
    public static Level1Stage Build()
    {
        var f = LevelSceneKit.Frame<LevelPageManager, GameUIController, GameViewController>(new Color(1f, 0.92f, 0.95f), "level1/kitchen_background");

        // Background states: 0 the kitchen, 1 the kitchen again, 2 a starry sky for the stars and the glitter.
        var states = f.Background.gameObject.AddComponent<SwitchChild>();
        new GameObject("0").transform.SetParent(f.Background, false);
        new GameObject("1").transform.SetParent(f.Background, false);
        SceneKit.WorldSprite("2", f.Background, "level1/bg/night_sky_background", new Vector3(0f, 0f, -0.01f), Screen.ReferenceWidth, Screen.ReferenceHeight, -99);
        states.ChangeChildActive(0);

        var progress = LevelSceneKit.ProgressBar(f.Canvas, "StirProgress", -300f);
        var hearts = SceneKit.Rect("Heart", progress.transform, new Vector2(0f, 60f), new Vector2(300f, 60f));
        for (int i = 0; i < 3; i++)
            SceneKit.Image(i.ToString(System.Globalization.CultureInfo.InvariantCulture), hearts, "level1/red_heart", new Vector2(-90f + 90f * i, 0f), new Vector2(60f, 60f))
                .gameObject.SetActive(false);
        f.View.progress = progress;

        var platePar = ParticleFx.Sparkles("platePar", f.IconHolder.transform, Vector3.zero, new Color(1f, 0.9f, 0.6f), loop: true);
        LevelSceneKit.DrawOverHud(platePar.transform);

        SceneKit.FullScreen("EatMask", f.Canvas, new Color(1f, 0.95f, 0.97f, 0.15f)).gameObject.SetActive(false);

        var small = f.Particles.Find("SmallPs")!;
        for (int i = small.childCount; i < 5; i++)
            ParticleFx.Sparkles("small" + i, small, Vector3.zero, Level1Stage.Palette[i % Level1Stage.Palette.Length], loop: false);

        var stage = new Level1Stage
        {
            make = f.Make, dec = f.Dec, tools = f.Tools, particles = f.Particles, bg = f.Background, hud = f.Canvas, view = f.View, frame = f,
        };
        // Particle groups several steps play.
        stage.Group("randomPaS", 5);
        stage.Group("clickPar", 3);
        stage.Group("clickSmallPar", 2);
        stage.Group("stars", 5);
        ParticleFx.Sparkles("heart", f.Particles, Vector3.zero, new Color(1f, 0.3f, 0.5f), loop: false);
        return stage;
    }
}
