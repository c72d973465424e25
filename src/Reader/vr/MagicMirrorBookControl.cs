using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// The VR-scene book (reading mode 9): loads the whole 3D scene of the book's first page from its package, puts
/// the scene's render settings into effect, detects the guided tour, brings up the VR user interface, the phone
/// camera and the gaze selector and, after three pauses, the glasses view with its countdown; back or reset
/// restores the cameras at once, destroys the scene and tells the host 0.01 s later that going back is done.
/// <para>One load runs at a time: a <see cref="LoadDefaultModel"/> while one runs starts nothing. A reset stops a
/// running load and set-up before its next step, and drops the package load still running: the scene it made goes
/// before its scripts run a frame, and it brings in none later (a ride of a book left would take the camera into its
/// rig again). The package path stays inside the book folder or the resource-store root; anything else is refused,
/// logged.</para>
/// </summary>
public class MagicMirrorBookControl : Behaviour
{
    public const string TourName = "IsTiYanBan";
    public const string TopRightName = "MagicTopRightUI", GlassesButtonName = "MoJing", BackName = "VRBack";
    public const string FirstLightName = "Directional light_1", SecondLightName = "Directional light_2";

    /// <summary>The resource store's model folder suffix and file.</summary>
    public const string StoreFolderSuffix = "_0/";

    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public AssetBundle? magicMirrorModelAssetBundle;
    public SceneObject? magicMirrorGameObject;
    public Transform? SonCamera;
    public VRUIControl? m_vruicontrol;
    public bool isModelLoading;
    public string bookName = "";
    public GyroGameUpdate? m_gyrogameupdate;
    public float delaytime = 1f;
    public VRGlassesControl? VRGlassesControl;
    public SceneObject? VideoPlane;
    public SceneObject? MagicTopUI;

    /// <summary>Counts load sequences; a reset moves it on, and a sequence that sees it moved ends.</summary>
    private int _run;
    private bool _loading;

    /// <summary>The load stopped the device camera: the take-down opens it again for the next book.</summary>
    private bool _cameraStopped;

    /// <summary>A load was started (and its scene may stand) since the last take-down.</summary>
    public bool IsUp { get; private set; }

    public void setBookName(string value) => bookName = value ?? "";

    public SceneObject? getMagicMirrorGameObject() => magicMirrorGameObject;

    public bool getIsModelLoading() => isModelLoading;

    protected override void OnStarted()
    {
        var main = SceneObject.Find(ReaderScene.MainCameraName);
        m_gyrogameupdate = main?.Get<GyroGameUpdate>();
    }

    // ---- the package path -------------------------------------------------------------------------------

    /// <summary>
    /// The package of a book: from the resource store (<paramref name="resStoreType"/> "2") its root, "/", the
    /// store folder, "_0/customModel5x_android.unity3d"; otherwise the content root, the book folder name and the
    /// page's model path cut before its last "." with no separator, then the version suffix. Null, with the reason,
    /// when the path would leave the book folder or the store root, or the model path has no ".".
    /// </summary>
    public static string? PackagePath(string contentRoot, string bookName, string? modelPath, string? resStoreType, string? resStorePath, Func<string> storeRoot, out string why)
    {
        why = "";
        if (resStoreType == "2")
        {
            string root = storeRoot() ?? "";
            string folder = resStorePath ?? "";
            if (root.Length == 0) { why = "the host gives no resource-store root"; return null; }
            if (!ContentPath.IsSafeRelative(folder) || folder[0] is '/' or '\\') { why = $"the store folder \"{Log.Excerpt(folder)}\" leaves the resource store"; return null; }
            string full = root + "/" + folder + StoreFolderSuffix + BundlePathRule.CustomModelFile;
            if (!ContentPath.IsInside(root, full)) { why = "the package leaves the resource store"; return null; }
            return full;
        }
        if (!ContentPath.IsSafeSegment(bookName)) { why = $"the book folder \"{Log.Excerpt(bookName)}\" is not a folder name"; return null; }
        string p = modelPath ?? "";
        int dot = p.LastIndexOf('.');
        if (dot < 0) { why = $"the page's model path \"{Log.Excerpt(p)}\" has no \".\""; return null; }
        if (dot == 0 || !ContentPath.IsSafeRelative(p[..dot])) { why = $"the page's model path \"{Log.Excerpt(p)}\" leaves the book folder"; return null; }
        string book = contentRoot + bookName;
        string path = book + BundlePathRule.ModelPackagePath(p);
        if (!ContentPath.IsInside(book, path)) { why = $"the page's model path \"{Log.Excerpt(p)}\" leaves the book folder"; return null; }
        return path;
    }

