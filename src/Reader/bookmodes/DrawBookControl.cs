using System.Collections;
using Engine;

namespace Reader;

public class DrawBookControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public string m_BookGUID = "";
    public IEnumerator DrawBookResetParameter() { yield break; }
}
