/*
 * Loads the pictures named by asset records and tracks which of them may be destroyed. A page
 * chooses the maps a record fills: the process-wide loaded maps, freed in OnDestroy, or the cached
 * maps, which outlive the page until DestroyCached runs. AssetPreload.Load fills those maps, keyed
 * by path, one record per coroutine, and notes each picture it creates in a static set.
 * AssetPreload.Free consults that set, so a picture that went through neither Load's file branch
 * nor Own is dropped from the maps but not destroyed. Popups and level views call the same steps
 * with maps of their own.
 */
using System.Collections;
using Engine;

/// <summary>
/// Root component of a page scene: preloads the page's asset list into the process-wide maps, starts the page
/// music when done and frees the page-lifetime pictures when the page goes.
/// </summary>
public class BasePageManager : PreloadingBehaviour
{
    public enum AssetPath { StreamingAssets = 0, Resources = 1 }
    public enum AssetType { Sprite = 0, Texture2D = 1, Sprites = 2 }
    public enum Wrap { Clamp = 0, Repeat = 1 }

    /// <summary>One record of a preload list.</summary>
    public class Asset
    {
        public string path = "";
        public AssetPath folder = AssetPath.StreamingAssets;
        public AssetType type = AssetType.Sprite;
        /// <summary>
        /// The mesh type, pivot, readability and wrap mode take effect only when a picture is built
        /// from a shipped file; a Resources record uses just its path, type and cache flag.
        /// </summary>
        public SpriteMeshType meshType = SpriteMeshType.FullRect;
        public Vector2 pivot = new(0.5f, 0.5f);
        public bool readable;
        public bool cache;
        public Wrap warpMode = Wrap.Clamp;
    }

    public AudioClip? bgMusic;

    /// <summary>
    /// These maps are static, so all pages share them. A key may hold null, which means a Resources
    /// load ran and gave nothing of the wanted type, so readers must test the value as well as the
    /// key.
    /// </summary>
    public static Dictionary<string, Sprite?> loadedSprite = new();
    public static Dictionary<string, Texture2D?> loadedTexture2D = new();
    public static Dictionary<string, Sprite?> cachedSprite = new();
    public static Dictionary<string, Texture2D?> cachedTexture2D = new();
    public static Dictionary<string, object?> sharedData = new();

    static BasePageManager()
    {
        // Subscribes once, because a static constructor runs once. The maps are replaced, not
        // cleared, so a reference taken before the change still points at the old map and should
        // not be kept.
        Runtime.CurrentChanged += () =>
        {
            loadedSprite = new Dictionary<string, Sprite?>();
            loadedTexture2D = new Dictionary<string, Texture2D?>();
            cachedSprite = new Dictionary<string, Sprite?>();
            cachedTexture2D = new Dictionary<string, Texture2D?>();
            sharedData = new Dictionary<string, object?>();
        };
    }

    public int loadIndex => m_loadIndex;
    public int loadTotal => m_loadTotal;

    protected override (Dictionary<string, Sprite?> sprites, Dictionary<string, Texture2D?> textures) MapsFor(Asset a)
        => a.cache ? (cachedSprite, cachedTexture2D) : (loadedSprite, loadedTexture2D);

    protected override void OnAllPreloaded() => PreLoadComplete();

    public virtual void PreLoadComplete()
    {
        if (bgMusic != null) AudioManager.Instance.PlayBgMusic(bgMusic, true);
    }

    public virtual void displayPreLoadTextures() { }

    /// <summary>
    /// Puts the new records ahead of those already listed: adding c to a, b gives c, a, b. The
    /// caller's list is copied and stays unchanged.
    /// </summary>
    public void AddPreloadAssets(List<Asset> assets)
    {
        var list = new List<Asset>(assets);
        if (preLoadTextures != null) list.AddRange(preLoadTextures);
        preLoadTextures = list.ToArray();
    }

    protected override void OnDestroy() => DestroyLoaded();

    public void DestroyLoaded() => AssetPreload.Free(loadedSprite, loadedTexture2D);

    public void DestroyCached() => AssetPreload.Free(cachedSprite, cachedTexture2D);
}

/// <summary>
/// The preload steps shared by pages, level views and popups: one record into a sprite map and a texture map,
/// and freeing the maps. Only pictures made here from shipped files are ever destroyed; resources handed out
/// by the engine's resource store are shared and left alone.
/// </summary>
internal static class AssetPreload
{
    /// <summary>
    /// Membership goes by reference, so it does not depend on any equality that Engine.Object
    /// defines.
    /// </summary>
    private static HashSet<Engine.Object> s_made = new(ReferenceEqualityComparer.Instance);

    static AssetPreload()
    {
        Runtime.CurrentChanged += () => s_made = new HashSet<Engine.Object>(ReferenceEqualityComparer.Instance);
    }

