using Engine;

namespace Reader;

// Small components of ride scenes that the ride actors and their timed events switch and steer.

/// <summary>The camera rig's follow object: it stands where <see cref="TrackingObj"/> stands, each frame and after it.</summary>
public class TrackObj : Behaviour
{
    public Transform? TrackingObj;

    protected override void OnFrame() => Track();

    protected override void OnAfterFrame() => Track();

    /// <summary>Stands where <see cref="TrackingObj"/> stands, now.</summary>
    public void Track()
    {
        if (Exists(TrackingObj)) Transform.Position = TrackingObj!.Position;
    }
}

/// <summary>
/// An object carried along with the viewer's camera "Main Camera", each frame and after it. Ride flights and timed
/// events switch it off and on; switched off it stays where it was left.
/// </summary>
public class GameObjectTrackMainCamera : Behaviour
{
    public Transform? MainCam;

    protected override void OnStarted() => MainCam = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;

    protected override void OnFrame() => Track();

    protected override void OnAfterFrame() => Track();

    private void Track()
    {
        if (Exists(MainCam)) Transform.Position = MainCam!.Position;
    }
}

/// <summary>
/// An airship's heading helper, switched on for a second by a timed event. It finds the camera when it is created;
/// its other fields are the scene's and being enabled does nothing more.
/// </summary>
public class ChangeRotateToTransform : Behaviour
{
    public Transform? ChangeRotateObj;
    public Transform? ChangeRotateToObj;
    public Transform? DiQiu;
    public Transform? MainCam;
    public float ChangeRotateTo_y;

    protected override void OnCreated() => MainCam = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
}
