/*
 * Opens a raylib window and drives the engine in it, one step per pass of a loop on the calling
 * thread. The constructor must open the window before it builds the graphics device and then the
 * runtime that uses it. Run then repeats the same order: check for quitting, refresh the
 * letterbox, read input through that letterbox, and step the runtime by the measured time. Dispose
 * releases the devices while the window still exists, and closes the window last.
 */
using System.Diagnostics;
using Engine;
using KK = Raylib_cs.KeyboardKey;
using RL = Raylib_cs.Raylib;

namespace Backend.Raylib;

/// <summary>
/// The desktop window: opens it, makes a runtime on the raylib devices, and runs the frame loop with real time,
/// feeding pointer, keys, wheel and tilt (arrow keys) into the engine's input each frame.
/// </summary>
public sealed class RaylibHost : IDisposable
{
    private static readonly (KK key, KeyCode code)[] KeyMap = BuildKeyMap();

    public Runtime Runtime { get; }
    public RaylibGraphicsDevice Graphics { get; }
    /// <summary>
    /// Null when sound was turned off; otherwise set even if the device was not ready, in which
    /// case the runtime holds a silent device instead.
    /// </summary>
    public RaylibAudioDevice? Audio { get; }
    /// <summary>
    /// Carries on across calls to Run, so a frame limit counts from construction, not from the
    /// latest call.
    /// </summary>
    public long FramesRun { get; private set; }
    private bool _focused = true;
    private int _fps;
    private bool _closed;

    /// <param name="title">Window title.</param>
    /// <param name="withAudio">False runs silently without touching the audio device.</param>
    public RaylibHost(string title, bool withAudio = true)
    {
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        // Asking fontconfig for the fonts takes a process each: it runs while the window opens.
        var fontPath = Task.Run(() => { _ = SystemFont.EmojiPath; return SystemFont.SansPath; });
        RL.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        // raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        RL.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        RL.InitWindow(Screen.width / 2, Screen.height / 2, title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display with OpenGL 3.3?)");
        FitToMonitor();
        RL.SetWindowMinSize(Screen.width / 4, Screen.height / 4);
        RL.SetExitKey(KK.Null); // Escape is the game's back key
        _fps = 60;
        RL.SetTargetFPS(_fps);
        // Waits here for the font lookup to finish.
        Graphics = new RaylibGraphicsDevice(fontPath.Result);
        IAudioDevice audio = new NullAudioDevice();
        if (withAudio)
        {
            Audio = new RaylibAudioDevice();
            if (Audio.Ready) audio = Audio;
        }
        Runtime = new Runtime(Graphics, audio).MakeCurrent();
        UpdateBox();
    }

    private static void FitToMonitor()
    {
        int mon = RL.GetCurrentMonitor();
        int mh = RL.GetMonitorHeight(mon), mw = RL.GetMonitorWidth(mon);
        if (mh <= 0 || mw <= 0) return;
        // The smaller ratio keeps the window within 90% of the monitor both ways, and the cap of 1
        // prevents enlarging. For example, a 1080x1920 screen on a 1920x1080 monitor gets
        // min(0.506, 1.6), about 0.506, so the window is roughly 546x972.
        float s = MathF.Min(1f, MathF.Min(mh * 0.9f / Screen.height, mw * 0.9f / Screen.width));
        int w = (int)(Screen.width * s), h = (int)(Screen.height * s);
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(Math.Max(0, (mw - w) / 2), Math.Max(0, (mh - h) / 2));
    }

    private void UpdateBox() => Graphics.WindowBox = Letterbox.Fit(RL.GetScreenWidth(), RL.GetScreenHeight(), Screen.width, Screen.height);

