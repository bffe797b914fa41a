using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The settings store: integers, floats and strings by key, saved to a JSON file in the user's data folder.
/// Saves write a temporary file and rename it over the store, so a crash never leaves a half-written store.
/// A corrupt store starts from defaults, says so in the log, and is kept aside as "*.corrupt-…".
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    public string FilePath { get; }
    public bool Dirty { get; private set; }

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        Load();
    }

    private void Load()
    {
        _values.Clear();
        if (!File.Exists(FilePath)) return;
        try
        {
            var text = File.ReadAllText(FilePath);
            var node = JsonNode.Parse(text) as JsonObject ?? throw new JsonException("top level is not an object");
            foreach (var kv in node)
            {
                if (kv.Value is null) continue; // a key without a value reads as absent
                if (kv.Value is not JsonValue v) throw new JsonException($"value of '{kv.Key}' is not a plain value");
                _values[kv.Key] = v.DeepClone();
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            _values.Clear();
            var aside = FilePath + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss");
            try { File.Move(FilePath, aside, true); } catch (Exception) { aside = "(could not move it aside)"; }
            Debug.LogWarning($"Settings store '{FilePath}' is unreadable ({e.Message}); starting from defaults, bad file kept as {aside}");
        }
    }

    public int GetInt(string key, int def = 0)
    {
        if (!_values.TryGetValue(key, out var n) || n is not JsonValue v) return def;
        if (v.TryGetValue<int>(out var i)) return i;
        if (v.TryGetValue<double>(out var d)) return (int)d;
        return def;
    }
    public float GetFloat(string key, float def = 0)
    {
        if (!_values.TryGetValue(key, out var n) || n is not JsonValue v) return def;
        if (v.TryGetValue<double>(out var d)) return (float)d;
        return def;
    }
    public string GetString(string key, string def = "")
    {
        if (!_values.TryGetValue(key, out var n) || n is not JsonValue v) return def;
        return v.TryGetValue<string>(out var s) ? s : def;
    }
    public void SetInt(string key, int v) { _values[key] = JsonValue.Create(v); Dirty = true; }
    public void SetFloat(string key, float v) { _values[key] = JsonValue.Create((double)v); Dirty = true; }
    public void SetString(string key, string? v) { _values[key] = JsonValue.Create(v ?? ""); Dirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) Dirty = true; }
    public void DeleteAll() { _values.Clear(); Dirty = true; }
    public IEnumerable<string> Keys => _values.Keys;

    public void Save()
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var obj = new JsonObject();
            foreach (var kv in _values.OrderBy(k => k.Key, StringComparer.Ordinal)) obj[kv.Key] = kv.Value?.DeepClone();
            var tmp = FilePath + ".tmp";
            try
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(true); // on disk before it replaces the store
                }
                File.Move(tmp, FilePath, true);
            }
            catch
            {
                try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                throw;
            }
            Dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"Settings store could not be saved to '{FilePath}': {e.Message}");
        }
    }
}

/// <summary>The game's settings store (static access).</summary>
public static class Prefs
{
    private static SettingsStore? s_store;
    public static string DefaultPath => Path.Combine(Application.persistentDataPath, "settings.json");
    /// <summary>The store in use; tests point it at a temporary file.</summary>
    public static SettingsStore Store { get => s_store ??= new SettingsStore(DefaultPath); set => s_store = value; }

    public static int GetInt(string key, int def = 0) => Store.GetInt(key, def);
    public static float GetFloat(string key, float def = 0) => Store.GetFloat(key, def);
    public static string GetString(string key, string def = "") => Store.GetString(key, def);
    public static void SetInt(string key, int v) => Store.SetInt(key, v);
    public static void SetFloat(string key, float v) => Store.SetFloat(key, v);
    public static void SetString(string key, string? v) => Store.SetString(key, v);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}
