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
    public VRUIControl? VRUIControl;
    public MoveingState_v1 MyMoveingState;
    public EventState_v1 MyEventState;
    public RotateState_v1 MyRotateState;
    public bool TestIsPlayFinal = true;
    public Transform? CameraTrackObjParent;
    public Transform? CameraTempObjParent;
    public Transform? mainCam;
    public TrackObj? TrackObj;
    public SceneObject? MoveToObj;
    public Vec2 TempAnimalPosV2;
    public float TempCameraAnimalDistance;
    public Vec3 MovetoPosition;
    public float IdleSpeed;
    public bool IsSlefPause;

    protected override CopyTraits Copy => Traits;
    protected override RideAnimalSettings Animal => AnimalSystem_v1 ??= new();
    protected override RidePathSettings PathSettings => PathSystem_v1 ??= new();
    protected override RideAnimationSettings Clips => AnimationSystem_v1 ??= new();
    protected override RideRotateAroundSettings Visit => RotateAroundSystem_v1 ??= new();
    protected override IReadOnlyList<IRideTimedEvent?> EventList => TimeDelayEventSystem_v1 ?? [];
    protected override RideMoving Moving { get => (RideMoving)MyMoveingState; set => MyMoveingState = (MoveingState_v1)value; }
    protected override RideRotate Rotating { get => (RideRotate)MyRotateState; set => MyRotateState = (RotateState_v1)value; }
    protected override bool InEvent { get => MyEventState == EventState_v1.EventState_v1; set => MyEventState = value ? EventState_v1.EventState_v1 : EventState_v1.IdleState; }
    protected override ref VRUIControl? UiLink => ref VRUIControl;
    protected override ref bool PlayFinal => ref TestIsPlayFinal;
    protected override ref Transform? TrackParent => ref CameraTrackObjParent;
    protected override ref Transform? TempParent => ref CameraTempObjParent;
    protected override ref Transform? MainCamLink => ref mainCam;
    protected override ref TrackObj? Follow => ref TrackObj;
    protected override ref SceneObject? CameFrom => ref MoveToObj;
    protected override ref Vec3 FlyTarget => ref MovetoPosition;
    protected override ref float SavedSpeed => ref IdleSpeed;
    protected override ref bool SelfPaused => ref IsSlefPause;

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

    /// <summary>The fly-to with this actor's speed profile (flown at the uniform speed for now).</summary>
    public void MoveToAnimalWithMoveToSystem()
    {
        if (MoveToSystem_v1 is { } m) m.SlowlySpeedState_v1 = SlowlySpeedState_v1.HighSpeedMoving;
        MoveToAnimal();
    }

    protected override void BeforeReturn()
    {
        if (MoveToSystem_v1 is { IsMoveBackByFeiChuan: true }) StartEvents(e => e.IsTriggerOnMoveBackStart, onlyOnce: true);
    }

    protected override void SendBack(RideActor car)
    {
        var m = MoveToSystem_v1 ?? new();
        if (car is not MagicModelSystem_v1 newer)
        {
            Log.Warning($"ride: {car.Name} is not a newer ride actor; no return", Name);
            return;
        }
        if (m.IsMoveBackNewMoveingBack) newer.MoveingBackToCar(false, true, m.NewMoveingBackSpeed);
        else newer.MoveingBackToCar(!m.IsMoveBackUniform, false, 0f);
    }

    /// <summary>The return set-up on this car: by profile, at a new speed, or uniform.</summary>
    private void MoveingBackToCar(bool IsTestMoveToSystem_v1, bool IsNewMoveingBack, float NewMoveingBackSpeed)
    {
        if (IsNewMoveingBack)
        {
            ReturnSetUp(RideRotate.NewMoveingBack);
            (MoveToSystem_v1 ??= new()).NewMoveingBackSpeed = NewMoveingBackSpeed;
            return;
        }
        ReturnSetUp(IsTestMoveToSystem_v1 ? RideRotate.MoveingBack : RideRotate.OldMoveingBack);
    }

    /// <summary>The uniform return set-up, available to scene content.</summary>
    public void MoveBackAnimalWithOldGameObjectSystem() => ReturnSetUp(RideRotate.MoveingBack);

    protected override void Fly(float dt)
    {
        base.Fly(dt);
        if (Rotating == RideRotate.NewMoveingBack)
        {
            if (Arrived()) ReturnArrived();
            MoveCamera(dt, MoveToSystem_v1?.NewMoveingBackSpeed ?? 1f);
        }
    }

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
