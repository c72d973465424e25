using Engine;

namespace Reader;

public class CourseWareControl : Behaviour
{
    // needed by the button widgets: a tapped 2D tag of a courseware model (the courseware mode is not built yet)
    public void ModelTagClickEvent(int tagIndex) { }
}
