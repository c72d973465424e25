/*
 * Checks which gesture hints are on screen as the user drags, pinches, taps, tilts the phone or
 * turns the camera. A test rig supplies the simulation, the tip control and the list of visible
 * tips; each test shows tips for a book, feeds in touches or sensor values, runs time and compares
 * the list. The tips form a chain: tilt or tap leads on to the turn tip, which waits for the
 * camera to move. Two entry points are covered, and the older one also remembers what a book has
 * already shown.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Media;

[Collection("Simulation")]
public class GestureTipTests
{
    /// <summary>
    /// Short names for the tip numbers. Comparisons with rig.Shown depend on order, so expected
    /// lists follow the order Pinch, Drag, Tilt, General.
    /// </summary>
    private const int Pinch = UITipControl.PinchTip, Tap = UITipControl.TapTip, Drag = UITipControl.DragTip,
        Turn = UITipControl.TurnTip, Tilt = UITipControl.TiltTip, General = UITipControl.GeneralTip;

    /// <summary>
    /// The bounds are -0.3 and 0.1, and both belong to the tilted side: 0.09 hides the tip, 0.1
    /// shows it. In ShowUITip2 the first flag adds the drag tip and the second the pinch tip, while
    /// the general tip comes without a flag.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, false)]
    [InlineData(0.09f, false)]
    [InlineData(-0.3f, true)]
    [InlineData(0.1f, true)]
    [InlineData(-0.9f, true)]
    public void The_tilt_tip_shows_unless_the_phone_is_held_strictly_between_the_bounds(float z, bool tilted)
    {
        using var rig = new TipRig(z);
        rig.Tips.ShowUITip2("b1", true, true);
        rig.Sim.Step(3);
        int[] expected = tilted ? [Pinch, Drag, Tilt, General] : [Pinch, Drag, General];
        Assert.Equal(expected, rig.Shown);
        Assert.Equal("b1", rig.Tips.bookGUID);
    }

    [Fact]
    public void A_drag_hides_the_rotate_tip_at_once_and_the_scale_and_general_tips_go_at_5_s()
    {
        using var rig = new TipRig();
        rig.Tips.ShowUITip2("b1", true, true);
        rig.Sim.Touch.Drag(300f, 900f, 700f, 900f, 0.5);
        rig.Sim.RunFor(1.0);
        Assert.Equal([Pinch, General], rig.Shown);
        // The checks stand on both sides of the 5 s limit: 1.0 + 3.8 = 4.8 s still shows the tips,
        // and another 0.4 s brings the time to 5.2 s.
        rig.Sim.RunFor(3.8);
        Assert.Equal([Pinch, General], rig.Shown);
        rig.Sim.RunFor(0.4);
        Assert.Empty(rig.Shown);
        Assert.True(rig.Sim.Log.Contains("gesture tip DragTip hidden"));
    }

    [Fact]
    public void A_pinch_hides_the_scale_tip_and_a_drag_after_the_tips_went_changes_nothing()
    {
        using var rig = new TipRig();
        rig.Tips.ShowUITip2("b1", false, true);
        Assert.Equal([Pinch, General], rig.Shown);
        rig.Sim.Touch.Pinch(540f, 960f, 200f, 500f, 0.5);
        rig.Sim.RunFor(1.0);
        Assert.Equal([General], rig.Shown);
        // By now the general tip has timed out too. The drag that follows finds nothing to hide
        // and must not bring a tip back.
        rig.Sim.RunFor(5);
        rig.Sim.Touch.Drag(300f, 900f, 700f, 900f, 0.5);
        rig.Sim.RunFor(1.0);
        Assert.Empty(rig.Shown);
    }

    [Theory]
    // the tilt watch ends when the phone is held upright; the turn tip waits for the camera to turn more than 6°
    [InlineData(10f, 16f, true)]
    [InlineData(10f, 16.5f, false)]
    [InlineData(10f, 3.5f, false)]
    // across north the turn is taken the short way: 359° to 1° is 2°
    [InlineData(359f, 1f, true)]
    [InlineData(359f, 5f, true)]
    [InlineData(359f, 6f, false)]
    public void The_turn_tip_stays_until_the_camera_turns_more_than_6_degrees(float fromYaw, float toYaw, bool stays)
    {
        using var rig = new TipRig(accelerationZ: -0.9f);
        rig.Yaw(fromYaw);
        rig.Tips.ShowUITip2("b1", false, false);
        rig.Sim.Step(3);
        Assert.Equal([Tilt, General], rig.Shown);
        // Gravity along y alone gives z = 0, inside the upright range. That ends the tilt watch
        // and stores the camera's current yaw as the start for measuring the turn.
        rig.Sim.Acceleration = new Vec3(0f, -1f, 0f);
        rig.Sim.Step(2);
        Assert.Equal([Turn, General], rig.Shown);
        Assert.Equal(fromYaw, rig.Tips.cameraRotY, 3);
        rig.Yaw(toYaw);
        rig.Sim.Step(3);
        // Exactly 6° is not enough: 10 to 16 stays and 10 to 16.5 goes. Across north, 359 to 5 is
        // 6° and stays, while 359 to 6 is 7° and goes; a plain subtraction would give more than
        // 350° in both cases.
        Assert.Equal(stays, rig.Shown.Contains(Turn));
    }

    /// <summary>
    /// The turn tip asks for a movement that is followed by gyroscope, so without one the chain
    /// stops after the tilt tip and only the general tip remains.
    /// </summary>
    [Fact]
    public void Without_a_usable_gyroscope_the_tilt_watch_ends_with_no_turn_tip()
    {
        using var rig = new TipRig(accelerationZ: 0.5f, gyro: false);
        rig.Tips.ShowUITip2("b1", false, false);
        rig.Sim.Step(2);
        rig.Sim.Acceleration = new Vec3(0f, -1f, -0.2f);
        rig.Sim.Step(2);
        Assert.Equal([General], rig.Shown);
    }

    /// <summary>
    /// A touch of 0.1 s counts as a tap and one of 0.4 s does not, so the tap tip stays for the
    /// longer one. Only a tap that counts moves on to the turn tip.
    /// </summary>
    [Theory]
    [InlineData(0.1, true)]
    [InlineData(0.4, false)]
    public void A_short_tap_on_a_collider_takes_the_tap_tip_to_the_turn_tip(double hold, bool counts)
    {
        using var rig = new TipRig();
        rig.Tips.ShowUITip("b1", true, false, false);
        Assert.Equal([Tap], rig.Shown);
        rig.Sim.Touch.Tap(540f, 960f, hold);
        rig.Sim.RunFor(1.0);
        Assert.Equal(counts ? [Turn] : [Tap], rig.Shown);
    }

    [Fact]
    public void The_older_entry_shows_nothing_twice_for_one_book()
    {
        using var rig = new TipRig();
        rig.Tips.ShowUITip("b1", false, true, false);
        rig.Sim.Touch.Drag(300f, 900f, 700f, 900f, 0.5);
        rig.Sim.RunFor(1.0);
        // The same request for the same book now shows nothing, since its drag tip has been dealt
        // with; a different book identifier starts afresh.
        rig.Tips.ShowUITip("b1", false, true, false);
        Assert.Empty(rig.Shown);
        rig.Tips.ShowUITip("b2", false, true, false);
        Assert.Equal([Drag], rig.Shown);
    }

    [Fact]
    public void Hiding_all_stops_the_watches()
    {
        using var rig = new TipRig(accelerationZ: -0.9f);
        rig.Tips.ShowUITip2("b1", true, true);
        rig.Sim.Step(2);
        rig.Tips.HideAllUITip();
        // Holding the phone upright would normally end the tilt watch and bring up the turn tip.
        // An empty list shows that hiding stopped the watch as well as the visible tips.
        rig.Sim.Acceleration = new Vec3(0f, -1f, 0f);
        rig.Sim.Step(3);
        Assert.Empty(rig.Shown);
    }
}
