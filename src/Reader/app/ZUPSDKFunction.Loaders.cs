using System.Collections;
using Engine;
using Engine.Hosting;
using Engine.Mathematics;
using Platform.Host;

namespace Reader;

// The model loaders: deferred steps the scan controller starts on itself. Each one checks that its package
// file exists (a missing file is left for the host to download), clears the model anchor, loads the package
// through the package loader as a step of this presenter (so stopAllThread ends it), places the model and
// starts the follow-up steps. A load that gives no model is reported to the host as "no model shown". Only
// the loader started last places its model: an older one that ends later stops quietly and keeps nothing.
public partial class ZUPSDKFunction
{
    public const string MissingPackageLog = "==无资源==";
    public const string ModelTagName = "ModelTag";
    public const string CaptureFinishedMethod = "MsgOnFinishCapture";

    /// <summary>Seconds after a page model is shown before tapping may switch between model and buttons.</summary>
    public const float TapSwitchDelay = 2f;

    // every loader start takes a number; only the newest may show its model or report a failure
    private int _loadTicket;

    // the scan controller's count of gesture-tip drops when the newest load started: a load the book was left
    // during (a back, the host's reset) may still place its model, but shows no tips over the screen it left
    private int _tipDropsAtLoad;

    private int NewLoadTicket()
    {
        _tipDropsAtLoad = Scan is { } gc ? gc.FingerTipDrops : 0;
        return ++_loadTicket;
    }

    /// <summary>A package load still under way ends without showing its model (the reader left what asked for it).</summary>
    public void DropPendingLoads() => ++_loadTicket;

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    private static TrackerManager? FrameTracker => Globals.TrackMgr ? Globals.TrackMgr : null;

    private static VideoPlaneControl? Background => VideoPlaneControl.Instance;

    private static string ContentRoot => GameGlobal.appPath + GameGlobal.defaultResourcePath;

    // ---- page models ------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the page model of a tapped model button: <paramref name="path"/> is the full model path (content
    /// root, resource folder and book-relative path); the package is its bundle name, or the resource store's
    /// package when the scan controller's store type is "2". A missing package is reported to the host.
    /// </summary>
    public virtual IEnumerator LoadUThreeDModel(string path)
    {
        GameInteraction.MsgStopAllAudio();
        var gc = Scan;
        path ??= "";
        string? package;
        if (gc is not null && gc.ResStore_Type == "2")
        {
            package = BundlePathRule.StorePackagePath(GameInteraction.MsgGetResStoreRootPath(), gc.ResStore_Path);
            Log.Info("====modelPathTemp====" + package);
        }
        else package = BundlePathRule.ModelPackagePath(path);
        if (!PackageExists(package))
        {
            Log.Info(MissingPackageLog);
            GameInteraction.MsgMissingResources();
            isGameCallBack = false;
            RecordMissing(package ?? path, "111");
            yield break;
        }
        var inner = LoadPageModel(package!, lostAlways: false);
        while (inner.MoveNext()) yield return inner.Current;
    }

    /// <summary>
    /// Loads a page model from its package path as given (a downloaded or linked model). A missing package is
    /// recorded for download; the host is not told.
    /// </summary>
    public virtual IEnumerator LoadNormalModel(string path)
    {
        path ??= "";
        if (!PackageExists(path))
        {
            RecordMissing(path, "222");
            yield break;
        }
        var inner = LoadPageModel(path, lostAlways: true);
        while (inner.MoveNext()) yield return inner.Current;
    }

    private IEnumerator LoadPageModel(string package, bool lostAlways)
    {
        int ticket = NewLoadTicket();
        FrameTrackingOff();
        PrepareAnchor();
        var load = StartPackageLoad(package);
        if (load.Step is not null) yield return load.Step;
        var model = TakeModel(load.Load, ticket, package);
        if (model is null) yield break;
        TellScanController(model, touchRoot: true);
        GameInteraction.MsgRemoveModelLoadingView();
        PlaceOnPage(model);

        yield return Wait.Seconds(0.01f);
        Background?.openOrCloseBg();
        StartFingerTips(model);
        yield return Wait.Seconds(0.1f);
        var bg = Background;
        bg?.openOrCloseNFTDelay();
        if (lostAlways || (bg is not null && bg.m_needCloseBg)) Scan?.LostEventWhenTracking();
    }

