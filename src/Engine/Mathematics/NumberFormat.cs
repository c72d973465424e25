using System.Globalization;

namespace Engine.Mathematics;

/// <summary>Number formatting shared by the math types' text forms.</summary>
internal static class NumberFormat
{
    /// <summary>
    /// Formats one component. A negative value that prints as all zeros ("-0.00") loses its sign,
    /// so tiny float noise does not show up in logs as a negative zero.
    /// </summary>
    internal static string Format(float value, string? format, IFormatProvider? provider)
    {
        string s = value.ToString(format, provider ?? CultureInfo.InvariantCulture);
        if (s.Length > 1 && s[0] == '-' && PrintsAsZero(s)) return s.Substring(1);
        return s;
    }

    internal static string Format(float value, string? format, string fallback, IFormatProvider? provider)
        => Format(value, string.IsNullOrEmpty(format) ? fallback : format, provider);

    private static bool PrintsAsZero(string s)
    {
        bool anyDigit = false;
        foreach (char c in s)
        {
            // An exponent's digits do not make the value non-zero.
            if (c is 'e' or 'E') break;
            if (c is >= '1' and <= '9') return false;
            if (c == '0') anyDigit = true;
        }
        return anyDigit;
    }
}
