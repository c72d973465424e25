using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>
/// What the marker reading modes share (the colouring book, the puzzle mat and the picture cards): a page found
/// by the tracker is judged until its four corners lie inside the camera frame for <see cref="JudgeFrames"/>
/// frames in a row, then its model is loaded onto the model anchor "LoadModel". The judge is one chain of
/// one-frame runs started and stopped by name; a page's loss stops it and its return resumes it with the count
/// at 0. Each controller acts only while its copy of the reading mode is its own.
/// <para>At most one judge chain runs: starting the judge stops a running chain first. A load that cannot go on
/// (no package under any allowed path, a package that gives no model, a capture that was not saved) is a logged
/// error: the host's training view goes and the controller scans again, judging the page when it is seen
/// again.</para>
/// </summary>
public abstract class MarkerJudgeControl : Behaviour
{
    /// <summary>The judge's step name; the loss handler stops it by this name.</summary>
    public const string JudgeStepName = nameof(JudgeIfMarkerAllInScreen);

    /// <summary>Consecutive in-frame frames that complete the judge.</summary>
    public const int JudgeFrames = 15;

    /// <summary>The model's start height above the anchor for its first frame.</summary>
    public static readonly Vec3 RaisedStart = new(0f, 100f, 0f);

    public static readonly ColorF FloorInFrame = new(0f / 255f, 173f / 255f, 206f / 255f, 200f / 255f);
    public static readonly ColorF FloorOutOfFrame = new(234f / 255f, 86f / 255f, 86f / 255f, 200f / 255f);
    public const string FloorName = "Floor";

    /// <summary>This controller's copy of the reading mode.</summary>
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    /// <summary>The book GUID.</summary>
    public string bookName = "";

    /// <summary>Index of the page handled; -1 none.</summary>
    public int markerId = -1;

    public bool isTracking;

    /// <summary>A new page was seen and its judge has not completed.</summary>
    public bool isResetGame;

    public int judgeCount;

    /// <summary>The shown model; null when none.</summary>
    public SceneObject? modelGameObject;

    public float markerEulerAngleY, markerEulerAngleYDelta;

    /// <summary>The model follows the page's yaw (on even frames, with the gyroscope).</summary>
    public bool isUpdateMarkerRotation;

    /// <summary>Free-view variant: the model goes into the free view while its page is lost.</summary>
    public bool isVelquaFun;

    /// <summary>The floor template (the colouring book's and the puzzle's floors).</summary>
    public SceneObject? floorPref;

    public GyroGameUpdate? m_gyrogameupdate;

    public void setBookName(string name) => bookName = name ?? "";

    public SceneObject? getModel => Exists(modelGameObject) ? modelGameObject : null;

    /// <summary>The reading mode this controller acts in.</summary>
    protected abstract FolimoModes OwnMode { get; }

    /// <summary>The judge's frame in camera pixels (0 ≤ x ≤ width, 0 ≤ y ≤ height).</summary>
    protected abstract (double Width, double Height) JudgeFrame { get; }

    /// <summary>Whether the judge shows the guide textures 1 (out) and 2 (in).</summary>
    protected virtual bool GuideWhileJudging => false;

    /// <summary>The judge's 15th frame, after the scan guide is hidden and the page's buttons and model cleared.</summary>
    protected abstract void OnJudgeCompleted();

    protected abstract void OnMarkerAppear(TrackerMarker marker);

    protected abstract void OnMarkerDisappear(TrackerMarker marker);

    /// <summary>The success sounds, one of which plays when a model is shown.</summary>
    protected virtual int[] SuccessSounds => [3];

    protected static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;
    protected static ZUPSDKFunction? Presenter => GameGlobal.m_zupsdkfunction ? GameGlobal.m_zupsdkfunction : null;
    protected static SwitchTipUI? Guide => GameGlobal.m_switchtipui ? GameGlobal.m_switchtipui : null;
    protected static TrackerManager? Tracker => Globals.TrackMgr ? Globals.TrackMgr : null;
    protected static VXMLParse? Config => GameGlobal.m_vxmlparse ? GameGlobal.m_vxmlparse : null;
    protected static SceneObject? Anchor => SceneObject.Find(ReaderScene.ModelAnchorName);
    protected static string ContentRoot => GameGlobal.appPath + GameGlobal.defaultResourcePath;
    protected bool HasGyro => m_gyrogameupdate is { gyroBool: true } g && Exists(g);
    protected bool ModelShown => Exists(modelGameObject);

