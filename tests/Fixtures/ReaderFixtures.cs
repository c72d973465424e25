using Engine;
using Engine.Hosting;
using Platform.Host;
using Platform.Tracker;
using Reader;

namespace Fixtures;

/// <summary>Simulations with the reader's scene.</summary>
public static class ReaderSims
{
    /// <summary>
    /// A new simulation with the reader's scene built (awake, not yet started). With a host, the host is the
    /// current activity; the constants class always holds the content root (a folder of the data root unless
    /// given), a shared folder and the shared-picture path.
    /// </summary>
    public static Simulation Built(RecordingHost? host = null, string? contentRoot = null, params SceneStep[] extraSteps)
        => BuiltWith(new ReaderSceneSettings { ContentRoot = contentRoot }, host, extraSteps);

    /// <summary>As <see cref="Built"/>, with simulation options of the test's own (frame time, screen size).</summary>
    public static Simulation BuiltWith(SimulationOptions options, RecordingHost? host = null, string? contentRoot = null, params SceneStep[] extraSteps)
        => BuiltWith(options, new ReaderSceneSettings { ContentRoot = contentRoot }, host, extraSteps);

    /// <summary>As <see cref="Built"/>, with the scene's <paramref name="settings"/>; their content root, when null, is a folder of the data root.</summary>
    public static Simulation BuiltWith(ReaderSceneSettings settings, RecordingHost? host = null, params SceneStep[] extraSteps)
        => BuiltWith(new SimulationOptions(), settings, host, extraSteps);

    /// <summary>As <see cref="Built"/>, with <paramref name="settings"/> (package keys) in force before the scene is made.</summary>
    public static Simulation BuiltWithSettings(ReaderSettings? settings, RecordingHost? host = null, string? contentRoot = null, params SceneStep[] extraSteps)
        => BuiltWith(new SimulationOptions(), new ReaderSceneSettings { ContentRoot = contentRoot }, host, settings, extraSteps);

    /// <summary>As <see cref="Built"/>, with simulation options and scene settings of the test's own.</summary>
    public static Simulation BuiltWith(SimulationOptions options, ReaderSceneSettings settings, RecordingHost? host = null, params SceneStep[] extraSteps)
        => BuiltWith(options, settings, host, null, extraSteps);

    private static Simulation BuiltWith(SimulationOptions options, ReaderSceneSettings settings, RecordingHost? host, ReaderSettings? keys, SceneStep[] extraSteps)
    {
        var sim = new Simulation(options);
        QexWorld.Current.RecordsCalls = true; // tests read the tracking library's call log
        if (keys is not null) ReaderSettings.Current = keys;
        var seam = HostSeam.Current;
        seam.CurrentActivity = host;
        var root = settings.ContentRoot ?? Path.Combine(sim.DataRoot, "content") + "/";
        HostConstants.Install(seam, root, Path.Combine(sim.DataRoot, "common") + "/", Path.Combine(sim.DataRoot, "shared.png"));
        var withRoot = new ReaderSceneSettings
        {
            ContentRoot = root,
            SettingsFile = settings.SettingsFile,
            AuthoringTools = settings.AuthoringTools,
            DebugTools = settings.DebugTools,
            CaptureTools = settings.CaptureTools,
            TestLoaders = settings.TestLoaders,
        };
        sim.Load(() => ReaderScene.Build(withRoot, extraSteps));
        return sim;
    }

    /// <summary>As <see cref="Built"/>, then one frame, so every start-up has run.</summary>
    public static Simulation Started(RecordingHost? host = null, string? contentRoot = null, params SceneStep[] extraSteps)
    {
        var sim = Built(host, contentRoot, extraSteps);
        sim.Step();
        return sim;
    }

    /// <summary>An extra build step that adds a component of type <typeparamref name="T"/> on its own object.</summary>
    public static SceneStep With<T>(string objectName) where T : Component
        => new("test " + objectName, b => b.Object(objectName, typeof(T)));

    /// <summary>An extra build step that adds a component of type <typeparamref name="T"/> to an object built earlier.</summary>
    public static SceneStep AddTo<T>(string objectName) where T : Component
        => new("test " + objectName, b => b[objectName].Add<T>());
}

/// <summary>
/// The reader's scene with the sample book's content root and a recording host, started, for the scan
/// controller's tests; helpers raise tracking events as the tracker would and read the anchors.
/// </summary>
public sealed class ScanBed : IDisposable
{
    private ScanBed(Simulation sim, RecordingHost host, string root)
    {
        Sim = sim;
        Host = host;
        Root = root;
    }

