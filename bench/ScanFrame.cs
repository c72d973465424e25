using BenchmarkDotNet.Attributes;
using Fixtures;

namespace Bench;

/// <summary>
/// One frame of page scanning on the reader's scene: a book of 100, 1,000 or 10,000 registered pages, page 0 in
/// view with its buttons, a textured cube package loaded by the model loader shown on it (goal: at most 0.2 ms
/// a frame at 10,000 pages, at most 1.1 × the 100-page figure, and no managed allocation in a steady frame).
/// Pixels are off: drawing in software is the stand-in's cost, not the module's.
/// </summary>
[MemoryDiagnoser]
public class ScanFrame
{
    private ScanBed? _bed;

    [Params(100, 1000, 10000)]
    public int Pages { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _bed = ScanBooks.Steady(Pages); // steady: every start-up and first-frame work done
        Console.WriteLine($"// {ScanBooks.RegisteredPages()} pages registered, buttons {string.Join(",", _bed.Buttons())}, frame {_bed.Sim.Clock.FrameCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _bed?.Dispose();

    [Benchmark]
    public void Frame() => _bed!.Sim.Step();
}
