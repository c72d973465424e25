/*
 * Turns a confirmed page into an encyclopedia entry, and shows, resets and releases the entry's
 * model. The tracker handlers wired by the base class set recognitionIndex and start a
 * confirmation step, which pauses recognition and has the configuration parser read the page's
 * button. LoadDefaultModel checks the bundle path and starts LoadUThreeDModelRavAz, which shows
 * the model and resumes scanning. Everything depends on recognitionIndex, where -1 means no entry,
 * and on isShowModel, which the loss and tip handling also read. Recognition paused by a
 * confirmation or a host switch stays off until a step calls Resume.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Reading mode 6, the encyclopedia book: whole pages are recognised, each page is one entry, and a
/// confirmed page's single 3D button is read; a model entry is shown in free view. The host can switch the
/// entry, plays an entry's audio from the reticle's audio icon and is told the current entry.
/// </summary>
public class RavAzBookControl : PageRecognitionBook
{
    /// <summary>
    /// These waits are in seconds. The first three delay the return to scanning, the last two count
    /// from the moment a model is shown.
    /// </summary>
    public const float ResumeWait = 0.5f;
    public const float ResumeWaitForCourseware = 3f;
    public const float ResumeWaitForVideo = 0.1f;
    public const float OperateDelay = 2.5f;
    public const float ColliderTipDelay = 3f;

    public Vec3 originalScale;
    public Vec3 destinationScale;
    public bool isEnLargeModel;
    public bool isReduceModel;
    /// <summary>
    /// False from the start of a load until OperateDelay has passed after the model is shown.
    /// </summary>
    public bool canOperaterModel;
    public float speed = 10f;
    public float ratio = 0.1f;

    protected override FolimoModes OwnMode => FolimoModes.RavAzBookMode;
    /// <summary>
    /// Together with AimWidth this gives an aim area of 240 by 180.
    /// </summary>
    protected override int AimHeight => 180;
    protected override RecognitionTipControl? Tip => GameGlobal.m_uitiprecwordcontrol;
    protected override bool Logs => true;

    /// <summary>
    /// Only stores the index and reads no button. A later report of that same page then counts as
    /// the current entry and is ignored.
    /// </summary>
    public void setRecognitionIndex(int index) => recognitionIndex = index;

    // ---- confirmation --------------------------------------------------------------------------------------

    /// <summary>A page confirmed: a new entry stops audio and starts the confirmation step; the current entry changes nothing.</summary>
    public override void readRecognitionControl(int RecognitionID)
    {
        if (!InMode) return;
        // Set even for the current entry, because a pending YieldToShowUITip checks it and stays
        // silent while a page is held.
        isRecognizing = true;
        if (RecognitionID == recognitionIndex) return;
        Log.Info("RecognitionID=======" + RecognitionID, Name);
        GameInteraction.MsgStopAllAudio();
        // Must be set before the confirmation starts: one frame later StillConfirmed compares it
        // with the page the camera holds.
        recognitionIndex = RecognitionID;
        StartConfirmation();
    }

    /// <summary>
    /// Started by name from StartConfirmation, so a newer page cancels the one still waiting and
    /// the method name must match that string.
    /// </summary>
    public IEnumerator recognitionTrackedEvent()
    {
        bool held = false;
        yield return StillConfirmed(h => held = h);
        if (!held) yield break;
        GameInteraction.MsgSetCurMarkerIndex(recognitionIndex);
        // The old model goes before the button is read, so whatever the new entry opens does not
        // meet it.
        if (isShowModel)
        {
            FreeModel();
            Scan?.ResetCWModel();
            isShowModel = false;
        }
        ReadButton(recognitionIndex);
    }

    private static void ReadButton(int index)
    {
        if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.ReadRavAzMarkerButton(index);
    }

    // ---- model load -------------------------------------------------------------------------------------------

    /// <summary>Loads the entry's model into free view; a missing bundle removes the loading view and resumes scanning.</summary>
    public IEnumerator LoadDefaultModel()
    {
        yield return null;
        // The index may have gone back to -1 during the frame's wait, for example through a page
        // loss.
        if (recognitionIndex < 0) yield break;
        // Set before the bundle is loaded, so a page lost meanwhile keeps its index and starts no
        // tip.
        isShowModel = true;
        yield return null;
        ClearForLoad();
        string? path = ModelPath(recognitionIndex);
        if (path is not null) Log.Info("==LoadDefaultModel==modelPath===" + path, Name);
        if (path is not null && File.Exists(path))
        {
            // Not waited for: the tips below and the final reticle call run while the load is
            // still going on.
            StartStep(LoadUThreeDModelRavAz(path));
            if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.resetModelUITip();
            ModelUIControl.Instance?.showUITip();
        }
        else LoadFailed($"encyclopedia entry {recognitionIndex}: no model bundle at \"{path}\"");
        SetReticle(-1);
    }

    public IEnumerator LoadUThreeDModelRavAz(string path)
    {
        canOperaterModel = false;
        // Cancels the previous model's timer. If it was shown at 0 s and a new load starts at 1 s,
        // that timer would otherwise unlock handling at 2.5 s, too early for the new model.
        StopStep(nameof(InvokeOperaterModel));
        isModelLoading = true;
        SwitchToGyroView();
        SceneObject? model = null;
        yield return RunLoader(path, m => model = m);
        if (model is null)
        {
            LoadFailed($"encyclopedia entry {recognitionIndex}: the bundle \"{path}\" gave no model");
            yield break;
        }
        ShowLoaded(model);
        // Recognition was paused at confirmation; from here another page can replace the model.
        Resume();
        VideoPlaneControl.Instance?.openOrCloseBg();
        VideoPlaneControl.Instance?.openOrCloseReg();
        isModelLoading = false;
        // Runs after ShowLoaded because it removes the gesture and placement controls added there,
        // and before the scale is read so that a locked scale is the one remembered.
        LostMarkerEvent();
        originalScale = model.Transform.LocalScale;
        // One tenth of the shown scale: 2 becomes 0.2.
        destinationScale = originalScale * 0.1f;
        isEnLargeModel = isReduceModel = false;
        StartStep(nameof(InvokeOperaterModel));
        yield return Wait.Seconds(ColliderTipDelay);
        // The model may have been freed or replaced during the 3 s, so the current one is checked
        // and used.
        if (Exists(getModel)) ModelUIControl.Instance?.setCollider(getModel);
    }

    public IEnumerator InvokeOperaterModel()
    {
        yield return Wait.Seconds(OperateDelay);
        canOperaterModel = true;
    }

    protected override IEnumerator ResumeAfterFailure() => ReEnableRecognitionTracked();

    /// <summary>A model that asks for it is fixed to the camera at its own pose, without gestures.</summary>
    public void LostMarkerEvent()
    {
        var model = getModel;
        if (!Exists(model) || model!.Get<LockModelState>() is not { } lockState) return;
        foreach (var g in model.GetAll<GestureControlForARGyro>()) Destroy(g);
        foreach (var p in model.GetAll<FourDExperienceModelControl>()) Destroy(p);
        if (Camera.Main is not { } cam || !cam) return;
        // Parented without keeping the world pose, so the lock state's values below are relative
        // to the camera.
        model.Transform.SetParent(cam.Transform, keepWorldPose: false);
        model.Transform.LocalPosition = lockState.pos;
        model.Transform.LocalEulerAngles = lockState.rotation;
        model.Transform.LocalScale = lockState.scale;
    }

    // ---- host, taps, audio ------------------------------------------------------------------------------------

    /// <summary>The host switched the entry: mode 0 takes a new model entry, any other mode reads that entry's button once.</summary>
    public void RavAzBookMarkerChangedEvent(int markerMode, int recIndexValue)
    {
        Scan?.HideAllUITip();
        GameInteraction.MsgStopAllAudio();
        if (markerMode != 0)
        {
            StopStep(nameof(YieldToShowUITip));
            FreeModel();
            isShowModel = isRecognizing = false;
            recognitionIndex = recIndexValue;
            ReadButton(recIndexValue);
            // The index names the entry only while its button is read. Back at -1, the same page
            // seen by the camera counts as new.
            recognitionIndex = -1;
            return;
        }
        // With entry 4 current, mode 0 with 4 or -1 ends here, having only hidden tips and stopped
        // audio; 5 goes on.
        if (recIndexValue < 0 || recIndexValue == recognitionIndex) return;
        RecognitionSwitches.Recognition(false);
        recognitionIndex = recIndexValue;
        FreeModel();
        if (GameGlobal.m_NewCourseWareControl is { } cw && cw) cw.StartStep(cw.NewCourseWareBookResetParameter());
        isShowModel = false;
        ReadButton(recognitionIndex);
    }

    public virtual void RavAzBookTouchModelEvent(string selectionName) => TouchModel(selectionName);

    /// <summary>The reticle's audio icon was tapped: its animation plays and the host plays the entry's audio.</summary>
    public virtual void PlayMarkerAudio()
    {
        AudioIcon(1);
        GameInteraction.MsgPlayRavAzAudio(recognitionIndex);
    }

    // ---- resume steps ----------------------------------------------------------------------------------------

    public IEnumerator ReEnableRecognitionTracked()
    {
        yield return Wait.Seconds(ResumeWait);
        Resume();
    }

    public IEnumerator ReEnableRecognitionTrackedForCW()
    {
        yield return Wait.Seconds(ResumeWaitForCourseware);
        Resume();
    }

    public IEnumerator ReEnableRecognitionTrackedForVideo()
    {
        // Cleared before the wait so the same page can be confirmed again after the video.
        recognitionIndex = -1;
        yield return Wait.Seconds(ResumeWaitForVideo);
        SetReticle(-1);
        Resume();
    }

    // ---- resets --------------------------------------------------------------------------------------------------

    public IEnumerator RavAzBookResetParameter()
    {
        // Call EndPendingSteps before starting this, as it stops all steps of the component and
        // would end this one too.
        yield return null;
        isTracking = false;
        recognitionIndex = markerId = -1;
        if (GameGlobal.m_videocam) GameGlobal.m_videocam!.recognitionMarkerID = -1;
        FreeModel();
        isShowModel = false;
        if (Globals.TrackMgr) Globals.TrackMgr!.setUpdateMarkerRot(false);
        SetReticle(-1);
        // Restores the gyroscope settings remembered at the first load; does nothing if no load
        // ran since the last reset.
        GiveBackGyroscopeView();
    }

    public IEnumerator RavAzBookResetParameterWhenReTrack()
    {
        yield return null;
        // A marker that came back within the frame keeps its model and index.
        if (isTracking) yield break;
        recognitionIndex = markerId = -1;
        Scan?.HideFingerUITip();
        FreeModel();
    }

    public IEnumerator resetModel()
    {
        // A model fixed to the camera by LostMarkerEvent has lost this control and keeps its pose.
        if (Exists(getModel) && getModel!.Get<FourDExperienceModelControl>() is { } place)
        {
            if (HasGyro) place.InitModelTransformRotAndScale();
            else place.ARToFourDExperience();
        }
        yield return null;
    }

    public void resetCurrentIndex()
    {
        // The camera's value and the index are cleared together, so the page in view counts as new
        // when reported again.
        if (GameGlobal.m_videocam) GameGlobal.m_videocam!.recognitionIDValue = -1;
        recognitionIndex = -1;
    }

    public void HideModel()
    {
        if (!Exists(getModel)) return;
        Log.Info("HideModel", Name);
        // The model stays loaded and isShowModel is untouched, so scanning still treats it as
        // shown and ShowModel can bring it back.
        getModel!.SetActive(false);
    }

    public void ShowModel()
    {
        if (!Exists(getModel)) return;
        Log.Info("ShowModel", Name);
        getModel!.SetActive(true);
    }

    public void EnLargeModel()
    {
        if (!Exists(getModel)) return;
        // Enlarging and reducing exclude each other, so each call clears the other flag.
        isEnLargeModel = true;
        isReduceModel = false;
    }

    public void ReduceModel()
    {
        if (!Exists(getModel)) return;
        isReduceModel = true;
        isEnLargeModel = false;
    }

    // ---- the reticle's camera-texture hooks ---------------------------------------------------------------------

    public void StartMixTexture() => StartStep(nameof(CloseMixTexture));
    /// <summary>
    /// Can cancel the step because StartMixTexture starts it under the same name.
    /// </summary>
    public void StopMixTexture() => StopStep(nameof(CloseMixTexture));
    public void OpenMixTexture() { }
    public void CloseRavAzCamera() { }

    /// <summary>The camera-texture mixing step: waits 3 s and ends; this layout mixes nothing.</summary>
    public IEnumerator CloseMixTexture()
    {
        yield return Wait.Seconds(3f);
    }
}
