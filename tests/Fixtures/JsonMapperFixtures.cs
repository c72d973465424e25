using System.Globalization;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

// Records of the shapes content files are mapped onto: a vector carried as three texts, the entries of a
// 2D animation description, and a record with one member of every kind the mapper reads.

/// <summary>A vector whose only public members are the text properties x, y and z (a text that is no number fails the setter).</summary>
public sealed class TextVector
{
    private Vec3 _v;

    public string x { get => F(_v.x); set => _v.x = P(value); }
    public string y { get => F(_v.y); set => _v.y = P(value); }
    public string z { get => F(_v.z); set => _v.z = P(value); }

    public Vec3 GetVector() => _v;

    private static string F(float f) => f.ToString("f4", CultureInfo.InvariantCulture);

    private static float P(string text) => float.Parse(text ?? throw new ArgumentNullException(nameof(text)), NumberStyles.Float, CultureInfo.InvariantCulture);
}

public sealed class ActorRecord
{
    public bool isResLib;
    public string? showName;
    public string? spineName;
    public TextVector spinePos = new();
    public string? audioName;
}

public sealed class BubbleRecord
{
    public string? dialogImageName;
    public TextVector dialogPos = new();
    public TextVector dialogScale = new();
    public string? dialogContent;
    public int fontSize;
    public int contentSpeed;
}

public sealed class EntryRecord
{
    public ActorRecord? spineData;
    public BubbleRecord? dialogData;
}

public enum Mood { Calm = 0, Happy = 1, Cross = 2 }

/// <summary>One member of each kind the mapper reads, with defaults that show when they are kept.</summary>
public sealed class KindsRecord
{
    public int count = 3;
    public long big;
    public float scale = 1f;
    public double speed = 2.5;
    public Mood mood = Mood.Calm;
    public Mood? maybe;
    public bool on;
    public List<string> words = ["default"];
    public int[] steps = [];
    public EntryRecord? nested;
    public Dictionary<string, List<string>>? tags;
    public JsonValue? raw;
    public string Name { get; set; } = "none";
    public string Shown => "computed";
    public readonly int fixedValue = 7;

    /// <summary>The record as one line, for tables of expected readings.</summary>
    public string Summary()
    {
        var inv = CultureInfo.InvariantCulture;
        string n = nested is null ? "-" : $"{nested.spineData?.spineName ?? "-"}@{nested.spineData?.spinePos.x ?? "-"}/{nested.dialogData?.fontSize.ToString(inv) ?? "-"}";
        string t = tags is null ? "-" : string.Join(";", tags.Select(kv => kv.Key + "=" + string.Join(",", kv.Value)));
        return string.Create(inv, $"{count} {big} {scale} {speed} {mood} {maybe?.ToString() ?? "-"} {on} [{string.Join(",", words)}] [{string.Join(",", steps)}] {n} {t} {raw?.Text ?? "-"} {Name} {fixedValue}");
    }
}
