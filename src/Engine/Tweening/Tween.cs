namespace Engine;

/// <summary>
/// A timed change: a <see cref="Tweener"/> of one value or a <see cref="Sequence"/> of tweens. Settings are fluent and
/// may be changed until the tween starts (after its delay). Tweens advance at the tween step of the frame, on game time
/// unless <see cref="SetUpdate"/> asks for real time.
/// </summary>
public abstract class Tween
{
    internal long order;
    internal Sequence? parent;
    internal bool killed, started, complete, playing = true, startupDone;
    internal float position;          // seconds since the tween was (re)started, delay included
    internal float delay;
    internal Ease ease = Ease.Unset;
    internal float overshoot = Easing.DefaultOvershoot, period;
    internal AnimationCurve? curve;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool relative, realTime, autoKill = true, isFrom;
    internal Action? onStart, onUpdate, onComplete, onKill, onStepComplete;

    public object? id { get; set; }
    public object? target { get; set; }
    /// <summary>Multiplies the time this tween advances by.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Makes this a from-tween (see <see cref="TweenSettings.From{T}(T)"/>).</summary>
    internal virtual void DoFrom() { isFrom = true; }

    // ---------------------------------------------------------------- control
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete && !this.complete) Complete();
        if (killed) return;
        MarkKilled();
    }

    internal void MarkKilled()
    {
        if (killed) return;
        killed = true;
        playing = false;
        var k = onKill; onKill = null;
        if (k != null) Safe.Run(k, "tween kill callback");
    }

    /// <summary>Jumps to the end (the last loop's end; an endless tween ends its current loop) and completes.</summary>
    public void Complete()
    {
        if (killed || complete) return;
        float end = loops < 0 ? delay + (MathF.Floor(MathF.Max(0, position - delay) / MathF.Max(1e-6f, LoopDuration)) + 1) * LoopDuration : TotalDuration;
        GoTo(end, fire: true, forceComplete: true);
    }

    public void Pause() => playing = false;
    public void Play() { if (!killed) playing = true; }
    public void TogglePause() { if (playing) Pause(); else Play(); }

    /// <summary>Back to the start values (delay included) and playing again.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed) return;
        complete = false;
        if (started) Rewind();
        position = includeDelay ? 0 : delay;
        started = false;
        playing = true;
        TweenManager.Ensure(this);
    }

    /// <summary>Back to the start values, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (killed) return;
        if (startupDone) ApplyAt(0, 0, false);
        position = includeDelay ? 0 : delay;
        complete = false; started = false; playing = false;
        OnRewound();
    }

    internal virtual void OnRewound() { }

    /// <summary>Moves to a time (seconds after the delay, loops included).</summary>
    public void Goto(float time, bool andPlay = false)
    {
        if (killed) return;
        GoTo(delay + MathF.Max(0, time), fire: false, forceComplete: false);
        playing = andPlay && !complete;
    }

    public bool IsActive() => !killed;
    public bool IsPlaying() => !killed && playing && !complete;
    public bool IsComplete() => complete;
    /// <summary>Duration of one loop, or of all loops (-1 for endless ones) when asked.</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? (loops < 0 ? float.PositiveInfinity : LoopDuration * loops) : LoopDuration;
    /// <summary>Time played after the delay (loops included, or within the current loop).</summary>
    public float Elapsed(bool includeLoops = true)
    {
        float e = MathF.Max(0, position - delay);
        if (includeLoops || LoopDuration <= 0) return loops < 0 ? e : MathF.Min(e, LoopDuration * loops);
        return complete ? LoopDuration : e % LoopDuration;
    }
    public float ElapsedPercentage() { var d = Duration(); return float.IsInfinity(d) || d <= 0 ? (complete ? 1 : 0) : Elapsed() / d; }
    public int CompletedLoops() => LoopDuration <= 0 ? (complete ? loops : 0) : (int)MathF.Min(loops < 0 ? int.MaxValue : loops, MathF.Floor(MathF.Max(0, position - delay) / LoopDuration));
    public float Delay() => delay;

    /// <summary>A wait for routines that ends when the tween completes or is killed.</summary>
    public YieldInstruction WaitForCompletion() => new WaitForTween(this, t => t.complete);
    public YieldInstruction WaitForKill() => new WaitForTween(this, _ => false);

    private sealed class WaitForTween : CustomYieldInstruction
    {
        private readonly Tween _t; private readonly Func<Tween, bool> _done;
        public WaitForTween(Tween t, Func<Tween, bool> done) { _t = t; _done = done; }
        public override bool keepWaiting => !_t.killed && !_done(_t);
    }

    // ---------------------------------------------------------------- timeline
    /// <summary>Seconds of one loop, without the delay.</summary>
    internal abstract float LoopDuration { get; }
    internal float TotalDuration => loops < 0 ? float.PositiveInfinity : delay + LoopDuration * loops;
    /// <summary>Length this tween takes inside a sequence (endless loops count once).</summary>
    internal float SpanInSequence => delay + LoopDuration * Math.Max(1, loops);

    /// <summary>Reads start values (once).</summary>
    internal abstract void Startup();
    /// <summary>Applies the state at a time within a loop.</summary>
    internal abstract void ApplyAt(float loopTime, int loopIndex, bool fire);

    /// <summary>True when the target is an engine object that no longer exists.</summary>
    internal bool TargetGone => target is Object o && o.IsDestroyed;

    internal float EaseValue(float x)
    {
        if (curve != null) return curve.Evaluate(x);
        return Easing.Evaluate(ease, x, overshoot, period);
    }

    internal void Advance(float dt)
    {
        if (killed || !playing || complete) return;
        GoTo(position + dt * timeScale, fire: true, forceComplete: false);
    }

    internal void GoTo(float newPos, bool fire, bool forceComplete)
    {
        if (killed) return;
        float prev = position;
        position = newPos;
        if (newPos < delay && !forceComplete)
        {
            if (started && prev >= delay && startupDone) ApplyAt(0, 0, false);
            return;
        }
        if (!startupDone) { startupDone = true; Startup(); }
        if (!started)
        {
            started = true;
            if (fire && onStart != null) Safe.Run(onStart, "tween start callback");
            if (killed) return;
        }
        float d = LoopDuration;
        float local = MathF.Max(0, newPos - delay);
        bool done = forceComplete || (loops >= 0 && local >= d * loops - 1e-4f);
        int loopIndex; float t;
        if (done)
        {
            loopIndex = loops < 0 ? (d > 0 ? (int)MathF.Max(0, MathF.Ceiling(local / d - 1e-6f) - 1) : 0) : loops - 1;
            t = d;
        }
        else if (d <= 0) { loopIndex = 0; t = 0; }
        else { loopIndex = (int)MathF.Floor(local / d); t = local - loopIndex * d; }

        int prevLoop = d > 0 ? (int)MathF.Floor(MathF.Max(0, prev - delay) / d) : 0;
        if (fire && d > 0 && loopIndex > prevLoop)
        {
            // Finish the loops passed over this step before entering the new one.
            for (int l = prevLoop; l < loopIndex && !killed; l++)
            {
                ApplyAt(d, l, fire);
                if (onStepComplete != null) Safe.Run(onStepComplete, "tween step callback");
            }
            if (killed) return;
        }
        ApplyAt(t, loopIndex, fire);
        if (killed) return;
        if (fire && onUpdate != null) Safe.Run(onUpdate, "tween update callback");
        if (done && !complete && !killed)
        {
            complete = true;
            playing = false;
            if (fire && loopIndex >= prevLoop && onStepComplete != null) Safe.Run(onStepComplete, "tween step callback");
            if (onComplete != null) Safe.Run(onComplete, "tween complete callback");
            if (autoKill && parent == null) MarkKilled();
        }
    }

    /// <summary>Maps a loop-local time to the eased 0..1 position, honouring yoyo loops.</summary>
    internal float EasedFraction(float loopTime, int loopIndex)
    {
        float d = LoopDuration;
        float x = d > 0 ? Mathf.Clamp01(loopTime / d) : 1f;
        if (loopType == LoopType.Yoyo && (loopIndex & 1) == 1) x = 1 - x;
        return EaseValue(x);
    }
}

