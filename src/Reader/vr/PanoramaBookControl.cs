using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Drives a panorama book (reading mode 11): a chain of 360° scenes read from the book's configuration, each a
/// textured sphere around the reader with hot spots selected by gaze. Beyond what it shares with the panorama
/// viewer (<see cref="PanoramaControl"/>) it keeps the visited marks of model hot spots, the leave-book hot spot,
/// the scenario pictures' cache and the book's own reactions to a selection.
/// </summary>
public partial class PanoramaBookControl : PanoramaControl
{
    /// <summary>The visited marks' key in the host's JSON text (spelled as the host spells it).</summary>
    public const string VisitedKey = "unlcokBtn";

    // ---- fields of the book alone ----------------------------------------------------------------------------------

    public SceneObject? quitPrefab;
    public List<string> lockedBtn = new();
    public string LoadingPicPath = "";
    public SceneObject?[] DeLights = [];
    public Texture2D?[]? tempZongjieUI;
    public bool isLoadedSafetyUI;

    /// <summary>The book the cached summary pictures belong to: another book's opening drops them.</summary>
    public string tempZongjieBook = "";

    /// <summary>True while the split-screen viewer view is on; decides which loading view the host is asked for.</summary>
    public static bool isGlassMode;

    [StaticReset]
    private static void ResetStatics() => isGlassMode = false;

    protected override PanoramaVariant Variant => PanoramaVariant.Book;

    protected override bool GlassMode { get => isGlassMode; set => isGlassMode = value; }

    private protected override SceneObject? QuitTemplate => quitPrefab;

    // the loading picture of the last scene jump belongs to that reading; the visited marks of the next reading are
    // the host's list given at its opening
    private protected override void ForgetReading()
    {
        LoadingPicPath = "";
        lockedBtn.Clear();
    }

    // ---- starting the book ---------------------------------------------------------------------------------------

    /// <summary>Starts the book (the argument is not used).</summary>
    public void ShowPanoramaEvent(string? bookName) => StartStep("Init");

    private protected override void BeforeOpening() => DropOtherBooksPictures();

    /// <summary>The safety scenarios' summary pictures are the book's own: a different book reads its own again.</summary>
    private void DropOtherBooksPictures()
    {
        if (tempZongjieUI is null || string.Equals(tempZongjieBook, bookID, StringComparison.Ordinal)) return;
        tempZongjieUI = null;
        isLoadedSafetyUI = false;
        tempZongjieBook = "";
    }

    /// <summary>Reads the scene started by the button event <paramref name="buttonId"/> into a fresh <see cref="PanoramaControl.infoData"/>.</summary>
    public void InitPanoSphere(string? buttonId) => ReadScene(buttonId);

    // ---- the book's hot spots with their looks ------------------------------------------------------------------

    private protected override bool VisitedModel(string modelName) => checkIfUnLocked(modelName);

    public IEnumerator Instantiate_Model(string url, Vec3 PosVec, string pointName, string bgPath, string loadingAudioPath,
        string doneImgPath, string imageScale, string modelId)
        => ModelSpot(url, PosVec, pointName, new ModelLooks(bgPath, loadingAudioPath, doneImgPath, imageScale, modelId));

    public IEnumerator Instantiate_Scene(string buttonID, Vec3 PosVec, string pointName, string bgPath, string loadingAudioPath,
        string imageScale, string loading_animation)
        => PicturedSceneSpot(buttonID, PosVec, pointName, bgPath, loadingAudioPath, imageScale, loading_animation);

    public IEnumerator Instantiate_QuitBtn(Vec3 PosVec, string bgPath) => QuitSpot(PosVec, bgPath);

    // ---- selection -------------------------------------------------------------------------------------------------

    private void ShowLoadingView(string animation)
    {
        if (isGlassMode) GameInteraction.MsgShowPanoSecurityTypeBookLoadingView(animation);
        else GameInteraction.MsgShowSecurityTypeBookLoadingView(animation);
    }

