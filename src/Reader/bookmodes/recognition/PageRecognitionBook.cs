using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// What the two page-recognition reading modes that show a page's model in free view share (the encyclopedia
/// and the class schedule): the tracker subscriptions, the recogniser load, the aim reticle while a page is
/// searched, the loss with its delayed tip, the model load into free view with its touch effect, the marker
/// handlers and the way back to scanning. They differ in their reading mode, the recogniser's aim height,
/// their tip, what a confirmed page leads to and their resets.
/// </summary>
public abstract class PageRecognitionBook : Behaviour
{
    /// <summary>Sound effect looped while a page is searched.</summary>
    public const int SearchSound = 13;
    public const int AimWidth = 240;
    /// <summary>Seconds from a loss with nothing shown to the recognition tip.</summary>
    public const float TipDelay = 5f;
    public const string LoadModelName = "LoadModel";
    public const string AudioIconName = "AudioPlayUI";

    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    /// <summary>The page now recognised or chosen; -1 none.</summary>
    public int recognitionIndex = -1;
    /// <summary>The last tracker marker that appeared.</summary>
    public int markerId = -1;
    public bool isTracking;
    public bool isRecognizing;
    public bool isShowModel;
    public bool isModelLoading;
    /// <summary>The model now shown.</summary>
    public SceneObject? getModel;
    /// <summary>When set, a lost tracker marker sends the model into free view and its return puts it back on the page.</summary>
    public bool isVelquaFun;
    /// <summary>Effect placed on the model's first touchable collider.</summary>
    public SceneObject? touchEffect;
    public SceneObject? touchEffectModel;
    public GyroGameUpdate? m_gyrogameupdate;

    /// <summary>This component's reading mode.</summary>
    protected abstract FolimoModes OwnMode { get; }

    /// <summary>The recogniser's aim height.</summary>
    protected abstract int AimHeight { get; }

    /// <summary>The tip enabled 5 s after a loss with nothing shown.</summary>
    protected abstract RecognitionTipControl? Tip { get; }

    /// <summary>Whether the handlers write their trace lines.</summary>
    protected virtual bool Logs => false;

    protected bool InMode => folimoMode == OwnMode;

    public bool getIsModelLoading() => isModelLoading;

    public void setBookName(string name) => bookName = name ?? "";

    protected static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    protected static ZUPSDKFunction? Presenter => GameGlobal.m_zupsdkfunction ? GameGlobal.m_zupsdkfunction : null;

    protected static RenZhiKaAimAtControl? Reticle => RenZhiKaAimAtControl.instance ? RenZhiKaAimAtControl.instance : null;

    protected bool HasGyro => m_gyrogameupdate && m_gyrogameupdate!.gyroBool;

    protected override void OnCreated()
    {
        if (Camera.Main is { } cam && cam) m_gyrogameupdate = cam.SceneObject.Get<GyroGameUpdate>();
    }

    protected override void OnEnabled()
    {
        TrackerEvents.WhenMarkerAppear += markerAppearControl;
        TrackerEvents.WhenMarkerDisappear += markerDisappearControl;
        TrackerEvents.WhenReadRecognitionEvent += readRecognitionControl;
        TrackerEvents.WhenReadRecognitionLostEvent += readRecognitionLostControl;
        TrackerEvents.WhenPreReadRecognitionEvent += preRecognitionControl;
    }

    protected override void OnDisabled()
    {
        TrackerEvents.WhenMarkerAppear -= markerAppearControl;
        TrackerEvents.WhenMarkerDisappear -= markerDisappearControl;
        TrackerEvents.WhenReadRecognitionEvent -= readRecognitionControl;
        TrackerEvents.WhenReadRecognitionLostEvent -= readRecognitionLostControl;
        TrackerEvents.WhenPreReadRecognitionEvent -= preRecognitionControl;
    }

    // ---- small services ----------------------------------------------------------------------------------

    protected static void SetReticle(int state) => Reticle?.SetAimAtUITex(state);

    protected static void AudioIcon(int state) => Reticle?.PlayAudioAnimation(state);

