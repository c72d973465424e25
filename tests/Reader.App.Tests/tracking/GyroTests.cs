/*
 * Checks how a gyroscope turns and moves the reader's camera, with a simulated device in place of
 * a phone. Tests set the simulated sensor, build the scene through Camera, feed displacements to
 * UpdateCameraPos and compare the camera's transform; two of them also step frames and read the
 * on-screen panel. SceneObject.Find, Screen and QexWorld.Current are static, so the Simulation has
 * to exist before the scene is built.
 */
using Engine;
using Engine.Mathematics;
using Platform.Tracker;
using Reader;

namespace Tests.tracking;

/// <summary>
/// xUnit runs the classes of one collection one after another, so two simulations do not use the
/// static state at the same time.
/// </summary>
[Collection("Simulation")]
public sealed class GyroTests
{
    /// <summary>
    /// The position is set before Gyro is added, so the component starts on a camera that is
    /// already in place. Sensor values that are read at wake-up must be set before this call.
    /// </summary>
    private static (SceneObject Cam, Gyro Gyro) Camera(Simulation sim, Vec3 at)
    {
        Gyro gyro = null!;
        SceneObject cam = null!;
        sim.Load(() =>
        {
            var parent = new SceneObject("Rig");
            cam = new SceneObject("ARCamera", parent.Transform);
            cam.Transform.Position = at;
            gyro = cam.Add<Gyro>();
        });
        return (cam, gyro);
    }

    [Fact]
    public void Without_a_gyroscope_the_rig_exists_the_step_does_nothing_and_the_panel_still_draws()
    {
        using var sim = new Simulation(new SimulationOptions { GyroSupported = false });
        var (cam, gyro) = Camera(sim, new Vec3(1f, 2f, 3f));
        Assert.True(sim.Log.Contains("NO GYRO"));
        Assert.NotNull(SceneObject.Find("camParent"));
        Assert.NotNull(SceneObject.Find("camGrandparent"));
        Assert.Same(cam.Transform, SceneObject.Find("Displacement")!.Transform.Parent);
        // Wake-up puts two objects between the camera and its former parent: the third parent up
        // is the Rig again, so the rig's own place in the scene is kept.
        Assert.Equal("Rig", cam.Transform.Parent!.Parent!.Parent!.Name);
        Assert.Equal(-2, Screen.SleepTimeout); // left alone
        // With no sensor even a large displacement must leave the camera at its start, which the
        // next line checks.
        gyro.UpdateCameraPos(new Vec3(5f, 5f, 5f));
        Assert.Equal(new Vec3(1f, 2f, 3f), cam.Transform.Position);
        sim.Step(2);
        var texts = sim.Gui().Controls.Select(c => c.Text).ToList();
        Assert.Contains(texts, t => t.StartsWith("Gyro: ", StringComparison.Ordinal));
        Assert.Contains(texts, t => t.StartsWith("Rot Weights: ", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.StartsWith("GPS", StringComparison.Ordinal));
        Assert.Contains("Reset Pos", texts);
    }

    /// <summary>
    /// The values are compared component by component because they are not all of unit length: (0,
    /// 0, 1, 1) has length √2, and normalising it to about 0.707 would fail here.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 0f, 0f, 1f, 1f)]
    [InlineData(ScreenOrientation.LandscapeRight, 0f, 0f, -1f, 1f)]
    [InlineData(ScreenOrientation.Portrait, 0f, 0f, 1f, 0f)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 0f, 0f, 0f, 1f)]
    [InlineData(ScreenOrientation.FaceUp, 0f, 0f, 0f, 1f)]
    public void The_orientation_correction_is_taken_as_written(ScreenOrientation o, float x, float y, float z, float w)
    {
        var q = Gyro.OrientationCorrection(o);
        Assert.Equal((x, y, z, w), (q.x, q.y, q.z, q.w));
    }

