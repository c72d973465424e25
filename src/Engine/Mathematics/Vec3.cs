namespace Engine.Mathematics;

/// <summary>
/// A 3-D vector or point in single precision. Axes are left-handed: x right, y up, z forward.
/// </summary>
public struct Vec3 : IEquatable<Vec3>, IFormattable
{
    /// <summary>Squared distance under which two vectors compare equal with == (a distance of about 0.00001).</summary>
    public const float EqualityTolerance = 9.99999944E-11f;

    public float x;
    public float y;
    public float z;

    public Vec3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vec3(float x, float y)
    {
        this.x = x;
        this.y = y;
        z = 0f;
    }

    public static Vec3 zero => new(0f, 0f, 0f);
    public static Vec3 one => new(1f, 1f, 1f);
    public static Vec3 forward => new(0f, 0f, 1f);
    public static Vec3 back => new(0f, 0f, -1f);
    public static Vec3 up => new(0f, 1f, 0f);
    public static Vec3 down => new(0f, -1f, 0f);
    public static Vec3 right => new(1f, 0f, 0f);
    public static Vec3 left => new(-1f, 0f, 0f);
    public static Vec3 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vec3 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <exception cref="IndexOutOfRangeException">index is not 0, 1 or 2.</exception>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            _ => throw new IndexOutOfRangeException($"Vec3 index {index} is not 0, 1 or 2."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                default: throw new IndexOutOfRangeException($"Vec3 index {index} is not 0, 1 or 2.");
            }
        }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    /// <summary>This vector scaled to length 1, or zero when its length is 1e-5 or less.</summary>
    public readonly Vec3 normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public void Set(float newX, float newY, float newZ)
    {
        x = newX;
        y = newY;
        z = newZ;
    }

    public void Scale(Vec3 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
    }

    public static Vec3 operator +(Vec3 a, Vec3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vec3 operator -(Vec3 a, Vec3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vec3 operator -(Vec3 a) => new(-a.x, -a.y, -a.z);
    public static Vec3 operator *(Vec3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator *(float d, Vec3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vec3 operator /(Vec3 a, float d) => new(a.x / d, a.y / d, a.z / d);

    /// <summary>Approximate: true when the squared distance is below <see cref="EqualityTolerance"/>.</summary>
    public static bool operator ==(Vec3 a, Vec3 b) => (a - b).sqrMagnitude < EqualityTolerance;
    public static bool operator !=(Vec3 a, Vec3 b) => !(a == b);

    public static Vec3 Normalize(Vec3 v)
    {
        float m = v.magnitude;
        return m > 1E-05f ? v / m : zero;
    }

    public static float Dot(Vec3 a, Vec3 b) => a.x * b.x + a.y * b.y + a.z * b.z;

    /// <summary>Cross product; in these left-handed axes Cross(up, forward) is right.</summary>
    public static Vec3 Cross(Vec3 a, Vec3 b)
        => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);

    public static float Distance(Vec3 a, Vec3 b) => (a - b).magnitude;
    public static float Magnitude(Vec3 v) => v.magnitude;
    public static float SqrMagnitude(Vec3 v) => v.sqrMagnitude;
    public static Vec3 Scale(Vec3 a, Vec3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vec3 Min(Vec3 a, Vec3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vec3 Max(Vec3 a, Vec3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));

    /// <summary>Interpolates from a to b; t is clamped to 0..1.</summary>
    public static Vec3 Lerp(Vec3 a, Vec3 b, float t) => LerpUnclamped(a, b, EMath.Clamp01(t));

    public static Vec3 LerpUnclamped(Vec3 a, Vec3 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    /// <summary>Moves current towards target by at most maxDistanceDelta, never past it.</summary>
    public static Vec3 MoveTowards(Vec3 current, Vec3 target, float maxDistanceDelta)
    {
        Vec3 d = target - current;
        float sqr = d.sqrMagnitude;
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        float dist = MathF.Sqrt(sqr);
        return current + d / dist * maxDistanceDelta;
    }

    /// <summary>Unsigned angle between the two directions in degrees, 0..180; 0 when either is zero.</summary>
    public static float Angle(Vec3 from, Vec3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1E-15f) return 0f;
        float cos = EMath.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(cos) * EMath.Rad2Deg;
    }

    /// <summary>
    /// Angle from one direction to the other in degrees, signed in the sense of
    /// <see cref="Quat.AngleAxis"/> about axis: AngleAxis(SignedAngle(a, b, n), n) turns a towards b.
    /// </summary>
    public static float SignedAngle(Vec3 from, Vec3 to, Vec3 axis)
    {
        float angle = Angle(from, to);
        float sign = Dot(axis, Cross(from, to)) >= 0f ? 1f : -1f;
        return angle * sign;
    }

    /// <summary>The part of v along onNormal; zero when onNormal is (nearly) zero.</summary>
    public static Vec3 Project(Vec3 v, Vec3 onNormal)
    {
        float sqr = Dot(onNormal, onNormal);
        if (sqr < 1E-30f) return zero;
        return onNormal * (Dot(v, onNormal) / sqr);
    }

    /// <summary>v with its part along planeNormal removed.</summary>
    public static Vec3 ProjectOnPlane(Vec3 v, Vec3 planeNormal) => v - Project(v, planeNormal);

    public static Vec3 ClampMagnitude(Vec3 v, float maxLength)
    {
        float sqr = v.sqrMagnitude;
        if (sqr > maxLength * maxLength)
        {
            float m = MathF.Sqrt(sqr);
            return v / m * maxLength;
        }
        return v;
    }

    /// <summary>Mirrors direction in the plane with the given (unit) normal.</summary>
    public static Vec3 Reflect(Vec3 direction, Vec3 normal) => -2f * Dot(normal, direction) * normal + direction;

    /// <summary>
    /// Critically damped approach towards target that takes about smoothTime seconds, limited to
    /// maxSpeed and never overshooting. velocity carries the state between calls.
    /// </summary>
    public static Vec3 SmoothDamp(Vec3 current, Vec3 target, ref Vec3 velocity, float smoothTime, float maxSpeed, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);

        Vec3 change = current - target;
        Vec3 goal = target;
        float maxChange = maxSpeed * smoothTime;
        float sqr = change.sqrMagnitude;
        if (sqr > maxChange * maxChange)
        {
            change = change / MathF.Sqrt(sqr) * maxChange;
        }
        target = current - change;

        Vec3 temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        Vec3 output = target + (change + temp) * decay;

        // Arriving beyond the goal means the step overshot: stop there.
        if (Dot(goal - current, output - goal) > 0f)
        {
            output = goal;
            velocity = deltaTime > 0f ? (output - goal) / deltaTime : zero;
        }
        return output;
    }

    /// <summary>
    /// Turns a towards b as directions and blends their lengths; t is clamped to 0..1.
    /// </summary>
    public static Vec3 Slerp(Vec3 a, Vec3 b, float t) => SlerpUnclamped(a, b, EMath.Clamp01(t));

    public static Vec3 SlerpUnclamped(Vec3 a, Vec3 b, float t)
    {
        float la = a.magnitude;
        float lb = b.magnitude;
        if (la <= 1E-05f || lb <= 1E-05f) return LerpUnclamped(a, b, t);
        Vec3 na = a / la;
        Vec3 nb = b / lb;
        float cos = EMath.Clamp(Dot(na, nb), -1f, 1f);
        float length = la + (lb - la) * t;
        Vec3 side = nb - na * cos;
        float sideLength = side.magnitude;
        if (sideLength <= 1E-06f)
        {
            if (cos > 0f) return na * length;
            // Opposite directions: any perpendicular is as short a way round as any other.
            side = Cross(na, MathF.Abs(na.x) < 0.9f ? right : up).normalized;
        }
        else
        {
            side /= sideLength;
        }
        float theta = MathF.Acos(cos) * t;
        return (na * MathF.Cos(theta) + side * MathF.Sin(theta)) * length;
    }

    public readonly bool Equals(Vec3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vec3 other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    /// <summary>"(x, y, z)" with two decimals.</summary>
    public override readonly string ToString() => ToString(null, null);

    /// <summary>"(x, y, z)" with each component in the given numeric format, e.g. "f4".</summary>
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"({NumberFormat.Format(x, format, "F2", formatProvider)}, {NumberFormat.Format(y, format, "F2", formatProvider)}, {NumberFormat.Format(z, format, "F2", formatProvider)})";
}
