using Engine;
using Game.Content;

namespace Level3;

/// <summary>Registers the scene "Level3".</summary>
public sealed class Level3Content : IContentModule
{
    public void Register(Runtime runtime) => LevelSceneKit.Register(runtime, Level3Scene.Level, Level3Scene.Build);
}

/// <summary>What the step builders of "Level3" put their objects under.</summary>
internal sealed class Level3Stage
{
    public required GameViewController View;
    public required Transform Hud, Tools, Make, Dec, Container, Particles;
    public required LevelFrame<LevelPageManager, GameUIController, GameViewController> Frame;
}

/// <summary>
/// The scene "Level3": the level frame, the particles the steps play, then one builder per step. Props sit in the world
/// under "Make" and "Dec"; the tools are UI tools under the HUD's "Tools", all hidden until their step brings them in.
/// </summary>
internal static class Level3Scene
{
    public const int Level = 3;
    public static string Name => LevelSceneKit.SceneName(Level);

    public static void Build()
    {
        var f = LevelSceneKit.Frame<LevelPageManager, GameUIController, GameViewController>(new Color(1f, 0.93f, 0.88f), "level3/kitchen_background");
        var s = new Level3Stage { View = f.View, Hud = f.Canvas, Tools = f.Tools, Make = f.Make, Dec = f.Dec, Container = f.Container, Particles = f.Particles, Frame = f };
        Particles(s);
        // The worktop of the make-up steps, switched on and off by them.
        L3.Tint(L3.Sprite("0", f.Background, "level3/worktop_pink", 0f, -1.6f, 760, 420, -99, active: false), new Color(1f, 1f, 1f, 0.3f));
        CakeBuilder.Build(s);
        var lipstick = LipstickStarBuilder.Build(s);
        LipstickBodyBuilder.Build(s, lipstick);
        EyeShadowBuilder.Build(s);
        BrushBuilder.Build(s);
        EyelashBuilder.Build(s);
        AssemblyBuilder.Build(s);
        DecorationBuilder.Build(s);
        LevelSceneKit.DrawOverHud(f.Particles);
    }

    /// <summary>The burst groups and the single effects the steps play by name.</summary>
    private static void Particles(Level3Stage s)
    {
        var p = s.Particles;
        L3.Group("randomPaS", p, 4);
        L3.Group("clickPar", p, 3);
        L3.Group("clickSmallPar", p, 3);
        var stars = L3.Group("stars", p, 0);
        for (int i = 0; i < 5; i++) ParticleFx.Sparkles("star" + i, stars, Vector3.zero, L3.Palette[i % L3.Palette.Length], loop: false);
        foreach (var (name, colour) in new[]
                 {
                     ("bigPar3", L3.Gold), ("bigPar4", L3.Sky), ("bigPar5", L3.Pink), ("bigPar8", L3.Gold), ("bigPar9", L3.Pink),
                     ("bluestar", L3.Sky), ("pinkstar", L3.Pink), ("boom1", Color.white), ("Click2", L3.Gold), ("dec2", L3.Pink),
                     ("creamPar", Color.white), ("presssure", L3.Gold), ("shing1", Color.white),
                 })
            ParticleFx.Sparkles(name, p, Vector3.zero, colour, loop: false).transform.localScale = new Vector3(1.6f, 1.6f, 1f);
        ParticleFx.Sparkles("biscuit", p, Vector3.zero, new Color(0.85f, 0.6f, 0.3f), loop: true);
        ParticleFx.Twinkle("circleTip", p, Vector3.zero, L3.Gold).playOnAwake = false;
    }
}

/// <summary>One-line builders of level 3's props, tools and effects.</summary>
internal static class L3
{
    public static readonly Color Gold = new(1f, 0.85f, 0.3f), Pink = new(1f, 0.55f, 0.8f), Sky = new(0.5f, 0.8f, 1f);
    public static readonly Color[] Palette = { Gold, Pink, Sky, new(0.7f, 1f, 0.6f), Color.white };

