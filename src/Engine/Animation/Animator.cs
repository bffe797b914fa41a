/*
 * Plays named states, each with an optional clip, by writing the values of the clip's curves into
 * an object's properties. AnimatorSystem holds the enabled animators and ticks them in the
 * animation phase; an Animator joins it on enable and leaves it on disable. A tick first advances
 * the current state and, during a cross-fade, the next one, firing the clip events passed on the
 * way, and only then writes the pose. Play and CrossFade write no pose themselves: they change the
 * Playing records and fade counters that the next tick reads.
 */
using System.Reflection;

namespace Engine;

/// <summary>A named state of a controller: a clip (none for an empty state) and a speed.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? motion;
    public float speed = 1f;
    /// <summary>
    /// Worked out anew on each read, so it follows a change of name.
    /// </summary>
    public int nameHash => Animator.StringToHash(name);
}

/// <summary>Named states with clips and a default state (layer 0 only).</summary>
public sealed class AnimatorController : Object
{
    /// <summary>The empty state every controller has.</summary>
    public const string NoneState = "None";
    /// <summary>
    /// Holds the same states as _order, keyed by the name given to AddState; the list keeps the
    /// order of adding, which the lookup by hash relies on.
    /// </summary>
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _order = new();
    public string defaultState = "";

    public AnimatorController() { }
    public AnimatorController(string name) { this.name = name; }

    public IReadOnlyList<AnimatorState> states => _order;
    /// <summary>
    /// Empty states are skipped, and a clip used by two states is listed once.
    /// </summary>
    public AnimationClip[] animationClips => _order.Where(s => s.motion != null).Select(s => s.motion!).Distinct().ToArray();

    /// <summary>Adds (or replaces) a state; the first one added becomes the default.</summary>
    public AnimatorController AddState(string stateName, AnimationClip? clip, float speed = 1f)
    {
        // The old state must leave the list too, or the hash lookup would go on finding it first.
        // The replacement goes to the end: A, B and then A again gives B, A.
        if (_states.TryGetValue(stateName, out var old)) _order.Remove(old);
        var s = new AnimatorState { name = stateName, motion = clip, speed = speed };
        _states[stateName] = s; _order.Add(s);
        if (defaultState.Length == 0) defaultState = stateName;
        return this;
    }

    /// <summary>A state per clip, named after the clip.</summary>
    public static AnimatorController FromClips(params AnimationClip[] clips)
    {
        var c = new AnimatorController();
        // Of two clips with the same name, the later one replaces the earlier.
        foreach (var clip in clips) c.AddState(clip.name, clip);
        return c;
    }

    public AnimatorState? GetState(string stateName)
    {
        // A state added under the name "None" wins over the built-in empty one.
        if (_states.TryGetValue(stateName, out var s)) return s;
        return stateName == NoneState ? s_none : null;
    }
    /// <summary>
    /// Scans in order of adding and hashes each name on the way, so if two names share a hash the
    /// first added is found.
    /// </summary>
    internal AnimatorState? GetState(int hash) => _order.FirstOrDefault(s => s.nameHash == hash) ?? (hash == Animator.StringToHash(NoneState) ? s_none : null);
    /// <summary>
    /// One instance serves all controllers; a clip or speed set on it would show in each of them.
    /// </summary>
    private static readonly AnimatorState s_none = new() { name = NoneState };
}

/// <summary>Facts about the state a layer is in.</summary>
public readonly struct AnimatorStateInfo
{
    internal readonly string name;
    public float length { get; }
    /// <summary>Played time over the clip length; grows past 1 with each loop.</summary>
    public float normalizedTime { get; }
    /// <summary>
    /// The state's own speed, without the animator's speed multiplied in.
    /// </summary>
    public float speed { get; }
    public bool loop { get; }
    /// <summary>
    /// The name is null in a default-constructed struct, which hashing could not walk.
    /// </summary>
    public int shortNameHash => Animator.StringToHash(name ?? "");
    public int fullPathHash => Animator.StringToHash("Base Layer." + (name ?? ""));
    internal AnimatorStateInfo(string name, float length, float normalizedTime, float speed, bool loop)
    { this.name = name; this.length = length; this.normalizedTime = normalizedTime; this.speed = speed; this.loop = loop; }
    public bool IsName(string n) => n == name || n == "Base Layer." + name;
    public bool IsTag(string _) => false;
}

