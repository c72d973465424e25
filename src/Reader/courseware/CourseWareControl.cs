using System.Collections;
using Engine;

namespace Reader;

public class CourseWareControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public IEnumerator CourseWareResetParameter() { yield break; }
}
