using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

// Back, exit and reset: how the scan controller brings the scene back to page scanning when a reader leaves
// content (host back button, end of a mini-game, exit of a lesson or game, the word-card list), and when it
// leaves the decision to the host by telling it that nothing of ours was open.
public partial class GameControl
{
    /// <summary>Scan overlay scale in landscape.</summary>
    public const float LandscapeScanUIScale = 1.8f;

    // ---- full back operations ---------------------------------------------------------------------------

    /// <summary>The full back operation: games end first, then the reading mode decides.</summary>
    public void ResetParameterWhenBack()
    {
        Log.Info("==ResetParameterWhenBack==");
        // the gesture tips are the book's: they go at once, and a show still waiting never comes
        DropFingerUITip();
        // a courseware start still waiting for the screen to turn never opens after the back
        StopCoursewareStart();
        ResetSpeechRecognitionGame();
        ResetModelSpeed();
        PathClear();
        isNeedLoadMarker = true;
        GameInteraction.MsgShowToOffLineView();
        LeavePanoramaViewer();
        ForgetGazeSelection();
        EndPageFreeViewGame();

        if (isGameMode)
        {
            GameReturn(() => isGameMode = false);
            DropGame();
            GameInteraction.MsgIsScanMode();
            ScanView();
            EndFreeViewGame();
            if (folimoMode == FolimoModes.CustomBooksMode)
            {
                ScanLine(false);
                Screen.Orientation = ScreenOrientation.Portrait;
            }
            else
            {
                GameInteraction.MsgClickBackBtnWhenCustomBooksMode();
            }
            GiveBackGameScreen();
            EndGameTurnWait();
            // a courseware opened as the game (after the host's game notice) ends with it as at the free view's back:
            // the next book finds no courseware of it and the reading mode its entry found
            if (isCWModel)
            {
                isCWModel = false;
                GiveBackModeBeforeCourseware();
            }
            return;
        }

        if (isABBtnGameMode && folimoMode != FolimoModes.WordRecognitionModeForBtnList)
        {
            GameReturn(() => isABBtnGameMode = false);
            DropGame();
            ResetJoystickGameData();
            GameInteraction.MsgShowOperatinView(true);
            GameInteraction.MsgSetHeadFooterVisibility(true);
            if (!isMoreBtn) GameInteraction.MsgIsScanMode();
            ScanView();
            RemoveTouchCamera();
            EndFreeViewGame();
            if (folimoMode == FolimoModes.CustomBooksMode) Screen.Orientation = ScreenOrientation.Portrait;
            else GameInteraction.MsgClickBackBtnWhenCustomBooksMode();
            GiveBackGameScreen();
            EndGameTurnWait();
            return;
        }

        // the host hears "back" at most once per back, whichever of the mode steps ask for it
        bool toldHost = false;
        void TellHost()
        {
            if (toldHost) return;
            toldHost = true;
            GameInteraction.MsgClickBackBtnWhenCustomBooksMode();
        }

        var mode = folimoMode;
        if (mode == FolimoModes.CustomBooksMode) CustomBookBack(TellHost);
        if (mode == FolimoModes.CourseWareMode)
        {
            StartResetTipUIS();
            if (VideoPlaneControl.Instance is { } plane) plane.m_needCloseBg = false;
            // the book is left: the camera its courseware model stopped runs again, and the aim-and-hold overlay of its
            // page goes with the page
            GiveBackStoppedCamera();
            ShakeOverlay(false);
            EndCoursewareGyroView();
            // its model, shown or still loading, goes with the book
            if (GameGlobal.m_courseWareControl is { } cw && cw) cw.StartStep(cw.CourseWareResetParameter());
            TellHost();
        }
        if (mode == FolimoModes.FourDExperienceMode)
        {
            // the host hears that nothing of ours is open: the free-view model and its collect object go first (with the
            // gyroscope viewing the free view switched on, whose camera rig goes with it), and so does the courseware
            // player's content when a courseware or lesson was opened without a page; the free view's request or load still
            // running (a model waiting for its day/night touch) stops with it, and the screen a game of it turned comes back
            // (a game whose flags the host's shake reset cleared ends here, not above)
            if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.LeaveFreeView();
            GiveBackGameScreen();
            if (isCWModel || isShowModel)
            {
                ResetCWModel();
                isCWModel = false;
                isShowModel = false;
            }
            // what the content's entry changed comes back with it: the camera it stopped, the reading mode a courseware found
            GiveBackStoppedCamera();
            GiveBackModeBeforeCourseware();
            TellHost();
        }
        if (mode == FolimoModes.DrawBooksMode && GameGlobal.m_drawbookcontrol) GameGlobal.m_drawbookcontrol!.DrawBookBack();
        if (mode == FolimoModes.PuzzleMode && GameGlobal.m_puzzlecontrol) GameGlobal.m_puzzlecontrol!.PuzzleResetParameterWhenBack();
        if (mode == FolimoModes.MorvekCardMode && GameGlobal.m_morvekcardmodelcontrol) GameGlobal.m_morvekcardmodelcontrol!.PuzzleResetParameterWhenBack();
        if (mode == FolimoModes.WordRecognitionMode)
        {
            // the book is left: its recogniser's timed start ends with it
            if (GameGlobal.m_wordrecognitioncpntrol) GameGlobal.m_wordrecognitioncpntrol!.EndRecogniserStart();
            TellHost();
        }
        if (mode == FolimoModes.WordRecognitionModeForBtnList) WordCardListBack(TellHost);
        if (mode == FolimoModes.MagicMirrorMode && GameGlobal.m_magicMirrorBookControl) GameGlobal.m_magicMirrorBookControl!.MagicMirrorBookBack();
        if (mode == FolimoModes.PanoramaBookMode && GameGlobal.m_panoramaControl)
        {
            GameGlobal.m_panoramaControl!.PanoramaBookResetParameter();
            // the book is left: taps on the scan screen count again, as before any book
            BroadcastMode(FolimoModes.CustomBooksMode);
        }
        // the cover scan is left too: taps on the scan screen count again, as before any book
        LeaveCoverScan();
        // the 360° photo player, opened outside the reading modes, is left by back too
        QuitPhotoPlayer();
        if (GameGlobal.isSpecialMode) TellHost();
        // the card's pending confirmation or load, its model and the schedule's collect object go before the host hears
        // that nothing of ours is open
        if (mode == FolimoModes.RavAzBookMode)
        {
            if (GameGlobal.m_baikebookcontrol is { } book && book)
            {
                book.EndPendingSteps();
                book.StartStep(book.RavAzBookResetParameter());
            }
            TellHost();
        }
        if (mode == FolimoModes.ClassScheduleMode)
        {
            if (GameGlobal.m_classschedulecontrol is { } schedule && schedule)
            {
                schedule.EndPendingSteps();
                schedule.StartStep(schedule.ClassScheduleResetParameter());
            }
            TellHost();
        }
        EndOpenCoursewarePlayer();
        // a lesson template left before its screen turned (its start asks the next courseware to wait for the turn)
        EndGameTurnWait();
        // the host heard that nothing of ours is open: the book is left, and so are its reading mode and its continuous
        // scan, once its own back ran. What opens next without a book load of its own (the 360° photo player, a lesson
        // or classroom of the bench, the sound table) goes back as from the plain scan screen, as in a fresh session
        if (toldHost)
        {
            if (folimoMode != FolimoModes.CustomBooksMode) BroadcastMode(FolimoModes.CustomBooksMode);
            GameGlobal.isSpecialMode = false;
            // the aim reticle goes as the book is left, as with the host's reset: hidden, still and facing as before any
            // book (hiding it alone leaves a searching reticle spinning, and the next book would show it turned)
            if (RenZhiKaAimAtControl.instance is { } aim && aim) aim.GiveBack();
        }
    }

