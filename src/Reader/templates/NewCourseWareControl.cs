using System.Collections;
using Engine;
using Engine.Mathematics;
using NetModel.Resource;

namespace Reader;

/// <summary>The template objects of one courseware player: its content or actor root and its screen UI (either may be unset).</summary>
[Serializable]
public class ZeRovuPrefabData
{
    public SceneObject? actorPrefab;
    public SceneObject? UIPrefab;
}

/// <summary>
/// The courseware mode dispatcher on "NewCourseWareBook": starts, places and tears down the players that run
/// without a page (4D courseware, the new 4D model viewer, the custom template and its bare-model preview, the
/// joystick template, the classroom). Callers write <see cref="courseWareMode"/> and start
/// <see cref="LoadNewCourseWareModel"/> or <see cref="LoadPreviewModel"/>; players call back into
/// <see cref="Init_ModelTransform"/> (and <see cref="Init_AllAssets"/>); every back, exit or new content runs
/// <see cref="NewCourseWareBookResetParameter"/>. The dispatcher copies the players' templates, builds the paths
/// each player is given, switches the host's views and the tracker, and forwards a few host commands.
/// </summary>
public class NewCourseWareControl : Behaviour
{
    public const string SceneObjectName = "NewCourseWareBook";

    /// <summary>The host messages this object takes.</summary>
    public static readonly string[] HostMethods = ["GetBookName", "ShowOrCloseUI", "ShowOrCloseTiku"];

    /// <summary>Entries of <see cref="m_PrefabDatas"/>.</summary>
    public const int FourDEntry = 0, JoystickEntry = 1, CustomEntry = 2, ClassroomEntry = 3;

    /// <summary>The current player; written by the callers before they start a load, never reset here.</summary>
    public NewCourseWareModes courseWareMode = NewCourseWareModes.NewFourDCourseWare;

    /// <summary>Template objects per player: 0 4D courseware, 1 joystick template, 2 custom template, 3 classroom.</summary>
    public ZeRovuPrefabData[] m_PrefabDatas = [new(), new(), new(), new()];

    /// <summary>The current player's UI object; destroyed by the reset.</summary>
    public SceneObject? funcObj;

    private SceneObject? _newCourseWareObj;

    /// <summary>The book name the host gives; shown on the 4D courseware home page.</summary>
    public string BookName = "";

    /// <summary>The current 4D courseware's package folder: "file://" + book folder + "/ZeRovuAsset/".</summary>
    public string u3dPath = "";

    /// <summary>The frosted-glass backdrop.</summary>
    public SceneObject? maoboli;

    /// <summary>The app folder's "/tmp" once a content folder had to be copied; empty again after it was emptied.</summary>
    public string temporaryFolder = "";

    public bool isCanUpAndDownRotate;
    public bool isPause;

    /// <summary>Set and cleared by the knowledge-button panel: the scan controller's speed reset then returns to the home page.</summary>
    public bool isNeedBackHome;

    /// <summary>Set in the scene; destroyed by the custom template's reset when present (the word-tag player sets the first to itself).</summary>
    public SceneObject? wordTagObj, triggerObj;

    public FolimoModes folimoMode;

    /// <summary>Used only by the development start.</summary>
    public SceneObject? actorPrefab, fourDCourseWarePrefab, fourDModelPrefab, Actor;

    // the top folders Copy made below the temporary folder: the only ones DeleteFolder removes
    private readonly List<string> _copied = new();

    // the players' template copies made since the last reset: the reset destroys them, placed or not
    private readonly List<SceneObject> _copies = new();

    /// <summary>
    /// Counts the resets. A load remembers the count it started under and stops after any wait that a reset
    /// came in (a back, a reset level, a new book or another player): its later steps belong to nothing.
    /// </summary>
    public int LoadSession { get; private set; }

    // the reset count a load was started under: while it stands, that load is still to run or running
    private int? _loadStartedIn;

    /// <summary>
    /// A player is open or on its way: a load started since the last reset, or something of a player (its UI object,
    /// its placed model, a template copy) still in the scene. A back that finds one ends it with the reset.
    /// </summary>
    public bool HoldsPlayer
        => _loadStartedIn == LoadSession || funcObj || NewCourseWareObj is not null || _copies.Any(c => c);

