/*
 * Checks the loading screen that carries the game from one scene to the next. Loading.Create puts
 * up the screen and blocks input, waits out the delay, plays its art, raises OnLoadStart and moves
 * to an intermediate scene; OnLoading follows there, then the target scene loads, OnLoadEnd is
 * raised, and the arriving page preloads and removes the screen. Loading.current holds the screen
 * for that whole time and is null afterwards, which is what many tests wait for. Options such as
 * isLaunchLoading are set straight after Create, before the host is stepped. Small graphics
 * devices that log calls show in which scene pictures are released and materials warmed up.
 */
using Engine;
using Engine.Testing;
using Game.Content;
using static SceneChangeFixture;

public class LoadingTests
{
    private static float Now => Time.time;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_screen_keeps_moving_while_it_is_up_also_with_game_time_stopped(bool launch)
    {
        // The shots are compared by their pixels, so this test needs a device that really draws.
        using var host = new TestHost(new SoftwareGraphicsDevice());
        GameContent.RegisterAll(host.Runtime);
        host.LoadScene("Still", () => SceneKit.Canvas(SceneKit.MainCamera(Color.white)));
        host.Step();
        // An empty target: the screen plays its art and stays up.
        var screen = Loading.Create("", 0f)!;
        screen.isLaunchLoading = launch;
        host.StepSeconds(1f);
        Assert.Equal(launch, screen.studioAnim!.activeSelf);
        // Each shot is taken before a half-second step, so neighbouring shots lie 0.5 s apart.
        // Shot 2 is taken as game time stops and shot 3 after the step that follows, so that pair
        // differs only if the animation runs on unscaled time.
        var shots = new List<byte[]>();
        for (int i = 0; i < 3; i++)
        {
            // The last pair is taken while a full-screen ad has stopped game time.
            if (i == 2) Time.timeScale = 0f;
            shots.Add(Screenshot.Png(host.Runtime.Graphics));
            host.StepSeconds(0.5f);
        }
        shots.Add(Screenshot.Png(host.Runtime.Graphics));
        Assert.NotEqual(shots[0], shots[1]);
        Assert.NotEqual(shots[1], shots[2]);
        Assert.NotEqual(shots[2], shots[3]);
        // Setting LOADING_SHOTS to an existing folder saves the shots for viewing, for example
        // loading_False_0.png; when it is unset nothing is written.
        if (Environment.GetEnvironmentVariable("LOADING_SHOTS") is { } dir)
            for (int i = 0; i < shots.Count; i++) File.WriteAllBytes(Path.Combine(dir, $"loading_{launch}_{i}.png"), shots[i]);
        // Time.timeScale is static, so it is put back once the shots are done.
        Time.timeScale = 1f;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_art_that_shows_after_the_delay_is_made_on_workers_during_it(bool launch)
    {
        using var host = new TestHost(new SoftwareGraphicsDevice());
        GameContent.RegisterAll(host.Runtime);
        host.LoadScene("Still", () => SceneKit.Canvas(SceneKit.MainCamera(Color.white)));
        host.Step();
        // The one-second delay is the window in which the art is still hidden and the workers can
        // make its pictures.
        var screen = Loading.Create("", 1f)!;
        screen.isLaunchLoading = launch;
        host.Step();
        var anim = launch ? screen.studioAnim! : screen.transitionAnim!;
        // The argument true includes inactive children, which is needed because the animation is
        // still switched off. OfType drops images that have no sprite or texture.
        var pictures = anim.GetComponentsInChildren<Image>(true).Select(i => i.sprite?.texture).OfType<Texture2D>().ToList();
        Assert.NotEmpty(pictures);
        Assert.False(anim.activeSelf);
        // Workers run in real time, so this polls for up to 5000 ms per picture without stepping
        // the host; the delay does not advance and the art stays hidden meanwhile.
        Assert.All(pictures, t => Assert.True(SpinWait.SpinUntil(() => t.MadeAhead, 5000), t.name));
        host.StepSeconds(1f);
        Assert.True(anim.activeSelf);
        Screenshot.Png(host.Runtime.Graphics); // drawn: the pictures made ahead are taken
        // Drawing takes over the pixels made ahead: MadeAhead falls back to false while pixelsMade
        // stays true.
        Assert.All(pictures, t => Assert.True(t.pixelsMade && !t.MadeAhead, t.name));
    }

    [Fact]
    public void A_scene_change_follows_the_timings_and_the_arriving_page_removes_the_screen()
    {
        using var host = Start();
        // Start has already logged the entries of page A; clearing leaves just those of B for the
        // check at the end.
        Log.Clear();
        var events = new List<(string what, float at, string scene)>();
        float t0 = Now;
        var screen = Loading.Create("B", 0.5f)!;
        Assert.NotNull(screen);
        Assert.Same(screen, Loading.current);
        Assert.True(InputUtil.isOnUI);
        // Stores the active scene at the moment of the event, since it will have changed by the
        // time the asserts run.
        void Rec(string w) => events.Add((w, Now - t0, SceneManager.GetActiveScene().name));
        screen.OnLoadStart += _ => Rec("start");
        screen.OnLoading += _ => Rec("loading");
        screen.OnLoadEnd += _ => Rec("end");
        screen.OnRemoved += _ => Rec("removed");

        // the delay, two frames and the 1.5 s transition
        host.StepSeconds(1.95f);
        Assert.Empty(events);
        Assert.True(screen.transitionAnim!.activeSelf);
        Assert.False(screen.studioAnim!.activeSelf);
        host.StepSeconds(0.1f);
        Assert.Equal("start", events.Single().what);
        Assert.InRange(events[0].at, 2.0f, 2.06f);
        Assert.Equal("A", events[0].scene);

        // the intermediate scene: two frames and 3 s
        host.StepUntil(() => SceneManager.GetActiveScene().name == Loading.IntermediateScene, 10);
        // Measured again from the arrival here, so that the 3 s check does not depend on how long
        // the first part took.
        float inLoadingPage = Now - t0;
        host.StepUntil(() => events.Count == 2, 400);
        Assert.Equal("loading", events[1].what);
        Assert.Equal(Loading.IntermediateScene, events[1].scene);
        Assert.InRange(events[1].at - inLoadingPage, 3.0f, 3.1f);

        // the target scene: the screen stays up until the page has preloaded and removed it
        host.StepUntil(() => events.Count == 4, 120);
        Assert.Equal(new[] { "start", "loading", "end", "removed" }, events.Select(e => e.what));
        Assert.Equal("B", events[2].scene);
        // This gap is the time the arriving page takes to preload and take the screen down.
        Assert.InRange(events[3].at - events[2].at, 0.19f, 0.3f);
        Assert.Null(Loading.current);
        Assert.True(screen == null);
        // Input is checked one step after the removal, when the block object is gone too.
        host.Step();
        Assert.False(InputUtil.isOnUI);
        Assert.Null(GameObject.Find("___block"));
        Assert.Equal(new[] { "B:PreLoadComplete", "B:Init", "B:OnLoadingRemoved" }, Log);
        Assert.Equal("A", Loading.prevSceneName);
    }

    /// <summary>A device that notes when it is asked to let go of pictures left undrawn, and in which scene.</summary>
    private sealed class ReleaseLog : NullGraphicsDevice, IGraphicsDevice
    {
        public readonly List<(int frames, string scene, bool covered)> Calls = new();
        /// <summary>
        /// The class names IGraphicsDevice again so that this explicit member replaces the
        /// inherited one for calls made through the interface; the rest still comes from
        /// NullGraphicsDevice. The comparison with true turns a missing screen into false.
        /// </summary>
        void IGraphicsDevice.ReleaseUndrawn(int frames)
            => Calls.Add((frames, SceneManager.GetActiveScene().name, Loading.current?.transitionAnim?.activeSelf == true));
    }

    [Fact]
    public void The_scene_left_lets_its_pictures_go_once_the_screen_covers_it_not_with_the_scene()
    {
        var device = new ReleaseLog();
        using var host = Start(graphics: device);
        var screen = Loading.Create("B", 0.5f)!;
        host.StepSeconds(0.45f);
        Assert.Empty(device.Calls); // the delay: the scene still shows
        // Now 0.55 s in all: past the 0.5 s delay, with room for the two frames the art needs to
        // cover the scene.
        host.StepSeconds(0.1f);
        // Two frames after the screen's art came up, while the scene left is still loaded, what it alone drew goes.
        Assert.Equal((1, "A", true), Assert.Single(device.Calls));
        host.StepUntil(() => SceneManager.GetActiveScene().name == Loading.IntermediateScene, 200);
        Assert.Single(device.Calls); // nothing more until the intermediate scene
        Assert.True(screen.transitionAnim!.activeSelf);
    }

    /// <summary>A device that notes the materials it is asked to warm up, and in which scene.</summary>
    private sealed class WarmUpLog : NullGraphicsDevice, IGraphicsDevice
    {
        public readonly List<(string shader, string scene)> Calls = new();
        /// <summary>
        /// Called through the interface, as in ReleaseLog; the scene is noted at the time of the
        /// call.
        /// </summary>
        void IGraphicsDevice.WarmUp(Material material) => Calls.Add((material.shader!.name, SceneManager.GetActiveScene().name));
    }

    [Fact]
    public void The_step_transitions_material_is_warmed_up_under_the_intermediate_scene()
    {
        var device = new WarmUpLog();
        using var host = Start(graphics: device);
        Loading.Create("B", 0.5f);
        // Running on until B is active spans the whole change, so a second warm-up on the way, or
        // one made in scene A, fails the check below.
        host.StepUntil(() => SceneManager.GetActiveScene().name == "B", 600);
        Assert.Equal((EffectMaterials.WaveOverlayShader, Loading.IntermediateScene), Assert.Single(device.Calls));
    }

    [Fact]
    public void The_arriving_page_preloads_then_runs_its_entry_point_after_the_screen_is_gone()
    {
        using var host = Start();
        using var files = new ShippedFiles();
        files.WritePicture("comm/b_bg.png", 64, 64);
        // The second path has no file behind it. The page must still finish preloading, or the log
        // would never reach its three entries.
        NextPreload = new[] { new BasePageManager.Asset { path = "comm/b_bg.png" }, new BasePageManager.Asset { path = "comm/none.png" } };
        Log.Clear();
        var screen = Loading.Create("B", 0)!;
        bool removed = false;
        screen.OnRemoved += _ => removed = true;
        // The third entry is OnLoadingRemoved, so OnRemoved must have fired by the time this wait
        // ends.
        host.StepUntil(() => Log.Count == 3, 900);
        Assert.True(removed);
        Assert.Equal(new[] { "B:PreLoadComplete", "B:Init", "B:OnLoadingRemoved" }, Log);
        Assert.NotNull(BasePageManager.loadedSprite["comm/b_bg.png"]);
    }

    [Fact]
    public void A_second_request_while_a_screen_is_up_returns_it_and_changes_nothing()
    {
        using var host = Start();
        var first = Loading.Create("B", 0)!;
        // While Loading.current is set, Create hands back that screen and drops the new scene and
        // delay; the last assert shows that "Launch" is not queued for later either.
        var second = Loading.Create("Launch", 5);
        Assert.Same(first, second);
        Assert.Equal("B", first.nextScene);
        Assert.Equal(0, first.delay);
        host.StepUntil(() => SceneManager.GetActiveScene().name == "B", 600);
        Assert.Single(Engine.Object.FindObjectsOfType<Loading>());
        host.StepUntil(() => Loading.current == null, 120);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_event_bus_is_emptied_at_the_change_and_the_new_scene_registers_afresh()
    {
        using var host = Start();
        var survivor = new GameObject("Survivor");
        Engine.Object.DontDestroyOnLoad(survivor);
        // This listener outlives scene A but is not registered a second time, so after the bus is
        // emptied it hears nothing.
        var kept = survivor.AddComponent<BusListener>();
        Messenger.AddListener("other_event", () => { });
        var screen = Loading.Create("B", 0)!;
        bool emptiedAfterStart = false;
        // The two callbacks bracket the moment: listeners are still there at OnLoadStart and gone
        // by OnLoading, so the bus is emptied between them, before the target scene registers its
        // own.
        screen.OnLoadStart += _ => Assert.True(Messenger.HasEventListener("test_event"));
        screen.OnLoading += _ => emptiedAfterStart = !Messenger.HasEventListener("other_event");
        host.StepUntil(() => Loading.current == null, 800);
        Assert.True(emptiedAfterStart);
        Messenger.DispatchEvent("test_event");
        Assert.Equal(0, kept.heard);
        // The listener that came with scene B registered after the emptying, so it hears the one
        // dispatch.
        Assert.Equal(1, GameObject.Find("Listener")!.GetComponent<BusListener>()!.heard);
    }

    [Fact]
    public void A_scene_that_does_not_exist_is_refused_and_input_stays_free()
    {
        using var host = Start();
        // The refusal is reported as an error, so the host is told to expect it before Create is
        // called.
        host.ExpectErrors("'Nowhere' does not exist");
        Assert.Null(Loading.Create("Nowhere", 0));
        Assert.Contains(host.Errors, e => e.Contains("Nowhere"));
        Assert.Null(Loading.current);
        Assert.False(InputUtil.isOnUI);
        host.Step(5);
        // A click that reaches the button shows that the refused request left no block on the
        // canvas.
        host.Click(ScreenCentre);
        Assert.Equal(1, ButtonClicks);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void The_launch_variant_plays_the_studio_animation_and_waits_two_seconds_more()
    {
        using var host = Start("Launch");
        host.Runtime.Resources.Register("UI/loading", AudioClip.Silent("loading", 1));
        float t0 = Now;
        var screen = Loading.Create("A", 0)!;
        screen.isLaunchLoading = true;
        screen.nextDelay = 2;
        // -1 stands for not yet raised, which lets the wait below test for a value of zero or
        // more.
        float started = -1, loading = -1;
        screen.OnLoadStart += _ => started = Now - t0;
        screen.OnLoading += _ => loading = Now - t0;
        host.Step(2);
        Assert.True(screen.studioAnim!.activeSelf);
        Assert.False(screen.transitionAnim!.activeSelf);
        Assert.Contains(host.Sounds, s => s.clip == "UI/loading");
        host.StepUntil(() => loading >= 0, 800);
        // With no delay the launch variant starts loading almost at once, without the 1.5 s
        // transition.
        Assert.InRange(started, 0, 0.1f);
        // The usual 3 s in the intermediate scene plus the nextDelay of 2 gives 5 s.
        Assert.InRange(loading - started, 5.0f, 5.2f);
        host.StepUntil(() => Loading.current == null, 120);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void World_input_and_the_scene_canvas_are_blocked_while_the_screen_is_up()
    {
        using var host = Start();
        // A delay of 3 s keeps the screen in its waiting phase, which shows that the block is
        // there before any art appears.
        Loading.Create("B", 3);
        host.Step(2);
        Assert.NotNull(GameObject.Find("Canvas/___block"));
        Assert.True(InputUtil.CheckMouseOnUI());
        host.Click(ScreenCentre);
        Assert.Equal(0, ButtonClicks);
    }
}

public class LoadingWithGameContentTests
{
    [Fact]
    public void A_change_with_all_game_content_and_placeholder_art_logs_no_error()
    {
        using var host = new TestHost();
        Game.Content.GameContent.RegisterAll(host.Runtime);
        host.Runtime.Scenes.Register("TestA", 50, () => SceneChangeFixture.BuildPage("TestA"));
        host.Runtime.Scenes.Register("TestB", 51, () => SceneChangeFixture.BuildPage("TestB"));
        // Enters the first scene directly, so that the change to TestB is the one that uses the
        // loading screen.
        host.Runtime.Scenes.LoadNow("TestA");
        host.Step();
        var screen = Loading.Create("TestB", 0)!;
        Assert.NotNull(screen.block);
        // Create has just set Loading.current, so it turns null when the screen is removed; the
        // scene name confirms that the change arrived.
        host.StepUntil(() => Loading.current == null && SceneManager.GetActiveScene().name == "TestB", 900);
        Assert.Equal("TestB", SceneManager.GetActiveScene().name);
        Assert.Empty(host.Errors);
    }
}
