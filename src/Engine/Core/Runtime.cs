using System.Collections.Concurrent;

namespace Engine;

/// <summary>Where a system hooks into the frame.</summary>
public enum FramePhase
{
    /// <summary>After input, before Start (step 2-3).</summary>
    EarlyUpdate,
    /// <summary>Each fixed step (step 5), after FixedUpdate.</summary>
    FixedStep,
    /// <summary>UI pointer events (step 6).</summary>
    UIEvents,
    /// <summary>Tweens (step 9).</summary>
    Tweens,
    /// <summary>Animation state machines (step 10).</summary>
    Animation,
    /// <summary>After LateUpdate, before deferred destruction.</summary>
    PostLateUpdate,
}

/// <summary>
/// The world: objects, scenes, time, routines and the frame loop. One instance is current at a time;
/// tests make a fresh one per test.
/// </summary>
public sealed class Runtime
{
    private static Runtime? s_current;
    public static Runtime Current => s_current ??= new Runtime(new NullGraphicsDevice(), new NullAudioDevice());
    public static bool HasCurrent => s_current != null;

    public readonly TimeState Time = new();
    public readonly InputState Input = new();
    public readonly Lifecycle Lifecycle;
    public readonly RoutineScheduler Routines;
    public readonly InvokeScheduler Invokes;
    public readonly SceneSystem Scenes;
    public readonly ResourceSystem Resources;
    public readonly AudioSystem Audio;
    public readonly RenderSystem Render;
    public IGraphicsDevice Graphics { get; private set; }

    internal readonly List<GameObject> roots = new();
    private long _creationCounter;
    private readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    private readonly Dictionary<FramePhase, List<(int order, Action action)>> _systems = new();
    private readonly List<(GameObject? go, Object obj, double due)> _timedDestroy = new();
    internal readonly List<Object> destroyQueue = new();
    internal readonly int mainThreadId = Environment.CurrentManagedThreadId;
    private int _hierarchyVersion;

    /// <summary>Set by the loop when the application asked to quit.</summary>
    public bool QuitRequested { get; private set; }
    private bool _quitRaised;
    public event Action? Quitting;

    public Runtime(IGraphicsDevice graphics, IAudioDevice audio)
    {
        Graphics = graphics;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneSystem(this);
        Resources = new ResourceSystem(this);
        Audio = new AudioSystem(this, audio);
        Render = new RenderSystem(this);
    }

    /// <summary>Makes this runtime the current one (the statics of the engine read it).</summary>
    public Runtime MakeCurrent() { s_current = this; CurrentChanged?.Invoke(); return this; }
    public static void Reset() { s_current = null; CurrentChanged?.Invoke(); }

    /// <summary>Raised when another runtime becomes current (or none): process-wide caches of game code clear themselves here.</summary>
    public static event Action? CurrentChanged;

    /// <summary>Destroys every object at once (the runtime is being thrown away).</summary>
    public void DestroyAll()
    {
        foreach (var go in RootObjects().ToList()) DestroyImmediate(go);
        FlushDestroy();
    }

    internal long NextCreationOrder() => ++_creationCounter;
    /// <summary>Changes whenever an object is re-parented, reordered, created, activated or deactivated, or gains or
    /// loses a component: caches of tree walks compare it.</summary>
    internal int HierarchyVersion => _hierarchyVersion;
    internal void HierarchyChanged() => _hierarchyVersion++;

    // ---------------------------------------------------------------- systems
    public void AddSystem(FramePhase phase, Action tick, int order = 0)
    {
        if (!_systems.TryGetValue(phase, out var list)) _systems[phase] = list = new();
        list.Add((order, tick));
        list.Sort((a, b) => a.order.CompareTo(b.order));
    }

    private void RunSystems(FramePhase phase)
    {
        if (!_systems.TryGetValue(phase, out var list)) return;
        var name = PhaseNames[(int)phase];
        for (int i = 0; i < list.Count; i++) Safe.Run(list[i].action, name);
    }

    // Phase names for the log of a failing system, made once (an enum's name is a new string each time).
    private static readonly string[] PhaseNames = Enum.GetNames<FramePhase>();

