/*
 * Exercises scene loading: when the swap happens, which objects live through it, and what failing
 * loads leave behind. Tests register builder delegates under a name and an index, load one at once
 * through the runtime or request one through SceneManager, and then step frames until the swap.
 * Probe writes its lifecycle calls to a shared static journal, which is why it is cleared before a
 * test and emptied between phases. Keeper and Singleton mark their objects with DontDestroyOnLoad
 * to stand for things that outlast a scene.
 */
using System.Collections;
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so this empties the static
    /// journal ahead of each one.
    /// </summary>
    public SceneTests() => Probe.Journal.Clear();

    private static void RegisterScenes(TestHost host)
    {
        host.Runtime.Scenes.Register("First", 0, () =>
        {
            new GameObject("OldThing").AddComponent<Probe>();
            var keeper = new GameObject("Keeper");
            keeper.AddComponent<Keeper>();
        });
        host.Runtime.Scenes.Register("Second", 1, () =>
        {
            var p = new GameObject("NewThing").AddComponent<Probe>();
            // Set only after AddComponent has returned. Start comes a frame after the load and
            // therefore sees 42, which the async test reads back through seenInStart.
            p.value = 42;
        });
    }

    private sealed class Keeper : Behaviour
    {
        public readonly List<string> log = new();
        /// <summary>
        /// Holds the load operation so that the test can poll isDone from outside the routine; null
        /// until LoadSecond has made its request.
        /// </summary>
        public AsyncOperation? op;
        public bool loadOnUpdate;
        protected override void Awake() => Object.DontDestroyOnLoad(gameObject);
        /// <summary>
        /// Clears the flag before starting the routine, so one request from the test leads to one
        /// load. Starting it here puts the request in the middle of a frame.
        /// </summary>
        protected override void Update() { if (loadOnUpdate) { loadOnUpdate = false; StartCoroutine(LoadSecond()); } }
        public IEnumerator LoadSecond()
        {
            log.Add("before " + SceneManager.GetActiveScene().name);
            op = SceneManager.LoadSceneAsync("Second");
            yield return op;
            log.Add("after " + SceneManager.GetActiveScene().name + " found " + (GameObject.Find("NewThing") != null));
            yield return new WaitForSeconds(0.1f);
            log.Add("still running");
        }
    }

    /// <summary>
    /// Follows one load from request to the frame after the swap. The routine sits on a surviving
    /// object and so runs on across the change of scene, and sceneLoaded fires after the builder,
    /// because its handler can already find NewThing.
    /// </summary>
    [Fact]
    public void AsyncLoad_SurvivorsRoutineSpansTheLoad_OldObjectsGo_NewStartNextFrame()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        var loaded = new List<string>();
        SceneManager.sceneLoaded += (s, mode) => loaded.Add(s.name + " " + mode + " " + (GameObject.Find("NewThing") != null));
        host.Runtime.Scenes.LoadNow("First");
        var keeper = Object.FindObjectOfType<Keeper>()!;
        var old = GameObject.Find("OldThing")!;
        host.Step();
        // Throws away the entries of the first scene's start-up, so that later comparisons begin
        // from an empty journal.
        Journal.Take();
        keeper.loadOnUpdate = true;
        host.Step(); // requested in Update; the load is asynchronous: nothing swaps in the frame of the request
        Assert.False(keeper.op!.isDone);
        Assert.True(old != null);
        Assert.Equal("First", SceneManager.GetActiveScene().name);

        Assert.True(host.StepUntil(() => keeper.op.isDone, 5));
        // The variable still holds its reference; the comparison is true because == treats a
        // destroyed object as null. Assert.Null looks only at the reference and would fail here.
        Assert.True(old == null);
        Assert.True(keeper != null);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(new[] { "First Single False", "Second Single True" }, loaded);
        // woke at the load, starts on the next frame
        Assert.Equal(new[] { "OldThing.OnDisable", "OldThing.OnDestroy", "NewThing.Awake", "NewThing.OnEnable" }, Journal.Take());
        host.Step();
        Assert.Equal(new[] { "NewThing.Start", "NewThing.Update", "NewThing.LateUpdate" }, Journal.Take());
        Assert.Equal(42, Object.FindObjectOfType<Probe>()!.seenInStart);
        // Ten frames are about 0.17 s, enough for the routine's remaining 0.1 s wait.
        host.Step(10);
        Assert.Equal(new[] { "before First", "after Second found True", "still running" }, keeper.log);
        Assert.Contains(keeper.gameObject, host.Runtime.RootObjects());
    }

    /// <summary>
    /// While activation is held back, progress still has to reach 0.9, otherwise the loop in Wait
    /// would not end. The routine then allows the swap and waits for the operation itself.
    /// </summary>
    [Fact]
    public void HeldBackLoad_ReportsReady_AndSwapsOnlyWhenAllowed()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        host.Runtime.Scenes.LoadNow("First");
        var op = SceneManager.LoadSceneAsync("Second")!;
        op.allowSceneActivation = false;
        bool swapped = false;
        IEnumerator Wait()
        {
            while (op.progress < 0.9f) yield return null;
            op.allowSceneActivation = true;
            yield return op;
            swapped = SceneManager.GetActiveScene().name == "Second";
        }
        // Detached, so that no object of the scene being replaced owns the routine and the swap
        // can't end it.
        host.Runtime.Routines.StartDetached(Wait());
        host.Step(3);
        Assert.True(swapped);
    }

    /// <summary>
    /// An index works like a name. An unknown name and an unknown index each return null and log
    /// one error, which makes the two counted at the end, and no exception is thrown.
    /// </summary>
    [Fact]
    public void LoadByIndex_AndUnknownScenes()
    {
        using var host = new TestHost();
        host.ExpectErrors("couldn't be loaded");
        RegisterScenes(host);
        Assert.Equal(2, SceneManager.sceneCountInBuildSettings);
        Assert.NotNull(SceneManager.LoadSceneAsync(1));
        host.Step(2);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
        Assert.Null(SceneManager.LoadSceneAsync("Nowhere"));
        Assert.Null(SceneManager.LoadSceneAsync(7));
        Assert.Equal(2, host.Errors.Count());
    }

    private sealed class Singleton : Behaviour
    {
        public static Singleton? Instance;
        public int starts;
        protected override void Awake()
        {
            // A later copy destroys its own object and returns before touching Instance, so the
            // first one stays registered.
            if (Instance != null && Instance != this) { Object.Destroy(gameObject); return; }
            Instance = this;
            Object.DontDestroyOnLoad(gameObject);
        }
        protected override void Start() => starts++;
    }

    /// <summary>
    /// Both scenes build a Music object, so each load creates a duplicate beside the survivor. The
    /// static field outlives a test, so it is reset before and after.
    /// </summary>
    [Fact]
    public void SceneSurvivingSingleton_SecondInstanceDestroysItself_BeforeItStartsOrDraws()
    {
        using var host = new TestHost();
        Singleton.Instance = null;
        host.Runtime.Scenes.Register("Menu", 0, () => new GameObject("Music").AddComponent<Singleton>());
        host.Runtime.Scenes.Register("Game", 1, () =>
        {
            new GameObject("Music").AddComponent<Singleton>();
            new GameObject("Board");
        });
        host.Runtime.Scenes.LoadNow("Menu");
        var first = Singleton.Instance!;
        host.Step();
        SceneManager.LoadScene("Game");
        host.Step(2);
        Assert.Equal("Game", SceneManager.GetActiveScene().name);
        var all = Object.FindObjectsOfType<Singleton>();
        Assert.Single(all);
        Assert.Same(first, all[0]);
        // Still 1 after the load: surviving a scene change doesn't run Start a second time.
        Assert.Equal(1, first.starts);
        Assert.NotNull(GameObject.Find("Board"));

        // back to the first scene: still one
        SceneManager.LoadScene("Menu");
        host.Step(3);
        Assert.Single(Object.FindObjectsOfType<Singleton>());
        Singleton.Instance = null;
    }

    /// <summary>
    /// A surviving object reports a separate scene named DontDestroyOnLoad and is missing from the
    /// active scene's roots, so code that walks those roots won't see it.
    /// </summary>
    [Fact]
    public void ObjectsMadeInASceneBelongToIt_SurvivorsMoveToTheKeptScene()
    {
        using var host = new TestHost();
        RegisterScenes(host);
        host.Runtime.Scenes.LoadNow("First");
        var old = GameObject.Find("OldThing")!;
        var keeper = GameObject.Find("Keeper")!;
        Assert.Equal("First", old.Scene!.name);
        Assert.Equal("DontDestroyOnLoad", keeper.Scene!.name);
        Assert.Contains(old, SceneManager.GetActiveScene().GetRootGameObjects());
        Assert.DoesNotContain(keeper, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    /// <summary>
    /// The exception doesn't reach the caller. The log carries both its message and the scene's
    /// name, the object made before the throw remains, and a further frame still runs.
    /// </summary>
    [Fact]
    public void ABuilderThatThrows_IsLogged_AndWhatItMadeStays()
    {
        using var host = new TestHost();
        host.ExpectErrors("bad scene");
        host.LoadScene("Broken", () => { new GameObject("Made"); throw new InvalidOperationException("bad scene"); });
        Assert.NotNull(GameObject.Find("Made"));
        Assert.Contains(host.Errors, e => e.Contains("bad scene") && e.Contains("Broken"));
        host.Step();
    }
}
