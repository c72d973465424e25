/*
 * Covers the VR-scene book from the choice of its package file to the state it leaves behind, and
 * the render settings its scenes carry. Most book tests write a package into a MirrorBed, start
 * the load, advance simulated frames or seconds to a chosen point of the load or set-up, leave,
 * and then compare camera, lights, sound, reading mode and host messages with what stood before.
 * The render settings tests need no package: they add the settings components to scene objects
 * directly. RenderSettings, LightMaps, AudioListener and GameGlobal are static, so anything not
 * given back would reach whatever is opened next.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Vr;

/// <summary>The VR-scene book: its package path, one load at a time, the tour tip, a reset mid-way, a load without a scene, the back.</summary>
[Collection("Simulation")]
public sealed class VrSceneBookTests
{
    /// <summary>
    /// Makes a new folder on each call; the caller has to delete it.
    /// </summary>
    private static string StoreRoot() => Directory.CreateTempSubdirectory("arbook-store-").FullName;

    /// <summary>
    /// The extension is replaced by 5x_android.unity3d, and a dot in a folder name is not taken for
    /// one, as the a.b row shows. Store type 2 ignores the model path and doubles the last folder
    /// name: models/m7 becomes models/m7_0. The null rows are refusals: no extension or no path, a
    /// missing leading slash, a parent step, a drive, a book name that is not a plain folder, or a
    /// store folder that is absolute or climbs.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?> Paths => new()
    {
        // book, model path, store type, store folder → the path below the content root ("@" the store root), or null
        { "vr1", "/others/ride.zupfbx", null, null, "vr1/others/ride5x_android.unity3d" },
        { "vr1", "/others/a.b/ride.zupfbx", "1", "ignored", "vr1/others/a.b/ride5x_android.unity3d" },
        { "vr1", "/others/ride.zupfbx", "2", "models/m7", "@/models/m7_0/customModel5x_android.unity3d" },
        { "vr1", "", "2", "m7", "@/m7_0/customModel5x_android.unity3d" },
        { "vr1", "/others/ride", null, null, null },
        { "vr1", "", null, null, null },
        { "vr1", "/../other/ride.zupfbx", null, null, null },
        { "vr1", "/others/../../x.zupfbx", null, null, null },
        { "vr1", "ride.zupfbx", null, null, null },
        { "vr1", "C:/ride.zupfbx", null, null, null },
        { "..", "/others/ride.zupfbx", null, null, null },
        { "a/b", "/others/ride.zupfbx", null, null, null },
        { "vr1", "/others/ride.zupfbx", "2", "../m7", null },
        { "vr1", "/others/ride.zupfbx", "2", "/etc/m7", null },
        { "vr1", "/others/ride.zupfbx", "2", "a/../../m7", null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_package_path_stays_inside_the_book_folder_or_the_store_root(string book, string? model, string? storeType, string? storeFolder, string? expected)
    {
        using var sim = Sims.WithCamera();
        (GameGlobal.unityVersionValue, GameGlobal.unityVersionInt) = (5f, 5);
        // The trailing slash belongs to the root, since the expected paths are appended to it
        // directly.
        var root = Directory.CreateTempSubdirectory("arbook-content-").FullName + "/";
        // Only the book's folder is made, no package in it: the path is worked out without the
        // file having to exist.
        Directory.CreateDirectory(root + "vr1");
        var store = StoreRoot();
        try
        {
            // The store root is handed over as a function, so the method can ask for it when a
            // path needs it.
            var path = MagicMirrorBookControl.PackagePath(root, book, model, storeType, storeFolder, () => store, out var why);
            string? want = expected is null ? null : expected.StartsWith('@') ? store + expected[1..] : root + expected;
            Assert.Equal(want, path);
            // A reason is given exactly when the path is refused; with a path it is empty, not
            // null.
            Assert.Equal(expected is null, why.Length > 0);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
            Directory.Delete(store, recursive: true);
        }
    }

    /// <summary>
    /// The tip is checked after six frames and again four seconds later, so a tip that closes early
    /// in a tour, or opens late without one, fails as well.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tour_scene_shows_the_switch_tip_at_once_and_a_scene_without_the_mark_never_does(bool tour)
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1), tour));
        bed.Load();
        bed.Sim.Step(6);
        // The tip is looked up by its place in the tree, independently of the reference the user
        // interface holds.
        var tip = bed.Control.MagicTopUI!.Transform.Find("MagicTopRightUI/MoJing/SwitchTip")!.SceneObject;
        Assert.NotNull(bed.Control.magicMirrorGameObject);
        Assert.Equal(tour, tip.ActiveSelf);
        Assert.Equal(tour, bed.Control.m_vruicontrol!.IsTiYanBan);
        bed.Sim.RunFor(4);
        Assert.Equal(tour, tip.ActiveSelf);
        Assert.Contains("MsgRemoveGameLoadingView", bed.Calls);
    }

    [Fact]
    public void The_switch_tip_asks_for_glasses_and_the_tours_glasses_countdown_closes_it_and_starts_the_tour()
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1), tour: true));
        bed.Load();
        bed.Sim.Step(6);
        var tip = bed.Control.MagicTopUI!.Transform.Find("MagicTopRightUI/MoJing/SwitchTip")!.SceneObject;
        Assert.True(tip.ActiveSelf);
        // the VR user interface's switch tip is the one below the glasses button, and it has words
        Assert.Same(tip, bed.Control.m_vruicontrol!.SwitchTip);
        Assert.Equal(VrRig.SwitchTipText, tip.GetInChildren<Platform.Widgets.UILabel>()!.Text);
        var gaze = SceneObject.Find(ReaderScene.MainCameraName)!.Get<MagicGlassRayDetection>()!;
        // Step 0 is recorded before the countdown, so the 1 at the end shows that its completion
        // began the tour.
        Assert.Equal(0, gaze.TiYanBanStep);
        // the set-up's three pauses, then the glasses countdown's 5 s
        bed.Sim.RunFor(9);
        Assert.False(tip.ActiveSelf);
        Assert.Equal(1, gaze.TiYanBanStep);
    }

    /// <summary>
    /// Both frame counts fall while the tip is showing and the set-up is not yet through.
    /// </summary>
    [Theory]
    [InlineData(40)]
    [InlineData(60)]
    public void A_back_during_the_tours_set_up_closes_the_switch_tip_it_showed(int frames)
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1), tour: true));
        bed.Load();
        bed.Sim.Step(frames);
        var ui = bed.Control.m_vruicontrol!;
        Assert.True(ui.SwitchTip!.ActiveSelf);
        bed.Control.MagicMirrorBookBack();
        bed.Sim.RunFor(1);
        // the next VR view (the panorama viewer) finds no tip in the way of its gaze selection
        Assert.False(ui.SwitchTip.ActiveSelf);
        Assert.False(ui.IsTiYanBan);
    }

    /// <summary>
    /// The component type alone decides: both packages have the same two lights, and only the v1
    /// settings switch them off. Light maps and fog are applied under either type.
    /// </summary>
    [Theory]
    [InlineData(typeof(MagicGlassOtherSettings_v1), false)]
    [InlineData(typeof(MagicGlassOtherSettings), true)]
    public void The_newer_settings_switch_the_two_directional_lights_off_and_the_older_leave_them(Type settings, bool lightsStay)
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(settings));
        bed.Load();
        bed.Sim.Step(6);
        var scene = bed.Control.magicMirrorGameObject!;
        Assert.Equal(lightsStay, scene.Transform.Find(MagicMirrorBookControl.FirstLightName)!.SceneObject.ActiveSelf);
        Assert.Equal(lightsStay, scene.Transform.Find(MagicMirrorBookControl.SecondLightName)!.SceneObject.ActiveSelf);
        Assert.Single(LightMaps.Maps);
        Assert.True(RenderSettings.Fog);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("empty")]
    [InlineData("missing")]
    public void A_package_that_is_a_fifo_a_folder_or_empty_is_said_as_what_it_is(string what)
    {
        using var bed = new MirrorBed();
        // Only the parent folder is made here. The missing case has no branch below and so leaves
        // nothing at the package path.
        Directory.CreateDirectory(Path.GetDirectoryName(bed.PackagePath)!);
        switch (what)
        {
            case "fifo": SpecialFiles.MakeFifo(bed.PackagePath); break;
            case "folder": Directory.CreateDirectory(bed.PackagePath); break;
            case "empty": bed.Write([]); break;
        }
        // Three outcomes: true for a regular file, even an empty one; false with a refusal for
        // something that is no file; false with a null refusal when nothing is there.
        bool file = MagicMirrorBookControl.PackageFile(bed.PackagePath, out var refusal);
        Assert.Equal(what == "empty", file);
        if (what is "fifo" or "folder")
            Assert.Equal($"{bed.PackagePath} is not a regular file ({(what == "fifo" ? "a FIFO" : "a folder")})", refusal);
        else Assert.Null(refusal);
        // Only the empty file passes the check above and goes on to the loader, which then reports
        // its size.
        if (what != "empty") return;
        bed.Load();
        bed.Sim.RunFor(2);
        Assert.Equal("RSA  error: " + bed.PackagePath + ": the file is empty (0 bytes)", bed.Sim.Errors.First().Text);
        Assert.Null(bed.Control.magicMirrorGameObject);
    }

    [Fact]
    public void A_second_load_while_one_runs_starts_nothing()
    {
        using var bed = new MirrorBed();
        // Three starts in a row: the first runs, the other two are turned away, which gives the
        // two log entries counted below. The host message appears once because only one load did
        // any work.
        bed.Control.StartStep(bed.Control.LoadDefaultModel());
        bed.Control.StartStep(bed.Control.LoadDefaultModel());
        bed.Control.StartStep(bed.Control.LoadDefaultModel());
        bed.Sim.Step(3);
        Assert.Equal(2, bed.Sim.Log.Entries.Count(e => e.Text.Contains("a load is running; this one starts nothing", StringComparison.Ordinal)));
        Assert.Single(bed.Calls, c => c == "MsgRemoveTrainMarkerLoading");
    }

    /// <summary>
    /// Left while its package loads and read again at once: the load left behind, ending later, leaves the new one's
    /// "one load at a time" standing, so a further start while the new one runs still starts nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_load_left_behind_ending_later_leaves_the_next_reading_one_load_at_a_time(int frames)
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1)));
        bed.Load();
        bed.Sim.Step(frames);
        // The reset frees the way for a new load at once, although the first sequence may still
        // have steps to finish.
        bed.Control.MagicMirrorBookResetParameter();
        bed.Load();
        // the load left behind has ended by now; the new one is in its pauses
        bed.Sim.Step(10);
        Assert.True(bed.Control.IsUp);
        // This start must be the only one refused. A second log entry would mean the reload itself
        // was turned away; none would mean the old load's end had cleared the new one's claim.
        bed.Control.StartStep(bed.Control.LoadDefaultModel());
        bed.Sim.Step();
        Assert.Single(bed.Sim.Log.Entries, e => e.Text.Contains("a load is running; this one starts nothing", StringComparison.Ordinal));
    }

    /// <summary>
    /// The four times fall in the load and in successive stretches of the set-up, because each
    /// pause is a separate place where the sequence has to notice that it was ended.
    /// </summary>
    [Theory]
    [InlineData(0.05)]
    [InlineData(1.5)]
    [InlineData(2.5)]
    [InlineData(2.9)]
    public void A_reset_during_the_load_and_set_up_ends_that_sequence_and_still_tells_the_host_the_back_is_done(double after)
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1), tour: true));
        bed.Load();
        bed.Sim.RunFor(after);
        bed.Control.MagicMirrorBookResetParameter();
        // Long enough for an abandoned set-up to have reached its last log lines, had it gone on.
        bed.Sim.RunFor(5);
        // the set-up never reaches its end (the host's loading view the camera's reopening removes is not the set-up's)
        Assert.False(bed.Sim.Log.Contains(LogLevel.Info, "mg777777"));
        Assert.False(bed.Sim.Log.Contains(LogLevel.Info, "mg88888"));
        Assert.Single(bed.Calls, c => c == "MsgUnityBackOk");
        Assert.Null(bed.Control.magicMirrorGameObject);
        Assert.Null(SceneObject.Find("Ride"));
        Assert.False(AudioListener.Pause);
        bed.Sim.AssertNoErrors();
    }

    [Fact]
    public void A_package_that_gives_no_scene_is_logged_and_gives_the_loading_view_sound_and_ar_view_back()
    {
        using var bed = new MirrorBed();
        // Eight bytes are enough to pass the empty-file check but hold no scene, so the failure
        // comes from the loader.
        bed.Write([1, 2, 3, 4, 5, 6, 7, 8]);
        bed.Load();
        bed.Sim.RunFor(1);
        Assert.Contains("MsgRemoveGameLoadingView", bed.Calls);
        Assert.False(AudioListener.Pause);
        Assert.False(bed.Control.getIsModelLoading());
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "gave no scene"));
        // The load had taken over the view, so a failed one has to switch the AR camera on again
        // or the reader is left without a picture.
        Assert.True(SceneObject.Find(ReaderScene.MainCameraName)!.Get<Camera>()!.Enabled);
    }

    [Fact]
    public void The_back_puts_the_reader_back_where_it_stood_before_the_ride_moved_the_camera()
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1)));
        var cam = SceneObject.Find(ReaderScene.MainCameraName)!.Transform;
        var (position, rotation) = (cam.Position, cam.Rotation);
        bed.Load();
        bed.Sim.RunFor(5);
        // the ride carries the camera off on its track
        var track = new SceneObject("Track");
        track.Transform.Position = new Vec3(3.9f, 1.2f, 8.9f);
        // Without keeping the world pose the camera jumps to the track. Detaching it alone would
        // then leave it there, so the back has to restore the pose it had before the load.
        cam.SetParent(track.Transform, keepWorldPose: false);
        cam.LocalRotation = Quat.Euler(0f, 40f, 0f);
        bed.Control.MagicMirrorBookBack();
        Assert.Null(cam.Parent);
        Assert.True((cam.Position - position).magnitude < 1e-4f, $"camera at {cam.Position}");
        Assert.True(Quat.Angle(cam.Rotation, rotation) < 0.01f, $"camera turned {cam.EulerAngles}");
    }

    /// <summary>
    /// Left (by the take-down alone, or by back) while the loader still works on the package (reading it, or its copy
    /// just made): the main camera stands where it stood before the load, under the same parent, and stays there. The
    /// scene that load brings in never runs: its car would take the camera into its rig, and the scene freed after would
    /// take the camera with it. Nothing of the scene stands, and the loader holds nothing.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void Left_while_the_package_loads_the_camera_stays_where_it_stood_and_no_ride_of_it_takes_it(int frames, bool back)
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1), actors: true));
        var cam = SceneObject.Find(ReaderScene.MainCameraName)!;
        // Pose and parent are recorded before the load, in local terms, because the camera is
        // expected to stay under the same parent.
        var (parent, position, rotation) = (cam.Transform.Parent, cam.Transform.LocalPosition, cam.Transform.LocalRotation);
        bed.Load();
        bed.Sim.Step(frames);
        if (back) bed.Control.MagicMirrorBookBack();
        else bed.Control.MagicMirrorBookResetParameter();
        // Checked on each frame, not just at the end, since a scene arriving late could take the
        // camera for a moment and give it back.
        for (int i = 1; i <= 30; i++)
        {
            bed.Sim.Step();
            Assert.True(cam.Alive, $"the main camera went {i} frames after the leave");
            Assert.Same(parent, cam.Transform.Parent);
            Assert.True((cam.Transform.LocalPosition - position).magnitude < 1e-4f, $"camera at {cam.Transform.LocalPosition}");
            Assert.True(Quat.Angle(cam.Transform.LocalRotation, rotation) < 0.01f, $"camera turned {cam.Transform.LocalEulerAngles}");
        }
        Assert.Null(SceneObject.Find("CarA"));
        Assert.Null(SceneObject.Find(RideActor.CameraObjParentName));
        // An engine object used as a condition is false both when it is null and when it has been
        // destroyed.
        Assert.False(ModelOperate.Instance!.modelGameObject);
        Assert.Null(bed.Control.magicMirrorGameObject);
        Assert.Single(bed.Calls, c => c == "MsgUnityBackOk");
        bed.Sim.AssertNoErrors();
    }

    /// <summary>Left at its end or during its set-up: the gaze selector its scene switched on is off again, holding no selection.</summary>
    [Theory]
    [InlineData(2.5, false)]
    [InlineData(8.0, false)]
    [InlineData(8.0, true)]
    public void Left_the_book_switches_its_gaze_selector_off_selecting_nothing(double after, bool byTheVrBackButton)
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1)));
        var gaze = SceneObject.Find(ReaderScene.MainCameraName)!.Get<MagicGlassRayDetection>()!;
        Assert.False(gaze.Enabled);
        bed.Load();
        bed.Sim.RunFor(after);
        Assert.True(gaze.Enabled);
        // Filled by hand with a transform of the scene. Otherwise the fields might be null anyway,
        // and the checks for a dropped selection would prove nothing.
        gaze.lastCollider = gaze.ChoosenGM = bed.Control.magicMirrorGameObject!.Transform;
        if (byTheVrBackButton) SceneObject.Find(ReaderScene.MainCameraName)!.Get<VRGlassesControl>()!.FourDGlassBackClick();
        else bed.Control.MagicMirrorBookResetParameter();
        bed.Sim.RunFor(1);
        Assert.False(gaze.Enabled);
        Assert.Equal(MagicGlassRayDetection.ChoosenState.LoseChoosen, gaze.MyChoosenState);
        Assert.Null(gaze.ChoosenGM);
        Assert.Null(gaze.lastCollider);
    }

    /// <summary>Left by back at its end or during its load and set-up: what the next book sees is as before the book.</summary>
    [Theory]
    [InlineData(0.05)]
    [InlineData(2.5)]
    [InlineData(6.0)]
    public void Left_the_book_switches_its_gyroscope_view_off_and_the_camera_and_light_are_as_it_found_them(double after)
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1), ambient: new ColorF(0.9f, 0.9f, 0.8f, 1f)));
        var cam = SceneObject.Find(ReaderScene.MainCameraName)!.Transform;
        var gyro = cam.SceneObject.Get<GyroGameUpdate>()!;
        var ambient = RenderSettings.AmbientLight;
        Assert.False(gyro.Enabled);
        // The device is held turned by 50 degrees, so a gyroscope view left running would visibly
        // turn the camera away from identity.
        bed.Sim.Gyro.Attitude = Quat.Euler(10f, 50f, 0f);
        bed.Load();
        bed.Sim.RunFor(after);
        Assert.True(gyro.Enabled);
        if (after > 5) Assert.Equal(new ColorF(0.9f, 0.9f, 0.8f, 1f), RenderSettings.AmbientLight);
        bed.Control.MagicMirrorBookResetParameter();
        bed.Sim.RunFor(1);
        Assert.False(gyro.Enabled);
        // The gyroscope view hangs the camera below helper objects. They have to go too, with the
        // camera detached first, or it would be destroyed along with them.
        Assert.Null(SceneObject.Find(GyroGameUpdate.CamGrandparentName));
        Assert.Null(cam.Parent);
        Assert.True(cam.Position.magnitude < 1e-4f, $"camera at {cam.Position}");
        Assert.True(Quat.Angle(Quat.identity, cam.Rotation) < 0.01f, $"camera turned {cam.EulerAngles}");
        // a later switch-off (the next book's page found) leaves it so, not looking down
        gyro.Enabled = false;
        Assert.True(Quat.Angle(Quat.identity, cam.Rotation) < 0.01f, $"camera turned {cam.EulerAngles}");
        Assert.Equal(ambient, RenderSettings.AmbientLight);
        Assert.False(RenderSettings.Fog);
    }

    /// <summary>
    /// Left by the module's back, the VR back button or the host's reset, the book gives its reading mode back: a back
    /// of what is opened next without a book of its own (the 360° photo, a lesson) tells the host that nothing of ours
    /// is open, and no scene that is gone is taken down or reported again.
    /// </summary>
    [Theory]
    [InlineData("back")]
    [InlineData("VR back button")]
    [InlineData("host reset")]
    public void Left_the_book_gives_its_reading_mode_back_so_the_next_back_tells_the_host_nothing_of_ours_is_open(string how)
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1)));
        var scan = GameGlobal.m_gamecontrol!;
        // Broadcasting sets the mode in several controllers at once, and each of them has to give
        // it back; the three checks further down look at them one by one.
        scan.BroadcastMode(FolimoModes.MagicMirrorMode);
        bed.Load();
        bed.Sim.RunFor(5);
        switch (how)
        {
            case "back": scan.ResetParameterWhenBack(); break;
            case "VR back button": bed.Control.VRGlassesControl!.FourDGlassBackClick(); break;
            default: scan.MsgResetModelWhenOnlyScanMode(); break;
        }
        bed.Sim.RunFor(1);
        Assert.Single(bed.Calls, c => c == "MsgUnityBackOk");
        Assert.Equal(FolimoModes.CustomBooksMode, scan.folimoMode);
        Assert.Equal(FolimoModes.CustomBooksMode, GameGlobal.m_fourdexperiencecontrol!.folimoMode);
        Assert.Equal(FolimoModes.CustomBooksMode, GameGlobal.m_modelclickcontrolforproduct!.folimoMode);

        // Counted before the second back, because the first one may already have sent this
        // message; only the increase by one matters.
        int told = bed.Calls.Count(c => c == "MsgClickBackBtnWhenCustomBooksMode");
        scan.ResetParameterWhenBack();
        bed.Sim.RunFor(1);
        // Still a single message: the second back finds no scene left to take down and does not
        // report the first one again.
        Assert.Single(bed.Calls, c => c == "MsgUnityBackOk");
        Assert.Equal(told + 1, bed.Calls.Count(c => c == "MsgClickBackBtnWhenCustomBooksMode"));
        bed.Sim.AssertNoErrors();
    }

    /// <summary>A back in another reading mode (a book that is not this one) leaves that mode alone.</summary>
    [Fact]
    public void The_vr_back_button_in_another_reading_mode_leaves_that_mode()
    {
        using var bed = new MirrorBed();
        var scan = GameGlobal.m_gamecontrol!;
        scan.BroadcastMode(FolimoModes.RavAzBookMode);
        bed.Control.VRGlassesControl!.FourDGlassBackClick();
        bed.Sim.RunFor(1);
        Assert.Equal(FolimoModes.RavAzBookMode, scan.folimoMode);
    }

    [Fact]
    public void The_back_detaches_the_camera_restores_the_cameras_at_once_and_tells_the_host_after_the_scene_is_gone()
    {
        using var bed = new MirrorBed();
        bed.Write(VrSceneFixtures.Package(typeof(MagicGlassOtherSettings_v1)));
        bed.Load();
        bed.Sim.RunFor(5);
        var cam = SceneObject.Find(ReaderScene.MainCameraName)!.Get<Camera>()!;
        var parent = new SceneObject("Holder");
        // The camera is put below an object outside the scene, so the detaching is seen to work
        // for any parent, not just the ride's.
        cam.Transform.SetParent(parent.Transform);
        bed.Control.MagicMirrorBookBack();
        Assert.Null(cam.Transform.Parent);
        Assert.True(cam.Enabled);
        Assert.False(bed.Control.VRGlassesControl!.SonCamera!.Enabled);
        // The order matters here: cameras are restored within the call, while the host hears of it
        // only after the scene has been freed, a frame or more later.
        Assert.DoesNotContain("MsgUnityBackOk", bed.Calls);
        double start = bed.Sim.Now;
        Assert.True(bed.Sim.RunUntil(() => bed.Calls.Contains("MsgUnityBackOk"), 10));
        // The wait is measured in simulated time; its lower bound excludes a message sent in the
        // same frame.
        Assert.InRange(bed.Sim.Now - start, 0.01, 0.1);
        Assert.False(RenderSettings.Fog);
        Assert.Empty(LightMaps.Maps);
    }
}

/// <summary>The ride scenes' render settings: height fog, light maps, what stays when the scene goes.</summary>
[Collection("Simulation")]
public sealed class RideRenderSettingsTests
{
    /// <summary>
    /// The four numbers are lower height 10, lower density 0.01, upper density 0.05 and upper
    /// height 20. At 12 the share is (12 - 10) / 10 = 0.2, so the density is 0.01 + 0.2 * 0.04 =
    /// 0.018, or reversed 0.05 - 0.008 = 0.042. The bounds themselves count as outside.
    /// </summary>
    [Theory]
    [InlineData(15f, false, 0.03f)]
    [InlineData(12f, false, 0.018f)]
    [InlineData(15f, true, 0.03f)]
    [InlineData(12f, true, 0.042f)]
    [InlineData(10f, false, null)]
    [InlineData(20f, true, null)]
    [InlineData(25f, false, null)]
    public void The_height_fog_runs_from_the_lower_to_the_upper_density_inside_the_open_band(float height, bool reverse, float? density)
    {
        using var sim = Sims.WithCamera();
        var s = new SceneObject("OtherSettings").Add<MagicGlassOtherSettings_v1>();
        s.UsingRealTimeFog = true;
        s.RealTimeFogSection = new Quat(10f, 0.01f, 0.05f, 20f);
        s.IsReverse = reverse;
        Camera.Main!.Transform.Position = new Vec3(0f, height, 0f);
        // A value that the band cannot produce, so an untouched density is recognisable outside
        // it.
        RenderSettings.FogDensity = 0.5f;
        sim.Step(2);
        Assert.Equal(density ?? 0.5f, RenderSettings.FogDensity, 5);
        Assert.Equal(density, s.HeightFogDensity(height) is { } d ? MathF.Round(d, 5) : null);
    }

    /// <summary>
    /// An empty directional list is normal and gives no warning. One that is shorter than the
    /// colour list, as 1 against 3, warns and drops the directions altogether, even for the index
    /// that has one.
    /// </summary>
    [Theory]
    [InlineData(2, 2, true, false)]
    [InlineData(2, 0, false, false)]
    [InlineData(3, 1, false, true)]
    public void Light_maps_pair_index_by_index_and_a_short_directional_list_gives_colour_maps_only(int far, int near, bool paired, bool warned)
    {
        using var sim = Sims.WithCamera();
        var s = new SceneObject("OtherSettings").Add<MagicGlassOtherSettings>();
        s.LightmapFarList = Enumerable.Range(0, far).Select(i => BundleFixtures.Checker("far" + i)).ToArray();
        s.LightmapNearList = Enumerable.Range(0, near).Select(i => BundleFixtures.Checker("near" + i)).ToArray();
        // The maps are in place as soon as the sequence is started; no frame has to run first.
        s.StartStep(s.LoadLightmapList());
        Assert.Equal(far, LightMaps.Maps.Count);
        Assert.All(LightMaps.Maps, m => Assert.NotNull(m.Color));
        Assert.All(LightMaps.Maps, m => Assert.Equal(paired, m.Direction is not null));
        Assert.Equal(warned, sim.Log.Contains(LogLevel.Warning, "colour maps only"));
    }

    [Fact]
    public void Enabled_settings_put_fog_and_the_flare_on_and_the_scene_going_gives_back_the_fog_and_ambient_light_it_found()
    {
        using var sim = ReaderSims.Started();
        RenderSettings.AmbientLight = ColorF.black;
        RenderSettings.FogDensity = 0.02f;
        RenderSettings.FogEndDistance = 300f;
        var o = new SceneObject("OtherSettings");
        // Switched off while the component is added and filled, so that enabling it later applies
        // the finished values and records the surroundings as they are then.
        o.SetActive(false);
        var sun = new SceneObject("Sun").Add<Light>();
        var s = o.Add<MagicGlassOtherSettings_v1>();
        s.UsingFog = true;
        s.RenderSettingsfogDensity = 0.07f;
        s.RenderSettingsfogEndDistance = 40f;
        s.FlareLight = sun;
        s.IsUsingAmbientLight = true;
        s.AmbientLight = new ColorF(0.3f, 0.3f, 0.4f, 1f);
        o.SetActive(true);
        sim.Step();
        Assert.True(RenderSettings.Fog);
        Assert.Equal(0.07f, RenderSettings.FogDensity);
        Assert.Equal("50mm Zoom", sun.FlareName);
        Assert.Equal(new ColorF(0.3f, 0.3f, 0.4f, 1f), RenderSettings.AmbientLight);
        // Destroyed immediately, with no frame in between, so the restoring has to happen as the
        // component goes.
        EngineObject.DestroyNow(o);
        // the next book is lit as before the scene: no fog, the fog values and the ambient colour found; the flare stays on its light
        Assert.False(RenderSettings.Fog);
        Assert.Equal(0.02f, RenderSettings.FogDensity);
        Assert.Equal(300f, RenderSettings.FogEndDistance);
        Assert.Equal(ColorF.black, RenderSettings.AmbientLight);
        Assert.Equal("50mm Zoom", sun.FlareName);
    }

    /// <summary>
    /// If each component gave back what it had found itself, the newer would hold the older's 0.07.
    /// Going last, it would leave that behind instead of the 0.02 from before the scene, so both
    /// orders are tried.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_settings_on_one_scene_give_back_the_state_before_the_scene_whichever_goes_first(bool newerFirst)
    {
        using var sim = ReaderSims.Started();
        RenderSettings.Fog = true;                                     // a scene that had fog of its own
        RenderSettings.FogDensity = 0.02f;
        RenderSettings.AmbientLight = ColorF.black;
        // Inactive until both components are filled, so that they are enabled together, the older
        // one first.
        var o = new SceneObject("OtherSettings");
        o.SetActive(false);
        var older = o.Add<MagicGlassOtherSettings>();
        older.UsingFog = true;
        older.RenderSettingsfogDensity = 0.07f;
        var newer = o.Add<MagicGlassOtherSettings_v1>();
        newer.UsingFog = true;
        newer.RenderSettingsfogDensity = 0.09f;
        newer.IsUsingAmbientLight = true;
        newer.AmbientLight = new ColorF(0.3f, 0.3f, 0.4f, 1f);
        o.SetActive(true);
        sim.Step();
        // The component added second has the last word while both are on.
        Assert.Equal(0.09f, RenderSettings.FogDensity);
        (newerFirst ? (Behaviour)newer : older).Enabled = false;
        (newerFirst ? (Behaviour)older : newer).Enabled = false;
        Assert.True(RenderSettings.Fog);
        Assert.Equal(0.02f, RenderSettings.FogDensity);
        Assert.Equal(ColorF.black, RenderSettings.AmbientLight);
    }
}
