/*
 * Fixes the conventions of Quat: the order of Euler angles, the Hamilton product, the approximate
 * equality operator, and the results for degenerate input such as zero quaternions, zero axes and
 * opposite directions. Tables of cases drive the theories, and most checks rotate a known axis and
 * compare where it lands, since q and -q are the same turn with different components. Where the
 * exact components matter, Equals is used instead of the == operator, which only looks at the dot
 * product. AssertEulerRange holds the range rule shared by the tests of the eulerAngles getter.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class QuatTests
{
    /// <summary>
    /// Columns are Euler angles, input axis and expected axis. The rows with two angles settle the
    /// order: with (90, 90, 0) forward is pitched down, and the yaw leaves down alone. With the yaw
    /// first it would end up pointing right.
    /// </summary>
    public static TheoryData<Vec3, Vec3, Vec3> EulerRotations => new()
    {
        // Pitch about x tips forward down and up forward.
        { new Vec3(90f, 0f, 0f), Vec3.forward, Vec3.down },
        { new Vec3(90f, 0f, 0f), Vec3.up, Vec3.forward },
        { new Vec3(-90f, 0f, 0f), Vec3.forward, Vec3.up },
        // Yaw about y turns forward to the right.
        { new Vec3(0f, 90f, 0f), Vec3.forward, Vec3.right },
        { new Vec3(0f, 180f, 0f), Vec3.forward, Vec3.back },
        // Roll about z turns right to up.
        { new Vec3(0f, 0f, 90f), Vec3.right, Vec3.up },
        { new Vec3(0f, 0f, 90f), Vec3.up, Vec3.left },
        // Order: z first, then x, then y.
        { new Vec3(90f, 90f, 0f), Vec3.forward, Vec3.down },
        { new Vec3(90f, 90f, 0f), Vec3.up, Vec3.right },
        { new Vec3(0f, 90f, 90f), Vec3.up, Vec3.forward },
        { new Vec3(90f, 0f, 90f), Vec3.right, Vec3.forward },
    };

    [Theory]
    [MemberData(nameof(EulerRotations))]
    public void Euler_rotates_axes_as_yaw_pitch_roll(Vec3 euler, Vec3 input, Vec3 expected)
    {
        Vec3 actual = Quat.Euler(euler) * input;
        Assert.True(expected == actual, $"expected {expected}, got {actual.ToString("F6")}");
        MathAssert.Near(expected, Quat.Euler(euler.x, euler.y, euler.z) * input, 1e-6f);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-35f, 170f, -80f)]
    [InlineData(60f, 0f, 45f)]
    [InlineData(0f, -120f, 0f)]
    public void Euler_is_the_product_of_yaw_pitch_and_roll(float x, float y, float z)
    {
        // The rightmost factor acts first, so this rolls about z, then pitches about x, then yaws
        // about y.
        Quat expected = Quat.AngleAxis(y, Vec3.up) * Quat.AngleAxis(x, Vec3.right) * Quat.AngleAxis(z, Vec3.forward);
        Quat actual = Quat.Euler(x, y, z);
        // The operator compares the dot product and rejects -q, so Euler has to match the product
        // in sign as well as in rotation.
        Assert.True(expected == actual, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Columns are the angles put in and the angles read back. Looking straight down only y - z can
    /// be recovered, so (90, 30, 20) comes back with a yaw of 10; looking straight up it is y + z,
    /// hence 50 for (270, 30, 20). In both cases z is reported as 0.
    /// </summary>
    public static TheoryData<Vec3, Vec3> EulerGetterCases => new()
    {
        { new Vec3(0f, 0f, 0f), new Vec3(0f, 0f, 0f) },
        { new Vec3(10f, 20f, 30f), new Vec3(10f, 20f, 30f) },
        { new Vec3(80f, 200f, 350f), new Vec3(80f, 200f, 350f) },
        { new Vec3(300f, 45f, 10f), new Vec3(300f, 45f, 10f) },
        // Wrapping into [0, 360).
        { new Vec3(-10f, 0f, 0f), new Vec3(350f, 0f, 0f) },
        { new Vec3(370f, 0f, 0f), new Vec3(10f, 0f, 0f) },
        { new Vec3(0f, -10f, 370f), new Vec3(0f, 350f, 10f) },
        { new Vec3(0f, 360f, 0f), new Vec3(0f, 0f, 0f) },
        { new Vec3(45f, -90f, -180f), new Vec3(45f, 270f, 180f) },
        // A pitch beyond 90 is expressed with x back in range and y, z turned half round.
        { new Vec3(100f, 0f, 0f), new Vec3(80f, 180f, 180f) },
        { new Vec3(200f, 30f, 0f), new Vec3(340f, 210f, 180f) },
        // Straight down or up: the roll folds into the yaw.
        { new Vec3(90f, 30f, 0f), new Vec3(90f, 30f, 0f) },
        { new Vec3(90f, 30f, 20f), new Vec3(90f, 10f, 0f) },
        { new Vec3(270f, 30f, 20f), new Vec3(270f, 50f, 0f) },
    };

    [Theory]
    [MemberData(nameof(EulerGetterCases))]
    public void Euler_getter_wraps_and_keeps_x_within_plus_minus_90(Vec3 input, Vec3 expected)
    {
        Vec3 actual = Quat.Euler(input).eulerAngles;
        // Compared up to whole turns, because an expected 0 may come back as 359.99 after
        // rounding. That would also accept 370, so the range is checked separately.
        MathAssert.SameAngle(expected.x, actual.x, 0.05f);
        MathAssert.SameAngle(expected.y, actual.y, 0.05f);
        MathAssert.SameAngle(expected.z, actual.z, 0.05f);
        AssertEulerRange(actual);
        // The angles are also turned back into a quaternion, with a tighter limit than the angles
        // themselves, since small errors in y and z cancel out near a vertical pitch.
        MathAssert.SameRotation(Quat.Euler(input), Quat.Euler(actual), 0.01f);
    }

    [Fact]
    public void Euler_getter_round_trips_many_rotations()
    {
        // The fixed seed makes the run repeatable, so a failing input turns up again. Angles up to
        // 400 either way go past a full turn and exercise the wrapping.
        var rng = new Rng(1234);
        for (int i = 0; i < 2000; i++)
        {
            var input = new Vec3(rng.Range(-400f, 400f), rng.Range(-400f, 400f), rng.Range(-400f, 400f));
            Quat q = Quat.Euler(input);
            Vec3 e = q.eulerAngles;
            AssertEulerRange(e);
            // Rotations are compared and not angles, because a pitch beyond 90 comes back as a
            // different triple for the same turn.
            MathAssert.SameRotation(q, Quat.Euler(e), 0.01f);
        }
    }

    [Theory]
    [InlineData(89.999f, 30f, 20f)]
    [InlineData(90.001f, -75f, 120f)]
    [InlineData(89.99f, 200f, 10f)]
    [InlineData(-89.999f, 30f, 20f)]
    [InlineData(270.01f, 10f, -300f)]
    [InlineData(90.0001f, 0f, 0f)]
    public void Euler_getter_stays_accurate_next_to_straight_up_and_down(float x, float y, float z)
    {
        Quat q = Quat.Euler(x, y, z);
        Vec3 e = q.eulerAngles;
        AssertEulerRange(e);
        // Close to vertical the sine of the pitch is flat: 0.01 degrees off changes it by about
        // 1.5e-8, less than a float just below 1 can show. A getter that snapped 89.99 to 90 would
        // be off by 0.01 degrees, twice the limit here.
        MathAssert.SameRotation(q, Quat.Euler(e), 0.005f);
    }

    /// <summary>
    /// Accepts x from 0 to 90 and from 270 up to but not including 360, the wrapped form of -90 to
    /// 90, and y and z from 0 up to 360. The upper end is excluded on purpose of the range: a tiny
    /// negative angle plus 360 rounds to exactly 360 in float and would fail here. NaN fails too,
    /// as its comparisons are false.
    /// </summary>
    private static void AssertEulerRange(Vec3 e)
    {
        Assert.True(e.x >= 0f && e.x < 360f, $"x = {e.x}");
        Assert.True(e.y >= 0f && e.y < 360f, $"y = {e.y}");
        Assert.True(e.z >= 0f && e.z < 360f, $"z = {e.z}");
        Assert.True(e.x <= 90f || e.x >= 270f, $"x = {e.x} lies between 90 and 270");
    }

    [Fact]
    public void Setting_euler_angles_sets_the_rotation()
    {
        Quat q = Quat.identity;
        q.eulerAngles = new Vec3(0f, 90f, 0f);
        MathAssert.Near(Vec3.right, q * Vec3.forward, 1e-6f);
        MathAssert.Near(90f, q.eulerAngles.y, 1e-3f);
    }

    [Fact]
    public void Product_of_an_unnormalised_quaternion_with_itself_is_not_normalised()
    {
        // The length of this quaternion is √2, and the product must not hide that: z is 1 + 1 = 2
        // and w is 1 - 1 = 0.
        var gyro = new Quat(0f, 0f, 1f, 1f);
        Quat product = gyro * gyro;
        Assert.True(product.Equals(new Quat(0f, 0f, 2f, 0f)), product.ToString());
        // |q·q| = |q|² = 2, which is √2 times |q|.
        Assert.Equal(2f, product.magnitude);
        MathAssert.Near(MathF.Sqrt(2f) * gyro.magnitude, product.magnitude, 1e-6f);
        // Lengths multiply, so √2 times 2 gives 2√2 even when the second factor has no rotation in
        // it.
        MathAssert.Near(2f * MathF.Sqrt(2f), (gyro * new Quat(0f, 0f, 0f, 2f)).magnitude, 1e-6f);
    }

    /// <summary>
    /// The first rows are the unit rules: i * j = k, the reverse order gives -k, and i * i = -1. In
    /// the last row w is 4 * 8 - 5 - 12 - 21 = -6. Small whole numbers keep the results free of
    /// rounding.
    /// </summary>
    public static TheoryData<Quat, Quat, Quat> HamiltonCases => new()
    {
        { new Quat(1f, 0f, 0f, 0f), new Quat(0f, 1f, 0f, 0f), new Quat(0f, 0f, 1f, 0f) },
        { new Quat(0f, 1f, 0f, 0f), new Quat(0f, 0f, 1f, 0f), new Quat(1f, 0f, 0f, 0f) },
        { new Quat(0f, 0f, 1f, 0f), new Quat(1f, 0f, 0f, 0f), new Quat(0f, 1f, 0f, 0f) },
        { new Quat(0f, 1f, 0f, 0f), new Quat(1f, 0f, 0f, 0f), new Quat(0f, 0f, -1f, 0f) },
        { new Quat(1f, 0f, 0f, 0f), new Quat(1f, 0f, 0f, 0f), new Quat(0f, 0f, 0f, -1f) },
        { new Quat(1f, 2f, 3f, 4f), new Quat(5f, 6f, 7f, 8f), new Quat(24f, 48f, 48f, -6f) },
    };

    [Theory]
    [MemberData(nameof(HamiltonCases))]
    public void Product_is_the_Hamilton_product(Quat a, Quat b, Quat expected)
    {
        // Equals is needed because the operator only asks for a dot product above 0.999999, which
        // many wrong quaternions longer than 1 would also reach.
        Assert.True((a * b).Equals(expected), $"{a} * {b} = {a * b}, expected {expected}");
    }

    [Fact]
    public void Product_applies_the_right_hand_rotation_first()
    {
        Quat yaw = Quat.AngleAxis(90f, Vec3.up);
        Quat pitch = Quat.AngleAxis(90f, Vec3.right);
        var v = new Vec3(0.3f, -0.5f, 0.8f);
        MathAssert.Near(yaw * (pitch * v), (yaw * pitch) * v, 1e-6f);
        // With the pitch first, forward goes down and the yaw leaves it there. In the other order
        // below, forward turns right and the pitch about x leaves that.
        MathAssert.Near(Vec3.down, (yaw * pitch) * Vec3.forward, 1e-6f);
        MathAssert.Near(Vec3.right, (pitch * yaw) * Vec3.forward, 1e-6f);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.9999995f, true)]
    [InlineData(0.999999f, false)]
    [InlineData(0.99f, false)]
    [InlineData(-1f, false)]
    public void Equality_holds_when_the_dot_product_is_above_0_999999(float dot, bool equal)
    {
        Quat a = Quat.identity;
        // Builds a unit quaternion whose w is the wanted value; the dot product with the identity
        // is then exactly w. The lower limit of 0 protects the square root from a slightly
        // negative argument.
        var b = new Quat(MathF.Sqrt(MathF.Max(0f, 1f - dot * dot)), 0f, 0f, dot);
        Assert.Equal(dot, Quat.Dot(a, b));
        // The threshold itself is excluded, so 0.999999 is unequal. The -1 row is the same
        // rotation as the identity, and yet the operator calls it different.
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
    }

    [Fact]
    public void Angle_between_rotations()
    {
        Quat q = Quat.AngleAxis(90f, Vec3.up);
        MathAssert.Near(90f, Quat.Angle(Quat.identity, q), 1e-3f);
        MathAssert.Near(90f, Quat.Angle(q, Quat.identity), 1e-3f);
        // Must be exactly 0: a dot product one float step below 1, put through an arccosine, would
        // read as about 0.04 degrees.
        Assert.Equal(0f, Quat.Angle(q, q));
        var negated = new Quat(-q.x, -q.y, -q.z, -q.w);
        // The negated quaternion is the same rotation, so the sign of the dot product must not
        // matter here, unlike for the operator.
        Assert.Equal(0f, Quat.Angle(q, negated));
        MathAssert.Near(30f, Quat.Angle(Quat.Euler(10f, 0f, 0f), Quat.Euler(40f, 0f, 0f)), 1e-3f);
    }

    [Fact]
    public void AngleAxis_accepts_an_axis_of_any_length()
    {
        MathAssert.Near(Vec3.right, Quat.AngleAxis(90f, new Vec3(0f, 2f, 0f)) * Vec3.forward, 1e-6f);
        // A zero axis cannot be brought to unit length, so the angle is ignored and the identity
        // comes back.
        Assert.True(Quat.AngleAxis(45f, Vec3.zero).Equals(Quat.identity));
        MathAssert.Near(1f, Quat.AngleAxis(33f, new Vec3(1f, 2f, 3f)).magnitude, 1e-6f);
    }

    [Fact]
    public void ToAngleAxis_inverts_AngleAxis()
    {
        Quat.AngleAxis(70f, new Vec3(1f, 1f, 0f)).ToAngleAxis(out float angle, out Vec3 axis);
        MathAssert.Near(70f, angle, 1e-3f);
        // The axis comes back at unit length, not at the length that was passed in.
        MathAssert.Near(new Vec3(1f, 1f, 0f).normalized, axis, 1e-5f);
    }

    public static TheoryData<Quat> InverseCases => new()
    {
        Quat.Euler(10f, 20f, 30f),
        Quat.AngleAxis(170f, new Vec3(1f, -2f, 0.5f)),
        new Quat(0f, 0f, 1f, 1f),
        new Quat(1f, 2f, 3f, 4f),
    };

    [Theory]
    [MemberData(nameof(InverseCases))]
    public void Inverse_undoes_the_quaternion_even_when_not_unit(Quat q)
    {
        // The last two cases are not of unit length, so negating x, y and z is not enough; the
        // result must also be divided by the squared length, which is 30 for (1, 2, 3, 4).
        Quat inv = Quat.Inverse(q);
        Quat product = q * inv;
        Assert.True(product == Quat.identity, product.ToString());
        MathAssert.Near(0f, product.x, 1e-6f);
        // The operator would also accept a w of 30, since it only tests for a dot product above
        // 0.999999, so the components are checked on their own.
        MathAssert.Near(1f, product.w, 1e-6f);
        Assert.True(inv * q == Quat.identity);
    }

    [Fact]
    public void Inverse_of_a_rotation_turns_vectors_back()
    {
        Quat q = Quat.Euler(25f, -70f, 110f);
        var v = new Vec3(1f, 2f, 3f);
        MathAssert.Near(v, Quat.Inverse(q) * (q * v), 1e-5f);
        // A zero quaternion has a squared length of 0; the inverse must return zero and not divide
        // by it.
        Assert.True(Quat.Inverse(new Quat(0f, 0f, 0f, 0f)).Equals(new Quat(0f, 0f, 0f, 0f)));
    }

    /// <summary>
    /// No direction here is vertical, because the check for a level right axis needs a defined
    /// horizon. The very short vector makes sure that a small length is not mistaken for zero.
    /// </summary>
    public static TheoryData<Vec3> LookDirections => new()
    {
        Vec3.forward,
        Vec3.back,
        Vec3.right,
        Vec3.left,
        new Vec3(1f, 2f, 3f),
        new Vec3(-4f, -1f, 0.5f),
        new Vec3(0f, -0.2f, -5f),
        new Vec3(0.001f, 0f, -0.002f),
    };

    [Theory]
    [MemberData(nameof(LookDirections))]
    public void LookRotation_points_forward_along_the_direction_without_roll(Vec3 direction)
    {
        Quat q = Quat.LookRotation(direction);
        MathAssert.Near(direction.normalized, q * Vec3.forward, 1e-5f);
        MathAssert.Near(1f, q.magnitude, 1e-5f);
        // No roll: right stays horizontal and up keeps pointing upwards.
        MathAssert.Near(0f, (q * Vec3.right).y, 1e-5f);
        // An upside-down result would also have a level right axis, so up has to be checked as
        // well.
        Assert.True((q * Vec3.up).y > 0f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -3f, 0f)]
    public void LookRotation_along_the_up_vector_still_points_forward(float x, float y, float z)
    {
        var direction = new Vec3(x, y, z);
        // Direction and up are parallel here, so their cross product is zero and the roll is
        // undetermined; only forward is checked.
        MathAssert.Near(direction.normalized, Quat.LookRotation(direction) * Vec3.forward, 1e-5f);
    }

    [Fact]
    public void LookRotation_uses_the_given_up_and_a_zero_forward_gives_identity()
    {
        Quat q = Quat.LookRotation(Vec3.forward, Vec3.right);
        // The given up is at right angles to forward, so it can be met exactly.
        MathAssert.Near(Vec3.right, q * Vec3.up, 1e-6f);
        MathAssert.Near(Vec3.forward, q * Vec3.forward, 1e-6f);
        // Without a direction there is nothing to face, so the identity is returned, whatever up
        // vector is given.
        Assert.True(Quat.LookRotation(Vec3.zero).Equals(Quat.identity));
        Assert.True(Quat.LookRotation(Vec3.zero, Vec3.right).Equals(Quat.identity));
    }

    /// <summary>
    /// Opposite directions have a zero cross product, so a perpendicular axis must be chosen for
    /// the half turn; three rows cover that on different axes. The last row is already aligned, and
    /// several inputs are not of unit length.
    /// </summary>
    public static TheoryData<Vec3, Vec3> FromToCases => new()
    {
        { Vec3.forward, Vec3.right },
        { Vec3.up, new Vec3(0f, 0f, -1f) },
        { new Vec3(1f, 2f, 3f), new Vec3(-2f, 0.5f, 1f) },
        { Vec3.forward, Vec3.back },
        { Vec3.right, new Vec3(-5f, 0f, 0f) },
        { Vec3.up, Vec3.down },
        { new Vec3(0f, 3f, 0f), Vec3.up },
    };

    [Theory]
    [MemberData(nameof(FromToCases))]
    public void FromToRotation_turns_one_direction_onto_the_other(Vec3 from, Vec3 to)
    {
        Quat q = Quat.FromToRotation(from, to);
        MathAssert.Near(to.normalized, q * from.normalized, 1e-5f);
        MathAssert.Near(1f, q.magnitude, 1e-5f);
        // Landing on the target alone would allow an extra twist about it. Requiring the turn to
        // be no larger than the angle between the directions rules that out.
        MathAssert.Near(Vec3.Angle(from, to), Quat.Angle(Quat.identity, q), 0.01f);
    }

    [Fact]
    public void Slerp_and_lerp_are_clamped_and_normalised()
    {
        Quat a = Quat.identity;
        Quat b = Quat.AngleAxis(90f, Vec3.up);
        MathAssert.SameRotation(Quat.AngleAxis(45f, Vec3.up), Quat.Slerp(a, b, 0.5f), 1e-3f);
        // Slerp limits t to 0 to 1, so 3 gives b itself, while SlerpUnclamped below goes on past
        // it: 1.5 times 90 is 135.
        MathAssert.SameRotation(b, Quat.Slerp(a, b, 3f), 1e-3f);
        MathAssert.SameRotation(a, Quat.Slerp(a, b, -1f), 1e-3f);
        MathAssert.SameRotation(Quat.AngleAxis(135f, Vec3.up), Quat.SlerpUnclamped(a, b, 1.5f), 1e-2f);
        // At the halfway point a normalised blend meets the spherical one by symmetry. At 0.3 the
        // two differ, so only the length is compared there.
        MathAssert.SameRotation(Quat.AngleAxis(45f, Vec3.up), Quat.Lerp(a, b, 0.5f), 1e-3f);
        MathAssert.Near(1f, Quat.Lerp(a, b, 0.3f).magnitude, 1e-6f);
        MathAssert.Near(1f, Quat.Slerp(a, b, 0.3f).magnitude, 1e-6f);
        MathAssert.SameRotation(b, Quat.Lerp(a, b, 7f), 1e-3f);
    }

    [Fact]
    public void Slerp_takes_the_short_way_round()
    {
        // These are 20 degrees apart through 180, yet their quaternions have a negative dot
        // product, so one has to be negated before blending. Without that the halfway result would
        // face forward instead of back.
        Quat a = Quat.AngleAxis(170f, Vec3.up);
        Quat b = Quat.AngleAxis(-170f, Vec3.up);
        Quat mid = Quat.Slerp(a, b, 0.5f);
        MathAssert.Near(Vec3.back, mid * Vec3.forward, 1e-5f);
        MathAssert.Near(Vec3.back, Quat.Lerp(a, b, 0.5f) * Vec3.forward, 1e-5f);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step()
    {
        Quat from = Quat.identity;
        Quat to = Quat.AngleAxis(90f, Vec3.up);
        MathAssert.Near(30f, Quat.Angle(from, Quat.RotateTowards(from, to, 30f)), 1e-2f);
        // A step larger than the 90 degrees left returns the target itself, component for
        // component.
        Assert.True(Quat.RotateTowards(from, to, 120f).Equals(to));
        // With no angle left, the share of the turn would be 5 / 0, so this case needs its own way
        // out.
        Assert.True(Quat.RotateTowards(to, to, 5f).Equals(to));
    }

    [Fact]
    public void Normalize_scales_to_unit_length_and_zero_gives_identity()
    {
        MathAssert.Near(0.70710677f, new Quat(0f, 0f, 1f, 1f).normalized.z, 1e-6f);
        // Unlike Inverse, which keeps a zero quaternion at zero, normalising one gives the
        // identity.
        Assert.True(new Quat(0f, 0f, 0f, 0f).normalized.Equals(Quat.identity));
        var q = new Quat(0f, 3f, 0f, 4f);
        // Changes q in place; the length is 5, so 3 and 4 become 0.6 and 0.8.
        q.Normalize();
        Assert.True(q.Equals(new Quat(0f, 0.6f, 0f, 0.8f)));
    }

    [Fact]
    public void Text_form_has_five_decimals()
    {
        Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quat.identity.ToString());
        Assert.Equal("(0.0, 0.0, -0.7, 0.7)", new Quat(0f, 0f, -0.7071f, 0.7071f).ToString("F1"));
        // Current .NET prints a minus sign for a negative number that rounds to zero, so the text
        // has to be cleared of it to read 0.00000.
        Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", new Quat(-0.000001f, 0f, 0f, 1f).ToString());
    }

    [Fact]
    public void Tracker_pose_mapping_times_a_pitch_of_90()
    {
        // The tracker's (r, i, j, k) becomes (x = r, y = -i, z = j, w = -k); with the identity
        // camera the marker rotation is that quaternion times Euler(90, 0, 0).
        var tracker = new Quat(1f, 0f, 0f, 0f);
        // The tracker value is a half turn about x, so with the pitch of 90 applied first the
        // total is 270 about x: forward goes down and is then flipped up.
        Quat marker = Quat.identity * tracker * Quat.Euler(90f, 0f, 0f);
        MathAssert.Near(Vec3.up, marker * Vec3.forward, 1e-5f);
        MathAssert.SameRotation(Quat.Euler(270f, 0f, 0f), marker, 1e-3f);
        // A pitch of 270 is straight up, where the getter folds roll into yaw, so x is the angle
        // that can be compared directly.
        MathAssert.SameAngle(270f, marker.eulerAngles.x, 1e-2f);
    }
}
