using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A 360° or VR book read after another one in the same session: what the second book says to the host, plays and
/// shows (the lines of the row's marks, with times from the second book's start) is what it says, plays and shows in
/// a fresh session on the same device. Each row names the books read first, each to its end or to a moment of its
/// own script, and how it is left: the module's back, the host's reset, the host's VR back message, or not at all.
/// </summary>
[Collection("Simulation")]
public sealed class SecondBookSessionTests
{
    private const string Held = "0.5 -0.5 -0.5 0.5";

    public static TheoryData<string, string, string, string> Rows => new()
    {
        // the panorama book's leave gives the tap dispatcher back, and its next reading starts as its first
        { "panorama/select.play", "viewer/viewer.play", "MsgClickScreenEvent|PointParent/", "" },
        { "panorama/select.play", "panorama/select.play", "audio |LoadingView|PanoSphere at|MsgWirte", "" },
        // the panorama's leave gives the gaze selector back to the VR-scene books: the ride stops where it is looked at,
        // the visit flies the camera
        { "viewer/viewer.play", "vrscene/vrscene.play", "show CarA at|look |TopRightUI", "3 UI Root/TopRightUI;9 UI Root/TopRightUI" },
        { "vrscene/vrscene.play+panorama/select.play", "vrscene/visit.play", "Main Camera at|CarA at", "" },
        // the viewer opened after the free view ends it first: the model, its gesture parent and the camera rig go
        { "freeview/views.play", "viewer/viewer.play", "PointParent/|scene Views(Clone)|scene ParentObj|scene camGrandparent|look ", "" },
        // the photo player ends with the host's reset, and with a new book or the viewer opened over it
        { "photo/photo.play:reset", "viewer/viewer.play", "MsgShowModelLoadingView|MsgChangePage|PointParent/|scene Pano|scene AudioMgr", "" },
        { "photo/photo.play:none", "viewer/viewer.play", "MsgShowModelLoadingView|MsgChangePage|PointParent/|scene Pano|scene AudioMgr", "" },
        { "photo/photo.play:none", "road/road.play", "scene Pano|scene AudioMgr", "" },
        { "photo/photo.play:reset", "panorama/scenario.play", "MsgWirte|audio |PanoSphere at|SecurityUI", "" },
        // the visited marks of a reading are the host's list given at its opening
        { "panorama/scenario.play", "panorama/scenario.play", "MsgWirte|audio meadow|audio whoosh|ModelPoint at", "" },
        // a VR scene already taken down is not reported again by the next book's reset; one left by the host's reset
        // while it loads stops loading (none of its last steps come into the next book)
        { "vrscene/vrscene.play", "road/road.play", "MsgUnityBackOk", "" },
        { "vrscene/visit.play", "panorama/select.play", "MsgUnityBackOk", "" },
        { "vrscene/vrscene.play@2.5:reset", "road/road.play", "MsgUnityBackOk|MsgHideBuiltInGameBtn", "" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void The_second_book_plays_as_in_a_fresh_session(string first, string second, string marks, string shows)
    {
        var wanted = marks.Split('|');
        // objects shown during the second book: "T OBJECT;T OBJECT", times from its start
        var extra = shows.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(x => x.Split(' ', 2)).Select(x => (double.Parse(x[0], CultureInfo.InvariantCulture), x[1])).ToList();
        var fresh = Marked(Session([], second, extra, out var at0), at0, wanted);
        var after = Marked(Session(first.Split('+'), second, extra, out var at), at, wanted);
        if (after.SequenceEqual(fresh)) return;
        var sb = new StringBuilder($"{second} after {first} differs from a fresh session's:\n");
        foreach (var l in fresh.Except(after).Take(12)) sb.AppendLine("  missing: " + l);
        foreach (var l in after.Except(fresh).Take(12)) sb.AppendLine("  extra:   " + l);
        Assert.Fail(sb.ToString());
    }

    /// <summary>The lines from the second book's start on that contain a mark, with times from that start.</summary>
    private static List<string> Marked(List<string> trace, double start, string[] marks)
        => trace.Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && marks.Any(m => l.Contains(m, StringComparison.Ordinal)))
            .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();

    /// <summary>
    /// One session: each first book ("script[@until][:back|reset|vrback|none]") played and left, the device held again,
    /// then the second book read to its end and the scene's roots listed; gives the trace (with the clips played) and when the second book started.
    /// </summary>
    private static List<string> Session(IEnumerable<string> firsts, string second, List<(double At, string Object)> shows, out double start)
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {RepoFile("samples", "content", "settings.txt")}");
        text.AppendLine(Line(0, "gyro " + Held));
        double t = 0;
        foreach (var row in firsts)
        {
            var (spec, leave) = row.Split(':') is [var s, var l] ? (s, l) : (row, "back");
            var (script, until) = spec.Split('@') is [var p, var u] ? (p, (double?)double.Parse(u, CultureInfo.InvariantCulture)) : (spec, null);
            var path = RepoFile("samples", script);
            double length = until ?? Length(path);
            text.AppendLine(Line(t, $"play {path}" + (until is { } cut ? " " + Num(cut) : "")));
            double end = Math.Round(t + length, 1);
            if (leave != "none") text.AppendLine(Line(end + 0.1, leave switch
            {
                "reset" => "send Game MsgResetModelWhenOnlyScanMode",
                "vrback" => "send \"Main Camera\" MsgUnityBackStartBack",
                _ => "invoke Game ResetParameterWhenBack",
            }));
            text.AppendLine(Line(end + 0.2, "gyro " + Held));
            text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
            t = Math.Ceiling(end + 1);
        }
        start = t;
        var second_ = RepoFile("samples", second);
        text.AppendLine(Line(t, $"play {second_}"));
        foreach (var (at, name) in shows) text.AppendLine(Line(t + at, $"show \"{name}\""));
        text.AppendLine(Line(t + Length(second_), "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {t + Length(second_)}"));
        var dir = Directory.CreateTempSubdirectory("arbook-second-book-");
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

    private static double Length(string path) => PlayScript.Load(path).Commands.Where(c => c.Kind == CommandKind.Run).Max(c => c.At);

    private static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Line(double t, string rest) => $"at {Num(t)} {rest}";
}
