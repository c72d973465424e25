/*
 * Follows the scan controller through whole sequences of finding, losing and finding pages again,
 * with buttons, a model, a video or the lamp shown. A find in an ordinary book works in two parts:
 * it reports the page to the host at once, and a frame later sets markerId and builds or re-shows
 * the content. The new page is compared with markerId, which a loss leaves unchanged, so returning
 * to the same page rebuilds nothing. Tests read the calls recorded by the bed's host, and
 * Host.Clear marks the point from which calls are counted. Page 0 has two buttons and page 1 none,
 * so the button names tell whose content was built.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.App;

/// <summary>The scan controller's answers to pages found and lost, and the shown content's states.</summary>
[Collection("Simulation")]
public sealed class PageFoundAndLostTests
{
    private static ScanBed LoadedBed() => ScanBed.CreateLoaded();

    [Fact]
    public void A_found_page_is_reported_to_the_host_and_its_buttons_are_built_one_frame_later()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        // HostSignatures gives the recorded calls of one name with their arguments, in a list, so
        // this also proves that the page was reported just once.
        Assert.Equal(["MsgSetCurMarkerIndex(0)"], bed.HostSignatures("MsgSetCurMarkerIndex"));
        Assert.Equal(["MsgSetDownloadMarkerIndex(0)"], bed.HostSignatures("MsgSetDownloadMarkerIndex"));
        Assert.Equal(0, bed.Game.currentMarkerIdTemp);
        Assert.Equal(0, bed.Presenter.markerIndex);
        Assert.True(bed.Game.isTracking);
        // markerId is still -1, meaning no page taken over yet, while currentMarkerIdTemp already
        // holds 0. The gap between the two lasts until the next frame.
        Assert.Equal(-1, bed.Game.markerId);
        Assert.Empty(bed.Buttons());

        bed.Sim.Step();
        Assert.Equal(0, bed.Game.markerId);
        Assert.Equal(["modelbtnA", "audiobtnB"], bed.Buttons());
        Assert.Equal(Vec3.one, bed.ButtonAnchor.Transform.LocalScale);
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
        Assert.False(GameGlobal.m_linemove!.Enabled);
        // Taking over a page that differs from markerId stops the host's audio, and the first page
        // counts as different from -1.
        Assert.Equal(1, bed.HostCalls("MsgStopAllAudio"));
    }

    [Fact]
    public void The_same_page_found_again_reshows_its_buttons_without_rebuilding_them()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        // Keeps the button objects themselves. Comparing them later, together with Alive, tells
        // re-shown buttons from rebuilt ones that merely look the same.
        var before = bed.ButtonAnchor.Transform.Children.Select(c => c.SceneObject).ToList();
        bed.PageLost(0);
        Assert.Equal(Vec3.zero, bed.ButtonAnchor.Transform.LocalScale);
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.Equal(before, bed.ButtonAnchor.Transform.Children.Select(c => c.SceneObject));
        Assert.All(before, b => Assert.True(b.Alive));
        Assert.Equal(Vec3.one, bed.ButtonAnchor.Transform.LocalScale);
        // The host's record was not cleared in between, so this is still the call from the first
        // find; the second one added none.
        Assert.Equal(1, bed.HostCalls("MsgStopAllAudio"));
    }

    [Fact]
    public void A_page_the_host_reports_as_missing_gets_no_content()
    {
        using var bed = LoadedBed();
        // Scripts the host's answer to the controller's question, and has to be in place before
        // the page is found.
        bed.Host.Answer("MsgIsMarkerNotExist", "true");
        bed.PageFound(1);
        // One frame more than a normal find needs, so content that came late would show up as
        // well.
        bed.Sim.Step(2);
        Assert.Equal(1, bed.HostCalls("MsgIsNoData"));
        Assert.Empty(bed.Buttons());
        Assert.Equal(-1, bed.Game.markerId);
    }

    [Fact]
    public void A_page_lost_without_a_model_returns_to_scanning()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        // Drops the calls made by the find, so that the lists and counts below belong to the loss
        // alone.
        bed.Host.Clear();
        bed.PageLost(0);
        Assert.False(bed.Game.isTracking);
        Assert.Equal(["MsgSetCurMarkerIndex(-1)"], bed.HostSignatures("MsgSetCurMarkerIndex"));
        Assert.Equal(1, bed.HostCalls("MsgDisActiveResetButton"));
        Assert.True(GameGlobal.m_linemove!.Enabled);
        Assert.Equal(Vec3.zero, bed.ButtonAnchor.Transform.LocalScale);
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
        // The page is remembered although it is out of view. This is how the next find can tell
        // the same page from a new one.
        Assert.Equal(0, bed.Game.markerId);
    }

    [Fact]
    public void A_model_whose_setting_locks_it_stays_before_the_camera_and_comes_back_to_the_page()
    {
        using var bed = LoadedBed().WithoutGyroscope();
        bed.PageFound(0);
        bed.Sim.Step();
        var model = bed.ShowModel();
        // Added so that its removal can be seen: the locked model loses this component at the
        // camera and gets one again when the page returns.
        model.Add<GestureControlForARGyro>();
        var touch = model.Add<RQB_TOUCHEVENT>();
        // The position, rotation and scale all differ from the anchor's resting values of zero,
        // identity and one, so both the move to the camera and the way back are visible.
        touch.setting = new RQB_Setting { lockWhenLost = true, pos = new Vec3(0f, -1f, 6f), rotation = new Vec3(0f, 30f, 0f), scale = new Vec3(2f, 2f, 2f) };

        bed.PageLost(0);
        Assert.True(bed.Game.isLockModel);
        Assert.Same(Camera.Main!.Transform, model.Transform.Parent);
        Assert.Equal(new Vec3(0f, -1f, 6f), model.Transform.LocalPosition);
        Assert.Equal(new Vec3(2f, 2f, 2f), model.Transform.LocalScale);
        Assert.True(Quat.Angle(Quat.Euler(0f, 30f, 0f), model.Transform.LocalRotation) < 0.01f);
        Assert.Null(model.Get<GestureControlForARGyro>());
        // The host is not told that the page has gone, because the page's model is still in view.
        Assert.DoesNotContain("MsgSetCurMarkerIndex(-1)", bed.HostSignatures("MsgSetCurMarkerIndex"));

        bed.PageFound(0);
        bed.Sim.Step();
        // From here the lock is undone completely. The scale, for example, goes from 2 back to 1
        // under the page's anchor, and only the model's anchor is shown.
        Assert.False(bed.Game.isLockModel);
        Assert.Same(bed.ModelAnchor.Transform, model.Transform.Parent);
        Assert.Equal(Vec3.zero, model.Transform.LocalPosition);
        Assert.Equal(Vec3.one, model.Transform.LocalScale);
        Assert.Equal(Quat.identity, model.Transform.LocalRotation);
        var gesture = model.Get<GestureControlForARGyro>();
        Assert.NotNull(gesture);
        // The mode is set anew on return, since the component that held it was removed while the
        // model was locked.
        Assert.Equal(3, gesture!.gestureMode);
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
        Assert.Equal(Vec3.zero, bed.ButtonAnchor.Transform.LocalScale);
    }

    [Fact]
    public void A_model_without_a_lock_is_hidden_with_its_page_and_stays_shown_in_the_controller()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        var model = bed.ShowModel();
        bed.Host.Clear();
        bed.PageLost(0);
        Assert.False(bed.Game.isLockModel);
        Assert.Same(bed.ModelAnchor.Transform, model.Transform.Parent);
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
        Assert.Equal(["MsgSetCurMarkerIndex(-1)"], bed.HostSignatures("MsgSetCurMarkerIndex"));
        Assert.True(GameGlobal.m_linemove!.Enabled);
        // The flag means that a model is held, not that it can be seen. The anchor's scale is zero
        // here, yet a later find still has to handle the page as one with a model.
        Assert.True(bed.Game.isShowModel);
    }

    [Fact]
    public void Losing_the_page_while_the_gyroscope_camera_runs_changes_nothing_visible()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        bed.ShowModel();
        // Brings the model into view first, so that a wrong hide would change the anchor's scale
        // from one to zero.
        bed.Presenter.ButtonsAndModelsShowControl(1);
        // This alone makes the difference from an ordinary loss, which would hide the anchor and
        // report -1 to the host.
        bed.Game.m_gyrogameupdate!.Enabled = true;
        bed.Host.Clear();
        bed.PageLost(0);
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
        Assert.Equal(0, bed.HostCalls("MsgSetCurMarkerIndex"));
    }

    [Fact]
    public void Losing_the_page_of_a_two_stage_lesson_changes_nothing()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        bed.ShowModel();
        bed.Presenter.ButtonsAndModelsShowControl(1);
        // In this mode the loss is ignored altogether, so the check below is on the complete list
        // of host calls and not on one name.
        GameGlobal.m_NewCourseWareControl!.courseWareMode = NewCourseWareModes.TwoStageNode;
        bed.Host.Clear();
        bed.PageLost(0);
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
        Assert.Empty(bed.Host.Calls);
    }

    [Fact]
    public void With_the_edition_switch_an_ordinary_model_moves_to_the_markerless_view_and_back()
    {
        using var bed = LoadedBed().WithoutGyroscope();
        bed.Game.isVelquaFun = true;
        bed.PageFound(0);
        bed.Sim.Step();
        var model = bed.ShowModel();
        // Unlike a locking model, this one keeps its gesture component. Only isNormalToFourDMode
        // is switched, on with the loss and off again with the find.
        model.Add<GestureControlForARGyro>();
        bed.PageLost(0);
        Assert.NotNull(model.Get<FourDExperienceModelControl>());
        Assert.NotNull(model.Get<SetModelTransform>());
        Assert.True(model.Get<GestureControlForARGyro>()!.isNormalToFourDMode);

        bed.PageFound(0);
        bed.Sim.Step();
        // The way back runs in the frame after the find: the component added for the markerless
        // view is gone and the model hangs on the page again.
        Assert.Null(model.Get<FourDExperienceModelControl>());
        Assert.False(model.Get<GestureControlForARGyro>()!.isNormalToFourDMode);
        Assert.Same(bed.ModelAnchor.Transform, model.Transform.Parent);
    }

    [Fact]
    public void Another_page_found_while_a_model_is_shown_builds_its_buttons_half_a_second_later()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        var model = bed.ShowModel();
        // Lock and button id are set by hand, as traces of the old page that the first frame after
        // the new find has to clear.
        bed.Game.isLockModel = true;
        bed.Game.modelButtonId = "btnA";
        bed.PageFound(1);
        bed.Sim.Step();
        Assert.Equal(1, bed.Game.markerId);
        Assert.False(bed.Game.isLockModel);
        Assert.Equal("", bed.Game.modelButtonId);
        // The clean-up takes several stages: after one frame markerId is already 1 but the model
        // flag still stands, after two the model is destroyed, and only the delayed build drops
        // the flag.
        Assert.True(bed.Game.isShowModel);
        bed.Sim.Step();
        Assert.False(model.Alive);
        Assert.Empty(bed.Buttons());
        // Slightly longer than the half second of the delay, which makes the buttons' anchor
        // visible even though page 1 has no buttons.
        bed.Sim.RunFor(0.6);
        Assert.False(bed.Game.isShowModel);
        Assert.Equal(Vec3.one, bed.ButtonAnchor.Transform.LocalScale);
    }

    [Fact]
    public void Two_finds_one_frame_apart_each_compare_with_the_page_the_one_before_left()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        // The find before has already set markerId to 0 in its frame, so this one counts as the
        // same page and the host's audio is stopped once in total.
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.Equal(0, bed.Game.markerId);
        Assert.Equal(1, bed.HostCalls("MsgStopAllAudio"));
    }

    [Theory]
    [InlineData(new[] { 0 }, 0)]
    [InlineData(new[] { 0, 1 }, 1)]    // page 0's build, overtaken by page 1, must not show page 0's buttons
    [InlineData(new[] { 0, 1, 0 }, 0)] // page 0 back again: its buttons once, not twice
    public void With_a_model_shown_the_buttons_built_are_those_of_the_page_in_view(int[] pagesFound, int inView)
    {
        using var bed = LoadedBed();
        // Starting on page 1 with a model shown sends the first find of page 0 through the delayed
        // build.
        bed.PageFound(1);
        bed.Sim.Step();
        bed.ShowModel();
        foreach (int page in pagesFound)
        {
            // Loses the page the controller holds at that moment. For the pages 0, 1, 0 these are
            // 1, 0 and 1.
            bed.PageLost(bed.Game.markerId);
            bed.PageFound(page);
            // A tenth of a second is shorter than the build's delay, so with several pages the
            // next find comes while an earlier build is still waiting.
            bed.Sim.RunFor(0.1f);
        }
        // Long enough for every waiting build to come due, including one that has been overtaken
        // and must add nothing.
        bed.Sim.RunFor(1f);
        Assert.Equal(inView, bed.Game.markerId);
        // The whole list is compared, so two builds for page 0 would fail with four names instead
        // of two.
        Assert.Equal(inView == 0 ? ["modelbtnA", "audiobtnB"] : [], bed.Buttons());
    }

    [Theory]
    [InlineData("22", false)]
    [InlineData("24", false)]
    [InlineData("1", true)]
    public void A_found_page_stops_the_guide_sounds_except_in_templates_22_to_24(string template, bool stopped)
    {
        using var bed = LoadedBed();
        // 22 and 24 are the two ends of the range in which the guide goes on; 1 lies outside it.
        bed.Game.templateModeValue = int.Parse(template);
        bed.Game.PlayGuideSounds();
        GameGlobal.m_uitiprecwordcontrol!.Enabled = true;
        GameGlobal.m_uitipSchedule!.Enabled = true;
        bed.Sim.Step();
        var sounds = GameGlobal.m_soundcontrol!;
        Assert.True(sounds.IsPlaying(6));
        // Sound 3 serves as a control. It has to go on in every case, which shows that the find
        // does not simply silence everything.
        sounds.soundPlayByIndex(3);

        bed.PageFound(0);
        Assert.Equal(stopped, bed.Game.isAlreadyTrackedMarker);
        // With template 22 stopped is false, so sound 6 and both tips are expected to remain. With
        // template 1 it is true and all three have to go.
        Assert.Equal(!stopped, sounds.IsPlaying(6));
        Assert.Equal(!stopped, GameGlobal.m_uitiprecwordcontrol.Enabled);
        Assert.Equal(!stopped, GameGlobal.m_uitipSchedule.Enabled);
        Assert.True(sounds.IsPlaying(5), "the page-found sound");
        Assert.True(sounds.IsPlaying(3));

        // effects 3 and 5 are no guide sounds: stopping the guide lets them go on
        bed.Game.StopAllSoundTip();
        // Called directly, the stop ignores the template: sound 6 ends here even for 22 and 24,
        // where the find had left it playing.
        Assert.False(sounds.IsPlaying(6));
        Assert.True(sounds.IsPlaying(5));
        Assert.True(sounds.IsPlaying(3));
    }

    [Theory]
    [InlineData(false)] // its page lost
    [InlineData(true)]  // another page found
    public void A_page_video_stops_when_its_page_is_lost_or_another_is_found(bool anotherFound)
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        bed.Game.PlayVideo(Mp4Fixtures.Write(Path.Combine(Application.PersistentDataPath, "others"), "v.mp4", Mp4Fixtures.Movie(4, 640, 360)));
        bed.Sim.RunFor(1.2);
        var movie = GameGlobal.m_MoviePlayTrackControl!;
        var plane = GameGlobal.videoTrackingPlane!.Get<Renderer>()!;
        // Proves that the video really runs and is visible; otherwise the checks for a stopped
        // player and a hidden plane would mean nothing.
        Assert.True(movie.m_MediaPlayer!.IsPlaying && plane.Enabled);
        // Off beforehand, so that the branch for the lost page can show that the loss turns
        // scanning on again.
        GameGlobal.m_linemove!.Enabled = false;
        bed.Host.Clear();

        if (anotherFound)
        {
            bed.PageFound(1);
            bed.Sim.Step();
            Assert.Equal(1, bed.Game.markerId);
            Assert.Equal(1, bed.HostCalls("MsgStopAllAudio"));
        }
        else
        {
            bed.PageLost(0);
            Assert.True(GameGlobal.m_linemove.Enabled, "back to scanning");
            Assert.Equal(1, bed.HostCalls("MsgDisActiveResetButton"));
            Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
            Assert.False(bed.Game.isTracking);
        }
        // Both ways out have to leave the same state: player stopped, plane hidden and the video
        // flag cleared.
        Assert.False(movie.m_MediaPlayer!.IsPlaying);
        Assert.False(plane.Enabled);
        Assert.False(bed.Game.isShowVideo);
        bed.Sim.RunFor(1.5); // nor does the plane come back with the delayed show
        Assert.False(plane.Enabled);
    }

    [Fact]
    public void Its_page_found_again_while_a_page_video_plays_keeps_the_video_and_not_the_buttons()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        bed.Game.PlayVideo(Mp4Fixtures.Write(Path.Combine(Application.PersistentDataPath, "others"), "v.mp4", Mp4Fixtures.Movie(4, 640, 360)));
        bed.Sim.RunFor(1.2);
        // The page is found again without being lost in between. Re-showing the buttons, as
        // happens without a video, would put them over the running picture.
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.True(GameGlobal.m_MoviePlayTrackControl!.m_MediaPlayer!.IsPlaying);
        Assert.True(bed.Game.isShowVideo);
        Assert.Equal(Vec3.zero, bed.ButtonAnchor.Transform.LocalScale);
    }

    [Fact]
    public void In_the_lamp_mode_a_found_page_places_the_lamp_and_a_lost_one_takes_it_off()
    {
        using var bed = LoadedBed();
        bed.Game.EnterDIYType();
        bed.Sim.Step();
        // These three values are the opposite of what the find has to leave behind.
        GameGlobal.canMove = true;
        GameGlobal.m_linemove!.Enabled = true;
        Globals.TrackMgr!.isTracking = false;
        bed.PageFound(0);
        // No frame is stepped first: in the lamp mode the page is placed inside the event, not a
        // frame later as in an ordinary book.
        Assert.True(Globals.TrackMgr!.isTracking);
        Assert.False(GameGlobal.m_linemove.Enabled);
        Assert.False(GameGlobal.canMove);
        Assert.False(bed.Game.isUpdateNFTStats, "the lamp screen switches to the placed state");
        Assert.Equal(Vec3.one * 0.8f, bed.ModelAnchor.Transform.LocalScale);
        // The lamp object itself is only there after a short run, so it is fetched after this and
        // not straight after the find.
        bed.Sim.RunFor(0.1);
        var lamp = bed.Game.customBookModelGameObject!;
        Assert.Same(bed.ModelAnchor.Transform, lamp.Transform.Parent);

        // without the gyroscope the lamp leaves the page and stays in view, larger
        bed.Game.m_gyrogameupdate!.gyroBool = false;
        bed.PageLost(0);
        Assert.Null(lamp.Transform.Parent);
        Assert.Equal(Vec3.one * 5f, lamp.Transform.LocalScale);

        bed.PageFound(0);
        Assert.Same(bed.ModelAnchor.Transform, lamp.Transform.Parent);
        // The lamp goes from 5 in free view back to 0.8 on the page. It is the same object, moved
        // back under the anchor, not a new one.
        Assert.Equal(Vec3.one * 0.8f, lamp.Transform.LocalScale);
        Assert.Equal(Vec3.zero, lamp.Transform.LocalPosition);
        Assert.Same(lamp, bed.Game.customBookModelGameObject);

        // with it, tracking ends and the lamp may be moved freely
        bed.Game.m_gyrogameupdate!.gyroBool = true;
        // Set so that the loss has something to end; with the gyroscope the lamp keeps its place
        // under the anchor instead of being detached.
        bed.Game.isLerpMode = true;
        bed.PageLost(0);
        Assert.False(Globals.TrackMgr.isTracking);
        Assert.True(GameGlobal.canMove);
        Assert.False(bed.Game.isLerpMode);
        Assert.Same(bed.ModelAnchor.Transform, lamp.Transform.Parent);
    }

    [Fact]
    public void Page_recognition_reports_and_builds_in_an_ordinary_book_only()
    {
        using var bed = LoadedBed();
        // Goes through the recognition events, which report and build like a page find: the host
        // hears at once and markerId follows in the next frame.
        TrackerEvents.ReadRecognitionEvent(1);
        Assert.Equal(["MsgSetCurMarkerIndex(1)"], bed.HostSignatures("MsgSetCurMarkerIndex"));
        bed.Sim.Step();
        Assert.Equal(1, bed.Game.markerId);
        TrackerEvents.ReadRecognitionLostEvent(-1);
        Assert.Equal("MsgSetCurMarkerIndex(-1)", bed.HostSignatures("MsgSetCurMarkerIndex").Last());
        Assert.Equal(Vec3.zero, bed.ButtonAnchor.Transform.LocalScale);

        // In this mode the controller has to ignore both recognition events and the ordinary find.
        bed.Game.folimoMode = FolimoModes.PuzzleMode;
        bed.Host.Clear();
        TrackerEvents.ReadRecognitionEvent(0);
        TrackerEvents.ReadRecognitionLostEvent(-1);
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.Empty(bed.Host.Calls);
        // Still the page from before the mode changed. The find of page 0 would have made it 0.
        Assert.Equal(1, bed.Game.markerId);
    }

    [Fact]
    public void The_controller_stops_listening_while_disabled()
    {
        using var bed = LoadedBed();
        // Disabling has to take the controller off the tracker's events, and enabling has to put
        // it back.
        bed.Game.Enabled = false;
        bed.PageFound(0);
        Assert.Equal(0, bed.HostCalls("MsgSetCurMarkerIndex"));
        bed.Game.Enabled = true;
        bed.PageFound(0);
        // Exactly one call: a controller that subscribed twice on being enabled again would report
        // the page twice.
        Assert.Equal(1, bed.HostCalls("MsgSetCurMarkerIndex"));
    }

    [Fact]
    public void A_found_page_resets_the_time_scale_and_the_store_settings()
    {
        using var bed = LoadedBed();
        // The time scale is static and a slowed one would also slow what the new page starts, so
        // the find has to set it back to 1. All values below are checked without stepping a frame.
        Time.TimeScale = 0.25f;
        bed.Game.ResStore_Type = "2";
        bed.Game.ResStore_Path = "store";
        bed.PageFound(0);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal("1", bed.Game.ResStore_Type);
        Assert.Equal("", bed.Game.ResStore_Path);
        Assert.Equal("", bed.Game.CustomResource_Path);
    }

    [Fact]
    public void A_tapped_cut_out_wobbles_and_plays_its_sound_and_other_objects_do_not()
    {
        using var bed = LoadedBed();
        var cut = new SceneObject("CutOut");
        var audio = cut.Add<AudioSource>();
        // 4410 samples at 44100 Hz last a tenth of a second, so the sound is checked right after
        // the tap, before any time passes.
        audio.Clip = AudioClip.Create("tick", 4410, 1, 44100);
        var other = new SceneObject("Leg");
        bed.Game.TouchModelCutOut(other);
        // A tap that hits nothing arrives as null and has to be accepted without an exception.
        bed.Game.TouchModelCutOut(null);
        Assert.Equal(0, Platform.Tweens.Tween.Count(other));
        bed.Game.TouchModelCutOut(cut);
        Assert.True(audio.IsPlaying);
        Assert.Equal(1, Platform.Tweens.Tween.Count(cut));
        // Half a second falls in the middle of the wobble, where the object is turned. Five
        // seconds later it has to be back at rest, within a small angle.
        bed.Sim.RunFor(0.5);
        Assert.NotEqual(Quat.identity, cut.Transform.LocalRotation);
        bed.Sim.RunFor(5);
        Assert.True(Quat.Angle(Quat.identity, cut.Transform.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_model_load_ending_in_view_with_no_model_shown_returns_to_scanning_and_a_shown_model_is_handled_as_lost(bool modelShown)
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        SceneObject? model = null;
        if (modelShown)
        {
            model = bed.ShowModel();
            // The lock setting decides the outcome: handled as a lost page, this model moves to
            // the camera instead of being hidden.
            model.Add<RQB_TOUCHEVENT>().setting = new RQB_Setting { lockWhenLost = true, pos = new Vec3(0f, 0f, 4f), scale = Vec3.one };
        }
        GameGlobal.m_linemove!.Enabled = false;
        bed.Host.Clear();
        // Called directly, with no loss raised by the tracker. It has to choose for itself between
        // returning to scanning and the handling of a lost model.
        bed.Game.LostEventWhenTracking();
        Assert.False(bed.Game.isTracking);
        if (modelShown)
        {
            // a model that locks stays before the camera, and the host still has its page
            Assert.True(bed.Game.isLockModel);
            Assert.Same(Camera.Main!.Transform, model!.Transform.Parent);
            Assert.Empty(bed.HostSignatures("MsgSetCurMarkerIndex"));
            Assert.False(GameGlobal.m_linemove.Enabled);
        }
        else
        {
            Assert.Equal(["MsgSetCurMarkerIndex(-1)"], bed.HostSignatures("MsgSetCurMarkerIndex"));
            Assert.True(GameGlobal.m_linemove.Enabled);
            Assert.Equal(Vec3.zero, bed.ButtonAnchor.Transform.LocalScale);
        }
    }

    [Fact]
    public void Another_page_found_while_a_model_is_shown_stops_the_host_audio_once()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        bed.ShowModel();
        bed.Host.Clear();
        // This find meets a model that is still shown, a way whose button build comes later. The
        // stop of the audio must not be repeated by that late part.
        bed.PageFound(1);
        bed.Sim.Step();
        Assert.Equal(1, bed.HostCalls("MsgStopAllAudio"));
        // the same page again with its model shown leaves the audio alone
        bed.Host.Clear();
        // markerId is 1 by now, so this find counts as the same page.
        bed.PageFound(1);
        bed.Sim.Step();
        Assert.Equal(0, bed.HostCalls("MsgStopAllAudio"));
    }

    [Fact]
    public void The_same_page_found_again_without_a_model_tells_the_host_again_that_it_has_content()
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.Equal(1, bed.HostCalls("MsgIsData"));
        bed.PageLost(0);
        // Sets the count back to zero, so that the single call expected below must come from the
        // second find.
        bed.Host.Clear();
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.Equal(1, bed.HostCalls("MsgIsData"));
        Assert.Equal(0, bed.HostCalls("MsgStopAllAudio"));
        Assert.Equal(["modelbtnA", "audiobtnB"], bed.Buttons());
    }

    [Fact]
    public void A_new_page_found_while_a_page_video_plays_builds_the_new_pages_buttons()
    {
        using var bed = LoadedBed();
        // Starts on the page without buttons, so the two names found at the end can only belong to
        // page 0.
        bed.PageFound(1);
        bed.Sim.Step();
        bed.Game.PlayVideo(Mp4Fixtures.Write(Path.Combine(Application.PersistentDataPath, "others"), "v.mp4", Mp4Fixtures.Movie(4, 640, 360)));
        bed.Sim.RunFor(1.2);
        Assert.True(bed.Game.isShowVideo);
        bed.Host.Clear();
        bed.PageFound(0);
        // One frame is enough here. The half-second delay applies when a model is shown, not when
        // a video is playing.
        bed.Sim.Step();
        Assert.Equal(0, bed.Game.markerId);
        Assert.Equal(["modelbtnA", "audiobtnB"], bed.Buttons());
        Assert.Equal(Vec3.one, bed.ButtonAnchor.Transform.LocalScale);
        Assert.Equal(1, bed.HostCalls("MsgSetHeadFooterVisibility"));
        Assert.Equal(1, bed.HostCalls("MsgIsData"));
    }

    [Fact]
    public void Moving_a_shown_model_to_the_markerless_view_switches_frame_tracking_once()
    {
        using var bed = LoadedBed().WithoutGyroscope();
        int switches = 0;
        // Puts a counter in place of the static link that switches frame tracking, so each switch
        // adds one.
        TrackingLinks.OpenOrCloseNft = () => switches++;
        bed.Game.isVelquaFun = true;
        bed.PageFound(0);
        bed.Sim.Step();
        bed.ShowModel();
        bed.PageLost(0);
        Assert.Equal(1, switches);
        // with no model shown the switch is still made, once
        bed.Game.NormalToFourDExperienceModel();
        Assert.Equal(2, switches);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_new_page_forgets_the_download_the_page_before_left_waiting(bool modelShown)
    {
        using var bed = LoadedBed();
        bed.PageFound(0);
        bed.Sim.Step();
        if (modelShown) bed.ShowModel();
        // The three paths are static and would outlive the page. If they stayed, a download begun
        // on page 0 could still be taken for one of page 1.
        GameGlobal.downLoadingModelPath = "/pending/model.unity3d";
        GameGlobal.allPath = "/pending/all";
        GameGlobal.commonPath = "/pending/common";
        bed.PageFound(1);
        // The paths are cleared by the end of this first frame in both cases, even with a model
        // shown, where the buttons themselves come later.
        bed.Sim.Step();
        Assert.Equal(1, bed.Game.markerId);
        Assert.Equal("", GameGlobal.downLoadingModelPath);
        Assert.Equal("", GameGlobal.allPath);
        Assert.Equal("", GameGlobal.commonPath);
    }
}
