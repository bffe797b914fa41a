using Engine;

/// <summary>Colour tweens of UI graphics and scroll-position tweens, targeted at what they change (alpha: the engine's TweenFade).</summary>
internal static class UiTweens
{
    public static Tweener Color(Graphic g, Color end, float duration)
        => Tweens.To(() => g.color, c => { if (g != null) g.color = c; }, end, duration).SetTarget(g);

    public static Tweener HorizontalPos(ScrollRect s, float end, float duration)
        => Tweens.To(() => s.horizontalNormalizedPosition, v => { if (s != null) s.horizontalNormalizedPosition = v; }, end, duration).SetTarget(s);

    public static Tweener VerticalPos(ScrollRect s, float end, float duration)
        => Tweens.To(() => s.verticalNormalizedPosition, v => { if (s != null) s.verticalNormalizedPosition = v; }, end, duration).SetTarget(s);
}
