/*
 * Keeps the running tweens in one list and moves them forward once per frame, and offers the
 * static calls that create, find and stop them. A factory in Tweens builds a Tweener or Sequence,
 * Register fills in a missing ease, and Add numbers it and puts it in the list. Tick, run in the
 * Tweens phase, then advances each entry by scaled or unscaled time. Kills made while Tick is
 * looping only flag the tween, and the flagged ones are swept out afterwards. The static side
 * looks the manager up through Runtime.Current, so a runtime must be current before any tween is
 * made.
 */
namespace Engine;

/// <summary>The runtime's live tweens, advanced at the tween step in creation order.</summary>
public sealed class TweenManager : IRuntimeService
{
    /// <summary>
    /// Stays sorted by order: Add appends with the highest number so far, and Ensure inserts by
    /// number.
    /// </summary>
    private readonly List<Tween> _tweens = new();
    /// <summary>
    /// Set in Attach, which also registers Tick, so Tick can rely on it being non-null.
    /// </summary>
    private Runtime? _rt;
    private long _order;
    /// <summary>
    /// True while Tick walks the list by index; Kill then leaves removal to Tick's sweep so that
    /// entries do not shift under the loop.
    /// </summary>
    private bool _updating;

    public void Attach(Runtime runtime)
    {
        _rt = runtime;
        runtime.AddSystem(FramePhase.Tweens, Tick);
    }

    internal static TweenManager Current => Runtime.Current.Service<TweenManager>();

    /// <summary>The tweens alive now (top-level ones; sequence members are driven by their sequence).</summary>
    public IReadOnlyList<Tween> Active => _tweens;

    internal T Add<T>(T t) where T : Tween
    {
        t.order = ++_order;
        _tweens.Add(t);
        return t;
    }

    internal static void Detach(Tween t) => Runtime.Current.TryService<TweenManager>()?._tweens.Remove(t);

    /// <summary>Puts a kept (not auto-killed) tween back in the list after a restart.</summary>
    internal static void Ensure(Tween t)
    {
        // A sequence advances its own members; listing one here as well would advance it twice.
        if (t.parent != null) return;
        var m = Current;
        // Goes in before the first tween with a higher number: with orders 1, 2, 5 in the list,
        // order 3 lands at index 2. If none is higher, it goes last.
        if (!m._tweens.Contains(t)) { int i = m._tweens.FindIndex(x => x.order > t.order); if (i < 0) m._tweens.Add(t); else m._tweens.Insert(i, t); }
    }

    private void Tick()
    {
        var time = _rt!.Time;
        float scaled = time.deltaTime, real = time.unscaledDeltaTime;
        _updating = true;
        try
        {
            // Taken once, so a tween appended by a callback waits for the next tick; the second
            // bound in the loop covers a list that Detach shortened meanwhile.
            int n = _tweens.Count;
            for (int i = 0; i < n && i < _tweens.Count; i++)
            {
                var t = _tweens[i];
                if (t.killed) continue;
                // A tween whose target is gone ends without its kill callback, which might touch
                // the dead target.
                if (t.TargetGone) { Silence(t); continue; }
                t.Advance(t.realTime ? real : scaled);
            }
        }
        finally { _updating = false; }
        _tweens.RemoveAll(t => t.killed);
    }

    /// <summary>
    /// Sets the flags directly instead of calling Kill, and descends through nested sequences so
    /// members are silenced too.
    /// </summary>
    private static void Silence(Tween t)
    {
        t.killed = true; t.playing = false; t.onKill = null;
        if (t is Sequence s) foreach (var c in s.Children) Silence(c);
    }

    /// <summary>
    /// Compares by identity, not Equals: two separately boxed 5s are different targets. A tween
    /// without a target matches nothing.
    /// </summary>
    private static bool Matches(Tween t, object target) =>
        t.target != null && (ReferenceEquals(t.target, target) || (t.target is Object a && target is Object b && ReferenceEquals(a, b)));

    internal int Kill(Func<Tween, bool> match, bool complete)
    {
        int n = 0;
        // Loops over a copy because killing can run callbacks that change the list; the killed
        // check also skips tweens that such a callback has already ended.
        foreach (var t in _tweens.ToArray())
        {
            if (t.killed || !match(t)) continue;
            t.Kill(complete);
            n++;
        }
        if (!_updating) _tweens.RemoveAll(t => t.killed);
        return n;
    }

    internal int KillTarget(object target, bool complete) => Kill(t => Matches(t, target), complete);
    internal bool IsTweening(object target, bool alsoPaused) => _tweens.Any(t => !t.killed && !t.complete && (alsoPaused || t.playing) && Matches(t, target));
    /// <summary>
    /// Lazy, reading the live list as it is enumerated; a caller that may add or remove tweens must
    /// copy it first, as Tweens.Complete does.
    /// </summary>
    internal IEnumerable<Tween> OfTarget(object target) => _tweens.Where(t => !t.killed && Matches(t, target));
}

/// <summary>Creating and killing tweens.</summary>
public static class Tweens
{
    /// <summary>Ease used by tweens that name none.</summary>
    public static Ease defaultEase = Ease.OutQuad;

    private static TweenManager M => TweenManager.Current;

    internal static T Register<T>(T t) where T : Tween
    {
        // Resolved at creation, so changing defaultEase later leaves existing tweens alone.
        if (t.ease == Ease.Unset) t.ease = defaultEase;
        return M.Add(t);
    }

