/*
 * Presents spoken lines on screen through two separate views that share no state. BottomText takes
 * lines from direct calls or, while enabled, from Messenger events; ShowText types one page and,
 * on completion, calls itself with the remainder until none is left. Its Start caches the
 * transform and the Next image that the show and hide steps animate, so it should have run before
 * the first line. TalkUIController opens a bubble through ShowLeft or ShowRight, waits for the
 * picture to load, then starts the animations and the voice. There the caller sets onNext and
 * calls ShowNextBtn, and OnClickNext consumes that callback once.
 */
using Engine;

/// <summary>
/// The subtitle box: a background, the speaker's head icon sliding in from the speaker's side, the line typed in over
/// half the voice's length (130 characters a page) and a Next button that hides the box and skips the voice.
/// </summary>
public class BottomText : Behaviour
{
    /// <summary>
    /// MOVE slides the whole box between HiddenY and ShownY; SCALE leaves the box in place and
    /// scales content between 0 and 1.
    /// </summary>
    public enum AppearAniamtion { MOVE = 0, SCALE = 1 }

    public const string EVENT_SKIP_TEXT = "EVENT_SKIP_TEXT";
    public const string EVENT_SHOW_TIMELINE_TEXT = "EVENT_SHOW_TIMELINE_TEXT";
    public const string EVENT_HIDE_TIMELINE_TEXT = "EVENT_HIDE_TIMELINE_TEXT";
    public const string EVENT_HIDE_TIMELINE_TEXT_DELAY = "EVENT_HIDE_TIMELINE_TEXT_DELAY";

    /// <summary>Characters a page holds.</summary>
    public const int PageLength = 130;
    /// <summary>
    /// The icon parks 470 from its anchor and slides 230 back towards it, so it rests at -240 or
    /// 240 depending on the direction.
    /// </summary>
    public const float HiddenY = -250f, ShownY = 50f, IconParkX = 470f, IconSlide = 230f;

    public Text? bottomText;
    public Image? bgImage;
    public UITouchScale? btnNext;
    public Image? headIcon;
    public RectTransform? content;
    public Image? _btnNextImage;
    public RectTransform? _curRectTransform;
    /// <summary>
    /// When true, Next pops up by itself after the last page has been typed; otherwise ShowNext has
    /// to be called.
    /// </summary>
    public bool autoShowNext;
    public event Action? OnNextClick;
    public AppearAniamtion appearAnimation;
    /// <summary>
    /// True puts the head icon on the negative X side and leaves the background unmirrored. The
    /// value outlives a line, because hiding needs it to send the icon back to the side it came
    /// from.
    /// </summary>
    public bool _defaultDirection = true;
    /// <summary>
    /// Text still to come after the current page. Empty means the page being typed is the last one.
    /// </summary>
    public string _cacheText = "";

    protected override void OnEnable()
    {
        // The type arguments select the two-parameter ShowText, so a line arriving by event keeps
        // whichever direction was set last.
        Messenger.AddListener<string, float>(EVENT_SHOW_TIMELINE_TEXT, ShowText);
        Messenger.AddListener(EVENT_HIDE_TIMELINE_TEXT, HideText);
        Messenger.AddListener<float>(EVENT_HIDE_TIMELINE_TEXT_DELAY, HideTextDelay);
    }

    protected override void OnDisable()
    {
        Messenger.RemoveListener<string, float>(EVENT_SHOW_TIMELINE_TEXT, ShowText);
        Messenger.RemoveListener(EVENT_HIDE_TIMELINE_TEXT, HideText);
        Messenger.RemoveListener<float>(EVENT_HIDE_TIMELINE_TEXT_DELAY, HideTextDelay);
    }

    protected override void Start()
    {
        if (appearAnimation == AppearAniamtion.MOVE)
        {
            _curRectTransform = GetComponent<RectTransform>();
            if (_curRectTransform != null) _curRectTransform.anchoredPosition = new Vector2(_curRectTransform.anchoredPosition.x, HiddenY);
        }
        else if (content != null) content.localScale = Vector3.zero;
        if (btnNext != null)
        {
            btnNext.animable = false;
            btnNext.onTouchClick.AddListener(NextClick);
            _btnNextImage = btnNext.GetComponent<Image>();
            if (_btnNextImage != null) _btnNextImage.transform.localScale = Vector3.zero;
        }
        if (headIcon != null)
        {
            var rt = headIcon.rectTransform;
            rt.anchoredPosition = new Vector2(-IconParkX, rt.anchoredPosition.y);
            if (bottomText != null) bottomText.color = new Color(181f / 255f, 102f / 255f, 37f / 255f, 1f);
        }
    }

