/*
 * Draws two HUD progress bars. ProgressIndicator is driven by Messenger events: showing a key
 * makes it current and pops the bar in, later reports set how much is left to grow, and Update
 * spends that amount frame by frame until the bar is full, then retires the key, hides the bar and
 * resets it. An empty current key means Update has nothing to do, so hiding, resetting and the
 * timed fill all clear it. StepProgressIndicator has no keys or events; its methods are called
 * directly and its fill is tweened to each target.
 */
using Engine;

/// <summary>
/// The HUD's keyed progress bar: each job keeps its progress under a key; the bar shows the key shown last and grows
/// 0.01 a frame toward the last value reported for it. A key that reaches 100 % hides the bar and is finished for good.
/// </summary>
public class ProgressIndicator : Behaviour
{
    public const string EVENT_SHOW_PROGRESS = "event_show_progress_indicator";
    public const string EVENT_HIDE_PROGRESS = "event_hide_progress_indicator";
    public const string EVENT_SET_PROGRESS = "event_set_progress_indicator_progress";
    public const string EVENT_RESET_PROGRESS = "event_reset_progress_indicator_progress";
    public const string EVENT_CLEAR_PROGRESS = "event_clear_progress_indicator_progress";
    /// <summary>
    /// Carries start fill, end fill and duration in seconds, and names no key.
    /// </summary>
    public const string EVENT_ANIMATION_PROGRESS = "event_animation_progress";

    public Image? background;
    public Image? progress;
    public GameObject? mark;
    public Text? text;
    /// <summary>
    /// Growth still owed to the current key; Update takes m_speed off it per frame, and a remainder
    /// smaller than one step stays undrawn.
    /// </summary>
    public float m_tempAddPercent;
    /// <summary>
    /// Added per Update call, not per second, so an empty bar needs about 100 frames to fill.
    /// </summary>
    public float m_speed = 0.01f;
    public string m_currentProgressKey = "";
    /// <summary>
    /// Holds the last accepted target of each unfinished key, which can be ahead of the fill on
    /// screen.
    /// </summary>
    public Dictionary<string, float> progressDic = new();
    /// <summary>
    /// Used as a set: only its keys are tested, and the stored 0 is not read here.
    /// </summary>
    public Dictionary<string, float> completedProgressDic = new();
    public Vector2 markStartPos;
    public float barWidth;
    public RectTransform? markRectTransform;

    private Tweener? m_fillTween;

    protected override void OnEnable()
    {
        // Listening is tied to being enabled, so messages sent while the component is disabled do
        // not reach it. Each listener added here needs its matching removal in OnDisable.
        Messenger.AddListener<string>(EVENT_SHOW_PROGRESS, showProgress);
        Messenger.AddListener<string, float>(EVENT_SET_PROGRESS, setProgress);
        Messenger.AddListener(EVENT_HIDE_PROGRESS, hideProgress);
        Messenger.AddListener<string>(EVENT_RESET_PROGRESS, resetProgress);
        Messenger.AddListener<string>(EVENT_CLEAR_PROGRESS, clearProgressData);
        Messenger.AddListener<float, float, float>(EVENT_ANIMATION_PROGRESS, progressFromTo);
    }

    protected override void OnDisable()
    {
        Messenger.RemoveListener<string>(EVENT_SHOW_PROGRESS, showProgress);
        Messenger.RemoveListener<string, float>(EVENT_SET_PROGRESS, setProgress);
        Messenger.RemoveListener(EVENT_HIDE_PROGRESS, hideProgress);
        Messenger.RemoveListener<string>(EVENT_RESET_PROGRESS, resetProgress);
        Messenger.RemoveListener<string>(EVENT_CLEAR_PROGRESS, clearProgressData);
        Messenger.RemoveListener<float, float, float>(EVENT_ANIMATION_PROGRESS, progressFromTo);
    }

    protected override void Start()
    {
        if (mark != null)
        {
            mark.SetActive(false);
            markRectTransform = mark.GetComponent<RectTransform>();
            if (markRectTransform != null) markStartPos = markRectTransform.anchoredPosition;
        }
        // The mark stands at markStartPos plus barWidth times the fill: with a width of 400, a
        // fill of 0.25 puts it 100 to the right.
        if (progress != null) barWidth = progress.preferredWidth;
    }

    /// <summary>The fill, 0 to 1.</summary>
    public float Fill
    {
        get => progress != null ? progress.fillAmount : 0f;
        private set { if (progress != null) progress.fillAmount = value; }
    }

    private void WriteText()
    {
        // The cast cuts decimals off, so 0.567 reads 56%.
        if (text != null) text.text = (int)(Fill * 100f) + "%";
    }

    public void addProgressKey(string key)
    {
        if (key != "") progressDic[key] = 0f;
    }

