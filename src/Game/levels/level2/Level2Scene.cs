using Engine;
using Game.Content;

namespace Level2;

/// <summary>Registers the scene "Level2".</summary>
public sealed class Level2Content : IContentModule
{
    public void Register(Runtime runtime) => LevelSceneKit.Register(runtime, 2, Level2Scene.Build);
}

/// <summary>The parents and components every step builder of level 2 adds to.</summary>
internal sealed class Level2Stage
{
    public required LevelFrame<LevelPageManager, GameUIController, GameViewController> Frame;
    public required GameViewController View;
    public required Transform Hud, Tools, Make, Dec, Container, Particles;
}

/// <summary>
/// The scene "Level2": the level frame, then one builder per step (cake, lipstick, blush, decoration). Props sit in
/// the world under "Make" and "Dec"; the tools are UI tools under the HUD's "Tools".
/// </summary>
internal static class Level2Scene
{
    public static readonly string Name = LevelSceneKit.SceneName(2);

    public static void Build()
    {
        Level2DecorationStep.RegisterSheets();
        var s = Frame();
        Level2CakeStep.Build(s);
        Level2LipstickStep.Build(s);
        Level2BlushStep.Build(s);
        Level2DecorationStep.Build(s);
        // The shared tap button and press area sit over the tools they are armed on.
        s.Tools.Find(BaseGameViewController.ClickToolName)!.SetAsLastSibling();
        s.Tools.Find(BaseGameViewController.TouchToolName)!.SetAsLastSibling();
    }

    private static Level2Stage Frame()
    {
        var f = LevelSceneKit.Frame<LevelPageManager, GameUIController, GameViewController>(new Color(1f, 0.9f, 0.93f), "level2/bg_candy_kitchen_pink");
        // The background's three pictures: the kitchen, (unused), the mixing table; its child "1" is a rainbow over the kitchen.
        var bg = f.Background;
        Level2Kit.Sprite("1", bg, "level2/rainbow", -2.6f, 3.7f, 170, 110, 1);
        var frames = bg.gameObject.AddComponent<DisplaySpriteFrames>();
        frames.displayRender = bg.GetComponent<SpriteRenderer>();
        frames.displaySpriteList = new[] { "level2/bg_candy_kitchen_pink", "level2/bg_candy_kitchen_pink", "level2/bg_table_mint" }
            .Select(p => SceneKit.Sprite(p, Screen.ReferenceWidth, Screen.ReferenceHeight)).ToArray();
        // Level 2 picks small effects 0 to 4 and big effect 5 by index.
        var colors = new[] { Level2Kit.Gold, Level2Kit.Candy, Level2Kit.Frost, Color.white, Level2Kit.Fire, Level2Kit.Chocolate };
        var small = f.Particles.Find("SmallPs")!;
        for (int i = small.childCount; i < 5; i++) ParticleFx.Sparkles("small" + i, small, Vector3.zero, colors[i], false);
        var vital = f.Particles.Find("VitalPs")!;
        for (int i = vital.childCount; i < 6; i++) ParticleFx.Sparkles("big" + i, vital, Vector3.zero, colors[i], false).transform.localScale = new Vector3(2f, 2f, 1f);
        ParticleFx.Sparkles("part6", f.Particles, Vector3.zero, Level2Kit.Gold, false);
        var view = f.View;
        view.extraParts = new[]
        {
            ParticleFx.Sparkles("extra0", f.Particles, Vector3.zero, Color.white, false),
            ParticleFx.Sparkles("BagHint", f.Particles, Vector3.zero, Level2Kit.Gold, true),
            ParticleFx.Sparkles("HammerHit", f.Particles, Vector3.zero, Level2Kit.Candy, false),
        };
        f.Dec.gameObject.SetActive(true);
        SceneKit.FullScreen("EatMask", f.Canvas, new Color(1f, 0.95f, 0.97f, 0.6f)).gameObject.SetActive(false);
        return new Level2Stage { Frame = f, View = view, Hud = f.Canvas, Tools = f.Tools, Make = f.Make, Dec = f.Dec, Container = f.Container, Particles = f.Particles };
    }
}

