using System.Runtime;

namespace Game.Host;

/// <summary>
/// Compiles ahead, on a worker thread, the code each part of the game needed the last time it ran (the runtime's
/// multi-core JIT). What the precompiled images lack (generic code over the game's types, first-use stubs) is otherwise
/// compiled on the main thread in the frame that first needs it: the map's first frame, a level's opening.
/// A profile is recorded per part: the start (launch and home page), and each scene from the moment a scene change
/// to it is asked for, so its code is compiled during the loading screen's waits. Only a scene's first visit in a
/// process records its profile (a later visit compiles almost nothing new, and would leave next time nothing to do).
/// </summary>
public static class JitProfiles
{
    public const string FolderName = "jit";
    private static readonly HashSet<string> s_started = new(StringComparer.Ordinal);
    private static bool s_on;

    /// <summary>False keeps <see cref="Start"/> from starting (tests that run the game's entry point in their own process).</summary>
    internal static bool Allowed { get; set; } = true;

    /// <summary>Starts recording and replaying profiles in <paramref name="dataFolder"/>/jit; false when the folder cannot be made.</summary>
    public static bool Start(string dataFolder)
    {
        if (!Allowed || s_on) return s_on;
        try
        {
            var folder = Path.Combine(dataFolder, FolderName);
            Directory.CreateDirectory(folder);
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
        ProfileOptimization.StartProfile(part + ".jitprofile");
    }

    /// <summary>Scene names become file names: letters and digits only.</summary>
    internal static bool IsPlainName(string name) => name.Length is > 0 and <= 64 && name.All(char.IsAsciiLetterOrDigit);
}
