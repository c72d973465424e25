/*
 * Runs the SecuritySystem_v1 step machine over simulated time and checks its panels, animations,
 * sounds and camera. The usual order is to put panels and records on bed.Machine, call bed.Start,
 * then set SecurityStep and call EventStart, or enter through ChooseEvent, ChangeStep or Restart.
 * Sim.RunFor moves time on, while bed.Record samples a chosen value with its time, so a test can
 * compare a whole sequence and not just the end state. AudioLog counts sounds by name. The last
 * class makes its choice by gaze in a VrBed instead.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Widgets;
using Reader;

namespace Tests.Vr;

/// <summary>The safety scenario's step machine: fan-out, fades, flip-books, the final narration, slow motion and the orbit, step changes.</summary>
[Collection("Simulation")]
public sealed class SafetyScenarioTests
{
    /// <summary>
    /// Brings a yaw into the range from 0 up to 360, the form in which the expected angles are
    /// compared with the panels' euler angles. For -16 the remainder is -16, adding 360 gives 344,
    /// and the outer remainder keeps it; 16 becomes 376 and then 16 again.
    /// </summary>
    private static float Wrap(float yaw) => (yaw % 360f + 360f) % 360f;

    /// <summary>
    /// Neighbouring panels stand 16 degrees apart, centred on the yaw they shared. Three panels
    /// about 30 give 14, 30 and 46; four about 0 have no panel in the middle and give -24, -8, 8
    /// and 24. A single panel keeps its yaw.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, new[] { -16f, 0f, 16f })]
    [InlineData(4, 0f, new[] { -24f, -8f, 8f, 24f })]
    [InlineData(3, 30f, new[] { 14f, 30f, 46f })]
    [InlineData(1, 10f, new[] { 10f })]
    public void Choice_panels_fan_out_about_their_common_yaw(int count, float yaw, float[] expected)
    {
        using var bed = new SafetyBed();
        var panels = bed.Choices(count, yaw);
        bed.Start();
        var yaws = panels.Select(p => p.SecurityUIObj!.Transform.LocalEulerAngles.y).ToArray();
        Assert.Equal(expected.Select(Wrap), yaws, (a, b) => MathF.Abs(a - b) < 1e-3f);
    }

    /// <summary>
    /// The span is the angle from the middle to the outermost panel, not the full width. With d =
    /// 8, three panels give 8 × 2 = 16 and four give 8 × 3 = 24, the same as the outer angles in
    /// the test above; one panel gives 0.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 8)]
    [InlineData(3, 16)]
    [InlineData(4, 24)]
    [InlineData(6, 40)]
    public void The_fan_out_span_is_d_times_one_less_than_the_count(int count, int span)
        => Assert.Equal(span, SecuritySystem_v1.FanOutSpan(count, 8));

    // a wrong result panel rising from 0 by 0.25 a physics step; its event end plays a sound once
    private static (SafetyBed Bed, SecurityModelUI Wrong, AudioSource Ended) RisingWrongPanel(double frameTime)
    {
        // The bed is handed to the caller, who must dispose it; that is why the callers take it
        // apart and then put it in a using variable. Only the frame time varies, so the fade can
        // be compared at different frame rates.
        var bed = new SafetyBed(frameTime);
        var wrong = bed.Panel("Wrong", alpha: 0f, up: 0.25f, returnEvent: true);
        bed.Machine.WrongUI = wrong;
        var ended = bed.Sound("ended");
        bed.Machine.SecurityModel = [new SecurityModel { SecurityStep = SecurityStep.ShowWrongUI, OnEventEnd = true, Audio = ended }];
        bed.Start();
        return (bed, wrong, ended);
    }

    [Fact]
    public void A_panel_rises_in_four_physics_steps_and_ends_the_work_on_the_fifth_with_one_event_end()
    {
        var (bed, wrong, _) = RisingWrongPanel(1.0 / 30);
        using var _bed = bed;
        var seen = bed.Record(() => (SafetyBed.Alpha(wrong), bed.Machine.IsCanUpdate));
        bed.Machine.SecurityStep = SecurityStep.ShowWrongUI;
        bed.Machine.EventStart();
        bed.Sim.RunFor(0.3);
        // Four times 0.25 brings alpha to exactly 1 on the fourth sample, with IsCanUpdate still
        // true. The next physics step finds the panel at its top and ends the work, so the flag
        // falls one sample after the alpha is full.
        Assert.Equal([(0.25f, true), (0.5f, true), (0.75f, true), (1f, true), (1f, false), (1f, false)], seen.Take(6).Select(s => s.Value));
        // The sound is bound to the event end, so a second event end would make this count 2.
        Assert.Equal(1, AudioLog.Count("ended"));
    }

    [Fact]
    public void Choice_panels_fade_down_while_the_result_rises_and_never_stop_the_work()
    {
        using var bed = new SafetyBed();
        var choices = bed.Choices(3, alpha: 0.5f);
        // At 0.1 a physics step the result needs ten steps to rise, so it is still rising during
        // all the samples read below.
        bed.Machine.WrongUI = bed.Panel("Wrong", alpha: 0f, up: 0.1f);
        bed.Start();
        bed.Machine.SecurityStep = SecurityStep.ShowWrongUI;
        bed.Machine.EventStart();
        var seen = bed.Record(() => (SafetyBed.Alpha(choices[0]), bed.Machine.IsCanUpdate));
        bed.Sim.RunFor(0.2);
        Assert.Equal([0.25f, 0f, 0f], seen.Take(3).Select(s => s.Value.Item1));
        // The choices are at 0 from the second sample on. If their finished fade counted as the
        // end of the work, the flag would fall within these five samples.
        Assert.All(seen.Take(5), s => Assert.True(s.Value.Item2));
        Assert.All(choices, c => Assert.False(c.SolidCollider!.Enabled));
    }

    [Fact]
    public void A_flip_book_of_speed_three_shows_each_picture_three_physics_steps_and_moves_on_after_its_time()
    {
        using var bed = new SafetyBed();
        var wrong = bed.Panel("Wrong");
        wrong.ChangeTextureList = [BundleFixtures.Checker("p0"), BundleFixtures.Checker("p1"), BundleFixtures.Checker("p2"), BundleFixtures.Checker("p3")];
        wrong.MeshRenderer!.Material!.MainTexture = wrong.ChangeTextureList[0];
        wrong.ChangeTextureSpeed = 3;
        wrong.ChangeTextureTime = 1f;
        bed.Machine.WrongUI = wrong;
        bed.Start();
        var seen = bed.Record(() => (wrong.Material!.MainTexture!.Name, bed.Machine.SecurityStep));
        bed.Machine.SecurityStep = SecurityStep.RunWrongUI;
        bed.Machine.EventStart();
        bed.Sim.RunFor(1.2);
        // The picture changes on every third physics step counted from the first: samples 3, 6, 9,
        // 12 and 15 bring p1, p2, p3, p0 and p1. The opening p0 therefore has two samples and each
        // full turn after it has three.
        Assert.Equal(["p0", "p0", "p1", "p1", "p1", "p2", "p2", "p2", "p3", "p3", "p3", "p0", "p0", "p0", "p1"], seen.Take(15).Select(s => s.Value.Name));
        double first = seen[0].Time;
        var moved = seen.First(s => s.Value.SecurityStep != SecurityStep.RunWrongUI);
        Assert.Equal(SecurityStep.HideWrongUI, moved.Value.SecurityStep);
        // The step must not change before the full second is over. The upper bound leaves room for
        // one frame at 30 a second and a little more, since a sample can only show the change
        // after it has happened.
        Assert.InRange(moved.Time - first, 1.0, 1.0 + 1.0 / 30 + 0.021);
    }

    [Fact]
    public void A_flip_book_without_pictures_keeps_its_picture_and_still_moves_on()
    {
        using var bed = new SafetyBed();
        var wrong = bed.Panel("Wrong");
        // No picture list is set, so the time alone has to end the step. The run of 0.7 s goes
        // past these 0.5 s.
        wrong.ChangeTextureTime = 0.5f;
        bed.Machine.WrongUI = wrong;
        bed.Start();
        bed.Machine.SecurityStep = SecurityStep.RunWrongUI;
        bed.Machine.EventStart();
        bed.Sim.RunFor(0.7);
        Assert.Equal("Wrong", wrong.Material!.MainTexture!.Name);
        Assert.Equal(SecurityStep.HideWrongUI, bed.Machine.SecurityStep);
    }

    [Fact]
    public void Choosing_the_final_panel_with_a_twelve_and_a_half_second_narration_makes_its_flip_book_last_as_long()
    {
        using var bed = new SafetyBed();
        var choices = bed.Choices(3);
        var final = bed.Panel("Final", alpha: 0f, up: 0.5f, returnEvent: true);
        final.ChangeTextureList = [BundleFixtures.Checker("s0"), BundleFixtures.Checker("s1")];
        bed.Machine.FinalUI = final;
        // The final panel rises in two physics steps of 0.5, and a wait of 0 s after that lets the
        // machine go straight on to RunFinalUI.
        bed.Machine.SecurityWaitSystem = [SafetyBed.Wait(SecurityStep.ShowFinalUI, afterEnd: 0f)];
        var narration = bed.Sound("narration");
        var panel = choices[2].SecurityUIObj!;
        var change = panel.Add<ChangeFinalAudio>();
        change.audioSource = narration;
        // The clip's length is given in samples: 22050 × 12.5 = 275625 samples at 22050 a second
        // last 12.5 s.
        change.audioFinal = AudioClip.Create("final", (int)(22050 * 12.5), 1, 22050);
        var choice = panel.Get<SecurityChooseUI_v1>()!;
        choice.IsPlayFinalUI = true;
        bed.Start();
        var seen = bed.Record(() => bed.Machine.SecurityStep);
        choice.ChooseEvent();
        // ChooseEvent swaps the clip and carries its length over to the final panel within the
        // call, so these three checks need no frame in between. The narration is loaded but not
        // yet playing.
        Assert.Same(change.audioFinal, narration.Clip);
        Assert.False(narration.IsPlaying);
        Assert.Equal(12.5f, final.ChangeTextureTime, 3);
        bed.Sim.RunFor(14);
        // The time is taken between the first sample in RunFinalUI and the first in HideFinalUI,
        // so the panel's rise is not counted. The run of 14 s leaves room for that rise and the
        // 12.5 s.
        double start = seen.First(s => s.Value == SecurityStep.RunFinalUI).Time;
        double end = seen.First(s => s.Value == SecurityStep.HideFinalUI).Time;
        Assert.InRange(end - start, 12.5, 12.5 + 1.0 / 30 + 0.021);
    }

    [Fact]
    public void A_final_panel_without_a_narration_keeps_the_flip_book_time()
    {
        using var bed = new SafetyBed();
        var choices = bed.Choices(2);
        bed.Machine.FinalUI = bed.Panel("Final");
        var choice = choices[1].SecurityUIObj!.Get<SecurityChooseUI_v1>()!;
        choice.IsPlayFinalUI = true;
        bed.Start();
        choice.ChooseEvent();
        // The chosen panel carries no ChangeFinalAudio, so there is no clip length to copy and the
        // time stays at 5 s. The choice still sets the step at once.
        Assert.Equal(5f, bed.Machine.FinalUI.ChangeTextureTime);
        Assert.Equal(SecurityStep.ShowFinalUI, bed.Machine.SecurityStep);
    }

    // the wrong chain's figure: a 20 s clip with stop time 4 and slow time 1, a sound started by its clip time
    private static (SafetyBed Bed, ClipAnimation Figure, AudioSource Cry) SlowFigure(ModelRotatePlan plan)
    {
        var bed = new SafetyBed();
        var figure = bed.Figure("fall", 20f);
        var cry = bed.Sound("cry", 30, loop: true);
        // StopTime and SlowTime are in seconds of the clip: slowing begins at 4 - 1 = 3 and the
        // clip stands still at 4. The clip is 20 s long, so it cannot end by itself before that.
        bed.Machine.SecurityModel = [new SecurityModel
        {
            SecurityStep = SecurityStep.PlayWrongAni, OnEventStart = true, Ani = figure, AniName = "fall", StopTime = 4f, SlowTime = 1f, ModelRotatePlan = plan,
        }];
        bed.Machine.SecurityAudio = [new SecurityAudio { SecurityStep = SecurityStep.PlayWrongAni, AudioSource = cry, PlayTime = 0.5f }];
        // The point to fly to lies at z = 2. Only the fly-to plan uses it, and its test finds it
        // again as the distance 10 - 2 = 8 from the circled point.
        bed.Machine.SecurityMoveToObj = new SceneObject("Near", bed.Root.Transform).Transform;
        bed.Machine.SecurityMoveToObj.Position = new Vec3(0f, 0f, 2f);
        bed.Machine.ZeroPosition = Vec3.zero;
        bed.Start();
        // The step is started in here, so a caller's time runs from the start of the figure's
        // animation.
        bed.Machine.SecurityStep = SecurityStep.PlayWrongAni;
        bed.Machine.EventStart();
        return (bed, figure, cry);
    }

    [Fact]
    public void Slow_motion_slows_the_clip_three_seconds_in_freezes_it_at_its_stop_time_and_mutes_the_sounds()
    {
        var (bed, figure, cry) = SlowFigure(ModelRotatePlan.RotateAround);
        using var _bed = bed;
        var state = figure["fall"]!;
        double start = bed.Sim.Clock.PhysicsTime;
        var seen = bed.Record(() => (state.Speed, state.Time, cry.Volume, cry.Pitch));
        // At 2.9 s the clip is just short of the slow stretch, and at 3.2 s just inside it. These
        // two reads pin its beginning to about 3 s.
        bed.Sim.RunFor(2.9);
        Assert.Equal(1f, state.Speed);
        Assert.True(cry.IsPlaying);
        Assert.Equal(1f, cry.Volume);
        bed.Sim.RunFor(0.3);
        Assert.Equal(SecuritySystem_v1.SlowSpeed, state.Speed);
        // While slowed, the pitch follows the clip's speed but the volume goes straight to 0.
        Assert.Equal(0f, cry.Volume);
        Assert.Equal(SecuritySystem_v1.SlowSpeed, cry.Pitch, 4);
        bed.Sim.RunFor(11);
        var frozen = seen.First(s => s.Value.Speed == 0f);
        // Three seconds at full speed and the last second of clip time slowed add up to about 13
        // s, so the slow second takes some 10 s. A change to SlowSpeed moves this range.
        Assert.InRange(frozen.Time - start, 12.8, 13.2);
        Assert.InRange(frozen.Value.Time, 4f, 4.01f);
        Assert.True(bed.Machine.isAniStop);
        Assert.Equal(0f, cry.Pitch);
        // the camera circles the scene on the rig, which stands at the circled point
        var track = bed.Machine.CameraTrackObjParent!;
        Assert.Same(track, bed.Camera.Parent);
        Assert.Equal(new Vec3(0f, 0f, 10f), track.Position);
        // The tracking is off while the rotation tween is on. The camera is a child of the rig, so
        // the turning rig carries it round.
        Assert.False(track.SceneObject.Get<TrackObj>()!.Enabled);
        Assert.True(track.SceneObject.Get<TweenRotation>()!.Enabled);
        // This call ends the freeze: within 0.1 s the speed, the volume and the pitch are all back
        // at 1.
        bed.Machine.ChangeisDoAccelerateAni();
        bed.Sim.RunFor(0.1);
        Assert.Equal(1f, state.Speed);
        Assert.Equal(1f, cry.Volume);
        Assert.Equal(1f, cry.Pitch);
    }

    [Fact]
    public void With_the_fly_to_plan_the_camera_flies_to_its_point_before_circling_and_home_before_the_speed_returns()
    {
        var (bed, _, _) = SlowFigure(ModelRotatePlan.MoveToThenRotateAround);
        using var _bed = bed;
        Assert.True(bed.Sim.RunUntil(() => bed.Machine.isAniStop, 600));
        Assert.True(bed.Machine.isRotateAroundMoveToAnimal);
        // When the clip stops, the flight is under way and the camera has no parent. It becomes a
        // child of the rig only on arrival, which is what the next RunUntil waits for.
        Assert.Null(bed.Camera.Parent);
        var track = bed.Machine.CameraTrackObjParent!;
        Assert.True(bed.Sim.RunUntil(() => bed.Camera.Parent == track, 30));
        Assert.Equal(new Vec3(0f, 0f, 10f), track.Position);
        Assert.InRange(Vec3.Distance(bed.Camera.Position, new Vec3(0f, 0f, 10f)), 7.99f, 8.01f); // it circles from the point it flew to
        bed.Machine.ChangeisDoAccelerateAni();
        // The flight home comes first and sets its flag within the call. The speed is 1 only once
        // the camera is back, and by then the flag is down again.
        Assert.True(bed.Machine.isRotateAroundMoveBack);
        Assert.True(bed.Sim.RunUntil(() => bed.Machine.AniSpeed == 1f, 120));
        Assert.False(bed.Machine.isRotateAroundMoveBack);
    }

    [Fact]
    public void The_end_of_the_waited_animation_leads_back_to_the_choices()
    {
        using var bed = new SafetyBed();
        var figure = bed.Figure("walk", 0.5f);
        bed.Machine.SecurityModel = [new SecurityModel { SecurityStep = SecurityStep.PlayCorrectAni, OnEventStart = true, Ani = figure, AniName = "walk" }];
        // The clip lasts 0.5 s and the wait adds 0.2 s after its end, so the step changes at about
        // 0.7 s, inside the one second run below.
        bed.Machine.SecurityWaitSystem = [SafetyBed.Wait(SecurityStep.PlayCorrectAni, afterEnd: 0.2f)];
        bed.Start();
        bed.Machine.SecurityStep = SecurityStep.PlayCorrectAni;
        bed.Machine.EventStart();
        Assert.True(bed.Machine.ListeningAniEnd());
        bed.Sim.RunFor(1);
        Assert.Equal(SecurityStep.ShowChooseUI, bed.Machine.SecurityStep);
        // The waited animation is let go once its end has been handled, and the machine goes on
        // updating in the new step.
        Assert.Null(bed.Machine.TempAnimation);
        Assert.True(bed.Machine.IsCanUpdate);
    }

    /// <summary>
    /// The steps form a ring in which HideFinalUI leads back to ShowChooseUI. WaitDoSomething lies
    /// outside it and leads only to itself, and the casts 15 and -1 end there too.
    /// </summary>
    [Theory]
    [InlineData(SecurityStep.HideChooseUI, SecurityStep.ShowWrongUI)]
    [InlineData(SecurityStep.ShowCountdownUI, SecurityStep.HideChooseUI)]
    [InlineData(SecurityStep.ShowWrongUI, SecurityStep.RunWrongUI)]
    [InlineData(SecurityStep.HideFinalUI, SecurityStep.ShowChooseUI)]
    [InlineData(SecurityStep.WaitDoSomething, SecurityStep.WaitDoSomething)]
    [InlineData((SecurityStep)15, SecurityStep.WaitDoSomething)]
    [InlineData((SecurityStep)(-1), SecurityStep.WaitDoSomething)]
    public void ChangeStep_stays_inside_the_steps(SecurityStep from, SecurityStep to)
    {
        using var bed = new SafetyBed();
        var started = bed.Sound("started");
        bed.Machine.SecurityModel = [new SecurityModel { SecurityStep = SecurityStep.WaitDoSomething, OnEventStart = true, Audio = started }];
        bed.Start();
        bed.Machine.SecurityStep = from;
        bed.Machine.ChangeStep();
        Assert.Equal(to, bed.Machine.SecurityStep);
        Assert.Equal(0, AudioLog.Count("started")); // the waiting step's event never starts by a step change
        // Three more frames must not carry the machine any further, so ChangeStep moves exactly
        // one step.
        bed.Sim.Step(3);
        Assert.Equal(to, bed.Machine.SecurityStep);
    }

    [Fact]
    public void The_event_end_of_the_choices_hiding_leaves_the_machine_running_in_the_first_step_without_its_figures()
    {
        using var bed = new SafetyBed();
        var figure = bed.Figure("fall", 5f);
        bed.Machine.SecurityModel = [new SecurityModel { SecurityStep = SecurityStep.ShowWrongUI, OnEventStart = true, Ani = figure, AniName = "fall" }];
        bed.Start();
        // The step is set without EventStart, so only the ending side of the hiding runs. The
        // figure is bound to the event start of ShowWrongUI, the step that follows, and must stay
        // still although the machine enters that step.
        bed.Machine.SecurityStep = SecurityStep.HideChooseUI;
        bed.Machine.EventEnd(false);
        Assert.Equal(SecurityStep.ShowWrongUI, bed.Machine.SecurityStep);
        Assert.True(bed.Machine.IsCanUpdate);
        Assert.False(figure.IsPlaying());
    }

    [Fact]
    public void Replay_hides_the_choices_and_the_returning_panel_starts_the_wrong_chain_again()
    {
        using var bed = new SafetyBed();
        var choices = bed.Choices(2, alpha: 0.5f);
        bed.Machine.BlackUI = bed.Panel("Black", alpha: 0.25f, returnEvent: true); // gone before the choices, it ends the hiding
        var cry = bed.Sound("cry");
        bed.Machine.SecurityAudio = [new SecurityAudio { SecurityStep = SecurityStep.PlayWrongAni, AudioSource = cry, IsDoPlay = true }];
        bed.Start();
        // These flags, and IsDoPlay above, stand for what an earlier run left behind. Restart has
        // to clear all three within the call, before any frame runs.
        bed.Machine.isDoSlowAni = bed.Machine.isWaitStop = true;
        bed.Machine.Restart();
        Assert.Equal(SecurityStep.HideChooseUI, bed.Machine.SecurityStep);
        Assert.False(bed.Machine.SecurityAudio[0]!.IsDoPlay);
        Assert.False(bed.Machine.isDoSlowAni || bed.Machine.isWaitStop);
        bed.Sim.RunFor(0.2);
        Assert.Equal(0f, SafetyBed.Alpha(choices[0]));
        // The returning panel's event end moves the step on from HideChooseUI, and the machine
        // keeps updating in ShowWrongUI.
        Assert.Equal(SecurityStep.ShowWrongUI, bed.Machine.SecurityStep);
        Assert.True(bed.Machine.IsCanUpdate);
    }

    [Fact]
    public void A_rising_panel_waits_one_collider_enabling_and_a_hidden_panel_never_becomes_selectable()
    {
        using var bed = new SafetyBed();
        var choices = bed.Choices(2, alpha: 0f, collider: true);
        foreach (var c in choices)
        {
            // At 0.1 a physics step the panels are fully up within the first 0.3 s, while the
            // collider time of 1 s is still running. That gap is where the test changes the step.
            c.ToHighestAlphaSpeed = 0.1f;
            c.OpenColliderTime = 1f;
            c.SolidCollider!.Enabled = false;
        }
        bed.Start();
        bed.Machine.SecurityStep = SecurityStep.ShowChooseUI;
        bed.Machine.EventStart();
        bed.Sim.RunFor(0.3);
        Assert.True(bed.Machine.IsColliderPending(choices[0]));
        Assert.True(bed.Machine.IsColliderPending(choices[1]));
        // Each panel has its own wait, so the second panel's does not replace the first one's.
        Assert.Equal(2, bed.Machine.PendingColliders);
        // chosen before the colliders opened: the panels fade down and their enabling is dropped
        bed.Machine.SecurityStep = SecurityStep.ShowWrongUI;
        bed.Machine.EventStart();
        // This goes well past the 1 s collider time. A wait that was still alive would have
        // switched the colliders on by now.
        bed.Sim.RunFor(1.5);
        Assert.All(choices, c => Assert.False(c.SolidCollider!.Enabled));
        Assert.False(bed.Machine.IsColliderPending(choices[0]));
    }

    [Fact]
    public void A_risen_panel_becomes_selectable_after_its_collider_time()
    {
        using var bed = new SafetyBed();
        var choices = bed.Choices(1, alpha: 0f, collider: true);
        // The rise takes two physics steps and the wait 0.5 s more, so the collider is still off
        // at 0.3 s and on at 0.7 s.
        choices[0].ToHighestAlphaSpeed = 0.5f;
        choices[0].OpenColliderTime = 0.5f;
        choices[0].SolidCollider!.Enabled = false;
        bed.Start();
        bed.Machine.SecurityStep = SecurityStep.ShowChooseUI;
        bed.Machine.EventStart();
        bed.Sim.RunFor(0.3);
        Assert.False(choices[0].SolidCollider!.Enabled);
        bed.Sim.RunFor(0.4);
        Assert.True(choices[0].SolidCollider!.Enabled);
    }

    [Fact]
    public void A_panel_that_always_follows_the_camera_moves_under_the_anchor_once()
    {
        using var bed = new SafetyBed();
        var wrong = bed.Panel("Wrong", alpha: 0f, up: 0.5f);
        // The panel starts away from the anchor, so a local position of zero can only come from
        // the move.
        wrong.SecurityUIObj!.Transform.Position = new Vec3(3f, 2f, 1f);
        wrong.IsAlwaysFollowCamera = true;
        bed.Machine.WrongUI = wrong;
        var back = bed.Panel("Back", alpha: 0f, up: 0.5f, parent: bed.Ui);
        back.IsFollowCameraThenBack = true;
        bed.Machine.CorrectUI = back;
        bed.Start();
        bed.Machine.SecurityStep = SecurityStep.ShowWrongUI;
        bed.Machine.EventStart();
        bed.Sim.Step();
        Assert.Same(bed.Ui, wrong.SecurityUIObj.Transform.Parent);
        Assert.Equal(Vec3.zero, wrong.SecurityUIObj.Transform.LocalPosition);
        Assert.True(wrong.IsChange);
        bed.Machine.SecurityStep = SecurityStep.ShowCorrectUI;
        bed.Machine.EventStart();
        bed.Sim.Step();
        // The other flag works the opposite way: this panel began under the anchor and ends under
        // the machine's own transform.
        Assert.Same(bed.Machine.Transform, back.SecurityUIObj!.Transform.Parent);
    }

    [Fact]
    public void Start_records_fire_their_ride_event_and_timed_sounds_and_particles()
    {
        using var bed = new SafetyBed();
        var actor = new SceneObject("Actor", bed.Root.Transform).Add<MagicModelSystem>();
        var shown = new SceneObject("Shown", bed.Root.Transform);
        shown.SetActive(false);
        // EventIndex 0 in the security event below points at this record. It has no delay of its
        // own, so the object is shown long before the timed sound and particles.
        actor.TimeDelayEventSystem = [new TimeDelayEventSystem { TimeDelayEventSystemName = TimeDelayEventSystemName.OpenObj, OpenObj = [shown] }];
        var bang = bed.Sound("bang");
        var smoke = new SceneObject("Smoke", bed.Root.Transform).Add<ParticleSystem>();
        // The particles are kept from starting by themselves, so a later IsPlaying can only come
        // from the record.
        smoke.PlayOnAwake = false;
        smoke.Stop();
        bed.Machine.SecurityEvent = [new SecurityEvent { SecurityStep = SecurityStep.ShowCorrectUI, MagicModelSystem_v1 = actor, OnEventStart = true, EventIndex = 0 }];
        bed.Machine.SecurityAudio = [new SecurityAudio { SecurityStep = SecurityStep.ShowCorrectUI, OnEventStart = true, IsUseWaitTime = true, AudioSource = bang, PlayTime = 0.5f }];
        bed.Machine.SecurityPartical = [new SecurityPartical { SecurityStep = SecurityStep.ShowCorrectUI, OnEventStart = true, IsUseWaitTime = true, ParticleSystem = smoke, PlayTime = 0.5f }];
        bed.Start();
        bed.Machine.SecurityStep = SecurityStep.ShowCorrectUI;
        bed.Machine.EventStart();
        // At 0.3 s the wait of 0.5 s is still running, and at 0.6 s it is over.
        bed.Sim.RunFor(0.3);
        Assert.True(shown.ActiveSelf);
        Assert.Equal(0, AudioLog.Count("bang"));
        Assert.False(smoke.IsPlaying);
        bed.Sim.RunFor(0.3);
        Assert.Equal(1, AudioLog.Count("bang"));
        Assert.True(smoke.IsPlaying);
    }

    [Fact]
    public void Fades_and_flip_books_take_the_same_physics_steps_and_times_at_thirty_and_sixty_frames_a_second()
    {
        // Plays one rise and flip-book at the given frame time and returns the samples with their
        // times. Step, alpha, picture and IsCanUpdate are joined in one text, so a single
        // comparison covers the whole state.
        static List<(double, string)> Run(double frameTime)
        {
            var (bed, wrong, _) = RisingWrongPanel(frameTime);
            using var _bed = bed;
            wrong.ChangeTextureList = [BundleFixtures.Checker("p0"), BundleFixtures.Checker("p1")];
            wrong.ChangeTextureSpeed = 2;
            wrong.ChangeTextureTime = 0.5f;
            bed.Machine.SecurityWaitSystem = [SafetyBed.Wait(SecurityStep.ShowWrongUI, afterEnd: 0.2f)];
            var seen = bed.Record(() => $"{bed.Machine.SecurityStep} {SafetyBed.Alpha(wrong)} {wrong.Material!.MainTexture!.Name} {bed.Machine.IsCanUpdate}");
            bed.Machine.SecurityStep = SecurityStep.ShowWrongUI;
            bed.Machine.EventStart();
            bed.Sim.RunFor(0.4);
            return seen.ToList();
        }
        var at30 = Run(1.0 / 30);
        var at60 = Run(1.0 / 60);
        int n = Math.Min(at30.Count, at60.Count);
        // Take accepts short lists without complaint, so a minimum length is needed for the
        // comparisons below to mean anything.
        Assert.True(n >= 15);
        // the fade runs to its end on the same physics steps; the flip-book's own steps are counted the same from the step's first one
        var fade30 = at30.TakeWhile(s => s.Item2.StartsWith("ShowWrongUI", StringComparison.Ordinal)).Take(6).ToList();
        var fade60 = at60.TakeWhile(s => s.Item2.StartsWith("ShowWrongUI", StringComparison.Ordinal)).Take(6).ToList();
        Assert.Equal(fade30.Select(s => s.Item2), fade60.Select(s => s.Item2));
        // Times are counted from each run's first sample, because the absolute start can differ
        // with the frame length.
        Assert.Equal(fade30.Select(s => s.Item1 - at30[0].Item1), fade60.Select(s => s.Item1 - at60[0].Item1), (a, b) => Math.Abs(a - b) < 1e-6);
        // The flip-book is lined up on its first RunWrongUI sample, so a step change that falls on
        // another moment at the other frame rate does not matter here.
        static string[] Flips(List<(double, string)> seen) => [.. seen.SkipWhile(s => !s.Item2.StartsWith("RunWrongUI", StringComparison.Ordinal)).Take(8).Select(s => s.Item2)];
        Assert.Equal(Flips(at30), Flips(at60));
    }
}

/// <summary>The safety scenario inside the reader's VR rig: the VR interface's group fades and a choice by gaze.</summary>
[Collection("Simulation")]
public sealed class SafetyScenarioInRigTests
{
    [Fact]
    public void Choosing_the_wrong_panel_by_gaze_fades_the_vr_interface_out_once_and_the_choices_fade_it_in()
    {
        using var bed = new VrBed();
        var machine = new SceneObject(SecuritySystem_v1.SceneObjectName).Add<SecuritySystem_v1>();
        var panel = bed.Target("wrong");
        panel.Add<SecurityChooseUI_v1>().SecuritySystem_v1 = machine;
        panel.Get<SecurityChooseUI_v1>()!.IsPlayWrongUI = true;
        machine.ChooseUIs = [new SecurityModelUI(), new SecurityModelUI()];
        bed.Sim.Step();
        // Entries that are null or have no TweenAlpha are dropped. The check that something is
        // left matters because Assert.All passes on an empty list.
        var fades = bed.Ui.AllUIList.Select(s => s?.SceneObject.Get<TweenAlpha>()).OfType<TweenAlpha>().ToList();
        Assert.NotEmpty(fades);
        // The machine is parked in the waiting step, so ShowWrongUI can only be reached by the
        // gaze choice.
        machine.SecurityStep = SecurityStep.WaitDoSomething;
        bed.StartGaze(MagicGlassRayDetection.ModelType.normalBook);
        bed.InView(panel);
        bed.Sim.RunFor(1.2);
        Assert.Equal(SecurityStep.ShowWrongUI, machine.SecurityStep);
        bed.Sim.Step();
        // Starting the fade out (direction 1) takes this flag down. ShowChooseUI sets it again and
        // turns the fades back in (direction -1) within the call, without a frame.
        Assert.False(machine.isCanHideSightUI);
        Assert.All(fades, f => Assert.Equal(1, f.Direction));
        machine.ShowChooseUI();
        Assert.True(machine.isCanHideSightUI);
        Assert.All(fades, f => Assert.Equal(-1, f.Direction));
    }
}
