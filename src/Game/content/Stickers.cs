using Engine;

namespace Game.Content;

/// <summary>
/// The decoration stickers of levels 1 and 3: the template "Sticker" (a sprite dragged about inside its drag zone)
/// and the sticker pictures under "Dec1/others/".
/// </summary>
public sealed class Stickers : IContentModule
{
    public const string TemplateName = "Sticker";
    public const string PictureFolder = "Dec1/others/";

    /// <summary>The sticker pictures, in the order of the sticker page's icons.</summary>
    public static readonly string[] Names = { "heart", "star", "flower", "bow", "butterfly", "rainbow" };

    /// <summary>Size of a sticker picture, in pixels.</summary>
    public const float PictureSize = 110f;

    public static string PicturePath(string name) => PictureFolder + name;

    public void Register(Runtime runtime)
    {
        foreach (var n in Names) PlaceholderArt.Hint(PicturePath(n), (int)PictureSize, (int)PictureSize);
        Templates.Register(TemplateName, BuildTemplate);
    }

    private static GameObject BuildTemplate()
    {
        var go = new GameObject(TemplateName);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 20;
        go.AddComponent<BoxCollider2D>().size = new Vector2(PictureSize / 100f, PictureSize / 100f);
        go.AddComponent<SpriteDrag>();
        go.AddComponent<SpriteDragTool>();
        return go;
    }
}
