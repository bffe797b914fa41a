using Engine;

/// <summary>
/// The paint canvas's pictures drawn on the CPU, the way its two shaders draw them on a GPU: a fragment is the
/// sampled picture tinted by "_Color" (colour channels), its opacity times "_Alpha"; fragments whose opacity is below
/// "_Cutoff" are discarded; the rest blend with the factors numbered in "_BlendSrc" and "_BlendDst" (0 zero, 1 one,
/// 5 source alpha, 10 one minus source alpha) for colour and alpha alike. A scribble material (one with "_RenderTex")
/// shows "_SourceTex" with the opacity of "_RenderTex"; "_MaskTex", when set, limits every material.
/// <para>
/// Canvas pixels count from the top-left, texture rows from the bottom: <see cref="Row"/> is the one place that
/// turns one into the other. Pictures are sampled at the nearest texel of the pixel centre's uv.
/// </para>
/// </summary>
public static class PaintRaster
{
    public const string BlendSrc = "_BlendSrc", BlendDst = "_BlendDst", Cutoff = "_Cutoff", Alpha = "_Alpha";
    public const string MainTex = "_MainTex", SourceTex = "_SourceTex", RenderTex = "_RenderTex", MaskTex = "_MaskTex";

    /// <summary>The texture row holding canvas pixel row <paramref name="canvasY"/>.</summary>
    public static int Row(int textureHeight, int canvasY) => textureHeight - 1 - canvasY;

    /// <summary>The engine's blend factor for a blend-factor number as the canvas materials receive them.</summary>
    public static BlendFactor ToBlendFactor(float number) => (int)number switch
    {
        0 => BlendFactor.Zero,
        5 => BlendFactor.SrcAlpha,
        10 => BlendFactor.OneMinusSrcAlpha,
        _ => BlendFactor.One,
    };

    /// <summary>A material's settings as the canvas shaders read them, taken once per draw.</summary>
    public readonly struct Fragment
    {
        public readonly int src, dst;
        public readonly float r, g, b, alpha, cutoff;
        public readonly Texture2D? main, source, render, mask;
        /// <summary>A scribble's canvas when it keeps only opacity (see <see cref="OpacityMask"/>), in place of "_RenderTex".</summary>
        public readonly OpacityMask? renderOpacity;
        public readonly bool scribble;

        public Fragment(Material m, Texture2D? mainTexture, OpacityMask? renderOpacity = null)
        {
            src = (int)Num(m, BlendSrc, 5); dst = (int)Num(m, BlendDst, 10);
            alpha = Num(m, Alpha, 1); cutoff = Num(m, Cutoff, 0);
            var c = m.color; r = c.r; g = c.g; b = c.b;
            main = mainTexture ?? m.GetTexture(MainTex) as Texture2D;
            scribble = m.HasProperty(RenderTex);
            source = m.GetTexture(SourceTex) as Texture2D;
            render = m.GetTexture(RenderTex) as Texture2D;
            mask = m.GetTexture(MaskTex) as Texture2D;
            this.renderOpacity = renderOpacity;
        }

        private static float Num(Material m, string name, float fallback) => m.HasProperty(name) ? m.GetFloat(name) : fallback;

        /// <summary>The untinted picture at uv (v up): colour and opacity before "_Color", "_Alpha" and the cutoff.</summary>
        public Color32 Picture(float u, float v)
        {
            Color32 c;
            if (scribble)
            {
                c = source != null ? Sample(source, u, v) : White;
                c.a = render != null ? Mul(c.a, Sample(render, u, v).a)
                    : renderOpacity != null ? Mul(c.a, Sample(renderOpacity, u, v)) : c.a;
            }
            else c = main != null ? Sample(main, u, v) : White;
            if (mask != null) c.a = Mul(c.a, Sample(mask, u, v).a);
            return c;
        }

        /// <summary>The shaded fragment at uv, or false when it is discarded.</summary>
        public bool Shade(float u, float v, out Color32 frag) => Tint(Picture(u, v), out frag);

        public bool Tint(Color32 p, out Color32 frag)
        {
            float a = p.a / 255f * alpha;
            frag = default;
            if (a < cutoff) return false;
            frag = new Color32(B(p.r * r / 255f), B(p.g * g / 255f), B(p.b * b / 255f), B(a));
            return true;
        }
    }

