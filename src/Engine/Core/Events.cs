/*
 * Implements events with two kinds of listener: scene listeners, stored as a target and a method
 * name, and delegates added by code. Each SceneEvent variant packs its arguments into an array for
 * InvokeScene, which resolves names by reflection and caches the result per call, then hands its
 * delegates to RunCode. Exceptions thrown by listeners on either path are logged and the next
 * listener still runs. CloneRemapped copies an event for a cloned object, pointing scene listeners
 * at new targets and leaving the code listeners behind.
 */
using System.Reflection;

namespace Engine;

/// <summary>A listener set by scene data: a method by name on a target object, with an optional fixed argument.</summary>
public sealed class PersistentCall
{
    public Object? target;
    public string method = "";
    public object? fixedArgument;
    public bool hasFixedArgument;
    /// <summary>
    /// Method found by the last look-up. Null also covers a failed look-up, so a missing method is
    /// searched for again at each invoke.
    /// </summary>
    internal MethodInfo? cached;
    /// <summary>
    /// Type that cached was resolved on; a target of another type forces a new look-up, as a
    /// MethodInfo belongs to its class.
    /// </summary>
    internal Type? cachedFor;
}

/// <summary>
/// An event that scenes bind: two listener lists, the scene's (persistent, by target and method name) and the code's.
/// Scene listeners run first. RemoveAllListeners removes only the code's.
/// </summary>
public abstract class SceneEventBase
{
    /// <summary>
    /// Not readonly because CloneRemapped gives the copy its own list.
    /// </summary>
    internal List<PersistentCall> sceneCalls = new();

    public int GetPersistentEventCount() => sceneCalls.Count;
    public Object? GetPersistentTarget(int i) => sceneCalls[i].target;
    public string GetPersistentMethodName(int i) => sceneCalls[i].method;

    /// <summary>Binds a scene listener: the method named on the target (an object or a component).</summary>
    public void AddSceneListener(Object target, string method)
        => sceneCalls.Add(new PersistentCall { target = target, method = method });

    /// <summary>Binds a scene listener with a fixed argument passed instead of the event's own.</summary>
    public void AddSceneListener(Object target, string method, object? argument)
        => sceneCalls.Add(new PersistentCall { target = target, method = method, fixedArgument = argument, hasFixedArgument = true });

    /// <summary>
    /// Keeps just the target and the method's name. A static method has no target, and a lambda
    /// that captures locals usually has a closure object as target, so both are refused.
    /// </summary>
    protected void AddSceneListenerFrom(Delegate d)
    {
        if (d.Target is not Object o) throw new ArgumentException("a scene listener must be a method of a scene object or component");
        AddSceneListener(o, d.Method.Name);
    }

    public void RemoveAllSceneListeners() => sceneCalls.Clear();

    protected void InvokeScene(object?[] args)
    {
        // Walks a copy, so a listener may add or remove scene listeners; such changes count from
        // the next invoke.
        foreach (var call in sceneCalls.ToArray())
        {
            var t = call.target;
            if (t is null || t.destroyed) continue;
            var type = t.GetType();
            if (call.cached == null || call.cachedFor != type)
            {
                call.cached = FindTarget(type, call.method, call.hasFixedArgument ? 1 : args.Length);
                call.cachedFor = type;
            }
            var m = call.cached;
            if (m == null)
            {
                // Targets may be a game object: try each of its components.
                if (t is GameObject go) { foreach (var c in go.components.ToArray()) if (c is Behaviour) Messages.Deliver(c, call.method, call.hasFixedArgument ? call.fixedArgument : args.FirstOrDefault()); continue; }
                Debug.LogError($"Scene listener {type.Name}.{call.method} not found");
                continue;
            }
            var ps = m.GetParameters();
            // A method found by name takes either no arguments or the full count, but a property
            // setter takes one. With arguments (a, b) a setter receives a; with an event that has
            // no arguments it gets null here and is skipped below.
            object?[]? a = ps.Length == 0 ? null
                : call.hasFixedArgument ? new[] { call.fixedArgument }
                : args.Length >= ps.Length ? args.Take(ps.Length).ToArray() : null;
            if (ps.Length > 0 && a == null) continue;
            // Reflection wraps what a listener throws, so the inner exception is logged. An
            // argument of the wrong type ends as ArgumentException instead.
            try { m.Invoke(t, a); }
            catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e, $"scene listener {type.Name}.{call.method}"); }
            catch (ArgumentException e) { Debug.LogException(e, $"scene listener {type.Name}.{call.method}"); }
        }
    }

    /// <summary>
    /// Walks from the concrete type to its bases one level at a time, which also finds private
    /// methods of base classes. An exact parameter count wins at once; a parameterless method is
    /// kept as fallback. For one argument, a base Show(int) therefore beats a derived Show().
    /// </summary>
    private static MethodInfo? FindTarget(Type type, string name, int argCount)
    {
        const BindingFlags f = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(f | BindingFlags.DeclaredOnly))
            {
                // An open generic method cannot be invoked without type arguments.
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var n = m.GetParameters().Length;
                if (n == argCount) return m;
                if (n == 0) best ??= m;
            }
        // Properties set by scene data ("enabled", "SetActive") resolve to their setters.
        return best ?? type.GetProperty(name, f)?.SetMethod;
    }

    internal abstract void ClearCode();
    internal SceneEventBase CloneRemapped(Func<Object?, Object?> remap)
    {
        // A shallow copy still shares the call list and the delegates with its source, so both are
        // replaced below.
        var c = (SceneEventBase)MemberwiseClone();
        // Fresh call objects leave the method cache empty, so the clone resolves against its own
        // targets. A fixed argument is remapped too when it is an engine object.
        c.sceneCalls = sceneCalls.Select(p => new PersistentCall { target = remap(p.target), method = p.method, fixedArgument = p.fixedArgument is Object o ? remap(o) : p.fixedArgument, hasFixedArgument = p.hasFixedArgument }).ToList();
        c.ClearCode();
        return c;
    }

    /// <summary>
    /// Calls the delegates one by one, because invoking the combined delegate would stop at the
    /// first exception.
    /// </summary>
    protected static void RunCode(Delegate? d, string what, Action<Delegate> call)
    {
        if (d == null) return;
        foreach (var h in d.GetInvocationList())
        {
            try { call(h); }
            catch (Exception e) { Debug.LogException(e, what); }
        }
    }
}

