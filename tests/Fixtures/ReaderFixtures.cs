using Engine;
using Engine.Hosting;
using Platform.Host;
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
        => BuiltWith(new SimulationOptions(), host, contentRoot, extraSteps);

    /// <summary>As <see cref="Built"/>, with simulation options of the test's own (frame time, screen size).</summary>
    public static Simulation BuiltWith(SimulationOptions options, RecordingHost? host = null, string? contentRoot = null, params SceneStep[] extraSteps)
    {
        var sim = new Simulation(options);
        var seam = HostSeam.Current;
        seam.CurrentActivity = host;
        var root = contentRoot ?? Path.Combine(sim.DataRoot, "content") + "/";
        HostConstants.Install(seam, root, Path.Combine(sim.DataRoot, "common") + "/", Path.Combine(sim.DataRoot, "shared.png"));
        sim.Load(() => ReaderScene.Build(new ReaderSceneSettings { ContentRoot = root }, extraSteps));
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
