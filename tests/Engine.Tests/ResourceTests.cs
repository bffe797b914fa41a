/*
 * Checks loading of assets by path and the coding and decoding of pictures. Most resource tests
 * call ResourceFolder, which writes a small set of good and bad files under the host's data folder
 * and points the host's resources there; they then load by path and check the object, its identity
 * on a second load, and the log. PngClaiming and JpegClaiming forge headers so that tests can tell
 * a refusal by header from a failed decode. The texture tests at the end work on byte arrays alone
 * and need no files.
 */
using Engine;
using Engine.Testing;
using SkiaSharp;

namespace Engine.Tests;

public class ResourceTests
{
    /// <summary>
    /// Writes the shared set of files and makes it the resource root; returns the root so a test
    /// can add files of its own. It must run before the first load of a test that relies on these
    /// paths.
    /// </summary>
    private static string ResourceFolder(TestHost host)
    {
        var root = Path.Combine(host.DataFolder, "Resources");
        void Write(string rel, byte[] bytes)
        {
            var f = Path.Combine(root, rel);
            // Paths such as "Art/Cake.png" need their subfolder, and creating one that already
            // exists does no harm.
            Directory.CreateDirectory(Path.GetDirectoryName(f)!);
            File.WriteAllBytes(f, bytes);
        }
        var cake = new Texture2D(64, 32);
        // One red pixel in the bottom-left corner lets a test see that the picture was decoded and
        // is the right way up.
        cake.SetPixel(0, 0, Color.red);
        Write("Art/Cake.png", cake.EncodeToPNG());
        Write("Art/Broken.png", "\x89PNG\r\n\x1a\n this is not a picture"u8.ToArray());
        Write("Sheets/Faces.png", new Texture2D(100, 50).EncodeToPNG());
        // One name carries ".png" and the other does not; the sprites are expected under the bare
        // names "smile" and "frown".
        Write("Sheets/Faces.xml", """
            <TextureAtlas imagePath="Faces.png">
              <SubTexture name="smile.png" x="0" y="0" width="40" height="20"/>
              <SubTexture name="frown" x="40" y="10" width="60" height="40"/>
            </TextureAtlas>
            """u8.ToArray());
        Write("Sheets/Bad.png", new Texture2D(10, 10).EncodeToPNG());
        // The entry lacks y, width and height. The picture beside it is valid, so only the sheet
        // description is at fault.
        Write("Sheets/Bad.xml", "<TextureAtlas><SubTexture name=\"a\" x=\"0\"/></TextureAtlas>"u8.ToArray());
        Write("Data/Words.txt", "hello words"u8.ToArray());
        // 22050 samples on one channel at 44100 a second make a clip of half a second.
        Write("Sounds/Ding.wav", AudioClip.EncodeWav(new float[22050], 1, 44100));
        host.Runtime.Resources.RootFolder = root;
        return root;
    }

    [Fact]
    public void Load_IsSharedPerPath_CaseInsensitive_SpriteAndTextureShareThePicture()
    {
        using var host = new TestHost();
        ResourceFolder(host);
        var a = Resources.Load<Sprite>("Art/Cake");
        var b = Resources.Load<Sprite>("art/CAKE");
        Assert.NotNull(a);
        Assert.Same(a, b);
        var tex = Resources.Load<Texture2D>("ART/cake");
        // The sprite and the texture loaded from one path share a single Texture2D, so the picture
        // is held once.
        Assert.Same(tex, a!.texture);
        Assert.Equal(64, tex!.width);
        // At 100 pixels a unit, 64 by 32 pixels become 0.64 by 0.32; the pivot is in pixels, at
        // the centre.
        Assert.Equal(new Vector2(0.64f, 0.32f), a.size);
        Assert.Equal(new Vector2(32, 16), a.pivot);
        Assert.Equal((Color32)Color.red, (Color32)tex.GetPixel(0, 0));
        Assert.Equal("hello words", Resources.Load<TextAsset>("data/words")!.text);
        var clip = Resources.Load<AudioClip>("Sounds/ding");
        Assert.Equal(0.5f, clip!.length, 3);
        Assert.Same(clip, Resources.Load<AudioClip>("sounds/Ding"));
    }

