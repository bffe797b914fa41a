using SkiaSharp;

namespace Engine;

/// <summary>Writes the last drawn screen of a device as a PNG.</summary>
public static class Screenshot
{
    public static byte[] Png(IGraphicsDevice device)
    {
        int w = Screen.width, h = Screen.height;
        var px = device.ReadPixels(null, 0, 0, w, h);
        // The screen has no transparency of its own.
        for (int i = 0; i < px.Length; i++) px[i].a = 255;
        return ImageCodec.Encode(px, w, h, SKEncodedImageFormat.Png, 100);
    }

    public static void Save(IGraphicsDevice device, string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(file, Png(device));
    }
}
