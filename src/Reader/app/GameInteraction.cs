/*
 * Forwards calls from the reader to the host's activity, passing the host method's name as a
 * string. OnStarted caches the activity in s_activity, and the wrappers Call, Ask and AskAndLog
 * read it on each use. Call sends a message and expects no answer; Ask and AskAndLog return the
 * host's answer, or the default given by the query method when no activity is cached. The public
 * methods are thin shells over these three, some adding a log line, a second host call or a
 * conversion from flag to number. MsgGetCommonPathPrefix is different: it reads a host constant
 * and does not need the activity.
 */
using System.Globalization;
using Engine;
using Engine.Hosting;
using Platform.Host;

namespace Reader;

/// <summary>
/// The one door to the host application: each method calls one method of the host's current activity by
/// name. The activity is read once, when this component starts; until then, and on a machine without
/// host, void calls are skipped and queries answer fixed defaults.
/// </summary>
public class GameInteraction : Behaviour
{
    /// <summary>
    /// Null means that no host is reachable, either because OnStarted has not run yet or because
    /// there was no activity when it did. The wrappers treat both cases alike.
    /// </summary>
    private static IHostActivity? s_activity;

    /// <summary>The activity cached at start-up, or null.</summary>
    public static IHostActivity? CurrentActivity => s_activity;

    /// <summary>
    /// The value is not refreshed later: if the host switches to another activity, calls still go
    /// to the one cached here. Messages sent before this point, for example while other components
    /// wake, are dropped and not queued.
    /// </summary>
    protected override void OnStarted() => s_activity = HostSeam.Current.CurrentActivity;

    /// <summary>
    /// After a reset the class behaves as if there were no host, until OnStarted runs again.
    /// </summary>
    [StaticReset]
    private static void ResetStatics() => s_activity = null;

    /// <summary>
    /// Without an activity the call vanishes without a log line or an exception. Arguments are
    /// boxed with their C# type, so an int 1 and a bool true reach the host as different things. A
    /// null string still travels as an array of one null element, not as an empty argument list.
    /// </summary>
    private static void Call(string method, params object?[] args) => s_activity?.Call(method, args);

    /// <summary>
    /// T is inferred from the default, so the default also fixes the return type asked of the host:
    /// 0f asks for a float, 0 for an int, "" for a string. Writing 0 in place of 0f in a float
    /// query would still compile, but would request an int. Values after the default are the host
    /// method's arguments.
    /// </summary>
    private static T Ask<T>(string method, T withoutHost, params object?[] args)
        => s_activity is { } a ? a.Call<T>(method, args) : withoutHost;

    /// <summary>A query whose answer is logged after the prefix, only when the host answered.</summary>
    private static T AskAndLog<T>(string method, T withoutHost, string logPrefix, params object?[] args)
    {
        // Returning before the log keeps defaults out of it, so a logged line proves that the host
        // really answered.
        if (s_activity is not { } a) return withoutHost;
        var answer = a.Call<T>(method, args);
        Log.Info(logPrefix + Text(answer));
        return answer;
    }

    /// <summary>
    /// What each query answers without a host, by host method name: empty text, 0, false, "Portrait" for the
    /// scan orientation, and 1 for the downloaded-folder check (without a host every page's folder counts as
    /// downloaded). A stand-in host can give these as its answers.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, object> WithoutHostAnswers = new Dictionary<string, object>(StringComparer.Ordinal)
    {
        ["MsgGetResStoreRootPath"] = "", ["MsgGetCommonPath"] = "", ["MsgGetBookCoverFloder"] = "", ["getBookGuid"] = "",
        ["getCurrentModelID"] = "", ["GetModelMatConfig"] = "", ["GetScanOritation"] = OritationController.Portrait,
        ["MsgGetMarkerSizeRatio"] = 0f, ["MsgGetStatusBarHeight"] = 0f, ["MsgGetRandomModelPathIndex"] = 0,
        ["MsgCheckFolderIsDownloadedAtIndex"] = 1, ["MsgIsMarkerNotExist"] = false, ["MsgGetIsSmoothStyle"] = false,
        ["MsgGetIsARCamereOn"] = false, ["MsgNeedCloseAntiAliasing"] = false, ["MsgIsSuperColorEggs"] = false,
        ["MsgIsVoiceControl"] = false,
    };

