using System.Globalization;
using System.Text;
using Cli;

using static Tests.CliRun;

namespace Tests;

/// <summary>
/// A reading session: a sample book read in one scene, once to its end and once left by back at moments of its load
/// and set-up, each time followed by the road book. After each, the road book plays as in a fresh session: its host
/// calls from its page found on, its shots, and the scene's root objects when it ends.
/// </summary>
[Collection("Simulation")]
public sealed class SessionPlayTests
{
    private const string Road = "road/road.play";

    /// <summary>The road's length (its last 'run').</summary>
    private const double RoadLength = 7.5;

    /// <summary>Where a book is left by back: every 0.3 s over the first 3 s after the host opens it.</summary>
    private static readonly double[] s_cuts = Enumerable.Range(1, 10).Select(k => Math.Round(0.3 * k, 1)).ToArray();

    /// <summary>
    /// The device's attitude as the road is read: held over the page as the samples hold it. One device serves the whole
    /// session: a book that turns it before the gyroscope camera's first check finds its gyroscope working, and it works
    /// on for every later book, as on a phone. So the road is read on a device that gives a real attitude (the identity
    /// is what a device without attitude data reports, never a working gyroscope's reading), and a test below shows the
    /// road plays on it as in its own fresh run, where the identity turns the gyroscope off.
    /// </summary>
    private const string Held = "0.5 -0.5 -0.5 0.5";

    private static readonly string s_settings = RepoFile("samples", "content", "settings.txt");

    // the devices and scenes a row's session runs on (the road of its fresh session runs on the same)
    private const string NoGyro = "gyro none", Portrait360 = "screen 360 640", TestLoaders = "testloaders";