    protected override void OnCreated() => TakeGyroCamera();

    protected override void OnStarted() => TakeGyroCamera();

    private void TakeGyroCamera()
    {
        if (Exists(m_gyrogameupdate)) return;
        var cam = Camera.Main;
        m_gyrogameupdate = cam ? cam!.Get<GyroGameUpdate>() : null;
    }

    protected override void OnEnabled()
    {
        TrackerEvents.WhenMarkerAppear += markerAppearControl;
        TrackerEvents.WhenMarkerDisappear += markerDisappearControl;
    }

    protected override void OnDisabled()
    {
        TrackerEvents.WhenMarkerAppear -= markerAppearControl;
        TrackerEvents.WhenMarkerDisappear -= markerDisappearControl;
    }

    // the book's full reset asks for the colouring book's floor; the first page a marker mode sees makes it
    private static bool s_floorDue;

    [StaticReset]
    private static void ResetStatics() => s_floorDue = false;

    /// <summary>The next page a marker mode sees gets the colouring book's floor under an empty anchor (other reading modes never show it).</summary>
    public static void FloorDue() => s_floorDue = true;

    /// <summary>The uniform scale of the colouring book's floor.</summary>
    public const float ColouringFloorScale = 0.3f;

    public void markerAppearControl(TrackerMarker marker)
    {
        if (folimoMode != OwnMode || marker is null) return;
        if (s_floorDue)
        {
            s_floorDue = false;
            MakeFloor(new Vec3(ColouringFloorScale, ColouringFloorScale, ColouringFloorScale));
        }
        OnMarkerAppear(marker);
    }

    public void markerDisappearControl(TrackerMarker marker)
    {
        if (folimoMode != OwnMode || marker is null) return;
        OnMarkerDisappear(marker);
    }

    /// <summary>Stops every deferred step of this controller (a pending judge, capture or load).</summary>
    public void stopAllThread() => StopAllSteps();

    // ---- the judge -------------------------------------------------------------------------------------

    /// <summary>Whether every corner lies inside 0..width × 0..height, bounds included; a coordinate that is not a number is out. No corners count as inside.</summary>
    public static bool CornersInFrame(IEnumerable<zupPoint2D>? corners, double width, double height)
    {
        if (corners is null) return true;
        foreach (var p in corners)
            if (p is null || !(p.x >= 0 && p.x <= width && p.y >= 0 && p.y <= height)) return false;
        return true;
    }

    /// <summary>A new page: its index taken and its judge started from a count of 0 (the last page's count does not carry over).</summary>
    protected void BeginPage(int index)
    {
        markerId = index;
        isResetGame = true;
        judgeCount = 0;
        StartJudge();
    }

    /// <summary>Starts the judge chain by name; a chain already running is stopped first, so one counts.</summary>
    protected void StartJudge()
    {
        StopStep(JudgeStepName);
        StartStep(JudgeStepName);
    }

    /// <summary>One check of the judge; to go on it waits one frame and starts the next run by name.</summary>
    private IEnumerator JudgeIfMarkerAllInScreen()
    {
        if (!(isTracking && isResetGame)) yield break;
        var (w, h) = JudgeFrame;
        if (!CornersInFrame(Tracker?.GetCornersTempValue(), w, h))
        {
            SwitchFloorColor(0);
            judgeCount = 0;
            yield return null;
            StartStep(JudgeStepName);
            if (GuideWhileJudging) Guide?.SwitchTipUIS(1);
            yield break;
        }
        judgeCount++;
        SwitchFloorColor(1);
        if (judgeCount < JudgeFrames)
        {
            if (GuideWhileJudging) Guide?.SwitchTipUIS(2);
            yield return null;
            StartStep(JudgeStepName);
            yield break;
        }
        isResetGame = false;
        Guide?.EnableUI(0);
        Presenter?.DestroyUIAndModel();
        OnJudgeCompleted();
    }