    // ---- load and set-up --------------------------------------------------------------------------------

    /// <summary>Loads the scene of the book's first page; started once per page marker, it runs once at a time.</summary>
    public IEnumerator LoadDefaultModel()
    {
        if (_loading)
        {
            Log.Info("VR-scene book: a load is running; this one starts nothing", Name);
            yield break;
        }
        _loading = true;
        IsUp = true;
        int run = _run;
        Log.Info("=======LoadDefaultModel=============");
        yield return null;
        if (run != _run) yield break;
        if (GameGlobal.m_zupsdkfunction) GameGlobal.m_zupsdkfunction!.DestroyUIAndModel();
        if (ModelOperate.Instance is { } loader) loader.DestroyModelMemory(magicMirrorGameObject);
        magicMirrorGameObject = null;
        Log.Info("=======LoadDefaultModel======2222222222=======");
        var parser = GameGlobal.m_vxmlparse;
        string marker = parser ? parser!.GetMarkerIdName(0) : "";
        string modelPath = parser ? parser!.ReadU3dModelPathFromXML(marker) : "";
        var scan = GameGlobal.m_gamecontrol;
        string? path = PackagePath(GameGlobal.appPath + GameGlobal.defaultResourcePath, bookName, modelPath,
            scan ? scan!.ResStore_Type : null, scan ? scan!.ResStore_Path : null, GameInteraction.MsgGetResStoreRootPath, out var why);
        if (path is null) Log.Error($"VR-scene book: no package: {why}", Name);
        string? refusal = null;
        if (path is not null && PackageFile(path, out refusal)) StartStep(nameof(LoadUThreeDModelMagicMirror), path);
        else
        {
            // a FIFO, a folder or a device where the package should be is said as what it is, not as missing
            if (refusal is not null) Log.Error($"VR-scene book: package refused: {refusal}", Name);
            else if (path is not null) Log.Warning($"VR-scene book: no package at {path}", Name);
            _loading = false;
            GameInteraction.MsgRemoveTrainMarkerLoading();
        }
        if (RenZhiKaAimAtControl.instance) RenZhiKaAimAtControl.instance!.SetAimAtUITex(-1);
    }

    /// <summary>True for a regular file; false with no refusal when nothing is there, with the reason (a FIFO, a folder) for anything else.</summary>
    [NotByName]
    public static bool PackageFile(string path, out string? refusal)
    {
        refusal = null;
        try
        {
            var result = SafeFile.TryOpenRegular(path, out var stream, out var error, 1);
            stream?.Dispose();
            if (result == ReadResult.Refused) refusal = error;
            return result == ReadResult.Read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            refusal = $"{path}: {e.Message}";
            return false;
        }
    }

