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
public abstract partial class SessionPlay
{
    protected const string Road = "road/road.play";

    /// <summary>The road's length (its last 'run').</summary>
    protected const double RoadLength = 7.5;

    /// <summary>Where a book is left by back: every 0.3 s over the first 3 s after the host opens it.</summary>
    private static readonly double[] s_cuts = Enumerable.Range(1, 10).Select(k => Math.Round(0.3 * k, 1)).ToArray();

    /// <summary>
    /// The device's attitude as the road is read: held over the page as the samples hold it. One device serves the whole
    /// session: a book that turns it before the gyroscope camera's first check finds its gyroscope working, and it works
    /// on for every later book, as on a phone. So the road is read on a device that gives a real attitude (the identity
    /// is what a device without attitude data reports, never a working gyroscope's reading), and a test below shows the
    /// road plays on it as in its own fresh run, where the identity turns the gyroscope off.
    /// </summary>
    protected const string Held = "0.5 -0.5 -0.5 0.5";

    protected static readonly string s_settings = RepoFile("samples", "content", "settings.txt");

    // the devices and scenes a row's session runs on (the road of its fresh session runs on the same)
    protected const string NoGyro = "gyro none", Portrait360 = "screen 360 640", TestLoaders = "testloaders";

    /// <summary>The sample keys with the developer tools of a test scene on (the lesson bench), in a file of the test run.</summary>
    protected static readonly Lazy<string> s_testSettings = new(() =>
    {
        var file = Path.Combine(Directory.CreateTempSubdirectory("arbook-session-settings-").FullName, "settings.txt");
        File.WriteAllText(file, File.ReadAllText(s_settings) + "\ntestloaders=on\n");
        return file;
    });

    /// <summary>
    /// The book read to its end, then the road, with its shots; then the book left by back at every moment of the grid,
    /// one after another, then the road: each time the road's lines and shots are compared with a fresh session's.
    /// </summary>
    protected static void ReadAndLeftThenRoad(string book, string device = "")
    {
        var reference = Fresh(device);
        var failures = new StringBuilder();
        ReadThenRoad(failures, $"{book} read to its end", [(book, null)], device, reference);

        // left by back at every moment of the grid, one after another, then the road
        double open = OpenedAt(book);
        var cuts = s_cuts.Select(c => (book, (double?)Math.Round(open + c, 1))).ToList();
        var left = Session(device, cuts, null, out var roadAt);
        Compare(failures, $"{book} left by back at {string.Join(", ", cuts.Select(c => c.Item2!.Value.ToString(CultureInfo.InvariantCulture)))} s", reference.Lines, RoadFrom(left, roadAt));
        Assert.True(failures.Length == 0, failures.ToString());
    }

    /// <summary>
    /// Many books in one session, each read to its end, then the road with its shots; then the same books each left by
    /// back at another moment of the grid (the k-th book at the k-th cut, round the grid), then the road.
    /// </summary>
    protected static void ManyBooksThenRoad(IReadOnlyList<string> books, string device = "")
    {
        var reference = Fresh(device);
        var failures = new StringBuilder();
        ReadThenRoad(failures, "the books read to their ends one after another", books.Select(b => (b, (double?)null)).ToList(), device, reference);
        var cuts = books.Select((b, k) => (b, (double?)Math.Round(OpenedAt(b) + s_cuts[k % s_cuts.Length], 1))).ToList();
        var left = Session(device, cuts, null, out var roadAt);
        Compare(failures, $"the books left by back one after another ({string.Join(", ", cuts.Select(c => $"{c.b} at {c.Item2!.Value.ToString(CultureInfo.InvariantCulture)} s"))})",
            reference.Lines, RoadFrom(left, roadAt));
        Assert.True(failures.Length == 0, failures.ToString());
    }

