/*
 * Moves icon groups between their parking place and the content of the left or bottom second bar,
 * and slides the bars with timed tweens. Showing a group blocks input for that side, parks the
 * group before it, places the new one and starts the slides; hiding slides the bar away and sends
 * a "Confirmed" message. The first child of a content tells which group is shown, and its name
 * makes up the message. Each side keeps its own blocker and release timer, so the two do not
 * release each other. SecondScrollView handles the close click and asks the HUD to hide both bars.
 */
using Engine;

// The left and bottom tool and decoration bars: first bars slide in and out; second bars show one icon group at a
// time, parked below "SecondIcons" when not shown; icon clicks and closes go to the level view by name.
public abstract partial class BaseGameUIController
{
    /// <summary>x of the bottom second bar when shown and when hidden.</summary>
    public const float BottomSecondBarShowX = 0f, BottomSecondBarHideX = 800f;

    /// <summary>Where parked groups wait.</summary>
    public static readonly Vector2 ParkedPosition = new(2000f, 2000f);

    /// <summary>
    /// For each side, the blocker now held and the timer that will release it. Both are null when
    /// nothing is pending.
    /// </summary>
    private BlockLayer? m_leftBlock, m_bottomBlock;
    private Tween? m_leftPop, m_bottomPop;

    partial void SetUpLeftIconGroup(VerticalLayoutGroup group) => SetupSecondIcon(group);

    partial void SetUpBottomBars() => SetupBottomBar();

    // ---------------------------------------------------------------- input blocking of the second bars

    /// <summary>
    /// Blocks input for one show or hide of a second bar. A show or hide that starts while the bar's earlier one is
    /// still sliding first releases that one's blocker, so input is never left blocked.
    /// </summary>
    private static BlockLayer? Block(ref BlockLayer? held, ref Tween? pop)
    {
        // Must come first: the field is overwritten below, and a blocker still held there could
        // then no longer be found and destroyed.
        Release(ref held, ref pop);
        BlockLayer.Show("BlockLayer2");
        // The newest entry of the list is taken as the blocker that the call above put up. An
        // empty list gives null, which Release accepts.
        held = BlockLayer.blocks.Count > 0 ? BlockLayer.blocks[^1] : null;
        return held;
    }

    private static void Release(ref BlockLayer? held, ref Tween? pop)
    {
        // Stops the earlier timer, which would otherwise release the blocker of the next show or
        // hide too early.
        pop?.Kill();
        pop = null;
        // The field is cleared before the blocker is destroyed, so a second call finds nothing and
        // returns.
        var b = held;
        held = null;
        if (b == null) return;
        BlockLayer.blocks.Remove(b);
        Destroy(b.gameObject);
    }

    private void ReleaseLeft() => Release(ref m_leftBlock, ref m_leftPop);

    private void ReleaseBottom() => Release(ref m_bottomBlock, ref m_bottomPop);

    /// <summary>
    /// The callback forgets the timer before releasing, so Release does not kill the tween that is
    /// just running it.
    /// </summary>
    private void ReleaseLeftAfter(float seconds) => m_leftPop = Tweens.DelayedCall(seconds, () => { m_leftPop = null; ReleaseLeft(); });

    private void ReleaseBottomAfter(float seconds) => m_bottomPop = Tweens.DelayedCall(seconds, () => { m_bottomPop = null; ReleaseBottom(); });

    // ---------------------------------------------------------------- setting up the groups

