/*
 * Loads pictures in coroutines and keeps the finished Asset objects in a static table keyed by
 * location and url. LoadAsset answers from that table, joins a load already under way, or starts
 * LoadRoutine, which waits for a slot and hands over to LoadFromResources or LoadFromFile. A
 * shipped sheet continues in SheetRoutine, outside the slot limit, because its picture is a second
 * file. Successful loads end in Ready and failed ones in Failed, and both run the caller's
 * callback. The loading and running tables must be kept in step with the routines, so DisposeAll
 * stops the routines and resets the tables and the slot counter together.
 */
using System.Collections;
using System.Globalization;
using System.Xml;
using Engine;

/// <summary>
/// The cached picture loader on "[ResManager]": sprites, textures and sprite sheets from the built-in resources
/// or the shipped assets folder, at most <see cref="maxLoadingCount"/> loads at a time. A load that fails calls
/// back with null.
/// </summary>
public sealed class ResManager : SingletonBehaviour<ResManager>
{
    /// <summary>
    /// Decides which fields a load fills: Sprite sets sprite and texture, Texture2D sets just
    /// texture, and Sprites sets the dictionary, plus texture when the sheet is a shipped file.
    /// </summary>
    public enum AssetType { Sprite = 0, Texture2D = 1, Sprites = 2 }
    public enum AssetPath { StreamingAssets = 0, Resources = 1 }

    /// <summary>One picture; the loader and its client share it.</summary>
    public class Asset
    {
        /// <summary>
        /// For shipped files, the path below the assets folder with its extension; for Resources,
        /// the path handed to the Resources calls.
        /// </summary>
        public string url = "";
        public AssetType type = AssetType.Sprite;
        public AssetPath path = AssetPath.StreamingAssets;
        /// <summary>
        /// Keyed by sprite name; names from a shipped sheet have '/' replaced by '_'.
        /// </summary>
        public Dictionary<string, Sprite>? sprites;
        public Sprite? sprite;
        public Texture2D? texture;
        /// <summary>
        /// Used when sprites are cut from shipped files; built-in sprites arrive ready made.
        /// </summary>
        public SpriteMeshType meshType = SpriteMeshType.FullRect;
        public bool textureReadonly = true;
        /// <summary>
        /// Applied to shipped Texture2D loads; shipped single sprites are set to Clamp regardless.
        /// </summary>
        public TextureWrapMode warpMode = TextureWrapMode.Clamp;
        /// <summary>
        /// Spares the asset's pictures from destruction in DisposeAll unless containCache is set.
        /// </summary>
        public bool cached;

        public Asset() { }

        public Asset(string url, AssetType type, AssetPath path = AssetPath.StreamingAssets, bool cached = false)
        {
            this.url = url;
            this.type = type;
            this.path = path;
            this.cached = cached;
        }

        public string pathName => path == AssetPath.Resources ? "Resources" : "StreamingAssets";

        /// <summary>
        /// Identifies the asset in the static tables. The type is not part of it, so requests for
        /// one url with different types share an entry.
        /// </summary>
        internal string Key => pathName + url;

        public void Dispose() => Instance.DisposeAsset(this);
    }

    public static class PathUtil
    {
        /// <summary>
        /// Ends in a slash so that urls can be appended directly. Reset on a runtime change so the
        /// path is asked for again.
        /// </summary>
        private static string? s_streamingAssetPath;
        public static string streamingAssetPath => s_streamingAssetPath ??= Application.streamingAssetsPath + "/";
        internal static void Reset() => s_streamingAssetPath = null;
    }

    public static string streamingAssetPath => PathUtil.streamingAssetPath;

    private static Dictionary<string, Asset> m_LoadedKV = new();
    /// <summary>
    /// Keys whose first read is in progress. An entry goes when that read ends, before the outcome
    /// is known, so waiting callers check s_running as well.
    /// </summary>
    private static Dictionary<string, Asset> m_LoadingAssets = new();
    /// <summary>Keys whose load routines (file reads and sheet pictures included) are still running.</summary>
    private static Dictionary<string, int> s_running = new();

