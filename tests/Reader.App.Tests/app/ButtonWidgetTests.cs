/*
 * Checks the reader's on-screen buttons: loading and sizing their pictures, arranging word-card
 * buttons in a grid, pressed looks and tag clicks, plus camera-facing objects and callout panels.
 * Apart from the plain tag index check, each test builds a PresenterRig, acts through the
 * presenter or a component, and then reads the resulting scene objects and the logged errors.
 * Picture loading and touches need simulated frames, so those tests step the rig before asserting.
 * The grid tests call InitBtnArray directly and can assert at once.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.App;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel with each other, which matters here
/// because Camera.Main, ContentHost.Current and SendTagClick are static.
/// </summary>
[Collection("Simulation")]
public sealed class ButtonWidgetTests
{
    /// <summary>
    /// Compares by distance, so float rounding below 0.0001 passes; a NaN component fails, because
    /// NaN is not less than anything.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual)
        => Assert.True((expected - actual).magnitude < 1e-4f, $"expected {expected}, got {actual}");

    // ---- picture loader ------------------------------------------------------------------------------

    [Theory]
    [InlineData(200, 100, 0.225f)]
    [InlineData(64, 64, 0.45f)]
    [InlineData(100, 300, 1.35f)]
    public void A_button_picture_is_shown_on_the_quad_sized_to_its_aspect(int w, int h, float a)
    {
        using var rig = PresenterRig.Create();
        rig.WritePicture("b1/btn.png", w, h);
        rig.Presenter.ShowOnLineButton(0, 0, "1", 4, false, "b1/btn.png");
        // The picture is read by a routine that runs over frames; without stepping, selfTexture
        // could still be null here.
        rig.StepFrames();

        var button = Assert.Single(rig.Buttons());
        var face = button.Transform.GetChild(0);
        var loader = face.SceneObject.Get<LoadOnLineButtonTexture>()!;
        Assert.NotNull(loader.selfTexture);
        Assert.Equal((w, h), (loader.selfTexture!.Width, loader.selfTexture.Height));
        Assert.Same(loader.selfTexture, face.SceneObject.Get<MeshRenderer>()!.Material!.MainTexture);
        // The width stays 0.45 and the height is 0.45 * h / w: a 200 by 100 picture gives 0.225, a
        // 100 by 300 one gives 1.35.
        Near(new Vec3(0.45f, a, 1f), face.LocalScale);
        // The collider must follow the new height or taps would miss part of a tall picture; its
        // depth takes the same value as its height.
        Near(new Vec3(0.45f, a, a), button.Get<BoxCollider>()!.Size);
        rig.Sim.AssertNoErrors();
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Only_an_audio_button_keeps_its_default_icon(int type, bool keeps)
    {
        using var rig = PresenterRig.Create();
        rig.WritePicture("btn.png", 32, 32);
        rig.Presenter.ShowOnLineButton(0, 0, "1", type, false, "btn.png");
        rig.StepFrames();
        var face = Assert.Single(rig.Buttons()).Transform.GetChild(0);
        // The default icon is a child of the face, so a child count of 1 means it was kept and 0
        // means the picture stands alone.
        Assert.Equal(keeps ? 1 : 0, face.ChildCount);
        Assert.NotNull(face.SceneObject.Get<LoadOnLineButtonTexture>()!.selfTexture);
    }

    [Fact]
    public void A_picture_that_cannot_be_read_is_logged_and_leaves_the_template_look()
    {
        using var rig = PresenterRig.Create();
        // The file exists and begins like a PNG, so the failure comes from decoding it and not
        // from a missing file, which takes another path and logs no error.
        BookFixtures.WriteFile(rig.Root, "btn.png", "\x89PNG this is not a picture");
        rig.Presenter.ShowOnLineButton(0, 0, "1", 1, false, "btn.png");
        rig.StepFrames();

        var face = Assert.Single(rig.Buttons()).Transform.GetChild(0);
        Assert.Null(face.SceneObject.Get<LoadOnLineButtonTexture>()!.selfTexture);
        // The size is set only from a decoded picture, so the face keeps the square 0.45 of the
        // template.
        Near(new Vec3(0.45f, 0.45f, 1f), face.LocalScale);
        Assert.Contains(rig.Sim.Errors, e => e.Text.Contains("Button picture is not a picture that can be read"));
    }

    [Fact]
    public void A_missing_picture_file_gives_the_type_default_button_and_a_loader_asked_directly_keeps_its_look()
    {
        using var rig = PresenterRig.Create();
        rig.Presenter.ShowOnLineButton(0, 0, "1", 0, false, "nothing.png");
        var face = Assert.Single(rig.Buttons()).Transform.GetChild(0);
        // With no file to show, the presenter falls back to a default button whose face carries no
        // picture loader at all.
        Assert.Null(face.SceneObject.Get<LoadOnLineButtonTexture>());

        // The presenter would never reach the loader for a missing file, so the prefab is
        // instantiated by hand and its loader started directly.
        var picture = EngineObject.Instantiate(rig.Presenter.onLineButtonPrefab!);
        var loader = picture.Transform.GetChild(0).SceneObject.Get<LoadOnLineButtonTexture>()!;
        rig.Presenter.StartStep(loader.LoadTexture(rig.Root + "nothing.png", 0));
        rig.StepFrames();
        Assert.Null(loader.selfTexture);
        Assert.Equal(0, loader.Transform.ChildCount);
        rig.Sim.AssertNoErrors();
    }

    [Fact]
    public void A_zero_picture_size_is_refused()
    {
        using var rig = PresenterRig.Create();
        var picture = EngineObject.Instantiate(rig.Presenter.onLineButtonPrefab!);
        var loader = picture.Transform.GetChild(0).SceneObject.Get<LoadOnLineButtonTexture>()!;
        // The height is derived by dividing by the width, so a width of 0 has to be turned away
        // before the division; one error is logged and the scale stays as it was.
        loader.ResetSelfScaleAndColliderScale(0, 100);
        Near(new Vec3(0.45f, 0.45f, 1f), loader.Transform.LocalScale);
        Assert.Single(rig.Sim.Errors);
    }

    // ---- word-card grid ------------------------------------------------------------------------------

    private static (BTNManager Grid, SceneObject Row) Grid(PresenterRig rig)
    {
        // Both objects are found by name in the current scene, so the rig must be created before
        // this is called.
        var list = SceneObject.Find(ZUPSDKFunction.WordButtonsName)!;
        return (list.Get<BTNManager>()!, SceneObject.Find(ZUPSDKFunction.WordButtonRowName)!);
    }

    /// <summary>
    /// Adds buttons under the list parent, which is where InitBtnArray picks up new ones. Names
    /// restart at b0 on every call, so the tests compare object references and not names.
    /// </summary>
    private static List<SceneObject> AddListButtons(BTNManager grid, params (float X, float Y)[] at)
    {
        var made = new List<SceneObject>();
        for (int i = 0; i < at.Length; i++)
        {
            // Child order equals creation order, which decides between buttons that share a
            // position.
            var o = new SceneObject("b" + i, grid.btnParent);
            // The depth of 4 is there to show that the layout changes x and y but keeps z.
            o.Transform.LocalPosition = new Vec3(at[i].X, at[i].Y, 4f);
            made.Add(o);
        }
        return made;
    }

    [Fact]
    public void A_short_list_is_read_in_rows_and_laid_out_in_one_row_under_the_row_parent()
    {
        using var rig = PresenterRig.Create();
        var (grid, row) = Grid(rig);
        var b = AddListButtons(grid, (2, 1), (-1, 1), (0, 0), (5, 0));

        grid.InitBtnArray();

        // Reading order is highest y first, then smallest x: the row at y 1 gives b[1] at -1 and
        // b[0] at 2, then the row at y 0 gives b[2] and b[3].
        Assert.Equal([b[1], b[0], b[2], b[3]], grid.m_ObjsNewList);
        // Slots start at x -1.5 and are 1 apart, whatever the original spacing was; four buttons
        // still fit in the single row.
        Vec3[] expected = [new(-1.5f, 1.5f, 4), new(-0.5f, 1.5f, 4), new(0.5f, 1.5f, 4), new(1.5f, 1.5f, 4)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Same(row.Transform, grid.m_ObjsNewList[i].Transform.Parent);
            Near(expected[i], grid.m_ObjsNewList[i].Transform.LocalPosition);
        }
        Assert.Equal(0, grid.btnParent!.ChildCount);
    }

    [Fact]
    public void A_long_list_becomes_rows_of_four_under_the_list_parent()
    {
        using var rig = PresenterRig.Create();
        var (grid, _) = Grid(rig);
        rig.Presenter.btnRotateAngle = 20f;
        var b = AddListButtons(grid, (0, 0), (1, 0), (2, 0), (0, -1), (1, -1), (3, 0));

        grid.InitBtnArray();

        // The top row holds x 0, 1, 2 and 3, so b[5] comes fourth although it was added last; b[3]
        // and b[4] from y -1 follow.
        Assert.Equal([b[0], b[1], b[2], b[5], b[3], b[4]], grid.m_ObjsNewList);
        // Each row takes four slots, so index 4 starts again at x -1.5, one unit lower at y 0.5.
        Vec3[] expected = [new(-1.5f, 1.5f, 4), new(-0.5f, 1.5f, 4), new(0.5f, 1.5f, 4), new(1.5f, 1.5f, 4), new(-1.5f, 0.5f, 4), new(-0.5f, 0.5f, 4)];
        for (int i = 0; i < 6; i++)
        {
            Assert.Same(grid.btnParent, grid.m_ObjsNewList[i].Transform.Parent);
            Near(expected[i], grid.m_ObjsNewList[i].Transform.LocalPosition);
        }
        // The presenter's angle is applied negated, and -20 degrees reads back as 340.
        Assert.Equal(340f, grid.btnParent!.LocalEulerAngles.z, 2);
    }

    [Fact]
    public void Equal_x_in_a_row_keep_their_child_order_and_an_empty_list_does_nothing()
    {
        using var rig = PresenterRig.Create();
        var (grid, _) = Grid(rig);
        // Called before any button exists, to show that an empty list neither fails nor logs an
        // error.
        grid.InitBtnArray();
        Assert.Empty(grid.m_ObjsNewList);

        var b = AddListButtons(grid, (1, 0), (1, 0), (0, 0));
        grid.InitBtnArray();
        // b[2] has the smaller x and goes first; b[0] and b[1] tie at x 1 and must not swap, so
        // the ordering has to be stable, which List.Sort does not guarantee.
        Assert.Equal([b[2], b[0], b[1]], grid.m_ObjsNewList);
        rig.Sim.AssertNoErrors();
    }

    [Fact]
    public void Arranging_after_each_action_lays_the_new_buttons_beside_the_row_and_a_list_grown_long_goes_back_to_rows_of_four()
    {
        using var rig = PresenterRig.Create();
        var (grid, row) = Grid(rig);
        var first = AddListButtons(grid, (0, 0));
        grid.InitBtnArray();
        var second = AddListButtons(grid, (0, 0), (1, 0));
        // The first button has already moved to the row parent, so only the two new ones are
        // sorted, and they are appended after it. Sorting all three afresh could mix old and new,
        // since first[0] and second[0] were both placed at (0, 0).
        grid.InitBtnArray();

        Assert.Equal([first[0], second[0], second[1]], grid.m_ObjsNewList);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(row.Transform, grid.m_ObjsNewList[i].Transform.Parent);
            Near(new Vec3(-1.5f + i, 1.5f, 4), grid.m_ObjsNewList[i].Transform.LocalPosition);
        }

        // Three arranged buttons plus two new ones make five, more than one row holds, so the
        // earlier three must also move back from the row parent to the list parent.
        AddListButtons(grid, (0, 0), (1, 0));
        grid.InitBtnArray();
        Assert.Equal(5, grid.m_ObjsNewList.Count);
        Assert.All(grid.m_ObjsNewList, o => Assert.Same(grid.btnParent, o.Transform.Parent));
        Near(new Vec3(-1.5f, 0.5f, 4), grid.m_ObjsNewList[4].Transform.LocalPosition);
        Assert.Equal(0, row.Transform.ChildCount);
    }

    [Fact]
    public void Word_card_buttons_from_the_reader_are_arranged_by_the_registry_host()
    {
        using var rig = PresenterRig.Create();
        // The mode is set before the buttons are made so that they belong to the word-card list,
        // which ArrangeWordButtons lays out.
        rig.Presenter.folimoMode = FolimoModes.WordRecognitionModeForBtnList;
        var host = ContentHost.Current;
        host.ShowOnLineButtonForWordrec(1, 0, "a", 2, false, "");
        host.ShowOnLineButtonForWordrec(0, 0, "b", 1, false, "");
        host.ArrangeWordButtons();
        var (grid, row) = Grid(rig);
        // Names join a prefix for the type with the id: type 1 with b gives audiob, type 2 with a
        // gives modela. The button at 0 comes first although it was added second.
        Assert.Equal(["audiob", "modela"], grid.m_ObjsNewList.Select(o => o.Name));
        Assert.Equal(2, row.Transform.ChildCount);
    }

    // ---- pressed looks and 2D tag clicks -----------------------------------------------------------

    [Fact]
    public void Pressed_and_normal_looks_switch_the_main_texture()
    {
        using var rig = PresenterRig.Create();
        var o = new SceneObject("Tag1");
        o.Tag = ButtonClickControl.ButtonTag;
        o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
        var looks = o.Add<SetUITextures>();
        var normal = RenderFixtures.Solid(2, 2, RenderFixtures.White);
        var pressed = RenderFixtures.Solid(2, 2, RenderFixtures.Black);
        looks.selfTextures = [normal, pressed];
        var clicks = new SceneObject("Clicks").Add<ButtonClickControl>();

        // The state number is not the array index: 0 shows the pressed picture, held at index 1,
        // and 1 shows the normal one, held at index 0.
        clicks.ChangeButtonTex(o, 0);
        Assert.Same(pressed, o.Get<MeshRenderer>()!.Material!.MainTexture);
        // A null object means the button changed last, so a release can restore the look even when
        // the finger is no longer over it.
        clicks.ChangeButtonTex(null, 1);
        Assert.Same(normal, o.Get<MeshRenderer>()!.Material!.MainTexture);
        // A state other than 0 or 1 leaves the current picture alone.
        clicks.ChangeButtonTex(o, 7);
        Assert.Same(normal, o.Get<MeshRenderer>()!.Material!.MainTexture);

        // With a single picture there is no pressed entry; this is logged as an error instead of
        // ending in an index exception.
        looks.selfTextures = [normal];
        looks.SetPressTexture();
        Assert.Single(rig.Sim.Errors);
    }

    /// <summary>
    /// The first eight characters are skipped without being compared, and the rest must parse as a
    /// number: modeltag12 gives 12, while Click2DB has nothing left and gives null. Null and
    /// shorter names give null too.
    /// </summary>
    [Theory]
    [InlineData("modeltag12", 12)]
    [InlineData("Click2DB0", 0)]
    [InlineData("Click2DB", null)]
    [InlineData("Click2DBx1", null)]
    [InlineData("short", null)]
    [InlineData(null, null)]
    public void The_tag_index_is_the_number_after_eight_characters(string? name, int? expected)
        => Assert.Equal(expected, ButtonClickControl.TagIndex(name));

    [Theory]
    [InlineData("modeltag07", ButtonClickControl.ButtonTag, 7)]
    [InlineData("modeltag07", "Untagged", null)]
    [InlineData("modeltagxx", ButtonClickControl.ButtonTag, null)]
    public void A_finger_released_over_a_tag_button_sends_its_index(string name, string tag, int? expected)
    {
        using var rig = PresenterRig.Create();
        var sent = new List<int>();
        ButtonClickControl.SendTagClick = sent.Add;
        var cam = Camera.Main!;
        var button = new SceneObject(name) { Tag = tag };
        // Straight ahead of the camera means the button projects to the screen centre, which is
        // where the tap at (540, 960) lands.
        button.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 5f;
        button.Add<BoxCollider>();
        var clicks = new SceneObject("Clicks").Add<ButtonClickControl>();
        clicks.uiCamera = cam;

        rig.Sim.Touch.Tap(540, 960);
        rig.Sim.Step(10);

        // A click needs both the button tag and a name with a number; 07 is sent as 7, and a
        // missing either way sends nothing.
        Assert.Equal(expected is { } i ? [i] : [], sent);
        // The same spot released by finger 1 must add nothing, so the count stays where the tap
        // left it.
        clicks.OnFingerUp(1, new Vec2(540, 960));
        Assert.Equal(expected is null ? 0 : 1, sent.Count);
    }

    [Theory]
    [InlineData(false, 0)] // finger 0 lifts first, elsewhere; finger 1 then lifts over the button: nothing
    [InlineData(true, 1)]  // finger 1 lifts first, elsewhere; finger 0 then lifts over the button: a click
    public void Only_the_gesture_librarys_finger_0_clicks_a_tag_button(bool firstDownOverButton, int clicks)
    {
        using var rig = PresenterRig.Create();
        var sent = new List<int>();
        ButtonClickControl.SendTagClick = sent.Add;
        var cam = Camera.Main!;
        var button = new SceneObject("modeltag07") { Tag = ButtonClickControl.ButtonTag };
        button.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 5f;
        button.Add<BoxCollider>();
        new SceneObject("Clicks").Add<ButtonClickControl>().uiCamera = cam;
        rig.Sim.Step();

        double t = rig.Sim.Now + 0.1;
        // Both cases press two fingers 0.1 seconds apart; only which of them lies over the button
        // differs.
        var (first, second) = firstDownOverButton ? ((540f, 960f), (60f, 60f)) : ((60f, 60f), (540f, 960f));
        // the first finger down is held longer when it goes over the button, so that it lifts last
        rig.Sim.Touch.Tap(first.Item1, first.Item2, firstDownOverButton ? 0.8 : 0.3, at: t);
        rig.Sim.Touch.Tap(second.Item1, second.Item2, firstDownOverButton ? 0.3 : 0.8, at: t + 0.1);
        // The later release comes at t + 0.8 or t + 0.9, at most 1.0 seconds from now, so 1.5
        // seconds covers both gestures.
        rig.Sim.RunFor(1.5f);

        Assert.Equal(Enumerable.Repeat(7, clicks), sent);
    }

    // ---- facing the camera ---------------------------------------------------------------------------

    [Fact]
    public void By_default_an_object_faces_the_camera_turned_half_round_without_roll()
    {
        using var rig = PresenterRig.Create();
        var cam = Camera.Main!;
        // The roll of 25 degrees is there to be dropped: the object should take over pitch and
        // heading only.
        cam.Transform.Rotation = Quat.Euler(10f, 30f, 25f);
        var o = new SceneObject("Label");
        o.Add<LookToCam>();
        rig.Sim.Step(2);

        // The expected turn is the camera's rotation followed by half a turn about y, with its z
        // angle then replaced by 0.
        var e = (cam.Transform.Rotation * Quat.Euler(0f, 180f, 0f)).eulerAngles;
        Assert.True(Quat.Angle(Quat.Euler(e.x, e.y, 0f), o.Transform.Rotation) < 0.05f);
        // The remainder folds angles around 0, so a roll read as 359.99 counts as -0.01 and
        // passes.
        Assert.True(Math.Abs(Math.IEEERemainder(o.Transform.EulerAngles.z, 360.0)) < 0.05);
    }

    // ---- callout panels ------------------------------------------------------------------------------

    [Fact]
    public void A_callout_panel_is_linked_to_its_line_and_the_switched_variant_can_leave_the_line_off()
    {
        using var rig = PresenterRig.Create();
        var part = new SceneObject("Part");
        var start = new SceneObject("Start", part.Transform);
        var ui = new SceneObject("UI", part.Transform);
        var r = ui.Add<MeshRenderer>();
        var mat = new Material(Shader.Find("Standard"));

        var panel = CommanClass.AddUIController(part.Transform, mat, start.Transform, ui.Transform, null);
        var line = start.Get<DrawLine1>()!;
        // Panel and line point at each other, and both directions are checked because each side is
        // reached from the other.
        Assert.Same(line, panel.line);
        Assert.Same(panel, line.uic);
        Assert.Same(r, panel.render);
        Assert.Equal((0.025f, LineType.bezier2), (line.width, line.lineType));
        Assert.Same(mat, line.mat);
        Assert.True(line.Enabled);

        var part2 = new SceneObject("Part2");
        // The last argument only disables the line component; the line is still created and
        // linked, so it can be enabled later.
        var off = CommanClass105.AddUIController(part2.Transform, mat, part2.Transform, ui.Transform, null, false);
        Assert.False(off.line!.Enabled);
        Assert.Same(off, off.line.uic);

        // This overload gets no material and no start point, so there is nothing to draw a line
        // from and the panel's line stays null.
        CommanClass.AddUIController(new SceneObject("Part3").Transform, ui.Transform, null);
        Assert.Null(SceneObject.Find("Part3")!.Get<UIController>()!.line);
    }
}
