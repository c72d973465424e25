/*
 * Tests a map game in which province pictures are dragged from frames onto their places, and the
 * runner that fires operations on its events. GeographyGameTests drives the controller directly:
 * Begin fills the frames, Drop judges a picture, and the test reads labels, score and messages. In
 * free mode each picture shown can be placed, while in answer mode only the current answer counts
 * and distractors fill the other frames. GeographyRunnerTests gives GeographyProcessController
 * lists of operations and checks which of them run, when, and how its level and the game's level
 * move together.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.GeographyFixtures;
using DoTime = Reader.GeographyProcessController.DoTime;
using Kind = Reader.GeographyProcessController.OperateMode;
using Op = Reader.GeographyProcessController.OneOperation;

namespace Tests.MiniGames;

[Collection("Simulation")]
public sealed class GeographyGameTests
{
    /// <summary>
    /// Begins the game and waits 1.1 s, so that the pictures have come up before a test tries to
    /// drag one.
    /// </summary>
    private static MapPage Begun(int frames, int provinces, int[]? answers = null, string[]? targets = null)
    {
        var p = Page(frames, provinces, answers, targets: targets);
        p.Game.Begin();
        p.Sim.RunFor(1.1);
        return p;
    }

    /// <summary>
    /// Joins the frame labels in frame order; a label that is switched off reads "(off)".
    /// </summary>
    private static string Labels(MapPage p, int frames) => string.Join(",", Enumerable.Range(0, frames).Select(p.Label));

    // ---- free mode ----------------------------------------------------------------------------------------

    [Fact]
    public void Free_mode_refills_each_emptied_frame_until_the_pool_is_empty_and_the_fifth_drop_completes_the_level()
    {
        using var p = Begun(3, 5);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => "P" + p.Shown(i)), Enumerable.Range(0, 3).Select(p.Label));
        // Five provinces less the three on show leave two in the pool, which is why just the first
        // two drops below are refilled.
        Assert.Equal(2, p.Game.ChoosenIndex.Count);
        var placed = new List<int>();
        for (int drop = 0; drop < 5; drop++)
        {
            // Picks the first frame that still offers something to place. An emptied frame can
            // hold -1 or a number already placed, and both are skipped.
            int frame = Enumerable.Range(0, 3).First(i => p.Shown(i) >= 0 && !placed.Contains(p.Shown(i)));
            int province = p.Shown(frame);
            p.Drop(province, p.Find("map-" + province));
            placed.Add(province);
            Assert.True(p.Find("shown-" + province).ActiveSelf);
            Assert.Equal(1000 * (drop + 1), p.Game.gamescore);
            if (drop < 2) Assert.NotEqual(province, p.Shown(frame)); // refilled, labelled by name type
            else if (drop < 4) Assert.Equal("(off)", p.Label(frame)); // the pool is empty: the label goes off
            p.Sim.RunFor(1.0);
        }
        Assert.Equal("5000", p.Find("Score").Get<TextLabel>()!.Text);
        // One "right" per province in the order placed, followed by a single "all" from the fifth
        // drop.
        Assert.Equal(placed.Select(n => "right " + n).Append("all"), p.Messages!.Sent);
        Assert.False(p.Game.isbegin);
        Assert.Equal(1, p.Game.Levelindex);
        // After completion each picture is back under Daixuan and switched on, but at scale zero.
        // It is out of sight by its size and not by its active flag.
        Assert.All(Enumerable.Range(0, 5), n =>
        {
            var s = p.Find("sheng-" + n);
            Assert.True(s.ActiveSelf);
            Assert.Equal("Daixuan", s.Transform.Parent!.SceneObject.Name);
            Assert.Equal(Vec3.zero, s.Transform.LocalScale);
        });
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(7, true)]
    [InlineData(5, false)]
    public void A_target_named_with_4_and_7_accepts_both(int province, bool right)
    {
        // A target name may list several numbers. Province 5 has its own target here, so dropping
        // it on map-4-7 is a real mistake and not a province without a place.
        using var p = Begun(1, 8, targets: ["map-4-7", "map-5"]);
        // put the province wanted into the one frame
        p.Game.ChoosenIndex = [province];
        // Frames draw from the pool, so a pool of one makes the draw certain.
        p.Game.GetAnothersheng(0);
        p.Sim.RunFor(1.1);
        p.Drop(province, p.Find("map-4-7"), settle: 0.7);
        Assert.Equal(right ? "right " + province : "wrong " + province, p.Messages!.Sent[0]);
        Assert.Equal(!right, p.Find("sheng-" + province).ActiveSelf); // a wrong one glides back and shows again
    }

    [Fact]
    public void A_drop_beside_the_map_glides_back_without_a_message()
    {
        using var p = Begun(3, 5);
        int province = p.Shown(1);
        var picture = p.Find("sheng-" + province);
        var a = p.ScreenOf(picture);
        p.Sim.Touch.Drag(a.x, a.y, 900f, 1700f, 0.3);
        // The release comes at 0.3 s, so at 0.4 s the copy is still travelling and the picture
        // itself is hidden. 0.6 s later it has returned.
        p.Sim.RunFor(0.4);
        Assert.False(picture.ActiveSelf);
        p.Sim.RunFor(0.6);
        Assert.True(picture.ActiveSelf);
        Assert.Empty(p.Messages!.Sent);
        Assert.False(p.Game.isBacking);
    }

    // ---- answer mode ----------------------------------------------------------------------------------------

    [Fact]
    public void Answer_mode_a_distractor_is_wrong_on_its_own_place_and_each_answer_brings_a_new_round_a_second_later()
    {
        // The round shows one answer from 2 and 5, and the other two frames take distractors from
        // the provinces that are not answers.
        using var p = Begun(3, 8, answers: [2, 5]);
        int answer = p.Game.nowanswer;
        Assert.Contains(answer, new[] { 2, 5 });
        Assert.Contains(answer, Enumerable.Range(0, 3).Select(p.Shown));
        int distractor = Enumerable.Range(0, 3).Select(p.Shown).First(n => n != answer);
        Assert.DoesNotContain(distractor, new[] { 2, 5 });

        // The distractor is dropped on its own place on the map and is still wrong, because only
        // the current answer counts.
        p.Drop(distractor, p.Find("map-" + distractor), settle: 0.7);
        Assert.Equal(["wrong " + distractor], p.Messages!.Sent);
        Assert.True(p.Find("sheng-" + distractor).ActiveSelf);

        p.Drop(answer, p.Find("map-" + answer));
        Assert.Equal("right " + answer, p.Messages.Sent[^1]);
        // The new round comes in two stages: by now the leftover pictures have shrunk to zero, and
        // the next 0.2 s bring the new answer and its labels.
        p.Sim.RunFor(0.8);
        Assert.All(Enumerable.Range(0, 3).Select(p.Shown).Where(n => n != answer), n => Assert.Equal(Vec3.zero, p.Find("sheng-" + n).Transform.LocalScale));
        p.Sim.RunFor(0.2);
        // With two answers and one used, the next round can only ask for the remaining one.
        int other = answer == 2 ? 5 : 2;
        Assert.Equal(other, p.Game.nowanswer);
        Assert.Contains(other, Enumerable.Range(0, 3).Select(p.Shown));
        Assert.Equal(Enumerable.Range(0, 3).Select(i => "P" + p.Shown(i)), Enumerable.Range(0, 3).Select(p.Label));

        p.Sim.RunFor(1.0);
        p.Drop(other, p.Find("map-" + other));
        Assert.Equal(["right " + other, "all"], p.Messages.Sent.TakeLast(2));
        Assert.Equal("(off),(off),(off)", Labels(p, 3));
        // Two right drops at 1000 each; the wrong drop before them took nothing off.
        Assert.Equal(2000, p.Game.gamescore);
    }

    // ---- names, looks, clock ------------------------------------------------------------------------------------

    [Fact]
    public void The_name_type_cycles_and_a_refill_follows_it_while_a_new_answer_round_uses_province_names()
    {
        // The first letter of a label tells the name type. Two frames start on P, and each call
        // moves on to C, then S, then P again.
        using var p = Begun(2, 4);
        p.Game.ChangeNameType();
        Assert.Equal("C" + p.Shown(0) + ",C" + p.Shown(1), Labels(p, 2));
        p.Game.ChangeNameType();
        Assert.Equal(GeographyGameController.ShortName, p.Game.Nametype!.Text);
        Assert.Equal("S" + p.Shown(0) + ",S" + p.Shown(1), Labels(p, 2));
        int province = p.Shown(0);
        // Empties frame 0 while the type is S, so the province that refills it must be labelled
        // with S as well.
        p.Drop(province, p.Find("map-" + province));
        Assert.Equal("S" + p.Shown(0), p.Label(0));
        p.Game.ChangeNameType();
        Assert.Equal(GeographyGameController.ProvinceName, p.Game.Nametype.Text);
        Assert.Equal("P" + p.Shown(0) + ",P" + p.Shown(1), Labels(p, 2));
    }

    [Fact]
    public void The_look_switch_turns_the_pictures_between_their_two_images()
    {
        using var p = Begun(2, 3);
        p.Game.ChangeShengtuState();
        Assert.Equal(GeographyGameController.LookOff, p.Game.shengtuState!.Text);
        // Checks three provinces although only two are in frames, so the switch has to reach the
        // picture waiting in the pool too.
        Assert.All(Enumerable.Range(0, 3), n =>
        {
            Assert.True(p.Find("sheng-" + n).Transform.Find("biao")!.SceneObject.Get<Image>()!.Enabled);
            Assert.False(p.Find("sheng-" + n).Transform.Find("tu")!.SceneObject.Get<Image>()!.Enabled);
        });
        p.Game.ChangeShengtuState();
        Assert.Equal(GeographyGameController.LookOn, p.Game.shengtuState.Text);
        Assert.False(p.Find("sheng-0").Transform.Find("biao")!.SceneObject.Get<Image>()!.Enabled);
    }

    [Fact]
    public void The_clock_counts_with_two_decimals_from_0_and_stops_at_level_completion()
    {
        // With a single province one right drop completes the level, which is what stops the clock
        // below.
        using var p = Page(1, 1);
        var clock = p.Find("Clock").Get<TextLabel>()!;
        p.Game.ResetGameTime();
        // The reset writes a plain "0"; the two decimals appear once the clock is running.
        Assert.Equal("0", clock.Text);
        p.Game.Begin();
        p.Sim.RunFor(1.0);
        Assert.Equal("1.00", clock.Text);
        p.Drop(0, p.Find("map-0"));
        var stopped = clock.Text;
        p.Sim.RunFor(0.5);
        Assert.Equal(stopped, clock.Text);
        p.Game.ResetGameScore();
        Assert.Equal("0", p.Find("Score").Get<TextLabel>()!.Text);
    }

    // ---- faults ----------------------------------------------------------------------------------------------

    [Fact]
    public void Begin_past_the_last_level_only_logs()
    {
        using var p = Page(1, 1);
        p.Game.Begin();
        p.Sim.RunFor(1.1);
        // Completes the only level and leaves Levelindex at 1, one past the end. The second Begin
        // must then log and send nothing new.
        p.Drop(0, p.Find("map-0"));
        Assert.Equal(1, p.Game.Levelindex);
        p.Game.Begin();
        p.Sim.Step();
        Assert.Contains(p.Sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Begin: level 1 is not one of the 1 levels"));
        Assert.Equal(["right 0", "all"], p.Messages!.Sent);
    }

    /// <summary>
    /// Three frames share two provinces. In free mode frames 0 and 1 use up the pool and frame 2
    /// gets nothing; with province 0 as the answer, one distractor is left for two frames.
    /// </summary>
    [Theory]
    [InlineData(null, "Begin: the pool has no province left for frame 2")]
    [InlineData(new[] { 0 }, "Answer round: too few distractors for frame")]
    public void A_pool_too_small_for_the_frames_leaves_frames_empty_and_logs(int[]? answers, string error)
    {
        using var p = Page(3, 2, answers);
        p.Game.Begin();
        p.Sim.Step();
        Assert.Contains(p.Sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith(error));
        // -1 marks a frame without a province. The game has begun regardless, so code reading
        // nowshengindex must expect it.
        Assert.Contains(-1, p.Game.nowshengindex);
        Assert.True(p.Game.isbegin);
    }
}

[Collection("Simulation")]
public sealed class GeographyRunnerTests
{
    /// <summary>
    /// Gives the game as many levels as the runner has, so that a level change finds its
    /// counterpart on both sides.
    /// </summary>
    private static MapPage WithOps(params GeographyProcessController.OneLevel[] levels)
        => Page(1, 2, withRunner: true, levels: levels.Length, build: p => p.Runner!.Levels = levels);

    private static GeographyProcessController.OneLevel L(float next, params Op[] ops) => new() { NextLevelDelayTime = next, Operations = ops };

    /// <summary>
    /// Starts switched off, so finding it active later proves that a ShowGameObject operation ran.
    /// </summary>
    private static SceneObject Hidden(string name)
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The operation lists 3 and 7, so a right 5 passes it by. A wrong 3 does too, since the
    /// operation waits for OneRight and not for the number alone.
    /// </summary>
    [Theory]
    [InlineData("MessageDoOneRight", 3, true)]
    [InlineData("MessageDoOneRight", 7, true)]
    [InlineData("MessageDoOneRight", 5, false)]
    [InlineData("MessageDoWrong", 3, false)]
    public void An_operation_fires_for_the_numbers_in_its_DoIndex_only(string message, int n, bool fires)
    {
        SceneObject mark = null!, never = null!;
        using var p = Page(1, 2, withRunner: true, build: p =>
        {
            mark = Hidden("mark");
            never = Hidden("never");
            // The second operation has no DoIndex, and for OneRight that means it fires for none
            // of these numbers, not for all of them.
            p.Runner!.Levels = [L(0f,
                new Op { OperateDoTime = DoTime.OneRight, operateMode = Kind.ShowGameObject, DoIndex = [3, 7], ShowGameObject = [mark] },
                new Op { OperateDoTime = DoTime.OneRight, operateMode = Kind.ShowGameObject, ShowGameObject = [never] })];
        });
        // Sends the event to the page root by method name, which tests the runner without playing
        // a drop.
        p.Root.SendByName(message, n);
        p.Sim.Step();
        Assert.Equal(fires, mark.ActiveSelf);
        Assert.False(never.ActiveSelf);
    }

    [Fact]
    public void The_level_flow_resets_time_and_score_begins_the_game_and_moves_on_after_the_delay_but_not_past_the_last_level()
    {
        SceneObject done0 = null!, done1 = null!, begun1 = null!;
        using var p = Page(1, 1, withRunner: true, levels: 2, build: p =>
        {
            done0 = Hidden("done0");
            done1 = Hidden("done1");
            begun1 = Hidden("begun1");
            p.Runner!.Levels =
            [
                L(0.5f, new Op { OperateDoTime = DoTime.BeforeBegin, operateMode = Kind.BeginGame },
                    new Op { OperateDoTime = DoTime.AllRight, operateMode = Kind.ShowGameObject, ShowGameObject = [done0] }),
                L(0.5f, new Op { OperateDoTime = DoTime.BeforeBegin, operateMode = Kind.BeginGame },
                    new Op { OperateDoTime = DoTime.Begin, operateMode = Kind.ShowGameObject, ShowGameObject = [begun1] },
                    new Op { OperateDoTime = DoTime.AllRight, operateMode = Kind.ShowGameObject, ShowGameObject = [done1] }),
            ];
            // A leftover score that only a reset can bring back to 0 before the first drop.
            p.Game.gamescore = 7;
        });
        p.Sim.RunFor(1.2);
        Assert.True(p.Game.isbegin);
        Assert.Equal(0, p.Game.gamescore);
        // The level has one province, so this drop completes it. The AllRight operation runs at
        // once, while the level index waits for the 0.5 s delay.
        p.Drop(0, p.Find("map-0"));
        Assert.True(done0.ActiveSelf);
        Assert.Equal(0, p.Runner!.levelindex);
        p.Sim.RunFor(0.6);
        Assert.Equal(1, p.Runner.levelindex);
        // The 1000 points from level 0 are gone, so the reset runs again on entering level 1.
        Assert.Equal(0, p.Game.gamescore);
        Assert.True(begun1.ActiveSelf);
        p.Sim.RunFor(1.1);
        p.Drop(0, p.Find("map-0"));
        Assert.True(done1.ActiveSelf);
        // Twice the delay passes and the index stays at 1, because there is no third level to move
        // to.
        p.Sim.RunFor(1.0);
        Assert.Equal(1, p.Runner.levelindex);
        Assert.Contains(p.Sim.Log.Entries, e => e.Text == "oneright0");
        Assert.Equal(2, p.Sim.Log.Entries.Count(e => e.Text == "allright"));
    }

    [Fact]
    public void ClearPaint_waits_its_delay_and_does_nothing_and_PlayPeiYin_never_starts_its_follow_ups()
    {
        SceneObject follow = null!;
        // The first two operations both name operation 2 as their follow-up, so the hidden object
        // would show if either of them started it.
        using var p = WithOps(L(0f,
            new Op { operateMode = Kind.ClearPaint, DelayTime = 0.2f, Nextoperation = [new() { LevelIndex = 0, OperationIndex = 2 }] },
            new Op { operateMode = Kind.PlayPeiYin, PeiYin = MiniGameFixtures.Clip("say"), Nextoperation = [new() { LevelIndex = 0, OperationIndex = 2 }] },
            new Op { operateMode = Kind.ShowGameObject, ShowGameObject = [follow = Hidden("follow")] }));
        p.Runner!.PyObj = p.Root;
        p.Root.Add<AudioSource>();
        p.Runner.ButtonClickEvent(0);
        p.Runner.ButtonClickEvent(1);
        // Runs well past the 0.2 s delay, so a follow-up that was merely waiting would have fired
        // by now.
        p.Sim.RunFor(0.5);
        Assert.False(follow.ActiveSelf);
        Assert.True(p.Root.Get<AudioSource>()!.IsPlaying);
    }

    /// <summary>
    /// The first row asks for button 5 of one operation and stops there. In the second, operation 0
    /// runs and its follow-up names level 3 of one level, so the error comes from the later step.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "ButtonClickEvent: operation 5 is not one of the 1 operations of level 0")]
    [InlineData(0, 3, "Follow-up operation: level 3 is not one of the 1 levels")]
    public void Bad_indices_log_and_stop(int button, int followLevel, string error)
    {
        using var p = WithOps(L(0f, new Op { operateMode = Kind.ShowGameObject, ShowGameObject = [Hidden("x")], Nextoperation = [new() { LevelIndex = followLevel, OperationIndex = 0 }] }));
        if (followLevel == 0) p.Runner!.levelindex = 0;
        p.Runner!.ButtonClickEvent(button);
        p.Sim.RunFor(0.1);
        if (followLevel != 0) p.Sim.RunFor(0.1);
        Assert.Contains(p.Sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text == error);
    }

    [Fact]
    public void ChangeLevel_takes_the_game_along_and_a_level_outside_is_refused()
    {
        using var p = WithOps(L(0f), L(0f));
        // Changing the runner's level sets the game's index too. The request for level 4 below is
        // refused and leaves the runner on level 1.
        p.Runner!.ChangeLevel(1);
        Assert.Equal((1, 1), (p.Runner.levelindex, p.Game.Levelindex));
        p.Runner.ChangeLevel(4);
        Assert.Equal(1, p.Runner.levelindex);
        Assert.Contains(p.Sim.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("ChangeLevel: level 4"));
    }
}