    /// <summary>
    /// Loads one record as a coroutine. A path whose key is already present is skipped, even when
    /// its value is null. A shipped file that fails to load or decode leaves no key, so a later
    /// request for it tries again.
    /// </summary>
    public static IEnumerator Load(BasePageManager.Asset a, Dictionary<string, Sprite?> sprites, Dictionary<string, Texture2D?> textures)
    {
        if (a.folder == BasePageManager.AssetPath.Resources)
        {
            switch (a.type)
            {
                case BasePageManager.AssetType.Sprite:
                {
                    if (sprites.ContainsKey(a.path)) yield break;
                    var req = Resources.LoadAsync<Sprite>(a.path);
                    yield return req;
                    // The key is stored even when the asset is missing or of another type; the
                    // value is then null, and the ContainsKey test above stops a second attempt.
                    sprites[a.path] = req.asset as Sprite;
                    break;
                }
                case BasePageManager.AssetType.Texture2D:
                {
                    if (textures.ContainsKey(a.path)) yield break;
                    var req = Resources.LoadAsync<Texture2D>(a.path);
                    yield return req;
                    textures[a.path] = req.asset as Texture2D;
                    break;
                }
                default:
                {
                    if (textures.ContainsKey(a.path)) yield break;
                    var all = Resources.LoadAll<Sprite>(a.path);
                    if (all.Length == 0)
                    {
                        Debug.LogWarning("Preload: sprite sheet '" + a.path + "' is missing or empty");
                        yield break;
                    }
                    // Each piece is stored under the sheet path plus its own name: sheet
                    // "ui/icons" with a piece "star" gives the key "ui/icons/star".
                    foreach (var s in all) sprites[a.path + "/" + s.name] = s;
                    // The texture entry also marks the sheet as loaded, since the test at the top
                    // of this case looks for the sheet path in the texture map.
                    textures[a.path] = all[0].texture;
                    break;
                }
            }
            yield break;
        }

        // Each type checks its own map: a texture already loaded for this path does not satisfy a
        // Sprite record, because the sprite entry would still be missing.
        if (a.type == BasePageManager.AssetType.Sprite && sprites.ContainsKey(a.path)) yield break;
        if (a.type == BasePageManager.AssetType.Texture2D && textures.ContainsKey(a.path)) yield break;
        var file = AssetFileRequest.Get(ResManager.streamingAssetPath + a.path);
        while (!file.isDone) yield return null;
        if (!string.IsNullOrEmpty(file.error))
        {
            Debug.Log(file.error);
            yield break;
        }
        if (a.type == BasePageManager.AssetType.Sprites) yield break;
        var tex = file.GetTexture(a.readable);
        if (tex == null)
        {
            Debug.Log("Preload: '" + a.path + "' is not a picture");
            yield break;
        }
        tex.wrapMode = a.warpMode == BasePageManager.Wrap.Repeat ? TextureWrapMode.Repeat : TextureWrapMode.Clamp;
        tex.filterMode = FilterMode.Bilinear;
        s_made.Add(tex);
        textures[a.path] = tex;
        if (a.type == BasePageManager.AssetType.Sprite)
        {
            // The rectangle covers the whole texture, which is what lets Free recognise this
            // sprite as one it may destroy.
            var s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), a.pivot, 100, 0, a.meshType);
            s_made.Add(s);
            sprites[a.path] = s;
        }
    }

    /// <summary>Marks a picture as made by game code, so freeing may destroy it.</summary>
    public static void Own(Engine.Object o) => s_made.Add(o);

    public static bool IsOwned(Engine.Object? o) => o is not null && s_made.Contains(o);

    /// <summary>Destroys whole-texture sprites and textures that were made from shipped files, then clears both maps.</summary>
    public static void Free(Dictionary<string, Sprite?> sprites, Dictionary<string, Texture2D?> textures)
    {
        // Sprites go before textures, because the size test reads the sprite's texture, which the
        // second loop may destroy. With a 256 by 256 texture, a 256 by 256 sprite is destroyed and
        // a 64 by 64 piece is only dropped from the map.
        foreach (var s in sprites.Values)
        {
            if (s == null || !s_made.Contains(s)) continue;
            if (s.rect.width == s.texture.width && s.rect.height == s.texture.height)
            {
                s_made.Remove(s);
                Engine.Object.DestroyImmediate(s);
            }
        }
        foreach (var t in textures.Values)
        {
            if (t == null || !s_made.Contains(t)) continue;
            s_made.Remove(t);
            Engine.Object.DestroyImmediate(t);
        }
        // Clearing also forgets the shared and null entries, so the same paths can be loaded
        // afresh into these maps.
        sprites.Clear();
        textures.Clear();
    }
}
