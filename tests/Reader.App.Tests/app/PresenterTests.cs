/*
 * Checks how the presenter turns calls from the host into scene changes: page buttons, visibility
 * of models and buttons, tracking modes, registered page markers, model clips and cut-out data,
 * plus the static helpers of ZUPSDKFunction. A test that needs a scene creates its own
 * PresenterRig, sets the host's answers first, calls the presenter, and then reads the scene
 * objects, the recorded host calls and the log. Destruction and component start-up take effect in
 * a simulation step, so such tests step before they assert. Results also land in statics such as
 * GameGlobal, Globals.TrackMgr and QexWorld.Current, which outlive a single method call and are
 * shared by the tests.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Tests.App;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// the tests read and write process-wide statics; run side by side, one test's scene would show up
/// in another's asserts.
/// </summary>
[Collection("Simulation")]
public sealed class PresenterTests
{
    /// <summary>
    /// Upper bound, not included, for the distance between two vectors that Near still accepts as
    /// equal.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>
    /// Compares by the length of the difference, so the errors of the three axes count together and
    /// not one by one. The message prints both vectors because a bare true/false assert would hide
    /// them.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual)
    {
        Assert.True((expected - actual).magnitude < Eps, $"expected {expected}, got {actual}");
    }

    // ---- placement and naming ----------------------------------------------------------------------

    public static TheoryData<string?, float, float, float, float> Placements() => new()
    {
        { "2.5", 1f, 2f, -2.25f, 2f },
        { null, 1f, 2f, -1.2f, 3.2f },
        { "1.1", 1f, 2f, -1.43f, 2.6f },
        { "2", 1f, 2f, -1.8f, 2f },
        { "1.2", 1f, 2f, -1.2f, 2f },
        { "1", 1f, 2f, -1.3f, 2.6f },
        { "0.5", -1f, 0.5f, 1.2f, 0.8f },
    };

    /// <summary>
    /// Each row gives ratio, x, z and the expected local x and z. In these rows x changes sign and
    /// each axis is multiplied by a factor that depends on the ratio: "2.5" turns (1, 2) into
    /// (-2.25, 2), factors 2.25 and 1, while "1.1" gives (-1.43, 2.6), factors 1.43 and 1.3. A null
    /// ratio means no host at all and gives the same factors as "0.5", 1.2 and 1.6: (1, 2) becomes
    /// (-1.2, 3.2), and (-1, 0.5) becomes (1.2, 0.8).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void A_model_button_is_named_by_type_and_placed_by_the_page_ratio(string? ratio, float x, float z, float ex, float ez)
    {
        using var rig = PresenterRig.Create(withHost: ratio is not null);
        // The answer must be in place before the button is made, since the position is worked out
        // during that call.
        if (ratio is not null) rig.Host!.Answer("MsgGetMarkerSizeRatio", ratio);

        rig.Presenter.ShowOnLineButton(x, z, "7", 2, false, "");

        var button = Assert.Single(rig.Buttons());
        Assert.Equal("model7", button.Name);
        Assert.Equal(ZUPSDKFunction.OnLineButtonTag, button.Tag);
        Near(new Vec3(ex, 0f, ez), button.Transform.LocalPosition);
        Near(new Vec3(0.8f, 0.8f, 0.8f), button.Transform.LocalScale);
        // An ordinary button is also kept in onlineBtns, the list that the colour reset depends
        // on.
        Assert.Contains(button, rig.Presenter.onlineBtns);
        rig.Sim.AssertNoErrors();
    }

    /// <summary>
    /// The array index is the type code, so the order of the prefixes is part of the contract: code
    /// 2 with id "12" gives "model12", and reading that back gives (2, "12"). Inserting a prefix in
    /// the middle would shift the codes after it.
    /// </summary>
    [Fact]
    public void Every_type_code_has_a_prefix_that_reads_back_and_other_codes_keep_the_copy_name()
    {
        string[] prefixes = ["video", "audio", "model", "links", "image", "3dvdo", "couwa", "games", "custo", "anima", "tqwnm"];
        for (int t = 0; t < prefixes.Length; t++)
        {
            Assert.Equal(prefixes[t] + "12", ZUPSDKFunction.ButtonName(t, "12"));
            Assert.True(ZUPSDKFunction.TryReadButtonName(prefixes[t] + "12", out int type, out string id));
            Assert.Equal((t, "12"), (type, id));
        }
        // Code 11 is the first one past the eleven prefixes. Reading fails both for "mode", which
        // is shorter than a five-letter prefix, and for a copy's default name, which starts with
        // none of the prefixes.
        Assert.Null(ZUPSDKFunction.ButtonName(11, "1"));
        Assert.False(ZUPSDKFunction.TryReadButtonName("mode", out _, out _));
        Assert.False(ZUPSDKFunction.TryReadButtonName("OnLineButton0(Clone)", out _, out _));

        using var rig = PresenterRig.Create();
        var p = rig.Presenter;
        // Appending one template puts it at index 11, so a button can be made for a code that has
        // no prefix. With no name to give, the copy keeps the one it got from cloning,
        // "Extra(Clone)".
        p.onlineButtons = [.. p.onlineButtons, new SceneObject("Extra", p.onlineButtons[0]!.Transform.Parent)];
        p.ShowOnLineButton(0, 0, "3", 11, false, "");
        Assert.Equal("Extra(Clone)", Assert.Single(rig.Buttons()).Name);
    }

    /// <summary>
    /// Type 12 has no template, and neither has type 9, although 9 does have a name prefix. The
    /// template alone decides whether a button appears, for custom buttons too, and each refused
    /// call logs one error.
    /// </summary>
    [Fact]
    public void A_type_without_a_template_is_dropped_with_an_error()
    {
        using var rig = PresenterRig.Create();
        rig.Presenter.ShowOnLineButton(0, 0, "3", 12, false, "");
        rig.Presenter.ShowOnLineButton(0, 0, "4", 9, true, "");
        Assert.Empty(rig.Buttons());
        Assert.Equal(2, rig.Sim.Errors.Count);
    }

    /// <summary>
    /// The answer "0" stands for a folder that is not downloaded, and the question carries
    /// markerIndex as its first argument, here 4. The three buttons cover both ways of making one,
    /// with and without a picture, because greying has to work on either.
    /// </summary>
    [Fact]
    public void A_page_whose_folder_is_not_downloaded_greys_its_buttons_until_the_colours_are_reset()
    {
        using var rig = PresenterRig.Create();
        rig.Host!.Answer("MsgCheckFolderIsDownloadedAtIndex", "0");
        rig.Presenter.markerIndex = 4;
        rig.WritePicture("b1/pic.png", 64, 64);

        rig.Presenter.ShowOnLineButton(0, 0, "1", 0, false, "");
        rig.Presenter.ShowOnLineButton(1, 0, "2", 3, false, "b1/pic.png");
        rig.Presenter.ShowOnLineButton(2, 0, "3", 1, false, "");

        Assert.Equal(4, rig.Host.Named("MsgCheckFolderIsDownloadedAtIndex").First().Args[0]);
        Assert.Equal(2, rig.Sim.Log.Count("is not Exist=====2"));
        Assert.Equal(1, rig.Sim.Log.Count("is not Exist=====1"));
        // The visible material sits on the button's first child, not on the button itself, so the
        // shader is read from there.
        string Shader(SceneObject b) => b.Transform.GetChild(0).SceneObject.Get<MeshRenderer>()!.Material!.Shader.Name;
        Assert.All(rig.Buttons(), b => Assert.Equal(ZUPSDKFunction.GreyShader, Shader(b)));

        // One listed button is destroyed before the reset, and the step carries the destruction
        // out. The reset must then cope with an entry whose object is gone and still recolour the
        // other two without an error.
        EngineObject.Destroy(rig.Buttons()[2]);
        rig.Sim.Step();
        rig.Presenter.resetOnlineBtnColor();
        Assert.Equal(2, rig.Buttons().Count);
        Assert.All(rig.Buttons(), b => Assert.Equal(ZUPSDKFunction.ColoredShader, Shader(b)));
        rig.Sim.AssertNoErrors();
    }

    /// <summary>
    /// The fifth argument marks a custom button. The host is set to answer "0", which would grey an
    /// ordinary button, so the coloured shader together with zero recorded questions shows that the
    /// check is skipped and not merely ignored.
    /// </summary>
    [Fact]
    public void Custom_buttons_are_tagged_never_greyed_and_not_listed()
    {
        using var rig = PresenterRig.Create();
        rig.Host!.Answer("MsgCheckFolderIsDownloadedAtIndex", "0");
        rig.Presenter.ShowOnLineButton(0.5f, 1f, "c9", 2, true, "");
        var b = Assert.Single(rig.Buttons());
        Assert.Equal("modelc9", b.Name);
        Assert.Equal(ZUPSDKFunction.CustomButtonTag, b.Tag);
        Assert.Empty(rig.Presenter.onlineBtns);
        Assert.Equal(ZUPSDKFunction.ColoredShader, b.Transform.GetChild(0).SceneObject.Get<MeshRenderer>()!.Material!.Shader.Name);
        Assert.Equal(0, rig.Host.CountOf("MsgCheckFolderIsDownloadedAtIndex"));
    }

    /// <summary>
    /// A refused path costs only the picture: the button is still made from its template, no
    /// texture loader is attached to its first child, and the refusal is logged as an error.
    /// </summary>
    [Fact]
    public void A_picture_path_that_leaves_the_content_folder_is_refused_and_the_default_button_used()
    {
        using var rig = PresenterRig.Create();
        rig.Presenter.ShowOnLineButton(0, 0, "1", 4, false, "../outside.png");
        var b = Assert.Single(rig.Buttons());
        Assert.Null(b.Transform.GetChild(0).SceneObject.Get<LoadOnLineButtonTexture>());
        Assert.Contains(rig.Sim.Errors, e => e.Text.Contains("Refused button picture path"));
    }

    /// <summary>
    /// The reset puts a new list in place of the old one, so code that kept a reference to the
    /// earlier list does not see it change. The scene objects stay, and from then on the new list
    /// does not know them.
    /// </summary>
    [Fact]
    public void Resetting_the_button_list_leaves_the_buttons_alone()
    {
        using var rig = PresenterRig.Create();
        rig.Presenter.ShowOnLineButton(0, 0, "1", 0, false, "");
        var before = rig.Presenter.onlineBtns;
        rig.Presenter.resetOnlineBtns();
        Assert.NotSame(before, rig.Presenter.onlineBtns);
        Assert.Empty(rig.Presenter.onlineBtns);
        Assert.Single(rig.Buttons());
    }

    /// <summary>
    /// The mode picks the parent: 14 puts the button under the word buttons object, 4 under the
    /// button anchor. The two numbers are taken as local x and y with a fixed depth of 4, so (1,
    /// -2) becomes (1, -2, 4), unlike ordinary buttons, where the second number becomes z.
    /// </summary>
    [Theory]
    [InlineData(14, ZUPSDKFunction.WordButtonsName)]
    [InlineData(4, ReaderScene.ButtonAnchorName)]
    public void Word_card_list_buttons_go_under_their_parent_unscaled_and_turned(int mode, string parentName)
    {
        using var rig = PresenterRig.Create();
        // Both answers would alter an ordinary button, by moving it or greying it. They are set so
        // that a wrong use of the ordinary path would show, and the zero call counts at the end
        // confirm that neither question was asked.
        rig.Host!.Answer("MsgGetMarkerSizeRatio", "2.5");
        rig.Host.Answer("MsgCheckFolderIsDownloadedAtIndex", "0");
        rig.Presenter.folimoMode = (FolimoModes)mode;
        rig.Presenter.btnRotateAngle = 30f;

        rig.Presenter.ShowOnLineButtonForWordrec(1f, -2f, "5", 6, false, "");

        var parent = SceneObject.Find(parentName)!;
        var b = Assert.Single(parent.Transform.Children).SceneObject;
        Assert.Equal("couwa5", b.Name);
        Near(new Vec3(1f, -2f, 4f), b.Transform.LocalPosition);
        Near(Vec3.one, b.Transform.LocalScale);
        // The turn of btnRotateAngle is applied to the first child about z, so the button's own
        // position and scale are not affected by it.
        Assert.Equal(30f, b.Transform.GetChild(0).LocalEulerAngles.z, 3);
        Assert.True(rig.ScanController.isShowBtnList);
        Assert.True(rig.ScanController.isMoreBtn);
        Assert.Equal(0, rig.Host.CountOf("MsgCheckFolderIsDownloadedAtIndex"));
        Assert.Equal(0, rig.Host.CountOf("MsgGetMarkerSizeRatio"));
    }

    // ---- visibility states ---------------------------------------------------------------------------

    [Theory]
    [InlineData(0, true, true)]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    public void A_visibility_state_scales_the_anchors_and_switches_the_model_extras(int state, bool model, bool buttons)
    {
        // The state acts like two switches: 0 shows both, 1 the model only, 2 the buttons only, 3
        // neither. Hiding means scaling the anchor to zero, so the objects beneath it continue to
        // exist; the line, the panel and the particles are switched separately and follow the
        // model half.
        using var rig = PresenterRig.Create();
        var (line, panel, particles) = rig.AddModelWithLine();
        // Starting from the state that hides everything makes the shown halves prove a real
        // change. The log is cleared after it, so that state 3 is not counted twice.
        rig.Presenter.ButtonsAndModelsShowControl(3);
        rig.Sim.Log.Clear();
        rig.Presenter.ButtonsAndModelsShowControl(state);

        Near(model ? Vec3.one : Vec3.zero, rig.ModelAnchor.Transform.LocalScale);
        Near(buttons ? Vec3.one : Vec3.zero, rig.ButtonAnchor.Transform.LocalScale);
        Assert.Equal(model, line.Enabled);
        Assert.Equal(model, panel.ActiveSelf);
        Assert.Equal(model, particles.IsPlaying);
        Assert.Equal(1, rig.Sim.Log.Count($"==arUI---{state}=="));
    }

    /// <summary>
    /// State 2 is set first because its two halves differ, so any effect of 5 or -1 would be
    /// visible in one of the anchors. Afterwards the model anchor is destroyed and state 3 must
    /// still reach the button anchor.
    /// </summary>
    [Fact]
    public void An_unknown_state_changes_nothing_and_a_missing_anchor_skips_only_its_half()
    {
        using var rig = PresenterRig.Create();
        rig.Presenter.ButtonsAndModelsShowControl(2);
        rig.Presenter.ButtonsAndModelsShowControl(5);
        rig.Presenter.ButtonsAndModelsShowControl(-1);
        Near(Vec3.zero, rig.ModelAnchor.Transform.LocalScale);
        Near(Vec3.one, rig.ButtonAnchor.Transform.LocalScale);

        EngineObject.Destroy(rig.ModelAnchor);
        rig.Sim.Step();
        rig.Presenter.ButtonsAndModelsShowControl(3);
        Near(Vec3.zero, SceneObject.Find(ReaderScene.ButtonAnchorName)!.Transform.LocalScale);
        rig.Sim.AssertNoErrors();
    }

    // ---- clearing ------------------------------------------------------------------------------------

    [Fact]
    public void Clearing_the_page_destroys_both_anchors_children_and_the_shown_model_and_forgets_the_loader_model()
    {
        using var rig = PresenterRig.Create();
        int forgot = 0;
        // The counter tells the two clearing methods apart: DestroyUIAndModel leaves it at 0,
        // while DestroyLoadModelChilds raises it to 1. Both empty the model anchor, but only the
        // second calls this hook.
        ZUPSDKFunction.ForgetLoaderModel = () => forgot++;
        rig.Presenter.ShowOnLineButton(0, 0, "1", 0, false, "");
        rig.AddModelWithLine();
        var shown = new SceneObject("Shown");
        rig.Presenter.modelGameObject = shown;
        GameGlobal.faceUI = new SceneObject("Face");

        rig.Presenter.DestroyUIAndModel();
        rig.Sim.Step(2);

        Assert.Empty(rig.Buttons());
        Assert.Equal(0, rig.ModelAnchor.Transform.ChildCount);
        // A destroyed scene object converts to false although the C# reference is not null, so
        // this checks the object in the scene, and the next line checks that the presenter dropped
        // its reference.
        Assert.False(shown);
        Assert.Null(rig.Presenter.modelGameObject);
        Assert.Null(GameGlobal.faceUI);
        Assert.Equal(0, forgot);

        rig.AddModelWithLine();
        rig.Presenter.DestroyLoadModelChilds();
        rig.Sim.Step();
        Assert.Equal(0, rig.ModelAnchor.Transform.ChildCount);
        Assert.Equal(1, forgot);
    }

    /// <summary>
    /// The load is stopped right after the button is made and before any frame runs. The loader
    /// component stays on the button, but its texture is still null after the frames in which the
    /// load would have gone on.
    /// </summary>
    [Fact]
    public void Stopping_all_steps_ends_a_running_picture_load()
    {
        using var rig = PresenterRig.Create();
        rig.WritePicture("p.png", 100, 100);
        rig.Presenter.ShowOnLineButton(0, 0, "1", 0, false, "p.png");
        rig.Presenter.stopAllThread();
        rig.StepFrames();
        var loader = rig.Buttons()[0].Transform.GetChild(0).SceneObject.Get<LoadOnLineButtonTexture>()!;
        Assert.Null(loader.selfTexture);
    }

    // ---- tracking modes --------------------------------------------------------------------------------

    [Fact]
    public void With_a_gyroscope_the_switches_turn_the_gyroscope_camera_and_the_tracker_switch()
    {
        using var rig = PresenterRig.Create();
        var gyro = rig.Presenter.m_gyrogameupdate!;
        // The gyroscope is reported as present while its component is off, so the switch has
        // something to turn on.
        gyro.gyroBool = true;
        gyro.Enabled = false;
        // a device with attitude data (the identity would read as none at the first check)
        Input.Gyro.Attitude = Quat.Euler(10f, 20f, 0f);
        // The anchor begins turned by 90 degrees, otherwise the later check for the identity
        // rotation would pass without the switch doing anything.
        rig.ModelAnchor.Transform.LocalEulerAngles = new Vec3(0, 90, 0);
        GameGlobal.m_modelclickcontrolforproduct!.canTap = true;

        rig.Presenter.SwitchToGyroTrackingMode();
        Assert.True(gyro.Enabled);
        Assert.True(Globals.TrackMgr!.isGyroTrackingMode);
        Assert.True(Quat.Angle(Quat.identity, rig.ModelAnchor.Transform.LocalRotation) < 0.01f);

        // State 1 hides the buttons and shows the model, the reverse of what the normal switch
        // must leave behind: buttons at full scale and the model at zero.
        rig.Presenter.ButtonsAndModelsShowControl(1);
        rig.Presenter.SwitchToNormalTrackingMode();
        Assert.False(gyro.Enabled);
        Assert.False(Globals.TrackMgr.isGyroTrackingMode);
        Near(Vec3.one, rig.ButtonAnchor.Transform.LocalScale);
        Near(Vec3.zero, rig.ModelAnchor.Transform.LocalScale);
        Assert.False(GameGlobal.m_modelclickcontrolforproduct.canTap);
    }

    /// <summary>
    /// With no gyroscope the gyro switch falls back to turning the model anchor by 90 degrees about
    /// y, and the tracker flag ends up false. The normal switch then leaves the visibility alone:
    /// state 1 has set the buttons to zero scale, and they stay there.
    /// </summary>
    [Fact]
    public void Without_a_gyroscope_the_model_anchor_is_turned_and_the_normal_switch_does_nothing()
    {
        using var rig = PresenterRig.Create();
        rig.Presenter.m_gyrogameupdate!.gyroBool = false;
        Globals.TrackMgr!.isGyroTrackingMode = true;
        rig.Presenter.SwitchToGyroTrackingMode();
        Assert.False(Globals.TrackMgr.isGyroTrackingMode);
        Near(new Vec3(0, 90, 0), rig.ModelAnchor.Transform.LocalEulerAngles);

        rig.Presenter.ButtonsAndModelsShowControl(1);
        rig.Presenter.SwitchToNormalTrackingMode();
        Near(Vec3.zero, rig.ButtonAnchor.Transform.LocalScale);
    }

    /// <summary>
    /// The shown flag is raised first so that its clearing can be seen. The call also hides the
    /// model anchor and sends the host exactly one request to stop its audio.
    /// </summary>
    [Fact]
    public void Switching_the_model_to_buttons_stops_host_audio_and_clears_the_shown_flag()
    {
        using var rig = PresenterRig.Create();
        rig.ScanController.SetIsShowModel(true);
        rig.Presenter.SwitchModelToButtons();
        Assert.Equal(1, rig.Host!.CountOf("MsgStopAllAudio"));
        Assert.False(rig.ScanController.isShowModel);
        Near(Vec3.zero, rig.ModelAnchor.Transform.LocalScale);
    }

    // ---- the tracked page set ------------------------------------------------------------------------

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(7, 3)]
    [InlineData(14, 3)]
    public void The_page_set_is_registered_as_one_marker_with_its_pages_in_list_order(int mode, int slot)
    {
        using var rig = PresenterRig.Create();
        var p = rig.Presenter;
        // A child named after the slot marks one entry of singleBooks. Finding it under the
        // resulting book shows which entry the mode selected; modes 7 and 14 share slot 3.
        new SceneObject("slot" + slot, p.singleBooks[slot]!.Transform);
        p.folimoMode = (FolimoModes)mode;
        // The paths are out of alphabetical order on purpose: the tracker must receive them as
        // given, and any sorting would break the comparison below.
        string[] pages = ["/r/b1/p2.jpg", "/r/b1/p0.jpg", "/r/b1/p1.jpg"];

        p.OnLineTrack(pages, false);

        var book = SceneObject.Find(ZUPSDKFunction.NFTBookName)!;
        Assert.Equal(ZUPSDKFunction.TrackMarkerTag, book.Tag);
        Assert.NotNull(book.Transform.Find("slot" + slot));
        var marker = book.Get<TrackerMarker>()!;
        Assert.Equal(TrackerMarker.Marker_Type.NFT_SINGLE_BOOK, marker.MarkerType);
        Assert.False(marker.TrackCubeTopFace);
        Assert.Equal(5, marker.TrackTimerMax);
        Assert.False(marker.SamePlaneAndMarkerSize);
        Assert.True(marker.LoadMarker);
        Assert.All(marker.Markers, m => Assert.False(m.Asset));
        Assert.NotNull(book.Get<ActiveMarker>());

        Assert.Same(marker, Assert.Single(Globals.TrackMgr!.MarkersList));
        // The newest frame is the one this registration produced. It holds all three pages
        // although the tracker lists a single marker.
        var frame = QexWorld.Current.Frames[^1];
        Assert.Equal(pages, frame.Pages.Select(x => x.ImagePath));
        Assert.Equal(1, rig.Sim.Log.Count("======DoRegister="));
        Assert.Equal(1, rig.Sim.Log.Count("======NFTBook==555==markerCount=3"));
    }

    /// <summary>
    /// With the flag set, the call adds no marker and only logs that tracking goes on. The host
    /// must still be told to remove its loading view, or that view would stay up.
    /// </summary>
    [Fact]
    public void An_already_registered_page_set_only_resumes_tracking()
    {
        using var rig = PresenterRig.Create();
        rig.Presenter.isAlreadyRegister = true;
        rig.Presenter.OnLineTrack(["/a.jpg"], false);
        Assert.Equal(1, rig.Sim.Log.Count("======goOnTracking="));
        Assert.Empty(Globals.TrackMgr!.MarkersList);
        Assert.Equal(1, rig.Host!.CountOf("MsgRemoveCWModelLoadingView"));
    }

    /// <summary>
    /// In puzzle mode with the model flag set, the book gets ActiveMarkerPuzzle in place of
    /// ActiveMarker, and registration waits for that component's start-up. The list is therefore
    /// empty right after the call and holds the marker one step later.
    /// </summary>
    [Fact]
    public void A_puzzle_page_set_with_its_model_registers_at_the_puzzle_component_start_up()
    {
        using var rig = PresenterRig.Create();
        rig.Presenter.folimoMode = FolimoModes.PuzzleMode;
        rig.Presenter.OnLineTrack(["/a.jpg", "/b.jpg"], true);
        var book = SceneObject.Find(ZUPSDKFunction.NFTBookName)!;
        Assert.NotNull(book.Get<ActiveMarkerPuzzle>());
        Assert.Null(book.Get<ActiveMarker>());
        Assert.Empty(Globals.TrackMgr!.MarkersList);
        rig.Sim.Step();
        Assert.Same(book.Get<TrackerMarker>(), Assert.Single(Globals.TrackMgr.MarkersList));
    }

    /// <summary>
    /// The colouring mode registers within the call, with no step needed. Glasses mode given the
    /// same arguments registers nothing, and the step before the last check rules out a delayed
    /// registration like the puzzle's.
    /// </summary>
    [Fact]
    public void A_colouring_page_set_with_its_model_registers_at_once_and_other_modes_do_not()
    {
        using var rig = PresenterRig.Create();
        rig.Presenter.folimoMode = FolimoModes.DrawBooksMode;
        rig.Presenter.OnLineTrack(["/a.jpg"], true);
        Assert.Single(Globals.TrackMgr!.MarkersList);
        Assert.Equal(1, rig.Sim.Log.Count("========ReloadDefaultModel================"));

        // Emptied so that the final check sees only what the second call adds.
        Globals.TrackMgr.MarkersList.Clear();
        rig.Presenter.folimoMode = FolimoModes.VRGlassesMode;
        rig.Presenter.OnLineTrack(["/a.jpg"], true);
        rig.Sim.Step();
        Assert.Empty(Globals.TrackMgr.MarkersList);
    }

    /// <summary>
    /// The presenter is not called directly here: the paths go in through ContentHost.Current and
    /// must come out in the tracker's newest frame, in the same order.
    /// </summary>
    [Fact]
    public void Page_markers_from_the_configuration_reader_reach_the_tracker_through_the_registry_host()
    {
        using var rig = PresenterRig.Create();
        ContentHost.Current.RegisterMarkers(["/x/0.jpg", "/x/1.jpg"]);
        Assert.Equal(["/x/0.jpg", "/x/1.jpg"], QexWorld.Current.Frames[^1].Pages.Select(x => x.ImagePath));
    }

    // ---- the shown model's clips ---------------------------------------------------------------------

    private static ClipAnimation ModelWithClips(PresenterRig rig)
    {
        var model = new SceneObject("Model", rig.ModelAnchor.Transform);
        var anim = model.Add<ClipAnimation>();
        // Automatic play is off so that no clip runs until a test starts one. "idle" is made the
        // default clip, the one an empty clip name falls back to.
        anim.PlayAutomatically = false;
        foreach (var name in new[] { "idle", "jump" })
        {
            var clip = new AnimationClip(name);
            clip.SetCurve("", "localPosition.x", Curve.Linear(0f, 0f, 1f, 1f));
            anim.AddClip(clip);
        }
        anim.Clip = anim.GetClip("idle");
        return anim;
    }

    /// <summary>
    /// The comparison is case-sensitive, so "TRUE" plays the clip once just as "false" does.
    /// </summary>
    [Theory]
    [InlineData("true", WrapMode.Loop)]
    [InlineData("TRUE", WrapMode.Once)]
    [InlineData("false", WrapMode.Once)]
    public void A_named_clip_loops_only_for_the_exact_text_true(string isLoop, WrapMode expected)
    {
        using var rig = PresenterRig.Create();
        var anim = ModelWithClips(rig);
        rig.Presenter.TouchToPlayModelAnimation(isLoop, "jump");
        Assert.True(anim.IsPlaying("jump"));
        Assert.Equal(expected, anim["jump"]!.WrapMode);

        // A second call for a clip that is already playing must neither restart it nor change its
        // wrap mode. In the "TRUE" and "false" rows the clip stays at Once even though the second
        // call asks for a loop.
        rig.Sim.Step(3);
        float t = anim["jump"]!.Time;
        rig.Presenter.TouchToPlayModelAnimation("true", "jump");
        Assert.Equal(t, anim["jump"]!.Time);
        Assert.Equal(expected, anim["jump"]!.WrapMode);
    }

    /// <summary>
    /// While "jump" plays, a call without a name changes nothing. After the stop, the same call
    /// starts the default "idle" as a loop and also turns automatic play on.
    /// </summary>
    [Fact]
    public void An_empty_clip_name_loops_the_default_clip_only_when_nothing_plays()
    {
        using var rig = PresenterRig.Create();
        var anim = ModelWithClips(rig);
        anim.Play("jump");
        rig.Presenter.TouchToPlayModelAnimation("", "");
        Assert.True(anim.IsPlaying("jump"));
        Assert.False(anim.IsPlaying("idle"));

        anim.Stop();
        rig.Presenter.TouchToPlayModelAnimation("", "");
        Assert.True(anim.IsPlaying("idle"));
        Assert.Equal(WrapMode.Loop, anim["idle"]!.WrapMode);
        Assert.True(anim.PlayAutomatically);
    }

    // ---- cut-out data --------------------------------------------------------------------------------

    private static string CutOutJson(string vertices) =>
        "{\"texturePath\":\"tex.png\",\"markerResolutionX\":\"640\",\"markerResolutionY\":\"480\",\"models\":[{\"verticlesPath\":\""
        + vertices + "\",\"trianglesPath\":\"t.txt\",\"soundsPath\":\"\",\"localPosX\":\"0.5\",\"localPosZ\":\"-1\",\"localScale\":\"2\"}]}";

    /// <summary>
    /// The asset path ending in .unity3d leads to the .json beside it, and names inside are
    /// resolved against that folder: "v.txt" becomes the root plus "b1/cut/v.txt". The three named
    /// files must exist, while the empty sound path does not prevent loading. Resolutions arrive as
    /// text and are read as the integers 640 and 480.
    /// </summary>
    [Fact]
    public void Cut_out_data_with_its_files_present_clears_the_model_anchor_and_shows_the_model_only()
    {
        using var rig = PresenterRig.Create();
        BookFixtures.WriteFile(rig.Root, "b1/cut/m.json", CutOutJson("v.txt"));
        foreach (var f in new[] { "v.txt", "t.txt", "tex.png" }) BookFixtures.WriteFile(rig.Root, "b1/cut/" + f, "x");
        rig.AddModelWithLine();

        rig.Presenter.LoadCutOutModel("b1/cut/m.unity3d", 3);
        rig.Sim.Step();

        Assert.Equal(0, rig.ModelAnchor.Transform.ChildCount);
        Near(Vec3.zero, rig.ButtonAnchor.Transform.LocalScale);
        var data = ZUPSDKFunction.ReadCutOutModel("b1/cut/m.unity3d")!;
        Assert.Equal((640, 480), (data.MarkerResolutionX, data.MarkerResolutionY));
        Assert.Equal(rig.Root + "b1/cut/v.txt", data.Models[0].VerticesPath);
        rig.Sim.AssertNoErrors();
    }

    /// <summary>
    /// Cut-off JSON, a top-level array and a path that climbs out of the folder (the null row) each
    /// log an error. Well-formed data whose files are absent is passed over silently. In all four
    /// cases the model already under the anchor must survive, so checking comes before clearing.
    /// </summary>
    [Theory]
    [InlineData("{\"texturePath\":", true)]
    [InlineData("[1,2]", true)]
    [InlineData(null, true)]
    [InlineData("missing-file", false)]
    public void Cut_out_data_that_is_bad_or_names_missing_files_does_nothing(string? json, bool logged)
    {
        using var rig = PresenterRig.Create();
        if (json != "missing-file")
            BookFixtures.WriteFile(rig.Root, "b1/cut/m.json", json ?? CutOutJson("../../../etc/passwd"));
        else
            BookFixtures.WriteFile(rig.Root, "b1/cut/m.json", CutOutJson("v.txt"));
        rig.AddModelWithLine();

        rig.Presenter.LoadCutOutModel("b1/cut/m.unity3d", 0);
        rig.Sim.Step();

        Assert.Equal(1, rig.ModelAnchor.Transform.ChildCount);
        Assert.Equal(logged, rig.Sim.Errors.Count > 0);
    }

    // ---- utilities -----------------------------------------------------------------------------------

    [Theory]
    [InlineData("abc", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("模型", true)]
    [InlineData("a\u4e00", true)]
    [InlineData("\u9fa5", true)]
    [InlineData("\u9fa6\u4dff", false)]
    [InlineData("カタカナ", false)]
    public void HasChinese_tests_the_common_ideograph_range(string? text, bool expected)
        => Assert.Equal(expected, ZUPSDKFunction.HasChinese(text));

    /// <summary>
    /// Spaces and carriage returns are dropped before reading, so " 4 2 " gives 42. The first line
    /// must be exactly ZUP in capitals, the third must be an integer, and further lines are
    /// ignored. 99999999999 does not fit an int and gives null, as does a missing third line.
    /// </summary>
    [Theory]
    [InlineData("ZUP\nbook\n42", 42)]
    [InlineData("Z U P\r\nb\r\n 4 2 ", 42)]
    [InlineData("ZUP\nbook\n-3\nmore", -3)]
    [InlineData("ZUP\nbook", null)]
    [InlineData("ZUP\nbook\nx", null)]
    [InlineData("zup\nbook\n1", null)]
    [InlineData("ZUP\nbook\n99999999999", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void ParseQRcode_reads_the_number_of_a_three_line_code(string? text, int? expected)
        => Assert.Equal(expected, ZUPSDKFunction.ReadQRcodeNumber(text));

    /// <summary>
    /// Follows the whole route from a host message, addressed by object and method name, to the
    /// presenter's field. A text that is no such code leaves the earlier 42 in place and is not
    /// treated as an error.
    /// </summary>
    [Fact]
    public void A_scanned_code_from_the_host_reaches_the_presenter_and_its_number_is_read()
    {
        using var rig = PresenterRig.Create();
        rig.Sim.Host.Send(ReaderScene.GameObjectName, "ParseQRcode", "ZUP\r\nbook 7\r\n42");
        rig.Sim.Step();
        Assert.Equal(42, rig.Presenter.qrCodeNumber);
        Assert.True(rig.Sim.Log.Contains(LogLevel.Info, "QR code number: 42"));
        rig.Sim.Host.Send(ReaderScene.GameObjectName, "ParseQRcode", "http://example.com");
        rig.Sim.Step();
        Assert.Equal(42, rig.Presenter.qrCodeNumber);
        Assert.Empty(rig.Sim.Errors);
    }

    /// <summary>
    /// A missing file and a file that is not a picture both give zero, yet just one error is logged
    /// between them. The destination path keeps only the file name, so "/a/b/x.jpg" ends up in the
    /// tmp folder under the content root.
    /// </summary>
    [Fact]
    public void Marker_size_is_read_from_the_picture_header_and_is_zero_without_a_picture()
    {
        using var rig = PresenterRig.Create();
        string png = rig.WritePicture("m.png", 200, 100);
        Assert.Equal(new Vec2(200, 100), ZUPSDKFunction.GetMarkerWidthAndHeight(png));
        Assert.Equal(Vec2.zero, ZUPSDKFunction.GetMarkerWidthAndHeight(rig.Root + "none.png"));
        string bad = BookFixtures.WriteFile(rig.Root, "bad.png", "not a picture");
        Assert.Equal(Vec2.zero, ZUPSDKFunction.GetMarkerWidthAndHeight(bad));
        Assert.Single(rig.Sim.Errors);
        Assert.Equal(GameGlobal.appPath + "/tmp/x.jpg", ZUPSDKFunction.GetDestinationPath("/a/b/x.jpg"));
    }
}