    public Simulation Sim { get; }
    public RecordingHost Host { get; }
    public string Root { get; }

    public GameControl Game => GameGlobal.m_gamecontrol!;
    public ZUPSDKFunction Presenter => GameGlobal.m_zupsdkfunction!;
    public TrackerManager Tracker => Globals.TrackMgr!;
    public SceneObject ButtonAnchor => SceneObject.Find(ReaderScene.ButtonAnchorName)!;
    public SceneObject ModelAnchor => SceneObject.Find(ReaderScene.ModelAnchorName)!;

    /// <summary>The device reports no gyroscope (the scene's gyroscope camera is told so too); gives the bed.</summary>
    public ScanBed WithoutGyroscope()
    {
        Sim.Gyro.Supported = false;
        if (Camera.Main?.Get<GyroGameUpdate>() is { } gyro) gyro.gyroBool = false;
        return this;
    }

    /// <summary>A started scene over a fresh copy of the sample book (plus <paramref name="prepare"/>'s files).</summary>
    public static ScanBed Create(Action<string>? prepare = null, params SceneStep[] extraSteps)
        => CreateWithSettings(null, prepare, extraSteps);

    /// <summary>As <see cref="Create"/>, the sample book loaded and the host's calls of the load cleared.</summary>
    public static ScanBed CreateLoaded()
    {
        var bed = Create();
        bed.LoadBook();
        bed.Host.Clear();
        return bed;
    }

    /// <summary>As <see cref="Create"/>, with <paramref name="settings"/> (package keys) in force before the scene is made.</summary>
    public static ScanBed CreateWithSettings(ReaderSettings? settings, Action<string>? prepare = null, params SceneStep[] extraSteps)
    {
        var root = BookFixtures.SampleRoot();
        prepare?.Invoke(root);
        return CreateAt(root, settings, extraSteps);
    }

    /// <summary>A started scene over the content root <paramref name="root"/> (ending in "/"), as the caller filled it.</summary>
    public static ScanBed CreateAt(string root, params SceneStep[] extraSteps) => CreateAt(root, null, extraSteps);

    private static ScanBed CreateAt(string root, ReaderSettings? settings, SceneStep[] extraSteps)
    {
        var host = new RecordingHost();
        var sim = ReaderSims.BuiltWithSettings(settings, host, root, extraSteps);
        sim.Step();
        // scanning starts outside gyroscope viewing: the gyroscope camera does not run
        if (GameGlobal.m_gamecontrol?.m_gyrogameupdate is { } gyro) gyro.Enabled = false;
        return new ScanBed(sim, host, root);
    }

    /// <summary>The host sends a message to "Game"; it is delivered with the next frame.</summary>
    public void Send(string method, string? text = null)
    {
        Sim.Host.Send(ReaderScene.GameObjectName, method, text);
        Sim.Step();
    }

    /// <summary>The host sends the sample book's descriptor (or another one).</summary>
    public void LoadBook(string? descriptor = null) => Send("LoadBookMarker", descriptor ?? BookFixtures.SampleDescriptor);

    /// <summary>A page marker of tracker index <paramref name="index"/> appears, as the tracker raises it.</summary>
    public void PageFound(int index) => TrackerEvents.MarkerAppearEvent(PageMarker(index));

    public void PageLost(int index) => TrackerEvents.MarkerDisappearEvent(PageMarker(index));

    private static TrackerMarker PageMarker(int index)
    {
        var book = SceneObject.Find(RegistryContentHost.PageSetObjectName);
        var marker = book?.Get<TrackerMarker>() ?? new SceneObject("page marker").Add<TrackerMarker>();
        marker.Index = index;
        return marker;
    }

    /// <summary>Names of the objects under the button anchor.</summary>
    public List<string> Buttons() => ButtonAnchor.Transform.Children.Where(c => c.SceneObject.Alive).Select(c => c.SceneObject.Name).ToList();

    /// <summary>A shown model under the model anchor, as a model loader leaves it.</summary>
    public SceneObject ShowModel(string name = "lion")
    {
        var model = new SceneObject(name, ModelAnchor.Transform);
        Game.setCustomBookModelGameObject(model);
        Game.SetIsShowModel(true);
        Presenter.modelGameObject = model;
        return model;
    }

    public int HostCalls(string method) => Host.CountOf(method);

    public IEnumerable<string> HostSignatures(string method) => Host.Named(method).Select(c => c.Signature);

    public void Dispose() => Sim.Dispose();
}
