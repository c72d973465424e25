using System.Collections;
using Engine;
using Platform.Tracker;

namespace Reader;

public class WordRecognitionControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public int currentMarkerIdTemp = -1;
    public IEnumerator LoadRunRecognitionFile(string bookName) { yield break; }
    public void WordRecognitionResetParameter() => folimoMode = FolimoModes.CustomBooksMode;

    /// <summary>Card recognition on: scan line on, guide overlay hidden, card marker size, colour tracking off, own mode 4.</summary>
    public void EnableWordRecognition()
    {
        RecognitionSwitches.ScanLine(true);
        RecognitionSwitches.GuideOverlay(false);
        qexpc.QEXThread_SetNFTSize(60000, 0.7);
        RecognitionSwitches.ColorAR(false);
        RecognitionSwitches.Recognition(true);
        folimoMode = FolimoModes.WordRecognitionMode;
    }

    /// <summary>Back to card scanning with no card current.</summary>
    public void ResetWhenOnlyScan()
    {
        EnableWordRecognition();
        currentMarkerIdTemp = -1;
    }
}
