/*
 * Copies live objects and builds named templates, both through Cloner.Instantiate, which chooses
 * by the kind of object it is given. A live game object is cloned in steps that must keep their
 * order: CreateTree makes the bare tree and fills a map from source objects to their copies,
 * CopyTo brings the values over, and RemapFields turns references into the source tree to the
 * copies, using the map. A template handle skips these steps and runs its builder. Both run inside
 * one lifecycle batch, so the copy is complete before its Awake.
 */
using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>An asset that can be copied by Instantiate (materials, textures ...).</summary>
public interface ICloneableAsset { Object CloneAsset(); }

/// <summary>Named object templates: builders in code that make a fresh object tree each time.</summary>
public static class Templates
{
    /// <summary>
    /// Keys are in the form Norm gives and ignore case, so "UI\Menu" and "/ui/menu/" find the same
    /// builder. Registering a name again replaces its builder.
    /// </summary>
    private static readonly Dictionary<string, Func<GameObject>> s_builders = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Registers a template by name (also its resource path). The builder returns the root it made.</summary>
    public static void Register(string name, Func<GameObject> build) => s_builders[Norm(name)] = build;
    public static bool Exists(string name) => s_builders.ContainsKey(Norm(name));
    /// <summary>
    /// A live view of the keys in normalised form: adding a template while walking it makes the
    /// enumeration throw.
    /// </summary>
    public static IEnumerable<string> Names => s_builders.Keys;
    /// <summary>
    /// Backslashes are turned first so that Trim takes them off the ends too: "\UI\Menu\" becomes
    /// "UI/Menu".
    /// </summary>
    private static string Norm(string n) => n.Replace('\\', '/').Trim('/');

    /// <summary>The prefab handle of a template, or null. Instantiate it to build the tree.</summary>
    internal static GameObject? Handle(string name)
    {
        if (!s_builders.TryGetValue(Norm(name), out var b)) return null;
        // The handle is named after the last path segment, "Menu" for "UI/Menu". The builder is
        // only handed over here; CloneGameObject calls it.
        return GameObject.CreateTemplateHandle(Path.GetFileName(Norm(name)), b);
    }

    /// <summary>Builds the named template under a parent (Awake/OnEnable run inside this call); null when unknown.</summary>
    public static GameObject? Instantiate(string name, Transform? parent = null)
    {
        var h = Handle(name);
        return h == null ? null : Cloner.Instantiate(h, parent, false);
    }
}

internal static class Cloner
{
    /// <summary>
    /// Reflection doesn't return a base class's private fields from a derived type, so callers
    /// climb BaseType themselves; DeclaredOnly then keeps inherited fields from being visited
    /// twice.
    /// </summary>
    private const BindingFlags Fields = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : Object
        => Instantiate(original, parent, worldPositionStays, null);

