using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>
/// Base of the tracker driver: the engine's disable callback runs the driver's shutdown, which leaves the
/// name <c>OnDisabled</c> free for the driver's own flag.
/// </summary>
public abstract class TrackerDriverBehaviour : Behaviour
{
    protected sealed override void OnDisabled() => Shutdown();

    /// <summary>Stops the library thread and clears its options, its NFT database and the marker list.</summary>
    public abstract void Shutdown();
}

/// <summary>The registration of a marker failed; the caller's operation ends there.</summary>
public sealed class TrackerRegistrationException(string message) : InvalidOperationException(message);

/// <summary>
/// The tracker driver: owns the tracking library's working life. It registers the scene's markers at
/// wake-up, initialises and starts the library thread, polls loading and training progress, pushes the run
/// switches every frame, feeds GPS and gyroscope attitude, turns each marker's found flag into appeared and
/// disappeared events, and shuts the library down.
/// </summary>
public partial class TrackerManager : TrackerDriverBehaviour
{
    public const double PosOffset = 50.0;
    public const int LOADING_VIEW_DISAPPEAR = 2;

    /// <summary>Largest calibration file read; a real one holds 16 short numbers.</summary>
    public const int MaxCalibrationFileBytes = 4096;

    public static int[] MirrorIdx = [0, 1, 2, 3, 5, 4];
    public static float markerScaleX;
    public static float markerScaleZ;
    public static bool isResize;

    [StaticReset]
    private static void ResetStatics()
    {
        MirrorIdx = [0, 1, 2, 3, 5, 4];
        markerScaleX = 0f;
        markerScaleZ = 0f;
        isResize = false;
    }

    /// <summary>Registered markers; entry i pairs with entry i of the library's per-marker results.</summary>
    public List<TrackerMarker> MarkersList = new();
    public ThreadMode TMode = ThreadMode.THREAD_AUTO;

    public bool RunFrameTrack = true;
    public bool RunVideoRegion;
    public bool RunQRDecode;
    public bool RunBarcodeDecode;
    public bool RunGyroStab;
    public bool RunNFTStats;
    public bool RunMarkerInPaint;
    public bool RunGyroTracking;
    public bool RunFlowTracking;
    public bool RunRecognition;
    public bool RunFaceTrack;
    public bool RunFace3DTrack;

    public Vec3 Pos;
    public Quat Quat = new(0f, 0f, 0f, 0f);
    public Quat markerRotation = new(0f, 0f, 0f, 0f);
    public float markerRotationY;
    public Vec3 MarkerPosition;
    public vecPt2D? CornersTemp;
    public bool isWireframeMarker;

    /// <summary>The calibration file; a relative path is in the app's own data folder (never the working directory of the process).</summary>
    public string CalibrationFile = "CubeCalibrationTransform.txt";

    private string CalibrationPath => Path.IsPathRooted(CalibrationFile) ? CalibrationFile : Path.Combine(Application.PersistentDataPath, CalibrationFile);
    public bool Calibration;

    public int VidRegDiffThreshold = 20;
    public double VidRegMinPercent = 0.1;
    public double VidRegMaxPercent = 1.0;
    public int VidRegThreshold = 1;
    public int VidRegCooldown = 10;
    public int VidFlowTrack = 3;
    public bool VidRegDebug = true;
    public int NFTStatsThreshold = 50;
    public RectF NFTStatsROI;
    public bool NFTStatsDebug;
    public float MarkerInPaintExpand = 2.0f;
    public float MarkerInPaintRadius = 2.0f;
    public bool MarkerInPaintGetMaskOnly;
    public bool MarkerInPaintDebug;
    public bool FlowTrackingDebug;
    public bool UpdateBGModel;

    /// <summary>Set by the shutdown, cleared by the start-up step; ends the progress poll.</summary>
    public new bool OnDisabled;

    public qexGPSLoc GPS = new();
    public GyroscopeState? gyro;
    public Quat gyroQuat = new(0f, 0f, 0f, 0f);

    public bool isTracking = true;
    public bool isGyroTrackingMode;
    public bool updateMarkerRot;
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public int templateModeValue;
    public bool isMarkerRegion;
    public bool isKitModel;
    public int updateMarkerCount;

    // ---- life cycle --------------------------------------------------------------------------------

    /// <summary>Wake-up: registers the scene's markers, sets the GPS load thresholds and takes the gyroscope.</summary>
    protected override void OnCreated()
    {
        int frameSet = 0;
        try
        {
            foreach (var marker in SceneObject.FindAll<TrackerMarker>())
            {
                if (marker.LoadMarker) RegisterSingleMarker(marker, frameSet++);
                if (marker.Name == "SingleNFTVideo") marker.PlayMovie = true;
                GameUtils.SetVisible(marker.Transform, false);
            }
        }
        catch (TrackerRegistrationException ex)
        {
            Log.Error(ex.Message, Name);
        }

        qexpc.Options.NFTBasedDB.SetGPSLoadThresholds(0.025, 0.05);
        gyro = Input.Gyro;
        gyro.Enabled = true;
        gyro.UpdateInterval = 0.01f;
    }

