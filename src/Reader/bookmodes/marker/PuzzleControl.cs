using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>
/// The puzzle mat (reading mode 3): the mat is judged in the 480 × 360 frame, then photographed, and the
/// photograph, once saved, is registered as the one marker tracked from then on; the page's model is shown on
/// it. With <see cref="enableCaptureFun"/> off the model is loaded on the printed page. One capture per visit:
/// after it, appear events start nothing until the back reset. Lives on "Puzzle".
/// </summary>
public class PuzzleControl : MatJudgeControl
{
    public const string CaptureStepName = nameof(CaptureAndTrainNewMarker);
    public const string ReloadStepName = nameof(ReloadDefaultModel);
    public static readonly Vec3 FloorScale = new(0.345f, 0.3f, 0.23f);
    public const int MarkerWidth = 595, MarkerHeight = 403;
    public const float RegisterDelay = 1f;

    /// <summary>Capture the mat and track the photograph before showing the model.</summary>
    public bool enableCaptureFun = true;

    /// <summary>A capture has been made and registered; cleared only by the resets.</summary>
    public bool isCaptureNewMarker;

    public bool enableMarkerAppearEvent = true;

    /// <summary>The capture has shown the host's training view.</summary>
    public bool isShowTrainMarkerLoading;

    protected override FolimoModes OwnMode => FolimoModes.PuzzleMode;

    // ---- tracking ---------------------------------------------------------------------------------------

    protected override void OnMarkerAppear(TrackerMarker m)
    {
        Appeared();
        if (enableCaptureFun && !enableMarkerAppearEvent)
        {
            if (isVelquaFun) ResetFourDExperienceModelToNormal();
            return;
        }
        if (m.Index < 0) return;
        if (m.Index != markerId) BeginPage(m.Index);
        else if (isResetGame) StartJudge();
        else if (isVelquaFun) ResetFourDExperienceModelToNormal();
    }

    protected override void OnJudgeCompleted()
        => StartStep(enableCaptureFun && !isCaptureNewMarker ? CaptureStepName : ReloadStepName);

    /// <summary>The page's configured model, as its versioned package below the book folder, one frame later.</summary>
    public IEnumerator ReloadDefaultModel()
    {
        yield return null;
        ReloadNow();
    }

    /// <summary>The floor under an empty anchor.</summary>
    public override void ResetFloor()
    {
        var anchor = Anchor;
        if (anchor is null) return;
        Log.Info("==ResetFloor01==");
        if (anchor.Transform.ChildCount > 0) return;
        Log.Info("==ResetFloor02==" + anchor.Transform.LocalScale + "====" + (anchor.Transform.Parent?.LocalScale ?? Vec3.one));
        MakeFloor(FloorScale);
    }

    protected override void ShownOnMat() => isShowTrainMarkerLoading = false;

    protected override void ResetOwnFlags()
    {
        enableMarkerAppearEvent = true;
        isCaptureNewMarker = false;
    }

    protected override void LoadFailed(string why)
    {
        base.LoadFailed(why);
        isShowTrainMarkerLoading = false;
        isCaptureNewMarker = false;
        enableMarkerAppearEvent = true;
    }

    // ---- capture -------------------------------------------------------------------------------------

    /// <summary>The mat's marker image below the content root; null (logged) when the book name would leave it.</summary>
    private string? MarkerPath()
    {
        if (ContentPath.IsSafeSegment(bookName))
            return GameGlobal.defaultResourcePath + bookName + "/markers/markerTemp" + markerId.ToString(CultureInfo.InvariantCulture) + ".jpg";
        Log.Error($"Refused puzzle book \"{Log.Excerpt(bookName)}\": not a folder of the content root", Name);
        return null;
    }

    /// <summary>Photographs the mat; one second later a saved photograph becomes the tracked marker and the model loads on it.</summary>
    private IEnumerator CaptureAndTrainNewMarker()
    {
        yield return null;
        isCaptureNewMarker = true;
        FreeShown();
        Presenter?.ButtonsAndModelsShowControl(3);
        GameInteraction.MsgShowTrainMarkerLoading();
        enableMarkerAppearEvent = false;
        isShowTrainMarkerLoading = true;
        if (MarkerPath() is not { } markerPath)
        {
            LoadFailed("the puzzle mat cannot be photographed");
            yield break;
        }
        string full = GameGlobal.appPath + markerPath;
        var corners = Tracker?.GetCornersTempValue() ?? new vecPt2D();
        bool saved = ContentPath.IsInside(ContentRoot, full) && MarkerFolders.Ensure(full)
            && qexpc.QEXThread_SaveMarker(full, corners, qexpc.QEXThread_RequestImgPtrDirect(), 480, 360, MarkerWidth, MarkerHeight);
        if (!saved)
        {
            LoadFailed("the tracking library did not save the puzzle mat's photograph " + full);
            yield break;
        }
        yield return Wait.Seconds(RegisterDelay);
        FreeShown();
        Presenter?.ButtonsAndModelsShowControl(3);
        if (Presenter is { } p) p.OnLineTrack([full], true);
        else LoadFailed("the scene has no content presenter to register the puzzle mat's photograph");
    }

    private void FreeShown()
    {
        Scan?.DestroyOldMarker();
        FreeModel();
    }

    protected override void BeforeLoad()
    {
        if (!enableCaptureFun || !isShowTrainMarkerLoading) GameInteraction.MsgShowTrainMarkerLoading();
    }

    // ---- resets ----------------------------------------------------------------------------------------

    /// <summary>A capture waiting to register its photograph ends with the back: nothing is registered or shown after it.</summary>
    protected override void EndStepsAtBack()
    {
        StopStep(CaptureStepName);
        isShowTrainMarkerLoading = false;
    }

    protected override IEnumerator YieldPuzzleResetParameterWhenBack()
    {
        isClickBackButton = true;
        StopStep(JudgeStepName);
        Presenter?.DestroyUIAndModel();
        FreeModel();
        yield return null;
        BackToScanning();
        ResetFloor();
        Presenter?.SwitchToNormalTrackingMode();
        enableMarkerAppearEvent = true;
        isCaptureNewMarker = false;
    }
}
