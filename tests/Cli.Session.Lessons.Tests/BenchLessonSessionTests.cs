using System.Globalization;
using System.Text;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// The lesson bench's lessons (the template lesson, the drag game, the plain lesson) with their bundle, left by the
/// module's back, by the host's full reset or by a new book at moments of their load and reading: the scene's roots
/// after the back are a fresh session's, and the road read next plays as in a fresh session. So is the custom
/// template's lesson on a device whose gyroscope works.
/// </summary>
[Collection("Simulation")]
public sealed class BenchLessonSessionTests : SessionPlay
{
    private static readonly string[] s_books = ["lesson/template.play", "lesson/draggame.play", "lesson/lesson.play"];

    // how the book is left: the module's back, the host's full reset, or the next book opened at once
    private static readonly string[] s_kinds = ["back", "reset", "new book"];

    // seconds after the host opens the book (its hand load starts then); -1 reads it to its end. The plain lesson's
    // label copies each wait a frame before they are placed: 0.533 falls in the first one's, 0.633 near a later one's
    private static readonly double[] s_moments = [0.1, 0.4, 0.533, 0.633, 1.0, 2.0, 3.5, -1];

    public static TheoryData<string, string, double> Rows()
    {
        var rows = new TheoryData<string, string, double>();
        foreach (var book in s_books)
            foreach (var kind in s_kinds)
                foreach (var moment in s_moments)
                    rows.Add(book, kind, moment);
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_bench_lesson_left_at_any_moment_leaves_nothing_and_the_road_reads_as_in_a_fresh_session(string book, string kind, double moment)
    {
        var path = RepoFile("samples", book);
        double until = moment < 0
            ? Cli.PlayScript.Load(path).Commands.Where(c => c.Kind == Cli.CommandKind.Run).Max(c => c.At)
            : Math.Round(OpenedAt(book) + moment, 3);
        LeftThenRoad(path, until, kind, TestLoaders);
    }

    /// <summary>
    /// The custom template's lesson on a device whose gyroscope works (its sample runs without one): its placement
    /// switches gyroscope viewing on, and whatever ends the lesson switches it off again, the camera rig going with it.
    /// </summary>
    [Theory]
    [InlineData("back", 3.0)]     // placed, its entrance playing
    [InlineData("back", 10.0)]
    [InlineData("reset", 3.0)]
    [InlineData("reset", 10.0)]
    [InlineData("new book", 3.0)]
    [InlineData("new book", 10.0)]
    public void The_custom_lesson_on_a_working_gyroscope_leaves_no_camera_rig(string kind, double until)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-custom-gyro-");
        try
        {
            // the sample with its files named by full path and without its "no gyroscope" device (nor its shot)
            var sample = RepoFile("samples", "custom", "lesson.play");
            var folder = Path.GetDirectoryName(sample)!;
            var lines = File.ReadAllLines(sample).Where(l => !l.StartsWith("gyro ", StringComparison.Ordinal) && !l.Contains(" shot ", StringComparison.Ordinal))
                .Select(l => l.Split(' ') is [var word, var file, .. var rest] && word is "settings" or "content" or "streaming"
                    ? string.Join(' ', [word, Path.GetFullPath(Path.Combine(folder, file)), .. rest]) : l);
            var script = Path.Combine(dir.FullName, "lesson.play");
            File.WriteAllLines(script, lines);
            LeftThenRoad(script, until, kind, "");
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>
    /// The book played until <paramref name="until"/> on a device whose gyroscope works, then left as <paramref name="kind"/>
    /// says and the road read: the roots after a back or reset are a fresh session's, and the road plays as in one.
    /// </summary>
    private static void LeftThenRoad(string path, double until, string kind, string device)
    {
        double after = Math.Round(until + 0.9, 3), road = Math.Ceiling(until + 1.5);
        string settings = device == TestLoaders ? s_testSettings.Value : s_settings;
        var text = new StringBuilder();
        text.AppendLine($"settings {settings}");
        text.AppendLine(Line(0, "gyro " + Held));
        text.AppendLine(Line(0, $"play {path} {until.ToString(CultureInfo.InvariantCulture)}"));
        if (kind == "back") text.AppendLine(Line(until + 0.1, "invoke Game ResetParameterWhenBack"));
        if (kind == "reset") text.AppendLine(Line(until + 0.1, "send Game MsgResetModelWhenOnlyScanMode"));
        text.AppendLine(Line(until + 0.2, "gyro " + Held));
        text.AppendLine(Line(until + 0.2, "accel 0 -1 0"));
        if (kind != "new book") text.AppendLine(Line(after, "scene"));
        text.AppendLine(Line(road, $"play {RepoFile("samples", Road)}"));
        text.AppendLine(Line(road + RoadLength, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {road + RoadLength}"));
        var lines = Run(text.ToString());

        var failures = new StringBuilder();
        if (kind != "new book")
        {
            var (want, left) = PlaneHung(FreshRoots(settings), Roots(lines.Where(l => At(l) < road - 1e-9)));
            if (!left.SequenceEqual(want))
                failures.AppendLine($"the scene's roots after the {kind}:\n{Diff(want, left)}");
        }
        Compare(failures, $"the road after the {kind}", Fresh(device).Lines, RoadFrom(lines, road));
        Assert.True(failures.Length == 0, failures.ToString());
    }

    private static readonly Dictionary<string, List<string>> s_freshRoots = new();

    // the roots of a session that read nothing, listed when the scene has settled
    private static List<string> FreshRoots(string settings)
    {
        lock (s_freshRoots)
        {
            if (s_freshRoots.TryGetValue(settings, out var known)) return known;
            return s_freshRoots[settings] = Roots(Run($"""
                settings {settings}
                at 0 gyro {Held}
                at 4 scene
                run 4
                """));
        }
    }

    /// <summary>
    /// The page-video plane stands at the root until the first book's load or back hangs it under the main camera, where
    /// it stays for the process: hung there, it is counted as at the root.
    /// </summary>
    private static (List<string> Want, List<string> Got) PlaneHung(List<string> want, List<string> got)
    {
        const string plane = "VideoTrackingPlane (0 below)", camera = "Main Camera (";
        if (!want.Contains(plane) || got.Contains(plane)) return (want, got);
        return (want.Where(l => l != plane).ToList(), got.Select(l =>
        {
            if (!l.StartsWith(camera, StringComparison.Ordinal)) return l;
            int below = int.Parse(l[camera.Length..l.IndexOf(' ', camera.Length)], CultureInfo.InvariantCulture);
            return camera + (below - 1).ToString(CultureInfo.InvariantCulture) + l[l.IndexOf(' ', camera.Length)..];
        }).ToList());
    }

    private static List<string> Roots(IEnumerable<string> lines)
        => lines.Where(l => l.Contains(" scene ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(" scene ", StringComparison.Ordinal) + 7)..])
            // the engine's cache of its built-in pictures is the process's, made by whatever first draws one
            .Where(l => !l.StartsWith("[BuiltInResources]", StringComparison.Ordinal)).ToList();

    private static List<string> Run(string script)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-bench-lesson-session-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, script);
            var (code, output, err) = CliRun.Run("play", file, "--no-raster");
            Assert.True(code == 0, err + "\n" + script);
            return SplitLines(output);
        }
        finally { dir.Delete(recursive: true); }
    }
}
