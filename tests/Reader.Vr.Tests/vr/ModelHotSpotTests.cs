/*
 * Drives a model hot spot through a simulated two-scene panorama book. Each test builds a bed,
 * starts the selection step and lets simulated frames run until the host is told to take the model
 * loading view away; it then checks the scene, the host's recorded calls and the logged errors.
 * Opening and closing both count that host message beforehand, so they can be repeated within one
 * test. The step machine is looked up by its scene name, so it can be fetched only while a
 * scenario that has one is open.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Vr;

/// <summary>The model hot spot's hand-over to its safety scenario and back, over small scenario packages.</summary>
[Collection("Simulation")]
public sealed class ModelHotSpotTests
{
    /// <summary>
    /// Package paths inside the book folder, written with a leading slash. The same text is what
    /// the host receives as the visited mark, so changing it changes both the file that is read and
    /// the mark the tests expect.
    /// </summary>
    private const string Road = "/others/road5x_android.unity3d";
    private const string Fire = "/others/fire5x_android.unity3d";

    /// <summary>
    /// Gives an opened two-scene book whose road package is the given bytes, or the default
    /// scenario when null. Package and pictures are written before the book opens.
    /// </summary>
    private static PanoramaBed Book(byte[]? road = null, bool pictures = true)
    {
        var bed = PanoramaBed.TwoScenes();
        bed.Write(Road, road ?? ScenarioFixtures.Package());
        if (pictures) ScenarioFixtures.WritePictures(bed);
        bed.Open();
        // Drops the messages of the book's own start, so that Calls[0] in a test is the first
        // message of the scenario's opening.
        bed.Host.Clear();
        return bed;
    }

    /// <summary>
    /// The index counts model hot spots alone, in scene order: 0 is the one with the fire package,
    /// 1 the one with the road package. Too high an index throws.
    /// </summary>
    private static SceneObject Spot(PanoramaBed bed, int index) => bed.HotSpots().Where(o => o.Name == "ModelPoint").ElementAt(index);

    /// <summary>Selects the model hot spot and runs until the model loading view goes (or 5 s).</summary>
    private static void Open(PanoramaBed bed, int index = 1)
    {
        // Counted before the selection, so that a message left by an earlier opening does not end
        // the wait: with 1 already recorded, the run goes on until there are 2.
        int before = bed.Host.CountOf("MsgRemoveModelLoadingView");
        bed.Control.StartStep(nameof(PanoramaBookControl.LoadPointInfo), Spot(bed, index).Transform);
        bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > before, 150);
    }

    /// <summary>
    /// Leaves the scenario through the control, which has to find the open one itself, as no hot
    /// spot is passed. The exit shows and removes the loading view too, so the same message marks
    /// its end.
    /// </summary>
    private static void Close(PanoramaBed bed)
    {
        int before = bed.Host.CountOf("MsgRemoveModelLoadingView");
        bed.Control.testModelVisibility();
        bed.Sim.RunUntil(() => bed.Host.CountOf("MsgRemoveModelLoadingView") > before, 60);
    }

    /// <summary>
    /// Must follow an opening whose package has a step machine; otherwise the lookup is null and
    /// this throws. Fetch it anew after each opening, because closing destroys the model.
    /// </summary>
    private static SecuritySystem_v1 Machine() => SceneObject.Find(SecuritySystem_v1.SceneObjectName)!.Get<SecuritySystem_v1>()!;

    /// <summary>
    /// Inactive objects are searched as well, since the label is hidden while a scenario is shown
    /// and would otherwise not be found just when its state is checked.
    /// </summary>
    private static SceneObject Label(SceneObject spot) => spot.GetInChildren<TextMesh>(includeInactive: true)!.SceneObject;

    /// <summary>
    /// Gives null when any link from panel to texture is absent, so a comparison fails with a
    /// readable difference instead of an exception.
    /// </summary>
    private static string? Picture(SecurityModelUI? panel) => panel?.Material?.MainTexture?.Name;

    [Fact]
    public void The_scenario_is_dressed_handed_over_and_torn_down_giving_the_panorama_back()
    {
        using var bed = Book();
        var gyro = SceneObject.Find(ReaderScene.MainCameraName)!.Get<GyroGameUpdate>()!;
        // Kept from before the opening, because the gyroscope script names another rig after the
        // exit; with this reference the test can still ask whether the first one was destroyed.
        var oldRig = gyro.camGrandparent;
        Open(bed);
        // The order matters here: the loading view is asked for before the visited mark is
        // written.
        Assert.Equal(["MsgShowPanoSecurityTypeBookLoadingView", "MsgWirteSecurityBookLockBtnName"], bed.Host.Calls.Take(2).Select(c => c.Method));
        Assert.Equal(Road, bed.Host.Calls[1].Args[0]);
        Assert.Equal(1, bed.Host.CountOf("MsgWirteSecurityBookLockBtnName"));
        var machine = Machine();
        Assert.Equal(SecurityStep.ShowChooseUI, machine.SecurityStep);
        // Comparing the whole sequence fixes count, order and two-digit numbering at once: XMZJ01
        // in the first slot up to XMZJ13 in the last.
        Assert.Equal(Enumerable.Range(1, 13).Select(n => $"XMZJ{n:00}"), machine.FinalUI!.ChangeTextureList.Select(t => t?.Name));
        Assert.Equal("XMZJ01", Picture(machine.FinalUI));
        // the camera parent turned by the settings' yaw less the viewer's
        float yaw = SceneObject.Find(ReaderScene.MainCameraName)!.Transform.EulerAngles.y;
        float turned = SceneObject.Find(ModelPoint.CameraObjParentName)!.Transform.EulerAngles.y;
        // Compared as a difference on the circle, because angles may be reported a full turn
        // apart: with a yaw of 50 the target is -20, and a reported 340 is equal to it.
        Assert.Equal(0f, EMath.DeltaAngle(turned, 30f - yaw), 2);
        Assert.True(SceneObject.Find(ModelPoint.BgmName)!.Get<AudioSource>()!.IsPlaying);
        Assert.False(bed.Control.panoSphere!.Get<Renderer>()!.Enabled);
        Assert.All(bed.HotSpots(), o => Assert.False(o.Get<BoxCollider>()!.Enabled));
        // a hidden hot spot shows no label over the scenario
        Assert.All(bed.HotSpots(), o => Assert.False(Label(o).ActiveInHierarchy));
        // Held before closing, so that the destroyed object can still be asked whether it is
        // alive.
        var model = Spot(bed, 1).Get<ModelPoint>()!.modelGameObject!;
        Assert.Equal(Vec3.zero, model.Transform.Position);

        bed.Host.Clear();
        Close(bed);
        // The full list is compared, which also shows that leaving writes no further visited mark.
        Assert.Equal(["MsgShowPanoSecurityTypeBookLoadingView", "MsgRemoveModelLoadingView"], bed.Host.Calls.Select(c => c.Method));
        Assert.False(model.Alive);
        Assert.Null(SceneObject.Find(ModelPoint.SecurityUIName));
        Assert.True(bed.Control.panoSphere.Get<Renderer>()!.Enabled);
        Assert.All(bed.HotSpots(), o => Assert.True(o.Get<BoxCollider>()!.Enabled));
        Assert.All(bed.HotSpots(), o => Assert.True(Label(o).ActiveInHierarchy));
        Assert.Equal(ModelPoint.CameraHome, SceneObject.Find(ReaderScene.MainCameraName)!.Transform.Position);
        Assert.True(gyro.Enabled);
        // one gyroscope rig stands: the one the camera was taken out of went
        Assert.False(oldRig!.Alive);
        Assert.True(gyro.camGrandparent!.Alive && SceneObject.Find(ReaderScene.MainCameraName)!.Transform.Parent == gyro.camParent!.Transform);
        bed.Sim.AssertNoErrors();
    }

    /// <summary>
    /// In these cases the first two panels take "wrong" and "correct", the last of a longer row
    /// takes "exit", and those between take "final". A single one between has no number (4 panels),
    /// while three are numbered (6 panels give final1 to final3).
    /// </summary>
    [Theory]
    [InlineData(1, new[] { "wrong" })]
    [InlineData(2, new[] { "wrong", "correct" })]
    [InlineData(4, new[] { "wrong", "correct", "final", "exit" })]
    [InlineData(6, new[] { "wrong", "correct", "final1", "final2", "final3", "exit" })]
    public void Choice_panels_get_their_pictures_by_place_and_count(int panels, string[] pictures)
    {
        using var bed = Book(ScenarioFixtures.Package(panels));
        Open(bed);
        Assert.Equal(pictures, Machine().ChooseUIs.Select(Picture));
    }

    [Fact]
    public void The_summary_pictures_are_read_once_per_book_and_a_12_slot_list_keeps_its_own()
    {
        using var bed = Book();
        Open(bed);
        Close(bed);
        // the second opening reads no summary picture from disk
        Directory.Delete(Path.Combine(bed.BookFolder, "others/UI/zongjie"), true);
        bed.Host.Clear();
        Open(bed);
        // With the folder deleted, these thirteen names can come only from the pictures kept since
        // the first opening.
        Assert.Equal(Enumerable.Range(1, 13).Select(n => $"XMZJ{n:00}"), Machine().FinalUI!.ChangeTextureList.Select(t => t?.Name));
        // The first opening already reported this package, so after the host's record was cleared
        // no second mark may appear.
        Assert.Equal(0, bed.Host.CountOf("MsgWirteSecurityBookLockBtnName"));
        bed.Sim.AssertNoErrors();
        Close(bed);

        // twelve slots: no summary picture put in, the panel's own pictures stay
        bed.Write(Road, ScenarioFixtures.Package(finalSlots: 12));
        Open(bed);
        Assert.Equal(Enumerable.Range(0, 12).Select(i => "own" + i), Machine().FinalUI!.ChangeTextureList.Select(t => t?.Name));
    }

    [Fact]
    public void The_summary_picture_cache_is_dropped_when_another_book_starts()
    {
        // The cache is filled by one opening and closing, then the book is started twice: under
        // its own id, which must keep the cache, and under a new id, which must clear both the
        // pictures and the loaded flag.
        using var bed = Book();
        Open(bed);
        Close(bed);
        Assert.NotNull(bed.Control.tempZongjieUI);
        // the same book again keeps it
        bed.Control.ShowPanoramaEvent(PanoramaBed.Book);
        bed.Sim.RunFor(0.2);
        Assert.True(bed.Control.isLoadedSafetyUI);
        bed.Control.bookID = "another";
        bed.Control.ShowPanoramaEvent("another");
        bed.Sim.Step();
        Assert.Null(bed.Control.tempZongjieUI);
        Assert.False(bed.Control.isLoadedSafetyUI);
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("missing")]
    public void A_package_that_gives_no_model_gives_the_panorama_back_logged(string kind)
    {
        using var bed = Book();
        // Two ways to get no model: a file that is there but cut short, and a file that is absent.
        // Both must end in the same state.
        if (kind == "damaged") bed.Write(Road, BundleFixtures.Truncated(ScenarioFixtures.Package()));
        else File.Delete(Path.Combine(bed.BookFolder, Road.TrimStart('/')));
        // A light handed to the control by the test, so that it can be seen lit again after the
        // failed opening.
        var light = new SceneObject("DeLight").Add<Light>();
        bed.Control.DeLights = [light.SceneObject];
        Open(bed);
        // The mark is written even though no model came, so being visited does not depend on the
        // package loading.
        Assert.Equal(1, bed.Host.CountOf("MsgWirteSecurityBookLockBtnName"));
        Assert.Equal(1, bed.Host.CountOf("MsgRemoveModelLoadingView"));
        Assert.All(bed.HotSpots(), o => Assert.True(o.Get<BoxCollider>()!.Enabled));
        Assert.True(bed.Control.backSource!.IsPlaying);
        Assert.True(light.Enabled);
        Assert.True(bed.Control.panoSphere!.Get<Renderer>()!.Enabled);
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains("gave no model; the panorama goes on", StringComparison.Ordinal));
        Assert.Null(bed.Control.ipoint);
    }

    [Fact]
    public void The_exit_closes_the_open_scenario_even_when_another_model_hot_spot_comes_first()
    {
        using var bed = Book();
        // Gives the hot spot at index 0 a valid package as well. Index 1 is the one opened, so an
        // exit that simply took the first model hot spot would leave the open model alive.
        bed.Write(Fire, ScenarioFixtures.Package());
        Open(bed, index: 1);
        var model = Spot(bed, 1).Get<ModelPoint>()!.modelGameObject!;
        Close(bed);
        Assert.False(model.Alive);
    }

    [Fact]
    public void A_scenario_without_a_step_machine_or_camera_parent_is_still_shown_and_given_back()
    {
        using var bed = Book(ScenarioFixtures.Package(withMachine: false, withCameraParent: false));
        Open(bed);
        Assert.Equal(1, bed.Host.CountOf("MsgRemoveModelLoadingView"));
        // The scenario counts as loaded without a step machine, and the sphere stays hidden behind
        // it.
        Assert.True(bed.Control.isLoadedSafetyUI);
        Assert.False(bed.Control.panoSphere!.Get<Renderer>()!.Enabled);
        Assert.Null(SceneObject.Find(SecuritySystem_v1.SceneObjectName));
    }

    [Fact]
    public void The_exit_panel_chosen_by_gaze_leaves_the_scenario()
    {
        using var bed = Book();
        Open(bed);
        var exit = Machine().ChooseUIs[^1]!.SecurityUIObj!;
        // Set by hand, so that choosing this last panel takes the exit route whatever the package
        // says about it.
        exit.Get<SecurityChooseUI_v1>()!.IsExitUI = true;
        var model = Spot(bed, 1).Get<ModelPoint>()!.modelGameObject!;
        bed.Host.Clear();
        exit.Get<SecurityChooseUI_v1>()!.ChooseEvent();
        // Choosing starts the exit; the run gives its steps time to finish before the model is
        // checked.
        bed.Sim.RunFor(0.3);
        Assert.False(model.Alive);
        Assert.Equal(1, bed.Host.CountOf("MsgRemoveModelLoadingView"));
    }

    // the attitude a device must report for the gyroscope camera to look that way (what the runner's look sets)
    private static Quat AttitudeFor(GyroGameUpdate gyro, Quat view) => Quat.Inverse(gyro.AttitudeFrame) * view * Quat.Inverse(gyro.quatera);

    /// <summary>
    /// Fits a level view only. An up of 0.999 allows a tilt of about 2.5 degrees, and the limit on
    /// the right vector a roll of about 0.06 degrees. A view 40 degrees down has an up of about
    /// 0.77 and would fail here without being rolled.
    /// </summary>
    private static void AssertUpright(Transform cam, string when)
    {
        Assert.True(cam.Up.y > 0.999f, $"{when}: the camera's up is {cam.Up}");
        Assert.True(MathF.Abs(cam.Right.y) < 1e-3f, $"{when}: the camera is rolled, its right is {cam.Right}");
    }

    [Fact]
    public void A_device_held_still_sees_the_circling_upright_turning_with_the_rig_and_the_same_view_after_the_exit()
    {
        using var bed = Book(ScenarioFixtures.Package(circling: true));
        var cam = SceneObject.Find(ReaderScene.MainCameraName)!.Transform;
        var gyro = cam.SceneObject.Get<GyroGameUpdate>()!;
        // the reader holds the device upright, looking level 20 degrees to the right, and keeps it so
        var ahead = Quat.Euler(0f, 20f, 0f);
        // The helper solves view = AttitudeFrame × attitude × quatera for the attitude, so after
        // one step the camera should look along the wanted view.
        bed.Sim.Gyro.Attitude = AttitudeFor(gyro, ahead);
        bed.Sim.Step();
        Assert.True(Quat.Angle(ahead, cam.Rotation) < 0.05f);
        Open(bed);
        var machine = Machine();
        var track = machine.CameraTrackObjParent!;

        // the freeze: the camera goes onto the circling rig, keeping the view it had, then turns round with the rig
        var hungOn = track.Rotation;
        machine.StopAni();
        Assert.Same(track, cam.Parent);
        Assert.Same(track, gyro.carrier);
        float turned = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            bed.Sim.Step();
            AssertUpright(cam, $"circling, frame {frame}");
            // The rig's turn since the hand-over, applied to the held view: if the rig has turned
            // 90 degrees about the vertical, the view of 20 degrees must now be at 110.
            var carried = track.Rotation * Quat.Inverse(hungOn) * ahead;
            Assert.True(Quat.Angle(carried, cam.Rotation) < 0.05f, $"frame {frame}: the view {cam.EulerAngles} is not the rig's turn of the held one");
            // The greatest angle is kept because the angle between two rotations peaks at 180 and
            // shrinks again as the rig comes round.
            turned = MathF.Max(turned, Quat.Angle(ahead, cam.Rotation));
        }
        Assert.True(turned > 170f, $"the rig turned the view by at most {turned} degrees");

        // the tween has come round; the reader looks down at the exit panel, as the runner's look turns the device
        bed.Sim.RunFor(1.5);
        var atExit = Quat.Euler(40f, -10f, 0f);
        bed.Sim.Gyro.Attitude = AttitudeFor(gyro, atExit);
        bed.Sim.Step();
        Assert.True(Quat.Angle(atExit, cam.Rotation) < 0.05f);
        Close(bed);
        // the exit gives the camera its gyroscope rig back, at home, with the very view the device gives: not rolled
        Assert.Equal(gyro.camParent!.Transform, cam.Parent);
        Assert.Null(gyro.carrier);
        Assert.Equal(ModelPoint.CameraHome, cam.Position);
        Assert.True(Quat.Angle(atExit, cam.Rotation) < 0.05f, $"after the exit the camera looks {cam.EulerAngles}");
        // Looking 40 degrees down leaves an up of about 0.77, hence the limit of 0.7; the right
        // vector must still be level.
        Assert.True(Vec3.Dot(cam.Up, Vec3.up) > 0.7f && MathF.Abs(cam.Right.y) < 1e-3f, $"after the exit the camera's up is {cam.Up}");
        // Turning the device once more shows that the camera follows the gyroscope again and did
        // not just stop at the right view.
        bed.Sim.Gyro.Attitude = AttitudeFor(gyro, ahead);
        bed.Sim.Step();
        Assert.True(Quat.Angle(ahead, cam.Rotation) < 0.05f);
        bed.Sim.AssertNoErrors();
    }

    [Fact]
    public void Leaving_the_panorama_while_the_camera_circles_gives_it_an_upright_gyroscope_rig_and_holds_nothing_of_the_scenario()
    {
        using var bed = Book(ScenarioFixtures.Package(circling: true));
        var cam = SceneObject.Find(ReaderScene.MainCameraName)!.Transform;
        var gyro = cam.SceneObject.Get<GyroGameUpdate>()!;
        var ahead = Quat.Euler(0f, -35f, 0f);
        bed.Sim.Gyro.Attitude = AttitudeFor(gyro, ahead);
        Open(bed);
        var track = Machine().CameraTrackObjParent!;
        Machine().StopAni();
        bed.Sim.RunFor(0.5);
        Assert.Same(track, gyro.carrier);
        // Leaves without closing the scenario first, while the camera still hangs under the
        // circling rig. The rig must go and the camera must stay, so it has to be taken out before
        // its parent is destroyed.
        bed.Control.LeaveScene();
        bed.Sim.Step();
        Assert.Null(gyro.carrier);
        Assert.False(track.SceneObject.Alive);
        // the gyroscope camera is as the book's start found it: the camera in the scene, upright
        Assert.True(cam.SceneObject.Alive);
        // Either no parent or a living one is accepted; what must not remain is a link to a
        // destroyed rig.
        Assert.True(cam.Parent is null || cam.Parent.SceneObject.Alive);
        AssertUpright(cam, "after leaving");
    }
}