public class SceneEvent : SceneEventBase
{
    private Action? _code;
    /// <summary>
    /// Adding the same delegate twice runs it twice, and one removal takes away one of them.
    /// </summary>
    public void AddListener(Action a) => _code += a;
    public void RemoveListener(Action a) => _code -= a;
    public void RemoveAllListeners() => _code = null;
    public void AddSceneListener(Action method) => AddSceneListenerFrom(method);
    public void Invoke()
    {
        InvokeScene(Array.Empty<object?>());
        // _code is read after the scene listeners have run, so a delegate they add is called in
        // this same invoke.
        RunCode(_code, "event listener", h => ((Action)h)());
    }
    internal override void ClearCode() => _code = null;
}

public class SceneEvent<T> : SceneEventBase
{
    private Action<T>? _code;
    public void AddListener(Action<T> a) => _code += a;
    public void RemoveListener(Action<T> a) => _code -= a;
    public void RemoveAllListeners() => _code = null;
    public void AddSceneListener(Action<T> method) => AddSceneListenerFrom(method);
    /// <summary>
    /// Lets a method ignore the event's argument; FindTarget's parameterless fallback makes that
    /// work.
    /// </summary>
    public void AddSceneListener(Action method) => AddSceneListenerFrom(method);
    public void Invoke(T arg)
    {
        InvokeScene(new object?[] { arg });
        RunCode(_code, "event listener", h => ((Action<T>)h)(arg));
    }
    internal override void ClearCode() => _code = null;
}

public class SceneEvent<T1, T2> : SceneEventBase
{
    private Action<T1, T2>? _code;
    public void AddListener(Action<T1, T2> a) => _code += a;
    public void RemoveListener(Action<T1, T2> a) => _code -= a;
    public void RemoveAllListeners() => _code = null;
    public void AddSceneListener(Action<T1, T2> method) => AddSceneListenerFrom(method);
    public void Invoke(T1 a, T2 b)
    {
        // Scene methods with two parameters or none match here; one with a single parameter does
        // not, unless it is a property setter.
        InvokeScene(new object?[] { a, b });
        RunCode(_code, "event listener", h => ((Action<T1, T2>)h)(a, b));
    }
    internal override void ClearCode() => _code = null;
}

public class SceneEvent<T1, T2, T3> : SceneEventBase
{
    private Action<T1, T2, T3>? _code;
    public void AddListener(Action<T1, T2, T3> a) => _code += a;
    public void RemoveListener(Action<T1, T2, T3> a) => _code -= a;
    public void RemoveAllListeners() => _code = null;
    public void AddSceneListener(Action<T1, T2, T3> method) => AddSceneListenerFrom(method);
    public void Invoke(T1 a, T2 b, T3 c)
    {
        InvokeScene(new object?[] { a, b, c });
        RunCode(_code, "event listener", h => ((Action<T1, T2, T3>)h)(a, b, c));
    }
    /// <summary>
    /// CloneRemapped calls this on the copy, so the source event keeps its delegates.
    /// </summary>
    internal override void ClearCode() => _code = null;
}
