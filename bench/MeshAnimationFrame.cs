using BenchmarkDotNet.Attributes;
using Engine;
using Fixtures;
using Reader;

namespace Bench;

/// <summary>
/// One frame of a playing mesh animation player (four keys, looping) over meshes of 1,000, 10,000 and 100,000
/// vertices: each vertex moves by its step once, the vertices are uploaded and the normals recalculated (goal:
/// linear in the vertices, no managed allocation; test <c>A_playing_frame_allocates_nothing</c>).
/// </summary>
[MemoryDiagnoser]
public class MeshAnimationFrame
{
    private Simulation? _sim;
    private MeshAnimationPlayer? _player;

    [Params(1_000, 10_000, 100_000)]
    public int Vertices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation();
        int n = Vertices / 3 * 3 + 3;
        _sim.Load(() => _player = ScriptFixtures.Player(ScriptFixtures.Strip(n), ScriptFixtures.Keys(n, 4), loop: true));
        _sim.Step();
        _player!.Enabled = false; // the benchmark drives the frames itself
        for (int i = 0; i < 40; i++) _player.StepFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    [Benchmark]
    public void Frame() => _player!.StepFrame();
}