    public bool disposeAssetsOnSceneLoad = true;
    /// <summary>
    /// Chooses which file name ReadFile tries first; the other is still tried after an error.
    /// </summary>
    public bool priorityLoadEncrypted = true;
    /// <summary>
    /// Must be above 0, since LoadRoutine waits while the counter is at or over this number.
    /// </summary>
    public int maxLoadingCount = 5;
    public bool debug = true;
    private int m_CurrentCount;

    /// <summary>
    /// The tables are static and would outlive the runtime whose objects they hold, so a change of
    /// runtime gives them fresh dictionaries.
    /// </summary>
    static ResManager()
    {
        Runtime.CurrentChanged += () =>
        {
            m_LoadedKV = new Dictionary<string, Asset>();
            m_LoadingAssets = new Dictionary<string, Asset>();
            s_running = new Dictionary<string, int>();
            PathUtil.Reset();
        };
    }

    public ResManager() : base("[ResManager]") { }

    public static ResManager Instance => GetInstance();

    /// <summary>
    /// Checks without creating the manager, which reading Instance would do.
    /// </summary>
    public static bool IsInited() => registeredInstance != null;

    /// <summary>
    /// Returns a new array and leaves the input alone: {1, 2, 3} gives {3, 2, 1}, and a second pass
    /// restores the order.
    /// </summary>
    public static byte[] ReverseBytes(byte[] bytes)
    {
        var r = new byte[bytes.Length];
        for (int i = 0; i < bytes.Length; i++) r[i] = bytes[bytes.Length - 1 - i];
        return r;
    }

    /// <summary>Loads currently holding a slot.</summary>
    public int CurrentLoadingCount => m_CurrentCount;

    /// <summary>
    /// Registration can run twice for one component, from GetInstance and again from Awake; without
    /// this flag the scene handler would be subscribed twice.
    /// </summary>
    private bool m_registered;

