using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Turns its object (the photo player's camera) with the device gyroscope: the attitude is taken relative to the
/// heading the device had when the controller started, and the camera follows it through a low-pass filter
/// (a spherical interpolation by <see cref="lowPassFilterFactor"/> each frame).
/// </summary>
public sealed class GyroController : Behaviour
{
    public bool gyroEnabled = true;
    public const float lowPassFilterFactor = 0.2f;
    public Quat baseIdentity = Quat.Euler(90f, 0f, 0f);
    public Quat landscapeRight = Quat.Euler(0f, 0f, 90f);
    public Quat landscapeLeft = Quat.Euler(0f, 0f, -90f);
    public Quat upsideDown = Quat.Euler(0f, 0f, 180f);
    public Quat cameraBase = Quat.identity;
    public Quat calibration = Quat.identity;
    public Quat baseOrientation = Quat.Euler(90f, 0f, 0f);
    public Quat baseOrientationRotationFix = Quat.identity;
    public Quat referanceRotation = Quat.identity;
    public bool debug;

    protected override void OnStarted()
    {
        AttachGyro();
        Input.Gyro.Enabled = true;
    }

    protected override void OnFrame()
    {
        if (!gyroEnabled) return;
        Transform.Rotation = Quat.Slerp(Transform.Rotation, Target(Input.Gyro.Attitude), lowPassFilterFactor);
    }

    /// <summary>Where the filter draws the object for a device attitude.</summary>
    public Quat Target(Quat attitude) => cameraBase * (ConvertRotation(referanceRotation * attitude) * GetRotFix());

    /// <summary>The device attitude for which the object is drawn toward <paramref name="rotation"/> (the inverse of <see cref="Target"/>).</summary>
    public Quat AttitudeFor(Quat rotation) => Quat.Inverse(referanceRotation) * ConvertRotation(Quat.Inverse(cameraBase) * rotation);

    public void AttachGyro()
    {
        gyroEnabled = true;
        ResetBaseOrientation();
        UpdateCalibration(true);
        UpdateCameraBaseRotation(true);
        RecalculateReferenceRotation();
    }

    public void DetachGyro() => gyroEnabled = false;

    public void UpdateCalibration(bool onlyHorizontal)
    {
        var attitude = Input.Gyro.Attitude;
        if (!onlyHorizontal)
        {
            calibration = attitude;
            return;
        }
        var f = attitude * new Vec3(0f, 0f, -1f);
        f.z = 0f;
        calibration = f.sqrMagnitude < 1e-10f ? Quat.identity : Quat.FromToRotation(baseOrientationRotationFix * Vec3.up, f);
    }

    public void UpdateCameraBaseRotation(bool onlyHorizontal)
    {
        if (!onlyHorizontal)
        {
            cameraBase = Transform.Rotation;
            return;
        }
        var f = Transform.Forward;
        f.y = 0f;
        cameraBase = f.sqrMagnitude < 1e-10f ? Quat.identity : Quat.FromToRotation(Vec3.forward, f);
    }

    /// <summary>The device's right-handed attitude in the engine's left-handed axes.</summary>
    public static Quat ConvertRotation(Quat q) => new(q.x, q.y, -q.z, -q.w);

    public static Quat GetRotFix() => Quat.identity;

    public void ResetBaseOrientation()
    {
        baseOrientationRotationFix = GetRotFix();
        baseOrientation = baseOrientationRotationFix * baseIdentity;
    }

    public void RecalculateReferenceRotation() => referanceRotation = Quat.Inverse(baseOrientation) * Quat.Inverse(calibration);
}
