using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The gyroscope camera of the main camera. Enabled, it hangs the camera in a two-level rig ("camParent"
/// under "camGrandparent") and turns it with the device's attitude every frame; disabled, the rig goes and
/// the camera stands where it stood, turned as it was, when the component was enabled. <see cref="gyroBool"/>
/// is the system-wide flag of a usable gyroscope: the loaders, reading modes and gesture controllers choose between gyroscope and touch behaviour
/// by it. The first attitude check of the component's life decides for good whether the attitude is usable:
/// an attitude of exactly zero or exactly the identity at that check means the device reports none.
/// </summary>
public class GyroGameUpdate : Behaviour
{
    public const string CamParentName = "camParent";
    public const string CamGrandparentName = "camGrandparent";
    public const string TempCameraName = "TempCamera";

    /// <summary>The world turn of "camParent": from the frame the device reports its attitude in to the scene's frame.</summary>
    public static readonly Vec3 FrameTurn = new(90f, 90f, 0f);

    /// <summary>Screen sleep time-out value that keeps the screen on.</summary>
    public const int NeverSleep = -1;

    /// <summary>A usable gyroscope: the device's support at creation and again at start; cleared by a failed first check and by <see cref="Close"/>.</summary>
    public bool gyroBool;

    public GyroscopeState? gyro;

    /// <summary>False once the first attitude check failed.</summary>
    public bool canGetGyro = true;

    /// <summary>Attitude checks made; only the first one tests.</summary>
    public int time;

    /// <summary>The gyroscope camera views the picture as a mirror; the attitude check then never fails.</summary>
    public bool isMagicMirror;

    /// <summary>The screen is landscape (written by the orientation messages); when false, enabling forces portrait.</summary>
    public bool isAlreadyLandScape;

    /// <summary>Set by <see cref="changeToLandscape"/>: enabling switches the screen to landscape left 0.1 s later.</summary>
    public bool islandscape;

    /// <summary>The per-frame camera update runs.</summary>
    public bool enableUpdate = true;

    /// <summary>The screen-orientation correction multiplied after the attitude.</summary>
    public Quat quatera = Quat.identity;

    /// <summary>The last attitude read.</summary>
    public Quat quaterb;

    /// <summary>The last rotation given to the camera.</summary>
    public Quat camera_Rotation;

    /// <summary>The camera's parent before the rig was built.</summary>
    public Transform? currentParent;

    public SceneObject? camParent, camGrandparent;

    /// <summary>
    /// A scene's rig that carries the camera in place of "camParent" (a safety scenario's circling rig, see
    /// <see cref="CarryOn"/>). While the camera hangs directly on it, the attitude is composed in the frame "camParent"
    /// gave when the camera was hung on, carried by the rig (<see cref="carrierFrame"/>): an upright device keeps an
    /// upright view while the rig carries the camera round, and the same attitude gives the same view again in the
    /// rig. Dropped as soon as the camera leaves it, and whenever the rig is built again.
    /// </summary>
    public Transform? carrier;

    /// <summary>The attitude's frame relative to <see cref="carrier"/>: "camParent"'s rotation as it was when the camera was hung on, in the carrier's frame of then.</summary>
    public Quat carrierFrame = Quat.identity;

    /// <summary>
    /// The camera now hangs on <paramref name="rig"/> instead of "camParent": the gyroscope goes on composing the
    /// attitude in the frame "camParent" gives, which the rig now carries (so the view does not jump and turns as the rig turns).
    /// </summary>
    public void CarryOn(Transform? rig)
    {
        carrier = rig is not null && rig.SceneObject.Alive && Transform.Parent == rig ? rig : null;
        if (carrier is null) return;
        var frame = camParent && camParent!.Alive ? camParent.Transform.Rotation : Quat.Euler(FrameTurn);
        carrierFrame = Quat.Inverse(carrier.Rotation) * frame;
    }

    private bool Carried => carrier is not null && carrier.SceneObject.Alive && Transform.Parent == carrier;

    /// <summary>
    /// The world rotation the attitude (times <see cref="quatera"/>) is composed under: the camera's world rotation
    /// is this times the attitude times <see cref="quatera"/>. "camParent"'s rotation in the rig; on a carrier its
    /// rotation times <see cref="carrierFrame"/>.
    /// </summary>
    public Quat AttitudeFrame => (Transform.Parent?.Rotation ?? Quat.identity) * (Carried ? carrierFrame : Quat.identity);

    protected override void OnCreated()
    {
        if (SceneObject.Find(TempCameraName) is { } temp) temp.Transform.Rotation = Transform.Rotation;
        gyroBool = Input.Gyro.Supported;
    }

    protected override void OnStarted() => gyroBool = Input.Gyro.Supported;

    /// <summary>Counts the call; the first one (unless mirror viewing) turns the gyroscope off for good when its attitude is exactly zero or the identity.</summary>
    public bool jugeGyro()
    {
        time++;
        if (time == 1 && !isMagicMirror && IsNoAttitude(Input.Gyro.Attitude))
        {
            Input.Gyro.Enabled = false;
            canGetGyro = false;
            gyroBool = false;
        }
        return canGetGyro;
    }

    /// <summary>Whether the main camera's gyroscope viewing runs.</summary>
    public static bool ViewRuns => Camera.Main is { } cam && cam.Get<GyroGameUpdate>() is { Enabled: true } g && g;

    /// <summary>
    /// Ends the gyroscope viewing a lesson's placement switched on, at the lesson's end (a back, a reset, a new book):
    /// viewing is off again, and the main camera, back at the scene root, looks ahead as the scene starts it (the
    /// camera rig goes).
    /// </summary>
    public static void EndViewOfPlacement()
    {
        if (GameGlobal.m_zupsdkfunction is { } presenter && presenter) presenter.SwitchToNormalTrackingModeWhenLock();
        if (!ViewRuns && Camera.Main is { } cam && cam.Transform.Parent is null) cam.Transform.LocalRotation = Quat.identity;
    }

    /// <summary>Exactly (0, 0, 0, 0) or exactly the identity: what a device without attitude data reports.</summary>
    public static bool IsNoAttitude(Quat a) => a.x == 0f && a.y == 0f && a.z == 0f && (a.w == 0f || a.w == 1f);

    protected override void OnEnabled()
    {
        _found = (Transform.Parent, Transform.LocalPosition, Transform.LocalRotation);
        if (!gyroBool)
        {
            Enabled = false;
        }
        else
        {
            gyro = Input.Gyro;
            gyro.Enabled = true;
            if (jugeGyro())
            {
                if (!isAlreadyLandScape) ScreenOrientationPortrait();
                BuildRig();
                SetOrientationCorrection();
            }
        }
        if (islandscape) CallLater(nameof(ScreenOrientationLeft), 0.1f);
    }

    /// <summary>
    /// Switched off, the camera leaves the rig and gets back the parent and local pose it had when gyroscope viewing
    /// was switched on (the scene root, keeping its world pose, when that parent is gone): the next book finds the
    /// camera as it was, not turned to look down.
    /// </summary>
    protected override void OnDisabled()
    {
        var found = _found;
        _found = null;
        if (found is var (parent, position, rotation))
        {
            bool keep = parent is not null && parent.SceneObject.Alive && parent.Name is not (CamParentName or CamGrandparentName);
            Transform.SetParent(keep ? parent : null, keepWorldPose: false);
            Transform.LocalPosition = position;
            Transform.LocalRotation = rotation;
        }
        else Transform.SetParent(null, keepWorldPose: true);
        // the rig this component built last goes, and one found by name that is not it (an older rig, still standing
        // this frame, that the camera was taken out of before the rig was built again)
        var built = camGrandparent ? camGrandparent : camParent;
        if (built && built!.Alive) Destroy(built);
        if (SceneObject.Find(CamGrandparentName) is { } rig && rig != built) Destroy(rig);
        camParent = camGrandparent = null;
        carrier = null;
    }

    // the camera's parent and local pose when gyroscope viewing was switched on; none while it is off
    private (Transform? Parent, Vec3 Position, Quat Rotation)? _found;

    /// <summary>Rebuilds the rig and the orientation correction without the enable-time checks (an existing rig stays).</summary>
    public void resumeCamera()
    {
        if (!gyroBool) return;
        gyro = Input.Gyro;
        gyro.Enabled = true;
        // a rig the camera was taken out of (a scenario moved the camera) goes, so only one rig stands
        if (camParent && Transform.Parent != camParent!.Transform)
        {
            Destroy(camGrandparent ? camGrandparent! : camParent);
            camParent = camGrandparent = null;
        }
        BuildRig();
        SetOrientationCorrection();
    }

    /// <summary>
    /// Switches gyroscope viewing on so that it starts from the view the camera has now: the rig's top takes the
    /// turn (heading, pitch and roll) that makes the camera's first gyroscope rotation the rotation the camera has
    /// before the switch, and the device's motion turns the view from there. A model the camera saw stays in view
    /// whatever heading the platform's attitude reports. Already on, nothing changes.
    /// </summary>
    public void SwitchOnFromView()
    {
        if (Enabled) return;
        var view = Transform.Rotation;
        Enabled = true;
        if (!Enabled || !camParent || !camGrandparent || Transform.Parent != camParent!.Transform) return;
        var first = Input.Gyro.Attitude * quatera;
        var top = camGrandparent!.Transform;
        // the camera's world rotation is top * (the rest of the rig) * first; only the top turns
        top.Rotation = view * Quat.Inverse(first) * Quat.Inverse(camParent.Transform.Rotation) * top.Rotation;
        quaterb = Input.Gyro.Attitude;
        camera_Rotation = first;
        Transform.LocalRotation = first;
    }

    private void BuildRig()
    {
        var cam = Transform;
        cam.LocalEulerAngles = Vec3.zero;
        currentParent = cam.Parent;
        var at = cam.Position;
        camParent = new SceneObject(CamParentName);
        camParent.Transform.Position = at;
        cam.SetParent(camParent.Transform, keepWorldPose: true);
        camGrandparent = new SceneObject(CamGrandparentName);
        camGrandparent.Transform.Position = at;
        camParent.Transform.SetParent(camGrandparent.Transform, keepWorldPose: true);
        camGrandparent.Transform.SetParent(currentParent, keepWorldPose: true);
        camParent.Transform.EulerAngles = FrameTurn;
        quatera = Quat.identity;
        carrier = null;
    }

    private void SetOrientationCorrection()
    {
        quatera = OrientationCorrection(Screen.Orientation);
        Screen.SleepTimeout = NeverSleep;
    }

    /// <summary>The correction multiplied after the attitude for a screen orientation (the identity for any other value).</summary>
    public static Quat OrientationCorrection(ScreenOrientation o) => o switch
    {
        ScreenOrientation.LandscapeLeft or ScreenOrientation.Portrait => new Quat(0f, 0f, 1f, 0f),
        ScreenOrientation.LandscapeRight => new Quat(0f, 0f, -0.7071f, 0.7071f),
        ScreenOrientation.PortraitUpsideDown => new Quat(0f, 0f, 0f, 1f),
        _ => Quat.identity,
    };

    protected override void OnFrame()
    {
        // off the carrier again (or the carrier gone with its scene): nothing of the scene is held
        if (carrier is not null && !Carried) carrier = null;
        if (!gyroBool || !jugeGyro() || !enableUpdate) return;
        quaterb = Input.Gyro.Attitude;
        camera_Rotation = quaterb * quatera;
        Transform.LocalRotation = carrier is not null ? carrierFrame * camera_Rotation : camera_Rotation;
    }

    /// <summary>Turns the device gyroscope off; no usable gyroscope from now on.</summary>
    public void Close()
    {
        gyro ??= Input.Gyro;
        gyro.Enabled = false;
        gyroBool = false;
    }

    /// <summary>Turns the device gyroscope on; a usable gyroscope from now on.</summary>
    public void Open()
    {
        gyro ??= Input.Gyro;
        gyro.Enabled = true;
        gyroBool = true;
    }

    public void changeToLandscape() => islandscape = true;

    public void ScreenOrientationLeft() => Screen.Orientation = ScreenOrientation.LandscapeLeft;

    public void ScreenOrientationPortrait()
    {
        if (Screen.Orientation != ScreenOrientation.Portrait) Screen.Orientation = ScreenOrientation.Portrait;
    }
}
