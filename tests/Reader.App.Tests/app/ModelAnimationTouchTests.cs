/*
 * Drives the touch-animation players through simulated touches and checks which clip plays and
 * which state follows. Bed builds a fixture model, picks or adds the player and steps the
 * simulation, so that a test starts with a player that has already had a frame. The tests then
 * send collider names to TouchModelEvent, advance time and read the clips on Body and Part. They
 * cover the cycle of idle, path and process animations, the stored time at which an interrupted
 * path resumes, and the points where the V103 types behave differently.
 */
using Engine;
using Fixtures;
using Reader;
using State = Reader.ModelAnimationTouchPlayer.AnimationState;

namespace Tests.App;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because static state
/// such as the AudioMannager count is read here.
/// </summary>
[Collection("Simulation")]
public sealed class ModelAnimationTouchTests
{
    /// <summary>
    /// The Control kinds add a separate player beside the setting on the model; the Setting kinds
    /// use the setting component itself as the player, since it derives from the same base.
    /// </summary>
    public enum Kind { Control, ControlV103, Setting, SettingV103 }

    private sealed class Bed : IDisposable
    {
        public readonly Simulation Sim = new();
        public TouchAnimModel Model = null!;
        public ModelAnimationTouchPlayer Player = null!;

        /// <summary>
        /// With a null table the fixture's default applies: Collider1 has Q0 and Q1, Collider2 has
        /// P0 to P2, and PathCollider has P2.
        /// </summary>
        public Bed(Kind kind, (string, string[])[]? table = null, bool pathIdle = false)
        {
            bool v103 = kind is Kind.ControlV103 or Kind.SettingV103;
            Sim.Load(() => Model = v103
                ? TouchAnimationFixtures.Model<ModelAnimationTouchSetting_V103>(table, pathIdle)
                : TouchAnimationFixtures.Model<ModelAnimationTouchSetting>(table, pathIdle));
            // The model gets a frame of its own before the player is added, and the step at the
            // end gives the player one before a test touches it.
            Sim.Step();
            Player = kind switch
            {
                // the scan controller adds the player once the model is shown
                Kind.Control => Model.Root.Add<ModelAnimationTouchControl>(),
                Kind.ControlV103 => Model.Root.Add<ModelAnimationTouchControl_V103>(),
                Kind.Setting => Model.Root.Get<ModelAnimationTouchSetting>()!,
                _ => Model.Root.Get<ModelAnimationTouchSetting_V103>()!,
            };
            Sim.Step();
        }

        /// <summary>
        /// Null means that no clip is playing on the component, which is how the tests recognise a
        /// stopped path.
        /// </summary>
        public string? Body => TouchAnimModel.Playing(Model.Body);
        public string? Part => TouchAnimModel.Playing(Model.Part);
        public float PathTime => Model.Body["Path"]!.Time;

        public void RunUntilIdle()
        {
            // The limit turns a player that never gets back to idle into a failed assertion
            // instead of an endless loop.
            Assert.True(Sim.RunUntil(() => Player.animationState == State.idleAnimation, 300));
        }

        public void Dispose() => Sim.Dispose();
    }

    [Theory]
    [InlineData(Kind.Control)]
    [InlineData(Kind.ControlV103)]
    [InlineData(Kind.Setting)]
    [InlineData(Kind.SettingV103)]
    public void Path_collider_plays_the_path_and_its_end_returns_to_idle(Kind kind)
    {
        using var bed = new Bed(kind);
        Assert.Equal("PathCollider", bed.Player.objPathColliderName);
        Assert.Same(bed.Model.Body, bed.Player.playingAnimation);

        bed.Player.TouchModelEvent("PathCollider");
        Assert.Equal(State.pathAnimation, bed.Player.animationState);
        Assert.Equal("Path", bed.Body);

        // The path clip lasts two seconds: after 1.0 s it must still be running, after 2.2 s in
        // total it must have ended.
        bed.Sim.RunFor(1.0);
        Assert.Equal(State.pathAnimation, bed.Player.animationState);
        bed.Sim.RunFor(1.2);
        Assert.Equal(State.idleAnimation, bed.Player.animationState);
        Assert.Equal("Idle", bed.Body);
        Assert.Equal(0f, bed.Player.pathAnimationLastTime);
        bed.Sim.AssertNoErrors();
    }

