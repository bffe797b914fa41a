using Engine;

/// <summary>
/// Base of the one-per-runtime service components. <see cref="GetInstance"/> makes the object on first use; the
/// registered component names its object (the name in square brackets), a second one destroys its object in
/// Awake, and the instance is forgotten when the current runtime changes.
/// </summary>
public abstract class SingletonBehaviour<T> : Behaviour where T : SingletonBehaviour<T>, new()
{
    private static T? s_instance;

    static SingletonBehaviour()
    {
        Runtime.CurrentChanged += () => s_instance = null;
    }

    private readonly string m_objectName;
    private readonly bool m_keepAcrossScenes;

    /// <param name="objectName">The name the registered instance gives its object.</param>
    /// <param name="keepAcrossScenes">Whether that object survives loading another scene.</param>
    protected SingletonBehaviour(string objectName, bool keepAcrossScenes = true)
    {
        m_objectName = objectName;
        m_keepAcrossScenes = keepAcrossScenes;
    }

    /// <summary>The registered instance, or null while there is none.</summary>
    protected static T? registeredInstance => s_instance;

    /// <summary>The registered instance, made on a new object when there is none.</summary>
    protected static T GetInstance()
    {
        if (s_instance == null)
        {
            var go = new GameObject();
            var created = go.AddComponent<T>();
            if (s_instance == null) created.Register(); // Awake is deferred inside a scene builder
        }
        return s_instance!;
    }

    protected override void Awake()
    {
        if (s_instance != null && s_instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Register();
    }

    private void Register()
    {
        gameObject.name = m_objectName;
        s_instance = (T)this;
        if (m_keepAcrossScenes) DontDestroyOnLoad(gameObject);
        OnRegistered();
    }

    /// <summary>Runs each time this component registers (from <see cref="GetInstance"/> and again from its Awake).</summary>
    protected virtual void OnRegistered() { }
}
