using Engine;

namespace Reader;

/// <summary>
/// What the tracking debug tools need of the camera component, reached through replaceable entries so that
/// the tools can be tried on their own. They lead to <c>VideoCam</c>; without a camera component in the
/// scene there is nothing to stop or start, and a stop is always done.
/// </summary>
public static class DebugPanelLinks
{
    /// <summary>Starts the camera component's stop step.</summary>
    public static Action StopCamera = StopVideoCam;

    /// <summary>Starts the camera again.</summary>
    public static Action StartCamera = StartVideoCam;

    /// <summary>True once the camera step has ended after its run switch was cleared.</summary>
    public static Func<bool> CameraStopped = Stopped;

    /// <summary>Adds a handler to the camera's stopped event.</summary>
    public static Action<Action> SubscribeCameraStop = SubscribeVideoCam;

    [StaticReset]
    private static void ResetStatics()
    {
        StopCamera = StopVideoCam;
        StartCamera = StartVideoCam;
        CameraStopped = Stopped;
        SubscribeCameraStop = SubscribeVideoCam;
    }

    private static void NoCall() { }

    private static void StopVideoCam()
    {
        if (VideoCam.instance is { } cam && cam) cam.StartStep(VideoCam.StopCamera());
    }

    private static void StartVideoCam() => VideoCam.StartCamera();

    private static bool Stopped() => VideoCam.instance is not { } cam || !cam || VideoCam.Stop;

    private static void SubscribeVideoCam(Action handler) => VideoCam.WhenCameraStop += () => handler();
}
