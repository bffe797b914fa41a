using Bone2D;
using Engine;
using Engine.Testing;
using Game.Content;

namespace Game.Tests.Core;

public class ArmatureAtlasTests
{
    // A 16 × 12 atlas: "up" (8 × 4) drawn from a 4 × 2 picture, "down" (4 × 8) from an 8 × 8 picture made on first
    // use, "edge" (4 × 4) reaching past the atlas's right and top edges, and "none" with no picture.
    private const string Fixture = """
    {
      "name": "Atlas",
      "atlas": { "width": 16, "height": 12, "frames": [
        { "name": "up", "x": 0, "y": 0, "width": 8, "height": 4 },
        { "name": "down", "x": 8, "y": 4, "width": 4, "height": 8 },
        { "name": "edge", "x": 14, "y": -2, "width": 4, "height": 4 },
        { "name": "none", "x": 0, "y": 8, "width": 4, "height": 4 } ] },
      "bones": [ { "name": "root" } ],
      "slots": [ { "name": "s", "bone": "root", "displays": [ { "frame": "up" } ] } ]
    }
    """;

    private static Color32[] Pattern(int w, int h, byte seed)
    {
        var px = new Color32[w * h];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(seed + i * 7), (byte)(i * 13), (byte)(255 - i), (byte)(i % 2 == 0 ? 255 : 128));
        return px;
    }

    /// <summary>The atlas as it was painted before: pixel by pixel through <see cref="Texture2D.SetPixel"/>.</summary>
    private static Color32[] PaintedPixelByPixel(ArmatureData data, Func<string, Texture2D?> picture)
    {
        int w = data.atlas.width, h = data.atlas.height;
        var atlas = new Texture2D(w, h);
        atlas.SetPixels32(new Color32[w * h]);
        foreach (var f in data.atlas.frames)
        {
            if (picture(f.name) is not { } pic) continue;
            int fw = (int)f.width, fh = (int)f.height, fx = (int)f.x, fy = (int)f.y;
            var src = pic.GetPixels32();
            for (int y = 0; y < fh; y++)
                for (int x = 0; x < fw; x++)
                {
                    int sx = x * pic.width / fw, sy = y * pic.height / fh;
                    int ax = fx + x, ay = h - 1 - (fy + (fh - 1 - y));
                    if (ax < 0 || ax >= w || ay < 0 || ay >= h) continue;
                    atlas.SetPixel(ax, ay, src[sy * pic.width + sx]);
                }
        }
        return atlas.GetPixels32();
    }

    [Fact]
    public void The_atlas_is_made_when_first_needed_with_each_frame_as_painted_pixel_by_pixel()
    {
        using var host = new TestHost();
        var up = new Texture2D(4, 2);
        up.SetPixels32(Pattern(4, 2, 1));
        int made = 0;
        var down = Texture2D.Deferred(8, 8, () => { Interlocked.Increment(ref made); return Pattern(8, 8, 50); });
        var edge = new Texture2D(4, 4);
        edge.SetPixels32(Pattern(4, 4, 99));
        var pictures = new Dictionary<string, Texture2D> { ["up"] = up, ["down"] = down, ["edge"] = edge };
        foreach (var (name, tex) in pictures) host.Runtime.Resources.Register("atlas-test/" + name, tex);
        var data = ArmatureData.Parse(Fixture);

        var atlas = ArmatureKit.PaintAtlas(data, "atlas-test");

        // Building made nothing: neither the atlas nor the frame picture not made yet.
        Assert.False(atlas.pixelsMade);
        Assert.Equal(0, made);
        Assert.Equal((16, 12), (atlas.width, atlas.height));
        Assert.Equal("Atlas_atlas", atlas.name);
        var px = atlas.GetPixels32();
        // The picture not made yet was drawn by its maker for the atlas and itself left as it was.
        Assert.Equal(1, made);
        Assert.False(down.pixelsMade);
        Assert.Equal(PaintedPixelByPixel(data, n => pictures.GetValueOrDefault(n)), px);
        // A frame's picture is in its place (rows from the top), the frame without a picture stays clear.
        Assert.Equal(Pattern(4, 2, 1)[0], px[8 * 16]);
        Assert.Equal(default, px[0]);
    }

    [Fact]
    public void An_atlas_of_placeholder_pictures_is_the_one_painted_pixel_by_pixel()
    {
        using var host = new TestHost();
        GameContent.RegisterAll(host.Runtime);
        var data = ArmatureData.Parse(Fixture);
        var atlas = ArmatureKit.PaintAtlas(data, "map/egg");
        Assert.False(atlas.pixelsMade);
        var expected = PaintedPixelByPixel(data, n => SceneKit.Texture("map/egg/" + n, 0, 0));
        Assert.Equal(expected, atlas.GetPixels32());
        Assert.Contains(expected, c => c.a > 0);
    }
}