    private IEnumerator LoadUThreeDModelMagicMirror(string modelPathTemp)
    {
        int run = _run;
        _loading = true;
        IsUp = true;
        if (GameGlobal.m_videocam)
        {
            GameGlobal.m_videocam!.StopWebCamera();
            _cameraStopped = true;
        }
        AudioListener.Pause = true;
        isModelLoading = true;
        // where the reader stands before the ride moves the camera: given back with the take-down
        if (_cameraHome is null && SceneObject.Find(ReaderScene.MainCameraName) is { } mainCam)
            _cameraHome = (mainCam.Transform.Parent, mainCam.Transform.LocalPosition, mainCam.Transform.LocalRotation);
        if (m_gyrogameupdate)
        {
            _gyroWasOn ??= m_gyrogameupdate!.Enabled;
            m_gyrogameupdate!.isMagicMirror = true;
            m_gyrogameupdate.Enabled = true;
        }
        SceneObject? scene = null;
        if (ModelOperate.Instance is { } loader)
        {
            var load = _sceneLoad = loader.LoadUThreeDModel(modelPathTemp);
            yield return load;
            if (ReferenceEquals(_sceneLoad, load)) _sceneLoad = null;
            // reset while loading: the take-down dropped the load, so nothing of it stands (a model the loader holds by
            // now is another book's)
            if (run == _run) scene = load.Model ?? loader.modelGameObject;
        }
        if (run != _run) yield break;
        Log.Info("mg1111");
        magicMirrorGameObject = Exists(scene) ? scene : null;
        Log.Info("mg2222222");
        if (magicMirrorGameObject is not { } root)
        {
            Log.Error($"VR-scene book: the package {modelPathTemp} gave no scene", Name);
            NoScene();
            yield break;
        }
        if (root.Transform.ChildCount > 0 && m_vruicontrol) m_vruicontrol!.CanOpenRay = true;

        var other = root.Transform.Find(MagicGlassOtherSettings.SceneObjectName)?.SceneObject;
        if (other is not null)
        {
            if (Settings(other, typeof(MagicGlassOtherSettings)) is { } older) yield return StartStep(older.LoadLightmapList());
            if (run != _run || !Exists(root)) { EndOwnLoad(run); yield break; }
            if (Settings(other, typeof(MagicGlassOtherSettings_v1)) is { } newer)
            {
                yield return StartStep(newer.LoadLightmapList());
                if (run != _run || !Exists(root)) { EndOwnLoad(run); yield break; }
                SceneObject.Find(FirstLightName)?.SetActive(false);
                SceneObject.Find(SecondLightName)?.SetActive(false);
            }
        }

        Log.Info("mg3333333333");
        var gaze = Gaze();
        bool tour = other is not null && other.Transform.Find(TourName) is not null;
        if (m_vruicontrol)
        {
            m_vruicontrol!.IsMoJing = true;
            m_vruicontrol.IsTiYanBan = tour;
        }
        if (gaze)
        {
            gaze!.IsTiYanBan = tour;
            if (tour)
            {
                gaze.TiYanBanStep = 0;
                gaze.FollowGM = null;
            }
        }
        Log.Info("mg444444444");
        if (MagicTopUI)
        {
            if (tour) SwitchTip()?.SetActive(true);
            if (MagicTopUI!.Transform.Find(BackName)?.SceneObject.Get<UIAnchor>() is { } anchor) anchor.Enabled = true;
            MagicTopUI.SetActive(true);
        }
        yield return Wait.Seconds(delaytime);
        if (run != _run || !Exists(root)) { EndOwnLoad(run); yield break; }

        if (m_vruicontrol) m_vruicontrol!.InitVRGlassUI();
        yield return Wait.Seconds(delaytime);
        if (run != _run || !Exists(root)) { EndOwnLoad(run); yield break; }

        Log.Info("mg55555");
        InitMagicMirrorBook();
        Log.Info("mg66666");
        yield return Wait.Seconds(delaytime);
        if (run != _run || !Exists(root)) { EndOwnLoad(run); yield break; }

        GameInteraction.MsgRemoveGameLoadingView();
        Log.Info("mg777777");
        AudioListener.Pause = false;
        if (VRGlassesControl) VRGlassesControl!.ChooseGlassCamera();
        if (GameGlobal.m_zupsdkfunction) GameGlobal.m_zupsdkfunction!.DestroyUIAndModel();
        Log.Info("mg88888");
        _loading = false;
    }

