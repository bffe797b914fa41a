/*
 * Keeps the frame clock and the input snapshot of one runtime, and gives game code static access
 * to both through Runtime.Current. Once a frame, Advance adds the elapsed time to the clock and to
 * a fixed-step budget, which repeated NextFixedStep calls spend until one returns false.
 * BeginFrame compares the host's raw input with the previous frame's to work out presses, releases
 * and touches, so it has to run before anything reads input in that frame. Application settings
 * with their host hooks and the debug log sit beside them as static state shared by the whole
 * process.
 */
namespace Engine;

/// <summary>The clock of one runtime. Times are kept as doubles so long runs do not drift.</summary>
public sealed class TimeState
{
    /// <summary>
    /// realTime takes the uncapped frame time, unscaledTime the capped one, scaledTime the capped
    /// one times timeScale; fixedTime moves by whole fixed steps.
    /// </summary>
    public double scaledTime, unscaledTime, realTime, fixedTime;
    public float deltaTime, unscaledDeltaTime;
    /// <summary>Real seconds of this frame, without the cap (audio keeps pace with the device by it).</summary>
    public float realDeltaTime;
    public float timeScale = 1f;
    public float maximumDeltaTime = 1f / 3f;
    public float fixedDeltaTime = 0.02f;
    public long frameCount;
    public int targetFrameRate = 60;
    public bool inFixedStep;
    /// <summary>
    /// Scaled seconds not yet spent on fixed steps; what is left over carries into the next frame.
    /// </summary>
    private double _fixedBudget;

    /// <summary>
    /// Call once per frame, before the NextFixedStep loop, which spends the budget filled here. A
    /// negative delta counts as zero, so the clocks don't run backwards.
    /// </summary>
    internal void Advance(double realDelta)
    {
        frameCount++;
        if (realDelta < 0) realDelta = 0;
        realTime += realDelta;
        realDeltaTime = (float)realDelta;
        // Limits how far one slow frame can push the game. With the defaults, a 2 s stall adds 2 s
        // to realTime but a third of a second to the other clocks, which is 16 fixed steps instead
        // of 100.
        var capped = Math.Min(realDelta, maximumDeltaTime);
        unscaledDeltaTime = (float)capped;
        unscaledTime += capped;
        // The field can be written without the clamp in Time.timeScale, so a negative scale is
        // treated as zero here too.
        var scaled = capped * Math.Max(0f, timeScale);
        deltaTime = (float)scaled;
        scaledTime += scaled;
        _fixedBudget += scaled;
    }

    internal void BeginFixed() { }

    /// <summary>
    /// Call in a loop and run one fixed update for each true. A scaled frame of 0.05 s with a step
    /// of 0.02 s gives two steps and leaves 0.01 s in the budget.
    /// </summary>
    internal bool NextFixedStep()
    {
        // The tiny margin lets a budget that rounding left just short of a full step still count
        // as one. A time scale of zero stops stepping even with budget left, which also ends the
        // loop when a step pauses the game.
        if (_fixedBudget + 1e-9 < fixedDeltaTime || timeScale <= 0) { inFixedStep = false; return false; }
        _fixedBudget -= fixedDeltaTime;
        fixedTime += fixedDeltaTime;
        inFixedStep = true;
        return true;
    }

    /// <summary>
    /// Clears the flag even if the step loop was left early; otherwise Time.deltaTime and Time.time
    /// would go on reporting fixed-step values.
    /// </summary>
    internal void EndFrame() { inFixedStep = false; }
}

/// <summary>Frame time of the current runtime.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;
    /// <summary>
    /// Inside a fixed step this is the step length, so movement code written with deltaTime works
    /// in both kinds of update.
    /// </summary>
    public static float deltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => (float)(S.inFixedStep ? S.fixedTime : S.scaledTime);
    public static double timeAsDouble => S.scaledTime;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float realtimeSinceStartup => (float)S.realTime;
    public static float fixedTime => (float)S.fixedTime;
    /// <summary>
    /// The lower bound keeps the step positive. With a step of zero, NextFixedStep would take
    /// nothing from the budget and return true without end.
    /// </summary>
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = Math.Max(0.0001f, value); }
    public static float timeScale { get => S.timeScale; set => S.timeScale = Math.Max(0f, value); }
    public static float maximumDeltaTime { get => S.maximumDeltaTime; set => S.maximumDeltaTime = value; }
    public static int frameCount => (int)S.frameCount;
}

