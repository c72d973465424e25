using Engine;
using Engine.Mathematics;
using Platform.Widgets;
using Reader;

namespace Fixtures;

/// <summary>
/// A bare simulation with a main camera and a safety scenario "Security": its step machine on "SecuritySystem",
/// the anchor "SecurityUI" and the camera's circling rig ("CameraTempObjParent", and "CameraTrackObjParent" with
/// its <see cref="TrackObj"/> and a rotation tweener of 2 s); panels, figures, sounds and records are added by the test.
/// The machine starts with the first frame (<see cref="Start"/>).
/// </summary>
public sealed class SafetyBed : IDisposable
{
    public SafetyBed(double frameTime = 1.0 / 30)
    {
        Sim = Sims.WithCamera(new SimulationOptions { FrameTime = frameTime });
        Root = new SceneObject("Security");
        Machine = new SceneObject(SecuritySystem_v1.SceneObjectName, Root.Transform).Add<SecuritySystem_v1>();
        Ui = new SceneObject(ModelPoint.SecurityUIName, Root.Transform).Transform;
        Machine.CameraTempObjParent = new SceneObject("CameraTempObjParent", Root.Transform).Transform;
        var track = new SceneObject("CameraTrackObjParent", Root.Transform);
        track.Add<TrackObj>();
        var turn = track.Add<TweenRotation>();
        turn.From = Vec3.zero;
        turn.To = new Vec3(0f, 360f, 0f);
        turn.Duration = 2f;
        turn.Enabled = false;
        Machine.CameraTrackObjParent = track.Transform;
        Machine.SecurityTrackObj = new SceneObject("Scene", Root.Transform).Transform;
        Machine.SecurityTrackObj.Position = new Vec3(0f, 0f, 10f);
    }

    public Simulation Sim { get; }
    public SceneObject Root { get; }
    public SecuritySystem_v1 Machine { get; }
    public Transform Ui { get; }
    public Transform Camera => SceneObject.Find("Main Camera")!.Transform;

    /// <summary>Runs the first frame: the machine starts (finds the camera and the anchor, fans the choice panels out).</summary>
    public void Start()
    {
        Machine.SecurityStep = SecurityStep.WaitDoSomething;
        Sim.Step();
    }

    /// <summary>A panel: a quad whose material colour has that alpha, optionally with a solid mesh collider.</summary>
    public SecurityModelUI Panel(string name, float alpha = 0f, float up = 0.25f, float down = 0.25f, bool returnEvent = false,
        bool collider = false, float yaw = 0f, Transform? parent = null)
    {
        var o = new SceneObject(name, parent ?? Root.Transform);
        o.Transform.LocalEulerAngles = new Vec3(0f, yaw, 0f);
        o.Add<MeshFilter>().SharedMesh = BundleFixtures.QuadMesh();
        var renderer = o.Add<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Texture")!) { Name = name, MainTexture = BundleFixtures.Checker(name) };
        renderer.Material!.SetColor("_Color", new ColorF(1f, 0.5f, 0.25f, alpha));
        if (collider) o.Add<MeshCollider>();
        return new SecurityModelUI { SecurityUIObj = o, MeshRenderer = renderer, ToHighestAlphaSpeed = up, ToLowestAlphaSpeed = down, ReturnEvent = returnEvent };
    }

    /// <summary><paramref name="count"/> choice panels under "SecurityUI", each with its gaze target, at that yaw.</summary>
    public SecurityModelUI[] Choices(int count, float yaw = 0f, float alpha = 1f, bool collider = true)
    {
        var list = new SecurityModelUI[count];
        for (int i = 0; i < count; i++)
        {
            list[i] = Panel("Choice" + i, alpha, collider: collider, yaw: yaw, parent: Ui);
            list[i].SecurityUIObj!.Add<SecurityChooseUI_v1>().SecuritySystem_v1 = Machine;
        }
        Machine.ChooseUIs = list;
        return list;
    }

    /// <summary>A figure with one clip of that name and length, played once.</summary>
    public ClipAnimation Figure(string clip, float length)
    {
        var anim = new SceneObject("Figure", Root.Transform).Add<ClipAnimation>();
        anim.AddClip(new AnimationClip(clip) { WrapMode = WrapMode.Once, Length = length });
        return anim;
    }

    /// <summary>An audio source with a silent clip of that length.</summary>
    public AudioSource Sound(string name, double seconds = 1, bool loop = false)
    {
        var s = new SceneObject(name, Root.Transform).Add<AudioSource>();
        s.Clip = AudioClip.Create(name, (int)(22050 * seconds), 1, 22050);
        s.Loop = loop;
        return s;
    }

    /// <summary>A wait record of that step: a change after the event start and/or end (null: none).</summary>
    public static SecurityWaitSystem Wait(SecurityStep step, float? afterStart = null, float? afterEnd = null) => new()
    {
        SecurityStep = step,
        IsEventStartChangeStep = afterStart is not null, EventStartWaitTime = afterStart ?? 0f,
        IsEventEndChangeStep = afterEnd is not null, EventEndWaitTime = afterEnd ?? 0f,
    };

    /// <summary>A panel's alpha.</summary>
    public static float Alpha(SecurityModelUI ui) => ui.MeshRenderer!.Material!.GetColor("_Color").a;

    /// <summary>Records a value after the machine's work of each physics step, with the physics time.</summary>
    public List<(double Time, T Value)> Record<T>(Func<T> value)
    {
        var list = new List<(double, T)>();
        new SceneObject("Probe").Add<PhysicsProbe>().OnStep = () => list.Add((Sim.Clock.PhysicsTime, value()));
        return list;
    }

    public void Dispose() => Sim.Dispose();
}

/// <summary>Calls back at each physics step; made after the machine, it sees the machine's work of that step.</summary>
public sealed class PhysicsProbe : Behaviour
{
    public Action? OnStep;

    protected override void OnPhysicsStep() => OnStep?.Invoke();
}
