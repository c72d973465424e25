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
}