    protected static void SearchSoundOn()
    {
        if (!GameGlobal.m_soundcontrol) return;
        GameGlobal.m_soundcontrol!.setSoundLoopByIndex(SearchSound, true);
        // the camera loop asks every frame: a looping search sound that already plays is left alone
        if (!GameGlobal.m_soundcontrol.IsPlaying(SearchSound)) GameGlobal.m_soundcontrol.soundPlayByIndex(SearchSound);
    }

    protected void SearchSoundOff()
    {
        if (GameGlobal.m_soundcontrol) GameGlobal.m_soundcontrol!.soundStopByIndex(SearchSound);
        SearchSoundStopped();
    }

    /// <summary>The search sound was stopped (the aim left, a page confirmed or lost).</summary>
    protected virtual void SearchSoundStopped() { }

    protected void Resume()
    {
        RecognitionSwitches.Aim(AimWidth, AimHeight);
        RecognitionSwitches.Recognition(true);
    }

    /// <summary>Frees the model now shown (with the loader's own hold on it).</summary>
    /// <remarks>With no model of its own shown, the loader is left alone: another mode's load may be running on it.</remarks>
    protected void FreeModel()
    {
        if (!Exists(getModel))
        {
            getModel = null;
            return;
        }
        if (ModelOperate.Instance is { } loader) loader.DestroyModelMemory(getModel);
        else Destroy(getModel!);
        getModel = null;
    }

    /// <summary>The number of pages of the book now read; 0 when there is no configuration.</summary>
    protected static int PageCount => GameGlobal.m_vxmlparse ? GameGlobal.m_vxmlparse!.markerIdValues.Length : 0;

    protected static bool IsPage(int index) => index >= 0 && index < PageCount;

    // ---- recogniser ----------------------------------------------------------------------------------------

    /// <summary>Loads the book's page recogniser; a frame later recognition runs and the host's loading view goes.</summary>
    public IEnumerator LoadRunRecognitionFile(string bookName)
    {
        var recogniser = Platform.Tracker.qexpc.Options.Recognizer;
        recogniser.clearMarker();
        if (ContentPath.TryJoinSegment(GameGlobal.appPath + GameGlobal.defaultResourcePath, bookName, out var book))
        {
            string path = book + WordCardRecognition.RecogniserFile;
            if (!File.Exists(path)) Log.Error("page recogniser missing: " + path, Name);
            recogniser.loadMarker(path);
        }
        else Log.Error($"Refused recognition book \"{Log.Excerpt(bookName)}\": not a book folder of the content root", Name);
        yield return null;
        Resume();
        GameInteraction.MsgRemoveGameLoadingView();
    }

    // ---- recognition handlers ------------------------------------------------------------------------------

    /// <summary>A page is reported this frame: the searching reticle when nothing is shown and the reticle is not up.</summary>
    public void preRecognitionControl(int RecognitionID)
    {
        if (!InMode) return;
        bool aimVisible = GameGlobal.aimAtUI && GameGlobal.aimAtUI!.Get<Renderer>() is { Enabled: true };
        if (!aimVisible && !isShowModel)
        {
            Scan?.StopAllSoundTip();
            if (!isRecognizing && Reticle is { State: not 1 })
            {
                SetReticle(1);
                if (Logs) Log.Info($"searching page {RecognitionID}, entry {recognitionIndex}", Name);
            }
        }
    }

    /// <summary>Whether the aim feedback for page <paramref name="id"/> is ignored.</summary>
    protected virtual bool IgnoresAim(int id) => id == recognitionIndex;

    /// <summary>The camera loop's aim feedback while the same page stays reported: 1 in the aim (searching, sound 13), 0 not (idle).</summary>
    public virtual void ShowAimAtUI(int index, int recognitionIDTemp)
    {
        if (IgnoresAim(recognitionIDTemp)) return;
        if (index == 1)
        {
            SetReticle(1);
            if (StartsSearchSound()) SearchSoundOn();
        }
        else if (index == 0)
        {
            SetReticle(0);
            SearchSoundOff();
        }
    }

