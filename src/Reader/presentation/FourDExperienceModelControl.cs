using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Puts a model in front of the main camera when no printed page carries it, from the model's
/// <see cref="SetModelTransform"/> record. On a gyroscope device the model stands free at the scene root and
/// keeps being re-placed in front of the camera every frame until the device is held upright (accelerometer z
/// strictly between -0.3 and 0.1); then it may be moved (<see cref="GameGlobal.canMove"/>). Without a
/// gyroscope it hangs under the camera.
/// </summary>
public class FourDExperienceModelControl : Behaviour
{
    public const string FollowStepName = "UpdateModelTransformPos";

    /// <summary>How far the model is raised on gyroscope devices (books not marked new, scale adjustment on).</summary>
    public static readonly Vec3 GyroRaise = new(0f, 0.8f, 0f);

    /// <summary>How far along the world z axis the model goes beyond its pose without a gyroscope.</summary>
    public static readonly Vec3 NoGyroOffset = new(0f, 0f, 0.5f);

    public GyroGameUpdate? m_gyrogameupdate;
    public SetModelTransform? m_setmodeltransform;

    /// <summary>The pose taken from the record at the last placement (<see cref="pos"/> possibly raised).</summary>
    public Vec3 pos, rot, scale;

    /// <summary>Keeps the model locked in front of the camera: the follow step then never ends on its own.</summary>
    public bool islookTransformPos;

    protected override void OnStarted()
    {
        if (Get<GestureControlForARGyro>() is { } gestures) gestures.RestRotValue(Transform);
    }

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;
    private static bool SuperFourD => Scan is { isSuperFourD: true };
    private bool HasGyro => m_gyrogameupdate is { gyroBool: true } g && Exists(g);

    private void LookUp()
    {
        var cam = Camera.Main;
        m_gyrogameupdate = cam ? cam!.Get<GyroGameUpdate>() : null;
        m_setmodeltransform = Get<SetModelTransform>();
    }

    private void TakePose(SetModelTransform record, bool raise)
    {
        pos = record.pos;
        if (raise && GameGlobal.needAdjustModelScale && HasGyro && Scan is not { IsNewBook: true }) pos += GyroRaise;
        rot = record.rot;
        scale = record.scale;
    }

    /// <summary>The full placement from the record: position, angles and scale, then the picture frame and the distance scaling.</summary>
    public void InitModelTransformRotAndScale() => Place(withScale: true);

    /// <summary>As <see cref="InitModelTransformRotAndScale"/>, keeping the model's scale.</summary>
    public void InitModelTransformRot() => Place(withScale: false);

    private void Place(bool withScale)
    {
        LookUp();
        var cam = Camera.Main;
        bool gyro = HasGyro, super = SuperFourD;
        if (m_setmodeltransform is { } record && cam is not null)
        {
            TakePose(record, raise: true);
            var t = Transform;
            if (gyro && !super)
            {
                t.SetParent(cam.Transform, keepWorldPose: true);
                t.LocalEulerAngles = rot;
                t.EulerAngles = new Vec3(0f, t.EulerAngles.y, 0f);
                if (withScale) t.LocalScale = scale;
                t.LocalPosition = pos;
                t.SetParent(null, keepWorldPose: true);
                if (withScale && Get<GestureControlForARGyro>() is { } gestures) gestures.RestRotValue(t);
                StopStep(FollowStepName);
                StartStep(FollowStepName);
            }
            else if (gyro)
            {
                if (withScale)
                {
                    t.SetParent(null, keepWorldPose: true);
                    t.LocalPosition = pos;
                    t.LocalEulerAngles = Vec3.zero;
                    t.LocalScale = scale;
                }
                else t.LocalPosition = pos;
                ResetModelNode();
            }
            else if (!super)
            {
                t.SetParent(cam.Transform, keepWorldPose: true);
                t.LocalEulerAngles = rot;
                t.LocalPosition = pos;
                if (withScale) t.LocalScale = scale;
            }
            else
            {
                t.LocalPosition = pos;
                cam.Transform.LocalEulerAngles = new Vec3(0f, -90f, 0f);
                ResetModelNode();
                t.LocalPosition = pos;
                if (withScale) t.LocalScale = scale;
            }
        }
        KeepPictureFrameApart();
        if (withScale && !super && GameGlobal.needAdjustModelScale && gyro) AdjustModelScale();
    }

