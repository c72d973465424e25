using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Host;
using Reader;

namespace Fixtures;

/// <summary>The content presenter with its model loaders recorded instead of run.</summary>
public sealed class RecordingPresenter : ZUPSDKFunction
{
    public List<string> Loads { get; } = new();

    private IEnumerator Record(string what)
    {
        Loads.Add(what);
        yield break;
    }

    public override IEnumerator LoadUThreeDModel(string path) => Record("LoadUThreeDModel " + path);
    public override IEnumerator LoadNormalModel(string path) => Record("LoadNormalModel " + path);
    public override IEnumerator LoadPlaneModel(string path) => Record("LoadPlaneModel " + path);
    public override IEnumerator LoadSphereModel(string path) => Record("LoadSphereModel " + path);
    public override IEnumerator CourseWareLoadUThreeDModel(string path) => Record("CourseWareLoadUThreeDModel " + path);
    public override IEnumerator LoadGame(string path) => Record("LoadGame " + path);
    public override IEnumerator LoadABBtnGame(string path) => Record("LoadABBtnGame " + path);
    public override IEnumerator EnableCanTapToSwitch() => Record("EnableCanTapToSwitch");
}

/// <summary>The free view with its model and game loads recorded.</summary>
public sealed class RecordingFreeView : FourDExperienceControl
{
    public List<string> Calls { get; } = new();

    private IEnumerator Record(string what)
    {
        Calls.Add(what);
        yield break;
    }

    public override void TouchModelColliderEventFourDExperience(string colliderName) => Calls.Add("Touch " + colliderName);
    public override IEnumerator LoadLittleGame(string path) => Record("LoadLittleGame " + path);
    public override IEnumerator ShowFourDModelDetail(string path) => Record("ShowFourDModelDetail " + path);
    public override IEnumerator IShowQrCodeScanningPreviewModel(string path) => Record("Preview " + path);
}

/// <summary>
/// The reader's scene started at 100 frames a second with a recording host, the sample book "b1" as the current
/// book, and the presenter and free view replaced by recording ones.
/// </summary>
public sealed class DispatchRig : IDisposable
{
    public DispatchRig(int screenWidth = 1080, int screenHeight = 1920)
    {
        Host = new RecordingHost();
        Root = BookFixtures.SampleRoot();
        Sim = ReaderSims.BuiltWith(new SimulationOptions { FrameTime = 0.01, ScreenWidth = screenWidth, ScreenHeight = screenHeight }, Host, Root);
        Sim.Step();
        Scan.bookName = BookFixtures.SampleBook;
        Config.bookGUID = BookFixtures.SampleBook;
        Config.filePath = VXMLParse.ConfigPathOf(BookFixtures.SampleBook)!;
        Presenter = GameGlobal.game!.Add<RecordingPresenter>();
        GameGlobal.m_zupsdkfunction = Presenter;
        FreeView = GameGlobal.fourDExperience!.Add<RecordingFreeView>();
        GameGlobal.m_fourdexperiencecontrol = FreeView;
    }

    public Simulation Sim { get; }
    public RecordingHost Host { get; }
    public string Root { get; }
    public RecordingPresenter Presenter { get; }
    public RecordingFreeView FreeView { get; }
    public GameControl Scan => GameGlobal.m_gamecontrol!;
    public ModelClickControlForProduct Dispatcher => GameGlobal.m_modelclickcontrolforproduct!;
    public VXMLParse Config => GameGlobal.m_vxmlparse!;

    /// <summary>The screen centre, where the main camera's view axis meets the screen.</summary>
    public Vec2 Centre => new(Screen.Width / 2f, Screen.Height / 2f);

    /// <summary>An object with a box collider on the main camera's view axis, five units away.</summary>
    public SceneObject Target(string name, string tag = "Untagged", Transform? parent = null)
    {
        var o = new SceneObject(name, parent) { Tag = tag };
        o.Transform.Position = new Vec3(0f, 0f, 5f);
        o.Add<BoxCollider>();
        return o;
    }

    /// <summary>Sets the reading mode of the scan controller and the dispatcher.</summary>
    public void Mode(FolimoModes mode)
    {
        Scan.folimoMode = mode;
        Dispatcher.folimoMode = mode;
    }

    /// <summary>A finger held for <paramref name="hold"/> seconds at the screen centre, then time to lift.</summary>
    public void TapCentre(double hold = 0.1)
    {
        Sim.Touch.Tap(Centre.x, Centre.y, hold);
        Sim.RunFor(hold + 0.05);
    }

    public List<string> Calls(string method) => Host.Calls.Where(c => c.Method == method).Select(c => c.Signature).ToList();

    public void Dispose() => Sim.Dispose();
}
