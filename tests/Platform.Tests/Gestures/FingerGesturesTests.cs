/*
 * Drives simulated touches through FingerGestures and checks which events come out, in what order
 * and with what values. The usual path is a simulation with a driver, then a GestureRecorder, then
 * touches queued on sim.Touch, which take effect as Step or RunFor advances frames. The assertions
 * then read the recorder's list, so the recorder has to exist before those frames run. Unless a
 * test sets the frame time, a frame lasts 1/30 s, so a hold of 0.1 s is 3 frames.
 */
using Engine;
using Engine.Mathematics;
using Platform.Gestures;

namespace Platform.Tests.Gestures;

/// <summary>
/// The events of FingerGestures are static. xUnit runs the classes of one collection one after
/// another, so they do not raise events into each other's handlers at the same time.
/// </summary>
[Collection("Simulation")]
public sealed class FingerGesturesTests
{
    // A short-tap consumer as the scene's tap dispatcher writes it: finger 0, held less than 0.4 s.
    private static bool IsShortTap(FingerUpEvent e) => e.Finger == 0 && e.TimeHeldDown < 0.4;

    [Theory]
    [InlineData(0.39, true)]
    [InlineData(0.4, false)]
    [InlineData(0.41, false)]
    [InlineData(0.05, true)]
    public void Held_time_is_exact_so_a_consumer_tells_0_39_from_0_4(double hold, bool shortTap)
    {
        // With 0.01 s frames each hold is a whole number of frames: 39, 40, 41 and 5. At 1/30 s a
        // hold of 0.39 s would be 11.7 frames, and no lift could fall on it exactly.
        using var sim = GestureRecorder.NewSimulation(frameTime: 0.01);
        var rec = new GestureRecorder();
        sim.Touch.Tap(300, 400, hold);
        sim.RunFor(hold + 0.1);

        var up = Assert.Single(rec.Of<FingerUpEvent>("FingerUp"));
        Assert.Equal(Clock.ToTicks(hold), up.HeldTicks);
        Assert.Equal(shortTap, IsShortTap(up));
        Assert.False(up.Canceled);
        Assert.Equal(new Vec2(300, 400), up.Position);
        sim.AssertNoErrors();
    }

