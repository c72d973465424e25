using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fixtures;
using Reader;

namespace Bench;

/// <summary>
/// Opening a book of 100, 1,000 or 10,000 pages: from the host's LoadBookMarker to every page registered with the
/// tracker, each run on a fresh scene. Measured warm (goal: 10,000 pages in at most 50 ms) and as the first book
/// of a fresh process, a process per sample (job "Cold"; goal: 1,000 pages in at most 50 ms).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(id: "Warm")]
[SimpleJob(RunStrategy.ColdStart, launchCount: 10, warmupCount: 0, iterationCount: 1, invocationCount: 1, id: "Cold")]
public class BookOpen
{
    private string _root = "";
    private string _descriptor = "";
    private ScanBed? _bed;

    [Params(100, 1000, 10000)]
    public int Pages { get; set; }

    [GlobalSetup]
    public void Setup() => _root = ScanBooks.ManyPages(Pages, out _descriptor);

    [IterationSetup]
    public void Fresh()
    {
        _bed = ScanBed.CreateAt(_root);
        Platform.Tracker.QexWorld.Current.RecordsCalls = false; // as the reader runs: the call log is a test aid
        Engine.RenderSystem.RasterEnabled = false;
    }

    [IterationCleanup]
    public void Drop() => _bed?.Dispose();

    [Benchmark]
    public int LoadBookMarkerToRegistered()
    {
        var bed = _bed!;
        bed.Sim.Host.Send(ReaderScene.GameObjectName, "LoadBookMarker", _descriptor);
        if (!bed.Sim.RunUntil(() => ScanBooks.RegisteredPages() == Pages, 30)) throw new InvalidOperationException($"{ScanBooks.RegisteredPages()} pages registered");
        return bed.Sim.Clock.FrameCount;
    }
}
