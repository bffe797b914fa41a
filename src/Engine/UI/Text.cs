namespace Engine;

public enum TextAnchor { UpperLeft = 0, UpperCenter = 1, UpperRight = 2, MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5, LowerLeft = 6, LowerCenter = 7, LowerRight = 8 }
public enum HorizontalWrapMode { Wrap = 0, Overflow = 1 }
public enum VerticalWrapMode { Truncate = 0, Overflow = 1 }
public enum FontStyle { Normal = 0, Bold = 1, Italic = 2, BoldAndItalic = 3 }

/// <summary>
/// Text in its rectangle: font size in canvas pixels, colour, alignment, word wrapping, and rich-text colour tags
/// (<c>&lt;color=#RRGGBB&gt;</c> … <c>&lt;/color&gt;</c>, also #RRGGBBAA; <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> and
/// <c>&lt;size=n&gt;</c> are recognised and drawn plain). <see cref="visibleCharacters"/> shows only the first
/// characters (tags excluded), for typing effects; lines are broken as for the whole text so words do not jump.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    public string text { get => _text; set => _text = value ?? ""; }
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool supportRichText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;
    public float lineSpacing = 1f;
    public bool alignByGeometry;
    /// <summary>Draw at the largest size from <see cref="resizeTextMaxSize"/> down to <see cref="resizeTextMinSize"/> whose lines fit the rect.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10, resizeTextMaxSize = 40;
    /// <summary>Number of characters shown (tags not counted); -1 shows all.</summary>
    public int visibleCharacters = -1;
    /// <summary>Name of the font face (the backend picks its font; kept for scene data).</summary>
    public string? fontName;

    private static IFontMetrics Metrics => Runtime.Current.Graphics.Fonts;

    /// <summary>Text starts dark grey, readable on light panels.</summary>
    public Text() { color = new Color(0.196f, 0.196f, 0.196f, 1f); }

    /// <summary>A stretch of one colour on one line.</summary>
    public readonly record struct Run(string text, Color? color, float x, float width);
    public sealed record Line(List<Run> runs, float width, int firstChar, int charCount);

    /// <summary>Number of visible characters of the text (rich-text tags excluded).</summary>
    public int characterCount => Parse().Sum(s => s.text.Length);

    public float preferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in BuildLines(float.PositiveInfinity, int.MaxValue)) w = MathF.Max(w, line.width);
            return w;
        }
    }

    public float preferredHeight
    {
        get
        {
            float width = horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity;
            int n = BuildLines(width, int.MaxValue).Count;
            return n == 0 ? 0 : LineStep * (n - 1) + Metrics.LineHeight(fontSize);
        }
    }

    public float minWidth => 0;
    public float minHeight => 0;
    public float flexibleWidth => -1;
    public float flexibleHeight => -1;
    public int layoutPriority => 0;

    public override void SetNativeSize() => rectTransform.sizeDelta = new Vector2(preferredWidth, preferredHeight);

    private float LineStep => Metrics.LineHeight(fontSize) * lineSpacing;

    /// <summary>The size the text is drawn at: <see cref="fontSize"/>, or with best fit the largest size that fits.</summary>
    public int drawnFontSize
    {
        get
        {
            if (!resizeTextForBestFit) return fontSize;
            var r = rectTransform.rect;
            var key = (_text, r.width, r.height, resizeTextMinSize, resizeTextMaxSize, lineSpacing, horizontalOverflow, Metrics);
            if (_fitKey == key) return _fitSize;
            int lo = Math.Max(1, Math.Min(resizeTextMinSize, resizeTextMaxSize)), size = Math.Max(lo, resizeTextMaxSize);
            while (size > lo && !FitsAt(size, r)) size--;
            _fitKey = key;
            return _fitSize = size;
        }
    }

    private (string, float, float, int, int, float, HorizontalWrapMode, IFontMetrics)? _fitKey;
    private int _fitSize;

    /// <summary>Whether the whole text shows in the rect at the size it is drawn: no line cut off, no word broken.</summary>
    public bool fitsRect => FitsAt(drawnFontSize, rectTransform.rect);

    private bool FitsAt(int size, Rect r)
    {
        float maxW = horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity;
        var lines = BuildLines(maxW, int.MaxValue, size);
        if (lines.Count == 0) return true;
        float lh = Metrics.LineHeight(size);
        if (verticalOverflow == VerticalWrapMode.Truncate && lh * lineSpacing * (lines.Count - 1) + lh > r.height + 0.01f) return false;
        // A word cut by characters shows as a line that ends, or starts, inside a word.
        int words = 0, shown = 0;
        foreach (var (s, _) in Parse()) words += s.Split(new[] { ' ', '\n' }, StringSplitOptions.RemoveEmptyEntries).Length;
        foreach (var line in lines)
            foreach (var run in line.runs) shown += run.text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Length;
        return shown == words;
    }

    // ---------------------------------------------------------------- rich text
    /// <summary>The text split into coloured segments, tags removed (or kept verbatim when rich text is off).</summary>
    public List<(string text, Color? color)> Parse()
    {
        var result = new List<(string, Color?)>();
        if (!supportRichText) { result.Add((_text, null)); return result; }
        var colors = new Stack<Color>();
        var sb = new System.Text.StringBuilder();
        void Flush() { if (sb.Length > 0) { result.Add((sb.ToString(), colors.Count > 0 ? colors.Peek() : null)); sb.Clear(); } }
        int i = 0;
        while (i < _text.Length)
        {
            int close = TagEnd(i, out var tag);
            if (close >= 0)
            {
                Flush();
                ApplyTag(tag, colors);
                i = close + 1;
                continue;
            }
            sb.Append(_text[i]);
            i++;
        }
        Flush();
        return result;
    }

    /// <summary>Where the rich-text tag that starts at <paramref name="i"/> ends ('>'), or -1 when none starts there.</summary>
    private int TagEnd(int i, out string tag)
    {
        tag = "";
        if (_text[i] != '<') return -1;
        int close = _text.IndexOf('>', i + 1);
        if (close <= i) return -1;
        tag = _text.Substring(i + 1, close - i - 1);
        return TryTag(tag, out _, out _) ? close : -1;
    }

    /// <summary>A colour tag opens or closes its colour.</summary>
    private static void ApplyTag(string tag, Stack<Color> colors)
    {
        TryTag(tag, out var open, out var col);
        if (col is { } c) colors.Push(c);
        else if (!open && tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colors.Count > 0) colors.Pop();
    }

    /// <summary>The text's characters with their colours, tags removed (as <see cref="Parse"/> gives them), into a reused list.</summary>
    private void ParseGlyphs(List<Glyph> into)
    {
        into.Clear();
        if (!supportRichText) { foreach (var ch in _text) into.Add(new Glyph(ch, null)); return; }
        var colors = _colors;
        colors.Clear();
        for (int i = 0; i < _text.Length; i++)
        {
            int close = TagEnd(i, out var tag);
            if (close >= 0) { ApplyTag(tag, colors); i = close; continue; }
            into.Add(new Glyph(_text[i], colors.Count > 0 ? colors.Peek() : null));
        }
    }

    private static bool TryTag(string tag, out bool open, out Color? color)
    {
        open = !tag.StartsWith('/');
        color = null;
        var t = tag.ToLowerInvariant();
        if (t is "b" or "/b" or "i" or "/i" or "/size" or "/color") return true;
        if (t.StartsWith("size=") && int.TryParse(t.AsSpan(5), out _)) return true;
        if (t.StartsWith("color="))
        {
            var v = tag[6..].Trim('"', '\'');
            if (Color.TryParseHtml(v, out var c)) { color = c; return true; }
            var named = v.ToLowerInvariant() switch
            {
                "white" => Color.white, "black" => Color.black, "red" => Color.red, "green" => Color.green, "blue" => Color.blue,
                "yellow" => Color.yellow, "grey" or "gray" => Color.gray, "magenta" => Color.magenta, "cyan" => Color.cyan,
                _ => (Color?)null,
            };
            if (named is { } n) { color = n; return true; }
        }
        return false;
    }

    // ---------------------------------------------------------------- layout
    private readonly record struct Glyph(char c, Color? color);

    /// <summary>Lines of the text broken to <paramref name="maxWidth"/>, showing at most <paramref name="visible"/> characters.</summary>
    public List<Line> BuildLines(float maxWidth, int visible) => BuildLines(maxWidth, visible, fontSize);

    /// <summary>Lines of the text at a font size, broken to <paramref name="maxWidth"/>.</summary>
    public List<Line> BuildLines(float maxWidth, int visible, int size)
    {
        var key = new LayoutKey(_text, size, maxWidth, visible, supportRichText, Metrics);
        for (int i = 0; i < _cache.Length; i++)
            if (_cache[i].lines is not null && _cache[i].key == key) return _cache[i].lines!;
        var lines = ComputeLines(maxWidth, visible, size);
        _cache[_cacheNext] = (key, lines);
        _cacheNext = (_cacheNext + 1) % _cache.Length;
        return lines;
    }

    private readonly record struct LayoutKey(string text, int size, float width, int visible, bool rich, IFontMetrics metrics);
    private readonly (LayoutKey key, List<Line>? lines)[] _cache = new (LayoutKey, List<Line>?)[2];
    private int _cacheNext;

    // Reused by each layout (the lines it makes are kept; these are not): the glyphs, the line ranges, a colour
    // stack, and the characters of a stretch being measured.
    private readonly List<Glyph> _glyphs = new();
    private readonly List<(int start, int end)> _ranges = new();
    private readonly Stack<Color> _colors = new();
    private char[] _chars = Array.Empty<char>();

    private List<Line> ComputeLines(float maxWidth, int visible, float size)
    {
        var glyphs = _glyphs;
        ParseGlyphs(glyphs);
        if (_chars.Length < glyphs.Count) _chars = new char[glyphs.Count];
        for (int k = 0; k < glyphs.Count; k++) _chars[k] = glyphs[k].c;
        // Break into lines of glyph ranges [start, end).
        var ranges = _ranges;
        ranges.Clear();
        int lineStart = 0;
        string Str(int a, int b) => new string(_chars, a, b - a);
        float W(int a, int b) => b > a ? Metrics.MeasureWidth(_chars.AsSpan(a, b - a), size) : 0f;
        int i = 0;
        while (i <= glyphs.Count)
        {
            if (i == glyphs.Count || glyphs[i].c == '\n')
            {
                BreakParagraph(lineStart, i);
                lineStart = i + 1;
                i++;
                continue;
            }
            i++;
        }
        void BreakParagraph(int a, int b)
        {
            if (float.IsInfinity(maxWidth) || W(a, b) <= maxWidth + 0.01f) { ranges.Add((a, b)); return; }
            int s = a;
            while (s < b)
            {
                // Longest run of whole words from s that fits.
                int lastBreak = -1, k = s;
                while (k < b)
                {
                    if (glyphs[k].c == ' ') { if (W(s, k) <= maxWidth + 0.01f) lastBreak = k; else break; }
                    k++;
                }
                if (k >= b && W(s, b) <= maxWidth + 0.01f) { ranges.Add((s, b)); return; }
                if (lastBreak > s) { ranges.Add((s, lastBreak)); s = lastBreak + 1; continue; }
                // A single word longer than the line: cut it by characters.
                int e = s + 1;
                while (e < b && W(s, e + 1) <= maxWidth + 0.01f) e++;
                ranges.Add((s, e));
                s = e;
                while (s < b && glyphs[s].c == ' ') s++;
            }
        }

        var lines = new List<Line>();
        foreach (var (a, b) in ranges)
        {
            var runs = new List<Run>();
            int end = Math.Min(b, Math.Max(a, visible));
            int r = a;
            while (r < end)
            {
                int q = r;
                while (q < end && Nullable.Equals(glyphs[q].color, glyphs[r].color)) q++;
                float w = W(r, q);
                runs.Add(new Run(Str(r, q), glyphs[r].color, W(a, r), w));
                r = q;
            }
            lines.Add(new Line(runs, W(a, b), a, b - a));
        }
        return lines;
    }

    internal override void DrawTo(UIDrawContext c)
    {
        var col = DrawColor(c);
        if (col.a <= 0f || _text.Length == 0) return;
        var rect = rectTransform.rect;
        float maxW = horizontalOverflow == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity;
        int size = drawnFontSize;
        var lines = BuildLines(maxW, visibleCharacters < 0 ? int.MaxValue : visibleCharacters, size); // cached: not to be changed
        float lh = Metrics.LineHeight(size), step = lh * lineSpacing;
        int count = lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = rect.height >= lh ? 1 + (int)MathF.Floor((rect.height - lh) / MathF.Max(0.001f, step) + 1e-4f) : 0;
            count = Math.Min(count, fit);
        }
        if (count == 0) return;
        float total = step * (count - 1) + lh;
        int av = (int)alignment / 3, ah = (int)alignment % 3;
        float top = av switch { 0 => rect.yMax, 1 => rect.center.y + total / 2f, _ => rect.yMin + total };
        var m = c.Matrix(transform);
        float scale = c.PixelScale(transform);
        for (int li = 0; li < count; li++)
        {
            var line = lines[li];
            float y = top - li * step;
            float x0 = ah switch { 0 => rect.xMin, 1 => rect.center.x - line.width / 2f, _ => rect.xMax - line.width };
            foreach (var run in line.runs)
            {
                if (run.text.Length == 0) continue;
                var k = run.color is { } rc ? new Color(rc.r, rc.g, rc.b, rc.a * col.a) : col;
                float x = x0 + run.x;
                c.Add(new DrawCommand
                {
                    kind = DrawKind.Text, text = run.text, fontSize = size * scale, color = k, material = material, source = this,
                    p0 = UIDrawContext.Apply(m, x, y), p1 = UIDrawContext.Apply(m, x + run.width, y),
                    p2 = UIDrawContext.Apply(m, x + run.width, y - lh), p3 = UIDrawContext.Apply(m, x, y - lh),
                });
            }
        }
    }
}