    [Fact]
    public void Missing_IsNull_WithoutException_BrokenPicture_IsNullWithALogLine()
    {
        using var host = new TestHost();
        ResourceFolder(host);
        Assert.Null(Resources.Load<Sprite>("Art/Nothing"));
        // The file exists but is a picture, so asking for it as text counts as missing.
        Assert.Null(Resources.Load<TextAsset>("Art/Cake"));
        Assert.Null(Resources.Load<GameObject>("No/Template"));
        Assert.Null(Resources.Load(""));
        // Checked before the broken picture is loaded, as that load does write to the log.
        Assert.Empty(host.Logs);

        Assert.Null(Resources.Load<Sprite>("Art/Broken"));
        Assert.Null(Resources.Load<Texture2D>("Art/Broken"));
        Assert.Contains(host.Logs, l => l.line.Contains("Art/Broken") && l.line.Contains("not a readable picture"));
    }

    /// <summary>A PNG whose header claims the given size (the pixel data is a tiny picture's: decoding it would fail late).</summary>
    private static byte[] PngClaiming(int w, int h)
    {
        // Starts from a real one-pixel PNG so that, apart from the size, the header stays well
        // formed.
        var png = new Texture2D(1, 1).EncodeToPNG();
        // IHDR starts at byte 8: length(4) "IHDR"(4) width(4) height(4) ... crc(4) over type and data.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), h);
        // The checksum covers the 4 type bytes and 13 data bytes, so bytes 12 to 28, and sits
        // right after them at 29. Without renewing it, a reader could turn the file down for a bad
        // checksum and the test would pass without touching the size check.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32(png.AsSpan(12, 17)));
        return png;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: it starts from all ones and
    /// is inverted at the end.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFF;
        foreach (var b in data)
        {
            c ^= b;
            // The low bit goes out first; when it is 1 the reflected polynomial is mixed in after
            // the shift.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
        }
        return ~c;
    }

    /// <summary>
    /// The limit of 8192 is itself allowed and counts for either side, so 8193 fails as a width and
    /// as a height.
    /// </summary>
    [Theory]
    [InlineData(8193, 2, false)]
    [InlineData(2, 8193, false)]
    [InlineData(8192, 2, true)]
    public void PicturesBeyondTheSideLimit_AreRefusedBeforeDecoding_NamedInTheLog_AndMissing(int w, int h, bool loads)
    {
        using var host = new TestHost();
        var root = ResourceFolder(host);
        // These are genuine pictures of the stated size, so nothing but the side limit can make
        // them fail.
        File.WriteAllBytes(Path.Combine(root, "Art", "Huge.png"), new Texture2D(w, h).EncodeToPNG());
        var tex = Resources.Load<Texture2D>("Art/Huge");
        Assert.Equal(loads, tex != null);
        // When the picture loads there must be no such line; when it is refused, the line must
        // name the file and the limit and be more than plain information.
        Assert.Equal(!loads, host.Logs.Any(l => l.level != Debug.Level.Info && l.line.Contains("Huge.png") && l.line.Contains("8192")));
    }

    [Fact]
    public void APictureClaimingAHugeSize_IsRefusedWithoutAllocatingIt()
    {
        using var host = new TestHost();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var t = new Texture2D(2, 2) { name = "bomb" };
        Assert.False(t.LoadImage(PngClaiming(20000, 20000)));
        // 20000 by 20000 pixels of 4 bytes would take 1.6 billion bytes, so the 10 million bound
        // shows that the size was refused before a buffer was made.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 10_000_000);
        // A refused load must leave the texture as it was, here at 2 by 2.
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Contains(host.Logs, l => l.line.Contains("bomb") && l.line.Contains("20000"));
    }

