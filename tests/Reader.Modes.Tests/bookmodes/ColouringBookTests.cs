/*
 * Runs the colouring-book mode inside a simulated reader, where frames and seconds pass only when
 * a test steps them, and checks control flags, files on disk and the recorded calls to the host
 * and the tracking library. Most tests start from Judging, which opens the book with page 0 in the
 * frame, or from Judged, which steps on to the capture; they then run simulated time through the
 * three-second read-back and the model load. The controls sit in process-wide globals, so a test
 * disposes its bed or simulation at the end. The class also belongs to the "Simulation"
 * collection, because xUnit does not run tests of one collection in parallel.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;
using static Fixtures.MarkerModeFixtures;

namespace Tests.BookModes;

/// <summary>The colouring book: the in-frame judge, the page's photograph and its read-back, the textured model, touches and resets.</summary>
[Collection("Simulation")]
public sealed class ColouringBookTests
{
    /// <summary>
    /// Read from the global at every access instead of being cached, so it follows the control of
    /// the bed now running. The ! only quiets the compiler: without a control the first member
    /// access throws.
    /// </summary>
    private static DrawBookControl Draw => GameGlobal.m_drawbookcontrol!;

    /// <summary>
    /// Returns with judgeCount already at 1, because the first check runs inside PageFound; step
    /// counts in the tests below are therefore one less than the judged frame they aim at. With
    /// models false the load after the capture fails, which the failure tests rely on.
    /// </summary>
    private static ScanBed Judging(bool models = true)
    {
        var bed = Book(Colouring, models);
        Assert.Equal(FolimoModes.DrawBooksMode, Draw.folimoMode);
        // The corners have to be in the frame before the page is found, since the appear itself
        // runs the first check.
        InFrame(bed);
        bed.PageFound(0);
        return bed;
    }

    /// <summary>The judge's 15 frames run (the first check ran on the appear), with the page in the frame.</summary>
    private static ScanBed Judged(bool models = true)
    {
        var bed = Judging(models);
        bed.Sim.Step(14);
        return bed;
    }

    /// <summary>
    /// Reads the colour from the floor's live material, so it shows what the last judge step set.
    /// It throws when no floor exists, as in a book of another mode.
    /// </summary>
    private static ColorF FloorColour()
        => SceneObject.Find("LoadModel/Floor")!.GetInChildren<Renderer>()!.Material!.GetColor("_Color");

    /// <summary>
    /// Corners exactly on 0 or on the width and height pass, and half a unit beyond an edge fails.
    /// NaN has to fail as well: every comparison with NaN is false, so a check written as "reject
    /// when below 0 or above the width" would let it through. The 480 by 360 rows show that the
    /// limits come from the arguments and not from a fixed size.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 640, 480, 640, 480, true)]
    [InlineData(0, 0, 640.5, 480, 640, 480, false)]
    [InlineData(0, -0.5, 640, 480, 640, 480, false)]
    [InlineData(double.NaN, 0, 640, 480, 640, 480, false)]
    [InlineData(0, 0, 480, 360, 480, 360, true)]
    [InlineData(0, 0, 480.5, 360, 480, 360, false)]
    [InlineData(0, 0, 480, 360.5, 480, 360, false)]
    public void A_corner_counts_as_in_the_frame_with_the_bounds_included(double x0, double y0, double x1, double y1, double w, double h, bool inside)
    {
        using var sim = new Simulation();
        var corners = new vecPt2D();
        // The rectangle is built from two opposite corners, so one bad coordinate in a row spoils
        // two of the four points.
        foreach (var (x, y) in new[] { (x0, y0), (x1, y0), (x1, y1), (x0, y1) }) corners.Add(new zupPoint2D { x = x, y = y });
        Assert.Equal(inside, MarkerJudgeControl.CornersInFrame(corners, w, h));
        // An empty corner list counts as inside, because no corner breaks the bounds.
        Assert.True(MarkerJudgeControl.CornersInFrame(new vecPt2D(), w, h));
    }

    [Fact]
    public void The_15th_consecutive_frame_in_view_photographs_the_page_within_that_frame()
    {
        using var bed = Judging();
        // The appear counted 1 and these 13 frames bring it to 14, one short of the capture.
        bed.Sim.Step(13);
        Assert.Equal(14, Draw.judgeCount);
        Assert.Equal(0, bed.HostCalls("MsgTellDrawBooksModeMarker"));
        Assert.Equal(MarkerJudgeControl.FloorInFrame, FloorColour());
        // Remembers the number of the coming frame; the check after the step then shows that
        // messages, capture and both files were done within that single frame, with no wait in
        // between.
        int frame = Time.FrameCount + 1;
        bed.Sim.Step();
        Assert.Equal(["MsgTellDrawBooksModeMarker(1)"], bed.HostSignatures("MsgTellDrawBooksModeMarker"));
        Assert.Equal(1, bed.HostCalls("MsgShowTrainMarkerLoading"));
        Assert.Single(QexWorld.Current.CallsTo("QEXThread_SaveTexImg"));
        Assert.Equal(frame, Time.FrameCount);
        Assert.True(File.Exists(bed.Root + TexturePath));
        Assert.True(File.Exists(bed.Root + "b1/markers/markerTemp0.jpg"));
        // Both flags have to be down once the capture is made.
        Assert.False(Draw.isResetGame);
        Assert.False(Draw.isNeedSendIndex);
    }

    [Fact]
    public void One_frame_out_of_the_frame_restarts_the_count_and_turns_the_floor_red()
    {
        using var bed = Judging();
        // 1 from the appear plus 9 frames gives 10, well into the count but short of 15.
        bed.Sim.Step(9);
        Assert.Equal(10, Draw.judgeCount);
        OutOfFrame(bed);
        bed.Sim.Step();
        Assert.Equal(0, Draw.judgeCount);
        Assert.Equal(MarkerJudgeControl.FloorOutOfFrame, FloorColour());
        InFrame(bed);
        // No appear supplies a first check this time, so the count climbs from 0: 14 frames give
        // 14 and still no photograph, and only the next one captures.
        bed.Sim.Step(14);
        Assert.Equal(14, Draw.judgeCount);
        Assert.Empty(QexWorld.Current.CallsTo("QEXThread_SaveTexImg"));
        bed.Sim.Step();
        Assert.Single(QexWorld.Current.CallsTo("QEXThread_SaveTexImg"));
    }

    [Fact]
    public void A_loss_stops_the_judge_by_name_and_the_pages_return_resumes_it_from_0()
    {
        using var bed = Judging();
        bed.Sim.Step(5);
        bed.PageLost(0);
        Assert.Equal(0, Draw.judgeCount);
        // The flag stays up after a loss, since the page was not photographed yet.
        Assert.True(Draw.isResetGame);
        // More than the 15 frames a capture needs, so a judge that was still running would show up
        // here as a count above 0.
        bed.Sim.Step(20);
        Assert.Equal(0, Draw.judgeCount);
        // Hiding is done by scaling the anchor to zero, and the page's return sets it back to one.
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
        bed.PageFound(0);
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
        // The return runs a first check at once, so 14 more frames complete the 15.
        Assert.Equal(1, Draw.judgeCount);
        bed.Sim.Step(14);
        Assert.Single(QexWorld.Current.CallsTo("QEXThread_SaveTexImg"));
    }

    /// <summary>
    /// Two chains would each add to the same counter: four frames would then raise it by 8 instead
    /// of 4, and the page would be photographed too early.
    /// </summary>
    [Fact]
    public void An_appear_while_a_judge_runs_starts_no_second_chain()
    {
        using var bed = Judging();
        bed.Sim.Step(3);
        bed.PageFound(0);
        bed.PageFound(0);
        // Taken after the repeated appears, so only the growth per frame is measured.
        int count = Draw.judgeCount;
        bed.Sim.Step(4);
        Assert.Equal(count + 4, Draw.judgeCount);
    }

    /// <summary>
    /// Guards the border between 0 and -1: a check for "greater than 0" would lose the first page,
    /// while -1 is the value markerId holds when there is no page.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void Page_index_0_is_a_page_and_a_negative_index_is_ignored(int index, bool judged)
    {
        using var bed = Book(Colouring);
        InFrame(bed);
        bed.PageFound(index);
        Assert.Equal(judged, Draw.isResetGame);
        Assert.Equal(judged ? index : -1, Draw.markerId);
    }

    [Fact]
    public void With_the_gyroscope_camera_on_a_loss_keeps_the_anchor()
    {
        using var bed = Judging();
        // With this component enabled the loss must leave the scale at one, where an ordinary loss
        // sets it to zero.
        GameGlobal.m_gamecontrol!.m_gyrogameupdate!.Enabled = true;
        bed.PageLost(0);
        Assert.Equal(Vec3.one, bed.ModelAnchor.Transform.LocalScale);
    }

    [Fact]
    public void Three_seconds_after_the_capture_the_page_is_read_back_and_the_model_wears_it()
    {
        using var bed = Judged();
        // Time runs from the capture: 2.9 s is just before the read-back and 3.1 s just after it.
        // The further 0.5 s leaves time for the model to load.
        bed.Sim.RunFor(2.9);
        Assert.Null(Draw.selfTexture);
        // QEXThread_SetNFTSize may be called for other reasons too, so the call made at the
        // read-back is picked out by the 20000 among its arguments.
        Assert.DoesNotContain(QexWorld.Current.CallsTo("QEXThread_SetNFTSize"), c => c.ToString().Contains("20000"));
        bed.Sim.RunFor(0.2);
        Assert.NotNull(Draw.selfTexture);
        Assert.Single(QexWorld.Current.CallsTo("QEXThread_SetNFTSize"), c => c.ToString().Contains("20000"));
        bed.Sim.RunFor(0.5);
        var model = Draw.getModel;
        Assert.NotNull(model);
        var board = model!.Transform.Find("Body/Board")!.SceneObject.Get<Renderer>()!;
        // Checks for the same texture object, not an equal one, so the model shows the very
        // photograph held in selfTexture.
        Assert.Same(Draw.selfTexture, board.Materials[0]!.MainTexture);
        Assert.NotNull(model.Transform.GetChild(0).SceneObject.Get<DrawBookModelControl>());
        Assert.Equal(1, bed.HostCalls("MsgRemoveTrainMarkerLoading"));
        Assert.Equal("MsgSetCurMarkerIndex(0)", bed.HostSignatures("MsgSetCurMarkerIndex").Last());
        Assert.False(Draw.isResetWireframeMarker);
        // This flag is what keeps further pages from starting a judge while the model is shown.
        Assert.False(Draw.enableMarkerAppearEvent);
    }

    [Fact]
    public void After_the_model_is_shown_another_page_starts_no_judge_until_the_rescan()
    {
        using var bed = Judged();
        bed.Sim.RunFor(4);
        Assert.NotNull(Draw.getModel);
        // The count is kept before the second page appears, so the comparison shows that the
        // ignored page sent the host no index either.
        int sent = bed.HostCalls("MsgSetCurMarkerIndex");
        bed.PageFound(1);
        Assert.False(Draw.isResetGame);
        Assert.Equal(sent, bed.HostCalls("MsgSetCurMarkerIndex"));
        // The rescan clears the index but keeps the photograph; only the full reset drops the
        // texture as well.
        var texture = Draw.selfTexture;
        bed.Send("ResetDrawBookWhenClickButton");
        bed.Sim.Step();
        Assert.Equal(-1, Draw.markerId);
        Assert.Equal("MsgSetCurMarkerIndex(-1)", bed.HostSignatures("MsgSetCurMarkerIndex").Last());
        Assert.Same(texture, Draw.selfTexture);
        Assert.True(Draw.enableMarkerAppearEvent);
        bed.PageFound(1);
        Assert.True(Draw.isResetGame);
    }

    [Theory]
    [InlineData("rescan")]
    [InlineData("back")]
    [InlineData("another book")]
    public void A_read_back_still_waiting_when_the_host_rescans_goes_back_or_opens_another_book_never_runs(string stop)
    {
        using var bed = Judged();
        // Halfway through the three-second wait. The 3 s run after the stop reaches 4.5 s, past
        // the moment at which a surviving read-back would have fired.
        bed.Sim.RunFor(1.5);
        Assert.Null(Draw.selfTexture);
        if (stop == "rescan") bed.Send("ResetDrawBookWhenClickButton");
        else if (stop == "back") bed.Game.ResetParameterWhenBack();
        else bed.LoadBook();
        bed.Sim.RunFor(3);
        // no photograph read back, no retuning for the coloured page over what came next, no model under marker -1
        Assert.Null(Draw.selfTexture);
        Assert.DoesNotContain(QexWorld.Current.CallsTo("QEXThread_SetNFTSize"), c => c.ToString().Contains("20000"));
        Assert.Null(Draw.getModel);
        // the host's training view goes with it
        Assert.Equal(1, bed.HostCalls("MsgRemoveTrainMarkerLoading"));
        // LoadBook without arguments opens an ordinary book, so there is no judge to check.
        if (stop == "another book") return;
        // the book judges its pages again
        Assert.Equal(-1, Draw.markerId);
        Assert.True(Draw.enableMarkerAppearEvent);
        bed.PageFound(0);
        Assert.True(Draw.isResetGame);
        // 1 from the appear plus 14 frames makes 15, so a second photograph joins the one Judged
        // took.
        bed.Sim.Step(14);
        Assert.Equal(2, QexWorld.Current.CallsTo("QEXThread_SaveTexImg").Count());
    }

    /// <summary>
    /// Each row breaks a different stage: the capture itself, the photograph file before it is
    /// read, its content, or the model package. All of them must end in the same state, ready to
    /// judge a page again.
    /// </summary>
    [Theory]
    [InlineData("capture")]
    [InlineData("missing")]
    [InlineData("unreadable")]
    [InlineData("no model")]
    public void A_failed_capture_or_load_is_logged_removes_the_training_view_and_scans_again(string fault)
    {
        using var bed = Judging(models: fault != "no model");
        // an older photograph of the page must not be used
        var old = PackageFixtures.WriteFile(bed.Root, TexturePath, TwoDFixtures.Png());
        // The three corners lie inside the frame, so the judge still counts to 15 and the failure
        // comes only when the page is photographed.
        if (fault == "capture") SetCorners(bed, (100, 80), (380, 80), (380, 280));
        bed.Sim.Step(14);
        // The photograph exists after the 15th frame and is read three seconds later, so the file
        // can be removed or spoiled in between.
        if (fault == "missing") File.Delete(bed.Root + TexturePath);
        if (fault == "unreadable") File.WriteAllBytes(bed.Root + TexturePath, [1, 2, 3, 4]);
        bed.Sim.RunFor(4);
        Assert.Null(Draw.getModel);
        Assert.Contains(bed.Sim.Log.Errors, e => e.Text.Contains("the page is scanned again"));
        Assert.Equal(1, bed.HostCalls("MsgRemoveTrainMarkerLoading"));
        Assert.True(Draw.enableMarkerAppearEvent);
        Assert.Equal(-1, Draw.markerId);
        // The "no model" row is left out because its photograph is intact and only the model is
        // missing.
        if (fault is "capture" or "missing" or "unreadable") Assert.Null(Draw.selfTexture);
        _ = old;
        // Puts four corners back, which the "capture" row had replaced with three.
        InFrame(bed);
        bed.PageFound(0);
        Assert.True(Draw.isResetGame);
    }

    [Fact]
    public void A_book_name_that_leaves_the_content_root_photographs_nothing()
    {
        using var bed = Judging();
        // Changed only after the book has opened, so the load is unaffected and the bad name first
        // matters when the capture path is built from it.
        Draw.m_BookGUID = "../outside";
        bed.Sim.Step(14);
        Assert.Empty(QexWorld.Current.CallsTo("QEXThread_SaveTexImg"));
        Assert.Contains(bed.Sim.Log.Errors, e => e.Text.Contains("Refused capture"));
        Assert.Equal(1, bed.HostCalls("MsgRemoveTrainMarkerLoading"));
    }

    [Fact]
    public void A_tap_on_TheCollider_plays_the_animations_with_one_listener_which_reports_their_end()
    {
        using var bed = Judged();
        bed.Sim.RunFor(4);
        var model = Draw.getModel!;
        var collider = model.Transform.Find("Body/" + DrawBookModelControl.ColliderName)!.SceneObject;
        var anim = model.Transform.Find("Body")!.SceneObject.Get<ClipAnimation>()!;
        // StepCount is compared before and after the taps: two taps may add one running step only,
        // so the second tap finds the listener already there.
        int steps = bed.Sim.Runtime.StepCount;
        Draw.DrawBookTouchModelEvent(collider);
        Draw.DrawBookTouchModelEvent(collider);
        Assert.True(anim.IsPlaying());
        Assert.True(Draw.isTouchModel);
        Assert.Equal(steps + 1, bed.Sim.Runtime.StepCount);
        // Long enough for the clips to finish; the listener then raises isAnimationAllStop and
        // clears isTouchModel.
        bed.Sim.RunFor(0.7);
        Assert.True(Draw.isAnimationAllStop);
        Assert.False(Draw.isTouchModel);
        // The board is part of the model but not the named collider, so tapping it starts nothing.
        Draw.DrawBookTouchModelEvent(model.Transform.Find("Body/Board")!.SceneObject);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void A_model_without_animations_starts_no_listener()
    {
        using var bed = Judged();
        // The package is replaced after the capture but before the load three seconds later, so
        // the model that appears is the one without clips.
        WritePackage(bed, ColouringPackage, ColouringModel(animated: false));
        bed.Sim.RunFor(4);
        var body = Draw.getModel!.Transform.GetChild(0).SceneObject;
        int steps = bed.Sim.Runtime.StepCount;
        // With no clip there is no end to wait for, so a listener would only be left running.
        body.Get<DrawBookModelControl>()!.TouchModelEvent();
        Assert.Equal(steps, bed.Sim.Runtime.StepCount);
    }

    /// <summary>
    /// The board's materials must take the texture whether there is one or several. The row with
    /// withoutHead true also checks the head, where only the second material is listed: the first
    /// keeps no texture.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_texture_goes_on_one_material_or_all_of_several_and_on_the_heads_listed_one(int materials, bool withoutHead)
    {
        using var sim = new Simulation();
        var model = ColouringModel(materials, withoutHead: withoutHead);
        var body = model.Transform.GetChild(0).SceneObject;
        var control = body.Add<DrawBookModelControl>();
        var tex = new Texture2D(2, 2);
        control.ResetRendererMaterial(tex);
        Assert.All(body.Transform.Find("Board")!.SceneObject.Get<Renderer>()!.Materials, m => Assert.Same(tex, m!.MainTexture));
        if (!withoutHead) return;
        var head = body.Transform.Find("HeadHolder/Head")!.SceneObject.Get<Renderer>()!.Materials;
        Assert.Null(head[0]!.MainTexture);
        Assert.Same(tex, head[1]!.MainTexture);
        // Single also proves that exactly one animation was collected from the model.
        Assert.Equal("Nod", control.animations.Single().Clip!.Name);
    }

    [Fact]
    public void The_model_follows_the_pages_yaw_on_even_frames_only()
    {
        using var bed = Judged();
        bed.Sim.RunFor(4);
        GameGlobal.m_gamecontrol!.m_gyrogameupdate!.gyroBool = true;
        bed.Sim.RunFor(1.2);
        Assert.True(Draw.isUpdateMarkerRotation);
        var model = Draw.getModel!.Transform;
        // Starts from an even frame, so that the next step is odd and the one after it even.
        if (Time.FrameCount % 2 == 1) bed.Sim.Step();
        float before = model.LocalEulerAngles.y;
        // Set relative to the yaw stored in markerEulerAngleY, because the model turns by the
        // difference and not to the absolute angle.
        bed.Tracker.markerRotationY = Draw.markerEulerAngleY + 10f;
        bed.Sim.Step(); // odd
        Assert.Equal(before, model.LocalEulerAngles.y, 3);
        bed.Sim.Step(); // even
        // Both sides are taken modulo 360 so that a wrap does not matter: from 355, adding 10
        // gives 365, which compares as 5.
        Assert.Equal((before + 10f) % 360f, model.LocalEulerAngles.y % 360f, 2);
    }

    [Fact]
    public void The_full_reset_drops_the_model_the_texture_and_the_index()
    {
        using var bed = Judged();
        bed.Sim.RunFor(4);
        // The reset is a stepped routine, so it has to be started and given a frame before its
        // results can be read.
        bed.Game.StartStep(Draw.DrawBookResetParameter());
        bed.Sim.Step();
        Assert.Equal(-1, Draw.markerId);
        Assert.Null(Draw.selfTexture);
        Assert.Null(Draw.getModel);
        Assert.Equal(FolimoModes.CustomBooksMode, Draw.folimoMode);
        Assert.Null(SceneObject.Find("LoadModel/Floor"));
        // The floor was destroyed with the reset, so opening the book again and finding a page
        // must build a new one.
        bed.LoadBook(Colouring);
        bed.PageFound(1);
        Assert.NotNull(SceneObject.Find("LoadModel/Floor"));
    }

    [Fact]
    public void An_ordinary_book_gets_no_floor()
    {
        using var bed = ScanBed.Create();
        bed.LoadBook();
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.Null(SceneObject.Find("LoadModel/Floor"));
    }

    [Fact]
    public void A_resource_store_path_that_leaves_the_store_loads_nothing()
    {
        // No local model package exists, so getModel would be null in any case; the logged refusal
        // is what shows that the path was checked.
        using var bed = Judging(models: false);
        bed.Host.Answer("MsgGetResStoreRootPath", bed.Root + "store");
        Directory.CreateDirectory(bed.Root + "store");
        bed.Game.ResStore_Type = "2";
        // Climbs out of the store with two parent steps, back into the book's own folder.
        bed.Game.ResStore_Path = "../../b1/m0/model";
        bed.Sim.Step(14);
        bed.Sim.RunFor(4);
        Assert.Null(Draw.getModel);
        Assert.Contains(bed.Sim.Log.Errors, e => e.Text.Contains("Refused resource-store path"));
        Assert.Equal(1, bed.HostCalls("MsgRemoveTrainMarkerLoading"));
    }

    [Fact]
    public void drawBookLostEvent_handles_a_loss_without_the_mode_and_page_checks()
    {
        using var bed = Judging();
        bed.Sim.Step(5);
        Draw.folimoMode = FolimoModes.CustomBooksMode; // the loss handler would ignore a loss now
        // Called directly, it still clears tracking, stops the judge and hides the anchor,
        // although the mode no longer matches.
        Draw.drawBookLostEvent();
        Assert.False(Draw.isTracking);
        Assert.Equal(0, Draw.judgeCount);
        bed.Sim.Step(5);
        Assert.Equal(0, Draw.judgeCount); // the judge was stopped
        Assert.Equal(Vec3.zero, bed.ModelAnchor.Transform.LocalScale);
    }

    [Theory]
    [InlineData(true, false)]  // the scan guide showing: one frame after the loss it shows its first picture again
    [InlineData(false, true)]  // hidden: it stays hidden on its picture
    [InlineData(true, true)]
    public void A_lost_page_shows_the_scan_guides_first_picture_a_frame_later_while_the_guide_shows(bool guideShown, bool byEvent)
    {
        using var bed = Judging();
        bed.Sim.Step(5);
        var guide = GameGlobal.m_switchtipui!;
        // the guide's quad, as a scene that draws the guide gives it
        var quad = guide.Get<Renderer>() ?? guide.SceneObject.Add<MeshRenderer>();
        // Picture 2 is chosen because it differs from the first, so a return to 0 can be seen.
        guide.SwitchTipUIS(2);
        quad.Enabled = guideShown;
        if (byEvent) bed.PageLost(0);
        else Draw.drawBookLostEvent();
        // Nothing has changed yet in the frame of the loss; the switch comes with the next step,
        // and only while the quad is enabled.
        Assert.Equal(2, guide.guideIndex);
        bed.Sim.Step();
        Assert.Equal(guideShown ? 0 : 2, guide.guideIndex);
        Assert.Equal(guideShown, quad.Enabled);
    }

    [Theory]
    [InlineData(false, true, false, true)]   // shown, animations over, page away: rescan
    [InlineData(false, true, true, false)]   // the page in view
    [InlineData(false, false, false, false)] // animations still playing
    [InlineData(true, true, false, false)]   // nothing shown
    public void The_timed_rescan_after_the_animations_comes_5_s_later_with_a_model_shown_and_the_page_away(bool noModel, bool allStopped, bool inView, bool rescan)
    {
        using var bed = Judged();
        bed.Sim.RunFor(4);
        Assert.NotNull(Draw.getModel);
        // Set after the model has loaded, because loading clears isResetWireframeMarker itself and
        // would overwrite the row's value.
        Draw.isResetWireframeMarker = noModel;
        Draw.isAnimationAllStop = allStopped;
        Draw.isTracking = inView;
        Draw.StartStep(Draw.JudgeIfNeedToResetWireframeMarker());
        // 4.9 s is just before the 5 s limit and 5.2 s just after it; the rescan is recognised by
        // its log line.
        bed.Sim.RunFor(4.9);
        Assert.False(bed.Sim.Log.Contains(LogLevel.Info, "==ResetWireframeDrawBookMarker=="));
        bed.Sim.RunFor(0.3);
        Assert.Equal(rescan, bed.Sim.Log.Contains(LogLevel.Info, "==ResetWireframeDrawBookMarker=="));
    }

    /// <summary>
    /// The conditions differ from the rescan after the animations: here a finished animation
    /// prevents the rescan instead of being required.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]  // touched
    [InlineData(false, true, false)]  // animations over
    public void The_timed_rescan_before_a_touch_comes_6_s_later_when_the_model_was_not_touched_and_still_plays(bool touched, bool allStopped, bool rescan)
    {
        using var bed = Judged();
        bed.Sim.RunFor(4);
        Draw.isTouchModel = touched;
        Draw.isAnimationAllStop = allStopped;
        Draw.isTracking = false;
        Draw.StartStep(Draw.JudgeIfNeedToResetWireframeMarkerBeforeTouch());
        // The same bracketing around 6 s: silent at 5.9 s, decided by 6.2 s.
        bed.Sim.RunFor(5.9);
        Assert.False(bed.Sim.Log.Contains(LogLevel.Info, "==ResetWireframeDrawBookMarker=="));
        bed.Sim.RunFor(0.3);
        Assert.Equal(rescan, bed.Sim.Log.Contains(LogLevel.Info, "==ResetWireframeDrawBookMarker=="));
    }

    [Fact]
    public void test_puts_a_placement_component_on_the_shown_model()
    {
        using var bed = Judged();
        // Must return quietly while getModel is still null.
        Draw.test(); // nothing shown yet: nothing happens
        bed.Sim.RunFor(4);
        var model = Draw.getModel!;
        Draw.test();
        Assert.NotNull(model.Get<FourDExperienceModelControl>());
    }
}

