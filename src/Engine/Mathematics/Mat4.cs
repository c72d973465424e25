using System.Text;

namespace Engine.Mathematics;

/// <summary>
/// A 4×4 matrix in single precision acting on column vectors (M * v). Field mRC is row R, column C.
/// The flat index of element (row, col) is row + 4 * col (column-major), as graphics APIs store it.
/// </summary>
/// <remarks>
/// Projections follow the OpenGL convention: the camera looks down −z in view space, clip-space
/// depth runs from −1 at the near plane to +1 at the far plane, and a perspective matrix has m32 = −1.
/// </remarks>
public struct Mat4 : IEquatable<Mat4>, IFormattable
{
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    /// <summary>Builds the matrix from its four columns.</summary>
    public Mat4(Vec4 column0, Vec4 column1, Vec4 column2, Vec4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Mat4 identity => new(new Vec4(1f, 0f, 0f, 0f), new Vec4(0f, 1f, 0f, 0f), new Vec4(0f, 0f, 1f, 0f), new Vec4(0f, 0f, 0f, 1f));
    public static Mat4 zero => default;

    /// <summary>Reads 16 values in column-major order: element (row, col) is values[row + 4 * col].</summary>
    /// <exception cref="ArgumentException">values does not hold exactly 16 numbers.</exception>
    public static Mat4 FromColumnMajor(ReadOnlySpan<float> values)
    {
        if (values.Length != 16) throw new ArgumentException($"A 4x4 matrix needs 16 values, got {values.Length}.", nameof(values));
        Mat4 m = default;
        for (int i = 0; i < 16; i++) m[i] = values[i];
        return m;
    }

    /// <summary>Writes the 16 values in column-major order.</summary>
    /// <exception cref="ArgumentException">destination is shorter than 16.</exception>
    public readonly void ToColumnMajor(Span<float> destination)
    {
        if (destination.Length < 16) throw new ArgumentException($"A 4x4 matrix needs room for 16 values, got {destination.Length}.", nameof(destination));
        for (int i = 0; i < 16; i++) destination[i] = this[i];
    }

    /// <exception cref="IndexOutOfRangeException">row or col is outside 0..3.</exception>
    public float this[int row, int col]
    {
        readonly get => this[CheckedIndex(row, col)];
        set => this[CheckedIndex(row, col)] = value;
    }

    private static int CheckedIndex(int row, int col)
    {
        if ((uint)row > 3 || (uint)col > 3) throw new IndexOutOfRangeException($"Mat4 element ({row}, {col}) is outside 0..3.");
        return row + col * 4;
    }

    /// <summary>Element by column-major index row + 4 * col.</summary>
    /// <exception cref="IndexOutOfRangeException">index is outside 0..15.</exception>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException($"Mat4 index {index} is outside 0..15."),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException($"Mat4 index {index} is outside 0..15.");
            }
        }
    }

    /// <exception cref="IndexOutOfRangeException">index is outside 0..3.</exception>
    public readonly Vec4 GetColumn(int index)
    {
        CheckedIndex(0, index);
        return new Vec4(this[0, index], this[1, index], this[2, index], this[3, index]);
    }

    /// <exception cref="IndexOutOfRangeException">index is outside 0..3.</exception>
    public readonly Vec4 GetRow(int index)
    {
        CheckedIndex(index, 0);
        return new Vec4(this[index, 0], this[index, 1], this[index, 2], this[index, 3]);
    }

    /// <exception cref="IndexOutOfRangeException">index is outside 0..3.</exception>
    public void SetColumn(int index, Vec4 column)
    {
        this[0, index] = column.x;
        this[1, index] = column.y;
        this[2, index] = column.z;
        this[3, index] = column.w;
    }

    /// <exception cref="IndexOutOfRangeException">index is outside 0..3.</exception>
    public void SetRow(int index, Vec4 row)
    {
        this[index, 0] = row.x;
        this[index, 1] = row.y;
        this[index, 2] = row.z;
        this[index, 3] = row.w;
    }

    /// <summary>The translation part (the fourth column).</summary>
    public readonly Vec3 GetPosition() => new(m03, m13, m23);

    /// <summary>The rotation of the upper 3×3 part, read from its forward and up columns.</summary>
    public readonly Quat rotation => Quat.LookRotation(new Vec3(m02, m12, m22), new Vec3(m01, m11, m21));

    /// <summary>The lengths of the first three columns (the scale of a TRS matrix without reflection).</summary>
    public readonly Vec3 lossyScale => new(
        new Vec3(m00, m10, m20).magnitude,
        new Vec3(m01, m11, m21).magnitude,
        new Vec3(m02, m12, m22).magnitude);

    public readonly bool isIdentity => Equals(identity);

    public static Mat4 operator *(Mat4 a, Mat4 b)
    {
        Mat4 r = default;
        for (int row = 0; row < 4; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                r[row, col] = a[row, 0] * b[0, col] + a[row, 1] * b[1, col] + a[row, 2] * b[2, col] + a[row, 3] * b[3, col];
            }
        }
        return r;
    }

    public static Vec4 operator *(Mat4 m, Vec4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Approximate: every column compares equal as a <see cref="Vec4"/>.</summary>
    public static bool operator ==(Mat4 a, Mat4 b)
        => a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1)
        && a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);

    public static bool operator !=(Mat4 a, Mat4 b) => !(a == b);

    /// <summary>Transforms a point with w = 1 and divides by the resulting w (for projections).</summary>
    public readonly Vec3 MultiplyPoint(Vec3 p)
    {
        float x = m00 * p.x + m01 * p.y + m02 * p.z + m03;
        float y = m10 * p.x + m11 * p.y + m12 * p.z + m13;
        float z = m20 * p.x + m21 * p.y + m22 * p.z + m23;
        float w = m30 * p.x + m31 * p.y + m32 * p.z + m33;
        float inv = 1f / w;
        return new Vec3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point by the affine part only (no projective divide).</summary>
    public readonly Vec3 MultiplyPoint3x4(Vec3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>Transforms a direction: the upper 3×3 part, no translation.</summary>
    public readonly Vec3 MultiplyVector(Vec3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    public static Mat4 Translate(Vec3 v)
    {
        Mat4 m = identity;
        m.m03 = v.x;
        m.m13 = v.y;
        m.m23 = v.z;
        return m;
    }

    /// <summary>The rotation matrix of a unit quaternion; it turns vectors exactly as q * v does.</summary>
    public static Mat4 Rotate(Quat q) => TRS(Vec3.zero, q, Vec3.one);

    public static Mat4 Scale(Vec3 s)
    {
        Mat4 m = default;
        m.m00 = s.x;
        m.m11 = s.y;
        m.m22 = s.z;
        m.m33 = 1f;
        return m;
    }

    /// <summary>Translate(pos) * Rotate(q) * Scale(s): scales first, then rotates, then moves.</summary>
    public static Mat4 TRS(Vec3 pos, Quat q, Vec3 s)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        Mat4 m;
        m.m00 = (1f - (yy + zz)) * s.x; m.m01 = (xy - wz) * s.y; m.m02 = (xz + wy) * s.z; m.m03 = pos.x;
        m.m10 = (xy + wz) * s.x; m.m11 = (1f - (xx + zz)) * s.y; m.m12 = (yz - wx) * s.z; m.m13 = pos.y;
        m.m20 = (xz - wy) * s.x; m.m21 = (yz + wx) * s.y; m.m22 = (1f - (xx + yy)) * s.z; m.m23 = pos.z;
        m.m30 = 0f; m.m31 = 0f; m.m32 = 0f; m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// The pose of an object at from whose forward (+z) points at to, with up as close to up as possible.
    /// Its inverse turned to look down −z (<see cref="WorldToCamera"/>) is a view matrix.
    /// </summary>
    public static Mat4 LookAt(Vec3 from, Vec3 to, Vec3 up) => TRS(from, Quat.LookRotation(to - from, up), Vec3.one);

    /// <summary>
    /// The view matrix of a camera with the given world pose: world space into a view space that
    /// looks down −z (the camera's forward becomes −z).
    /// </summary>
    public static Mat4 WorldToCamera(Vec3 position, Quat rotation)
        => Scale(new Vec3(1f, 1f, -1f)) * TRS(position, rotation, Vec3.one).inverse;

    /// <summary>
    /// OpenGL-style perspective projection. fov is the vertical field of view in degrees;
    /// m11 = 1 / tan(fov / 2), m00 = m11 / aspect, m32 = −1, m33 = 0.
    /// </summary>
    public static Mat4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        float cot = 1f / MathF.Tan(fov * EMath.Deg2Rad * 0.5f);
        float depth = zNear - zFar;
        Mat4 m = default;
        m.m00 = cot / aspect;
        m.m11 = cot;
        m.m22 = (zFar + zNear) / depth;
        m.m23 = 2f * zFar * zNear / depth;
        m.m32 = -1f;
        return m;
    }

    /// <summary>The vertical field of view in degrees of a perspective matrix: atan(1 / m11) · 2 · Rad2Deg.</summary>
    public readonly float PerspectiveFieldOfView => MathF.Atan(1f / m11) * 2f * EMath.Rad2Deg;

    /// <summary>OpenGL-style orthographic projection of the box left..right, bottom..top, −near..−far.</summary>
    public static Mat4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Mat4 m = identity;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        return m;
    }

    /// <summary>OpenGL-style perspective projection of an off-centre frustum given on the near plane.</summary>
    public static Mat4 Frustum(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Mat4 m = default;
        m.m00 = 2f * zNear / (right - left);
        m.m02 = (right + left) / (right - left);
        m.m11 = 2f * zNear / (top - bottom);
        m.m12 = (top + bottom) / (top - bottom);
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        m.m32 = -1f;
        return m;
    }

    public readonly Mat4 transpose
    {
        get
        {
            Mat4 t = default;
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++)
                    t[c, r] = this[r, c];
            return t;
        }
    }

    public readonly float determinant
    {
        get
        {
            float s0 = m00 * m11 - m10 * m01;
            float s1 = m00 * m12 - m10 * m02;
            float s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02;
            float s4 = m01 * m13 - m11 * m03;
            float s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23;
            float c4 = m21 * m33 - m31 * m23;
            float c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23;
            float c1 = m20 * m32 - m30 * m22;
            float c0 = m20 * m31 - m30 * m21;
            return s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        }
    }

    /// <summary>The inverse matrix; the zero matrix when this one is singular.</summary>
    public readonly Mat4 inverse
    {
        get
        {
            // Expansion by 2×2 minors of the top two and bottom two rows.
            float s0 = m00 * m11 - m10 * m01;
            float s1 = m00 * m12 - m10 * m02;
            float s2 = m00 * m13 - m10 * m03;
            float s3 = m01 * m12 - m11 * m02;
            float s4 = m01 * m13 - m11 * m03;
            float s5 = m02 * m13 - m12 * m03;
            float c5 = m22 * m33 - m32 * m23;
            float c4 = m21 * m33 - m31 * m23;
            float c3 = m21 * m32 - m31 * m22;
            float c2 = m20 * m33 - m30 * m23;
            float c1 = m20 * m32 - m30 * m22;
            float c0 = m20 * m31 - m30 * m21;
            float det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
            if (det == 0f || !float.IsFinite(det)) return zero;
            float inv = 1f / det;

            Mat4 r;
            r.m00 = (m11 * c5 - m12 * c4 + m13 * c3) * inv;
            r.m01 = (-m01 * c5 + m02 * c4 - m03 * c3) * inv;
            r.m02 = (m31 * s5 - m32 * s4 + m33 * s3) * inv;
            r.m03 = (-m21 * s5 + m22 * s4 - m23 * s3) * inv;

            r.m10 = (-m10 * c5 + m12 * c2 - m13 * c1) * inv;
            r.m11 = (m00 * c5 - m02 * c2 + m03 * c1) * inv;
            r.m12 = (-m30 * s5 + m32 * s2 - m33 * s1) * inv;
            r.m13 = (m20 * s5 - m22 * s2 + m23 * s1) * inv;

            r.m20 = (m10 * c4 - m11 * c2 + m13 * c0) * inv;
            r.m21 = (-m00 * c4 + m01 * c2 - m03 * c0) * inv;
            r.m22 = (m30 * s4 - m31 * s2 + m33 * s0) * inv;
            r.m23 = (-m20 * s4 + m21 * s2 - m23 * s0) * inv;

            r.m30 = (-m10 * c3 + m11 * c1 - m12 * c0) * inv;
            r.m31 = (m00 * c3 - m01 * c1 + m02 * c0) * inv;
            r.m32 = (-m30 * s3 + m31 * s1 - m32 * s0) * inv;
            r.m33 = (m20 * s3 - m21 * s1 + m22 * s0) * inv;
            return r;
        }
    }

    public readonly bool Equals(Mat4 other)
    {
        for (int i = 0; i < 16; i++)
            if (!this[i].Equals(other[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Mat4 other && Equals(other);

    public override readonly int GetHashCode()
        => HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    /// <summary>Four rows of tab-separated elements with five decimals, each row ending in a newline.</summary>
    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        var sb = new StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                if (c > 0) sb.Append('\t');
                sb.Append(NumberFormat.Format(this[r, c], format, "F5", formatProvider));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
