using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The colouring book (reading mode 1): a coloured line-art page is judged until it lies wholly inside the
/// 640 × 480 camera frame for 15 frames (a floor under the anchor blue while it does, red when a corner leaves;
/// the scan guide's hints), then photographed, and the page's model is loaded with the photograph as its
/// texture. The model stays, on the page or with the gyroscope turning with the page's yaw, until the host's
/// rescan or the book's reset. Lives on "DrawBook".
/// </summary>
public partial class DrawBookControl : MarkerJudgeControl
{
    public const string RotateStepName = nameof(EnableRotateModelByMarker);

    /// <summary>The same book GUID, written directly by the scan controller; used in every path of this mode.</summary>
    public string m_BookGUID = "";

    /// <summary>Appear events may start a judge; false from the start of a model load until a rescan or reset.</summary>
    public bool enableMarkerAppearEvent = true;

    /// <summary>The page index is sent to the host on every appear.</summary>
    public bool isNeedSendIndex = true;

    /// <summary>No host training view, and the page index keeps being sent.</summary>
    public bool specialVersion;

    /// <summary>True while scanning line art, false once a coloured model is shown.</summary>
    public bool isResetWireframeMarker = true;

    public bool isTouchModel, isAnimationAllStop;

    protected override FolimoModes OwnMode => FolimoModes.DrawBooksMode;
    protected override (double Width, double Height) JudgeFrame => (640, 480);
    protected override bool GuideWhileJudging => true;
    protected override int[] SuccessSounds => [0, 1, 2];
    protected override int? FreeViewMarkerGestureMode => 3;
    protected override bool FreeViewSwitchesTracking => true;

    // ---- tracking ---------------------------------------------------------------------------------------

    protected override void OnMarkerAppear(TrackerMarker m)
    {
        GameInteraction.MsgHideGuideTip();
        if (isNeedSendIndex)
        {
            GameInteraction.MsgSetCurMarkerIndex(m.Index);
            Log.Info("========drawbook====Marker.Index================" + m.Index);
        }
        isTracking = true;
        SwitchLoadModelScale(1);
        if (!enableMarkerAppearEvent)
        {
            Log.Info("========enableMarkerAppearEvent== false==============" + Time.TimeSinceStart.ToString(CultureInfo.InvariantCulture));
            Log.Info("===isVelquaFun===" + isVelquaFun);
            if (isVelquaFun && markerId >= 0) ResetFourDExperienceModelToNormal();
            return;
        }
        Log.Info("========enableMarkerAppearEvent== true==============");
        if (m.Index < 0) return;
        if (m.Index != markerId) BeginPage(m.Index);
        else if (isResetGame) StartJudge();
    }

    protected override void OnMarkerDisappear(TrackerMarker m)
    {
        if (m.Index >= 0) drawBookLostEvent();
        else if (isVelquaFun && !isResetGame && markerId >= 0) NormalToFourDExperienceModel();
    }

    private IEnumerator GuideReset()
    {
        yield return null;
        if (GameGlobal.tipUI && GameGlobal.tipUI!.Get<Renderer>() is { Enabled: true }) Guide?.SwitchTipUIS(0);
    }

    protected override void OnJudgeCompleted()
    {
        GameInteraction.MsgTellDrawBooksModeMarker(1);
        if (!specialVersion)
        {
            GameInteraction.MsgShowTrainMarkerLoading();
            Log.Info("===出现训练markerUI===" + Time.TimeSinceStart.ToString(CultureInfo.InvariantCulture));
            isNeedSendIndex = false;
        }
        CaptureNewMarker();
    }

    /// <summary>The floor under an empty anchor, made when a marker mode next sees a page (asked for by the full reset).</summary>
    public void ResetFloor() => FloorDue();

    protected override void JudgeAgain()
    {
        base.JudgeAgain();
        enableMarkerAppearEvent = true;
        isNeedSendIndex = true;
    }

    // ---- model --------------------------------------------------------------------------------------

    /// <summary>The name of the step that loads the page's model from its candidates.</summary>
    public const string ReloadModelStepName = nameof(ReLoadModelFBX);

    /// <summary>
    /// Loads the page's model: 1 keeps the photographed texture, 0 destroys it. The page folder's own package
    /// comes first, then the configured model's (or, for a resource-store model, the store's package).
    /// </summary>
    public void ReloadDefaultModel(int index)
    {
        enableMarkerAppearEvent = false;
        if (index == 0) DropTexture();
        Presenter?.DestroyUIAndModel();
        FreeModel();
        Presenter?.ButtonsAndModelsShowControl(3);
        string name = Config?.GetMarkerIdName(markerId) ?? "";
        string configured = Config?.ReadDrawBookModelPathTempFromXML(name) ?? "";
        var candidates = new List<string>();
        if (ContentPath.IsSafeSegment(m_BookGUID) && ContentPath.IsSafeSegment(name))
        {
            string own = GameGlobal.unityVersionValue >= 4f
                ? m_BookGUID + "/" + name + "/model" + GameGlobal.unityVersionInt.ToString(CultureInfo.InvariantCulture) + "x_android.unity3d"
                : "";
            if (own.Length > 0 && ContentFile(own, "colouring model") is { } first) candidates.Add(first);
        }
        else Log.Error($"Refused colouring page \"{Log.Excerpt(m_BookGUID)}/{Log.Excerpt(name)}\": not a folder of the content root", Name);
        if (configured.Length > 0 && SecondModel(configured) is { } second) candidates.Add(second);
        modelLoadStep = StartStep(ReloadModelStepName, candidates);
    }