    private static readonly Color32 White = new(255, 255, 255, 255);
    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    private static byte Mul(byte a, byte b) => (byte)((a * b + 127) / 255);

    public static Color32 Sample(Texture2D t, float u, float v)
    {
        var (x, y) = TexelAt(u, v, t.width, t.height);
        return t.GetPixelData()[y * t.width + x];
    }

    /// <summary>The opacity of a mask at uv (v up), its nearest texel as <see cref="Sample(Texture2D, float, float)"/>.</summary>
    public static byte Sample(OpacityMask m, float u, float v)
    {
        var (x, y) = TexelAt(u, v, m.width, m.height);
        return m[x, y];
    }

    /// <summary>The texel of a w × h picture that uv falls in (nearest, clamped to the edges).</summary>
    public static (int x, int y) TexelAt(float u, float v, int w, int h)
        => (Math.Clamp((int)(u * w), 0, w - 1), Math.Clamp((int)(v * h), 0, h - 1));

    private static int Factor(int number, int sa) => number switch { 0 => 0, 5 => sa, 10 => 255 - sa, _ => 255 };

    /// <summary>Blends a fragment over a destination pixel with the given factor numbers.</summary>
    public static Color32 Blend(Color32 s, Color32 d, int src, int dst)
    {
        int fs = Factor(src, s.a), fd = Factor(dst, s.a);
        return new Color32(Mix(s.r, d.r, fs, fd), Mix(s.g, d.g, fs, fd), Mix(s.b, d.b, fs, fd), Mix(s.a, d.a, fs, fd));
    }

    /// <summary>The opacity <see cref="Blend"/> gives (it depends on the opacities alone).</summary>
    public static byte BlendOpacity(byte sa, byte da, int src, int dst) => Mix(sa, da, Factor(src, sa), Factor(dst, sa));

    private static byte Mix(byte s, byte d, int fs, int fd) => (byte)Math.Min(255, (s * fs + d * fd + 127) / 255);

    /// <summary>Integer pixel bounds [x0, x1) × [y0, y1) in canvas pixels (top-left origin); empty when x1 ≤ x0.</summary>
    public struct Area
    {
        public int x0, y0, x1, y1;
        public readonly bool IsEmpty => x1 <= x0 || y1 <= y0;
        public static Area Empty => new() { x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue };
        public static Area Of(int x0, int y0, int x1, int y1) => new() { x0 = x0, y0 = y0, x1 = x1, y1 = y1 };
        public void Add(Area o)
        {
            if (o.IsEmpty) return;
            x0 = Math.Min(x0, o.x0); y0 = Math.Min(y0, o.y0); x1 = Math.Max(x1, o.x1); y1 = Math.Max(y1, o.y1);
        }
        /// <summary>Pixels whose centres lie in the rectangle, clipped to a w × h picture.</summary>
        public static Area Covering(Rect r, int w, int h) => Of(
            Math.Max(0, (int)MathF.Ceiling(r.xMin - 0.5f)), Math.Max(0, (int)MathF.Ceiling(r.yMin - 0.5f)),
            Math.Min(w, (int)MathF.Ceiling(r.xMax - 0.5f)), Math.Min(h, (int)MathF.Ceiling(r.yMax - 0.5f)));
    }

    /// <summary>Where strokes are drawn: a picture's pixels, or an opacity mask's (the opacity a blend gives).</summary>
    private interface ITarget
    {
        void Put(int k, Color32 frag, int src, int dst);
    }

    private readonly struct PictureTarget(Color32[] px) : ITarget
    {
        public void Put(int k, Color32 frag, int src, int dst) => px[k] = Blend(frag, px[k], src, dst);
    }

    private readonly unsafe struct OpacityTarget(byte* p) : ITarget
    {
        public void Put(int k, Color32 frag, int src, int dst) => p[k] = BlendOpacity(frag.a, p[k], src, dst);
    }