    /// <summary>A small JPEG whose frame header claims the given size.</summary>
    private static byte[] JpegClaiming(int w, int h)
    {
        var jpg = new Texture2D(8, 8).EncodeToJPG();
        // Offset 2 skips the two-byte start marker. The loop then hops from segment to segment: a
        // length field counts itself but not the marker, so a length of 16 moves on by 18. It
        // stops at a baseline (C0) or progressive (C2) frame header.
        int sof = 2;
        while (jpg[sof + 1] != 0xC0 && jpg[sof + 1] != 0xC2) sof += 2 + (jpg[sof + 2] << 8 | jpg[sof + 3]);
        // After the marker, the length and one precision byte come the height at +5 and the width
        // at +7, both big-endian.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 5), (ushort)h);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 7), (ushort)w);
        return jpg;
    }

    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void APictureFarTooShortForItsSize_IsRefusedBeforeDecoding_WithALogLine(string kind)
    {
        using var host = new TestHost();
        // 8000 is within the side limit, so that check lets it pass; the refusal has to come from
        // comparing the claimed size with the few bytes present, which is why the log line must
        // give both.
        var forged = kind == "png" ? PngClaiming(8000, 8000) : JpegClaiming(8000, 8000);
        var t = new Texture2D(2, 2) { name = "forged" };
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(t.LoadImage(forged));
        // Decoding 8000 by 8000 would need 256 million bytes.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 10_000_000);
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Contains(host.Warnings, l => l.Contains("forged") && l.Contains("8000") && l.Contains($"{forged.Length} bytes"));
    }

    /// <summary>
    /// The counterpart of the test above: the check for too few bytes must not catch a real picture
    /// that merely compresses very well.
    /// </summary>
    [Theory]
    [InlineData("png")]
    [InlineData("jpg")]
    public void ALargePictureOfOneColour_StillLoads(string kind)
    {
        // One colour is the best any encoder compresses: the picture is as short as a real one of its size gets.
        using var host = new TestHost();
        var big = new Texture2D(2048, 2048);
        var white = new Color32[2048 * 2048];
        Array.Fill(white, new Color32(255, 255, 255, 255));
        big.SetPixels32(white);
        var bytes = kind == "png" ? big.EncodeToPNG() : big.EncodeToJPG();
        var t = new Texture2D(2, 2);
        Assert.True(t.LoadImage(bytes));
        Assert.Equal((2048, 2048), (t.width, t.height));
        Assert.Empty(host.Warnings);
    }

    [Fact]
    public void LoadAll_OfATextureAtlasSheet_GivesItsNamedSprites_RowsFromTheTop()
    {
        using var host = new TestHost();
        ResourceFolder(host);
        var sprites = Resources.LoadAll<Sprite>("sheets/faces");
        Assert.Equal(new[] { "smile", "frown" }, sprites.Select(s => s.name));
        // The y is turned over with the texture height of 50: 50 - 0 - 20 = 30, and for the second
        // entry 50 - 10 - 40 = 0.
        Assert.Equal(new Rect(0, 30, 40, 20), sprites[0].rect); // y from the top in the file, from the bottom in the texture
        Assert.Equal(new Rect(40, 0, 60, 40), sprites[1].rect);
        Assert.Same(sprites[0].texture, sprites[1].texture);
        // A second call with other casing gives the same sprite objects, not new ones cut from the
        // same picture.
        Assert.Same(sprites[0], Resources.LoadAll<Sprite>("Sheets/Faces")[0]);

        // A picture without a sheet description gives one sprite, and a missing path gives an
        // empty array, not null.
        var single = Resources.LoadAll<Sprite>("Art/Cake");
        Assert.Single(single);
        Assert.Empty(Resources.LoadAll<Sprite>("Art/Nothing"));
    }