    /// <summary>
    /// A player's root made outside a load (the lesson bench standing in for the classroom's start): the reset
    /// destroys it with the copies.
    /// </summary>
    public void KeepForReset(SceneObject root)
    {
        if (!root) return;
        _copies.RemoveAll(c => !c);
        if (!_copies.Contains(root)) _copies.Add(root);
    }

    /// <summary>The placed model object (the one handed to <see cref="Init_ModelTransform"/>).</summary>
    public SceneObject? NewCourseWareObj
    {
        get => _newCourseWareObj ? _newCourseWareObj : null;
        set => _newCourseWareObj = value;
    }

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    // ---- loads -------------------------------------------------------------------------------------------

    /// <summary>Starts the player of <see cref="courseWareMode"/> with its content folder and the host's common folder.</summary>
    public IEnumerator LoadNewCourseWareModel(string bookName, string commonPath)
    {
        bookName ??= "";
        commonPath ??= "";
        Scan?.setWordRecBtnVisible(false);
        GameInteraction.MsgStopAllAudio();
        Log.Info("LoadNewCourseWareModel bookName: " + bookName);
        Log.Info("LoadNewCourseWareModel commonPath: " + commonPath);
        int session = LoadSession;
        _loadStartedIn = session;
        yield return Wait.EndOfFrame;
        yield return null;
        if (session != LoadSession) yield break;
        switch (courseWareMode)
        {
            case NewCourseWareModes.NewFourDCourseWare:
            {
                GetOrAddHere<ZeRovuManager>();
                bookName = "file://" + bookName;
                AskForZiYuanKuPath(bookName, commonPath);
                u3dPath = bookName + "/ZeRovuAsset/";
                yield return null;
                if (session != LoadSession) yield break;
                GameInteraction.MsgSetHeadFooterVisibility(false);
                GameInteraction.MsgShowOperatinView(false);
                yield return CopyTemplate(m_PrefabDatas[FourDEntry].actorPrefab, "Actor");
                if (session != LoadSession) yield break;
                if (m_PrefabDatas[FourDEntry].UIPrefab is { } ui && ui)
                {
                    yield return CopyUI(ui, null);
                    if (session != LoadSession) yield break;
                    if (funcObj && funcObj!.GetInChildren<HomePageControl>(includeInactive: true) is { } home) home.SetBookName(BookName);
                    OpenOrClosemaoboli(true);
                }
                if (SceneObject.Get<ZeRovuManager>() is { } loader) loader.StartOnLoad(u3dPath);
                break;
            }
            case NewCourseWareModes.JoystickTemplete:
            {
                yield return null;
                if (session != LoadSession) yield break;
                yield return CopyTemplate(m_PrefabDatas[JoystickEntry].actorPrefab, "Actor");
                if (session != LoadSession) yield break;
                if (m_PrefabDatas[JoystickEntry].UIPrefab is { } ui && ui)
                {
                    yield return CopyUI(ui, "Joystick_Template");
                    if (session != LoadSession) yield break;
                    JoystickTemplet.GameManager._Instance?.Init();
                }
                bookName = "file://" + bookName;
                commonPath = "file://" + commonPath;
                GameInteraction.MsgIsNewCwScreenShotMode(false);
                GameInteraction.MsgSetHeadFooterVisibility(false);
                GameInteraction.MsgShowOperatinView(false);
                StartStep(AskForPath_Joystick(bookName, commonPath));
                SceneObject.FindFirst<YaoyiyaoScript>()?.reset(false);
                break;
            }
            case NewCourseWareModes.TwoStageNode:
            {
                yield return null;
                if (session != LoadSession) yield break;
                yield return StartCustomTemplate(session);
                if (session != LoadSession) yield break;
                bookName = "file://" + bookName;
                commonPath = "file://" + commonPath;
                bool listMode = Scan is { folimoMode: FolimoModes.WordRecognitionModeForBtnList };
                if (!listMode) GameInteraction.MsgIsNewCwScreenShotMode(false);
                GameInteraction.MsgSetHeadFooterVisibility(true);
                GameInteraction.MsgShowOperatinView(true);
                if (listMode) GameInteraction.MsgIsNewCwScreenShotMode(false);
                GameInteraction.MsgIsNewResetModel(true);
                AskForPath_CustomTemplet(bookName, commonPath);
                break;
            }
            case NewCourseWareModes.HalvoModel:
            {
                yield return CopyTemplate(m_PrefabDatas[ClassroomEntry].actorPrefab, null);
                if (session != LoadSession) yield break;
                if (m_PrefabDatas[ClassroomEntry].UIPrefab is { } ui && ui) yield return CopyUI(ui, null);
                if (session != LoadSession) yield break;
                if (Halvo.GameManager._Instance is { } classroom && classroom)
                {
                    classroom.Init();
                    classroom.StartStep(classroom.StartHalvo(bookName));
                }
                GameInteraction.MsgRemoveModelLoadingView();
                GameInteraction.MsgSetHeadFooterVisibility(false);
                GameInteraction.MsgShowOperatinView(false);
                GameInteraction.MsgHideToOffLineView();
                RecognitionSwitches.Recognition(false);
                break;
            }
            case NewCourseWareModes.NewFourDModel:
            {
                // nothing starts: the package's paths are kept for the development start (Changemode)
                bookName = "file://" + bookName;
                _libraryPaths = LibraryPaths(bookName, commonPath);
                u3dPath = bookName + "/ZeRovuAsset/";
                break;
            }
            // modes 2 and 3: the common start only; the dispatcher then places models and forwards commands
        }
    }

