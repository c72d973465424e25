using Engine;

namespace Reader;

/// <summary>
/// What the tracking debug tools need of the camera component, reached through replaceable entries so that
/// the tools build and run without it. The reader's scene points them at <c>VideoCam</c>; the defaults act
/// as if there were no camera step: nothing to stop or start, and a stop that is always done.
/// </summary>
public static class DebugPanelLinks
{
    /// <summary>Starts the camera component's stop step.</summary>
    public static Action StopCamera = NoCall;

    /// <summary>Starts the camera again.</summary>
    public static Action StartCamera = NoCall;

    /// <summary>True once the camera step has ended after its run switch was cleared.</summary>
    public static Func<bool> CameraStopped = Stopped;

    /// <summary>Adds a handler to the camera's stopped event.</summary>
    public static Action<Action> SubscribeCameraStop = NoSubscribe;

    [StaticReset]
    private static void ResetStatics()
    {
        StopCamera = NoCall;
        StartCamera = NoCall;
        CameraStopped = Stopped;
        SubscribeCameraStop = NoSubscribe;
    }

    private static void NoCall() { }

    private static bool Stopped() => true;

    private static void NoSubscribe(Action handler) { }
}