    /// <summary>
    /// A load ends before its set-up is done: the flag of one load at a time goes with it, unless the take-down came
    /// since, which cleared it already and after which it may be the next reading's load's flag.
    /// </summary>
    private void EndOwnLoad(int run)
    {
        if (run == _run) _loading = false;
    }

    /// <summary>A load that gave no scene: the host's loading view goes, the sound and the AR view come back.</summary>
    private void NoScene()
    {
        _loading = false;
        isModelLoading = false;
        GameInteraction.MsgRemoveGameLoadingView();
        AudioListener.Pause = false;
        if (m_gyrogameupdate) m_gyrogameupdate!.isMagicMirror = false;
        if (VRGlassesControl) VRGlassesControl!.VRGlassesControlResetParameter();
    }

    /// <summary>The settings component of exactly that type on the settings object, or null.</summary>
    private static MagicGlassOtherSettings? Settings(SceneObject other, Type type)
        => other.GetAll<MagicGlassOtherSettings>().FirstOrDefault(s => s.GetType() == type);

    private MagicGlassRayDetection? Gaze()
    {
        var holder = SonCamera && SonCamera!.Parent is { } p ? p.SceneObject : SceneObject.Find(ReaderScene.MainCameraName);
        return holder?.Get<MagicGlassRayDetection>();
    }

    private SceneObject? SwitchTip() => MagicTopUI ? MagicTopUI!.Transform.Find(TopRightName + "/" + GlassesButtonName + "/" + VrRig.SwitchTipName)?.SceneObject : null;

    /// <summary>The phone view with the gaze selector waiting for the countdown; the scene turned to its starting yaw.</summary>
    public void InitMagicMirrorBook()
    {
        if (VideoPlane && VideoPlane!.Get<Renderer>() is { } plane) plane.Enabled = false;
        if (VRGlassesControl) VRGlassesControl!.OpenSonCamera();
        if (Gaze() is { } gaze)
        {
            gaze.Enabled = true;
            gaze.MyChoosenState = MagicGlassRayDetection.ChoosenState.CanNotChoosen;
        }
        if (SceneObject.Find(RideActor.CameraObjParentName) is not { } cameraParent) return;
        var other = magicMirrorGameObject ? magicMirrorGameObject!.Transform.Find(MagicGlassOtherSettings.SceneObjectName)?.SceneObject : null;
        if (other is null) return;
        float yaw = SceneObject.Find(ReaderScene.MainCameraName)?.Transform.EulerAngles.y ?? 0f;
        foreach (var type in new[] { typeof(MagicGlassOtherSettings), typeof(MagicGlassOtherSettings_v1) })
            if (Settings(other, type) is { } s) cameraParent.Transform.Rotation = Quat.Euler(0f, s.FixEulerAngles - yaw, 0f);
    }

    // ---- back and reset ---------------------------------------------------------------------------------

    // the main camera's place before the scene's load took it (its parent, local position and rotation)
    private (Transform? Parent, Vec3 Position, Quat Rotation)? _cameraHome;

    // whether the gyroscope view was on before the scene's load switched it on
    private bool? _gyroWasOn;

    // the package load running for the scene (none once it ended)
    private ModelLoad? _sceneLoad;

