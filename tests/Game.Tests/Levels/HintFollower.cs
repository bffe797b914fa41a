using Engine;
using Engine.Testing;
using Xunit.Sdk;

namespace Game.Tests.Levels;

/// <summary>
/// Plays a level the way a child who cannot read does: it only looks at the hint on screen (the HUD's
/// <see cref="BaseGameUIController.CurrentHint"/>) and the Next button, and never at a step's objects. A tap hand is
/// tapped where it rests; a drag hand is pressed where it starts, moved to where it ends and let go; a rub is stirred
/// in circles, a hold pressed in place, a swing moved to and fro, a bring carried and then worked (rubbed, held, or
/// swung up and down); Next is pressed once
/// it stands ready. With nothing shown it waits: the idle hint must bring one back. It fails, naming the scene, what
/// was on screen and its last actions, when nothing is shown for <see cref="StuckSeconds"/> or one hint is followed
/// <see cref="SameHintLimit"/> times in a row without the level moving on.
/// </summary>
/// <example>
/// <code>
/// var f = HintFollower.FromMap(host, 1);
/// f.PlayUntil(() => SceneManager.GetActiveScene().name == "MapPage", "back on the map");
/// </code>
/// </example>
public sealed class HintFollower
{
    public LevelDriver Driver { get; }
    private TestHost Host => Driver.Host;

    /// <summary>Seconds with no hint and no Next (and input free) before the follower gives up.</summary>
    public float StuckSeconds { get; set; } = 20f;

    /// <summary>How often one hint may be followed in a row before it counts as leading nowhere.</summary>
    public int SameHintLimit { get; set; } = 12;

    /// <summary>Seconds a rub, hold, swing or tilt is kept up.</summary>
    public float WorkSeconds { get; set; } = 4f;

    /// <summary>Called with each hint before it is followed, unless it repeats the one just followed (screenshots hook in here).</summary>
    public Action<HintShown>? OnNewHint { get; set; }

    /// <summary>Every new hint that starts or ends off the screen or under the banner along its bottom edge, numbered.</summary>
    public List<string> Hidden { get; } = new();

    /// <summary>When set, a screenshot of the screen goes into this folder as each new hint comes up (the host must draw, in software).</summary>
    public string? ShotFolder { get; set; }

    private int _newHints;

    private void NewHint(HintShown hint)
    {
        _newHints++;
        if (!OnScreen(hint.From) || !OnScreen(hint.To)) Hidden.Add(_newHints + ": " + hint);
        if (ShotFolder != null) Shot($"{_newHints:000}-{hint.Kind}-{hint.From.x:0.0}_{hint.From.y:0.0}");
        OnNewHint?.Invoke(hint);
    }

    /// <summary>Saves the screen as <paramref name="name"/>.png in <see cref="ShotFolder"/>, when one is set.</summary>
    public void Shot(string name)
    {
        if (ShotFolder == null) return;
        Directory.CreateDirectory(ShotFolder);
        Screenshot.Save(Host.Runtime.Graphics, Path.Combine(ShotFolder, name + ".png"));
    }

    /// <summary>Every action done, in order ("Tap at (..)", "Next", ...).</summary>
    public List<string> Actions { get; } = new();

    public HintFollower(LevelDriver driver) { Driver = driver; }

    /// <summary>Whether a hint's point stands where the screen shows it, above the banner along the bottom edge.</summary>
    public static bool OnScreen(Vector3 p)
        => MathF.Abs(p.x) < 3.84f && p.y < 5.68f && p.y > -5.68f + Game.Desktop.DesktopOverlay.BannerHeight / 100f;

    /// <summary>Opens the map and taps level <paramref name="level"/>'s node, as a player does, up to the level's first step.</summary>
    public static HintFollower FromMap(TestHost host, int level)
    {
        var d = LevelDriver.Open(host, "MapPage", adsFill: true);
        d.Step = "choose level " + level + " on the map";
        d.Tap(GameObject.Find(level.ToString()) ?? throw new XunitException("no map node " + level));
        d.WaitUntil(() => SceneManager.GetActiveScene().name == "Level" + level, 30f, "level " + level + " to load");
        d.WaitClear(20f);
        d.Step = "follow the hints";
        return new HintFollower(d);
    }

    private static BaseGameUIController? Hud => GamePageManager.gamePageInstance?.baseGameUIController;

    private static bool Blocked => BlockLayer.blocks.Count > 0 || Engine.Object.FindObjectOfType<BlockLayer>() != null || Loading.current != null;

    private static bool NextReady(BaseGameUIController? hud)
    {
        var next = hud?.btnNext;
        return next != null && next.gameObject.activeInHierarchy && next.GetComponent<UITouchScale>() is { enabled: true };
    }

    /// <summary>
    /// Follows the screen until <paramref name="done"/> holds, failing when stuck or after <paramref name="seconds"/> of
    /// game time in all.
    /// </summary>
    public void PlayUntil(Func<bool> done, string goal, float seconds = 1200f)
    {
        double start = Host.Now, lastAct = Host.Now;
        HintShown? last = null;
        int same = 0;
        while (!done())
        {
            if (Host.Now - start > seconds) Fail($"{goal} not reached in {seconds} s");
            Driver.CloseAdCards();
            var hud = Hud;
            if (Blocked || hud == null)
            {
                Host.Step();
                // A blocker that never leaves is as stuck as a screen that shows nothing.
                if (Host.Now - lastAct > StuckSeconds + 10f) Fail("input stayed blocked");
                continue;
            }
            var hint = hud.CurrentHint;
            if (hint != null)
            {
                same = last != null && Same(last, hint) ? same + 1 : 1;
                if (same == 1) NewHint(hint);
                if (same > SameHintLimit) Fail($"followed the same hint {SameHintLimit} times and the level did not move on");
                last = hint;
                Follow(hint);
                lastAct = Host.Now;
                continue;
            }
            if (NextReady(hud))
            {
                Actions.Add("Next");
                Driver.Tap(hud.btnNext!);
                Driver.Wait(0.3f);
                last = null;
                lastAct = Host.Now;
                continue;
            }
            Host.Step();
            if (Host.Now - lastAct > StuckSeconds) Fail($"nothing shown for {StuckSeconds} s");
        }
    }