    /// <summary>Draws a picture into the canvas rectangle (top-left origin) with a material; returns the pixels touched.</summary>
    public static Area Stamp(Texture2D dest, Rect rect, in Fragment f)
    {
        int w = dest.width, h = dest.height;
        if (rect.width <= 0 || rect.height <= 0 || Area.Covering(rect, w, h).IsEmpty) return Area.Empty;
        var area = Stamp(new PictureTarget(dest.RawPixels), w, h, rect, f);
        dest.ApplyRect(area.x0, Row(h, area.y1 - 1), area.x1 - area.x0, area.y1 - area.y0);
        return area;
    }

    /// <summary>The same into a canvas that keeps only opacity.</summary>
    public static unsafe Area Stamp(OpacityMask dest, Rect rect, in Fragment f)
    {
        fixed (byte* p = dest.Span) return Stamp(new OpacityTarget(p), dest.width, dest.height, rect, f);
    }

    private static Area Stamp<T>(T px, int w, int h, Rect rect, in Fragment f) where T : struct, ITarget
    {
        if (rect.width <= 0 || rect.height <= 0) return Area.Empty;
        var area = Area.Covering(rect, w, h);
        if (area.IsEmpty) return Area.Empty;
        float rx = rect.xMin, ry = rect.yMin, rw = rect.width, rh = rect.height;
        if (!f.scribble && f.mask == null && f.main != null) { StampPicture(px, w, h, area, rect, f); }
        else
        for (int y = area.y0; y < area.y1; y++)
        {
            int row = Row(h, y) * w;
            float v = 1f - (y + 0.5f - ry) / rh;
            for (int x = area.x0; x < area.x1; x++)
            {
                float u = (x + 0.5f - rx) / rw;
                if (!f.Shade(u, v, out var frag)) continue;
                px.Put(row + x, frag, f.src, f.dst);
            }
        }
        return area;
    }

    /// <summary>The common stamp (a plain picture, no mask) with the texel of each column and row found once.</summary>
    private static void StampPicture<T>(T px, int w, int h, Area area, Rect rect, in Fragment f) where T : struct, ITarget
    {
        var pic = f.main!;
        int tw = pic.width, th = pic.height, n = area.x1 - area.x0;
        var tp = pic.RawPixels;
        Span<int> cols = n <= 1024 ? stackalloc int[n] : new int[n];
        for (int i = 0; i < n; i++) cols[i] = Math.Clamp((int)((area.x0 + i + 0.5f - rect.xMin) / rect.width * tw), 0, tw - 1);
        int tr = B(f.r), tg = B(f.g), tb = B(f.b);
        float alpha = f.alpha, cutoff = f.cutoff;
        for (int y = area.y0; y < area.y1; y++)
        {
            int row = Row(h, y) * w;
            float v = 1f - (y + 0.5f - rect.yMin) / rect.height;
            int trow = Math.Clamp((int)(v * th), 0, th - 1) * tw;
            for (int i = 0; i < n; i++)
            {
                var p = tp[trow + cols[i]];
                float a = p.a / 255f * alpha;
                if (a < cutoff) continue;
                var frag = new Color32((byte)((p.r * tr + 127) / 255), (byte)((p.g * tg + 127) / 255), (byte)((p.b * tb + 127) / 255), B(a));
                px.Put(row + area.x0 + i, frag, f.src, f.dst);
            }
        }
    }

    /// <summary>
    /// A segment with round caps of radius <paramref name="r"/> between two canvas points, every vertex at the
    /// picture's centre (uv 0.5, 0.5); each pixel is drawn once. Returns the pixels touched.
    /// </summary>
    public static Area Segment(Texture2D dest, Vector2 a, Vector2 b, float r, in Fragment f)
    {
        // Nothing to draw: the picture's pixels are not asked for (a canvas not made yet stays so).
        if (!(r > 0) || SegmentBox(a, b, r, dest.width, dest.height).IsEmpty || !f.Shade(0.5f, 0.5f, out _)) return Area.Empty;
        var touched = Segment(new PictureTarget(dest.RawPixels), dest.width, dest.height, a, b, r, f);
        if (!touched.IsEmpty) dest.ApplyRect(touched.x0, Row(dest.height, touched.y1 - 1), touched.x1 - touched.x0, touched.y1 - touched.y0);
        return touched;
    }

