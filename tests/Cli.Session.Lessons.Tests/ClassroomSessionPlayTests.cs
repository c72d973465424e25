using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The classroom books (the lesson bench's classroom and the courseware dispatcher's) left at moments of their load,
/// of their reading and after their end, by the module's back and by the host's reset to plain scanning: the scene's
/// root objects then are a fresh session's, the road after it reads as in a fresh session, and the classroom read
/// again in the same session reads as the first time.
/// </summary>
[Collection("Simulation")]
public sealed class ClassroomSessionPlayTests : SessionPlay
{
    private const string Bench = "classroom/classroom.play", Dispatcher = "templates/classroom.play";
    private const string Back = "invoke Game ResetParameterWhenBack", HostReset = "send Game MsgResetModelWhenOnlyScanMode";

    /// <summary>
    /// The session's head: the sample keys with the lesson bench on, the device held upright, and the bench's classroom
    /// package in the content root (a played script brings its root's folders, and the bench's package lies beside it).
    /// </summary>
    private static StringBuilder Head()
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {s_testSettings.Value}");
        text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine($"content {RepoFile("samples", "classroom", "classroom.unity3d")} classroom.unity3d");
        return text;
    }

    /// <summary>The root objects listed at <paramref name="at"/>, each with its count below.</summary>
    private static List<string> RootsAt(List<string> lines, double at)
        => lines.Where(l => l.Contains(" scene ", StringComparison.Ordinal) && Math.Abs(At(l) - at) < 0.05)
            .Select(l => l[(l.IndexOf(" scene ", StringComparison.Ordinal) + 7)..]).ToList();

    private static string NameOf(string root) => root[..root.LastIndexOf(" (", StringComparison.Ordinal)];

    private static string OneMoreBelow(string root)
    {
        int open = root.LastIndexOf(" (", StringComparison.Ordinal), space = root.IndexOf(' ', open + 2);
        int below = int.Parse(root[(open + 2)..space], CultureInfo.InvariantCulture);
        return root[..(open + 2)] + (below + 1).ToString(CultureInfo.InvariantCulture) + root[space..];
    }

    private static List<string>? s_freshRoots;

    /// <summary>The roots of a fresh session after a back with nothing read.</summary>
    private static List<string> FreshRoots()
    {
        if (s_freshRoots is { } known) return known;
        var text = Head();
        text.AppendLine(Line(1, Back));
        text.AppendLine(Line(1.8, "scene"));
        return s_freshRoots = RootsAt(PlaySession(text, 2, "--log"), 1.8);
    }

    /// <summary>The book played from 0 to <paramref name="until"/> (its end when null), then left: the time the back came.</summary>
    private static double LeaveAt(StringBuilder text, string book, double? until, string back)
    {
        double end = Math.Round(until ?? Length(book), 1);
        text.AppendLine(Line(0, $"play {RepoFile("samples", book)}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
        text.AppendLine(Line(end + 0.1, back));
        return end + 0.1;
    }

    // the moments a book is left: 0.3 s steps over the first 3 s after the host opens it (0.5 s), and after its end
    public static TheoryData<string, string, double?> Moments()
    {
        var rows = new TheoryData<string, string, double?>();
        foreach (var book in new[] { Bench, Dispatcher })
            foreach (var back in new[] { Back, HostReset })
            {
                foreach (var k in Enumerable.Range(1, 10)) rows.Add(book, back, Math.Round(0.5 + 0.3 * k, 1));
                rows.Add(book, back, null);
            }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_classroom_left_at_any_moment_leaves_the_scene_s_roots_of_a_fresh_session(string book, string back, double? until)
    {
        var text = Head();
        double at = LeaveAt(text, book, until, back);
        text.AppendLine(Line(at + 0.8, "scene"));
        var lines = PlaySession(text, at + 0.9, "--log");
        var roots = RootsAt(lines, at + 0.8);
        Assert.NotEmpty(roots);
        // each root as in a fresh session, with as many objects below (what the process keeps aside)
        var fresh = FreshRoots();
        var left = roots.Where(r => !fresh.Contains(r) && !s_keptForTheProcess.ContainsKey(NameOf(r))).ToList();
        var gone = fresh.Where(r => !roots.Contains(r) && !s_keptForTheProcess.ContainsKey(NameOf(r))).ToList();
        // the page-video plane, kept for the process: where it still stands at the root, the main camera that a fresh
        // session's back hung it under counts one object less below it
        if (roots.Any(r => NameOf(r) == "VideoTrackingPlane") && !fresh.Any(r => NameOf(r) == "VideoTrackingPlane"))
            left.RemoveAll(r => NameOf(r) == "Main Camera" && gone.Remove(OneMoreBelow(r)));
        Assert.True(left.Count == 0 && gone.Count == 0, $"left: {string.Join(", ", left)}; gone: {string.Join(", ", gone)}");
        Assert.DoesNotContain(lines, l => At(l) >= at - 1e-9 && l.Contains(" log EXCEPTION ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lines whose sending does not belong to the book: the anti-aliasing question (asked once per process, by the first
    /// book), and the jump-to-offline button hidden when a book's set-up stops the scan line (a book before that left
    /// it stopped makes the next one stop nothing).
    /// </summary>
    private static readonly string[] s_notTheBooks =
        [" MsgNeedCloseAntiAliasing()", " MsgSetJumpToOffineBtnVisible(false)", " log INFO ==MsgSetJumpToOffineBtnVisible==False"];

    private static readonly System.Text.RegularExpressions.Regex s_runFolder = new(@"/arbook-sim-[^/]+/", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// The lines from <paramref name="start"/> to <paramref name="end"/>, times made relative to the start and the run's
    /// own temporary folder named alike in every run.
    /// </summary>
    private static List<string> From(List<string> lines, double start, double end)
        => lines.Where(l => char.IsDigit(l[0]) && At(l) >= start - 1e-9 && At(l) < end - 1e-9 && !l.Contains(" scene ", StringComparison.Ordinal)
                && !s_notTheBooks.Any(n => l.EndsWith(n, StringComparison.Ordinal)))
            .Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + s_runFolder.Replace(l[l.IndexOf(' ')..], "/RUN/")).ToList();

    private static readonly Dictionary<string, List<string>> s_freshReadings = new();

    /// <summary>The book read to its end in a fresh session, opened at 3 s (after the module's own start): its lines from then.</summary>
    private static List<string> FreshReading(string book)
    {
        if (s_freshReadings.TryGetValue(book, out var known)) return known;
        double length = Length(book);
        var text = Head();
        text.AppendLine(Line(3, $"play {RepoFile("samples", book)}"));
        return s_freshReadings[book] = From(PlaySession(text, 3 + length + 0.5, "--log"), 3, 3 + length);
    }

    private static List<string>? s_freshRoadEnd;

    /// <summary>The scene's roots at the end of the road read in a fresh session.</summary>
    private static List<string> FreshRoadEndRoots()
    {
        if (s_freshRoadEnd is { } known) return known;
        var text = Head();
        text.AppendLine(Line(3, $"play {RepoFile("samples", Road)}"));
        text.AppendLine(Line(3 + RoadLength - 0.05, "scene"));
        return s_freshRoadEnd = RootsAt(PlaySession(text, 3 + RoadLength + 0.1, "--log"), 3 + RoadLength - 0.05);
    }

    // a few moments of the grid: in the load, just after the model is placed, in the reading, after the end
    public static TheoryData<string, string, double?> FewMoments()
    {
        var rows = new TheoryData<string, string, double?>();
        foreach (var book in new[] { Bench, Dispatcher })
            foreach (var back in new[] { Back, HostReset })
                foreach (var until in new double?[] { 0.8, 1.7, 2.3, null })
                    rows.Add(book, back, until);
        return rows;
    }

    [Theory]
    [MemberData(nameof(FewMoments))]
    public void After_a_classroom_left_the_road_and_the_classroom_again_read_as_in_a_fresh_session(string book, string back, double? until)
    {
        var text = Head();
        double at = LeaveAt(text, book, until, back);
        text.AppendLine(Line(at + 0.1, "gyro " + Held));
        text.AppendLine(Line(at + 0.1, "accel 0 -1 0"));
        // the road opens after the module's own start, as in its fresh session
        double road = Math.Max(3, Math.Ceiling(at + 1));
        text.AppendLine(Line(road, $"play {RepoFile("samples", Road)}"));
        text.AppendLine(Line(road + RoadLength - 0.05, "scene"));
        text.AppendLine(Line(road + RoadLength + 0.1, Back));
        text.AppendLine(Line(road + RoadLength + 0.2, "gyro " + Held));
        double again = Math.Ceiling(road + RoadLength + 1);
        double length = Length(book);
        text.AppendLine(Line(again, $"play {RepoFile("samples", book)}"));
        var lines = PlaySession(text, again + length + 0.5, "--log");

        var failures = new StringBuilder();
        var freshRoad = FreshReading(Road);
        var gotRoad = From(lines, road, road + RoadLength);
        if (!gotRoad.SequenceEqual(freshRoad)) failures.AppendLine("the road differs from a fresh session's:\n" + Diff(freshRoad, gotRoad));
        var roots = RootsAt(lines, road + RoadLength - 0.05);
        var freshRoots = FreshRoadEndRoots();
        if (!roots.Order(StringComparer.Ordinal).SequenceEqual(freshRoots.Order(StringComparer.Ordinal)))
            failures.AppendLine("the scene's roots at the road's end differ from a fresh session's:\n" + Diff(freshRoots, roots));
        var freshBook = FreshReading(book);
        var gotBook = From(lines, again, again + length);
        if (!gotBook.SequenceEqual(freshBook)) failures.AppendLine($"{book} read again differs from its reading in a fresh session:\n" + Diff(freshBook, gotBook));
        Assert.True(failures.Length == 0, failures.ToString());
    }
}
