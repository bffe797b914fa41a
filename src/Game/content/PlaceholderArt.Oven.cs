using SkiaSharp;

namespace Game.Content;

/// <summary>
/// The baking corner's drawings: chocolate cream, the cake stand, the baking tray, the oven's handle and open door,
/// a wooden stamp, a ball of glitter and syrup poured out.
/// </summary>
public sealed partial class PlaceholderArt
{
    private static readonly SKColor Chocolate = new(125, 72, 40);

    /// <summary>
    /// A glossy dollop of chocolate cream with a soft tip, a highlight and bright sprinkles; in a box much taller than
    /// wide, the ribbon of cream that flows from a piping bag, a drop at its end.
    /// </summary>
    private static void PaintChocolateCream(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var cream = tint ?? Chocolate;
        if (box.Height > box.Width * 1.6f)
        {
            float w = box.Width * 0.5f, s0 = StrokeOf(box);
            using var ribbon = new SKPath();
            ribbon.AddRoundRect(SKRect.Create(box.MidX - w / 2, box.Top, w, box.Height * 0.8f), w / 2, w / 2);
            Body(c, ribbon, cream, s0);
            Oval(c, SKRect.Create(box.MidX - w * 0.75f, box.Bottom - w * 1.5f, w * 1.5f, w * 1.5f), cream, s0);
            using var gloss = Line(SKColors.White.WithAlpha(150), w * 0.22f);
            c.DrawLine(box.MidX - w * 0.15f, box.Top + w * 0.5f, box.MidX - w * 0.15f, box.Top + box.Height * 0.6f, gloss);
            return;
        }
        var b = Fit(box, 1.2f);
        float s = StrokeOf(b);
        // One smooth mound, wide at the foot, rising to a tip that leans over: no stacked rolls.
        using var dollop = new SKPath();
        dollop.MoveTo(b.Left, b.Bottom - b.Height * 0.12f);
        dollop.CubicTo(b.Left - b.Width * 0.02f, b.Top + b.Height * 0.45f, b.MidX - b.Width * 0.2f, b.Top + b.Height * 0.3f, b.MidX - b.Width * 0.02f, b.Top + b.Height * 0.12f);
        dollop.QuadTo(b.MidX + b.Width * 0.1f, b.Top, b.MidX + b.Width * 0.2f, b.Top + b.Height * 0.04f);
        dollop.QuadTo(b.MidX + b.Width * 0.08f, b.Top + b.Height * 0.16f, b.MidX + b.Width * 0.1f, b.Top + b.Height * 0.28f);
        dollop.CubicTo(b.MidX + b.Width * 0.3f, b.Top + b.Height * 0.38f, b.Right + b.Width * 0.02f, b.Top + b.Height * 0.5f, b.Right, b.Bottom - b.Height * 0.12f);
        dollop.QuadTo(b.MidX, b.Bottom + b.Height * 0.04f, b.Left, b.Bottom - b.Height * 0.12f);
        dollop.Close();
        Body(c, dollop, cream, s);
        // The shine of a glossy cream.
        using (var gloss = Line(SKColors.White.WithAlpha(170), s * 2.2f))
        {
            using var streak = new SKPath();
            streak.MoveTo(b.Left + b.Width * 0.16f, b.Bottom - b.Height * 0.3f);
            streak.QuadTo(b.Left + b.Width * 0.16f, b.Top + b.Height * 0.48f, b.MidX - b.Width * 0.1f, b.Top + b.Height * 0.3f);
            c.DrawPath(streak, gloss);
        }
        // Sprinkles: short bright sticks scattered over the cream.
        var colours = new[] { new SKColor(255, 110, 170), new SKColor(255, 220, 60), new SKColor(90, 190, 255), new SKColor(130, 220, 120), SKColors.White };
        var spots = new (float x, float y, float angle)[]
        {
            (0.3f, 0.62f, 30f), (0.5f, 0.5f, -40f), (0.68f, 0.66f, 70f), (0.42f, 0.78f, -10f), (0.6f, 0.4f, 15f), (0.78f, 0.8f, -60f), (0.24f, 0.82f, 80f),
        };
        float len = b.Width * 0.12f;
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, y, angle) = spots[i];
            using var sprinkle = Line(colours[i % colours.Length], s * 1.6f);
            c.Save();
            c.RotateDegrees(angle, b.Left + b.Width * x, b.Top + b.Height * y);
            c.DrawLine(b.Left + b.Width * x - len / 2, b.Top + b.Height * y, b.Left + b.Width * x + len / 2, b.Top + b.Height * y, sprinkle);
            c.Restore();
        }
    }

    /// <summary>
    /// A cake stand: a wide plate on a low foot, in the path's colour (white without one); the plate lies in the box's
    /// lower half, so that what stands on it covers the upper half.
    /// </summary>
    private static void PaintCakeStand(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, Math.Clamp(box.Width / box.Height, 1.6f, 3.4f));
        float s = StrokeOf(b);
        var colour = tint ?? new SKColor(250, 248, 245);
        RoundRect(c, SKRect.Create(b.MidX - b.Width * 0.16f, b.Bottom - b.Height * 0.3f, b.Width * 0.32f, b.Height * 0.3f), b.Height * 0.1f, Darker(colour, 0.1f), s);
        var plate = SKRect.Create(b.Left, b.Top + b.Height * 0.4f, b.Width, b.Height * 0.42f);
        Oval(c, plate, colour, s);
        var top = plate; top.Inflate(-plate.Width * 0.08f, -plate.Height * 0.2f);
        top.Offset(0, -plate.Height * 0.06f);
        using (var face = Fill(Lighter(colour, 0.5f), Lighter(colour, 0.2f), top)) c.DrawOval(top, face);
    }

    /// <summary>A baking tray: a shallow metal tin seen from the front, a handle at each end.</summary>
    private static void PaintBakingTray(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, Math.Clamp(box.Width / box.Height, 1.8f, 4f));
        float s = StrokeOf(b);
        float ear = b.Width * 0.08f;
        foreach (float x in new[] { b.Left, b.Right - ear * 1.4f })
            RoundRect(c, SKRect.Create(x, b.Top + b.Height * 0.18f, ear * 1.4f, b.Height * 0.3f), b.Height * 0.1f, MetalDark, s);
        // The rim seen from above, then the tin's side below it.
        var tin = SKRect.Create(b.Left + ear, b.Top + b.Height * 0.1f, b.Width - 2 * ear, b.Height * 0.85f);
        using var side = new SKPath();
        side.MoveTo(tin.Left, tin.Top + tin.Height * 0.3f);
        side.LineTo(tin.Right, tin.Top + tin.Height * 0.3f);
        side.LineTo(tin.Right - tin.Width * 0.05f, tin.Bottom);
        side.LineTo(tin.Left + tin.Width * 0.05f, tin.Bottom);
        side.Close();
        Body(c, side, Metal, s);
        RoundRect(c, SKRect.Create(tin.Left, tin.Top, tin.Width, tin.Height * 0.4f), tin.Height * 0.14f, Lighter(Metal, 0.3f), s);
        var inside = SKRect.Create(tin.Left + tin.Width * 0.05f, tin.Top + tin.Height * 0.08f, tin.Width * 0.9f, tin.Height * 0.24f);
        using (var floor = Fill(MetalDark, Darker(MetalDark, 0.15f), inside)) c.DrawRoundRect(inside, tin.Height * 0.1f, tin.Height * 0.1f, floor);
    }

    /// <summary>An oven door's handle: a metal bar held off the door by two short posts.</summary>
    private static void PaintDoorHandle(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        c.Save();
        var b = Fit(Upright(c, box), 0.6f);
        float s = StrokeOf(b);
        var metal = tint ?? Metal;
        foreach (float y in new[] { b.Top + b.Height * 0.08f, b.Bottom - b.Height * 0.2f })
            RoundRect(c, SKRect.Create(b.Left, y, b.Width * 0.7f, b.Height * 0.12f), b.Height * 0.05f, Darker(metal, 0.3f), s);
        var bar = SKRect.Create(b.Right - b.Width * 0.45f, b.Top, b.Width * 0.45f, b.Height);
        RoundRect(c, bar, bar.Width * 0.5f, metal, s);
        Shine(c, bar);
        c.Restore();
    }

    /// <summary>An oven door swung open towards the player, seen from the side: its window and handle; icy for a freezer.</summary>
    private static void PaintOpenDoor(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        bool cold = words.Contains("freezer") || words.Contains("ice") || words.Contains("fridge");
        var b = Fit(box, Math.Clamp(box.Width / box.Height, 0.3f, 0.7f));
        float s = StrokeOf(b);
        var panel = tint ?? (cold ? new SKColor(150, 200, 245) : new SKColor(245, 160, 110));
        // The hinge side (right) stays at the oven; the free side comes nearer, so it is drawn taller.
        using var door = new SKPath();
        door.MoveTo(b.Left, b.Top);
        door.LineTo(b.Right, b.Top + b.Height * 0.12f);
        door.LineTo(b.Right, b.Bottom - b.Height * 0.12f);
        door.LineTo(b.Left, b.Bottom);
        door.Close();
        Body(c, door, panel, s);
        using var window = new SKPath();
        window.MoveTo(b.Left + b.Width * 0.3f, b.Top + b.Height * 0.2f);
        window.LineTo(b.Right - b.Width * 0.15f, b.Top + b.Height * 0.27f);
        window.LineTo(b.Right - b.Width * 0.15f, b.Bottom - b.Height * 0.27f);
        window.LineTo(b.Left + b.Width * 0.3f, b.Bottom - b.Height * 0.2f);
        window.Close();
        using (var glass = cold ? Fill(new SKColor(235, 250, 255), new SKColor(160, 210, 245), window.Bounds) : Fill(new SKColor(255, 220, 120), new SKColor(240, 120, 50), window.Bounds))
            c.DrawPath(window, glass);
        using (var rim = Line(Darker(panel, 0.45f), s)) c.DrawPath(window, rim);
        RoundRect(c, SKRect.Create(b.Left + b.Width * 0.06f, b.Top + b.Height * 0.3f, b.Width * 0.14f, b.Height * 0.4f), b.Width * 0.07f, Metal, s);
    }

    /// <summary>A wooden stamp: a round knob on a neck above a flat block that presses.</summary>
    private static void PaintStamp(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 0.8f);
        float s = StrokeOf(b);
        RoundRect(c, SKRect.Create(b.Left, b.Bottom - b.Height * 0.3f, b.Width, b.Height * 0.3f), b.Height * 0.06f, WoodDark, s);
        RoundRect(c, SKRect.Create(b.MidX - b.Width * 0.14f, b.Top + b.Height * 0.3f, b.Width * 0.28f, b.Height * 0.42f), b.Width * 0.08f, Wood, s);
        var knob = SKRect.Create(b.MidX - b.Width * 0.3f, b.Top, b.Width * 0.6f, b.Width * 0.6f * 0.75f);
        Oval(c, knob, Wood, s);
        Shine(c, knob);
    }

    /// <summary>A shiny ball of glitter in the path's colour (gold without one), sparkling.</summary>
    private static void PaintGlitterBall(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var b = Fit(box, 1f);
        float s = StrokeOf(b);
        var colour = tint ?? new SKColor(240, 195, 60);
        using (var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(b.Left + b.Width * 0.35f, b.Top + b.Height * 0.35f), b.Width * 0.7f, new[] { Lighter(colour, 0.6f), colour, Darker(colour, 0.25f) }, null, SKShaderTileMode.Clamp) })
            c.DrawOval(b, fill);
        using (var rim = Line(Darker(colour, 0.45f), s)) c.DrawOval(b, rim);
        var inner = b; inner.Inflate(-b.Width * 0.12f, -b.Height * 0.12f);
        Sparkles(c, inner, 7, 11);
    }

    /// <summary>
    /// Syrup poured out: a glossy pool, its surface lighter, in the path's colour (amber without one); in a box much
    /// taller than wide, the ribbon of syrup being poured, a drop at its end.
    /// </summary>
    private static void PaintSyrup(SKCanvas c, SKRect box, SKColor? tint, List<string> words)
    {
        var syrup = (tint ?? new SKColor(245, 175, 40)).WithAlpha(235);
        float s = StrokeOf(box);
        if (box.Height > box.Width * 1.6f)
        {
            float w = box.Width * 0.45f;
            using var ribbon = new SKPath();
            ribbon.AddRoundRect(SKRect.Create(box.MidX - w / 2, box.Top, w, box.Height * 0.82f), w / 2, w / 2);
            Body(c, ribbon, syrup, s);
            Oval(c, SKRect.Create(box.MidX - w * 0.7f, box.Bottom - w * 1.4f, w * 1.4f, w * 1.4f), syrup, s);
            return;
        }
        var b = Fit(box, Math.Clamp(box.Width / box.Height, 1.2f, 3.2f));
        var pool = SKRect.Create(b.Left, b.Top + b.Height * 0.15f, b.Width, b.Height * 0.8f);
        Oval(c, pool, Darker(syrup, 0.1f), s);
        var surface = SKRect.Create(pool.Left + pool.Width * 0.06f, pool.Top + pool.Height * 0.06f, pool.Width * 0.88f, pool.Height * 0.6f);
        using (var top = Fill(Lighter(syrup, 0.45f), syrup, surface)) c.DrawOval(surface, top);
        using var gloss = Solid(SKColors.White.WithAlpha(170));
        c.DrawOval(SKRect.Create(surface.Left + surface.Width * 0.14f, surface.Top + surface.Height * 0.2f, surface.Width * 0.3f, surface.Height * 0.22f), gloss);
        c.DrawCircle(surface.Left + surface.Width * 0.55f, surface.Top + surface.Height * 0.3f, surface.Height * 0.07f, gloss);
    }
}
