namespace Engine;

/// <summary>Tints of a control's target graphic per state.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white, highlightedColor = new Color(0.96f, 0.96f, 0.96f), pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f), disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f), colorMultiplier = 1f, fadeDuration = 0.1f,
    };
}

/// <summary>Sprites of a control's target image per state (sprite-swap transition).</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>
/// Base of pointer-driven controls: interactable flag (also switched off by canvas groups above), and a transition of
/// the target graphic while pressed, hovered or disabled.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None = 0, ColorTint = 1, SpriteSwap = 2, Animation = 3 }
    protected enum SelectionState { Normal = 0, Highlighted = 1, Pressed = 2, Selected = 3, Disabled = 4 }

    private bool _interactable = true;
    public bool interactable { get => _interactable; set { _interactable = value; ApplyState(); } }
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;

    protected bool isPointerInside { get; private set; }
    protected bool isPointerDown { get; private set; }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    private bool _lastInteractable = true;

    protected override void OnEnable() => ApplyState();
    protected override void Start() => ApplyState();

    /// <summary>Follows interactable changes made elsewhere (canvas groups) in the look.</summary>
    protected override void LateUpdate()
    {
        bool now = IsInteractable();
        if (now != _lastInteractable) { _lastInteractable = now; ApplyState(); }
    }

    protected override void OnDisable()
    {
        isPointerDown = false; isPointerInside = false;
        ApplyState(instantNormal: true);
    }

    /// <summary>Interactable, and every canvas group above allows interaction.</summary>
    public virtual bool IsInteractable() => _interactable && (!attached || CanvasGroup.AllowsInteraction(gameObject));
    public bool IsActive() => isActiveAndEnabled;

    protected SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (isPointerDown) return SelectionState.Pressed;
            if (isPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Puts the target graphic in the look of the current state.</summary>
    protected void ApplyState(bool instantNormal = false)
    {
        if (targetGraphic is null || targetGraphic.IsDestroyed) return;
        var state = instantNormal ? SelectionState.Normal : currentSelectionState;
        switch (transition)
        {
            case Transition.ColorTint:
            {
                var c = state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor, SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor, SelectionState.Disabled => colors.disabledColor, _ => colors.normalColor,
                };
                targetGraphic.stateTint = c * colors.colorMultiplier;
                break;
            }
            case Transition.SpriteSwap when targetGraphic is Image img:
                img.overrideSprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite, SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite, SelectionState.Disabled => spriteState.disabledSprite, _ => null,
                };
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) EventSystem.current.SetSelectedGameObject(gameObject, eventData);
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ApplyState(); }

    public virtual void Select() { if (attached) EventSystem.current.SetSelectedGameObject(gameObject); ApplyState(); }
}

/// <summary>A control that raises <see cref="onClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Scene listeners (bound where the scene is built) and code listeners.</summary>
    public SceneEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }
}

/// <summary>
/// An on/off control: a click flips <see cref="isOn"/> (within its group's rules) and raises
/// <see cref="onValueChanged"/>. The look follows the state: the check <see cref="graphic"/> is shown only while on;
/// with <see cref="onSprite"/> set, the target image shows it while on and its own sprite while off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public enum ToggleTransition { None = 0, Fade = 1 }

    private bool _isOn;
    private ToggleGroup? _group;
    public ToggleTransition toggleTransition = ToggleTransition.Fade;
    /// <summary>Check mark shown while on.</summary>
    public Graphic? graphic;
    /// <summary>Sprite of the target image while on (sprite swap); null keeps the image's own sprite.</summary>
    public Sprite? onSprite;
    public SceneEvent<bool> onValueChanged = new();

    public bool isOn { get => _isOn; set => Set(value, true); }

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group is not null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    /// <summary>Sets the state without raising <see cref="onValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.RegisterToggle(this);
        if (_group is not null && _isOn) _group.EnsureSingle(this);
        ApplyLook();
    }

    protected override void Start()
    {
        base.Start();
        ApplyLook();
    }

    protected override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ApplyLook(); return; }
        bool grouped = _group is not null && !_group.IsDestroyed && isActiveAndEnabled && _group.isActiveAndEnabled;
        // The last toggle on in a group without switch-off stays on.
        if (!value && grouped && !_group!.allowSwitchOff && !_group.AnyOtherOn(this)) { ApplyLook(); return; }
        _isOn = value;
        if (value && grouped) _group!.NotifyToggleOn(this, notify);
        ApplyLook();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    private void ApplyLook()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.stateTint = graphic.stateTint.WithAlpha(_isOn ? 1f : 0f);
        if (onSprite is not null && targetGraphic is Image img && transition != Transition.SpriteSwap) img.overrideSprite = _isOn ? onSprite : null;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, exactly one stays on once one is.</summary>
public class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private readonly List<Toggle> _toggles = new();

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    /// <summary>Registered toggles that still name this group (a copied group may have inherited others).</summary>
    private List<Toggle> Members
    {
        get
        {
            _toggles.RemoveAll(t => t is null || t.IsDestroyed || !ReferenceEquals(t.group, this));
            return _toggles;
        }
    }

    /// <summary>Switches every other toggle off (raising their value-changed events).</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in Members.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.isOn) continue;
            if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    internal void EnsureSingle(Toggle keep)
    {
        foreach (var t in Members.ToArray()) if (!ReferenceEquals(t, keep) && t.isOn) { keep.SetIsOnWithoutNotify(false); return; }
    }

    public bool AnyTogglesOn() => Members.Any(t => t.isOn);
    internal bool AnyOtherOn(Toggle t) => Members.Any(o => !ReferenceEquals(o, t) && o.isOn);

    /// <summary>Without switch-off, one toggle is on from the start (the first registered when none is).</summary>
    protected override void Start() => EnsureValidState();

    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && Members.Count > 0) Members[0].isOn = true;
        var on = Members.Where(t => t.isOn).ToList();
        if (on.Count > 1) NotifyToggleOn(on[0]);
    }
    public IEnumerable<Toggle> ActiveToggles() => Members.Where(t => t.isOn).ToList();
    public Toggle? GetFirstActiveToggle() => Members.FirstOrDefault(t => t.isOn);

    /// <summary>Switches all toggles off, whatever <see cref="allowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in Members.ToArray()) { if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false); }
        allowSwitchOff = old;
    }
}