public readonly struct AnimatorClipInfo
{
    public AnimationClip clip { get; }
    public float weight { get; }
    internal AnimatorClipInfo(AnimationClip clip, float weight) { this.clip = clip; this.weight = weight; }
}

/// <summary>
/// Chooses which frame time AnimatorSystem passes to Tick; a direct call of Update uses the time it
/// is given.
/// </summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays the states of an <see cref="AnimatorController"/> on its object: samples the current clip's curves at the
/// animation step of each frame (after tweens, before LateUpdate), blends during a cross-fade, and fires clip events
/// by calling the named method on the object's components (with the event, or its string, int or float).
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    public float speed = 1f;
    public AnimatorUpdateMode updateMode;
    /// <summary>Keeps the state and time when disabled (otherwise enabling again resumes too; nothing resets).</summary>
    public bool keepAnimatorStateOnDisable = true;

    /// <summary>
    /// One run of a state. Each Play or fade makes a new record instead of resetting the old one,
    /// and a finished fade moves the record from _next to _current with its time intact.
    /// </summary>
    private sealed class Playing
    {
        public AnimatorState state = null!;
        public float time;           // seconds into the state
        public float lastEventTime;  // clip time already scanned for events
        public bool fresh = true;    // events at the start time still due
    }

    /// <summary>
    /// _next is set only during a cross-fade, and only while there is a _current to fade from.
    /// </summary>
    private Playing? _current, _next;
    /// <summary>
    /// Both in seconds and meaningful only while _next is set.
    /// </summary>
    private float _fadeTime, _fadeDuration;
    /// <summary>
    /// A null accessor is cached as well: it marks a binding that did not resolve or that threw,
    /// which is skipped until the bindings are cleared.
    /// </summary>
    private Dictionary<CurveBinding, PropertyAccessor?> _bindings = new();

    public AnimatorController? controller
    {
        get => _controller;
        // Setting a controller, even the same one again, drops the state, the fade and the
        // bindings. On a disabled animator the default state is entered later, by OnEnable,
        // because _current is null.
        set { _controller = value; _bindings.Clear(); _current = null; _next = null; if (isActiveAndEnabled) EnterDefault(); }
    }
    public AnimatorController? runtimeAnimatorController { get => controller; set => controller = value; }
    public bool hasBoundPlayables => _controller != null;
    public bool isInitialized => _controller != null;

    public static int StringToHash(string name)
    {
        unchecked
        {
            // FNV-1a over UTF-16 code units, with wrapping arithmetic. The offset basis is beyond
            // int.MaxValue, so the cast needs the unchecked block and gives -2128831035. Unlike
            // string.GetHashCode the result is the same in every process.
            int h = (int)2166136261;
            foreach (var ch in name) h = (h ^ ch) * 16777619;
            return h;
        }
    }

    protected override void OnEnable()
    {
        Runtime.Current.Service<AnimatorSystem>().Add(this);
        // A record left from before the disable is kept, so playback resumes where it stopped.
        if (_current == null) EnterDefault();
    }
    protected override void OnDisable() => Runtime.Current.TryService<AnimatorSystem>()?.Remove(this);

    private void EnterDefault()
    {
        // With no controller, no default name or an unknown one, _current stays as it was.
        if (_controller == null || _controller.defaultState.Length == 0) return;
        var s = _controller.GetState(_controller.defaultState);
        if (s != null) _current = new Playing { state = s };
    }

    public bool HasState(int layer, int stateHash) => _controller?.GetState(stateHash) != null;
    public bool HasState(string stateName) => _controller?.GetState(stateName) != null;

    /// <summary>Switches to a state at once, at a normalised time of its clip (0 = the start).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = Find(stateName);
        if (s == null) return;
        var len = s.motion?.length ?? 0;
        // Normalised time may pass 1: 1.5 on a 2 s clip is 3 s, the middle of the second pass when
        // it loops. NaN and infinity start at 0, since they would spoil every later time.
        float t = float.IsFinite(normalizedTime) ? normalizedTime * len : 0;
        // The record is fresh, so an event lying exactly at t still fires on the next tick.
        _current = new Playing { state = s, time = t, lastEventTime = t };
        _next = null;
    }
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        // An unknown hash does nothing and logs nothing, unlike an unknown name.
        var s = _controller?.GetState(stateHash);
        if (s != null) Play(s.name, layer, normalizedTime);
    }

    /// <summary>Fades into a state over a share of the current state's length (0 switches at once).</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        // 0.25 of a 2 s clip fades for 0.5 s. Without a current clip the length is 0, which makes
        // the call below switch at once.
        var curLen = _current?.state.motion?.length ?? 0;
        CrossFadeInFixedTime(stateName, normalizedTransitionDuration * curLen, layer, normalizedTimeOffset);
    }

    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = 0f)
    {
        var s = Find(stateName);
        if (s == null) return;
        // With nothing to blend from, or no time to do it in, this is a plain Play.
        if (_current == null || seconds <= 0 || _current.state.motion == null) { Play(stateName, layer, normalizedTimeOffset); return; }
        var t = normalizedTimeOffset * (s.motion?.length ?? 0);
        // A fade begun during another replaces its target: _current stays the source and the
        // half-faded state is dropped.
        _next = new Playing { state = s, time = t, lastEventTime = t };
        _fadeTime = 0; _fadeDuration = seconds;
    }

    private AnimatorState? Find(string stateName)
    {
        if (_controller == null)
        {
            // Without a controller, asking for None stops playback. Null is returned all the same,
            // so the caller does nothing further.
            if (stateName == AnimatorController.NoneState) { _current = null; _next = null; }
            else Debug.LogWarning($"Animator on '{gameObject.name}' has no controller; can't play '{stateName}'");
            return null;
        }
        var s = _controller.GetState(stateName);
        if (s == null) Debug.LogWarning($"Animator.Play: state '{stateName}' could not be found on '{gameObject.name}'");
        return s;
    }

    public bool IsInTransition(int layer) => _next != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) => Info(_current);
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) => Info(_next);

    private static AnimatorStateInfo Info(Playing? p)
    {
        if (p == null) return new AnimatorStateInfo(AnimatorController.NoneState, 0, 0, 1, false);
        var len = p.state.motion?.length ?? 0;
        // Time is not clamped when it advances, so a clip that does not loop also passes 1: 5 s
        // into a 2 s clip gives 2.5.
        return new AnimatorStateInfo(p.state.name, len, len > 0 ? p.time / len : 0, p.state.speed, p.state.motion?.loop ?? false);
    }

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        if (_current?.state.motion is not AnimationClip c) return Array.Empty<AnimatorClipInfo>();
        // The current and next weights add up to 1 during a fade.
        return new[] { new AnimatorClipInfo(c, _next == null ? 1 : 1 - Weight) };
    }
    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layer)
        => _next?.state.motion is AnimationClip c ? new[] { new AnimatorClipInfo(c, Weight) } : Array.Empty<AnimatorClipInfo>();
    public int GetCurrentAnimatorClipInfoCount(int layer) => GetCurrentAnimatorClipInfo(layer).Length;

    /// <summary>
    /// Share of the incoming state: 0.3 s into a 0.5 s fade gives 0.6.
    /// </summary>
    private float Weight => _fadeDuration > 0 ? Mathf.Clamp01(_fadeTime / _fadeDuration) : 1;

    /// <summary>Advances by <paramref name="deltaTime"/> seconds (before speed) and applies the pose.</summary>
    public void Update(float deltaTime) => Tick(deltaTime);

    internal void Tick(float dt)
    {
        if (_controller == null || !isActiveAndEnabled) return;
        float k = dt * speed;
        // The outgoing state fires events only in the first half of a fade, judged by the weight
        // before this tick's step.
        if (_current != null) Advance(_current, k, fireEvents: _next == null || Weight < 0.5f);
        // An event handler may have disabled the animator or its object; then no pose is written.
        if (!isActiveAndEnabled) return;
        if (_next != null)
        {
            Advance(_next, k, fireEvents: true);
            // The absolute value lets a fade finish when speed is negative. A speed of 0 holds the
            // fade, while the speed of the states has no effect on it.
            _fadeTime += MathF.Abs(k);
            if (_fadeTime >= _fadeDuration) { _current = _next; _next = null; }
        }
        // The order makes the blend: the current state is written in full, then the next one reads
        // those values back and moves them by its weight. Swapped, the current state would
        // overwrite the blend.
        if (_current != null) Sample(_current, 1f);
        if (_next != null) Sample(_next, Weight);
    }

    private void Advance(Playing p, float k, bool fireEvents)
    {
        var clip = p.state.motion;
        float before = p.time;
        p.time += k * p.state.speed;
        // Time moves on even when events are muted, and fresh is cleared so that the muted ones do
        // not fire later.
        if (clip == null || !fireEvents) { p.fresh = false; p.lastEventTime = p.time; return; }
        FireEvents(p, clip, before);
    }

    private void FireEvents(Playing p, AnimationClip clip, float before)
    {
        var evs = clip.events;
        if (evs.Length == 0) { p.fresh = false; return; }
        float len = clip.length;
        float a = before, b = p.time;
        bool inclusiveStart = p.fresh;
        p.fresh = false;
        if (b < a) return; // played backwards: no events
        if (!clip.loop || len <= 0)
        {
            // The range stops at the clip's end. On a 2 s clip a step from 1.9 to 2.1 fires events
            // up to 2; the next step starts beyond the end and finds none.
            float lo = a, hi = MathF.Min(b, MathF.Max(len, 0));
            foreach (var e in evs) if (InRange(e.time, lo, hi, inclusiveStart)) Fire(e);
            return;
        }
        // Looping: walk each pass of the clip within (a, b].
        long loopA = (long)MathF.Floor((a + EventSlack) / len), loopB = (long)MathF.Floor((b + EventSlack) / len);
        // At most 1000 passes are walked in one step, which bounds the work after a huge time
        // step.
        for (long l = loopA; l <= loopB && l - loopA < 1000; l++)
        {
            // With a length of 2, a step from 1.9 to 4.1 covers 1.9 to 2 in pass 0, 0 to 2 in pass
            // 1 and 0 to 0.1 in pass 2.
            float lo = l == loopA ? a - l * len : 0, hi = l == loopB ? b - l * len : len;
            // Later passes include their start, or an event at time 0 would be missed at each
            // wrap.
            bool incl = l == loopA ? inclusiveStart : true;
            foreach (var e in evs)
            {
                if (InRange(e.time, lo, hi, incl)) Fire(e);
            }
            if (!isActiveAndEnabled) return;
        }
    }

    /// <summary>Frame times add up with rounding; an event counts as reached a hair early, and only once.</summary>
    private const float EventSlack = 1e-4f;
    /// <summary>
    /// Both ends shift by the same slack so that neighbouring steps meet without overlap. A step
    /// ending at 0.99995 fires an event at 1, and the next one, starting there, leaves it out.
    /// </summary>
    private static bool InRange(float t, float lo, float hi, bool inclusiveStart)
        => (inclusiveStart ? t > lo - EventSlack : t > lo + EventSlack) && t <= hi + EventSlack;

    private void Fire(AnimationEvent e)
    {
        if (!isActiveAndEnabled) return;
        e.animator = this;
        bool any = false;
        // Each component with a matching method is called, not just the first.
        foreach (var c in gameObject.GetComponents<Behaviour>())
        {
            var m = FindHandler(c.GetType(), e.functionName, out var kind);
            if (m == null) continue;
            any = true;
            object?[]? args = kind switch
            {
                0 => null,
                1 => new object?[] { e },
                2 => new object?[] { e.stringParameter },
                3 => new object?[] { e.intParameter },
                4 => new object?[] { e.floatParameter },
                _ => new object?[] { e.objectReferenceParameter },
            };
            // Reflection wraps what a handler throws; the inner exception is logged and the
            // remaining components are still called.
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { Debug.LogException(ex.InnerException ?? ex, $"animation event {e.functionName} on '{gameObject.name}'"); }
        }
        if (!any) Debug.LogError($"'{gameObject.name}' AnimationEvent '{e.functionName}' has no receiver! Are you missing a component?");
    }

    /// <summary>
    /// Shared by all animators, hence the lock. Misses are stored as a null method, so a type
    /// without a handler is searched only once per name.
    /// </summary>
    private static readonly Dictionary<(Type, string), (MethodInfo? m, int kind)> s_handlers = new();

    private static MethodInfo? FindHandler(Type t, string name, out int kind)
    {
        lock (s_handlers)
        {
            if (!s_handlers.TryGetValue((t, name), out var h))
            {
                h = (null, 0);
                const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
                // Goes from the component's type up through its bases and stops at the first type
                // with a usable method. Each level is asked for its own methods because GetMethods
                // does not return private methods of a base type.
                for (var ty = t; ty != null && h.m == null; ty = ty.BaseType)
                    foreach (var m in ty.GetMethods(f | BindingFlags.DeclaredOnly))
                    {
                        if (m.Name != name || m.IsGenericMethodDefinition) continue;
                        var ps = m.GetParameters();
                        // These numbers must match the switch in Fire; -1 rejects the method.
                        int k = ps.Length == 0 ? 0 : ps.Length > 1 ? -1
                            : ps[0].ParameterType == typeof(AnimationEvent) ? 1
                            : ps[0].ParameterType == typeof(string) ? 2
                            : ps[0].ParameterType == typeof(int) ? 3
                            : ps[0].ParameterType == typeof(float) ? 4
                            : typeof(Object).IsAssignableFrom(ps[0].ParameterType) ? 5 : -1;
                        if (k < 0) continue;
                        // Within one type the first usable overload is kept, except that one
                        // taking an AnimationEvent replaces it.
                        if (h.m == null || k == 1) h = (m, k);
                    }
                s_handlers[(t, name)] = h;
            }
            kind = h.kind;
            return h.m;
        }
    }

    private void Sample(Playing p, float weight)
    {
        var clip = p.state.motion;
        // An empty state writes nothing, so properties keep their last values.
        if (clip == null) return;
        float len = clip.length;
        float t = p.time;
        // 5 s into a 2 s clip samples at 1 s when looping, and otherwise holds the end at 2 s.
        if (len > 0) t = clip.loop ? Mathf.Repeat(t, len) : Mathf.Clamp(t, 0, len);
        var curves = clip.Curves;
        for (int i = 0; i < curves.Count; i++) // by index: a foreach over the interface boxes its enumerator every frame
        {
            var (b, curve) = curves[i];
            if (!_bindings.TryGetValue(b, out var acc))
            {
                acc = PropertyAccessor.Resolve(gameObject, b);
                _bindings[b] = acc;
            }
            if (acc == null) continue;
            float v = curve.Evaluate(t);
            // A binding that throws is logged and set to null, so it does not fail again each
            // frame.
            try
            {
                // A discrete property can't be blended and switches at half weight. Others move
                // from their present value: 10 towards 20 at weight 0.25 gives 12.5.
                if (weight >= 1) acc.set(v);
                else if (acc.discrete) { if (weight >= 0.5f) acc.set(v); }
                else { var cur = acc.get(); acc.set(cur + (v - cur) * weight); }
            }
            catch (Exception e) { Debug.LogException(e, $"animating {b.path}/{b.type}.{b.property}"); _bindings[b] = null; }
        }
    }

    /// <summary>Forgets resolved bindings (after the object tree changed).</summary>
    public void Rebind() => _bindings.Clear();

    /// <summary>A clone gets the settings; it starts in the default state with its own bindings.</summary>
    internal override void CopyTo(Component clone)
    {
        base.CopyTo(clone);
        var a = (Animator)clone;
        // Accessors are resolved against one object's tree, so the clone needs its own dictionary.
        // With _current null, enabling the clone enters the default state.
        a._current = null; a._next = null; a._bindings = new();
    }
}