    /// <summary>
    /// One incomplete entry makes the whole sheet count as missing; no sprite with a guessed rect
    /// may come out of it.
    /// </summary>
    [Fact]
    public void LoadAll_OfAMalformedSheet_IsLoggedAndTreatedAsMissing()
    {
        using var host = new TestHost();
        ResourceFolder(host);
        Assert.Empty(Resources.LoadAll<Sprite>("Sheets/Bad"));
        Assert.Contains(host.Logs, l => l.line.Contains("Sheets/Bad", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Makes an 8 by 8 sprite for any path and counts how often it was asked to, so a test can tell
    /// a remembered object from a new one. Other types get null, which means it has nothing to
    /// offer.
    /// </summary>
    private sealed class Placeholders : IResourceProvider
    {
        public int made;
        public Object? Provide(string path, Type type)
        {
            if (type != typeof(Sprite)) return null;
            made++;
            var t = new Texture2D(8, 8) { name = path };
            return Sprite.Create(t, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        }
    }

    [Fact]
    public void AProvider_FillsPathsWithoutFiles_AFileWins_RegisteredObjectsToo()
    {
        using var host = new TestHost();
        ResourceFolder(host);
        var p = new Placeholders();
        host.Runtime.Resources.AddProvider(p);
        var placeholder = Resources.Load<Sprite>("Art/Pie");
        Assert.NotNull(placeholder);
        Assert.Same(placeholder, Resources.Load<Sprite>("art/pie"));
        // The second load, in other casing, was answered from the first result; a repeated call to
        // the provider would make this 2.
        Assert.Equal(1, p.made);
        // 64 is the width of the file's picture; the provider's would be 8. The count staying at 1
        // shows that the provider was not asked.
        Assert.Equal(64, Resources.Load<Sprite>("Art/Cake")!.texture.width);
        Assert.Equal(1, p.made);

        var text = new TextAsset("made in code");
        host.Runtime.Resources.Register("Data/Generated", text);
        Assert.Same(text, Resources.Load<TextAsset>("data/generated"));
    }

    /// <summary>
    /// Notes the name of each texture the device is told to release, in order.
    /// </summary>
    private sealed class ReleaseRecorder : NullGraphicsDevice
    {
        public readonly List<string> released = new();
        public override void Release(Texture t) => released.Add(t.name);
    }

    /// <summary>
    /// Three textures are loaded: one is shown by a sprite renderer, one is used by a mesh
    /// renderer's material, and "Faces" is used by nothing in the scene. Only the last may be
    /// released, so both routes of use have to be followed.
    /// </summary>
    [Fact]
    public void UnloadUnusedAssets_ReleasesOnlyTexturesNothingLiveUses()
    {
        var dev = new ReleaseRecorder();
        using var host = new TestHost(dev);
        ResourceFolder(host);
        var used = Resources.Load<Sprite>("Art/Cake")!;
        Resources.Load<Texture2D>("Sheets/Faces");
        var matTex = Resources.Load<Texture2D>("Sheets/Bad")!;
        new GameObject("shows cake").AddComponent<SpriteRenderer>().sprite = used;
        var mesh = new GameObject("mesh").AddComponent<MeshRenderer>();
        mesh.sharedMaterial = new Material("Sprites/Default") { mainTexture = matTex };
        var op = Resources.UnloadUnusedAssets();
        // The release is finished when the call returns, while the operation reports being done
        // only after a step.
        Assert.Equal(new[] { "Faces" }, dev.released);
        host.Step();
        Assert.True(op.isDone);
        Assert.Same(used, Resources.Load<Sprite>("art/cake")); // still one shared object per path
    }

    [Fact]
    public void ShippedAssetFile_IsReadOnTheNextFrame_MissingGivesAnError()
    {
        using var host = new TestHost();
        var folder = Path.Combine(host.DataFolder, "Shipped");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "levels.json"), "{\"a\":1}");
        File.WriteAllBytes(Path.Combine(folder, "photo.png"), new Texture2D(3, 2).EncodeToPNG());
        Application.streamingAssetsPath = folder;
        var ok = AssetFileRequest.Get("levels.json");
        var missing = AssetFileRequest.Get("nope.json");
        var picture = AssetFileRequest.Get("photo.png");
        // A request is never done in the call that makes it, so callers can rely on waiting at
        // least one frame, even for a small local file.
        Assert.False(ok.isDone);
        host.Step();
        Assert.True(ok.isDone && missing.isDone);
        Assert.Equal("{\"a\":1}", ok.text);
        Assert.Null(ok.error);
        Assert.NotNull(missing.error);
        Assert.Null(missing.bytes);
        Assert.Null(missing.GetTexture());
        Assert.Equal(3, picture.GetTexture()!.width);
        // The bytes arrived without an error but do not decode, so asking for a texture gives null
        // and does not throw.
        Assert.Null(ok.GetTexture()); // not a picture
    }
}

public class TextureTests
{
    [Fact]
    public void Png_RoundTrip_KeepsPixelsAndAlpha_RowZeroIsTheBottom()
    {
        using var host = new TestHost();
        var t = new Texture2D(4, 3);
        t.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        t.SetPixel(3, 2, new Color32(0, 0, 255, 255));
        t.SetPixel(1, 1, new Color32(10, 200, 30, 128));
        var png = t.EncodeToPNG();

        using (var bmp = SKBitmap.Decode(png)) // a plain decoder reads rows from the top
        {
            // The texture counts rows from the bottom and the decoder from the top, so in a height
            // of 3 the pixel at y = 0 is found in row 2, and y = 2 in row 0.
            Assert.Equal(new SKColor(255, 0, 0, 255), bmp.GetPixel(0, 2));
            Assert.Equal(new SKColor(0, 0, 255, 255), bmp.GetPixel(3, 0));
        }

        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal(4, back.width);
        Assert.Equal(3, back.height);
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)back.GetPixel(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)back.GetPixel(3, 2));
        var half = (Color32)back.GetPixel(1, 1);
        Assert.Equal(128, half.a);
        // Alpha must come back exactly, but colour may be off by 2: stored multiplied by alpha
        // 128, a green of 200 becomes 100 and returns as 199.
        Assert.InRange(half.g, 198, 202);
        Assert.InRange(half.r, 8, 12);
    }

