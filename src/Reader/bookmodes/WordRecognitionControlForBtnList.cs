using System.Collections;
using Engine;
using Platform.Tracker;

namespace Reader;

public class WordRecognitionControlForBtnList : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public int currentMarkerIdTemp = -1;
    public IEnumerator LoadRunRecognitionFile(string bookName) { yield break; }
    public void WordRecognitionResetParameter() => folimoMode = FolimoModes.CustomBooksMode;

    /// <summary>
    /// Card recognition on in mode 14 (here and in the scan controller) with no card current; while the scan
    /// controller shows a list of several buttons, only its resource flag is cleared.
    /// </summary>
    public void EnableWordRecognition()
    {
        var scan = GameGlobal.m_gamecontrol;
        if (scan && scan!.isMoreBtn)
        {
            if (scan.folimoMode == FolimoModes.WordRecognitionModeForBtnList) scan.isShowRes = false;
            return;
        }
        RecognitionSwitches.ScanLine(true);
        RecognitionSwitches.GuideOverlay(false);
        qexpc.QEXThread_SetNFTSize(60000, 0.7);
        RecognitionSwitches.ColorAR(false);
        RecognitionSwitches.Recognition(true);
        folimoMode = FolimoModes.WordRecognitionModeForBtnList;
        if (scan) scan!.folimoMode = FolimoModes.WordRecognitionModeForBtnList;
        currentMarkerIdTemp = -1;
    }

    /// <summary>Schedules the return to card scanning (a delayed call by name, without delay).</summary>
    public void ResetWhenOnlyScan()
    {
        CancelCall(nameof(InvokeResetWhenOnlyScan));
        CallLater(nameof(InvokeResetWhenOnlyScan), 0f);
    }

    public void InvokeResetWhenOnlyScan()
    {
        EnableWordRecognition();
        currentMarkerIdTemp = -1;
    }
}
