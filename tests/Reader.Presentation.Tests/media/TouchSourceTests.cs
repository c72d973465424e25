/*
 * Tests how raw touches become start, click, drag and leave events on scene objects, and how a
 * short text message shows and hides itself. The touch tests use a rig that places boxes in front
 * of a camera, plays scripted fingers and records each event as text beside the record it carried.
 * Some call the picking function directly with a screen point instead. The message tests build
 * their own small scene and read the text and the scale, which is how the message hides.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Media;

[Collection("Simulation")]
public class TouchSourceTests
{
    private const float X = TouchSourceRig.CentreX, Y = TouchSourceRig.CentreY;

    /// <summary>
    /// The click is raised on release and not while the finger is down: after 1 s of a 2 s hold
    /// only the start has come. Holding for long does not cancel the click.
    /// </summary>
    [Fact]
    public void A_click_held_two_seconds_starts_then_clicks_and_leaves_on_release()
    {
        using var rig = new TouchSourceRig();
        var box = rig.Box("box", 5f, kit: true);
        rig.Sim.Touch.Tap(X, Y, hold: 2.0);
        rig.Sim.RunFor(1.0);
        Assert.Equal(["start box"], rig.Events);
        rig.Sim.RunFor(1.5);
        Assert.Equal(["start box", "click box", "leave box"], rig.Events);
        // One record object serves the whole touch, so a handler that keeps it will see later
        // changes. Its endTime remains 0 for a click, whereas a drag sets it.
        Assert.All(rig.Records, r => Assert.Same(rig.Records[0], r));
        Assert.Same(box.Get<Quimo>(), rig.Records[0].ui);
        Assert.Equal(new Vec3(X, Y, 0f), rig.Records[0].startPosition);
        Assert.Equal(0f, rig.Records[0].endTime);
    }

    /// <summary>
    /// The limit is exclusive: a move of exactly 10 pixels is still a click and 10.5 is a drag. A
    /// drag raises no click, yet start and leave enclose both kinds.
    /// </summary>
    [Theory]
    [InlineData(10f, "click")]
    [InlineData(10.5f, "drag")]
    public void A_move_beyond_ten_pixels_turns_the_touch_into_a_drag(float distance, string kind)
    {
        using var rig = new TouchSourceRig();
        rig.Box("box", 5f);
        rig.Sim.Touch.Drag(X, Y, X + distance, Y, 0.5);
        rig.Sim.RunFor(1.0);
        Assert.Equal("start box", rig.Events[0]);
        Assert.Equal("leave box", rig.Events[^1]);
        if (kind == "click")
        {
            Assert.Equal(["start box", "click box", "leave box"], rig.Events);
        }
        else
        {
            Assert.Equal(0, rig.Count("click"));
            Assert.True(rig.Count("drag") >= 1);
            Assert.Equal(new Vec3(X + distance, Y, 0f), rig.Records[^1].endPosition);
            Assert.True(rig.Records[^1].endTime > 0f);
        }
    }

    [Fact]
    public void Once_a_drag_the_touch_stays_one_when_the_finger_comes_back()
    {
        using var rig = new TouchSourceRig();
        rig.Box("box", 5f);
        // The finger goes out and returns: the offset peaks at 40 × 0.5 = 20 pixels halfway and is
        // 0 again at the end. Comparing only the start and end points would wrongly make this a
        // click.
        rig.Sim.Touch.Path(f => new Vec2(X + 40f * (f < 0.5f ? f : 1f - f), Y), 1.0);
        rig.Sim.RunFor(1.5);
        Assert.Equal(0, rig.Count("click"));
        Assert.Equal("leave box", rig.Events[^1]);
    }

    /// <summary>
    /// With no object under the finger there is no start, click or drag. A 50-pixel move still ends
    /// with a leave, recorded as "-" because it has no object, so leave handlers must cope with
    /// that.
    /// </summary>
    [Theory]
    [InlineData(0.0, new string[0])]
    [InlineData(50.0, new[] { "leave -" })]
    public void A_touch_on_empty_space_raises_only_the_leave_of_a_drag(double move, string[] expected)
    {
        using var rig = new TouchSourceRig();
        rig.Box("box", 5f);
        rig.Sim.Touch.Drag(20, 20, 20 + (float)move, 20, 0.5);
        rig.Sim.RunFor(1.0);
        Assert.Equal(expected, rig.Events);
    }

    [Fact]
    public void Frames_with_two_fingers_raise_nothing()
    {
        using var rig = new TouchSourceRig();
        rig.Box("box", 5f);
        rig.Sim.Touch.Pinch(X, Y, 4f, 200f, 0.5);
        rig.Sim.RunFor(1.0);
        Assert.Empty(rig.Events);
    }

    /// <summary>
    /// The second finger comes and goes while the first is still held for its full second. Frames
    /// with two fingers are passed over, not treated as a release, so the first touch ends as an
    /// ordinary click.
    /// </summary>
    [Fact]
    public void A_second_finger_in_the_middle_of_a_click_leaves_the_click_pending()
    {
        using var rig = new TouchSourceRig();
        rig.Box("box", 5f);
        rig.Sim.Touch.Tap(X, Y, hold: 1.0);
        rig.Sim.Step(5);
        rig.Sim.Touch.Drag(100, 100, 300, 100, 0.3);
        rig.Sim.RunFor(1.5);
        Assert.Equal(["start box", "click box", "leave box"], rig.Events);
    }

    /// <summary>
    /// The far box is created first and is larger, so taking the first hit in query order could
    /// return it. The nearest must win.
    /// </summary>
    [Fact]
    public void Picking_takes_the_nearest_hit_whatever_the_query_order()
    {
        using var rig = new TouchSourceRig();
        rig.Box("far", 8f, size: 4f);   // known to the physics world first
        rig.Box("near", 5f);
        rig.Sim.Touch.Tap(X, Y);
        rig.Sim.RunFor(0.5);
        Assert.Equal("start near", rig.Events[0]);
    }

    /// <summary>
    /// The reach ends somewhere between the two distances: a box at 50 is found, and at 150 the
    /// result is null and not an exception.
    /// </summary>
    [Theory]
    [InlineData(50f, "box")]
    [InlineData(150f, null)]
    public void Picking_reaches_only_one_hundred_units(float z, string? picked)
    {
        using var rig = new TouchSourceRig();
        rig.Box("box", z, size: 20f);
        Assert.Equal(picked, TouchManage.getGameObjectByPoint(TouchManage.m_cam!, new Vec3(X, Y, 0f))?.Name);
    }

    [Fact]
    public void Picking_keeps_to_the_layers_of_the_mask()
    {
        using var rig = new TouchSourceRig();
        // The nearer box is on layer 3 and the mask below admits only layer 0, so the ray has to
        // pass through it and find the far one instead of stopping at a box it may not pick.
        rig.Box("near", 5f).Layer = 3;
        rig.Box("far", 8f);
        TouchManage.m_mask_Static = 1 << 0;
        Assert.Equal("far", TouchManage.getGameObjectByPoint(TouchManage.m_cam!, new Vec3(X, Y, 0f))?.Name);
    }

    [Fact]
    public void An_inactive_source_raises_nothing()
    {
        using var rig = new TouchSourceRig();
        rig.Box("box", 5f);
        TouchManage.m_isActive = false;
        rig.Sim.Touch.Tap(X, Y);
        rig.Sim.RunFor(0.5);
        Assert.Empty(rig.Events);
    }
}

[Collection("Simulation")]
public class TipConTests
{
    /// <summary>
    /// The label child exists before the tip component is added, and one step lets the tip start
    /// and hide itself. The two variables are filled inside the Load callback, hence the null
    /// placeholders. The simulation is handed over undisposed, and the calling test has to dispose
    /// it.
    /// </summary>
    private static (Simulation sim, TipCon tip, TextLabel text) Rig()
    {
        var sim = new Simulation();
        TipCon tip = null!;
        TextLabel text = null!;
        sim.Load(() =>
        {
            var o = new SceneObject("null_tip");
            var child = new SceneObject("Text");
            child.Transform.SetParent(o.Transform, false);
            text = child.Add<TextLabel>();
            tip = o.Add<TipCon>();
        });
        sim.Step();
        return (sim, tip, text);
    }

    /// <summary>
    /// Hiding means scale zero and empty text; the object is not switched off. The checks at 2.9 s
    /// and 3.1 s enclose the three-second limit.
    /// </summary>
    [Fact]
    public void A_tip_starts_hidden_and_shows_its_text_for_three_seconds()
    {
        var (sim, tip, text) = Rig();
        using var _ = sim;
        Assert.Equal(Vec3.zero, tip.Transform.LocalScale);
        tip.ShowTip("No Resources");
        sim.RunFor(2.9);
        Assert.Equal(("No Resources", Vec3.one), (text.Text, tip.Transform.LocalScale));
        sim.RunFor(0.2);
        Assert.Equal(("", Vec3.zero), (text.Text, tip.Transform.LocalScale));
    }

    /// <summary>
    /// The second call has to cancel the first one's timer. It comes at 0.8 s, so the text is due
    /// to go at 3.8 s: at 3.7 s it still shows, though the first timer would have ended at 3.0 s,
    /// and at 3.9 s it is gone.
    /// </summary>
    [Fact]
    public void A_second_tip_within_a_second_stays_three_seconds_from_its_own_call()
    {
        var (sim, tip, text) = Rig();
        using var _ = sim;
        tip.ShowTip("first");
        sim.RunFor(0.8);
        tip.ShowTip("second");
        sim.RunFor(2.9);
        Assert.Equal(("second", Vec3.one), (text.Text, tip.Transform.LocalScale));
        sim.RunFor(0.2);
        Assert.Equal(("", Vec3.zero), (text.Text, tip.Transform.LocalScale));
    }
}