    /// <summary>
    /// The invariant culture keeps log text the same on any device: 1.5 is written "1.5" and never
    /// "1,5". A flag becomes "True" or "False", and null becomes empty text.
    /// </summary>
    private static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    /// <summary>
    /// For the host methods that take the flag as a number; the others here get the bool itself, so
    /// check which form a method uses before changing its call.
    /// </summary>
    private static int AsInt(bool flag) => flag ? 1 : 0;

    // ---- loading views and progress indicators ------------------------------------------------

    public static void MsgShowModelLoadingView() => Call("MsgShowModelLoadingView");
    /// <summary>
    /// Show and remove requests are not counted or paired here; each one is passed on as it comes,
    /// so two shows followed by one remove reach the host as exactly those three calls.
    /// </summary>
    public static void MsgRemoveModelLoadingView() => Call("MsgRemoveModelLoadingView");
    public static void MsgRemoveCWModelLoadingView() => Call("MsgRemoveCWModelLoadingView");

    public static void MsgRemoveGameLoadingView()
    {
        // Written before the call and without checking for an activity, so this line does not
        // prove that the host received the message.
        Log.Info("====MsgRemoveGameLoadingView====");
        Call("MsgRemoveGameLoadingView");
    }

    public static void MsgShowPanoLoadingView() => Call("MsgShowPanoLoadingView");
    public static void MsgShowSecurityTypeBookLoadingView(string animation) => Call("MsgShowSecurityTypeBookLoadingView", animation);
    public static void MsgShowPanoSecurityTypeBookLoadingView(string animation) => Call("MsgShowPanoSecurityTypeBookLoadingView", animation);
    public static void MsgShowTrainMarkerLoading() => Call("MsgShowTrainMarkerLoading");
    public static void MsgRemoveTrainMarkerLoading() => Call("MsgRemoveTrainMarkerLoading");
    public static void MsgShowDownloadingTips() => Call("MsgShowDownloadingTips");

    /// <summary>Makes no host call.</summary>
    public static void MsgShowScanView() { }

    /// <summary>Makes no host call.</summary>
    public static void MsgRemoveScanView() { }

    // ---- header, footer and other host views --------------------------------------------------

    public static void MsgShowHeadViews() => Call("MsgShowHeadViews");
    public static void MsgHideHeadViews() => Call("MsgHideHeadViews");

    /// <summary>
    /// One flag drives two host calls, first the header and footer, then the offline button. The
    /// second goes straight through Call and not through MsgSetJumpToOffineBtnVisible, so it leaves
    /// no log line.
    /// </summary>
    public static void MsgSetHeadFooterVisibility(bool visible)
    {
        Call("MsgSetHeadFooterVisibility", visible);
        Call("MsgSetJumpToOffineBtnVisible", visible);
    }

    /// <summary>
    /// Also moves the offline button along with the operating view, so a caller that wants the
    /// button in another state must set it after this call, not before.
    /// </summary>
    public static void MsgShowOperatinView(bool visible)
    {
        Call("MsgShowOperatinView", visible);
        Call("MsgSetJumpToOffineBtnVisible", visible);
    }

    /// <summary>
    /// Sets the button alone, without touching the header, footer or operating view. For true the
    /// log reads "==MsgSetJumpToOffineBtnVisible==True", even when no host was there to be called.
    /// </summary>
    public static void MsgSetJumpToOffineBtnVisible(bool visible)
    {
        Call("MsgSetJumpToOffineBtnVisible", visible);
        Log.Info("==MsgSetJumpToOffineBtnVisible==" + Text(visible));
    }

