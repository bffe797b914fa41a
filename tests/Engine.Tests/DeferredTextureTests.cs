/*
 * Checks when a texture makes its pixels, when it lets them go, and what a draw or read gives
 * afterwards. Deferred textures are built around a maker or filler callback, and several tests
 * count its calls to show that work is done only on need. Tests that use Show build a texture,
 * draw it and then read the screen with At, and it is this read that makes the software device
 * draw. State that depends on the upload, such as HoldsNoPixels, is therefore checked after At and
 * not straight after Show.
 */
using Engine;
using Engine.Testing;
using static Engine.Testing.DeviceChecks;

namespace Engine.Tests;

public class DeferredTextureTests
{
    /// <summary>
    /// The size comes from the arguments, so width and height can be read without running the
    /// maker. GetPixel runs it, and RawPixels then finds the pixels already made, which keeps the
    /// count at 1.
    /// </summary>
    [Fact]
    public void PixelsAreMadeOnceWhenFirstNeeded()
    {
        int calls = 0;
        var tex = Texture2D.Deferred(3, 2, () => { calls++; return Enumerable.Repeat(new Color32(9, 8, 7, 255), 6).ToArray(); });
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.False(tex.pixelsMade);
        Assert.Equal(0, calls);

        Assert.Equal(new Color32(9, 8, 7, 255), (Color32)tex.GetPixel(2, 1));
        Assert.Equal(6, tex.RawPixels.Length);
        Assert.True(tex.pixelsMade);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A write to a picture not made yet has to run the maker first. If SetPixel began from a clear
    /// array, pixel 1 would come back as (0, 0, 0, 0).
    /// </summary>
    [Fact]
    public void WritingFirstStillStartsFromTheMadePicture()
    {
        var tex = Texture2D.Deferred(2, 1, () => new[] { new Color32(1, 1, 1, 255), new Color32(2, 2, 2, 255) });
        tex.SetPixel(0, 0, Color.black);
        Assert.Equal(new Color32(2, 2, 2, 255), tex.GetPixels32()[1]);
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixels32()[0]);
    }

    /// <summary>
    /// The maker returns 3 pixels where 2 × 2 needs 4. The texture keeps to its own size, so code
    /// that indexes by width and height stays in range.
    /// </summary>
    [Fact]
    public void AMakerOfTheWrongSizeGivesAClearPicture()
    {
        var tex = Texture2D.Deferred(2, 2, () => new Color32[3]);
        Assert.Equal(4, tex.GetPixels32().Length);
    }

    /// <summary>
    /// Left half red, right half blue: for w = 8, columns 0 to 3 are red and 4 to 7 blue. All rows
    /// are alike, so row order doesn't matter, and each call returns a new array to compare
    /// against.
    /// </summary>
    private static Color32[] Stripes(int w, int h)
    {
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = i % w < w / 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
        return px;
    }

    /// <summary>
    /// The picture covers screen pixels 0 to 99, so each column of an 8-wide one takes 12.5 of
    /// them: x = 10 falls in column 0 and x = 90 in column 7.
    /// </summary>
    private static void Show(SoftwareGraphicsDevice dev, Texture2D tex) => Run(dev, null, Color.black, Graphics.Quad(tex, new Rect(0, 0, 100, 100), null, Color.white));

