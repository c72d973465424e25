/*
 * UI elements are placed through their transform or their layout rectangle, and both the drawn
 * pixels and the other views of the place are checked. The helpers supply a rasterised screen, a
 * canvas on which one unit is one pixel, and a pixel reader. The tests build in one sim.Load,
 * step, often move the element in a second sim.Load and step again, since the picture is only
 * redrawn by a step. Expected numbers follow from the screen size: on 100 by 80 the canvas pivot
 * is at (50, 40), with y counted upwards.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using static Fixtures.RenderFixtures;

namespace Tests.Rendering;

/// <summary>A UI element is drawn where its transform says, however the code moves it: the layout and the transform hold one place.</summary>
[Collection("Simulation")]
public class UiPlaceDrawingTests
{
    private static Simulation Screen(int w, int h)
    {
        var sim = WithCamera(out _, w, h);
        RenderSystem.RasterEnabled = true;
        return sim;
    }

    private static Canvas PixelCanvas(string name = "Canvas", int order = 0)
    {
        var c = UiFixtures.Canvas(name, order);
        // Constant pixel size lets canvas units be compared with pixel coordinates directly. The
        // fixture's canvas must already carry a scaler, or this line fails on null.
        c.SceneObject.Get<CanvasScaler>()!.Mode = CanvasScaleMode.ConstantPixelSize;
        return c;
    }

    private static Color32 At(int x, int y) => ScreenPicture.Current.GetPixel(x, y);

    /// <summary>
    /// Each name selects one case of the switch in the test below; a name without a case would
    /// leave the square at the centre and fail the pixel checks.
    /// </summary>
    public static TheoryData<string> Moves => new() { "local", "world", "anchored", "canvas" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void An_image_moved_by_any_view_of_its_place_is_drawn_there(string how)
    {
        using var sim = Screen(100, 80);
        Image? image = null;
        sim.Load(() =>
        {
            var canvas = PixelCanvas();
            image = UiFixtures.Element<Image>(canvas.Transform, "Red", 0f, 0f, 20f, 20f);
            image.Color = ColorF.red;
        });
        sim.Step();
        // Red here before the move makes the later black at the same pixel mean that the old place
        // was cleared.
        Assert.Equal(Red, At(50, 40));

        // 30 right and 10 up of the screen centre (50, 40): the square then spans x 70..90, y 40..60
        sim.Load(() =>
        {
            var t = image!.Transform;
            switch (how)
            {
                case "local": t.LocalPosition = new Vec3(30f, 10f, 0f); break;
                // TransformPoint turns the offset within the canvas into a world position, so this
                // asks for the same place as the local case.
                case "world": t.Position = t.Parent!.TransformPoint(new Vec3(30f, 10f, 0f)); break;
                case "anchored": image.Rect.AnchoredPosition = new Vec2(30f, 10f); break;
                // Canvas positions count from the bottom-left corner, hence 50 + 30 and 40 + 10.
                case "canvas": image.Rect.CanvasPosition = new Vec2(80f, 50f); break;
            }
        });
        sim.Step();
        Assert.Equal(Red, At(80, 50));
        // One pixel inside the lower left corner at (70, 40); the check at x 68 below lies just
        // outside the left edge.
        Assert.Equal(Red, At(71, 41));
        Assert.Equal(Black, At(50, 40));
        Assert.Equal(Black, At(68, 50));
        // Whichever view was written, both of these must report the same offset. They are equal
        // because the element is anchored at the canvas centre, where the canvas pivot is.
        Assert.Equal(new Vec2(30f, 10f), image!.Rect.AnchoredPosition);
        Assert.Equal(new Vec3(30f, 10f, 0f), image.Transform.LocalPosition);
    }

    [Fact]
    public void A_local_position_puts_the_pivot_at_that_offset_from_the_parent_s_pivot_whatever_the_anchors()
    {
        using var sim = Screen(100, 80);
        UiRect? corner = null;
        sim.Load(() =>
        {
            var canvas = PixelCanvas();
            // a panel over the left half of the screen (pivot at its centre, x 25), a blue square anchored at its top-left corner
            var panel = UiFixtures.Element<Image>(canvas.Transform, "Panel", 0f, 0f, 0f, 0f);
            // With a size of 0 the panel fills exactly the area between its anchors, x 0..50 and y
            // 0..80.
            panel.Rect.AnchorMin = new Vec2(0f, 0f);
            panel.Rect.AnchorMax = new Vec2(0.5f, 1f);
            panel.Color = ColorF.red;
            var square = UiFixtures.Element<Image>(panel.Transform, "Blue", 0f, 0f, 10f, 10f);
            // Both anchors at one point keep the square at its own 10 by 10, and its anchored
            // position then counts from the panel's top-left corner.
            square.Rect.AnchorMin = square.Rect.AnchorMax = new Vec2(0f, 1f);
            square.Color = ColorF.blue;
            corner = square.Rect;
        });
        sim.Step();
        // anchored (0, 0): centred on the corner (0, 80), the quarter that is on the screen is blue
        Assert.Equal(Blue, At(2, 77));
        // From the panel's pivot (25, 40) to the corner (0, 80) is -25 across and 40 up.
        Assert.Equal(new Vec3(-25f, 40f, 0f), corner!.Transform.LocalPosition);

        // the transform put at the panel's pivot: the square's centre at (25, 40), its anchored position from the corner
        sim.Load(() => corner!.Transform.LocalPosition = new Vec3(0f, 0f, 3f));
        sim.Step();
        Assert.Equal(Blue, At(25, 40));
        Assert.Equal(Blue, At(21, 36));
        Assert.Equal(Red, At(2, 77));
        // Writing the local position has rewritten the anchored one: 25 - 0 across and 40 - 80 up.
        Assert.Equal(new Vec2(25f, -40f), corner.AnchoredPosition);
        // The layout places only x and y, so the depth has to survive the step.
        Assert.Equal(3f, corner.Transform.LocalPosition.z);
    }

    [Fact]
    public void A_wider_screen_keeps_the_anchored_position_and_moves_the_local_one_as_the_anchors_move()
    {
        using var sim = Screen(100, 80);
        UiRect? right = null;
        sim.Load(() =>
        {
            var canvas = PixelCanvas();
            var image = UiFixtures.Element<Image>(canvas.Transform, "Right", -10f, 0f, 10f, 10f);
            // Anchored at the middle of the right edge, (100, 40), so -10 puts the centre at x 90,
            // which is 40 right of the canvas pivot.
            image.Rect.AnchorMin = image.Rect.AnchorMax = new Vec2(1f, 0.5f);
            image.Color = ColorF.green;
            right = image.Rect;
        });
        sim.Step();
        Assert.Equal(Green, At(90, 40));
        Assert.Equal(new Vec3(40f, 0f, 0f), right!.Transform.LocalPosition);

        // Nothing touches the element itself. The right edge goes to 160 and the canvas pivot to
        // 80, so the local x must become 150 - 80 = 70.
        sim.SetScreen(160, 80);
        sim.Step();
        // still 10 from the right edge
        Assert.Equal(Green, At(150, 40));
        Assert.Equal(new Vec2(-10f, 0f), right.AnchoredPosition);
        Assert.Equal(new Vec3(70f, 0f, 0f), right.Transform.LocalPosition);
        Assert.Equal(new Vec3(70f, 0f, 0f), right.Transform.Position - right.Transform.Parent!.Position);
    }

    [Fact]
    public void A_position_that_is_not_a_number_leaves_the_element_where_it_was()
    {
        using var sim = Screen(40, 40);
        UiRect? rect = null;
        sim.Load(() =>
        {
            var image = UiFixtures.Element<Image>(PixelCanvas().Transform, "Red", 5f, 5f, 10f, 10f);
            image.Color = ColorF.red;
            rect = image.Rect;
        });
        // The assignment is dropped as a whole: the valid y of 1 is not taken over either, and the
        // place stays (5, 5).
        sim.Load(() => rect!.Transform.LocalPosition = new Vec3(float.NaN, 1f, 0f));
        sim.Step();
        Assert.Equal(new Vec2(5f, 5f), rect!.AnchoredPosition);
        Assert.Equal(Red, At(25, 25));
    }

    [Fact]
    public void A_root_canvas_keeps_its_own_transform_and_an_element_off_any_canvas_reads_its_anchored_position()
    {
        using var sim = Screen(40, 40);
        sim.Load(() =>
        {
            var canvas = PixelCanvas();
            // This rectangle shares the root canvas's own object, so there is no parent rectangle
            // to lay it out in; moving the transform must not show up as an anchored position.
            var own = canvas.SceneObject.Add<UiRect>();
            canvas.Transform.LocalPosition = new Vec3(3f, 4f, 5f);
            Assert.Equal(new Vec3(3f, 4f, 5f), canvas.Transform.LocalPosition);
            Assert.Equal(Vec2.zero, own.AnchoredPosition);

            var loose = new SceneObject("Loose").Add<UiRect>();
            // With no canvas above it, the local position simply mirrors the anchored one. It is
            // read before any step, so the value may not wait for a frame.
            loose.AnchoredPosition = new Vec2(7f, -2f);
            Assert.Equal(new Vec3(7f, -2f, 0f), loose.Transform.LocalPosition);
        });
    }
}
