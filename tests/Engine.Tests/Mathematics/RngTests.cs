/*
 * Pins down how Rng behaves: sequences repeat from a seed, the float mapping meets both ends
 * exactly, integers spread evenly, and random directions favour no side. RngTests draws from
 * instances it creates itself, so its results depend only on the seeds written in the tests.
 * SharedRngTests uses the static generator and the named streams, whose state outlives a test, so
 * each test there calls InitState before it draws and the class runs in a collection that is not
 * parallel.
 */
using Engine.Mathematics;

namespace Engine.Tests.Mathematics;

public class RngTests
{
    [Fact]
    public void Same_seed_gives_the_same_sequence()
    {
        var a = new Rng(12345);
        var b = new Rng(12345);
        for (int i = 0; i < 1000; i++)
        {
            // Mixing the four kinds of draw also checks that each one advances both generators by
            // the same amount; a call that used up a different number of values would put the
            // later comparisons out of step.
            Assert.Equal(a.NextUInt(), b.NextUInt());
            Assert.Equal(a.value, b.value);
            Assert.Equal(a.Range(-5, 17), b.Range(-5, 17));
            Assert.Equal(a.Range(-2f, 3f), b.Range(-2f, 3f));
        }
    }

    [Fact]
    public void Different_seeds_give_different_sequences_and_reseeding_restarts()
    {
        var a = new Rng(1);
        var b = new Rng(2);
        // ToArray runs the lazy query once. Without it, each later comparison would draw eight
        // further numbers from a instead of reusing these.
        uint[] first = Enumerable.Range(0, 8).Select(_ => a.NextUInt()).ToArray();
        Assert.NotEqual(first, Enumerable.Range(0, 8).Select(_ => b.NextUInt()).ToArray());
        a.Seed(1);
        Assert.Equal(first, Enumerable.Range(0, 8).Select(_ => a.NextUInt()).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Any_seed_gives_a_working_generator(int seed)
    {
        var rng = new Rng(seed);
        var seen = new HashSet<uint>();
        for (int i = 0; i < 100; i++) seen.Add(rng.NextUInt());
        // Among 2^32 possible values, 100 draws almost never collide, so a count near 100 is
        // normal, while a generator stuck in a fixed state would leave a single entry.
        Assert.True(seen.Count > 95);
    }

    [Fact]
    public void Unit_mapping_reaches_both_ends_exactly()
    {
        // The expected values fit a mapping that drops the low 9 bits and divides by 2^23 - 1: 511
        // becomes 0 and 512 becomes 1, while 0xFFFFFE00 becomes 8388607, which maps to exactly 1,
        // and 0xFFFFFC00 becomes 8388606, just below it.
        Assert.Equal(0f, Rng.ToUnit(0u));
        Assert.Equal(0f, Rng.ToUnit(511u));
        Assert.Equal(1f, Rng.ToUnit(uint.MaxValue));
        Assert.Equal(1f, Rng.ToUnit(0xFFFFFE00u));
        Assert.True(Rng.ToUnit(0xFFFFFC00u) < 1f);
        Assert.True(Rng.ToUnit(512u) > 0f);
    }

    [Theory]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-3.3f, 12.9f)]
    [InlineData(0f, 1f)]
    [InlineData(5f, 5f)]
    [InlineData(2f, -1f)]
    [InlineData(-3.4028235E+38f, 3.4028235E+38f)]
    public void Float_range_includes_both_ends_exactly(float min, float max)
    {
        // The widest row rules out a plain min + (max - min) * t in float: max - min overflows to
        // infinity, and infinity times 0 is NaN. Equal and reversed ends are allowed too, which is
        // why the midpoint check sorts them first.
        Assert.Equal(min, Rng.Between(min, max, 0f));
        Assert.Equal(max, Rng.Between(min, max, 1f));
        float mid = Rng.Between(min, max, 0.5f);
        Assert.InRange(mid, MathF.Min(min, max), MathF.Max(min, max));
    }