    /// <summary>
    /// The maker runs three times: for the first upload, for the upload after Apply and for
    /// GetPixels32. The draw after Release uses the pixels kept since that read, so there is no
    /// fourth call.
    /// </summary>
    [Fact]
    public void APictureOnlyTheDeviceSaw_LetsItsPixelsGo_AndMakesTheSamePictureWhenReadLater()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        int calls = 0;
        var tex = Texture2D.Deferred(8, 8, () => { calls++; return Stripes(8, 8); });
        tex.filterMode = FilterMode.Point;
        Show(dev, tex);
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 10, 50)); // the screen is drawn when read
        Assert.True(tex.HoldsNoPixels);
        Assert.True(tex.pixelsMade); // made once: a frame's making of new pictures leaves it alone

        // A whole re-upload of the unchanged picture makes it again just for that upload.
        tex.Apply();
        Show(dev, tex);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 90, 50));
        Assert.True(tex.HoldsNoPixels);

        // Game code reads it: the same picture again, kept from then on.
        Assert.Equal(Stripes(8, 8), tex.GetPixels32());
        dev.Release(tex);
        Show(dev, tex);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 90, 50));
        Assert.False(tex.HoldsNoPixels);
        Assert.Equal(3, calls);
    }

    /// <summary>
    /// The maker can't give back what game code wrote, so a written texture has to keep its pixels
    /// even after an upload. Otherwise the draw after Release would show red stripes again.
    /// </summary>
    [Fact]
    public void APictureWrittenBeforeItIsDrawn_KeepsItsPixelsAndShowsTheWrite()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var tex = Texture2D.Deferred(8, 8, () => Stripes(8, 8));
        tex.filterMode = FilterMode.Point;
        for (int y = 0; y < 8; y++) tex.SetPixel(0, y, Color.green);
        tex.Apply();
        Show(dev, tex);
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 5, 50));
        Assert.False(tex.HoldsNoPixels);
        // Released and shown again, it uploads its own (written) pixels, not a fresh picture.
        dev.Release(tex);
        Show(dev, tex);
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 5, 50));
    }

    /// <summary>
    /// With shared: true the maker hands over an array that several textures use. A device may read
    /// it directly, but a read or write by game code first gives that texture its own copy; writing
    /// in place would change the picture for the others too.
    /// </summary>
    [Fact]
    public void TexturesSharingACachedPicture_NeverWriteIt_AndEachCopiesItOnlyWhenGameCodeTouchesIt()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var cached = Stripes(4, 4);
        var a = Texture2D.Deferred(4, 4, () => cached, shared: true);
        var b = Texture2D.Deferred(4, 4, () => cached, shared: true);
        Show(dev, a);
        At(dev, 0, 0);
        Assert.True(a.HoldsNoPixels);
        Assert.Same(cached, b.DevicePixels); // a device reads the cache's array itself
        Assert.True(b.HoldsNoPixels);

        // Neither the cache nor b sees this write: both still give red at index 0. Reading b is
        // enough to give it a copy, though nothing is written to it.
        a.SetPixel(0, 0, Color.green);
        Assert.Equal(new Color32(255, 0, 0, 255), cached[0]);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)b.GetPixel(0, 0));
        Assert.NotSame(cached, b.RawPixels);
        Assert.False(b.HoldsNoPixels);

        // A clone of an untouched picture is made by the same maker, without making it now.
        int calls = 0;
        var c = Texture2D.Deferred(4, 4, () => { calls++; return cached; }, shared: true);
        var copy = (Texture2D)c.CloneAsset();
        Assert.Equal(0, calls);
        // This runs the maker for the clone alone, so c is still not made.
        Assert.Equal(cached, copy.GetPixels32());
        Assert.False(c.pixelsMade);
    }

    /// <summary>
    /// Three pictures are made: a counts once though two quads use it, and c is reached only
    /// through the material's _Mask. The fourth is in no command, so its maker doesn't run.
    /// </summary>
    [Fact]
    public void APassMakesItsPendingPicturesOnceEachAndLeavesMadeOnesAlone()
    {
        int made = 0;
        Texture2D Picture(byte v) => Texture2D.Deferred(4, 4, () =>
        {
            // Interlocked keeps the count right even if makers run on several threads at once.
            Interlocked.Increment(ref made);
            return Enumerable.Repeat(new Color32(v, v, v, 255), 16).ToArray();
        });
        var a = Picture(10); var b = Picture(20); var c = Picture(30); var unused = Picture(40);
        var mat = new Material(Shader.Find(Shader.Default));
        mat.SetTexture("_Mask", c);
        // Quads over a 16 × 16 target.
        DrawCommand Quad(Texture2D? t, Material? m = null) => new()
        {
            kind = DrawKind.Quad, texture = t, material = m, p0 = new(2, 2), p1 = new(10, 2), p2 = new(10, 10), p3 = new(2, 10),
        };
        var cmds = new List<DrawCommand> { Quad(a), Quad(b), Quad(a), Quad(null, mat) };

        PendingPictures.Make(cmds, 16, 16);
        Assert.Equal(3, made);
        Assert.True(a.pixelsMade && b.pixelsMade && c.pixelsMade);
        Assert.False(unused.pixelsMade);
        Assert.Equal(new Color32(20, 20, 20, 255), b.RawPixels[5]);

        PendingPictures.Make(cmds, 16, 16); // nothing left to make
        Assert.Equal(3, made);
    }

    /// <summary>
    /// A filler writes into a buffer it is given instead of returning an array, so the picture can
    /// go into a device's buffer without the texture holding pixels. A later read by game code runs
    /// the filler a second time and keeps the result, which ends FillsDevice.
    /// </summary>
    [Fact]
    public void APictureDrawnIntoADevicesBuffer_IsLeftToThatDevice_AndStillGivesGameCodeTheSamePicture()
    {
        using var host = new Engine.Testing.TestHost();
        host.ExpectErrors("no paint");
        int fills = 0;
        void Stripes8(Span<Color32> px) { fills++; Stripes(8, 8).CopyTo(px); }
        var tex = Texture2D.Deferred(8, 8, Stripes8);
        List<DrawCommand> Quad(Texture2D t) => new() { new() { kind = DrawKind.Quad, texture = t, p0 = new(2, 2), p1 = new(10, 2), p2 = new(10, 10), p3 = new(2, 10) } };
        var cmds = Quad(tex);

        PendingPictures.Make(cmds, 16, 16, deviceFills: true); // left to the device
        Assert.Equal(0, fills);
        Assert.True(tex.FillsDevice);
        var buffer = new Color32[64];
        Assert.True(tex.FillForDevice(buffer));
        Assert.Equal(Stripes(8, 8), buffer);
        // Plays the device's part by hand: with its buffer filled, it stores its data on the
        // texture and then reports the copy.
        tex.deviceData = new object();
        tex.DeviceFilledCopy();
        Assert.True(tex.pixelsMade && tex.HoldsNoPixels); // drawn and held by the device only

        // Game code reading it gets the same picture, kept from then on: no device may fill it any more.
        Assert.Equal(Stripes(8, 8), tex.GetPixels32());
        Assert.False(tex.FillsDevice);
        Assert.Equal(2, fills);

        // Other devices make the pixels as for any deferred picture; a new texture's clear pixels are filled too.
        var other = Texture2D.Deferred(8, 8, Stripes8);
        PendingPictures.Make(Quad(other), 16, 16);
        Assert.True(other.pixelsMade);
        Assert.Equal(Stripes(8, 8), other.RawPixels);
        var blank = new Texture2D(4, 4);
        Assert.True(blank.FillsDevice);
        Assert.True(blank.FillForDevice(new Color32[16]));
        blank.SetPixel(0, 0, Color.red);
        Assert.False(blank.FillsDevice);

        // A filler that fails is logged once and leaves a clear picture.
        var bad = Texture2D.Deferred(2, 2, _ => throw new InvalidOperationException("no paint"));
        bad.name = "bad";
        Assert.False(bad.FillForDevice(new Color32[4]));
        Assert.False(bad.FillsDevice);
        Assert.Equal(new Color32[4], bad.RawPixels);
        Assert.Contains(host.Errors, l => l.Contains("bad") && l.Contains("no paint"));
    }

    /// <summary>
    /// Making a batch logs a maker's exception with the texture's name and goes on, so good is
    /// still made. A direct read passes the exception on the first time; the second read returns 4
    /// pixels, so the failed maker isn't run again.
    /// </summary>
    [Fact]
    public void AFailingMakerIsLoggedAndLeavesAClearPicture()
    {
        using var host = new Engine.Testing.TestHost();
        host.ExpectErrors("no paint");
        var bad = Texture2D.Deferred(2, 2, () => throw new InvalidOperationException("no paint"));
        var good = Texture2D.Deferred(2, 2, () => Enumerable.Repeat(new Color32(1, 2, 3, 255), 4).ToArray());
        bad.name = "bad";

        PendingPictures.Make(new[] { bad, good });

        Assert.Equal(new Color32[4], bad.RawPixels);
        Assert.Equal(new Color32(1, 2, 3, 255), good.RawPixels[3]);
        Assert.Contains(host.Errors, l => l.Contains("bad") && l.Contains("no paint"));
        // Read on its own, a failing maker still throws to its reader, and the picture stays clear.
        var alone = Texture2D.Deferred(2, 2, () => throw new InvalidOperationException("again"));
        Assert.Throws<InvalidOperationException>(() => alone.RawPixels);
        Assert.Equal(4, alone.RawPixels.Length);
    }

    /// <summary>
    /// The quad is 100 wide: at x = -120 its right edge is at -20 and nothing shows, while at x =
    /// -60 the strip from 0 to 40 does. A skipped quad must not run its texture's maker either.
    /// </summary>
    [Theory]
    [InlineData(-120, 10, false)]   // wholly left of the screen
    [InlineData(5000, -900, false)] // parked far off, as hidden choice pages are
    [InlineData(-60, 10, true)]     // partly in: drawn
    [InlineData(300, 400, true)]
    public void AQuadWhollyOffTheTarget_IsNotDrawnAndItsPictureNotMade(float x, float y, bool shown)
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var tex = Texture2D.Deferred(4, 4, () => Enumerable.Repeat(new Color32(0, 255, 0, 255), 16).ToArray());
        var quad = Graphics.Quad(tex, new Rect(x, y, 100, 100), null, Color.white);
        Assert.Equal(!shown, quad.OutsideTarget(Screen.width, Screen.height));
        Run(dev, null, Color.black, quad);
        At(dev, 0, 0); // the screen is drawn when read
        Assert.Equal(shown, tex.pixelsMade);
        // Reads 10 pixels inside the visible part: for x = -60 that is screen x 10, for x = 300 it
        // is 310.
        if (shown) Assert.Equal(new Color32(0, 255, 0, 255), At(dev, (int)Math.Max(0, x) + 10, (int)y + 10));
        // A quad with a material keeps its draw: its shader may move the corners.
        var withMaterial = quad;
        withMaterial.material = new Material(Shader.Find(Shader.Default));
        Assert.False(withMaterial.OutsideTarget(Screen.width, Screen.height));
    }

    /// <summary>
    /// After destruction a draw must show no red, and a read gives a clear array of the full 64
    /// pixels, so code that still holds the texture can index it as before.
    /// </summary>
    [Fact]
    public void ADestroyedPicture_LetsItsPixelsGo_AndIsNeitherDrawnNorBrokenWhenReadAnyway()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var tex = new Texture2D(8, 8);
        tex.SetPixels32(Stripes(8, 8));
        tex.Apply();
        Show(dev, tex);
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 10, 50));
        Object.DestroyImmediate(tex);
        Assert.True(tex.HoldsNoPixels);
        Show(dev, tex);
        Assert.NotEqual(new Color32(255, 0, 0, 255), At(dev, 10, 50));
        Assert.Equal(new Color32(0, 0, 0, 0), tex.GetPixels32()[0]);
        Assert.Equal(64, tex.GetPixels32().Length);
    }

    /// <summary>
    /// This picture has no maker, so its pixels can't be made again. They may go only when the
    /// device has its copy; dropping them in Apply would leave the first draw nothing to upload.
    /// </summary>
    [Fact]
    public void APictureAppliedAsNoLongerReadable_LetsItsPixelsGoOnceDrawn_AndIsStillDrawn()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        tex.SetPixels32(Stripes(8, 8));
        tex.Apply(false, makeNoLongerReadable: true);
        Assert.False(tex.HoldsNoPixels); // kept until a device has them
        Show(dev, tex);
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 10, 50));
        Assert.True(tex.HoldsNoPixels);
        Assert.True(tex.pixelsMade);
        Show(dev, tex);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 90, 50)); // the device's copy stays
        Assert.False(tex.isReadable);
        Assert.All(tex.GetPixels32(), c => Assert.Equal(default, c)); // read anyway: clear, of the right size
        Assert.Equal(64, tex.GetPixels32().Length);
    }

    /// <summary>
    /// 256 × 256 pixels of 4 bytes are 262,144 bytes. The counter is static and other textures can
    /// add to it, so the test takes a difference and asks for at least that much.
    /// </summary>
    [Fact]
    public void LargePixelArraysLetGo_AreCounted()
    {
        using var host = new TestHost();
        var big = new Texture2D(256, 256);
        // A new texture holds no array until it is used, so without this write there would be
        // nothing to let go.
        big.SetPixel(0, 0, Color.red); // its own array of 256 KB
        long before = Texture2D.LargePixelBytesLetGo;
        Object.DestroyImmediate(big);
        Assert.True(Texture2D.LargePixelBytesLetGo - before >= 256 * 256 * 4);
    }

    /// <summary>
    /// WriteRect changes the device's copy when the texture is only drawn, and the texture's pixels
    /// when it is readable. Texture rows count from the bottom while screen y runs down, so row 0
    /// shows near y = 90.
    /// </summary>
    [Fact]
    public void ARectangleWrittenIntoAPictureOnlyDrawn_GoesStraightToTheDevice_AndAnyOtherIntoThePixels()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var green = Enumerable.Repeat(new Color32(0, 255, 0, 255), 16).ToArray();
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        tex.SetPixels32(Stripes(8, 8));
        tex.Apply(false, makeNoLongerReadable: true);
        Show(dev, tex);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 90, 90));

        // Columns 4 to 7 and rows 0 to 3 cover screen x and y from 50 to 100. The top right and
        // bottom left are read as well, to show that the rest of the device's copy is unchanged.
        tex.WriteRect(4, 0, 4, 4, green); // the bottom right quarter
        Assert.True(tex.HoldsNoPixels);
        Show(dev, tex);
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 90, 90));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 90, 10));
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 10, 90));

        // Written through its pixels instead, the rectangle goes up and the pixels go again.
        tex.SetPixel(0, 7, Color.green);
        // Texel (0, 7) is the top left one and covers 12.5 × 12.5 screen pixels, so (5, 5) lies in
        // it. The bottom right stays green, so only this rectangle replaced the device's copy.
        tex.ApplyRect(0, 7, 1, 1);
        Show(dev, tex);
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 5, 5));
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 90, 90));
        Assert.True(tex.HoldsNoPixels);

        // The whole of a picture only drawn that holds no pixels becomes the device's copy, at its new size too.
        var fresh = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        fresh.Apply(false, makeNoLongerReadable: true);
        var blue = Enumerable.Repeat(new Color32(0, 0, 255, 255), 64).ToArray();
        fresh.WriteRect(0, 0, 8, 8, blue);
        Assert.True(fresh.HoldsNoPixels && fresh.pixelsMade);
        Show(dev, fresh);
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 50, 50));
        // The 16 green pixels fill the whole picture at its new size of 4 × 4, so none of the old
        // ones are needed.
        fresh.Reinitialize(4, 4);
        fresh.WriteRect(0, 0, 4, 4, green);
        Show(dev, fresh);
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 50, 50));
        Assert.True(fresh.HoldsNoPixels);

        // A readable picture takes the rectangle into its pixels; one outside the picture is refused.
        var readable = new Texture2D(8, 8);
        // 6 + 2 just reaches the edge at 8, which is allowed. Only 4 of the 16 green pixels are
        // needed, so a longer array is accepted.
        readable.WriteRect(6, 6, 2, 2, green);
        Assert.Equal(Color.green, readable.GetPixel(7, 7));
        Assert.Equal(default(Color32), (Color32)readable.GetPixel(5, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => readable.WriteRect(6, 6, 4, 4, green));
        Assert.Throws<ArgumentOutOfRangeException>(() => readable.WriteRect(0, 0, 8, 8, green)); // too few pixels
    }

    /// <summary>
    /// Red is drawn over the top half, so it has to show at y = 10 and blue at y = 90; a copy with
    /// its rows flipped would swap them.
    /// </summary>
    [Fact]
    public void ARenderTextureCopiedIntoATexture_IsDrawnUpright_AndTheTextureIsOnlyDrawnFromThen()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var rt = new RenderTexture(8, 8) { filterMode = FilterMode.Point };
        Run(dev, rt, Color.blue, Graphics.Quad(null, new Rect(0, 0, 8, 4), null, Color.red)); // red over the top half
        var tex = new Texture2D(8, 8) { filterMode = FilterMode.Point };
        Graphics.CopyTexture(rt, tex);
        // The source goes before the first draw, so tex must already have the whole picture for
        // itself.
        Object.DestroyImmediate(rt);
        Assert.False(tex.isReadable);
        Show(dev, tex);
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 50, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), At(dev, 50, 90));
        Assert.True(tex.HoldsNoPixels); // let go once the device held them
        Show(dev, tex);
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 50, 10));
    }

    /// <summary>
    /// Neither the constructor nor Reinitialize sets aside an array; the first read does, at the
    /// new size of 32 × 16 = 512 pixels.
    /// </summary>
    [Fact]
    public void ANewOrResizedTexture_HoldsNoClearArray_UntilUsed_AndAWholeReadBackBecomesItsPixels()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var tex = new Texture2D(64, 32);
        tex.Reinitialize(32, 16);
        Assert.True(tex.HoldsNoPixels);
        Assert.All(tex.GetPixels32(), c => Assert.Equal(default, c));
        Assert.Equal(32 * 16, tex.RawPixels.Length);

        var rt = new RenderTexture(8, 8, 0);
        Engine.Graphics.Clear(rt, Color.red);
        var shot = new Texture2D(8, 8);
        // ReadPixels takes its source from this static property, so it is set before the call and
        // put back to null afterwards, or later code would go on reading from rt.
        RenderTexture.active = rt;
        shot.ReadPixels(new Rect(0, 0, 8, 8), 0, 0);
        RenderTexture.active = null;
        Assert.False(shot.HoldsNoPixels);
        Assert.All(shot.GetPixels32(), c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        shot.SetPixel(0, 0, Color.blue); // its own array: writable
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)shot.GetPixel(0, 0));
    }
}
