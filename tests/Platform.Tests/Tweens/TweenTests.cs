/*
 * Runs the tweens that are described by a table of names and values, and checks their timing,
 * replacement, callbacks, refusals and ease curves. Most tests take a simulation and a target
 * object from Scene, start a tween with a TweenArgs.Hash table, let time run and read the
 * transform. A Receiver on an object records the calls that tweens make to it by method name.
 * Position checks in mid-tween use ranges, since time advances in whole frames.
 */
using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Tests.Tweens;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, which matters because Time
/// is static and shared between simulations.
/// </summary>
[Collection("Simulation")]
public sealed class TweenTests
{
    /// <summary>
    /// Its methods are found by the names given in the tables, such as "oncomplete", "Done";
    /// renaming one here breaks the tests that name it in a string.
    /// </summary>
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// The invariant culture keeps the decimal point the same on every machine.
        /// </summary>
        public void Done() => Heard.Add("Done@" + Time.TimeSinceStart.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        public void DoneWith(string arg) => Heard.Add("DoneWith " + arg);
        public void Began() => Heard.Add("Began");
    }

    /// <summary>
    /// Makes the target inside Load, so obj is set by the time the pair is returned. The caller
    /// owns the simulation and disposes it through its using line.
    /// </summary>
    private static (Simulation Sim, SceneObject Obj) Scene()
    {
        var sim = new Simulation();
        SceneObject obj = null!;
        sim.Load(() => obj = new SceneObject("Target"));
        return (sim, obj);
    }

    private static void Near(Vec3 expected, Vec3 actual, float tol = 1e-3f)
    {
        Assert.True((expected - actual).magnitude <= tol, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void Move_reaches_its_target_at_its_time_and_then_calls_its_completion_by_name()
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        var rx = obj.Add<Receiver>();
        Tween.MoveTo(obj, TweenArgs.Hash("position", new Vec3(3f, 0f, 0f), "time", 1f, "easetype", "linear", "oncomplete", "Done"));
        // Half of a linear 1 s move to 3 is about 1.5; the range leaves room for a few frames.
        sim.RunFor(0.5);
        Assert.InRange(obj.Transform.Position.x, 1.3f, 1.7f);
        Assert.Empty(rx.Heard);
        sim.RunFor(0.6);
        Near(new Vec3(3f, 0f, 0f), obj.Transform.Position);
        Assert.Single(rx.Heard);
        Assert.Equal(0, Tween.Count(obj));
    }

    [Fact]
    public void Delay_holds_the_start_and_the_start_value_is_taken_when_the_delay_ends()
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        Tween.ScaleTo(obj, TweenArgs.Hash("scale", new Vec3(2f, 2f, 2f), "time", 0.5f, "delay", 1f, "easetype", "linear"));
        // 0.9 s is still inside the 1 s delay, so the scale has not moved.
        sim.RunFor(0.9);
        Near(Vec3.one, obj.Transform.LocalScale);
        obj.Transform.LocalScale = Vec3.zero;   // changed during the delay: the tween starts from here
        // Now at 1.25 s, which is 0.25 s into the 0.5 s tween: half way from 0 to 2, about 1.
        sim.RunFor(0.35);
        Assert.InRange(obj.Transform.LocalScale.x, 0.5f, 1.5f);
        sim.RunFor(0.5);
        Near(new Vec3(2f, 2f, 2f), obj.Transform.LocalScale);
    }