    /// <summary>The super colour-egg holder back at its origin at scale 1, and a walk in progress on the model stopped.</summary>
    private void ResetModelNode()
    {
        if (SceneObject.Find(ReaderScene.ModelNodeName) is not { } node) return;
        node.Transform.LocalPosition = Vec3.zero;
        node.Transform.LocalScale = Vec3.one;
        foreach (var walker in GetAllInChildren<ObjGoToRayPointBase>(includeInactive: true))
            if (walker.Hastouched) walker.StopMove();
    }

    /// <summary>A picture frame in the model becomes the registry's face object, standing upright at the scene root.</summary>
    private void KeepPictureFrameApart()
    {
        if (GetInChildren<ImageFrame>(includeInactive: true) is not { } frame) return;
        var o = frame.SceneObject;
        GameGlobal.faceUI = o;
        o.Transform.SetParent(null, keepWorldPose: true);
        o.Transform.EulerAngles = Vec3.zero;
    }

    /// <summary>
    /// Divides the model's scale by the eighth root of its distance d in front of the camera plane (a model 5
    /// units away becomes about 1.22 times smaller). At or behind the plane (d ≤ 0) the root has no finite
    /// positive value and the scale stays as it is.
    /// </summary>
    public void AdjustModelScale()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        var plane = cam.Transform;
        float d = Vec3.Dot(Transform.Position - plane.Position, plane.Forward.normalized);
        if (!(d > 0f) || !float.IsFinite(d)) return;
        float root = MathF.Sqrt(MathF.Sqrt(MathF.Sqrt(d)));
        Transform.LocalScale /= root;
    }

    /// <summary>The placement without a gyroscope: at the pose in front of the camera at once, in world coordinates, then free to move.</summary>
    public void ARToFourDExperience()
    {
        var record = Get<SetModelTransform>();
        var cam = Camera.Main;
        if (record is null || cam is null) return;
        m_setmodeltransform = record;
        TakePose(record, raise: false);
        var t = Transform;
        t.SetParent(null, keepWorldPose: true);
        var c = cam.Transform;
        var target = c.Position + c.Rotation * pos + NoGyroOffset;
        t.Rotation = c.Rotation * Quat.Euler(rot);
        t.Position = target;
        t.LocalScale = scale;
        GameGlobal.canMove = true;
    }

    /// <summary>Ends the following (started by name), leaving <see cref="GameGlobal.canMove"/> as it is.</summary>
    public void StopUpdateModelTransformPos()
    {
        Log.Info("===StopUpdateModelTransformPos===");
        StopStep(FollowStepName);
    }

    /// <summary>The screen held close to vertical: accelerometer z strictly between -0.3 and 0.1.</summary>
    public static bool IsUpright(float z) => z > -0.3f && z < 0.1f;

    /// <summary>The model at <paramref name="pos"/> in the camera's frame, keeping its world rotation, at the scene root.</summary>
    internal static void RePlace(Transform model, Vec3 pos)
    {
        var cam = Camera.Main;
        if (cam is null) return;
        model.SetParent(cam.Transform, keepWorldPose: true);
        model.LocalPosition = pos;
        model.SetParent(null, keepWorldPose: true);
    }

    /// <summary>One round a frame: re-placed in front of the camera until the device is held upright (never while locked).</summary>
    public IEnumerator UpdateModelTransformPos()
    {
        float x = islookTransformPos ? 1f : Input.Acceleration.z;
        bool upright = IsUpright(x);
        GameGlobal.canMove = upright;
        RePlace(Transform, pos);
        if (upright) yield break;
        yield return null;
        StartStep(FollowStepName);
    }
}
