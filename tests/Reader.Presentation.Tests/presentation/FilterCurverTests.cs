/*
 * Feeds short sequences of numbers, vectors and rotations to FilterCurver and compares what its
 * analyze calls return, then lets UseFilterCurver move a scene object with two such filters. The
 * filter keeps a history between calls, so the order of the samples matters and a new sequence
 * starts on a new filter from Started. A test builds its own simulation, which has to step once
 * before a filter is used, and disposes it at the end.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>The curve filter and its content-side user.</summary>
[Collection("Simulation")]
public sealed class FilterCurverTests
{
    private static FilterCurver Started(Simulation sim)
    {
        var f = new SceneObject("filter").Add<FilterCurver>();
        sim.Step();
        return f;
    }

    /// <summary>
    /// The input steps from 0 to 10 at index 4. With one pass the output first moves at index 6, to
    /// 2.5. Three passes spread the step wider, so it shows at index 5 already, with 1.25, but ends
    /// lower, at 6.8891 instead of 7.0703.
    /// </summary>
    public static TheoryData<float[], int, float[]> Smoothing => new()
    {
        { [0, 0, 0, 0, 10, 10, 10, 10, 10], 1, [0, 0, 0, 0, 0, 0, 2.5f, 5.3125f, 7.0703125f] },
        { [0, 0, 0, 0, 10, 10, 10, 10, 10], 3, [0, 0, 0, 0, 0, 1.25f, 3.7890625f, 5.6042f, 6.8891f] },
    };

    [Theory]
    [MemberData(nameof(Smoothing))]
    public void Numbers_come_out_smoothed_four_calls_late(float[] input, int passes, float[] expected)
    {
        using var sim = Sims.WithCamera();
        var f = Started(sim);
        var output = input.Select(v => f.analyze(v, passes)).ToArray();
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], output[i], 1e-4f);
        // the 3-vector window smooths each axis alike
        var g = Started(sim);
        var vectors = input.Select(v => g.analyze(new Vec3(v, -v, 0f), passes)).ToArray();
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], vectors[i].x, 1e-4f);
    }

    public static TheoryData<float[], float[]> Spikes => new()
    {
        { [0, 0, 0, 9, 0, 0, 0, 0, 0], [0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { [0, 0, 0, 9, 9, 9, 9, 9, 9], [0, 0, 0, 0, 0, 0, 0, 9, 9] },
    };

    [Theory]
    [MemberData(nameof(Spikes))]
    public void A_spike_is_removed_and_a_lasting_step_passes_four_calls_late(float[] input, float[] expected)
    {
        using var sim = Sims.WithCamera();
        var f = Started(sim);
        // The float argument 1f selects a different overload from the int pass count used above.
        // The step at index 3 comes out whole at index 7, with no value in between.
        Assert.Equal(expected, input.Select(v => f.analyze(v, 1f)).ToArray());
    }

    [Fact]
    public void A_shorter_window_caps_a_short_window_but_a_full_one_keeps_its_length()
    {
        using var sim = Sims.WithCamera();
        var full = Started(sim);
        // Six samples overfill the window of five, so the limit of three set next meets a window
        // that is already full.
        for (int i = 0; i < 6; i++) full.analyze(1f, 1);
        full.SetFrameCount(3);
        full.analyze(2f, 1);
        Assert.Equal(5, full.floats.Count);

        var shortOne = Started(sim);
        shortOne.SetFrameCount(3);
        float[] outs = new float[] { 0, 0, 10, 10, 10 }.Select(v => shortOne.analyze(v, 1)).ToArray();
        Assert.Equal(3, shortOne.floats.Count);
        // The step enters at index 2 and shows one call later as 5; the call after that covers
        // half of the remaining distance and gives 7.5.
        Assert.Equal([0f, 0f, 0f, 5f, 7.5f], outs);
    }

    [Fact]
    public void Rotations_are_smoothed_by_normalised_midpoints()
    {
        using var sim = Sims.WithCamera();
        var f = Started(sim);
        Quat last = Quat.identity;
        // The seventh call is the third one at 90 degrees, where the output is still on its way,
        // so the yaw must lie strictly between both ends.
        foreach (var a in new[] { 0f, 0f, 0f, 0f, 90f, 90f, 90f }) last = f.analyze(Quat.Euler(0f, a, 0f), 1);
        Assert.Equal(1f, Quat.Dot(last, last), 1e-5f);
        float y = last.eulerAngles.y;
        Assert.InRange(y, 1f, 89f);
    }

    [Fact]
    public void The_user_smooths_its_object_with_its_two_filters_and_ignores_a_lone_one()
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("smoothed");
        o.Add<FilterCurver>();
        o.Add<FilterCurver>();
        o.Add<UseFilterCurver>();
        var lone = new SceneObject("lone");
        lone.Add<FilterCurver>();
        lone.Add<UseFilterCurver>();
        // The frames at rest give the filters a history at the starting place, against which the
        // jump to x 10 is smoothed.
        sim.Step(5);
        o.Transform.Position = new Vec3(10f, 0f, 0f);
        lone.Transform.Position = new Vec3(10f, 0f, 0f);
        sim.Step();
        Assert.InRange(o.Transform.Position.x, 0f, 9.99f);
        Assert.Equal(10f, lone.Transform.Position.x);
    }
}