/// <summary>Advances enabled animators at the animation step, in the order they were enabled.</summary>
public sealed class AnimatorSystem : IRuntimeService
{
    private readonly List<Animator> _list = new();
    private Runtime? _rt;
    public void Attach(Runtime runtime) { _rt = runtime; runtime.AddSystem(FramePhase.Animation, Tick); }
    /// <summary>
    /// The check keeps an animator from being ticked twice in a frame.
    /// </summary>
    internal void Add(Animator a) { if (!_list.Contains(a)) _list.Add(a); }
    internal void Remove(Animator a) => _list.Remove(a);
    private void Tick()
    {
        var t = _rt!.Time;
        // A copy reused from frame to frame (an animator may add or remove others), and no closure per animator.
        _ticking.Clear();
        // An animator added during the pass waits for the next frame; one disabled during it is
        // still visited, but its Tick returns at once.
        _ticking.AddRange(_list);
        foreach (var a in _ticking)
        {
            if (a.destroyed) { _list.Remove(a); continue; }
            // Failures are reported per animator, so one that throws does not stop the rest.
            try { a.Tick(a.updateMode == AnimatorUpdateMode.UnscaledTime ? t.unscaledDeltaTime : t.deltaTime); }
            catch (Exception e) { Safe.Report(a, e, "Animator"); }
        }
        // Emptied so that the copy does not keep removed animators alive until the next frame.
        _ticking.Clear();
    }
    private readonly List<Animator> _ticking = new();
}
