/*
 * Drives the scan controller in a simulated scene and compares scene objects, host calls, sounds
 * and stored flags at chosen moments. Most tests create a PresenterRig, act by calling the
 * controller or by sending it a named host message, and then advance the clock with Step, RunFor
 * or RunUntilTime. Methods that yield steps are handed to StartStep, and their delayed effects
 * appear as the clock moves. The tests about leaving a book use a ScanBed with a loaded book,
 * where Leave turns a word into the action. Controller and plane are reached through GameGlobal,
 * so they belong to the scene currently running.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Widgets;
using Reader;

namespace Tests.App;

/// <summary>The scan controller's page video, lamp mode, colour eggs, gesture tips, spoken guide and small host messages.</summary>
[Collection("Simulation")]
public sealed class PageExtrasTests
{
    private static GameControl Game => GameGlobal.m_gamecontrol!;

    /// <summary>
    /// Looked up on each use, so a test that destroys or replaces the plane must not read this
    /// while the static is null.
    /// </summary>
    private static SceneObject Plane => GameGlobal.videoTrackingPlane!;

    /// <summary>
    /// Visible means that the renderer is enabled; the plane's object can be active while nothing
    /// shows.
    /// </summary>
    private static bool PlaneVisible => Plane.Get<Renderer>()!.Enabled;

    /// <summary>
    /// Times are compared with a tolerance of 0.05 seconds because an event lands on a frame and
    /// not on the exact moment.
    /// </summary>
    private static void AssertNear(double expected, double actual, double within = 0.05)
        => Assert.True(Math.Abs(expected - actual) <= within, $"expected {expected:0.###}, got {actual:0.###}");

    // ---- spoken guide ------------------------------------------------------------------------------------

    [Fact]
    public void A_reader_who_finds_no_page_hears_the_guide_at_0_12_24_and_36_seconds()
    {
        using var rig = PresenterRig.Create();
        double start = rig.Sim.Now;
        Game.PlayGuideSounds();
        // Running on to 60 seconds leaves room for a fifth reminder at 48, which would show up as
        // an extra entry in the list.
        rig.Sim.RunFor(60);

        var heard = PageExtrasFixtures.GuideSounds();
        Assert.Equal([6, 7, 8, 9], heard.Select(s => s.Sound));
        double[] at = [0, 12, 24, 36];
        for (int i = 0; i < at.Length; i++) AssertNear(start + at[i], heard[i].Time);
    }

    [Theory]
    [InlineData(true)]  // the page-found handling: flag set and the guide stopped by name
    [InlineData(false)] // only the flag: the guide's own check at the next reminder ends it
    public void A_page_found_at_20_seconds_ends_the_guide_after_the_first_reminder(bool stoppedByName)
    {
        using var rig = PresenterRig.Create();
        double start = rig.Sim.Now;
        Game.PlayGuideSounds();
        rig.Sim.RunUntilTime(start + 20);
        Game.isAlreadyTrackedMarker = true;
        if (stoppedByName) Game.StopAllSoundTip();
        rig.Sim.RunFor(30);

        // Sounds 6 and 7 came at 0 and 12 seconds, before the page was found at 20. The run goes
        // on to 50 seconds, past the moments at 24 and 36 when 8 and 9 would have been heard.
        Assert.Equal([6, 7], PageExtrasFixtures.GuideSounds().Select(s => s.Sound));
    }

    [Fact]
    public void A_new_start_of_the_guide_replaces_the_running_one()
    {
        using var rig = PresenterRig.Create();
        double start = rig.Sim.Now;
        Game.PlayGuideSounds();
        // The restart at 6 seconds plays sound 6 again and moves sound 7 to 6 + 12 = 18. If the
        // first run were still alive, another 7 would be heard at 12.
        rig.Sim.RunUntilTime(start + 6);
        Game.PlayGuideSounds();
        rig.Sim.RunUntilTime(start + 20);

        var heard = PageExtrasFixtures.GuideSounds();
        Assert.Equal([6, 6, 7], heard.Select(s => s.Sound));
        AssertNear(start + 18, heard[2].Time);
    }

    [Fact]
    public void The_guide_message_in_an_ordinary_book_says_nothing_with_the_english_interface()
    {
        using var rig = PresenterRig.Create();
        // Starts from a value other than zero so that the reset to 0 can be seen.
        Game.soundTipIndex = 2;
        rig.Sim.Host.Send(ReaderScene.GameObjectName, "ShowGuideUITip", null);
        rig.Sim.RunFor(40);

        Assert.Empty(PageExtrasFixtures.GuideSounds());
        Assert.Equal(0, Game.soundTipIndex);
    }

    [Theory]
    [InlineData(FolimoModes.DrawBooksMode)]
    [InlineData(FolimoModes.RavAzBookMode)]
    [InlineData(FolimoModes.ClassScheduleMode)]
    [InlineData(FolimoModes.PuzzleMode)]
    public void The_guide_message_shows_the_reading_modes_own_guide(FolimoModes mode)
    {
        using var rig = PresenterRig.Create();
        var overlay = GameGlobal.m_switchtipui!;
        // Both are switched off first, so the one found enabled afterwards was enabled by
        // ShowGuideUITip for its mode.
        GameGlobal.m_uitiprecwordcontrol!.Enabled = false;
        GameGlobal.m_uitipSchedule!.Enabled = false;
        Game.folimoMode = mode;
        Game.ShowGuideUITip();

        // Index 0 is expected in the drawing mode, and -1 in the other three, whose guides are not
        // on this overlay.
        Assert.Equal(mode == FolimoModes.DrawBooksMode ? 0 : -1, overlay.guideIndex);
        Assert.Equal(mode == FolimoModes.DrawBooksMode, overlay.scanMarksShown);
        Assert.Equal(mode == FolimoModes.RavAzBookMode, GameGlobal.m_uitiprecwordcontrol.Enabled);
        Assert.Equal(mode == FolimoModes.ClassScheduleMode, GameGlobal.m_uitipSchedule.Enabled);
        // 13 seconds passes the 12-second mark, so neither the first sound nor the first reminder
        // of the spoken guide can be missed.
        rig.Sim.RunFor(13);
        Assert.Empty(PageExtrasFixtures.GuideSounds());
    }

    // ---- page video --------------------------------------------------------------------------------------

    [Fact]
    public void A_page_video_lies_on_the_page_and_shows_one_second_after_it_is_asked_for()
    {
        using var rig = PresenterRig.Create();
        // The two marker scales differ, so mixing up the axes would give a wrong plane size.
        TrackerManager.markerScaleX = 2f;
        TrackerManager.markerScaleZ = 3f;
        GameGlobal.m_linemove!.Enabled = true;
        double start = rig.Sim.Now;
        // Given a value first, because PlayVideo must clear it.
        Game.modelButtonId = "btnA";
        string file = Mp4Fixtures.Write(Path.Combine(Application.PersistentDataPath, "others"), "v1.mp4", Mp4Fixtures.Movie(4, 640, 360));
        Game.PlayVideo(file);

        var movie = GameGlobal.m_MoviePlayTrackControl!;
        Assert.Equal(file, movie.m_MediaPlayer!.FilePath);
        Assert.True(movie.m_MediaPlayer.IsPlaying);
        Assert.True(movie.m_MediaPlayer.Loop);
        Assert.True(Game.isShowVideo);
        Assert.Equal("", Game.modelButtonId);
        Assert.Same(rig.ModelAnchor.Transform, Plane.Transform.Parent);
        // k is 1.17, so the expected plane scale is (2.34, 1.17, 3.51).
        float k = 0.585f * 2f;
        Assert.True(Vec3.Distance(new Vec3(2f * k, k, 3f * k), Plane.Transform.LocalScale) < 1e-4f);
        Assert.Equal(Vec3.zero, Plane.Transform.LocalPosition);
        Assert.True(Vec3.Distance(new Vec3(0f, 90f, 0f), rig.ModelAnchor.Transform.LocalEulerAngles) < 1e-3f);
        Assert.Equal(Vec3.one, rig.ModelAnchor.Transform.LocalScale);
        Assert.Equal(Vec3.zero, rig.ButtonAnchor.Transform.LocalScale);
        Assert.False(PlaneVisible);

        // The checks at 0.9 and 1.1 seconds enclose the one-second delay. The player is already
        // running during that time and only the plane's renderer waits.
        rig.Sim.RunUntilTime(start + 0.9);
        Assert.False(PlaneVisible);
        Assert.False(GameGlobal.m_linemove.Enabled);
        rig.Sim.RunUntilTime(start + 1.1);
        Assert.True(PlaneVisible);
    }

    [Fact]
    public void A_reset_within_that_second_keeps_the_plane_hidden()
    {
        using var rig = PresenterRig.Create();
        double start = rig.Sim.Now;
        Game.PlayVideo("/v.mp4");
        // Halfway through the delay the show is still pending, so the reset has to cancel it as
        // well as stop the player.
        rig.Sim.RunUntilTime(start + 0.5);
        Game.resetVideoPlane();
        // Three seconds is well past the moment at which the cancelled show would have enabled the
        // renderer.
        rig.Sim.RunUntilTime(start + 3);

        Assert.False(PlaneVisible);
        Assert.False(Game.isShowVideo);
        Assert.False(Game.isShowModel);
        Assert.False(GameGlobal.m_MoviePlayTrackControl!.m_MediaPlayer!.IsPlaying);
        Assert.Same(Camera.Main!.Transform, Plane.Transform.Parent);
        Assert.True(Quat.Angle(Quat.Euler(90f, -180f, 0f), Plane.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void While_a_player_s_own_camera_stands_in_for_the_main_camera_the_plane_hangs_under_the_reader_s_camera()
    {
        using var rig = PresenterRig.Create();
        var main = Camera.Main!;
        var stand = new SceneObject("PlayerCamera") { Tag = "MainCamera" };
        stand.Add<Camera>();
        // Once the reader's camera is disabled, Camera.Main resolves to the other one. The
        // assertion below confirms that, since otherwise the parent check would prove nothing.
        main.Enabled = false;
        Assert.Same(stand.Get<Camera>(), Camera.Main);

        Game.resetVideoPlane();
        Assert.Same(main.Transform, Plane.Transform.Parent);
        // the player goes with its camera; the plane stays
        EngineObject.DestroyNow(stand);
        main.Enabled = true;
        Assert.True(Plane.Alive);
        Assert.Same(main.Transform, Plane.Transform.Parent);
    }

    [Fact]
    public void Asking_again_shows_the_plane_a_second_after_the_last_ask()
    {
        using var rig = PresenterRig.Create();
        double start = rig.Sim.Now;
        string v2 = Mp4Fixtures.Write(Application.PersistentDataPath, "v2.mp4", Mp4Fixtures.Movie(4, 64, 64));
        Game.PlayVideo("/v1.mp4");
        rig.Sim.RunUntilTime(start + 0.6);
        Game.PlayVideo(v2);
        // The first request alone would show the plane at 1.0 seconds. The second, at 0.6, moves
        // that to 1.6, so the plane is still hidden at 1.4 and visible at 1.7.
        rig.Sim.RunUntilTime(start + 1.4);
        Assert.False(PlaneVisible);
        rig.Sim.RunUntilTime(start + 1.7);
        Assert.True(PlaneVisible);
        Assert.Equal(v2, GameGlobal.m_MoviePlayTrackControl!.m_MediaPlayer!.FilePath);
    }

    [Fact]
    public void Without_a_plane_the_reset_makes_one_from_the_template_and_videos_play_on_it()
    {
        using var rig = PresenterRig.Create();
        // The object is destroyed and both statics are cleared, so the reset must build a new
        // plane and PlayVideo must find the movie control on it.
        EngineObject.DestroyNow(GameGlobal.videoTrackingPlane);
        GameGlobal.videoTrackingPlane = null;
        GameGlobal.m_MoviePlayTrackControl = null;

        Game.resetVideoPlane();
        var made = GameGlobal.videoTrackingPlane;
        Assert.NotNull(made);
        Assert.True(made!.ActiveInHierarchy);
        Assert.Same(Camera.Main!.Transform, made.Transform.Parent);
        Assert.False(PlaneVisible);

        Game.PlayVideo("/v.mp4");
        Assert.Same(made.Get<MoviePlayTrackControl>(), GameGlobal.m_MoviePlayTrackControl);
        rig.Sim.RunFor(1.2);
        Assert.True(PlaneVisible);
        // A second reset must reuse the plane it finds and not build another.
        Game.resetVideoPlane();
        Assert.Same(made, GameGlobal.videoTrackingPlane);
    }

    [Fact]
    public void A_video_without_a_path_is_refused()
    {
        using var rig = PresenterRig.Create();
        Game.PlayVideo("");
        // Longer than the one-second delay, so a show started in spite of the refusal would be
        // noticed.
        rig.Sim.RunFor(1.5);
        Assert.False(Game.isShowVideo);
        Assert.False(PlaneVisible);
        Assert.Contains(rig.Sim.Errors, e => e.Text.Contains("PlayVideo", StringComparison.Ordinal));
    }

    // ---- lamp mode ---------------------------------------------------------------------------------------

    [Fact]
    public void Entering_the_lamp_mode_turns_statistics_and_tracking_on_and_shows_the_lamp_screen()
    {
        using var rig = PresenterRig.Create();
        var tracker = Globals.TrackMgr!;
        // These settings, the colour option and the tip overlay are first put in the opposite
        // state, so that each change made by the message is visible.
        tracker.RunNFTStats = false;
        tracker.isMarkerRegion = false;
        Globals.TrackOptions!.EnableIsColorAR(1);
        GameGlobal.m_switchtipui!.EnableUI(1);
        rig.Sim.Host.Send(ReaderScene.GameObjectName, "EnterDIYType", null);
        rig.Sim.Step();

        Assert.Equal(FolimoModes.DIY, Game.folimoMode);
        Assert.True(tracker.RunNFTStats);
        Assert.True(tracker.RunFrameTrack);
        Assert.True(tracker.isMarkerRegion);
        Assert.Equal(0, Globals.TrackOptions.colorARIndex);
        Assert.False(GameGlobal.m_switchtipui.isShown);
        Assert.True(Camera.Main!.Get<GyroGameUpdate>()!.isMagicMirror);
        Assert.True(Game.isUpdateNFTStats);
        Assert.All(Game.ShenDengUIList, e => Assert.True(e.ActiveSelf));
    }

    /// <summary>
    /// The lower bound of each band belongs to it: 0.3999 gives one star and a disabled button,
    /// while 0.4 gives two stars and an enabled one. The limits are 0.2, 0.4 and 0.7, and NaN is
    /// rated like the lowest band.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false, 0)]
    [InlineData(0.1999f, 0, false, 0)]
    [InlineData(0.2f, 1, false, 0)]
    [InlineData(0.3999f, 1, false, 0)]
    [InlineData(0.4f, 2, true, 1)]
    [InlineData(0.6999f, 2, true, 1)]
    [InlineData(0.7f, 3, true, 2)]
    [InlineData(1f, 3, true, 2)]
    [InlineData(float.NaN, 0, false, 0)]
    public void The_lamp_rates_the_camera_picture_every_frame(float v, int stars, bool shotEnabled, int picture)
    {
        using var rig = PresenterRig.Create();
        Game.EnterDIYType();
        GameGlobal.m_videocam!.nftStatsValue = v;
        rig.Sim.Step();

        // The star number indexes recEffect and the picture number indexes ShenDengShotBtnUI. Both
        // are compared as the same object, so the order of these arrays matters.
        var display = (NftStartValueCrlNGUI)Game.mNftStartValueCrl!;
        Assert.Same(display.recEffect[stars], display.Get<UITexture>()!.MainTexture);
        var shot = Game.ShenDengUIList[0];
        Assert.Equal(shotEnabled, shot.Get<Button>()!.Interactable);
        Assert.Same(Game.ShenDengShotBtnUI[picture], shot.Get<Image>()!.Sprite);
    }

    [Fact]
    public void With_the_stars_closed_the_shot_button_stops_following_the_picture()
    {
        using var rig = PresenterRig.Create();
        Game.EnterDIYType();
        // A value of 0.9 enables the button. After the stars are closed the value drops to 0,
        // which would disable the button if it were still being followed.
        GameGlobal.m_videocam!.nftStatsValue = 0.9f;
        rig.Sim.Step();
        rig.Sim.Host.Send(ReaderScene.GameObjectName, "closeStarValue", null);
        rig.Sim.Step();
        GameGlobal.m_videocam.nftStatsValue = 0f;
        rig.Sim.Step(2);
        Assert.True(Game.ShenDengUIList[0].Get<Button>()!.Interactable);
    }

    /// <summary>
    /// Leaves a lamp attached to the page anchor with the scan view closed. The short run is needed
    /// because LoadShenDeng creates the lamp at once but attaches it to the anchor later.
    /// </summary>
    private static SceneObject PlaceLamp(PresenterRig rig)
    {
        Game.EnterDIYType();
        Game.StartStep(Game.LoadShenDeng(rig.ModelAnchor));
        Game.closeScanView();
        rig.Sim.RunFor(0.1);
        return Game.customBookModelGameObject!;
    }

    [Fact]
    public void The_lamp_is_placed_on_the_page_anchor_with_a_gyroscope_gesture_controller()
    {
        using var rig = PresenterRig.Create();
        Game.EnterDIYType();
        // With the anchor at 0.8, a lamp attached with its world size kept would have a local
        // scale of 1.25. The expected scale of one means that the lamp takes on the anchor's size.
        rig.ModelAnchor.Transform.LocalScale = Vec3.one * 0.8f;
        Game.StartStep(Game.LoadShenDeng(rig.ModelAnchor));
        var lamp = Game.customBookModelGameObject;
        Assert.NotNull(lamp);
        Assert.Equal(PageExtrasScene.LampTag, lamp!.Tag);
        // Right after the start the lamp exists but has no parent; the attachment comes within the
        // next 0.1 seconds.
        Assert.Null(lamp.Transform.Parent);

        rig.Sim.RunFor(0.1);
        Assert.Same(rig.ModelAnchor.Transform, lamp.Transform.Parent);
        Assert.Equal(Vec3.one, lamp.Transform.LocalScale);
        Assert.Equal(Vec3.zero, lamp.Transform.LocalPosition);
        Assert.Equal(Vec3.zero, lamp.Transform.LocalEulerAngles);
        Assert.Same(lamp, Game.touchModelRoot);
        Assert.Equal(2, lamp.Get<GestureControlForARGyro>()!.gestureMode);
    }

    [Fact]
    public void Resetting_before_any_lamp_only_asks_the_host_to_close_the_view()
    {
        using var rig = PresenterRig.Create();
        Game.EnterDIYType();
        // Calls made while entering the mode are dropped, because the assertion below compares the
        // complete list of calls.
        rig.Host!.Clear();
        var anchor = rig.ModelAnchor;
        rig.Sim.Host.Send(ReaderScene.GameObjectName, "resetShenDeng", null);
        rig.Sim.RunFor(2);

        Assert.Equal(["MsgFinishActivity"], rig.Host.Calls.Select(c => c.Method));
        Assert.True(anchor.Alive);
        // With no lamp placed, the anchor must survive; the next test shows that it is replaced
        // once a lamp hung on it.
        Assert.Same(anchor, rig.ModelAnchor);
        Assert.True(Game.isUpdateNFTStats);
    }

    [Fact]
    public void Resetting_the_lamp_removes_it_and_brings_the_stars_back_after_1_1_seconds()
    {
        using var rig = PresenterRig.Create();
        var lamp = PlaceLamp(rig);
        var oldAnchor = rig.ModelAnchor;
        // An extra child shows that the reset clears whatever hangs on the anchor and not just the
        // lamp.
        new SceneObject("leftover", oldAnchor.Transform);
        // Besides switching the rating off and hiding the shot button, this starts the six-second
        // cover countdown that the reset must cancel.
        Game.ShowBook();
        Assert.False(Game.isUpdateNFTStats);
        Assert.False(Game.ShenDengUIList[0].ActiveSelf);

        double start = rig.Sim.Now;
        Game.resetShenDeng();
        rig.Sim.Step();
        Assert.False(lamp.Alive);
        Assert.Null(Game.customBookModelGameObject);
        Assert.True(Game.ShenDengUIList[0].ActiveSelf);
        // One step after the reset the fade may be running or already finished, so both states are
        // accepted here. Full opacity is required at 1.2 seconds.
        Assert.All(Game.ShenDengUIList.Skip(1), e => Assert.True(e.Get<Image>()!.IsCrossFading || e.Get<Image>()!.CrossFadedAlpha == 1f));
        rig.Sim.RunUntilTime(start + 1.0);
        Assert.False(Game.isUpdateNFTStats);
        rig.Sim.RunUntilTime(start + 1.2);
        Assert.True(Game.isUpdateNFTStats);
        Assert.All(Game.ShenDengUIList.Skip(1), e => Assert.Equal(1f, e.Get<Image>()!.CrossFadedAlpha));

        // the anchor went with what hung on it; an empty one of the same name lets the next lamp be placed
        Assert.False(oldAnchor.Alive);
        // The rig now returns another object, so the anchor has to be fetched again and the old
        // reference no longer used.
        var anchor = rig.ModelAnchor;
        Assert.NotSame(oldAnchor, anchor);
        Assert.Equal(0, anchor.Transform.ChildCount);
        Game.StartStep(Game.LoadShenDeng(anchor));
        rig.Sim.RunFor(0.1);
        Assert.Same(anchor.Transform, Game.customBookModelGameObject!.Transform.Parent);

        // The countdown begun by ShowBook would have ended six seconds after the tap, so at seven
        // seconds a missing message proves it was cancelled.
        rig.Sim.RunUntilTime(start + 7);
        Assert.Equal(0, rig.Host!.CountOf("MsgShowBookCover"));
    }

    [Fact]
    public void Tapping_the_lamp_shows_the_book_cover_six_seconds_after_the_last_tap()
    {
        using var rig = PresenterRig.Create();
        double start = rig.Sim.Now;
        Game.ShowBook();
        rig.Sim.RunUntilTime(start + 5.9);
        Assert.Equal(0, rig.Host!.CountOf("MsgShowBookCover"));
        rig.Sim.RunUntilTime(start + 6.1);
        Assert.Equal(1, rig.Host.CountOf("MsgShowBookCover"));

        start = rig.Sim.Now;
        Game.ShowBook();
        rig.Sim.RunUntilTime(start + 3);
        Game.ShowBook();
        // The second tap at 3 seconds moves the cover to 3 + 6 = 9. A count still at one at 8.9
        // shows that the first tap's countdown did not fire at 6.
        rig.Sim.RunUntilTime(start + 8.9);
        Assert.Equal(1, rig.Host.CountOf("MsgShowBookCover"));
        rig.Sim.RunUntilTime(start + 9.1);
        Assert.Equal(2, rig.Host.CountOf("MsgShowBookCover"));
    }

    [Fact]
    public void Stopping_the_controllers_steps_cancels_the_cover_count_down()
    {
        using var rig = PresenterRig.Create();
        Game.ShowBook();
        rig.Sim.Host.Send(ReaderScene.GameObjectName, "StopFingerCor", null);
        // Seven seconds is beyond the six-second countdown, so a message that was not cancelled
        // would have been sent.
        rig.Sim.RunFor(7);
        Assert.Equal(0, rig.Host!.CountOf("MsgShowBookCover"));
    }

    // ---- gesture tips ------------------------------------------------------------------------------------

    [Fact]
    public void The_gesture_tips_show_once_ever_and_the_stored_flag_says_so()
    {
        using var rig = PresenterRig.Create();
        var tips = GameGlobal.m_uitipcontrol!;
        // The flag must be unset at the start, or no tip would be shown at all.
        Assert.Equal(0, Prefs.GetInt(GameControl.FingerTipKey));
        Game.bookName = "b1";
        double start = rig.Sim.Now;
        // The arguments ask for the rotate tip but not the scale tip; the general tip comes with
        // them. They appear after one second, which the checks at 0.9 and 1.1 enclose.
        Game.StartStep(Game.ShowFingerUITip(null, true, false));
        rig.Sim.RunUntilTime(start + 0.9);
        Assert.False(tips.AnyTipShown);
        rig.Sim.RunUntilTime(start + 1.1);
        Assert.True(tips.rotateTipShown);
        Assert.False(tips.scaleTipShown);
        Assert.True(tips.generalTipShown);
        Assert.Equal(1, Prefs.GetInt(GameControl.FingerTipKey));
        rig.Sim.Step();
        // Reading the file shows that the flag is stored on disk after one step and not just held
        // in memory.
        Assert.Contains(GameControl.FingerTipKey, File.ReadAllText(EngineRuntime.Current.Prefs.FilePath));

        rig.Sim.Host.Send(ReaderScene.GameObjectName, "HideFingerUITipCor", null);
        rig.Sim.RunFor(1.2);
        Assert.False(tips.AnyTipShown);

        Game.bookName = "b2";
        // Another book and a request for both tips change nothing, because the stored flag counts
        // for all books.
        Game.StartStep(Game.ShowFingerUITip(null, true, true));
        rig.Sim.RunFor(2);
        Assert.False(tips.AnyTipShown);
        Assert.Equal(1, Prefs.GetInt(GameControl.FingerTipKey));
    }

    // the book is left as the host or the reader leaves it: the back button, the host's full reset, a new book; or its
    // model is cleared: the host's scan reset, its switch to offline, a courseware opened
    private static void Leave(ScanBed bed, string how)
    {
        // A new way of leaving needs its own case here, because a word that is not listed, such as
        // "new book", loads a book.
        switch (how)
        {
            case "back": bed.Game.ResetParameterWhenBack(); break;
            case "reset": bed.Send("MsgResetModelWhenOnlyScanMode"); break;
            case "scan reset": bed.Send("ResetParameterWhenScan"); break;
            case "offline": bed.Send("WhenSwitchOnLineToOffline"); break;
            case "courseware": bed.Game.ResetParameterWhenCW(); break;
            default: bed.LoadBook(); break;
        }
    }

    [Theory]
    [InlineData(FolimoModes.CustomBooksMode, "back")]
    [InlineData(FolimoModes.DrawBooksMode, "back")]
    [InlineData(FolimoModes.FourDExperienceMode, "back")]
    [InlineData(FolimoModes.RavAzBookMode, "back")]
    [InlineData(FolimoModes.CustomBooksMode, "reset")]
    [InlineData(FolimoModes.FourDExperienceMode, "reset")]
    [InlineData(FolimoModes.CustomBooksMode, "new book")]
    [InlineData(FolimoModes.CustomBooksMode, "scan reset")]
    [InlineData(FolimoModes.FourDExperienceMode, "scan reset")]
    [InlineData(FolimoModes.CustomBooksMode, "offline")]
    [InlineData(FolimoModes.FourDExperienceMode, "offline")]
    [InlineData(FolimoModes.CustomBooksMode, "courseware")]
    public void A_tip_show_still_waiting_when_the_book_is_left_never_comes_and_leaves_the_flag_unspent(FolimoModes mode, string how)
    {
        using var bed = ScanBed.CreateLoaded();
        bed.Game.BroadcastMode(mode);
        var tips = GameGlobal.m_uitipcontrol!;
        double start = bed.Sim.Now;
        bed.Game.StartStep(bed.Game.ShowFingerUITip(null, true, true));
        // The tips are due one second after the start, so at 0.5 the show is waiting and the flag
        // has not been written.
        bed.Sim.RunUntilTime(start + 0.5);
        Leave(bed, how);
        bed.Sim.RunUntilTime(start + 2);
        Assert.False(tips.AnyTipShown);
        Assert.Equal(0, Prefs.GetInt(GameControl.FingerTipKey));
        // the next model shown brings them
        bed.Game.isNeedShowModelTip = true;
        bed.Game.StartStep(bed.Game.ShowFingerUITip(null, true, true));
        bed.Sim.RunFor(1.1);
        Assert.True(tips.rotateTipShown && tips.scaleTipShown && tips.generalTipShown);
        Assert.Equal(1, Prefs.GetInt(GameControl.FingerTipKey));
    }

    [Theory]
    [InlineData(FolimoModes.CustomBooksMode, "back")]
    [InlineData(FolimoModes.DrawBooksMode, "back")]
    [InlineData(FolimoModes.PuzzleMode, "back")]
    [InlineData(FolimoModes.FourDExperienceMode, "back")]
    [InlineData(FolimoModes.CourseWareMode, "back")]
    [InlineData(FolimoModes.ClassScheduleMode, "back")]
    [InlineData(FolimoModes.CustomBooksMode, "reset")]
    [InlineData(FolimoModes.DrawBooksMode, "reset")]
    [InlineData(FolimoModes.FourDExperienceMode, "reset")]
    public void The_gesture_tips_up_go_in_the_frame_their_book_is_left_in(FolimoModes mode, string how)
    {
        using var bed = ScanBed.CreateLoaded();
        bed.Game.BroadcastMode(mode);
        var tips = GameGlobal.m_uitipcontrol!;
        bed.Game.StartStep(bed.Game.ShowFingerUITip(null, true, true));
        bed.Sim.RunFor(1.1);
        Assert.True(tips.AnyTipShown);
        Leave(bed, how);
        // No step runs between leaving and this check, so the tips must be hidden within the call
        // itself and not by a later frame.
        Assert.False(tips.AnyTipShown);
    }

    [Fact]
    public void A_book_without_tips_leaves_the_stored_flag_alone()
    {
        using var rig = PresenterRig.Create();
        Game.isNeedShowModelTip = false;
        Game.StartStep(Game.ShowFingerUITip(null, true, true));
        rig.Sim.RunFor(2);
        Assert.False(GameGlobal.m_uitipcontrol!.AnyTipShown);
        // HasKey tells a flag that was never written from one stored as 0, which GetInt alone
        // could not.
        Assert.False(Prefs.HasKey(GameControl.FingerTipKey));
    }

    // ---- colour eggs -------------------------------------------------------------------------------------

    [Theory]
    [InlineData("/r/b1/eggs/egg.zupfbx", "/r/b1/eggs/egg5x_android.unity3d")]
    [InlineData("/r/b.1/eggs/egg", "/r/b.1/eggs/egg5x_android.unity3d")]
    [InlineData("egg.a.b", "egg.a5x_android.unity3d")]
    public void The_colour_egg_package_is_named_by_the_model_path(string modelPath, string package)
        => Assert.Equal(package, GameControl.ColourEggPackagePath(modelPath));

    [Fact]
    public void A_colour_egg_is_placed_on_the_anchor_with_its_touch_player_and_its_package_is_kept()
    {
        using var rig = PresenterRig.Create();
        string modelPath = Path.Combine(rig.Root, "eggs", "egg.zupfbx");
        // The last extension is dropped and a fixed ending added, so egg.zupfbx becomes
        // egg5x_android.unity3d. Using the controller's own function puts the test package where
        // the loader will look.
        string package = GameControl.ColourEggPackagePath(modelPath);
        PageExtrasFixtures.WriteColourEgg(package, touchSetting: true);

        Game.StartStep(Game.LoadRandomColorEggs(modelPath, rig.ModelAnchor));
        rig.Sim.RunFor(0.3);
        var egg = Game.customBookModelGameObject;
        Assert.NotNull(egg);
        Assert.Same(rig.ModelAnchor.Transform, egg!.Transform.Parent);
        Assert.Equal(Vec3.one, egg.Transform.LocalScale);
        Assert.NotNull(egg.Transform.Find("Shell"));
        Assert.Same(egg, Game.touchModelRoot);
        Assert.Single(egg.GetAll<ModelAnimationTouchControl>());
        Assert.Equal(2, egg.Get<GestureControlForARGyro>()!.gestureMode);

        // the kept package serves the next egg, even once its file is gone
        File.Delete(package);
        // No package exists under this second path either, so the egg can only come from the one
        // kept in memory.
        Game.StartStep(Game.LoadRandomColorEggs(Path.Combine(rig.Root, "other", "x.zupfbx"), rig.ModelAnchor));
        rig.Sim.RunFor(0.3);
        Assert.NotSame(egg, Game.customBookModelGameObject);
        // Loading another egg does not remove the first: both hang on the anchor, while
        // customBookModelGameObject points to the newer one.
        Assert.Equal(2, rig.ModelAnchor.Transform.Children.Count(c => c.SceneObject.Name.StartsWith("Egg", StringComparison.Ordinal)));
        Assert.Equal(0, rig.Host!.CountOf("MsgMissingResources"));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a package")]
    [InlineData("no path")]
    public void A_colour_egg_package_that_cannot_be_read_is_reported_missing_and_nothing_is_shown(string kind)
    {
        using var rig = PresenterRig.Create();
        // "no path" passes an empty model path, "missing" names a file that is never written, and
        // "not a package" puts plain text where the package is expected.
        string modelPath = kind == "no path" ? "" : Path.Combine(rig.Root, "eggs", "egg.zupfbx");
        if (kind == "not a package")
            BookFixtures.WriteFile(rig.Root, "eggs/egg5x_android.unity3d", "plain text, no bundle");

        Game.StartStep(Game.LoadRandomColorEggs(modelPath, rig.ModelAnchor));
        rig.Sim.RunFor(0.3);

        Assert.Null(Game.customBookModelGameObject);
        Assert.Null(Game.bundle);
        Assert.Equal(0, rig.ModelAnchor.Transform.ChildCount);
        // The host must be told exactly once, and the error log must name the loading method as
        // well.
        Assert.Equal(1, rig.Host!.CountOf("MsgMissingResources"));
        Assert.Contains(rig.Sim.Errors, e => e.Text.Contains("LoadRandomColorEggs", StringComparison.Ordinal));
    }

    // ---- touch players, watermark, small messages ------------------------------------------------------------

    [Fact]
    public void Touch_players_are_added_for_each_setting_the_model_carries_and_only_once()
    {
        using var rig = PresenterRig.Create();
        // Called before this test has set a model, so it must get by without one.
        Game.AddModelAnimationControl();
        var model = new SceneObject("model", rig.ModelAnchor.Transform);
        model.Add<ModelAnimationTouchSetting>();
        model.Add<ModelAnimationTouchSetting_V103>();
        Game.touchModelRoot = model;
        Game.AddModelAnimationControl();
        // The second call on the same model must find the players already there; otherwise each
        // GetAll below would return two.
        Game.AddModelAnimationControl();
        Assert.Single(model.GetAll<ModelAnimationTouchControl>());
        Assert.Single(model.GetAll<ModelAnimationTouchControl_V103>());

        var plain = new SceneObject("plain");
        Game.touchModelRoot = plain;
        Game.AddModelAnimationControl();
        Assert.Null(plain.Get<ModelAnimationTouchPlayer>());
    }

    [Fact]
    public void Host_messages_switch_the_watermark_frame_tracking_and_word_recognition()
    {
        using var rig = PresenterRig.Create();
        var mark = GameGlobal.waterMark!.Get<Renderer>()!;
        // Each message is followed by one step, so its effect is in place before the assertion.
        void Send(string method)
        {
            rig.Sim.Host.Send(ReaderScene.GameObjectName, method, null);
            rig.Sim.Step();
        }

        Send("ShowWaterMark");
        Assert.True(mark.Enabled);
        Send("HideWaterMark");
        Assert.False(mark.Enabled);

        // Switched off first, since the lamp tests show that other paths turn it on too.
        Globals.TrackMgr!.RunFrameTrack = false;
        Send("EnableTrackWhenGame");
        Assert.True(Globals.TrackMgr.RunFrameTrack);

        // Each card controller turns recognition on in its own mode only.
        var cards = GameGlobal.m_wordrecognitioncpntrol!;
        var list = GameGlobal.m_WordRecognitionControlForBtnList!;
        // Both start in a mode that is neither of the two recognition modes, so a controller that
        // changes has reacted to the message.
        cards.folimoMode = list.folimoMode = FolimoModes.CustomBooksMode;
        Game.folimoMode = FolimoModes.WordRecognitionMode;
        Send("EnableWordRecognitionEvent");
        Assert.Equal((FolimoModes.WordRecognitionMode, FolimoModes.CustomBooksMode), (cards.folimoMode, list.folimoMode));
        Game.folimoMode = FolimoModes.WordRecognitionModeForBtnList;
        Send("EnableWordRecognitionEvent");
        Assert.Equal(FolimoModes.WordRecognitionModeForBtnList, list.folimoMode);
        // Put back after the two earlier messages. With the game itself in an ordinary mode, the
        // third message must leave both unchanged.
        cards.folimoMode = list.folimoMode = FolimoModes.CustomBooksMode;
        Game.folimoMode = FolimoModes.CustomBooksMode;
        Send("EnableWordRecognitionEvent");
        Assert.Equal((FolimoModes.CustomBooksMode, FolimoModes.CustomBooksMode), (cards.folimoMode, list.folimoMode));
    }

    [Fact]
    public void A_shown_model_keeps_the_scan_line_off()
    {
        using var rig = PresenterRig.Create();
        GameGlobal.m_linemove!.Enabled = true;
        rig.Sim.Step();
        // Shows that the line stays on by itself over a step, so its going off below is caused by
        // isShowModel.
        Assert.True(GameGlobal.m_linemove.Enabled);
        Game.isShowModel = true;
        rig.Sim.Step();
        Assert.False(GameGlobal.m_linemove.Enabled);
    }
}