/// <summary>One-line builders of level 2's props: world sprites, triggers, variant frames, effects and UI tools.</summary>
internal static class Level2Kit
{
    /// <summary>A world sprite placed around its parent, optionally hidden.</summary>
    public static Transform Sprite(string name, Transform parent, string path, float x, float y, float w, float h, int order = 0, bool active = true)
    {
        var t = SceneKit.WorldSprite(name, parent, path, new Vector3(x, y, 0f), w, h, order).transform;
        t.gameObject.SetActive(active);
        return t;
    }

    /// <summary>A world sprite that starts transparent (the steps fade it in).</summary>
    public static SpriteRenderer Clear(string name, Transform parent, string path, float x, float y, float w, float h, int order = 0)
    {
        var sr = Sprite(name, parent, path, x, y, w, h, order).GetComponent<SpriteRenderer>()!;
        sr.color = new Color(1f, 1f, 1f, 0f);
        return sr;
    }

    /// <summary>A world sprite that starts at scale 0 (the steps grow it).</summary>
    public static Transform Seed(string name, Transform parent, string path, float x, float y, float w, float h, int order = 0)
    {
        var t = Sprite(name, parent, path, x, y, w, h, order);
        t.localScale = Vector3.zero;
        return t;
    }

    public static Transform Node(string name, Transform parent, float x, float y, bool active = true)
        => SceneKit.Node(name, parent, new Vector3(x, y, 0f), active);

    /// <summary>A trigger box (world units) that tools and taps hit.</summary>
    public static BoxCollider2D Trigger(Transform t, float w, float h)
    {
        var c = t.gameObject.AddComponent<BoxCollider2D>();
        c.size = new Vector2(w, h);
        c.isTrigger = true;
        return c;
    }

    /// <summary>A world sprite whose picture is one of several variants (frame 0 first), sized in pixels.</summary>
    public static DisplaySpriteFrames Frames(string name, Transform parent, string[] paths, float x, float y, float w, float h, int order = 0, bool active = true, float alpha = 1f)
    {
        var sr = Sprite(name, parent, paths[0], x, y, w, h, order, active).GetComponent<SpriteRenderer>()!;
        sr.color = new Color(1f, 1f, 1f, alpha);
        var f = sr.gameObject.AddComponent<DisplaySpriteFrames>();
        f.displayRender = sr;
        f.displaySpriteList = paths.Select(p => p.Length == 0 ? null : SceneKit.Sprite(p, w, h)).ToArray();
        return f;
    }

    /// <summary>The variant pictures of a word: "level2/{word}_1" … (the number picks the placeholder's colour).</summary>
    public static string[] Variants(string word, int count) => Enumerable.Range(1, count).Select(i => "level2/" + word + "_" + i).ToArray();

    /// <summary>Layer that tapped chocolate pieces move to, out of the way of the other taps.</summary>
    public const int TakenLayer = 5;

    /// <summary>A tap target on a world sprite: a trigger box and a <see cref="SpriteTouch"/> over every layer but the taken pieces'.</summary>
    public static SpriteTouch Touch(Transform t, float w, float h)
    {
        Trigger(t, w, h);
        var touch = t.gameObject.AddComponent<SpriteTouch>();
        touch.layerMask = LayerMask.Everything & ~(1 << TakenLayer);
        return touch;
    }

    // Effect colours.
    public static readonly Color Fire = new(1f, 0.55f, 0.1f), Frost = new(0.75f, 0.9f, 1f), Candy = new(1f, 0.45f, 0.7f),
        Chocolate = new(0.45f, 0.25f, 0.1f), Powder = Color.white, Gold = new(1f, 0.85f, 0.3f), Batter = new(1f, 0.8f, 0.6f);

    /// <summary>A placeholder effect of sparkles in a colour (a steady stream when looping); it does not start by itself.</summary>
    public static ParticleSystem Fx(string name, Transform parent, float x, float y, bool loop, Color color)
        => ParticleFx.Sparkles(name, parent, new Vector3(x, y, 0f), color, loop);

    /// <summary>Gives a pouring tool its hidden pouring effect "Part" at its spout.</summary>
    public static CollisionTriggerTool Pourer(CollisionTriggerTool tool, Color color)
    {
        Fx("Part", tool.transform, -0.6f, -0.6f, loop: true, color).gameObject.SetActive(false);
        return tool;
    }

