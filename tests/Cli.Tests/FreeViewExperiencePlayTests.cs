/*
 * Plays the freeview sample scripts through the runner and compares the printed trace with
 * expected lines; the other tests give text straight to PlayScript.Parse or run the pack command.
 * A play test picks out the host calls, log lines and "show" lines it needs, so the expected texts
 * pin what happens and in which frame. Stamps step by 1/30 s, and a "show" that a script asks for
 * at 4 s is printed as 3.967, one frame earlier. Classes of the "Simulation" collection are run
 * one after another by xUnit, not side by side.
 */
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>The free-view samples: a model, a mini-game, the day/night touch, preset viewpoints and a model waiting for its download; the clock line.</summary>
[Collection("Simulation")]
public sealed class FreeViewExperiencePlayTests
{
    private static List<string> Play(string script) => PlayLines("play", RepoFile("samples", "freeview", script), "--log");

    /// <summary>
    /// The second request comes at 2.100, while the load begun at 2.033 runs until 2.200. It still
    /// sends MsgStopAllAudio, but is then refused with a logged error, and the first load ends as
    /// usual.
    /// </summary>
    [Fact]
    public void The_road_cube_shows_in_the_free_view_and_a_request_during_its_load_loads_nothing()
    {
        // The mark "LoadingView" also matches a log text with "===" and the second request's own
        // MsgRemoveGameLoadingView() at 2.133. The Where clause drops both, so the expected list
        // does not mention them.
        var lines = Play("cube.play");
        Assert.Equal(
        [
            "2.000 MsgStopAllAudio()",
            "2.033 MsgRemoveGameLoadingView()",
            "2.033 MsgShowModelLoadingView()",
            "2.100 MsgStopAllAudio()",
            "2.133 log ERROR free view: a model load is running; the new request loads nothing",
            "2.200 MsgRemoveModelLoadingView()",
            "2.200 MsgActiveResetButton()",
            "4.200 log INFO 加载模型关闭扫描",
        ], MarksFrom(lines, "2.000", "MsgStopAllAudio", "MsgRemoveGameLoadingView()", "LoadingView", "ResetButton", "a model load is running", "加载模型关闭扫描")
            .Where(l => !l.Contains("MsgRemoveGameLoadingView===", StringComparison.Ordinal) && l != "2.133 MsgRemoveGameLoadingView()").ToList());
        Assert.Contains(lines, l => l.StartsWith("2.967 show Cube(Clone) at (0, -0.7, 5) scale (0.818, 0.818, 0.818)", StringComparison.Ordinal));
        // A "show" prints a line for each active object that fits, so a second cube from the
        // refused request would make a second line here.
        Assert.Single(lines, l => l.Contains("show Cube(Clone) at", StringComparison.Ordinal));
    }

