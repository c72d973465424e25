/*
 * Drives the custom lesson template's triggers, side-image slots, interaction sound, avatar and
 * drag-game gate in a simulated engine and checks their state after stepped time. Tests that need
 * a scene first create a Simulation, or a CustomLessonBed that exposes one as Sim, then build
 * objects through the private helpers. Time advances through Step and RunFor, so every expected
 * delay can be checked by adding up those calls. Asserts placed right after a call, with no step
 * between, also pin down that its effect is immediate.
 */
using CustomTemplet;
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using Xunit;
using UIImageManager = CustomTemplet.UIImageManager;

namespace Tests.Templates.Custom;

/// <summary>
/// xUnit runs the tests of one collection one after another. That matters here because SceneObjects
/// are built without naming a simulation and BuiltInResources is registered statically.
/// </summary>
[Collection("Simulation")]
public sealed class CustomPlayersTests
{
    // ---- triggers ------------------------------------------------------------------------------------------

    private static T Trigger<T>(float openTime, bool own = false) where T : Trigger_Base
    {
        // No simulation is passed in, so the calling test creates its own beforehand. The openTime
        // given to Init is the delay in seconds that the tests wait for; Open(0f) does not replace
        // it.
        var t = new SceneObject("Tirgger_0").Add<T>();
        t.Init(openTime, Vec3.zero, new Vec3(0.3f, 0.3f, 0.3f), null, own);
        return t;
    }

    [Fact]
    public void A_normal_trigger_closed_before_its_delay_ran_out_stays_hidden()
    {
        // Closing at 1 s cancels the pending opening: at 4 s, well past the 3 s delay, the trigger
        // is still hidden.
        using var sim = new Simulation();
        Trigger_Base t = Trigger<BaseTrigger>(3f);
        t.Open(0f);
        sim.RunFor(1);
        t.Close();
        sim.RunFor(3);
        Assert.False(t.IsShown);
        ReopenedAfterItsDelay(sim, t);
    }

    [Fact]
    public void A_sub_trigger_closed_1_s_into_its_delay_is_still_shown_when_the_delay_ends()
    {
        // Unlike BaseTrigger, a SubTrigger closed while waiting keeps its pending opening. The
        // clock reads 1 + 1.9 = 2.9 s at the second hidden check and 3.1 s when it must be shown.
        // Only the Close after that hides it, and at once.
        using var sim = new Simulation();
        Trigger_Base t = Trigger<SubTrigger>(3f);
        t.Open(0f);
        sim.RunFor(1);
        t.Close();
        Assert.False(t.IsShown);
        sim.RunFor(1.9);
        Assert.False(t.IsShown);
        sim.RunFor(0.2);
        Assert.True(t.IsShown);
        t.Close();
        Assert.False(t.IsShown);
        ReopenedAfterItsDelay(sim, t);
    }

    private static void ReopenedAfterItsDelay(Simulation sim, Trigger_Base t)
    {
        // Expects a trigger built with a 3 s delay. It is checked at 2.9 s and 3.1 s, so the full
        // wait must start afresh, with nothing carried over from the earlier cycle.
        t.Open(0f);
        sim.RunFor(2.9);
        Assert.False(t.IsShown);
        sim.RunFor(0.2);
        Assert.True(t.IsShown);
        Assert.True(t.m_FlashPoint!.ActiveSelf);
    }

    [Fact]
    public void A_hot_spot_with_its_own_record_gets_a_collapsed_trigger_without_particles()
    {
        using var sim = new Simulation();
        // The particle prefab is registered before any trigger is built; otherwise finding no
        // particles on the first trigger would prove nothing.
        BuiltInResources.Register("NodePrefab/HotSpot_Particle", MakeParticle());
        var t = Trigger<SubTrigger>(0f, own: true);
        Assert.Equal(Vec3.zero, t.Transform.LocalScale);
        Assert.Equal(Vec3.zero, t.m_FlashPoint!.Transform.LocalScale);
        sim.Step();
        Assert.Null(t.m_FlashPoint.GetInChildren<ParticleSystem>(true));
        // The collapse applies to the trigger and its flash point, while the node parent keeps
        // unit scale.
        Assert.Equal(Vec3.one, t.NodeParent!.Transform.LocalScale);
        var normal = Trigger<BaseTrigger>(0f);
        // MakeParticle sets no size, so 0.3 has to come from the scale the Trigger helper hands to
        // Init.
        Assert.Equal(0.3f, normal.m_FlashPoint!.Get<ParticleSystem>()!.StartSize, 4);
    }

