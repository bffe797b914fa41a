/*
 * Gives whatever is attached to a game object a way to reach that object, and gives scripts their
 * callbacks, coroutines and delayed calls. A Component holds one link to its owner, set by Bind,
 * and answers look-ups and messages by passing them on. Behaviour adds state flags that Lifecycle
 * reads and writes; Lifecycle decides when a callback is due and reaches it through the matching
 * Call method. Coroutines and delayed calls go to services on Runtime.Current, with the behaviour
 * passed as owner. Construction also works out which per-frame callbacks the type overrides, so
 * the frame passes can skip the rest.
 */
using System.Collections;

namespace Engine;

/// <summary>Anything attached to a game object.</summary>
public abstract class Component : Object
{
    /// <summary>
    /// Null until Bind runs. Before that gameObject, transform and tag throw, while look-ups give
    /// null or an empty array and messages do nothing.
    /// </summary>
    private GameObject? _go;
    public GameObject gameObject => _go ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public override string name { get => _go?.name ?? ""; set { if (_go != null) _go.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    internal bool attached => _go != null;

    /// <summary>
    /// GameObject calls this right after construction and before the component enters its list, so
    /// a component's constructor cannot use gameObject yet; Awake can.
    /// </summary>
    internal virtual void Bind(GameObject go) => _go = go;

    public T? GetComponent<T>() where T : class => _go?.GetComponent<T>();
    public Component? GetComponent(Type t) => _go?.GetComponent(t);
    public bool TryGetComponent<T>(out T? c) where T : class { c = GetComponent<T>(); return c != null; }
    public T[] GetComponents<T>() where T : class => _go?.GetComponents<T>() ?? Array.Empty<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _go?.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _go?.GetComponentsInChildren<T>(includeInactive) ?? Array.Empty<T>();
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _go?.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => _go?.GetComponentsInParent<T>(includeInactive) ?? Array.Empty<T>();
    public bool CompareTag(string t) => _go?.tag == t;

    public void SendMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) => _go?.SendMessage(method, arg, options);
    /// <summary>
    /// Takes a call whose second argument is an option; without this overload the option would bind
    /// to arg and be sent as the message's value.
    /// </summary>
    public void SendMessage(string method, SendMessageOptions options) => _go?.SendMessage(method, null, options);
    public void BroadcastMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) => _go?.BroadcastMessage(method, arg, options);
    public void BroadcastMessage(string method, SendMessageOptions options) => _go?.BroadcastMessage(method, null, options);

    /// <summary>Copies this component's own fields onto a clone; references are remapped afterwards by the cloner.</summary>
    internal virtual void CopyTo(Component clone) => Cloner.CopyFields(this, clone);
}

