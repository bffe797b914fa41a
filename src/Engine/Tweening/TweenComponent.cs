/*
 * Builds and controls one tween from settings held on a component, and adapts things with a colour
 * so that the same two tweens can tint or fade them. Start, or an earlier Play or Restart, calls
 * CreateTween, which picks the target, builds the tween for the chosen kind, applies the settings
 * and stores the result in _tween; the control methods then work on that field. Settings are read
 * when the tween is made, so later changes show only in the next one. Colour kinds go through
 * ColorTarget, which finds or wraps an IColorTarget for ColorTweens.
 */
namespace Engine;

/// <summary>What a <see cref="TweenComponent"/> animates.</summary>
public enum TweenKind
{
    /// <summary>
    /// AnchorPos and SizeDelta need a RectTransform; on a plain Transform, CreateTween uses a local
    /// move and a scale instead.
    /// </summary>
    Move, LocalMove, AnchorPos, Scale, Rotate, LocalRotate, Fade, Color, SizeDelta, PunchPosition, PunchScale, PunchRotation,
    ShakePosition, ShakeScale, ShakeRotation, Jump, LocalJump, FillAmount, Text, Custom,
}

/// <summary>
/// A tween set up in the scene: the target (its own transform when none), kind, end value, duration, ease and loops.
/// Auto-play starts it when the component starts; auto-kill off keeps it for <see cref="Restart"/>. Fades and colours
/// work on sprite renderers, UI graphics, canvas groups and anything implementing <see cref="IColorTarget"/>.
/// </summary>
public sealed class TweenComponent : Behaviour
{
    public Component? target;
    public TweenKind kind = TweenKind.Move;
    /// <summary>
    /// An end position, scale, size or set of angles; for punches it is the size of the offset, for
    /// shakes the strength on each axis.
    /// </summary>
    public Vector3 endValue;
    public float endFloat;
    public Color endColor = Color.white;
    public string endText = "";
    public float duration = 1f;
    public float delay;
    public Ease ease = Ease.OutQuad;
    public AnimationCurve? easeCurve;
    /// <summary>
    /// Below zero is endless and 0 runs once, because SetLoops adjusts it.
    /// </summary>
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    public bool isRelative;
    /// <summary>
    /// Has no effect on punches, shakes and jumps, which are built without a from action.
    /// </summary>
    public bool isFrom;
    public bool realTime;
    public bool autoPlay = true;
    public bool autoKill = true;
    public string id = "";
    public float jumpPower = 1f;
    public int jumpCount = 1;
    public int vibrato = 10;
    public float elasticity = 1f;
    public float randomness = 90f;
    public RotateMode rotateMode = RotateMode.Fast;
    /// <summary>For <see cref="TweenKind.Custom"/>: builds the tween.</summary>
    public Func<TweenComponent, Tween>? factory;
    public readonly SceneEvent onStart = new(), onComplete = new(), onStepComplete = new();

    private Tween? _tween;
    public Tween? tween => _tween;

    protected override void Start()
    {
        if (_tween != null) return; // restarted or played before it started
        // The tween is made even without auto-play, so a from-tween already shows its first value
        // while paused.
        if (autoPlay) CreateTween().Play();
        else CreateTween().Pause();
    }

    protected override void OnDestroy() { _tween?.Kill(); _tween = null; }

    /// <summary>Makes the tween now (killing a previous one); it starts playing unless paused after.</summary>
    public Tween CreateTween()
    {
        // The old tween is stopped where it is, not completed, so the new one normally starts from
        // the value it left behind.
        _tween?.Kill();
        var tr = target as Transform ?? target?.transform ?? transform;
        Tween t = kind switch
        {
            TweenKind.Move => tr.TweenMove(endValue, duration),
            TweenKind.LocalMove => tr.TweenLocalMove(endValue, duration),
            TweenKind.AnchorPos => tr is RectTransform rt ? rt.TweenAnchorPos(endValue, duration) : tr.TweenLocalMove(endValue, duration),
            TweenKind.SizeDelta => tr is RectTransform rs ? rs.TweenSizeDelta(endValue, duration) : tr.TweenScale(endValue, duration),
            TweenKind.Scale => tr.TweenScale(endValue, duration),
            TweenKind.Rotate => tr.TweenRotate(endValue, duration, rotateMode),
            TweenKind.LocalRotate => tr.TweenLocalRotate(endValue, duration, rotateMode),
            TweenKind.Fade => ColorTweens.Fade(ColorTarget(), endFloat, duration),
            TweenKind.Color => ColorTweens.Color(ColorTarget(), endColor, duration),
            TweenKind.PunchPosition => tr.TweenPunchPosition(endValue, duration, vibrato, elasticity),
            TweenKind.PunchScale => tr.TweenPunchScale(endValue, duration, vibrato, elasticity),
            TweenKind.PunchRotation => tr.TweenPunchRotation(endValue, duration, vibrato, elasticity),
            TweenKind.ShakePosition => tr.TweenShakePosition(duration, endValue, vibrato, randomness),
            TweenKind.ShakeScale => tr.TweenShakeScale(duration, endValue, vibrato, randomness),
            TweenKind.ShakeRotation => tr.TweenShakeRotation(duration, endValue, vibrato, randomness),
            TweenKind.Jump => tr.TweenJump(endValue, jumpPower, jumpCount, duration),
            TweenKind.LocalJump => tr.TweenLocalJump(endValue, jumpPower, jumpCount, duration),
            TweenKind.FillAmount => Find<Image>().TweenFillAmount(endFloat, duration),
            TweenKind.Text => Find<Text>().TweenText(endText, duration),
            _ => factory?.Invoke(this) ?? Tweens.Sequence().AppendInterval(duration),
        };
        // These come before From below, because From runs the startup at once and the startup
        // reads settings such as relative.
        t.SetDelay(delay).SetLoops(loops, loopType).SetRelative(isRelative).SetUpdate(realTime).SetAutoKill(autoKill);
        // Punches, shakes and text keep the ease their builder chose; punches and shakes run on
        // Linear because their decay is part of the offset. A curve still replaces it.
        if (easeCurve != null) t.SetEase(easeCurve); else if (kind is not (TweenKind.PunchPosition or TweenKind.PunchScale or TweenKind.PunchRotation or TweenKind.ShakePosition or TweenKind.ShakeScale or TweenKind.ShakeRotation or TweenKind.Text)) t.SetEase(ease);
        if (id.Length > 0) t.SetId(id);
        t.OnStart(onStart.Invoke).OnComplete(onComplete.Invoke).OnStepComplete(onStepComplete.Invoke);
        if (isFrom) t.From();
        _tween = t;
        return t;
    }

