using Engine;
using Engine.Testing;
using Game.Desktop;
using Game.Tests.Services;
using Xunit.Sdk;

namespace Game.Tests.Levels;

/// <summary>
/// Plays a level end to end under the test host with pointer input only: taps, drags along a path with the pointer
/// moving every frame, rubs, presses Next, and waits for blockers, loading screens and ads to clear. A step that does
/// not finish in its time fails with the step's name, the frame and the blockers up.
/// </summary>
public sealed class LevelDriver
{
    public TestHost Host { get; }

    /// <summary>The step being played, named in every failure.</summary>
    public string Step { get; set; } = "start";

    public LevelDriver(TestHost host) { Host = host; }

    /// <summary>
    /// Starts the services (ads with no fill unless <paramref name="adsFill"/>), registers <paramref name="register"/>'s
    /// scenes and opens <paramref name="scene"/> through the loading screen, up to the level's first step.
    /// </summary>
    public static LevelDriver Open(TestHost host, string scene, Action<Runtime>? register = null, bool adsFill = false)
    {
        ServicesFixture.Start(host, o =>
        {
            if (adsFill) return;
            foreach (var a in o.Ads.Values) a.Fill = FillPlan.Never;
        }, withSound: false);
        register?.Invoke(host.Runtime);
        host.Step();
        var d = new LevelDriver(host) { Step = "open " + scene };
        Loading.Create(scene, 0f);
        d.WaitUntil(() => SceneManager.GetActiveScene().name == scene, 30f, "scene loaded");
        d.WaitClear();
        return d;
    }

    // ---------------------------------------------------------------- waiting

    public string State()
    {
        var blockers = BlockLayer.blocks.Where(b => b != null).Select(b => b.gameObject.name).ToList();
        int timed = Engine.Object.FindObjectsOfType<BlockLayer>().Count(b => !BlockLayer.blocks.Contains(b));
        var loading = Loading.current != null ? "loading to " + Loading.current.nextScene : "no loading";
        var ads = DesktopOverlay.Current.Cards.Count(c => c.FullScreen);
        var errors = Host.Errors.TakeLast(3).ToList();
        return $"step '{Step}', frame {Host.Frame}, scene {SceneManager.GetActiveScene().name}, {blockers.Count} blocker(s) up" +
               (blockers.Count > 0 ? " [" + string.Join(", ", blockers) + "]" : "") + $", {timed} timed blocker(s), {loading}, {ads} ad card(s)"
               + (errors.Count > 0 ? "; last errors: " + string.Join(" | ", errors) : "");
    }

    /// <summary>Steps until <paramref name="condition"/> holds (tested each frame), failing after <paramref name="seconds"/> of game frames.</summary>
    public void WaitUntil(Func<bool> condition, float seconds, string what = "condition")
    {
        int frames = (int)Math.Ceiling(seconds / TestHost.FrameTime);
        for (int i = 0; i <= frames; i++)
        {
            if (condition()) return;
            CloseAdCards();
            Host.Step();
        }
        if (condition()) return;
        throw new XunitException($"Timed out waiting for {what} after {seconds} s: {State()}");
    }

    /// <summary>
    /// Waits until no blocker is on the stack or still alive (a timed block leaves the stack at once but blocks until
    /// it is destroyed) and no loading screen is up.
    /// </summary>
    public void WaitClear(float seconds = 10f)
        => WaitUntil(() => BlockLayer.blocks.Count == 0 && Engine.Object.FindObjectOfType<BlockLayer>() == null && Loading.current == null,
            seconds, "input to clear");

    public void Wait(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / TestHost.FrameTime - 1e-4);
        for (int i = 0; i < frames; i++) { CloseAdCards(); Host.Step(); }
    }

    /// <summary>Closes every simulated ad card whose close button is up.</summary>
    public void CloseAdCards()
    {
        var b = SimulatedAds.CloseButton;
        if (b != null && DesktopOverlay.Current.IsVisible(b))
        {
            Host.Click(DesktopOverlay.ScreenPoint(b));
        }
    }

    // ---------------------------------------------------------------- pointer

    /// <summary>Runs before every press the driver makes (a test looks at the screen as the player is about to act).</summary>
    public Action? BeforePress { get; set; }

    public Vector2 Screen(Vector3 world) => Host.WorldToScreen(world);

    /// <summary>Taps a world point (a world object or a UI element: both share world units).</summary>
    public void Tap(Vector3 world)
    {
        BeforePress?.Invoke();
        Host.Click(Screen(world));
        Host.Step();
    }

    public void Tap(Component c) => Tap(c.transform.position);

    public void Tap(GameObject go) => Tap(go.transform.position);

    /// <summary>Presses at the first point, moves the pointer every frame along the path (<paramref name="framesPerLeg"/> frames a leg) and releases at the last.</summary>
    public void Drag(int framesPerLeg, params Vector3[] path)
    {
        if (path.Length == 0) return;
        BeforePress?.Invoke();
        Host.PointerDown(Screen(path[0]));
        Host.Step();
        for (int leg = 1; leg < path.Length; leg++)
        {
            var a = Screen(path[leg - 1]);
            var b = Screen(path[leg]);
            for (int f = 1; f <= framesPerLeg; f++)
            {
                Host.PointerMove(Vector2.Lerp(a, b, f / (float)framesPerLeg));
                Host.Step();
            }
        }
        Host.PointerUp(Screen(path[^1]));
        Host.Step();
    }

    public void Drag(Component from, Vector3 to, int frames = 20) => Drag(frames, from.transform.position, to);

    /// <summary>
    /// Rubs: presses at <paramref name="from"/>, moves onto <paramref name="target"/>, then keeps moving in small circles
    /// over it for <paramref name="seconds"/> with the pointer held, and releases.
    /// </summary>
    public void Rub(Vector3 from, Vector3 target, float seconds, float radius = 0.4f, int approachFrames = 15)
    {
        BeforePress?.Invoke();
        Host.PointerDown(Screen(from));
        Host.Step();
        var a = Screen(from);
        var b = Screen(target);
        for (int f = 1; f <= approachFrames; f++)
        {
            Host.PointerMove(Vector2.Lerp(a, b, f / (float)approachFrames));
            Host.Step();
        }
        int frames = (int)Math.Ceiling(seconds / TestHost.FrameTime);
        for (int f = 0; f < frames; f++)
        {
            float ang = f * 0.5f;
            Host.PointerMove(Screen(target + new Vector3(MathF.Cos(ang) * radius, MathF.Sin(ang) * radius, 0f)));
            Host.Step();
        }
        Host.PointerUp();
        Host.Step();
    }

    // ---------------------------------------------------------------- the HUD

    public static BaseGameUIController Hud => GamePageManager.gamePageInstance?.baseGameUIController
        ?? throw new XunitException("no level HUD");

    /// <summary>Waits for the Next button to stand ready and input to be free, taps it, and waits until the hand-over has let go of the input.</summary>
    public void PressNext(float seconds = 30f)
    {
        var next = Hud.btnNext ?? throw new XunitException("the level has no Next button: " + State());
        WaitUntil(() => next.gameObject.activeInHierarchy && next.GetComponent<UITouchScale>()!.enabled, seconds, "the Next button");
        WaitClear();
        Tap(next);
        WaitUntil(() => !next.gameObject.activeSelf, 2f, "the Next press");
        WaitClear();
    }
}
