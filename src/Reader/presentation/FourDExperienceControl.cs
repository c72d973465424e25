using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The free view (reading mode 2): one downloaded model shown without a printed page, placed in front of the
/// camera and turned and scaled by touch or viewed with the gyroscope; it also starts mini-game packages full
/// screen, shows preview models and routes the previews of scanned codes. The scan controller starts its
/// steps; nothing here starts by itself.
/// <para>Every package path it builds lies in the content root or the host's resource store; any other is
/// refused with a logged error and nothing is loaded. At most one free-view load runs at a time and at most one
/// model is shown: a request while a load runs, or while a model is shown, resolves its paths but loads
/// nothing.</para>
/// </summary>
public class FourDExperienceControl : Behaviour
{
    /// <summary>Package file of a resource-store or preview folder.</summary>
    public const string StorePackage = "/" + BundlePathRule.CustomModelFile;

    public const string GamePattern = "*.game";
    public const string SecondModelFile = "model.zupfbx";
    public const string CollectPointName = "CollectPoint";
    public const string LessonPreviewBundle = "/Resources_Edit/NMLBundle/NmlBundle.unity3d";
    public const string MissingLog = "无资源";
    public const string CloseScanLog = "加载模型关闭扫描";

    /// <summary>Seconds after a load ends before recognition is switched off (<see cref="closeWordRec"/>).</summary>
    public const float CloseWordRecDelay = 2f;

    /// <summary>Seconds after a model appears before the day/night touch.</summary>
    public const float DayAndNightDelay = 2.4f;

    /// <summary>Wait of the mini-game and speech-game loaders after their host calls.</summary>
    public const float GameWait = 0.5f;

    /// <summary>Where the speech-game loader puts the main camera.</summary>
    public static readonly Vec3 SpeechCameraPosition = new(0f, 1f, -4.93f);
    public static readonly Vec3 SpeechCameraAngles = new(23f, 0f, 0f);

    /// <summary>The model or game shown; null when none. Set only when its loader has finished.</summary>
    public SceneObject? fourDModelGameObject;

    /// <summary>The collect-game object "CollectPoint" taken out of the loaded model; null when it has none.</summary>
    public SceneObject? canBaby;

    public GyroGameUpdate? m_gyrogameupdate;

    /// <summary>This controller's copy of the reading mode, written by the scan controller.</summary>
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    /// <summary>True from the start of a load until its last step.</summary>
    public bool isModelLoading;

    /// <summary>The path as given of the last model request outside the resource store.</summary>
    public string tempPath = "";

    /// <summary>The aim-and-hold reset may run; false for good once a request outside the store has been resolved.</summary>
    public bool canShake = true;

    // the load step running on this controller (one at a time)
    private DeferredStep? _load;

    // gyroscope viewing this controller switched on for its model, given back when the free view is reset
    private bool _gyroViewing;

    // the package loader's run of the current load (its copy is held by the loader until the run ends)
    private ModelLoad? _loaderRun;

    private enum GameKind { Little, ABButtons, Speech }

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;
    private static ZUPSDKFunction? Presenter => GameGlobal.m_zupsdkfunction ? GameGlobal.m_zupsdkfunction : null;
    private static string ContentRoot => GameGlobal.appPath + GameGlobal.defaultResourcePath;
    private bool HasGyro => m_gyrogameupdate is { gyroBool: true } g && Exists(g);
    private bool ModelShown => Exists(fourDModelGameObject);

    protected override void OnStarted() => TakeGyroCamera();

    private void TakeGyroCamera()
    {
        if (Exists(m_gyrogameupdate)) return;
        var cam = Camera.Main;
        m_gyrogameupdate = cam ? cam!.Get<GyroGameUpdate>() : null;
    }

    public SceneObject? getFourDModelGameObject() => fourDModelGameObject;

    public bool getIsModelLoading() => isModelLoading;

    /// <summary>Whether a free-view load step is running.</summary>
    public bool IsLoadRunning => _load is { IsDone: false };

