using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine;
using Fixtures;
using Platform.Tracker;
using Reader;
using Xunit.Abstractions;

namespace Tests.Robustness;

/// <summary>
/// The host's inbox under a storm: thousands of allowed messages with random and malformed arguments, mixed with
/// pages coming into and out of view and taps, on the sample book. No callback may throw (the engine logs an
/// escaped exception at level Exception), bad arguments leave errors in the log, and afterwards the book still
/// loads and a found page still shows its buttons.
/// </summary>
/// <remarks>
/// Each seed's storm runs for about a minute, so each has a test project of its own (its <c>Seeds</c>, in the
/// project's StormSeeds.cs) and the two run side by side; this file is linked into both.
/// </remarks>
[Collection("Simulation")]
public sealed partial class HostMessageStormTests(ITestOutputHelper output)
{
    private const int Messages = 10_000;

    /// <summary>
    /// Messages after which the same book can't come back in this process by design: "ClearAR" empties the
    /// tracker's marker list, and a book is registered with the tracker only on its first set-up.
    /// </summary>
    private static readonly HashSet<string> LeavesNoWayBack = new(StringComparer.Ordinal) { "ClearAR" };

    /// <summary>Names the host might mistype; the inbox refuses them.</summary>
    private static readonly string[] NotAllowed = ["OnFrame", "OnStarted", "Destroy", "ResetStatics", "loadbookmarker", "", " LoadBookMarker"];

    /// <summary>Arguments every receiver must survive.</summary>
    private static readonly string?[] Fixed =
    [
        null, "", " ", "0", "1", "2", "3", "-1", "14", "2147483647", "2147483648", "-2147483649", "99999999999999999999999",
        "1.5", "1e309", "NaN", "Infinity", "-0", "0x10", "１", "abc", "true", "Landscape", "Portrait",
        "{", "}", "[", "{}", "[]", "null", "{\"book_id\":", "{\"book_id\":\"b1\"", "{\"page\":[1,2]}", "{\"page\":{\"x\":\"m0\"}}",
        "{\"book_id\":\"..\",\"page\":{\"0\":\"m0\"}}", "{\"book_id\":\"/etc\",\"page\":{\"0\":\"m0\"}}",
        "{\"book_id\":\"b1\",\"template_id\":\"x\",\"page\":{\"0\":\"m0\"}}", "{\"book_id\":\"b1\",\"track_mode\":\"99\",\"page\":{}}",
        "{\"book_id\":\"b1\",\"template_id\":\"4\",\"page\":{\"0\":\"m0\",\"1\":\"m1\"}}",
        "..", "../", "../..", "../../../../etc/passwd", "b1/../../outside", "/", "/etc/passwd", "//server/share", "C:\\Windows\\win.ini",
        "C:", "file:///etc/passwd", "http://example.invalid/a.unity3d", "content://x", "\\\\?\\C:\\x", "~", "*", "?", "<>|:",
        "页面", "😀😀", "\u202Eevil", "\uFFFF", "\uD800", "a\0b", "\u0001\u0002\u0003", "\n", "\r\n", "\t",
        "1,2", "b1,", ",", "b1,3,4", "%s%s%n", "'; DROP", "\"", "\\",
    ];

    private static string Huge(Random rng, int size)
    {
        var sb = new StringBuilder(size);
        string unit = rng.Next(4) switch { 0 => "a", 1 => "../", 2 => "{\"page\":", _ => "9" };
        while (sb.Length < size) sb.Append(unit);
        return sb.ToString(0, size);
    }

    private static string RandomText(Random rng)
    {
        int n = rng.Next(1, 40);
        var chars = new char[n];
        for (int i = 0; i < n; i++)
            chars[i] = rng.Next(5) switch
            {
                0 => (char)rng.Next(0, 32),
                1 => (char)rng.Next(0x4E00, 0x9FFF),
                2 => "./\\:{}[],\"0123456789"[rng.Next(20)],
                _ => (char)rng.Next(32, 127),
            };
        return new string(chars);
    }

    private static string? Argument(Random rng, bool allowHuge)
    {
        int roll = rng.Next(100);
        if (roll < 45) return Fixed[rng.Next(Fixed.Length)];
        if (roll < 60) return rng.Next(-5, 40).ToString(CultureInfo.InvariantCulture);
        if (roll < 75) return RandomText(rng);
        if (roll < 85) return BookFixtures.SampleDescriptor;
        if (roll < 95) return Truncated(rng, BookFixtures.SampleDescriptor);
        return allowHuge ? Huge(rng, rng.Next(2) == 0 ? 70_000 : 1 << 20) : RandomText(rng);
    }

