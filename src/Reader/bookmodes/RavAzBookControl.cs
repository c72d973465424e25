using System.Collections;
using Engine;

namespace Reader;

public class RavAzBookControl : Behaviour
{
    // needed from the page recognition filter: the aim reticle for a page id, state 1 aimed, 0 not aimed
    public virtual void ShowAimAtUI(int state, int id) { }
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public IEnumerator LoadRunRecognitionFile(string bookName) { yield break; }
    public IEnumerator RavAzBookResetParameter() { yield break; }
    public IEnumerator RavAzBookResetParameterWhenReTrack() { yield break; }

    // needed from the scan controller

    // needed by the tap dispatcher and the click resolution (the mode is not built yet)
    public bool isShowModel;
    public virtual void RavAzBookTouchModelEvent(string colliderName) { }
    public virtual void PlayMarkerAudio() { }

    /// <summary>The entry the host last named (-1 none) and the card shown.</summary>
    public int recognitionIndex = -1;
    public int currentIndex = -1;

    /// <summary>The encyclopedia model and whether it (or an audio button's content) is the card's current content.</summary>
    public SceneObject? getModel;

    public void setRecognitionIndex(int index) => recognitionIndex = index;

    public void resetCurrentIndex() => currentIndex = -1;

    /// <summary>Marker mode 1 drops the model; mode 0 with a new non-negative index turns recognition off, drops the model and takes the entry.</summary>
    public void RavAzBookMarkerChangedEvent(int markerMode, int recIndexValue)
    {
        GameInteraction.MsgStopAllAudio();
        if (markerMode == 1)
        {
            DropModel();
        }
        else if (markerMode == 0 && recIndexValue >= 0 && recIndexValue != currentIndex)
        {
            RecognitionSwitches.Recognition(false);
            DropModel();
            currentIndex = recIndexValue;
        }
    }

    private void DropModel()
    {
        if (getModel) Destroy(getModel);
        getModel = null;
        isShowModel = false;
    }

    /// <summary>After 0.5 s the recogniser's aim is 240 × 180 and recognition runs.</summary>
    public IEnumerator ReEnableRecognitionTracked()
    {
        yield return Wait.Seconds(0.5f);
        RecognitionSwitches.Aim(240, 180);
        RecognitionSwitches.Recognition(true);
    }

    /// <summary>After a video: the entry is forgotten, after 0.1 s the reticle hides and recognition resumes (aim 240 × 180).</summary>
    public IEnumerator ReEnableRecognitionTrackedForVideo()
    {
        currentIndex = -1;
        yield return Wait.Seconds(0.1f);
        if (RenZhiKaAimAtControl.instance is { } aim && aim) aim.SetAimAtUITex(-1);
        RecognitionSwitches.Aim(240, 180);
        RecognitionSwitches.Recognition(true);
    }

    /// <summary>Re-places the card's model; one frame.</summary>
    public IEnumerator resetModel()
    {
        if (getModel && getModel!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        yield return null;
    }

    public void stopAllThread() => StopAllSteps();

    // the camera-texture steps that the aim reticle drives
    public void StartMixTexture() => StartStep(nameof(CloseMixTexture));
    public void StopMixTexture() => StopStep(nameof(CloseMixTexture));
    public void OpenMixTexture() { }
    public void CloseRavAzCamera() { }

    /// <summary>The camera-texture mixing step; this layout mixes nothing and ends at once.</summary>
    public IEnumerator CloseMixTexture() { yield break; }
}
