using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>What a ride actor's timed event does (the newer actor's 24 kinds).</summary>
public enum TimeDelayEventSystemName_v1
{
    StopAllIE = 0, StopChoosenIE = 1, StartMove = 2, StopMove = 3, PauseMove = 4, ContinueMove = 5, ReStartMove = 6,
    ChangeMoveSpeed = 7, OpenObj = 8, CloseObj = 9, PlayAni = 10, PlayAudio = 11, StopAudio = 12, PlayParticleSystem = 13,
    StopParticleSystem = 14, ChangePosition = 15, ChangeEulerAngles = 16, ChangeScale = 17, ChangeParent = 18, ChangeFogSet = 19,
    SetGameObjectTrackMainCamera = 20, LookAtObj = 21, ChangeCameraFarClippingPlanes = 22, ChangeFeiChuanRotation = 23,
}

/// <summary>What an older ride actor's timed event does (kinds 0 to 19).</summary>
public enum TimeDelayEventSystemName
{
    StopAllIE = 0, StopChoosenIE = 1, StartMove = 2, StopMove = 3, PauseMove = 4, ContinueMove = 5, ReStartMove = 6,
    ChangeMoveSpeed = 7, OpenObj = 8, CloseObj = 9, PlayAni = 10, PlayAudio = 11, StopAudio = 12, PlayParticleSystem = 13,
    StopParticleSystem = 14, ChangePosition = 15, ChangeEulerAngles = 16, ChangeScale = 17, ChangeObjParent = 18, ChangeFogSet = 19,
}

/// <summary>
/// One timed event of a ride actor as the event runner reads it: the moments that start it, its delay, its kind
/// and what the kind acts on. Both record copies answer it; the older one answers the newer fields it lacks with
/// nothing. Reads go to the record's own fields each time, so a field changed while an event waits takes effect.
/// </summary>
public interface IRideTimedEvent
{
    bool IsTriggerOnStart { get; }
    bool IsTriggerOnCollider { get; set; }
    bool IsTriggerOnlyOnce { get; }
    bool IsTriggerOnEventEnd { get; }
    bool IsTriggerOnMoveEnd { get; }
    bool IsTriggerOnMoveBackEnd { get; }
    bool IsTriggerOnMoveBackStart { get; }
    float DelayTime { get; }
    /// <summary>The kind as its stored number.</summary>
    int Kind { get; }
    int ChoosenIE { get; }
    float ChangeSpeed { get; }
    SceneObject?[]? OpenObj { get; }
    SceneObject?[]? CloseObj { get; }
    AudioSource?[]? PlayAudio { get; }
    AudioSource?[]? StopAudio { get; }
    SceneObject? AnimationObj { get; }
    string? AniEventString { get; }
    ParticleSystem? ParticleSystemObj { get; }
    Transform? ChangeObj { get; }
    Vec3 ChangePosition { get; }
    Vec3 ChangeEulerAngles { get; }
    Vec3 ChangeScale { get; }
    Transform? ChangeObjParent { get; }
    string? ChangeObjParentName { get; }
    ColorF RenderSettingsfogColor { get; }
    float RenderSettingsfogDensity { get; }
    float RenderSettingsfogStartDistance { get; }
    float RenderSettingsfogEndDistance { get; }
    SceneObject?[]? GameObjectTrackMainCamera { get; }
    bool IsOpenGameObjectTrackMainCamera { get; }
    SceneObject? LookAtObj { get; }
    int FarClippingPlanes { get; }
    SceneObject? ChangeFeiChuanRotationObj { get; }
    int[]? OnFinishEvent { get; }
}

/// <summary>
/// The fields both timed-event records share, and the event runner's view of them. A record copy adds its kind
/// field and any moments and targets of its own, answering them through the hooks below; the older copy keeps the
/// defaults (nothing).
/// </summary>
[Serializable]
public abstract class RideTimedEventRecord : IRideTimedEvent
{
    public bool IsTriggerOnStart;
    public bool IsTriggerOnCollider;
    public bool IsTriggerOnlyOnce;
    public bool IsTriggerOnEventEnd;
    public bool IsTriggerOnMoveEnd;
    public float DelayTime;
    public int ChoosenIE;
    public float ChangeSpeed;
    public SceneObject?[] OpenObj = [];
    public SceneObject?[] CloseObj = [];
    public AudioSource?[] PlayAudio = [];
    public AudioSource?[] StopAudio = [];
    public SceneObject? AnimationObj;
    public string AniEventString = "";
    public ParticleSystem? ParticleSystemObj;
    public Transform? ChangeObj;
    public Vec3 ChangePosition;
    public Vec3 ChangeEulerAngles;
    public Vec3 ChangeScale;
    public Transform? ChangeObjParent;
    public ColorF RenderSettingsfogColor;
    public float RenderSettingsfogDensity;
    public float RenderSettingsfogStartDistance;
    public float RenderSettingsfogEndDistance;
    public int[] OnFinishEvent = [];

