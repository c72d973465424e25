using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>Hands a book's marker files to the tracker (the content presenter's <c>OnLineTrack(list, false)</c>); list position is the tracker index.</summary>
public interface IMarkerRegistrar
{
    void RegisterMarkers(IReadOnlyList<string> markerFiles) { }

    /// <summary>The marker files of the page set the tracker follows now, whoever registered it; null when not known.</summary>
    IReadOnlyList<string>? TrackedMarkerFiles => null;
}

/// <summary>
/// Everything the content readers reach outside their own folder: registry values, the scan controller,
/// the tracker driver, the content presenter, the host bridge and the reading-mode controllers. Each member
/// names what it stands for; every member does nothing (or answers a neutral value) unless implemented, so
/// a host can be wired piece by piece.
/// </summary>
public partial interface IContentHost : IMarkerRegistrar
{
    // ---- registry values (GameGlobal) -----------------------------------------------------------
    /// <summary>GameGlobal.appPath + GameGlobal.defaultResourcePath.</summary>
    string ContentRoot => "";
    /// <summary>GameGlobal.isSpecialMode.</summary>
    bool IsSpecialMode { get => false; set { } }
    /// <summary>GameGlobal.isColorEggs: whether the book's pages carry colour eggs.</summary>
    void SetColorEggs(bool on) { }
    /// <summary>GameGlobal.needAdjustModelScale: whether the free view rescales the book's models with the gyroscope.</summary>
    void SetNeedAdjustModelScale(bool on) { }

    // ---- reading mode ----------------------------------------------------------------------------
    /// <summary>GameControl.setTemplateModeValue, TrackerManager.setTemplateModeValue, VideoCam.setTemplateModeValue, in this order.</summary>
    void SetTemplateModeValue(int templateId) { }
    /// <summary>TrackerOptions.FilterWeight.</summary>
    void SetFilterWeight(double weight) { }
    /// <summary>
    /// Writes folimoMode into, in order: TrackerManager, GameControl, DrawBookControl, PuzzleControl,
    /// MorvekCardModeControl, FourDExperienceControl, ZUPSDKFunction, ModelClickControlForProduct,
    /// WordRecognitionControl, WordRecognitionControlForBtnList, RavAzBookControl, ClassScheduleControl,
    /// MagicMirrorBookControl, CourseWareControl.
    /// </summary>
    void SetReadingMode(int folimoMode) { }
    /// <summary>MorvekCardModeControl.isVelquaFun = velqua; MorvekCardModeControl.setIsMarnoch(marnoch).</summary>
    void SetMorvekCardVariant(bool velqua, bool marnoch) { }
    /// <summary>The scan controller's reading mode (GameControl.folimoMode).</summary>
    int ReadingMode => 0;

    // ---- tracker driver ----------------------------------------------------------------------------
    /// <summary>Sets TrackerManager.isMarkerRegion.</summary>
    void SetMarkerRegion() { }
    /// <summary>TrackerManager.RunRecognition.</summary>
    void SetRunRecognition(bool on) { }

    // ---- scan controller (GameControl) -------------------------------------------------------------
    /// <summary>GameControl.ResStore_Type.</summary>
    string? ResStoreType { get => null; set { } }
    /// <summary>GameControl.ResStore_Path.</summary>
    string? ResStorePath { get => null; set { } }
    /// <summary>GameControl.resetModelPath().</summary>
    void ResetModelPath() { }
    /// <summary>Activates GameControl.yaoyiyaoUI and calls YaoyiyaoScript.reset(true).</summary>
    void ShowShakeTip() { }
    /// <summary>GameControl.OnLineButtonClickEvent(buttonType, buttonId, url, position, isMoreButton).</summary>
    void OnLineButtonClickEvent(int buttonType, string buttonId, string url, Vec3 position, bool isMoreButton) { }

    // ---- camera background plane -------------------------------------------------------------------
    /// <summary>VideoPlaneControl.m_needCloseBg.</summary>
    void SetNeedCloseBackground(bool close) { }

