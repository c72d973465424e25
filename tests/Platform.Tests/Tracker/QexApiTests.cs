/*
 * Checks the static tracker functions of qexpc against QexWorld, the simulated library state
 * behind them. A test sets up World, for example its cameras, movies or position, calls the
 * functions as an application would, and compares their results with what World recorded in its
 * errors, log and call list. The base class supplies World and the helpers that start the tracker
 * and step it. Some misuse throws, while other misuse only adds to World.Errors and returns a
 * fallback value.
 */
using System.Text;
using Platform.Tracker;

namespace Platform.Tests.Tracker;

public sealed class QexApiTests : QexTestBase
{
    /// <summary>
    /// Names stand for the records because theory data is built before the test body runs, when no
    /// tracker has been started and no results exist.
    /// </summary>
    public static TheoryData<string> Views => new()
    {
        "Options", "NFTBasedDB", "VidRegParams", "Recognizer", "Vec", "VecItem", "QRID", "FrameT", "Pos",
    };

    /// <summary>
    /// The last arm takes any other name, so a new entry in Views without its own arm would only
    /// test Pos again. The arms that use Vec[0] need a tracked result, which is why the test loads
    /// a page and steps first.
    /// </summary>
    private static QexRecord View(string name, qexTrackResults results) => name switch
    {
        "Options" => qexpc.Options,
        "NFTBasedDB" => qexpc.Options.NFTBasedDB,
        "VidRegParams" => qexpc.Options.VidRegParams,
        "Recognizer" => qexpc.Options.Recognizer,
        "Vec" => results.Vec,
        "VecItem" => results.Vec[0],
        "QRID" => results.QRID,
        "FrameT" => results.Vec[0].FrameT,
        _ => results.Vec[0].FrameT.Pos,
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void ViewsIntoLibraryMemory_CannotBeFreed(string name)
    {
        Start();
        qexpc.QEXThread_LoadFrame(0, Page("p.png"), "", -1, 65.0, false, false);
        Step();
        QexRecord view = View(name, Results);

        Assert.False(view.OwnsMemory);
        // The refusal is both thrown and written to World.Errors, and the view stays undisposed,
        // because its memory belongs to the library.
        var e = Assert.Throws<InvalidOperationException>(view.Dispose);
        Assert.Contains("must not be freed", e.Message);
        Assert.Contains(World.Errors, m => m.Contains("must not be freed"));
        Assert.False(view.IsDisposed);
    }

    [Fact]
    public void OwnedRecords_AreFreed_OnceOrTwice()
    {
        // Records made with new and records returned by a function both belong to the caller, who
        // frees them. A second Dispose must do nothing.
        QexRecord[] owned = [new qexTrackResults(), new qexGPSLoc(), new CalibTransform(), new vecSubMarker(),
            qexpc.QEXThread_GetCalibTransform(), qexpc.QEXThread_GetProjection(640, 480, 640, 480, true), qexpc.QEXThread_GetAvailableCameras()];
        foreach (QexRecord r in owned)
        {
            Assert.True(r.OwnsMemory);
            r.Dispose();
            r.Dispose();
            Assert.True(r.IsDisposed);
        }
    }

    [Fact]
    public void ThreadMode_IsSingle_AndInitTakesTheCameraSize()
    {
        Start();
        // AUTO was requested, yet the library reports SINGLE; World keeps the request apart from
        // the mode in effect.
        Assert.Equal(ThreadMode.THREAD_SINGLE, qexpc.QEXThread_GetThreadMode());
        Assert.Equal(ThreadMode.THREAD_AUTO, World.RequestedThreadMode);
        Assert.True(World.IsRunning);
        Assert.Equal((640, 480), (World.CameraWidth, World.CameraHeight));

        qexpc.QEXThread_Init(ThreadMode.THREAD_AUTO, 0, 480, 30, qexPixelFormat.YUY2, qexPixelFormat.RGB24, zupVidRegMode.ZUP_VIDREG_MOTION, false, true, 0);
        Assert.Contains(World.Errors, m => m.Contains("0x480"));

        // The earlier world is already running, so a new one is needed to show that Start without
        // Init has no effect.
        QexWorld fresh = QexWorld.Reset();
        qexpc.QEXThread_Start();
        Assert.False(fresh.IsRunning);
    }

    [Fact]
    public void FailingModule_ThrowsAtItsLoadCall()
    {
        World.FailingModules.Add("qez");
        Assert.Equal(0, qexpc.LoadLibraryQEH());
        Assert.True(qexpc.LoadLibraryQEU());
        Assert.Throws<DllNotFoundException>(() => qexpc.LoadLibraryQEZ());
    }

    /// <summary>
    /// The rows share one focal length: 60° across 480 pixels gives 240 / tan 30° ≈ 415.7 pixels.
    /// 640 rows then span 2 · atan(320 / 415.7) ≈ 75.18°, and 360 rows span 2 · atan(180 / 415.7) ≈
    /// 46.83°.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 640, 480, 60.0)]      // camera frame as is: 60° across 480 pixels
    [InlineData(1080, 1920, 480, 640, 75.18)]   // portrait phone: the whole 640-pixel side is seen
    [InlineData(1920, 1080, 640, 480, 46.83)]   // wide landscape screen: 360 of the 480 rows are seen
    [InlineData(480, 640, 480, 640, 75.18)]
    public void Projection_IsAPerspectiveWhoseFovTheSystemRecovers(int sw, int sh, int vw, int vh, double fov)
    {
        using vecFlt p = qexpc.QEXThread_GetProjection(sw, sh, vw, vh, true);

        Assert.Equal(16, p.Count);
        Assert.NotEqual(0f, p[11]);
        // as the camera component builds its matrix: s = 1/p[11], m11 = −s·p[5], m00 = s·p[0], m32 = −s·p[11]
        float s = 1f / p[11];
        float m11 = -s * p[5], m00 = s * p[0];
        Assert.Equal(-1f, -s * p[11]);
        // 114.59156 is 360 / π: it doubles the half angle and turns radians into degrees.
        Assert.Equal(fov, Math.Atan(1 / m11) * 114.59156, 1);
        Assert.Equal((double)sh / sw, m00 / m11, 4);
        // With m22 = −(f + n) / (f − n) and m23 = −2fn / (f − n), dividing m23 by m22 − 1 yields
        // n, and by m22 + 1 yields f. For a distant far plane m22 + 1 is close to 0, which
        // magnifies rounding, so far is compared with no decimals.
        float m22 = -s * p[10], m23 = s * p[14];
        float near = m23 / (m22 - 1), far = m23 / (m22 + 1);
        Assert.Equal(QexWorld.ProjectionNear, near, 3);
        Assert.Equal(QexWorld.ProjectionFar, far, 0);
    }

    [Fact]
    public void Projection_WithoutKeepingAspect_Stretches_AndBadSizesFallBack()
    {
        using vecFlt stretched = qexpc.QEXThread_GetProjection(1000, 1000, 480, 640, false);
        // The whole 480 × 640 frame is stretched over the square screen, so the ratio is 640 / 480
        // ≈ 1.333, where keeping the aspect would give 1. p[5] has the opposite sign to p[0],
        // hence the minus.
        Assert.Equal(640.0 / 480.0, stretched[0] / -stretched[5], 4);

        using vecFlt bad = qexpc.QEXThread_GetProjection(0, 1920, 480, 640, true);
        Assert.Equal(16, bad.Count);
        // Callers divide by p[11], so even the fallback for a width of 0 must keep it nonzero.
        Assert.NotEqual(0f, bad[11]);
        Assert.Contains(World.Errors, m => m.Contains("QEXThread_GetProjection"));
    }

    [Fact]
    public void Cameras_AreListedWithNewlines_AndSwitchCycles()
    {
        World.Cameras.Clear();
        World.Cameras.AddRange(["Rear", "Front", "USB"]);

        Assert.Equal("Rear\nFront\nUSB", Encoding.Latin1.GetString(qexpc.QEXThread_GetAvailableCameras().ToArray()));
        qexpc.QEXThread_SwitchCamera();
        qexpc.QEXThread_SwitchCamera();
        Assert.Equal(2, World.CameraIndex);
        qexpc.QEXThread_SwitchCamera();
        Assert.Equal(0, World.CameraIndex);
        Assert.Equal(3, World.CameraSwitchCount);
    }

    [Fact]
    public void Polls_ReportTheLoadingAndTrainingProgressTheDriverSets()
    {
        Assert.False(qexpc.QEXThread_NFTXMLShouldLoadPoll());
        Assert.False(qexpc.QEXThread_GetNFTLoadingFlag());

        // Loading and training progress are separate values from 0 to 1, and null ends the
        // loading. 0.25 and 0.5 are exact in float, so the comparisons need no tolerance.
        World.SetNftLoading(0.25);
        World.SetNftTraining(0.5);
        Assert.True(qexpc.QEXThread_NFTXMLShouldLoadPoll());
        Assert.Equal(0.25f, qexpc.QEXThread_NFTXMLLoadPoll());
        Assert.True(qexpc.QEXThread_GetNFTLoadingFlag());
        Assert.True(qexpc.QEXThread_NFTXMLShouldTrainPoll());
        Assert.Equal(0.5f, qexpc.QEXThread_NFTXMLTrainPoll());

        World.SetNftLoading(null);
        Assert.False(qexpc.QEXThread_GetNFTLoadingFlag());
        Assert.Throws<ArgumentOutOfRangeException>(() => World.SetNftLoading(1.5));
    }

    [Fact]
    public void Gps_FillsTheCallersRecord()
    {
        World.SetGpsLocation(22.5f, 114.1f, 8f, 1234.5, GPSStatus.None, GPSProvider.Network);
        qexpc.QEX_GPSStart();
        var loc = new qexGPSLoc();

        Assert.True(qexpc.QEX_GPSIsRunning());
        qexpc.QEX_GPSGetLoc(loc);
        Assert.Equal((22.5f, 114.1f, 8f, 1234.5, GPSProvider.Network), (loc.Lat, loc.Lon, loc.HorizontalAccuracy, loc.TimeStamp, loc.Provider));
        qexpc.QEX_GPSStop();
        Assert.False(qexpc.QEX_GPSIsRunning());
    }

    [Fact]
    public void MoviePlayer_FollowsPlayPauseStopAndEnd()
    {
        World.AddMovie("page.mp4", 1280, 720);
        using (qexSize size = qexpc.QEX_MoviePlayerGetVideoDimensions("page.mp4"))
        {
            Assert.Equal((1280, 720), (size.Width, size.Height));
        }
        Assert.Equal(0, qexpc.QEX_MoviePlayerGetVideoDimensions("absent.mp4").Width);

        qexpc.QEX_MoviePlayerInit();
        qexpc.QEX_MoviePlayerSetTexID(42);
        qexpc.QEX_MoviePlayerPlayFile("page.mp4");
        Assert.Equal(VideoStatus.VID_STATUS_PLAYING, qexpc.QEX_MoviePlayerGetStatus());
        qexpc.QEX_MoviePlayerBindTex();
        Assert.Equal(1, World.MovieBindCount);

        qexpc.QEX_MoviePlayerPause();
        Assert.Equal(VideoStatus.VID_STATUS_PAUSED, qexpc.QEX_MoviePlayerGetStatus());
        qexpc.QEX_MoviePlayerPlay();
        // The loop flag decides what the end of the movie does: with it the status stays playing,
        // and once it is switched off the same event stops the player.
        qexpc.QEX_MoviePlayerSetLoop(true);
        World.EndMovie();
        Assert.Equal(VideoStatus.VID_STATUS_PLAYING, qexpc.QEX_MoviePlayerGetStatus());
        qexpc.QEX_MoviePlayerSetLoop(!qexpc.QEX_MoviePlayerGetLoop());
        World.EndMovie();
        Assert.Equal(VideoStatus.VID_STATUS_STOPPED, qexpc.QEX_MoviePlayerGetStatus());

        qexpc.QEX_MoviePlayerRelease();
        qexpc.QEX_MoviePlayerPlayFile("page.mp4");
        Assert.Equal(VideoStatus.VID_STATUS_STOPPED, qexpc.QEX_MoviePlayerGetStatus());
        Assert.Contains(World.Errors, m => m.Contains("not initialised"));
    }

    [Fact]
    public void OptionBits_AreTheLibrarysOwn_AndUnknownBitsAreDropped()
    {
        zupTrackOptions o = qexpc.Options;
        uint[] track = [o.TRACKOPT_ENABLE_TRACK_NORMAL, o.TRACKOPT_ENABLE_TRACK_NFT_BASED, o.TRACKOPT_ENABLE_MIRROR,
            o.TRACKOPT_ENABLE_ADAPTIVETHRESHOLD, o.TRACKOPT_ENABLE_HIST_EQUALIZE, o.TRACKOPT_ENABLE_MODEL_BASED_THRESH,
            o.TRACKOPT_ENABLE_TRACK_FINGER, o.TRACKOPT_ENABLE_TRACK_OPTICAL_FLOW, o.TRACKOPT_ENABLE_LINEFIT,
            o.TRACKOPT_ENABLE_CAMCALIBFROMMARKER, o.TRACKOPT_ENABLE_FINDDISTORTEDMARKER, o.TRACKOPT_ENABLE_INVERT_MARKER_COLOR];
        uint[] debug = [o.TRACKOPT_ENABLE_DEBUG_ADAPTIVETHRESHOLD, o.TRACKOPT_ENABLE_DEBUG_HIST_EQUALIZE,
            o.TRACKOPT_ENABLE_DEBUG_MODEL_BASED_THRESH, o.TRACKOPT_ENABLE_DEBUG_TRACK_NORMAL, o.TRACKOPT_ENABLE_DEBUG_TRACK_NFT_BASED,
            o.TRACKOPT_ENABLE_DEBUG_TRACK_FINGER, o.TRACKOPT_ENABLE_DEBUG_TRACK_OPTICAL_FLOW, o.TRACKOPT_ENABLE_DEBUG_LINEFIT,
            o.TRACKOPT_ENABLE_DEBUG_CAMCALIBFROMMARKER, o.TRACKOPT_ENABLE_DEBUG_FINDDISTORTEDMARKER,
            o.TRACKOPT_ENABLE_DEBUG_CONTOURS, o.TRACKOPT_ENABLE_DEBUG_CUBE_FACES];
        // Single-bit options that shared a bit would bring the count below 24, so this also shows
        // that track and debug options do not overlap.
        uint all = track.Concat(debug).Aggregate(0u, (a, b) => a | b);
        Assert.Equal(24, System.Numerics.BitOperations.PopCount(all));   // 24 distinct single bits

        // 0x8000_0000 is the unknown bit here. It is dropped with a log entry, while the known
        // bits in the same call still take effect.
        o.UpdateTrackOptions(o.TRACKOPT_ENABLE_TRACK_NORMAL | o.TRACKOPT_ENABLE_TRACK_NFT_BASED | 0x8000_0000u, o.TRACKOPT_ENABLE_DEBUG_CONTOURS);
        Assert.True(o.TRACKOPT_IS_TRACK_NORMAL());
        Assert.True(o.TRACKOPT_IS_TRACK_NFT_BASED());
        Assert.False(o.TRACKOPT_IS_MIRROR());
        Assert.Equal(o.TRACKOPT_ENABLE_TRACK_NORMAL | o.TRACKOPT_ENABLE_TRACK_NFT_BASED, o.GetTrackOptions());
        Assert.Equal(o.TRACKOPT_ENABLE_DEBUG_CONTOURS, o.GetDebugOptions());
        Assert.Contains(World.Log, l => l.Contains("unknown bits dropped"));

        o.IsColAR = true;
        o.Clear();
        Assert.Equal(0u, o.GetTrackOptions());
        Assert.False(o.IsColAR);
    }

    [Fact]
    public void CallLog_RecordsFunctionsAndArguments_InOrder()
    {
        Start();
        qexpc.QEXThread_SetRunQRDecode(true);
        qexpc.QEXThread_SetNFTSize(60000, 0.7);
        Step();

        // Init and Start are logged by the Start helper, and RequestImg by Step.
        Assert.Equal(["QEXThread_Init", "QEXThread_Start", "QEXThread_SetRunQRDecode", "QEXThread_SetNFTSize", "QEXThread_RequestImg"],
            World.Calls.Select(c => c.Function));
        Assert.Equal([60000, 0.7], World.CallsTo("QEXThread_SetNFTSize")[0].Args);
        Assert.Equal("QEXThread_SetNFTSize(60000, 0.7)", World.CallsTo("QEXThread_SetNFTSize")[0].ToString());
        // A frame is logged as its type and length: 640 × 480 × 4 = 1228800 bytes.
        Assert.Equal("Byte[1228800]", World.CallsTo("QEXThread_RequestImg")[0].Args[1]);   // frames are not kept
    }

    [Fact]
    public void LoadFrameForms_AreLoggedWithTheirOwnArgumentCounts()
    {
        World.CheckImageFiles = false;
        qexpc.QEXThread_LoadFrame(0, "", "", -1, 65.0, false);
        qexpc.QEXThread_LoadFrame(1, "a.jpg", "", -1, 65.0, true, true);
        qexpc.QEXThread_LoadFrame(2, "b.jpg", "r.png", -1, 65.0, false, false, null);

        Assert.Equal([6, 7, 8], World.CallsTo("QEXThread_LoadFrame").Select(c => c.Args.Count));
        Assert.Equal(1, qexpc.QEXThread_GetMarkerType(1));
        // Id 9 was never loaded: its type is -1 and its width 0, without an exception.
        Assert.Equal(-1, qexpc.QEXThread_GetMarkerType(9));
        Assert.Equal(0, qexpc.QEXThread_GetMarkerSize(9).Width);
    }

    [Fact]
    public void CallLog_IsBounded()
    {
        World.CallLogCapacity = 100;
        for (int i = 0; i < 1000; i++)
        {
            qexpc.QEXThread_BindTextureByID();
        }
        // The lower bound lets the log drop calls in blocks of up to half its capacity.
        Assert.InRange(World.Calls.Count, 50, 100);
    }

    [Fact]
    public async Task CurrentWorld_FlowsIntoTasksStartedFromTheTest()
    {
        // The task runs on a pool thread, where a world kept per thread would not be found.
        QexWorld seenInTask = await Task.Run(() => QexWorld.Current);
        Assert.Same(World, seenInTask);
    }
}