/// <summary>
/// A component with an enabled flag and life-cycle callbacks. Game scripts derive from this.
/// Order: Awake, OnEnable at creation (or first activation); Start before the first Update;
/// Update, LateUpdate each frame; OnDisable, OnDestroy at the end.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabled_ = true;
    /// <summary>
    /// Lifecycle's record for this behaviour. awakeCalled and started are set just before their
    /// callback runs, so neither repeats; enableCalled flips with each OnEnable and OnDisable,
    /// keeping them paired; startQueued stops a second entry in the start queue.
    /// </summary>
    internal bool awakeCalled, started, startQueued, enableCalled;
    /// <summary>Which per-frame callbacks this type overrides (looked up once per type).</summary>
    internal readonly Hooks hooks;

    /// <summary>
    /// GetType gives the concrete type even in this base constructor, so the mask is complete
    /// before Lifecycle reads it in AddActive.
    /// </summary>
    protected Behaviour() { hooks = OverriddenHooks(); }
    internal readonly List<Coroutine> routines = new();

    public bool enabled
    {
        get => enabled_;
        set
        {
            // Setting the same value again returns here, so it cannot repeat OnEnable or
            // OnDisable.
            if (enabled_ == value || destroyed) return;
            enabled_ = value;
            Runtime.Current.Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabled_ && !destroyed && attached && gameObject.activeInHierarchy;

    protected virtual void Awake() { }
    /// <summary>
    /// The callbacks are protected so that scripts can override them; these internal wrappers let
    /// Lifecycle call them from outside the class.
    /// </summary>
    internal void CallAwake() => Awake();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void Start() { }
    internal void CallStart() => Start();
    /// <summary>Override to make Start a routine; runs after <see cref="Start"/>.</summary>
    protected virtual IEnumerator? StartRoutine() => null;
    /// <summary>
    /// RunStarts asks for this after Start, provided the behaviour is still active, and starts a
    /// non-null result as a coroutine owned by it.
    /// </summary>
    internal IEnumerator? CallStartRoutine() => StartRoutine();
    protected virtual void Update() { }
    internal void CallUpdate() => Update();
    protected virtual void LateUpdate() { }
    internal void CallLateUpdate() => LateUpdate();
    protected virtual void FixedUpdate() { }
    internal void CallFixedUpdate() => FixedUpdate();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();
    /// <summary>The application gained (true) or lost (false) focus; sent to every enabled behaviour on an active object.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    internal void CallOnApplicationFocus(bool hasFocus) => OnApplicationFocus(hasFocus);

    // ---------------------------------------------------------------- routines
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Routines.Start(this, routine);
    /// <summary>
    /// Finds the method by reflection, private ones of the concrete type included. The name must
    /// fit a single method, as GetMethod throws on overloads.
    /// </summary>
    public Coroutine? StartCoroutine(string methodName, object? arg = null)
    {
        var m = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        if (m == null) { Debug.LogError($"StartCoroutine: no method '{methodName}' on {GetType().Name}"); return null; }
        // A method without parameters drops arg; otherwise arg is passed as the one argument. For
        // an iterator method this call only builds the enumerator, and its body runs once the
        // routine is advanced. A method returning anything else still runs, but gives null here.
        var e = m.Invoke(this, m.GetParameters().Length == 0 ? null : new[] { arg }) as IEnumerator;
        if (e == null) return null;
        var co = Runtime.Current.Routines.Start(this, e, methodName);
        return co;
    }
    /// <summary>Stops the routines this component started by that method name.</summary>
    public void StopCoroutine(string methodName) => Runtime.Current.Routines.Stop(this, methodName);
    /// <summary>Stops a routine this component started; another component's routine (or a detached one) is left running.</summary>
    public void StopCoroutine(Coroutine? routine) { if (routine != null && ReferenceEquals(routine.owner, this)) Runtime.Current.Routines.Stop(routine); }
    public void StopCoroutine(IEnumerator? routine) { if (routine != null) Runtime.Current.Routines.Stop(this, routine); }
    /// <summary>
    /// Lifecycle makes the same StopAll call when the object goes inactive or the behaviour is
    /// destroyed, but not when enabled alone is set to false.
    /// </summary>
    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    // ---------------------------------------------------------------- delayed calls by name
    public void Invoke(string methodName, float delay) => Runtime.Current.Invokes.Add(this, methodName, delay, -1);
    public void InvokeRepeating(string methodName, float delay, float rate) => Runtime.Current.Invokes.Add(this, methodName, delay, rate);
    /// <summary>
    /// Null stands in for the method name to cover them all. Lifecycle does the same on
    /// destruction, though not on disabling.
    /// </summary>
    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);
    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);
    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsInvoking(this, methodName);
    public bool IsInvoking() => Runtime.Current.Invokes.IsInvoking(this, null);

    /// <summary>
    /// Shared by all behaviours and keyed by concrete type, so reflection runs once per type; use
    /// it under its own lock.
    /// </summary>
    internal static readonly Dictionary<Type, Hooks> hookCache = new();

    /// <summary>
    /// The values are bits, so a type overriding Update and FixedUpdate holds 1 | 4 = 5. A new
    /// per-frame callback needs a bit here, a test in OverriddenHooks and a case in
    /// Lifecycle.RunHook.
    /// </summary>
    [Flags]
    internal enum Hooks { None = 0, Update = 1, LateUpdate = 2, FixedUpdate = 4 }

    internal Hooks OverriddenHooks()
    {
        var t = GetType();
        lock (hookCache)
        {
            if (hookCache.TryGetValue(t, out var h)) return h;
            h = Hooks.None;
            const System.Reflection.BindingFlags f = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public;
            // GetMethod returns the most derived version, so a declaring type other than Behaviour
            // means some subclass replaced the empty one. Type.EmptyTypes keeps an overload such
            // as Update(float) from making the look-up ambiguous.
            if (t.GetMethod(nameof(Update), f, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour)) h |= Hooks.Update;
            if (t.GetMethod(nameof(LateUpdate), f, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour)) h |= Hooks.LateUpdate;
            if (t.GetMethod(nameof(FixedUpdate), f, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour)) h |= Hooks.FixedUpdate;
            hookCache[t] = h;
            return h;
        }
    }
}
