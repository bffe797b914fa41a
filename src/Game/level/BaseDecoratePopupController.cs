/*
 * Runs a popup for decorating one item: choosing a background, drawing, choosing a pattern,
 * placing stickers and clearing it all. Awake finds the widgets by path and wires the icon
 * buttons, OnStart applies the silent default choices, and OnShow opens the pen bar. No field
 * records which tool is active: the first child of secondContent is the shown bar, and Update
 * draws only while that child is the pen bar. Sticker positions and the stroke are both tested
 * against colliders on the "UI" layer, which therefore mark where the item is. Widgets that were
 * not found stay null, and the methods check for that.
 */
using System.Collections;
using Bone2D;
using Engine;

/// <summary>The item decorated in a decorate popup: its sticker container, drawing canvas, background and pattern.</summary>
public class BaseDecorateItem : Behaviour
{
    public Transform? stickerContainer;
    public RenderTexturePainter? mainPaint;
    public SpriteRenderer? baseDisplay;
    public SpriteRenderer? pattern;
    /// <summary>
    /// Awake does not look the two slots up. While one is null, the popup skips that way of showing
    /// a choice.
    /// </summary>
    public Slot? colorSlot;
    public Slot? patternSlot;

    protected override void Awake()
    {
        // The children are matched by exact name, so renaming one in the layout leaves its field
        // null and that kind of decoration does nothing.
        stickerContainer = transform.Find("StickerContainer");
        mainPaint = GetComponentInChildren<RenderTexturePainter>();
        baseDisplay = transform.Find("BaseDisplay")?.GetComponent<SpriteRenderer>();
        pattern = transform.Find("Pattern")?.GetComponent<SpriteRenderer>();
    }
}

/// <summary>
/// A popup in which one item is decorated freely: background colour, a pen in fifteen colours (drawing on the item's
/// canvas while the pen bar shows), a pattern, up to twenty stickers that are dragged about and dropped off the item
/// to delete them, and clearing everything after a confirmation. Closing tells the level view "On" + key + "Done".
/// </summary>
public class BaseDecoratePopupController : BasePopUp
{
    public sealed class HSV
    {
        /// <summary>
        /// The values go unchanged into the colour material's "_Hue", "_Saturation" and "_Value".
        /// They do not follow the 0..1 ranges of the conversion methods below: saturation reaches
        /// 2.16 in the table.
        /// </summary>
        public float h, s, v;
        public HSV(float h, float s, float v) { this.h = h; this.s = s; this.v = v; }
    }

    public const int MaxStickers = 20;
    /// <summary>
    /// Used both as the physics layer that marks the drawing area and as the sorting layer of the
    /// stickers, so a rename has to hold for both.
    /// </summary>
    public const string UiLayerName = "UI";
    /// <summary>The picture "Delete it?" shows.</summary>
    public const string ClearAllPicture = "UI/icon_trash";

    public BaseDecorateItem? baseDecorateItem;
    public RectTransform? secondContent;
    public RectTransform? pencilIcons, patternIcons, colorIcons, stickerIcons;
    public RectTransform? handTip;
    public string messageKey = "";
    /// <summary>
    /// The default indices are applied at the start and again after a confirmed clear. 14 is the
    /// last entry of _hsvs, and -1 for the pattern means no pattern.
    /// </summary>
    public int defaultBgColorIndex = 14;
    public int defaultPenColorIndex = 0;
    public int defaultPatternIndex = -1;
    /// <summary>
    /// When not empty, backgrounds come from numbered picture files here, and both the colour slot
    /// and colorMat are left alone.
    /// </summary>
    public string baseColorPath = "";
    public Material? colorMat;
    public string patternPath = "";
    public string stickerPath = "";
    public List<RectTransform> secondIcons = new();

