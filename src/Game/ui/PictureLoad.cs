using System.Collections;
using Engine;

/// <summary>
/// Reads a picture of the shipped assets folder and puts it on a target in place of its previous one.
/// The previous picture is destroyed only when game code made it; shared resources are just let go.
/// </summary>
internal static class PictureLoad
{
    private static bool WholeTexture(Sprite s) => s.rect.width == s.texture.width && s.rect.height == s.texture.height;

    /// <summary>Destroys a previous sprite and its texture when they were made by game code.</summary>
    public static void Release(Sprite? previous)
    {
        if (previous == null || !WholeTexture(previous) || previous.texture == null) return;
        if (!AssetPreload.IsOwned(previous) || !AssetPreload.IsOwned(previous.texture)) return;
        Engine.Object.DestroyImmediate(previous.texture);
        Engine.Object.DestroyImmediate(previous);
    }

    /// <summary>
    /// Reads the file; the texture (clamped, not readable, named after the url), a placeholder when the file is missing,
    /// or null when it cannot be read as a picture.
    /// </summary>
    public static IEnumerator Read(string url, Action<Texture2D?> done)
    {
        var req = AssetFileRequest.Get(ResManager.streamingAssetPath + url);
        while (!req.isDone) yield return null;
        var tex = string.IsNullOrEmpty(req.error) ? req.GetTexture(false) : Game.Content.ShippedPlaceholders.For(url);
        if (tex != null)
        {
            tex.wrapMode = TextureWrapMode.Clamp;
            tex.name = url;
            AssetPreload.Own(tex);
        }
        done(tex);
    }

    public static Sprite MakeSprite(Texture2D tex)
    {
        var s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect);
        AssetPreload.Own(s);
        return s;
    }

    public static IEnumerator Replace(string url, SpriteRenderer? target, Action<Texture2D?>? callback)
    {
        Texture2D? tex = null;
        yield return Read(url, t => tex = t);
        if (target != null)
        {
            Release(target.sprite);
            target.sprite = null;
            if (tex != null) target.sprite = MakeSprite(tex);
        }
        callback?.Invoke(tex);
    }

    public static IEnumerator Replace(string url, Image? target, Action<Texture2D?>? callback)
    {
        Texture2D? tex = null;
        yield return Read(url, t => tex = t);
        if (target != null)
        {
            Release(target.sprite);
            target.sprite = null;
            if (tex != null)
            {
                target.sprite = MakeSprite(tex);
                target.SetNativeSize();
            }
        }
        callback?.Invoke(tex);
    }

    public static IEnumerator Replace(string url, RawImage? target, Action<Texture2D?>? callback)
    {
        Texture2D? tex = null;
        yield return Read(url, t => tex = t);
        if (target != null)
        {
            var previous = target.texture as Texture2D;
            if (previous != null && AssetPreload.IsOwned(previous)) Engine.Object.DestroyImmediate(previous);
            target.texture = tex;
        }
        callback?.Invoke(tex);
    }
}
