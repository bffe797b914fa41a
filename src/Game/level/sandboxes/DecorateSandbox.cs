using Engine;
using Game.Content;

/// <summary>The decorate sandbox ("DecorateSandbox"): a level scene that opens the decorate popup "DecoratePopup".</summary>
public sealed class DecorateSandboxContent : IContentModule
{
    public const string Scene = "DecorateSandbox";
    public const int SceneIndex = 91;

    public void Register(Runtime runtime)
    {
        runtime.Scenes.Register(Scene, SceneIndex, () => ExtrasSandboxScene.Frame(DecoratePopupTemplate.Name, "Bg/kitchen_background"));
        Templates.Register(DecoratePopupTemplate.Name, () => DecoratePopupTemplate.Build().gameObject);
    }
}

/// <summary>
/// The decorate popup: a cookie board to decorate (background picture, pattern, drawing canvas, stickers) over a
/// dimmed level, the first bar (pen, colours, patterns, stickers, clear all) and the scrolling second bar.
/// </summary>
public static class DecoratePopupTemplate
{
    public const string Name = "DecoratePopup";
    public const string MessageKey = "Decorate";
    public const string ColorPath = "deco/paper_", PatternPath = "deco/pattern_sparkle_";
    public const int Colors = 15, Patterns = 6, ItemSide = 540;
    public const float IconSide = 110f, BarHeight = 140f, StickerScale = 2.2f;
    /// <summary>Where the item stands in the popup (canvas pixels).</summary>
    public static readonly Vector2 ItemAt = new(0f, 150f);

    public static BaseDecoratePopupController Build()
    {
        for (int i = 0; i < Colors; i++) PlaceholderArt.Hint(ColorPath + i, ItemSide, ItemSide);
        for (int i = 1; i <= Patterns; i++) PlaceholderArt.Hint(PatternPath + i, ItemSide, ItemSide);

        var root = SceneKit.Stretch(Name, null);
        var c = root.gameObject.AddComponent<BaseDecoratePopupController>();
        c.messageKey = MessageKey;
        c.baseColorPath = ColorPath;
        c.patternPath = PatternPath;
        // Takes every touch that misses the popup, so the level's buttons wait while it is open.
        SceneKit.Catcher("blocker", root, new Color(0f, 0f, 0f, 0f));
        var box = SceneKit.Rect("container", root, Vector2.zero, new Vector2(Screen.ReferenceWidth, Screen.ReferenceHeight));
        c.container = box;
        var content = SceneKit.Stretch("Content", box);

        Item(content);

        var hand = SceneKit.Rect("HandUITip", content, new Vector2(-230f, -250f), new Vector2(120f, 120f));
        SceneKit.Image("hand", hand, "UI/hand_tap", new Vector2(20f, -30f), new Vector2(110f, 110f)).raycastTarget = false;
        hand.gameObject.SetActive(false);

        // On the board's top edge, left of the HUD's map button in the top corner.
        var close = SceneKit.Image("CloseBtn", content, "UI/button_close", new Vector2(190f, 470f), new Vector2(100f, 100f));
        close.gameObject.AddComponent<Button>().targetGraphic = close;
        close.gameObject.AddComponent<UITouchScale>().baseScale = Vector3.one;

        // Its lower edge just above the banner's room.
        var bottom = SceneKit.Rect("BottomUI", content, new Vector2(0f, -315f), new Vector2(740f, 300f));
        SceneKit.Image("bg", bottom, "UI/bar_back_panel_bg", Vector2.zero, new Vector2(740f, 300f), new Color(1f, 0.9f, 0.95f, 0.95f)).raycastTarget = false;
        var first = Row("FirstBar", bottom, new Vector2(0f, -70f), 5);
        foreach (var path in new[] { "UI/icon_pen", "UI/icon_palette", "UI/icon_pattern_sparkle", "UI/icon_sticker", BaseDecoratePopupController.ClearAllPicture })
            Icon(Path.GetFileName(path), first, path, Color.white);

        var scroll = SceneKit.Rect("ScrollBar", bottom, new Vector2(0f, 65f), new Vector2(700f, BarHeight));
        var viewport = SceneKit.Rect("Viewport", scroll, Vector2.zero, new Vector2(700f, BarHeight));
        viewport.gameObject.AddComponent<RectMask2D>();
        var scrollContent = SceneKit.Rect("Content", viewport, Vector2.zero, new Vector2(700f, BarHeight));
        scrollContent.anchorMin = scrollContent.anchorMax = new Vector2(0f, 0.5f);
        scrollContent.pivot = new Vector2(0f, 0.5f);
        var sr = scroll.gameObject.AddComponent<ScrollRect>();
        sr.horizontal = true;
        sr.vertical = false;
        sr.viewport = viewport;
        sr.content = scrollContent;

        var bars = SceneKit.Rect("SecondIcons", content, new Vector2(3000f, 0f), new Vector2(10f, 10f));
        var pens = Row("PencilIcons", bars, Vector2.zero, c.penColors.Length);
        foreach (var pen in c.penColors) Icon("pen", pens, "UI/pen_white", pen);
        var colors = Row("ColorIcons", bars, Vector2.zero, Colors);
        for (int i = 0; i < Colors; i++) Icon("color" + i, colors, ColorPath + i, Color.white, hintSize: false);
        var patterns = Row("PatternIcons", bars, Vector2.zero, Patterns);
        for (int i = 1; i <= Patterns; i++) Icon("pattern" + i, patterns, PatternPath + i, Color.white, hintSize: false);
        var stickers = Row("StickerIcons", bars, Vector2.zero, Stickers.Names.Length);
        foreach (var n in Stickers.Names)
        {
            var icon = Icon("sticker_" + n, stickers, "UI/icon_slot", Color.white);
            SceneKit.Image("Icon", icon.transform, Stickers.PicturePath(n), Vector2.zero, new Vector2(Stickers.PictureSize * 0.8f, Stickers.PictureSize * 0.8f))
                .raycastTarget = false;
        }
        return c;
    }