    // ---------------------------------------------------------------- generic values
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
        => Value(getter, setter, endValue, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);
    /// <summary>
    /// Unclamped, so an ease that overshoots carries through: fraction 1.1 from 0 to 10 gives 11.
    /// </summary>
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
        => Value(getter, setter, endValue, duration, Vector2.LerpUnclamped, (a, b) => a + b, (a, b) => a - b);
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
        => Value(getter, setter, endValue, duration, Vector3.LerpUnclamped, (a, b) => a + b, (a, b) => a - b);
    public static Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
        => Value(getter, setter, endValue, duration, Color.LerpUnclamped, (a, b) => a + b, (a, b) => a - b);
    public static Tweener To(Func<Rect> getter, Action<Rect> setter, Rect endValue, float duration)
        => Value(getter, setter, endValue, duration,
            (a, b, t) => new Rect(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.width + (b.width - a.width) * t, a.height + (b.height - a.height) * t),
            (a, b) => new Rect(a.x + b.x, a.y + b.y, a.width + b.width, a.height + b.height),
            (a, b) => new Rect(a.x - b.x, a.y - b.y, a.width - b.width, a.height - b.height));
    /// <summary>
    /// Interpolates as float and rounds only on writing; halves go to the even number, so 2.5
    /// writes 2 and 3.5 writes 4.
    /// </summary>
    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration)
        => Value(() => (float)getter(), v => setter((int)MathF.Round(v)), endValue, duration, (a, b, t) => a + (b - a) * t, (a, b) => a + b, (a, b) => a - b);

    /// <summary>Tweens 0..1 (or any float) through a callback only.</summary>
    public static Tweener To(Action<float> setter, float startValue, float endValue, float duration)
    {
        float v = startValue;
        return To(() => v, x => { v = x; setter(x); }, endValue, duration);
    }

    /// <summary>A tween of any value with its own interpolation.</summary>
    public static Tweener Value<T>(Func<T> getter, Action<T> setter, T endValue, float duration,
        Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract)
    {
        // Shared by the closures below; start holds no real value until startup reads the getter.
        T start = default!, end = endValue;
        // The closures need the tween before its constructor has returned, so they capture this
        // variable, filled in right after.
        Tweener? self = null;
        var tw = new Tweener(duration,
            startup: () =>
            {
                start = getter();
                // Adds to endValue, not to end, so a repeated startup does not pile up: start 3
                // and endValue 5 give 8.
                if (self!.relative && !self.isFrom) end = add(start, endValue);
            },
            apply: (f, loop) =>
            {
                var v = lerp(start, end, f);
                // Shifts by the whole range per finished loop: from 2 to 5, halfway through loop
                // 2, gives 3.5 + 3 + 3 = 9.5.
                if (self!.loopType == LoopType.Incremental && loop > 0) for (int i = 0; i < loop; i++) v = add(v, subtract(end, start));
                setter(v);
            },
            from: () =>
            {
                // Needs startup to have read start. With a current value of 10 and endValue 4 the
                // tween runs 4 to 10, or 14 to 10 when relative.
                var current = start;
                start = self!.relative ? add(current, endValue) : endValue;
                end = current;
            });
        self = tw;
        // A value of another type is ignored. Snap rereads start only after startup, which would
        // otherwise read it anyway.
        tw.changeEnd = (o, snap) => { if (o is T nv) { end = nv; if (snap && tw.startupDone) start = getter(); } };
        return Register(tw);
    }

    /// <summary>A tween whose start values are read by <paramref name="startup"/> and written for each eased fraction.</summary>
    public static Tweener Custom(float duration, Action startup, Action<float> apply, object? target = null)
    {
        var tw = new Tweener(duration, startup, (f, _) => apply(f), null) { target = target };
        return Register(tw);
    }

    internal static Tweener Custom(float duration, Action startup, Action<float, int> apply, Action? from, object? target)
        => Register(new Tweener(duration, startup, apply, from) { target = target });

    // ---------------------------------------------------------------- sequences and calls
    /// <summary>An empty sequence (linear on its own timeline; members keep their eases).</summary>
    public static Sequence Sequence() => Register(new Sequence { ease = Ease.Linear });

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless asked).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool realTime = false)
    {
        var s = Sequence();
        // The wait is an empty interval, with a negative delay treated as zero; its completion
        // runs the callback.
        s.AppendInterval(MathF.Max(0, delay));
        s.OnComplete(callback);
        s.realTime = realTime;
        s.ease = Ease.Linear;
        return s;
    }

    // ---------------------------------------------------------------- killing and queries
    /// <summary>Kills every tween of the target (completing them first when asked); returns how many.</summary>
    public static int Kill(object target, bool complete = false) => target == null ? 0 : M.KillTarget(target, complete);
    /// <summary>
    /// Ids compare with Equals, unlike targets, so equal strings match; a null id matches tweens
    /// that have none.
    /// </summary>
    public static int KillById(object id, bool complete = false) => M.Kill(t => Equals(t.id, id), complete);
    public static int KillAll(bool complete = false) => M.Kill(_ => true, complete);
    /// <summary>Jumps the target's tweens to their ends (auto-kill ones are then gone); returns how many.</summary>
    public static int Complete(object target) { int n = 0; foreach (var t in M.OfTarget(target).ToList()) { t.Complete(); n++; } return n; }
    /// <summary>
    /// Counts the matched tweens, including those already paused.
    /// </summary>
    public static int Pause(object target) { int n = 0; foreach (var t in M.OfTarget(target)) { t.Pause(); n++; } return n; }
    public static int Play(object target) { int n = 0; foreach (var t in M.OfTarget(target)) { t.Play(); n++; } return n; }
    /// <summary>True while a tween of the target is alive and not complete (paused ones count when asked).</summary>
    public static bool IsTweening(object target, bool alsoPaused = false) => target != null && M.IsTweening(target, alsoPaused);
    public static int TotalPlaying() => M.Active.Count(t => t.IsPlaying());
    public static List<Tween> TweensOf(object target) => M.OfTarget(target).ToList();
}
