using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The marker courseware reading mode (mode 10): a page found shows its buttons; a page button's courseware
/// model is loaded by its versioned bundle name and prepared (its tag groups go under the screen group
/// "ModelTag", its animated parts get their placement, tag and gesture controllers, and a second later its
/// part list starts on its first entry); tag buttons draw the callout line to their mount on the shown part
/// and play the tag's animation; collider taps go to the shown part's touch players; resets free it all.
/// Only the page-event handlers check the reading mode themselves; the scan controller calls the rest in
/// mode 10. The tag groups and animated parts are shared by every instance, as the model loaders write them.
/// </summary>
public class CourseWareControl : Behaviour
{
    public const string ModelTagGroupName = "ModelTag";
    public const string TagButtonPrefix = "modeltag";
    public const string ResetModelStep = "resetModel";
    public const float StartActionDelay = 1f;

    public Vec3 modelLocalPosition;
    public GyroGameUpdate? m_gyrogameupdate;
    public bool isTracking;
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public SceneObject? courseWareModel;
    public int markerId = -1;
    public bool isCutOutModel;
    public bool isPlaneModel;
    public string modelButtonId = "";
    public bool isBack;
    public bool isback;
    public bool isVelquaFun;
    public bool isLockModel;
    public string bookName = "";
    public bool isShowModel;
    public SceneObject? touchModelRoot;

    /// <summary>Per part of the loaded model: its tag-button group (moved under "ModelTag").</summary>
    public static List<SceneObject?> tags = new();

    /// <summary>Per part of the loaded model: its animated model.</summary>
    public static List<SceneObject?> tag_objs = new();

    /// <summary>The model point the last callout line starts from.</summary>
    public SceneObject? modelTagMount;

    // ---- properties the scan controller and the loaders write -------------------------------------------

    public Vec3 modelLocalPos { get => modelLocalPosition; set => modelLocalPosition = value; }

    /// <summary>The shown courseware model (the same as <see cref="courseWareModel"/>).</summary>
    public SceneObject? courseWareModelGameObject { get => courseWareModel; set => courseWareModel = value; }

    public void setCourseWareModelGameObject(SceneObject? model) => courseWareModel = model;

    public void setTouchModelRoot(SceneObject? root) => touchModelRoot = root;

    public void setModeButtonId(string id) => modelButtonId = id ?? "";

    public void setIsBack(bool back) => isBack = back;

    public void setBookName(string name) => bookName = name ?? "";

    public void SetIsShowModel(bool shown) => isShowModel = shown;

    // ---- life cycle ---------------------------------------------------------------------------------------

    protected override void OnStarted() => m_gyrogameupdate = Camera.Main is { } cam ? cam.Get<GyroGameUpdate>() : null;

    protected override void OnEnabled()
    {
        TrackerEvents.WhenMarkerAppear += markerAppearControl;
        TrackerEvents.WhenMarkerDisappear += markerDisappearControl;
        TrackerEvents.WhenReadRecognitionEvent += readRecognitionControl;
        TrackerEvents.WhenReadRecognitionLostEvent += readRecognitionLostControl;
    }

    protected override void OnDisabled()
    {
        TrackerEvents.WhenMarkerAppear -= markerAppearControl;
        TrackerEvents.WhenMarkerDisappear -= markerDisappearControl;
        TrackerEvents.WhenReadRecognitionEvent -= readRecognitionControl;
        TrackerEvents.WhenReadRecognitionLostEvent -= readRecognitionLostControl;
    }

    private static ZUPSDKFunction? Presenter => GameGlobal.m_zupsdkfunction ? GameGlobal.m_zupsdkfunction : null;

    private bool GyroOn => m_gyrogameupdate && m_gyrogameupdate!.gyroBool;

    // ---- pages --------------------------------------------------------------------------------------------