    /// <summary>Shows <paramref name="text"/> typed in over <paramref name="animationTime"/> seconds, facing <paramref name="right"/>.</summary>
    public virtual void ShowText(string text, float animationTime, bool right)
    {
        _defaultDirection = right;
        // The direction has to be stored first, because the two-parameter overload reads it from
        // the field.
        ShowText(text, animationTime);
    }

    /// <summary>Shows <paramref name="text"/> in the box's current direction; a long text pages on, 130 characters at a time.</summary>
    public virtual void ShowText(string text, float time)
    {
        text ??= "";
        string page;
        float pageTime;
        if (text.Length > PageLength)
        {
            page = text[..PageLength];
            _cacheText = text[PageLength..];
            // Each page gets time in proportion to its share of the text, which keeps the typing
            // speed constant. With 300 characters in 6 s, page one takes 6 * 130 / 300 = 2.6 s and
            // passes on 170 characters with 3.4 s; page two again takes 2.6 s, and the last 40
            // characters get 0.8 s. The 0.2 s start delay comes on top for each page.
            pageTime = time * PageLength / text.Length;
        }
        else
        {
            page = text;
            _cacheText = "";
            pageTime = time;
        }
        bool right = _defaultDirection;
        if (bgImage != null)
        {
            var s = bgImage.transform.localScale;
            // A negative X scale mirrors the background for the other direction.
            bgImage.transform.localScale = new Vector3(right ? 1f : -1f, s.y, s.z);
        }
        if (headIcon != null)
        {
            var rt = headIcon.rectTransform;
            rt.KillTweens();
            // Further pages pass through here too, so the icon is parked and slides in again on
            // each page. The running slide is stopped first, or it would keep moving the icon away
            // from its parking place.
            rt.anchoredPosition = new Vector2(right ? -IconParkX : IconParkX, rt.anchoredPosition.y);
            rt.TweenAnchorPosX(right ? IconSlide : -IconSlide, 0.5f).SetRelative().SetEase(Ease.OutBack).SetDelay(0.5f);
        }
        if (bottomText != null) bottomText.text = "";
        bgImage?.TweenFade(1f, 0.3f);
        if (appearAnimation == AppearAniamtion.SCALE)
        {
            if (content != null)
            {
                content.KillTweens(true);
                content.TweenScale(1f, 0.3f);
            }
        }
        else if (_curRectTransform != null) _curRectTransform.TweenAnchorPosY(ShownY, 0.3f);
        if (bottomText == null) return;
        bottomText.KillTweens();
        bottomText.TweenText(page, pageTime, true).SetEase(Ease.Linear).SetDelay(0.2f).OnComplete(() =>
        {
            if (_cacheText.Length > 0)
            {
                // The next page sets its own rest (if any), so a text of any length pages on to its end.
                ShowText(_cacheText, time - pageTime);
            }
            else if (autoShowNext && _btnNextImage != null) PopNext(0.5f);
        });
    }

    public void HideText() => HideTextDelay(0f);

    public void HideTextDelay(float delay)
    {
        SetNextPressable(false);
        if (headIcon != null)
        {
            var rt = headIcon.rectTransform;
            rt.KillTweens();
            rt.TweenAnchorPosX(_defaultDirection ? -IconParkX : IconParkX, 0.2f).SetEase(Ease.InBack);
        }
        // Typing must stop here, because its completion would otherwise show the next cached page
        // in a box that is being hidden.
        bottomText?.KillTweens();
        if (bgImage != null)
        {
            bgImage.KillTweens();
            // The delay holds back the fade and the downward slide, while the icon leaves at once.
            bgImage.TweenFade(0f, 0.1f).SetDelay(delay);
        }
        if (appearAnimation == AppearAniamtion.SCALE)
        {
            if (content != null)
            {
                content.KillTweens(true);
                content.TweenScale(0f, 0.2f);
            }
        }
        else if (_curRectTransform != null)
        {
            // The text is cleared only after the box has slid down, so it doesn't vanish while
            // still in view.
            _curRectTransform.TweenAnchorPosY(HiddenY, 0.2f).SetDelay(delay).OnComplete(() => { if (bottomText != null) bottomText.text = ""; });
        }
        if (_btnNextImage != null)
        {
            _btnNextImage.transform.KillTweens();
            _btnNextImage.transform.localScale = Vector3.zero;
        }
    }

