using Engine;

namespace Reader;

/// <summary>
/// The messages the host may send: scene object name → method names. The host reaches methods by name,
/// private ones too, so only the names listed here are delivered; anything else is refused and logged by
/// the inbox. Subsystems add the messages of their own controllers with <see cref="Allow"/>.
/// </summary>
public static class HostMessages
{
    private static readonly string[] s_game =
    [
        "LoadBookMarker", "LoadMagicGlass", "ResetParameterIfAlreadyLoadBookMarker", "LoadBookCoverMarker",
        "MsgIsNeedLoadMarker", "MsgWake_Book", "GetModelMatConfig", "unityStartBuiltInGame", "StopInteractionSound",
        "isGetCurrentTexture",
        "NormalToFourDExperienceModelForSuperEgg",
        "ShowAndHideOnLineButtons", "ShowAndHideCustomButtons",
        "SwitchModelToButtons", "SwitchToGyroTrackingModeWhenUnLock", "SwitchToNormalTrackingModeWhenLock", "DestroyModel",
        "DestroyNormalBookUIAndModel", "getModel", "ParseQRcode",
        "StopAllAudioAnimation", "ShowLittleGame", "IsGameTypeModel", "IsABBtnGameTypeModel", "SetGameLinkModelID",
        "SetGameShowType", "ShowQrCodeScanningPreviewModel", "ShowQrCodeScanningPreviewModelType",
        "LoadResSuc", "LoadResSucTest", "InvokeResetActive",
        "MsgResetModelWhenOnlyScanMode", "MsgStopUnityAnimation", "MsgResetScanMarkerData", "DestroyFourDModel",
        "ResetDrawBookWhenClickButton", "resetYaoyiyao", "resetScanUI", "resetLandScapeScanUI", "resetRavazScan",
        "ShowFourDModelDetailEvent", "ShowPreviewFourDModelDetailEvent", "ShowPreviewCWFourDModelDetailEvent",
        "ShowPreviewFourDModelDetailEventType", "CourseWareLoadUThreeDModel", "Show4DCourseWareTemplates",
        "ShowNewEggsTemplates", "getCustomModelType", "getNewCourseWareModelPath", "getNewCourseWareResPath",
        "getCustomModel", "GetCWTitleName", "ResetRavazIndex", "ShowTQWNModelForClick",
        "ShowCustom4DCourseWareByPreviewModel", "CloseGrounds",
        "ChangeScreenOrientation", "MsgChangeToLandScape", "MsgChangeToPortrait", "MsgGetOfflineOritation",
        "resumeOritation", "ShowPanoramaEvent", "resetRavazPhere", "ModelUIReset", "OpenOrCloseUpDownRotate",
        "SetFootViewInVisible",
        "EnableTrackWhenGame", "EnableWordRecognitionEvent", "ShowWaterMark", "HideWaterMark", "ShowGuideUITip",
        "StopFingerCor", "HideFingerUITipCor", "EnterDIYType", "resetShenDeng", "openStarValue", "closeStarValue",
        "MsgFrontCameraSwitch", "Switch_Camera", "SwitchCamera", "MsgOpenCamBg", "MsgCloseCamBg", "MsgOpenRecFunc",
        "MsgCloseRecFunc", "ReEnableRecognitionTrackedForVideo", "showNoCameraLog", "EnterPickerImageAndVideo",
        "LeavePickerImageAndVideo", "StartPickerVideo", "StopPickerVideo", "PickerImage", "RunRecognitionFile",
        "LoadRecognitionFile", "OpenHomeScan", "CloseHomeScan", "RavAzBookEnableTrack", "RavAzBookModelMarkerChanged",
        "RavAzBookOtherMarkerChanged", "MsgGetBookGUID", "MsgReturnShowTipType", "MsgGetSecurityBookLockedBtn",
        "MsgIsMuteMode", "IsDayAndNight", "IsShowingModel", "SwitchAndUpdateCameraPosition",
        "ResetParameterWhenScan", "LeaveOnLineGame", "WhenSwitchOnLineToOffline", "WhenSwitchOfflineToOnLine",
    ];

    private static readonly Dictionary<string, HashSet<string>> s_allowed = new(StringComparer.Ordinal);

    static HostMessages() => ResetStatics();

    /// <summary>Lets the host call these methods on the scene object of that name.</summary>
    public static void Allow(string objectName, params string[] methods)
    {
        ArgumentException.ThrowIfNullOrEmpty(objectName);
        if (!s_allowed.TryGetValue(objectName, out var set)) s_allowed[objectName] = set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in methods)
            if (!string.IsNullOrEmpty(m)) set.Add(m);
    }

    public static bool IsAllowed(string objectName, string method)
        => s_allowed.TryGetValue(objectName, out var set) && set.Contains(method);

    /// <summary>The allowed method names of one object (empty when none).</summary>
    public static IReadOnlyCollection<string> AllowedOn(string objectName)
        => s_allowed.TryGetValue(objectName, out var set) ? set : Array.Empty<string>();

    /// <summary>The names of the scene objects the host may send to.</summary>
    public static IReadOnlyCollection<string> Objects => s_allowed.Keys;

    /// <summary>Makes this list the current runtime's filter of host messages.</summary>
    public static void Install() => EngineRuntime.Current.HostInbox.Filter = IsAllowed;

    [StaticReset]
    private static void ResetStatics()
    {
        s_allowed.Clear();
        Allow(ReaderScene.GameObjectName, s_game);
        Allow(ReaderScene.ArCameraName, "SetCallCameraFinehed", "TryGetWebIntptr", "ClearAR");
        Allow(ReaderScene.ModelLoaderObjectName, "stopLoadModel");
        Allow(NewCourseWareControl.SceneObjectName, NewCourseWareControl.HostMethods);
    }
}
