using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A session's host answers for the book it opened: each played script starts from the session script's own answers,
/// with its own over them, so one book's answers never reach the next.
/// </summary>
[Collection("Simulation")]
public sealed class SessionAnswersPlayTests
{
    // the road's model button by the placement table's row without an answer, and by the row of ratio 2.5
    private const string Unanswered = "show ARUI/modelbtnA at (-0.6, 0, 0.48)";
    private const string ByRatio = "show ARUI/modelbtnA at (-1.125, 0, 0.3)";

    [Theory]
    [InlineData("", "ratio.play", ByRatio, Unanswered)]                                   // the first book's answer stays with it
    [InlineData("answer MsgGetMarkerSizeRatio 2.5", "load.play", null, ByRatio)]           // the session's answer holds for every book
    [InlineData("answer MsgGetMarkerSizeRatio 2.5", "ratio.play", ByRatio, ByRatio)]
    public void Each_played_book_gets_the_sessions_answers_and_its_own(string sessionAnswer, string first, string? firstShows, string roadShows)
    {
        var text = $"""
            {sessionAnswer}
            at 0 play {RepoFile("samples", "book1", first)}
            at 5 play {RepoFile("samples", "road", "road.play")}
            run 9
            """;
        var (code, output, err) = RunScript(text);
        Assert.True(code == 0, err);
        var lines = SplitLines(output);
        if (firstShows is not null) Assert.Contains(lines, l => l.StartsWith("3.167 " + firstShows, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("8.167 " + roadShows, StringComparison.Ordinal));
    }

    [Fact]
    public void The_road_after_the_ratio_book_places_its_buttons_as_a_fresh_road_does()
    {
        var lines = PlayLines("play", RepoFile("samples", "road", "after-ratio.play"), "--no-raster");
        Assert.Contains(lines, l => l.StartsWith("3.167 " + ByRatio, StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("8.167 " + Unanswered, StringComparison.Ordinal));
        Assert.Contains("8.467 tap modelbtnA at (446.469, 1034.825)", lines);
    }
}
