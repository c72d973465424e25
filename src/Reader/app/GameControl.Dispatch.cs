using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

// Button taps and content dispatch: the hand-over of non-model content to the host, the loader chosen for a
// model button, the mini-game starts, touched model areas, the model a finished mini-game links to, the QR
// preview and the audio-animation stop.
public partial class GameControl
{
    // ---- taps handed to the host ------------------------------------------------------------------------

    private static FourDExperienceControl? FreeView => GameGlobal.m_fourdexperiencecontrol ? GameGlobal.m_fourdexperiencecontrol : null;

    private static string ContentRoot => GameGlobal.appPath + GameGlobal.defaultResourcePath;

    /// <summary>A non-model button was tapped: the host gets its type, id, url and screen position.</summary>
    public void OnLineButtonClickEvent(int buttonType, string buttonId, string url, Vec3 position, bool isMoreButton)
    {
        GameInteraction.MsgShowHeadViews();
        GameInteraction.MsgShowOperatinView(false);
        m_buttonType = buttonType;
        m_buttonId = buttonId;
        m_url = url;
        m_position = position;
        m_isMoreButton = isMoreButton;
        // the page the tap was made on, so that a download answer replays it only for that page
        m_buttonMarkerIndex = folimoMode switch
        {
            FolimoModes.WordRecognitionMode when GameGlobal.m_wordrecognitioncpntrol => GameGlobal.m_wordrecognitioncpntrol!.currentMarkerIdTemp,
            FolimoModes.WordRecognitionModeForBtnList when GameGlobal.m_WordRecognitionControlForBtnList => GameGlobal.m_WordRecognitionControlForBtnList!.currentMarkerIdTemp,
            _ => currentMarkerIdTemp,
        };
        GameGlobal.isModelType = false;
        resetModelPath();

        var (x, y) = ScreenPointOf(position, isMoreButton);
        GameInteraction.MsgBtnClick(buttonType, buttonId ?? "", url ?? "", x, y);
        isShowRes = true;

        if (buttonType != 1) return;
        if (folimoMode is FolimoModes.CustomBooksMode or FolimoModes.WordRecognitionMode) isNeedOpenShake = true;
        if (folimoMode == FolimoModes.WordRecognitionMode) GameInteraction.MsgActiveResetButton();
    }

    /// <summary>
    /// The screen point reported for a tap (origin top left): a button on the page is projected by the main
    /// camera, a screen-level tap reports the screen centre.
    /// </summary>
    public static (float X, float Y) ScreenPointOf(Vec3 position, bool isMoreButton)
    {
        var cam = Camera.Main;
        if (isMoreButton && cam)
        {
            var v = cam!.WorldToViewportPoint(position);
            return (v.x * Screen.Width, (1f - v.y) * Screen.Height);
        }
        if (isMoreButton) Log.Warning("button tap: no main camera to place the button; the screen centre is reported");
        return (Screen.Width / 2, Screen.Height / 2);
    }

    /// <summary>A model button was tapped: the first tap loads its model by kind, a later one re-shows it.</summary>
    public void OnLineModelButtonClickEvent(string buttonId, string modelResourcePath, Vec3 position, float modelScale, string isModelAnimationLoop, string modelAnimationName)
    {
        bool again = !string.IsNullOrEmpty(buttonId) && buttonId == modelButtonId;
        string full = "";
        if (!again && !ContentPath.TryJoin(ContentRoot, modelResourcePath, out full))
        {
            Log.Error($"Model button \"{buttonId}\" not loaded: its path \"{modelResourcePath}\" leaves the content folder");
            return;
        }

        GameGlobal.isModelType = true;
        ShowClickBackBtnModel();
        isShowModel = true;
        GameInteraction.MsgIsShowModel(true);
        if (GameGlobal.m_courseWareControl) GameGlobal.m_courseWareControl!.SetIsShowModel(true);
        var presenter = Presenter;
        presenter?.ButtonsAndModelsShowControl(1);
        setWordRecBtnVisible(false);

        if (again)
        {
            presenter?.SwitchToGyroTrackingMode();
            if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.OnLineButtonClickEventTemp();
            if (presenter is not null && !ZUPSDKFunction.isModelContainCollider && !ZUPSDKFunction.onlyHaveOneButton)
                presenter.StartStep(presenter.EnableCanTapToSwitch());
        }
        else
        {
            modelButtonId = buttonId ?? "";
            StartModelLoader(modelResourcePath, full);
        }
        GameInteraction.MsgSetJumpToOffineBtnVisible(false);
    }