    /// <summary>Starts a load step on this controller, unless one is running (then it is refused and logged).</summary>
    public void StartLoad(IEnumerator load)
    {
        if (IsLoadRunning)
        {
            Log.Error("free view: a model load is running; the new request loads nothing", Name);
            return;
        }
        _load = StartStep(load);
    }

    // ---- requests ----------------------------------------------------------------------------------------

    /// <summary>
    /// Shows one model without its page. A book path (<c>book/folder/name.zupfbx</c>) names the book in its
    /// first segment and is tried as its package, then as the folder's <c>model</c> package (extensions kept in
    /// game mode); a resource-store folder is tried as its <c>customModel</c> package, or in game mode as its
    /// first "*.game" file. The first candidate found goes to the loader the scan controller's game flags pick;
    /// with none found the request's path waits for the host's download.
    /// </summary>
    public virtual IEnumerator ShowFourDModelDetail(string path)
    {
        GameInteraction.MsgStopAllAudio();
        path ??= "";
        var scan = Scan;
        bool gameMode = scan is { isGameMode: true };
        string storeRoot = GameInteraction.MsgGetResStoreRootPath();
        bool inStore = storeRoot.Length > 0 && path.Contains(storeRoot, StringComparison.Ordinal);
        string? first, second = null;
        if (!inStore)
        {
            var parts = path.Split('/');
            if (scan is not null && ContentPath.IsSafeSegment(parts[0])) scan.bookName = parts[0];
            string secondRelative = parts.Length >= 2 ? parts[0] + "/" + parts[1] + "/" + SecondModelFile : "";
            tempPath = path;
            yield return null;
            string firstRelative = path;
            if (!gameMode)
            {
                firstRelative = Bundle(firstRelative);
                if (secondRelative.Length > 0) secondRelative = Bundle(secondRelative);
            }
            first = InContentRoot(firstRelative, "free-view model");
            if (first is null) yield break;
            if (secondRelative.Length > 0) second = InContentRoot(secondRelative, "free-view model");
            canShake = false;
        }
        else if (!gameMode)
        {
            first = path + StorePackage;
            yield return null;
        }
        else
        {
            first = path;
            if (Confined(path, "mini-game folder") is not null && SafeFile.IsFolder(path))
            {
                // a package that is a link out of the game's folder is left out (logged)
                if (SafeFile.TryListFolder(path, GamePattern[1..], out var games, out var refusal) != ReadResult.Read)
                    Log.Error($"mini-game folder \"{path}\" cannot be listed: {refusal}");
                else if (games.Length > 0) first = games[0];
            }
        }
        if (Confined(first, "free-view package") is null) yield break;

        if (File.Exists(first))
        {
            IEnumerator load = scan switch
            {
                { isGameMode: true } => LoadLittleGame(first),
                { isABBtnGameMode: true } => LoadABBtnGame(first),
                { isSpeechRecognitionGame: true } => LoadSpeechRecognitionGame(first),
                _ => LoadUThreeDModelFourDExperience(first),
            };
            StartLoadUnlessShown(load);
        }
        else if (second is not null && File.Exists(second)) StartLoadUnlessShown(LoadUThreeDModelFourDExperience(second));
        else
        {
            // the request's own path waits for the host's download (a store request does not take an older request's)
            GameGlobal.downLoadingModelPath = path;
            Log.Info("=====   GameGlobal.downLoadingModelPath ===4D===" + path);
        }
    }

