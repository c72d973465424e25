using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// What both ride scene roots share: the gaze selection's way into the ride (all actors reset, a re-selection of an
/// actor still on its way refused, the actor told which car the viewer is leaving, the car ridden kept), an object
/// carried along with the camera, and particle objects switched on and off by their distance to a named object.
/// The two copies differ only in the actor type they list and in what they do before the reset.
/// </summary>
public abstract class RideSceneRoot<TActor> : Behaviour where TActor : RideActor
{
    /// <summary>The scene's actors.</summary>
    public TActor?[] MagicModelSystemList = [];
    /// <summary>The actor selected last.</summary>
    public SceneObject? TempCheckObj;
    /// <summary>The car the viewer rides: first the scene's, then the car selected last.</summary>
    public SceneObject? LastCar;
    /// <summary>How many of the listed actors a selection resets, taken when the root starts.</summary>
    public int MagicModelSystemListLength;
    /// <summary>Carried along with the camera while the scene runs.</summary>
    public SceneObject? FollowCameraObj;
    /// <summary>The object whose distance switches the particle objects; empty: no check.</summary>
    public string ShowOrCloseCheckObjName = "";
    public SceneObject? ShowOrCloseCheckObj;
    public SceneObject?[] ShowOrCloseObjList = [];
    /// <summary>The particle check runs on frames whose number is a multiple of this.</summary>
    public float ShowOrCloseObjTime = 3f;
    /// <summary>A particle object shows while nearer than this to the check object.</summary>
    public float Distance;

    private string? _missingCheckObject;

    protected override void OnStarted()
    {
        Application.TargetFrameRate = 60;
        MagicModelSystemListLength = MagicModelSystemList?.Length ?? 0;
        if (Exists(FollowCameraObj) && SceneObject.Find(ReaderScene.MainCameraName) is { } cam)
            FollowCameraObj!.Transform.SetParent(cam.Transform, keepWorldPose: true);
    }

    protected override void OnFrame() => CheckParticleDistance();

    protected override void OnDisabled()
    {
        if (Exists(FollowCameraObj)) Destroy(FollowCameraObj!);
    }

    /// <summary>The gaze selection of an actor of this scene.</summary>
    public void ColliderEventControl(SceneObject? model)
    {
        if (!Exists(model) || model!.Get<TActor>() is not { } actor)
        {
            Log.Warning($"ride: {(Exists(model) ? model!.Name : "nothing")} selected, but it is no {typeof(TActor).Name}; nothing happens", Name);
            return;
        }
        BeforeReset(actor);
        StopAllEvent();
        if (Exists(TempCheckObj) && TempCheckObj!.Name == model.Name && StillOnItsWay(model.Name))
        {
            Log.Info($"ride: {model.Name} is still on its way; selected again, it is not started again", Name);
            return;
        }
        actor.TouchEvent(LastCar);
        TempCheckObj = model;
        if (actor.IsCarActor)
        {
            if (Exists(LastCar) && LastCar!.Get<TActor>() is { } car) car.DidMoveBackCar();
            LastCar = model;
        }
    }

    /// <summary>What the copy does with a selected actor before all actors are reset.</summary>
    protected virtual void BeforeReset(TActor actor) { }

    /// <summary>The copy's pause switch of an actor's path.</summary>
    protected abstract bool CanPause(TActor actor);

    /// <summary>The copy's "not driving a path it cannot pause" mark of an actor.</summary>
    protected abstract bool PlayFinal(TActor actor);

    /// <summary>Every actor's flight state back to none; actors that can pause play their idle clip.</summary>
    private void StopAllEvent()
    {
        var list = MagicModelSystemList ?? [];
        int n = Math.Min(MagicModelSystemListLength, list.Length);
        for (int i = 0; i < n; i++)
        {
            if (!Exists(list[i])) continue;
            var a = list[i]!;
            a.StopRotateAround();
            if (CanPause(a)) a.PlayIdleAni();
        }
    }

    /// <summary>A listed actor of that name drives a path it cannot pause.</summary>
    private bool StillOnItsWay(string name)
    {
        foreach (var a in MagicModelSystemList ?? [])
            if (Exists(a) && a!.Name == name && !PlayFinal(a)) return true;
        return false;
    }

    /// <summary>The object carried along with the camera goes back under this root's parent.</summary>
    public void RestParameter()
    {
        if (Exists(FollowCameraObj)) FollowCameraObj!.Transform.SetParent(Transform.Parent, keepWorldPose: true);
    }

