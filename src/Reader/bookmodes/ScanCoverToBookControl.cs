using System.Collections;
using Engine;

namespace Reader;

public class ScanCoverToBookControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public void ScanCoverResetParameter() { }
    public IEnumerator LoadRunRecognitionFile(string[]? markerPaths, string bookId) { yield break; }

    /// <summary>The cover recogniser file was asked to load.</summary>
    public bool isMarkerRecLoaded;

    /// <summary>Cover scanning is switched on.</summary>
    public bool isScanning;

    public void loadMarkerRec() => isMarkerRecLoaded = true;

    /// <summary>Recognition, QR and barcode decoding and the scan overlay together.</summary>
    public void ScanCoverOpenOrClose(bool isTrue)
    {
        isScanning = isTrue;
        var tracker = Globals.TrackMgr;
        if (tracker)
        {
            tracker!.RunRecognition = isTrue;
            tracker.RunQRDecode = isTrue;
            tracker.RunBarcodeDecode = isTrue;
        }
        RecognitionSwitches.ScanLine(isTrue);
    }
}
