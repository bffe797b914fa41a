using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Pixels in native memory for one use (a picture on its way to a device): freed on dispose, so a screen-sized buffer
/// goes back to the system at once instead of waiting on the collector's large-object heap.
/// </summary>
public readonly unsafe ref struct NativePixels
{
    private readonly Color32* _p;

    public Span<Color32> Span { get; }

    /// <param name="count">Pixels; with <paramref name="clear"/> they start transparent, else undefined.</param>
    public NativePixels(int count, bool clear)
    {
        nuint n = (nuint)Math.Max(0, count), size = (nuint)sizeof(Color32);
        _p = (Color32*)(clear ? NativeMemory.AllocZeroed(n, size) : NativeMemory.Alloc(n, size));
        Span = new Span<Color32>(_p, count);
    }

    public void Dispose() => NativeMemory.Free(_p);
}

/// <summary>
/// Pixels in native memory kept beyond one call (a picture made ahead on a worker and uploaded on the main thread, or
/// a texture's pixels read back from a device): freed on dispose, or by the collector when never taken.
/// </summary>
internal sealed unsafe class NativePixelBlock : IDisposable
{
    private IntPtr _p;
    private readonly int _count;

    private NativePixelBlock(int count)
    {
        _count = Math.Max(0, count);
        _p = (IntPtr)NativeMemory.AllocZeroed((nuint)_count, (nuint)sizeof(Color32));
    }

    /// <summary>A clear block of <paramref name="count"/> pixels.</summary>
    public static NativePixelBlock Clear(int count) => new(count);

    /// <summary>A clear block of <paramref name="count"/> pixels that <paramref name="fill"/> drew into.</summary>
    public static NativePixelBlock Filled(int count, PictureFiller fill)
    {
        var block = new NativePixelBlock(count);
        try { fill(block.Span); }
        catch { block.Dispose(); throw; }
        return block;
    }

    /// <summary>Frees the block a task makes once it is made (nothing when making it failed).</summary>
    public static void FreeWhenMade(Task<NativePixelBlock> made)
        => made.ContinueWith(static t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);

    public Span<Color32> Span => _p == IntPtr.Zero ? throw new ObjectDisposedException(nameof(NativePixelBlock)) : new((void*)_p, _count);

    public void Dispose()
    {
        var p = Interlocked.Exchange(ref _p, IntPtr.Zero);
        if (p != IntPtr.Zero) NativeMemory.Free((void*)p);
        GC.SuppressFinalize(this);
    }

    ~NativePixelBlock() => Dispose();
}
