using System.Collections;
using Engine;

/// <summary>
/// Base of every level HUD, on the object "Canvas": top buttons, hand hints, Next, Before and Share buttons, the left
/// and bottom tool and decoration bars, and the relay that turns tool events into by-name calls on the level view.
/// </summary>
public abstract partial class BaseGameUIController : Behaviour
{
    public const string HomeBtnName = "HomeBtn", MoreBtnName = "MoreBtnInGame", ShareBtnName = "ShareBtn",
        NextBtnName = "NextBtn", BeforeBtnName = "BeforeBtn", HandTipName = "HandUITip", HandClickTipName = "HandClickTip",
        LeftFirstBarPath = "Left_Anchor/FirstBar", LeftSecondBarPath = "Left_Anchor/SecondBar", LeftSecondIconsPath = "Left_Anchor/SecondIcons",
        BottomFirstBarPath = "Bottom_Anchor/FirstBar", BottomSecondBarPath = "Bottom_Anchor/SecondBar", BottomSecondIconsPath = "Bottom_Anchor/SecondIcons",
        ContentPath = "ScrollBar/Viewport/Content", CloseBtnName = "CloseBtn", ToolsName = "Tools";

    public RectTransform? btnHome;
    public RectTransform? btnMoregame;
    public RectTransform? btnShare;
    public RectTransform? btnNext;
    public RectTransform? btnbefore;
    public RectTransform? firstBar;
    public RectTransform? secondBar;
    public RectTransform? m_SecondContent;
    public RectTransform? handTip;
    public RectTransform? handClickTip;
    public RectTransform? bottomFirstBar;
    public RectTransform? bottomSecondBar;
    public RectTransform? m_BottomSecondContent;
    public Sequence? m_HandTipQue;
    public List<VerticalLayoutGroup> SecondIcons = new();
    public List<HorizontalLayoutGroup> BottomSecondIcons = new();
    public float firstBarStayPosX = 103f;
    public float secondBarStayPosX = 90f;
    public float barHidePosX = -130f;
    public float firstBottomBarStayPosY = 30f;
    public float secondBottomBarStayPosY = 150f;
    public float firstBottomBarHidePosY = -280f;
    public float secondBottomBarHidePosY = 30f;
    public Transform? secondIconParent;
    public Transform? secondIconParentBottom;
    public List<GameObject> secondIconMessageReciever = new();
    public bool hideSecondBarAutoShowFirstBar = true;

    /// <summary>The level view of the running page, the receiver of the HUD's by-name calls.</summary>
    protected static BaseGameViewController? View
        => GamePageManager.gamePageInstance != null ? GamePageManager.gamePageInstance.baseGameViewController : null;

    private static RectTransform? FindRect(string name)
    {
        var go = GameObject.Find(name);
        return go != null ? go.GetComponent<RectTransform>() : null;
    }

    private RectTransform? Child(string path)
    {
        var t = transform.Find(path);
        return t != null ? t.GetComponent<RectTransform>() : null;
    }

    /// <summary>The creation step: finds the buttons, hands and bars; every level HUD runs it first.</summary>
    protected override void Awake()
    {
        btnHome = FindRect(HomeBtnName);
        btnMoregame = FindRect(MoreBtnName);
        btnShare = FindRect(ShareBtnName);
        btnNext = FindRect(NextBtnName);
        btnbefore = FindRect(BeforeBtnName);
        foreach (var b in new[] { btnShare, btnNext, btnbefore }) if (b != null) b.localScale = Vector3.zero;
        handTip = Child(HandTipName);
        handClickTip = Child(HandClickTipName);
        var fb = Child(LeftFirstBarPath);
        if (fb != null) firstBar = fb;
        var sb = Child(LeftSecondBarPath);
        if (sb != null) secondBar = sb;
        if (secondBar != null)
        {
            var c = secondBar.Find(ContentPath);
            if (c != null) m_SecondContent = c.GetComponent<RectTransform>();
        }
        if (btnNext != null) btnNext.gameObject.SetActive(false);
        if (btnbefore != null) btnbefore.gameObject.SetActive(false);
        secondIconParent = transform.Find(LeftSecondIconsPath);
        if (secondIconParent != null)
        {
            foreach (var g in secondIconParent.GetComponentsInChildren<VerticalLayoutGroup>())
            {
                SecondIcons.Add(g);
                SetUpLeftIconGroup(g);
            }
        }
        SetUpBottomBars();
    }

    /// <summary>Wires one left icon group (its icons' clicks and its parking place).</summary>
    partial void SetUpLeftIconGroup(VerticalLayoutGroup group);

