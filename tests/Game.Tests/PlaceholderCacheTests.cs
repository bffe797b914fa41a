using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests;

/// <summary>The process cache of small placeholder pictures stays within its bytes, letting the oldest drawn go first.</summary>
public class PlaceholderCacheTests
{
    [Fact]
    public void TheCacheKeepsAtMostItsBytes_TheOldestPicturesGoFirst_AndAPictureLetGoIsDrawnTheSameAgain()
    {
        using var host = new TestHost();
        host.Runtime.Resources.RootFolder = Path.Combine(host.DataFolder, "Resources");
        new PlaceholderContent().Register(host.Runtime);
        const int side = 512; // the largest kept: 1 MiB a picture
        // Past the larger of the two limits (other tests' runtimes may raise it meanwhile).
        int count = (int)(PlaceholderArt.SharedCacheBytes / (side * side * 4)) + 3;
        var paths = Enumerable.Range(0, count).Select(i => $"Tests/cache/cake_{i}").ToList();
        foreach (var p in paths) PlaceholderArt.Hint(p, side, side);
        var first = Resources.Load<Texture2D>(paths[0])!.GetPixels32();
        foreach (var p in paths.Skip(1)) Resources.Load<Texture2D>(p)!.GetPixels32();

        Assert.True(PlaceholderArt.CachedBytes <= PlaceholderArt.CachedBytesMax, $"{PlaceholderArt.CachedBytes} bytes kept");
        Assert.False(PlaceholderArt.IsDrawn(paths[0], side, side));
        Assert.True(PlaceholderArt.IsDrawn(paths[^1], side, side));
        // A new texture of a picture let go draws it again: the same pixels.
        Assert.Equal(first, PlaceholderArt.MakeTexture(paths[0]).GetPixels32());
    }
}