    private static SceneObject MakeParticle()
    {
        var o = new SceneObject("HotSpot_Particle");
        o.Add<ParticleSystem>();
        return o;
    }

    /// <summary>
    /// The rows fit a straight ramp from 1 at 72 degrees to 0 at 162: at 100 degrees, (162 - 100) /
    /// 90 = 0.6889. The -170 row shows that the sign of the angle does not matter.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(72f, 1f)]
    [InlineData(100f, 0.6889f)]
    [InlineData(162f, 0f)]
    [InlineData(-170f, 0f)]
    public void The_choice_panel_fades_as_the_trigger_turns_away(float degrees, float alpha)
        => Assert.Equal(alpha, SubTriggerPlayer.AlphaFor(degrees), 3);

    // ---- side images ---------------------------------------------------------------------------------------

    private static UIImageManager Slots(int count = 4)
    {
        var parent = new SceneObject("Canvas_UIImage");
        new SceneObject("UICamera", parent.Transform).Add<Camera>().Enabled = false;
        var m = new SceneObject("UIImages", parent.Transform).Add<UIImageManager>();
        for (int i = 0; i < count; i++)
        {
            var s = new SceneObject("Image" + i, m.Transform);
            s.Add<UiRect>().SizeDelta = new Vec2(200f, 90f);
            s.Transform.LocalPosition = new Vec3(i is 1 or 2 ? -50f : 0f, 0f, 0f);
            s.Add<Image>();
        }
        // Init comes last because the slot children must already exist when the manager sets
        // itself up.
        m.Init();
        return m;
    }

    private static Sprite Sprite(string name)
    {
        // The Engine qualifier is needed because inside this class the plain name Sprite finds
        // this method, not the type.
        var s = Engine.Sprite.Create(new Texture2D(2, 2), new RectF(0, 0, 2, 2), Vec2.zero);
        s.Name = name;
        return s;
    }

    [Fact]
    public void Slots_show_and_rest_at_their_layout_positions()
    {
        using var sim = new Simulation();
        var m = Slots();
        // Each slot slides 200 from its hidden x, the same figure as the slot width: slots 0 and 3
        // go from 0 to -200, slots 1 and 2 from -50 to 150.
        Assert.Equal([-200f, 150f, 150f, -200f], m.m_TargetPos);
        Assert.Equal([0f, -50f, -50f, 0f], m.m_HidePos);
        // Slots adds no Line, so one on each image comes from the manager's setup.
        Assert.All(m.m_Images, i => Assert.NotNull(i.SceneObject.Get<CustomTemplet.Line>()));
    }

