using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Mathematics;
using Reader;

namespace Bench;

/// <summary>
/// The trace-painting game's measurement over a 2048 × 2048 drawing and target picture: the read-back of the drawing
/// texture (the release's frame) and the count of painted target pixels (the next frame), and the two together.
/// </summary>
[MemoryDiagnoser]
public class PaintMeasure
{
    public const int Side = 2048;

    private Simulation? _sim;
    private RenderTexture? _drawing;
    private Texture2D? _target;
    private Texture2D? _copy;

    [GlobalSetup]
    public void Setup()
    {
        _sim = new Simulation();
        _drawing = new RenderTexture(Side, Side, 24);
        _drawing.Create();
        _drawing.Clear(new ColorF(1f, 1f, 1f, 1f));
        _target = new Texture2D(Side, Side, TextureFormat.ARGB32, false);
        var px = new Color32[Side * Side];
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
                px[y * Side + x] = (x - 1024) * (x - 1024) + (y - 1024) * (y - 1024) < 700 * 700 ? new Color32(0, 0, 0, 0) : new Color32(200, 200, 200, 255);
        _target.SetPixels32(px);
        _target.Apply();
        _copy = new Texture2D(Side, Side, TextureFormat.ARGB32, false);
        ReadBack();
        // half the disc painted
        var painted = _copy.GetPixels32();
        for (int i = 0; i < painted.Length / 2; i++) painted[i] = new Color32(255, 0, 0, 255);
        _copy.SetPixels32(painted);
        _copy.Apply();
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    private void ReadBack()
    {
        RenderTexture.Active = _drawing;
        _copy!.ReadPixels(new RectF(0f, 0f, Side, Side), 0, 0);
        _copy.Apply();
        RenderTexture.Active = null;
    }

    [Benchmark]
    public int ReadBackOnly()
    {
        ReadBack();
        return _copy!.Width;
    }

    [Benchmark(Baseline = true)]
    public int CountOnly() => NormalPaintingController.Measure(_copy!, _target);
}
