using SkiaSharp;

namespace Engine;

public enum FilterMode { Point, Bilinear, Trilinear }
public enum TextureWrapMode { Repeat, Clamp, Mirror }
public enum TextureFormat { RGBA32, ARGB32, RGB24, Alpha8 }

/// <summary>Base of pictures the GPU can sample.</summary>
public abstract class Texture : Object
{
    public abstract int width { get; }
    public abstract int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;
    /// <summary>Bumped whenever the pixels change, so devices re-upload.</summary>
    public int contentVersion { get; protected internal set; }
    /// <summary>Slot for the device's copy (GPU texture handle).</summary>
    internal object? deviceData;
    internal override void OnDestroyAsset() => Runtime.Current.Graphics.Release(this);
}

/// <summary>Draws a picture's pixels (bottom row first) into a span of exactly width × height that comes in clear.</summary>
public delegate void PictureFiller(Span<Color32> pixels);

/// <summary>Draws whole rows of a picture into a span that comes in clear: the rows from <paramref name="firstRow"/>
/// (counted from the bottom, as the pixels lie) up, as many as the span holds, each as in the whole picture.</summary>
public delegate void PictureRowsFiller(Span<Color32> rows, int firstRow);

/// <summary>
/// A CPU-side picture. Pixel rows run bottom to top: (0,0) is the bottom-left pixel.
/// </summary>
public sealed class Texture2D : Texture, ICloneableAsset
{
    private int _w, _h;
    private Color32[] _px;
    // Pixels of a picture made on first use (see Deferred); drawn the first time anything reads or writes them.
    private Func<Color32[]>? _draw;
    // A deferred picture's maker, kept while only devices have seen its pixels: once a device holds a copy the
    // pixels are let go (see DeviceHoldsCopy) and made again from it if needed. Null once anything else saw them.
    private Func<Color32[]>? _maker;
    // The maker returns its own array (a cache's), which nothing may write; _shared: _px is that array now, copied
    // before anything but a device sees it.
    private bool _makerShares;
    private bool _shared;
    // A deferred picture's maker that draws into a span given to it: while the texture holds no pixels and game code
    // has not seen them, a device can have the picture drawn straight into its own upload buffer (see FillsDevice).
    private PictureFiller? _fill;
    // The same maker by rows, when it has one: a device can have the picture drawn a band of rows at a time.
    private PictureRowsFiller? _fillRows;
    // The pixels were made once and let go after a device took its copy.
    private bool _released;
    // Applied with makeNoLongerReadable: the pixels go once a device holds the whole picture, and the device keeps its copy.
    private bool _deviceOnly;
    // The pixels being made ahead on a worker by the maker that _draw was then (see MakeAhead); taken by MakePixels
    // while _draw is still that maker, dropped when anything else changes the pixels.
    private (Func<Color32[]> draw, Task<Color32[]> made)? _ahead;
    // The same for a picture with a filler: made into native memory, which the device uploads from and frees, so a
    // screen-sized picture made ahead leaves no array behind on the collector's large-object heap.
    private (Func<Color32[]> draw, Task<NativePixelBlock> made)? _aheadNative;
    // Pixels read back whole from a device (see ReadPixels) or written whole into a picture holding none (see
    // WriteRect), in native memory in place of _px until game code asks for them as an array: a screen-sized capture or
    // canvas never lands on the collector's large-object heap.
    private NativePixelBlock? _native;

    /// <summary>The pixels for game code: made if needed, and kept from then on (a shared array is copied first).</summary>
    private Color32[] _pixels
    {
        get
        {
            var px = DevicePixels;
            if (_maker != null)
            {
                _maker = null;
                _fill = null;
                if (_shared) { _px = px = (Color32[])px.Clone(); _shared = false; }
            }
            return px;
        }
        set { LetGo(); _draw = null; _maker = null; _fill = null; DropAhead(); _shared = false; _released = false; _px = value; }
    }

    /// <summary>
    /// The pixels for a device to copy (bottom row first; never written through): made if needed, without keeping
    /// them past <see cref="DeviceHoldsCopy"/>.
    /// </summary>
    internal Color32[] DevicePixels
    {
        get
        {
            if (_native is { } native)
            {
                // Asked for as an array: the pixels move out of native memory.
                _px = native.Span.ToArray();
                _native = null;
                native.Dispose();
            }
            if (_draw != null) MakePixels();
            return _px;
        }
    }

    /// <summary>As <see cref="DevicePixels"/>, where they are: pixels kept in native memory stay there.</summary>
    internal ReadOnlySpan<Color32> DevicePixelData
    {
        get
        {
            if (_draw != null) MakePixels();
            return _native is { } native ? native.Span : _px;
        }
    }