    /// <summary>The custom template's bare-model preview of the model bundle at <paramref name="path"/> (a "file://" address).</summary>
    public IEnumerator LoadPreviewModel(string path)
    {
        GameInteraction.MsgStopAllAudio();
        Log.Info("LoadPreviewModel " + path);
        int session = LoadSession;
        _loadStartedIn = session;
        yield return Wait.EndOfFrame;
        yield return null;
        if (session != LoadSession) yield break;
        yield return StartCustomTemplate(session);
        if (session != LoadSession) yield break;
        GameInteraction.MsgSetHeadFooterVisibility(true);
        GameInteraction.MsgShowOperatinView(true);
        GameInteraction.MsgIsNewCwScreenShotMode(false);
        GameInteraction.MsgIsNewResetModel(true);
        CustomTemplet.GameManager._Instance?.OnReceivePremodelPath(path);
    }

    // the custom template's start, for its mode and for the preview: the resource manager here, a copy of the
    // template's actor and of its UI, then the lesson manager's Init; stops as soon as a newer load has begun
    private IEnumerator StartCustomTemplate(int session)
    {
        GetOrAddHere<ResourcesManager>();
        yield return CopyTemplate(m_PrefabDatas[CustomEntry].actorPrefab, null);
        if (session != LoadSession) yield break;
        if (m_PrefabDatas[CustomEntry].UIPrefab is { } ui && ui)
        {
            yield return CopyUI(ui, null);
            if (session != LoadSession) yield break;
            CustomTemplet.GameManager._Instance?.Init();
        }
    }

    // a copy of an entry's template (named when a name is given), kept for the reset, then one frame; an unset template is skipped
    private IEnumerator CopyTemplate(SceneObject? template, string? name)
    {
        if (template is null || !template) yield break;
        var copy = EngineObject.Instantiate(template);
        if (name is not null) copy.Name = name;
        _copies.RemoveAll(c => !c);
        _copies.Add(copy);
        yield return null;
    }

    // a copy of an entry's UI template as the current player's UI object, then one frame
    private IEnumerator CopyUI(SceneObject template, string? name)
    {
        funcObj = EngineObject.Instantiate(template);
        if (name is not null) funcObj.Name = name;
        yield return null;
    }

    private T GetOrAddHere<T>() where T : Component => SceneObject.Get<T>() ?? SceneObject.Add<T>();

    // ---- paths -------------------------------------------------------------------------------------------

    /// <summary>The six paths of the 4D courseware's resource library, handed on joined by line feeds.</summary>
    public void AskForZiYuanKuPath(string bookName, string commonPath) => OnReceiveZiYuanKuPath(LibraryPaths(bookName, commonPath));

    // the new viewer's library paths, kept from its host start for the development start
    private string _libraryPaths = "";

