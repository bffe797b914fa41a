using SkiaSharp;

namespace Engine;

/// <summary>
/// Draws passes on the CPU with SkiaSharp: textured tinted quads and triangles, text, nested clips, per-material
/// blend factors (the common pairs), render textures as bitmaps. Shaders are not run; materials draw plainly.
/// Used for headless runs and by tests that need real pixels.
/// </summary>
public sealed class SoftwareGraphicsDevice : IGraphicsDevice, IDisposable
{
    private sealed class Surface : IDisposable
    {
        public required SoftwareGraphicsDevice Owner;
        public required SKBitmap Bitmap;
        public required SKCanvas Canvas;
        /// <summary>Bumped after every pass drawn into it (sampling it takes a fresh snapshot).</summary>
        public int Version;
        public SKImage? Snapshot;
        public int SnapshotVersion = -1;
        public void Dispose() { Snapshot?.Dispose(); Canvas.Dispose(); Bitmap.Dispose(); }
    }

    private sealed class Picture : IDisposable
    {
        public required SoftwareGraphicsDevice Owner;
        /// <summary>The pixels, top row first, premultiplied; <see cref="Image"/> wraps them without a copy.</summary>
        public required SKBitmap Bitmap;
        public required SKImage Image;
        public int Version;
        /// <summary>No pixel is translucent (then drawing it is a plain copy where nothing tints it).</summary>
        public bool Opaque;
        /// <summary>Copies multiplied by a colour (a sprite tinted for good draws fast), dropped when the pixels change.</summary>
        public readonly List<(uint rgb, SKBitmap bitmap, SKImage image)> Tints = new();
        public void DropTints() { foreach (var (_, b, i) in Tints) { i.Dispose(); b.Dispose(); } Tints.Clear(); }
        public void Dispose() { DropTints(); Image.Dispose(); Bitmap.Dispose(); }
    }

    /// <summary>Skia's own pixel order on this machine: its fast paths (scaled, filtered pictures) need it.</summary>
    private static readonly SKColorType Native = SKImageInfo.PlatformColorType;

    private readonly Surface _screen;
    private readonly SKTypeface _typeface;
    private readonly SkiaFontMetrics _metrics;
    private readonly SKPaint _paint = new() { IsAntialias = false };
    private readonly SKPaint _textPaint = new() { IsAntialias = true };
    private bool _disposed;

    public SoftwareGraphicsDevice(string? fontPath = null)
    {
        _screen = MakeSurface(Screen.width, Screen.height);
        var path = fontPath ?? SystemFont.SansPath;
        _typeface = (path != null ? SKTypeface.FromFile(path) : null) ?? SKTypeface.Default;
        _metrics = new SkiaFontMetrics(_typeface);
    }

    public IFontMetrics Fonts => _metrics;

