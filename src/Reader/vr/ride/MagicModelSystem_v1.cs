using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The ride actor of a VR scene: a car or airship the viewer rides along its path, or a figure the viewer visits.
/// Its fields are the scene's; what it does is the shared <see cref="RideActor"/> core with the newer copy's
/// traits: 24 event kinds, the flight once per physics step, arrival to one decimal, the move-back moments.
/// </summary>
public class MagicModelSystem_v1 : RideActor
{
    private static readonly CopyTraits Traits = new(LastKind: 23, ArrivalFormat: "F1", FlightPerPhysicsStep: true, StopMoveStartsMoveEndEvents: false);

    public AnimalSystem_v1 AnimalSystem_v1 = new();
    public PathSystem_v1 PathSystem_v1 = new();
    public AnimationSystem_v1 AnimationSystem_v1 = new();
    public RotateAroundSystem_v1 RotateAroundSystem_v1 = new();
    public MoveToSystem_v1 MoveToSystem_v1 = new();
    public TimeDelayEventSystem_v1[] TimeDelayEventSystem_v1 = [];
    public MoveingState_v1 MyMoveingState;
    public EventState_v1 MyEventState;
    public RotateState_v1 MyRotateState;
    public Vec2 TempAnimalPosV2;
    public float TempCameraAnimalDistance;

    protected override CopyTraits Copy => Traits;
    protected override RideAnimalSettings Animal => AnimalSystem_v1 ??= new();
    protected override RidePathSettings PathSettings => PathSystem_v1 ??= new();
    protected override RideAnimationSettings Clips => AnimationSystem_v1 ??= new();
    protected override RideRotateAroundSettings Visit => RotateAroundSystem_v1 ??= new();
    protected override IReadOnlyList<IRideTimedEvent?> EventList => TimeDelayEventSystem_v1 ?? [];
    protected override RideMoving Moving { get => (RideMoving)MyMoveingState; set => MyMoveingState = (MoveingState_v1)value; }
    protected override RideRotate Rotating { get => (RideRotate)MyRotateState; set => MyRotateState = (RotateState_v1)value; }
    protected override bool InEvent { get => MyEventState == EventState_v1.EventState_v1; set => MyEventState = value ? EventState_v1.EventState_v1 : EventState_v1.IdleState; }

    /// <summary>The on-move-end events; the scene root calls it first on every selection of this actor.</summary>
    public void StartMoveToObj() => StartEvents(e => e.IsTriggerOnMoveEnd, onlyOnce: true);

    public override void DidMoveBackCar()
    {
        base.DidMoveBackCar();
        StartEvents(e => e.IsTriggerOnMoveBackEnd, onlyOnce: true);
    }

    protected override void StartFlightTo()
    {
        if (MoveToSystem_v1 is { IsUseing: true }) MoveToAnimalWithMoveToSystem();
        else MoveToAnimal();
    }

    // ---- flights with a speed profile -------------------------------------------------------------------

    /// <summary>The object whose heading a profile return takes off the camera holder, when the scene has one.</summary>
    public const string RotateObjName = "RotateObj";

    private MoveToSystem_v1 Profile => MoveToSystem_v1 ??= new();

    /// <summary>The hiding step of the flight driven now has been started.</summary>
    private bool _hidingStarted;

    /// <summary>A speed profile this copy does not know has been reported.</summary>
    private bool _unknownProfileLogged;

    /// <summary>The fly-to with this actor's speed profile.</summary>
    public void MoveToAnimalWithMoveToSystem() => FlyToSetUp(d =>
    {
        var m = Profile;
        m.SlowlySpeedState_v1 = SlowlySpeedState_v1.HighSpeedMoving;
        if (m.MoveToStyle_v1 == MoveToStyle_v1.MoveToByTime) m.MoveToByTime_speed = ByTimeSpeed(d, m.MoveToByTime_time);
        else if (m.MoveToStyle_v1 == MoveToStyle_v1.HighSpeedToLowThenSlowly && d <= m.HighSpeedThenSlowly_slowDistanceToEnd)
            m.SlowlySpeedState_v1 = SlowlySpeedState_v1.SlowlySpeedMoving;
    });

    /// <summary>
    /// The speed factor that covers <paramref name="distance"/> in <paramref name="seconds"/>. With no horizontal
    /// distance (the camera straight above or below the target) the flight covers what is left of the way in that
    /// time; no time, or no way at all, arrives in the next step.
    /// </summary>
    private float ByTimeSpeed(float distance, float seconds)
    {
        if (!(distance > 0f) && mainCam) distance = Vec3.Distance(mainCam!.Position, MovetoPosition);
        if (!(distance > 0f) || !float.IsFinite(distance) || !(seconds > 0f)) return float.PositiveInfinity;
        return distance / (seconds * FlightUnitsPerSecond);
    }

