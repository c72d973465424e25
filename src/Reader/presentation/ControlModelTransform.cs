using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Places a courseware model part in front of the main camera from its <see cref="LexmoorAnimationEvent"/>:
/// with a gyroscope it stands free at the scene root and follows the camera until the device is held
/// upright; without one it hangs under the camera at its stored pose.
/// </summary>
public class ControlModelTransform : Behaviour
{
    public Vec3 pos;
    public Vec3 rot;
    public GyroGameUpdate? m_gyrogameupdate;

    public const string FollowStepName = "UpdateModelTransformPos";

    public void InitModelTransformRotAndScale()
    {
        var cam = Camera.Main;
        m_gyrogameupdate = cam ? cam!.Get<GyroGameUpdate>() : null;
        var record = Get<LexmoorAnimationEvent>();
        if (record is null || cam is null) return;
        pos = record.pos;
        rot = record.rot;
        var t = Transform;
        t.SetParent(cam.Transform, keepWorldPose: true);
        t.LocalEulerAngles = rot;
        if (m_gyrogameupdate is { gyroBool: true })
        {
            t.EulerAngles = new Vec3(0f, t.EulerAngles.y, 0f);
            t.LocalPosition = pos;
            t.SetParent(null, keepWorldPose: true);
            if (SceneObject.ActiveInHierarchy)
            {
                StopStep(FollowStepName);
                StartStep(FollowStepName);
            }
        }
        else
        {
            // without a gyroscope the part stays under the camera, at its stored position too
            t.LocalPosition = pos;
        }
    }

    /// <summary>One round a frame: re-placed in front of the camera until the device is held upright.</summary>
    public IEnumerator UpdateModelTransformPos()
    {
        if (!SceneObject.ActiveInHierarchy) yield break;
        float z = Input.Acceleration.z;
        bool upright = FourDExperienceModelControl.IsUpright(z);
        GameGlobal.canMove = upright;
        FourDExperienceModelControl.RePlace(Transform, pos);
        if (upright) yield break;
        yield return null;
        StartStep(FollowStepName);
    }
}
