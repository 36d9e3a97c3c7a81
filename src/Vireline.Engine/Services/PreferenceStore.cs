using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vireline.Engine.Services;

/// <summary>
/// Small named settings (integers, floats, strings) kept in one JSON file. Changes are held in memory
/// until <see cref="Save"/>, which replaces the file atomically. A damaged file is set aside (renamed
/// with ".damaged") and the store starts empty, with a warning. Main thread only.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);

    /// <summary>Opens the store kept in <paramref name="path"/>; a missing file is an empty store.</summary>
    public PreferenceStore(string path)
    {
        this.path = path ?? throw new ArgumentNullException(nameof(path));
        Load();
    }

    /// <summary>The file the store lives in.</summary>
    public string path { get; }

    /// <summary>True when there are changes not yet saved.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>True when any value is stored under <paramref name="key"/>.</summary>
    public bool HasKey(string key) => ints.ContainsKey(key) || floats.ContainsKey(key) || strings.ContainsKey(key);

    /// <summary>The integer stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The float stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public float GetFloat(string key, float defaultValue = 0f) => floats.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The text stored under <paramref name="key"/>, or <paramref name="defaultValue"/>.</summary>
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Stores an integer under <paramref name="key"/>, replacing any value of another kind.</summary>
    public void SetInt(string key, int value)
    {
        CheckKey(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        Remove(key);
        ints[key] = value;
        IsDirty = true;
    }

    /// <summary>Stores a float under <paramref name="key"/>, replacing any value of another kind.</summary>
    public void SetFloat(string key, float value)
    {
        CheckKey(key);
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "a preference must be a finite number");
        if (floats.TryGetValue(key, out var old) && old.Equals(value)) return;
        Remove(key);
        floats[key] = value;
        IsDirty = true;
    }

    /// <summary>Stores a text under <paramref name="key"/>, replacing any value of another kind.</summary>
    public void SetString(string key, string value)
    {
        CheckKey(key);
        ArgumentNullException.ThrowIfNull(value);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        Remove(key);
        strings[key] = value;
        IsDirty = true;
    }

    /// <summary>Forgets the value under <paramref name="key"/>.</summary>
    public void DeleteKey(string key)
    {
        if (Remove(key)) IsDirty = true;
    }

    /// <summary>Forgets every value.</summary>
    public void DeleteAll()
    {
        if (ints.Count + floats.Count + strings.Count == 0) return;
        ints.Clear(); floats.Clear(); strings.Clear();
        IsDirty = true;
    }

    /// <summary>Writes the store to its file atomically; false (logged, changes kept) when it could not.</summary>
    public bool Save()
    {
        var root = new JsonObject
        {
            ["int"] = ToObject(ints, v => JsonValue.Create(v)),
            ["float"] = ToObject(floats, v => JsonValue.Create(v)),
            ["string"] = ToObject(strings, v => JsonValue.Create(v)),
        };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true });
        if (!AtomicFile.TryWrite(path, bytes, out var error))
        {
            Log.Warning($"[Preferences] could not save '{path}': {error}");
            return false;
        }
        IsDirty = false;
        return true;
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Preferences] could not read '{path}', starting empty: {e.Message}");
            return;
        }
        try
        {
            var root = JsonNode.Parse(bytes) as JsonObject ?? throw new JsonException("not a JSON object");
            Read(root["int"], n => n.GetValue<int>(), ints);
            Read(root["float"], n => n.GetValue<float>(), floats);
            Read(root["string"], n => n.GetValue<string>(), strings);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            ints.Clear(); floats.Clear(); strings.Clear();
            Log.Warning($"[Preferences] '{path}' is damaged, starting empty: {e.Message}");
            try { File.Move(path, path + ".damaged", overwrite: true); }
            catch (Exception m) when (m is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"[Preferences] could not set the damaged file aside: {m.Message}");
            }
        }
    }

    private static void Read<T>(JsonNode? node, Func<JsonNode, T> get, Dictionary<string, T> into)
    {
        if (node is null) return;
        if (node is not JsonObject obj) throw new JsonException("a section is not a JSON object");
        foreach (var (key, value) in obj)
        {
            if (value is null) throw new JsonException($"'{key}' has no value");
            into[key] = get(value);
        }
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> values, Func<T, JsonNode?> make)
    {
        var obj = new JsonObject();
        foreach (var key in values.Keys.Order(StringComparer.Ordinal)) obj[key] = make(values[key]);
        return obj;
    }

    private bool Remove(string key) => ints.Remove(key) | floats.Remove(key) | strings.Remove(key);

    private static void CheckKey(string key)
    {
        if (string.IsNullOrEmpty(key)) throw new ArgumentException("a preference key must not be empty", nameof(key));
    }
}
