using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// Reading mode 8, the class schedule (template 17): a confirmed page lets the host choose which page's
/// model is shown in free view; while that model is shown further confirmations change nothing until a
/// reset. A model may carry a collect game; the host's own page change builds the day strip once per reset.
/// </summary>
public class ClassScheduleControl : PageRecognitionBook
{
    public const string CollectPointName = "CollectPoint";

    /// <summary>The page whose model the host chose after a recognition; -1 none. While set, confirmations and aim feedback are ignored.</summary>
    public int currentIndex = -1;
    /// <summary>The current page came from the host's page change (model of <see cref="PageRecognitionBook.recognitionIndex"/>).</summary>
    public bool isFromClick;
    public SceneObject? m_CollectPoint;
    public CanBaoBaoControl? m_CanBaoBaoControl;
    /// <summary>Days of the strip: the book's page count when its descriptor has "progressbar" "1", else 0.</summary>
    public int canBaoBaoCount;
    public bool isCanChangeProgressBar;
    public SceneObject? testUI;

    protected override FolimoModes OwnMode => FolimoModes.ClassScheduleMode;
    protected override int AimHeight => 160;
    protected override RecognitionTipControl? Tip => GameGlobal.m_uitipSchedule;

    /// <summary>Written by the host's re-enable of tracking: the page is forgotten and recognition runs.</summary>
    public void setRecognitionIndex(int index)
    {
        recognitionIndex = index;
        RecognitionSwitches.Recognition(true);
    }

    protected override bool IgnoresAim(int id) => id == recognitionIndex || currentIndex != -1;

    /// <summary>
    /// Set while the search sound is not started for the current search: the camera loop's aim feedback comes
    /// every frame, and only the first of a search starts the sound; the sound's stop sets it again.
    /// </summary>
    public bool unActivation = true;

    protected override bool StartsSearchSound()
    {
        if (!unActivation) return false;
        unActivation = false;
        return true;
    }

    protected override void SearchSoundStopped() => unActivation = true;

    // ---- confirmation --------------------------------------------------------------------------------------

    public override void readRecognitionControl(int RecognitionID)
    {
        if (Scan is { folimoMode: FolimoModes.BookCoverMode }) return;
        if (!InMode) return;
        isRecognizing = true;
        if (currentIndex != -1) return;
        recognitionIndex = RecognitionID;
        isFromClick = false;
        StartConfirmation();
    }

    public IEnumerator recognitionTrackedEvent()
    {
        bool held = false;
        yield return StillConfirmed(h => held = h);
        if (!held) yield break;
        int k = GameInteraction.MsgGetRandomModelPathIndex();
        Log.Info("====randomIndex===" + k, Name);
        if (!IsPage(k))
        {
            Log.Error($"class schedule: the host chose page {k}, outside the book's {PageCount} pages; scanning goes on", Name);
            SetReticle(0);
            StartStep(ResumeAfterFailure());
            yield break;
        }
        GameInteraction.MsgSetCurMarkerIndex(k);
        if (Exists(getModel))
        {
            if (k == currentIndex) yield break;
            currentIndex = k;
            DestroyCollectPoint();
            FreeModel();
            isShowModel = false;
        }
        else currentIndex = k;
        ReadButton(currentIndex);
    }

    private static void ReadButton(int index)
    {
        if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.ReadClassScheduleMarkerButton(index);
    }

    public IEnumerator ReEnableRecognitionTracked()
    {
        yield return null;
        Resume();
    }

    /// <summary>After a failed load the chosen page is dropped, so confirmations are heard again.</summary>
    protected override IEnumerator ResumeAfterFailure()
    {
        currentIndex = -1;
        return ReEnableRecognitionTracked();
    }

    // ---- model load ------------------------------------------------------------------------------------------

    public IEnumerator LoadDefaultModel()
    {
        yield return null;
        if (recognitionIndex < 0) yield break;
        int page = isFromClick ? recognitionIndex : currentIndex;
        isShowModel = true;
        yield return null;
        GameInteraction.MsgShowTrainMarkerLoading();
        Presenter?.DestroyUIAndModel();
        DestroyCollectPoint();
        FreeModel();
        Presenter?.ButtonsAndModelsShowControl(3);
        string? path = IsPage(page) ? ModelPath(page) : null;
        if (path is not null) Log.Info("====modelPath====csc" + path, Name);
        if (path is not null && File.Exists(path)) StartStep(LoadUThreeDModelClassSchedule(path));
        else LoadFailed($"class schedule page {page}: no model bundle at \"{path}\"");
        SetReticle(-1);
    }