    [Theory]
    [InlineData("PunchRotation")]
    [InlineData("PunchScale")]
    [InlineData("PunchPosition")]
    public void Punch_swings_away_and_ends_where_it_began(string kind)
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        obj.Transform.LocalPosition = new Vec3(1f, 2f, 3f);
        obj.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        var args = TweenArgs.Hash("amount", new Vec3(0f, 0f, 60f), "time", 5f);
        var run = kind switch
        {
            "PunchRotation" => Tween.PunchRotation(obj, args),
            "PunchScale" => Tween.PunchScale(obj, args),
            _ => Tween.PunchPosition(obj, args),
        };
        Assert.NotNull(run);
        // Reads whichever property this kind of punch moves, so one loop serves all three.
        Vec3 Read() => kind switch
        {
            "PunchRotation" => obj.Transform.LocalEulerAngles,
            "PunchScale" => obj.Transform.LocalScale,
            _ => obj.Transform.LocalPosition,
        };
        var start = Read();
        float furthest = 0f;
        // 150 frames of 1/30 s cover the 5 s of the punch.
        for (int i = 0; i < 150; i++)
        {
            sim.Step();
            var d = Read() - start;
            // Euler angles may wrap, so the difference is brought into -180 to 180 first. A
            // reading of 300 gives (300 + 540) % 360 - 180 = -60, a swing of 60 and not 300.
            float z = kind == "PunchRotation" ? Math.Abs(((d.z % 360f) + 540f) % 360f - 180f) : Math.Abs(d.z);
            furthest = Math.Max(furthest, z);
        }
        Assert.InRange(furthest, 20f, 60.01f);
        sim.RunFor(0.2);
        var end = Read();
        // Compares rotations and not Euler numbers, because nearly equal turns can read as 359.99
        // and 0.
        if (kind == "PunchRotation") Assert.True(Quat.Angle(Quat.Euler(start), Quat.Euler(end)) < 0.01f);
        else Near(start, end);
        Assert.Equal(0, Tween.Count(obj));
    }

    [Fact]
    public void A_new_tween_of_a_kind_replaces_the_running_one_and_stop_leaves_the_object_still()
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        var rx = obj.Add<Receiver>();
        Tween.MoveTo(obj, TweenArgs.Hash("position", new Vec3(10f, 0f, 0f), "time", 1f, "oncomplete", "Done"));
        // Both are moves of the same object, so this one takes the place of the first before any
        // frame has run. The first must leave no trace: x stays exactly 0 and its "Done" is not
        // called.
        Tween.MoveTo(obj, TweenArgs.Hash("position", new Vec3(0f, 5f, 0f), "time", 1f, "name", "up"));
        Assert.Equal(1, Tween.Count(obj));
        sim.RunFor(0.5);
        // Stops by the name given in the table, half way through; the further second shows that
        // nothing moves the object any more.
        Tween.Stop(obj, "up");
        var at = obj.Transform.Position;
        sim.RunFor(1.0);
        Assert.Equal(at, obj.Transform.Position);
        Assert.Equal(0f, at.x);
        Assert.Empty(rx.Heard);
    }

    [Fact]
    public void Completion_goes_to_the_named_target_with_its_argument_and_the_start_call_comes_first()
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        SceneObject other = null!;
        sim.Load(() => other = new SceneObject("Other"));
        var rx = other.Add<Receiver>();
        // The receiver sits only on the other object, so both calls are heard only if the two
        // target entries are followed.
        Tween.RotateTo(obj, TweenArgs.Hash("rotation", new Vec3(0f, 90f, 0f), "time", 0.2f, "onstart", "Began", "onstarttarget", other,
            "oncomplete", "DoneWith", "oncompletetarget", other, "oncompleteparams", "page 3"));
        sim.RunFor(0.5);
        Assert.Equal(["Began", "DoneWith page 3"], rx.Heard);
        Assert.True(Quat.Angle(Quat.Euler(0f, 90f, 0f), obj.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Rotation_takes_the_short_way_round()
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        obj.Transform.LocalRotation = Quat.Euler(0f, 350f, 0f);
        // From 350° to 10° the short way is 20° through 0, so half time lies near 0 or 360; the
        // long way would be near 180.
        Tween.RotateTo(obj, TweenArgs.Hash("rotation", new Vec3(0f, 10f, 0f), "time", 1f, "easetype", EaseType.linear));
        sim.RunFor(0.5);
        float yaw = obj.Transform.LocalEulerAngles.y;
        Assert.True(yaw > 355f || yaw < 5f, $"yaw {yaw}");
    }

    [Fact]
    public void Time_scale_slows_a_tween_unless_it_ignores_the_time_scale()
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        SceneObject free = null!;
        sim.Load(() => free = new SceneObject("Free"));
        // Halves scaled time only: after 1.05 s the first tween has had about 0.525 s, while the
        // one that ignores the time scale has had its full second.
        Time.TimeScale = 0.5f;
        Tween.MoveTo(obj, TweenArgs.Hash("position", new Vec3(1f, 0f, 0f), "time", 1f, "easetype", "linear"));
        Tween.MoveTo(free, TweenArgs.Hash("position", new Vec3(1f, 0f, 0f), "time", 1f, "easetype", "linear", "ignoretimescale", true));
        sim.RunFor(1.05);
        Assert.InRange(obj.Transform.Position.x, 0.4f, 0.6f);
        Near(new Vec3(1f, 0f, 0f), free.Transform.Position);
    }

    [Theory]
    [InlineData("time", "soon")]
    [InlineData("time", -1f)]
    [InlineData("delay", 1e9f)]
    [InlineData("time", float.NaN)]
    [InlineData("easetype", "wobbly")]
    [InlineData("easetype", 7)]
    [InlineData("oncomplete", 3)]
    [InlineData("position", "here")]
    public void A_table_with_a_bad_value_is_refused_and_logged(string key, object value)
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        var args = TweenArgs.Hash("position", new Vec3(1f, 0f, 0f));
        // Adds the bad entry, or replaces the good position when that is the key under test, so
        // each table has one thing wrong: a wrong type, a time out of range, NaN or an unknown
        // ease.
        args[key] = value;
        Assert.Null(Tween.MoveTo(obj, args));
        Assert.Equal(0, Tween.Count(obj));
        Assert.True(sim.Log.Contains(LogLevel.Error, "tween MoveTo refused"));
    }

    [Fact]
    public void A_move_without_a_target_is_refused_and_single_axes_may_stand_for_it()
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        Assert.Null(Tween.MoveTo(obj, TweenArgs.Hash("time", 1f)));
        obj.Transform.Position = new Vec3(1f, 2f, 3f);
        // The axes that are not named keep their present values, here x = 1 and z = 3.
        Assert.NotNull(Tween.MoveTo(obj, TweenArgs.Hash("y", 7f, "time", 0.1f)));
        sim.RunFor(0.3);
        Near(new Vec3(1f, 7f, 3f), obj.Transform.Position);
    }

    [Fact]
    public void An_odd_table_or_a_key_that_is_no_name_throws_at_once()
    {
        // These mistakes throw while the table is being built, unlike bad values, which are
        // refused with null when the tween starts.
        Assert.Throws<TweenArgumentException>(() => TweenArgs.Hash("time"));
        Assert.Throws<TweenArgumentException>(() => TweenArgs.Hash(3, 1f));
    }

    [Theory]
    [InlineData(EaseType.linear)]
    [InlineData(EaseType.easeInOutQuad)]
    [InlineData(EaseType.easeOutCubic)]
    [InlineData(EaseType.easeInOutSine)]
    [InlineData(EaseType.easeInExpo)]
    [InlineData(EaseType.easeOutExpo)]
    [InlineData(EaseType.easeInOutExpo)]
    [InlineData(EaseType.easeOutBack)]
    [InlineData(EaseType.spring)]
    [InlineData(EaseType.punch)]
    public void Every_ease_starts_at_zero_and_ends_at_one(EaseType ease)
    {
        Assert.Equal(0f, Ease.Apply(ease, 0f), 3);
        Assert.Equal(1f, Ease.Apply(ease, 1f), 3);
        // Upper case shows that ease names are read without regard to case.
        Assert.True(Ease.TryParse(ease.ToString().ToUpperInvariant(), out var parsed));
        Assert.Equal(ease, parsed);
    }

    [Fact]
    public void LookTo_turns_toward_a_point_in_its_time_and_a_move_with_ease_out_quad_is_past_half_way_at_half_time()
    {
        var (sim, obj) = Scene();
        using var _ = sim;
        // The object stands at the origin here, so a point on +x means a yaw of 90°. The move
        // along z runs at the same time and must not change that goal, nor does it replace the
        // look, being of another kind.
        Tween.LookTo(obj, new Vec3(5f, 0f, 0f), 0.3f);
        Tween.MoveTo(obj, TweenArgs.Hash("position", new Vec3(0f, 0f, 4f), "time", 1f, "easetype", EaseType.easeOutQuad));
        sim.RunFor(0.5);
        Near(new Vec3(0f, 90f, 0f), obj.Transform.EulerAngles, 0.5f);
        // ease-out quadratic: 1 - (1 - 0.5)^2 = 0.75 of the way
        Assert.InRange(obj.Transform.Position.z, 2.8f, 3.2f);
        // A point at the object's own position gives no direction to turn to, so the tween is
        // refused.
        Assert.Null(Tween.LookTo(obj, obj.Transform.Position, 1f));
    }
}
