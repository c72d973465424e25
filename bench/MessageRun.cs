using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Fixtures;
using Reader;

namespace Bench;

/// <summary>
/// A long run of host messages: <see cref="Messages"/> LoadBookMarker messages of the two-page sample book, all
/// in one frame (goal: 10,000 take at most about ten times what 1,000 take). Each message resets the scene and
/// asks for a collection, which walks whatever the engine log and the recording host keep; both are bounded.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class MessageRun
{
    private ScanBed? _bed;

    [Params(1000, 10000)]
    public int Messages { get; set; }

    [IterationSetup]
    public void Fresh()
    {
        _bed = ScanBed.Create();
        Platform.Tracker.QexWorld.Current.RecordsCalls = false;
        Engine.RenderSystem.RasterEnabled = false;
        _bed.Sim.Host.Send(ReaderScene.GameObjectName, "MsgIsNeedLoadMarker", "1");
        _bed.Sim.Step(2);
    }

    [IterationCleanup]
    public void Drop() => _bed?.Dispose();

    [Benchmark]
    public int LoadBookMarkers()
    {
        var bed = _bed!;
        for (int i = 0; i < Messages; i++) bed.Sim.Host.Send(ReaderScene.GameObjectName, "LoadBookMarker", BookFixtures.SampleDescriptor);
        bed.Sim.Step(2);
        return bed.Host.Calls.Count + bed.Sim.Log.Entries.Count;
    }
}