    [Fact]
    public void Images_fill_the_slots_in_order_a_repeat_reslides_its_slot_and_a_fifth_is_refused()
    {
        using var sim = new Simulation();
        var m = Slots();
        var a = Sprite("a");
        m.ShowImage(a, null);
        m.ShowImage(Sprite("b"), null);
        // The same sprite again goes back to slot 0 instead of taking the next free one, which is
        // why slot 2 is still empty below.
        m.ShowImage(a, null);
        Assert.Null(m.m_Images[2].Sprite);
        sim.RunFor(0.3);
        Assert.Equal(150f, m.m_Images[1].Transform.LocalPosition.x, 3);
        Assert.Equal(-200f, m.m_Images[0].Transform.LocalPosition.x, 3);
        // the slide's end switched the line off: the image's own transform is its target
        Assert.False(m.m_Images[0].SceneObject.Get<CustomTemplet.Line>()!.Enabled);
        // These two take slots 2 and 3, so the fifth sprite finds no slot and is reported in the
        // log with index -1.
        m.ShowImage(Sprite("c"), null);
        m.ShowImage(Sprite("d"), null);
        m.ShowImage(Sprite("e"), null);
        Assert.True(sim.Log.Contains(LogLevel.Error, "UI Image Pos Index Error : -1"));
        m.ClearAll();
        Assert.All(m.m_Images, i =>
        {
            Assert.Null(i.Sprite);
            Assert.Equal(0f, i.SceneObject.Get<UiRect>()!.AnchoredPosition.x);
            Assert.False(i.SceneObject.Get<CustomTemplet.Line>()!.Enabled);
        });
    }

    [Fact]
    public void A_line_toggled_at_its_own_transform_is_off_and_hiding_keeps_its_target()
    {
        using var sim = new Simulation();
        var o = new SceneObject("Image0");
        new SceneObject("point", o.Transform);
        var line = o.Add<CustomTemplet.Line>();
        var target = new SceneObject("target");
        line.Toggle(target.Transform);
        Assert.True(line.Enabled);
        // Passing false sets m_IsShowViewHide to true but leaves the target alone; only the Toggle
        // onto the line's own transform clears it.
        line.ToggleShowViewHide(false);
        Assert.True(line.m_IsShowViewHide);
        Assert.Same(target.Transform, line.m_TargetTrans);
        line.Toggle(o.Transform);
        Assert.False(line.Enabled);
        Assert.Null(line.m_TargetTrans);
    }

    // ---- the interaction sound -----------------------------------------------------------------------------

    [Fact]
    public void A_second_interaction_sound_replaces_the_first_and_only_its_end_action_runs()
    {
        using var sim = new Simulation();
        var o = new SceneObject("Actor");
        o.Add<AudioSource>().PlayOnAwake = false;
        var p = o.Add<CustomAudioPlayer>();
        var ended = new List<string>();
        // Clip one lasts 8000 / 8000 = 1 s and clip two 4000 / 8000 = 0.5 s. Two starts at 0.3 s,
        // so it is still playing at 0.7 s and over by 0.9 s. The run goes on to 1.9 s, past the
        // 1.0 s at which one would have ended, to show that its action was dropped.
        p.PlayInterClip(AudioClip.Create("one", 8000, 1, 8000), () => ended.Add("one"));
        sim.RunFor(0.3);
        p.PlayInterClip(AudioClip.Create("two", 4000, 1, 8000), () => ended.Add("two"));
        Assert.True(sim.Log.Contains(LogLevel.Warning, "音频文件还在播放！"));
        sim.RunFor(0.4);
        Assert.True(p.m_IsPlayingInterClip);
        sim.RunFor(0.2);
        Assert.False(p.m_IsPlayingInterClip);
        sim.RunFor(1);
        Assert.Equal(["two"], ended);
        // a stop runs no end action
        p.PlayInterClip(AudioClip.Create("three", 4000, 1, 8000), () => ended.Add("three"));
        p.Stop();
        // One second outlasts the 0.5 s clip, so an end action left pending would have run by now.
        sim.RunFor(1);
        Assert.Equal(["two"], ended);
    }

    // ---- the avatar's back types ---------------------------------------------------------------------------

    private static (CustomAvatar Avatar, Animator Animator) Avatar(bool withRoot)
    {
        var actor = new SceneObject("Actor");
        var model = new SceneObject("Model", actor.Transform);
        var animator = model.Add<Animator>();
        var c = new AnimatorController("c");
        string idle = withRoot ? "root0" : "idle";
        // The controller has no parameter or transition leading back to the idle state, so the
        // avatar has to enter it by name. The wave state can be reached from any state through its
        // trigger.
        c.AddState(idle, AnimFixtures.Clip(idle, 1f, WrapMode.Loop, toX: 0f));
        c.AddParameter("wave", AnimatorParameterType.Trigger);
        c.AddState("wave", AnimFixtures.Clip("wave", 1f, WrapMode.Once, toX: 1f));
        c.AddAnyStateTransition("wave").When("wave");
        animator.Controller = c;
        var avatar = model.Add<CustomAvatar>();
        avatar.Init(c, null, null, null, null, null, null);
        avatar.m_IdleTriggerName = idle;
        return (avatar, animator);
    }

