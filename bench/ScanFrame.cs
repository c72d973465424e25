using BenchmarkDotNet.Attributes;
using Engine;
using Fixtures;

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
        _bed = ScanBooks.Steady(Pages); // steady: every start-up and first-frame work done
        Console.WriteLine($"// {ScanBooks.RegisteredPages()} pages registered, buttons {string.Join(",", _bed.Buttons())}, frame {_bed.Sim.Clock.FrameCount}");
    }

    [GlobalCleanup]
    public void Cleanup() => _bed?.Dispose();

    [Benchmark]
    public void Frame() => _bed!.Sim.Step();
}
