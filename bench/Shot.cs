using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Imaging;
using Engine.Mathematics;
using Fixtures;

namespace Bench;

/// <summary>
/// A runner's shot of a 1,080 × 1,920 screen: one drawn frame of a camera background that fills the screen (a
/// 640 × 480 frame in a 1,024 × 512 texture), a lit model and a directional light, then the screen picture encoded
/// as a PNG (goal: well under a second). With <see cref="Ui"/> a full canvas UI lies over it: a translucent panel over the
/// whole screen, a title bar, twenty-four picture buttons cut from an atlas, each with a label in Chinese or English, a
/// filled progress bar and a paragraph of wrapped text (goal: at most 250 ms and 40 MB allocated).
/// </summary>
[MemoryDiagnoser]
public class Shot
{
    private Simulation? _sim;

    [Params(false, true)]
    public bool Ui;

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
            if (Ui) BuildUi();
        });
        RenderSystem.RasterEnabled = true;
        _sim.Step();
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
