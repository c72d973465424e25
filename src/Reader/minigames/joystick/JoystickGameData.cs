using Engine;

namespace Reader;

/// <summary>What the walking actor is doing; a mode's own sound is the <see cref="SoundType"/> of the same value.</summary>
public enum BehaviorMode { Idel = 0, Move = 1, Animation_A0 = 2, Animation_B0 = 3, Animation_B1 = 4, Animation_B2 = 5 }

/// <summary>The actor's sounds: one per mode and the introduction of the A performance.</summary>
public enum SoundType { Idel = 0, Move = 1, Animation_A0 = 2, Animation_B0 = 3, Animation_B1 = 4, Animation_B2 = 5, Introduce = 6 }

/// <summary>The animation events the content can install; the name is the receiver operation called.</summary>
public enum EventName { Event_ShakeCamera = 0, Event_PlaySoundEffect = 1, Event_PlaySoundEffectLoop = 2, Event_PlayParticalEffect = 3, Event_PlayParticalEffectLoop = 4 }

/// <summary>Which reaction a placed target asks of the actor.</summary>
public enum TriggerObjectType { B0 = 0, B1 = 1, B2 = 2 }

[Serializable]
public class CustomAnimationClip
{
    public BehaviorMode behaviorMode;
    public AnimationClip? animationClip;
}

[Serializable]
public class CustomAudioClip
{
    public SoundType soundType;
    public AudioClip? audioClip;
}

[Serializable]
public class CustomParticleSystem
{
    public ParticleSystem? particalSysterm;
    public BehaviorMode behaviorMode;
}

/// <summary>An animation event installed at start: the event's operation at a time into a clip.</summary>
[Serializable]
public class OperatingObjectEvent
{
    public AnimationClip? animationClip;
    public EventName eventName;
    public float eventTime;
}
