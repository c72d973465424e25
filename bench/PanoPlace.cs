using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using Reader;

namespace Bench;

/// <summary>
/// Placing the hot spots of a large scene: 200 picture points each looked up on a sphere mesh of 30,000
/// vertices (the nearest texture coordinate, linear over all of them) and pulled toward the viewer, with the
/// world vertices computed once beforehand as the panorama book keeps them; beside it, computing those world
/// vertices once.
/// </summary>
[MemoryDiagnoser]
public class PanoPlace
{
    public const int HotSpots = 200;

    private Simulation? _sim;
    private Vec2[] _uv = [];
    private Vec3[] _local = [];
    private List<Vec3> _world = [];
    private Transform? _sphere;
    private readonly Vec2[] _points = new Vec2[HotSpots];

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation();
        // 200 × 150 quads: 201 × 151 = 30,351 vertices
        var mesh = PanoramaScene.SphereMesh(PanoramaScene.SphereRadius, 200, 150);
        _uv = mesh.Uv;
        _local = mesh.Vertices;
        var sphere = new SceneObject("PanoSphere");
        sphere.Transform.LocalPosition = PanoramaBookControl.SpherePosition;
        _sphere = sphere.Transform;
        _world = PanoPlacement.WorldVertices(_local, _sphere);
        var rng = new Random(7);
        for (int i = 0; i < HotSpots; i++) _points[i] = new Vec2((float)(rng.NextDouble() * 2 - 1), (float)(rng.NextDouble() * 2 - 1));
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    [Benchmark]
    public Vec3 PlaceHotSpots()
    {
        Vec3 sum = Vec3.zero;
        foreach (var p in _points)
        {
            int i = PanoPlacement.Nearest(_uv, PanoPlacement.TextureCoordinate(-p.x, p.y));
            sum += PanoPlacement.TowardViewer(_world[i], Vec3.zero);
        }
        return sum;
    }

    [Benchmark(Baseline = true)]
    public int WorldVerticesOnce() => PanoPlacement.WorldVertices(_local, _sphere!).Count;
}
