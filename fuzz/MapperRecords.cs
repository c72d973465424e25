using System.Globalization;
using Reader;

namespace Fuzz;

/// <summary>Records of the shapes content files are mapped onto, for the JSON mapper's target: a description array of entries with text vectors, and one member of every kind.</summary>
public static class MapperRecords
{
    public sealed class TextVector
    {
        private float _x, _y, _z;
        public string x { get => _x.ToString("f4", CultureInfo.InvariantCulture); set => _x = float.Parse(value, CultureInfo.InvariantCulture); }
        public string y { get => _y.ToString("f4", CultureInfo.InvariantCulture); set => _y = float.Parse(value, CultureInfo.InvariantCulture); }
        public string z { get => _z.ToString("f4", CultureInfo.InvariantCulture); set => _z = float.Parse(value, CultureInfo.InvariantCulture); }
    }

    public sealed class Actor { public bool isResLib; public string? spineName; public TextVector spinePos = new(); public string? audioName; }

    public sealed class Bubble { public string? dialogImageName; public TextVector dialogPos = new(); public int fontSize; public int contentSpeed; }

    public sealed class Entry { public Actor? spineData; public Bubble? dialogData; }

    public enum Mood { Calm, Happy }

    public sealed class Kinds
    {
        public int count;
        public long big;
        public float scale;
        public double speed;
        public Mood mood;
        public bool on;
        public List<string> words = [];
        public int[] steps = [];
        public Entry? nested;
        public Dictionary<string, List<string>>? tags;
        public JsonValue? raw;
        public string Name { get; set; } = "";
    }

    /// <summary>Maps a description array or a single record; false (with the error logged) when refused.</summary>
    public static bool Map(string text) => text.TrimStart().StartsWith('[')
        ? JsonMapper.Read<List<Entry>>(text, "description") is not null
        : JsonMapper.Read<Kinds>(text, "record") is not null;
}