    private static string LibraryPaths(string bookName, string commonPath)
    {
        string lib = bookName + "/ZiYuanKu";
        bool common = !string.IsNullOrEmpty(commonPath);
        string model = common ? "file://" + commonPath + "/ZiYuanKu/Model/modelAnim.unity3d" : lib + "/Model/modelAnim.unity3d";
        string effect = common ? "file://" + commonPath + "/ZiYuanKu/Effect/effect.unity3d" : lib + "/Effect/effect.unity3d";
        return string.Join("\n", model, effect, lib + "/Audio/", lib + "/Sound/", lib + "/UIImg/", lib + "/UIBtn/");
    }

    /// <summary>Hands the six library paths to the package loader; a list of any other length is ignored.</summary>
    public void OnReceiveZiYuanKuPath(string paths)
    {
        var parts = (paths ?? "").Split('\n');
        if (parts.Length != 6) return;
        if (SceneObject.Get<ZeRovuManager>() is { } loader) loader.OnReceiveZiYuanKuPath(parts[0], parts[1], parts[2], parts[3], parts[4], parts[5]);
    }

    /// <summary>The custom template's model bundle, template folder and entrance-effect folder.</summary>
    public void AskForPath_CustomTemplet(string BookName, string commonPath)
    {
        string modelPath = BookName + "/NMLBundle/NmlBundle.unity3d";
        string customTempletePath = commonPath + "/CustomTemplete";
        string bornEffectPath = BornEffects.BornEffPath;
        Log.Info("modelPath: " + modelPath);
        Log.Info("customTempletePath: " + customTempletePath);
        Log.Info("bornEffectPath: " + bornEffectPath);
        CustomTemplet.GameManager._Instance?.OnReceivePath(modelPath, customTempletePath, bornEffectPath);
    }

    /// <summary>The joystick template's start: paths (Chinese-named folders copied first), camera, tracker and views, the template's load, landscape.</summary>
    public IEnumerator AskForPath_Joystick(string BookName, string commonPath)
    {
        string modelPath = HasChinese(BookName) + "/NMLBundle/NmlBundle.unity3d";
        string customTempletePath = HasChinese(commonPath) + "/JoyStick";
        string bornEffectPath = BornEffects.BornEffPath;
        Log.Info("modelPath: " + modelPath);
        Log.Info("customTempletePath: " + customTempletePath);
        Log.Info("bornEffectPath: " + bornEffectPath);
        int session = LoadSession;
        yield return null;
        if (session != LoadSession) yield break;
        var cam = Camera.Main;
        var gyro = cam ? cam!.Get<GyroGameUpdate>() : null;
        bool hasGyro = gyro is not null && gyro.gyroBool;
        if (gyro is not null) gyro.Enabled = hasGyro;
        if (!hasGyro && cam) cam!.Transform.Rotation = Quat.identity;
        if (Scan is { } scan)
        {
            scan.isNeedWaitChangeScreenOrientation = true;
            scan.isNeedChangeScreenOrientation = false;
        }
        GameInteraction.MsgHideHeadViews();
        RecognitionSwitches.FrameTrack(false);
        if (GameGlobal.m_zupsdkfunction is { } presenter && presenter)
        {
            presenter.ButtonsAndModelsShowControl(1);
            presenter.DestroyLoadModelChilds();
        }
        RecognitionSwitches.ScanLine(false);
        GameInteraction.MsgShowModelLoadingView();
        bool loaded = false;
        var template = JoystickTemplet.GameManager._Instance;
        if (template is { } joystick && joystick)
        {
            yield return joystick.StartStep(joystick.OnReceivePath(modelPath, customTempletePath, bornEffectPath));
            // a reset or a new book during the load ended it (the template is gone): nothing failed, and the scene is put back
            if (session != LoadSession || !joystick) yield break;
            loaded = joystick.IsLoaded;
        }
        GameInteraction.MsgRemoveModelLoadingView();
        if (!loaded)
        {
            // nothing to show: back to plain scanning instead of a landscape camera picture without a lesson
            Log.Error("the joystick template did not load; back to scanning");
            Screen.Orientation = ScreenOrientation.Portrait;
            Scan?.ResetJoystickGameData();
            Scan?.MsgResetModelWhenOnlyScanMode();
            GameInteraction.MsgIsShowModel(false);
            yield break;
        }
        if (!hasGyro && cam && cam!.Get<CamCtrlForAnd>() is null) cam.SceneObject.Add<CamCtrlForAnd>();
        Screen.Orientation = ScreenOrientation.LandscapeLeft;
        yield return Wait.Seconds(0.1f);
        yield return Wait.Seconds(1f);
        if (session != LoadSession || (template is not null && !template)) yield break;
        GameInteraction.MsgHideHeadViews();
        GameInteraction.MsgSetJumpToOffineBtnVisible(false);
        Scan?.SetIsShowModel(true);
        GameInteraction.MsgIsShowModel(true);
    }

