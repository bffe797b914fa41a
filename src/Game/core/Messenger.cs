/*
 * Lets components signal each other by event name without holding references. AddListener combines
 * the handler into the delegate stored under its name, RemoveListener takes it out again, and
 * DispatchEvent looks the delegate up by its exact type and invokes it synchronously in the
 * caller. A name is tied to the signature of its first listener until its entry is removed; a
 * mismatch throws when adding, removing or dispatching. Messenger keeps this in static state that
 * is replaced when the runtime changes, with MessengerHelper tying it to a scene-surviving object,
 * while MessengerBehaviour holds a separate table for each component.
 */
using Engine;

/// <summary>
/// The process-wide event bus: event name → one multicast callback of a fixed signature.
/// The loading screen empties it at every scene change, so components register when enabled.
/// </summary>
public static class Messenger
{
    public static MessengerHelper? messengerHelper;
    /// <summary>
    /// An entry normally exists only while it has listeners. A null value remains only if a null
    /// handler is added to a name without any; dispatching or removing under that name then throws.
    /// </summary>
    public static Dictionary<string, Delegate?> eventTable = new();
    /// <summary>
    /// Names whose listeners Cleanup spares. Marking a name twice just stores it twice, and a name
    /// leaves the list only when the runtime changes.
    /// </summary>
    public static List<string> permanentMessages = new();

    static Messenger()
    {
        // Listeners registered under the previous runtime are dropped with the old table, the
        // permanent ones included.
        Runtime.CurrentChanged += () =>
        {
            messengerHelper = null;
            eventTable = new Dictionary<string, Delegate?>();
            permanentMessages = new List<string>();
        };
    }

    /// <summary>
    /// Has the runtime make the call stubs of multicast listeners of the kinds the levels use (made once per listener
    /// signature when an event first gets a second listener: 0.3-0.6 ms each, on the main thread, in a level's
    /// opening). Pure; run on the start-up thread.
    /// </summary>
    public static void WarmUp()
    {
        // Combining a listener with itself gives a delegate with two entries, which is enough to
        // need the stub. The result is thrown away and eventTable isn't touched. A further
        // signature needs its own line below to be covered.
        static void Two<T>(T listener) where T : Delegate => Delegate.Combine(listener, listener);
        Two(new Action(() => { }));
        Two(new Action<string>(_ => { }));
        Two(new Action<string, float>((_, _) => { }));
        Two(new Action<float, float, float>((_, _, _) => { }));
    }

    /// <summary>Creates the helper object on first use (again after the runtime changed).</summary>
    private static void EnsureHelper()
    {
        if (messengerHelper != null) return;
        var go = new GameObject("MessengerHelper");
        messengerHelper = go.AddComponent<MessengerHelper>();
    }

    /// <summary>
    /// Raised by adding or removing: the handler's delegate type differs from the stored one, or
    /// the entry to remove from is null.
    /// </summary>
    public sealed class ListenerException : Exception
    {
        public ListenerException(string msg) : base(msg) { }
    }

    /// <summary>
    /// Raised by dispatching only, when the entry is null or its type isn't exactly the one the
    /// arguments call for.
    /// </summary>
    public sealed class BroadcastException : Exception
    {
        public BroadcastException(string msg) : base(msg) { }
    }

    /// <summary>
    /// The name needs no listener yet; the mark also covers handlers added later.
    /// </summary>
    public static void MarkAsPermanent(string eventType)
    {
        EnsureHelper();
        permanentMessages.Add(eventType);
    }

    public static void Cleanup()
    {
        // The names are collected first so that the table isn't changed while it is being walked.
        var remove = new List<string>();
        foreach (var kv in eventTable)
            if (!permanentMessages.Contains(kv.Key)) remove.Add(kv.Key);
        // Drops every handler of the name at once. A component that calls RemoveListener
        // afterwards finds no entry, and the call returns quietly.
        foreach (var k in remove) eventTable.Remove(k);
    }

    public static bool HasEventListener(string eventType) => eventTable.ContainsKey(eventType);

    public static void PrintEventTable()
    {
        Debug.Log("\t\t\t=== MESSENGER PrintEventTable ===");
        // The value prints as the delegate's type, not as a list of its handlers.
        foreach (var kv in eventTable) Debug.Log("\t\t\t" + kv.Key + "\t\t" + kv.Value);
        Debug.Log("\n");
    }