    /// <summary>The model at the origin of "LoadModel"; with a gyroscope it faces the camera's yaw turned half round.</summary>
    private void PlaceOnPage(SceneObject model)
    {
        var anchor = SceneObject.Find(ReaderScene.ModelAnchorName);
        if (!anchor) return;
        var t = model.Transform;
        if (HasGyro)
        {
            var cam = Camera.Main;
            if (cam is not null) t.SetParent(cam.Transform, keepWorldPose: true);
            t.LocalRotation = Quat.Euler(0f, 180f, 0f);
            t.Rotation = Quat.Euler(0f, t.Rotation.eulerAngles.y, 0f);
            t.SetParent(anchor!.Transform, keepWorldPose: true);
            t.LocalScale = Vec3.one;
            t.LocalPosition = Vec3.zero;
            model.Add<GestureControlForARGyro>();
        }
        else
        {
            t.SetParent(anchor!.Transform, keepWorldPose: false);
            t.LocalRotation = Quat.identity;
            t.LocalPosition = Vec3.zero;
            t.LocalScale = Vec3.one;
            model.Add<GestureControlForARGyro>().switchGestureMode(3);
        }
        ButtonsAndModelsShowControl(1);
        if (!onlyHaveOneButton) StartStep(EnableCanTapToSwitch());
    }

    // ---- plane and sphere models ----------------------------------------------------------------------

    /// <summary>Loads a plane model (book-relative path) and lays it flat under "LoadModel"; a missing package does nothing.</summary>
    public virtual IEnumerator LoadPlaneModel(string path)
    {
        var package = BookPackage(path, "plane model");
        if (!PackageExists(package)) yield break;
        int ticket = NewLoadTicket();
        PrepareAnchor();
        var load = StartPackageLoad(package!);
        if (load.Step is not null) yield return load.Step;
        var model = TakeModel(load.Load, ticket, package!);
        if (model is null) yield break;
        TellScanController(model, touchRoot: true);
        GameInteraction.MsgRemoveModelLoadingView();

        if (!m_gyrogameupdate) TakeGyroCamera();
        var anchor = SceneObject.Find(ReaderScene.ModelAnchorName);
        if (anchor)
        {
            model.Transform.SetParent(anchor!.Transform, keepWorldPose: false);
            if (HasGyro)
            {
                FrameTracker?.setUpdateMarkerRot(true);
                anchor.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
            }
        }
        model.Transform.LocalRotation = Quat.identity;
        model.Transform.LocalScale = Vec3.one;
        model.Transform.LocalPosition = Vec3.zero;
        ButtonsAndModelsShowControl(1);
        StartFingerTips(model);
    }

    /// <summary>
    /// Loads a sphere model (book-relative path) from a plain bundle, read here without the package loader,
    /// and puts it at the main camera; a missing package does nothing.
    /// </summary>
    public virtual IEnumerator LoadSphereModel(string path)
    {
        var package = BookPackage(path, "sphere model");
        if (!PackageExists(package)) yield break;
        int ticket = NewLoadTicket();
        PrepareAnchor();
        var request = FileRequest.Get("file://" + package);
        yield return request;
        var bytes = request.Bytes;
        if (request.Error is not null) Log.Error($"cannot read the sphere model package: {request.Error}", Name);
        request.Dispose();

        var bundle = ModelPackage.LooksLikeBundle(bytes) ? AssetBundle.LoadFromMemory(bytes) : null;
        SceneObject? model = null;
        if (bundle is not null)
        {
            modelAssetBundle = bundle;
            if (bundle.MainAsset is SceneObject template)
            {
                if (ticket == _loadTicket) model = Instantiate(template);
                bundle.Unload(false);
                DestroyNow(template);
            }
            else
            {
                Log.Error($"sphere model package refused: its main asset is no model ({package})", Name);
                bundle.Unload(true);
            }
            modelAssetBundle = null;
        }
        else Log.Error($"sphere model package refused: it is not a plain bundle ({package})", Name);

        if (ticket != _loadTicket)
        {
            Log.Warning($"a later model load was started; {package} is dropped", Name);
            yield break;
        }
        if (model is null)
        {
            ReportNoModel(package!);
            yield break;
        }
        modelGameObject = model;
        TellScanController(model, touchRoot: true);
        GameInteraction.MsgRemoveModelLoadingView();
        if (SceneObject.Find(ReaderScene.ModelAnchorName))
        {
            if (Camera.Main is { } cam) model.Transform.Position = cam.Transform.Position;
            ButtonsAndModelsShowControl(1);
        }
        StartFingerTips(model);
    }