    /// <summary>Frees the page pictures on each single-scene load (subscribed once).</summary>
    protected override void OnRegistered()
    {
        if (m_registered) return;
        m_registered = true;
        SceneManager.sceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake never subscribed, so just the registered instance
        // unsubscribes.
        if (registeredInstance == this) SceneManager.sceneLoaded -= OnSceneLoaded;
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single && disposeAssetsOnSceneLoad) DisposeAll(false);
    }

    // ---------------------------------------------------------------- loading
    public void LoadAsset(Asset asset, Action<Asset?>? onLoaded)
    {
        var key = asset.Key;
        // On a hit the callback runs before LoadAsset returns and receives the stored Asset, which
        // may be a different object from the one passed in.
        if (m_LoadedKV.TryGetValue(key, out var ready))
        {
            onLoaded?.Invoke(ready);
            return;
        }
        if (m_LoadingAssets.ContainsKey(key))
        {
            StartCoroutine(WaitLoaded(key, onLoaded));
            return;
        }
        StartCoroutine(LoadRoutine(asset, onLoaded));
    }

    /// <summary>
    /// Polls on fixed updates for a load started by another caller, so its callback never runs
    /// inside LoadAsset.
    /// </summary>
    private IEnumerator WaitLoaded(string key, Action<Asset?>? onLoaded)
    {
        while (true)
        {
            yield return new WaitForFixedUpdate();
            if (m_LoadedKV.TryGetValue(key, out var ready)) { onLoaded?.Invoke(ready); yield break; }
            // Checked after the loaded table, because a successful load also drops its running
            // mark; the reverse order could report it as failed.
            if (!s_running.ContainsKey(key)) { onLoaded?.Invoke(null); yield break; }
        }
    }

    /// <summary>
    /// Progress counts finished loads, failed ones included: with four assets the first callback
    /// reports 1 - 3/4 = 0.25. An empty array runs neither callback.
    /// </summary>
    public void LoadGroup(Asset[] assetGroup, Action<Asset[]>? onLoaded, Action<Asset[], float>? onProgress = null)
    {
        // Set to the full length before the loop, because cached assets call back at once and a
        // count built up during the loop could reach 0 early.
        int remaining = assetGroup.Length;
        int length = assetGroup.Length;
        foreach (var a in assetGroup)
        {
            LoadAsset(a, _ =>
            {
                remaining--;
                onProgress?.Invoke(assetGroup, 1f - remaining / (float)length);
                if (remaining == 0) onLoaded?.Invoke(assetGroup);
            });
        }
    }

    /// <summary>
    /// Looks in the table without starting a load. The key is built here by hand and must match
    /// Asset.Key.
    /// </summary>
    public Asset? GetAsset(string url, AssetPath path = AssetPath.StreamingAssets)
        => m_LoadedKV.TryGetValue((path == AssetPath.Resources ? "Resources" : "StreamingAssets") + url, out var a) ? a : null;

    /// <summary>
    /// A count and not a flag, because loads of one key can overlap: a routine still waiting for a
    /// slot has not yet entered its key in m_LoadingAssets.
    /// </summary>
    private static void MarkRunning(string key) => s_running[key] = s_running.GetValueOrDefault(key) + 1;

    private static void UnmarkRunning(string key)
    {
        if (!s_running.TryGetValue(key, out var n)) return;
        if (n <= 1) s_running.Remove(key); else s_running[key] = n - 1;
    }

    /// <summary>
    /// Waits frame by frame for a slot, then holds it until the nested load ends. The running mark
    /// is dropped here unless a sheet routine has taken it over.
    /// </summary>
    private IEnumerator LoadRoutine(Asset asset, Action<Asset?>? onLoaded)
    {
        while (m_CurrentCount >= maxLoadingCount) yield return null;
        m_CurrentCount++;
        var key = asset.Key;
        MarkRunning(key);
        m_LoadingAssets[key] = asset;
        bool sheetStarted = false;
        if (asset.path == AssetPath.Resources) yield return LoadFromResources(asset, onLoaded);
        else
        {
            var result = new SheetStart();
            yield return LoadFromFile(asset, onLoaded, result);
            sheetStarted = result.started;
        }
        // DisposeAll sets the counter to 0; a plain decrement after that would give -1 and let one
        // load too many through.
        m_CurrentCount = Math.Max(0, m_CurrentCount - 1);
        if (!sheetStarted) UnmarkRunning(key);
    }

    /// <summary>
    /// Carries a result out of an iterator, which cannot have ref or out parameters.
    /// </summary>
    private sealed class SheetStart { public bool started; }

    private void Ready(Asset asset, Action<Asset?>? onLoaded)
    {
        // Stored before the callback, so that the callback can already find the asset through
        // GetAsset or LoadAsset.
        m_LoadedKV[asset.Key] = asset;
        onLoaded?.Invoke(asset);
    }

    /// <summary>
    /// Stores nothing, so a later LoadAsset for the same key tries again. A null message fails
    /// without logging.
    /// </summary>
    private void Failed(Action<Asset?>? onLoaded, string? message)
    {
        if (debug && message != null) Debug.Log(message);
        onLoaded?.Invoke(null);
    }

    private IEnumerator LoadFromResources(Asset asset, Action<Asset?>? onLoaded)
    {
        var key = asset.Key;
        switch (asset.type)
        {
            case AssetType.Sprite:
            {
                var req = Resources.LoadAsync<Sprite>(asset.url);
                yield return req;
                m_LoadingAssets.Remove(key);
                if (req.asset is Sprite s)
                {
                    asset.sprite = s;
                    asset.texture = s.texture;
                    Ready(asset, onLoaded);
                }
                else Failed(onLoaded, null);
                break;
            }
            case AssetType.Texture2D:
            {
                var req = Resources.LoadAsync<Texture2D>(asset.url);
                yield return req;
                m_LoadingAssets.Remove(key);
                asset.texture = req.asset as Texture2D;
                Ready(asset, onLoaded);
                break;
            }
            default:
            {
                // Sheets load synchronously here, with no yield between this removal and the
                // callback.
                m_LoadingAssets.Remove(key);
                var all = Resources.LoadAll<Sprite>(asset.url);
                if (all.Length > 0)
                {
                    asset.sprites = new Dictionary<string, Sprite>();
                    foreach (var s in all) asset.sprites[s.name] = s;
                    Ready(asset, onLoaded);
                }
                else Failed(onLoaded, "ResManager>>>>> Load error :" + asset.url);
                break;
            }
        }
    }

    /// <summary>Reads a shipped file, the byte-reversed ".txt" form first when asked; the other name when that fails.</summary>
    private sealed class FileRead
    {
        public AssetFileRequest? request;
        public bool reversed;
        public bool ok => request != null && string.IsNullOrEmpty(request.error);
    }

    /// <summary>
    /// With the reversed form first, "a.png" is tried as "a.png.txt" and then as "a.png". The
    /// result's flag tells which form was read last, and its request is set only at the end, so ok
    /// stays false until then.
    /// </summary>
    private IEnumerator ReadFile(string fullPath, FileRead result, Action? afterFirst = null)
    {
        result.reversed = priorityLoadEncrypted;
        var req = AssetFileRequest.Get(result.reversed ? fullPath + ".txt" : fullPath);
        while (!req.isDone) yield return null;
        // Runs after the first attempt whether or not it succeeded, and before any second one.
        afterFirst?.Invoke();
        if (!string.IsNullOrEmpty(req.error))
        {
            result.reversed = !result.reversed;
            req = AssetFileRequest.Get(result.reversed ? fullPath + ".txt" : fullPath);
            while (!req.isDone) yield return null;
        }
        result.request = req;
    }

    /// <summary>The picture of a successful read, decoded from reversed bytes when it came from the ".txt" form.</summary>
    private static Texture2D? MakeTexture(FileRead read, bool textureReadonly)
    {
        var req = read.request!;
        // GetTexture takes the opposite sense of the read-only flag that LoadImage takes below.
        if (!read.reversed) return req.GetTexture(!textureReadonly);
        if (req.bytes == null) return null;
        var tex = new Texture2D(2, 2) { name = FileName(req.url) }; // names the file in the log if it is refused
        return tex.LoadImage(ReverseBytes(req.bytes), textureReadonly) ? tex : null;
    }

    private static string FileName(string url)
    {
        int i = url.LastIndexOf('/');
        return i < 0 ? url : url[(i + 1)..];
    }

    private IEnumerator LoadFromFile(Asset asset, Action<Asset?>? onLoaded, SheetStart sheet)
    {
        var key = asset.Key;
        var full = streamingAssetPath + asset.url;
        var read = new FileRead();
        yield return ReadFile(full, read, () => m_LoadingAssets.Remove(key));
        if (!read.ok)
        {
            Failed(onLoaded, read.request?.error);
            yield break;
        }
        if (asset.type == AssetType.Sprites)
        {
            // SheetRoutine cuts the url at its last ".xml", so a url without one must be turned
            // away here.
            if (!asset.url.Contains(".xml"))
            {
                Failed(onLoaded, "ResManager>>>>> Load error :" + asset.url);
                yield break;
            }
            // Tells LoadRoutine to leave the running mark to SheetRoutine. The separate coroutine
            // lets the slot go while the sheet's picture is still being read.
            sheet.started = true;
            StartCoroutine(SheetRoutine(read.request!.text ?? "", asset, onLoaded));
            yield break;
        }
        var tex = MakeTexture(read, asset.textureReadonly);
        if (tex == null)
        {
            Failed(onLoaded, "ResManager>>>>> Load error :" + asset.url);
            yield break;
        }
        tex.name = FileName(asset.url);
        asset.texture = tex;
        if (asset.type == AssetType.Texture2D) tex.wrapMode = asset.warpMode;
        else
        {
            tex.wrapMode = TextureWrapMode.Clamp;
            // Covers the whole picture with a centre pivot at 100 pixels per unit, so a picture
            // 200 pixels wide spans 2 units.
            var s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100, 1, asset.meshType);
            s.name = tex.name;
            asset.sprite = s;
        }
        Ready(asset, onLoaded);
    }

    private IEnumerator SheetRoutine(string description, Asset asset, Action<Asset?>? onLoaded)
    {
        var key = asset.Key;
        var url = asset.url;
        // The picture sits beside the description: "ui/a.xml" leads to "ui/a.png".
        var picture = streamingAssetPath + url[..url.LastIndexOf(".xml", StringComparison.Ordinal)] + ".png";
        var read = new FileRead();
        yield return ReadFile(picture, read);
        // Dropping the mark before the outcome is known works because nothing yields from here on,
        // so no waiting routine runs between this and Ready or Failed.
        UnmarkRunning(key);
        if (!read.ok)
        {
            Failed(onLoaded, read.request?.error);
            yield break;
        }
        var tex = MakeTexture(read, asset.textureReadonly);
        if (tex == null)
        {
            Failed(onLoaded, "ResManager>>>>> Load error :" + url);
            yield break;
        }
        Dictionary<string, Sprite> sprites;
        // A bad description becomes an ordinary failed load; uncaught, it would end the routine
        // without the callback.
        try { sprites = ParseSheet(description, tex, asset.meshType); }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException)
        {
            Failed(onLoaded, "ResManager>>>>> Load error :" + url + " (" + e.Message + ")");
            yield break;
        }
        asset.texture = tex;
        asset.sprites = sprites;
        Ready(asset, onLoaded);
    }

    /// <summary>Sprites of a "TextureAtlas" description (y counted from the top of the picture).</summary>
    internal static Dictionary<string, Sprite> ParseSheet(string description, Texture2D tex, SpriteMeshType meshType)
    {
        var doc = new XmlDocument();
        doc.LoadXml(description);
        // The search starts at the document, so TextureAtlas has to be the root element.
        var atlas = doc.SelectSingleNode("TextureAtlas") ?? throw new FormatException("no TextureAtlas element");
        var sprites = new Dictionary<string, Sprite>();
        foreach (XmlNode node in atlas.ChildNodes)
        {
            if (node is not XmlElement e) continue;
            // A missing attribute reads as an empty string and throws FormatException, so one bad
            // entry rejects the whole sheet.
            float F(string a) => float.Parse(e.GetAttribute(a), NumberStyles.Float, CultureInfo.InvariantCulture);
            // Callers must look a sprite up by the changed name: "ui/ok" is stored as "ui_ok".
            var name = e.GetAttribute("name").Replace('/', '_');
            float x = F("x"), y = F("y"), w = F("width"), h = F("height");
            // Rect counts y from the bottom: in a picture 256 high, an entry with y 10 and height
            // 20 starts at 256 - 20 - 10 = 226.
            var s = Sprite.Create(tex, new Rect(x, tex.height - h - y, w, h), new Vector2(0.5f, 0.5f), 100, 1, meshType);
            s.name = name;
            sprites[name] = s;
        }
        return sprites;
    }

    // ---------------------------------------------------------------- freeing
    public void DisposeAsset(string url, AssetPath path = AssetPath.StreamingAssets)
    {
        var a = GetAsset(url, path);
        if (a != null) DisposeAsset(a);
    }

    /// <summary>
    /// Objects made from shipped files are destroyed, built-in ones are unloaded through Resources.
    /// The table entry goes too, so the next LoadAsset reads the picture again.
    /// </summary>
    public void DisposeAsset(Asset asset)
    {
        if (asset.path == AssetPath.StreamingAssets)
        {
            if (asset.sprite != null) DestroyImmediate(asset.sprite);
            if (asset.sprites != null)
            {
                foreach (var s in asset.sprites.Values) DestroyImmediate(s);
                asset.sprites = null;
            }
            if (asset.texture != null) DestroyImmediate(asset.texture);
        }
        else
        {
            Resources.UnloadAsset(asset.sprite);
            Resources.UnloadAsset(asset.texture);
            // A built-in sheet's sprites belong to the resource store, which hands the same objects to every
            // loader: let them go instead of destroying them under the other holders.
            asset.sprites = null;
        }
        m_LoadedKV.Remove(asset.Key);
    }

    public void DisposeAll(bool containCache = false)
    {
        // Callbacks of the loads stopped here will not run.
        StopAllCoroutines();
        // Stopped routines cannot give their slots back; without this reset new loads could wait
        // forever.
        m_CurrentCount = 0;
        // Loops over a copy because DisposeAsset removes entries from the table.
        foreach (var a in m_LoadedKV.Values.ToList())
            if (containCache || !a.cached) DisposeAsset(a);
        m_LoadedKV.Clear();
        m_LoadingAssets.Clear();
        // Stopped routines cannot drop their marks either, and a leftover mark would keep a later
        // waiting caller from learning that a load failed.
        s_running.Clear();
    }
}
