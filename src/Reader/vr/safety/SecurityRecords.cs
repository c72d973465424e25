using Engine;

namespace Reader;

// The data a safety scenario's content sets on its step machine: the steps, the picture panels and the records
// that start figures, particles, sounds, ride events and step changes at the start or end of a step.

/// <summary>The steps of a safety scenario.</summary>
public enum SecurityStep
{
    ShowWrongUI = 0, RunWrongUI = 1, HideWrongUI = 2, PlayWrongAni = 3, ShowCorrectUI = 4, RunCorrectUI = 5, HideCorrectUI = 6,
    PlayCorrectAni = 7, ShowFinalUI = 8, RunFinalUI = 9, HideFinalUI = 10, ShowChooseUI = 11, ShowCountdownUI = 12,
    HideChooseUI = 13, WaitDoSomething = 14,
}

/// <summary>How the camera goes round a frozen scene: circling at once, or flying to a point first.</summary>
public enum ModelRotatePlan { RotateAround = 0, MoveToThenRotateAround = 1 }

/// <summary>One picture panel of a scenario: a quad whose material colour alpha is faded and whose picture may flip.</summary>
[Serializable]
public class SecurityModelUI
{
    public SceneObject? SecurityUIObj;
    public MeshRenderer? MeshRenderer;
    public bool IsAlwaysFollowCamera;
    public bool IsFollowCameraThenBack;
    public bool IsChange;
    public bool ReturnEvent;
    public float ResetAlpha;
    public float LowestAlpha;
    public float HighestAlpha = 1f;
    public float ToLowestAlphaSpeed;
    public float ToHighestAlphaSpeed;
    public Texture?[] ChangeTextureList = [];
    public int ChangeTextureSpeed = 1;
    public float ChangeTextureTime = 5f;
    public float OpenColliderTime = 3f;

    /// <summary>The panel's renderer: the one set, else the one on its object.</summary>
    public MeshRenderer? Renderer => MeshRenderer ? MeshRenderer : SecurityUIObj?.Get<MeshRenderer>();

    /// <summary>The panel's material: its renderer's own copy.</summary>
    public Material? Material => Renderer?.Material;

    /// <summary>The mesh collider that makes the panel selectable (on the renderer's object), when it is solid.</summary>
    public MeshCollider? SolidCollider => Renderer?.SceneObject.Get<MeshCollider>() is { IsTrigger: false } c ? c : null;
}

/// <summary>An animated figure started at the start or the end of a step; a stop time makes it the slow-motion figure.</summary>
[Serializable]
public class SecurityModel
{
    public SecurityStep SecurityStep;
    public bool OnEventStart;
    public bool OnEventEnd;
    public ClipAnimation? Ani;
    public string AniName = "";
    public AudioSource? Audio;
    public bool IsEndWithTime;
    public float EndTime;
    public float StopTime;
    public float SlowTime;
    public ModelRotatePlan ModelRotatePlan;
}

/// <summary>A particle effect of a step, started after a wait or by the slow-motion figure's clip time.</summary>
[Serializable]
public class SecurityPartical
{
    public SecurityStep SecurityStep;
    public bool OnEventStart;
    public bool OnEventEnd;
    public bool IsDoPlay;
    public ParticleSystem? ParticleSystem;
    public bool IsUseWaitTime;
    public float PlayTime;
}

/// <summary>A sound of a step, started after a wait or by the slow-motion figure's clip time.</summary>
[Serializable]
public class SecurityAudio
{
    public SecurityStep SecurityStep;
    public bool OnEventStart;
    public bool OnEventEnd;
    public bool IsDoPlay;
    public AudioSource? AudioSource;
    public bool IsUseWaitTime;
    public float PlayTime;
}

/// <summary>Fires one timed event of a ride actor at the start or the end of a step.</summary>
[Serializable]
public class SecurityEvent
{
    public SecurityStep SecurityStep;
    public MagicModelSystem? MagicModelSystem_v1;
    public bool OnEventStart;
    public bool OnEventEnd;
    public int EventIndex;
}

/// <summary>Moves the machine on a while after a step's event started or ended.</summary>
[Serializable]
public class SecurityWaitSystem
{
    public SecurityStep SecurityStep;
    public bool IsEventStartChangeStep;
    public float EventStartWaitTime;
    public bool IsEventEndChangeStep;
    public float EventEndWaitTime;
}