    /// <summary>The books played in one session, then the road, its lines and shots compared with the reference's.</summary>
    private static void ReadThenRoad(StringBuilder failures, string what, List<(string Script, double? Until)> books, string device, Reference reference)
    {
        var shots = Directory.CreateTempSubdirectory("arbook-session-shots-");
        try
        {
            var read = Session(device, books, shots.FullName, out var at);
            Compare(failures, what, reference.Lines, RoadFrom(read, at));
            foreach (var (name, png) in reference.Shots)
            {
                var file = Path.Combine(shots.FullName, name);
                if (!File.Exists(file)) failures.AppendLine($"{what}: the road's shot {name} was not taken");
                else if (ShotDifference(png, File.ReadAllBytes(file)) is var (changed, total) && changed > total / 500)
                    failures.AppendLine($"{what}: the road's shot {name} differs from a fresh session's in {changed} of {total} pixels");
            }
        }
        finally
        {
            shots.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The pixels of two shots that differ by more than a rounding step in some channel (the software rasteriser's
    /// sums may round a pixel apart): a picture of another size counts as wholly different.
    /// </summary>
    protected static (int Changed, int Total) ShotDifference(byte[] want, byte[] got)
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

    protected static void Compare(StringBuilder failures, string what, List<string> want, List<string> got)
    {
        if (!got.SequenceEqual(want)) failures.AppendLine($"{what}: the road then differs from a fresh session's:\n{Diff(want, got)}");
    }

    protected sealed record Reference(List<string> Lines, List<(string Name, byte[] Png)> Shots);

    private static readonly Dictionary<string, Reference> s_fresh = new();

    /// <summary>The road in a fresh session on the same device: its lines from its page found on and its shots.</summary>
    protected static Reference Fresh(string device)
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
    protected static List<string> Session(string device, List<(string Script, double? Until)> books, string? shots, out double road)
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
        text.AppendLine(Line(t, $"play {RoadScript(device)}"));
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

    /// <summary>
    /// The road's script for the session's device. On the colouring sample's 360 × 640 phone it is the road's own script
    /// with that screen (a session keeps one screen; the road's taps name their objects), its files named by full path.
    /// </summary>
    private static string RoadScript(string device) => device == Portrait360 ? s_road360.Value : RepoFile("samples", Road);

    private static readonly Lazy<string> s_road360 = new(() =>
    {
        var road = RepoFile("samples", Road);
        var folder = Path.GetDirectoryName(road)!;
        string Anchored(string word)
        {
            var (at, name) = word.StartsWith('@') && !word.StartsWith("@root/", StringComparison.Ordinal) ? ("@", word[1..]) : ("", word);
            var full = Path.GetFullPath(Path.Combine(folder, name));
            return name.Length > 0 && (File.Exists(full) || Directory.Exists(full)) ? at + full : word;
        }
        var lines = File.ReadAllLines(road).Select(l => l.StartsWith("screen ", StringComparison.Ordinal) ? Portrait360
            : l.StartsWith('#') ? l : string.Join(' ', l.Split(' ').Select((w, i) => i == 0 || IsNumber(w) ? w : Anchored(w))));
        var file = Path.Combine(Directory.CreateTempSubdirectory("arbook-session-road360-").FullName, "road.play");
        File.WriteAllLines(file, lines);
        return file;
    });

    private static bool IsNumber(string word) => double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    protected static string Line(double t, string rest) => string.Create(CultureInfo.InvariantCulture, $"at {t:0.###} {rest}");

    /// <summary>When the host opens the book: its first message other than the load switch.</summary>
    protected static double OpenedAt(string book)
    {
        var script = PlayScript.Load(RepoFile("samples", book));
        return script.Commands.Where(c => c.Kind is CommandKind.Send or CommandKind.Invoke && c.Args[1] != "MsgIsNeedLoadMarker")
            .Select(c => c.At).DefaultIfEmpty(0).Min();
    }

    /// <summary>The road's lines from its page found on, to its scene listing, with times from the road's start.</summary>
    protected static List<string> RoadFrom(List<string> trace, double start)
    {
        var lines = trace.Where(l => At(l) >= start - 1e-9).ToList();
        int found = lines.FindIndex(l => l.EndsWith(" MsgSetCurMarkerIndex(0)", StringComparison.Ordinal));
        if (found < 0) return ["the road's page was never found"];
        return lines.Skip(found).Select(l => (At(l) - start).ToString("0.000", CultureInfo.InvariantCulture) + l[l.IndexOf(' ')..]).ToList();
    }

    protected static string Diff(List<string> want, List<string> got)
    {
        var sb = new StringBuilder();
        int shown = 0;
        foreach (var l in want.Except(got)) if (shown++ < 12) sb.AppendLine("  missing: " + l);
        foreach (var l in got.Except(want)) if (shown++ < 24) sb.AppendLine("  extra:   " + l);
        if (shown == 0) sb.AppendLine("  (the same lines in another order)");
        return sb.ToString();
    }
}
