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
        /// <summary>The pixels, top row first, unpremultiplied; <see cref="Image"/> wraps them without a copy.</summary>
        public required SKBitmap Bitmap;
        public required SKImage Image;
        public int Version;
        public void Dispose() { Image.Dispose(); Bitmap.Dispose(); }
    }

    private readonly Surface _screen;
    private readonly SKTypeface _typeface;
    private readonly SkiaFontMetrics _metrics;
    private readonly SKPaint _paint = new() { IsAntialias = false };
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
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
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

    public void Execute(RenderPass pass)
    {
        if (_disposed) return;
        var surf = SurfaceOf(pass.target);
        var canvas = surf.Canvas;
        canvas.ResetMatrix();
        int saves = canvas.Save();
        if (pass.clear is Color c) canvas.Clear(ToSk(c));
        foreach (var cmd in pass.commands)
        {
            try { Draw(canvas, surf, in cmd); }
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
                DrawMesh(canvas, target, cmd.texture, cmd.material, cmd.color,
                    new[] { cmd.p0, cmd.p1, cmd.p2, cmd.p3 }, new[] { cmd.uv0, cmd.uv1, cmd.uv2, cmd.uv3 }, null, QuadIndices);
                break;
            case DrawKind.Triangles:
                if (cmd.mesh == null || cmd.mesh.indices.Length < 3) break;
                DrawMesh(canvas, target, cmd.texture, cmd.material, cmd.color, cmd.mesh.positions, cmd.mesh.uvs, cmd.mesh.colors, cmd.mesh.indices);
                break;
            case DrawKind.Text:
                DrawText(canvas, in cmd);
                break;
        }
    }

    private static readonly int[] QuadIndices = { 0, 1, 2, 0, 2, 3 };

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
                    if (partial) CopyRows(t2, pic.Bitmap, rx, ry, rw, rh);
                    else CopyRows(t2, pic.Bitmap, 0, 0, t2.width, t2.height);
                    pic.Image.Dispose();
                    pic.Image = SKImage.FromPixels(pic.Bitmap.PeekPixels());
                    pic.Version = t2.contentVersion;
                    return pic.Image;
                }
                (t2.deviceData as Picture)?.Dispose();
                t2.deviceData = null;
                var info = new SKImageInfo(t2.width, t2.height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                var bmp = new SKBitmap(info);
                t2.TakeChangedRect(t2.contentVersion, out _, out _, out _, out _);
                CopyRows(t2, bmp, 0, 0, t2.width, t2.height);
                var img = SKImage.FromPixels(bmp.PeekPixels());
                if (img == null) { bmp.Dispose(); return null; }
                t2.deviceData = new Picture { Owner = this, Bitmap = bmp, Image = img, Version = t2.contentVersion };
                return img;
            default:
                return null;
        }
    }

    /// <summary>Copies a rectangle of texture pixels (rows from the bottom) into a top-down bitmap.</summary>
    private static unsafe void CopyRows(Texture2D t, SKBitmap dst, int x, int y, int w, int h)
    {
        var src = t.RawPixels;
        int tw = t.width, th = t.height;
        var bytes = (byte*)dst.GetPixels();
        int stride = dst.RowBytes;
        fixed (Color32* s = src)
            for (int j = y; j < y + h; j++)
                Buffer.MemoryCopy(s + j * tw + x, bytes + (th - 1 - j) * stride + x * 4, (long)w * 4, (long)w * 4);
    }

    private void DrawText(SKCanvas canvas, in DrawCommand cmd)
    {
        if (string.IsNullOrEmpty(cmd.text) || cmd.fontSize <= 0) return;
        using var font = _metrics.FontFor(cmd.fontSize, out var ascent);
        using var paint = new SKPaint { Color = ToSk(cmd.color), IsAntialias = true };
        float y = cmd.p0.y + TextLayout.TopInset(cmd.fontSize) + ascent;
        float lh = TextLayout.LineHeight(cmd.fontSize);
        foreach (var line in cmd.text.Split('\n'))
        {
            canvas.DrawText(line, cmd.p0.x, y, SKTextAlign.Left, font, paint);
            y += lh;
        }
    }

    public Color32[] ReadPixels(RenderTexture? target, int x, int y, int w, int h)
    {
        w = Math.Max(0, w); h = Math.Max(0, h);
        var result = new Color32[w * h];
        if (_disposed || w == 0 || h == 0) return result;
        var s = SurfaceOf(target);
        int bw = s.Bitmap.Width, bh = s.Bitmap.Height;
        using var plain = new SKBitmap(new SKImageInfo(bw, bh, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        if (!s.Bitmap.CopyTo(plain, SKColorType.Rgba8888)) s.Bitmap.ExtractSubset(plain, new SKRectI(0, 0, bw, bh));
        var span = plain.GetPixelSpan();
        for (int j = 0; j < h; j++)
        {
            int row = y + j; // from the bottom
            if ((uint)row >= (uint)bh) continue;
            int srcRow = (bh - 1 - row) * bw * 4;
            for (int i = 0; i < w; i++)
            {
                int col = x + i;
                if ((uint)col >= (uint)bw) continue;
                int o = srcRow + col * 4;
                result[j * w + i] = new Color32(span[o], span[o + 1], span[o + 2], span[o + 3]);
            }
        }
        return result;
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
        _metrics.Dispose();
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
        public void Dispose() { }
    }
}