    /// <summary>Finds the bottom bars and wires the bottom icon groups.</summary>
    partial void SetUpBottomBars();

    /// <summary>Hooks the tools of the first bars and of "Tools" to the relay.</summary>
    partial void SetUpToolRelay();

    protected override void Start() => SetUpToolRelay();

    /// <summary>The entrance of the top buttons: they drop in after <paramref name="delay"/> seconds.</summary>
    public IEnumerator ShowUI(float delay)
    {
        yield return new WaitForSeconds(delay);
        AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0f);
        AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0.2f);
        AudioManager.Instance.PlaySoundEffect("UI/RopeSwing", 1f, 0.4f);
        btnHome?.TweenAnchorPosY(-70f, 0.2f).SetEase(Ease.OutBack).SetDelay(0.1f);
        btnMoregame?.TweenAnchorPosY(-70f, 0.2f).SetEase(Ease.OutBack).SetDelay(0.2f);
        btnShare?.TweenAnchorPosY(-70f, 0.2f).SetEase(Ease.OutBack);
    }

    // ---------------------------------------------------------------- Next, Before and Share

    /// <summary>
    /// Pops the Next button in; its next click (once it has arrived) hides it and runs <paramref name="clickCallBack"/>.
    /// Once it has arrived, Next pulses until it is pressed or hidden, so the way on is seen.
    /// </summary>
    public void ShowNextStepBtn(Action? clickCallBack) => ShowStepButton(btnNext, clickCallBack, pulse: true);

    public void ShowBeforeStepBtn(Action? clickCallBack) => ShowStepButton(btnbefore, clickCallBack, pulse: false);

    /// <summary>The scale of a step button standing ready, and the top of Next's pulse.</summary>
    public const float StepButtonScale = 0.8f, NextPulseScale = 0.92f;

    private void ShowStepButton(RectTransform? btn, Action? clickCallBack, bool pulse)
    {
        if (btn == null || btn.gameObject.activeSelf) return;
        btn.gameObject.SetActive(true);
        var touch = btn.GetComponent<UITouchScale>();
        if (touch != null) touch.enabled = false;
        btn.TweenScale(StepButtonScale, 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (touch != null) touch.enabled = true;
            if (pulse) btn.TweenScale(NextPulseScale, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        });
        if (touch == null) return;
        touch.onTouchClick.RemoveAllListeners();
        touch.onTouchClick.AddListener(() =>
        {
            touch.enabled = false;
            btn.gameObject.SetActive(false);
            // The press feedback's squash would otherwise go on and leave the hidden button grown again.
            btn.KillTweens();
            btn.localScale = Vector3.zero;
            // Dropped before the callback runs, so a callback that shows the button again keeps its own listener.
            touch.onTouchClick.RemoveAllListeners();
            // The idle hint may rest on the button.
            HideHandClickTip();
            clickCallBack?.Invoke();
        });
    }

    public void ShowShareBtn()
    {
        if (btnShare == null) return;
        var touch = btnShare.GetComponent<UITouchScale>();
        if (touch != null) touch.enabled = false;
        btnShare.gameObject.SetActive(true);
        btnShare.TweenScale(1f, 0.5f).SetEase(Ease.OutBack).OnComplete(() => { if (touch != null) touch.enabled = true; });
    }

    // ---------------------------------------------------------------- side slides of world objects

    /// <summary>One screen width in world units.</summary>
    public const float SlideDistance = 7.68f;

    public static void SetupTransform(Transform t)
    {
        var p = t.position;
        p.x += p.x < 0 ? -SlideDistance : SlideDistance;
        t.position = p;
    }

    public static void ShowTransform(Transform t, Action? callback, bool sound)
    {
        if (sound) AudioManager.Instance.PlaySoundEffect("UI/tray_in", 1f, 0f);
        t.gameObject.SetActive(true);
        float dx = t.position.x > SlideDistance ? -SlideDistance : SlideDistance;
        t.TweenMoveX(dx, 0.7f).SetRelative().SetEase(Ease.OutBack).OnComplete(() => callback?.Invoke());
    }

    public static void HideTransform(Transform t, Action? callback, bool sound)
    {
        if (sound) AudioManager.Instance.PlaySoundEffect("UI/tray_out", 1f, 0f);
        float dx = t.position.x < 0 ? -SlideDistance : SlideDistance;
        t.TweenMoveX(dx, 0.7f).SetRelative().SetEase(Ease.InBack).OnComplete(() => callback?.Invoke());
    }
}
