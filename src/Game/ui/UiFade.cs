using Engine;

/// <summary>Alpha tweens of UI graphics, on game time, targeted at the graphic (killed with it).</summary>
internal static class UiFade
{
    public static Tweener Fade(Graphic g, float endAlpha, float duration)
        => Tweens.To(() => g.color.a, a => g.color = g.color.WithAlpha(a), endAlpha, duration).SetTarget(g);
}
