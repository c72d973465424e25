using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The panorama viewer on "Game": the host's "ShowPanoramaEvent" ("book folder,button id") shows the 360° scenes of
/// a book's config.xml without a page being scanned. It shares the panorama book's sphere, records, loader and
/// placement (<see cref="PanoramaControl"/>) in the viewer's variant: hot spots without looks, "marker_id" values
/// reported as pages, jumps named "Next_Scene", no visited marks, no leave-book hot spot, no configuration cache,
/// and it opens in the phone view. While it is open (<see cref="GameGlobal.isPanoMode"/>) gaze selections and the
/// host's back come to it; leaving it clears that flag.
/// </summary>
public class PointControl : PanoramaControl
{
    /// <summary>True while the viewer's split-screen view is on; the website hot spot asks the host for the matching loading view.</summary>
    public static bool isGlassMode;

    [StaticReset]
    private static void ResetStatics() => isGlassMode = false;

    /// <summary>The book folder the current scene was read from.</summary>
    public string panoResRootPath = "";

    protected override PanoramaVariant Variant => PanoramaVariant.Viewer;

    protected override bool GlassMode { get => isGlassMode; set => isGlassMode = value; }

    /// <summary>
    /// The host's request (delivered to "Game", so the scan controller's handler has already taken the book and the
    /// scene from the text): the viewer opens 0.1 s later. A text without "," names no scene: nothing opens, and
    /// the host's loading view goes.
    /// </summary>
    public void ShowPanoramaEvent(string? bookName)
    {
        if (!(bookName ?? "").Contains(','))
        {
            GameInteraction.MsgRemoveGameLoadingView();
            return;
        }
        StartStep("Init");
    }

    /// <summary>Reads the scene started by the button event <paramref name="buttonId"/> into a fresh <see cref="PanoramaControl.infoData"/>.</summary>
    public void ReadButtonURL(string? buttonId)
    {
        ReadScene(buttonId);
        panoResRootPath = infoData?.bookFolderPath ?? "";
    }

    // ---- hot spots -----------------------------------------------------------------------------------------------

    /// <summary>A model hot spot for the package at <paramref name="url"/> (a plain file path), in the template's look.</summary>
    public void Instantiate_Model(string url, Vec3 PosVec, string pointName) => StartStep(ModelSpot(url, PosVec, pointName, null));

    public void Instantiate_Scene(string buttonID, Vec3 PosVec, string pointName) => SceneSpot(buttonID, PosVec, pointName);

    // ---- selection -------------------------------------------------------------------------------------------------

    /// <summary>A gaze selection, handled at once: the hot spot's kind is the name of the selected object.</summary>
    public void LoadPointInfo(Transform? hit)
    {
        if (hit is null || !hit.SceneObject) return;
        StopPlayingFor(hit);
        string name = hit.SceneObject.Name;
        switch (name)
        {
            case "Next_Scene":
            {
                if (hit.SceneObject.GetInChildren<ScenePoint>(includeInactive: true) is not { } scene)
                {
                    Log.Error("LoadPointInfo: the scene hot spot has no ScenePoint", name);
                    return;
                }
                if (isGlassMode) GameInteraction.MsgShowPanoLoadingView();
                else GameInteraction.MsgShowModelLoadingView();
                ReadButtonURL(scene.buttonID);
                StartStep(nameof(Select_Scene));
                break;
            }
            case "ModelPoint":
                if (hit.SceneObject.GetInChildren<ModelPoint>(includeInactive: true) is not { } model)
                {
                    Log.Error("LoadPointInfo: the model hot spot has no ModelPoint", name);
                    return;
                }
                ipoint = model;
                model.Play();
                break;
            default:
                if (PlayPoint(hit)) break;
                if (name.Contains("ollider", StringComparison.Ordinal)) shotModelColliderEvent(name, shotModelRoot);
                break;
        }
    }

    // ---- the scan screen beneath ----------------------------------------------------------------------------------

    /// <summary>The viewer opens over the scan screen: the scan line hides beneath it.</summary>
    private protected override void BeforeOpening()
    {
        if (GameGlobal.m_linemove is { } line && line) line.HideUnder(this);
    }

    /// <summary>The viewer is left: the scan line is given back as the viewer found it.</summary>
    private protected override void ForgetReading()
    {
        if (GameGlobal.m_linemove is { } line && line) line.ShowAfter(this);
    }

    // ---- leaving ----------------------------------------------------------------------------------------------------

    /// <summary>
    /// The host's back while the viewer is open: the viewer closes, page taps work again and the back's audio
    /// pause ends (no scan-controller reset follows a viewer, which opened no reading mode).
    /// </summary>
    public override void Quit_360Qiu()
    {
        base.Quit_360Qiu();
        GameGlobal.isPanoMode = false;
        EndAudioPause();
    }

    /// <summary>The scan controller's common reset: the playing hot spot stops and the viewer counts as left.</summary>
    public override void resetPara()
    {
        base.resetPara();
        LeaveScene();
        GameGlobal.isPanoMode = false;
    }
}
