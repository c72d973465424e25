/*
 * Builds effects from their data records on a lesson actor and checks how each kind plays, stops
 * and cleans up. Most tests call Start for a simulation and an actor, pass a record through
 * LessonFixtures.Built, and then use the effect left in the record's m_Eff; two go through
 * BaseEffectPlayer instead, which addresses effects by clip name and index. Results are read from
 * the scene nodes, materials and particle systems after stepping or running the simulation. The
 * last two tests set up their own scenes for the water film and the particle scale. The caller of
 * Start owns the simulation and must dispose it.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using NetModel.Data;
using NetModel.Effect;
using NetModel.Player;
using Platform.Widgets;
using Reader;

namespace Tests.Player;

/// <summary>Effect records building their effects on a lesson actor, and the effect kinds playing.</summary>
[Collection("Simulation")]
public sealed class EffectTests
{
    /// <summary>
    /// The actor is built inside Load and is ready when Load returns. Callers hold the simulation
    /// in a using variable named _, since only its disposal at the end of the test matters there.
    /// </summary>
    private static (Simulation Sim, LessonFixtures.Actor Actor) Start()
    {
        var sim = new Simulation();
        LessonFixtures.Actor actor = null!;
        sim.Load(() => actor = LessonFixtures.Build());
        return (sim, actor);
    }

    /// <summary>
    /// Each row gives the record kind, the node where its effect must end up, and the effect type.
    /// Only the particle row names a node that the actor did not have before: the clone made from
    /// the prefab, under EffectPlayer.
    /// </summary>
    public static TheoryData<string, string, Type> Kinds => new()
    {
        { "anim", "Model/Anim", typeof(AnimEffect) },
        { "mat", "Model/Body", typeof(ChangeMatEffect) },
        { "color", "Model/Body", typeof(ColorSwiperEffect) },
        { "particle", "EffectPlayer/Sparks(Clone)", typeof(ParticleEffect) },
        { "texture", "Model/Tex", typeof(TextureChangerEffect) },
        { "toggle", "Model/Toggle", typeof(ToggleDisAbleEffect) },
    };

    /// <summary>
    /// Makes a fresh record for a kind, with paths that exist on the fixture actor. An unknown kind
    /// throws, so a misspelt row fails at once rather than testing nothing.
    /// </summary>
    private static BaseEffData Record(string kind, bool autoClose = true) => kind switch
    {
        "anim" => new AnimEffData { m_AnimObjPath = "Model/Anim", m_AnimatorCtrl = LessonFixtures.Controller("spin"), m_AutoClose = autoClose },
        "mat" => new ChangeMatEffData { m_ChangeMatObjPAth = "Model/Body", m_TargetMat = new Material(Shader.Find("Standard")), m_AutoClose = autoClose },
        "color" => new ColorSwipeEffData { m_ColorSwipeObjPath = "Model/Body", m_Color0 = ColorF.red, m_Color1 = ColorF.blue, m_Duration = 2f, m_AutoClose = autoClose },
        "particle" => new ParticleEffData { m_ParticlePrefab = LessonFixtures.ParticleTemplate(), m_AutoClose = autoClose },
        "texture" => new TextureChangeEffData { m_TexChangeObjPath = "Model/Tex", m_Duration = 2f, m_Textures = LessonFixtures.Textures(4), m_AutoClose = autoClose },
        "toggle" => new ToggleAbleEffData { m_ToggleObjPath = "Model/Toggle", m_AutoClose = autoClose },
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Init_adds_the_kind_at_its_node_with_the_records_settings(string kind, string node, Type effect)
    {
        var (sim, actor) = Start();
        using var _ = sim;
        BaseEffData record = null!;
        sim.Load(() => record = Record(kind));
        LessonFixtures.Built(sim, actor, record);
        var at = actor.Node(node).SceneObject;
        Assert.IsType(effect, record.m_Eff);
        Assert.Same(at, record.m_Eff!.SceneObject);
        // a switched node never switches its renderers too, whatever the record holds
        Assert.Equal(kind != "toggle", record.m_Eff.m_AutoClose);
        if (kind == "particle") Assert.Equal(new Vec3(0f, 2f, 0f), at.Transform.LocalPosition);
    }

    [Fact]
    public void One_animation_record_under_two_clips_builds_one_effect_both_clips_play()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        // One record object is wrapped in two EffectData. The second InitEffect must find the
        // effect already built on the node; a second AnimEffect or Animator there would fail the
        // Assert.Single checks.
        var record = (AnimEffData)Record("anim");
        var player = actor.Root.Add<BaseEffectPlayer>();
        player.StartStep(player.InitEffect("a", [new EffectData(record)], actor.Root.Transform));
        player.StartStep(player.InitEffect("b", [new EffectData(record)], actor.Root.Transform));
        // InitEffect is started as a stepped routine, so frames have to pass before its effects
        // can be relied on.
        sim.Step(3);
        var anim = actor.Node("Model/Anim").SceneObject;
        Assert.Single(anim.GetAll<AnimEffect>());
        Assert.Single(anim.GetAll<Animator>());
        player.Play("a", 0);
        player.Play("b", 0);
        sim.AssertNoErrors();
    }

    [Fact]
    public void A_record_whose_path_names_no_node_is_logged_and_its_entry_is_skipped_by_the_player()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        // The path names no node, so nothing is built and m_Eff stays null, while the entry keeps
        // its index 0 in the clip.
        var lost = new ChangeMatEffData { m_ChangeMatObjPAth = "Model/Gone" };
        var player = actor.Root.Add<BaseEffectPlayer>();
        player.StartStep(player.InitEffect("a", [new EffectData(lost)], actor.Root.Transform));
        sim.Step(2);
        Assert.Null(lost.m_Eff);
        Assert.Contains(sim.Errors, e => e.Text.Contains("\"Model/Gone\""));
        player.Play("a", 0);
        player.Stop("a", 0);
        player.Reset();
        // Play, Stop and Reset all meet the missing effect, yet only two messages may appear in
        // total and none of the calls may throw.
        Assert.Equal(2, sim.Errors.Count(e => e.Text.Contains("effect 0 of clip a has no effect built")));
    }

    [Fact]
    public void A_texture_sequence_started_at_5_s_runs_pair_2_from_half_way()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var record = (TextureChangeEffData)LessonFixtures.Built(sim, actor, Record("texture"));
        var eff = (TextureChangerEffect)record.m_Eff!;
        var mat = actor.Node("Model/Tex").SceneObject.Get<Renderer>()!.Material!;
        // Each pair lasts 2 s, so 5 s is two whole pairs and 1 s into the next: 1 / 2 = 0.5. Four
        // textures make pairs 0 to 2, and pair 2 blends t2 into t3.
        eff.PlayEff(5f);
        Assert.Equal("t2", mat.MainTexture!.Name);
        Assert.Equal("t3", mat.GetTexture("_Tex")!.Name);
        // half way, plus the first step of the change, which runs at once
        Assert.Equal(0.5f + Time.DeltaTime / 2f, eff.Progress, 4);
        // Stopping returns to the first texture with no blend, whichever pair was running.
        eff.StopEff();
        Assert.Equal("t0", mat.MainTexture!.Name);
        Assert.Equal(0f, mat.GetFloat("_Progress"));
    }

    [Fact]
    public void A_texture_sequence_without_the_shader_properties_ignores_play_and_stop()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        // The shader on this node lacks the properties the blend needs, so IsShaderSupport is
        // false and building the effect logs the shader's name.
        var record = new TextureChangeEffData { m_TexChangeObjPath = "Model/Plain", m_Duration = 2f, m_Textures = LessonFixtures.Textures(4) };
        LessonFixtures.Built(sim, actor, record);
        var mat = actor.Node("Model/Plain").SceneObject.Get<Renderer>()!.Material!;
        var eff = (TextureChangerEffect)record.m_Eff!;
        Assert.False(eff.IsShaderSupport);
        Assert.Contains(sim.Errors, e => e.Text.StartsWith("Wrong Shader Selected: ____________________Unlit/Texture"));
        // Both ways of starting, from the beginning and from 5 s, and then the stop must leave the
        // material alone: no texture set and _Progress never written.
        eff.PlayEff();
        sim.Step(3);
        eff.PlayEff(5f);
        eff.StopEff();
        Assert.Null(mat.MainTexture);
        Assert.DoesNotContain("_Progress", mat.SetPropertyNames);
    }

    /// <summary>
    /// A start time of 3 s divided by a duration of 0 would be infinite, and a negative duration
    /// would give a negative pair number. The sequence must instead begin at pair 0 with a finite
    /// progress.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_texture_sequence_of_no_duration_finishes_each_pair_in_one_frame_without_NaN(float duration)
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var record = new TextureChangeEffData { m_TexChangeObjPath = "Model/Tex", m_Duration = duration, m_Textures = LessonFixtures.Textures(3) };
        var eff = (TextureChangerEffect)LessonFixtures.Built(sim, actor, record).m_Eff!;
        var mat = actor.Node("Model/Tex").SceneObject.Get<Renderer>()!.Material!;
        eff.PlayEff(3f);
        Assert.True(float.IsFinite(eff.Progress));
        Assert.Equal("t0", mat.MainTexture!.Name);
        // Three textures make two pairs, one finished per frame. After two steps the last pair, t1
        // into t2, stands at progress 1.
        sim.Step(2);
        Assert.Equal("t1", mat.MainTexture!.Name);
        Assert.Equal(1f, mat.GetFloat("_Progress"));
        // With time stopped a frame adds 0, and 0 / 0 for the zero duration is where NaN would
        // come from.
        Time.TimeScale = 0f;
        eff.PlayEff();
        sim.Step(2);
        Assert.False(float.IsNaN(mat.GetFloat("_Progress")));
    }

    /// <summary>
    /// With no pair to blend, a loop that wraps round without waiting for a frame would never give
    /// control back. Reaching the assertions is therefore part of what is tested.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_looping_texture_sequence_of_fewer_than_two_textures_blends_nothing_and_returns(int textures)
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var record = new TextureChangeEffData { m_TexChangeObjPath = "Model/Tex", m_Duration = 1f, m_IsLoop = true, m_Textures = LessonFixtures.Textures(textures) };
        var eff = (TextureChangerEffect)LessonFixtures.Built(sim, actor, record).m_Eff!;
        var mat = actor.Node("Model/Tex").SceneObject.Get<Renderer>()!.Material!;
        var before = mat.MainTexture;
        eff.PlayEff();
        eff.PlayEff(0.5f);
        sim.Step(3);
        Assert.Equal(0f, mat.GetFloat("_Progress"));
        Assert.Same(before, mat.MainTexture);
        eff.StopEff();
    }

    [Theory]
    [InlineData(ParticleEffect.SpaceType.World, false)]
    [InlineData(ParticleEffect.SpaceType.Local, true)]
    public void A_world_space_particle_leaves_its_parent_where_it_was_placed_and_a_local_one_stays(ParticleEffect.SpaceType space, bool child)
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var eff = (ParticleEffect)LessonFixtures.Built(sim, actor, new ParticleEffData { m_ParticlePrefab = LessonFixtures.ParticleTemplate(), m_SpaceType = space, m_ParentPath = "Model/Body" }).m_Eff!;
        var body = actor.Node("Model/Body");
        // The parent is moved after the effect is built and before it plays. It now lies about
        // 3.74 from the world origin, so a particle left at the origin would fail the bound of 3
        // below.
        body.Position = new Vec3(1f, 2f, 3f);
        eff.PlayEff();
        // placed at the parent first, so both start where the model is
        Assert.True(Vec3.Distance(body.Position, eff.Transform.Position) < 3f);
        Assert.Equal(child, eff.Transform.Parent == body);
        Assert.Equal(child, eff.Transform.Parent is not null);
        // the model moves on: only the local particle moves with it
        var at = eff.Transform.Position;
        body.Position += new Vec3(5f, 0f, 0f);
        // The parent shifts by 5 units: a child shifts by the same amount and passes the threshold
        // of 1, while a detached particle shifts by 0.
        Assert.Equal(child, Vec3.Distance(at, eff.Transform.Position) > 1f);
    }

    [Fact]
    public void Several_plays_at_once_make_copies_in_the_effects_own_pool_reused_once_stopped()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        // With m_IsMuti set, a play that finds no free copy makes a new one. The two effects use
        // different templates, so a copy taken from the wrong pool would show the wrong particles.
        var first = (ParticleEffect)LessonFixtures.Built(sim, actor, new ParticleEffData { m_ParticlePrefab = LessonFixtures.ParticleTemplate(), m_IsMuti = true }).m_Eff!;
        var other = (ParticleEffect)LessonFixtures.Built(sim, actor, new ParticleEffData { m_ParticlePrefab = LessonFixtures.ParticleTemplate("Smoke"), m_IsMuti = true }).m_Eff!;
        for (int i = 0; i < 3; i++) first.PlayEff();
        sim.Step();
        Assert.Equal(3, first.Pool.Count);
        Assert.All(first.Pool, c => Assert.True(c.SceneObject.Get<ParticleSystem>()!.IsPlaying));
        // Only the copies play; the effect's own particle system serves as their source and stays
        // still.
        Assert.False(first.SceneObject.Get<ParticleSystem>()!.IsPlaying);
        // Two seconds are enough for the copies to finish, which frees them for reuse.
        sim.RunFor(2);
        var oldest = first.Pool[0];
        // the other effect makes its own copy: it never plays one of the first effect's
        other.PlayEff();
        sim.Step();
        Assert.Single(other.Pool);
        Assert.DoesNotContain(other.Pool[0], first.Pool);
        first.PlayEff();
        Assert.Equal(3, first.Pool.Count);
        // Reuse takes the copy at the front and moves it to the back, so the pool stays in order
        // of last use and the former index 0 is now index 2.
        Assert.Same(oldest, first.Pool[2]);
        Assert.True(oldest.SceneObject.Get<ParticleSystem>()!.IsPlaying);
        // a copy that no longer exists leaves the pool
        EngineObject.DestroyNow(first.Pool[0].SceneObject);
        sim.RunFor(2);
        first.PlayEff();
        // Three copies less the destroyed one leaves two, and the play reuses one of those instead
        // of making a third.
        Assert.Equal(2, first.Pool.Count);
        sim.AssertNoErrors();
    }

    [Theory]
    [InlineData(false, ParticleEffect.SpaceType.World)]
    [InlineData(false, ParticleEffect.SpaceType.Local)]
    [InlineData(true, ParticleEffect.SpaceType.World)]
    [InlineData(true, ParticleEffect.SpaceType.Local)]
    public void A_copy_made_for_a_play_goes_with_its_effect_destroyed_before_the_copy_is_placed(bool wholeActor, ParticleEffect.SpaceType space)
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var eff = (ParticleEffect)LessonFixtures.Built(sim, actor, new ParticleEffData { m_ParticlePrefab = LessonFixtures.ParticleTemplate(), m_IsMuti = true, m_SpaceType = space }).m_Eff!;
        // The name is taken before the effect is destroyed, because the copy is looked up by it
        // afterwards.
        string copyName = eff.Name + "(Clone)";
        // the play makes its copy at the scene root; it is placed one frame later
        eff.PlayEff();
        Assert.NotNull(SceneObject.Find(copyName));
        // destroyed within that frame (a reset taking the actor down as the play comes)
        EngineObject.DestroyNow(wholeActor ? actor.Root : eff.SceneObject);
        // Runs well past the frame in which the copy would have been placed. By then it must be
        // gone, though at the scene root it was no child of what was destroyed.
        sim.RunFor(1);
        Assert.Null(SceneObject.Find(copyName));
        sim.AssertNoErrors();
    }

    /// <summary>
    /// The first two rows sit 0.1 s either side of the 1.5 s duration. A duration of 0 means no
    /// closing by itself, so the effect still plays after 5 s.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1.4, true)]
    [InlineData(1.5f, 1.6, false)]
    [InlineData(0f, 5.0, true)]
    public void OnPlayEff_closes_itself_after_its_duration(float duration, double after, bool stillPlaying)
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var record = (ChangeMatEffData)LessonFixtures.Built(sim, actor, Record("mat"));
        var renderer = actor.Node("Model/Body").SceneObject.Get<Renderer>()!;
        record.m_Eff!.OnPlayEff(0f, duration);
        sim.RunFor(after);
        // The effect swaps the renderer's material, so playing is read from whether the shared
        // material is the very object held by the record.
        Assert.Equal(stillPlaying, ReferenceEquals(record.m_TargetMat, renderer.SharedMaterial));
    }

    [Fact]
    public void Toggles_play_to_their_type_and_stop_to_the_reverse()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        // For the Enable type, playing makes the node active and stopping makes it inactive.
        // Building the effect changes neither.
        var on = (ToggleAbleEffData)LessonFixtures.Built(sim, actor, new ToggleAbleEffData { m_ToggleObjPath = "Model/Toggle", m_AbleType = ToggleDisAbleEffect.AbleType.Enable });
        var node = actor.Node("Model/Toggle").SceneObject;
        Assert.True(node.ActiveSelf); // the authored state holds until the first stop
        on.m_Eff!.StopEff();
        Assert.False(node.ActiveSelf);
        on.m_Eff.PlayEff();
        Assert.True(node.ActiveSelf);
    }

    [Fact]
    public void The_colour_tween_runs_from_colour_0_and_stops_back_at_the_materials_colour()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var record = LessonFixtures.Built(sim, actor, Record("color"));
        var mat = actor.Node("Model/Body").SceneObject.Get<Renderer>()!.Material!;
        var tween = actor.Node("Model/Body").SceneObject.Get<TweenColor>()!;
        // The tween is added when the effect is built but must not run until it is played.
        Assert.False(tween.Enabled);
        record.m_Eff!.PlayEff();
        sim.RunFor(1);
        // Red to blue over 2 s puts the blue channel near 0.5 after 1 s; the range allows for
        // whole frames.
        Assert.InRange(mat.Color.b, 0.4f, 0.6f);
        record.m_Eff.StopEff();
        // White is neither end of the tween, so this shows that stopping restores the material's
        // own colour and not colour 0.
        Assert.Equal(ColorF.white, mat.Color);
    }

    [Fact]
    public void The_water_film_follows_the_water_trigger_and_copies_through_its_material_while_playing()
    {
        using var sim = new Simulation();
        ScreenWater water = null!;
        SceneObject plane = null!;
        sim.Load(() =>
        {
            plane = new SceneObject("WaterPlane");
            plane.Add<BoxCollider>().IsTrigger = true;
            // The camera carries a small sphere collider and starts 5 units above the trigger, so
            // it begins out of the water. The plane and material are assigned before Init is
            // called.
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.Add<Camera>();
            cam.Add<SphereCollider>().Radius = 0.1f;
            cam.Transform.Position = new Vec3(0f, 5f, 0f);
            water = cam.Add<ScreenWater>();
            water.m_WaterPlant = plane;
            water.m_Mat = new Material(Shader.Find("Standard"));
            water.Init();
        });
        sim.RunFor(1);
        Assert.Equal(0.2f, water.WaveSize, 4);
        water.Transform.Position = Vec3.zero;
        // A short run lets the trigger event arrive. The flag is checked here, but the wave size
        // only after a further 0.5 s, when it has come down from 0.2 to 0.
        sim.RunFor(0.1);
        Assert.True(water.IsOnWater);
        Assert.Contains(sim.Log.Entries, e => e.Text == "Hit WaterPlane");
        sim.RunFor(0.5);
        Assert.Equal(0f, water.WaveSize);
        // The component's value must also reach the material, since the shader reads it from
        // there.
        Assert.Equal(0f, water.m_Mat!.GetFloat("_WaveSize"));
        water.Transform.Position = new Vec3(0f, 5f, 0f);
        sim.RunFor(0.1);
        Assert.False(water.IsOnWater);
        Assert.Contains(sim.Log.Entries, e => e.Text == "Exit WaterPlane");
    }

    /// <summary>
    /// The offset is one over the scale on each axis: (2, 4, 0.5) gives (0.5, 0.25, 2). A zero
    /// scale has no reciprocal, so it is reported and the offset stays zero instead of becoming
    /// infinite.
    /// </summary>
    [Fact]
    public void Particle_scale_refuses_a_zero_scale_and_otherwise_keeps_the_reciprocal()
    {
        using var sim = new Simulation();
        ParticleScale zero = null!, half = null!;
        sim.Load(() =>
        {
            var a = new SceneObject("a");
            a.Transform.LocalScale = Vec3.zero;
            zero = a.Add<ParticleScale>();
            var b = new SceneObject("b");
            b.Transform.LocalScale = new Vec3(2f, 4f, 0.5f);
            half = b.Add<ParticleScale>();
        });
        Assert.Equal(Vec3.zero, zero.m_Scale_OffSet);
        Assert.Contains(sim.Errors, e => e.Text == "Effect Scale is Zero!!! Please Check Your EffectPrefab!");
        Assert.Equal(new Vec3(0.5f, 0.25f, 2f), half.m_Scale_OffSet);
        Assert.Equal(Vec3.one, half.m_Scale_Par);
    }
}
