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

    // needed by the download answers: opens a downloaded courseware folder (the courseware player is not built yet)
    public virtual IEnumerator LoadNewCourseWareModel(string path, string commonPath) { yield break; }
}
