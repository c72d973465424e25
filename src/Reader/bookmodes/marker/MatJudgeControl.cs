using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// What the puzzle mat and the picture cards share on top of the marker judge: the 480 × 360 frame, the
/// appear and loss steps, the configured model's versioned package below the book folder, the placement with
/// the tracker turning the anchor under the gyroscope, the free view, the touch table and the back reset.
/// </summary>
public abstract class MatJudgeControl : MarkerJudgeControl
{
    public const string BackStepName = "YieldPuzzleResetParameterWhenBack";

    /// <summary>Set by the back reset, cleared by every appear: a loss then does not move the model to the free view.</summary>
    public bool isClickBackButton;

    protected override (double Width, double Height) JudgeFrame => (480, 360);

    /// <summary>The start of every appear of the mat and the cards.</summary>
    protected void Appeared()
    {
        Log.Info("=PuzzleMode=Appear==");
        isClickBackButton = false;
        GameInteraction.MsgHideGuideTip();
        isTracking = true;
        SwitchLoadModelScale(1);
    }

    protected override void OnMarkerDisappear(TrackerMarker m)
    {
        Log.Info("=PuzzleMode=DisAppear==");
        if (m.Index >= 0) PageLost();
        if (isVelquaFun && !isResetGame && !isClickBackButton) NormalToFourDExperienceModel();
    }

    // ---- model --------------------------------------------------------------------------------------

    /// <summary>The model path read and its load started, without a frame wait (the cards' form).</summary>
    protected void ReloadNow()
    {
        Presenter?.DestroyUIAndModel();
        FreeModel();
        Presenter?.ButtonsAndModelsShowControl(3);
        string name = Config?.GetMarkerIdName(markerId) ?? "";
        string configured = Config?.ReadU3dModelPathFromXML(name) ?? "";
        string? path = null;
        if (configured.Length > 0 && ContentPath.IsSafeSegment(bookName))
            path = ContentFile(bookName + BundlePathRule.ModelPackagePath(configured), "puzzle model");
        Log.Info("==Puzzle=modelPath=" + (path ?? ""));
        StartStep(ReLoadModelFBX(path));
    }

    /// <summary>One frame later the model loads when its package exists; otherwise a logged error.</summary>
    public IEnumerator ReLoadModelFBX(string? modelPath)
    {
        // the load is asked for now: back in the frame before it starts drops it
        int mark = LoadMark;
        yield return null;
        if (mark != LoadMark) yield break;
        if (modelPath is null || !File.Exists(modelPath))
        {
            LoadFailed("no model package for page " + markerId.ToString(CultureInfo.InvariantCulture) + (modelPath is null ? "" : " at " + modelPath));
            yield break;
        }
        yield return LoadAndPlace(modelPath, mark);
    }

    /// <summary>Whether the model gets gesture control and finger tips.</summary>
    protected virtual bool WithGestures => true;

    protected override void PlaceOnAnchor(SceneObject model, SceneObject anchor)
    {
        var t = model.Transform;
        t.SetParent(anchor.Transform, keepWorldPose: false);
        int mode = 3;
        if (HasGyro)
        {
            Tracker?.setUpdateMarkerRot(true);
            anchor.Transform.LocalEulerAngles = new Vec3(0f, 90f, 0f);
            mode = 2;
        }
        t.LocalRotation = Quat.identity;
        t.LocalScale = Vec3.one;
        t.LocalPosition = RaisedStart;
        if (WithGestures) Gestures(model, mode);
    }

    /// <summary>The model is shown (the puzzle's training view is gone).</summary>
    protected virtual void ShownOnMat() { }

    protected override IEnumerator Shown(SceneObject model)
    {
        ShownOnMat();
        markerEulerAngleY = Tracker?.GetMarkerRotationY() ?? 0f;
        isUpdateMarkerRotation = false;
        if (WithGestures && Scan is { } scan) scan.StartStep(scan.ShowFingerUITip(model, true, true));
        yield break;
    }

    protected override void BackOnAnchor(SceneObject model, SceneObject anchor)
    {
        OnAnchorOrigin(model, anchor);
        var gestures = model.Get<GestureControlForARGyro>();
        if (HasGyro) gestures?.switchGestureMode(2);
        else if (gestures is not null) gestures.isNormalToFourDMode = false;
    }

    /// <summary>A tapped object's name to the touch-animation player or the model's touch table.</summary>
    public virtual void PuzzleTouchModelEvent(string selectionName) => TouchByTable(selectionName ?? "");

    /// <summary>Starts the back reset by name, once the mode's own steps that must not outlast the back have ended.</summary>
    public void PuzzleResetParameterWhenBack()
    {
        EndStepsAtBack();
        DropLoadAtBack();
        StopStep(BackStepName);
        StartStep(BackStepName);
    }

    /// <summary>
    /// A new book: the model this mode showed (one placed after its back or the host's reset included) goes, a load
    /// still running places none, and the mode's own steps that end with the back (a capture waiting to register its
    /// photograph) end here too, with the flags they set: the mode read again judges and captures as in a fresh
    /// session. A judge still running ends as the page is forgotten: its next run finds the page neither tracked nor
    /// new, and a page seen again starts its judge anew (stopping a chain still running first).
    /// </summary>
    public void FreeModelForNewBook()
    {
        EndStepsAtBack();
        DropLoadAtBack();
        FreeModel();
        ResetOwnFlags();
        ForgetPage();
    }

    /// <summary>
    /// The page's model load still asked for or running ends with the back (or the host's reset, or a new book): the
    /// model the loader still makes is freed, never placed on the anchor after the back; the host's training view the
    /// load showed goes with it.
    /// </summary>
    private void DropLoadAtBack()
    {
        if (DropModelLoad()) GameInteraction.MsgRemoveTrainMarkerLoading();
    }

    /// <summary>The mode's steps that end with the back, before its reset starts (none here).</summary>
    protected virtual void EndStepsAtBack() { }

    /// <summary>The parts of the back reset the mat and the cards share, after their one-frame wait.</summary>
    protected void BackToScanning()
    {
        ForgetPage();
        modelGameObject = null;
        Guide?.EnableUI(0);
        ClearYaw();
        StopLoadModelSuccessSound();
        Tracker?.setUpdateMarkerRot(false);
    }

    /// <summary>The page it judged is forgotten: the mode's next page, the same one included, is judged again.</summary>
    private void ForgetPage()
    {
        isTracking = false;
        markerId = -1;
        isResetGame = false;
        judgeCount = 0;
    }

    protected abstract IEnumerator YieldPuzzleResetParameterWhenBack();

    /// <summary>The floor of this mode's resets.</summary>
    public abstract void ResetFloor();

    /// <summary>What a mode adds to the full reset before its frame wait.</summary>
    protected virtual void ResetOwnFlags() { }

    /// <summary>
    /// The full reset (nothing in the system starts it): the reading mode off, the model freed, the book and
    /// page forgotten, the scan guide hidden, colour AR back to 1, the floor, and one frame later the normal
    /// tracking mode.
    /// </summary>
    public IEnumerator PuzzleResetParameter()
    {
        Log.Info("==PuzzleResetParameter==");
        folimoMode = FolimoModes.CustomBooksMode;
        DropLoadAtBack();
        StopStep(JudgeStepName);
        FreeModel();
        BackToScanning();
        bookName = "";
        if (Globals.TrackOptions) Globals.TrackOptions!.EnableIsColorAR(1);
        ResetFloor();
        ResetOwnFlags();
        yield return null;
        Presenter?.SwitchToNormalTrackingMode();
    }
}