    private void SetNextPressable(bool on)
    {
        // Only pointer hits are switched here; whether the button can be seen depends on its
        // scale.
        if (_btnNextImage != null) _btnNextImage.raycastTarget = on;
    }

    private void PopNext(float delay)
    {
        if (_btnNextImage == null) return;
        var t = _btnNextImage.transform;
        t.KillTweens();
        t.localScale = Vector3.zero;
        // Presses are enabled when the growth ends. With the 0.5 s delay used after typing, that
        // is 1.2 s after the last character.
        t.TweenScale(1f, 0.7f).SetEase(Ease.OutBack).SetDelay(delay).OnComplete(() => SetNextPressable(true));
    }

    public void ShowNext() => PopNext(0f);

    public void HideNext()
    {
        SetNextPressable(false);
        if (_btnNextImage != null)
        {
            _btnNextImage.transform.KillTweens();
            _btnNextImage.transform.localScale = Vector3.zero;
        }
    }

    /// <summary>The Next button: hides the box, skips the voice line and raises <see cref="OnNextClick"/>.</summary>
    public void NextClick()
    {
        SetNextPressable(false);
        HideTextDelay(0f);
        // Listeners are told after the hide has begun. If one of them shows the next line straight
        // away, its new typing isn't killed by this hide.
        Messenger.DispatchEvent(EVENT_SKIP_TEXT);
        OnNextClick?.Invoke();
    }
}

/// <summary>The talk view: a left and a right speech bubble with pictures, portraits sliding in beside them, the line's voice and a pulsing Next.</summary>
public class TalkUIController : Behaviour
{
    /// <summary>
    /// None means no side is speaking, so the next line of either side counts as a new side and
    /// gets the full entrance.
    /// </summary>
    public enum Person { None = 0, Left = 1, Right = 2 }

    /// <summary>
    /// Text and bubble names cross over: leftBg goes with rightTxt and leftIcon, rightBg with
    /// leftTxt and rightIcon. Unassigned parts are skipped.
    /// </summary>
    public RectTransform? leftBg, rightTxt, leftIcon, rightBg, leftTxt, rightIcon, btnNext;
    /// <summary>
    /// Serves one click only: OnClickNext clears it, so it must be set again for each line that
    /// waits for Next.
    /// </summary>
    public Action? onNext;
    public Person m_currPersion;
    public string m_currentSound = "";
    public float m_btnNextSc = 1f;

    private IEnumerable<RectTransform> Parts => new[] { leftBg, rightTxt, leftIcon, rightBg, leftTxt, rightIcon, btnNext }.Where(p => p != null)!;

    protected override void Awake()
    {
        // The button's laid-out scale is read before ShowNextBtn sets it to zero, and serves as
        // the base for its growth and pulse.
        if (btnNext != null) m_btnNextSc = btnNext.localScale.x;
        Reset();
    }

    /// <summary>
    /// Returns to the state with no speaker: animations stopped, parts inactive, clicks accepted.
    /// onNext and m_currentSound are left as they are.
    /// </summary>
    public void Reset()
    {
        enabled = true;
        foreach (var p in Parts)
        {
            p.KillTweens();
            p.gameObject.SetActive(false);
        }
        m_currPersion = Person.None;
    }

    public void StopSound()
    {
        if (!string.IsNullOrEmpty(m_currentSound)) AudioManager.Instance.StopMusicByPath(m_currentSound);
    }

    public void ShowLeft(string infoUrl, string soundUrl, bool showIcon)
        => Show(Person.Left, leftBg, rightTxt, showIcon ? leftIcon : null, infoUrl, soundUrl, -1f);

    public void ShowRight(string infoUrl, string soundUrl, bool showIcon)
        => Show(Person.Right, rightBg, leftTxt, showIcon ? rightIcon : null, infoUrl, soundUrl, 1f);

