using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

// the components of courseware model parts that the model loaders add and call

/// <summary>A tag object of a courseware model; it places itself on the screen when it starts.</summary>
public class ResetModelTagPos : Behaviour
{
    protected override void OnStarted()
    {
        Transform.LocalPosition = new Vec3(Screen.Width * -220f / 640f, Screen.Height * 300f / 960f, 0f);
        Transform.LocalScale = Vec3.one;
    }
}

/// <summary>
/// The record a courseware model part carries: its tag objects (index i of each array belongs to tag i: the
/// object whose "suface" animation shows the tag, the tag mount with its "button" animation, the tag's audio)
/// and its marker-less pose in front of the main camera, filled in the package.
/// </summary>
public class LexmoorAnimationEvent : Behaviour
{
    public SceneObject?[] animationObjects = [];
    public SceneObject?[] modelTagMounts = [];
    public AudioSource?[] audios = [];
    public Vec3 pos = new(0f, -1f, 5f);
    public Vec3 rot = new(0f, 180f, 0f);
    public bool isSupportGyro = true;

    public void setIsSupportGyro(bool value) => isSupportGyro = value;

    public bool getIsSupportGyro() => isSupportGyro;
}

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

/// <summary>Plays the tag-click animations of a courseware model part.</summary>
public class ControlLexmoorAnimationEvent : Behaviour;

/// <summary>Resets the line drawing of a marker-tracked courseware model.</summary>
public class ResetDrawLine : Behaviour
{
    public void ResetModelDrawline()
    {
        if (GameGlobal.m_drawline) GameGlobal.m_drawline!.Enabled = false;
    }
}

