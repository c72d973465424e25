/*
 * Checks how the ride camera flies from the ridden car to a selected figure, circles or waits
 * there, and flies back. Most tests place a car and a figure with RideBed, set the figure's visit
 * and flight settings, call TouchEvent on the figure with the car's scene object, and then step
 * until a rotate state changes. The fly-to and visit are read from the figure's state, the return
 * from the car's, so a test has to watch the right actor. Many expected times rest on one rule:
 * speed 1 is 20 units a second. Two theories call RideActor's static helpers directly, and a
 * second class covers the older actor.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Vr;

/// <summary>
/// The ride camera flights: the stop point, the speed profiles, the glasses overrides and circling, the return
/// variants, distance hiding and follow stopping, and the flight machine's clock.
/// </summary>
[Collection("Simulation")]
public sealed class RideFlightTests
{
    /// <summary>
    /// One frame equals one physics step of 0.02 seconds with these options, so every Sim.Step
    /// moves a flight by one step and per-step distances can be compared exactly.
    /// </summary>
    private static readonly SimulationOptions Fifty = new() { FrameTime = 0.02 };

    private static void Near(Vec3 expected, Vec3 actual)
    {
        // The 0.001 limit is on the straight distance between the points, not on each coordinate,
        // and allows for float error summed over many steps.
        Assert.True(Vec3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Arrival compares written coordinates, and .NET can format a tiny negative number as -0.00,
    /// which as text differs from 0.00. The sign is therefore dropped when the rounded value is
    /// zero (-0.004 gives 0.00) and kept when it is not (-0.006 gives -0.01).
    /// </summary>
    [Theory]
    [InlineData(-0.00001f, "F2", "0.00")]
    [InlineData(-0.004f, "F2", "0.00")]
    [InlineData(-0.006f, "F2", "-0.01")]
    [InlineData(-0.04f, "F1", "0.0")]
    [InlineData(-10.04f, "F1", "-10.0")]
    [InlineData(10.16f, "F1", "10.2")]
    public void A_coordinate_a_hair_below_zero_is_written_as_zero_for_the_arrival_test(float v, string format, string written)
        => Assert.Equal(written, RideActor.Written(v, format));

    /// <summary>
    /// The columns are camera, centre, radius and expected point. From (0, 5, 0) to (0, 2, -10)
    /// with radius 4 the point is (0, 2, -6): the centre's height, 4 short along the flat line.
    /// Straight above the centre there is no flat direction, so the centre itself is used. With the
    /// centre 1 unit away and radius 3 the point lies behind the camera, at 2 - 3 = -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f, 0f, 0f, 3f, 7f, 0f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, 2f, -10f, 4f, 0f, 2f, -6f)]
    [InlineData(0f, 0f, 0f, 10f, 1f, 0f, 0f, 10f, 1f, 0f)]
    [InlineData(5f, 10f, 5f, 5f, 0f, 5f, 3f, 5f, 0f, 5f)]
    [InlineData(1f, 0f, 0f, 2f, 0f, 0f, 3f, -1f, 0f, 0f)]
    public void The_stop_point_lies_the_radius_short_of_the_centre_at_its_height_and_at_the_centre_with_no_line_to_stop_on(
        float cx, float cy, float cz, float tx, float ty, float tz, float r, float ex, float ey, float ez)
    {
        var p = RideActor.StopPoint(new Vec3(cx, cy, cz), new Vec3(tx, ty, tz), r);
        Assert.Equal(ex, p.x, 3);
        Assert.Equal(ey, p.y, 3);
        Assert.Equal(ez, p.z, 3);
    }

    [Fact]
    public void A_fly_to_from_straight_above_the_centre_with_a_radius_lands_on_the_centre()
    {
        using var bed = new RideBed();
        var (car, deer) = bed.Visit(new Vec3(0f, -6f, 0f), radius: 3f);
        deer.TouchEvent(car.SceneObject);
        // The stop point is already worked out inside TouchEvent, before any step. The camera
        // starts directly above the centre, so the radius of 3 has no direction to act along.
        Assert.Equal(new Vec3(0f, -6f, 0f), deer.MovetoPosition);
        Assert.NotNull(bed.SecondsUntil(() => deer.MyRotateState == RotateState_v1.Rotateing, 5));
        Near(new Vec3(0f, -6f, 0f), bed.Cam.Position);
    }

    [Fact]
    public void A_flight_by_time_over_a_flat_30_with_radius_3_moves_10_units_a_second_and_arrives_after_about_2_7_seconds()
    {
        using var bed = new RideBed();
        var (car, deer) = bed.Visit(new Vec3(30f, 0f, 0f), radius: 3f);
        var m = deer.MoveToSystem_v1;
        m.IsUseing = true;
        m.MoveToStyle_v1 = MoveToStyle_v1.MoveToByTime;
        deer.TouchEvent(car.SceneObject);
        // The speed comes from the whole flat distance to the centre, not the shortened flight: 30
        // units in 3 seconds is 10 a second, and 10 / 20 = 0.5. Only 30 - 3 = 27 units are flown,
        // hence about 2.7 seconds.
        Assert.Equal(0.5f, m.MoveToByTime_speed, 4);
        Assert.Equal(MoveingState_v1.Pauseing, car.MyMoveingState);
        bed.Sim.RunFor(1);
        Assert.Equal(10f, bed.Cam.Position.x, 1);
        // The second already simulated above is added back, because SecondsUntil counts from its
        // own call.
        var took = bed.SecondsUntil(() => deer.MyRotateState == RotateState_v1.Rotateing, 5) + 1;
        Assert.InRange(took!.Value, 2.65, 2.8);
        Near(new Vec3(27f, 0f, 0f), bed.Cam.Position);
    }

    /// <summary>
    /// Zero, negative and NaN times leave no usable speed, and a centre straight below gives a flat
    /// distance of 0 to divide. The first kind must arrive at once; the fourth row must still take
    /// its 3 seconds to sink 6 units.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, 0f)]
    [InlineData(-1f, 30f, 0f)]
    [InlineData(float.NaN, 30f, 0f)]
    [InlineData(3f, 0f, 6f)]
    [InlineData(0f, 0f, 6f)]
    public void A_flight_by_time_with_no_time_or_no_horizontal_distance_still_arrives(float seconds, float x, float below)
    {
        using var bed = new RideBed();
        var (car, deer) = bed.Visit(new Vec3(x, -below, 0f), radius: 0f);
        var m = deer.MoveToSystem_v1;
        m.IsUseing = true;
        m.MoveToByTime_time = seconds;
        deer.TouchEvent(car.SceneObject);
        // Dividing 0 by 0, as the last row invites, gives NaN in float arithmetic, and a NaN speed
        // would spread into the camera's position.
        Assert.False(float.IsNaN(m.MoveToByTime_speed));
        var took = bed.SecondsUntil(() => deer.MyRotateState == RotateState_v1.Rotateing, 5);
        Assert.NotNull(took);
        // A NaN time compares false here and so falls into the branch that expects an immediate
        // arrival, together with zero and negative times.
        if (seconds > 0f) Assert.InRange(took!.Value, seconds - 0.1, seconds + 0.1);
        else Assert.InRange(took!.Value, 0, 0.1);
        Near(new Vec3(x, -below, 0f), bed.Cam.Position);
    }

    [Theory]
    [InlineData("Radius", float.NaN)]
    [InlineData("Radius", float.PositiveInfinity)]
    [InlineData("MoveSpeed", float.NaN)]
    [InlineData("MoveSpeed", -1f)]
    [InlineData("highSpeed", float.NaN)]
    [InlineData("slowing", float.NaN)]
    [InlineData("step", float.NaN)]
    [InlineData("time", float.PositiveInfinity)]
    public void Broken_flight_settings_never_put_the_camera_anywhere_but_on_its_way(string field, float value)
    {
        using var bed = new RideBed();
        var (car, deer) = bed.Visit(new Vec3(30f, 0f, 0f), radius: 3f);
        var v = deer.RotateAroundSystem_v1;
        var m = deer.MoveToSystem_v1;
        // The profile is switched on only for the rows that break one of its fields. The Radius
        // and MoveSpeed rows fly without it, where those two values govern the flight.
        m.IsUseing = field is "highSpeed" or "slowing" or "step" or "time";
        m.MoveToStyle_v1 = field == "time" ? MoveToStyle_v1.MoveToByTime : MoveToStyle_v1.HighSpeedToLowThenSlowly;
        switch (field)
        {
            case "Radius": v.Radius = value; break;
            case "MoveSpeed": v.MoveSpeed = value; break;
            case "highSpeed": m.HighSpeedThenSlowly_highSpeed = value; break;
            case "slowing": m.HighSpeedThenSlowly_slowDistanceToEnd = value; break;
            case "step": m.HighSpeedToLowThenSlowly_slowToSpeed_speed = value; break;
            default: m.MoveToByTime_time = value; break;
        }
        deer.TouchEvent(car.SceneObject);
        // Arrival is not demanded, since a broken speed may leave the camera standing. What must
        // hold in each of the 60 frames is that the position is finite and lies between the start
        // at 0 and the centre at 30.
        for (int i = 0; i < 60; i++)
        {
            bed.Sim.Step();
            var p = bed.Cam.Position;
            Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z), $"camera at {p}");
            Assert.InRange(p.x, -0.001f, 30.001f);
        }
    }

    /// <summary>The speed factor of each physics step until arrival, one step a frame, from <paramref name="from"/> units out.</summary>
    private static List<float> Factors(MoveToStyle_v1 style, float from = 1000f, float slowing = 800f)
    {
        // The radius is 0, so the flight covers the full distance and the numbers the callers
        // expect can be worked out from it directly.
        using var bed = new RideBed(Fifty);
        var (car, deer) = bed.Visit(new Vec3(from, 0f, 0f), radius: 0f);
        deer.MoveToSystem_v1.IsUseing = true;
        deer.MoveToSystem_v1.MoveToStyle_v1 = style;
        deer.MoveToSystem_v1.HighSpeedThenSlowly_slowDistanceToEnd = slowing;
        deer.TouchEvent(car.SceneObject);
        var factors = new List<float>();
        // The 400 steps are a guard against a flight that never ends; the state check after the
        // loop turns that case into a failure.
        for (int i = 0; i < 400 && deer.MyRotateState == RotateState_v1.MoveingTo; i++)
        {
            float before = bed.Cam.Position.x;
            bed.Sim.Step();
            // At factor 1 a step covers 0.02 × 20 = 0.4 units, so 48 units moved means factor 120.
            // Rounding to one decimal removes float noise and lets callers compare for equality.
            factors.Add(MathF.Round((bed.Cam.Position.x - before) / (0.02f * 20f), 1));
        }
        Assert.Equal(RotateState_v1.Rotateing, deer.MyRotateState);
        return factors;
    }

    [Fact]
    public void High_speed_to_low_then_slowly_goes_116_112_and_on_to_4_then_one_still_step_then_2()
    {
        var f = Factors(MoveToStyle_v1.HighSpeedToLowThenSlowly);
        // from 1000 out at 48 units a step: 952, 904, 856, 808, then 760 is within 800 (still at 120)
        Assert.Equal(Enumerable.Repeat(120f, 6), f.Take(6));
        // The factor drops by 4 a step, from 116 at k = 1 to 4 at k = 29. These 29 steps cover 696
        // of the 712 units left after the fast part, so 16 remain.
        Assert.Equal(Enumerable.Range(1, 29).Select(k => 120f - 4f * k), f.Skip(6).Take(29));
        // The next drop reaches 4 - 4 = 0, a step without movement. The slow speed has to take
        // over after it, or the camera would hang 16 units short.
        Assert.Equal(0f, f[35]);
        // The 16 units left take 20 steps of 0.8. The last step is left out because it ends the
        // flight and need not be a full one.
        Assert.All(f.Skip(36).SkipLast(1), v => Assert.Equal(2f, v));
        Assert.Equal(2f, f[^2]);
    }

    [Fact]
    public void High_speed_then_slowly_keeps_120_through_the_step_that_reaches_the_slowing_distance_then_goes_at_2()
    {
        // 200 out, slowing within 120: 152, 104 (within), then 56 left at 0.8 units a step
        var f = Factors(MoveToStyle_v1.HighSpeedThenSlowly, from: 200f, slowing: 120f);
        Assert.Equal(Enumerable.Repeat(120f, 3), f.Take(3));
        // The 56 units left at 0.8 a step make exactly 70 steps, so this covers the whole slow
        // part. Unlike the other style there is no gradual drop and no still step.
        Assert.Equal(Enumerable.Repeat(2f, 70), f.Skip(3).Take(70));
    }

    [Fact]
    public void High_speed_to_low_then_slowly_starting_within_the_slowing_distance_goes_at_the_slow_speed_at_once()
    {
        using var bed = new RideBed(Fifty);
        var (car, deer) = bed.Visit(new Vec3(10f, 0f, 0f), radius: 0f);
        deer.MoveToSystem_v1.IsUseing = true;
        deer.MoveToSystem_v1.MoveToStyle_v1 = MoveToStyle_v1.HighSpeedToLowThenSlowly;
        deer.TouchEvent(car.SceneObject);
        // The slow state is chosen during the selection itself. The first step then moves 2 × 0.4
        // = 0.8 units, with neither the fast part nor the still step before it.
        Assert.Equal(SlowlySpeedState_v1.SlowlySpeedMoving, deer.MoveToSystem_v1.SlowlySpeedState_v1);
        bed.Sim.Step();
        Assert.Equal(0.8f, bed.Cam.Position.x, 4);
    }

    /// <summary>
    /// The glasses radius counts only with glasses on and when it is not 0. It then brings the
    /// glasses circling time with it: row four ignores the ordinary 12 and gets 60, the value used
    /// when no glasses time is set. Otherwise the ordinary time applies, or 30 if that is 0.
    /// Circling depends on the ordinary radius, so row seven stops at 5 but does not circle.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, 5f, 0f, 0f, 3f, 30f)]
    [InlineData(true, 3f, 0f, 0f, 0f, 3f, 30f)]
    [InlineData(true, 3f, 0f, 12f, 0f, 3f, 12f)]
    [InlineData(true, 3f, 5f, 12f, 0f, 5f, 60f)]
    [InlineData(true, 3f, 5f, 0f, 20f, 5f, 20f)]
    [InlineData(false, 3f, 0f, 8f, 0f, 3f, 8f)]
    [InlineData(true, 0f, 5f, 0f, 0f, 5f, 0f)]
    [InlineData(false, 0f, 5f, 0f, 0f, 0f, 0f)]
    public void The_glasses_settings_replace_the_stop_distance_and_circling_time_and_radius_0_does_not_circle(
        bool glasses, float radius, float glassRadius, float circle, float glassCircle, float stopsAt, float circling)
    {
        using var bed = new RideBed();
        var tween = bed.Circling();
        bed.Glasses(glasses);
        var (car, deer) = bed.Visit(new Vec3(20f, 0f, 0f), radius);
        var v = deer.RotateAroundSystem_v1;
        v.GlassRadius = glassRadius;
        v.RotateAroundCirle = circle;
        v.GlassRotateAroundCirle = glassCircle;
        v.MoveSpeed = 5f;
        deer.TouchEvent(car.SceneObject);
        Assert.NotNull(bed.SecondsUntil(() => deer.MyRotateState == RotateState_v1.Rotateing, 5));
        Assert.Equal(stopsAt, RideActor.Horizontal(bed.Cam.Position, deer.PathSystem_v1.CameraTrackObj!.Position), 3);
        Assert.Equal(circling != 0f, tween.Enabled);
        if (circling != 0f) Assert.Equal(circling, tween.Duration);
        // On arrival the camera must hang under the tracking rig again.
        Assert.Same(bed.Track.Transform, bed.Cam.Parent);
        Assert.Equal(EventState_v1.EventState_v1, deer.MyEventState);
    }

    /// <summary>
    /// The glasses visit time replaces the ordinary one only with glasses on and a value other than
    /// 0, so row three returns after 1.5 seconds and the other rows after 3.
    /// </summary>
    [Theory]
    [InlineData(false, 3f, 0f, 0f, 3)]
    [InlineData(true, 3f, 0f, 0f, 3)]
    [InlineData(true, 3f, 0f, 1.5f, 1.5)]
    [InlineData(false, 3f, 0f, 1.5f, 3)]
    public void The_return_starts_the_visit_time_after_the_arrival_radius_0_included(bool glasses, float visit, float radius, float glassVisit, double after)
    {
        using var bed = new RideBed();
        var tween = bed.Circling();
        bed.Glasses(glasses);
        var (car, deer) = bed.Visit(new Vec3(10f, 0f, 0f), radius);
        deer.RotateAroundSystem_v1.RotateAroundTime = visit;
        deer.RotateAroundSystem_v1.GlassRotateAroundTime = glassVisit;
        deer.RotateAroundSystem_v1.MoveSpeed = 5f;
        deer.TouchEvent(car.SceneObject);
        Assert.NotNull(bed.SecondsUntil(() => deer.MyRotateState == RotateState_v1.Rotateing, 5));
        // Radius 0 means no circling, so the visit's end cannot depend on the circling tween; the
        // time alone has to start the return.
        Assert.False(tween.Enabled);
        // Counting starts at the arrival, and the car is watched rather than the figure because
        // the return runs on the car's state.
        var back = bed.SecondsUntil(() => car.MyRotateState != RotateState_v1.NotRotate, 10);
        Assert.InRange(back!.Value, after - 0.05, after + 0.05);
        Assert.Equal(RotateState_v1.MoveingBack, car.MyRotateState);
        Assert.NotNull(bed.SecondsUntil(() => car.MyRotateState == RotateState_v1.NotRotate, 5));
        Assert.Equal(MoveingState_v1.Moveing, car.MyMoveingState);
        Near(car.PathSystem_v1.CameraTrackObj!.Position, bed.Cam.Position);
        Assert.Same(bed.Track.Transform, bed.Cam.Parent);
    }

    /// <summary>
    /// The new speed wins over the car's profile, and so does the uniform return. With neither set
    /// the state is MoveingBack whether or not the car has a profile, so those rows differ only in
    /// how long they take.
    /// </summary>
    [Theory]
    [InlineData(true, false, false, RotateState_v1.OldMoveingBack)]
    [InlineData(false, false, false, RotateState_v1.MoveingBack)]
    [InlineData(true, true, false, RotateState_v1.OldMoveingBack)]
    [InlineData(false, true, false, RotateState_v1.MoveingBack)]
    [InlineData(false, true, true, RotateState_v1.NewMoveingBack)]
    [InlineData(false, false, true, RotateState_v1.NewMoveingBack)]
    public void The_return_flies_uniform_by_the_cars_profile_or_at_the_new_speed(bool uniform, bool carProfile, bool newSpeed, RotateState_v1 state)
    {
        using var bed = new RideBed();
        var (car, deer) = bed.Visit(new Vec3(10f, 0f, 0f), radius: 0f);
        deer.RotateAroundSystem_v1.RotateAroundTime = 0.5f;
        deer.RotateAroundSystem_v1.MoveSpeed = 5f;
        deer.MoveToSystem_v1.IsMoveBackUniform = uniform;
        deer.MoveToSystem_v1.IsMoveBackNewMoveingBack = newSpeed;
        deer.MoveToSystem_v1.NewMoveingBackSpeed = 0.25f;
        car.MoveToSystem_v1.IsMoveBackUsing = carProfile;
        car.MoveToSystem_v1.MoveToByTime_time = 2f;
        deer.TouchEvent(car.SceneObject);
        Assert.NotNull(bed.SecondsUntil(() => car.MyRotateState != RotateState_v1.NotRotate, 5));
        Assert.Equal(state, car.MyRotateState);
        // The figure's new speed is handed to the car, which flies the return. In the other rows
        // the car's value must stay at 1 although the figure holds 0.25.
        Assert.Equal(newSpeed ? 0.25f : 1f, car.MoveToSystem_v1.NewMoveingBackSpeed);
        // uniform: 20 units a second; by time: the 10 units in 2 s; at the new speed: 5 units a second
        var took = bed.SecondsUntil(() => car.MyRotateState == RotateState_v1.NotRotate, 5);
        // The figure's MoveSpeed of 5 plays no part in the way back. The 10 units take 10 / 20 =
        // 0.5 seconds at speed 1, and 2 seconds either by the car's time or at 0.25 × 20 = 5 units
        // a second.
        Assert.InRange(took!.Value, newSpeed ? 1.9 : carProfile && !uniform ? 1.9 : 0.45, newSpeed ? 2.1 : carProfile && !uniform ? 2.15 : 0.6);
        Assert.Equal(MoveingState_v1.Moveing, car.MyMoveingState);
    }

    /// <summary>
    /// Visits the figure and steps until the car's profile return set-up has begun (and waits its frame): the set-up
    /// puts the profile back to its start state, marked as something else beforehand. The camera's holder then.
    /// </summary>
    private static Transform VisitUntilProfileReturn(RideBed bed, MagicModelSystem_v1 car, MagicModelSystem_v1 deer)
    {
        var m = car.MoveToSystem_v1;
        m.IsMoveBackUsing = true;
        m.SlowlySpeedState_v1 = SlowlySpeedState_v1.SlowlySpeedMoving;
        deer.TouchEvent(car.SceneObject);
        // The rotate state is still NotRotate while the set-up waits, so the reset profile state
        // is the sign to stop on. The caller gets this one frame to change headings before the
        // return continues.
        Assert.NotNull(bed.SecondsUntil(() => car.MyRotateState == RotateState_v1.NotRotate && m.SlowlySpeedState_v1 == SlowlySpeedState_v1.HighSpeedMoving, 5));
        var temp = car.CameraTempObjParent!;
        Assert.Same(temp, bed.Cam.Parent);
        return temp;
    }

    [Fact]
    public void A_profile_return_flies_from_the_flight_holder_and_takes_the_heading_of_RotateObj_off_it_a_frame_later()
    {
        using var bed = new RideBed();
        var rotate = bed.Thing(MagicModelSystem_v1.RotateObjName);
        rotate.Transform.EulerAngles = new Vec3(0f, 30f, 0f);
        var (car, deer) = bed.Visit(new Vec3(10f, 0f, 0f), radius: 0f);
        deer.RotateAroundSystem_v1.RotateAroundTime = 0.5f;
        deer.RotateAroundSystem_v1.MoveSpeed = 5f;
        var temp = VisitUntilProfileReturn(bed, car, deer);
        Near(new Vec3(10f, 0f, 0f), bed.Cam.Position);
        temp.LocalEulerAngles = new Vec3(0f, 50f, 0f);
        // The expected 0 fits the camera's turn within its holder, 80 - 50 = 30, less the 30 of
        // RotateObj. Taking 30 off the holder's own 50 would leave 20, so the three angles tell
        // the two apart.
        bed.Cam.EulerAngles = new Vec3(0f, 80f, 0f);
        bed.Sim.Step();
        Assert.Equal(RotateState_v1.MoveingBack, car.MyRotateState);
        Assert.Equal(0f, temp.LocalEulerAngles.y, 2);
        Assert.Same(car.PathSystem_v1.CameraTrackObj, bed.Track.TrackingObj);
        // the 10 units at the car's by-time speed: 3 s
        Assert.Equal(10f / (3f * 20f), car.MoveToSystem_v1.MoveToByTime_speed, 4);
        var took = bed.SecondsUntil(() => car.MyRotateState == RotateState_v1.NotRotate, 5);
        Assert.InRange(took!.Value, 2.9, 3.1);
        Near(car.PathSystem_v1.CameraTrackObj!.Position, bed.Cam.Position);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void The_move_back_start_events_run_only_in_an_airship_return_and_one_without_its_heading_objects_keeps_the_heading(bool airship, bool headingObjects)
    {
        using var bed = new RideBed();
        var flag = bed.Thing("Flag", active: false);
        var (car, deer) = bed.Visit(new Vec3(10f, 0f, 0f), radius: 0f);
        var start = RideEvents.Open(flag);
        start.IsTriggerOnMoveBackStart = true;
        deer.TimeDelayEventSystem_v1 = [start];
        deer.RotateAroundSystem_v1.RotateAroundTime = 0.5f;
        deer.RotateAroundSystem_v1.MoveSpeed = 5f;
        var m = deer.MoveToSystem_v1;
        m.IsMoveBackByFeiChuan = airship;
        var turn = bed.Thing("Ship");
        var earth = bed.Thing("Earth");
        earth.Transform.Position = new Vec3(50f, 0f, 0f);
        if (headingObjects)
        {
            m.ChangeRotateObj = turn;
            m.DiQiuObj = earth;
        }
        deer.TouchEvent(car.SceneObject);
        Assert.NotNull(bed.SecondsUntil(() => car.MyRotateState != RotateState_v1.NotRotate, 5));
        bed.Sim.Step();
        Assert.Equal(airship, flag.ActiveSelf);
        // The warning is expected in exactly one row, the airship return without its objects. That
        // flight still has to reach the car, as the last two checks show.
        Assert.Equal(airship && !headingObjects, bed.Sim.Log.Contains(LogLevel.Warning, "without ChangeRotateObj or DiQiuObj"));
        // The earth lies along +x from the helper, which is a heading of 90 degrees.
        if (airship && headingObjects) Assert.Equal(90f, turn.Transform.LocalEulerAngles.y, 2);
        Assert.NotNull(bed.SecondsUntil(() => car.MyRotateState == RotateState_v1.NotRotate, 5));
        Near(car.PathSystem_v1.CameraTrackObj!.Position, bed.Cam.Position);
    }

    [Fact]
    public void The_airship_return_gives_the_camera_holder_the_heading_the_helper_takes_towards_the_earth()
    {
        using var bed = new RideBed();
        var (car, deer) = bed.Visit(new Vec3(10f, 0f, 0f), radius: 0f);
        deer.RotateAroundSystem_v1.RotateAroundTime = 0.5f;
        deer.RotateAroundSystem_v1.MoveSpeed = 5f;
        var m = deer.MoveToSystem_v1;
        m.IsMoveBackByFeiChuan = true;
        m.ChangeRotateObj = bed.Thing("Ship");
        m.DiQiuObj = bed.Thing("Earth");
        m.DiQiuObj.Transform.Position = new Vec3(0f, 0f, -40f);
        var temp = VisitUntilProfileReturn(bed, car, deer);
        // Seen from the helper the earth lies straight along -z, so the heading is 180. Measured
        // from the camera at x = 10 it would be about 194, so this shows that the helper's own
        // place is used. The holder takes the heading but stays where it is.
        Assert.Equal(180f, temp.LocalEulerAngles.y, 2);
        Assert.Equal(new Vec3(10f, 0f, 0f), temp.Position);
    }

    [Fact]
    public void Near_the_end_one_hiding_step_waits_and_hides_the_objects_its_delay_after_the_first_close_step()
    {
        using var bed = new RideBed(Fifty);
        var rock = bed.Thing("Rock");
        var (car, deer) = bed.Visit(new Vec3(30f, 0f, 0f), radius: 0f);
        var m = deer.MoveToSystem_v1;
        m.IsUseing = true;
        m.MoveToByTime_time = 3f;
        m.IsDistanceCloseObj = true;
        m.DistanceCloseObj = [rock];
        m.CloseDistance = 20f;
        m.MoveBackDistanceCloseWaitSeconds = 0.5f;
        deer.TouchEvent(car.SceneObject);
        // The count is taken after the selection, so steps started by the selection itself do not
        // blur the comparison.
        int steps = bed.Sim.Runtime.StepCount;
        // 10 units a second: within 20 after 1 s
        Assert.NotNull(bed.SecondsUntil(() => bed.Sim.Runtime.StepCount > steps, 2));
        double first = bed.Sim.Now;
        bed.Sim.Step(10);
        // The camera stays within the close distance during these ten frames, yet only one waiting
        // step may exist. Starting one a frame would give about ten. Just 0.2 of the 0.5 seconds
        // have passed, so the rock is still shown.
        Assert.Equal(steps + 1, bed.Sim.Runtime.StepCount);
        Assert.True(rock.ActiveSelf);
        var hidden = bed.SecondsUntil(() => !rock.ActiveSelf, 2);
        Assert.InRange(bed.Sim.Now - first, 0.49, 0.53);
        Assert.NotNull(hidden);
    }

    [Fact]
    public void Following_stops_near_the_end_of_a_return_and_starts_again_its_delay_after_the_arrival_with_one_restoring_step_waiting()
    {
        using var bed = new RideBed(Fifty);
        var balloon = bed.Thing("Balloon").Add<GameObjectTrackMainCamera>();
        var (car, deer) = bed.Visit(new Vec3(10f, 0f, 0f), radius: 0f);
        deer.RotateAroundSystem_v1.RotateAroundTime = 0.5f;
        deer.RotateAroundSystem_v1.MoveSpeed = 5f;
        // The return reads its settings from the car, not from the visited figure, so the stop and
        // the restart of following are set there.
        var m = car.MoveToSystem_v1;
        m.IsMoveBackUsing = true;
        m.MoveToByTime_time = 1f;
        m.IsMoveBackStopFollowMainCam = m.IsMoveBackContinueFollowMainCam = true;
        m.DistanceStopFollowObj = [balloon.SceneObject];
        m.StopFollowDistance = 5f;
        m.MoveBackContinueFollowMainCamTime = 0.3f;
        deer.TouchEvent(car.SceneObject);
        Assert.NotNull(bed.SecondsUntil(() => car.MyRotateState == RotateState_v1.MoveingBack, 5));
        int steps = bed.Sim.Runtime.StepCount;
        Assert.True(balloon.Enabled);
        Assert.NotNull(bed.SecondsUntil(() => !balloon.Enabled, 1));
        int most = 0;
        var arrived = bed.SecondsUntil(() =>
        {
            // The highest count over all frames is kept. The camera spends about half a second
            // within the 5 units, and a restoring step started in each of those frames would show
            // up here.
            most = Math.Max(most, bed.Sim.Runtime.StepCount - steps);
            return car.MyRotateState == RotateState_v1.NotRotate;
        }, 2);
        Assert.NotNull(arrived);
        Assert.Equal(1, most);
        Assert.False(balloon.Enabled);
        // The delay of 0.3 seconds runs from the arrival: still off after 0.25, on again by 0.35.
        bed.Sim.RunFor(0.25);
        Assert.False(balloon.Enabled);
        bed.Sim.RunFor(0.1);
        Assert.True(balloon.Enabled);
    }

    [Fact]
    public void Following_stops_near_the_end_of_a_fly_to_and_is_not_restored()
    {
        using var bed = new RideBed(Fifty);
        var balloon = bed.Thing("Balloon").Add<GameObjectTrackMainCamera>();
        var (car, deer) = bed.Visit(new Vec3(10f, 0f, 0f), radius: 0f);
        var m = deer.MoveToSystem_v1;
        m.IsUseing = m.IsStopFollowMainCam = true;
        m.MoveToByTime_time = 1f;
        m.DistanceStopFollowObj = [balloon.SceneObject];
        m.StopFollowDistance = 5f;
        deer.TouchEvent(car.SceneObject);
        // At 10 units a second the camera has flown 4 units and has 6 left, just outside the stop
        // distance of 5, so following must still be on.
        bed.Sim.RunFor(0.4);
        Assert.True(balloon.Enabled);
        Assert.NotNull(bed.SecondsUntil(() => deer.MyRotateState == RotateState_v1.Rotateing, 2));
        Assert.False(balloon.Enabled);
        bed.Sim.RunFor(2);
        Assert.False(balloon.Enabled);
    }

    [Theory]
    [InlineData(true, 30)]
    [InlineData(true, 60)]
    [InlineData(false, 30)]
    [InlineData(false, 60)]
    public void The_camera_flies_20_units_a_second_at_speed_1_at_any_frame_rate_the_newer_copy_once_per_physics_step(bool newer, int fps)
    {
        using var bed = new RideBed(new SimulationOptions { FrameTime = 1.0 / fps });
        RideActor deer = newer ? bed.Actor("Deer") : bed.Older("Deer");
        deer.Transform.Find("Seat")!.Position = new Vec3(100f, 0f, 0f);
        bed.Sim.Step();
        // The radius is set after these steps and still takes effect, because it is read at the
        // selection.
        bed.Sim.Step();
        if (deer is MagicModelSystem_v1 v) v.RotateAroundSystem_v1.Radius = 0f;
        else ((MagicModelSystem)deer).RotateAroundSystem.Radius = 0f;
        deer.TouchEvent(null);
        var moves = new List<float>();
        double start = bed.Sim.Now;
        // The small margin keeps rounding in the summed frame times from letting in one frame too
        // many, which would spoil the 20 units expected after one second. The centre is 100 away,
        // so the flight does not end within it.
        while (bed.Sim.Now - start < 1 - 1e-6)
        {
            float before = bed.Cam.Position.x;
            bed.Sim.Step();
            moves.Add(bed.Cam.Position.x - before);
        }
        Assert.Equal(20f, bed.Cam.Position.x, 1);
        // a physics step is 0.02 s: the newer copy moves in whole steps of 0.4 units, the older by the frame time
        if (newer) Assert.All(moves, d => Assert.Equal(0f, d / 0.4f - MathF.Round(d / 0.4f), 3));
        else Assert.All(moves, d => Assert.Equal(20f / fps, d, 3));
    }
}

/// <summary>The older actor's flights: the fly-to and circling as the newer copy's, the simpler return and its arrival.</summary>
[Collection("Simulation")]
public sealed class OlderRideFlightTests
{
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 3f)]
    [InlineData(false, 0f)]
    public void A_visit_flies_the_radius_short_circles_and_returns_and_the_car_drives_on_unless_the_viewer_paused_it(bool selfPaused, float radius)
    {
        using var bed = new RideBed();
        var tween = bed.Circling();
        var flag = bed.Thing("Flag", active: false);
        var (car, deer) = bed.OlderVisit(new Vec3(12f, 0f, 0f), radius: 5f);
        // This flag opens on a move end. It must stay closed, since the camera's return to the car
        // is not the end of the car's path.
        car.TimeDelayEventSystem = [new TimeDelayEventSystem { TimeDelayEventSystemName = TimeDelayEventSystemName.OpenObj, OpenObj = [flag], IsTriggerOnMoveEnd = true }];
        deer.RotateAroundSystem.RotateAroundTime = 1f;
        // the fields are read at the selection: a script may rewrite them just before
        deer.RotateAroundSystem.Radius = radius;
        // The mark says that the viewer had paused the car before the visit. The return has to
        // respect it and leave the car paused instead of driving on.
        car.IsSlefPause = selfPaused;
        deer.TouchEvent(car.SceneObject);
        Assert.Equal((MoveingState.Pauseing, RotateState.MoveingTo), (car.MyMoveingState, deer.MyRotateState));
        Assert.NotNull(bed.SecondsUntil(() => deer.MyRotateState == RotateState.Rotateing, 5));
        Assert.Equal(radius, RideActor.Horizontal(bed.Cam.Position, deer.PathSystem.CameraTrackObj!.Position), 2);
        Assert.Equal(radius != 0f, tween.Enabled);
        var back = bed.SecondsUntil(() => car.MyRotateState == RotateState.MoveingBack, 3);
        // The visit time of 1 second is counted from the arrival and holds for radius 0 too, where
        // the circling tween never starts.
        Assert.InRange(back!.Value, 0.95, 1.05);
        Assert.False(tween.Enabled);
        Assert.NotNull(bed.SecondsUntil(() => car.MyRotateState == RotateState.NotRotate, 5));
        Assert.Equal(selfPaused ? MoveingState.Pauseing : MoveingState.Moveing, car.MyMoveingState);
        Assert.Same(bed.Track.Transform, bed.Cam.Parent);
        Assert.Equal(Vec3.zero, bed.Cam.LocalPosition);
        // Started events may need a frame or two to act, so the flag is checked only after two
        // more steps; checking at once could miss a wrongly started one.
        bed.Sim.Step(2);
        Assert.False(flag.ActiveSelf);
    }
}
