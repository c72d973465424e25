using Engine;

namespace Reader;

/// <summary>
/// Reading mode 14: each confirmed word card lays its buttons out as a list in the scene. The card already
/// handled is ignored when it is confirmed again.
/// </summary>
public class WordRecognitionControlForBtnList : WordCardRecognition
{
    protected override FolimoModes OwnMode => FolimoModes.WordRecognitionModeForBtnList;

    protected override float LoadingViewDelay => 1f;

    public override void readRecognitionControl(int RecognitionID)
    {
        Log.Info("==WordRecognitionModeForBtnList==" + folimoMode);
        if (folimoMode != FolimoModes.WordRecognitionModeForBtnList) return;
        Log.Info("==readRecognitionControl==" + RecognitionID);
        if (RecognitionID == markerId) return;
        TakePage(RecognitionID, showTip: false);
    }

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
        ScanAgain();
        if (scan) scan!.folimoMode = FolimoModes.WordRecognitionModeForBtnList;
        markerId = -1;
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
        markerId = -1;
    }

    /// <summary>Asks the host to show its reset button.</summary>
    public void OpenShake() => GameInteraction.MsgActiveResetButton();

    /// <summary>Asks the host to hide its reset button.</summary>
    public void CloseShake() => GameInteraction.MsgDisActiveResetButton();
}
