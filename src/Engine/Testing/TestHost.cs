namespace Engine.Testing;

/// <summary>
/// A headless runtime for tests: build a scene, step frames of exactly 1/60 s, inject pointer, key and tilt input,
/// read back what was drawn and which sounds started. Making one makes its runtime current.
/// </summary>
public sealed class TestHost : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public Runtime Runtime { get; }
    public List<(Debug.Level level, string line)> Logs { get; } = new();
    private readonly Action<Debug.Level, string> _logSink;
    private readonly string? _prefsDir;

    public TestHost(IGraphicsDevice? graphics = null, bool isolatedSettings = true)
    {
        Runtime = new Runtime(graphics ?? new NullGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        _logSink = (l, s) => { lock (Logs) Logs.Add((l, s)); };
        Debug.LogReceived += _logSink;
        Debug.WriteToConsole = false;
        if (isolatedSettings)
        {
            _prefsDir = Path.Combine(Path.GetTempPath(), "engine-test-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_prefsDir);
            Prefs.Store = new SettingsStore(Path.Combine(_prefsDir, "settings.json"));
            Application.persistentDataPath = _prefsDir;
        }
    }

    /// <summary>Folder for this test's files (settings, saved pictures); deleted on dispose.</summary>
    public string DataFolder => _prefsDir ?? Path.GetTempPath();

    public void Dispose()
    {
        Runtime.DestroyAll();
        Debug.LogReceived -= _logSink;
        Debug.WriteToConsole = true;
        Runtime.Reset();
        SettingsStore.WaitForAllWrites();
        if (_prefsDir != null) try { Directory.Delete(_prefsDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---------------------------------------------------------------- time
    /// <summary>Runs <paramref name="frames"/> frames of exactly 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / FrameTime - 1e-4));

    /// <summary>Steps until the condition holds; false after <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public long Frame => Runtime.Time.frameCount;
    public double Now => Runtime.Time.unscaledTime;

    // ---------------------------------------------------------------- scenes
    /// <summary>Registers a scene built by code and loads it at once.</summary>
    public void LoadScene(string name, Action build, int buildIndex = 0)
    {
        Runtime.Scenes.Register(name, buildIndex, build);
        Runtime.Scenes.LoadNow(name);
    }

    // ---------------------------------------------------------------- input (screen pixels, origin bottom-left)
    public void PointerMove(Vector2 screen) => Runtime.Input.rawMousePosition = screen;
    public void PointerDown(Vector2 screen) { Runtime.Input.rawMousePosition = screen; Runtime.Input.rawMouseButtons[0] = true; }
    public void PointerUp() => Runtime.Input.rawMouseButtons[0] = false;
    public void PointerUp(Vector2 screen) { Runtime.Input.rawMousePosition = screen; Runtime.Input.rawMouseButtons[0] = false; }

    /// <summary>Presses and releases at a point: one frame down, one frame up.</summary>
    public void Click(Vector2 screen)
    {
        PointerDown(screen); Step();
        PointerUp(screen); Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="frames"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from); Step();
        for (int i = 1; i <= frames; i++) { PointerMove(Vector2.Lerp(from, to, i / (float)frames)); Step(); }
        PointerUp(to); Step();
    }

    /// <summary>Clicks a world point as seen by the main camera.</summary>
    public void ClickWorld(Vector3 world) => Click(WorldToScreen(world));

    public Vector2 WorldToScreen(Vector3 world) => Camera.main?.WorldToScreenPoint(world) ?? new Vector2(world.x * 100 + Screen.width / 2f, world.y * 100 + Screen.height / 2f);

    public void KeyDown(KeyCode k) => Runtime.Input.rawKeys.Add(k);
    public void KeyUp(KeyCode k) => Runtime.Input.rawKeys.Remove(k);
    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public void PressKey(KeyCode k) { KeyDown(k); Step(); KeyUp(k); Step(); }
    /// <summary>The window gains or loses focus (components get <c>OnApplicationFocus</c>).</summary>
    public void Focus(bool focused) => Application.RaiseFocus(focused);
    public void Tilt(Vector3 acceleration) => Runtime.Input.rawAcceleration = acceleration;
    public void Scroll(Vector2 delta) => Runtime.Input.rawScroll = delta;

    // ---------------------------------------------------------------- read-back
    /// <summary>Screen draws of the last frame, in drawing order.</summary>
    public List<DrawCommand> Draws => Runtime.Render.LastScreenCommands.ToList();
    /// <summary>Names of the objects drawn on screen in the last frame, in drawing order.</summary>
    public List<string> DrawnNames => Draws.Where(d => d.source != null && d.source.attached).Select(d => d.source!.gameObject.name).ToList();
    public List<StartedSound> Sounds => Runtime.Audio.Started;
    public IEnumerable<string> Errors { get { lock (Logs) return Logs.Where(l => l.level == Debug.Level.Error).Select(l => l.line).ToList(); } }
    public IEnumerable<string> Warnings { get { lock (Logs) return Logs.Where(l => l.level == Debug.Level.Warning).Select(l => l.line).ToList(); } }
    /// <summary>Declares errors this test provokes on purpose (lines containing any fragment; none given: all).</summary>
    public void ExpectErrors(params string[] fragments) => LoggedErrors.Expect(fragments);
    public bool Logged(string fragment) { lock (Logs) return Logs.Any(l => l.line.Contains(fragment, StringComparison.Ordinal)); }
}
