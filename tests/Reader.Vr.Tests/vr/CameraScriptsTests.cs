using Engine;
using Engine.Mathematics;
using Reader;

namespace Tests.Vr;

/// <summary>The photo player camera's drag turning: the finger's offset from where it came down, in fractions of the view, times 10 degrees.</summary>
[Collection("Simulation")]
public sealed class CameraScriptsTests
{
    private static (Simulation Sim, Transform Cam) Bed()
    {
        var sim = new Simulation(new SimulationOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var cam = new SceneObject("Cam") { Tag = "MainCamera" };
        cam.Add<Camera>();
        cam.Add<MoveCamera>();
        sim.Step();
        return (sim, cam.Transform);
    }

    /// <summary>Pitch (up positive) and yaw (right positive) of the camera's view, in degrees.</summary>
    private static (float Pitch, float Yaw) View(Transform t)
    {
        var f = t.Forward;
        return (MathF.Asin(f.y) * 180f / MathF.PI, MathF.Atan2(f.x, f.z) * 180f / MathF.PI);
    }

    [Theory]
    [InlineData(0f, 192f, 1f, 0f)]   // 0.1 of the screen height up: -1 degree about the right axis, the view rises by 1
    [InlineData(0f, -384f, -2f, 0f)]
    [InlineData(108f, 0f, 0f, 1f)]   // 0.1 of the width to the right: 1 degree about the world's up
    public void Each_moving_frame_turns_by_the_offset_from_the_touch_down_point(float dx, float dy, float pitch, float yaw)
    {
        var (sim, cam) = Bed();
        using var _ = sim;
        // down at the centre, then one move to the offset, then held there (not moving: no further turn)
        sim.Touch.Path(f => f <= 0f ? new Vec2(540f, 960f) : new Vec2(540f + dx, 960f + dy), 0.5);
        sim.Step(12);
        var view = View(cam);
        Assert.Equal(pitch, view.Pitch, 3);
        Assert.Equal(yaw, view.Yaw, 3);
    }

    [Fact]
    public void A_second_finger_stops_the_turning()
    {
        var (sim, cam) = Bed();
        using var _ = sim;
        sim.Touch.Path(f => f <= 0f ? new Vec2(540f, 960f) : new Vec2(540f, 960f + 192f * (1f + f)), 0.5);
        sim.Touch.Path(f => new Vec2(200f, 200f + f * 50f), 0.5);
        sim.Step(12);
        Assert.Equal(Quat.identity, cam.Rotation);
    }

    [Fact]
    public void The_defaults_are_set_when_it_is_made_and_multi_touch_is_switched_on()
    {
        var (sim, cam) = Bed();
        using var _ = sim;
        var move = cam.SceneObject.Get<MoveCamera>()!;
        Assert.Equal((30f, 150f, 10f, 10f, 30f), (move.near, move.far, move.turnSpeed, move.panSpeed, move.zoomSpeed));
        Assert.True(Input.MultiTouchEnabled);
        Assert.Null(move.PhotoPlayer);
    }
}
