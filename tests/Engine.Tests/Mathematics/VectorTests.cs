/*
 * Checks the Vec2, Vec3 and Vec4 value types: tolerant == beside exact Equals, products and angles
 * in left-handed axes, interpolation, damped motion, conversions, indexers and text. The tests
 * keep no state between them, and the static tables only feed rows to the theories. Assert.Equal
 * on a Vec3 goes through its exact Equals, so those cases demand matching components, while
 * MathAssert.Near lets results with rounding differ slightly.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class VectorTests
{
    /// <summary>
    /// Offsets on both sides of the 1e-5 tolerance, from just inside (0.999e-5) to just outside
    /// (1.1e-5).
    /// </summary>
    public static TheoryData<float, bool> EqualityOffsets => new()
    {
        { 0f, true },
        { 9e-6f, true },
        { 1e-5f * 0.999f, true },
        { 1.1e-5f, false },
        { 1e-3f, false },
    };

    [Theory]
    [MemberData(nameof(EqualityOffsets))]
    public void Vec3_equality_holds_within_about_a_hundred_thousandth(float offset, bool equal)
    {
        var a = new Vec3(0f, 0f, 0f);
        var b = new Vec3(offset, 0f, 0f);
        // Tolerant equality does not chain: 0 matches 9e-6 and 9e-6 matches 1.8e-5, yet 0 does not
        // match 1.8e-5. Don't rely on == for grouping or as a key.
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        // Equals stays exact, so hashing agrees with it.
        Assert.Equal(offset == 0f, a.Equals(b));
    }

    [Theory]
    [MemberData(nameof(EqualityOffsets))]
    public void Vec2_and_Vec4_equality_use_the_same_tolerance(float offset, bool equal)
    {
        // The offset sits in the last component, so a comparison that left out y or w would fail
        // on the rows that expect false.
        Assert.Equal(equal, Vec2.zero == new Vec2(0f, offset));
        Assert.Equal(equal, Vec4.zero == new Vec4(0f, 0f, 0f, offset));
    }

    [Fact]
    public void Equal_vectors_hash_alike()
    {
        Assert.Equal(new Vec3(1f, 2f, 3f).GetHashCode(), new Vec3(1f, 2f, 3f).GetHashCode());
        Assert.True(new Vec3(1f, 2f, 3f).Equals((object)new Vec3(1f, 2f, 3f)));
        // The cast to object selects the overload that takes any object, so the Vec2 isn't
        // converted to a Vec3 and has to compare unequal by type.
        Assert.False(new Vec3(1f, 2f, 3f).Equals((object)new Vec2(1f, 2f)));
    }

    /// <summary>
    /// The axis rows fix the sign convention, and swapping the operands flips it, as the fourth row
    /// shows against the second and first axes. The numeric row works out as (2*6 - 3*5, 3*4 - 1*6,
    /// 1*5 - 2*4) = (-3, 6, -3), and parallel vectors give zero.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> CrossCases => new()
    {
        { Vec3.up, Vec3.forward, Vec3.right },
        { Vec3.forward, Vec3.right, Vec3.up },
        { Vec3.right, Vec3.up, Vec3.forward },
        { Vec3.forward, Vec3.up, Vec3.left },
        { new Vec3(1f, 2f, 3f), new Vec3(4f, 5f, 6f), new Vec3(-3f, 6f, -3f) },
        { new Vec3(2f, 0f, 0f), new Vec3(4f, 0f, 0f), Vec3.zero },
    };

    [Theory]
    [MemberData(nameof(CrossCases))]
    public void Cross_product_in_left_handed_axes(Vec3 a, Vec3 b, Vec3 expected)
    {
        Assert.Equal(expected, Vec3.Cross(a, b));
    }

    /// <summary>
    /// The cutoff applies to the length, not to single components: (5e-6, 5e-6, 0) is about 7.1e-6
    /// long and becomes zero, while 2e-5 is long enough to become a unit vector.
    /// </summary>
    [Theory]
    [InlineData(3f, 4f, 0f, 0.6f, 0.8f, 0f)]
    [InlineData(0f, 0f, -2f, 0f, 0f, -1f)]
    [InlineData(2e-5f, 0f, 0f, 1f, 0f, 0f)]
    [InlineData(1e-5f, 0f, 0f, 0f, 0f, 0f)]
    [InlineData(5e-6f, 5e-6f, 0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void Normalizing_a_vector_of_length_up_to_1e5_gives_zero(float x, float y, float z, float ex, float ey, float ez)
    {
        var v = new Vec3(x, y, z);
        var expected = new Vec3(ex, ey, ez);
        MathAssert.Near(expected, v.normalized, 1e-6f);
        // Normalize writes to v itself, whereas the normalized property returns a result, so the
        // property is read first.
        v.Normalize();
        MathAssert.Near(expected, v, 1e-6f);
    }

    /// <summary>
    /// Length has no influence, as the 180 degree row with a vector of length 3 shows, and a zero
    /// vector yields 0 rather than NaN.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 90f)]
    [InlineData(1f, 0f, 0f, -3f, 0f, 0f, 180f)]
    [InlineData(1f, 1f, 0f, 2f, 2f, 0f, 0f)]
    [InlineData(1f, 0f, 0f, 1f, 1f, 0f, 45f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f)]
    public void Angle_between_vectors_in_degrees(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        MathAssert.Near(expected, Vec3.Angle(new Vec3(ax, ay, az), new Vec3(bx, by, bz)), 1e-3f);
        // Vec2 can repeat only cases that lie in the xy plane. The rows above all do, so the guard
        // matters once a row with a z component is added.
        if (az == 0f && bz == 0f)
        {
            MathAssert.Near(expected, Vec2.Angle(new Vec2(ax, ay), new Vec2(bx, by)), 1e-3f);
        }
    }

    [Fact]
    public void Signed_angle_follows_the_rotation_sense()
    {
        MathAssert.Near(90f, Vec3.SignedAngle(Vec3.forward, Vec3.right, Vec3.up), 1e-4f);
        MathAssert.Near(-90f, Vec3.SignedAngle(Vec3.forward, Vec3.left, Vec3.up), 1e-4f);
        // Ties the sign to the rotation code: turning forward by the signed angle about the same
        // axis has to arrive at right. If one of the two conventions changed alone, this would
        // land on left.
        MathAssert.Near(Vec3.right, Quat.AngleAxis(Vec3.SignedAngle(Vec3.forward, Vec3.right, Vec3.up), Vec3.up) * Vec3.forward);
        MathAssert.Near(90f, Vec2.SignedAngle(Vec2.right, Vec2.up), 1e-4f);
        MathAssert.Near(-90f, Vec2.SignedAngle(Vec2.up, Vec2.right), 1e-4f);
    }

    [Fact]
    public void Projection_reflection_and_clamping()
    {
        var v = new Vec3(3f, 4f, 5f);
        // The axis need not have unit length: the dot product 8 over the squared length 4 is 2,
        // and 2 * (0, 2, 0) is (0, 4, 0). A zero axis, tested below, gives zero instead of
        // dividing by zero.
        Assert.Equal(new Vec3(0f, 4f, 0f), Vec3.Project(v, new Vec3(0f, 2f, 0f)));
        Assert.Equal(new Vec3(3f, 0f, 5f), Vec3.ProjectOnPlane(v, Vec3.up));
        Assert.Equal(Vec3.zero, Vec3.Project(v, Vec3.zero));
        Assert.Equal(new Vec3(1f, 1f, 0f), Vec3.Reflect(new Vec3(1f, -1f, 0f), Vec3.up));
        // Length 5 is cut to 1 by scaling with 1/5; the next vector, of length 0.5, is under the
        // limit and comes back unchanged.
        MathAssert.Near(new Vec3(0f, 0.6f, 0.8f), Vec3.ClampMagnitude(new Vec3(0f, 3f, 4f), 1f));
        Assert.Equal(new Vec3(0f, 0.3f, 0.4f), Vec3.ClampMagnitude(new Vec3(0f, 0.3f, 0.4f), 1f));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2.5f)]
    [InlineData(1f, 10f)]
    [InlineData(3f, 10f)]
    public void Lerp_clamps_t_and_unclamped_does_not(float t, float expectedX)
    {
        // Lerp limits t to 0..1, so t = 3 stops at 10, while LerpUnclamped carries on to 30.
        Assert.Equal(new Vec3(expectedX, 0f, -expectedX), Vec3.Lerp(Vec3.zero, new Vec3(10f, 0f, -10f), t));
        Assert.Equal(new Vec2(expectedX, 1f), Vec2.Lerp(new Vec2(0f, 1f), new Vec2(10f, 1f), t));
        Assert.Equal(new Vec3(10f * t, 0f, 0f), Vec3.LerpUnclamped(Vec3.zero, new Vec3(10f, 0f, 0f), t));
    }

    [Fact]
    public void MoveTowards_stops_at_the_target()
    {
        Assert.Equal(new Vec3(0f, 0f, 1f), Vec3.MoveTowards(Vec3.zero, new Vec3(0f, 0f, 5f), 1f));
        Assert.Equal(new Vec3(0f, 0f, 5f), Vec3.MoveTowards(Vec3.zero, new Vec3(0f, 0f, 5f), 7f));
        // The step equals the distance of 5, so it lands exactly on the target; the next line goes
        // a fifth of the way.
        Assert.Equal(new Vec2(3f, 4f), Vec2.MoveTowards(Vec2.zero, new Vec2(3f, 4f), 5f));
        Assert.Equal(new Vec2(0.6f, 0.8f), Vec2.MoveTowards(Vec2.zero, new Vec2(3f, 4f), 1f));
    }

    [Fact]
    public void SmoothDamp_arrives_without_overshooting_each_axis()
    {
        Vec3 target = new(5f, -2f, 1f);
        Vec3 p = Vec3.zero, velocity = Vec3.zero;
        float previousDistance = Vec3.Distance(p, target);
        for (int i = 0; i < 300; i++)
        {
            // SmoothDamp keeps its speed in the ref argument, so the same variable must be passed
            // on each step. The 300 steps of 1/60 make five seconds against a smoothing time of
            // one.
            p = Vec3.SmoothDamp(p, target, ref velocity, 1f, EMath.Infinity, 1f / 60f);
            float d = Vec3.Distance(p, target);
            Assert.True(d <= previousDistance + 1e-6f, $"step {i} moved away: {previousDistance} -> {d}");
            previousDistance = d;
        }
        Assert.True(previousDistance < 0.01f, $"still {previousDistance} away");

        // A large step lands on the target instead of passing it.
        Vec3 v2 = Vec3.zero;
        Assert.Equal(target, Vec3.SmoothDamp(target + new Vec3(0.001f, 0f, 0f), target, ref v2, 0.01f, EMath.Infinity, 10f));
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit()
    {
        Vec3 velocity = Vec3.zero;
        // A top speed of 1 over a step of 0.1 allows a move of at most 0.1, however far off the
        // target is.
        Vec3 p = Vec3.SmoothDamp(Vec3.zero, new Vec3(100f, 0f, 0f), ref velocity, 0.2f, 1f, 0.1f);
        Assert.True(p.magnitude <= 0.1f + 1e-4f, $"moved {p.magnitude}");
    }

    [Fact]
    public void Slerp_turns_the_direction_and_blends_the_length()
    {
        // Direction and length blend separately: halfway between lengths 1 and 3 is 2, pointing at
        // 45 degrees, or about (1.414, 0, 1.414). A straight lerp would give (0.5, 0, 1.5).
        Vec3 half = Vec3.Slerp(Vec3.right, new Vec3(0f, 0f, 3f), 0.5f);
        MathAssert.Near(new Vec3(1f, 0f, 1f).normalized * 2f, half, 1e-5f);
        MathAssert.Near(new Vec3(0f, 0f, 3f), Vec3.Slerp(Vec3.right, new Vec3(0f, 0f, 3f), 5f), 1e-5f);

        // Opposite vectors don't define a plane to turn in, so only the length and the right angle
        // to up are checked, not which side the result takes.
        Vec3 opposite = Vec3.Slerp(Vec3.up, Vec3.down, 0.5f);
        MathAssert.Near(1f, opposite.magnitude, 1e-5f);
        MathAssert.Near(0f, Vec3.Dot(opposite, Vec3.up), 1e-5f);
    }

    [Fact]
    public void Vec2_members()
    {
        var a = new Vec2(2f, 3f);
        Assert.Equal(new Vec2(8f, -3f), a * new Vec2(4f, -1f));
        Assert.Equal(a * new Vec2(4f, -1f), Vec2.Scale(a, new Vec2(4f, -1f)));
        Assert.Equal(new Vec2(-2f, -3f), -a);
        Assert.Equal(new Vec2(1f, 1.5f), a / 2f);
        Assert.Equal(13f, a.sqrMagnitude);
        Assert.Equal(new Vec2(1f, 3f), Vec2.Min(a, new Vec2(1f, 5f)));
        Assert.Equal(new Vec2(2f, 5f), Vec2.Max(a, new Vec2(1f, 5f)));
        Assert.Equal(5f, Vec2.Distance(Vec2.zero, new Vec2(3f, 4f)));
        Assert.Equal(new Vec2(-3f, 2f), Vec2.Perpendicular(a));
    }

    [Fact]
    public void Implicit_conversions_between_sizes()
    {
        // The declared types trigger the conversions. Widening fills with 0 and narrowing drops
        // the tail without a cast, so a Vec3 passed where a Vec2 is expected compiles and loses
        // its z.
        Vec3 fromVec2 = new Vec2(1f, 2f);
        Assert.True(fromVec2.Equals(new Vec3(1f, 2f, 0f)));
        Vec2 fromVec3 = new Vec3(1f, 2f, 3f);
        Assert.True(fromVec3.Equals(new Vec2(1f, 2f)));
        Vec4 fromVec3To4 = new Vec3(1f, 2f, 3f);
        Assert.True(fromVec3To4.Equals(new Vec4(1f, 2f, 3f, 0f)));
        Vec3 fromVec4 = new Vec4(1f, 2f, 3f, 4f);
        Assert.True(fromVec4.Equals(new Vec3(1f, 2f, 3f)));
    }

    [Fact]
    public void Indexers_read_write_and_reject_bad_indices()
    {
        var v = new Vec3(1f, 2f, 3f);
        v[2] = 9f;
        Assert.Equal(9f, v.z);
        Assert.Equal(2f, v[1]);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vec2()[-1]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vec4()[4]);
        var w = new Vec4(1f, 2f, 3f, 4f);
        w[3] = 7f;
        Assert.Equal(7f, w.w);
    }

    /// <summary>
    /// A negative number that rounds to zero is printed without its minus sign, so -0.0001 gives
    /// 0.00, but -0.006 rounds to -0.01 and keeps it. Two decimals are the default, and the format
    /// letter works in either case.
    /// </summary>
    public static TheoryData<string, string> TextCases => new()
    {
        { new Vec3(1f, 2.346f, -3f).ToString(), "(1.00, 2.35, -3.00)" },
        { new Vec3(1f, 2.346f, -3f).ToString("f4"), "(1.0000, 2.3460, -3.0000)" },
        { new Vec3(-0.0001f, -0f, 0.004f).ToString(), "(0.00, 0.00, 0.00)" },
        { new Vec3(-0.00001f, 0f, 0f).ToString("f4"), "(0.0000, 0.0000, 0.0000)" },
        { new Vec3(-0.006f, 0f, 0f).ToString(), "(-0.01, 0.00, 0.00)" },
        { new Vec3(1234.5f, 0f, 0f).ToString(), "(1234.50, 0.00, 0.00)" },
        { new Vec2(0.5f, -1f).ToString(), "(0.50, -1.00)" },
        { new Vec2(0.5f, -1f).ToString("F1"), "(0.5, -1.0)" },
        { new Vec4(1f, 2f, 3f, 4f).ToString(), "(1.00, 2.00, 3.00, 4.00)" },
    };

    [Theory]
    [MemberData(nameof(TextCases))]
    public void Text_forms(string actual, string expected)
    {
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Vec4_basics()
    {
        // The squares add up to 1 + 4 + 4 + 16 = 25, which makes the length exactly 5.
        var a = new Vec4(1f, 2f, 2f, 4f);
        Assert.Equal(5f, a.magnitude);
        Assert.Equal(25f, Vec4.Dot(a, a));
        Assert.Equal(new Vec4(0.2f, 0.4f, 0.4f, 0.8f), a.normalized);
        Assert.Equal(new Vec4(2f, 4f, 4f, 8f), a * 2f);
        Assert.Equal(Vec4.zero, a - a);
        Assert.Equal(new Vec4(0.5f, 1f, 1f, 2f), Vec4.Lerp(Vec4.zero, a, 0.5f));
    }
}
