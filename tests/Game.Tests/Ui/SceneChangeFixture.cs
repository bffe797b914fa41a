/*
 * Builds small page scenes for tests and records what their pages do. Start creates a host, resets
 * the shared static state, registers three scenes and loads the first one. Loading a scene runs
 * BuildPage, whose page writes its callbacks to Log and whose button counts clicks in
 * ButtonClicks. The state is static and lasts until the next Start, which also clears NextPreload,
 * so a test sets that field after Start and before loading the scene it is meant for.
 */
using Engine;
using Engine.Testing;

/// <summary>Two small page scenes ("A", "B") with a camera, a tagged canvas holding a button, and a recording page.</summary>
public static class SceneChangeFixture
{
    public static readonly List<string> Log = new();
    public static int ButtonClicks;

    public sealed class RecordingPage : GamePageManager
    {
        /// <summary>
        /// Logs before calling the base, so entries caused by the base call come after this one.
        /// </summary>
        public override void PreLoadComplete()
        {
            Log.Add(SceneManager.GetActiveScene().name + ":PreLoadComplete");
            base.PreLoadComplete();
        }

        public override void Init() => Log.Add(SceneManager.GetActiveScene().name + ":Init");

        /// <summary>
        /// The suffix tells a test from the log alone that the hook ran while Loading.current was
        /// still set.
        /// </summary>
        public override void OnLoadingRemoved()
            => Log.Add(SceneManager.GetActiveScene().name + ":OnLoadingRemoved" + (Loading.current != null ? " (screen still up)" : ""));
    }

    /// <summary>Listens on the bus while enabled, like the scene components do.</summary>
    public sealed class BusListener : Behaviour
    {
        public int heard;
        protected override void OnEnable() => Messenger.AddListener("test_event", Hear);
        protected override void OnDisable() => Messenger.RemoveListener("test_event", Hear);
        private void Hear() => heard++;
    }

    /// <summary>Preload list given to the pages built next.</summary>
    public static BasePageManager.Asset[]? NextPreload;

    public static void BuildPage(string name)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        var canvas = Canvas.Create("Canvas", 0, camera);
        canvas.tag = "Canvas";
        var button = GameObject.CreateUI("Button", canvas.transform);
        button.rectTransform!.sizeDelta = new Vector2(300, 300);
        button.AddComponent<Image>();
        // The counter is shared, so clicks in different scenes add up.
        button.AddComponent<Button>().onClick.AddListener(() => ButtonClicks++);
        // AddComponent returns before the preload list is assigned, so code that runs while the
        // component is being added does not see it.
        new GameObject(name + "Page").AddComponent<RecordingPage>().preLoadTextures = NextPreload;
        new GameObject("Listener").AddComponent<BusListener>();
    }

    public static TestHost Start(string first = "A", IGraphicsDevice? graphics = null)
    {
        var host = new TestHost(graphics);
        // The reset comes before LoadNow because building the first scene can already write to
        // Log.
        Log.Clear();
        ButtonClicks = 0;
        NextPreload = null;
        new AppCoreContent().Register(host.Runtime);
        host.Runtime.Scenes.Register("Launch", 0, () => BuildPage("Launch"));
        host.Runtime.Scenes.Register("A", 1, () => BuildPage("A"));
        host.Runtime.Scenes.Register("B", 2, () => BuildPage("B"));
        host.Runtime.Scenes.LoadNow(first);
        host.Step();
        return host;
    }

    public static Vector2 ScreenCentre => new(Screen.width / 2f, Screen.height / 2f);
}