    /// <summary>The common part of a page's loss: the judge stopped, its count 0, the anchor hidden.</summary>
    protected void PageLost()
    {
        isTracking = false;
        StopStep(JudgeStepName);
        judgeCount = 0;
        SwitchLoadModelScale(0);
    }

    // ---- floor and anchor --------------------------------------------------------------------------------

    /// <summary>Makes the floor under an empty anchor, at that uniform or per-axis scale.</summary>
    protected void MakeFloor(Vec3 scale)
    {
        var anchor = Anchor;
        if (anchor is null || anchor.Transform.ChildCount > 0) return;
        if (!Exists(floorPref))
        {
            Log.Error("the marker mode has no floor template; no floor is made", Name);
            return;
        }
        var floor = Instantiate(floorPref!, anchor.Transform, keepWorldPose: false);
        floor.Name = FloorName;
        floor.SetActive(true);
        floor.Transform.LocalPosition = Vec3.zero;
        floor.Transform.LocalRotation = Quat.identity;
        floor.Transform.LocalScale = scale;
    }

    /// <summary>1 blue (the page in the frame), 0 red; only with a "Floor" under the anchor.</summary>
    public void SwitchFloorColor(int i)
    {
        if (i is not (0 or 1)) return;
        var anchor = Anchor;
        if (anchor is null || anchor.Transform.ChildCount == 0) return;
        var floor = anchor.Transform.Find(FloorName);
        if (floor is null || floor.SceneObject.GetInChildren<Renderer>() is not { } r || r.Material is not { } m) return;
        m.SetColor("_Color", i == 1 ? FloorInFrame : FloorOutOfFrame);
    }

    /// <summary>Whether a lost page hides the anchor (1 shows it always).</summary>
    protected virtual bool HidesAnchorOnLoss => !(isVelquaFun && !isResetGame) && !(m_gyrogameupdate is { } g && Exists(g) && g.Enabled);

    /// <summary>1 shows the anchor, 0 hides it unless this mode keeps it; other values do nothing.</summary>
    public virtual void SwitchLoadModelScale(int i)
    {
        var anchor = Anchor;
        if (anchor is null) return;
        if (i == 1) anchor.Transform.LocalScale = Vec3.one;
        else if (i == 0 && HidesAnchorOnLoss) anchor.Transform.LocalScale = Vec3.zero;
    }

    // ---- loading and placing ------------------------------------------------------------------------------

    /// <summary>
    /// A package path below the content root (book-relative, versioned by the caller) as a full path, or a
    /// resource-store package; null, logged, when it leaves both.
    /// </summary>
    protected static string? ContentFile(string relative, string what)
    {
        if (!Path.IsPathRooted(relative) && ContentPath.TryJoin(ContentRoot, relative, out var full)) return full;
        Log.Error($"Refused {what} path \"{Log.Excerpt(relative)}\": it is not inside the content folder");
        return null;
    }

    /// <summary>
    /// The model load could not go on: logged, the host's training view removed, and the controller scans
    /// again (the page is judged when it is seen again).
    /// </summary>
    protected virtual void LoadFailed(string why)
    {
        Log.Error(why + "; the page is scanned again", Name);
        GameInteraction.MsgRemoveTrainMarkerLoading();
        JudgeAgain();
    }

    /// <summary>No page current: the next page found is judged from the start.</summary>
    protected virtual void JudgeAgain()
    {
        markerId = -1;
        isResetGame = false;
        judgeCount = 0;
    }

    // the model loads dropped so far (back, the host's reset, a new book): a load asked for before the last drop
    // places no model
    private int _loadDrops;

    // the loader's step of the model load running, while it runs
    private DeferredStep? _loaderStep;

    /// <summary>The mark of a model load asked for now, for <see cref="LoadAndPlace"/>: a drop after it ends that load.</summary>
    protected int LoadMark => _loadDrops;

