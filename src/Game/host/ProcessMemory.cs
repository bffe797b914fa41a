using System.Runtime.InteropServices;

namespace Game.Host;

/// <summary>Process-wide native memory settings, made first thing at start.</summary>
internal static partial class ProcessMemory
{
    private const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    /// <summary>
    /// Keeps glibc's malloc from holding freed native memory per thread. By default every thread that allocates gets
    /// an arena of its own, and a large block freed once raises the size from which blocks go back to the system: the
    /// worker threads that draw placeholder pictures would each keep megabytes for the rest of the run. Two arenas and a
    /// fixed 128 KiB threshold keep large blocks returned. Elsewhere (another C library, another system) nothing changes.
    /// </summary>
    public static void Configure()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(M_ARENA_MAX, 2);
            MallOpt(M_MMAP_THRESHOLD, 128 * 1024);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }
}
