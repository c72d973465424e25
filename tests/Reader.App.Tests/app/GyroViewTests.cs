using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.LoaderFixtures;

namespace Tests.App;

/// <summary>A model shown from a tracked page stays in view when gyroscope viewing takes over, whatever the device's heading.</summary>
[Collection("Simulation")]
public sealed class GyroViewTests
{
    // the road's book: page 0 seen 8 units ahead, its model button tapped, the packaged cube with its touch area "collider1"
    private static ScanBed RoadModelShown(Quat attitude, out Quat tracked)
    {
        var settings = ReaderSettings.Load(RepoFile("samples", "content", "settings.txt"));
        var bed = ScanBed.CreateWithSettings(settings, root => CopyFolder(RepoFile("samples", "road"), root));
        bed.LoadBook(File.ReadAllText(bed.Root + "descriptor.json"));
        Platform.Tracker.QexWorld.Current.See(bed.Root + "b1/others/p0.png", 0, 0, 8, -90, 0, 0);
        Assert.True(bed.Sim.RunUntil(() => bed.Buttons().Count == 2, 120), "page 0 shows its buttons");
        bed.Sim.Gyro.Attitude = attitude;
        tracked = Camera.Main!.Transform.Rotation;
        var button = SceneObject.Find("modelbtnA")!;
        var p = Camera.Main.WorldToScreenPoint(button.Transform.Position);
        bed.Sim.Touch.Tap(p.x, p.y);
        Assert.True(bed.Sim.RunUntil(() => SceneObject.Find("collider1") is not null && bed.Game.m_gyrogameupdate!.Enabled, 120), "the cube is shown in gyroscope viewing");
        bed.Sim.RunFor(0.5);
        return bed;
    }

    private static Vec3 OnScreen(string name) => Camera.Main!.WorldToScreenPoint(SceneObject.Find(name)!.Transform.Position);

    private static bool Inside(Vec3 p) => p.z > 0f && p.x >= 0f && p.x < Screen.Width && p.y >= 0f && p.y < Screen.Height;

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(180f, 0f)]
    [InlineData(270f, 0f)]
    [InlineData(0f, 60f)]  // looking down at the book
    [InlineData(90f, 60f)]
    public void The_model_stays_on_screen_and_its_touch_area_takes_the_tap(float heading, float down)
    {
        using var bed = RoadModelShown(PresentationBed.Held(heading, down), out var tracked);
        var gyro = bed.Game.m_gyrogameupdate!;
        Assert.NotNull(gyro.camParent);
        // the camera's first gyroscope rotation is the one it had while the page was tracked
        Assert.True(Quat.Angle(tracked, Camera.Main!.Transform.Rotation) < 0.05f, $"camera turned {Quat.Angle(tracked, Camera.Main.Transform.Rotation)}°");
        var p = OnScreen("collider1");
        Assert.True(Inside(p), $"the cube's touch area at {p}");

        bed.Host.Clear();
        bed.Sim.Touch.Tap(p.x, p.y);
        bed.Sim.RunFor(0.3);
        Assert.Equal(["MsgModelColliderTouchEvent(\"a1\", \"collider1\")"], bed.HostSignatures("MsgModelColliderTouchEvent"));
        Assert.Equal(0, bed.HostCalls("MsgClickScreenEvent"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(270f)]
    public void The_device_turning_turns_the_view_from_there(float heading)
    {
        using var bed = RoadModelShown(PresentationBed.Held(heading), out var tracked);
        // a quarter turn to the right: the camera turns with it and the cube is left behind, to the left
        bed.Sim.Gyro.Attitude = PresentationBed.Held(heading + 90f);
        bed.Sim.Step();
        var cam = Camera.Main!.Transform;
        Assert.True(MathF.Abs(Quat.Angle(tracked, cam.Rotation) - 90f) < 0.05f);
        Assert.False(Inside(OnScreen("collider1")));
        Assert.True(cam.InverseTransformPoint(SceneObject.Find("collider1")!.Transform.Position).x < 0f);

        // back to the heading it started at: the cube is where it was
        bed.Sim.Gyro.Attitude = PresentationBed.Held(heading);
        bed.Sim.Step();
        Assert.True(Inside(OnScreen("collider1")));
    }
}
