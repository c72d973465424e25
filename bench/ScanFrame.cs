using BenchmarkDotNet.Attributes;
using Engine;
using Fixtures;
using Platform.Tracker;

namespace Bench;

/// <summary>
/// One frame of page scanning on the reader's scene: a book of 1,000 registered pages, page 0 in view with its
/// buttons, a model shown on it (goal: at most 0.33 ms a frame and no managed allocation in a steady frame).
/// </summary>
[MemoryDiagnoser]
public class ScanFrame
{
    private ScanBed? _bed;

    [Params(1000)]
    public int Pages { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bed = ScanBooks.Loaded(Pages);
        QexWorld.Current.See(_bed.Root + "b1/others/p0.jpg", 0, 0, 6, -90, 0, 0);
        if (!_bed.Sim.RunUntil(() => _bed.Buttons().Count == 2, 60)) throw new InvalidOperationException("page 0 shows no buttons");
        var model = _bed.ShowModel();
        var body = PackageFixtures.Model();
        body.Transform.SetParent(model.Transform, false);
        _bed.Sim.Step(300); // steady: every start-up and first-frame work done
        Console.WriteLine($"// {ScanBooks.RegisteredPages()} pages registered, buttons {string.Join(",", _bed.Buttons())}, frame {_bed.Sim.Clock.FrameCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _bed?.Dispose();

    [Benchmark]
    public void Frame() => _bed!.Sim.Step();
}
