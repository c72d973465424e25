using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The puzzle mat's photograph is registered in place of the book's page: read again in the same session, the book
/// registers its page again, so the page is found and the mat trained as in a fresh session, whether it was left by
/// back, the host's reset or a new book opened over it (a capture under way included).
/// </summary>
[Collection("Simulation")]
public sealed class PuzzleAgainSessionTests : SessionPlay
{
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode", Puzzle = "colouring/puzzle.play";

    // a new book opened over the mat without a back: the puzzle book itself, sent again
    private static readonly string NewBook = "send Game LoadBookMarker @" + RepoFile("samples", "colouring", "puzzle.json");

    // the page found, the mat's training and its model placed
    private static readonly string[] s_texts =
        [" MsgHideGuideTip()", " MsgShowTrainMarkerLoading()", " MsgUnityHideGroudHide()", " MsgRemoveTrainMarkerLoading()", " MsgSetCurMarkerIndex(", " show LoadModel"];


    private static List<string> From(StringBuilder text, double start, double end)
    {
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {end}"));
        var dir = Directory.CreateTempSubdirectory("arbook-puzzle-again-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var (code, output, err) = Run("play", file, "--no-raster");
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output).Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && s_texts.Any(t => l.Contains(t, StringComparison.Ordinal)))
                .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static StringBuilder Head()
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        text.AppendLine(Line(0, "gyro " + Held));
        return text;
    }

    [Theory]
    [InlineData(null, Back)]         // read to its end
    [InlineData(null, HostReset)]
    [InlineData(4.0, Back)]          // its mat trained, its model shown
    [InlineData(null, "new book")]
    [InlineData(2.6, "new book")]    // just after its capture began
    [InlineData(4.0, "new book")]
    public void The_puzzle_read_again_finds_its_page_and_trains_its_mat_as_in_a_fresh_session(double? until, string leave)
    {
        var fresh = Head();
        fresh.AppendLine(Line(3, $"play {RepoFile("samples", Puzzle)}"));
        var alone = From(fresh, 3, 3 + Length(Puzzle));
        Assert.Contains(alone, l => l.EndsWith(" MsgSetCurMarkerIndex(0)", StringComparison.Ordinal));

        double end = Math.Round(3 + (until ?? Length(Puzzle)), 1);
        double start = Math.Ceiling(end + 1);
        var text = Head();
        text.AppendLine(Line(3, $"play {RepoFile("samples", Puzzle)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, leave == "new book" ? NewBook : leave));
        text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        text.AppendLine(Line(start, $"play {RepoFile("samples", Puzzle)}"));
        Assert.Equal(alone, From(text, start, start + Length(Puzzle)));
    }
}
