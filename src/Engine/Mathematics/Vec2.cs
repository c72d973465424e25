/*
 * Stores a pair of floats as a mutable value type and supplies the arithmetic for it. The
 * operators and static methods return new values, while the instance methods Set, Scale and
 * Normalize and the indexer's setter write to the variable they are called on. Much of the
 * geometry rests on sqrMagnitude: approximate equality, MoveTowards, Angle and ClampMagnitude all
 * start from squared lengths. Two kinds of equality coexist, a tolerant == and an exact Equals
 * that the hash code matches.
 */
namespace Engine.Mathematics;

/// <summary>A 2-D vector or point in single precision.</summary>
public struct Vec2 : IEquatable<Vec2>, IFormattable
{
    /// <summary>Squared distance under which two vectors compare equal with ==.</summary>
    public const float EqualityTolerance = 9.99999944E-11f;

    public float x;
    public float y;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public Vec2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static Vec2 zero => new(0f, 0f);
    public static Vec2 one => new(1f, 1f);
    public static Vec2 up => new(0f, 1f);
    public static Vec2 down => new(0f, -1f);
    public static Vec2 right => new(1f, 0f);
    public static Vec2 left => new(-1f, 0f);

    /// <exception cref="IndexOutOfRangeException">index is not 0 or 1.</exception>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            _ => throw new IndexOutOfRangeException($"Vec2 index {index} is not 0 or 1."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                default: throw new IndexOutOfRangeException($"Vec2 index {index} is not 0 or 1.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    public readonly float sqrMagnitude => x * x + y * y;

    /// <summary>This vector scaled to length 1, or zero when it is too short to have a direction.</summary>
    public readonly Vec2 normalized
    {
        get
        {
            float m = magnitude;
            // At or below 0.00001 the result is zero, so (0.000005, 0) loses its direction instead
            // of being divided by a tiny length. Callers that need a unit vector must check for
            // zero.
            return m > 1E-05f ? this / m : zero;
        }
    }

    /// <summary>
    /// Replaces the whole struct, so it must be called on a variable; on a value returned by a
    /// property only a temporary copy changes.
    /// </summary>
    public void Normalize() => this = normalized;

    public void Set(float newX, float newY)
    {
        x = newX;
        y = newY;
    }

