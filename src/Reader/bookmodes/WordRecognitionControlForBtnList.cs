using Engine;

namespace Reader;

public class WordRecognitionControlForBtnList : Behaviour
{
    // needed by the scan controller's host message: placeholder until the word-recognition mode is built
    public void EnableWordRecognition() => enableWordRecognitionCalls++;

    // needed by the scan controller's host message: how often recognition was resumed
    public int enableWordRecognitionCalls;
}
