using Engine;

// Hints, the progress bar as a timer or meter, and the shared click and touch buttons of the HUD.
public abstract partial class BaseGameViewController
{
    // Every hint a step shows is remembered as the step's hint until another replaces it, Next comes up or the step
    // clears it; hiding a hand (the step's own hide, or a drag taking it away) keeps it, so that the idle hint can bring
    // it back while the step still waits (see IdleHintWatcher).
    private Action? _stepHint;
    private Action? _idleHint;

    /// <summary>Seconds without input after which a waiting step's hint comes back.</summary>
    public const float IdleHintDelay = 5f;

    /// <summary>
    /// Gives the function that shows the hint for what is still to do, called when the step waits with no hint up for
    /// <see cref="IdleHintDelay"/> without input (for repeated actions: the next tap, stroke, drop or bite). It stands
    /// in for the remembered last hint until <see cref="ClearIdleHint"/> or Next.
    /// </summary>
    public void SetIdleHint(Action show) => _idleHint = show;

    /// <summary>The step is done with its action: neither its idle hint nor its last hint comes back.</summary>
    public void ClearIdleHint()
    {
        _idleHint = null;
        _stepHint = null;
        _hintNode = null;
    }

    /// <summary>Shows the waiting step's hint again: its idle hint, else the last hint it showed. False when it has none.</summary>
    public bool ShowIdleHint()
    {
        var show = _idleHint ?? _stepHint;
        if (show == null) return false;
        show();
        return true;
    }

    // The node the remembered hint starts on (a tool to drag or bring, a thing to tap), and which hand shows it.
    private Transform? _hintNode;
    private bool _hintOnTapHand;

    private void Remember(Action show, Transform? from = null, bool tapHand = false)
    {
        _stepHint = show;
        _hintNode = from;
        _hintOnTapHand = tapHand;
        show();
    }

    /// <summary>
    /// Keeps the step's hint on the node it starts on: when that node stands still somewhere else than the hand shows
    /// (a tool let go away from its place), the hint is shown again from where the node is. Called each frame without input.
    /// </summary>
    public void KeepHintOnItsNode()
    {
        var hud = HUD;
        var node = _hintNode;
        if (hud == null || node == null || !Up(node) || node.IsTweening()) return;
        var shown = hud.CurrentHint;
        if (shown == null || (shown.Kind == HintGesture.Tap) != _hintOnTapHand) return;
        var at = node.position;
        if (new Vector2(at.x - shown.From.x, at.y - shown.From.y).magnitude < 0.3f) return;
        if (_hintOnTapHand) hud.HideHandClickTip();
        else hud.HideHandTip();
        _stepHint?.Invoke();
    }

    /// <summary>Whether a hint may point at <paramref name="t"/>: it is there and drawn at a size.</summary>
    private static bool Up(Transform? t)
    {
        if (t == null || t.IsDestroyed || !t.gameObject.activeInHierarchy) return false;
        var s = t.lossyScale;
        return s.x != 0f && s.y != 0f;
    }

    public virtual void ShowMoveHand(Vector3 startPos, Vector3 endPos, float during) => Remember(() => HUD?.ShowHandTip(startPos, endPos, during));

    /// <summary>
    /// The drag hint between two nodes; when it comes back it starts where they stand then, and not once either is gone;
    /// while it shows it moves with the start node when that is left elsewhere.
    /// </summary>
    public virtual void ShowMoveHand(Transform startob, Transform endob, float during)
        => Remember(() => { if (Up(startob) && Up(endob)) HUD?.ShowHandTip(startob.position, endob.position, during); }, startob);

    public virtual void HideMoveHand() => HUD?.HideHandTip();

    public virtual void ShowClickHand(Vector3 pos) => Remember(() => HUD?.ShowHandClickTip(pos));

    public virtual void ShowClickHand(Transform trans) => Remember(() => { if (Up(trans)) HUD?.ShowHandClickTip(trans.position); }, trans, true);

    public virtual void HideClickHand() => HUD?.HideHandClickTip();

    public virtual void ShowYoyoTip(Vector3 startPos, Vector3 endPos, float during, int looptimes) => Remember(() => HUD?.ShowYoyoTip(startPos, endPos, during, looptimes));