    /// <summary>Particle objects near the check object shown and playing, the others stopped and hidden.</summary>
    private void CheckParticleDistance()
    {
        if ((float)Time.FrameCount % ShowOrCloseObjTime != 0f || string.IsNullOrEmpty(ShowOrCloseCheckObjName)) return;
        ShowOrCloseCheckObj = SceneObject.Find(ShowOrCloseCheckObjName);
        if (!Exists(ShowOrCloseCheckObj))
        {
            if (_missingCheckObject != ShowOrCloseCheckObjName)
                Log.Warning($"ride: no object \"{ShowOrCloseCheckObjName}\" to measure the particle objects' distance to; they stay as they are", Name);
            _missingCheckObject = ShowOrCloseCheckObjName;
            return;
        }
        _missingCheckObject = null;
        var from = ShowOrCloseCheckObj!.Transform.Position;
        foreach (var o in ShowOrCloseObjList ?? [])
        {
            if (!Exists(o)) continue;
            var particles = o!.Get<ParticleSystem>();
            if (Vec3.Distance(o.Transform.Position, from) < Distance)
            {
                o.SetActive(true);
                particles?.Play();
            }
            else
            {
                particles?.Stop();
                o.SetActive(false);
            }
        }
    }
}

/// <summary>The ride scene root of older ride scenes, over <see cref="MagicModelSystem"/> actors.</summary>
public sealed class MagicModelSystemControl : RideSceneRoot<MagicModelSystem>
{
    protected override bool CanPause(MagicModelSystem actor) => actor.PathSystem is { IsCanPause: true };

    protected override bool PlayFinal(MagicModelSystem actor) => actor.TestIsPlayFinal;
}

/// <summary>The ride scene root, over <see cref="MagicModelSystem_v1"/> actors: a selection first starts the actor's on-move-end events.</summary>
public sealed class MagicModelSystemControl_v1 : RideSceneRoot<MagicModelSystem_v1>
{
    protected override void BeforeReset(MagicModelSystem_v1 actor) => actor.StartMoveToObj();

    protected override bool CanPause(MagicModelSystem_v1 actor) => actor.PathSystem_v1 is { IsCanPause: true };

    protected override bool PlayFinal(MagicModelSystem_v1 actor) => actor.TestIsPlayFinal;
}

/// <summary>When a relay acts: another collider entering, staying in or leaving its trigger, or a collision beginning, going on or ending.</summary>
public enum TriggerEventCondition_v1 { OnTriggerEnter = 0, OnTriggerStay = 1, OnTriggerExit = 2, OnCollisionEnter = 3, OnCollisionStay = 4, OnCollisionExit = 5 }

/// <summary>The older relays' conditions, with the same six values.</summary>
public enum TriggerEventCondition { OnTriggerEnter = 0, OnTriggerStay = 1, OnTriggerExit = 2, OnCollisionEnter = 3, OnCollisionStay = 4, OnCollisionExit = 5 }

/// <summary>One relay record as the relay reads it.</summary>
public interface IRideTriggerRecord
{
    SceneObject? EventObj { get; }
    /// <summary>The condition as its stored number.</summary>
    int Condition { get; }
    int TimeDelayEventSystemNo { get; }
}

/// <summary>A relay record: the actor touching, when, and which of the relay actor's timed events starts.</summary>
public abstract class RideTriggerRecord<TCondition> : IRideTriggerRecord where TCondition : struct, Enum
{
    public SceneObject? EventObj;
    public TCondition EventCondition;
    public int TimeDelayEventSystemNo;

    SceneObject? IRideTriggerRecord.EventObj => EventObj;
    int IRideTriggerRecord.Condition => Convert.ToInt32(EventCondition);
    int IRideTriggerRecord.TimeDelayEventSystemNo => TimeDelayEventSystemNo;
}

[Serializable] public sealed class TriggerEventSystem_v1 : RideTriggerRecord<TriggerEventCondition_v1>;
[Serializable] public sealed class TriggerEventSystem : RideTriggerRecord<TriggerEventCondition>;

/// <summary>
/// What both physics trigger relays share: an actor's colliders touching this object's trigger or collider start
/// timed events of the actor named by the first record. The first record's condition governs the relay; entering
/// fires every record naming the touching actor, the other five callbacks the first record only.
/// </summary>
public abstract class RideTriggerRelay<TActor> : Behaviour where TActor : RideActor
{
    private bool _warned;

