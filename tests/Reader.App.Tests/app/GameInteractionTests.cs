/*
 * Pins down GameInteraction, the static bridge through which the reader calls its host. The cases
 * sit in three tables: plain calls, other void calls and queries. The theories receive only a
 * case's name and look the rest up, through VoidCase or s_queries. A RecordingHost keeps the calls
 * that reach it, and Typed turns them into text that can be compared with the tables. The start-up
 * state matters throughout: ReaderSims.Built leaves the bridge without an activity, while
 * ReaderSims.Started lets it pick up the host that is present at that moment.
 */
using Engine;
using Engine.Hosting;
using Fixtures;
using Platform.Host;
using Reader;

namespace Tests.App;

[Collection("Simulation")]
public sealed class GameInteractionTests
{
    // Bridge methods without arguments whose host method has the same name.
    private static readonly string[] s_plain =
    [
        "MsgShowModelLoadingView", "MsgRemoveModelLoadingView", "MsgRemoveCWModelLoadingView", "MsgRemoveGameLoadingView",
        "MsgShowPanoLoadingView", "MsgShowTrainMarkerLoading", "MsgRemoveTrainMarkerLoading", "MsgShowDownloadingTips",
        "MsgShowHeadViews", "MsgHideHeadViews", "MsgShowToOffLineView", "MsgHideToOffLineView", "MsgShowNavigationBar",
        "MsgDismissNavigationBar", "MsgActiveResetButton", "MsgDisActiveResetButton", "MsgShowBuiltInGameBtn",
        "MsgHideBuiltInGameBtn", "MsgSetLandscapeScanUIVisible", "MsgUnityHideGroudShow", "MsgUnityHideGroudHide",
        "MsgShowAnserView", "MsgShowNoCameraDialog", "MsgHideGuideTip", "MsgShowWordRecognitionTip",
        "MsgRemoveWordRecognitionTip", "MsgShowBookCover", "MsgHideSimilarMarker", "MsgShowShareRecUnAvailableTip",
        "MsgIsNoData", "MsgIsData", "MsgIsScanMode", "MsgMissingResources", "MsgPutMagicLamp", "MsgCanDoScreenShot",
        "MsgFinishRecording", "MsgClickScreenEvent", "MsgStopAllAudio", "MsgStopKnowledageAudio", "MsgUnityBackStartBack",
        "MsgUnityBackOk", "MsgClickBackBtnWhenCustomBooksMode", "MsgFinishActivity", "MsgPauseUnity", "MsgResumeUnity",
        "MsgReleaseCam",
    ];

