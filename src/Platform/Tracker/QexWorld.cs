using System.Globalization;

namespace Platform.Tracker;

/// <summary>One call into the library: the function's name and its arguments.</summary>
public sealed record QexCall(string Function, IReadOnlyList<object?> Args)
{
    public override string ToString() =>
        Function + "(" + string.Join(", ", Args.Select(a => a switch
        {
            null => "null",
            string s => "\"" + s + "\"",
            float f => Engine.PrintedNumber.Of(f),
            double d => Engine.PrintedNumber.Of(d),
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => a.ToString(),
        })) + ")";
}

/// <summary>
/// The simulated tracking library: everything the library keeps between calls, and the driver side
/// through which a test or a scripted runner decides what the camera sees.
/// <para>
/// <see cref="qexpc"/> forwards every library function to <see cref="Current"/>. <see cref="Current"/> is
/// kept per logical flow of execution (an <see cref="AsyncLocal{T}"/>): a test that calls <see cref="Reset"/>
/// from its constructor or body works on its own world even while other tests run in parallel. Code that
/// never set one shares one process-wide world.
/// </para>
/// </summary>
public sealed partial class QexWorld
{
    private static readonly AsyncLocal<QexWorld?> s_current = new();
    private static readonly QexWorld s_shared = new();

    private readonly List<QexCall> _calls = [];
    private readonly List<string> _log = [];
    private readonly List<string> _errors = [];

    public QexWorld()
    {
        Options = new zupTrackOptions(this);
    }

