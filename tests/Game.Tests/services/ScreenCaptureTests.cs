/*
 * Tests capturing chosen objects into a texture with a separate camera, without a real graphics
 * device. Scene builds a disabled shot camera that sees only the ScreenShot layer, a target with a
 * child, and an unrelated object. FakeDevice stands in for rendering: it notes which objects were
 * drawn into textures and returns as many opaque pixels as a test asks for. The tests then cover
 * the captured rectangle, the outputs that receive each picture, when old textures are destroyed,
 * and the coverage ratio.
 */
using Engine;
using Engine.Testing;

namespace Game.Tests.Services;

public class ScreenCaptureTests
{
    /// <summary>Records what was drawn into render textures; read-backs give a chosen number of opaque pixels.</summary>
    private sealed class FakeDevice : NullGraphicsDevice
    {
        public int opaque;
        public readonly List<string> drawnIntoTextures = new();
        public override void Execute(RenderPass pass)
        {
            // Passes without a target go to the screen and are skipped, so the ordinary main
            // camera view does not pollute the list.
            if (pass.target != null)
                foreach (var c in pass.commands) if (c.source != null) drawnIntoTextures.Add(c.source.gameObject.name);
        }
        public override Color32[] ReadPixels(RenderTexture? target, int x, int y, int w, int h)
        {
            var px = new Color32[w * h];
            // Fills from the start of the array and leaves the rest fully transparent; the minimum
            // keeps a large count within the requested area.
            for (int i = 0; i < Math.Min(opaque, px.Length); i++) px[i] = new Color32(255, 0, 0, 255);
            return px;
        }
    }

    private static Sprite Square(int px)
    {
        var t = new Texture2D(px, px);
        Array.Fill(t.RawPixels, new Color32(255, 255, 255, 255));
        return Sprite.Create(t, new Rect(0, 0, px, px), new Vector2(0.5f, 0.5f));
    }

    private static (ScreenCaptureRect cap, GameObject bg, GameObject other) Scene()
    {
        var main = new GameObject("Main Camera") { tag = "MainCamera" };
        main.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        var shot = new GameObject("ShotCamera").AddComponent<Camera>();
        shot.transform.position = new Vector3(0, 0, -10);
        shot.cullingMask = 1 << LayerMask.NameToLayer("ScreenShot");
        shot.enabled = false;
        var bg = new GameObject("bg");
        bg.AddComponent<SpriteRenderer>().sprite = Square(40);
        var child = new GameObject("deco");
        child.AddComponent<SpriteRenderer>().sprite = Square(10);
        child.transform.SetParent(bg.transform, false);
        // A layer different from the parent's, so the test can tell what the capture does to the
        // child's layer.
        child.layer = 3;
        var other = new GameObject("other");
        other.AddComponent<SpriteRenderer>().sprite = Square(40);
        var cap = new GameObject("capture").AddComponent<ScreenCaptureRect>();
        cap.renderCamera = shot;
        cap.transform.position = new Vector3(1, 1, 0);
        return (cap, bg, other);
    }

    [Fact]
    public void CapturesOnlyTheTargetsAroundItsOwnPositionAndPutsLayersBack()
    {
        var dev = new FakeDevice();
        using var host = new TestHost(dev);
        var (cap, bg, _) = Scene();
        host.Step();
        // Without a target there is nothing to capture, and the result is null.
        Assert.Null(cap.Capture());
        cap.AddCaptureTarget(bg.transform);
        var tex = cap.Capture()!;
        Assert.Equal((50, 50), (tex.width, tex.height));
        // One world unit is 100 pixels here and the screen centre is (384, 568), so position (1,
        // 1) maps to (484, 668) and the 50-pixel square starts 25 lower on each axis.
        Assert.Equal(new Rect(384 + 100 - 25, 568 + 100 - 25, 50, 50), cap.CaptureRect(cap.renderCamera!));
        Assert.Equal(new[] { "bg", "deco" }, dev.drawnIntoTextures);
        // The whole subtree goes back to the target's own layer.
        Assert.Equal(0, bg.layer);
        // The child began on layer 3 but ends on 0, so a capture does not preserve layers of its
        // own inside a target.
        Assert.Equal(0, bg.transform.GetChild(0).gameObject.layer);
    }

