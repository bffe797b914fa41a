/*
 * Checks where a texture keeps its pixels after a whole read-back or a whole write: in native
 * memory until an array is asked for, with the same pixels seen either way. Painted draws a known
 * picture into a render texture, ReadWhole copies it into a new Texture2D and reports the managed
 * bytes that took, and the tests compare the result with the device's own pixels. Allocation
 * counts on the current thread serve as proof that no pixel array was made, so buffers a test
 * needs are created outside the measured stretch.
 */
using Engine;
using Engine.Testing;
using static Engine.Testing.DeviceChecks;

namespace Engine.Tests;

public class ReadBackTextureTests
{
    private static readonly int W = Screen.width, H = Screen.height;

    /// <summary>A screen-sized target with opaque, translucent and untouched parts (rows from the top in the commands).</summary>
    private static RenderTexture Painted(IGraphicsDevice dev)
    {
        // The half-transparent quad starts at row 150 and so covers part of the red band, then
        // runs on over untouched rows; the picture thus holds blended, translucent, opaque and
        // clear pixels.
        var rt = new RenderTexture(W, H, 0);
        Run(dev, rt, Color.clear,
            Graphics.Quad(null, new Rect(0, 0, W, 200), null, Color.red),
            Graphics.Quad(null, new Rect(100, 150, 300, 500), null, new Color(0f, 0.5f, 1f, 0.5f)),
            Graphics.Quad(null, new Rect(500, 900, 100, 100), null, Color.green));
        return rt;
    }

    /// <summary>
    /// The texture is created before the count starts, so only ReadPixels is measured. The
    /// previously active target is put back, since the active one is shared static state.
    /// </summary>
    private static Texture2D ReadWhole(RenderTexture rt, out long allocated)
    {
        var tex = new Texture2D(rt.width, rt.height);
        var prev = RenderTexture.active;
        RenderTexture.active = rt;
        long before = GC.GetAllocatedBytesForCurrentThread();
        tex.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        RenderTexture.active = prev;
        return tex;
    }

