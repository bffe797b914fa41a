/*
 * Defines the scene object that owns a transform and a list of components, and decides when
 * changes to it reach Lifecycle. Construction binds the transform, registers the object and adds
 * the requested components before asking for activation, so they wake together. AddComponent and
 * SetActive report later changes, which may run Awake, OnEnable or OnDisable before they return.
 * Queries over children or parents go through the transform, messages through Messages, and
 * scene-wide searches through Runtime.Current. A second, private constructor makes template
 * handles that skip registration and activation.
 */
namespace Engine;

/// <summary>A named scene object: one transform and an ordered list of components.</summary>
public sealed class GameObject : Object
{
    /// <summary>
    /// In the order added, with the transform put in first. Code that runs callbacks while walking
    /// it must walk a copy, as Lifecycle does, since a callback can add or remove components.
    /// </summary>
    internal readonly List<Component> components = new();
    /// <summary>
    /// The object's own switch; activeInHierarchy also needs every ancestor's to be on.
    /// </summary>
    internal bool activeSelf_ = true;
    internal bool awakened;            // Awake has run for the components present at first activation
    internal Scene? scene;             // owning scene; null while a template is being built detached
    internal bool dontDestroy;
    /// <summary>
    /// RunStarts checks this and drops a queued Start for an object that is about to go.
    /// </summary>
    internal bool pendingDestroy;
    internal int layer_;
    /// <summary>
    /// Lifecycle sorts root objects by this when a batch ends, so older roots wake first. Template
    /// handles leave it at 0.
    /// </summary>
    internal readonly long creationOrder;
    /// <summary>Set on template handles: instantiating runs the builder instead of cloning.</summary>
    internal Func<GameObject>? templateBuilder;
    internal bool isAsset;

    public Transform transform { get; internal set; }
    public RectTransform? rectTransform => transform as RectTransform;
    public string tag { get; set; } = "Untagged";
    /// <summary>
    /// Out-of-range values are clamped, not refused: 40 becomes 31 and -3 becomes 0.
    /// </summary>
    public int layer { get => layer_; set => layer_ = Math.Clamp(value, 0, 31); }

    public GameObject() : this("New Game Object") { }
    public GameObject(string name, params Type[] componentTypes) : this(name, false, componentTypes) { }

    internal GameObject(string name, bool rect, Type[] componentTypes)
    {
        var rt = Runtime.Current;
        creationOrder = rt.NextCreationOrder();
        this.name = name;
        // The kind of transform is settled here so that the loop below can skip both transform
        // types and no swap is needed later.
        transform = rect || componentTypes.Contains(typeof(RectTransform)) ? new RectTransform() : new Transform();
        transform.Bind(this);
        components.Add(transform);
        scene = rt.Scenes.ActiveSceneForNewObjects;
        rt.RegisterObject(this);
        // The object is not awake yet, so adding a component here runs no callback.
        // ActivateIfNeeded then wakes them all, and an Awake can find components listed after its
        // own.
        foreach (var t in componentTypes)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
        rt.Lifecycle.ActivateIfNeeded(this);
    }

    /// <summary>
    /// Touches no runtime state: the handle gets no scene, creation order or registration, and
    /// starts inactive with a plain transform.
    /// </summary>
    private GameObject(string name, Func<GameObject> builder)
    {
        this.name = name;
        templateBuilder = builder;
        isAsset = true;
        activeSelf_ = false;
        transform = new Transform();
        transform.Bind(this);
        components.Add(transform);
    }

    internal static GameObject CreateTemplateHandle(string name, Func<GameObject> builder) => new(name, builder);