    /// <summary>The same into a canvas that keeps only opacity.</summary>
    public static unsafe Area Segment(OpacityMask dest, Vector2 a, Vector2 b, float r, in Fragment f)
    {
        fixed (byte* p = dest.Span) return Segment(new OpacityTarget(p), dest.width, dest.height, a, b, r, f);
    }

    private static Area Segment<T>(T px, int w, int h, Vector2 a, Vector2 b, float r, in Fragment f) where T : struct, ITarget
    {
        if (!(r > 0)) return Area.Empty;
        var area = SegmentBox(a, b, r, w, h);
        if (area.IsEmpty) return Area.Empty;
        if (!f.Shade(0.5f, 0.5f, out var frag)) return Area.Empty;
        float dx = b.x - a.x, dy = b.y - a.y, len2 = dx * dx + dy * dy, r2 = r * r;
        var touched = Area.Empty;
        for (int y = area.y0; y < area.y1; y++)
        {
            int row = Row(h, y) * w;
            float cy = y + 0.5f;
            for (int x = area.x0; x < area.x1; x++)
            {
                float cx = x + 0.5f;
                float t = len2 > 0 ? Math.Clamp(((cx - a.x) * dx + (cy - a.y) * dy) / len2, 0f, 1f) : 0f;
                float ex = cx - (a.x + dx * t), ey = cy - (a.y + dy * t);
                if (ex * ex + ey * ey > r2) continue;
                px.Put(row + x, frag, f.src, f.dst);
                touched.Add(Area.Of(x, y, x + 1, y + 1));
            }
        }
        return touched;
    }

    private static Area SegmentBox(Vector2 a, Vector2 b, float r, int w, int h)
        => Area.Covering(Rect.MinMaxRect(MathF.Min(a.x, b.x) - r, MathF.Min(a.y, b.y) - r, MathF.Max(a.x, b.x) + r, MathF.Max(a.y, b.y) + r), w, h);

    /// <summary>Fills the whole picture with one colour.</summary>
    public static void Clear(Texture2D dest, Color c)
    {
        Array.Fill(dest.RawPixels, (Color32)c);
        dest.Apply();
    }

    /// <summary>Fills the whole mask with the opacity of one colour.</summary>
    public static void Clear(OpacityMask dest, Color c) => dest.Span.Fill(((Color32)c).a);

    /// <summary>Copies a picture's opacity over the whole mask, stretched to its size.</summary>
    public static void Copy(Texture2D source, OpacityMask dest)
    {
        int w = dest.width, h = dest.height;
        var px = dest.Span;
        if (source.width == w && source.height == h)
        {
            var from = source.GetPixelData();
            for (int i = 0; i < px.Length; i++) px[i] = from[i].a;
            return;
        }
        for (int ty = 0; ty < h; ty++)
            for (int x = 0; x < w; x++)
                px[ty * w + x] = Sample(source, (x + 0.5f) / w, (ty + 0.5f) / h).a;
    }

    /// <summary>Copies a picture over the whole destination, stretched to its size.</summary>
    public static void Copy(Texture2D source, Texture2D dest)
    {
        int w = dest.width, h = dest.height;
        var px = dest.RawPixels;
        if (source.width == w && source.height == h) source.GetPixelData().CopyTo(px);
        else
            for (int ty = 0; ty < h; ty++)
                for (int x = 0; x < w; x++)
                    px[ty * w + x] = Sample(source, (x + 0.5f) / w, (ty + 0.5f) / h);
        dest.Apply();
    }