    protected override void OnFlightSetUp() => _hidingStarted = false;

    /// <summary>
    /// The flight machine: the fly-to and the return, uniform or by the flying actor's speed profile, with the
    /// distance hiding and follow stopping of a profile flight; then the uniform and new-speed returns.
    /// </summary>
    protected override void Fly(float dt)
    {
        var m = Profile;
        if (Rotating == RideRotate.MoveingTo)
        {
            if (!m.IsUseing) FlyStep(dt, Visit.MoveSpeed, RotateAround);
            else
            {
                float d = Measure();
                ProfileStep(dt, d, RotateAround);
                NearEnd(d, m.IsDistanceCloseObj, m.IsStopFollowMainCam, restore: false);
            }
        }
        if (Rotating == RideRotate.MoveingBack)
        {
            if (!m.IsMoveBackUsing) FlyStep(dt, Visit.MoveSpeed, ReturnArrived);
            else
            {
                float d = Measure();
                ProfileStep(dt, d, ReturnArrived);
                NearEnd(d, m.IsMoveBackDistanceCloseObj, m.IsMoveBackStopFollowMainCam, restore: m.IsMoveBackContinueFollowMainCam);
            }
        }
        if (Rotating == RideRotate.OldMoveingBack) FlyStep(dt, Visit.MoveSpeed, ReturnArrived);
        if (Rotating == RideRotate.NewMoveingBack) FlyStep(dt, m.NewMoveingBackSpeed, ReturnArrived);
    }

    /// <summary>The horizontal distance from the camera to this actor's centre, kept with the centre's place.</summary>
    private float Measure()
    {
        if (!mainCam || !Exists(PathSystem_v1.CameraTrackObj)) return TempCameraAnimalDistance;
        var t = PathSystem_v1.CameraTrackObj!.Position;
        TempAnimalPosV2 = new Vec2(t.x, t.z);
        return TempCameraAnimalDistance = Horizontal(mainCam!.Position, t);
    }

    /// <summary>One physics step of the speed profile, <paramref name="d"/> being the distance measured in it.</summary>
    private void ProfileStep(float dt, float d, Action arrive)
    {
        var m = Profile;
        switch (m.MoveToStyle_v1)
        {
            case MoveToStyle_v1.MoveToByTime:
                FlyStep(dt, m.MoveToByTime_speed, arrive);
                break;
            case MoveToStyle_v1.HighSpeedThenSlowly:
                if (m.SlowlySpeedState_v1 == SlowlySpeedState_v1.HighSpeedMoving)
                {
                    if (d <= m.HighSpeedThenSlowly_slowDistanceToEnd) m.SlowlySpeedState_v1 = SlowlySpeedState_v1.SlowlySpeedMoving;
                    FlyStep(dt, m.HighSpeedThenSlowly_highSpeed, arrive);
                }
                else FlyStep(dt, m.HighSpeedThenSlowly_slowSpeed, arrive);
                break;
            case MoveToStyle_v1.HighSpeedToLowThenSlowly:
                if (Arrived()) arrive();
                switch (m.SlowlySpeedState_v1)
                {
                    case SlowlySpeedState_v1.HighSpeedMoving:
                        if (d <= m.HighSpeedThenSlowly_slowDistanceToEnd)
                        {
                            m.SlowlySpeedState_v1 = SlowlySpeedState_v1.SpeedIsSlowing;
                            m.HighSpeedToLowThenSlowly_tempSpeed = m.HighSpeedThenSlowly_highSpeed;
                        }
                        MoveCamera(dt, m.HighSpeedThenSlowly_highSpeed);
                        break;
                    case SlowlySpeedState_v1.SpeedIsSlowing:
                        m.HighSpeedToLowThenSlowly_tempSpeed -= m.HighSpeedToLowThenSlowly_slowToSpeed_speed;
                        if (m.HighSpeedToLowThenSlowly_tempSpeed > m.HighSpeedThenSlowly_slowSpeed) MoveCamera(dt, m.HighSpeedToLowThenSlowly_tempSpeed);
                        else m.SlowlySpeedState_v1 = SlowlySpeedState_v1.SlowlySpeedMoving;
                        break;
                    default:
                        MoveCamera(dt, m.HighSpeedThenSlowly_slowSpeed);
                        break;
                }
                break;
            default:
                if (!_unknownProfileLogged)
                {
                    _unknownProfileLogged = true;
                    Log.Warning($"ride: speed profile {(int)m.MoveToStyle_v1} is not known; the flight goes at the uniform speed", Name);
                }
                FlyStep(dt, Visit.MoveSpeed, arrive);
                break;
        }
    }

