using Engine;

namespace Game.Content;

/// <summary>
/// Placeholders for pictures of the shipped assets folder that have no file, made as the resources make theirs
/// (from the path without its extension). Switched on with the placeholder art; a file that exists but is not a
/// picture still fails.
/// </summary>
public sealed class ShippedPlaceholders
{
    public bool enabled;

    /// <summary>A new placeholder texture for a missing shipped file, or null when placeholders are off.</summary>
    public static Texture2D? For(string url)
    {
        var s = Runtime.Current.TryService<ShippedPlaceholders>();
        if (s == null || !s.enabled || string.IsNullOrEmpty(url)) return null;
        return PlaceholderArt.MakeTexture(Path.ChangeExtension(url, null));
    }
}
