using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace Reader;

public enum JsonKind { Null, String, Number, Bool, Object, Array }

/// <summary>
/// One value of a content JSON file as the content readers see it: every scalar by its text form (strings
/// verbatim, numbers in decimal, true and false as "True" and "False"), objects with their keys in the order
/// they stand in the text, arrays in order.
/// </summary>
public sealed class JsonValue
{
    private static readonly List<KeyValuePair<string, JsonValue>> NoMembers = new();
    private static readonly List<JsonValue> NoItems = new();

    private readonly List<KeyValuePair<string, JsonValue>>? _members;
    private readonly List<JsonValue>? _items;

    // an object or array keeps its element (of a document copy that needs no disposal) and makes its text on
    // first use: taking every level's text at once would cost the nesting depth times the file's size
    private readonly JsonElement? _raw;
    private string? _text;

    private JsonValue(JsonKind kind, string? text, List<KeyValuePair<string, JsonValue>>? members = null, List<JsonValue>? items = null, JsonElement? raw = null)
    {
        Kind = kind;
        _text = text;
        _members = members;
        _items = items;
        _raw = raw;
    }

    public JsonKind Kind { get; }

    /// <summary>The text form of a scalar; null for JSON null; the compact JSON text of an object or array.</summary>
    public string? Text => _text ??= _raw?.GetRawText();

    public bool IsObject => Kind == JsonKind.Object;
    public bool IsArray => Kind == JsonKind.Array;

    /// <summary>An object's keys and values in text order (a repeated key keeps its first place and its last value).</summary>
    public IReadOnlyList<KeyValuePair<string, JsonValue>> Members => _members ?? NoMembers;

    public IReadOnlyList<JsonValue> Items => _items ?? NoItems;

    /// <summary>The value under <paramref name="key"/> of an object; null when absent or not an object.</summary>
    public JsonValue? this[string key]
    {
        get
        {
            if (_members is null) return null;
            foreach (var m in _members)
                if (m.Key == key) return m.Value;
            return null;
        }
    }

    /// <summary>The text under <paramref name="key"/>; null when absent or JSON null.</summary>
    public string? TextOf(string key) => this[key]?.Text;

    public override string ToString() => Text ?? "null";

    // ---- reading ----------------------------------------------------------------------------------

    /// <summary>Deepest nesting accepted.</summary>
    public const int MaxDepth = 64;

    /// <summary>Longest text accepted (characters).</summary>
    public const int MaxChars = 4 * 1024 * 1024;

    /// <summary>Largest file <see cref="ReadFile"/> reads.</summary>
    public const long MaxFileBytes = 8L * 1024 * 1024;

    /// <summary>Parses a JSON text; null with <paramref name="error"/> set when it is not valid JSON or exceeds the limits.</summary>
    public static JsonValue? Parse(string? text, out string? error)
    {
        error = null;
        if (text is null) { error = "no text"; return null; }
        if (text.Length > MaxChars) { error = "text too long"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth, CommentHandling = JsonCommentHandling.Disallow });
            return From(doc.RootElement.Clone());
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
        catch (InvalidOperationException e)
        {
            // a string escape that is half a surrogate pair ("\ud800") parses, but has no text form
            error = e.Message;
            return null;
        }
    }

    /// <summary>Parses a JSON text, logging an error that names <paramref name="what"/> when it fails.</summary>
    public static JsonValue? Parse(string? text, string what)
    {
        var v = Parse(text, out var error);
        if (v is null) Log.Error($"{what} is not valid JSON: {error}");
        return v;
    }

    /// <summary>Reads and parses a JSON file (size bounded), logging an error and giving null when it can't.</summary>
    public static JsonValue? ReadFile(string path, string what, long maxBytes = MaxFileBytes)
    {
        string text;
        try
        {
            var result = SafeFile.TryReadAllText(path, Math.Min(maxBytes, MaxFileBytes), out text, out var refusal);
            if (result == ReadResult.Missing) { Log.Error($"{what} not found: {path}"); return null; }
            if (result == ReadResult.Refused) { Log.Error($"{what} refused: {refusal}"); return null; }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"{what} couldn't be read: {e.Message}");
            return null;
        }
        return Parse(text, what);
    }

    private static JsonValue From(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var members = new List<KeyValuePair<string, JsonValue>>();
                // where each key stands in the list; a repeated key keeps its place and takes the later value
                Dictionary<string, int>? places = null;
                foreach (var p in e.EnumerateObject())
                {
                    string name = p.Name;
                    var v = From(p.Value);
                    int at = IndexOf(members, ref places, name);
                    if (at >= 0) members[at] = new(name, v);
                    else
                    {
                        places?.Add(name, members.Count);
                        members.Add(new(name, v));
                    }
                }
                return new JsonValue(JsonKind.Object, null, members, raw: e);
            }
            case JsonValueKind.Array:
            {
                var items = new List<JsonValue>();
                foreach (var i in e.EnumerateArray()) items.Add(From(i));
                return new JsonValue(JsonKind.Array, null, null, items, raw: e);
            }
            case JsonValueKind.String: return new JsonValue(JsonKind.String, e.GetString());
            case JsonValueKind.Number: return new JsonValue(JsonKind.Number, NumberText(e.GetRawText()));
            case JsonValueKind.True: return new JsonValue(JsonKind.Bool, "True");
            case JsonValueKind.False: return new JsonValue(JsonKind.Bool, "False");
            default: return new JsonValue(JsonKind.Null, null);
        }
    }

    /// <summary>Members a key is looked for by a plain scan; a larger object builds a key index once.</summary>
    private const int ScanMembers = 8;

    private static int IndexOf(List<KeyValuePair<string, JsonValue>> members, ref Dictionary<string, int>? places, string name)
    {
        if (places is null)
        {
            if (members.Count < ScanMembers)
            {
                for (int i = 0; i < members.Count; i++)
                    if (members[i].Key == name) return i;
                return -1;
            }
            places = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < members.Count; i++) places[members[i].Key] = i;
        }
        return places.TryGetValue(name, out int at) ? at : -1;
    }

    private static string NumberText(string raw)
    {
        if (raw.IndexOfAny(['.', 'e', 'E']) < 0 && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long l))
            return l.ToString(CultureInfo.InvariantCulture);
        if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d))
            return d.ToString("R", CultureInfo.InvariantCulture);
        return raw;
    }
}