    /// <summary>Whether this aim feedback (re)starts the search sound.</summary>
    protected virtual bool StartsSearchSound() => true;

    public abstract void readRecognitionControl(int RecognitionID);

    /// <summary>Starts the confirmation step afresh: tips and sounds off, any pending tip cancelled.</summary>
    protected void StartConfirmation()
    {
        StopStep("ReEnableRecognitionTracked");
        StopStep(nameof(YieldToShowUITip));
        StopStep("recognitionTrackedEvent");
        Scan?.HideFingerUITip();
        Scan?.StopAllSoundTip();
        StartStep("recognitionTrackedEvent");
    }

    /// <summary>
    /// One frame after a confirmation: when the camera still holds the page, the found reticle and recognition
    /// paused (true); otherwise the idle reticle (false).
    /// </summary>
    protected IEnumerator StillConfirmed(Action<bool> take)
    {
        yield return null;
        int held = GameGlobal.m_videocam ? GameGlobal.m_videocam!.getRecognitionIDValue() : -1;
        if (held != recognitionIndex)
        {
            SetReticle(0);
            take(false);
            yield break;
        }
        SearchSoundOff();
        SetReticle(2);
        RecognitionSwitches.Recognition(false);
        yield return null;
        take(true);
    }

    /// <summary>The page went: with something shown the reticle hides; otherwise idle, and the tip follows 5 s later.</summary>
    public void readRecognitionLostControl(int RecognitionID)
    {
        if (!InMode) return;
        isRecognizing = false;
        SearchSoundOff();
        if (isShowModel) SetReticle(-1);
        else
        {
            if (Logs) Log.Info("===!isShowModel===", Name);
            SetReticle(0);
            AudioIcon(-1);
            if (recognitionIndex != -1)
            {
                recognitionIndex = -1;
                StartStep(nameof(YieldToShowUITip));
            }
        }
        if (Logs) Log.Info("====readRecognitionLostControl===", Name);
    }

    public IEnumerator YieldToShowUITip()
    {
        yield return Wait.Seconds(TipDelay);
        if (isRecognizing || isShowModel) yield break;
        if (Tip is { } tip && tip) tip.Enabled = true;
        SetReticle(-1);
        AudioIcon(-1);
    }

    // ---- tracker markers -----------------------------------------------------------------------------------

    public void markerAppearControl(TrackerMarker marker)
    {
        if (!InMode || marker is null) return;
        isTracking = true;
        if (SceneObject.Find(LoadModelName) is { } anchor) anchor.Transform.LocalScale = Vec3.one;
        if (marker.Index != markerId) markerId = marker.Index;
        else if (isVelquaFun) ResetFourDExperienceModelToNormal();
    }

    public void markerDisappearControl(TrackerMarker marker)
    {
        if (!InMode) return;
        isTracking = false;
        if (SceneObject.Find(LoadModelName) is { } anchor && !(m_gyrogameupdate && m_gyrogameupdate!.Enabled))
            anchor.Transform.LocalScale = Vec3.zero;
        if (isVelquaFun) NormalToFourDExperienceModel();
    }

    // ---- the model ---------------------------------------------------------------------------------------------

    /// <summary>
    /// The bundle path of page <paramref name="page"/>'s model: in the resource store for store type "2",
    /// otherwise in the book folder. Null (error logged) when the page has no model or the path would leave its root.
    /// </summary>
    protected string? ModelPath(int page)
    {
        var parse = GameGlobal.m_vxmlparse;
        if (!parse) return null;
        string configured = parse!.ReadU3dModelPathFromXML(parse.GetMarkerIdName(page));
        var scan = Scan;
        string type = scan?.ResStore_Type ?? "";
        if (type == "2")
        {
            string root = GameInteraction.MsgGetResStoreRootPath();
            string store = scan?.ResStore_Path ?? "";
            if (ContentPath.TryJoinSegment(root, store + "_0", out var folder)) return folder + "/customModel5x_android.unity3d";
            Log.Error($"Refused resource-store model \"{Log.Excerpt(store)}\": not a folder of the resource store", Name);
            return null;
        }
        int dot = configured.LastIndexOf('.');
        string stem = dot >= 0 ? configured[..dot] : configured;
        string tail = GameGlobal.unityVersionValue >= 4 ? GameGlobal.unityVersionInt + "x_android.unity3d" : "_android.unity3d";
        if (stem.Length > 0
            && ContentPath.TryJoinSegment(GameGlobal.appPath + GameGlobal.defaultResourcePath, bookName, out var book)
            && ContentPath.TryJoin(book, stem + tail, out var full))
            return full;
        Log.Error($"Refused model path \"{Log.Excerpt(configured)}\" of page {page}: no model inside the book folder", Name);
        return null;
    }