    [Fact]
    public void Jpeg_EncodesAtAQuality_AndDecodesClose()
    {
        using var host = new TestHost();
        var t = new Texture2D(64, 64);
        // The fixed seed keeps the noise the same on each run. The noise in green gives the
        // encoder detail to throw away, so the two qualities differ clearly in length.
        var rng = new Random(1);
        var px = new Color32[64 * 64];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i % 64 * 4), (byte)rng.Next(256), (byte)(i / 64 * 4), 255);
        t.SetPixels32(px);
        var low = t.EncodeToJPG(10);
        var high = t.EncodeToJPG(95);
        Assert.True(low.Length < high.Length);
        // FF D8 is the marker a JPEG stream starts with.
        Assert.Equal(0xFF, high[0]);
        Assert.Equal(0xD8, high[1]);

        var flat = new Texture2D(16, 16);
        // A flat colour away from edges should survive with small loss, hence a margin of 5 to
        // each side at the middle pixel.
        flat.SetPixels32(Enumerable.Repeat(new Color32(200, 100, 50, 255), 256).ToArray());
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(flat.EncodeToJPG(90)));
        var c = (Color32)back.GetPixel(8, 8);
        Assert.InRange(c.r, 195, 205);
        Assert.InRange(c.g, 95, 105);
        Assert.InRange(c.b, 45, 55);
    }

    /// <summary>
    /// Undecodable bytes and an empty array are reported by the return value, without an exception,
    /// and the old size stays.
    /// </summary>
    [Fact]
    public void LoadImage_OfGarbage_IsFalse_AndLeavesTheTexture()
    {
        using var host = new TestHost();
        var t = new Texture2D(5, 5);
        Assert.False(t.LoadImage(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.False(t.LoadImage(Array.Empty<byte>()));
        Assert.Equal(5, t.width);
    }
}
