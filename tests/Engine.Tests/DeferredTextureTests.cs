using Engine;

namespace Engine.Tests;

public class DeferredTextureTests
{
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

    [Fact]
    public void WritingFirstStillStartsFromTheMadePicture()
    {
        var tex = Texture2D.Deferred(2, 1, () => new[] { new Color32(1, 1, 1, 255), new Color32(2, 2, 2, 255) });
        tex.SetPixel(0, 0, Color.black);
        Assert.Equal(new Color32(2, 2, 2, 255), tex.GetPixels32()[1]);
        Assert.Equal(new Color32(0, 0, 0, 255), tex.GetPixels32()[0]);
    }

    [Fact]
    public void AMakerOfTheWrongSizeGivesAClearPicture()
    {
        var tex = Texture2D.Deferred(2, 2, () => new Color32[3]);
        Assert.Equal(4, tex.GetPixels32().Length);
    }

    [Fact]
    public void APassMakesItsPendingPicturesOnceEachAndLeavesMadeOnesAlone()
    {
        int made = 0;
        Texture2D Picture(byte v) => Texture2D.Deferred(4, 4, () =>
        {
            Interlocked.Increment(ref made);
            return Enumerable.Repeat(new Color32(v, v, v, 255), 16).ToArray();
        });
        var a = Picture(10); var b = Picture(20); var c = Picture(30); var unused = Picture(40);
        var mat = new Material(Shader.Find(Shader.Default));
        mat.SetTexture("_Mask", c);
        var cmds = new List<DrawCommand>
        {
            new() { kind = DrawKind.Quad, texture = a }, new() { kind = DrawKind.Quad, texture = b },
            new() { kind = DrawKind.Quad, texture = a }, new() { kind = DrawKind.Quad, material = mat },
        };

        PendingPictures.Make(cmds);
        Assert.Equal(3, made);
        Assert.True(a.pixelsMade && b.pixelsMade && c.pixelsMade);
        Assert.False(unused.pixelsMade);
        Assert.Equal(new Color32(20, 20, 20, 255), b.RawPixels[5]);

        PendingPictures.Make(cmds); // nothing left to make
        Assert.Equal(3, made);
    }

    [Fact]
    public void AFailingMakerIsLoggedAndLeavesAClearPicture()
    {
        using var host = new Engine.Testing.TestHost();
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
}
