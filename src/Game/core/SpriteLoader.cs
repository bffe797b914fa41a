using System.Collections;
using Engine;

/// <summary>
/// Uncached sprites over whole pictures (centre pivot, 100 pixels per unit) from the built-in resources or the
/// shipped assets folder. The routines are started by the caller on one of its own components.
/// A picture that cannot be loaded yields null (the callback still runs); a missing shipped file gets its placeholder
/// where the placeholder art is on.
/// </summary>
public static class SpriteLoader
{
    public enum ResourceType { Resources = 0, StreamingAssets = 1 }

    /// <summary>A new sprite over the whole texture.</summary>
    public static Sprite MakeSprite(Texture2D tex)
        => Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100, 0, SpriteMeshType.FullRect);

    public static Sprite? LoadSprite(string url)
    {
        var tex = Resources.Load<Texture2D>(url);
        return tex == null ? null : MakeSprite(tex);
    }

    /// <summary>Holds the outcome of a picture read between routine steps.</summary>
    private sealed class Result { public Texture2D? texture; }

    /// <summary>Loads the texture: synchronously from the resources, by a file read from the shipped folder.</summary>
    private static IEnumerator Read(ResourceType type, string url, Result result)
    {
        if (type == ResourceType.Resources)
        {
            result.texture = Resources.Load<Texture2D>(url);
            yield break;
        }
        var req = AssetFileRequest.Get(ResManager.streamingAssetPath + url);
        while (!req.isDone) yield return null;
        result.texture = string.IsNullOrEmpty(req.error) ? req.GetTexture(false) : Game.Content.ShippedPlaceholders.For(url);
    }

    private static bool Known(ResourceType type) => type is ResourceType.Resources or ResourceType.StreamingAssets;

    /// <summary>Puts the picture on the object's sprite renderer, then calls back.</summary>
    public static IEnumerator LoadTexture(ResourceType type, string url, GameObject target, Action? callBack = null)
    {
        if (!Known(type)) yield break;
        var renderer = target != null ? target.GetComponent<SpriteRenderer>() : null;
        if (renderer == null)
        {
            yield return null;
            renderer = target != null ? target.GetComponent<SpriteRenderer>() : null;
            if (renderer == null) { callBack?.Invoke(); yield break; }
        }
        var r = new Result();
        yield return Read(type, url, r);
        if (r.texture != null && renderer != null) renderer.sprite = MakeSprite(r.texture);
        callBack?.Invoke();
    }

    /// <summary>
    /// Puts the picture on a UI image, then calls back. A picture read from the shipped folder replaces the image's
    /// previous one, which is destroyed when game code made it.
    /// </summary>
    public static IEnumerator LoadTexture(ResourceType type, string url, Image target, Action? callBack = null)
    {
        if (!Known(type)) yield break;
        var r = new Result();
        yield return Read(type, url, r);
        if (r.texture != null && target != null)
        {
            if (type == ResourceType.StreamingAssets) PictureLoad.Release(target.sprite);
            var s = MakeSprite(r.texture);
            AssetPreload.Own(s);
            if (type == ResourceType.StreamingAssets) AssetPreload.Own(r.texture);
            target.sprite = s;
        }
        callBack?.Invoke();
    }

    /// <summary>Calls back with a new sprite over the picture, or null.</summary>
    public static IEnumerator LoadTexture(ResourceType type, string url, Action<Sprite?>? callBack = null)
    {
        if (!Known(type)) yield break;
        var r = new Result();
        yield return Read(type, url, r);
        callBack?.Invoke(r.texture == null ? null : MakeSprite(r.texture));
    }

    /// <summary>Calls back with the picture, or null.</summary>
    public static IEnumerator LoadTexture(ResourceType type, string url, Action<Texture2D?>? callBack = null)
    {
        if (!Known(type)) yield break;
        var r = new Result();
        yield return Read(type, url, r);
        callBack?.Invoke(r.texture);
    }
}
