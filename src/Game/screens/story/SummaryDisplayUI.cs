using System.Collections;
using Engine;

namespace Game.Screens;

/// <summary>
/// The story slideshow: a picture strip that moves on by one picture per caption, a voice line per caption and the
/// caption typed in step with it over a looping typing sound; a skip button ends it early.
/// </summary>
public sealed class SummaryDisplayUI : Behaviour
{
    public string startSoundPath = "";
    /// <summary>Prefix of the voice lines: caption i speaks this path followed by i + 1.</summary>
    public string soundPath = "";
    public string typeSoundPath = "";
    public List<string> displayStrings = new();

    public event Action? OnFinished;
    public event Action? OnSkiped;

    public int soundIndex;
    private string? m_currentSound;

    private Image? m_bg, m_frontBg, m_skipNextBtn, m_textBg;
    private Text? m_caption;
    private RectTransform? m_display;
    private Coroutine? m_displayRoutine, m_textRoutine;

    protected override void Awake()
    {
        m_bg = transform.Find("BG")?.GetComponent<Image>();
        m_caption = m_bg != null ? m_bg.GetComponentInChildren<Text>(true) : null;
        m_frontBg = transform.Find("FrontBG")?.GetComponent<Image>();
        m_skipNextBtn = transform.Find("SkipNextBtn")?.GetComponent<Image>();
        m_textBg = transform.Find("BG/TextBG")?.GetComponent<Image>();
        m_display = transform.Find("BG/DisplayMask/Display") as RectTransform;

        if (m_frontBg != null) m_frontBg.color = Color.clear;
        if (m_bg != null)
        {
            m_bg.color = Color.clear;
            m_bg.transform.localScale = new Vector3(2f, 2f, 2f);
            var rt = (RectTransform)m_bg.transform;
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.x, -137f);
        }
        if (m_textBg != null) ((RectTransform)m_textBg.transform).sizeDelta = Vector2.zero;
        if (m_skipNextBtn != null)
        {
            m_skipNextBtn.transform.localScale = Vector3.zero;
            var touch = m_skipNextBtn.GetComponent<UITouchScale>();
            if (touch != null)
            {
                touch.onTouchClick.RemoveAllListeners();
                touch.onTouchClick.AddListener(Skip);
            }
        }
    }

    /// <summary>Starts the opening routine.</summary>
    public void Show() => m_displayRoutine = StartCoroutine(StartDisplay());

    /// <summary>Fades the front cover away and starts the captions.</summary>
    public void ShowText()
    {
        m_frontBg?.TweenFade(0f, 0.5f);
        m_textRoutine = StartCoroutine(StartText());
    }

    public IEnumerator StartDisplay()
    {
        yield return new WaitForSeconds(0.5f);
        AudioManager.Instance.PlaySoundEffect(startSoundPath, 1f, 0f);
        if (m_frontBg != null) yield return m_frontBg.TweenColor(Color.white, 0.5f).WaitForCompletion();
        yield return new WaitForSeconds(0.5f);
        if (m_bg != null)
        {
            var rt = (RectTransform)m_bg.transform;
            rt.TweenAnchorPosY(0f, 0.8f);
            m_bg.TweenColor(Color.clear, 0.5f);
            if (m_textBg != null) ((RectTransform)m_textBg.transform).TweenSizeDelta(new Vector2(598f, 191f), 1.2f);
            yield return m_bg.transform.TweenScale(1f, 1.2f).WaitForCompletion();
        }
        m_textRoutine = StartCoroutine(StartText());
        yield return new WaitForSeconds(0.5f);
        m_skipNextBtn?.transform.TweenScale(1f, 1f).SetEase(Ease.OutBack);
    }

    public IEnumerator StartText()
    {
        yield return new WaitForSeconds(0.5f);
        while (soundIndex < displayStrings.Count && OnFinished != null)
        {
            m_currentSound = soundPath + (soundIndex + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (m_display != null && m_display.childCount > 0 && m_display.GetChild(0) is RectTransform first)
                m_display.TweenAnchorPosX(-first.rect.width, 0.5f).SetRelative();
            float length = AudioHelper.Instance.PlaySoundEffect(m_currentSound, 1f, 0f);
            if (soundIndex == 0)
            {
                m_bg?.gameObject.SetActive(true);
                AudioManager.Instance.PlayMusic(typeSoundPath, 1f, true);
            }
            if (m_caption != null)
            {
                m_caption.text = "";
                m_caption.TweenText(displayStrings[soundIndex], Math.Max(0f, length - 0.2f), true).SetEase(Ease.Linear);
            }
            soundIndex++;
            yield return new WaitForSeconds(length + 0.8f);
        }
        AudioManager.Instance.StopMusicByPath(typeSoundPath);
        OnFinished?.Invoke();
    }

    /// <summary>Ends the slideshow at once and reports it once; the natural end is not reported after it.</summary>
    public void Skip()
    {
        StopCoroutine(m_displayRoutine);
        StopCoroutine(m_textRoutine);
        AudioManager.Instance.StopMusicByPath(typeSoundPath);
        // Nothing to stop before the first voice line (or after the routines ended): no path, no call.
        if (!string.IsNullOrEmpty(m_currentSound)) AudioManager.Instance.StopSoundEffect(m_currentSound);
        OnSkiped?.Invoke();
        OnFinished = null;
        OnSkiped = null;
    }

}