    [Fact]
    public void Wake_up_enables_the_gyroscope_keeps_the_screen_on_and_fills_the_history()
    {
        using var sim = new Simulation();
        // Set before the scene is built, because the history is filled from the attitude found at
        // wake-up.
        sim.Gyro.Attitude = Quat.Euler(0f, 30f, 0f);
        var (_, gyro) = Camera(sim, Vec3.zero);
        Assert.True(sim.Gyro.Enabled);
        Assert.Equal(0.01f, sim.Gyro.UpdateInterval);
        Assert.Equal(Gyro.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(new Vec3(90f, 90f, 0f), SceneObject.Find("camParent")!.Transform.EulerAngles);
        Assert.Equal(30, gyro.RotHist.Count);
        // Each of the 30 entries is the attitude times (0, 0, 1, 0), the portrait correction, so
        // an average over the history starts from the real attitude.
        Assert.All(gyro.RotHist, q => Assert.Equal(sim.Gyro.Attitude * new Quat(0f, 0f, 1f, 0f), q));
        gyro.Enabled = false;
        Assert.False(sim.Gyro.Enabled);
    }

    /// <summary>
    /// The weight is the fifth power of the rate's cosine, held at 0 where the cosine is negative.
    /// Without that floor a rate of π would give -1 and push the camera backwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(MathF.PI / 2f + 0.01f, 0f)]
    [InlineData(MathF.PI, 0f)]
    [InlineData(3f * MathF.PI / 2f - 0.01f, 0f)]
    [InlineData(1f, 0.046045f)] // cos(1)^5
    public void A_fast_turn_weighs_the_displacement_down(float rate, float weight)
        => Assert.Equal(weight, Gyro.AxisWeight(rate), 5);

    [Fact]
    public void Zero_displacement_turns_the_camera_without_moving_it()
    {
        using var sim = new Simulation();
        var (cam, gyro) = Camera(sim, new Vec3(0f, 0f, 0f));
        sim.Gyro.Attitude = Quat.Euler(10f, 20f, 30f);
        gyro.UpdateCameraPos(Vec3.zero);
        Assert.Equal(Vec3.zero, cam.Transform.Position);
        Assert.Equal(Quat.Euler(10f, 20f, 30f) * gyro.quatera, cam.Transform.LocalRotation);
    }

    [Fact]
    public void The_displacement_moves_the_camera_in_its_own_axes_on_the_ground_plane_only()
    {
        using var sim = new Simulation();
        var (cam, gyro) = Camera(sim, Vec3.zero);
        // with the rig's (90, 90, 0) turn and this attitude the camera's own axes are known; compute them
        sim.Gyro.Attitude = Quat.identity;
        gyro.Speed = new Vec3(1f, 1f, 1f);
        // The zero displacement applies the new attitude first; only then do the camera's axes,
        // used for the expected move, match those of the second update.
        gyro.UpdateCameraPos(Vec3.zero);
        var before = cam.Transform.Position;
        var expected = cam.Transform.TransformDirection(new Vec3(0.5f, 0.25f, 2f));
        gyro.UpdateCameraPos(new Vec3(0.5f, 0.25f, 2f));
        var moved = cam.Transform.Position - before;
        Assert.Equal(expected.x, moved.x, 4);
        // The camera's own axes may point up or down, yet the height must not change: only x and z
        // of the turned displacement are applied.
        Assert.Equal(0f, moved.y, 4);
        Assert.Equal(expected.z, moved.z, 4);
        Assert.Equal(new Vec3(0.5f, 0.25f, 2f), gyro.camera_Disp);

        // turning fast about x: D.x brings nothing
        sim.Gyro.RotationRateUnbiased = new Vec3(MathF.PI, 0f, 0f);
        before = cam.Transform.Position;
        gyro.UpdateCameraPos(new Vec3(3f, 0f, 0f));
        Assert.Equal(before, cam.Transform.Position);
        Assert.Equal(0f, gyro.RotWeights.x);
    }

    [Fact]
    public void Gps_labels_slider_and_reset_button()
    {
        using var sim = new Simulation();
        var (cam, gyro) = Camera(sim, new Vec3(4f, 5f, 6f));
        QexWorld.Current.SetGpsLocation(52.5f, 13.25f, 3f, 1234.5, GPSStatus.Denied);
        gyro.GPS = new qexGPSLoc();
        gyro.UpdateCameraPos(Vec3.zero);
        sim.Step(2);
        // The rectangles are in pixels of the simulated screen and fix where the clicks below must
        // land: (20, 240) lies inside x 10 to 280, y 230 to 270.
        Assert.Equal(new RectF(10, 230, 270, 40), gyro.ResetPosRect);
        Assert.Equal(new RectF(540, 110, 540, 80), gyro.HSliderSpeedYRect);
        var texts = sim.Gui().Controls.Select(c => c.Text).ToList();
        Assert.Contains("GPS Lat: 52.500000", texts);
        Assert.Contains("GPS Time Stamp: 1234.500000", texts);
        Assert.Contains("GPS Status: Denied", texts);

        sim.Gui().Click(540f + 540f, 230f);   // right end of the z slider
        sim.Gui().Click(20f, 240f);           // Reset Pos
        // The click results are read after one more frame. The position is compared by length,
        // since the reset may leave rounding errors.
        sim.Step();
        Assert.Equal(50f, gyro.Speed.z, 3);
        Assert.True(cam.Transform.Position.magnitude < 1e-4f, cam.Transform.Position.ToString());
    }
}