    /// <summary>The scene tween a prop carries: a gentle endless pulse of its scale, restarted and stopped by the level.</summary>
    public static TweenComponent Pulse(Transform t)
    {
        var tw = t.gameObject.AddComponent<TweenComponent>();
        tw.kind = TweenKind.Scale;
        tw.endValue = new Vector3(1.05f, 1.05f, 1f);
        tw.duration = 0.6f;
        tw.loops = -1;
        tw.loopType = LoopType.Yoyo;
        return tw;
    }

    /// <summary>
    /// A UI tool under <paramref name="parent"/> at its bar place (canvas pixels), hidden until a step brings it in,
    /// reacting to the given target colliders. <paramref name="everyHover"/> reports every drag event over a target
    /// (the counting tools); otherwise once per drag. Released off its target it tweens home.
    /// </summary>
    public static CollisionTriggerTool Tool(string name, Transform parent, string path, float px, float py, float w, float h, Collider2D target, bool everyHover = false, bool active = false)
        => Tool(name, parent, path, px, py, w, h, new[] { target }, everyHover, active);

    public static CollisionTriggerTool Tool(string name, Transform parent, string path, float px, float py, float w, float h, Collider2D target, Collider2D second, bool everyHover = true)
        => Tool(name, parent, path, px, py, w, h, new[] { target, second }, everyHover, active: true);

    private static CollisionTriggerTool Tool(string name, Transform parent, string path, float px, float py, float w, float h, Collider2D[] targets, bool everyHover, bool active)
        => SceneKit.TargetTool(name, parent, path, new Vector2(px, py), new Vector2(w, h), targets, everyHover, 0.3f, active);

    /// <summary>A picture on a UI object (canvas pixels around its parent's centre) that never catches the pointer.</summary>
    public static Transform UiSprite(string name, Transform parent, string path, float px, float py, float w, float h, bool active = true)
    {
        var img = SceneKit.Image(name, parent, path, new Vector2(px, py), new Vector2(w, h));
        img.raycastTarget = false;
        img.gameObject.SetActive(active);
        return img.transform;
    }

    /// <summary>A UI picture that is also a tool target, its box over the picture (canvas pixels).</summary>
    public static BoxCollider2D UiTrigger(Transform t, float w, float h) => SceneKit.Box(t, new Vector2(w, h), trigger: true);

    /// <summary>A UI picture showing one of several variants.</summary>
    public static DisplaySpriteFrames UiFrames(string name, Transform parent, string[] paths, float px, float py, float w, float h)
    {
        var t = UiSprite(name, parent, paths[0], px, py, w, h);
        return Frames(t, paths);
    }

    /// <summary>Makes the image on <paramref name="t"/> show one of several variants.</summary>
    public static DisplaySpriteFrames Frames(Transform t, string[] paths)
    {
        var img = t.GetComponent<Image>()!;
        var f = t.gameObject.AddComponent<DisplaySpriteFrames>();
        f.displayImage = img;
        var size = img.rectTransform.sizeDelta;
        f.displaySpriteList = paths.Select(p => SceneKit.Sprite(p, size.x, size.y)).ToArray();
        return f;
    }

    /// <summary>
    /// A bar of icon tools parked at (px, py) canvas pixels: returns its row, a horizontal layout group that starts
    /// 150 px low and <paramref name="rowRight"/> px right of its place (the steps slide the bar in, then the row: the
    /// box icons' row up and then across, the colour icons' row only up).
    /// </summary>
    public static RectTransform IconBar(string name, Transform hud, float px, float py, float w, float h, float rowRight)
    {
        var bar = SceneKit.Image(name, hud, "level2/panel_pink", new Vector2(px, py), new Vector2(w, h));
        bar.raycastTarget = false;
        var row = SceneKit.Rect("Row", bar.transform, new Vector2(rowRight, -150f), new Vector2(w - 40f, h - 20f));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 16f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        return row;
    }

    /// <summary>An icon tool of a bar row, dropped once on its target.</summary>
    public static CollisionTriggerTool BarTool(string name, RectTransform row, string path, float size, Collider2D target)
        => Tool(name, row, path, 0, 0, size, size, target, everyHover: false, active: true);

    /// <summary>A clickable icon (its object name is what it stands for).</summary>
    public static ToolIconButton IconButton(string name, Transform parent, string path, float px, float py, float w, float h)
        => SceneKit.Image(name, parent, path, new Vector2(px, py), new Vector2(w, h)).gameObject.AddComponent<ToolIconButton>();
}

