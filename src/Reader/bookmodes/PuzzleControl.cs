using System.Collections;
using Engine;

namespace Reader;

public class PuzzleControl : Behaviour
{
    // needed by the content presenter: reload of the puzzle's default model, one frame long until the mode exists
    public IEnumerator ReloadDefaultModel()
    {
        yield return Wait.Frame;
    }
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";


    // needed from the scan controller

    // needed by the tap dispatcher: a tapped object of the puzzle mat (the mode is not built yet)
    public virtual void PuzzleTouchModelEvent(string colliderName) { }
}
