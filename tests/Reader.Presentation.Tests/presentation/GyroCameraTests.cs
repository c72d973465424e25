/*
 * Drives gyroscope viewing, touch look-around and the content's turn and scale components through
 * a simulated bed, then checks the transforms they leave. Each test builds its own bed, sets an
 * attitude, a screen orientation or a finger path, and steps frames so that the components can
 * react. Switching the gyroscope component on or off does part of its work inside the call itself,
 * so some checks stand before any step. Whether the rig exists is judged by looking up its named
 * objects in the scene. What the first check depends on, such as the attitude or mirror viewing,
 * must be set before switching on.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>The gyroscope camera rig, the touch look-around and the content turn-and-scale components.</summary>
[Collection("Simulation")]
public sealed class GyroCameraTests
{
    /// <summary>
    /// Compares by the angle between the two turns, in degrees, so small rounding differences in
    /// the components do not fail a test; the limit is a hundredth of a degree.
    /// </summary>
    private static void Near(Quat expected, Quat actual)
        => Assert.True(Quat.Angle(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void Enabling_builds_the_rig_the_camera_follows_the_attitude_and_disabling_takes_the_rig_down()
    {
        using var bed = PresentationBed.Create();
        var gyro = bed.GyroCamera;
        var cam = bed.MainCamera.Transform;
        // A turn other than identity, so that putting it back at the end can be told apart from a
        // plain reset.
        cam.LocalRotation = Quat.Euler(0f, 20f, 0f);
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));

        gyro.Enabled = true;
        var grand = SceneObject.Find(GyroGameUpdate.CamGrandparentName)!;
        Assert.Equal(GyroGameUpdate.CamParentName, cam.Parent!.Name);
        Assert.Same(grand.Transform, cam.Parent.Parent);
        Near(Quat.Euler(90f, 90f, 0f), cam.Parent.Rotation);
        bed.Sim.Gyro.Attitude = Quat.Euler(0f, 0f, 30f);
        bed.Sim.Step();
        // The second factor is a half turn about z, so an attitude of 30° about z leaves the
        // camera at 210° about z in its parent's space.
        Near(Quat.Euler(0f, 0f, 30f) * new Quat(0f, 0f, 1f, 0f), cam.LocalRotation);

        gyro.Enabled = false;
        // The rig objects are looked up only after a frame has passed since the switch-off; the
        // camera's own pose needs no such wait, as the switched-off theory below shows.
        bed.Sim.Step();
        Assert.Null(cam.Parent);
        Near(Quat.Euler(0f, 20f, 0f), cam.LocalRotation);             // turned as it was found, not looking down
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamParentName));

        gyro.Enabled = true;                                   // a second enable builds a new rig
        Assert.NotNull(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
    }

    [Theory]
    [InlineData(false, 0f, 0f, 0f)]
    [InlineData(false, 10f, 35f, 5f)]
    [InlineData(true, -20f, 200f, 0f)]   // under a holder of its own
    public void Switched_on_from_the_view_the_camera_keeps_its_turn_and_the_attitude_turns_it_from_there(bool underHolder, float rx, float ry, float rz)
    {
        using var bed = PresentationBed.Create(attitude: Quat.Euler(20f, 60f, 5f));
        var cam = bed.MainCamera.Transform;
        if (underHolder)
        {
            var holder = new SceneObject("Holder");
            holder.Transform.Rotation = Quat.Euler(0f, 30f, 0f);
            cam.SetParent(holder.Transform, keepWorldPose: false);
        }
        cam.LocalRotation = Quat.Euler(rx, ry, rz);
        // The world turn, so in the row with a holder it includes the holder's 30° as well as the
        // camera's local turn.
        var view = cam.Rotation;
        var start = bed.Sim.Gyro.Attitude;

        bed.GyroCamera.SwitchOnFromView();
        Near(view, cam.Rotation);                               // at once, before any frame
        Assert.Same(SceneObject.Find(GyroGameUpdate.CamParentName)!.Transform, cam.Parent);
        bed.Sim.Step();
        Near(view, cam.Rotation);
        // The local turn is now start × quatera while the world turn is still the old view, so the
        // rig above the camera must carry view × inverse(start × quatera). That offset is what
        // keeps the picture from jumping.
        Near(start * bed.GyroCamera.quatera, cam.LocalRotation); // the per-frame update is the usual one

        // the device turns 40° about its own axis: the view turns 40° from where it started
        bed.Sim.Gyro.Attitude = start * Quat.Euler(0f, 40f, 0f);
        bed.Sim.Step();
        // The 40° is multiplied in on the right of the start attitude, between factors that stay
        // fixed. Those change the axis of the turn seen in the world but not its size, so the
        // angle is 40° for each starting view.
        Assert.Equal(40f, Quat.Angle(view, cam.Rotation), 1);

        // already on: a second switch leaves the rig as it stands
        var top = SceneObject.Find(GyroGameUpdate.CamGrandparentName)!.Transform.Rotation;
        bed.GyroCamera.SwitchOnFromView();
        Near(top, SceneObject.Find(GyroGameUpdate.CamGrandparentName)!.Transform.Rotation);
    }

    [Fact]
    public void Switched_on_from_the_view_without_attitude_data_builds_no_rig_and_turns_nothing()
    {
        // An identity attitude is taken as a device that delivers no data, so there is nothing to
        // line the view up with.
        using var bed = PresentationBed.Create(attitude: Quat.identity);
        var cam = bed.MainCamera.Transform;
        cam.LocalRotation = Quat.Euler(0f, 25f, 0f);
        bed.GyroCamera.SwitchOnFromView();
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
        Near(Quat.Euler(0f, 25f, 0f), cam.Rotation);
    }

    /// <summary>Where the camera stood and how it was turned when gyroscope viewing went on: a parent of its own or none, a move of the rig.</summary>
    [Theory]
    [InlineData(false, 0f, 0f, 0f, false)]
    [InlineData(false, 0f, 35f, 10f, false)]
    [InlineData(true, 0f, 35f, 10f, false)]
    [InlineData(false, 0f, 35f, 10f, true)]
    [InlineData(true, -15f, 200f, 0f, true)]
    public void Switched_off_the_camera_stands_turned_as_gyroscope_viewing_found_it(bool underHolder, float rx, float ry, float rz, bool rigMoved)
    {
        using var bed = PresentationBed.Create();
        var cam = bed.MainCamera.Transform;
        var holder = new SceneObject("Holder");
        // Raises the holder so that local and world positions differ: with the holder the camera
        // stands at (1, 2, -3), without it at (1, 0, -3).
        holder.Transform.Position = new Vec3(0f, 2f, 0f);
        if (underHolder) cam.SetParent(holder.Transform, keepWorldPose: false);
        cam.LocalPosition = new Vec3(1f, 0f, -3f);
        cam.LocalRotation = Quat.Euler(rx, ry, rz);
        // The world pose is taken before switching on, since from then on the rig moves and turns
        // the camera.
        var (position, rotation) = (cam.Position, cam.Rotation);

        bed.GyroCamera.Enabled = true;
        bed.Sim.Gyro.Attitude = Quat.Euler(20f, 60f, 5f);
        bed.Sim.Step(3);
        // The camera hangs under the rig and is carried 4 units along x and z. Merely detaching it
        // with its world pose kept would leave it there, so switching off has to bring back the
        // earlier position too.
        if (rigMoved) SceneObject.Find(GyroGameUpdate.CamGrandparentName)!.Transform.Position += new Vec3(4f, 0f, 4f);
        bed.Sim.Step();
        // Guards the checks below: had the attitude not turned the camera, finding the old turn
        // again would prove nothing.
        Assert.True(Quat.Angle(rotation, cam.Rotation) > 1f);             // the attitude turned it meanwhile

        bed.GyroCamera.Enabled = false;
        // No frame has run since the switch-off, so the parent, position and turn must be back by
        // the time the setter returns.
        Assert.Same(underHolder ? holder.Transform : null, cam.Parent);
        Assert.True((cam.Position - position).magnitude < 1e-4f, $"camera at {cam.Position}");
        Near(rotation, cam.Rotation);
        bed.Sim.Step();
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
    }

    [Fact]
    public void On_without_its_rig_after_a_failed_first_check_switching_off_leaves_the_camera_as_it_stands()
    {
        // what a reading mode that switched the view on (a model in free view) leaves when the device reports no attitude
        using var bed = PresentationBed.Create(attitude: Quat.identity);
        var cam = bed.MainCamera.Transform;
        bed.GyroCamera.Enabled = true;
        // The component stays on although no rig was built, so being enabled does not imply a rig,
        // and switching off must cope with having none to take down.
        Assert.True(bed.GyroCamera.Enabled);
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
        bed.Sim.Step(3);
        bed.GyroCamera.Enabled = false;                                 // the next book's page found
        Assert.Null(cam.Parent);
        Near(Quat.identity, cam.Rotation);
    }

    /// <summary>
    /// Both values count as no data: the quaternion of four zeros, which is no rotation at all, and
    /// the identity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, 0f, 1f)]
    public void A_first_check_without_attitude_data_decides_for_good(float x, float y, float z, float w)
    {
        using var bed = PresentationBed.Create(attitude: new Quat(x, y, z, w));
        var gyro = bed.GyroCamera;
        gyro.Enabled = true;
        Assert.False(gyro.gyroBool);
        Assert.False(gyro.canGetGyro);
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
        bed.Sim.Step();
        Assert.True(gyro.gyroBool);                            // the start reads the device's support again
        bed.Sim.Gyro.Attitude = Quat.Euler(0f, 0f, 30f);
        var before = bed.MainCamera.Transform.LocalRotation;
        bed.Sim.Step(3);
        // Compared exactly rather than by angle, because nothing may write the camera's turn here,
        // even though gyroBool is true and a real attitude has arrived.
        Assert.Equal(before, bed.MainCamera.Transform.LocalRotation);
        gyro.Enabled = false;
        // The attitude is now 30° about z, which would pass a first check, yet switching on again
        // builds no rig: the earlier result is kept.
        gyro.Enabled = true;
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
    }

    [Fact]
    public void In_mirror_viewing_the_first_check_never_fails()
    {
        using var bed = PresentationBed.Create(attitude: Quat.identity);
        // Has to be set before Enabled, whose setter runs the check. The identity attitude used
        // here makes that check fail outside mirror viewing.
        bed.GyroCamera.isMagicMirror = true;
        bed.GyroCamera.Enabled = true;
        Assert.True(bed.GyroCamera.canGetGyro);
        Assert.NotNull(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
    }

    /// <summary>
    /// As turns about z the expected values are a half turn for portrait and landscape left, -90°
    /// for landscape right, and none for the other two rows.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 0f, 0f, 1f, 0f)]
    [InlineData(ScreenOrientation.LandscapeLeft, 0f, 0f, 1f, 0f)]
    [InlineData(ScreenOrientation.LandscapeRight, 0f, 0f, -0.7071f, 0.7071f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 0f, 0f, 0f, 1f)]
    [InlineData(ScreenOrientation.FaceUp, 0f, 0f, 0f, 1f)]
    public void The_orientation_correction_follows_the_screen(ScreenOrientation orientation, float x, float y, float z, float w)
    {
        using var bed = PresentationBed.Create();
        bed.GyroCamera.isAlreadyLandScape = true;              // otherwise enabling forces portrait
        Screen.Orientation = orientation;
        bed.GyroCamera.Enabled = true;
        var q = bed.GyroCamera.quatera;
        // The tuples are compared exactly, so the component must hold the rounded 0.7071 itself; a
        // computed square root of one half would fail. No frame is stepped, so the correction is
        // chosen while enabling.
        Assert.Equal((x, y, z, w), (q.x, q.y, q.z, q.w));
        Assert.Equal(GyroGameUpdate.NeverSleep, Screen.SleepTimeout);
    }

    /// <summary>
    /// Differs from a gyroscope that reports no attitude: there the component stays enabled without
    /// a rig, while here it ends up disabled.
    /// </summary>
    [Fact]
    public void Without_a_gyroscope_enabling_turns_the_component_off_again()
    {
        using var bed = PresentationBed.Create(gyroscope: false);
        bed.GyroCamera.Enabled = true;
        Assert.False(bed.GyroCamera.Enabled);
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
    }

    // ---- touch look-around ---------------------------------------------------------------------------

    [Fact]
    public void A_fling_with_a_12_pixel_last_step_starts_at_5_degrees_a_frame_and_settles_at_0()
    {
        using var bed = PresentationBed.Create(gyroscope: false);
        var look = bed.MainCamera.SceneObject.Add<CamCtrlForAnd>();
        bed.Sim.Step();
        // 12 pixels a frame to the right for 10 frames
        bed.Sim.Touch.Path(f => new Vec2(400f + 120f * f, 900f), 10 / 30.0);
        bed.Sim.RunUntil(() => look.XChange != 0f);
        float x0 = look.X, change0 = look.XChange;
        // By the time the speed is first seen, one frame of slowing has been taken off: at 30
        // frames a second, 5 - 5/30 is about 4.833.
        Assert.Equal(5f - 5f * Time.DeltaTime, change0, 3);
        bed.Sim.Step();
        // The frame adds the speed as it stood before that frame's slowing, so the move equals the
        // value read earlier and not the new, smaller one.
        Assert.Equal(change0, look.X - x0, 3);
        bed.Sim.RunFor(2);
        Assert.Equal(0f, look.XChange);                        // it stops at 0 rather than swinging across it
        float settled = look.X;
        bed.Sim.Step(5);
        Assert.Equal(settled, look.X);
    }

    [Theory]
    [InlineData(3000f, 80f)]
    [InlineData(-3000f, -20f)]
    public void The_look_around_pitch_stays_within_its_limits(float dy, float expected)
    {
        using var bed = PresentationBed.Create(gyroscope: false);
        var look = bed.MainCamera.SceneObject.Add<CamCtrlForAnd>();
        bed.Sim.Step();
        bed.Sim.Touch.Drag(540f, 900f, 540f, 900f + dy, 0.5);
        // At 30 frames a second, 25 frames outlast the half-second drag. The range is checked in
        // each of them, so a pitch that overshoots and is pulled back later would fail.
        for (int i = 0; i < 25; i++)
        {
            bed.Sim.Step();
            Assert.InRange(look.Y, -20f, 80f);
        }
        Assert.Equal(expected, look.Y, 3);
    }

    /// <summary>
    /// 200 shows that the first stage limits and does not wrap: it becomes 180 and then 80, whereas
    /// wrapping by 360 would give -160 and end at -20.
    /// </summary>
    [Theory]
    [InlineData(100f, 80f)]
    [InlineData(-50f, -20f)]
    [InlineData(200f, 80f)]     // limited to [-90, 180] first
    [InlineData(30f, 30f)]
    public void Pitch_clamp(float y, float expected) => Assert.Equal(expected, CamCtrlForAnd.ClampPitch(y, -20f, 80f));

    // ---- content components ------------------------------------------------------------------------

    [Fact]
    public void The_yaw_only_turn_follows_the_distance_from_touch_down_without_adding_it_up()
    {
        using var bed = PresentationBed.Create();
        var pivot = new SceneObject("Pivot");
        bed.Model.Transform.SetParent(pivot.Transform, keepWorldPose: false);
        bed.Model.Transform.LocalEulerAngles = new Vec3(0f, 100f, 0f);
        var turn = bed.Model.Add<ModelRotate>();
        turn.nowParent = pivot.Transform;
        // 60 pixels to the right in several moves, then held still until the finger lifts
        bed.Sim.Touch.Path(f => new Vec2(500f + 60f * MathF.Min(1f, f / 0.6f), 900f), 0.5);
        bed.Sim.RunFor(0.7);
        Assert.Equal(40f, bed.Model.Transform.LocalEulerAngles.y, 2);   // 100 less the 60 pixels
    }

    [Fact]
    public void A_trackball_move_beyond_the_radius_is_ignored()
    {
        using var bed = PresentationBed.Create();
        var pivot = new SceneObject("Pivot");
        bed.Model.Transform.SetParent(pivot.Transform, keepWorldPose: false);
        var turn = bed.Model.Add<ModelRotate>();
        turn.nowParent = pivot.Transform;
        turn.isCanUpDownRotate = true;
        turn.radius = 100f;
        // the finger jumps 400 pixels from where it went down: off the ball
        bed.Sim.Touch.Path(f => new Vec2(f == 0f ? 500f : 900f, 900f), 0.3);
        bed.Sim.Step(5);
        var q = pivot.Transform.LocalRotation;
        // A ball height worked out as the root of radius² - distance² would here be the root of
        // 10000 - 160000, which is NaN. Checking for finite values first reports that case
        // plainly.
        Assert.True(float.IsFinite(q.x) && float.IsFinite(q.w), $"rotation {q}");
        Assert.Equal(Quat.identity, q);
    }

    [Fact]
    public void Camera_distance_scale_of_1_at_100_units_is_scale_1()
    {
        using var bed = PresentationBed.Create();
        bed.Model.Transform.Position = new Vec3(0f, 0f, 100f);
        bed.Model.Add<CameraDistanceScale>();
        // The scale is read after one frame, in which the newly added component gets to do its
        // work.
        bed.Sim.Step();
        Assert.Equal(1f, bed.Model.Transform.LocalScale.x, 4);
    }
}
