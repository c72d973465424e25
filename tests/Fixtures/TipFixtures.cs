using Engine;
using Engine.Mathematics;
using Platform.Gestures;
using Reader;

namespace Fixtures;

/// <summary>
/// The gesture tips on their own: a main camera at the origin looking down +z (with the gyroscope camera component,
/// switched off), the finger-gesture driver, a tip control with its six tip quads, and a box "Collider1" 5 units ahead.
/// </summary>
public sealed class TipRig : IDisposable
{
    public Simulation Sim { get; }
    public UITipControl Tips { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public GyroGameUpdate Gyro => Camera.Get<GyroGameUpdate>()!;

    public TipRig(float accelerationZ = -0.1f, bool gyro = true)
    {
        Sim = new Simulation(new SimulationOptions { GyroSupported = gyro });
        Sim.Acceleration = new Vec3(0f, -1f, accelerationZ);
        Sim.Load(() =>
        {
            FingerGestures.EnsureDriver();
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            Camera = cam.Add<Camera>();
            cam.Add<GyroGameUpdate>().Enabled = false;
            var box = new SceneObject("Collider1");
            box.Transform.Position = new Vec3(0f, 0f, 5f);
            box.Add<BoxCollider>().Size = Vec3.one * 2f;
            var holder = new SceneObject("Game");
            Tips = holder.Add<UITipControl>();
            Tips.uiTips = UITipControl.BuildTips(cam.Transform);
        });
        Sim.Step();
    }

    /// <summary>The numbers of the tips showing.</summary>
    public int[] Shown => Enumerable.Range(0, UITipControl.TipCount).Where(Tips.IsTipShown).ToArray();

    /// <summary>Turns the main camera to a yaw, in degrees.</summary>
    public void Yaw(float degrees) => Camera.Transform.EulerAngles = new Vec3(0f, degrees, 0f);

    public void Dispose() => Sim.Dispose();
}

/// <summary>
/// The scan line on a 1080 × 1920 screen: "ScanDots" at the origin, the two scan images under "ScanImages" (100 px
/// above the origin), each with its lower (y −800), centre (0) and upper (800) anchor and its scan object; a dot
/// template "dot". The line component is built switched off.
/// </summary>
public sealed class ScanLineRig : IDisposable
{
    public const float ImagesY = 100f;
    public Simulation Sim { get; }
    public LineMove Line { get; private set; } = null!;
    public SceneObject Dots { get; private set; } = null!;
    public SceneObject DotTemplate { get; private set; } = null!;

    public ScanLineRig(bool dots = true, double frameTime = 1.0 / 30)
    {
        Sim = new Simulation(new SimulationOptions { FrameTime = frameTime });
        Sim.Load(() =>
        {
            if (dots) Dots = new SceneObject(LineMove.ScanDotsName);
            var images = new SceneObject("ScanImages");
            images.Transform.Position = new Vec3(0f, ImagesY, 0f);
            DotTemplate = new SceneObject("dot");
            DotTemplate.SetActive(false);
            var o = new SceneObject("ScanFrame");
            Line = o.Add<LineMove>();
            Line.Enabled = false;
            Line.scanDotPrefab = DotTemplate;
            Line.scanDotPrefabAndroid = DotTemplate;
            for (int i = 0; i < 2; i++)
            {
                var scan = new SceneObject($"scan{i}");
                var image = new SceneObject($"image{i}");
                image.Transform.SetParent(images.Transform, keepWorldPose: false);
                image.Transform.LocalPosition = new Vec3(0f, 0f, 2f);
                Line.rect_image[i] = image.Transform;
                Line.obj_scan[i] = scan;
                Line.rect_down[i] = Anchor(-800f);
                Line.rect_center[i] = Anchor(0f);
                Line.rect_up[i] = Anchor(800f);
            }
        });
    }

    /// <summary>
    /// The scan line as the reader's scene builds it, with its pictures on its own canvas (no scan dots), on a
    /// <paramref name="width"/> × <paramref name="height"/> screen; the line component is built switched off.
    /// </summary>
    public static ScanLineRig WithPictures(int width = 1080, int height = 1920) => new(width, height);

    private ScanLineRig(int width, int height)
    {
        Sim = new Simulation(new SimulationOptions { ScreenWidth = width, ScreenHeight = height });
        Sim.Load(() =>
        {
            new SceneObject("Main Camera").Add<Camera>();
            var o = new SceneObject("ScanFrame");
            Line = o.Add<LineMove>();
            Line.Enabled = false;
            LineMove.BuildPictures(Line);
        });
    }

    private static UiRect Anchor(float y)
    {
        var r = new SceneObject($"anchor{y}").Add<UiRect>();
        r.AnchoredPosition = new Vec2(0f, y);
        return r;
    }

    public Transform Image(int i) => Line.rect_image[i]!;
    public SceneObject Scan(int i) => Line.obj_scan[i]!;

    public void Dispose() => Sim.Dispose();
}
