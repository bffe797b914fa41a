using Engine;
using Engine.Testing;

namespace Engine.Tests.UI;

/// <summary>Headless metrics: every character is 0.55 × size wide, lines are 1.2 × size high (size 20: 11 px, 24 px).</summary>
public class TextTests
{
    private static Text Label(string s, Vector2 size, TextAnchor align = TextAnchor.UpperLeft)
    {
        Ui.MainCamera();
        var c = Ui.Canvas();
        var t = Ui.Rect("Label", c.transform, size).gameObject.AddComponent<Text>();
        t.text = s; t.fontSize = 20; t.alignment = align;
        return t;
    }

    private static List<DrawCommand> Runs(TestHost host, Text t) => host.Draws.Where(d => d.source == t && d.kind == DrawKind.Text).ToList();

    [Fact]
    public void ColourTagsBecomeColouredRunsWithoutTheTags()
    {
        using var host = new TestHost();
        var t = Label("Tap <color=#FF0000>red</color> and <color=#00FF0080>green</color>!", new Vector2(700, 100));
        t.color = Color.white;
        host.Step();
        var runs = Runs(host, t);
        Assert.Equal(new[] { "Tap ", "red", " and ", "green", "!" }, runs.Select(r => r.text));
        Assert.Equal(Color.red, runs[1].color);
        Assert.Equal(new Color(0, 1, 0, 128 / 255f), runs[3].color);
        Assert.Equal(Color.white, runs[0].color);
        // Runs continue where the previous one ended on the line.
        Assert.Equal(runs[0].p0.x + 4 * 11, runs[1].p0.x, 3);
        Assert.Equal(20, runs[0].fontSize, 3);
        // Unknown tags and rich text switched off stay literal.
        t.text = "<wave>hi</wave>";
        host.Step();
        Assert.Equal("<wave>hi</wave>", Runs(host, t).Single().text);
        t.text = "<color=#FF0000>x</color>"; t.supportRichText = false;
        host.Step();
        Assert.Equal("<color=#FF0000>x</color>", Runs(host, t).Single().text);
    }

    // visible characters → the runs drawn (tags never count and never show).
    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "ab")]
    [InlineData(4, "ab|cd")]
    [InlineData(6, "ab|cde|f")]
    [InlineData(-1, "ab|cde|fg")]
    public void TypingRevealsCharactersAndKeepsTagsIntact(int visible, string expected)
    {
        using var host = new TestHost();
        var t = Label("ab<color=#0000FF>cde</color>fg", new Vector2(700, 100));
        t.visibleCharacters = visible;
        host.Step();
        var runs = Runs(host, t);
        Assert.Equal(expected, string.Join("|", runs.Select(r => r.text)));
        if (runs.Count > 1) Assert.Equal(Color.blue, runs[1].color);
        Assert.Equal(7, t.characterCount);
    }

    [Fact]
    public void WrapsWordsInItsWidthAndTruncatesLinesThatDoNotFit()
    {
        using var host = new TestHost();
        // 10 characters per line of 110 px; 2 lines fit in 50 px height (24 px each).
        var t = Label("one two three four five", new Vector2(110, 50));
        host.Step();
        Assert.Equal(new[] { "one two", "three four" }, Runs(host, t).Select(r => r.text));
        t.verticalOverflow = VerticalWrapMode.Overflow;
        host.Step();
        Assert.Equal(new[] { "one two", "three four", "five" }, Runs(host, t).Select(r => r.text));
        Assert.Equal(3 * 24, t.preferredHeight, 3);
        Assert.Equal(23 * 11, t.preferredWidth, 3);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        host.Step();
        Assert.Equal("one two three four five", Runs(host, t).Single().text);
        // Explicit line breaks; typing does not move words between lines.
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.text = "ab\ncdefgh ijkl";
        t.visibleCharacters = 12;
        host.Step();
        Assert.Equal(new[] { "ab", "cdefgh", "ij" }, Runs(host, t).Select(r => r.text));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, -100, 50)]
    [InlineData(TextAnchor.MiddleCenter, -22, 12)]
    [InlineData(TextAnchor.LowerRight, 56, -26)]
    public void AlignmentPlacesTheLineInItsRect(TextAnchor align, float left, float top)
    {
        using var host = new TestHost();
        var t = Label("abcd", new Vector2(200, 100), align);
        host.Step();
        var r = Runs(host, t).Single();
        // p0 is the top-left of the line box in screen pixels (y down).
        Assert.Equal(384 + left, r.p0.x, 3);
        Assert.Equal(568 - top, r.p0.y, 3);
    }
}
