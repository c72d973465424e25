/*
 * Small scenes are built inside sim.Load, advanced with sim.Step, and then judged by a screen
 * pixel, a camera matrix, a static setting or a list of callbacks. The two private behaviours are
 * probes: they sit on scene objects and record what the engine calls on them, and the tests read
 * those records after stepping. The settings test works differently, as it compares two
 * simulations run one after the other.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using static Fixtures.RenderFixtures;

namespace Tests.Rendering;

/// <summary>What planar reflections and full-screen films need of the engine: the render-image copy, oblique near planes, the culling switch, triggers.</summary>
[Collection("Simulation")]
public class ReflectionSupportTests
{
    private sealed class Film : Behaviour, IRenderImageListener
    {
        public Material? Through;
        /// <summary>
        /// When false, the callback returns without a blit, so the test sees what the engine does
        /// with a picture that no listener passed on.
        /// </summary>
        public bool Copy = true;
        public int Calls;
        public void OnRenderImage(RenderImage image)
        {
            Calls++;
            if (Copy) image.Blit(Through);
        }
    }

    [Theory]
    [InlineData(true, false, 255, 255)] // a plain copy keeps the picture
    [InlineData(true, true, 0, 0)]      // through a material tinted green with alpha 0 the red picture goes
    [InlineData(false, false, 255, 255)] // a picture nobody copies stays as drawn
    public void The_drawn_picture_is_handed_on_through_the_material(bool copy, bool throughGreen, int red, int alpha)
    {
        using var sim = WithCamera(out var cam, 8, 8);
        RenderSystem.RasterEnabled = true;
        Film film = null!;
        sim.Load(() =>
        {
            Quad("q", new Vec3(0f, 0f, 5f), Unlit(ColorF.red), size: 20f);
            // Sits on the camera's own object, where the render callback arrives. Through stays
            // null unless throughGreen is set, so the plain case blits with no material.
            film = cam.SceneObject.Add<Film>();
            film.Copy = copy;
            if (throughGreen) film.Through = Unlit(new ColorF(0f, 1f, 0f, 0f));
        });
        sim.Step();
        Assert.Equal(1, film.Calls);
        var px = ScreenPicture.Current.GetPixel(4, 4);
        Assert.Equal(red, px.r);
        Assert.Equal(alpha, px.a);
    }

    [Fact]
    public void An_oblique_projection_clips_at_the_given_plane_and_keeps_the_far_plane()
    {
        using var sim = WithCamera(out var cam);
        // a plane 2 units in front of the camera, facing it (camera space looks down -z)
        var plane = new Vec4(0f, 0f, 1f, 2f);
        var m = cam.CalculateObliqueMatrix(plane);
        // Against the plane this point gives 1 * -2 + 2 = 0, so it lies on it and must land at
        // depth -1, the near end. It is off centre in x and y because the whole plane has to map
        // there, not just its middle.
        var onPlane = m * new Vec4(0.3f, -0.2f, -2f, 1f);
        Assert.Equal(-1f, onPlane.z / onPlane.w, 3);
        // The far point on the view axis may not be pushed beyond depth 1; the extra 0.0001
        // absorbs rounding.
        var far = m * new Vec4(0f, 0f, -cam.FarClip, 1f);
        Assert.True(far.z / far.w <= 1.0001f);
        cam.WorldToCameraMatrix = Mat4.identity;
        Assert.Equal(Mat4.identity, cam.WorldToCameraMatrix);
        cam.ResetWorldToCameraMatrix();
        Assert.NotEqual(Mat4.identity, cam.WorldToCameraMatrix);
    }

    [Fact]
    public void The_culling_switch_and_the_pixel_light_count_are_kept_per_run()
    {
        // Leaving this block disposes the first simulation with both values changed, so the second
        // one shows whether static settings leak between runs.
        using (new Simulation())
        {
            RenderSystem.InvertCulling = true;
            QualitySettings.PixelLightCount = 0;
        }
        using var sim = new Simulation();
        Assert.False(RenderSystem.InvertCulling);
        Assert.Equal(4, QualitySettings.PixelLightCount);
    }

    private sealed class Contacts : Behaviour
    {
        public readonly List<string> Seen = new();
        private void OnTriggerEnter(Collider other) => Seen.Add("enter " + other.Name);
        private void OnTriggerExit(Collider other) => Seen.Add("exit " + other.Name);
    }

    [Fact]
    public void A_collider_entering_and_leaving_a_trigger_is_told_once_each_way()
    {
        using var sim = new Simulation();
        Contacts probe = null!;
        SceneObject water = null!;
        sim.Load(() =>
        {
            water = new SceneObject("Water");
            water.Add<BoxCollider>().IsTrigger = true;
            var cam = new SceneObject("Cam");
            cam.Transform.Position = new Vec3(5f, 0f, 0f);
            cam.Add<SphereCollider>().Radius = 0.1f;
            probe = cam.Add<Contacts>();
            var solid = new SceneObject("Solid");
            solid.Transform.Position = new Vec3(5f, 0f, 0f);
            solid.Add<BoxCollider>(); // two plain colliders never make a trigger contact
        });
        sim.Step(3);
        // The probe has overlapped Solid for three steps by now, and is still away from Water.
        Assert.Empty(probe.Seen);
        probe.Transform.Position = Vec3.zero;
        sim.Step(3);
        probe.Transform.Position = new Vec3(5f, 0f, 0f);
        sim.Step(3);
        // The probe stayed inside Water for three steps, so a repeated enter would lengthen this
        // list.
        Assert.Equal(["enter Water", "exit Water"], probe.Seen);
    }
}
