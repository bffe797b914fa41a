/*
 * Checks that drawing hidden under an opaque full-screen quad is skipped, and that the pictures
 * lost to it are made ahead on another thread. The KnowsOpaque device draws in software but lets a
 * test decide which textures count as opaque, and it counts the hidden commands reported to it.
 * The first test runs whole frames and compares pixels with a run that had no cover. The next ones
 * call Covers directly with hand-made commands and passes, and the last two follow a deferred
 * texture through MakeAhead and TakeMadeAhead.
 */
using Engine;
using Engine.Testing;
using static Engine.Testing.DeviceChecks;

namespace Engine.Tests;

public class CoversTests
{
    /// <summary>Draws as the software device does and knows some pictures to be opaque, as the window's device does
    /// once it holds them.</summary>
    private sealed class KnowsOpaque : IGraphicsDevice, IDisposable
    {
        public readonly SoftwareGraphicsDevice Inner = new();
        /// <summary>
        /// Filled by the tests. A texture not in here is no cover, whatever its pixels are.
        /// </summary>
        public readonly HashSet<Texture> Opaque = new();
        /// <summary>
        /// Adds up over calls and is never reset, so a test that needs an exact number must use a
        /// new device.
        /// </summary>
        public int HiddenSeen;
        public IFontMetrics Fonts => Inner.Fonts;
        public void BeginFrame() => Inner.BeginFrame();
        public void Execute(RenderPass pass) => Inner.Execute(pass);
        public void Present() => Inner.Present();
        public Color32[] ReadPixels(RenderTexture? target, int x, int y, int w, int h) => Inner.ReadPixels(target, x, y, w, h);
        public void Release(Texture t) => Inner.Release(t);
        public bool IsOpaque(Texture? t) => t != null && Opaque.Contains(t);
        public void Covered(ReadOnlySpan<DrawCommand> hidden) => HiddenSeen += hidden.Length;
        public void Dispose() => Inner.Dispose();
    }

    /// <summary>
    /// The pixels are not made until something asks for them.
    /// </summary>
    private static Texture2D Plain(int w, int h, Color32 c) => Texture2D.Deferred(w, h, () => Enumerable.Repeat(c, w * h).ToArray());

    /// <summary>
    /// The left half is red and the right half blue: for a width of 100, columns 0 to 49 are red. A
    /// picture that is missing or shifted sideways therefore shows in the comparison.
    /// </summary>
    private static Color32[] Stripes(int w, int h)
    {
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = i % w < w / 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
        return px;
    }

