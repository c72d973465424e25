/*
 * Tests for the parts of a courseware lesson, run on a simulated clock: the narration player, the
 * avatar, the actor, the model buttons and tap areas, and the manager that steers them. Players
 * and avatars report upwards with AudioOver and ActionOver messages; the early tests catch these
 * on a parent with LessonEar, and the actor tests use the Lesson fixture, where the actor receives
 * them and decides when the play controls appear. The last tests load whole packages through the
 * dispatcher. Each test makes its simulation before any scene object, and tests that change the
 * static time scale set it back to 1 before they end.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Platform.Host;
using Reader;
using Xunit;
using ZeRovu;
using ZeRovu.Data;
using ZeRovu.Manager;

namespace Reader.Tests.Courseware;

/// <summary>Records the messages an actor's players and avatars send upwards.</summary>
public sealed class LessonEar : Behaviour
{
    /// <summary>
    /// Kept in order of arrival, so index 0 is the first report and ^1 the latest. The time is real
    /// time, which the time scale does not stretch, so a test can measure how long a clip lasted at
    /// another speed.
    /// </summary>
    public readonly List<(string Message, object? Arg, double Time)> Heard = new();

    /// <summary>
    /// Private and without a caller here: the engine finds these two handlers by their message
    /// name. Renaming one would silently stop the recording, and the tests that expect an empty
    /// list would then pass for the wrong reason.
    /// </summary>
    private void AudioOver(bool over) => Heard.Add(("AudioOver", over, Time.RealTimeSinceStart));
    private void ActionOver(bool over) => Heard.Add(("ActionOver", over, Time.RealTimeSinceStart));
}

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests need that, since they
/// share static state such as Time.TimeScale, AudioListener.Volume, GameGlobal and
/// GameManager._Instance.
/// </summary>
[Collection("Simulation")]
public sealed class CoursewareLessonTests
{
    /// <summary>
    /// One channel at 8000 samples a second, so the length follows from the sample count: 0.5 s
    /// gives 4000 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 8000), 1, 8000);

    /// <summary>
    /// Builds a player below a parent that holds the ear, because the reports travel upwards. A
    /// null among the rows stands for an empty slot in the table.
    /// </summary>
    private static (AudioClipPlayer Player, LessonEar Ear) Narration(params AudioClipData.Data[] rows)
    {
        var parent = new SceneObject("Actor");
        var ear = parent.Add<LessonEar>();
        var o = new SceneObject("AudioPlayer", parent.Transform);
        o.Add<AudioSource>();
        var player = o.Add<AudioClipPlayer>();
        // Only a player with this flag reports its end; the sound player test turns it off and
        // hears nothing.
        player.m_IsAudioPlayer = true;
        player.Init(rows);
        return (player, ear);
    }

    /// <summary>
    /// The row carries a clip that is already loaded. A row with a name but no clip is another
    /// case, which the actor tests build by hand.
    /// </summary>
    private static AudioClipData.Data Row(string name, float seconds, bool canLoop = false) =>
        new() { m_ClipName = name, m_Clip = Clip(name, seconds), m_CanLoop = canLoop };

    /// <summary>
    /// The 0.5 s clip ends after 0.5 / scale real seconds: 0.25 at scale 2, 0.125 at scale 4 and
    /// 1.0 at scale 0.5. The pitch equals the scale, and the narration is heard only at normal
    /// speed, with volume 0 at the other three.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 0.5)]
    [InlineData(2f, 2f, 0f, 0.25)]
    [InlineData(4f, 4f, 0f, 0.125)]
    [InlineData(0.5f, 0.5f, 0f, 1.0)]
    public void Narration_follows_the_speed_in_pitch_and_volume_and_ends_in_scaled_time(float scale, float pitch, float volume, double realSeconds)
    {
        // Frames of 0.01 s make the tolerance of 0.02 s below two frames wide; the end can only be
        // noticed on a frame.
        using var sim = Sims.WithCamera(new SimulationOptions { FrameTime = 0.01 });
        var (player, ear) = Narration(Row("a0", 0.5f));
        Time.TimeScale = scale;
        double start = Time.RealTimeSinceStart;
        player.Play(0);
        sim.Step();
        Assert.Equal(pitch, player.m_Source!.Pitch);
        Assert.Equal(volume, player.m_Source.Volume);
        Assert.True(sim.RunUntil(() => ear.Heard.Count > 0, 500));
        Assert.Equal(("AudioOver", (object?)true), (ear.Heard[0].Message, ear.Heard[0].Arg));
        Assert.InRange(ear.Heard[0].Time - start, realSeconds - 0.02, realSeconds + 0.02);
        // The player lets go of the clip once its end is reported.
        Assert.Null(player.m_Source.Clip);
        // The time scale is static and would otherwise carry over into the next test.
        Time.TimeScale = 1f;
    }

    /// <summary>
    /// Without looping the second Play(0) is ignored and the count stays at 1; with looping it
    /// reaches 2. Clear forgets that the row was played, so the last Play adds one start in both
    /// cases: 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_row_plays_again_before_a_clear_only_when_it_may_loop(bool canLoop, int starts)
    {
        using var sim = Sims.WithCamera();
        var (player, _) = Narration(Row("a0", 0.2f, canLoop));
        player.Play(0);
        sim.Step();
        player.Play(0);
        sim.Step();
        Assert.Equal(starts, player.startCount);
        player.Clear();
        player.Play(0);
        Assert.Equal(starts + 1, player.startCount);
    }

    /// <summary>
    /// Stop drops the running end count, so no report comes. Clear leaves the count running, so its
    /// one report arrives just as for a clip left alone.
    /// </summary>
    [Theory]
    [InlineData("stop", 0)]
    [InlineData("clear", 1)]
    [InlineData("none", 1)]
    public void Stop_ends_the_count_silently_while_a_cleared_clip_still_reports_its_end(string action, int reports)
    {
        using var sim = Sims.WithCamera();
        var (player, ear) = Narration(Row("a0", 0.3f));
        player.Play(0);
        sim.Step();
        if (action == "stop") player.Stop();
        if (action == "clear") player.Clear();
        // One second is well past the 0.3 s clip, so a report that was still due would have
        // arrived by now.
        sim.RunFor(1);
        Assert.Equal(reports, ear.Heard.Count(h => h.Message == "AudioOver"));
    }

    /// <summary>
    /// The table has one row, so -1 and 5 lie on either side of it and start nothing. Row 0 does
    /// play, but without the narration flag its end goes unreported.
    /// </summary>
    [Fact]
    public void A_sound_player_never_reports_and_out_of_range_rows_are_ignored()
    {
        using var sim = Sims.WithCamera();
        var (player, ear) = Narration(Row("s0", 0.1f));
        player.m_IsAudioPlayer = false;
        player.Play(-1);
        player.Play(5);
        Assert.Equal(0, player.startCount);
        player.Play(0);
        sim.RunFor(0.5);
        Assert.Empty(ear.Heard);
    }

    /// <summary>
    /// A time scale of 0 pauses both the source and the end count. About 0.1 s of the 0.5 s clip
    /// has played before the pause, so the 0.5 s spent paused must bring no report, and the 0.6 s
    /// after the resume covers the remaining 0.4 s.
    /// </summary>
    [Fact]
    public void Narration_paused_by_a_stopped_lesson_resumes_with_it()
    {
        using var sim = Sims.WithCamera();
        var (player, ear) = Narration(Row("a0", 0.5f));
        player.Play(0);
        sim.RunFor(0.1);
        Time.TimeScale = 0f;
        sim.RunFor(0.5);
        Assert.False(player.m_Source!.IsPlaying);
        Assert.Empty(ear.Heard);
        Time.TimeScale = 1f;
        sim.Step();
        Assert.True(player.m_Source.IsPlaying);
        sim.RunFor(0.6);
        Assert.Single(ear.Heard);
    }

    // ---- avatar ------------------------------------------------------------------------------------------

    private static AnimatorController Controller()
    {
        // Each state has a trigger of the same name and can be entered from any state, so the name
        // in an action's trigger list is both what is fired and what then plays.
        var c = new AnimatorController("ctrl");
        foreach (var name in new[] { "Idle", "fly", "land" })
        {
            c.AddState(name, new AnimationClip(name) { Length = 1f });
            c.AddParameter(name, AnimatorParameterType.Trigger);
            c.AddAnyStateTransition(name).When(name);
        }
        return c;
    }

    /// <summary>
    /// The ear sits on the parent, as with the narration player. The animator has to be on the
    /// model before Init; leaving it out gives the avatar without a state machine.
    /// </summary>
    private static (BaseAvatar Avatar, LessonEar Ear) Avatar(bool animator = true)
    {
        var parent = new SceneObject("Actor");
        var ear = parent.Add<LessonEar>();
        var model = new SceneObject("Model", parent.Transform);
        if (animator) model.Add<Animator>();
        var avatar = model.Add<BaseAvatar>();
        avatar.Init(Controller(), null);
        return (avatar, ear);
    }

    /// <summary>
    /// The empty piece uses up the first turn: the current trigger stays Idle and the animator
    /// stands still at speed 0. PlayNext then takes "fly" and reports ActionOver with false, which
    /// means the list went on rather than ended.
    /// </summary>
    [Fact]
    public void An_empty_first_trigger_fires_nothing_and_the_next_clip_end_goes_on_with_the_second()
    {
        using var sim = Sims.WithCamera();
        var (avatar, ear) = Avatar();
        avatar.OnPlay(["", "fly", "land"]);
        Assert.Equal("Idle", avatar.m_CurrentTrigger);
        Assert.Equal(0f, avatar.m_Animator!.Speed);
        avatar.PlayNext();
        Assert.Equal("fly", avatar.m_CurrentTrigger);
        Assert.Equal(("ActionOver", (object?)false), (ear.Heard[^1].Message, ear.Heard[^1].Arg));
    }

    /// <summary>
    /// A new avatar already counts Idle as its current trigger, so asking for it only sets the
    /// speed to 1. After "fly" has become current, Idle is a real change and its trigger is set.
    /// </summary>
    [Fact]
    public void Idle_is_not_fired_twice_in_a_row_but_the_state_machine_starts_moving()
    {
        using var sim = Sims.WithCamera();
        var (avatar, _) = Avatar();
        avatar.OnPlay("Idle");
        Assert.False(avatar.m_Animator!.GetTrigger("Idle"));
        Assert.Equal(1f, avatar.m_Animator.Speed);
        avatar.OnPlay("fly");
        avatar.OnPlay("Idle");
        Assert.True(avatar.m_Animator.GetTrigger("Idle"));
    }

    /// <summary>
    /// The avatar does not remember that it already reported an end, so two calls on an empty queue
    /// give two reports with true.
    /// </summary>
    [Fact]
    public void PlayNext_on_an_empty_queue_reports_the_end_every_time()
    {
        using var sim = Sims.WithCamera();
        var (avatar, ear) = Avatar();
        avatar.PlayNext();
        avatar.PlayNext();
        Assert.Equal([("ActionOver", (object?)true), ("ActionOver", true)], ear.Heard.Select(h => (h.Message, h.Arg)));
    }

    /// <summary>
    /// With no animator the first trigger is not taken off either, so both stay in the queue. A
    /// single trigger only leaves a line in the log.
    /// </summary>
    [Fact]
    public void An_avatar_without_a_state_machine_keeps_its_triggers_queued_and_plays_nothing()
    {
        using var sim = Sims.WithCamera();
        var (avatar, _) = Avatar(animator: false);
        avatar.OnPlay(["fly", "land"]);
        Assert.Equal(2, avatar.m_TriggersWaitPlay.Count);
        avatar.OnPlay("fly");
        Assert.True(sim.Log.Contains(LogLevel.Info, "!==AnimatorPlay=="));
    }

    /// <summary>
    /// The first tag names a text target the model lacks, so it logs an error during Init and costs
    /// no frame. The second has both targets and is placed over the following frames: nothing hangs
    /// under Wing after one step, and the work is done after three.
    /// </summary>
    [Fact]
    public void Word_tags_take_one_frame_per_copy_and_a_tag_without_targets_is_skipped_at_once()
    {
        using var sim = Sims.WithCamera();
        var parent = new SceneObject("Actor");
        var model = new SceneObject("Model", parent.Transform);
        model.Add<Animator>();
        new SceneObject("Wing", model.Transform);
        new SceneObject("Body", model.Transform);
        var word = new SceneObject("WordTag");
        // The plate is looked up by the path Word/BG below the tag, so these two names and their
        // nesting matter.
        new SceneObject("BG", new SceneObject("Word", word.Transform).Transform);
        word.Add<TextMesh>();
        var line = new SceneObject("TagLine");
        line.Add<LineRenderer>();
        line.Add<Common.ModelTagLine>();
        var tags = new ModelTagData
        {
            m_ModelTagDatas = [new() { m_Text = "x", m_TextTarget = "Nope", m_LineTarget = "Body" }, new() { m_Text = "翅膀", m_TextTarget = "Wing", m_LineTarget = "Body" }],
        };
        var avatar = model.Add<BaseAvatar>();
        avatar.Init(Controller(), null, tags, word, line);
        Assert.True(sim.Log.Contains(LogLevel.Error, "TextTarget Nope is NUll or LineTarget Body is NULL"));
        sim.Step();
        Assert.False(avatar.wordTagStep!.IsDone);
        Assert.Equal(0, model.Transform.Find("Wing")!.ChildCount);
        sim.Step();
        sim.Step();
        Assert.True(avatar.wordTagStep.IsDone);
        var placed = model.Transform.Find("Wing")!.GetChild(0);
        Assert.Equal("翅膀", placed.SceneObject.Get<TextMesh>()!.Text);
        // the plate is sized by the text: two wide characters count 2 each
        Assert.Equal(new Vec3(4 * 25 + 20, 60, 1), placed.Find("Word/BG")!.LocalScale);
    }

    // ---- actor -------------------------------------------------------------------------------------------

    private sealed class Lesson : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the simulation exists by the time
        /// the body builds scene objects in it.
        /// </summary>
        public readonly Simulation Sim = Sims.WithCamera(new SimulationOptions { FrameTime = 0.01 });
        public readonly BaseActor Actor;
        public readonly KnowledgeButtonControl Knowledge;
        public readonly BaseAvatar Avatar;

        /// <summary>
        /// Sets up a real actor from copies of the scene's prefabs and waits for its Init to
        /// finish. Without a narration table of its own, the lesson gets one row of 0.3 s, which
        /// sets the waiting times in the tests below.
        /// </summary>
        public Lesson(bool innerAvatar = false, AudioClipData.Data?[]? narration = null)
        {
            var data = CoursewareScene.Build();
            var actorObject = EngineObject.Instantiate(data.actorPrefab!);
            actorObject.Name = "Actor";
            var ui = EngineObject.Instantiate(data.UIPrefab!);
            Knowledge = ui.GetInChildren<KnowledgeButtonControl>()!;
            // The prefabs are live scene objects too; destroying them leaves the copies as the
            // only actor and UI.
            EngineObject.Destroy(data.actorPrefab!);
            EngineObject.Destroy(data.UIPrefab!);
            Actor = actorObject.Get<BaseActor>()!;
            var model = new SceneObject("Model");
            model.Add<Animator>();
            // An avatar below the model becomes the second entry in m_Avatars, though Init does
            // not set it up.
            if (innerAvatar) new SceneObject("Inner", model.Transform).Add<BaseAvatar>();
            var step = Actor.StartStep(Actor.Init(model, Controller(), null, narration ?? [Row("a0", 0.3f)], new SoundClipData(), null, null, null,
                new ModelBtnDatas(), null, null, null, null));
            // Init is a step that spreads over frames, and m_Avatars is read only once it is done.
            Assert.True(Sim.RunUntil(() => step.IsDone, 100));
            Avatar = Actor.m_Avatars[0]!;
            // On the home page the actor clears its end flags without showing the play controls,
            // so the tests that count those controls need this off.
            Actor.isMainMenu = false;
        }

        public void Dispose() => Sim.Dispose();
    }

    /// <summary>
    /// The list splits into "fly", "" and "land". PlayAction fires "fly", then PlayNext meets the
    /// empty piece and ends the action there, with "land" still queued. At the head of a list an
    /// empty piece only uses up a turn, as the avatar test above shows.
    /// </summary>
    [Fact]
    public void An_empty_piece_in_a_trigger_list_ends_the_action()
    {
        using var l = new Lesson();
        l.Actor.PlayAction(new ActionData.Data { m_AnimListString = "fly;;land" });
        l.Avatar.PlayNext();
        Assert.True(l.Actor.isActionOver);
        Assert.Equal("fly", l.Avatar.m_CurrentTrigger);
        Assert.Equal(["land"], l.Avatar.m_TriggersWaitPlay);
    }

    /// <summary>
    /// No narration was started, so the end of the triggers alone is enough. The controls come on
    /// the next frame, not inside PlayNext, hence the step before the count is read.
    /// </summary>
    [Fact]
    public void An_action_without_narration_shows_the_play_controls_when_its_triggers_end()
    {
        using var l = new Lesson();
        l.Actor.PlayAction(new ActionData.Data { m_AnimListString = "fly" });
        l.Sim.Step();
        Assert.Equal(0, l.Knowledge.playControlShown);
        l.Avatar.PlayNext();
        l.Sim.Step();
        Assert.Equal(1, l.Knowledge.playControlShown);
    }

    /// <summary>
    /// The row exists but has no clip. Asking for it must not leave the actor waiting for a
    /// narration end that would never come, so the triggers' end alone brings the controls.
    /// </summary>
    [Fact]
    public void A_narration_clip_that_was_not_loaded_ends_its_action_as_one_without_narration()
    {
        using var l = new Lesson(narration: [new AudioClipData.Data { m_ClipName = "gone.wav" }]);
        l.Actor.PlayAction(new ActionData.Data { m_AnimListString = "fly" });
        l.Actor.OnPlayAudio(0);
        l.Avatar.PlayNext();
        l.Sim.Step();
        Assert.Equal(1, l.Knowledge.playControlShown);
        Assert.True(l.Sim.Log.Contains(LogLevel.Warning, "clip row 0 has no loaded clip; ignored"));
    }

    /// <summary>
    /// The table has rows 0 to 3 with an empty slot at 1. Rows 4 and -1 lie just outside it and get
    /// a different message from the slot, so the log tells a gap in the package from a wrong
    /// number.
    /// </summary>
    [Theory]
    [InlineData(1, "clip row 1 is an empty slot; ignored")]
    [InlineData(4, "clip row 4 is not in the table of 4; ignored")]
    [InlineData(-1, "clip row -1 is not in the table of 4; ignored")]
    public void An_empty_or_missing_narration_row_is_logged_for_what_it_is(int row, string line)
    {
        using var sim = Sims.WithCamera();
        var (player, _) = Narration(Row("a0", 0.1f), null!, Row("a2", 0.1f), Row("a3", 0.1f));
        player.Play(row);
        Assert.Equal(0, player.startCount);
        Assert.True(sim.Log.Contains(LogLevel.Warning, line));
    }

    /// <summary>
    /// The first narration lasts 0.3 s and is over after 0.5 s. If that flag survived into the next
    /// action, the end of "land" would show the controls while its own narration still plays. They
    /// must stay hidden until the second 0.3 s has passed, then show once.
    /// </summary>
    [Fact]
    public void Starting_an_action_forgets_an_earlier_narration_end_and_waits_for_its_own()
    {
        using var l = new Lesson();
        l.Actor.PlayAction(new ActionData.Data { m_AnimListString = "fly" });
        l.Actor.OnPlayAudio(0);
        l.Sim.RunFor(0.5);
        Assert.True(l.Actor.isAudioOver);
        // interrupted: the next action starts its own narration
        l.Actor.PlayNPClear();
        l.Actor.PlayAction(new ActionData.Data { m_AnimListString = "land" });
        Assert.False(l.Actor.isAudioOver);
        l.Actor.OnPlayAudio(0);
        l.Avatar.PlayNext();
        l.Sim.Step();
        Assert.Equal(0, l.Knowledge.playControlShown);
        l.Sim.RunFor(0.5);
        Assert.Equal(1, l.Knowledge.playControlShown);
    }

    [Fact]
    public void On_the_home_page_the_flags_are_cleared_without_showing_the_controls()
    {
        using var l = new Lesson();
        l.Actor.isMainMenu = true;
        l.Actor.ActionOver(true);
        l.Sim.Step();
        Assert.False(l.Actor.isActionOver);
        Assert.Equal(0, l.Knowledge.playControlShown);
    }

    /// <summary>
    /// With one avatar the valid range is 0..0, so 1 is the nearest wrong number. The action is
    /// dropped before anything is hidden, and the line break in its name is written out as \n to
    /// keep the error on one line.
    /// </summary>
    [Theory]
    [InlineData(-7)]
    [InlineData(99)]
    [InlineData(1)]
    public void An_avatar_number_the_lesson_lacks_is_refused_logged_and_hides_nothing(int avatar)
    {
        using var l = new Lesson();
        Assert.Single(l.Actor.m_Avatars);
        l.Actor.PlayAction(new ActionData.Data { m_ActionName = "飞\n", m_AvatarIndex = avatar, m_AnimListString = "fly" });
        l.Sim.Step();
        Assert.True(l.Avatar.SceneObject.ActiveSelf);
        var error = Assert.Single(l.Sim.Errors);
        Assert.Contains($"action.txt: action \"飞\\n\" avatar number {avatar} is out of range (0..0); the action is not played", error.Text);
    }

    /// <summary>
    /// The inner avatar is a child of the model, so hiding the model on the switch would hide the
    /// newly chosen avatar with it.
    /// </summary>
    [Fact]
    public void Switching_to_an_inner_avatar_never_hides_the_model_that_holds_it()
    {
        using var l = new Lesson(innerAvatar: true);
        Assert.Equal(2, l.Actor.m_Avatars.Length);
        l.Actor.PlayAction(new ActionData.Data { m_AvatarIndex = 1, m_AnimListString = "fly" });
        Assert.True(l.Avatar.SceneObject.ActiveSelf);
        // the inner avatar was never set up: it plays nothing
        Assert.Null(l.Actor.m_Avatars[1]!.m_Animator);
        // an index past the avatars changes nothing
        l.Actor.PlayAction(new ActionData.Data { m_AvatarIndex = 5, m_AnimListString = "land" });
        Assert.True(l.Avatar.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Clip and button numbers come with the event, so values outside the tables must end in a
    /// warning and not an error. The returned value tells whether a receiver was found: the actor
    /// answers to OnBackToIdle but not to BackToIdle.
    /// </summary>
    [Fact]
    public void Events_by_name_reach_only_the_receivers_and_bad_numbers_are_ignored()
    {
        using var l = new Lesson();
        l.Avatar.SceneObject.SendByName("PlayAudio", 99, requireReceiver: false);
        l.Avatar.SceneObject.SendByName("OpenBtn", -3, requireReceiver: false);
        l.Avatar.SceneObject.SendByName("PlayEff", 42, requireReceiver: false);
        Assert.False(l.Avatar.SceneObject.SendByName("ResetAnimation", requireReceiver: false));
        Assert.False(l.Actor.SceneObject.SendByName("BackToIdle", requireReceiver: false));
        Assert.True(l.Actor.SceneObject.SendByName("OnBackToIdle", requireReceiver: false));
        l.Sim.Step();
        Assert.Empty(l.Sim.Errors);
        Assert.True(l.Sim.Log.Contains(LogLevel.Warning, "clip row 99 is not in the table of 1; ignored"));
        Assert.True(l.Sim.Log.Contains(LogLevel.Warning, "model button -3 is not in the package; ignored"));
    }

    // ---- model buttons and tap areas ---------------------------------------------------------------------

    [Fact]
    public void A_press_at_the_screen_origin_is_never_a_tap()
    {
        // A press position of zero means that no press is waiting, so a real press at exactly (0,
        // 0) is lost. From (1, 0) to (3, 0) the finger moves 2, within the limit of 10, and counts
        // as a tap; to (30, 0) it moves 29 and does not.
        using var sim = Sims.WithCamera();
        var area = new SceneObject("area").Add<ModelBtnAct>();
        area.m_MaxOffSet = 10f;
        area.m_MouseDownPos = Vec2.zero;
        area.m_MouseUpPos = new Vec2(3f, 0f);
        Assert.False(area.TakeTap());
        area.m_MouseDownPos = new Vec2(1f, 0f);
        Assert.True(area.TakeTap());
        // A tap that was taken puts the position back to zero, so the same press cannot count
        // twice.
        Assert.Equal(Vec2.zero, area.m_MouseDownPos);
        area.m_MouseDownPos = new Vec2(1f, 0f);
        area.m_MouseUpPos = new Vec2(30f, 0f);
        Assert.False(area.TakeTap());
    }

    [Fact]
    public void EnableCollider_turns_on_only_the_areas_of_its_action_after_their_delays()
    {
        using var sim = Sims.WithCamera();
        var area = new SceneObject("area").Add<ModelBtnAct>();
        var a = new SceneObject("a").Add<CapsuleCollider>();
        var b = new SceneObject("b").Add<CapsuleCollider>();
        // Area a belongs to action 0 with a delay of 0.5 s, area b to action 1 with none. If the
        // action number were ignored, b would come on first.
        area.m_Acts = [new ModelBtnAct.Act([], 0, a, 0.5f, false, false), new ModelBtnAct.Act([], 1, b, 0f, false, false)];
        // Both areas are off right after the call; a comes on only when its delay has passed.
        area.EnableCollider(0);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        sim.RunFor(0.6);
        Assert.True(a.Enabled);
        Assert.False(b.Enabled);
    }

    /// <summary>
    /// Both buttons are opened first, since Play hides a button only when its m_IsMuti is false.
    /// </summary>
    [Fact]
    public void A_single_use_model_button_hides_after_its_tap_and_a_lasting_one_stays()
    {
        using var sim = Sims.WithCamera();
        var player = new SceneObject("ModelBtnPlayer").Add<ModelBtnActPlayer>();
        player.m_BtnPrefab = new SceneObject("Btn");
        player.Init(new ModelBtnDatas { m_ActBtnDatas = [new() { m_IsMuti = true }, new() { m_IsMuti = false }] });
        player.OpenBtn(0);
        player.OpenBtn(1);
        player.Play(0);
        player.Play(1);
        Assert.True(player.m_Triggers[0]!.SceneObject.ActiveSelf);
        Assert.False(player.m_Triggers[1]!.SceneObject.ActiveSelf);
    }

    // ---- manager -----------------------------------------------------------------------------------------

    private static GameManager Manager(int actions = 2)
    {
        // The actions are empty, as these tests need only their number: it bounds the valid
        // indexes, 0 and 1 by default.
        var m = new SceneObject("GameManager").Add<GameManager>();
        m.m_ActionDatas = Enumerable.Range(0, actions).Select(_ => (ActionData.Data?)new ActionData.Data()).ToList();
        return m;
    }

    /// <summary>
    /// Index 3 is normal speed. Three steps up give 2, 4 and 8, three steps down 0.5, 0.25 and
    /// 0.125, and a fourth step either way stays at the end of the table instead of wrapping.
    /// </summary>
    [Fact]
    public void Speed_steps_run_through_the_table_and_stop_at_its_end()
    {
        using var sim = Sims.WithCamera();
        var m = Manager();
        Assert.Equal([2f, 4f, 8f, 8f], Enumerable.Range(0, 4).Select(_ => m.ChangePlaySpeed(1)));
        Assert.Equal(8f, Time.TimeScale);
        m.resetSpeed();
        Assert.Equal((1f, 3), (Time.TimeScale, m.m_SpeedIndex));
        Assert.Equal([0.5f, 0.25f, 0.125f, 0.125f], Enumerable.Range(0, 4).Select(_ => m.ChangePlaySpeed(-1)));
        m.resetSpeed();
    }

    /// <summary>
    /// ChangePlaySpeed returns the chosen speed of 0.5 while the time scale stays 0, so changing
    /// speed does not end the pause. The resume then applies the chosen speed, not the one from
    /// before the pause.
    /// </summary>
    [Fact]
    public void A_step_down_while_paused_moves_the_index_and_the_resume_takes_it()
    {
        using var sim = Sims.WithCamera();
        var m = Manager();
        Assert.True(m.ToggleStop());
        Assert.Equal(0.5f, m.ChangePlaySpeed(-1));
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(m.ToggleStop());
        Assert.Equal(0.5f, Time.TimeScale);
        m.resetSpeed();
    }

    /// <summary>
    /// With two actions a target exists only if current + step is 0 or 1. Index 7 is refused with
    /// an error and leaves the current action alone, and a step without a target does the same.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, false)]
    [InlineData(0, -1, false)]
    [InlineData(1, -1, true)]
    public void The_step_buttons_have_a_target_only_inside_the_actions(int current, int step, bool shown)
    {
        using var sim = Sims.WithCamera();
        var m = Manager();
        m.m_CurrentActionIndex = current;
        Assert.Equal(shown, m.IsBackshowOrHideBtn(step));
        m.PlayAction(7);
        Assert.True(sim.Log.Contains(LogLevel.Error, "Not Correct ActionIndex !"));
        Assert.Equal(current, m.m_CurrentActionIndex);
        if (step > 0) m.PlayNextAction(); else m.PlayPreviousAction();
        Assert.Equal(shown ? current + step : current, m.m_CurrentActionIndex);
    }

    /// <summary>
    /// 0 hides the pages and 1 shows them again, while 2 is ignored. The host is told only after
    /// 0.1 s, by which time the pages are gone from the picture: nothing after 0.05 s, one call
    /// after 0.15 s.
    /// </summary>
    [Fact]
    public void The_knowledge_pages_hide_for_a_screenshot_the_host_hears_of_a_tenth_later_and_other_values_do_nothing()
    {
        var host = new RecordingHost();
        using var sim = ReaderSims.Built(host);
        sim.Step();
        var m = Manager();
        var page = new SceneObject("page");
        m.KnowledgePages = [page];
        m.CloseOrShowUI(2);
        Assert.True(page.ActiveSelf);
        m.CloseOrShowUI(0);
        Assert.False(page.ActiveSelf);
        sim.RunFor(0.05);
        Assert.Equal(0, host.CountOf("MsgCanDoScreenShot"));
        sim.RunFor(0.1);
        Assert.Equal(1, host.CountOf("MsgCanDoScreenShot"));
        m.CloseOrShowUI(1);
        Assert.True(page.ActiveSelf);
    }

    /// <summary>
    /// Until InitSavedViews has made the slots, RecordView drops the view without failing. With
    /// null there are slots but no saved views, so after recording slot 0, slot 1 still counts as
    /// empty.
    /// </summary>
    [Fact]
    public void Views_are_recorded_only_into_slots_that_exist()
    {
        using var sim = Sims.WithCamera();
        var m = Manager();
        m.RecordView(0);
        Assert.False(m.IsViewDataExists(0));
        Assert.Equal("", m.savedViewsText);
        m.InitSavedViews(null);
        m.RecordView(0);
        Assert.True(m.IsViewDataExists(0));
        Assert.False(m.IsViewDataExists(1));
        Assert.NotEqual("", m.savedViewsText);
    }

    /// <summary>
    /// Places a manager, a camera rig and a model by hand, without loading a package. The gyro flag
    /// picks which of the two placement rules applies, and the camera's yaw matters to the
    /// gyroscope one.
    /// </summary>
    private static (GameManager Manager, SceneObject Model) Placed(bool gyro, float cameraYaw)
    {
        var cam = Camera.Main!;
        cam.Transform.EulerAngles = new Vec3(0f, cameraYaw, 0f);
        var rig = cam.SceneObject.GetOrAdd<GyroGameUpdate>();
        rig.gyroBool = gyro;
        var m = Manager();
        m.m_gyrogameupdate = rig;
        var model = new SceneObject("Actor");
        model.Add<SetModelTransform>();
        model.Add<FourDExperienceModelControl>();
        m.fourDModel = model;
        return (m, model);
    }

    /// <summary>
    /// 200 + 250 = 450, which wraps to 90. This keeps the model in front of a viewer who is already
    /// turned.
    /// </summary>
    [Fact]
    public void In_gyroscope_view_the_home_yaw_adds_to_the_camera_yaw_and_wraps()
    {
        using var sim = Sims.WithCamera();
        var (m, model) = Placed(gyro: true, cameraYaw: 250f);
        m.StartStep(m.SetModelTransformPosAndScale(true, new Vec3(0f, 200f, 0f), new Vec3(0f, 0f, 5f)));
        sim.Step(3);
        Assert.Equal(90f, model.Transform.EulerAngles.y, 0.01f);
    }

    /// <summary>
    /// The home position (1, 2, 3) is placed as (0, 2, 3). ResetHomePageModeTrans then gives (2, 0,
    /// 3), and a second call gives the same, so it sets the position and does not add to it.
    /// </summary>
    [Fact]
    public void In_touch_view_the_placement_drops_the_home_x()
    {
        using var sim = Sims.WithCamera();
        var (m, model) = Placed(gyro: false, cameraYaw: 0f);
        m.StartStep(m.SetModelTransformPosAndScale(true, Vec3.zero, new Vec3(1f, 2f, 3f)));
        Assert.Equal(new Vec3(0f, 2f, 3f), model.Get<SetModelTransform>()!.pos);
        m.ResetHomePageModeTrans(1);
        Assert.Equal(new Vec3(2f, 0f, 3f), model.Get<SetModelTransform>()!.pos);
        m.ResetHomePageModeTrans(1);
        Assert.Equal(new Vec3(2f, 0f, 3f), model.Get<SetModelTransform>()!.pos);
    }

    /// <summary>
    /// Each case fills only one of the two slots the set-up needs: 8 for the actions, 9 for the
    /// views. The step must still finish, and both loading views must be removed once, or the host
    /// would go on showing them over a lesson that never starts.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_package_without_actions_or_home_view_ends_the_set_up_with_an_error_and_no_loading_view(bool withActions, bool withViews)
    {
        var host = new RecordingHost();
        using var sim = ReaderSims.Built(host);
        sim.Step();
        var m = new SceneObject("GameManager").Add<GameManager>();
        var values = new object?[14];
        if (withActions) values[8] = ActionData.Convert("a\t0\tfly\t");
        if (withViews) values[9] = CameraViewData.Convert("(0, 0, 0)/5/(0, 0, 5)/0\t-30/30\t-1/1\t-1/1\t0/2\n");
        var step = m.StartStep(m.InitAllAssets(values));
        sim.Step();
        Assert.True(step.IsDone);
        Assert.False(m.isReady);
        Assert.Contains(sim.Errors, e => e.Text.StartsWith("4D courseware set-up stopped", StringComparison.Ordinal));
        Assert.Equal(1, host.CountOf("MsgRemoveModelLoadingView"));
        Assert.Equal(1, host.CountOf("MsgRemoveCWModelLoadingView"));
    }

    /// <summary>
    /// The listener's volume is static, so the second toggle also leaves the sound on for the tests
    /// that follow.
    /// </summary>
    [Fact]
    public void Mute_all_flips_the_listener()
    {
        using var sim = Sims.WithCamera();
        var m = Manager();
        Assert.True(m.ToggleAllMute());
        Assert.Equal(0f, AudioListener.Volume);
        Assert.False(m.ToggleAllMute());
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void A_loaded_package_is_built_placed_at_home_and_rebinds_shaders_a_second_after_it_is_ready()
    {
        using var sim = ReaderSims.BuiltWithSettings(PackageFixtures.Settings());
        sim.Step();
        // The folder has to exist before the material table and the package are written into it.
        Directory.CreateDirectory(GameGlobal.appPath);
        GameGlobal.m_gamecontrol!.modelMatConfig = CoursewareFixtures.WriteMaterialTable(GameGlobal.appPath);
        var book = CoursewareFixtures.Write(GameGlobal.appPath, texts: new Dictionary<string, string?> { ["view.txt"] = "(0, 0, 0)/5/(1, 2, 6)/0\t-30/30\t-1/1\t-1/1\t0/2\n" });
        var dispatcher = GameGlobal.m_NewCourseWareControl!;
        dispatcher.courseWareMode = NewCourseWareModes.NewFourDCourseWare;
        dispatcher.StartStep(dispatcher.LoadNewCourseWareModel(book, ""));
        Assert.True(sim.RunUntil(() => GameManager._Instance is { isReady: true }, 600), "the lesson never got ready");
        var manager = GameManager._Instance!;
        // The second until the shaders are bound again is counted from this moment: no log line
        // after 0.9 s, but one after 1.1 s.
        double ready = Time.RealTimeSinceStart;
        GameManager.isNeedChange = true;
        Assert.Same(SceneObject.Find("Actor"), manager.fourDModel);
        Assert.Equal("Model", manager.Actor!.m_Avatars[0]!.Name);
        // touch view: the home position without its x
        Assert.Equal(new Vec3(0f, 2f, 6f), manager.fourDModel!.Get<SetModelTransform>()!.pos);
        Assert.Equal(3, manager.m_SpeedIndex);
        sim.RunFor(0.9);
        Assert.False(sim.Log.Contains(LogLevel.Info, "ShaderFind:"));
        sim.RunFor(0.2);
        Assert.True(sim.Log.Contains(LogLevel.Info, "ShaderFind:"));
        Assert.InRange(Time.RealTimeSinceStart - ready, 1.0, 1.2);
    }

    // the placement switches gyroscope viewing on; a new book, or the dispatcher's reset, leaves the lesson and gives it back
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_lesson_left_gives_back_the_camera_and_leaves_no_bundle_objects(bool newBook)
    {
        // An attitude is supplied so that the placement really turns gyroscope viewing on;
        // otherwise there would be nothing to give back.
        using var sim = CoursewareFixtures.OpenLesson(out var manager, attitude: PresentationBed.Attitude);
        sim.RunFor(0.5);
        var gyro = Camera.Main!.Get<GyroGameUpdate>()!;
        Assert.True(gyro.Enabled);
        if (newBook) GameGlobal.m_gamecontrol!.ResetParameter();
        else GameGlobal.m_NewCourseWareControl!.StartStep(GameGlobal.m_NewCourseWareControl.NewCourseWareBookResetParameter());
        sim.RunFor(0.5);
        // The variable still holds a reference; the engine object itself converts to false once it
        // is destroyed, so this checks the destruction where a null check would not.
        Assert.False(manager);
        Assert.False(gyro.Enabled);
        // The lesson's hold on the camera must be undone completely: no parent and no rotation
        // left over, or the next view would start out tilted.
        Assert.Null(Camera.Main!.Transform.Parent);
        Assert.Equal(Quat.identity, Camera.Main.Transform.LocalRotation);
        Assert.Empty(BundleFixtures.TemplateHolders());
    }
}