    [Theory]
    [InlineData(Kind.Control)]
    [InlineData(Kind.SettingV103)]
    public void A_process_on_another_component_interrupts_the_path_which_then_resumes_where_it_stopped(Kind kind)
    {
        using var bed = new Bed(kind);
        bed.Player.TouchModelEvent("PathCollider");
        bed.Sim.RunFor(1.0);
        // Read just before the touch with no step in between, so the time stored by the
        // interruption can be compared exactly.
        float before = bed.PathTime;
        Assert.InRange(before, 0.9f, 1.1f);

        bed.Player.TouchModelEvent("PathCollider");           // path playing: next process animation
        Assert.Equal(State.processAnimation, bed.Player.animationState);
        Assert.Equal(before, bed.Player.pathAnimationLastTime);
        Assert.Equal("P2", bed.Part);
        Assert.Null(bed.Body);                                 // the path was stopped

        Assert.True(bed.Sim.RunUntil(() => bed.Player.animationState == State.pathAnimation, 60));
        Assert.Equal("Path", bed.Body);
        // A restarted path would be near 0 and fall below the lower bound; the 0.1 s above it
        // allows for the frame in which the resume is noticed.
        Assert.InRange(bed.PathTime, before, before + 0.1f);   // resumed, not restarted

        bed.RunUntilIdle();                                     // the rest of the path: about 1 s
        Assert.Equal(0f, bed.Player.pathAnimationLastTime);
        bed.Player.TouchModelEvent("PathCollider");
        Assert.Equal(0f, bed.PathTime);                         // the next path starts at 0
    }

    /// <summary>
    /// After the resume the stored time is still about 1 s, and the touch on Collider1 clears the
    /// path flag. The end of the path must reset the time even with that flag cleared, or the next
    /// path would begin in its middle.
    /// </summary>
    [Fact]
    public void The_interrupted_time_is_forgotten_when_the_path_ends_even_after_another_collider_was_touched()
    {
        using var bed = new Bed(Kind.Control);
        bed.Player.TouchModelEvent("PathCollider");
        bed.Sim.RunFor(1.0);
        bed.Player.TouchModelEvent("PathCollider");
        Assert.True(bed.Sim.RunUntil(() => bed.Player.animationState == State.pathAnimation, 60));
        bed.Player.TouchModelEvent("Collider1");               // path playing: nothing plays, the path flag clears
        Assert.Equal(State.pathAnimation, bed.Player.animationState);
        Assert.False(bed.Player.enablePathAnimation);

        bed.RunUntilIdle();
        Assert.Equal(0f, bed.Player.pathAnimationLastTime);
    }

    [Fact]
    public void A_process_on_the_paths_own_component_ends_in_idle_and_the_next_path_starts_at_zero()
    {
        // "Own" plays on Body, the component that also carries the path, so the process replaces
        // the path there. The interrupted time is stored as usual, but the process ends in idle
        // instead of a resumed path, and the time must be dropped with it.
        using var bed = new Bed(Kind.Control, [("Collider1", ["Q0", "Q1"]), ("PathCollider", ["Own"])]);
        bed.Player.TouchModelEvent("PathCollider");
        bed.Sim.RunFor(1.0);
        bed.Player.TouchModelEvent("PathCollider");
        Assert.Equal("Own", bed.Body);
        Assert.True(bed.Player.pathAnimationLastTime > 0.9f);

        bed.RunUntilIdle();
        Assert.Equal("Idle", bed.Body);
        Assert.Equal(0f, bed.Player.pathAnimationLastTime);
        bed.Player.TouchModelEvent("PathCollider");
        Assert.Equal(0f, bed.PathTime);
    }

    [Theory]
    [InlineData(Kind.Control)]
    [InlineData(Kind.ControlV103)]
    public void Three_process_animations_play_in_order_and_wrap(Kind kind)
    {
        using var bed = new Bed(kind);
        var played = new List<string?>();
        // Four touches on a three-clip entry show the wrap from P2 to P0. Running to idle in
        // between is needed because a base player ignores touches during a process.
        for (int i = 0; i < 4; i++)
        {
            bed.Player.TouchModelEvent("Collider2");
            Assert.Equal(State.processAnimation, bed.Player.animationState);
            played.Add(bed.Part);
            bed.RunUntilIdle();
            Assert.Equal("Idle", bed.Body);
        }
        Assert.Equal(new[] { "P0", "P1", "P2", "P0" }, played);
    }

