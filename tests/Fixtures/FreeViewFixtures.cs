using System.Collections;
using Engine;
using Engine.Mathematics;
using Reader;

namespace Fixtures;

/// <summary>The free view with its request resolution kept and its four loaders recorded instead of run.</summary>
public sealed class LoadRecordingFreeView : FourDExperienceControl
{
    public List<string> Loads { get; } = new();

    private IEnumerator Record(string what)
    {
        Loads.Add(what);
        yield break;
    }

    public override IEnumerator LoadUThreeDModelFourDExperience(string path) => Record("Model " + path);
    public override IEnumerator LoadLittleGame(string path) => Record("LittleGame " + path);
    public override IEnumerator LoadABBtnGame(string path) => Record("ABBtnGame " + path);
    public override IEnumerator LoadSpeechRecognitionGame(string path) => Record("Speech " + path);
}

/// <summary>Free-view requests on a scan bed, a resource store beside its content root, and a model with preset viewpoints.</summary>
public static class FreeViewFixtures
{
    public static FourDExperienceControl FreeView => GameGlobal.m_fourdexperiencecontrol!;

    /// <summary>The content root as the free view puts it before book paths.</summary>
    public static string ContentRoot => GameGlobal.appPath + GameGlobal.defaultResourcePath;

    /// <summary>Replaces the scene's free view by one that records its loads.</summary>
    public static LoadRecordingFreeView RecordLoads(this ScanBed bed)
    {
        var free = GameGlobal.fourDExperience!.Add<LoadRecordingFreeView>();
        GameGlobal.m_fourdexperiencecontrol = free;
        bed.Sim.Step();
        return free;
    }

    /// <summary>A resource-store folder (a fresh folder outside the content root) the host names as its store root.</summary>
    public static string Store(this ScanBed bed)
    {
        var store = TempFolder.ForTheRun("store-");
        bed.Host.Answer("MsgGetResStoreRootPath", store);
        return store;
    }

    /// <summary>Writes an empty file (and its folders); returns its full path.</summary>
    public static string Touch(string full)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, [0]);
        return full;
    }

    /// <summary>Runs a deferred step on the free view (as the scan controller starts it) for <paramref name="seconds"/>.</summary>
    public static void Run(this ScanBed bed, IEnumerator step, double seconds = 0.2)
    {
        FreeView.StartStep(step);
        bed.Sim.RunFor(seconds);
    }

    /// <summary>
    /// "Views": a body "House" with a child "Roof", the viewpoints "View1" (0, 0, -3), "View2" (3, 0, 0) and
    /// "View3" (0, 3, 0), and one settings entry: viewpoint 1 hides the roof.
    /// </summary>
    public static SceneObject ViewsModel()
    {
        var root = new SceneObject("Views");
        var house = new SceneObject("House", root.Transform);
        house.Add<BoxCollider>();
        var roof = new SceneObject("Roof", house.Transform);
        Vec3[] at = [new(0f, 0f, -3f), new(3f, 0f, 0f), new(0f, 3f, 0f)];
        var views = new SceneObject?[at.Length];
        for (int i = 0; i < at.Length; i++)
        {
            views[i] = new SceneObject("View" + (i + 1), root.Transform);
            views[i]!.Transform.LocalPosition = at[i];
        }
        var record = root.Add<SetMultiViewGameobjects>();
        record.multiViewGameObjects = views;
        record.multiViewSettings = [new MultiViewSettings { ignoreGameObjects = [roof] }];
        return root;
    }
}

/// <summary>Sample books whose page buttons start a free-view game.</summary>
public static class PageFreeViewGameBooks
{
    /// <summary>The name the page's model button gives its game: a mini-game package marked "_kwefo", read by the free view.</summary>
    public const string GamePath = "/others/mini_kwefo.game";

    /// <summary>
    /// The road sample's book <c>b1</c> copied into a new folder of the test run, its page's model button pointing at the
    /// free-view sample's mini-game (<paramref name="samples"/>: the samples folder) under a "_kwefo" name; gives the
    /// folder that holds <c>b1</c>.
    /// </summary>
    public static string RoadBookWithAMiniGameButton(string samples)
    {
        string root = TempFolder.ForTheRun("page-free-view-game-");
        var from = Path.Combine(samples, "road", "b1");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, "b1", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
        var config = Path.Combine(root, "b1", "others", "config.xml");
        File.WriteAllText(config, File.ReadAllText(config).Replace("/others/cube.zupfbx", GamePath, StringComparison.Ordinal));
        foreach (var suffix in new[] { "", "_2019" })
            File.Copy(Path.Combine(samples, "freeview", "b1", "others", "mini.game" + suffix), Path.Combine(root, "b1") + GamePath + suffix, overwrite: true);
        return root;
    }
}
