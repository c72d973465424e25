using System.Collections;
using System.Runtime.InteropServices;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>A tracking notice without arguments.</summary>
public delegate void SDKEvent();

/// <summary>
/// The camera component on the AR camera: owns the device camera and, after each frame's updates, hands the
/// current frame to the tracking library and distributes what it returns (marker poses, page recognitions,
/// QR and barcode texts, video-region hits, the gyroscope stabilisation displacement, the NFT quality). It
/// also owns the texture the library draws the camera picture into, keeps the scene camera's projection
/// equal to the library's, switches between the rear and the front camera, and stops and restarts tracking.
/// </summary>
public partial class VideoCam : Behaviour
{
    public const int RequestedFps = 30;

    /// <summary>Frames with a side below this are too small to track and are not handed over.</summary>
    public const int MinCameraSide = 64;

    public static int Width = 640;
    public static int Height = 480;
    public static int TexWidth;
    public static int TexHeight;
    public static bool Run = true;
    public static bool Stop;
    public static string QRID = "";
    public static string BarcodeID = "";
    public static VideoCam? instance;
    public static event SDKEvent? WhenCameraStop;

    public Texture2D? m_Texture;
    public Material? mat1;
    public Material? mat2;
    public Mat4 m;
    public int ScreenWidth;
    public int ScreenHeight;

    /// <summary>The in-paint mask the library writes into; pinned, so its address stays for the component's life.</summary>
    public byte[] MarkerInPaintMask = [];

    public qexTrackResults Results = new();
    public Vec3 GyroStabDisplacement;
    public float nftStatsValue;
    public DeviceCameraTexture? _webCamera;
    public string DeviceName = "";
    public List<CameraDevice> devices = new();
    public SceneObject? Plane;
    public bool callWebCameraFinished;

    private byte[] _frameBlock = [];
    // the camera picture the frame block holds now: a picture is never written once delivered, so the same
    // picture again needs no new crop and copy
    private CameraPicture? _blockHolds;
    private bool _resultPending;
    private (int W, int H) _reportedSize = (Width, Height);

    [StaticReset]
    private static void ResetStatics()
    {
        Width = 640;
        Height = 480;
        TexWidth = TexHeight = 0;
        Run = true;
        Stop = false;
        QRID = BarcodeID = "";
        instance = null;
        WhenCameraStop = null;
        ReleaseArrayPins();
    }

    /// <summary>Frames handed to the library so far.</summary>
    public long FramesHandedOver { get; private set; }

