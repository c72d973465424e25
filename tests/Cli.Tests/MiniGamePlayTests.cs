/*
 * Checks the mini-games from two sides: plays of the sample scripts, read from the trace, and
 * packages written by the pack command, opened again and compared field by field. The play tests
 * get their lines from Play and hand them to InOrder, which fixes the sequence of events but lets
 * other lines come between. Where a repeat would matter, a separate count follows, since InOrder
 * alone would not notice it.
 */
using Cli;
using Engine;
using Reader;

using static Tests.CliRun;

namespace Tests;

/// <summary>The mini-game samples: their package tool and the four plays from a page's game button to the exit.</summary>
[Collection("Simulation")]
public sealed class MiniGamePlayTests
{
    private static List<string> Play(string name) => PlayLines(["play", RepoFile("samples", "minigames", name + ".play"), "--log", "--audio"]);

    private static void InOrder(List<string> lines, params string[] expected)
    {
        int at = -1;
        foreach (var e in expected)
        {
            int i = lines.FindIndex(at + 1, l => l.Contains(e, StringComparison.Ordinal));
            // FindIndex gives -1 when nothing matches, which is never above at, not even at its
            // starting value of -1.
            Assert.True(i > at, $"\"{e}\" not found after line {at}");
            at = i;
        }
    }

