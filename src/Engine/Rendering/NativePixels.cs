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