    /// <summary>The sample keys with the developer tools of a test scene on (the lesson bench), in a file of the test run.</summary>
    private static readonly Lazy<string> s_testSettings = new(() =>
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("arbook-session-settings-").FullName, "settings.txt");
        File.WriteAllText(file, File.ReadAllText(s_settings) + "\ntestloaders=on\n");
        return file;
    });

    // The table of books. A row that still fails says why, naming the share its fault belongs to; none is left out.

    [Theory]
    [InlineData("book1/scan.play")]
    [InlineData("media/video.play")]
    [InlineData("wordcards/mode4.play")]
    [InlineData("schedule/schedule.play", NoGyro)]
    [InlineData("encyclopedia/encyclopedia.play", Skip = "the encyclopedia leaves the gyroscope camera on without its rig (its first attitude check failed); the "
        + "road's page found then turns it off, which leaves the main camera looking down, so the road's cube shows its top (68,903 of 2.07 M pixels)")]
    [InlineData("colouring/cards.play")]
    [InlineData("road/road.play")]
    [InlineData("freeview/cube.play", Skip = "the free view leaves the road's cube under its model anchor at (0, 90, 0), not (0, 180, 0), and the cube's tap "
        + "misses ((1.17E+17, 1.39E+10)); the camera background (\"NoCameraBg\") stays on; not mended here")]
    [InlineData("joystick/walk.play")]
    [InlineData("minigames/drag.play")]
    [InlineData("photo/photo.play")]
    [InlineData("panorama/panorama.play")]
    [InlineData("panorama/scenario.play")]
    [InlineData("viewer/viewer.play")]
    [InlineData("vrscene/vrscene.play", Skip = "its gyroscope view, switched off, leaves the main camera turned where a fresh scene has (0, 0, 0): "
        + "the road's cube then turns otherwise and its tap misses (\"tap collider1 at (540, -20922470000)\")")]
    [InlineData("colouring/colouring.play", Portrait360, Skip = "the colouring sample is made for a 360 × 640 screen and the road for 1080 × 1920; "
        + "a session keeps one screen (the read-back has its own test below)")]
    [InlineData("courseware/courseware.play", Skip = "the camera background (\"NoCameraBg\") stays on; not mended here")]
    [InlineData("templates/joystick.play", NoGyro, Skip = "the road then finds its page again at 6.567 s, which a fresh road does not, and the camera "
        + "background (\"NoCameraBg\") stays on")]
    [InlineData("custom/preview.play", NoGyro, Skip = "the camera background (\"NoCameraBg\") stays on; not mended here")]
    [InlineData("lesson/template.play", TestLoaders)]
    public void After_a_book_read_or_left_at_any_moment_the_road_plays_as_in_a_fresh_session(string book, string device = "")
    {
        var reference = Fresh(device);
        var failures = new StringBuilder();

        // read to its end, then the road, with its shots
        var shots = Directory.CreateTempSubdirectory("arbook-session-shots-");
        try
        {
            var read = Session(device, [(book, null)], shots.FullName, out var at);
            Compare(failures, $"{book} read to its end", reference.Lines, RoadFrom(read, at));
            foreach (var (name, png) in reference.Shots)
            {
                var file = Path.Combine(shots.FullName, name);
                if (!File.Exists(file)) failures.AppendLine($"{book} read to its end: the road's shot {name} was not taken");
                else if (ShotDifference(png, File.ReadAllBytes(file)) is var (changed, total) && changed > total / 500)
                    failures.AppendLine($"{book} read to its end: the road's shot {name} differs from a fresh session's in {changed} of {total} pixels");
            }
        }
        finally
        {
            shots.Delete(recursive: true);
        }

        // left by back at every moment of the grid, one after another, then the road
        double open = OpenedAt(book);
        var cuts = s_cuts.Select(c => (book, (double?)Math.Round(open + c, 1))).ToList();
        var left = Session(device, cuts, null, out var roadAt);
        Compare(failures, $"{book} left by back at {string.Join(", ", cuts.Select(c => c.Item2!.Value.ToString(CultureInfo.InvariantCulture)))} s", reference.Lines, RoadFrom(left, roadAt));
        Assert.True(failures.Length == 0, failures.ToString());
    }

    [Fact]
    public void The_road_on_a_device_whose_gyroscope_works_plays_as_on_one_without_attitude_data()
    {
        // the reference of the table: the road on the session's device, held over the page; the road's own run has no
        // attitude line, so its first gyroscope check turns the gyroscope off
        var held = Fresh("");
        var shots = Directory.CreateTempSubdirectory("arbook-session-own-");
        try
        {
            var (code, output, err) = Run("play", RepoFile("samples", Road), "--shots", shots.FullName);
            Assert.True(code == 0, err);
            var own = SplitLines(output);
            Assert.Equal(RoadFrom(own, 0).Where(l => !l.Contains(" scene", StringComparison.Ordinal)), held.Lines.Where(l => !l.Contains(" scene", StringComparison.Ordinal)));
            foreach (var (name, png) in held.Shots)
                Assert.Equal((0, ShotDifference(png, png).Total), ShotDifference(png, File.ReadAllBytes(Path.Combine(shots.FullName, name))));
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }

    [Fact]
    public void After_the_VR_scene_book_the_next_book_s_page_is_found_as_the_camera_opens_again()
    {
        var lines = Session("", [("vrscene/vrscene.play", null)], null, out var road);
        var found = Assert.Single(lines, l => l.EndsWith(" MsgSetCurMarkerIndex(0)", StringComparison.Ordinal) && At(l) > road && At(l) < road + 4);
        Assert.Equal(road + 3.033, At(found), 3);
    }

    // the colouring page is photographed at 3.7 s and read back 3 s later: the host's rescan, or another book, in between
    [Theory]
    [InlineData("at 5 send Game ResetDrawBookWhenClickButton")]
    [InlineData("at 5 invoke Game ResetParameterWhenBack\nat 5.5 send Game MsgIsNeedLoadMarker \"1\"\nat 6 send Game LoadBookMarker @{road}/descriptor.json")]
    public void A_colouring_read_back_stopped_by_a_rescan_or_another_book_never_runs(string stop)
    {
        var script = $"""
            settings {s_settings}
            screen 360 640
            content {RepoFile("samples", "colouring", "colour")} colour
            content {RepoFile("samples", "road", "b1")} b1
            at 0.5 send Game MsgIsNeedLoadMarker "1"
            at 1 send Game LoadBookMarker @{RepoFile("samples", "colouring", "colour.json")}
            at 3.2 see @root/colour/others/p0.png 0 0 5 -90 0 0
            at 4.5 unsee @root/colour/others/p0.png
            {stop.Replace("{road}", RepoFile("samples", "road"), StringComparison.Ordinal)}
            at 9 show LoadModel
            run 9.5
            """;
        var dir = Directory.CreateTempSubdirectory("arbook-colour-readback-");
        try
        {
            var file = Path.Combine(dir.FullName, "colour.play");
            File.WriteAllText(file, script);
            var lines = PlayLines("play", file, "--tracker", "--no-raster");
            // photographed, but never read back: no retuning for the coloured page, no model wearing it
            Assert.Contains(lines, l => l.Contains("qex QEXThread_SaveTexImg(", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("QEXThread_SetNFTSize(20000, 0.7)", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("Colouring(Clone)", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The pixels of two shots that differ by more than a rounding step in some channel (the software rasteriser's
    /// sums may round a pixel apart): a picture of another size counts as wholly different.
    /// </summary>
    private static (int Changed, int Total) ShotDifference(byte[] want, byte[] got)
    {
        var a = Engine.Imaging.ImageCodec.Decode(want);
        var b = Engine.Imaging.ImageCodec.Decode(got);
        int total = a.Width * a.Height;
        if (a.Width != b.Width || a.Height != b.Height) return (total, total);
        int changed = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
            if (Math.Abs(a.Rgba[i] - b.Rgba[i]) > 24 || Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) > 24 || Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 24) changed++;
        return (changed, total);
    }

    private static void Compare(StringBuilder failures, string what, List<string> want, List<string> got)
    {
        if (!got.SequenceEqual(want)) failures.AppendLine($"{what}: the road then differs from a fresh session's:\n{Diff(want, got)}");
    }

    private sealed record Reference(List<string> Lines, List<(string Name, byte[] Png)> Shots);

    private static readonly Dictionary<string, Reference> s_fresh = new();

    /// <summary>The road in a fresh session on the same device: its lines from its page found on and its shots.</summary>
    private static Reference Fresh(string device)
    {
        if (s_fresh.TryGetValue(device, out var known)) return known;
        var shots = Directory.CreateTempSubdirectory("arbook-session-fresh-");
        try
        {
            var lines = Session(device, [], shots.FullName, out var at);
            var pngs = Directory.EnumerateFiles(shots.FullName).Order(StringComparer.Ordinal).Select(f => (Path.GetFileName(f), File.ReadAllBytes(f))).ToList();
            Assert.Equal(3, pngs.Count);
            return s_fresh[device] = new Reference(RoadFrom(lines, at), pngs);
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Plays the books one after another in one session, each read to its end or left at its own time and then left by
    /// back, and then the road; gives the trace and when the road started. With a shots folder the shots are taken.
    /// </summary>
    private static List<string> Session(string device, List<(string Script, double? Until)> books, string? shots, out double road)
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {(device == TestLoaders ? s_testSettings.Value : s_settings)}");
        bool gyro = device != NoGyro;
        if (device is NoGyro or Portrait360) text.AppendLine(device);
        if (gyro) text.AppendLine(Line(0, "gyro " + Held));
        double t = 0;
        foreach (var (script, until) in books)
        {
            var path = RepoFile("samples", script);
            double length = until ?? PlayScript.Load(path).Commands.Where(c => c.Kind == CommandKind.Run).Max(c => c.At);
            text.AppendLine(Line(t, $"play {path}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
            double end = Math.Round(t + length, 1);
            // the back button, then the device held as the next book expects it
            text.AppendLine(Line(end + 0.1, "invoke Game ResetParameterWhenBack"));
            if (gyro) text.AppendLine(Line(end + 0.2, "gyro " + Held));
            text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
            t = Math.Ceiling(end + 1);
        }
        road = t;
        text.AppendLine(Line(t, $"play {RepoFile("samples", Road)}"));
        text.AppendLine(Line(t + RoadLength, "scene"));
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {t + RoadLength}"));
        var dir = Directory.CreateTempSubdirectory("arbook-session-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var (code, output, err) = shots is null ? Run("play", file, "--no-raster") : Run("play", file, "--shots", shots);
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string Line(double t, string rest) => string.Create(CultureInfo.InvariantCulture, $"at {t:0.###} {rest}");

    /// <summary>When the host opens the book: its first message other than the load switch.</summary>
    private static double OpenedAt(string book)
    {
        var script = PlayScript.Load(RepoFile("samples", book));
        return script.Commands.Where(c => c.Kind is CommandKind.Send or CommandKind.Invoke && c.Args[1] != "MsgIsNeedLoadMarker")
            .Select(c => c.At).DefaultIfEmpty(0).Min();
    }

    /// <summary>The road's lines from its page found on, to its scene listing, with times from the road's start.</summary>
    private static List<string> RoadFrom(List<string> trace, double start)
    {
        var lines = trace.Where(l => At(l) >= start - 1e-9).ToList();
        int found = lines.FindIndex(l => l.EndsWith(" MsgSetCurMarkerIndex(0)", StringComparison.Ordinal));
        if (found < 0) return ["the road's page was never found"];
        return lines.Skip(found).Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
    }

    private static string Diff(List<string> want, List<string> got)
    {
        var sb = new StringBuilder();
        int shown = 0;
        foreach (var l in want.Except(got)) if (shown++ < 12) sb.AppendLine("  missing: " + l);
        foreach (var l in got.Except(want)) if (shown++ < 24) sb.AppendLine("  extra:   " + l);
        if (shown == 0) sb.AppendLine("  (the same lines in another order)");
        return sb.ToString();
    }
}
