using System.Globalization;

namespace Reader;

/// <summary>Numbers as content files write them: plain decimal text, invariant culture.</summary>
public static class ContentNumbers
{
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
}