    /// <summary>Runs a deferred picture's maker now; a maker that fails or gives the wrong size leaves a clear picture.</summary>
    internal void MakePixels()
    {
        var draw = _draw;
        if (draw == null) return;
        _draw = null;
        _released = false;
        Color32[]? px = null;
        try { px = TakeAhead(draw) ?? draw(); }
        finally
        {
            bool fits = px != null && px.Length == _w * _h;
            _px = fits ? px! : new Color32[_w * _h];
            _shared = _makerShares && fits;
            if (!fits) { _maker = null; _fill = null; } // a maker that failed once is not asked again: the clear picture stays
        }
    }

    /// <summary>The pixels made ahead by <paramref name="draw"/>, waited for if still being made; null when there are
    /// none of that maker or making them failed (the maker then runs again here, where its failure is seen).</summary>
    private Color32[]? TakeAhead(Func<Color32[]> draw)
    {
        if (TakeMadeAhead(draw) is { } native)
            using (native) return native.Span.ToArray();
        if (_ahead is not { } a) return null;
        _ahead = null;
        if (a.draw != draw) return null;
        try { return a.made.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>
    /// Starts making a deferred picture's pixels on a worker thread, for a draw to come (a picture that will show soon):
    /// the texture takes them when they are next needed, waiting for them if they are not done. False, and nothing
    /// started, when there is nothing to make or it is being made already.
    /// </summary>
    public bool MakeAhead()
    {
        var draw = _draw;
        if (draw == null || _ahead != null || _aheadNative != null || _released && deviceData != null) return false;
        if (_fill is { } fill)
        {
            int n = _w * _h;
            _aheadNative = (draw, Task.Run(() => NativePixelBlock.Filled(n, fill)));
        }
        else _ahead = (draw, Task.Run(draw));
        return true;
    }

    /// <summary>Whether pixels made ahead (see <see cref="MakeAhead"/>) are ready to be taken without waiting.</summary>
    public bool MadeAhead => _ahead is { } a && a.draw == _draw && a.made.IsCompleted
        || _aheadNative is { } n && n.draw == _draw && n.made.IsCompleted;

    /// <summary>
    /// For a device's upload: the pixels a filler made ahead in native memory (waited for if still being made), the
    /// caller's to free once uploaded; null when there are none or making them failed (the device then fills the
    /// picture itself, where a failure is seen).
    /// </summary>
    internal NativePixelBlock? TakeMadeAhead() => _draw is { } draw ? TakeMadeAhead(draw) : null;

    /// <summary>
    /// The pixels a filler made ahead in native memory, left with the texture (a device uploading them over several
    /// frames reads them here each time); null when there are none ready. The block is only valid until the next
    /// change of the texture: anything that takes or drops it (a read, a write, <see cref="TakeMadeAhead"/>) ends it.
    /// </summary>
    internal NativePixelBlock? PeekMadeAhead() => _aheadNative is { } a && a.draw == _draw && a.made.IsCompletedSuccessfully ? a.made.Result : null;

    /// <summary>Whether pixels are being made ahead, or are made and not taken yet.</summary>
    internal bool HasAhead => _ahead is { } a && a.draw == _draw || _aheadNative is { } n && n.draw == _draw;

    private NativePixelBlock? TakeMadeAhead(Func<Color32[]> draw)
    {
        if (_aheadNative is not { } a) return null;
        _aheadNative = null;
        if (a.draw != draw) { NativePixelBlock.FreeWhenMade(a.made); return null; }
        try { return a.made.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is not OutOfMemoryException) { return null; }
    }

    /// <summary>Forgets pixels being made ahead (the picture changed meanwhile); native ones are freed once made.</summary>
    private void DropAhead()
    {
        _ahead = null;
        if (_aheadNative is { } a) NativePixelBlock.FreeWhenMade(a.made);
        _aheadNative = null;
    }

    /// <summary>
    /// Whether a device may draw the picture into a buffer of its own (<see cref="FillForDevice"/>) instead of asking
    /// for its pixels: the texture holds none (not made, or let go after an upload) and game code has not seen them.
    /// </summary>
    internal bool FillsDevice => _fill != null && _draw != null && _ahead == null;

    /// <summary>
    /// The picture's maker by rows while a device may draw it into buffers of its own a band at a time (as
    /// <see cref="FillsDevice"/>, and nothing made ahead whole): it may run on a worker thread, and the device sees its
    /// failures there (the whole picture's upload, <see cref="FillForDevice"/>, then logs them). Null otherwise.
    /// </summary>
    internal PictureRowsFiller? RowsFiller => FillsDevice && _aheadNative == null ? _fillRows : null;

    /// <summary>
    /// Draws the picture into <paramref name="pixels"/> (clear, width × height) for a device's upload; the texture keeps
    /// no pixels. A maker that fails is logged and not asked again: the picture stays clear, and false is answered.
    /// </summary>
    internal bool FillForDevice(Span<Color32> pixels)
    {
        try
        {
            _fill!(pixels);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Debug.LogException(e, $"making the picture '{name}'");
            _px = new Color32[_w * _h];
            _draw = _maker = null;
            _fill = null;
            DropAhead();
            return false;
        }
    }

    private static long s_largeBytesLetGo;

    /// <summary>
    /// Bytes of pixel arrays on the collector's large-object heap that textures have let go so far (after an upload,
    /// destroyed, replaced): garbage that only a full collection takes back.
    /// </summary>
    public static long LargePixelBytesLetGo => Interlocked.Read(ref s_largeBytesLetGo);

    private static long s_nativeBytesLetGo;

    /// <summary>
    /// Bytes of pixels in native memory (see <see cref="GetPixelData"/>) that textures have let go so far (destroyed,
    /// replaced): given back at once, but a sign that what held such a picture (a step's capture, its objects) went too.
    /// </summary>
    public static long NativePixelBytesLetGo => Interlocked.Read(ref s_nativeBytesLetGo);

    /// <summary>Lets native pixels go at once, and counts the pixels about to be let go: native ones, and those of the
    /// texture's own on the large-object heap.</summary>
    private void LetGo()
    {
        if (_native is { } native)
        {
            _native = null;
            Interlocked.Add(ref s_nativeBytesLetGo, native.Span.Length * 4L);
            native.Dispose();
        }
        long bytes = (_px?.Length ?? 0) * 4L;
        if (!_shared && bytes >= LargeObjectBytes) Interlocked.Add(ref s_largeBytesLetGo, bytes);
    }

    /// <summary>Arrays of this many bytes or more live on the collector's large-object heap.</summary>
    private const int LargeObjectBytes = 85_000;

    /// <summary>Told by a device once its copy holds the whole picture it had drawn through <see cref="FillForDevice"/>.</summary>
    internal void DeviceFilledCopy() => _released = true;

    /// <summary>
    /// Told by a device once its copy holds the whole picture. A deferred picture that nothing but devices has read
    /// or written lets its pixels go; they are made again (the same picture) when something needs them.
    /// </summary>
    internal void DeviceHoldsCopy()
    {
        if (_deviceOnly && _draw == null)
        {
            HeldOnlyByDevice();
            return;
        }
        if (_maker == null || _draw != null) return;
        LetGo();
        _px = Array.Empty<Color32>();
        _shared = false;
        _draw = _maker;
        _released = true;
    }

    /// <summary>
    /// Told by a device that copied a picture into its copy of this texture on its own (see
    /// <see cref="Graphics.CopyTexture"/>): the texture is only drawn from then on, holds no pixels of its own (read,
    /// they are clear), and the device keeps its copy; the device takes its copy to be of the current version.
    /// </summary>
    internal void DeviceCopied()
    {
        isReadable = false;
        _deviceOnly = true;
        HeldOnlyByDevice();
        TakeChangedRect(contentVersion, out _, out _, out _, out _);
    }

    /// <summary>The device's copy is the whole picture now: the texture lets its pixels go (read, they are clear).</summary>
    private void HeldOnlyByDevice()
    {
        StartClear();
        _released = true;
    }

    /// <summary>A destroyed picture lets its pixels go: devices no longer draw it, and one read anyway is clear.</summary>
    internal override void OnDestroyAsset()
    {
        base.OnDestroyAsset();
        StartClear();
    }

    /// <summary>
    /// Set by <see cref="Apply"/> with makeNoLongerReadable: only devices draw the picture. A device keeps its copy for
    /// as long as the picture lives (it is never let go for being idle), and the pixels are let go once it holds them;
    /// reading them after that gives a clear picture.
    /// </summary>
    internal bool DeviceKeepsCopy => _deviceOnly;

    /// <summary>
    /// Whether a part written (see <see cref="WriteRect"/>) goes straight into the device's copy, which holds the whole
    /// picture: a picture only drawn (see <see cref="Apply(bool, bool)"/> with makeNoLongerReadable) once a device took
    /// it. A large picture can then be written a band at a time, and the process never holds all of it.
    /// </summary>
    public bool WritesPartsToDevice => _deviceOnly && deviceData != null && _released;

    /// <summary>
    /// Set by a device that let the picture's copy go while it lay hidden under a cover (see
    /// <see cref="IGraphicsDevice.ReleaseUndrawn"/>), cleared when it is drawn again or the next scene arrives (the
    /// cover went with its scene): a hidden picture is then not made ahead (see <see cref="Covers"/>), so it stays let
    /// go until it shows. A picture that outlives its scene (a cached one the next visit shows again) is made ahead
    /// under the next scene's covers as any other.
    /// </summary>
    internal bool LetGoUnderCover
    {
        get => _letGoInScene >= 0 && _letGoInScene == s_scenesArrived;
        set => _letGoInScene = value ? s_scenesArrived : -1;
    }

    // The scene count when the picture was let go under a cover, or -1.
    private long _letGoInScene = -1;
    private static long s_scenesArrived;

    /// <summary>A scene is being built: pictures let go under an earlier scene's covers may be made ahead again.</summary>
    internal static void SceneArrives() => s_scenesArrived++;

    /// <summary>Whether the picture holds no pixels of its own now (not made yet, let go after an upload, or a cache's).</summary>
    internal bool HoldsNoPixels => _draw != null || _shared;

    public override int width => _w;
    public override int height => _h;
    public bool isReadable { get; set; } = true;
    public TextureFormat format { get; }

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        _w = Math.Max(1, width); _h = Math.Max(1, height); this.format = format;
        StartClear();
    }

    /// <summary>
    /// Clear pixels, made on first use like a deferred picture's: a texture that ReadPixels or LoadImage fills, or that
    /// is resized again before anything writes it, never holds the clear array.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_px))]
    private void StartClear()
    {
        LetGo();
        int n = _w * _h;
        DropAhead();
        _px = Array.Empty<Color32>();
        _shared = _released = _makerShares = false;
        _draw = _maker = () => new Color32[n];
        _fill = static _ => { };
        _fillRows = null;
    }

    private Texture2D(int width, int height, Func<Color32[]> draw, bool shared)
    {
        _w = Math.Max(1, width); _h = Math.Max(1, height); format = TextureFormat.RGBA32;
        _px = Array.Empty<Color32>();
        _draw = _maker = draw;
        _makerShares = shared;
    }

    /// <summary>
    /// A picture of a known size whose pixels are made the first time they are needed (drawn, read or written):
    /// <paramref name="draw"/> returns width × height pixels, bottom row first, the same picture each call. It may
    /// run on a worker thread (see <see cref="PendingPictures"/>), so it must not touch scene objects.
    /// Until game code reads or writes them, the pixels are let go once the drawing device holds a copy, and made
    /// again by <paramref name="draw"/> if needed. With <paramref name="shared"/>, the array is the maker's (a cache
    /// shared by many textures): the texture never writes it and copies it before game code sees it.
    /// </summary>
    public static Texture2D Deferred(int width, int height, Func<Color32[]> draw, bool shared = false) => new(width, height, draw, shared);

    /// <summary>
    /// A deferred picture (as above) whose maker draws into a clear span of width × height pixels. The window's device
    /// has it drawn straight into its upload buffer, so the texture never holds the pixels unless game code reads them:
    /// a screen-sized picture leaves no array behind for the collector.
    /// </summary>
    public static Texture2D Deferred(int width, int height, PictureFiller fill)
    {
        int n = Math.Max(1, width) * Math.Max(1, height);
        var tex = new Texture2D(width, height, () =>
        {
            var px = new Color32[n];
            fill(px);
            return px;
        }, shared: false);
        tex._fill = fill;
        return tex;
    }

    /// <summary>
    /// A deferred picture (as above) whose maker can draw any band of rows on its own: a window's device that uploads
    /// it ahead (see <see cref="Graphics.MakeAndUploadAhead"/>) has it drawn and sent a band at a time, so the process
    /// never holds the whole picture beside the device's copy of it.
    /// </summary>
    public static Texture2D Deferred(int width, int height, PictureRowsFiller fill)
    {
        var tex = Deferred(width, height, px => fill(px, 0));
        tex._fillRows = fill;
        return tex;
    }

    /// <summary>False while a deferred picture has to be made before it can be drawn: not made yet, or its pixels let go
    /// and no device holding them any more (one let go while a device holds its copy counts as made).</summary>
    public bool pixelsMade => _draw == null || _released && deviceData != null;

    /// <summary>The raw pixel array (bottom row first). Call <see cref="Apply"/> after writing to it. Pixels kept in native
    /// memory (see <see cref="ReadPixels"/>) move into this array.</summary>
    public Color32[] RawPixels => _pixels;

    /// <summary>
    /// The pixels (bottom row first) to read where they are, valid until the picture next changes: those kept in
    /// native memory (read back whole from a device, see <see cref="ReadPixels"/>, or written whole with
    /// <see cref="WriteRect"/>) stay there (<see cref="RawPixels"/> and the other writes move them into an array), any
    /// others are <see cref="RawPixels"/>'s.
    /// </summary>
    public ReadOnlySpan<Color32> GetPixelData() => _native is { } native ? native.Span : _pixels;

    public Color32[] GetPixels32() => GetPixelData().ToArray();

    /// <summary>
    /// The picture's pixels for the maker of another deferred picture (see <see cref="Deferred(int, int, Func{Color32[]}, bool)"/>):
    /// a function that may run on a worker thread and answers them, bottom row first, without changing this texture.
    /// A picture not made yet is made by it (each call, by the picture's own maker); one made is copied now. The array
    /// answered may be shared: read it, never write it.
    /// </summary>
    public Func<Color32[]> PixelsForMaker()
    {
        if (_draw is { } draw) return draw;
        var px = GetPixels32();
        return () => px;
    }
    public Color[] GetPixels()
    {
        var px = GetPixelData();
        var r = new Color[px.Length];
        for (int i = 0; i < px.Length; i++) r[i] = px[i];
        return r;
    }
    public Color[] GetPixels(int x, int y, int w, int h)
    {
        var r = new Color[w * h];
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) r[j * w + i] = GetPixel(x + i, y + j);
        return r;
    }
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, _w - 1); y = Math.Clamp(y, 0, _h - 1);
        return GetPixelData()[y * _w + x];
    }
    public Color GetPixelBilinear(float u, float v)
    {
        float fx = u * _w - 0.5f, fy = v * _h - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var a = Color.LerpUnclamped(GetPixel(x0, y0), GetPixel(x0 + 1, y0), tx);
        var b = Color.LerpUnclamped(GetPixel(x0, y0 + 1), GetPixel(x0 + 1, y0 + 1), tx);
        return Color.LerpUnclamped(a, b, ty);
    }
    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)_w || (uint)y >= (uint)_h) return;
        _pixels[y * _w + x] = c;
    }
    public void SetPixels32(Color32[] px)
    {
        if (px.Length != _pixels.Length) throw new ArgumentException("pixel count mismatch");
        Array.Copy(px, _pixels, px.Length);
    }
    public void SetPixels(Color[] px)
    {
        if (px.Length != _pixels.Length) throw new ArgumentException("pixel count mismatch");
        for (int i = 0; i < px.Length; i++) _pixels[i] = px[i];
    }
    public void SetPixels(int x, int y, int w, int h, Color[] px)
    {
        for (int j = 0; j < h; j++) for (int i = 0; i < w; i++) SetPixel(x + i, y + j, px[j * w + i]);
    }
    /// <summary>
    /// Marks the pixels as changed, so devices upload them. With <paramref name="makeNoLongerReadable"/> the picture is
    /// only drawn from then on: its pixels are let go once a device holds them (see <see cref="DeviceKeepsCopy"/>).
    /// </summary>
    public void Apply(bool updateMipmaps = true, bool makeNoLongerReadable = false)
    {
        Changed();
        if (makeNoLongerReadable) { isReadable = false; _deviceOnly = true; }
    }
    public bool Reinitialize(int w, int h) { _w = Math.Max(1, w); _h = Math.Max(1, h); StartClear(); Changed(); return true; }

    // What changed since a device last caught up: everything while _changeFrom is -1, else the rectangle
    // (bottom-left origin) over the pixels of version _changeFrom.
    private int _changeFrom = -1;
    private bool _hasRect;
    private int _cx0, _cy0, _cx1, _cy1;

    private void Changed() { _changeFrom = -1; _hasRect = false; contentVersion++; }

    /// <summary>
    /// Writes a rectangle of pixels (texture pixels, rows from the bottom; <paramref name="pixels"/> holds its w × h,
    /// bottom row first) and marks it changed. A picture that is only drawn (see <see cref="DeviceKeepsCopy"/>) is
    /// written straight into the device's copy when the device holds its pixels, and the whole of one that holds no
    /// pixels becomes that copy: it never holds its pixels again. Any other picture takes the rectangle into its
    /// pixels, as <see cref="ApplyRect"/> after writing: pixels kept in native memory stay there, and the whole of a
    /// picture holding none is kept there (with no device to take it, a screen-sized canvas makes no array).
    /// </summary>
    public void WriteRect(int x, int y, int w, int h, ReadOnlySpan<Color32> pixels)
    {
        if (x < 0 || y < 0 || w < 0 || h < 0 || x + w > _w || y + h > _h || pixels.Length < w * h)
            throw new ArgumentOutOfRangeException(nameof(pixels), $"a {w} × {h} rectangle at ({x}, {y}) of a {_w} × {_h} picture from {pixels.Length} pixels");
        if (w == 0 || h == 0) return;
        bool whole = w == _w && h == _h;
        // Into the device's copy: one that holds the picture, or any when the whole of a picture holding no pixels comes.
        if (_deviceOnly && (deviceData != null && _released || whole && _draw != null) && Runtime.Current.Graphics.WriteRect(this, x, y, w, h, pixels))
        {
            if (whole) HeldOnlyByDevice();
            return;
        }
        if (whole && _draw != null && _native == null)
        {
            // The whole of a picture holding no pixels (none made, or let go): it keeps them in native memory.
            var block = NativePixelBlock.Clear(_w * _h);
            _pixels = Array.Empty<Color32>();
            _native = block;
        }
        var px = _native is { } native ? native.Span : _pixels;
        for (int j = 0; j < h; j++) pixels.Slice(j * w, w).CopyTo(px.Slice((y + j) * _w + x, w));
        ApplyRect(x, y, w, h);
    }

    /// <summary>
    /// Marks only the rectangle (texture pixels, rows from the bottom) as changed, so a device holding the previous
    /// pixels re-uploads just that rectangle. Rectangles marked before a device catches up merge.
    /// </summary>
    public void ApplyRect(int x, int y, int w, int h)
    {
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(_w, x + w), y1 = Math.Min(_h, y + h);
        if (x1 <= x0 || y1 <= y0) return;
        if (_changeFrom >= 0)
        {
            if (!_hasRect) { _cx0 = x0; _cy0 = y0; _cx1 = x1; _cy1 = y1; _hasRect = true; }
            else { _cx0 = Math.Min(_cx0, x0); _cy0 = Math.Min(_cy0, y0); _cx1 = Math.Max(_cx1, x1); _cy1 = Math.Max(_cy1, y1); }
        }
        contentVersion++;
    }

    /// <summary>
    /// For a device whose copy holds <paramref name="deviceVersion"/>: true with the rectangle to upload to catch up,
    /// false when the whole picture must go. Either way the device is taken to hold the current pixels afterwards.
    /// </summary>
    public bool TakeChangedRect(int deviceVersion, out int x, out int y, out int w, out int h)
    {
        bool partial = _changeFrom >= 0 && _hasRect && deviceVersion == _changeFrom;
        x = _cx0; y = _cy0; w = _cx1 - _cx0; h = _cy1 - _cy0;
        _changeFrom = contentVersion; _hasRect = false;
        return partial;
    }
    public void Resize(int w, int h) => Reinitialize(w, h);

    /// <summary>
    /// Reads pixels from the active render target (or the last drawn screen) into this texture. The whole picture read
    /// is kept in native memory (see <see cref="GetPixelData"/>), not in an array on the collector's heap.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var target = RenderTexture.active;
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        if (destX == 0 && destY == 0 && sw == _w && sh == _h)
        {
            var read = NativePixelBlock.Clear(_w * _h);
            try { Runtime.Current.Graphics.ReadPixels(target, sx, sy, sw, sh, read.Span); }
            catch { read.Dispose(); throw; }
            _pixels = Array.Empty<Color32>();
            _native = read;
            return;
        }
        var px = Runtime.Current.Graphics.ReadPixels(target, sx, sy, sw, sh);
        for (int j = 0; j < sh; j++)
            for (int i = 0; i < sw; i++)
            {
                int x = destX + i, y = destY + j;
                if ((uint)x < (uint)_w && (uint)y < (uint)_h) _pixels[y * _w + x] = px[j * sw + i];
            }
    }

    /// <summary>Decodes PNG or JPEG bytes into this texture (resized to the picture). False when the bytes are not a picture.</summary>
    public bool LoadImage(byte[] data, bool markNonReadable = false) => LoadImage(data, markNonReadable, name);

    /// <summary>As <see cref="LoadImage(byte[], bool)"/>; <paramref name="source"/> names the picture in the log.</summary>
    internal bool LoadImage(byte[] data, bool markNonReadable, string? source)
    {
        if (!ImageCodec.TryDecode(data, out var w, out var h, out var px, source)) return false;
        _w = w; _h = h; _pixels = px; Changed();
        if (markNonReadable) isReadable = false;
        return true;
    }

    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.Encode(this, SKEncodedImageFormat.Jpeg, Math.Clamp(quality, 1, 100));
    public byte[] EncodeToPNG() => ImageCodec.Encode(this, SKEncodedImageFormat.Png, 100);

    public Object CloneAsset()
    {
        // A picture only devices have seen is still its maker's: the copy makes its own pixels the same way.
        if (_maker != null)
            return new Texture2D(_w, _h, _maker, _makerShares) { name = name, filterMode = filterMode, wrapMode = wrapMode, isReadable = isReadable };
        var t = new Texture2D(_w, _h, format) { name = name, filterMode = filterMode, wrapMode = wrapMode, isReadable = isReadable };
        GetPixelData().CopyTo(t._pixels);
        return t;
    }

    public static Texture2D whiteTexture => s_white ??= Solid(Color.white);
    public static Texture2D blackTexture => s_black ??= Solid(Color.black);
    private static Texture2D? s_white, s_black;
    private static Texture2D Solid(Color c)
    {
        var t = new Texture2D(4, 4) { name = "solid" };
        Array.Fill(t._pixels, (Color32)c);
        return t;
    }
}

