using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using Fixtures;

namespace Bench;

/// <summary>
/// A runner's shot of a 1,080 × 1,920 screen: one drawn frame of a camera background that fills the screen (a
/// 640 × 480 frame in a 1,024 × 512 texture), a lit model and a directional light, then the screen picture encoded
/// as a PNG (goal: well under a second).
/// </summary>
[MemoryDiagnoser]
public class Shot
{
    private Simulation? _sim;

    [GlobalSetup]
    public void Setup()
    {
        _sim = RenderFixtures.WithCamera(out _, 1080, 1920);
        _sim.Load(() =>
        {
            var frame = new Texture2D(1024, 512, TextureFormat.RGBA32, false);
            var px = new Color32[1024 * 512];
            for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 7), (byte)(i >> 3), (byte)(i >> 11), 255);
            frame.SetPixels32(px);
            frame.Apply();
            var background = RenderFixtures.Quad("background", new Vec3(0f, 0f, 100f), RenderFixtures.Unlit(ColorF.white, frame, "Unlit/Texture"), size: 160f);
            background.SharedMaterial!.RenderQueue = RenderQueues.Background;
            var model = RenderFixtures.Quad("model", new Vec3(0f, 0f, 8f), RenderFixtures.Unlit(new ColorF(0.4f, 0.6f, 0.9f, 1f)), size: 3f);
            model.Transform.Rotation = Quat.Euler(30f, 40f, 0f);
            new SceneObject("Sun").Add<Light>().Type = LightType.Directional;
        });
        RenderSystem.RasterEnabled = true;
        _sim.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    [Benchmark]
    public int DrawnFrameAndPng()
    {
        _sim!.Step();
        var screen = ScreenPicture.Current;
        var pixels = screen.GetPixels32();
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[4 * i] = p.r; rgba[4 * i + 1] = p.g; rgba[4 * i + 2] = p.b; rgba[4 * i + 3] = 255;
        }
        return ImageCodec.EncodePng(screen.Width, screen.Height, rgba).Length;
    }
}
