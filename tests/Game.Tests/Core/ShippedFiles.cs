/*
 * Application.streamingAssetsPath is static, so the constructor remembers the old value and
 * Dispose puts it back; an instance left undisposed would leave later tests reading from the wrong
 * folder. The text, picture and reversed forms of writing go through the byte version of Write,
 * which places files under Root.
 */
using Engine;

/// <summary>Points the shipped assets folder at a fresh temporary folder for one test and writes pictures into it.</summary>
public sealed class ShippedFiles : IDisposable
{
    private readonly string _previous;
    public string Root { get; }

    public ShippedFiles()
    {
        _previous = Application.streamingAssetsPath;
        Root = Path.Combine(Path.GetTempPath(), "shipped-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Application.streamingAssetsPath = Root;
    }

    /// <summary>
    /// Gives a real encoded picture of one opaque colour, so loaders can decode it and tests can
    /// check its size.
    /// </summary>
    public static byte[] Png(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int i = 0; i < t.RawPixels.Length; i++) t.RawPixels[i] = new Color32(200, 40, 40, 255);
        return t.EncodeToPNG();
    }

    public void Write(string rel, byte[] bytes)
    {
        // Subfolders in rel are created on the way, so "skin/a.png" needs no preparation.
        var full = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    public void Write(string rel, string text) => Write(rel, System.Text.Encoding.UTF8.GetBytes(text));

    public void WritePicture(string rel, int w, int h) => Write(rel, Png(w, h));

    /// <summary>The byte-reversed form under the full name + ".txt".</summary>
    public void WriteReversed(string rel, byte[] bytes) => Write(rel + ".txt", ResManager.ReverseBytes(bytes));

    public void Dispose()
    {
        Application.streamingAssetsPath = _previous;
        // The path is already restored by now, so an IOException from a file still in use is
        // ignored and does not fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
