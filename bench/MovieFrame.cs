using BenchmarkDotNet.Attributes;
using Engine;
using Platform.Tracker;
using Reader;

namespace Bench;

/// <summary>
/// One frame of a playing marker movie: the movie player on its 11 × 11 plane binding the library's current
/// frame into its texture (goal: no managed allocation; the texture made once, when the movie opened).
/// </summary>
[MemoryDiagnoser]
public class MovieFrame
{
    private Simulation? _sim;
    private MoviePlayer? _player;

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation();
        QexWorld.Current.RecordsCalls = false;
        _sim.Load(() =>
        {
            var o = new SceneObject("NFTVideoPlane");
            o.Add<MeshFilter>().SharedMesh = MoviePlayer.PlaneMesh();
            o.Add<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
            _player = o.Add<MoviePlayer>();
        });
        _sim.Step();
        QexWorld.Current.AddMovie("/movie.mp4", 640, 360);
        _player!.SetMovies(Movie_Type.STREAMING, "/movie.mp4");
        _player.PlayMovie();
        _sim.Step(10);
        Console.WriteLine($"// texture {_player.m_Texture!.Width} x {_player.m_Texture.Height}, status {qexpc.QEX_MoviePlayerGetStatus()}");
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    [Benchmark]
    public void Frame() => _sim!.Step();
}
