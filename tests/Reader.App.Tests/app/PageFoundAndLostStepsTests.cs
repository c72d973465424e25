/*
 * Takes a loaded scan bed through page finds and losses and checks single state changes at the
 * moment they fall due: inside the event itself, or one simulated frame later. Most tests start
 * from OnPage0, which finds page 0, steps a frame so that the controller takes the page over, and
 * then shows a model or a video if asked. Results are read from the bed and from the static
 * GameGlobal and Globals state. Because that state is shared, tests first set a flag to the
 * opposite of the expected value, dispose their bed, and run in the "Simulation" collection, whose
 * classes xUnit does not run in parallel with each other.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.App;

/// <summary>
/// Each step of the scan controller's page-found and page-lost handling, one by one: what a page recognised sets and
/// stops, what a new page clears a frame later (whichever content is shown), what the same page re-shows, and what a
/// lost page stops and hides.
/// </summary>
[Collection("Simulation")]
public sealed class PageFoundAndLostStepsTests
{
    private static ScanBed LoadedBed() => ScanBed.CreateLoaded();

    private static string Video() => Mp4Fixtures.Write(Path.Combine(Application.PersistentDataPath, "others"), "v.mp4", Mp4Fixtures.Movie(4, 640, 360));

    // ---- a page recognised ----------------------------------------------------------------------------

    [Fact]
    public void A_recognised_page_stops_the_guide_plays_the_found_sound_and_tracks()
    {
        using var bed = LoadedBed();
        bed.Game.PlayGuideSounds();
        // The tip is switched on by hand and sound 6 is checked below, so that their absence after
        // the event is the event's own doing.
        GameGlobal.m_uitiprecwordcontrol!.Enabled = true;
        bed.Sim.Step();
        var sounds = GameGlobal.m_soundcontrol!;
        Assert.True(sounds.IsPlaying(6));
        bed.Game.isTracking = false;
        bed.Game.isAlreadyTrackedMarker = false;

        // Raises the tracker's event directly. No frame is stepped afterwards, so everything
        // checked below has to happen inside the handler.
        TrackerEvents.ReadRecognitionEvent(1);
        Assert.True(bed.Game.isAlreadyTrackedMarker);
        Assert.False(sounds.IsPlaying(6), "the spoken guide stops");
        Assert.False(GameGlobal.m_uitiprecwordcontrol.Enabled, "the word tip goes");
        Assert.True(sounds.IsPlaying(5), "the page-found sound");
        Assert.True(bed.Game.isTracking);
    }

    // ---- a new page, whatever was shown -----------------------------------------------------------------

    public enum Shown { Buttons, Model, Video }

    // page 0 found with its buttons, then a model or a page video shown on it
    private static ScanBed OnPage0(Shown shown)
    {
        // The caller owns the returned bed and has to dispose it; the tests do so with a using
        // declaration.
        var bed = LoadedBed();
        bed.PageFound(0);
        // Without this frame the page is only announced: markerId and the buttons follow in the
        // step after the find.
        bed.Sim.Step();
        if (shown == Shown.Model) bed.ShowModel();
        if (shown == Shown.Video)
        {
            bed.Game.PlayVideo(Video());
            // The video's plane is shown with a delay, so the bed runs 1.2 seconds before the page
            // counts as showing its video.
            bed.Sim.RunFor(1.2);
        }
        return bed;
    }

    [Theory]
    [InlineData(Shown.Buttons)]
    [InlineData(Shown.Model)]
    [InlineData(Shown.Video)]
    public void A_new_page_turns_the_scan_line_off_at_once_and_a_frame_later_forgets_the_cut_out_and_plane_models(Shown shown)
    {
        // The three starting contents take different ways through the new-page handling, yet have
        // to end in the same state.
        using var bed = OnPage0(shown);
        GameGlobal.m_linemove!.Enabled = true;
        bed.Game.isCutOutModel = true;
        bed.Game.isPlaneModel = true;
        bed.PageFound(1);
        Assert.False(GameGlobal.m_linemove.Enabled);
        // nothing else before the frame's wait
        Assert.Equal(0, bed.Game.markerId);
        // The two flags still describe page 0 here, as markerId does. Clearing them together with
        // the change of markerId is what the step below does.
        Assert.True(bed.Game.isCutOutModel);
        Assert.True(bed.Game.isPlaneModel);
        bed.Sim.Step();
        Assert.Equal(1, bed.Game.markerId);
        Assert.False(bed.Game.isCutOutModel);
        Assert.False(bed.Game.isPlaneModel);
        Assert.False(GameGlobal.m_linemove.Enabled);
    }

    [Theory]
    [InlineData(Shown.Buttons)]
    [InlineData(Shown.Model)]
    public void A_new_page_starts_a_new_button_list(Shown shown)
    {
        using var bed = OnPage0(shown);
        // Keeps the list object itself, not a copy. NotSame below then tells a replaced list from
        // one that was merely emptied.
        var before = bed.Presenter.onlineBtns;
        Assert.Equal(2, before.Count);
        bed.PageFound(1);
        bed.Sim.Step();
        // the list holds no button of the page before (page 1 has none of its own)
        Assert.NotSame(before, bed.Presenter.onlineBtns);
        Assert.Empty(bed.Presenter.onlineBtns);
        // With a model shown the new page's buttons are built about half a second after the find,
        // so a full second takes in that late build too.
        bed.Sim.RunFor(1);
        Assert.All(bed.Presenter.onlineBtns, b => Assert.True(b.Alive));
    }

    [Fact]
    public void A_new_page_stops_and_hides_a_page_video_that_runs_without_the_video_flag()
    {
        using var bed = OnPage0(Shown.Buttons);
        var movie = GameGlobal.m_MoviePlayTrackControl!;
        // Starts the player directly instead of through Game.PlayVideo, which leaves isShowVideo
        // false. The stop on a new page therefore cannot depend on that flag.
        movie.SetMoviesPath(Video());
        movie.startPlayMoive();
        var plane = GameGlobal.videoTrackingPlane!.Get<Renderer>()!;
        plane.Enabled = true;
        Assert.False(bed.Game.isShowVideo);

        // the same page leaves it alone
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.True(movie.m_MediaPlayer!.IsPlaying);
        Assert.True(plane.Enabled);

        // Only the page number differs from the find above: 0 after 0 left the video running, 1
        // after 0 has to stop it.
        bed.PageFound(1);
        bed.Sim.Step();
        Assert.False(movie.m_MediaPlayer!.IsPlaying);
        Assert.False(plane.Enabled);
    }

    // ---- the same page again --------------------------------------------------------------------------

    [Theory]
    [InlineData(0)] // two buttons
    [InlineData(1)] // none: the host hears there is no data, and the anchors still show buttons only
    public void The_same_page_again_shows_its_buttons_only(int page)
    {
        using var bed = LoadedBed();
        bed.PageFound(page);
        bed.Sim.Step();
        bed.PageLost(page);
        bed.Presenter.ButtonsAndModelsShowControl(1); // the model anchor shown, the buttons hidden
        // Content is hidden by scaling its anchor to zero, not by deactivating it. The find has to
        // swap the two scales set above: buttons back to one, model to zero.
        bed.PageFound(page);
        bed.Sim.Step();
        Assert.Equal(page, bed.Game.markerId);
        Assert.Equal(Vec3.one, bed.ButtonAnchor.Transform.LocalScale);
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
    }

    [Fact]
    public void The_same_page_again_while_its_video_plays_lays_the_plane_on_the_page_again()
    {
        using var bed = OnPage0(Shown.Video);
        var plane = GameGlobal.videoTrackingPlane!.Transform;
        // Takes the plane off its anchor and turns the anchor to zero, so that the parent and the
        // 90 degree turn checked below can only come from the new find.
        plane.SetParent(null, keepWorldPose: true);
        bed.ModelAnchor.Transform.LocalEulerAngles = Vec3.zero;
        bed.Presenter.ButtonsAndModelsShowControl(3);
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.Same(bed.ModelAnchor.Transform, plane.Parent);
        Assert.Equal(Vec3.zero, plane.LocalPosition);
        // Compares by angle with a small tolerance, since rounding in the quaternion would make an
        // exact comparison fail.
        Assert.True(Quat.Angle(Quat.Euler(0f, 90f, 0f), bed.ModelAnchor.Transform.LocalRotation) < 0.01f);
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
    }

    [Fact]
    public void A_page_found_while_a_video_plays_over_a_model_forgets_the_model_at_once()
    {
        using var bed = OnPage0(Shown.Video);
        // Set by hand to have the model and video flags true together. The find drops the model
        // flag before any frame passes, and the video flag has to outlive the step.
        bed.Game.isShowModel = true;
        bed.PageFound(0);
        Assert.False(bed.Game.isShowModel);
        bed.Sim.Step();
        Assert.False(bed.Game.isShowModel);
        Assert.True(bed.Game.isShowVideo);
    }

    // ---- a page lost ----------------------------------------------------------------------------------

    [Theory]
    [InlineData(Shown.Buttons)]
    [InlineData(Shown.Model)]
    [InlineData(Shown.Video)]
    public void A_lost_page_stops_the_audio_buttons_animation(Shown shown)
    {
        using var bed = OnPage0(shown);
        var record = new SceneObject("RecordButton") { Tag = ModelClickControlForProduct.RecordButtonTag };
        var flip = record.Add<UIAnimation>();
        // Running before the loss in all three cases, so the stop does not depend on what the page
        // was showing.
        flip.Enabled = true;
        bed.PageLost(0);
        Assert.False(flip.Enabled);
    }

    [Fact]
    public void A_lost_page_hides_everything_the_page_video_plane_draws()
    {
        using var bed = OnPage0(Shown.Video);
        // a caption quad hanging under the plane
        var caption = new SceneObject("caption", GameGlobal.videoTrackingPlane!.Transform).Add<MeshRenderer>();
        caption.Enabled = true;
        bed.PageLost(0);
        // The caption is a child with its own renderer. Disabling the plane's renderer alone would
        // leave it drawn over the camera picture.
        Assert.False(caption.Enabled);
        Assert.False(GameGlobal.videoTrackingPlane.Get<Renderer>()!.Enabled);
    }

    [Fact]
    public void A_lost_page_without_a_model_hides_the_shake_tip_and_stops_the_2D_animations_sound()
    {
        using var bed = OnPage0(Shown.Buttons);
        bed.Game.yaoyiyaoUI!.SetActive(true);
        var spine = SpineAnimationHelper.Instance!;
        var voice = spine.m_AudiocSouece!;
        // 44100 samples at 44100 Hz last one second, and no simulated time passes before the loss,
        // so the voice cannot have ended by itself.
        voice.Clip = AudioClip.Create("talk", 44100, 1, 44100);
        voice.Play();
        bed.PageLost(0);
        Assert.False(bed.Game.yaoyiyaoUI.ActiveSelf);
        Assert.False(voice.IsPlaying);
    }

    // ---- a page lost with a model shown -------------------------------------------------------------------

    [Fact]
    public void A_lost_page_hides_a_shown_model_and_the_buttons_and_keeps_it_on_its_anchor()
    {
        using var bed = OnPage0(Shown.Model);
        var model = bed.Game.customBookModelGameObject!;
        bed.Presenter.ButtonsAndModelsShowControl(0); // model and buttons in view
        bed.PageLost(0);
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
        Assert.Equal(Vec3.zero, bed.ButtonAnchor.Transform.LocalScale);
        // The model is hidden through its anchor's scale and stays parented to it, so showing the
        // anchor again brings the model back.
        Assert.Same(bed.ModelAnchor.Transform, model.Transform.Parent);
        // without the edition switch the model does not move to the marker-less view
        Assert.Null(model.Get<FourDExperienceModelControl>());
        Assert.Null(model.Get<SetModelTransform>());
    }

    [Fact]
    public void With_the_edition_switch_and_no_gyroscope_a_lost_model_stands_free_before_the_camera()
    {
        using var bed = OnPage0(Shown.Model).WithoutGyroscope();
        bed.Game.isVelquaFun = true;
        var model = bed.Game.customBookModelGameObject!;
        // Starts from false so that true after the loss is the handler's work. A null parent means
        // the model hangs on neither the page nor the camera, unlike a model that locks.
        GameGlobal.canMove = false;
        bed.PageLost(0);
        Assert.Null(model.Transform.Parent);
        Assert.True(GameGlobal.canMove, "the free model may be moved");
        var cam = Camera.Main!.Transform;
        // Converts the position into the camera's own space, where a positive z lies ahead, so the
        // check holds for any camera pose.
        Assert.True(cam.InverseTransformPoint(model.Transform.Position).z > 0f, "in front of the camera");
    }

    [Fact]
    public void In_the_lamp_mode_a_page_found_or_lost_with_the_gyroscope_switches_to_gyroscope_viewing()
    {
        using var bed = LoadedBed();
        bed.Game.EnterDIYType();
        bed.Sim.Step();
        var gyro = bed.Game.m_gyrogameupdate!;
        bed.Sim.Gyro.Attitude = PresentationBed.Attitude;
        foreach (bool found in new[] { true, false })
        {
            // Both values are reset in each pass; otherwise the pass for the lost page would
            // succeed on what the found page left behind.
            gyro.Enabled = false;
            Globals.TrackMgr!.isGyroTrackingMode = false;
            if (found) bed.PageFound(0);
            else bed.PageLost(0);
            Assert.True(gyro.Enabled, found ? "found" : "lost");
            Assert.True(Globals.TrackMgr.isGyroTrackingMode, found ? "found" : "lost");
            // Lets whatever the event started run on before the next pass raises its own event.
            bed.Sim.RunFor(0.1);
        }
    }
}