    private string? SecondModel(string configured)
    {
        if (Scan is { ResStore_Type: "2" } scan)
        {
            var store = GameInteraction.MsgGetResStoreRootPath();
            var path = BundlePathRule.StorePackagePath(store, scan.ResStore_Path);
            if (path is null) return null;
            Log.Info("====modelPath2==db==" + path);
            if (ContentPath.TryConfine(path, [store], out var full)) return full;
            Log.Error($"Refused colouring store model \"{Log.Excerpt(path)}\": it is not inside the resource store", Name);
            return null;
        }
        if (!ContentPath.IsSafeSegment(m_BookGUID)) return null;
        string relative = GameGlobal.unityVersionValue >= 4f
            ? m_BookGUID + BundlePathRule.Versioned(configured, GameGlobal.unityVersionInt)
            : configured;
        return ContentFile(relative, "colouring model");
    }

    /// <summary>One frame later the floor goes and the first package found is loaded; none found is a logged error.</summary>
    public IEnumerator ReLoadModelFBX(IReadOnlyList<string> candidates)
    {
        // the load is asked for now: the read-back dropped in the frame before it starts drops it
        int mark = LoadMark;
        yield return null;
        if (mark != LoadMark) yield break;
        if (SceneObject.Find(FloorName) is { } floor) Destroy(floor);
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            yield return LoadAndPlace(path, mark);
            yield break;
        }
        LoadFailed("no colouring model package under " + (candidates.Count == 0 ? "any allowed path" : string.Join(" or ", candidates)));
    }

    public IEnumerator LoadUThreeDModelDrawBook(string path) => LoadAndPlace(path);

    protected override void PlaceOnAnchor(SceneObject model, SceneObject anchor)
    {
        var t = model.Transform;
        if (HasGyro && Camera.Main is { } cam)
        {
            t.SetParent(cam.Transform, keepWorldPose: false);
            t.LocalRotation = Quat.Euler(0f, 180f, 0f);
            t.Rotation = Quat.Euler(0f, t.EulerAngles.y, 0f);
            t.SetParent(anchor.Transform, keepWorldPose: true);
            t.LocalScale = Vec3.one;
            t.LocalPosition = RaisedStart;
            Gestures(model, 1);
        }
        else
        {
            t.SetParent(anchor.Transform, keepWorldPose: false);
            t.LocalPosition = RaisedStart;
            t.LocalScale = Vec3.one;
            t.LocalRotation = Quat.identity;
            Gestures(model, 4);
        }
    }

    protected override void BeforeShown(SceneObject model)
    {
        if (model.Transform.ChildCount == 0)
        {
            Log.Error("the colouring model has no first child to take the page's texture", Name);
            return;
        }
        var first = model.Transform.GetChild(0).SceneObject;
        var control = first.Get<DrawBookModelControl>() ?? first.Add<DrawBookModelControl>();
        if (selfTexture is not null) control.ResetRendererMaterial(selfTexture);
    }

    protected override IEnumerator Shown(SceneObject model)
    {
        isResetWireframeMarker = false;
        StartStep(RotateStepName);
        yield return Wait.Seconds(0.01f);
        if (Scan is { } scan) scan.StartStep(scan.ShowFingerUITip(model, false, true));
    }

    protected override void BackOnAnchor(SceneObject model, SceneObject anchor)
    {
        Log.Info("====ResetFourDExperienceModelToNormal====");
        var t = model.Transform;
        if (HasGyro && Camera.Main is { } cam)
        {
            t.SetParent(cam.Transform, keepWorldPose: false);
            t.LocalRotation = Quat.Euler(0f, 180f, 0f);
            t.Rotation = Quat.Euler(0f, t.EulerAngles.y, 0f);
            t.SetParent(anchor.Transform, keepWorldPose: true);
            t.LocalPosition = Vec3.zero;
            model.Get<GestureControlForARGyro>()?.switchGestureMode(1);
        }
        else
        {
            OnAnchorOrigin(model, anchor);
            model.Get<GestureControlForARGyro>()?.switchGestureMode(4);
        }
    }

    /// <summary>One second after the model is shown, it follows the page's yaw.</summary>
    private IEnumerator EnableRotateModelByMarker()
    {
        yield return Wait.Seconds(1f);
        markerEulerAngleY = Tracker?.GetMarkerRotationY() ?? 0f;
        isUpdateMarkerRotation = true;
    }

    // ---- touch -------------------------------------------------------------------------------------------

    /// <summary>A tap: to the touch-animation player when there is one, else "TheCollider" plays the model's animations.</summary>
    public virtual void DrawBookTouchModelEvent(SceneObject? selection)
    {
        if (Scan is { } scan && scan.CheckIfNewModelAnimationMode())
        {
            scan.NewModelAnimationTouchEvent(selection ? selection!.Name : "");
            return;
        }
        if (!selection || selection!.Name != DrawBookModelControl.ColliderName) return;
        isTouchModel = true;
        var parent = selection.Transform.Parent;
        if (parent?.SceneObject.Get<DrawBookModelControl>() is { } control) control.TouchModelEvent();
        isAnimationAllStop = false;
    }

    /// <summary>The model's animations have all ended.</summary>
    public void SetIsAnimationAllStop()
    {
        isAnimationAllStop = true;
        isTouchModel = false;
    }

    // ---- resets ----------------------------------------------------------------------------------------

    /// <summary>The full reset (every book load): mode off, model and references dropped, the floor asked for again; a colouring book leaves gyroscope viewing one frame later.</summary>
    public IEnumerator DrawBookResetParameter()
    {
        // only a colouring book leaves gyroscope viewing here: another mode's reset keeps its own anchors
        bool wasColouring = folimoMode == FolimoModes.DrawBooksMode;
        folimoMode = FolimoModes.CustomBooksMode;
        StopReadBack();
        StopStep(JudgeStepName);
        FreeModel();
        isTracking = false;
        markerId = -1;
        isResetGame = false;
        selfTexture = null;
        modelGameObject = null;
        isAnimationAllStop = false;
        isResetWireframeMarker = true;
        isTouchModel = false;
        // a new book's pages are told to the host as they are found, as in a fresh session, whatever the last reading's
        // judge had completed
        isNeedSendIndex = true;
        bookName = "";
        newMarkerPath = "";
        Guide?.EnableUI(0);
        judgeCount = 0;
        if (Globals.TrackOptions) Globals.TrackOptions!.EnableIsColorAR(1);
        ClearYaw();
        enableMarkerAppearEvent = true;
        StopLoadModelSuccessSound();
        ResetFloor();
        yield return null;
        if (wasColouring) Presenter?.SwitchToNormalTrackingMode();
    }

    /// <summary>The host's rescan: back to scanning line art; the photographed texture stays.</summary>
    public IEnumerator ResetWireframeDrawBookMarker()
    {
        Log.Info("==ResetWireframeDrawBookMarker==");
        StopReadBack();
        StopLoadModelSuccessSound();
        StopStep(RotateStepName);
        FreeModel();
        modelGameObject = null;
        yield return null;
        isUpdateMarkerRotation = false;
        Presenter?.SwitchToNormalTrackingMode();
        isTracking = isResetGame = isAnimationAllStop = isTouchModel = false;
        markerId = -1;
        isResetWireframeMarker = true;
        Guide?.SwitchTipUIS(0);
        judgeCount = 0;
        GameInteraction.MsgSetCurMarkerIndex(-1);
        ClearYaw();
        enableMarkerAppearEvent = true;
        folimoMode = FolimoModes.DrawBooksMode;
        Log.Info("resetFinished");
    }

    // ---- kept without callers ------------------------------------------------------------------------------

    /// <summary>The page's loss handling without its reading-mode and page-index checks.</summary>
    public void drawBookLostEvent()
    {
        PageLost();
        StartStep(GuideReset());
        if (isVelquaFun && !isResetGame && markerId >= 0) NormalToFourDExperienceModel();
    }

    /// <summary>5 s later, a rescan when a model is shown, its animations have all stopped and the page is out of view.</summary>
    public IEnumerator JudgeIfNeedToResetWireframeMarker()
    {
        yield return Wait.Seconds(5f);
        if (!isResetWireframeMarker && isAnimationAllStop && !isTracking) StartStep(ResetWireframeDrawBookMarker());
    }

    /// <summary>6 s later, a rescan when a shown model was not touched, its animations still run and the page is out of view.</summary>
    public IEnumerator JudgeIfNeedToResetWireframeMarkerBeforeTouch()
    {
        yield return Wait.Seconds(6f);
        if (!isTouchModel && !isResetWireframeMarker && !isAnimationAllStop && !isTracking) StartStep(ResetWireframeDrawBookMarker());
    }

    /// <summary>Places the shown model in front of the camera with a placement component.</summary>
    public void test()
    {
        if (!ModelShown) return;
        var model = modelGameObject!;
        (model.Get<FourDExperienceModelControl>() ?? model.Add<FourDExperienceModelControl>()).InitModelTransformRotAndScale();
    }

    /// <summary>The placement component re-places a free-view model; one frame.</summary>
    public IEnumerator resetModel()
    {
        if (ModelShown && modelGameObject!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        yield return null;
    }
}
