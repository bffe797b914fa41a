/*
 * Keeps the named state that drawing reads: one shader object per name, materials as sets of
 * properties keyed by string, and two registries that turn layer names into numbers. A material
 * refers to a shader and holds what was set on it; a property that was not set reads as a fixed
 * fallback. Sorting layers keep a stable ID apart from the changing place in the drawing order,
 * and a table rebuilt on each change maps one to the other. Shader lookup and sorting-layer
 * changes run under a lock.
 */
namespace Engine;

public enum BlendFactor
{
    Zero, One, SrcAlpha, OneMinusSrcAlpha, DstAlpha, OneMinusDstAlpha, SrcColor, OneMinusSrcColor, DstColor, OneMinusDstColor,
}

/// <summary>A shader by name; the backend owns the program behind the name.</summary>
public sealed class Shader : Object
{
    private static readonly Dictionary<string, Shader> s_all = new(StringComparer.Ordinal);
    /// <summary>
    /// Private so that Find is the one way in: asking twice for a name gives the same instance.
    /// </summary>
    private Shader(string n) { name = n; }
    /// <summary>The shader of that name (made on first use; the backend falls back to plain drawing for names it lacks).</summary>
    public static Shader Find(string name)
    {
        lock (s_all)
        {
            if (!s_all.TryGetValue(name, out var s)) s_all[name] = s = new Shader(name);
            return s;
        }
    }
    /// <summary>
    /// .NET seeds this hash per process, so the number holds within one run and must not be saved.
    /// </summary>
    public static int PropertyToID(string name) => name.GetHashCode(StringComparison.Ordinal);
    public const string Default = "Sprites/Default";
}

/// <summary>Named float, colour, vector and texture properties plus blend factors.</summary>
public class Material : Object, ICloneableAsset
{
    /// <summary>
    /// Each typed setter writes only its own map, so one name can hold a float and a colour side by
    /// side. Writing to a map directly bypasses version.
    /// </summary>
    internal readonly Dictionary<string, float> floats = new();
    internal readonly Dictionary<string, Color> colors = new();
    internal readonly Dictionary<string, Vector4> vectors = new();
    internal readonly Dictionary<string, Texture?> textures = new();
    private readonly HashSet<string> _keywords = new();

    public Shader shader { get; set; }
    /// <summary>
    /// The default pair is ordinary alpha blending: a source alpha of 0.25 keeps 0.75 of what is
    /// already there.
    /// </summary>
    public BlendFactor srcBlend { get; set; } = BlendFactor.SrcAlpha;
    public BlendFactor dstBlend { get; set; } = BlendFactor.OneMinusSrcAlpha;
    public int renderQueue { get; set; } = 3000;
    /// <summary>Bumped on every property change (device caches key on it).</summary>
    public int version { get; private set; }

    public Material(Shader shader) { this.shader = shader; name = shader.name; }
    public Material(string shaderName) : this(Shader.Find(shaderName)) { }
    /// <summary>
    /// Entries are copied, so later sets on the copy leave the source alone, while the shader and
    /// textures are shared by reference. The maps are filled directly, so version starts at 0.
    /// </summary>
    public Material(Material source)
    {
        shader = source.shader; name = source.name;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var k in source._keywords) _keywords.Add(k);
        srcBlend = source.srcBlend; dstBlend = source.dstBlend; renderQueue = source.renderQueue;
    }

    public Object CloneAsset() => new Material(this);

    public Color color { get => GetColor("_Color"); set => SetColor("_Color", value); }
    public Texture? mainTexture { get => GetTexture("_MainTex"); set => SetTexture("_MainTex", value); }

    public void SetFloat(string n, float v) { floats[n] = v; version++; }
    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0f;
    public void SetInt(string n, int v) => SetFloat(n, v);
    /// <summary>
    /// Ints are stored as floats and cut toward zero on reading: 2.9 gives 2.
    /// </summary>
    public int GetInt(string n) => (int)GetFloat(n);
    public void SetColor(string n, Color c) { colors[n] = c; version++; }
    public Color GetColor(string n) => colors.TryGetValue(n, out var c) ? c : Color.white;
    public void SetVector(string n, Vector4 v) { vectors[n] = v; version++; }
    public Vector4 GetVector(string n) => vectors.TryGetValue(n, out var v) ? v : Vector4.zero;
    public void SetTexture(string n, Texture? t) { textures[n] = t; version++; }
    public Texture? GetTexture(string n) => textures.TryGetValue(n, out var t) ? t : null;
    /// <summary>
    /// A texture set to null still counts as present, though GetTexture cannot tell it from an
    /// unset one.
    /// </summary>
    public bool HasProperty(string n) => floats.ContainsKey(n) || colors.ContainsKey(n) || vectors.ContainsKey(n) || textures.ContainsKey(n) || KnownProperty(n);
    public void EnableKeyword(string k) { _keywords.Add(k); version++; }
    public void DisableKeyword(string k) { _keywords.Remove(k); version++; }
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    public IEnumerable<KeyValuePair<string, float>> Floats => floats;
    public IEnumerable<KeyValuePair<string, Color>> Colors => colors;
    public IEnumerable<KeyValuePair<string, Vector4>> Vectors => vectors;
    public IEnumerable<Texture> Textures => textures.Values.Where(t => t is not null)!;
    public IEnumerable<KeyValuePair<string, Texture?>> TextureProperties => textures;

    /// <summary>Properties every shader is taken to have (so code that tests for them works before setting them).</summary>
    private static bool KnownProperty(string n) => n is "_Color" or "_MainTex";
}

