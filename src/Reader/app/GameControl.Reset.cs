using Engine;
using Engine.Mathematics;

namespace Reader;

public partial class GameControl
{
    /// <summary>The common core of every reset level: tips, page and model flags, and every mode controller back to idle.</summary>
    public void ResetParameterCommon()
    {
        if (RenZhiKaAimAtControl.instance is { } aim && aim) aim.SetAimAtUITex(-1);
        isAlreadyTrackedMarker = false;
        StopAllSoundTip();
        HideFingerUITip();
        isTracking = false;
        markerId = -1;
        // the page's buttons go with the page: hidden under the button anchor they would wait there for nothing
        Presenter?.DestroyPageButtons();
        isShowModel = false;
        modelButtonId = "";
        ZUPSDKFunction.onlyHaveOneButton = false;
        isLockModel = false;
        isCutOutModel = false;
        isPlaneModel = false;
        if (GameGlobal.m_pointControl) GameGlobal.m_pointControl!.resetPara();
        if (GameGlobal.m_panoramaControl) GameGlobal.m_panoramaControl!.LeaveScene();
        QuitPhotoPlayer();
        if (GameGlobal.m_ScanCoverToBookControl) GameGlobal.m_ScanCoverToBookControl!.ScanCoverResetParameter();
        // cover scanning and the word-recognition resets switch page recognition off
        Recognition(false);
        if (GameGlobal.m_drawbookcontrol) GameGlobal.m_drawbookcontrol!.StartStep(GameGlobal.m_drawbookcontrol.DrawBookResetParameter());
        if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.FourDExperienceResetParameter();
        if (GameGlobal.m_wordrecognitioncpntrol) GameGlobal.m_wordrecognitioncpntrol!.WordRecognitionResetParameter();
        if (GameGlobal.m_WordRecognitionControlForBtnList) GameGlobal.m_WordRecognitionControlForBtnList!.WordRecognitionResetParameter();
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.StartStep(GameGlobal.m_baikebookcontrol.RavAzBookResetParameter());
        if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.StartStep(GameGlobal.m_classschedulecontrol.ClassScheduleResetParameter());
        // a VR scene already taken down (its own back, the module's back) is not taken down, nor reported, again
        if (folimoMode == FolimoModes.MagicMirrorMode && GameGlobal.m_magicMirrorBookControl is { IsUp: true } vr && vr)
            vr.MagicMirrorBookResetParameter();
        ForgetGazeSelection();
        if (GameGlobal.m_courseWareControl) GameGlobal.m_courseWareControl!.StartStep(GameGlobal.m_courseWareControl.CourseWareResetParameter());
    }

    /// <summary>Book-level reset: tracking off, model memory freed, book forgotten, then the common reset.</summary>
    public void ResetParameter()
    {
        // a game still running (a new book opened without a back) ends first, as at its back
        EndGameForNewBook();
        // the last book's gesture tips go, and a show of them still waiting never comes
        DropFingerUITip();
        Recognition(false);
        FrameTrack(false);
        ScanLine(false);
        DestroyOldMarker();
        Player?.DropForNewBook();
        bookName = "";
        // the last book's page is none of this book's: its buttons ask the host about no page until one is found
        if (Presenter is { } presenter) presenter.markerIndex = -1;
        // a card the last book was confirming or loading is not acted on in this one, and the camera's recognition
        // starts on no card: the last book's card, gone while recognition was off, is not reported lost to this book
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.EndPendingSteps();
        if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.EndPendingSteps();
        if (GameGlobal.m_videocam is { } cam && cam)
        {
            cam.ResetCount(-1);
            cam.recognitionIDTemp = -1;
        }
        // the camera a content stopped is the next book's again (the book's set-up opens its background)
        NoCameraBackground(false);
        // a word card's buttons and the aim-and-hold overlay of a page are the last book's, never the next one's
        DropWordCardButtons();
        ShakeOverlay(false);
        // a game's request that the next courseware wait for the screen to turn ends with its book; the book's set-up
        // sets the reading mode, whatever a courseware found before it
        EndGameTurnWait();
        _modeBeforeCourseware = null;
        ResetParameterCommon();
    }

