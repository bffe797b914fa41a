using System.Runtime;
using Engine;

namespace Game.Host;

/// <summary>
/// Compiles ahead, on a worker thread, the code each part of the game needed the last time it ran (the runtime's
/// multi-core JIT). What the precompiled images lack (generic code over the game's types, first-use stubs) is otherwise
/// compiled on the main thread in the frame that first needs it: the map's first frame, a level's opening.
/// A profile is recorded per part: the start (launch and home page), and each scene from the moment a scene change
/// to it is asked for, so its code is compiled during the loading screen's waits. Only a scene's first visit in a
/// process records its profile (a later visit compiles almost nothing new, and would leave next time nothing to do).
/// A Release build records a set of profiles beside the game (<see cref="Record"/>, folder <see cref="FolderName"/>),
/// so the first start after an install or an update has them too: a data folder whose profiles were recorded by
/// another build (or none) takes those first.
/// </summary>
public static class JitProfiles
{
    public const string FolderName = "jit";
    internal const string Extension = ".jitprofile";
    /// <summary>The file in a data folder's profiles that names the build that recorded them.</summary>
    internal const string StampName = "build";
    private static readonly HashSet<string> s_started = new(StringComparer.Ordinal);
    private static bool s_on;

    /// <summary>False keeps <see cref="Start"/> from starting (tests that run the game's entry point in their own process).</summary>
    internal static bool Allowed { get; set; } = true;

    /// <summary>The profiles the build recorded, beside the game.</summary>
    internal static string ShippedFolder => Path.Combine(AppContext.BaseDirectory, FolderName);

    /// <summary>Starts recording and replaying profiles in <paramref name="dataFolder"/>/jit; false when the folder cannot be made.</summary>
    public static bool Start(string dataFolder)
    {
        if (!Allowed || s_on) return s_on;
        try
        {
            var folder = Path.Combine(dataFolder, FolderName);
            Directory.CreateDirectory(folder);
            TakeShipped(folder, ShippedFolder, BuildStamp());
            ProfileOptimization.SetProfileRoot(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return false; }
        s_on = true;
        Switch("start");
        return true;
    }

    /// <summary>A change to <paramref name="scene"/> was asked for: from here the code compiled is the scene's.</summary>
    public static void Expect(string scene)
    {
        if (s_on && IsPlainName(scene)) Switch(scene);
    }

    private static void Switch(string part)
    {
        lock (s_started)
        {
            if (!s_started.Add(part)) return;
        }
        ProfileOptimization.StartProfile(part + Extension);
    }

    /// <summary>Scene names become file names: letters and digits only.</summary>
    internal static bool IsPlainName(string name) => name.Length is > 0 and <= 64 && name.All(char.IsAsciiLetterOrDigit);

    /// <summary>
    /// Profiles recorded by another build (another game, engine, backend or runtime) name methods that are not there
    /// any more: when <paramref name="folder"/>'s stamp is not <paramref name="build"/>, its profiles give way to the
    /// shipped ones (none when there are none). Failing to copy leaves a folder that records anew.
    /// </summary>
    internal static void TakeShipped(string folder, string shipped, string build)
    {
        var stamp = Path.Combine(folder, StampName);
        try
        {
            if (File.Exists(stamp) && File.ReadAllText(stamp) == build) return;
            foreach (var old in Directory.GetFiles(folder, "*" + Extension)) File.Delete(old);
            if (Directory.Exists(shipped))
                foreach (var file in Directory.GetFiles(shipped, "*" + Extension))
                    File.Copy(file, Path.Combine(folder, Path.GetFileName(file)), overwrite: true);
            File.WriteAllText(stamp, build);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The build of the code a profile names: the module ids of the game, the engine, the backend and the runtime.</summary>
    internal static string BuildStamp() => string.Join("\n",
        new[] { typeof(JitProfiles), typeof(Runtime), typeof(Backend.Raylib.RaylibHost), typeof(object) }.Select(t => t.Assembly.ManifestModule.ModuleVersionId));

    /// <summary>
    /// The scenes a recording visits after the home page, in turn, as a first start's play goes from the map. A profile
    /// holds only what its part compiled first, so the order is the likeliest one: level 1 first, then each in turn.
    /// </summary>
    internal static readonly string[] Visits =
        { "MapPage", "Level1", "MapPage", "Level2", "MapPage", "Level3", "MapPage", "Level4", "MapPage", "Level5", "MapPage", "StoryPage", "MapPage" };

    /// <summary>
    /// Records the profiles a build ships into <paramref name="folder"/>: the game started headless from its launch
    /// scene (<paramref name="start"/>), left until the home page has arrived, then each of <see cref="Visits"/> by a
    /// scene change as play makes it, each left a few seconds after it arrived. The settings go to a folder of
    /// their own, removed afterwards. The profiles are written as the process ends. False when a change did not end.
    /// </summary>
    internal static bool Record(string folder, Func<Runtime, bool> start)
    {
        Directory.CreateDirectory(folder);
        foreach (var old in Directory.GetFiles(folder, "*" + Extension)) File.Delete(old);
        var data = Path.Combine(Path.GetTempPath(), "sweet-makeup-profiles-" + Environment.ProcessId);
        Application.persistentDataPath = data;
        ProfileOptimization.SetProfileRoot(Path.GetFullPath(folder));
        s_on = true;
        Switch("start");
        bool ok = true;
        try
        {
            var rt = new Runtime(new SoftwareGraphicsDevice(), new NullAudioDevice()).MakeCurrent();
            if (!start(rt)) return false;
            ok &= Settle(rt, Game.Screens.HomePageScene.Name);
            foreach (var scene in Visits)
            {
                if (Loading.Create(scene, 0f) == null) { ok = false; continue; }
                ok &= Settle(rt, scene);
            }
            SettingsStore.WaitForAllWrites();
        }
        finally { try { Directory.Delete(data, recursive: true); } catch (IOException) { } }
        return ok;
    }

    /// <summary>Steps until <paramref name="scene"/> is up with no loading screen, then 3 s more; false after 60 s.</summary>
    private static bool Settle(Runtime rt, string scene)
    {
        const double frame = 1.0 / 60;
        for (int i = 0; i < 60 * 60; i++)
        {
            if (rt.Scenes.ActiveScene.name == scene && Loading.current == null)
            {
                for (int j = 0; j < 3 * 60; j++) rt.Step(frame);
                return true;
            }
            rt.Step(frame);
        }
        Console.Error.WriteLine($"SweetMakeup: recording code profiles: '{scene}' did not arrive");
        return false;
    }
}
