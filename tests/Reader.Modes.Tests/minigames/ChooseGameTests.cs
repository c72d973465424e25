/*
 * Builds a page of choice levels and checks how taps are judged, shown and undone. Choose sets up
 * the controller and the runner; the runner's first operation enables choosing, so tests step the
 * simulation before they tap. In single select a tap is judged at once, while in multi select taps
 * collect in beChooseObj until Sure. A judgement sends "right" or "wrong", and a right one moves
 * levelindex on. Look reads the option's picture to see whether it is marked.
 */
using Engine;
using Engine.Mathematics;
using Fixtures;
using Reader;
using static Fixtures.MiniGameFixtures;
using DoTime = Reader.NormalGameRunner.DoTime;
using Kind = Reader.NormalGameRunner.OperateMode;
using State = Reader.NormalChooseController.BeChoosedState;

namespace Tests.MiniGames;

[Collection("Simulation")]
public sealed class ChooseGameTests
{
    /// <summary>
    /// One shared instance, so Assert.Same can tell a marked option from a normal one, whose
    /// material is null.
    /// </summary>
    private static readonly Material Chosen = new(Shader.Find("Unlit/Texture")) { Name = "chosen" };

    /// <summary>A choose page: levels of five options each with the answers given, unblocked at the start unless asked.</summary>
    private static MiniGamePage Choose(NormalChooseController.ChooseMode mode, int[][] answers, State state = State.ChangeMaterial, bool enable = true)
        => Page<NormalGameController>(p =>
        {
            var c = p.Root.Add<NormalChooseController>();
            c.choosemode = mode;
            // The tests see the first time after a right answer on level 0 and the second after a
            // wrong one on level 1.
            c.BackNormalTime = [1.5f, 0.5f];
            c.Levels = answers.Select((a, l) => new NormalChooseController.OneLevel
            {
                answer = a,
                bechoosestate = state,
                BechooseMaterial = Chosen,
                Choosen = Enumerable.Range(0, 5).Select(i => Picture(p, $"opt{l}-{i}", new Vec2(-400f + 200f * i, 400f * l))).ToArray(),
                BeChoosedSprite = Enumerable.Range(0, 5).Select(i => Sprite("on" + i)).ToArray(),
                NormalSprite = Enumerable.Range(0, 5).Select(i => Sprite("off" + i)).ToArray(),
            }).ToArray();
            p.Runner.Levels = answers.Select(_ => Level(0f)).ToArray();
            if (enable) p.Runner.Levels[0].Operations = [Op(DoTime.Begin, Kind.EnableNormalChoose)];
        });

    /// <summary>
    /// States other than ChangeMaterial are judged by the sprite.
    /// </summary>
    private static object? Look(MiniGamePage p, int level, int i, State state)
    {
        var img = p.Find($"opt{level}-{i}")!.Get<Image>()!;
        return state == State.ChangeMaterial ? img.Material : img.Sprite;
    }

    [Theory]
    [InlineData(State.ChangeMaterial)]
    [InlineData(State.ChangeSprite)]
    public void A_single_choice_is_judged_and_the_old_level_option_is_restored_after_its_time(State state)
    {
        using var p = Choose(NormalChooseController.ChooseMode.SingleSelect, [[2], [1]], state);
        p.Sim.Step(2);
        var c = p.Game<NormalChooseController>();
        object marked = state == State.ChangeMaterial ? Chosen : c.Levels[0].BeChoosedSprite[2];
        object? normal = state == State.ChangeMaterial ? null : c.Levels[0].NormalSprite[2];

        c.Choose(2);
        Assert.Equal("right", p.Messages.Sent.Last());
        // The level has already moved on while the old option is still marked, so the delayed
        // restore must reach back to level 0. It falls between 1.4 s and 1.6 s.
        Assert.Equal(1, c.levelindex);
        Assert.Same(marked, Look(p, 0, 2, state));
        p.Sim.RunFor(1.4);
        Assert.Same(marked, Look(p, 0, 2, state));
        p.Sim.RunFor(0.2);
        Assert.Equal(normal, Look(p, 0, 2, state));

        c.Choose(0);
        Assert.Equal("wrong", p.Messages.Sent.Last());
        Assert.Equal(1, c.levelindex);
        object? normal0 = state == State.ChangeMaterial ? null : c.Levels[1].NormalSprite[0];
        p.Sim.RunFor(0.45);
        Assert.NotEqual(normal0, Look(p, 1, 0, state));
        p.Sim.RunFor(0.1);
        Assert.Equal(normal0, Look(p, 1, 0, state));
    }

