using Engine;
using Engine.Mathematics;
using Platform.Tracker;
using Reader;

namespace Fixtures;

/// <summary>
/// Plays the camera step for tests: after each frame's updates, while the driver works in single-thread
/// mode and <see cref="Run"/> is set, it hands a 640 × 480 RGBA frame to the tracking library and, when
/// the library has a new result, gives it to the driver's pose update.
/// </summary>
public sealed class TrackingCameraStep : Behaviour
{
    public const int Width = 640, Height = 480;

    private readonly byte[] _frame = new byte[Width * Height * 4];

    public bool Run = true;

    /// <summary>False while a step runs, true after it.</summary>
    public bool Stop;

    public qexTrackResults Results { get; } = new();

    /// <summary>New results handed to the pose update.</summary>
    public int NewResults { get; private set; }

    protected override void OnAfterFrame()
    {
        var manager = Globals.TrackMgr;
        if (!manager || manager!.TMode != ThreadMode.THREAD_SINGLE) return;
        if (Run)
        {
            Stop = false;
            qexpc.QEXThread_RequestImg(Results, _frame, Width, Height);
            if (Results.IsNew)
            {
                NewResults++;
                manager.UpdateMarkers(Results.Vec);
            }
        }
        Stop = true;
    }
}

/// <summary>A tracking event as a test sees it: the frame it was raised in, its name and the marker's name.</summary>
public sealed record TrackingEventRecord(int Frame, string Event, string Marker, int Arg = 0);

/// <summary>
/// A simulation with a main camera at the origin, the tracking part of the scene and the test camera step;
/// every marker event is recorded with its frame.
/// </summary>
public sealed class TrackingRig : IDisposable
{
    private TrackingRig(Simulation sim) => Sim = sim;

    public Simulation Sim { get; }
    public QexWorld World { get; private set; } = null!;
    public SceneObject ArCamera { get; private set; } = null!;
    public TrackerManager Manager { get; private set; } = null!;
    public TrackerOptions Options { get; private set; } = null!;
    public TrackerEvents Events { get; private set; } = null!;
    public TrackingCameraStep CameraStep { get; private set; } = null!;
    public List<TrackingEventRecord> Raised { get; } = new();

    public int Frame => Sim.Clock.FrameCount;

    /// <summary>
    /// Builds the rig. <paramref name="scene"/> adds markers (and anything else) to the scene before the tracking
    /// components are made, so that the driver registers them when it wakes.
    /// </summary>
    public static TrackingRig Create(Action? scene = null, SimulationOptions? options = null)
    {
        var rig = new TrackingRig(Sims.WithCamera(options));
        rig.World = QexWorld.Current;
        rig.Subscribe();
        rig.Sim.Load(() =>
        {
            scene?.Invoke();
            rig.ArCamera = TrackingScene.Build();
            rig.CameraStep = rig.ArCamera.Add<TrackingCameraStep>();
        });
        rig.Manager = rig.ArCamera.Get<TrackerManager>()!;
        rig.Options = rig.ArCamera.Get<TrackerOptions>()!;
        rig.Events = rig.ArCamera.Get<TrackerEvents>()!;
        TrackingLinks.SetCameraRun = run => rig.CameraStep.Run = run;
        DebugPanelLinks.CameraStopped = () => rig.CameraStep.Stop;
        return rig;
    }

    /// <summary>Points the library's external files folder at a new, existing folder of the data root and returns it.</summary>
    public string UseExternalFolder(string name = "external")
    {
        var folder = Path.Combine(Sim.DataRoot, name);
        Directory.CreateDirectory(folder);
        World.ExternalFilesDir = folder;
        return folder;
    }

    /// <summary>A marker object with one file per page; files are package assets, which the library accepts unchecked.</summary>
    public static TrackerMarker AddMarker(string name, TrackerMarker.Marker_Type type, params string[] pages)
    {
        var obj = new SceneObject(name);
        var marker = obj.Add<TrackerMarker>();
        marker.MarkerType = type;
        marker.Markers = pages.Select(p => new TrackerMarker.Marker { Name = p }).ToArray();
        return marker;
    }

    /// <summary>Steps one frame at a time.</summary>
    public void Step(int frames = 1) => Sim.Step(frames);

    public IEnumerable<TrackingEventRecord> RaisedOf(string ev) => Raised.Where(e => e.Event == ev);

    private void Subscribe()
    {
        void On(string name, TrackerMarker m, int arg = 0) => Raised.Add(new TrackingEventRecord(Sim.Clock.FrameCount, name, m.Name, arg));
        TrackerEvents.WhenMarkerPreAppear += m => On("PreAppear", m);
        TrackerEvents.WhenMarkerAppear += m => On("Appear", m);
        TrackerEvents.WhenMarkerDisappear += m => On("Disappear", m);
        TrackerEvents.WhenMarkerCollision += m => On("Collision", m);
        TrackerEvents.WhenCubeCollision += m => On("CubeCollision", m);
        TrackerEvents.WhenCubeTopFaceChanged += m => On("TopFaceChanged", m);
        TrackerEvents.WhenFingerAppear += m => On("Finger", m);
        TrackerEvents.WhenRotationChanged += m => On("RotationChanged", m);
        TrackerEvents.WhenEnterMagnifier += (m, i) => On("EnterMagnifier", m, i);
        TrackerEvents.WhenLeaveMagnifier += (m, i) => On("LeaveMagnifier", m, i);
    }

    /// <summary>Puts the scene's main camera and the library's idea of it at the same pose.</summary>
    public void PlaceCamera(Vec3 position, Vec3 euler)
    {
        var cam = Camera.Main!;
        cam.Transform.Position = position;
        cam.Transform.Rotation = Quat.Euler(euler);
        World.SetCamera(position.x, position.y, position.z, euler.x, euler.y, euler.z);
    }

    public void Dispose() => Sim.Dispose();
}
