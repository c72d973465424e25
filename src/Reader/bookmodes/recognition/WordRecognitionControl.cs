using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// Reading mode 4: each confirmed word card has its buttons read; a card with several resources is shown by
/// the host in its own offline view. The same card confirmed again is handled again.
/// </summary>
public class WordRecognitionControl : WordCardRecognition
{
    /// <summary>Seconds from the card's buttons to the host's offline view.</summary>
    public const float OfflineDelay = 1f;

    protected override FolimoModes OwnMode => FolimoModes.WordRecognitionMode;

    protected override float LoadingViewDelay => 2.5f;

    public override void readRecognitionControl(int RecognitionID)
    {
        if (folimoMode != FolimoModes.WordRecognitionMode) return;
        TakePage(RecognitionID, showTip: true);
    }

    /// <summary>Back to card scanning; the last card is kept.</summary>
    public void EnableWordRecognition() => ScanAgain();

    /// <summary>Back to card scanning with no card current.</summary>
    public void ResetWhenOnlyScan()
    {
        EnableWordRecognition();
        markerId = -1;
    }

    /// <summary>
    /// A card of several buttons: after a second the tip goes and the host shows the card offline. A card
    /// dropped meanwhile (no content: back to scanning with no card) is not handed to the host.
    /// </summary>
    public IEnumerator ToOfflineEvent()
    {
        yield return Wait.Seconds(OfflineDelay);
        GameInteraction.MsgRemoveWordRecognitionTip();
        if (markerId < 0)
        {
            Log.Info("==ToOfflineEvent== no card: nothing shown offline");
            yield break;
        }
        GameInteraction.MsgWordRecognitionToOffline(markerId);
    }
}
