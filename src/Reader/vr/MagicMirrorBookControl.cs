using Engine;

namespace Reader;

public class MagicMirrorBookControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public void MagicMirrorBookResetParameter() { }
}