    /// <summary>
    /// The number is passed on without a range check; its meaning is settled by the host.
    /// </summary>
    public static void MsgSetBackViewVisibility(int state) => Call("MsgSetBackViewVisibility", state);
    public static void MsgShowToOffLineView() => Call("MsgShowToOffLineView");
    public static void MsgHideToOffLineView() => Call("MsgHideToOffLineView");
    public static void MsgShowNavigationBar() => Call("MsgShowNavigationBar");
    public static void MsgDismissNavigationBar() => Call("MsgDismissNavigationBar");
    public static void MsgActiveResetButton() => Call("MsgActiveResetButton");
    public static void MsgDisActiveResetButton() => Call("MsgDisActiveResetButton");
    public static void MsgSetResetType(int kind) => Call("MsgSetResetType", kind);
    public static void MsgShowBuiltInGameBtn() => Call("MsgShowBuiltInGameBtn");
    public static void MsgHideBuiltInGameBtn() => Call("MsgHideBuiltInGameBtn");
    public static void MsgShowMultiViewButton(int count) => Call("MsgShowMultiViewButton", count);
    public static void MsgSetLandscapeScanUIVisible() => Call("MsgSetLandscapeScanUIVisible");
    public static void MsgUnityHideGroudShow() => Call("MsgUnityHideGroudShow");
    public static void MsgUnityHideGroudHide() => Call("MsgUnityHideGroudHide");
    /// <summary>
    /// The host method carries the prefix "Msg" that this method's name lacks; search for the
    /// string, not the C# name, when tracing the call.
    /// </summary>
    public static void ShowJoystickNavi() => Call("MsgShowJoystickNavi");
    public static void MsgShowAnserView() => Call("MsgShowAnserView");
    public static void MsgShowNoCameraDialog() => Call("MsgShowNoCameraDialog");
    public static void MsgHideGuideTip() => Call("MsgHideGuideTip");
    public static void MsgShowWordRecognitionTip() => Call("MsgShowWordRecognitionTip");
    public static void MsgRemoveWordRecognitionTip() => Call("MsgRemoveWordRecognitionTip");
    public static void MsgShowBookCover() => Call("MsgShowBookCover");
    /// <summary>
    /// The JSON text is forwarded as it is, neither parsed nor checked, so the caller must supply
    /// it well formed.
    /// </summary>
    public static void MsgShowSimilarMarker(string pageIndicesJson) => Call("MsgShowSimilarMarker", pageIndicesJson);
    public static void MsgHideSimilarMarker() => Call("MsgHideSimilarMarker");
    public static void MsgShowShareRecUnAvailableTip() => Call("MsgShowShareRecUnAvailableTip");

    // ---- page, scan state and download reporting ----------------------------------------------

    public static void MsgSetCurMarkerIndex(int pageIndex) => Call("MsgSetCurMarkerIndex", pageIndex);
    public static void MsgSetDownloadMarkerIndex(int pageIndex) => Call("MsgSetDownloadMarkerIndex", pageIndex);
    public static void MsgSetQueryMarkerIndex(int pageIndex) => Call("MsgSetQueryMarkerIndex", pageIndex);
    public static void MsgIsNoData() => Call("MsgIsNoData");
    public static void MsgIsData() => Call("MsgIsData");
    public static void MsgIsScanMode() => Call("MsgIsScanMode");

    /// <summary>
    /// The host gets 1 or 0, while the log shows True or False for the same call.
    /// </summary>
    public static void MsgIsShowModel(bool shown)
    {
        Log.Info("==MsgIsShowModel==" + Text(shown));
        Call("MsgIsShowModel", AsInt(shown));
    }

    public static void MsgIsJoystickGameModel(bool joystick) => Call("MsgIsJoystickGameModel", AsInt(joystick));
    /// <summary>
    /// Unlike MsgIsJoystickGameModel just above, this sends a bool and not 1 or 0.
    /// </summary>
    public static void MsgIsNewCwScreenShotMode(bool on) => Call("MsgIsNewCwScreenShotMode", on);
    public static void MsgIsNewResetModel(bool on) => Call("MsgIsNewResetModel", on);

