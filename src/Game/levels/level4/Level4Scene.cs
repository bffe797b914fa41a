using Engine;
using Game.Content;

namespace Level4;

/// <summary>The scene "Level4": the level frame, then each step's props (one builder per step).</summary>
public sealed class Level4Content : IContentModule
{
    public const int Level = 4;

    public void Register(Runtime runtime)
    {
        LevelSceneKit.Register(runtime, Level, Level4Scene.Build);
        MessageViewScene.RegisterTemplates();
    }
}

internal static class Level4Scene
{
    public static string Name => LevelSceneKit.SceneName(Level4Content.Level);

    /// <summary>The background starts a little large and settles to its size when the level starts.</summary>
    public const float BackgroundStartScale = 1.12f;

    public static void Build()
    {
        var f = LevelSceneKit.Frame<LevelPageManager, GameUIController, GameViewController>(new Color(0.88f, 0.96f, 0.9f), "level4/kitchen_background");
        f.Background.localScale = new Vector3(BackgroundStartScale, BackgroundStartScale, 1f);
        Particles(f.Particles);
        WashingScene.Build(f);
        BoardScene.Build(f);
        StoveScene.Build(f);
        DressingScene.Build(f);
        DecorationScene.Build(f);
    }

    private static void Particles(Transform particles)
    {
        ParticleFx.Sparkles("Tool_Small", particles, Vector3.zero, new Color(1f, 0.85f, 0.4f), false);
        ParticleFx.Sparkles("Tool_Full", particles, new Vector3(0f, 1f, 0f), new Color(1f, 0.6f, 0.85f), false).transform.localScale = new Vector3(3f, 3f, 1f);
        ParticleFx.Sparkles("Cut", particles, Vector3.zero, new Color(0.6f, 0.9f, 0.5f), false);
        ParticleFx.Sparkles("Line", particles, Vector3.zero, new Color(1f, 1f, 1f), false);
        ParticleFx.Sparkles("hand4", particles, Vector3.zero, new Color(1f, 0.75f, 0.4f), false);
        LevelSceneKit.DrawOverHud(particles);
    }

    // ---------------------------------------------------------------- shared helpers of the step builders

    /// <summary>A world sprite, hidden when <paramref name="active"/> is false.</summary>
    public static SpriteRenderer Prop(string name, Transform parent, string path, Vector3 local, float w, float h, int order, bool active = true)
    {
        var sr = SceneKit.WorldSprite(name, parent, path, local, w, h, order);
        sr.gameObject.SetActive(active);
        return sr;
    }

    /// <summary>A UI tool of the HUD's "Tools" that must reach world targets; hidden until a step brings it in.</summary>
    public static CollisionTriggerTool Tool(Transform tools, string name, string path, Vector2 px, float size, bool everyHover, params Collider2D[] targets)
    {
        var tool = SceneKit.TargetTool(name, tools, path, px, new Vector2(size, size), targets, everyHover);
        tool.startDragSoundPath = "UI/tools_picked";
        tool.drager!.dragChangeScale = 1.1f;
        return tool;
    }
}
