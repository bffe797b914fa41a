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
    [InlineData("Level1/NailPolish_3", "💅")]          // a word pair written together
    [InlineData("Level1/nailpolish", "💅")]
    [InlineData("Level2/EyeShadow_3", null)]           // drawn: a pan of eye shadow, not a painter's palette
    [InlineData("Level1/nail_polish", "💅")]
    [InlineData("Level4/tomatoes", "🍅")]              // plurals
    [InlineData("Level4/chips", "🍟")]
    [InlineData("Level4/sauces", "🥫")]
    [InlineData("iceBox/Door", "🧊")]                  // the folder names it when the file name does not
    [InlineData("Pot/content/blueberry", "🫐")]         // the file name wins over its folder
    [InlineData("Level1/CakeTop", "🍰")]
    [InlineData("Misc/something", null)]
    [InlineData("level1/step1/sugar_bag", null)]       // drawn: a sack with sugar cubes, not shopping bags
    [InlineData("UI/icon_none_cross", "✖")]            // the "no decoration" choice shows a cross, not a blank button
    [InlineData("level2/flour_heap", "🌾")]             // a heap of flour is flour, not sugar's heap
    [InlineData("level1/step2/bag_ribbon", "🎀")]      // a tied bag's bow: "bag ribbon" is no sack
    public void WordsOfAPathFindTheirPictograph(string path, string? glyph)
        => Assert.Equal(glyph, Pictographs.For(PlaceholderArt.Words(path)));

    [Theory]
    [InlineData("Level2/lipstick_red", 235, 60, 70)]
    [InlineData("Level2/PinkCream", 255, 120, 185)]
    [InlineData("Level2/lipstick_2", 70, 140, 240)]
    [InlineData("Level2/cup_12_2top", 70, 140, 240)]    // the last run of digits counts
    public void ColourWordsAndNumbersInTheFileNameTint(string path, byte r, byte g, byte b)
        => Assert.Equal(new Color32(r, g, b, 255), Pictographs.TintOf(path));

    [Theory]
    [InlineData("Level2/lipstick")]
    [InlineData("Level2/cup_0")]                        // 0 keeps the picture's own colours
    [InlineData("Level2/cup")]
    public void PathsWithoutColourKeepThePictureColours(string path) => Assert.Null(Pictographs.TintOf(path));

    [Fact]
    public void EmojiPicturesKeptStayWithinTheirBytes_AndOneMadeAgainIsTheSame()
    {
        if (!PlaceholderArt.HasEmojiFont) return;
        static byte[] Bytes(SkiaSharp.SKImage image)
        {
            using var bmp = SkiaSharp.SKBitmap.FromImage(image);
            return bmp.Bytes;
        }
        var glyphs = Pictographs.Table.Values.Distinct().Take(40).ToList();
        var first = Bytes(PlaceholderArt.GlyphImage(glyphs[0])!);
        foreach (var g in glyphs)
        {
            Assert.NotNull(PlaceholderArt.GlyphImage(g));
            // Another test's glyph may be on its way in: at most one picture (320 × 320 at most) over.
            Assert.InRange(PlaceholderArt.GlyphCachedBytes, 1, PlaceholderArt.GlyphCacheBytes + 320 * 320 * 4);
        }
        Assert.Equal(first, Bytes(PlaceholderArt.GlyphImage(glyphs[0])!));
    }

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

    [Theory]
    [InlineData("level1/step1/sugar_bag", "bag")]
    [InlineData("level1/step1/cocoa_jar", "jar")]
    [InlineData("level1/step3/wooden_roll_stick", "rolling pin")]
    [InlineData("level1/step6/wooden_stick", "stick")]
    [InlineData("level1/step5/corn_syrup_bottle", "bottle")]
    [InlineData("level1/step5/oil_spray_bottle", "spray bottle")]
    [InlineData("level1/step6/pink_eye_shadow_compact", "compact")]
    [InlineData("level2/match", "match")]
    [InlineData("level2/red_box_match", "matchbox")]
    [InlineData("level2/oven_hatch_closed", "oven door")]
    [InlineData("level3/cup_glass", "cup")]
    [InlineData("level3/cream_bag_pink", "piping bag")]
    [InlineData("level3/brush_glitter", "glitter brush")]
    [InlineData("level4/cheese_grater", "grater")]
    [InlineData("level2/jar_sugar", "jar")]             // was a salt shaker
    [InlineData("level2/sugar_heap", "heap")]
    [InlineData("level1/step1/white_sugar_heap", "heap")]
    [InlineData("level1/step1/brown_cocoa_heap", "heap")] // was a cup of coffee
    [InlineData("level1/step3/pink_sugar_sheet", "sheet")]
    [InlineData("level1/step3/pink_flower_sugar_sheet", "sheet")]
    [InlineData("level1/step5/white_sugar_powder", "grains")]
    [InlineData("level4/pepper_black_sprinkle", "grains")]  // was a doughnut
    [InlineData("level1/step6/pink_dough_ball", "dough")]  // doughs were cookies
    [InlineData("level1/step9/pink_soft_dough", "dough")]
    [InlineData("level3/dough_pink", "dough")]
    [InlineData("level3/dough_rainbow_stripes", "dough")]  // was a rainbow
    [InlineData("level1/step2/brown_chocolate_paste", "dough")]
    [InlineData("level3/brush_head_pink", "brush head")]   // was a paintbrush
    [InlineData("level3/brush_head_glitter_pink", "brush head")]
    [InlineData("level3/brush_handle_pink", "brush handle")]
    [InlineData("level3/brush_outline_white", "brush outline")]
    [InlineData("Level2/EyeShadow_3", "eye shadow")]       // a word pair written together; was a painter's palette
    [InlineData("level3/dec/eyeshadow_pink", "eye shadow")]
    [InlineData("level1/step6/red_eye_shadow", "eye shadow")]
    [InlineData("level4/mud_brown", "mud")]                // was a brown disc
    [InlineData("level1/step2/brown_cream", "chocolate cream")]          // a dollop, not stacked rolls (read as a poop)
    [InlineData("level1/step2/brown_cream_stream", "chocolate cream")]
    [InlineData("level1/step2/brown_cream_bag_closed", "piping bag")]
    [InlineData("level1/step2/pink_cake_stand", "cake stand")]          // not a slice of cake before it is baked
    [InlineData("level1/step2/baking_pan", "baking tray")]              // not a frying pan in the oven
    [InlineData("level1/step2/grey_door_pull", "door handle")]          // not a plain block
    [InlineData("level1/step2/grey_open_flap", "open door")]
    [InlineData("level1/step3/blue_ice_open_flap", "open door")]
    [InlineData("level1/step9/wooden_stamp", "stamp")]
    [InlineData("level1/step6/gold_ball", "glitter ball")]
    [InlineData("level1/step6/blue_eye_shadow_pan", "powder pan")]     // pressed eye shadow, not a painter's palette
    [InlineData("level4/water_tap_faucet", "faucet")]                 // a tap with its spout, not a blue water sign
    [InlineData("level1/step5/blue_syrup", "syrup pool")]               // syrup in the mould, not a honey pot
    [InlineData("level1/step5/yellow_corn_syrup", "syrup pool")]
    [InlineData("level1/step3/pink_syrup_stream", "syrup pool")]
    public void ThingsNoEmojiShowAreDrawn(string path, string drawing)
    {
        var m = Pictographs.Match(PlaceholderArt.Words(path));
        Assert.Equal((drawing, true), (m?.Picture, m?.Drawn == true));
    }

    [Fact]
    public void EveryDrawingRowHasItsDrawing()
    {
        var missing = Pictographs.Drawings.Where(kv => !PlaceholderArt.CanDraw(kv.Value)).Select(kv => kv.Key).ToList();
        Assert.True(missing.Count == 0, "no drawing for " + string.Join(", ", missing));
        Assert.Empty(Pictographs.Drawings.Keys.Intersect(Pictographs.Table.Keys));
    }

    [Theory]
    [InlineData("UI/icon_reset", false)]   // the reset question's picture: it takes no press
    [InlineData("home/btn_reset", true)]   // the home page's reset button
    public void OnlyWhatTakesAPressIsDrawnAsAButton(string path, bool button)
    {
        var (_, control, thing) = PlaceholderArt.SubjectOf(path);
        Assert.Equal((button, "🔄"), (control, thing?.Picture));
        PlaceholderArt.Hint(path, 110, 110);
        var tex = PlaceholderArt.MakeTexture(path);
        // A button's plate covers the middle of its picture; the plain circling arrow leaves it open.
        Assert.Equal(button, tex.GetPixel(55, 55).a > 0.5f);
        Assert.Equal(button, tex.GetPixel(8, 55).a > 0.5f);
    }
}
