using System.Runtime.InteropServices;
using Engine;

namespace Game.Host;

/// <summary>Process-wide native memory settings, made first thing at start.</summary>
internal static partial class ProcessMemory
{
    private const int M_MMAP_THRESHOLD = -3, M_ARENA_MAX = -8;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    [LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    private static bool s_canTrim = OperatingSystem.IsLinux();

    /// <summary>
    /// Gives the free pages between glibc's blocks in use back to the system (malloc by itself returns only the free
    /// end of a heap). While a level is played, 0.1–3.3 MB of such pages gather every 5 s. Under a millisecond;
    /// elsewhere (another C library, another system) nothing.
    /// </summary>
    public static void GiveBackNative()
    {
        if (!s_canTrim) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_canTrim = false; }
    }

    /// <summary>Frames between two native give-backs (2 s at 60 frames a second).</summary>
    public const int FramesBetweenNativeGiveBacks = 120;

    /// <summary>Gives the free native memory back (<paramref name="giveBack"/>) once every <see cref="FramesBetweenNativeGiveBacks"/> frames (not on the first: the game starts sooner).</summary>
    internal static void KeepNativeMemorySmall(Runtime rt, Action giveBack)
        => rt.AddSystem(FramePhase.EarlyUpdate, () => { if (rt.Time.frameCount > 0 && rt.Time.frameCount % FramesBetweenNativeGiveBacks == 0) giveBack(); });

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

    /// <summary>Memory a full collection would give back (see <see cref="Reclaimable"/>) past which it is given back.</summary>
    public const long GiveBackBytes = 3 * 1024 * 1024;

    /// <summary>Frames at least between two give-backs (each is a full collection of a few milliseconds).</summary>
    public const int FramesBetweenGiveBacks = 60;

    /// <summary>
    /// Frames a give-back waits once due (a tenth of a second). It is due in the frame after a step let its pictures go,
    /// which is often the frame where the next page makes its own: both full collections, the give-back's and the
    /// one the page's large arrays start, then fell in that one frame.
    /// </summary>
    public const int GiveBackDelayFrames = 6;

    /// <summary>
    /// Keeps the collector's memory close to what the game holds. First, the youngest generation stays small: the
    /// collector sizes its allocation budget from the CPU cache (about 16 MB on a desktop) and only an environment
    /// variable changes that; with a live heap of about 10 MB the game then carries more garbage than live objects. A
    /// frame that begins with <see cref="YoungCollectionBytes"/> allocated since the last collection of any kind
    /// collects the youngest generation first: a fraction of a millisecond, as only the objects made since are looked at.
    /// Second, after any collection that leaves more than <see cref="GiveBackBytes"/> that a full collection would
    /// give back (a step's pictures let go, a screen capture), a full collection gives the free memory back to the
    /// system <see cref="GiveBackDelayFrames"/> frames later (unless a collection meanwhile took it), at most once every
    /// <see cref="FramesBetweenGiveBacks"/> frames. Left alone, the collector keeps such memory for the next
    /// allocations and hands it back only slowly, so the next step's pictures came on top of it.
    /// A page may also ask for a give-back (<see cref="AskGiveBack"/>).
    /// Third, malloc's free pages are given back every <see cref="FramesBetweenNativeGiveBacks"/> frames.
    /// </summary>
    public static void KeepCollectorMemorySmall(Runtime rt)
    {
        KeepCollectorMemorySmall(rt,
            () => GC.GetTotalAllocatedBytes(false), () => GC.CollectionCount(0),
            () => GC.Collect(0, GCCollectionMode.Forced, blocking: true, compacting: false),
            Reclaimable,
            () => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true),
            () => Interlocked.Read(ref s_asked), () => GC.CollectionCount(2));
        KeepNativeMemorySmall(rt, GiveBackNative);
    }

    private static long s_asked;

    /// <summary>
    /// Asks for a give-back (a full collection, as above) for a page that knows what it left behind is garbage the
    /// counters do not see: objects of a step now over, in the collector's older generations, whose pictures keep their
    /// pixels in native memory. It comes after the usual delay and spacing, unless a full collection takes it first.
    /// </summary>
    public static void AskGiveBack() => Interlocked.Increment(ref s_asked);

    private static int s_fullCollections = -1;
    private static long s_letGoAtFullCollection;

    /// <summary>
    /// What a full collection would give back: what the collector keeps committed beyond its heap, and the large
    /// pixel arrays textures let go since the last full collection (garbage that only a full collection takes: a
    /// painted picture's pixels once the device holds them, a step's destroyed canvases). Pixels in native memory let
    /// go count as much: they are back already, but what held them (a capture's step, its objects) lies in the
    /// collector's older generations, where the heap's size does not tell garbage from what lives.
    /// </summary>
    private static long Reclaimable()
    {
        long letGo = Texture2D.LargePixelBytesLetGo + Texture2D.NativePixelBytesLetGo;
        int fulls = GC.CollectionCount(2);
        if (fulls != s_fullCollections) { s_fullCollections = fulls; s_letGoAtFullCollection = letGo; }
        var info = GC.GetGCMemoryInfo(GCKind.Any);
        return info.TotalCommittedBytes - info.HeapSizeBytes + letGo - s_letGoAtFullCollection;
    }

    /// <summary>As above, over the given counters and collections (tests give their own), a due give-back waiting
    /// <paramref name="delayFrames"/>; <paramref name="asked"/> counts the give-backs asked for, <paramref name="fullCollections"/>
    /// the full collections made.</summary>
    internal static void KeepCollectorMemorySmall(Runtime rt, Func<long> allocated, Func<int> collections, Action collectYoung,
        Func<long> reclaimable, Action giveBack, Func<long>? asked = null, Func<int>? fullCollections = null, int delayFrames = GiveBackDelayFrames)
    {
        long mark = allocated();
        int seen = collections();
        long lastGiveBack = rt.Time.frameCount - FramesBetweenGiveBacks;
        long dueAt = -1;
        long askedSeen = asked?.Invoke() ?? 0;
        // The full collections made when a give-back was asked for (-1: none asked for is waiting).
        int askedAtFull = -1;
        rt.AddSystem(FramePhase.EarlyUpdate, () =>
        {
            long frame = rt.Time.frameCount;
            bool looked = false;
            if (asked != null && asked() != askedSeen)
            {
                askedSeen = asked();
                askedAtFull = fullCollections?.Invoke() ?? 0;
                long at = Math.Max(frame + delayFrames, lastGiveBack + FramesBetweenGiveBacks);
                dueAt = dueAt < 0 ? at : Math.Min(dueAt, at);
            }
            // A collection since the last look (the collector's own), or one made now: count from here.
            if (collections() != seen || allocated() - mark >= YoungCollectionBytes)
            {
                if (collections() == seen) collectYoung();
                looked = true;
                if (dueAt < 0 && frame - lastGiveBack >= FramesBetweenGiveBacks && reclaimable() > GiveBackBytes) dueAt = frame + delayFrames;
            }
            // A due give-back, unless a collection since took the memory (the collector's own, when a page's large
            // arrays come in the frames after the last step's pictures went).
            if (dueAt >= 0 && frame >= dueAt)
            {
                dueAt = -1;
                bool wanted = askedAtFull >= 0 && (fullCollections?.Invoke() ?? 0) == askedAtFull;
                askedAtFull = -1;
                if (wanted || reclaimable() > GiveBackBytes)
                {
                    giveBack();
                    lastGiveBack = frame;
                    looked = true;
                }
            }
            if (!looked) return;
            seen = collections();
            mark = allocated();
        });
    }
}
