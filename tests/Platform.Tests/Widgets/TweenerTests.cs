/*
 * Checks the widget tweeners frame by frame: factor, direction, end of run, and the value they
 * write to a transform, material or widget. Most tests take a scale tweener from Scaler, which
 * runs from 0 to 2 so that the x scale is twice the shaped factor, then step the simulation and
 * compare. A tweener added to an object runs without a start call, so set-up happens before the
 * first step, while it is disabled, or after it has run out.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Widgets;

namespace Tests.Widgets;

/// <summary>The widget toolkit's tweeners over simulated frames of 1/30 s (a duration of 1 s is 30 frames).</summary>
[Collection("Simulation")]
public sealed class TweenerTests
{
    private static TweenScale Scaler(UITweenStyle style, float duration = 1f)
    {
        var t = new SceneObject("Icon").Add<TweenScale>();
        t.From = Vec3.zero;
        t.To = new Vec3(2f, 2f, 2f);
        t.Style = style;
        t.Duration = duration;
        return t;
    }

    // frames run, then the expected factor, direction and enabled flag
    [Theory]
    [InlineData(UITweenStyle.Once, 15, 0.5f, 1, true)]
    [InlineData(UITweenStyle.Once, 45, 1f, 1, false)]        // stops at its end and disables itself
    [InlineData(UITweenStyle.Loop, 45, 0.5f, 1, true)]       // starts over from 0
    [InlineData(UITweenStyle.PingPong, 36, 0.8f, -1, true)]  // turned back at 1 after 30 frames
    [InlineData(UITweenStyle.PingPong, 66, 0.2f, 1, true)]   // and forward again at 0 after 60
    public void A_tweener_runs_its_style_over_time(UITweenStyle style, int frames, float factor, int direction, bool enabled)
    {
        using var sim = new Simulation();
        var t = Scaler(style);
        int finished = 0;
        t.Finished += _ => finished++;
        // Lengths run are frames / 30: 45 frames are 1.5, which Loop wraps to 0.5, and 36 are 1.2,
        // which PingPong folds to 2 - 1.2 = 0.8 going backward.
        sim.Step(frames);
        Assert.Equal(factor, t.TweenFactor, 3);
        Assert.Equal(direction, t.Direction);
        Assert.Equal(enabled, t.Enabled);
        Assert.Equal(enabled ? 0 : 1, finished);
        Assert.Equal(2f * factor, t.Transform.LocalScale.x, 3);
    }

    [Theory]
    [InlineData(1f / 75f, 7, 0.5f, -1)]    // two and a half lengths a frame: 7 frames are 17.5 lengths, half-way back from 1
    [InlineData(1e-9f, 3, 1f, 1)]          // too short to run over frames: a jump to an end each frame
    public void A_ping_pong_far_shorter_than_a_frame_folds_its_step_back_into_range(float duration, int frames, float factor, int direction)
    {
        using var sim = new Simulation();
        var t = Scaler(UITweenStyle.PingPong, duration);
        // A there-and-back trip is two lengths, so 17.5 leaves 1.5, that is 0.5 on the way back.
        // The tiny duration goes 0, 1, 0, 1 in three frames and ends at 1.
        sim.Step(frames);
        Assert.Equal(factor, t.TweenFactor, 2);
        Assert.Equal(direction, t.Direction);
    }

    [Fact]
    public void A_factor_set_mid_way_is_where_the_next_frame_goes_on_from()
    {
        using var sim = new Simulation();
        var t = Scaler(UITweenStyle.Once);
        sim.Step(6);
        t.TweenFactor = 0.8f;
        // Three frames add 3 / 30 = 0.1 to the factor set by hand, not to the 0.2 reached before.
        sim.Step(3);
        Assert.Equal(0.9f, t.TweenFactor, 3);
        t.TweenFactor = 7f; // kept within 0..1
        Assert.Equal(1f, t.TweenFactor);
    }

    [Theory]
    [InlineData(false, 0.25f)] // follows the time scale: held
    [InlineData(true, 0.75f)]  // time-scale independent: runs on
    public void A_time_scale_of_zero_holds_a_tweener_that_follows_it(bool ignoreTimeScale, float factor)
    {
        using var sim = new Simulation();
        var t = Scaler(UITweenStyle.Loop, duration: 2f);
        t.IgnoreTimeScale = ignoreTimeScale;
        // 15 of 60 frames give 0.25; the 30 frames at time scale 0 add 0.5 only when the scale is
        // ignored.
        sim.Step(15);
        Time.TimeScale = 0f;
        sim.Step(30);
        Assert.Equal(factor, t.TweenFactor, 3);
    }

    [Fact]
    public void Disabling_stops_where_it_stands_and_enabling_resumes()
    {
        using var sim = new Simulation();
        var t = Scaler(UITweenStyle.Once);
        sim.Step(9);
        t.Enabled = false;
        // These 30 frames would have finished the run; 0.3 stays, and three frames after enabling
        // add 0.1.
        sim.Step(30);
        Assert.Equal(0.3f, t.TweenFactor, 3);
        t.Enabled = true;
        sim.Step(3);
        Assert.Equal(0.4f, t.TweenFactor, 3);
    }

    [Fact]
    public void A_rotation_reset_to_its_beginning_and_played_forward_turns_from_its_start()
    {
        using var sim = new Simulation();
        var o = new SceneObject("Walker");
        var t = o.Add<TweenRotation>();
        sim.Step(40); // a default tweener has run to its end and stopped
        Assert.False(t.Enabled);
        t.Duration = 0.5f;
        t.From = new Vec3(0f, 10f, 0f);
        t.To = new Vec3(0f, 250f, 0f); // a turn of 240°: the angles are blended, not the shortest way
        // Works on a tweener that has already stopped: the start angle is applied at once, while
        // PlayForward is what sets it running again.
        t.ResetToBeginning();
        Assert.Equal(10f, o.Transform.LocalEulerAngles.y, 2);
        t.PlayForward();
        // 0.5 s is 15 frames, so 6 frames are 0.4 of the turn, 106°; ten more pass the end.
        sim.Step(6);
        Assert.Equal(10f + 240f * 0.4f, o.Transform.LocalEulerAngles.y, 2);
        sim.Step(10);
        Assert.Equal(250f, o.Transform.LocalEulerAngles.y, 2);
    }

    [Fact]
    public void The_curve_shapes_the_amount_and_playing_in_reverse_runs_back_to_zero()
    {
        using var sim = new Simulation();
        var t = Scaler(UITweenStyle.Once);
        t.AnimationCurve = new Curve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 1f)); // reaches "to" half-way
        // Reverse play needs some way to go, so the factor starts at its end.
        t.TweenFactor = 1f;
        t.PlayReverse();
        // Half-way back the curve still reads 1, so the scale has not left 2 although the factor
        // is 0.5.
        sim.Step(15);
        Assert.Equal(0.5f, t.TweenFactor, 3);
        Assert.Equal(2f, t.Transform.LocalScale.x, 3);
        sim.Step(15);
        Assert.False(t.Enabled);
        Assert.Equal(0f, t.Transform.LocalScale.x, 3);
    }

    [Fact]
    public void A_colour_tweener_drives_its_own_copy_of_the_nodes_material()
    {
        using var sim = new Simulation();
        var shared = RenderFixtures.Unlit(ColorF.white);
        var node = RenderFixtures.Quad("Node", Vec3.zero, shared);
        var other = RenderFixtures.Quad("Other", Vec3.zero, shared);
        var t = node.SceneObject.Add<TweenColor>();
        // Off during set-up; the factor is put at 0 so that the 15 frames after enabling land
        // half-way between the colours.
        t.Enabled = false;
        t.From = new ColorF(1f, 0f, 0f, 1f);
        t.To = new ColorF(0f, 0f, 1f, 0f);
        t.Style = UITweenStyle.PingPong;
        t.Duration = 1f;
        t.TweenFactor = 0f;
        t.Enabled = true;
        sim.Step(15);
        Assert.Equal(new ColorF(0.5f, 0f, 0.5f, 0.5f), node.Material!.Color);
        Assert.Equal(ColorF.white, other.SharedMaterial!.Color);
        Assert.Equal(ColorF.white, shared.Color);
    }

    [Fact]
    public void An_alpha_tweener_fades_its_widget()
    {
        using var sim = new Simulation();
        var root = WidgetFixtures.Root();
        var sprite = WidgetFixtures.Widget<UISprite>(root.Transform, "Ring", 0f, 0f);
        var t = sprite.SceneObject.Add<TweenAlpha>();
        t.From = 1f;
        t.To = 0f;
        // With the default duration, 6 frames take off 0.2, which makes that default 1 s.
        sim.Step(6);
        Assert.Equal(0.8f, sprite.Alpha, 3);
    }
}
