using System.Text;

namespace Engine;

/// <summary>Tween shortcuts on the UI toolkit's types.</summary>
public static partial class TweenExtensions
{
    /// <summary>Fades a graphic (image, raw image, text) to an alpha.</summary>
    public static Tweener TweenFade(this Graphic g, float endAlpha, float duration) => F(g, () => g.color.a, a => g.color = g.color.WithAlpha(a), endAlpha, duration);
    public static Tweener TweenColor(this Graphic g, Color end, float duration) => C(g, () => g.color, c => g.color = c, end, duration);
    public static Tweener TweenFade(this CanvasGroup g, float endAlpha, float duration) => F(g, () => g.alpha, a => g.alpha = a, endAlpha, duration);
    public static Tweener TweenFillAmount(this Image i, float end, float duration) => F(i, () => i.fillAmount, v => i.fillAmount = v, end, duration);

    public static Tweener TweenNormalizedPos(this ScrollRect s, Vector2 end, float duration) => V2(s, () => s.normalizedPosition, v => s.normalizedPosition = v, end, duration);
    public static Tweener TweenHorizontalNormalizedPos(this ScrollRect s, float end, float duration) => F(s, () => s.horizontalNormalizedPosition, v => s.horizontalNormalizedPosition = v, end, duration);
    public static Tweener TweenVerticalNormalizedPos(this ScrollRect s, float end, float duration) => F(s, () => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, end, duration);

    /// <summary>
    /// Types <paramref name="endText"/> over the duration (linear unless an ease is set): the visible characters
    /// appear one by one; with rich text the tags are kept whole, so colours apply from the first typed letter.
    /// Text that was there before is overwritten from the left.
    /// </summary>
    public static Tweener TweenText(this Text t, string endText, float duration, bool richTextEnabled = true)
    {
        endText ??= "";
        string old = "";
        int total = 0;
        // The text is made anew only when another letter shows (typing is slow next to the frames).
        int madeFor = -1;
        string made = "";
        var tw = Tweens.Custom(duration, () =>
        {
            old = RichText.Strip(t.text);
            total = richTextEnabled ? RichText.VisibleLength(endText) : endText.Length;
            madeFor = -1;
        }, (f, _) =>
        {
            int n = f >= 1 ? total : Math.Clamp((int)MathF.Round(total * f), 0, total);
            bool oldTail = n < old.Length && f < 1;
            int key = n * 2 + (oldTail ? 1 : 0);
            if (key != madeFor)
            {
                var typed = richTextEnabled ? RichText.Prefix(endText, n) : endText[..n];
                made = oldTail ? typed + old[n..] : typed;
                madeFor = key;
            }
            t.text = made;
        }, null, t);
        tw.ease = Ease.Linear;
        return tw;
    }
}

/// <summary>Rich-text helpers for typing: tags (&lt;...&gt;) never count as visible characters and are never cut.</summary>
public static class RichText
{
    private static bool TagAt(string s, int i, out int end)
    {
        end = -1;
        if (s[i] != '<') return false;
        end = s.IndexOf('>', i + 1);
        if (end < 0) return false;
        var tag = s.AsSpan(i + 1, end - i - 1);
        if (tag.Length == 0) return false;
        if (tag[0] == '/') tag = tag[1..];
        return tag.Length > 0 && char.IsLetter(tag[0]);
    }

    public static int VisibleLength(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i++) { if (TagAt(s, i, out var e)) { i = e; continue; } n++; }
        return n;
    }

    /// <summary>The first <paramref name="visible"/> characters with every tag of the whole text kept in place.</summary>
    public static string Prefix(string s, int visible)
    {
        var sb = new StringBuilder(s.Length);
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            if (TagAt(s, i, out var e)) { sb.Append(s, i, e - i + 1); i = e; continue; }
            if (n < visible) sb.Append(s[i]);
            n++;
        }
        return sb.ToString();
    }

    public static string Strip(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++) { if (TagAt(s, i, out var e)) { i = e; continue; } sb.Append(s[i]); }
        return sb.ToString();
    }
}
