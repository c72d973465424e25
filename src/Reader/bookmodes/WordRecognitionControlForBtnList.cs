using System.Collections;
using Engine;

namespace Reader;

public class WordRecognitionControlForBtnList : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public int currentMarkerIdTemp = -1;
    public IEnumerator LoadRunRecognitionFile(string bookName) { yield break; }
    public void WordRecognitionResetParameter() => folimoMode = FolimoModes.CustomBooksMode;

    // needed by the scan controller's host message: placeholder until the word-recognition mode is built
    public void EnableWordRecognition() => enableWordRecognitionCalls++;

    // needed by the scan controller's host message: how often recognition was resumed
    public int enableWordRecognitionCalls;
}