    public virtual void ShowYoyoTip(Vector3 startPos, float during, int looptimes) => ShowYoyoTip(startPos, startPos + new Vector3(1f, 0f, 0f), during, looptimes);

    /// <summary>A hand circling <paramref name="center"/>: stir or rub there. Hidden with <see cref="HideMoveHand"/>.</summary>
    public virtual void ShowRubHand(Vector3 center, float radius) => Remember(() => HUD?.ShowRubHandTip(center, radius));

    /// <summary>A hand pressing and holding at <paramref name="pos"/>. Hidden with <see cref="HideMoveHand"/>.</summary>
    public virtual void ShowHoldHand(Vector3 pos) => Remember(() => HUD?.ShowHoldHandTip(pos));

    /// <summary>
    /// A hand taking the tool at <paramref name="from"/> to <paramref name="to"/> and working it there with
    /// <paramref name="then"/> (<see cref="HintGesture.Rub"/> at <paramref name="radius"/>, <see cref="HintGesture.Hold"/>, or
    /// <see cref="HintGesture.Swing"/> up and down by <paramref name="radius"/>).
    /// Hidden with <see cref="HideMoveHand"/>.
    /// </summary>
    public virtual void ShowBringHand(Vector3 from, Vector3 to, HintGesture then, float radius = 0.5f, float during = 1f)
        => Remember(() => HUD?.ShowBringHandTip(from, to, then, radius, during));

    /// <summary>The same from a tool to a target node, where they stand when it shows.</summary>
    public virtual void ShowBringHand(Transform tool, Transform target, HintGesture then, float radius = 0.5f, float during = 1f)
        => Remember(() => { if (Up(tool) && Up(target)) HUD?.ShowBringHandTip(tool.position, target.position, then, radius, during); }, tool);

    private RectTransform? MarkRect => indicator != null && indicator.mark != null ? indicator.mark.GetComponent<RectTransform>() : null;

    private float BarWidth
    {
        get
        {
            var bgRect = indicator != null && indicator.background != null ? indicator.background.rectTransform : null;
            return bgRect != null ? bgRect.rect.width : 0f;
        }
    }

    private static void ShowFirstChild(RectTransform? mark)
    {
        if (mark != null && mark.childCount > 0) mark.GetChild(0).gameObject.SetActive(true);
    }

    /// <summary>The bar as a timer: it fills over <paramref name="lasttime"/> seconds while a star sound loops, then shrinks away and <paramref name="action"/> runs once.</summary>
    public virtual void ShowIndicator(string name, float lasttime, Action? action)
    {
        if (indicator == null)
        {
            Debug.LogWarning("Level view: no progress bar for ShowIndicator.");
            return;
        }
        var bar = indicator;
        bar.setProgress(name, 0f);
        bar.showProgress(name);
        bar.progressFromTo(0f, 1f, lasttime);
        var mark = MarkRect;
        if (mark != null) mark.localPosition = new Vector3(0f, 1f, 0f);
        ShowFirstChild(mark);
        float w = BarWidth;
        AudioManager.Instance.PlayMusic("magic/star1", 1f, true, false);
        void End()
        {
            AudioManager.Instance.StopMusicByPath("magic/star1");
            if (mark != null) mark.anchoredPosition = new Vector2(0f, 1f);
            // The fill's own end (hide and reset) is stopped, so this hide and its action stand whichever tween ends first.
            bar.StopFill();
            bar.hideProgress(action);
            AudioManager.Instance.PlaySoundEffect("often/magic", 1f, 0f);
        }
        if (mark != null) mark.TweenAnchorPosX(w, lasttime).SetRelative().SetEase(Ease.Linear).OnComplete(End);
        else Tweens.DelayedCall(lasttime, End);
    }

    /// <summary>Empties the bar and puts the mark back; returns the bar width.</summary>
    public float ResetIndicator()
    {
        if (indicator != null && indicator.progress != null) indicator.progress.fillAmount = 0f;
        var mark = MarkRect;
        if (mark != null) mark.anchoredPosition = new Vector2(0f, 1f);
        return BarWidth;
    }