    // ---- courseware model -----------------------------------------------------------------------------

    /// <summary>
    /// Loads a marker-tracked courseware model (full model path) and hands it to the courseware controller:
    /// its tags go under "ModelTag", its animated parts get their controllers, and after a second its action
    /// list starts. A missing package is a logged error. The host's message of this name belongs to the scan
    /// controller (which checks the path and resets the free view first), so it never reaches this loader.
    /// </summary>
    [NotByName]
    public virtual IEnumerator CourseWareLoadUThreeDModel(string path)
    {
        if (CourseWareControl.CheckedBundlePath(path, Name) is not { } package) yield break;
        if (!PackageExists(package))
        {
            Log.Error($"courseware bundle {package} is missing; nothing is shown", Name);
            yield break;
        }
        int ticket = NewLoadTicket();
        ButtonsAndModelsShowControl(1);
        DestroyLoadModelChilds();
        var courseware = GameGlobal.m_courseWareControl ? GameGlobal.m_courseWareControl : null;
        if (courseware is not null) StartStep(courseware.DestroyModel());
        SwitchToGyroTrackingMode();
        GameInteraction.MsgRemoveGameLoadingView();
        GameInteraction.MsgShowModelLoadingView();
        var load = StartPackageLoad(package);
        if (load.Step is not null) yield return load.Step;
        var model = TakeModel(load.Load, ticket, package);
        if (model is null) yield break;
        if (courseware is not null)
        {
            courseware.setTouchModelRoot(model);
            courseware.courseWareModel = model;
        }
        GameInteraction.MsgRemoveModelLoadingView();

        // prepared as the courseware controller prepares its own; the parts keep the gesture controller's default mode
        var prepare = CourseWareControl.PrepareModel(model, markerGestures: false);
        while (prepare.MoveNext()) yield return prepare.Current;
        StartFingerTips(model);
        Background?.openOrCloseBg();
        yield return Wait.Seconds(0.1f);
        Background?.openOrCloseNFT();
    }

    // ---- mini-games -------------------------------------------------------------------------------------

