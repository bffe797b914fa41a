using System.Xml.Linq;

namespace Engine;

/// <summary>Makes a resource for a path that has no file behind it (procedural placeholders).</summary>
public interface IResourceProvider
{
    /// <summary>Returns a new object of the asked type for the path, or null.</summary>
    Object? Provide(string path, Type type);
}

/// <summary>
/// Resources by path without extension: one shared object per path (case-insensitive); missing gives null.
/// Behind a path: a registered object, a template, a file under the resources folder, else a provider's placeholder.
/// </summary>
public sealed class ResourceSystem
{
    private readonly Runtime _rt;
    private readonly Dictionary<(string, Type), Object> _cache = new();
    private readonly Dictionary<(string, Type), Object[]> _allCache = new();
    private Dictionary<string, List<string>>? _index; // lower-case path without extension -> files
    private readonly List<IResourceProvider> _providers = new();
    private readonly Dictionary<string, Object> _registered = new(StringComparer.OrdinalIgnoreCase);

    private static readonly string[] ImageExt = { ".png", ".jpg", ".jpeg" };
    private static readonly string[] AudioExt = { ".wav", ".ogg", ".mp3" };
    private static readonly string[] TextExt = { ".txt", ".csv", ".json", ".xml", ".bytes", ".atlas", ".anim" };

    internal ResourceSystem(Runtime rt) { _rt = rt; }

    /// <summary>Folder of the built-in resources (files addressed by path without extension).</summary>
    public string RootFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    public void AddProvider(IResourceProvider p) => _providers.Add(p);

    /// <summary>Registers an object made in code under a path (text assets, generated sheets ...).</summary>
    public void Register(string path, Object obj) => _registered[Norm(path)] = obj;

    private static string Norm(string p) => p.Replace('\\', '/').Trim('/').ToLowerInvariant();

    public T? Load<T>(string path) where T : Object => Load(path, typeof(T)) as T;

