/*
 * Loads a model package through ModelOperate, releases it and repeats, checking that neither scene
 * objects nor managed memory pile up and that no exception is thrown on the way, even one that is
 * caught. Both tests write a package from a model built in memory, destroy that model, and hand
 * the file to LoadAndRelease. Rasterising is switched off in both. The memory test depends on its
 * order: warm-up loads, cleared logs, a snapshot, then the counted loads.
 */
using Engine;
using Fixtures;
using Reader;

namespace Tests.Robustness;

/// <summary>Loading a model package and releasing it again, many times over, gives its memory back.</summary>
[Collection("Simulation")]
public sealed class ModelReleaseTests
{
    /// <summary>
    /// Runs the loads one after another: each must end as Loaded and be released before the next
    /// starts, so at most one model from this loop exists at a time.
    /// </summary>
    private static void LoadAndRelease(ScanBed bed, string package, int times)
    {
        var loader = ModelOperate.Instance!;
        for (int i = 0; i < times; i++)
        {
            var load = loader.LoadUThreeDModel(package);
            loader.StartStep(load);
            Assert.True(bed.Sim.RunUntil(() => load.Ended, 300), $"load {i} did not end");
            Assert.Equal(ModelLoadResult.Loaded, load.Result);
            loader.DestroyModelMemory(loader.modelGameObject);
            Assert.Null(loader.modelGameObject);
        }
    }

    [Fact]
    public void A_hundred_loads_and_releases_leave_no_scene_object_and_managed_memory_within_256_KB_of_the_start()
    {
        using var bed = ScanBed.Create();
        Platform.Tracker.QexWorld.Current.RecordsCalls = false; // as outside tests: the call log is a test aid
        RenderSystem.RasterEnabled = false;
        bed.Sim.Log.Capacity = 1000; // the log's own growth is not the model's
        var model = PackageFixtures.TexturedCube(64, "Owl"); // its texture keeps a part of the decoded package while shown
        var package = PackageFixtures.WriteFile(bed.Root, "b1/owl5x_android.unity3d", PackageFixtures.Plain(model));
        // The package file is all that is needed from here on. Left alive, the source model would
        // be found by the search for names starting with "Owl" at the end.
        EngineObject.DestroyNow(model);
        LoadAndRelease(bed, package, 5); // first-use caches filled
        bed.Sim.Log.Clear();
        bed.Host.Clear();
        // Objects that exist already are remembered, so only those added by the counted loads are
        // reported as left behind.
        var objectsBefore = SceneObject.All.Where(o => o.Alive).ToHashSet();
        // Passing true makes the runtime collect first, so garbage not yet freed is not taken for
        // growth. The logs are emptied before both readings for the same reason.
        long before = GC.GetTotalMemory(true);
        LoadAndRelease(bed, package, 100);
        bed.Sim.Log.Clear();
        bed.Host.Clear();
        long after = GC.GetTotalMemory(true);
        // 256 << 10 is 262,144 bytes, or about 2.6 KB for each of the 100 loads; anything larger
        // kept per load fails.
        Assert.True(after - before < 256 << 10, $"{(after - before) / 1024.0:0.0} KB more managed memory after 100 loads and releases");
        var left = SceneObject.All.Where(o => o.Alive && !objectsBefore.Contains(o)).Select(o => o.Name).ToList();
        Assert.True(left.Count == 0, $"{left.Count} scene objects left behind: " + string.Join(", ", left.Distinct()));
        // Has no Alive filter, unlike the check above, so a destroyed object that is still listed
        // also fails here.
        Assert.DoesNotContain(SceneObject.All, o => o.Name.StartsWith("Owl", StringComparison.Ordinal) || o.Name.StartsWith("[AssetBundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_model_load_of_a_book_without_a_material_configuration_throws_nothing_on_its_way()
    {
        using var bed = ScanBed.Create();
        RenderSystem.RasterEnabled = false;
        var model = PackageFixtures.Model();
        var package = PackageFixtures.WriteFile(bed.Root, "b1/owl5x_android.unity3d", PackageFixtures.Plain(model));
        EngineObject.DestroyNow(model);
        var thrown = new List<string>();
        int thread = Environment.CurrentManagedThreadId;
        void Seen(object? _, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            // Kept as text, so that a failing Assert.Empty shows the type and message of what was
            // thrown. Exceptions on other threads are ignored.
            if (Environment.CurrentManagedThreadId == thread) thrown.Add(e.Exception.GetType().Name + ": " + e.Exception.Message);
        }
        AppDomain.CurrentDomain.FirstChanceException += Seen;
        try { LoadAndRelease(bed, package, 3); }
        finally { AppDomain.CurrentDomain.FirstChanceException -= Seen; }
        Assert.Empty(thrown);
        // the missing configuration is still reported, and the model still comes through the repair
        Assert.Contains(bed.Sim.Log.Entries, e => e.Text.Contains("no material configuration file is set", StringComparison.Ordinal));
    }
}
