/*
 * Feeds touches to two on-screen sticks and checks the moves their listeners get, how a hold ends,
 * when a finger counts as over the UI, and how a stick is looked up. Bed builds the shared scene
 * and steps one frame before the sticks are used; the caller owns the returned simulation and must
 * dispose it.
 */
using Engine;
using Engine.Mathematics;
using Platform.Joystick;

namespace Platform.Tests.Joystick;

[Collection("Simulation")]
public sealed class TouchJoystickTests
{
    private static (Simulation Sim, TouchJoystick Left, TouchJoystick Right) Bed()
    {
        var sim = new Simulation(new SimulationOptions { ScreenWidth = 1000, ScreenHeight = 500 });
        TouchJoystick left = null!, right = null!;
        sim.Load(() =>
        {
            left = new SceneObject("Left").Add<TouchJoystick>();
            // On the 1000 x 500 screen this anchor puts the centre at (200, 200); the right
            // stick's lies at (800, 200).
            left.m_Anchor = new Vec2(0.2f, 0.4f);
            left.m_Radius = 100f;
            right = new SceneObject("Right").Add<TouchJoystick>();
            right.m_Anchor = new Vec2(0.8f, 0.4f);
        });
        sim.Step();
        return (sim, left, right);
    }

    /// <summary>
    /// With a radius of 100 an offset of 50 gives 0.5, and one of -300 is cut to -1.
    /// </summary>
    [Theory]
    [InlineData(50f, 0f, 0.5f, 0f)]
    [InlineData(0f, 100f, 0f, 1f)]
    [InlineData(-300f, 0f, -1f, 0f)]
    public void A_finger_held_on_the_stick_moves_it_once_a_frame_and_its_lift_ends_the_move(float dx, float dy, float x, float y)
    {
        var (sim, left, right) = Bed();
        // A deconstructed variable cannot be declared with using, so a second one takes over the
        // disposal.
        using var _s = sim;
        var moves = new List<Vec2>();
        int ends = 0;
        left.AddMoveListener(moves.Add);
        left.AddMoveEndListener(() => ends++);
        right.AddMoveListener(_ => throw new InvalidOperationException("the other stick moved"));
        var c = left.ScreenCenter;
        Assert.Equal(new Vec2(200f, 200f), c);
        // The touch has to start at the centre, inside the circle; from there it is followed out
        // to the offset, even 300 pixels away.
        sim.Touch.Path(f => f <= 0f ? c : c + new Vec2(dx, dy), 0.5);
        sim.RunFor(1.0);

        Assert.InRange(moves.Count, 13, 16);
        Assert.Equal(new Vec2(x, y), moves[^1]);
        Assert.Equal(1, ends);
        Assert.False(left.IsHeld);
        Assert.Equal(Vec2.zero, left.Axis);
        sim.AssertNoErrors();
    }

    [Fact]
    public void A_finger_outside_the_circle_and_removed_listeners_move_nothing()
    {
        var (sim, left, _) = Bed();
        using var _s = sim;
        int moves = 0;
        void Count(Vec2 _) => moves++;
        left.AddMoveListener(Count);
        // 150 pixels from the centre is outside the radius of 100 while the listener is still
        // attached. The second tap hits the centre, so there it is the removal that keeps the
        // count at 0.
        sim.Touch.Tap(200f + 150f, 200f, 0.3);
        sim.RunFor(0.5);
        Assert.Equal(0, moves);

        left.RemoveMoveListener(Count);
        sim.Touch.Tap(200f, 200f, 0.3);
        sim.RunFor(0.5);
        Assert.Equal(0, moves);
        Assert.Equal(0, left.MoveListenerCount);
    }

    [Fact]
    public void A_finger_on_a_stick_is_over_the_ui_one_elsewhere_or_on_a_disabled_stick_is_not()
    {
        var (sim, left, _) = Bed();
        using var _s = sim;
        var over = new List<bool>();
        sim.Load(() => new SceneObject("Probe").Add<OverUiProbe>().Seen = over);

        sim.Touch.Tap(200f + 50f, 200f, 0.2);
        sim.RunFor(0.1);
        Assert.True(over[^1]);
        sim.RunFor(0.3);

        over.Clear();
        sim.Touch.Tap(500f, 450f, 0.2);
        sim.RunFor(0.1);
        Assert.Contains(false, over);
        Assert.DoesNotContain(true, over);
        sim.RunFor(0.3);

        left.Enabled = false;
        over.Clear();
        sim.Touch.Tap(200f, 200f, 0.2);
        sim.RunFor(0.1);
        Assert.DoesNotContain(true, over);
        // DoesNotContain also passes on an empty list, so this proves that the probe saw the
        // touch.
        Assert.NotEmpty(over);
        sim.AssertNoErrors();
    }

    private sealed class OverUiProbe : Behaviour
    {
        public List<bool>? Seen;

        protected override void OnFrame()
        {
            if (Input.TouchCount > 0) Seen?.Add(UiEvents.IsPointerOverUi(Input.GetTouch(0).FingerId));
        }
    }

    [Fact]
    public void The_first_stick_or_the_named_one_is_found()
    {
        var (sim, left, right) = Bed();
        using var _s = sim;
        Assert.Same(left, TouchJoystick.Find());
        Assert.Same(right, TouchJoystick.Find("Right"));
        Assert.Null(TouchJoystick.Find("Nope"));
    }
}