    /// <summary>Clones or builds <paramref name="original"/>; a given pose is applied before Awake of the copy runs.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 position, Quaternion rotation)? pose) where T : Object
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("The object you want to instantiate is destroyed.");
        var rt = Runtime.Current;
        switch (original)
        {
            case GameObject go:
                return (T)(Object)CloneGameObject(go, parent, worldPositionStays, pose, out _);
            case Component comp:
            {
                // Asking for a component clones its whole game object with all children; the map
                // then tells which new component stands for the one asked for.
                var goClone = CloneGameObject(comp.gameObject, parent, worldPositionStays, pose, out var map);
                return (T)map[comp];
            }
            // An asset has no place in the hierarchy, so parent, worldPositionStays and pose have
            // no effect on it.
            case ICloneableAsset ca:
                return (T)ca.CloneAsset();
            default:
                throw new NotSupportedException($"cannot instantiate {original.GetType().Name}");
        }
    }

    private static GameObject CloneGameObject(GameObject go, Transform? parent, bool worldStays, (Vector3 position, Quaternion rotation)? pose, out Dictionary<Object, Object> map)
    {
        var rt = Runtime.Current;
        // Keys are compared by identity, so a type with its own Equals can't make two source
        // objects share one entry.
        map = new Dictionary<Object, Object>(ReferenceEqualityComparer.Instance);
        GameObject clone;
        // Holds back Awake of the new objects until the block is left, by which time values,
        // parent, pose and name are set. Moving one of those steps below the block would let Awake
        // see it unset.
        using (rt.Lifecycle.Batch())
        {
            if (go.templateBuilder != null)
            {
                // A built tree has no source to copy or remap, so the map stays empty, worldStays
                // is not used and the name gets no "(Clone)".
                clone = go.templateBuilder();
                if (parent != null) clone.transform.SetParent(parent, false);
                if (pose is { } tp) { clone.transform.position = tp.position; clone.transform.rotation = tp.rotation; }
                return clone;
            }
            clone = CreateTree(go, map);
            foreach (var (o, c) in map.ToArray())
                if (o is Component oc && c is Component cc) oc.CopyTo(cc);
            // Must follow the copy pass, because it rewrites the values that pass put into the
            // clones. References to objects outside the cloned tree have no map entry and stay as
            // they are.
            foreach (var (o, c) in map.ToArray())
                if (o is Component oc && c is Component cc) RemapFields(cc, map);
            var orig = go.transform;
            if (parent != null)
            {
                clone.transform.SetParent(parent, false);
                if (worldStays) { clone.transform.position = orig.position; clone.transform.eulerAngles = orig.eulerAngles; }
            }
            else if (orig.parent_ != null)
            {
                // The source has a parent and the clone has none, so local values would lose the
                // parent's share. A child at local x 1 under an unrotated, unscaled parent at x 10
                // must give a root at x 11.
                clone.transform.position = orig.position;
                clone.transform.eulerAngles = orig.eulerAngles;
                clone.transform.localScale = orig.lossyScale;
            }
            // Comes last so that a given world pose wins over the placement chosen above.
            if (pose is { } p) { clone.transform.position = p.position; clone.transform.rotation = p.rotation; }
            clone.name = go.name + "(Clone)";
        }
        return clone;
    }

    private static GameObject CreateTree(GameObject src, Dictionary<Object, Object> map)
    {
        // The kind of transform is settled here, since the component loop below skips transforms
        // and the copy's own one is mapped by hand.
        var dst = new GameObject(src.name, src.transform is RectTransform, Array.Empty<Type>())
        {
            tag = src.tag,
            layer = src.layer,
        };
        dst.activeSelf_ = src.activeSelf_;
        map[src] = dst;
        map[src.transform] = dst.transform;
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            // Needs a public parameterless constructor on the component type. Its field
            // initialisers run now and supply the values that CopyFields leaves alone.
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Bind(dst);
            dst.components.Add(nc);
            map[c] = nc;
        }
        foreach (var child in src.transform.children)
        {
            if (child.destroyed) continue;
            var cc = CreateTree(child.gameObject, map);
            // The recursive call makes the child as a root, so it is taken off the root list
            // before being linked. Both ends of the link, parent_ and children, are written by
            // hand and must agree.
            Runtime.Current.RemoveRoot(cc);
            cc.transform.parent_ = dst.transform;
            dst.transform.children.Add(cc.transform);
            cc.scene = dst.scene;
        }
        return dst;
    }

    /// <summary>
    /// Copies the fields a component subclass declares (engine bookkeeping excluded). Runtime state is not copied: the
    /// clone keeps what its own initialiser gave for delegates, routine and tween handles, enumerators, and private
    /// fields holding any other plain object (see <see cref="IsRuntimeState"/>).
    /// </summary>
    internal static void CopyFields(Component src, Component dst)
    {
        // Climbs from the concrete class and stops below the engine bases, whose bookkeeping
        // belongs to each object; enabled_ is therefore copied separately at the end.
        for (var t = src.GetType(); t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Object); t = t.BaseType)
            foreach (var f in t.GetFields(Fields))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) { f.SetValue(dst, f.GetValue(src)); continue; }
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                var v = f.GetValue(src);
                // A null is not runtime state, so it is copied and overwrites whatever the clone's
                // initialiser made.
                if (v != null && IsRuntimeState(f, v)) continue;
                // Copies only the reference: source and clone share arrays, lists and records
                // until RemapFields puts copies in.
                f.SetValue(dst, v);
            }
        if (src is Behaviour sb && dst is Behaviour db) db.enabled_ = sb.enabled_;
    }

    /// <summary>
    /// A value a clone must not share: a routine, a wait, an enumerator or a tween, or a plain object (not an engine
    /// object, not data) in a private field. Data (arrays, standard collections, scene events, [Serializable] classes)
    /// is deep-copied instead; a plain object in a public field is a setting given to the object and stays shared.
    /// </summary>
    private static bool IsRuntimeState(FieldInfo f, object v)
    {
        // Comes before the test for public fields, so these kinds are left out of public fields as
        // well. The value's own type counts, not the field's declared type.
        if (v is YieldInstruction or Tween or IEnumerator) return true;
        if (v is Object || v is string || v.GetType().IsValueType || IsData(v)) return false;
        // Protected and internal fields are not public either, so a plain object in one is treated
        // like one in a private field.
        return !f.IsPublic;
    }

    /// <summary>
    /// Must agree with Remap: a type accepted here but not copied there would end up shared between
    /// source and clone.
    /// </summary>
    private static bool IsData(object v)
    {
        var type = v.GetType();
        if (v is Array || v is SceneEventBase) return true;
        if (type.IsGenericType && (v is IDictionary || type.GetGenericTypeDefinition() == typeof(List<>) || CopyableSet(type.GetGenericTypeDefinition()))) return true;
        return IsSerializableRecord(type);
    }

    /// <summary>
    /// Remap creates the copy through the parameterless constructor, hence that condition. The
    /// attribute is not inherited, so a derived class needs its own.
    /// </summary>
    private static bool IsSerializableRecord(Type type) =>
        type.GetCustomAttributes(typeof(SerializableAttribute), false).Length > 0 && type.GetConstructor(Type.EmptyTypes) != null && !typeof(Delegate).IsAssignableFrom(type);

    private static void RemapFields(Component c, Dictionary<Object, Object> map)
    {
        if (c is Transform) return; // hierarchy links are rebuilt by CreateTree
        for (var t = c.GetType(); t != null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(Object); t = t.BaseType)
            foreach (var f in t.GetFields(Fields))
            {
                if (typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType.IsPrimitive || f.FieldType == typeof(string)) continue;
                var v = f.GetValue(c);
                if (v == null) continue;
                var nv = Remap(v, map, 0);
                // A struct is remapped in its boxed copy, which is the same reference: always write it back.
                if (!ReferenceEquals(nv, v) || f.FieldType.IsValueType) f.SetValue(c, nv);
            }
    }

    private static object? Remap(object v, Dictionary<Object, Object> map, int depth)
    {
        // Ends the recursion for records that link back to themselves: copies are made at depths 0
        // to 6, and a value reached at depth 7 is returned as it is.
        if (depth > 6) return v;
        switch (v)
        {
            case Object o:
                return map.TryGetValue(o, out var m) ? m : o;
            case SceneEventBase e:
                return e.CloneRemapped(x => x != null && map.TryGetValue(x, out var mx) ? mx : x);
            case Array arr:
            {
                var et = arr.GetType().GetElementType()!;
                // Elements that can't hold a reference need no visit, so an int[] or string[] is
                // cloned in one go.
                if (et.IsPrimitive || et == typeof(string) || (et.IsValueType && !HasObjectFields(et))) return arr.Clone();
                var na = Array.CreateInstance(et, arr.Length);
                for (int i = 0; i < arr.Length; i++) { var x = arr.GetValue(i); na.SetValue(x == null ? null : Remap(x, map, depth + 1), i); }
                return na;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var nl = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var x in list) nl.Add(x == null ? null : Remap(x, map, depth + 1));
                return nl;
            }
            case IEnumerable seq when v.GetType().IsGenericType && CopyableSet(v.GetType().GetGenericTypeDefinition()):
            {
                var st = v.GetType();
                var et = st.GetGenericArguments()[0];
                var items = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
                foreach (var x in seq) items.Add(x == null ? null : Remap(x, map, depth + 1));
                if (st.GetGenericTypeDefinition() == typeof(Stack<>)) // a stack built from a sequence reverses it
                {
                    // Pushing 1, 2, 3 enumerates as 3, 2, 1; rebuilding from that would leave 1 on
                    // top. Reversed to 1, 2, 3, the new stack has 3 on top again.
                    var rev = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(et))!;
                    for (int i = items.Count - 1; i >= 0; i--) rev.Add(items[i]);
                    items = rev;
                }
                // HashSet and SortedSet have a comparer, the other types here don't. Without
                // passing it on, a set of strings that ignores case would start to tell "A" from
                // "a".
                var comparer = st.GetProperty("Comparer")?.GetValue(v);
                return comparer != null && st.GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(et), comparer.GetType() }) != null
                    ? Activator.CreateInstance(st, items, comparer)!
                    : Activator.CreateInstance(st, items)!;
            }
            case IDictionary dict when v.GetType().IsGenericType:
            {
                var nd = (IDictionary)Activator.CreateInstance(v.GetType())!;
                // Keys are remapped too, so an entry keyed by an object of the source tree is
                // found under its copy in the clone.
                foreach (DictionaryEntry de in dict) nd[Remap(de.Key, map, depth + 1)!] = de.Value == null ? null : Remap(de.Value, map, depth + 1);
                return nd;
            }
        }
        var type = v.GetType();
        if (type.IsValueType)
        {
            if (!HasObjectFields(type)) return v;
            // SetValue changes the box itself, so the caller gets the same reference back even
            // when fields inside have changed.
            var boxed = v;
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var fv = f.GetValue(boxed);
                if (fv != null && !f.FieldType.IsPrimitive && f.FieldType != typeof(string)) f.SetValue(boxed, Remap(fv, map, depth + 1));
            }
            return boxed;
        }
        // Plain data records marked serializable are copied, so clones don't share them.
        if (IsSerializableRecord(type))
        {
            var copy = Activator.CreateInstance(type)!;
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                foreach (var f in t.GetFields(Fields))
                {
                    var fv = f.GetValue(v);
                    // Delegates keep what the record's constructor gave them, as they do on
                    // components.
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    f.SetValue(copy, fv == null || f.FieldType.IsPrimitive || f.FieldType == typeof(string) ? fv : Remap(fv, map, depth + 1));
                }
            return copy;
        }
        // Anything else stays shared; RemapFields sees the same reference and writes nothing.
        return v;
    }

    /// <summary>
    /// Remap rebuilds these from a list, so a type added here must have a constructor taking an
    /// IEnumerable of its element type.
    /// </summary>
    private static bool CopyableSet(Type generic) =>
        generic == typeof(HashSet<>) || generic == typeof(Queue<>) || generic == typeof(Stack<>) || generic == typeof(LinkedList<>) || generic == typeof(SortedSet<>);

    /// <summary>
    /// Caches the reflection result for each type; the lock guards reads and writes alike.
    /// </summary>
    private static readonly Dictionary<Type, bool> s_hasObj = new();
    private static bool HasObjectFields(Type t)
    {
        lock (s_hasObj)
        {
            if (s_hasObj.TryGetValue(t, out var r)) return r;
            // Tells whether a struct must be searched for references. One with a GameObject field
            // gives true, one with two floats and an enum false. Structs from the Engine namespace
            // count as free of references, while other non-primitive structs count as possible
            // holders, which costs only a deeper look.
            r = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != typeof(string)
                && (!f.FieldType.IsValueType || f.FieldType.Namespace != "Engine"));
            s_hasObj[t] = r;
            return r;
        }
    }
}