    /// <summary>Creates a UI object with a rect transform.</summary>
    public static GameObject CreateUI(string name, Transform? parent = null)
    {
        // Created as a root first and moved under the parent afterwards; a null parent leaves it a
        // root.
        var go = new GameObject(name, true, Array.Empty<Type>());
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    public bool activeSelf => activeSelf_;
    /// <summary>
    /// Computed on each read by climbing the parents, so the cost grows with depth. One ancestor
    /// switched off makes the result false whatever this object's own flag says.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (destroyed) return false;
            // A destroyed transform ends the walk as null does.
            for (var t = transform; t is not null && !t.destroyed; t = t.parent_)
                if (!t.gameObject.activeSelf_) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf_ == value) return;
        // Must be read before the flag changes, to compare with the state after it. Under an
        // inactive parent, SetActive(true) stores the flag but goes from false to false, so no
        // callback runs until the parent is switched on.
        bool was = activeInHierarchy;
        activeSelf_ = value;
        Runtime.Current.HierarchyChanged();
        bool now = activeInHierarchy;
        if (was != now) Runtime.Current.Lifecycle.HierarchyActiveChanged(this, now);
    }

    public bool CompareTag(string t) => tag == t;

    // ---------------------------------------------------------------- components
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (destroyed) throw new InvalidOperationException($"AddComponent on destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        // An object has exactly one transform, so asking for one never adds a second: a plain
        // transform is swapped for a rect transform, and an existing match is returned.
        if (type == typeof(RectTransform)) { if (transform is not RectTransform) ReplaceTransformWithRect(); return transform; }
        if (type == typeof(Transform)) return transform;
        // Needs a public parameterless constructor, which runs before the component knows its
        // owner.
        var c = (Component)Activator.CreateInstance(type)!;
        c.Bind(this);
        components.Add(c);
        // On an awake, active object outside a batch this runs Awake, and OnEnable if enabled,
        // before the caller gets the component back. To set fields ahead of Awake, use
        // Lifecycle.Batch.
        Runtime.Current.Lifecycle.ComponentAdded(this, c);
        return c;
    }

    /// <summary>Turns the plain transform into a rect transform in place (same parent, sibling index, children and pose).</summary>
    private void ReplaceTransformWithRect()
    {
        // Links are rewritten by hand on both sides, parent to child and child to parent; missing
        // one would leave the tree pointing at the old transform.
        var old = transform;
        var rt = new RectTransform();
        rt.Bind(this);
        rt.parent_ = old.parent_;
        // Taking over the old slot keeps the sibling index; removing and adding would move the
        // object to the end.
        if (old.parent_ != null) old.parent_.children[old.parent_.children.IndexOf(old)] = rt;
        foreach (var c in old.children) { c.parent_ = rt; rt.children.Add(c); }
        // The children now belong to the new transform, so the old one must stop listing them.
        old.children.Clear();
        rt.localEuler = old.localEuler; rt.localScl = old.localScl;
        rt.LocalPositionValue = old.localPos;
        components[components.IndexOf(old)] = rt;
        transform = rt;
        // Marks references still held elsewhere as dead; the old transform has already left the
        // component list.
        old.destroyed = true;
        rt.MarkDirty();
    }

    /// <summary>
    /// Returns the first match in the order added; T may be an interface or base class. The
    /// destroyed check matters because destroying a whole object flags its components but leaves
    /// them listed.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyed) return t;
        return null;
    }
    public Component? GetComponent(Type type)
    {
        foreach (var c in components) if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }
    /// <summary>
    /// Compares the simple type name exactly, so neither a base class name nor a
    /// namespace-qualified name matches.
    /// </summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in components) if (c.GetType().Name == typeName && !c.destroyed) return c;
        return null;
    }
    public bool TryGetComponent<T>(out T? comp) where T : class { comp = GetComponent<T>(); return comp != null; }
    /// <summary>
    /// Counts first, then fills an array of exactly that size; with no match it returns the shared
    /// empty array without allocating.
    /// </summary>
    public T[] GetComponents<T>() where T : class
    {
        int n = 0;
        foreach (var c in components) if (c is T && !c.destroyed) n++;
        if (n == 0) return Array.Empty<T>();
        var r = new T[n];
        n = 0;
        foreach (var c in components) if (c is T t && !c.destroyed) r[n++] = t;
        return r;
    }
    /// <summary>
    /// Empties and refills the caller's list, so one list can be reused across calls; earlier
    /// contents are lost.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in components) if (c is T t && !c.destroyed) results.Add(t);
    }
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => transform.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => transform.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => transform.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => transform.GetComponentsInParent<T>(includeInactive);
    /// <summary>
    /// The live list, not a copy, so changes made through it skip Lifecycle.
    /// </summary>
    internal List<Component> AllComponents => components;

    // ---------------------------------------------------------------- messages
    public void SendMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Messages.Send(this, method, arg, options, false);
    public void SendMessage(string method, SendMessageOptions options) => Messages.Send(this, method, null, options, false);
    public void BroadcastMessage(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Messages.Send(this, method, arg, options, true);
    /// <summary>
    /// The final flag is the sole difference from SendMessage: true here, false there.
    /// </summary>
    public void BroadcastMessage(string method, SendMessageOptions options) => Messages.Send(this, method, null, options, true);
    public void SendMessageUpwards(string method, object? arg = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
        => Messages.SendUpwards(this, method, arg, options);

    // ---------------------------------------------------------------- look-ups
    /// <summary>Finds an active object by name, or by path ("Particles/SmallPs", "/Canvas").</summary>
    public static GameObject? Find(string nameOrPath) => Runtime.Current.Find(nameOrPath);
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    /// <summary>
    /// Same look-up as FindWithTag under a second name.
    /// </summary>
    public static GameObject? FindGameObjectWithTag(string tag) => Runtime.Current.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    public Scene? Scene => scene;
}

public enum SendMessageOptions { RequireReceiver, DontRequireReceiver }