/// <summary>A tween of one value (or of one effect such as a punch or a jump).</summary>
public class Tweener : Tween
{
    private readonly float _duration;
    private readonly Action _startup;
    private readonly Action<float, int> _apply;
    private readonly Action? _from;

    /// <param name="startup">Reads the start value (and resolves relative or from settings).</param>
    /// <param name="apply">Writes the value for an eased fraction and a loop index.</param>
    /// <param name="from">Swaps start and end for <see cref="Tween.From()"/>; null when the tween can't run backwards.</param>
    internal Tweener(float duration, Action startup, Action<float, int> apply, Action? from)
    {
        _duration = MathF.Max(0, duration);
        _startup = startup; _apply = apply; _from = from;
    }

    internal override float LoopDuration => _duration;
    internal override void Startup() => _startup();
    internal override void ApplyAt(float loopTime, int loopIndex, bool fire)
    {
        if (TargetGone) { MarkKilledSilently(); return; }
        try { _apply(EasedFraction(loopTime, loopIndex), loopIndex); }
        catch (Exception e) { Debug.LogException(e, "tween"); MarkKilledSilently(); }
    }

    internal void MarkKilledSilently() { killed = true; playing = false; onKill = null; }

    internal override void DoFrom()
    {
        if (_from == null || startupDone) return;
        isFrom = true;
        startupDone = true;
        _startup();
        _from();
        ApplyAt(0, 0, false);
    }