/// <summary>
/// Process-wide settings and hooks. The paths, platform, product name and URL opener have public
/// setters, so a host can replace the defaults at start-up.
/// </summary>
public static class Application
{
    public static int targetFrameRate { get => Runtime.Current.Time.targetFrameRate; set => Runtime.Current.Time.targetFrameRate = value; }
    public static bool isPlaying => true;
    public static bool isEditor => false;
    public static bool isMobilePlatform => Platform == RuntimePlatform.Android || Platform == RuntimePlatform.IPhonePlayer;
    /// <summary>The platform the game believes it runs on; desktop stand-ins may report a phone platform.</summary>
    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;
    public static RuntimePlatform platform => Platform;
    public static string persistentDataPath { get; set; } = DefaultDataPath();
    public static string streamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public static string productName { get; set; } = "SweetMakeup";
    public static string version { get; set; } = "1.0";
    public static event Action<bool>? focusChanged;
    public static event Action? quitting;

    /// <summary>
    /// Subscribers run before the runtime is told to quit, so they can still use it, for example to
    /// save.
    /// </summary>
    public static void Quit() { quitting?.Invoke(); Runtime.Current.Quit(); }
    /// <summary>
    /// Does nothing until the host has set UrlOpener.
    /// </summary>
    public static void OpenURL(string url) => UrlOpener?.Invoke(url);
    /// <summary>Set by the host: how a web address is opened (the system browser on a desktop).</summary>
    public static Action<string>? UrlOpener { get; set; }
    /// <summary>
    /// Event subscribers hear of the change before the objects reached through Lifecycle do.
    /// </summary>
    internal static void RaiseFocus(bool f)
    {
        focusChanged?.Invoke(f);
        Runtime.Current.Lifecycle.SendFocus(f);
    }

    /// <summary>
    /// Uses XDG_DATA_HOME when set, else .local/share under the home folder, else the same path
    /// under the temp folder. With the variable unset and a home of /home/u the result is
    /// /home/u/.local/share/sweet-makeup. The folder is not created here.
    /// </summary>
    private static string DefaultDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var baseDir = !string.IsNullOrEmpty(xdg) ? xdg : Path.Combine(string.IsNullOrEmpty(home) ? Path.GetTempPath() : home, ".local", "share");
        return Path.Combine(baseDir, "sweet-makeup");
    }
}

/// <summary>Platform codes as the engine reports them (Android 11, iPhone 8).</summary>
public enum RuntimePlatform
{
    OSXEditor = 0, OSXPlayer = 1, WindowsPlayer = 2, WindowsEditor = 7, IPhonePlayer = 8, Android = 11, LinuxPlayer = 13, LinuxEditor = 16,
}

/// <summary>
/// Members without a number count on from the one before: Alpha9 is 57, Z is 122 and F12 is 293.
/// Inserting a name inside a run shifts those after it.
/// </summary>
public enum KeyCode
{
    None = 0, Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, LeftControl = 306,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    /// <summary>
    /// 0 is the finger made from mouse button 0; other fingers carry their key from
    /// rawExtraTouches, so a host should not use 0 there.
    /// </summary>
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// Input of one frame. The host (backend or test) writes the raw state; <see cref="BeginFrame"/> turns it into
/// what the frame sees. Screen coordinates are reference pixels with the origin at the bottom left.
/// </summary>
public sealed class InputState
{
    // raw, written by the host between frames
    public Vector2 rawMousePosition;
    /// <summary>
    /// Held state of buttons 0 to 2. BeginFrame doesn't reset it, so the host must write false on
    /// release.
    /// </summary>
    public readonly bool[] rawMouseButtons = new bool[3];
    /// <summary>
    /// Scroll gathered since the last frame; BeginFrame takes it and sets it back to zero.
    /// </summary>
    public Vector2 rawScroll;
    /// <summary>
    /// Keys held right now. A key has to be in the set when BeginFrame runs to be seen as pressed.
    /// </summary>
    public readonly HashSet<KeyCode> rawKeys = new();
    public Vector3 rawAcceleration = new(0, 0, -1);
    /// <summary>Extra simulated fingers (beyond the mouse) for multi-touch tests: id → position.</summary>
    public readonly Dictionary<int, Vector2> rawExtraTouches = new();

