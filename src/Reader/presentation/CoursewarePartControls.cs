using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

// the components of courseware model parts that the model loaders add and call

/// <summary>
/// A tag panel of a courseware model; when it starts it places itself by the screen size, at (W · −220 / 640,
/// H · 300 / 960) in whole pixels (the division cut toward zero), at scale 1.
/// </summary>
public class ResetModelTagPos : Behaviour
{
    protected override void OnStarted()
    {
        Transform.LocalPosition = Place(Screen.Width, Screen.Height);
        Transform.LocalScale = Vec3.one;
    }

    public static Vec3 Place(int width, int height) => new((int)(width * -220L / 640), (int)(height * 300L / 960), 0f);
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

/// <summary>Plays the tag-click animations of a courseware model part: tag k's sound, its mount's "button" clip and its object's "suface" clip.</summary>
public class ControlLexmoorAnimationEvent : Behaviour
{
    public const string MountClip = "button";
    public const string ObjectClip = "suface";

    public LexmoorAnimationEvent? m_lexmooranimationevent;
    public SceneObject?[] animationObjects = [];
    public SceneObject?[] modelTagMounts = [];
    public AudioSource?[] audios = [];

    /// <summary>Re-reads the record, resets every tag, and one frame later plays tag <paramref name="modelClickTagIndex"/>.</summary>
    public IEnumerator GetAniamtionIndex(int modelClickTagIndex)
    {
        m_lexmooranimationevent = Get<LexmoorAnimationEvent>();
        if (m_lexmooranimationevent is { } record)
        {
            animationObjects = record.animationObjects ?? [];
            modelTagMounts = record.modelTagMounts ?? [];
            audios = record.audios ?? [];
        }
        ResetMaterialParameter();
        yield return null;
        PlayAnimation(modelClickTagIndex);
    }

    /// <summary>Stops every tag sound and tag animation and clears the tags' transparency.</summary>
    public void ResetMaterialParameter()
    {
        foreach (var audio in audios ?? [])
            if (audio) audio!.Stop();
        ResetTags(modelTagMounts, MountClip);
        ResetTags(animationObjects, ObjectClip);
    }

    private static void ResetTags(SceneObject?[]? tags, string clip)
    {
        foreach (var tag in tags ?? [])
        {
            if (!tag) continue;
            if (tag!.GetInChildren<ClipAnimation>(includeInactive: true) is { } ani && ani.IsPlaying(clip)) ani.Stop(clip);
            if (tag.Get<MeshRenderer>() is { } r && r.Material is { } m) m.SetFloat("_Transparent", 0f);
        }
    }

    /// <summary>Plays tag <paramref name="index"/> in each array long enough to hold it.</summary>
    public void PlayAnimation(int index)
    {
        if (index < 0) return;
        if (index < (audios?.Length ?? 0) && audios![index] is { } audio && audio && !audio.IsPlaying) audio.Play();
        CrossFade(modelTagMounts, index, MountClip);
        CrossFade(animationObjects, index, ObjectClip);
    }

    private static void CrossFade(SceneObject?[]? tags, int index, string clip)
    {
        if (tags is null || index >= tags.Length || !tags[index]) return;
        if (tags[index]!.GetInChildren<ClipAnimation>(includeInactive: true) is { } ani && !ani.IsPlaying(clip)) ani.CrossFade(clip);
    }
}

/// <summary>
/// On a marker-tracked courseware model: hides the callout line and resets the tag animations of the shown
/// courseware model's first part object (its sounds and animations stopped, its transparency cleared).
/// </summary>
public class ResetDrawLine : Behaviour
{
    public void ResetModelDrawline()
    {
        var line = GameGlobal.m_drawline ? GameGlobal.m_drawline : Camera.Main?.Get<DrawLine>();
        if (line) line!.Enabled = false;
        var courseware = GameGlobal.m_courseWareControl ? GameGlobal.m_courseWareControl : SceneObject.FindFirst<CourseWareControl>();
        if (!courseware || courseware!.courseWareModelGameObject is not { } model || !model) return;
        if (model.GetInChildren<ComboBoxModel>(includeInactive: true) is not { } box) return;
        if (box.childObj is not { Length: > 0 } parts || !parts[0]) return;
        if (parts[0]!.Get<ControlLexmoorAnimationEvent>() is { } control) control.ResetMaterialParameter();
    }
}