    /// <summary>A gaze selection: the hot spot's kind is the name of the selected object.</summary>
    public IEnumerator LoadPointInfo(Transform? hit)
    {
        if (hit is null || !hit.SceneObject) yield break;
        StopPlayingFor(hit);
        string name = hit.SceneObject.Name;
        switch (name)
        {
            case "ScenePoint":
            {
                var scene = hit.SceneObject.GetInChildren<ScenePoint>(includeInactive: true);
                if (!scene)
                {
                    Log.Error("LoadPointInfo: the scene hot spot has no ScenePoint", name);
                    yield break;
                }
                if (backSource) backSource!.Stop();
                LoadingPicPath = scene!.loading_animation ?? "";
                ShowLoadingView(LoadingPicPath);
                scene.play();
                yield return Wait.Seconds(0.01f);
                InitPanoSphere(scene.buttonID);
                StartStep(nameof(Select_Scene));
                break;
            }
            case "ModelPoint":
            {
                foreach (var light in DeLights)
                    if (light?.Get<Light>() is { } l) l.Enabled = false;
                if (backSource) backSource!.Stop();
                ShowLoadingView(LoadingPicPath);
                controlAllButtonClickVisibility(false);
                yield return Wait.Seconds(0.5f);
                var model = hit && hit.SceneObject ? hit.SceneObject.GetInChildren<ModelPoint>(includeInactive: true) : null;
                if (!model)
                {
                    Log.Error("LoadPointInfo: the model hot spot has no ModelPoint", name);
                    yield break;
                }
                ipoint = model;
                model!.Play();
                break;
            }
            case "GameOut":
                if (backSource) backSource!.Stop();
                AudioListener.Pause = true;
                GameInteraction.MsgUnityBackStartBack();
                GameInteraction.MsgUnityBackOk();
                EndAudioPause();
                break;
            default:
                if (PlayPoint(hit)) break;
                if (name.Contains("ollider", StringComparison.Ordinal)) shotModelColliderEvent(name, shotModelRoot);
                break;
        }
    }

    // ---- visited marks ------------------------------------------------------------------------------------------

    /// <summary>Appends the ids under "unlcokBtn" of the host's JSON text, in order; anything else leaves the marks as they are.</summary>
    public void getAllLockedBtnList(string? jsonString)
    {
        if (string.IsNullOrEmpty(jsonString)) return;
        var root = JsonValue.Parse(jsonString, "Panorama visited marks");
        if (root is not { IsObject: true } || root[VisitedKey] is not { IsArray: true } marks || marks.Items.Count == 0) return;
        foreach (var item in marks.Items) lockedBtn.Add(item.Text ?? "");
    }

    public bool checkIfUnLocked(string? modelName)
    {
        foreach (var mark in lockedBtn)
            if (string.Equals(mark, modelName, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Marks a model hot spot visited and reports it to the host, the first time only; an empty id is never reported.</summary>
    public void addUnLockedBtnToList(string? btnId)
    {
        // a hot spot without an id has nothing to be remembered by: it is never reported
        if (string.IsNullOrEmpty(btnId) || checkIfUnLocked(btnId)) return;
        lockedBtn.Add(btnId);
        GameInteraction.MsgWirteSecurityBookLockBtnName(btnId);
    }

    // ---- leaving ----------------------------------------------------------------------------------------------------

    /// <summary>The scan controller's reset in reading mode 11: after 0.5 s the host is told the back is done.</summary>
    public void PanoramaBookResetParameter()
    {
        LeaveScene();
        LeaveGlassMode();
        StopStep(nameof(PanoramaBookBack));
        StartStep(nameof(PanoramaBookBack));
    }

    /// <summary>
    /// The host's reset to plain scanning in reading mode 11: the panorama is left as by the back (its scene, hot spots
    /// and sphere go, the reader's place and the gyroscope camera come back), without the host's back notice.
    /// </summary>
    public void PanoramaBookLeaveByReset()
    {
        LeaveScene();
        LeaveGlassMode();
        EndAudioPause();
    }

    /// <summary>
    /// The glasses mode the host switched on in this book ends with it: the hot-spot controller's flag, set with the
    /// book's, goes too, so the 360° photo viewer opened after the book loads as in phone mode.
    /// </summary>
    private static void LeaveGlassMode()
    {
        isGlassMode = false;
        PointControl.isGlassMode = false;
    }

    private IEnumerator PanoramaBookBack()
    {
        AudioListener.Pause = true;
        yield return Wait.Seconds(0.5f);
        GameInteraction.MsgUnityBackOk();
        EndAudioPause();
    }

    // ---- model hot-spot helpers --------------------------------------------------------------------------------

    public void testModelVisibility()
    {
        ShowLoadingView(LoadingPicPath);
        if (OpenModelPoint() is { } model) model.quitModel();
    }

    /// <summary>
    /// The model hot spot whose scenario is open: the one playing, else one holding a model, else the first
    /// "ModelPoint" (a scene has several model hot spots, and closing another than the open one would leave
    /// the scenario in place).
    /// </summary>
    private ModelPoint? OpenModelPoint()
    {
        if (ipoint is ModelPoint playing && playing) return playing;
        foreach (var spot in SceneObject.FindAllWithTag(HotSpotTag))
            if (spot.Get<ModelPoint>() is { modelGameObject: not null } holding) return holding;
        return SceneObject.Find("ModelPoint")?.Get<ModelPoint>();
    }
}