    private static bool Same(HintShown a, HintShown b)
        => a.Kind == b.Kind && a.Then == b.Then && Vector3.Distance(a.From, b.From) < 0.05f && Vector3.Distance(a.To, b.To) < 0.05f;

    /// <summary>Does the gesture <paramref name="hint"/> shows, then lets half a second pass.</summary>
    public void Follow(HintShown hint)
    {
        Actions.Add(hint.ToString());
        switch (hint.Kind)
        {
            case HintGesture.Tap:
                Host.Click(Screen(hint.From));
                break;
            case HintGesture.Drag:
                Press(hint.From);
                MoveTo(hint.From, hint.To, 24);
                Wiggle(hint.To, 10);
                Host.PointerUp(Screen(hint.To));
                Host.Step();
                break;
            case HintGesture.Rub:
                Press(BaseGameUIController.RubPoint(hint.From, MathF.Max(hint.Radius, 0.1f), 0f));
                Circle(hint.From, MathF.Max(hint.Radius, 0.1f), WorkSeconds);
                Release();
                break;
            case HintGesture.Hold:
                Press(hint.From);
                Host.StepSeconds(WorkSeconds);
                Release();
                break;
            case HintGesture.Swing:
                Press(hint.From);
                for (double end = Host.Now + WorkSeconds; Host.Now < end;)
                {
                    MoveTo(hint.From, hint.To, 15);
                    MoveTo(hint.To, hint.From, 15);
                }
                Release();
                break;
            case HintGesture.Bring:
                Press(hint.From);
                if (hint.Then == HintGesture.Rub)
                {
                    var rim = BaseGameUIController.RubPoint(hint.To, MathF.Max(hint.Radius, 0.1f), 0f);
                    MoveTo(hint.From, rim, 24);
                    Circle(hint.To, MathF.Max(hint.Radius, 0.1f), WorkSeconds);
                }
                else if (hint.Then == HintGesture.Swing)
                {
                    MoveTo(hint.From, hint.To, 24);
                    var up = hint.To + new Vector3(0f, hint.Radius, 0f);
                    var down = hint.To - new Vector3(0f, hint.Radius, 0f);
                    MoveTo(hint.To, up, 8);
                    for (double end = Host.Now + WorkSeconds; Host.Now < end;)
                    {
                        MoveTo(up, down, 15);
                        MoveTo(down, up, 15);
                    }
                }
                else
                {
                    MoveTo(hint.From, hint.To, 24);
                    Wiggle(hint.To, 4);
                    Host.StepSeconds(WorkSeconds);
                }
                Release();
                break;
            case HintGesture.Tilt:
                Host.Tilt(new Vector3(hint.To.x > hint.From.x ? 0.7f : -0.7f, -0.7f, 0f));
                Host.StepSeconds(WorkSeconds);
                Host.Tilt(new Vector3(0f, 0f, -1f));
                break;
        }
        Driver.Wait(0.5f);
    }

    private Vector2 Screen(Vector3 world) => Driver.Screen(world);

    private void Press(Vector3 at)
    {
        Host.PointerDown(Screen(at));
        Host.Step();
    }

    private void Release()
    {
        Host.PointerUp();
        Host.Step();
    }

    private void MoveTo(Vector3 from, Vector3 to, int frames)
    {
        var a = Screen(from);
        var b = Screen(to);
        for (int f = 1; f <= frames; f++)
        {
            Host.PointerMove(Vector2.Lerp(a, b, f / (float)frames));
            Host.Step();
        }
    }

    /// <summary>Keeps the finger moving a pixel to and fro at <paramref name="at"/>: drag tools report hovers on movement.</summary>
    private void Wiggle(Vector3 at, int frames)
    {
        var p = Screen(at);
        for (int i = 0; i < frames; i++)
        {
            Host.PointerMove(p + new Vector2(i % 2, 0f));
            Host.Step();
        }
    }

    private void Circle(Vector3 center, float radius, float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / TestHost.FrameTime);
        float perFrame = MathF.PI * 2f * (float)TestHost.FrameTime / BaseGameUIController.RubTurn;
        for (int f = 1; f <= frames; f++)
        {
            Host.PointerMove(Screen(BaseGameUIController.RubPoint(center, radius, f * perFrame)));
            Host.Step();
        }
    }

    /// <summary>What the screen shows, for a failure: the scene, the hint, Next, the active tools and props, and the last actions.</summary>
    public string Describe()
    {
        var hud = Hud;
        var view = GamePageManager.gamePageInstance?.baseGameViewController;
        string Active(Transform? t) => t == null ? "-" : string.Join(", ", Enumerable.Range(0, t.childCount).Select(t.GetChild)
            .Where(c => c.gameObject.activeSelf).Select(c => c.name));
        return $"hint {hud?.CurrentHint?.ToString() ?? "none"}, Next {(NextReady(hud) ? "ready" : "not ready")}; " +
               $"tools up: [{Active(view?.tools)}]; props up: [{Active(view?.make)}]; page {view?.bi}; " +
               $"last actions: {string.Join(" | ", Actions.TakeLast(8))}; {Driver.State()}";
    }

    private void Fail(string why) => throw new XunitException("The hint follower is stuck: " + why + ". " + Describe());
}
