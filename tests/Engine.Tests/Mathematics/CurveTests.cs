/*
 * Tests Curve, a list of keyframes sorted by time and evaluated with cubic Hermite segments.
 * Evaluate uses the out tangent of the key before the time and the in tangent of the key after it,
 * and holds the end values outside the range. Editing keeps two rules, sorted keys and unique
 * finite times, and the tests check both the returned index and the state left after a refused
 * change.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 2f)]
    [InlineData(0f, 2f)]
    [InlineData(0.5f, 3f)]
    [InlineData(1.5f, 5f)]
    [InlineData(2f, 6f)]
    [InlineData(9f, 6f)]
    public void Linear_curve_is_a_straight_line_held_flat_outside(float t, float expected)
    {
        MathAssert.Near(expected, Curve.Linear(0f, 2f, 2f, 6f).Evaluate(t), 1e-5f);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(1f, 1f)]
    public void EaseInOut_starts_and_ends_flat(float t, float expected)
    {
        // The table holds 3t² - 2t³ on a unit curve, for example 0.1875 - 0.03125 = 0.15625 at t =
        // 0.25; time is scaled by 2 and value by 10.
        MathAssert.Near(expected * 10f, Curve.EaseInOut(0f, 0f, 2f, 10f).Evaluate(t * 2f), 1e-5f);
    }

    [Fact]
    public void Hermite_segments_use_the_out_and_in_tangents()
    {
        // Slopes matching the chord reproduce the straight line; other slopes bend it.
        var straight = new Curve(new Keyframe(1f, 1f, 0f, 2f), new Keyframe(3f, 5f, 2f, 0f));
        // The slope is 2 from the key at (1, 1), so 1 + 0.6 * 2 = 2.2.
        MathAssert.Near(2.2f, straight.Evaluate(1.6f), 1e-5f);

        var bent = new Curve(new Keyframe(0f, 0f, 0f, 4f), new Keyframe(1f, 0f, -4f, 0f));
        // h10(0.5) · 4 + h11(0.5) · (-4) = 0.125 · 4 + (-0.125) · (-4) = 1.
        MathAssert.Near(1f, bent.Evaluate(0.5f), 1e-6f);
        MathAssert.Near(0f, bent.Evaluate(1f), 1e-6f);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        // An infinite out tangent holds the first value until the next key's time is reached.
        var step = new Curve(new Keyframe(0f, 1f, 0f, float.PositiveInfinity), new Keyframe(1f, 3f));
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(3f, step.Evaluate(1f));
    }

    [Fact]
    public void Keys_stay_sorted_and_a_taken_time_is_refused()
    {
        var curve = new Curve();
        Assert.Equal(0, curve.Add(2f, 20f));
        Assert.Equal(0, curve.Add(0f, 0f));
        Assert.Equal(1, curve.Add(1f, 10f));
        // Add returns the index where the key landed, or -1 when the time is taken; the old value
        // 10 then stays.
        Assert.Equal(-1, curve.Add(1f, 99f));
        Assert.Equal(3, curve.length);
        Assert.Equal(new[] { 0f, 1f, 2f }, curve.keys.Select(k => k.time));
        Assert.Equal(10f, curve[1].value);

        // Moving a key can change its index: time 0 becomes 5, so the key goes from first to last.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(5f, 50f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, curve.keys.Select(k => k.time));
        // The refused move must also leave the moved key in place, not drop it.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2f, 0f)));
        Assert.Equal(new[] { 1f, 2f, 5f }, curve.keys.Select(k => k.time));

        curve.RemoveKey(1);
        Assert.Equal(new[] { 1f, 5f }, curve.keys.Select(k => k.time));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve[2]);
    }

    [Fact]
    public void Evaluation_finds_the_right_segment_among_many_keys()
    {
        var curve = new Curve();
        // Adding from 10 down to 0 makes each new key go in front of the others, so sorting is
        // tested as well.
        for (int i = 10; i >= 0; i--) curve.Add(new Keyframe(i, i * i, 2f * i, 2f * i));
        // Hermite with the exact derivative reproduces a quadratic.
        MathAssert.Near(6.25f * 6.25f, curve.Evaluate(6.25f), 1e-3f);
        MathAssert.Near(0.5f * 0.5f, curve.Evaluate(0.5f), 1e-4f);
        MathAssert.Near(81f, curve.Evaluate(9f), 1e-4f);
    }

    [Fact]
    public void Empty_single_key_and_constant_curves()
    {
        Assert.Equal(0f, new Curve().Evaluate(3f));
        Assert.Equal(7f, new Curve(new Keyframe(4f, 7f)).Evaluate(-100f));
        Assert.Equal(7f, new Curve(new Keyframe(4f, 7f)).Evaluate(100f));
        Curve constant = Curve.Constant(0f, 1f, 0.4f);
        Assert.Equal(2, constant.length);
        Assert.Equal(0.4f, constant.Evaluate(0.3f));
        // Both ends share the time 2, so one key remains and it keeps the first value.
        Assert.Equal(1, Curve.Linear(2f, 1f, 2f, 5f).length);
        Assert.Equal(1f, Curve.Linear(2f, 1f, 2f, 5f).Evaluate(2f));
    }

    [Fact]
    public void Bad_times_are_refused_and_a_NaN_query_gives_the_first_value()
    {
        var curve = Curve.Linear(0f, 1f, 1f, 2f);
        Assert.Throws<ArgumentException>(() => curve.Add(float.NaN, 0f));
        Assert.Throws<ArgumentException>(() => curve.Add(float.PositiveInfinity, 0f));
        Assert.Throws<ArgumentException>(() => curve.keys = new[] { new Keyframe(0f, 0f), new Keyframe(float.NaN, 1f) });
        // The refused array left the two earlier keys untouched.
        Assert.Equal(2, curve.length);
        Assert.Equal(1f, curve.Evaluate(float.NaN));
    }

    [Fact]
    public void Setting_keys_sorts_them()
    {
        var curve = new Curve { keys = new[] { new Keyframe(3f, 3f), new Keyframe(1f, 1f), new Keyframe(2f, 2f) } };
        Assert.Equal(new[] { 1f, 2f, 3f }, curve.keys.Select(k => k.time));
        Keyframe[] copy = curve.keys;
        // The getter hands out a copy, so changing the array does not reach the curve.
        copy[0].value = 100f;
        Assert.Equal(1f, curve[0].value);
    }
}
