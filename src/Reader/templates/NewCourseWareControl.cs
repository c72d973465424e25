using System.Collections;
using Engine;

namespace Reader;

public class NewCourseWareControl : Behaviour
{
    // needed by the content presenter: the courseware book reset, one frame long until the player exists
    public IEnumerator NewCourseWareBookResetParameter()
    {
        yield return Wait.Frame;
    }
    // needed from the scan controller
    public NewCourseWareModes courseWareMode = NewCourseWareModes.NewFourDCourseWare;
    public void StartGame() => Log.Info("courseWareMode: " + courseWareMode);


    // needed from the scan controller

    // needed by the click resolution and the game link (the courseware player is not built yet)
    public string BookName = "";
    public void GetBookName(string name) => BookName = name ?? "";
    public virtual IEnumerator LoadNewCourseWareModel(string path, string commonPath) { yield break; }
}
