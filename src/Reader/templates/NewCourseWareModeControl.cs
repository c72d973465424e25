using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The older free-view placement of courseware models, which content may still carry (no code adds it): the
/// model is put in front of the main camera from its <see cref="SetModelTransform"/> record and, after
/// <see cref="ARToFourDExperience"/>, glides to its target at 5 × the frame time of the way each frame. Compared
/// with <see cref="FourDExperienceModelControl"/> it has no scale adjustment, no super-4D branch, no placement
/// keeping the scale and no camera-view check.
/// </summary>
public class NewCourseWareModeControl : Behaviour
{
    public const string RecordStepName = "UpdateModelTransformPos";
    public const string AimStepName = "UpdateTargetTransform";

    /// <summary>Share of the way to the target covered per second of frame time.</summary>
    public const float LerpRate = 5f;

    public GyroGameUpdate? m_gyrogameupdate;
    public SetModelTransform? m_setmodeltransform;
    public Vec3 pos, rot, scale;
    public Vec3 targetPos;
    public Quat targetRot = Quat.identity;
    /// <summary>Gliding toward the target.</summary>
    public bool isLerp;
    public float f_avrModelScale = 4f;
    public float f_scaleFactor = 1.5f;

    private bool HasGyro => m_gyrogameupdate is { gyroBool: true } g && Exists(g);

    private bool TakeRecord()
    {
        var cam = Camera.Main;
        m_gyrogameupdate = cam ? cam!.Get<GyroGameUpdate>() : null;
        m_setmodeltransform = Get<SetModelTransform>();
        if (m_setmodeltransform is not { } record || cam is null) return false;
        pos = record.pos;
        rot = record.rot;
        scale = record.scale;
        return true;
    }

    protected override void OnFrame()
    {
        if (!isLerp) return;
        float t = Time.DeltaTime * LerpRate;
        Transform.Position = Vec3.Lerp(Transform.Position, targetPos, t);
        Transform.Rotation = Quat.Slerp(Transform.Rotation, targetRot, t);
    }

    /// <summary>
    /// Under the main camera at the record's angles: without a gyroscope it also takes the record's scale and
    /// stays under the camera; with one it keeps only its yaw, takes scale and position, leaves the camera and
    /// records its place in the camera's frame every frame.
    /// </summary>
    public void InitModelTransformRotAndScale()
    {
        if (!TakeRecord()) return;
        var t = Transform;
        t.SetParent(Camera.Main!.Transform, keepWorldPose: true);
        t.LocalEulerAngles = rot;
        if (!HasGyro)
        {
            t.LocalScale = scale;
            return;
        }
        t.EulerAngles = new Vec3(0f, t.EulerAngles.y, 0f);
        t.LocalScale = scale;
        t.LocalPosition = pos;
        t.SetParent(null, keepWorldPose: true);
        StopStep(RecordStepName);
        StartStep(RecordStepName);
    }

    // one round a frame: the model's place in the camera's frame, started again by name
    private IEnumerator UpdateModelTransformPos()
    {
        if (Camera.Main is { } cam) pos = cam.Transform.InverseTransformPoint(Transform.Position);
        yield return null;
        StartStep(RecordStepName);
    }

    /// <summary>
    /// Free of any parent, turned and scaled at once, gliding to the record's place in front of the camera; with a
    /// gyroscope the target follows the camera, the model held still, until the device is held upright.
    /// </summary>
    public void ARToFourDExperience()
    {
        if (!TakeRecord()) return;
        var t = Transform;
        t.SetParent(null, keepWorldPose: true);
        Aim();
        t.Rotation = targetRot;
        t.LocalScale = scale;
        isLerp = true;
        if (!HasGyro) return;
        StopStep(AimStepName);
        StartStep(AimStepName);
    }

    private void Aim()
    {
        if (Camera.Main is not { } cam) return;
        var c = cam.Transform;
        targetPos = c.Position + c.Rotation * pos;
        var turn = c.Rotation * Quat.Euler(rot);
        targetRot = HasGyro ? Quat.Euler(0f, turn.eulerAngles.y, 0f) : turn;
    }

    // the target follows the camera, the model not to be moved, until the device is held upright
    private IEnumerator UpdateTargetTransform()
    {
        while (!FourDExperienceModelControl.IsUpright(Input.Acceleration.z))
        {
            GameGlobal.canMove = false;
            Aim();
            yield return null;
        }
        GameGlobal.canMove = true;
    }

    /// <summary>Stops the glide.</summary>
    public void FourDExperienceToAR() => isLerp = false;
}