    /// <summary>
    /// The picture a canvas material shows over an area, before its tint and "_Alpha" (the renderer applies those):
    /// the sampled picture where it passes the cutoff, transparent elsewhere. The area is composed into a buffer
    /// (<paramref name="rectBuffer"/>, kept when it is small; the whole picture into native memory freed at once, or
    /// a band of rows at a time when the device's copy takes parts, see <see cref="Texture2D.WritesPartsToDevice"/>)
    /// and written with <see cref="Texture2D.WriteRect"/>: a picture that is only drawn takes it into the device's copy
    /// without ever holding its pixels.
    /// </summary>
    public static void Compose(Texture2D shown, in Fragment f, Area area, ref Color32[]? rectBuffer)
    {
        int w = shown.width, h = shown.height;
        area = Area.Of(Math.Max(0, area.x0), Math.Max(0, area.y0), Math.Min(w, area.x1), Math.Min(h, area.y1));
        if (area.IsEmpty) return;
        int aw = area.x1 - area.x0, ah = area.y1 - area.y0, bottom = Row(h, area.y1 - 1);
        if (aw == w && ah == h && w * h > 2 * ComposedBandPixels && shown.WritesPartsToDevice)
        {
            int rows = Math.Max(1, ComposedBandPixels / w);
            using var band = new NativePixels(rows * w, clear: false);
            for (int y0 = 0; y0 < h; y0 += rows)
            {
                int n = Math.Min(rows, h - y0);
                var strip = band.Span[..(n * w)];
                ComposeRows(strip, f, Area.Of(0, y0, w, y0 + n), w, h);
                shown.WriteRect(0, Row(h, y0 + n - 1), w, n, strip);
            }
            return;
        }
        if (aw == w && ah == h)
        {
            using var whole = new NativePixels(w * h, clear: false);
            ComposeRows(whole.Span, f, area, w, h);
            shown.WriteRect(0, 0, w, h, whole.Span);
            return;
        }
        var buffer = rectBuffer;
        if (buffer == null || buffer.Length < aw * ah)
        {
            buffer = new Color32[aw * ah];
            if (aw * ah <= KeptRectPixels) rectBuffer = buffer;
        }
        var part = buffer.AsSpan(0, aw * ah);
        ComposeRows(part, f, area, w, h);
        shown.WriteRect(area.x0, bottom, aw, ah, part);
    }

    /// <summary>Composes the area of a w × h picture into <paramref name="dst"/>: its rows from the area's bottom one.
    /// Each picture's texel column is found once per column and its row once per row (the same nearest texels as
    /// <see cref="Fragment.Picture"/>); a large area is composed in bands on worker threads.</summary>
    private static unsafe void ComposeRows(Span<Color32> dst, in Fragment f, Area area, int w, int h)
    {
        int aw = area.x1 - area.x0, ah = area.y1 - area.y0;
        int cut = f.cutoff <= 0 ? 0 : (int)MathF.Ceiling(f.cutoff * 255f - 1e-3f);
        // The pictures sampled, in the order Picture reads them: the colour's, then the opacities multiplied in.
        Texture2D? colourPicture = f.scribble ? f.source : f.main, opacityPicture = f.scribble ? f.render : null;
        var colour = new Sampled(colourPicture, area, w);
        var opacity = f.scribble && f.renderOpacity != null ? new Sampled(f.renderOpacity, area, w) : new Sampled(opacityPicture, area, w);
        var mask = new Sampled(f.mask, area, w);
        var job = new ComposeJob(colour, opacity, mask, cut, area, h);
        // The pictures' pixels where they are (an array, or native memory), read on the calling thread.
        fixed (Color32* c = Pixels(colourPicture), op = Pixels(opacity.fromPicture ? opacityPicture : null), m = Pixels(f.mask))
        fixed (byte* o = f.scribble && f.renderOpacity != null ? f.renderOpacity.Span : default)
        fixed (Color32* p = dst)
        {
            job.colourPixels = c; job.opacityPixels = op; job.maskPixels = m;
            job.opacityBytes = o;
            var rows = (IntPtr)p;
            int bands = aw * ah < BandedPixelsMin ? 1 : Math.Clamp(aw * ah / BandPixels, 2, PendingPictures.Workers.MaxDegreeOfParallelism * 2);
            bands = Math.Min(bands, ah);
            if (bands == 1) job.Rows(rows, area.y0, area.y1);
            else Parallel.For(0, bands, PendingPictures.Workers, b => job.Rows(rows, area.y0 + ah * b / bands, area.y0 + ah * (b + 1) / bands));
        }
    }

