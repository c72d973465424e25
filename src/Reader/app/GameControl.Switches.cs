using System.Collections;
using System.Globalization;
using Engine;
using Platform.Tracker;

namespace Reader;

// Short host switches: front and rear camera, camera background and page tracking, the host's own picture
// picker, cover scanning of the home screen, the entry of encyclopedia and class-schedule books, and a few
// values the host reports.
public partial class GameControl
{
    /// <summary>Template id of the class-schedule book, whose encyclopedia messages go to the class-schedule handlers.</summary>
    public const int ClassScheduleTemplate = 17;

    // the book in view when the host's picker opened; the picker empties bookName and leaving it brings it back
    private string? _bookNameBeforePicker;

    // ---- camera ------------------------------------------------------------------------------------------

    /// <summary>The camera component reopens the other camera; <see cref="isFront"/> then records the new one.</summary>
    public void MsgFrontCameraSwitch()
    {
        TrackingLinks.SwitchFrontRearCamera(isFront);
        isFront = !isFront;
    }

    /// <summary>The native camera is switched, and one frame later switched back.</summary>
    public IEnumerator Switch_Camera()
    {
        qexpc.QEXThread_SwitchCamera();
        yield return null;
        qexpc.QEXThread_SwitchCamera();
    }

    public void SwitchCamera() { }

    public void MsgOpenCamBg()
    {
        VideoPlaneControl.Instance?.openVideoPlaneFunc();
        NoCameraBackground(false);
    }

    public void MsgCloseCamBg() => VideoPlaneControl.Instance?.closeVideoPlaneFunc();

    public void MsgOpenRecFunc() => VideoPlaneControl.Instance?.openNFTFunc();

    public void MsgCloseRecFunc() => VideoPlaneControl.Instance?.closeNFTFunc();

    /// <summary>Page scanning again from scratch: scan line and frame tracking on, no page current.</summary>
    public void EnableNFTRecog()
    {
        ScanLine(true);
        FrameTrack(true);
        markerId = -1;
        Log.Info("tz---2222");
    }

    public void ReEnableRecognitionTrackedForVideo()
    {
        Log.Info("====folimoMode===" + folimoMode);
        if (folimoMode != FolimoModes.RavAzBookMode || !GameGlobal.m_baikebookcontrol) return;
        var book = GameGlobal.m_baikebookcontrol!;
        book.StartStep(book.ReEnableRecognitionTrackedForVideo());
    }

    /// <summary>Camera background off and the no-camera background shown.</summary>
    public void StopCam()
    {
        VideoPlaneControl.Instance?.closeVideoPlaneFunc();
        NoCameraBackground(true);
    }

    /// <summary>
    /// The no-camera background shown or taken away. It stands only while the camera is stopped: the camera background
    /// coming back, a new book and the book-level reset take it away again.
    /// </summary>
    private void NoCameraBackground(bool on)
    {
        if (m_NoCameraBg && m_NoCameraBg!.ActiveSelf != on) m_NoCameraBg.SetActive(on);
    }

    public void showNoCameraLog()
    {
        bool on = GameInteraction.MsgGetIsARCamereOn();
        Log.Info("==showNoCameraLog==" + (on ? "True" : "False"));
        if (on) return;
        Log.Info("==isNoCamera==");
        GameInteraction.MsgShowNoCameraDialog();
    }

    // ---- the host's picture picker ---------------------------------------------------------------------------

    /// <summary>Scanning stops and the page is forgotten while the host's picker is open.</summary>
    public void EnterPickerImageAndVideo()
    {
        FrameTrack(false);
        ScanLine(false);
        HideAllUITip();
        Presenter?.DestroyUIAndModel();
        isTracking = false;
        isShowModel = false;
        markerId = -1;
        if (bookName.Length > 0) _bookNameBeforePicker = bookName;
        bookName = "";
        modelButtonId = "";
    }

    /// <summary>Frame tracking on again, and the book in view before the picker is the current book again.</summary>
    public void LeavePickerImageAndVideo()
    {
        FrameTrack(true);
        if (bookName.Length == 0 && _bookNameBeforePicker is { } before) bookName = before;
        _bookNameBeforePicker = null;
    }

    public void StartPickerVideo() => Presenter?.CaptureVideoInUnity();

    public void StopPickerVideo() => Presenter?.StopCapture();

    public void PickerImage()
    {
        if (Presenter is { } p) p.StartStep(p.GetCapture());
    }

