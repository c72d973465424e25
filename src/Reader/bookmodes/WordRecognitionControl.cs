using System.Collections;
using Engine;

namespace Reader;

public class WordRecognitionControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public int currentMarkerIdTemp = -1;
    public IEnumerator LoadRunRecognitionFile(string bookName) { yield break; }
    public void WordRecognitionResetParameter() => folimoMode = FolimoModes.CustomBooksMode;

}