    /// <summary>The copy's actor field.</summary>
    protected abstract ref TActor? Actor { get; }

    /// <summary>The copy's records.</summary>
    protected abstract IReadOnlyList<IRideTriggerRecord?> Records { get; }

    /// <summary>The copy's field for the actor found last.</summary>
    protected abstract ref Transform? Chosen { get; }

    protected override void OnStarted()
    {
        Actor = Records is { Count: > 0 } list && list[0]?.EventObj is { } o && Exists(o) ? o.Get<TActor>() : null;
        if (Actor is null) WarnOnce();
    }

    private void WarnOnce()
    {
        if (_warned) return;
        _warned = true;
        Log.Warning(Records is { Count: > 0 }
            ? $"ride: the relay's first record names no {typeof(TActor).Name}; it starts nothing"
            : "ride: the relay has no records; it starts nothing", Name);
    }

    private void OnTriggerEnter(Collider other) => Relay(TriggerEventCondition_v1.OnTriggerEnter, other.Transform);

    private void OnTriggerStay(Collider other) => Relay(TriggerEventCondition_v1.OnTriggerStay, other.Transform);

    private void OnTriggerExit(Collider other) => Relay(TriggerEventCondition_v1.OnTriggerExit, other.Transform);

    private void OnCollisionEnter(Collision other) => Relay(TriggerEventCondition_v1.OnCollisionEnter, other.Transform);

    private void OnCollisionStay(Collision other) => Relay(TriggerEventCondition_v1.OnCollisionStay, other.Transform);

    private void OnCollisionExit(Collision other) => Relay(TriggerEventCondition_v1.OnCollisionExit, other.Transform);

    private void Relay(TriggerEventCondition_v1 condition, Transform other)
    {
        var list = Records;
        if (list is not { Count: > 0 } || list[0] is not { } first || !Exists(Actor))
        {
            WarnOnce();
            return;
        }
        if (first.Condition != (int)condition) return;
        Chosen = CheckRootParentIsChoosen(other);
        if (Chosen is null) return;
        var touching = Chosen.SceneObject;
        if (condition != TriggerEventCondition_v1.OnTriggerEnter)
        {
            if (ReferenceEquals(first.EventObj, touching)) Actor!.TriggerPlayIE(first.TimeDelayEventSystemNo);
            return;
        }
        foreach (var r in list)
            if (r is not null && ReferenceEquals(r.EventObj, touching)) Actor!.TriggerPlayIE(r.TimeDelayEventSystemNo);
    }

    /// <summary>The first transform from <paramref name="SearchGM"/> up to the root that carries an actor of this copy, or none.</summary>
    private static Transform? CheckRootParentIsChoosen(Transform SearchGM)
    {
        for (var t = SearchGM; t is not null; t = t.Parent)
            if (t.SceneObject.Get<TActor>() is not null) return t;
        return null;
    }
}

/// <summary>A physics trigger relay of a ride scene, over <see cref="MagicModelSystem_v1"/> actors.</summary>
public sealed class MagicModelTrigger_v1 : RideTriggerRelay<MagicModelSystem_v1>
{
    public MagicModelSystem_v1? MagicModelSystem_v1;
    public TriggerEventSystem_v1?[] TriggerEventSystem_v1 = [new()];
    public Transform? ChoosenGM;

    protected override ref MagicModelSystem_v1? Actor => ref MagicModelSystem_v1;
    protected override IReadOnlyList<IRideTriggerRecord?> Records => TriggerEventSystem_v1 ?? [];
    protected override ref Transform? Chosen => ref ChoosenGM;
}

/// <summary>A physics trigger relay of an older ride scene, over <see cref="MagicModelSystem"/> actors.</summary>
public sealed class MagicModelTrigger : RideTriggerRelay<MagicModelSystem>
{
    public MagicModelSystem? MagicModelSystem;
    public TriggerEventSystem?[] TriggerEventSystem = [new()];
    public Transform? ChoosenGM;

    protected override ref MagicModelSystem? Actor => ref MagicModelSystem;
    protected override IReadOnlyList<IRideTriggerRecord?> Records => TriggerEventSystem ?? [];
    protected override ref Transform? Chosen => ref ChoosenGM;
}
