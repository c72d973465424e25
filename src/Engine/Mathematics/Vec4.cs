/*
 * Four-component float arithmetic in which w counts like the other three components in lengths,
 * dot products, distances and comparisons. Operators and static methods take their operands by
 * value and return new vectors; only the fields, the indexer's setter and Normalize change a
 * vector in place. Length, distance, normalizing and the approximate == all rest on Dot. Implicit
 * conversions to and from Vec3 let the two types mix, losing w on the way down.
 */
namespace Engine.Mathematics;

/// <summary>A 4-component vector in single precision (homogeneous points, matrix columns, plain tuples).</summary>
public struct Vec4 : IEquatable<Vec4>, IFormattable
{
    /// <summary>Squared distance under which two vectors compare equal with ==.</summary>
    public const float EqualityTolerance = 9.99999944E-11f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Vec4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Leaves w at 0, matching the conversion from Vec3, so a homogeneous point needs the
    /// four-argument constructor with w = 1.
    /// </summary>
    public Vec4(float x, float y, float z)
        : this(x, y, z, 0f)
    {
    }

    public static Vec4 zero => new(0f, 0f, 0f, 0f);
    public static Vec4 one => new(1f, 1f, 1f, 1f);

    /// <exception cref="IndexOutOfRangeException">index is not 0..3.</exception>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException($"Vec4 index {index} is not 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException($"Vec4 index {index} is not 0..3.");
            }
        }
    }

    /// <summary>
    /// The squares are summed in single precision, so a component beyond about 1.8e19 overflows and
    /// the length becomes infinity.
    /// </summary>
    public readonly float magnitude => MathF.Sqrt(Dot(this, this));
    public readonly float sqrMagnitude => Dot(this, this);

    /// <summary>This vector scaled to length 1, or zero when its length is 1e-5 or less.</summary>
    public readonly Vec4 normalized
    {
        get
        {
            float m = magnitude;
            // A NaN length fails the comparison and also gives zero, and a finite vector whose
            // length overflowed to infinity is divided down to zero.
            return m > 1E-05f ? this / m : zero;
        }
    }

    public void Normalize() => this = normalized;

    public static Vec4 operator +(Vec4 a, Vec4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static Vec4 operator -(Vec4 a, Vec4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static Vec4 operator -(Vec4 a) => new(-a.x, -a.y, -a.z, -a.w);
    public static Vec4 operator *(Vec4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vec4 operator *(float d, Vec4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    public static Vec4 operator /(Vec4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>Approximate: true when the squared distance is below <see cref="EqualityTolerance"/>.</summary>
    public static bool operator ==(Vec4 a, Vec4 b) => (a - b).sqrMagnitude < EqualityTolerance;
    public static bool operator !=(Vec4 a, Vec4 b) => !(a == b);

    /// <summary>A direction: w = 0.</summary>
    public static implicit operator Vec4(Vec3 v) => new(v.x, v.y, v.z, 0f);
    /// <summary>
    /// Drops w without dividing by it, so a projected point must be divided by its w before it is
    /// converted.
    /// </summary>
    public static implicit operator Vec3(Vec4 v) => new(v.x, v.y, v.z);

    public static float Dot(Vec4 a, Vec4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float Distance(Vec4 a, Vec4 b) => (a - b).magnitude;
    public static Vec4 Scale(Vec4 a, Vec4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    public static Vec4 Min(Vec4 a, Vec4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static Vec4 Max(Vec4 a, Vec4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    /// <summary>Interpolates from a to b; t is clamped to 0..1.</summary>
    public static Vec4 Lerp(Vec4 a, Vec4 b, float t) => LerpUnclamped(a, b, EMath.Clamp01(t));
    /// <summary>
    /// At t = 1 rounding can miss b when the sizes differ greatly: from 1e8 to 1 the difference
    /// rounds to -1e8 and the result is 0.
    /// </summary>
    public static Vec4 LerpUnclamped(Vec4 a, Vec4 b, float t) => a + (b - a) * t;

    public static Vec4 MoveTowards(Vec4 current, Vec4 target, float maxDistanceDelta)
    {
        Vec4 d = target - current;
        float sqr = d.sqrMagnitude;
        // The zero test comes first because a negative step skips the distance test, and the
        // division below would then be 0 / 0.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        // A negative step moves away from target. From zero towards (3, 0, 4, 0) with a step of 2,
        // the distance is 5 and the result is (1.2, 0, 1.6, 0).
        return current + d / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    /// <summary>
    /// Exact per component, unlike ==, so that equal vectors share a hash code; 1 and 1.000005 in x
    /// are == but not Equals. NaN equals NaN here, while == on it is false.
    /// </summary>
    public readonly bool Equals(Vec4 other)
        => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Vec4 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x, y, z, w)" with two decimals.</summary>
    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"({NumberFormat.Format(x, format, "F2", formatProvider)}, {NumberFormat.Format(y, format, "F2", formatProvider)}, {NumberFormat.Format(z, format, "F2", formatProvider)}, {NumberFormat.Format(w, format, "F2", formatProvider)})";
}
