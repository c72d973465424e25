using Engine;

namespace Reader;

public class NewCourseWareControl : Behaviour
{
    // needed from the scan controller
    public NewCourseWareModes courseWareMode = NewCourseWareModes.NewFourDCourseWare;
    public void StartGame() => Log.Info("courseWareMode: " + courseWareMode);
}