    /// <summary>The copy's kind as its stored number.</summary>
    protected abstract int KindNumber { get; }
    protected virtual bool OnMoveBackEnd => false;
    protected virtual bool OnMoveBackStart => false;
    protected virtual string? ParentName => null;
    protected virtual SceneObject?[]? CameraTrackers => null;
    protected virtual bool OpenCameraTrackers => false;
    protected virtual SceneObject? LookTarget => null;
    protected virtual int FarClip => 0;
    protected virtual SceneObject? AirshipHeading => null;

    bool IRideTimedEvent.IsTriggerOnStart => IsTriggerOnStart;
    bool IRideTimedEvent.IsTriggerOnCollider { get => IsTriggerOnCollider; set => IsTriggerOnCollider = value; }
    bool IRideTimedEvent.IsTriggerOnlyOnce => IsTriggerOnlyOnce;
    bool IRideTimedEvent.IsTriggerOnEventEnd => IsTriggerOnEventEnd;
    bool IRideTimedEvent.IsTriggerOnMoveEnd => IsTriggerOnMoveEnd;
    bool IRideTimedEvent.IsTriggerOnMoveBackEnd => OnMoveBackEnd;
    bool IRideTimedEvent.IsTriggerOnMoveBackStart => OnMoveBackStart;
    float IRideTimedEvent.DelayTime => DelayTime;
    int IRideTimedEvent.Kind => KindNumber;
    int IRideTimedEvent.ChoosenIE => ChoosenIE;
    float IRideTimedEvent.ChangeSpeed => ChangeSpeed;
    SceneObject?[]? IRideTimedEvent.OpenObj => OpenObj;
    SceneObject?[]? IRideTimedEvent.CloseObj => CloseObj;
    AudioSource?[]? IRideTimedEvent.PlayAudio => PlayAudio;
    AudioSource?[]? IRideTimedEvent.StopAudio => StopAudio;
    SceneObject? IRideTimedEvent.AnimationObj => AnimationObj;
    string? IRideTimedEvent.AniEventString => AniEventString;
    ParticleSystem? IRideTimedEvent.ParticleSystemObj => ParticleSystemObj;
    Transform? IRideTimedEvent.ChangeObj => ChangeObj;
    Vec3 IRideTimedEvent.ChangePosition => ChangePosition;
    Vec3 IRideTimedEvent.ChangeEulerAngles => ChangeEulerAngles;
    Vec3 IRideTimedEvent.ChangeScale => ChangeScale;
    Transform? IRideTimedEvent.ChangeObjParent => ChangeObjParent;
    string? IRideTimedEvent.ChangeObjParentName => ParentName;
    ColorF IRideTimedEvent.RenderSettingsfogColor => RenderSettingsfogColor;
    float IRideTimedEvent.RenderSettingsfogDensity => RenderSettingsfogDensity;
    float IRideTimedEvent.RenderSettingsfogStartDistance => RenderSettingsfogStartDistance;
    float IRideTimedEvent.RenderSettingsfogEndDistance => RenderSettingsfogEndDistance;
    SceneObject?[]? IRideTimedEvent.GameObjectTrackMainCamera => CameraTrackers;
    bool IRideTimedEvent.IsOpenGameObjectTrackMainCamera => OpenCameraTrackers;
    SceneObject? IRideTimedEvent.LookAtObj => LookTarget;
    int IRideTimedEvent.FarClippingPlanes => FarClip;
    SceneObject? IRideTimedEvent.ChangeFeiChuanRotationObj => AirshipHeading;
    int[]? IRideTimedEvent.OnFinishEvent => OnFinishEvent;
}

/// <summary>A timed event of the newer ride actor, as authored in the scene.</summary>
[Serializable]
public sealed class TimeDelayEventSystem_v1 : RideTimedEventRecord
{
    public bool IsTriggerOnMoveBackEnd;
    public bool IsTriggerOnMoveBackStart;
    public TimeDelayEventSystemName_v1 TimeDelayEventSystemName_v1;
    public string ChangeObjParentName = "";
    public SceneObject?[] GameObjectTrackMainCamera = [];
    public bool IsOpenGameObjectTrackMainCamera;
    public SceneObject? LookAtObj;
    public int FarClippingPlanes;
    public SceneObject? ChangeFeiChuanRotationObj;

    protected override int KindNumber => (int)TimeDelayEventSystemName_v1;
    protected override bool OnMoveBackEnd => IsTriggerOnMoveBackEnd;
    protected override bool OnMoveBackStart => IsTriggerOnMoveBackStart;
    protected override string? ParentName => ChangeObjParentName;
    protected override SceneObject?[]? CameraTrackers => GameObjectTrackMainCamera;
    protected override bool OpenCameraTrackers => IsOpenGameObjectTrackMainCamera;
    protected override SceneObject? LookTarget => LookAtObj;
    protected override int FarClip => FarClippingPlanes;
    protected override SceneObject? AirshipHeading => ChangeFeiChuanRotationObj;
}

/// <summary>A timed event of the older ride actor: no move-back moments, no parent by name, no kinds 20 to 23.</summary>
[Serializable]
public sealed class TimeDelayEventSystem : RideTimedEventRecord
{
    public TimeDelayEventSystemName TimeDelayEventSystemName;

    protected override int KindNumber => (int)TimeDelayEventSystemName;
}