    private static ReadOnlySpan<Color32> Pixels(Texture2D? t) => t != null ? t.GetPixelData() : default;

    /// <summary>Areas of fewer pixels are composed on the calling thread; larger ones in bands of about this many.</summary>
    private const int BandedPixelsMin = 128 * 1024, BandPixels = 64 * 1024;

    /// <summary>Pixels composed at a time of a whole picture written into the device's copy a band at a time (1 MB).</summary>
    private const int ComposedBandPixels = 256 * 1024;

    /// <summary>A picture sampled at the nearest texel over an area of a w-pixel-wide canvas: the texel column of each
    /// of the area's columns (its pixels are given to the job while they are fixed); a missing picture reads as opaque
    /// white.</summary>
    private readonly struct Sampled
    {
        public readonly int[]? cols;
        public readonly int width, height;
        /// <summary>Sampled from a picture's pixels (not an opacity mask's bytes).</summary>
        public readonly bool fromPicture;

        public Sampled(Texture2D? t, Area area, int w)
        {
            cols = null; width = height = 0; fromPicture = false;
            if (t == null) return;
            width = t.width; height = t.height;
            cols = Columns(width, area, w);
            fromPicture = true;
        }

        /// <summary>An opacity mask, its bytes given to the job while they are fixed.</summary>
        public Sampled(OpacityMask m, Area area, int w)
        {
            fromPicture = false;
            width = m.width; height = m.height;
            cols = Columns(width, area, w);
        }

        private static int[] Columns(int width, Area area, int w)
        {
            var c = new int[area.x1 - area.x0];
            for (int x = area.x0; x < area.x1; x++) c[x - area.x0] = Math.Clamp((int)((x + 0.5f) / w * width), 0, width - 1);
            return c;
        }

        /// <summary>The first texel of the texture row at <paramref name="v"/> (v up).</summary>
        public int RowStart(float v) => Math.Clamp((int)(v * height), 0, height - 1) * width;
    }

    private sealed unsafe class ComposeJob(Sampled colour, Sampled opacity, Sampled mask, int cut, Area area, int h)
    {
        /// <summary>The pixels of the pictures sampled (null for none), fixed meanwhile.</summary>
        public Color32* colourPixels, opacityPixels, maskPixels;
        /// <summary>The opacities of a canvas that keeps only opacity (sampled as <c>opacity</c>), fixed meanwhile.</summary>
        public byte* opacityBytes;

        /// <summary>Composes canvas rows [<paramref name="y0"/>, <paramref name="y1"/>) (top-left origin) into their
        /// place in the area's buffer at <paramref name="buffer"/>, which holds the area's rows from its bottom one.</summary>
        public unsafe void Rows(IntPtr buffer, int y0, int y1)
        {
            var dst = (Color32*)buffer;
            int aw = area.x1 - area.x0, bottom = Row(h, area.y1 - 1);
            for (int y = y0; y < y1; y++)
            {
                int ty = Row(h, y);
                float v = (ty + 0.5f) / h;
                var line = dst + (long)(ty - bottom) * aw;
                var cp = colourPixels; var op = opacityPixels; var mp = maskPixels; var ob = opacityBytes;
                int cRow = cp != null ? colour.RowStart(v) : 0;
                int oRow = opacity.cols != null ? opacity.RowStart(v) : 0;
                int mRow = mp != null ? mask.RowStart(v) : 0;
                for (int i = 0; i < aw; i++)
                {
                    var c = cp != null ? cp[cRow + colour.cols![i]] : White;
                    if (op != null) c.a = Mul(c.a, op[oRow + opacity.cols![i]].a);
                    else if (ob != null) c.a = Mul(c.a, ob[oRow + opacity.cols![i]]);
                    if (mp != null) c.a = Mul(c.a, mp[mRow + mask.cols![i]].a);
                    line[i] = c.a < cut ? default : c;
                }
            }
        }
    }

    /// <summary>The largest buffer of a composed part kept for the next one (256 KB); larger parts are rare (a pen
    /// as large as the canvas) and get one of their own.</summary>
    private const int KeptRectPixels = 256 * 256;
}