    // ---- folders -----------------------------------------------------------------------------------------

    /// <summary>
    /// A path without Chinese characters, unchanged; otherwise the folder copied below the app's "/tmp" and that
    /// copy's "file://" address. Only a folder inside the content root, the resource store or the host's shared
    /// folder, whose last segment is a plain folder name, is copied; any other is refused (logged) and returned
    /// unchanged.
    /// </summary>
    public string HasChinese(string str)
    {
        if (!ZUPSDKFunction.HasChinese(str)) return str;
        string local = str.StartsWith("file://", StringComparison.Ordinal) ? str["file://".Length..] : str;
        string segment = local.TrimEnd('/')[(local.TrimEnd('/').LastIndexOf('/') + 1)..];
        if (!ContentPath.IsSafeSegment(segment) || !ContentPath.TryConfine(local, GameControl.HostPathRoots(), out _))
        {
            Log.Error($"Refused to copy the folder \"{local}\": it is not a folder inside the content folder, the resource store or the shared folder");
            return str;
        }
        if (temporaryFolder.Length == 0) temporaryFolder = GameGlobal.appPath.TrimEnd('/') + "/tmp";
        if (FileExist(str)) Copy(local.TrimEnd('/'), temporaryFolder, true);
        return "file://" + temporaryFolder + "/" + segment;
    }

    /// <summary>Whether the path, a leading "file://" removed, is an existing folder.</summary>
    public static bool FileExist(string path)
    {
        string local = path.StartsWith("file://", StringComparison.Ordinal) ? path["file://".Length..] : path;
        return Directory.Exists(local);
    }

    /// <summary>
    /// Mirrors the folder <paramref name="sourceFolderName"/> with its tree as the sub-folder of the same name of
    /// <paramref name="destFolderName"/>. Only regular files and real folders are copied (links and special files
    /// are skipped).
    /// </summary>
    public void Copy(string sourceFolderName, string destFolderName, bool overwrite)
    {
        string name = Path.GetFileName(sourceFolderName.TrimEnd('/'));
        if (!ContentPath.IsSafeSegment(name)) return;
        string target = Path.Combine(destFolderName, name);
        try
        {
            CopyTree(new DirectoryInfo(sourceFolderName), target, overwrite);
            string full = Path.GetFullPath(target);
            if (!_copied.Contains(full)) _copied.Add(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Copy {sourceFolderName}: {e.Message}");
        }
    }

    private static void CopyTree(DirectoryInfo source, string target, bool overwrite)
    {
        Directory.CreateDirectory(target);
        foreach (var entry in source.EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null || entry.Attributes.HasFlag(FileAttributes.ReparsePoint)) continue;
            if (entry is DirectoryInfo dir) CopyTree(dir, Path.Combine(target, dir.Name), overwrite);
            else if (entry is FileInfo file && SafeFile.IsRegular(file.FullName)) file.CopyTo(Path.Combine(target, file.Name), overwrite);
        }
    }

    /// <summary>Removes the folders this dispatcher copied below <paramref name="srcPath"/> (nothing else there), keeps the folder itself and empties <see cref="temporaryFolder"/>.</summary>
    public void DeleteFolder(string srcPath)
    {
        string root = Path.GetFullPath(srcPath);
        foreach (var copied in _copied.ToArray())
        {
            if (!SafeFile.IsInside(root, copied)) continue;
            try
            {
                if (Directory.Exists(copied) && new DirectoryInfo(copied).LinkTarget is null) Directory.Delete(copied, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"DeleteFolder {copied}: {e.Message}");
            }
            _copied.Remove(copied);
        }
        temporaryFolder = "";
    }

