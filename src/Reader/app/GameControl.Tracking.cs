/*
 * Decides what a page found or lost does to the model, video, buttons and scan line. The four
 * private handlers at the top are hooked to TrackerEvents while the controller is enabled; they
 * branch on folimoMode, and the book path then branches on isShowVideo and isShowModel. For a
 * found book page the work goes on in a step one frame later, which compares markerId with the new
 * id: an equal id brings back what was there, a different one clears it and builds new buttons. A
 * lost page with a model goes to LostMarkerEvent, and TrackMarkerEvent undoes what that did, so
 * the two must be changed together.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Tweens;

namespace Reader;

public partial class GameControl
{
    /// <summary>
    /// StopAllSoundTip leaves this index out of its loop, so stopping the guide sounds does not cut
    /// off a page-found sound that is still playing.
    /// </summary>
    private const int PageFoundSound = 5;

    // ---- page recognition ---------------------------------------------------------------------------

    private void readRecognitionControl(int RecognitionID)
    {
        if (folimoMode != FolimoModes.CustomBooksMode) return;
        isAlreadyTrackedMarker = true;
        StopAllSoundTip();
        PlaySound(PageFoundSound);
        isTracking = true;
        GameInteraction.MsgSetCurMarkerIndex(RecognitionID);
        // isShowModel and isShowVideo are not looked at on this path; a recognised id goes
        // straight to the step for a page without a model.
        StartStep(markerAppearWhenIsNotShowModel(RecognitionID));
    }

    /// <summary>
    /// markerId is kept here, so the same id recognised again takes the short branch of the step
    /// and its buttons are not built anew.
    /// </summary>
    private void readRecognitionLostControl(int RecognitionID)
    {
        if (folimoMode != FolimoModes.CustomBooksMode) return;
        GameInteraction.MsgSetCurMarkerIndex(-1);
        ShowState(3);
    }

    // ---- page markers ---------------------------------------------------------------------------------

    private void markerAppearControl(TrackerMarker Marker)
    {
        ResetModelSpeed();
        Log.Info("==markerAppearControl=folimoMode===" + folimoMode);
        // PageLost reads this flag: while it is false, losing a page with nothing shown also tells
        // the host to deactivate its reset button.
        isNeedOpenShake = false;
        // With templates 22, 23 and 24 the guide sounds play on and isAlreadyTrackedMarker keeps
        // its value; the rest of the handler runs for them too.
        if (templateModeValue is not (22 or 23 or 24))
        {
            isAlreadyTrackedMarker = true;
            StopAllSoundTip();
        }
        if (folimoMode == FolimoModes.CustomBooksMode) PageAppeared(Marker.Index);
        else if (folimoMode == FolimoModes.DIY) LampMarkerAppeared();
    }

    /// <summary>
    /// The page state and the host's index are set before the data check, so the host knows which
    /// page is meant even when there is nothing to show for it.
    /// </summary>
    private void PageAppeared(int index)
    {
        PlaySound(PageFoundSound);
        isTracking = true;
        Log.Info("==markerIdTemp=zzz=" + index);
        // markerId still names the previous page at this point. It changes in the step one frame
        // later, which needs the old value for its comparison.
        currentMarkerIdTemp = index;
        if (Presenter is { } p) p.markerIndex = index;
        GameInteraction.MsgSetCurMarkerIndex(index);
        GameInteraction.MsgSetDownloadMarkerIndex(index);
        Log.Info("====MsgSetDownloadMarkerIndex=====" + index);
        // Content settings return to their defaults, so that a load from this page does not pick
        // up paths left by the previous one.
        ResStore_Type = "1";
        CustomResource_Path = "";
        ResStore_Path = "";
        // Without data no step starts: markerId, the scan line and the existing buttons stay as
        // they are, while isTracking is already true.
        if (GameInteraction.MsgIsMarkerNotExist(index))
        {
            GameInteraction.MsgIsNoData();
            return;
        }
        // Video is tested before the model and wins when both flags are set; PageLost tests them
        // in the same order.
        if (isShowVideo)
        {
            isShowModel = false;
            StartStep(markerAppearWhenIsShowVideo(index));
            return;
        }
        Log.Info("====isShowModel====" + isShowModel);
        StartStep(isShowModel ? markerAppearWhenIsShowModel(index) : markerAppearWhenIsNotShowModel(index));
    }

    private void LampMarkerAppeared()
    {
        if (Tracker is { } t) t.isTracking = true;
        ScanLine(false);
        Presenter?.SwitchToGyroTrackingMode();
        var anchor = SceneObject.Find(ReaderScene.ModelAnchorName);
        // Without the anchor nothing is loaded or moved and canMove keeps its value, but the
        // tracker flag, scan line and presenter mode have already been switched.
        if (!anchor) return;
        anchor!.Transform.LocalScale = Vec3.one * 0.8f;
        if (!ModelShown)
        {
            // The load runs as a step, so the widgets change to the placed state without waiting
            // for a load that takes several frames.
            StartStep(LoadShenDeng(anchor));
            closeScanView();
        }
        else
        {
            var model = customBookModelGameObject!.Transform;
            // The pose is replaced in full by local values, which also undoes the scale of 5 from
            // LampMarkerLost. A model at 0.8 under an anchor at 0.8 ends at 0.64 of the scale of
            // the anchor's parent.
            model.SetParent(anchor.Transform, keepWorldPose: false);
            model.LocalScale = Vec3.one * 0.8f;
            model.LocalPosition = Vec3.zero;
            if (!GyroOn) model.LocalRotation = Quat.identity;
        }
        GameGlobal.canMove = false;
    }

    private void markerDisappearControl(TrackerMarker Marker)
    {
        Log.Info("===markerDisappearControl===" + folimoMode);
        if (folimoMode == FolimoModes.CustomBooksMode) PageLost();
        else if (folimoMode == FolimoModes.DIY) LampMarkerLost();
    }

    /// <summary>
    /// Three cases: a video is stopped and its plane hidden, a model is handed to LostMarkerEvent,
    /// and otherwise the page's effects are switched off. markerId is not cleared in this method,
    /// which lets a returning page be recognised as the same one.
    /// </summary>
    private void PageLost()
    {
        isTracking = false;
        Log.Info("=333=");
        if (GameGlobal.m_modelclickcontrolforproduct) GameGlobal.m_modelclickcontrolforproduct!.StopPlayAudioAnimation();
        if (isShowVideo)
        {
            StopStep("ICDPlay");
            if (GameGlobal.videoTrackingPlane) GameUtils.SetVisible(GameGlobal.videoTrackingPlane!.Transform, false);
            ScanLine(true);
            ShowState(3);
            isTracking = false;
            resetVideoPlane();
            GameInteraction.MsgDisActiveResetButton();
            Log.Info("==MsgDisActiveResetButton==");
        }
        else if (isShowModel)
        {
            Log.Info("==显示模型时丢失111==");
            // In the two-stage courseware mode the model stays exactly as it is; only isTracking
            // and the click audio have changed by now.
            if (GameGlobal.m_NewCourseWareControl && GameGlobal.m_NewCourseWareControl!.courseWareMode == NewCourseWareModes.TwoStageNode) return;
            Log.Info("Lost model");
            LostMarkerEvent();
        }
        else
        {
            Log.Info("==未显示模型时丢失111==");
            if (!isNeedOpenShake) GameInteraction.MsgDisActiveResetButton();
            if (yaoyiyaoUI) yaoyiyaoUI!.SetActive(false);
            if (GameGlobal.m_yaoyiyaoscript) GameGlobal.m_yaoyiyaoscript!.reset(false);
            GameInteraction.MsgSetCurMarkerIndex(-1);
            ScanLine(true);
            ShowState(3);
            if (SpineAnimationHelper.Instance is { } spine && spine)
            {
                spine.StopSpineAnimaionAudio();
                spine.Stop();
            }
        }
    }

    /// <summary>
    /// With the gyroscope in use the lamp stays where it is attached and may be moved. Without it
    /// the lamp is detached and given a fixed pose. With neither gyroscope nor model nothing
    /// changes.
    /// </summary>
    private void LampMarkerLost()
    {
        if (GyroOn)
        {
            if (Tracker is { } t) t.isTracking = false;
            Presenter?.SwitchToGyroTrackingMode();
            GameGlobal.canMove = true;
            isLerpMode = false;
        }
        else if (ModelShown)
        {
            var model = customBookModelGameObject!.Transform;
            // Once the model has no parent, its local values are world values, so the lamp ends at
            // the world origin, unrotated, at scale 5.
            model.SetParent(null, keepWorldPose: true);
            model.LocalScale = Vec3.one * 5f;
            model.LocalRotation = Quat.identity;
            model.LocalPosition = Vec3.zero;
        }
    }

    // ---- page-found steps (one frame after the event) -----------------------------------------------

    private IEnumerator markerAppearWhenIsNotShowModel(int markerIdTemp)
    {
        ScanLine(false);
        yield return null;
        // The comparison comes after the one-frame wait and uses markerId as it is then. After a
        // reset to -1, page 4 counts as new; if page 4 is lost and found again, 4 equals 4 and
        // only its existing buttons are read again.
        if (markerId == markerIdTemp)
        {
            ShowState(2);
            if (GameGlobal.m_vxmlparse) GameGlobal.m_vxmlparse!.ReadSameMarkerButton(markerId);
            if (Presenter is { } p) p.StartStep(p.PlaySingleAudioBtnAni());
            yield break;
        }
        resetModelPath();
        resetBtn();
        isCutOutModel = false;
        isPlaneModel = false;
        modelButtonId = "";
        resetVideoPlane();
        GameInteraction.MsgStopAllAudio();
        // Stored only on the new-page branch, after the old page's paths, buttons, video and audio
        // have been reset, so the next sighting of this page takes the short branch above.
        markerId = markerIdTemp;
        InstantiateTrackButtons(markerIdTemp);
    }

    private IEnumerator markerAppearWhenIsShowModel(int markerIdTemp)
    {
        ScanLine(false);
        yield return null;
        if (markerId == markerIdTemp)
        {
            TrackMarkerEvent();
            yield break;
        }
        resetBtn();
        resetModelPath();
        isCutOutModel = false;
        isPlaneModel = false;
        GameInteraction.MsgStopAllAudio();
        markerId = markerIdTemp;
        // A lock left from the previous page would make TrackMarkerEvent pull the model back from
        // the camera on the next sighting.
        isLockModel = false;
        modelButtonId = "";
        StartStep(InstantiateTrackNormalButtons(markerIdTemp));
    }

    private IEnumerator markerAppearWhenIsShowVideo(int markerIdTemp)
    {
        ScanLine(false);
        yield return null;
        if (markerId == markerIdTemp)
        {
            TrackMarkerEventForVideo();
            yield break;
        }
        markerId = markerIdTemp;
        isCutOutModel = false;
        isPlaneModel = false;
        // Both flags are cleared on a different page, so if that page is lost before anything is
        // opened, PageLost takes its last branch and not the video one. On the same page they stay
        // set.
        isShowVideo = false;
        isShowModel = false;
        resetVideoPlane();
        GameInteraction.MsgStopAllAudio();
        isLockModel = false;
        modelButtonId = "";
        InstantiateTrackButtons(markerId);
    }

    // ---- the shown model when its page returns or goes ------------------------------------------------

    /// <summary>The page of the shown model is in view again.</summary>
    public void TrackMarkerEvent()
    {
        ShowState(1);
        // Undoes the lock from LostMarkerEvent: the model goes from the camera back to the anchor
        // with a neutral pose and gets a fresh gesture component, since locking removed the old
        // one.
        if (isLockModel && ModelShown)
        {
            var model = customBookModelGameObject!;
            RemoveGesture(model);
            var anchor = SceneObject.Find(ReaderScene.ModelAnchorName);
            if (anchor) model.Transform.SetParent(anchor!.Transform, keepWorldPose: false);
            model.Transform.LocalPosition = Vec3.zero;
            model.Transform.LocalRotation = Quat.identity;
            model.Transform.LocalScale = Vec3.one;
            var gesture = model.Add<GestureControlForARGyro>();
            if (!GyroOn) gesture.switchGestureMode(3);
            isLockModel = false;
            return;
        }
        if (!isVelquaFun) return;
        if (isPlaneModel && ModelShown) SetModelHeard(customBookModelGameObject!, true);
        // An ordinary model, neither cut-out nor plane, was moved to the marker-less view when its
        // page was lost and is brought back here. This condition has to match the one in
        // LostMarkerEvent.
        if (!isCutOutModel && !isPlaneModel)
        {
            ResetFourDExperienceModelToNormal();
            return;
        }
        if (!GyroCameraRuns)
        {
            ShowState(1);
            ScanLine(false);
        }
    }

    /// <summary>The page of the shown model is lost: locked in front of the camera, moved to the marker-less view or hidden.</summary>
    public void LostMarkerEvent()
    {
        var touch = ModelShown ? customBookModelGameObject!.Get<RQB_TOUCHEVENT>() : null;
        // False when no model is shown or it has no RQB_TOUCHEVENT. True therefore implies that
        // touch is not null, which the lock part below relies on.
        bool lockWhenLost = touch is not null && touch.setting.lockWhenLost;
        Log.Info("===lockWhenLost===" + lockWhenLost);
        if (!lockWhenLost)
        {
            if (isVelquaFun)
            {
                if (isPlaneModel && ModelShown) SetModelHeard(customBookModelGameObject!, false);
                if (!isCutOutModel && !isPlaneModel)
                {
                    Log.Info(isSuperFourD ? "==NormalToFourDExperienceModelForSuperEgg==" : "==NormalToFourDExperienceModel==");
                    NormalToFourDExperienceModel();
                    // Leaves early: the model remains visible, so the host keeps its page index
                    // and the scan line is not switched on.
                    return;
                }
            }
            // While the gyroscope camera runs, the model is not hidden and scanning does not
            // restart.
            if (GyroCameraRuns) return;
            GameInteraction.MsgSetCurMarkerIndex(-1);
            ShowState(3);
            ScanLine(true);
            return;
        }
        if (!ModelShown) return;
        isLockModel = true;
        var model = customBookModelGameObject!;
        RemoveGesture(model);
        var cam = Camera.Main;
        // The parent is set before the pose because the setting's position, rotation and scale are
        // relative to the camera. Without a main camera they apply under the present parent.
        if (cam is not null) model.Transform.SetParent(cam.Transform, keepWorldPose: false);
        var s = touch!.setting;
        model.Transform.LocalPosition = s.pos;
        model.Transform.LocalRotation = Quat.Euler(s.rotation);
        model.Transform.LocalScale = s.scale;
    }

    /// <summary>A model load finished while the page was in view.</summary>
    public void LostEventWhenTracking()
    {
        isTracking = false;
        // The same split as in PageLost, but without its video and courseware cases.
        if (isShowModel)
        {
            LostMarkerEvent();
            return;
        }
        GameInteraction.MsgSetCurMarkerIndex(-1);
        ScanLine(true);
        ShowState(3);
    }

    private static void RemoveGesture(SceneObject model)
    {
        // Removed at once, so that TrackMarkerEvent can add a new component straight afterwards
        // without two of them on the model.
        if (model.Get<GestureControlForARGyro>() is { } g) DestroyNow(g);
    }

    // a plane model's sound and sight
    private static void SetModelHeard(SceneObject model, bool on)
    {
        // Sound, materials and particles are switched together, and the object itself is not
        // deactivated here. LostMarkerEvent passes false and TrackMarkerEvent true.
        SoundControl.setSoundVolumeByModel(model, on ? 1f : 0f);
        ModelControl.modelMaterialsSetVisible(model, on);
        ModelControl.modelParticleRendererSetVisible(model, on);
    }

    // ---- marker-less view -------------------------------------------------------------------------------

    public void NormalToFourDExperienceModel()
    {
        if (ModelShown)
        {
            var model = customBookModelGameObject!;
            if (model.Get<SetModelTransform>() is null) model.Add<SetModelTransform>();
            // Added on each call, unlike SetModelTransform, which is reused;
            // ResetFourDExperienceModelToNormal destroys it again when the page returns.
            var place = model.Add<FourDExperienceModelControl>();
            if (GyroOn) place.InitModelTransformRotAndScale();
            else place.ARToFourDExperience();
            if (!GyroOn && model.Get<GestureControlForARGyro>() is { } g) g.isNormalToFourDMode = true;
        }
        // Runs even when no model is shown.
        TrackingLinks.OpenOrCloseNft();
    }

    public void ResetFourDExperienceModelToNormal()
    {
        if (!ModelShown) return;
        var model = customBookModelGameObject!;
        var anchor = SceneObject.Find(ReaderScene.ModelAnchorName);
        // Without an anchor the model keeps its parent and its FourDExperienceModelControl; only
        // the gesture flag below is still cleared.
        if (anchor)
        {
            if (model.Get<FourDExperienceModelControl>() is { } place) DestroyNow(place);
            model.Transform.SetParent(anchor!.Transform, keepWorldPose: false);
            model.Transform.LocalPosition = Vec3.zero;
            if (!GyroOn) model.Transform.LocalRotation = Quat.identity;
        }
        if (!GyroOn && model.Get<GestureControlForARGyro>() is { } g) g.isNormalToFourDMode = false;
    }

    /// <summary>Reached by name only: the super colour egg into the marker-less view with gyroscope support and viewpoints.</summary>
    public void NormalToFourDExperienceModelForSuperEgg()
    {
        if (!ModelShown) return;
        var model = customBookModelGameObject!;
        var transformSetting = model.Get<SetModelTransform>() ?? model.Add<SetModelTransform>();
        var gesture = model.Add<GestureControlForARGyro>();
        // Viewpoints are counted only with the gyroscope; without it the gesture component is put
        // into mode 3. Both ways go on to the placement below.
        if (GyroOn)
        {
            transformSetting.setIsSupportGyro(true);
            model.Add<MultiViewControl>().ReadMultiViewObjectsCount();
        }
        else
        {
            gesture.switchGestureMode(3);
            transformSetting.setIsSupportGyro(false);
        }
        var place = model.Add<FourDExperienceModelControl>();
        if (place)
        {
            Transform.SetParent(null, keepWorldPose: true);
            place.InitModelTransformRotAndScale();
        }
    }

    // ---- touch helpers --------------------------------------------------------------------------------

    /// <summary>A tapped "CutOut" object wobbles and plays its sound when not already playing.</summary>
    public void TouchModelCutOut(SceneObject? colliderObject)
    {
        if (!colliderObject || colliderObject!.Name != "CutOut") return;
        // The wobble starts on every tap, while the sound is left alone if it is still playing.
        Tween.PunchRotation(colliderObject, TweenArgs.Hash("amount", new Vec3(0f, 0f, 60f), "time", 5f));
        if (colliderObject.Get<AudioSource>() is { } audio && audio.Clip is not null && !audio.IsPlaying) audio.Play();
    }

    // ---- other operations -------------------------------------------------------------------------------

    public void ResetModelSpeed()
    {
        // An exact comparison is enough because the normal speed is written as exactly 1; it
        // spares the log line and the write when nothing changed.
        if (Time.TimeScale == 1f) return;
        Log.Info("ResetModelSpeed");
        Time.TimeScale = 1f;
    }

    /// <summary>Stops the guide sounds and the word tips; sound effects 3 and 5 go on.</summary>
    public void StopAllSoundTip()
    {
        // The step is stopped before the loop, so that it cannot start another guide sound after
        // the loop has silenced them.
        StopStep("ContinueToPlaySoundTip");
        if (GameGlobal.m_uitiprecwordcontrol) GameGlobal.m_uitiprecwordcontrol!.Enabled = false;
        if (GameGlobal.m_uitipSchedule) GameGlobal.m_uitipSchedule!.Enabled = false;
        if (!GameGlobal.m_soundcontrol) return;
        // Covers indexes 0 to 13 and skips two of them, so twelve sounds are stopped.
        for (int i = 0; i <= 13; i++)
            if (i is not (3 or 5)) GameGlobal.m_soundcontrol!.soundStopByIndex(i);
    }

    /// <summary>The lamp's screen widgets switch to the placed state.</summary>
    public void closeScanView()
    {
        isUpdateNFTStats = false;
        // Each index is checked against the list length, so a short list is allowed. With four
        // entries, 0 is hidden, 1 is shown, and 2 and 3 are faded to 0.
        if (ShenDengUIList.Count > 0 && ShenDengUIList[0]) ShenDengUIList[0].SetActive(false);
        if (ShenDengUIList.Count > 1 && ShenDengUIList[1]) ShenDengUIList[1].SetActive(true);
        for (int i = 2; i < ShenDengUIList.Count; i++)
            if (ShenDengUIList[i]) imageFaded(ShenDengUIList[i], 0f);
    }

    private static void PlaySound(int index)
    {
        // Without a sound controller the call does nothing, so callers need no check of their own.
        if (GameGlobal.m_soundcontrol) GameGlobal.m_soundcontrol!.soundPlayByIndex(index);
    }
}