    [Fact]
    public void Drawn_values_hit_both_ends_of_the_range()
    {
        // Each end has a chance of 1 in 2^23 per draw; seed 0 meets both within the first 4.4 million.
        var rng = new Rng(0);
        bool low = false, high = false;
        float smallest = float.MaxValue, largest = float.MinValue;
        // Stops once both ends have turned up. The cap ends the loop if one never does, and the
        // asserts below then fail.
        for (int i = 0; i < 10_000_000 && !(low && high); i++)
        {
            float v = rng.Range(0.1f, 0.7f);
            smallest = MathF.Min(smallest, v);
            largest = MathF.Max(largest, v);
            low |= v == 0.1f;
            high |= v == 0.7f;
        }
        Assert.Equal(0.1f, smallest);
        Assert.Equal(0.7f, largest);
        Assert.True(low, "never drew the minimum");
        Assert.True(high, "never drew the maximum");
    }

    [Fact]
    public void Values_are_spread_over_the_unit_interval()
    {
        var rng = new Rng(7);
        var buckets = new int[10];
        for (int i = 0; i < 100_000; i++)
        {
            float v = rng.value;
            Assert.InRange(v, 0f, 1f);
            // The value can be exactly 1, which would give index 10, so Math.Min folds it into the
            // last bucket.
            buckets[Math.Min(9, (int)(v * 10f))]++;
        }
        // About 10,000 values are expected per bucket with a standard deviation near 95, so the
        // band is more than five deviations wide on each side.
        Assert.All(buckets, count => Assert.InRange(count, 9_500, 10_500));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    public void Int_range_with_no_room_gives_min(int min, int max)
    {
        var rng = new Rng(3);
        // An empty or reversed range returns min instead of throwing: (5, 2) gives 5 on each draw.
        for (int i = 0; i < 50; i++) Assert.Equal(min, rng.Range(min, max));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(10, 17)]
    public void Int_range_covers_every_value_evenly_and_excludes_the_max(int min, int max)
    {
        var rng = new Rng(42);
        int span = max - min;
        var counts = new int[span];
        // Scaling the draws by the span keeps the expected count at 30,000 per value whatever the
        // range, so one 5% band serves all rows. For -2 to 2 that is 120,000 draws, and -2 is
        // counted at index 0.
        int draws = 30_000 * span;
        for (int i = 0; i < draws; i++)
        {
            int v = rng.Range(min, max);
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }
        Assert.All(counts, c => Assert.InRange(c, 28_500, 31_500));
    }

    [Fact]
    public void Int_range_handles_the_full_int_span()
    {
        var rng = new Rng(9);
        bool negative = false, positive = false;
        for (int i = 0; i < 1000; i++)
        {
            // The span here is 2^32 - 1, which wraps to -1 in a signed int. Code that took that
            // for an empty range would return int.MinValue each time, and positive would stay
            // false.
            int v = rng.Range(int.MinValue, int.MaxValue);
            Assert.NotEqual(int.MaxValue, v);
            negative |= v < 0;
            positive |= v > 0;
        }
        Assert.True(negative && positive);
    }

    [Fact]
    public void Points_in_and_on_the_unit_sphere_and_circle()
    {
        var rng = new Rng(11);
        Vec3 sum = Vec3.zero;
        int outerHalf = 0;
        for (int i = 0; i < 20_000; i++)
        {
            Vec3 on = rng.onUnitSphere;
            MathAssert.Near(1f, on.magnitude, 1e-5f);
            sum += on;

            Vec3 inside = rng.insideUnitSphere;
            Assert.True(inside.magnitude <= 1f + 1e-6f);
            if (inside.magnitude > 0.7937005f) outerHalf++;   // the cube root of 1/2 splits the volume in two

            Assert.True(rng.insideUnitCircle.magnitude <= 1f + 1e-6f);

            MathAssert.Near(1f, rng.rotation.magnitude, 1e-5f);
        }
        // The mean of 20,000 even directions has a length of about 1/sqrt(20,000), or 0.007, so
        // 0.03 leaves room for chance but catches a lean to one side.
        Assert.True((sum / 20_000f).magnitude < 0.03f, $"mean direction {sum / 20_000f}");
        // Even filling puts about 10,000 points in the outer half of the volume. A radius drawn
        // evenly from 0 to 1 would crowd the centre and put only about 4,100 there.
        Assert.InRange(outerHalf, 9_500, 10_500);
    }

    [Fact]
    public void Random_rotations_turn_forward_every_way()
    {
        var rng = new Rng(5);
        Vec3 sum = Vec3.zero;
        for (int i = 0; i < 20_000; i++) sum += rng.rotation * Vec3.forward;
        Assert.True((sum / 20_000f).magnitude < 0.03f, $"mean direction {sum / 20_000f}");
    }
}

/// <summary>
/// Marker class that carries the collection's settings. InitState resets static state, so a test
/// running alongside could restart a sequence that another is still reading.
/// </summary>
[CollectionDefinition(nameof(SharedRngCollection), DisableParallelization = true)]
public sealed class SharedRngCollection
{
}

[Collection(nameof(SharedRngCollection))]
public class SharedRngTests
{
    [Fact]
    public void InitState_reseeds_the_shared_generator()
    {
        Rng.InitState(77);
        float[] first = Enumerable.Range(0, 5).Select(_ => Rng.Value).ToArray();
        int n = Rng.SharedRange(0, 100);
        float f = Rng.SharedRange(-1f, 1f);

        // The replay has to draw in the same order as above, five floats, then the int, then the
        // float range, because each draw moves the one shared state.
        Rng.InitState(77);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => Rng.Shared.value).ToArray());
        Assert.Equal(n, Rng.Shared.Range(0, 100));
        Assert.Equal(f, Rng.Shared.Range(-1f, 1f));

