using Engine;

namespace Reader;

public class MorvekCardModeControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";


    // needed by the tap dispatcher: a tapped object of a picture card (the mode is not built yet)
    public virtual void PuzzleTouchModelEvent(string colliderName) { }
}