    /// <summary>
    /// The book is left without a back while a game of it runs (the host opens another book): the game ends as at its
    /// back, without a word to the host, whose views the new book sets up: its scene and its load go, the game flags are
    /// cleared (the next book's host reset is a book's, not a game's), gyroscope viewing goes off, a joystick game's
    /// data and touch camera go, a game of the free view stops, and the screen the game turned comes back.
    /// </summary>
    private void EndGameForNewBook()
    {
        EndPageFreeViewGame();
        bool joystick = isABBtnGameMode;
        if (isGameMode || joystick)
        {
            if (Presenter is { } p) p.isGameCallBack = false;
            if (ScanUI) ScanUI!.Transform.LocalScale = Vec3.one;
            isGameMode = false;
            isABBtnGameMode = false;
            DropGame();
            // the gyroscope viewing a joystick game's load switched on goes off, as the back's return to scanning does
            Presenter?.SwitchToNormalTrackingModeWhenLock();
            if (joystick)
            {
                ResetJoystickGameData();
                RemoveTouchCamera();
            }
            EndFreeViewGame();
        }
        GiveBackGameScreen();
    }

    /// <summary>
    /// A new book finds the main camera as the scene starts it, unturned at the root, when gyroscope viewing is off:
    /// a mode that turned the camera itself may have left it looking elsewhere, and the models a book places in the
    /// world would face it otherwise. A gyroscope camera still on (a panorama book's) keeps its camera.
    /// </summary>
    internal void CameraAsAtStart()
    {
        if (GyroCameraRuns || Camera.Main is not { } cam || cam.Transform.Parent is not null) return;
        cam.Transform.LocalRotation = Engine.Mathematics.Quat.identity;
    }

    /// <summary>
    /// A new book finds the model anchor unturned on its page, as the scene starts it: the turns its placements give it
    /// (a model shown without a gyroscope, a card's model on the mat with one, the page video laid on the page, a 2D
    /// scene) are the last book's, and each placement of this book turns it again itself.
    /// </summary>
    internal static void ModelAnchorAsAtStart()
    {
        if (SceneObject.Find(ReaderScene.ModelAnchorName) is { } anchor) anchor.Transform.LocalRotation = Engine.Mathematics.Quat.identity;
    }

    /// <summary>
    /// A new book finds nothing of a marker mode's last page under the model anchor, as the scene starts it: neither the
    /// colouring book's or the puzzle mat's floor nor the mat's or a card's model (one placed after the back or the
    /// host's reset of its book included).
    /// </summary>
    internal static void ModelAnchorEmptiedOfMarkerModes()
    {
        if (GameGlobal.m_puzzlecontrol) GameGlobal.m_puzzlecontrol!.FreeModelForNewBook();
        if (GameGlobal.m_morvekcardmodelcontrol) GameGlobal.m_morvekcardmodelcontrol!.FreeModelForNewBook();
        if (SceneObject.Find(ReaderScene.ModelAnchorName) is { } anchor && anchor.Transform.Find(MarkerJudgeControl.FloorName) is { } floor) Destroy(floor.SceneObject);
    }

    /// <summary>Before a model is shown without a page.</summary>
    public void ResetParameterWhenFourDExperience()
    {
        FrameTrack(false);
        ScanLine(false);
        ClearButtonsAndModel();
        ResetParameterCommon();
    }

    /// <summary>Host message: buttons and model cleared, frame tracking and scan line off, common reset.</summary>
    public void ResetParameterWhenScan() => ResetParameterWhenFourDExperience();

    /// <summary>Before a courseware or content-line model opens; frame tracking stays as it was.</summary>
    public void ResetParameterWhenCW()
    {
        ScanLine(false);
        ClearButtonsAndModel();
        ResetParameterCommon();
    }

    /// <summary>
    /// The page's buttons and the shown model go, and the gesture tips with the model: those up go at once, and a show
    /// still waiting for its second never comes (the stored flag stays unspent for the next model), as at back.
    /// </summary>
    private void ClearButtonsAndModel()
    {
        DropFingerUITip();
        Presenter?.DestroyUIAndModel();
    }

    /// <summary>Frees the shown model's memory.</summary>
    public void DestroyOldMarker() => Presenter?.DestroyModelMemory();

    /// <summary>Host message: full reset of the book.</summary>
    public void LeaveOnLineGame() => ResetParameter();

    // ---- scanning ("online") and viewing without a page ("offline") ---------------------------------------