    /// <summary>
    /// The model load asked for or running is dropped: it places nothing on the anchor, and the model its loader still
    /// makes is freed as it comes (the loader's step is left to end, so the loader is never left half-way). True when
    /// the loader was running for it (the host's training view of the load is up).
    /// </summary>
    protected bool DropModelLoad()
    {
        _loadDrops++;
        bool running = _loaderStep is { IsDone: false };
        _loaderStep = null;
        return running;
    }

    /// <summary>
    /// Loads a package and places its model on the anchor: the shared road of the three modes, with their
    /// own training view, placement and last steps. A load asked for before a drop (<paramref name="mark"/>,
    /// else the moment this starts) ends without placing.
    /// </summary>
    protected IEnumerator LoadAndPlace(string path, int? mark = null)
    {
        int asked = mark ?? _loadDrops;
        if (asked != _loadDrops) yield break;
        BeforeLoad();
        Presenter?.SwitchToGyroTrackingMode();
        var loader = ModelOperate.Instance;
        if (loader is null)
        {
            LoadFailed("the scene has no model package loader; " + path + " is not loaded");
            yield break;
        }
        var load = loader.LoadUThreeDModel(path);
        var loading = _loaderStep = StartStep(load);
        yield return loading;
        if (ReferenceEquals(_loaderStep, loading)) _loaderStep = null;
        if (asked != _loadDrops)
        {
            // dropped while the loader ran: its model is nobody's (a later load's model, held by the loader, stays)
            if (Exists(load.Model))
            {
                if (ReferenceEquals(loader.modelGameObject, load.Model)) loader.DestroyModelMemory(load.Model);
                else DestroyNow(load.Model);
            }
            yield break;
        }
        var model = load is { Ended: true, Result: ModelLoadResult.Loaded } && Exists(load.Model) ? load.Model : null;
        if (model is null)
        {
            LoadFailed($"the package {path} gave no model");
            yield break;
        }
        modelGameObject = model;
        if (Scan is { } scan)
        {
            scan.setTouchModelRoot(model);
            scan.AddModelAnimationControl();
        }
        var anchor = Anchor;
        if (anchor is null)
        {
            LoadFailed("the scene has no model anchor " + ReaderScene.ModelAnchorName);
            yield break;
        }
        TakeGyroCamera();
        PlaceOnAnchor(model, anchor);
        yield return null;
        if (!Exists(model)) yield break;
        BeforeShown(model);
        model.Transform.LocalPosition = Vec3.zero;
        GameInteraction.MsgRemoveTrainMarkerLoading();
        Presenter?.ButtonsAndModelsShowControl(1);
        StartStep(nameof(PlayLoadModelSucessSound));
        GameInteraction.MsgSetCurMarkerIndex(markerId);
        yield return Shown(model);
    }

    /// <summary>Before the loader runs (the host's training view).</summary>
    protected virtual void BeforeLoad() { }

    /// <summary>Puts the loaded model under the anchor, raised for its first frame, with its gesture controller.</summary>
    protected abstract void PlaceOnAnchor(SceneObject model, SceneObject anchor);

    /// <summary>One frame after placing, before the model is lowered onto the page and shown.</summary>
    protected virtual void BeforeShown(SceneObject model) { }

    /// <summary>The last steps once the model is shown.</summary>
    protected abstract IEnumerator Shown(SceneObject model);

    /// <summary>The model's gesture controller (added when missing) switched to that mode.</summary>
    protected static void Gestures(SceneObject model, int mode)
        => (model.Get<GestureControlForARGyro>() ?? model.Add<GestureControlForARGyro>()).switchGestureMode(mode);

    /// <summary>Frees this mode's shown model through the loader; without one, another mode's model is left alone.</summary>
    protected void FreeModel()
    {
        var model = modelGameObject;
        modelGameObject = null;
        if (!Exists(model)) return;
        if (ModelOperate.Instance is { } loader) loader.DestroyModelMemory(model);
        else Destroy(model);
    }

    // ---- success sound ----------------------------------------------------------------------------------

    public IEnumerator PlayLoadModelSucessSound()
    {
        yield return null;
        var sounds = SuccessSounds;
        int pick = sounds.Length == 1 ? sounds[0] : sounds[Rng.SharedRange(0, sounds.Length)];
        if (GameGlobal.m_soundcontrol) GameGlobal.m_soundcontrol!.soundPlayByIndex(pick);
    }

