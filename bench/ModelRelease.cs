using BenchmarkDotNet.Attributes;
using Engine;
using Fixtures;
using Platform.Tracker;
using Reader;

namespace Bench;

/// <summary>
/// A model package loaded by the model loader and released again (<see cref="ModelOperate.DestroyModelMemory"/>),
/// exactly 100 times an iteration, the tracker stand-in's call recording off as outside tests: the time, and after
/// each iteration the scene objects left and the managed memory kept (goal: none left, within 256 KB of the
/// iteration's start; the worst iteration is printed after the run).
/// </summary>
[MemoryDiagnoser]
public class ModelRelease
{
    private ScanBed? _bed;
    private string _package = "";
    private long _before;
    private HashSet<SceneObject> _objectsBefore = [];
    private long _worstKept = long.MinValue;
    private int _worstLeft;

    [GlobalSetup]
    public void Setup()
    {
        _bed = ScanBed.Create();
        QexWorld.Current.RecordsCalls = false; // as the reader runs: the call log is a test aid
        RenderSystem.RasterEnabled = false;
        _bed.Sim.Log.Capacity = 1000; // the log's own growth is not the model's
        var model = PackageFixtures.Model();
        _package = PackageFixtures.WriteFile(_bed.Root, "b1/owl5x_android.unity3d", PackageFixtures.Plain(model));
        EngineObject.DestroyNow(model);
        LoadAndRelease(_bed, _package, 5); // first-use caches filled
    }

    [IterationSetup]
    public void Before()
    {
        _bed!.Sim.Log.Clear();
        _bed.Host.Clear();
        _objectsBefore = SceneObject.All.Where(o => o.Alive).ToHashSet();
        _before = GC.GetTotalMemory(true);
    }

    [IterationCleanup]
    public void After()
    {
        _bed!.Sim.Log.Clear();
        _bed.Host.Clear();
        long kept = GC.GetTotalMemory(true) - _before;
        int left = SceneObject.All.Count(o => o.Alive && !_objectsBefore.Contains(o));
        _worstKept = Math.Max(_worstKept, kept);
        _worstLeft = Math.Max(_worstLeft, left);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// worst iteration of 100 loads and releases: {_worstKept / 1024.0:0.0} KB managed memory kept, {_worstLeft} scene objects left");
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
