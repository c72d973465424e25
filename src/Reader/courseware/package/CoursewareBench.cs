using Engine;
using ZeRovu.Manager;

namespace Reader;

/// <summary>
/// The developer bench "CoursewareBench" (with the test loaders): loads a 4D courseware package folder below the
/// content root with the package loader, its bundles from the host's common path when the host gives one.
/// </summary>
public class CoursewareBench : Behaviour
{
    public const string ObjectName = "CoursewareBench";

    public ZeRovuManager? Loader { get; private set; }

    /// <summary>The package folder (holding "ZeRovuAsset/" and "ZiYuanKu/"); refused outside the content root.</summary>
    public void Load(string path)
    {
        var root = GameGlobal.appPath;
        if (!ContentPath.IsInside(root, path) || !Directory.Exists(path))
        {
            Log.Error($"CoursewareBench: no package folder \"{Log.Excerpt(path)}\" inside the content root");
            return;
        }
        var book = path.TrimEnd('/');
        var common = GameInteraction.MsgGetCommonPath();
        string? bundles = null;
        if (common.Length > 0)
        {
            if (!ContentPath.IsHostPath(common)) { Log.Error("CoursewareBench: the common path is not a folder the host shares"); return; }
            bundles = common.TrimEnd('/') + "/ZiYuanKu";
        }
        Loader = SceneObject.Get<ZeRovuManager>() ?? SceneObject.Add<ZeRovuManager>();
        Loader.SetLibrary(book + "/ZiYuanKu", bundles);
        Loader.StartOnLoad("file://" + book + "/ZeRovuAsset/");
    }
}