    [Fact]
    public void The_drag_game_opens_its_curtain_judges_two_levels_and_exits()
    {
        var lines = Play("drag");
        // Traces one wrong and one right drop. The apple buzzes at 7.033, is under Layer on its
        // way at 7.167, and by 7.767 is back at (-500, 100) with its image on again. The ding of
        // the first level must come before Round1 goes inactive, and the second ding before the
        // exit. Zuo stands at -1600 with the curtain open and at -480 after the exit.
        InOrder(lines,
            "3.733 audio put_apple on Voice",
            "5.967 show DragGame(Clone)/Shang at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (0, 300)",
            "5.967 show DragGame(Clone)/Zuo at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-1600, 0)",
            "6.767 show Round1/apple-1 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) image off rect (-500, 100)",
            "7.033 audio buzz on Effect",
            "7.167 show Layer/apple-1",
            "7.767 show Round1/apple-1 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-500, 100)",
            "9.033 audio ding on Effect",
            "10.367 show Star at (0, 0, 0) scale (1.782, 1.782, 1) angles (0, 0, 0) rect (0, 400)",
            "10.533 audio feed_cat on Voice",
            "10.967 show DragGame(Clone)/Round1 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive",
            "12.033 audio ding on Effect",
            "14.000 log INFO ExitGame",
            "14.000 log INFO ==ResetParameterWhenBack==",
            "14.000 MsgIsScanMode()",
            "14.467 show DragGame(Clone)/Zuo at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-480, 0)");
        // ExitGame lines up to time 3 are left out of the count. The text test runs first, so only
        // lines ending in ExitGame have their leading time parsed, with a point as the decimal
        // mark in any culture.
        Assert.Single(lines, l => l.EndsWith("log INFO ExitGame", StringComparison.Ordinal) && double.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) > 3);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal) || l.Contains("log EXCEPTION", StringComparison.Ordinal));
    }

    [Fact]
    public void The_multiple_drag_game_parks_three_sends_a_wrong_set_back_and_takes_a_right_one()
    {
        var lines = Play("multi");
        // With three shapes parked, shape-3 has its image off at its old place while shape-4 still
        // shows there. The wrong set buzzes, and shape-1 passes through Layer back to (-600, 400);
        // the later set dings and shape-3 stays in box-3.
        InOrder(lines,
            "6.367 show box-1/shape-1 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "6.367 show MultiGame(Clone)/shape-3 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) image off rect (-600, 0)",
            "6.367 show MultiGame(Clone)/shape-4 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-600, -200)",
            "6.733 audio buzz on Effect",
            "6.867 show Layer/shape-1",
            "7.467 show MultiGame(Clone)/shape-1 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-600, 400)",
            "9.933 audio ding on Effect",
            "10.467 show box-3/shape-3",
            "11.400 log INFO ExitGame");
    }

    [Theory]
    [InlineData("choose", new[] { "4.633 audio buzz on Effect", "5.633 audio ding on Effect", "6.967 show ChooseGame(Clone)/Options0 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive", "7.633 audio ding on Effect", "9.100 log INFO ExitGame" })]
    [InlineData("pick", new[] { "5.533 audio buzz on Effect", "7.333 audio ding on Effect", "8.800 log INFO ExitGame" })]
    public void The_choose_games_judge_taps_and_confirmations_and_exit(string game, string[] expected)
    {
        var lines = Play(game);
        InOrder(lines, expected);
        // InOrder would let an extra ding pass, so the total must equal the number listed: two for
        // choose, one for pick.
        Assert.Equal(expected.Count(e => e.Contains("ding", StringComparison.Ordinal)), lines.Count(l => l.Contains("audio ding", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pack_minigames_writes_pages_whose_records_read_back()
    {
        // The folder is created at once, so the cleanup can delete it without looking whether it
        // exists.
        var dir = Directory.CreateTempSubdirectory("arbook-minigames");
        try
        {
            var settingsFile = RepoFile("samples", "content", "settings.txt");
            Assert.Equal(0, Arbook.Run(["pack", "minigames", dir.FullName, "--settings", settingsFile], new StringWriter(), new StringWriter()));
            // Each game is written under two names, and both files must hold the same bytes.
            foreach (var g in PackMiniGames.Games)
                Assert.Equal(File.ReadAllBytes(Path.Combine(dir.FullName, g + ".game")), File.ReadAllBytes(Path.Combine(dir.FullName, g + ".game_2019")));

            // Lives to the end of the try block, so the opened models are read while it exists and
            // it is disposed before the folder is deleted.
            using var sim = new Simulation();
            TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
            var settings = ReaderSettings.Load(settingsFile)!;
            var drag = ModelPackage.Open(File.ReadAllBytes(Path.Combine(dir.FullName, "drag.game")), settings, allowXor: false)!.Value;
            var runner = drag.Model.Get<NormalGameController>()!;
            Assert.Equal((2, 2f, 1.5f), (runner.Levels.Length, runner.ExitDelayTime, runner.Levels[0].NextLevelDelayTime));
            // Gathers the voices over all levels in order, skipping operations without one. They
            // are the names heard on Voice in the drag play.
            Assert.Equal(["put_apple", "feed_cat"], runner.Levels.SelectMany(l => l.Operations).Where(o => o.PeiYin is not null).Select(o => o.PeiYin!.Name));
            var move = runner.Levels[0].Operations.Single(o => o.operateMode == NormalGameRunner.OperateMode.Move);
            // The moved object must be the very Star found in the opened model, so the reference
            // has to survive packing and not just its name.
            Assert.Equal(drag.Model.Transform.Find("Star")!.SceneObject, move.Move.MoveObj);
            Assert.Equal((0, 5), (move.Nextoperation[0].LevelIndex, move.Nextoperation[0].OperationIndex));
            var curtain = drag.Model.Get<MuBuController>()!;
            Assert.NotNull(curtain.Zuo!.Get<MeshAnimationPlayer>()!._MeshAnimationAsset);
            Assert.Equal("item", drag.Model.Transform.Find("Round1/apple-1")!.SceneObject.Tag);
            drag.Bundle.Unload(true);

            var pick = ModelPackage.Open(File.ReadAllBytes(Path.Combine(dir.FullName, "pick.game")), settings, allowXor: false)!.Value;
            var choose = pick.Model.Get<NormalChooseController>()!;
            Assert.Equal((NormalChooseController.ChooseMode.MultiSelect, "chosen"), (choose.choosemode, choose.Levels[0].BechooseMaterial!.Name));
            // The order counts as well as the values.
            Assert.Equal([1, 3], choose.Levels[0].answer);
            var sure = pick.Model.Transform.Find("SureBtn")!.SceneObject.Get<Button>()!;
            // The inner Single proves the button has exactly one stored call before its method
            // name is compared.
            Assert.Equal("Sure", Assert.Single(sure.OnClick.PersistentCalls).MethodName);
            pick.Bundle.Unload(true);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