    /// <summary>Asks the host method as a flag query without arguments and drops the answer; the flag is not sent.</summary>
    public static void MsgIsNewCwResetMode(bool on)
    {
        _ = on;
        Ask("MsgIsNewCwResetMode", false);
    }

    public static void MsgMissingResources() => Call("MsgMissingResources");
    public static void MsgChangePage(string markerId) => Call("MsgChangePage", markerId);
    public static void MsgChangeReadPercent(string actionId) => Call("MsgChangeReadPercent", actionId);
    public static void MsgTellDrawBooksModeMarker(int kind) => Call("MsgTellDrawBooksModeMarker", kind);
    public static void MsgWordRecognitionToOffline(int pageIndex) => Call("MsgWordRecognitionToOffline", pageIndex);
    /// <summary>
    /// The spelling inside the string is part of the contract with the host, which is called by
    /// that name. Renaming the C# method affects callers here, but changing the string would call a
    /// different host method.
    /// </summary>
    public static void MsgWirteSecurityBookLockBtnName(string buttonId) => Call("MsgWirteSecurityBookLockBtnName", buttonId);
    public static void MsgSendQRCode(string text) => Call("MsgSendQRCode", text);
    public static void MsgSendBarcodeCode(string code) => Call("MsgSendBarcodeCode", code);
    public static void MsgSendScanningData(string data) => Call("MsgSendScanningData", data);
    public static void MsgPutMagicLamp() => Call("MsgPutMagicLamp");
    public static void MsgCanDoScreenShot() => Call("MsgCanDoScreenShot");
    public static void MsgFinishRecording() => Call("MsgFinishRecording");

    // ---- taps and media handed to the host ----------------------------------------------------

    public static void MsgBtnClick(int buttonType, string buttonId, string url, float x, float y)
        => Call("MsgBtnClick", buttonType, buttonId, url, x, y);

    public static void MsgShowVideo(string video) => Call("MsgShowVideo", video);
    public static void MsgPlayRavAzAudio(int pageIndex) => Call("MsgPlayRavAzAudio", pageIndex);
    /// <summary>
    /// Both arguments are strings, so swapping them compiles without complaint; the host expects
    /// the identifier first and the name second.
    /// </summary>
    public static void MsgModelColliderTouchEvent(string colliderId, string colliderName) => Call("MsgModelColliderTouchEvent", colliderId, colliderName);
    public static void MsgClickScreenEvent() => Call("MsgClickScreenEvent");
    public static void MsgStopAllAudio() => Call("MsgStopAllAudio");
    public static void MsgPlayKnowledageVideo(string video) => Call("MsgPlayKnowledageVideo", video);
    public static void MsgPlayKnowledageWebview(string url) => Call("MsgPlayKnowledageWebview", url);
    public static void MsgPlayKnowledageImage(string path) => Call("MsgPlayKnowledageImage", path);
    public static void MsgPlayKnowledageAudio(string path) => Call("MsgPlayKnowledageAudio", path);
    public static void MsgStopKnowledageAudio() => Call("MsgStopKnowledageAudio");

    // ---- life cycle and flow ------------------------------------------------------------------

    public static void MsgUnityBackStartBack() => Call("MsgUnityBackStartBack");
    public static void MsgUnityBackOk() => Call("MsgUnityBackOk");
    public static void MsgClickBackBtnWhenCustomBooksMode() => Call("MsgClickBackBtnWhenCustomBooksMode");
    public static void MsgFinishActivity() => Call("MsgFinishActivity");
    public static void MsgPauseUnity() => Call("MsgPauseUnity");
    public static void MsgResumeUnity() => Call("MsgResumeUnity");
    public static void MsgReleaseCam() => Call("MsgReleaseCam");
    public static void MsgSetOfflineOritationPortrait(bool portrait) => Call("MsgSetOfflineOritationPortrait", portrait);

