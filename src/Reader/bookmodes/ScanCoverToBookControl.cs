using System.Collections;
using Engine;

namespace Reader;

public class ScanCoverToBookControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public void ScanCoverResetParameter() { }
    public IEnumerator LoadRunRecognitionFile(string[]? markerPaths, string bookId) { yield break; }
}
