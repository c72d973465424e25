/*
 * Runs the reader inside a simulated scene and checks what a back, a reset or a host message
 * leaves behind. Scanning builds a bed with a loaded book in the wanted mode and an empty call
 * record; a test then calls ResetParameterWhenBack or sends a message, steps the simulation so
 * that deferred work finishes, and reads the results. Results come from the recorded host calls,
 * the game's flags and the controllers held in GameGlobal. GameGlobal, Screen and PreProcessData
 * hold static state, so tests share it across beds, and the common xUnit collection keeps them
 * from running in parallel with one another.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Host;
using Reader;

namespace Tests.App;

/// <summary>Back and exit paths by reading mode, the model view without a page, the layout numbers and the host's switches.</summary>
[Collection("Simulation")]
public sealed class BackAndSwitchesTests
{
    /// <summary>
    /// The bare message name, as HostCalls counts it. The lists from Calls hold full signatures, so
    /// a test that looks the notice up there appends "()".
    /// </summary>
    private const string Back = "MsgClickBackBtnWhenCustomBooksMode";

    /// <summary>
    /// Gives a bed that is ready to scan, with setup traffic already removed from the host record.
    /// The caller owns the bed and disposes it, which is why the tests take it with using.
    /// </summary>
    private static ScanBed Scanning(FolimoModes mode, bool pageWithButtons = false)
    {
        // The order matters: the book load sets a reading mode of its own from the descriptor, so
        // the wanted mode is broadcast after it. Clearing the host comes last, so that later
        // counts and lists start at the tested action.
        var bed = ScanBed.Create();
        bed.LoadBook();
        if (pageWithButtons)
        {
            // The page is found while the book's own mode still holds. The step after it gives the
            // page time to put up its buttons before the mode is broadcast.
            bed.PageFound(0);
            bed.Sim.Step();
        }
        bed.Game.BroadcastMode(mode);
        bed.Host.Clear();
        return bed;
    }

    /// <summary>
    /// Signatures carry the arguments, as in "MsgSetResetType(1)", and stand in the order the host
    /// received them. The list is a snapshot, so a later Host.Clear does not empty it.
    /// </summary>
    private static List<string> Calls(ScanBed bed) => bed.Host.Calls.Select(c => c.Signature).ToList();

    /// <summary>
    /// Scanning with nothing on show means no model flag and both anchors scaled to zero, because
    /// content is hidden by scale here. The scan line is a parameter, since some backs leave it
    /// running and others stop it.
    /// </summary>
    private static void AssertScanState(ScanBed bed, bool scanLine)
    {
        Assert.False(bed.Game.isShowModel);
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
        Assert.Equal(Vec3.zero, bed.ButtonAnchor.Transform.LocalScale);
        Assert.Equal(scanLine, GameGlobal.m_linemove!.Enabled);
    }

    // ---- back by reading mode ---------------------------------------------------------------------------

    [Fact]
    public void Back_in_an_ordinary_book_with_a_tracked_page_hides_buttons_runs_the_scan_line_and_keeps_the_host_in()
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode, pageWithButtons: true);
        // Confirms the starting point: without buttons on the page, the zero scale checked at the
        // end would say nothing about back hiding them.
        Assert.NotEmpty(bed.Buttons());
        bed.Game.ResetParameterWhenBack();
        // the scan line switched on shows the host's jump-to-offline button
        Assert.Equal(["MsgShowToOffLineView()", "MsgSetJumpToOffineBtnVisible(true)", "MsgSetResetType(1)"], Calls(bed));
        // Back lets go of the page in the same call, with no simulation step in between: these
        // flags are read straight after it.
        Assert.False(bed.Game.isTracking);
        Assert.True(bed.Game.isNeedLoadMarker);
        AssertScanState(bed, scanLine: true);
    }

    /// <summary>
    /// The two backs send different lists. The first sends MsgStopAllAudio and no back notice; the
    /// second finds nothing left to stop and sends the back notice in its place. Both start with
    /// MsgShowToOffLineView and end with MsgSetResetType(1).
    /// </summary>
    [Fact]
    public void Back_while_an_audio_plays_stops_it_and_only_the_second_back_tells_the_host()
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        // This flag alone makes the first back treat audio as playing; no sound is started. The
        // first back uses it up, or the second would stop audio again.
        bed.Game.isNeedOpenShake = true;
        bed.Game.ResetParameterWhenBack();
        Assert.Equal(["MsgShowToOffLineView()", "MsgStopAllAudio()", "MsgDisActiveResetButton()", "MsgSetResetType(1)"], Calls(bed));
        // Without this the second list would still contain the calls of the first back, and the
        // exact comparison below would fail.
        bed.Host.Clear();
        bed.Game.ResetParameterWhenBack();
        Assert.Equal(["MsgShowToOffLineView()", "MsgDisActiveResetButton()", Back + "()", "MsgSetResetType(1)"], Calls(bed));
    }

    [Fact]
    public void Back_with_a_model_shown_drops_it_and_returns_to_scanning_with_the_host_in_scan_mode()
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        bed.ShowModel();
        bed.Game.ResetParameterWhenBack();
        // The model is dropped over a simulation step, so the calls and the scan state are read
        // only after it.
        bed.Sim.Step();
        var calls = Calls(bed);
        Assert.Equal(0, bed.HostCalls(Back));
        // With the next check this fixes the order: audio stops, then the host enters scan mode,
        // and only then does it hear that no model is shown.
        Assert.True(calls.IndexOf("MsgIsScanMode()") < calls.IndexOf("MsgIsShowModel(0)"));
        Assert.True(calls.IndexOf("MsgStopAllAudio()") < calls.IndexOf("MsgIsScanMode()"));
        AssertScanState(bed, scanLine: true);
        Assert.True(bed.Tracker.RunFrameTrack);
    }

    /// <summary>
    /// Each row starts with no page, model or game open, so the mode and the continuous flag alone
    /// decide. An encyclopedia book gives one notice with the flag off or on, while PuzzleMode
    /// gives none.
    /// </summary>
    public static TheoryData<FolimoModes, bool, int> HostDecides => new()
    {
        // mode, continuous-scan book, back notices expected
        { FolimoModes.FourDExperienceMode, false, 1 },
        { FolimoModes.WordRecognitionMode, false, 1 },
        { FolimoModes.RavAzBookMode, false, 1 },
        { FolimoModes.ClassScheduleMode, false, 1 },
        { FolimoModes.CourseWareMode, false, 1 },
        { FolimoModes.RavAzBookMode, true, 1 },
        { FolimoModes.CustomBooksMode, true, 1 },
        { FolimoModes.PuzzleMode, false, 0 },
        { FolimoModes.MorvekCardMode, false, 0 },
        { FolimoModes.DrawBooksMode, false, 0 },
    };

    [Theory]
    [MemberData(nameof(HostDecides))]
    public void The_host_hears_back_once_per_back_in_the_modes_that_leave_it_the_decision(FolimoModes mode, bool continuous, int notices)
    {
        using var bed = Scanning(mode);
        // The continuous-scan flag is static and not part of the mode, so it is set by hand after
        // the mode has been broadcast.
        GameGlobal.isSpecialMode = continuous;
        bed.Game.ResetParameterWhenBack();
        Assert.Equal(notices, bed.HostCalls(Back));
        // The first call is the same in every row, also in those where the host gets no back
        // notice.
        Assert.Equal("MsgShowToOffLineView()", Calls(bed)[0]);
    }

    /// <summary>
    /// One back does two things here: it ends the game and sends the notice. In an ordinary book
    /// the back from a game ends only the game, and the notice count stays at zero.
    /// </summary>
    [Fact]
    public void Back_during_a_mini_game_ends_it_and_tells_the_host_in_the_same_call_outside_ordinary_books()
    {
        using var bed = Scanning(FolimoModes.RavAzBookMode);
        // Two objects hold the game state, the game control and the presenter. Both flags are
        // raised so that the check after the back shows that both come down.
        bed.Game.isGameMode = true;
        bed.Presenter.isGameCallBack = true;
        bed.Game.ResetParameterWhenBack();
        Assert.False(bed.Game.isGameMode || bed.Presenter.isGameCallBack);
        var calls = Calls(bed);
        // The host must be in scan mode before it hears the back notice, so the order counts as
        // well as the single notice.
        Assert.True(calls.IndexOf("MsgIsScanMode()") < calls.IndexOf(Back + "()"));
        Assert.Equal(1, bed.HostCalls(Back));
    }

    [Fact]
    public void Back_from_a_mini_game_in_an_ordinary_book_stops_the_scan_line_and_turns_portrait()
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        // The screen is turned directly and not through TurnScreenForGame, so the portrait result
        // does not depend on a turn made by the game itself.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        bed.Game.isGameMode = true;
        bed.Game.ResetParameterWhenBack();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        // Unlike the back from a model, which leaves the scan line running, the back from a game
        // in an ordinary book leaves it off.
        Assert.False(GameGlobal.m_linemove!.Enabled);
        Assert.Equal(0, bed.HostCalls(Back));
    }

    /// <summary>
    /// A game outside an ordinary book (the free view's landscape game, a game on an encyclopedia's page) turned the
    /// screen: its back turns it back to the orientation the game found, before any book comes, so a courseware opened
    /// next has no turn to wait for.
    /// </summary>
    [Theory]
    [InlineData(FolimoModes.FourDExperienceMode)]
    [InlineData(FolimoModes.RavAzBookMode)]
    public void Back_from_a_game_outside_an_ordinary_book_turns_the_screen_back_to_what_the_game_found(FolimoModes mode)
    {
        using var bed = Scanning(mode);
        bed.Send("IsGameTypeModel");
        // The screen is in portrait when the game turns it, and that is the orientation the back
        // has to restore. The notice is sent first, so the turn belongs to a running game.
        bed.Game.TurnScreenForGame(ScreenOrientation.LandscapeLeft);
        bed.Game.ResetParameterWhenBack();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        // If this flag stayed up, content opened next would wait for a screen turn that is already
        // over.
        Assert.False(bed.Game.isNeedWaitChangeScreenOrientation);
    }

    /// <summary>
    /// The free view's game (a mini-game or a joystick game, after the host's game notice) turned the screen, and the
    /// host's shake reset (resetYaoyiyao, allowed while no book path was resolved, as with a store game) cleared the game
    /// flags while the game is shown: the back then takes the free view's own branch, which takes the game down and turns
    /// the screen back to what the game found.
    /// </summary>
    [Theory]
    [InlineData("IsGameTypeModel")]
    [InlineData("IsABBtnGameTypeModel")]
    public void Back_in_the_free_view_after_the_shake_reset_cleared_its_games_flag_turns_the_screen_back(string notice)
    {
        using var bed = Scanning(FolimoModes.FourDExperienceMode);
        var package = PackageFixtures.Model("Game");
        // Two files are written: the readable package under the game's name plus GameReadSuffix,
        // and a single zero byte under the plain name. The load below is given the plain name.
        PackageFixtures.WriteFile(bed.Root, "b1/others/g.game" + ModelOperate.GameReadSuffix, PackageFixtures.Plain(package));
        // The source object goes once its bytes are on disk, so it cannot be mistaken for the game
        // that the load brings into the scene.
        EngineObject.DestroyNow(package);
        var game = PackageFixtures.WriteFile(bed.Root, "b1/others/g.game", [0]);
        var free = GameGlobal.m_fourdexperiencecontrol!;
        bed.Send(notice);
        bed.Send("SetGameShowType", "0");
        // The loader must match the notice: IsGameTypeModel goes with LoadLittleGame and
        // IsABBtnGameTypeModel with LoadABBtnGame. Both end in the same fourDModelGameObject.
        free.StartLoad(notice == "IsGameTypeModel" ? free.LoadLittleGame(game) : free.LoadABBtnGame(game));
        bed.Sim.RunFor(2.5);
        Assert.NotNull(free.fourDModelGameObject);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        // The reset lowers both game flags but leaves the game object and the turned screen as
        // they are. The back can therefore not recognise the game by its flags.
        bed.Send("resetYaoyiyao");
        Assert.False(bed.Game.isGameMode || bed.Game.isABBtnGameMode);
        bed.Game.ResetParameterWhenBack();
        // The game object is gone only after a step, so the null check has to wait for it.
        bed.Sim.Step();
        Assert.Null(free.fourDModelGameObject);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
    }

    /// <summary>
    /// A courseware opened as the game (after the host's game notice) ends with the game's back: no courseware of it is
    /// left, and the reading mode its entry found comes back in every controller, not the free view's it switched to.
    /// </summary>
    [Theory]
    [InlineData(FolimoModes.CustomBooksMode)]
    [InlineData(FolimoModes.RavAzBookMode)]
    public void Back_from_a_courseware_opened_as_the_game_gives_back_the_reading_mode_its_entry_found(FolimoModes mode)
    {
        using var bed = Scanning(mode);
        // The answer has to be in place before the courseware message, as the camera question is
        // asked while the courseware opens.
        bed.Host.Answer("MsgGetIsARCamereOn", "true");
        var folder = bed.Root + "b1/cw";
        Directory.CreateDirectory(folder);
        bed.Send("IsGameTypeModel");
        bed.Send("Show4DCourseWareTemplates", folder);
        bed.Sim.RunFor(2f);
        // Both flags must be up: the courseware is open and counts as the game. The mode has moved
        // to the free view by now, so giving back the earlier mode is a real change.
        Assert.True(bed.Game.isGameMode && bed.Game.isCWModel);
        Assert.Equal(FolimoModes.FourDExperienceMode, bed.Game.folimoMode);
        bed.Game.ResetParameterWhenBack();
        Assert.False(bed.Game.isCWModel);
        // The game, the presenter and the free view each keep their own copy of the mode, so one
        // correct copy does not prove the others.
        Assert.Equal(mode, bed.Game.folimoMode);
        Assert.Equal(mode, bed.Presenter.folimoMode);
        Assert.Equal(mode, GameGlobal.m_fourdexperiencecontrol!.folimoMode);
    }

    /// <summary>
    /// The back that tells the host nothing of ours is open ends the book's continuous scan with its reading mode: a page
    /// of the book found again before the host opens another is a plain scan's page, whose back lets go of the page and
    /// keeps the host in, as in an ordinary book.
    /// </summary>
    [Fact]
    public void After_a_continuous_scan_books_back_the_back_from_a_page_found_again_keeps_the_host_in()
    {
        using var bed = Scanning(FolimoModes.RavAzBookMode);
        GameGlobal.isSpecialMode = true;
        // This back has two effects: the host gets its single notice, and the mode falls from
        // RavAzBookMode to CustomBooksMode. The second one decides how the next back behaves.
        bed.Game.ResetParameterWhenBack();
        Assert.Equal(1, bed.HostCalls(Back));
        Assert.Equal(FolimoModes.CustomBooksMode, bed.Game.folimoMode);
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.NotEmpty(bed.Buttons());
        // The notice of the first back is still on record; cleared here, the zero count below
        // speaks only of the second back.
        bed.Host.Clear();
        bed.Game.ResetParameterWhenBack();
        Assert.Equal(0, bed.HostCalls(Back));
        Assert.False(bed.Game.isTracking);
        AssertScanState(bed, scanLine: true);
    }

    [Fact]
    public void Word_card_list_back_goes_one_level_at_a_time()
    {
        using var bed = Scanning(FolimoModes.WordRecognitionModeForBtnList);
        var list = SceneObject.Find(ZUPSDKFunction.WordButtonsName)!;
        // A child of the word button list, inactive as if the shown model had covered it. Its
        // state tells the levels apart: active again after the first back, destroyed after the
        // second.
        var entry = new SceneObject("card button", list.Transform);
        entry.SetActive(false);
        // The button list must be marked open as well as the model shown, or the first back would
        // have no list to return to.
        bed.Game.isShowBtnList = bed.Game.isMoreBtn = true;
        bed.ShowModel();

        bed.Game.ResetParameterWhenBack();     // model → the card's buttons
        Assert.True(entry.ActiveSelf);
        Assert.False(bed.Game.isShowModel);
        Assert.Equal(1, bed.HostCalls("MsgActiveResetButton"));
        Assert.Equal(0, bed.HostCalls(Back));

        bed.Game.ResetParameterWhenBack();     // button list → scanning
        bed.Sim.Step();
        Assert.False(entry.Alive);
        Assert.False(bed.Game.isShowBtnList || bed.Game.isMoreBtn);
        Assert.True(GameGlobal.m_linemove!.Enabled);
        Assert.Equal(0, bed.HostCalls(Back));
        // Recognition comes back later than the scan line: the line is checked after one step,
        // recognition after a further 0.6 simulated seconds. The third back is sent only once
        // scanning is fully on.
        bed.Sim.RunFor(0.6f);
        Assert.True(bed.Tracker.RunRecognition);

        bed.Game.ResetParameterWhenBack();     // scanning → host
        Assert.Equal(1, bed.HostCalls(Back));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_2D_scene_left_on_the_model_anchor_goes_with_its_book_at_the_next_book(bool reset)
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        var spine = SpineAnimationHelper.Instance!;
        // The object and the helper's fields are set by hand, as though a 2D scene had been
        // loaded. The name matters, since the last checks look the scene up by it under the model
        // anchor.
        var scene = new SceneObject("SpineAniPrefab(Clone)", bed.ModelAnchor.Transform);
        spine.m_SpineAnimationGameObject = scene;
        spine.SpineAnimationPath = spine.SpineAnimationAudioPath = bed.Root + "b1/anim";
        // Two ways out of the scene, the host's reset and the reader's back, have to end alike
        // once the next book has loaded.
        if (reset) bed.Send("MsgResetModelWhenOnlyScanMode");
        else bed.Game.ResetParameterWhenBack();
        bed.Sim.RunFor(0.5f);
        bed.LoadBook();
        bed.Sim.Step(2);
        Assert.False(scene.Alive);
        Assert.Null(bed.ModelAnchor.Transform.Find("SpineAniPrefab(Clone)"));
        // The path is emptied together with the object, so the new book keeps no reference to the
        // old book's 2D scene.
        Assert.Equal("", spine.SpineAnimationPath);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_hosts_reset_gives_the_reticle_back_hidden_still_and_idle(int state)
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        var aim = RenZhiKaAimAtControl.instance!;
        aim.SetAimAtUITex(state);
        // The reticle gets time to act in its state before the reset, and the same time after it,
        // so a rotation still running would show up in the angle.
        bed.Sim.RunFor(0.3f);
        bed.Send("MsgResetModelWhenOnlyScanMode");
        bed.Sim.RunFor(0.3f);
        Assert.Equal(-1, aim.State);
        Assert.False(aim.aimAtUI!.Get<Renderer>()!.Enabled);
        Assert.Same(aim.aimAtUITexs[0], aim.aimAtUI.Get<Renderer>()!.Material!.MainTexture);
        Assert.False(aim.enableRotate);
        // The angle is compared within 0.01 degrees, because rotations are built from
        // floating-point values. Whatever state it had, for example 2, the reticle ends at State
        // -1 with the first texture and half a turn about the vertical axis.
        Assert.True(Quat.Angle(Quat.Euler(0f, 180f, 0f), aim.aimAtUI.Transform.LocalRotation) < 0.01f);
    }

    [Fact]
    public void Reset_to_scanning_never_tells_the_host_to_go_back_nor_turns_the_screen()
    {
        // Word card mode and a landscape screen are set up so that a reset which changed the mode
        // or turned the screen would be noticed.
        using var bed = Scanning(FolimoModes.WordRecognitionMode);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        bed.ShowModel();
        bed.Send("MsgResetModelWhenOnlyScanMode");
        // Recognition is switched on again with a delay, so the check needs more than a single
        // step.
        bed.Sim.RunFor(0.6f);
        Assert.Equal(0, bed.HostCalls(Back));
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.False(bed.Game.isShowModel);
        Assert.Equal(FolimoModes.WordRecognitionMode, GameGlobal.m_wordrecognitioncpntrol!.folimoMode);
        Assert.True(bed.Tracker.RunRecognition);
        // The recognizer options are static and not part of the bed. In word card mode the reset
        // has to leave an aim window of 240 by 180.
        Assert.Equal(240, Platform.Tracker.qexpc.Options.Recognizer.AimWidth);
        Assert.Equal(180, Platform.Tracker.qexpc.Options.Recognizer.AimHeight);
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 1.8f)]
    [InlineData(ScreenOrientation.Portrait, 1f)]
    public void Scan_overlay_scale_follows_the_orientation(ScreenOrientation orientation, float scale)
    {
        using var bed = ScanBed.Create();
        Screen.Orientation = orientation;
        bed.Send("resetScanUI");
        Assert.Equal(Vec3.one * scale, bed.Game.ScanUI!.Transform.LocalScale);
    }

    [Theory]
    [InlineData(FolimoModes.DrawBooksMode, true)]
    [InlineData(FolimoModes.CustomBooksMode, false)]
    public void Colouring_book_reset_on_button_tap_works_only_in_colouring_books(FolimoModes mode, bool resets)
    {
        using var bed = Scanning(mode);
        // Both flags are forced off first, so a true value afterwards can come only from the
        // message. In an ordinary book both stay false.
        bed.Tracker.RunFrameTrack = false;
        GameGlobal.m_drawbookcontrol!.isNeedSendIndex = false;
        bed.Send("ResetDrawBookWhenClickButton");
        Assert.Equal(resets, GameGlobal.m_drawbookcontrol!.isNeedSendIndex);
        Assert.Equal(resets, bed.Tracker.RunFrameTrack);
    }

    // ---- model view without a page ---------------------------------------------------------------------------

    [Fact]
    public void A_model_without_its_page_in_a_word_card_book_saves_the_mode_and_switches_to_the_free_view()
    {
        using var bed = ScanBed.Create();
        // The mode is set by the descriptor's track_mode, not by a broadcast, so this takes the
        // path of a real book load.
        bed.LoadBook(MoreBooks.Descriptor("b1", "6", ",\"track_mode\":\"5\""));
        Assert.Equal(FolimoModes.WordRecognitionMode, bed.Game.folimoMode);
        bed.Host.Answer("MsgGetIsARCamereOn", "true");
        bed.Send("ShowFourDModelDetailEvent", "b1/m0/model");
        Assert.Equal(3, bed.Game.bookMode);
        Assert.Equal(FolimoModes.FourDExperienceMode, bed.Game.folimoMode);
        // The earlier mode is kept by not telling these two controllers: the game moves to the
        // free view while they stay in word card mode.
        Assert.Equal(FolimoModes.WordRecognitionMode, GameGlobal.m_classschedulecontrol!.folimoMode);
        Assert.Equal(FolimoModes.WordRecognitionMode, GameGlobal.m_wordrecognitioncpntrol!.folimoMode);
        Assert.Equal("b1/m0/model", GameGlobal.m_fourdexperiencecontrol!.tempPath);
    }

    [Theory]
    [InlineData("ShowFourDModelDetailEvent", "../../etc/passwd")]
    [InlineData("ShowFourDModelDetailEvent", "/etc/passwd")]
    [InlineData("Show4DCourseWareTemplates", "/etc")]
    [InlineData("ShowNewEggsTemplates", "{root}b1/../../x")]
    [InlineData("ShowTQWNModelForClick", "/tmp/x.zupfbx")]
    [InlineData("ShowCustom4DCourseWareByPreviewModel", "file:///tmp/NMLBundle/NmlBundle.unity3d")]
    [InlineData("getNewCourseWareModelPath", "/tmp")]
    [InlineData("GetModelMatConfig", "/etc/mat.txt")]
    public void Host_named_paths_outside_the_content_root_are_refused_and_change_nothing(string message, string path)
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        var root = bed.Root;
        // The root is known only at run time, so the test data carries a marker for it. That row
        // starts inside the root and climbs out of it with "..".
        bed.Send(message, path.Replace("{root}", root, StringComparison.Ordinal));
        // The refusal comes early, but a load would take time. Running on for two seconds makes
        // sure that no late load changes the values below.
        bed.Sim.RunFor(2f);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Refused"));
        Assert.Equal(FolimoModes.CustomBooksMode, bed.Game.folimoMode);
        Assert.Equal(0, bed.HostCalls("MsgShowModelLoadingView"));
        Assert.Equal("", GameGlobal.m_fourdexperiencecontrol!.tempPath);
        Assert.Equal("", GameGlobal.m_NewCourseWareControl!.u3dPath);
        Assert.Equal(0, bed.HostCalls("MsgIsNewResetModel"));
        Assert.Null(bed.Game.u3dPath);
        Assert.Equal("", bed.Game.modelMatConfig);
    }

    [Fact]
    public void A_courseware_model_message_loads_once_and_a_refused_one_touches_nothing()
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        // The file on disk is cw5x_android.unity3d, while the accepted message asks for cw.zupfbx.
        // The load works only because the requested name is mapped to the platform's package name.
        bed.WritePackage("b1/others/cw5x_android.unity3d", modelName: "Owl");
        // A witness on the model anchor: it must outlive the refused message and go when the
        // accepted one clears the anchor for its model.
        var kept = new SceneObject("kept", bed.ModelAnchor.Transform);

        bed.Send("CourseWareLoadUThreeDModel", "/etc/cw.zupfbx");
        bed.Sim.RunFor(2f);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Refused"));
        Assert.True(kept.Alive);
        // The refused message may ask for the content root more than once, so repeats are folded.
        // No other kind of call may reach the host.
        Assert.Equal(["MsgGetResStoreRootPath()"], Calls(bed).Distinct());

        bed.Send("CourseWareLoadUThreeDModel", bed.Root + "b1/others/cw.zupfbx");
        bed.Sim.RunFor(2f);
        // The loading view is shown once and removed once; a second load of the same message would
        // raise both counts.
        Assert.Equal(1, bed.HostCalls("MsgShowModelLoadingView"));
        Assert.Equal(1, bed.HostCalls("MsgRemoveModelLoadingView"));
        Assert.False(bed.Sim.Log.Contains(LogLevel.Warning, "dropped"));
        Assert.Single(LoaderFixtures.ModelsNamed("Owl"));
        Assert.False(kept.Alive);
        Assert.Same(LoaderFixtures.ModelsNamed("Owl")[0], GameGlobal.m_courseWareControl!.courseWareModel);
    }

    [Fact]
    public void A_courseware_folder_in_the_content_root_opens_in_the_player_and_a_missing_one_is_reported()
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        bed.Host.Answer("MsgGetIsARCamereOn", "true");
        var folder = bed.Root + "b1/cw";
        bed.Send("Show4DCourseWareTemplates", folder + "-missing");
        bed.Sim.Step();
        // A missing folder is reported before anything changes, so the reading mode is still that
        // of the book.
        Assert.Equal(1, bed.HostCalls("MsgMissingResources"));
        Assert.Equal(FolimoModes.CustomBooksMode, bed.Game.folimoMode);

        Directory.CreateDirectory(folder);
        bed.Send("Show4DCourseWareTemplates", folder);
        bed.Sim.RunFor(0.5f);
        Assert.True(bed.Game.isCWModel);
        Assert.Equal(FolimoModes.FourDExperienceMode, bed.Game.folimoMode);
        Assert.Equal(NewCourseWareModes.NewFourDCourseWare, GameGlobal.m_NewCourseWareControl!.courseWareMode);
        // The player gets the folder as a file URL with its asset subfolder and a closing slash
        // appended.
        Assert.Equal("file://" + folder + "/ZeRovuAsset/", GameGlobal.m_NewCourseWareControl.u3dPath);
        Assert.False(bed.Tracker.RunFrameTrack);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("/etc")]
    public void A_lesson_without_a_resource_folder_never_reads_template_settings_of_the_working_directory(string? resFolder)
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        var lesson = bed.Root + "b1/lesson";
        Directory.CreateDirectory(lesson);
        var here = Path.Combine(bed.Root, "cwd");
        // A bait: settings with editMode 0 would select JoystickTemplete if they were read. They
        // lie in the folder that becomes the working directory, where an empty or missing resource
        // path could lead.
        BookFixtures.WriteFile(here + "/", PreProcessData.FileName, """{"editMode":0}""");
        string before = Directory.GetCurrentDirectory();
        // The working directory belongs to the whole process, so it is put back in a finally block
        // even when the run fails. The simulation runs inside the try, because the settings would
        // be read during that run.
        Directory.SetCurrentDirectory(here);
        try
        {
            bed.Send("getCustomModelType", "0");
            bed.Send("getNewCourseWareModelPath", lesson);
            if (resFolder is not null) bed.Send("getNewCourseWareResPath", resFolder);
            bed.Send("getCustomModel");
            bed.Sim.RunFor(1f);
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
        }
        var player = GameGlobal.m_NewCourseWareControl!;
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Refused template settings"));
        // The mode shows that the bait was not used; the lesson falls back to its preview model,
        // as the log lines below confirm.
        Assert.Equal(NewCourseWareModes.ZeRovu_PML, player.courseWareMode);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, "LoadPreviewModel file://" + lesson + "/NMLBundle/NmlBundle.unity3d"));
        Assert.False(bed.Sim.Log.Contains(LogLevel.Info, "LoadNewCourseWareModel"));
    }

    [Theory]
    [InlineData("""{"editMode":99}""", false)]
    [InlineData("""{"editMode":1}""", true)]
    public void Template_settings_with_an_unknown_edit_mode_load_no_lesson_of_another_kind(string settings, bool loads)
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        var lesson = bed.Root + "b1/lesson";
        Directory.CreateDirectory(lesson);
        // WriteFile returns the path of the written file, and its folder is what the host sends as
        // the resource path.
        var res = Path.GetDirectoryName(BookFixtures.WriteFile(bed.Root, "b1/common/" + PreProcessData.FileName, settings))!;
        bed.Send("getCustomModelType", "0");
        bed.Send("getNewCourseWareModelPath", lesson);
        bed.Send("getNewCourseWareResPath", res);
        bed.Send("getCustomModel");
        bed.Sim.RunFor(1f);
        Assert.Equal(loads, bed.Sim.Log.Contains(LogLevel.Info, "LoadNewCourseWareModel"));
        // The checks below hold for the unknown mode 99 only: one error that names the value, and
        // a warning that the lesson was not loaded.
        if (loads) return;
        Assert.Single(bed.Sim.Errors, e => e.Text.Contains("PreProcessData.txt: editMode 99 is not a template", StringComparison.Ordinal));
        Assert.True(bed.Sim.Log.Contains(LogLevel.Warning, "template lesson not loaded"));
    }

    [Fact]
    public void Template_settings_of_no_folder_or_a_relative_one_are_refused()
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        foreach (var folder in new[] { "", "cwd" })
        {
            // A fresh object is put in first, so the null below proves that the refused load
            // cleared the settings and did not just leave them unset.
            PreProcessData.s_PreProcessData = new PreProcessData();
            bed.Game.StartStep(PreProcessData.LoadPreProcessData(folder));
            bed.Sim.RunFor(0.2f);
            Assert.Null(PreProcessData.s_PreProcessData);
        }
        Assert.Equal(2, bed.Sim.Errors.Count(e => e.Text.StartsWith("Refused template settings", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Numbers 1 and 2 both give TwoStageNode, and an empty object counts as editMode 0, so it
    /// gives JoystickTemplete. A text value, the unknown number 7 and broken JSON change nothing.
    /// </summary>
    [Theory]
    [InlineData("""{"editMode":0}""", NewCourseWareModes.JoystickTemplete)]
    [InlineData("""{"editMode":2}""", NewCourseWareModes.TwoStageNode)]
    [InlineData("""{"editMode":1}""", NewCourseWareModes.TwoStageNode)]
    [InlineData("{}", NewCourseWareModes.JoystickTemplete)]
    [InlineData("""{"editMode":"NewCustomTemplete"}""", NewCourseWareModes.ZeRovu_PML)]
    [InlineData("""{"editMode":7}""", NewCourseWareModes.ZeRovu_PML)]
    [InlineData("not json", NewCourseWareModes.ZeRovu_PML)]
    public void Template_settings_pick_the_courseware_mode_and_bad_settings_leave_it(string settings, NewCourseWareModes expected)
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        var player = GameGlobal.m_NewCourseWareControl!;
        // A starting mode that no valid row expects, so an unchanged mode can be told from a
        // chosen one.
        player.courseWareMode = NewCourseWareModes.ZeRovu_PML;
        var dir = Path.GetDirectoryName(BookFixtures.WriteFile(bed.Root, "b1/tpl/" + PreProcessData.FileName, settings))!;
        bed.Game.StartStep(bed.Game.LoadPreProcessData(dir));
        bed.Sim.RunFor(0.2f);
        Assert.Equal(expected, player.courseWareMode);
    }

    [Fact]
    public void Camera_check_stops_the_camera_only_when_the_host_camera_is_off_and_never_in_a_colouring_book()
    {
        using var bed = Scanning(FolimoModes.DrawBooksMode);
        // The host has been given no camera answer, which counts as a camera that is off. The
        // colouring book skips the check all the same; the same call in an ordinary book stops the
        // camera.
        bed.Game.JudgetCameraisOpen();
        Assert.False(bed.Game.m_NoCameraBg!.ActiveSelf);
        bed.Game.BroadcastMode(FolimoModes.CustomBooksMode);
        bed.Game.JudgetCameraisOpen();
        Assert.True(bed.Game.m_NoCameraBg.ActiveSelf);
        Assert.False(bed.Tracker.RunFrameTrack);
    }

    // the camera a content stopped comes back: the no-camera background stands only while it is stopped
    [Theory]
    [InlineData("MsgOpenCamBg")]
    [InlineData("LoadBookMarker")]
    [InlineData("LeaveOnLineGame")]
    [InlineData("back with a model shown")]
    public void The_no_camera_background_goes_when_the_camera_background_comes_back_or_a_book_opens(string how)
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        // Stops the camera first, so the background is known to be up before each way of bringing
        // it down.
        bed.Game.JudgetCameraisOpen();
        Assert.True(bed.Game.m_NoCameraBg!.ActiveSelf);
        switch (how)
        {
            case "LoadBookMarker": bed.LoadBook(); break;
            case "back with a model shown":
                bed.ShowModel();
                bed.Game.ResetParameterWhenBack();
                break;
            default: bed.Send(how); break;
        }
        Assert.False(bed.Game.m_NoCameraBg.ActiveSelf);
        // Tracking has to run again in every case but LeaveOnLineGame, for which only the
        // background is checked.
        Assert.True(bed.Tracker.RunFrameTrack || how == "LeaveOnLineGame");
    }

    [Fact]
    public void Resets_before_a_content_keep_the_no_camera_background_of_a_stopped_camera()
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode);
        bed.Game.JudgetCameraisOpen();
        // These two resets run before content opens. They may not take the background away, since
        // the camera behind it is still stopped.
        bed.Game.ResetParameterWhenFourDExperience();
        bed.Game.ResetParameterWhenCW();
        Assert.True(bed.Game.m_NoCameraBg!.ActiveSelf);
    }

    // ---- layout ------------------------------------------------------------------------------------------------

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void Ratios_are_short_side_over_640_and_long_side_over_960(int w, int h)
        => Assert.Equal((1.6875f, 2.0f), GameControl.Ratios(w, h));

    [Fact]
    public void Portrait_layout_on_a_1080_by_1920_screen_scales_the_scan_frame_and_the_aim()
    {
        using var bed = ScanBed.Create();
        bed.Send("MsgChangeToPortrait");
        var g = bed.Game;
        Assert.Equal(1.6875f, g.widthRatio);
        Assert.Equal(2.0f, g.heightRatio);
        // Both sides of the frame use the width ratio: 433 × 1.6875 = 730.6875 and 309 × 1.6875 =
        // 521.4375. The aim below is 70 × 1.6875 = 118.125.
        Assert.Equal(new Vec3(730.6875f, 521.4375f, 1f), g.scanFrameObj!.Transform.LocalScale);
        Assert.Equal(new Vec3(118.125f, 118.125f, 1f), g.AimATUI!.Transform.LocalScale);
        Assert.Equal(new Vec3(1.6875f, 2f, 1f), g.TipUI!.Transform.LocalPosition);
        Assert.Equal(Vec3.one, g.ScanUI!.Transform.LocalScale);
    }

    [Fact]
    public void Landscape_layout_is_used_once_per_landscape_message()
    {
        using var bed = ScanBed.Create();
        bed.Send("MsgChangeToLandScape");
        var g = bed.Game;
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        // Landscape enlarges the portrait sizes: the aim by 1.3, to 153.5625, and the tip by 1.5,
        // to 1215 by 810.
        Assert.Equal(new Vec3(70f * 1.6875f * 1.3f, 70f * 1.6875f * 1.3f, 1f), g.AimATUI!.Transform.LocalScale);
        Assert.Equal(new Vec3(480f * 1.6875f * 1.5f, 320f * 1.6875f * 1.5f, 1f), g.TipUI!.Transform.LocalScale);
        Assert.Equal(Vec3.one * 1.8f, g.ScanUI!.Transform.LocalScale);
        Assert.True(g.m_gyrogameupdate!.isAlreadyLandScape);
        // A second layout without a new message falls back to the portrait aim of 118.125,
        // although the screen is still in landscape.
        g.ResetUIPosAndrScale();
        Assert.Equal(new Vec3(118.125f, 118.125f, 1f), g.AimATUI.Transform.LocalScale);
    }

    [Fact]
    public void Orientation_for_viewing_without_a_page_in_a_colouring_book_lays_out_but_does_not_turn()
    {
        using var bed = Scanning(FolimoModes.DrawBooksMode);
        bed.Send("MsgGetOfflineOritation", "Landscape");
        // The layout and the screen turn are separate steps: the aim takes its landscape size
        // while the screen stays in portrait.
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal(new Vec3(70f * 1.6875f * 1.3f, 70f * 1.6875f * 1.3f, 1f), bed.Game.AimATUI!.Transform.LocalScale);
    }

    [Fact]
    public void Orientation_messages_turn_the_screen_and_only_valid_up_down_texts_count()
    {
        using var bed = ScanBed.Create();
        bed.Send("ChangeScreenOrientation", "0");
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        bed.Send("ChangeScreenOrientation", "1");
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Null(bed.Game.fingerTip);   // no layout happened
        bed.Send("OpenOrCloseUpDownRotate", "1");
        Assert.True(bed.Game.isUpDownRotate);
        // Any text but "0" and "1" leaves the switch as it was, so it is still on from the message
        // before.
        bed.Send("OpenOrCloseUpDownRotate", "2");
        Assert.True(bed.Game.isUpDownRotate);
        bed.Send("OpenOrCloseUpDownRotate", "0");
        Assert.False(bed.Game.isUpDownRotate);
    }

    [Fact]
    public void Panorama_start_needs_a_book_and_a_hot_spot()
    {
        using var bed = ScanBed.Create();
        // The text has to hold a book and a hot spot with a comma between them. Without the comma
        // an error is logged and panorama mode stays off; "pano1,Button3" opens book pano1.
        bed.Send("ShowPanoramaEvent", "nocomma");
        Assert.False(GameGlobal.isPanoMode);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "ShowPanoramaEvent"));
        bed.Send("ShowPanoramaEvent", "pano1,Button3");
        Assert.True(GameGlobal.isPanoMode);
        Assert.Equal("pano1", GameGlobal.m_pointControl!.bookID);
        Assert.EndsWith("/pano1", GameGlobal.m_pointControl.infoData!.bookFolderPath, StringComparison.Ordinal);
    }

    // ---- switches ----------------------------------------------------------------------------------------------

    [Fact]
    public void Two_front_camera_switches_open_front_then_rear()
    {
        using var bed = ScanBed.Create();
        var asked = new List<bool>();
        // The static link to the tracker is replaced by a recorder. The first message passes false
        // for the front camera and the second true for the rear one, after which isFront is down
        // again.
        TrackingLinks.SwitchFrontRearCamera = f => asked.Add(f);
        bed.Send("MsgFrontCameraSwitch");
        bed.Send("MsgFrontCameraSwitch");
        Assert.Equal([false, true], asked);
        Assert.False(bed.Game.isFront);
    }

    [Fact]
    public void Background_and_tracking_switches_reach_the_switch_board()
    {
        using var bed = ScanBed.Create();
        var plane = SceneObject.Find(VideoPlaneControl.VideoPlaneName)!.Get<MeshRenderer>()!;
        bed.Send("MsgCloseCamBg");
        Assert.False(plane.Enabled || bed.Tracker.RunFrameTrack);
        bed.Send("MsgOpenCamBg");
        Assert.True(plane.Enabled && bed.Tracker.RunFrameTrack);
        // The background messages and the recognition messages share the frame tracking switch,
        // but the second pair also moves the scan line. Each pair is closed and opened again, so
        // the next one starts with everything on.
        bed.Send("MsgCloseRecFunc");
        Assert.False(bed.Tracker.RunFrameTrack || GameGlobal.m_linemove!.Enabled);
        bed.Send("MsgOpenRecFunc");
        Assert.True(bed.Tracker.RunFrameTrack && GameGlobal.m_linemove!.Enabled);
    }

    [Fact]
    public void Leaving_the_picker_resumes_tracking_and_the_book_and_the_next_page_is_new()
    {
        using var bed = Scanning(FolimoModes.CustomBooksMode, pageWithButtons: true);
        bed.Send("EnterPickerImageAndVideo");
        // Entering the picker clears the book name, the marker and frame tracking at once, while
        // the buttons go only after the next step.
        Assert.Equal(("", -1, false), (bed.Game.bookName, bed.Game.markerId, bed.Tracker.RunFrameTrack));
        bed.Sim.Step();
        Assert.Empty(bed.Buttons());
        bed.Send("LeavePickerImageAndVideo");
        // The name was emptied on entry, so "b1" here has to come from what was kept for the
        // return.
        Assert.Equal("b1", bed.Game.bookName);
        Assert.True(bed.Tracker.RunFrameTrack);
    }

    [Theory]
    [InlineData(17, FolimoModes.ClassScheduleMode, true)]
    [InlineData(1, FolimoModes.CustomBooksMode, false)]
    [InlineData(22, FolimoModes.RavAzBookMode, true)]
    public void Encyclopedia_track_switch_reaches_the_class_schedule_in_template_17(int template, FolimoModes mode, bool on)
    {
        using var bed = Scanning(mode);
        bed.Sim.Step(); // the book load's mode resets finish first
        bed.Game.setTemplateModeValue(template);
        // Any value other than -1 would do: a 4 afterwards means the controller was not reached.
        // Template 17 resets the class schedule's index only, and RavAzBookMode the encyclopedia's
        // only.
        GameGlobal.m_classschedulecontrol!.recognitionIndex = 4;
        GameGlobal.m_baikebookcontrol!.recognitionIndex = 4;
        // Switched off beforehand, so that recognition can be on afterwards only through the
        // message.
        bed.Tracker.RunRecognition = false;
        bed.Send("RavAzBookEnableTrack");
        Assert.Equal(on, bed.Tracker.RunRecognition);
        Assert.Equal(template == 17 ? -1 : 4, GameGlobal.m_classschedulecontrol.recognitionIndex);
        Assert.Equal(mode == FolimoModes.RavAzBookMode ? -1 : 4, GameGlobal.m_baikebookcontrol.recognitionIndex);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData(null, false)]
    [InlineData("1", true)]
    public void Tip_wish_is_on_only_for_1(string? text, bool tip)
    {
        using var bed = ScanBed.Create();
        bed.Send("MsgReturnShowTipType", text);
        Assert.Equal(tip, bed.Game.isNeedShowModelTip);
    }

    [Fact]
    public void Entry_indices_that_are_not_whole_numbers_are_ignored_with_an_error()
    {
        using var bed = Scanning(FolimoModes.RavAzBookMode);
        bed.Send("RavAzBookModelMarkerChanged", "x2");
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "entry index"));
        // The bad text leaves the index at -1, its value before any entry is chosen; the valid "2"
        // then shows that the message still works after the error.
        Assert.Equal(-1, GameGlobal.m_baikebookcontrol!.recognitionIndex);
        bed.Send("RavAzBookModelMarkerChanged", "2");
        Assert.Equal(2, GameGlobal.m_baikebookcontrol.recognitionIndex);
    }
}
