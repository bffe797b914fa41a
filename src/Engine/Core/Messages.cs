/*
 * Calls a method by name, through reflection, on the live Behaviour components of one object, its
 * subtree or its chain of parents. Send and SendUpwards choose the components and pass each to
 * Deliver, which resolves the method with FindMethod and invokes it. Lookups share one concurrent
 * cache keyed by component type, method name and argument type. The senders combine Deliver's
 * results to decide whether to log a missing receiver.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>By-name method calls on every component of an object (or of its subtree).</summary>
public static class Messages
{
    /// <summary>
    /// A failed lookup is cached too, as null, so types without the method are not searched again.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> s_cache = new();
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    /// <summary>Finds an instance method by name taking no argument or one argument that accepts <paramref name="argType"/>.</summary>
    public static MethodInfo? FindMethod(Type type, string name, Type? argType)
    {
        return s_cache.GetOrAdd((type, name, argType), key =>
        {
            MethodInfo? zero = null, one = null;
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                // Searching one level at a time lets the most derived match win and also reaches
                // private methods of base classes, which reflection on the derived type leaves
                // out.
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) zero ??= m;
                    else if (ps.Length == 1 && one == null)
                    {
                        var pt = ps[0].ParameterType;
                        if (key.Item3 == null || pt.IsAssignableFrom(key.Item3)) one = m;
                    }
                }
                // The nearest level with a match ends the search: for an int argument, a derived
                // Hit() is chosen over a base Hit(int), and the argument is dropped.
                if (one != null || zero != null) break;
            }
            // With an argument prefer the one-parameter form; without, the zero-parameter form.
            return key.Item3 != null ? one ?? zero : zero ?? one;
        });
    }

    internal static bool Deliver(Component c, string method, object? arg)
    {
        var m = FindMethod(c.GetType(), method, arg?.GetType());
        if (m == null) return false;
        var ps = m.GetParameters();
        // A null argument for a value-type parameter becomes its default, such as 0 for int.
        object?[]? args = ps.Length == 0 ? null : new[] { arg ?? (ps[0].ParameterType.IsValueType ? Activator.CreateInstance(ps[0].ParameterType) : null) };
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e, $"message {method} to {c.GetType().Name} on '{c.gameObject.name}'");
        }
        // A handler that threw still counts as a receiver.
        return true;
    }

    internal static void Send(GameObject go, string method, object? arg, SendMessageOptions options, bool broadcast)
    {
        if (go.destroyed) return;
        bool any = false;
        if (broadcast)
        {
            if (!go.activeInHierarchy) return;
            // The copied lists let handlers change the hierarchy or components during the loop.
            foreach (var t in go.transform.Walk().ToList())
            {
                if (!t.gameObject.activeInHierarchy) continue;
                foreach (var c in t.gameObject.components.ToArray())
                    if (c is Behaviour && !c.destroyed) any |= Deliver(c, method, arg);
            }
        }
        else
        {
            foreach (var c in go.components.ToArray())
                if (c is Behaviour && !c.destroyed) any |= Deliver(c, method, arg);
        }
        if (!any && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {method} has no receiver on '{go.name}'!");
    }

    internal static void SendUpwards(GameObject go, string method, object? arg, SendMessageOptions options)
    {
        bool any = false;
        // Starts at the object itself, and inactive ancestors receive the message too.
        for (var t = go.transform; t != null; t = t.parent_)
            foreach (var c in t.gameObject.components.ToArray())
                if (c is Behaviour && !c.destroyed) any |= Deliver(c, method, arg);
        if (!any && options == SendMessageOptions.RequireReceiver)
            Debug.LogError($"SendMessage {method} has no receiver on '{go.name}'!");
    }
}
