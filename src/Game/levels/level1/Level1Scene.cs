using Engine;
using Game.Content;

namespace Level1;

/// <summary>What the step builders of "Level1" put their objects under.</summary>
internal sealed class Level1Stage
{
    public required Transform make;
    public required Transform dec;
    public required Transform tools;
    public required Transform particles;
    public required Transform bg;
    public required Transform hud;
    public required GameViewController view;
    public required LevelFrame<LevelPageManager, GameUIController, GameViewController> frame;

    /// <summary>A UI tool under "Tools", hidden at rest, dragged onto its targets. Without a picture of its own
    /// (its picture is a child) its image is clear but still catches the finger.</summary>
    public CollisionTriggerTool Tool(string name, string? picture, Vector2 position, Vector2 size)
    {
        var tool = SceneKit.UiTool<CollisionTriggerTool>(name, tools, picture!, position, size);
        if (picture == null && tool.tool_default_Image != null) tool.tool_default_Image.color = Color.clear;
        tool.sendHoverEvtOnce = true;
        tool.gameObject.SetActive(false);
        return tool;
    }

    /// <summary>A pouring tool: its picture is child "0", its stream child "Part" (hidden at rest).</summary>
    public CollisionTriggerTool PourTool(string name, string picture, string stream, Vector2 pos)
    {
        var tool = Tool(name, null, pos, new Vector2(160f, 200f));
        SceneKit.Image("0", tool.transform, picture, Vector2.zero, new Vector2(160f, 200f));
        SceneKit.Image("Part", tool.transform, stream, new Vector2(-40f, -160f), new Vector2(60f, 160f)).gameObject.SetActive(false);
        return tool;
    }

    /// <summary>An object under a parent (world units) that is only a box collider: a target area.</summary>
    public static BoxCollider2D Box(string name, Transform parent, Vector3 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        return SceneKit.Box(go.transform, size);
    }

    /// <summary>A tap component on an object with a collider, off until a step switches it on.</summary>
    public static SpriteTouch Touch(GameObject go)
    {
        var touch = go.AddComponent<SpriteTouch>();
        touch.layerMask = LayerMask.Everything;
        touch.enabled = false;
        return touch;
    }

    /// <summary>A particle group under "Particles": <paramref name="count"/> sparkle bursts of varied colours.</summary>
    public Transform Group(string name, int count)
    {
        var g = new GameObject(name).transform;
        g.SetParent(particles, false);
        for (int i = 0; i < count; i++)
            ParticleFx.Sparkles(name + i, g, Vector3.zero, Palette[i % Palette.Length], loop: false);
        return g;
    }

    internal static readonly Color[] Palette =
    {
        new(1f, 0.85f, 0.3f), new(1f, 0.45f, 0.7f), new(0.5f, 0.8f, 1f), new(0.7f, 1f, 0.5f), new(0.85f, 0.6f, 1f),
    };
}

/// <summary>The scene "Level1": the level frame, then one builder per step.</summary>
internal sealed class Level1Scene : IContentModule
{
    public const string Name = "Level1";

    public void Register(Runtime runtime)
    {
        LevelSceneKit.Register(runtime, 1, Build);
        DecorationBuilder.RegisterSticker();

    }

    public static void Build()
    {
        var s = HudBuilder.Build();
        PasteBuilder.Build(s);
        CakeBuilder.Build(s);
        ShellSugarBuilder.Build(s);
        AssembleShellBuilder.Build(s);
        MirrorBuilder.Build(s);
        EyeShadowBuilder.Build(s);
        NailPolishBuilder.Build(s);
        PearlBuilder.Build(s);
        DecorationBuilder.Build(s);

    }
}
