/*
 * Loads book descriptors into a simulated scan and checks what the scan controller sets up for
 * each reading mode: tracking size, scan line, frame tracking and the set of page markers. The
 * results are read from the scene, from the tracker, from the recorded native calls and from the
 * host's record. Later cases follow what must not leak from one use to the next, such as lesson
 * objects, a turned camera or gyroscope viewing. Where a load replaces or destroys objects, a
 * frame is run before they are counted.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.App;

/// <summary>Book loading and the per-mode scan set-up of the scan controller.</summary>
[Collection("Simulation")]
public sealed class ScanSetUpTests
{
    /// <summary>
    /// Searches the scene anew on each call, so a replaced set is noticed. The name "NFTBook"
    /// separates a book's pages from other markers.
    /// </summary>
    private static List<TrackerMarker> PageSets() => SceneObject.FindAll<TrackerMarker>().Where(m => m.Name == "NFTBook").ToList();

    /// <summary>
    /// The calls come back in the order made, and tests read the last one because each set-up can
    /// add another.
    /// </summary>
    private static IReadOnlyList<QexCall> NftSizes() => QexWorld.Current.CallsTo("QEXThread_SetNFTSize");

    [Fact]
    public void An_ordinary_book_is_set_up_for_scanning_and_its_pages_registered_in_page_order()
    {
        using var bed = ScanBed.Create();
        bed.LoadBook();

        var game = bed.Game;
        Assert.Equal("b1", game.bookName);
        Assert.Equal(FolimoModes.CustomBooksMode, game.folimoMode);
        Assert.Equal(1, game.templateModeValue);
        Assert.True(bed.Tracker.RunFrameTrack);
        Assert.True(GameGlobal.m_linemove!.Enabled);
        // A float 0.7 widens to about 0.69999999 as a double, so the values are rounded to three
        // places before comparing.
        Assert.Equal([60000.0, 0.7], NftSizes()[^1].Args.Select(a => Math.Round(Convert.ToDouble(a), 3)));
        var set = Assert.Single(PageSets());
        Assert.Equal(TrackerMarker.Marker_Type.NFT_SINGLE_BOOK, set.MarkerType);
        Assert.Equal(5, set.TrackTimerMax);
        // The page order matters: a marker's place in this list has to agree with the page number
        // in the descriptor.
        Assert.Equal([bed.Root + "b1/others/p0.jpg", bed.Root + "b1/others/p1.jpg"], set.Markers.Select(m => m.Name));
        Assert.Contains(set, bed.Tracker.MarkersList);
        Assert.True(game.isNeedShowModelTip);
        Assert.False(game.Isrecognition_type);
        Assert.Contains("MsgSetHeadFooterVisibility(true)", bed.HostSignatures("MsgSetHeadFooterVisibility"));
        Assert.Contains("MsgIsNewCwScreenShotMode(false)", bed.HostSignatures("MsgIsNewCwScreenShotMode"));
        Assert.Contains("MsgIsNewResetModel(false)", bed.HostSignatures("MsgIsNewResetModel"));
    }

    [Fact]
    public void The_same_book_set_up_again_is_not_registered_again_and_the_host_loses_its_loading_view()
    {
        using var bed = ScanBed.Create();
        bed.LoadBook();
        var first = Assert.Single(PageSets());
        // The count is taken after the first load, which may have made the same call, so only the
        // second load's call is measured.
        int removedBefore = bed.HostCalls("MsgRemoveGameLoadingView");
        bed.LoadBook();
        // The very same object must remain. An unchanged ordinary book skips registering, and the
        // host's loading view is taken down all the same.
        Assert.Same(first, Assert.Single(PageSets()));
        Assert.Equal(removedBefore + 1, bed.HostCalls("MsgRemoveGameLoadingView"));
        Assert.Equal("b1", bed.Game.bookName);
    }

    [Fact]
    public void A_second_book_registers_its_own_pages_in_place_of_the_first_books()
    {
        // The second book's files are put under the content root while the bed is being built, so
        // they exist before anything asks for them.
        using var bed = ScanBed.Create(root => MoreBooks.CopySample(root, "b2"));
        bed.LoadBook();
        bed.LoadBook(MoreBooks.Descriptor("b2"));
        bed.Sim.Step();

        var set = Assert.Single(PageSets());
        Assert.Equal([bed.Root + "b2/others/b2_p0.jpg", bed.Root + "b2/others/b2_p1.jpg"], set.Markers.Select(m => m.Name));
        // The tracker's own list must hold the new set alone; a leftover entry would keep the
        // first book's pages in tracking.
        Assert.Equal([set], bed.Tracker.MarkersList);
        Assert.Equal("b2", bed.Game.bookName);

        // and back to the first book: its pages come back
        bed.LoadBook();
        bed.Sim.Step();
        set = Assert.Single(PageSets());
        Assert.Equal(bed.Root + "b1/others/p0.jpg", set.Markers[0].Name);
    }

    [Fact]
    public void The_model_and_button_anchors_ride_on_the_tracked_page_and_move_to_the_next_books_page()
    {
        using var bed = ScanBed.Create(root => MoreBooks.CopySample(root, "b2"));
        bed.LoadBook();
        bed.Sim.Step();
        var first = Assert.Single(PageSets()).SceneObject;
        var model = SceneObject.Find(ReaderScene.ModelAnchorName)!;
        var buttons = SceneObject.Find(ReaderScene.ButtonAnchorName)!;
        Assert.Same(first.Transform, model.Transform.Parent);
        Assert.Same(first.Transform, buttons.Transform.Parent);

        // the page's pose carries the buttons: a button at (1, 0, 0) on the page moves with it
        first.Transform.Position = new Vec3(0, 0, 8);
        var button = new SceneObject("probe", buttons.Transform);
        button.Transform.LocalPosition = new Vec3(1, 0, 0);
        // The page stands at z 8 and the button has no z offset of its own, so a world z of 8
        // proves that the page's pose is passed down.
        Assert.Equal(8f, button.Transform.Position.z, 3);

        bed.LoadBook(MoreBooks.Descriptor("b2"));
        bed.Sim.Step();
        var second = Assert.Single(PageSets()).SceneObject;
        Assert.NotSame(first, second);
        // The anchors were children of the first page set, which is gone by now. They have to be
        // moved off it before it is destroyed, or they would go with it.
        Assert.True(model.Alive && buttons.Alive);
        Assert.Same(second.Transform, model.Transform.Parent);
        Assert.Same(second.Transform, buttons.Transform.Parent);
        // The first page was moved to z 8 above; the anchor must sit at the new page's origin
        // without bringing along an offset.
        Assert.Equal(Vec3.zero, model.Transform.LocalPosition);
    }

    [Fact]
    public void A_colouring_book_registers_every_time_it_is_set_up()
    {
        using var bed = ScanBed.Create();
        string draw = MoreBooks.Descriptor("b1", templateId: "0");
        bed.LoadBook(draw);
        var first = Assert.Single(PageSets());
        // The descriptor is the same one, yet unlike an ordinary book the set must be built anew.
        bed.LoadBook(draw);
        bed.Sim.Step();
        var second = Assert.Single(PageSets());
        Assert.NotSame(first, second);
        Assert.Equal(FolimoModes.DrawBooksMode, bed.Game.folimoMode);
        Assert.True(bed.Game.isDrawBook);
        Assert.False(GameGlobal.m_linemove!.Enabled);
        Assert.Equal(190000, Convert.ToInt32(NftSizes()[^1].Args[0]));
    }

    [Fact]
    public void Entered_by_tapping_a_model_an_ordinary_book_is_set_up_without_registering_its_pages()
    {
        using var bed = ScanBed.Create();
        // The text "0" turns page registration off, while "yes" below turns it on again, so the
        // message does not insist on "1".
        bed.Send("MsgIsNeedLoadMarker", "0");
        Assert.False(bed.Game.isNeedLoadMarker);
        bed.LoadBook();
        Assert.Empty(PageSets());
        // Only the registering is skipped; frame tracking, scan line and tracking size are set as
        // for any ordinary book.
        Assert.True(bed.Tracker.RunFrameTrack);
        Assert.True(GameGlobal.m_linemove!.Enabled);
        Assert.Equal(60000, Convert.ToInt32(NftSizes()[^1].Args[0]));
        bed.Send("MsgIsNeedLoadMarker", "yes");
        Assert.True(bed.Game.isNeedLoadMarker);
    }

    [Theory]
    [InlineData("20", FolimoModes.MorvekCardMode, 60000)]
    [InlineData("21", FolimoModes.MorvekCardMode, 20000)]
    [InlineData("10", FolimoModes.PuzzleMode, 60000)]
    [InlineData("18", FolimoModes.CourseWareMode, 60000)]
    [InlineData("22", FolimoModes.RavAzBookMode, 20000)]
    [InlineData("17", FolimoModes.ClassScheduleMode, 20000)]
    [InlineData("30", FolimoModes.WordRecognitionModeForBtnList, 60000)]
    public void Each_reading_mode_gets_its_tracking_size(string template, FolimoModes mode, int size)
    {
        using var bed = ScanBed.Create();
        // Templates 20 and 21 give the same mode but sizes 60000 and 20000, so the size cannot be
        // worked out from the mode alone.
        bed.LoadBook(MoreBooks.Descriptor("b1", template));
        Assert.Equal(mode, bed.Game.folimoMode);
        // The tracker and the presenter keep copies of the mode, and a load has to bring them in
        // step with the controller.
        Assert.Equal(mode, bed.Tracker.folimoMode);
        Assert.Equal(mode, bed.Presenter.folimoMode);
        Assert.Equal(size, Convert.ToInt32(NftSizes()[^1].Args[0]));
    }

    [Fact]
    public void A_mirror_book_turns_frame_tracking_off_and_registers_nothing()
    {
        using var bed = ScanBed.Create();
        bed.LoadBook(MoreBooks.Descriptor("b1", "16"));
        Assert.Equal(FolimoModes.MagicMirrorMode, bed.Game.folimoMode);
        Assert.Empty(PageSets());
        Assert.False(GameGlobal.m_linemove!.Enabled);
    }

    [Fact]
    public void Descriptor_flags_count_only_when_they_are_1()
    {
        using var bed = ScanBed.Create();
        // Here "1" sets its flag while "true" does not, so the text is compared and not parsed as
        // a boolean.
        bed.LoadBook(MoreBooks.Descriptor("b1", extra: ",\"recognition_type\":\"1\",\"new_book\":\"true\""));
        Assert.True(bed.Game.Isrecognition_type);
        Assert.False(bed.Game.IsNewBook);
        Assert.True(bed.Game.isNeedShowModelTip);
        // The book id is unchanged but the flags are left out. They must fall back to false, so
        // flags are read on each load even when the pages are not registered again.
        bed.LoadBook("""{"book_id":"b1","template_id":"1","page":{"0":"m0","1":"m1"}}""");
        Assert.False(bed.Game.Isrecognition_type);
        Assert.False(bed.Game.isNeedShowModelTip);
    }

    [Fact]
    public void Anti_aliasing_is_asked_once_per_process_and_never_in_a_panorama_book()
    {
        using var bed = ScanBed.Create();
        // The panorama call comes first to show that it does not use up the single question: the
        // ordinary book afterwards still asks.
        bed.Game.folimoMode = FolimoModes.PanoramaBookMode;
        bed.Game.AnliOperation();
        Assert.Equal(0, bed.HostCalls("MsgNeedCloseAntiAliasing"));
        Assert.False(bed.Game.doNeedCloseAntiAliasing);
        bed.Host.Answer("MsgNeedCloseAntiAliasing", "true");
        QualitySettings.AntiAliasing = 4;
        bed.Game.folimoMode = FolimoModes.CustomBooksMode;
        bed.Game.AnliOperation();
        // The second ordinary call must find the question already put, so the host's count stays
        // at 1.
        bed.Game.AnliOperation();
        Assert.Equal(1, bed.HostCalls("MsgNeedCloseAntiAliasing"));
        Assert.Equal(0, QualitySettings.AntiAliasing);
    }

    [Theory]
    [InlineData("true", false)]
    [InlineData("false", true)]
    public void Smooth_style_switches_the_scene_lights(string smooth, bool lightsOn)
    {
        using var bed = ScanBed.Create();
        var lights = new[] { new SceneObject("l1").Add<Light>(), new SceneObject("l2").Add<Light>() };
        bed.Game.m_Light.AddRange(lights);
        bed.Host.Answer("MsgGetIsSmoothStyle", smooth);
        // The host's answer works in reverse on the lights: "true" for smooth style turns them
        // off, "false" leaves them on.
        bed.Game.InitQualitySettings(false);
        Assert.All(lights, l => Assert.Equal(lightsOn, l.Enabled));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Waking_the_book_returns_to_the_rear_camera_half_a_second_later_only_from_the_front_camera(bool front, int switches)
    {
        using var bed = ScanBed.Create();
        var asked = new List<bool>();
        // The camera switch is replaced by a recorder, so the test counts requests without needing
        // a camera.
        TrackingLinks.SwitchFrontRearCamera = f => asked.Add(f);
        bed.Game.isFront = front;
        bed.Send("MsgWake_Book");
        // The two waits bracket the delay: nothing may happen by 0.4 s, and by 0.6 s the switch
        // must have been asked for if the front camera was in use.
        bed.Sim.RunFor(0.4);
        Assert.Empty(asked);
        bed.Sim.RunFor(0.2);
        Assert.Equal(switches, asked.Count);
        Assert.False(bed.Game.isFront);
    }

    [Fact]
    public void Cover_scanning_switches_the_mode_copies_after_a_full_reset()
    {
        using var bed = ScanBed.Create();
        // A book is opened first so that the empty name and stopped frame tracking below show the
        // reset really ran before the mode changed.
        bed.LoadBook();
        bed.Send("LoadBookCoverMarker");
        Assert.Equal(FolimoModes.BookCoverMode, bed.Game.folimoMode);
        Assert.Equal(FolimoModes.BookCoverMode, bed.Presenter.folimoMode);
        Assert.Equal(FolimoModes.BookCoverMode, GameGlobal.m_ScanCoverToBookControl!.folimoMode);
        Assert.Equal("", bed.Game.bookName);
        Assert.False(bed.Tracker.RunFrameTrack);
    }

    [Fact]
    public void Lesson_leftovers_are_cleared_and_a_lone_actor_is_kept_by_the_joystick_clearing()
    {
        using var bed = ScanBed.Create();
        var actor = new SceneObject("Actor");
        // The joystick clearing must spare an actor with no parent; the two-stage clearing further
        // down removes that same actor.
        bed.Game.ResetJoystickGameData();
        bed.Sim.Step();
        Assert.True(actor.Alive);
        var preview = new SceneObject("CanvasPreview");
        bed.Game.ResetTwoStageNodeData();
        bed.Sim.Step();
        Assert.False(actor.Alive);
        Assert.False(preview.Alive);
        // With nothing left to clear, the call only logs that the preview is missing and does not
        // fail.
        bed.Game.ResetTwoStageNodeData();
        Assert.True(bed.Sim.Log.Contains("No CanvasPreview"));
    }

    [Fact]
    public void An_actor_left_under_the_main_camera_goes_alone_and_the_camera_stays()
    {
        using var bed = ScanBed.Create();
        var cam = Camera.Main!.SceneObject;
        var actor = new SceneObject("Actor");
        // An actor's parent is normally destroyed along with it, as the second half shows. The
        // main camera is the exception, since losing it would leave the scene without a view.
        actor.Transform.SetParent(cam.Transform, keepWorldPose: true);
        bed.LoadBook();
        bed.Sim.Step();
        Assert.False(actor.Alive);
        Assert.True(cam.Alive);
        Assert.Same(cam, Camera.Main?.SceneObject);

        // a lesson node, the actor's parent, goes with it
        var node = new SceneObject("Lesson");
        actor = new SceneObject("Actor");
        actor.Transform.SetParent(node.Transform, keepWorldPose: false);
        bed.Game.ResetTwoStageNodeData();
        bed.Sim.Step();
        Assert.False(node.Alive);
    }

    [Fact]
    public void A_new_book_finds_the_main_camera_unturned_at_the_root_when_gyroscope_viewing_is_off()
    {
        using var bed = ScanBed.Create();
        var cam = Camera.Main!;
        var gyro = cam.Get<GyroGameUpdate>()!;
        // a book turned gyroscope viewing on and off and left the camera looking down
        gyro.Enabled = true;
        gyro.Enabled = false;
        cam.Transform.LocalEulerAngles = new Vec3(90f, 0f, 0f);
        // Guards the set-up: the camera must really be turned, here by 90 degrees, or the final
        // check would prove nothing.
        Assert.True(Quat.Angle(Quat.identity, cam.Transform.Rotation) > 1f);
        bed.LoadBook();
        bed.Sim.Step();
        Assert.False(gyro.Enabled);
        // Being at the root matters as well as the rotation, because a turned parent would still
        // turn the view.
        Assert.Null(cam.Transform.Parent);
        Assert.True(Quat.Angle(Quat.identity, cam.Transform.Rotation) < 0.01f);
    }

    /// <summary>A scan with the sample book open, the device turned, and the free view asked for the owl package.</summary>
    private static ScanBed FreeViewRequested()
    {
        // The device is turned by 30 degrees so that gyroscope viewing has something to act on.
        // The model is written to a package and then destroyed, so one found later can only come
        // from the file. The request names owl.zupfbx while the file on disk is
        // owl5x_android.unity3d, so the loader has to map one name to the other. The load is still
        // under way on return, and callers must run the simulation on.
        var bed = ScanBed.Create();
        bed.Sim.Gyro.Attitude = Quat.Euler(0f, 0f, 30f);
        var model = PackageFixtures.Model();
        PackageFixtures.WriteFile(bed.Root, "b1/others/owl5x_android.unity3d", PackageFixtures.Plain(model));
        EngineObject.DestroyNow(model);
        bed.LoadBook();
        bed.Send("ShowFourDModelDetailEvent", "b1/others/owl.zupfbx");
        return bed;
    }

    // the free view turns gyroscope viewing on for its model; nothing of a fresh scan had it on
    [Theory]
    [InlineData("LoadBookMarker")]
    [InlineData("WhenSwitchOfflineToOnLine")]
    public void After_a_free_view_model_the_next_scan_finds_gyroscope_viewing_off_and_the_camera_unturned(string next)
    {
        using var bed = FreeViewRequested();
        bed.Sim.RunFor(2);
        var cam = Camera.Main!;
        var gyro = cam.Get<GyroGameUpdate>()!;
        // These two checks confirm that the free view really finished loading with gyroscope
        // viewing on, which gives the later "off" its meaning.
        Assert.NotNull(GameGlobal.m_fourdexperiencecontrol!.fourDModelGameObject);
        Assert.True(gyro.Enabled);

        bed.Game.ResetParameterWhenBack();
        // Only LoadBookMarker takes a descriptor; the switch back to scanning is sent without a
        // text.
        bed.Send(next, next == "LoadBookMarker" ? BookFixtures.SampleDescriptor : null);
        bed.Sim.Step();
        Assert.False(gyro.Enabled);
        Assert.False(bed.Tracker.isGyroTrackingMode);
        Assert.Null(cam.Transform.Parent);
        // The rotation is checked for a book load only; for the switch back, the gyroscope,
        // tracking mode and parent are what is compared.
        if (next == "LoadBookMarker") Assert.True(Quat.Angle(Quat.identity, cam.Transform.Rotation) < 0.01f);
    }

    [Fact]
    public void A_second_free_view_request_during_a_load_leaves_the_load_its_gyroscope_viewing()
    {
        using var bed = FreeViewRequested();
        // Steps until the host is told to show the loading view, which marks a load in progress.
        // The limit of ten frames keeps a load that never starts from hanging the test.
        for (int i = 0; i < 10 && bed.HostCalls("MsgShowModelLoadingView") == 0; i++) bed.Sim.Step();
        Assert.True(Camera.Main!.Get<GyroGameUpdate>()!.Enabled);
        // the host's second request while the package loads: its reset runs, its load is refused
        bed.Send("ShowFourDModelDetailEvent", "b1/others/owl.zupfbx");
        // The first load must still finish, and the second request's reset must not have switched
        // off the gyroscope viewing it relies on.
        bed.Sim.RunFor(2);
        Assert.NotNull(GameGlobal.m_fourdexperiencecontrol!.fourDModelGameObject);
        Assert.True(Camera.Main!.Get<GyroGameUpdate>()!.Enabled);
    }

    [Fact]
    public void Malformed_descriptor_is_logged_and_leaves_no_book()
    {
        using var bed = ScanBed.Create();
        bed.LoadBook("{not json");
        // A descriptor that cannot be read must leave the empty name of a fresh scan, with no page
        // set and an error in the log.
        Assert.Equal("", bed.Game.bookName);
        Assert.Empty(PageSets());
        Assert.NotEmpty(bed.Sim.Errors);
    }
}
