using Engine;
using Engine.Hosting;
using Platform.Host;
using Reader;
using Xunit;

namespace Fixtures;

/// <summary>The reader's scene with test keys in force, a recording host and a folder for package files.</summary>
public sealed class PackageBed : IDisposable
{
    public PackageBed(ReaderSettings? settings = null, bool withHost = true, Func<string, ReaderSettings>? settingsFor = null, bool testLoaders = false)
    {
        Sim = new Simulation();
        Folder = Path.Combine(Sim.DataRoot, "content") + "/";
        Directory.CreateDirectory(Folder);
        ReaderSettings.Current = settingsFor?.Invoke(Folder) ?? settings ?? PackageFixtures.Settings();
        Host = new RecordingHost();
        var seam = HostSeam.Current;
        seam.CurrentActivity = withHost ? Host : null;
        HostConstants.Install(seam, Folder, Path.Combine(Sim.DataRoot, "common") + "/", Path.Combine(Sim.DataRoot, "shared.png"));
        Sim.Load(() => ReaderScene.Build(new ReaderSceneSettings { ContentRoot = Folder, TestLoaders = testLoaders }));
        Sim.Step();
        Loader = ModelOperate.Instance!;
        Control = GameGlobal.m_gamecontrol!;
        Host.Clear();
    }

    public Simulation Sim { get; }
    public RecordingHost Host { get; }
    public string Folder { get; }
    public ModelOperate Loader { get; }
    public GameControl Control { get; }

    /// <summary>Builds a package from a fresh model template (the template is removed again) and writes it.</summary>
    public string Write(string name, Func<SceneObject, byte[]> pack, string shader = "Unlit/Texture")
    {
        var model = PackageFixtures.Model(shader: shader);
        var bytes = pack(model);
        EngineObject.DestroyNow(model);
        return PackageFixtures.WriteFile(Folder, name, bytes);
    }

    public byte[] Bytes(Func<SceneObject, byte[]> pack, string shader = "Unlit/Texture")
    {
        var model = PackageFixtures.Model(shader: shader);
        var bytes = pack(model);
        EngineObject.DestroyNow(model);
        return bytes;
    }

    /// <summary>Starts a load on the loader and runs frames until it has ended.</summary>
    public ModelLoad Load(string path)
    {
        var load = Loader.LoadUThreeDModel(path);
        Loader.StartStep(load);
        Assert.True(Sim.RunUntil(() => load.Ended, 300), "the load step did not end");
        return load;
    }

    /// <summary>Copies of the test model that are in the scene (templates of open bundles are not).</summary>
    public List<SceneObject> ModelsInScene()
        => SceneObject.All.Where(o => o.Alive && o.Transform.Parent is null && o.Name.StartsWith("Owl", StringComparison.Ordinal) && o.ActiveInHierarchy).ToList();

    public IEnumerable<string> Errors => Sim.Log.Errors.Select(e => e.Text);

    public void Dispose() => Sim.Dispose();
}