    /// <summary>
    /// A second tap on an option takes it out again: 1, 1, 3 leaves only 3 and is wrong, while 1,
    /// 3, 1, 1 leaves 3 and 1 and is right. Extra or missing options are wrong as well.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 1 }, "right")]
    [InlineData(new[] { 1, 3, 4 }, "wrong")]
    [InlineData(new[] { 1, 1, 3 }, "wrong")]
    [InlineData(new[] { 1, 3, 1, 1 }, "right")]
    [InlineData(new int[0], "wrong")]
    public void Multi_choices_toggle_and_Sure_judges_them_in_any_order(int[] taps, string result)
    {
        using var p = Choose(NormalChooseController.ChooseMode.MultiSelect, [[1, 3], [0]]);
        p.Sim.Step(2);
        var c = p.Game<NormalChooseController>();
        foreach (var t in taps) c.Choose(t);
        Assert.Empty(p.Messages.Sent);
        // Copied because Sure empties the list.
        var chosen = c.beChooseObj.ToList();
        Assert.All(chosen, i => Assert.Same(Chosen, Look(p, 0, i, State.ChangeMaterial)));
        c.Sure();
        Assert.Equal(result, Assert.Single(p.Messages.Sent));
        Assert.Equal(result == "right" ? 1 : 0, c.levelindex);
        Assert.Empty(c.beChooseObj);
        // No time passes after Sure, so here the options are restored at once, without the waits
        // of a single choice.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Null(Look(p, 0, i, State.ChangeMaterial)));
        // True after a wrong result too, so it does not tell how the last judgement went.
        Assert.True(c.isAllright);
    }

    [Fact]
    public void Taps_and_confirmations_are_ignored_until_the_runner_enables_choosing()
    {
        using var p = Choose(NormalChooseController.ChooseMode.SingleSelect, [[0]], enable: false);
        var c = p.Game<NormalChooseController>();
        c.Choose(0);
        c.Sure();
        Assert.Empty(p.Messages.Sent);
        Assert.Null(Look(p, 0, 0, State.ChangeMaterial));
        // With no operation at the start, choosing is enabled later by a button click that runs
        // this one.
        p.Runner.Levels[0].Operations = [Op(DoTime.Null, Kind.EnableNormalChoose)];
        p.Runner.ButtonClickEvent(0);
        p.Sim.Step();
        c.Choose(0);
        Assert.Equal("right", Assert.Single(p.Messages.Sent));
    }

    /// <summary>
    /// Single choices are never collected for Sure, so it compares an empty choice with the answer:
    /// wrong against 2, right against an empty answer.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, "wrong")]
    [InlineData(new int[0], "right")]
    public void Sure_on_a_single_select_page_has_nothing_chosen(int[] answer, string result)
    {
        using var p = Choose(NormalChooseController.ChooseMode.SingleSelect, [answer, [0]]);
        p.Sim.Step(2);
        p.Game<NormalChooseController>().Sure();
        Assert.Equal(result, Assert.Single(p.Messages.Sent));
    }

    /// <summary>
    /// The only level is solved, so levelindex 1 equals the number of levels. Choose and Sure must
    /// each stop before indexing and log one warning, two in all.
    /// </summary>
    [Fact]
    public void Past_the_last_level_choices_and_confirmations_are_ignored_and_logged()
    {
        using var p = Choose(NormalChooseController.ChooseMode.SingleSelect, [[1]]);
        p.Sim.Step(2);
        var c = p.Game<NormalChooseController>();
        c.Choose(1);
        Assert.Equal(1, c.levelindex);
        c.Choose(1);
        c.Sure();
        Assert.Equal("right", Assert.Single(p.Messages.Sent));
        Assert.Equal(2, p.Sim.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("ignored: level 1", StringComparison.Ordinal)));
        Assert.Empty(p.Sim.Errors);
    }

    /// <summary>
    /// The tap leaves the sprite null, but Sure still assigns the normal sprite, so the picture
    /// changes even in this state.
    /// </summary>
    [Fact]
    public void Sure_in_the_no_change_state_restores_the_normal_sprite()
    {
        using var p = Choose(NormalChooseController.ChooseMode.MultiSelect, [[4]], State.NoChange);
        p.Sim.Step(2);
        var c = p.Game<NormalChooseController>();
        c.Choose(4);
        Assert.Null(Look(p, 0, 4, State.ChangeSprite));
        c.Sure();
        Assert.Same(c.Levels[0].NormalSprite[4], Look(p, 0, 4, State.ChangeSprite));
    }
}
