/*
 * Drives a simulated scan through host messages and direct controller calls, then reads back scene
 * objects, controller fields and the calls recorded for the host. Most cases first put the state
 * away from its expected end value, so that a step that does nothing is caught. The reset cases
 * share one theory that runs each level by name against the same dirtied state. The reading-mode
 * cases rely on a saved code and on ten controllers that each keep their own copy of the mode,
 * which a restore has to bring back into agreement.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.App;

/// <summary>Page-button visibility, the word-card list, the remembered tap, the reset levels and the reading-mode save and restore.</summary>
[Collection("Simulation")]
public sealed class ScanButtonsAndResetTests
{
    /// <summary>
    /// Page 0 is found and one frame run so that its buttons exist. The host record is then
    /// cleared, so calls counted later come from the test's own actions and not from the loading.
    /// The caller owns the bed and disposes it.
    /// </summary>
    private static ScanBed WithButtons()
    {
        var bed = ScanBed.Create();
        bed.LoadBook();
        bed.PageFound(0);
        bed.Sim.Step();
        bed.Host.Clear();
        return bed;
    }

    private static SceneObject Tagged(string name, string tag) => new(name) { Tag = tag };

    [Theory]
    [InlineData("ShowAndHideOnLineButtons", "0", 0f, 0.5f)]
    [InlineData("ShowAndHideOnLineButtons", "1", 1f, 0.5f)]
    [InlineData("ShowAndHideOnLineButtons", "2", 0.5f, 0.5f)]
    [InlineData("ShowAndHideOnLineButtons", "", 0.5f, 0.5f)]
    [InlineData("ShowAndHideCustomButtons", "0", 0.5f, 0f)]
    [InlineData("ShowAndHideCustomButtons", "1", 0.5f, 1f)]
    [InlineData("ShowAndHideCustomButtons", " 1", 0.5f, 0.5f)]
    public void Host_shows_and_hides_page_buttons_by_tag_and_other_texts_change_nothing(string message, string arg, float online, float custom)
    {
        using var bed = ScanBed.Create();
        var a = Tagged("a", GameControl.OnLineButtonTag);
        var c = Tagged("c", GameControl.CustomButtonTag);
        // A start at half scale tells the three outcomes apart: 0 is hidden, 1 is shown and 0.5 is
        // untouched. The text " 1" stays at 0.5, so the argument is compared without trimming.
        a.Transform.LocalScale = c.Transform.LocalScale = Vec3.one * 0.5f;
        bed.Send(message, arg);
        Assert.Equal(Vec3.one * online, a.Transform.LocalScale);
        Assert.Equal(Vec3.one * custom, c.Transform.LocalScale);
        // Hiding works through the scale alone; the objects stay active and can still be found by
        // tag.
        Assert.True(a.ActiveSelf && c.ActiveSelf);
    }

    [Fact]
    public void Buttons_hidden_by_the_host_come_back_new_and_visible_with_another_page()
    {
        using var bed = WithButtons();
        // The list is copied now because the anchor's children are replaced when the page is found
        // again.
        var old = bed.ButtonAnchor.Transform.Children.Select(c => c.SceneObject).ToList();
        bed.Send("ShowAndHideOnLineButtons", "0");
        Assert.All(old, b => Assert.Equal(Vec3.zero, b.Transform.LocalScale));
        bed.PageFound(1);   // a page without buttons in between
        bed.Sim.Step();
        bed.PageFound(0);
        bed.Sim.Step();
        var rebuilt = bed.ButtonAnchor.Transform.Children.Select(c => c.SceneObject).Where(o => o.Alive).ToList();
        Assert.NotEmpty(rebuilt);
        Assert.All(rebuilt, b => Assert.DoesNotContain(b, old));
        // New buttons start at 0.8, so the zero scale set by the host is not carried over to them.
        Assert.All(rebuilt, b => Assert.Equal(Vec3.one * 0.8f, b.Transform.LocalScale));
    }

    [Fact]
    public void The_word_card_list_shows_hides_and_destroys_its_entries_in_the_list_and_in_its_row()
    {
        using var bed = ScanBed.Create();
        // The first call runs before the test has added any entry and must pass without an error
        // in the log.
        bed.Game.setWordRecBtnVisible(false);
        Assert.Empty(bed.Sim.Errors);
        var list = SceneObject.Find(ZUPSDKFunction.WordButtonsName)!;
        var row = SceneObject.Find(ZUPSDKFunction.WordButtonRowName)!;
        var e1 = new SceneObject("e1", list.Transform);
        var e2 = new SceneObject("e2", row.Transform);
        bed.Game.setWordRecBtnVisible(false);
        Assert.False(e1.ActiveSelf);
        Assert.False(e2.ActiveSelf);
        // Only the entries are switched. The two containers stay active, so they can be filled and
        // found again later.
        Assert.True(list.ActiveSelf && row.ActiveSelf);
        bed.Game.setWordRecBtnVisible(true);
        Assert.True(e1.ActiveSelf && e2.ActiveSelf);
        bed.Game.DestroyWordRecBtn();
        // Destroyed objects are checked after a frame has run, which allows for destruction that
        // takes effect at the end of the frame.
        bed.Sim.Step();
        Assert.False(e1.Alive || e2.Alive);
        Assert.True(list.Alive && row.Alive);
    }

    [Fact]
    public void Reset_button_lists_forget_the_list_and_the_remembered_tap()
    {
        using var bed = WithButtons();
        var buttons = bed.Presenter.onlineBtns;
        Assert.Equal(2, buttons.Count);
        bed.Game.resetBtn();
        Assert.Empty(bed.Presenter.onlineBtns);
        Assert.All(buttons, b => Assert.True(b.Alive));

        // Each remembered value is moved off its reset value first; otherwise the comparison below
        // would pass without any reset.
        bed.Game.m_buttonType = 1;
        bed.Game.m_buttonId = "btnB";
        bed.Game.m_url = "/a.mp3";
        bed.Game.m_position = Vec3.one;
        bed.Game.m_isMoreButton = true;
        bed.Game.resetCustomBtn();
        Assert.Equal((-1, "", "", Vec3.zero, false), (bed.Game.m_buttonType, bed.Game.m_buttonId, bed.Game.m_url, bed.Game.m_position, bed.Game.m_isMoreButton));
    }

    [Fact]
    public void Model_sound_and_particles_follow_the_switch_between_model_and_buttons_and_the_ground_control_is_offered()
    {
        using var bed = WithButtons();
        // With no model shown yet, going back to the model must tell the host nothing about the
        // ground control or the operation view.
        bed.Game.ShowClickBackBtnModel();
        Assert.Equal(0, bed.HostCalls("MsgUnityHideGroudShow"));
        Assert.Equal(0, bed.HostCalls("MsgShowOperatinView"));

        var model = bed.ShowModel();
        var audio = model.Add<AudioSource>();
        var part = new SceneObject("fx", model.Transform);
        part.Add<ParticleSystem>();
        var fx = part.Add<ParticleSystemRenderer>();
        // The model now carries everything the switch touches: a sound, a particle renderer and
        // the ground component. The calls that were absent above are expected once it is shown
        // again.
        model.Add<CloseGround>();
        bed.Game.HideClickBackBtnModel();
        Assert.Equal(0f, audio.Volume);
        Assert.False(fx.Enabled);
        // Going to the buttons mutes the model and stops drawing its particles but keeps it, so
        // coming back needs no new load.
        Assert.True(model.Alive);
        bed.Game.ShowClickBackBtnModel();
        Assert.Equal(1f, audio.Volume);
        Assert.True(fx.Enabled);
        Assert.Equal(1, bed.HostCalls("MsgUnityHideGroudShow"));
        Assert.Equal(1, bed.HostCalls("MsgSetLandscapeScanUIVisible"));
        Assert.Equal(["MsgShowOperatinView(true)"], bed.HostSignatures("MsgShowOperatinView"));
    }

    // ---- reset levels ---------------------------------------------------------------------------------

    public static TheoryData<string, bool, bool, bool> Levels => new()
    {
        // level, frame tracking after, book name and its page index kept, page buttons gone (at every level: the page
        // they were made for is forgotten, so no finding of a page would show them again)
        { nameof(GameControl.ResetParameter), false, false, true },
        { nameof(GameControl.ResetParameterWhenFourDExperience), false, true, true },
        { nameof(GameControl.ResetParameterWhenScan), false, true, true },
        { nameof(GameControl.ResetParameterWhenCW), true, true, true },
        { nameof(GameControl.ResetParameterCommon), true, true, true },
    };

    /// <summary>
    /// One row runs per level. The level name comes from nameof, so renaming a reset method breaks
    /// the build and not the lookup at run time.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_reset_level_clears_the_page_state_and_does_its_own_steps(string level, bool frameTrackAfter, bool bookKept, bool anchorsCleared)
    {
        using var bed = WithButtons();
        var game = bed.Game;
        var model = bed.ShowModel();
        // Everything a reset must clear is switched on first, since a fresh controller could hold
        // the cleared values already.
        game.isLockModel = game.isCutOutModel = game.isPlaneModel = true;
        game.modelButtonId = "btnA";
        ZUPSDKFunction.onlyHaveOneButton = true;
        bed.Tracker.RunRecognition = true;
        GameGlobal.m_linemove!.Enabled = true;
        game.folimoMode = FolimoModes.PuzzleMode;

        // The lookup goes by name alone and passes no arguments, so each level has to stay public,
        // without parameters and without overloads. An exception inside the reset arrives wrapped
        // in a TargetInvocationException.
        typeof(GameControl).GetMethod(level)!.Invoke(game, null);
        bed.Sim.Step();

        Assert.False(game.isAlreadyTrackedMarker);
        Assert.False(game.isTracking);
        Assert.Equal(-1, game.markerId);
        Assert.False(game.isShowModel);
        Assert.Equal("", game.modelButtonId);
        Assert.False(game.isLockModel || game.isCutOutModel || game.isPlaneModel);
        Assert.False(ZUPSDKFunction.onlyHaveOneButton);
        Assert.False(bed.Tracker.RunRecognition);
        // The reading mode survives every level; changing it is left to whoever calls the reset.
        Assert.Equal(FolimoModes.PuzzleMode, game.folimoMode);
        Assert.Equal(frameTrackAfter, bed.Tracker.RunFrameTrack);
        // ResetParameter ends with an empty name and page index -1. The other four keep "b1" and
        // index 0, the page found in the set-up.
        Assert.Equal(bookKept ? "b1" : "", game.bookName);
        // the page the presenter's buttons ask the host about: a new book's buttons ask about none until its page is found
        Assert.Equal(bookKept ? 0 : -1, GameGlobal.m_zupsdkfunction!.markerIndex);
        // The scan line was switched on above, and only the common level leaves it running.
        Assert.Equal(level == nameof(GameControl.ResetParameterCommon), GameGlobal.m_linemove!.Enabled);
        Assert.Equal(anchorsCleared, bed.Buttons().Count == 0);
        // The expected value is true for every level but the common one, so the model is destroyed
        // everywhere else and stays alive there.
        Assert.Equal(level != nameof(GameControl.ResetParameterCommon), !model.Alive);
    }

    [Fact]
    public void Leaving_the_online_game_is_the_book_reset()
    {
        using var bed = WithButtons();
        // An empty book name together with stopped frame tracking matches just one row of the
        // level table, ResetParameter.
        bed.Send("LeaveOnLineGame");
        Assert.Equal("", bed.Game.bookName);
        Assert.False(bed.Tracker.RunFrameTrack);
    }

    // ---- reading-mode save and restore ------------------------------------------------------------------

    private static FolimoModes[] Copies() =>
    [
        GameGlobal.m_gamecontrol!.folimoMode, GameGlobal.m_puzzlecontrol!.folimoMode, GameGlobal.m_morvekcardmodelcontrol!.folimoMode,
        GameGlobal.m_baikebookcontrol!.folimoMode, GameGlobal.m_classschedulecontrol!.folimoMode, GameGlobal.m_fourdexperiencecontrol!.folimoMode,
        GameGlobal.m_zupsdkfunction!.folimoMode, GameGlobal.m_modelclickcontrolforproduct!.folimoMode,
        GameGlobal.m_wordrecognitioncpntrol!.folimoMode, GameGlobal.m_WordRecognitionControlForBtnList!.folimoMode,
    ];

    [Theory]
    [InlineData(FolimoModes.CustomBooksMode, 0)]
    [InlineData(FolimoModes.DrawBooksMode, 1)]
    [InlineData(FolimoModes.PuzzleMode, 2)]
    [InlineData(FolimoModes.WordRecognitionMode, 3)]
    [InlineData(FolimoModes.MorvekCardMode, 4)]
    [InlineData(FolimoModes.RavAzBookMode, 5)]
    [InlineData(FolimoModes.ClassScheduleMode, 6)]
    [InlineData(FolimoModes.WordRecognitionModeForBtnList, 7)]
    public void Leaving_page_scanning_saves_the_mode_and_the_free_view_restores_it_in_all_ten_controllers(FolimoModes mode, int code)
    {
        using var bed = ScanBed.Create();
        bed.Game.folimoMode = mode;
        // The first leave happens in a page-scanning mode and stores its code, for example 2 for
        // PuzzleMode.
        bed.Send("WhenSwitchOnLineToOffline");
        Assert.Equal(code, bed.Game.bookMode);

        // The second leave starts from the free view. It must not overwrite the stored code; it
        // puts the stored mode back into all ten copies.
        bed.Game.BroadcastMode(FolimoModes.FourDExperienceMode);
        bed.Send("WhenSwitchOnLineToOffline");
        Assert.All(Copies(), m => Assert.Equal(mode, m));
        Assert.Equal(code, bed.Game.bookMode);

        // The copies are moved away again, so the return to scanning has to restore them by itself
        // from the same code.
        bed.Game.BroadcastMode(FolimoModes.FourDExperienceMode);
        bed.Send("WhenSwitchOfflineToOnLine");
        Assert.All(Copies(), m => Assert.Equal(mode, m));
        Assert.True(bed.Tracker.RunFrameTrack);
        // Recognition runs next to frame tracking only for codes 5 and 6, RavAzBookMode and
        // ClassScheduleMode.
        Assert.Equal(code is 5 or 6, bed.Tracker.RunRecognition);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(42)]
    public void A_code_outside_1_to_7_restores_the_ordinary_book(int code)
    {
        using var bed = ScanBed.Create();
        // Code 0 is the ordinary book's own; -1, 8 and 42 belong to no mode and fall back to the
        // same one. The stored code itself is left as it was, as the last check shows.
        bed.Game.bookMode = code;
        bed.Game.BroadcastMode(FolimoModes.FourDExperienceMode);
        bed.Send("WhenSwitchOfflineToOnLine");
        Assert.All(Copies(), m => Assert.Equal(FolimoModes.CustomBooksMode, m));
        Assert.Equal(code, bed.Game.bookMode);
    }

    [Theory]
    [InlineData(FolimoModes.DrawBooksMode)]
    [InlineData(FolimoModes.VRGlassesMode)]
    public void Back_to_scanning_in_a_mode_without_a_rule_changes_nothing(FolimoModes mode)
    {
        using var bed = ScanBed.Create();
        bed.Game.folimoMode = mode;
        // Both switches start off, because a mode with a rule would turn them on and so be
        // noticed.
        bed.Tracker.RunFrameTrack = false;
        GameGlobal.m_linemove!.Enabled = false;
        bed.Send("WhenSwitchOfflineToOnLine");
        Assert.False(bed.Tracker.RunFrameTrack);
        Assert.False(GameGlobal.m_linemove!.Enabled);
        Assert.Equal(mode, bed.Game.folimoMode);
    }

    [Fact]
    public void Back_to_scanning_in_an_ordinary_book_runs_the_scan_line_and_frame_tracking_without_colour()
    {
        using var bed = ScanBed.Create();
        // Colour tracking is switched on beforehand so that the 0 expected at the end shows the
        // return to scanning turned it off.
        Globals.TrackOptions!.EnableIsColorAR(1);
        bed.Tracker.RunFrameTrack = false;
        bed.Send("WhenSwitchOfflineToOnLine");
        Assert.True(bed.Tracker.RunFrameTrack);
        Assert.True(GameGlobal.m_linemove!.Enabled);
        Assert.Equal(0, Globals.TrackOptions!.colorARIndex);
    }

    [Fact]
    public void A_courseware_mode_is_not_saved_by_leaving_page_scanning()
    {
        using var bed = ScanBed.Create();
        bed.Game.folimoMode = FolimoModes.CourseWareMode;
        bed.Send("WhenSwitchOnLineToOffline");
        // The code is still -1, the value for nothing saved, which a later return would treat as
        // an ordinary book.
        Assert.Equal(-1, bed.Game.bookMode);
        Assert.Equal(FolimoModes.CourseWareMode, bed.Game.folimoMode);
    }
}