    /// <summary>Loads a mini-game package (path as given) in the orientation the scan controller's show style asks for.</summary>
    public virtual IEnumerator LoadGame(string path)
    {
        path ??= "";
        if (!PackageExists(path))
        {
            MissingGame(path);
            yield break;
        }
        int ticket = NewLoadTicket();
        var gc = Scan;
        if (gc is not null)
        {
            gc.isGameMode = true;
            gc.isNeedWaitChangeScreenOrientation = true;
            gc.isNeedChangeScreenOrientation = false;
            gc.TurnScreenForGame(gc.show_style == "0" ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        }
        var inner = LoadGamePackage(path, ticket, joystick: false);
        while (inner.MoveNext()) yield return inner.Current;
    }

    /// <summary>Loads a joystick game with A and B buttons: the package is the path's versioned bundle name; landscape-left.</summary>
    public virtual IEnumerator LoadABBtnGame(string path)
    {
        var gyro = m_gyrogameupdate ? m_gyrogameupdate : null;
        if (HasGyro) gyro!.Enabled = true;
        else
        {
            Log.Info("==gyroBool=false=");
            if (gyro is not null) gyro.Enabled = false;
            if (Camera.Main is { } cam) cam.Transform.Rotation = Quat.identity;
        }
        var package = BundlePathRule.Versioned(path ?? "", GameGlobal.unityVersionInt);
        if (!PackageExists(package))
        {
            MissingGame(package);
            yield break;
        }
        int ticket = NewLoadTicket();
        if (Scan is { } gc)
        {
            gc.isNeedWaitChangeScreenOrientation = true;
            gc.isNeedChangeScreenOrientation = false;
        }
        var inner = LoadGamePackage(package, ticket, joystick: true);
        while (inner.MoveNext()) yield return inner.Current;
    }

    private IEnumerator LoadGamePackage(string package, int ticket, bool joystick)
    {
        GameInteraction.MsgHideHeadViews();
        FrameTrackingOff();
        ButtonsAndModelsShowControl(1);
        DestroyLoadModelChilds();
        if (GameGlobal.m_linemove) GameGlobal.m_linemove!.Enabled = false;
        GameInteraction.MsgShowModelLoadingView();
        var load = StartPackageLoad(package);
        if (load.Step is not null) yield return load.Step;
        var model = TakeModel(load.Load, ticket, package);
        if (model is null)
        {
            Scan?.GameNotShown();
            yield break;
        }
        Scan?.setCustomBookModelGameObject(model);
        GameInteraction.MsgRemoveModelLoadingView();
        if (joystick)
        {
            if (!HasGyro && Camera.Main is { } cam && cam.SceneObject.Get<CamCtrlForAnd>() is null) cam.SceneObject.Add<CamCtrlForAnd>();
            if (Scan is { } turning) turning.TurnScreenForGame(ScreenOrientation.LandscapeLeft);
            else Screen.Orientation = ScreenOrientation.LandscapeLeft;
        }
        yield return Wait.Seconds(0.1f);
        Log.Info("=MsgHideHeadViews=LoadGame==");
        GameInteraction.MsgHideHeadViews();
        yield return Wait.Seconds(1f);
        Log.Info("=MsgHideHeadViews=LoadGame=222=");
        GameInteraction.MsgHideHeadViews();
        GameInteraction.MsgSetJumpToOffineBtnVisible(false);
    }

    /// <summary>A game package is missing: recorded for download as a game and, like other missing content, reported to the host.</summary>
    private void MissingGame(string package)
    {
        Log.Info(MissingPackageLog);
        GameInteraction.MsgMissingResources();
        isGameCallBack = true;
        RecordMissing(package, "111");
    }

    // ---- small steps ------------------------------------------------------------------------------------

    /// <summary>
    /// At the end of the frame, writes the whole screen picture as a PNG to the host's shared-picture path
    /// (through a temporary file, so a failed write leaves the old file or none), then calls the host's
    /// "MsgOnFinishCapture". Nothing is written without a shared-picture path; a failed write is logged and
    /// the host is not called.
    /// </summary>
    public virtual IEnumerator GetCapture()
    {
        yield return Wait.EndOfFrame;
        var target = HostSeam.Current.GetStatic(HostConstants.ClassName, HostConstants.SHARED_PICTURE);
        if (string.IsNullOrEmpty(target))
        {
            Log.Error($"screen picture not taken: the host's constants class has no {HostConstants.SHARED_PICTURE}", Name);
            yield break;
        }
        int width = Screen.Width, height = Screen.Height;
        var picture = new Texture2D(width, height, TextureFormat.RGB24, false);
        byte[] png;
        try
        {
            picture.ReadPixels(new RectF(0f, 0f, width, height), 0, 0);
            picture.Apply();
            png = picture.EncodeToPNG();
        }
        finally
        {
            DestroyNow(picture);
        }
        if (!AtomicFile.TryReplace(target, png)) yield break;
        GameInteraction.CurrentActivity?.Call(CaptureFinishedMethod);
    }

    /// <summary>After two seconds a tap may switch between the shown model and the page buttons again.</summary>
    public virtual IEnumerator EnableCanTapToSwitch()
    {
        yield return Wait.Seconds(TapSwitchDelay);
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.canTap = true;
    }

    // ---- shared steps -----------------------------------------------------------------------------------

    private static bool PackageExists(string? package) => !string.IsNullOrEmpty(package) && File.Exists(package);

    /// <summary>Content root + resource folder + a book-relative path, as a bundle name; null (logged) when it leaves the content folder.</summary>
    private static string? BookPackage(string? relative, string what)
    {
        var full = ContentPath.Join(ContentRoot, relative ?? "", what);
        return full is null ? null : BundlePathRule.ModelPackagePath(full);
    }

    /// <summary>A missing package is kept for the host's download answer; the page and the model button are forgotten so that both load again.</summary>
    private static void RecordMissing(string package, string mark)
    {
        GameGlobal.downLoadingModelPath = package;
        Log.Info($"=====   GameGlobal.downLoadingModelPath ==={mark}===" + package);
        if (Scan is { } gc)
        {
            gc.resetMarkerIndex();
            gc.resetModelID();
        }
    }

    private static void FrameTrackingOff()
    {
        if (FrameTracker is { } t) t.RunFrameTrack = false;
    }

    /// <summary>Model only, the model anchor cleared, gyroscope viewing, the host's loading view.</summary>
    private void PrepareAnchor()
    {
        ButtonsAndModelsShowControl(1);
        DestroyLoadModelChilds();
        SwitchToGyroTrackingMode();
        GameInteraction.MsgShowModelLoadingView();
    }

    private readonly record struct PackageLoadStart(ModelLoad? Load, DeferredStep? Step);

    /// <summary>Starts the package loader on this presenter; nothing (logged) when the scene has no loader.</summary>
    private PackageLoadStart StartPackageLoad(string package)
    {
        var loader = ModelOperate.Instance;
        if (loader is null)
        {
            Log.Error("the scene has no model package loader; " + package + " is not loaded", Name);
            return default;
        }
        var load = loader.LoadUThreeDModel(package);
        return new PackageLoadStart(load, StartStep(load));
    }

    /// <summary>
    /// The model a finished load made, taken as the shown model, when this load is still the newest; null
    /// otherwise. A newest load without a model is reported; an older one ends quietly and keeps nothing.
    /// </summary>
    private SceneObject? TakeModel(ModelLoad? load, int ticket, string package)
    {
        var model = load is { Ended: true, Result: ModelLoadResult.Loaded } && Exists(load.Model) ? load.Model : null;
        if (ticket != _loadTicket)
        {
            Log.Warning($"a later model load was started or the reader went back; {package} is dropped", Name);
            if (model is not null) ModelOperate.Instance?.DestroyModelMemory(model);
            return null;
        }
        if (model is null)
        {
            ReportNoModel(package);
            return null;
        }
        modelGameObject = model;
        return model;
    }

    /// <summary>
    /// The package gave no model: the loading view goes, the host hears that no model is shown, the model
    /// button may load again, frame tracking follows the background again and the page's buttons come back.
    /// </summary>
    private void ReportNoModel(string package)
    {
        Log.Error($"the model package {package} gave no model; nothing is shown", Name);
        GameInteraction.MsgRemoveModelLoadingView();
        GameInteraction.MsgIsShowModel(false);
        var gc = Scan;
        if (gc is not null)
        {
            gc.SetIsShowModel(false);
            gc.resetModelID();
        }
        Background?.openOrCloseNFT();
        ButtonsAndModelsShowControl(gc is { isTracking: true } ? 2 : 3);
    }

    /// <summary>The scan controller learns the shown model (and, for touchable models, its touch root and animation players).</summary>
    private static void TellScanController(SceneObject model, bool touchRoot)
    {
        if (Scan is not { } gc) return;
        if (touchRoot)
        {
            gc.setTouchModelRoot(model);
            gc.AddModelAnimationControl();
        }
        gc.setCustomBookModelGameObject(model);
    }

    private void StartFingerTips(SceneObject model)
    {
        if (Scan is { } gc && gc.FingerTipDrops == _tipDropsAtLoad) StartStep(gc.ShowFingerUITip(model, true, true));
    }
}
