using Engine;

namespace Reader;

/// <summary>
/// On a marker-tracked courseware model: hides the callout line and resets the tag animations of the shown
/// courseware model's first part object (its sounds and animations stopped, its transparency cleared).
/// </summary>
public class ResetDrawLine : Behaviour
{
    public void ResetModelDrawline()
    {
        var line = GameGlobal.m_drawline ? GameGlobal.m_drawline : Camera.Main?.Get<DrawLine>();
        if (line) line!.Enabled = false;
        var courseware = GameGlobal.m_courseWareControl ? GameGlobal.m_courseWareControl : SceneObject.FindFirst<CourseWareControl>();
        if (!courseware || courseware!.courseWareModelGameObject is not { } model || !model) return;
        if (model.GetInChildren<ComboBoxModel>(includeInactive: true) is not { } box) return;
        if (box.childObj is not { Length: > 0 } parts || !parts[0]) return;
        if (parts[0]!.Get<ControlLexmoorAnimationEvent>() is { } control) control.ResetMaterialParameter();
    }
}
