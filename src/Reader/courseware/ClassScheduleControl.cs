using System.Collections;
using Engine;

namespace Reader;

public class ClassScheduleControl : Behaviour
{
    // needed from the page recognition filter: the aim reticle for a page id, state 1 aimed, 0 not aimed
    public virtual void ShowAimAtUI(int state, int id) { }
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public IEnumerator LoadRunRecognitionFile(string bookName) { yield break; }
    public IEnumerator ClassScheduleResetParameter() { yield break; }
    public IEnumerator ClassScheduleResetParameterWhenReTrack() { yield break; }

    // needed from the scan controller

    // needed by the tap dispatcher: a tapped object of a class-schedule card (the mode is not built yet)
    public virtual void ClassScheduleTouchModelEvent(string colliderName) { }

    /// <summary>The entry the host last named (-1 none) and the card shown.</summary>
    public int recognitionIndex = -1;
    public int currentIndex = -1;

    /// <summary>The card's model.</summary>
    public SceneObject? model;

    public void setRecognitionIndex(int index) => recognitionIndex = index;

    /// <summary>Marker mode 1 drops the shown model and forgets the entry; mode 0 with a new non-negative index shows that entry.</summary>
    public void ClassScheduleMarkerChangedEvent(int markerMode, int recIndexValue)
    {
        if (markerMode == 1)
        {
            if (model) Destroy(model);
            model = null;
            currentIndex = -1;
        }
        else if (markerMode == 0 && recIndexValue >= 0 && recIndexValue != currentIndex)
        {
            if (Globals.TrackMgr) Globals.TrackMgr!.RunRecognition = false;
            if (model) Destroy(model);
            model = null;
            currentIndex = recIndexValue;
        }
    }

    /// <summary>Re-places the card's model (gyroscope viewing); one frame.</summary>
    public IEnumerator resetModel()
    {
        if (model && model!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        yield return null;
    }
}