    /// <summary>
    /// Near the end of a profile flight: the hiding step starts once per flight while the camera is within
    /// <c>CloseDistance</c>; within <c>StopFollowDistance</c> the camera followers stop, and with
    /// <paramref name="restore"/> their follow-restoring step starts again from its full delay.
    /// </summary>
    private void NearEnd(float d, bool hide, bool stopFollowing, bool restore)
    {
        var m = Profile;
        if (hide && m.DistanceCloseObj is { Length: > 0 } && d < m.CloseDistance && !_hidingStarted)
        {
            _hidingStarted = true;
            DistanceCloseObj();
        }
        if (stopFollowing && m.DistanceStopFollowObj is { Length: > 0 } && d < m.StopFollowDistance)
        {
            SetFollowing(false);
            if (restore) MoveBackContinueFollowMainCam();
        }
    }

    /// <summary>Starts the hiding step.</summary>
    public void DistanceCloseObj() => StartStep(nameof(IEDistanceCloseObj));

    /// <summary>Waits <c>MoveBackDistanceCloseWaitSeconds</c>, then hides every object of <c>DistanceCloseObj</c>.</summary>
    public IEnumerator IEDistanceCloseObj()
    {
        yield return Wait.Seconds(Seconds(Profile.MoveBackDistanceCloseWaitSeconds));
        foreach (var o in Profile.DistanceCloseObj ?? [])
            if (Exists(o)) o!.SetActive(false);
    }

    /// <summary>(Re)starts the follow-restoring step: one waits at a time, from its full delay.</summary>
    public void MoveBackContinueFollowMainCam()
    {
        StopStep(nameof(IEMoveBackContinueFollowMainCam));
        StartStep(nameof(IEMoveBackContinueFollowMainCam));
    }

    /// <summary>Waits <c>MoveBackContinueFollowMainCamTime</c>, then the camera followers follow again.</summary>
    public IEnumerator IEMoveBackContinueFollowMainCam()
    {
        yield return Wait.Seconds(Seconds(Profile.MoveBackContinueFollowMainCamTime));
        SetFollowing(true);
    }

    private void SetFollowing(bool on)
    {
        foreach (var o in Profile.DistanceStopFollowObj ?? [])
            if (Exists(o) && o!.Get<GameObjectTrackMainCamera>() is { } follow) follow.Enabled = on;
    }

    private static float Seconds(float s) => float.IsFinite(s) ? Math.Max(0f, s) : 0f;

    // ---- the return -------------------------------------------------------------------------------------

    /// <summary>An airship return turns the camera holder towards its heading first; its move-back-start events start.</summary>
    protected override void BeforeReturn()
    {
        var m = Profile;
        if (!m.IsMoveBackByFeiChuan) return;
        if (CameraTempObjParent && mainCam)
        {
            var holder = CameraTempObjParent!;
            holder.Position = mainCam!.Position;
            var e = holder.EulerAngles;
            holder.EulerAngles = new Vec3(e.x, mainCam.EulerAngles.y, e.z);
            mainCam.SetParent(holder, keepWorldPose: true);
            var local = mainCam.LocalEulerAngles;
            mainCam.LocalEulerAngles = new Vec3(local.x, 0f, local.y);
            if (Exists(m.ChangeRotateObj) && Exists(m.DiQiuObj))
            {
                var turn = m.ChangeRotateObj!.Transform;
                turn.LookAt(m.DiQiuObj!.Transform.Position, Vec3.up);
                var h = holder.LocalEulerAngles;
                holder.LocalEulerAngles = new Vec3(h.x, turn.LocalEulerAngles.y, h.z);
            }
            else Log.Warning("ride: an airship return without ChangeRotateObj or DiQiuObj keeps the camera's heading", Name);
        }
        StartEvents(e => e.IsTriggerOnMoveBackStart, onlyOnce: true);
    }

    protected override void SendBack(RideActor car)
    {
        var m = Profile;
        if (car is not MagicModelSystem_v1 newer)
        {
            Log.Warning($"ride: {car.Name} is not a newer ride actor; no return", Name);
            return;
        }
        if (m.IsMoveBackNewMoveingBack) newer.MoveingBackToCar(false, true, m.NewMoveingBackSpeed);
        else newer.MoveingBackToCar(!m.IsMoveBackUniform, false, 0f);
    }