    /// <summary>The full take-down: cameras back to the AR view, the scene freed, the host told after 0.01 s.</summary>
    public void MagicMirrorBookResetParameter()
    {
        _run++;
        _loading = false;
        IsUp = false;
        isModelLoading = false;
        Log.Info("MagicMirrorMode22222");
        if (VRGlassesControl) VRGlassesControl!.VRGlassesControlResetParameter();
        // the gaze selector the scene switched on goes off with it, selecting nothing: the next book's objects are never
        // dwelt on by a ride's gaze
        if (Gaze() is { } gaze)
        {
            gaze.ForgetSelection();
            gaze.MyChoosenState = MagicGlassRayDetection.ChoosenState.LoseChoosen;
            gaze.Enabled = false;
        }
        // what the load changed that the next book sees: the camera it stopped, the gyroscope camera's mirror viewing
        if (_cameraStopped && GameGlobal.m_videocam) GameGlobal.m_videocam!.ResumeWebCamera();
        _cameraStopped = false;
        if (m_gyrogameupdate) m_gyrogameupdate!.isMagicMirror = false;
        // the gyroscope view the load switched on goes off again (its rig goes, the camera as it found it)
        if (_gyroWasOn == false && m_gyrogameupdate) m_gyrogameupdate!.Enabled = false;
        _gyroWasOn = null;
        if (_cameraHome is var (parent, position, rotation) && SceneObject.Find(ReaderScene.MainCameraName) is { } cam)
        {
            var t = cam.Transform;
            t.SetParent(parent is not null && parent.SceneObject.Alive ? parent : null, keepWorldPose: false);
            t.LocalPosition = position;
            t.LocalRotation = rotation;
        }
        _cameraHome = null;
        // the package load still running ends with the book: the scene it made goes before its ride starts (which would
        // take the camera, just given back, into its rig again), and it brings in none later
        if (_sceneLoad is { } pending && ModelOperate.Instance is { } packages) packages.Drop(pending);
        _sceneLoad = null;
        if (magicMirrorGameObject)
        {
            if (ModelOperate.Instance is { } loader) loader.DestroyModelMemory(magicMirrorGameObject);
            else DestroyNow(magicMirrorGameObject!);
            Log.Info("MagicMirrorMode77777");
        }
        AudioListener.Pause = false;
        StartStep(nameof(DestroyFourDModelEvent));
    }

    /// <summary>
    /// "Main Camera" leaves its parent, then the take-down. The book is left: the reading mode it set goes back to the
    /// ordinary book's, so what is opened next without a book of its own (the 360° photo, a lesson, the viewer) is
    /// left by back as in a fresh session, and no later back takes down, or reports, a scene that is gone.
    /// </summary>
    public void MagicMirrorBookBack()
    {
        if (SceneObject.Find(ReaderScene.MainCameraName) is { } cam) cam.Transform.SetParent(null, keepWorldPose: true);
        MagicMirrorBookResetParameter();
        if (GameGlobal.m_gamecontrol is { } scan && scan && scan.folimoMode == FolimoModes.MagicMirrorMode)
            scan.BroadcastMode(FolimoModes.CustomBooksMode);
    }

    private IEnumerator DestroyFourDModelEvent()
    {
        Log.Info("MagicMirrorMode88888888");
        if (m_vruicontrol)
        {
            m_vruicontrol!.IsTiYanBan = false;
            m_vruicontrol.IsMoJing = false;
            // the tour's switch tip, shown by the set-up and closed by the tour itself, goes when the book is left before
            if (m_vruicontrol.SwitchTip) m_vruicontrol.SwitchTip!.SetActive(false);
        }
        if (Gaze() is { } gaze)
        {
            gaze.IsTiYanBan = false;
            gaze.TiYanBanStep = 0;
            gaze.FollowGM = null;
        }
        if (MagicTopUI) MagicTopUI!.SetActive(false);
        SwitchTip()?.SetActive(false);
        Log.Info("MagicMirrorMode999999999999");
        if (magicMirrorGameObject)
        {
            DestroyNow(magicMirrorGameObject!);
        }
        magicMirrorGameObject = null;
        if (magicMirrorModelAssetBundle is not null)
        {
            magicMirrorModelAssetBundle.Unload(true);
            magicMirrorModelAssetBundle = null;
        }
        AssetMemory.UnloadUnusedAssets();
        GC.Collect();
        yield return Wait.Seconds(0.01f);
        Log.Info("MagicMirrorMode0000000000");
        GameInteraction.MsgUnityBackOk();
        Log.Info("MagicMirrorModezzzzzzzzzzz");
    }
}