    public void Scale(Vec2 scale)
    {
        x *= scale.x;
        y *= scale.y;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Vec2 operator +(Vec2 a, Vec2 b) => new(a.x + b.x, a.y + b.y);
    public static Vec2 operator -(Vec2 a, Vec2 b) => new(a.x - b.x, a.y - b.y);
    public static Vec2 operator -(Vec2 a) => new(-a.x, -a.y);
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Vec2 operator *(Vec2 a, float d) => new(a.x * d, a.y * d);
    public static Vec2 operator *(float d, Vec2 a) => new(a.x * d, a.y * d);
    /// <summary>Componentwise product, the same as <see cref="Scale(Vec2, Vec2)"/>.</summary>
    public static Vec2 operator *(Vec2 a, Vec2 b) => Scale(a, b);
    public static Vec2 operator /(Vec2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Float division does not throw: a zero component in b gives an infinity, or NaN for 0 / 0, in
    /// that component alone.
    /// </summary>
    public static Vec2 operator /(Vec2 a, Vec2 b) => new(a.x / b.x, a.y / b.y);

    /// <summary>Approximate: true when the squared distance is below <see cref="EqualityTolerance"/>.</summary>
    public static bool operator ==(Vec2 a, Vec2 b) => (a - b).sqrMagnitude < EqualityTolerance;
    public static bool operator !=(Vec2 a, Vec2 b) => !(a == b);

    public static implicit operator Vec3(Vec2 v) => new(v.x, v.y, 0f);
    /// <summary>
    /// Drops z without a cast in the source, so passing a Vec3 where a Vec2 is expected loses depth
    /// silently.
    /// </summary>
    public static implicit operator Vec2(Vec3 v) => new(v.x, v.y);

    public static float Dot(Vec2 a, Vec2 b) => a.x * b.x + a.y * b.y;
    public static float Distance(Vec2 a, Vec2 b) => (a - b).magnitude;
    public static float SqrMagnitude(Vec2 a) => a.sqrMagnitude;
    public static Vec2 Scale(Vec2 a, Vec2 b) => new(a.x * b.x, a.y * b.y);
    public static Vec2 Min(Vec2 a, Vec2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static Vec2 Max(Vec2 a, Vec2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));

    /// <summary>Interpolates from a to b; t is clamped to 0..1.</summary>
    public static Vec2 Lerp(Vec2 a, Vec2 b, float t) => LerpUnclamped(a, b, EMath.Clamp01(t));
    /// <summary>
    /// A t outside 0..1 extrapolates along the same line: from (0, 0) to (10, 0), t = 1.5 gives
    /// (15, 0).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static Vec2 LerpUnclamped(Vec2 a, Vec2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vec2 MoveTowards(Vec2 current, Vec2 target, float maxDistanceDelta)
    {
        Vec2 d = target - current;
        float sqr = d.sqrMagnitude;
        // The zero test prevents a division by zero below. The sign test is needed because
        // squaring hides a negative delta: at distance 3, a delta of -5 would pass 9 <= 25 and
        // jump to the target, whereas it now steps 5 units away from it.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sqr);
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>Unsigned angle between the two directions in degrees, 0..180; 0 when either is zero.</summary>
    public static float Angle(Vec2 from, Vec2 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1E-15f) return 0f;
        // Rounding can push the ratio slightly past 1, for which Acos would return NaN.
        float cos = EMath.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(cos) * EMath.Rad2Deg;
    }

    /// <summary>Angle from one direction to the other in degrees, positive counter-clockwise.</summary>
    public static float SignedAngle(Vec2 from, Vec2 to)
    {
        // The sign is that of the 2-D cross product: (1, 0) to (0, 1) gives 1 and so +90, the
        // reverse gives -90. Zero counts as positive, so opposite directions give +180.
        float sign = from.x * to.y - from.y * to.x >= 0f ? 1f : -1f;
        return Angle(from, to) * sign;
    }

    /// <summary>The vector turned 90° counter-clockwise.</summary>
    public static Vec2 Perpendicular(Vec2 v) => new(-v.y, v.x);

    /// <summary>
    /// The normal must have unit length, though either of its two senses gives the same result. For
    /// (1, -1) and normal (0, 1) the dot product is -1, so (0, 2) is added, giving (1, 1).
    /// </summary>
    public static Vec2 Reflect(Vec2 direction, Vec2 normal) => -2f * Dot(normal, direction) * normal + direction;

    public static Vec2 ClampMagnitude(Vec2 v, float maxLength)
    {
        float sqr = v.sqrMagnitude;
        // Passing this test means sqr is above zero, so the division below is never by zero. With
        // (3, 4) and a limit of 2, 25 > 4 leads to (1.2, 1.6).
        if (sqr > maxLength * maxLength)
        {
            float m = MathF.Sqrt(sqr);
            return v / m * maxLength;
        }
        return v;
    }

    /// <summary>
    /// Stricter than ==: (0, 0) and (0.000001, 0) are equal by == but not here. Hash-based
    /// collections need this exact form, since tolerant equality is not transitive and cannot agree
    /// with a hash.
    /// </summary>
    public readonly bool Equals(Vec2 other) => x.Equals(other.x) && y.Equals(other.y);
    public override readonly bool Equals(object? obj) => obj is Vec2 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    /// <summary>"(x, y)" with two decimals.</summary>
    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"({NumberFormat.Format(x, format, "F2", formatProvider)}, {NumberFormat.Format(y, format, "F2", formatProvider)})";
}