    /// <summary>
    /// The trace pins the waits: 0.5 s from the header and footer being hidden (1.033) to the
    /// loading view (1.533), then 0.667 s until that view goes (2.200).
    /// </summary>
    [Fact]
    public void A_game_type_model_loads_the_mini_game_at_the_origin_after_its_waits()
    {
        var lines = Play("game.play");
        Assert.Equal(
        [
            "1.033 MsgIsShowModel(1)", "1.033 MsgSetHeadFooterVisibility(false)", "1.033 MsgShowOperatinView(false)",
            "1.533 MsgShowModelLoadingView()", "2.200 MsgRemoveModelLoadingView()", "2.200 MsgHideHeadViews()",
        ], MarksFrom(lines, "1.033", "MsgIsShowModel(", "MsgSetHeadFooterVisibility", "MsgShowOperatinView", "LoadingView()", "MsgHideHeadViews").Where(l => !l.Contains("GameLoading", StringComparison.Ordinal)).ToList());
        // The game stands at the origin in full size, unlike the road cube, which is put at (0,
        // -0.7, 5) and scaled to 0.818.
        Assert.Contains(lines, l => l.StartsWith("2.967 show MiniGame(Clone) at (0, 0, 0) scale (1, 1, 1)", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("daynight.play", true)]
    [InlineData("daynight-early.play", false)]
    public void At_the_hosts_hour_the_first_box_collider_is_touched_2_4_seconds_after_the_model(string script, bool touched)
    {
        var lines = Play(script);
        // The filtered list is compared whole, so the touched case allows exactly one touch. Its
        // time is the removal of the loading view plus the wait: 1.200 + 2.4 = 3.600.
        Assert.Equal(touched ? ["3.600 log INFO ==TouchModelColliderEventFourDExperience==collider1"] : [],
            lines.Where(l => l.Contains("TouchModelColliderEventFourDExperience", StringComparison.Ordinal)));
        // Checked for both scripts: without it the untouched case would also pass if the model had
        // never loaded.
        Assert.Contains("1.200 MsgRemoveModelLoadingView()", lines);
    }

    [Fact]
    public void The_viewpoint_model_offers_three_viewpoints_moves_the_rig_and_refuses_other_texts()
    {
        var lines = Play("views.play");
        Assert.Contains("1.200 MsgShowMultiViewButton(3)", lines);
        // Each line is cut before " scale", so the positions are compared and the angles are left
        // open. Viewpoints 1 and 2 both lie 2.453 from (0, -0.7, 5), one along z (7.453 - 5) and
        // one along x.
        var rig = lines.Where(l => l.Contains("show camGrandparent at", StringComparison.Ordinal)).Select(l => l[..l.IndexOf(" scale", StringComparison.Ordinal)]).ToList();
        Assert.Equal(
        [
            "1.967 show camGrandparent at (0, 0, 0)",
            "2.967 show camGrandparent at (-2.453, -0.7, 5)",   // viewpoint 2
            "3.967 show camGrandparent at (0, -0.7, 7.453)",   // viewpoint 1
            "4.967 show camGrandparent at (0, 25, 0)",          // normal view
            "5.967 show camGrandparent at (0, 25, 0)",          // "x" and "9" refused
        ], rig);
        // The refused texts arrive between the shows at 4.967 and 5.967, whose equal positions
        // prove that the rig did not move. One text is no number, the other is a number out of
        // range.
        Assert.Contains("5.500 log ERROR SwitchAndUpdateCameraPosition: \"x\" is not a viewpoint (0 to 3)", lines);
        Assert.Contains("5.600 log ERROR SwitchAndUpdateCameraPosition: \"9\" is not a viewpoint (0 to 3)", lines);
    }

    [Fact]
    public void A_missing_word_card_model_waits_for_its_path_and_the_download_answer_loads_it()
    {
        // The cube is looked for twice: at 2.967, after its path was logged but with no model
        // there, and at 5.467, once the download answer has loaded it.
        var lines = Play("download.play");
        Assert.Contains("2.733 log INFO =====   GameGlobal.downLoadingModelPath ===4D===b1/others/cube.zupfbx", lines);
        Assert.Contains("2.967 show Cube(Clone): no active object of that name", lines);
        Assert.Contains(lines, l => l.StartsWith("5.467 show Cube(Clone) at ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("加载模型关闭扫描", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("clock 18:30", 18, 30)]
    [InlineData("clock 00:00", 0, 0)]
    [InlineData("clock 23:59", 23, 59)]
    public void A_clock_line_parses_to_its_hour_and_minute(string line, int hour, int minute)
    {
        // 00:00 and 23:59 are the ends of the accepted range; the numbers are stored as hour, then
        // minute.
        var script = PlayScript.Parse(line + "\nrun 1\n", ".");
        Assert.Equal([hour, minute], Assert.Single(script.Commands, c => c.Kind == CommandKind.Clock).Numbers!);
    }

    [Theory]
    [InlineData("clock 24:00")]
    [InlineData("clock 18.30")]
    [InlineData("clock 7:05")]
    [InlineData("clock")]
    public void A_bad_clock_line_stops_the_run_naming_the_line(string line)
    {
        var ex = Assert.Throws<ScriptException>(() => PlayScript.Parse("screen 1080 1920\n" + line + "\nrun 1\n", "."));
        Assert.Contains("line 2: usage: clock HH:MM", ex.Message);
    }

    [Fact]
    public void Pack_freeview_writes_the_game_its_read_file_and_the_viewpoint_model()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-pack-freeview-");
        try
        {
            var stdout = new StringWriter();
            var stderr = new StringWriter();
            Assert.Equal(0, Arbook.Run(["pack", "freeview", dir.FullName, "--settings", RepoFile("samples", "content", "settings.txt")], stdout, stderr));
            // The whole folder is listed, so an extra file fails the test as much as a missing
            // one. The names are sorted by ordinal because GetFiles promises no order.
            Assert.Equal(["mini.game", "mini.game_2019", "views5x_android.unity3d"], dir.GetFiles().Select(f => f.Name).Order(StringComparer.Ordinal));
            // The same command without --settings ends with code 2.
            Assert.Equal(2, Arbook.Run(["pack", "freeview", dir.FullName], stdout, stderr));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
