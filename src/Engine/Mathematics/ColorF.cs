/*
 * Holds colours in two forms, float channels for arithmetic and bytes for compact storage, with
 * implicit conversions between them. Float maths does not clamp, so values may leave 0..1 until
 * the conversion to Color32 rounds and limits them. Color32 has no arithmetic of its own: its Lerp
 * goes through ColorF and back. The two types differ in equality, since == on ColorF is
 * approximate and goes through Vec4, while Equals on both types, and == on Color32, compare
 * channels exactly.
 */
namespace Engine.Mathematics;

/// <summary>An RGBA colour with float channels, normally 0..1.</summary>
public struct ColorF : IEquatable<ColorF>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public ColorF(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>An opaque colour.</summary>
    public ColorF(float r, float g, float b)
        : this(r, g, b, 1f)
    {
    }

    /// <summary>
    /// The named colours are properties that build a new value on each read, so changing a copy
    /// cannot alter the constant for others.
    /// </summary>
    public static ColorF white => new(1f, 1f, 1f, 1f);
    public static ColorF black => new(0f, 0f, 0f, 1f);
    public static ColorF red => new(1f, 0f, 0f, 1f);
    public static ColorF green => new(0f, 1f, 0f, 1f);
    public static ColorF blue => new(0f, 0f, 1f, 1f);
    public static ColorF yellow => new(1f, 1f, 0f, 1f);
    public static ColorF cyan => new(0f, 1f, 1f, 1f);
    public static ColorF magenta => new(1f, 0f, 1f, 1f);
    public static ColorF gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static ColorF grey => gray;
    /// <summary>Fully transparent black.</summary>
    public static ColorF clear => new(0f, 0f, 0f, 0f);

    /// <exception cref="IndexOutOfRangeException">index is not 0..3.</exception>
    public float this[int index]
    {
        // Index order is r, g, b, a, the same order the Vec4 conversions use for x, y, z, w.
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException($"ColorF index {index} is not 0..3."),
        };
        set
        {
            // An index outside 0..3 throws before any channel is written.
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException($"ColorF index {index} is not 0..3.");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is left out: (0.2, 0.9, 0.4, 1) gives 0.9. The result can exceed 1 for colours
    /// brighter than the normal range.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>The colour with its red, green and blue channels converted from sRGB to linear.</summary>
    public readonly ColorF linear => new(EMath.GammaToLinearSpace(r), EMath.GammaToLinearSpace(g), EMath.GammaToLinearSpace(b), a);

    /// <summary>The colour with its red, green and blue channels converted from linear to sRGB.</summary>
    public readonly ColorF gamma => new(EMath.LinearToGammaSpace(r), EMath.LinearToGammaSpace(g), EMath.LinearToGammaSpace(b), a);

    /// <summary>
    /// Alpha is summed like the rest and nothing is clamped, so adding two opaque colours gives an
    /// alpha of 2.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ColorF operator +(ColorF x, ColorF y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    /// <summary>
    /// Alpha is subtracted too: white minus red is (0, 1, 1, 0), which is fully transparent.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ColorF operator -(ColorF x, ColorF y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    /// <summary>Channel by channel (tinting).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ColorF operator *(ColorF x, ColorF y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the colour, so white times 0.5 is half-transparent grey. To darken
    /// and stay opaque, multiply by a colour whose alpha is 1.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ColorF operator *(ColorF c, float f) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ColorF operator *(float f, ColorF c) => new(c.r * f, c.g * f, c.b * f, c.a * f);
    /// <summary>
    /// Dividing by zero does not throw. A positive channel becomes infinity and a zero channel NaN,
    /// which ToByte later turns into 255 and 0.
    /// </summary>
    public static ColorF operator /(ColorF c, float f) => new(c.r / f, c.g / f, c.b / f, c.a / f);

    /// <summary>Approximate, as for <see cref="Vec4"/>.</summary>
    public static bool operator ==(ColorF x, ColorF y) => (Vec4)x == (Vec4)y;
    /// <summary>
    /// Negates the approximate ==, so two colours can be neither != nor Equals when their channels
    /// differ by a tiny amount.
    /// </summary>
    public static bool operator !=(ColorF x, ColorF y) => !(x == y);

    /// <summary>
    /// Channels map by position with no scaling or clamping, so Vec4 results can be assigned
    /// straight back to a colour.
    /// </summary>
    public static implicit operator Vec4(ColorF c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator ColorF(Vec4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>Each channel times 255, rounded and limited to 0..255.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color32(ColorF c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Dividing by 255 maps 255 to exactly 1. Converting back multiplies and rounds, so a byte
    /// survives the round trip: 128 becomes about 0.502 and then 128 again.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static implicit operator ColorF(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float channel)
    {
        // NaN fails both comparisons in Clamp and would survive it; treat it as 0.
        if (float.IsNaN(channel)) return 0;
        // Clamping comes first so the cast stays within a byte, and rounding comes before the cast
        // because the cast alone would truncate: 0.999 gives 254.7, stored as 255 and not 254.
        // Exact halves go to the even neighbour, so 0.5 gives 127.5 and then 128.
        return (byte)MathF.Round(EMath.Clamp01(channel) * 255f);
    }

    /// <summary>Interpolates from x to y; t is clamped to 0..1.</summary>
    public static ColorF Lerp(ColorF x, ColorF y, float t) => LerpUnclamped(x, y, EMath.Clamp01(t));

    /// <summary>
    /// With t outside 0..1 the line is extended: from 0.2 to 0.5 at t = 2 gives 0.8. Alpha is
    /// interpolated separately and does not weight the colour channels.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static ColorF LerpUnclamped(ColorF x, ColorF y, float t)
        => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>
    /// Uses float.Equals, under which NaN equals NaN, so a colour with a NaN channel can still be
    /// found as a dictionary key.
    /// </summary>
    public readonly bool Equals(ColorF other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is ColorF other && Equals(other);
    /// <summary>
    /// Agrees with Equals, not with ==: colours that are only approximately equal usually hash
    /// differently. The value varies between processes, so it should not be stored.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>"RGBA(r, g, b, a)" with three decimals.</summary>
    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);
    /// <summary>
    /// The one place the text is built; the other overloads pass null for what they lack. F3 is
    /// handed over as the default format, and a given format applies to each of the four channels.
    /// </summary>
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"RGBA({NumberFormat.Format(r, format, "F3", formatProvider)}, {NumberFormat.Format(g, format, "F3", formatProvider)}, {NumberFormat.Format(b, format, "F3", formatProvider)}, {NumberFormat.Format(a, format, "F3", formatProvider)})";
}

/// <summary>An RGBA colour with one byte per channel.</summary>
public struct Color32 : IEquatable<Color32>
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Color32(byte r, byte g, byte b, byte a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    /// <summary>Interpolates from x to y; t is clamped to 0..1 and channels are rounded.</summary>
    public static Color32 Lerp(Color32 x, Color32 y, float t) => ColorF.Lerp(x, y, t);

    /// <summary>
    /// Exact, unlike == on ColorF, as bytes carry no rounding noise to tolerate.
    /// </summary>
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    /// <summary>"RGBA(r, g, b, a)" with the byte values.</summary>
    public override readonly string ToString() => $"RGBA({r}, {g}, {b}, {a})";
}