    // Every other void bridge method: what it is called with and the host calls it must make, in order.
    private static readonly Dictionary<string, (Action Call, string[] Expected)> s_void = new()
    {
        ["ShowJoystickNavi"] = (GameInteraction.ShowJoystickNavi, ["MsgShowJoystickNavi()"]),
        ["MsgShowScanView"] = (GameInteraction.MsgShowScanView, []),
        ["MsgRemoveScanView"] = (GameInteraction.MsgRemoveScanView, []),
        ["MsgShowSecurityTypeBookLoadingView"] = (() => GameInteraction.MsgShowSecurityTypeBookLoadingView("anim"), ["MsgShowSecurityTypeBookLoadingView(\"anim\")"]),
        ["MsgShowPanoSecurityTypeBookLoadingView"] = (() => GameInteraction.MsgShowPanoSecurityTypeBookLoadingView("anim"), ["MsgShowPanoSecurityTypeBookLoadingView(\"anim\")"]),
        ["MsgSetHeadFooterVisibility"] = (() => GameInteraction.MsgSetHeadFooterVisibility(true), ["MsgSetHeadFooterVisibility(bool true)", "MsgSetJumpToOffineBtnVisible(bool true)"]),
        ["MsgShowOperatinView"] = (() => GameInteraction.MsgShowOperatinView(false), ["MsgShowOperatinView(bool false)", "MsgSetJumpToOffineBtnVisible(bool false)"]),
        ["MsgSetJumpToOffineBtnVisible"] = (() => GameInteraction.MsgSetJumpToOffineBtnVisible(true), ["MsgSetJumpToOffineBtnVisible(bool true)"]),
        ["MsgSetBackViewVisibility"] = (() => GameInteraction.MsgSetBackViewVisibility(1), ["MsgSetBackViewVisibility(int 1)"]),
        ["MsgSetResetType"] = (() => GameInteraction.MsgSetResetType(0), ["MsgSetResetType(int 0)"]),
        ["MsgShowMultiViewButton"] = (() => GameInteraction.MsgShowMultiViewButton(3), ["MsgShowMultiViewButton(int 3)"]),
        ["MsgShowSimilarMarker"] = (() => GameInteraction.MsgShowSimilarMarker("[4,9,-1]"), ["MsgShowSimilarMarker(\"[4,9,-1]\")"]),
        ["MsgSetCurMarkerIndex"] = (() => GameInteraction.MsgSetCurMarkerIndex(-1), ["MsgSetCurMarkerIndex(int -1)"]),
        ["MsgSetDownloadMarkerIndex"] = (() => GameInteraction.MsgSetDownloadMarkerIndex(4), ["MsgSetDownloadMarkerIndex(int 4)"]),
        ["MsgSetQueryMarkerIndex"] = (() => GameInteraction.MsgSetQueryMarkerIndex(5), ["MsgSetQueryMarkerIndex(int 5)"]),
        ["MsgIsShowModel true"] = (() => GameInteraction.MsgIsShowModel(true), ["MsgIsShowModel(int 1)"]),
        ["MsgIsShowModel false"] = (() => GameInteraction.MsgIsShowModel(false), ["MsgIsShowModel(int 0)"]),
        ["MsgIsJoystickGameModel true"] = (() => GameInteraction.MsgIsJoystickGameModel(true), ["MsgIsJoystickGameModel(int 1)"]),
        ["MsgIsJoystickGameModel false"] = (() => GameInteraction.MsgIsJoystickGameModel(false), ["MsgIsJoystickGameModel(int 0)"]),
        ["MsgIsNewCwScreenShotMode"] = (() => GameInteraction.MsgIsNewCwScreenShotMode(true), ["MsgIsNewCwScreenShotMode(bool true)"]),
        ["MsgIsNewResetModel"] = (() => GameInteraction.MsgIsNewResetModel(true), ["MsgIsNewResetModel(bool true)"]),
        ["MsgIsNewCwResetMode"] = (() => GameInteraction.MsgIsNewCwResetMode(true), ["MsgIsNewCwResetMode()"]),
        ["MsgChangePage"] = (() => GameInteraction.MsgChangePage("m3"), ["MsgChangePage(\"m3\")"]),
        ["MsgChangeReadPercent"] = (() => GameInteraction.MsgChangeReadPercent("a1"), ["MsgChangeReadPercent(\"a1\")"]),
        ["MsgTellDrawBooksModeMarker"] = (() => GameInteraction.MsgTellDrawBooksModeMarker(1), ["MsgTellDrawBooksModeMarker(int 1)"]),
        ["MsgWordRecognitionToOffline"] = (() => GameInteraction.MsgWordRecognitionToOffline(7), ["MsgWordRecognitionToOffline(int 7)"]),
        ["MsgWirteSecurityBookLockBtnName"] = (() => GameInteraction.MsgWirteSecurityBookLockBtnName("b2"), ["MsgWirteSecurityBookLockBtnName(\"b2\")"]),
        ["MsgSendQRCode"] = (() => GameInteraction.MsgSendQRCode("qr"), ["MsgSendQRCode(\"qr\")"]),
        ["MsgSendBarcodeCode"] = (() => GameInteraction.MsgSendBarcodeCode("123"), ["MsgSendBarcodeCode(\"123\")"]),
        ["MsgSendScanningData"] = (() => GameInteraction.MsgSendScanningData("{}"), ["MsgSendScanningData(\"{}\")"]),
        ["MsgBtnClick"] = (() => GameInteraction.MsgBtnClick(4, "img1", "u.png", 540.5f, 960f), ["MsgBtnClick(int 4, \"img1\", \"u.png\", float 540.5, float 960)"]),
        ["MsgShowVideo"] = (() => GameInteraction.MsgShowVideo("v1"), ["MsgShowVideo(\"v1\")"]),
        ["MsgPlayRavAzAudio"] = (() => GameInteraction.MsgPlayRavAzAudio(2), ["MsgPlayRavAzAudio(int 2)"]),
        ["MsgModelColliderTouchEvent"] = (() => GameInteraction.MsgModelColliderTouchEvent("c1", "collider1"), ["MsgModelColliderTouchEvent(\"c1\", \"collider1\")"]),
        ["MsgPlayKnowledageVideo"] = (() => GameInteraction.MsgPlayKnowledageVideo("k.mp4"), ["MsgPlayKnowledageVideo(\"k.mp4\")"]),
        ["MsgPlayKnowledageWebview"] = (() => GameInteraction.MsgPlayKnowledageWebview("http://x"), ["MsgPlayKnowledageWebview(\"http://x\")"]),
        ["MsgPlayKnowledageImage"] = (() => GameInteraction.MsgPlayKnowledageImage("/i.png"), ["MsgPlayKnowledageImage(\"/i.png\")"]),
        ["MsgPlayKnowledageAudio"] = (() => GameInteraction.MsgPlayKnowledageAudio("/a.mp3"), ["MsgPlayKnowledageAudio(\"/a.mp3\")"]),
        ["MsgSetOfflineOritationPortrait"] = (() => GameInteraction.MsgSetOfflineOritationPortrait(false), ["MsgSetOfflineOritationPortrait(bool false)"]),
    };