    /// <summary>The bar as a step meter: fill and mark move to <paramref name="progress"/> in 0.2 s.</summary>
    public virtual void ShowIndicatorByStep(float progress, Action? callback)
    {
        if (indicator == null || indicator.progress == null) return;
        indicator.progress.TweenFillAmount(progress, 0.2f).SetEase(Ease.Linear);
        var mark = MarkRect;
        ShowFirstChild(mark);
        AudioManager.Instance.PlaySoundEffect("magic/star1", 1f, 0f);
        if (mark != null) mark.TweenAnchorPosX(BarWidth * progress, 0.2f).SetEase(Ease.Linear).OnComplete(() => callback?.Invoke());
        else Tweens.DelayedCall(0.2f, () => callback?.Invoke());
    }

    /// <summary>Puts the shared click button at <paramref name="pos"/>; one tap hides the hints, forgets the step's hint, hides the button and runs <paramref name="function"/>.</summary>
    public virtual Button? ClickToolSet(Action function, Vector3 pos)
    {
        if (clickTool == null) return null;
        var ct = clickTool;
        ct.position = pos;
        FitPressArea(ct, null);
        var btn = ct.GetComponent<Button>();
        if (btn != null)
        {
            btn.onClick.RemoveAllListeners();
            btn.onClick.AddListener(() =>
            {
                HideMoveHand();
                HideClickHand();
                ClearIdleHint(); // the action the hint asked for is done
                ct.gameObject.SetActive(false);
                function?.Invoke();
            });
        }
        ct.gameObject.SetActive(true);
        return btn;
    }

    /// <summary>The same with the shared touch button, on its touch-down.</summary>
    public virtual UITouchScale? UITouchToolSet(Action function, Vector3 pos)
    {
        if (touchtool == null) return null;
        var tt = touchtool;
        tt.position = pos;
        FitPressArea(tt, null);
        var touch = tt.GetComponent<UITouchScale>();
        if (touch != null)
        {
            touch.onTouchDown.RemoveAllListeners();
            touch.onTouchDown.AddListener(() =>
            {
                HideMoveHand();
                HideClickHand();
                ClearIdleHint(); // the action the hint asked for is done
                tt.gameObject.SetActive(false);
                function?.Invoke();
            });
        }
        tt.gameObject.SetActive(true);
        return touch;
    }

    /// <summary><see cref="ClickToolSet(Action, Vector3)"/> at <paramref name="prop"/>, the button a press area over the prop's picture.</summary>
    public Button? ClickToolSet(Action function, Transform prop)
    {
        var btn = ClickToolSet(function, prop.position);
        FitPressArea(clickTool, prop);
        return btn;
    }

    /// <summary><see cref="UITouchToolSet(Action, Vector3)"/> at <paramref name="prop"/>, the button a press area over the prop's picture.</summary>
    public UITouchScale? UITouchToolSet(Action function, Transform prop)
    {
        var touch = UITouchToolSet(function, prop.position);
        FitPressArea(touchtool, prop);
        return touch;
    }

    /// <summary>The press area reaches this far beyond the prop's picture, so that its ring lies around the prop.</summary>
    public const float PressAreaMargin = 1.25f;

    /// <summary>The smallest press area in HUD pixels: a fingertip fits on it.</summary>
    public const float PressAreaMin = 110f;

    private readonly Dictionary<Transform, Vector2> _pressAreaSizes = new();

    /// <summary>
    /// Sizes a shared button to cover what <paramref name="prop"/> draws (its shown sprites and images) and its own
    /// point, centred on them; with no prop, or a prop that draws nothing, the button keeps the size the scene gave it.
    /// </summary>
    private void FitPressArea(Transform? area, Transform? prop)
    {
        if (area is not RectTransform rt) return;
        if (!_pressAreaSizes.TryGetValue(rt, out var sceneSize)) _pressAreaSizes[rt] = sceneSize = rt.sizeDelta;
        rt.sizeDelta = sceneSize;
        if (prop == null || PictureBounds(prop) is not { } b) return;
        // The hint hand rests on the prop's own point: the press area takes it there too.
        b.Encapsulate(new Vector3(prop.position.x, prop.position.y, b.center.z));
        var scale = rt.parent != null ? rt.parent.lossyScale : Vector3.one;
        if (scale.x <= 0f || scale.y <= 0f) return;
        rt.sizeDelta = new Vector2(MathF.Max(PressAreaMin, b.size.x / scale.x * PressAreaMargin), MathF.Max(PressAreaMin, b.size.y / scale.y * PressAreaMargin));
        rt.position = new Vector3(b.center.x, b.center.y, rt.position.z);
    }

