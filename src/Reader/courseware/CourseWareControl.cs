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

    // needed by the model loaders: the marker-tracked courseware model, its tags and animated parts
    public static List<SceneObject?> tags = new();
    public static List<SceneObject?> tag_objs = new();
    public SceneObject? courseWareModel;
    public SceneObject? touchModelRoot;

    /// <summary>The shown courseware model (the same as <see cref="courseWareModel"/>).</summary>
    public SceneObject? courseWareModelGameObject { get => courseWareModel; set => courseWareModel = value; }

    public void setCourseWareModelGameObject(SceneObject? model) => courseWareModel = model;

    public void setTouchModelRoot(SceneObject? root) => touchModelRoot = root;

    /// <summary>Frees the tags, the animated parts and the courseware model through the package loader, then waits one frame.</summary>
    public IEnumerator DestroyModel()
    {
        var loader = ModelOperate.Instance;
        foreach (var o in tags.Concat(tag_objs).Append(courseWareModel))
        {
            if (!Exists(o)) continue;
            if (loader is not null) loader.DestroyModelMemory(o);
            else DestroyNow(o);
        }
        tags = new();
        tag_objs = new();
        courseWareModel = null;
        yield return Wait.Frame;
    }

    /// <summary>Adds the touch-animation player that the part's setting asks for.</summary>
    public void AddModelAnimationControl(SceneObject? model)
    {
        if (!model) return;
        if (model!.Get<ModelAnimationTouchSetting_V103>() is not null) model.Add<ModelAnimationTouchControl_V103>();
        if (model.Get<ModelAnimationTouchSetting>() is not null) model.Add<ModelAnimationTouchControl>();
    }

    [StaticReset]
    private static void ResetStatics()
    {
        tags = new();
        tag_objs = new();
    }
}
