using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A target the B button drops: when the actor walks into its trigger volume it puts the actor into the
/// reaction of its own type, turns it to face the target, plays its own clip and sound after their delays,
/// takes its point off the path line and goes after <see cref="m_DestroySelfTime"/>.
/// <see cref="TriggerObjectControl_V1"/> serves the older game, where several targets stand and no walk ends.
/// </summary>
public class TriggerObjectControl : Behaviour
{
    public const string Name_OperatingObject = "OperatingObject";

    [NonSerialized] public OperatingObjectControl? m_OperatingObjectControl;
    public TriggerObjectType m_TriggerObjectType;
    public BoxCollider? m_BoxCollider;
    public float m_DestroySelfTime;
    public AnimationClip[]? m_AnimationClips;
    public AudioClip[]? m_AudioClips;
    [NonSerialized] public ClipAnimation? m_Animation;
    public float m_PlayAnimationDelayTime;
    public float m_PlayAudioDelayTime;
    public bool isNeedLookAtTriggerObject = true;
    public AudioSource? m_BehaviorAudio_TriggerObject;
    public Vec3 m_LineEndPoint;

    protected virtual bool Legacy => false;

    protected override void OnStarted()
    {
        m_Animation = Get<ClipAnimation>();
        m_OperatingObjectControl = SceneObject.Find(Name_OperatingObject)?.Get<OperatingObjectControl>();
        if (!m_BoxCollider) m_BoxCollider = Get<BoxCollider>();
        if (!m_BehaviorAudio_TriggerObject)
            m_BehaviorAudio_TriggerObject = SceneObject.Find("TriggerObjectAudio")?.Transform.Find("SoundEffect")?.Get<AudioSource>();
    }

    private void OnTriggerEnter(Collider other)
    {
        Log.Info($"Target {Name} touched by {other.Name}");
        if (other.SceneObject.Name != Name_OperatingObject || !m_OperatingObjectControl) return;
        var (mode, message) = m_TriggerObjectType switch
        {
            TriggerObjectType.B0 => (BehaviorMode.Animation_B0, "==B0 Start=="),
            TriggerObjectType.B1 => (BehaviorMode.Animation_B1, "==B1 Start=="),
            TriggerObjectType.B2 => (BehaviorMode.Animation_B2, "==B2 Start=="),
            _ => (BehaviorMode.Idel, ""),
        };
        if (message.Length == 0) return;
        var actor = m_OperatingObjectControl!;
        if (!Legacy) actor.isTrackingTriggerObject = false;
        actor.setCurrentBehaviorMode(mode);
        LookAtOperation(isNeedLookAtTriggerObject);
        if (m_BoxCollider) m_BoxCollider!.Enabled = false;
        StartStep(playAnimationDelay(0, m_PlayAnimationDelayTime));
        StartStep(PlaySound(m_BehaviorAudio_TriggerObject, 0, false, m_PlayAudioDelayTime));
        Destroy(SceneObject, m_DestroySelfTime);
        Log.Info(Legacy ? message : message + Transform.Position);
        actor.removeEndPos(m_LineEndPoint);
    }

    /// <summary>Turns the actor's heading toward the target (only the heading).</summary>
    public void LookAtOperation(bool bl)
    {
        if (!bl || !m_OperatingObjectControl) return;
        var actor = m_OperatingObjectControl!.Transform;
        var before = actor.EulerAngles;
        actor.LookAt(Transform.Position);
        actor.EulerAngles = new Vec3(before.x, actor.EulerAngles.y, before.z);
    }

    public IEnumerator playAnimationDelay(int index, float time)
    {
        if (!m_Animation || m_AnimationClips is not { Length: > 0 } clips)
        {
            yield return null;
            yield break;
        }
        yield return Wait.Seconds(time);
        if (index < clips.Length && clips[index] && m_Animation)
            m_Animation!.Play(clips[index].Name);
    }

    public IEnumerator PlaySound(AudioSource? source, int index, bool isloop, float delayTime)
    {
        yield return Wait.Seconds(delayTime);
        if (m_AudioClips is not { Length: > 0 } clips || !source || index >= clips.Length) yield break;
        source!.Stop();
        source.Loop = isloop;
        source.Clip = clips[index];
        source.Play();
    }
}

/// <summary>The target of the older game: no walk to end, and its log line carries no position.</summary>
public class TriggerObjectControl_V1 : TriggerObjectControl
{
    protected override bool Legacy => true;
}