    private Surface MakeSurface(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, Native, SKAlphaType.Premul));
        bmp.Erase(SKColors.Transparent);
        return new Surface { Owner = this, Bitmap = bmp, Canvas = new SKCanvas(bmp) };
    }

    public void BeginFrame() { }
    public void Present() { }

    private Surface SurfaceOf(RenderTexture? rt)
    {
        if (rt == null) return _screen;
        if (rt.deviceData is Surface s && s.Owner == this && s.Bitmap.Width == rt.width && s.Bitmap.Height == rt.height) return s;
        (rt.deviceData as Surface)?.Dispose();
        s = MakeSurface(rt.width, rt.height);
        rt.deviceData = s;
        if (!rt.IsCreated()) rt.Create();
        return s;
    }

    // The screen is drawn when something reads it: its passes wait here (copied, as the engine reuses its passes).
    private readonly List<(Color? clear, List<DrawCommand> commands)> _pendingScreen = new();
    private readonly Stack<List<DrawCommand>> _spareLists = new();

    public void Execute(RenderPass pass)
    {
        if (_disposed) return;
        if (pass.target == null)
        {
            // A pass that clears the screen makes everything queued before it invisible; passes that never clear are
            // drawn now and then, so the queue stays short.
            if (pass.clear != null) DropPendingScreen();
            else if (_pendingScreen.Count >= MaxPendingScreen) FlushScreen();
            var list = _spareLists.Count > 0 ? _spareLists.Pop() : new List<DrawCommand>();
            list.AddRange(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pass.commands)[pass.firstShown..]);
            _pendingScreen.Add((pass.clear, list));
            return;
        }
        Draw(SurfaceOf(pass.target), pass.clear, pass.commands);
    }

    private const int MaxPendingScreen = 16;

    private void DropPendingScreen()
    {
        foreach (var (_, list) in _pendingScreen) { list.Clear(); _spareLists.Push(list); }
        _pendingScreen.Clear();
    }

    /// <summary>Draws the screen passes that wait (before the screen is read).</summary>
    private void FlushScreen()
    {
        if (_pendingScreen.Count == 0) return;
        foreach (var (clear, list) in _pendingScreen) Draw(_screen, clear, list);
        DropPendingScreen();
    }

    private void Draw(Surface surf, Color? clear, List<DrawCommand> commands)
    {
        int w = surf.Bitmap.Width, h = surf.Bitmap.Height;
        PendingPictures.Make(commands, w, h);
        var canvas = surf.Canvas;
        canvas.ResetMatrix();
        int saves = canvas.Save();
        if (clear is Color c) canvas.Clear(ToSk(c));
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(commands);
        for (int i = 0; i < span.Length; i++)
        {
            if (span[i].OutsideTarget(w, h)) continue; // nothing to show: its picture is not made or copied
            try { Draw(canvas, surf, in span[i]); }
            catch (Exception e) when (e is not OutOfMemoryException) { Debug.LogException(e, "software draw"); }
        }
        canvas.RestoreToCount(saves);
        canvas.Flush();
        surf.Version++;
    }

    private void Draw(SKCanvas canvas, Surface target, in DrawCommand cmd)
    {
        switch (cmd.kind)
        {
            case DrawKind.PushClip:
                canvas.Save();
                var r = cmd.clip;
                canvas.ClipRect(SKRect.Create(r.xMin, r.yMin, MathF.Abs(r.width), MathF.Abs(r.height)));
                break;
            case DrawKind.PopClip:
                if (canvas.SaveCount > 1) canvas.Restore();
                break;
            case DrawKind.Quad:
                if (DrawQuad(canvas, target, in cmd)) break;
                _quadPos[0] = cmd.p0; _quadPos[1] = cmd.p1; _quadPos[2] = cmd.p2; _quadPos[3] = cmd.p3;
                _quadUv[0] = cmd.uv0; _quadUv[1] = cmd.uv1; _quadUv[2] = cmd.uv2; _quadUv[3] = cmd.uv3;
                DrawMesh(canvas, target, cmd.texture, cmd.material, cmd.color, _quadPos, _quadUv, null, QuadIndices);
                break;
            case DrawKind.Triangles:
                if (cmd.mesh == null || cmd.mesh.indices.Length < 3) break;
                if (AsQuad(in cmd, out var quad) && DrawQuad(canvas, target, in quad)) break;
                DrawMesh(canvas, target, cmd.texture, cmd.material, cmd.color, cmd.mesh.positions, cmd.mesh.uvs, cmd.mesh.colors, cmd.mesh.indices);
                break;
            case DrawKind.Text:
                DrawText(canvas, in cmd);
                break;
        }
    }

    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };
    private readonly Vector2[] _quadPos = new Vector2[4], _quadUv = new Vector2[4];
    private readonly Dictionary<uint, SKColorFilter> _tints = new();

    /// <summary>
    /// A quad that is a parallelogram showing a rectangle of its picture (the common sprite and image case) is drawn as
    /// that rectangle of the picture under an affine matrix, with the tint as a colour filter; false for anything else
    /// (a warped quad, a picture repeated or mirrored), which goes through the triangle path.
    /// </summary>
    private bool DrawQuad(SKCanvas canvas, Surface target, in DrawCommand cmd)
    {
        const float eps = 0.01f;
        var pe = cmd.p1 + cmd.p3 - cmd.p0 - cmd.p2;
        if (MathF.Abs(pe.x) > eps || MathF.Abs(pe.y) > eps) return false;
        var tex = cmd.texture is { destroyed: false } t ? t : null;
        if (tex != null && tex.wrapMode != TextureWrapMode.Clamp) return false; // edges sample the other side: the shader does that
        var image = tex == null ? null : ImageOf(tex, target);
        if (image == null) tex = null; // drawn in its colour alone, as in the triangle path
        float iw = image?.Width ?? 1, ih = image?.Height ?? 1;
        // Picture pixels of the corners (rows top-down; engine uvs run v up).
        SKPoint S(Vector2 uv) => image == null ? default : new SKPoint(uv.x * iw, (1f - uv.y) * ih);
        SKPoint s0, s1, s3;
        if (image == null) { s0 = new(0, 0); s1 = new(1, 0); s3 = new(0, 1); }
        else
        {
            s0 = S(cmd.uv0); s1 = S(cmd.uv1); s3 = S(cmd.uv3);
            var s2 = S(cmd.uv2);
            if (MathF.Abs(s1.X + s3.X - s0.X - s2.X) > eps || MathF.Abs(s1.Y + s3.Y - s0.Y - s2.Y) > eps) return false;
            // Only an axis-aligned rectangle of the picture, inside it (wrapping needs the shader).
            bool rows = MathF.Abs(s1.Y - s0.Y) < eps && MathF.Abs(s3.X - s0.X) < eps, cols = MathF.Abs(s1.X - s0.X) < eps && MathF.Abs(s3.Y - s0.Y) < eps;
            if (!rows && !cols) return false;
            float minX = MathF.Min(MathF.Min(s0.X, s1.X), s3.X), maxX = MathF.Max(MathF.Max(s0.X, s1.X), s3.X);
            float minY = MathF.Min(MathF.Min(s0.Y, s1.Y), s3.Y), maxY = MathF.Max(MathF.Max(s0.Y, s1.Y), s3.Y);
            if (minX < -eps || minY < -eps || maxX > iw + eps || maxY > ih + eps) return false;
        }
        // The affine map taking the picture rectangle's corners s0, s1, s3 onto p0, p1, p3.
        float e1x = s1.X - s0.X, e1y = s1.Y - s0.Y, e2x = s3.X - s0.X, e2y = s3.Y - s0.Y;
        float det = e1x * e2y - e2x * e1y;
        if (MathF.Abs(det) < 1e-9f) return image != null ? false : true;
        float f1x = cmd.p1.x - cmd.p0.x, f1y = cmd.p1.y - cmd.p0.y, f2x = cmd.p3.x - cmd.p0.x, f2y = cmd.p3.y - cmd.p0.y;
        float a = (f1x * e2y - f2x * e1y) / det, b = (f2x * e1x - f1x * e2x) / det;
        float c = (f1y * e2y - f2y * e1y) / det, d = (f2y * e1x - f1y * e2x) / det;
        var m = new SKMatrix(a, b, cmd.p0.x - a * s0.X - b * s0.Y, c, d, cmd.p0.y - c * s0.X - d * s0.Y, 0, 0, 1);
        var src = new SKRect(MathF.Min(MathF.Min(s0.X, s1.X), s3.X), MathF.Min(MathF.Min(s0.Y, s1.Y), s3.Y),
            MathF.Max(MathF.Max(s0.X, s1.X), s3.X), MathF.Max(MathF.Max(s0.Y, s1.Y), s3.Y));

        _paint.Reset();
        _paint.IsAntialias = false;
        _paint.BlendMode = BlendOf(cmd.material);
        var tint = ToSk(cmd.color);
        canvas.Save();
        canvas.Concat(in m);
        if (image == null)
        {
            _paint.Color = tint;
            canvas.DrawRect(new SKRect(0, 0, 1, 1), _paint);
        }
        else
        {
            // Alpha rides on the paint; a colour is a kept tinted copy of the picture, or a colour filter.
            var rgb = new SKColor(tint.Red, tint.Green, tint.Blue);
            if (rgb != SKColors.White)
            {
                if (tex is Texture2D && tex.deviceData is Picture pic && Tinted(pic, rgb) is { } tinted) image = tinted;
                else _paint.ColorFilter = TintFilter(tint);
            }
            if (_paint.ColorFilter == null) _paint.Color = SKColors.White.WithAlpha(tint.Alpha);
            var sampling = tex!.filterMode == FilterMode.Point ? new SKSamplingOptions(SKFilterMode.Nearest) : new SKSamplingOptions(SKFilterMode.Linear);
            canvas.DrawImage(image, src, src, sampling, _paint);
            _paint.ColorFilter = null;
        }
        canvas.Restore();
        return true;
    }

    /// <summary>A mesh of one quad (four corners in order, two triangles, one colour) as a quad command.</summary>
    private static bool AsQuad(in DrawCommand cmd, out DrawCommand quad)
    {
        quad = default;
        var m = cmd.mesh!;
        if (m.positions.Length != 4 || m.uvs.Length < 4 || m.indices.Length != 6) return false;
        var ix = m.indices;
        static bool Tri(int[] t, int o, int a, int b, int c)
        {
            int x = t[o], y = t[o + 1], z = t[o + 2];
            return (x == a || x == b || x == c) && (y == a || y == b || y == c) && (z == a || z == b || z == c) && x != y && y != z && x != z;
        }
        bool diag02 = (Tri(ix, 0, 0, 1, 2) && Tri(ix, 3, 0, 2, 3)) || (Tri(ix, 0, 0, 2, 3) && Tri(ix, 3, 0, 1, 2));
        bool diag13 = (Tri(ix, 0, 1, 2, 3) && Tri(ix, 3, 1, 3, 0)) || (Tri(ix, 0, 1, 3, 0) && Tri(ix, 3, 1, 2, 3));
        if (!diag02 && !diag13) return false;
        var col = cmd.color;
        if (m.colors is { } cs)
        {
            if (cs.Length < 4 || cs[0] != cs[1] || cs[0] != cs[2] || cs[0] != cs[3]) return false;
            col *= cs[0];
        }
        quad = new DrawCommand
        {
            kind = DrawKind.Quad, texture = cmd.texture, material = cmd.material, color = col, source = cmd.source,
            p0 = m.positions[0], p1 = m.positions[1], p2 = m.positions[2], p3 = m.positions[3],
            uv0 = m.uvs[0], uv1 = m.uvs[1], uv2 = m.uvs[2], uv3 = m.uvs[3],
        };
        return true;
    }

    /// <summary>The picture multiplied by an opaque colour, made once; null once a picture has several (a colour tween).</summary>
    private static unsafe SKImage? Tinted(Picture pic, SKColor rgb)
    {
        uint key = (uint)rgb;
        foreach (var t in pic.Tints) if (t.rgb == key) return t.image;
        if (pic.Tints.Count >= 4) return null;
        var src = pic.Bitmap;
        var bmp = new SKBitmap(src.Info);
        bool bgra = src.ColorType == SKColorType.Bgra8888;
        byte m0 = bgra ? rgb.Blue : rgb.Red, m1 = rgb.Green, m2 = bgra ? rgb.Red : rgb.Blue;
        var from = (byte*)src.GetPixels(); var to = (byte*)bmp.GetPixels();
        long n = (long)src.RowBytes * src.Height;
        for (long i = 0; i < n; i += 4)
        {
            to[i] = Mul255(from[i], m0); to[i + 1] = Mul255(from[i + 1], m1); to[i + 2] = Mul255(from[i + 2], m2); to[i + 3] = from[i + 3];
        }
        var img = Wrap(bmp, pic.Opaque);
        pic.Tints.Add((key, bmp, img));
        return img;
    }

    /// <summary>Multiplies a picture by a colour, as a vertex colour does (one filter per colour, kept).</summary>
    private SKColorFilter TintFilter(SKColor c)
    {
        uint key = (uint)c;
        if (_tints.TryGetValue(key, out var f)) return f;
        if (_tints.Count > 512) { foreach (var old in _tints.Values) old.Dispose(); _tints.Clear(); }
        return _tints[key] = SKColorFilter.CreateBlendMode(c, SKBlendMode.Modulate);
    }

    private void DrawMesh(SKCanvas canvas, Surface target, Texture? tex, Material? mat, Color tint, Vector2[] pos, Vector2[] uvs, Color[]? colors, int[] indices)
    {
        int n = pos.Length;
        var p = new SKPoint[n];
        var cols = new SKColor[n];
        for (int i = 0; i < n; i++)
        {
            p[i] = new SKPoint(pos[i].x, pos[i].y);
            cols[i] = ToSk(colors != null && i < colors.Length ? tint * colors[i] : tint);
        }
        int count = indices.Length / 3 * 3;
        var idx = new ushort[count];
        bool valid = n <= ushort.MaxValue;
        for (int i = 0; i < count && valid; i++)
        {
            int k = indices[i];
            if ((uint)k >= (uint)n) k = 0;
            idx[i] = (ushort)k;
        }
        var image = tex is null || tex.destroyed ? null : ImageOf(tex, target);
        _paint.Reset();
        _paint.IsAntialias = false;
        // Vertex colours modulate the paint's source: white when there is no texture.
        _paint.Color = SKColors.White;
        _paint.BlendMode = BlendOf(mat);
        SKPoint[]? texs = null;
        if (image != null)
        {
            // Image rows run top-down; engine uvs run v up from the bottom row.
            texs = new SKPoint[n];
            for (int i = 0; i < n; i++)
            {
                var uv = i < uvs.Length ? uvs[i] : default;
                texs[i] = new SKPoint(uv.x * image.Width, (1f - uv.y) * image.Height);
            }
            var tile = tex!.wrapMode switch { TextureWrapMode.Repeat => SKShaderTileMode.Repeat, TextureWrapMode.Mirror => SKShaderTileMode.Mirror, _ => SKShaderTileMode.Clamp };
            var sampling = tex.filterMode == FilterMode.Point ? new SKSamplingOptions(SKFilterMode.Nearest) : new SKSamplingOptions(SKFilterMode.Linear);
            _paint.Shader = image.ToShader(tile, tile, sampling);
        }
        if (valid)
        {
            using var verts = SKVertices.CreateCopy(SKVertexMode.Triangles, p, texs, cols, idx);
            canvas.DrawVertices(verts, SKBlendMode.Modulate, _paint);
        }
        var shader = _paint.Shader;
        _paint.Shader = null;
        shader?.Dispose();
    }

    private static SKBlendMode BlendOf(Material? m)
    {
        if (m == null) return SKBlendMode.SrcOver;
        return (m.srcBlend, m.dstBlend) switch
        {
            (BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha) => SKBlendMode.SrcOver,
            (BlendFactor.One, BlendFactor.OneMinusSrcAlpha) => SKBlendMode.SrcOver,
            (BlendFactor.One, BlendFactor.Zero) => SKBlendMode.Src,
            (BlendFactor.Zero, BlendFactor.One) => SKBlendMode.Dst,
            (BlendFactor.One, BlendFactor.One) or (BlendFactor.SrcAlpha, BlendFactor.One) => SKBlendMode.Plus,
            (BlendFactor.DstColor, BlendFactor.Zero) or (BlendFactor.Zero, BlendFactor.SrcColor) => SKBlendMode.Modulate,
            (BlendFactor.Zero, BlendFactor.OneMinusSrcAlpha) => SKBlendMode.DstOut,
            (BlendFactor.Zero, BlendFactor.SrcAlpha) => SKBlendMode.DstIn,
            (BlendFactor.DstAlpha, BlendFactor.OneMinusSrcAlpha) => SKBlendMode.SrcATop,
            (BlendFactor.OneMinusDstAlpha, BlendFactor.One) => SKBlendMode.DstOver,
            (BlendFactor.DstAlpha, BlendFactor.Zero) => SKBlendMode.SrcIn,
            (BlendFactor.OneMinusDstAlpha, BlendFactor.Zero) => SKBlendMode.SrcOut,
            (BlendFactor.OneMinusDstColor, BlendFactor.One) or (BlendFactor.One, BlendFactor.OneMinusSrcColor) => SKBlendMode.Screen,
            _ => SKBlendMode.SrcOver,
        };
    }

    private SKImage? ImageOf(Texture tex, Surface target)
    {
        switch (tex)
        {
            case RenderTexture rt:
                var s = SurfaceOf(rt);
                if (s.Snapshot == null || s.SnapshotVersion != s.Version || ReferenceEquals(s, target))
                {
                    s.Snapshot?.Dispose();
                    s.Snapshot = SKImage.FromBitmap(s.Bitmap);
                    s.SnapshotVersion = s.Version;
                }
                return s.Snapshot;
            case Texture2D t2:
                if (t2.deviceData is Picture pic && pic.Owner == this && pic.Image.Width == t2.width && pic.Image.Height == t2.height)
                {
                    if (pic.Version == t2.contentVersion) return pic.Image;
                    bool partial = t2.TakeChangedRect(pic.Version, out var rx, out var ry, out var rw, out var rh);
                    bool opaque = partial
                        ? CopyRows(t2, pic.Bitmap, rx, ry, rw, rh) && pic.Opaque
                        : CopyRows(t2, pic.Bitmap, 0, 0, t2.width, t2.height);
                    if (!partial || t2.DeviceKeepsCopy) t2.DeviceHoldsCopy();
                    Rewrap(pic, opaque);
                    pic.Version = t2.contentVersion;
                    return pic.Image;
                }
                (t2.deviceData as Picture)?.Dispose();
                t2.deviceData = null;
                if (!MakeCopy(t2, t2.DevicePixelData)) return null;
                t2.DeviceHoldsCopy();
                return ((Picture)t2.deviceData!).Image;
            default:
                return null;
        }
    }

    private static void Rewrap(Picture pic, bool opaque)
    {
        pic.Image.Dispose();
        pic.DropTints();
        pic.Image = Wrap(pic.Bitmap, opaque);
        pic.Opaque = opaque;
    }

    public bool WriteRect(Texture2D dest, int x, int y, int w, int h, ReadOnlySpan<Color32> pixels)
    {
        var pic = dest.deviceData as Picture;
        if (dest.deviceData != null && pic?.Owner != this) return false;
        bool whole = x == 0 && y == 0 && w == dest.width && h == dest.height;
        if (whole && (pic == null || pic.Image.Width != w || pic.Image.Height != h))
        {
            // The whole picture becomes the device's copy.
            var old = pic;
            if (!MakeCopy(dest, pixels)) return false;
            old?.Dispose();
            return true;
        }
        if (pic == null || pic.Image.Width != dest.width || pic.Image.Height != dest.height) return false;
        bool opaque = CopyRows(pixels, w, pic.Bitmap, x, y, w, h);
        Rewrap(pic, whole ? opaque : opaque && pic.Opaque);
        if (whole)
        {
            // The copy is the picture as it is now.
            dest.TakeChangedRect(dest.contentVersion, out _, out _, out _, out _);
            pic.Version = dest.contentVersion;
        }
        return true;
    }

    /// <summary>Makes the device's copy of the texture from its whole picture (bottom row first), of the texture's
    /// current version; false (and no copy) when Skia cannot wrap it.</summary>
    private bool MakeCopy(Texture2D t, ReadOnlySpan<Color32> pixels)
    {
        var bmp = new SKBitmap(new SKImageInfo(t.width, t.height, Native, SKAlphaType.Premul));
        t.TakeChangedRect(t.contentVersion, out _, out _, out _, out _);
        bool allOpaque = CopyRows(pixels, t.width, bmp, 0, 0, t.width, t.height);
        var img = Wrap(bmp, allOpaque);
        if (img == null) { bmp.Dispose(); return false; }
        t.deviceData = new Picture { Owner = this, Bitmap = bmp, Image = img, Version = t.contentVersion, Opaque = allOpaque };
        return true;
    }

    /// <summary>An image over the bitmap's pixels (no copy), marked opaque when no pixel is translucent.</summary>
    private static SKImage Wrap(SKBitmap bmp, bool opaque)
    {
        var info = new SKImageInfo(bmp.Width, bmp.Height, bmp.ColorType, opaque ? SKAlphaType.Opaque : SKAlphaType.Premul);
        using var pixmap = new SKPixmap(info, bmp.GetPixels(), bmp.RowBytes);
        return SKImage.FromPixels(pixmap);
    }

    /// <summary>
    /// Copies a rectangle of texture pixels (rows from the bottom) into a top-down premultiplied bitmap; true when every
    /// copied pixel is opaque.
    /// </summary>
    private static bool CopyRows(Texture2D t, SKBitmap dst, int x, int y, int w, int h)
        => CopyRows(t.DevicePixelData.Slice(y * t.width + x), t.width, dst, x, y, w, h);

    /// <summary>As above, from <paramref name="src"/>: rows of <paramref name="stride"/> pixels, the first one the
    /// rectangle's bottom-left.</summary>
    private static unsafe bool CopyRows(ReadOnlySpan<Color32> src, int stride, SKBitmap dst, int x, int y, int w, int h)
    {
        int th = dst.Height;
        var bytes = (byte*)dst.GetPixels();
        int rowBytes = dst.RowBytes;
        bool bgra = dst.ColorType == SKColorType.Bgra8888;
        bool opaque = true;
        fixed (Color32* s = src)
            for (int j = 0; j < h; j++)
            {
                var from = s + j * stride;
                var to = bytes + (th - 1 - (y + j)) * rowBytes + x * 4;
                for (int i = 0; i < w; i++)
                {
                    var c = from[i];
                    byte a = c.a, r = c.r, g = c.g, b = c.b;
                    if (a != 255) { opaque = false; r = Mul255(r, a); g = Mul255(g, a); b = Mul255(b, a); }
                    var q = to + i * 4;
                    if (bgra) { q[0] = b; q[1] = g; q[2] = r; } else { q[0] = r; q[1] = g; q[2] = b; }
                    q[3] = a;
                }
            }
        return opaque;
    }

    /// <summary>c × a / 255, rounded.</summary>
    private static byte Mul255(byte c, byte a) { int p = c * a + 128; return (byte)((p + (p >> 8)) >> 8); }

    private void DrawText(SKCanvas canvas, in DrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.text) || cmd.fontSize <= 0) return;
        var font = _metrics.CachedFont(cmd.fontSize, out var ascent);
        var paint = _textPaint;
        paint.Color = ToSk(cmd.color);
        float y = cmd.p0.y + TextLayout.TopInset(cmd.fontSize) + ascent;
        float lh = TextLayout.LineHeight(cmd.fontSize);
        if (cmd.text.IndexOf('\n') < 0) { canvas.DrawText(cmd.text, cmd.p0.x, y, SKTextAlign.Left, font, paint); return; }
        foreach (var line in cmd.text.Split('\n'))
        {
            canvas.DrawText(line, cmd.p0.x, y, SKTextAlign.Left, font, paint);
            y += lh;
        }
    }

    public Color32[] ReadPixels(RenderTexture? target, int x, int y, int w, int h) => IGraphicsDevice.ReadIntoArray(this, target, x, y, w, h);

    public void ReadPixels(RenderTexture? target, int x, int y, int w, int h, Span<Color32> into)
    {
        w = Math.Max(0, w); h = Math.Max(0, h);
        ArgumentOutOfRangeException.ThrowIfLessThan(into.Length, w * h, nameof(into));
        if (_disposed || w == 0 || h == 0) return;
        if (target == null) FlushScreen();
        var s = SurfaceOf(target);
        int bw = s.Bitmap.Width, bh = s.Bitmap.Height;
        // Only the asked rectangle (clipped to the surface) is read and converted; rows count from the bottom.
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y), x1 = Math.Min(bw, x + w), y1 = Math.Min(bh, y + h);
        if (x1 <= x0 || y1 <= y0) return;
        int rw = x1 - x0, rh = y1 - y0;
        // Read top-down, one surface row at a time, straight into its place (rows count from the bottom).
        var info = new SKImageInfo(rw, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        unsafe
        {
            using var pixmap = s.Bitmap.PeekPixels();
            fixed (Color32* p = into)
                for (int j = 0; j < rh; j++)
                {
                    // Asked row j (from the bottom) is surface row y0 + j from the bottom.
                    var row = p + (long)(y0 - y + j) * w + (x0 - x);
                    if (!pixmap.ReadPixels(info, (IntPtr)row, rw * 4, x0, bh - 1 - (y0 + j))) return;
                }
        }
    }

    public void Release(Texture t)
    {
        if (t.deviceData is Surface s && s.Owner == this) { s.Dispose(); t.deviceData = null; }
        else if (t.deviceData is Picture p && p.Owner == this) { p.Dispose(); t.deviceData = null; }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _screen.Dispose();
        _paint.Dispose();
        _textPaint.Dispose();
        foreach (var f in _tints.Values) f.Dispose();
        _tints.Clear();
        _metrics.Dispose();
        DropPendingScreen();
    }

    private static SKColor ToSk(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Metrics of a real font, sized so that ascent + descent equals the font size (as the GPU backend does).</summary>
    private sealed class SkiaFontMetrics : IFontMetrics, IDisposable
    {
        private readonly SKTypeface _face;
        private readonly float _emHeight, _emAscent;
        public SkiaFontMetrics(SKTypeface face)
        {
            _face = face;
            using var f = new SKFont(face, 100);
            var m = f.Metrics;
            var h = m.Descent - m.Ascent;
            _emHeight = h > 0 ? h / 100f : 1.2f;
            _emAscent = h > 0 ? -m.Ascent / 100f : 0.95f;
        }

        public SKFont FontFor(float size, out float ascent)
        {
            float em = size / _emHeight;
            ascent = _emAscent * em;
            return new SKFont(_face, em) { Subpixel = true, Edging = SKFontEdging.Antialias };
        }

        public float MeasureWidth(string text, float fontSize)
        {
            if (string.IsNullOrEmpty(text)) return 0;
            using var f = FontFor(fontSize, out _);
            return text.Split('\n').Max(l => f.MeasureText(l));
        }

        public float LineHeight(float fontSize) => TextLayout.LineHeight(fontSize);

        private readonly Dictionary<float, (SKFont font, float ascent)> _fonts = new();
        /// <summary>A font of that size kept for drawing (owned here).</summary>
        public SKFont CachedFont(float size, out float ascent)
        {
            if (!_fonts.TryGetValue(size, out var f))
            {
                if (_fonts.Count > 64) Dispose();
                f.font = FontFor(size, out f.ascent);
                _fonts[size] = f;
            }
            ascent = f.ascent;
            return f.font;
        }

        public void Dispose()
        {
            foreach (var (font, _) in _fonts.Values) font.Dispose();
            _fonts.Clear();
        }
    }
}
