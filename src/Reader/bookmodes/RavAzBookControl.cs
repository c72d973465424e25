using System.Collections;
using Engine;

namespace Reader;

public class RavAzBookControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public IEnumerator LoadRunRecognitionFile(string bookName) { yield break; }
    public IEnumerator RavAzBookResetParameter() { yield break; }
    public IEnumerator RavAzBookResetParameterWhenReTrack() { yield break; }
}