    public void StopLoadModelSuccessSound()
    {
        if (!GameGlobal.m_soundcontrol) return;
        foreach (var s in SuccessSounds) GameGlobal.m_soundcontrol!.soundStopByIndex(s);
    }

    // ---- free view --------------------------------------------------------------------------------------

    /// <summary>The gesture mode of the free view without the gyroscope; null leaves it and only marks the free view.</summary>
    protected virtual int? FreeViewMarkerGestureMode => null;

    /// <summary>Whether going into the free view switches frame tracking back on.</summary>
    protected virtual bool FreeViewSwitchesTracking => false;

    /// <summary>Moves the shown model into the free view, in front of the camera.</summary>
    public void NormalToFourDExperienceModel()
    {
        if (!ModelShown) return;
        var model = modelGameObject!;
        TakeGyroCamera();
        var gestures = model.Get<GestureControlForARGyro>();
        if (HasGyro) gestures?.switchGestureMode(0);
        else if (gestures is not null)
        {
            if (FreeViewMarkerGestureMode is { } m) gestures.switchGestureMode(m);
            gestures.isNormalToFourDMode = true;
        }
        if (model.Get<SetModelTransform>() is null) model.Add<SetModelTransform>();
        var place = model.Get<FourDExperienceModelControl>() ?? model.Add<FourDExperienceModelControl>();
        if (HasGyro) place.InitModelTransformRotAndScale();
        else place.ARToFourDExperience();
        if (FreeViewSwitchesTracking) VideoPlaneControl.Instance?.openOrCloseNFT();
    }

    /// <summary>Puts a free-view model back on the anchor.</summary>
    public void ResetFourDExperienceModelToNormal()
    {
        var anchor = Anchor;
        if (!ModelShown || anchor is null) return;
        var model = modelGameObject!;
        if (model.Get<FourDExperienceModelControl>() is { } place) DestroyNow(place);
        TakeGyroCamera();
        BackOnAnchor(model, anchor);
    }

    /// <summary>The anchor takes the model back from the free view.</summary>
    protected abstract void BackOnAnchor(SceneObject model, SceneObject anchor);

    /// <summary>Parents the model to the anchor at its origin, unrotated.</summary>
    protected static void OnAnchorOrigin(SceneObject model, SceneObject anchor)
    {
        model.Transform.SetParent(anchor.Transform, keepWorldPose: false);
        model.Transform.LocalPosition = Vec3.zero;
        model.Transform.LocalRotation = Quat.identity;
    }

    // ---- touch and yaw --------------------------------------------------------------------------------

    /// <summary>
    /// A tapped object's name to the touch-animation player when the scan controller has one, else to the
    /// shown model's touch table.
    /// </summary>
    protected void TouchByTable(string name)
    {
        if (Scan is { } scan && scan.CheckIfNewModelAnimationMode())
        {
            scan.NewModelAnimationTouchEvent(name);
            return;
        }
        if (ModelShown && modelGameObject!.Get<RQB_TOUCHEVENT>() is { } table) table.TouchModelEvent(name);
    }

    /// <summary>With the yaw following on and the gyroscope, on even frames the model turns by the page's yaw change.</summary>
    protected override void OnAfterFrame()
    {
        if (!isUpdateMarkerRotation || Time.FrameCount % 2 != 0 || !HasGyro) return;
        float yaw = Tracker?.GetMarkerRotationY() ?? 0f;
        markerEulerAngleYDelta = yaw - markerEulerAngleY;
        if (ModelShown)
        {
            var t = modelGameObject!.Transform;
            t.LocalEulerAngles = t.LocalEulerAngles + new Vec3(0f, markerEulerAngleYDelta, 0f);
        }
        markerEulerAngleY = yaw;
    }

    /// <summary>Yaw values and following cleared.</summary>
    protected void ClearYaw()
    {
        markerEulerAngleY = 0f;
        markerEulerAngleYDelta = 0f;
        isUpdateMarkerRotation = false;
    }
}
