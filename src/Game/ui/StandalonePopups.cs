using Engine;

/// <summary>
/// The yes/no popups that stand beside the popup base: a dimmer and a box that grows in, an answer that reaches the
/// callbacks 1.3 s after the press, when the box has shrunk and the dimmer is gone; then the popup destroys itself.
/// </summary>
public abstract class YesNoPopUp<TSelf> : Behaviour where TSelf : YesNoPopUp<TSelf>
{
    /// <summary>The live popup of this kind, from its creation until its destruction.</summary>
    public static TSelf? instance;

    static YesNoPopUp() { Runtime.CurrentChanged += () => instance = null; }

    public Image? mask;
    public RectTransform? container;
    public Text? txtInfo;
    /// <summary>The button that answers yes (the tick): what a hint that led here points at next.</summary>
    public RectTransform? yesButton;
    public Action<bool>? OnCallBack;
    public bool m_result;

    /// <summary>Shown, grown to full size and not answered yet.</summary>
    public bool Waiting => enabled && container != null && container.localScale.x > 0.999f;

    /// <summary>Whether the callbacks are dropped once they have run.</summary>
    protected virtual bool DropCallbacks => true;

    protected override void Awake()
    {
        instance = (TSelf)this;
        if (mask != null) mask.color = mask.color.WithAlpha(0);
        if (container != null) container.localScale = Vector3.zero;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Loads the named template under "/Canvas"; none when it is missing.</summary>
    protected internal static TSelf? Create(string template)
    {
        var handle = Resources.Load<GameObject>(template);
        if (handle == null) { Debug.LogWarning($"Popup template '{template}' not found"); return null; }
        var canvas = GameObject.Find("/Canvas");
        var go = Instantiate(handle);
        if (canvas != null) go.transform.SetParent(canvas.transform, true);
        go.transform.localScale = Vector3.one;
        go.transform.localPosition = Vector3.zero;
        return go.GetComponent<TSelf>();
    }

    protected virtual void SetInfo(string info)
    {
        if (txtInfo != null) txtInfo.text = info;
    }

    public void Show(string? info, Action<bool>? callBack)
    {
        if (!string.IsNullOrEmpty(info)) SetInfo(info);
        Messenger.DispatchEvent("event_popup");
        Messenger.DispatchEvent("DIRECTOR_ON_PAUSE_EVENT");
        if (container != null) container.localScale = Vector3.zero;
        OnCallBack += callBack;
        if (mask != null) mask.TweenFade(0.5f, 0.25f);
        AudioManager.Instance.PlaySoundEffect("UI/pop_up_open", 1, 0.5f);
        if (container != null) container.TweenScale(Vector3.one, 0.7f).SetEase(Ease.OutQuart).SetDelay(0.5f);
    }

    public void OnClickYES() => Answer(true);
    public void OnClickNO() => Answer(false);

    protected void Answer(bool yes)
    {
        if (!enabled) return;
        AudioManager.Instance.PlaySoundEffect("UI/button_common", 1, 0);
        m_result = yes;
        Close();
    }

    public void Close()
    {
        enabled = false;
        foreach (var b in GetComponentsInChildren<Button>()) if (b.enabled) b.enabled = false;
        AudioManager.Instance.PlaySoundEffect("UI/pop_up_close", 1, 0.5f);
        if (container != null) container.TweenScale(Vector3.zero, 0.7f).SetEase(Ease.InQuart).SetDelay(0.5f);
        if (mask != null) mask.TweenFade(0, 0.3f).SetDelay(1f).OnComplete(Finish);
        else Tweens.DelayedCall(1.3f, Finish);
    }

    private void Finish()
    {
        Messenger.DispatchEvent("DIRECTOR_ON_RESUME_EVENT");
        var cb = OnCallBack;
        if (DropCallbacks) OnCallBack = null;
        cb?.Invoke(m_result);
        Destroy(gameObject);
    }
}

/// <summary>The yes/no question popup.</summary>
public sealed class ConfirmPopUpController : YesNoPopUp<ConfirmPopUpController>
{
    public Transform? home, quit;

    public static ConfirmPopUpController? CreateAlert() => Create("ConfirmPopUp");
    public static ConfirmPopUpController? CreateRestart() => Create("RestartPopUp");

    /// <summary>A message of its own replaces the template's, with the quit icon instead of the home icon.</summary>
    protected override void SetInfo(string info)
    {
        base.SetInfo(info);
        if (quit != null) quit.gameObject.SetActive(true);
        if (home != null) home.gameObject.SetActive(false);
    }
}

/// <summary>The message popup.</summary>
public sealed class AlertPopUpController : YesNoPopUp<AlertPopUpController>
{
    public static AlertPopUpController? Create() => Create("AlertPopUp");
}

/// <summary>The congratulation popup; a tap anywhere answers yes.</summary>
public sealed class CongratulationPopUpController : YesNoPopUp<CongratulationPopUpController>
{
    protected override bool DropCallbacks => false;

    public static CongratulationPopUpController? Create() => Create("CongratulationPopUp");

    public void OnClickScreen() => Answer(true);
}

/// <summary>The tip popup with one close button.</summary>
public sealed class GameTipPopUpController : Behaviour
{
    public static GameTipPopUpController? instance;

    static GameTipPopUpController() { Runtime.CurrentChanged += () => instance = null; }

    public Image? mask;
    public RectTransform? container;
    public Text? word;
    public Action? OnCallBack;

    protected override void Awake()
    {
        instance = this;
        if (mask != null) mask.color = mask.color.WithAlpha(0);
        if (container != null) container.localScale = Vector3.zero;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Loads "GameTipAlertPop" under the first object tagged "Canvas"; none when the template is missing.</summary>
    public static GameTipPopUpController? CreateAlert()
    {
        var handle = Resources.Load<GameObject>("GameTipAlertPop");
        if (handle == null) { Debug.LogWarning("Popup template 'GameTipAlertPop' not found"); return null; }
        var canvas = GameObject.FindGameObjectWithTag("Canvas");
        var go = Instantiate(handle);
        if (canvas != null) go.transform.SetParent(canvas.transform, true);
        go.transform.localScale = Vector3.one;
        go.transform.localPosition = Vector3.zero;
        return go.GetComponent<GameTipPopUpController>();
    }

    public void Show(string? tip, Action? callBack)
    {
        Messenger.DispatchEvent("DIRECTOR_ON_PAUSE_EVENT");
        Messenger.DispatchEvent("event_popup");
        if (word != null) word.text = tip ?? "";
        if (mask != null) mask.TweenFade(0.5f, 0.25f);
        AudioManager.Instance.PlaySoundEffect("UI/pop_up_open", 1, 0);
        if (container != null) container.TweenScale(Vector3.one, 0.3f).SetEase(Ease.OutBack).SetDelay(0.2f);
        OnCallBack += callBack;
    }

    public void OnClickClose()
    {
        if (!enabled) return;
        AudioManager.Instance.PlaySoundEffect("UI/button_common", 1, 0);
        Close();
    }

    public void Close()
    {
        enabled = false;
        if (mask != null) mask.TweenFade(0, 0.25f);
        AudioManager.Instance.PlaySoundEffect("UI/pop_up_close", 1, 0);
        void Done()
        {
            Messenger.DispatchEvent("DIRECTOR_ON_RESUME_EVENT");
            OnCallBack?.Invoke();
            Destroy(gameObject);
        }
        if (container != null) container.TweenScale(Vector3.zero, 0.3f).SetEase(Ease.InBack).OnComplete(Done);
        else Tweens.DelayedCall(0.3f, Done);
    }
}