    protected override void OnStarted() => Start();

    /// <summary>The start-up step: clears <see cref="OnDisabled"/> and starts the initialisation "Init" (a running one is replaced).</summary>
    public void Start()
    {
        OnDisabled = false;
        qexpc.QEX_GetSVNRev();
        StopStep("Poll");
        StopStep("Init");
        StartStep("Init");
    }

    public override void Shutdown()
    {
        qexpc.QEXThread_Stop();
        var options = qexpc.Options;
        options.Clear();
        options.NFTBasedDB.Clear();
        MarkersList.Clear();
        OnDisabled = true;
        updateMarkerCount = 0;
    }

    /// <summary>Clears the library's options and NFT database and the marker list; the library keeps running.</summary>
    public void ClearAR()
    {
        var options = qexpc.Options;
        options.Clear();
        options.NFTBasedDB.Clear();
        MarkersList.Clear();
        updateMarkerCount = 0;
    }

    private IEnumerator Init()
    {
        bool switched = false;
        if (TrackingLinks.CameraMirroring() != 1)
        {
            TrackingLinks.FrontCameraSwitch();
            switched = true;
            yield return null;
        }

        int cameraIndex = 0;
        var selection = Globals.CamSelection;
        if (selection)
        {
            while (selection!.NoVideoCamDetected || (selection.SeveralVideoCamsDetected && !selection.SelectionDone))
                yield return Wait.EndOfFrame;
            cameraIndex = selection.SelectionIndex;
        }

        int width = TrackingLinks.CameraWidth, height = TrackingLinks.CameraHeight;
        qexpc.QEXThread_Init(TMode, width, height, 30.0, qexPixelFormat.YUY2, qexPixelFormat.RGB24,
            zupVidRegMode.ZUP_VIDREG_MOTION, false, true, cameraIndex);
        qexpc.QEXThread_SetTopFaceThreshold(0.0);
        TMode = qexpc.QEXThread_GetThreadMode();
        qexpc.QEXThread_Start();

        qexpc.Options.VidRegParams.SetParamTrackMotion2(VidRegDiffThreshold, VidRegMinPercent, VidRegMaxPercent,
            VidRegThreshold, VidRegCooldown, VidFlowTrack);
        qexpc.QEXThread_SetVidRegDebug(VidRegDebug);

        NFTStatsROI = new RectF(width / 4, height / 4, width - width / 2, height - height / 2);
        qexpc.QEXThread_SetNFTStatsThreshold(NFTStatsThreshold);
        qexpc.QEXThread_SetNFTStatsROI((int)NFTStatsROI.x, (int)NFTStatsROI.y, (int)NFTStatsROI.width, (int)NFTStatsROI.height);
        qexpc.QEXThread_SetNFTStatsDebug(NFTStatsDebug);

        qexpc.QEXThread_SetMarkerInPaintExpand(MarkerInPaintExpand);
        qexpc.QEXThread_SetMarkerInPaintRadius(MarkerInPaintRadius);
        qexpc.QEXThread_SetMarkerInPaintGetMaskOnly(MarkerInPaintGetMaskOnly);
        qexpc.QEXThread_SetMarkerInPaintDebug(MarkerInPaintDebug);
        qexpc.QEXThread_SetFlowTrackingDebug(FlowTrackingDebug);

        if (File.Exists(CalibrationPath) && ReadCalibrationFile(CalibrationPath) is { } data)
        {
            var transform = new CalibTransform();
            Array.Copy(data, transform.Data, 16);
            qexpc.QEXThread_Calibrate(transform);
            transform.Dispose();
        }

        if (switched) TrackingLinks.FrontCameraSwitch();
        StartStep("Poll");
    }

    private IEnumerator Poll()
    {
        while (!OnDisabled)
        {
            if (qexpc.QEXThread_NFTXMLShouldLoadPoll()) qexpc.QEXThread_NFTXMLLoadPoll();
            if (qexpc.QEXThread_NFTXMLShouldTrainPoll()) qexpc.QEXThread_NFTXMLTrainPoll();
            yield return null;
        }
    }

