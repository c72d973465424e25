using Engine;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

/// <summary>
/// The quad kit on a screen of its design size (1080 × 1920 unless told): "SDKUI" with "UIROOT" and the touch
/// source's camera "SDKUICamera", and builders of quads (a lit material, a box collider) and containers under it.
/// Quads stand at a kit position (x right and y down from the top-left corner, in pixels) 10 units in front of the camera.
/// </summary>
public sealed class QuimoKitRig : IDisposable
{
    public Simulation Sim { get; }
    public QuimoScreenAutoMatch Kit { get; private set; } = null!;
    public Transform UiRoot => Kit.Transform.Find(Quimo_Base.UiRootName)!;
    public Camera Camera => Kit.Transform.Find(Quimo_Base.CameraName)!.SceneObject.Get<Camera>()!;

    public QuimoKitRig(int width = 1080, int height = 1920, int designWidth = 1080, int designHeight = 1920)
    {
        Sim = new Simulation(new SimulationOptions { ScreenWidth = width, ScreenHeight = height });
        Sim.Load(() => Kit = QuimoScreenAutoMatch.BuildKit(designWidth, designHeight));
    }

    /// <summary>A kit quad of type <typeparamref name="T"/>, 100 px square, under <paramref name="parent"/> (or "UIROOT").</summary>
    public T Quad<T>(string name, int queue = 0, float x = 540f, float y = 960f, Transform? parent = null, Action<T>? set = null, bool material = true)
        where T : Quimo_Base
    {
        T q = null!;
        Sim.Load(() => q = Make(name, queue, x, y, parent ?? UiRoot, set, material));
        return q;
    }

    /// <summary>A container with children of the given scene queues (the container itself at queue 0), started for four frames.</summary>
    public (QuimoContainer Container, Quimo[] Children) Container(string name, params int[] childQueues)
    {
        QuimoContainer c = null!;
        var children = new Quimo[childQueues.Length];
        Sim.Load(() =>
        {
            c = Make<QuimoContainer>(name, 0, 540f, 960f, UiRoot, null, true);
            for (int i = 0; i < childQueues.Length; i++)
                children[i] = Make<Quimo>($"{name}{i}", childQueues[i], 540f, 960f, c.Transform, null, true);
        });
        Sim.Step(5);
        return (c, children);
    }

    private static T Make<T>(string name, int queue, float x, float y, Transform parent, Action<T>? set, bool material) where T : Quimo_Base
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, keepWorldPose: false);
        o.Transform.LocalPosition = new Vec3(x, y, -10f);
        o.Transform.LocalScale = new Vec3(100f, 100f, 1f);
        o.Add<MeshFilter>().SharedMesh = Mesh.Quad();
        var r = o.Add<MeshRenderer>();
        if (material) r.SharedMaterial = new Material(Shader.Find("Standard")) { Color = ColorF.white };
        o.Add<BoxCollider>().Size = new Vec3(1f, 1f, 0.1f);
        var q = o.Add<T>();
        q.m_renderQueue = queue;
        set?.Invoke(q);
        return q;
    }

    public void Dispose() => Sim.Dispose();
}

/// <summary>A kit button that writes down each hook it is called with.</summary>
public sealed class RecordingQuimoButton : QuimoButton
{
    public List<string> Hooks { get; } = new();
    public override void OnTouchStart() => Hooks.Add("start");
    public override void OnTouchClick() => Hooks.Add("click");
    public override void OnTouchLeave() => Hooks.Add("leave");
    public override void OnTouchOver() => Hooks.Add("over");
    public override void OnTouchDrag() => Hooks.Add("drag");
}

/// <summary>A kit quad that writes down the frame of each start stage.</summary>
public sealed class StagedQuimo : Quimo_Base
{
    public List<(int Stage, int Frame)> Stages { get; } = new();
    public override void WhenStart1() => Stages.Add((1, Time.FrameCount));
    public override void WhenStart2() => Stages.Add((2, Time.FrameCount));
    public override void WhenStart3() => Stages.Add((3, Time.FrameCount));
    public override void WhenStart4() => Stages.Add((4, Time.FrameCount));
}
