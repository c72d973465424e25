/*
 * Checks the courseware effects: records are turned into effect components on an actor's nodes,
 * and those effects are played, stopped, timed and put back. The Actor helper builds the node tree
 * that record paths such as "Model/Body" are resolved against; a record's Init returns the effect,
 * and EffectPlayer does the same for a whole list, one per frame. Time is advanced by stepping the
 * Simulation, so results are read from materials, active flags and tweeners after a known span.
 * Time.TimeScale and GameManager.isNeedChange are shared state that reaches beyond a single
 * effect.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Widgets;
using Xunit;
using ZeRovu;
using ZeRovu.Data;
using ZeRovu.Effect;

namespace Reader.Tests.Courseware;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because they
/// share the engine's global state.
/// </summary>
[Collection("Simulation")]
public sealed class CoursewareEffectTests
{
    /// <summary>An actor "Actor" with the model copy "Model" and the effect player "EffectPlayer".</summary>
    private static (Transform Actor, EffectPlayer Player) Actor()
    {
        CoursewareTypes.Register();
        var actor = new SceneObject("Actor");
        var model = CoursewareFixtures.Model();
        model.Transform.SetParent(actor.Transform, false);
        // The player sits beside the model under the actor, not inside it, so the node paths in
        // the records still start with "Model/".
        var player = new SceneObject("EffectPlayer", actor.Transform).Add<EffectPlayer>();
        return (actor.Transform, player);
    }

    [Fact]
    public void The_player_creates_one_effect_per_frame_in_record_order_and_plays_by_number()
    {
        using var sim = new Simulation();
        var (actor, player) = Actor();
        var records = ZeRovu.Manager.ZeRovuManager.PlaceEffects(CoursewareFixtures.Effects());
        // A null record and one whose path leads nowhere follow the three good ones. Both must
        // keep their place in the list, because effects are played by record number.
        records.Add(null);
        records.Add(new ChangeMatEffData { Name = "EffData4_nothing", m_ChangeMatObjPAth = "Model/None" });
        var step = player.StartStep(player.Init(records, actor));
        var filled = new List<int>();
        while (!step.IsDone)
        {
            // Counted before each step. The first reading is already 1, so starting the routine
            // handles the first record at once; the null record and the unplaceable one still take
            // a frame each, giving 1, 2, 3, 3, 3.
            filled.Add(player.m_Effects.Count(e => e is not null));
            sim.Step();
        }
        Assert.Equal([1, 2, 3, 3, 3], filled);
        Assert.IsType<ChangeMatEffect>(player.m_Effects[0]);
        Assert.IsType<TextureChangerEffect>(player.m_Effects[1]);
        Assert.IsType<ToggleDisAbleEffect>(player.m_Effects[2]);
        Assert.Null(player.m_Effects[3]);
        Assert.Null(player.m_Effects[4]);

        var body = actor.Find("Model/Body")!.SceneObject.Get<Renderer>()!;
        player.PlayEff(0);
        Assert.Equal("glow", body.SharedMaterial!.Name);
        player.ClearEff();
        Assert.Equal("body", body.SharedMaterial!.Name);
        // Number 3 is inside the list but holds no effect, which is logged. 99 lies past the end
        // and is passed over without that line, and stopping -1 must not throw.
        player.PlayEff(3);
        player.PlayEff(99);
        player.StopEff(-1);
        Assert.Contains("==PlayEff=error=3", sim.Log.Entries.Select(e => e.Text));
        Assert.DoesNotContain("==PlayEff=error=99", sim.Log.Entries.Select(e => e.Text));
    }

    [Fact]
    public void No_records_leave_the_player_empty_after_a_frame()
    {
        using var sim = new Simulation();
        var (actor, player) = Actor();
        // A null list counts as no records: the routine still ends, and playing or clearing
        // afterwards does nothing instead of throwing.
        var step = player.StartStep(player.Init(null, actor));
        sim.Step(2);
        Assert.True(step.IsDone);
        Assert.Empty(player.m_Effects);
        player.PlayEff(0);
        player.ClearEff();
    }

    /// <summary>
    /// A duration of 0 means no timed close, so the effect is still on after a second. The other
    /// rows look 0.1 s before and after the end of a 2.5 s duration.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(2.5f, 2.4f, true)]
    [InlineData(2.5f, 2.6f, false)]
    public void OnPlayEff_closes_itself_after_its_duration_in_scaled_time(float duration, float after, bool stillOn)
    {
        using var sim = new Simulation();
        var (actor, _) = Actor();
        var effect = new ChangeMatEffData { m_ChangeMatObjPAth = "Model/Body", m_TargetMat = new Material(Shader.Find("Standard")) { Name = "glow" } }.Init(actor)!;
        var body = effect.SceneObject.Get<Renderer>()!;
        effect.OnPlayEff(0f, duration);
        sim.RunFor(after);
        Assert.Equal(stillOn ? "glow" : "body", body.SharedMaterial!.Name);
    }

    [Fact]
    public void A_paused_time_scale_holds_a_timed_close()
    {
        using var sim = new Simulation();
        var (actor, _) = Actor();
        var effect = new ChangeMatEffData { m_ChangeMatObjPAth = "Model/Body", m_TargetMat = new Material(Shader.Find("Standard")) { Name = "glow" } }.Init(actor)!;
        var body = effect.SceneObject.Get<Renderer>()!;
        effect.OnPlayEff(0f, 2.5f);
        sim.RunFor(1);
        Time.TimeScale = 0f;
        // Real time is now well past 2.5 s, but only 1 s of scaled time has gone by. The later 1.6
        // s brings it to 2.6 s, and only then does the effect close.
        sim.RunFor(5);
        Assert.Equal("glow", body.SharedMaterial!.Name);
        Time.TimeScale = 1f;
        sim.RunFor(1.6);
        Assert.Equal("body", body.SharedMaterial!.Name);
    }

    [Fact]
    public void Toggle_Disable_hides_on_play_shows_on_stop_and_never_switches_renderers()
    {
        using var sim = new Simulation();
        var (actor, _) = Actor();
        var effect = new ToggleAbleEffData { m_ToggleObjPath = "Model/Wing", m_AbleType = ToggleDisAbleEffect.AbleType.Disable, m_AutoClose = true }.Init(actor)!;
        // The record asks for auto close, yet the effect ends up without it in the Disable mode.
        Assert.False(effect.m_AutoClose);
        var renderer = effect.SceneObject.Get<Renderer>()!;
        effect.PlayEff();
        Assert.False(effect.SceneObject.ActiveSelf);
        effect.StopEff();
        Assert.True(effect.SceneObject.ActiveSelf);
        // Hiding works through the object's active flag alone; the renderer's own switch stays on
        // throughout.
        Assert.True(renderer.Enabled);
    }

    /// <summary>
    /// Progress is time over duration, so these values could give NaN or never reach the end. The
    /// blend must instead be complete at the first step and stay a number in the ones after it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_texture_blend_of_duration_zero_or_less_blends_in_one_step_never_NaN(float duration)
    {
        using var sim = new Simulation();
        var (actor, _) = Actor();
        var effect = (TextureChangerEffect)new TextureChangeEffData
        {
            m_TexChangeObjPath = "Model/Lamp", m_Duration = duration, m_Textures = [BundleFixtures.Checker("t0"), BundleFixtures.Checker("t1")],
        }.Init(actor)!;
        var material = effect.m_Material!;
        var seen = new List<float>();
        effect.PlayEff();
        for (int i = 0; i < 4; i++)
        {
            sim.Step();
            seen.Add(material.GetFloat("_Progress"));
        }
        Assert.All(seen, p => Assert.False(float.IsNaN(p)));
        Assert.Equal(1f, seen[0]);
    }

    [Fact]
    public void A_texture_blend_runs_pair_by_pair_loops_and_restarts_from_texture_zero()
    {
        using var sim = new Simulation();
        var (actor, _) = Actor();
        var t = new[] { BundleFixtures.Checker("t0"), BundleFixtures.Checker("t1") };
        var effect = (TextureChangerEffect)new TextureChangeEffData { m_TexChangeObjPath = "Model/Lamp", m_Duration = 0.5f, m_Textures = t, m_IsLoop = true, m_DefultTexIndex = 1 }.Init(actor)!;
        var m = effect.m_Material!;
        // At rest the material shows the texture at the default index, here 1. Playing starts from
        // texture 0 whatever that index is.
        Assert.Same(t[1], m.MainTexture);
        effect.PlayEff();
        sim.Step();
        Assert.Same(t[0], m.MainTexture);
        Assert.Same(t[1], m.GetTexture("_Tex"));
        // About 0.33 s of a 0.5 s blend has passed, so progress is near two thirds. Another 0.4 s
        // goes past the end and into the second round.
        sim.RunFor(0.3);
        Assert.InRange(m.GetFloat("_Progress"), 0.5f, 0.8f);
        sim.RunFor(0.4);
        // looped: blending from texture 0 again
        Assert.Same(t[0], m.MainTexture);
        Assert.InRange(m.GetFloat("_Progress"), 0.01f, 0.5f);
        effect.PlayEff();
        // restarted: texture 0, progress from 0 (its first step taken at once)
        Assert.Same(t[0], m.MainTexture);
        // One step of 1/30 s over a 0.5 s duration is about 0.067, the most a fresh start may
        // show; 1e-4 allows for rounding.
        Assert.InRange(m.GetFloat("_Progress"), 0f, 1f / 30f / 0.5f + 1e-4f);
        effect.StopEff();
        Assert.Same(t[1], m.MainTexture);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void Fewer_than_two_textures_blend_nothing(int textures, bool loop)
    {
        using var sim = new Simulation();
        var (actor, _) = Actor();
        var effect = (TextureChangerEffect)new TextureChangeEffData
        {
            // The default index 3 is outside the list in every row, so stopping has no texture to
            // go back to and must leave the material's own in place.
            m_TexChangeObjPath = "Model/Lamp", m_Duration = 1f, m_IsLoop = loop, m_DefultTexIndex = 3,
            m_Textures = Enumerable.Range(0, textures).Select(i => (Texture2D?)BundleFixtures.Checker("t" + i)).ToArray(),
        }.Init(actor)!;
        var before = effect.m_Material!.MainTexture;
        effect.PlayEff();
        sim.RunFor(2);
        Assert.Equal(0f, effect.m_Material.GetFloat("_Progress"));
        effect.StopEff();
        Assert.Same(before, effect.m_Material.MainTexture);
    }

    [Fact]
    public void The_records_place_their_effects_on_the_nodes_they_name()
    {
        using var sim = new Simulation();
        var (actor, _) = Actor();
        var template = new SceneObject("Sparks");
        template.Add<ParticleSystem>();
        // Position and scale differ from the defaults, so the checks below show that the copy
        // under the player keeps the template's local values.
        template.Transform.LocalPosition = new Vec3(1, 2, 3);
        template.Transform.LocalScale = new Vec3(2, 2, 2);
        var particle = new ParticleEffData { m_ParticlePrefab = template }.Init(actor)!;
        Assert.Equal("EffectPlayer", particle.Transform.Parent!.Name);
        Assert.Equal(new Vec3(1, 2, 3), particle.Transform.LocalPosition);
        Assert.Equal(new Vec3(2, 2, 2), particle.Transform.LocalScale);

        var multi = (ChangeMutiMatEffect)new ChangeMutiMatEffData { m_ChangeMatObjPath = ["Model/Body", "Model/Wing", "Model/Lamp"] }.Init(actor)!;
        // With several targets the component sits on the first node named, while the target list
        // keeps the order of the paths.
        Assert.Equal("Body", multi.SceneObject.Name);
        Assert.Equal(["Body", "Wing", "Lamp"], multi.m_TargetObjs.Select(o => o.Name));
        // No paths, like a path to a missing node further down, gives null and not an exception.
        Assert.Null(new ChangeMutiMatEffData().Init(actor));

        var anim = new AnimEffData { m_AnimObjPath = "Model/Wing", m_AnimatorCtrl = new AnimatorController("c") }.Init(actor)!;
        Assert.NotNull(anim.SceneObject.Get<Animator>()!.Controller);
        Assert.Null(new AnimEffData { m_AnimObjPath = "Model/Nothing" }.Init(actor));
    }

    [Fact]
    public void The_colour_swipe_drives_the_colour_tweener_and_puts_the_colour_back()
    {
        using var sim = new Simulation();
        var (actor, _) = Actor();
        var effect = (ColorSwiperEffect)new ColorSwipeEffData
        {
            m_ColorSwipeObjPath = "Model/Body", m_Color0 = ColorF.red, m_Color1 = ColorF.blue, m_Duration = 1f, m_LoopStyle = UITweenStyle.PingPong,
        }.Init(actor)!;
        var material = effect.SceneObject.Get<Renderer>()!.Material!;
        var original = material.Color;
        Assert.False(effect.m_TweenColor!.Enabled);
        // The tweener follows scaled time, so a paused time scale holds the swipe as it does a
        // timed close.
        Assert.False(effect.m_TweenColor.IgnoreTimeScale);
        effect.PlayEff();
        sim.RunFor(0.5);
        // Halfway through a one-second swing from red to blue, so the colour has left its start
        // value. Stopping has to restore what the material held before, not m_Color0.
        Assert.NotEqual(original, material.Color);
        effect.StopEff();
        Assert.Equal(original, material.Color);
        Assert.False(effect.m_TweenColor.Enabled);
    }

    [Fact]
    public void Screen_water_grows_off_the_water_settles_on_it_and_passes_the_picture_through_its_material_while_playing()
    {
        using var sim = new Simulation();
        var camera = new SceneObject("Cam");
        var water = camera.Add<ScreenWater>();
        water.m_Mat = new Material(Shader.Find("Standard"));
        water.m_WaterPlant = new SceneObject("Water");
        water.Init();
        Assert.Equal(0.2f, water.m_Mat.GetFloat("_WaveSize"));
        sim.RunFor(0.1);
        // The material starts at 0.2 from Init while the component's own wave size grows from its
        // own value, reaching roughly 0.1 after 0.1 s off the water.
        Assert.InRange(water.m_WaveSize, 0.05f, 0.15f);
        water.m_IsOnWater = true;
        sim.RunFor(0.5);
        // Exactly 0 and not below, so the shrinking wave is clamped, and the material has received
        // the same value.
        Assert.Equal(0f, water.m_WaveSize);
        Assert.Equal(0f, water.m_Mat.GetFloat("_WaveSize"));
        // The wave size has been changing all along without the effect being played; PlayEff only
        // switches the playing flag.
        Assert.False(water.m_IsPlay);
        water.PlayEff();
        Assert.True(water.m_IsPlay);
    }

    [Fact]
    public void Screen_water_is_on_the_water_while_its_trigger_touches_the_water_plane()
    {
        using var sim = new Simulation();
        ScreenWater water = null!;
        SceneObject cam = null!;
        sim.Load(() =>
        {
            var plane = new SceneObject("Water");
            plane.Add<BoxCollider>();
            cam = new SceneObject("Cam");
            cam.Transform.Position = new Vec3(5f, 0f, 0f);
            cam.Add<BoxCollider>().IsTrigger = true;
            water = cam.Add<ScreenWater>();
            water.m_WaterPlant = plane;
            // A second collider that is not the water, there to show that touching just anything
            // does not count.
            new SceneObject("Other").Add<BoxCollider>().Transform.Position = new Vec3(-5f, 0f, 0f);
        });
        water.Init();
        sim.Step();
        Assert.False(water.m_IsOnWater);
        // Half a unit from the centre of "Other" and 4.5 from the water, so the trigger touches
        // the wrong object and the flag must stay false.
        cam.Transform.Position = new Vec3(-4.5f, 0f, 0f);
        sim.Step();
        Assert.False(water.m_IsOnWater);
        // Half a unit from the water plane, which sits at the origin. Moving away again must clear
        // the flag.
        cam.Transform.Position = new Vec3(0.5f, 0f, 0f);
        sim.Step();
        Assert.True(water.m_IsOnWater);
        cam.Transform.Position = new Vec3(5f, 0f, 0f);
        sim.Step();
        Assert.False(water.m_IsOnWater);
    }

    [Fact]
    public void Effect_New_plays_with_its_duration_as_the_timed_close()
    {
        using var sim = new Simulation();
        var (actor, _) = Actor();
        var effect = new ChangeMatEffData { m_ChangeMatObjPAth = "Model/Body", m_TargetMat = new Material(Shader.Find("Standard")) { Name = "glow" } }.Init(actor)!;
        var body = effect.SceneObject.Get<Renderer>()!;
        var timed = new Effect_New { m_Effect = effect, m_Duration = 1f };
        timed.PlayEff();
        sim.RunFor(0.9);
        Assert.Equal("glow", body.SharedMaterial!.Name);
        // 0.9 s and 0.2 s add up to 1.1 s, just past the one-second duration.
        sim.RunFor(0.2);
        Assert.Equal("body", body.SharedMaterial!.Name);
        timed.PlayEff();
        // Stopping early must also drop the pending close, which is why CloseAction is null
        // afterwards and nothing more happens in the next two seconds.
        timed.StopEff();
        sim.RunFor(2);
        Assert.Equal("body", body.SharedMaterial!.Name);
        Assert.Null(effect.CloseAction);
    }

    [Fact]
    public void After_a_repaired_model_playing_an_effect_rebinds_the_actors_shaders_by_name()
    {
        using var sim = new Simulation();
        var (actor, player) = Actor();
        var step = player.StartStep(player.Init(ZeRovu.Manager.ZeRovuManager.PlaceEffects(CoursewareFixtures.Effects()), actor));
        sim.RunUntil(() => step.IsDone);
        var wing = actor.Find("Model/Wing")!.SceneObject.Get<Renderer>()!;
        var lost = Shader.Find("no such shader");
        // Looking up an unknown shader name gives a shader with an empty name and not null, which
        // stands in for a binding the model has lost.
        wing.SharedMaterial!.Shader = lost;
        Assert.Equal("", wing.SharedMaterial.Shader.Name);
        player.PlayEff(0);
        sim.Step(2);
        // Without the flag, playing leaves the shaders alone. The same call with the flag set
        // rebinds them.
        Assert.False(player.hasChanged);
        ZeRovu.Manager.GameManager.isNeedChange = true;
        player.PlayEff(0);
        sim.Step(2);
        Assert.True(player.hasChanged);
        // Effect 0 changes another node, yet the wing's shader is back: the rebinding covers the
        // actor's renderers and not just the one being played.
        Assert.Equal("ZUP/2sideAlphaEmi", wing.SharedMaterial.Shader.Name);
    }
}
