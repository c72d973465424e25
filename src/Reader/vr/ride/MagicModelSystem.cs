using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The older ride actor, still carried by older ride scenes and started by the safety scenario. The shared
/// <see cref="RideActor"/> core with the older copy's traits: event kinds 0 to 19, the flight once per frame,
/// arrival to two decimals, the on-move-end events started whenever its path stops, no move-back moments.
/// </summary>
public class MagicModelSystem : RideActor
{
    private static readonly CopyTraits Traits = new(LastKind: 19, ArrivalFormat: "F2", FlightPerPhysicsStep: false, StopMoveStartsMoveEndEvents: true);

    public AnimalSystem AnimalSystem = new();
    public PathSystem PathSystem = new();
    public AnimationSystem AnimationSystem = new();
    public RotateAroundSystem RotateAroundSystem = new();
    public TimeDelayEventSystem[] TimeDelayEventSystem = [];
    public MoveingState MyMoveingState;
    public EventState MyEventState;
    public RotateState MyRotateState;

    protected override CopyTraits Copy => Traits;
    protected override RideAnimalSettings Animal => AnimalSystem ??= new();
    protected override RidePathSettings PathSettings => PathSystem ??= new();
    protected override RideAnimationSettings Clips => AnimationSystem ??= new();
    protected override RideRotateAroundSettings Visit => RotateAroundSystem ??= new();
    protected override IReadOnlyList<IRideTimedEvent?> EventList => TimeDelayEventSystem ?? [];
    protected override RideMoving Moving { get => (RideMoving)MyMoveingState; set => MyMoveingState = (MoveingState)value; }

    protected override RideRotate Rotating
    {
        get => (RideRotate)MyRotateState;
        set => MyRotateState = value <= RideRotate.MoveingBack ? (RotateState)value : RotateState.MoveingBack;
    }

    protected override bool InEvent { get => MyEventState == EventState.EventState; set => MyEventState = value ? EventState.EventState : EventState.IdleState; }

    protected override void SendBack(RideActor car)
    {
        if (car is MagicModelSystem older) older.MoveingBackToCar();
        else Log.Warning($"ride: {car.Name} is not an older ride actor; no return", Name);
    }

    /// <summary>The return set-up on this car, at its uniform speed.</summary>
    public void MoveingBackToCar() => ReturnSetUp(RideRotate.MoveingBack);

    /// <summary>The car continues unless the viewer paused it; no events start.</summary>
    protected override void ArrivedBack()
    {
        if (!IsSlefPause) ContinueMove();
        MyRotateState = RotateState.NotRotate;
    }
}
