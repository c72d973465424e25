/*
 * Fixes the conventions of Mat4: flat storage runs down the columns, vectors are columns
 * multiplied on the right, and cameras look down negative z. Numbered fills a matrix whose values
 * tell their own position, which the layout tests use to catch swapped indices. Poses feeds the
 * same position, rotation and scale sets to the TRS and inverse tests, which check the matrix
 * against the quaternion arithmetic. The projection and view tests push known points through and
 * compare where they land, so a sign or axis change in one convention shows up there.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class Mat4Tests
{
    /// <summary>
    /// The sixteen values are distinct and not symmetric, so a mixed-up row and column shows: (1,
    /// 2) holds 12 and (2, 1) holds 21.
    /// </summary>
    private static Mat4 Numbered()
    {
        // Element (row, col) holds 10 * row + col.
        Mat4 m = default;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                m[r, c] = 10 * r + c;
        return m;
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 1)]
    [InlineData(3, 0, 3)]
    [InlineData(0, 1, 4)]
    [InlineData(1, 2, 9)]
    [InlineData(3, 2, 11)]
    [InlineData(2, 3, 14)]
    [InlineData(3, 3, 15)]
    public void Flat_index_is_column_major(int row, int col, int index)
    {
        Mat4 m = Numbered();
        // The flat index is row + 4 * column: row 1, column 2 is 1 + 8 = 9.
        Assert.Equal(10 * row + col, m[index]);
        Assert.Equal(m[row, col], m[index]);

        // Checks the opposite direction: a single value placed in the flat array must turn up at
        // the same row and column.
        var flat = new float[16];
        flat[index] = 42f;
        Assert.Equal(42f, Mat4.FromColumnMajor(flat)[row, col]);
    }

    [Fact]
    public void Fields_name_row_then_column()
    {
        Mat4 m = Numbered();
        Assert.Equal(12f, m.m12);
        Assert.Equal(21f, m.m21);
        Assert.Equal(30f, m.m30);
        Assert.Equal(3f, m.m03);
        Assert.Equal(new Vec4(2f, 12f, 22f, 32f), m.GetColumn(2));
        Assert.Equal(new Vec4(30f, 31f, 32f, 33f), m.GetRow(3));

        var copy = new float[16];
        m.ToColumnMajor(copy);
        Assert.Equal(m, Mat4.FromColumnMajor(copy));
    }

    [Fact]
    public void Columns_and_rows_can_be_set()
    {
        Mat4 m = Mat4.identity;
        m.SetColumn(3, new Vec4(5f, 6f, 7f, 1f));
        // Column 3 holds the translation, which is what GetPosition reads.
        Assert.Equal(new Vec3(5f, 6f, 7f), m.GetPosition());
        m.SetRow(3, new Vec4(0f, 0f, -1f, 0f));
        Assert.Equal(-1f, m.m32);
        Assert.Equal(0f, m.m33);
    }

    [Fact]
    public void Bad_indices_and_sizes_are_rejected()
    {
        Mat4 m = Mat4.identity;
        Assert.Throws<IndexOutOfRangeException>(() => m[16]);
        Assert.Throws<IndexOutOfRangeException>(() => m[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => m[0, -1]);
        Assert.Throws<IndexOutOfRangeException>(() => m.GetColumn(4));
        // A source of 15 values and a target of 8 are both too short for 16 elements and must be
        // refused, not partly copied.
        Assert.Throws<ArgumentException>(() => Mat4.FromColumnMajor(new float[15]));
        Assert.Throws<ArgumentException>(() => m.ToColumnMajor(new float[8]));
    }

    /// <summary>
    /// The scales are all positive, because a mirrored axis could not be told apart from a rotation
    /// when lossyScale and rotation are read back. One pose has an uneven scale and another an axis
    /// that is not of unit length.
    /// </summary>
    public static TheoryData<Vec3, Quat, Vec3> Poses => new()
    {
        { Vec3.zero, Quat.identity, Vec3.one },
        { new Vec3(1f, -2f, 3f), Quat.Euler(30f, 45f, 60f), new Vec3(2f, 0.5f, 1.5f) },
        { new Vec3(-10f, 0f, 4f), Quat.AngleAxis(200f, new Vec3(1f, 1f, -1f)), new Vec3(1f, 1f, 1f) },
        { new Vec3(0f, 5f, 0f), Quat.Euler(90f, 0f, 0f), new Vec3(3f, 3f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void TRS_scales_then_rotates_then_moves_like_the_quaternion(Vec3 pos, Quat rot, Vec3 scale)
    {
        Mat4 m = Mat4.TRS(pos, rot, scale);
        var p = new Vec3(0.5f, -1.5f, 2f);
        // The expected point is worked out without the matrix: scale first, then rotate, then add
        // the position.
        Vec3 expected = pos + rot * Vec3.Scale(scale, p);
        MathAssert.Near(expected, m.MultiplyPoint3x4(p), 1e-5f);
        // MultiplyPoint also divides by w; the bottom row of a TRS matrix is (0, 0, 0, 1), so w is
        // 1 and both point methods must agree.
        MathAssert.Near(expected, m.MultiplyPoint(p), 1e-5f);
        // A vector is a direction, so the position must not be added.
        MathAssert.Near(rot * Vec3.Scale(scale, p), m.MultiplyVector(p), 1e-5f);
        Vec4 homogeneous = m * new Vec4(p.x, p.y, p.z, 1f);
        // This lands in the Vec3 overload, which has no w to compare, so w needs its own check.
        MathAssert.Near(expected, homogeneous, 1e-5f);
        Assert.Equal(1f, homogeneous.w);

        MathAssert.Near(Mat4.Translate(pos) * Mat4.Rotate(rot) * Mat4.Scale(scale), m, 1e-5f);
        MathAssert.Near(rot * p, Mat4.Rotate(rot).MultiplyVector(p), 1e-6f);
        // Tolerance 0: the position has to pass through the matrix without any rounding.
        MathAssert.Near(pos, m.GetPosition(), 0f);
        MathAssert.Near(scale, m.lossyScale, 1e-5f);
        // The rotation read back may be the negated quaternion, which is the same turn, so the
        // comparison has to accept both.
        MathAssert.SameRotation(rot, m.rotation, 0.01f);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void Inverse_undoes_the_transform(Vec3 pos, Quat rot, Vec3 scale)
    {
        Mat4 m = Mat4.TRS(pos, rot, scale);
        Mat4 inv = m.inverse;
        MathAssert.Near(Mat4.identity, m * inv, 1e-5f);
        MathAssert.Near(Mat4.identity, inv * m, 1e-5f);
        var p = new Vec3(3f, 1f, -2f);
        MathAssert.Near(p, inv.MultiplyPoint3x4(m.MultiplyPoint3x4(p)), 1e-4f);
        // A rotation has determinant 1, so only the scale counts: 2 * 0.5 * 1.5 = 1.5 for the
        // second pose.
        MathAssert.Near(scale.x * scale.y * scale.z, m.determinant, 1e-4f);
    }

    [Fact]
    public void Inverse_of_a_general_matrix()
    {
        // The bottom row is (3, 1, 2, 1), so an inverse that assumed (0, 0, 0, 1) there would
        // fail.
        var m = Mat4.FromColumnMajor(new float[] { 2, 1, 0, 3, 0, 1, 4, 1, 1, 0, 1, 2, 5, 2, 0, 1 });
        MathAssert.Near(Mat4.identity, m * m.inverse, 1e-5f);
        MathAssert.Near(1f / m.determinant, m.inverse.determinant, 1e-5f);
    }

    [Fact]
    public void Singular_matrix_inverts_to_zero()
    {
        Mat4 flat = Mat4.Scale(new Vec3(1f, 0f, 1f));
        Assert.Equal(0f, flat.determinant);
        // With no inverse to return, the result is the zero matrix, not an exception or infinite
        // values.
        Assert.Equal(Mat4.zero, flat.inverse);
    }

    [Fact]
    public void Determinant_transpose_and_product()
    {
        Assert.Equal(24f, Mat4.Scale(new Vec3(2f, 3f, 4f)).determinant);
        Mat4 swapped = Mat4.identity;
        swapped.SetRow(0, new Vec4(0f, 1f, 0f, 0f));
        swapped.SetRow(1, new Vec4(1f, 0f, 0f, 0f));
        // Exchanging two rows of the identity flips the sign of the determinant.
        Assert.Equal(-1f, swapped.determinant);

        Mat4 n = Numbered();
        Mat4 t = n.transpose;
        Assert.Equal(12f, t.m21);
        Assert.Equal(21f, t.m12);
        Assert.Equal(n, t.transpose);

        // Product rows times columns: (n * identity) = n, and (A * B) applies B first.
        Assert.Equal(n, n * Mat4.identity);
        Mat4 a = Mat4.Translate(new Vec3(1f, 0f, 0f));
        Mat4 b = Mat4.Scale(new Vec3(2f, 2f, 2f));
        // a * b scales (1, 1, 1) to (2, 2, 2) and then moves it to x = 3; b * a moves first and
        // then doubles, which gives x = 4.
        Assert.Equal(new Vec3(3f, 2f, 2f), (a * b).MultiplyPoint3x4(Vec3.one));
        Assert.Equal(new Vec3(4f, 2f, 2f), (b * a).MultiplyPoint3x4(Vec3.one));
    }

    [Theory]
    [InlineData(60f, 1.3333334f)]
    [InlineData(30f, 1f)]
    [InlineData(90f, 0.5625f)]
    [InlineData(45f, 1.7777778f)]
    public void Perspective_is_OpenGL_style_and_its_field_of_view_reads_back(float fov, float aspect)
    {
        Mat4 p = Mat4.Perspective(fov, aspect, 0.3f, 1000f);
        // The -1 in row 3, column 2 makes w equal to -z, so points ahead of the camera get a
        // positive w. Its flat index is 3 + 4 * 2 = 11.
        Assert.Equal(-1f, p.m32);
        Assert.Equal(-1f, p[11]);
        Assert.Equal(0f, p.m33);
        MathAssert.Near(p.m11 / aspect, p.m00, 1e-6f);
        MathAssert.Near(-(1000f + 0.3f) / (1000f - 0.3f), p.m22, 1e-6f);
        MathAssert.Near(-2f * 1000f * 0.3f / (1000f - 0.3f), p.m23, 1e-5f);
        // m11 is 1 / tan(fov / 2), so the arctangent of its inverse is half the angle: at 60
        // degrees m11 is about 1.732, which leads back to 30 and then 60.
        MathAssert.Near(fov, MathF.Atan(1f / p.m11) * 2f * EMath.Rad2Deg, 1e-4f);
        MathAssert.Near(fov, EMath.Atan(1f / p[1, 1]) * 114.59156f, 1e-4f);
        MathAssert.Near(fov, p.PerspectiveFieldOfView, 1e-4f);
    }

    [Fact]
    public void Perspective_maps_the_view_frustum_to_clip_space()
    {
        Mat4 p = Mat4.Perspective(90f, 2f, 1f, 100f);
        // The camera looks down -z: the near plane goes to depth -1, the far plane to +1.
        MathAssert.Near(new Vec3(0f, 0f, -1f), p.MultiplyPoint(new Vec3(0f, 0f, -1f)), 1e-5f);
        // Here w is 100, and MultiplyPoint has to divide by it for the depth to come out as 1.
        MathAssert.Near(new Vec3(0f, 0f, 1f), p.MultiplyPoint(new Vec3(0f, 0f, -100f)), 1e-4f);
        // The top-right corner of the near plane (x = aspect · tan 45°, y = tan 45°).
        MathAssert.Near(new Vec3(1f, 1f, -1f), p.MultiplyPoint(new Vec3(2f, 1f, -1f)), 1e-5f);
        MathAssert.Near(new Vec3(0f, 0f, -1f), p.inverse.MultiplyPoint(new Vec3(0f, 0f, -1f)), 1e-4f);
    }

    [Fact]
    public void Frustum_with_a_centred_window_equals_Perspective()
    {
        float near = 0.5f, far = 50f, fov = 60f, aspect = 1.5f;
        // Half the height of the near window: 0.5 * tan 30° is about 0.289.
        float top = near * MathF.Tan(fov * 0.5f * EMath.Deg2Rad);
        MathAssert.Near(Mat4.Perspective(fov, aspect, near, far), Mat4.Frustum(-top * aspect, top * aspect, -top, top, near, far), 1e-5f);

        // The window runs from 0 to 2 and 0 to 1 on the near plane, so the view axis meets its
        // lower left corner and must map to (-1, -1), not to the middle.
        Mat4 offCentre = Mat4.Frustum(0f, 2f, 0f, 1f, 1f, 10f);
        MathAssert.Near(new Vec3(-1f, -1f, -1f), offCentre.MultiplyPoint(new Vec3(0f, 0f, -1f)), 1e-5f);
        MathAssert.Near(new Vec3(1f, 1f, -1f), offCentre.MultiplyPoint(new Vec3(2f, 1f, -1f)), 1e-5f);
    }

    [Fact]
    public void Ortho_maps_the_box_to_the_unit_cube()
    {
        // Near and far are distances along negative z, so a near value of -1 puts that plane at z
        // = +1, behind the camera. The middle depth is (1 - 100) / 2 = -49.5.
        Mat4 o = Mat4.Ortho(0f, 1f, 0f, 1f, -1f, 100f);
        MathAssert.Near(new Vec3(-1f, -1f, -1f), o.MultiplyPoint(new Vec3(0f, 0f, 1f)), 1e-5f);
        MathAssert.Near(new Vec3(1f, 1f, 1f), o.MultiplyPoint(new Vec3(1f, 1f, -100f)), 1e-5f);
        MathAssert.Near(new Vec3(0f, 0f, 0f), o.MultiplyPoint(new Vec3(0.5f, 0.5f, -49.5f)), 1e-5f);
        Assert.Equal(1f, o.m33);
    }

    [Fact]
    public void World_to_camera_puts_what_the_camera_faces_on_negative_z()
    {
        Mat4 view = Mat4.WorldToCamera(new Vec3(0f, 0f, -10f), Quat.identity);
        // The camera stands at z = -10 and faces +z, so the origin is 10 ahead of it and gets z =
        // -10. Only z changes sign; x and y stay as they are.
        MathAssert.Near(new Vec3(0f, 0f, -10f), view.MultiplyPoint3x4(Vec3.zero), 1e-5f);
        MathAssert.Near(new Vec3(1f, 2f, -10f), view.MultiplyPoint3x4(new Vec3(1f, 2f, 0f)), 1e-5f);

        Quat turned = Quat.Euler(0f, 90f, 0f);
        Mat4 side = Mat4.WorldToCamera(Vec3.zero, turned);
        // After a yaw of 90 the camera faces +x, so a point 3 along x is 3 ahead.
        MathAssert.Near(new Vec3(0f, 0f, -3f), side.MultiplyPoint3x4(new Vec3(3f, 0f, 0f)), 1e-5f);
    }

    [Fact]
    public void LookAt_places_an_object_facing_the_target()
    {
        // LookAt maps from the object to the world with local +z towards the target, unlike
        // WorldToCamera, which maps the other way and faces -z.
        Mat4 m = Mat4.LookAt(new Vec3(1f, 0f, 0f), new Vec3(1f, 0f, 5f), Vec3.up);
        MathAssert.Near(new Vec3(1f, 0f, 2f), m.MultiplyPoint3x4(new Vec3(0f, 0f, 2f)), 1e-5f);
        m = Mat4.LookAt(Vec3.zero, new Vec3(3f, 0f, 0f), Vec3.up);
        MathAssert.Near(Vec3.right, m.MultiplyVector(Vec3.forward), 1e-5f);
    }

    [Fact]
    public void Equality_is_approximate_while_Equals_is_exact()
    {
        Mat4 a = Mat4.identity;
        Mat4 b = Mat4.identity;
        b.m03 = 1e-6f;
        // The operators accept a difference of 1e-6 but not 1e-3, while Equals accepts none, so
        // the two can disagree about the same pair.
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        b.m03 = 1e-3f;
        Assert.True(a != b);
        Assert.True(Mat4.identity.isIdentity);
        Assert.False(b.isIdentity);
    }

    [Fact]
    public void Text_form_is_four_tab_separated_rows()
    {
        // Text runs row by row, unlike the flat index, so the x translation ends the first line.
        // The last row ends with a line break too.
        Assert.Equal(
            "1.00000\t0.00000\t0.00000\t2.00000\n0.00000\t1.00000\t0.00000\t0.00000\n0.00000\t0.00000\t1.00000\t0.00000\n0.00000\t0.00000\t0.00000\t1.00000\n",
            Mat4.Translate(new Vec3(2f, 0f, 0f)).ToString());
    }
}
