namespace Engine;

/// <summary>
/// Base of everything the engine owns (objects, components, assets). A destroyed object compares equal to null,
/// so "does it still exist" checks are plain null checks and a held reference never crashes.
/// </summary>
public abstract class Object
{
    private static int s_nextId;
    internal readonly int instanceId = Interlocked.Increment(ref s_nextId);
    private string _name = "";
    internal bool destroyed;

    public virtual string name { get => _name; set => _name = value ?? ""; }
    public int GetInstanceID() => instanceId;

    /// <summary>True once the object has been destroyed (or never existed).</summary>
    public bool IsDestroyed => destroyed;

    public static bool IsAlive(Object? o) => o is not null && !o.destroyed;

    public static bool operator ==(Object? a, Object? b)
    {
        bool aNull = a is null || a.destroyed, bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(Object? a, Object? b) => !(a == b);
    public static implicit operator bool(Object? o) => IsAlive(o);
    /// <summary>Identity; a destroyed object also equals null. Two different destroyed objects are not equal
    /// (collections keyed by objects must not confuse them).</summary>
    public override bool Equals(object? obj) => obj is Object o ? ReferenceEquals(this, o) : obj is null && destroyed;
    public override int GetHashCode() => instanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Deferred destruction: gone at the end of this frame (after the given delay in game time).</summary>
    public static void Destroy(Object? obj, float delay = 0f) => Runtime.Current.Destroy(obj, delay);
    public static void DestroyImmediate(Object? obj) => Runtime.Current.DestroyImmediate(obj);
    public static void DontDestroyOnLoad(Object? obj) => Runtime.Current.DontDestroyOnLoad(obj);

    public static T Instantiate<T>(T original) where T : Object => Cloner.Instantiate(original, null, false);
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : Object => Cloner.Instantiate(original, parent, worldPositionStays);
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Object
        => Cloner.Instantiate(original, parent, false, (position, rotation));

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindObjectOfType<T>(includeInactive);
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class => Runtime.Current.FindObjectsOfType<T>(includeInactive);

    /// <summary>Called by destruction of assets (textures, sprites, clips) so devices can free their copies.</summary>
    internal virtual void OnDestroyAsset() { }
}