    // ---- players' call-backs -------------------------------------------------------------------------------

    /// <summary>Hands the loaded 4D courseware assets (fourteen values in the loader's order) to the player of the current mode.</summary>
    public IEnumerator Init_AllAssets(params object?[] assets)
    {
        if (courseWareMode == NewCourseWareModes.NewFourDModel && NewFourDManager._Instance is { } viewer && viewer)
        {
            object? At(int i) => i < assets.Length ? assets[i] : null;
            yield return viewer.StartStep(viewer.InitAllAssets(At(0), At(1), At(2), At(3), At(4), At(5), At(7), At(8), At(6)));
        }
        else if (courseWareMode == NewCourseWareModes.NewFourDCourseWare && ZeRovu.Manager.GameManager._Instance is { } player && player)
            yield return player.StartStep(player.InitAllAssets(assets));
    }

    /// <summary>Places a player's instantiated model by mode.</summary>
    public void Init_ModelTransform(SceneObject fbx)
    {
        NewCourseWareObj = fbx;
        switch (courseWareMode)
        {
            case NewCourseWareModes.NewFourDCourseWare:
                if (funcObj) funcObj!.Transform.LocalScale = Vec3.one;
                if (ZeRovu.Manager.GameManager._Instance is { } player && player) player.Init_Model(fbx);
                CallLater(nameof(ReOpenRec), 3f);
                break;
            case NewCourseWareModes.NewFourDModel:
                if (NewFourDManager._Instance is { } viewer && viewer) viewer.Init_Model(fbx);
                break;
            case NewCourseWareModes.ZeRovu_PML:
                if (funcObj) funcObj!.Transform.LocalScale = Vec3.one;
                if (fbx) fbx.Transform.LocalScale = Vec3.one;
                break;
            case NewCourseWareModes.CustomTemplete_PML:
            case NewCourseWareModes.TwoStageNode:
                Log.Info("ok282");
                string tmp = GameGlobal.appPath.TrimEnd('/') + "/tmp";
                if (Directory.Exists(tmp)) DeleteFolder(tmp);
                if (funcObj) funcObj!.Transform.LocalScale = Vec3.one;
                if (CustomTemplet.GameManager._Instance is { } custom && custom) custom.Init_Model(fbx);
                break;
            case NewCourseWareModes.HalvoModel:
                if (Halvo.GameManager._Instance is { } classroom && classroom) classroom.Init_Model(fbx);
                break;
        }
    }

    /// <summary>Frame tracking on again (called by name 3 s after a 4D courseware placement).</summary>
    public void ReOpenRec() => RecognitionSwitches.FrameTrack(true);

    public void SetFuncObj(SceneObject obj) => funcObj = obj;

    // ---- reset ---------------------------------------------------------------------------------------------

    /// <summary>Tears down the player of the current mode; all at once when started, then one frame.</summary>
    public IEnumerator NewCourseWareBookResetParameter()
    {
        DropPlayerObjects();
        var scan = Scan;
        if (courseWareMode == NewCourseWareModes.JoystickTemplete)
        {
            Log.Info("reset joystick template");
            scan?.resetMarkerIndex();
            Screen.Orientation = ScreenOrientation.Portrait;
            scan?.ResetJoystickGameData();
        }
        else if (courseWareMode == NewCourseWareModes.TwoStageNode)
        {
            Log.Info("reset custom template");
            StopAudio();
            scan?.resetMarkerIndex();
            scan?.ResetTwoStageNodeData();
        }
        if (SceneObject.Get<ZeRovuManager>() is { } loader) EngineObject.Destroy(loader);
        if (SceneObject.Get<ResourcesManager>() is { } resources) EngineObject.Destroy(resources);
        GameInteraction.MsgHideBuiltInGameBtn();
        isCanUpAndDownRotate = false;
        OpenOrClosemaoboli(false);
        yield return AssetMemory.UnloadUnusedAssets();
        yield return null;
    }