/// <summary>PNG/JPEG decoding and encoding over SkiaSharp.</summary>
public static class ImageCodec
{
    /// <summary>The longest side of a picture that is decoded; larger ones are refused from their header.</summary>
    public const int MaxSide = 8192;

    /// <summary>Decodes PNG or JPEG bytes; false for bytes that are not a picture and for pictures beyond
    /// <see cref="MaxSide"/> pixels a side (logged under <paramref name="source"/>, before any pixel is decoded).</summary>
    public static bool TryDecode(byte[]? data, out int width, out int height, out Color32[] pixels, string? source = null)
    {
        width = height = 0; pixels = Array.Empty<Color32>();
        if (data == null || data.Length < 8) return false;
        try
        {
            // Decode straight into unpremultiplied RGBA: a premultiplied copy would darken translucent pixels.
            var bounds = SKBitmap.DecodeBounds(data);
            if (bounds.Width <= 0 || bounds.Height <= 0) return false;
            var named = string.IsNullOrEmpty(source) ? "(unnamed)" : source;
            if (bounds.Width > MaxSide || bounds.Height > MaxSide)
            {
                Debug.LogWarning($"Picture '{named}' is {bounds.Width} × {bounds.Height} pixels, beyond {MaxSide} a side: refused");
                return false;
            }
            if (data.Length < FewestBytes(data, bounds.Width, bounds.Height))
            {
                // Truncated or forged: the decoder would make the whole picture from what is there.
                Debug.LogWarning($"Picture '{named}' is {bounds.Width} × {bounds.Height} pixels in only {data.Length} bytes, too few for its size: refused");
                return false;
            }
            using var bmp = SKBitmap.Decode(data, new SKImageInfo(bounds.Width, bounds.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            if (bmp == null) return false;
            width = bmp.Width; height = bmp.Height;
            pixels = FromTopDown(bmp.GetPixelSpan(), width, height);
            return true;
        }
        catch (Exception) { return false; }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The fewest bytes any encoder could store a <paramref name="w"/> × <paramref name="h"/> picture in: a PNG's
    /// rows (a filter byte and the packed pixels each) deflated at best 1032 to 1; a Huffman-coded JPEG at least a bit
    /// for each 8 × 8 block. 0 where no such bound is known (arithmetic-coded JPEG, other formats).
    /// </summary>
    internal static long FewestBytes(ReadOnlySpan<byte> data, int w, int h)
    {
        const int DeflateBestRatio = 1032;
        if (data.Length >= 26 && data[..8].SequenceEqual(PngSignature))
        {
            int depth = data[24], channels = data[25] switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };
            long row = 1 + ((long)w * depth * channels + 7) / 8;
            return row * h / DeflateBestRatio;
        }
        if (data.Length >= 4 && data[0] == 0xFF && data[1] == 0xD8)
        {
            // The first frame header (SOFn) says how the scans are coded; SOF9 and above are arithmetic-coded.
            for (int i = 2; i + 4 <= data.Length;)
            {
                if (data[i] != 0xFF) return 0;
                int marker = data[i + 1];
                if (marker == 0xFF) { i++; continue; } // fill byte
                if (marker is 0x01 or (>= 0xD0 and <= 0xD8)) { i += 2; continue; } // markers without a length
                if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
                    return marker >= 0xC9 ? 0 : ((long)w + 7) / 8 * ((h + 7) / 8) / 8;
                i += 2 + (data[i + 2] << 8 | data[i + 3]);
            }
        }
        return 0;
    }

    /// <summary>Converts top-down RGBA bytes into bottom-up pixels.</summary>
    public static Color32[] FromTopDown(ReadOnlySpan<byte> rgba, int w, int h)
    {
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
        {
            int srcRow = (h - 1 - y) * w * 4, dst = y * w;
            for (int x = 0; x < w; x++)
            {
                int s = srcRow + x * 4;
                px[dst + x] = new Color32(rgba[s], rgba[s + 1], rgba[s + 2], rgba[s + 3]);
            }
        }
        return px;
    }

    /// <summary>Converts bottom-up pixels into top-down RGBA bytes.</summary>
    public static byte[] ToTopDown(ReadOnlySpan<Color32> px, int w, int h)
    {
        var b = new byte[w * h * 4];
        ToTopDown(px, w, h, b);
        return b;
    }

    /// <summary>Converts bottom-up pixels into top-down RGBA bytes in <paramref name="into"/> (w × h × 4 of them).</summary>
    private static void ToTopDown(ReadOnlySpan<Color32> px, int w, int h, Span<byte> into)
    {
        var rows = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(into);
        for (int y = 0; y < h; y++) px.Slice((h - 1 - y) * w, w).CopyTo(rows.Slice(y * w, w));
    }

    internal static byte[] Encode(Texture2D t, SKEncodedImageFormat fmt, int quality) => Encode(t.GetPixelData(), t.width, t.height, fmt, quality);

    /// <summary>Encodes bottom-up pixels; they go straight into the encoder's native bitmap, top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<Color32> px, int w, int h, SKEncodedImageFormat fmt, int quality)
    {
        var alpha = fmt == SKEncodedImageFormat.Jpeg ? SKAlphaType.Opaque : SKAlphaType.Unpremul;
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        ToTopDown(px, w, h, bmp.GetPixelSpan());
        if (fmt == SKEncodedImageFormat.Jpeg)
        {
            // JPEG has no alpha: composite over white like a photo print.
            using var flat = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, alpha));
            using (var c = new SKCanvas(flat)) { c.Clear(SKColors.White); c.DrawBitmap(bmp, 0, 0); }
            using var data = flat.Encode(fmt, quality);
            return data.ToArray();
        }
        using var d2 = bmp.Encode(fmt, quality);
        return d2.ToArray();
    }
}