    public IEnumerator LoadUThreeDModelClassSchedule(string path)
    {
        isModelLoading = true;
        SwitchToGyroView();
        SceneObject? model = null;
        yield return RunLoader(path, m => model = m);
        if (model is null)
        {
            LoadFailed($"class schedule: the bundle \"{path}\" gave no model");
            yield break;
        }
        getModel = model;
        if (SceneObject.Find(CollectPointName) is { } point)
        {
            m_CollectPoint = point;
            point.Transform.SetParent(null, keepWorldPose: true);
            point.Transform.Position = Engine.Mathematics.Vec3.zero;
        }
        ShowLoaded(model);
        Resume();
        VideoPlaneControl.Instance?.openOrCloseBg();
        isModelLoading = false;
    }

    private void DestroyCollectPoint()
    {
        if (m_CollectPoint) Destroy(m_CollectPoint!);
        m_CollectPoint = null;
    }

    // ---- taps, host, audio ------------------------------------------------------------------------------------

    /// <summary>A tap on the model, then the collect game: once enough parts are collected every tap asks for the answer view.</summary>
    public virtual void ClassScheduleTouchModelEvent(string selectionName)
    {
        DestroyTouchModelEffect();
        if (Scan is { } scan && scan.CheckIfNewModelAnimationMode())
        {
            scan.NewModelAnimationTouchEvent(selectionName);
            return;
        }
        if (Exists(getModel) && getModel!.Get<RQB_TOUCHEVENT>() is { } events) events.TouchModelEvent(selectionName);
        if (!Exists(getModel) || !m_CollectPoint || m_CollectPoint!.Get<CollectPoint>() is not { } collect) return;
        collect.SortIndex(selectionName);
        if (collect.index >= collect.successCount)
        {
            Log.Info("=========开启答题按钮========", Name);
            GameInteraction.MsgShowAnserView();
        }
    }

    /// <summary>The host switched the page: mode 0 shows that page's model and builds the day strip once per reset; any other mode drops the model.</summary>
    public void ClassScheduleMarkerChangedEvent(int markerMode, int recIndexValue)
    {
        Scan?.HideAllUITip();
        if (markerMode != 0)
        {
            StopStep(nameof(YieldToShowUITip));
            recognitionIndex = -1;
            FreeModel();
            isShowModel = isRecognizing = false;
            return;
        }
        if (recIndexValue < 0 || recIndexValue == recognitionIndex) return;
        if (!IsPage(recIndexValue))
        {
            Log.Error($"class schedule: the host named page {recIndexValue}, outside the book's {PageCount} pages", Name);
            return;
        }
        RecognitionSwitches.Recognition(false);
        recognitionIndex = recIndexValue;
        isFromClick = true;
        DestroyCollectPoint();
        FreeModel();
        isShowModel = false;
        if (m_CanBaoBaoControl && isCanChangeProgressBar)
        {
            isCanChangeProgressBar = false;
            m_CanBaoBaoControl!.Init(canBaoBaoCount, recIndexValue);
        }
        ReadButton(recognitionIndex);
    }

    /// <summary>Only the reticle's audio animation; the host plays nothing here.</summary>
    public virtual void PlayMarkerAudio() => AudioIcon(1);

    // ---- resets --------------------------------------------------------------------------------------------------

    public IEnumerator ClassScheduleResetParameter()
    {
        yield return null;
        isTracking = false;
        recognitionIndex = currentIndex = markerId = -1;
        DestroyCollectPoint();
        if (m_CanBaoBaoControl)
        {
            // the strip leaves the screen with the book: disabling alone would keep the last book's days shown
            m_CanBaoBaoControl!.Disable();
            m_CanBaoBaoControl.Enabled = false;
        }
        isCanChangeProgressBar = true;
        unActivation = true;
        FreeModel();
        isShowModel = false;
        if (Globals.TrackMgr) Globals.TrackMgr!.setUpdateMarkerRot(false);
        SetReticle(-1);
        if (testUI) Destroy(testUI!);
        GiveBackGyroscopeView();
    }

    public IEnumerator ClassScheduleResetParameterWhenReTrack()
    {
        yield return null;
        if (!isTracking)
        {
            recognitionIndex = currentIndex = markerId = -1;
            Scan?.HideFingerUITip();
            DestroyCollectPoint();
            FreeModel();
        }
        SetReticle(-1);
    }

    public IEnumerator resetModel()
    {
        if (HasGyro && Exists(getModel) && getModel!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        yield return null;
    }
}