    /// <summary>A left icon group: hidden; each icon's click sends "OnChange" + the group's kind (its name less "Icons").</summary>
    public void SetupSecondIcon(VerticalLayoutGroup vg)
    {
        vg.gameObject.SetActive(false);
        string group = vg.name;
        // The last five characters are cut off below, and a shorter name would make that slice
        // throw. "HatIcons" leaves "Hat" and gives "OnChangeHat".
        if (group.Length < 5)
        {
            Debug.LogWarning("Level HUD: the left icon group '" + group + "' has no kind before its ending; its icons send nothing.");
            return;
        }
        string method = "OnChange" + group[..^5];
        foreach (var icon in DirectIcons(vg.transform))
        {
            var go = icon.gameObject;
            icon.onClickEvent.RemoveAllListeners();
            // The view and the extra receivers both get the icon's object here, unlike the bottom
            // groups.
            icon.onClickEvent.AddListener(() => SendIconMessage(method, go, go));
            icon.onClickEvent.AddListener(() =>
            {
                // Looked up at the click rather than at setup, so it goes by the second bar in
                // place at that time.
                var scroll = secondBar != null ? secondBar.GetComponent<SecondScrollView>() : null;
                if (scroll != null) scroll.CloseBtnAnimation();
                else Debug.LogWarning("Level HUD: the left second bar has no SecondScrollView.");
            });
        }
    }

    /// <summary>Finds the bottom bars and sets up the bottom icon groups below "Bottom_Anchor/SecondIcons".</summary>
    public void SetupBottomBar()
    {
        // A bar that is found replaces the field, while one that is not found leaves the earlier
        // value standing.
        var fb = Child(BottomFirstBarPath);
        if (fb != null) bottomFirstBar = fb;
        var sb = Child(BottomSecondBarPath);
        if (sb != null) bottomSecondBar = sb;
        if (bottomSecondBar != null)
        {
            // Starting inactive matters beyond looks: ShowBottomSecondBar reads this state to
            // decide whether the bar has to slide in.
            bottomSecondBar.gameObject.SetActive(false);
            var c = bottomSecondBar.Find(ContentPath);
            if (c != null) m_BottomSecondContent = c.GetComponent<RectTransform>();
        }
        secondIconParentBottom = transform.Find(BottomSecondIconsPath);
        if (secondIconParentBottom == null) return;
        foreach (var g in secondIconParentBottom.GetComponentsInChildren<HorizontalLayoutGroup>())
        {
            // Groups are appended without clearing the list, so this has to run once; a second run
            // would list each group twice.
            BottomSecondIcons.Add(g);
            SetupBottomSecondIcon(g);
        }
    }

    /// <summary>A bottom icon group (a decoration page): each icon's click sends "OnChange" + the group's name and praises now and then.</summary>
    public void SetupBottomSecondIcon(HorizontalLayoutGroup hg)
    {
        // The whole name is used and no ending is cut off, so a group "Hair" sends "OnChangeHair".
        string method = "OnChange" + hg.name;
        foreach (var icon in DirectIcons(hg.transform))
        {
            var t = icon.transform;
            icon.onClickEvent.RemoveAllListeners();
            // The view is sent the icon's Transform and the extra receivers its GameObject, so
            // handlers of the same name take different argument types.
            icon.onClickEvent.AddListener(() => SendIconMessage(method, t, t.gameObject));
            icon.onClickEvent.AddListener(() => GamePageManager.gamePageInstance?.PlayRandomSound());
        }
    }

    private static IEnumerable<ToolIconButton> DirectIcons(Transform group)
    {
        // Looks at direct children only. Buttons nested deeper in an icon are not wired, and
        // children without a ToolIconButton are passed over.
        for (int i = 0; i < group.childCount; i++)
        {
            var icon = group.GetChild(i).GetComponent<ToolIconButton>();
            if (icon != null) yield return icon;
        }
    }

    /// <summary>Sends an icon or close message to the level view, then to every extra receiver, none required.</summary>
    private void SendIconMessage(string method, object? viewArg, object? receiverArg)
    {
        // The view comes before the other receivers. Either may be absent, and null entries in the
        // list are skipped.
        View?.SendMessage(method, viewArg, SendMessageOptions.DontRequireReceiver);
        foreach (var r in secondIconMessageReciever)
            if (r != null) r.SendMessage(method, receiverArg, SendMessageOptions.DontRequireReceiver);
    }

