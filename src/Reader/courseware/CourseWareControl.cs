using Engine;

namespace Reader;

public class CourseWareControl : Behaviour
{
    // needed by the button widgets: a tapped 2D tag of a courseware model (the courseware mode is not built yet)
    public void ModelTagClickEvent(int tagIndex) { }

    // needed by the tap dispatcher and the model buttons (the courseware mode is not built yet)
    public bool isShowModel;
    public virtual void TouchModelColliderEventRQB(string colliderName) { }
    public void SetIsShowModel(bool shown) => isShowModel = shown;
}
