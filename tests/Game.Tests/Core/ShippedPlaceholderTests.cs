/*
 * Runs SpriteLoader and PictureLoad on the same url with placeholder art registered, and requires
 * them to agree. A missing file yields a placeholder, while a file that exists but cannot be
 * decoded still yields null and leaves the renderer empty.
 */
using Engine;
using Engine.Testing;
using Game.Content;

public class ShippedPlaceholderTests
{
    private sealed class Runner : Behaviour { }

    [Theory]
    [InlineData("deco/pattern/3.png", true)]
    [InlineData("bad.png", false)] // a file that is not a picture still fails
    public void With_the_placeholder_art_a_missing_shipped_picture_gets_a_placeholder_in_both_loaders(string url, bool expected)
    {
        using var host = new TestHost();
        using var files = new ShippedFiles();
        files.Write("bad.png", "text, not a picture");
        new PlaceholderContent().Register(host.Runtime);
        // The hint's key has no file extension, although the url asked for ends in ".png"; the 64
        // by 48 given here is the size expected of the result.
        PlaceholderArt.Hint("deco/pattern/3", 64, 48);
        var r = new GameObject("runner").AddComponent<Runner>();
        Texture2D? viaSpriteLoader = null, viaReplace = null;
        r.StartCoroutine(SpriteLoader.LoadTexture(SpriteLoader.ResourceType.StreamingAssets, url, (Texture2D? t) => viaSpriteLoader = t));
        var target = new GameObject("pattern").AddComponent<SpriteRenderer>();
        r.StartCoroutine(PictureLoad.Replace(url, target, t => viaReplace = t));
        host.Step(3);
        Assert.Equal(expected, viaSpriteLoader != null);
        Assert.Equal(expected, viaReplace != null);
        Assert.Equal(expected, target.sprite != null);
        // The failing case has no texture to measure, so the size and identity checks are left to
        // the placeholder case.
        if (!expected) return;
        Assert.Equal((64, 48), (viaSpriteLoader!.width, viaSpriteLoader.height));
        Assert.NotSame(viaSpriteLoader, viaReplace); // each read its own texture, so replacing one never frees another's
    }
}