/// <summary>A rectangle of a texture drawn as a picture; sizes in world units follow from pixels per unit.</summary>
public sealed class Sprite : Object
{
    public Texture2D texture { get; }
    /// <summary>Rectangle in texture pixels (origin bottom-left).</summary>
    public Rect rect { get; }
    /// <summary>Pivot in pixels from the rect's bottom-left corner.</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; init; }

    private Sprite(Texture2D tex, Rect rect, Vector2 pivotPixels, float ppu)
    {
        texture = tex; this.rect = rect; pivot = pivotPixels; pixelsPerUnit = ppu <= 0 ? 100 : ppu;
        name = tex.name;
    }

    /// <summary>Makes a sprite; <paramref name="pivot"/> is normalised (0.5,0.5 is the centre).</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0, SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit) { border = border };
    }

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);
    public Bounds bounds
    {
        get
        {
            var s = size; var p = new Vector2(pivot.x / pixelsPerUnit, pivot.y / pixelsPerUnit);
            return new Bounds(new Vector3(s.x / 2 - p.x, s.y / 2 - p.y, 0), new Vector3(s.x, s.y, 0));
        }
    }
    public Rect textureRect => rect;
    /// <summary>UV rectangle within the texture (0..1, origin bottom-left).</summary>
    public Rect uvRect => new(rect.x / texture.width, rect.y / texture.height, rect.width / texture.width, rect.height / texture.height);
}

