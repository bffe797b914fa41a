using Engine;
using Object = Engine.Object;

namespace Game.Content;

/// <summary>
/// Compact builders for the scenes and templates authored in code: one call per object, with its name, place, size
/// and picture path. UI positions and sizes are canvas pixels around the parent's centre; world positions are world units.
/// </summary>
internal static class SceneKit
{
    public static Camera MainCamera(Color background)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0f, 0f, -10f);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>The scene's canvas, tagged "Canvas" (popups, blockers and the loading screen's block go under it).</summary>
    public static GameObject Canvas(Camera cam, int sortingOrder = 0)
    {
        var go = Engine.Canvas.Create("Canvas", sortingOrder, cam);
        go.tag = "Canvas";
        return go;
    }

    /// <summary>The sprite at a resource path; its placeholder (when there is no art file) is drawn at the given pixel size.</summary>
    public static Sprite? Sprite(string path, float width, float height)
    {
        PlaceholderArt.Hint(path, (int)width, (int)height);
        return Resources.Load<Sprite>(path);
    }

    public static Texture2D? Texture(string path, float width, float height)
    {
        PlaceholderArt.Hint(path, (int)width, (int)height);
        return Resources.Load<Texture2D>(path);
    }

    /// <summary>
    /// Registers a sprite sheet at <paramref name="path"/> (what <c>Resources.LoadAll</c> returns for it): the sprites at
    /// the given picture paths in that order, their placeholders drawn at the given pixel size, each named after its path.
    /// </summary>
    public static Sprite[] Sheet(string path, string[] pictures, float width, float height)
    {
        var sprites = pictures.Select(p => Sprite(p, width, height)).OfType<Sprite>().ToArray();
        Runtime.Current.Resources.RegisterSheet(path, sprites);
        return sprites;
    }

    /// <summary>A sprite in the world; its placeholder is drawn at the given pixel size.</summary>
    public static SpriteRenderer WorldSprite(string name, Transform? parent, string path, Vector3 position, float width, float height, int order = 0)
        => WorldSprite(name, parent, path, position, new Vector2(width, height), order);

    /// <summary>A sprite in the world; its placeholder keeps its own size.</summary>
    public static SpriteRenderer WorldSprite(string name, Transform? parent, string path, Vector3 position, int order = 0)
        => WorldSprite(name, parent, path, position, null, order);

    private static SpriteRenderer WorldSprite(string name, Transform? parent, string path, Vector3 position, Vector2? placeholderSize, int order)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Load(path, placeholderSize);
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>The sprite at a path, its placeholder drawn at <paramref name="placeholderSize"/>, or at its own size without one.</summary>
    private static Sprite? Load(string path, Vector2? placeholderSize)
        => placeholderSize is { } s ? Sprite(path, s.x, s.y) : Resources.Load<Sprite>(path);

    /// <summary>A rect of a size at a position around its parent's centre; without a parent, a root object.</summary>
    public static RectTransform Rect(string name, Transform? parent, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUI(name, parent);
        var rt = go.rectTransform!;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A rect anchored to a point of its parent (0..1 on each axis), e.g. (0, 1) for the top-left corner.</summary>
    public static RectTransform Anchored(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent, position, size);
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>A rect stretched over its whole parent (anchors 0..1, no margin); without a parent, a root object.</summary>
    public static RectTransform Stretch(string name, Transform? parent)
    {
        var rt = GameObject.CreateUI(name, parent).rectTransform!;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    /// <summary>
    /// An image with the sprite at a path (none when null), tinted when a colour is given. Its placeholder is drawn at
    /// the image's size, or at the placeholder's own size when <paramref name="hintSize"/> is false.
    /// </summary>
    public static Image Image(string name, Transform parent, string? path, Vector2 position, Vector2 size, Color? color = null, bool hintSize = true)
        => AddImage(Rect(name, parent, position, size), path, hintSize ? size : null, color);

    /// <summary>
    /// An image stretched over its whole parent, with the sprite at a path (none when null), tinted when a colour is
    /// given. Its placeholder is drawn at <paramref name="placeholderSize"/>, or at the placeholder's own size without one.
    /// </summary>
    public static Image StretchImage(string name, Transform? parent, string? path, Color? color = null, Vector2? placeholderSize = null)
        => AddImage(Stretch(name, parent), path, placeholderSize, color);

    private static Image AddImage(RectTransform rt, string? path, Vector2? placeholderSize, Color? color)
    {
        var img = rt.gameObject.AddComponent<Image>();
        if (path != null) img.sprite = Load(path, placeholderSize);
        if (color is { } c) img.color = c;
        return img;
    }

    public static RawImage RawImage(string name, Transform parent, string path, Vector2 position, Vector2 size)
    {
        var rt = Rect(name, parent, position, size);
        var img = rt.gameObject.AddComponent<RawImage>();
        img.texture = Texture(path, size.x, size.y);
        return img;
    }

    /// <summary>A full-screen transparent image (catches nothing unless asked).</summary>
    public static Image FullScreen(string name, Transform parent, Color color, bool raycastTarget = false)
    {
        var img = Image(name, parent, null, Vector2.zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        img.color = color;
        img.raycastTarget = raycastTarget;
        return img;
    }

    /// <summary>Side of the square an input catcher covers: wider and taller than any window shows around the canvas.</summary>
    public const float CatcherSide = 2048f;

    /// <summary>An image over the whole window, whatever its shape, that catches pointer input.</summary>
    public static Image Catcher(string name, Transform parent, Color color)
    {
        var img = Image(name, parent, null, Vector2.zero, new Vector2(CatcherSide, CatcherSide), color);
        img.raycastTarget = true;
        return img;
    }

    /// <summary>A centred text that wraps, and shrinks (down to a third of its size) when it would not fit its box.</summary>
    public static Text Label(string name, Transform parent, string text, Vector2 position, Vector2 size, int fontSize, Color color)
    {
        var rt = Rect(name, parent, position, size);
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = fontSize;
        t.resizeTextMinSize = Math.Min(fontSize, Math.Max(10, fontSize / 3));
        t.color = color;
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>Adds a button bound (as scene data) to a handler, with the usual press feedback.</summary>
    public static Button Button(Graphic graphic, Object target, string method, object? argument = null, bool hasArgument = false)
    {
        var b = graphic.gameObject.AddComponent<Button>();
        b.targetGraphic = graphic;
        if (hasArgument) b.onClick.AddSceneListener(target, method, argument);
        else b.onClick.AddSceneListener(target, method);
        return b;
    }

    /// <summary>A picture button: an image as <c>Image</c> makes it, whose click calls a handler (scene binding).</summary>
    public static Button ImageButton(string name, Transform parent, string path, Vector2 position, Vector2 size, Object target, string method, Color? color = null, bool hintSize = true)
        => Button(Image(name, parent, path, position, size, color, hintSize), target, method);

    // ---------------------------------------------------------------- tools and targets
    /// <summary>A box collider on an object, in the object's own units (canvas pixels on UI, world units in the world).</summary>
    public static BoxCollider2D Box(Component on, Vector2 size, Vector2 offset = default, bool trigger = false)
    {
        var c = on.gameObject.AddComponent<BoxCollider2D>();
        c.size = size;
        c.offset = offset;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A circle collider on an object, in the object's own units.</summary>
    public static CircleCollider2D Circle(Component on, float radius, Vector2 offset = default, bool trigger = false)
    {
        var c = on.gameObject.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.offset = offset;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>A polygon collider on an object through the given points, in the object's own units.</summary>
    public static PolygonCollider2D Polygon(Component on, params Vector2[] points)
    {
        var c = on.gameObject.AddComponent<PolygonCollider2D>();
        c.points = points;
        return c;
    }

    /// <summary>
    /// A UI tool: an image with its <see cref="UiDrag"/> and its tool component (<typeparamref name="T"/>, a
    /// <see cref="BaseTool"/>) whose picture is that image. Set the fields right after, inside the scene's batch.
    /// </summary>
    public static T UiTool<T>(string name, Transform parent, string path, Vector2 position, Vector2 size) where T : BaseTool, new()
    {
        var img = Image(name, parent, path, position, size);
        var drag = img.gameObject.AddComponent<UiDrag>();
        var tool = img.gameObject.AddComponent<T>();
        tool.tool_default_Image = img;
        tool.m_drag = drag; // so that builders can set the drag's fields through drager before the tool wakes
        return tool;
    }

    /// <summary>
    /// A UI tool that must reach world targets (<paramref name="targets"/>, or none yet), hidden until a step brings it
    /// in unless <paramref name="active"/>; with <paramref name="everyHover"/> it reports every hover over a target,
    /// not once a drag. Dropped away from a target it tweens home over <paramref name="backDuring"/> seconds.
    /// </summary>
    public static CollisionTriggerTool TargetTool(string name, Transform parent, string path, Vector2 position, Vector2 size,
        Collider2D[]? targets, bool everyHover, float backDuring = 0.5f, bool active = false)
    {
        var tool = UiTool<CollisionTriggerTool>(name, parent, path, position, size);
        if (targets != null) tool.colliders = targets;
        tool.sendHoverEvtOnce = !everyHover;
        var drag = tool.drager!;
        drag.releaseAutoBack = true;
        drag.backEffect = UiDrag.DragBackEffect.TweenPosition;
        drag.backDuring = backDuring;
        tool.gameObject.SetActive(active);
        return tool;
    }

    /// <summary>A world touch target: a box collider of <paramref name="size"/> (world units) with a <see cref="SpriteTouch"/> hit on any layer.</summary>
    public static SpriteTouch Touch(Component on, Vector2 size)
    {
        Box(on, size);
        var touch = on.gameObject.AddComponent<SpriteTouch>();
        touch.layerMask = LayerMask.Everything;
        return touch;
    }

    /// <summary>A world object without a picture (a group, an anchor, a landing point), hidden unless <paramref name="active"/>.</summary>
    public static Transform Node(string name, Transform? parent, Vector3 localPosition, bool active = true)
    {
        var t = new GameObject(name).transform;
        if (parent != null) t.SetParent(parent, false);
        t.localPosition = localPosition;
        t.gameObject.SetActive(active);
        return t;
    }

    /// <summary>A world sprite that the finger drags (<see cref="SpriteDrag"/>), with a box collider over its picture.</summary>
    public static SpriteDrag DragSprite(string name, Transform? parent, string path, Vector3 position, float width, float height, int order = 0)
    {
        var sr = WorldSprite(name, parent, path, position, width, height, order);
        Box(sr, new Vector2(width / 100f, height / 100f));
        return sr.gameObject.AddComponent<SpriteDrag>();
    }

    /// <summary>The hint arrow "Arrow" of a world target: a picture that bobs above it, hidden when the target is reached.</summary>
    public static SpriteRenderer Arrow(Transform target, Vector3 localPosition, float size = 90f)
    {
        var sr = WorldSprite("Arrow", target, "UI/hint_arrow", localPosition, size, size, 50);
        sr.transform.localEulerAngles = new Vector3(0, 0, -90); // pointing down at the target
        sr.transform.TweenLocalMoveY(localPosition.y + 0.2f, 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        return sr;
    }

    /// <summary>The hint arrow "UIArrow" of a UI target: an image that bobs above it and never catches the pointer.</summary>
    public static Image UIArrow(Transform target, Vector2 position, float size = 90f)
    {
        var img = Image("UIArrow", target, "UI/hint_arrow", position, new Vector2(size, size));
        img.raycastTarget = false;
        img.rectTransform.localEulerAngles = new Vector3(0, 0, -90);
        img.rectTransform.TweenAnchorPosY(position.y + 20f, 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        return img;
    }
    /// <summary>
    /// A paint canvas in the world, initialised at once: <paramref name="width"/> × <paramref name="height"/> canvas
    /// pixels (100 per unit) centred at <paramref name="position"/>, showing <paramref name="source"/> as it is painted
    /// (a scribble canvas), painting with <paramref name="pen"/>.
    /// </summary>
    public static RenderTexturePainter PaintCanvas(string name, Transform? parent, Vector3 position, RenderTexturePainter.PaintType type,
        Texture2D? source, int width, int height, Texture2D? pen, int order = 0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = position;
        var p = go.AddComponent<RenderTexturePainter>();
        p.paintType = type;
        p.m_sourceTex = source;
        p.useSourceTexSize = false;
        p.m_canvasWidth = width;
        p.m_canvasHeight = height;
        p.penTex = pen;
        p.m_SortingOrder = order;
        p.isAutoInit = true;
        return p;
    }

    /// <summary>The coverage checker of a canvas, on the canvas's object, over the opaque cells of a picture.</summary>
    public static PaintCompleteChecker PaintChecker(RenderTexturePainter canvas, Texture2D picture, float cell = 20f)
    {
        var c = canvas.gameObject.AddComponent<PaintCompleteChecker>();
        c.checkData = ScribbleCheckData.FromPicture(picture, new Vector2(cell, cell), canvas.m_canvasWidth, canvas.m_canvasHeight);
        c.canResetData = true;
        return c;
    }
}