/// <summary>
/// Sorting layers by name. An ID names a layer for good; the layer's value (its place in the order) decides drawing (lower first).
/// </summary>
public static class SortingLayer
{
    /// <summary>
    /// An ID is an index into this list, so removing or reordering entries would make stored IDs
    /// name other layers.
    /// </summary>
    private static readonly List<string> s_ids = new() { "Default" };   // id -> name, append-only
    private static readonly List<string> s_order = new() { "Default" }; // drawing order
    /// <summary>
    /// Replaced whole and not edited in place, which lets GetLayerValueFromID read it without the
    /// lock.
    /// </summary>
    private static int[] s_value = { 0 };                               // id -> value

    /// <summary>Sets the layer order (names not given keep their place after these).</summary>
    public static void Define(params string[] names)
    {
        lock (s_ids)
        {
            foreach (var n in names) if (!s_ids.Contains(n)) s_ids.Add(n);
            // With Default, A, B as IDs 0, 1, 2 and in that order, Define("B") gives B, Default, A
            // here; Default then moves to the front, leaving Default, B, A and the values 0, 2, 1
            // by ID.
            var rest = s_order.Where(n => !names.Contains(n)).ToList();
            s_order.Clear(); s_order.AddRange(names); s_order.AddRange(rest);
            foreach (var n in s_ids) if (!s_order.Contains(n)) s_order.Add(n);
            if (!names.Contains("Default")) { s_order.Remove("Default"); s_order.Insert(0, "Default"); }
            Rebuild();
        }
    }

    private static void Rebuild()
    {
        // Inverts the order list into a position per ID; callers hold the lock. The array is
        // filled before it is published.
        var v = new int[s_ids.Count];
        for (int i = 0; i < v.Length; i++) v[i] = s_order.IndexOf(s_ids[i]);
        s_value = v;
    }

    public static int NameToID(string name)
    {
        lock (s_ids)
        {
            var i = s_ids.IndexOf(name);
            // An unknown name becomes a new layer at the end of the order, so a lookup also
            // registers, and a misspelt name does not fail.
            if (i < 0) { s_ids.Add(name); s_order.Add(name); Rebuild(); i = s_ids.Count - 1; }
            return i;
        }
    }
    public static int GetLayerValueFromName(string name) => GetLayerValueFromID(NameToID(name));
    /// <summary>The place of the layer in the drawing order.</summary>
    public static int GetLayerValueFromID(int id) { var v = s_value; return id >= 0 && id < v.Length ? v[id] : 0; }
    public static string IDToName(int id) { lock (s_ids) return id >= 0 && id < s_ids.Count ? s_ids[id] : "Default"; }
}

/// <summary>Layers 0-31 with names and masks.</summary>
public static class LayerMask
{
    private static readonly string[] s_names = new string[32];
    static LayerMask()
    {
        s_names[0] = "Default"; s_names[1] = "TransparentFX"; s_names[2] = "Ignore Raycast"; s_names[4] = "Water"; s_names[5] = "UI";
        s_names[8] = "ScreenShot";
    }
    public const int Everything = -1;
    public const int Nothing = 0;
    public static int NameToLayer(string name) { for (int i = 0; i < 32; i++) if (s_names[i] == name) return i; return -1; }
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";
    public static void Define(int layer, string name) { if (layer is >= 0 and < 32) s_names[layer] = name; }
    public static int GetMask(params string[] names)
    {
        int m = 0;
        // Unknown names are skipped. With the initial names, "Water" and "UI" give 1 << 4 | 1 << 5
        // = 48. Layer 31 sets the sign bit, so test a mask with != 0 and not > 0.
        foreach (var n in names) { var l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
