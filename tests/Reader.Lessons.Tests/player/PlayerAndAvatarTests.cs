/*
 * Runs sound, effect, avatar and mirror components in a simulated scene and checks what they leave
 * behind: object state, the triggers played and the error texts logged. Many tests call Start for
 * a simulation holding the fixture actor, add the component under test through Sounds or Avatar,
 * and then step the simulation before asserting. Registration routines and animator changes need
 * those steps to show. The simulation belongs to the test, which disposes it with a using
 * declaration. Some tests also write static state such as quality settings, layer names and
 * template data, and the shared xUnit collection keeps its tests from running in parallel.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using NetModel.Data;
using NetModel.Effect;
using NetModel.Player;
using Reader;

namespace Tests.Player;

/// <summary>The sound and effect players, the avatar's trigger queue and relays, its ground, 3-D words and mirrors.</summary>
[Collection("Simulation")]
public sealed class PlayerAndAvatarTests
{
    /// <summary>
    /// The actor is assigned inside the Load callback, so it is only valid once Load has run it.
    /// The caller owns the returned simulation and has to dispose it; a frame lasts 1/30 s unless
    /// the test passes another time.
    /// </summary>
    private static (Simulation Sim, LessonFixtures.Actor Actor) Start(double frameTime = 1.0 / 30)
    {
        var sim = new Simulation(new SimulationOptions { FrameTime = frameTime });
        LessonFixtures.Actor actor = null!;
        sim.Load(() => actor = LessonFixtures.Build());
        return (sim, actor);
    }

    /// <summary>
    /// Registers one generated sound per duration, all under the animation name "a", so valid
    /// indexes run from 0 to seconds.Length - 1. PlayOnAwake is turned off before the player is
    /// added, which leaves Play as the thing that starts a sound.
    /// </summary>
    private static BaseAudioPlayer Sounds(LessonFixtures.Actor actor, params double[] seconds)
    {
        var o = new SceneObject("SoundPlayer", actor.Root.Transform);
        o.Add<AudioSource>().PlayOnAwake = false;
        var p = o.Add<BaseAudioPlayer>();
        p.InitAudios("a", seconds.Select((s, i) => new AudioClipData(AnimFixtures.Sound("s" + i, s))).ToList());
        return p;
    }

    /// <summary>
    /// The player holds one sound under "a", so only index 0 is valid: -1 and 1 probe both sides of
    /// the range, and "z" probes a name that was not registered. The expected texts are compared
    /// whole, spaces and full-width punctuation included.
    /// </summary>
    [Theory]
    [InlineData("a", -1, "播放音频ID越界： 动画名：a;   id: -1")]
    [InlineData("a", 1, "播放音频ID越界： 动画名：a;   id: 1")]
    [InlineData("z", 0, "音频播放播放：动画未使用，或者动画不存在： z")]
    public void A_sound_outside_the_clips_list_is_refused_and_forgotten(string clip, int index, string error)
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var p = Sounds(actor, 1.0);
        // A valid play first makes CurrentData non-null, so the null after the refused play shows
        // that the earlier sound was forgotten and not merely absent.
        p.Play("a", 0);
        Assert.NotNull(p.CurrentData);
        p.Play(clip, index);
        Assert.Null(p.CurrentData);
        Assert.Contains(sim.Errors, e => e.Text == error);
    }

    /// <summary>
    /// Two seconds at 60 frames a second are 120 frames. After 119 steps one frame of 1/60 s is
    /// left, which already counts as finished, so the player stops there and clears its length and
    /// clip.
    /// </summary>
    [Fact]
    public void A_two_second_sound_at_60_fps_stops_on_the_frame_that_leaves_a_frame_or_less()
    {
        var (sim, actor) = Start(1.0 / 60);
        using var _ = sim;
        var p = Sounds(actor, 2.0);
        p.Play("a", 0);
        int frames = 0;
        // The cap of 200 frames ends the loop if the sound does not stop; the count of 119 below
        // would then fail instead of the test hanging.
        while (p.Source!.IsPlaying && frames < 200) { sim.Step(); frames++; }
        Assert.Equal(119, frames);
        Assert.Equal(0f, p.ClipLength);
        Assert.Null(p.Source.Clip);
        // a second registration of the clip is refused
        p.InitAudios("a", []);
        Assert.Contains(sim.Errors, e => e.Text == "动画a的音频数据已存在");
    }

    /// <summary>
    /// The two clips have opposite effects: "a" switches Model/Toggle on and "b" switches Model/x
    /// off. One Reset has to undo both, so it must reach further than the clip played last.
    /// </summary>
    [Fact]
    public void Reset_stops_the_effects_of_every_clip()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var on = new ToggleAbleEffData { m_ToggleObjPath = "Model/Toggle", m_AbleType = ToggleDisAbleEffect.AbleType.Enable };
        var off = new ToggleAbleEffData { m_ToggleObjPath = "Model/x", m_AbleType = ToggleDisAbleEffect.AbleType.Disable };
        var player = actor.Root.Add<BaseEffectPlayer>();
        player.StartStep(player.InitEffect("a", [new EffectData(on)], actor.Root.Transform));
        player.StartStep(player.InitEffect("b", [new EffectData(off)], actor.Root.Transform));
        player.StartStep(player.InitEffect("c", null, actor.Root.Transform));
        // InitEffect returns a routine that StartStep runs, so these frames let all three
        // registrations finish before Play looks the names up.
        sim.Step(2);
        player.Play("a", 0);
        player.Play("b", 0);
        Assert.True(actor.Node("Model/Toggle").SceneObject.ActiveSelf);
        Assert.False(actor.Node("Model/x").SceneObject.ActiveSelf);
        player.Reset();
        Assert.False(actor.Node("Model/Toggle").SceneObject.ActiveSelf);
        Assert.True(actor.Node("Model/x").SceneObject.ActiveSelf);
        // a clip without a list registers nothing
        player.Play("c", 0);
        Assert.Contains(sim.Errors, e => e.Text == "动画未使用或者动画不存在： c");
        // Clip "a" has one effect, at index 0, so index 3 is out of range; the call is expected to
        // log the clip name and the index, not to throw.
        player.Stop("a", 3);
        Assert.Contains(sim.Errors, e => e.Text == "停止特效ID越界： 动画名a___________id： 3");
    }

    /// <summary>
    /// Passes played.Add to Init as the callback that receives each trigger, so the list holds the
    /// triggers in playing order. Two steps follow so that the work Init leaves for later frames is
    /// done before a test looks at the avatar. Ground and mirror data stay null unless a test needs
    /// them.
    /// </summary>
    private static (BaseAvatar Avatar, List<string> Played) Avatar(Simulation sim, LessonFixtures.Actor actor, ModelGroundData? ground = null, ModelMirrorData? mirror = null)
    {
        var played = new List<string>();
        var avatar = actor.Model.Add<BaseAvatar>();
        avatar.Init(actor.Animator.Controller, ground, mirror, null, null, null, null, played.Add);
        sim.Step(2);
        return (avatar, played);
    }

    public static TheoryData<bool, string[]> Queues => new()
    {
        { false, ["a", "b"] },          // a, then b; a further PlayNext does nothing
        { true, ["a", "b", "b", "b"] }, // looping repeats the last
    };

    /// <summary>
    /// OnPlay plays "a" and three PlayNext calls follow. Without looping the first call plays "b"
    /// and the other two add nothing, giving two entries; with looping each of the three plays "b",
    /// giving four.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queues))]
    public void OnPlay_plays_the_first_trigger_and_PlayNext_moves_along_the_queue(bool loop, string[] expected)
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var (avatar, played) = Avatar(sim, actor);
        // Before anything is played the avatar rests on "root0" with the animator's speed at 0;
        // OnPlay is what brings the speed to 1, as checked further down.
        Assert.Equal("root0", avatar.m_CurrentTrigger);
        Assert.Equal(0f, actor.Animator.Speed);
        avatar.OnPlay(loop, "a", "b");
        for (int i = 0; i < 3; i++) { sim.Step(); avatar.PlayNext(); }
        Assert.Equal(expected, played);
        Assert.Equal("b", avatar.m_CurrentTrigger);
        Assert.Equal(1f, actor.Animator.Speed);
        // The trigger is already recorded, but the animator needs one more frame before its state
        // is "b".
        sim.Step();
        Assert.True(actor.Animator.GetCurrentStateInfo(0).IsName("b"));
    }

    /// <summary>
    /// Sits on the actor's root and writes down the messages it gets. They are delivered by method
    /// name, which is why private methods suffice and why the names and the int parameter must
    /// match what the avatar sends.
    /// </summary>
    private sealed class ActorEars : Behaviour
    {
        public readonly List<string> Heard = new();
        private void OnPlayEff(int i) => Heard.Add("OnPlayEff " + i);
        private void OnPlaySnd(int i) => Heard.Add("OnPlaySnd " + i);
        private void OnShowWordTag(int i) => Heard.Add("OnShowWordTag " + i);
        private void ClearWordTags() => Heard.Add("ClearWordTags");
        private void OnStopSnd() => Heard.Add("OnStopSnd");
    }

    /// <summary>
    /// Events are sent to the model object, where the avatar turns a name such as PlayEff into
    /// OnPlayEff on the actor and passes the index along. ClearWordTags heads the expected list
    /// because it is sent before the first of these events.
    /// </summary>
    [Fact]
    public void Animation_events_reach_the_actor_object_by_name()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var ears = actor.Root.Add<ActorEars>();
        var (avatar, _) = Avatar(sim, actor);
        avatar.OnPlay("a");
        actor.Model.SendByName("PlayEff", 2);
        actor.Model.SendByName("PlaySnd", 1);
        actor.Model.SendByName("ShowWordTag", 0);
        actor.Model.SendByName("StopSnd");
        actor.Model.SendByName("BackToIdle"); // nobody answers: no effect
        Assert.Equal(["ClearWordTags", "OnPlayEff 2", "OnPlaySnd 1", "OnShowWordTag 0", "OnStopSnd"], ears.Heard);
        // Nothing here answers BackToIdle, and this shows that a message without a receiver leaves
        // no error in the log.
        sim.AssertNoErrors();
    }

    /// <summary>
    /// The avatar sits on the model itself, so a leading "Model/" has to go before a path can be
    /// found from there: "Model/x" becomes "x", while "Floor" has no such prefix and stays.
    /// </summary>
    [Fact]
    public void Ground_paths_lose_the_models_name_and_paths_naming_no_node_are_logged_and_skipped()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var ground = new ModelGroundData { m_ModelGroundObjs = ["Model/x", "Floor", "Model/Gone"] };
        var (avatar, _) = Avatar(sim, actor, ground);
        // The caller's own list is rewritten in place and keeps the path that names no node; only
        // the avatar's Grounds list drops it.
        Assert.Equal(["x", "Floor", "Gone"], ground.m_ModelGroundObjs);
        Assert.Equal(["x", "Floor"], avatar.Grounds.Select(g => g!.Name));
        Assert.Contains(sim.Errors, e => e.Text.Contains("\"Gone\" names no node"));
        avatar.ToggleGround(false);
        Assert.False(actor.Node("Model/x").SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The holder takes over the word's place and scale, and the word is reset to zero and one
    /// inside it. The combined scale stays 2 × 1 = 2, so the word looks the same while the holder
    /// turns to the camera.
    /// </summary>
    [Fact]
    public void The_3D_words_get_camera_facing_holders_with_the_words_place_and_scale()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var (avatar, _) = Avatar(sim, actor);
        Assert.Equal(2, avatar.Words.Count);
        var holder = avatar.Words[1]!;
        Assert.Equal("Text_1", holder.Name);
        Assert.NotNull(holder.Get<LookToCam>());
        Assert.Equal(new Vec3(1f, 1f, 0f), holder.Transform.LocalPosition);
        Assert.Equal(new Vec3(2f, 2f, 2f), holder.Transform.LocalScale);
        var word = holder.Transform.GetChild(0);
        Assert.Equal(Vec3.zero, word.LocalPosition);
        Assert.Equal(Vec3.one, word.LocalScale);
    }

    /// <summary>
    /// The five entries cover a mirror shader, another shader, an empty path, a missing node and a
    /// node without a renderer. Prefixes are removed as for the ground, and the list keeps its five
    /// entries even where no mirror results.
    /// </summary>
    [Fact]
    public void Only_a_node_with_a_mirror_shader_becomes_a_mirror()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        var mirror = new ModelMirrorData { m_ModelMirrorObjs = ["Model/Glass", "Matte", "", "Model/Nowhere", "x"] };
        Avatar(sim, actor, mirror: mirror);
        Assert.NotNull(actor.Node("Model/Glass").SceneObject.Get<Mirror>());
        Assert.Null(actor.Node("Model/Matte").SceneObject.Get<Mirror>());
        Assert.Equal(["Glass", "Matte", "", "Nowhere", "x"], mirror.m_ModelMirrorObjs);
        Assert.Contains(sim.Errors, e => e.Text.Contains("\"Nowhere\" names no node"));
        Assert.Contains(sim.Errors, e => e.Text.Contains("\"x\" has no renderer"));
    }

    /// <summary>
    /// Notes the culling flag at the moment its camera is rendered, because the flag is back to
    /// false by the time a test could read it after the frame.
    /// </summary>
    private sealed class CullingSpy : Behaviour, ICameraRenderListener
    {
        public readonly List<bool> Inverted = new();
        public void OnCameraRendered(Camera cam) => Inverted.Add(RenderSystem.InvertCulling);
    }

    /// <summary>
    /// Both quads are in the main camera's view, at x = -1.5 and 1.5. A mirror that also drew while
    /// the other's reflection was being rendered would push the camera count above 1 + 2 = 3.
    /// </summary>
    [Fact]
    public void Two_mirrors_in_view_each_draw_one_reflection_and_none_inside_the_other()
    {
        using var sim = RenderFixtures.WithCamera(out var main);
        Mirror a = null!, b = null!;
        sim.Load(() =>
        {
            main.Transform.Position = new Vec3(0f, 2f, -4f);
            main.Transform.LookAt(Vec3.zero);
            foreach (var x in new[] { -1.5f, 1.5f })
            {
                var quad = RenderFixtures.Quad("Glass" + x, new Vec3(x, 0f, 0f), new Material(Shader.Find("FX/MirrorReflection")));
                quad.Transform.Rotation = Quat.Euler(90f, 0f, 0f); // the quad lies flat, its up along the world's up
                if (x < 0) a = quad.SceneObject.Add<Mirror>(); else b = quad.SceneObject.Add<Mirror>();
            }
        });
        // Set to a known value before the frame so that the check after it shows the mirrors leave
        // the light count as they found it.
        QualitySettings.PixelLightCount = 3;
        sim.Step();
        Assert.Equal(3, RenderSystem.CamerasLastPass); // the main camera and one reflection of each mirror
        foreach (var m in new[] { a, b })
        {
            Assert.Single(m.ReflectionCameras);
            Assert.Equal(256, m.ReflectionTexture!.Width);
            Assert.Same(m.ReflectionTexture, m.SceneObject.Get<Renderer>()!.SharedMaterial!.GetTexture("_Ref"));
            var refl = m.ReflectionCameras[main];
            // The reflection camera draws each layer except layer 4.
            Assert.Equal(~(1 << 4), refl.CullingMask);
            Assert.True(refl.HasCustomProjection);
        }
        Assert.False(Mirror.InsideRendering);
        Assert.False(RenderSystem.InvertCulling);
        Assert.Equal(3, QualitySettings.PixelLightCount);
        // A reflection reverses the winding of triangles, so culling has to be inverted while it
        // is drawn. The single true also shows that this camera renders once in the frame.
        var spy = a.ReflectionCameras[main].SceneObject.Add<CullingSpy>();
        sim.Step();
        Assert.Equal([true], spy.Inverted);
        // Disabling releases the texture and the cameras at once; no step is needed before the
        // checks.
        a.Enabled = false;
        Assert.Null(a.ReflectionTexture);
        Assert.Empty(a.ReflectionCameras);
    }

    /// <summary>
    /// The layers are defined before the mirror is created because its default mask must have bits
    /// 8 and 9 cleared, the numbers given to the two names here.
    /// </summary>
    [Fact]
    public void The_common_mirror_reflects_the_drawing_camera_at_512_without_BG_and_WordTag()
    {
        using var sim = new Simulation();
        Layers.Define(8, "BG");
        Layers.Define(9, "WordTag");
        Common.Mirror m = null!;
        sim.Load(() => m = new SceneObject("M").Add<Common.Mirror>());
        Assert.Equal(512, m.m_TextureSize);
        Assert.Equal(~((1 << 8) | (1 << 9)), m.m_ReflectLayers);
    }

    [Fact]
    public void The_template_settings_idle_name_wins_over_the_first_clip()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        // Has to be set before Avatar runs Init, which picks the starting trigger; without it the
        // same actor starts on "root0".
        PreProcessData.s_PreProcessData = new PreProcessData { idleAnimName = "a" };
        var (avatar, _) = Avatar(sim, actor);
        Assert.Equal("a", avatar.m_CurrentTrigger);
        avatar.OnPlay("a"); // the current trigger replays instead of firing
        sim.Step();
        Assert.True(actor.Animator.GetCurrentStateInfo(0).IsName("a"));
    }

    /// <summary>Stands in for the tag line class that comes with the label list, reached by its stored name.</summary>
    private sealed class TagLine : Behaviour
    {
        public float m_LineScale = 1f;
    }

    /// <summary>
    /// Last starts at -1, which no scale between 0 and 1 can produce, so a 0 proves that
    /// SetLineScale was received.
    /// </summary>
    private sealed class LineEnd : Behaviour
    {
        public float Last = -1f;
        private void SetLineScale(float s) => Last = s;
    }

    /// <summary>
    /// Gives the test a public way to call the inherited ToggleWordTag.
    /// </summary>
    private sealed class TaggingAvatar : BaseAvatar
    {
        public void Toggle(WordTag tag, int scale) => ToggleWordTag(tag, scale);
    }

    [Fact]
    public void ToggleWordTag_scales_the_text_and_the_tag_lines_line_scale_over_a_tenth_of_a_second()
    {
        var (sim, actor) = Start();
        using var _ = sim;
        // The avatar looks the line class up by this name, so the registration has to come before
        // the toggle.
        TypeRegistry.Register<TagLine>(BaseAvatar.TagLineClassName);
        var text = actor.Node("Model/x");
        var line = actor.Node("Model/Anim");
        line.SceneObject.Add<TagLine>();
        var end = new SceneObject("end", line).Add<LineEnd>();
        var tag = new WordTag();
        tag.SetTrans(line, text);
        var avatar = actor.Model.Add<TaggingAvatar>();
        avatar.Toggle(tag, 0);
        // 0.2 s is twice the length of the scaling, so the checks see its end values and not a
        // point on the way.
        sim.RunFor(0.2);
        Assert.Equal(Vec3.zero, text.LocalScale);
        Assert.Equal(0f, end.Last);
    }

    /// <summary>
    /// The instance is known as soon as the component is added and gone as soon as it is destroyed
    /// with DestroyNow; no frame passes between the calls and the checks.
    /// </summary>
    [Fact]
    public void ResourcesManager_Instance_is_the_live_manager_and_none_once_it_is_destroyed()
    {
        using var sim = Sims.WithCamera();
        Assert.Null(NetModel.Resource.ResourcesManager.Instance);
        var manager = new SceneObject("NewCourseWareBook").Add<NetModel.Resource.ResourcesManager>();
        Assert.Same(manager, NetModel.Resource.ResourcesManager.Instance);
        EngineObject.DestroyNow(manager.SceneObject);
        Assert.Null(NetModel.Resource.ResourcesManager.Instance);
    }
}

