using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// What the two word-card reading modes share: the page recogniser's load with its timed start, the
/// subscription to confirmed pages and the common reset. The modes differ in their own reading mode, their
/// waits and how a confirmed page and the way back to scanning are handled.
/// </summary>
public abstract class WordCardRecognition : Behaviour
{
    /// <summary>The per-book page recogniser file, under the book folder.</summary>
    public const string RecogniserFile = "/markers/wordrecognition_Model3.zup";

    /// <summary>Seconds from the start of the load to recognition running, after the loading view went.</summary>
    public const float RecognitionAfterLoadingView = 2f;

    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;

    /// <summary>The page now handled; -1 none.</summary>
    public int markerId = -1;

    /// <summary>The page whose content download is awaited.</summary>
    public int currentMarkerIdTemp = -1;

    /// <summary>This component's own reading mode (4 or 14).</summary>
    protected abstract FolimoModes OwnMode { get; }

    /// <summary>Seconds between the load and the host's loading view going.</summary>
    protected abstract float LoadingViewDelay { get; }

    protected override void OnEnabled() => TrackerEvents.WhenReadRecognitionEvent += readRecognitionControl;

    protected override void OnDisabled() => TrackerEvents.WhenReadRecognitionEvent -= readRecognitionControl;

    private DeferredStep? _recogniserStart;

    /// <summary>Starts the book's recogniser load (<see cref="LoadRunRecognitionFile"/>), kept so that leaving the book ends it.</summary>
    public void StartRecogniser(string bookName)
    {
        _loadingViewRemoved = false;
        _recogniserStart = StartStep(LoadRunRecognitionFile(bookName));
    }

    // the timed start has removed the host's loading view
    private bool _loadingViewRemoved;

    /// <summary>
    /// The host's reset while the recogniser starts: the timed start ends (the reset's own return to scanning switches
    /// recognition on), and the book's loading view, when it still stands, goes at once rather than over the next book.
    /// </summary>
    public void CutRecogniserStart()
    {
        if (_recogniserStart is { IsDone: false } && !_loadingViewRemoved) GameInteraction.MsgRemoveGameLoadingView();
        EndRecogniserStart();
    }

    /// <summary>
    /// Ends the recogniser's timed start of the book being left: its loading view's removal and recognition's start
    /// would otherwise come into the next book.
    /// </summary>
    public void EndRecogniserStart()
    {
        StopStep(_recogniserStart);
        _recogniserStart = null;
    }

    /// <summary>Loads the book's page recogniser, then removes the loading view and starts recognition after the mode's waits.</summary>
    public IEnumerator LoadRunRecognitionFile(string bookName)
    {
        var recogniser = Platform.Tracker.qexpc.Options.Recognizer;
        recogniser.clearMarker();
        if (ContentPath.TryJoinSegment(GameGlobal.appPath + GameGlobal.defaultResourcePath, bookName, out var book)) recogniser.loadMarker(book + RecogniserFile);
        else Log.Error($"Refused word-card book \"{Log.Excerpt(bookName)}\": not a book folder of the content root");
        RecognitionSwitches.FrameTrack(false);
        yield return Wait.Seconds(LoadingViewDelay);
        GameInteraction.MsgRemoveGameLoadingView();
        _loadingViewRemoved = true;
        yield return Wait.Seconds(RecognitionAfterLoadingView);
        RecognitionSwitches.Recognition(true);
    }

    /// <summary>The recogniser confirmed a page.</summary>
    public abstract void readRecognitionControl(int RecognitionID);

    /// <summary>Takes a confirmed page: tells the host which content to download, pauses recognition and reads the page's buttons.</summary>
    protected void TakePage(int id, bool showTip)
    {
        markerId = currentMarkerIdTemp = id;
        GameInteraction.MsgSetDownloadMarkerIndex(id);
        RecognitionSwitches.ScanLine(false);
        RecognitionSwitches.Recognition(false);
        if (showTip) GameInteraction.MsgShowWordRecognitionTip();
        if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.ReadRecognitionButtons(markerId);
    }

    /// <summary>Recognition on again as card scanning wants it: scan line, no guide overlay, card marker size, no colour tracking.</summary>
    protected void ScanAgain()
    {
        RecognitionSwitches.ScanLine(true);
        RecognitionSwitches.GuideOverlay(false);
        Platform.Tracker.qexpc.QEXThread_SetNFTSize(60000, 0.7);
        RecognitionSwitches.ColorAR(false);
        RecognitionSwitches.Recognition(true);
        folimoMode = OwnMode;
    }

    /// <summary>The common reset: no page, mode 0 (which silences the handler), recognition off.</summary>
    public void WordRecognitionResetParameter()
    {
        EndRecogniserStart();
        markerId = -1;
        folimoMode = FolimoModes.CustomBooksMode;
        RecognitionSwitches.Recognition(false);
    }
}