    public Object? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = (Norm(path), type);
        if (_cache.TryGetValue(key, out var hit) && !hit.destroyed) return hit;
        Object? made = null;
        try { made = Make(path, key.Item1, type); }
        catch (Exception e) { Debug.LogWarning($"Resource '{path}' could not be loaded: {e.Message}"); }
        if (made != null)
        {
            if (string.IsNullOrEmpty(made.name)) made.name = Path.GetFileName(key.Item1);
            _cache[key] = made;
        }
        return made;
    }

    /// <summary>All sprites of a sheet (or the single sprite of a picture).</summary>
    public T[] LoadAll<T>(string path) where T : Object
    {
        var key = (Norm(path), typeof(T));
        if (_allCache.TryGetValue(key, out var arr) && arr.All(a => !a.destroyed)) return arr.Cast<T>().ToArray();
        Object[] result = Array.Empty<Object>();
        if (typeof(T) == typeof(Sprite) || typeof(T) == typeof(Object))
        {
            var sheet = LoadSheetFromFiles(key.Item1, out bool isSheet);
            if (isSheet) result = sheet ?? Array.Empty<Object>(); // a sheet that cannot be read counts as missing
            else if (_registered.TryGetValue(key.Item1 + "#all", out var reg) && reg is SpriteSheet ss) result = ss.sprites;
            else
            {
                var one = Load<Sprite>(path);
                if (one != null) result = new Object[] { one };
            }
        }
        else
        {
            var one = Load(path, typeof(T));
            if (one != null) result = new[] { one };
        }
        if (result.Length > 0) _allCache[key] = result;
        return result.OfType<T>().ToArray();
    }

    /// <summary>Registers a sheet of sprites that LoadAll returns for the path.</summary>
    public void RegisterSheet(string path, Sprite[] sprites) => _registered[Norm(path) + "#all"] = new SpriteSheet(sprites);

    private sealed class SpriteSheet : Object { public readonly Sprite[] sprites; public SpriteSheet(Sprite[] s) { sprites = s; } }

    public ResourceRequest LoadAsync<T>(string path) where T : Object => LoadAsync(path, typeof(T));
    public ResourceRequest LoadAsync(string path, Type type)
    {
        var req = new ResourceRequest();
        // Completes on the next frame, like a real background load.
        _rt.RunOnMainThread(() => { req.asset = Load(path, type); req.Complete(); });
        return req;
    }

    public void UnloadAsset(Object? asset)
    {
        if (asset == null) return;
        foreach (var k in _cache.Where(kv => ReferenceEquals(kv.Value, asset)).Select(kv => kv.Key).ToList()) _cache.Remove(k);
        if (asset is Texture t) _rt.Graphics.Release(t);
    }

    /// <summary>
    /// Releases the device copies of cached textures that no live component references (they upload again when drawn),
    /// and forgets cached assets that were destroyed. Completes on the next frame.
    /// </summary>
    public AsyncOperation UnloadUnused()
    {
        var live = new HashSet<Object>(ReferenceEqualityComparer.Instance);
        foreach (var go in _rt.AllObjects())
            foreach (var c in go.components)
                foreach (var o in AssetRefs.Of(c)) live.Add(o);
        foreach (var k in _cache.Where(kv => kv.Value.destroyed).Select(kv => kv.Key).ToList()) _cache.Remove(k);
        int released = 0;
        foreach (var tex in _cache.Values.OfType<Texture>().Distinct().ToList())
        {
            if (live.Contains(tex)) continue;
            Safe.Run(() => _rt.Graphics.Release(tex), "release texture");
            released++;
        }
        UnusedReleased = released;
        var op = new AsyncOperation();
        _rt.RunOnMainThread(op.Complete);
        return op;
    }

    /// <summary>How many cached textures the last unload released (diagnostics).</summary>
    public int UnusedReleased { get; private set; }

    public int CachedCount => _cache.Count;

    // ---------------------------------------------------------------- making
    private Object? Make(string original, string path, Type type)
    {
        if (_registered.TryGetValue(path, out var reg))
        {
            if (type.IsInstanceOfType(reg)) return reg;
            if (reg is Texture2D rt2 && type == typeof(Sprite)) return SpriteOf(rt2);
        }
        if (type == typeof(GameObject) || type == typeof(Object) && Templates.Exists(path))
        {
            var h = Templates.Handle(original);
            if (h != null || type == typeof(GameObject)) return h;
        }
        var files = FindFiles(path);
        if (type == typeof(Texture2D) || type == typeof(Texture) || type == typeof(Sprite) || type == typeof(Object))
        {
            var img = files.FirstOrDefault(f => ImageExt.Contains(Path.GetExtension(f).ToLowerInvariant()));
            if (img != null)
            {
                // One texture per file: sprites and plain texture loads share it.
                if (type != typeof(Texture2D)) { var shared = Load(original, typeof(Texture2D)) as Texture2D; return shared == null ? null : type == typeof(Sprite) ? SpriteOf(shared) : shared; }
                return LoadTextureFile(img, path);
            }
        }
        if (type == typeof(AudioClip) || type == typeof(Object))
        {
            var snd = files.FirstOrDefault(f => AudioExt.Contains(Path.GetExtension(f).ToLowerInvariant()));
            if (snd != null) return AudioClip.FromFile(snd, Path.GetFileNameWithoutExtension(snd));
        }
        if (type == typeof(TextAsset) || type == typeof(Object))
        {
            var txt = files.FirstOrDefault(f => TextExt.Contains(Path.GetExtension(f).ToLowerInvariant()));
            if (txt != null) return new TextAsset(File.ReadAllBytes(txt)) { name = Path.GetFileNameWithoutExtension(txt) };
        }
        foreach (var p in _providers)
        {
            var o = p.Provide(original, type);
            if (o != null) return o;
        }
        return null;
    }

    private Texture2D? LoadTextureFile(string file, string path)
    {
        var tex = new Texture2D(2, 2) { name = Path.GetFileNameWithoutExtension(file) };
        if (!tex.LoadImage(File.ReadAllBytes(file), false, file))
        {
            Debug.LogWarning($"Resource '{path}': '{file}' is not a readable picture");
            return null;
        }
        return tex;
    }

    private Sprite SpriteOf(Texture2D tex)
    {
        var s = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), 100);
        s.name = tex.name;
        return s;
    }

    /// <summary>A sheet under the resources folder: picture + TextureAtlas XML of the same name.</summary>
    private Object[]? LoadSheetFromFiles(string path, out bool isSheet)
    {
        var files = FindFiles(path);
        var xml = files.FirstOrDefault(f => f.EndsWith(".xml", StringComparison.OrdinalIgnoreCase));
        isSheet = xml != null;
        if (xml == null) return null;
        var tex = Load<Texture2D>(path);
        if (tex == null) { Debug.LogWarning($"Sheet '{path}': its picture is missing or unreadable"); return null; }
        try
        {
            var doc = XDocument.Parse(File.ReadAllText(xml));
            return ParseAtlas(doc, tex).Cast<Object>().ToArray();
        }
        catch (Exception e) { Debug.LogWarning($"Sheet '{path}': {e.Message}"); return null; }
    }

    /// <summary>Sprites of a TextureAtlas document (origin top-left in the file).</summary>
    public static List<Sprite> ParseAtlas(XDocument doc, Texture2D tex)
    {
        var list = new List<Sprite>();
        if (doc.Root == null || doc.Root.Name.LocalName != "TextureAtlas") throw new FormatException("root is not TextureAtlas");
        foreach (var e in doc.Root.Elements())
        {
            float F(string a) => float.Parse(e.Attribute(a)?.Value ?? throw new FormatException($"missing {a}"), System.Globalization.CultureInfo.InvariantCulture);
            var n = (e.Attribute("name")?.Value ?? "").Replace('/', '_');
            float x = F("x"), y = F("y"), w = F("width"), h = F("height");
            var s = Sprite.Create(tex, new Rect(x, tex.height - y - h, w, h), new Vector2(0.5f, 0.5f), 100);
            s.name = Path.GetFileNameWithoutExtension(n);
            list.Add(s);
        }
        return list;
    }

    private List<string> FindFiles(string normPath)
    {
        if (_index == null) BuildIndex();
        return _index!.TryGetValue(normPath, out var l) ? l : new List<string>();
    }

    private void BuildIndex()
    {
        _index = new Dictionary<string, List<string>>();
        if (!Directory.Exists(RootFolder)) return;
        foreach (var f in Directory.EnumerateFiles(RootFolder, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(RootFolder, f).Replace('\\', '/');
            var ext = Path.GetExtension(rel);
            var key = (ext.Length > 0 ? rel[..^ext.Length] : rel).ToLowerInvariant();
            if (!_index.TryGetValue(key, out var l)) _index[key] = l = new List<string>();
            l.Add(f);
        }
    }

    /// <summary>Forgets the file index (after files were added at run time).</summary>
    public void Rescan() => _index = null;
}

