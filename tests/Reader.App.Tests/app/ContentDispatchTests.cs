/*
 * Checks how taps, links and messages arriving at the scan control are turned into loader calls,
 * host messages and state. DispatchRig supplies recording versions of the host, the presenter and
 * the free view, so a test sets the mode, triggers an event, steps the simulation and then
 * compares the recorded calls as text. Paths are a recurring concern: content may load from the
 * content folder or the resource store, and a path leading outside them must leave an error or no
 * load.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.App;

[Collection("Simulation")]
public class ContentDispatchTests
{
    [Fact]
    public void A_screen_level_tap_reports_the_screen_centre_halved_in_whole_pixels()
    {
        // Odd sizes make the whole-number halving visible: 1081 / 2 gives 540 and 1921 / 2 gives
        // 960.
        using var rig = new DispatchRig(1081, 1921);
        // The position (9, 9, 9) is deliberately far from the centre, to show that it does not
        // reach the host when the last argument is false.
        rig.Scan.OnLineButtonClickEvent(4, "img1", "u", new Vec3(9, 9, 9), false);
        Assert.Equal(["MsgBtnClick(4, \"img1\", \"u\", 540, 960)"], rig.Calls("MsgBtnClick"));
        Assert.Equal(4, rig.Scan.m_buttonType);
        Assert.Equal("img1", rig.Scan.m_buttonId);
        Assert.False(rig.Scan.isNeedOpenShake);
    }

    [Theory]
    [InlineData(FolimoModes.WordRecognitionMode, true, 1)]
    [InlineData(FolimoModes.CustomBooksMode, true, 0)]
    [InlineData(FolimoModes.PuzzleMode, false, 0)]
    public void An_audio_tap_marks_shaking_in_books_and_word_cards_and_word_cards_reset_the_host_button(FolimoModes mode, bool shake, int resets)
    {
        using var rig = new DispatchRig();
        rig.Mode(mode);
        rig.Scan.OnLineButtonClickEvent(1, "a", "", Vec3.zero, false);
        Assert.Equal(shake, rig.Scan.isNeedOpenShake);
        Assert.Equal(resets, rig.Calls("MsgActiveResetButton").Count);
        // Other host calls are filtered out, so the first entry shows that the click is reported
        // before any reset of the button.
        var order = rig.Host.Calls.Select(c => c.Method).Where(m => m is "MsgBtnClick" or "MsgActiveResetButton").ToList();
        Assert.Equal("MsgBtnClick", order[0]);
    }

    /// <summary>
    /// Columns are path, mode, which recorder to read, the expected call, and the cut-out and plane
    /// flags. Name endings are decided before the mode, so a sphere in courseware still uses the
    /// sphere loader. A name ending in _cutout_plane also ends in _plane, so the cut-out test has
    /// to win; it sets its flag and loads nothing. The text {root} stands for the rig's folder,
    /// known only at run time.
    /// </summary>
    public static TheoryData<string, FolimoModes, string, string, bool, bool> LoaderCases => new()
    {
        { "b1/others/x_cutout_plane.zupfbx", FolimoModes.CustomBooksMode, "presenter", "", true, false },
        { "b1/others/x_plane.zupfbx", FolimoModes.CustomBooksMode, "presenter", "LoadPlaneModel b1/others/x_plane.zupfbx", false, true },
        { "b1/others/x_sphere.zupfbx", FolimoModes.CourseWareMode, "presenter", "LoadSphereModel b1/others/x_sphere.zupfbx", false, false },
        { "b1/others/x_kwefo.game", FolimoModes.CustomBooksMode, "free", "LoadLittleGame {root}b1/others/x_kwefo.game", false, false },
        { "b1/others/lion.zupfbx", FolimoModes.WordRecognitionModeForBtnList, "free", "ShowFourDModelDetail b1/others/lion.zupfbx", false, false },
        { "b1/others/lion.zupfbx", FolimoModes.CourseWareMode, "presenter", "CourseWareLoadUThreeDModel {root}b1/others/lion.zupfbx", false, false },
        { "b1/others/lion.zupfbx", FolimoModes.CustomBooksMode, "presenter", "LoadUThreeDModel {root}b1/others/lion.zupfbx", false, false },
    };

    [Theory]
    [MemberData(nameof(LoaderCases))]
    public void A_model_button_chooses_its_loader_by_path_and_mode(string path, FolimoModes mode, string who, string load, bool cutOut, bool plane)
    {
        using var rig = new DispatchRig();
        rig.Mode(mode);
        rig.Scan.OnLineModelButtonClickEvent("m", path, Vec3.zero, 1f, "false", "");
        rig.Sim.Step();
        var loads = who == "free" ? rig.FreeView.Calls : rig.Presenter.Loads;
        Assert.Equal(load.Length == 0 ? [] : [load.Replace("{root}", rig.Root)], loads);
        Assert.Equal(cutOut, rig.Scan.isCutOutModel);
        Assert.Equal(plane, rig.Scan.isPlaneModel);
        Assert.True(rig.Scan.isShowModel);
        Assert.True(GameGlobal.isModelType);
        Assert.Equal("m", rig.Scan.modelButtonId);
        // Hiding the jump button has to be the last message the host receives for a model tap.
        Assert.Equal("MsgSetJumpToOffineBtnVisible(false)", rig.Host.Calls[^1].Signature);
    }

    [Fact]
    public void A_word_card_model_from_the_store_is_shown_from_the_store_folder()
    {
        using var rig = new DispatchRig();
        // The slash is trimmed because the expected path adds its own between the store folder and
        // the card.
        string store = BookFixtures.EmptyRoot().TrimEnd('/');
        rig.Host.Answer("MsgGetResStoreRootPath", store);
        rig.Mode(FolimoModes.WordRecognitionMode);
        rig.Scan.ResStore_Type = "2";
        rig.Scan.ResStore_Path = "cards/lion";
        rig.Scan.OnLineModelButtonClickEvent("m", "b1/others/lion.zupfbx", Vec3.zero, 1f, "false", "");
        rig.Sim.Step();
        // With a store type of 2 the button's own path is ignored: the folder, the store path and
        // the suffix _0 make up the name.
        Assert.Equal(["ShowFourDModelDetail " + store + "/cards/lion_0"], rig.FreeView.Calls);
    }

    [Fact]
    public void The_same_model_button_twice_loads_once_and_the_second_tap_repeats_the_remembered_click()
    {
        using var rig = new DispatchRig();
        // Stores the click that the second tap should repeat; the first tap must load the model
        // without sending it.
        rig.Config.SetOtherButtonClickParameter(1, "m", "", Vec3.zero, false);
        rig.Scan.OnLineModelButtonClickEvent("m", "b1/others/lion.zupfbx", Vec3.zero, 1f, "false", "");
        rig.Sim.Step();
        Assert.Empty(rig.Calls("MsgBtnClick"));
        rig.Scan.OnLineModelButtonClickEvent("m", "b1/others/lion.zupfbx", Vec3.zero, 1f, "false", "");
        rig.Sim.Step();
        // The second tap has the same id as the model being shown, so it only enables tap
        // switching instead of loading again.
        Assert.Equal(["LoadUThreeDModel " + rig.Root + "b1/others/lion.zupfbx", "EnableCanTapToSwitch"], rig.Presenter.Loads);
        Assert.Equal(["MsgBtnClick(1, \"m\", \"\", 540, 960)"], rig.Calls("MsgBtnClick"));
    }

    /// <summary>
    /// The three paths climb above the root, start like a network share, and contain a control
    /// character.
    /// </summary>
    [Theory]
    [InlineData("b1/../../outside.zupfbx")]
    [InlineData("//host/share/x.zupfbx")]
    [InlineData("b1/others/\u0001x")]
    public void A_model_path_outside_the_content_folder_is_refused(string path)
    {
        using var rig = new DispatchRig();
        rig.Scan.OnLineModelButtonClickEvent("m", path, Vec3.zero, 1f, "false", "");
        rig.Sim.Step();
        Assert.Empty(rig.Presenter.Loads);
        // The path is checked before any state changes, so a refused tap leaves neither the shown
        // flag nor the button id behind.
        Assert.False(rig.Scan.isShowModel);
        Assert.Equal("", rig.Scan.modelButtonId);
        Assert.Contains(rig.Sim.Errors, e => e.Text.Contains("leaves the content folder"));
    }

    [Fact]
    public void Games_load_from_the_book_or_from_inside_the_store_only()
    {
        using var rig = new DispatchRig();
        string store = BookFixtures.EmptyRoot().TrimEnd('/');
        rig.Host.Answer("MsgGetResStoreRootPath", store);
        // With false the path is relative to the book's root; with true it is a full path that
        // must lie within the store.
        rig.Scan.LoadGame("b1/others/g.game", false);
        rig.Scan.LoadGame(store + "/pack_15/g.game", true);
        // This path starts with the store folder's text yet climbs out of it, so comparing
        // prefixes without resolving the dots would let it through.
        rig.Scan.LoadGame(store + "/../elsewhere/g.game", true);
        rig.Scan.LoadGame("b1/../../g.game", false);
        rig.Scan.LoadABBtnGame("b1/others/j.game");
        rig.Sim.Step();
        Assert.Equal(["LoadGame " + rig.Root + "b1/others/g.game", "LoadGame " + store + "/pack_15/g.game", "LoadABBtnGame " + rig.Root + "b1/others/j.game"], rig.Presenter.Loads);
        // Audio stops once for each of the three games that load; the two refused ones must not
        // silence anything.
        Assert.Equal(3, rig.Calls("MsgStopAllAudio").Count);
        Assert.Equal(2, rig.Sim.Errors.Count(e => e.Text.Contains("not loaded")));
    }

    [Fact]
    public void A_finished_game_linked_to_a_zupfbx_model_loads_it_from_the_others_folder_in_portrait()
    {
        using var rig = new DispatchRig();
        // Starting in landscape makes the portrait check meaningful, since the link itself has to
        // turn the screen.
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        rig.Scan.SetGameLinkModelID("lion.zupfbx");
        rig.Scan.Gameshowmodel();
        rig.Sim.Step(3);
        // The zupfbx ending is replaced, not extended: lion.zupfbx becomes lion5x_android.unity3d
        // in the current book's others folder.
        string path = rig.Root + "b1/others/lion5x_android.unity3d";
        Assert.Equal(["LoadNormalModel " + path], rig.Presenter.Loads);
        Assert.Equal(path, rig.Scan.linkModelAllPath);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Single(rig.Calls("MsgShowHeadViews"));
    }

    [Theory]
    [InlineData("lion")]
    [InlineData("../lion.zupfbx")]
    [InlineData("lion.txt")]
    public void A_link_id_without_a_type_with_an_unknown_type_or_leaving_the_book_shows_no_model(string link)
    {
        using var rig = new DispatchRig();
        rig.Scan.SetGameLinkModelID(link);
        rig.Scan.Gameshowmodel();
        rig.Sim.Step(3);
        Assert.Empty(rig.Presenter.Loads);
        // The shown flag is set even when no loader runs, unlike a refused model button, which
        // leaves it false.
        Assert.True(rig.Scan.isShowModel);
    }

    [Fact]
    public void A_courseware_link_sets_the_player_to_courseware_with_no_book_name()
    {
        using var rig = new DispatchRig();
        var player = GameGlobal.m_NewCourseWareControl!;
        // Both values start out different from the expected ones, so the checks prove that the
        // link overwrote them.
        player.courseWareMode = NewCourseWareModes.HalvoModel;
        player.BookName = "old";
        rig.Scan.SetGameLinkModelID("zoo.cml");
        rig.Scan.Gameshowmodel();
        rig.Sim.Step(3);
        // The cml ending is dropped, so the player is given the path b1/others/zoo.
        Assert.Equal(rig.Root + "b1/others/zoo", rig.Scan.linkModelAllPath);
        Assert.Equal(NewCourseWareModes.NewFourDCourseWare, player.courseWareMode);
        Assert.Equal("", player.BookName);
    }

    [Fact]
    public void The_qr_preview_sets_the_free_view_mode_everywhere_and_keeps_the_word_card_modes()
    {
        using var rig = new DispatchRig();
        rig.Mode(FolimoModes.CustomBooksMode);
        // The type is sent ahead of the path and only remembered; the mode changes when the path
        // arrives.
        rig.Scan.ShowQrCodeScanningPreviewModelType("1");
        rig.Scan.ShowQrCodeScanningPreviewModel(rig.Root + "b1/others/preview");
        rig.Sim.Step();
        var two = FolimoModes.FourDExperienceMode;
        Assert.Equal("1", rig.Scan.scanningPreviewModeltype);
        Assert.Equal(two, rig.Scan.folimoMode);
        Assert.Equal(two, rig.Dispatcher.folimoMode);
        Assert.Equal(two, rig.Presenter.folimoMode);
        Assert.Equal(two, rig.FreeView.folimoMode);
        Assert.Equal(two, GameGlobal.m_puzzlecontrol!.folimoMode);
        Assert.Equal(two, GameGlobal.m_morvekcardmodelcontrol!.folimoMode);
        Assert.Equal(two, GameGlobal.m_baikebookcontrol!.folimoMode);
        Assert.Equal(two, GameGlobal.m_classschedulecontrol!.folimoMode);
        // The two word-card controls keep their own modes, since each is tied to its one way of
        // showing cards.
        Assert.Equal(FolimoModes.WordRecognitionMode, GameGlobal.m_wordrecognitioncpntrol!.folimoMode);
        Assert.Equal(FolimoModes.WordRecognitionModeForBtnList, GameGlobal.m_WordRecognitionControlForBtnList!.folimoMode);
        Assert.False(GameGlobal.needAdjustModelScale);
        Assert.Equal(["Preview " + rig.Root + "b1/others/preview"], rig.FreeView.Calls);
    }

    [Fact]
    public void A_qr_preview_outside_the_content_folder_and_the_store_is_refused()
    {
        using var rig = new DispatchRig();
        rig.Scan.ShowQrCodeScanningPreviewModel("/etc");
        rig.Scan.ShowQrCodeScanningPreviewModel("../../x");
        rig.Sim.Step();
        Assert.Empty(rig.FreeView.Calls);
        // The mode is still the book's, so the path is judged before the switch to the free view.
        Assert.Equal(FolimoModes.CustomBooksMode, rig.Scan.folimoMode);
        Assert.Equal(2, rig.Sim.Errors.Count(e => e.Text.Contains("QR preview")));
    }

    [Fact]
    public void Game_messages_set_the_game_flags_and_stopping_audio_animations_spares_the_word_card_list()
    {
        using var rig = new DispatchRig();
        rig.Scan.IsABBtnGameTypeModel();
        Assert.True(rig.Scan.isABBtnGameMode);
        Assert.True(rig.Scan.isNeedWaitChangeScreenOrientation);
        Assert.Equal(["MsgIsJoystickGameModel(1)"], rig.Calls("MsgIsJoystickGameModel"));

        var anim = new SceneObject("rec") { Tag = ModelClickControlForProduct.RecordButtonTag }.Add<UIAnimation>();
        // The same animation is used for both modes, and the sparing mode goes first because the
        // later call disables it.
        rig.Mode(FolimoModes.WordRecognitionModeForBtnList);
        rig.Scan.StopAllAudioAnimation();
        Assert.True(anim.Enabled);
        rig.Mode(FolimoModes.CustomBooksMode);
        rig.Scan.StopAllAudioAnimation();
        Assert.False(anim.Enabled);
    }

    [Fact]
    public void A_touched_model_area_goes_to_the_host()
    {
        using var rig = new DispatchRig();
        rig.Scan.ModelColliderTouchEvent("a1", "collider2");
        // The area id and the collider name are passed on unchanged and in the same order.
        Assert.Equal(["MsgModelColliderTouchEvent(\"a1\", \"collider2\")"], rig.Calls("MsgModelColliderTouchEvent"));
    }
}