    /// <summary>
    /// Indexed by an icon's position in the pen bar, so the icons and these entries must keep the
    /// same order.
    /// </summary>
    public Color32[] penColors =
    {
        new(73, 197, 49, 255), new(9, 255, 243, 255), new(74, 74, 74, 255), new(225, 225, 225, 255), new(133, 82, 66, 255),
        new(121, 67, 134, 255), new(48, 57, 153, 255), new(246, 222, 0, 255), new(246, 139, 0, 255), new(246, 53, 0, 255),
        new(255, 83, 185, 255), new(244, 83, 255, 255), new(164, 83, 255, 255), new(83, 96, 255, 255), new(83, 181, 255, 255),
    };

    /// <summary>
    /// Indexed by an icon's position in the colour bar, and used only when there is neither a
    /// picture path nor a colour slot. Index 1, for example, sets hue 125, saturation 0.38 and
    /// value 1.
    /// </summary>
    public HSV[] _hsvs =
    {
        new(0, 0, 1), new(125, 0.38f, 1), new(0, 0, 0.34f), new(173, 2.16f, 0.63f), new(329, 1.08f, 1),
        new(254, 2, 1), new(196, 1, 1), new(217, 0.69f, 1), new(176, 1, 1), new(152, 1, 1),
        new(118, 1, 1), new(88, 1, 1), new(47, 1, 1), new(6, 1, 1), new(0, 1, 1),
    };

    private RectTransform? m_firstBar;
    private UITouchScale? m_closeBtn;

    /// <summary>
    /// Paths are resolved below container rather than below this object. A missing container or
    /// path gives null instead of an exception.
    /// </summary>
    private RectTransform? Find(string path) => container != null ? container.Find(path)?.GetComponent<RectTransform>() : null;

    protected override void Awake()
    {
        handTip = Find("Content/HandUITip");
        m_closeBtn = Find("Content/CloseBtn")?.GetComponent<UITouchScale>();
        secondContent = Find("Content/BottomUI/ScrollBar/Viewport/Content");
        pencilIcons = Find("Content/SecondIcons/PencilIcons");
        patternIcons = Find("Content/SecondIcons/PatternIcons");
        colorIcons = Find("Content/SecondIcons/ColorIcons");
        stickerIcons = Find("Content/SecondIcons/StickerIcons");
        m_firstBar = Find("Content/BottomUI/FirstBar");
        baseDecorateItem = GetComponentInChildren<BaseDecorateItem>(true);
        // The order here must match the icons of the first bar. Missing bars are dropped and the
        // later ones move up: without a pattern bar, first-bar icon 2 opens the stickers and icon
        // 3 clears everything.
        secondIcons = new List<RectTransform?> { pencilIcons, colorIcons, patternIcons, stickerIcons }.OfType<RectTransform>().ToList();

        if (m_closeBtn != null)
        {
            // Earlier listeners are removed so that one click closes the popup once.
            m_closeBtn.onTouchClick.RemoveAllListeners();
            m_closeBtn.onTouchClick.AddListener(Close);
        }
        WireFirstBar();
        // The choice is the icon's place among its siblings, read at the moment of the click, so
        // moving icons within a bar changes what they select.
        WireIcons(pencilIcons, icon => ChangePenColor(DisplayGameObjects.GetIndexInParent(icon), true));
        WireIcons(colorIcons, icon => ChangeBgColor(DisplayGameObjects.GetIndexInParent(icon), true));
        WireIcons(patternIcons, icon => ChangePattern(DisplayGameObjects.GetIndexInParent(icon), true));
        WireIcons(stickerIcons, AddSticker);
        // The bars are hidden only after wiring. ShowSecondBar activates the one that is wanted.
        foreach (var bar in secondIcons) bar.gameObject.SetActive(false);
    }

