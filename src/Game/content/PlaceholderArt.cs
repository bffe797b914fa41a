using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Engine;
using SkiaSharp;
using Object = Engine.Object;

namespace Game.Content;

/// <summary>
/// Pictures and sounds for resource paths that have no file. A path whose words name a thing shows its colour emoji
/// (<see cref="Pictographs"/>), tinted by colour words; controls are bright rounded buttons carrying their pictograph;
/// backgrounds are places, popup panels rounded cards, dimming masks one even colour; anything else a soft, bright,
/// rounded shape whose form and colour follow from the path's words. No picture carries text unless
/// <see cref="ShowLabels"/> asks for file names. Sounds are short quiet tones, voices a soft babble, music a soft
/// looping chord. The same path always gives the same result. A file under the resources folder at that path is
/// found before this provider is asked.
/// </summary>
public sealed partial class PlaceholderArt : IResourceProvider
{
    public const int DefaultSize = 128;
    private static readonly ConcurrentDictionary<string, (int w, int h)> s_hints = new(StringComparer.Ordinal);
    private readonly Runtime _rt;

    public PlaceholderArt(Runtime runtime)
    {
        _rt = runtime;
        Interlocked.Increment(ref s_providers);
    }

    // The providers made in this process: one for each runtime that registered the placeholder content.
    private static int s_providers;

    /// <summary>Size in pixels of the placeholder for a path (give it before the path is first loaded).</summary>
    public static void Hint(string path, int widthPx, int heightPx)
    {
        if (string.IsNullOrWhiteSpace(path) || widthPx <= 0 || heightPx <= 0) return;
        s_hints[Norm(path)] = (Math.Min(widthPx, 4096), Math.Min(heightPx, 4096));
    }

    /// <summary>The size a placeholder of this path gets: its hint, the screen for backgrounds, else 128 × 128.</summary>
    public static (int w, int h) SizeOf(string path)
    {
        if (s_hints.TryGetValue(Norm(path), out var s)) return s;
        return Classify(Words(path)) is Kind.Background ? (Screen.ReferenceWidth, Screen.ReferenceHeight) : (DefaultSize, DefaultSize);
    }

