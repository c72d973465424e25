using System.Collections;
using Engine;

namespace Reader;

// Content shown without a printed page: one model in the free view, previews, courseware folders, colour
// eggs, custom lessons and content-line models. Each entry clears the scan scene, sets the reading modes,
// tells the host and hands over to a player. Paths the host names are taken only inside the content root,
// the host's resource store or its shared folder.
public partial class GameControl
{
    public const string LessonBundle = "/NMLBundle/NmlBundle.unity3d";

    // ---- free view -------------------------------------------------------------------------------------

    /// <summary>One model of the current book without its page (a courseware book hands it to its classroom controller).</summary>
    public void ShowFourDModelDetailEvent(string u3dModelPath)
    {
        if (!HostModelPathAllowed(u3dModelPath)) return;
        MsgWake_Book();
        DestroyWordRecBtn();
        isShowBtnList = false;
        isMoreBtn = false;
        CameraBackground(true);
        if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.ReadMarkerTrackingMode(bookName);
        isSuperFourD = GameInteraction.MsgIsSuperColorEggs();
        isSpeechRecognitionGame = GameInteraction.MsgIsVoiceControl();
        JudgetCameraisOpen();
        InitQualitySettings(false);
        DropLoaderModel();
        ResetParameterWhenFourDExperience();
        GameInteraction.MsgIsNewCwScreenShotMode(false);
        GameInteraction.MsgSetHeadFooterVisibility(true);
        GameInteraction.MsgIsNewResetModel(false);

        var mode = folimoMode;
        bookMode = mode == FolimoModes.CourseWareMode ? 8 : BookModeCode(mode) ?? bookMode;
        if (mode == FolimoModes.WordRecognitionMode && GameGlobal.m_vxmlparse)
        {
            GameGlobal.m_vxmlparse!.currentModelID = GameInteraction.MsgGetCurrentModelID();
            GameGlobal.m_vxmlparse.ReadModeo();
        }
        if (mode is FolimoModes.RavAzBookMode or FolimoModes.ClassScheduleMode) Recognition(false);

        if (mode == FolimoModes.CourseWareMode)
        {
            var cw = GameGlobal.m_courseWareControl;
            if (cw) cw!.StartStep(cw.LoadCourseWareModelByClick(ContentHost.Current.ContentRoot + "/" + u3dModelPath));
        }
        else
        {
            if (GameGlobal.m_classschedulecontrol)
                GameGlobal.m_classschedulecontrol!.folimoMode = mode is FolimoModes.WordRecognitionMode or FolimoModes.WordRecognitionModeForBtnList ? mode : FolimoModes.ClassScheduleMode;
            setFourDMode();
            var free = GameGlobal.m_fourdexperiencecontrol;
            if (free) free!.StartStep(free.ShowFourDModelDetail(u3dModelPath));
        }
        AnliOperation();
    }

    public void ShowPreviewFourDModelDetailEvent(string u3dModelPath)
    {
        if (!HostModelPathAllowed(u3dModelPath)) return;
        ResetParameterWhenFourDExperience();
        GameGlobal.needAdjustModelScale = false;
        setFourDMode();
        if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.folimoMode = FolimoModes.FourDExperienceMode;
        var free = GameGlobal.m_fourdexperiencecontrol;
        if (free) free!.StartStep(free.ShowPreviewFourDModelDetail(u3dModelPath));
    }

    /// <summary>The host's viewpoint choice ("0" the normal view, "1" .. the count it was told), for the free-view model's viewpoints.</summary>
    public void SwitchAndUpdateCameraPosition(string index)
    {
        var free = GameGlobal.m_fourdexperiencecontrol;
        var model = free ? free!.fourDModelGameObject : null;
        if (model && model!.Get<MultiViewControl>() is { } views) views.SwitchAndUpdateCameraPosition(index);
        else Log.Warning($"SwitchAndUpdateCameraPosition \"{index}\": no free-view model with viewpoints is shown");
    }