    /// <summary>
    /// Shows a preview model: of the store folder with preview kind "2", otherwise of the book path (its
    /// package, then its third folder's <c>model</c> package). A path of fewer than three segments, or with
    /// neither package, shows nothing.
    /// </summary>
    public virtual IEnumerator ShowPreviewFourDModelDetail(string path)
    {
        yield return null;
        path ??= "";
        var candidates = new List<string>();
        if (Scan is { previewType: "2" })
        {
            if (InContentRoot(path + StorePackage, "preview model") is { } store) candidates.Add(store);
        }
        else
        {
            var parts = path.Split('/');
            if (parts.Length < 3) yield break;
            foreach (var relative in new[] { Bundle(path), Bundle(parts[0] + "/" + parts[1] + "/" + parts[2] + "/" + SecondModelFile) })
            {
                if (InContentRoot(relative, "preview model") is not { } full) yield break;
                candidates.Add(full);
            }
        }
        foreach (var c in candidates)
        {
            if (!File.Exists(c)) continue;
            StartLoadUnlessShown(LoadUThreeDModelFourDExperience(c));
            yield break;
        }
    }

    /// <summary>The preview of a scanned code; the scan controller's QR preview kind says what the folder holds.</summary>
    public virtual IEnumerator IShowQrCodeScanningPreviewModel(string path)
    {
        var scan = Scan;
        scan?.JudgetCameraisOpen();
        yield return null;
        path ??= "";
        if (scan is null) yield break;
        switch (scan.scanningPreviewModeltype)
        {
            case "0":
                if (Confined(path + StorePackage, "QR preview model") is { } package) StartLoadUnlessShown(LoadUThreeDModelFourDExperience(package));
                break;
            case "1":
                scan.Show4DCourseWareTemplates(path + "/");
                break;
            case "2":
                if (GameGlobal.m_linemove) GameGlobal.m_linemove!.Enabled = false;
                if (Globals.TrackMgr is { } tracker && tracker) tracker.RunFrameTrack = false;
                GameInteraction.MsgIsNewCwScreenShotMode(false);
                GameInteraction.MsgSetHeadFooterVisibility(true);
                GameInteraction.MsgSetBackViewVisibility(1);
                scan.ShowCustom4DCourseWareByPreviewModel("file://" + path + LessonPreviewBundle);
                break;
            case "3":
                scan.ShowTQWNModelForClick(path);
                break;
            default:
                Log.Info($"QR preview kind \"{scan.scanningPreviewModeltype}\" shows nothing");
                break;
        }
    }

    private void StartLoadUnlessShown(IEnumerator load)
    {
        if (ModelShown)
        {
            Log.Info("free view: a model is shown; the request loads nothing", Name);
            return;
        }
        StartLoad(load);
    }

    // ---- loaders -----------------------------------------------------------------------------------------

    /// <summary>Loads a model package into the free view: placed in front of the camera, with gestures, viewpoints and the day/night touch.</summary>
    public virtual IEnumerator LoadUThreeDModelFourDExperience(string path)
    {
        GameInteraction.MsgRemoveGameLoadingView();
        if (!PackageFound(path))
        {
            Log.Info(MissingLog);
            GameInteraction.MsgMissingResources();
            EndLoad();
            yield break;
        }
        isModelLoading = true;
        ClearAndShowLoading(switchToGyro: true);
        SceneObject? model = null;
        yield return RunLoader(path, m => model = m);
        if (model is null)
        {
            NoModel(path, game: false);
            yield break;
        }
        fourDModelGameObject = model;
        TakeCollectPoint();
        TellScanController(model);
        yield return null;

        GameInteraction.MsgRemoveModelLoadingView();
        if (!Exists(model)) yield break;
        TakeGyroCamera();
        var pose = model.Get<SetModelTransform>() ?? model.Add<SetModelTransform>();
        var gestures = model.Add<GestureControlForARGyro>();
        if (HasGyro)
        {
            pose.setIsSupportGyro(true);
            model.Add<MultiViewControl>().ReadMultiViewObjectsCount();
        }
        else
        {
            gestures.switchGestureMode(3);
            pose.setIsSupportGyro(false);
        }
        model.Add<FourDExperienceModelControl>().InitModelTransformRotAndScale();
        if (Scan is { } scan) scan.StartStep(scan.ShowFingerUITip(model, true, true));

        if (DayAndNightReached())
        {
            yield return Wait.Seconds(DayAndNightDelay);
            if (Exists(model) && FirstEnabledBox(model) is { } box) TouchModelColliderEventFourDExperience(box.SceneObject.Name);
        }
        EndLoad();
    }

