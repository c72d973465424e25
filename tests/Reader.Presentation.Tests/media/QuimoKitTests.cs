/*
 * Drives a quad-based UI kit inside a simulated engine: containers that share out render queues,
 * quads anchored to the viewport, touchable buttons, a grid window and a button dragged by finger.
 * Most tests build a QuimoKitRig, add containers or quads to it, advance frames through rig.Sim
 * and then compare exact numbers; the others load a bare Simulation of their own. Time moves only
 * through calls such as Step and RunFor, so an assertion placed straight after a call sees its
 * immediate effect. The queue bookkeeping is static in QuimoContainerManager, and the container
 * tests count on the first container of a rig starting at queue 0.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Gestures;
using Reader;

namespace Tests.Media;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other. That matters here
/// because the queue counter and the container list are static and would be mixed up by two
/// simulations at once.
/// </summary>
[Collection("Simulation")]
public class QuimoKitTests
{
    /// <summary>
    /// The container's own queue comes first, followed by the children in the order given, so
    /// element 0 of an expected list is the container itself.
    /// </summary>
    private static int[] Queues(QuimoContainer c, Quimo[] children) => [c.m_renderQueue, .. children.Select(q => q.m_renderQueue)];
    /// <summary>
    /// Has the same order as Queues, read from the materials. The expected values lie 3001 above
    /// the quad's queue, for example queue 4 gives 3005. A quad without a material would throw
    /// here.
    /// </summary>
    private static int[] Materials(QuimoContainer c, Quimo[] children) => [c.m_mat!.RenderQueue, .. children.Select(q => q.m_mat!.RenderQueue)];

    [Fact]
    public void Containers_take_consecutive_ranges_in_the_order_they_start_equal_queues_sharing_one()
    {
        using var rig = new QuimoKitRig();
        // The requested queues 2 and 5 only set an order: the container takes 0 and the children
        // are packed behind it as 1 and 2, without the gap.
        var (a, ac) = rig.Container("A", 2, 5);
        Assert.Equal([0, 1, 2], Queues(a, ac));
        Assert.Equal([3001, 3002, 3003], Materials(a, ac));
        // m_RenderQueueEnd is the last queue in use, while m_endQueue is the next free one, hence
        // 2 against 3.
        Assert.Equal(2, a.m_RenderQueueEnd);
        Assert.Equal(3, QuimoContainerManager.m_endQueue);

        // Two children ask for 7 and keep sharing one queue, so three children need only two: 3
        // for the container, 4 for both sevens, 5 for the nine.
        var (b, bc) = rig.Container("B", 7, 7, 9);
        Assert.Equal([3, 4, 4, 5], Queues(b, bc));
        Assert.Equal([3004, 3005, 3005, 3006], Materials(b, bc));
        Assert.Equal(6, QuimoContainerManager.m_endQueue);
        Assert.Equal([a, b], QuimoContainerManager.m_allContainers);
    }

    [Fact]
    public void Raising_the_lower_container_swaps_the_ranges_and_keeps_the_next_free_queue()
    {
        using var rig = new QuimoKitRig();
        var (a, ac) = rig.Container("A", 2, 5);
        var (b, bc) = rig.Container("B", 7, 7, 9);
        // Both ranges are three queues wide. B slides from 3..5 down to 0..2 and A takes 3..5, so
        // the total stays at 6.
        a.SetTop();
        Assert.Equal([0, 1, 1, 2], Queues(b, bc));
        Assert.Equal([3, 4, 5], Queues(a, ac));
        Assert.Equal([3004, 3005, 3006], Materials(a, ac));
        Assert.Equal(6, QuimoContainerManager.m_endQueue);
    }

    [Fact]
    public void Removing_a_container_moves_the_next_free_queue_down_by_the_whole_range_leaving_no_gap()
    {
        using var rig = new QuimoKitRig();
        var (a, _) = rig.Container("A", 2, 5);
        var (b, bc) = rig.Container("B", 7, 8);
        Assert.Equal(6, QuimoContainerManager.m_endQueue);
        Engine.EngineObject.Destroy(a.SceneObject);
        // The manager is checked only after a frame has run, which gives the destruction time to
        // take effect.
        rig.Sim.Step();
        Assert.Equal([0, 1, 2], Queues(b, bc));
        Assert.Equal([b], QuimoContainerManager.m_allContainers);
        // three queues freed, three taken off: the next container starts right after B
        Assert.Equal(3, QuimoContainerManager.m_endQueue);
        var (c, _) = rig.Container("C", 1);
        Assert.Equal(3, c.m_renderQueue);
    }

    [Fact]
    public void Rebasing_moves_every_range_down_by_the_lowest_queue()
    {
        using var rig = new QuimoKitRig();
        var (a, ac) = rig.Container("A", 1);
        var (b, bc) = rig.Container("B", 1);
        // The two bases are set by hand to 7 and 4, out of list order and with a gap, so that the
        // rebase has something to subtract.
        a.SetContainerRenderQueue(7);
        b.SetContainerRenderQueue(4);
        // The lowest base, 4, is taken off both ranges: A goes from 7 to 3 and B from 4 to 0.
        // Queue 2 stays unused, because this call shifts the ranges and does not pack them.
        QuimoContainerManager.SetContainerRenderQueue();
        Assert.Equal([3, 4], Queues(a, ac));
        Assert.Equal([0, 1], Queues(b, bc));
    }

    /// <summary>
    /// The anchor's x is kept to three decimals before use: 0.12345 becomes 0.123, and 0.123 * 1080
    /// = 132.84 gives 132. Sizes follow the same screen measures, 0.1 * 1080 = 108 and 0.05 * 1920
    /// = 96, and a width of 0.0004 * 1080 = 0.432 drops to 0.
    /// </summary>
    [Theory]
    // design-size screen: the camera stands at (540, -960) and "UIROOT" at scale 1
    [InlineData(0.12345f, 0.5f, 10f, 0.1f, 0.05f, 0.123f, 132f, 960f, 108f, 96f)]
    [InlineData(0.5f, 0.25f, 3.7f, 0.0004f, 1f, 0.5f, 540f, 480f, 0f, 1920f)]
    public void A_quad_is_placed_and_sized_from_its_anchor_in_whole_pixels(
        float ax, float ay, float az, float sx, float sy, float storedX, float px, float py, float wx, float wy)
    {
        using var rig = new QuimoKitRig();
        var q = rig.Quad<Quimo>("q", set: q =>
        {
            q.m_defaultScreenPos = new Vec3(ax, ay, az);
            q.m_defaultScreenScale = new Vec3(sx, sy, 1f);
        });
        // The depth comes from the transform and not from the anchor's z, and its fraction is cut
        // towards zero: -10.6 ends as -10, where rounding down would give -11.
        q.Transform.LocalPosition = new Vec3(0f, 0f, -10.6f);
        q.SetPositionScaleByFloat(0f, 0f);
        Assert.Equal(new Vec3(storedX, ay, az), q.m_defaultScreenPos);
        Assert.Equal(new Vec3(px, py, -10f), q.Transform.LocalPosition);
        Assert.Equal(new Vec3(wx, wy, 1f), q.Transform.LocalScale);
    }

    [Fact]
    public void Without_a_kit_camera_a_quad_runs_no_start_stage_and_is_not_placed()
    {
        using var sim = new Simulation();
        StagedQuimo q = null!;
        sim.Load(() => q = new SceneObject("q").Add<StagedQuimo>());
        q.m_defaultScreenPos = new Vec3(0.5f, 0.5f, 1f);
        // With a rig the whole start takes five frames, so six are enough to show that the quad is
        // waiting for a camera and is not merely slow.
        sim.Step(6);
        Assert.Empty(q.Stages);
        Assert.False(q.m_StartFunctionFinsh);
        q.SetPositionScaleByFloat(0f, 0f);
        Assert.Equal(Vec3.zero, q.Transform.LocalPosition);
        Assert.Equal(new Vec3(0.5f, 0.5f, 1f), q.m_defaultScreenPos);
    }

    [Fact]
    public void The_start_stages_run_a_frame_apart_and_the_start_ends_a_frame_after_the_fourth()
    {
        using var rig = new QuimoKitRig();
        var q = rig.Quad<StagedQuimo>("q", queue: 4);
        // The material already carries its queue before the first of the stepped frames, so it
        // does not depend on the start stages.
        Assert.Equal(3005, q.m_mat!.RenderQueue);
        rig.Sim.Step();
        // The frame number is read from the first record because only the distances between stages
        // matter, not how many frames the rig used before.
        int first = q.Stages[0].Frame;
        Assert.Equal([(1, first)], q.Stages);
        rig.Sim.Step(3);
        Assert.Equal([(1, first), (2, first + 1), (3, first + 2), (4, first + 3)], q.Stages);
        // All four stages have run by now, yet the flag is still down. Code that waits for
        // m_StartFunctionFinsh therefore goes on one frame later than the last stage.
        Assert.False(q.m_StartFunctionFinsh);
        rig.Sim.Step();
        Assert.True(q.m_StartFunctionFinsh);
    }

    /// <summary>
    /// The scale is screen size over 1080 x 1920 for each axis on its own, so 720 x 1920 gives
    /// 0.6667 by 1. The camera's half height is h / 2 and its centre is (w / 2, -h / 2), as the
    /// kit's y runs downwards from 0 at the top.
    /// </summary>
    [Theory]
    [InlineData(1440, 2560, 1.3333334f, 1.3333334f, 1280f, 720f, -1280f)]
    [InlineData(1080, 1920, 1f, 1f, 960f, 540f, -960f)]
    [InlineData(720, 1920, 0.6666667f, 1f, 960f, 360f, -960f)]
    public void The_matcher_fits_the_kit_to_the_screen(int w, int h, float rx, float ry, float size, float cx, float cy)
    {
        using var rig = new QuimoKitRig();
        rig.Sim.SetScreen(w, h);
        rig.Sim.Step();
        Assert.Equal(new Vec3(rx, ry, 1f), rig.UiRoot.LocalScale);
        Assert.Equal(size, rig.Camera.OrthographicSize);
        Assert.Equal(new Vec3(cx, cy, 0f), rig.Camera.Transform.LocalPosition);
    }

    [Fact]
    public void A_screen_of_the_design_size_keeps_the_scene_s_own_values_until_forced()
    {
        using var rig = new QuimoKitRig();
        rig.UiRoot.LocalScale = new Vec3(2f, 2f, 2f);
        rig.Sim.Step(2);
        Assert.Equal(new Vec3(2f, 2f, 2f), rig.UiRoot.LocalScale);
        // The argument true makes the matcher compute even at the design size; 1080 / 1080 = 1
        // then replaces the scene's scale of 2.
        rig.Kit.CaculatorScreenScale(true);
        Assert.Equal(Vec3.one, rig.UiRoot.LocalScale);
    }

    [Fact]
    public void A_tap_on_a_button_starts_clicks_and_leaves_ending_in_its_own_colour()
    {
        using var rig = new QuimoKitRig();
        var b = rig.Quad<RecordingQuimoButton>("b", set: b =>
        {
            b.m_clickColor = ColorF.red;
            b.m_overColor = ColorF.green;
        });
        rig.Sim.Step(2);
        rig.Sim.Touch.Tap(540f, 960f, hold: 0.5);
        // At 0.2 s of a 0.5 s hold the finger is still down, so only the start hook has run and
        // the click colour is showing.
        rig.Sim.RunFor(0.2);
        Assert.Equal(["start"], b.Hooks);
        Assert.Equal(ColorF.red, b.m_thisMat!.Color);
        rig.Sim.RunFor(0.6);
        Assert.Equal(["start", "click", "leave"], b.Hooks);
        // The button returns to the white it had before the touch, not to m_overColor, which was
        // set to green so that a mix-up would show.
        Assert.Equal(ColorF.white, b.m_thisMat.Color);
        Assert.Equal(Vec3.zero, b.m_posOffset);
    }

    [Fact]
    public void A_touch_on_another_quad_reaches_no_other_button()
    {
        using var rig = new QuimoKitRig();
        var here = rig.Quad<RecordingQuimoButton>("here");
        // The rig's y counts down from the top while touch y counts up from the bottom, so this
        // quad is hit at 1920 - 200 = 1720.
        var there = rig.Quad<RecordingQuimoButton>("there", x: 200f, y: 200f);
        rig.Sim.Step(2);
        rig.Sim.Touch.Tap(200f, 1720f);
        rig.Sim.RunFor(0.5);
        Assert.Empty(here.Hooks);
        Assert.Equal(["start", "click", "leave"], there.Hooks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_drag_moves_only_a_draggable_quad_and_every_touch_ends_with_the_leave_hook(bool canDrag)
    {
        using var rig = new QuimoKitRig();
        var b = rig.Quad<RecordingQuimoButton>("b", set: b => b.m_canDrag = canDrag);
        b.m_defaultScreenPos = new Vec3(0.5f, 0.5f, 10f);
        rig.Sim.Step(2);
        // grabbed 20 px right of its centre, dragged 300 px right and 100 px up
        rig.Sim.Touch.Drag(560f, 960f, 860f, 1060f, 0.5);
        rig.Sim.RunFor(1.0);
        // The last hook is leave in both cases, and the long movement rules out a click even for a
        // quad that cannot be dragged.
        Assert.Equal("leave", b.Hooks[^1]);
        Assert.Equal(canDrag, b.Hooks.Contains("drag"));
        Assert.DoesNotContain("click", b.Hooks);
        var world = b.Transform.Position;
        // The grip offset is kept: the finger ends at x 860 but held the quad 20 px right of its
        // centre, which gives 840. Touch height 1060 becomes 1060 - 1920 = -860 in the world.
        var expected = canDrag ? new Vec3(840f, -860f, 10f) : new Vec3(540f, -960f, 10f);
        Assert.Equal(expected.x, world.x, 3);
        Assert.Equal(expected.y, world.y, 3);
        Assert.Equal(expected.z, world.z, 3);
        if (!canDrag) return;
        // the anchor follows the quad in viewport terms
        Assert.Equal(840f / 1080f, b.m_defaultScreenPos.x, 4);
        Assert.Equal(1060f / 1920f, b.m_defaultScreenPos.y, 4);
    }

    [Fact]
    public void A_button_without_a_material_keeps_no_colour_but_still_calls_its_hooks()
    {
        using var rig = new QuimoKitRig();
        var b = rig.Quad<RecordingQuimoButton>("b", material: false);
        rig.Sim.Step(2);
        rig.Sim.Touch.Tap(540f, 960f);
        rig.Sim.RunFor(0.5);
        Assert.Null(b.m_thisMat);
        Assert.Equal(["start", "click", "leave"], b.Hooks);
    }

    [Fact]
    public void A_destroyed_quad_hears_no_more_touches()
    {
        using var rig = new QuimoKitRig();
        var b = rig.Quad<RecordingQuimoButton>("b");
        rig.Sim.Step(2);
        // The hook is called directly, so the quad is destroyed in the middle of a press. The
        // recorded list must stay at this one entry, without even a leave.
        b.OnTouchStart();
        Engine.EngineObject.Destroy(b.SceneObject);
        rig.Sim.Step();
        rig.Sim.Touch.Tap(540f, 960f);
        rig.Sim.RunFor(0.5);
        Assert.Equal(["start"], b.Hooks);
    }

    [Fact]
    public void A_window_of_three_by_two_names_its_cells_row_by_row_and_changes_only_existing_cells()
    {
        using var sim = new Simulation();
        QuimoWindow w = null!;
        // The window has built its cells by the time Load returns, so the counts, the spacing and
        // the cell template have to be assigned inside this callback.
        sim.Load(() =>
        {
            var cell = new SceneObject("cell");
            cell.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Standard"));
            cell.SetActive(false);
            var o = new SceneObject("window");
            o.Transform.Position = new Vec3(10f, 0f, 20f);
            w = o.Add<QuimoWindow>();
            w._widthItemCount = 3;
            w._heightItemCount = 2;
            w._itemSizeSpace = 2f;
            w._subButton = cell;
        });
        Assert.Equal(["0", "1", "2", "3", "4", "5"], w._Items.Select(t => t.SceneObject.Name));
        // Cell 5 is column 2 of row 1 in a grid three wide. Columns run towards negative x and
        // rows towards positive z: x = 10 - 2 * 2 = 6 and z = 20 + 2 * 1 = 22.
        Assert.Equal(new Vec3(10f - 2f * 2, 0.1f, 20f + 2f), w._Items[5].Position);
        Assert.All(w._Items, t => Assert.NotNull(t.SceneObject.Get<QuimoButton>()));
        var bg = w._BG!;
        Assert.Equal("BG", bg.SceneObject.Name);
        Assert.Equal(new Vec3(3f, 1f, 2f), bg.LocalScale);
        var bgMat = bg.SceneObject.Get<Renderer>()!.Material!;
        Assert.Equal(QuimoWindow.ClipShaderName, bgMat.Shader.Name);
        Assert.Equal((3f, 2f), (bgMat.GetFloat("_u"), bgMat.GetFloat("_v")));

        var icon = new Texture2D(2, 2);
        var item = new Quimo_item { _icon = icon };
        // Valid indices are 0 to 5. One below and one above are refused with false, which callers
        // can use instead of checking the range first.
        Assert.False(w.ChangeItem(item, -1));
        Assert.False(w.ChangeItem(item, 6));
        Assert.True(w.ChangeItem(item, 5));
        Assert.Same(icon, w._Items[5].SceneObject.Get<Renderer>()!.Material!.MainTexture);
        // The cells come from one template with a shared material, so this proves that a new icon
        // stays on its own cell.
        Assert.Null(w._Items[4].SceneObject.Get<Renderer>()!.Material!.MainTexture);
    }

    /// <summary>
    /// The result is the finger's place minus the screen centre: 900 - 540 = 360 and 1500 - 960 =
    /// 540. A finger outside is held at the edge first, so (1500, -100) counts as (1080, 0) and
    /// gives (540, -960).
    /// </summary>
    [Theory]
    [InlineData(900f, 1500f, 360f, 540f)]
    [InlineData(1500f, -100f, 540f, -960f)]
    public void The_add_button_follows_finger_0_from_the_screen_centre(float toX, float toY, float x, float y)
    {
        using var sim = new Simulation();
        MoveButtonControl move = null!;
        SceneObject button = null!;
        sim.Load(() =>
        {
            FingerGestures.EnsureDriver();
            var camObj = new SceneObject("cam2d");
            var cam = camObj.Add<Camera>();
            cam.Orthographic = true;
            cam.OrthographicSize = 960f;
            button = new SceneObject("add") { Tag = MoveButtonControl.AddButtonTag };
            button.Transform.Position = new Vec3(0f, 0f, 5f);
            button.Add<BoxCollider>().Size = new Vec3(200f, 200f, 1f);
            move = new SceneObject("move").Add<MoveButtonControl>();
            move.camera2d = cam;
        });
        sim.Step();
        // The control switches itself off during start-up, so it has to be enabled before it
        // reacts to a drag.
        Assert.False(move.Enabled);
        move.Enabled = true;
        sim.Touch.Drag(540f, 960f, toX, toY, 0.5);
        sim.RunFor(1.0);
        Assert.Same(button, move.selection);
        Assert.False(move.isDrag);
        // The depth of 5 given at set-up is lost: following the finger puts the button at local z
        // 0.
        Assert.Equal(new Vec3(x, y, 0f), button.Transform.LocalPosition);
    }
}