    /// <summary>
    /// The item: world sprites under the popup (scaled back to world units), drawn on the "UI" sorting layer above the
    /// level: a dimmer, the board, the background picture, the pattern, the drawing canvas and the sticker container.
    /// Its drawing area is a collider on the "UI" layer.
    /// </summary>
    private static void Item(Transform content)
    {
        var itemGo = new GameObject("Item");
        itemGo.transform.SetParent(content, false);
        itemGo.transform.localPosition = new Vector3(ItemAt.x, ItemAt.y, 0f);
        itemGo.transform.localScale = new Vector3(100f, 100f, 1f);
        itemGo.AddComponent<BaseDecorateItem>();
        var t = itemGo.transform;
        const string layer = BaseDecoratePopupController.UiLayerName;
        var dim = SceneKit.WorldSprite("dim", t, "UI/popup_mask", new Vector3(0f, -ItemAt.y / 100f, 0.5f), 20f, 20f, -50);
        dim.color = new Color(0f, 0f, 0f, 0.55f);
        dim.transform.localScale = new Vector3(2048f / 20f, 2048f / 20f, 1f);
        SceneKit.WorldSprite("board", t, "UI/cookie_board_panel_bg", new Vector3(0f, 0f, 0.4f), ItemSide + 80, ItemSide + 80, -40);
        var bgPicture = SceneKit.WorldSprite("BaseDisplay", t, "UI/white_square", new Vector3(0f, 0f, 0.3f), ItemSide, ItemSide, -30);
        bgPicture.sprite = null;
        var pattern = SceneKit.WorldSprite("Pattern", t, "UI/white_square", new Vector3(0f, 0f, 0.2f), ItemSide, ItemSide, -20);
        pattern.sprite = null;
        var paint = SceneKit.PaintCanvas("Paint", t, new Vector3(0f, 0f, 0.1f), RenderTexturePainter.PaintType.DrawLine, null, ItemSide, ItemSide, PaintTools.RoundPen(24), -10);
        paint.m_SortingLayerName = layer;
        var area = new GameObject("DrawArea");
        area.transform.SetParent(t, false);
        area.layer = LayerMask.NameToLayer(layer);
        var box = area.AddComponent<BoxCollider2D>();
        box.size = new Vector2(ItemSide / 100f, ItemSide / 100f);
        box.isTrigger = true;
        // Stickers drawn large enough to take a finger: the container scales them, and its origin puts the first one
        // in the board's middle.
        var stickers = new GameObject("StickerContainer").transform;
        stickers.SetParent(t, false);
        stickers.localScale = new Vector3(StickerScale, StickerScale, 1f);
        stickers.localPosition = new Vector3(0f, -StickerScale, 0f);
        foreach (var sr in t.GetComponentsInChildren<SpriteRenderer>(true)) sr.sortingLayerName = layer;
    }

    private static RectTransform Row(string name, Transform parent, Vector2 at, int icons)
    {
        const float spacing = 14f;
        var row = SceneKit.Rect(name, parent, at, new Vector2(icons * (IconSide + spacing) + spacing, BarHeight));
        var layout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.spacing = spacing;
        layout.padding = new RectOffset((int)spacing, (int)spacing, 0, 0);
        layout.childAlignment = TextAnchor.MiddleCenter;
        return row;
    }

    /// <param name="hintSize">False for a picture that the item shows too, whose placeholder keeps the item's size.</param>
    private static Image Icon(string name, Transform row, string path, Color color, bool hintSize = true)
    {
        var img = SceneKit.Image(name, row, path, Vector2.zero, new Vector2(IconSide, IconSide), color, hintSize);
        img.gameObject.AddComponent<ToolIconButton>();
        return img;
    }
}
