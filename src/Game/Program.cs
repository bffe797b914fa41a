/*
 * Takes the desktop game from command line to exit code. Main checks the options in stages, then
 * records profiles, runs in a window or runs headless. Both kinds of run go through Start, their
 * frames and then Finish, which saves settings before any screenshot. Refused options, an unknown
 * scene or a window that cannot open give exit code 2; a failed recording or screenshot gives 1.
 */
using System.Diagnostics;
using Backend.Raylib;
using Engine;
using Game.Content;
using Game.Host;

namespace Game;

public static class Program
{
    public static int Main(string[] args)
    {
        ProcessMemory.Configure();
        // The desktop stand-ins of the phone's native side and the ad networks take their options first.
        var (rest, desktopErrors) = Game.Desktop.DesktopServices.Install(args);
        if (desktopErrors.Count > 0)
        {
            foreach (var e in desktopErrors) Console.Error.WriteLine($"SweetMakeup: {e}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            Console.Error.WriteLine(Game.Desktop.DesktopOptions.Usage);
            return 2;
        }
        // Parses only what Install left in rest, so the desktop options must be taken out first.
        var options = LaunchOptions.Parse(rest.ToArray(), out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"SweetMakeup: {error}");
            Console.Error.WriteLine(LaunchOptions.Usage);
            Console.Error.WriteLine(Game.Desktop.DesktopOptions.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(LaunchOptions.Usage); Console.WriteLine(Game.Desktop.DesktopOptions.Usage); return 0; }
        // Checked before a window opens or a frame runs, so a target refused here costs no run.
        if (options.Screenshot != null && LaunchOptions.ScreenshotProblem(options.Screenshot) is { } shotProblem)
        {
            Console.Error.WriteLine($"SweetMakeup: {shotProblem}");
            return 2;
        }
        // With Scene cleared, Start takes its build-index-0 branch and cannot fail on a scene
        // name. This path returns before the display check and the background preparation below.
        if (options.RecordProfiles != null)
            return JitProfiles.Record(options.RecordProfiles, rt => Start(rt, options with { Scene = null })) ? 0 : 1;
        var problem = LaunchOptions.DisplayProblem(options, Environment.GetEnvironmentVariable);
        if (problem != null)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        // Beside the window's opening: code the last run compiled is compiled ahead, content found, fonts opened.
        JitProfiles.Start(Application.persistentDataPath);
        // RegisterAll, called from Start, blocks on the module search begun here; an exception in
        // that search surfaces there.
        GameContent.PrepareInBackground();
        Application.UrlOpener = UrlOpener.Open;
        return options.Headless ? RunHeadless(options) : RunWindow(options);
    }

    private static int RunWindow(LaunchOptions options)
    {
        RaylibHost host;
        // Only these two exceptions become a message and exit code 2; others propagate.
        try { host = new RaylibHost(Application.productName); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException)
        {
            Console.Error.WriteLine($"SweetMakeup: {e.Message}");
            Console.Error.WriteLine("Run it under `xvfb-run -a`, or pass --headless.");
            return 2;
        }
        // The host is disposed after Finish has run, because the screenshot still reads the
        // runtime's graphics.
        using (host)
        {
            if (!Start(host.Runtime, options)) return 2;
            host.Run(options.Frames);
            return Finish(host.Runtime, options) ? 0 : 1;
        }
    }

    private static int RunHeadless(LaunchOptions options)
    {
        var rt = new Runtime(new SoftwareGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
        if (!Start(rt, options)) return 2;
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        while (!rt.QuitRequested)
        {
            // Asks to quit before the last step, which still runs: with n = 3, steps run at frames
            // 0 and 1, then the quit comes at 2 and the third step ends the loop. A limit of 0
            // also runs one step; without a limit this never quits.
            if (options.Frames is long n && frames >= n - 1) Application.Quit();
            rt.Step(frame.TotalSeconds);
            frames++;
            // Keep to real time, so a headless run lasts as long as a windowed one.
            var due = frame * frames - clock.Elapsed;
            // The due time counts from the loop's start, not from the previous frame: frame 60 is
            // due at about one second. After a slow frame the difference is negative, so later
            // frames skip the sleep until they catch up.
            if (due > TimeSpan.Zero) Thread.Sleep(due);
        }
        return Finish(rt, options) ? 0 : 1;
    }

    /// <summary>Registers the game's content and loads the first scene; false when the asked scene does not exist.</summary>
    internal static bool Start(Runtime rt, LaunchOptions options)
    {
        PlaceholderArt.ShowLabels = options.ArtLabels;
        ProcessMemory.KeepCollectorMemorySmall(rt);
        // The modules register the scenes, so this comes before the lookups and loads below.
        GameContent.RegisterAll(rt);
        if (options.Scene != null)
        {
            // The pattern fails for a missing definition as well as for one that does not start
            // alone; Exists then picks the message.
            if (rt.Scenes.Get(options.Scene) is not { StartsAlone: true })
            {
                var names = string.Join(", ", rt.Scenes.Definitions.Where(d => d.StartsAlone).Select(d => d.Name));
                var what = rt.Scenes.Exists(options.Scene) ? $"scene '{options.Scene}' cannot be the first scene" : $"no scene named '{options.Scene}'";
                Console.Error.WriteLine($"SweetMakeup: {what} (scenes: {names})");
                return false;
            }
            // A scene started directly behaves as in play: the launch scene's services come first.
            if (!string.Equals(options.Scene, Game.Screens.LaunchScene.Name, StringComparison.OrdinalIgnoreCase)) Game.Screens.LaunchScene.CreateServices();
            rt.Scenes.LoadNow(options.Scene);
        }
        else rt.Scenes.LoadNow(0);
        return true;
    }

    /// <summary>Saves the settings and writes the screenshot; false when the screenshot could not be written.</summary>
    private static bool Finish(Runtime rt, LaunchOptions options)
    {
        // Writes already under way finish first, then unsaved preferences are stored. Doing this
        // before the screenshot keeps the settings even when the picture fails.
        SettingsStore.WaitForAllWrites();
        if (Prefs.Store.Dirty) Prefs.Store.Save();
        if (options.Screenshot == null) return true;
        try { Screenshot.Save(rt.Graphics, options.Screenshot); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"SweetMakeup: the screenshot could not be written to '{options.Screenshot}': {e.Message}");
            return false;
        }
        Console.WriteLine($"Screenshot written to {options.Screenshot}");
        return true;
    }
}
