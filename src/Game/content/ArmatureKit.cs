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

    /// <summary>An atlas whose frames hold the pictures at pictureFolder/frame name, each at its frame's size.</summary>
    public static Texture2D PaintAtlas(ArmatureData data, string pictureFolder)
    {
        int w = Math.Max(1, data.atlas.width), h = Math.Max(1, data.atlas.height);
        var atlas = new Texture2D(w, h) { name = data.name + "_atlas" };
        atlas.SetPixels32(new Color32[w * h]);
        var pics = data.atlas.frames.Select(f => SceneKit.Texture(pictureFolder + "/" + f.name, f.width, f.height)).ToList();
        // The frames' pictures drawn at once on worker threads, not one after another on this one.
        PendingPictures.Make(pics.Where(p => p != null && !p.pixelsMade).Distinct().ToList()!);
        for (int i = 0; i < pics.Count; i++)
        {
            var f = data.atlas.frames[i];
            var pic = pics[i];
            if (pic == null) continue;
            int fw = (int)f.width, fh = (int)f.height, fx = (int)f.x, fy = (int)f.y;
            var src = pic.GetPixels32();
            for (int y = 0; y < fh; y++)
                for (int x = 0; x < fw; x++)
                {
                    // Frames count rows from the top; texture rows run bottom to top.
                    int sx = x * pic.width / fw, sy = y * pic.height / fh;
                    int ax = fx + x, ay = h - 1 - (fy + (fh - 1 - y));
                    if (ax < 0 || ax >= w || ay < 0 || ay >= h) continue;
                    atlas.SetPixel(ax, ay, src[sy * pic.width + sx]);
                }
        }
        atlas.Apply();
        return atlas;
    }
}