    /// <summary>Ends the value at a new place (before the tween starts: the end it will run to).</summary>
    public Tweener ChangeEndValue(object value, bool snapStartValue = false) { changeEnd?.Invoke(value, snapStartValue); return this; }
    internal Action<object, bool>? changeEnd;
}

/// <summary>Fluent settings; each returns the tween it was called on, with its own type.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween { t.delay = MathF.Max(0, seconds); return t; }
    public static T SetEase<T>(this T t, Ease e) where T : Tween { t.ease = e; t.curve = null; return t; }
    /// <param name="overshootOrAmplitude">Back eases: overshoot; elastic eases: amplitude.</param>
    public static T SetEase<T>(this T t, Ease e, float overshootOrAmplitude) where T : Tween { t.ease = e; t.overshoot = overshootOrAmplitude; t.curve = null; return t; }
    public static T SetEase<T>(this T t, Ease e, float amplitude, float period) where T : Tween { t.ease = e; t.overshoot = amplitude; t.period = period; t.curve = null; return t; }
    public static T SetEase<T>(this T t, AnimationCurve c) where T : Tween { t.curve = c; return t; }
    /// <summary>Loop count (-1 endless) and how each loop runs.</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween { t.loops = count < 0 ? -1 : Math.Max(1, count); t.loopType = type; return t; }
    /// <summary>The end value counts from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween { t.relative = isRelative; return t; }
    /// <summary>True: advance on real time, ignoring the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween { t.realTime = isIndependentUpdate; return t; }
    public static T SetId<T>(this T t, object? id) where T : Tween { t.id = id; return t; }
    public static T SetTarget<T>(this T t, object? target) where T : Tween { t.target = target; return t; }
    /// <summary>False keeps the tween after it completes, so it can be restarted.</summary>
    public static T SetAutoKill<T>(this T t, bool value = true) where T : Tween { t.autoKill = value; return t; }
    public static T OnStart<T>(this T t, Action? a) where T : Tween { t.onStart = a; return t; }
    public static T OnUpdate<T>(this T t, Action? a) where T : Tween { t.onUpdate = a; return t; }
    public static T OnComplete<T>(this T t, Action? a) where T : Tween { t.onComplete = a; return t; }
    public static T OnKill<T>(this T t, Action? a) where T : Tween { t.onKill = a; return t; }
    /// <summary>Runs at the end of every loop.</summary>
    public static T OnStepComplete<T>(this T t, Action? a) where T : Tween { t.onStepComplete = a; return t; }
    /// <summary>Runs from the given value to the current one, jumping to the given value at once.</summary>
    public static T From<T>(this T t) where T : Tween { t.DoFrom(); return t; }
    public static T From<T>(this T t, bool isRelative) where T : Tween { t.relative = isRelative; t.DoFrom(); return t; }
}
