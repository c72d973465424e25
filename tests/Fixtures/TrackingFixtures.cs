using Engine;
using Engine.Mathematics;
using Platform.Tracker;
using Engine.Hosting;
using Platform.Host;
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

/// <summary>
/// A simulation with a main camera, the tracking part of the scene, the real camera component with its
/// background plane, and the host bridge on a recording host. The device camera shows the feed's solid grey
/// at the size asked for unless a test changes <see cref="Feed"/> before the camera opens.
/// </summary>
public sealed class CameraRig : IDisposable
{
    private CameraRig(Simulation sim) => Sim = sim;

    public Simulation Sim { get; }
    public QexWorld World { get; private set; } = null!;
    public SceneObject ArCamera { get; private set; } = null!;
    public TrackerManager Manager { get; private set; } = null!;
    public TrackerOptions Options { get; private set; } = null!;
    public VideoCam Cam { get; private set; } = null!;
    public SceneObject Background { get; private set; } = null!;
    public RecordingHost Host { get; } = new();
    public DeviceCameraFeed Feed => DeviceCameraFeed.Current;

    /// <summary>Every tracking event, as "frame event argument".</summary>
    public List<(int Frame, string Event, string Arg)> Raised { get; } = new();

    public int Frame => Sim.Clock.FrameCount;

    /// <summary>
    /// Builds the rig; <paramref name="scene"/> adds markers (or anything else) first, so the driver registers
    /// them when it wakes; <paramref name="beforeWake"/> runs after the simulation exists, before the scene is built.
    /// </summary>
    public static CameraRig Create(Action? scene = null, SimulationOptions? options = null, Action? beforeWake = null)
    {
        var rig = new CameraRig(Sims.WithCamera(options));
        rig.World = QexWorld.Current;
        HostSeam.Current.CurrentActivity = rig.Host;
        rig.Subscribe();
        beforeWake?.Invoke();
        rig.Sim.Load(() =>
        {
            new SceneObject("Game").Add<GameInteraction>();
            scene?.Invoke();
            rig.ArCamera = TrackingScene.Build();
            rig.Cam = rig.ArCamera.Add<VideoCam>();
            rig.Background = TrackingScene.BuildBackground(rig.ArCamera);
        });
        rig.Manager = rig.ArCamera.Get<TrackerManager>()!;
        rig.Options = rig.ArCamera.Get<TrackerOptions>()!;
        return rig;
    }

    /// <summary>Steps until the camera is open and frames flow to the library (2 seconds after the start).</summary>
    public void OpenCamera()
    {
        if (!Sim.RunUntil(() => Cam.callWebCameraFinished, 200)) throw new InvalidOperationException("the camera did not open");
    }

    public void Step(int frames = 1) => Sim.Step(frames);

    public IEnumerable<(int Frame, string Event, string Arg)> RaisedOf(string ev) => Raised.Where(e => e.Event == ev);

    /// <summary>Loads a recogniser file (an empty one will do for the simulated library) and lets recognition run.</summary>
    public void RunRecognition()
    {
        string model = Path.Combine(Sim.DataRoot, "recogniser_Model3.zup");
        File.WriteAllText(model, "");
        if (!qexpc.Options.Recognizer.loadMarker(model)) throw new InvalidOperationException("the recogniser file was not taken");
        Manager.RunRecognition = true;
    }

    private void Subscribe()
    {
        void On(string name, string arg) => Raised.Add((Sim.Clock.FrameCount, name, arg));
        TrackerEvents.WhenMarkerAppear += m => On("Appear", m.Name);
        TrackerEvents.WhenMarkerDisappear += m => On("Disappear", m.Name);
        TrackerEvents.WhenPreReadRecognitionEvent += id => On("PreRecognition", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TrackerEvents.WhenReadRecognitionEvent += id => On("Recognition", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TrackerEvents.WhenReadRecognitionLostEvent += id => On("RecognitionLost", id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        TrackerEvents.WhenQRDecod += s => On("QR", s);
        TrackerEvents.WhenBarcodeDecode += s => On("Barcode", s);
    }

    public void Dispose() => Sim.Dispose();
}

/// <summary>
/// The reader's scene with home-made marker capture, on the tracker stand-in, with the content root created;
/// tracking events are recorded by name.
/// </summary>
public sealed class CaptureRig : IDisposable
{
    private CaptureRig(Simulation sim, string root)
    {
        Sim = sim;
        ContentRoot = root;
    }

    public Simulation Sim { get; }
    public string ContentRoot { get; }
    public QexWorld World { get; private set; } = null!;
    public MarkerCreater Creater { get; private set; } = null!;
    public List<string> Appeared { get; } = new();
    public string MarkerImage => ContentRoot + MarkerCreater.MarkerFileName;

    /// <summary>Builds the scene and steps until the camera step has handed over its first frame (unless told not to).</summary>
    public static CaptureRig Create(bool waitForCamera = true, SimulationOptions? options = null)
    {
        var sim = new Simulation(options ?? new SimulationOptions());
        var world = QexWorld.Reset();
        world.RecordsCalls = true;
        var root = Path.Combine(sim.DataRoot, "content") + "/";
        Directory.CreateDirectory(root);
        var seam = HostSeam.Current;
        seam.CurrentActivity = new RecordingHost();
        HostConstants.Install(seam, root, Path.Combine(sim.DataRoot, "common") + "/", Path.Combine(sim.DataRoot, "shared.png"));
        var rig = new CaptureRig(sim, root) { World = world };
        TrackerEvents.WhenMarkerAppear += m => rig.Appeared.Add(m.Name);
        sim.Load(() => ReaderScene.Build(new ReaderSceneSettings { ContentRoot = root, CaptureTools = true }));
        rig.Creater = SceneObject.Find(CaptureScene.ObjectName)!.Get<MarkerCreater>()!;
        // Home-made pages are read in the lamp mode, not as pages of a loaded book.
        GameGlobal.m_gamecontrol!.folimoMode = FolimoModes.DIY;
        sim.Step();
        if (waitForCamera)
        {
            for (int i = 0; i < 600 && world.LastFrame is null; i++) sim.Step();
            if (world.LastFrame is null) throw new InvalidOperationException("the camera step never handed a frame to the library");
        }
        return rig;
    }

    /// <summary>Steps until more than <paramref name="seconds"/> have passed since the start.</summary>
    public void StepPast(double seconds)
    {
        while (Sim.Now <= seconds) Sim.Step();
    }

    /// <summary>The calls to the library's page loader since the rig was made.</summary>
    public IEnumerable<QexCall> Loads => World.CallsTo("QEXThread_LoadFrame");

    public void Dispose() => Sim.Dispose();
}
