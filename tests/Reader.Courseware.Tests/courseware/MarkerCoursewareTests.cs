/*
 * Runs the marker courseware mode in a simulated scan scene and reads the outcome from the
 * control, the host calls and the log. Bed makes the scene and, unless told otherwise, writes a
 * bundle; Load starts the loading step; the test then advances simulated time, because the first
 * part appears only about a second later. The tag and part lists are static and the control is
 * reached through GameGlobal, so the tests share state and sit in one collection, which keeps them
 * from running in parallel. The two tests on Sims.WithCamera build their scene by hand.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Courseware;

/// <summary>The marker courseware reading mode: page buttons, loading and preparing a courseware model, taps and resets.</summary>
[Collection("Simulation")]
public sealed class MarkerCoursewareTests
{
    /// <summary>
    /// Cut at its last dot and given the version suffix, this path leads to
    /// b1/others/cw5x_android.unity3d, the file Bed writes, so the two names must change together.
    /// </summary>
    private const string ModelPath = "b1/others/cw.cml";

    // a scan scene in reading mode 10 over the sample book, with a courseware bundle of three parts (or the bytes given)
    private static ScanBed Bed(byte[]? bundle = null, bool writeBundle = true)
    {
        var bed = ScanBed.Create();
        bed.LoadBook(MoreBooks.Descriptor("b1", "18"));
        if (writeBundle)
        {
            // Null bytes stand for the sample bundle, so a test that wants no file at all has to
            // pass writeBundle: false.
            if (bundle is null)
            {
                var model = CoursewareModel.Build(3);
                model.Root.SetActive(true);
                bundle = PackageFixtures.Plain(model.Root);
                // The source model goes as soon as it is packed, so the courseware model a test
                // finds later can only have come from the bundle.
                EngineObject.DestroyNow(model.Root);
            }
            File.WriteAllBytes(Path.Combine(bed.Root, "b1/others/cw5x_android.unity3d"), bundle);
        }
        return bed;
    }

    private static CourseWareControl Control => GameGlobal.m_courseWareControl!;

    private static void Load(ScanBed bed, string? path = null)
    {
        // The path is joined to the content root as plain text, which lets a test climb out of the
        // folder with "../". Only one frame runs here, so callers step on until the model is
        // prepared and the first part shown.
        Control.StartStep(Control.LoadCourseWareModelByClick(ContentHost.Current.ContentRoot + "/" + (path ?? ModelPath)));
        bed.Sim.Step();
    }

    /// <summary>
    /// Gives -1 when no part is active or the list is empty; null and destroyed entries are skipped
    /// by the object's own truth test.
    /// </summary>
    private static int ShownPart() => CourseWareControl.tag_objs.FindIndex(o => o && o!.ActiveSelf);

    /// <summary>
    /// With version 5, "a/b.cml" is cut to "a/b" and becomes "a/b5x_android.unity3d"; value 3.5
    /// with version 3 gets the suffix without a number. In "a.x/b" the last dot lies in the folder
    /// name, so "/b" is lost too and the result starts at "a".
    /// </summary>
    [Theory]
    [InlineData("a/b.cml", 5f, 5, "a/b5x_android.unity3d")]
    [InlineData("a/b.cml", 4f, 4, "a/b4x_android.unity3d")]
    [InlineData("a/b.cml", 3.5f, 3, "a/b_android.unity3d")]
    [InlineData("a.x/b", 5f, 5, "a5x_android.unity3d")]
    public void The_bundle_is_the_path_up_to_its_last_dot_and_the_version_suffix(string path, float value, int version, string bundle)
        => Assert.Equal(bundle, BundlePathRule.ModelPackagePath(path, value, version));

    [Fact]
    public void A_page_found_shows_its_buttons_once_and_again_without_rebuilding_them()
    {
        using var bed = Bed(writeBundle: false);
        bed.PageFound(0);
        bed.Sim.Step(2);
        Assert.Equal(0, Control.markerId);
        // Distinct lets the message be sent more than once, as long as each one carries index 0.
        Assert.Equal(["MsgSetCurMarkerIndex(0)"], bed.HostSignatures("MsgSetCurMarkerIndex").Distinct());
        Assert.Equal(2, bed.Buttons().Count);
        // Taken as a baseline: finding page 0 again must leave this count alone, and finding page
        // 1 must raise it by exactly one.
        int stops = bed.HostCalls("MsgStopAllAudio");
        bed.PageFound(0);
        bed.Sim.Step(2);
        Assert.Equal(2, bed.Buttons().Count);
        Assert.Equal(stops, bed.HostCalls("MsgStopAllAudio"));
        bed.PageFound(1);
        bed.Sim.Step(2);
        Assert.Equal(1, Control.markerId);
        Assert.Equal(stops + 1, bed.HostCalls("MsgStopAllAudio"));
    }

    [Fact]
    public void A_loaded_courseware_model_hides_its_three_parts_and_starts_the_first_one_second_later()
    {
        using var bed = Bed();
        bed.PageFound(0);
        bed.Sim.Step(2);
        // Read before the load starts, so the times below are measured from the request and not
        // from the end of the loading.
        double start = bed.Sim.Now;
        Load(bed);
        bed.Sim.Step(2);
        var group = SceneObject.Find(CourseWareControl.ModelTagGroupName)!;
        // Preparing fills the static lists: the tags are moved under the scene's tag group, and
        // each part object receives an animation event component, while all parts stay hidden.
        Assert.Equal(3, CourseWareControl.tags.Count);
        Assert.All(CourseWareControl.tags, t => Assert.Same(group.Transform, t!.Transform.Parent));
        Assert.Equal(3, CourseWareControl.tag_objs.Count);
        Assert.All(CourseWareControl.tag_objs, o => Assert.NotNull(o!.Get<ControlLexmoorAnimationEvent>()));
        Assert.Equal(-1, ShownPart());
        Assert.Equal(1, bed.HostCalls("MsgShowModelLoadingView"));
        Assert.Equal(1, bed.HostCalls("MsgRemoveModelLoadingView"));

        // 0.95 s and 1.1 s bracket the one-second delay: still nothing before it, part 0 just
        // after it.
        bed.Sim.RunUntilTime(start + 0.95);
        Assert.Equal(-1, ShownPart());
        bed.Sim.RunUntilTime(start + 1.1);
        Assert.Equal(0, ShownPart());
        // Joining the texts makes a failure print the messages themselves. Errors from before the
        // load and those naming b1.png do not count.
        Assert.Equal("", string.Join("|", bed.Sim.Errors.Where(e => e.Time >= start && !e.Text.Contains("b1.png")).Select(e => e.Text)));
        Assert.True(CourseWareControl.tags[0]!.ActiveSelf);
        Assert.False(CourseWareControl.tags[1]!.ActiveSelf);
    }

    [Fact]
    public void A_tag_tap_draws_the_line_from_the_shown_part_s_mount_and_plays_its_animation()
    {
        using var bed = Bed();
        Load(bed);
        // 1.2 s carries the test past the one-second delay, so part 0 is shown; without a shown
        // part the tap would do nothing.
        bed.Sim.RunFor(1.2);
        Control.ModelTagClickEvent(1);
        bed.Sim.Step(2);
        var line = GameGlobal.m_drawline!;
        Assert.True(line.Enabled);
        // The line joins a mount on the model to a tag in the interface. Tag 1 with part 0 shown
        // gives Mount0_1, the part number first and the tag number second.
        Assert.Equal("Mount0_1", line.model!.SceneObject.Name);
        Assert.Equal("modeltag1", line.ui!.SceneObject.Name);
        Assert.True(line.model.SceneObject.Get<ClipAnimation>()!.IsPlaying(ControlLexmoorAnimationEvent.MountClip));

        // a tag the shown part has no mount for changes nothing, nor does a tag while no part is shown
        Control.ModelTagClickEvent(5);
        Assert.Equal("Mount0_1", line.model!.SceneObject.Name);
        // With the parts inactive, neither the tag tap nor the collider tap below finds a shown
        // part, so the line keeps its old mount and the touch clip stays unplayed.
        foreach (var part in Control.courseWareModelGameObject!.GetAllInChildren<ComboBoxModel>()) part.SceneObject.SetActive(false);
        Control.ModelTagClickEvent(0);
        Assert.Equal("Mount0_1", line.model!.SceneObject.Name);
        Control.TouchModelColliderEventRQB("Collider1");
        Assert.False(CourseWareControl.tag_objs[0]!.Get<ClipAnimation>()!.IsPlaying("touch"));
    }

    [Fact]
    public void A_collider_tap_plays_the_shown_part_s_touch_table()
    {
        using var bed = Bed();
        Load(bed);
        bed.Sim.RunFor(1.2);
        Control.TouchModelColliderEventRQB("Collider1");
        Assert.True(CourseWareControl.tag_objs[0]!.Get<ClipAnimation>()!.IsPlaying("touch"));
        // Part 1 is hidden at this moment, and a tap goes to the shown part alone.
        Assert.False(CourseWareControl.tag_objs[1]!.Get<ClipAnimation>()!.IsPlaying("touch"));
    }

    [Fact]
    public void After_the_reset_the_page_is_forgotten_and_everything_is_freed()
    {
        using var bed = Bed();
        bed.PageFound(0);
        bed.Sim.Step(2);
        Load(bed);
        bed.Sim.RunFor(1.2);
        // Copied before the reset, which may empty the static list, so that the part objects can
        // still be checked afterwards.
        var parts = CourseWareControl.tag_objs.ToList();
        Control.StartStep(Control.CourseWareResetParameter());
        bed.Sim.Step(2);
        Assert.Equal(-1, Control.markerId);
        Assert.Empty(CourseWareControl.tags);
        Assert.Null(Control.courseWareModelGameObject);
        // The references are still there, but a destroyed object tests as false.
        Assert.All(parts, p => Assert.False(p));
        // the next page found is a new page: its buttons are built again
        int stops = bed.HostCalls("MsgStopAllAudio");
        bed.PageFound(0);
        bed.Sim.Step(2);
        Assert.Equal(stops + 1, bed.HostCalls("MsgStopAllAudio"));
        Assert.Equal(2, bed.Buttons().Count);
    }

    /// <summary>
    /// Each row holds a description, the bundle bytes, the path to load (null for ModelPath) and a
    /// piece of the expected error text. Null bytes mean that no bundle is written.
    /// </summary>
    public static TheoryData<string, byte[]?, string?, string> BadLoads => new()
    {
        { "a missing bundle", null, null, "is missing" },
        { "a bundle that loads nothing", [1, 2, 3, 4, 5, 6, 7, 8], null, "gave no model" },
        { "a path outside the content folder", null, "../../../../etc/cw.cml", "Refused courseware bundle" },
    };

    [Theory]
    [MemberData(nameof(BadLoads))]
    public void A_bad_courseware_load_is_logged_and_the_mode_keeps_scanning(string what, byte[]? bytes, string? path, string logged)
    {
        // Bed would take null bytes as a request for the sample, so the missing bundle has to be
        // asked for through writeBundle.
        using var bed = Bed(bytes, writeBundle: bytes is not null);
        Load(bed, path);
        bed.Sim.RunFor(1.5);
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, logged), what);
        Assert.Null(Control.courseWareModelGameObject);
        Assert.False(Control.isShowModel);
        // Comparing the two counts fits a load refused before the loading view appears as well as
        // one that fails later; either way no view is left open.
        Assert.Equal(bed.HostCalls("MsgShowModelLoadingView"), bed.HostCalls("MsgRemoveModelLoadingView"));
        bed.PageFound(0);
        bed.Sim.Step(2);
        Assert.Equal(0, Control.markerId);
        Assert.Equal(2, bed.Buttons().Count);
    }

    [Fact]
    public void The_presenter_s_courseware_loader_prepares_the_model_the_same_way()
    {
        using var bed = Bed();
        // This loader is given the full file path under the bed's root, and the same static part
        // list and one-second delay are expected from it.
        bed.Presenter.StartStep(bed.Presenter.CourseWareLoadUThreeDModel(Path.Combine(bed.Root, ModelPath)));
        bed.Sim.Step(3);
        Assert.Equal("", string.Join("|", bed.Sim.Errors.Select(e => e.Text).Where(t => !t.Contains("b1.png"))));
        Assert.Equal(3, CourseWareControl.tag_objs.Count);
        Assert.Equal(-1, ShownPart());
        bed.Sim.RunFor(1.1);
        Assert.Equal(0, ShownPart());
    }

    [Fact]
    public void The_same_page_while_a_model_is_shown_keeps_it_and_another_page_closes_it()
    {
        using var bed = Bed();
        bed.PageFound(0);
        bed.Sim.Step(2);
        Load(bed);
        bed.Sim.RunFor(1.2);
        // Set by hand, so the pages found below meet a model marked as shown whatever the load
        // itself did to the flag.
        Control.SetIsShowModel(true);
        var model = Control.courseWareModelGameObject;
        bed.PageFound(0);
        bed.Sim.Step(2);
        // Tests that the object is still alive, which a check for null would not show.
        Assert.True(model);
        Assert.True(Control.isShowModel);
        Assert.Equal(0, Control.markerId);

        bed.PageFound(1);
        bed.Sim.Step(2);
        Assert.Equal(1, Control.markerId);
        Assert.False(Control.isShowModel);
        Assert.Equal("", Control.modelButtonId);
    }

    [Fact]
    public void Outside_the_courseware_mode_a_page_found_is_not_this_mode_s()
    {
        using var bed = Bed(writeBundle: false);
        // Loading the default book replaces the one Bed loaded and takes the scene out of the
        // courseware mode, so markerId stays at -1.
        bed.LoadBook();
        bed.PageFound(0);
        bed.Sim.Step(2);
        Assert.Equal(-1, Control.markerId);
    }

    [Fact]
    public void A_first_part_object_with_both_touch_players_steps_both_on_a_collider_tap()
    {
        using var sim = Sims.WithCamera();
        CourseWareControl control = null!;
        TouchAnimModel touch = null!;
        sim.Load(() =>
        {
            control = new SceneObject("CourseWareBook").Add<CourseWareControl>();
            // The one object carries both kinds of touch setting, and AddModelAnimationControl
            // gives it the control for each. The part reaches it through childObj.
            touch = TouchAnimationFixtures.Model<ModelAnimationTouchSetting>();
            TouchAnimationFixtures.Fill(touch.Root.Add<ModelAnimationTouchSetting_V103>(), touch, TouchAnimationFixtures.DefaultTable, false);
            control.AddModelAnimationControl(touch.Root);
            var model = new SceneObject("Courseware");
            var part = new SceneObject("Part0", model.Transform);
            part.Add<ComboBoxModel>().childObj = [touch.Root];
            control.setCourseWareModelGameObject(model);
        });
        sim.Step();
        var plain = touch.Root.Get<ModelAnimationTouchControl>()!;
        var v103 = touch.Root.Get<ModelAnimationTouchControl_V103>()!;
        Assert.True(control.CheckIfNewModelAnimationMode());
        control.TouchModelColliderEventRQB("Collider2");
        // "Collider2" leads to index 1 in both controls, so neither player may shut out the other.
        // The setting component's own index stays at -1, because the stepping is done in the
        // controls.
        Assert.Equal((1, 1), (plain.lastColliderIndex, v103.lastColliderIndex));
        Assert.Equal(-1, touch.Root.Get<ModelAnimationTouchSetting>()!.lastColliderIndex);
    }

    [Fact]
    public void The_part_list_start_reaches_only_the_action_component()
    {
        using var sim = Sims.WithCamera();
        CoursewareModel m = null!;
        StartActionRecorder other = null!;
        sim.Load(() =>
        {
            m = CoursewareModel.Build(3);
            // Sits on the same object as the action component, where a start sent by name would
            // reach it as well and raise its count.
            other = m.Actions.SceneObject.Add<StartActionRecorder>();
            m.Root.SetActive(true);
        });
        sim.Step();
        var prepare = m.Root.Get<ComboBoxCourseware>()!;
        // PrepareModel is static and only yields the steps; a component of the model has to run
        // them. Marker gestures give each part gesture mode 3.
        prepare.StartStep(CourseWareControl.PrepareModel(m.Root, markerGestures: true));
        sim.Step();
        Assert.All(CourseWareControl.tag_objs, o => Assert.Equal(3, o!.Get<GestureControlForARGyro>()!.gestureMode));
        sim.RunFor(1.1);
        Assert.Equal(0, other.Calls);
        // Part 0 being shown proves that the start did take place, so the zero count above is not
        // the result of nothing having run.
        Assert.True(CourseWareControl.tag_objs[0]!.ActiveSelf);
    }
}

/// <summary>Counts the calls any sender reaches it with by the name "StartAction".</summary>
public sealed class StartActionRecorder : Behaviour
{
    public int Calls;

    public void StartAction() => Calls++;
}
