using Engine;
using Engine.Hosting;
using Engine.Mathematics;
using Platform.Host;
using Reader;

namespace Cli;

/// <summary>
/// The reader's own scene under the recording host: the host's folders come from the script's content root
/// (or a folder of the simulation's data) and the simulation's data folder.
/// </summary>
public sealed class ReaderWorld : IPlayWorld
{
    public bool HasTracker => false;

    public void Build(Simulation sim, PlayContext context)
    {
        var seam = HostSeam.Current;
        seam.CurrentActivity = context.Host;
        var root = WithSlash(context.ContentRoot ?? Path.Combine(sim.DataRoot, "content"));
        var common = WithSlash(Path.Combine(sim.DataRoot, "common"));
        Directory.CreateDirectory(root);
        Directory.CreateDirectory(common);
        HostConstants.Install(seam, root, common, Path.Combine(sim.DataRoot, "shared.png"));
        sim.Load(() => ReaderScene.Build(new ReaderSceneSettings { ContentRoot = root, SettingsFile = context.SettingsFile }));
    }

    private static string WithSlash(string path) => path.EndsWith('/') ? path : path + "/";

    public void See(string imagePath, Vec3 position, Vec3 euler) { }
    public void Unsee(string imagePath) { }
    public void Code(string kind, string text) { }
    public void Recognize(int id) { }
}
