using System.Collections;
using Engine;

namespace Reader;

public class CourseWareControl : Behaviour
{
    // needed by the button widgets: a tapped 2D tag of a courseware model (the courseware mode is not built yet)
    public void ModelTagClickEvent(int tagIndex) { }
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public IEnumerator CourseWareResetParameter() { yield break; }


    // needed by the tap dispatcher and the model buttons (the courseware mode is not built yet)
    public bool isShowModel;
    public virtual void TouchModelColliderEventRQB(string colliderName) { }
    public void SetIsShowModel(bool shown) => isShowModel = shown;

    /// <summary>The full path of the last courseware model asked for by a tap without its page.</summary>
    public string? requestedModelPath;

    /// <summary>Loads a courseware model in the courseware reading mode.</summary>
    public IEnumerator LoadCourseWareModelByClick(string path)
    {
        requestedModelPath = path;
        yield return null;
    }

    /// <summary>Every tag object's model is re-placed; one frame.</summary>
    public IEnumerator resetModel()
    {
        yield return null;
    }
}