    /// <summary>
    /// Jumps to the given fill without animation and drops the growth owed to the previous key. It
    /// neither stores the value in progressDic nor makes the bar visible.
    /// </summary>
    public void swithProgress(string key, float percent)
    {
        m_currentProgressKey = key;
        Fill = percent;
        WriteText();
        m_tempAddPercent = 0f;
        if (mark == null) return;
        if (markRectTransform == null) markRectTransform = mark.GetComponent<RectTransform>();
        if (markRectTransform != null) markRectTransform.anchoredPosition = markStartPos + new Vector2(barWidth * percent, 0f);
    }

    public void showProgress(string key)
    {
        if (string.IsNullOrEmpty(key) || completedProgressDic.ContainsKey(key)) return;
        if (!progressDic.ContainsKey(key)) addProgressKey(key);
        // A repeated show of the current key stops here, so the pop-in does not restart.
        if (m_currentProgressKey == key) return;
        swithProgress(key, progressDic[key]);
        if (background == null) return;
        var bt = background.transform;
        background.gameObject.SetActive(true);
        // A hide may still be shrinking the same transform; its tween has to stop before the scale
        // is set to zero and grown again.
        bt.KillTweens();
        bt.localScale = Vector3.zero;
        bt.TweenScale(1f, 0.2f).SetEase(Ease.OutBack).OnComplete(() => { if (mark != null) mark.SetActive(true); });
    }

    public void setProgress(string key, float percent)
    {
        if (string.IsNullOrEmpty(key)) return;
        // The first report for an unknown key only registers it at 0 and its value is dropped; a
        // finished key is ignored.
        if (!progressDic.ContainsKey(key))
        {
            if (!completedProgressDic.ContainsKey(key)) addProgressKey(key);
            return;
        }
        if (m_currentProgressKey != key)
        {
            swithProgress(key, percent);
            return;
        }
        if (percent > Fill)
        {
            progressDic[key] = percent;
            // Measured from the drawn fill and assigned, not added, so reports do not pile up: at
            // fill 0.30 a report of 0.50 owes 0.20; if 0.60 arrives once the fill is 0.35, 0.25 is
            // owed. Reports at or below the fill are ignored.
            m_tempAddPercent = percent - Fill;
        }
    }

    protected override void Update()
    {
        if (m_currentProgressKey == "") return;
        if (m_tempAddPercent >= m_speed)
        {
            m_tempAddPercent -= m_speed;
            Fill += m_speed;
            WriteText();
            if (markRectTransform != null) markRectTransform.anchoredPosition += new Vector2(m_speed * barWidth, 0f);
        }
        // Also reached when a key was switched to straight above 0.99, with nothing left to grow.
        if (Mathf.Abs(Fill - 1f) < 0.01f)
        {
            // Snapping to exactly 1 makes the truncated text read 100%.
            Fill = 1f;
            WriteText();
            // Retiring the key also empties the current key, so this branch does not run again on
            // the next frames while the full bar is still shrinking.
            removeProgressKey(m_currentProgressKey);
            // The reset waits for the hide to end, so the bar shrinks while still showing 100%.
            hideProgress(() => resetProgress());
        }
    }

    public void removeProgressKey(string key)
    {
        if (key == "")
        {
            Debug.Log("this was something wrong with the key: " + key);
            return;
        }
        m_currentProgressKey = "";
        if (completedProgressDic.ContainsKey(key)) return;
        completedProgressDic[key] = 0f;
        progressDic.Remove(key);
    }

    public void hideProgress() => hideProgress(null);

