/*
 * Exercises the name plates and curved lines that mark parts of a model, along with the
 * screen-fitting, camera-facing and line-reset components used beside them. A typical test builds
 * its scene inside sim.Load, advances frames with sim.Step and then reads transforms, child counts
 * or the log, so the number of steps decides what already exists. ModelTagLinePlayer exposes its
 * model, reference scale and rate as static members, which the scale tests read and one test sets
 * by hand. Its PlateScale and DrawLine helpers are static too and are checked without a running
 * player.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Presentation;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests depend on that, because
/// ModelTagLinePlayer.rate and Camera.Main are static and simulations running side by side could
/// disturb each other.
/// </summary>
[Collection("Simulation")]
public class ModelTagLineTests
{
    /// <summary>
    /// Rounds both values to the given number of decimals before comparing, axis by axis, so float
    /// noise from chained transforms does not fail a case.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, int digits = 3)
    {
        Assert.Equal(expected.x, actual.x, digits);
        Assert.Equal(expected.y, actual.y, digits);
        Assert.Equal(expected.z, actual.z, digits);
    }

    /// <summary>
    /// The width is 25 × units + 20, where a character up to U+0080 counts one unit and one from
    /// U+0081 counts two. "Hello" gives 5 × 25 + 20 = 145 and the two Chinese characters 4 × 25 +
    /// 20 = 120. The pair with U+0080 and U+0081, 95 against 120, pins the boundary, and empty text
    /// still gets the fixed 20.
    /// </summary>
    [Theory]
    [InlineData("Hello", 145f)]
    [InlineData("\u4F60\u597D", 120f)]
    [InlineData("a\u0080b", 95f)]
    [InlineData("a\u0081b", 120f)]
    [InlineData("", 20f)]
    public void A_plate_is_25_a_weighted_unit_plus_20_wide_and_60_high(string text, float width)
        => Assert.Equal(new Vec3(width, 60f, 1f), ModelTagLinePlayer.PlateScale(text));

    /// <summary>
    /// The end lies (4, 2, 0) from the start. x advances by 1 a point, while y reaches 1/8, 1/2 and
    /// 7/8 of the rise of 2 (0.25, 1, 1.75). The small first and last rises are what make the line
    /// nearly level at both ends.
    /// </summary>
    [Fact]
    public void A_line_to_4_2_0_leaves_level_and_arrives_level_through_five_points()
    {
        using var sim = Sims.WithCamera();
        LineRenderer line = null!;
        Transform start = null!, end = null!;
        sim.Load(() =>
        {
            line = TagLineFixtures.Line().Get<LineRenderer>()!;
            start = line.Transform;
            start.Position = new Vec3(1f, 1f, 1f);
            end = new SceneObject("end").Transform;
            end.Position = new Vec3(5f, 3f, 1f);
        });
        ModelTagLinePlayer.DrawLine(line, start, end);
        // The points are relative to the line's own transform, so the start at (1, 1, 1) comes out
        // as zero. Read as world positions, the same points would begin at the world origin
        // instead.
        Assert.False(line.UseWorldSpace);
        Assert.Equal([new Vec3(0f, 0f, 0f), new Vec3(1f, 0.25f, 0f), new Vec3(2f, 1f, 0f), new Vec3(3f, 1.75f, 0f), new Vec3(4f, 2f, 0f)],
            line.GetPositions());
    }

    /// <summary>
    /// The frame counts are part of the behaviour: the first step adds one plate per tag (2
    /// children), the second one line per tag (4 children). Code that looks for a line after a
    /// single step finds none.
    /// </summary>
    [Fact]
    public void Each_tag_shows_its_plate_a_frame_after_start_and_its_line_a_frame_later()
    {
        using var sim = Sims.WithCamera();
        ModelTagLinePlayer player = null!;
        sim.Load(() => player = TagLineFixtures.Model(TagLineFixtures.Plate(), TagLineFixtures.Line(), "Hello", "\u4F60\u597D"));
        var root = player.m_LineParent!;
        // The parent of plates and lines stands at the scene root and so inherits neither position
        // nor scale from the model; both have to be carried over to the plates frame by frame.
        Assert.Null(root.Transform.Parent);
        Assert.Equal(0, root.Transform.ChildCount);
        sim.Step();
        Assert.Equal(2, root.Transform.ChildCount);
        sim.Step();
        Assert.Equal(4, root.Transform.ChildCount);

        var children = root.Transform.Children.Select(t => t.SceneObject).ToList();
        // Plates and lines share one parent, so they are told apart by content: a TextMesh at or
        // below the child marks a plate, a LineRenderer on the child itself marks a line.
        var plates = children.Where(o => o.GetInChildren<TextMesh>() is not null).ToList();
        Assert.Equal(["Hello", "\u4F60\u597D"], plates.Select(p => p.GetInChildren<TextMesh>()!.Text));
        Assert.Equal(new Vec3(145f, 60f, 1f), plates[0].Transform.Find("Word/BG")!.LocalScale);
        Assert.Equal(new Vec3(120f, 60f, 1f), plates[1].Transform.Find("Word/BG")!.LocalScale);
        Near(new Vec3(1f, 2f, 1f), plates[1].Transform.Position);

        var line = children.First(o => o.Get<LineRenderer>() is not null).Get<LineRenderer>()!;
        Assert.True(line.Enabled);
        Assert.Equal(5, line.PositionCount);
        Near(new Vec3(1f, 2f, 0f), line.GetPosition(4));
        Assert.All(children, o => Assert.NotNull(o.Get<TransformAdapter>()));
    }

    /// <summary>
    /// The rate is the model's current scale over its scale at the start, here 1 / 0.5 = 2. A plate
    /// takes its target's scale times that rate, so (1, 2, 1) becomes (2, 4, 2), and it also takes
    /// the target's world position.
    /// </summary>
    [Fact]
    public void Plates_and_lines_follow_their_targets_and_grow_with_the_model()
    {
        using var sim = Sims.WithCamera();
        ModelTagLinePlayer player = null!;
        sim.Load(() =>
        {
            player = TagLineFixtures.Model(TagLineFixtures.Plate(), TagLineFixtures.Line(), "Owl");
            // Set before the first step, so 0.5 becomes the reference scale. That is why the rate
            // still reads 1 after three frames.
            player.Transform.LocalScale = Vec3.one * 0.5f;
        });
        sim.Step(3);
        Assert.Equal(1f, ModelTagLinePlayer.rate);
        var target = player.m_ModelTagDatas[0].m_TextTarget!;
        target.LocalScale = new Vec3(1f, 2f, 1f);
        player.Transform.LocalScale = Vec3.one;
        player.Transform.Position = new Vec3(0f, 0f, 3f);
        sim.Step();
        Assert.Equal(2f, ModelTagLinePlayer.rate, 4);
        var plate = player.m_LineParent!.Transform.Children.First(t => t.SceneObject.GetInChildren<TextMesh>() is not null);
        Near(new Vec3(2f, 4f, 2f), plate.LocalScale);
        Near(target.Position, plate.Position);
    }

    [Fact]
    public void The_rate_is_1_without_a_model()
    {
        using var sim = Sims.WithCamera();
        Assert.Equal(1f, ModelTagLinePlayer.rate);
        ModelTagLinePlayer.m_ModelTrans = Camera.Main!.Transform;
        // A zero reference scale would turn the ratio into a division by zero; the rate has to
        // fall back to 1 here as well. The camera's transform merely serves as a live model.
        ModelTagLinePlayer.m_orgModelScale = Vec3.zero;
        Assert.Equal(1f, ModelTagLinePlayer.rate);
    }

    /// <summary>
    /// A plate needs both its background and its text, so lacking either leaves no child at all.
    /// Without a line renderer the plate is still built and the line is dropped, which leaves one
    /// child. An error is expected in the log in all three cases.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void A_template_missing_its_background_text_or_line_renderer_is_logged_and_builds_no_part(bool background, bool text, bool renderer)
    {
        using var sim = Sims.WithCamera();
        ModelTagLinePlayer player = null!;
        sim.Load(() => player = TagLineFixtures.Model(TagLineFixtures.Plate(background, text), TagLineFixtures.Line(renderer), "Owl"));
        sim.Step(3);
        Assert.Contains(sim.Log.Errors, e => e.Text.StartsWith("ModelTagLinePlayer:", StringComparison.Ordinal));
        int expected = background && text ? 1 : 0;
        Assert.Equal(expected, player.m_LineParent!.Transform.ChildCount);
    }

    /// <summary>
    /// At 640 by 1136 the shift is half the extra height, (1136 − 960) / 2 = 88, away from zero, so
    /// a y of 0 stays. The larger screens multiply x by the width ratio and y by the height ratio:
    /// 1080 / 640 = 1.6875 turns 100 into 168.75, and 1920 / 960 = 2 turns 200 into 400. At 1080 by
    /// 1920 the width ratio is also the smaller one, so the 1440 by 1920 rows are what separate
    /// full-width elements from others.
    /// </summary>
    [Theory]
    // a 640 × 1136 screen moves the element 88 away from the centre line and keeps its size
    [InlineData(640, 1136, 30f, 200f, 5f, 100f, 80f, 3f, 30f, 288f, 5f, 100f, 80f)]
    [InlineData(640, 1136, 30f, -150f, 5f, 640f, 80f, 3f, 30f, -238f, 5f, 640f, 80f)]
    [InlineData(640, 1136, 30f, 0f, 5f, 100f, 80f, 3f, 30f, 0f, 5f, 100f, 80f)]
    // 1080 × 1920: a full-width element takes the width, any other the smaller ratio
    [InlineData(1080, 1920, 100f, 200f, 5f, 640f, 80f, 3f, 168.75f, 400f, 5f, 1080f, 135f)]
    [InlineData(1080, 1920, 100f, 200f, 5f, 638.5f, 80f, 3f, 168.75f, 400f, 5f, 1077.46875f, 135f)]
    [InlineData(1080, 1920, 100f, 200f, 5f, 100f, 80f, 3f, 168.75f, 400f, 5f, 168.75f, 135f)]
    [InlineData(1080, 1920, 100f, 200f, 5f, 642f, 80f, 3f, 168.75f, 400f, 5f, 1083.375f, 135f)]
    // 1440 × 1920: the height ratio 2 is the smaller; a full-width element still takes the width ratio 2.25
    [InlineData(1440, 1920, 100f, 200f, 5f, 640f, 80f, 3f, 225f, 400f, 5f, 1440f, 180f)]
    [InlineData(1440, 1920, 100f, 200f, 5f, 100f, 80f, 3f, 225f, 400f, 5f, 200f, 160f)]
    public void A_screen_element_laid_out_for_640_by_960_is_fitted_once_when_it_starts(
        int w, int h, float x, float y, float z, float sx, float sy, float sz, float ex, float ey, float ez, float esx, float esy)
    {
        using var sim = new Simulation(new SimulationOptions { ScreenWidth = w, ScreenHeight = h });
        ResetUIPosAndScale2 fit = null!;
        sim.Load(() =>
        {
            var o = new SceneObject("element");
            o.Transform.LocalPosition = new Vec3(x, y, z);
            o.Transform.LocalScale = new Vec3(sx, sy, sz);
            fit = o.Add<ResetUIPosAndScale2>();
        });
        sim.Step();
        Near(new Vec3(ex, ey, ez), fit.Transform.LocalPosition);
        // The z scale ends at 1 although it began at 3, whereas the z position is kept.
        Near(new Vec3(esx, esy, 1f), fit.Transform.LocalScale);
        // A later screen change must not fit the element again: applying the ratios to values
        // already fitted would compound them.
        sim.SetScreen(720, 1280);
        sim.Step();
        Near(new Vec3(ex, ey, ez), fit.Transform.LocalPosition);
    }

    /// <summary>
    /// The offsets scale from (-220, 300) at 640 by 960 and lose their fraction toward zero. At 750
    /// by 1334, -220 × 750 / 640 = -257.8 becomes -257 and 300 × 1334 / 960 = 416.9 becomes 416;
    /// rounding to nearest would give -258 and 417.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, -371f, 600f)]
    [InlineData(750, 1334, -257f, 416f)]
    [InlineData(640, 960, -220f, 300f)]
    public void A_courseware_tag_panel_is_placed_in_whole_pixels(int w, int h, float x, float y)
    {
        using var sim = new Simulation(new SimulationOptions { ScreenWidth = w, ScreenHeight = h });
        ResetModelTagPos tag = null!;
        sim.Load(() =>
        {
            var o = new SceneObject("tag");
            o.Transform.LocalScale = new Vec3(3f, 3f, 3f);
            tag = o.Add<ResetModelTagPos>();
        });
        sim.Step();
        Assert.Equal(new Vec3(x, y, 0f), tag.Transform.LocalPosition);
        Assert.Equal(Vec3.one, tag.Transform.LocalScale);
    }

    /// <summary>
    /// LookAtCamera turns its object against the camera's forward and MeshLookAtCamera along it.
    /// LockModelState and LockPlanelState turn the planes they refer to, so the object carrying
    /// LockModelState keeps its own heading.
    /// </summary>
    [Fact]
    public void The_facing_helpers_turn_against_or_along_the_camera_s_forward()
    {
        using var sim = Sims.WithCamera();
        SceneObject look = null!, mesh = null!, locked = null!, plane = null!;
        sim.Load(() =>
        {
            look = new SceneObject("look");
            look.Add<LookAtCamera>();
            mesh = new SceneObject("mesh");
            mesh.Add<MeshLookAtCamera>();
            plane = new SceneObject("plane");
            locked = new SceneObject("locked");
            locked.Add<LockModelState>().lockPlane = plane;
            var many = new SceneObject("many").Add<LockPlanelState>();
            // The empty first slot checks that a null entry is passed over and the plane after it
            // is still turned.
            many.lockPlanes = [null, new SceneObject("p2")];
        });
        Camera.Main!.Transform.EulerAngles = new Vec3(20f, 40f, 0f);
        sim.Step();
        var f = Camera.Main.Transform.Forward;
        Near(-f, look.Transform.Forward);
        Near(f, mesh.Transform.Forward);
        Near(-f, plane.Transform.Forward);
        Near(Vec3.forward, locked.Transform.Forward);
        Near(-f, SceneObject.Find("p2")!.Transform.Forward);
        // the up stays as near world up as the look rotation gives: no roll
        Assert.Equal(0f, look.Transform.Right.y, 4);
    }

    /// <summary>
    /// The audio belongs to the part listed in the combo box's childObj, and the reset reaches it
    /// from the courseware model through that box and the part's control. No frame runs between
    /// Play and the reset, so the one-second clip cannot have ended by itself.
    /// </summary>
    [Fact]
    public void Resetting_the_draw_line_hides_the_callout_line_and_resets_the_first_part_s_tags()
    {
        using var sim = Sims.WithCamera();
        DrawLine drawLine = null!;
        CourseWareControl courseware = null!;
        AudioSource audio = null!;
        ResetDrawLine reset = null!;
        sim.Load(() =>
        {
            drawLine = Camera.Main!.SceneObject.Add<DrawLine>();
            courseware = new SceneObject("CourseWareBook").Add<CourseWareControl>();
            var model = new SceneObject("courseware");
            var partObj = new SceneObject("part0");
            audio = partObj.Add<AudioSource>();
            var control = partObj.Add<ControlLexmoorAnimationEvent>();
            control.audios = [audio];
            var box = new SceneObject("box");
            box.Transform.SetParent(model.Transform, keepWorldPose: false);
            box.Add<ComboBoxModel>().childObj = [partObj];
            courseware.setCourseWareModelGameObject(model);
            reset = model.Add<ResetDrawLine>();
        });
        audio.Clip = AudioClip.Create("tag", 44100, 1, 44100);
        audio.Play();
        // Confirms that sound and line are both on beforehand; otherwise the two checks after the
        // reset could pass without it doing anything.
        Assert.True(audio.IsPlaying && drawLine.Enabled);
        reset.ResetModelDrawline();
        Assert.False(drawLine.Enabled);
        Assert.False(audio.IsPlaying);

        // without a courseware model only the callout line goes
        drawLine.Enabled = true;
        courseware.setCourseWareModelGameObject(null);
        reset.ResetModelDrawline();
        Assert.False(drawLine.Enabled);
    }
}
