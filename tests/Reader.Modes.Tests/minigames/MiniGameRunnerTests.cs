/*
 * Checks a runner that plays mini-game pages from data: levels hold operations, a message or
 * button starts an operation, and an operation can start others as follow-ups. All tests but the
 * last two build their page with Full, which adds the partner games, the curtain and some objects
 * before the test writes its levels. Payload gives an operation the objects its kind needs, and
 * the hidden "Mark" is the witness: once it shows, the operation that reveals it has run. Since
 * operations do their work on later frames, a test sends its trigger, advances the simulation and
 * only then looks. The last two tests cover the v201 copy and a page loaded from a bundle.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.MiniGameFixtures;
using DoTime = Reader.NormalGameRunner.DoTime;
using Kind = Reader.NormalGameRunner.OperateMode;

namespace Tests.MiniGames;

/// <summary>
/// The classes of this collection run one after another, which keeps shared state such as the
/// static AudioLog to one test at a time.
/// </summary>
[Collection("Simulation")]
public sealed class MiniGameRunnerTests
{
    /// <summary>A page with every partner, a curtain, a hidden "Mark" and the objects each kind needs.</summary>
    private static MiniGamePage Full(Action<MiniGamePage, NormalGameRunner> levels, Action<MiniGamePage>? more = null)
        => Page<NormalGameController>(p =>
        {
            p.Root.Add<NormalDargController>().canvas = p.Canvas;
            p.Root.Add<NormalChooseController>();
            p.Root.Add<NormalPaintingController>();
            Curtain(p);
            // Mark starts hidden, so seeing it active proves that an operation showed it.
            Picture(p, "Mark", Vec2.zero).SetActive(false);
            Picture(p, "Spare", new Vec2(0f, 300f));
            Picture(p, "Mover", new Vec2(-200f, 0f));
            Flash(p, "Flash");
            Picture(p, "Parent", new Vec2(200f, -400f));
            var raw = UiObject("Raw", p.Root.Transform, Vec2.zero, new Vec2(50f, 50f));
            raw.Add<RawImage>();
            var mesh = new SceneObject("Mesh", p.Root.Transform);
            mesh.Add<MeshAnimationPlayer>()._MeshAnimationAsset = new MeshAnimationAsset();
            // The extra objects come before the levels, because the levels look up their objects
            // by name while they are being written.
            more?.Invoke(p);
            levels(p, p.Runner);
        });

    /// <summary>
    /// The exclamation mark only quiets the compiler; a name that is not on the page still gives
    /// null. Hidden objects have to be found as well, since Mark is looked up while inactive.
    /// </summary>
    private static SceneObject Obj(MiniGamePage p, string name) => p.Find(name)!;

    /// <summary>Fills the payload of <paramref name="kind"/> with the page's objects.</summary>
    private static NormalGameRunner.OneOperation Payload(MiniGamePage p, NormalGameRunner.OneOperation op)
    {
        // Kinds without a case, such as those for the curtain or the partner games, need no object
        // and pass through unchanged.
        switch (op.operateMode)
        {
            case Kind.PlayAnimation: op.PlayAnimation = [new() { AnimationObject = Obj(p, "Flash") }]; break;
            case Kind.playMeshAnimation: op.PlayMeshAnimations = [new() { MeshGameObject = Obj(p, "Mesh"), PlayOrStop = true }]; break;
            // The aim keeps the mover's x of -200 and changes only y. With a speed of 0.5 the
            // tests expect the move to be over within 0.6 to 0.7 s.
            case Kind.Move: op.Move = new() { movetype = NormalGameRunner.Move.MoveType.RectTransform, MoveObj = Obj(p, "Mover"), AimPos = new Vec3(-200f, 500f, 0f), speed = 0.5f }; break;
            case Kind.ScaleChange: op.ScaleChange = new() { AimObj = Obj(p, "Mover"), scale = new Vec3(2f, 2f, 2f), Speed = 0.5f }; break;
            case Kind.ShowGameObject: op.ShowGameObject = [Obj(p, "Spare")]; break;
            case Kind.HideGameObject: op.HideGameObject = [Obj(p, "Spare")]; break;
            case Kind.PlayPeiYin: op.PeiYin = Clip("voice"); break;
            case Kind.PlayYinXiao: op.YinXiao = Clip("effect"); break;
            // Showing and hiding share one case, so both lists are filled and the kind decides
            // which of them is used.
            case Kind.ShowImage or Kind.HideImage:
                op.ShowImage = op.HideImage = [Obj(p, "Spare").Get<Image>()!]; break;
            case Kind.ShowRawImage or Kind.HideRawImage:
                op.ShowRawImage = op.HideRawImage = [Obj(p, "Raw").Get<RawImage>()!]; break;
            case Kind.SetParent: op.SetParent = [new() { SonObj = Obj(p, "Spare"), ParentObj = Obj(p, "Parent") }]; break;
            case Kind.DestoryGameObject: op.DestoryGameObject = new() { objs = [Obj(p, "Spare")] }; break;
        }
        // The operation that came in is returned, so the call can be nested right inside a level's
        // list.
        return op;
    }

    /// <summary>
    /// A Mark that is missing or inactive gives false, so this never throws.
    /// </summary>
    private static bool MarkShown(MiniGamePage p) => Obj(p, "Mark") is { ActiveSelf: true };

    /// <summary>
    /// The default trigger is Null, which no message starts; such a Mark shows only as a follow-up
    /// or through a button.
    /// </summary>
    private static NormalGameRunner.OneOperation ShowMark(MiniGamePage p, DoTime when = DoTime.Null, float delay = 0f)
        => new() { OperateDoTime = when, operateMode = Kind.ShowGameObject, DelayTime = delay, ShowGameObject = [Obj(p, "Mark")] };

    // ---- triggering and follow-ups -----------------------------------------------------------------

    [Fact]
    public void An_operation_with_delay_0_does_its_work_on_a_later_frame_than_its_message()
    {
        using var p = Full((p, r) => r.Levels = [Level(0f, ShowMark(p, DoTime.Wrong))]);
        p.Runner.MessageDoWrong();
        // The message by itself must change nothing yet, even with a delay of 0. The work comes
        // with the next frame.
        Assert.False(MarkShown(p));
        p.Sim.Step();
        Assert.True(MarkShown(p));
    }

    /// <summary>
    /// The words say when the follow-up is due: "now" within three frames, "tween" once the
    /// movement or scaling has ended, and "none" never, as for the two sounds and the clearing of
    /// the paint.
    /// </summary>
    public static TheoryData<Kind, string> FollowUps => new()
    {
        { Kind.PlayAnimation, "now" }, { Kind.playMeshAnimation, "now" }, { Kind.OpenMubu, "now" }, { Kind.CloseMubu, "now" },
        { Kind.Move, "tween" }, { Kind.ScaleChange, "tween" }, { Kind.ShowGameObject, "now" }, { Kind.HideGameObject, "now" },
        { Kind.PlayPeiYin, "none" }, { Kind.PlayYinXiao, "none" }, { Kind.ShowImage, "now" }, { Kind.HideImage, "now" },
        { Kind.ShowRawImage, "now" }, { Kind.HideRawImage, "now" }, { Kind.EnableNormalDrag, "now" }, { Kind.DisableNormalDrag, "now" },
        { Kind.EnableNormalChoose, "now" }, { Kind.DisableNormalChoose, "now" }, { Kind.SetParent, "now" },
        { Kind.DestoryGameObject, "now" }, { Kind.EnableNormalPainting, "now" }, { Kind.DisableNormalPainting, "now" },
        { Kind.ClearPaint, "none" },
    };

    [Theory]
    [MemberData(nameof(FollowUps))]
    public void Each_kind_starts_its_follow_ups_at_once_at_its_tween_end_or_never(Kind kind, string when)
    {
        // The pair (0, 1) names level 0, operation 1, which is the Mark entry right behind the
        // tested one.
        using var p = Full((p, r) => r.Levels = [Level(0f, Payload(p, Op(DoTime.Begin, kind, 0f, (0, 1))), ShowMark(p))]);
        // Three frames are enough for the start of the level, the operation and its follow-up, but
        // far too short for a tween.
        p.Sim.Step(3);
        Assert.Equal(when == "now", MarkShown(p));
        // This is longer than the 0.5 tween, so a Mark that is still hidden here belongs to a kind
        // without follow-ups.
        p.Sim.RunFor(0.6);
        Assert.Equal(when != "none", MarkShown(p));
        Assert.Empty(p.Sim.Errors);
    }

    [Fact]
    public void A_Null_operation_runs_as_a_follow_up_or_by_button_and_never_by_a_message()
    {
        using var p = Full((p, r) => r.Levels = [Level(0f, ShowMark(p, DoTime.Null))]);
        p.Runner.MessageBegin();
        p.Runner.MessageDoWrong();
        p.Runner.MessageOnPointerDown();
        p.Sim.RunFor(0.2);
        Assert.False(MarkShown(p));
        // A button names its operation by index and runs it whatever its trigger is.
        p.Runner.ButtonClickEvent(0);
        p.Sim.Step();
        Assert.True(MarkShown(p));
    }

    [Fact]
    public void A_follow_up_may_lie_in_another_level_and_waits_its_own_delay()
    {
        // The pair (1, 0) points into the second level. That operation waits for Right, but no
        // such message is sent: a follow-up runs without regard to its trigger.
        using var p = Full((p, r) => r.Levels =
        [
            Level(0f, Op(DoTime.Begin, Kind.EnableNormalChoose, 0f, (1, 0))),
            Level(0f, ShowMark(p, DoTime.Right, delay: 0.5f)),
        ]);
        // At 0.3 s the follow-up's own delay of 0.5 s is still running; at 0.7 s it is over.
        p.Sim.RunFor(0.3);
        Assert.False(MarkShown(p));
        p.Sim.RunFor(0.4);
        Assert.True(MarkShown(p));
    }

    public static TheoryData<string> BadIndices => new() { "follow-up level", "follow-up operation", "button", "runner level" };

    [Theory]
    [MemberData(nameof(BadIndices))]
    public void A_bad_index_logs_an_error_and_stops_what_follows(string where)
    {
        using var p = Full((p, r) =>
        {
            // The first operation has three follow-ups: a good one that shows Mark, a bad one, and
            // one that hides Spare. Level 4 does not exist with a single level, nor does operation
            // 9 among three.
            var first = Op(DoTime.Null, Kind.EnableNormalChoose, 0f, (0, 1), where == "follow-up level" ? (4, 0) : (0, 9), (0, 2));
            r.Levels = [Level(0f, first, ShowMark(p), Payload(p, Op(DoTime.Null, Kind.HideGameObject)))];
        });
        switch (where)
        {
            // The level has operations 0 to 2, so 3 is the first index past the end.
            case "button": p.Runner.ButtonClickEvent(3); break;
            // The page has one level, so index 2 is already out of range when the Begin message
            // looks for its operations.
            case "runner level": p.Runner.levelindex = 2; p.Runner.MessageBegin(); break;
            default: p.Runner.ButtonClickEvent(0); break;
        }
        p.Sim.RunFor(0.3);
        Assert.Contains(p.Sim.Errors, e => e.Text.Contains("is not one of the", StringComparison.Ordinal));
        bool followUp = where.StartsWith("follow-up", StringComparison.Ordinal);
        // Follow-ups are taken in order and an index is checked only when its turn comes. The
        // button and level rows fail before any operation runs, so Mark stays hidden there.
        Assert.Equal(followUp, MarkShown(p));          // the entry before the bad one ran
        Assert.True(Obj(p, "Spare").ActiveSelf);        // the one after it did not
        // A bad index is reported as an error and must not surface as an exception.
        Assert.DoesNotContain(p.Sim.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Operations_pointing_at_missing_objects_log_errors_and_drop_their_follow_ups()
    {
        using var p = Full((p, r) =>
        {
            // Without this object the voice operation below has nothing to play on, which makes it
            // one of the five that fail.
            r.PyObj = null;
            // Each of the first five operations lacks something: a null entry, a null object to
            // move or scale, no voice source, or an object without a flash player. Follow-up 5 is
            // the Mark at the end, which none of them may reach.
            r.Levels = [Level(0f,
                new() { OperateDoTime = DoTime.Begin, operateMode = Kind.ShowGameObject, ShowGameObject = [null!], Nextoperation = [new() { OperationIndex = 5 }] },
                new() { OperateDoTime = DoTime.Begin, operateMode = Kind.Move, Move = new() { MoveObj = null }, Nextoperation = [new() { OperationIndex = 5 }] },
                new() { OperateDoTime = DoTime.Begin, operateMode = Kind.PlayPeiYin, PeiYin = Clip("v") },
                new() { OperateDoTime = DoTime.Begin, operateMode = Kind.PlayAnimation, PlayAnimation = [new() { AnimationObject = Obj(p, "Spare") }], Nextoperation = [new() { OperationIndex = 5 }] },
                new() { OperateDoTime = DoTime.Begin, operateMode = Kind.ScaleChange, ScaleChange = new() { AimObj = null }, Nextoperation = [new() { OperationIndex = 5 }] },
                ShowMark(p))];
        });
        p.Sim.RunFor(1.0);
        Assert.False(MarkShown(p));
        // One error for each operation shows that a failure stops only its own operation and not
        // the others begun by the same message.
        Assert.Equal(5, p.Sim.Errors.Count(e => e.Text.StartsWith("Operation stopped", StringComparison.Ordinal)));
        Assert.DoesNotContain(p.Sim.Log.Entries, e => e.Level == LogLevel.Exception);
    }

    // ---- kinds ------------------------------------------------------------------------------------------

    [Fact]
    public void Kinds_do_their_work_on_the_named_objects_and_partners()
    {
        // All seven operations wait for Begin, so a single start of the level runs them together.
        using var p = Full((p, r) => r.Levels = [Level(0f,
            Payload(p, Op(DoTime.Begin, Kind.PlayAnimation)),
            Payload(p, Op(DoTime.Begin, Kind.HideImage)),
            Payload(p, Op(DoTime.Begin, Kind.PlayPeiYin)),
            Op(DoTime.Begin, Kind.EnableNormalChoose),
            Op(DoTime.Begin, Kind.DisableNormalDrag),
            Op(DoTime.Begin, Kind.EnableNormalPainting),
            Payload(p, Op(DoTime.Begin, Kind.SetParent)))]);
        // Taken before the operations run, because the change of parent below must leave Spare
        // where it was on the canvas.
        var spareAt = Obj(p, "Spare").Get<UiRect>()!.CanvasPosition;
        p.Sim.Step(2);
        Assert.True(Obj(p, "Flash").Get<PlayFlash>()!.isplaying);
        Assert.False(Obj(p, "Spare").Get<Image>()!.Enabled);
        Assert.Equal("voice", p.Runner.PyObj!.Get<AudioSource>()!.Clip!.Name);
        // The partners are switched in different ways: enabling choosing or painting clears a busy
        // flag, while disabling the drag turns its component off.
        Assert.False(p.Game<NormalChooseController>().isChooseing);
        Assert.False(p.Game<NormalDargController>().Enabled);
        Assert.False(p.Game<NormalPaintingController>().isdoing);
        Assert.Equal(Obj(p, "Parent").Transform, Obj(p, "Spare").Transform.Parent);
        Assert.Equal(spareAt, Obj(p, "Spare").Get<UiRect>()!.CanvasPosition);
    }

    /// <summary>
    /// The first row ends at the position given in the operation and the second at that of
    /// "Parent", which Full puts at (200, -400).
    /// </summary>
    public static TheoryData<int, int, float, float> Moves => new()
    {
        // movetype, moveto, expected anchored x, y of "Mover" after the move
        { 1, 0, -200f, 500f },
        { 1, 1, 200f, -400f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_rectangle_move_goes_to_a_local_position_or_to_another_rectangle(int type, int to, float x, float y)
    {
        using var p = Full((p, r) =>
        {
            // Payload sets up a complete move first, and the lines below then override the fields
            // the row is about.
            var op = Payload(p, Op(DoTime.Begin, Kind.Move));
            op.Move.movetype = (NormalGameRunner.Move.MoveType)type;
            op.Move.Moveto = (NormalGameRunner.Move.MoveTo)to;
            // The other object is given in both rows, so the first row also shows that it is
            // ignored when the move goes to a position.
            op.Move.AimObj = Obj(p, "Parent");
            r.Levels = [Level(0f, op)];
        });
        p.Sim.RunFor(0.7);
        Assert.Equal(new Vec2(x, y), Obj(p, "Mover").Get<UiRect>()!.AnchoredPosition);
    }

    [Theory]
    [InlineData(0, new[] { 3f, 4f, 5f })]
    [InlineData(1, new[] { -7f, 0f, 2f })]
    public void A_transform_move_goes_to_a_world_position_or_to_another_object(int to, float[] expected)
    {
        // The mover gets both a position and an object to go to, and they differ in every
        // coordinate, so the result shows which of them was used.
        using var p = Full((p, r) =>
        {
            var aim = new SceneObject("Aim", p.Root.Transform);
            aim.Transform.Position = new Vec3(-7f, 0f, 2f);
            var mover = new SceneObject("Body", p.Root.Transform);
            r.Levels = [Level(0f, new NormalGameRunner.OneOperation
            {
                OperateDoTime = DoTime.Begin, operateMode = Kind.Move,
                Move = new() { MoveObj = mover, AimObj = aim, AimPos = new Vec3(3f, 4f, 5f), Moveto = (NormalGameRunner.Move.MoveTo)to, speed = 0.5f },
            })];
        });
        p.Sim.RunFor(0.7);
        // The value compared is the world position, not the local one.
        Assert.Equal(new Vec3(expected[0], expected[1], expected[2]), Obj(p, "Body").Transform.Position);
    }

    [Fact]
    public void A_move_of_a_kind_outside_its_enumeration_starts_nothing()
    {
        using var p = Full((p, r) =>
        {
            var op = Payload(p, Op(DoTime.Begin, Kind.Move, 0f, (0, 1)));
            // The enumeration has no 7. The operation then starts no movement, and as its
            // follow-up waits for the end of one, Mark stays hidden.
            op.Move.movetype = (NormalGameRunner.Move.MoveType)7;
            r.Levels = [Level(0f, op, ShowMark(p))];
        });
        p.Sim.RunFor(0.7);
        Assert.False(MarkShown(p));
        Assert.Equal(new Vec2(-200f, 0f), Obj(p, "Mover").Get<UiRect>()!.AnchoredPosition);
    }

    // ---- right answers and levels -------------------------------------------------------------------------

    [Fact]
    public void A_right_answer_starts_the_next_level_after_its_delay_and_the_last_one_exits_once()
    {
        // Level 0 waits 0.5 s before the next level, while the last level waits 0 s and then the
        // runner's exit delay of 1 s. Both levels play a sound on each right answer, which lets
        // the answers be counted.
        using var p = Full((p, r) =>
        {
            r.ExitDelayTime = 1f;
            r.Levels =
            [
                Level(0.5f, Payload(p, Op(DoTime.Right, Kind.PlayYinXiao))),
                Level(0f, ShowMark(p, DoTime.Begin), Payload(p, Op(DoTime.Right, Kind.PlayYinXiao))),
            ];
        });
        p.Root.SendByName("MessageDoRight");
        p.Sim.Step();
        // A second right answer during the wait still plays its sound but must not advance the
        // level twice.
        p.Root.SendByName("MessageDoRight");
        p.Sim.RunFor(0.3);
        Assert.Equal(0, p.Runner.levelindex);
        // At about 0.7 s the delay is over. The runner stands at level 1, and that level's Begin
        // operation has shown Mark.
        p.Sim.RunFor(0.4);
        Assert.Equal(1, p.Runner.levelindex);
        Assert.True(MarkShown(p));

        p.Root.SendByName("MessageDoRight");
        p.Sim.RunFor(0.5);
        // the exit waits its own delay of 1 s
        Assert.Equal(0, p.Sim.Log.Entries.Count(e => e.Text == "ExitGame"));
        // This answer comes in the middle of the exit delay and must neither start a second exit
        // nor lengthen the first.
        p.Root.SendByName("MessageDoRight");
        // About 0.9 s after the answer that started the exit, the game is still open.
        p.Sim.RunFor(0.4);
        Assert.Equal(0, p.Sim.Log.Entries.Count(e => e.Text == "ExitGame"));
        p.Sim.RunFor(1.6);
        // There is no level after the last one, so the index stays at 1.
        Assert.Equal(1, p.Runner.levelindex);
        // Four right answers were sent, two in each level, and each has played its sound.
        Assert.Equal(4, AudioLog.Count("effect"));
        Assert.Equal(1, p.Sim.Log.Entries.Count(e => e.Text == "ExitGame"));
    }

    [Fact]
    public void ChangeLevel_brings_the_drag_and_choose_games_along_and_begins_the_level()
    {
        // The first level is empty, so only the start of the second can show Mark.
        using var p = Full((p, r) => r.Levels = [Level(0f), Level(0f, ShowMark(p, DoTime.Begin))]);
        p.Runner.ChangeLevel(1);
        p.Sim.Step();
        Assert.True(MarkShown(p));
        Assert.Equal(1, p.Game<NormalDargController>().levelindex);
        Assert.Equal(1, p.Game<NormalChooseController>().levelindex);
    }

    [Fact]
    public void The_model_show_buttons_run_an_operation_and_change_the_runner_level_only()
    {
        // The first operation has a Null trigger and needs the button; the second belongs to the
        // Begin of level 1 and hides Spare once that level starts.
        using var p = Full((p, r) => r.Levels = [Level(0f, ShowMark(p)), Level(0f, Payload(p, Op(DoTime.Begin, Kind.HideGameObject)))],
            p => p.Root.Add<GameShowModel>());
        var buttons = p.Game<GameShowModel>();
        buttons.ButtonClickEvent(0);
        p.Sim.Step();
        Assert.True(MarkShown(p));

        // Level 0 has one operation and the page two levels, so 4 and 9 are both out of range.
        // Each logs one error and leaves the level as it was.
        buttons.ButtonClickEvent(4);
        buttons.ChangeLevel(9);
        Assert.Equal(2, p.Sim.Errors.Count(e => e.Text.Contains("is not one of the", StringComparison.Ordinal)));
        Assert.Equal(0, p.Runner.levelindex);

        buttons.ChangeLevel(1);
        p.Sim.Step();
        Assert.False(Obj(p, "Spare").ActiveSelf);
        // The drag game stays at its level, whereas ChangeLevel on the runner itself takes the
        // drag and choose games along.
        Assert.Equal(0, p.Game<NormalDargController>().levelindex);
    }

    // ---- scroll frame and curtain ---------------------------------------------------------------------------

    private static MiniGamePage Scroll(int pages) => Full((p, r) =>
    {
        // The frame's positions lie 600 apart toward the left: page 2 of three is at -1200. With
        // no pages the list is empty.
        var content = UiObject("Content", p.Root.Transform, Vec2.zero, new Vec2(2000f, 400f));
        r.scrollkuang = new()
        {
            ObjPos = Enumerable.Range(0, pages).Select(i => new Vec2(-600f * i, 0f)).ToArray(),
            scrollrect = content, LeftButton = Picture(p, "Left", new Vec2(-450f, 0f)), RightButton = Picture(p, "Right", new Vec2(450f, 0f)),
        };
        r.Levels = [Level(0f)];
    });

    [Theory]
    [InlineData(3, "L", 0, false, true, 0f)]
    [InlineData(3, "R", 1, true, true, -600f)]
    [InlineData(3, "RR", 2, true, false, -1200f)]
    [InlineData(3, "RRR", 2, true, false, -1200f)]
    [InlineData(3, "RRL", 1, true, true, -600f)]
    [InlineData(3, "RL", 0, false, true, 0f)]
    [InlineData(0, "R", 0, true, true, 0f)]
    [InlineData(0, "L", 0, false, true, 0f)]
    public void The_scroll_arrows_page_the_frame_and_show_at_the_ends(int pages, string turns, int page, bool left, bool right, float x)
    {
        // Three rights on three pages stop at index 2 with the right arrow hidden. Without pages
        // the index and the content stay at 0, yet turning left still hides the left arrow.
        using var p = Scroll(pages);
        foreach (char t in turns)
        {
            if (t == 'L') p.Runner.turnleft();
            else p.Runner.turnright();
            // Each turn is given time to finish, so the final position is that of the last page
            // and not of a slide under way.
            p.Sim.RunFor(0.6);
        }
        Assert.Equal(page, p.Runner.objindex);
        Assert.Equal(left, Obj(p, "Left").ActiveSelf);
        Assert.Equal(right, Obj(p, "Right").ActiveSelf);
        Assert.Equal(x, Obj(p, "Content").Get<UiRect>()!.AnchoredPosition.x, 3);
    }

    [Theory]
    [InlineData("close", 1.5, 0f, 480f)]
    [InlineData("open", 2.5, 300f, 1600f)]
    [InlineData("open then close", 2.0, 0f, 480f)]
    [InlineData("close then open", 3.0, 300f, 1600f)]
    public void The_curtain_ends_exactly_at_its_positions_and_the_last_call_wins(string calls, double end, float top, float side)
    {
        using var p = Full((_, r) => r.Levels = [Level(0f)]);
        var curtain = p.Game<MuBuController>();
        // The three parts start between their closed and open places, 150 between 0 and 300 and
        // 1000 between 480 and 1600, so that either call has to move them.
        curtain.Shang!.Get<UiRect>()!.AnchoredPosition = new Vec2(0f, 150f);
        curtain.Zuo!.Get<UiRect>()!.AnchoredPosition = new Vec2(-1000f, 0f);
        curtain.You!.Get<UiRect>()!.AnchoredPosition = new Vec2(1000f, 0f);
        double start = p.Sim.Now;
        var parts = calls.Split(" then ");
        for (int i = 0; i < parts.Length; i++)
        {
            // The second call comes half a second into the first. The total is then 0.5 plus the
            // second call's own time: 2.5 for opening makes 3.0, and 1.5 for closing makes 2.0.
            if (i > 0) p.Sim.RunFor(0.5);
            if (parts[i] == "open") curtain.OpenMubu();
            else curtain.CloseMubu();
        }
        // Measured from the start, so the wait between two calls is already included. At 0.1 s
        // before the end the top must not have arrived.
        p.Sim.RunUntilTime(start + end - 0.1);
        Assert.NotEqual(top, curtain.Shang.Get<UiRect>()!.AnchoredPosition.y);
        // Checked 0.05 s after the end and again a second later, because a first movement that was
        // overtaken but not stopped would pull the parts away again.
        foreach (var extra in new[] { 0.15, 1.0 })
        {
            p.Sim.RunFor(extra);
            Assert.Equal(top, curtain.Shang.Get<UiRect>()!.AnchoredPosition.y);
            Assert.Equal(-side, curtain.Zuo.Get<UiRect>()!.AnchoredPosition.x);
            Assert.Equal(side, curtain.You.Get<UiRect>()!.AnchoredPosition.x);
        }
        // The drape's animation still plays after "open then close": closing does not stop what
        // opening has started.
        Assert.Equal(calls.Contains("open", StringComparison.Ordinal), curtain.Zuo.Get<MeshAnimationPlayer>()!._IsPlaying);
    }

    [Fact]
    public void A_curtain_without_a_drape_player_logs_and_moves_nothing()
    {
        using var p = Full((_, r) => r.Levels = [Level(0f)]);
        var curtain = p.Game<MuBuController>();
        // Only the right drape loses its player. That is enough for both closing and opening to be
        // refused.
        EngineObject.DestroyNow(curtain.You!.Get<MeshAnimationPlayer>());
        curtain.CloseMubu();
        p.Sim.RunFor(0.5);
        curtain.OpenMubu();
        p.Sim.RunFor(3.0);
        Assert.Contains(p.Sim.Errors, e => e.Text.Contains("mesh animation player", StringComparison.Ordinal));
        // The drape is still at 480 after 3 s, although an opening would have carried it to 1600.
        Assert.Equal(480f, curtain.You!.Get<UiRect>()!.AnchoredPosition.x);
    }

    // ---- copies and bundles ---------------------------------------------------------------------------------

    [Fact]
    public void The_v201_runner_drives_the_v201_painting_game()
    {
        using var p = Page<NormalGameController_v201>(p =>
        {
            PaintingFixtures.Add<NormalPaintingController_v201>(p, new Vec2(200f, 200f), new Vec2(540f, 960f), stampSide: 100);
            // Clearing has no trigger of its own and stands at index 1, which is the number the
            // button call below uses.
            p.Runner.Levels = [Level(0f, Op(DoTime.Begin, Kind.EnableNormalPainting), Op(DoTime.Null, Kind.ClearPaint))];
        });
        p.Sim.Step(2);
        var game = p.Game<NormalPaintingController_v201>();
        Assert.False(game.isdoing);
        game.DrawBrush(540f, 300f);
        // At least one dark pixel must exist first; otherwise the all-white check after the
        // clearing would pass on a picture that was never painted.
        Assert.Contains(PaintingFixtures.Pixels(game), c => c.g < 100);
        p.Runner.ButtonClickEvent(1);
        p.Sim.Step(2);
        Assert.All(PaintingFixtures.Pixels(game), c => Assert.Equal(new Color32(255, 255, 255, 255), c));
    }

    [Fact]
    public void A_page_from_a_bundle_keeps_its_records_and_their_references()
    {
        using var sim = Sims.WithCamera();
        // Declared outside so that the lambda below can hand the bytes out.
        byte[] bytes = [];
        sim.Load(() =>
        {
            var root = new SceneObject("Page");
            root.Add<Canvas>();
            var mover = UiObject("Mover", root.Transform, new Vec2(5f, 6f), new Vec2(10f, 20f));
            // The disabled image, like the delays, the trigger and the speed below, is set so that
            // the loaded copy has definite values to match.
            mover.Add<Image>().Enabled = false;
            var runner = root.Add<NormalGameController>();
            runner.ExitDelayTime = 2f;
            runner.Levels = [Level(1.5f, new NormalGameRunner.OneOperation
            {
                OperateDoTime = DoTime.Wrong, operateMode = Kind.Move, DelayTime = 0.25f,
                Move = new() { movetype = NormalGameRunner.Move.MoveType.RectTransform, MoveObj = mover, AimPos = new Vec3(1f, 2f, 3f), speed = 0.5f },
                Nextoperation = [new() { LevelIndex = 0, OperationIndex = 0 }],
            })];
            // The bundle is made last, as only what is set up by then can be in its bytes.
            bytes = Bundle(root);
        });
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        // The page is copied from the bundle's main asset, and the checks look at this copy, not
        // at the page built above.
        var page = EngineObject.Instantiate((SceneObject)bundle.MainAsset!);
        var r = page.Get<NormalGameController>()!;
        Assert.Empty(sim.Errors);
        var op = r.Levels[0].Operations[0];
        // Comparing tuples checks the runner, level and operation values together, and a failure
        // shows them all.
        Assert.Equal((2f, 1.5f, DoTime.Wrong, Kind.Move, 0.25f), (r.ExitDelayTime, r.Levels[0].NextLevelDelayTime, op.OperateDoTime, op.operateMode, op.DelayTime));
        // The reference must lead to the Mover under the new page. One that still pointed to the
        // object in the bundle or on the first page would fail.
        Assert.Equal(page.Transform.Find("Mover")!.SceneObject, op.Move.MoveObj);
        Assert.Equal((new Vec3(1f, 2f, 3f), 0.5f), (op.Move.AimPos, op.Move.speed));
        Assert.Equal((0, 0), (op.Nextoperation[0].LevelIndex, op.Nextoperation[0].OperationIndex));
        // The rectangle is reached through the operation's reference, so this also shows that the
        // object it leads to carries its own components and values.
        var rect = op.Move.MoveObj!.Get<UiRect>()!;
        Assert.Equal((new Vec2(5f, 6f), new Vec2(10f, 20f)), (rect.AnchoredPosition, rect.SizeDelta));
        Assert.False(op.Move.MoveObj.Get<Image>()!.Enabled);
    }
}