        var own = new Rng(77);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => own.value).ToArray());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    public void A_purpose_s_stream_is_not_moved_by_draws_elsewhere_and_restarts_with_the_seed(int drawsElsewhere)
    {
        Rng.InitState(5);
        for (int i = 0; i < drawsElsewhere; i++)
        {
            Rng.SharedRange(0, 10);
            Rng.Stream("another purpose").Range(0, 10);
        }
        // The stream is looked up by name for each draw, so the lookup has to return the same
        // generator, position included; a fresh one each time would repeat the first number six
        // times.
        int[] drawn = Enumerable.Range(0, 6).Select(_ => Rng.Stream("a game").Range(0, 1000)).ToArray();
        Assert.Same(Rng.Stream("a game"), Rng.Stream("a game"));
        // it starts as the shared generator starts from that seed
        var fromTheSeed = new Rng(5);
        Assert.Equal(Enumerable.Range(0, 6).Select(_ => fromTheSeed.Range(0, 1000)).ToArray(), drawn);

        Rng.InitState(5);
        Assert.Equal(drawn, Enumerable.Range(0, 6).Select(_ => Rng.Stream("a game").Range(0, 1000)).ToArray());
    }

    [Fact]
    public void A_new_stream_of_a_name_starts_the_same_sequence_whatever_was_drawn_before()
    {
        Rng.InitState(9);
        int[] Draws(Rng r) => Enumerable.Range(0, 8).Select(_ => r.Range(0, 1000)).ToArray();
        // NewStream begins at the start of its sequence on each call, unlike Stream, which carries
        // on from its last draw. The sequence depends on both the name and the InitState seed, as
        // the last two comparisons show.
        var first = Draws(Rng.NewStream("fireworks A"));
        for (int i = 0; i < 50; i++) Rng.SharedRange(0, 10);
        Assert.Equal(first, Draws(Rng.NewStream("fireworks A")));
        Assert.NotEqual(first, Draws(Rng.NewStream("fireworks B")));
        Rng.InitState(10);
        Assert.NotEqual(first, Draws(Rng.NewStream("fireworks A")));
    }
}
