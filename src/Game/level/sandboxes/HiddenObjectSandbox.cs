/*
 * Builds a tap-and-find scene from one table. Register hands Build to the runtime's scene list;
 * Build makes the level frame, puts a sprite on the hidden layer for each row of Things, then
 * calls Panel, which walks the same table to lay out the HUD pictures. References set at the end
 * join the two halves: the panel gets the sprites' parent, and the input manager gets the layer
 * mask and the panel's object as its message receiver.
 */
using Engine;
using Game.Content;

/// <summary>
/// The hidden-object sandbox ("HiddenObjectSandbox"): four small things hidden about the kitchen, a panel at the top
/// showing them with a hint button, found by tapping them.
/// </summary>
public sealed class HiddenObjectSandboxContent : IContentModule
{
    public const string Scene = "HiddenObjectSandbox";
    public const int SceneIndex = 92;
    public const int HiddenLayer = 10;

    /// <summary>The hidden things: picture and world position.</summary>
    public static readonly (string path, Vector3 at)[] Things =
    {
        ("Hidden/star", new Vector3(-2.6f, 1.2f, 0f)), ("Hidden/heart", new Vector3(2.4f, -0.6f, 0f)),
        ("Hidden/gem", new Vector3(-1.2f, -2.9f, 0f)), ("Hidden/shell", new Vector3(0.3f, 1.5f, 0f)),
    };

    /// <summary>
    /// In pixels, at 100 to the world unit, so the tap box in Build is 90 / 100 = 0.9 units a side
    /// and follows the picture when this changes.
    /// </summary>
    public const float ThingSide = 90f;

    public void Register(Runtime runtime) => runtime.Scenes.Register(Scene, SceneIndex, Build);

    private static void Build()
    {
        // The empty popup name makes the view's Open return at once, so the level starts with no
        // popup over the kitchen.
        var frame = ExtrasSandboxScene.Frame("", "Bg/kitchen_background");
        LayerMask.Define(HiddenLayer, "Hidden");
        // Props the things hide among; they take no taps.
        SceneKit.WorldSprite("bowl", frame.Make, "Props/bowl", new Vector3(-1.8f, 0.2f, 1f), 260, 260, 1);
        SceneKit.WorldSprite("pot", frame.Make, "Props/pot", new Vector3(1.6f, 0.8f, 1f), 240, 240, 1);
        SceneKit.WorldSprite("plate", frame.Make, "Props/plate", new Vector3(0.2f, -2.2f, 1f), 300, 300, 1);

        var things = new GameObject("HiddenObjects").transform;
        foreach (var (path, at) in Things)
        {
            // The name is the last piece of the path, "Hidden/star" giving "star". Build and Panel
            // both add rows in table order, so child i here and child i of the panel's row show
            // the same thing.
            var sr = SceneKit.WorldSprite(Path.GetFileName(path), things, path, at, ThingSide, ThingSide, 5);
            sr.gameObject.layer = HiddenLayer;
            SceneKit.Box(sr, new Vector2(ThingSide / 100f, ThingSide / 100f));
            var frames = sr.gameObject.AddComponent<DisplaySpriteFrames>();
            frames.displaySpriteList = new[] { sr.sprite, SceneKit.Sprite("fx/star_sparkle", ThingSide, ThingSide) };
        }

        var panel = Panel(frame.Canvas);
        panel.targetHiddContent = things;
        var sparkle = new GameObject("HintSparkle").AddComponent<Particle2DSystem>();
        sparkle.playOnAwake = false;
        sparkle.m_SortingOrder = 20;
        sparkle.configValues.sprite = SceneKit.Sprite("fx/star_sparkle", 64f, 64f);
        sparkle.transform.position = new Vector3(0f, 0f, -1f);
        panel.hintParticle = sparkle;

        var input = new GameObject("HiddenInput").AddComponent<SpriteLayerInputManager>();
        // A mask is a set of bits, not a layer number: 1 << 10 is 1024, layer 10 alone, while a
        // plain 10 would mean layers 1 and 3.
        input.layerMask = 1 << HiddenLayer;
        input.messageReceiver = panel.gameObject;
    }

    /// <summary>The panel at the top of the HUD: the hint button, the things' pictures with their found marks, the counter.</summary>
    private static HiddenSelectUI Panel(Transform canvas)
    {
        var ink = new Color(0.45f, 0.2f, 0.3f, 1f);
        var rt = SceneKit.Anchored("HiddenPanel", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(700f, 150f));
        var panel = rt.gameObject.AddComponent<HiddenSelectUI>();
        SceneKit.Image("bg", rt, "UI/hidden_panel_bg", Vector2.zero, new Vector2(700f, 150f), new Color(1f, 0.92f, 0.96f, 0.95f)).raycastTarget = false;

        var hint = SceneKit.Image("btnPrompt", rt, "UI/btn_hint_magnifier", new Vector2(-280f, 0f), new Vector2(110f, 110f));
        hint.gameObject.AddComponent<Button>().targetGraphic = hint;
        hint.gameObject.AddComponent<UITouchScale>().baseScale = Vector3.one;
        panel.btnPrompt = hint;

        var row = SceneKit.Rect("Row", rt, new Vector2(20f, 0f), new Vector2(420f, 120f));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = 10f;
        layout.childAlignment = TextAnchor.MiddleCenter;
        foreach (var (path, _) in Things)
        {
            var pic = SceneKit.Image(Path.GetFileName(path) + "_picture", row, path, Vector2.zero, new Vector2(95f, 95f));
            pic.raycastTarget = false;
            var mark = SceneKit.Image("found", pic.transform, "UI/mark_done", new Vector2(28f, -28f), new Vector2(60f, 60f));
            mark.raycastTarget = false;
            // Scaled to nothing rather than switched off, so the mark is active but unseen until
            // its scale is raised.
            mark.transform.localScale = Vector3.zero;
        }
        panel.hiddContent = row;
        // Both numbers are only starting text; this method does not count Things.
        panel.countText = SceneKit.Label("count", rt, "0", new Vector2(250f, 0f), new Vector2(60f, 80f), 48, ink);
        SceneKit.Label("of", rt, "/", new Vector2(285f, 0f), new Vector2(20f, 80f), 48, ink);
        panel.totalText = SceneKit.Label("total", rt, "0", new Vector2(315f, 0f), new Vector2(60f, 80f), 48, ink);
        return panel;
    }
}
