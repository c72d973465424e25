using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Cli;

namespace Bench;

/// <summary>
/// A child reading for an hour: <see cref="Books"/> books in one session, seventeen sample books in turn, each read
/// to its end and followed by the host's back. After every tenth book the live managed heap is measured after a full
/// collection (goal: at book 300 within 2 MB of book 10's) and the peak working set is read at the end (goal: at most
/// 150 MB); the figures are printed after the run, with the time of the first and the last hundred books.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 0, iterationCount: 1, invocationCount: 1)]
public class LongSession
{
    /// <summary>
    /// The books of the cycle: every family the default device reads (the held phone, the portrait screen). The 360° and
    /// courseware-marker families come first: their first reading fills caches the process keeps (the panorama sphere's
    /// measurements, the reflection tables of the components they bring), so book 10 is measured after them.
    /// </summary>
    public static readonly string[] Cycle =
    [
        "panorama/panorama.play", "panorama/scenario.play", "viewer/viewer.play", "photo/photo.play", "coursewaremarker/coursewaremarker.play",
        "minigames/finger.play", "minigames/drag.play", "book1/scan.play", "media/video.play", "wordcards/mode4.play",
        "encyclopedia/encyclopedia.play", "colouring/cards.play", "road/road.play", "freeview/cube.play", "joystick/walk.play",
        "vrscene/vrscene.play", "courseware/courseware.play",
    ];

    [Params(300)]
    public int Books { get; set; }

    private Figures? _last;

    [Benchmark]
    public long MixedCycle()
    {
        _last = Run(Books);
        return _last.Heap[^1];
    }

    [GlobalCleanup]
    public void Report()
    {
        if (_last is not null) Console.WriteLine("// " + _last.ToString().Replace("\n", "\n// ", StringComparison.Ordinal));
    }

    /// <summary>The heap after a full collection after every tenth book (index k: after 10 (k + 1) books), the peak working set, the seconds of each hundred books.</summary>
    public sealed record Figures(List<long> Heap, long PeakWorkingSet, List<double> HundredSeconds)
    {
        public override string ToString()
        {
            var sb = new StringBuilder();
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"live heap after a full collection: book 10 {Heap[0] / 1048576.0:0.00} MB, book {Heap.Count * 10} {Heap[^1] / 1048576.0:0.00} MB, growth {(Heap[^1] - Heap[0]) / 1048576.0:0.00} MB"));
            sb.AppendLine("every tenth book (MB): " + string.Join(' ', Heap.Select(h => (h / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture))));
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"peak working set {PeakWorkingSet / 1048576.0:0.0} MB"));
            sb.Append("seconds of each hundred books: " + string.Join(' ', HundredSeconds.Select(s => s.ToString("0.0", CultureInfo.InvariantCulture))));
            return sb.ToString();
        }
    }

    /// <summary>Plays the session of that many books through the runner (no pixels), measuring as it goes.</summary>
    public static Figures Run(int books)
    {
        var samples = Samples();
        var text = new StringBuilder($"settings {Path.Combine(samples, "content", "settings.txt")}\n");
        const string held = "0.5 -0.5 -0.5 0.5";
        text.AppendLine("at 0 gyro " + held);
        var starts = new List<double>();
        double t = 0;
        for (int k = 0; k < books; k++)
        {
            var path = Path.Combine(samples, Cycle[k % Cycle.Length]);
            double length = PlayScript.Load(path).Commands.Where(c => c.Kind == CommandKind.Run).Max(c => c.At);
            starts.Add(t);
            text.AppendLine(Line(t, $"play {path}"));
            double end = Math.Round(t + length, 1);
            text.AppendLine(Line(end + 0.1, "invoke Game ResetParameterWhenBack"));
            text.AppendLine(Line(end + 0.2, "gyro " + held));
            text.AppendLine(Line(end + 0.2, "accel 0 -1 0"));
            t = Math.Ceiling(end + 1);
        }
        starts.Add(t);
        text.AppendLine(string.Create(CultureInfo.InvariantCulture, $"run {t}"));
        var dir = Directory.CreateTempSubdirectory("arbook-long-session-");
        try
        {
            var file = Path.Combine(dir.FullName, "session.play");
            File.WriteAllText(file, text.ToString());
            var heap = new List<long>();
            var hundreds = new List<double>();
            var clock = Stopwatch.StartNew();
            double lastHundred = 0;
            int done = 0;
            void Probe(Engine.Simulation sim)
            {
                // a book is done once the next one's start is reached (the last: the end of the run)
                if (done >= books || sim.Now + 1e-9 < starts[done + 1] - 0.05) return;
                done++;
                if (done % 100 == 0) { hundreds.Add(clock.Elapsed.TotalSeconds - lastHundred); lastHundred = clock.Elapsed.TotalSeconds; }
                if (done % 10 == 0)
                {
                    var before = clock.Elapsed;
                    heap.Add(GC.GetTotalMemory(forceFullCollection: true));
                    lastHundred += (clock.Elapsed - before).TotalSeconds; // the probe's own collection is not the session's time
                }
            }
            new ScriptRunner(PlayScript.Load(file), TextWriter.Null, false, new ReaderWorld()) { Raster = false, Stepped = Probe }.Run();
            return new Figures(heap, Process.GetCurrentProcess().PeakWorkingSet64, hundreds);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static string Line(double t, string rest) => string.Create(CultureInfo.InvariantCulture, $"at {t:0.###} {rest}");

    private static string Samples()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "ArBook.slnx"))) return Path.Combine(dir.FullName, "samples");
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
