using System.Collections;
using Engine;

/// <summary>
/// Base of the components that preload a list of picture records (pages, level views, popups): every record
/// starts at once, each into the maps <see cref="MapsFor"/> picks; 0.1 s after the last one is in (at once when
/// the list is empty) <see cref="OnAllPreloaded"/> runs.
/// </summary>
public abstract class PreloadingBehaviour : Behaviour
{
    public BasePageManager.Asset[]? preLoadTextures;
    protected int m_loadIndex;
    protected int m_loadTotal;

    public virtual void StartPreLoad()
    {
        m_loadIndex = 0;
        if (preLoadTextures == null || preLoadTextures.Length == 0)
        {
            m_loadTotal = 0;
            OnAllPreloaded();
            return;
        }
        m_loadTotal = preLoadTextures.Length;
        foreach (var a in preLoadTextures) StartCoroutine(LoadOne(a));
    }

    private IEnumerator LoadOne(BasePageManager.Asset a)
    {
        var (sprites, textures) = MapsFor(a);
        yield return AssetPreload.Load(a, sprites, textures);
        m_loadIndex++;
        if (m_loadIndex == m_loadTotal)
        {
            yield return new WaitForSeconds(0.1f);
            OnAllPreloaded();
        }
        else yield return new WaitForEndOfFrame();
    }

    /// <summary>The sprite map and texture map that record <paramref name="a"/> loads into.</summary>
    protected abstract (Dictionary<string, Sprite?> sprites, Dictionary<string, Texture2D?> textures) MapsFor(BasePageManager.Asset a);

    /// <summary>Runs once the whole list is in.</summary>
    protected abstract void OnAllPreloaded();
}
