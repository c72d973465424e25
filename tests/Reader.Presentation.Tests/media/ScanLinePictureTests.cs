using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;

namespace Tests.Media;

/// <summary>The scene's scan pictures: the sweeping bar is drawn where its sweep has moved its transform.</summary>
[Collection("Simulation")]
public class ScanLinePictureTests
{
    private static bool Cyan(Color32 c) => c.g > 150 && c.b > 150 && c.r < c.g - 60;

    /// <summary>The screen rows, bottom-up, of the middle column that show the bar's bright core.</summary>
    private static List<int> LitRows(int width, int height)
    {
        var rows = new List<int>();
        for (int y = 0; y < height; y++)
            if (Cyan(ScreenPicture.Current.GetPixel(width / 2, y))) rows.Add(y);
        return rows;
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    public void The_bar_is_drawn_at_its_sweep_s_place_and_rises_from_below_the_centre(int width, int height)
    {
        using var rig = ScanLineRig.WithPictures(width, height);
        RenderSystem.RasterEnabled = true;
        rig.Line.Enabled = true;
        float k = height / LineMove.CanvasHeight;
        var bar = rig.Line.rect_image[1]!;
        float last = float.NegativeInfinity;
        foreach (double t in new[] { 0.3, 1.0, 1.8, 2.6 })
        {
            rig.Sim.RunUntilTime(t);
            var rows = LitRows(width, height);
            Assert.NotEmpty(rows);
            float centre = (rows.Min() + rows.Max()) / 2f;
            // the sweep moves the transform; the picture lies at the screen's centre plus that place in canvas units
            float expected = height / 2f + bar.LocalPosition.y * k;
            Assert.InRange(centre, expected - 3f, expected + 3f);
            Assert.InRange(bar.SceneObject.Get<UiRect>()!.ScreenRect.center.y, expected - 1f, expected + 1f);
            Assert.True(centre < height / 2f && centre > last, $"{centre} at {t}");
            last = centre;
            // one bar only: image 0 stays hidden
            Assert.True(rows.Max() - rows.Min() < 40 * k + 4, $"rows {rows.Min()}..{rows.Max()}");
        }
    }

    [Theory]
    [InlineData(1.3)]
    [InlineData(4.1)]
    public void Started_again_the_sweep_runs_from_its_lower_anchor_whatever_phase_it_was_left_at(double leftAt)
    {
        using var rig = ScanLineRig.WithPictures();
        var bar = rig.Line.rect_image[1]!;
        rig.Line.Enabled = true;
        double start = rig.Sim.Now;
        var fresh = new List<float>();
        foreach (double t in new[] { 0.5, 2.0, 3.5 })
        {
            rig.Sim.RunUntilTime(start + t);
            fresh.Add(bar.LocalPosition.y);
        }
        Assert.Equal(3, fresh.Distinct().Count());
        rig.Sim.RunUntilTime(start + leftAt + 3.5);
        rig.Line.Enabled = false;
        rig.Sim.RunFor(0.7);
        rig.Line.Enabled = true;
        double again = rig.Sim.Now;
        // the same heights at the same times after the start: nothing of the earlier sweep's tween or time is kept
        foreach (var (t, y) in new[] { 0.5, 2.0, 3.5 }.Zip(fresh))
        {
            rig.Sim.RunUntilTime(again + t);
            Assert.InRange(bar.LocalPosition.y, y - 0.5f, y + 0.5f);
        }
    }

    [Fact]
    public void Switched_off_the_line_draws_nothing_and_takes_no_fingers()
    {
        using var rig = ScanLineRig.WithPictures();
        RenderSystem.RasterEnabled = true;
        rig.Line.Enabled = true;
        rig.Sim.RunFor(0.5);
        Assert.NotEmpty(LitRows(1080, 1920));
        foreach (var image in rig.Line.SceneObject.GetAllInChildren<Image>(includeInactive: true))
            Assert.False(image.RaycastTarget);

        rig.Line.Enabled = false;
        rig.Sim.Step();
        Assert.Empty(LitRows(1080, 1920));
        Assert.Equal(-LineMove.SweepReach, rig.Line.rect_image[1]!.LocalPosition.y);
    }
}