    /// <summary>One side speaks; <paramref name="side"/> is -1 for the left and 1 for the right.</summary>
    private void Show(Person who, RectTransform? bubble, RectTransform? txt, RectTransform? icon, string infoUrl, string soundUrl, float side)
    {
        m_currentSound = soundUrl;
        // The comparison has to come before Reset, which sets the current person to None.
        bool newSide = m_currPersion != who;
        if (newSide) Reset();
        // A further bubble on the same side keeps Next working.
        enabled = true;
        bubble?.gameObject.SetActive(true);
        txt?.gameObject.SetActive(true);
        icon?.gameObject.SetActive(true);
        if (newSide)
        {
            if (bubble != null) bubble.localScale = Vector3.zero;
            // Text enters from the side opposite the portrait. For the left speaker (side -1) it
            // goes from 600 to 307 while the icon goes from -480 to -238; the right speaker has
            // the signs reversed.
            if (txt != null) txt.anchoredPosition = new Vector2(600f * side * -1f, txt.anchoredPosition.y);
            if (icon != null) icon.anchoredPosition = new Vector2(480f * side, icon.anchoredPosition.y);
            AudioManager.Instance.PlaySoundEffect("UI/pop_up_open", 1f, 0f);
        }
        // The picture goes into the Image on the bubble's first child; without one, null is passed
        // on.
        var image = bubble != null && bubble.childCount > 0 ? bubble.GetChild(0).GetComponent<Image>() : null;
        m_currPersion = who;
        // Entrance and voice wait for this callback, so a new bubble stays at scale zero until
        // loading ends. The texture argument is ignored, so the line still opens and speaks when
        // the picture failed.
        StartCoroutine(LoadSpriteAndReplace(infoUrl, image, _ =>
        {
            if (bubble != null)
            {
                bubble.KillTweens();
                bubble.TweenScale(new Vector3(side < 0 ? 1f : -1f, 1f, 1f), 0.5f).SetEase(Ease.OutBack);
            }
            if (txt != null)
            {
                txt.KillTweens();
                txt.TweenAnchorPosX(307f * -side, 0.3f).SetEase(Ease.OutBack).SetDelay(0.5f);
            }
            if (icon != null)
            {
                icon.KillTweens();
                icon.TweenAnchorPosX(238f * side, 0.3f).SetEase(Ease.OutBack).SetDelay(0.5f);
            }
            if (!string.IsNullOrEmpty(soundUrl)) AudioManager.Instance.PlayMusic(soundUrl, 1f, false, false);
        }));
    }

    /// <summary>Loads a picture from the shipped assets into <paramref name="image"/> at its native size; the callback gets the texture, or none after an error.</summary>
    public System.Collections.IEnumerator LoadSpriteAndReplace(string url, Image? image, Action<Texture2D?>? callBack)
        => PictureLoad.Replace(url, image, callBack);

    public void ShowNextBtn()
    {
        if (btnNext == null) return;
        var b = btnNext;
        b.gameObject.SetActive(true);
        b.KillTweens();
        b.localScale = Vector3.zero;
        b.TweenScale(m_btnNextSc, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            // Pulses without end between the base scale and 1.2 times it, until something kills
            // the tween.
            if (b != null) b.TweenScale(1.2f * m_btnNextSc, 1f).SetLoops(-1, LoopType.Yoyo);
        });
    }

    public void Hide()
    {
        // Clicks on Next are refused from here on, since OnClickNext checks this flag.
        enabled = false;
        Leave(rightTxt, 600f);
        Leave(leftTxt, -600f);
        Leave(rightIcon, 580f);
        Leave(leftIcon, -580f);
        foreach (var bubble in new[] { leftBg, rightBg })
        {
            if (bubble == null || !bubble.gameObject.activeSelf) continue;
            AudioManager.Instance.PlaySoundEffect("UI/pop_up_close", 1f, 0f);
            // The bubble shrinks to zero but stays active; the Reset at the start of the next line
            // deactivates it.
            bubble.TweenScale(0f, 0.5f).SetEase(Ease.InBack);
        }
        m_currPersion = Person.None;
    }

    private static void Leave(RectTransform? part, float x)
    {
        if (part == null || !part.gameObject.activeSelf) return;
        // The part is deactivated only once it has slid out, and is checked again because it may
        // have been destroyed meanwhile.
        part.TweenAnchorPosX(x, 0.3f).SetEase(Ease.InBack).OnComplete(() => { if (part != null) part.gameObject.SetActive(false); });
    }

    public void OnClickNext()
    {
        if (!enabled) return;
        if (btnNext != null)
        {
            btnNext.KillTweens();
            btnNext.gameObject.SetActive(false);
        }
        // The callback is copied and the state cleared before it is invoked. It can therefore open
        // the next line and set a new onNext, and neither that nor the re-enabled flag is
        // overwritten afterwards.
        var next = onNext;
        enabled = false;
        onNext = null;
        next?.Invoke();
    }
}