    public void ShowPreviewCWFourDModelDetailEvent(string u3dModelPath) => ShowPreviewFourDModelDetailEvent(u3dModelPath);

    public void ShowPreviewFourDModelDetailEventType(string type) => previewType = type ?? "";

    /// <summary>Free-view reset, then the presenter's courseware-mode loader.</summary>
    public void CourseWareLoadUThreeDModel(string path)
    {
        if (HostFolder(path, "courseware model") is not { } full) return;
        if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.FourDExperienceResetParameter();
        if (Presenter is { } p) p.StartStep(p.CourseWareLoadUThreeDModel(full));
    }

    /// <summary>The free-view reading mode in every controller but the class schedule; the word-card controllers keep 4 and 14.</summary>
    public void setFourDMode()
    {
        const FolimoModes free = FolimoModes.FourDExperienceMode;
        folimoMode = free;
        if (GameGlobal.m_puzzlecontrol) GameGlobal.m_puzzlecontrol!.folimoMode = free;
        if (GameGlobal.m_morvekcardmodelcontrol) GameGlobal.m_morvekcardmodelcontrol!.folimoMode = free;
        if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.folimoMode = free;
        if (Presenter is { } p) p.folimoMode = free;
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.folimoMode = free;
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.folimoMode = free;
        if (GameGlobal.m_wordrecognitioncpntrol) GameGlobal.m_wordrecognitioncpntrol!.folimoMode = FolimoModes.WordRecognitionMode;
        if (GameGlobal.m_WordRecognitionControlForBtnList) GameGlobal.m_WordRecognitionControlForBtnList!.folimoMode = FolimoModes.WordRecognitionModeForBtnList;
    }

    // the reading mode a courseware entry found before it switched to the free view's; given back when the courseware ends
    private FolimoModes? _modeBeforeCourseware;

    /// <summary>
    /// The courseware entries' mode switch: the free view's mode, as <see cref="setFourDMode"/>, remembering the mode it
    /// found (the first one, when a courseware opens over another).
    /// </summary>
    private void SetCoursewareMode()
    {
        _modeBeforeCourseware ??= folimoMode;
        setFourDMode();
    }

    /// <summary>The courseware has ended: the reading mode its entry found comes back in every controller.</summary>
    internal void GiveBackModeBeforeCourseware()
    {
        if (_modeBeforeCourseware is not { } before) return;
        _modeBeforeCourseware = null;
        BroadcastMode(before);
    }

    /// <summary>Stops the camera when the host says its camera is off (never in a colouring book).</summary>
    public void JudgetCameraisOpen()
    {
        if (GameInteraction.MsgGetIsARCamereOn() || folimoMode == FolimoModes.DrawBooksMode) return;
        StopCam();
    }