    [Fact]
    public void CaptureZoneCornersChooseTheRectangle()
    {
        using var host = new TestHost(new FakeDevice());
        var (cap, bg, _) = Scene();
        var zone = new GameObject("zone");
        new GameObject("tl").transform.SetParent(zone.transform, false);
        new GameObject("br").transform.SetParent(zone.transform, false);
        zone.transform.GetChild(0).position = new Vector3(-1, 2, 0);
        zone.transform.GetChild(1).position = new Vector3(2, -1, 0);
        cap.m_camereZone = zone;
        cap.AddCaptureTarget(bg.transform);
        // The corners span x from -1 to 2 and y from -1 to 2: the rectangle starts at 384 - 100
        // and 568 - 100, and three units make 300 pixels.
        Assert.Equal(new Rect(284, 468, 300, 300), cap.CaptureRect(cap.renderCamera!));
        zone.SetActive(false);
        // An inactive zone is ignored, and the square around the capture object is used again.
        Assert.Equal(50, cap.CaptureRect(cap.renderCamera!).width);
    }

    [Fact]
    public void OutputsAreFittedOnceAndEarlierPicturesFreed()
    {
        using var host = new TestHost(new FakeDevice());
        var (cap, bg, _) = Scene();
        var one = new GameObject("one").AddComponent<SpriteRenderer>();
        var many = new GameObject("many").AddComponent<SpriteRenderer>();
        cap.outPutSprite = one;
        // The single output follows each new capture, while the array output keeps the first
        // picture it was given.
        cap.outPutSprites = new[] { many };
        cap.AddCaptureTarget(bg.transform);
        var first = cap.Capture()!;
        var scale = one.transform.localScale;
        var manySprite = many.sprite;
        var second = cap.Capture()!;
        Assert.Same(second, one.sprite!.texture);
        Assert.Same(manySprite, many.sprite);
        // The output is scaled to the picture on the first capture only; scaling again would make
        // it drift.
        Assert.Equal(scale, one.transform.localScale);
        Assert.False(first.IsDestroyed); // still shown by the fixed output
        var third = cap.Capture()!;
        // Once the third picture replaces it, no output shows the second, so its texture is freed.
        Assert.True(second.IsDestroyed);
        Assert.False(third.IsDestroyed);
        cap.ClearAllCaptureTarget();
        // Clearing the targets also resets the fitted flag.
        Assert.False(cap.isScaledOnce);
    }

    [Fact]
    public void CanvasOutputsTakeThePictureAsTheirSourceAndKeepItAlive()
    {
        using var host = new TestHost(new FakeDevice());
        var (cap, bg, _) = Scene();
        var one = new GameObject("one").AddComponent<RenderTexturePainter>();
        var many = new GameObject("many").AddComponent<RenderTexturePainter>();
        cap.outPutPainter = one;
        cap.outPutPainters = new[] { many };
        cap.AddCaptureTarget(bg.transform);
        var first = cap.Capture()!;
        var scale = one.transform.localScale;
        var second = cap.Capture()!;
        Assert.Same(second, one.sourceTexture);
        // As with sprites, the array painter stays on the first picture while the single one moves
        // on.
        Assert.Same(first, many.sourceTexture);
        Assert.Equal(scale, one.transform.localScale);
        cap.Capture();
        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed); // the fixed canvas still shows it
    }

    [Fact]
    public void CoverageRatioIsAgainstTheFirstCountAndZeroWhenThatWasEmpty()
    {
        var dev = new FakeDevice { opaque = 1000 };
        using var host = new TestHost(dev);
        var (cap, bg, _) = Scene();
        cap.AddCaptureTarget(bg.transform);
        // The first call for a key stores its count as the base, 1000 here, and so gives 1; the
        // next call gives 500 / 1000 = 0.5.
        Assert.Equal(1f, cap.CaculateTransparentPercent("k"));
        dev.opaque = 500;
        Assert.Equal(0.5f, cap.CaculateTransparentPercent("k"));
        Assert.True(host.Logged("alphaCount: 500"));
        dev.opaque = 0;
        Assert.Equal(0f, cap.CaculateTransparentPercent("empty"));
        dev.opaque = 300;
        // The base for this key was stored as 0, so the ratio stays 0 instead of dividing by zero,
        // even with 300 opaque pixels.
        Assert.Equal(0f, cap.CaculateTransparentPercent("empty"));
        cap.ClearTransparentPercent("empty");
        // With the key cleared, 300 becomes the new base and the ratio is 1 again.
        Assert.Equal(1f, cap.CaculateTransparentPercent("empty"));
    }
}
