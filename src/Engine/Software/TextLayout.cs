namespace Engine;

/// <summary>How a text run sits in its line box (shared by every device so layouts match).</summary>
public static class TextLayout
{
    /// <summary>Height of one line for a font size in pixels.</summary>
    public static float LineHeight(float fontSize) => fontSize * 1.2f;

    /// <summary>Distance from the top of the line box to the top of the glyphs' em box.</summary>
    public static float TopInset(float fontSize) => fontSize * 0.1f;
}
