using Engine;
using Platform.Paths;

namespace Reader;

// The settings records of a ride actor. Each record exists under two names, one per actor copy; both share the
// fields (and their order and defaults) of one base, so the actor core reads either through the base.

/// <summary>What the actor is: where the viewer starts, and whether it is a vehicle the viewer rides.</summary>
public abstract class RideAnimalSettings
{
    /// <summary>The viewer starts in this actor: its set-up attaches the camera to it.</summary>
    public bool IsFirstCamera;
    /// <summary>A vehicle the viewer rides (car or airship); otherwise a figure to visit.</summary>
    public bool IsCar;
}

[Serializable] public sealed class AnimalSystem_v1 : RideAnimalSettings;
[Serializable] public sealed class AnimalSystem : RideAnimalSettings;

/// <summary>The actor's path and how it moves along it.</summary>
public abstract class RidePathSettings
{
    public PathAnimator? Path;
    /// <summary>When not empty, one of these replaces <see cref="Path"/> at set-up.</summary>
    public PathAnimator?[] RandomPath = [];
    /// <summary>Where the camera sits when riding this actor, and the centre it circles when visiting it.</summary>
    public Transform? CameraTrackObj;
    public bool IsCanMove;
    public bool IsCanPause;
    public bool IsAlwaysRun;
    /// <summary>The path speed during the event of an always-running actor; 0 leaves it.</summary>
    public float ChangeRunSpeed;
}

[Serializable] public sealed class PathSystem_v1 : RidePathSettings;
[Serializable] public sealed class PathSystem : RidePathSettings;

/// <summary>The actor's clips, sounds and the object lists shown and hidden at its event start and end.</summary>
public abstract class RideAnimationSettings
{
    public ClipAnimation? Model;
    /// <summary>The idle clip; empty: the actor has no clips to switch.</summary>
    public string IdelAniName = "";
    public AudioSource? IdelAudio;
    public string EventAniName = "";
    public AudioSource? EventAudio;
    /// <summary>The event's narration: a figure's event ends when it stops playing.</summary>
    public AudioSource? TeachAudio;
    /// <summary>The clip while the path is paused; empty: the idle clip.</summary>
    public string PauseAniName = "";
    public SceneObject?[] IdleOpenObj = [], IdleCloseObj = [];
    public SceneObject?[] EventOpenObj = [], EventCloseObj = [];
    public SceneObject?[] LastIdleOpenObj = [], LastIdleCloseObj = [];
    public SceneObject?[] LastEventOpenObj = [], LastEventCloseObj = [];
}

[Serializable] public sealed class AnimationSystem_v1 : RideAnimationSettings;
[Serializable] public sealed class AnimationSystem : RideAnimationSettings;

/// <summary>The camera's visit of the actor: flight speed, stop distance, time there and circling.</summary>
public abstract class RideRotateAroundSettings
{
    /// <summary>The camera flies <c>MoveSpeed × 20</c> units a second.</summary>
    public float MoveSpeed = 1f;
    /// <summary>Horizontal distance from the centre where the flight stops; 0: at the centre, no circling.</summary>
    public float Radius = 3f;
    public float RotateAroundTime = 10f;
    /// <summary>Seconds the circling takes; 0 means 30.</summary>
    public float RotateAroundCirle;
    public float GlassRadius;
    public float GlassRotateAroundTime;
    /// <summary>Seconds the glasses-mode circling takes; 0 means 60.</summary>
    public float GlassRotateAroundCirle;
}

[Serializable] public sealed class RotateAroundSystem_v1 : RideRotateAroundSettings;
[Serializable] public sealed class RotateAroundSystem : RideRotateAroundSettings;

public enum MoveToStyle_v1 { MoveToByTime = 0, HighSpeedThenSlowly = 1, HighSpeedToLowThenSlowly = 2 }

public enum SlowlySpeedState_v1 { HighSpeedMoving = 0, SpeedIsSlowing = 1, SlowlySpeedMoving = 2 }

/// <summary>The newer actor's flight profiles, distance hiding and follow stopping.</summary>
[Serializable]
public sealed class MoveToSystem_v1
{
    public bool IsUseing;
    public bool IsMoveBackUsing;
    public float MoveBackWaitTime;
    public MoveToStyle_v1 MoveToStyle_v1;
    public float MoveToByTime_time = 3f;
    public float MoveToByTime_speed;
    public SlowlySpeedState_v1 SlowlySpeedState_v1;
    public float HighSpeedThenSlowly_highSpeed = 120f;
    public float HighSpeedThenSlowly_slowDistanceToEnd = 800f;
    public float HighSpeedThenSlowly_slowSpeed = 2f;
    public float HighSpeedToLowThenSlowly_slowToSpeed_speed = 4f;
    public float HighSpeedToLowThenSlowly_tempSpeed = -1f;
    public bool IsMoveBackUniform;
    public bool IsDistanceCloseObj;
    public bool IsMoveBackDistanceCloseObj;
    public float MoveBackDistanceCloseWaitSeconds;
    public SceneObject?[] DistanceCloseObj = [];
    public float CloseDistance = 800f;
    public bool IsStopFollowMainCam;
    public bool IsMoveBackStopFollowMainCam;
    public SceneObject?[] DistanceStopFollowObj = [];
    public float StopFollowDistance = 800f;
    public bool IsMoveBackContinueFollowMainCam;
    public float MoveBackContinueFollowMainCamTime;
    public bool IsMoveBackByFeiChuan;
    public SceneObject? LookAtCameraGameObject;
    public SceneObject? ChangeRotateObj;
    public SceneObject? DiQiuObj;
    public bool IsMoveBackNewMoveingBack;
    public float NewMoveingBackSpeed = 1f;
}

/// <summary>Where the actor's path stands.</summary>
public enum RideMoving { NotStart = 0, Moveing = 1, Pauseing = 2 }

/// <summary>The camera flight state of an actor.</summary>
public enum RideRotate { NotRotate = 0, MoveingTo = 1, Rotateing = 2, MoveingBack = 3, OldMoveingBack = 4, NewMoveingBack = 5 }

public enum MoveingState_v1 { NotStart = 0, Moveing = 1, Pauseing = 2 }
public enum EventState_v1 { IdleState = 0, EventState_v1 = 1 }
public enum RotateState_v1 { NotRotate = 0, MoveingTo = 1, Rotateing = 2, MoveingBack = 3, OldMoveingBack = 4, NewMoveingBack = 5 }

public enum MoveingState { NotStart = 0, Moveing = 1, Pauseing = 2 }
public enum EventState { IdleState = 0, EventState = 1 }
public enum RotateState { NotRotate = 0, MoveingTo = 1, Rotateing = 2, MoveingBack = 3 }
