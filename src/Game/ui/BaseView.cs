using System.Collections;
using Engine;

/// <summary>
/// Preloading base of every level view: its own preload list and maps, <see cref="OnPreloaded"/> when done,
/// and its pictures freed when the view is destroyed.
/// </summary>
public class BaseView : PreloadingBehaviour
{
    public Dictionary<string, Sprite?> loadedSprite = new();
    public Dictionary<string, Texture2D?> loadedTexture2D = new();
    protected bool m_IsPreLoaded;

    public event Action? OnPreloaded;

    public bool isPreloaded => m_IsPreLoaded;

    protected override (Dictionary<string, Sprite?> sprites, Dictionary<string, Texture2D?> textures) MapsFor(BasePageManager.Asset a)
        => (loadedSprite, loadedTexture2D);

    protected override void OnAllPreloaded() => PreLoadComplete();

    public virtual void PreLoadComplete()
    {
        m_IsPreLoaded = true;
        OnPreloaded?.Invoke();
    }

    protected override void OnDestroy() => AssetPreload.Free(loadedSprite, loadedTexture2D);

    /// <summary>Waits <paramref name="delay"/> seconds of game time, then runs the callback when set.</summary>
    public static IEnumerator DelayCallBack(float delay, Action? callback)
    {
        yield return new WaitForSeconds(delay);
        callback?.Invoke();
    }

    public IEnumerator LoadSpriteAndReplace(string url, SpriteRenderer? target, Action<Texture2D?>? callback)
        => PictureLoad.Replace(url, target, callback);

    public IEnumerator LoadTexture(string url, Action<Texture2D?>? callback)
        => PictureLoad.Replace(url, (SpriteRenderer?)null, callback);
}