    // Every query: how it is asked, its answer without host, the host method it calls with its arguments,
    // the answer the host gives in the test and what the bridge must return for it.
    private static readonly Dictionary<string, (Func<object> Ask, object WithoutHost, string Expected, string HostAnswer, object Answer)> s_queries = new()
    {
        ["MsgGetResStoreRootPath"] = (() => GameInteraction.MsgGetResStoreRootPath(), "", "MsgGetResStoreRootPath()", "/store/", "/store/"),
        ["MsgGetCommonPath"] = (() => GameInteraction.MsgGetCommonPath(), "", "MsgGetCommonPath()", "/common/", "/common/"),
        ["MsgGetBookCoverFloder"] = (() => GameInteraction.MsgGetBookCoverFloder(), "", "MsgGetBookCoverFloder()", "/covers/", "/covers/"),
        ["MsgGetCurrentBookName"] = (() => GameInteraction.MsgGetCurrentBookName(), "", "getBookGuid()", "b1", "b1"),
        ["MsgGetCurrentModelID"] = (() => GameInteraction.MsgGetCurrentModelID(), "", "getCurrentModelID()", "mod1", "mod1"),
        ["GetModelMatConfig"] = (() => GameInteraction.GetModelMatConfig(), "", "GetModelMatConfig()", "cfg", "cfg"),
        ["GetScanOritation"] = (() => GameInteraction.GetScanOritation(), "Portrait", "GetScanOritation()", "Landscape", "Landscape"),
        ["MsgGetMarkerSizeRatio"] = (() => GameInteraction.MsgGetMarkerSizeRatio(), 0f, "MsgGetMarkerSizeRatio()", "1.5", 1.5f),
        ["MsgGetStatusBarHeight"] = (() => GameInteraction.MsgGetStatusBarHeight(), 0f, "MsgGetStatusBarHeight()", "24.5", 24.5f),
        ["MsgGetRandomModelPathIndex"] = (() => GameInteraction.MsgGetRandomModelPathIndex(), 0, "MsgGetRandomModelPathIndex()", "3", 3),
        ["MsgCheckFolderIsDownloadedAtIndex"] = (() => GameInteraction.MsgCheckFolderIsDownloadedAtIndex(6), 1, "MsgCheckFolderIsDownloadedAtIndex(int 6)", "0", 0),
        ["MsgIsMarkerNotExist"] = (() => GameInteraction.MsgIsMarkerNotExist(2), false, "MsgIsMarkerNotExist(int 2)", "true", true),
        ["MsgGetIsSmoothStyle"] = (() => GameInteraction.MsgGetIsSmoothStyle(), false, "MsgGetIsSmoothStyle()", "1", true),
        ["MsgGetIsARCamereOn"] = (() => GameInteraction.MsgGetIsARCamereOn(), false, "MsgGetIsARCamereOn()", "true", true),
        ["MsgNeedCloseAntiAliasing"] = (() => GameInteraction.MsgNeedCloseAntiAliasing(), false, "MsgNeedCloseAntiAliasing()", "true", true),
        ["MsgIsSuperColorEggs"] = (() => GameInteraction.MsgIsSuperColorEggs(), false, "MsgIsSuperColorEggs()", "true", true),
        ["MsgIsVoiceControl"] = (() => GameInteraction.MsgIsVoiceControl(), false, "MsgIsVoiceControl()", "true", true),
    };