    private void markerAppearControl(TrackerMarker marker)
    {
        if (folimoMode != FolimoModes.CourseWareMode || marker is null) return;
        if (GameGlobal.m_soundcontrol) GameGlobal.m_soundcontrol!.soundPlayByIndex(5);
        isTracking = true;
        GameInteraction.MsgSetCurMarkerIndex(marker.Index);
        StartStep(isShowModel ? markerAppearWhenIsShowModel(marker.Index) : markerAppearWhenIsNotShowModel(marker.Index));
    }

    // a lost page, a recognised page and a lost recognition change nothing in this mode
    private void markerDisappearControl(TrackerMarker marker) { }

    private void readRecognitionControl(int id) { }

    private void readRecognitionLostControl(int id) { }

    private IEnumerator markerAppearWhenIsNotShowModel(int page)
    {
        ScanLine(false);
        yield return null;
        if (page == markerId)
        {
            Presenter?.ButtonsAndModelsShowControl(2);
            if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.ReadSameMarkerButton(markerId);
            yield break;
        }
        isCutOutModel = false;
        isPlaneModel = false;
        GameInteraction.MsgStopAllAudio();
        markerId = page;
        InstantiateTrackButtons(page);
    }

    private IEnumerator markerAppearWhenIsShowModel(int page)
    {
        ScanLine(false);
        yield return null;
        // the same page again keeps the shown model
        if (page == markerId) yield break;
        isCutOutModel = false;
        isPlaneModel = false;
        GameInteraction.MsgStopAllAudio();
        markerId = page;
        isLockModel = false;
        modelButtonId = "";
        InstantiateTrackButtons(page);
    }

    /// <summary>The page's buttons: the anchors cleared, buttons only, marker tracking, then the configured and the book's own buttons.</summary>
    public void InstantiateTrackButtons(int markerIndex)
    {
        var presenter = Presenter;
        presenter?.DestroyUIAndModel();
        presenter?.ButtonsAndModelsShowControl(2);
        presenter?.SwitchToNormalTrackingMode();
        isShowModel = false;
        if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.ReadMarkerTrackingButtons(markerIndex);
        if (GameGlobal.m_vjsonparse) GameGlobal.m_vjsonparse!.ReadCustomMarkerTrackingButtons(bookName, markerIndex);
    }

    private static void ScanLine(bool on)
    {
        if (GameGlobal.m_linemove) GameGlobal.m_linemove!.Enabled = on;
    }

    // ---- loading ------------------------------------------------------------------------------------------

    /// <summary>
    /// Loads the courseware model of a page button (the content root + "/" + the button's path) by its versioned
    /// bundle name and prepares it. A bundle path outside the content folder or the resource store, a missing
    /// bundle and a bundle that gives no model are logged errors; the mode goes on scanning.
    /// </summary>
    public IEnumerator LoadCourseWareModelByClick(string u3dModelPath)
    {
        GameInteraction.MsgRemoveGameLoadingView();
        if (CheckedBundlePath(u3dModelPath, Name) is not { } path) yield break;
        if (!File.Exists(path))
        {
            Log.Error($"courseware bundle {path} is missing; nothing is shown", Name);
            yield break;
        }
        var loader = ModelOperate.Instance;
        if (loader is null)
        {
            Log.Error("the scene has no model package loader; " + path + " is not loaded", Name);
            yield break;
        }
        GameInteraction.MsgShowModelLoadingView();
        int run = _loadRun;
        var load = loader.LoadUThreeDModel(path);
        yield return StartStep(load);
        var model = load is { Ended: true, Result: ModelLoadResult.Loaded } && Exists(load.Model) ? load.Model : null;
        if (run != _loadRun)
        {
            // the book was left (back, a reset) while the bundle loaded: the model it gave is freed, nothing is shown
            if (model is not null) loader.DestroyModelMemory(model);
            GameInteraction.MsgRemoveModelLoadingView();
            yield break;
        }
        courseWareModel = model;
        touchModelRoot = model;
        GameInteraction.MsgRemoveModelLoadingView();
        if (model is null)
        {
            NothingLoaded(path);
            yield break;
        }
        var prepare = PrepareModel(model, markerGestures: !GyroOn);
        while (prepare.MoveNext()) yield return prepare.Current;
        Presenter?.SwitchToGyroTrackingMode();
        if (GameGlobal.m_gamecontrol) GameGlobal.m_gamecontrol!.StartStep(GameGlobal.m_gamecontrol.ShowFingerUITip(model, true, true));
        StartStep(ResetModelStep);
    }