public enum SpriteMeshType { FullRect, Tight }

/// <summary>Text or bytes shipped with the game.</summary>
public sealed class TextAsset : Object
{
    public TextAsset(string text) { this.text = text; bytes = System.Text.Encoding.UTF8.GetBytes(text); }
    public TextAsset(byte[] data) { bytes = data; text = System.Text.Encoding.UTF8.GetString(data); }
    public string text { get; }
    public byte[] bytes { get; }
    public override string ToString() => text;
}

/// <summary>A GPU picture that cameras and immediate drawing render into; pixels read back through the device.</summary>
public sealed class RenderTexture : Texture
{
    private readonly int _w, _h;
    public override int width => _w;
    public override int height => _h;
    public int depth { get; }
    public bool created { get; private set; }

    public RenderTexture(int width, int height, int depth = 0)
    {
        _w = Math.Max(1, width); _h = Math.Max(1, height); this.depth = depth;
    }

    public bool Create() { created = true; return true; }
    public void Release() { Runtime.Current.Graphics.Release(this); created = false; }
    public bool IsCreated() => created;
    public void DiscardContents() { }

    /// <summary>The target that ReadPixels reads from; null is the screen.</summary>
    public static RenderTexture? active { get; set; }
    public static RenderTexture GetTemporary(int w, int h, int depth = 0) => new(w, h, depth);
    public static void ReleaseTemporary(RenderTexture? rt) { if (rt != null) Object.Destroy(rt); }
}
