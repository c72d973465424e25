using System.Globalization;
using Engine;

namespace Reader;

/// <summary>
/// Numbers as content files write them: plain decimal text, invariant culture. A content number is finite and
/// within <see cref="MaxMagnitude"/> unless its field says a narrower range; the checks below log one error
/// naming the file, the field and the value (quoted text escaped and cut short) when it is not.
/// </summary>
public static class ContentNumbers
{
    /// <summary>The largest magnitude any position, speed or size in a content file may have.</summary>
    public const double MaxMagnitude = 1e6;

    /// <summary>A decimal 32-bit integer with an optional sign ("05" is 5).</summary>
    public static bool TryParseInt(string? text, out int value)
        => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>A finite decimal number ("1.5", "-0.25", "2e1"), read as a float.</summary>
    public static bool TryParseFloat(string? text, out float value)
    {
        value = 0;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return false;
        float f = (float)d;
        if (!float.IsFinite(f)) return false;
        value = f;
        return true;
    }

    /// <summary>True when <paramref name="value"/> is finite and within <see cref="MaxMagnitude"/>.</summary>
    public static bool IsSane(double value) => double.IsFinite(value) && Math.Abs(value) <= MaxMagnitude;

    /// <summary>True when <paramref name="value"/> is finite and within [<paramref name="min"/>, <paramref name="max"/>].</summary>
    public static bool InRange(double value, double min, double max) => double.IsFinite(value) && value >= min && value <= max;

    /// <summary>
    /// True when <paramref name="value"/> lies in [<paramref name="min"/>, <paramref name="max"/>] (finite); else
    /// false with one error logged: "FILE: FIELD VALUE is out of range (MIN..MAX)" and <paramref name="consequence"/>.
    /// </summary>
    public static bool Check(string file, string field, double value, double min, double max, string consequence)
    {
        if (InRange(value, min, max)) return true;
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"{file}: {field} {value:R} is out of range ({min:R}..{max:R}); {consequence}"));
        return false;
    }

    /// <summary>As <see cref="Check(string, string, double, double, double, string)"/> with the sane range ±<see cref="MaxMagnitude"/>.</summary>
    public static bool CheckSane(string file, string field, double value, string consequence)
        => Check(file, field, value, -MaxMagnitude, MaxMagnitude, consequence);

    /// <summary>
    /// A whole number in [<paramref name="min"/>, <paramref name="max"/>] read from <paramref name="text"/>; false
    /// with one error logged ("FILE: FIELD "TEXT" is not a whole number in MIN..MAX" and the consequence) otherwise.
    /// </summary>
    public static bool TryReadInt(string file, string field, string? text, int min, int max, string consequence, out int value)
    {
        if (TryParseInt(text?.Trim(), out value) && value >= min && value <= max) return true;
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"{file}: {field} \"{Log.Excerpt(text, 64)}\" is not a whole number in {min}..{max}; {consequence}"));
        value = 0;
        return false;
    }

    /// <summary>
    /// A decimal in [<paramref name="min"/>, <paramref name="max"/>] read from <paramref name="text"/>; false with
    /// one error logged ("FILE: FIELD "TEXT" is not a number in MIN..MAX" and the consequence) otherwise.
    /// </summary>
    public static bool TryReadFloat(string file, string field, string? text, double min, double max, string consequence, out float value)
    {
        if (TryParseFloat(text?.Trim(), out value) && value >= min && value <= max) return true;
        Log.Error(string.Create(CultureInfo.InvariantCulture, $"{file}: {field} \"{Log.Excerpt(text, 64)}\" is not a number in {min:R}..{max:R}; {consequence}"));
        value = 0;
        return false;
    }
}
