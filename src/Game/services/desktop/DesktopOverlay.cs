using Engine;

namespace Game.Desktop;

/// <summary>
/// What the desktop stand-ins draw above everything, on real time: modal cards (simulated ads, native alerts,
/// permission questions) that swallow input, toasts, and the banner strip.
/// </summary>
public sealed class DesktopOverlay : IRuntimeService, ICanvasDrawer
{
    public const int Order = int.MaxValue - 16;

    public sealed class Button
    {
        public string Label = "";
        /// <summary>Rectangle in screen pixels, origin top-left, y down.</summary>
        public Rect Rect;
        /// <summary>Real time at which the button appears.</summary>
        public double VisibleAt;
        public Action? OnClick;
        /// <summary>The picture path the button shows instead of its label, re-read every frame (a tick once earned …).</summary>
        public Func<string>? Picture;
    }

    public sealed class Card
    {
        public string Title = "";
        public string Body = "";
        public bool FullScreen;
        public Color Background = new(0.1f, 0.1f, 0.16f, 1f);
        public readonly List<Button> Buttons = new();
        /// <summary>Live text below the body (a countdown), re-read every frame.</summary>
        public Func<string>? Status;
        public double ShownAt;
        /// <summary>
        /// A card with a picture path shows that picture, gently moving, instead of its words (an ad: the players
        /// cannot read); its title and body stay for the log and the tests.
        /// </summary>
        public string? Picture;
        /// <summary>How far a picture card's wait has come (0..1), drawn as a filling bar; re-read every frame.</summary>
        public Func<float>? Progress;
    }

    private Runtime _rt = null!;
    private readonly List<Card> _cards = new();
    private readonly List<(string text, double until)> _toasts = new();
    private Button? _pressed;

    public static DesktopOverlay Current => Runtime.Current.Service<DesktopOverlay>();

    public double Now => _rt.Time.unscaledTime;
    public IReadOnlyList<Card> Cards => _cards;
    public Card? Top => _cards.Count > 0 ? _cards[^1] : null;
    public string? BannerText { get; set; }

    /// <summary>Height of the simulated banner along the bottom of the screen, in screen pixels at the reference size.</summary>
    public const float BannerHeight = 100f;
    public IEnumerable<string> Toasts => _toasts.Where(t => t.until > Now).Select(t => t.text);

    public void Attach(Runtime runtime)
    {
        _rt = runtime;
        runtime.Render.AddCanvas(this);
        runtime.AddSystem(FramePhase.EarlyUpdate, HandleInput, -1000);
    }

    public void Push(Card card) { card.ShownAt = Now; _cards.Add(card); }
    public void Remove(Card card) { _cards.Remove(card); if (_pressed != null && card.Buttons.Contains(_pressed)) _pressed = null; }

    public void Toast(string text, double seconds = 2.0) => _toasts.Add((text, Now + seconds));

    /// <summary>A button's centre in screen pixels (origin bottom-left), as pointer input gives it.</summary>
    public static Vector2 ScreenPoint(Button b) => new(b.Rect.center.x, Screen.height - b.Rect.center.y);

    public bool IsVisible(Button b) => Now + 1e-9 >= b.VisibleAt;

    private void HandleInput()
    {
        for (int i = _toasts.Count - 1; i >= 0; i--) if (_toasts[i].until <= Now) _toasts.RemoveAt(i);
        var top = Top;
        if (top == null) { _pressed = null; return; }
        var inp = _rt.Input;
        var p = inp.mousePosition;
        var at = new Vector2(p.x, Screen.height - p.y);
        Button? hit = null;
        for (int i = top.Buttons.Count - 1; i >= 0 && hit == null; i--)
            if (IsVisible(top.Buttons[i]) && top.Buttons[i].Rect.Contains(at)) hit = top.Buttons[i];
        // The back key closes a full-screen card as its close button does, once that button is up.
        if (top.FullScreen && inp.GetKeyDown(KeyCode.Escape) && top.Buttons.FirstOrDefault() is { } close && IsVisible(close))
        {
            _pressed = null;
            inp.Swallow();
            if (close.OnClick != null) Safe.Run(close.OnClick, "overlay button " + close.Label);
            return;
        }
        if (inp.GetMouseButtonDown(0)) _pressed = hit;
        if (inp.GetMouseButtonUp(0))
        {
            var clicked = _pressed != null && ReferenceEquals(_pressed, hit) ? hit : null;
            _pressed = null;
            inp.Swallow();
            if (clicked?.OnClick != null) Safe.Run(clicked.OnClick, "overlay button " + clicked.Label);
            return;
        }
        inp.Swallow();
    }

    // ---------------------------------------------------------------- drawing
    int ICanvasDrawer.SortOrder => Order;
    Camera? ICanvasDrawer.TargetCamera => null;
    int ICanvasDrawer.Layer => 5;
    bool ICanvasDrawer.Visible => _cards.Count > 0 || BannerText != null || AnyToastShown();

    private bool AnyToastShown()
    {
        foreach (var t in _toasts) if (t.until > Now) return true;
        return false;
    }

