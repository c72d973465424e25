namespace Engine.Mathematics;

/// <summary>
/// A rotation quaternion (x, y, z vector part, w scalar part) in single precision.
/// Positive angles turn in the left-handed sense of these axes: AngleAxis(90, up) takes
/// forward to right, AngleAxis(90, right) takes forward to down.
/// </summary>
/// <remarks>
/// The product is the plain Hamilton product and never normalises: the product of (0, 0, 1, 1)
/// with itself has length 2. Rotating a vector assumes a unit quaternion.
/// </remarks>
public struct Quat : IEquatable<Quat>, IFormattable
{
    /// <summary>Two rotations compare equal with == when their dot product is above 1 − this.</summary>
    public const float EqualityTolerance = 1E-06f;

    public float x;
    public float y;
    public float z;
    public float w;

    public Quat(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public static Quat identity => new(0f, 0f, 0f, 1f);

    /// <exception cref="IndexOutOfRangeException">index is not 0..3.</exception>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException($"Quat index {index} is not 0..3."),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException($"Quat index {index} is not 0..3.");
            }
        }
    }

    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    /// <summary>Length of the quaternion as a 4-vector (1 for a rotation).</summary>
    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z + w * w);

    /// <summary>This quaternion scaled to length 1; the identity when its length is (nearly) zero.</summary>
    public readonly Quat normalized => Normalize(this);

    public void Normalize() => this = Normalize(this);

    public static Quat Normalize(Quat q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        if (m < 1E-30f) return identity;
        return new Quat(q.x / m, q.y / m, q.z / m, q.w / m);
    }

    /// <summary>
    /// Hamilton product: applying the result rotates by rhs first, then by lhs. Never normalises.
    /// </summary>
    public static Quat operator *(Quat lhs, Quat rhs) => new(
        lhs.w * rhs.x + lhs.x * rhs.w + lhs.y * rhs.z - lhs.z * rhs.y,
        lhs.w * rhs.y + lhs.y * rhs.w + lhs.z * rhs.x - lhs.x * rhs.z,
        lhs.w * rhs.z + lhs.z * rhs.w + lhs.x * rhs.y - lhs.y * rhs.x,
        lhs.w * rhs.w - lhs.x * rhs.x - lhs.y * rhs.y - lhs.z * rhs.z);

    /// <summary>Rotates point by the (unit) quaternion.</summary>
    public static Vec3 operator *(Quat rotation, Vec3 point)
    {
        float x2 = rotation.x * 2f, y2 = rotation.y * 2f, z2 = rotation.z * 2f;
        float xx = rotation.x * x2, yy = rotation.y * y2, zz = rotation.z * z2;
        float xy = rotation.x * y2, xz = rotation.x * z2, yz = rotation.y * z2;
        float wx = rotation.w * x2, wy = rotation.w * y2, wz = rotation.w * z2;
        return new Vec3(
            (1f - (yy + zz)) * point.x + (xy - wz) * point.y + (xz + wy) * point.z,
            (xy + wz) * point.x + (1f - (xx + zz)) * point.y + (yz - wx) * point.z,
            (xz - wy) * point.x + (yz + wx) * point.y + (1f - (xx + yy)) * point.z);
    }

    /// <summary>Approximate: the dot product is above 1 − 1e-6 (0.9999995 is equal, 0.999999 is not).</summary>
    public static bool operator ==(Quat a, Quat b) => IsEqualUsingDot(Dot(a, b));
    public static bool operator !=(Quat a, Quat b) => !(a == b);

    private static bool IsEqualUsingDot(float dot) => dot > 1f - EqualityTolerance;

    public static float Dot(Quat a, Quat b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>Angle between two rotations in degrees, 0..180; exactly 0 when they compare equal.</summary>
    public static float Angle(Quat a, Quat b)
    {
        float dot = MathF.Min(MathF.Abs(Dot(a, b)), 1f);
        return IsEqualUsingDot(dot) ? 0f : MathF.Acos(dot) * 2f * EMath.Rad2Deg;
    }

    /// <summary>Rotation by angle degrees about axis (which need not be unit length); identity for a zero axis.</summary>
    public static Quat AngleAxis(float angle, Vec3 axis)
    {
        float m = axis.magnitude;
        if (m < 1E-30f) return identity;
        float half = angle * EMath.Deg2Rad * 0.5f;
        float s = MathF.Sin(half) / m;
        return new Quat(axis.x * s, axis.y * s, axis.z * s, MathF.Cos(half));
    }

    /// <summary>Splits a rotation into an angle in degrees (0..360) and a unit axis.</summary>
    public readonly void ToAngleAxis(out float angle, out Vec3 axis)
    {
        Quat q = w < 0f ? new Quat(-x, -y, -z, -w) : this;
        q = Normalize(q);
        float s = MathF.Sqrt(MathF.Max(0f, 1f - q.w * q.w));
        angle = 2f * MathF.Acos(EMath.Clamp(q.w, -1f, 1f)) * EMath.Rad2Deg;
        axis = s < 1E-06f ? Vec3.right : new Vec3(q.x / s, q.y / s, q.z / s);
    }

    /// <summary>
    /// Rotation by Euler angles in degrees: roll z about forward first, then pitch x about right,
    /// then yaw y about up. Equal to AngleAxis(y, up) * AngleAxis(x, right) * AngleAxis(z, forward).
    /// </summary>
    public static Quat Euler(float x, float y, float z)
    {
        float hx = x * EMath.Deg2Rad * 0.5f, hy = y * EMath.Deg2Rad * 0.5f, hz = z * EMath.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        return new Quat(
            sx * cy * cz + cx * sy * sz,
            cx * sy * cz - sx * cy * sz,
            cx * cy * sz - sx * sy * cz,
            cx * cy * cz + sx * sy * sz);
    }

    public static Quat Euler(Vec3 euler) => Euler(euler.x, euler.y, euler.z);

    /// <summary>
    /// The Euler angles in degrees that <see cref="Euler(float, float, float)"/> turns back into this
    /// rotation. Each lies in [0, 360), and x in [0, 90] or [270, 360). Looking straight up or down,
    /// the roll z is 0 and the whole turn goes into y.
    /// </summary>
    public Vec3 eulerAngles
    {
        readonly get => ToEuler(this);
        set => this = Euler(value);
    }

    private static Vec3 ToEuler(Quat q)
    {
        float n = Dot(q, q);
        if (n < 1E-30f) return Vec3.zero;
        float s = 2f / n;

        // The matrix of yaw * pitch * roll has m12 = -sin(pitch) and (m10, m11) = cos(pitch) (sin, cos)(roll).
        // Taking cos(pitch) from that column keeps the pitch accurate near ±90°, where asin(-m12) would not be.
        float m12 = (q.y * q.z - q.w * q.x) * s;
        float m10 = (q.x * q.y + q.w * q.z) * s;
        float m11 = 1f - (q.x * q.x + q.z * q.z) * s;
        float cosPitch = MathF.Sqrt(m10 * m10 + m11 * m11);
        float pitch = MathF.Atan2(-m12, cosPitch);

        // With half angles, w ± x and y ± z of Euler(x, y, z) factor into
        //   y + z = sin((yaw + roll) / 2) (cos - sin)(pitch / 2),  w - x = cos((yaw + roll) / 2) (cos - sin)(pitch / 2),
        //   y - z = sin((yaw - roll) / 2) (cos + sin)(pitch / 2),  w + x = cos((yaw - roll) / 2) (cos + sin)(pitch / 2),
        // so the sum and the difference of yaw and roll each come from one atan2. Near ±90° pitch one of the
        // two is lost in rounding, but then it hardly changes the rotation either.
        float sum = 2f * MathF.Atan2(q.y + q.z, q.w - q.x);
        float difference = 2f * MathF.Atan2(q.y - q.z, q.w + q.x);
        float yaw, roll;
        if (cosPitch > 1E-05f)
        {
            yaw = (sum + difference) * 0.5f;
            roll = (sum - difference) * 0.5f;
        }
        else
        {
            // Straight down (+90°) only yaw - roll matters, straight up (-90°) only yaw + roll: keep roll at 0.
            yaw = m12 < 0f ? difference : sum;
            roll = 0f;
        }
        return new Vec3(
            EMath.WrapDegrees(pitch * EMath.Rad2Deg),
            EMath.WrapDegrees(yaw * EMath.Rad2Deg),
            EMath.WrapDegrees(roll * EMath.Rad2Deg));
    }

    /// <summary>
    /// The rotation that turns forward onto the given direction and keeps up as close to the given up
    /// as possible. The identity for a zero forward; when up is parallel to forward, the shortest turn
    /// from forward.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        Vec3 f = forward.normalized;
        if (f.sqrMagnitude == 0f) return identity;
        Vec3 r = Vec3.Cross(up, f);
        float rm = r.magnitude;
        if (rm < 1E-06f) return FromToRotation(Vec3.forward, f);
        r /= rm;
        Vec3 u = Vec3.Cross(f, r);
        return FromBasis(r, u, f);
    }

    public static Quat LookRotation(Vec3 forward) => LookRotation(forward, Vec3.up);

    /// <summary>The rotation whose matrix has the columns right, up and forward (an orthonormal basis).</summary>
    internal static Quat FromBasis(Vec3 r, Vec3 u, Vec3 f)
    {
        float m00 = r.x, m10 = r.y, m20 = r.z;
        float m01 = u.x, m11 = u.y, m21 = u.z;
        float m02 = f.x, m12 = f.y, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quat q;
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quat((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quat(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quat((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quat((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }

    /// <summary>The shortest rotation that turns direction from onto direction to; identity when either is zero.</summary>
    public static Quat FromToRotation(Vec3 fromDirection, Vec3 toDirection)
    {
        Vec3 a = fromDirection.normalized;
        Vec3 b = toDirection.normalized;
        if (a.sqrMagnitude == 0f || b.sqrMagnitude == 0f) return identity;
        float d = Vec3.Dot(a, b);
        if (d >= 1f - 1E-06f) return identity;
        if (d <= -1f + 1E-06f)
        {
            // Opposite: half a turn about any axis perpendicular to from.
            Vec3 axis = Vec3.Cross(Vec3.right, a);
            if (axis.sqrMagnitude < 1E-06f) axis = Vec3.Cross(Vec3.up, a);
            return AngleAxis(180f, axis);
        }
        Vec3 c = Vec3.Cross(a, b);
        return Normalize(new Quat(c.x, c.y, c.z, 1f + d));
    }

    /// <summary>The inverse rotation: conjugate divided by the squared length (zero stays zero).</summary>
    public static Quat Inverse(Quat q)
    {
        float n = Dot(q, q);
        if (n == 0f) return new Quat(0f, 0f, 0f, 0f);
        return new Quat(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>Normalised linear blend the short way round; t is clamped to 0..1.</summary>
    public static Quat Lerp(Quat a, Quat b, float t) => LerpUnclamped(a, b, EMath.Clamp01(t));

    public static Quat LerpUnclamped(Quat a, Quat b, float t)
    {
        if (Dot(a, b) < 0f) b = new Quat(-b.x, -b.y, -b.z, -b.w);
        float u = 1f - t;
        return Normalize(new Quat(a.x * u + b.x * t, a.y * u + b.y * t, a.z * u + b.z * t, a.w * u + b.w * t));
    }

    /// <summary>Constant-speed interpolation the short way round; t is clamped to 0..1; the result is unit length.</summary>
    public static Quat Slerp(Quat a, Quat b, float t) => SlerpUnclamped(a, b, EMath.Clamp01(t));

    public static Quat SlerpUnclamped(Quat a, Quat b, float t)
    {
        a = Normalize(a);
        b = Normalize(b);
        float cos = Dot(a, b);
        if (cos < 0f)
        {
            b = new Quat(-b.x, -b.y, -b.z, -b.w);
            cos = -cos;
        }
        float wa, wb;
        if (cos > 0.9995f)
        {
            // Nearly the same rotation: the arc is practically straight.
            wa = 1f - t;
            wb = t;
        }
        else
        {
            float theta = MathF.Acos(cos);
            float sin = MathF.Sin(theta);
            wa = MathF.Sin((1f - t) * theta) / sin;
            wb = MathF.Sin(t * theta) / sin;
        }
        return Normalize(new Quat(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb));
    }

    /// <summary>Turns from towards to by at most maxDegreesDelta degrees, never past it.</summary>
    public static Quat RotateTowards(Quat from, Quat to, float maxDegreesDelta)
    {
        float angle = Angle(from, to);
        if (angle == 0f || maxDegreesDelta >= angle) return to;
        return SlerpUnclamped(from, to, maxDegreesDelta / angle);
    }

    public readonly bool Equals(Quat other)
        => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);
    public override readonly bool Equals(object? obj) => obj is Quat other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    /// <summary>"(x, y, z, w)" with five decimals.</summary>
    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"({NumberFormat.Format(x, format, "F5", formatProvider)}, {NumberFormat.Format(y, format, "F5", formatProvider)}, {NumberFormat.Format(z, format, "F5", formatProvider)}, {NumberFormat.Format(w, format, "F5", formatProvider)})";
}
