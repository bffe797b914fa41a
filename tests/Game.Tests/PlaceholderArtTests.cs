/*
 * Checks the pictures and sounds that stand in for resources with no file: their size, shape,
 * repeatability, caching and loudness. Host registers PlaceholderContent on a fresh runtime, after
 * which the tests go through Resources.Load like the game, or call PlaceholderArt directly for its
 * words, kinds and rows. PlaceholderArt holds static state that outlives a host, namely drawn
 * pictures, ShowLabels and BandedPixelsMin. A test that changes one of those two settings
 * therefore puts it back in a finally block.
 */
using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests;

public class PlaceholderArtTests
{
    /// <summary>
    /// Points the resources at a folder inside the host's own data folder, so that a real PNG is
    /// found only if the test writes one there. The caller owns the host and disposes it.
    /// </summary>
    private static TestHost Host()
    {
        var host = new TestHost();
        host.Runtime.Resources.RootFolder = Path.Combine(host.DataFolder, "Resources");
        new PlaceholderContent().Register(host.Runtime);
        return host;
    }

    /// <summary>
    /// Opens and closes a runtime of its own on each call, so comparing two results compares
    /// pictures across runtimes, not one texture with itself.
    /// </summary>
    private static Color32[] PixelsOf(string path)
    {
        using var host = Host();
        return Resources.Load<Texture2D>(path)!.GetPixels32();
    }

    [Fact]
    public void SamePathGivesTheSamePictureInEveryRuntime()
    {
        Assert.Equal(PixelsOf("Level1/cake_pink"), PixelsOf("Level1/cake_pink"));
        // Paths are case-insensitive, so their pictures are too.
        Assert.Equal(PixelsOf("UI/Btn_Play"), PixelsOf("ui/btn_play"));
    }

    [Theory]
    [InlineData("Level1/cake", "Level1/brush")]
    [InlineData("UI/btn_play", "UI/btn_home")]
    [InlineData("Props/thing_a", "Props/thing_b")]
    public void DifferentPathsGiveDifferentPictures(string a, string b)
        => Assert.NotEqual(PixelsOf(a), PixelsOf(b));

    [Fact]
    public void PictureIsAnOpaqueShapeOnATransparentGround()
    {
        var px = PixelsOf("Level2/plate");
        Assert.Equal(0, px[0].a);                                       // a corner
        // Pixels lie row by row from the bottom, at y * width + x. With the default 128 by 128
        // size this is row 64, column 64, or index 8256.
        var centre = px[64 * 128 + 64];
        Assert.Equal(255, centre.a);
        Assert.True(px.Select(c => (c.r, c.g, c.b)).Distinct().Count() > 20, "shaded, outlined and labelled, not one flat colour");
    }

    /// <summary>
    /// The names in a pair differ in the last word only, so with labels off the pixels must match
    /// exactly. Both share the word "red"; Props/thing_a and Props/thing_b, which name no colour,
    /// are required to differ above.
    /// </summary>
    [Theory]
    [InlineData("Misc/red_thing_one", "Misc/red_thing_two")]     // a plain shape
    [InlineData("Props/red_box_one", "Props/red_box_two")]       // a pictograph
    [InlineData("UI/btn_play_one", "UI/btn_play_two")]           // a control
    public void PicturesCarryNoFileNameUnlessLabelsAreAsked(string a, string b)
    {
        Assert.Equal(PixelsOf(a), PixelsOf(b));
        // The same paths were just drawn without labels, so this also shows that the switch takes
        // effect on pictures already drawn.
        PlaceholderArt.ShowLabels = true;
        try { Assert.NotEqual(PixelsOf(a), PixelsOf(b)); }
        finally { PlaceholderArt.ShowLabels = false; }
    }

    [Fact]
    public void DimmingMasksAreOneEvenColourToTheCorners()
    {
        var px = PixelsOf("UI/popup_mask");
        Assert.All(px, c => Assert.Equal(new Color32(255, 255, 255, 255), c));
    }