    // ---- content presenter (ZUPSDKFunction) ----------------------------------------------------------
    /// <summary>ZUPSDKFunction.isOnlyAudioBtn.</summary>
    void SetOnlyAudioButton(bool value) { }
    /// <summary>ZUPSDKFunction.onlyHaveOneButton.</summary>
    void SetOnlyHaveOneButton(bool value) { }
    void ShowOnLineButton(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath) { }
    void ShowOnLineButtonForWordrec(float x, float z, string buttonId, int buttonType, bool isCustomButton, string buttonImagePath) { }
    void ButtonsAndModelsShowControl(int state) { }

    // ---- reading-mode controllers -----------------------------------------------------------------
    /// <summary>ClassScheduleControl.canBaoBaoCount.</summary>
    void SetClassScheduleCount(int count) { }
    /// <summary>MagicMirrorBookControl.LoadDefaultModel(): the deferred step the reader starts on itself.</summary>
    IEnumerator? MagicMirrorLoadDefaultModel() => null;
    /// <summary>WordRecognitionControl.ToOfflineEvent(): the deferred step the reader starts on itself.</summary>
    IEnumerator? WordRecognitionToOffline() => null;
    /// <summary>WordRecognitionControlForBtnList.ResetWhenOnlyScan().</summary>
    void WordRecognitionResetWhenOnlyScan() { }
    /// <summary>BTNManager.InitBtnArray() of the scene object "WordUIBtn" (skipped when that object is missing).</summary>
    void ArrangeWordButtons() { }
    /// <summary>OritationController.GetInstace().GetOritationTYPE().</summary>
    void QueryScanOrientation() { }
    /// <summary>RavAzBookControl.LoadDefaultModel(): loads and shows the encyclopedia card's model; the reader starts it on itself.</summary>
    IEnumerator? RavAzLoadDefaultModel() => null;
    /// <summary>RavAzBookControl.ReEnableRecognitionTracked(): resumes card recognition after 0.5 s; started by the reader.</summary>
    IEnumerator? RavAzReEnableRecognitionTracked() => null;
    /// <summary>RavAzBookControl.ReEnableRecognitionTrackedForCW(): resumes card recognition after 3 s; started by the reader.</summary>
    IEnumerator? RavAzReEnableRecognitionTrackedForCW() => null;
    /// <summary>RavAzBookControl.isShowModel.</summary>
    void SetRavAzShowModel(bool value) { }
    /// <summary>ClassScheduleControl.LoadDefaultModel(): loads and shows the class-schedule card's model; started by the reader.</summary>
    IEnumerator? ClassScheduleLoadDefaultModel() => null;
    /// <summary>ClassScheduleControl.ReEnableRecognitionTracked(): resumes recognition after one frame; started by the reader.</summary>
    IEnumerator? ClassScheduleReEnableRecognitionTracked() => null;
    /// <summary>RenZhiKaAimAtControl.SetAimAtUITex(index): the aim reticle's state (-1 hidden).</summary>
    void SetAimAtUITex(int index) { }
    /// <summary>RenZhiKaAimAtControl.PlayAudioAnimation(index): the reticle's audio animation.</summary>
    void PlayAimAtAudioAnimation(int index) { }
    /// <summary>ZUPSDKFunction.DestroyUIAndModel(): clears the shown model and page buttons.</summary>
    void DestroyUIAndModel() { }

    // ---- host bridge (GameInteraction) ------------------------------------------------------------
    void MsgRemoveGameLoadingView() { }
    void MsgChangeReadPercent(string actionId) { }
    string MsgGetCurrentBookName() => "";
    void MsgIsData() { }
    void MsgIsNoData() { }
    void MsgShowHeadViews() { }
    void MsgShowOperatinView(bool show) { }
    void MsgSetJumpToOffineBtnVisible(bool visible) { }
    void MsgActiveResetButton() { }
    void MsgRemoveWordRecognitionTip() { }
    void MsgIsNewCwScreenShotMode(bool on) { }
    void MsgSetHeadFooterVisibility(bool visible) { }
    void MsgIsNewResetModel(bool on) { }
}

/// <summary>The host the content readers use: the registry's unless another is set (tests set their own).</summary>
public static class ContentHost
{
    private static IContentHost s_current = new RegistryContentHost();

    public static IContentHost Current
    {
        get => s_current;
        set => s_current = value ?? new RegistryContentHost();
    }

    [StaticReset]
    private static void ResetStatics() => s_current = new RegistryContentHost();
}