    /// <summary>Per-runtime singletons of engine subsystems (tween manager, event system, physics world ...).</summary>
    private readonly Dictionary<Type, object> _services = new();
    public T Service<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var n = new T(); _services[typeof(T)] = n;
        if (n is IRuntimeService rs) rs.Attach(this);
        return n;
    }
    public T? TryService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------------------------------------------------------- threads
    /// <summary>Queues an action to run on the main thread at the start of the next frame (safe from any thread).</summary>
    public void RunOnMainThread(Action a) => _mainThreadQueue.Enqueue(a);
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public void Quit() { QuitRequested = true; }

    // ---------------------------------------------------------------- the frame
    /// <summary>Runs one frame with the given real elapsed seconds.</summary>
    public void Step(double realDelta)
    {
        // 1. time
        Time.Advance(realDelta);
        // 2. input
        Input.BeginFrame();
        RunSystems(FramePhase.EarlyUpdate);
        // 3. main-thread queue
        // Only what was queued before this frame: an action that queues another runs it next frame (no endless frame).
        for (int n = _mainThreadQueue.Count; n > 0 && _mainThreadQueue.TryDequeue(out var a); n--) Safe.Run(a, "main-thread action");
        // timed destruction whose time has come
        ProcessTimedDestroy();
        // 4. Start
        Lifecycle.RunStarts();
        // 5. fixed steps
        Time.BeginFixed();
        while (Time.NextFixedStep())
        {
            Lifecycle.RunFixedUpdate();
            RunSystems(FramePhase.FixedStep);
            Routines.ResumeFixed();
        }
        // 6. UI events
        RunSystems(FramePhase.UIEvents);
        // 7. Update
        Lifecycle.RunUpdate();
        // 8. routines and delayed calls
        Invokes.Run();
        Routines.ResumeFrame();
        // 9. tweens
        RunSystems(FramePhase.Tweens);
        // 10. animation
        RunSystems(FramePhase.Animation);
        // 11. LateUpdate
        Lifecycle.RunLateUpdate();
        RunSystems(FramePhase.PostLateUpdate);
        Audio.Tick();
        // 12. a finished scene load swaps scenes, then deferred destruction (also of what the new scene's Awake destroyed)
        Scenes.CompletePendingLoad();
        FlushDestroy();
        Lifecycle.Compact();
        // 13. drawing
        Render.DrawFrame();
        // 14. end of frame
        Routines.ResumeEndOfFrame();
        Render.Present();
        Time.EndFrame();
        if (QuitRequested && !_quitRaised) { _quitRaised = true; Safe.Run(() => Quitting?.Invoke(), "quit"); }
    }

    // ---------------------------------------------------------------- registry
    internal void RegisterObject(GameObject go) { roots.Add(go); HierarchyChanged(); }

    internal void RemoveRoot(GameObject go)
    {
        int i = roots.LastIndexOf(go);
        if (i >= 0) { roots.RemoveAt(i); HierarchyChanged(); }
    }

    internal void AddRoot(GameObject go)
    {
        if (roots.LastIndexOf(go) < 0) { roots.Add(go); HierarchyChanged(); }
    }

    internal int RootIndex(Transform t) => roots.IndexOf(t.gameObject);
    internal void SetRootIndex(Transform t, int index)
    {
        roots.Remove(t.gameObject);
        roots.Insert(Math.Clamp(index, 0, roots.Count), t.gameObject);
        HierarchyChanged();
    }

    /// <summary>All live root objects (parentless) in order.</summary>
    public IEnumerable<GameObject> RootObjects()
    {
        for (int i = 0; i < roots.Count; i++)
        {
            var g = roots[i];
            if (!g.destroyed && g.transform.parent_ == null) yield return g;
        }
    }

    /// <summary>Every live object, in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        foreach (var r in RootObjects().ToList())
            foreach (var t in r.transform.Walk())
                if (!t.destroyed) yield return t.gameObject;
    }

    internal void CompactRoots() => roots.RemoveAll(g => g.destroyed || g.transform.parent_ != null);

    public GameObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        bool rootOnly = nameOrPath[0] == '/';
        var parts = nameOrPath.Trim('/').Split('/');
        string? rest = parts.Length == 1 ? null : string.Join('/', parts.Skip(1));
        GameObject? found = null;
        bool Take(Transform t)
        {
            if (t.gameObject.name != parts[0]) return false;
            var hit = rest == null ? t : t.Find(rest);
            if (hit == null || !hit.gameObject.activeInHierarchy) return false;
            found = hit.gameObject;
            return true;
        }
        foreach (var r in RootObjects())
        {
            if (!r.activeSelf) continue;
            if (rootOnly ? !r.transform.destroyed && Take(r.transform) : FirstActive(r.transform, Take)) return found;
        }
        return null;
    }

    /// <summary>Visits the live objects under <paramref name="t"/> (itself first) that are active themselves, depth first
    /// in hierarchy order, skipping what lies under an inactive one, until <paramref name="stop"/> says so.</summary>
    private static bool FirstActive(Transform t, Func<Transform, bool> stop)
    {
        if (t.destroyed || !t.gameObject.activeSelf) return false;
        if (stop(t)) return true;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
            if (FirstActive(children[i], stop)) return true;
        return false;
    }

    public GameObject? FindWithTag(string tag)
    {
        GameObject? found = null;
        foreach (var r in RootObjects())
            if (FirstActive(r.transform, t => { if (t.gameObject.tag != tag) return false; found = t.gameObject; return true; })) return found;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in RootObjects()) FirstActive(r.transform, t => { if (t.gameObject.tag == tag) list.Add(t.gameObject); return false; });
        return list.ToArray();
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in AllObjects())
        {
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
        }
        return list.ToArray();
    }

    // ---------------------------------------------------------------- destruction
    public void Destroy(Object? obj, float delay)
    {
        if (obj is null || obj.destroyed) return;
        if (obj is Transform) { Debug.LogError("Destroying a transform is not allowed; destroy its game object"); return; }
        if (delay > 0) { _timedDestroy.Add((null, obj, Time.scaledTime + delay)); return; }
        if (obj is GameObject go) { if (go.pendingDestroy) return; go.pendingDestroy = true; }
        destroyQueue.Add(obj);
    }

    private void ProcessTimedDestroy()
    {
        if (_timedDestroy.Count == 0) return;
        for (int i = _timedDestroy.Count - 1; i >= 0; i--)
        {
            var e = _timedDestroy[i];
            if (e.obj.destroyed) { _timedDestroy.RemoveAt(i); continue; }
            if (Time.scaledTime + 1e-9 >= e.due) { _timedDestroy.RemoveAt(i); Destroy(e.obj, 0); }
        }
    }

    internal void FlushDestroy()
    {
        // Destruction can destroy more (OnDestroy handlers); loop until quiet.
        int guard = 0;
        while (destroyQueue.Count > 0 && guard++ < 64)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyImmediate(o);
        }
    }

    public void DestroyImmediate(Object? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: Lifecycle.DestroyObject(go); break;
            case Transform: Debug.LogError("Destroying a transform is not allowed"); break;
            case Component c: Lifecycle.DestroyComponent(c); break;
            default: obj.destroyed = true; Safe.Run(obj.OnDestroyAsset, "asset destroy"); break;
        }
    }

    public void DontDestroyOnLoad(Object? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return;
        var root = go.transform.root.gameObject;
        root.dontDestroy = true;
        foreach (var t in root.transform.Walk()) t.gameObject.scene = Scenes.DontDestroyScene;
    }
}

/// <summary>An engine subsystem created once per runtime through <see cref="Runtime.Service{T}"/>.</summary>
public interface IRuntimeService { void Attach(Runtime runtime); }

/// <summary>Runs callbacks so that one failure is logged and never stops the frame.</summary>
public static class Safe
{
    public static void Run(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Debug.LogException(e, what); }
    }

    internal static void Call(Component c, Action a, string callback)
    {
        try { a(); }
        catch (Exception e) { Report(c, e, callback); }
    }

    /// <summary>Logs an exception thrown by a component's callback (for hot paths that catch it themselves).</summary>
    internal static void Report(Component c, Exception e, string callback)
    {
        var n = c.attached ? c.gameObject.name : "?";
        Debug.LogException(e, $"{callback} of {c.GetType().Name} on '{n}'");
    }
}