    /// <summary>
    /// The versioned bundle of a courseware model path, when it lies inside the content folder, the resource store
    /// or the shared folder (the host is asked for the latter two only for a path outside the content folder);
    /// null with a logged error otherwise.
    /// </summary>
    public static string? CheckedBundlePath(string? modelPath, string who)
    {
        var bundle = BundlePathRule.ModelPackagePath(modelPath ?? "");
        if (ContentPath.TryConfine(bundle, [ContentHost.Current.ContentRoot], out var full)
            || ContentPath.TryConfine(bundle, GameControl.HostPathRoots(), out full))
            return full;
        Log.Error($"Refused courseware bundle \"{Log.Excerpt(bundle)}\": it is not inside the content folder or the resource store", who);
        return null;
    }

    // a bundle that gave no model: nothing is shown and the page scanning goes on
    private void NothingLoaded(string path)
    {
        Log.Error($"the courseware bundle {path} gave no model; nothing is shown", Name);
        isShowModel = false;
        GameInteraction.MsgIsShowModel(false);
        if (GameGlobal.m_gamecontrol) GameGlobal.m_gamecontrol!.SetIsShowModel(false);
        Presenter?.SwitchToNormalTrackingMode();
        ScanLine(true);
    }

    /// <summary>
    /// Prepares a loaded courseware model: it gets a callout-line reset; with a part list, each part's tag group
    /// goes under "ModelTag" and each part's animated model gets its placement in front of the camera, its tag
    /// controller, a gesture controller (mode 3 when <paramref name="markerGestures"/>) and its touch players,
    /// all hidden; after a second the part list starts on its first entry. The content presenter's own
    /// courseware loader prepares its models here too.
    /// </summary>
    public static IEnumerator PrepareModel(SceneObject model, bool markerGestures)
    {
        if (!Exists(model)) yield break;
        model.Add<ResetDrawLine>();
        if (model.GetInChildren<ComboBoxCourseware>(includeInactive: true) is not { } list) yield break;
        var parts = list.ComboBoxModels ?? [];
        var newTags = new List<SceneObject?>(new SceneObject?[parts.Length]);
        var newParts = new List<SceneObject?>(new SceneObject?[parts.Length]);
        tags = newTags;
        tag_objs = newParts;
        var group = SceneObject.Find(ModelTagGroupName);
        for (int i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (!Exists(part)) continue;
            if (group && part!.GetInChildren<ResetModelTagPos>(includeInactive: true) is { } tagPos)
            {
                var g = tagPos.SceneObject;
                DestroyNow(tagPos);
                group!.Transform.LocalScale = Vec3.one;
                g.Transform.SetParent(group.Transform, keepWorldPose: true);
                g.Transform.LocalRotation = Quat.identity;
                g.Transform.LocalScale = Vec3.one;
                g.Add<ResetModelTagPos>();
                newTags[i] = g;
                g.SetActive(false);
            }
            if (part!.GetInChildren<LexmoorAnimationEvent>(includeInactive: true) is { } record)
            {
                var m = record.SceneObject;
                m.Add<ControlModelTransform>().InitModelTransformRotAndScale();
                m.Add<ControlLexmoorAnimationEvent>();
                var gesture = m.Add<GestureControlForARGyro>();
                if (markerGestures) gesture.switchGestureMode(3);
                AddTouchControls(m);
                newParts[i] = m;
                m.SetActive(false);
            }
        }
        yield return Wait.Seconds(StartActionDelay);
        // the content names this step; it reaches the part list's action component alone
        if (Exists(model) && model.GetInChildren<ComboBoxAction>(includeInactive: true) is { } action) action.StartAction();
    }

