using Engine;

namespace Reader;

/// <summary>
/// What the tracking components need of the shell, the camera component and the background plane, reached
/// through replaceable entries so that the tracking side builds and runs on its own. The reader's scene
/// points them at <c>GameInteraction</c>, <c>GameControl</c>, <c>ZUPFunctionS</c> and <c>VideoCam</c>.
/// </summary>
public static class TrackingLinks
{
    /// <summary>Tells the host to remove its game loading view.</summary>
    public static Action RemoveGameLoadingView = GameInteraction.MsgRemoveGameLoadingView;

    /// <summary>Tells the host to remove its courseware-model loading view.</summary>
    public static Action RemoveCWModelLoadingView = GameInteraction.MsgRemoveCWModelLoadingView;

    /// <summary>Switches between the front and the rear camera (the camera component's switch step).</summary>
    public static Action FrontCameraSwitch = SwitchCamera;

    /// <summary>The camera-background mirroring value: 1 for the rear camera, 0 for the front camera.</summary>
    public static Func<int> CameraMirroring = Mirroring;

    /// <summary>Sets the camera step's run switch.</summary>
    public static Action<bool> SetCameraRun = SetRun;

    /// <summary>The scan controller's reading mode; until the scene points it there, the tracker driver's copy.</summary>
    public static Func<FolimoModes> ReadingMode = DriverReadingMode;

    /// <summary>The scan controller's flag for a book descriptor whose "recognition_type" is "1".</summary>
    public static Func<bool> IsRecognitionType = No;

    /// <summary>The scan controller's camera material, whose "_YAxis" follows the mirroring value.</summary>
    public static Func<Material?> CameraShowMaterial = NoMaterial;

    /// <summary>Size of the camera frames handed to the tracking library.</summary>
    public static int CameraWidth = 640;
    public static int CameraHeight = 480;

    // needed from the scan controller: the background switch board and the camera's front/rear switch
    /// <summary>Camera background on; this also turns frame tracking on.</summary>
    public static Action OpenVideoPlane = OpenBackground;

    /// <summary>Frame tracking set from the background switch board's state.</summary>
    public static Action OpenOrCloseNft = BackgroundNft;

    /// <summary>Starts the camera component's front/rear switch with the current front-camera state.</summary>
    public static Action<bool> SwitchFrontRearCamera = CameraSwitch;

    [StaticReset]
    private static void ResetStatics()
    {
        RemoveGameLoadingView = GameInteraction.MsgRemoveGameLoadingView;
        RemoveCWModelLoadingView = GameInteraction.MsgRemoveCWModelLoadingView;
        FrontCameraSwitch = SwitchCamera;
        CameraMirroring = Mirroring;
        SetCameraRun = SetRun;
        ReadingMode = DriverReadingMode;
        IsRecognitionType = No;
        CameraShowMaterial = NoMaterial;
        CameraWidth = 640;
        CameraHeight = 480;
        OpenVideoPlane = OpenBackground;
        OpenOrCloseNft = BackgroundNft;
        SwitchFrontRearCamera = CameraSwitch;
    }

    private static void SwitchCamera()
    {
        var cam = VideoCam.instance;
        if (cam) cam!.StartStep(cam.FrontCameraSwitch(ZUPFunctionS.mirroring == 0));
    }

    private static int Mirroring() => ZUPFunctionS.mirroring;

    private static void SetRun(bool run) => VideoCam.Run = run;

    private static FolimoModes DriverReadingMode() => Globals.TrackMgr ? Globals.TrackMgr!.folimoMode : FolimoModes.CustomBooksMode;

    private static bool No() => false;

    private static Material? NoMaterial() => null;


    private static void OpenBackground()
    {
        if (VideoPlaneControl.Instance is { } plane) plane.openVideoPlaneFunc();
        else FrameTrackingOn();
    }

    private static void BackgroundNft() => VideoPlaneControl.Instance?.openOrCloseNFT();

    private static void CameraSwitch(bool isFront)
    {
        var cam = VideoCam.instance;
        if (cam) cam!.StartStep(cam.FrontCameraSwitch(isFront));
    }

    private static void FrameTrackingOn()
    {
        if (Globals.TrackMgr) Globals.TrackMgr!.RunFrameTrack = true;
    }
}