    // ---------------------------------------------------------------- add / remove
    private static void OnListenerAdding(string eventType, Delegate? listener)
    {
        EnsureHelper();
        // The null placeholder lets Add read the entry by index before the first handler is
        // combined in.
        if (!eventTable.ContainsKey(eventType)) eventTable.Add(eventType, null);
        var d = eventTable[eventType];
        // Checked before combining so that the error names the event. For example, if "hit" holds
        // an Action<int>, adding an Action<string> throws and leaves the entry as it was.
        if (d != null && listener != null && d.GetType() != listener.GetType())
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, d.GetType().Name, listener.GetType().Name));
    }

    /// <summary>False when the name has no entry (nothing to remove).</summary>
    private static bool OnListenerRemoving(string eventType, Delegate? listener)
    {
        // A missing name is normal here, for instance after Cleanup, and isn't an error.
        if (!eventTable.TryGetValue(eventType, out var d)) return false;
        if (d == null)
            throw new ListenerException("Attempting to remove listener with for event type \"" + eventType + "\" but current listener is null.");
        if (listener != null && d.GetType() != listener.GetType())
            throw new ListenerException(string.Format(
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, d.GetType().Name, listener.GetType().Name));
        return true;
    }

    private static void OnListenerRemoved(string eventType)
    {
        // Delegate.Remove returns null once the last handler has gone. Deleting the entry then
        // makes later dispatches do nothing instead of throwing, and frees the name for another
        // signature.
        if (eventTable.TryGetValue(eventType, out var d) && d == null) eventTable.Remove(eventType);
    }

    private static void Add(string eventType, Delegate? handler)
    {
        OnListenerAdding(eventType, handler);
        // Delegates are immutable, so this stores a new one: a handler added during a dispatch
        // runs from the next dispatch on. Adding the same handler twice makes it run twice.
        eventTable[eventType] = Delegate.Combine(eventTable[eventType], handler);
    }

    private static void Remove(string eventType, Delegate? handler)
    {
        if (!OnListenerRemoving(eventType, handler)) return;
        // Takes out one occurrence, the last, so a handler added twice must be removed twice. A
        // handler that isn't in the list changes nothing. The entry must be non-null here, which
        // OnListenerRemoving has checked.
        eventTable[eventType] = Delegate.Remove(eventTable[eventType], handler);
        OnListenerRemoved(eventType);
    }

    /// <summary>
    /// The table key is the name alone, so these overloads share entries: one name can't serve an
    /// Action and an Action&lt;T&gt; together.
    /// </summary>
    public static void AddListener(string eventType, Action handler) => Add(eventType, handler);
    /// <summary>
    /// The handler's run-time type is what gets stored. An Action&lt;object&gt; variable passed as
    /// an Action&lt;string&gt; compiles, but stays an Action&lt;object&gt; and fails a string
    /// dispatch.
    /// </summary>
    public static void AddListener<T>(string eventType, Action<T> handler) => Add(eventType, handler);
    public static void AddListener<T, U>(string eventType, Action<T, U> handler) => Add(eventType, handler);
    public static void AddListener<T, U, V>(string eventType, Action<T, U, V> handler) => Add(eventType, handler);

    public static void RemoveListener(string eventType, Action handler) => Remove(eventType, handler);
    public static void RemoveListener<T>(string eventType, Action<T> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U>(string eventType, Action<T, U> handler) => Remove(eventType, handler);
    public static void RemoveListener<T, U, V>(string eventType, Action<T, U, V> handler) => Remove(eventType, handler);

    // ---------------------------------------------------------------- dispatch
    private static BroadcastException CreateBroadcastSignatureException(string eventType)
        => new("Broadcasting message \"" + eventType + "\" but listeners have a different signature than the broadcaster.");

    /// <summary>The callback to run, or null when the name has no entry.</summary>
    private static TDelegate? Get<TDelegate>(string eventType) where TDelegate : Delegate
    {
        // No entry means nobody listens, and the dispatch silently does nothing.
        if (!eventTable.TryGetValue(eventType, out var d)) return null;
        // Exact type: delegate variance would let an Action<object> entry take a string dispatch.
        return d != null && d.GetType() == typeof(TDelegate) ? (TDelegate)d : throw CreateBroadcastSignatureException(eventType);
    }

    /// <summary>
    /// Handlers run in the order they were added. An exception in one reaches the dispatcher and
    /// keeps the later ones from running.
    /// </summary>
    public static void DispatchEvent(string eventType) => Get<Action>(eventType)?.Invoke();
    /// <summary>
    /// The compile-time type of the argument selects the signature: dispatching 5 looks for
    /// Action&lt;int&gt; and throws if the listeners are Action&lt;float&gt;. Pass 5f, or name the
    /// type argument.
    /// </summary>
    public static void DispatchEvent<T>(string eventType, T arg1) => Get<Action<T>>(eventType)?.Invoke(arg1);
    public static void DispatchEvent<T, U>(string eventType, T arg1, U arg2) => Get<Action<T, U>>(eventType)?.Invoke(arg1, arg2);
    public static void DispatchEvent<T, U, V>(string eventType, T arg1, U arg2, V arg3) => Get<Action<T, U, V>>(eventType)?.Invoke(arg1, arg2, arg3);
}

