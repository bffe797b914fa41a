using Engine;

/// <summary>Fades and colour tweens of UI graphics and scroll positions, targeted at the graphic.</summary>
internal static class UiTweens
{
    public static Tweener Fade(Graphic g, float endAlpha, float duration)
        => Tweens.To(() => g.color.a, a => { if (g != null) g.color = g.color.WithAlpha(a); }, endAlpha, duration).SetTarget(g);

    public static Tweener Color(Graphic g, Color end, float duration)
        => Tweens.To(() => g.color, c => { if (g != null) g.color = c; }, end, duration).SetTarget(g);

    public static Tweener HorizontalPos(ScrollRect s, float end, float duration)
        => Tweens.To(() => s.horizontalNormalizedPosition, v => { if (s != null) s.horizontalNormalizedPosition = v; }, end, duration).SetTarget(s);

    public static Tweener VerticalPos(ScrollRect s, float end, float duration)
        => Tweens.To(() => s.verticalNormalizedPosition, v => { if (s != null) s.verticalNormalizedPosition = v; }, end, duration).SetTarget(s);
}
