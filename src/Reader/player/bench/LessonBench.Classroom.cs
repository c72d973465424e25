using System.Collections;
using Engine;
using Engine.Mathematics;
using HalvoModel.Player;

namespace Reader;

/// <summary>
/// The bench's classroom: "LoadClassroom PATH" reads a classroom package (a <see cref="HalvoData"/> bundle below the
/// content root, RSA-tagged) through the classroom manager's own start, placement and entrance as the dispatcher would
/// start it; "ShowModel N" shows another; "Labels true|false" presses the panel's label switch.
/// </summary>
public partial class LessonBench
{
    private Halvo.GameManager? _classroom;

    public IEnumerator LoadClassroom(string path)
    {
        if (!ContentPath.TryConfine(path, [ContentRoot], out var full)) { Log.Error($"lesson bench: \"{path}\" is not inside the content root", Name); yield break; }
        StopScanLine();
        if (_classroom)
        {
            if (_classroom!.m_UIPanel) EngineObject.Destroy(_classroom.m_UIPanel);
            EngineObject.Destroy(_classroom.SceneObject);
        }
        _classroom = ClassroomScene.Build();
        // standing in for the dispatcher's start: the dispatcher's reset (a back, a reset, a new book) ends this lesson too
        if (GameGlobal.m_NewCourseWareControl is { } dispatcher && dispatcher) dispatcher.KeepForReset(_classroom.SceneObject);
        _classroom.Init();
        yield return _classroom.StartStep(_classroom.StartHalvo(full));
        if (_classroom && _classroom.m_HalvoData is { } data) Log.Info($"lesson bench: classroom {data.Name} with {data.m_ModelDatas.Count} models", Name);
    }

    public void ShowModel(int index)
    {
        if (!_classroom) { Log.Error("lesson bench: no classroom loaded", Name); return; }
        // the panel's model button, as a finger would press it; without the panel the manager's own switch
        if (KeTangController._Instance is { } k && k && index >= 0 && index < k.m_ModelToggles.Count && k.m_ModelToggles[index] is { } t && t)
        {
            if (!t.IsInteractable) { Log.Error("lesson bench: the model buttons are locked", Name); return; }
            t.IsOn = true;
            return;
        }
        _classroom!.StartStep(_classroom.ShowModel(index));
    }

    public void Labels(bool on)
    {
        if (!_classroom) { Log.Error("lesson bench: no classroom loaded", Name); return; }
        // the panel's labels switch, as a finger would press it: only while it is shown and may be used
        if (KeTangController._Instance is not { m_Toggle_BiaoZhu: { } t } || !t || !t.IsInteractable) { Log.Error("lesson bench: the labels switch is locked", Name); return; }
        t.IsOn = on;
    }
}

