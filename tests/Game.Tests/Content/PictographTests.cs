using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests.Content;

public class PictographTests
{
    [Theory]
    [InlineData("Level1/bowl", "🥣")]
    [InlineData("UI/btn_play", "▶")]
    [InlineData("map/btn_sound_on", "🔊")]
    [InlineData("map/btn_sound_off", "🔇")]
    [InlineData("Level2/EyeShadow_3", "🎨")]           // a word pair written together
    [InlineData("Level2/eyeshadow", "🎨")]
    [InlineData("Level1/nail_polish", "💅")]
    [InlineData("Level4/tomatoes", "🍅")]              // plurals
    [InlineData("Level4/chips", "🍟")]
    [InlineData("Level4/sauces", "🥫")]
    [InlineData("iceBox/Door", "🧊")]                  // the folder names it when the file name does not
    [InlineData("Pot/content/blueberry", "🫐")]         // the file name wins over its folder
    [InlineData("Level1/CakeTop", "🍰")]
    [InlineData("Misc/something", null)]
    public void WordsOfAPathFindTheirPictograph(string path, string? glyph)
        => Assert.Equal(glyph, Pictographs.For(PlaceholderArt.Words(path)));

    [Theory]
    [InlineData("Level2/lipstick_red", 235, 60, 70)]
    [InlineData("Level2/PinkCream", 255, 120, 185)]
    [InlineData("Level2/lipstick_2", 70, 140, 240)]
    public void ColourWordsAndNumbersInTheFileNameTint(string path, byte r, byte g, byte b)
        => Assert.Equal(new Color32(r, g, b, 255), Pictographs.TintOf(path));

    [Theory]
    [InlineData("Level2/lipstick")]
    [InlineData("Level2/cup_0")]                        // 0 keeps the picture's own colours
    [InlineData("Level2/cup")]
    public void PathsWithoutColourKeepThePictureColours(string path) => Assert.Null(Pictographs.TintOf(path));

    [Fact]
    public void EveryRowIsOneGlyphOfTheEmojiFont()
    {
        // Rows are single glyphs: the pictures are drawn without text shaping, so joined sequences would break apart.
        foreach (var (word, glyph) in Pictographs.Table)
        {
            Assert.Equal(word, word.ToLowerInvariant());
            Assert.DoesNotContain('\u200D', glyph);
        }
        if (!PlaceholderArt.HasEmojiFont) return;
        using var face = SkiaSharp.SKTypeface.FromFile(SystemFont.EmojiPath!);
        using var font = new SkiaSharp.SKFont(face);
        var missing = Pictographs.Table.Where(kv => font.GetGlyphs(kv.Value.Replace("\uFE0F", "")).Any(id => id == 0)).Select(kv => kv.Key).ToList();
        Assert.True(missing.Count == 0, "no glyph for " + string.Join(", ", missing));
    }
}
