using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;

namespace Reader;

// Missing content and the host's download answers: a model loader that finds its package missing keeps the
// path in the registry and the host downloads the page's content; its answer names the page, and only for
// the page the reader is on (and, for a non-model tap, the page it was made on) is the tap repeated or the
// waiting model loaded.
public partial class GameControl
{
    /// <summary>
    /// Page index of the remembered non-model tap, taken when the tap is remembered; -1 when unknown (then the
    /// current page counts).
    /// </summary>
    public int m_buttonMarkerIndex = -1;

    // ---- host messages -----------------------------------------------------------------------------------

    /// <summary>
    /// The host has the content of page <paramref name="markerIndex"/> (decimal text, compared exactly): the
    /// page buttons lose their grey; a remembered non-model tap made on that page is repeated, or, after a
    /// model tap, the waiting model is loaded when the page is the current one. An answer for another page
    /// loads and repeats nothing.
    /// </summary>
    public void LoadResSuc(string markerIndex)
    {
        resetBtnColor();
        if (!GameGlobal.isModelType)
        {
            if (m_buttonType < 0)
            {
                Log.Info("LoadResSuc: no tap to repeat");
                return;
            }
            bool tapPage = m_buttonMarkerIndex >= 0 ? markerIndex == Text(m_buttonMarkerIndex) : IsCurrentPage(markerIndex);
            if (!tapPage)
            {
                Log.Info($"LoadResSuc: page \"{markerIndex}\" is not the page of the last tap; nothing is repeated");
                return;
            }
            OnLineButtonClickEvent(m_buttonType, m_buttonId ?? "", m_url ?? "", m_position, m_isMoreButton);
            return;
        }
        if (IsCurrentPage(markerIndex)) LoadDownloadedModel();
        else Log.Info($"LoadResSuc: page \"{markerIndex}\" is not the current page; nothing is loaded");
    }

    /// <summary>The page buttons lose their grey and the waiting content loads, whatever page is in view.</summary>
    public void LoadResSucTest()
    {
        resetBtnColor();
        LoadDownloadedModel();
    }

    /// <summary>Host message: the host's reset button is made active.</summary>
    public void InvokeResetActive() => GameInteraction.MsgActiveResetButton();

    // ---- the waiting content ---------------------------------------------------------------------------

    /// <summary>
    /// Loads what waits for download: courseware-like content through the courseware player, a model or game
    /// package in the custom-books reading mode through the presenter's loaders, a model in the two
    /// word-recognition modes through the free view. Nothing when nothing waits or in another reading mode.
    /// </summary>
    public void LoadDownloadedModel()
    {
        string path = GameGlobal.downLoadingModelPath ?? "";
        if (path.Length == 0 && string.IsNullOrEmpty(GameGlobal.allPath) && string.IsNullOrEmpty(GameGlobal.commonPath)) return;

        if (!GameGlobal.isNormalModel)
        {
            GameInteraction.MsgIsShowModel(true);
            ShowState(1);
            if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.isShowModel = true;
            if (RenZhiKaAimAtControl.instance) RenZhiKaAimAtControl.instance!.SetAimAtUITex(-1);
            var player = GameGlobal.m_NewCourseWareControl;
            if (player) player!.StartStep(player.LoadNewCourseWareModel(GameGlobal.allPath ?? "", GameGlobal.commonPath ?? ""));
            if (Tracker is { } t) t.RunRecognition = false;
            return;
        }

        switch (folimoMode)
        {
            case FolimoModes.CustomBooksMode:
                var presenter = Presenter;
                if (presenter is null)
                {
                    Log.Error("LoadDownloadedModel: the scene has no content presenter", Name);
                    return;
                }
                lock (_lock)
                {
                    if (presenter.isGameCallBack)
                    {
                        presenter.isGameCallBack = false;
                        StartStep(presenter.LoadGame(path));
                    }
                    else StartStep(presenter.LoadNormalModel(path));
                }
                break;
            case FolimoModes.WordRecognitionMode:
            case FolimoModes.WordRecognitionModeForBtnList:
                var freeView = GameGlobal.m_fourdexperiencecontrol;
                if (freeView) freeView!.StartStep(freeView.ShowFourDModelDetail(path));
                break;
            default:
                Log.Info($"LoadDownloadedModel: reading mode {folimoMode} loads no waiting model");
                break;
        }
    }

    // ---- resets of the pending request --------------------------------------------------------------

    /// <summary>Forgets the pending download: the package path and the courseware folders.</summary>
    public void resetModelPath()
    {
        GameGlobal.downLoadingModelPath = "";
        GameGlobal.allPath = "";
        GameGlobal.commonPath = "";
    }

    /// <summary>Every page button gets its normal look back (the grey of a page not yet downloaded goes).</summary>
    public void resetBtnColor() => Presenter?.resetOnlineBtnColor();

    /// <summary>No page is current: the next sighting of any page is handled as a new page.</summary>
    public void resetMarkerIndex() => markerId = -1;

    /// <summary>No model button is current: the next tap on a model button loads again.</summary>
    public void resetModelID() => modelButtonId = "";

    /// <summary>
    /// Whether <paramref name="markerIndex"/> is the decimal text of the page in view: the scan controller's,
    /// the word-recognition controller's or the word-card-list controller's current page.
    /// </summary>
    public bool IsCurrentPage(string? markerIndex)
    {
        if (markerIndex is null) return false;
        if (markerIndex == Text(currentMarkerIdTemp)) return true;
        if (GameGlobal.m_wordrecognitioncpntrol && markerIndex == Text(GameGlobal.m_wordrecognitioncpntrol!.currentMarkerIdTemp)) return true;
        return GameGlobal.m_WordRecognitionControlForBtnList && markerIndex == Text(GameGlobal.m_WordRecognitionControlForBtnList!.currentMarkerIdTemp);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