    public Object? Provide(string path, Type type)
    {
        if (type == typeof(Sprite))
        {
            var tex = _rt.Resources.Load<Texture2D>(path);
            if (tex == null) return null;
            var s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100);
            s.name = tex.name;
            return s;
        }
        if (type == typeof(Texture2D)) return MakeTexture(path);
        if (type == typeof(Texture)) return _rt.Resources.Load<Texture2D>(path);
        if (type == typeof(AudioClip)) return PlaceholderSound.Make(path);
        return null;
    }

    private static string Norm(string p) => p.Replace('\\', '/').Trim('/').ToLowerInvariant();

    /// <summary>A stable hash of the path (the same in every process).</summary>
    internal static uint Hash(string path)
    {
        uint h = 2166136261;
        foreach (var ch in Norm(path)) { h ^= ch; h *= 16777619; }
        return h;
    }

    /// <summary>
    /// The words of a path, lower case: its runs of ASCII letters, a run also split where a lower-case letter is followed
    /// by a capital. "UI/BtnPlay_2" → ui, btn, play.
    /// </summary>
    internal static List<string> Words(string path)
    {
        var words = new List<string>();
        int start = -1;
        for (int i = 0; i <= path.Length; i++)
        {
            char c = i < path.Length ? path[i] : '\0';
            bool letter = char.IsAsciiLetter(c);
            bool split = !letter || start >= 0 && char.IsAsciiLetterUpper(c) && char.IsAsciiLetterLower(path[i - 1]);
            if (split && start >= 0) { words.Add(path[start..i].ToLowerInvariant()); start = -1; }
            if (letter && start < 0) start = i;
        }
        return words;
    }

    /// <summary>The form a placeholder takes.</summary>
    public enum Kind { Blob, Background, Panel, Mask, Logo, Circle, Needle, Cake, Brush, Button, Arrow, Plate, Bowl, Lipstick, Star, Hand, Close, Home, Icon, Heart }

    private static readonly (string word, Kind kind)[] KindWords =
    {
        ("cake", Kind.Cake), ("brush", Kind.Brush), ("button", Kind.Button), ("btn", Kind.Button), ("arrow", Kind.Arrow),
        ("plate", Kind.Plate), ("bowl", Kind.Bowl), ("lipstick", Kind.Lipstick), ("star", Kind.Star), ("hand", Kind.Hand),
        ("finger", Kind.Hand), ("circle", Kind.Circle), ("close", Kind.Close), ("home", Kind.Home), ("icon", Kind.Icon), ("heart", Kind.Heart),
    };

    internal static Kind Classify(List<string> words)
    {
        if (words.Any(w => w is "bg" or "background" or "backgrounds"))
            return words.Any(w => w is "popup" or "pop" or "rate" or "share" or "panel" or "dialog" or "tip" or "text" or "caption" or "card") ? Kind.Panel : Kind.Background;
        if (words.Any(w => w is "mask" or "dim" or "shade")) return Kind.Mask;
        if (words.Count > 1 && words[^2] == "logo") return Kind.Logo;
        // A clock's hands: "clock_needle", "clock_pointer", "clock/h", "clock/m".
        if (words.Count > 0 && (words[^1] is "needle" or "pointer" || words.Count > 1 && words[^2] == "clock" && words[^1] is "h" or "m")) return Kind.Needle;
        // The most specific word comes last: "UI/button_close" is a close button.
        for (int i = words.Count - 1; i >= 0; i--)
            foreach (var (word, kind) in KindWords)
                if (words[i] == word || words[i].StartsWith(word, StringComparison.Ordinal) && words[i].Length <= word.Length + 2) return kind;
        return Kind.Blob;
    }

    private static float HueOf(Kind k, uint hash) => k switch
    {
        Kind.Cake => 330, Kind.Brush => 275, Kind.Button => 140, Kind.Arrow => 35, Kind.Plate => 200, Kind.Bowl => 190,
        Kind.Lipstick => 350, Kind.Star => 50, Kind.Hand => 25, Kind.Close => 5, Kind.Home => 215, Kind.Icon => 260, Kind.Heart => 340,
        _ => hash % 360,
    } + (k == Kind.Blob ? 0 : (hash % 31) - 15f);

    /// <summary>Draws file names into the pictures, to check which path is which (the developer option --art-labels).</summary>
    public static bool ShowLabels { get; set; }

    private static readonly ConcurrentDictionary<(string path, int w, int h, bool labels), Color32[]> s_pictures = new();
    // The cached pictures in the order they were drawn, and their bytes: the oldest go past CachedBytesMax.
    private static readonly ConcurrentQueue<(string path, int w, int h, bool labels)> s_drawOrder = new();
    private static long s_cachedBytes;

    /// <summary>Pictures up to this many pixels are kept for the process, so every runtime draws them once.</summary>
    private const int CachedPixelsMax = 512 * 512;

    /// <summary>
    /// The bytes of pictures kept at most. Drawn once, a picture lives on in its device's copy; the cache serves new
    /// textures of the same path in another runtime (the tests make hundreds) and copies uploaded again, and the levels
    /// played in one run would otherwise keep every small picture they ever showed. The oldest drawn go first. A
    /// process of one runtime (the game) draws each picture once and keeps <see cref="OneRuntimeCacheBytes"/>; once a
    /// second runtime registers the placeholders, <see cref="SharedCacheBytes"/>.
    /// </summary>
    internal static long CachedBytesMax => Volatile.Read(ref s_providers) > 1 ? SharedCacheBytes : OneRuntimeCacheBytes;

    internal const long OneRuntimeCacheBytes = 1L << 20, SharedCacheBytes = 4L << 20;

    private static Color32[] Cached((string path, int w, int h, bool labels) key, string path)
    {
        if (s_pictures.TryGetValue(key, out var px)) return px;
        px = Draw(path, key.w, key.h, key.labels);
        if (!s_pictures.TryAdd(key, px)) return s_pictures.TryGetValue(key, out var other) ? other : px;
        s_drawOrder.Enqueue(key);
        long total = Interlocked.Add(ref s_cachedBytes, px.Length * 4L);
        while (total > CachedBytesMax && s_drawOrder.TryDequeue(out var oldest))
            if (s_pictures.TryRemove(oldest, out var gone)) total = Interlocked.Add(ref s_cachedBytes, -gone.Length * 4L);
        return px;
    }

    /// <summary>The bytes of pictures the cache holds now.</summary>
    internal static long CachedBytes => Interlocked.Read(ref s_cachedBytes);

    /// <summary>
    /// The placeholder picture of a path: its size is known at once, its pixels are drawn when first needed (drawn
    /// on the screen or read). Pictures up to 512 × 512 pixels are kept per path and size in a process (up to
    /// <see cref="CachedBytesMax"/>) and shared by the textures (each copies them only when game code reads or writes
    /// its pixels); larger ones are drawn for each texture, by the window straight into its upload buffer. Once the
    /// device holds a picture, the texture lets its pixels go until they are needed again.
    /// </summary>
    public static Texture2D MakeTexture(string path)
    {
        var (w, h) = SizeOf(path);
        var key = (Norm(path), w, h, ShowLabels);
        // Large pictures (backgrounds) are not cached: their texture draws them again if it needs them after an upload.
        var tex = w * h > CachedPixelsMax
            ? Texture2D.Deferred(w, h, (rows, first) => Draw(path, w, h, key.Item4, rows, first))
            : Texture2D.Deferred(w, h, () => Cached(key, path), shared: true);
        tex.name = Path.GetFileName(path.Replace('\\', '/').TrimEnd('/'));
        s_paths.AddOrUpdate(tex, path);
        return tex;
    }

    /// <summary>Forgets every picture drawn so far, so the next ones are drawn as on a first start (for measuring).</summary>
    internal static void ForgetPictures()
    {
        s_pictures.Clear(); s_drawOrder.Clear(); Interlocked.Exchange(ref s_cachedBytes, 0);
        s_glyphs.Clear();
    }

    /// <summary>Whether the picture of a path at a size is kept in this process (drawn, and not yet let go for newer ones).</summary>
    internal static bool IsDrawn(string path, int w, int h) => s_pictures.ContainsKey((Norm(path), w, h, ShowLabels));

    /// <summary>Pictures of at least this many pixels are drawn in horizontal bands at once on worker threads.</summary>
    internal static int BandedPixelsMin { get; set; } = 256 * 256;
    /// <summary>About this many pixels a band.</summary>
    private const int BandPixels = 64 * 1024;

    private static Color32[] Draw(string path, int w, int h, bool labels)
    {
        var px = new Color32[w * h];
        Draw(path, w, h, labels, px, 0);
        return px;
    }

    /// <summary>
    /// Draws the texture rows from <paramref name="first"/> (counted from the bottom) into <paramref name="rows"/>
    /// (whole rows, clear), the whole picture when they are all of it. The picture is drawn in bands whose edges
    /// depend only on its size, several at once on worker threads; a band only partly asked for is drawn whole aside
    /// and its rows copied, so any rows come out as in the whole picture.
    /// </summary>
    internal static unsafe void Draw(string path, int w, int h, bool labels, Span<Color32> rows, int first)
    {
        int bands = w * h < BandedPixelsMin ? 1 : Math.Min(h, Math.Clamp(w * h / BandPixels, 2, PendingPictures.Workers.MaxDegreeOfParallelism * 2));
        int last = Math.Min(h, first + rows.Length / w);
        int b0 = 0, b1 = bands;
        while (b0 < bands && h * (b0 + 1) / bands <= first) b0++;
        while (b1 > b0 && h * (b1 - 1) / bands >= last) b1--;
        fixed (Color32* p = rows)
        {
            var into = (IntPtr)p;
            void Band(int b)
            {
                int r0 = h * b / bands, r1 = h * (b + 1) / bands, lo = Math.Max(r0, first), hi = Math.Min(r1, last);
                if (lo == r0 && hi == r1) { DrawRows(path, w, h, labels, into + (r0 - first) * w * sizeof(Color32), r0, r1); return; }
                var whole = (Color32*)NativeMemory.AllocZeroed((nuint)((r1 - r0) * w), (nuint)sizeof(Color32));
                try
                {
                    DrawRows(path, w, h, labels, (IntPtr)whole, r0, r1);
                    new Span<Color32>(whole + (lo - r0) * w, (hi - lo) * w).CopyTo(new Span<Color32>((Color32*)into + (lo - first) * w, (hi - lo) * w));
                }
                finally { NativeMemory.Free(whole); }
            }
            if (b1 - b0 == 1) Band(b0);
            else Parallel.For(b0, b1, PendingPictures.Workers, Band);
        }
    }

    /// <summary>
    /// Draws the texture rows [<paramref name="r0"/>, <paramref name="r1"/>) (counted from the bottom) of the picture
    /// straight into <paramref name="px"/>, where they lie one after the other: memory holds the rows bottom-up, so
    /// the picture is drawn upside down, band row j being the picture's row h - 1 - r0 - j from the top.
    /// </summary>
    private static unsafe void DrawRows(string path, int w, int h, bool labels, IntPtr px, int r0, int r1)
    {
        var rows = (Color32*)px;
        Kind kind;
        using (var bmp = new SKBitmap())
        {
            bmp.InstallPixels(new SKImageInfo(w, r1 - r0, SKColorType.Rgba8888, SKAlphaType.Premul), (IntPtr)rows, w * 4);
            using var canvas = new SKCanvas(bmp);
            canvas.Translate(0, h - r0);
            canvas.Scale(1, -1);
            kind = Paint(canvas, path, w, h, labels);
            canvas.Flush();
        }
        // Backgrounds are opaque, where premultiplied and plain colours are the same.
        if (kind != Kind.Background) Unpremultiply(new Span<Color32>(rows, (r1 - r0) * w));
    }

    /// <summary>Paints the picture of a path into a clear canvas of w × h (picture coordinates, y down); answers its kind.</summary>
    private static Kind Paint(SKCanvas canvas, string path, int w, int h, bool labels)
    {
        var words = Words(path);
        var (kind, control, thing) = SubjectOf(path);
        uint hash = Hash(path);
        var glyph = thing is { Drawn: false } t ? t.Picture : null;
        var tint = Pictographs.TintOf(path);
        if (kind == Kind.Background) DrawBackground(canvas, words, w, h, hash);
        else if (kind == Kind.Panel) DrawPanel(canvas, words, w, h, hash);
        else if (kind == Kind.Mask) canvas.Clear(SKColors.White);
        else if (kind == Kind.Logo) DrawLettering(canvas, Path.GetFileName(Norm(path)), w, h, hash);
        else if (control) DrawControl(canvas, glyph, w, h, tint, hash);
        else if (glyph == "🥚" && (words.Contains("lid") || words.Contains("base"))) DrawEggPart(canvas, words.Contains("lid"), w, h);
        else if (thing is { Drawn: true } d) DrawThing(canvas, d.Picture, w, h, tint, words, hash);
        else if (glyph == "🔄") DrawPlainSymbol(canvas, glyph, w, h);
        else if (glyph == null || !DrawGlyphs(canvas, glyph, RowCount(path, w, h), w, h, tint))
            DrawShape(canvas, kind, w, h, tint is { } c ? HueOfColour(c) : HueOf(kind, hash));
        if (labels) DrawLabel(canvas, LabelOf(path), w, h, kind);
        return kind;
    }

    /// <summary>
    /// What the placeholder of a path shows: its form, whether it is a control, and the thing it pictures (none for
    /// places, panels, masks, lettering and clock hands).
    /// </summary>
    internal static (Kind kind, bool control, Pictographs.Pictograph? thing) SubjectOf(string path)
    {
        var words = Words(path);
        var kind = Classify(words);
        bool control = IsControl(words) && !TakesNoPress.Contains(Norm(path));
        // A logo's words are lettering; its heart or star is a picture.
        if (kind == Kind.Logo && Classify(Words(Path.GetFileName(Norm(path)))) is Kind.Heart or Kind.Star) kind = Kind.Blob;
        if (kind is Kind.Background or Kind.Panel or Kind.Mask or Kind.Logo or Kind.Needle) return (kind, control, null);
        // A control says what it does by its own name ("home/btn_more" is "more", not "home").
        return (kind, control, Pictographs.Match(control ? Words(Path.GetFileName(Norm(path))) : words));
    }

    /// <summary>Paths named as icons that show on a question and take no press: drawn as plain pictures, never as buttons.</summary>
    private static readonly HashSet<string> TakesNoPress = new(StringComparer.Ordinal) { "ui/icon_reset" };

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, string> s_paths = new();

    /// <summary>The resource path a placeholder texture was made for, or null for any other texture.</summary>
    internal static string? PathOf(Texture? texture) => texture is Texture2D t && s_paths.TryGetValue(t, out var p) ? p : null;

    private static void Unpremultiply(Span<Color32> px)
    {
        for (int i = 0; i < px.Length; i++)
        {
            var p = px[i];
            if (p.a == 255 || p.a == 0) continue;
            int a = p.a, half = a / 2;
            px[i] = new Color32((byte)Math.Min(255, (p.r * 255 + half) / a), (byte)Math.Min(255, (p.g * 255 + half) / a), (byte)Math.Min(255, (p.b * 255 + half) / a), p.a);
        }
    }

    private static string LabelOf(string path)
    {
        // Lower case: paths are case-insensitive, so "UI/Btn" and "ui/btn" must look alike.
        var name = Path.GetFileName(Norm(path));
        return name.Replace('_', ' ').Trim();
    }

    /// <summary>A wide picture of a plural ("rate_stars") shows a row of the thing, up to five; anything else one.</summary>
    private static int RowCount(string path, int w, int h)
    {
        if (w < h * 2.5f) return 1;
        var name = Words(Path.GetFileName(Norm(path)));
        bool plural = name.Any(x => x.Length > 2 && x.EndsWith('s') && !Pictographs.Table.ContainsKey(x) && Pictographs.For(new[] { x }) != null);
        return plural ? Math.Min(5, (int)(w / (float)h)) : 1;
    }

    private static bool DrawGlyphs(SKCanvas c, string glyph, int count, int w, int h, Color32? tint)
    {
        float cell = w / (float)count;
        for (int i = 0; i < count; i++)
            if (!DrawGlyph(c, glyph, SKRect.Create(i * cell + cell * 0.05f, 0, cell * 0.9f, h), tint)) return false;
        return true;
    }

    private static bool IsControl(List<string> words) => words.Any(w => w is "btn" or "button" or "icon");

    private static float HueOfColour(Color32 c)
    {
        new SKColor(c.r, c.g, c.b).ToHsv(out float hue, out _, out _);
        return hue;
    }

    private static readonly Lazy<SKTypeface?> s_emoji = new(() =>
    {
        if (SystemFont.EmojiPath is not { } f) return null;
        var face = SKTypeface.FromFile(f);
        // A face without colour sweets is not the font we asked for.
        if (face != null && face.GetGlyph(0x1F370) == 0) { face.Dispose(); return null; }
        return face;
    });

    private static Task? s_warmUp;

    /// <summary>The bytes of rasterised glyphs Skia keeps.</summary>
    internal const long FontCacheBytes = 512 * 1024;

    /// <summary>Opens the emoji font on a worker thread (once); a picture drawn meanwhile waits for it.</summary>
    internal static void WarmUp() => s_warmUp ??= Task.Run(() =>
    {
        // Skia keeps rasterised glyphs for reuse, 2 MB by default; each large emoji is drawn once into an image of its
        // own (see GlyphImage), so its glyph is not drawn again, and text needs far less.
        SKGraphics.SetFontCacheLimit(FontCacheBytes);
        if (s_emoji.Value == null) return;
        // The first glyph drawn also readies the font's colour bitmaps.
        using var surface = SKSurface.Create(new SKImageInfo(16, 16, SKColorType.Rgba8888, SKAlphaType.Premul));
        DrawGlyph(surface.Canvas, "⭐", SKRect.Create(16, 16), null);
    });

    /// <summary>Whether pictographs can be drawn here (a colour emoji font is installed).</summary>
    public static bool HasEmojiFont => s_emoji.Value != null;

    /// <summary>Draws an emoji as large as fits the box, centred; false when the font lacks it.</summary>
    private static bool DrawGlyph(SKCanvas c, string glyph, SKRect box, Color32? tint, SKPaint? paint = null)
    {
        if (GlyphImage(glyph) is not { } image) return false;
        float scale = Math.Min(box.Width / image.Width, box.Height / image.Height);
        float w = image.Width * scale, h = image.Height * scale;
        using var own = paint == null ? new SKPaint { IsAntialias = true } : null;
        var p = paint ?? own!;
        using var filter = tint is { } t ? TintFilter(t) : null;
        var before = p.ColorFilter;
        if (filter != null) p.ColorFilter = filter;
        c.DrawImage(image, SKRect.Create(box.MidX - w / 2, box.MidY - h / 2, w, h), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), p);
        p.ColorFilter = before;
        return true;
    }

    private static readonly ConcurrentDictionary<string, SKImage?> s_glyphs = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<string> s_glyphOrder = new();
    private static long s_glyphBytes;

    /// <summary>
    /// The bytes of emoji pictures kept at most (about ten): a glyph is only needed while the pictures that show it are
    /// drawn, and those are kept themselves (in <see cref="s_pictures"/> and the devices' copies). The oldest made go
    /// first; one needed again is made again, the same. A level played through would otherwise keep every emoji it
    /// ever drew.
    /// </summary>
    internal const long GlyphCacheBytes = 512 * 1024;

    /// <summary>The bytes of emoji pictures kept now.</summary>
    internal static long GlyphCachedBytes => Interlocked.Read(ref s_glyphBytes);

    /// <summary>An emoji's picture (see <see cref="DrawGlyph"/>), kept while it is among the latest made.</summary>
    internal static SKImage? GlyphImage(string glyph)
    {
        if (s_glyphs.TryGetValue(glyph, out var image)) return image;
        image = DrawGlyph(glyph);
        if (!s_glyphs.TryAdd(glyph, image)) return s_glyphs.TryGetValue(glyph, out var other) ? other : image;
        s_glyphOrder.Enqueue(glyph);
        long total = Interlocked.Add(ref s_glyphBytes, image?.Info.BytesSize64 ?? 0);
        // Pictures let go are not disposed: another thread may be drawing with one; the collector frees them.
        while (total > GlyphCacheBytes && s_glyphOrder.TryDequeue(out var oldest))
            if (s_glyphs.TryRemove(oldest, out var gone)) total = Interlocked.Add(ref s_glyphBytes, -(gone?.Info.BytesSize64 ?? 0));
        return image;
    }

    /// <summary>
    /// An emoji drawn at the font's own size and cropped to what it covers: the font's reported bounds of some colour
    /// glyphs are narrower than their pictures, which would cut them.
    /// </summary>
    private static SKImage? DrawGlyph(string g)
    {
        if (s_emoji.Value is not { } face) return null;
        var text = g.Replace("\uFE0F", "");
        // Noto's bitmaps are 109 px glyphs (136 × 128 pixels).
        using var font = new SKFont(face, 109f);
        var ids = font.GetGlyphs(text);
        if (ids.Length == 0 || ids.Any(id => id == 0)) return null;
        const int side = 320;
        using var bmp = new SKBitmap(new SKImageInfo(side, side, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawText(text, side * 0.2f, side * 0.7f, SKTextAlign.Left, font, paint);
        }
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(bmp.GetPixelSpan());
        int x0 = side, y0 = side, x1 = -1, y1 = -1;
        for (int y = 0; y < side; y++)
            for (int x = 0; x < side; x++)
                if (px[y * side + x].a > 8) { x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y); }
        if (x1 < x0) return null;
        using var whole = SKImage.FromBitmap(bmp);
        return whole.Subset(SKRectI.Create(x0, y0, x1 - x0 + 1, y1 - y0 + 1))?.ToRasterImage(true);
    }

    /// <summary>Recolours a picture toward a colour, keeping its light and shade (and a little of its own colour).</summary>
    private static SKColorFilter TintFilter(Color32 t)
    {
        float r = t.r / 255f, g = t.g / 255f, b = t.b / 255f;
        const float keep = 0.25f, k = 1.25f * (1 - keep);
        // out = keep * in + (1 - keep) * tint * 1.25 * luminance(in)
        float[] m =
        {
            keep + k * r * 0.30f, k * r * 0.59f, k * r * 0.11f, 0, 0,
            k * g * 0.30f, keep + k * g * 0.59f, k * g * 0.11f, 0, 0,
            k * b * 0.30f, k * b * 0.59f, keep + k * b * 0.11f, 0, 0,
            0, 0, 0, 1, 0,
        };
        return SKColorFilter.CreateColorMatrix(m);
    }

    /// <summary>
    /// A part of an egg that opens: the lid is its top with a cracked lower edge; the base its bottom with a cracked
    /// upper edge and a friendly face. Together (lid above base, overlapping a little) they make one whole egg.
    /// </summary>
    private static void DrawEggPart(SKCanvas c, bool lid, int w, int h)
    {
        // The whole egg is as tall as a base and a lid less their overlap.
        float eggH = lid ? h / 0.49f : h / 0.63f;
        float eggW = Math.Min(w, eggH * 0.8f);
        var whole = lid ? SKRect.Create((w - eggW) / 2, 0, eggW, eggH) : SKRect.Create((w - eggW) / 2, h - eggH, eggW, eggH);
        using var crack = new SKPath();
        float edge = lid ? h * 0.86f : h * 0.16f, step = w / 8f, zig = h * 0.08f;
        crack.MoveTo(0, lid ? 0 : h);
        crack.LineTo(0, edge);
        for (int i = 1; i <= 8; i++) crack.LineTo(i * step, edge + (i % 2 == 1 ? -zig : zig) * (lid ? 1 : -1));
        crack.LineTo(w, lid ? 0 : h);
        crack.Close();
        c.Save();
        c.ClipPath(crack, antialias: true);
        using var shell = new SKPaint { IsAntialias = true };
        using var grad = SKShader.CreateRadialGradient(new SKPoint(whole.MidX - eggW * 0.18f, whole.Top + eggH * 0.3f), eggH * 0.75f,
            new[] { new SKColor(255, 253, 245), new SKColor(250, 228, 196) }, SKShaderTileMode.Clamp);
        shell.Shader = grad;
        c.DrawOval(whole, shell);
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2f, w * 0.025f), Color = new SKColor(190, 150, 110) };
        c.DrawOval(whole, line);
        c.Restore();
        using var crackLine = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2f, w * 0.02f), Color = new SKColor(190, 150, 110), StrokeJoin = SKStrokeJoin.Round };
        c.Save();
        c.ClipRect(SKRect.Create(whole.Left, 0, whole.Width, h));
        using (var oval = new SKPath()) { oval.AddOval(whole); c.ClipPath(oval, antialias: true); }
        using (var zigzag = new SKPath())
        {
            zigzag.MoveTo(0, edge);
            for (int i = 1; i <= 8; i++) zigzag.LineTo(i * step, edge + (i % 2 == 1 ? -zig : zig) * (lid ? 1 : -1));
            c.DrawPath(zigzag, crackLine);
        }
        c.Restore();
        if (!lid) DrawFace(c, whole.MidX, h * 0.5f, eggW * 0.5f);
    }

    /// <summary>Two shiny eyes, rosy cheeks and a smile, centred on (x, y), about <paramref name="size"/> wide.</summary>
    internal static void DrawFace(SKCanvas c, float x, float y, float size)
    {
        using var ink = new SKPaint { IsAntialias = true, Color = new SKColor(70, 45, 55) };
        using var white = new SKPaint { IsAntialias = true, Color = SKColors.White };
        using var cheek = new SKPaint { IsAntialias = true, Color = new SKColor(255, 120, 150, 120) };
        float eye = size * 0.12f, dx = size * 0.32f;
        foreach (var sx in new[] { -dx, dx })
        {
            c.DrawCircle(x + sx, y - size * 0.08f, eye, ink);
            c.DrawCircle(x + sx + eye * 0.35f, y - size * 0.08f - eye * 0.35f, eye * 0.38f, white);
            c.DrawOval(SKRect.Create(x + sx * 1.45f - size * 0.12f, y + size * 0.1f, size * 0.24f, size * 0.13f), cheek);
        }
        using var smile = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2f, size * 0.07f), StrokeCap = SKStrokeCap.Round, Color = ink.Color };
        c.DrawArc(SKRect.Create(x - size * 0.18f, y - size * 0.06f, size * 0.36f, size * 0.3f), 20, 140, false, smile);
    }

    /// <summary>A title word in fat, bright, outlined letters filling the picture (logos are lettering, not labels).</summary>
    private static void DrawLettering(SKCanvas c, string word, int w, int h, uint hash)
    {
        var text = word.Replace('_', ' ').Trim();
        if (text.Length == 0) return;
        text = char.ToUpperInvariant(text[0]) + text[1..];
        using var font = new SKFont(Face, h * 0.8f) { Embolden = true, Edging = SKFontEdging.Antialias };
        font.MeasureText(text, out var b);
        if (b.Width <= 0) return;
        float scale = Math.Min(w * 0.94f / b.Width, h * 0.86f / b.Height);
        font.Size *= scale;
        font.MeasureText(text, out b);
        float x = (w - b.Width) / 2 - b.Left, y = (h - b.Height) / 2 - b.Top;
        float hue = 320 + hash % 40;
        using var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = font.Size * 0.16f, StrokeJoin = SKStrokeJoin.Round, Color = SKColors.White };
        using var shadow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = font.Size * 0.16f, StrokeJoin = SKStrokeJoin.Round, Color = Hsv(hue, 0.6f, 0.55f) };
        using var grad = SKShader.CreateLinearGradient(new SKPoint(0, y + b.Top), new SKPoint(0, y + b.Bottom),
            new[] { Hsv(hue, 0.45f, 1f), Hsv(hue + 20, 0.85f, 0.92f) }, SKShaderTileMode.Clamp);
        using var fill = new SKPaint { IsAntialias = true, Shader = grad };
        c.DrawText(text, x, y + font.Size * 0.05f, SKTextAlign.Left, font, shadow);
        c.DrawText(text, x, y, SKTextAlign.Left, font, outline);
        c.DrawText(text, x, y, SKTextAlign.Left, font, fill);
    }

    private static readonly Dictionary<string, float> ControlHues = new(StringComparer.Ordinal)
    {
        { "▶", 125 }, { "✔", 125 }, { "➡", 125 }, { "✖", 2 }, { "🚪", 2 }, { "🏠", 205 }, { "⬅", 205 }, { "🗺", 205 },
        { "🔊", 150 }, { "🔄", 28 }, { "⭐", 45 }, { "🔒", 270 }, { "🎮", 320 }, { "⏩", 190 }, { "💤", 230 },
    };

    /// <summary>A control: a bright rounded shape carrying its pictograph, no text ("off" controls are grey).</summary>
    private static void DrawControl(SKCanvas c, string? glyph, int w, int h, Color32? tint, uint hash)
    {
        float m = Math.Min(w, h);
        float stroke = Math.Max(2f, m * 0.045f);
        var box = SKRect.Create(stroke, stroke, w - 2 * stroke, h - 2 * stroke);
        float rad = Math.Min(box.Width, box.Height) * 0.32f;
        bool off = glyph == "🔇";
        float hue = tint is { } tc ? HueOfColour(tc) : glyph != null && ControlHues.TryGetValue(glyph, out var hh) ? hh : 140 + (hash % 31) - 15f;
        float sat = off ? 0.05f : 1f;
        using var path = new SKPath();
        path.AddRoundRect(box, rad, rad);
        // A darker lip under the face gives the button depth.
        using (var lip = new SKPaint { Color = Hsv(hue, 0.75f * sat, off ? 0.5f : 0.62f), IsAntialias = true })
        {
            c.Save(); c.Translate(0, stroke * 0.8f); c.DrawPath(path, lip); c.Restore();
        }
        using var grad = SKShader.CreateLinearGradient(new SKPoint(0, box.Top), new SKPoint(0, box.Bottom),
            new[] { Hsv(hue, 0.35f * sat, 1f), Hsv(hue, 0.75f * sat, off ? 0.72f : 0.9f) }, SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = grad, IsAntialias = true };
        c.DrawPath(path, fill);
        using var rim = new SKPaint { Color = SKColors.White.WithAlpha(230), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke };
        c.DrawPath(path, rim);
        if (glyph == null) return;
        float g = Math.Min(box.Width, box.Height) * 0.66f;
        var inner = SKRect.Create(box.MidX - g / 2, box.MidY - g / 2, g, g);
        if (!DrawSymbol(c, glyph, inner)) DrawGlyph(c, glyph, inner, null);
    }

    /// <summary>
    /// Plain symbols (play, arrows, tick, cross, skip, again) drawn as bold white shapes: the emoji font shows them
    /// as small keycaps, which read poorly on a coloured button.
    /// </summary>
    private static bool DrawSymbol(SKCanvas c, string glyph, SKRect b)
    {
        if (glyph is not ("▶" or "➡" or "⬅" or "✔" or "✖" or "⏩" or "🔄")) return false;
        float s = b.Width, l = b.Left, t = b.Top, cx = b.MidX, cy = b.MidY;
        using var path = new SKPath();
        float stroke = 0;
        switch (glyph)
        {
            case "▶":
                path.MoveTo(l + s * 0.24f, t + s * 0.12f); path.LineTo(l + s * 0.9f, cy); path.LineTo(l + s * 0.24f, t + s * 0.88f); path.Close();
                break;
            case "⏩":
                foreach (var x0 in new[] { 0.08f, 0.5f })
                { path.MoveTo(l + s * x0, t + s * 0.2f); path.LineTo(l + s * (x0 + 0.42f), cy); path.LineTo(l + s * x0, t + s * 0.8f); path.Close(); }
                break;
            case "➡" or "⬅":
                path.MoveTo(l + s * 0.08f, t + s * 0.38f); path.LineTo(l + s * 0.5f, t + s * 0.38f); path.LineTo(l + s * 0.5f, t + s * 0.14f);
                path.LineTo(l + s * 0.94f, cy); path.LineTo(l + s * 0.5f, t + s * 0.86f); path.LineTo(l + s * 0.5f, t + s * 0.62f);
                path.LineTo(l + s * 0.08f, t + s * 0.62f); path.Close();
                if (glyph == "⬅") path.Transform(SKMatrix.CreateScale(-1, 1, cx, cy));
                break;
            case "✔":
                stroke = s * 0.17f;
                path.MoveTo(l + s * 0.14f, t + s * 0.52f); path.LineTo(l + s * 0.4f, t + s * 0.78f); path.LineTo(l + s * 0.88f, t + s * 0.22f);
                break;
            case "✖":
                stroke = s * 0.17f;
                path.MoveTo(l + s * 0.2f, t + s * 0.2f); path.LineTo(l + s * 0.8f, t + s * 0.8f);
                path.MoveTo(l + s * 0.8f, t + s * 0.2f); path.LineTo(l + s * 0.2f, t + s * 0.8f);
                break;
            case "🔄":
                stroke = s * 0.13f;
                path.AddArc(SKRect.Create(l + s * 0.16f, t + s * 0.16f, s * 0.68f, s * 0.68f), -60, 290);
                break;
        }
        using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 60) };
        using var ink = new SKPaint { IsAntialias = true, Color = SKColors.White };
        if (stroke > 0)
        {
            foreach (var p in new[] { shadow, ink }) { p.Style = SKPaintStyle.Stroke; p.StrokeWidth = stroke; p.StrokeCap = SKStrokeCap.Round; p.StrokeJoin = SKStrokeJoin.Round; }
        }
        c.Save(); c.Translate(0, s * 0.04f); c.DrawPath(path, shadow); c.Restore();
        c.DrawPath(path, ink);
        if (glyph == "🔄")
        {
            // The arrow head at the arc's end.
            double a = (-60 + 290) * Math.PI / 180;
            float r = s * 0.34f, hx = cx + r * (float)Math.Cos(a), hy = cy + r * (float)Math.Sin(a);
            using var head = new SKPath();
            head.MoveTo(hx - s * 0.2f, hy - s * 0.02f); head.LineTo(hx + s * 0.17f, hy - s * 0.1f); head.LineTo(hx + s * 0.02f, hy + s * 0.24f); head.Close();
            using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
            c.DrawPath(head, fill);
        }
        return true;
    }

    /// <summary>
    /// A symbol as a plain picture, not on a button: the white shape of <see cref="DrawSymbol"/> on a bold coloured
    /// shadow of itself (the emoji font shows it as a keycap, which looks like a key to press).
    /// </summary>
    private static void DrawPlainSymbol(SKCanvas c, string glyph, int w, int h)
    {
        float m = Math.Min(w, h) * 0.9f;
        var box = SKRect.Create((w - m) / 2, (h - m) / 2, m, m);
        // The shape drawn a few times around in orange makes its outline; the white shape sits on it.
        using var layer = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Hsv(ControlHues[glyph], 0.85f, 0.9f), SKBlendMode.SrcIn) };
        c.SaveLayer(layer);
        float d = m * 0.05f;
        foreach (var (dx, dy) in new[] { (-d, 0f), (d, 0f), (0f, -d), (0f, d), (0f, d * 1.6f) })
        {
            c.Save(); c.Translate(dx, dy); DrawSymbol(c, glyph, box); c.Restore();
        }
        c.Restore();
        DrawSymbol(c, glyph, box);
    }

    private static SKColor Hsv(float h, float s, float v, byte a = 255) => SKColor.FromHsv(((h % 360) + 360) % 360, s * 100, v * 100, a);

    /// <summary>A popup's panel: a soft rounded card with a white rim and its place's motifs faint inside.</summary>
    private static void DrawPanel(SKCanvas c, List<string> words, int w, int h, uint hash)
    {
        float m = Math.Min(w, h), rim = Math.Max(3f, m * 0.025f), rad = m * 0.12f;
        var box = SKRect.Create(rim, rim, w - 2 * rim, h - 2 * rim);
        using var shape = new SKPath();
        shape.AddRoundRect(box, rad, rad);
        c.Save();
        c.ClipPath(shape, antialias: true);
        DrawBackground(c, words, w, h, hash);
        c.Restore();
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = rim * 2, Color = SKColors.White };
        c.DrawPath(shape, line);
    }

    /// <summary>A place: a soft gradient with the place's motifs scattered faintly over it.</summary>
    private static void DrawBackground(SKCanvas c, List<string> words, int w, int h, uint hash)
    {
        var place = Pictographs.PlaceOf(words);
        float hue = place?.TopHue ?? hash % 360, hue2 = place?.BottomHue ?? hue + 40 + hash / 360 % 60;
        using var grad = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h),
            new[] { Hsv(hue, 0.2f, 1f), Hsv(hue2, 0.32f, 0.97f) }, SKShaderTileMode.Clamp);
        using var p = new SKPaint { Shader = grad, IsAntialias = true };
        c.DrawRect(0, 0, w, h, p);
        var rng = new Random((int)hash);
        using var dot = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 9; i++)
        {
            float r = (0.06f + (float)rng.NextDouble() * 0.14f) * Math.Min(w, h);
            dot.Color = SKColors.White.WithAlpha((byte)(40 + rng.Next(40)));
            c.DrawCircle((float)rng.NextDouble() * w, (float)rng.NextDouble() * h, r, dot);
        }
        var motifs = place?.Motifs ?? new[] { "✨" };
        // Motifs on a loose grid, each nudged and turned a little, faint so the scene in front reads first.
        float cell = Math.Max(48f, Math.Min(w, h) * 0.24f);
        int cols = Math.Max(1, (int)(w / cell)), rows = Math.Max(1, (int)(h / cell));
        using var faint = new SKPaint { Color = SKColors.White.WithAlpha(70), IsAntialias = true };
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < cols; i++)
            {
                if (rng.NextDouble() < 0.35) continue;
                float size = cell * (0.3f + (float)rng.NextDouble() * 0.2f);
                float x = (i + 0.5f) * w / cols + ((float)rng.NextDouble() - 0.5f) * cell * 0.5f;
                float y = (j + 0.5f) * h / rows + ((float)rng.NextDouble() - 0.5f) * cell * 0.5f;
                float turn = ((float)rng.NextDouble() - 0.5f) * 40f;
                var motif = motifs[rng.Next(motifs.Length)];
                c.Save();
                c.RotateDegrees(turn, x, y);
                DrawGlyph(c, motif, SKRect.Create(x - size / 2, y - size / 2, size, size), null, faint);
                c.Restore();
            }
    }

    private static void DrawShape(SKCanvas c, Kind kind, int w, int h, float hue)
    {
        float m = Math.Min(w, h);
        if (kind == Kind.Needle)
        {
            // A hand of a clock: a dark rounded bar over the whole box (colour words tint it through its hue).
            float r = Math.Min(w, h) * 0.5f;
            using var bar = new SKPaint { IsAntialias = true, Color = Hsv(hue, 0.35f, 0.3f) };
            c.DrawRoundRect(SKRect.Create(w, h), r, r, bar);
            return;
        }
        if (kind == Kind.Circle)
        {
            // A hint ring: a bright band with a soft glow on both sides, open in the middle.
            using var glow = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = m * 0.12f, Color = new SKColor(255, 255, 255, 150), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, m * 0.03f) };
            using var band = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = m * 0.05f, Color = new SKColor(255, 200, 60, 240) };
            c.DrawCircle(w / 2f, h / 2f, m * 0.4f, glow);
            c.DrawCircle(w / 2f, h / 2f, m * 0.4f, band);
            return;
        }
        float stroke = Math.Max(2f, m * 0.04f);
        var box = SKRect.Create(stroke, stroke, w - 2 * stroke, h - 2 * stroke);
        using var path = ShapePath(kind, box);
        var fillTop = Hsv(hue, 0.28f, 1f);
        var fillBottom = Hsv(hue, 0.55f, 0.95f);
        using var grad = SKShader.CreateLinearGradient(new SKPoint(0, box.Top), new SKPoint(0, box.Bottom), new[] { fillTop, fillBottom }, SKShaderTileMode.Clamp);
        using var fill = new SKPaint { Shader = grad, IsAntialias = true, Style = SKPaintStyle.Fill };
        c.DrawPath(path, fill);
        // A soft highlight inside the shape.
        c.Save();
        c.ClipPath(path, antialias: true);
        using var hi = new SKPaint { Color = SKColors.White.WithAlpha(80), IsAntialias = true };
        c.DrawOval(SKRect.Create(box.Left + box.Width * 0.12f, box.Top + box.Height * 0.06f, box.Width * 0.5f, box.Height * 0.3f), hi);
        c.Restore();
        using var line = new SKPaint { Color = Hsv(hue, 0.7f, 0.5f), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke, StrokeJoin = SKStrokeJoin.Round };
        c.DrawPath(path, line);
        if (kind == Kind.Close)
        {
            using var x = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke * 2, StrokeCap = SKStrokeCap.Round };
            float cx = box.MidX, cy = box.MidY, d = m * 0.18f;
            c.DrawLine(cx - d, cy - d, cx + d, cy + d, x);
            c.DrawLine(cx - d, cy + d, cx + d, cy - d, x);
        }
        if (kind is Kind.Plate or Kind.Bowl)
        {
            using var rim = new SKPaint { Color = Hsv(hue, 0.5f, 0.6f, 120), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = stroke * 0.7f };
            var inner = box; inner.Inflate(-box.Width * 0.16f, -box.Height * 0.16f);
            if (kind == Kind.Plate) c.DrawOval(inner, rim);
            else c.DrawLine(box.Left + box.Width * 0.1f, box.Top + box.Height * 0.42f, box.Right - box.Width * 0.1f, box.Top + box.Height * 0.42f, rim);
        }
    }

    private static SKPath ShapePath(Kind kind, SKRect b)
    {
        var p = new SKPath();
        float l = b.Left, t = b.Top, r = b.Right, bt = b.Bottom, w = b.Width, h = b.Height, cx = b.MidX, cy = b.MidY;
        float rad = Math.Min(w, h);
        switch (kind)
        {
            case Kind.Cake:
                // A layered cake with a wavy frosting top.
                p.MoveTo(l, t + h * 0.35f);
                int waves = 4;
                for (int i = 0; i < waves; i++)
                {
                    float x0 = l + w * i / waves, x1 = l + w * (i + 1) / waves;
                    p.QuadTo((x0 + x1) / 2, t + h * (i % 2 == 0 ? 0.12f : 0.5f), x1, t + h * 0.35f);
                }
                p.LineTo(r, bt - rad * 0.12f);
                p.QuadTo(r, bt, r - rad * 0.12f, bt);
                p.LineTo(l + rad * 0.12f, bt);
                p.QuadTo(l, bt, l, bt - rad * 0.12f);
                p.Close();
                break;
            case Kind.Brush:
                // A handle with a rounded bristle tip at the top.
                p.AddRoundRect(SKRect.Create(cx - w * 0.1f, t + h * 0.42f, w * 0.2f, h * 0.58f), w * 0.1f, w * 0.1f);
                p.AddOval(SKRect.Create(cx - w * 0.24f, t, w * 0.48f, h * 0.5f));
                break;
            case Kind.Button:
                p.AddRoundRect(SKRect.Create(l, t + h * 0.15f, w, h * 0.7f), rad * 0.3f, rad * 0.3f);
                break;
            case Kind.Arrow:
                p.MoveTo(l, t + h * 0.35f);
                p.LineTo(l + w * 0.55f, t + h * 0.35f);
                p.LineTo(l + w * 0.55f, t + h * 0.1f);
                p.LineTo(r, cy);
                p.LineTo(l + w * 0.55f, bt - h * 0.1f);
                p.LineTo(l + w * 0.55f, bt - h * 0.35f);
                p.LineTo(l, bt - h * 0.35f);
                p.Close();
                break;
            case Kind.Plate:
                p.AddOval(SKRect.Create(l, t + h * 0.2f, w, h * 0.6f));
                break;
            case Kind.Bowl:
                p.MoveTo(l, t + h * 0.4f);
                p.LineTo(r, t + h * 0.4f);
                p.ArcTo(SKRect.Create(l, t - h * 0.1f, w, h * 1.0f), 0, 180, false);
                p.Close();
                break;
            case Kind.Lipstick:
                p.MoveTo(cx - w * 0.2f, bt);
                p.LineTo(cx - w * 0.2f, t + h * 0.3f);
                p.LineTo(cx + w * 0.2f, t);
                p.LineTo(cx + w * 0.2f, bt);
                p.Close();
                break;
            case Kind.Star:
                for (int i = 0; i < 10; i++)
                {
                    double a = -Math.PI / 2 + i * Math.PI / 5;
                    float rr = (i % 2 == 0 ? 0.5f : 0.22f) * rad;
                    float x = cx + rr * (float)Math.Cos(a), y = cy + rr * (float)Math.Sin(a);
                    if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
                }
                p.Close();
                break;
            case Kind.Hand:
                // A palm with a raised finger.
                p.AddOval(SKRect.Create(cx - w * 0.3f, t + h * 0.45f, w * 0.6f, h * 0.55f));
                p.AddRoundRect(SKRect.Create(cx - w * 0.09f, t, w * 0.18f, h * 0.6f), w * 0.09f, w * 0.09f);
                break;
            case Kind.Close:
            case Kind.Icon:
                p.AddCircle(cx, cy, rad / 2);
                break;
            case Kind.Home:
                p.MoveTo(cx, t);
                p.LineTo(r, t + h * 0.45f);
                p.LineTo(r - w * 0.12f, t + h * 0.45f);
                p.LineTo(r - w * 0.12f, bt);
                p.LineTo(l + w * 0.12f, bt);
                p.LineTo(l + w * 0.12f, t + h * 0.45f);
                p.LineTo(l, t + h * 0.45f);
                p.Close();
                break;
            case Kind.Heart:
                p.MoveTo(cx, bt);
                p.CubicTo(l - w * 0.1f, t + h * 0.55f, l + w * 0.1f, t - h * 0.1f, cx, t + h * 0.25f);
                p.CubicTo(r - w * 0.1f, t - h * 0.1f, r + w * 0.1f, t + h * 0.55f, cx, bt);
                p.Close();
                break;
            default:
                p.AddRoundRect(b, rad * 0.28f, rad * 0.28f);
                break;
        }
        return p;
    }

    private static readonly Lazy<SKTypeface> s_face = new(() => (SystemFont.SansPath is { } f ? SKTypeface.FromFile(f) : null) ?? SKTypeface.Default);
    private static SKTypeface Face => s_face.Value;

    private static void DrawLabel(SKCanvas c, string label, int w, int h, Kind kind)
    {
        if (label.Length == 0 || Math.Min(w, h) < 40) return;
        float size = Math.Clamp(Math.Min(w, h) * 0.15f, 10f, 30f);
        using var font = new SKFont(Face, size) { Edging = SKFontEdging.Antialias };
        float width = font.MeasureText(label);
        float maxW = w * 0.92f;
        if (width > maxW) { font.Size = Math.Max(8f, size * maxW / width); width = font.MeasureText(label); }
        float x = (w - width) / 2;
        float y = kind switch
        {
            Kind.Background => h - font.Size * 1.5f,
            Kind.Cake => h * 0.68f + font.Size * 0.35f, // below the frosting
            _ => h / 2f + font.Size * 0.35f,
        };
        using var halo = new SKPaint { Color = SKColors.White.WithAlpha(230), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = Math.Max(2f, font.Size * 0.22f), StrokeJoin = SKStrokeJoin.Round };
        using var ink = new SKPaint { Color = new SKColor(60, 40, 70), IsAntialias = true };
        c.DrawText(label, x, y, SKTextAlign.Left, font, halo);
        c.DrawText(label, x, y, SKTextAlign.Left, font, ink);
    }
}