    /// <summary>
    /// Feeds the void theories with names from both tables. A name from s_void is just a key, so
    /// "MsgIsShowModel true" and "MsgIsShowModel false" can be two cases of one method. MemberData
    /// needs this member to be public and static.
    /// </summary>
    public static TheoryData<string> VoidCalls()
    {
        var data = new TheoryData<string>();
        foreach (var name in s_plain) data.Add(name);
        foreach (var name in s_void.Keys) data.Add(name);
        return data;
    }

    /// <summary>
    /// A query added to s_queries is picked up by the theories that use this member, without
    /// further changes here.
    /// </summary>
    public static TheoryData<string> Queries() => new(s_queries.Keys);

    /// <summary>
    /// Finds the call and the expected host calls for a case name. The s_void table goes first,
    /// because its keys need not be method names; other names are taken as parameterless bridge
    /// methods.
    /// </summary>
    private static (Action Call, string[] Expected) VoidCase(string name)
    {
        if (s_void.TryGetValue(name, out var c)) return c;
        // Type.EmptyTypes selects the overload without parameters. A misspelt entry in s_plain
        // throws here, so it cannot pass unnoticed in the test that expects no host calls.
        var method = typeof(GameInteraction).GetMethod(name, Type.EmptyTypes) ?? throw new MissingMethodException(nameof(GameInteraction), name);
        // The null target works because the bridge methods are static. "MsgIsData" gives the
        // expected text "MsgIsData()", the same form Typed writes for a call without arguments. An
        // exception inside the method arrives wrapped in a TargetInvocationException.
        return (() => method.Invoke(null, null), [name + "()"]);
    }

    /// <summary>
    /// Copies the recorded calls, in order, as text with argument kinds. A host that got true where
    /// the table says int 1 shows "bool true" instead of "int 1" and fails the comparison.
    /// </summary>
    private static string[] Typed(RecordingHost host) => host.Calls.Select(HostCallText.Typed).ToArray();

    /// <summary>
    /// Compares the whole list, so a missing, extra or reordered host call fails.
    /// MsgSetHeadFooterVisibility must make two calls in order, while MsgShowScanView and
    /// MsgRemoveScanView must make none. The comparison also relies on start-up leaving no calls in
    /// the record.
    /// </summary>
    [Theory]
    [MemberData(nameof(VoidCalls))]
    public void Void_call_reaches_the_host_by_its_exact_name_and_argument_kinds(string name)
    {
        var host = new RecordingHost();
        using var sim = ReaderSims.Started(host);
        var (call, expected) = VoidCase(name);
        call();
        Assert.Equal(expected, Typed(host));
    }

    [Theory]
    [MemberData(nameof(VoidCalls))]
    public void Void_call_before_the_bridge_started_is_skipped(string name)
    {
        // the host is there, but the bridge has not started yet, so it has no activity
        var host = new RecordingHost();
        using var sim = ReaderSims.Built(host);
        // The expected calls are ignored here. The call has to return without an exception as well
        // as leave the host untouched.
        VoidCase(name).Call();
        Assert.Empty(host.Calls);
    }

    /// <summary>
    /// Most defaults are empty, zero or false, but two are not: GetScanOritation answers "Portrait"
    /// and MsgCheckFolderIsDownloadedAtIndex answers 1. Code running without a host depends on
    /// these values.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void Query_without_host_answers_its_default_and_calls_nothing(string name)
    {
        using var sim = ReaderSims.Started();
        var late = new RecordingHost();
        HostSeam.Current.CurrentActivity = late; // appears after the bridge's start-up: not seen
        var q = s_queries[name];
        Assert.Equal(q.WithoutHost, q.Ask());
        Assert.Empty(late.Calls);
    }