    /// <summary>
    /// Two touches on Collider2 move its order on to P1. After a touch on Collider1 the count
    /// starts over, so Collider2 gives P0 again and not P2.
    /// </summary>
    [Fact]
    public void Touching_another_collider_restarts_the_process_order()
    {
        using var bed = new Bed(Kind.Control);
        bed.Player.TouchModelEvent("Collider2");
        bed.RunUntilIdle();
        bed.Player.TouchModelEvent("Collider2");
        Assert.Equal("P1", bed.Part);
        bed.RunUntilIdle();
        bed.Player.TouchModelEvent("Collider1");
        Assert.Equal("Q0", bed.Part);
        bed.RunUntilIdle();
        bed.Player.TouchModelEvent("Collider2");
        Assert.Equal("P0", bed.Part);
    }

    [Theory]
    [InlineData(Kind.Control)]
    [InlineData(Kind.SettingV103)]
    public void A_name_not_in_the_touch_list_changes_nothing_even_the_path_colliders(Kind kind)
    {
        // The table has no entry for PathCollider, so the touch is dropped although the path
        // itself names that collider; being in the touch list comes first.
        using var bed = new Bed(kind, [("Collider1", ["Q0", "Q1"])]);
        bed.Player.TouchModelEvent("PathCollider");
        bed.Player.TouchModelEvent("Nothing");
        Assert.Equal(State.idleAnimation, bed.Player.animationState);
        Assert.Equal(-1, bed.Player.lastColliderIndex);
        // The idle state does not mean that the idle clip is playing: before the first accepted
        // touch nothing runs on Body.
        Assert.Null(bed.Body);
        Assert.Null(bed.Part);
    }

    [Fact]
    public void Base_players_ignore_a_touch_while_a_process_animation_plays()
    {
        using var bed = new Bed(Kind.Control);
        bed.Player.TouchModelEvent("Collider1");
        // Three steps are too short for Q0 to end, so the second touch arrives during the process
        // and must not move on to Q1.
        bed.Sim.Step(3);
        bed.Player.TouchModelEvent("Collider1");
        Assert.Equal("Q0", bed.Part);
        Assert.Equal(State.processAnimation, bed.Player.animationState);
    }

    [Theory]
    [InlineData(Kind.ControlV103)]
    [InlineData(Kind.SettingV103)]
    public void V103_with_a_two_clip_first_entry_alternates_while_a_process_plays(Kind kind)
    {
        using var bed = new Bed(kind);
        var seen = new List<string?>();
        // There is no return to idle between the touches, so each one after the first meets a
        // running process and switches to the other clip.
        for (int i = 0; i < 4; i++)
        {
            bed.Player.TouchModelEvent("Collider1");
            seen.Add(bed.Part);
            bed.Sim.Step(3);
        }
        Assert.Equal(new[] { "Q0", "Q1", "Q0", "Q1" }, seen);
        Assert.False(bed.Player.isAddIndex);
    }

    [Fact]
    public void V103_with_another_first_entry_count_returns_to_idle_on_a_touch_during_a_process()
    {
        // Here the first entry has three clips, while the touched Collider1 still has two. The
        // touch now ends in idle, which shows that the count of the first entry decides, not that
        // of the touched one.
        using var bed = new Bed(Kind.ControlV103, [("Collider2", ["P0", "P1", "P2"]), ("Collider1", ["Q0", "Q1"])]);
        bed.Player.TouchModelEvent("Collider1");
        Assert.Equal("Q0", bed.Part);
        bed.Sim.Step(3);
        bed.Player.TouchModelEvent("Collider1");
        Assert.Equal(State.idleAnimation, bed.Player.animationState);
        Assert.Equal("Idle", bed.Body);
    }

