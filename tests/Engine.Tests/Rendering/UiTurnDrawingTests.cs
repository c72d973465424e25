/*
 * Turned, scaled and sliced UI pictures are rasterised and checked pixel by pixel. The scenes
 * share one layout: a canvas with one unit to the pixel, so that an element at (0, 0) has its
 * pivot at the screen's centre and positive angles about z turn counterclockwise. Changes go
 * through sim.Load and reach the picture with the next sim.Step. Most checks come in pairs, a
 * coloured pixel where the element should be and a black one where it would be if the turn or
 * scale were ignored. Where exact glyph pixels would be too brittle, the extent of the lit area is
 * measured instead.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using static Fixtures.RenderFixtures;

namespace Tests.Rendering;

/// <summary>
/// A UI element is drawn through its transform's turn and scale: it turns about its pivot, its children turn with it,
/// a negative scale mirrors it; and a sliced picture's parts meet without a seam.
/// </summary>
[Collection("Simulation")]
public class UiTurnDrawingTests
{
    private static Simulation Screen(int w, int h)
    {
        var sim = WithCamera(out _, w, h);
        RenderSystem.RasterEnabled = true;
        return sim;
    }

    private static Canvas PixelCanvas()
    {
        var c = UiFixtures.Canvas("Canvas");
        // Keeps canvas units equal to screen pixels, which the hand-computed positions below rely
        // on.
        c.SceneObject.Get<CanvasScaler>()!.Mode = CanvasScaleMode.ConstantPixelSize;
        return c;
    }

    private static Color32 At(int x, int y) => ScreenPicture.Current.GetPixel(x, y);

    // a bar 4 wide and 30 long hanging up from its pivot at the screen's centre (50, 40)
    private static Image Bar(Transform parent)
    {
        var bar = UiFixtures.Element<Image>(parent, "Bar", 0f, 0f, 4f, 30f);
        // The pivot is the middle of the bottom edge, so the unturned bar covers x 48..52 and y
        // 40..70.
        bar.Rect.Pivot = new Vec2(0.5f, 0f);
        bar.Color = ColorF.red;
        return bar;
    }

    [Fact]
    public void A_turned_bar_is_drawn_turned_about_its_pivot()
    {
        using var sim = Screen(100, 80);
        Image? bar = null;
        sim.Load(() => bar = Bar(PixelCanvas().Transform));
        sim.Step();
        Assert.Equal(Red, At(50, 60));
        Assert.Equal(Black, At(35, 40));

        // a quarter turn about z points it left: x 20..50 along y 40
        sim.Load(() => bar!.Transform.LocalEulerAngles = new Vec3(0f, 0f, 90f));
        sim.Step();
        Assert.Equal(Red, At(35, 40));
        Assert.Equal(Red, At(22, 40));
        Assert.Equal(Black, At(50, 60));
        // Black to the right of the pivot shows that the bar points left only and does not reach
        // across its turning point.
        Assert.Equal(Black, At(55, 40));
        // its layout place stays where the layout has it
        Assert.Equal(new Vec2(50f, 40f), bar!.Rect.CanvasPosition);

        // an eighth turn: up and to the left, 20 along it at (35.9, 54.1)
        sim.Load(() => bar!.Transform.LocalEulerAngles = new Vec3(0f, 0f, 45f));
        sim.Step();
        Assert.Equal(Red, At(35, 54));
        // Both earlier positions must be empty now: the angle replaces the previous one. Were 45
        // added to 90, the bar would point down and to the left.
        Assert.Equal(Black, At(50, 60));
        Assert.Equal(Black, At(35, 40));
    }

    [Fact]
    public void Children_turn_with_their_parent_about_its_pivot()
    {
        using var sim = Screen(100, 80);
        sim.Load(() =>
        {
            var panel = new SceneObject("Panel", PixelCanvas().Transform).Add<UiRect>();
            // The panel has a rectangle but no picture, so its turn can be seen only through its
            // child.
            panel.SizeDelta = new Vec2(60f, 60f);
            var square = UiFixtures.Element<Image>(panel.Transform, "Square", 20f, 0f, 6f, 6f);
            square.Color = ColorF.blue;
            // Only the panel is turned; the square keeps its own rotation and must be carried
            // round by its parent.
            panel.Transform.LocalEulerAngles = new Vec3(0f, 0f, 90f);
        });
        sim.Step();
        // 20 right of the panel's pivot, turned a quarter: 20 above it
        Assert.Equal(Blue, At(50, 60));
        // This is where the square would be without the turn, 50 + 20.
        Assert.Equal(Black, At(70, 40));
    }

    [Fact]
    public void A_negative_scale_mirrors_a_picture_about_its_pivot()
    {
        using var sim = Screen(100, 80);
        Image? image = null;
        sim.Load(() =>
        {
            // left half red, right half blue
            var tex = new Texture2D(2, 1, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
            // One texel for each half. Point filtering keeps the change of colour sharp at x 50
            // when two texels are stretched over 20 pixels.
            tex.SetPixels32([Red, Blue]);
            tex.Apply();
            image = UiFixtures.Element<Image>(PixelCanvas().Transform, "Picture", 0f, 0f, 20f, 20f);
            image.Sprite = Sprite.Create(tex, new RectF(0f, 0f, 2f, 1f), new Vec2(0.5f, 0.5f));
        });
        sim.Step();
        Assert.Equal(Red, At(42, 40));
        Assert.Equal(Blue, At(57, 40));

        sim.Load(() => image!.Transform.LocalScale = new Vec3(-1f, 1f, 1f));
        sim.Step();
        // Mirroring about x 50 sends the centre of pixel 42, 42.5, to 57.5, so pixels 42 and 57
        // swap colours.
        Assert.Equal(Blue, At(42, 40));
        Assert.Equal(Red, At(57, 40));
        // The picture still ends at x 60; a mirror about an edge instead of the pivot would have
        // moved it sideways.
        Assert.Equal(Black, At(62, 40));

        // half as wide and mirrored: x 45..55
        sim.Load(() => image!.Transform.LocalScale = new Vec3(-0.5f, 1f, 1f));
        sim.Step();
        Assert.Equal(Blue, At(46, 40));
        Assert.Equal(Red, At(53, 40));
        Assert.Equal(Black, At(42, 40));
    }

    [Fact]
    public void A_turned_label_and_a_turned_sliced_picture_are_drawn_turned()
    {
        using var sim = Screen(100, 100);
        sim.Load(() =>
        {
            var canvas = PixelCanvas();
            var label = UiFixtures.Element<TextLabel>(canvas.Transform, "Label", 0f, 0f, 90f, 20f);
            label.Text = "MMMMMM";
            label.FontSize = 16;
            label.Alignment = TextAnchor.MiddleCenter;
            label.Color = ColorF.white;
            label.Transform.LocalEulerAngles = new Vec3(0f, 0f, 90f);
        });
        sim.Step();
        // The extent is compared rather than single pixels, so the test does not depend on the
        // shapes of the letters.
        var (w, h) = LitExtent();
        // Six capitals in a row are much longer than they are high, so only a line that was really
        // turned can be more than twice as tall as wide.
        Assert.True(h > 2 * w, $"the turned line stands upright: {w} wide, {h} tall");

        using var sim2 = Screen(100, 100);
        sim2.Load(() =>
        {
            var tex = Solid(8, 8, Green);
            tex.FilterMode = FilterMode.Point;
            var image = UiFixtures.Element<Image>(PixelCanvas().Transform, "Tile", 0f, 0f, 80f, 20f);
            // The last argument is the border: 2 of the 8 texture pixels on each side, which
            // leaves a middle part of 4 by 4.
            image.Sprite = Sprite.Create(tex, new RectF(0f, 0f, 8f, 8f), new Vec2(0.5f, 0.5f), 100f, new Vec4(2f, 2f, 2f, 2f));
            image.Type = ImageType.Sliced;
            image.Transform.LocalEulerAngles = new Vec3(0f, 0f, 90f);
        });
        sim2.Step();
        // An 80 by 20 tile turned a quarter covers x 40..60 and y 10..90. The first two points lie
        // near its ends; the last two would be green only if it were still lying flat across x
        // 10..90.
        Assert.Equal(Green, At(50, 85));
        Assert.Equal(Green, At(50, 15));
        Assert.Equal(Black, At(85, 50));
        Assert.Equal(Black, At(15, 50));
    }

    /// <summary>
    /// Gives the size of the smallest box around the pixels whose red is at least 128, or (0, 0)
    /// when there are none. The threshold leaves out the dim edges of smoothed letters, and it
    /// works here because the text is white on black.
    /// </summary>
    private static (int Width, int Height) LitExtent()
    {
        // The minima start above and the maxima below any pixel, so the first lit pixel sets all
        // four, and x1 stays -1 when nothing is lit.
        int x0 = int.MaxValue, x1 = -1, y0 = int.MaxValue, y1 = -1;
        var pic = ScreenPicture.Current;
        for (int y = 0; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var c = pic.GetPixel(x, y);
                if (c.r < 128) continue;
                x0 = Math.Min(x0, x); x1 = Math.Max(x1, x);
                y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            }
        // Both bounds are inclusive, hence the + 1: a single lit column at x 7 gives 7 - 7 + 1 =
        // 1.
        return x1 < 0 ? (0, 0) : (x1 - x0 + 1, y1 - y0 + 1);
    }

    [Theory]
    [InlineData(0.3f, 0.3f, 40.4f, 20.6f)]
    [InlineData(0.5f, 0.25f, 33.5f, 21.5f)]
    [InlineData(0f, 0f, 40f, 20f)]
    public void A_sliced_picture_at_fractional_edges_shows_no_seam_where_its_parts_meet(float x, float y, float w, float h)
    {
        using var sim = Screen(100, 80);
        sim.Load(() =>
        {
            // One colour throughout, so any pixel that is not pure green must come from the way
            // the parts meet.
            var tex = Solid(8, 8, Green);
            var image = UiFixtures.Element<Image>(PixelCanvas().Transform, "Tile", x, y, w, h);
            // a border of 2.7 texture pixels puts every part's edge between pixels
            image.Sprite = Sprite.Create(tex, new RectF(0f, 0f, 8f, 8f), new Vec2(0.5f, 0.5f), 100f, new Vec4(2.7f, 2.7f, 2.7f, 2.7f));
            image.Type = ImageType.Sliced;
        });
        sim.Step();
        // every pixel wholly inside the picture is its colour, the parts' meeting lines too
        int left = (int)MathF.Ceiling(50f + x - w / 2f), right = (int)MathF.Floor(50f + x + w / 2f);
        // Lower edges round up and upper edges down, which drops pixels that are only partly
        // covered. For (0.5, 0.25, 33.5, 21.5) the picture spans x 33.75..67.25 and y 29.5..51,
        // giving left 34, right 67, bottom 30 and top 51.
        int bottom = (int)MathF.Ceiling(40f + y - h / 2f), top = (int)MathF.Floor(40f + y + h / 2f);
        // The upper bounds are exclusive because pixel n covers n to n + 1: with right at 67 the
        // last column checked is 66.
        for (int py = bottom; py < top; py++)
            for (int px = left; px < right; px++)
                Assert.True(At(px, py).Equals(Green), $"({px}, {py}) is {At(px, py)}");
    }
}
