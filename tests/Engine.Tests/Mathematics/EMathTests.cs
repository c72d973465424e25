/*
 * Pins the numeric behaviour of EMath: rounding, clamping, interpolation, angle wrapping,
 * smoothing, powers of two and colour space conversion. The tests share no state; most are
 * theories that run one call per inline row. Assert.Equal is used where the result has to match to
 * the last bit, and MathAssert.Near where float rounding along the way is accepted. Changing an
 * exact check into a near one therefore loosens what callers can rely on.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class EMathTests
{
    [Fact]
    public void Single_precision_constants_come_out_as_the_engine_prints_them()
    {
        // The float nearest to π/2 lies about 4.37e-8 above it, so the cosine is a tiny negative
        // number and not 0.
        Assert.Equal(-4.371139e-8f, EMath.Cos(90f * EMath.Deg2Rad));
        Assert.Equal(1.3333334f, 4f / 3f);
        Assert.Equal(0.0174532924f, EMath.Deg2Rad);
        Assert.Equal(57.29578f, EMath.Rad2Deg);
        // The field-of-view factor atan(1/m11) × 114.59156 is 2 × Rad2Deg.
        Assert.Equal(114.59156f, 2f * EMath.Rad2Deg);
        // Epsilon is the smallest positive float, not a rounding tolerance; adding it to 1 changes
        // nothing.
        Assert.Equal(1.401298E-45f, EMath.Epsilon);
        Assert.Equal(float.Epsilon, EMath.Epsilon);
    }

    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(-2.5f, -2)]
    [InlineData(-3.5f, -4)]
    [InlineData(2.4999998f, 2)]
    [InlineData(2.5000002f, 3)]
    [InlineData(-0.4f, 0)]
    public void Rounding_sends_halves_to_the_even_neighbour(float value, int expected)
    {
        // Only exact ties go to the even side: 2.5 gives 2 and 3.5 gives 4, while the neighbouring
        // floats 2.4999998 and 2.5000002 go to the nearest integer, 2 and 3.
        Assert.Equal(expected, EMath.RoundToInt(value));
        Assert.Equal(expected, EMath.Round(value));
    }

    [Theory]
    [InlineData(1.7f, 1, 2)]
    [InlineData(-1.2f, -2, -1)]
    [InlineData(3f, 3, 3)]
    public void Floor_and_ceil_to_int(float value, int floor, int ceil)
    {
        // Floor goes towards negative infinity, so -1.2 gives -2, where a plain cast to int would
        // give -1.
        Assert.Equal(floor, EMath.FloorToInt(value));
        Assert.Equal(ceil, EMath.CeilToInt(value));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(5f, 1f)]
    [InlineData(-1e-30f, -1f)]
    [InlineData(-7f, -1f)]
    public void Sign_counts_zero_as_positive(float value, float expected)
    {
        Assert.Equal(expected, EMath.Sign(value));
        // Negative zero compares equal to 0, so a test of value >= 0 yields 1 for it, whereas
        // reading the sign bit would yield -1.
        Assert.Equal(1f, EMath.Sign(-0f));
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000001f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_is_relative_with_a_tiny_absolute_floor(float a, float b, bool expected)
    {
        // The tolerance grows with the operands: a gap of about 1e-4 passes at 1000, yet a gap of
        // 1e-5 fails at 1. Near zero only a few multiples of Epsilon are let through, so 1e-44
        // passes and 1e-30 does not.
        Assert.Equal(expected, EMath.Approximately(a, b));
        Assert.Equal(expected, EMath.Approximately(b, a));
    }

    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.25f, 2.5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    [InlineData(10f, 0f, 0.5f, 5f)]
    public void Lerp_clamps_t(float a, float b, float t, float expected)
    {
        // The row from 10 down to 0 shows that t is what gets clamped; clamping the result between
        // a and b as minimum and maximum would fail for a descending range.
        Assert.Equal(expected, EMath.Lerp(a, b, t));
    }

    [Fact]
    public void Lerp_unclamped_and_inverse_lerp()
    {
        Assert.Equal(20f, EMath.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(-5f, EMath.LerpUnclamped(0f, 10f, -0.5f));
        Assert.Equal(0.25f, EMath.InverseLerp(10f, 20f, 12.5f));
        Assert.Equal(1f, EMath.InverseLerp(10f, 20f, 30f));
        Assert.Equal(0f, EMath.InverseLerp(10f, 20f, 0f));
        // Equal ends would divide 0 by 0, so this case has to give 0 and not NaN.
        Assert.Equal(0f, EMath.InverseLerp(5f, 5f, 5f));
    }

    [Theory]
    [InlineData(370f, 360f, 10f)]
    [InlineData(-10f, 360f, 350f)]
    [InlineData(720f, 360f, 0f)]
    [InlineData(2.5f, 1f, 0.5f)]
    [InlineData(-0.25f, 1f, 0.75f)]
    public void Repeat_wraps_into_the_length(float t, float length, float expected)
    {
        // Negative input wraps upwards: -10 in a length of 360 gives 350, where the C# remainder
        // operator would keep the sign and give -10.
        MathAssert.Near(expected, EMath.Repeat(t, length), 1e-4f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 2f)]
    [InlineData(3f, 1f)]
    [InlineData(4f, 0f)]
    [InlineData(5.5f, 1.5f)]
    [InlineData(-1f, 1f)]
    public void PingPong_goes_up_to_the_length_and_back(float t, float expected)
    {
        // The period is twice the length. With length 2, 5.5 wraps to 1.5 on the way up, and -1
        // wraps to 3, which is 1 on the way back.
        MathAssert.Near(expected, EMath.PingPong(t, 2f), 1e-5f);
    }

    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, 181f, -179f)]
    [InlineData(90f, 450f, 0f)]
    [InlineData(-720f, 45f, 45f)]
    public void DeltaAngle_takes_the_short_way(float current, float target, float expected)
    {
        // The result lies above -180 and up to 180 inclusive: a gap of 180 stays 180, and 181
        // becomes -179.
        MathAssert.Near(expected, EMath.DeltaAngle(current, target), 1e-4f);
    }

    [Fact]
    public void Angle_interpolation_and_stepping_cross_zero_the_short_way()
    {
        // The result is not wrapped: the short way from 350 to 10 is +20, so half of it ends at
        // 360 and not at 0.
        MathAssert.Near(360f, EMath.LerpAngle(350f, 10f, 0.5f), 1e-4f);
        MathAssert.Near(370f, EMath.LerpAngle(350f, 10f, 5f), 1e-4f);
        MathAssert.Near(355f, EMath.MoveTowardsAngle(350f, 10f, 5f), 1e-4f);
        // A step of 25 covers the gap of 20, so the target comes back exactly as passed, 10 and
        // not 370. Shorter steps count on from the current angle, as 355 above shows.
        Assert.Equal(10f, EMath.MoveTowardsAngle(350f, 10f, 25f));
    }

    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(10f, 0f, 4f, 6f)]
    [InlineData(5f, 5f, 1f, 5f)]
    public void MoveTowards_never_passes_the_target(float current, float target, float maxDelta, float expected)
    {
        Assert.Equal(expected, EMath.MoveTowards(current, target, maxDelta));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    public void SmoothStep_eases_and_clamps(float t, float expected)
    {
        // The curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625.
        MathAssert.Near(expected, EMath.SmoothStep(0f, 1f, t), 1e-6f);
    }

    [Fact]
    public void SmoothDamp_reaches_the_target_without_overshooting()
    {
        float x = 0f, velocity = 0f;
        float previous = x;
        for (int i = 0; i < 240; i++)
        {
            // The velocity carries over from one call to the next, so the same variable must be
            // passed each time. The 240 steps cover 4 seconds, eight times the smoothing time,
            // which is enough to settle within 1e-3.
            x = EMath.SmoothDamp(x, 10f, ref velocity, 0.5f, EMath.Infinity, 1f / 60f);
            Assert.True(x >= previous && x <= 10f, $"step {i}: {previous} -> {x}");
            previous = x;
        }
        MathAssert.Near(10f, x, 1e-3f);
    }

    [Fact]
    public void SmoothDamp_respects_the_speed_limit_and_a_zero_time_step()
    {
        float x = 0f, velocity = 0f;
        float next = EMath.SmoothDamp(x, 100f, ref velocity, 0.1f, 2f, 0.1f);
        // At a top speed of 2 for 0.1 seconds the move may be 0.2 at most, however far the target
        // is; the extra 1e-4 absorbs rounding.
        Assert.True(next - x <= 2f * 0.1f + 1e-4f, $"moved {next - x}");

        float v = 3f;
        // A zero time step must leave the position untouched and the velocity finite, which a
        // plain division by the time step would not.
        Assert.Equal(4f, EMath.SmoothDamp(4f, 8f, ref v, 0.3f, EMath.Infinity, 0f));
        Assert.True(float.IsFinite(v));
    }

    [Theory]
    [InlineData(640, 1024, 512, false)]
    [InlineData(480, 512, 512, false)]
    [InlineData(512, 512, 512, true)]
    [InlineData(1, 1, 1, true)]
    [InlineData(3, 4, 4, false)]
    [InlineData(5, 8, 4, false)]
    [InlineData(6, 8, 8, false)]
    [InlineData(0, 0, 0, false)]
    [InlineData(-8, 0, 0, false)]
    public void Powers_of_two(int value, int next, int closest, bool isPower)
    {
        Assert.Equal(next, EMath.NextPowerOfTwo(value));
        // Ties go up: 3 lies midway between 2 and 4 and gives 4, and 6 gives 8. Zero and negative
        // values give 0 and are not powers, so the bit test value & (value - 1) alone would be
        // wrong for 0.
        Assert.Equal(closest, EMath.ClosestPowerOfTwo(value));
        Assert.Equal(isPower, EMath.IsPowerOfTwo(value));
    }

    [Fact]
    public void Next_power_of_two_refuses_values_beyond_the_largest_int_power()
    {
        Assert.Equal(1 << 30, EMath.NextPowerOfTwo(1 << 30));
        Assert.Throws<ArgumentOutOfRangeException>(() => EMath.NextPowerOfTwo((1 << 30) + 1));
        // 2^31 is nearer to int.MaxValue but does not fit an int, so the closest power stops at
        // 2^30 instead of throwing like NextPowerOfTwo.
        Assert.Equal(1 << 30, EMath.ClosestPowerOfTwo(int.MaxValue));
    }

    [Theory]
    [InlineData(640, 1024)]
    [InlineData(480, 512)]
    public void Texture_side_from_log2_ceiling(int size, int expected)
    {
        // Log2 of 640 is about 9.32, the ceiling 10 and the side 1024. RoundToInt absorbs a power
        // that lands just under the integer, which a cast would cut down.
        Assert.Equal(expected, EMath.RoundToInt(EMath.Pow(2f, EMath.Ceil(EMath.Log(size, 2f)))));
    }

    [Fact]
    public void Min_and_max_of_lists()
    {
        Assert.Equal(-2f, EMath.Min(3f, -2f, 7f));
        Assert.Equal(7, EMath.Max(3, -2, 7));
        // Empty lists give 0 and do not throw, unlike Max and Min in LINQ.
        Assert.Equal(0f, EMath.Max(Array.Empty<float>()));
        Assert.Equal(0, EMath.Min(Array.Empty<int>()));
    }

    [Fact]
    public void Clamp_and_clamp01()
    {
        Assert.Equal(3, EMath.Clamp(7, 0, 3));
        Assert.Equal(-1f, EMath.Clamp(-4f, -1f, 1f));
        Assert.Equal(0.5f, EMath.Clamp01(0.5f));
        Assert.Equal(1f, EMath.Clamp01(9f));
        Assert.Equal(0f, EMath.Clamp01(-9f));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.21404114f)]
    [InlineData(1f, 1f)]
    public void Gamma_conversions_invert_each_other(float gamma, float linear)
    {
        // This is the sRGB curve: ((0.5 + 0.055) / 1.055)^2.4 is about 0.2140, while a plain power
        // of 2.2 would give about 0.2176 and fail.
        MathAssert.Near(linear, EMath.GammaToLinearSpace(gamma), 1e-5f);
        MathAssert.Near(gamma, EMath.LinearToGammaSpace(linear), 1e-5f);
    }
}
