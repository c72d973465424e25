using System.Collections;
using Engine;

namespace Reader;

public class DrawBookControl : Behaviour
{
    // needed by the content presenter: reload of the colouring book's default model (the mode is not built yet)
    public void ReloadDefaultModel(int index) { }
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public string m_BookGUID = "";
    public IEnumerator DrawBookResetParameter() { yield break; }


    // needed by the tap dispatcher: a tapped object of a colouring page (the mode is not built yet)
    public virtual void DrawBookTouchModelEvent(SceneObject? selection) { }
}
