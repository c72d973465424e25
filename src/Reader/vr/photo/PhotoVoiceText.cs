using System.Globalization;

namespace Reader;

/// <summary>One voice hot spot of the photo player: its photo point, its sound file's name and its size factor.</summary>
public readonly record struct PhotoVoiceSpot(float X, float Y, string File, float Scale);

/// <summary>
/// Reads a voice hot spot's text, "x^0.2573^x|y^-0.3271^y|file^demo.mp3^file|scale^1^scale": each field's value
/// is the text between the first occurrence of its opening marker ("x^") and the first occurrence of its closing
/// marker ("^x") anywhere in the text; the order of the fields and the "|" are not checked. The scale is
/// optional (1 without it) and is taken as its size, at most 2 and never 0; x and y must be finite numbers.
/// Nothing else is read, and nothing is allocated beyond the field values.
/// </summary>
public static class PhotoVoiceText
{
    /// <summary>The largest size factor.</summary>
    public const float MaxScale = 2f;

    /// <summary>
    /// The hot spot the text describes; false with <paramref name="error"/> when x, y or file is missing or x, y
    /// or the scale is not a number. <paramref name="scaleMissing"/> says why the scale is 1 when the text has no
    /// scale field.
    /// </summary>
    public static bool TryParse(string? text, out PhotoVoiceSpot spot, out string? scaleMissing, out string? error)
        => TryParse(text, out spot, out scaleMissing, out _, out error);

    /// <summary>
    /// As <see cref="TryParse(string?, out PhotoVoiceSpot, out string?, out string?)"/>; <paramref name="scaleRefused"/>
    /// says why a scale factor that is no size (negative, 0, above <see cref="MaxScale"/>) was not taken as written.
    /// </summary>
    public static bool TryParse(string? text, out PhotoVoiceSpot spot, out string? scaleMissing, out string? scaleRefused, out string? error)
    {
        spot = default;
        scaleRefused = null;
        scaleMissing = null;
        error = null;
        text ??= "";
        if (!TryCut(text, "x", out var xs) || !TryCut(text, "y", out var ys) || !TryCut(text, "file", out var file))
        {
            error = "it lacks the x, y or file field";
            return false;
        }
        if (!TryCut(text, "scale", out var ss))
        {
            scaleMissing = "no scale field; the scale is 1";
            ss = "1";
        }
        if (!TryNumber(xs, out float x) || !TryNumber(ys, out float y) || !float.IsFinite(x) || !float.IsFinite(y))
        {
            error = "its x or y is not a number";
            return false;
        }
        if (!TryNumber(ss, out float s) || float.IsNaN(s))
        {
            error = "its scale is not a number";
            return false;
        }
        // the size is the factor's magnitude at most 2; a factor that is not a size (negative, 0, above 2) is said
        if (!(s > 0 && s <= MaxScale))
            scaleRefused = string.Create(CultureInfo.InvariantCulture, $"its scale {s:R} is not above 0 and at most {MaxScale:0}; {ScaleOf(s):R} is used");
        spot = new PhotoVoiceSpot(x, y, file, ScaleOf(s));
        return true;
    }

    /// <summary>A size factor's size, at least the smallest positive float and at most <see cref="MaxScale"/>.</summary>
    public static float ScaleOf(float factor) => Math.Clamp(MathF.Abs(factor), float.Epsilon, MaxScale);

    /// <summary>The text between the first "NAME^" and the first "^NAME"; false when either is missing or the closing one comes first.</summary>
    public static bool TryCut(string text, string name, out string value)
    {
        value = "";
        string open = name + "^", close = "^" + name;
        int a = text.IndexOf(open, StringComparison.Ordinal);
        int b = text.IndexOf(close, StringComparison.Ordinal);
        if (a < 0 || b < a + open.Length) return false;
        value = text[(a + open.Length)..b];
        return true;
    }

    private static bool TryNumber(string s, out float value)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
}
