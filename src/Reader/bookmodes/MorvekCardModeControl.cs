using Engine;

namespace Reader;

public class MorvekCardModeControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
}
