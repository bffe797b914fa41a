using Engine;
using SkiaSharp;

namespace Game.Content;

/// <summary>
/// The things no emoji shows as they are, drawn as simple shapes (see <see cref="Pictographs.Drawings"/>): each
/// fills the box it is given, lies along its longer side where it is long, and takes the path's colour word for
/// what it holds or is made of.
/// </summary>
public sealed partial class PlaceholderArt
{
    private delegate void ThingPainter(SKCanvas c, SKRect box, SKColor? tint, List<string> words);

    private static readonly Dictionary<string, ThingPainter> Things = new(StringComparer.Ordinal)
    {
        { "bag", PaintBag },
        { "jar", PaintJar },
        { "rolling pin", PaintRollingPin },
        { "stick", PaintStick },
        { "bottle", PaintBottle },
        { "spray bottle", PaintSprayBottle },
        { "pan", PaintPan },
        { "compact", PaintCompact },
        { "knob", PaintKnob },
        { "match", PaintMatch },
        { "matchbox", PaintMatchbox },
        { "pot", PaintPot },
        { "board", PaintBoard },
        { "powder pan", PaintPowderPan },
        { "oven door", PaintOvenDoor },
        { "roller", PaintRoller },
        { "glitter brush", PaintGlitterBrush },
        { "cream", PaintCream },
        { "piping bag", PaintPipingBag },
        { "cup", PaintCup },
        { "grater", PaintGrater },
        { "mould", PaintMould },
        { "goo", PaintGoo },
        { "rainbow", PaintRainbow },
        { "dough", PaintDough },
        { "heap", PaintHeap },
        { "sheet", PaintSheet },
        { "grains", PaintGrains },
        { "brush head", PaintBrushHead },
        { "brush handle", PaintBrushHandle },
        { "brush outline", PaintBrushOutline },
        { "eye shadow", PaintEyeShadow },
        { "mud", PaintMud },
        { "chocolate cream", PaintChocolateCream },
        { "cake stand", PaintCakeStand },
        { "baking tray", PaintBakingTray },
        { "door handle", PaintDoorHandle },
        { "open door", PaintOpenDoor },
        { "syrup pool", PaintSyrup },
        { "stamp", PaintStamp },
        { "glitter ball", PaintGlitterBall },
        { "faucet", PaintFaucet },
    };

    /// <summary>Whether the art code has a drawing of this name.</summary>
    internal static bool CanDraw(string drawing) => Things.ContainsKey(drawing);