    /// <summary>The return set-up on this car: by this car's profile, at a new speed, or uniform.</summary>
    private void MoveingBackToCar(bool IsTestMoveToSystem_v1, bool IsNewMoveingBack, float NewMoveingBackSpeed)
    {
        if (IsTestMoveToSystem_v1 && Profile.IsMoveBackUsing)
        {
            PauseForReturn();
            StartStep(nameof(DoMoveBackAnimalWithMoveToSystem));
            return;
        }
        if (IsNewMoveingBack)
        {
            Profile.NewMoveingBackSpeed = NewMoveingBackSpeed;
            ReturnSetUp(RideRotate.NewMoveingBack);
            return;
        }
        ReturnSetUp(IsTestMoveToSystem_v1 ? RideRotate.MoveingBack : RideRotate.OldMoveingBack);
    }

    /// <summary>
    /// The profile return set-up on this car, the camera flying from the flight holder: the target and start distance now,
    /// a frame later the holder's heading and the profile's start values, then the flight.
    /// </summary>
    public IEnumerator DoMoveBackAnimalWithMoveToSystem()
    {
        var m = Profile;
        var seat = PathSystem_v1.CameraTrackObj;
        if (!Exists(seat) || !mainCam)
        {
            Log.Warning("ride: no camera or seat to return to; the return is not started", Name);
            yield break;
        }
        float d = Horizontal(mainCam!.Position, seat!.Position);
        MovetoPosition = seat.Position;
        m.SlowlySpeedState_v1 = SlowlySpeedState_v1.HighSpeedMoving;
        OnFlightSetUp();
        // a camera still riding the rig would be carried to the car at once when the rig goes there: it flies from
        // the flight holder instead (an airship return has put it there already)
        if (CameraTrackObjParent && mainCam!.Parent == CameraTrackObjParent) HandToFlightHolder();
        yield return null;
        if (!mainCam || !Exists(seat)) yield break;
        if (SceneObject.Find(RotateObjName) is { } rotate && CameraTempObjParent)
            CameraTempObjParent!.LocalEulerAngles -= mainCam!.EulerAngles - rotate.Transform.EulerAngles;
        if (m.MoveToStyle_v1 == MoveToStyle_v1.MoveToByTime) m.MoveToByTime_speed = ByTimeSpeed(d, m.MoveToByTime_time);
        else if (m.MoveToStyle_v1 == MoveToStyle_v1.HighSpeedToLowThenSlowly && Horizontal(mainCam!.Position, seat.Position) <= m.HighSpeedThenSlowly_slowDistanceToEnd)
            m.SlowlySpeedState_v1 = SlowlySpeedState_v1.SlowlySpeedMoving;
        MyRotateState = RotateState_v1.MoveingBack;
        if (VRUIControl) VRUIControl!.OpenSightUI();
        if (TrackObj) TrackObj!.TrackingObj = seat;
    }

    /// <summary>The uniform return set-up, available to scene content.</summary>
    public void MoveBackAnimalWithOldGameObjectSystem() => ReturnSetUp(RideRotate.MoveingBack);

    public IEnumerator IESetGameObjectTrackMainCamera(IRideTimedEvent e) => Timed(e, r =>
    {
        foreach (var o in r.GameObjectTrackMainCamera ?? [])
            if (Exists(o) && o!.Get<GameObjectTrackMainCamera>() is { } follow) follow.Enabled = r.IsOpenGameObjectTrackMainCamera;
        return true;
    });

    public IEnumerator IELookAtObj(IRideTimedEvent e) => Timed(e, r =>
    {
        if (!Exists(r.LookAtObj)) return false;
        return Change(r, t => t.LookAt(r.LookAtObj!.Transform.Position, Vec3.up));
    });

    public IEnumerator IEChangeCameraFarClippingPlanes(IRideTimedEvent e) => Timed(e, r =>
    {
        var main = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
        if (main is null) return false;
        foreach (var path in new[] { VrRig.SonCameraName, VrRig.EyesName + "/" + VrRig.LeftEyeName, VrRig.EyesName + "/" + VrRig.RightEyeName })
            if (main.Find(path)?.SceneObject.Get<Camera>() is { } cam) cam.FarClip = r.FarClippingPlanes;
        return true;
    });

    /// <summary>Turns the airship's heading helper on for one second; the follow-ups start after it.</summary>
    public IEnumerator IEChangeFeiChuanRotation(IRideTimedEvent e)
    {
        yield return Wait.Seconds(float.IsFinite(e.DelayTime) ? Math.Max(0f, e.DelayTime) : 0f);
        var turn = Exists(e.ChangeFeiChuanRotationObj) ? e.ChangeFeiChuanRotationObj!.Get<ChangeRotateToTransform>() : null;
        if (turn is null)
        {
            Log.Warning("ride: timed event IEChangeFeiChuanRotation has nothing to act on, skipped", Name);
        }
        else
        {
            turn.Enabled = true;
            yield return Wait.Seconds(1f);
            if (Exists(turn)) turn.Enabled = false;
        }
        FinishOf(e);
    }
}