    /// <summary>Adds a group made at run time: a vertical one as a left group, a horizontal one as a bottom group.</summary>
    public void AddSecondIcons(RectTransform icons)
    {
        // The layout component decides the side, and a group with neither kind is left untouched.
        // Listing the group is what lets the show methods find it by name or index.
        var vg = icons.GetComponent<VerticalLayoutGroup>();
        if (vg != null)
        {
            SecondIcons.Add(vg);
            if (secondIconParent != null) icons.SetParent(secondIconParent, false);
            SetupSecondIcon(vg);
        }
        var hg = icons.GetComponent<HorizontalLayoutGroup>();
        if (hg != null)
        {
            BottomSecondIcons.Add(hg);
            if (secondIconParentBottom != null) icons.SetParent(secondIconParentBottom, false);
            SetupBottomSecondIcon(hg);
        }
    }

    // ---------------------------------------------------------------- first bars

    public void ShowFirstBar(Action? callBack)
    {
        // Without a bar the callback is not called, so a caller must not rely on it to go on.
        if (firstBar == null) return;
        firstBar.gameObject.SetActive(true);
        // Stops a hide that is still running, whose end would switch off the bar just shown.
        firstBar.KillTweens();
        AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0.9f);
        // The callback comes after the delay and the slide, 0.9 + 0.4 = 1.3 seconds from the call.
        firstBar.TweenAnchorPosX(firstBarStayPosX, 0.4f).SetDelay(0.9f).OnComplete(() => callBack?.Invoke());
    }

    public void HideFirstBar()
    {
        if (firstBar == null) return;
        // The callback keeps the bar that slid out, even if the field refers to another one by
        // then.
        var bar = firstBar;
        bar.KillTweens();
        AudioManager.Instance.PlaySoundEffect("UI/tray_out", 1f, 0f);
        bar.TweenAnchorPosX(barHidePosX, 0.4f).OnComplete(() => bar.gameObject.SetActive(false));
    }

    public void ShowBottomFirstBar(Action? callBack)
    {
        if (bottomFirstBar == null) return;
        bottomFirstBar.gameObject.SetActive(true);
        bottomFirstBar.KillTweens();
        AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0.9f);
        // The bottom bar moves along y where the left one moves along x; the timing is the same
        // 1.3 seconds.
        bottomFirstBar.TweenAnchorPosY(firstBottomBarStayPosY, 0.4f).SetDelay(0.9f).OnComplete(() => callBack?.Invoke());
    }

    public void HideBottomFirstBar()
    {
        if (bottomFirstBar == null) return;
        var bar = bottomFirstBar;
        bar.KillTweens();
        AudioManager.Instance.PlaySoundEffect("UI/tray_out", 1f, 0f);
        // The bar is switched off only at the end of the slide, so that it is seen leaving.
        bar.TweenAnchorPosY(firstBottomBarHidePosY, 0.4f).OnComplete(() => bar.gameObject.SetActive(false));
    }

    // ---------------------------------------------------------------- left second bar

    public void ShowSecondBar(string barName)
    {
        // Works on a copy of the list, so changes to the list meanwhile do not disturb the loop.
        // An unknown name does nothing; if several groups share the name, each replaces the one
        // before and the last stays.
        foreach (var g in SecondIcons.ToList()) if (g != null && g.name == barName) ShowSecondBar(g.rectTransform!);
    }

    /// <summary>
    /// The index is not checked, so one outside the list throws.
    /// </summary>
    public void ShowSecondBar(int index) => ShowSecondBar(SecondIcons[index].rectTransform!);

    public void ShowSecondBar(RectTransform bar)
    {
        // Checked before Block, so that a missing bar does not leave input blocked.
        if (secondBar == null || m_SecondContent == null) return;
        Block(ref m_leftBlock, ref m_leftPop);
        // Empties the content first, so that it holds one group and child 0 names the right one
        // when the bar closes.
        ClearSecondBarContent();
        if (firstBar != null)
        {
            var fb = firstBar;
            fb.KillTweens();
            AudioManager.Instance.PlaySoundEffect("UI/tray_out", 1f, 0.4f);
            // The first bar leaves from 0.4 to 0.8 seconds, just before the second bar comes in.
            fb.TweenAnchorPosX(barHidePosX, 0.4f).SetDelay(0.4f).SetEase(Ease.InBack).OnComplete(() => fb.gameObject.SetActive(false));
        }
        secondBar.gameObject.SetActive(true);
        // The group starts half its height up and glides to 0: a group 600 high starts at y = 300.
        PlaceGroup(bar, m_SecondContent, new Vector2(0f, bar.sizeDelta.y / 2f));
        m_SecondContent.sizeDelta = new Vector2(m_SecondContent.sizeDelta.x, bar.sizeDelta.y);
        m_SecondContent.anchoredPosition = Vector2.zero;
        secondBar.KillTweens();
        AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0.8f);
        secondBar.TweenAnchorPosX(secondBarStayPosX, 0.4f).SetDelay(0.8f);
        // Input opens when the bar arrives, 0.8 + 0.4 = 1.2 seconds. The group's own glide runs on
        // until 1.45 seconds.
        ReleaseLeftAfter(1.2f);
        bar.KillTweens();
        bar.TweenAnchorPosY(0f, 0.65f).SetDelay(0.8f).SetEase(Ease.InOutSine);
    }

    private static void PlaceGroup(RectTransform bar, RectTransform content, Vector2 start)
    {
        bar.gameObject.SetActive(true);
        // The position is set after the new parent, because an anchored position is relative to
        // the parent.
        bar.SetParent(content, false);
        bar.localScale = Vector3.one;
        bar.anchoredPosition = start;
    }

    private static void Park(RectTransform? content, Transform? parking)
    {
        if (content == null) return;
        // Runs backwards because moving a child away shifts the indices of those after it. Without
        // a parking parent the children stay in the content, but off-screen and inactive.
        for (int i = content.childCount - 1; i >= 0; i--)
        {
            var child = content.GetChild(i);
            if (parking != null) child.SetParent(parking, false);
            if (child is RectTransform rt) rt.anchoredPosition = ParkedPosition;
            child.gameObject.SetActive(false);
        }
    }

    public void ClearSecondBarContent() => Park(m_SecondContent, secondIconParent);

    public void HideSecondBar(bool showFirstBar)
    {
        // With no group in the content there is no name for the close message, and nothing is
        // blocked or moved.
        if (secondBar == null || m_SecondContent == null || m_SecondContent.childCount == 0) return;
        Block(ref m_leftBlock, ref m_leftPop);
        var bar = secondBar;
        var content = m_SecondContent;
        bar.KillTweens();
        AudioManager.Instance.PlaySoundEffect("UI/tray_out", 1f, 0.4f);
        // Toggles are reset only when the bar is gone, after 0.8 seconds, so the selection does
        // not vanish in view. The group stays in the content until the next show parks it.
        bar.TweenAnchorPosX(barHidePosX, 0.4f).SetDelay(0.4f).OnComplete(() =>
        {
            ResetToggles(content);
            bar.gameObject.SetActive(false);
            bar.Find(CloseBtnName)?.gameObject.SetActive(false);
        });
        if (showFirstBar && firstBar != null)
        {
            firstBar.gameObject.SetActive(true);
            firstBar.KillTweens();
            AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0.9f);
            // When the first bar returns, input stays blocked until it has arrived after 1.3
            // seconds; otherwise the blocker goes at once, while the second bar is still leaving.
            firstBar.TweenAnchorPosX(firstBarStayPosX, 0.4f).SetDelay(0.9f).OnComplete(ReleaseLeft);
        }
        else ReleaseLeft();
        string group = content.GetChild(0).name;
        if (group.Length < 5)
        {
            Debug.LogWarning("Level HUD: the left icon group '" + group + "' has no kind before its ending; no close message.");
            return;
        }
        // Sent at the call and not at the end of the slide. "HatIcons" gives "OnHatConfirmed",
        // with no argument.
        SendIconMessage("On" + group[..^5] + "Confirmed", null, null);
    }

    /// <summary>Turns every icon of the shown groups off, allowing it for that moment.</summary>
    private static void ResetToggles(Transform content)
    {
        for (int i = 0; i < content.childCount; i++)
        {
            var g = content.GetChild(i);
            var tg = g.GetComponent<ToggleGroup>();
            // A toggle group that does not allow switching off keeps one toggle on, so it is
            // allowed just for the loop. Afterwards it is set to false whatever it was before.
            if (tg != null) tg.allowSwitchOff = true;
            foreach (var t in g.GetComponentsInChildren<Toggle>(true)) t.isOn = false;
            if (tg != null) tg.allowSwitchOff = false;
        }
    }

    // ---------------------------------------------------------------- bottom second bar (decoration pages)

    public void ShowBottomSecondBar(string barName)
    {
        foreach (var g in BottomSecondIcons.ToList()) if (g != null && g.name == barName) ShowBottomSecondBar(g.rectTransform!);
    }

    /// <summary>Shows decoration page <paramref name="index"/>.</summary>
    public void ShowBottomSecondBar(int index) => ShowBottomSecondBar(BottomSecondIcons[index].rectTransform!);

    public void ShowBottomSecondBar(RectTransform bar)
    {
        if (bottomSecondBar == null || m_BottomSecondContent == null) return;
        // Takes the side's blocker before the page changes; both branches below release it, at
        // once or by timer.
        Block(ref m_bottomBlock, ref m_bottomPop);
        ClearBottomSecondBarContent();
        // Read before the bar is activated below, since it would be true in every case afterwards.
        bool wasShown = bottomSecondBar.gameObject.activeSelf;
        bottomSecondBar.gameObject.SetActive(true);
        // The page starts half its width to the left and glides to 0: one 900 wide starts at x =
        // -450.
        PlaceGroup(bar, m_BottomSecondContent, new Vector2(-bar.sizeDelta.x / 2f, 0f));
        m_BottomSecondContent.sizeDelta = new Vector2(bar.sizeDelta.x, m_BottomSecondContent.sizeDelta.y);
        m_BottomSecondContent.anchoredPosition = Vector2.zero;
        float delay;
        if (wasShown)
        {
            // Only the page changes while the bar is already out, so there is no slide to wait for
            // and input opens again at once.
            ReleaseBottom();
            delay = 0f;
        }
        else
        {
            bottomSecondBar.KillTweens();
            AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 1f);
            bottomSecondBar.TweenAnchorPosX(BottomSecondBarShowX, 0.3f).SetDelay(0.5f);
            // The bar slides in from 0.5 to 0.8 seconds. Input opens and the page starts its glide
            // at that same moment, so the delay below has to match this time.
            ReleaseBottomAfter(0.8f);
            delay = 0.8f;
        }
        bar.KillTweens();
        bar.TweenAnchorPosX(0f, 0.75f).SetDelay(delay).SetEase(Ease.InOutSine);
    }

    public void ClearBottomSecondBarContent() => Park(m_BottomSecondContent, secondIconParentBottom);

    /// <summary>Closes the bottom second bar: it leaves to the right and its page's close message goes out at once.</summary>
    public void HideBottomSecondBar(bool showFirstBar)
    {
        // As on the left, an empty content means there is no page to name in the message.
        if (bottomSecondBar == null || m_BottomSecondContent == null || m_BottomSecondContent.childCount == 0) return;
        Block(ref m_bottomBlock, ref m_bottomPop);
        var bar = bottomSecondBar;
        var content = m_BottomSecondContent;
        bar.KillTweens();
        AudioManager.Instance.PlaySoundEffect("UI/tray_out", 1f, 0.4f);
        // The content is captured so that the toggles reset after 0.8 seconds are those of the bar
        // that left.
        bar.TweenAnchorPosX(BottomSecondBarHideX, 0.4f).SetDelay(0.4f).OnComplete(() =>
        {
            ResetToggles(content);
            bar.gameObject.SetActive(false);
            bar.Find(CloseBtnName)?.gameObject.SetActive(false);
        });
        if (showFirstBar && bottomFirstBar != null)
        {
            bottomFirstBar.gameObject.SetActive(true);
            bottomFirstBar.KillTweens();
            AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0.9f);
            // The blocker is released by the first bar's arrival here; without that bar, the
            // branch below releases it directly.
            bottomFirstBar.TweenAnchorPosY(firstBottomBarStayPosY, 0.4f).SetDelay(0.9f).OnComplete(ReleaseBottom);
        }
        else ReleaseBottom();
        // The page's full name is used, so "Hair" sends "OnHairConfirmed" while the bar is still
        // on screen.
        SendIconMessage("On" + content.GetChild(0).name + "Confirmed", null, null);
    }

    /// <summary>Opens a popup template with <paramref name="startPos"/> as its scale centre.</summary>
    public T? ShowSecondPopup<T>(string name, Transform startPos) where T : BasePopUp => BasePopUp.Show<T>(name, startPos);
}

