using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using Fixtures;

namespace Bench;

/// <summary>
/// A runner's shot of a 1,080 × 1,920 screen: one drawn frame of a camera background that fills the screen (a
/// 640 × 480 frame in a 1,024 × 512 texture), a lit model and a directional light, then the screen picture encoded
/// as a PNG. With <see cref="Ui"/> a full canvas UI lies over it: a translucent panel over the whole screen, a title
/// bar, twenty-four picture buttons cut from an atlas, each with a label in Chinese or English, a filled progress bar
/// and a paragraph of wrapped text. With <see cref="Sphere"/> the background is the panorama's sphere seen from inside
/// (64 × 32 faces, a 2,048 × 1,024 photo) and the view is drawn twice, once for each eye of the glasses' view.
/// Goal for each: at most 250 ms and 40 MB allocated.
/// </summary>
[MemoryDiagnoser]
public class Shot
{
    private Simulation? _sim;

    [Params(false, true)]
    public bool Ui;

    [Params(false, true)]
    public bool Sphere;

    [GlobalSetup]
    public void Setup()
    {
        _sim = Build(Ui, Sphere);
        _sim.Step();
    }

    /// <summary>The shot's scene on a fresh simulation (its raster on), not yet drawn.</summary>
    internal static Simulation Build(bool ui, bool sphere)
    {
        var sim = RenderFixtures.WithCamera(out var camera, 1080, 1920);
        sim.Load(() =>
        {
            if (sphere)
            {
                BuildSphere(camera);
                if (ui) BuildUi();
                return;
            }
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
            if (ui) BuildUi();
        });
        RenderSystem.RasterEnabled = true;
        return sim;
    }

    /// <summary>The panorama's sphere around the camera, and a second camera beside it: each eye draws half the screen.</summary>
    private static void BuildSphere(Camera left)
    {
        var photo = new Texture2D(2048, 1024, TextureFormat.RGBA32, false);
        var px = new Color32[2048 * 1024];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i * 5), (byte)(i >> 4), (byte)(i >> 12), 255);
        photo.SetPixels32(px);
        photo.Apply();
        var sphere = new SceneObject("PanoSphere");
        sphere.Add<MeshFilter>().SharedMesh = Reader.PanoramaScene.SphereMesh(100f, Reader.PanoramaScene.SphereColumns, Reader.PanoramaScene.SphereRows);
        sphere.Add<MeshRenderer>().SharedMaterial = RenderFixtures.Unlit(ColorF.white, photo, "Unlit/Texture");
        left.ViewportRect = new RectF(0f, 0f, 0.5f, 1f);
        left.FarClip = 1000f;
        var right = RenderFixtures.AddCamera("Right", new Vec3(0.06f, 0f, 0f), depth: 1f);
        right.ViewportRect = new RectF(0.5f, 0f, 0.5f, 1f);
        right.FarClip = 1000f;
        right.Transform.Rotation = Quat.Euler(10f, 30f, 0f);
        left.Transform.Rotation = Quat.Euler(10f, 30f, 0f);
    }

    private static void BuildUi()
    {
        var canvas = UiFixtures.Canvas("UI");
        var panel = UiFixtures.Element<Image>(canvas.Transform, "Panel", 0f, 0f, 1080f, 1920f);
        panel.Color = new ColorF(0f, 0f, 0f, 0.25f);
        var bar = UiFixtures.Element<Image>(canvas.Transform, "Bar", 0f, 880f, 1080f, 160f);
        bar.Color = new ColorF(0.2f, 0.4f, 0.8f, 0.9f);
        var title = UiFixtures.Element<TextLabel>(bar.Transform, "Title", 0f, 0f, 1000f, 120f);
        title.Text = "小熊的森林 · The bear's forest";
        title.FontSize = 56;
        title.Alignment = TextAnchor.MiddleCenter;
        var atlas = new Texture2D(256, 256, TextureFormat.RGBA32, false);
        var px = new Color32[256 * 256];
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i & 255), (byte)(i >> 8), 160, 255);
        atlas.SetPixels32(px);
        atlas.Apply();
        string[] words = ["小猫", "小狗", "小鸟", "苹果", "Cat", "Dog", "Bird", "Apple"];
        for (int i = 0; i < 24; i++)
        {
            int col = i % 4, row = i / 4;
            var button = UiFixtures.Element<Image>(canvas.Transform, "Button" + i, -390f + col * 260f, 600f - row * 230f, 220f, 180f);
            button.Sprite = Sprite.Create(atlas, new RectF(col * 64f, row % 4 * 64f, 64f, 64f), new Vec2(0.5f, 0.5f), 100f, new Vec4(8f, 8f, 8f, 8f));
            button.Type = ImageType.Sliced;
            var label = UiFixtures.Element<TextLabel>(button.Transform, "Label", 0f, -60f, 220f, 50f);
            label.Text = words[i % words.Length];
            label.FontSize = 36;
            label.Alignment = TextAnchor.MiddleCenter;
        }
        var progress = UiFixtures.Element<Image>(canvas.Transform, "Progress", 0f, -820f, 900f, 40f);
        progress.Type = ImageType.Filled;
        progress.FillMethod = UiFillMethod.Horizontal;
        progress.FillAmount = 0.6f;
        progress.Color = new ColorF(0.3f, 0.9f, 0.4f, 1f);
        var text = UiFixtures.Element<TextLabel>(canvas.Transform, "Story", 0f, -700f, 960f, 200f);
        text.Text = "从前有一只小熊，它住在森林里。Once upon a time a little bear lived in the forest, and every morning it went to the river.";
        text.FontSize = 40;
    }

    [GlobalCleanup]
    public void Cleanup() => _sim?.Dispose();

    [Benchmark]
    public int DrawnFrameAndPng()
    {
        _sim!.Step();
        var screen = ScreenPicture.Current;
        return screen.EncodeToPNG().Length;
    }
}

/// <summary>
/// The first shot of a run: a fresh process builds the shot's scene (as <see cref="Shot"/>) and draws and encodes it
/// once. The runner starts the shot's preparation (font, drawing code) on another thread when a script that takes shots
/// begins, and so does the setup here, as the scene is built. Goal: at most 250 ms and 40 MB allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1)]
public class FirstShot
{
    private Simulation? _sim;

    [Params(false, true)]
    public bool Sphere;

    [IterationSetup]
    public void Setup()
    {
        _ = Task.Run(ShotPreparation.Prepare);
        _sim = Shot.Build(true, Sphere);
    }

    [IterationCleanup]
    public void Cleanup() => _sim?.Dispose();

    [Benchmark]
    public int FirstDrawnFrameAndPng()
    {
        _sim!.Step();
        return ScreenPicture.Current.EncodeToPNG().Length;
    }
}
