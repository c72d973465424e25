/*
 * Drives the glasses switch and the VR user interface through simulated time and checks which
 * cameras, sights, buttons and sounds are on at each moment. Tests act by direct calls, by taps or
 * by host messages sent to the main camera object, then advance the simulation and look just
 * before and just after a deadline. Several outcomes live in static fields such as the two
 * isGlassMode flags and GameGlobal, which outlast a single call; sharing one xUnit collection
 * keeps these classes from running in parallel over them.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Vr;

/// <summary>The glasses switch and the VR user interface: mode changes and their countdown, the top-right buttons, the sight.</summary>
[Collection("Simulation")]
public sealed class VrInterfaceTests
{
    private static VrBed Bed()
    {
        // The counting clip lasts 22050 * 6 / 22050 = 6 seconds, longer than the five-second
        // countdown, so it cannot run out by itself before the countdown ends. A test that finds
        // it silent earlier knows it was stopped.
        var bed = new VrBed();
        bed.Ui.count_sound = AudioClip.Create("count", 22050 * 6, 1, 22050);
        bed.Ui.focus_sound = AudioClip.Create("focus", 22050, 1, 22050);
        return bed;
    }

    /// <summary>
    /// A missing camera counts as off, so a negated check also passes when the camera is null.
    /// </summary>
    private static bool On(Camera? c) => c is { Enabled: true };

    [Fact]
    public void A_glasses_choice_counts_down_five_seconds_over_the_eye_cameras_then_shows_both_eye_sights_and_switches_selection_on()
    {
        using var bed = Bed();
        bed.Gaze.SetModelType(MagicGlassRayDetection.ModelType.normalBook);
        bed.Glasses.ChooseGlassCamera();
        var g = bed.Glasses;
        Assert.True(On(g.GlassCameraLeft) && On(g.GlassCameraRight) && !On(g.SonCamera));
        Assert.True(bed.Ui.GlassCountdownUI!.ActiveSelf);
        Assert.Equal("count", bed.Ui.Get<AudioSource>()!.Clip!.Name);
        Assert.Equal("num_1", bed.Ui.GlassCountdownUI.Transform.Find("CountdownNum")!.SceneObject.Get<Platform.Widgets.UISprite>()!.SpriteName);
        Assert.Equal("eye_btu", bed.Ui.TopRightUI!.Transform.Find("MagicTopRightUI/MoJing")!.SceneObject.Get<Platform.Widgets.UISprite>()!.SpriteName);
        // 4.9 s and then 0.2 s more bracket the five-second deadline: still counting at 4.9,
        // finished at 5.1.
        bed.Sim.RunFor(4.9);
        Assert.True(bed.Ui.GlassCountdownUI.ActiveSelf);
        Assert.Equal(MagicGlassRayDetection.ChoosenState.CanNotChoosen, bed.Gaze.MyChoosenState);
        bed.Sim.RunFor(0.2);
        Assert.False(bed.Ui.GlassCountdownUI.ActiveSelf);
        Assert.True(bed.Ui.SightLeftUI!.ActiveSelf && bed.Ui.SightRightUI!.ActiveSelf && !bed.Ui.SightUI!.ActiveSelf);
        // selection on: the ray, finding nothing, leaves it waiting for a target
        Assert.Equal(MagicGlassRayDetection.ChoosenState.LoseChoosen, bed.Gaze.MyChoosenState);
        Assert.True(bed.Ui.CanCloseUI);
    }

    [Fact]
    public void During_a_glasses_countdown_a_glasses_message_is_ignored_and_a_phone_message_restarts_it_in_phone_mode()
    {
        using var bed = Bed();
        bed.Glasses.ChooseGlassCamera();
        bed.Sim.RunFor(2);
        bed.Glasses.MsgChangeToGlassMode();
        // 2 + 3.1 = 5.1 s since the choice. Had the repeated message restarted the countdown, it
        // would run until 7 s and still be showing here.
        bed.Sim.RunFor(3.1);
        // the first countdown ended on time: the repeat restarted nothing
        Assert.False(bed.Ui.GlassCountdownUI!.ActiveSelf);
        Assert.True(bed.Ui.SightLeftUI!.ActiveSelf);

        bed.Glasses.ChooseGlassCamera();
        bed.Sim.RunFor(1);
        // Proves the sound was running, so that its silence after the phone message is that
        // message's doing.
        Assert.True(bed.Ui.Get<AudioSource>()!.IsPlaying);
        bed.Glasses.MsgChangeToNormalMode();
        Assert.False(bed.Ui.Get<AudioSource>()!.IsPlaying);
        Assert.True(On(bed.Son) && !On(bed.Glasses.GlassCameraLeft) && !On(bed.Glasses.MainCamera));
        Assert.False(bed.Ui.GlassCountdownUI.ActiveSelf);
        Assert.False(bed.Ui.SightUI!.ActiveSelf);
        Assert.False(PanoramaBookControl.isGlassMode || PointControl.isGlassMode);
        // The cameras change within the call, but the phone sight appears only once a frame has
        // run.
        bed.Sim.Step();
        Assert.True(bed.Ui.SightUI.ActiveSelf);
        Assert.False(bed.Ui.SightLeftUI.ActiveSelf);
        // phone mode: the repeat is ignored, no new countdown closes the sight
        bed.Glasses.MsgChangeToNormalMode();
        Assert.True(bed.Ui.SightUI.ActiveSelf);
        bed.Glasses.MsgChangeToGlassMode();
        Assert.True(PanoramaBookControl.isGlassMode && PointControl.isGlassMode);
        Assert.True(bed.Ui.GlassCountdownUI.ActiveSelf && !bed.Ui.SightUI.ActiveSelf);
    }

    public enum TapCase { DuringCountdown, AfterCountdown, SwitchTipShown, AfterCountdownWithTour }

    /// <summary>
    /// The buttons start hidden, so toggled means they are visible after the tap. In the first and
    /// last rows the tap finds them unarmed and only arms them; in the second it finds them armed
    /// and shows them; with the switch tip open it does neither.
    /// </summary>
    [Theory]
    [InlineData(TapCase.DuringCountdown, true, false)]
    [InlineData(TapCase.AfterCountdown, true, true)]
    [InlineData(TapCase.SwitchTipShown, false, false)]
    [InlineData(TapCase.AfterCountdownWithTour, true, false)]
    public void A_tap_toggles_the_top_right_buttons_or_only_re_arms_them(TapCase when, bool armedAfter, bool toggled)
    {
        using var bed = Bed();
        var ui = bed.Ui;
        ui.IsMoJing = true;
        ui.IsTiYanBan = when == TapCase.AfterCountdownWithTour;
        ui.TopRightUI!.SetActive(false);
        if (when == TapCase.DuringCountdown) bed.Glasses.ChooseGlassCamera();
        else
        {
            // The phone camera needs no five-second wait: 0.2 s is enough for its change to be
            // complete.
            bed.Glasses.ChooseVRCamera();
            bed.Sim.RunFor(0.2);
        }
        if (when == TapCase.SwitchTipShown) ui.OpenSwitchTip();
        // after a countdown without the tour the buttons are armed already
        Assert.Equal(when is TapCase.AfterCountdown or TapCase.SwitchTipShown, ui.CanCloseUI);
        // Disarmed by hand, since opening the tip leaves the flag on. Only from false can the test
        // show that a tap under the tip does not arm the buttons again.
        if (when == TapCase.SwitchTipShown) ui.CanCloseUI = false;
        bed.Sim.Touch.Tap(500, 500);
        bed.Sim.RunFor(0.3);
        Assert.Equal(armedAfter, ui.CanCloseUI);
        Assert.Equal(toggled, ui.TopRightUI.ActiveSelf);
    }

    [Fact]
    public void Top_right_buttons_shown_by_a_tap_hide_after_five_seconds_and_a_second_tap_hides_them_at_once()
    {
        using var bed = Bed();
        var ui = bed.Ui;
        ui.IsMoJing = true;
        ui.TopRightUI!.SetActive(false);
        // Armed directly, without a mode change, so that the first tap already shows the buttons.
        ui.CanCloseUI = true;
        bed.Sim.Touch.Tap(500, 500);
        bed.Sim.RunFor(0.2);
        Assert.True(ui.TopRightUI.ActiveSelf);
        // 0.2 + 4.7 = 4.9 s after the tap the buttons still stand; 0.4 s later, at 5.3 s, the
        // timed hide has run.
        bed.Sim.RunFor(4.7);
        Assert.True(ui.TopRightUI.ActiveSelf);
        bed.Sim.RunFor(0.4);
        Assert.False(ui.TopRightUI.ActiveSelf);

        bed.Sim.Touch.Tap(500, 500);
        bed.Sim.RunFor(2);
        bed.Sim.Touch.Tap(500, 500);
        bed.Sim.RunFor(0.2);
        Assert.False(ui.TopRightUI.ActiveSelf);
        // The second tap must also cancel the hide that the first one scheduled. Left pending, it
        // would fire about three seconds later and close buttons that a further tap had just
        // opened.
        Assert.False(ui.IsCallPending(nameof(VRUIControl.ColseTopRightUI)));
    }

    [Fact]
    public void Set_up_places_the_eye_widgets_by_the_ruler_and_schedules_the_buttons_away_or_opens_the_tour_tip()
    {
        using var bed = Bed();
        var ui = bed.Ui;
        ui.TopRightUI!.SetActive(true);
        ui.InitVRGlassUI();
        // The ruler's local x is the eye distance, and each widget sits half of it from the
        // middle. On a screen 1920 wide r is 960 and the sights stand at -480 and 480.
        float r = ui.Ruler!.LocalPosition.x;
        // the scene's ruler: the distance between the centres of the two eyes' images, half the screen
        Assert.Equal(Screen.Width / 2f, r, 3);
        Assert.Equal(-0.5f * r, ui.SightLeftUI!.Transform.LocalPosition.x, 3);
        Assert.Equal(0.5f * r, ui.SightRightUI!.Transform.LocalPosition.x, 3);
        bed.Sim.RunFor(5.1);
        Assert.False(ui.TopRightUI.ActiveSelf);

        // The same set-up call with the tour flag on takes the other branch: it opens the tip
        // within the call and leaves the buttons unarmed.
        ui.IsTiYanBan = true;
        ui.InitVRGlassUI();
        Assert.True(ui.SwitchTip!.ActiveSelf);
        Assert.False(ui.CanCloseUI);
    }

    [Fact]
    public void A_completed_glasses_selection_shows_both_rings_pressed_after_the_left_ring_and_the_back_button_toggles()
    {
        using var bed = Bed();
        var ui = bed.Ui;
        // Set before the sight is shown, because this flag selects the pair of eye sights over the
        // single phone sight.
        ui.IsOpenVRGlassUI = true;
        ui.ShowSightUI();
        ui.StartSightUI();
        var left = ui.SightLeftUI!.Transform.GetChild(0);
        Assert.True(left.SceneObject.Get<Platform.Widgets.TweenRotation>()!.Enabled);
        ui.EndSightUI();
        Assert.Equal("RingLeft_pre", left.SceneObject.Get<Platform.Widgets.UISprite>()!.SpriteName);
        // The right ring takes the left ring's pressed sprite too, and gets its own name back only
        // through RestSightUIName.
        Assert.Equal("RingLeft_pre", ui.SightRightUI!.Transform.GetChild(0).SceneObject.Get<Platform.Widgets.UISprite>()!.SpriteName);
        Assert.False(left.SceneObject.Get<Platform.Widgets.TweenRotation>()!.Enabled);
        Assert.Equal("focus", ui.Get<AudioSource>()!.Clip!.Name);
        ui.RestSightUIName();
        Assert.Equal("RingRight", ui.SightRightUI.Transform.GetChild(0).SceneObject.Get<Platform.Widgets.UISprite>()!.SpriteName);

        var back = ui.TopLeftUI!.Transform.Find("Back")!.SceneObject.Get<Platform.Widgets.UISprite>()!;
        bed.Glasses.FourDGlassBackClick();
        Assert.Equal("4DGlassBackpress", back.SpriteName);
        bed.Glasses.FourDGlassBackClick();
        Assert.Equal("4DGlassBack", back.SpriteName);
    }

    [Fact]
    public void The_tour_prompts_stay_silent_while_a_tour_sound_plays_and_without_the_sound_holder()
    {
        using var bed = Bed();
        // The answer is false for two reasons: no holder object exists yet, or, further down, one
        // of its sounds is playing. Only a holder with silent sounds gives true.
        Assert.False(bed.Ui.TestCanPlayAudio());
        var holder = bed.TourSounds("putyourphoneintomagicglass", "rotateyourphone");
        Assert.True(bed.Ui.TestCanPlayAudio());
        VRUIControl.TourSource("rotateyourphone")!.Play();
        Assert.False(bed.Ui.TestCanPlayAudio());
        bed.Ui.StopAllTiYanBanAudio();
        Assert.True(bed.Ui.TestCanPlayAudio());
        // Stopping the sounds leaves their holder in place, so the prompts can be played again.
        Assert.True(holder.Alive);
    }

    [Theory]
    // the panorama viewer: its own leave ends the back's audio pause, as no scan reset follows it
    [InlineData(true)]
    // the panorama book: the pause lasts until the scan controller's reset
    [InlineData(false)]
    public void The_host_reaches_the_glasses_switch_on_the_main_camera_and_its_back_leaves_the_panorama(bool viewer)
    {
        using var bed = Bed();
        // The two panorama kinds are told apart by different globals: the viewer by isPanoMode,
        // the book by the reading mode.
        if (viewer) GameGlobal.isPanoMode = true;
        else GameGlobal.m_gamecontrol!.folimoMode = FolimoModes.PanoramaBookMode;
        // Emptied first, so that the count below covers only what this test's messages cause.
        bed.Host.Clear();
        bed.Sim.Host.Send(ReaderScene.MainCameraName, "MsgChangeToGlassMode", null);
        bed.Sim.Step();
        Assert.True(bed.Ui.IsOpenVRGlassUI);
        // The back arrives as a message from the host and is reported to the host once under the
        // same name.
        bed.Sim.Host.Send(ReaderScene.MainCameraName, "MsgUnityBackStartBack", null);
        bed.Sim.Step();
        Assert.Equal(1, bed.Host.CountOf("MsgUnityBackStartBack"));
        Assert.Equal(!viewer, AudioListener.Pause);
        Assert.False(GameGlobal.isPanoMode);
        // the open one's glasses flag goes; the other's stays as the glasses message set it
        Assert.Equal((viewer, !viewer), (PanoramaBookControl.isGlassMode, PointControl.isGlassMode));
        // The switch flips between 0 and 1, hence the expected 1 - mirroring whatever value the
        // field held before.
        int mirroring = ZUPFunctionS.mirroring;
        bed.Sim.Host.Send(ReaderScene.MainCameraName, "MsgFrontCameraSwitch", null);
        bed.Sim.Step();
        Assert.Equal(1 - mirroring, ZUPFunctionS.mirroring);
    }

    [Fact]
    public void The_vr_scene_reset_gives_the_ar_view_back_only_when_a_vr_view_is_on()
    {
        using var bed = Bed();
        var g = bed.Glasses;
        // Switched off by the test while no VR view is open. A reset that turned the camera on
        // regardless would show up at once.
        g.MainCamera!.Enabled = false;
        g.VRGlassesControlResetParameter();
        Assert.False(g.MainCamera.Enabled);
        g.OpenGlassCamera();
        g.VRGlassesControlResetParameter();
        Assert.True(g.MainCamera.Enabled && !On(g.GlassCameraLeft) && !On(g.GlassCameraRight) && !On(g.SonCamera));
        Assert.Null(g.Transform.Parent);
    }
}