    private T Find<T>() where T : Component
        => target as T ?? (target ?? transform).GetComponent<T>() ?? throw new InvalidOperationException($"TweenComponent on '{gameObject.name}': no {typeof(T).Name} to tween");

    private IColorTarget ColorTarget()
    {
        var c = target ?? (Component)transform;
        if (c is IColorTarget ct) return ct;
        if (Wrap(c) is IColorTarget direct) return direct;
        // The first component that can be adapted wins, so set the target when an object has both
        // a sprite and a canvas group.
        foreach (var comp in c.GetComponents<Component>())
            if (Wrap(comp) is IColorTarget t) return t;
        throw new InvalidOperationException($"TweenComponent on '{gameObject.name}': nothing with a colour to fade");
    }

    /// <summary>
    /// IColorTarget is tested first so that a type's own implementation beats the wrappers. A
    /// canvas group has only alpha: it reads as white with that alpha, and a colour tween to (1, 0,
    /// 0, 0.5) just brings its alpha to 0.5.
    /// </summary>
    private static IColorTarget? Wrap(Component c) => c switch
    {
        IColorTarget t => t,
        SpriteRenderer sr => new ColorOf(sr, () => sr.color, v => sr.color = v),
        Graphic g => new ColorOf(g, () => g.color, v => g.color = v),
        CanvasGroup cg => new ColorOf(cg, () => Color.white.WithAlpha(cg.alpha), v => cg.alpha = v.a),
        _ => null,
    };

    private sealed class ColorOf : IColorTarget
    {
        private readonly Func<Color> _get; private readonly Action<Color> _set;
        public ColorOf(Object owner, Func<Color> get, Action<Color> set) { ColorOwner = owner; _get = get; _set = set; }
        public Color TweenColorValue { get => _get(); set => _set(value); }
        public Object ColorOwner { get; }
    }

    /// <summary>Plays from the start again (making the tween if it was killed).</summary>
    public void Restart()
    {
        // An auto-killed tween is inactive once complete, so a new one is made and reads its start
        // afresh: a relative move of 5 from 0 then runs from 5 to 10. A kept tween goes back to 0
        // and repeats.
        if (_tween == null || !_tween.IsActive()) CreateTween();
        else _tween.Restart();
    }
    public void Pause() => _tween?.Pause();
    public void Play()
    {
        // A kept tween that has completed stays complete here; Restart is what runs it again.
        if (_tween == null || !_tween.IsActive()) CreateTween();
        else _tween.Play();
    }
    /// <summary>
    /// Clearing the field makes the next Play or Restart build a new tween.
    /// </summary>
    public void Kill(bool complete = false) { _tween?.Kill(complete); _tween = null; }
    public void Complete() => _tween?.Complete();
    public void Rewind() => _tween?.Rewind();
    public bool IsPlaying() => _tween != null && _tween.IsPlaying();

    /// <summary>A clone has the settings and makes its own tween.</summary>
    internal override void CopyTo(Component clone)
    {
        // The field is cleared after the base copy: with a shared tween the clone's Start would
        // return early and its OnDestroy would kill this component's tween.
        base.CopyTo(clone);
        ((TweenComponent)clone)._tween = null;
    }
}

/// <summary>Something whose colour tweens can change (UI graphics and canvas groups implement it).</summary>
public interface IColorTarget
{
    Color TweenColorValue { get; set; }
    /// <summary>The engine object the tween belongs to (its target for kills).</summary>
    Object ColorOwner { get; }
}

/// <summary>Colour and fade tweens over <see cref="IColorTarget"/>.</summary>
public static class ColorTweens
{
    /// <summary>
    /// Each write reads the colour again and changes only alpha, so red, green and blue may change
    /// elsewhere during the fade.
    /// </summary>
    public static Tweener Fade(IColorTarget t, float endAlpha, float duration)
    { var tw = Tweens.To(() => t.TweenColorValue.a, a => t.TweenColorValue = t.TweenColorValue.WithAlpha(a), endAlpha, duration); tw.target = t.ColorOwner; return tw; }
    public static Tweener Color(IColorTarget t, Color end, float duration)
    { var tw = Tweens.To(() => t.TweenColorValue, c => t.TweenColorValue = c, end, duration); tw.target = t.ColorOwner; return tw; }
}