    [Fact]
    public void AWholeReadBack_KeepsItsPixelsOutOfTheCollectorsHeap_AndReadsDrawsAndEncodesAsThoseSamePixelsInAnArray()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var rt = Painted(dev);
        var expected = dev.ReadPixels(rt, 0, 0, W, H);
        var tex = ReadWhole(rt, out long allocated);
        // An array of the picture would take W * H * 4 bytes, far above this bound, so staying
        // under it shows that none was made.
        Assert.True(allocated < 100_000, $"{allocated} bytes allocated by a read-back of {W * H * 4}");

        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(tex.GetPixelData().SequenceEqual(expected));
        Assert.Equal(expected[300 * W + 200], (Color32)tex.GetPixel(200, 300));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1000, "reading them where they are makes no copy");
        // GetPixels32 hands out an array, so it is called only after the allocation check above.
        Assert.Equal(expected, tex.GetPixels32());

        // The same pixels in an array, as game code writes them.
        var array = new Texture2D(W, H);
        array.SetPixels32(expected);
        array.Apply();
        Assert.Equal(array.EncodeToPNG(), tex.EncodeToPNG());
        Assert.Equal(array.EncodeToJPG(90), tex.EncodeToJPG(90));
        var back = new Texture2D(2, 2);
        Assert.True(back.LoadImage(tex.EncodeToPNG()));
        Assert.True(back.GetPixelData().SequenceEqual(expected));

        // Draws the texture over the whole screen and reads the screen back. Apply comes first so
        // that pixels written since the last draw are the ones shown.
        Color32[] Shown(Texture2D t)
        {
            t.Apply();
            Run(dev, null, Color.black, Graphics.Quad(t, new Rect(0, 0, W, H), null, Color.white));
            return dev.ReadPixels(null, 0, 0, W, H);
        }
        Assert.Equal(Shown(array), Shown(tex));

        // Asked for as an array, or written, the pixels move into one and stay the same.
        Assert.Equal(expected, tex.RawPixels);
        tex.SetPixel(1, 1, Color.blue);
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)tex.GetPixel(1, 1));
        // Index 2 is column 2 of row 0, a pixel near the written one that must have survived the
        // move into an array.
        Assert.Equal(expected[2], (Color32)tex.GetPixel(2, 0));
        // Index W + 1 is column 1 of row 1, the pixel just set to blue.
        Assert.Equal(new Color32(0, 0, 255, 255), Shown(tex)[W + 1]);

        // Read again, then destroyed or resized: clear.
        var again = ReadWhole(rt, out _);
        again.Reinitialize(4, 4);
        Assert.All(again.GetPixels32(), c => Assert.Equal(default, c));
        var gone = ReadWhole(rt, out _);
        // The counter is static and runs on across textures, so the test takes the difference, and
        // accepts more than this texture's share.
        long letGo = Texture2D.NativePixelBytesLetGo;
        Object.DestroyImmediate(gone);
        Assert.True(Texture2D.NativePixelBytesLetGo - letGo >= W * H * 4L); // counted for the give-back of the collector's memory
        Assert.All(gone.GetPixels32(), c => Assert.Equal(default, c));
    }

    [Fact]
    public void AReadBackThatIsOnlyDrawn_LetsItsPixelsGoOnceTheDeviceHoldsThem()
    {
        using var dev = new SoftwareGraphicsDevice();
        using var host = new TestHost(dev);
        var rt = Painted(dev);
        var tex = ReadWhole(rt, out _);
        tex.Apply(false, makeNoLongerReadable: true);
        Run(dev, null, Color.black, Graphics.Quad(tex, new Rect(0, 0, W, H), null, Color.white));
        // These reads must come before the check below, because they make the drawing happen and
        // so hand the pixels to the device. The three points lie in the red band, in the green
        // square and on untouched ground, where the black background shows.
        Assert.Equal(new Color32(255, 0, 0, 255), At(dev, 10, 10)); // the screen is drawn when read
        Assert.Equal(new Color32(0, 255, 0, 255), At(dev, 550, 950));
        Assert.Equal(new Color32(0, 0, 0, 255), At(dev, 700, 1100));
        Assert.All(tex.GetPixels32(), c => Assert.Equal(default, c));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AWholeWriteIntoAPictureHoldingNone_IsKeptInNativeMemory_AndPartsWrittenAfterLandThere(bool onlyDrawn, bool deferred)
    {
        using var host = new TestHost(); // no device takes the pixels
        // The deferred callback would make a full-size array; if the whole write ran it, the
        // allocation check below would fail.
        var tex = deferred ? Texture2D.Deferred(W, H, () => new Color32[W * H]) : new Texture2D(W, H);
        if (onlyDrawn) tex.Apply(false, makeNoLongerReadable: true);
        var whole = new Color32[W * H];
        // The index is spread over red, green and blue, so a shifted row or column shows up: pixel
        // 66051 (0x010203) becomes (3, 2, 1).
        for (int i = 0; i < whole.Length; i++) whole[i] = new Color32((byte)i, (byte)(i >> 8), (byte)(i >> 16), 255);
        var part = Enumerable.Repeat(new Color32(1, 2, 3, 4), 6).ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        tex.WriteRect(0, 0, W, H, whole);
        tex.WriteRect(5, 7, 3, 2, part);
        var read = tex.GetPixelData();
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 100_000);

        // Repeats the 3 by 2 part write on the expected array: columns 5 to 7 of rows 7 and 8.
        for (int y = 7; y < 9; y++) for (int x = 5; x < 8; x++) whole[y * W + x] = part[0];
        Assert.True(read.SequenceEqual(whole));
        var array = tex.RawPixels;
        Assert.Equal(whole, array);
        // Once RawPixels has handed out an array, a whole write must fill that same array and not
        // go back to native memory, or the holder would keep seeing old pixels.
        tex.WriteRect(0, 0, W, H, new Color32[W * H]); // into the array game code holds now
        Assert.Same(array, tex.RawPixels);
        Assert.All(array, c => Assert.Equal(default, c));
    }

    [Fact]
    public void WithoutADevice_AWholeReadBackIsClear_AndMakesNoArray()
    {
        using var host = new TestHost();
        var rt = new RenderTexture(W, H, 0);
        var tex = ReadWhole(rt, out long allocated);
        Assert.True(allocated < 100_000, $"{allocated} bytes allocated");
        Assert.All(tex.GetPixels32(), c => Assert.Equal(default, c));
    }
}