    // ---- life cycle --------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        instance = this;
        Width = 640;
        Height = 480;
        TrackingLinks.CameraWidth = Width;
        TrackingLinks.CameraHeight = Height;
        InitTexture();
    }

    protected override void OnStarted() => StartStep(nameof(InitCameraCor));

    protected override void OnFrame()
    {
        UpdateCameraProjectMatrix();
        ApplyBackgroundSize();
    }

    protected override void OnAfterFrame()
    {
        var manager = Globals.TrackMgr;
        if (manager && manager!.TMode == ThreadMode.THREAD_SINGLE) Track();
    }

    protected override void OnDestroyed()
    {
        if (_webCamera) _webCamera!.Stop();
        if (instance == this) instance = null;
    }

    private void InitTexture()
    {
        qexpc.QEXThread_GetCamFps();
        qexpc.QEXThread_GetCamPixelFormatIn();
        TexWidth = (int)Math.Round(Math.Pow(2, Math.Ceiling(Math.Log2(Width))), MidpointRounding.ToEven);
        TexHeight = (int)Math.Round(Math.Pow(2, Math.Ceiling(Math.Log2(Height))), MidpointRounding.ToEven);
        Results = new qexTrackResults();
        using (qexpc.QEXThread_GetSupportedResolutions()) { }
        m_Texture = new Texture2D(TexWidth, TexHeight, TextureFormat.RGBA32, false) { Name = "CameraTexture" };
        ApplyBackgroundSize();
        qexpc.QEXThread_SetCamTex(m_Texture.NativeId);
        MarkerInPaintMask = GC.AllocateArray<byte>(Width * Height, pinned: true);
        _frameBlock = GC.AllocateArray<byte>(Width * Height * 4, pinned: true);
        _blockHolds = null;
        UpdateCameraProjectMatrix();
    }

    private void ApplyBackgroundSize()
    {
        var (x, y, z, w) = ZUPFunctionS.GetVideoPlaneSize(m_Texture, TexWidth, TexHeight, Width, Height);
        ZUPFunctionS.SetVideoPlaneSize(mat1, m_Texture, x, y, z, w);
        ZUPFunctionS.SetVideoPlaneSize(mat2, m_Texture, x, y, z, w);
    }

    // ---- camera --------------------------------------------------------------------------------------

    private IEnumerator InitCameraCor()
    {
        yield return null; // the platform answers the permission request
        bool granted = EngineRuntime.Current.App.CameraPermission;
        if (TrackingLinks.ReadingMode() == FolimoModes.MagicMirrorMode) yield break;
        if (!granted)
        {
            Log.Warning("camera permission refused; no camera is opened", Name);
            yield break;
        }
        devices = DeviceCameraTexture.Devices.ToList();
        if (devices.Count == 0)
        {
            Log.Warning("the device has no camera", Name);
            yield break;
        }
        foreach (var d in devices) Log.Info(d.Name, Name);
        DeviceName = devices[0].Name;
        OpenCamera(DeviceName);
        yield return Wait.Seconds(2f);
        callWebCameraFinished = true;
    }

    private void OpenCamera(string device)
    {
        if (_webCamera) _webCamera!.Stop();
        _webCamera = new DeviceCameraTexture(device, Width, Height, RequestedFps);
        _webCamera.Play();
    }

    /// <summary>Reopens the camera on the other device; <paramref name="isFront"/> is true while the front camera is in use.</summary>
    public IEnumerator FrontCameraSwitch(bool isFront)
    {
        if (_webCamera) _webCamera!.Stop();
        callWebCameraFinished = false;
        devices = DeviceCameraTexture.Devices.ToList();
        int index = isFront ? 0 : 1;
        if (index >= devices.Count)
        {
            Log.Error($"camera switch: there is no camera {index} ({devices.Count} cameras)", Name);
            yield break;
        }
        DeviceName = devices[index].Name;
        OpenCamera(DeviceName);
        yield return Wait.Seconds(0.5f);
        callWebCameraFinished = true;
        Log.Info(Application.OperatingSystem, Name);
        yield return Wait.Seconds(0.5f);
        ZUPFunctionS.mirroring = ZUPFunctionS.mirroring == 0 ? 1 : 0;
        var sdk = SceneObject.Find(TrackingScene.SdkName);
        var options = sdk ? sdk!.Get<TrackerOptions>() ?? sdk.GetInChildren<TrackerOptions>() : null;
        if (options is not null) options.trackOptions.MIRROR = !options.trackOptions.MIRROR;
        var cameraShowMat = TrackingLinks.CameraShowMaterial();
        if (cameraShowMat) cameraShowMat!.SetFloat("_YAxis", ZUPFunctionS.mirroring);
    }

    public void StopWebCamera()
    {
        StopStep(nameof(InitCameraCor));
        callWebCameraFinished = false;
        if (_webCamera) _webCamera!.Stop();
        var r = Plane ? Plane!.Get<Renderer>() : null;
        if (r) r!.Enabled = false;
    }

    public void SetCallCameraFinehed() => callWebCameraFinished = true;

    /// <summary>
    /// Opens the camera again after <see cref="StopWebCamera"/> (a mode that showed no camera picture is left): the
    /// device camera and the camera picture come back, and its frames go to the library again as soon as it delivers
    /// them. The start-up's 2 s wait is not waited again: a book opened just after the mode is left finds its first
    /// frames tracked when a fresh session's are, not two frames later.
    /// </summary>
    public void ResumeWebCamera()
    {
        StopStep(nameof(InitCameraCor));
        StopStep(nameof(ResumeCameraCor));
        StartStep(nameof(ResumeCameraCor));
    }

    private IEnumerator ResumeCameraCor()
    {
        var r = Plane ? Plane!.Get<Renderer>() : null;
        if (r) r!.Enabled = true;
        devices = DeviceCameraTexture.Devices.ToList();
        if (devices.Count == 0 || !EngineRuntime.Current.App.CameraPermission) yield break;
        DeviceName = devices[0].Name;
        OpenCamera(DeviceName);
        // a camera that has delivered no picture yet hands nothing over (see HandOverFrame)
        callWebCameraFinished = true;
    }

    // ---- stopping and restarting tracking ------------------------------------------------------------

    /// <summary>Stops tracking once the running step has finished, shuts the driver down and raises <see cref="WhenCameraStop"/>.</summary>
    public static IEnumerator StopCamera()
    {
        if (!Run) yield break;
        Run = false;
        do yield return Wait.EndOfFrame;
        while (!Stop);
        var manager = Globals.TrackMgr;
        if (manager) manager!.Shutdown();
        yield return null;
        WhenCameraStop?.Invoke();
    }

    /// <summary>After a stop: registers the scene's markers again, starts the driver and sets <see cref="Run"/>.</summary>
    public static void StartCamera()
    {
        var manager = Globals.TrackMgr;
        if (!manager || !manager!.OnDisabled) return;
        int frameSet = 0;
        try
        {
            foreach (var marker in SceneObject.FindAll<TrackerMarker>())
            {
                if (marker.LoadMarker) manager.RegisterSingleMarker(marker, frameSet++);
                else GameUtils.SetVisible(marker.Transform, false);
            }
        }
        catch (TrackerRegistrationException ex)
        {
            // the mixing error ends the restart at that marker: the driver stays stopped
            Log.Error(ex.Message, manager.Name);
            return;
        }
        manager.Start();
        Run = true;
    }

    // ---- projection ------------------------------------------------------------------------------------

    // the scene camera that has the projection of the screen size above (none before the scene has one, or after
    // a mode that changed it asked for it again); whether the library's projection of that size was usable
    private Camera? _projected;
    private bool _projectionUsable;

    /// <summary>
    /// Rebuilds the scene camera's projection from the library's when the screen size changed, and gives it to the
    /// scene camera as soon as there is one (at start-up the tracking camera is made before the scene camera).
    /// </summary>
    public void UpdateCameraProjectMatrix()
    {
        if (Screen.Width != ScreenWidth || Screen.Height != ScreenHeight)
        {
            ScreenWidth = Screen.Width;
            ScreenHeight = Screen.Height;
            _projected = null;
            _projectionUsable = RebuildProjection();
        }
        if (_projected || !_projectionUsable) return;
        // the scene camera, also while it is switched off: a view that holds the main tag meanwhile (the photo
        // player's) keeps the projection of its own viewport
        var camera = Get<Camera>() ?? Camera.FirstTagged(ReaderScene.MainCameraTag);
        if (!camera) return;
        // the engine drops a projection set from outside when the field of view is set: the angle goes first
        camera!.FieldOfView = ZUPFunctionS.GetFOVFromMaterix(m);
        camera.ProjectionMatrix = m;
        _projected = camera;
    }

    /// <summary>
    /// Gives the scene camera the projection of the screen again on the next frame: called by a mode that changed
    /// the camera's field of view or projection when it is left.
    /// </summary>
    public static void RestoreSceneProjection()
    {
        if (instance is not { } cam) return;
        cam._projected = null;
        cam.UpdateCameraProjectMatrix();
    }

    private bool RebuildProjection()
    {
        using var p = qexpc.QEXThread_GetProjection(ScreenWidth, ScreenHeight, Height, Width, true);
        if (p.Count < 16 || p[11] == 0f || !float.IsFinite(p[11]))
        {
            Log.Error($"the tracking library's projection is unusable ({p.Count} values); the camera keeps its projection", Name);
            return false;
        }
        float s = 1f / p[11];
        var mat = new Mat4();
        for (int c = 0; c < 4; c++)
            for (int r = 0; r < 4; r++)
                mat[r, c] = s * p[4 * c + r];
        mat[1, 1] = -s * p[5];
        mat[2, 2] = -s * p[10];
        mat[3, 2] = -s * p[11];
        m = mat;
        return true;
    }

    // ---- the tracking step -------------------------------------------------------------------------------

    /// <summary>One tracking step: hands the frame over, binds the texture and distributes a new result.</summary>
    public void Track()
    {
        if (Run)
        {
            Stop = false;
            var o = Screen.Orientation;
            switch (o)
            {
                case ScreenOrientation.Portrait: qexpc.QEXThread_SetOrientiation(qexOrientiation.QEX_ORI_PORTRAIT); break;
                case ScreenOrientation.PortraitUpsideDown: qexpc.QEXThread_SetOrientiation(qexOrientiation.QEX_ORI_PORTRAIT_UPSIDE_DOWN); break;
                case ScreenOrientation.LandscapeLeft: qexpc.QEXThread_SetOrientiation(qexOrientiation.QEX_ORI_LANDSCAPE_LEFT); break;
                case ScreenOrientation.LandscapeRight: qexpc.QEXThread_SetOrientiation(qexOrientiation.QEX_ORI_LANDSCAPE_RIGHT); break;
            }
            var text = Globals.LoadingTextObj;
            if (text)
            {
                var t = text!.Transform;
                switch (o)
                {
                    case ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown:
                        t.LocalRotation = Quat.Euler(0f, 270f, 0f);
                        t.LocalScale = new Vec3(-0.2f, 1f, 0.5f);
                        break;
                    case ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight:
                        t.LocalRotation = Quat.Euler(0f, 180f, 0f);
                        t.LocalScale = new Vec3(0.5f, 1f, 0.2f);
                        break;
                    default:
                        t.LocalScale = Vec3.one;
                        break;
                }
            }

            if (callWebCameraFinished && TrackingLinks.ReadingMode() != FolimoModes.MagicMirrorMode) HandOverFrame();

            BindTexture();
            qexpc.QEXThread_RequestDepthLayerPtr(IntPtr.Zero, TexWidth);
            var manager = Globals.TrackMgr;
            if (qexpc.QEXThread_IsRunningMarkerInPaint() && manager && manager!.MarkerInPaintGetMaskOnly)
                qexpc.QEXThread_RequestMarkerInPaintMaskPtr(Marshal.UnsafeAddrOfPinnedArrayElement(MarkerInPaintMask, 0));

            // The library leaves its flag set until it takes the next frame (and fills the same record each
            // time): a result is handled once, after the frame that produced it was handed over.
            if (Results.IsNew && _resultPending)
            {
                _resultPending = false;
                HandleNewResult(manager);
            }
        }
        Stop = true;
    }

    public void BindTexture() => qexpc.QEXThread_BindTextureByID();

    private void HandleNewResult(TrackerManager? manager)
    {
        if (manager) manager!.UpdateMarkers(Results.Vec);
        if (qexpc.QEXThread_IsRunningRecognition()) RecognitionFilter();
        if (qexpc.QEXThread_IsRunningQRDecode())
        {
            var s = GameUtils.VecUChar2String(Results.QRID);
            if (s.Length > 0)
            {
                TrackerEvents.QRDecodeEvent(s);
                QRID = s;
            }
        }
        if (qexpc.QEXThread_IsRunningBarcodeDecode())
        {
            var s = GameUtils.VecUChar2String(Results.BarcodeID);
            if (s.Length > 0)
            {
                TrackerEvents.BarcodeDecodeEvent(s);
                BarcodeID = s;
            }
        }
        if (qexpc.QEXThread_IsRunningVideoRegion())
            foreach (var v in Results.VidReg) TrackerEvents.VideoRegionEvent(v.SequenceIdx, v.RegionIdx, v.Dir);
        if (qexpc.QEXThread_IsRunningGyroStab())
        {
            var d = Results.GyroStabDisplacement;
            GyroStabDisplacement = new Vec3((float)d.Y, -(float)d.X, (float)d.Z);
            SceneObject.SendByName("UpdateCameraPos", GyroStabDisplacement, requireReceiver: false);
        }
        if (qexpc.QEXThread_IsRunningNFTStats()) nftStatsValue = (float)Results.Stats.Overall;
    }

    /// <summary>
    /// Copies the camera's picture into the frame block and hands it to the library. The library was set up
    /// for <see cref="Width"/> × <see cref="Height"/>, so a camera delivering another size has its picture
    /// cropped about the centre to that aspect and scaled; a camera that has delivered nothing yet, or a
    /// picture too small to track, is not handed over at all.
    /// </summary>
    private void HandOverFrame()
    {
        var cam = _webCamera;
        var picture = cam && cam!.IsPlaying ? cam.CurrentPicture : null;
        if (picture is null) return;
        if (picture.Width < MinCameraSide || picture.Height < MinCameraSide)
        {
            if (_reportedSize != (picture.Width, picture.Height))
            {
                _reportedSize = (picture.Width, picture.Height);
                Log.Error($"the camera delivers {picture.Width}x{picture.Height} frames, too small to track (at least {MinCameraSide} per side); no frame is handed over", Name);
            }
            return;
        }
        if ((picture.Width, picture.Height) != (Width, Height) && _reportedSize != (picture.Width, picture.Height))
        {
            _reportedSize = (picture.Width, picture.Height);
            Log.Warning($"the camera delivers {picture.Width}x{picture.Height} frames; they are cropped to {Width}:{Height} and scaled to {Width}x{Height}", Name);
        }
        if (!ReferenceEquals(_blockHolds, picture))
        {
            FillFrame(picture, _frameBlock, Width, Height);
            _blockHolds = picture;
        }
        qexpc.QEXThread_RequestImg(Results, Marshal.UnsafeAddrOfPinnedArrayElement(_frameBlock, 0), Width, Height);
        _resultPending = true;
        FramesHandedOver++;
    }

    /// <summary>
    /// Writes <paramref name="picture"/> into <paramref name="block"/> as <paramref name="w"/> × <paramref name="h"/>
    /// RGBA, rows in the camera's order: the picture's centre part of aspect w:h, nearest pixel.
    /// </summary>
    internal static void FillFrame(CameraPicture picture, byte[] block, int w, int h)
    {
        int pw = picture.Width, ph = picture.Height;
        var src = picture.Pixels;
        if (pw == w && ph == h)
        {
            MemoryMarshal.AsBytes(src.AsSpan()).CopyTo(block);
            return;
        }
        // crop: the largest centred part with aspect w:h
        long cw = pw, ch = ph;
        if ((long)pw * h > (long)ph * w) cw = (long)ph * w / h;
        else ch = (long)pw * h / w;
        long x0 = (pw - cw) / 2, y0 = (ph - ch) / 2;
        var dst = MemoryMarshal.Cast<byte, Color32>(block.AsSpan(0, w * h * 4));
        for (int y = 0; y < h; y++)
        {
            long sy = y0 + y * ch / h;
            int row = (int)sy * pw;
            for (int x = 0; x < w; x++)
                dst[y * w + x] = src[row + (int)(x0 + x * cw / w)];
        }
    }

    // ---- frame helpers ----------------------------------------------------------------------------------

    /// <summary>The address of the current frame block (pinned for the component's life), or zero before the first hand-over.</summary>
    public IntPtr OnInvkeC() => FramesHandedOver > 0 ? Marshal.UnsafeAddrOfPinnedArrayElement(_frameBlock, 0) : IntPtr.Zero;

    /// <summary>Hands the current camera picture over through the library's Android entry.</summary>
    public void TryGetWebIntptr()
    {
        var tex = GetTexture2D();
        if (tex is null) return;
        var block = GC.AllocateArray<byte>(tex.Width * tex.Height * 4, pinned: true);
        MemoryMarshal.AsBytes(tex.GetPixels32().AsSpan()).CopyTo(block);
        qexpc.QEXThread_RequestImgAndroid(Marshal.UnsafeAddrOfPinnedArrayElement(block, 0));
        GC.KeepAlive(block);
        EngineObject.Destroy(tex);
    }

    /// <summary>A <see cref="Width"/> × <see cref="Height"/> copy of the camera frame, turned and mirrored; null without an open camera.</summary>
    public Texture2D? GetTexture2D()
    {
        var picture = _webCamera && _webCamera!.IsPlaying ? _webCamera.CurrentPicture : null;
        if (picture is null || picture.Width < MinCameraSide || picture.Height < MinCameraSide) return null;
        var block = new byte[Width * Height * 4];
        FillFrame(picture, block, Width, Height);
        var copy = new Texture2D(Width, Height, TextureFormat.RGBA32, false);
        copy.SetPixels32(MemoryMarshal.Cast<byte, Color32>(block.AsSpan()).ToArray());
        copy.Apply();
        var turned = RotatePic(copy);
        EngineObject.Destroy(copy);
        var flipped = VerticalFlipTexture(turned);
        EngineObject.Destroy(turned);
        return flipped;
    }

    /// <summary>A quarter turn about the centre, into a texture of the same size; pixels from outside the source are transparent black.</summary>
    public static Texture2D RotatePic(Texture2D texture)
    {
        const float cos90 = -4.371139e-8f;
        int w = texture.Width, h = texture.Height, hh = h / 2, hw = w / 2;
        var src = texture.GetPixels32();
        var dst = new Color32[w * h];
        for (int i = 0; i < h; i++)
            for (int j = 0; j < w; j++)
            {
                int c = i - hh, d = j - hw;
                int e = (int)(c * cos90 - d + hh);
                int x = (int)(c + d * cos90 + hw);
                dst[i * w + j] = e >= 0 && e < h && x >= 0 && x < w ? src[e * w + x] : new Color32(0, 0, 0, 0);
            }
        var result = new Texture2D(w, h, TextureFormat.RGBA32, false);
        result.SetPixels32(dst);
        result.Apply();
        return result;
    }

    /// <summary>Mirrors left-right: column i of the result is column (width − 1 − i) of the source.</summary>
    public Texture2D VerticalFlipTexture(Texture2D texture)
    {
        int w = texture.Width, h = texture.Height;
        var src = texture.GetPixels32();
        var dst = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                dst[y * w + x] = src[y * w + (w - 1 - x)];
        var result = new Texture2D(w, h, TextureFormat.RGBA32, false);
        result.SetPixels32(dst);
        result.Apply();
        return result;
    }

    /// <summary>Copies the bytes into a new native block of the same length; the caller frees it with <see cref="Marshal.FreeHGlobal"/>.</summary>
    public static IntPtr BytesToIntptr(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var p = Marshal.AllocHGlobal(Math.Max(1, bytes.Length));
        Marshal.Copy(bytes, 0, p, bytes.Length);
        return p;
    }

    public static IntPtr BytesToIntptr2(byte[] bytes) => BytesToIntptr(bytes);

    // arrays whose address was handed out, pinned so that the garbage collector cannot move them under it
    private static readonly Dictionary<byte[], GCHandle> s_arrayPins = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The address of the array's first element (zero for a missing or empty array), written to the log after
    /// "ptr-----------------". The array is pinned, so the address stays valid until <see cref="ReleaseArrayPtr"/>
    /// (or the end of the run); asking again for the same array gives the same address.
    /// </summary>
    public static IntPtr ArrayToIntptr(byte[]? source)
    {
        if (source is null || source.Length == 0) return IntPtr.Zero;
        if (!s_arrayPins.TryGetValue(source, out var pin))
        {
            pin = GCHandle.Alloc(source, GCHandleType.Pinned);
            s_arrayPins[source] = pin;
        }
        var p = pin.AddrOfPinnedObject();
        Log.Info("ptr-----------------" + p.ToString());
        return p;
    }

    /// <summary>Unpins an array given to <see cref="ArrayToIntptr"/>; its address is no longer valid afterwards.</summary>
    public static void ReleaseArrayPtr(byte[]? source)
    {
        if (source is not null && s_arrayPins.Remove(source, out var pin)) pin.Free();
    }

    private static void ReleaseArrayPins()
    {
        foreach (var pin in s_arrayPins.Values) pin.Free();
        s_arrayPins.Clear();
    }

    /// <summary>A step nothing starts: with automatic mode it waits for the library's choice; in multi-thread mode it runs the step at every frame end.</summary>
    public IEnumerator CallPluginAtEndOfFrames()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            var manager = Globals.TrackMgr;
            var mode = manager ? manager!.TMode : ThreadMode.THREAD_AUTO;
            if (mode == ThreadMode.THREAD_SINGLE) yield break;
            if (mode == ThreadMode.THREAD_MULTI) Track();
        }
    }

    public void AddDistance() { }

    public void MinusDistance() { }
}