public sealed class ResourceRequest : AsyncOperation
{
    public Object? asset { get; internal set; }
}

/// <summary>Static access to the current runtime's resources.</summary>
public static class Resources
{
    private static ResourceSystem S => Runtime.Current.Resources;
    public static T? Load<T>(string path) where T : Object => S.Load<T>(path);
    public static Object? Load(string path) => S.Load(path, typeof(Object));
    public static Object? Load(string path, Type t) => S.Load(path, t);
    public static T[] LoadAll<T>(string path) where T : Object => S.LoadAll<T>(path);
    public static ResourceRequest LoadAsync<T>(string path) where T : Object => S.LoadAsync<T>(path);
    public static void UnloadAsset(Object? o) => S.UnloadAsset(o);
    public static AsyncOperation UnloadUnusedAssets() => S.UnloadUnused();
}

/// <summary>Finds the assets a component references (for releasing unused assets).</summary>
internal static class AssetRefs
{
    private const System.Reflection.BindingFlags Fields = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
        | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;

    public static IEnumerable<Object> Of(Component c)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(Fields))
            {
                var v = f.GetValue(c);
                if (v is System.Collections.IEnumerable many and not string)
                {
                    foreach (var item in many) foreach (var o in Expand(item)) yield return o;
                }
                else foreach (var o in Expand(v)) yield return o;
            }
    }

    private static IEnumerable<Object> Expand(object? v)
    {
        switch (v)
        {
            case Sprite s: yield return s; yield return s.texture; break;
            case Texture t: yield return t; break;
            case AudioClip a: yield return a; break;
            case Material m: yield return m; foreach (var t in m.Textures) yield return t; break;
        }
    }
}

/// <summary>
/// Reads a file of the shipped-assets folder by relative path with extension, asynchronously
/// (completes on a later frame): error text, bytes, text, or a decoded texture.
/// </summary>
public sealed class AssetFileRequest : AsyncOperation
{
    public string url { get; }
    public string? error { get; private set; }
    public byte[]? bytes { get; private set; }
    public string? text => bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes);
    public bool isNetworkError => error != null;
    public bool isHttpError => false;

    private AssetFileRequest(string url) { this.url = url; }

    /// <summary>Starts reading <paramref name="path"/> (absolute, or relative to the shipped-assets folder).</summary>
    public static AssetFileRequest Get(string path)
    {
        var req = new AssetFileRequest(path);
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Application.streamingAssetsPath, path);
        var rt = Runtime.Current;
        // Read now, deliver on the next frame: deterministic for tests, and the files are small.
        byte[]? data = null; string? err = null;
        try { data = File.ReadAllBytes(full); }
        catch (Exception e) { err = e is FileNotFoundException or DirectoryNotFoundException ? $"Cannot connect to destination host: {path} not found" : e.Message; }
        rt.RunOnMainThread(() => { req.bytes = data; req.error = err; req.Complete(); });
        return req;
    }

    /// <summary>The decoded picture, or null when the read failed or the bytes are not a picture.</summary>
    public Texture2D? GetTexture(bool readable = true)
    {
        if (bytes == null) return null;
        var t = new Texture2D(2, 2) { name = Path.GetFileNameWithoutExtension(url) };
        if (!t.LoadImage(bytes, !readable, url)) return null;
        return t;
    }
}
