using System.Runtime.InteropServices;

/// <summary>
/// A canvas that keeps only opacity: one byte a pixel, rows from the bottom as in a texture, in native memory (freed on
/// dispose, or by the collector when forgotten), so a screen-sized canvas is a quarter of a picture's size and never
/// on the collector's large-object heap.
/// </summary>
public sealed unsafe class OpacityMask : IDisposable
{
    private byte* _p;

    public int width { get; private set; }
    public int height { get; private set; }

    /// <summary>A transparent mask of <paramref name="w"/> × <paramref name="h"/> pixels.</summary>
    public OpacityMask(int w, int h) => Alloc(w, h);

    private void Alloc(int w, int h)
    {
        width = Math.Max(1, w); height = Math.Max(1, h);
        _p = (byte*)NativeMemory.AllocZeroed((nuint)width * (nuint)height);
    }

    /// <summary>The opacities, bottom row first.</summary>
    public Span<byte> Span => _p == null ? throw new ObjectDisposedException(nameof(OpacityMask)) : new(_p, width * height);

    /// <summary>The opacity of pixel (x, y), rows from the bottom.</summary>
    public byte this[int x, int y] => Span[y * width + x];

    /// <summary>Made transparent at a new size (as a texture is when reinitialized).</summary>
    public void Reinitialize(int w, int h)
    {
        Free();
        Alloc(w, h);
    }

    private void Free()
    {
        var p = _p;
        _p = null;
        if (p == null) return;
        NativeMemory.Free(p);
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    ~OpacityMask() => Free();
}
