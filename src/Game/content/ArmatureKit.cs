using Bone2D;
using Engine;

namespace Game.Content;

/// <summary>Armatures of the scenes built in code: from their JSON form, with an atlas painted from the pictures of a folder.</summary>
internal static class ArmatureKit
{
    /// <summary>Builds the armature of <paramref name="json"/>, its frames drawn from pictureFolder/frame name (a UI armature when <paramref name="isUi"/>).</summary>
    public static Armature Build(string json, string pictureFolder, Transform? parent = null, bool isUi = false)
    {
        var data = ArmatureData.Parse(json);
        return ArmatureBuilder.Build(data, parent, PaintAtlas(data, pictureFolder), isUi);
    }

    /// <summary>
    /// An atlas whose frames hold the pictures at pictureFolder/frame name, each scaled to its frame's size. It is a
    /// deferred picture: the frames' pictures and the atlas are made when it is first drawn or read (under a loading
    /// screen's cover, on worker threads), not while the scene is built.
    /// </summary>
    public static Texture2D PaintAtlas(ArmatureData data, string pictureFolder)
    {
        int w = Math.Max(1, data.atlas.width), h = Math.Max(1, data.atlas.height);
        var frames = new List<(ArmatureData.FrameData frame, int width, int height, Func<Color32[]> pixels)>();
        foreach (var f in data.atlas.frames)
            if (SceneKit.Texture(pictureFolder + "/" + f.name, f.width, f.height) is { } pic)
                frames.Add((f, pic.width, pic.height, pic.PixelsForMaker()));
        var atlas = Texture2D.Deferred(w, h, px => Paint(frames, w, h, px));
        atlas.name = data.name + "_atlas";
        return atlas;
    }

    /// <summary>Draws the frames' pictures (made at once on workers) into the clear atlas pixels, each scaled to its
    /// frame by its nearest pixels; frames count rows from the top, texture rows run bottom to top.</summary>
    private static void Paint(List<(ArmatureData.FrameData frame, int width, int height, Func<Color32[]> pixels)> frames, int w, int h, Span<Color32> atlas)
    {
        var pictures = new Color32[frames.Count][];
        Parallel.For(0, frames.Count, PendingPictures.Workers, i => pictures[i] = frames[i].pixels());
        for (int i = 0; i < frames.Count; i++)
        {
            var (f, pw, ph, _) = frames[i];
            var src = pictures[i];
            if (src.Length != pw * ph) continue; // a maker that gave the wrong size leaves its picture clear
            int fw = (int)f.width, fh = (int)f.height, fx = (int)f.x, fy = (int)f.y;
            // The frame's columns that fall inside the atlas.
            int x0 = Math.Max(0, -fx), x1 = Math.Min(fw, w - fx);
            for (int y = 0; y < fh; y++)
            {
                int ay = h - 1 - (fy + (fh - 1 - y));
                if (ay < 0 || ay >= h) continue;
                int row = ay * w + fx, srow = y * ph / fh * pw;
                for (int x = x0; x < x1; x++) atlas[row + x] = src[srow + x * pw / fw];
            }
        }
    }
}