    /// <summary>The world the library functions work on in this flow of execution.</summary>
    public static QexWorld Current
    {
        get => s_current.Value ?? s_shared;
        set => s_current.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Makes a fresh world the current one (for this flow of execution) and returns it.</summary>
    public static QexWorld Reset()
    {
        var world = new QexWorld();
        s_current.Value = world;
        return world;
    }

    // ---- call log and library log -------------------------------------------------------------------

    /// <summary>Entries kept in <see cref="Calls"/>; when it overflows, the oldest half is dropped.</summary>
    public int CallLogCapacity { get; set; } = 100_000;

    /// <summary>Every call into the library, oldest first (see <see cref="CallLogCapacity"/>).</summary>
    public IReadOnlyList<QexCall> Calls => _calls;

    /// <summary>The library's own log lines ("INFO: ", "WARNING: " or "ERROR: " followed by the message).</summary>
    public IReadOnlyList<string> Log => _log;

    /// <summary>The error messages of <see cref="Log"/>, without prefix.</summary>
    public IReadOnlyList<string> Errors => _errors;

    /// <summary>Optional sink that receives every log line as it is written.</summary>
    public Action<string>? LogSink { get; set; }

    public IReadOnlyList<QexCall> CallsTo(string function) => _calls.Where(c => c.Function == function).ToList();

    public void ClearCalls() => _calls.Clear();

    /// <summary>
    /// When set, every call into the library is kept in <see cref="Calls"/>. Off by default: a running reader
    /// makes a dozen calls a frame, and keeping them costs memory the real library never spends. Tests and the
    /// script runner's tracker trace turn it on for the world they watch.
    /// </summary>
    public bool RecordsCalls { get; set; }

    // The typed forms box their arguments only while calls are recorded, so a call costs nothing otherwise.
    internal void Record(string function)
    {
        if (RecordsCalls) Add(function, []);
    }

    internal void Record<T1>(string function, T1 a1)
    {
        if (RecordsCalls) Add(function, [a1]);
    }

    internal void Record<T1, T2>(string function, T1 a1, T2 a2)
    {
        if (RecordsCalls) Add(function, [a1, a2]);
    }

    internal void Record<T1, T2, T3>(string function, T1 a1, T2 a2, T3 a3)
    {
        if (RecordsCalls) Add(function, [a1, a2, a3]);
    }

    internal void Record<T1, T2, T3, T4>(string function, T1 a1, T2 a2, T3 a3, T4 a4)
    {
        if (RecordsCalls) Add(function, [a1, a2, a3, a4]);
    }

    internal void Record<T1, T2, T3, T4, T5>(string function, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5)
    {
        if (RecordsCalls) Add(function, [a1, a2, a3, a4, a5]);
    }

    internal void Record(string function, params object?[] args)
    {
        if (RecordsCalls) Add(function, args);
    }

    private void Add(string function, object?[] args)
    {
        Trim(_calls, CallLogCapacity);
        // Arrays (frames handed over) are logged by size only, so the log keeps no frame alive.
        for (int a = 0; a < args.Length; a++)
        {
            if (args[a] is Array array)
            {
                args[a] = $"{array.GetType().GetElementType()?.Name}[{array.Length}]";
            }
        }
        _calls.Add(new QexCall(function, args));
    }

    internal void LogInfo(string message) => Write("INFO: " + message);

    internal void LogWarning(string message) => Write("WARNING: " + message);

    internal void LogError(string message)
    {
        Trim(_errors, 10_000);
        _errors.Add(message);
        Write("ERROR: " + message);
    }

    private void Write(string line)
    {
        Trim(_log, 10_000);
        _log.Add(line);
        LogSink?.Invoke(line);
    }

    private static void Trim<T>(List<T> list, int capacity)
    {
        if (list.Count >= Math.Max(2, capacity))
        {
            list.RemoveRange(0, list.Count / 2);
        }
    }

    // ---- library state ------------------------------------------------------------------------------

    /// <summary>The global options record (a view).</summary>
    public zupTrackOptions Options { get; }

    /// <summary>The thread mode the library answers after <c>QEXThread_Init</c>; the system's camera step needs <see cref="ThreadMode.THREAD_SINGLE"/>.</summary>
    public ThreadMode ThreadModeAnswer { get; set; } = ThreadMode.THREAD_SINGLE;

    /// <summary>Number answered by <c>QEX_GetSVNRev</c>.</summary>
    public int SvnRevision { get; set; } = 1024;

    /// <summary>Modules whose <c>LoadLibrary…</c> entry fails ("qeh", "qev", "qeu", "qez", "qex").</summary>
    public ISet<string> FailingModules { get; } = new HashSet<string>(StringComparer.Ordinal);

    public bool IsInitialised { get; private set; }
    public bool IsRunning { get; private set; }
    public ThreadMode RequestedThreadMode { get; private set; } = ThreadMode.THREAD_AUTO;
    /// <summary>Camera frame size the library was set up with (640 × 480 until <c>QEXThread_Init</c> says otherwise).</summary>
    public int CameraWidth { get; private set; } = 640;
    public int CameraHeight { get; private set; } = 480;
    public double CameraFps { get; private set; } = 30.0;
    public bool ProgressPoll { get; private set; }

    public bool RunFrameTrack { get; private set; } = true;
    public bool RunVideoRegion { get; private set; }
    public bool RunQRDecode { get; private set; }
    public bool RunBarcodeDecode { get; private set; }
    public bool RunGyroStab { get; private set; }
    public bool RunNFTStats { get; private set; }
    public bool RunMarkerInPaint { get; private set; }
    public bool RunGyroTracking { get; private set; }
    public bool RunFlowTracking { get; private set; }
    public bool RunRecognition { get; private set; }
    public bool UpdateBGModel { get; private set; }

    public double TopFaceThreshold { get; private set; }
    public bool VidRegDebug { get; private set; }
    public int NFTStatsThreshold { get; private set; }
    public (int X, int Y, int Width, int Height) NFTStatsROI { get; private set; }
    public bool NFTStatsDebug { get; private set; }
    public double MarkerInPaintExpand { get; private set; }
    public double MarkerInPaintRadius { get; private set; }
    public bool MarkerInPaintGetMaskOnly { get; private set; }
    public bool MarkerInPaintDebug { get; private set; }
    public bool FlowTrackingDebug { get; private set; }
    public int NFTSize { get; private set; }
    public double NFTScale { get; private set; }

    public qexOrientiation? Orientation { get; private set; }
    /// <summary>Native id of the texture the library draws the camera picture into.</summary>
    public long? CameraTextureId { get; private set; }
    public int TextureBindCount { get; private set; }

    /// <summary>The device cameras, in the library's order.</summary>
    public List<string> Cameras { get; } = ["Back Camera", "Front Camera"];
    public int CameraIndex { get; private set; }
    public int CameraSwitchCount { get; private set; }

    public bool GpsRunning { get; private set; }
    /// <summary>Last attitude handed to <c>QEXThread_GyroUpdate</c>, unnormalised as received.</summary>
    public (float X, float Y, float Z, float W)? LastGyroAttitude { get; private set; }

    public string? VideoCaptureFolder { get; private set; }
    public bool VideoCaptureRunning { get; private set; }

    private readonly float[] _calibration = IdentityMatrix();
    private readonly qexGPSLoc _gps = new();
    private double? _loadProgress;
    private double? _trainProgress;

    private static float[] IdentityMatrix() => [1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1];

    /// <summary>The calibration the library holds (16 numbers, column-major).</summary>
    public IReadOnlyList<float> Calibration => _calibration;

    // ---- module loading and life cycle ---------------------------------------------------------------

    internal bool LoadModule(string module)
    {
        Record("LoadLibrary" + module.ToUpperInvariant());
        if (FailingModules.Contains(module))
        {
            string message = $"native module '{module}' cannot be loaded";
            LogError(message);
            throw new DllNotFoundException(message);
        }
        return true;
    }

    internal void QEXThread_Init(ThreadMode mode, int width, int height, double fps, qexPixelFormat inFormat,
        qexPixelFormat outFormat, zupVidRegMode vidRegMode, bool engineCamera, bool progressPoll, int camIndex)
    {
        Record(nameof(QEXThread_Init), mode, width, height, fps, inFormat, outFormat, vidRegMode, engineCamera, progressPoll, camIndex);
        if (width < 1 || height < 1 || width > 4096 || height > 4096)
        {
            LogError($"QEXThread_Init: camera size {width}x{height} is outside 1..4096; the library stays uninitialised");
            return;
        }
        if (IsRunning)
        {
            LogWarning("QEXThread_Init while the library thread runs; it is stopped first");
            IsRunning = false;
        }
        RequestedThreadMode = mode;
        CameraWidth = width;
        CameraHeight = height;
        CameraFps = fps;
        ProgressPoll = progressPoll;
        if (camIndex >= 0 && camIndex < Cameras.Count)
        {
            CameraIndex = camIndex;
        }
        else
        {
            LogWarning($"QEXThread_Init: camera index {camIndex} unknown; camera 0 is used");
            CameraIndex = 0;
        }
        if (_frame == null || _frame.Length != width * height * 4)
        {
            _frame = GC.AllocateArray<byte>(width * height * 4, pinned: true);
            _hasFrame = false;
        }
        IsInitialised = true;
    }

    internal ThreadMode QEXThread_GetThreadMode()
    {
        Record(nameof(QEXThread_GetThreadMode));
        return ThreadModeAnswer;
    }

    internal void QEXThread_Start()
    {
        Record(nameof(QEXThread_Start));
        if (!IsInitialised)
        {
            LogError("QEXThread_Start: the library is not initialised (QEXThread_Init was not called or failed)");
            return;
        }
        IsRunning = true;
    }

    internal void QEXThread_Stop()
    {
        Record(nameof(QEXThread_Stop));
        IsRunning = false;
    }

    internal int QEX_GetSVNRev()
    {
        Record(nameof(QEX_GetSVNRev));
        return SvnRevision;
    }

    // ---- tuning ---------------------------------------------------------------------------------------

    internal void QEXThread_SetTopFaceThreshold(double v) { Record(nameof(QEXThread_SetTopFaceThreshold), v); TopFaceThreshold = v; }
    internal void QEXThread_SetVidRegDebug(bool v) { Record(nameof(QEXThread_SetVidRegDebug), v); VidRegDebug = v; }
    internal void QEXThread_SetNFTStatsThreshold(int v) { Record(nameof(QEXThread_SetNFTStatsThreshold), v); NFTStatsThreshold = v; }
    internal void QEXThread_SetNFTStatsDebug(bool v) { Record(nameof(QEXThread_SetNFTStatsDebug), v); NFTStatsDebug = v; }
    internal void QEXThread_SetMarkerInPaintExpand(double v) { Record(nameof(QEXThread_SetMarkerInPaintExpand), v); MarkerInPaintExpand = v; }
    internal void QEXThread_SetMarkerInPaintRadius(double v) { Record(nameof(QEXThread_SetMarkerInPaintRadius), v); MarkerInPaintRadius = v; }
    internal void QEXThread_SetMarkerInPaintGetMaskOnly(bool v) { Record(nameof(QEXThread_SetMarkerInPaintGetMaskOnly), v); MarkerInPaintGetMaskOnly = v; }
    internal void QEXThread_SetMarkerInPaintDebug(bool v) { Record(nameof(QEXThread_SetMarkerInPaintDebug), v); MarkerInPaintDebug = v; }
    internal void QEXThread_SetFlowTrackingDebug(bool v) { Record(nameof(QEXThread_SetFlowTrackingDebug), v); FlowTrackingDebug = v; }

    internal void QEXThread_SetNFTStatsROI(int x, int y, int width, int height)
    {
        Record(nameof(QEXThread_SetNFTStatsROI), x, y, width, height);
        NFTStatsROI = (x, y, width, height);
    }

    internal void QEXThread_SetNFTSize(int size, double scale)
    {
        Record(nameof(QEXThread_SetNFTSize), size, scale);
        NFTSize = size;
        NFTScale = scale;
    }

    internal void QEXThread_Calibrate(CalibTransform transform)
    {
        Record(nameof(QEXThread_Calibrate), transform);
        if (transform == null)
        {
            LogError("QEXThread_Calibrate: no transform given");
            return;
        }
        Array.Copy(transform.Data, _calibration, 16);
    }

    internal CalibTransform QEXThread_GetCalibTransform()
    {
        Record(nameof(QEXThread_GetCalibTransform));
        return new CalibTransform(true, _calibration);
    }

    // ---- run switches ---------------------------------------------------------------------------------

    internal void QEXThread_SetUpdateBGModel(bool v) { Record(nameof(QEXThread_SetUpdateBGModel), v); UpdateBGModel = v; }
    internal void QEXThread_SetRunFrameTrack(bool v) { Record(nameof(QEXThread_SetRunFrameTrack), v); RunFrameTrack = v; }
    internal void QEXThread_SetRunVideoRegion(bool v) { Record(nameof(QEXThread_SetRunVideoRegion), v); RunVideoRegion = v; }
    internal void QEXThread_SetRunQRDecode(bool v) { Record(nameof(QEXThread_SetRunQRDecode), v); RunQRDecode = v; }
    internal void QEXThread_SetRunBarcodeDecode(bool v) { Record(nameof(QEXThread_SetRunBarcodeDecode), v); RunBarcodeDecode = v; }
    internal void QEXThread_SetRunGyroStab(bool v) { Record(nameof(QEXThread_SetRunGyroStab), v); RunGyroStab = v; }
    internal void QEXThread_SetRunNFTStats(bool v) { Record(nameof(QEXThread_SetRunNFTStats), v); RunNFTStats = v; }
    internal void QEXThread_SetRunMarkerInPaint(bool v) { Record(nameof(QEXThread_SetRunMarkerInPaint), v); RunMarkerInPaint = v; }
    internal void QEXThread_SetRunGyroTracking(bool v) { Record(nameof(QEXThread_SetRunGyroTracking), v); RunGyroTracking = v; }
    internal void QEXThread_SetRunFlowTracking(bool v) { Record(nameof(QEXThread_SetRunFlowTracking), v); RunFlowTracking = v; }
    internal void QEXThread_SetRunRecognition(bool v) { Record(nameof(QEXThread_SetRunRecognition), v); RunRecognition = v; }

    // The IsRunning… answers tell whether a function ran for the last processed frame.
    internal bool QEXThread_IsRunningRecognition() { Record(nameof(QEXThread_IsRunningRecognition)); return _ran.Recognition; }
    internal bool QEXThread_IsRunningQRDecode() { Record(nameof(QEXThread_IsRunningQRDecode)); return _ran.QRDecode; }
    internal bool QEXThread_IsRunningBarcodeDecode() { Record(nameof(QEXThread_IsRunningBarcodeDecode)); return _ran.BarcodeDecode; }
    internal bool QEXThread_IsRunningVideoRegion() { Record(nameof(QEXThread_IsRunningVideoRegion)); return _ran.VideoRegion; }
    internal bool QEXThread_IsRunningGyroStab() { Record(nameof(QEXThread_IsRunningGyroStab)); return _ran.GyroStab; }
    internal bool QEXThread_IsRunningNFTStats() { Record(nameof(QEXThread_IsRunningNFTStats)); return _ran.NFTStats; }
    internal bool QEXThread_IsRunningMarkerInPaint() { Record(nameof(QEXThread_IsRunningMarkerInPaint)); return _ran.MarkerInPaint; }

    // ---- progress polls -------------------------------------------------------------------------------

    internal bool QEXThread_NFTXMLShouldLoadPoll() { Record(nameof(QEXThread_NFTXMLShouldLoadPoll)); return _loadProgress.HasValue; }
    internal float QEXThread_NFTXMLLoadPoll() { Record(nameof(QEXThread_NFTXMLLoadPoll)); return (float)(_loadProgress ?? 1.0); }
    internal bool QEXThread_NFTXMLShouldTrainPoll() { Record(nameof(QEXThread_NFTXMLShouldTrainPoll)); return _trainProgress.HasValue; }
    internal float QEXThread_NFTXMLTrainPoll() { Record(nameof(QEXThread_NFTXMLTrainPoll)); return (float)(_trainProgress ?? 1.0); }
    internal bool QEXThread_GetNFTLoadingFlag() { Record(nameof(QEXThread_GetNFTLoadingFlag)); return _loadProgress.HasValue; }

    // ---- GPS and gyroscope ----------------------------------------------------------------------------

    internal void QEX_GPSStart() { Record(nameof(QEX_GPSStart)); GpsRunning = true; }
    internal void QEX_GPSStop() { Record(nameof(QEX_GPSStop)); GpsRunning = false; }
    internal bool QEX_GPSIsRunning() { Record(nameof(QEX_GPSIsRunning)); return GpsRunning; }

    internal void QEX_GPSGetLoc(qexGPSLoc loc)
    {
        Record(nameof(QEX_GPSGetLoc), loc);
        if (loc == null)
        {
            LogError("QEX_GPSGetLoc: no location record given");
            return;
        }
        loc.CopyFrom(_gps);
    }

    internal void QEXThread_GyroUpdate(float x, float y, float z, float w)
    {
        Record(nameof(QEXThread_GyroUpdate), x, y, z, w);
        LastGyroAttitude = (x, y, z, w);
    }

    // ---- camera -----------------------------------------------------------------------------------------

    internal int QEXThread_GetCamFps() { Record(nameof(QEXThread_GetCamFps)); return (int)Math.Round(CameraFps); }

    internal qexPixelFormat QEXThread_GetCamPixelFormatIn() { Record(nameof(QEXThread_GetCamPixelFormatIn)); return qexPixelFormat.YUY2; }

    internal vecSize QEXThread_GetSupportedResolutions()
    {
        Record(nameof(QEXThread_GetSupportedResolutions));
        return new vecSize(true, [new qexSize(false, 640, 480), new qexSize(false, 1280, 720)]);
    }

    internal void QEXThread_SetCamTex(long nativeTextureId)
    {
        Record(nameof(QEXThread_SetCamTex), nativeTextureId);
        CameraTextureId = nativeTextureId;
    }

    internal void QEXThread_BindTextureByID()
    {
        Record(nameof(QEXThread_BindTextureByID));
        if (CameraTextureId == null)
        {
            LogWarning("QEXThread_BindTextureByID: no camera texture set (QEXThread_SetCamTex)");
            return;
        }
        TextureBindCount++;
        DrawFrameIntoCameraTexture();
    }

    private Engine.Mathematics.Color32[]? _bindPixels;

    /// <summary>
    /// When set, binding the camera texture draws the last frame taken into it, as the real library does (off by
    /// default: it costs a frame copy each frame, and only a scene that shows the camera background looks at it).
    /// </summary>
    public bool DrawsCameraTexture { get; set; }

    /// <summary>
    /// The library draws the last frame it took into the bound camera texture, bottom-left, rows as handed
    /// over. Only while the engine draws pixels: nothing looks at the texture otherwise.
    /// </summary>
    private void DrawFrameIntoCameraTexture()
    {
        if (!DrawsCameraTexture || !Engine.RenderSystem.RasterEnabled || !_hasFrame || _frame == null || CameraTextureId is not { } id) return;
        if (Engine.Texture.FindByNativeId(id) is not Engine.Texture2D texture || !texture.IsReadable
            || texture.Width < CameraWidth || texture.Height < CameraHeight)
        {
            return;
        }
        int n = CameraWidth * CameraHeight;
        if (_bindPixels?.Length != n) _bindPixels = new Engine.Mathematics.Color32[n];
        System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Engine.Mathematics.Color32>(_frame.AsSpan(0, n * 4)).CopyTo(_bindPixels);
        texture.SetPixels32(0, 0, CameraWidth, CameraHeight, _bindPixels);
        texture.Apply(false);
    }

    internal void QEXThread_SetOrientiation(qexOrientiation orientation)
    {
        Record(nameof(QEXThread_SetOrientiation), orientation);
        if (!Enum.IsDefined(orientation))
        {
            LogError($"QEXThread_SetOrientiation: unknown orientation {(int)orientation}");
            return;
        }
        Orientation = orientation;
    }

    internal void QEXThread_SwitchCamera()
    {
        Record(nameof(QEXThread_SwitchCamera));
        CameraSwitchCount++;
        if (Cameras.Count > 0)
        {
            CameraIndex = (CameraIndex + 1) % Cameras.Count;
        }
    }

    internal vecUChar QEXThread_GetAvailableCameras()
    {
        Record(nameof(QEXThread_GetAvailableCameras));
        return vecUChar.FromText(true, string.Join("\n", Cameras));
    }

    internal void QEXThread_StartVidCapture(string folder, VidCaptureSource source, VidCaptureType type)
    {
        Record(nameof(QEXThread_StartVidCapture), folder, source, type);
        VideoCaptureFolder = folder;
        VideoCaptureRunning = true;
    }

    internal void QEXThread_StopVidCapture(VidCaptureSource source)
    {
        Record(nameof(QEXThread_StopVidCapture), source);
        VideoCaptureRunning = false;
    }
}