    /// <summary>Shows the loading view and clears the page's content and the model shown before.</summary>
    protected void ClearForLoad()
    {
        GameInteraction.MsgShowTrainMarkerLoading();
        Presenter?.DestroyUIAndModel();
        FreeModel();
        Presenter?.ButtonsAndModelsShowControl(3);
    }

    /// <summary>A model that cannot be shown: the loading view goes, nothing counts as shown and recognition resumes.</summary>
    protected virtual void LoadFailed(string what)
    {
        Log.Error(what, Name);
        GameInteraction.MsgRemoveTrainMarkerLoading();
        isShowModel = false;
        isModelLoading = false;
        SetReticle(-1);
        StartStep(ResumeAfterFailure());
    }

    /// <summary>The way back to scanning after a failed load.</summary>
    protected abstract IEnumerator ResumeAfterFailure();

    /// <summary>Runs the model loader on <paramref name="path"/>; the model it produced, or null.</summary>
    protected IEnumerator RunLoader(string path, Action<SceneObject?> take)
    {
        if (ModelOperate.Instance is not { } loader)
        {
            take(null);
            yield break;
        }
        var load = loader.LoadUThreeDModel(path);
        yield return StartStep(load);
        take(load is { Ended: true, Result: ModelLoadResult.Loaded } && Exists(load.Model) ? load.Model : null);
    }

    // the gyroscope view and the tracker's gyroscope tracking as the first model load found them; none when no load ran
    private (bool Camera, bool Tracking)? _gyroFound;

    /// <summary>A model load switches to gyroscope viewing; the first since the last reset remembers what it found.</summary>
    protected void SwitchToGyroView()
    {
        _gyroFound ??= (m_gyrogameupdate && m_gyrogameupdate!.Enabled, Globals.TrackMgr && Globals.TrackMgr!.isGyroTrackingMode);
        Presenter?.SwitchToGyroTrackingMode();
    }

    /// <summary>
    /// For the reset: the gyroscope view the model loads switched on goes off again, and the tracker's gyroscope
    /// tracking is as it was, so the next book finds the camera as before this one (also when the first attitude
    /// check failed and the view ran without its rig).
    /// </summary>
    protected void GiveBackGyroscopeView()
    {
        if (_gyroFound is not var (camera, tracking)) return;
        _gyroFound = null;
        if (!camera && m_gyrogameupdate && m_gyrogameupdate!.Enabled) m_gyrogameupdate.Enabled = false;
        if (Globals.TrackMgr) Globals.TrackMgr!.isGyroTrackingMode = tracking;
    }

    /// <summary>The loaded model handed to the scan controller and shown in free view with its gestures and touch effect.</summary>
    protected void ShowLoaded(SceneObject model)
    {
        getModel = model;
        AudioIcon(-1);
        SetReticle(-1);
        model.Transform.LocalScale = Vec3.zero;
        model.Transform.Position = new Vec3(100f, 100f, 100f);
        if (Scan is { } scan)
        {
            scan.setTouchModelRoot(model);
            scan.AddModelAnimationControl();
        }
        GameInteraction.MsgRemoveTrainMarkerLoading();
        Presenter?.ButtonsAndModelsShowControl(1);
        if (Scan is { } s) s.StartStep(s.ShowFingerUITip(model, true, true));
        InitTouchModelEffect(model);
        model.Add<GestureControlForARGyro>();
        NormalToFourDExperienceModel();
    }