    [Fact]
    public void Held_time_at_thirty_frames_counts_whole_frames_from_down_to_up()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        sim.Touch.Tap(10, 10, 0.4);
        sim.RunFor(1);
        var up = Assert.Single(rec.Of<FingerUpEvent>("FingerUp"));
        // Twelve frames of 1/30 s have to come to exactly 0.4 as a double; a value a hair lower
        // would pass the strict limit in IsShortTap.
        Assert.Equal(0.4, up.TimeHeldDown);
        Assert.False(IsShortTap(up));
    }

    [Fact]
    public void A_still_short_touch_is_down_up_tap_in_that_order()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        sim.Touch.Tap(100, 200, 0.1);
        sim.RunFor(0.5);
        Assert.Equal(new[] { "FingerDown", "FingerUp", "Tap" }, rec.Sequence());
        var tap = Assert.Single(rec.Of<TapEvent>("Tap"));
        Assert.Equal(0, tap.Finger);
        Assert.Equal(new Vec2(100, 200), tap.Position);
        Assert.Equal(Clock.ToTicks(0.1), tap.HeldTicks);
    }

    [Fact]
    public void Fingers_are_numbered_by_free_slot_not_by_touch_id()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        sim.Touch.Tap(100, 100, 1.0);               // slot 0 for a second
        // Five frames are about 0.17 s, well inside the first touch's one second, so slot 0 is
        // still taken when the second finger lands.
        sim.Step(5);
        sim.Touch.Tap(500, 500, 0.1);               // while 0 is held: slot 1
        sim.RunFor(1.5);
        sim.Touch.Tap(200, 200, 0.1);               // all lifted: slot 0 again
        sim.RunFor(0.5);

        var downs = rec.Of<FingerDownEvent>("FingerDown");
        Assert.Equal(new[] { 0, 1, 0 }, downs.Select(d => d.Finger));
        var ups = rec.Of<FingerUpEvent>("FingerUp");
        // The second finger lifts long before the first, so slot 1 comes first. That lift is short
        // but not on finger 0, the next is on finger 0 but held 1 s, and the last alone meets both
        // conditions of IsShortTap.
        Assert.Equal(new[] { 1, 0, 0 }, ups.Select(u => u.Finger));
        Assert.Equal(new[] { false, false, true }, ups.Select(IsShortTap));
        Assert.Equal(0, FingerGestures.FingerCount);
    }

    [Fact]
    public void A_drag_begins_once_its_deltas_add_up_to_the_path_and_it_ends_on_lift()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        sim.Touch.Drag(100, 300, 400, 500, 0.5);
        sim.RunFor(1);

        Assert.Equal(new[] { "FingerDown", "DragBegin", "DragMove", "DragEnd", "FingerUp" }, rec.Sequence());
        var begin = Assert.Single(rec.Of<DragEvent>("DragBegin"));
        Assert.Equal(new Vec2(100, 300), begin.StartPosition);
        var moves = rec.Of<DragEvent>("DragMove");
        // The moves have to add up to the whole path, (400 - 100, 500 - 300) = (300, 200), so
        // travel made before DragBegin must be contained in the move deltas too.
        var sum = moves.Aggregate(Vec2.zero, (s, m) => s + m.Delta);
        Assert.Equal(300f, sum.x, 3);
        Assert.Equal(200f, sum.y, 3);
        Assert.All(moves, m => Assert.Equal(0, m.Finger));
        var end = Assert.Single(rec.Of<DragEvent>("DragEnd"));
        Assert.Equal(new Vec2(400, 500), end.Position);
        Assert.Equal(0, rec.Count("Tap"));
        Assert.Equal(0, rec.Count("LongPress"));
    }

    [Fact]
    public void Movement_below_the_drag_threshold_still_taps()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        sim.Touch.Drag(100, 100, 100 + FingerGestures.DragThreshold - 1, 100, 0.2);
        sim.RunFor(0.5);
        Assert.Equal(0, rec.Count("DragBegin"));
        Assert.Equal(1, rec.Count("Tap"));
    }

    [Fact]
    public void A_long_still_hold_reports_one_long_press_and_no_tap()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        sim.Touch.Tap(50, 60, 2.0);
        sim.RunFor(3);
        var lp = Assert.Single(rec.Of<LongPressEvent>("LongPress"));
        // The event carries the threshold time, not the 2 s of the whole hold: it is raised while
        // the finger is still down, which is why it precedes FingerUp below.
        Assert.Equal(Clock.ToTicks(FingerGestures.LongPressSeconds), lp.HeldTicks);
        Assert.Equal(new[] { "FingerDown", "LongPress", "FingerUp" }, rec.Sequence());
    }

    [Fact]
    public void A_slow_drag_never_long_presses()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        // The finger is down for 2 s, as in the still hold above, but travels 300 pixels, about 5
        // a frame, so it is the movement that rules the long press out.
        sim.Touch.Drag(0, 0, 300, 0, 2.0);
        sim.RunFor(3);
        Assert.Equal(0, rec.Count("LongPress"));
        Assert.Equal(1, rec.Count("DragBegin"));
    }

    [Theory]
    [InlineData(200f, 400f)]
    [InlineData(400f, 150f)]
    public void A_pinch_reports_gap_changes_that_add_up_and_no_other_gesture(float from, float to)
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        sim.Touch.Pinch(540, 960, from, to, 0.5);
        sim.RunFor(1);

        Assert.Equal(1, rec.Count("PinchBegin"));
        Assert.Equal(1, rec.Count("PinchEnd"));
        var moves = rec.Of<PinchEvent>("PinchMove");
        Assert.Equal(to - from, moves.Sum(m => m.Delta), 2);
        // Math.Sign of zero is 0, so a move that reports no change fails here just like one in the
        // wrong direction.
        Assert.All(moves, m => Assert.Equal(Math.Sign(to - from), Math.Sign(m.Delta)));
        Assert.Equal(to, moves[^1].Gap, 2);
        Assert.Equal(0, rec.Count("DragBegin"));
        Assert.Equal(0, rec.Count("TwoFingerDragBegin"));
        Assert.Equal(0, rec.Count("RotationBegin"));
        Assert.Equal(0, rec.Count("Tap"));
        Assert.Equal(new[] { 0, 1 }, rec.Of<FingerDownEvent>("FingerDown").Select(d => d.Finger));
        Assert.False(FingerGestures.IsPinching);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-120f)]
    public void Two_fingers_turning_about_their_midpoint_rotate_by_the_turned_angle(float degrees)
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        var c = new Vec2(500, 800);
        const float r = 150f;
        // Places a finger on a circle of radius r round c, with f running from 0 to 1 over the
        // touch. For 90 degrees, phase 0 and f = 0.5 the angle is 45 degrees, giving c + (106.07,
        // 106.07).
        Vec2 At(float f, float phase)
        {
            float a = (phase + degrees * f) * MathF.PI / 180f;
            return c + new Vec2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        // Phases 180 and 0 keep the fingers opposite each other, so the gap stays 300 and the
        // midpoint stays at c. Only the angle changes, which is why pinch and two-finger drag must
        // stay silent.
        sim.Touch.Path(f => At(f, 180f), 0.6);
        sim.Touch.Path(f => At(f, 0f), 0.6);
        sim.RunFor(1);

        Assert.Equal(1, rec.Count("RotationBegin"));
        var end = Assert.Single(rec.Of<RotationEvent>("RotationEnd"));
        Assert.Equal(degrees, end.TotalAngle, 2);
        Assert.Equal(degrees, rec.Of<RotationEvent>("RotationMove").Sum(m => m.AngleDelta), 2);
        Assert.Equal(0, rec.Count("PinchBegin"));
        Assert.Equal(0, rec.Count("TwoFingerDragBegin"));
    }

    [Fact]
    public void Two_fingers_moving_together_drag_their_midpoint_without_one_finger_drags()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        // Both drags are queued before a frame runs, so neither finger starts out alone. The gap
        // stays 200 while the midpoint goes from (400, 500) to (700, 700), a change of (300, 200).
        sim.Touch.Drag(300, 500, 600, 700, 0.5);
        sim.Touch.Drag(500, 500, 800, 700, 0.5);
        sim.RunFor(1);

        Assert.Equal(1, rec.Count("TwoFingerDragBegin"));
        Assert.Equal(1, rec.Count("TwoFingerDragEnd"));
        var moves = rec.Of<TwoFingerDragEvent>("TwoFingerDragMove");
        var sum = moves.Aggregate(Vec2.zero, (s, m) => s + m.Delta);
        Assert.Equal(300f, sum.x, 2);
        Assert.Equal(200f, sum.y, 2);
        Assert.Equal(new Vec2(700, 700), moves[^1].Position);
        Assert.Equal(0, rec.Count("DragBegin"));
        Assert.Equal(0, rec.Count("PinchBegin"));
        Assert.Equal(0, rec.Count("RotationBegin"));
    }

    [Fact]
    public void A_second_finger_ends_a_one_finger_drag_and_starts_the_two_finger_gestures()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        sim.Touch.Drag(100, 100, 100, 700, 1.0);
        sim.Step(10);
        Assert.Equal(1, rec.Count("DragBegin"));
        sim.Touch.Pinch(500, 500, 100, 400, 0.3);
        sim.RunFor(2);

        var seq = rec.Sequence();
        // IndexOf gives -1 for a kind that is absent, so the order proves something only together
        // with the counts below.
        Assert.True(seq.IndexOf("DragEnd") < seq.IndexOf("PinchBegin"));
        // The first finger is still moving when the 0.3 s pinch is over, yet no second DragBegin
        // may follow.
        Assert.Equal(1, rec.Count("DragBegin"));
        Assert.Equal(1, rec.Count("DragEnd"));
        // the pinch pair is slots 0 and 1: the dragging finger and the first pinch finger
        Assert.Equal(1, rec.Count("PinchBegin"));
        Assert.Equal(1, rec.Count("PinchEnd"));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_still_hear_the_event()
    {
        using var sim = GestureRecorder.NewSimulation();
        // Subscribed before the recorder, so it comes first in the handler list; an exception that
        // cut the list short would keep the event from the recorder.
        FingerGestures.OnFingerUp += _ => throw new InvalidOperationException("handler fault");
        var rec = new GestureRecorder();
        sim.Touch.Tap(1, 1, 0.1);
        sim.RunFor(0.5);
        Assert.Equal(1, rec.Count("FingerUp"));
        Assert.Equal(1, rec.Count("Tap"));
        Assert.True(sim.Log.Contains(LogLevel.Exception, "handler fault"));
    }

    [Fact]
    public void A_touch_going_non_finite_is_logged_and_lifts_cancelled_without_a_tap()
    {
        using var sim = GestureRecorder.NewSimulation();
        var rec = new GestureRecorder();
        // Half way through, the x coordinate turns NaN. The lift must then report the last finite
        // position, (10, 10). The finger never left its spot, so without the cancel it could pass
        // for a tap.
        sim.Touch.Path(f => f < 0.5f ? new Vec2(10, 10) : new Vec2(float.NaN, 10), 0.5);
        sim.RunFor(1);
        var up = Assert.Single(rec.Of<FingerUpEvent>("FingerUp"));
        Assert.True(up.Canceled);
        Assert.Equal(new Vec2(10, 10), up.Position);
        Assert.Equal(0, rec.Count("Tap"));
        Assert.Contains(sim.Errors, e => e.Text.Contains("non-finite", StringComparison.Ordinal));
        Assert.Equal(0, FingerGestures.FingerCount);
    }

    [Fact]
    public void Nothing_is_recognised_without_a_driver_and_a_second_driver_does_not_double_events()
    {
        using (var sim = new Simulation())
        {
            var rec = new GestureRecorder();
            sim.Touch.Tap(1, 1, 0.1);
            sim.RunFor(0.5);
            Assert.Empty(rec.All);
        }
        using (var sim = GestureRecorder.NewSimulation())
        {
            // NewSimulation has already put one driver in the scene; a second one that also
            // processed the touch would double the entries of the sequence.
            sim.Load(() => new SceneObject("Second").Add<FingerGestureDriver>());
            Assert.Same(FingerGestures.EnsureDriver(), FingerGestures.EnsureDriver());
            var rec = new GestureRecorder();
            sim.Touch.Tap(1, 1, 0.1);
            sim.RunFor(0.5);
            Assert.Equal(new[] { "FingerDown", "FingerUp", "Tap" }, rec.Sequence());
        }
    }
}
