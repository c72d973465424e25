/*
 * Keeps named JSON values in memory and persists them to one file. The file is read on first use
 * through Values, and the setters and deletes change the dictionary and mark it dirty. AutoSave
 * writes when that mark is set, while Save writes whenever the values have been loaded. Prefs
 * forwards static calls to the store of the current runtime.
 */
using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The engine's key-value store, saved as "prefs.json" under the persistent data folder at the end of a
/// frame that changed it (and on <see cref="Save"/>). The file is written to a temporary name and renamed.
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>Largest store file read back.</summary>
    public const long MaxFileBytes = 64L << 20;

    private readonly EngineRuntime _rt;
    private Dictionary<string, JsonElement>? _values;
    private bool _dirty;

    internal KeyValueStore(EngineRuntime rt) => _rt = rt;

    public string FilePath => System.IO.Path.Combine(_rt.App.PersistentDataPath, "prefs.json");

    private Dictionary<string, JsonElement> Values
    {
        get
        {
            if (_values is not null) return _values;
            // Assigned before reading, so a missing, refused or unparsable file leaves an empty
            // store and the read is not tried again on later access.
            _values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            try
            {
                var result = SafeFile.TryReadAllBytes(FilePath, MaxFileBytes, out var bytes, out var refusal);
                if (result == ReadResult.Refused) _rt.Log.Write(LogLevel.Error, $"key-value store could not be read: {refusal}");
                if (result == ReadResult.Read)
                {
                    using var doc = JsonDocument.Parse(bytes);
                    // A root that is not an object yields no values. Clone detaches each value
                    // from the document, which is disposed at the end of this block; a repeated
                    // name keeps its last value.
                    if (doc.RootElement.ValueKind == JsonValueKind.Object)
                        foreach (var p in doc.RootElement.EnumerateObject()) _values[p.Name] = p.Value.Clone();
                }
            }
            catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException)
            {
                _rt.Log.Write(LogLevel.Error, $"key-value store could not be read: {ex.Message}");
            }
            return _values;
        }
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <summary>
    /// The fallback also covers a value of another kind, a fraction or a number outside the int
    /// range: a stored 2.5 gives the fallback here but 2.5 from GetFloat.
    /// </summary>
    public int GetInt(string key, int fallback = 0)
        => Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) ? i : fallback;

    public float GetFloat(string key, float fallback = 0f)
        => Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number ? (float)v.GetDouble() : fallback;

    public string GetString(string key, string fallback = "")
        => Values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    public void SetInt(string key, int value) => Set(key, JsonSerializer.SerializeToElement(value));
    /// <summary>
    /// Widening to double is exact, so GetFloat's cast gives back the same float. NaN and
    /// infinities make the serializer throw before the store changes.
    /// </summary>
    public void SetFloat(string key, float value) => Set(key, JsonSerializer.SerializeToElement((double)value));
    /// <summary>
    /// A null string is stored as JSON null: HasKey then reports true, while GetString returns the
    /// fallback.
    /// </summary>
    public void SetString(string key, string value) => Set(key, JsonSerializer.SerializeToElement(value));

    private void Set(string key, JsonElement v)
    {
        Values[key] = v;
        _dirty = true;
    }

    /// <summary>
    /// Deleting an absent key leaves the store unmarked, so it causes no write.
    /// </summary>
    public void DeleteKey(string key) { if (Values.Remove(key)) _dirty = true; }

    public void DeleteAll() { Values.Clear(); _dirty = true; }

    public void Save()
    {
        // Nothing was read or set yet, so there is nothing to write, and the file stays as it is.
        if (_values is null) return;
        try
        {
            Directory.CreateDirectory(_rt.App.PersistentDataPath);
            string tmp = FilePath + ".tmp";
            // Both usings must end before the move: disposing the writer flushes its buffer to the
            // stream, and the stream then closes the file.
            using (var fs = File.Create(tmp))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                // Ordinal key order makes the output independent of the order in which keys were
                // set.
                foreach (var (k, v) in _values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    w.WritePropertyName(k);
                    v.WriteTo(w);
                }
                w.WriteEndObject();
            }
            // The real file is replaced once the new one is fully written, so a failed write
            // leaves the former contents in place.
            File.Move(tmp, FilePath, overwrite: true);
            // Cleared after the move, so when a save of changed values fails the mark stays and
            // the next AutoSave tries again.
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _rt.Log.Write(LogLevel.Error, string.Create(CultureInfo.InvariantCulture, $"key-value store could not be saved: {ex.Message}"));
        }
    }

    internal void AutoSave()
    {
        if (_dirty) Save();
    }
}

public static class Prefs
{
    /// <summary>
    /// Looked up on each call, so the calls follow whichever runtime is current.
    /// </summary>
    private static KeyValueStore S => EngineRuntime.Current.Prefs;
    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int fallback = 0) => S.GetInt(key, fallback);
    public static float GetFloat(string key, float fallback = 0f) => S.GetFloat(key, fallback);
    public static string GetString(string key, string fallback = "") => S.GetString(key, fallback);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    public static void Save() => S.Save();
}
