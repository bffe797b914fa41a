/*
 * Drives the decorating popup as a player would, in a sandbox scene: pens, background colours,
 * patterns, stickers, the clear-all question and the close button. Most tests load the scene
 * through SandboxFixture, wait in Opened, pick a bar with Choose and then read the result from the
 * popup's BaseDecorateItem. The bar shown decides what a drag does, so the choice of bar has to
 * come before the gesture. Waits between steps let the bars and popups finish moving, since taps
 * are aimed at where things are on screen at that moment.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Levels.Extras;

public class DecorateTests
{
    /// <summary>
    /// Steps up to 300 frames until the popup exists and shows a bar; finding the object alone is
    /// not enough, since its bars may not be set up yet.
    /// </summary>
    private static BaseDecoratePopupController Opened(SandboxFixture f)
    {
        BaseDecoratePopupController? popup = null;
        Assert.True(f.Host.StepUntil(() => (popup = Engine.Object.FindObjectOfType<BaseDecoratePopupController>()) != null && popup.ShownBar != null, 300));
        f.Host.StepSeconds(1.2f); // the pen bar slides in
        return popup!;
    }

    private static Transform FirstBarIcon(BaseDecoratePopupController p, int i) => p.container!.Find("Content/BottomUI/FirstBar")!.GetChild(i);

    /// <summary>
    /// Turns an offset in world units from the item's centre into a screen point, so gestures stay
    /// on the item wherever the layout puts it.
    /// </summary>
    private static Vector2 ItemScreen(SandboxFixture f, BaseDecoratePopupController p, Vector2 offsetWorld)
        => f.Host.WorldToScreen(p.baseDecorateItem!.transform.position + new Vector3(offsetWorld.x, offsetWorld.y, 0));

    private static BaseDecorateItem Item(BaseDecoratePopupController p) => p.baseDecorateItem!;

    /// <summary>
    /// Taps an icon of the first bar by its index (0 pens, 1 colours, 2 patterns, 3 stickers, 4
    /// clear all) and waits for the change of bar to finish.
    /// </summary>
    private static void Choose(SandboxFixture f, BaseDecoratePopupController p, int firstBarIcon)
    {
        f.Tap(f.ScreenOf(FirstBarIcon(p, firstBarIcon)));
        f.Host.StepSeconds(1.2f);
    }

    /// <summary>Whether the canvas has paint at a world point.</summary>
    private static bool PaintedAt(RenderTexturePainter paint, Vector3 world)
    {
        // The canvas is addressed from 0 to 1, so 0.5 on a canvas 400 pixels wide reads column
        // 200. The point must lie within the canvas: a uv of 1 would already be one pixel past the
        // end.
        var uv = paint.SpriteHitPoint2UV(world);
        var rt = paint.renderTexture!;
        return rt.GetPixel((int)(uv.x * rt.width), (int)(uv.y * rt.height)).a > 0.5f;
    }

    /// <summary>
    /// Adds a sticker by tapping its icon and returns it. The count before the tap serves as the
    /// new child's index, which holds as long as the container has stickers only and new ones go
    /// last.
    /// </summary>
    private static Transform AddSticker(SandboxFixture f, BaseDecoratePopupController p, int icon = 0)
    {
        var before = p.StickerCount;
        f.Tap(f.ScreenOf(p.stickerIcons!.GetChild(icon)));
        f.Host.StepSeconds(0.4f);
        Assert.Equal(before + 1, p.StickerCount);
        return Item(p).stickerContainer!.GetChild(before);
    }

    [Fact]
    public void It_opens_with_the_default_background_pen_and_no_pattern_on_the_pen_bar_with_the_hand()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        Assert.Equal("deco/paper_14.png", Item(p).baseDisplay!.sprite!.texture.name);
        // The palette is stored in another colour type than the pen's, so the entry is converted
        // before comparing.
        Assert.Equal((Color)p.penColors[0], Item(p).mainPaint!.penColor);
        Assert.Null(Item(p).pattern!.sprite);
        Assert.Same(p.pencilIcons, p.ShownBar);
        Assert.True(p.handTip != null && p.handTip.gameObject.activeSelf);
        Assert.All(new[] { p.colorIcons, p.patternIcons, p.stickerIcons }, b => Assert.False(b!.gameObject.activeSelf));

        Choose(f, p, 1); // the hand goes with the first other bar
        Assert.Same(p.colorIcons, p.ShownBar);
        Assert.True(p.handTip == null);
        Assert.False(p.pencilIcons!.gameObject.activeSelf);
    }

    [Fact]
    public void The_pen_draws_only_on_the_pen_bar_and_a_stroke_leaving_the_area_does_not_join_across_the_gap()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        var paint = Item(p).mainPaint!;
        var o = Item(p).transform.position;
        // Out of the area and back in: the part outside leaves no line across the middle.
        f.DragAndHold(ItemScreen(f, p, new Vector2(-2f, -2f)), ItemScreen(f, p, new Vector2(-2f, 4f)), 10, 1);
        // The finger goes from (-2, 4) to (2, -2) in a single move. A straight join would pass
        // through its midpoint, (0, 1), which is the very point that must stay unpainted below.
        f.DragAndHold(ItemScreen(f, p, new Vector2(-2f, 4f)), ItemScreen(f, p, new Vector2(2f, -2f)), 1, 1); // a jump while pressed
        f.Release();
        Assert.True(PaintedAt(paint, o + new Vector3(-2f, -1f, 0)));
        Assert.False(PaintedAt(paint, o + new Vector3(0f, 1f, 0)));

        Choose(f, p, 1);
        // On the colour bar the same kind of stroke crosses (1, 0), yet no paint may appear there.
        f.DragAndHold(ItemScreen(f, p, new Vector2(1f, -2f)), ItemScreen(f, p, new Vector2(1f, 2f)), 10, 1);
        f.Release();
        Assert.False(PaintedAt(paint, o + new Vector3(1f, 0f, 0)));
    }

    [Fact]
    public void Stickers_drag_on_other_bars_stay_when_dropped_on_the_item_and_go_when_dropped_off_it()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        Choose(f, p, 3);
        var kept = AddSticker(f, p, 0);
        Assert.Equal(0.8f, kept.localScale.y, 2);
        f.DragAndHold(f.ScreenOf(kept), ItemScreen(f, p, new Vector2(-1.5f, 1.5f)), 10, 4);
        f.Release();
        f.Host.StepSeconds(1f);
        Assert.True(kept != null);
        float x = Item(p).transform.position.x - 1.5f - 0.25f; // it sits at the finger plus its offset
        Assert.InRange(kept.position.x, x - 0.1f, x + 0.1f);

        var dropped = AddSticker(f, p, 1);
        f.DragAndHold(f.ScreenOf(dropped), new Vector2(60f, 1080f), 10, 4); // off the item, by the top corner
        // Checked before the release: grey is the warning that letting go here will remove the
        // sticker.
        Assert.Equal(Color.gray, dropped.GetComponent<SpriteRenderer>()!.color);
        f.Release();
        f.Host.StepSeconds(1f);
        // The local still holds a reference, so only the engine's own == can tell that the object
        // was destroyed; Assert.Null would compare the bare reference and fail.
        Assert.True(dropped == null);
        Assert.Equal(1, p.StickerCount);

        // On the pen bar the stickers cannot be grabbed: the finger draws instead.
        Choose(f, p, 0);
        var at = kept.position;
        // This path runs from the sticker across the middle of the item, so paint at the centre
        // proves that the finger drew, while the sticker's unchanged x proves that it was not
        // dragged.
        f.DragAndHold(f.ScreenOf(kept), ItemScreen(f, p, new Vector2(1.5f, -1.5f)), 10, 4);
        f.Release();
        Assert.Equal(at.x, kept.position.x, 3);
        Assert.True(PaintedAt(Item(p).mainPaint!, Item(p).transform.position));
    }

    [Fact]
    public void New_stickers_are_finger_sized_and_land_apart_on_the_board()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        Choose(f, p, 3);
        var board = f.Host.Of(Item(p).transform.Find("BaseDisplay")!.GetComponent<SpriteRenderer>()!);
        var placed = new List<Rect>();
        for (int i = 0; i < 9; i++)
        {
            var sticker = AddSticker(f, p, i % 3);
            var at = f.Host.Of(sticker.GetComponent<SpriteRenderer>()!);
            // Sizes are measured on screen as drawn, in pixels, since that is what a finger has to
            // hit.
            Assert.True(at.width >= 140f && at.height >= 140f, "sticker " + i + " drawn at " + at);
            Assert.True(at.xMin >= board.xMin && at.xMax <= board.xMax && at.yMin >= board.yMin && at.yMax <= board.yMax, "sticker " + i + " off the board: " + at);
            // Each new sticker is tested against all earlier ones, so after nine rounds every pair
            // has been compared.
            Assert.All(placed, r => Assert.False(r.Overlaps(at), "sticker " + i + " lands on an earlier one"));
            placed.Add(at);
        }
    }

    [Fact]
    public void Of_two_stacked_stickers_a_press_takes_the_one_drawn_on_top()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        Choose(f, p, 3);
        var older = AddSticker(f, p, 0);
        var newer = AddSticker(f, p, 1);
        older.localPosition = newer.localPosition; // stacked, as they were when all landed on one spot
        f.Host.Step();
        var drawn = f.Host.Draws.Select(d => d.source).ToList();
        // Draws are listed in drawing order, so a higher index means painted later and therefore
        // on top.
        Assert.True(drawn.IndexOf(newer.GetComponent<SpriteRenderer>()) > drawn.IndexOf(older.GetComponent<SpriteRenderer>()));
        var olderAt = older.position;
        // Both stickers lie under this press. The older one must not move at all, and the two must
        // end well apart.
        f.DragAndHold(f.ScreenOf(newer), ItemScreen(f, p, new Vector2(1.5f, -1.5f)), 10, 4);
        f.Release();
        f.Host.StepSeconds(0.5f);
        Assert.Equal(olderAt, older.position);
        Assert.True(Vector2.Distance(f.ScreenOf(older), f.ScreenOf(newer)) > 100f);
    }

    [Fact]
    public void The_close_button_covers_none_of_the_hud_buttons()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        var close = f.Host.Of((RectTransform)p.container!.Find("Content/CloseBtn")!);
        // The rectangles are compared in screen space because the popup and the HUD are separate
        // parts of the scene, and the buttons are looked up by name.
        foreach (var name in new[] { BaseGameUIController.HomeBtnName, BaseGameUIController.MoreBtnName })
            Assert.False(close.Overlaps(f.Host.Of((RectTransform)SandboxFixture.Go(name).transform)), "the close button covers " + name);
        Assert.InRange(close.yMax, 0, Screen.height);
    }

    [Fact]
    public void The_twenty_first_sticker_is_refused_with_the_error_sound()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        Choose(f, p, 3);
        var icon = p.stickerIcons!.GetChild(2).gameObject;
        // Calls the popup directly instead of tapping, so the limit is reached without waiting for
        // twenty animations.
        for (int i = 0; i < BaseDecoratePopupController.MaxStickers; i++) p.AddSticker(icon);
        Assert.Equal(20, p.StickerCount);
        // The error sound must not have been heard yet; otherwise the check after the refused
        // sticker could pass on an earlier one.
        Assert.DoesNotContain(f.Host.Sounds, s => s.clip == "UI/Error");
        p.AddSticker(icon);
        f.Host.StepSeconds(0.5f);
        Assert.Equal(20, p.StickerCount);
        Assert.Contains(f.Host.Sounds, s => s.clip == "UI/Error");
    }

    [Fact]
    public void Delete_it_answered_no_keeps_everything_and_yes_restores_the_defaults()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        var item = Item(p);
        // The stroke goes through the item's centre, which is the point read later to tell whether
        // the drawing survived.
        f.DragAndHold(ItemScreen(f, p, new Vector2(-1f, 0f)), ItemScreen(f, p, new Vector2(1f, 0f)), 10, 1);
        f.Release();
        // Every setting is moved off its default, so that a reset of each can be seen: background
        // 3, pattern 0, pen colour 7, one stroke and one sticker.
        p.ChangeBgColor(3, false);
        p.ChangePattern(0, false);
        p.ChangePenColor(7, false);
        Choose(f, p, 3);
        AddSticker(f, p);
        f.Host.Step(3);
        Assert.Equal("deco/pattern_sparkle_1.png", item.pattern!.sprite!.texture.name);

        // No comes first because it has to leave everything as it was, and that untouched state is
        // what the second round, answered yes, then clears.
        foreach (var yes in new[] { false, true })
        {
            Choose(f, p, 4);
            var confirm = ConfirmPopUpController.instance!;
            Assert.Equal("Delete it?", confirm.txtInfo!.text);
            Assert.Equal("icon_trash", confirm.quit!.GetComponent<Image>()!.sprite!.name);
            // Gives the question time to come in before its button is aimed at; the longer wait
            // after the tap lets it leave and be destroyed.
            f.Host.StepSeconds(1.3f);
            f.Tap(f.ScreenOf(confirm.transform.Find(yes ? "container/btnYes" : "container/btnNo")!));
            f.Host.StepSeconds(1.6f);
            Assert.True(ConfirmPopUpController.instance == null);
            Assert.Equal(yes ? 0 : 1, p.StickerCount);
            Assert.Equal(!yes, PaintedAt(item.mainPaint!, item.transform.position));
            // Background 3 shows paper_3, so backgrounds are numbered as their index, whereas
            // pattern index 0 shows pattern_sparkle_1.
            Assert.Equal(yes ? "deco/paper_14.png" : "deco/paper_3.png", item.baseDisplay!.sprite!.texture.name);
            Assert.Equal(!yes, item.pattern.sprite != null);
            Assert.Equal((Color)p.penColors[yes ? 0 : 7], item.mainPaint!.penColor);
        }
    }

    [Fact]
    public void No_pattern_removes_the_picture_and_a_later_choice_shows_one_again_numbered_from_one()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        var pattern = Item(p).pattern!;
        // Index 2 gives the third picture, as file names count from one, and -1 stands for no
        // pattern. The few frames stepped after a choice let its picture arrive.
        p.ChangePattern(2, false);
        f.Host.Step(3);
        Assert.Equal("deco/pattern_sparkle_3.png", pattern.sprite!.texture.name);
        var first = pattern.sprite;
        p.ChangePattern(-1, false);
        Assert.Null(pattern.sprite);
        Assert.True(first == null); // freed with its picture
        p.ChangePattern(0, false);
        f.Host.Step(3);
        Assert.Equal("deco/pattern_sparkle_1.png", pattern.sprite!.texture.name);
    }

    [Fact]
    public void A_pen_colour_rebuilds_the_pen_blending_for_line_drawing()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        var paint = Item(p).mainPaint!;
        paint.paintType = RenderTexturePainter.PaintType.Scribble;
        paint.isErase = false; // a scribble pen's blending
        // The blend value is read before the colour change to show that the pen really was in its
        // scribble state; otherwise the value of 1 afterwards might have been there from the
        // start.
        Assert.Equal(5f, paint.penMat!.GetFloat(PaintRaster.BlendSrc));
        p.ChangePenColor(9, false);
        Assert.Equal(RenderTexturePainter.PaintType.DrawLine, paint.paintType);
        Assert.Equal(1f, paint.penMat.GetFloat(PaintRaster.BlendSrc));
        // The destination blend is compared with the line pen's own setting, so the test keeps
        // holding if that setting is changed.
        Assert.Equal((float)paint.drawLinePenMatProperty.blendMode, paint.penMat.GetFloat(PaintRaster.BlendDst));
        Assert.Equal((Color)p.penColors[9], paint.penColor);
    }

    [Fact]
    public void Closing_tells_the_level_view_its_key()
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        var p = Opened(f);
        f.Tap(f.ScreenOf(p.container!.Find("Content/CloseBtn")!));
        f.Host.StepSeconds(2.5f);
        Assert.True(p == null);
        // The whole list is compared, so the key must be reported exactly once and nothing else
        // with it.
        Assert.Equal(new[] { "Decorate" }, f.View.doneCalls);
    }

    [Theory]
    [InlineData(4, new[] { 0, 1, 2, 3 }, false)] // four icons: the sticker bar is reachable, no clear-all
    [InlineData(5, new[] { 0, 1, 2, 3 }, true)]
    [InlineData(7, new[] { 0, 1, 2, 3 }, true)] // icons past the clear-all icon open nothing
    public void First_bar_icons_open_the_bars_in_order_and_the_next_one_clears(int icons, int[] bars, bool clears)
    {
        using var f = new SandboxFixture(DecorateSandboxContent.Scene);
        BaseDecoratePopupController p;
        using (f.Host.Runtime.Lifecycle.Batch())
        {
            // The popup is built and its icons are cut or cloned within one batch, so their number
            // is final before the first frame is stepped. The cutting loop needs DestroyImmediate:
            // a deferred destroy would leave childCount as it was and the loop would never end.
            p = DecoratePopupTemplate.Build();
            var first = p.container!.Find("Content/BottomUI/FirstBar")!;
            while (first.childCount > icons) Engine.Object.DestroyImmediate(first.GetChild(first.childCount - 1).gameObject);
            while (first.childCount < icons) Engine.Object.Instantiate(first.GetChild(0).gameObject, first);
        }
        f.Host.Step();
        var bar = p.container!.Find("Content/BottomUI/FirstBar")!;
        foreach (var i in bars)
        {
            // Fires the icon's event directly, so extra icons work even where they would not fit
            // on screen.
            bar.GetChild(i).GetComponent<ToolIconButton>()!.onClickEvent.Invoke();
            Assert.Same(p.secondIcons[i], p.ShownBar);
        }
        // With 4 icons this loop does nothing, with 5 it fires only the clear-all icon, and with 7
        // it also fires icons 5 and 6, which must do no harm.
        for (int i = bars.Length; i < icons; i++) bar.GetChild(i).GetComponent<ToolIconButton>()!.onClickEvent.Invoke();
        Assert.Equal(clears, ConfirmPopUpController.instance != null);
    }

    /// <summary>
    /// The last row traced: the largest channel is 197, so the value is 197/255 = 0.773 and the
    /// saturation (197 - 49)/197 = 0.751. Green leads, so the hue is 120 + 60 * (49 - 73)/148 =
    /// 110.27. Black and grey have no spread between channels, and their hue and saturation must
    /// come out as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0f, 0f, 0f)]
    [InlineData(128, 128, 128, 0f, 0f, 0.502f)]
    [InlineData(255, 0, 0, 0f, 1f, 1f)]
    [InlineData(0, 255, 0, 120f, 1f, 1f)]
    [InlineData(0, 0, 255, 240f, 1f, 1f)]
    [InlineData(255, 0, 255, 300f, 1f, 1f)]
    [InlineData(73, 197, 49, 110.27f, 0.751f, 0.773f)]
    public void Colours_convert_to_hue_saturation_and_value(byte r, byte g, byte b, float h, float s, float v)
    {
        // Both converters are held to the same numbers, with hue in degrees to one decimal and the
        // other two, from 0 to 1, to two decimals.
        var hsv = BaseDecoratePopupController.RGBConvertToHSV(new Color32(r, g, b, 255));
        Assert.Equal(h, hsv.x, 1);
        Assert.Equal(s, hsv.y, 2);
        Assert.Equal(v, hsv.z, 2);
        var other = BaseDecoratePopupController.rgb2hsv(new Color32(r, g, b, 255));
        Assert.Equal(h, other.x, 1);
        Assert.Equal(s, other.y, 2);
        Assert.Equal(v, other.z, 2);
    }
}
