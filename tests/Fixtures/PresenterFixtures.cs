using Engine;
using Engine.Mathematics;
using Platform.Host;
using Platform.Tracker;
using Reader;

namespace Fixtures;

/// <summary>
/// The reader's scene, started, with a recording host (unless none is wanted) and a content root of its own;
/// gives the content presenter, its anchors and helpers for pictures and models in the content folder.
/// </summary>
public sealed class PresenterRig : IDisposable
{
    private PresenterRig(Simulation sim, RecordingHost? host, string root)
    {
        Sim = sim;
        Host = host;
        Root = root;
    }

    public Simulation Sim { get; }

    /// <summary>The host activity; null for a rig without a host.</summary>
    public RecordingHost? Host { get; }

    /// <summary>The content root, ending in "/".</summary>
    public string Root { get; }

    public ZUPSDKFunction Presenter => GameGlobal.m_zupsdkfunction!;
    public GameControl ScanController => GameGlobal.m_gamecontrol!;
    public SceneObject ButtonAnchor => SceneObject.Find(ReaderScene.ButtonAnchorName)!;
    public SceneObject ModelAnchor => SceneObject.Find(ReaderScene.ModelAnchorName)!;

    /// <summary>Builds and starts the scene; the tracking library accepts any page path.</summary>
    public static PresenterRig Create(bool withHost = true)
    {
        var host = withHost ? new RecordingHost() : null;
        string root = BookFixtures.EmptyRoot();
        var sim = ReaderSims.Started(host, root);
        QexWorld.Current.CheckImageFiles = false;
        return new PresenterRig(sim, host, root);
    }

    /// <summary>Writes a PNG of the given size below the content root and gives its full path.</summary>
    public string WritePicture(string relative, int width, int height)
    {
        string path = Path.Combine(Root, relative.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, RenderFixtures.Solid(width, height, RenderFixtures.Red).EncodeToPNG());
        return path;
    }

    /// <summary>The page buttons under "ARUI" in child order.</summary>
    public List<SceneObject> Buttons() => ButtonAnchor.Transform.Children.Select(c => c.SceneObject).ToList();

    /// <summary>A model under "LoadModel" carrying a callout line with a side panel and a particle system.</summary>
    public (DrawLine1 Line, SceneObject Panel, ParticleSystem Particles) AddModelWithLine()
    {
        var model = new SceneObject("Model", ModelAnchor.Transform);
        var panel = new SceneObject("Panel", model.Transform);
        panel.Add<MeshRenderer>();
        var start = new SceneObject("LineStart", model.Transform);
        var ui = CommanClass.AddUIController(model.Transform, null, start.Transform, panel.Transform, null);
        var particles = new SceneObject("Sparks", model.Transform).Add<ParticleSystem>();
        return (ui.line!, panel, particles);
    }

    /// <summary>Steps until the presenter's picture loads have had their file requests answered.</summary>
    public void StepFrames(int frames = 3) => Sim.Step(frames);

    public void Dispose() => Sim.Dispose();
}