    // the reset's first part: loads stop, the placed model, the UI object and every copy go (the copies of a load that
    // failed or was cut short were never placed), with the custom template's detached choice and label canvases,
    // whether or not its load got as far as its mode; the gyroscope viewing the model viewer switched on goes off
    private void DropPlayerObjects()
    {
        LoadSession++;
        GiveBackGyroViewing();
        if (ZeRovu.Manager.GameManager._Instance is { } lesson && lesson) lesson.GiveBackCamera();
        if (NewCourseWareObj is { } placed) EngineObject.Destroy(placed);
        NewCourseWareObj = null;
        if (funcObj) EngineObject.Destroy(funcObj);
        funcObj = null;
        foreach (var copy in _copies)
            if (copy) EngineObject.Destroy(copy);
        _copies.Clear();
        if (triggerObj) EngineObject.Destroy(triggerObj);
        if (wordTagObj) EngineObject.Destroy(wordTagObj);
    }

    /// <summary>
    /// A new book: the current player's loads stop and what it made goes, its package loader with it (an open effect
    /// bundle is unloaded), without a word to the host, whose views the new book sets up. The book finds no player mode
    /// left from the last content, as in a fresh scene (a custom template's mode would keep its page losses to it).
    /// </summary>
    public void DropForNewBook()
    {
        DropPlayerObjects();
        courseWareMode = NewCourseWareModes.NewFourDCourseWare;
        StopAudio();
        if (SceneObject.Get<ZeRovuManager>() is { } loader) EngineObject.Destroy(loader);
        if (SceneObject.Get<ResourcesManager>() is { } resources) EngineObject.Destroy(resources);
    }

    /// <summary>Stops the custom template's narration ("PeopleSound/PeoplePlayer") when it plays.</summary>
    public void StopAudio()
    {
        if (SceneObject.Find("PeopleSound/PeoplePlayer")?.Get<AudioSource>() is { } source && source.IsPlaying)
        {
            source.Stop();
            Log.Info("stop audio wen back");
        }
    }

    // ---- forwarded host commands -------------------------------------------------------------------------

    public void GetBookName(string name) => BookName = name ?? "";

    /// <summary>"0" closes the courseware UI, "1" shows it; while paused the closed UI runs at time scale 0.1 until it is shown again.</summary>
    public void ShowOrCloseUI(string showorclose)
    {
        if (showorclose == "0")
        {
            bool paused = Time.TimeScale == 0f;
            if (paused) isPause = true;
            Forward(0);
            if (paused) Time.TimeScale = 0.1f;
            return;
        }
        if (!int.TryParse(showorclose, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n)) return;
        Forward(n);
        if (isPause)
        {
            Time.TimeScale = 0f;
            isPause = false;
        }
    }

    private void Forward(int n)
    {
        if (courseWareMode == NewCourseWareModes.CustomTemplete_PML) GameInteraction.MsgCanDoScreenShot();
        else if (courseWareMode == NewCourseWareModes.NewFourDCourseWare && ZeRovu.Manager.GameManager._Instance is { } player && player) player.CloseOrShowUI(n);
    }

    public void ShowOrCloseTiku(string showorclose)
    {
        if (!funcObj) return;
        SceneObject.FindFirst<KnowledgeButtonControl>()?.ShowOrCloseTiku(showorclose);
    }

    public void KnowledgePointReset()
    {
        bool placed = NewCourseWareObj is not null;
        if (courseWareMode == NewCourseWareModes.HalvoModel && placed)
        {
            if (Halvo.GameManager._Instance is { } classroom && classroom) classroom.ModelReset();
        }
        else if (courseWareMode == NewCourseWareModes.TwoStageNode && placed)
        {
            if (CustomTemplet.GameManager._Instance is { } custom && custom) custom.Reset();
        }
        else if (courseWareMode == NewCourseWareModes.NewFourDCourseWare && funcObj)
            funcObj!.GetInChildren<KnowledgeButtonControl>(includeInactive: true)?.Reset_KnowPage();
    }

    public void StartGame()
    {
        Log.Info("====courseWareMode====" + courseWareMode);
        if (courseWareMode == NewCourseWareModes.TwoStageNode && CustomTemplet.GameManager._Instance is { } custom && custom) custom.StartGame();
    }

