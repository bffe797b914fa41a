using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// The settings store: integers, floats and strings by key, saved to a JSON file in the user's data folder.
/// Saves write a temporary file and rename it over the store, so a crash never leaves a half-written store.
/// A store that cannot be read starts from defaults, says so in the log, and is kept aside as "*.corrupt-…" under a
/// name of its own, as does one larger than <see cref="MaxFileBytes"/>; anything but a regular file at the path is
/// never opened (defaults, left in place). A value of the wrong shape reads as its default alone. A key written twice
/// takes its last value.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    public string FilePath { get; }
    public bool Dirty { get; private set; }

    private SettingsStore() { FilePath = ""; }

    /// <summary>
    /// Makes a store's text once, off the main thread at start-up: the first save of a run otherwise loads and compiles
    /// the writer's code in the frame that saves (choosing a level on the map).
    /// </summary>
    public static void WarmUp()
    {
        var store = new SettingsStore();
        store.SetInt("b", 1);
        store.SetFloat("a", 0.5f);
        store.SetString("c", "\"x\"");
        store.Snapshot();
    }

    public SettingsStore(string filePath)
    {
        FilePath = filePath;
        WaitForWrites(filePath);
        Load();
    }

    /// <summary>A store file larger than this is not one the game wrote (a real one is under a kilobyte).</summary>
    public const long MaxFileBytes = 1 << 20;

    private void Load()
    {
        _values.Clear();
        switch (FileKinds.Of(FilePath))
        {
            case FileKind.Missing: return;
            case FileKind.Other:
                // A pipe or device would block the read (or never end): not opened, and left where it is.
                Debug.LogWarning($"Settings store '{FilePath}' is not a regular file; starting from defaults");
                return;
        }
        try
        {
            var length = new FileInfo(FilePath).Length;
            if (length > MaxFileBytes) throw new InvalidDataException($"{length} bytes, more than a store holds");
            var text = File.ReadAllText(FilePath);
            ReadValues(System.Text.Encoding.UTF8.GetBytes(text));
        }
        catch (Exception e)
        {
            // Whatever the reason the store cannot be read, the game starts from defaults and the file is kept.
            _values.Clear();
            var aside = MoveAside();
            Debug.LogWarning($"Settings store '{FilePath}' is unreadable ({e.Message}); starting from defaults, bad file kept as {aside}");
        }
    }

    /// <summary>
    /// Reads the top-level object's plain values; a key written twice takes its last value. A reader, not a document:
    /// a value nested however deep is skipped in one pass and falls back alone (the file's size bounds its nesting).
    /// </summary>
    private void ReadValues(byte[] json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = int.MaxValue });
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("top level is not an object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            reader.Read();
            switch (reader.TokenType)
            {
                case JsonTokenType.Null: _values.Remove(name); break; // a key without a value reads as absent
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    reader.Skip();
                    _values.Remove(name);
                    Debug.LogWarning($"Settings store '{FilePath}': the value of '{name}' is not a plain value; it reads as its default");
                    break;
                default: _values[name] = JsonValue.Create(JsonElement.ParseValue(ref reader)); break;
            }
        }
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) throw new JsonException("text after the top-level object");
    }

    /// <summary>Moves the unreadable store to a name no earlier one took.</summary>
    private string MoveAside()
    {
        var stem = FilePath + ".corrupt-" + DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        for (int n = 0; n < 1000; n++)
        {
            var aside = n == 0 ? stem : $"{stem}-{n}";
            if (File.Exists(aside)) continue;
            try { File.Move(FilePath, aside, false); return aside; }
            catch (IOException) when (File.Exists(aside)) { } // taken in the meantime: try the next name
            catch (Exception) { break; }
        }
        return "(could not move it aside)";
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
        if (v.TryGetValue<string>(out var s) && NonFinite(s) is float f) return f;
        return def;
    }

    // JSON numbers cannot be NaN or infinite: those floats are stored under their names.
    private const string NaNName = "NaN", InfinityName = "Infinity", MinusInfinityName = "-Infinity";
    private static float? NonFinite(string s) => s switch
    {
        NaNName => float.NaN,
        InfinityName => float.PositiveInfinity,
        MinusInfinityName => float.NegativeInfinity,
        _ => null,
    };
    private static JsonValue FloatValue(float v) =>
        float.IsNaN(v) ? JsonValue.Create(NaNName)
        : float.IsPositiveInfinity(v) ? JsonValue.Create(InfinityName)
        : float.IsNegativeInfinity(v) ? JsonValue.Create(MinusInfinityName)
        : JsonValue.Create((double)v);
    public string GetString(string key, string def = "")
    {
        if (!_values.TryGetValue(key, out var n) || n is not JsonValue v) return def;
        return v.TryGetValue<string>(out var s) ? s : def;
    }
    public void SetInt(string key, int v) { _values[key] = JsonValue.Create(v); Dirty = true; }
    public void SetFloat(string key, float v) { _values[key] = FloatValue(v); Dirty = true; }
    public void SetString(string key, string? v) { _values[key] = JsonValue.Create(v ?? ""); Dirty = true; }
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) { if (_values.Remove(key)) Dirty = true; }
    public void DeleteAll() { _values.Clear(); Dirty = true; }
    public IEnumerable<string> Keys => _values.Keys;

    /// <summary>Writes the values now, after the store's background writes; false (and logged, the values still dirty) when it cannot.</summary>
    public bool Save()
    {
        WaitForWrites(FilePath);
        try
        {
            Write(FilePath, Snapshot());
            Dirty = false;
            return true;
        }
        catch (Exception e)
        {
            // The values stay in memory (and dirty), so the next save tries again with all of them.
            Debug.LogError($"Settings store could not be saved to '{FilePath}': {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Saves the values as they are now on a worker thread, after any earlier background write of the same file: the
    /// write waits for the disk (a temporary file flushed to it, then renamed over the store), which takes a frame or
    /// more. A failure is logged and leaves the values dirty. A store opened on the same file, <see cref="Save"/> and
    /// <see cref="WaitForAllWrites"/> wait for the writes first.
    /// </summary>
    public void SaveInBackground()
    {
        byte[] bytes;
        try { bytes = Snapshot(); }
        catch (Exception e)
        {
            Debug.LogError($"Settings store could not be saved to '{FilePath}': {e.Message}");
            return;
        }
        Dirty = false;
        var path = FilePath;
        lock (s_writesLock)
        {
            var before = s_writes.TryGetValue(path, out var last) ? last : Task.CompletedTask;
            Task write = null!;
            write = before.ContinueWith(_ =>
            {
                try { Write(path, bytes); }
                catch (Exception e)
                {
                    Dirty = true;
                    Debug.LogError($"Settings store could not be saved to '{path}': {e.Message}");
                }
                lock (s_writesLock)
                    if (s_writes.TryGetValue(path, out var latest) && latest == write) s_writes.Remove(path);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            s_writes[path] = write;
        }
    }

    private static readonly object s_writesLock = new();
    /// <summary>The last background write of each file still pending.</summary>
    private static readonly Dictionary<string, Task> s_writes = new(StringComparer.Ordinal);

    /// <summary>Waits until the background writes of the store at <paramref name="path"/> are done.</summary>
    public static void WaitForWrites(string path)
    {
        Task? pending;
        lock (s_writesLock) s_writes.TryGetValue(path, out pending);
        pending?.Wait();
    }

    /// <summary>Waits until every background write is done (before the game exits, before a test's folder goes).</summary>
    public static void WaitForAllWrites()
    {
        Task[] pending;
        lock (s_writesLock) pending = s_writes.Values.ToArray();
        Task.WaitAll(pending);
    }

    /// <summary>The store's text as it would be written now (keys in order).</summary>
    private byte[] Snapshot()
    {
        var obj = new JsonObject();
        var keys = new string[_values.Count];
        _values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        foreach (var key in keys) obj[key] = _values[key]?.DeepClone();
        return System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    /// <summary>Writes a temporary file, flushes it to the disk and renames it over the store; throws when it cannot.</summary>
    private static void Write(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true); // on disk before it replaces the store
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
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
    /// <summary>Saves the store on a worker thread (see <see cref="SettingsStore.SaveInBackground"/>): a frame never waits for the disk.</summary>
    public static void Save() => Store.SaveInBackground();
}