    // frame view
    public Vector2 mousePosition, mouseDelta, scrollDelta;
    private readonly bool[] _held = new bool[3], _down = new bool[3], _up = new bool[3];
    private readonly HashSet<KeyCode> _keys = new(), _keysDown = new(), _keysUp = new();
    public Vector3 acceleration;
    public bool multiTouchEnabled = true;
    private readonly List<Touch> _touches = new();
    /// <summary>
    /// Extra fingers of the previous frame, from which deltas and lifted fingers are found.
    /// </summary>
    private readonly Dictionary<int, Vector2> _prevExtra = new();
    /// <summary>
    /// Whether button 0 was held last frame; without it a new touch would report the preceding
    /// hover movement as a drag.
    /// </summary>
    private bool _prevMouseTouch;
    private Vector2 _prevMouse;

    /// <summary>True when a modal overlay took this frame's pointer buttons, touches and keys.</summary>
    public bool Swallowed { get; private set; }
    /// <summary>Hides this frame's pointer buttons, touches and keys from everything that reads them later in the frame.</summary>
    public void Swallow() => Swallowed = true;

    internal void BeginFrame()
    {
        Swallowed = false;
        // Must come before mousePosition is overwritten, since that still holds last frame's
        // value.
        mouseDelta = rawMousePosition - mousePosition;
        mousePosition = rawMousePosition;
        scrollDelta = rawScroll; rawScroll = Vector2.zero;
        for (int i = 0; i < 3; i++)
        {
            // Presses and releases are changes against _held, so _held is updated last.
            bool now = rawMouseButtons[i];
            _down[i] = now && !_held[i];
            _up[i] = !now && _held[i];
            _held[i] = now;
        }
        _keysDown.Clear(); _keysUp.Clear();
        // _keys still holds last frame's keys here: new ones are presses, missing ones releases.
        // It is replaced only after both comparisons.
        foreach (var k in rawKeys) if (!_keys.Contains(k)) _keysDown.Add(k);
        foreach (var k in _keys) if (!rawKeys.Contains(k)) _keysUp.Add(k);
        _keys.Clear(); foreach (var k in rawKeys) _keys.Add(k);
        acceleration = rawAcceleration;

        _touches.Clear();
        // The release frame still lists the touch, so that readers get one Ended phase before it
        // disappears.
        bool mouseTouch = _held[0] || _up[0];
        if (mouseTouch)
        {
            // Began and Ended take precedence over movement, so a finger that moves as it lifts
            // reports Ended and shows the motion in deltaPosition alone.
            var ph = _down[0] ? TouchPhase.Began : _up[0] ? TouchPhase.Ended : (mousePosition - _prevMouse).sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch { fingerId = 0, position = mousePosition, deltaPosition = _prevMouseTouch ? mousePosition - _prevMouse : Vector2.zero, phase = ph, tapCount = 1 });
        }
        _prevMouseTouch = _held[0];
        _prevMouse = mousePosition;
        if (multiTouchEnabled)
        {
            foreach (var (id, pos) in rawExtraTouches)
            {
                // An id unknown last frame starts a touch with zero delta; prev holds no real
                // position in that case.
                var began = !_prevExtra.TryGetValue(id, out var prev);
                _touches.Add(new Touch { fingerId = id, position = pos, deltaPosition = began ? Vector2.zero : pos - prev, phase = began ? TouchPhase.Began : (pos - prev).sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary, tapCount = 1 });
            }
            // A finger the host removed gets one Ended touch at its last known position.
            foreach (var (id, prev) in _prevExtra)
                if (!rawExtraTouches.ContainsKey(id)) _touches.Add(new Touch { fingerId = id, position = prev, phase = TouchPhase.Ended, tapCount = 1 });
        }
        // Runs even with multi-touch off, so a finger already down when it is switched on again
        // continues as Moved or Stationary, not Began.
        _prevExtra.Clear();
        foreach (var kv in rawExtraTouches) _prevExtra[kv.Key] = kv.Value;
    }

