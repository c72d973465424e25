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

    // Devices. A session runs on one device, the one its row's book is made for: the device lines of the book's script
    // (DeviceOf), "; "-joined, paths from samples/. "" is the road's own: 1080 × 1920, a gyroscope, 09:00, the sample
    // settings, the camera showing the pages it sees. Every book of the session (its fresh sessions too) runs on it.
    protected const string NoGyro = "gyro none", Portrait360 = "screen 360 640", TestLoaders = "settings lesson/lesson.settings";

    private static readonly string[] s_deviceVerbs = ["screen", "gyro", "clock", "settings", "camera", "marker"];

    private static string Samples(string full) => Path.GetRelativePath(RepoFile("samples"), full).Replace('\\', '/');

    /// <summary>
    /// The device a book's script sets up: its screen (other than 1080 × 1920), no gyroscope, its clock, its settings
    /// (other than the sample's), its camera and its markers registered by hand.
    /// </summary>
    protected static string DeviceOf(string book)
    {
        var path = RepoFile("samples", book);
        var folder = Path.GetDirectoryName(path)!;
        string Full(string word) => Samples(Path.GetFullPath(Path.Combine(folder, word)));
        var parts = new List<string>();
        foreach (var raw in File.ReadAllLines(path))
        {
            var w = raw.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (w.Length == 0) continue;
            switch (w[0])
            {
                case "screen" when !(w[1] == "1080" && w[2] == "1920"): parts.Add($"screen {w[1]} {w[2]}"); break;
                case "gyro" when w.Length == 2 && w[1] == "none": parts.Add(NoGyro); break;
                case "clock": parts.Add("clock " + w[1]); break;
                case "settings" when Path.GetFullPath(Path.Combine(folder, w[1])) != Path.GetFullPath(s_settings): parts.Add("settings " + Full(w[1])); break;
                case "camera" when w[1] == "images": parts.Add("camera images " + Full(w[2])); break;
                case "camera": parts.Add(string.Join(' ', w)); break;
                case "marker": parts.Add(string.Join(' ', ["marker", Full(w[1]), .. w[2..]])); break;
            }
        }
        return string.Join("; ", parts);
    }

    private static string[] Parts(string device) => device.Split("; ", StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The device's screen: its screen line's, else 1080 × 1920.</summary>
    protected static (int W, int H) ScreenOf(string device)
        => Parts(device).FirstOrDefault(p => p.StartsWith("screen ", StringComparison.Ordinal)) is { } s
            ? (int.Parse(s.Split(' ')[1], CultureInfo.InvariantCulture), int.Parse(s.Split(' ')[2], CultureInfo.InvariantCulture)) : (1080, 1920);

    protected static bool HasGyro(string device) => !Parts(device).Contains(NoGyro);

    private static readonly Dictionary<string, string> s_settingsFiles = new(StringComparer.Ordinal);

    /// <summary>
    /// The session's settings file on the device: the book's own settings, with the sample's package keys it does not
    /// give (every book of the session opens its packages with the one file), in a file of the test run.
    /// </summary>
    protected static string SettingsOf(string device)
    {
        if (Parts(device).FirstOrDefault(p => p.StartsWith("settings ", StringComparison.Ordinal)) is not { } line) return s_settings;
        if (s_settingsFiles.TryGetValue(line, out var known)) return known;
        static string? Key(string l) => l.StartsWith('#') || !l.Contains('=') ? null : l[..l.IndexOf('=')];
        var own = File.ReadAllLines(RepoFile(["samples", .. line["settings ".Length..].Split('/')]));
        var keys = own.Select(Key).ToHashSet();
        var merged = own.Concat(File.ReadAllLines(s_settings).Where(l => Key(l) is { } k && !keys.Contains(k)));
        var file = Path.Combine(Directory.CreateTempSubdirectory("arbook-session-settings-").FullName, "settings.txt");
        File.WriteAllLines(file, merged);
        return s_settingsFiles[line] = file;
    }

    /// <summary>The sample keys with the developer tools of a test scene on (the lesson bench): the lesson samples' device's settings.</summary>
    protected static readonly Lazy<string> s_testSettings = new(() => SettingsOf(TestLoaders));

    /// <summary>The session's head on the device: its settings, its device lines, and with a gyroscope the device held over the page.</summary>
    protected static string HeadOf(string device)
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {SettingsOf(device)}");
        foreach (var part in Parts(device))
        {
            var w = part.Split(' ');
            if (w[0] == "settings") continue;
            if (w[0] == "marker") text.AppendLine(string.Join(' ', ["marker", RepoFile(["samples", .. w[1].Split('/')]), .. w[2..]]));
            else if (w[0] == "camera" && w[1] == "images") text.AppendLine("camera images " + RepoFile(["samples", .. w[2].Split('/')]));
            else text.AppendLine(part);
        }
        if (HasGyro(device)) text.AppendLine(Line(0, "gyro " + Held));
        return text.ToString();
    }

    /// <summary>
    /// The book read to its end, then the road, with its shots; then the book left by back at every moment of the grid,
    /// one after another, then the road: each time the road's lines and shots are compared with a fresh session's.
    /// </summary>
    protected static void ReadAndLeftThenRoad(string book, string device = "")
    {
        var reference = Fresh(device);
        var failures = new StringBuilder();
        bool reset = ResetRow(book);
        ReadThenRoad(failures, $"{book} read to its end", [(book, null)], device, reference, reset);

        // left by back (or the host's reset) at every moment of the grid, one after another, then the road
        double open = OpenedAt(book);
        var cuts = s_cuts.Select(c => (book, (double?)Math.Round(open + c, 1))).ToList();
        var left = Session(device, cuts, null, out var roadAt, reset);
        Compare(failures, $"{book} left by {(reset ? "the host's reset" : "back")} at {string.Join(", ", cuts.Select(c => c.Item2!.Value.ToString(CultureInfo.InvariantCulture)))} s", reference.Lines, RoadFrom(left, roadAt));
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
    private static void ReadThenRoad(StringBuilder failures, string what, List<(string Script, double? Until)> books, string device, Reference reference, bool reset = false)
    {
        var shots = Directory.CreateTempSubdirectory("arbook-session-shots-");
        try
        {
            var read = Session(device, books, shots.FullName, out var at, reset);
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
        // the same file is the same picture: nothing to decode (its size from the PNG header: width and height at bytes 16 and 20)
        if (want.Length > 24 && want.AsSpan().SequenceEqual(got))
            return (0, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(want.AsSpan(16)) * System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(want.AsSpan(20)));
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

    /// <summary>The message that leaves a book: the module's back button, or the host's full reset.</summary>
    protected static string LeaveLine(bool reset) => reset ? "send Game MsgResetModelWhenOnlyScanMode" : "invoke Game ResetParameterWhenBack";

    /// <summary>
    /// Plays the books one after another in one session, each read to its end or left at its own time and then left by
    /// back (or the host's reset), and then the road; gives the trace and when the road started. With a shots folder the
    /// shots are taken.
    /// </summary>
    protected static List<string> Session(string device, List<(string Script, double? Until)> books, string? shots, out double road, bool reset = false)
    {
        var text = new StringBuilder(HeadOf(device));
        bool gyro = HasGyro(device);
        double t = 0;
        foreach (var (script, until) in books)
        {
            var path = ScriptOf(script, device);
            double length = until ?? PlayScript.Load(path).Commands.Where(c => c.Kind == CommandKind.Run).Max(c => c.At);
            text.AppendLine(Line(t, $"play {path}" + (until is { } u ? " " + u.ToString(CultureInfo.InvariantCulture) : "")));
            double end = Math.Round(t + length, 1);
            // the back button (or the host's reset), then the device held as the next book expects it
            text.AppendLine(Line(end + 0.1, LeaveLine(reset)));
            if (gyro) text.AppendLine(Line(end + 0.2, "gyro " + Held));
            text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
            t = Math.Ceiling(end + 1);
        }
        road = t;
        text.AppendLine(Line(t, $"play {ScriptOf(Road, device)}"));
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

    private static readonly Dictionary<(string Book, string Device), string> s_copies = new();

    /// <summary>
    /// A book's script as a session on the device plays it. A session keeps one device, and a played script may set up
    /// none otherwise: where the script's own device lines differ (another screen, a camera or markers of its own, which
    /// the session's head then carries), it is played from a copy without them, its files named by full path, its
    /// screen points (taps, drags, pinches) moved to the device's screen in proportion.
    /// </summary>
    protected static string ScriptOf(string book, string device)
    {
        var path = RepoFile("samples", book);
        if (s_copies.TryGetValue((book, device), out var known)) return known;
        var lines = File.ReadAllLines(path);
        var (w, h) = ScreenOf(device);
        var own = lines.Select(l => l.Split('#')[0].Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(x => x.Length > 0).ToList();
        var screen = own.FirstOrDefault(x => x[0] == "screen") is { } s ? (W: int.Parse(s[1], CultureInfo.InvariantCulture), H: int.Parse(s[2], CultureInfo.InvariantCulture)) : (W: 1080, H: 1920);
        bool sameScreen = screen == (w, h);
        if (sameScreen && !own.Any(x => x[0] is "camera" or "marker")) return s_copies[(book, device)] = path;
        var folder = Path.GetDirectoryName(path)!;
        string Anchored(string word)
        {
            var (at, name) = word.StartsWith('@') && !word.StartsWith("@root/", StringComparison.Ordinal) ? ("@", word[1..]) : ("", word);
            var full = Path.GetFullPath(Path.Combine(folder, name));
            return name.Length > 0 && (File.Exists(full) || Directory.Exists(full)) ? at + full : word;
        }
        double fx = (double)w / screen.W, fy = (double)h / screen.H;
        string Scaled(string word, double f) => (double.Parse(word, CultureInfo.InvariantCulture) * f).ToString("0.###", CultureInfo.InvariantCulture);
        var copy = new List<string>();
        foreach (var line in lines)
        {
            var words = line.Split(' ');
            if (line.StartsWith('#') || words[0] is "screen" or "camera" or "marker") continue;
            if (!sameScreen && words is ["at", _, "tap", var x, var y, ..] && IsNumber(x)) (words[3], words[4]) = (Scaled(x, fx), Scaled(y, fy));
            if (!sameScreen && words.Length >= 7 && words[0] == "at" && words[2] is "drag" or "drag2" or "pinch")
            {
                (words[3], words[4]) = (Scaled(words[3], fx), Scaled(words[4], fy));
                (words[5], words[6]) = words[2] == "pinch" ? (Scaled(words[5], fx), Scaled(words[6], fx)) : (Scaled(words[5], fx), Scaled(words[6], fy));
            }
            copy.Add(string.Join(' ', words.Select((x, i) => i == 0 || IsNumber(x) ? x : Anchored(x))));
        }
        var file = Path.Combine(Directory.CreateTempSubdirectory("arbook-session-copy-").FullName, Path.GetFileName(path));
        File.WriteAllLines(file, copy);
        return s_copies[(book, device)] = file;
    }

    private static bool IsNumber(string word) => double.TryParse(word, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>A sample script's length: its last 'run'.</summary>
    protected static double Length(string script)
        => PlayScript.Load(RepoFile("samples", script)).Commands.Where(c => c.Kind == CommandKind.Run).Max(c => c.At);

    /// <summary>
    /// A session's text played without pixels (and with the options given) in a folder of its own; its trace. A run that
    /// stops fails the test, naming the text.
    /// </summary>
    protected static List<string> PlaySession(StringBuilder text, params string[] options)
    {
        var dir = Directory.CreateTempSubdirectory("arbook-session-text-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var (code, output, err) = Run(["play", file, "--no-raster", .. options]);
            Assert.True(code == 0, err + "\n" + text);
            return SplitLines(output);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A session text ended by 'run END', played without pixels (and with the options given) in a folder of its own; its
    /// trace. A run that stops fails the test, naming the text.
    /// </summary>
    protected static List<string> PlaySession(StringBuilder text, double end, params string[] options)
    {
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {end}"));
        return PlaySession(text, options);
    }

    /// <summary>A session's head on a device of one line: the sample settings, the device's line, and on the default device ("") the device held over the page.</summary>
    protected static StringBuilder DeviceHead(string device)
    {
        var text = new StringBuilder();
        text.AppendLine($"settings {s_settings}");
        if (device.Length > 0) text.AppendLine(device);
        else text.AppendLine(Line(0, "gyro " + Held));
        return text;
    }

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