    /// <summary>
    /// The callback runs after the 0.3 s shrink, or at once when there is no background. Without a
    /// callback the fill keeps its value.
    /// </summary>
    public void hideProgress(Action? callback)
    {
        m_currentProgressKey = "";
        if (background == null)
        {
            callback?.Invoke();
            return;
        }
        var bt = background.transform;
        bt.KillTweens();
        bt.localScale = Vector3.one;
        bt.TweenScale(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (mark != null) mark.SetActive(false);
            if (background != null) background.gameObject.SetActive(false);
            callback?.Invoke();
        });
    }

    public void resetProgress()
    {
        Fill = 0f;
        WriteText();
        m_tempAddPercent = 0f;
        m_currentProgressKey = "";
        if (markRectTransform != null) markRectTransform.anchoredPosition = markStartPos;
    }

    /// <summary>
    /// Resetting by key also retires it: the key moves to the completed set, and showProgress
    /// refuses it until clearProgressData removes it from there.
    /// </summary>
    public void resetProgress(string key)
    {
        removeProgressKey(key);
        resetProgress();
    }

    /// <summary>
    /// Forgets the key in both dictionaries, so even a finished one can be shown again from 0. The
    /// drawn fill and the bar's visibility are left alone.
    /// </summary>
    public void clearProgressData(string key)
    {
        m_tempAddPercent = 0f;
        m_currentProgressKey = "";
        progressDic.Remove(key);
        completedProgressDic.Remove(key);
    }

    public void progressFromTo(float f_from, float f_to, float dt)
    {
        // With no current key, Update leaves the fill to the tween.
        m_currentProgressKey = "";
        Fill = f_from;
        // An earlier timed fill must stop first, or two tweens would write the same fill.
        StopFill();
        if (progress == null) return;
        m_fillTween = Tweens.To(() => Fill, v => Fill = v, f_to, dt).SetTarget(progress).SetEase(Ease.Linear)
            .OnUpdate(WriteText)
            .OnComplete(() => { m_fillTween = null; WriteText(); hideProgress(() => resetProgress()); });
    }

    /// <summary>Stops a running <see cref="progressFromTo"/> without its end (no hide, no reset).</summary>
    public void StopFill()
    {
        m_fillTween?.Kill();
        m_fillTween = null;
    }

    /// <summary>
    /// Gives the stored target, not the drawn fill; unknown and finished keys give 0.
    /// </summary>
    public float GetProgress(string key) => progressDic.TryGetValue(key, out var v) ? v : 0f;
}

/// <summary>A simple step bar with three smileys (changing at 0.8 and 1.0) and a done mark.</summary>
public class StepProgressIndicator : Behaviour
{
    public Image? doneMark;
    public Image? background;
    public Image? progress;
    public Text? text;
    public Image? smile1, smile2, smile3;
    /// <summary>
    /// Set as soon as a show or hide begins, not when its tween ends.
    /// </summary>
    public bool m_isShow;

    protected override void Awake()
    {
        foreach (var s in new[] { smile1, smile2, smile3 }) if (s != null) s.gameObject.SetActive(false);
    }

    protected override void Start()
    {
        if (smile1 != null) smile1.gameObject.SetActive(true);
        if (progress != null) progress.fillAmount = 0f;
    }

    private void WriteText()
    {
        if (text != null && progress != null) text.text = (int)(progress.fillAmount * 100f) + "%";
    }

    private static void Show(Image? i, bool on) { if (i != null) i.gameObject.SetActive(on); }

    public void ResetProgress()
    {
        if (progress != null) progress.fillAmount = 0f;
        WriteText();
        Show(smile1, true);
        Show(smile2, false);
        Show(smile3, false);
    }

    public void ShowProgress()
    {
        // Keeps a second call from collapsing a visible bar to zero and popping it in again.
        if (m_isShow) return;
        m_isShow = true;
        if (doneMark != null)
        {
            doneMark.transform.KillTweens();
            doneMark.transform.TweenScale(1f, 0.2f).SetEase(Ease.OutBack);
        }
        if (background != null)
        {
            background.gameObject.SetActive(true);
            background.transform.KillTweens();
            background.transform.localScale = Vector3.zero;
            background.transform.TweenScale(1f, 0.2f).SetEase(Ease.OutBack);
        }
    }

    public void HideProgress() => HideProgress(null);

    /// <summary>
    /// Runs even when the bar is already hidden, so the callback still comes: after 0.3 s, or at
    /// once without a background.
    /// </summary>
    public void HideProgress(Action? callback)
    {
        m_isShow = false;
        if (doneMark != null)
        {
            doneMark.transform.KillTweens();
            doneMark.transform.TweenScale(0f, 0.2f).SetEase(Ease.InBack);
        }
        if (background == null)
        {
            callback?.Invoke();
            return;
        }
        background.transform.KillTweens();
        background.transform.localScale = Vector3.one;
        background.transform.TweenScale(0f, 0.3f).SetEase(Ease.InBack).OnComplete(() =>
        {
            if (background != null) background.gameObject.SetActive(false);
            callback?.Invoke();
        });
    }

    /// <summary>
    /// The smiley follows the target, not the moving fill: a call with 0.8 swaps smile1 for smile2
    /// from the tween's first update, while a target of 0.5 changes none. The 1.0 case hides only
    /// smile2, so it relies on an earlier 0.8 step to have put smile1 away.
    /// </summary>
    public void SetProgressTo(float f_to, float dt)
    {
        if (progress == null) return;
        var p = progress;
        p.TweenFillAmount(f_to, dt).OnUpdate(() =>
        {
            WriteText();
            if (Mathf.Abs(f_to - 0.8f) < 0.01f) { Show(smile1, false); Show(smile2, true); }
            else if (Mathf.Abs(f_to - 1f) < 0.01f) { Show(smile2, false); Show(smile3, true); }
        });
    }
}
