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

    // ---- missing content and downloads ------------------------------------------------------------------
    // filled in with the download answers
    public void LoadResSuc(string markerIndex) { }
    public void LoadResSucTest() { }
    public void InvokeResetActive() { }

    /// <summary>Forgets the pending model download.</summary>
    public void resetModelPath() { }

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
}