    public void ResetRavazIndex()
    {
        if (folimoMode == FolimoModes.RavAzBookMode && GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.resetCurrentIndex();
    }

    public void CloseGrounds()
    {
        if (SceneObject.FindFirst<CloseGround>() is { } ground) ground.CloseGrounds();
    }

    // ---- courseware folders and colour eggs ----------------------------------------------------------------

    public void Show4DCourseWareTemplates(string tempPath)
    {
        if (HostFolder(tempPath, "courseware folder") is not { } folder) return;
        DropListedWordCard();
        MsgWake_Book();
        JudgetCameraisOpen();
        _coursewareStarts.RemoveAll(s => s.IsDone);
        _coursewareStarts.Add(StartStep(Show4DCourseWareIE(folder)));
    }

    // the courseware starts that have not opened their courseware yet (up to 1.5 s while one waits for the screen to turn)
    private readonly List<DeferredStep> _coursewareStarts = new();

    /// <summary>A back stops the courseware starts that have not opened their courseware yet: none opens after it.</summary>
    internal void StopCoursewareStart()
    {
        foreach (var start in _coursewareStarts) StopStep(start);
        _coursewareStarts.Clear();
    }

    public IEnumerator Show4DCourseWareIE(string tempPath)
    {
        if (isNeedWaitChangeScreenOrientation)
        {
            ScanLine(false);
            isNeedWaitChangeScreenOrientation = false;
            yield return Wait.Seconds(0.5f);
            Screen.Orientation = ScreenOrientation.Portrait;
            yield return Wait.Seconds(1f);
        }
        else
        {
            yield return null;
        }
        Show4DCourseWare(tempPath);
        FrameTrack(false);
    }

    public void Show4DCourseWare(string tempPath) => OpenCourseWare(tempPath, NewCourseWareModes.NewFourDCourseWare, reportMissing: true);

    public void ShowNewEggsTemplates(string tempPath)
    {
        if (HostFolder(tempPath, "colour-egg folder") is not { } folder) return;
        ShowNewEggs(folder);
        FrameTrack(false);
    }

    public void ShowNewEggs(string tempPath) => OpenCourseWare(tempPath, NewCourseWareModes.NewFourDModel, reportMissing: false);

    private void OpenCourseWare(string tempPath, NewCourseWareModes playerMode, bool reportMissing)
    {
        var commonPath = GameInteraction.MsgGetCommonPath();
        AnliOperation();
        bool commonOk = commonPath.Length == 0 || (HostFolder(commonPath, "shared resource folder") is { } c && Directory.Exists(c));
        if (!Directory.Exists(tempPath) || !commonOk)
        {
            if (reportMissing) GameInteraction.MsgMissingResources();
            return;
        }
        bool eggs = playerMode == NewCourseWareModes.NewFourDModel;
        GameInteraction.MsgIsNewCwScreenShotMode(true);
        GameInteraction.MsgSetHeadFooterVisibility(false);
        if (eggs) isCWModel = true;
        GameInteraction.MsgShowModelLoadingView();
        if (!eggs) isCWModel = true;
        DropLoaderModel();
        ResetParameterWhenCW();
        SetCoursewareMode();
        ResetCWModel();
        if (Player is not { } player) return;
        player.courseWareMode = playerMode;
        player.StartStep(player.LoadNewCourseWareModel(tempPath, commonPath));
    }

    // ---- custom lessons --------------------------------------------------------------------------------------

    public void getCustomModelType(string type)
    {
        if (type is not ("0" or "1")) return;
        MsgWake_Book();
        if (Player is { } player) player.courseWareMode = type == "0" ? NewCourseWareModes.ZeRovu_PML : NewCourseWareModes.CustomTemplete_PML;
    }

    public void getNewCourseWareModelPath(string folder) => u3dPath = HostFolder(folder, "lesson folder");

    public void getNewCourseWareResPath(string folder) => resPath = HostFolder(folder, "lesson resource folder");

    public void getCustomModel()
    {
        if (u3dPath is null)
        {
            Log.Error("getCustomModel: no lesson folder was given");
            return;
        }
        ScanLine(false);
        FrameTrack(false);
        JudgetCameraisOpen();
        _customLessonStart = StartStep(ShowCustom4DCourseWare(true, u3dPath, resPath ?? ""));
    }

    // the host's lesson start until it has handed the lesson to the courseware player: a back stops it
    private DeferredStep? _customLessonStart;

    /// <summary>Stops a lesson start that has not reached the courseware player yet (a back in its first frames).</summary>
    public void StopCustomLessonStart()
    {
        if (_customLessonStart is { } start) StopStep(start);
        _customLessonStart = null;
    }

    public void GetCWTitleName(string title)
    {
        _CWTitleName = title;
        if (Player is { } player) player.BookName = title ?? "";
    }

    public IEnumerator ShowCustom4DCourseWare(bool isNotScan, string tempPath, string commonPath)
    {
        GameInteraction.MsgStopAllAudio();
        AnliOperation();
        ResetJoystickGameData();
        ResetTwoStageNodeData();
        int session = Player?.LoadSession ?? 0;
        yield return null;
        if (Player is { } p && p.LoadSession != session) yield break; // a back came first
        if (!Directory.Exists(tempPath))
        {
            GameInteraction.MsgMissingResources();
            yield break;
        }
        GameInteraction.MsgShowModelLoadingView();
        DropLoaderModel();
        ResetParameterWhenCW();
        if (isNotScan) SetCoursewareMode();
        isShowModel = true;
        GameInteraction.MsgIsShowModel(true);
        ResetCWModel();
        yield return LessonLoad(tempPath, commonPath, setCustomMode: false);
    }

    public IEnumerator ShowCustom4DCourseWareByScan(bool isScan, string tempPath, string commonPath)
    {
        GameInteraction.MsgStopAllAudio();
        AnliOperation();
        ResetJoystickGameData();
        ResetTwoStageNodeData();
        GameInteraction.MsgSetJumpToOffineBtnVisible(false);
        setWordRecBtnVisible(false);
        FrameTrack(false);
        int session = Player?.LoadSession ?? 0;
        yield return null;
        if (Player is { } p && p.LoadSession != session) yield break; // a back came first
        if (!Directory.Exists(tempPath))
        {
            GameInteraction.MsgMissingResources();
            yield break;
        }
        GameInteraction.MsgShowModelLoadingView();
        DropLoaderModel();
        ClearForLesson();
        isShowModel = true;
        GameInteraction.MsgIsShowModel(true);
        ResetCWModel();
        yield return LessonLoad(tempPath, commonPath, setCustomMode: true);
    }

    private IEnumerator LessonLoad(string tempPath, string commonPath, bool setCustomMode)
    {
        if (Player is not { } player) yield break;
        // without a resource folder there are no template settings (refused and logged), never a file of the working directory
        if (PreProcessData.SettingsPath(commonPath) is { } settings && File.Exists(settings))
        {
            int session = player.LoadSession;
            yield return LoadPreProcessData(commonPath);
            if (!player || player.LoadSession != session) yield break; // a back during the settings' read
            // refused settings (logged) pick no template: the lesson is not loaded as some other kind
            if (PreProcessData.s_PreProcessData is null)
            {
                Log.Warning("template lesson not loaded: its " + PreProcessData.FileName + " was refused");
                yield break;
            }
            player.StartStep(player.LoadNewCourseWareModel(tempPath, commonPath));
        }
        else
        {
            if (setCustomMode) player.courseWareMode = NewCourseWareModes.CustomTemplete_PML;
            player.StartStep(player.LoadPreviewModel("file://" + tempPath + LessonBundle));
        }
    }

    /// <summary>Reads the template settings and picks the courseware mode from their edit mode.</summary>
    public IEnumerator LoadPreProcessData(string commonPath)
    {
        yield return PreProcessData.LoadPreProcessData(commonPath);
        if (PreProcessData.s_PreProcessData is not { } data || Player is not { } player) yield break;
        if (data.editMode == EditMode.JoyStick) player.courseWareMode = NewCourseWareModes.JoystickTemplete;
        else if (data.editMode is EditMode.CustomTemplete or EditMode.NewCustomTemplete) player.courseWareMode = NewCourseWareModes.TwoStageNode;
    }

    // ---- content-line models and lesson bundles ------------------------------------------------------------

    public void ShowTQWNModelForClick(string tempPath)
    {
        if (HostFolder(tempPath, "content-line package") is not { } package) return;
        DropListedWordCard();
        ScanLine(false);
        FrameTrack(false);
        Recognition(false);
        _classroomStart = StartStep(ShowTQWNModel(package));
    }

    // the content-line lesson's start until it has handed the lesson to the courseware player: a back stops it
    private DeferredStep? _classroomStart;

    /// <summary>
    /// The back operations' last step: a courseware player that their mode steps left open (a content-line lesson
    /// still loading, or opened outside the free view) ends with the player's reset, and a content-line start still
    /// in its first frame stops; nothing of it comes after the back.
    /// </summary>
    private void EndOpenCoursewarePlayer()
    {
        if (_classroomStart is { } start) StopStep(start);
        _classroomStart = null;
        if (Player is { HoldsPlayer: true }) ResetCWModel();
    }

    public IEnumerator ShowTQWNModel(string tempPath)
    {
        GameInteraction.MsgStopAllAudio();
        AnliOperation();
        ResetJoystickGameData();
        ResetTwoStageNodeData();
        GameInteraction.MsgDisActiveResetButton();
        yield return null;
        if (!File.Exists(tempPath))
        {
            GameInteraction.MsgMissingResources();
            yield break;
        }
        GameInteraction.MsgShowModelLoadingView();
        DropLoaderModel();
        ResetParameterWhenCW();
        ResetCWModel();
        SetCoursewareMode();
        if (Player is { } player) player.courseWareMode = NewCourseWareModes.HalvoModel;
        GameGlobal.isModelType = true;
        GameGlobal.isNormalModel = false;
        Presenter?.DestroyLoadModelChilds();
        modelButtonId = "";
        ShowState(1);
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.isShowModel = true;
        if (RenZhiKaAimAtControl.instance is { } aim && aim) aim.SetAimAtUITex(-1);
        if (Player is { } p) p.StartStep(p.LoadNewCourseWareModel(tempPath, ""));
        Recognition(false);
    }

    public void ShowCustom4DCourseWareByPreviewModel(string path)
    {
        var local = path is not null && path.StartsWith("file://", StringComparison.Ordinal) ? path["file://".Length..] : path;
        if (HostFolder(local, "lesson bundle") is null) return;
        AnliOperation();
        ResetJoystickGameData();
        ResetTwoStageNodeData();
        FrameTrack(false);
        GameInteraction.MsgShowModelLoadingView();
        DropLoaderModel();
        ClearForLesson();
        isShowModel = true;
        GameInteraction.MsgIsShowModel(true);
        ResetCWModel();
        if (Player is { } player) player.StartStep(player.LoadPreviewModel(path!));
    }

    // ---- helpers -----------------------------------------------------------------------------------------------

    private static NewCourseWareControl? Player => GameGlobal.m_NewCourseWareControl ? GameGlobal.m_NewCourseWareControl : null;

    private void ClearForLesson()
    {
        ScanLine(false);
        Presenter?.DestroyUIAndModel();
        if (RenZhiKaAimAtControl.instance is { } aim && aim) aim.SetAimAtUITex(-1);
        StopAllSoundTip();
        HideFingerUITip();
    }

    private static void DropLoaderModel()
    {
        if (ModelOperate.Instance is { } loader && loader.modelGameObject) loader.DestroyModelMemory(loader.modelGameObject);
    }

    /// <summary>
    /// The folders a host-named path may lie in: the content root, the host's resource store and its shared
    /// folder (the ones that are known).
    /// </summary>
    public static IReadOnlyList<string> HostPathRoots()
    {
        var roots = new List<string>();
        foreach (var r in new[] { ContentHost.Current.ContentRoot, GameInteraction.MsgGetResStoreRootPath(), GameInteraction.MsgGetCommonPathPrefix() })
            if (!string.IsNullOrEmpty(r)) roots.Add(r);
        return roots;
    }

    /// <summary>A full path the host named, when it lies inside one of <see cref="HostPathRoots"/>; null with a logged error otherwise.</summary>
    public static string? HostFolder(string? path, string what)
    {
        if (ContentPath.TryConfine(path, HostPathRoots(), out var full)) return full;
        Log.Error($"Refused {what} path \"{path}\": it is not inside the content folder or the resource store");
        return null;
    }

    /// <summary>A model path of a free-view request: book-relative below the content root, or a folder inside the allowed roots.</summary>
    private static bool HostModelPathAllowed(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("Refused an empty model path");
            return false;
        }
        if (ContentPath.TryConfine(path, HostPathRoots(), out _)) return true;
        if (!Path.IsPathRooted(path) && ContentPath.TryJoin(ContentHost.Current.ContentRoot, path, out _)) return true;
        Log.Error($"Refused model path \"{path}\": it is not inside the content folder or the resource store");
        return false;
    }
}
