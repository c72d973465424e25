/*
 * Checks what the calibrator's on-screen button does to the two eye cameras: their field of view,
 * their viewport rectangles and the stored diagonal. Each test gets a rig and a calibrator from
 * Bed, clicks through Press, then reads the cameras back. The test that asked for the bed owns it
 * and disposes it.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Vr;

/// <summary>The developer's eye-camera calibrator beside the rig's eye cameras, pressed through the immediate GUI.</summary>
[Collection("Simulation")]
public sealed class StereoCalibratorTests
{
    /// <summary>
    /// Sizes and cameras are set before the step, so the calibrator's first frame already runs with
    /// them.
    /// </summary>
    private static (VrBed Bed, Test Calibrator) Bed(float clamp, int width, int height)
    {
        var bed = new VrBed();
        var test = new SceneObject("Calibrator").Add<Test>();
        test.clampValue = clamp;
        test.screenWidth = width;
        test.screenHeigth = height;
        test.leftCamera = bed.Glasses.GlassCameraLeft;
        test.rightCamera = bed.Glasses.GlassCameraRight;
        bed.Sim.Step();
        return (bed, test);
    }

    private static void Press(VrBed bed)
    {
        // A button that was not drawn throws here, so a missing GUI is not mistaken for a wrong
        // layout.
        var button = bed.Sim.Gui().Find(Test.ButtonText) ?? throw new InvalidOperationException("no calibrator button drawn");
        Assert.Equal(new Engine.Mathematics.RectF(0f, 0f, Test.ButtonWidth, Test.ButtonHeight), button.Rect);
        bed.Sim.Gui().Click(button.Rect.x + 10f, button.Rect.y + 10f);
        bed.Sim.Step();
    }

    /// <summary>
    /// Up to 14 the expected angle equals 840 / stored diagonal (840 / 12 = 70) and each eye fills
    /// its half. At 20 on 1920 x 1080 the screen measures about 17.43 by 9.81 units, so a 6 by 7
    /// image gives 6 / 17.43 = 0.3442 and 7 / 9.81 = 0.7139; the left one starts at 0.5 - 0.3442 =
    /// 0.1558, touching the middle.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 84f, 0f, 0.5f, 1f)]
    [InlineData(12f, 12f, 70f, 0f, 0.5f, 1f)]
    [InlineData(14f, 14f, 60f, 0f, 0.5f, 1f)]
    [InlineData(20f, 20f, 60f, 0.1558f, 0.3442f, 0.7139f)]
    public void The_button_lays_the_eye_cameras_out_for_the_screen_diagonal(float clamp, float stored, float fov, float leftX, float width, float height)
    {
        var (bed, test) = Bed(clamp, 1920, 1080);
        using var _ = bed;
        Press(bed);
        Assert.Equal(stored, test.clampValue);
        var left = bed.Glasses.GlassCameraLeft!;
        var right = bed.Glasses.GlassCameraRight!;
        Assert.Equal(fov, left.FieldOfView, 3);
        Assert.Equal(fov, right.FieldOfView, 3);
        Assert.Equal(leftX, left.ViewportRect.x, 3);
        Assert.Equal(width, left.ViewportRect.width, 3);
        Assert.Equal(height, left.ViewportRect.height, 3);
        Assert.Equal(0.5f, right.ViewportRect.x, 3);
        Assert.Equal(width, right.ViewportRect.width, 3);
        Assert.Equal(height, right.ViewportRect.height, 3);
    }

    [Fact]
    public void A_zero_screen_width_above_14_is_refused_logged_and_leaves_the_cameras_as_they_are()
    {
        // The diagonal has to exceed 14 here, because the smaller ones give plain half-screen
        // images.
        var (bed, test) = Bed(20f, 0, 1080);
        using var _ = bed;
        var before = bed.Glasses.GlassCameraLeft!.ViewportRect;
        float fov = bed.Glasses.GlassCameraLeft.FieldOfView;
        Press(bed);
        Assert.Equal(before, bed.Glasses.GlassCameraLeft.ViewportRect);
        Assert.Equal(fov, bed.Glasses.GlassCameraLeft.FieldOfView);
        Assert.True(float.IsFinite(bed.Glasses.GlassCameraRight!.ViewportRect.width));
        Assert.Contains(bed.Sim.Errors, e => e.Text.Contains("screen width is 0", StringComparison.Ordinal));
        // a zero height is no fault: the eye images keep their full 7-unit height
        test.screenWidth = 1920;
        test.screenHeigth = 0;
        Press(bed);
        Assert.Equal(1f, bed.Glasses.GlassCameraLeft.ViewportRect.height, 3);
    }
}