    void ICanvasDrawer.Draw(DrawContext ctx)
    {
        float w = ctx.Pass.Width, h = ctx.Pass.Height;
        var fonts = _rt.Graphics.Fonts;
        if (BannerText != null)
        {
            Fill(ctx, new Rect(0, h - BannerHeight, w, BannerHeight), new Color(0.95f, 0.95f, 0.85f, 1f));
            // A picture strip, no words: the players cannot read.
            float side = BannerHeight * 0.7f;
            if (Picture(Game.Desktop.SimulatedAds.VideoPicture, side, side) is { } film)
                for (int i = 0; i < 3; i++)
                    ctx.Add(Engine.Graphics.Quad(film, new Rect(w / 2 + (i - 1) * side * 1.6f - side / 2, h - BannerHeight + (BannerHeight - side) / 2, side, side), null, new Color(1f, 1f, 1f, 0.6f)));
        }
        foreach (var t in _toasts)
        {
            if (t.until <= Now) continue;
            var tw = Math.Min(w - 40, fonts.MeasureWidth(t.text, 26) + 48);
            var r = new Rect((w - tw) / 2, h - 200, tw, 60);
            Fill(ctx, r, new Color(0.15f, 0.15f, 0.15f, 0.85f));
            Label(ctx, fonts, t.text, r, 26, Color.white);
        }
        foreach (var c in _cards)
        {
            if (c.FullScreen && c.Picture != null) DrawPictureCard(ctx, c, w, h);
            else if (c.FullScreen)
            {
                Fill(ctx, new Rect(0, 0, w, h), c.Background);
                Label(ctx, fonts, c.Title, new Rect(20, h * 0.3f, w - 40, 60), 44, Color.white);
                Paragraph(ctx, fonts, c.Body, new Rect(60, h * 0.3f + 90, w - 120, 300), 28, new Color(0.85f, 0.85f, 0.9f, 1f));
                if (c.Status != null) Label(ctx, fonts, c.Status(), new Rect(20, h * 0.7f, w - 40, 50), 28, Color.white);
            }
            else
            {
                Fill(ctx, new Rect(0, 0, w, h), new Color(0f, 0f, 0f, 0.55f));
                var box = new Rect(64, h / 2 - 200, w - 128, 400);
                Fill(ctx, box, new Color(0.97f, 0.97f, 0.97f, 1f));
                Label(ctx, fonts, c.Title, new Rect(box.x, box.y + 20, box.width, 50), 32, Color.black);
                Paragraph(ctx, fonts, c.Body, new Rect(box.x + 30, box.y + 80, box.width - 60, 200), 28, new Color(0.2f, 0.2f, 0.2f, 1f));
            }
            foreach (var b in c.Buttons)
            {
                if (!IsVisible(b)) continue;
                if (b.Picture != null && Picture(b.Picture(), b.Rect.width, b.Rect.height) is { } tex)
                {
                    ctx.Add(Engine.Graphics.Quad(tex, b.Rect, null, Color.white));
                    continue;
                }
                Fill(ctx, b.Rect, new Color(0.3f, 0.55f, 0.95f, 1f));
                Label(ctx, fonts, b.Label, b.Rect, 30, Color.white);
            }
        }
    }

    /// <summary>A picture card: its picture large in the middle, bobbing, and under it the bar of its wait when it has one.</summary>
    private void DrawPictureCard(DrawContext ctx, Card c, float w, float h)
    {
        Fill(ctx, new Rect(0, 0, w, h), c.Background);
        float side = Math.Min(w, h) * 0.6f, t = (float)(Now - c.ShownAt);
        float y = h * 0.42f - side / 2 + MathF.Sin(t * 2.4f) * side * 0.04f;
        if (Picture(c.Picture!, side, side) is { } tex) ctx.Add(Engine.Graphics.Quad(tex, new Rect((w - side) / 2, y, side, side), null, Color.white));
        if (c.Progress == null) return;
        var track = new Rect(w * 0.15f, h * 0.74f, w * 0.7f, 36f);
        Fill(ctx, track, new Color(1f, 1f, 1f, 0.25f));
        float done = Math.Clamp(c.Progress(), 0f, 1f);
        Fill(ctx, new Rect(track.x, track.y, track.width * done, track.height), new Color(1f, 0.82f, 0.3f, 1f));
    }

    private static Texture2D? Picture(string path, float w, float h) => Game.Content.SceneKit.Texture(path, w, h);

    private void Fill(DrawContext ctx, Rect r, Color c) => ctx.Add(Engine.Graphics.Quad(null, r, null, c));

    private static void Label(DrawContext ctx, IFontMetrics f, string text, Rect r, float size, Color c)
    {
        if (string.IsNullOrEmpty(text)) return;
        var tw = f.MeasureWidth(text, size);
        ctx.Add(new DrawCommand { kind = DrawKind.Text, text = text, fontSize = size, color = c, p0 = new Vector2(r.x + (r.width - tw) / 2, r.y + (r.height - f.LineHeight(size)) / 2) });
    }

    // A card's text is wrapped once, not every frame it is shown.
    private readonly Dictionary<(string text, float width, float size), List<string>> _wrapped = new();

    private void Paragraph(DrawContext ctx, IFontMetrics f, string text, Rect r, float size, Color c)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!_wrapped.TryGetValue((text, r.width, size), out var lines))
        {
            if (_wrapped.Count >= 32) _wrapped.Clear();
            _wrapped[(text, r.width, size)] = lines = Wrap(f, text, r.width, size);
        }
        float y = r.y, lh = f.LineHeight(size);
        foreach (var l in lines)
        {
            if (y + lh > r.yMax) break;
            var tw = f.MeasureWidth(l, size);
            ctx.Add(new DrawCommand { kind = DrawKind.Text, text = l, fontSize = size, color = c, p0 = new Vector2(r.x + (r.width - tw) / 2, y) });
            y += lh;
        }
    }

    private static List<string> Wrap(IFontMetrics f, string text, float width, float size)
    {
        var lines = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var next = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && f.MeasureWidth(next, size) > width) { lines.Add(line); line = word; }
                else line = next;
            }
            lines.Add(line);
        }
        return lines;
    }
}
