/*
 * Plays each mini-game sample from its script and checks that the expected events appear in the
 * output in the right order. Play returns the printed lines, log and audio included, and InOrder
 * walks through them once, looking for each expected fragment after the one before. Because
 * InOrder lets other lines stand between its matches, several tests add counts or absence checks
 * for sounds and errors. The last test runs the pack command instead and opens two of the written
 * packages in a simulation to read their records back. The shared collection keeps these tests
 * from running in parallel with the other tests of that collection.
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
    /// <summary>
    /// The --log and --audio switches matter to every caller: the expected lists contain log and
    /// audio lines next to the show lines.
    /// </summary>
    private static List<string> Play(string name) => PlayLines(["play", RepoFile("samples", "minigames", name + ".play"), "--log", "--audio"]);

    /// <summary>
    /// Each fragment must be found on a later line than the one before, so two fragments never
    /// match the same line, and fragments with equal times must be listed in the order they are
    /// printed.
    /// </summary>
    private static void InOrder(List<string> lines, params string[] expected)
    {
        int at = -1;
        foreach (var e in expected)
        {
            // When the last match was the final line, the search starts at the list's end, which
            // FindIndex accepts, and returns -1.
            int i = lines.FindIndex(at + 1, l => l.Contains(e, StringComparison.Ordinal));
            Assert.True(i > at, $"\"{e}\" not found after line {at}");
            at = i;
        }
    }

    /// <summary>
    /// The wrong drop shows in apple-1's own lines: its image is off at 6.767 while it is dragged,
    /// the buzz comes at 7.033, and by 7.767 it is visible again at the same (-500, 100).
    /// </summary>
    [Fact]
    public void The_drag_game_opens_its_curtain_judges_two_levels_and_exits()
    {
        var lines = Play("drag");
        InOrder(lines,
            "3.733 audio put_apple on Voice",
            "5.967 show DragGame(Clone)/Shang at (0, 300, 0) scale (1, 1, 1) angles (0, 0, 0) rect (0, 300)",
            "5.967 show DragGame(Clone)/Zuo at (-1600, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-1600, 0)",
            "6.767 show Round1/apple-1 at (-500, 100, 0) scale (1, 1, 1) angles (0, 0, 0) image off rect (-500, 100)",
            "7.033 audio buzz on Effect",
            "7.167 show Layer/apple-1",
            "7.767 show Round1/apple-1 at (-500, 100, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-500, 100)",
            "9.033 audio ding on Effect",
            "10.367 show Star at (0, 400, 0) scale (1.782, 1.782, 1) angles (0, 0, 0) rect (0, 400)",
            "10.533 audio feed_cat on Voice",
            "10.967 show DragGame(Clone)/Round1 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive",
            "12.033 audio ding on Effect",
            "14.000 log INFO ExitGame",
            "14.000 log INFO ==ResetParameterWhenBack==",
            "14.000 MsgIsScanMode()",
            // the game's scene goes with the game
            "14.467 show DragGame(Clone): no active object of that name");
        // An ExitGame line at 3 seconds or earlier is left out of the count; after that there must
        // be exactly one. The time is the text before the first space, parsed in the invariant
        // culture so that a system with a decimal comma reads it the same way.
        Assert.Single(lines, l => l.EndsWith("log INFO ExitGame", StringComparison.Ordinal) && double.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) > 3);
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal) || l.Contains("log EXCEPTION", StringComparison.Ordinal));
    }

    /// <summary>
    /// The parent in each path tells where a shape is: shape-1 is under box-1 at 6.367, under Layer
    /// at 6.867 after the buzz, and back under MultiGame(Clone) at 7.467. The accepted shape-3 is
    /// still under box-3 after the ding.
    /// </summary>
    [Fact]
    public void The_multiple_drag_game_parks_three_sends_a_wrong_set_back_and_takes_a_right_one()
    {
        var lines = Play("multi");
        InOrder(lines,
            "6.367 show box-1/shape-1 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "6.367 show MultiGame(Clone)/shape-3 at (-600, 0, 0) scale (1, 1, 1) angles (0, 0, 0) image off rect (-600, 0)",
            "6.367 show MultiGame(Clone)/shape-4 at (-600, -200, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-600, -200)",
            "6.733 audio buzz on Effect",
            "6.867 show Layer/shape-1",
            "7.467 show MultiGame(Clone)/shape-1 at (-600, 400, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-600, 400)",
            "9.933 audio ding on Effect",
            "10.467 show box-3/shape-3",
            "11.400 log INFO ExitGame");
    }

    /// <summary>
    /// The verdict follows the percentage: 60% is answered with a buzz, 100% and later 95% with a
    /// ding. The two refusals cover different rules, one a path that climbs out of the root, the
    /// other a path inside it with the wrong ending. The accepted painting is matched by name
    /// alone, without its time.
    /// </summary>
    [Fact]
    public void The_trace_painting_game_measures_each_stroke_confirms_wrong_then_right_and_writes_only_inside_the_root()
    {
        var lines = Play("trace");
        InOrder(lines,
            "3.233 audio paint_band on Voice",
            "5.467 show Percent at (700, 400, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 400) text \"60%\"",
            "6.133 audio buzz on Effect",
            "7.467 show Percent at (700, 400, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 400) text \"100%\"",
            "7.467 show DoneBtn at (700, 250, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 250)",
            "7.567 log ERROR DrawComplete refused: \"../escape.jpg\" is not inside the content root or the data folder",
            "7.567 log ERROR DrawComplete refused: \"b1/others/config.xml\": the painting is written only under a name ending in .jpg or .jpeg",
            "paintings/level0.jpg",
            "8.133 audio ding on Effect",
            "8.467 show Percent at (700, 400, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 400) text \"61%\"",
            "9.133 audio paint_disc on Voice",
            "9.767 show ZhunXin at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0)",
            "12.467 show Percent at (700, 400, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 400) text \"95%\"",
            "13.133 audio ding on Effect",
            "14.600 log INFO ExitGame",
            "14.600 MsgIsScanMode()");
        // Exactly two errors means the two refusals listed above and nothing else.
        Assert.Equal(2, lines.Count(l => l.Contains("log ERROR", StringComparison.Ordinal)));
        // The refusal itself names the file, so the name alone is no failure; only a line that
        // also reports a write is.
        Assert.DoesNotContain(lines, l => l.Contains("escape.jpg", StringComparison.Ordinal) && l.Contains("wrote", StringComparison.Ordinal));
    }

    /// <summary>
    /// Zuo's x shows the curtain's state: -1600 when open, -480 when shut. The -488.849 at 9.967 is
    /// 8.849 short of shut, so this line depends on the exact timing and course of the movement and
    /// changes if either does.
    /// </summary>
    [Fact]
    public void Finger_painting_greets_confirms_closes_and_reopens_the_curtain_on_the_next_background_and_exits()
    {
        var lines = Play("finger");
        InOrder(lines,
            "3.200 audio tune on Music",
            "3.200 audio hello on Voice",
            "4.567 show Tobbit at (-700, -250, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-700, -250)",
            "7.600 audio great on Voice",
            "9.967 show Zuo at (-488.849, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-488.849, 0)",
            "14.267 show Zuo at (-1600, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-1600, 0)",
            "14.600 audio great on Voice",
            "17.267 show FingerGame(Clone)/Zuo at (-480, 0, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-480, 0)",
            "17.600 log INFO ExitGame");
        // both backgrounds come with the package
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal));
        // InOrder would let a third greeting pass unnoticed, so the number is fixed here.
        Assert.Equal(2, lines.Count(l => l.Contains("audio great", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The score ties the steps together: 1000 after the first ding, 4000 at 10.567, back to 0 at
    /// 12.567 when the next level's names are up, and 1000 again after that level's ding. The
    /// quotation marks around each text are part of the match, so "0" cannot be found inside
    /// "1000".
    /// </summary>
    [Fact]
    public void The_map_game_scores_the_free_level_refills_its_frames_then_takes_the_answer_and_exits()
    {
        var lines = Play("map");
        InOrder(lines,
            "4.567 show name-0 at (-400, -230, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-400, -230) text \"广东\"",
            "5.433 audio buzz on Voice",
            "6.633 audio ding on Voice",
            "6.767 show Score at (-700, 470, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-700, 470) text \"1000\"",
            "7.167 show Nametype at (-700, 380, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-700, 380) text \"行政中心\"",
            "7.167 show name-0 at (-400, -230, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-400, -230) text \"北京\"",
            "8.567 show name-1 at (0, -230, 0) scale (1, 1, 1) angles (0, 0, 0) rect (0, -230) text \"成都\"",
            "10.567 show Score at (-700, 470, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-700, 470) text \"4000\"",
            "10.567 show Clock at (700, 470, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 470) text \"7.13\"",
            // the clock stood still
            "11.167 show Clock at (700, 470, 0) scale (1, 1, 1) angles (0, 0, 0) rect (700, 470) text \"7.13\"",
            "12.567 show Score at (-700, 470, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-700, 470) text \"0\"",
            "12.567 show name-1 at (0, -230, 0) scale (1, 1, 1) angles (0, 0, 0) rect (0, -230) text \"上海\"",
            "13.433 audio buzz on Voice",
            "14.433 audio ding on Voice",
            "14.567 show Score at (-700, 470, 0) scale (1, 1, 1) angles (0, 0, 0) rect (-700, 470) text \"1000\"",
            "15.400 log INFO ExitGame");
        Assert.DoesNotContain(lines, l => l.Contains("log ERROR", StringComparison.Ordinal) || l.Contains("log EXCEPTION", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row gives a sample's name and its expected fragments in printed order.
    /// </summary>
    [Theory]
    [InlineData("choose", new[] { "4.633 audio buzz on Effect", "5.633 audio ding on Effect", "6.967 show ChooseGame(Clone)/Options0 at (0, 0, 0) scale (1, 1, 1) angles (0, 0, 0) inactive", "7.633 audio ding on Effect", "9.100 log INFO ExitGame" })]
    [InlineData("pick", new[] { "5.533 audio buzz on Effect", "7.333 audio ding on Effect", "8.800 log INFO ExitGame" })]
    public void The_choose_games_judge_taps_and_confirmations_and_exit(string game, string[] expected)
    {
        var lines = Play(game);
        InOrder(lines, expected);
        // The number of dings is taken from the row itself, two for choose and one for pick, so a
        // new row must list every ding its play makes.
        Assert.Equal(expected.Count(e => e.Contains("ding", StringComparison.Ordinal)), lines.Count(l => l.Contains("audio ding", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pack_minigames_writes_pages_whose_records_read_back()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-minigames");
        try
        {
            var settingsFile = RepoFile("samples", "content", "settings.txt");
            // Called in this process with writers whose text is dropped; only the exit code tells
            // of a failure.
            Assert.Equal(0, Arbook.Run(["pack", "minigames", dir.FullName, "--settings", settingsFile], new StringWriter(), new StringWriter()));
            // Every game is written under two names, and both files must hold the same bytes.
            foreach (var g in PackMiniGames.Games)
                Assert.Equal(File.ReadAllBytes(Path.Combine(dir.FullName, g + ".game")), File.ReadAllBytes(Path.Combine(dir.FullName, g + ".game_2019")));

            // The simulation and the registered types must be in place before a package is opened,
            // since its components are then fetched as Reader types. The simulation is disposed at
            // the end of the try block, before the folder is deleted.
            using var sim = new Simulation();
            TypeRegistry.RegisterAssembly(typeof(ModelOperate).Assembly);
            var settings = ReaderSettings.Load(settingsFile)!;
            var drag = ModelPackage.Open(File.ReadAllBytes(Path.Combine(dir.FullName, "drag.game")), settings, allowXor: false)!.Value;
            var runner = drag.Model.Get<NormalGameController>()!;
            // The tuple checks the number of levels, the delay before the exit and the first
            // level's delay in one comparison.
            Assert.Equal((2, 2f, 1.5f), (runner.Levels.Length, runner.ExitDelayTime, runner.Levels[0].NextLevelDelayTime));
            // Operations without a PeiYin are skipped and the rest are taken level by level, so
            // the order of the names is checked too.
            Assert.Equal(["put_apple", "feed_cat"], runner.Levels.SelectMany(l => l.Operations).Where(o => o.PeiYin is not null).Select(o => o.PeiYin!.Name));
            // Single also states that the first level has exactly one Move operation; a second one
            // would throw here.
            var move = runner.Levels[0].Operations.Single(o => o.operateMode == NormalGameRunner.OperateMode.Move);
            // The record must point at the object in the opened model itself, not merely at one
            // with the same name.
            Assert.Equal(drag.Model.Transform.Find("Star")!.SceneObject, move.Move.MoveObj);
            // The move leads on to operation 5 of level 0, both counted from zero.
            Assert.Equal((0, 5), (move.Nextoperation[0].LevelIndex, move.Nextoperation[0].OperationIndex));
            var curtain = drag.Model.Get<MuBuController>()!;
            Assert.NotNull(curtain.Zuo!.Get<MeshAnimationPlayer>()!._MeshAnimationAsset);
            Assert.Equal("item", drag.Model.Transform.Find("Round1/apple-1")!.SceneObject.Tag);
            // The first package is unloaded before the second is opened, so only one is loaded at
            // a time.
            drag.Bundle.Unload(true);

            var pick = ModelPackage.Open(File.ReadAllBytes(Path.Combine(dir.FullName, "pick.game")), settings, allowXor: false)!.Value;
            var choose = pick.Model.Get<NormalChooseController>()!;
            Assert.Equal((NormalChooseController.ChooseMode.MultiSelect, "chosen"), (choose.choosemode, choose.Levels[0].BechooseMaterial!.Name));
            Assert.Equal([1, 3], choose.Levels[0].answer);
            var sure = pick.Model.Transform.Find("SureBtn")!.SceneObject.Get<Button>()!;
            // Assert.Single returns the element it checks, so the button must have exactly one
            // stored call and that call must name Sure.
            Assert.Equal("Sure", Assert.Single(sure.OnClick.PersistentCalls).MethodName);
            pick.Bundle.Unload(true);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