    /// <summary>
    /// Covers both directions of a query: the arguments that go out and the conversion of the
    /// host's text coming back. For example "1.5" becomes the float 1.5, "0" the int 0, and for
    /// MsgGetIsSmoothStyle "1" becomes true.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void Query_with_host_calls_its_host_method_and_returns_the_answer(string name)
    {
        var host = new RecordingHost();
        var q = s_queries[name];
        // Cuts the method name out of the expected call: "MsgIsMarkerNotExist(int 2)" gives
        // "MsgIsMarkerNotExist". The table key would not do, since MsgGetCurrentBookName asks the
        // host for getBookGuid.
        host.Answer(q.Expected[..q.Expected.IndexOf('(')], q.HostAnswer);
        using var sim = ReaderSims.Started(host);
        Assert.Equal(q.Answer, q.Ask());
        Assert.Equal([q.Expected], Typed(host));
    }

    [Fact]
    public void Bridge_takes_the_activity_at_its_start_up()
    {
        var host = new RecordingHost();
        using var sim = ReaderSims.Built(host);
        Assert.Null(GameInteraction.CurrentActivity);
        // The first step runs the bridge's start-up, which reads the activity. Up to then
        // CurrentActivity is null even though the host is set.
        sim.Step();
        Assert.Same(host, GameInteraction.CurrentActivity);
        HostSeam.Current.CurrentActivity = null; // the bridge keeps what it read
        GameInteraction.MsgIsData();
        Assert.Equal(1, host.CountOf("MsgIsData"));
    }

    /// <summary>
    /// The log lines are written whether or not a host receives the call, so they show what the
    /// reader asked for even when it runs alone. The bool appears as "True" or "False" here,
    /// although the host gets it as an int 1 or 0.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Logs_written_also_without_host(bool withHost)
    {
        using var sim = ReaderSims.Started(withHost ? new RecordingHost() : null);
        GameInteraction.MsgRemoveGameLoadingView();
        GameInteraction.MsgIsShowModel(true);
        GameInteraction.MsgIsShowModel(false);
        GameInteraction.MsgSetJumpToOffineBtnVisible(false);
        var texts = sim.Log.Entries.Select(e => e.Text).ToList();
        Assert.Contains("====MsgRemoveGameLoadingView====", texts);
        Assert.Contains("==MsgIsShowModel==True", texts);
        Assert.Contains("==MsgIsShowModel==False", texts);
        Assert.Contains("==MsgSetJumpToOffineBtnVisible==False", texts);
    }

    /// <summary>
    /// WithoutHostAnswers maps host method names to default answers. A recording host filled from
    /// it must give the reader the same results as no host at all; the difference is that the calls
    /// are then recorded.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void A_recording_host_given_the_no_host_table_answers_each_query_as_no_host_does(string name)
    {
        var (ask, withoutHost, expected, _, _) = s_queries[name];
        var host = new RecordingHost();
        foreach (var (method, value) in GameInteraction.WithoutHostAnswers) host.AnswerByDefault(method, value);
        // The block ends this simulation before the next one starts. The same ask delegate is used
        // in both, because it goes through the static bridge and so reaches whichever host was
        // started last.
        using (ReaderSims.Started(host))
        {
            Assert.Equal(withoutHost, ask());
            Assert.Equal([expected], Typed(host));
        }
        // an answer set for the query still wins over the default
        var answered = new RecordingHost();
        foreach (var (method, value) in GameInteraction.WithoutHostAnswers) answered.AnswerByDefault(method, value);
        answered.Answer(expected[..expected.IndexOf('(')], s_queries[name].HostAnswer);
        using (ReaderSims.Started(answered)) Assert.Equal(s_queries[name].Answer, ask());
    }

    /// <summary>
    /// Both name lists are sorted and compared in full, so a query missing from either side, or
    /// listed twice, fails. A new query therefore needs an entry in s_queries and one in
    /// GameInteraction.WithoutHostAnswers, under the host's method name and not the bridge's.
    /// </summary>
    [Fact]
    public void The_no_host_table_names_every_query_by_its_host_method()
        => Assert.Equal(s_queries.Values.Select(q => q.Expected[..q.Expected.IndexOf('(')]).Order(), GameInteraction.WithoutHostAnswers.Keys.Order());