    /// <summary>
    /// A button number outside 0 to 2 reads as false instead of throwing.
    /// </summary>
    public bool GetMouseButton(int b) => !Swallowed && b is >= 0 and < 3 && _held[b];
    public bool GetMouseButtonDown(int b) => !Swallowed && b is >= 0 and < 3 && _down[b];
    public bool GetMouseButtonUp(int b) => !Swallowed && b is >= 0 and < 3 && _up[b];
    public bool GetKey(KeyCode k) => !Swallowed && _keys.Contains(k);
    public bool GetKeyDown(KeyCode k) => !Swallowed && _keysDown.Contains(k);
    public bool GetKeyUp(KeyCode k) => !Swallowed && _keysUp.Contains(k);
    public bool AnyKeyDown => !Swallowed && (_keysDown.Count > 0 || _down[0] || _down[1] || _down[2]);
    public int touchCount => Swallowed ? 0 : _touches.Count;
    /// <summary>
    /// Check touchCount first: it is 0 on a swallowed frame, when this throws for every index.
    /// </summary>
    public Touch GetTouch(int i) => Swallowed ? throw new IndexOutOfRangeException("input swallowed this frame") : _touches[i];
    /// <summary>
    /// This is the live list that BeginFrame refills, so copy it to keep touches beyond the frame.
    /// </summary>
    public IReadOnlyList<Touch> touches => Swallowed ? Array.Empty<Touch>() : _touches;
}

/// <summary>Input of the current frame.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.Input;
    public static Vector3 mousePosition => S.mousePosition;
    /// <summary>
    /// Swallow doesn't hide the scroll, the pointer position or the acceleration; a caller that
    /// must respect an overlay has to check Swallowed itself.
    /// </summary>
    public static Vector2 mouseScrollDelta => S.scrollDelta;
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static int touchCount => S.touchCount;
    public static Touch GetTouch(int i) => S.GetTouch(i);
    /// <summary>
    /// Builds a new array on each read, so read it once per loop.
    /// </summary>
    public static Touch[] touches => S.touches.ToArray();
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get => S.multiTouchEnabled; set => S.multiTouchEnabled = value; }
    public static Vector3 acceleration => S.acceleration;
    public static bool anyKeyDown => S.AnyKeyDown;
}

/// <summary>The engine's debug log: plain lines to the registered sinks (console by default).</summary>
public static class Debug
{
    public enum Level { Info, Warning, Error }
    public static event Action<Level, string>? LogReceived;
    public static bool WriteToConsole { get; set; } = true;
    public static bool isDebugBuild { get; set; }

    public static void Log(object? message) => Write(Level.Info, message?.ToString() ?? "Null");
    /// <summary>
    /// Goes through string.Format, so literal braces in the format must be doubled.
    /// </summary>
    public static void LogFormat(string format, params object?[] args) => Write(Level.Info, string.Format(format, args));
    public static void LogWarning(object? message) => Write(Level.Warning, message?.ToString() ?? "Null");
    public static void LogWarningFormat(string format, params object?[] args) => Write(Level.Warning, string.Format(format, args));
    public static void LogError(object? message) => Write(Level.Error, message?.ToString() ?? "Null");
    public static void LogErrorFormat(string format, params object?[] args) => Write(Level.Error, string.Format(format, args));
    /// <summary>
    /// Unwraps the exceptions reflection adds around a failure, so that the log names the real
    /// cause.
    /// </summary>
    public static void LogException(Exception e, string? context = null)
    {
        while (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        Write(Level.Error, context == null ? $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}" : $"{context}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
    /// <summary>
    /// Logs an error and carries on; it neither throws nor stops the caller.
    /// </summary>
    public static void Assert(bool condition, string? message = null) { if (!condition) LogError("Assertion failed" + (message != null ? ": " + message : "")); }
    public static void DrawLine(Vector3 a, Vector3 b, Color? c = null, float d = 0) { }

    /// <summary>
    /// Info goes to standard output, the rest to standard error. The level prefix is for the
    /// console; subscribers get the bare line with its level, even when WriteToConsole is off. A
    /// subscriber that logs comes back in here.
    /// </summary>
    private static void Write(Level level, string line)
    {
        if (WriteToConsole)
        {
            var w = level == Level.Info ? Console.Out : Console.Error;
            w.WriteLine(level switch { Level.Warning => "[warn] ", Level.Error => "[error] ", _ => "" } + line);
        }
        LogReceived?.Invoke(level, line);
    }
}
