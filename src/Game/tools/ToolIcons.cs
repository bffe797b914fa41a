using Engine;

/// <summary>
/// An icon of a tool, decoration or map bar that raises one click event, plain or as a toggle that turns on. A tap on
/// a toggle icon that is already on, and stays on, chooses it again: a page shown again with its choice still on
/// would otherwise wait for a different icon.
/// </summary>
public class ToolIconButton : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public SceneEvent m_onClick = new();
    public Toggle? m_tg;
    public bool m_tg_default;
    /// <summary>Whether the toggle was on when the press began.</summary>
    private bool m_onAtPress;

    public SceneEvent onClickEvent => m_onClick;

    protected override void Awake()
    {
        m_tg = GetComponent<Toggle>();
        if (m_tg == null) return;
        m_tg.onValueChanged.AddListener(OnToggleChange);
        m_tg_default = m_tg.isOn;
    }

    public void OnPointerDown(PointerEventData eventData) => m_onAtPress = m_tg != null && m_tg.isOn;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (m_tg == null) onClickEvent.Invoke();
        // The toggle's own click may run before or after this one: a toggle on at the press stays on only in a group
        // that keeps one on.
        else if (m_onAtPress && m_tg.isOn && m_tg.IsInteractable() && m_tg.group is { allowSwitchOff: false }) onClickEvent.Invoke();
        m_onAtPress = false;
    }

    public void OnToggleChange(bool flag)
    {
        if (flag && !m_tg_default) onClickEvent.Invoke();
        m_tg_default = flag;
    }
}

/// <summary>An icon strip built at run time from a template ("DyIconsV" or "DyIconsH") and a cache of sprites.</summary>
public class DyIcons : Behaviour
{
    public enum Direction { Horizontal = 0, Vertical = 1 }

    [Serializable]
    public class DyIconsConfig
    {
        public string iconListName = "";
        public Dictionary<string, Sprite> cachedSprites = new();
        public string atlasName = "";
        public string spriteNamePrefix = "";
        public Direction dir = Direction.Vertical;
        public string displayIconName = "Icon";
    }

    public DyIconsConfig config = new();

    public static DyIcons? CreateIcons(DyIconsConfig config, Transform? p)
    {
        var template = Resources.Load<GameObject>(config.dir == Direction.Vertical ? "DyIconsV" : "DyIconsH");
        if (template == null)
        {
            Debug.LogWarning("DyIcons: no strip template for " + config.dir);
            return null;
        }
        var parent = p;
        if (parent == null)
        {
            var canvas = GameObject.FindWithTag("Canvas");
            parent = canvas != null ? canvas.transform : null;
        }
        var go = Instantiate(template, parent);
        go.transform.localScale = Vector3.one;
        go.transform.localPosition = new Vector3(-2000, 0, 0);
        go.name = config.iconListName;
        var strip = go.GetComponent<DyIcons>() ?? go.AddComponent<DyIcons>();
        strip.config = config;
        strip.LoadIcons();
        return strip;
    }

    public void LoadIcons()
    {
        if (config == null) return;
        var removed = new List<GameObject>();
        for (int i = 0; i < transform.childCount; i++)
        {
            var icon = transform.GetChild(i);
            var key = config.atlasName + "/" + config.spriteNamePrefix + (i + 1);
            var display = icon.Find(config.displayIconName);
            var img = display != null ? display.GetComponent<Image>() : null;
            if (config.cachedSprites.TryGetValue(key, out var sprite) && sprite != null)
            {
                if (img != null)
                {
                    img.sprite = sprite;
                    img.SetNativeSize();
                }
            }
            else removed.Add(icon.gameObject);
        }
        foreach (var go in removed) DestroyImmediate(go);

        var rt = transform as RectTransform;
        if (rt == null) return;
        var layout = GetComponent<HorizontalOrVerticalLayoutGroup>();
        float spacing = layout != null ? layout.spacing : 0;
        var pad = layout != null ? layout.padding : new RectOffset();
        int count = transform.childCount;
        // With every icon gone there is nothing to measure: the strip keeps only its padding.
        var first = count > 0 ? transform.GetChild(0) as RectTransform : null;
        var size = first != null ? first.sizeDelta : Vector2.zero;
        var s = rt.sizeDelta;
        if (config.dir == Direction.Horizontal) s.x = count > 0 ? (spacing + size.x) * count + pad.left + pad.right : pad.left + pad.right;
        else s.y = count > 0 ? (spacing + size.y) * count + pad.top + pad.bottom : pad.top + pad.bottom;
        rt.sizeDelta = s;
    }
}