    /// <summary>
    /// Centres the picture on the world's origin at 100 pixels per unit. A higher order is drawn
    /// later and so lies on top.
    /// </summary>
    private static SpriteRenderer Put(string name, Texture2D tex, int order)
    {
        var r = new GameObject(name).AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100);
        r.sortingOrder = order;
        return r;
    }

    private static void Camera()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
    }

    /// <summary>The screen's pixels around the middle (where the picture is drawn).</summary>
    private static Color32[] Middle(IGraphicsDevice dev) => dev.ReadPixels(null, Screen.width / 2 - 60, Screen.height / 2 - 60, 120, 120);

    [Theory]
    [InlineData(0, false)]   // made ahead before the cover goes
    [InlineData(400, false)] // still being made when the cover goes: the frame that shows it waits for it
    [InlineData(0, true)]    // the same for a picture with a filler (made ahead into native memory)
    [InlineData(400, true)]
    public void APictureUnderAFullScreenCover_IsMadeAheadOffTheMainThread_AndShowsAsIfMadeOnDemand(int makerMs, bool filler)
    {
        // The reference is the same picture drawn on demand with no cover. Its host is disposed
        // before the second one is made.
        Color32[] expected;
        using (var plain = new SoftwareGraphicsDevice())
        using (var host = new TestHost(plain))
        {
            Camera();
            Put("picture", Texture2D.Deferred(100, 100, () => Stripes(100, 100)), 0);
            host.Step();
            expected = Middle(plain);
        }

        using var dev = new KnowsOpaque();
        using var h = new TestHost(dev);
        Camera();
        // madeOn starts as the main thread, so the last check also fails if the maker never ran.
        int calls = 0, mainThread = Environment.CurrentManagedThreadId, madeOn = mainThread;
        Color32[] Make()
        {
            // The maker may run on another thread, so the count is raised atomically.
            Interlocked.Increment(ref calls);
            madeOn = Environment.CurrentManagedThreadId;
            Thread.Sleep(makerMs);
            return Stripes(100, 100);
        }
        // An array maker returns its pixels, while a filler writes into memory handed to it; both
        // go through Make, so the count and thread checks hold for either.
        var picture = filler ? Texture2D.Deferred(100, 100, px => Make().CopyTo(px)) : Texture2D.Deferred(100, 100, Make);
        Put("picture", picture, 0);
        var coverTex = Plain(Screen.width, Screen.height, new Color32(0, 200, 0, 255));
        // Without this the device would not vouch for the cover, and the picture beneath would be
        // drawn in the first frame.
        dev.Opaque.Add(coverTex);
        var cover = Put("cover", coverTex, 10);
        // The cover hides the picture in this frame, which is what sets off making it ahead.
        h.Step();
        Assert.All(Middle(dev), c => Assert.Equal(new Color32(0, 200, 0, 255), c));
        Assert.True(dev.HiddenSeen > 0);
        // Waits only when the maker is quick. With the 400 ms maker the test goes straight on, so
        // the cover can go while the picture is still being made.
        if (makerMs == 0) Assert.True(SpinWait.SpinUntil(() => picture.MadeAhead, 5000));

        cover.gameObject.SetActive(false);
        h.Step();
        // One step after the cover goes the picture must be complete, with no frame that lacks it.
        Assert.Equal(expected, Middle(dev));
        // The frame that needs the picture must use the one made ahead, finished or not, and not
        // start the maker again.
        Assert.Equal(1, calls);
        Assert.NotEqual(mainThread, madeOn);
    }

    /// <summary>
    /// Being larger than the screen is fine, but one bare pixel column, an alpha of 0.99, a texture
    /// not known to be opaque or an empty rectangle each rule a cover out.
    /// </summary>
    [Theory]
    [InlineData("covers the screen", 0f, 0f, 768f, 1136f, 1f, true, true)]
    [InlineData("larger than the screen", -50f, -50f, 900f, 1300f, 1f, true, true)]
    [InlineData("translucent", 0f, 0f, 768f, 1136f, 0.99f, true, false)]
    [InlineData("picture not known opaque", 0f, 0f, 768f, 1136f, 1f, false, false)]
    [InlineData("a pixel short", 1f, 0f, 767f, 1136f, 1f, true, false)]
    [InlineData("flat", 0f, 0f, 0f, 0f, 1f, true, false)]
    public void ACoverIsAnOpaquePlainQuadHoldingTheWholeScreen(string what, float x, float y, float w, float hgt, float alpha, bool knownOpaque, bool covers)
    {
        var dev = new KnowsOpaque();
        var tex = Plain(4, 4, new Color32(1, 2, 3, 255));
        if (knownOpaque) dev.Opaque.Add(tex);
        var quad = Graphics.Quad(tex, new Rect(x, y, w, hgt), null, new Color(1, 1, 1, alpha));
        Assert.True(covers == Covers.CoversScreen(in quad, Screen.width, Screen.height, dev), what);
    }

    [Fact]
    public void ARotatedQuadThatHoldsTheScreenCovers_AMaterialOrAClipMakesNoCover()
    {
        var dev = new KnowsOpaque();
        var tex = Plain(4, 4, new Color32(1, 2, 3, 255));
        dev.Opaque.Add(tex);
        // A square of side 3000 about the screen's middle, turned by 30 degrees: it still holds every screen corner.
        var mid = new Vector2(Screen.width / 2f, Screen.height / 2f);
        // A corner of the square lies half its diagonal from the middle, 3000 / 1.414 = 2121. The
        // corners of an unturned square are at 45, 135, 225 and 315 degrees; turning by 30 gives
        // the angles used below.
        Vector2 Corner(float deg) => mid + new Vector2(MathF.Cos(deg * MathF.PI / 180), MathF.Sin(deg * MathF.PI / 180)) * 2121f;
        var turned = new DrawCommand { kind = DrawKind.Quad, texture = tex, color = Color.white, p0 = Corner(75), p1 = Corner(165), p2 = Corner(255), p3 = Corner(345) };
        Assert.True(Covers.CoversScreen(in turned, Screen.width, Screen.height, dev));

        var full = Graphics.Quad(tex, new Rect(0, 0, Screen.width, Screen.height), null, Color.white);
        var withMaterial = full;
        withMaterial.material = new Material("Paint");
        // The texture is opaque and the quad fills the screen, so the material alone is what
        // disqualifies it.
        Assert.False(Covers.CoversScreen(in withMaterial, Screen.width, Screen.height, dev));

        var clipped = new RenderPass();
        // The clip limits the full quad to 10 by 10 pixels, so it covers nothing; -1 means that
        // the pass has no cover.
        clipped.commands.AddRange(new[] { Clip(0, 0, 10, 10), full, Pop });
        Assert.Equal(-1, Covers.LastCover(clipped, dev));
    }

    [Fact]
    public void ACoverHidesWhatComesBeforeIt_InItsPassAndEarlierScreenPasses_NeverRenderTexturePassesOrWhatComesAfter()
    {
        var dev = new KnowsOpaque();
        var coverTex = Plain(4, 4, new Color32(1, 2, 3, 255));
        dev.Opaque.Add(coverTex);
        var small = Graphics.Quad(null, new Rect(10, 10, 20, 20), null, Color.white);
        var full = Graphics.Quad(coverTex, new Rect(0, 0, Screen.width, Screen.height), null, Color.white);
        // A null target means the screen.
        RenderPass Pass(RenderTexture? target, params DrawCommand[] cmds)
        {
            var p = new RenderPass { target = target };
            p.commands.AddRange(cmds);
            return p;
        }
        var rt = new RenderTexture(64, 64, 0);
        var intoTexture = Pass(rt, full, small);
        var earlier = Pass(null, small, small, small);
        // Has two covers, at index 1 and 3. The later one counts, since it hides the earlier one
        // as well.
        var withCover = Pass(null, small, full, small, full, small);
        var after = Pass(null, small);
        Covers.HideCovered(new List<RenderPass> { intoTexture, earlier, withCover, after }, dev);
        // firstShown is the index of the first command still drawn. 3 in the pass of three small
        // quads skips it whole, and 3 in the next one starts at its last cover. The render texture
        // pass keeps its commands although it holds a full-size quad.
        Assert.Equal((0, 3, 3, 0), (intoTexture.firstShown, earlier.firstShown, withCover.firstShown, after.firstShown));
        // Three commands of the earlier pass and three ahead of the last cover.
        Assert.Equal(6, dev.HiddenSeen);

        // No cover: everything shows.
        var plain = Pass(null, small, small);
        Covers.HideCovered(new List<RenderPass> { plain }, dev);
        Assert.Equal(0, plain.firstShown);
    }

    [Fact]
    public void APictureWithAFiller_IsMadeAheadIntoNativeMemoryForTheDevice_AndHoldsNoArray()
    {
        using var host = new TestHost();
        var c = new Color32(9, 8, 7, 255);
        var tex = Texture2D.Deferred(300, 300, px => px.Fill(c)); // large-object heap sized, were it an array
        // True means that making was started; it goes on in the background, hence the wait below.
        Assert.True(tex.MakeAhead());
        Assert.True(SpinWait.SpinUntil(() => tex.MadeAhead, 5000));
        // Taking hands the native memory to the caller, who has to dispose it. The texture then
        // holds no pixels and no longer counts as made ahead.
        using (var made = tex.TakeMadeAhead())
        {
            Assert.NotNull(made);
            Assert.All(made!.Span.ToArray(), p => Assert.Equal(c, p));
        }
        Assert.True(tex.HoldsNoPixels);
        Assert.False(tex.MadeAhead);

        // Read by game code instead, the pixels made ahead become its array; changed first, they are dropped.
        Assert.True(tex.MakeAhead());
        Assert.Equal(c, tex.GetPixels32()[299]);
        var other = Texture2D.Deferred(4, 4, px => px.Fill(c));
        Assert.True(other.MakeAhead());
        // This write replaces the pixels, so what was made ahead is out of date and must not be
        // handed out.
        other.SetPixels32(new Color32[16]);
        Assert.Null(other.TakeMadeAhead());
        Assert.Equal(default, other.GetPixels32()[0]);
        // An array maker's pixels are not native.
        var array = Texture2D.Deferred(4, 4, () => new Color32[16]);
        Assert.True(array.MakeAhead());
        // Null although the making was accepted, because only a filler's pixels go into native
        // memory.
        Assert.Null(array.TakeMadeAhead());
    }

    [Fact]
    public void PixelsMadeAhead_GiveWayToAWriteMadeBeforeTheyAreTaken()
    {
        using var host = new TestHost();
        // Keeps the maker waiting until the write below is done, so the order does not depend on
        // thread timing. The limit of five seconds stops it from waiting for ever.
        var gate = new ManualResetEventSlim();
        var tex = Texture2D.Deferred(2, 1, () => { gate.Wait(5000); return new[] { new Color32(1, 1, 1, 255), new Color32(2, 2, 2, 255) }; });
        Assert.True(tex.MakeAhead());
        Assert.False(tex.MakeAhead()); // once
        tex.SetPixels32(new[] { new Color32(7, 7, 7, 255), new Color32(8, 8, 8, 255) });
        gate.Set();
        // The maker finishes after the write, and its late result must not overwrite the newer
        // pixels.
        Assert.Equal(new[] { new Color32(7, 7, 7, 255), new Color32(8, 8, 8, 255) }, tex.GetPixels32());
        Assert.False(tex.MadeAhead);
    }
}
