using System.Runtime.InteropServices;
using Engine;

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

    /// <summary>Bytes allocated, on all threads, after which the next frame begins with a young collection.</summary>
    public const long YoungCollectionBytes = 2 * 1024 * 1024;

    /// <summary>
    /// Keeps the youngest generation small. The collector sizes its allocation budget from the CPU cache (about 16 MB
    /// on a desktop) and only an environment variable changes that; with a live heap of about 10 MB the game then
    /// carries more garbage than live objects. A frame that begins with <see cref="YoungCollectionBytes"/> allocated
    /// since the last collection of any kind collects the youngest generation first: a fraction of a millisecond, as
    /// only the objects made since are looked at.
    /// </summary>
    public static void KeepYoungGenerationSmall(Runtime rt) => KeepYoungGenerationSmall(rt,
        () => GC.GetTotalAllocatedBytes(false), () => GC.CollectionCount(0),
        () => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false));

    /// <summary>As above, over the given counters and collection (tests give their own).</summary>
    internal static void KeepYoungGenerationSmall(Runtime rt, Func<long> allocated, Func<int> collections, Action collect)
    {
        long mark = allocated();
        int seen = collections();
        rt.AddSystem(FramePhase.EarlyUpdate, () =>
        {
            long now = allocated();
            int count = collections();
            // The collector ran on its own since the last look: count from here.
            if (count != seen) { seen = count; mark = now; return; }
            if (now - mark < YoungCollectionBytes) return;
            collect();
            seen = collections();
            mark = allocated();
        });
    }
}
