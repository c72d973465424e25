using System.Collections;
using System.Globalization;
using Engine;

namespace Reader;

// The host messages whose work comes with the tap, download, back, free-view, layout, page-video and
// camera areas of the controller. They are reachable now (the allow-list names them all); values the host
// hands over are kept, the rest is filled in with those areas.
public partial class GameControl
{
    // ---- button taps and content dispatch ------------------------------------------------------------
    // filled in with the tap dispatch
    public void StopAllAudioAnimation() { }
    public void ShowLittleGame(string u3dModelPath) { }
    public void IsGameTypeModel() { }
    public void IsABBtnGameTypeModel() { }
    public void SetGameLinkModelID(string id) => linkModelID = id ?? "";
    public void SetGameShowType(string type) => show_style = type ?? "";
    public void ShowQrCodeScanningPreviewModel(string path) { }
    public void ShowQrCodeScanningPreviewModelType(string type) => scanningPreviewModeltype = type ?? "";

    // ---- back, exit and reset ---------------------------------------------------------------------------
    // filled in with the back and exit paths
    public void MsgResetModelWhenOnlyScanMode() { }
    public void MsgStopUnityAnimation() { }
    public void MsgResetScanMarkerData() { }
    public void DestroyFourDModel() { }
    public void ResetDrawBookWhenClickButton() { }
    public void resetYaoyiyao() { }
    public void resetScanUI() { }
    public void resetLandScapeScanUI() { }
    public void resetRavazScan() { }

    // ---- model view without a page and courseware entries -----------------------------------------------
    // filled in with the free view and the courseware entries
    public void ShowFourDModelDetailEvent(string path) { }
    public void ShowPreviewFourDModelDetailEvent(string path) { }
    public void ShowPreviewCWFourDModelDetailEvent(string path) => ShowPreviewFourDModelDetailEvent(path);
    public void ShowPreviewFourDModelDetailEventType(string type) => previewType = type ?? "";
    public void CourseWareLoadUThreeDModel(string path) { }
    public void Show4DCourseWareTemplates(string folder) { }
    public void ShowNewEggsTemplates(string folder) { }
    public void getCustomModelType(string type) { }
    public void getNewCourseWareModelPath(string folder) => u3dPath = folder;
    public void getNewCourseWareResPath(string folder) => resPath = folder;
    public void getCustomModel() { }
    public void GetCWTitleName(string title) => _CWTitleName = title;
    public void ResetRavazIndex() { }
    public void ShowTQWNModelForClick(string path) { }
    public void ShowCustom4DCourseWareByPreviewModel(string path) { }
    public void CloseGrounds() { }

    // ---- screen orientation and layout -------------------------------------------------------------------
    // filled in with the layout
    public void ChangeScreenOrientation(string orientation) { }
    public void MsgChangeToLandScape() { }
    public void MsgChangeToPortrait() { }
    public void MsgGetOfflineOritation(string orientation) { }
    public void resumeOritation() { }
    public void ShowPanoramaEvent(string ids) { }
    public void resetRavazPhere() { }
    public void ModelUIReset() { }
    public void OpenOrCloseUpDownRotate(string allow) { }
    public void SetFootViewInVisible() { }

    // ---- page video, lamp, colour eggs and guide tips ------------------------------------------------------
    // filled in with the page video, the lamp and the tips
    public void EnableTrackWhenGame() { }
    public void EnableWordRecognitionEvent() { }
    public void ShowWaterMark() { }
    public void HideWaterMark() { }
    public void ShowGuideUITip() { }
    public void StopFingerCor() { }
    public IEnumerator HideFingerUITipCor() { yield break; }
    public void EnterDIYType() { }
    public void resetShenDeng() { }
    public void openStarValue() { }
    public void closeStarValue() { }

    /// <summary>Puts the page-video plane back to its idle state.</summary>
    public void resetVideoPlane() { }

    /// <summary>The page of the playing page video is in view again.</summary>
    public void TrackMarkerEventForVideo() { }

    public void HideFingerUITip() { }

    /// <summary>Loads the lamp model under the anchor.</summary>
    public IEnumerator LoadShenDeng(SceneObject? loadModel) { yield break; }

    /// <summary>Fades a lamp screen widget to the given opacity.</summary>
    public void imageFaded(SceneObject? widget, float alpha) { }

    // ---- camera, recognition and mode switches from the host ----------------------------------------------
    // filled in with the camera and recognition switches
    public void MsgFrontCameraSwitch() { }
    public IEnumerator Switch_Camera() { yield break; }
    public void SwitchCamera() { }
    public void MsgOpenCamBg() { }
    public void MsgCloseCamBg() { }
    public void MsgOpenRecFunc() { }
    public void MsgCloseRecFunc() { }
    public void ReEnableRecognitionTrackedForVideo() { }
    public void showNoCameraLog() { }
    public void EnterPickerImageAndVideo() { }
    public void LeavePickerImageAndVideo() { }
    public void StartPickerVideo() { }
    public void StopPickerVideo() { }
    public void PickerImage() { }
    public void RunRecognitionFile() { }
    public void LoadRecognitionFile() { }
    public void OpenHomeScan() { }
    public void CloseHomeScan() { }
    public void RavAzBookEnableTrack() { }
    public void RavAzBookModelMarkerChanged(string index) { }
    public void RavAzBookOtherMarkerChanged(string index) { }
    public void MsgGetBookGUID(string guid) => bookName = guid ?? "";
    public void MsgReturnShowTipType(string type) => isNeedShowModelTip = type == "1";
    public void MsgGetSecurityBookLockedBtn(string json) => jsonString = json;
    public void MsgIsMuteMode(string mute) { }

    public void IsDayAndNight(string hour)
    {
        if (float.TryParse(hour, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && float.IsFinite(h)) isDayAndNight = h;
        else Log.Error($"IsDayAndNight: \"{hour}\" is not an hour");
    }

    public void IsShowingModel() { }
}