    [Fact]
    public void TheSoundSwitchLooksPlainlyDifferentOnAndOff()
    {
        // Averages the gap between the strongest and weakest channel over nearly opaque pixels:
        // (200, 50, 50) counts 150, any grey counts 0. A picture with no such pixel would make
        // Average throw.
        static double Saturation(Color32[] px) => px.Where(c => c.a > 200).Average(c => (double)(Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b))));
        var on = PixelsOf("map/btn_sound_on");
        var off = PixelsOf("map/btn_sound_off");
        // On is a bright colour, off is grey.
        Assert.True(Saturation(on) > Saturation(off) + 40, $"on {Saturation(on):F0}, off {Saturation(off):F0}");
    }

    [Fact]
    public void SizesFollowHintsBackgroundsAndTheDefault()
    {
        using var host = Host();
        // The hint is given before the load, since the sprite takes its size from it. 300 by 40
        // pixels become 3 by 0.4 units, at 100 pixels a unit.
        PlaceholderArt.Hint("Tests/hinted_bar", 300, 40);
        var hinted = Resources.Load<Sprite>("Tests/hinted_bar")!;
        Assert.Equal((300f, 40f), (hinted.rect.width, hinted.rect.height));
        Assert.Equal(new Vector2(3f, 0.4f), hinted.size);

        var bg = Resources.Load<Texture2D>("Map/bg_map")!;
        Assert.Equal((Screen.width, Screen.height), (bg.width, bg.height));
        Assert.Equal(255, ((Color32)bg.GetPixel(0, 0)).a);

        var plain = Resources.Load<Texture2D>("Tests/no_hint")!;
        Assert.Equal((128, 128), (plain.width, plain.height));
    }

    /// <summary>Mean brightness of the texture rows [r0, r1) (rows from the bottom) where the picture is not clear.</summary>
    private static double Brightness(Color32[] px, int w, int r0, int r1)
    {
        double sum = 0; int n = 0;
        for (int y = r0; y < r1; y++)
            for (int x = 0; x < w; x++)
            {
                var c = px[y * w + x];
                if (c.a < 200) continue;
                // Adds up the three channels without dividing, so the result runs from 0 to 765
                // and the margin of 20 used below is about 7 a channel. Rows without any solid
                // pixel give 0.
                sum += c.r + c.g + c.b; n++;
            }
        return n == 0 ? 0 : sum / n;
    }

    /// <summary>
    /// Gives the largest difference in alpha or in a channel weighted by its alpha, so the hidden
    /// colour of a clear pixel does not count. Reds of 200 and 100, both at alpha 51, are 20 apart,
    /// not 100.
    /// </summary>
    private static int PremultipliedDistance(Color32 p, Color32 q)
    {
        int d = Math.Abs(p.a - q.a);
        d = Math.Max(d, Math.Abs(p.r * p.a - q.r * q.a) / 255);
        d = Math.Max(d, Math.Abs(p.g * p.a - q.g * q.a) / 255);
        return Math.Max(d, Math.Abs(p.b * p.a - q.b * q.a) / 255);
    }

    [Theory]
    [InlineData(128, 128)]   // drawn in one piece
    [InlineData(600, 700)]   // drawn in bands on worker threads
    public void PicturesAreUprightAndBandsJoinSeamlessly(int w, int h)
    {
        var path = $"Tests/upright_thing_{w}";
        // Each call takes a new host and hence a new texture, with the hint set before the load.
        Color32[] Draw()
        {
            using var host = Host();
            PlaceholderArt.Hint(path, w, h);
            return Resources.Load<Texture2D>(path)!.GetPixels32();
        }
        var px = Draw();
        // A plain shape is lit from above: its top third (the last texture rows) is lighter than its bottom third.
        Assert.True(Brightness(px, w, h * 2 / 3, h) > Brightness(px, w, 0, h / 3) + 20, "the picture is upside down");

        // Drawn in one piece, the picture has the same pixels as drawn in bands.
        var before = PlaceholderArt.BandedPixelsMin;
        // No picture reaches this many pixels, so the second drawing is made in one piece. The
        // pictures drawn so far must be forgotten first, or the banded one could be handed back
        // and compared with itself.
        PlaceholderArt.BandedPixelsMin = int.MaxValue;
        Color32[] whole;
        try { PlaceholderArt.ForgetPictures(); whole = Draw(); }
        finally { PlaceholderArt.BandedPixelsMin = before; }
        // Edges may differ by a shade (a path cut by a band's edge is smoothed a little differently); a seam or a band
        // out of place would differ over whole rows.
        int off = 0;
        for (int i = 0; i < px.Length; i++)
            if (PremultipliedDistance(px[i], whole[i]) > 24) off++;
        // Allows one pixel in 500: 840 of the 420,000 in the large picture, or 1.4 of its rows,
        // and 32 in the small one.
        Assert.True(off < px.Length / 500, $"{off} of {px.Length} pixels differ between the picture drawn in bands and in one piece");
    }

    [Fact]
    public void AnyRowsOfALargePictureAreDrawnExactlyAsInTheWholePicture()
    {
        const string path = "Level2/bg_candy_kitchen_pink";
        const int w = 768, h = 1136;
        var whole = new Color32[w * h];
        // Draw fills the buffer it is given, starting at the row passed last; the buffer's length
        // sets how many rows are drawn.
        PlaceholderArt.Draw(path, w, h, false, whole, 0);
        // Bands of the whole picture, parts of one, across the edge of one, single rows at both ends.
        foreach (var (first, rows) in new[] { (0, 170), (170, 170), (1020, 116), (5, 1), (h - 1, 1), (80, 20), (300, 600) })
        {
            var part = new Color32[w * rows];
            PlaceholderArt.Draw(path, w, h, false, part, first);
            Assert.True(part.AsSpan().SequenceEqual(whole.AsSpan(first * w, rows * w)), $"rows {first} to {first + rows}");
        }
        // Holds only while 768 by 1136 is the test screen's size, because a background loaded
        // without a hint takes the screen's size.
        Assert.Equal(whole, PixelsOf(path)); // what its texture shows
    }

    /// <summary>
    /// Needs a path that no other test draws, because a drawn picture stays known after its host is
    /// gone and the first IsDrawn check would then fail.
    /// </summary>
    [Fact]
    public void PicturesAreDrawnWhenFirstNeededAndOncePerPathAndSize()
    {
        using (var host = Host())
        {
            PlaceholderArt.Hint("Tests/lazy_cake", 90, 60);
            var s = Resources.Load<Sprite>("Tests/lazy_cake")!;
            // Asking for the size must not draw the picture; reading its pixels in the next step
            // does. Index 30 * 90 + 45 is the centre of the 90 by 60 picture.
            Assert.Equal((90, 60), (s.texture.width, s.texture.height));
            Assert.False(PlaceholderArt.IsDrawn("Tests/lazy_cake", 90, 60));
            Assert.Equal(255, s.texture.GetPixels32()[30 * 90 + 45].a);
            Assert.True(PlaceholderArt.IsDrawn("Tests/lazy_cake", 90, 60));
        }
        // Another runtime gets its own copy of the same picture.
        using (var host = Host())
        {
            var again = Resources.Load<Texture2D>("Tests/lazy_cake")!;
            // Clears the centre pixel in one runtime's texture. The third runtime must still read
            // it as opaque, so the write may not reach the pixels kept for sharing.
            again.SetPixel(45, 30, Color.clear);
            using var third = Host();
            Assert.Equal(255, Resources.Load<Texture2D>("Tests/lazy_cake")!.GetPixels32()[30 * 90 + 45].a);
        }
    }

    [Fact]
    public void SpriteAndTextureOfAPathShareOnePicture()
    {
        using var host = Host();
        var s = Resources.Load<Sprite>("Level3/bowl")!;
        Assert.Same(Resources.Load<Texture2D>("Level3/bowl"), s.texture);
        Assert.Same(s, Resources.Load<Sprite>("LEVEL3/Bowl"));
    }

    [Fact]
    public void PngFileUnderTheResourcesFolderWins()
    {
        using var host = Host();
        var dir = Path.Combine(host.Runtime.Resources.RootFolder, "UI");
        Directory.CreateDirectory(dir);
        var real = new Texture2D(3, 5);
        var px = Enumerable.Repeat(new Color32(10, 200, 30, 255), 15).ToArray();
        real.SetPixels32(px);
        File.WriteAllBytes(Path.Combine(dir, "btn_real.png"), real.EncodeToPNG());
        // The file was written after the content was registered, so the folder has to be scanned
        // again for it to be found. The odd 3 by 5 size then proves that the file was loaded, not
        // a drawn picture.
        host.Runtime.Resources.Rescan();

        var s = Resources.Load<Sprite>("UI/btn_real")!;
        Assert.Equal((3, 5), (s.texture.width, s.texture.height));
        Assert.Equal(new Color32(10, 200, 30, 255), (Color32)s.texture.GetPixel(1, 1));
    }

    [Fact]
    public void WordsAreTheLetterRunsSplitAtEachLowerToUpperStep()
    {
        // The rule as a pattern: split between a lower-case and a capital letter, and on every run of non-letters.
        var rule = new System.Text.RegularExpressions.Regex("(?<=[a-z])(?=[A-Z])|[^A-Za-z]+");
        // Covers the edges of the rule: "ABCdef" stays one word, as capitals in a row do not
        // split, "abcDEFgh" gives abc and defgh, and accented letters separate, so "café/Crème"
        // gives caf, cr and me. Empty pieces are dropped, so "" and "__//__" give no words.
        string[] paths =
        {
            "UI/BtnPlay_2", "level1/shell/black_clock_needle", "deco/paper_14.png", "ABCdef", "aB", "abcDEFgh", "x",
            "", "__//__", "9lives", "end9", "Bg/kitchen_background", "café/Crème", "iceBox/clock/h", "a-b.c d\\e",
        };
        foreach (var path in paths)
            Assert.Equal(rule.Split(path).Where(w => w.Length > 0).Select(w => w.ToLowerInvariant()), PlaceholderArt.Words(path));
        Assert.Equal(new[] { "ui", "btn", "play" }, PlaceholderArt.Words("UI/BtnPlay_2"));
    }

    /// <summary>
    /// Several rows settle which word wins when more than one could: "bg" alone makes a background
    /// but after "popup" a panel, and "needle" beats "clock". A path with no known word falls back
    /// to Blob.
    /// </summary>
    [Theory]
    [InlineData("UI/button_close", PlaceholderArt.Kind.Close)]
    [InlineData("Level1/CakeTop", PlaceholderArt.Kind.Cake)]
    [InlineData("Tools/brush01", PlaceholderArt.Kind.Brush)]
    [InlineData("Home/bg", PlaceholderArt.Kind.Background)]
    [InlineData("Level4/background_kitchen", PlaceholderArt.Kind.Background)]
    [InlineData("Misc/something", PlaceholderArt.Kind.Blob)]
    [InlineData("UI/popup_mask", PlaceholderArt.Kind.Mask)]
    [InlineData("UI/popup_bg", PlaceholderArt.Kind.Panel)]
    [InlineData("logo/makeup", PlaceholderArt.Kind.Logo)]
    [InlineData("iceBox/clock/h", PlaceholderArt.Kind.Needle)]
    [InlineData("level1/shell/black_clock_needle", PlaceholderArt.Kind.Needle)]
    [InlineData("UI/tip_circle", PlaceholderArt.Kind.Circle)]
    public void WordsOfThePathPickTheShape(string path, PlaceholderArt.Kind kind)
        => Assert.Equal(kind, PlaceholderArt.Classify(PlaceholderArt.Words(path)));

    [Fact]
    public void MissingSoundsGetShortQuietTonesAndMusicALoopingChord()
    {
        using var host = Host();
        var sfx = Resources.Load<AudioClip>("Sound/click")!;
        Assert.InRange(sfx.length, 0.05f, 0.5f);
        // The lower bound rules out silence, the upper one a tone that is too loud.
        Assert.InRange(sfx.data!.Max(MathF.Abs), 0.01f, 0.3f);
        Assert.NotEqual(sfx.data, Resources.Load<AudioClip>("Sound/pop")!.data);

        var bgm = Resources.Load<AudioClip>("BGM/bgm1")!;
        Assert.InRange(bgm.length, 2f, 4f);
        Assert.InRange(bgm.data!.Max(MathF.Abs), 0.01f, 0.3f);
        // Loops without a click: the last sample leads smoothly into the first.
        Assert.InRange(MathF.Abs(bgm.data![^1] - bgm.data![0]), 0f, 0.02f);

        // A second runtime must produce the same samples, so the tone may depend on the path but
        // not on chance or on the host.
        using var other = Host();
        Assert.Equal(sfx.data, Resources.Load<AudioClip>("Sound/click")!.data);
    }

    [Theory]
    [InlineData("Vo/3_1")]
    [InlineData("Vo/makeanother")]
    [InlineData("story/story_2")]
    public void VoicesLastAsLongAsASpokenLineAndStayQuiet(string path)
    {
        using var host = Host();
        var clip = Resources.Load<AudioClip>(path)!;
        Assert.InRange(clip.length, 2f, 3.05f);
        var d = clip.data!;
        Assert.InRange(d.Max(MathF.Abs), 0.02f, 0.15f);
        // Syllables, not one long beep: the loudness rises and falls many times.
        int window = PlaceholderSound.Rate / 50, swells = 0;
        bool loud = false;
        for (int i = 0; i + window <= d.Length; i += window)
        {
            float peak = 0;
            for (int k = i; k < i + window; k++) peak = MathF.Max(peak, MathF.Abs(d[k]));
            // Two thresholds keep a wavering level from being counted twice: a swell starts above
            // 0.03 and ends only below 0.01. Peaks of 0.05, 0.02, 0.04, 0.005, 0.05 make two
            // swells, not three.
            if (!loud && peak > 0.03f) { loud = true; swells++; }
            else if (loud && peak < 0.01f) loud = false;
        }
        Assert.True(swells >= 6, $"{swells} syllables");
    }
}