    private void StartModelLoader(string relative, string full)
    {
        var presenter = Presenter;
        bool wordCards = folimoMode is FolimoModes.WordRecognitionMode or FolimoModes.WordRecognitionModeForBtnList;
        if (wordCards && GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.ReadModeo();
        if (relative.Contains("cutout", StringComparison.Ordinal))
        {
            isCutOutModel = true;
            presenter?.LoadCutOutModel(relative, markerId);
            return;
        }
        lock (_lock)
        {
            if (relative.Contains("_plane", StringComparison.Ordinal))
            {
                isPlaneModel = true;
                if (presenter is not null) StartStep(presenter.LoadPlaneModel(relative));
            }
            else if (relative.Contains("_sphere", StringComparison.Ordinal))
            {
                if (presenter is not null) StartStep(presenter.LoadSphereModel(relative));
            }
            else if (relative.Contains("_kwefo", StringComparison.Ordinal))
            {
                // the page's mini-game runs in the free view, from the book's folder as the button's other loaders read
                // it (the free view reads only paths inside the content folder); it ends with the back, the reset or
                // a new book (EndPageFreeViewGame)
                if (FreeView is { } fv)
                {
                    _pageFreeViewGame = true;
                    fv.StartLoad(fv.LoadLittleGame(full));
                }
            }
            else if (wordCards)
            {
                string path = relative;
                if (ResStore_Type == "2")
                {
                    if (StorePath("_0") is not { } store) return;
                    path = store;
                }
                if (FreeView is { } fv) StartStep(fv.ShowFourDModelDetail(path));
            }
            else if (folimoMode == FolimoModes.CourseWareMode)
            {
                if (presenter is not null) StartStep(presenter.CourseWareLoadUThreeDModel(full));
            }
            else
            {
                GameInteraction.MsgStopAllAudio();
                if (SpineAnimationHelper.Instance) SpineAnimationHelper.Instance!.ClearAll();
                if (presenter is not null) StartStep(presenter.LoadUThreeDModel(full));
            }
        }
    }

    /// <summary>The host's resource-store root + "/" + <see cref="ResStore_Path"/> + suffix; null (error logged) when it leaves the store.</summary>
    private string? StorePath(string suffix)
    {
        string root = GameInteraction.MsgGetResStoreRootPath();
        string stem = ResStore_Path + suffix;
        if (root.Length > 0 && ContentPath.TryJoin(root.EndsWith('/') ? root : root + "/", stem, out var full)) return full;
        Log.Error($"Refused resource-store path \"{stem}\" under \"{root}\": it leaves the resource store");
        return null;
    }

    /// <summary>Starts a mini-game package: a book path is put behind the content root, a store path must lie in the store.</summary>
    public void LoadGame(string modelResourcePath, bool isResStroe)
    {
        string? path;
        if (isResStroe)
        {
            string store = GameInteraction.MsgGetResStoreRootPath();
            path = ContentPath.IsInside(store, modelResourcePath) ? modelResourcePath : null;
        }
        else path = ContentPath.TryJoin(ContentRoot, modelResourcePath, out var full) ? full : null;
        if (path is null)
        {
            Log.Error($"Game \"{modelResourcePath}\" not loaded: its path leaves the content folder");
            return;
        }
        GameInteraction.MsgStopAllAudio();
        lock (_lock)
        {
            if (Presenter is { } p) StartStep(p.LoadGame(path));
        }
    }

    /// <summary>Starts a joystick game package of the book.</summary>
    public void LoadABBtnGame(string modelResourcePath)
    {
        if (!ContentPath.TryJoin(ContentRoot, modelResourcePath, out var path))
        {
            Log.Error($"Joystick game \"{modelResourcePath}\" not loaded: its path leaves the content folder");
            return;
        }
        GameInteraction.MsgStopAllAudio();
        lock (_lock)
        {
            if (Presenter is { } p) StartStep(p.LoadABBtnGame(path));
        }
    }

    /// <summary>A touched model area, passed to the host.</summary>
    public void ModelColliderTouchEvent(string colliderId, string colliderName)
        => GameInteraction.MsgModelColliderTouchEvent(colliderId ?? "", colliderName ?? "");

    // ---- mini-game messages and the model a game links to -------------------------------------------

    public void IsGameTypeModel()
    {
        isGameMode = true;
        isNeedWaitChangeScreenOrientation = true;
    }

    public void IsABBtnGameTypeModel()
    {
        isABBtnGameMode = true;
        isNeedWaitChangeScreenOrientation = true;
        GameInteraction.MsgIsJoystickGameModel(true);
    }

    public void SetGameLinkModelID(string id) => linkModelID = id ?? "";

    public void SetGameShowType(string showtype) => show_style = showtype ?? "";

    /// <summary>
    /// &lt;content root&gt;&lt;book&gt;/others/&lt;id&gt;; empty (error logged) when the book name or the id is not one
    /// folder or file name.
    /// </summary>
    public void setLinkModelPath(string LinkModelID)
        => linkModelAllPath = OthersPath(LinkModelID, "") ?? "";

    private string? OthersPath(string name, string suffix)
    {
        if (ContentPath.IsSafeSegment(bookName) && ContentPath.IsSafeSegment(name)
            && ContentPath.TryJoin(ContentRoot, bookName + "/others/" + name + suffix, out var full)) return full;
        Log.Error($"Refused linked model \"{name}\" of book \"{bookName}\": it is not a file of the book's folder");
        return null;
    }

    /// <summary>Called by the mini-game players when a game ends with its show-model action.</summary>
    public void Gameshowmodel() => StartStep(GameOverShowModel());

    /// <summary>After one frame, clears the game and shows the model its link id names ("name.zupfbx" or "name.cml").</summary>
    public IEnumerator GameOverShowModel()
    {
        yield return Wait.Frame;
        setLinkModelPath(linkModelID);
        isShowModel = true;
        GameInteraction.MsgIsShowModel(true);
        Presenter?.DestroyLoadModelChilds();
        FreeView?.DestroyFourDModelEvent();
        Screen.Orientation = ScreenOrientation.Portrait;

        var parts = linkModelID.Split('.');
        if (parts.Length < 2) yield break;
        string name = parts[0], type = parts[1];
        if (type == "zupfbx")
        {
            if (OthersPath(name, "5x_android.unity3d") is not { } path) yield break;
            linkModelAllPath = path;
            if (Presenter is { } p) StartStep(p.LoadNormalModel(path));
            GameInteraction.MsgShowHeadViews();
        }
        else if (type == "cml")
        {
            if (OthersPath(name, "") is not { } path) yield break;
            linkModelAllPath = path;
            Show4DCourseWareTemplates(path);
            if (GameGlobal.m_NewCourseWareControl is { } cw && cw)
            {
                cw.courseWareMode = NewCourseWareModes.NewFourDCourseWare;
                cw.GetBookName("");
            }
        }
    }

    /// <summary>The host shows a mini-game: the loader's model is freed and the free-view state reset. The path is not used.</summary>
    public void ShowLittleGame(string u3dModelPath)
    {
        if (Presenter is { } p && p.modelGameObject) p.DestroyModelMemory();
        ResetParameterWhenFourDExperience();
        GameInteraction.MsgIsNewCwScreenShotMode(false);
        GameInteraction.MsgSetHeadFooterVisibility(true);
    }

    /// <summary>Stops the audio-button animations (not in the word-card list mode) and the aim reticle's.</summary>
    public void StopAllAudioAnimation()
    {
        if (folimoMode != FolimoModes.WordRecognitionModeForBtnList && GameGlobal.m_modelclickcontrolforproduct)
            GameGlobal.m_modelclickcontrolforproduct!.StopPlayAudioAnimation();
        if (RenZhiKaAimAtControl.instance) RenZhiKaAimAtControl.instance!.PlayAudioAnimation(0);
    }

    // ---- QR-code preview ----------------------------------------------------------------------------------

    public void ShowQrCodeScanningPreviewModelType(string type) => scanningPreviewModeltype = type ?? "";

    /// <summary>
    /// Shows the content of a scanned code without a page, in the free view. The folder must lie in the content
    /// root or in the host's resource store; any other is refused.
    /// </summary>
    public void ShowQrCodeScanningPreviewModel(string path)
    {
        if (!IsContentOrStorePath(path))
        {
            Log.Error($"QR preview \"{path}\" refused: it lies outside the content folder and the resource store");
            return;
        }
        ResetParameterWhenFourDExperience();
        GameGlobal.needAdjustModelScale = false;
        var free = FolimoModes.FourDExperienceMode;
        folimoMode = free;
        if (GameGlobal.m_puzzlecontrol) GameGlobal.m_puzzlecontrol!.folimoMode = free;
        if (GameGlobal.m_morvekcardmodelcontrol) GameGlobal.m_morvekcardmodelcontrol!.folimoMode = free;
        if (FreeView is { } fv) fv.folimoMode = free;
        if (Presenter is { } p) p.folimoMode = free;
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.folimoMode = free;
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.folimoMode = free;
        if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.folimoMode = free;
        if (GameGlobal.m_wordrecognitioncpntrol) GameGlobal.m_wordrecognitioncpntrol!.folimoMode = FolimoModes.WordRecognitionMode;
        if (GameGlobal.m_WordRecognitionControlForBtnList) GameGlobal.m_WordRecognitionControlForBtnList!.folimoMode = FolimoModes.WordRecognitionModeForBtnList;
        if (FreeView is { } f) f.StartStep(f.IShowQrCodeScanningPreviewModel(path));
    }

    private static bool IsContentOrStorePath(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (!Path.IsPathRooted(path)) return ContentPath.TryJoin(ContentRoot, path, out _);
        return ContentPath.IsInside(ContentRoot, path) || ContentPath.IsInside(GameInteraction.MsgGetResStoreRootPath(), path);
    }
}
