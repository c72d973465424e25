/*
 * Takes the puzzle mat and the picture cards from a page found, through judging, to a model under
 * the bed's anchor, and checks how losses, backs and other books break in on that path. A page
 * found sets isResetGame, and judging clears it within 14 steps when the page's corners lie in the
 * frame. A card then loads its model, while the mat is photographed first and waits one second
 * before the photograph is registered. The modes are reached through GameGlobal, and native
 * tracker calls are read from QexWorld.Current.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;
using static Fixtures.MarkerModeFixtures;

namespace Tests.BookModes;

/// <summary>The puzzle mat (capture and registration of its photograph) and the picture cards (card changes, the two editions).</summary>
[Collection("Simulation")]
public sealed class PuzzleAndCardTests
{
    /// <summary>
    /// Looked up in the global on each use, so after a new bed is opened it gives that bed's
    /// control and not an earlier one.
    /// </summary>
    private static PuzzleControl Puzzle => GameGlobal.m_puzzlecontrol!;
    private static MorvekCardModeControl Cards => GameGlobal.m_morvekcardmodelcontrol!;

    /// <summary>
    /// Returns with the page's judging completed but its model normally not yet up, so tests run on
    /// for a while before they look for one. The caller owns the bed and must dispose of it.
    /// </summary>
    private static ScanBed Judged(string descriptor, int page = 0, bool models = true)
    {
        var bed = Book(descriptor, models);
        InFrame(bed);
        bed.PageFound(page);
        bed.Sim.Step(14);
        return bed;
    }

    /// <summary>
    /// The floor hangs under the same anchor but is no model, so it is left out. Null means that no
    /// living model is shown.
    /// </summary>
    private static SceneObject? Shown(ScanBed bed) => bed.ModelAnchor.Transform.Children.Select(c => c.SceneObject).FirstOrDefault(o => o.Alive && o.Name != "Floor");

    [Theory]
    [InlineData(479.5, true)]
    [InlineData(480, true)]
    [InlineData(480.5, false)]
    public void The_mat_and_the_cards_are_judged_in_the_480_by_360_frame(double right, bool judged)
    {
        foreach (var descriptor in new[] { MarkerModeFixtures.Puzzle, CardsSilent })
        {
            // Declared inside the loop, so the first bed is closed before the next descriptor
            // opens its own.
            using var bed = Book(descriptor);
            // Only the right edge moves. At 480 it still counts as inside the frame, while 480.5
            // puts two corners outside and the page stays unjudged.
            SetCorners(bed, (0, 0), (right, 0), (right, 360), (0, 360));
            bed.PageFound(0);
            bed.Sim.Step(14);
            MarkerJudgeControl control = descriptor == MarkerModeFixtures.Puzzle ? Puzzle : Cards;
            // isResetGame stays set while a page waits to be judged, so it is the opposite of the
            // expected result.
            Assert.Equal(!judged, control.isResetGame);
        }
    }

    [Fact]
    public void The_mat_is_photographed_and_the_saved_photograph_registered_one_second_later_with_its_model()
    {
        using var bed = Judged(MarkerModeFixtures.Puzzle);
        bed.Sim.Step();
        var save = Assert.Single(QexWorld.Current.CallsTo("QEXThread_SaveMarker"));
        Assert.Contains("b1/markers/markerTemp0.jpg", save.ToString());
        Assert.Contains("595, 403", save.ToString());
        Assert.True(File.Exists(bed.Root + "b1/markers/markerTemp0.jpg"));
        Assert.Equal(1, bed.HostCalls("MsgShowTrainMarkerLoading"));
        Assert.True(Puzzle.isCaptureNewMarker);
        // Pages of the book may have been registered already, so the count is compared with this
        // one and not with zero.
        int loads = QexWorld.Current.CallsTo("QEXThread_LoadFrame").Count;
        bed.Sim.RunFor(0.9);
        Assert.Equal(loads, QexWorld.Current.CallsTo("QEXThread_LoadFrame").Count);
        // Together with the 0.9 s above this makes 1.1 s, which puts the registration between 0.9
        // and 1.1 s after the capture.
        bed.Sim.RunFor(0.2);
        Assert.Contains(QexWorld.Current.CallsTo("QEXThread_LoadFrame"), c => c.ToString().Contains("markerTemp0.jpg"));
        bed.Sim.RunFor(0.5);
        Assert.Equal("ModelA(Clone)", Shown(bed)?.Name);
        // Still one call: a single loading view covers both the capture and the model load, and is
        // removed once.
        Assert.Equal(1, bed.HostCalls("MsgShowTrainMarkerLoading"));
        Assert.Equal(1, bed.HostCalls("MsgRemoveTrainMarkerLoading"));
        Assert.False(Puzzle.isShowTrainMarkerLoading);

        // one capture per visit: another page starts nothing until the back reset
        bed.PageFound(1);
        Assert.False(Puzzle.isResetGame);
        bed.Game.ResetParameterWhenBack();
        // The back's reset takes frames to finish; until it has run, isCaptureNewMarker blocks the
        // judging of a new page.
        bed.Sim.Step(2);
        Assert.False(Puzzle.isCaptureNewMarker);
        Assert.Equal(-1, Puzzle.markerId);
        bed.PageFound(1);
        Assert.True(Puzzle.isResetGame);
    }

    [Fact]
    public void An_unsaved_photograph_is_never_registered_and_the_mat_is_scanned_again()
    {
        using var bed = Book(MarkerModeFixtures.Puzzle);
        // A photograph is already at the path before the capture. The mode must not take that file
        // for a fresh one when its own save fails.
        PackageFixtures.WriteFile(bed.Root, "b1/markers/markerTemp0.jpg", TwoDFixtures.Png());
        // Three corners are given here in place of the usual four, and the capture that follows
        // saves nothing.
        SetCorners(bed, (100, 80), (380, 80), (380, 280));
        bed.PageFound(0);
        bed.Sim.Step(14);
        bed.Sim.RunFor(2);
        Assert.DoesNotContain(QexWorld.Current.CallsTo("QEXThread_LoadFrame"), c => c.ToString().Contains("markerTemp0.jpg"));
        Assert.Null(Shown(bed));
        Assert.Contains(bed.Sim.Log.Errors, e => e.Text.Contains("did not save the puzzle mat's photograph"));
        Assert.Equal(1, bed.HostCalls("MsgRemoveTrainMarkerLoading"));
        // The failed capture has to undo its own state. Left set, this flag would keep further
        // pages from being judged.
        Assert.False(Puzzle.isCaptureNewMarker);
        Assert.True(Puzzle.enableMarkerAppearEvent);
        // Puts the corners back in the frame, so the second visit starts like a normal one.
        InFrame(bed);
        bed.PageFound(0);
        Assert.True(Puzzle.isResetGame);
    }

    [Fact]
    public void Without_capture_each_new_page_is_judged_and_its_model_replaces_the_last()
    {
        using var bed = Book(MarkerModeFixtures.Puzzle);
        // Has to be set before the page is found, because the judged page goes on to either the
        // capture or the model load.
        Puzzle.enableCaptureFun = false;
        InFrame(bed);
        bed.PageFound(0);
        bed.Sim.Step(14);
        bed.Sim.RunFor(0.5);
        Assert.Equal("ModelA(Clone)", Shown(bed)?.Name);
        bed.PageFound(1);
        bed.Sim.Step(14);
        bed.Sim.RunFor(0.5);
        Assert.Equal("ModelB(Clone)", Shown(bed)?.Name);
        // With no capture made, nothing locks the mat to its first page, which is why page 1 could
        // be judged without a back.
        Assert.Empty(QexWorld.Current.CallsTo("QEXThread_SaveMarker"));
    }

    [Fact]
    public void A_bundle_that_loads_nothing_is_logged_and_the_mode_keeps_scanning()
    {
        using var bed = Book(CardsSilent);
        // Replaces card A's package with bytes that load as no bundle, so the file is found but
        // its load yields nothing.
        PackageFixtures.WriteFile(bed.Root, PackageA, [0x55, 0x6e, 0x69, 0x74, 0x79, 0x46, 0x53, 0, 1, 2, 3]);
        InFrame(bed);
        bed.PageFound(0);
        bed.Sim.Step(14);
        bed.Sim.RunFor(1);
        Assert.Null(Shown(bed));
        Assert.Contains(bed.Sim.Log.Errors, e => e.Text.Contains("the page is scanned again"));
        Assert.Equal(bed.HostCalls("MsgShowTrainMarkerLoading"), bed.HostCalls("MsgRemoveTrainMarkerLoading"));
        // Forgetting the marker lets the same card count as new, so finding page 0 again starts a
        // judging.
        Assert.Equal(-1, Cards.markerId);
        bed.PageFound(0);
        Assert.True(Cards.isResetGame);
    }

    [Fact]
    public void Card_B_frees_card_As_model_at_once_and_is_judged()
    {
        using var bed = Judged(CardsFreeView);
        bed.Sim.RunFor(0.5);
        Assert.Equal("ModelA(Clone)", Shown(bed)?.Name);
        Assert.Equal(1, bed.HostCalls("MsgShowTrainMarkerLoading"));
        bed.PageFound(1);
        // No step has run since the page was found, so the old model is freed inside that call and
        // not a frame later.
        Assert.Null(Shown(bed));
        Assert.Null(Cards.getModel);
        Assert.True(Cards.isResetGame);
        bed.Sim.Step(14);
        bed.Sim.RunFor(0.5);
        Assert.Equal("ModelB(Clone)", Shown(bed)?.Name);
        Assert.Equal(2, bed.HostCalls("MsgShowTrainMarkerLoading"));
        Assert.Equal("MsgSetCurMarkerIndex(1)", bed.HostSignatures("MsgSetCurMarkerIndex").Last());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_silent_edition_hides_and_silences_a_lost_cards_model_even_with_the_gyroscope_camera_on(bool gyroCamera)
    {
        using var bed = Judged(CardsSilent);
        bed.Sim.RunFor(0.5);
        Assert.True(Cards.isMarnoch);
        var model = Cards.getModel!;
        Assert.Null(model.Get<GestureControlForARGyro>());
        var audio = model.Add<AudioSource>();
        // With the gyroscope camera on or off the outcome must be the same: this edition hides a
        // lost card's model and does not use the free view.
        GameGlobal.m_gamecontrol!.m_gyrogameupdate!.Enabled = gyroCamera;
        bed.PageLost(0);
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
        Assert.Equal(0f, audio.Volume);
        // An in-between value shows that the return sets the volume to 1 and does not just leave
        // it as it was.
        audio.Volume = 0.3f;
        bed.PageFound(0);
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
        Assert.Equal(1f, audio.Volume);
        // The same card coming back only uncovers its model; it is not judged a second time.
        Assert.False(Cards.isResetGame);
    }

    [Fact]
    public void The_free_view_edition_keeps_a_judging_cards_anchor_off_the_free_view()
    {
        using var bed = Book(CardsFreeView);
        Assert.True(Cards.isVelquaFun);
        InFrame(bed);
        bed.PageFound(0);
        // Three steps are too few to finish judging, so the card is lost before it has a model to
        // send to the free view.
        bed.Sim.Step(3);
        bed.PageLost(0);
        // Scaled to zero although this edition keeps the anchor at full size when a card with a
        // model is lost.
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
        Assert.Null(Cards.getModel);
    }

    [Fact]
    public void The_free_view_edition_sends_a_lost_cards_model_to_the_free_view_and_back()
    {
        using var bed = Judged(CardsFreeView);
        bed.Sim.RunFor(0.5);
        var model = Cards.getModel!;
        bed.PageLost(0);
        Assert.NotNull(model.Get<FourDExperienceModelControl>());
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
        bed.PageFound(0);
        Assert.Null(model.Get<FourDExperienceModelControl>());
        Assert.Same(bed.ModelAnchor.Transform, model.Transform.Parent);
    }

    [Fact]
    public void The_cards_back_reset_reads_the_books_markers_again_and_scans()
    {
        using var bed = Judged(CardsSilent);
        bed.Sim.RunFor(0.5);
        // the configuration reader reads the book's pages again; the tracker holds them already, so it only takes the loading view down
        int read = bed.HostCalls("MsgRemoveGameLoadingView");
        Cards.PuzzleResetParameterWhenBack();
        bed.Sim.Step(2);
        Assert.Equal(-1, Cards.markerId);
        Assert.Null(Cards.getModel);
        Assert.Equal(read + 1, bed.HostCalls("MsgRemoveGameLoadingView"));
        Assert.True(Cards.isClickBackButton);
    }

    [Fact]
    public void A_touch_goes_to_the_models_touch_table()
    {
        using var bed = Judged(CardsFreeView);
        bed.Sim.RunFor(0.5);
        var model = Cards.getModel!;
        var anim = model.Add<ClipAnimation>();
        var clip = new AnimationClip("Spin") { WrapMode = WrapMode.Once, Length = 0.5f };
        clip.SetCurve("", AnimatedProperty.EulerY, Curve.Linear(0f, 0f, 0.5f, 90f));
        anim.AddClip(clip);
        // The table maps a collider name to the animations it starts; here only Body has an entry.
        model.Get<RQB_TOUCHEVENT>()!.touchObjects = [new RQB_TouchObject { colliderName = "Body", allAnimation = [new Animation_obj { name = "Spin", ani = anim, speed = 1f, wrapMode = WrapMode.Once }] }];
        // The unknown name goes first, while nothing plays. After Body the animation would be
        // running and the check would mean nothing.
        Cards.PuzzleTouchModelEvent("Other");
        Assert.False(anim.IsPlaying());
        Cards.PuzzleTouchModelEvent("Body");
        Assert.True(anim.IsPlaying());
    }

    [Fact]
    public void With_the_free_view_edition_a_lost_mat_sends_its_model_off_and_back_but_not_right_after_the_back()
    {
        using var bed = Judged(MarkerModeFixtures.Puzzle);
        // The mat is given the free view switch by hand; the two seconds after it cover the
        // capture's wait and the model load.
        Puzzle.isVelquaFun = true;
        bed.Sim.RunFor(2);
        var model = Puzzle.getModel!;
        bed.PageLost(0);
        Assert.NotNull(model.Get<FourDExperienceModelControl>());
        bed.PageFound(0);
        Assert.Null(model.Get<FourDExperienceModelControl>());
        Assert.Same(bed.ModelAnchor.Transform, model.Transform.Parent);

        Puzzle.PuzzleResetParameterWhenBack();
        // Set by the call itself, before any frame runs. While it is set, a lost page must not
        // send anything to the free view.
        Assert.True(Puzzle.isClickBackButton);
        var still = new SceneObject("still shown", bed.ModelAnchor.Transform);
        Puzzle.modelGameObject = still; // a model still shown while the back reset waits its frame
        bed.PageLost(0);
        Assert.Null(still.Get<FourDExperienceModelControl>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_full_reset_leaves_the_mode_frees_the_model_and_one_frame_later_the_normal_tracking(bool cards)
    {
        using var bed = Judged(cards ? CardsSilent : MarkerModeFixtures.Puzzle);
        MatJudgeControl mode = cards ? Cards : Puzzle;
        if (!cards) Puzzle.enableCaptureFun = false;
        bed.Sim.RunFor(1.5);
        Assert.NotNull(mode.getModel);
        // Turned off first, so that finding it at 1 after the reset shows the reset switched it
        // on.
        Globals.TrackOptions!.EnableIsColorAR(0);
        mode.StartStep(mode.PuzzleResetParameter());
        Assert.Equal(1, Globals.TrackOptions.colorARIndex); // colour AR back on
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, "==PuzzleResetParameter=="));
        Assert.Equal(FolimoModes.CustomBooksMode, mode.folimoMode);
        Assert.Null(mode.getModel);
        Assert.Null(Shown(bed));
        // Read before any simulation step, so this state is cleared in the part of the reset that
        // runs as soon as it starts. The floor and normal tracking come only with the steps that
        // follow.
        Assert.Equal((-1, false, false, 0, ""), (mode.markerId, mode.isTracking, mode.isResetGame, mode.judgeCount, mode.bookName));
        bed.Sim.Step(2);
        // the picture cards make no floor: their floor only logs
        Assert.Equal(!cards, bed.ModelAnchor.Transform.Find("Floor") is not null);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, "==ResetFloor01=="));
        if (!cards) Assert.False(Puzzle.isCaptureNewMarker);
    }

    /// <summary>Where the mat or a card is when a book of another mode opens over it.</summary>
    public enum Reading { Judging, Capturing, Loading, Shown }

    /// <summary>
    /// A book of another mode (the sample's page book) opened over the mat or a card, its page still in view, without a
    /// back: whatever the mode was doing ends with it. Its judge completes nothing, a capture waiting its second registers
    /// no photograph (the new book's pages stay the ones tracked), a model load running places no model, and a model
    /// shown goes; the mode forgets the page.
    /// </summary>
    [Theory]
    [InlineData(false, Reading.Judging)]
    [InlineData(false, Reading.Capturing)]
    [InlineData(false, Reading.Loading)]
    [InlineData(false, Reading.Shown)]
    [InlineData(true, Reading.Judging)]
    [InlineData(true, Reading.Loading)]
    [InlineData(true, Reading.Shown)]
    public void A_book_of_another_mode_opened_over_the_mat_or_a_card_ends_all_the_mode_started(bool cards, Reading reading)
    {
        // Opened without the full judging, because the rows need to stop at different points on
        // the way to a model.
        using var bed = Book(cards ? CardsSilent : MarkerModeFixtures.Puzzle);
        MatJudgeControl mode = cards ? Cards : Puzzle;
        InFrame(bed);
        bed.PageFound(0);
        var loader = ModelOperate.Instance!;
        switch (reading)
        {
            case Reading.Judging:
                // Five steps leave the judging unfinished, with isResetGame still set.
                bed.Sim.Step(5);
                Assert.True(mode.isResetGame);
                break;
            case Reading.Capturing:
                bed.Sim.Step(15);
                // Half way through the second between the photograph and its registration. Only
                // the mat has this row, as the cards take no photograph.
                bed.Sim.RunFor(0.5);
                Assert.True(Puzzle.isCaptureNewMarker);
                break;
            case Reading.Loading:
                // A lock held by the loader marks a model load in progress. The run is bounded, so
                // a load that never starts fails the test and does not hang it.
                Assert.True(bed.Sim.RunUntil(() => loader.LockDepth > 0, 200));
                break;
            case Reading.Shown:
                Assert.True(bed.Sim.RunUntil(() => mode.getModel is not null, 200));
                bed.Sim.RunFor(0.2);
                break;
        }
        // Guards the setup: a model may be present only in the Shown rows, otherwise the others
        // would have gone past the moment they are meant to test.
        Assert.Equal(reading == Reading.Shown, mode.getModel is not null);
        // Captures and registrations up to here are legitimate, so the checks below look only at
        // what is added after the new book opens.
        int saved = QexWorld.Current.CallsTo("QEXThread_SaveMarker").Count, registered = QexWorld.Current.CallsTo("QEXThread_LoadFrame").Count;
        bed.Host.Clear();

        bed.LoadBook(BookFixtures.SampleDescriptor);
        // Two seconds outlast the one-second capture wait, so a capture left running would
        // register its photograph within this time.
        bed.Sim.RunFor(2);
        Assert.Null(mode.getModel);
        Assert.Null(Shown(bed));
        Assert.Equal(saved, QexWorld.Current.CallsTo("QEXThread_SaveMarker").Count);
        Assert.DoesNotContain(QexWorld.Current.CallsTo("QEXThread_LoadFrame").Skip(registered), c => c.ToString().Contains("markerTemp0.jpg"));
        // Also checks the list of files the presenter tracks, with null taken as empty, because
        // the photograph must not slip in among the new book's pages.
        Assert.DoesNotContain(bed.Presenter.TrackedMarkerFiles ?? [], f => f.Contains("markerTemp0.jpg"));
        Assert.Equal(0, bed.HostCalls("MsgShowTrainMarkerLoading"));
        Assert.Equal(0, bed.HostCalls("MsgSetCurMarkerIndex"));
        Assert.Equal((-1, false, 0), (mode.markerId, mode.isResetGame, mode.judgeCount));
        if (!cards) Assert.False(Puzzle.isShowTrainMarkerLoading);
    }

    [Fact]
    public void The_cards_ReloadDefaultModel_starts_the_load_at_once()
    {
        using var bed = Judged(CardsSilent);
        bed.Sim.RunFor(1);
        Assert.Equal("ModelA(Clone)", Shown(bed)?.Name);
        Cards.ReloadDefaultModel();
        // freed and asked for again in the same frame, without a frame's wait
        Assert.Null(Cards.getModel);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, "==Puzzle=modelPath="));
        bed.Sim.RunFor(1);
        Assert.Equal("ModelA(Clone)", Shown(bed)?.Name);
    }
}