    private void CustomBookBack(Action tellHost)
    {
        StartResetTipUIS();
        if (isShowModel)
        {
            ResetCustomBooksWhenShowModel();
            ResetCWModel();
            GameInteraction.MsgIsScanMode();
            GameInteraction.MsgIsShowModel(false);
            ShowState(3);
        }
        else
        {
            if (ScanUI) ScanUI!.Transform.LocalScale = Vec3.one;
            if (isShowVideo) GameInteraction.MsgDisActiveResetButton();
            if (isTracking || isShowVideo)
            {
                ScanLine(true);
                ShowState(3);
                isTracking = false;
                ShakeOverlay(false);
            }
            else if (isNeedOpenShake)
            {
                GameInteraction.MsgStopAllAudio();
                isNeedOpenShake = false;
                GameInteraction.MsgDisActiveResetButton();
            }
            else
            {
                isNeedOpenShake = false;
                GameInteraction.MsgDisActiveResetButton();
                tellHost();
            }
            resetVideoPlane();
        }
        ContentClear();
    }

    /// <summary>The word-card list goes back one level: model or resource, then the button list, then scanning, then the host.</summary>
    private void WordCardListBack(Action tellHost)
    {
        var list = GameGlobal.m_WordRecognitionControlForBtnList;
        if (list) list!.folimoMode = FolimoModes.WordRecognitionModeForBtnList;
        PathClear();
        StartResetTipUIS();
        if (isShowModel)
        {
            ModelDrop();
            // the free view the card's model button opened goes with its model, its load too: nothing comes after the back
            LeaveBusyFreeView();
            isShowRes = false;
            BackToScanning();
            if (isMoreBtn)
            {
                setWordRecBtnVisible(true);
                GameInteraction.MsgActiveResetButton();
            }
            else
            {
                ScanLine(true);
                isABBtnGameMode = false;
                ContentClear();
                if (list) list!.ResetWhenOnlyScan();
            }
            modelButtonId = "";
        }
        else if (isShowRes)
        {
            isShowRes = false;
            if (isMoreBtn)
            {
                setWordRecBtnVisible(true);
                GameInteraction.MsgActiveResetButton();
                if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.StopPlayAudioAnimation();
            }
            else
            {
                if (list) list!.ResetWhenOnlyScan();
                ScanLine(true);
            }
        }
        else if (isShowBtnList)
        {
            ModelDrop();
            BackToScanning();
            DestroyWordRecBtn();
            ContentClear();
            modelButtonId = "";
            StartResetModelWhenOnlyScanMode();
            isShowBtnList = false;
            isMoreBtn = false;
            ScanLine(true);
            isABBtnGameMode = false;
        }
        else
        {
            isShowBtnList = false;
            isShowModel = false;
            isMoreBtn = false;
            tellHost();
        }
    }

