using System.Globalization;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A three-float vector as content JSON carries it: an object whose members "x", "y" and "z" are strings
/// holding numbers. The text properties read back with four decimals; the stored floats keep their full value.
/// Numbers are read and written in the invariant culture, so a content file reads the same on every device.
/// </summary>
public class CVector3
{
    private Vec3 _vector;

    public CVector3() { }

    public CVector3(Vec3 vector) => _vector = vector;

    public CVector3(float x, float y, float z) => _vector = new Vec3(x, y, z);

    /// <exception cref="ArgumentNullException">a text is missing.</exception>
    /// <exception cref="FormatException">a text is not a number, or not a finite one within the sane range.</exception>
    public CVector3(string x, string y, string z) => _vector = new Vec3(Parse(x), Parse(y), Parse(z));

    public string x { get => Format(_vector.x); set => _vector.x = Parse(value); }

    public string y { get => Format(_vector.y); set => _vector.y = Parse(value); }

    public string z { get => Format(_vector.z); set => _vector.z = Parse(value); }

    public Vec3 GetVector() => _vector;

    public void SetVector(Vec3 vector) => _vector = vector;

    /// <summary>"(x,y,z)" with four decimals each, the form <see cref="Convert"/> reads.</summary>
    public override string ToString() => "(" + x + "," + y + "," + z + ")";

    /// <summary>"(x, y, z)" with each component in the given number format.</summary>
    public string ToString(string format)
        => string.Format(CultureInfo.InvariantCulture, "({0}, {1}, {2})", _vector.x.ToString(format, CultureInfo.InvariantCulture),
            _vector.y.ToString(format, CultureInfo.InvariantCulture), _vector.z.ToString(format, CultureInfo.InvariantCulture));

    /// <summary>Reads the <see cref="ToString()"/> form: the first and last characters are dropped unread, the rest split at commas.</summary>
    /// <exception cref="IndexOutOfRangeException">fewer than three parts.</exception>
    /// <exception cref="FormatException">a part is not a number.</exception>
    public static CVector3 Convert(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var inner = text.Length >= 2 ? text[1..^1] : "";
        var parts = inner.Split(',');
        if (parts.Length < 3) throw new IndexOutOfRangeException("a vector needs three parts: " + text);
        return new CVector3(parts[0], parts[1], parts[2]);
    }

    private static string Format(float v) => v.ToString("f4", CultureInfo.InvariantCulture);

    // a content vector's part is finite and within the sane range: "NaN", "Infinity" and 1e309 are refused
    private static float Parse(string? text)
    {
        ArgumentNullException.ThrowIfNull(text);
        float v = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!ContentNumbers.IsSane(v))
            throw new FormatException($"\"{Engine.Log.Excerpt(text, 64)}\" is not a number within ±{ContentNumbers.MaxMagnitude:0}");
        return v;
    }
}
