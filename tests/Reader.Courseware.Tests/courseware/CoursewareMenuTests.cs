/*
 * Checks the courseware loader, viewer, cards and action bar by running the real components inside
 * a simulated engine. A test opens a simulation or a package bed, builds scene objects by hand or
 * from the fixtures, calls a component's public methods and then reads its fields, the logged
 * errors or the recorded host calls. The simulation has to be open before a scene object is made,
 * and using disposes of it when the test ends. The three classes sit in one xUnit collection
 * because they share static state, such as Camera.Main, Application.StreamingAssetsPath and
 * QJ_Courseware.Instance, and tests of one collection do not run in parallel.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.VectorLines;
using Reader;
using Xunit;

namespace Reader.Tests.Courseware;

[Collection("Simulation")]
public sealed class CoursewareMenuTests
{
    /// <summary>
    /// The text is split at '#', and a piece's position is its slot, so "#a@Foo_1#b@Bar_2_x#tail"
    /// gives four slots with "a" in slot 1 and "b" in slot 2. The first and last pieces stay null
    /// even when they hold text, as "head" and "tail" do. A name is cut at its first underscore
    /// before ".txt" is added, so "Bar_2_x" becomes "Bar.txt". A text without '#' is first and last
    /// piece at once and gives one null slot.
    /// </summary>
    [Theory]
    [InlineData("#a@Foo_1#b@Bar_2_x#tail", new[] { null, "a", "b", null }, new[] { null, "Foo.txt", "Bar.txt", null })]
    [InlineData("head#c@Baz#", new[] { null, "c", null }, new[] { null, "Baz.txt", null })]
    [InlineData("only", new string?[] { null }, new string?[] { null })]
    public void The_list_gives_folders_and_text_names_only_between_its_first_and_last_pieces(string text, string?[] folders, string?[] names)
    {
        using var sim = Sims.WithCamera();
        var loader = new SceneObject("L").Add<QJ_Courseware>();
        loader.ReadList(text);
        Assert.Equal(folders, loader.modles_path);
        Assert.Equal(names, loader.models_name);
    }

    /// <summary>
    /// The text is taken as a whole or not at all: five or seven lines leave both paths at the
    /// empty string rather than filling the ones that are there. With six, the first line goes to
    /// m_ModelPath and the sixth to m_UiBtnPath, so the order of the lines is part of the contract.
    /// </summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void Only_six_library_lines_reach_the_loader(int lines, bool taken)
    {
        using var sim = Sims.WithCamera();
        var o = new SceneObject("L");
        var loader = o.Add<QJ_Courseware>();
        var package = o.Add<ZeRovu.Manager.ZeRovuManager>();
        loader.OnReceiveZiYuanKuPath(string.Join("\n", Enumerable.Range(0, lines).Select(i => "p" + i)));
        Assert.Equal(taken ? "p0" : "", package.m_ModelPath);
        Assert.Equal(taken ? "p5" : "", package.m_UiBtnPath);
    }

    /// <summary>
    /// "#a@x#b@y#" splits into four slots of which only 1 and 2 hold a package. The numbers 0 and 3
    /// are therefore valid array indexes with null in them, and only -1 is out of bounds, so a
    /// bounds check alone would not pass this test. A refused load must also leave no ZeRovuManager
    /// on the loader's object.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(0)]
    public void A_package_number_outside_the_list_is_refused_and_logged(int index)
    {
        using var sim = Sims.WithCamera();
        var loader = new SceneObject("L").Add<QJ_Courseware>();
        loader.ReadList("#a@x#b@y#");
        loader.qj_Index = index;
        loader.ModelLoad();
        Assert.Contains(sim.Errors, e => e.Text.Contains($"no package {index}", StringComparison.Ordinal));
        Assert.Null(loader.Get<ZeRovu.Manager.ZeRovuManager>());
    }

    [Fact]
    public void A_folder_outside_the_content_root_and_the_streaming_assets_is_refused()
    {
        using var sim = Sims.WithCamera();
        var loader = new SceneObject("L").Add<QJ_Courseware>();
        // The first folder is plainly elsewhere. The second begins with the streaming assets path
        // and then climbs out of it by "..", so comparing the start of the raw text would accept
        // it; the path has to be resolved before it is compared.
        loader.ReadList("#/etc@x#" + Application.StreamingAssetsPath + "/../../x@y#");
        foreach (int i in new[] { 1, 2 })
        {
            loader.qj_Index = i;
            loader.ModelLoad();
        }
        Assert.Equal(2, sim.Errors.Count(e => e.Text.StartsWith("Refused courseware folder", StringComparison.Ordinal)));
        Assert.Equal("", loader.flagFilePath);
    }

    [Fact]
    public void The_default_package_number_takes_slot_2_of_a_list_read_from_the_streaming_assets()
    {
        using var sim = Sims.WithCamera();
        var folder = Path.Combine(Application.StreamingAssetsPath, "pkg");
        Directory.CreateDirectory(folder);
        // The list has to be on disk before TipModels_Info reads it. Its pieces are an empty one,
        // "a@x", the package and an empty one, which puts the package in slot 2; the test never
        // sets qj_Index itself.
        PackageFixtures.WriteFile(Application.StreamingAssetsPath, "Configs/modelsName.txt", System.Text.Encoding.UTF8.GetBytes($"#a@x#{folder}@Foo_1#"));
        var loader = new SceneObject("L").Add<QJ_Courseware>();
        loader.TipModels_Info();
        Assert.Equal(2, loader.qj_Index);
        loader.ModelLoad();
        Assert.Equal(folder, loader.flagFilePath);
        Assert.Equal("Foo.txt", loader.models_name[2]);
    }

    /// <summary>
    /// General form drops trailing zeros, so 1f reads "1x" and not "1.0x", while 0.125f keeps its
    /// three decimals.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "0.125x")]
    [InlineData(1f, "1x")]
    [InlineData(2f, "2x")]
    [InlineData(8f, "8x")]
    public void Speeds_read_in_general_number_form(float speed, string text) => Assert.Equal(text, KnowledgeButtonControl.SpeedText(speed));

    [Fact]
    public void A_vector_line_draws_its_points_in_world_space_on_its_own_object()
    {
        using var sim = Sims.WithCamera();
        var line = new VectorLine("line0", [Vec3.zero, Vec3.one, new Vec3(2, 0, 0)], null, 3f, Platform.VectorLines.LineType.Continuous, Joins.Fill);
        Assert.Null(line.SceneObject);
        line.Draw3D();
        // A point added after a draw stays out of the renderer until the next Draw3D: the count is
        // still 3 here and becomes 4 after the second call. The scene object, too, exists only
        // from the first Draw3D on.
        line.Points.Add(new Vec3(5, 5, 5));
        var renderer = line.SceneObject!.Get<LineRenderer>()!;
        Assert.Equal(3, renderer.PositionCount);
        Assert.True(renderer.UseWorldSpace);
        line.Draw3D();
        Assert.Equal(4, renderer.PositionCount);
        Assert.Equal(2, line.DrawCount);
        Assert.Equal("line0", line.SceneObject.Name);
    }
}

[Collection("Simulation")]
public sealed class CoursewareViewerAndBarTests
{
    /// <summary>
    /// Instantiates the actor prefab, so that tests change a copy, and puts the viewer on an object
    /// of its own. The caller must have a simulation open.
    /// </summary>
    private static (NewFourDManager Viewer, ZeRovu.BaseActor Actor) Viewer()
    {
        var data = CoursewareScene.Build();
        var actor = EngineObject.Instantiate(data.actorPrefab!);
        actor.Name = "Actor";
        var viewer = new SceneObject("Viewer").Add<NewFourDManager>();
        return (viewer, actor.Get<ZeRovu.BaseActor>()!);
    }

    [Theory]
    [InlineData(true, "MsgUnityHideGroudShow()")]
    [InlineData(false, "MsgUnityHideGroudHide()")]
    public void The_viewer_tells_the_host_whether_the_ground_can_be_hidden(bool ground, string call)
    {
        var host = new Platform.Host.RecordingHost();
        using var sim = ReaderSims.Built(host);
        sim.Step();
        var (viewer, _) = Viewer();
        var model = CoursewareFixtures.Model();
        model.Add<Animator>();
        var grounds = new ZeRovu.Data.ModelGroundData { m_ModelGroundObjs = ground ? ["Body"] : [] };
        // The assets are set up as a step that runs on while the simulation advances, so the host
        // calls can be checked only after IsDone. The bound given to RunUntil turns a step that
        // never ends into a failed assertion. Naming one ground object yields the Show call and an
        // empty list the Hide call, while the loading view is removed in both cases.
        var step = viewer.StartStep(viewer.InitAllAssets(model, new AnimatorController("c"), grounds, null, null, null, null, new ZeRovu.Data.ActionData(), null));
        Assert.True(sim.RunUntil(() => step.IsDone, 200));
        Assert.Contains(call, host.Calls.Select(c => c.Signature));
        Assert.Contains("MsgRemoveGameLoadingView()", host.Calls.Select(c => c.Signature));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void The_viewer_refuses_an_action_number_outside_its_rows(int index)
    {
        using var sim = Sims.WithCamera();
        var (viewer, _) = Viewer();
        // The viewer is initialised without any action data, so it has no rows and even number 0
        // is out of range.
        viewer.Init();
        viewer.PlayAction(index);
        Assert.Contains(sim.Errors, e => e.Text == "Not Correct ActionIndex !");
    }

    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 0)]
    public void The_viewer_places_the_model_turned_by_one_finger_in_touch_view_or_following_the_phone(bool gyro, int gestureMode)
    {
        using var sim = Sims.WithCamera();
        var (viewer, actor) = Viewer();
        // The gyro component has to be on the main camera before Init and Init_Model run, since
        // the model's placing and controls are chosen there. The gesture mode is compared only in
        // the touch case; the model control is expected in both.
        if (gyro) Camera.Main!.SceneObject.Add<GyroGameUpdate>().gyroBool = true;
        viewer.Init();
        viewer.Init_Model(actor.SceneObject);
        var place = actor.SceneObject.Get<SetModelTransform>()!;
        Assert.Equal(gyro, place.isSupportGyro);
        Assert.NotNull(actor.SceneObject.Get<FourDExperienceModelControl>());
        if (!gyro) Assert.Equal(gestureMode, actor.SceneObject.Get<GestureControlForARGyro>()!.gestureMode);
    }

    [Fact]
    public void Brief_cards_take_the_list_height_within_the_template_limits_and_keep_an_empty_card_place()
    {
        using var sim = Sims.WithCamera();
        var list = new SceneObject("Briefs");
        list.Add<UiRect>().SizeDelta = new Vec2(200, 300);
        list.Add<VerticalLayoutGroup>().Spacing = 10;
        var briefs = list.Add<Briefs>();
        var card = new SceneObject("Card");
        card.Add<UiRect>();
        var element = card.Add<LayoutElement>();
        element.MinHeight = 50;
        element.PreferredHeight = 80;
        foreach (var n in new[] { "Image", "Text", "End" }) new SceneObject(n, card.Transform);
        card.Transform.GetChild(0).SceneObject.Add<Image>();
        card.Transform.GetChild(1).SceneObject.Add<TextLabel>();
        briefs.m_BriefPrefab = card;
        var sprite = Sprite.Create(new Texture2D(2, 2), new RectF(0, 0, 2, 2), new Vec2(0.5f, 0.5f));
        // The middle entry has no sprite, so no object is made for it and m_Obj stays null. It
        // still counts as one of the three when the height is shared out, which is why the third
        // card lands at -90 and not next to the first.
        briefs.m_Briefs = [new Briefs.Brief { m_BriefSprite = sprite, m_BriefWord = "a" }, new Briefs.Brief { m_BriefWord = "no picture" }, new Briefs.Brief { m_BriefSprite = sprite, m_BriefWord = "c" }];
        briefs.InitBriefs();
        // (300 - 2 × 10) / 3 = 93.3, held to the preferred 80; steps of 90 round the middle
        Assert.Equal(["Brief_0", "Brief_2"], list.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(new Vec3(0, 90, 0), list.Transform.GetChild(0).LocalPosition);
        Assert.Equal(new Vec3(0, -90, 0), list.Transform.GetChild(1).LocalPosition);
        Assert.Equal(80f, list.Transform.GetChild(0).SceneObject.Get<UiRect>()!.SizeDelta.y);
        Assert.Equal("c", briefs.m_Briefs[2]!.m_Text!.Text);
        Assert.Null(briefs.m_Briefs[1]!.m_Obj);
    }

    [Fact]
    public void The_action_bar_joins_buttons_to_cards_by_elbows_and_draws_them_again_when_the_screen_size_changes()
    {
        using var sim = Sims.WithCamera();
        var bar = new SceneObject("Bar");
        var root = bar.Add<MainUIRoot>();
        var template = new SceneObject("Tag");
        template.Add<UiRect>().SizeDelta = new Vec2(100, 40);
        template.Add<Image>();
        new SceneObject("Label", template.Transform).Add<TextLabel>();
        new SceneObject("Anchor", template.Transform);
        root.m_BtnPrefab = template.Add<Button>();
        root.m_Spacing = 10;
        var briefs = new SceneObject("Briefs").Add<Briefs>();
        briefs.m_MinOffSet = 0.2f;
        briefs.m_MaxOffSet = 0.6f;
        var end = new SceneObject("End");
        end.Transform.Position = new Vec3(10, 5, 0);
        // One card for three buttons: only button 0 gets a line, and m_Lines[1] stays null.
        briefs.m_Briefs = [new Briefs.Brief { m_BriefWord = "x", m_BriefSprite = Sprite.Create(new Texture2D(2, 2), new RectF(0, 0, 2, 2), new Vec2(0.5f, 0.5f)), m_LinkPoint = end }];
        root.m_BriefCtrl = briefs;
        // The last button's label is replaced by the auto-play name, so "c" never shows. Buttons
        // are 40 high with a spacing of 10, which makes steps of 50 round the middle: 50, 0 and
        // -50.
        root.InitBtns(["a", "b", "c"]);
        Assert.Equal(["TagButton0", "TagButton1", "TagButton2"], bar.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(Common.GenelDefine.AUTOPLAYBTNNAME, bar.Transform.GetChild(2).SceneObject.GetInChildren<TextLabel>()!.Text);
        Assert.Equal(new Vec3(0, 50, 0), bar.Transform.GetChild(0).LocalPosition);
        sim.Step();
        var line = root.m_Lines[0]!;
        Assert.Null(root.m_Lines[1]);
        // Child 1 is "Anchor", because the template's label was created before it; the line starts
        // there.
        var a = bar.Transform.GetChild(0).GetChild(1).Position;
        // button 0 of 3: d = 0, the break at the smallest share
        float bx = a.x + 0.2f * (10 - a.x);
        // The elbow runs level from the anchor to the break, then upright to the end's height,
        // then level to the end point. The two break points keep the anchor's z, and only the last
        // point takes the end's own.
        Assert.Equal(new[] { a, new Vec3(bx, a.y, a.z), new Vec3(bx, 5, a.z), new Vec3(10, 5, 0) }, line.Points);
        Assert.Equal(1, line.DrawCount);
        // A step with nothing changed must not draw again, so the count stays at 1 until the
        // screen size differs.
        sim.Step();
        Assert.Equal(1, line.DrawCount);
        sim.SetScreen(1920, 1080);
        sim.Step();
        Assert.Equal(2, line.DrawCount);
    }

    [Fact]
    public void A_vertical_group_stacks_its_children_by_their_preferred_heights_and_spacing()
    {
        using var sim = Sims.WithCamera();
        var canvas = new SceneObject("Canvas");
        canvas.Add<Canvas>();
        var group = new SceneObject("List", canvas.Transform);
        group.Add<UiRect>().SizeDelta = new Vec2(200, 400);
        var layout = group.Add<VerticalLayoutGroup>();
        layout.Spacing = 10;
        layout.Padding = new RectOffset(0, 0, 5, 0);
        var a = new SceneObject("A", group.Transform);
        a.Add<UiRect>().SizeDelta = new Vec2(100, 30);
        var b = new SceneObject("B", group.Transform);
        b.Add<UiRect>().SizeDelta = new Vec2(100, 30);
        b.Add<LayoutElement>().PreferredHeight = 50;
        layout.LayoutNow();
        // Positions are those of the child's middle, measured down from the top. A starts after
        // the padding of 5 and is 30 high: -(5 + 15) = -20. B starts at 5 + 30 + 10 = 45 and takes
        // its preferred 50 instead of its own 30: -(45 + 25) = -70.
        Assert.Equal(new Vec2(0, -20), a.Get<UiRect>()!.AnchoredPosition);
        Assert.Equal(new Vec2(0, -70), b.Get<UiRect>()!.AnchoredPosition);
        Assert.Equal(50f, b.Get<UiRect>()!.SizeDelta.y);
    }
}

[Collection("Simulation")]
public sealed class CoursewareTestLoaderSceneTests
{
    [Fact]
    public void Only_a_test_scene_carries_the_courseware_loader_and_no_host_message_reaches_it()
    {
        // This bed is closed before the next one opens, so the two never share the engine's static
        // state. Inactive objects are searched too, so a loader that is merely switched off would
        // fail the check.
        using (var release = new PackageBed())
            Assert.Null(SceneObject.FindFirst<QJ_Courseware>(includeInactive: true));
        using var bed = new PackageBed(settingsFor: PackageFixtures.TestLoaderSettings, testLoaders: true);
        var loader = QJ_Courseware.Instance!;
        Assert.Equal(ToolScene.CoursewareLoaderObjectName, loader.Name);
        Assert.NotNull(loader.actorPrefab);
        Assert.NotNull(loader.UIPrefab);
        Assert.Empty(HostMessages.AllowedOn(ToolScene.CoursewareLoaderObjectName));
        // The allowed list for this object is empty, so each of the four messages has to log one
        // refusal. Had TipModels_Info got through, it could have filled modles_path, which must
        // still be empty.
        foreach (var method in new[] { "TipModels_Info", "Btn_LoadModel", "ModelLoad", "DeleteModels" })
            bed.Sim.Host.Send(ToolScene.CoursewareLoaderObjectName, method);
        bed.Sim.Step(5);
        Assert.Equal(4, bed.Sim.Errors.Count(e => e.Text.StartsWith($"host message refused: {ToolScene.CoursewareLoaderObjectName}.", StringComparison.Ordinal)));
        Assert.Empty(loader.modles_path);
    }

    [Fact]
    public void The_loader_opens_a_listed_package_of_the_streaming_assets_as_a_lesson_and_moves_on_after_a_tear_down()
    {
        using var bed = new PackageBed(settingsFor: PackageFixtures.TestLoaderSettings, testLoaders: true);
        GameGlobal.m_gamecontrol!.modelMatConfig = CoursewareFixtures.WriteMaterialTable(Application.StreamingAssetsPath);
        // The package is written under the streaming assets because the loader refuses folders
        // outside them and the content root.
        var book = CoursewareFixtures.Write(Application.StreamingAssetsPath, "pkg");
        PackageFixtures.WriteFile(Application.StreamingAssetsPath, "Configs/modelsName.txt", System.Text.Encoding.UTF8.GetBytes($"#x@a#y@b#{book}@Pkg_1#end"));
        var loader = QJ_Courseware.Instance!;
        loader.TipModels_Info();
        // The pieces are an empty one, "x@a", "y@b", the written package and "end", so the package
        // is in slot 3.
        loader.qj_Index = 3;
        loader.Btn_LoadModel();
        Assert.True(bed.Sim.RunUntil(() => ZeRovu.Manager.GameManager._Instance is { isReady: true }, 600), "the lesson never got ready");
        Assert.Equal(book, loader.flagFilePath);
        Assert.Equal(["0", "1"], loader.UIMenu!.GetInChildren<HomePageControl>()!.knowledgeBtns.Select(b => b!.Name));
        // The tear down also moves the number on by one, from 3 to 4. Slot 4 is the last piece,
        // "end", which holds no package.
        loader.DeleteModels();
        bed.Sim.Step(2);
        Assert.Equal(4, loader.qj_Index);
        Assert.Null(loader.actorModel);
        Assert.Null(loader.Get<ZeRovu.Manager.ZeRovuManager>());
    }
}