    // ---- queries ------------------------------------------------------------------------------

    public static string MsgGetResStoreRootPath() => Ask("MsgGetResStoreRootPath", "");
    /// <summary>
    /// Empty text may come from the missing host or from the host itself; a caller that must tell
    /// them apart can check CurrentActivity for null. The other text queries with an empty default
    /// share this.
    /// </summary>
    public static string MsgGetCommonPath() => Ask("MsgGetCommonPath", "");

    /// <summary>The shared-folder prefix, read from the host's constants class on every call, with or without activity.</summary>
    public static string MsgGetCommonPathPrefix()
        => HostSeam.Current.GetStatic(HostConstants.ClassName, HostConstants.COMMON_PATH) ?? "";

    public static string MsgGetBookCoverFloder() => Ask("MsgGetBookCoverFloder", "");
    /// <summary>
    /// The host name differs from the method's name, and "getBookGuid" is also the key in
    /// WithoutHostAnswers, which is indexed by host names and compared case by case.
    /// </summary>
    public static string MsgGetCurrentBookName() => Ask("getBookGuid", "");
    public static string MsgGetCurrentModelID() => Ask("getCurrentModelID", "");
    public static string GetModelMatConfig() => Ask("GetModelMatConfig", "");
    /// <summary>
    /// The default is written out here and given again in WithoutHostAnswers as
    /// OritationController.Portrait. Ask does not read that table, so a changed default has to be
    /// changed in both places to keep them equal.
    /// </summary>
    public static string GetScanOritation() => Ask("GetScanOritation", "Portrait");
    /// <summary>
    /// An answer of 1.5 is logged as "ratio=========1.5". Without a host the result is 0 and
    /// nothing is logged, so code that divides by the ratio has to check for 0 first.
    /// </summary>
    public static float MsgGetMarkerSizeRatio() => AskAndLog("MsgGetMarkerSizeRatio", 0f, "ratio=========");
    public static float MsgGetStatusBarHeight() => Ask("MsgGetStatusBarHeight", 0f);
    public static int MsgGetRandomModelPathIndex() => Ask("MsgGetRandomModelPathIndex", 0);
    /// <summary>
    /// The 1 is the answer without a host and pageIndex is the argument sent. For page 7 the host
    /// is asked with 7, and without a host the result is 1 whatever the page.
    /// </summary>
    public static int MsgCheckFolderIsDownloadedAtIndex(int pageIndex) => Ask("MsgCheckFolderIsDownloadedAtIndex", 1, pageIndex);
    /// <summary>
    /// Here pageIndex follows the log prefix and is what the host receives; the prefix is not sent.
    /// Without a host the answer is false, so no page is reported as lacking its marker.
    /// </summary>
    public static bool MsgIsMarkerNotExist(int pageIndex) => AskAndLog("MsgIsMarkerNotExist", false, "==MsgIsMarkerNotExist==", pageIndex);
    public static bool MsgGetIsSmoothStyle() => AskAndLog("MsgGetIsSmoothStyle", false, "==MsgGetIsSmoothStyle==");
    /// <summary>
    /// Asks the host again on each call and logs each answer, so calling it in every frame would
    /// fill the log; nothing is cached.
    /// </summary>
    public static bool MsgGetIsARCamereOn() => AskAndLog("MsgGetIsARCamereOn", false, "==MsgGetIsARCamereOn==");
    public static bool MsgNeedCloseAntiAliasing() => Ask("MsgNeedCloseAntiAliasing", false);
    public static bool MsgIsSuperColorEggs() => Ask("MsgIsSuperColorEggs", false);
    /// <summary>
    /// Uses Ask, so neither the question nor its answer appears in the log, and false can also mean
    /// that no host is present.
    /// </summary>
    public static bool MsgIsVoiceControl() => Ask("MsgIsVoiceControl", false);
}