    /// <summary>Puts the touch effect on the first active transform named "...ollider" carrying an enabled box collider.</summary>
    public void InitTouchModelEffect(SceneObject? model)
    {
        if (!Exists(model) || !touchEffect) return;
        var spot = FirstTouchable(model!.Transform);
        if (spot is null) return;
        touchEffectModel = ModelControl.modelInstantiateInScene2(touchEffect!, model);
        touchEffectModel.Transform.Position = spot.Position;
    }

    private static Transform? FirstTouchable(Transform t)
    {
        if (t.SceneObject.Name.Contains("ollider", StringComparison.Ordinal) && t.SceneObject.Get<BoxCollider>() is { Enabled: true })
            return t;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            if (FirstTouchable(child) is { } found) return found;
        }
        return null;
    }

    public void DestroyTouchModelEffect()
    {
        if (touchEffectModel) Destroy(touchEffectModel!);
        touchEffectModel = null;
    }

    /// <summary>The model in front of the camera, turned and scaled by gestures.</summary>
    public void NormalToFourDExperienceModel()
    {
        var model = getModel;
        if (!Exists(model)) return;
        var gestures = model!.Get<GestureControlForARGyro>();
        if (HasGyro) gestures?.switchGestureMode(0);
        else if (gestures is not null)
        {
            gestures.switchGestureMode(3);
            gestures.isNormalToFourDMode = true;
        }
        if (model.Get<SetModelTransform>() is null) model.Add<SetModelTransform>();
        var place = model.Add<FourDExperienceModelControl>();
        if (HasGyro) place.InitModelTransformRotAndScale();
        else place.ARToFourDExperience();
    }

    /// <summary>The model back on the page anchor "LoadModel".</summary>
    public void ResetFourDExperienceModelToNormal()
    {
        var model = getModel;
        if (!Exists(model) || SceneObject.Find(LoadModelName) is not { } anchor) return;
        foreach (var c in model!.GetAll<FourDExperienceModelControl>()) Destroy(c);
        model.Transform.SetParent(anchor.Transform, keepWorldPose: false);
        model.Transform.LocalPosition = Vec3.zero;
        model.Transform.LocalRotation = Quat.identity;
        if (HasGyro) model.Get<GestureControlForARGyro>()?.switchGestureMode(2);
    }

    /// <summary>A tap on the model: the touch effect goes; model-animation controls take the name, else the model's own touch events.</summary>
    protected void TouchModel(string selectionName)
    {
        DestroyTouchModelEffect();
        if (Scan is { } scan && scan.CheckIfNewModelAnimationMode())
        {
            scan.NewModelAnimationTouchEvent(selectionName);
            return;
        }
        if (Exists(getModel) && getModel!.Get<RQB_TOUCHEVENT>() is { } events) events.TouchModelEvent(selectionName);
    }

    /// <summary>The screen point of a camera-frame point.</summary>
    public Vec2 ShowMarkerFrame(float cameraLocalX, float cameraLocalY)
    {
        float ws = Screen.Width, hs = Screen.Height;
        int wc = VideoCam.Width;
        int hc = VideoCam.Height;
        if (wc <= 0 || ws <= 0) return Vec2.zero;
        float first = (((int)(hs * wc) / (int)ws + hc) * 0.5f - cameraLocalY) * hs / wc;
        float second = hs * cameraLocalX / wc;
        return new Vec2(first, second);
    }

    public void stopAllThread() => StopAllSteps();

    /// <summary>
    /// A back or a new book: what a recognised page started and has not finished (its confirmation, its model load, the
    /// way back after a failure, the delayed tip) ends, and the search sound stops; the mode's reset follows.
    /// </summary>
    public void EndPendingSteps()
    {
        StopAllSteps();
        isModelLoading = false;
        isRecognizing = false;
        if (GameGlobal.m_soundcontrol && GameGlobal.m_soundcontrol!.IsPlaying(SearchSound)) SearchSoundOff();
    }

    protected static bool Exists(SceneObject? o) => o is not null && o;
}
