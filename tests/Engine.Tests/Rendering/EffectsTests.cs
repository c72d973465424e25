/*
 * Checks particle systems, trails, visibility callbacks, built-in resources and the render
 * settings that belong to one simulation. Effects are set up in a scene with a camera, then
 * advanced by Step or RunFor in frames of 1/30 s, and judged by particle counts, recorded events
 * or pixels of ScreenPicture.Current. Expected counts follow from rate × time, less what has
 * outlived its lifetime, so a change of frame length or emission timing shifts them. Emitter
 * builds the particle systems, while Watcher and Marker record which engine callbacks ran.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using static Fixtures.RenderFixtures;

namespace Tests.Rendering;

/// <summary>
/// Render state, resources and the screen picture are static, so these tests must not run in
/// parallel with others that use a simulation.
/// </summary>
[Collection("Simulation")]
public class EffectsTests
{
    private static ParticleSystem Emitter(float rate, float lifetime, bool loop = true, float duration = 5f, bool playOnAwake = true)
    {
        var o = new SceneObject("fx");
        // The object stays inactive until every setting is in place; otherwise a system that plays
        // on awake could start with default values.
        o.SetActive(false);
        var ps = o.Add<ParticleSystem>();
        ps.EmissionRate = rate;
        ps.StartLifetime = lifetime;
        ps.Loop = loop;
        ps.Duration = duration;
        ps.PlayOnAwake = playOnAwake;
        o.SetActive(true);
        return ps;
    }

    [Fact]
    public void ParticleCountFollowsEmissionRateAndLifetime()
    {
        using var sim = WithCamera(out _);
        var ps = Emitter(rate: 10f, lifetime: 0.5f);
        Assert.NotNull(ps.Renderer);
        Assert.True(ps.IsPlaying);
        sim.RunFor(0.4);            // 12 frames of 1/30 s: 4 emitted, none old enough to die
        Assert.Equal(4, ps.ParticleCount);
        sim.RunFor(0.6);            // at 1 s: the particles of the last half second live
        Assert.Equal(5, ps.ParticleCount);
        Assert.All(ps.GetParticles(), p => Assert.True(p.Age < 0.5f));

        // Stop ends emission only: IsPlaying turns false at once, while IsAlive holds until the
        // last particle has aged out, within its 0.5 s lifetime.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive());
        sim.RunFor(0.6);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
    }

    /// <summary>
    /// An effect's particles fly the same way at every showing, whatever other content drew from the engine's generator
    /// before; two systems at different places in the scene draw different directions.
    /// </summary>
    [Fact]
    public void An_effect_flies_alike_at_every_start_whatever_was_drawn_before()
    {
        using var sim = WithCamera(out _);
        // Runs 9 frames, at 20 per second about 6 particles, none of which reaches its 1 s
        // lifetime. The velocities are copied into a list before the clearing stop, which lets the
        // next Play begin from nothing.
        List<Vec3> Flight(ParticleSystem ps)
        {
            sim.RunFor(0.3);
            var velocities = ps.GetParticles().Select(p => p.Velocity).ToList();
            ps.Stop(clear: true);
            return velocities;
        }
        var ps = Emitter(rate: 20f, lifetime: 1f);
        ps.ShapeAngle = 40f;
        var first = Flight(ps);
        Assert.True(first.Count >= 5);
        // Directions must vary within one flight, or the comparison of two flights would prove
        // nothing.
        Assert.True(first.Distinct().Count() > 1);
        // Moves the engine's generator on; a system drawing its directions from it would now fly
        // differently.
        for (int i = 0; i < 7; i++) _ = Rng.Value;
        ps.Play();
        Assert.Equal(first, Flight(ps));

        var other = new SceneObject("holder");
        var second = Emitter(rate: 20f, lifetime: 1f);
        second.ShapeAngle = 40f;
        second.Transform.SetParent(other.Transform, false);
        // Emitter had already started this system at the scene's root, so it is restarted to fly
        // from its new place under the holder.
        second.Stop(clear: true);
        second.Play();
        Assert.NotEqual(first, Flight(second));
    }

    [Fact]
    public void NonLoopingSystemStopsAfterItsDurationAndItsParticles()
    {
        using var sim = WithCamera(out _);
        var ps = Emitter(rate: 20f, lifetime: 0.3f, loop: false, duration: 0.5f);
        // Emission ends at 0.5 s, but particles born shortly before live on until about 0.8 s. At
        // 0.9 s none is left, and the system has stopped playing without a call to Stop.
        sim.RunFor(0.5);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsAlive());
        sim.RunFor(0.4);
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void SimulateRunsAheadAndPausesAndChildrenFollow()
    {
        using var sim = WithCamera(out _);
        var ps = Emitter(rate: 10f, lifetime: 5f, playOnAwake: false);
        var child = new SceneObject("child", ps.Transform).Add<ParticleSystem>();
        child.PlayOnAwake = false;
        child.EmissionRate = 5f;
        // The child was added to an active object, before PlayOnAwake was cleared, so it is
        // stopped explicitly to begin the simulated second idle.
        child.Stop();

        // One second yields 10 particles at rate 10 and 5 from the child at rate 5. Simulate then
        // leaves the system paused, so the five steps below add nothing.
        ps.Simulate(1f);
        Assert.Equal(10, ps.ParticleCount);
        Assert.Equal(5, child.ParticleCount);
        Assert.True(ps.IsPaused);
        sim.Step(5);
        Assert.Equal(10, ps.ParticleCount);

        // Play resumes from the simulated state and takes the child along: after a second more
        // there are 20 and 10, as no particle reaches its 5 s lifetime.
        ps.Play();
        sim.RunFor(1.0);
        Assert.Equal(20, ps.ParticleCount);
        ps.Clear(withChildren: false);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Equal(10, child.ParticleCount);
    }

    [Fact]
    public void ParticlesAreDrawnAsCameraFacingSquares()
    {
        using var sim = WithCamera(out _);
        ParticleSystem ps = null!;
        sim.Load(() =>
        {
            ps = Emitter(rate: 10f, lifetime: 5f);
            ps.Transform.Position = new Vec3(0f, 0f, 5f);
            // Without speed the particles stay on the camera's axis, so the picture's centre is
            // sure to be covered.
            ps.StartSpeed = 0f;
            ps.StartSize = 2f;
            ps.Renderer!.SharedMaterial = new Material(Shader.Find("Mobile/Particles/Additive"));
        });
        sim.RunFor(0.2);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(ps.Renderer!.IsVisible);
        Assert.Equal(White, ScreenPicture.Current.GetPixel(32, 32));
        Assert.Equal(Black, ScreenPicture.Current.GetPixel(2, 2));
    }

    public static TheoryData<string, bool, int, int, int> ParticleLooks() => new()
    {
        // shader, textured, red at the centre, near the square's corner, at its edge's middle (over a 0.25 grey backdrop)
        // no texture: the built-in soft spot, added (or blended) over the backdrop, nothing at the square's corners
        { "Mobile/Particles/Additive", false, 255, 64, 67 },
        { "Unlit/Transparent", false, 255, 64, 67 },
        // the material's texture: the whole square, half red added
        { "Mobile/Particles/Additive", true, 192, 192, 192 },
    };

    [Theory]
    [MemberData(nameof(ParticleLooks))]
    public void A_particle_draws_its_texture_or_the_built_in_spot_blended_as_its_shader_says(string shader, bool textured, int centre, int corner, int edge)
    {
        using var sim = WithCamera(out _);
        ParticleSystem ps = null!;
        sim.Load(() =>
        {
            // Lies behind the particle and fills the picture; its 0.25 grey reads as 64, the base
            // for the expected values.
            Quad("backdrop", new Vec3(0f, 0f, 8f), Unlit(new ColorF(0.25f, 0.25f, 0.25f, 1f), shader: "Unlit/Texture"), size: 20f);
            ps = Emitter(rate: 1f, lifetime: 5f);
            ps.Transform.Position = new Vec3(0f, 0f, 5f);
            ps.StartSpeed = 0f;
            ps.StartSize = 2f;
            var m = new Material(Shader.Find(shader));
            // Alpha 128 adds about 128 of red to the backdrop's 64, hence 192, and leaves green at
            // 64.
            if (textured) m.MainTexture = Solid(2, 2, new Color32(255, 0, 0, 128));
            ps.Renderer!.SharedMaterial = m;
        });
        // At one particle a second, 1.5 s gives exactly one, so the pixels show a single square
        // and not a sum of several.
        sim.RunFor(1.5);
        Assert.Equal(1, ps.ParticleCount);
        var pic = ScreenPicture.Current;
        // the square spans 22 pixels about the centre: (42, 42) lies inside it, outside its round spot
        Assert.InRange(pic.GetPixel(32, 32).r, centre - 2, centre);
        Assert.InRange(pic.GetPixel(42, 42).r, corner - 1, corner + 1);
        Assert.InRange(pic.GetPixel(42, 32).r, corner, edge + 3);
        if (textured) Assert.Equal(0, pic.GetPixel(32, 32).g - 64);
        Assert.InRange(pic.GetPixel(2, 2).r, 63, 65); // outside the square: the backdrop
    }

    [Fact]
    public void TrailKeepsThePointsOfItsTimeWindow()
    {
        using var sim = WithCamera(out _);
        TrailRenderer trail = null!;
        sim.Load(() =>
        {
            trail = new SceneObject("comet").Add<TrailRenderer>();
            trail.Time = 0.5f;
            trail.MinVertexDistance = 0.05f;
        });
        for (int i = 0; i < 60; i++)
        {
            // Each move of 0.1 exceeds the minimum vertex distance of 0.05, so each frame adds a
            // point. The newest point comes last: 59 × 0.1 = 5.9.
            trail.Transform.Position = new Vec3(i * 0.1f, 0f, 5f);
            sim.Step();
        }
        // one point a frame, kept for 0.5 s: 15 or 16 frames' worth
        Assert.InRange(trail.PositionCount, 15, 16);
        Assert.Equal(5.9f, trail.GetPosition(trail.PositionCount - 1).x, 4);
        // With no new points the old ones run out of the 0.5 s window, and the trail empties.
        trail.Emitting = false;
        sim.RunFor(0.6);
        Assert.Equal(0, trail.PositionCount);
    }

    /// <summary>
    /// Keeps the callbacks in the order they arrive; the test clears the list between phases so
    /// that each phase is checked alone.
    /// </summary>
    private sealed class Watcher : Behaviour, IVisibilityListener, IRenderListener
    {
        public readonly List<string> Events = new();
        public void OnBecameVisible() => Events.Add("visible");
        public void OnBecameInvisible() => Events.Add("invisible");
        public void OnWillRenderObject() => Events.Add("will render");
    }

    [Fact]
    public void VisibilityCallbacksFireOnChangesAndWillRenderOncePerCamera()
    {
        using var sim = WithCamera(out _);
        MeshRenderer r = null!;
        Watcher w = null!;
        sim.Load(() =>
        {
            // With two cameras seeing the quad, "will render" comes twice a frame but "visible"
            // only once, on the change.
            AddCamera("second", Vec3.zero, 1f).ClearFlags = CameraClear.Depth;
            r = Quad("quad", new Vec3(0f, 0f, 5f), Unlit(ColorF.red));
            w = r.SceneObject.Add<Watcher>();
        });
        sim.Step();
        Assert.Equal(["visible", "will render", "will render"], w.Events);
        w.Events.Clear();
        sim.Step();
        Assert.Equal(["will render", "will render"], w.Events);
        w.Events.Clear();

        r.Transform.Position = new Vec3(0f, 0f, -5f);   // behind both cameras
        // The second step shows that "invisible" is not repeated while the quad stays out of
        // sight.
        sim.Step(2);
        Assert.Equal(["invisible"], w.Events);
        Assert.False(r.IsVisible);
        w.Events.Clear();

        r.Transform.Position = new Vec3(0f, 0f, 5f);
        // Back in view but disabled, the quad counts as still invisible, so no event is due until
        // it is enabled.
        r.Enabled = false;
        sim.Step();
        Assert.Empty(w.Events);
        r.Enabled = true;
        sim.Step();
        Assert.Equal("visible", w.Events[0]);
    }

    private sealed class Marker : Behaviour
    {
        public static int Created;
        protected internal override void OnCreated() => Created++;
    }

    [Fact]
    public void BuiltInTemplatesAreHiddenUntilCopiedAndTextsAndAssetsLoad()
    {
        using var sim = WithCamera(out _);
        // The counter is static and outlives a simulation, so it starts from zero here.
        Marker.Created = 0;
        sim.Load(() =>
        {
            var hit = new SceneObject("hit");
            hit.Add<Marker>();
            new SceneObject("ring", hit.Transform);
            // Registering takes the object out of the running scene: Find no longer sees it and
            // OnCreated does not run on it, only on the copy made below.
            BuiltInResources.Register("Joystick/hit", hit);
            BuiltInResources.Register("Subs/intro.txt", "1\n00:00:01,000 --> 00:00:02,000\n你好");
            BuiltInResources.Register("Light Flares/50mm Zoom", new Flare("50mm Zoom"));
        });
        sim.Step();
        Assert.Null(SceneObject.Find("hit"));
        Assert.Equal(0, Marker.Created);

        var template = BuiltInResources.Load<SceneObject>("Joystick/hit")!;
        var copy = EngineObject.Instantiate(template);
        Assert.Equal("hit(Clone)", copy.Name);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Same(copy, SceneObject.Find("hit(Clone)"));
        Assert.NotNull(copy.Transform.Find("ring"));
        Assert.Equal(1, Marker.Created);
        // A component type can be asked for directly under the path of the object that carries it.
        Assert.NotNull(BuiltInResources.Load<Marker>("Joystick/hit"));

        var subs = BuiltInResources.Load<TextAsset>("Subs/intro.txt")!;
        Assert.EndsWith("你好", subs.Text);
        Assert.Equal("intro.txt", subs.Name);
        Assert.Equal("50mm Zoom", BuiltInResources.Load<Flare>("Light Flares/50mm Zoom")!.Name);
        // An unregistered path gives null, and so does a registered one asked for as the wrong
        // type.
        Assert.Null(BuiltInResources.Load("PanoSphere"));
        Assert.Null(BuiltInResources.Load<Material>("Subs/intro.txt"));

        // A new simulation begins without the earlier registrations, even though the first is not
        // disposed until the method ends.
        using var next = new Simulation();
        Assert.Null(BuiltInResources.Load("Joystick/hit"));
    }

    [Fact]
    public void RenderStateIsPerRuntime()
    {
        using (var sim = new Simulation())
        {
            // Each setting gets a value other than its default, so anything carried over into the
            // next simulation would show in the checks below.
            RenderSettings.Fog = true;
            RenderSettings.FogDensity = 0.05f;
            QualitySettings.PixelLightCount = 0;
            LightMaps.Maps = [new LightMapData()];
            RenderSystem.RasterEnabled = false;
            RenderTexture.Active = new RenderTexture(4, 4);
        }
        using var fresh = new Simulation();
        Assert.False(RenderSettings.Fog);
        Assert.Equal(0.01f, RenderSettings.FogDensity);
        Assert.Equal(4, QualitySettings.PixelLightCount);
        Assert.Empty(LightMaps.Maps);
        Assert.True(RenderSystem.RasterEnabled);
        Assert.Null(RenderTexture.Active);
    }
}