    /// <summary>The per-frame step.</summary>
    protected override void OnFrame()
    {
        var options = qexpc.Options;
        if (Input.GetKeyDown(KeyCode.Space))
        {
            Calibration = true;
            options.PoseCalibration = true;
        }
        if (Calibration && !options.PoseCalibration)
        {
            Calibration = false;
            using var transform = qexpc.QEXThread_GetCalibTransform();
            WriteCalibrationFile(CalibrationPath, transform.Data);
        }

        if (Input.GetKeyDown(KeyCode.B)) UpdateBGModel = !UpdateBGModel;
        qexpc.QEXThread_SetUpdateBGModel(UpdateBGModel);

        qexpc.QEXThread_SetRunFrameTrack(RunFrameTrack);
        qexpc.QEXThread_SetRunVideoRegion(RunVideoRegion);
        qexpc.QEXThread_SetRunQRDecode(RunQRDecode);
        qexpc.QEXThread_SetRunBarcodeDecode(RunBarcodeDecode);
        qexpc.QEXThread_SetRunGyroStab(RunGyroStab);
        qexpc.QEXThread_SetRunNFTStats(RunNFTStats);
        qexpc.QEXThread_SetRunMarkerInPaint(RunMarkerInPaint);
        qexpc.QEXThread_SetRunGyroTracking(RunGyroTracking);
        qexpc.QEXThread_SetRunFlowTracking(RunFlowTracking);
        qexpc.QEXThread_SetRunRecognition(RunRecognition);

        // A handler may shut tracking down and empty the list while it is walked.
        for (int i = 0; i < MarkersList.Count; i++) TrackingEvents(MarkersList[i]);

        if (qexpc.QEX_GPSIsRunning()) qexpc.QEX_GPSGetLoc(GPS);
        if (options.NFTBasedMode == zupNFTBasedMode.ZUP_NFT_BASED_GPS)
            options.NFTBasedDB.SetGPSCurrDD(GPS.Lat, GPS.Lon);

        if (RunGyroTracking)
        {
            gyroQuat = new Quat(0f, 0f, 1f, 1f);
            var attitude = (gyro ?? Input.Gyro).Attitude;
            var q = attitude * gyroQuat;
            qexpc.QEXThread_GyroUpdate(q.x, q.y, q.z, q.w);
        }
    }

    // ---- calibration file ----------------------------------------------------------------------------

    /// <summary>Writes the 16 numbers, each followed by one blank, replacing the file only once it is complete.</summary>
    internal static bool WriteCalibrationFile(string path, IReadOnlyList<float> data)
    {
        var text = new System.Text.StringBuilder(16 * 16);
        for (int i = 0; i < 16; i++) text.Append(data[i].ToString("G7", CultureInfo.InvariantCulture)).Append(' ');
        if (AtomicFile.TryReplace(path, System.Text.Encoding.UTF8.GetBytes(text.ToString()), out var error)) return true;
        Log.Error($"Calibration file '{path}' could not be written: {error}");
        return false;
    }

    /// <summary>The first 16 numbers of the file, or null (with a logged error) when it cannot be read or is malformed.</summary>
    internal static float[]? ReadCalibrationFile(string path)
    {
        string text;
        try
        {
            var result = SafeFile.TryReadAllText(path, MaxCalibrationFileBytes, out text, out var refusal);
            if (result != ReadResult.Read)
            {
                Log.Error($"Calibration file '{path}' could not be read: {refusal}; the calibration is left as it was");
                return null;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Calibration file '{path}' could not be read: {ex.Message}; the calibration is left as it was");
            return null;
        }

        string[] pieces = text.Split(' ');
        var data = new float[16];
        for (int i = 0; i < 16; i++)
        {
            if (i >= pieces.Length)
            {
                Log.Error($"Calibration file '{path}' holds {i} numbers, 16 are needed; the calibration is left as it was");
                return null;
            }
            if (!float.TryParse(pieces[i], NumberStyles.Float, CultureInfo.InvariantCulture, out data[i]) || !float.IsFinite(data[i]))
            {
                Log.Error($"Calibration file '{path}': number {i + 1} \"{Shorten(pieces[i])}\" is not a number; the calibration is left as it was");
                return null;
            }
        }
        return data;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    // ---- small accessors ----------------------------------------------------------------------------

    public qexGPSLoc GetGPSLoc() => GPS;

    /// <summary>Turns every written "\r\n" (backslash, r, backslash, n) into a real line break.</summary>
    public string ProcessQRStr(string S) => (S ?? "").Replace("\\r\\n", "\r\n", StringComparison.Ordinal);

    public vecPt2D? GetCornersTempValue() => CornersTemp;

    public bool ReadIsWireframeMarker() => isWireframeMarker;

    public float GetMarkerRotationY() => markerRotationY;

    public void setUpdateMarkerRot(bool value) => updateMarkerRot = value;

    public void setUpdateMarkerCount(int value) => updateMarkerCount = value;

    public void setTemplateModeValue(int value) => templateModeValue = value;
}
