using Engine;

namespace Reader;

// The components a courseware package carries and the model loaders read when they set a courseware model up.

/// <summary>The selectable parts of a courseware model, in its own order.</summary>
public class ComboBoxCourseware : Behaviour
{
    public SceneObject?[] ComboBoxModels = [];
}

/// <summary>The action list of a courseware model; <see cref="StartAction"/> starts its first action.</summary>
public class ComboBoxAction : Behaviour
{
    /// <summary>How often the action list was started.</summary>
    public int startCount;

    public virtual void StartAction() => startCount++;
}

/// <summary>One part of a courseware model: the objects shown with it (entry 0 its animated model) and its tag mount points by tag number.</summary>
public class ComboBoxModel : Behaviour
{
    public SceneObject?[] childObj = [];
    public SceneObject?[] tagObj = [];
}