    /// <summary>Runs frames until the game quits, the window is closed, or <paramref name="maxFrames"/> have run.</summary>
    public void Run(long? maxFrames = null)
    {
        var rt = Runtime;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalSeconds;
        bool first = true;
        while (!rt.QuitRequested)
        {
            if (RL.WindowShouldClose()) Application.Quit();
            // Asks to quit before the last step, which still runs. With a limit of 3, the request
            // comes when FramesRun is 2, and the loop ends at 3.
            if (maxFrames is long n && FramesRun >= n - 1 && !rt.QuitRequested) Application.Quit();
            if (rt.Time.targetFrameRate != _fps && rt.Time.targetFrameRate > 0) { _fps = rt.Time.targetFrameRate; RL.SetTargetFPS(_fps); }
            UpdateBox();
            FeedInput(rt.Input);
            double now = clock.Elapsed.TotalSeconds;
            // No earlier frame exists to measure from at first, so a nominal sixtieth of a second
            // stands in for a near-zero step.
            double dt = first ? 1.0 / 60 : now - last;
            first = false; last = now;
            rt.Step(dt);
            FramesRun++;
        }
    }

    private void FeedInput(InputState input)
    {
        var m = RL.GetMousePosition();
        var box = Graphics.WindowBox;
        input.rawMousePosition = box.WindowToScreen(m.X, m.Y, Screen.height);
        input.rawMouseButtons[0] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Left) || RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Left);
        input.rawMouseButtons[1] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Right) || RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Right);
        input.rawMouseButtons[2] = RL.IsMouseButtonDown(Raylib_cs.MouseButton.Middle) || RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Middle);
        var wheel = RL.GetMouseWheelMoveV();
        // Wheel movement adds to what is already there, while position, buttons and keys are
        // replaced on each call.
        input.rawScroll += new Engine.Vector2(wheel.X, wheel.Y);
        input.rawKeys.Clear();
        foreach (var (key, code) in KeyMap)
            if (RL.IsKeyDown(key) || RL.IsKeyPressed(key)) input.rawKeys.Add(code);
        bool left = RL.IsKeyDown(KK.Left), right = RL.IsKeyDown(KK.Right);
        // Neither or both arrows held gives (0, 0, -1); left alone gives (-1, 0, 0) and right
        // alone (1, 0, 0).
        input.rawAcceleration = left == right ? new Engine.Vector3(0, 0, -1) : new Engine.Vector3(left ? -1 : 1, 0, 0);
        bool focused = RL.IsWindowFocused();
        // Raised only on a change; as _focused starts true, a window that opens unfocused reports
        // it on the first frame.
        if (focused != _focused) { _focused = focused; Application.RaiseFocus(focused); }
    }

    private static (KK, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(KK, KeyCode)>
        {
            (KK.Escape, KeyCode.Escape), (KK.Backspace, KeyCode.Backspace), (KK.Tab, KeyCode.Tab), (KK.Enter, KeyCode.Return),
            (KK.KpEnter, KeyCode.Return), (KK.Space, KeyCode.Space),
            (KK.Up, KeyCode.UpArrow), (KK.Down, KeyCode.DownArrow), (KK.Left, KeyCode.LeftArrow), (KK.Right, KeyCode.RightArrow),
            (KK.LeftShift, KeyCode.LeftShift), (KK.LeftControl, KeyCode.LeftControl),
        };
        // Relies on both enums numbering the letters consecutively: i = 2 pairs C with C. The
        // digits and function keys below work likewise.
        for (int i = 0; i < 26; i++) list.Add(((KK)((int)KK.A + i), (KeyCode)((int)KeyCode.A + i)));
        for (int i = 0; i < 10; i++) list.Add(((KK)((int)KK.Zero + i), (KeyCode)((int)KeyCode.Alpha0 + i)));
        for (int i = 0; i < 12; i++) list.Add(((KK)((int)KK.F1 + i), (KeyCode)((int)KeyCode.F1 + i)));
        return list.ToArray();
    }

    /// <summary>The last drawn frame of the reference screen as PNG bytes.</summary>
    public byte[] ScreenshotPng() => Screenshot.Png(Graphics);

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Audio?.Dispose();
        Graphics.Dispose();
        RL.CloseWindow();
    }
}
