/*
 * Checks NewCourseWareControl, the dispatcher that starts a lesson player according to
 * courseWareMode, hands it its paths and tears it down again. Bed prepares a scan scene with empty
 * book folders and simple templates, Load sets the mode and runs the load, and Views reduces the
 * recorded host calls to those about the view, so that their order can be compared. Further tests
 * cover the switches and messages that reach the players, the copying of Chinese-named folders,
 * and the older placement component, which runs in a PresentationBed of its own.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using NetModel.Resource;
using Reader;
using ZeRovu.Manager;
using Xunit;

namespace Tests.Templates;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with one another. These tests need
/// that because they share statics such as GameGlobal, Time.TimeScale and Screen.Orientation.
/// </summary>
[Collection("Simulation")]
public sealed class DispatcherTests
{
    /// <summary>
    /// Looked up at each use, so it follows the dispatcher of the bed the running test has just
    /// created.
    /// </summary>
    private static NewCourseWareControl Player => GameGlobal.m_NewCourseWareControl!;

    /// <summary>
    /// Serves as a filter, not as an expected order. A host call whose method is missing here is
    /// dropped by Views, so a new view message has to be added before the sequence checks can
    /// notice it.
    /// </summary>
    private static readonly string[] ViewCalls =
    [
        "MsgStopAllAudio", "MsgIsNewCwScreenShotMode", "MsgSetHeadFooterVisibility", "MsgShowOperatinView", "MsgIsNewResetModel",
        "MsgRemoveModelLoadingView", "MsgShowModelLoadingView", "MsgHideToOffLineView", "MsgHideHeadViews",
        "MsgIsShowModel", "MsgHideBuiltInGameBtn", "MsgCanDoScreenShot",
    ];

    private static List<string> Views(ScanBed bed) => bed.Host.Calls.Where(c => ViewCalls.Contains(c.Method)).Select(c => c.Signature).ToList();

    // a template kept inactive as the scene keeps the players' templates, with the given components
    private static SceneObject Template(string name, params Type[] components)
    {
        // The holder is switched off before components are added beneath it, so the templates stay
        // dormant and the copies made from them are what comes to life. It is looked up by name
        // first, so that templates can share one.
        var holder = SceneObject.Find("test templates") ?? new SceneObject("test templates");
        holder.SetActive(false);
        var o = new SceneObject(name, holder.Transform);
        foreach (var t in components) o.Add(t);
        return o;
    }

    /// <summary>
    /// Replaces entries 0 to 2, for the 4D courseware, the joystick and the custom template. The
    /// classroom entry is left as the scene has it. The home page gets a title label and the course
    /// UI a knowledge button control, because the tests read the book name and the item-bank
    /// buttons there.
    /// </summary>
    private static void FillTemplates()
    {
        var p = Player;
        var courseUi = Template("CourseUI", typeof(ZeRovu.Manager.GameManager));
        var home = new SceneObject("Home", courseUi.Transform).Add<HomePageControl>();
        home.Bookname = [new SceneObject("Title", home.Transform).Add<TextLabel>()];
        new SceneObject("Knowledge", courseUi.Transform).Add<KnowledgeButtonControl>();
        p.m_PrefabDatas[0] = new ZeRovuPrefabData { actorPrefab = Template("CourseActor"), UIPrefab = courseUi };
        p.m_PrefabDatas[1] = new ZeRovuPrefabData { actorPrefab = Template("JoyActor"), UIPrefab = Template("JoyUI", typeof(JoystickTemplet.GameManager)) };
        p.m_PrefabDatas[2] = new ZeRovuPrefabData { actorPrefab = Template("CustomPrevewer"), UIPrefab = Template("CustomUI", typeof(CustomTemplet.GameManager)) };
    }

    /// <summary>
    /// Both folders exist but are empty, so a load gets as far as handing over its paths and then
    /// finds no content. They are returned as plain paths without the file scheme, which the
    /// expected values add. Set-up calls are cleared last.
    /// </summary>
    private static ScanBed Bed(out string folder, out string common)
    {
        var bed = ScanBed.Create();
        folder = bed.Root + "b1/cw";
        common = bed.Root + "common";
        Directory.CreateDirectory(folder);
        Directory.CreateDirectory(common);
        FillTemplates();
        bed.Host.Clear();
        return bed;
    }

    /// <summary>
    /// The mode has to be set before the load starts, because the loader chooses its player by it.
    /// </summary>
    private static void Load(ScanBed bed, NewCourseWareModes mode, string folder, string common, double run = 0.5)
    {
        Player.courseWareMode = mode;
        Player.StartStep(Player.LoadNewCourseWareModel(folder, common));
        bed.Sim.RunFor(run);
    }

    [Theory]
    [InlineData(NewCourseWareModes.NewFourDModel)]
    [InlineData(NewCourseWareModes.ZeRovu_PML)]
    [InlineData(NewCourseWareModes.CustomTemplete_PML)]
    public void Modes_1_to_3_run_only_the_common_start(NewCourseWareModes mode)
    {
        // These modes stop the audio and log both paths, and that is the end of it: no actor, no
        // UI copy and no loader component is left on the dispatcher.
        using var bed = Bed(out var folder, out var common);
        Load(bed, mode, folder, common);
        Assert.Equal(["MsgStopAllAudio()"], Views(bed));
        Assert.Null(SceneObject.Find("Actor"));
        Assert.Null(Player.funcObj);
        Assert.Null(Player.Get<ZeRovuManager>());
        Assert.Null(Player.Get<ResourcesManager>());
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, folder));
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, common));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Four_d_courseware_gets_its_library_paths_from_the_common_path_or_the_book(bool withCommon)
    {
        using var bed = Bed(out var folder, out var common);
        Player.BookName = "Birds";
        Load(bed, NewCourseWareModes.NewFourDCourseWare, folder, withCommon ? common : "");
        var loader = Player.Get<ZeRovuManager>()!;
        string lib = "file://" + folder + "/ZiYuanKu";
        Assert.Equal(withCommon ? "file://" + common + "/ZiYuanKu/Model/modelAnim.unity3d" : lib + "/Model/modelAnim.unity3d", loader.m_ModelPath);
        Assert.Equal(withCommon ? "file://" + common + "/ZiYuanKu/Effect/effect.unity3d" : lib + "/Effect/effect.unity3d", loader.m_EffectPath);
        Assert.Equal([lib + "/Audio/", lib + "/Sound/", lib + "/UIImg/", lib + "/UIBtn/"], new[] { loader.m_AudioPath, loader.m_SoundPath, loader.m_UiImgPath, loader.m_UiBtnPath });
        Assert.Equal("file://" + folder + "/ZeRovuAsset/", loader.u3dPath);
        Assert.NotNull(SceneObject.Find("Actor"));
        // The name was set before the load, so the copy of the UI must have received it while it
        // was being set up.
        Assert.Equal("Birds", Player.funcObj!.GetInChildren<HomePageControl>()!.Bookname[0]!.Text);
        Assert.True(Player.maoboli!.Get<BlurEffect>()!.Enabled);
        // the folder holds no package: the lesson's set-up ends without its action record and takes the loading view away
        Assert.Equal(["MsgStopAllAudio()", "MsgSetHeadFooterVisibility(false)", "MsgShowOperatinView(false)", "MsgRemoveModelLoadingView()"], Views(bed));
    }

    [Theory]
    [InlineData("a\nb\nc\nd\ne")]
    [InlineData("a\nb\nc\nd\ne\nf\ng")]
    public void A_library_list_of_other_than_six_paths_is_ignored(string paths)
    {
        // The loader is added by hand because no load runs here. Lists of five and of seven lines
        // must leave its paths empty; a list of six then shows that the same loader does accept
        // paths, the sixth going to the button images.
        using var bed = Bed(out _, out _);
        var loader = Player.SceneObject.Add<ZeRovuManager>();
        Player.OnReceiveZiYuanKuPath(paths);
        Assert.Equal("", loader.m_ModelPath);
        Player.OnReceiveZiYuanKuPath("a\nb\nc\nd\ne\nf");
        Assert.Equal("f", loader.m_UiBtnPath);
    }

    [Theory]
    [InlineData(FolimoModes.CustomBooksMode, new[] { "MsgIsNewCwScreenShotMode(false)", "MsgSetHeadFooterVisibility(true)", "MsgShowOperatinView(true)" })]
    [InlineData(FolimoModes.WordRecognitionModeForBtnList, new[] { "MsgSetHeadFooterVisibility(true)", "MsgShowOperatinView(true)", "MsgIsNewCwScreenShotMode(false)" })]
    public void The_custom_template_gets_its_paths_and_the_screenshot_call_moves_in_the_list_mode(FolimoModes reading, string[] views)
    {
        // The same three calls are expected in both reading modes, but the screenshot call comes
        // first in the custom-book mode and last in the list mode. The order is compared exactly,
        // so a moved call fails the test.
        using var bed = Bed(out var folder, out var common);
        bed.Game.folimoMode = reading;
        Load(bed, NewCourseWareModes.TwoStageNode, folder, common);
        Assert.Equal(["MsgStopAllAudio()", .. views, "MsgIsNewResetModel(true)"], Views(bed));
        var custom = CustomTemplet.GameManager._Instance!;
        Assert.Equal("file://" + folder + "/NMLBundle/NmlBundle.unity3d", custom.modelPath);
        Assert.Equal("file://" + common + "/CustomTemplete", custom.customTempletePath);
        // The entrance effects come from the application's streaming assets, neither from the book
        // nor from the common folder.
        Assert.Equal(Application.StreamingAssetsPath + "/Res_BornEffects", custom.bornEffectPath);
        Assert.NotNull(Player.Get<ResourcesManager>());
        Assert.NotNull(SceneObject.Find("CustomPrevewer(Clone)"));
    }

    [Fact]
    public void The_preview_copies_the_custom_template_and_hands_it_the_bundle()
    {
        using var bed = Bed(out var folder, out _);
        // The preview takes one bundle path and no mode. Its path must arrive unchanged in
        // premodelPath, and its host calls follow the order of the list mode.
        Player.StartStep(Player.LoadPreviewModel("file://" + folder + "/m.unity3d"));
        bed.Sim.RunFor(0.5);
        Assert.Equal(["MsgStopAllAudio()", "MsgSetHeadFooterVisibility(true)", "MsgShowOperatinView(true)", "MsgIsNewCwScreenShotMode(false)", "MsgIsNewResetModel(true)"], Views(bed));
        Assert.Equal("file://" + folder + "/m.unity3d", CustomTemplet.GameManager._Instance!.premodelPath);
    }

    [Fact]
    public void The_classroom_comes_from_the_scenes_template_with_its_bundle_path_unchanged()
    {
        using var bed = Bed(out var folder, out _);
        // The file holds just the letter x and is no usable bundle, so the test covers what the
        // dispatcher does around the lesson: mode, path, UI copy and host calls.
        var bundle = BookFixtures.WriteFile(bed.Root, "b1/lesson.unity3d", "x");
        bed.Send("ShowTQWNModelForClick", bundle);
        bed.Sim.RunFor(0.5);
        Assert.Equal(NewCourseWareModes.HalvoModel, Player.courseWareMode);
        var classroom = Halvo.GameManager._Instance!;
        Assert.Equal(bundle, classroom.bundlePath);
        Assert.Equal("KeTangCanvas", Player.funcObj!.Name);
        var views = Views(bed);
        // Compares the last four view calls and leaves open what the message handler sent before
        // the dispatcher took over.
        Assert.Equal(["MsgRemoveModelLoadingView()", "MsgSetHeadFooterVisibility(false)", "MsgShowOperatinView(false)", "MsgHideToOffLineView()"], views[^4..]);
        Assert.False(bed.Tracker.RunRecognition);
        var model = new SceneObject("Model");
        // Placing a model stores it in the dispatcher and passes it on to the classroom, so both
        // have to refer to the same object.
        Player.Init_ModelTransform(model);
        Assert.Same(model, classroom.fourDModel);
        Assert.Same(model, Player.NewCourseWareObj);
    }

    [Fact]
    public void The_joystick_template_hands_over_its_paths_and_a_lesson_that_does_not_load_leaves_plain_scanning_in_portrait()
    {
        using var bed = Bed(out var folder, out var common);
        // The camera is turned away first, so that finding it at identity after the failed load
        // proves a reset and not an untouched start value.
        bed.WithoutGyroscope();
        Camera.Main!.Transform.Rotation = Quat.Euler(10f, 20f, 0f);
        Load(bed, NewCourseWareModes.JoystickTemplete, folder, common, run: 2);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, "modelPath: file://" + folder + "/NMLBundle/NmlBundle.unity3d"));
        Assert.True(bed.Sim.Log.Contains(LogLevel.Info, "customTempletePath: file://" + common + "/JoyStick"));
        // the sample folder holds no lesson: the load is reported as failed, nothing is shown and the screen stays portrait
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Load Data_Nml Error: "));
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal(Quat.identity, Camera.Main.Transform.Rotation);
        Assert.False(bed.Tracker.RunFrameTrack);
        Assert.False(bed.Game.isShowModel);
        Assert.Null(SceneObject.Find("Joystick_Template"));
        Assert.Null(SceneObject.Find("Actor"));
        // The range leaves out the first call and compares the six after it: the loading view goes
        // up and, as the lesson is missing, comes down again.
        Assert.Equal(["MsgIsNewCwScreenShotMode(false)", "MsgSetHeadFooterVisibility(false)", "MsgShowOperatinView(false)", "MsgHideHeadViews()", "MsgShowModelLoadingView()",
            "MsgRemoveModelLoadingView()"], Views(bed)[1..7]);
        // Earlier calls may have reported a shown model; the last one is what the host is left
        // with, and it must say that none is shown.
        Assert.Equal("MsgIsShowModel(0)", Views(bed).Last(v => v.StartsWith("MsgIsShowModel", StringComparison.Ordinal)));

        // A page number is put in by hand so that the reset has something to forget; -1 stands for
        // no page.
        bed.Game.markerId = 3;
        Player.StartStep(Player.NewCourseWareBookResetParameter());
        bed.Sim.Step();
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
        Assert.Equal(-1, bed.Game.markerId);
    }

    // the template ended with its book: the next book's back resets tear nothing of it down (nor forget its page)
    [Theory]
    [InlineData(NewCourseWareModes.JoystickTemplete)]
    [InlineData(NewCourseWareModes.TwoStageNode)]
    public void After_a_new_book_the_resets_of_its_content_no_longer_run_the_last_template_s_teardown(NewCourseWareModes mode)
    {
        // The mode still names the old template when a new book is loaded. Page 0 and landscape
        // are set up as witnesses: the old teardown would have turned them into -1 and, for the
        // joystick, portrait. The log is read from the count taken before the reset, so earlier
        // lines do not matter.
        using var bed = Bed(out _, out _);
        Player.courseWareMode = mode;
        bed.LoadBook();
        bed.PageFound(0);
        bed.Sim.Step();
        Assert.Equal(0, bed.Game.markerId);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        int entries = bed.Sim.Log.Entries.Count;

        bed.Game.ResetCWModel();
        bed.Sim.Step();
        Assert.Equal(0, bed.Game.markerId);
        Assert.Equal(ScreenOrientation.LandscapeLeft, Screen.Orientation);
        Assert.DoesNotContain(bed.Sim.Log.Entries.Skip(entries), e => e.Text is "reset joystick template" or "reset custom template");
    }

    [Theory]
    [InlineData(NewCourseWareModes.JoystickTemplete, ScreenOrientation.Portrait)]
    [InlineData(NewCourseWareModes.NewFourDCourseWare, ScreenOrientation.LandscapeLeft)]
    [InlineData(NewCourseWareModes.HalvoModel, ScreenOrientation.LandscapeLeft)]
    public void Only_the_joystick_reset_turns_the_screen_back_to_portrait_even_before_anything_loaded(NewCourseWareModes mode, ScreenOrientation after)
    {
        // Nothing has been loaded, so the result depends on the mode alone. The orientation is
        // read without a simulation step, which requires the turn to happen in the first stretch
        // of the reset.
        using var bed = Bed(out _, out _);
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        Player.courseWareMode = mode;
        Player.StartStep(Player.NewCourseWareBookResetParameter());
        Assert.Equal(after, Screen.Orientation);
    }

    [Fact]
    public void The_custom_template_reset_tears_everything_down_at_once_in_its_order()
    {
        // Puts in place by hand all that a running custom lesson might leave behind, without
        // loading one, so that a missed part of the teardown shows up as a survivor.
        using var bed = Bed(out _, out _);
        var p = Player;
        p.courseWareMode = NewCourseWareModes.TwoStageNode;
        var model = new SceneObject("placed");
        p.NewCourseWareObj = model;
        p.funcObj = new SceneObject("ui");
        p.triggerObj = new SceneObject("triggers");
        p.wordTagObj = new SceneObject("tags");
        var people = new SceneObject("PeopleSound");
        // The voice must really be playing, with a clip of one second, or its silence after the
        // reset would prove nothing.
        var voice = new SceneObject("PeoplePlayer", people.Transform).Add<AudioSource>();
        voice.Clip = AudioClip.Create("hello", 22050, 1, 22050);
        voice.Play();
        new SceneObject("Actor", new SceneObject("CustomPrevewer(Clone)").Transform);
        new SceneObject("Canvas_UIImage");
        p.SceneObject.Add<ZeRovuManager>();
        p.SceneObject.Add<ResourcesManager>();
        p.maoboli!.Get<BlurEffect>()!.Enabled = true;
        p.isCanUpAndDownRotate = true;
        bed.Game.markerId = 2;
        int entries = bed.Sim.Log.Entries.Count;

        p.StartStep(p.NewCourseWareBookResetParameter());
        // all of it at once, before the next frame
        Assert.False(voice.IsPlaying);
        Assert.Null(p.NewCourseWareObj);
        Assert.Null(p.funcObj);
        Assert.Equal(-1, bed.Game.markerId);
        Assert.Equal(1, bed.HostCalls("MsgHideBuiltInGameBtn"));
        Assert.False(p.isCanUpAndDownRotate);
        Assert.False(p.maoboli.Get<BlurEffect>()!.Enabled);
        // Reading the lines written since the reset began shows the order of the teardown: the
        // template's own reset is logged ahead of the stopping of the audio.
        var lines = bed.Sim.Log.Entries.Skip(entries).Select(e => e.Text).ToList();
        Assert.True(lines.IndexOf("reset custom template") < lines.IndexOf("stop audio wen back"));
        // References, page and sound are cleared at once, but removed objects and components are
        // looked up after one frame, when their destruction has taken effect.
        bed.Sim.Step();
        foreach (var name in new[] { "placed", "ui", "triggers", "tags", "CustomPrevewer(Clone)", "Canvas_UIImage" })
            Assert.Null(SceneObject.Find(name));
        Assert.Null(p.Get<ZeRovuManager>());
        Assert.Null(p.Get<ResourcesManager>());
        // The reset leaves the mode as it was; it clears the lesson, not the choice of player.
        Assert.Equal(NewCourseWareModes.TwoStageNode, p.courseWareMode);
    }

    [Theory]
    // paused: the closed UI runs at 0.1 until it is shown again, then the pause is back
    [InlineData(0f, "0", 0.1f, true)]
    [InlineData(1f, "0", 1f, false)]
    [InlineData(0f, "zero", 0f, false)]
    public void Closing_the_courseware_UI_while_paused_runs_it_slowly_until_it_is_shown_again(float scale, string text, float during, bool remembered)
    {
        // Paused and closed with 0, the scale goes from 0 to 0.1 and the pause is remembered, so
        // showing the UI with 1 returns it to 0. At scale 1 there is no pause to remember and
        // nothing changes. The word zero is no number, so the first call has no effect and tells
        // the host nothing.
        using var bed = Bed(out _, out _);
        Player.courseWareMode = NewCourseWareModes.CustomTemplete_PML;
        Time.TimeScale = scale;
        Player.ShowOrCloseUI(text);
        Assert.Equal(during, Time.TimeScale);
        Assert.Equal(remembered, Player.isPause);
        Assert.Equal(text == "zero" ? 0 : 1, bed.HostCalls("MsgCanDoScreenShot"));
        Player.ShowOrCloseUI("1");
        Assert.Equal(remembered ? 0f : during, Time.TimeScale);
        Assert.False(Player.isPause);
        // The scale is static and would slow or stop the tests that follow, so it is put back to
        // normal.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void UI_switches_reach_the_4D_courseware_player_in_mode_0_and_no_one_else()
    {
        // The first switch sets the player's state to 0. After the mode has changed, a switch to 1
        // must not reach the same player, so the state stays 0. Neither call may send the
        // screenshot message, which belongs to another mode.
        using var bed = Bed(out var folder, out var common);
        Load(bed, NewCourseWareModes.NewFourDCourseWare, folder, common);
        var player = ZeRovu.Manager.GameManager._Instance!;
        Player.ShowOrCloseUI("0");
        Assert.Equal(0, player.uiState);
        Player.courseWareMode = NewCourseWareModes.HalvoModel;
        Player.ShowOrCloseUI("1");
        Assert.Equal(0, player.uiState);
        Assert.Equal(0, bed.HostCalls("MsgCanDoScreenShot"));
    }

    [Fact]
    public void The_host_reaches_only_the_book_name_and_the_two_UI_switches()
    {
        // Sends three accepted messages by name, then seven names that must be refused. The
        // refusals are counted in the log, and the unchanged mode and UI copy confirm that none of
        // them ran, the reset and the loader included.
        using var bed = Bed(out var folder, out var common);
        Load(bed, NewCourseWareModes.NewFourDCourseWare, folder, common);
        bed.Sim.Host.Send("NewCourseWareBook", "GetBookName", "Birds");
        bed.Sim.Host.Send("NewCourseWareBook", "ShowOrCloseTiku", "1");
        bed.Sim.Host.Send("NewCourseWareBook", "ShowOrCloseUI", "0");
        foreach (var dev in new[] { "TestLoad", "Changemode", "HasZip", "AskForPath", "LoadNewCourseWareModel", "NewCourseWareBookResetParameter", "StartGame" })
            bed.Sim.Host.Send("NewCourseWareBook", dev, "1");
        bed.Sim.RunFor(0.3);
        Assert.Equal("Birds", Player.BookName);
        Assert.All(Player.funcObj!.GetInChildren<KnowledgeButtonControl>()!.itemBank_Btns, b => Assert.True(b!.SceneObject.ActiveSelf));
        Assert.Equal(0, ZeRovu.Manager.GameManager._Instance!.uiState);
        Assert.Equal(NewCourseWareModes.NewFourDCourseWare, Player.courseWareMode);
        Assert.NotNull(Player.funcObj);
        Assert.Equal(7, bed.Sim.Errors.Count(e => e.Text.StartsWith("host message refused: NewCourseWareBook.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Frame_tracking_comes_back_3_s_after_a_4D_courseware_placement()
    {
        // The scale of 0.2 lets the test see the UI being brought to full size by the placement.
        // Tracking is then checked on both sides of the 3 s mark: still off at 2.95 s, on again at
        // 3.05 s.
        using var bed = Bed(out var folder, out var common);
        Load(bed, NewCourseWareModes.NewFourDCourseWare, folder, common);
        Player.funcObj!.Transform.LocalScale = new Vec3(0.2f, 0.2f, 0.2f);
        bed.Tracker.RunFrameTrack = false;
        Player.Init_ModelTransform(new SceneObject("Model"));
        Assert.Equal(Vec3.one, Player.funcObj.Transform.LocalScale);
        bed.Sim.RunFor(2.95);
        Assert.False(bed.Tracker.RunFrameTrack);
        bed.Sim.RunFor(0.1);
        Assert.True(bed.Tracker.RunFrameTrack);
    }

    [Fact]
    public void Loaded_courseware_assets_reach_the_player_of_the_mode_the_new_viewer_its_nine_in_its_order()
    {
        // Creates both players side by side, so that it can be seen which one received the assets
        // and that the other stayed empty. The 14 values are numbered to make their order visible.
        using var bed = Bed(out _, out _);
        var course = Template("Course", typeof(ZeRovu.Manager.GameManager));
        var viewerTemplate = Template("Viewer", typeof(NewFourDManager));
        EngineObject.Instantiate(course);
        EngineObject.Instantiate(viewerTemplate);
        object?[] assets = Enumerable.Range(0, 14).Select(i => (object?)("v" + i)).ToArray();

        Player.courseWareMode = NewCourseWareModes.NewFourDCourseWare;
        Player.StartStep(Player.Init_AllAssets(assets));
        Assert.Equal(assets, ZeRovu.Manager.GameManager._Instance!.assets);
        Assert.Empty(NewFourDManager._Instance!.assets);

        Player.courseWareMode = NewCourseWareModes.NewFourDModel;
        Player.StartStep(Player.Init_AllAssets(assets));
        // model, controller, ground, audio, sound, UI images, effects, actions, frame images
        Assert.Equal(["v0", "v1", "v2", "v3", "v4", "v5", "v7", "v8", "v6"], NewFourDManager._Instance.assets);

        Player.courseWareMode = NewCourseWareModes.TwoStageNode;
        // In a mode served by neither player the viewer must keep the very same array, so the
        // reference is compared and not the contents.
        var before = NewFourDManager._Instance.assets;
        Player.StartStep(Player.Init_AllAssets(new object?[14]));
        Assert.Same(before, NewFourDManager._Instance.assets);
    }

    [Fact]
    public void The_up_and_down_rotation_switch_goes_off_and_back_on()
    {
        // The first call turns the rotation off and notes in isCanUpAndDownRotate that it did so;
        // the second uses that note to turn it on again and clears it. Repeating the pair shows
        // that the cycle leaves nothing behind.
        using var bed = Bed(out _, out _);
        bed.Game.isUpDownRotate = true;
        Player.SetModelRotateState();
        Assert.False(bed.Game.isUpDownRotate);
        Assert.True(Player.isCanUpAndDownRotate);
        Player.SetModelRotateState();
        Assert.True(bed.Game.isUpDownRotate);
        Assert.False(Player.isCanUpAndDownRotate);
        Player.SetModelRotateState();
        Player.SetModelRotateState();
        Assert.True(bed.Game.isUpDownRotate);
    }

    // ---- Chinese-named folders ---------------------------------------------------------------------------

    private static string Tmp => GameGlobal.appPath.TrimEnd('/') + "/tmp";

    [Fact]
    public void A_Chinese_named_folder_in_the_content_root_is_used_from_a_copy_that_the_next_custom_placement_removes()
    {
        // The temporary folder already holds a file and a folder of its own. They stand for
        // content that the later clean-up must leave alone, since it may remove just the copy it
        // made.
        using var bed = Bed(out _, out _);
        var source = bed.Root + "b1/课本";
        BookFixtures.WriteFile(source + "/", "a.txt", "a");
        BookFixtures.WriteFile(source + "/", "sub/b.txt", "b");
        BookFixtures.WriteFile(Tmp + "/", "keep.txt", "mine");
        BookFixtures.WriteFile(Tmp + "/", "other/c.txt", "c");

        Assert.Equal("file://" + Tmp + "/课本", Player.HasChinese("file://" + source));
        Assert.Equal("a", File.ReadAllText(Tmp + "/课本/a.txt"));
        Assert.Equal("b", File.ReadAllText(Tmp + "/课本/sub/b.txt"));
        Assert.Equal(Tmp, Player.temporaryFolder);
        // A path without Chinese characters is returned as it came, without a copy.
        Assert.Equal("file://" + bed.Root + "b1/book", Player.HasChinese("file://" + bed.Root + "b1/book"));

        // Placement in the custom mode ends the need for the copy: it is deleted, the remembered
        // folder is emptied, and the source in the book stays untouched.
        Player.courseWareMode = NewCourseWareModes.TwoStageNode;
        Player.Init_ModelTransform(new SceneObject("Model"));
        Assert.False(Directory.Exists(Tmp + "/课本"));
        Assert.True(File.Exists(Tmp + "/keep.txt"));
        Assert.True(File.Exists(Tmp + "/other/c.txt"));
        Assert.True(File.Exists(source + "/a.txt"));
        Assert.Equal("", Player.temporaryFolder);
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("dots")]
    public void A_Chinese_named_folder_outside_the_shared_folders_or_with_no_plain_name_is_not_copied(string kind)
    {
        // The first case lies in the system's temporary folder, outside the content root. The
        // second starts in a real folder of the book but ends in two dots, so its last part is no
        // name to copy to. Both paths must come back unchanged with nothing written.
        using var bed = Bed(out _, out _);
        var outside = Path.Combine(Path.GetTempPath(), "arbook-c32-" + Guid.NewGuid().ToString("N"), "课本");
        BookFixtures.WriteFile(outside + "/", "secret.txt", "s");
        BookFixtures.WriteFile(bed.Root + "b1/课本/", "a.txt", "a");
        try
        {
            string path = kind == "outside" ? "file://" + outside : "file://" + bed.Root + "b1/课本/..";
            Assert.Equal(path, Player.HasChinese(path));
            Assert.False(Directory.Exists(Tmp));
            Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Refused to copy the folder"));
        }
        finally
        {
            // This folder is not under the bed's root, so the test removes it itself, even when an
            // assertion fails.
            Directory.Delete(Path.GetDirectoryName(outside)!, true);
        }
    }

    [Fact]
    public void Links_in_a_copied_folder_are_not_followed()
    {
        // Plants one link to a file and one to a folder, both leading outside the book, next to an
        // ordinary file. The ordinary file must arrive in the copy, which proves that copying took
        // place and the links were left out by choice.
        using var bed = Bed(out _, out _);
        var outside = Path.Combine(Path.GetTempPath(), "arbook-c32-" + Guid.NewGuid().ToString("N"));
        BookFixtures.WriteFile(outside + "/", "secret.txt", "s");
        var source = bed.Root + "b1/课本";
        BookFixtures.WriteFile(source + "/", "a.txt", "a");
        File.CreateSymbolicLink(source + "/link.txt", outside + "/secret.txt");
        Directory.CreateSymbolicLink(source + "/dir", outside);
        try
        {
            Player.HasChinese(source);
            Assert.True(File.Exists(Tmp + "/课本/a.txt"));
            Assert.False(File.Exists(Tmp + "/课本/link.txt"));
            Assert.False(Directory.Exists(Tmp + "/课本/dir"));
        }
        finally
        {
            Directory.Delete(outside, true);
        }
    }

    // ---- the older placement component ---------------------------------------------------------------------

    private static NewCourseWareModeControl OlderPlacement(PresentationBed bed, Vec3 pos, Vec3 rot)
    {
        // The record is added first and the placement component after it, and one step lets the
        // component start before a test calls it. The doubled scale makes it visible whether the
        // recorded scale is applied.
        var record = bed.Model.Add<SetModelTransform>();
        record.pos = pos;
        record.rot = rot;
        record.scale = Vec3.one * 2f;
        var place = bed.Model.Add<NewCourseWareModeControl>();
        bed.Sim.Step();
        return place;
    }

    [Fact]
    public void The_older_placement_glides_5_frame_times_of_the_way_to_its_target_until_it_is_stopped()
    {
        using var bed = PresentationBed.Create(gyroscope: false);
        var place = OlderPlacement(bed, new Vec3(0f, 0f, 10f), new Vec3(0f, 90f, 0f));
        // Starting from the origin makes the expected position after one step simply a share of
        // the target vector.
        bed.Model.Transform.Position = Vec3.zero;
        place.ARToFourDExperience();
        var cam = bed.MainCamera.Transform;
        var target = cam.Position + cam.Rotation * new Vec3(0f, 0f, 10f);
        Assert.Equal(target, place.targetPos);
        Assert.True(place.isLerp);
        Assert.Equal(Vec3.one * 2f, bed.Model.Transform.LocalScale);
        Assert.True(Quat.Angle(place.targetRot, bed.Model.Transform.Rotation) < 0.01f); // turned at once
        bed.Sim.Step();
        // At 30 frames a second, 5 frame times are 5/30, so the first step covers about 0.167 of
        // the way. Each later step takes the same share of what remains: after 61 steps about
        // 0.000015 of the distance is left, far inside the tolerance.
        float share = (float)(5.0 / 30);
        Assert.True(Vec3.Distance(target * share, bed.Model.Transform.Position) < 1e-3f, bed.Model.Transform.Position.ToString());
        bed.Sim.Step(60);
        Assert.True(Vec3.Distance(target, bed.Model.Transform.Position) < 1e-2f);
        place.FourDExperienceToAR();
        // Moved away after the stop: had the glide still been running, the next three steps would
        // have pulled the model towards its target again.
        bed.Model.Transform.Position = Vec3.zero;
        bed.Sim.Step(3);
        Assert.Equal(Vec3.zero, bed.Model.Transform.Position);
    }

    [Fact]
    public void With_a_gyroscope_the_older_placement_holds_the_model_still_until_the_device_is_upright()
    {
        using var bed = PresentationBed.Create(gyroscope: true);
        // Gravity mostly along z means that the device lies rather flat. canMove is set to true
        // beforehand so that holding the model still can be seen as a change to false.
        bed.Sim.Acceleration = new Vec3(0f, -0.5f, -1f);
        var place = OlderPlacement(bed, new Vec3(0f, 0f, 5f), new Vec3(0f, 180f, 30f));
        GameGlobal.canMove = true;
        place.ARToFourDExperience();
        bed.Sim.Step(3);
        Assert.False(GameGlobal.canMove);
        // The recorded pose contains a roll of 30 degrees, which must not get into the target
        // rotation.
        var e = place.targetRot.eulerAngles;
        Assert.Equal((0f, 0f), (e.x, e.z)); // yaw only
        bed.Sim.Acceleration = new Vec3(0f, -0.5f, 0f);
        bed.Sim.Step(2);
        Assert.True(GameGlobal.canMove);
        // Set to false by hand once the device has been upright; a step that was still waiting for
        // the upright position would set it to true again.
        GameGlobal.canMove = false;
        bed.Sim.Step(2);
        Assert.False(GameGlobal.canMove); // the aiming step has ended
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_older_placement_hangs_under_the_camera_or_with_a_gyroscope_stands_free_and_records_its_place(bool gyroscope)
    {
        using var bed = PresentationBed.Create(gyroscope: gyroscope);
        var place = OlderPlacement(bed, new Vec3(0f, -1f, 5f), new Vec3(10f, 180f, 0f));
        place.InitModelTransformRotAndScale();
        var t = bed.Model.Transform;
        Assert.Equal(Vec3.one * 2f, t.LocalScale);
        // Without a gyroscope the model becomes a child of the camera and takes the recorded
        // angles as local ones, the pitch of 10 degrees included.
        if (!gyroscope)
        {
            Assert.Same(bed.MainCamera.Transform, t.Parent);
            Assert.True(Vec3.Distance(new Vec3(10f, 180f, 0f), t.LocalEulerAngles) < 1e-3f);
            return;
        }
        Assert.Null(t.Parent);
        // Standing free, the model has its pitch levelled to 0. It is then moved by hand, and the
        // stored position must follow, measured in the camera's space and not in the world's.
        Assert.Equal(0f, t.EulerAngles.x, 3);
        t.Position += new Vec3(1f, 0f, 0f);
        bed.Sim.Step(2);
        Assert.True(Vec3.Distance(bed.MainCamera.Transform.InverseTransformPoint(t.Position), place.pos) < 1e-3f);
    }
}