    /// <summary>The saved code of a reading mode, or null for a mode that is not saved.</summary>
    public static int? BookModeCode(FolimoModes mode) => mode switch
    {
        FolimoModes.CustomBooksMode => 0,
        FolimoModes.DrawBooksMode => 1,
        FolimoModes.PuzzleMode => 2,
        FolimoModes.WordRecognitionMode => 3,
        FolimoModes.MorvekCardMode => 4,
        FolimoModes.RavAzBookMode => 5,
        FolimoModes.ClassScheduleMode => 6,
        FolimoModes.WordRecognitionModeForBtnList => 7,
        FolimoModes.CourseWareMode => 8,
        _ => null,
    };

    /// <summary>The reading mode a saved code restores; any code outside 1..7 restores the ordinary book.</summary>
    public static FolimoModes RestoredMode(int code) => code switch
    {
        1 => FolimoModes.DrawBooksMode,
        2 => FolimoModes.PuzzleMode,
        3 => FolimoModes.WordRecognitionMode,
        4 => FolimoModes.MorvekCardMode,
        5 => FolimoModes.RavAzBookMode,
        6 => FolimoModes.ClassScheduleMode,
        7 => FolimoModes.WordRecognitionModeForBtnList,
        _ => FolimoModes.CustomBooksMode,
    };

    /// <summary>Host message: leaving page scanning saves the reading mode; from the free view the saved mode comes back.</summary>
    public void WhenSwitchOnLineToOffline()
    {
        lock (_lock)
        {
            ResetParameterWhenFourDExperience();
            if (folimoMode is FolimoModes.CustomBooksMode or FolimoModes.DrawBooksMode or FolimoModes.PuzzleMode
                or FolimoModes.WordRecognitionMode or FolimoModes.MorvekCardMode or FolimoModes.RavAzBookMode
                or FolimoModes.ClassScheduleMode or FolimoModes.WordRecognitionModeForBtnList)
                bookMode = BookModeCode(folimoMode)!.Value;
            else if (folimoMode == FolimoModes.FourDExperienceMode)
                BroadcastMode(RestoredMode(bookMode));
        }
    }

    /// <summary>Host message: scanning resumes for the reading mode; from the free view the saved mode comes back first.</summary>
    public void WhenSwitchOfflineToOnLine()
    {
        switch (folimoMode)
        {
            case FolimoModes.CustomBooksMode:
                ScanLine(true);
                ColorAR(false);
                FrameTrack(true);
                break;
            case FolimoModes.PuzzleMode:
            case FolimoModes.MorvekCardMode:
                ScanLine(false);
                ColorAR(false);
                FrameTrack(true);
                break;
            case FolimoModes.RavAzBookMode:
                if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.StartStep(GameGlobal.m_baikebookcontrol.RavAzBookResetParameterWhenReTrack());
                Recognition(true);
                break;
            case FolimoModes.ClassScheduleMode:
                if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.StartStep(GameGlobal.m_classschedulecontrol.ClassScheduleResetParameterWhenReTrack());
                Recognition(true);
                break;
            case FolimoModes.FourDExperienceMode:
                ResetParameterWhenFourDExperience();
                if (bookMode is 5 or 6) Recognition(true);
                BroadcastMode(RestoredMode(bookMode));
                FrameTrack(true);
                break;
        }
    }

    /// <summary>
    /// Writes a restored reading mode into this controller and the puzzle, picture-card, encyclopedia,
    /// class-schedule, free-view, presenter, tap-dispatcher, word-recognition and word-card-list controllers.
    /// </summary>
    public void BroadcastMode(FolimoModes mode)
    {
        folimoMode = mode;
        if (GameGlobal.m_puzzlecontrol) GameGlobal.m_puzzlecontrol!.folimoMode = mode;
        if (GameGlobal.m_morvekcardmodelcontrol) GameGlobal.m_morvekcardmodelcontrol!.folimoMode = mode;
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.folimoMode = mode;
        if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.folimoMode = mode;
        if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.folimoMode = mode;
        if (Presenter is { } p) p.folimoMode = mode;
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.folimoMode = mode;
        if (GameGlobal.m_wordrecognitioncpntrol) GameGlobal.m_wordrecognitioncpntrol!.folimoMode = mode;
        if (GameGlobal.m_WordRecognitionControlForBtnList) GameGlobal.m_WordRecognitionControlForBtnList!.folimoMode = mode;
    }
}