    /// <summary>Loads a mini-game package full screen at the world origin, in the orientation of the scan controller's show style.</summary>
    public virtual IEnumerator LoadLittleGame(string path) => LoadGame(path, GameKind.Little);

    /// <summary>Loads a joystick game with A and B buttons, landscape-left, with the gyroscope camera or the touch orbit camera.</summary>
    public virtual IEnumerator LoadABBtnGame(string path) => LoadGame(path, GameKind.ABButtons);

    /// <summary>Loads a speech-controlled game under the main camera, which stands at its fixed viewing pose.</summary>
    public virtual IEnumerator LoadSpeechRecognitionGame(string path) => LoadGame(path, GameKind.Speech);

    private IEnumerator LoadGame(string path, GameKind kind)
    {
        Scan?.SetIsShowModel(true);
        GameInteraction.MsgIsShowModel(true);
        GameInteraction.MsgSetHeadFooterVisibility(false);
        GameInteraction.MsgShowOperatinView(false);
        if (kind == GameKind.Little) yield return Wait.Seconds(GameWait);
        else if (kind == GameKind.ABButtons) yield return Wait.Seconds(0f);

        if (kind == GameKind.Little) TurnScreen(Scan is { show_style: "0" } ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait);
        else if (kind == GameKind.ABButtons) ConfigureGyroCamera();
        if (!PackageFound(path)) yield break;
        isModelLoading = true;
        ClearAndShowLoading(switchToGyro: false);
        if (GameGlobal.m_linemove) GameGlobal.m_linemove!.Enabled = false;
        yield return Wait.Seconds(kind == GameKind.ABButtons ? 0f : GameWait);

        SceneObject? model = null;
        yield return RunLoader(path, m => model = m);
        if (model is null)
        {
            NoModel(path, game: true);
            yield break;
        }
        fourDModelGameObject = model;
        if (kind == GameKind.Speech)
        {
            if (Camera.Main is { } cam)
            {
                Scan?.KeepCameraBeforeSpeechGame(cam);
                cam.Transform.Position = SpeechCameraPosition;
                cam.Transform.EulerAngles = SpeechCameraAngles;
                model.Transform.SetParent(cam.Transform, keepWorldPose: true);
            }
        }
        else model.Transform.Position = Vec3.zero;
        yield return null;

        GameInteraction.MsgRemoveModelLoadingView();
        GameInteraction.MsgHideHeadViews();
        if (kind == GameKind.ABButtons)
        {
            TurnScreen(ScreenOrientation.LandscapeLeft);
            if (!HasGyro && Camera.Main is { } cam && cam.SceneObject.Get<CamCtrlForAnd>() is null) cam.SceneObject.Add<CamCtrlForAnd>();
            yield return Wait.Seconds(GameWait);
        }
    }

    /// <summary>A game turns the screen; the scan controller keeps the orientation it found, to give it back at the game's end.</summary>
    private static void TurnScreen(ScreenOrientation to)
    {
        if (Scan is { } scan) scan.TurnScreenForGame(to);
        else Screen.Orientation = to;
    }

    /// <summary>Loads a sphere model and puts it at the main camera (reachable by name only).</summary>
    public IEnumerator LoadSphereModelFourDExperience(string path)
    {
        GameInteraction.MsgRemoveGameLoadingView();
        if (!PackageFound(path)) yield break;
        isModelLoading = true;
        ClearAndShowLoading(switchToGyro: true);
        SceneObject? model = null;
        yield return RunLoader(path, m => model = m);
        if (model is null)
        {
            NoModel(path, game: false);
            yield break;
        }
        fourDModelGameObject = model;
        if (Camera.Main is { } cam) model.Transform.Position = cam.Transform.Position;
        TellScanController(model);
        yield return null;
        GameInteraction.MsgRemoveModelLoadingView();
    }