/// <summary>
/// Synthesized sounds for sound paths without a file: short quiet tones, a soft babble as long as a spoken line for
/// voices, a soft looping chord for music.
/// </summary>
public static class PlaceholderSound
{
    public const int Rate = 22050;

    /// <summary>The clip for a sound path; its samples are made when it is first played or read (see AudioClip.Deferred).</summary>
    public static AudioClip Make(string path)
    {
        var norm = path.Replace('\\', '/').Trim('/');
        var name = Path.GetFileName(norm);
        uint hash = PlaceholderArt.Hash(path);
        bool music = norm.StartsWith("bgm/", StringComparison.OrdinalIgnoreCase) || PlaceholderArt.Words(norm).Any(w => w is "bgm" or "music");
        if (music) return Chord(name, hash);
        return IsVoice(norm) ? Babble(name, hash) : Tone(name, hash);
    }

    /// <summary>Voice lines: paths under "Vo/" and the story's captions ("story/story_1" …).</summary>
    public static bool IsVoice(string path)
    {
        var norm = path.Replace('\\', '/').Trim('/');
        return norm.StartsWith("vo/", StringComparison.OrdinalIgnoreCase) || norm.StartsWith("story/story_", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A soft babble as long as a spoken line (2 to 3 s): syllables of a few vowel-like harmonics whose pitch rises and
    /// falls like speech, each swelling in and out, with short pauses between words.
    /// </summary>
    private static AudioClip Babble(string name, uint hash)
    {
        int n = (int)((2f + hash % 11 * 0.1f) * Rate);
        return AudioClip.Deferred(name, n, 1, Rate, () => BabbleSamples(hash, n));
    }

    private static float[] BabbleSamples(uint hash, int n)
    {
        var data = new float[n];
        var rng = new Random((int)hash);
        float basePitch = 200f + hash / 11 % 80;
        int i = 0;
        double phase = 0;
        while (i < n)
        {
            int syllable = (int)((0.13 + rng.NextDouble() * 0.1) * Rate);
            // Every few syllables a word ends: a short pause.
            int pause = rng.NextDouble() < 0.3 ? (int)(0.08 * Rate) : (int)(0.015 * Rate);
            float p0 = basePitch * (0.9f + (float)rng.NextDouble() * 0.3f), p1 = p0 * (0.85f + (float)rng.NextDouble() * 0.3f);
            // Vowel colour: the weights of the second and third harmonics.
            float h2 = 0.3f + (float)rng.NextDouble() * 0.5f, h3 = 0.1f + (float)rng.NextDouble() * 0.3f;
            for (int k = 0; k < syllable && i < n; k++, i++)
            {
                float u = k / (float)syllable;
                float f = p0 + (p1 - p0) * u;
                phase += 2 * Math.PI * f / Rate;
                float env = MathF.Sin(MathF.PI * u);
                env *= env;
                // The whole line fades in and out at its ends.
                float edge = MathF.Min(1f, MathF.Min(i / (0.03f * Rate), (n - i) / (0.08f * Rate)));
                data[i] = 0.1f * env * edge * (float)(Math.Sin(phase) + h2 * Math.Sin(2 * phase) + h3 * Math.Sin(3 * phase)) / (1 + h2 + h3);
            }
            i += pause;
        }
        return data;
    }

    private static AudioClip Tone(string name, uint hash)
    {
        int n = (int)((0.16f + hash % 5 * 0.03f) * Rate);
        return AudioClip.Deferred(name, n, 1, Rate, () => ToneSamples(hash, n));
    }

    private static float[] ToneSamples(uint hash, int n)
    {
        float f0 = 440f * MathF.Pow(2f, (hash / 5 % 13) / 12f);
        var data = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate, k = i / (float)n;
            float f = f0 * (1f + 0.25f * k); // a small upward glide
            phase += 2 * Math.PI * f / Rate;
            float env = MathF.Min(1f, t / 0.005f) * MathF.Exp(-4f * k) * (1f - k);
            data[i] = 0.15f * env * (float)Math.Sin(phase);
        }
        return data;
    }

    private const float ChordSeconds = 3f;

    private static AudioClip Chord(string name, uint hash)
    {
        int n = (int)(ChordSeconds * Rate);
        return AudioClip.Deferred(name, n, 1, Rate, () => ChordSamples(hash, n));
    }

    private static float[] ChordSamples(uint hash, int n)
    {
        const float seconds = ChordSeconds;
        float root = 220f * MathF.Pow(2f, (hash % 7) / 12f);
        // Whole cycles over the clip's length, so the loop joins without a click.
        var freqs = new[] { root, root * 1.2599f, root * 1.4983f }.Select(f => MathF.Round(f * seconds) / seconds).ToArray();
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)Rate;
            double s = 0;
            foreach (var f in freqs) s += Math.Sin(2 * Math.PI * f * t);
            double swell = 0.75 + 0.25 * Math.Sin(2 * Math.PI * t / seconds);
            data[i] = (float)(0.05 * swell * s);
        }
        return data;
    }
}

/// <summary>Registers the placeholder provider before any other content, so scenes built later find their art.</summary>
public sealed class PlaceholderContent : IContentModule
{
    public int Order => -1000;
    public void Register(Runtime runtime)
    {
        runtime.Resources.AddProvider(new PlaceholderArt(runtime));
        runtime.Service<ShippedPlaceholders>().enabled = true;
        // Finding and opening the emoji font takes a while; it happens beside the start-up, not in the first frame.
        PlaceholderArt.WarmUp();
    }
}
