/*
 * Tweens a scroll view's normalized position from its current value to the given end; the setters
 * check the view for null, so a late step writes nothing.
 */
using Engine;

/// <summary>Scroll-position tweens, targeted at the scroll view.</summary>
internal static class UiTweens
{
    public static Tweener HorizontalPos(ScrollRect s, float end, float duration)
        => Tweens.To(() => s.horizontalNormalizedPosition, v => { if (s != null) s.horizontalNormalizedPosition = v; }, end, duration).SetTarget(s);

    public static Tweener VerticalPos(ScrollRect s, float end, float duration)
        => Tweens.To(() => s.verticalNormalizedPosition, v => { if (s != null) s.verticalNormalizedPosition = v; }, end, duration).SetTarget(s);
}
