using System.Collections;
using Engine;

namespace Reader;

public class RavAzBookControl : Behaviour
{
    // needed from the page recognition filter: the aim reticle for a page id, state 1 aimed, 0 not aimed
    public virtual void ShowAimAtUI(int state, int id) { }
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public IEnumerator LoadRunRecognitionFile(string bookName) { yield break; }
    public IEnumerator RavAzBookResetParameter() { yield break; }
    public IEnumerator RavAzBookResetParameterWhenReTrack() { yield break; }

    // needed by the download answers: a model is shown
    public bool isShowModel;
}