/// <summary>The completion state of a UI tool: refuses drags with a shake, can turn a press into a click, pops in a done picture.</summary>
public class UIToolCompleteCheck : Behaviour
{
    public bool touchEnable = true;
    public bool touchEnableAnimation = true;
    public bool clickTool;
    public Image? doneImage;
    public SceneEvent OnClickToolClick = new();
    public UiDrag? _drag;
    public bool _isComplete;
    public Vector3 _baseScale = Vector3.one;
    public float _clickDeltaTime = 0.2f;

    public bool Complete => _isComplete;

    protected override void Awake()
    {
        _drag = GetComponent<UiDrag>();
        if (_drag != null) _drag.DragValidCheckEvent += DragValidCheck;
        else
        {
            var ts = GetComponent<UITouchScale>();
            if (ts != null) ts.onTouchDown.AddListener(OnTouch);
        }
        if (doneImage != null)
        {
            doneImage.gameObject.SetActive(false);
            doneImage.transform.localScale = Vector3.zero;
        }
        _baseScale = transform.localScale;
    }

    protected override void OnDestroy()
    {
        if (_drag != null) _drag.DragValidCheckEvent -= DragValidCheck;
    }

    public bool DragValidCheck(PointerEventData? data)
    {
        if (touchEnableAnimation)
        {
            if (!touchEnable) ShakeAnimation();
            else if (clickTool)
            {
                OnClick();
                return false;
            }
        }
        return touchEnable;
    }

    public void OnClick()
    {
        _clickDeltaTime += Time.deltaTime;
        if (_clickDeltaTime <= 0.01f) return;
        OnClickToolClick.Invoke();
        _clickDeltaTime = 0;
        TouchScale();
    }

    public void TouchScale()
    {
        var s = Tweens.Sequence();
        s.Append(transform.TweenScale(_baseScale * 1.2f, 0.2f));
        s.Append(transform.TweenScale(_baseScale, 0.2f));
    }

    public void ShakeAnimation()
    {
        if (transform is RectTransform rt) rt.TweenShakeAnchorPos(0.5f, 10, 20, 40, true);
    }

    public void SetTouchEnable(bool enable) => touchEnable = enable;

    public void SetComplete()
    {
        touchEnable = false;
        _isComplete = true;
        if (doneImage == null) return;
        doneImage.gameObject.SetActive(true);
        doneImage.transform.localScale = Vector3.zero;
        doneImage.transform.TweenScale(Vector3.one, 0.3f).SetEase(Ease.OutBack).SetDelay(0.5f);
    }

    public void OnTouch()
    {
        if (_isComplete || !touchEnable) ShakeAnimation();
    }
}

/// <summary>A tap-only tool: relays the touch-down of the <see cref="UITouchScale"/> below it while switched on (off when created).</summary>
public class TouchTool : Behaviour
{
    public UITouchScale? _touchScale;
    public SceneEvent OnTouchDown = new();

    protected override void Awake()
    {
        _touchScale = GetComponentInChildren<UITouchScale>(true);
        if (_touchScale == null) return;
        _touchScale.onTouchDown.AddListener(TouchDown);
        SetTouchEnable(false);
    }

    public void TouchDown()
    {
        if (_touchScale != null && _touchScale.enabled) OnTouchDown.Invoke();
    }

    public void SetTouchEnable(bool enable)
    {
        if (_touchScale == null) return;
        _touchScale.enabled = enable;
        var img = _touchScale.GetComponent<Image>();
        if (img != null) img.raycastTarget = enable;
    }
}
