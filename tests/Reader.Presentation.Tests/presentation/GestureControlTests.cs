/*
 * Drives GestureControlForARGyro with made-up drag, pinch and two-finger events and checks the
 * model's rotation, scale and position as well as the edge arrows. A test creates a bed, sets the
 * device state, adds the controller in a given mode and then calls the handlers in the order of a
 * real gesture, begin before move. Rotation shows right after the move call, while scaling and
 * moving need a simulation step. The arrows are read only at frames whose count is a multiple of
 * 5, which ToArrowFrame reaches.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Gestures;
using Platform.Widgets;
using Reader;

namespace Tests.Presentation;

/// <summary>The gesture controller: the drag table, pinch, two-finger move and the edge arrows.</summary>
[Collection("Simulation")]
public sealed class GestureControlTests
{
    /// <summary>
    /// Degrees of rotation per unit of swipe: a delta of 20 gives 3 degrees, a delta of 10 gives
    /// 1.5.
    /// </summary>
    private const float S = 0.15f;
    private static readonly Quat Start = Quat.Euler(0f, 40f, 0f);

    /// <summary>
    /// Only the delta differs between the drags; the positions stay fixed because the expected
    /// rotations depend on the delta alone.
    /// </summary>
    private static DragEvent Drag(float dx, float dy) => new(0, new Vec2(500f, 900f), new Vec2(dx, dy), new Vec2(400f, 800f));

    /// <summary>
    /// Compares the angle between both rotations instead of their components, and shows Euler
    /// angles in the message because they are easier to read.
    /// </summary>
    private static void Near(Quat expected, Quat actual, string because)
        => Assert.True(Quat.Angle(expected, actual) < 0.01f, $"{because}: expected {expected.eulerAngles}, got {actual.eulerAngles}");

    private static void Near(Vec3 expected, Vec3 actual, float tolerance = 0.001f)
        => Assert.True((expected - actual).magnitude < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Repeats the controller's yaw step for a start yaw of 40 degrees. The step adds the
    /// quaternion's y component, sin 20° = 0.342, to the swipe: for a = 1.5 the angle is 1.842, and
    /// the inverse turns the model back to a yaw of 38.158.
    /// </summary>
    private static Quat TurnY(float a) => Quat.Inverse(Quat.Euler(0f, GestureControlForARGyro.WrapAngle(Start.y + a), 0f)) * Start;

    // orientation (P portrait, L/R landscape left/right), delta, mode, up-down rotation, expected outcome:
    // "turnY a" world yaw step or camera y-axis turn by a; "cross g"; "pitch"; "euler k"; "local k"; "vec x y z"; "none"
    public static TheoryData<char, float, float, int, bool, string> DragTable => new()
    {
        { 'P', 20, 10, 0, false, "turnY 3" },
        { 'P', 20, 10, 3, true, "turnY 3" },       // horizontal: the world yaw step in every mode
        { 'P', 10, 20, 2, false, "turnY 1.5" },    // vertical with up-down off: the world yaw step by dx
        { 'P', 10, 20, 0, true, "pitch" },
        { 'P', 10, 20, 1, true, "euler -1.5" },
        { 'P', 10, 20, 2, true, "local -1.5" },
        { 'P', 10, 20, 3, true, "vec 0 0 1.5" },
        { 'P', 10, 20, 4, true, "vec 0 0 1.5" },
        { 'P', 10, 10, 0, true, "none" },          // a tie
        { 'P', 0, 0, 3, false, "none" },           // a zero delta is a tie
        { 'L', 10, 20, 0, false, "cross 1" },
        { 'L', 10, 20, 1, false, "euler 3" },
        { 'L', 10, 20, 2, false, "local 3" },
        { 'L', 10, 20, 3, false, "vec 0 0 -3" },
        { 'L', 20, 10, 2, true, "turnY 3" },       // horizontal with up-down on: the camera y-axis turn
        { 'L', 20, 10, 2, false, "none" },         // horizontal with up-down off
        { 'L', 10, 10, 0, true, "none" },
        { 'R', 10, 20, 0, false, "cross -1" },
        { 'R', 10, 20, 1, false, "euler -3" },
        { 'R', 10, 20, 4, false, "vec 0 0 3" },
    };

    [Theory]
    [MemberData(nameof(DragTable))]
    public void A_one_finger_drag_turns_the_model_as_the_table_says(char orientation, float dx, float dy, int mode, bool upDown, string expected)
    {
        using var bed = PresentationBed.Create(rotation: Start);
        // The sideways acceleration decides the orientation: -0.5 is landscape left, 0.5 landscape
        // right and 0 portrait. It is set before the controller is added, because the orientation
        // flags are read directly afterwards.
        bed.Sim.Acceleration = new Vec3(orientation switch { 'L' => -0.5f, 'R' => 0.5f, _ => 0f }, -0.8f, 0f);
        var g = bed.AddGestures(mode);
        Assert.Equal(orientation == 'L', g.LandscapeLeft);
        Assert.Equal(orientation == 'R', g.LandscapeRight);
        bed.Game.isUpDownRotate = upDown;
        g.OnTwoFingerDragEnd(default); // modes 1 and 4 rotate only once a two-finger drag has ended
        g.OnDragBegin(Drag(0, 0));
        // Taken after the drag has begun, since the beginning may itself write to the vector; only
        // the change made by the move is compared.
        var vecBefore = g.deltaRotateVec;
        g.OnDragMove(Drag(dx, dy));

        var words = expected.Split(' ');
        // The invariant culture makes "-1.5" parse the same way on machines that use a decimal
        // comma.
        float F(int i) => float.Parse(words[i], System.Globalization.CultureInfo.InvariantCulture);
        var rot = bed.Model.Transform.Rotation;
        switch (words[0])
        {
            case "none":
                Near(Start, rot, expected);
                Near(vecBefore, g.deltaRotateVec);
                break;
            case "turnY": Near(TurnY(F(1)), rot, expected); break;
            // A turn by dy alone, without the quaternion term of turnY. With dy 20 the angle is 3:
            // "cross 1" inverts a turn by -3 and ends at a yaw of 43, "cross -1" ends at 37.
            case "cross": Near(Quat.Inverse(Quat.Euler(0f, -F(1) * GestureControlForARGyro.WrapAngle(dy * S), 0f)) * Start, rot, expected); break;
            // The pitch stands left of the start rotation, so the model tips by 3 degrees about
            // the world x axis and not about its own.
            case "pitch": Near(Quat.Euler(dy * S, 0f, 0f) * Start, rot, expected); break;
            // The rotation is replaced, so the start yaw of 40 is lost. In portrait the angle
            // comes from dx, -10 × 0.15 = -1.5, which wraps to 358.5; in landscape it comes from
            // dy, 20 × 0.15 = 3.
            case "euler": Near(Quat.Euler(0f, GestureControlForARGyro.WrapAngle(F(1)), 0f), rot, expected); break;
            // Adds to the start yaw instead of replacing it: -1.5 gives 38.5 and 3 gives 43.
            case "local": Near(Quat.Euler(0f, 40f + F(1), 0f), rot, expected); break;
            case "vec":
                // In these modes the drag changes only the stored vector, and the model's own
                // rotation must not move.
                Near(Start, rot, expected);
                Near(new Vec3(F(1), F(2), F(3)), g.deltaRotateVec - vecBefore); // mode 4 keeps what the start took
                break;
        }
    }

    [Fact]
    public void In_marker_mode_after_a_page_loss_the_vertical_swipe_turns_the_yaw_part_of_the_marker_rotation()
    {
        using var bed = PresentationBed.Create(rotation: Start);
        var g = bed.AddGestures(3);
        // With this flag the swipe goes to the y part of the vector, -10 × 0.15 = -1.5. The same
        // swipe without it adds 1.5 to the z part, as the drag table shows for mode 3.
        g.isNormalToFourDMode = true;
        bed.Game.isUpDownRotate = true;
        g.OnDragBegin(Drag(0, 0));
        g.OnDragMove(Drag(10, 20));
        Near(new Vec3(0f, -1.5f, 0f), g.deltaRotateVec);
    }

    [Fact]
    public void The_yaw_step_starts_from_the_y_component_of_the_rotation_quaternion_not_from_an_angle()
    {
        using var bed = PresentationBed.Create(rotation: Start);
        var g = bed.AddGestures(0);
        g.OnDragBegin(Drag(0, 0));
        g.OnDragMove(Drag(20, 10));
        // the model turns by -(q.y + d s): q.y = sin 20° = 0.342 degrees more than the swipe alone
        Assert.Equal(40f - 3f - MathF.Sin(20f * MathF.PI / 180f), bed.Model.Transform.EulerAngles.y, 2);
        // The stored angle is 0.342 + 3 = 3.342; it lies between 0 and 360, so wrapping leaves it
        // as it is.
        Assert.Equal(GestureControlForARGyro.WrapAngle(Start.y + 3f), g.deltaY, 4);
    }

    [Fact]
    public void Without_a_gyroscope_even_a_tie_turns_the_model_about_the_view_axis_at_its_own_position()
    {
        using var bed = PresentationBed.Create(gyroscope: false, rotation: Start);
        var g = bed.AddGestures(3);
        Assert.False(g.gyroBool);
        g.OnDragBegin(Drag(0, 0));
        g.OnDragMove(Drag(10, 10));
        // This path scales with the frame time and not with the fixed factor of the gyroscope
        // path: at 0.02 seconds a frame, a delta of 10 would give 1.6 degrees.
        float angle = 10f * Time.DeltaTime * 8f;
        Near(Quat.AngleAxis(angle, new Vec3(0f, 0f, -1f)) * Start, bed.Model.Transform.Rotation, "no gyroscope");
        Near(new Vec3(0f, 0f, 5f), bed.Model.Transform.Position);
    }

    [Fact]
    public void In_modes_1_and_4_a_drag_does_nothing_until_a_two_finger_drag_has_ended()
    {
        using var bed = PresentationBed.Create(rotation: Start);
        var g = bed.AddGestures(1);
        g.OnDragBegin(Drag(0, 0));
        g.OnDragMove(Drag(20, 10));
        Near(Start, bed.Model.Transform.Rotation, "mode 1 before");
        // The end event alone lifts the block, even without a begin before it. The same drag as
        // above then turns the model by the usual yaw step.
        g.OnTwoFingerDragEnd(default);
        g.OnDragBegin(Drag(0, 0));
        g.OnDragMove(Drag(20, 10));
        Near(TurnY(3f), bed.Model.Transform.Rotation, "mode 1 after");
    }

    /// <summary>
    /// Only values below 0 or above 360 change, so 0 and 360 both stay as they are. Because nothing
    /// is repeated, -370 comes out as -10 and is still negative; callers get a value from 0 to 360
    /// only for inputs between -360 and 720.
    /// </summary>
    [Theory]
    [InlineData(-10f, 350f)]
    [InlineData(370f, 10f)]
    [InlineData(360f, 360f)]
    [InlineData(0f, 0f)]
    [InlineData(-370f, -10f)] // once each
    public void Wrap_adds_and_subtracts_360_once_each(float v, float expected)
        => Assert.Equal(expected, GestureControlForARGyro.WrapAngle(v), 4);

    [Fact]
    public void An_identity_attitude_at_the_first_check_never_reports_landscape()
    {
        using var bed = PresentationBed.Create(attitude: Quat.identity);
        bed.Sim.Acceleration = new Vec3(-0.5f, -0.8f, 0f);
        var g = bed.AddGestures(2);
        // The usable attitude arrives after the first check. Three more frames with the phone held
        // in landscape left change nothing, so the result of that check is kept.
        bed.Sim.Gyro.Attitude = PresentationBed.Attitude;
        bed.Sim.Step(3);
        Assert.False(g.canGetGyro);
        Assert.False(g.LandscapeLeft || g.LandscapeRight);
    }

    [Theory]
    [InlineData(new[] { 300f }, 2.5f)]                 // 1 + 0.005 × 300
    [InlineData(new[] { 1000f }, 3f)]                  // clamped at the top
    [InlineData(new[] { -300f }, 0.5f)]                // 1 - 1.5 = -0.5: its absolute value, then clamped up to 0.5
    [InlineData(new[] { -100f, -300f, 50f }, 1.25f)]   // 0.5, |0.5 - 1.5| = 1, 1.25
    public void A_pinch_sets_the_target_scale_to_the_absolute_value_within_the_clamp(float[] deltas, float expected)
    {
        using var bed = PresentationBed.Create();
        var g = bed.AddGestures(3);
        g.OnPinchBegin(default);
        foreach (var d in deltas)
        {
            // The target starts at 1, and each move adds 0.005 × delta, takes the absolute value
            // and then clamps. The last row shows that the absolute value matters: 0.5 - 1.5 = -1
            // becomes 1, and 50 more gives 1.25, while clamping alone would give 0.5 and then
            // 0.75.
            g.OnPinchMove(new PinchEvent(default, default, d, 0f));
            Assert.InRange(g.idealScaleValue, g.minScaleValue, g.maxScaleValue);
        }
        Assert.Equal(expected, g.idealScaleValue, 4);
    }

    [Fact]
    public void The_scale_smoothing_follows_the_frame_time_and_a_long_frame_lands_on_the_target()
    {
        using var bed = PresentationBed.Create(options: new SimulationOptions { FrameTime = 0.01 });
        var g = bed.AddGestures(3);
        g.OnPinchBegin(default);
        g.OnPinchMove(new PinchEvent(default, default, 300f, 0f)); // target 2.5
        bed.Sim.Step();
        // One frame covers 8 percent of the way from 1 to 2.5, which gives 1.12.
        Assert.Equal(1f + 1.5f * 0.08f, g.scaleValue, 3);           // factor 0.01 × 8
        g.OnPinchEnd(default);
        float held = g.scaleValue;
        bed.Sim.Step(5);
        Assert.Equal(held, bed.Model.Transform.LocalScale.x, 4);    // released mid-way: stays where it is

        // Frames of 0.2 seconds push the factor above 1. Without the limit the scale would shoot
        // past its target to 1 + 1.5 × 1.6 = 3.4.
        using var slow = PresentationBed.Create(options: new SimulationOptions { FrameTime = 0.2 });
        var h = slow.AddGestures(3);
        h.OnPinchBegin(default);
        h.OnPinchMove(new PinchEvent(default, default, 300f, 0f));
        slow.Sim.Step();                                            // 0.2 × 8 = 1.6, limited to 1
        Assert.Equal(2.5f, slow.Model.Transform.LocalScale.x, 4);
    }

    [Fact]
    public void A_resting_two_finger_drag_moves_the_model_once_per_move_event()
    {
        using var bed = PresentationBed.Create();
        var g = bed.AddGestures(3);
        // The switch is global, so a test sets the value it needs instead of relying on what an
        // earlier test left.
        GameGlobal.canMove = true;
        g.OnTwoFingerDragBegin(new TwoFingerDragEvent(new Vec2(540f, 900f), default, default, default));
        // Rotation is blocked while two fingers are down, so that the same touch does not turn and
        // move the model together.
        Assert.False(g.canRotate);
        g.OnTwoFingerDragMove(new TwoFingerDragEvent(new Vec2(740f, 900f), default, default, default));
        bed.Sim.Step();
        var once = bed.Model.Transform.Position;
        Assert.True(once.x > 0.5f, $"moved right: {once}");
        // Ten frames without a move event must not repeat the last step; otherwise the model would
        // drift while the fingers rest.
        bed.Sim.Step(10);                                          // the fingers rest
        Near(once, bed.Model.Transform.Position);
        g.OnTwoFingerDragEnd(default);
        Assert.True(g.canRotate && g.canZoom);
    }

    [Fact]
    public void Without_the_move_switch_a_two_finger_drag_is_ignored()
    {
        using var bed = PresentationBed.Create();
        var g = bed.AddGestures(3);
        GameGlobal.canMove = false;
        g.OnTwoFingerDragBegin(new TwoFingerDragEvent(new Vec2(540f, 900f), default, default, default));
        Assert.False(g.isDraging);
        // The ignored drag must not block rotation either, or turning with one finger would stay
        // off although nothing is being moved.
        Assert.True(g.canRotate);
    }

    [Fact]
    public void The_handlers_listen_only_while_the_controller_is_enabled()
    {
        using var bed = PresentationBed.Create(rotation: Start);
        var g = bed.AddGestures(0);
        g.Enabled = false;
        // The swipe goes through the simulated touch input and not through a direct handler call,
        // because only that way shows whether the controller is listening.
        bed.Sim.Touch.Drag(300f, 900f, 700f, 900f, 0.3);
        bed.Sim.RunFor(0.5);
        Near(Start, bed.Model.Transform.Rotation, "disabled");
        g.Enabled = true;
        bed.Sim.Touch.Drag(300f, 900f, 700f, 900f, 0.3);
        bed.Sim.RunFor(0.5);
        // The swipe is 400 units long, about 60 degrees at 0.15 each, so a limit of 10 leaves room
        // for movement lost before the drag is recognised.
        Assert.True(Quat.Angle(Start, bed.Model.Transform.Rotation) > 10f);
    }

    // ---- edge arrows ---------------------------------------------------------------------------------

    private static UISprite Arrow(string name) => SceneObject.Find(name)!.Get<UISprite>()!;

    /// <summary>
    /// Joins the names of the enabled arrows in the order of ArrowNames; an empty string means that
    /// every arrow is hidden.
    /// </summary>
    private static string Shown() => string.Join(",", GestureControlForARGyro.ArrowNames.Where(n => Arrow(n).Enabled));

    /// <summary>Runs to the next frame whose count is a multiple of 5 (the arrow frames).</summary>
    private static void ToArrowFrame(PresentationBed bed)
    {
        // Steps at least once, so a call made on an arrow frame runs on to the next one: from
        // frame 10 it goes to 15.
        do bed.Sim.Step(); while (Time.FrameCount % 5 != 0);
    }

    /// <summary>
    /// A model that is off screen in two directions gets the one corner arrow and not the two side
    /// arrows together.
    /// </summary>
    [Theory]
    // local position (used as a world point), expected arrows
    [InlineData(0f, 0f, 5f, "")]
    [InlineData(-4f, 0f, 5f, "SphereLeft")]
    [InlineData(0f, 8f, 5f, "SphereTop")]
    [InlineData(-4f, -8f, 5f, "SphereBottom_Left")]
    public void With_the_move_switch_the_arrows_point_to_the_model_off_screen(float x, float y, float z, string expected)
    {
        using var bed = PresentationBed.Create();
        var g = bed.AddGestures(3);
        GameGlobal.canMove = true;
        bed.Model.Transform.LocalPosition = new Vec3(x, y, z);
        ToArrowFrame(bed);
        Assert.Equal(expected, Shown());
    }

    [Fact]
    public void The_arrows_change_only_on_every_fifth_frame_and_stay_behind_the_camera_beyond_x_5_and_in_DIY_mode()
    {
        using var bed = PresentationBed.Create();
        bed.AddGestures(3);
        GameGlobal.canMove = true;
        bed.Model.Transform.Position = new Vec3(-4f, 0f, 5f);
        ToArrowFrame(bed);
        Assert.Equal("SphereLeft", Shown());

        bed.Model.Transform.Position = new Vec3(0f, 8f, 5f);
        // The loop starts on a multiple of 5, so its four frames all lie between two arrow frames
        // and must still show the old arrow.
        for (int i = 0; i < 4; i++)
        {
            bed.Sim.Step();
            if (Time.FrameCount % 5 != 0) Assert.Equal("SphereLeft", Shown());
        }
        ToArrowFrame(bed);
        Assert.Equal("SphereTop", Shown());

        // behind the camera, or beyond viewport x 5: the arrows stay as they were, even with moving off
        GameGlobal.canMove = false;
        bed.Model.Transform.Position = new Vec3(0f, 0f, -5f);
        // With moving off, a model in front of the camera would have its arrows hidden. That they
        // stay shows that the position behind the camera ends the update before the switch counts.
        ToArrowFrame(bed);
        Assert.Equal("SphereTop", Shown());
        bed.Model.Transform.Position = new Vec3(30f, 0f, 5f);
        ToArrowFrame(bed);
        Assert.Equal("SphereTop", Shown());

        // DIY reading mode: kept with moving on, all hidden with moving off
        bed.Model.Transform.Position = new Vec3(-4f, 0f, 5f);
        // The model is back in front of the camera and off to the left, so a normal update would
        // now show SphereLeft; in DIY mode SphereTop stays.
        GameGlobal.canMove = true;
        bed.Game.folimoMode = FolimoModes.DIY;
        ToArrowFrame(bed);
        Assert.Equal("SphereTop", Shown());
        GameGlobal.canMove = false;
        ToArrowFrame(bed);
        Assert.Equal("", Shown());
    }

    [Fact]
    public void The_arrow_check_reads_the_local_position_as_if_it_were_a_world_point()
    {
        using var bed = PresentationBed.Create();
        var g = bed.AddGestures(3);
        GameGlobal.canMove = true;
        var parent = new SceneObject("Holder");
        parent.Transform.Position = new Vec3(-4f, 0f, 0f);
        // Without keeping the world pose the model takes its place relative to the holder, so its
        // local and world positions differ by -4 in x.
        bed.Model.Transform.SetParent(parent.Transform, keepWorldPose: false);
        bed.Model.Transform.LocalPosition = new Vec3(0f, 0f, 5f);  // world (-4, 0, 5): off screen to the left
        ToArrowFrame(bed);
        // The local point (0, 0, 5) lies on screen, so no arrow shows, although the same numbers
        // seen from the holder are off to the left.
        Assert.Equal("", Shown());
        Near(bed.MainCamera.WorldToViewportPoint(new Vec3(0f, 0f, 5f)), g.temp);
    }

    [Fact]
    public void Disabling_the_controller_hides_every_arrow()
    {
        using var bed = PresentationBed.Create();
        var g = bed.AddGestures(3);
        GameGlobal.canMove = true;
        bed.Model.Transform.Position = new Vec3(-4f, -8f, 5f);
        ToArrowFrame(bed);
        // Makes sure an arrow is visible first; without one the last check would pass even if
        // disabling did nothing.
        Assert.NotEqual("", Shown());
        // No step follows, so the arrows have to go during the disabling itself and not at the
        // next arrow frame.
        g.Enabled = false;
        Assert.Equal("", Shown());
    }
}
