using System.Collections;
using Engine;

/// <summary>
/// Preloading base of every level view: its own preload list and maps, <see cref="OnPreloaded"/> when done,
/// and its pictures freed when the view is destroyed.
/// </summary>
public class BaseView : Behaviour
{
    public Dictionary<string, Sprite?> loadedSprite = new();
    public Dictionary<string, Texture2D?> loadedTexture2D = new();
    public BasePageManager.Asset[]? preLoadTextures;
    protected int m_loadIndex;
    protected int m_loadTotal;
    protected bool m_IsPreLoaded;

    public event Action? OnPreloaded;

    public bool isPreloaded => m_IsPreLoaded;

    public virtual void StartPreLoad()
    {
        m_loadIndex = 0;
        if (preLoadTextures == null || preLoadTextures.Length == 0)
        {
            m_loadTotal = 0;
            PreLoadComplete();
            return;
        }
        m_loadTotal = preLoadTextures.Length;
        foreach (var a in preLoadTextures) StartCoroutine(LoadOne(a));
    }

    private IEnumerator LoadOne(BasePageManager.Asset a)
    {
        yield return AssetPreload.Load(a, loadedSprite, loadedTexture2D);
        m_loadIndex++;
        if (m_loadIndex == m_loadTotal)
        {
            yield return new WaitForSeconds(0.1f);
            PreLoadComplete();
        }
        else yield return new WaitForEndOfFrame();
    }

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
