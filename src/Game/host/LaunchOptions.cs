/*
 * Turns the command line into an immutable options record and checks beforehand whether the
 * asked-for screenshot and window are possible. Parse reads the arguments from left to right, each
 * option replacing the record with a changed copy, so the last of a repeated option wins and the
 * first error ends the parse. It calls neither ScreenshotProblem nor DisplayProblem; a caller asks
 * those separately. Both return a message to show, or null when nothing stands in the way.
 */
using System.Globalization;

namespace Game.Host;

/// <summary>Command-line options of the game.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames.</summary>
    public long? Frames { get; init; }
    /// <summary>PNG file for the last frame, written before quitting.</summary>
    public string? Screenshot { get; init; }
    /// <summary>Scene to start in instead of build index 0.</summary>
    public string? Scene { get; init; }
    /// <summary>
    /// Parse only records the request and reads on, so an unknown option after --help still gives
    /// an error.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Developer option: placeholder pictures carry their file names.</summary>
    public bool ArtLabels { get; init; }
    /// <summary>Build step: record the code profiles the build ships into this folder (headless), then quit.</summary>
    public string? RecordProfiles { get; init; }

    /// <summary>
    /// Written by hand apart from the switch in Parse, so a new or renamed option has to be changed
    /// in both.
    /// </summary>
    public const string Usage = """
        Usage: SweetMakeup [--headless] [--frames N] [--screenshot FILE] [--scene NAME] [--art-labels]
                          [--record-code-profiles FOLDER]
          --headless         no window and no sound (drawn in software, so --screenshot still works)
          --frames N         quit after N frames
          --screenshot FILE  write the last frame as PNG before quitting
          --scene NAME       start in the named scene instead of the launch scene
          --art-labels       write each placeholder picture's file name on it (to check which path is which)
          --record-code-profiles FOLDER
                             build step: play the start and each scene headless and write the code profiles
                             the game compiles ahead on its first start into FOLDER
        """;

    /// <summary>Parses the arguments; null with an error message when they are not understood.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Takes the next argument by advancing the loop's own i, so the loop does not read it
            // again as an option. An argument starting with "--" is left in place: "--screenshot
            // --headless" reports a missing file name instead of writing to a file called
            // "--headless". A single dash is accepted as a value.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--headless": o = o with { Headless = true }; break;
                case "-h" or "--help": o = o with { Help = true }; break;
                case "--art-labels": o = o with { ArtLabels = true }; break;
                case "--frames":
                    var f = Value();
                    // NumberStyles.None admits digits only, so "-5", "+5" and "1,000" fail to
                    // parse, as does a number too large for a long. Zero does parse and is turned
                    // away by the last test.
                    if (f == null || !long.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { error = "--frames needs a positive whole number"; return null; }
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name"; return null; }
                    o = o with { Screenshot = file };
                    break;
                case "--record-code-profiles":
                    var folder = Value();
                    if (string.IsNullOrWhiteSpace(folder)) { error = "--record-code-profiles needs a folder"; return null; }
                    o = o with { RecordProfiles = folder };
                    break;
                case "--scene":
                    var s = Value();
                    if (string.IsNullOrWhiteSpace(s)) { error = "--scene needs a scene name"; return null; }
                    o = o with { Scene = s };
                    break;
                default:
                    error = $"unknown option '{a}'";
                    return null;
            }
        }
        return o;
    }

    /// <summary>Why the screenshot cannot be written to <paramref name="path"/>, or null when it can (checked before a run).</summary>
    public static string? ScreenshotProblem(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        { return $"--screenshot: '{path}' is not a usable file name"; }
        // Tested before the trial opening below, which would fail on a folder with a less helpful
        // message.
        if (Directory.Exists(full)) return $"--screenshot: '{path}' is a folder; name a file in it, such as {Path.Combine(path, "shot.png")}";
        var dir = Path.GetDirectoryName(full);
        // The folder has to exist already; it is not created here.
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return $"--screenshot: the folder '{dir}' does not exist";
        // Has to be read before the trial opening, which creates a missing file; afterwards it
        // could not be told whether the file was there before.
        bool existed = File.Exists(full);
        try
        {
            // Opening for writing is the actual test of access. OpenOrCreate does not truncate, so
            // an earlier picture keeps its content if the run never reaches its screenshot, and a
            // file made only by this test is deleted again.
            using (new FileStream(full, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite)) { }
            if (!existed) File.Delete(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        { return $"--screenshot: '{path}' cannot be written ({e.Message})"; }
        return null;
    }

    /// <summary>Why a window cannot open here, or null when it can (or is not needed).</summary>
    public static string? DisplayProblem(LaunchOptions o, Func<string, string?> env)
    {
        if (o.Headless) return null;
        // One of the two variables is enough, and an empty one counts as unset. Only their
        // presence is tested, not whether a display answers, so null here does not promise that
        // the window opens.
        if (!string.IsNullOrEmpty(env("DISPLAY")) || !string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return null;
        return """
            No display found: the game needs a desktop session to open its window.
            Set DISPLAY (or WAYLAND_DISPLAY), run it under a virtual display with `xvfb-run -a dotnet run --project src/Game`,
            or pass --headless to run without a window.
            """;
    }
}