    // ---- taps ---------------------------------------------------------------------------------------------

    /// <summary>A tag button "modeltag" + <paramref name="tagIndex"/>: the callout line from the shown part's mount to it, and the tag's animation.</summary>
    public void ModelTagClickEvent(int tagIndex)
    {
        // while no part is shown a tag tap does nothing (an older part's mount may be hidden)
        if (ShownPart() is not { } part) return;
        var mounts = part.tagObj ?? [];
        if (tagIndex < 0 || tagIndex >= mounts.Length || !Exists(mounts[tagIndex]))
        {
            Log.Warning($"tag {tagIndex}: the shown part has no mount for it", Name);
            return;
        }
        modelTagMount = mounts[tagIndex];
        var button = SceneObject.Find(TagButtonPrefix + tagIndex);
        if (Exists(modelTagMount) && Exists(button)) ModelContactInfoEvent(modelTagMount!, button!);
        if (Exists(modelTagMount) && modelTagMount!.GetInParents<ControlLexmoorAnimationEvent>(includeInactive: true) is { } control)
            control.StartStep(control.GetAniamtionIndex(tagIndex));
    }

    /// <summary>The registry's callout line from the model point <paramref name="mount"/> to the tag button <paramref name="modelClickTag"/>.</summary>
    public void ModelContactInfoEvent(SceneObject mount, SceneObject modelClickTag)
    {
        var line = GameGlobal.m_drawline ? GameGlobal.m_drawline : null;
        if (line is null) return;
        line.Enabled = false;
        line.model = mount.Transform;
        line.ui = modelClickTag.Transform;
        line.Enabled = true;
        Log.Info($"callout line from {mount.Name} to {modelClickTag.Name}", Name);
    }

    /// <summary>A tapped collider of the model: the shown part's first object's touch players, or its touch table.</summary>
    public virtual void TouchModelColliderEventRQB(string colliderName)
    {
        if (!Exists(courseWareModel)) return;
        var first = ShownPartObject();
        if (first is null) return;
        Log.Info($"courseware touch {colliderName} on {first.Name}", Name);
        if (CheckIfNewModelAnimationMode(first)) NewModelAnimationTouchEvent(first, colliderName);
        else first.Get<RQB_TOUCHEVENT>()?.TouchModelEvent(colliderName);
    }

    public bool CheckIfNewModelAnimationMode() => ShownPartObject() is { } o && CheckIfNewModelAnimationMode(o);

    public void NewModelAnimationTouchEvent(string touchColliderName)
    {
        if (ShownPartObject() is { } o) NewModelAnimationTouchEvent(o, touchColliderName);
    }

    internal static bool CheckIfNewModelAnimationMode(SceneObject o)
        => o.Get<ModelAnimationTouchControl_V103>() is not null || o.Get<ModelAnimationTouchControl>() is not null;

    internal static void NewModelAnimationTouchEvent(SceneObject o, string colliderName)
    {
        o.Get<ModelAnimationTouchControl_V103>()?.TouchModelEvent(colliderName);
        o.Get<ModelAnimationTouchControl>()?.TouchModelEvent(colliderName);
    }

    // the first active part of the model
    private ComboBoxModel? ShownPart()
    {
        if (!Exists(courseWareModel)) return null;
        foreach (var part in courseWareModel!.GetAllInChildren<ComboBoxModel>(includeInactive: true))
            if (part.SceneObject.ActiveInHierarchy) return part;
        return null;
    }

    private SceneObject? ShownPartObject()
        => ShownPart() is { childObj: { Length: > 0 } objects } && Exists(objects[0]) ? objects[0] : null;

    /// <summary>Adds the touch-animation players that the model's settings ask for.</summary>
    public void AddModelAnimationControl(SceneObject? model) => AddTouchControls(model);