    /// <summary>Aim reticle hidden and silent, gesture tips off, scan line off, finger tips hidden, guide sounds stopped.</summary>
    public void HideAllUITip()
    {
        if (RenZhiKaAimAtControl.instance is { } aim && aim)
        {
            aim.SetAimAtUITex(-1);
            aim.PlayAudioAnimation(-1);
        }
        if (GameGlobal.m_uitipcontrol) GameGlobal.m_uitipcontrol!.Enabled = false;
        ScanLine(false);
        HideFingerUITip();
        StopAllSoundTip();
    }

    // ---- cover scanning ------------------------------------------------------------------------------------

    public void RunRecognitionFile()
    {
        var cover = GameGlobal.m_ScanCoverToBookControl;
        if (cover) cover!.StartStep(cover.LoadRunRecognitionFile(null, ""));
    }

    public void LoadRecognitionFile()
    {
        if (GameGlobal.m_ScanCoverToBookControl) GameGlobal.m_ScanCoverToBookControl!.loadMarkerRec();
    }

    public void OpenHomeScan()
    {
        if (GameGlobal.m_ScanCoverToBookControl) GameGlobal.m_ScanCoverToBookControl!.ScanCoverOpenOrClose(true);
    }

    public void CloseHomeScan()
    {
        if (GameGlobal.m_ScanCoverToBookControl) GameGlobal.m_ScanCoverToBookControl!.ScanCoverOpenOrClose(false);
    }

    // ---- encyclopedia and class-schedule entries --------------------------------------------------------------

    public void RavAzBookEnableTrack()
    {
        if (folimoMode == FolimoModes.RavAzBookMode)
        {
            Recognition(true);
            if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.setRecognitionIndex(-1);
        }
        else if (templateModeValue == ClassScheduleTemplate)
        {
            ClassScheduleEnableTrack();
        }
    }

    public void ClassScheduleEnableTrack()
    {
        if (folimoMode != FolimoModes.ClassScheduleMode) return;
        Recognition(true);
        if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.setRecognitionIndex(-1);
    }

    public void RavAzBookModelMarkerChanged(string recIndexValue) => EntryChanged(0, recIndexValue);

    public void RavAzBookOtherMarkerChanged(string recIndexValue) => EntryChanged(1, recIndexValue);

    public void ClassScheduleModelMarkerChanged(string recIndexValue) => ClassScheduleChanged(0, recIndexValue);

    public void ClassScheduleOtherMarkerChanged(string recIndexValue) => ClassScheduleChanged(1, recIndexValue);

    private void EntryChanged(int markerMode, string? recIndexValue)
    {
        if (templateModeValue == ClassScheduleTemplate)
        {
            resetFaceUI();
            ClassScheduleChanged(markerMode, recIndexValue);
            return;
        }
        if (!TryEntryIndex(recIndexValue, out int value)) return;
        if (GameGlobal.m_baikebookcontrol) GameGlobal.m_baikebookcontrol!.RavAzBookMarkerChangedEvent(markerMode, value);
    }

    private static void ClassScheduleChanged(int markerMode, string? recIndexValue)
    {
        if (!TryEntryIndex(recIndexValue, out int value)) return;
        if (GameGlobal.m_classschedulecontrol) GameGlobal.m_classschedulecontrol!.ClassScheduleMarkerChangedEvent(markerMode, value);
    }

    private static bool TryEntryIndex(string? text, out int value)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        Log.Error($"entry index \"{text}\" is not a whole number");
        return false;
    }

    // ---- values the host reports ------------------------------------------------------------------------------

    public void MsgGetBookGUID(string bookGuid) => bookName = bookGuid ?? "";

    public void MsgReturnShowTipType(string needtip) => isNeedShowModelTip = needtip == "1";

    public void MsgGetSecurityBookLockedBtn(string tJsonString) => jsonString = tJsonString;

    public string? getLockedBtnListString() => jsonString;

    public void MsgIsMuteMode(string str)
    {
        if (str == "0")
        {
            isMuteMode = false;
            Log.Info("==MsgIsMuteMode==false");
        }
        else if (str == "1")
        {
            isMuteMode = true;
            Log.Info("==MsgIsMuteMode==true");
            AudioListener.Volume = 0f;
        }
    }

    public void IsDayAndNight(string hour)
    {
        isDayAndNight = -1f;
        if (!string.IsNullOrEmpty(hour))
        {
            if (float.TryParse(hour, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && float.IsFinite(h)) isDayAndNight = h;
            else Log.Error($"IsDayAndNight: \"{hour}\" is not an hour");
        }
        Log.Info("===DayAndNight===" + isDayAndNight.ToString(CultureInfo.InvariantCulture));
    }

    public void IsShowingModel()
    {
        Log.Info("===isShowModel==" + (isShowModel ? "True" : "False"));
        GameInteraction.MsgIsShowModel(isShowModel);
    }
}
