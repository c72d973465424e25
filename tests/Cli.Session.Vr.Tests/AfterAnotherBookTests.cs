using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A book read after others in the same session, on the road's device: the lines of the row's marks (times from the
/// second book's start) are those of the book in a fresh session. As in the session matrix, the first book opens 3 s
/// after the module's start; each book is "script[@until][:back|reset|none]", read to its end or its moment and left
/// 0.1 s later (a book before by back unless named, the second book not unless named), the device held again.
/// </summary>
[Collection("Simulation")]
public sealed class AfterAnotherBookTests
{
    private const string Held = "0.5 -0.5 -0.5 0.5";
    private const string BackCalls = "MsgClickBackBtnWhenCustomBooksMode|MsgStopAllAudio|MsgDisActiveResetButton";
    private const string PuzzleRead = "MsgHideGuideTip|MsgShowTrainMarkerLoading|MsgGetResStoreRootPath|MsgSetCurMarkerIndex|PuzzleModel";

    public static TheoryData<string, string, string> Rows => new()
    {
        // the puzzle's capture leaves its photograph as the tracked page set: the mat's next reading registers its pages again
        { "colouring/puzzle.play+viewer/viewer.play", "colouring/puzzle.play", PuzzleRead },
        { "colouring/puzzle.play:reset", "colouring/puzzle.play", PuzzleRead },
        { "colouring/puzzle.play:reset+courseware/courseware.play", "colouring/puzzle.play", PuzzleRead },
        // the mat left by back or the host's reset while its capture waits to register the photograph: the capture ends
        // there, and the next reading judges and captures anew
        { "colouring/puzzle.play@3.3:reset", "colouring/puzzle.play", PuzzleRead },
        { "colouring/puzzle.play@3.3", "colouring/puzzle.play", PuzzleRead },
        { "colouring/puzzle.play@3.3:reset", "road/road.play", "MsgSetCurMarkerIndex|MsgRemoveTrainMarkerLoading|MsgGetResStoreRootPath" },
        // an audio button tapped on the page before is forgotten when the viewer opens: the back after the viewer tells the host
        { "back/audio.play@3.1", "viewer/viewer.play:back", BackCalls },
        { "road/audio.play", "viewer/viewer.play:back", BackCalls },
        { "aim/hold.play", "viewer/viewer.play:back", BackCalls },
        // the speech game's back, or the host's reset, puts the main camera back where the scan screen had it: the
        // viewer's hot spots stand at the heights a fresh viewer gives them
        { "speech/speech.play", "viewer/viewer.play", "PointParent/" },
        { "speech/speech.play@5:reset", "viewer/viewer.play", "PointParent/" },
        // nor does the speech game's voice control outlast it: the VR scene's package after it is rebound as any model
        { "speech/speech.play", "vrscene/vrscene.play", "MsgRemoveGameLoadingView|MsgHideBuiltInGameBtn" },
        // a game's and an effect's random draws are their own: the cover scan's jumping dot before them does not change
        // the geography game's rounds or when the fireworks play (the game's next rounds follow its own earlier ones)
        { "covers/covers.play", "minigames/map.play", "show name-|show kuang-|show Score|MsgShowToOffLineView" },
        { "covers/covers.play", "vrscene/older.play", "show Fireworks" },
        // and the fireworks start their pauses anew at every visit of the scene
        { "vrscene/older.play:reset+road/road.play", "vrscene/older.play", "show Fireworks" },
        { "vrscene/older.play", "vrscene/older.play", "show Fireworks" },
        // the cover scan left by back or the host's reset: a tap on the scan screen is the host's screen click again
        { "covers/covers.play", "viewer/viewer.play", "MsgClickScreenEvent" },
        { "covers/covers.play@1.6:reset", "viewer/viewer.play", "MsgClickScreenEvent" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_second_book_reads_as_in_a_fresh_session(string first, string second, string marks)
    {
        var wanted = marks.Split('|');
        var fresh = Marked(Session([], second, out var at0), at0, wanted);
        var after = Marked(Session(first.Split('+'), second, out var at), at, wanted);
        Assert.NotEmpty(fresh);
        if (after.SequenceEqual(fresh)) return;
        var sb = new StringBuilder($"{second} after {first} differs from a fresh session's:\n");
        foreach (var l in fresh.Except(after).Take(12)) sb.AppendLine("  missing: " + l);
        foreach (var l in after.Except(fresh).Take(12)) sb.AppendLine("  extra:   " + l);
        Assert.Fail(sb.ToString());
    }

    [Theory]
    [InlineData("back")]
    [InlineData("reset")]
    public void A_puzzle_mat_left_while_its_capture_waits_registers_and_shows_nothing_after(string leave)
    {
        // the capture starts 2.5 s after the opening and registers its photograph 1 s later
        var trace = Session([], "colouring/puzzle.play@3.3:" + leave, out double start);
        Assert.Contains(trace, l => l.EndsWith(" MsgShowTrainMarkerLoading()", StringComparison.Ordinal));
        double left = start + 3.3 + 0.1;
        var after = trace.Where(l => char.IsDigit(l[0]) && At(l) > left + 1e-9)
            .Where(l => l.Contains("MsgRemoveTrainMarkerLoading", StringComparison.Ordinal) || l.Contains("MsgSetCurMarkerIndex(0)", StringComparison.Ordinal)
                || l.Contains("MsgGetResStoreRootPath", StringComparison.Ordinal) || l.Contains("gesture tip", StringComparison.Ordinal));
        Assert.Empty(after);
    }

    /// <summary>The lines from the second book's start on that contain a mark, with times from that start.</summary>
    private static List<string> Marked(List<string> trace, double start, string[] marks)
        => trace.Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && marks.Any(m => l.Contains(m, StringComparison.Ordinal)))
            .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();

    /// <summary>One session: the first books played and left, then the second; its trace and when the second started.</summary>
    private static List<string> Session(IEnumerable<string> firsts, string second, out double start)
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {RepoFile("samples", "content", "settings.txt")}");
        text.AppendLine(Line(0, "gyro " + Held));
        double t = 3;
        foreach (var row in firsts) t = Played(text, row, t, "back");
        start = t;
        t = Played(text, second, t, "none");
        text.AppendLine(Line(t - 0.5, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {t}"));
        var dir = Directory.CreateTempSubdirectory("arbook-after-another-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var (code, output, err) = Run("play", file, "--no-raster", "--audio");
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>One book "script[@until][:back|reset|none]" played from <paramref name="t"/> and left; when the next may start.</summary>
    private static double Played(StringBuilder text, string row, double t, string leaveByDefault)
    {
        var (spec, leave) = row.Split(':') is [var s, var l] ? (s, l) : (row, leaveByDefault);
        var (script, until) = spec.Split('@') is [var p, var u] ? (p, (double?)double.Parse(u, CultureInfo.InvariantCulture)) : (spec, null);
        var path = RepoFile("samples", script);
        double end = Math.Round(t + (until ?? Length(path)), 1);
        text.AppendLine(Line(t, $"play {path}" + (until is { } cut ? " " + Num(cut) : "")));
        if (leave != "none") text.AppendLine(Line(end + 0.1, leave == "reset" ? "send Game MsgResetModelWhenOnlyScanMode" : "invoke Game ResetParameterWhenBack"));
        text.AppendLine(Line(end + 0.2, "gyro " + Held));
        text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
        return Math.Ceiling(end + 1);
    }

    private static double Length(string path) => PlayScript.Load(path).Commands.Where(c => c.Kind == CommandKind.Run).Max(c => c.At);

    private static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Line(double t, string rest) => $"at {Num(t)} {rest}";
}
