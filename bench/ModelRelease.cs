using BenchmarkDotNet.Attributes;
using Engine;
using Fixtures;
using Reader;

namespace Bench;

/// <summary>
/// A model package loaded by the model loader and released again, 100 times: the time, and the managed memory
/// left behind (goal: within 1 MB of the start, printed after the run).
/// </summary>
[MemoryDiagnoser]
public class ModelRelease
{
    private ScanBed? _bed;
    private string _package = "";
    private long _before;

    [GlobalSetup]
    public void Setup()
    {
        _bed = ScanBed.Create();
        RenderSystem.RasterEnabled = false;
        _bed.Sim.Log.Capacity = 1000; // the log's own growth is not the model's
        var model = PackageFixtures.Model();
        _package = PackageFixtures.WriteFile(_bed.Root, "b1/owl5x_android.unity3d", PackageFixtures.Plain(model));
        EngineObject.DestroyNow(model);
        LoadAndRelease(_bed, _package, 3);
        _bed.Sim.Log.Clear();
        _before = GC.GetTotalMemory(true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bed!.Sim.Log.Clear();
        long after = GC.GetTotalMemory(true);
        Console.WriteLine($"// managed memory after the runs: {(after - _before) / 1024.0:0.0} KB from the start");
        _bed?.Dispose();
    }

    [Benchmark]
    public int HundredLoadsAndReleases() => LoadAndRelease(_bed!, _package, 100);

    /// <summary>Loads the package <paramref name="times"/> times, each released before the next; the frames it took.</summary>
    public static int LoadAndRelease(ScanBed bed, string package, int times)
    {
        var loader = ModelOperate.Instance!;
        int start = bed.Sim.Clock.FrameCount;
        for (int i = 0; i < times; i++)
        {
            var load = loader.LoadUThreeDModel(package);
            loader.StartStep(load);
            if (!bed.Sim.RunUntil(() => load.Ended, 300) || load.Result != ModelLoadResult.Loaded) throw new InvalidOperationException($"load {i}: {load.Result}");
            loader.DestroyModelMemory(loader.modelGameObject);
        }
        return bed.Sim.Clock.FrameCount - start;
    }
}