/// <summary>The scene-surviving object created with the bus; empties the bus when it is disabled (at quit).</summary>
public sealed class MessengerHelper : Behaviour
{
    /// <summary>
    /// Must outlive scene changes, since unloading the helper with a scene would disable it and so
    /// empty the bus.
    /// </summary>
    protected override void Awake() => DontDestroyOnLoad(gameObject);

    /// <summary>
    /// Permanent names stay, because Cleanup spares them.
    /// </summary>
    protected override void OnDisable() => Messenger.Cleanup();
}

/// <summary>Event-name constants.</summary>
public sealed class GameManager
{
    /// <summary>
    /// Event names are compared case-sensitively, so both sides should use the constant rather than
    /// retype the text.
    /// </summary>
    public const string EVENT_POPUP = "event_popup";
    public const string EVENT_UIEVENT_SET_PROGRESS = "EVENT_UIEVENT_SET_PROGRESS";

    private static GameManager? s_instance;
    /// <summary>
    /// Made on first access and kept from then on; the object has no state of its own.
    /// </summary>
    public static GameManager Instance => s_instance ??= new GameManager();
}

/// <summary>A per-object event bus with the same operations as <see cref="Messenger"/>.</summary>
public sealed class MessengerBehaviour : Behaviour
{
    /// <summary>
    /// Belongs to this component alone: Messenger.Cleanup doesn't reach it, and there are no
    /// permanent names here.
    /// </summary>
    private Dictionary<string, Delegate?> _table = new();

    private void Add(string eventType, Delegate? handler)
    {
        if (!_table.ContainsKey(eventType)) _table.Add(eventType, null);
        var d = _table[eventType];
        // Same rule as in Messenger, but a plain Exception is thrown, so a catch of
        // ListenerException won't see it.
        if (d != null && handler != null && d.GetType() != handler.GetType())
            throw new Exception(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, d.GetType().Name, handler.GetType().Name));
        _table[eventType] = Delegate.Combine(d, handler);
    }

    private void Remove(string eventType, Delegate? handler)
    {
        if (!_table.TryGetValue(eventType, out var d)) return;
        if (d == null)
            throw new Exception("Attempting to remove listener with for event type \"" + eventType + "\" but current listener is null.");
        if (handler != null && d.GetType() != handler.GetType())
            throw new Exception(string.Format(
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, d.GetType().Name, handler.GetType().Name));
        d = Delegate.Remove(d, handler);
        // The entry goes with its last handler, which frees the name for another signature.
        if (d == null) _table.Remove(eventType); else _table[eventType] = d;
    }

    private TDelegate? Get<TDelegate>(string eventType) where TDelegate : Delegate
    {
        if (!_table.TryGetValue(eventType, out var d)) return null;
        // The exact type is required here too; the exception's message is just the event name.
        return d != null && d.GetType() == typeof(TDelegate) ? (TDelegate)d : throw new Exception(eventType);
    }

    public void AddListener(string eventType, Action handler) => Add(eventType, handler);
    public void AddListener<T>(string eventType, Action<T> handler) => Add(eventType, handler);
    public void AddListener<T, U>(string eventType, Action<T, U> handler) => Add(eventType, handler);
    public void AddListener<T, U, V>(string eventType, Action<T, U, V> handler) => Add(eventType, handler);
    public void RemoveListener(string eventType, Action handler) => Remove(eventType, handler);
    public void RemoveListener<T>(string eventType, Action<T> handler) => Remove(eventType, handler);
    public void RemoveListener<T, U>(string eventType, Action<T, U> handler) => Remove(eventType, handler);
    public void RemoveListener<T, U, V>(string eventType, Action<T, U, V> handler) => Remove(eventType, handler);
    /// <summary>
    /// Clears every name without exception; later RemoveListener calls then return quietly.
    /// </summary>
    public void RemoveAllListeners() => _table.Clear();
    public void DispatchEvent(string eventType) => Get<Action>(eventType)?.Invoke();
    public void DispatchEvent<T>(string eventType, T a) => Get<Action<T>>(eventType)?.Invoke(a);
    public void DispatchEvent<T, U>(string eventType, T a, U b) => Get<Action<T, U>>(eventType)?.Invoke(a, b);
    public void DispatchEvent<T, U, V>(string eventType, T a, U b, V c) => Get<Action<T, U, V>>(eventType)?.Invoke(a, b, c);

    /// <summary>
    /// Lets go of the handlers, and of the objects they refer to. The table is replaced rather than
    /// set to null, so a late RemoveListener or DispatchEvent still finds a table and does nothing.
    /// </summary>
    protected override void OnDestroy() => _table = new Dictionary<string, Delegate?>();
}