    /// <summary>
    /// The first bar: icon i opens second bar i (pen, colour, pattern, sticker); the icon after the last bar clears
    /// everything. Icons beyond that have nothing to open.
    /// </summary>
    private void WireFirstBar()
    {
        if (m_firstBar == null) return;
        for (int i = 0; i < m_firstBar.childCount; i++)
        {
            var button = m_firstBar.GetChild(i).GetComponent<ToolIconButton>();
            if (button == null) continue;
            button.onClickEvent.RemoveAllListeners();
            // A copy for the click handlers. They would otherwise share the loop variable, which
            // has already reached childCount when a click comes.
            int index = i;
            if (index < secondIcons.Count) button.onClickEvent.AddListener(() => ShowSecondBar(secondIcons[index]));
            else if (index == secondIcons.Count) button.onClickEvent.AddListener(ClearAll);
            else Debug.LogWarning("Decorate popup: first-bar icon " + index + " has no bar to open");
        }
    }

    private static void WireIcons(RectTransform? bar, Action<GameObject> onClick)
    {
        if (bar == null) return;
        foreach (Transform icon in bar)
        {
            var button = icon.GetComponent<ToolIconButton>();
            if (button == null) continue;
            button.onClickEvent.RemoveAllListeners();
            // The handler receives the icon's own object, from which the callers work out the
            // index or the sticker picture.
            var go = icon.gameObject;
            button.onClickEvent.AddListener(() => onClick(go));
        }
    }

    protected override IEnumerator? StartRoutine()
    {
        // Set before the base routine is obtained, so that it is in place when that routine runs.
        checkViewLoaded = GamePageManager.gamePageInstance?.baseGameViewController;
        return base.StartRoutine();
    }

    public override void OnStart()
    {
        base.OnStart();
        ApplyDefaults();
    }

    private void ApplyDefaults()
    {
        // The false arguments keep the defaults quiet: praise is meant for choices made by the
        // player.
        ChangeBgColor(defaultBgColorIndex, false);
        ChangePenColor(defaultPenColorIndex, false);
        ChangePattern(defaultPatternIndex, false);
    }

    public override void OnShow()
    {
        base.OnShow();
        // Opening with the pen bar means drawing is possible at once, and it also starts the hand
        // tip.
        if (pencilIcons != null) ShowSecondBar(pencilIcons);
    }

    public override void OnClose()
    {
        base.OnClose();
        // Without a key there is no message. With the key "Cake" the view gets "OnCakeDone" with
        // this popup as the argument, and a view without such a method is accepted.
        if (string.IsNullOrEmpty(messageKey)) return;
        var view = GamePageManager.gamePageInstance?.baseGameViewController;
        if (view != null) view.SendMessage("On" + messageKey + "Done", this, SendMessageOptions.DontRequireReceiver);
    }

    // ---------------------------------------------------------------- bars

    /// <summary>The second bar now in the scroll content, or none.</summary>
    public RectTransform? ShownBar => secondContent != null && secondContent.childCount > 0 ? secondContent.GetChild(0) as RectTransform : null;

    public void ShowSecondBar(RectTransform bar)
    {
        if (bar == null || secondContent == null) return;
        // The old bar has to leave first, because ShownBar looks only at child 0 and would go on
        // reporting it.
        ClearSecondBarContent();
        bar.gameObject.SetActive(true);
        bar.SetParent(secondContent, false);
        bar.localScale = Vector3.one;
        // The bar starts to the right by 0.3 of its width and slides back to 0: a bar 1000 wide
        // starts at x = 300.
        bar.anchoredPosition = new Vector2(bar.sizeDelta.x * 0.3f, 0f);
        // The content takes the bar's width so that the scroll range fits it, and the next line
        // takes back any scrolling left from the previous bar.
        secondContent.sizeDelta = new Vector2(bar.sizeDelta.x, secondContent.sizeDelta.y);
        secondContent.anchoredPosition = Vector2.zero;
        bar.KillTweens();
        bar.TweenAnchorPosX(0f, 1f).SetEase(Ease.OutBack).SetDelay(0.1f);

        // While the pen is out, the sticker colliders are off, so a stroke across a sticker does
        // not pick it up. Any other bar turns them on again, inactive stickers included.
        bool pen = bar == pencilIcons;
        if (baseDecorateItem != null && baseDecorateItem.stickerContainer != null)
            foreach (var c in baseDecorateItem.stickerContainer.GetComponentsInChildren<Collider2D>(true)) c.enabled = !pen;
        if (handTip == null) return;
        // Choosing another tool ends the hint for good. Clearing the field makes later calls
        // return above.
        if (!pen)
        {
            Destroy(handTip.gameObject);
            handTip = null;
            return;
        }
        // A local copy, because the field may be set to null by another bar before the animation
        // ends.
        var hand = handTip;
        hand.gameObject.SetActive(true);
        hand.KillTweens();
        // Four runs of 0.85 seconds, so the hand goes away after about 3.4 seconds.
        hand.TweenAnchorPos(hand.anchoredPosition + new Vector2(50f, 50f), 0.85f).SetLoops(4, LoopType.Restart)
            .OnComplete(() => { if (hand != null) Destroy(hand.gameObject); });
    }

