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
}