    /// <summary>The world rectangle of the sprites and HUD images shown under <paramref name="t"/>, or null when it shows none.</summary>
    private static Bounds? PictureBounds(Transform t)
    {
        Bounds? all = null;
        void Add(Bounds b)
        {
            if (b.size.x <= 0f || b.size.y <= 0f) return;
            if (all is { } a) { a.Encapsulate(b.min); a.Encapsulate(b.max); all = a; }
            else all = b;
        }
        foreach (var sr in t.GetComponentsInChildren<SpriteRenderer>())
            if (sr.isActiveAndEnabled && sr.sprite != null && sr.color.a > 0.05f) Add(sr.bounds);
        var corners = new Vector3[4];
        foreach (var g in t.GetComponentsInChildren<Graphic>())
        {
            if (!g.isActiveAndEnabled || g.color.a <= 0.05f || g.transform is not RectTransform rt) continue;
            rt.GetWorldCorners(corners);
            var b = new Bounds(corners[0], Vector3.zero);
            for (int i = 1; i < 4; i++) b.Encapsulate(corners[i]);
            Add(b);
        }
        return all;
    }

    private static void Hook(SceneEvent? e, Action function)
    {
        if (e == null) return;
        e.RemoveAllListeners();
        e.AddListener(function);
    }

    public virtual void TouchDownToolSet(Transform t, Action function, Vector3 pos)
    {
        t.position = pos;
        t.gameObject.SetActive(true);
        var touch = t.GetComponent<UITouchScale>();
        if (touch != null) touch.enabled = true;
        Hook(touch?.onTouchDown, function);
    }

    public virtual void SpriteTouchDownToolSet(Transform t, Action function, Vector3 pos)
    {
        t.position = pos;
        t.gameObject.SetActive(true);
        var col = t.GetComponent<Collider2D>();
        if (col != null) col.enabled = true;
        var touch = t.GetComponent<SpriteTouch>();
        if (touch != null) touch.enabled = true;
        Hook(touch?.onDown, function);
    }

    public virtual void TouchUpToolSet(Transform t, Action function)
    {
        t.gameObject.SetActive(true);
        Hook(t.GetComponent<UITouchScale>()?.onTouchUp, function);
    }

    public virtual void SpriteTouchUpToolSet(Transform t, Action function)
    {
        t.gameObject.SetActive(true);
        Hook(t.GetComponent<SpriteTouch>()?.onUp, function);
    }

    /// <summary>The washing place under <see cref="bg"/>: a tap on its tap runs the water for 2 s, then <paramref name="callback"/>.</summary>
    public virtual SpriteTouch? ShowWashPlace(Action callback)
    {
        var wash = bg != null ? bg.Find("WashPlace") : null;
        if (wash == null)
        {
            Debug.LogWarning("Level view: no \"WashPlace\" under the background.");
            return null;
        }
        wash.gameObject.SetActive(true);
        var tap = wash.Find("WaterTap");
        var open = tap?.Find("Open");
        var close = tap?.Find("Close");
        var part = wash.Find("Part");
        var water = wash.Find("Water");
        if (tap != null)
        {
            ShowClickHand(tap);
            ClickToolSet(() =>
            {
                open?.gameObject.SetActive(true);
                close?.gameObject.SetActive(false);
                PlayAwardVo(false);
                PlayRandomSmallParticle(tap.position, true);
                part?.gameObject.SetActive(true);
                var inner = water != null && water.childCount > 0 ? water.GetChild(0).GetComponent<SpriteRenderer>() : null;
                inner?.TweenFade(1f, 2f).SetEase(Ease.Linear);
                var sr = water != null ? water.GetComponent<SpriteRenderer>() : null;
                void Done()
                {
                    part?.gameObject.SetActive(false);
                    open?.gameObject.SetActive(false);
                    close?.gameObject.SetActive(true);
                    callback?.Invoke();
                }
                if (sr != null) sr.TweenFade(1f, 2f).SetEase(Ease.Linear).OnComplete(Done);
                else Tweens.DelayedCall(2f, Done);
            }, tap);
        }
        var area = wash.Find("TouchErea");
        return area != null ? area.GetComponent<SpriteTouch>() : null;
    }
}