    /// <summary>Host message: back to plain page scanning; the screen keeps its orientation and the host is not told to go back.</summary>
    public void MsgResetModelWhenOnlyScanMode()
    {
        // the gesture tips go at once, as with the back, and a show still waiting never comes
        DropFingerUITip();
        // the speech game's camera comes back as with the back, and the cover scan is left
        ResetSpeechRecognitionGame();
        // a lesson's play speed (its faster or paused play bar) ends with it, as at the back: the next content runs at real time
        ResetModelSpeed();
        LeaveCoverScan();
        // plain page scanning shows no reticle: a reading mode's searching or found reticle goes, as before any book
        if (RenZhiKaAimAtControl.instance is { } aim && aim) aim.GiveBack();
        // a puzzle mat's or picture card's capture, load and model end as with the back: its next reading judges and captures anew
        if (folimoMode == FolimoModes.PuzzleMode && GameGlobal.m_puzzlecontrol) GameGlobal.m_puzzlecontrol!.PuzzleResetParameterWhenBack();
        if (folimoMode == FolimoModes.MorvekCardMode && GameGlobal.m_morvekcardmodelcontrol) GameGlobal.m_morvekcardmodelcontrol!.PuzzleResetParameterWhenBack();
        // the colouring book stays the book read, but its page's photograph still waiting to be read back (or its model
        // still loading) ends as with the back: nothing of it comes after the reset, and the page is judged anew when found
        if (folimoMode == FolimoModes.DrawBooksMode && GameGlobal.m_drawbookcontrol) GameGlobal.m_drawbookcontrol!.DrawBookBack();
        StopCustomLessonStart();
        StopCoursewareStart();
        // a word-card book's timed recogniser start ends here too: its reset returns to scanning by itself
        if (folimoMode == FolimoModes.WordRecognitionMode && GameGlobal.m_wordrecognitioncpntrol)
            GameGlobal.m_wordrecognitioncpntrol!.CutRecogniserStart();
        QuitPhotoPlayer();
        LeavePanoramaViewer();
        // a VR scene loading or shown ends as by its back: nothing of its load comes after the reset
        if (folimoMode == FolimoModes.MagicMirrorMode && GameGlobal.m_magicMirrorBookControl is { IsUp: true } vr && vr) vr.MagicMirrorBookBack();
        // a panorama book is left as by its back (without the host's back notice): plain scanning holds none of its
        // scene, and taps on the scan screen count again, as before any book
        if (folimoMode == FolimoModes.PanoramaBookMode && GameGlobal.m_panoramaControl is { } panorama && panorama)
        {
            panorama.PanoramaBookLeaveByReset();
            BroadcastMode(FolimoModes.CustomBooksMode);
        }
        ForgetGazeSelection();
        EndPageFreeViewGame();
        PathClear();
        GameInteraction.MsgShowToOffLineView();
        if (isGameMode)
        {
            GameReturn(() => isGameMode = false);
            DropGame();
            EndFreeViewGame();
            GameInteraction.MsgIsScanMode();
            ScanView();
            GiveBackGameScreen();
            EndGameTurnWait();
            // a courseware opened as the game (after the host's game notice) ends with it as at the back: the next
            // content finds no courseware of it and the reading mode its entry found
            if (isCWModel)
            {
                isCWModel = false;
                GiveBackModeBeforeCourseware();
            }
            return;
        }
        if (!isABBtnGameMode)
        {
            // the free view's request or load still running stops with the reset, as with the back; so does one a word
            // card's model button opened (the reading mode stays the card's): its model does not come after the reset
            if (folimoMode == FolimoModes.FourDExperienceMode && GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.LeaveFreeView();
            else LeaveBusyFreeView();
            // a courseware opened without a page ends with the reset as with its back
            bool courseware = isCWModel && folimoMode == FolimoModes.FourDExperienceMode;
            StartResetTipUIS();
            if (isShowModel)
            {
                ModelDrop();
                GameInteraction.MsgIsShowModel(false);
                BackToScanning();
            }
            else
            {
                if (courseware) ResetCWModel();
                if (ScanUI) ScanUI!.Transform.LocalScale = Vec3.one;
                if (isShowVideo) GameInteraction.MsgDisActiveResetButton();
                if (isTracking || isShowVideo)
                {
                    ScanLine(true);
                    ShowState(3);
                    isTracking = false;
                    ShakeOverlay(false);
                }
                resetVideoPlane();
            }
            // what the free view's entry changed comes back with the reset as with the back: the camera it stopped
            // (a model or a courseware opened without a page), the reading mode a courseware found
            if (folimoMode == FolimoModes.FourDExperienceMode) GiveBackStoppedCamera();
            if (courseware) GiveBackModeBeforeCourseware();
            // plain page scanning: a word card's list of buttons goes with its card; the marker courseware gives back
            // the camera its model stopped and takes its page's aim-and-hold overlay away, as at its back
            if (folimoMode == FolimoModes.WordRecognitionModeForBtnList) DropWordCardButtons();
            // the schedule's pending steps end and its reset runs as at its back: its collect object, model and day
            // strip go with it, so the next book finds neither
            if (folimoMode == FolimoModes.ClassScheduleMode && GameGlobal.m_classschedulecontrol is { } schedule && schedule)
            {
                schedule.EndPendingSteps();
                schedule.StartStep(schedule.ClassScheduleResetParameter());
            }
            // so do the encyclopedia's: its entry's model (shown in front of the camera, with its touch effect) and the
            // load or confirmation still running go, so plain scanning and the next book find none of them
            if (folimoMode == FolimoModes.RavAzBookMode && GameGlobal.m_baikebookcontrol is { } book && book)
            {
                book.EndPendingSteps();
                book.StartStep(book.RavAzBookResetParameter());
            }
            if (folimoMode == FolimoModes.CourseWareMode)
            {
                GiveBackStoppedCamera();
                ShakeOverlay(false);
                EndCoursewareGyroView();
                // back to plain page scanning: the page's courseware model, shown or still loading, is freed
                if (GameGlobal.m_courseWareControl is { } cw && cw) cw.StartStep(cw.CourseWareResetParameter());
            }
            ContentClear();
            modelButtonId = "";
            EndOpenCoursewarePlayer();
            // a lesson template left before or after its screen turned (its start asks the next courseware to wait for
            // the turn): the player's reset has turned the screen upright, and the next courseware starts at once
            EndGameTurnWait();
            StartResetModelWhenOnlyScanMode();
            return;
        }
        GameReturn(() => isABBtnGameMode = false);
        DropGame();
        ResetJoystickGameData();
        GameInteraction.MsgShowOperatinView(true);
        GameInteraction.MsgSetHeadFooterVisibility(true);
        GameInteraction.MsgIsScanMode();
        ScanView();
        RemoveTouchCamera();
        EndFreeViewGame();
        GiveBackGameScreen();
        EndGameTurnWait();
    }

    // ---- parts of the back operations -------------------------------------------------------------------

    /// <summary>Out of the cover, QR and barcode scan: the scan controller and its kin read pages again (a tap is a screen click).</summary>
    private void LeaveCoverScan()
    {
        if (folimoMode == FolimoModes.BookCoverMode) BroadcastMode(FolimoModes.CustomBooksMode);
    }

    /// <summary>The shown model goes back onto its page (or away), host audio stops and marker tracking resumes.</summary>
    public void ResetCustomBooksWhenShowModel()
    {
        TrackMarkerEvent();
        // a model the marker-less view took off its page (whatever the book's free-view flag) goes back under the model
        // anchor too, its placement and following ended: it waits hidden for its page as any page model does, instead of
        // standing at the scene root in front of the camera
        if (ModelShown && customBookModelGameObject!.Get<FourDExperienceModelControl>() is not null) ResetFourDExperienceModelToNormal();
        int state;
        if (isTracking) state = 2;
        else
        {
            state = 3;
            if (!isMoreBtn) ScanLine(true);
        }
        ShowState(state);
        HideClickBackBtnModel();
        GameInteraction.MsgStopAllAudio();
        Presenter?.SwitchToNormalTrackingMode();
        isShowModel = false;
        CanTap(false);
        CameraBackground(true);
        if (!isMoreBtn) FrameTrack(true);
    }

    /// <summary>
    /// The gyroscope viewing the marker courseware's model switched on ends when its book is left (the back, the host's
    /// reset): the camera rig goes and the main camera stands at the root as before the model, whatever book comes next.
    /// </summary>
    private void EndCoursewareGyroView()
    {
        if (GyroCameraRuns) Presenter?.SwitchToNormalTrackingModeWhenLock();
    }

    /// <summary>Starts the courseware player's reset.</summary>
    public void ResetCWModel()
    {
        var player = GameGlobal.m_NewCourseWareControl;
        if (player) player!.StartStep(player.NewCourseWareBookResetParameter());
    }

    // where the main camera stood before the speech game moved it in front of its tanks
    private (Vec3 Position, Quat Rotation)? m_cameraBeforeSpeechGame;

    /// <summary>The speech game is about to move the main camera: its pose is kept to be given back when the game is left.</summary>
    public void KeepCameraBeforeSpeechGame(Camera cam)
        => m_cameraBeforeSpeechGame ??= (cam.Transform.Position, cam.Transform.Rotation);

    /// <summary>
    /// After a voice-controlled model the main camera stands where it stood before the speech game moved it (the
    /// scan screen's pose, as a fresh session has it); a game that never moved it leaves it where it is. The
    /// voice-controlled content is over: a later model loads as any model (its shaders rebound).
    /// </summary>
    public void ResetSpeechRecognitionGame()
    {
        isSpeechRecognitionGame = false;
        if (m_cameraBeforeSpeechGame is not { } before) return;
        m_cameraBeforeSpeechGame = null;
        if (Camera.Main is not { } cam) return;
        cam.Transform.Position = before.Position;
        cam.Transform.Rotation = before.Rotation;
    }

    /// <summary>One frame later: gesture tips hidden, and the scan guide back to its first picture when it is shown.</summary>
    public IEnumerator ResetTipUIS()
    {
        yield return null;
        if (GameGlobal.m_uitipcontrol) GameGlobal.m_uitipcontrol!.HideAllUITip();
        var guide = GameGlobal.m_switchtipui;
        if (guide && guide!.Get<Renderer>() is { Enabled: true }) guide.SwitchTipUIS(0);
    }

    /// <summary>The word-card controllers scan again; half a second later the recogniser aims at 240 × 180 and recognition runs.</summary>
    public IEnumerator ResetModelWhenOnlyScanMode()
    {
        if (folimoMode == FolimoModes.WordRecognitionMode && GameGlobal.m_wordrecognitioncpntrol)
            GameGlobal.m_wordrecognitioncpntrol!.ResetWhenOnlyScan();
        else if (folimoMode == FolimoModes.WordRecognitionModeForBtnList && GameGlobal.m_WordRecognitionControlForBtnList)
            GameGlobal.m_WordRecognitionControlForBtnList!.ResetWhenOnlyScan();
        yield return Wait.Seconds(0.5f);
        qexpc.Options.Recognizer.setAim(240, 180);
        Recognition(true);
    }

    private void StartResetTipUIS() => StartStep(ResetTipUIS());

    private void StartResetModelWhenOnlyScanMode() => StartStep(ResetModelWhenOnlyScanMode());

    // ---- single-feature resets from the host ------------------------------------------------------------

    /// <summary>The "RecordButton" animations stop; a word card without a button list scans again.</summary>
    public void MsgStopUnityAnimation()
    {
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.StopPlayAudioAnimation();
        if (folimoMode == FolimoModes.WordRecognitionModeForBtnList && !isMoreBtn)
        {
            if (GameGlobal.m_WordRecognitionControlForBtnList) GameGlobal.m_WordRecognitionControlForBtnList!.EnableWordRecognition();
        }
        else if (folimoMode == FolimoModes.WordRecognitionMode && !isMoreBtn)
        {
            MsgResetModelWhenOnlyScanMode();
        }
    }

    /// <summary>Recognition of the reading mode switched on again.</summary>
    public void MsgResetScanMarkerData()
    {
        switch (folimoMode)
        {
            case FolimoModes.WordRecognitionMode:
                if (GameGlobal.m_wordrecognitioncpntrol) GameGlobal.m_wordrecognitioncpntrol!.EnableWordRecognition();
                break;
            case FolimoModes.WordRecognitionModeForBtnList:
                if (GameGlobal.m_WordRecognitionControlForBtnList) GameGlobal.m_WordRecognitionControlForBtnList!.EnableWordRecognition();
                break;
            case FolimoModes.CustomBooksMode:
                EnableNFTRecog();
                break;
        }
    }

    /// <summary>While the free view still allows it: the aim-and-hold overlay goes and the scan forgets the last tap.</summary>
    public void resetYaoyiyao()
    {
        var free = GameGlobal.m_fourdexperiencecontrol;
        if (!free || !free!.canShake) return;
        isNeedOpenShake = false;
        ShakeOverlay(false);
        resetScanWhenClickBack();
    }

    public void resetScanWhenClickBack()
    {
        resetVideoPlane();
        resetBtn();
        resetModelPath();
        resetCustomBtn();
        isGameMode = false;
        isABBtnGameMode = false;
        CustomResource_Path = "";
        ResStore_Path = "";
        ResStore_Type = "1";
        ResetSpeed();
        if (folimoMode == FolimoModes.WordRecognitionMode) StartResetModelWhenOnlyScanMode();
    }

    /// <summary>When the courseware player asks for its home page, its knowledge buttons go there.</summary>
    public void ResetSpeed()
    {
        var player = GameGlobal.m_NewCourseWareControl;
        if (!player || !player!.isNeedBackHome) return;
        if (SceneObject.FindFirst<KnowledgeButtonControl>() is { } knowledge) knowledge.Back_home();
    }

    /// <summary>Scan overlay 1.8 in landscape left, 1 otherwise.</summary>
    public void resetScanUI()
    {
        if (!ScanUI) return;
        ScanUI!.Transform.LocalScale = Screen.Orientation == ScreenOrientation.LandscapeLeft ? Vec3.one * LandscapeScanUIScale : Vec3.one;
    }

    public void resetLandScapeScanUI()
    {
        if (ScanUI) ScanUI!.Transform.LocalScale = Vec3.one;
    }

    /// <summary>The free-view model goes and the courseware player resets.</summary>
    public void DestroyFourDModel()
    {
        if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.DestroyFourDModelEvent();
        ResetCWModel();
    }

    public void resetRavazScan()
    {
        var book = GameGlobal.m_baikebookcontrol;
        if (book) book!.StartStep(book.ReEnableRecognitionTracked());
    }

    /// <summary>Colouring book only: finger tips hidden, the page index sent again, the wireframe page reset and scanning on.</summary>
    public void ResetDrawBookWhenClickButton()
    {
        if (folimoMode != FolimoModes.DrawBooksMode) return;
        if (fingerTip)
            foreach (var r in fingerTip!.GetAllInChildren<MeshRenderer>(includeInactive: true))
                r.Enabled = false;
        var draw = GameGlobal.m_drawbookcontrol;
        if (draw)
        {
            draw!.isNeedSendIndex = true;
            draw.StartStep(draw.ResetWireframeDrawBookMarker());
        }
        CameraBackground(true);
        FrameTrack(true);
    }

    // ---- step groups ---------------------------------------------------------------------------------------

    /// <summary>The 360° photo player, when open, quits as its own quit does: its cameras, sphere, sounds and voices go.</summary>
    internal static void QuitPhotoPlayer()
    {
        if (SceneObject.Find(UIControl.PlayerObjectName)?.Get<PhotoPlayer>() is { IsOpen: true } photo) photo.quitPanoPlayer();
    }

    /// <summary>The panorama viewer, opened by the host outside the reading modes and not yet left by its own back, is left by ours.</summary>
    private static void LeavePanoramaViewer()
    {
        if (GameGlobal.isPanoMode && GameGlobal.m_pointControl is { } viewer && viewer) viewer.Quit_360Qiu();
    }

    /// <summary>The gaze selector forgets what it dwelt on and selected in the book left (a destroyed hot spot, ride actor or choice panel).</summary>
    private static void ForgetGazeSelection()
    {
        if (SceneObject.Find(ReaderScene.MainCameraName)?.Get<MagicGlassRayDetection>() is { } gaze) gaze.ForgetSelection();
    }

    /// <summary>The game's scene (a mini-game's or joystick game's package, shown as the custom-book model) goes with the game.</summary>
    private void DropGame()
    {
        Presenter?.DropPendingLoads();
        var game = customBookModelGameObject;
        customBookModelGameObject = null;
        if (!game) return;
        if (ModelOperate.Instance is { } loader) loader.DestroyModelMemory(game!);
        else Destroy(game);
    }

    private void GameReturn(Action clearGameFlag)
    {
        if (Presenter is { } p) p.isGameCallBack = false;
        if (ScanUI) ScanUI!.Transform.LocalScale = Vec3.one;
        clearGameFlag();
        ResetCustomBooksWhenShowModel();
        ResetCWModel();
    }

    // the screen's orientation when a game first turned it; given back when the game ends
    private ScreenOrientation? _orientationBeforeGame;

    /// <summary>A game turns the screen: the orientation it found (before the first turn, when it turns again) is kept for its end.</summary>
    internal void TurnScreenForGame(ScreenOrientation to)
    {
        _orientationBeforeGame ??= Screen.Orientation;
        Screen.Orientation = to;
    }

    /// <summary>
    /// A game's package gave no model: there is no game to end, and the screen its load turned turns back at once to the
    /// orientation the game found (a courseware opened next has no turn to wait for).
    /// </summary>
    internal void GameNotShown()
    {
        isGameMode = false;
        GiveBackGameScreen();
        EndGameTurnWait();
    }

    /// <summary>The game has ended (back or the host's reset): the screen turns back to the orientation the game found.</summary>
    private void GiveBackGameScreen()
    {
        if (_orientationBeforeGame is not { } found) return;
        _orientationBeforeGame = null;
        Screen.Orientation = found;
    }

    /// <summary>
    /// A game of the free view ends with the game's back or reset: its request and load stop, the game goes, and so does
    /// what the free view's entry changed (the camera it stopped).
    /// </summary>
    private void EndFreeViewGame()
    {
        if (folimoMode != FolimoModes.FourDExperienceMode || !GameGlobal.m_fourdexperiencecontrol) return;
        GameGlobal.m_fourdexperiencecontrol!.LeaveFreeView();
        GiveBackStoppedCamera();
    }

    // a page button's mini-game shown by the free view (a "_kwefo" model path) outside game mode: set from its tap
    // until the back, the host's reset or a new book ends it
    private bool _pageFreeViewGame;

    /// <summary>
    /// A page button's free-view mini-game ends with the back, the host's reset or a new book, whatever the reading mode:
    /// the free view's load stops and its game goes, the screen the game turned comes back, and the page found again
    /// gets its buttons back.
    /// </summary>
    private void EndPageFreeViewGame()
    {
        if (!_pageFreeViewGame) return;
        _pageFreeViewGame = false;
        if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.LeaveFreeView();
        GiveBackGameScreen();
        // the free view cleared the page's buttons for its game: the page found again builds them anew
        markerId = -1;
    }

    /// <summary>
    /// A game's start asks the next courseware start to wait for the screen to turn upright. Once the game has ended
    /// and the screen stands upright, there is no turn to wait for: a courseware opened later starts as in a fresh
    /// session. The game's end gives back the screen the game turned; a game left on a screen turned by other means
    /// (the host's orientation messages) keeps the request, and the courseware's start turns the screen as before.
    /// </summary>
    internal void EndGameTurnWait()
    {
        if (Screen.Orientation == ScreenOrientation.Portrait) isNeedWaitChangeScreenOrientation = false;
    }

    private void ScanView()
    {
        ShowState(3);
        if (isTracking && !ZUPSDKFunction.onlyHaveOneButton) ShakeOverlay(true);
    }

    private void ContentClear()
    {
        ResetJoystickGameData();
        ResetTwoStageNodeData();
        resetBtn();
        resetCustomBtn();
        resetModelPath();
        if (Presenter is { } p) p.isGameCallBack = false;
        GameInteraction.MsgSetResetType(1);
        if (SpineAnimationHelper.Instance is { } spine && spine)
        {
            spine.StopSpineAnimaionAudio();
            spine.Stop();
        }
        isSuperFourD = false;
        isCWModel = false;
    }

    private void ModelDrop()
    {
        if (ModelOperate.Instance is { } loader && loader.modelGameObject) loader.DestroyModelMemory(loader.modelGameObject);
        GameInteraction.MsgStopAllAudio();
        isShowModel = false;
        Presenter?.SwitchToNormalTrackingMode();
    }

    private void BackToScanning()
    {
        CanTap(false);
        CameraBackground(true);
        ResetCWModel();
        GameInteraction.MsgIsScanMode();
        ShowState(3);
    }

    private void PathClear()
    {
        linkModelAllPath = "";
        linkModelID = "";
        ResStore_Path = "";
        CustomResource_Path = "";
        show_style = "1";
        ResStore_Type = "1";
        // the host's evening hour comes with the book it opens: the next book's models get no day/night touch unless it gives its own
        isDayAndNight = -1f;
        if (Presenter is { } p) p.isOnlyAudioBtn = false;
    }

    /// <summary>A free view opened outside its own reading mode (a word card's model button) left, when it loads or shows a model.</summary>
    private static void LeaveBusyFreeView()
    {
        if (GameGlobal.m_fourdexperiencecontrol is { } freeView && freeView && (freeView.IsLoadRunning || Exists(freeView.fourDModelGameObject)))
            freeView.LeaveFreeView();
    }

    /// <summary>
    /// Content the host opens over a word card's button list (the list a back from the card's model or resource came
    /// back to, nothing of the card open) ends the card's reading: its buttons go, as the card's own back to scanning
    /// takes them. Content the card itself opens (a model, a resource, a courseware of its free view) keeps them.
    /// </summary>
    internal void DropListedWordCard()
    {
        if (folimoMode != FolimoModes.WordRecognitionModeForBtnList || isShowModel || isShowRes) return;
        if (WordCardEntries().Count > 0) DropWordCardButtons();
    }

    /// <summary>The recognised word card's buttons destroyed, when there are any; no list is shown.</summary>
    private void DropWordCardButtons()
    {
        if (WordCardEntries().Count > 0) DestroyWordRecBtn();
        isShowBtnList = false;
        isMoreBtn = false;
    }

    /// <summary>The aim-and-hold overlay and its selector on or off.</summary>
    private void ShakeOverlay(bool on)
    {
        if (yaoyiyaoUI) yaoyiyaoUI!.SetActive(on);
        if (GameGlobal.m_yaoyiyaoscript) GameGlobal.m_yaoyiyaoscript!.reset(on);
    }

    /// <summary>Without gyroscope viewing the joystick game's touch camera comes off the main camera.</summary>
    private void RemoveTouchCamera()
    {
        if (GyroOn || Camera.Main is not { } cam) return;
        if (cam.SceneObject.Get<CamCtrlForAnd>() is { } orbit) DestroyNow(orbit);
    }

    private static void CanTap(bool on)
    {
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.canTap = on;
    }

    /// <summary>
    /// A content shown without a page stops the camera when the host's camera is off (the no-camera background stands
    /// in its place): once the content has gone, the camera background is on again, as before it.
    /// </summary>
    private void GiveBackStoppedCamera()
    {
        if (m_NoCameraBg && m_NoCameraBg!.ActiveSelf) CameraBackground(true);
    }

    /// <summary>Camera background on (with frame tracking; the no-camera background goes) or off (without).</summary>
    private void CameraBackground(bool on)
    {
        if (on) NoCameraBackground(false);
        var plane = VideoPlaneControl.Instance;
        if (plane is null) return;
        if (on) plane.openVideoPlaneFunc();
        else plane.closeVideoPlaneFunc();
    }
}