/// <summary>The left second bar's close button and its optional dimming mask "Mask".</summary>
public class SecondScrollView : Behaviour
{
    public RectTransform? content;
    public RectTransform? closeBtn;
    public Image? _maskImage;

    protected override void Start()
    {
        // The mask is optional: without it Show and Hide do nothing.
        var mask = transform.Find("Mask");
        if (mask != null) _maskImage = mask.GetComponent<Image>();
        if (closeBtn != null) closeBtn.gameObject.SetActive(false);
    }

    /// <summary>The close button's handler: it pops and goes; both second bars close.</summary>
    public void OnCloseClick()
    {
        if (closeBtn != null)
        {
            var b = closeBtn;
            b.KillTweens();
            var img = b.GetComponent<Image>();
            // Stops the button from taking further clicks while it plays its animation.
            if (img != null) img.raycastTarget = false;
            // The sequence is tied to the button so that KillTweens on the button can find it. It
            // takes 0.3 + 0.2 + 0.5 = 1 second, and the button may be destroyed before that, hence
            // the check at the end.
            Tweens.Sequence().SetTarget(b)
                .Append(b.TweenScale(1.2f, 0.2f).SetDelay(0.3f).SetEase(Ease.InOutSine))
                .Append(b.TweenScale(0f, 0.5f))
                .OnComplete(() => { if (b != null) b.gameObject.SetActive(false); });
        }
        var hud = GamePageManager.gamePageInstance != null ? GamePageManager.gamePageInstance.baseGameUIController : null;
        if (hud == null) return;
        // Both sides get the same setting for bringing their first bar back. Each call returns by
        // itself when its content holds no group.
        hud.HideSecondBar(hud.hideSecondBarAutoShowFirstBar);
        hud.HideBottomSecondBar(hud.hideSecondBarAutoShowFirstBar);
    }

    public void CloseBtnAnimation() { }

    public void Show(float delay)
    {
        if (_maskImage == null) return;
        // Set to fully transparent before it is activated, so the mask does not flash up. It
        // reaches 0.4 opacity 0.3 seconds after the delay.
        _maskImage.color = new Color(0f, 0f, 0f, 0f);
        _maskImage.gameObject.SetActive(true);
        _maskImage.TweenFade(0.4f, 0.3f).SetDelay(delay);
    }

    public void Hide()
    {
        if (_maskImage == null) return;
        var m = _maskImage;
        // The mask fades first and is switched off only at the end, if it still exists by then.
        m.TweenFade(0f, 0.5f).OnComplete(() => { if (m != null) m.gameObject.SetActive(false); });
    }
}