    public void SetModelRotateState()
    {
        if (Scan is not { } scan) return;
        if (scan.isUpDownRotate)
        {
            scan.isUpDownRotate = false;
            isCanUpAndDownRotate = true;
        }
        else if (isCanUpAndDownRotate)
        {
            isCanUpAndDownRotate = false;
            scan.isUpDownRotate = true;
        }
    }

    public void OpenOrClosemaoboli(bool isopen)
    {
        if (maoboli && maoboli!.Get<BlurEffect>() is { } blur) blur.Enabled = isopen;
    }

    // ---- development start (never reached by the host) -------------------------------------------------------

    public void TestLoad()
    {
        Log.Info("TestLoad");
        courseWareMode = NewCourseWareModes.TwoStageNode;
        string folder = Application.StreamingAssetsPath + "/Resources_Edit3";
        if (Scan is { } scan) scan.StartStep(scan.ShowCustom4DCourseWare(true, folder, folder));
    }

    public void Changemode(int modeindex)
    {
        if (modeindex is < 0 or > 3) return;
        courseWareMode = (NewCourseWareModes)modeindex;
        teststart();
    }

    private void teststart()
    {
        if (courseWareMode == NewCourseWareModes.NewFourDModel && fourDModelPrefab)
        {
            funcObj = EngineObject.Instantiate(fourDModelPrefab!);
            AddTestActor();
            SwitchOnGyroViewing();
        }
        else if (courseWareMode == NewCourseWareModes.NewFourDCourseWare && fourDCourseWarePrefab)
        {
            funcObj = EngineObject.Instantiate(fourDCourseWarePrefab!);
            AddTestActor();
            funcObj.GetInChildren<HomePageControl>(includeInactive: true)?.SetBookName(BookName);
        }
        GetOrAddHere<ZeRovuManager>();
        if (_libraryPaths.Length > 0) OnReceiveZiYuanKuPath(_libraryPaths);
        SceneObject.Get<ZeRovuManager>()!.StartOnLoad(u3dPath);
    }

    // gyroscope viewing the model viewer's start switched on (it was off before), switched off again with its player
    private bool _gyroViewing;

    /// <summary>The model viewer looks at its model with the gyroscope camera; switched on here, it goes with the player.</summary>
    private void SwitchOnGyroViewing()
    {
        bool wasOn = GyroGameUpdate.ViewRuns;
        GameGlobal.m_zupsdkfunction?.SwitchToGyroTrackingMode();
        if (!wasOn && GyroGameUpdate.ViewRuns) _gyroViewing = true;
    }

    /// <summary>The gyroscope viewing the viewer switched on goes off: the camera leaves its rig for the scene root.</summary>
    private void GiveBackGyroViewing()
    {
        if (!_gyroViewing) return;
        _gyroViewing = false;
        GyroGameUpdate.EndViewOfPlacement();
    }

    private void AddTestActor()
    {
        if (SceneObject.Find("Actor") is not null || !actorPrefab) return;
        Actor = EngineObject.Instantiate(actorPrefab!);
        Actor.Name = "Actor";
        // the development start's actor is the player's: the reset takes it away with the copies, at any moment of its load
        KeepForReset(Actor);
    }

    public IEnumerator HasZip(string zipPathTemp)
    {
        string trimmed = string.IsNullOrEmpty(zipPathTemp) ? "" : zipPathTemp[..^1];
        int slash = trimmed.LastIndexOf('/');
        string zip = (slash >= 0 ? trimmed[..slash] : trimmed) + ".zip";
        for (int i = 0; i < 4 && File.Exists(zip); i++)
        {
            Log.Info("====zipPath is exist====");
            yield return Wait.Seconds(1f);
        }
        Log.Info("====go on====");
        yield return null;
    }

    public void AskForPath(string bookName, string commonPath) => OnReceivePath(bookName + "/ModelEffect" + "\n" + commonPath + "/ZeRovuRes_PML");

    public void OnReceivePath(string paths) => _ = (paths ?? "").Split('\n');
}

/// <summary>The frosted-glass backdrop's blur image effect: on or off.</summary>
public class BlurEffect : Behaviour
{
    /// <summary>Blur passes (how soft the backdrop looks).</summary>
    public int iterations = 2;
}
