using System.Runtime.InteropServices;

namespace Backend.Raylib;

/// <summary>
/// Looks for a sound output before the sound library opens one: without any, the library's backends each print a
/// wall of errors (ALSA's above all) before giving up. The game then says once that it runs silently.
/// </summary>
public static unsafe class AudioProbe
{
    /// <summary>Whether this machine may have a sound output (always true off Linux, where the library finds its own).</summary>
    public static bool DevicePossible => !OperatingSystem.IsLinux() || DevicePossibleOnLinux(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists, Directory.GetFiles);

    /// <summary>
    /// A sound server (PulseAudio or PipeWire, by its address or its socket under the runtime folder) or an ALSA card
    /// with a playback device.
    /// </summary>
    public static bool DevicePossibleOnLinux(Func<string, string?> env, Func<string, bool> dirExists, Func<string, bool> fileExists, Func<string, string[]> filesOf)
    {
        if (!string.IsNullOrEmpty(env("PULSE_SERVER")) || !string.IsNullOrEmpty(env("PIPEWIRE_REMOTE"))) return true;
        var run = env("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(run) && (fileExists(Path.Combine(run, "pulse", "native")) || fileExists(Path.Combine(run, "pipewire-0")))) return true;
        if (!dirExists("/dev/snd")) return false;
        try { return filesOf("/dev/snd").Any(f => Path.GetFileName(f) is var n && n.StartsWith("pcmC", StringComparison.Ordinal) && n.EndsWith('p')); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Routes ALSA's error messages to nowhere (they go to the terminal otherwise); does nothing without ALSA.</summary>
    public static void SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)set)(&Quiet);
    }

    // ALSA's handler is variadic; its fixed arguments come first and the rest are not read.
    [UnmanagedCallersOnly]
    private static void Quiet(nint file, int line, nint function, int err, nint format) { }
}
