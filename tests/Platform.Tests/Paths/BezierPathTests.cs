/*
 * Checks positions on a BezierPath, whose points are the child objects of its scene object, and a
 * PathAnimator that moves its own object along such a path. Each test creates the simulation
 * first, then builds scene objects in it, mostly through Path. Arch gives points simple enough to
 * check by hand, and Near compares by distance, so rounding errors up to 0.0001 pass.
 */
using Engine;
using Engine.Mathematics;
using Platform.Paths;

namespace Tests.Paths;

[Collection("Simulation")]
public sealed class BezierPathTests
{
    private static BezierPath Path(bool loop, params Vec3[] points)
    {
        var o = new SceneObject("Path");
        var path = o.Add<BezierPath>();
        path.Loop = loop;
        // Children are created in the order of the points, which is the order the curve runs
        // through them.
        for (int i = 0; i < points.Length; i++)
            new SceneObject("P" + i, o.Transform).Transform.Position = points[i];
        return path;
    }

    private static readonly Vec3[] Arch = [new(0f, 0f, 0f), new(2f, 2f, 0f), new(4f, 0f, 0f)];

    private static void Near(Vec3 expected, Vec3 actual)
        => Assert.True((expected - actual).magnitude <= 1e-4f, $"expected {expected}, got {actual}");

    // loop, t, expected position on the arch (0,0) - (2,2) - (4,0)
    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 0.5f, 2f, 2f)]        // through the middle point
    [InlineData(false, 1f, 4f, 0f)]
    [InlineData(false, 0.25f, 0.875f, 1.125f)] // between points: on the smooth curve, not the chord
    [InlineData(false, 1.5f, 4f, 0f)]        // clamped
    [InlineData(true, 0f, 0f, 0f)]
    [InlineData(true, 0.5f, 3.375f, 1.125f)] // three segments when it loops
    [InlineData(true, 1f, 0f, 0f)]           // back at the first point
    [InlineData(true, 1.25f + 1f / 12f, 2f, 2f)] // wrapped
    public void The_position_at_t_runs_through_the_children(bool loop, float t, float x, float y)
    {
        using var sim = new Simulation();
        // Half way along a segment the expected values weigh its two ends 9/16 each and the outer
        // neighbours -1/16, an open end repeating its own point: at t = 0.25, x = (9 * 2 - 4) / 16
        // = 0.875. Looped, t = 0.5 is the middle of the second of three segments, so x = (9 * 2 +
        // 9 * 4) / 16 = 3.375.
        var path = Path(loop, Arch);
        Assert.Equal(loop ? 3 : 2, path.SegmentCount);
        Assert.Equal(3, path.ControlPointCount);
        Near(new Vec3(x, y, 0f), path.GetPosition(t));
    }

    [Fact]
    public void Two_points_make_a_straight_line_and_fewer_make_a_point()
    {
        using var sim = new Simulation();
        Near(new Vec3(1.5f, 0f, 0f), Path(false, Vec3.zero, new Vec3(3f, 0f, 0f)).GetPosition(0.5f));
        Near(new Vec3(1f, 1f, 1f), Path(false, Vec3.one).GetPosition(0.7f));
        var empty = Path(true);
        // Without children the path falls back to its own object's position.
        empty.Transform.Position = new Vec3(5f, 0f, 0f);
        Near(new Vec3(5f, 0f, 0f), empty.GetPosition(0.3f));
    }

    [Fact]
    public void An_animation_moves_its_target_pauses_resumes_and_calls_its_end_once()
    {
        using var sim = new Simulation();
        var path = Path(false, Arch);
        var actor = new SceneObject("Car");
        var anim = actor.Add<PathAnimator>();
        anim.Path = path;
        anim.Duration = 2f;
        int ended = 0;
        anim.Ended += _ => ended++;
        anim.Play();
        Assert.True(anim.IsPlaying);
        // 30 frames of 1/30 s are half the duration of 2 s.
        sim.Step(30);
        Near(new Vec3(2f, 2f, 0f), actor.Transform.Position);
        anim.Pause();
        sim.Step(30);
        Assert.False(anim.IsPlaying);
        Assert.Equal(0.5f, anim.Position, 4);
        anim.Speed = 2f;
        anim.Play();
        // The remaining half takes 0.5 s at double speed, which is 15 frames: after 14 the end is
        // not reached, after 16 it is, with one frame to spare for rounding.
        sim.Step(14);
        Assert.Equal(0, ended);
        sim.Step(2);
        Assert.Equal(1, ended);
        Assert.False(anim.IsPlaying);
        Near(new Vec3(4f, 0f, 0f), actor.Transform.Position);
        sim.Step(10);
        Assert.Equal(1, ended);
        // Seek places the object at once, with no frame run and no playback.
        anim.Seek(0f);
        Near(Vec3.zero, actor.Transform.Position);
    }

    [Theory]
    [InlineData("copy")]
    [InlineData("bundle")]
    public void A_copied_or_stored_animation_keeps_its_duration_and_speed(string how)
    {
        using var sim = new Simulation();
        var actor = new SceneObject("Car");
        var anim = actor.Add<PathAnimator>();
        anim.Duration = 7f;
        anim.Speed = 3f;
        PathAnimator? again;
        if (how == "copy") again = EngineObject.Instantiate(actor).Get<PathAnimator>();
        else
        {
            TypeRegistry.RegisterAssembly(typeof(PathAnimator).Assembly);
            var bundle = AssetBundle.LoadFromMemory(Fixtures.BundleFixtures.WriteBundle(actor, compressed: false))!;
            again = ((SceneObject)bundle.MainAsset!).Get<PathAnimator>();
        }
        Assert.Equal((7f, 3f), (again!.Duration, again.Speed));
    }
}