    private void ConfigureGyroCamera()
    {
        TakeGyroCamera();
        var gyro = Exists(m_gyrogameupdate) ? m_gyrogameupdate : null;
        if (HasGyro) gyro!.Enabled = true;
        else
        {
            if (gyro is not null) gyro.Enabled = false;
            if (Camera.Main is { } cam) cam.Transform.Rotation = Quat.identity;
        }
    }

    /// <summary>The page content and the presenter's model go; with <paramref name="switchToGyro"/> gyroscope viewing; the host's loading view.</summary>
    private void ClearAndShowLoading(bool switchToGyro)
    {
        if (Presenter is { } p)
        {
            p.DestroyUIAndModel();
            if (switchToGyro)
            {
                p.SwitchToGyroTrackingMode();
                _gyroViewing = true;
            }
        }
        GameInteraction.MsgShowModelLoadingView();
    }

    /// <summary>Runs the package loader on this controller until it ends, then hands over the model it made (null when none).</summary>
    private IEnumerator RunLoader(string path, Action<SceneObject?> take)
    {
        var loader = ModelOperate.Instance;
        if (loader is null)
        {
            Log.Error("the scene has no model package loader; " + path + " is not loaded", Name);
            take(null);
            yield break;
        }
        var load = loader.LoadUThreeDModel(path);
        _loaderRun = load;
        yield return StartStep(load);
        take(load is { Ended: true, Result: ModelLoadResult.Loaded } && Exists(load.Model) ? load.Model : null);
    }

    /// <summary>The loader gave nothing: the loading view goes, a game's "model shown" is taken back, the load ends.</summary>
    private void NoModel(string path, bool game)
    {
        Log.Error($"free view: the package {path} gave no model; nothing is shown", Name);
        GameInteraction.MsgRemoveModelLoadingView();
        if (game)
        {
            Scan?.SetIsShowModel(false);
            GameInteraction.MsgIsShowModel(false);
        }
        isModelLoading = false;
    }

    private void EndLoad()
    {
        isModelLoading = false;
        if (Scan is not { folimoMode: FolimoModes.WordRecognitionModeForBtnList })
        {
            CancelCall(nameof(closeWordRec));
            CallLater(nameof(closeWordRec), CloseWordRecDelay);
        }
        GameInteraction.MsgActiveResetButton();
    }

    private static void TellScanController(SceneObject model)
    {
        if (Scan is not { } scan) return;
        scan.setTouchModelRoot(model);
        scan.AddModelAnimationControl();
    }

    private void TakeCollectPoint()
    {
        if (SceneObject.Find(CollectPointName) is not { } point) return;
        point.Transform.SetParent(null, keepWorldPose: true);
        point.Transform.Position = Vec3.zero;
        canBaby = point;
    }

    private static bool DayAndNightReached()
    {
        float h = Scan?.DayAndNight ?? -1f;
        if (!(h > 0f)) return false;
        var now = Time.LocalNow;
        return now.Hour + now.Minute / 60f >= h;
    }

    private static BoxCollider? FirstEnabledBox(SceneObject model)
    {
        foreach (var box in model.GetAllInChildren<BoxCollider>())
            if (box.Enabled) return box;
        return null;
    }

    // ---- paths ---------------------------------------------------------------------------------------------

    private static string Bundle(string path) => BundlePathRule.Versioned(path, GameGlobal.unityVersionInt);

    /// <summary>A book-relative path behind the content root; null (logged) when it would leave it.</summary>
    private static string? InContentRoot(string relative, string what)
    {
        if (!Path.IsPathRooted(relative) && ContentPath.TryJoin(ContentRoot, relative, out var full)) return full;
        Log.Error($"Refused {what} path \"{relative}\": it is not inside the content folder");
        return null;
    }