    [Theory]
    [InlineData(Kind.Control, 0)]
    [InlineData(Kind.ControlV103, 1)]
    public void Only_V103_resets_the_event_receivers_on_its_idle_step(Kind kind, int resets)
    {
        using var bed = new Bed(kind);
        AudioMannager.Pause(new SceneObject("paused").Add<AudioSource>());
        bed.Player.PlayIdleAnimation();
        // One paused source was registered above, so the expected count is 1 - 0 = 1 for the base
        // player and 1 - 1 = 0 for V103, whose idle step clears it.
        Assert.Equal(1 - resets, AudioMannager.Count);
    }

    [Theory]
    [InlineData(Kind.Control, true)]
    [InlineData(Kind.ControlV103, false)]
    public void The_path_idle_plays_on_from_where_it_is_except_in_V103_which_restarts_it(Kind kind, bool keepsTime)
    {
        using var bed = new Bed(kind, pathIdle: true);
        bed.Model.Tail.Play("TailIdle");
        bed.Sim.RunFor(0.6);
        float t = bed.Model.Tail["TailIdle"]!.Time;
        // The clip must have moved clearly away from 0, otherwise playing on and restarting would
        // look the same below.
        Assert.True(t > 0.5f);
        bed.Player.TouchModelEvent("PathCollider");
        Assert.Equal("TailIdle", TouchAnimModel.Playing(bed.Model.Tail));
        // No step runs between the touch and this read, so the kept time equals t exactly.
        Assert.Equal(keepsTime ? t : 0f, bed.Model.Tail["TailIdle"]!.Time);
    }

    [Fact]
    public void A_player_copies_the_settings_data_and_without_a_setting_logs_and_does_nothing()
    {
        using (var bed = new Bed(Kind.Control))
        {
            var setting = bed.Model.Root.Get<ModelAnimationTouchSetting>()!;
            var player = (ModelAnimationTouchControl)bed.Player;
            // The path and idle entries are the setting's own instances, so a change made through
            // one component shows in the other.
            Assert.Same(setting.objPath, player.objPath);
            Assert.Same(setting.objIdle, player.objIdle);
            Assert.Equal(setting.touchObjects, player.touchObjects);
        }
        // The first bed is disposed at the end of its block, before this second simulation is
        // created.
        using var sim = new Simulation();
        ModelAnimationTouchControl? bare = null;
        sim.Load(() => bare = new SceneObject("Bare").Add<ModelAnimationTouchControl>());
        sim.Step();
        bare!.TouchModelEvent("Collider1");
        Assert.Equal(State.idleAnimation, bare.animationState);
        // A missing setting is logged as a warning, not an error, so the error check after it
        // still passes.
        Assert.True(sim.Log.Contains(LogLevel.Warning, "no touch-animation setting"));
        sim.AssertNoErrors();
    }

    /// <summary>
    /// Q reaches Collider1 on both settings. Alpha1 reaches Collider2 only on V103; on the base
    /// setting the key does nothing, which the null stands for.
    /// </summary>
    [Theory]
    [InlineData(Kind.Setting, KeyCode.Q, "Q0")]
    [InlineData(Kind.SettingV103, KeyCode.Q, "Q0")]
    [InlineData(Kind.SettingV103, KeyCode.Alpha1, "P0")]
    [InlineData(Kind.Setting, KeyCode.Alpha1, null)]
    public void Settings_touch_their_colliders_from_the_keyboard(Kind kind, KeyCode key, string? expected)
    {
        using var bed = new Bed(kind, [("Collider1", ["Q0", "Q1"]), ("Collider2", ["P0"])]);
        bed.Sim.Keys.Press(key);
        bed.Sim.Step(2);
        Assert.Equal(expected, bed.Part);
        Assert.Equal(expected is null ? State.idleAnimation : State.processAnimation, bed.Player.animationState);
    }

    [Fact]
    public void A_player_has_no_keyboard_aid_of_its_own()
    {
        using var bed = new Bed(Kind.Control);
        bed.Sim.Keys.Press(KeyCode.Q);
        bed.Sim.Step(2);
        // The model still carries its setting, which reacts to keys itself, so the player's own
        // state is checked and not the clip on Part.
        Assert.Equal(State.idleAnimation, bed.Player.animationState);
    }
}