    [Fact]
    public void Jump_button_log_comes_after_its_host_call()
    {
        var host = new RecordingHost();
        using var sim = ReaderSims.Started(host);
        bool loggedBeforeCall = false;
        // the scene's scan line may have told the host already; only this call's log counts
        int before = JumpLogs(sim);
        // Runs while the host call is being made and compares the log count with the baseline. If
        // the bridge logged first, the count would already be before + 1 and the flag would turn
        // true.
        host.Called += _ => loggedBeforeCall = JumpLogs(sim) > before;
        GameInteraction.MsgSetJumpToOffineBtnVisible(true);
        Assert.False(loggedBeforeCall);
        Assert.Equal(before + 1, JumpLogs(sim));
        Assert.Contains(sim.Log.Entries, e => e.Text == "==MsgSetJumpToOffineBtnVisible==True");
    }

    /// <summary>
    /// Both methods also make the host call MsgSetJumpToOffineBtnVisible, as the s_void table
    /// shows, but without its log line. Routing them through the bridge method of that name would
    /// add the line and fail this test.
    /// </summary>
    [Fact]
    public void Operation_view_second_call_writes_no_jump_button_log()
    {
        var host = new RecordingHost();
        using var sim = ReaderSims.Started(host);
        int before = JumpLogs(sim);
        GameInteraction.MsgShowOperatinView(false);
        GameInteraction.MsgSetHeadFooterVisibility(false);
        Assert.Equal(before, JumpLogs(sim));
    }

    /// <summary>
    /// Matches the fixed start of the line, so entries for True and False both count.
    /// </summary>
    private static int JumpLogs(Simulation sim) => sim.Log.Entries.Count(e => e.Text.StartsWith("==MsgSetJumpToOffineBtnVisible==", StringComparison.Ordinal));

    /// <summary>
    /// These lines report the host's answer, so they may appear only when there was one. That
    /// differs from the void calls above, which log in either case.
    /// </summary>
    [Theory]
    [InlineData("MsgGetMarkerSizeRatio", "1.5", "ratio=========1.5")]
    [InlineData("MsgIsMarkerNotExist", "true", "==MsgIsMarkerNotExist==True")]
    [InlineData("MsgGetIsSmoothStyle", "false", "==MsgGetIsSmoothStyle==False")]
    [InlineData("MsgGetIsARCamereOn", "true", "==MsgGetIsARCamereOn==True")]
    public void Answer_logs_only_when_the_host_answered(string name, string answer, string log)
    {
        var host = new RecordingHost();
        host.Answer(name, answer);
        using (var sim = ReaderSims.Started(host))
        {
            s_queries[name].Ask();
            Assert.Contains(log, sim.Log.Entries.Select(e => e.Text));
        }
        // The same query again with no host. The first simulation has been disposed, so its log
        // cannot reach this check.
        using (var sim = ReaderSims.Started())
        {
            s_queries[name].Ask();
            // Looks for the first eight characters only, such as "ratio===" or "==MsgIsM", so that
            // a line with a different value, for instance a logged default, is caught too.
            Assert.False(sim.Log.Contains(log[..8]));
        }
    }

    /// <summary>
    /// The prefix comes from a static field of the host's constants class and not from the
    /// activity, so it is available although the simulation is started without a host.
    /// </summary>
    [Fact]
    public void Common_path_prefix_reads_the_constants_class_without_activity()
    {
        using var sim = ReaderSims.Started();
        HostSeam.Current.SetStatic(HostConstants.ClassName, HostConstants.COMMON_PATH, "/sdcard/common/");
        Assert.Equal("/sdcard/common/", GameInteraction.MsgGetCommonPathPrefix());
        HostSeam.Current.SetStatic(HostConstants.ClassName, HostConstants.COMMON_PATH, "/other/");
        Assert.Equal("/other/", GameInteraction.MsgGetCommonPathPrefix()); // read again on every call
    }

    [Fact]
    public void Common_path_prefix_without_constants_class_is_empty()
    {
        // A bare simulation in which no constants value has been set. The test relies on the value
        // from an earlier simulation not lasting into this one; a missing class must give an empty
        // string and not an exception.
        using var sim = new Simulation();
        Assert.Equal("", GameInteraction.MsgGetCommonPathPrefix());
    }
}