    private static void AddTouchControls(SceneObject? model)
    {
        if (!Exists(model)) return;
        if (model!.Get<ModelAnimationTouchSetting_V103>() is not null) model.Add<ModelAnimationTouchControl_V103>();
        if (model.Get<ModelAnimationTouchSetting>() is not null) model.Add<ModelAnimationTouchControl>();
    }

    // ---- resets -------------------------------------------------------------------------------------------

    /// <summary>The common reset of every back and exit: the page forgotten, tags, parts and model freed; one frame later the background's close request cleared.</summary>
    public IEnumerator CourseWareResetParameter()
    {
        markerId = -1;
        FreeModel();
        isShowModel = false;
        yield return Wait.Frame;
        if (VideoPlaneControl.Instance is { } plane) plane.m_needCloseBg = false;
    }

    /// <summary>Frees the tags, the animated parts and the courseware model through the package loader, then waits one frame.</summary>
    public IEnumerator DestroyModel()
    {
        FreeModel();
        yield return Wait.Frame;
    }

    // counts the frees: a load begun before one places nothing
    private int _loadRun;

    private void FreeModel()
    {
        _loadRun++;
        var loader = ModelOperate.Instance;
        foreach (var o in tags.Concat(tag_objs).Append(courseWareModel).ToList())
        {
            if (!Exists(o)) continue;
            if (loader is not null) loader.DestroyModelMemory(o);
            else DestroyNow(o);
        }
        tags = new();
        tag_objs = new();
        courseWareModel = null;
        modelTagMount = null;
    }

    /// <summary>Every prepared part placed in front of the camera again; one frame.</summary>
    public IEnumerator resetModel()
    {
        foreach (var o in tag_objs.ToList())
            if (Exists(o) && o!.Get<ControlModelTransform>() is { } place) place.InitModelTransformRotAndScale();
        yield return Wait.Frame;
    }

    // ---- the page of a locked model --------------------------------------------------------------------------

    /// <summary>The page of the shown model is in view again (nothing subscribes it to a tracking event).</summary>
    public void TrackMarkerEvent()
    {
        var presenter = Presenter;
        presenter?.ButtonsAndModelsShowControl(1);
        var model = Exists(courseWareModel) ? courseWareModel : null;
        var anchor = SceneObject.Find(ReaderScene.ModelAnchorName);
        if (isLockModel && model is not null)
        {
            if (model.Get<GestureControlForARGyro>() is { } g) DestroyNow(g);
            if (anchor) model.Transform.SetParent(anchor!.Transform, keepWorldPose: false);
            model.Transform.LocalPosition = Vec3.zero;
            model.Transform.LocalRotation = Quat.identity;
            model.Transform.LocalScale = Vec3.one;
            var gesture = model.Add<GestureControlForARGyro>();
            if (!GyroOn) gesture.switchGestureMode(3);
            isLockModel = false;
            return;
        }
        if (!isVelquaFun) return;
        if (isPlaneModel && model is not null)
        {
            SoundControl.setSoundVolumeByModel(model, 1f);
            ModelControl.modelMaterialsSetVisible(model, true);
            ModelControl.modelParticleRendererSetVisible(model, true);
        }
        if (!isCutOutModel && !isPlaneModel)
        {
            if (model is null) return;
            if (model.Get<FourDExperienceModelControl>() is { } place) DestroyNow(place);
            if (anchor) model.Transform.SetParent(anchor!.Transform, keepWorldPose: false);
            model.Transform.LocalPosition = Vec3.zero;
            if (!GyroOn)
            {
                model.Transform.LocalRotation = Quat.identity;
                if (model.Get<GestureControlForARGyro>() is { } g) g.isNormalToFourDMode = false;
            }
            return;
        }
        if (!(m_gyrogameupdate && m_gyrogameupdate!.Enabled))
        {
            presenter?.ButtonsAndModelsShowControl(1);
            ScanLine(false);
        }
    }

    [StaticReset]
    private static void ResetStatics()
    {
        tags = new();
        tag_objs = new();
    }
}