    public void ClearSecondBarContent()
    {
        var shown = ShownBar;
        if (shown == null) return;
        // The bar is kept for reuse below the popup itself, far off and inactive. Moving one child
        // is enough, since ShowSecondBar empties the content before it adds a bar.
        shown.SetParent(transform, false);
        shown.anchoredPosition = new Vector2(2000f, 2000f);
        shown.gameObject.SetActive(false);
    }

    // ---------------------------------------------------------------- drawing

    private static int UiMask => 1 << LayerMask.NameToLayer(UiLayerName);

    /// <summary>
    /// Only x and y count, so the depth of the point does not matter. The mask has a single bit
    /// set: a layer numbered 5 gives 1 &lt;&lt; 5 = 32.
    /// </summary>
    private static bool OnDrawingArea(Vector3 world) => Physics2D.OverlapPoint(new Vector2(world.x, world.y), UiMask) != null;

    protected override void Update()
    {
        // Without a canvas, or with any bar but the pen's showing, the pointer does not reach the
        // canvas.
        var paint = baseDecorateItem != null ? baseDecorateItem.mainPaint : null;
        if (paint == null || ShownBar == null || ShownBar != pencilIcons) return;
        // The "Delete it?" question covers the item: nothing is drawn through it.
        if (ConfirmPopUpController.instance != null || isClosing)
        {
            // Ends a stroke that was under way when the question appeared or the popup began to
            // close.
            paint.EndDraw();
            return;
        }
        var cam = Camera.main;
        if (Input.GetMouseButton(0) && cam != null)
        {
            var screen = Input.mousePosition;
            // Drawing gets the screen position, while the area test needs the world position.
            // Leaving the area ends the stroke even with the button still held.
            if (OnDrawingArea(cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f)))) paint.Drawing(screen, cam, false);
            else paint.EndDraw();
        }
        else if (Input.GetMouseButtonUp(0)) paint.EndDraw();
    }

    // ---------------------------------------------------------------- choices

    private static void Praise() => GamePageManager.gamePageInstance?.PlayRandomSound();

    public void ChangeBgColor(GameObject go) => ChangeBgColor(DisplayGameObjects.GetIndexInParent(go), true);

    public void ChangePenColor(GameObject go) => ChangePenColor(DisplayGameObjects.GetIndexInParent(go), true);

    public void ChangePattern(GameObject go) => ChangePattern(DisplayGameObjects.GetIndexInParent(go), true);

    public void ChangeBgColor(int index, bool sound)
    {
        // The first way that is set up wins: picture files, then the colour slot, then the colour
        // material. Picture files are numbered from 0, so index 14 loads "14.png" below
        // baseColorPath.
        var item = baseDecorateItem;
        if (!string.IsNullOrEmpty(baseColorPath))
        {
            // The previous background picture is freed as the new one comes in.
            if (item != null && item.baseDisplay != null) StartCoroutine(LoadSpriteAndReplace(baseColorPath + index + ".png", item.baseDisplay, null));
        }
        else if (item != null && item.colorSlot != null) item.colorSlot.displayIndex = index;
        else if (colorMat != null)
        {
            // The range is checked for the material only. A bad index returns here, before the
            // praise.
            if (index < 0 || index >= _hsvs.Length)
            {
                Debug.LogWarning("Decorate popup: no background colour " + index);
                return;
            }
            var hsv = _hsvs[index];
            colorMat.SetFloat("_Hue", hsv.h);
            colorMat.SetFloat("_Saturation", hsv.s);
            colorMat.SetFloat("_Value", hsv.v);
        }
        if (sound) Praise();
    }

    public void ChangePenColor(int index, bool sound)
    {
        var paint = baseDecorateItem != null ? baseDecorateItem.mainPaint : null;
        // Checked before the canvas is touched, so a bad index leaves the pen as it was.
        if (index < 0 || index >= penColors.Length)
        {
            Debug.LogWarning("Decorate popup: no pen colour " + index);
            return;
        }
        // The paint type has to be set before isErase is assigned again, because that assignment
        // rebuilds the blending from it.
        if (paint != null)
        {
            paint.paintType = RenderTexturePainter.PaintType.DrawLine;
            paint.penColor = penColors[index];
            // Setting the eraser switch again rebuilds the pen's blending for the paint type just set.
            paint.isErase = paint.isErase;
        }
        if (sound) Praise();
    }

    public void ChangePattern(int index, bool sound)
    {
        var item = baseDecorateItem;
        if (!string.IsNullOrEmpty(patternPath))
        {
            if (item == null || item.pattern == null) return;
            // -1 stands for no pattern, and is handled apart because no file is loaded for it.
            if (index == -1)
            {
                // The picture is released while the renderer still refers to it; after the next
                // line the reference is gone.
                PictureLoad.Release(item.pattern.sprite);
                item.pattern.sprite = null;
                return;
            }
            // Pattern files are numbered from 1, unlike the background files: index 0 loads
            // "1.png".
            StartCoroutine(LoadSpriteAndReplace(patternPath + (index + 1) + ".png", item.pattern, null));
        }
        else if (item != null && item.patternSlot != null)
        {
            // The slot is given -1 as well, and only the praise is skipped for it.
            item.patternSlot.displayIndex = index;
            if (index == -1) return;
        }
        if (sound) Praise();
    }

    // ---------------------------------------------------------------- stickers

    /// <summary>The stickers on the item.</summary>
    public int StickerCount => baseDecorateItem != null && baseDecorateItem.stickerContainer != null ? baseDecorateItem.stickerContainer.childCount : 0;

    public void AddSticker(GameObject go)
    {
        var holder = baseDecorateItem != null ? baseDecorateItem.stickerContainer : null;
        if (go == null || holder == null) return;
        // The holder's children are the count. A dropped sticker that is still shrinking takes up
        // a place until it is destroyed.
        if (holder.childCount >= MaxStickers)
        {
            AudioManager.Instance.PlaySoundEffect("UI/Error", 1f, 0.2f);
            return;
        }
        Praise();
        Praise();
        // The picture comes from the icon's "Icon" child. Without one, the sticker is named after
        // the icon object instead.
        var icon = go.transform.Find("Icon")?.GetComponent<Image>();
        var picture = icon != null ? icon.sprite : null;
        var sticker = new GameObject(picture != null ? picture.name : go.name);
        // Taken before the sticker joins the holder, so that childCount counts only the others.
        var spot = StickerSpot(holder.childCount);
        sticker.transform.SetParent(holder, false);
        sticker.transform.localPosition = spot;
        // Starts at nothing and grows to 0.8, the size that dragging and dropping also return to.
        sticker.transform.localScale = Vector3.zero;
        sticker.transform.TweenScale(0.8f, 0.3f).SetEase(Ease.OutBack);
        var sr = sticker.AddComponent<SpriteRenderer>();
        sr.sortingLayerName = UiLayerName;
        sr.sortingOrder = 0;
        var box = sticker.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        // Fits the collider to the picture. A loaded picture is not there yet when the coroutine
        // starts, so Fit is also passed on as its completion callback; without a sprite the box
        // keeps its size.
        void Fit()
        {
            if (sr.sprite != null) box.size = sr.sprite.bounds.size;
        }
        if (string.IsNullOrEmpty(stickerPath))
        {
            sr.sprite = picture;
            Fit();
        }
        else StartCoroutine(SpriteLoader.LoadTexture(SpriteLoader.ResourceType.StreamingAssets, stickerPath + DisplayGameObjects.GetIndexInParent(go) + ".png", sticker, Fit));
        var drag = sticker.AddComponent<SpriteDrag>();
        drag.dragCheckUi = false;
        drag.isDragOriginPoint = true;
        drag.dragOffset = new Vector2(-0.25f, 0.25f);
        drag.dragOffsetZ = -1f;
        drag.dragSortLayerName = UiLayerName;
        // Each sticker has its own last pointer x, shared by its handlers. NaN at the start of a
        // drag means there is nothing to compare with, so picking a sticker up does not turn it.
        float lastX = float.NaN;
        drag.OnBeginDragAction += _ => lastX = float.NaN;
        drag.OnDragAction += _ => StickerDragged(sticker.transform, sr, ref lastX);
        drag.OnEndDragAction += d => StickerDropped(sticker.transform, sr, d);
    }

    /// <summary>Where the sticker added to <paramref name="count"/> others lands (container units).</summary>
    public static Vector3 StickerSpot(int count)
    {
        // The nine spots are used in turn, and each full round shifts right and down by 0.15.
        // Count 0 gives (0, 1); count 10 takes spot 1 in round 1 and gives (0.9, 0.85).
        var s = StickerSpots[count % StickerSpots.Length];
        float round = count / StickerSpots.Length * 0.15f;
        return new Vector3(s.x + round, 1f + s.y - round, -0.2f);
    }

    // The middle, then the cells of a grid around it, so that a new sticker does not land on the ones before it.
    private const float SpotStep = 0.75f;
    private static readonly Vector2[] StickerSpots =
    {
        new(0f, 0f), new(SpotStep, 0f), new(-SpotStep, 0f), new(0f, SpotStep), new(0f, -SpotStep),
        new(SpotStep, SpotStep), new(-SpotStep, SpotStep), new(SpotStep, -SpotStep), new(-SpotStep, -SpotStep),
    };

    private static void StickerDragged(Transform sticker, SpriteRenderer sr, ref float lastX)
    {
        var x = Input.mousePosition.x;
        // The first event of a drag has no earlier x, and movement within 0.01 pixel keeps the
        // facing.
        if (!float.IsNaN(lastX) && Math.Abs(x - lastX) > 0.01f)
        {
            // Faces the way it moves: mirrored when going left.
            var s = sticker.localScale;
            sticker.localScale = new Vector3(x < lastX ? -Math.Abs(s.x) : Math.Abs(s.x), s.y, s.z);
        }
        lastX = x;
        if (OnDrawingArea(sticker.position))
        {
            // Back over the item, the wobble is dropped and the size is 0.8 again. The sign of x
            // is kept because it carries the facing, with 0 counting as facing right.
            var sign = Math.Sign(sticker.localScale.x) == 0 ? 1 : Math.Sign(sticker.localScale.x);
            sticker.localScale = new Vector3(0.8f * sign, 0.8f, sticker.localScale.z);
            sr.color = Color.white;
        }
        else
        {
            // Off the item it wobbles and greys: letting go here deletes it.
            float w = 0.1f * MathF.Sin(Time.frameCount);
            // The offset is added to the scale of the previous event, not to 0.8. Multiplying by
            // the sign of x makes a mirrored sticker grow and shrink in both directions together.
            var s = sticker.localScale;
            sticker.localScale = new Vector3(s.x + w * Math.Sign(s.x == 0 ? 1 : s.x), s.y + w, s.z);
            sr.color = Color.gray;
        }
    }

    private static void StickerDropped(Transform sticker, SpriteRenderer sr, SpriteDrag drag)
    {
        // Undoes wobble and grey first, so a sticker dropped on the item ends at its normal look,
        // still facing the same way.
        var sign = sticker.localScale.x < 0 ? -1f : 1f;
        sticker.localScale = new Vector3(0.8f * sign, 0.8f, sticker.localScale.z);
        sr.color = Color.white;
        if (OnDrawingArea(sticker.position)) return;
        // Removing the drag component keeps the sticker from being picked up again during the 0.8
        // seconds it takes to shrink.
        Destroy(drag);
        sticker.TweenScale(0f, 0.8f).SetEase(Ease.InBack).OnComplete(() => { if (sticker != null) Destroy(sticker.gameObject); });
    }

    // ---------------------------------------------------------------- clearing

    /// <summary>Asks "Delete it?"; yes restores the defaults and removes the drawing and every sticker.</summary>
    public void ClearAll()
    {
        var confirm = ConfirmPopUpController.CreateAlert();
        if (confirm == null) return;
        if (confirm.txtInfo != null) confirm.txtInfo.fontSize += 5;
        confirm.Show("Delete it?", yes =>
        {
            // The answer comes later, when the popup may already be destroyed, hence the check on
            // this.
            if (!yes || this == null) return;
            ApplyDefaults();
            baseDecorateItem?.mainPaint?.ClearCanvas();
            var holder = baseDecorateItem != null ? baseDecorateItem.stickerContainer : null;
            // Counting down keeps the remaining indices valid whether a child leaves the holder at
            // once or later.
            if (holder != null)
                for (int i = holder.childCount - 1; i >= 0; i--) Destroy(holder.GetChild(i).gameObject);
        });
        // The question's picture: the bin of the clear-all icon rather than the popup's own door.
        var picture = confirm.quit != null ? confirm.quit.GetComponent<Image>() : null;
        if (picture != null) picture.sprite = Resources.Load<Sprite>(ClearAllPicture);
    }

    // ---------------------------------------------------------------- colour conversions

    /// <summary>
    /// Hue in degrees (0..360), saturation and value (0..1) of an 8-bit colour; black and greys have hue and
    /// saturation 0.
    /// </summary>
    public static Vector3 RGBConvertToHSV(Color32 rgb)
    {
        float r = rgb.r, g = rgb.g, b = rgb.b;
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        // Black returns here, which also keeps the division by max below from dividing by zero.
        if (max <= 0) return Vector3.zero;
        float d = max - min;
        if (d <= 0) return new Vector3(0f, 0f, max / 255f);
        float h;
        // The largest channel picks the sector: blue is centred on 4 (240 degrees), green on 2
        // (120) and red on 0. For (73, 197, 49), green gives (49 - 73) / 148 + 2 = 1.84, or about
        // 110 degrees.
        if (b == max) h = (r - g) / d + 4;
        else if (g == max) h = (b - r) / d + 2;
        else h = (g - b) / d;
        h *= 60f;
        // Only a red maximum with more blue than green comes out negative: (255, 0, 128) gives
        // about -30 and becomes 330.
        if (h < 0) h += 360f;
        return new Vector3(h, d / max, max / 255f);
    }

    /// <summary>Hue in degrees, saturation and value (0..1) of a colour; greys give (0, 0, their value).</summary>
    public static Vector3 rgb2hsv(Color color)
    {
        float r = color.r, g = color.g, b = color.b;
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        // Greys leave here, so the spread d used as a divisor below is never zero.
        if (max == min) return new Vector3(0f, 0f, min);
        float d = max - min;
        float h;
        // Here the smallest channel picks the sector, and no wrap past 0 is needed. Pure green has
        // red smallest: (3 - 1) * 60 = 120. Pure red falls to the blue case: (1 - 1) * 60 = 0.
        if (r == min) h = (3 - (g - b) / d) * 60f;
        else if (b == min) h = (1 - (r - g) / d) * 60f;
        else h = (5 - (b - r) / d) * 60f;
        return new Vector3(h, d / max, max);
    }
}