    private static string Truncated(Random rng, string s)
    {
        var chars = s.ToCharArray();
        chars[rng.Next(chars.Length)] = "{}[]\":,0\\"[rng.Next(9)];
        return new string(chars, 0, rng.Next(1, chars.Length + 1));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_storm_of_host_messages_throws_nowhere_and_leaves_the_book_readable(int seed)
    {
        var clock = Stopwatch.StartNew();
        using var bed = ScanBed.Create();
        RenderSystem.RasterEnabled = false;
        bed.Sim.Log.Capacity = 20_000;
        var rng = new Random(seed);
        var targets = new[] { ReaderScene.GameObjectName, ReaderScene.ArCameraName, ReaderScene.ModelLoaderObjectName }
            .Distinct()
            .SelectMany(o => HostMessages.AllowedOn(o).Order(StringComparer.Ordinal).Where(m => !LeavesNoWayBack.Contains(m)).Select(m => (Object: o, Method: m)))
            .ToArray();
        Assert.True(targets.Length > 100, "the allow-list is much shorter than expected");
        string[] pages = [bed.Root + "b1/others/p0.jpg", bed.Root + "b1/others/p1.jpg"];
        var exceptions = new List<string>();
        bed.Sim.Log.Written += e =>
        {
            if (e.Level == LogLevel.Exception) exceptions.Add($"f{e.Frame} {e.Context}: {e.Text}");
        };
        var sent = new Dictionary<string, int>(StringComparer.Ordinal);
        string last = "";

        bed.LoadBook();
        bed.Sim.RunFor(2.5); // the camera is open and hands frames to the tracker
        int huge = 0;
        for (int i = 0; i < Messages;)
        {
            int burst = rng.Next(1, 5);
            for (int k = 0; k < burst && i < Messages; k++, i++)
            {
                bool refused = rng.Next(100) == 0;
                var (obj, method) = refused ? (ReaderScene.GameObjectName, NotAllowed[rng.Next(NotAllowed.Length)]) : targets[rng.Next(targets.Length)];
                string? text = Argument(rng, huge < 12);
                if (text is { Length: > 65_536 }) huge++;
                bed.Sim.Host.Send(obj, method, text);
                sent[method] = sent.GetValueOrDefault(method) + 1;
                last = $"#{i} {obj}.{method}({Describe(text)})";
            }
            switch (rng.Next(12))
            {
                case 0: QexWorld.Current.TrySee(pages[rng.Next(2)], rng.NextDouble() - 0.5, rng.NextDouble() - 0.5, 4 + 4 * rng.NextDouble(), -90, 0, 0, out _); break;
                case 1: QexWorld.Current.Unsee(pages[rng.Next(2)]); break;
                case 2: QexWorld.Current.UnseeAll(); break;
                case 3: bed.Sim.Touch.Tap((float)(rng.NextDouble() * 1080), (float)(rng.NextDouble() * 1920), 0.05 + rng.NextDouble() * 0.3); break;
            }
            int before = exceptions.Count;
            bed.Sim.Step(rng.Next(1, 3));
            Assert.True(exceptions.Count == before, $"seed {seed}: a callback threw after {last}:\n{string.Join("\n", exceptions.Skip(before))}");
        }
        bed.Sim.RunFor(3);
        Assert.Empty(exceptions);
        // a guard against a hang, not a speed goal: a loaded machine takes well over a minute
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(5), $"the storm took {clock.Elapsed}");

        // the bad arguments are in the log as errors
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "host message refused"));
        if (sent.ContainsKey("IsDayAndNight")) Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "IsDayAndNight: "));
        Assert.True(bed.Sim.Log.Contains(LogLevel.Error, "Book descriptor"));

        // the host comes back to the book: scanning, the camera and recognition on, the sample book again
        QexWorld.Current.UnseeAll();
        foreach (var (method, text) in new (string, string?)[]
                 {
                     ("MsgIsNeedLoadMarker", "1"), ("LeavePickerImageAndVideo", null), ("MsgOpenCamBg", null), ("MsgOpenRecFunc", null),
                     ("EnableTrackWhenGame", null), ("WhenSwitchOfflineToOnLine", null), ("LoadBookMarker", BookFixtures.SampleDescriptor),
                 })
            bed.Send(method, text);
        bed.Sim.RunFor(3);
        QexWorld.Current.See(pages[0], 0, 0, 6, -90, 0, 0);
        Assert.True(bed.Sim.RunUntil(() => bed.Buttons().Contains("modelbtnA") && bed.Buttons().Contains("audiobtnB"), 90),
            $"seed {seed}: after the storm the page shows [{string.Join(", ", bed.Buttons())}] under {ReaderScene.ButtonAnchorName}");
        Assert.Empty(exceptions);
        output.WriteLine($"seed {seed}: {Messages} messages, {sent.Count} names, {bed.Sim.Clock.FrameCount} frames, "
                         + $"{bed.Sim.Log.Errors.Count()} errors kept in the log, {clock.Elapsed.TotalSeconds:0.0} s");
    }

    private static string Describe(string? text)
        => text is null ? "no argument" : text.Length > 60 ? $"{text.Length} chars \"{Escape(text[..40])}…\"" : "\"" + Escape(text) + "\"";

    private static string Escape(string s)
    {
        var sb = new StringBuilder();
        foreach (char c in s) sb.Append(c < 32 || c is >= '\uD800' and <= '\uDFFF' ? $"\\u{(int)c:X4}" : c.ToString());
        return sb.ToString();
    }
}
