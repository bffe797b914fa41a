/*
 * Checks tweens on UI properties, and the rich text cutting that typed text depends on. The tween
 * tests start linear tweens of 0.5 seconds, step the host to about halfway and then to the end,
 * and compare the values through Near. Thirty steps cover the whole duration, so 15 land on the
 * midpoint.
 */
using Engine;
using Engine.Testing;

namespace Engine.Tests;

public class UITweenTests
{
    /// <summary>
    /// The tolerance is inclusive, and the message shows both values because Assert.True alone
    /// would not.
    /// </summary>
    private static void Near(float expected, float actual, float eps = 1e-3f) => Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData("Hello", 0.6f, "Hel")]
    [InlineData("<color=#FF0000>Hello</color> you", 0.4f, "<color=#FF0000>Hell</color>")]
    [InlineData("<color=#FF0000>Hi</color> you", 0.6f, "<color=#FF0000>Hi</color> y")]
    [InlineData("a < b", 1f, "a < b")]
    public void TypingKeepsRichTextWhole(string text, float fraction, string expected)
    {
        // Tags do not count towards the length: "Hello you" has 9 visible characters, and 9 × 0.4
        // = 3.6 rounds to 4, giving "Hell" with its closing tag kept.
        int n = (int)MathF.Round(RichText.VisibleLength(text) * fraction);
        Assert.Equal(expected, RichText.Prefix(text, n));
    }

    [Fact]
    public void UIShortcutsDriveTheirProperties()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var imgGo = GameObject.CreateUI("img", canvas.transform);
        var img = imgGo.AddComponent<Image>();
        var raw = GameObject.CreateUI("raw", canvas.transform).AddComponent<RawImage>();
        var txt = GameObject.CreateUI("txt", canvas.transform).AddComponent<Text>();
        var group = canvas.AddComponent<CanvasGroup>();
        var rt = (RectTransform)imgGo.transform;
        txt.text = "";

        img.TweenFade(0, 0.5f).SetEase(Ease.Linear);
        raw.TweenColor(Color.red, 0.5f).SetEase(Ease.Linear);
        // A second tween on the same image; it must run beside the fade without replacing it.
        img.TweenFillAmount(0, 0.5f).SetEase(Ease.Linear);
        group.TweenFade(0.5f, 0.5f).SetEase(Ease.Linear);
        rt.TweenSizeDelta(new Vector2(200, 50), 0.5f).SetEase(Ease.Linear);
        rt.TweenAnchorPos(new Vector2(10, 20), 0.5f).SetEase(Ease.Linear);
        txt.TweenText("<color=#00FF00>abcd</color>", 0.5f);
        host.Step(15);
        Near(0.5f, img.color.a);
        // Going from white to red leaves the red channel at 1, so green shows the progress.
        Near(0.5f, raw.color.g);
        Near(0.5f, img.fillAmount);
        Near(0.75f, group.alpha);
        // The rect starts at 100 × 100, so halfway to 200 × 50 is 150 × 75.
        Near(150, rt.sizeDelta.x); Near(75, rt.sizeDelta.y);
        Near(5, rt.anchoredPosition.x);
        // Half of the four visible characters, with the tag closed around them so that no partial
        // markup appears mid-typing.
        Assert.Equal("<color=#00FF00>ab</color>", txt.text);
        host.Step(15);
        Assert.Equal("<color=#00FF00>abcd</color>", txt.text);
        Assert.Equal(Color.red, raw.color);
        Near(0, img.fillAmount);
        // Kill returns how many tweens it stopped; 0 shows that both finished tweens on the image
        // were removed.
        Assert.True(Tweens.Kill(img) == 0); // done and gone
    }

    [Fact]
    public void ScrollRectNormalizedPosition()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var view = GameObject.CreateUI("view", canvas.transform);
        ((RectTransform)view.transform).sizeDelta = new Vector2(100, 100);
        var content = GameObject.CreateUI("content", view.transform);
        var crt = (RectTransform)content.transform;
        crt.sizeDelta = new Vector2(100, 500);
        var sr = view.AddComponent<ScrollRect>();
        sr.content = crt; sr.viewport = (RectTransform)view.transform; sr.horizontal = false;
        host.Step();
        // Starts at the bottom so the tween to 1 travels the full range up to the top.
        sr.verticalNormalizedPosition = 0;
        sr.TweenVerticalNormalizedPos(1, 0.5f).SetEase(Ease.Linear);
        host.Step(15);
        Near(0.5f, sr.verticalNormalizedPosition, 0.01f);
        host.Step(15);
        Near(1, sr.verticalNormalizedPosition, 0.01f);
    }

    [Fact]
    public void SceneComponentFadesAGraphic()
    {
        using var host = new TestHost();
        var canvas = Canvas.Create("Canvas", 0);
        var go = GameObject.CreateUI("img", canvas.transform);
        var img = go.AddComponent<Image>();
        var tc = go.AddComponent<TweenComponent>();
        tc.kind = TweenKind.Fade; tc.endFloat = 0; tc.duration = 0.5f; tc.ease = Ease.Linear;
        // One frame changes alpha by about 0.033, so the 0.04 tolerance accepts a start that is
        // one frame late.
        host.Step(16);
        Near(0.5f, img.color.a, 0.04f);
        // Makes 31 steps in total, one more than the duration needs, which covers that same late
        // start.
        host.Step(15);
        Near(0, img.color.a);
    }
}
