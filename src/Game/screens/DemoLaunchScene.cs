/*
 * Builds a small showcase scene in code. Register ties the name "Launch" to Build, which makes the
 * camera, then the sprites through the Sprite helper, then a star moved by DemoBob and a title
 * drawn by DemoText. DemoBob and DemoText depend on nothing else in the scene but their own
 * object's transform and the engine.
 */
using Engine;
using Game.Content;

namespace Game.Screens;

/// <summary>
/// A small launch scene that shows the engine at work: a camera, a background, a few placeholder sprites,
/// a line of text and a sprite moved by a component.
/// </summary>
public sealed class DemoLaunchScene : IContentModule
{
    public const string Name = "Launch";

    public void Register(Runtime runtime) => runtime.Scenes.Register(Name, 0, Build);

    private static void Build()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        // The sprites lie at z 0 to 5, so the camera at -10 has them in front of it.
        cam.transform.position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.backgroundColor = new Color(0.98f, 0.9f, 0.94f, 1f);

        Sprite("Background", "Launch/bg_launch", new Vector3(0, 0, 5), order: -10);

        // Each size hint comes ahead of the Sprite call for the same path, because Sprite loads
        // the picture at once.
        PlaceholderArt.Hint("Launch/cake", 300, 260);
        Sprite("Cake", "Launch/cake", new Vector3(0, -0.6f, 0));
        PlaceholderArt.Hint("Launch/plate", 420, 150);
        // Order -1 keeps the plate behind the cake at 0 and in front of the background at -10.
        Sprite("Plate", "Launch/plate", new Vector3(0, -2.05f, 1), order: -1);
        Sprite("Brush", "Launch/brush", new Vector3(-2.4f, 1.4f, 0));
        Sprite("Lipstick", "Launch/lipstick", new Vector3(2.4f, 1.4f, 0));
        PlaceholderArt.Hint("Launch/btn_play", 280, 120);
        Sprite("PlayButton", "Launch/btn_play", new Vector3(0, -4.1f, 0));

        var star = Sprite("Star", "Launch/star", new Vector3(0, 2.6f, 0), order: 2);
        star.AddComponent<DemoBob>();

        var title = new GameObject("Title");
        title.transform.position = new Vector3(0, 4.3f, 0);
        var text = title.AddComponent<DemoText>();
        text.text = "Sweet Makeup";
        text.fontSize = 64;
        text.color = new Color(0.55f, 0.2f, 0.45f, 1f);
        text.sortingOrder = 10;
    }

    private static GameObject Sprite(string name, string path, Vector3 pos, int order = 0)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = Resources.Load<Sprite>(path);
        r.sortingOrder = order;
        return go;
    }
}

/// <summary>Moves its object along a gentle figure-eight and turns it, from its start position.</summary>
public sealed class DemoBob : Behaviour
{
    public float width = 2.2f, height = 0.35f, speed = 1.6f;
    private Vector3 _origin;

    /// <summary>
    /// Taken once, so Update offsets a fixed point and the motion cannot drift; a position set from
    /// outside later is overwritten on the next Update.
    /// </summary>
    protected override void Start() => _origin = transform.localPosition;

    protected override void Update()
    {
        float t = Time.time * speed;
        // The height swings twice for each swing of the width, which draws the eight: t = π/4
        // gives about (1.56, 0.35), t = π/2 gives (2.2, 0). At speed 1.6 a full loop takes about
        // 3.9 s.
        transform.localPosition = _origin + new Vector3(MathF.Sin(t) * width, MathF.Sin(2 * t) * height, 0);
        // The tilt shares the sideways phase, so it reaches 20 degrees at the right end and -20 at
        // the left, and is level in the middle.
        transform.localEulerAngles = new Vector3(0, 0, MathF.Sin(t) * 20f);
    }
}

/// <summary>One line of text centred on its object, drawn in world space.</summary>
public sealed class DemoText : Renderer
{
    public string text = "";
    public float fontSize = 32;
    public Color color = Color.black;

    public override void Collect(DrawContext ctx)
    {
        if (string.IsNullOrEmpty(text)) return;
        var fonts = Runtime.Current.Graphics.Fonts;
        var px = ctx.ToPixels(transform.position);
        float w = fonts.MeasureWidth(text, fontSize), h = fonts.LineHeight(fontSize);
        // The corners run round a box centred on the object's pixel position: a text 200 wide and
        // 40 high at (300, 500) goes from p0 (200, 480) to p2 (400, 520).
        ctx.Add(new DrawCommand
        {
            kind = DrawKind.Text, text = text, fontSize = fontSize, color = color, source = this,
            p0 = new Vector2(px.x - w / 2, px.y - h / 2), p1 = new Vector2(px.x + w / 2, px.y - h / 2),
            p2 = new Vector2(px.x + w / 2, px.y + h / 2), p3 = new Vector2(px.x - w / 2, px.y + h / 2),
        });
    }
}
