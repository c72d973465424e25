using System.Globalization;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>A script played inside a session and cut at a moment: what it leaves the camera showing and recognising.</summary>
public class PlayCutTests
{
    // the encyclopedia's recognitions: card 0 at 3, none at 7, card 0 at 8, card 1 at 10, card 2 at 15, none at 18 (its end 26)
    [Theory]
    [InlineData("3", "13 0|13 -1")]      // cut as card 0 is recognised: put away in the same moment
    [InlineData("5", "13 0|15 -1")]      // cut while card 0 is held
    [InlineData("7.5", "13 0|17 -1")]    // cut after the card left: nothing more
    [InlineData("12", "13 0|17 -1|18 0|20 1|22 -1")]
    [InlineData(null, "13 0|17 -1|18 0|20 1|25 2|28 -1")] // read to its end, the last card already gone
    public void A_cut_puts_away_the_page_it_left_recognised(string? until, string recognitions)
    {
        var script = PlayScript.Parse($"at 10 play {RepoFile("samples", "encyclopedia", "encyclopedia.play")}{(until is null ? "" : " " + until)}\nrun 40\n", ".");
        var played = script.Commands.Where(c => c.Kind == CommandKind.Recognize)
            .Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.At:0.###} {c.Numbers![0]}"));
        Assert.Equal(recognitions.Split('|'), played);
    }

    /// <summary>
    /// The fly game cut while a finger holds its joystick (pushed at 7.5 for 4 s): the finger lifts at the cut, so a tap
    /// of the next book is the only finger on the screen; a script read to its end or cut with no finger down lifts none.
    /// </summary>
    [Theory]
    [InlineData("7.7", 17.7)]
    [InlineData("3.5", 13.5)]
    [InlineData(null, 28.5)]
    public void A_cut_lifts_the_fingers_its_script_still_holds(string? until, double end)
    {
        var script = PlayScript.Parse($"at 10 play {RepoFile("samples", "joystick", "fly.play")}{(until is null ? "" : " " + until)}\nrun 40\n", ".");
        var lifts = script.Commands.Where(c => c.Kind == CommandKind.LiftFingers).Select(c => c.At).ToList();
        Assert.Equal([end], lifts);
    }

    [Fact]
    public void After_a_joystick_game_cut_during_a_push_the_next_book_s_tap_is_a_tap()
    {
        var dir = Directory.CreateTempSubdirectory("arbook-cut-finger-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, $"settings {RepoFile("samples", "content", "settings.txt")}\n"
                + $"at 3 play {RepoFile("samples", "joystick", "fly.play")} 7.7\n"
                + "at 10.8 send Game MsgResetModelWhenOnlyScanMode\n"
                + $"at 12 play {RepoFile("samples", "viewer", "viewer.play")}\n"
                + "run 13\n");
            var (code, output, err) = Run(["play", file, "--no-raster"]);
            Assert.True(code == 0, err);
            Assert.Contains(output.Split('\n'), l => l.StartsWith("12.600 MsgClickScreenEvent()", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