    [Theory]
    [InlineData(true, "root0")]
    [InlineData(false, "idle")]
    public void After_a_to_idle_clip_the_model_returns_to_root0_or_without_it_to_its_idle_clip(bool withRoot, string state)
    {
        using var sim = new Simulation();
        var (avatar, animator) = Avatar(withRoot);
        sim.Step(2);
        avatar.OnPlay(AnimBackType.ToIdle, "wave", false);
        sim.RunFor(0.5);
        // PlayNext is called by hand halfway through the 1 s wave clip. The step after it lets the
        // animator enter the new state before that state is read.
        avatar.PlayNext();
        sim.Step();
        Assert.Equal(state, avatar.m_CurrentTrigger);
        Assert.Equal(state, animator.GetCurrentStateInfo(0).Name);
    }

    [Theory]
    [InlineData(AnimBackType.ToLoop, "wave")]
    [InlineData(AnimBackType.ToStop, "wave")]
    [InlineData(AnimBackType.ToLast, "wave")]
    public void Other_back_types_keep_the_clip(AnimBackType back, string trigger)
    {
        using var sim = new Simulation();
        // With root0 present, a wrong return to idle would show up as a changed trigger name.
        var (avatar, _) = Avatar(true);
        sim.Step(2);
        avatar.OnPlay(back, "wave", false);
        sim.RunFor(0.5);
        avatar.PlayNext();
        Assert.Equal(trigger, avatar.m_CurrentTrigger);
        Assert.Equal(back, avatar.m_CurrentABT);
    }

    [Fact]
    public void A_looping_interaction_keeps_the_triggers_closed_until_the_next_return_to_idle()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        // Waits at most 10 simulated seconds, so a trigger that never appears cannot hang the
        // test. A trigger that does not exist yet gives null, which counts as not shown.
        double end = b.Sim.Now + 10;
        while (b.Trigger(1)?.IsShown != true && b.Sim.Now < end) b.Sim.Step();
        var gm = b.Manager!;
        gm.OnPlayInteraction(new InteractionData_AnimPlay { animName = "spin", animBackType = AnimBackType.ToLoop });
        // Time alone must not reopen the triggers while the clip loops; BackToIdle_Custom does,
        // and 2.2 s covers their delays.
        b.Sim.RunFor(4);
        Assert.Equal("spin", b.Actor!.m_CurrentAnimName);
        Assert.All(b.Actor.m_HotSpotList, t => Assert.False(t.IsShown));
        b.Actor.BackToIdle_Custom(false);
        b.Sim.RunFor(2.2);
        Assert.All(b.Actor.m_HotSpotList, t => Assert.True(t.IsShown));
    }

    [Fact]
    public void During_the_drag_game_a_trigger_tap_plays_nothing()
    {
        using var b = new CustomLessonBed();
        b.Start(0.1);
        // The trigger must be on show first, so that the ignored tap is due to isGaming and not to
        // a hidden trigger.
        double end = b.Sim.Now + 10;
        while (b.Trigger(0)?.IsShown != true && b.Sim.Now < end) b.Sim.Step();
        b.Manager!.isGaming = true;
        // Drops the host calls recorded during start-up, so the zero count below covers the tap
        // alone.
        b.Bed.Host.Clear();
        b.Trigger(0)!.SendByName("OnTapReleased");
        Assert.Equal("root0", b.Actor!.m_CurrentAnimName);
        Assert.Equal(0, b.Bed.HostCalls("MsgPlayKnowledageVideo"));
    }
}
