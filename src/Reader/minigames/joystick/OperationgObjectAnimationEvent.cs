using Engine;

namespace Reader;

/// <summary>
/// Receives the actor's animation events (on its first child, beside the clip animation) and plays the sound
/// or particles of the actor's current mode, or shakes the camera. <see cref="OperationgObjectAnimationEvent_V1"/>
/// is the same receiver for the older game. Only these operations are the events' entry points.
/// </summary>
public class OperationgObjectAnimationEvent : Behaviour
{
    public OperatingObjectControl? operatingObjectControl;

    protected override void OnStarted()
    {
        if (!operatingObjectControl)
            operatingObjectControl = SceneObject.Find(TriggerObjectControl.Name_OperatingObject)?.Get<OperatingObjectControl>();
    }

    private OperatingObjectControl? Actor => operatingObjectControl ? operatingObjectControl : null;

    /// <summary>Makes sure the main camera carries the shake component, and asks it to shake.</summary>
    public void Event_ShakeCamera()
    {
        Log.Info("====Event_ShakeCamera=====");
        if (Camera.Main is not { } cam) return;
        var shake = cam.SceneObject.GetOrAdd<ShakeCameraControl>();
        shake.ShakeCamera();
    }

    public void Event_PlaySoundEffect()
    {
        if (Actor is not { } a || a.m_BehaviorMode == BehaviorMode.Idel || !a.m_BehaviorAudio) return;
        a.m_BehaviorAudio!.Clip = a.GetAudioClipBySoundType((SoundType)(int)a.m_BehaviorMode);
        if (a.m_BehaviorAudio.Clip is not null) a.m_BehaviorAudio.Play();
    }

    public void Event_PlaySoundEffectLoop()
    {
        if (Actor is not { } a || a.m_BehaviorMode == BehaviorMode.Idel || !a.m_BehaviorAudio || a.m_BehaviorAudio!.IsPlaying) return;
        Event_PlaySoundEffect();
    }

    public void Event_PlaySoundIntroduce()
    {
        if (Actor is not { } a || !a.m_IntroduceAudio) return;
        a.m_IntroduceAudio!.Clip = a.GetAudioClipBySoundType(SoundType.Introduce);
        if (a.m_IntroduceAudio.Clip is not null) a.m_IntroduceAudio.Play();
    }

    public void Event_PlayParticalEffect() => PlayParticles(onlyStopped: false);

    public void Event_PlayParticalEffectLoop() => PlayParticles(onlyStopped: true);

    private void PlayParticles(bool onlyStopped)
    {
        if (Actor is not { } a || a.m_BehaviorMode == BehaviorMode.Idel || a.m_CustomParticleSystem is null) return;
        var m = a.m_BehaviorMode;
        foreach (var entry in a.m_CustomParticleSystem)
        {
            if (entry is null || entry.behaviorMode != m || !entry.particalSysterm) continue;
            if (onlyStopped && entry.particalSysterm!.IsPlaying) continue;
            entry.particalSysterm!.Play();
            Log.Info("====event==Idel=StartParticalSysterm==" + (onlyStopped ? "111" : Suffix(m)));
        }
    }

    private static string Suffix(BehaviorMode m) => m switch
    {
        BehaviorMode.Move => "111",
        BehaviorMode.Animation_A0 => "zzz",
        BehaviorMode.Animation_B0 => "222",
        BehaviorMode.Animation_B1 => "333",
        _ => "444",
    };
}

/// <summary>The animation-event receiver of the older walking game.</summary>
public class OperationgObjectAnimationEvent_V1 : OperationgObjectAnimationEvent;
