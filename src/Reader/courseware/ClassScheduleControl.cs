using System.Collections;
using Engine;

namespace Reader;

public class ClassScheduleControl : Behaviour
{
    // needed from the page recognition filter: the aim reticle for a page id, state 1 aimed, 0 not aimed
    public virtual void ShowAimAtUI(int state, int id) { }
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public IEnumerator LoadRunRecognitionFile(string bookName) { yield break; }
    public IEnumerator ClassScheduleResetParameter() { yield break; }
    public IEnumerator ClassScheduleResetParameterWhenReTrack() { yield break; }

    // needed from the scan controller

    // needed by the tap dispatcher: a tapped object of a class-schedule card (the mode is not built yet)
    public virtual void ClassScheduleTouchModelEvent(string colliderName) { }
}