    /// <summary>The picture of the kneading tools: a kitchen glove, never a hand like the hint's.</summary>
    public const string KneadPicture = "level3/knead_glove";

    /// <summary>A world sprite around its parent (world units), optionally hidden.</summary>
    public static Transform Sprite(string name, Transform parent, string path, float x, float y, float w, float h, int order, bool active = true)
    {
        var sr = SceneKit.WorldSprite(name, parent, path, new Vector3(x, y, 0f), w, h, order);
        // Drawn at its own size: one picture serves several sizes here (a dough piece and the whole dough).
        sr.drawMode = SpriteDrawMode.Sliced;
        sr.size = new Vector2(w / 100f, h / 100f);
        var t = sr.transform;
        t.gameObject.SetActive(active);
        return t;
    }

    /// <summary>A world sprite with a box collider over its picture: a target or a tappable prop.</summary>
    public static Transform Prop(string name, Transform parent, string path, float x, float y, float w, float h, int order, bool active = true)
    {
        var t = Sprite(name, parent, path, x, y, w, h, order, active);
        SceneKit.Box(t, new Vector2(w / 100f, h / 100f));
        return t;
    }

    /// <summary>An empty object around its parent.</summary>
    public static Transform Node(string name, Transform parent, float x = 0f, float y = 0f, bool active = true)
        => SceneKit.Node(name, parent, new Vector3(x, y, 0f), active);

    /// <summary>A sprite's colour set at once (alpha 0 for what a step fades in).</summary>
    public static Transform Tint(Transform t, Color c)
    {
        t.GetComponent<SpriteRenderer>()!.color = c;
        return t;
    }

    public static Transform Scaled(Transform t, float s)
    {
        t.localScale = new Vector3(s, s, 1f);
        return t;
    }

    /// <summary>
    /// A hidden UI tool under "Tools" (canvas pixels), returned home by a tween when let go off its target.
    /// <paramref name="once"/> reports a hover once per drag (placing tools); rubbing tools report every move.
    /// </summary>
    public static CollisionTriggerTool Tool(string name, Transform parent, string path, float x, float y, float w, float h, bool once = true)
        => SceneKit.TargetTool(name, parent, path, new Vector2(x, y), new Vector2(w, h), null, !once);

    /// <summary>A UI picture (canvas pixels), optionally hidden.</summary>
    public static Image Img(string name, Transform parent, string path, float x, float y, float w, float h, bool active = true)
    {
        var img = SceneKit.Image(name, parent, path, new Vector2(x, y), new Vector2(w, h));
        img.raycastTarget = false;
        img.gameObject.SetActive(active);
        return img;
    }

    /// <summary>A sprite touch that a step arms; its tap calls <paramref name="method"/> on the view with the touch.</summary>
    public static SpriteTouch Touch(Transform t, GameViewController view, string method)
    {
        var touch = t.gameObject.AddComponent<SpriteTouch>();
        touch.layerMask = LayerMask.Everything;
        touch.enabled = false;
        touch.onClick.AddSceneListener(view, method, touch);
        return touch;
    }

    /// <summary>A particle group: <paramref name="count"/> sparkle bursts of varied colours.</summary>
    public static Transform Group(string name, Transform parent, int count)
    {
        var g = Node(name, parent);
        for (int i = 0; i < count; i++) ParticleFx.Sparkles(name + i, g, Vector3.zero, Palette[i % Palette.Length], loop: false);
        return g;
    }

    /// <summary>A group of children each showing one colour, switched by a <see cref="SwitchChild"/> (first shown).</summary>
    public static Transform Colours(string name, Transform parent, Func<Transform, int, Transform> make, int count = 3)
    {
        var t = SceneKit.Rect(name, parent, Vector2.zero, new Vector2(10f, 10f));
        for (int i = 0; i < count; i++) make(t, i).gameObject.SetActive(i == 0);
        var sw = t.gameObject.AddComponent<SwitchChild>();
        sw.curIndex = 0;
        return t;
    }

    /// <summary>The three colours of the lipstick star, in pour order.</summary>
    public static readonly string[] ColourNames = { "red", "yellow", "blue" };
}
