namespace Engine;

/// <summary>A loaded scene.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex) { this.name = name; this.buildIndex = buildIndex; }
    public string name { get; }
    public int buildIndex { get; }
    public bool isLoaded { get; internal set; }
    public bool IsValid() => true;
    public GameObject[] GetRootGameObjects() => Runtime.Current.RootObjects().Where(g => g.scene == this).ToArray();
    public int rootCount => GetRootGameObjects().Length;
    public override string ToString() => name;
}

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene is a named builder in code with a build index.</summary>
public sealed class SceneDefinition
{
    public SceneDefinition(string name, int buildIndex, Action build) { Name = name; BuildIndex = buildIndex; Build = build; }
    public string Name { get; }
    public int BuildIndex { get; }
    public Action Build { get; }
    /// <summary>False for a scene that only works as a step of another flow (an intermediate scene), so it cannot be
    /// the first scene of a run.</summary>
    public bool StartsAlone { get; init; } = true;
}

/// <summary>The scene registry and the single-scene loader.</summary>
public sealed class SceneSystem
{
    private readonly Runtime _rt;
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly SortedDictionary<int, SceneDefinition> _byIndex = new();
    private (SceneDefinition def, AsyncOperation op)? _pending;
    private long _pendingFrame;

    internal Scene DontDestroyScene { get; } = new("DontDestroyOnLoad", -1);
    private Scene _active = new("Untitled", -1) { isLoaded = true };
    private Scene? _building;

    internal SceneSystem(Runtime rt) { _rt = rt; }

    public Scene ActiveScene => _active;
    internal Scene ActiveSceneForNewObjects => _building ?? _active;

    /// <summary>Raised after a scene has been built (its objects awake), before their Start.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Registers a scene. A build index held by a scene of another name passes to the new one, with a warning.</summary>
    public void Register(SceneDefinition def)
    {
        if (_byIndex.TryGetValue(def.BuildIndex, out var held) && held.Name != def.Name)
            Debug.LogWarning($"Build index {def.BuildIndex} of scene \"{def.Name}\" was taken by \"{held.Name}\".");
        _byName[def.Name] = def;
        _byIndex[def.BuildIndex] = def;
    }
    public void Register(string name, int buildIndex, Action build) => Register(new SceneDefinition(name, buildIndex, build));

    public bool Exists(string name) => _byName.ContainsKey(name);
    public int SceneCount => _byIndex.Count;
    public IEnumerable<SceneDefinition> Definitions => _byIndex.Values;
    public SceneDefinition? Get(string name) => _byName.GetValueOrDefault(name);
    public SceneDefinition? Get(int index) => _byIndex.GetValueOrDefault(index);

    /// <summary>Starts an asynchronous single load; null (with an error logged) for a scene that is not registered.</summary>
    public AsyncOperation? LoadAsync(string name)
    {
        if (!_byName.TryGetValue(name, out var def))
        {
            Debug.LogError($"Scene '{name}' couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        return LoadAsync(def);
    }

    public AsyncOperation? LoadAsync(int index)
    {
        if (!_byIndex.TryGetValue(index, out var def))
        {
            Debug.LogError($"Scene with build index {index} couldn't be loaded because it has not been added to the build settings.");
            return null;
        }
        return LoadAsync(def);
    }

    private AsyncOperation LoadAsync(SceneDefinition def)
    {
        var op = new AsyncOperation { progress = 0.1f };
        if (_pending is { } p) p.op.Complete(); // a newer request replaces an older one; the older reports done
        _pending = (def, op);
        _pendingFrame = _rt.Time.frameCount;
        return op;
    }

    /// <summary>Builds a scene at once, replacing the current one (used at start-up and by tests).</summary>
    public void LoadNow(string name)
    {
        if (!_byName.TryGetValue(name, out var def)) { Debug.LogError($"Scene '{name}' is not registered."); return; }
        Activate(def);
    }

    public void LoadNow(int index)
    {
        if (!_byIndex.TryGetValue(index, out var def)) { Debug.LogError($"Scene {index} is not registered."); return; }
        Activate(def);
    }

    internal void CompletePendingLoad()
    {
        if (_pending is not { } p || _rt.Time.frameCount <= _pendingFrame) return;
        // Loaded and waiting to be let in: 0.9 is the conventional "ready" mark callers poll for.
        if (!p.op.allowSceneActivation) { p.op.progress = Math.Max(p.op.progress, 0.9f); return; }
        _pending = null;
        Activate(p.def);
        p.op.Complete();
    }

    private void Activate(SceneDefinition def)
    {
        // Destroy everything that does not survive.
        foreach (var go in _rt.RootObjects().ToList())
            if (!go.dontDestroy && go.scene != DontDestroyScene) _rt.DestroyImmediate(go);
        _rt.FlushDestroy();
        Texture2D.SceneArrives();
        _active.isLoaded = false;
        var scene = new Scene(def.Name, def.BuildIndex);
        _active = scene;
        _building = scene;
        try
        {
            using (_rt.Lifecycle.Batch())
            {
                try { def.Build(); }
                catch (Exception e) { Debug.LogException(e, $"building scene '{def.Name}'"); }
            }
        }
        finally { _building = null; }
        scene.isLoaded = true;
        _rt.HierarchyChanged();
        var h = SceneLoaded;
        if (h != null) Safe.Run(() => h(scene, LoadSceneMode.Single), "sceneLoaded");
        // Objects that destroyed themselves while waking (a singleton's second instance) never start or draw.
        _rt.FlushDestroy();
    }
}

/// <summary>Static access to the current runtime's scenes.</summary>
public static class SceneManager
{
    private static SceneSystem S => Runtime.Current.Scenes;
    public static Scene GetActiveScene() => S.ActiveScene;
    public static AsyncOperation? LoadSceneAsync(string name) => S.LoadAsync(name);
    public static AsyncOperation? LoadSceneAsync(int index) => S.LoadAsync(index);
    public static void LoadScene(string name) => S.LoadAsync(name);
    public static void LoadScene(int index) => S.LoadAsync(index);
    public static int sceneCountInBuildSettings => S.SceneCount;
    public static event Action<Scene, LoadSceneMode> sceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }
}
