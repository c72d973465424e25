using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The puzzle mat's photograph is registered in place of the book's page: read again in the same session, the book
/// registers its page again, so the page is found and the mat trained as in a fresh session, whether it was left by
/// back, the host's reset or a new book opened over it (a capture under way included). A book of another mode opened
/// over the mat or the picture cards while they judge, capture or load finds nothing of them come after: its pages stay
/// the ones tracked, and it plays as in a fresh session.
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

    // the host's training view of the mat and the cards, shown by a capture or a model load and taken down as the model
    // shows or the load is dropped: none is the road's (the model loader's ground report of a dropped load may still come,
    // as the loader's run is left to end)
    private static readonly string[] s_matCalls = [" MsgShowTrainMarkerLoading()", " MsgRemoveTrainMarkerLoading()"];

    /// <summary>
    /// The road opened over the mat or the cards without a back, 0.1 s after the book's cut (its script starts so that
    /// its own opening comes then), the page still in view: after the frame of its opening the host hears nothing of the
    /// mat's or the cards' training or load, and the road's lines from its page found on, and the scene at its end, are
    /// a fresh session's.
    /// </summary>
    [Theory]
    [InlineData(Puzzle, 2.3)]                     // the mat judged (from 2.1 s)
    [InlineData(Puzzle, 3.0)]                     // its capture waiting its second (2.6 s) to register the photograph
    [InlineData(Puzzle, 3.6)]                     // its model loading on the photograph (3.633 s to 3.8 s)
    [InlineData("colouring/cards.play", 2.5)]     // card A's model asked for (2.567 s), its load to start (2.6 s)
    public void The_road_opened_over_the_mat_or_the_cards_plays_as_in_a_fresh_session(string book, double cut)
    {
        var reference = Fresh("");
        double road = Math.Round(cut + 0.1 - OpenedAt(Road), 3);
        var text = new StringBuilder(HeadOf(""));
        text.AppendLine(Line(0, $"play {RepoFile("samples", book)} {cut.ToString(CultureInfo.InvariantCulture)}"));
        text.AppendLine(Line(road, $"play {ScriptOf(Road, "")}"));
        text.AppendLine(Line(road + RoadLength, "scene"));
        var lines = PlaySession(text, road + RoadLength);
        double opening = road + OpenedAt(Road);
        var late = lines.Where(l => char.IsDigit(l[0]) && At(l) > opening + 1e-6 && s_matCalls.Any(c => l.EndsWith(c, StringComparison.Ordinal))).ToList();
        Assert.True(late.Count == 0, $"after the road's opening at {opening.ToString(CultureInfo.InvariantCulture)} s: {string.Join(", ", late)}");
        var failures = new StringBuilder();
        Compare(failures, $"{book} cut at {cut.ToString(CultureInfo.InvariantCulture)} s, the road opened over it", reference.Lines, RoadFrom(lines, road));
        Assert.True(failures.Length == 0, failures.ToString());
    }
}
