/*
 * Builds a UI playground scene entirely in code and runs pointer tests against it. Each test calls
 * Open, which loads the scene through Sandbox.Build and steps two frames, then finds objects by
 * hierarchy path, so the names given in Build are part of what the tests rely on. ScreenOf turns
 * such a path into a screen point for simulated clicks and drags. The world sprites react through
 * WorldDrag, which polls the input in Update, while the canvas elements react through their own
 * components.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

/// <summary>Drags a world sprite with the pointer when it is the first collider hit (and the pointer is not over UI).</summary>
internal sealed class WorldDrag : Behaviour
{
    /// <summary>
    /// True from a press that hits this object until the button goes up; a press over the UI or on
    /// another collider leaves it false, so holding the pointer then moves nothing.
    /// </summary>
    public bool dragging;
    /// <summary>
    /// Offset from pointer to sprite position, taken once at the press. Its z is 0 because both
    /// operands use the sprite's own z.
    /// </summary>
    private Vector3 _grab;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam is null) return;
        var world = cam.ScreenToWorldPoint(Input.mousePosition);
        if (Input.GetMouseButtonDown(0) && !EventSystem.current.IsPointerOverGameObject())
        {
            var hit = Physics2D.OverlapPoint(world);
            // Keeping the offset stops the sprite from jumping its centre to the pointer. Pressing
            // at x = -1.25 on a sprite at x = -1 stores 0.25, so moving the pointer to x = 0.75
            // puts the sprite at 1. Only the object owning the returned collider starts a drag,
            // which leaves a covered sprite where it is.
            if (hit is not null && hit.gameObject == gameObject) { dragging = true; _grab = transform.position - new Vector3(world.x, world.y, transform.position.z); }
        }
        if (dragging && Input.GetMouseButton(0)) transform.position = new Vector3(world.x, world.y, transform.position.z) + _grab;
        if (Input.GetMouseButtonUp(0)) dragging = false;
    }
}

/// <summary>A small UI playground: a button with a counter, a toggle group, a scroll list and draggable world sprites.</summary>
internal static class Sandbox
{
    public const string Name = "UISandbox";

    /// <summary>
    /// Fills a new w × h texture with one colour and wraps it in a sprite whose pivot is the
    /// centre, so an object's position is the middle of its square.
    /// </summary>
    public static Sprite Solid(Color c, int w = 100, int h = 100)
    {
        var t = new Texture2D(w, h);
        var px = new Color32[w * h];
        Array.Fill(px, (Color32)c);
        t.SetPixels32(px); t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
    }

    public static void Build()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(0, 0, -10);
        camGo.AddComponent<Camera>().backgroundColor = new Color(0.85f, 0.92f, 1f);

        // World sprites (a red one above a blue one where they overlap).
        foreach (var (name, color, pos, order) in new[] { ("Blue", new Color(0.2f, 0.4f, 1f), new Vector3(-1.5f, -4.5f, 0), 0), ("Red", new Color(1f, 0.3f, 0.3f), new Vector3(-1f, -4.5f, 0), 1) })
        {
            var go = new GameObject(name);
            go.transform.position = pos;
            var sr = go.AddComponent<SpriteRenderer>();
            // The higher sorting order draws red over blue, and the drag test expects the pick to
            // follow that order.
            sr.sprite = Solid(color); sr.sortingOrder = order;
            // Physics2D.OverlapPoint in WorldDrag finds colliders, not renderers, so without this
            // one the sprite could not be picked up.
            go.AddComponent<BoxCollider2D>();
            go.AddComponent<WorldDrag>();
        }

        var canvas = Canvas.Create("Canvas", 0);
        var root = canvas.transform;

        // Title text with a colour tag.
        var title = Ui.Rect("Title", root, new Vector2(700, 80), new Vector2(0, 480)).gameObject.AddComponent<Text>();
        title.text = "UI <color=#E0306A>sandbox</color>"; title.fontSize = 56; title.alignment = TextAnchor.MiddleCenter; title.color = new Color(0.2f, 0.2f, 0.3f);

        // Button with a counter label.
        var btnImg = Ui.Image("Button", root, new Vector2(300, 100), new Vector2(0, 340));
        btnImg.color = new Color(1f, 0.75f, 0.2f);
        var btn = btnImg.gameObject.AddComponent<Button>();
        var label = GameObject.CreateUI("Label", btnImg.transform).AddComponent<Text>();
        // Anchors at opposite corners with a zero sizeDelta make the label cover the whole button,
        // whatever size the button has.
        label.rectTransform.anchorMin = Vector2.zero; label.rectTransform.anchorMax = Vector2.one; label.rectTransform.sizeDelta = Vector2.zero;
        label.text = "Taps: 0"; label.fontSize = 40; label.alignment = TextAnchor.MiddleCenter; label.color = Color.black;
        int taps = 0;
        // The lambda captures the local counter, so each Build starts again from 0. The increment
        // comes before formatting, so the first tap shows 1.
        btn.onClick.AddListener(() => label.text = $"Taps: {++taps}");

        // Toggle group in a row.
        var row = Ui.Rect("Toggles", root, new Vector2(600, 100), new Vector2(0, 200));
        var hg = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        hg.spacing = 30; hg.childAlignment = TextAnchor.MiddleCenter;
        var group = row.gameObject.AddComponent<ToggleGroup>();
        for (int i = 0; i < 3; i++)
        {
            // No position is passed because the layout group on the row places the toggles.
            var bg = Ui.Image("Toggle" + i, row, new Vector2(90, 90));
            bg.color = new Color(0.8f, 0.8f, 0.85f);
            var check = Ui.Image("Check", bg.transform, new Vector2(50, 50));
            // With raycasts off, the check mark is not hit itself and the pointer reaches the
            // background that carries the Toggle.
            check.color = new Color(0.1f, 0.7f, 0.3f); check.raycastTarget = false;
            var t = bg.gameObject.AddComponent<Toggle>();
            // Just the first toggle is switched on, so the group starts with a single selection.
            t.graphic = check; t.group = group; t.isOn = i == 0;
        }

        // Scroll list: a masked viewport with a column of items.
        var view = Ui.Image("List", root, new Vector2(500, 420), new Vector2(0, -120));
        view.color = new Color(1, 1, 1, 0.6f);
        view.gameObject.AddComponent<RectMask2D>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = Ui.Rect("Content", view.transform, new Vector2(0, 0));
        // Anchored across the top edge with a top pivot, the content takes the viewport's width
        // and grows downward, and its anchoredPosition.y reads as the distance scrolled.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.anchoredPosition = Vector2.zero;
        var vg = content.gameObject.AddComponent<VerticalLayoutGroup>();
        vg.padding = new RectOffset(20, 20, 20, 20); vg.spacing = 12;
        vg.childControlWidth = true; vg.childForceExpandWidth = true;
        // Content is created with zero height; the fitter gives it the height of its column, and
        // without that there would be nothing to scroll.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.content = content;
        for (int i = 0; i < 12; i++)
        {
            var item = Ui.Image("Item" + i, content, new Vector2(400, 70));
            // The float divisor matters: integer division would give hue 0 for all twelve items.
            item.color = Color.HSVToRGB(i / 12f, 0.35f, 1f);
            item.gameObject.AddComponent<Button>();
            var t = GameObject.CreateUI("Text", item.transform).AddComponent<Text>();
            // The width is 30 less than the item's, which leaves 15 on either side of the centred
            // rect.
            t.rectTransform.anchorMin = Vector2.zero; t.rectTransform.anchorMax = Vector2.one; t.rectTransform.sizeDelta = new Vector2(-30, 0);
            t.text = $"Item {i + 1}"; t.fontSize = 32; t.alignment = TextAnchor.MiddleLeft; t.color = new Color(0.2f, 0.2f, 0.3f);
        }

        // A radial dial and a loading cover canvas that starts hidden.
        var dial = Ui.Image("Dial", root, new Vector2(120, 120), new Vector2(280, 340));
        dial.type = Image.Type.Filled; dial.fillMethod = Image.FillMethod.Radial360; dial.fillOrigin = 2; dial.fillAmount = 0.7f;
        dial.color = new Color(0.5f, 0.3f, 0.9f);
        var loading = Canvas.Create("Loading", 100);
        var cover = Ui.Image("Cover", loading.transform, new Vector2(768, 1136));
        cover.color = new Color(0, 0, 0, 0.7f);
        // Deactivating the whole canvas object also hides it from GameObject.Find, so a caller has
        // to search with inactive objects included.
        loading.SetActive(false);
    }
}

public class SandboxTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    private static TestHost Open()
    {
        var host = new TestHost();
        host.LoadScene(Sandbox.Name, Sandbox.Build);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Reads the object's position at the time of the call, so a point taken before a scroll or a
    /// move is stale afterwards. A path that finds nothing throws here.
    /// </summary>
    private static Vector2 ScreenOf(string path) => RectTransformUtility.WorldToScreenPoint(Camera.main, GameObject.Find(path)!.transform.position);

    [Fact]
    public void ButtonCountsTapsAndTogglesStayExclusive()
    {
        using var host = Open();
        host.Click(ScreenOf("Canvas/Button"));
        host.Click(ScreenOf("Canvas/Button/Label"));   // the label passes the click to its button
        Assert.Equal("Taps: 2", GameObject.Find("Canvas/Button/Label")!.GetComponent<Text>()!.text);

        var toggles = Enumerable.Range(0, 3).Select(i => GameObject.Find("Canvas/Toggles/Toggle" + i)!.GetComponent<Toggle>()!).ToArray();
        Assert.Equal(new[] { true, false, false }, toggles.Select(t => t.isOn));
        host.Click(ScreenOf("Canvas/Toggles/Toggle2"));
        Assert.Equal(new[] { false, false, true }, toggles.Select(t => t.isOn));
        // The layout group spread the toggles in a centred row.
        Assert.Equal(-120, toggles[0].transform.localPosition.x, 2);
        // The row is 3 × 90 + 2 × 30 = 330 wide, so the outer centres lie 165 - 45 = 120 from the
        // middle.
        Assert.Equal(120, toggles[2].transform.localPosition.x, 2);
    }

    [Fact]
    public void ScrollListScrollsClipsAndItsItemsClick()
    {
        using var host = Open();
        var content = (RectTransform)GameObject.Find("Canvas/List/Content")!.transform;
        // Padding, items and gaps add up to 40 + 840 + 132 = 1012; with a 420 high viewport that
        // leaves 592 to scroll.
        Assert.Equal(20 * 2 + 12 * 70 + 11 * 12, content.rect.height, 2);
        var item11 = GameObject.Find("Canvas/List/Content/Item11")!;
        Assert.DoesNotContain("Item11", host.DrawnNames);              // below the viewport: clipped away
        host.Drag(ScreenOf("Canvas/List"), ScreenOf("Canvas/List") + new Vector2(0, 400), 8);
        // Item11 starts 20 + 11 × 82 = 922 down and shows only once the offset passes 922 - 420 =
        // 502. The 400 pixel drag falls short of that, so the coasting after release must finish
        // first; it also has to stop before a click position is read.
        host.StepUntil(() => GameObject.Find("Canvas/List")!.GetComponent<ScrollRect>()!.velocity == Vector2.zero);
        Assert.True(content.anchoredPosition.y > 300);
        Assert.Contains("Item11", host.DrawnNames);
        int clicks = 0;
        // Added after the drag, so the count covers just the click below.
        item11.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        host.Click(ScreenOf("Canvas/List/Content/Item11"));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void WorldSpritesDragFromTheTopOneAndNotThroughTheUi()
    {
        using var host = Open();
        var red = GameObject.Find("Red")!.transform; var blue = GameObject.Find("Blue")!.transform;
        // Where both overlap, the red one (drawn on top) is picked up.
        var overlap = host.WorldToScreen(new Vector3(-1.25f, -4.5f, 0));
        // At 100 pixels per world unit this moves the sprite by (2, 1), from (-1, -4.5) to (1,
        // -3.5).
        host.Drag(overlap, overlap + new Vector2(200, 100), 5);
        Assert.Equal(new Vector3(1f, -3.5f, 0), red.position);
        Assert.Equal(new Vector3(-1.5f, -4.5f, 0), blue.position);
        // A press on a UI element over a sprite does not pick the sprite up.
        blue.position = GameObject.Find("Canvas/Button")!.transform.position with { z = 0 };
        var on = ScreenOf("Canvas/Button");
        host.Drag(on, on + new Vector2(100, 0), 5);
        Assert.Equal(GameObject.Find("Canvas/Button")!.transform.position.x, blue.position.x, 3);
    }

    [Fact]
    public void LoadingCanvasDrawsOnTopAndTakesThePointer()
    {
        using var host = Open();
        var loading = GameObject.Find("/Loading");
        Assert.Null(loading);                         // inactive until shown
        var cover = Object.FindObjectsOfType<Canvas>(true).Single(c => c.name == "Loading").gameObject;
        cover.SetActive(true);
        // The newly activated canvas needs a frame to be drawn before DrawnNames can list it.
        host.Step();
        Assert.Equal("Cover", host.DrawnNames[^1]);
        // The cover lies over the button and takes the click, so the counter stays at 0.
        host.Click(ScreenOf("Canvas/Button"));
        Assert.Equal("Taps: 0", GameObject.Find("Canvas/Button/Label")!.GetComponent<Text>()!.text);
    }
}