    private static void DrawThing(SKCanvas c, string drawing, int w, int h, Color32? tint, List<string> words, uint hash)
    {
        if (!Things.TryGetValue(drawing, out var paint)) { DrawShape(c, Kind.Blob, w, h, hash % 360); return; }
        float m = Math.Max(1f, Math.Min(w, h) * 0.04f);
        paint(c, SKRect.Create(m, m, w - 2 * m, h - 2 * m), tint is { } t ? new SKColor(t.r, t.g, t.b) : null, words);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>What a thing holds, by the words of its path: cocoa is brown, glitter gold …; else the tint, else none.</summary>
    private static SKColor? ContentOf(List<string> words, SKColor? tint)
    {
        foreach (var w in words)
        {
            switch (w)
            {
                case "cocoa" or "coco" or "chocolate": return new SKColor(120, 70, 40);
                case "glitter" or "gold": return new SKColor(240, 195, 60);
                case "syrup" or "honey" or "corn": return new SKColor(245, 175, 40);
                case "vanilla": return new SKColor(250, 225, 120);
                case "sugar" or "pearl" or "milk" or "cream": return new SKColor(252, 250, 245);
                case "oil": return new SKColor(215, 200, 60);
            }
        }
        return tint;
    }

    private static readonly SKColor Ink = new(90, 60, 70), Metal = new(200, 206, 216), MetalDark = new(130, 138, 152),
        Wood = new(215, 160, 95), WoodDark = new(150, 100, 55), Glass = new(225, 245, 255, 170);

    private static SKPaint Fill(SKColor top, SKColor bottom, SKRect b)
        => new() { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, b.Top), new SKPoint(0, b.Bottom), new[] { top, bottom }, SKShaderTileMode.Clamp) };

    private static SKPaint Line(SKColor colour, float width)
        => new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, Color = colour, StrokeJoin = SKStrokeJoin.Round, StrokeCap = SKStrokeCap.Round };

    private static SKPaint Solid(SKColor colour) => new() { IsAntialias = true, Color = colour };

    private static SKColor Lighter(SKColor c, float by = 0.35f)
        => new((byte)(c.Red + (255 - c.Red) * by), (byte)(c.Green + (255 - c.Green) * by), (byte)(c.Blue + (255 - c.Blue) * by), c.Alpha);

    private static SKColor Darker(SKColor c, float by = 0.35f)
        => new((byte)(c.Red * (1 - by)), (byte)(c.Green * (1 - by)), (byte)(c.Blue * (1 - by)), c.Alpha);

    /// <summary>Fills and outlines a path: a soft gradient of the colour, a darker rim.</summary>
    private static void Body(SKCanvas c, SKPath p, SKColor colour, float stroke)
    {
        var b = p.Bounds;
        using var fill = Fill(Lighter(colour), colour, b);
        c.DrawPath(p, fill);
        using var line = Line(Darker(colour, 0.45f), stroke);
        c.DrawPath(p, line);
    }

    private static void RoundRect(SKCanvas c, SKRect r, float rad, SKColor colour, float stroke)
    {
        using var p = new SKPath();
        p.AddRoundRect(r, rad, rad);
        Body(c, p, colour, stroke);
    }

    private static void Oval(SKCanvas c, SKRect r, SKColor colour, float stroke)
    {
        using var p = new SKPath();
        p.AddOval(r);
        Body(c, p, colour, stroke);
    }

    private static void Shine(SKCanvas c, SKRect r)
    {
        using var hi = Solid(SKColors.White.WithAlpha(110));
        c.DrawOval(SKRect.Create(r.Left + r.Width * 0.15f, r.Top + r.Height * 0.1f, r.Width * 0.22f, r.Height * 0.45f), hi);
    }

    /// <summary>The box turned so that a thing drawn upright fills a box wider than tall lying down.</summary>
    private static SKRect Upright(SKCanvas c, SKRect b)
    {
        if (b.Width <= b.Height * 1.15f) return b;
        c.RotateDegrees(-90, b.MidX, b.MidY);
        return SKRect.Create(b.MidX - b.Height / 2, b.MidY - b.Width / 2, b.Height, b.Width);
    }

    /// <summary>The box turned so that a thing drawn lying fills a box taller than wide standing up.</summary>
    private static SKRect Lying(SKCanvas c, SKRect b)
    {
        if (b.Height <= b.Width * 1.15f) return b;
        c.RotateDegrees(90, b.MidX, b.MidY);
        return SKRect.Create(b.MidX - b.Height / 2, b.MidY - b.Width / 2, b.Height, b.Width);
    }

    /// <summary>A box of the given shape (width over height) as large as fits, centred.</summary>
    private static SKRect Fit(SKRect b, float aspect)
    {
        float w = Math.Min(b.Width, b.Height * aspect), h = w / aspect;
        return SKRect.Create(b.MidX - w / 2, b.MidY - h / 2, w, h);
    }

    private static float StrokeOf(SKRect b) => Math.Max(2f, Math.Min(b.Width, b.Height) * 0.035f);

    private static void Sparkles(SKCanvas c, SKRect area, int count, int seed)
    {
        var rng = new Random(seed);
        using var star = Solid(new SKColor(255, 250, 210));
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + (float)rng.NextDouble() * area.Width, y = area.Top + (float)rng.NextDouble() * area.Height;
            float r = Math.Min(area.Width, area.Height) * (0.04f + (float)rng.NextDouble() * 0.05f);
            using var p = new SKPath();
            p.MoveTo(x, y - r); p.LineTo(x + r * 0.3f, y - r * 0.3f); p.LineTo(x + r, y); p.LineTo(x + r * 0.3f, y + r * 0.3f);
            p.LineTo(x, y + r); p.LineTo(x - r * 0.3f, y + r * 0.3f); p.LineTo(x - r, y); p.LineTo(x - r * 0.3f, y - r * 0.3f); p.Close();
            c.DrawPath(p, star);
        }
    }

    /// <summary>Three white sugar cubes stacked in the box.</summary>
    private static void SugarCubes(SKCanvas c, SKRect area, float stroke)
    {
        float cube = Math.Min(area.Width, area.Height) * 0.36f;
        float x0 = area.MidX - cube * 1.05f, y0 = area.MidY - cube * 0.95f;
        foreach (var (dx, dy) in new[] { (0f, 1f), (1.1f, 1f), (0.55f, 0f) })
            RoundRect(c, SKRect.Create(x0 + cube * dx, y0 + cube * dy * 0.95f, cube, cube), cube * 0.15f, new SKColor(252, 252, 255), stroke);
    }

    /// <summary>A soft lump round the box: an oval whose edge swells and dips a little (a dough, a heap).</summary>
    private static SKPath LumpPath(SKRect r, int seed, float wobble = 0.06f)
    {
        var rng = new Random(seed);
        const int n = 9;
        var pts = new SKPoint[n];
        for (int i = 0; i < n; i++)
        {
            double a = 2 * Math.PI * i / n;
            float k = 1f - wobble + (float)rng.NextDouble() * wobble;
            // The lower half is flatter: the lump sits on what is under it.
            float sin = (float)Math.Sin(a);
            pts[i] = new SKPoint(r.MidX + r.Width / 2 * k * (float)Math.Cos(a), r.MidY + r.Height / 2 * k * (sin > 0 ? Math.Min(1f, sin * 1.25f) : sin));
        }
        var p = new SKPath();
        SKPoint Mid(SKPoint a, SKPoint b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);
        p.MoveTo(Mid(pts[n - 1], pts[0]));
        for (int i = 0; i < n; i++) p.QuadTo(pts[i], Mid(pts[i], pts[(i + 1) % n]));
        p.Close();
        return p;
    }

    // ---------------------------------------------------------------- the things

    /// <summary>A paper sack, its top folded over; sugar shows cubes on its front, anything else its own picture.</summary>
    private static void PaintBag(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 0.8f);
        float s = StrokeOf(b);
        var paper = tint ?? new SKColor(225, 185, 130);
        using var sack = new SKPath();
        sack.MoveTo(b.Left + b.Width * 0.12f, b.Top + b.Height * 0.16f);
        sack.LineTo(b.Right - b.Width * 0.12f, b.Top + b.Height * 0.16f);
        sack.LineTo(b.Right, b.Bottom - b.Height * 0.04f);
        sack.QuadTo(b.MidX, b.Bottom + b.Height * 0.02f, b.Left, b.Bottom - b.Height * 0.04f);
        sack.Close();
        Body(c, sack, paper, s);
        // The folded top with a zigzag edge.
        using var fold = new SKPath();
        fold.MoveTo(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.04f);
        fold.LineTo(b.Right - b.Width * 0.1f, b.Top + b.Height * 0.04f);
        fold.LineTo(b.Right - b.Width * 0.12f, b.Top + b.Height * 0.22f);
        for (int i = 1; i <= 8; i++)
            fold.LineTo(b.Right - b.Width * 0.12f - i * b.Width * 0.76f / 8, b.Top + b.Height * (i % 2 == 1 ? 0.27f : 0.22f));
        fold.Close();
        Body(c, fold, Darker(paper, 0.12f), s);
        var front = SKRect.Create(b.Left + b.Width * 0.25f, b.Top + b.Height * 0.42f, b.Width * 0.5f, b.Height * 0.42f);
        if (words.Contains("sugar") || words.Contains("suger")) SugarCubes(c, front, s * 0.7f);
        else if (Pictographs.For(words.Where(w => w != "bag").ToList()) is { } inside) DrawGlyph(c, inside, front, null);
    }

    /// <summary>A glass jar with a lid, full of what its path names (cocoa brown, glitter gold and sparkling …).</summary>
    private static void PaintJar(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 0.8f);
        float s = StrokeOf(b);
        var jar = SKRect.Create(b.Left + b.Width * 0.06f, b.Top + b.Height * 0.2f, b.Width * 0.88f, b.Height * 0.8f);
        var content = ContentOf(words, tint) ?? new SKColor(250, 160, 200);
        using (var fill = Solid(Glass)) c.DrawRoundRect(jar, jar.Width * 0.2f, jar.Width * 0.2f, fill);
        var inside = SKRect.Create(jar.Left + s * 1.5f, jar.Top + jar.Height * 0.22f, jar.Width - s * 3, jar.Height * 0.78f - s * 1.5f);
        using (var stuff = Fill(Lighter(content, 0.2f), Darker(content, 0.15f), inside)) c.DrawRoundRect(inside, inside.Width * 0.16f, inside.Width * 0.16f, stuff);
        if (words.Contains("glitter") || words.Contains("gem") || words.Contains("diamond")) Sparkles(c, inside, 9, 3);
        if (words.Contains("sugar") || words.Contains("suger")) SugarCubes(c, inside, s * 0.7f);
        using (var line = Line(new SKColor(120, 160, 190), s)) c.DrawRoundRect(jar, jar.Width * 0.2f, jar.Width * 0.2f, line);
        Shine(c, jar);
        RoundRect(c, SKRect.Create(b.Left + b.Width * 0.12f, b.Top, b.Width * 0.76f, b.Height * 0.2f), b.Width * 0.06f, new SKColor(240, 120, 160), s);
    }

    /// <summary>A wooden rolling pin lying along the box: a thick roller with a handle at each end.</summary>
    private static void PaintRollingPin(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Lying(c, box), 3.6f);
        float s = StrokeOf(b) * 0.6f;
        var wood = tint ?? Wood;
        foreach (var x in new[] { b.Left, b.Right - b.Width * 0.2f })
            RoundRect(c, SKRect.Create(x, b.MidY - b.Height * 0.17f, b.Width * 0.2f, b.Height * 0.34f), b.Height * 0.17f, Darker(wood, 0.1f), s);
        var roller = SKRect.Create(b.Left + b.Width * 0.17f, b.Top, b.Width * 0.66f, b.Height);
        RoundRect(c, roller, b.Height * 0.3f, wood, s);
        using var hi = Solid(SKColors.White.WithAlpha(90));
        c.DrawRoundRect(SKRect.Create(roller.Left + roller.Width * 0.08f, roller.Top + roller.Height * 0.15f, roller.Width * 0.84f, roller.Height * 0.18f), roller.Height * 0.09f, roller.Height * 0.09f, hi);
        c.Restore();
    }

    /// <summary>A thin wooden stick along the box, rounded at both ends.</summary>
    private static void PaintStick(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Lying(c, box), 8f);
        RoundRect(c, b, b.Height / 2, tint ?? Wood, StrokeOf(b) * 0.5f);
        c.Restore();
    }

    /// <summary>A glass bottle with a cork, filled with what its path names (syrup amber, vanilla yellow …).</summary>
    private static void PaintBottle(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Upright(c, box), 0.5f);
        float s = StrokeOf(b);
        var content = ContentOf(words, tint) ?? new SKColor(250, 200, 120);
        using var bottle = new SKPath();
        bottle.MoveTo(b.Left + b.Width * 0.36f, b.Top + b.Height * 0.12f);
        bottle.LineTo(b.Right - b.Width * 0.36f, b.Top + b.Height * 0.12f);
        bottle.LineTo(b.Right - b.Width * 0.36f, b.Top + b.Height * 0.3f);
        bottle.QuadTo(b.Right, b.Top + b.Height * 0.36f, b.Right, b.Top + b.Height * 0.5f);
        bottle.LineTo(b.Right, b.Bottom - b.Height * 0.06f);
        bottle.QuadTo(b.Right, b.Bottom, b.Right - b.Width * 0.12f, b.Bottom);
        bottle.LineTo(b.Left + b.Width * 0.12f, b.Bottom);
        bottle.QuadTo(b.Left, b.Bottom, b.Left, b.Bottom - b.Height * 0.06f);
        bottle.LineTo(b.Left, b.Top + b.Height * 0.5f);
        bottle.QuadTo(b.Left, b.Top + b.Height * 0.36f, b.Left + b.Width * 0.36f, b.Top + b.Height * 0.3f);
        bottle.Close();
        using (var glass = Solid(Glass)) c.DrawPath(bottle, glass);
        c.Save();
        c.ClipPath(bottle, antialias: true);
        var liquid = SKRect.Create(b.Left, b.Top + b.Height * 0.45f, b.Width, b.Height * 0.55f);
        using (var l = Fill(Lighter(content, 0.15f), Darker(content, 0.15f), liquid)) c.DrawRect(liquid, l);
        c.Restore();
        using (var line = Line(new SKColor(120, 150, 170), s)) c.DrawPath(bottle, line);
        Shine(c, SKRect.Create(b.Left, b.Top + b.Height * 0.4f, b.Width, b.Height * 0.5f));
        RoundRect(c, SKRect.Create(b.Left + b.Width * 0.33f, b.Top, b.Width * 0.34f, b.Height * 0.15f), b.Width * 0.06f, Wood, s);
        c.Restore();
    }

    /// <summary>A spray bottle: a round-shouldered body, a trigger head and its nozzle.</summary>
    private static void PaintSprayBottle(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Upright(c, box), 0.62f);
        float s = StrokeOf(b);
        var body = tint ?? new SKColor(120, 200, 240);
        RoundRect(c, SKRect.Create(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.38f, b.Width * 0.62f, b.Height * 0.62f), b.Width * 0.16f, body, s);
        Shine(c, SKRect.Create(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.38f, b.Width * 0.62f, b.Height * 0.62f));
        RoundRect(c, SKRect.Create(b.Left + b.Width * 0.26f, b.Top + b.Height * 0.28f, b.Width * 0.3f, b.Height * 0.12f), s, new SKColor(250, 250, 250), s);
        // The head: a block with a nozzle to the right and a trigger below it.
        using var head = new SKPath();
        head.MoveTo(b.Left + b.Width * 0.18f, b.Top + b.Height * 0.28f);
        head.LineTo(b.Left + b.Width * 0.2f, b.Top + b.Height * 0.06f);
        head.LineTo(b.Right - b.Width * 0.05f, b.Top + b.Height * 0.04f);
        head.LineTo(b.Right, b.Top + b.Height * 0.14f);
        head.LineTo(b.Left + b.Width * 0.66f, b.Top + b.Height * 0.16f);
        head.LineTo(b.Left + b.Width * 0.64f, b.Top + b.Height * 0.28f);
        head.Close();
        Body(c, head, new SKColor(245, 110, 150), s);
        using var trigger = Line(Darker(new SKColor(245, 110, 150)), s * 2.2f);
        c.DrawLine(b.Left + b.Width * 0.66f, b.Top + b.Height * 0.18f, b.Left + b.Width * 0.8f, b.Top + b.Height * 0.3f, trigger);
        c.Restore();
    }

    /// <summary>A shallow round metal pan seen from above, its long handle to the right where the box is wide; it shows what it holds.</summary>
    private static void PaintPan(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        // A square box is a little round pan with no handle (a make-up pan).
        bool handle = box.Width >= box.Height * 1.3f;
        var b = handle ? Fit(box, Math.Clamp(box.Width / box.Height, 1.5f, 2.6f)) : Fit(box, 1f);
        float s = StrokeOf(b);
        if (handle) RoundRect(c, SKRect.Create(b.Left + b.Width * 0.62f, b.MidY - b.Height * 0.08f, b.Width * 0.38f, b.Height * 0.16f), b.Height * 0.08f, new SKColor(70, 70, 80), s);
        var dish = handle ? SKRect.Create(b.Left, b.Top, b.Width * 0.66f, b.Height) : b;
        Oval(c, dish, Metal, s);
        var inner = dish; inner.Inflate(-dish.Width * 0.1f, -dish.Height * 0.1f);
        // Silver and white name the pan's metal, other colours what it holds.
        var content = tint is { } t && t.Red + t.Green + t.Blue < 600 && words.Count(w => !Pictographs.Colours.ContainsKey(w)) > 2 ? t : (SKColor?)null;
        using (var floor = Fill(content ?? MetalDark, content is { } k ? Darker(k, 0.2f) : Darker(MetalDark, 0.2f), inner)) c.DrawOval(inner, floor);
        Shine(c, inner);
    }

    /// <summary>A make-up compact: an open round case, the mirror in its lid and the powder in its base.</summary>
    private static void PaintCompact(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        bool wide = box.Width > box.Height;
        var b = Fit(box, wide ? 1.9f : 1f / 1.9f);
        float s = StrokeOf(b);
        var shell = tint ?? new SKColor(250, 140, 190);
        float d = wide ? b.Height : b.Width;
        var lid = wide ? SKRect.Create(b.Left, b.Top, d, d) : SKRect.Create(b.Left, b.Top, d, d);
        var pan = wide ? SKRect.Create(b.Right - d, b.Top, d, d) : SKRect.Create(b.Left, b.Bottom - d, d, d);
        using (var hinge = Solid(Darker(shell, 0.3f))) c.DrawRect(wide ? SKRect.Create(lid.MidX, lid.MidY - d * 0.08f, pan.MidX - lid.MidX, d * 0.16f) : SKRect.Create(lid.MidX - d * 0.08f, lid.MidY, d * 0.16f, pan.MidY - lid.MidY), hinge);
        Oval(c, lid, shell, s);
        var mirror = lid; mirror.Inflate(-d * 0.12f, -d * 0.12f);
        using (var glass = Fill(new SKColor(235, 250, 255), new SKColor(170, 215, 240), mirror)) c.DrawOval(mirror, glass);
        using (var glint = Line(SKColors.White, s * 1.3f))
            c.DrawLine(mirror.Left + mirror.Width * 0.3f, mirror.Top + mirror.Height * 0.25f, mirror.Left + mirror.Width * 0.55f, mirror.Top + mirror.Height * 0.12f, glint);
        Oval(c, pan, shell, s);
        var powder = pan; powder.Inflate(-d * 0.12f, -d * 0.12f);
        using (var well = Solid(Lighter(shell, 0.55f))) c.DrawOval(powder, well);
        if (words.Contains("eye") || words.Contains("eyeshadow") || words.Contains("shadow"))
        {
            // Four little pans of colour.
            var colours = new[] { new SKColor(120, 160, 240), new SKColor(160, 110, 220), new SKColor(240, 120, 170), new SKColor(120, 200, 150) };
            for (int i = 0; i < 4; i++)
            {
                float cx = powder.MidX + (i % 2 == 0 ? -1 : 1) * powder.Width * 0.2f, cy = powder.MidY + (i < 2 ? -1 : 1) * powder.Height * 0.2f;
                Oval(c, SKRect.Create(cx - powder.Width * 0.17f, cy - powder.Height * 0.17f, powder.Width * 0.34f, powder.Height * 0.34f), colours[i], s * 0.5f);
            }
        }
    }

    /// <summary>A round dial to turn: a disc with a grip bar across it and a dot that shows where it points.</summary>
    private static void PaintKnob(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1f);
        float s = StrokeOf(b);
        var colour = tint ?? new SKColor(170, 175, 190);
        Oval(c, b, Darker(colour, 0.15f), s);
        var face = b; face.Inflate(-b.Width * 0.1f, -b.Width * 0.1f);
        Oval(c, face, colour, s);
        RoundRect(c, SKRect.Create(b.MidX - b.Width * 0.12f, b.Top + b.Height * 0.14f, b.Width * 0.24f, b.Height * 0.72f), b.Width * 0.1f, Lighter(colour, 0.2f), s);
        using (var dot = Solid(SKColors.White)) c.DrawCircle(b.MidX, b.Top + b.Height * 0.24f, b.Width * 0.06f, dot);
    }

    /// <summary>A water tap: a post on its foot at the right, a neck arching left and a spout pointing down at bottom left.</summary>
    private static void PaintFaucet(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1f);
        float s = StrokeOf(b), w = b.Width;
        var colour = tint ?? Metal;
        SKPoint At(float x, float y) => new(b.Left + w * x, b.Top + w * y);
        using (var neck = new SKPath())
        {
            neck.MoveTo(At(0.72f, 0.6f));
            neck.LineTo(At(0.72f, 0.34f));
            neck.CubicTo(At(0.72f, 0.08f), At(0.3f, 0.08f), At(0.3f, 0.34f));
            neck.LineTo(At(0.3f, 0.76f));
            using var rim = Line(Darker(colour, 0.45f), w * 0.17f + 2 * s);
            using var pipe = Line(colour, w * 0.17f);
            rim.StrokeCap = pipe.StrokeCap = SKStrokeCap.Butt;
            c.DrawPath(neck, rim);
            c.DrawPath(neck, pipe);
            using var shine = Line(Lighter(colour, 0.6f), w * 0.04f);
            c.DrawPath(neck, shine);
        }
        RoundRect(c, SKRect.Create(b.Left + w * 0.6f, b.Top + w * 0.5f, w * 0.24f, w * 0.42f), w * 0.05f, colour, s);
        RoundRect(c, SKRect.Create(b.Left + w * 0.5f, b.Top + w * 0.86f, w * 0.44f, w * 0.12f), w * 0.05f, Darker(colour, 0.15f), s);
        RoundRect(c, SKRect.Create(b.Left + w * 0.18f, b.Top + w * 0.74f, w * 0.24f, w * 0.12f), w * 0.04f, Darker(colour, 0.2f), s);
    }

    /// <summary>An unlit match: a wooden stick with a round red head, leaning.</summary>
    private static void PaintMatch(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1f);
        float s = StrokeOf(b);
        c.Save();
        c.RotateDegrees(35, b.MidX, b.MidY);
        RoundRect(c, SKRect.Create(b.MidX - b.Width * 0.06f, b.Top + b.Height * 0.2f, b.Width * 0.12f, b.Height * 0.8f), b.Width * 0.06f, Wood, s * 0.6f);
        Oval(c, SKRect.Create(b.MidX - b.Width * 0.12f, b.Top, b.Width * 0.24f, b.Height * 0.3f), tint ?? new SKColor(225, 50, 50), s * 0.6f);
        c.Restore();
    }

    /// <summary>A matchbox: a drawer pulled half out with match heads in it, a dark striking strip on the sleeve.</summary>
    private static void PaintMatchbox(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1.5f);
        float s = StrokeOf(b);
        var drawer = SKRect.Create(b.Left, b.Top, b.Width * 0.6f, b.Height * 0.62f);
        RoundRect(c, drawer, s, new SKColor(240, 225, 195), s);
        using (var head = Solid(new SKColor(225, 50, 50)))
            for (int i = 0; i < 4; i++) c.DrawCircle(drawer.Left + drawer.Width * (0.18f + i * 0.21f), drawer.Top + drawer.Height * 0.3f, drawer.Height * 0.13f, head);
        var sleeve = SKRect.Create(b.Left + b.Width * 0.3f, b.Top + b.Height * 0.3f, b.Width * 0.7f, b.Height * 0.7f);
        RoundRect(c, sleeve, s, tint ?? new SKColor(230, 80, 80), s);
        using (var strip = Solid(new SKColor(90, 60, 50))) c.DrawRect(SKRect.Create(sleeve.Left + s, sleeve.Bottom - sleeve.Height * 0.22f, sleeve.Width - 2 * s, sleeve.Height * 0.14f), strip);
        using (var star = Solid(new SKColor(255, 220, 90))) c.DrawCircle(sleeve.MidX, sleeve.Top + sleeve.Height * 0.38f, sleeve.Height * 0.18f, star);
    }

    /// <summary>A cooking pot with two handles, open at the top; it shows what it holds (chocolate brown) or its dark inside.</summary>
    private static void PaintPot(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1.35f);
        float s = StrokeOf(b);
        var metal = tint ?? Metal;
        foreach (var x in new[] { b.Left, b.Right - b.Width * 0.16f })
            RoundRect(c, SKRect.Create(x, b.Top + b.Height * 0.3f, b.Width * 0.16f, b.Height * 0.12f), b.Height * 0.06f, new SKColor(70, 70, 80), s);
        using var pot = new SKPath();
        pot.MoveTo(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.22f);
        pot.LineTo(b.Right - b.Width * 0.1f, b.Top + b.Height * 0.22f);
        pot.LineTo(b.Right - b.Width * 0.14f, b.Bottom - b.Height * 0.1f);
        pot.QuadTo(b.Right - b.Width * 0.14f, b.Bottom, b.Right - b.Width * 0.26f, b.Bottom);
        pot.LineTo(b.Left + b.Width * 0.26f, b.Bottom);
        pot.QuadTo(b.Left + b.Width * 0.14f, b.Bottom, b.Left + b.Width * 0.14f, b.Bottom - b.Height * 0.1f);
        pot.Close();
        Body(c, pot, metal, s);
        Shine(c, SKRect.Create(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.3f, b.Width * 0.8f, b.Height * 0.6f));
        var rim = SKRect.Create(b.Left + b.Width * 0.08f, b.Top + b.Height * 0.1f, b.Width * 0.84f, b.Height * 0.24f);
        Oval(c, rim, Lighter(metal, 0.2f), s);
        var inside = rim; inside.Inflate(-rim.Width * 0.05f, -rim.Height * 0.18f);
        var content = words.Contains("chocolate") ? new SKColor(120, 70, 40) : (SKColor?)null;
        using (var fill = Solid(content ?? Darker(MetalDark, 0.35f))) c.DrawOval(inside, fill);
    }

    /// <summary>A wooden board with a rounded handle and a hole in it.</summary>
    private static void PaintBoard(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Lying(c, box), 1.8f);
        float s = StrokeOf(b);
        var wood = tint ?? Wood;
        using var board = new SKPath();
        board.AddRoundRect(SKRect.Create(b.Left, b.Top, b.Width * 0.82f, b.Height), b.Height * 0.16f, b.Height * 0.16f);
        board.AddRoundRect(SKRect.Create(b.Left + b.Width * 0.75f, b.MidY - b.Height * 0.18f, b.Width * 0.25f, b.Height * 0.36f), b.Height * 0.18f, b.Height * 0.18f);
        board.AddCircle(b.Right - b.Height * 0.16f, b.MidY, b.Height * 0.07f, SKPathDirection.CounterClockwise);
        board.FillType = SKPathFillType.EvenOdd;
        using var whole = board.Simplify() ?? new SKPath(board);
        Body(c, whole, wood, s);
        using var grain = Line(Darker(wood, 0.18f), s * 0.6f);
        for (int i = 1; i <= 3; i++)
            c.DrawLine(b.Left + b.Width * 0.08f, b.Top + b.Height * i / 4f, b.Left + b.Width * 0.7f, b.Top + b.Height * i / 4f, grain);
        c.Restore();
    }

    /// <summary>A round pan of pressed powder in a silver rim, in the path's colour (pink without one).</summary>
    private static void PaintPowderPan(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1f);
        float s = StrokeOf(b);
        Oval(c, b, Metal, s);
        var powder = b; powder.Inflate(-b.Width * 0.1f, -b.Width * 0.1f);
        var colour = tint ?? new SKColor(250, 140, 170);
        using (var fill = SKShader.CreateRadialGradient(new SKPoint(powder.MidX - powder.Width * 0.15f, powder.MidY - powder.Height * 0.15f), powder.Width * 0.7f,
                   new[] { Lighter(colour, 0.45f), colour }, SKShaderTileMode.Clamp))
        using (var p = new SKPaint { IsAntialias = true, Shader = fill }) c.DrawOval(powder, p);
        // A swirl pressed into the powder.
        using var swirl = Line(Lighter(colour, 0.3f), s);
        c.DrawArc(SKRect.Create(powder.MidX - powder.Width * 0.25f, powder.MidY - powder.Height * 0.25f, powder.Width * 0.5f, powder.Height * 0.5f), 200, 250, false, swirl);
    }

    /// <summary>An oven's (or freezer's) door: a panel with a window to look in and a handle bar along its top.</summary>
    private static void PaintOvenDoor(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        bool cold = words.Contains("freezer") || words.Contains("ice") || words.Contains("fridge");
        var b = Fit(box, 1.05f);
        float s = StrokeOf(b);
        var panel = tint ?? (cold ? new SKColor(150, 200, 245) : new SKColor(245, 160, 110));
        RoundRect(c, SKRect.Create(b.Left, b.Top + b.Height * 0.06f, b.Width, b.Height * 0.94f), b.Width * 0.1f, panel, s);
        RoundRect(c, SKRect.Create(b.Left + b.Width * 0.2f, b.Top, b.Width * 0.6f, b.Height * 0.1f), b.Height * 0.05f, new SKColor(110, 110, 125), s);
        var window = SKRect.Create(b.Left + b.Width * 0.14f, b.Top + b.Height * 0.24f, b.Width * 0.72f, b.Height * 0.6f);
        using (var glass = cold ? Fill(new SKColor(235, 250, 255), new SKColor(160, 210, 245), window) : Fill(new SKColor(255, 220, 120), new SKColor(240, 120, 50), window))
            c.DrawRoundRect(window, b.Width * 0.08f, b.Width * 0.08f, glass);
        using (var rim = Line(Darker(panel, 0.45f), s)) c.DrawRoundRect(window, b.Width * 0.08f, b.Width * 0.08f, rim);
        Shine(c, window);
    }

    /// <summary>A wooden roller: a thick cylinder on a frame with one handle below it.</summary>
    private static void PaintRoller(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1f);
        float s = StrokeOf(b);
        var wood = tint ?? Wood;
        using (var frame = Line(new SKColor(120, 125, 140), s * 1.6f))
        {
            c.DrawLine(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.2f, b.Left + b.Width * 0.1f, b.Top + b.Height * 0.5f, frame);
            c.DrawLine(b.Left + b.Width * 0.1f, b.Top + b.Height * 0.5f, b.MidX, b.Top + b.Height * 0.56f, frame);
            c.DrawLine(b.MidX, b.Top + b.Height * 0.56f, b.MidX, b.Top + b.Height * 0.66f, frame);
        }
        RoundRect(c, SKRect.Create(b.Left + b.Width * 0.06f, b.Top, b.Width * 0.88f, b.Height * 0.36f), b.Height * 0.12f, wood, s);
        RoundRect(c, SKRect.Create(b.MidX - b.Width * 0.08f, b.Top + b.Height * 0.64f, b.Width * 0.16f, b.Height * 0.36f), b.Width * 0.08f, Darker(wood, 0.15f), s);
    }

    /// <summary>A brush whose tip is gold glitter, sparkling.</summary>
    private static void PaintGlitterBrush(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Upright(c, box), 0.45f);
        float s = StrokeOf(b);
        RoundRect(c, SKRect.Create(b.MidX - b.Width * 0.13f, b.Top + b.Height * 0.45f, b.Width * 0.26f, b.Height * 0.55f), b.Width * 0.13f, tint ?? new SKColor(240, 120, 170), s);
        RoundRect(c, SKRect.Create(b.MidX - b.Width * 0.2f, b.Top + b.Height * 0.36f, b.Width * 0.4f, b.Height * 0.12f), s, Metal, s);
        using var tip = new SKPath();
        tip.MoveTo(b.MidX - b.Width * 0.2f, b.Top + b.Height * 0.37f);
        tip.QuadTo(b.MidX - b.Width * 0.3f, b.Top + b.Height * 0.1f, b.MidX, b.Top);
        tip.QuadTo(b.MidX + b.Width * 0.3f, b.Top + b.Height * 0.1f, b.MidX + b.Width * 0.2f, b.Top + b.Height * 0.37f);
        tip.Close();
        Body(c, tip, new SKColor(240, 195, 60), s);
        Sparkles(c, SKRect.Create(b.Left, b.Top, b.Width, b.Height * 0.4f), 6, 7);
        c.Restore();
    }

    /// <summary>A swirl of whipped cream in the path's colour (white without one).</summary>
    private static void PaintCream(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var cream = ContentOf(words.Where(w => w != "cream").ToList(), tint) ?? new SKColor(252, 250, 245);
        if (box.Width > box.Height * 2f)
        {
            // A layer spread wide: a band with a wavy top.
            float sw = StrokeOf(box);
            using var band = new SKPath();
            band.MoveTo(box.Left, box.Bottom - box.Height * 0.1f);
            band.LineTo(box.Left, box.Top + box.Height * 0.45f);
            int waves = Math.Max(3, (int)(box.Width / box.Height * 1.5f));
            for (int i = 0; i < waves; i++)
            {
                float x0 = box.Left + box.Width * i / waves, x1 = box.Left + box.Width * (i + 1) / waves;
                band.QuadTo((x0 + x1) / 2, box.Top, x1, box.Top + box.Height * 0.45f);
            }
            band.LineTo(box.Right, box.Bottom - box.Height * 0.1f);
            band.QuadTo(box.MidX, box.Bottom + box.Height * 0.1f, box.Left, box.Bottom - box.Height * 0.1f);
            band.Close();
            Body(c, band, cream, sw);
            return;
        }
        var b = Fit(box, 1.3f);
        float s = StrokeOf(b);
        // Three stacked rolls, narrower upwards, and a curl at the top.
        for (int i = 0; i < 3; i++)
        {
            float w = b.Width * (1f - i * 0.26f), h = b.Height * 0.32f;
            Oval(c, SKRect.Create(b.MidX - w / 2, b.Bottom - h * (i + 1) * 0.82f - h * 0.1f, w, h), cream, s);
        }
        using var curl = new SKPath();
        curl.MoveTo(b.MidX - b.Width * 0.12f, b.Top + b.Height * 0.26f);
        curl.QuadTo(b.MidX, b.Top - b.Height * 0.04f, b.MidX + b.Width * 0.08f, b.Top + b.Height * 0.06f);
        curl.QuadTo(b.MidX + b.Width * 0.04f, b.Top + b.Height * 0.2f, b.MidX + b.Width * 0.12f, b.Top + b.Height * 0.26f);
        curl.Close();
        Body(c, curl, cream, s);
    }

    /// <summary>A piping bag: a cone of cloth full of cream in the path's colour, a metal nozzle at its point.</summary>
    private static void PaintPipingBag(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Upright(c, box), 0.72f);
        float s = StrokeOf(b);
        var cream = ContentOf(words.Where(w => w is not ("cream" or "bag")).ToList(), tint) ?? new SKColor(252, 250, 245);
        using var cone = new SKPath();
        cone.MoveTo(b.Left, b.Top + b.Height * 0.12f);
        cone.QuadTo(b.MidX, b.Top - b.Height * 0.04f, b.Right, b.Top + b.Height * 0.12f);
        cone.LineTo(b.MidX + b.Width * 0.08f, b.Bottom - b.Height * 0.16f);
        cone.LineTo(b.MidX - b.Width * 0.08f, b.Bottom - b.Height * 0.16f);
        cone.Close();
        Body(c, cone, cream, s);
        using (var cloth = Line(new SKColor(200, 170, 190), s * 0.8f))
            c.DrawLine(b.Left + b.Width * 0.25f, b.Top + b.Height * 0.14f, b.MidX, b.Bottom - b.Height * 0.2f, cloth);
        using var nozzle = new SKPath();
        nozzle.MoveTo(b.MidX - b.Width * 0.1f, b.Bottom - b.Height * 0.17f);
        nozzle.LineTo(b.MidX + b.Width * 0.1f, b.Bottom - b.Height * 0.17f);
        nozzle.LineTo(b.MidX + b.Width * 0.03f, b.Bottom);
        nozzle.LineTo(b.MidX - b.Width * 0.03f, b.Bottom);
        nozzle.Close();
        Body(c, nozzle, Metal, s);
        c.Restore();
    }

    /// <summary>An empty glass cup: clear sides, its inside open to see.</summary>
    private static void PaintCup(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 0.85f);
        float s = StrokeOf(b);
        using var cup = new SKPath();
        cup.MoveTo(b.Left, b.Top + b.Height * 0.08f);
        cup.LineTo(b.Right, b.Top + b.Height * 0.08f);
        cup.LineTo(b.Right - b.Width * 0.12f, b.Bottom - b.Height * 0.05f);
        cup.QuadTo(b.MidX, b.Bottom + b.Height * 0.03f, b.Left + b.Width * 0.12f, b.Bottom - b.Height * 0.05f);
        cup.Close();
        using (var glass = Fill(new SKColor(240, 250, 255, 150), new SKColor(200, 230, 250, 190), b)) c.DrawPath(cup, glass);
        var edge = tint ?? new SKColor(120, 170, 210);
        using (var line = Line(edge, s)) c.DrawPath(cup, line);
        var mouth = SKRect.Create(b.Left, b.Top, b.Width, b.Height * 0.16f);
        using (var open = Solid(new SKColor(225, 240, 250, 200))) c.DrawOval(mouth, open);
        using (var rim = Line(edge, s)) c.DrawOval(mouth, rim);
        Shine(c, SKRect.Create(b.Left + b.Width * 0.05f, b.Top + b.Height * 0.2f, b.Width, b.Height * 0.7f));
    }

    /// <summary>A box grater: a metal face full of little holes, a handle across its top.</summary>
    private static void PaintGrater(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 0.7f);
        float s = StrokeOf(b);
        using (var handle = Line(new SKColor(235, 90, 90), s * 3f))
            c.DrawLine(b.Left + b.Width * 0.25f, b.Top + b.Height * 0.06f, b.Right - b.Width * 0.25f, b.Top + b.Height * 0.06f, handle);
        using var face = new SKPath();
        face.MoveTo(b.Left + b.Width * 0.18f, b.Top + b.Height * 0.12f);
        face.LineTo(b.Right - b.Width * 0.18f, b.Top + b.Height * 0.12f);
        face.LineTo(b.Right, b.Bottom);
        face.LineTo(b.Left, b.Bottom);
        face.Close();
        Body(c, face, tint ?? Metal, s);
        using var hole = Solid(new SKColor(90, 95, 110));
        for (int row = 0; row < 6; row++)
        {
            float y = b.Top + b.Height * (0.24f + row * 0.12f), half = b.Width * (0.26f + row * 0.04f);
            for (int i = 0; i < 4 + row / 2; i++)
            {
                float x = b.MidX - half + (i + 0.5f) * 2 * half / (4 + row / 2);
                c.DrawOval(SKRect.Create(x - b.Width * 0.035f, y - b.Height * 0.02f, b.Width * 0.07f, b.Height * 0.04f), hole);
            }
        }
    }

    /// <summary>A silver mould seen from above: a tray with a hollow in its shape (a star, a heart, else round).</summary>
    private static void PaintMould(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1.25f);
        float s = StrokeOf(b);
        RoundRect(c, b, b.Height * 0.2f, Metal, s);
        var well = Fit(SKRect.Create(b.Left + b.Width * 0.14f, b.Top + b.Height * 0.14f, b.Width * 0.72f, b.Height * 0.72f), 1f);
        var kind = words.Contains("star") ? Kind.Star : words.Contains("heart") ? Kind.Heart : Kind.Circle;
        using var hollow = kind == Kind.Circle ? new SKPath() : ShapePath(kind, well);
        if (kind == Kind.Circle) hollow.AddOval(well);
        var inside = tint is { } t && t.Red + t.Green + t.Blue < 690 ? t : MetalDark;
        using (var fill = Fill(Darker(inside, 0.2f), Lighter(inside, 0.15f), well)) c.DrawPath(hollow, fill);
        using (var rim = Line(Darker(MetalDark, 0.3f), s)) c.DrawPath(hollow, rim);
    }

    /// <summary>A glossy blob of clear gel in the path's colour.</summary>
    private static void PaintGoo(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1.4f);
        float s = StrokeOf(b);
        var gel = (tint ?? new SKColor(170, 110, 230)).WithAlpha(215);
        using var blob = new SKPath();
        blob.MoveTo(b.Left, b.Bottom);
        blob.CubicTo(b.Left - b.Width * 0.02f, b.Top + b.Height * 0.3f, b.Left + b.Width * 0.3f, b.Top, b.MidX, b.Top + b.Height * 0.15f);
        blob.CubicTo(b.Right - b.Width * 0.2f, b.Top, b.Right + b.Width * 0.02f, b.Top + b.Height * 0.4f, b.Right, b.Bottom);
        blob.Close();
        Body(c, blob, gel, s);
        using var hi = Solid(SKColors.White.WithAlpha(170));
        c.DrawOval(SKRect.Create(b.Left + b.Width * 0.22f, b.Top + b.Height * 0.3f, b.Width * 0.16f, b.Height * 0.22f), hi);
        c.DrawCircle(b.Left + b.Width * 0.45f, b.Top + b.Height * 0.28f, b.Width * 0.04f, hi);
    }

    /// <summary>A rainbow: six bands arching over the box (the emoji font's rainbow draws cut in half).</summary>
    private static void PaintRainbow(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 2f);
        var colours = new[] { new SKColor(240, 70, 70), new SKColor(250, 150, 50), new SKColor(250, 215, 60), new SKColor(110, 200, 90), new SKColor(80, 160, 240), new SKColor(150, 100, 220) };
        float band = b.Height * 0.8f / colours.Length;
        for (int i = 0; i < colours.Length; i++)
        {
            float r = b.Height - band * (i + 0.5f);
            using var arc = Line(colours[i], band * 1.02f);
            arc.StrokeCap = SKStrokeCap.Butt;
            c.DrawArc(SKRect.Create(b.MidX - r, b.Bottom - r, 2 * r, 2 * r), 180, 180, false, arc);
        }
    }

    private static readonly SKColor[] RainbowColours =
        { new(240, 70, 70), new(250, 150, 50), new(250, 215, 60), new(110, 200, 90), new(80, 160, 240), new(150, 100, 220) };

    /// <summary>
    /// A soft lump of dough in the path's colour (beige without one), dusted with flour: smooth, no chips, a crease or
    /// two; a rolled sheet or a strip where the box is long, a ball where it says so, bits where it says scraps;
    /// rainbow dough is striped, a cut line shows dashed across it; paste (chocolate brown) is a glossy swirled mound.
    /// </summary>
    private static void PaintDough(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var colour = ContentOf(words, tint) ?? new SKColor(245, 215, 170);
        bool rainbow = words.Contains("rainbow");
        if (words.Contains("scraps") || words.Contains("scrap"))
        {
            var rng = new Random(5);
            for (int i = 0; i < 6; i++)
            {
                float d = Math.Min(box.Width, box.Height) * (0.18f + (float)rng.NextDouble() * 0.12f);
                float x = box.Left + (float)rng.NextDouble() * (box.Width - d * 1.4f), y = box.Top + (float)rng.NextDouble() * (box.Height - d);
                using var bit = LumpPath(SKRect.Create(x, y, d * 1.4f, d), 11 + i, 0.15f);
                Body(c, bit, colour, StrokeOf(box) * 0.7f);
            }
            return;
        }
        if (words.Contains("paste"))
        {
            // Soft paste in a bowl: a smooth glossy mound with a swirl on top.
            var m = Fit(box, 1.6f);
            float sw = StrokeOf(m);
            using (var mound = HeapPath(m)) Body(c, mound, colour, sw);
            using (var swirl = Line(Lighter(colour, 0.3f), sw * 1.2f))
            {
                c.DrawArc(SKRect.Create(m.MidX - m.Width * 0.22f, m.Top + m.Height * 0.3f, m.Width * 0.44f, m.Height * 0.36f), 190, 160, false, swirl);
                c.DrawArc(SKRect.Create(m.MidX - m.Width * 0.12f, m.Top + m.Height * 0.16f, m.Width * 0.24f, m.Height * 0.22f), 200, 140, false, swirl);
            }
            return;
        }
        c.Save();
        bool long_ = box.Width > box.Height * 1.6f || box.Height > box.Width * 1.6f;
        var b = long_ ? Lying(c, box) : box;
        if (!long_) b = Fit(b, words.Contains("ball") ? 1.15f : 1.35f);
        float s = StrokeOf(b);
        using var lump = long_ ? new SKPath() : LumpPath(b, words.Contains("ball") ? 3 : 7, words.Contains("ball") ? 0.05f : 0.12f);
        if (long_) lump.AddRoundRect(b, b.Height * 0.4f, b.Height * 0.4f);
        if (rainbow)
        {
            c.Save();
            c.ClipPath(lump, antialias: true);
            float band = b.Width / RainbowColours.Length;
            for (int i = 0; i < RainbowColours.Length; i++)
                using (var f = Fill(Lighter(RainbowColours[i], 0.3f), RainbowColours[i], b)) c.DrawRect(SKRect.Create(b.Left + band * i, b.Top, band + 1, b.Height), f);
            c.Restore();
            using var rim = Line(new SKColor(150, 90, 120), s);
            c.DrawPath(lump, rim);
        }
        else Body(c, lump, colour, s);
        // Soft creases where it was pressed and folded.
        using (var crease = Line(Darker(colour, 0.12f).WithAlpha(150), s * 0.8f))
        {
            c.DrawArc(SKRect.Create(b.Left + b.Width * 0.22f, b.Top + b.Height * 0.45f, b.Width * 0.3f, b.Height * 0.3f), 200, 100, false, crease);
            c.DrawArc(SKRect.Create(b.Left + b.Width * 0.5f, b.Top + b.Height * 0.3f, b.Width * 0.28f, b.Height * 0.34f), 210, 90, false, crease);
        }
        using (var hi = Solid(SKColors.White.WithAlpha(100)))
            c.DrawOval(SKRect.Create(b.Left + b.Width * 0.18f, b.Top + b.Height * 0.14f, b.Width * 0.26f, b.Height * 0.2f), hi);
        // A dusting of flour.
        c.Save();
        c.ClipPath(lump, antialias: true);
        using (var flour = Solid(SKColors.White.WithAlpha(170)))
        {
            var rng = new Random(17);
            for (int i = 0; i < 18; i++)
                c.DrawCircle(b.Left + (float)rng.NextDouble() * b.Width, b.Top + (float)rng.NextDouble() * b.Height, Math.Max(1f, s * 0.45f), flour);
        }
        c.Restore();
        if (words.Contains("cut") && words.Contains("line"))
        {
            using var cut = Line(SKColors.White, s * 1.4f);
            cut.PathEffect = SKPathEffect.CreateDash(new[] { s * 3f, s * 2.5f }, 0);
            c.DrawLine(b.MidX, b.Top + b.Height * 0.06f, b.MidX, b.Bottom - b.Height * 0.06f, cut);
        }
        c.Restore();
    }

    /// <summary>A heap of powder in what it is (sugar white with crystals, cocoa brown), sitting on its flat bottom.</summary>
    private static void PaintHeap(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1.7f);
        float s = StrokeOf(b);
        var colour = ContentOf(words, tint) ?? new SKColor(252, 250, 245);
        using var heap = HeapPath(b);
        // White needs a darker rim than the body's own to show on a pale bowl.
        bool pale = colour.Red + colour.Green + colour.Blue > 690;
        using (var fill = Fill(Lighter(colour, 0.3f), pale ? new SKColor(225, 228, 236) : colour, b)) c.DrawPath(heap, fill);
        using (var rim = Line(pale ? new SKColor(150, 155, 175) : Darker(colour, 0.45f), s)) c.DrawPath(heap, rim);
        c.Save();
        c.ClipPath(heap, antialias: true);
        var rng = new Random(9);
        bool sugar = words.Contains("sugar") || words.Contains("suger");
        using var grain = Solid(sugar ? new SKColor(205, 215, 235) : Darker(colour, 0.25f));
        using var glint = Solid(SKColors.White);
        float g = Math.Max(1.5f, b.Height * 0.045f);
        for (int i = 0; i < 40; i++)
        {
            float x = b.Left + (float)rng.NextDouble() * b.Width, y = b.Top + b.Height * 0.15f + (float)rng.NextDouble() * b.Height * 0.85f;
            if (sugar) { c.DrawRect(SKRect.Create(x, y, g, g), grain); c.DrawRect(SKRect.Create(x, y, g * 0.45f, g * 0.45f), glint); }
            else c.DrawCircle(x, y, g * 0.5f, grain);
        }
        c.Restore();
    }

    /// <summary>A mound filling the box: rising from its flat bottom to a round top.</summary>
    private static SKPath HeapPath(SKRect b)
    {
        var heap = new SKPath();
        heap.MoveTo(b.Left, b.Bottom - b.Height * 0.08f);
        heap.CubicTo(b.Left + b.Width * 0.18f, b.Top + b.Height * 0.3f, b.Left + b.Width * 0.36f, b.Top, b.MidX, b.Top);
        heap.CubicTo(b.Right - b.Width * 0.36f, b.Top, b.Right - b.Width * 0.18f, b.Top + b.Height * 0.3f, b.Right, b.Bottom - b.Height * 0.08f);
        heap.QuadTo(b.MidX, b.Bottom + b.Height * 0.06f, b.Left, b.Bottom - b.Height * 0.08f);
        heap.Close();
        return heap;
    }

    /// <summary>A thin glossy sheet of set candy in the path's colour, lying flat; a flower sheet has flowers pressed in.</summary>
    private static void PaintSheet(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Lying(c, box), Math.Max(2f, Math.Max(box.Width, box.Height) / Math.Min(box.Width, box.Height)));
        b.Inflate(0, -b.Height * 0.12f);
        float s = StrokeOf(b);
        var colour = tint ?? new SKColor(255, 160, 200);
        RoundRect(c, b, b.Height * 0.25f, colour, s);
        using (var gloss = Solid(SKColors.White.WithAlpha(120)))
            c.DrawRoundRect(SKRect.Create(b.Left + b.Width * 0.06f, b.Top + b.Height * 0.14f, b.Width * 0.6f, b.Height * 0.2f), b.Height * 0.1f, b.Height * 0.1f, gloss);
        if (words.Contains("flower"))
            for (int i = 0; i < 3; i++) Flower(c, b.Left + b.Width * (0.22f + 0.28f * i), b.MidY + b.Height * 0.08f, b.Height * 0.28f);
        c.Restore();
    }

    /// <summary>A five-petalled flower of radius r round (x, y).</summary>
    private static void Flower(SKCanvas c, float x, float y, float r)
    {
        using var petal = Solid(new SKColor(255, 250, 250));
        using var middle = Solid(new SKColor(250, 200, 60));
        for (int i = 0; i < 5; i++)
        {
            double a = -Math.PI / 2 + i * 2 * Math.PI / 5;
            c.DrawCircle(x + r * 0.55f * (float)Math.Cos(a), y + r * 0.55f * (float)Math.Sin(a), r * 0.42f, petal);
        }
        c.DrawCircle(x, y, r * 0.3f, middle);
    }

    /// <summary>
    /// Grains scattered over the box in the path's colour (white salt, black pepper; many-coloured sprinkles without
    /// one); a tall box shows them falling in a stream.
    /// </summary>
    private static void PaintGrains(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var colour = ContentOf(words, tint);
        bool stream = box.Height > box.Width * 1.5f;
        var area = stream ? SKRect.Create(box.MidX - box.Width * 0.3f, box.Top, box.Width * 0.6f, box.Height) : box;
        float g = Math.Max(2f, Math.Min(box.Width, box.Height) * (stream ? 0.16f : 0.09f));
        int count = Math.Clamp((int)(area.Width * area.Height / (g * g * 6)), 8, 90);
        var rng = new Random(13);
        using var rim = Line(new SKColor(110, 110, 125), Math.Max(1f, g * 0.18f));
        for (int i = 0; i < count; i++)
        {
            float x = area.Left + g + (float)rng.NextDouble() * (area.Width - 2 * g), y = area.Top + g + (float)rng.NextDouble() * (area.Height - 2 * g);
            var col = colour ?? RainbowColours[rng.Next(RainbowColours.Length)];
            using var fill = Solid(col);
            c.Save();
            c.RotateDegrees((float)rng.NextDouble() * 180, x, y);
            var grain = SKRect.Create(x - g * 0.6f, y - g * 0.4f, g * 1.2f, g * 0.8f);
            c.DrawOval(grain, fill);
            if (col.Red + col.Green + col.Blue > 600) c.DrawOval(grain, rim);
            c.Restore();
        }
    }

    /// <summary>The tuft at the top of a make-up brush, in the path's colour, in its metal collar; glitter makes it sparkle.</summary>
    private static void PaintBrushHead(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 0.8f);
        float s = StrokeOf(b);
        var colour = tint ?? new SKColor(250, 140, 190);
        var collar = SKRect.Create(b.MidX - b.Width * 0.3f, b.Bottom - b.Height * 0.2f, b.Width * 0.6f, b.Height * 0.2f);
        using var tuft = TuftPath(SKRect.Create(b.Left, b.Top, b.Width, b.Height * 0.84f), collar.Width);
        Body(c, tuft, colour, s);
        using (var hair = Line(Darker(colour, 0.18f).WithAlpha(170), s * 0.7f))
            foreach (var dx in new[] { -0.16f, 0f, 0.16f })
                c.DrawLine(b.MidX + b.Width * dx, b.Top + b.Height * 0.7f, b.MidX + b.Width * dx * 1.5f, b.Top + b.Height * 0.28f, hair);
        RoundRect(c, collar, s * 1.5f, Metal, s);
        if (words.Contains("glitter"))
        {
            using var gold = Solid(new SKColor(245, 200, 60));
            var rng = new Random(21);
            for (int i = 0; i < 14; i++)
                c.DrawCircle(b.Left + b.Width * (0.2f + 0.6f * (float)rng.NextDouble()), b.Top + b.Height * (0.12f + 0.55f * (float)rng.NextDouble()), s * 0.9f, gold);
            Sparkles(c, SKRect.Create(b.Left, b.Top, b.Width, b.Height * 0.7f), 5, 8);
        }
    }

    /// <summary>A brush's tuft filling the box: round at the top, narrowing to <paramref name="neck"/> at the bottom.</summary>
    private static SKPath TuftPath(SKRect t, float neck)
    {
        var p = new SKPath();
        p.MoveTo(t.MidX - neck / 2, t.Bottom);
        p.CubicTo(t.Left - t.Width * 0.04f, t.Bottom - t.Height * 0.35f, t.Left + t.Width * 0.1f, t.Top, t.MidX, t.Top);
        p.CubicTo(t.Right - t.Width * 0.1f, t.Top, t.Right + t.Width * 0.04f, t.Bottom - t.Height * 0.35f, t.MidX + neck / 2, t.Bottom);
        p.Close();
        return p;
    }

    /// <summary>A brush's handle (or a piece of it): a round-ended bar filling the box, in the path's colour.</summary>
    private static void PaintBrushHandle(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        float s = StrokeOf(box);
        var colour = tint ?? new SKColor(250, 140, 190);
        RoundRect(c, box, Math.Min(box.Width, box.Height) * 0.3f, colour, s);
        using var hi = Solid(SKColors.White.WithAlpha(100));
        bool tall = box.Height >= box.Width;
        c.DrawRoundRect(tall ? SKRect.Create(box.Left + box.Width * 0.18f, box.Top + box.Height * 0.1f, box.Width * 0.18f, box.Height * 0.8f)
            : SKRect.Create(box.Left + box.Width * 0.1f, box.Top + box.Height * 0.18f, box.Width * 0.8f, box.Height * 0.18f), s, s, hi);
    }

    /// <summary>The place a make-up brush is put together: its shape (tuft, collar, handle) as a dashed outline, faintly filled.</summary>
    private static void PaintBrushOutline(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Upright(c, box), 0.48f);
        float s = StrokeOf(b) * 1.4f;
        var colour = tint ?? SKColors.White;
        using var shape = new SKPath();
        var collar = SKRect.Create(b.MidX - b.Width * 0.3f, b.Top + b.Height * 0.3f, b.Width * 0.6f, b.Height * 0.08f);
        using (var tuft = TuftPath(SKRect.Create(b.Left + b.Width * 0.1f, b.Top, b.Width * 0.8f, collar.Top - b.Top), collar.Width)) shape.AddPath(tuft);
        shape.AddRoundRect(collar, s, s);
        shape.AddRoundRect(SKRect.Create(b.MidX - b.Width * 0.22f, collar.Bottom, b.Width * 0.44f, b.Bottom - collar.Bottom), b.Width * 0.2f, b.Width * 0.2f);
        using var whole = shape.Simplify() ?? new SKPath(shape);
        using (var fill = Solid(colour.WithAlpha(90))) c.DrawPath(whole, fill);
        using var dash = Line(colour, s);
        dash.PathEffect = SKPathEffect.CreateDash(new[] { s * 2.2f, s * 1.6f }, 0);
        c.DrawPath(whole, dash);
        c.Restore();
    }

    /// <summary>
    /// Eye shadow: a square silver pan of shimmering pressed powder in the path's colour (purple without one), a sheen
    /// across it (blush is a round pan; a painter's palette would say paint).
    /// </summary>
    private static void PaintEyeShadow(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1f);
        float s = StrokeOf(b);
        RoundRect(c, b, b.Width * 0.16f, Metal, s);
        var powder = b; powder.Inflate(-b.Width * 0.11f, -b.Width * 0.11f);
        var colour = tint ?? new SKColor(170, 110, 220);
        using (var fill = Fill(Lighter(colour, 0.3f), Darker(colour, 0.1f), powder)) c.DrawRoundRect(powder, b.Width * 0.1f, b.Width * 0.1f, fill);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(powder, b.Width * 0.1f), antialias: true);
        using (var sheen = Line(SKColors.White.WithAlpha(110), powder.Width * 0.14f))
            c.DrawLine(powder.Left, powder.Top + powder.Height * 0.55f, powder.Left + powder.Width * 0.55f, powder.Top, sheen);
        var rng = new Random(31);
        using (var fleck = Solid(SKColors.White.WithAlpha(200)))
            for (int i = 0; i < 12; i++)
                c.DrawCircle(powder.Left + (float)rng.NextDouble() * powder.Width, powder.Top + (float)rng.NextDouble() * powder.Height, Math.Max(1f, s * 0.5f), fleck);
        c.Restore();
        Sparkles(c, SKRect.Create(powder.Left + powder.Width * 0.5f, powder.Top + powder.Height * 0.45f, powder.Width * 0.45f, powder.Height * 0.5f), 2, 4);
    }

    /// <summary>Splashes of mud in the path's colour (brown without one): a few blotchy lumps and drops, not one disc.</summary>
    private static void PaintMud(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var colour = tint ?? new SKColor(130, 85, 50);
        float s = StrokeOf(box);
        var rng = new Random(23);
        foreach (var (x, y, d) in new[] { (0.3f, 0.35f, 0.42f), (0.66f, 0.55f, 0.36f), (0.4f, 0.72f, 0.24f), (0.8f, 0.25f, 0.16f), (0.15f, 0.75f, 0.12f) })
        {
            float w = box.Width * d, h = box.Height * d * 0.85f;
            using var splat = LumpPath(SKRect.Create(box.Left + box.Width * x - w / 2, box.Top + box.Height * y - h / 2, w, h), rng.Next(), 0.3f);
            Body(c, splat, colour, s * 0.6f);
        }
    }
}