    /// <summary>A full path when it lies in the content root or the resource store; null (logged) otherwise.</summary>
    private static string? Confined(string path, string what)
    {
        // the store's root is asked of the host only for a path outside the content root
        if (ContentPath.TryConfine(path, [ContentRoot], out var full)
            || ContentPath.TryConfine(path, [GameInteraction.MsgGetResStoreRootPath()], out full)) return full;
        Log.Error($"Refused {what} path \"{path}\": it is not inside the content folder or the resource store");
        return null;
    }

    /// <summary>A package file inside the content root or the resource store (an outside one is refused and logged).</summary>
    private static bool PackageFound(string? path)
        => !string.IsNullOrEmpty(path) && Confined(path, "free-view package") is not null && File.Exists(path);

    // ---- touch, reset and release -------------------------------------------------------------------------------

    /// <summary>A touched collider: to the touch-animation player when the scan controller has one, else to the model's touch table and the collect game.</summary>
    public virtual void TouchModelColliderEventFourDExperience(string colliderName)
    {
        var scan = Scan;
        if (scan is not null && scan.CheckIfNewModelAnimationMode())
        {
            scan.NewModelAnimationTouchEvent(colliderName);
            return;
        }
        if (!ModelShown) return;
        Log.Info("==TouchModelColliderEventFourDExperience==" + colliderName);
        fourDModelGameObject!.Get<RQB_TOUCHEVENT>()?.TouchModelEvent(colliderName);
        if (Exists(canBaby)) canBaby!.SendByName("SortIndex", colliderName, requireReceiver: false);
    }

    /// <summary>Re-places the free-view model in front of the camera; one frame.</summary>
    public IEnumerator resetModel()
    {
        if (ModelShown && fourDModelGameObject!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        yield return null;
    }

    /// <summary>Destroys the free-view model and the collect object and frees what they held.</summary>
    public virtual void DestroyFourDModelEvent()
    {
        if (Exists(fourDModelGameObject)) Destroy(fourDModelGameObject);
        fourDModelGameObject = null;
        if (Exists(canBaby)) Destroy(canBaby);
        canBaby = null;
        AssetMemory.UnloadUnusedAssets();
        GC.Collect();
    }

    /// <summary>
    /// Free-view model destroyed, then the scene's lights come back on. Gyroscope viewing the free view switched on
    /// goes off again (unless a load that wants it is still running), so the next page is found by the camera as a
    /// fresh scene has it.
    /// </summary>
    public void FourDExperienceResetParameter()
    {
        DestroyFourDModelEvent();
        if (Scan is { } scan)
            foreach (var light in scan.LightsInScene)
                if (light) light.SetActive(true);
        if (_gyroViewing && !IsLoadRunning)
        {
            _gyroViewing = false;
            Presenter?.SwitchToNormalTrackingModeWhenLock();
        }
    }

    /// <summary>
    /// The free view is left (the module's back, the host's reset): the request and the load running on this controller
    /// stop where they are (a game still waiting for its screen turn or its package, a model waiting for its day/night
    /// touch), so nothing of them reaches the host or the scene afterwards; a copy the loader made for the stopped load
    /// goes, the recognition switch-off a finished load asked for is dropped, and the reset above runs.
    /// </summary>
    public void LeaveFreeView()
    {
        bool loading = IsLoadRunning;
        StopAllSteps();
        _load = null;
        if (loading && _loaderRun is { Ended: false } run && ModelOperate.Instance is { } loader && Exists(run.Model))
            loader.DestroyModelMemory(run.Model);
        _loaderRun = null;
        isModelLoading = false;
        CancelCall(nameof(closeWordRec));
        FourDExperienceResetParameter();
    }

    /// <summary>Delayed call after a load: page recognition off.</summary>
    public void closeWordRec()
    {
        if (Globals.TrackMgr is { } tracker && tracker) tracker.RunRecognition = false;
        Log.Info(CloseScanLog);
    }

    /// <summary>Stops every deferred step of the free view (its loads and the loader runs they started).</summary>
    public void stopAllThread() => StopAllSteps();

    public void MsgHideHeadViews() => GameInteraction.MsgHideHeadViews();
}
