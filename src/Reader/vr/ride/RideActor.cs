using System.Collections;
using System.Globalization;
using Engine;
using Engine.Mathematics;
using Platform.Paths;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// What both ride actor copies share: the set-up, the selection, the event start and end, the path and clip
/// control, the after-frame checks, the timed events (started by step name "IE" + kind, delayed, acted and chained
/// by their follow-ups) and the uniform camera flight. The copies keep their own field names and order (the scene
/// restores them by name) and reach the core through the accessors below; where they differ the core asks
/// <see cref="Copy"/>.
/// </summary>
public abstract class RideActor : Behaviour
{
    /// <summary>How one actor copy differs from the other.</summary>
    protected sealed record CopyTraits(int LastKind, string ArrivalFormat, bool FlightPerPhysicsStep, bool StopMoveStartsMoveEndEvents);

    /// <summary>The step name of each kind, by its stored number.</summary>
    public static readonly string[] StepNames = Enum.GetNames<TimeDelayEventSystemName_v1>().Select(n => "IE" + n).ToArray();

    public const string CameraObjParentName = "CameraObjParent";
    public const string CameraTrackObjParentName = "CameraTrackObjParent";
    public const string CameraTempObjParentName = "CameraTempObjParent";
    public const string GoBackStep = "GoBack";

    /// <summary>Camera flight units per second at speed factor 1.</summary>
    public const float FlightUnitsPerSecond = 20f;

    // ---- what both copies keep alike (the scene's own field names) ------------------------------------------

    public VRUIControl? VRUIControl;
    public bool TestIsPlayFinal = true;
    public Transform? CameraTrackObjParent;
    public Transform? CameraTempObjParent;
    public Transform? mainCam;
    public TrackObj? TrackObj;
    public SceneObject? MoveToObj;
    public Vec3 MovetoPosition;
    public float IdleSpeed;
    public bool IsSlefPause;

    protected abstract CopyTraits Copy { get; }
    protected abstract RideAnimalSettings Animal { get; }
    protected abstract RidePathSettings PathSettings { get; }
    protected abstract RideAnimationSettings Clips { get; }
    protected abstract RideRotateAroundSettings Visit { get; }
    protected abstract IReadOnlyList<IRideTimedEvent?> EventList { get; }
    protected abstract RideMoving Moving { get; set; }
    protected abstract RideRotate Rotating { get; set; }
    protected abstract bool InEvent { get; set; }

    /// <summary>The actor is a vehicle the viewer rides.</summary>
    public bool IsCarActor => Animal.IsCar;

    /// <summary>The path's state as a copy-neutral value.</summary>
    public RideMoving MovingState => Moving;

    /// <summary>The camera flight state as a copy-neutral value.</summary>
    public RideRotate FlightState => Rotating;

    private PathAnimator? Path => Exists(PathSettings.Path) ? PathSettings.Path : null;

    // ---- set-up -----------------------------------------------------------------------------------------

    protected override void OnStarted()
    {
        SetUp();
        StartEvents(e => e.IsTriggerOnStart, onlyOnce: false);
    }

    protected override void OnDisabled() => StopAllSteps();

    private void SetUp()
    {
        mainCam = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
        var rig = Transform.Root.Find(CameraObjParentName);
        CameraTrackObjParent = rig?.Find(CameraTrackObjParentName);
        CameraTempObjParent = rig?.Find(CameraTempObjParentName);
        TrackObj = CameraTrackObjParent ? CameraTrackObjParent!.SceneObject.Get<TrackObj>() : null;
        var uiRoot = SceneObject.Find(VrRig.UiRootName);
        if (uiRoot is { } r)
            VRUIControl = (r.Transform.ChildCount > 0 ? r.Transform.GetChild(0).SceneObject.Get<VRUIControl>() : null) ?? r.GetInChildren<VRUIControl>(includeInactive: true);
        PlayIdleAni();
        if (Animal.IsFirstCamera && mainCam && CameraTrackObjParent)
        {
            mainCam!.SetParent(CameraTrackObjParent, keepWorldPose: true);
            mainCam.LocalPosition = Vec3.zero;
            if (TrackObj) TrackObj!.TrackingObj = PathSettings.CameraTrackObj;
        }
        var random = PathSettings.RandomPath;
        if (random is { Length: > 0 })
        {
            var chosen = random[Rng.SharedRange(0, random.Length)];
            if (Exists(chosen))
            {
                PathSettings.Path = chosen;
                if (chosen!.Path is { } path && path.Transform.ChildCount > 0) Transform.Position = path.Transform.GetChild(0).Position;
                else if (chosen.Transform.ChildCount > 0) Transform.Position = chosen.Transform.GetChild(0).Position;
            }
            else Log.Warning("ride: the random path drawn is missing; the authored path stays", Name);
        }
    }

    // ---- selection and events ---------------------------------------------------------------------------

    /// <summary>The selection of this actor, with the car the viewer is leaving.</summary>
    public void TouchEvent(SceneObject? TempMoveToObj)
    {
        MoveToObj = TempMoveToObj;
        if (TrackObj && PathSettings.CameraTrackObj && ReferenceEquals(TrackObj!.TrackingObj, PathSettings.CameraTrackObj)) EventStart();
        else StartFlightTo();
    }

    /// <summary>The copy's fly-to for a selection from afar.</summary>
    protected virtual void StartFlightTo() => MoveToAnimal();

    public void EventStart()
    {
        if (Animal.IsCar) SetGaze(MagicGlassRayDetection.ChoosenState.CanChoosen);
        else InEvent = true;
        bool lists = !Animal.IsCar || RigFollowsMe;
        if (lists)
        {
            SetAll(Clips.EventCloseObj, false);
            SetAll(Clips.EventOpenObj, true);
        }
        SetAll(Clips.LastEventCloseObj, false);
        SetAll(Clips.LastEventOpenObj, true);
        PlayEventAni();
        if (PathSettings.IsCanMove) DoMove();
        if (PathSettings.IsCanPause) SetGaze(MagicGlassRayDetection.ChoosenState.CanChoosen);
        StartEvents(e => e.IsTriggerOnCollider, onlyOnce: true);
        if (PathSettings.IsAlwaysRun) Path?.Play();
        if (!Animal.IsCar) StartStep(GoBackStep);
    }

    public void EventEnd()
    {
        if (!Animal.IsCar || RigFollowsMe)
        {
            SetAll(Clips.IdleCloseObj, false);
            SetAll(Clips.IdleOpenObj, true);
        }
        SetAll(Clips.LastIdleCloseObj, false);
        SetAll(Clips.LastIdleOpenObj, true);
        if (!Animal.IsCar) InEvent = false;
        if (PathSettings.IsAlwaysRun && PathSettings.ChangeRunSpeed != 0f)
        {
            if (Path is { } p) p.Speed = IdleSpeed;
            PlayIdleAni();
        }
        StartEvents(e => e.IsTriggerOnEventEnd, onlyOnce: true);
    }

    private bool RigFollowsMe => TrackObj && PathSettings.CameraTrackObj && ReferenceEquals(TrackObj!.TrackingObj, PathSettings.CameraTrackObj);

    // ---- path control -----------------------------------------------------------------------------------

    /// <summary>The path toggle of an event start.</summary>
    public void DoMove()
    {
        if (PathSettings.IsAlwaysRun)
        {
            if (PathSettings.ChangeRunSpeed != 0f && Path is { } p)
            {
                IdleSpeed = p.Speed;
                p.Speed = PathSettings.ChangeRunSpeed;
            }
            return;
        }
        switch (Moving)
        {
            case RideMoving.Pauseing: ContinueMove(); break;
            case RideMoving.NotStart: ReStartMove(); break;
            default:
                if (PathSettings.IsCanPause)
                {
                    PauseMove();
                    IsSlefPause = true;
                }
                else StopMove();
                break;
        }
    }

    public void StartMove()
    {
        Moving = RideMoving.Moveing;
        if (PathSettings.IsCanMove) Path?.Play();
        PlayEventAni();
    }

    public void StopMove()
    {
        Moving = RideMoving.NotStart;
        if (PathSettings.IsCanMove) Path?.Stop();
        PlayIdleAni();
        if (Copy.StopMoveStartsMoveEndEvents) StartEvents(e => e.IsTriggerOnMoveEnd, onlyOnce: true);
    }

    public void PauseMove()
    {
        if (Path is not { IsPlaying: true } p) return;
        Moving = RideMoving.Pauseing;
        if (PathSettings.IsCanMove) p.Pause();
        PlayPauseAni();
    }

    public void ContinueMove()
    {
        if (Moving != RideMoving.Pauseing) return;
        Moving = RideMoving.Moveing;
        if (PathSettings.IsCanMove) Path?.Play();
        PlayContinueAni();
        IsSlefPause = false;
    }

    public void ReStartMove()
    {
        Moving = RideMoving.Moveing;
        if (PathSettings.IsCanMove && Path is { } p)
        {
            p.Seek(0f);
            p.Play();
        }
    }

    /// <summary>This car takes the viewer back, or is left for another car.</summary>
    public virtual void DidMoveBackCar()
    {
        if (!IsSlefPause) ContinueMove();
        Rotating = RideRotate.NotRotate;
    }

    public void StopRotateAround() => Rotating = RideRotate.NotRotate;

    // ---- clips and sounds -------------------------------------------------------------------------------

    public void PlayIdleAni()
    {
        var c = Clips;
        if (!string.IsNullOrEmpty(c.IdelAniName) && c.IdelAniName != c.EventAniName) Fade(c.IdelAniName);
        Play(c.IdelAudio);
        Stop(c.EventAudio);
    }

    public void PlayEventAni()
    {
        var c = Clips;
        if (!string.IsNullOrEmpty(c.IdelAniName)) Fade(c.EventAniName);
        Stop(c.IdelAudio);
        Play(c.EventAudio);
        Play(c.TeachAudio);
    }

    public void PlayPauseAni()
    {
        var c = Clips;
        if (!Exists(c.Model) || !c.Model!.IsPlaying()) return;
        if (string.IsNullOrEmpty(c.PauseAniName))
        {
            Fade(c.IdelAniName);
            Play(c.IdelAudio);
            Stop(c.EventAudio);
        }
        else
        {
            Fade(c.PauseAniName);
            Stop(c.IdelAudio);
            Play(c.EventAudio);
        }
    }

    public void PlayContinueAni()
    {
        var c = Clips;
        if (!Exists(c.Model) || !c.Model!.IsPlaying()) return;
        if (!string.IsNullOrEmpty(c.IdelAniName) && c.IdelAniName != c.EventAniName) Fade(c.EventAniName);
        Stop(c.IdelAudio);
        Play(c.EventAudio);
    }

    /// <summary>The name of the first playing state of <paramref name="go"/>'s clip animation, or "".</summary>
    private static string GetCurrentPlayingAnimationClip(SceneObject? go)
    {
        if (!Exists(go) || go!.Get<ClipAnimation>() is not { } anim) return "";
        foreach (var state in anim)
            if (anim.IsPlaying(state.Name)) return state.Name;
        return "";
    }

    private void Fade(string? clip)
    {
        if (!string.IsNullOrEmpty(clip) && Exists(Clips.Model)) Clips.Model!.CrossFade(clip);
    }

    private static void Play(AudioSource? source)
    {
        if (Exists(source)) source!.Play();
    }

    private static void Stop(AudioSource? source)
    {
        if (Exists(source)) source!.Stop();
    }

    private static void SetAll(SceneObject?[]? list, bool active)
    {
        if (list is null) return;
        foreach (var o in list)
            if (Exists(o)) o!.SetActive(active);
    }

    // ---- after every frame ------------------------------------------------------------------------------

    protected override void OnAfterFrame()
    {
        if (PathSettings.IsCanMove && Moving == RideMoving.Moveing && Path is { IsPlaying: false })
        {
            StopMove();
            if (Animal.IsCar) EventEnd();
        }
        if (!Animal.IsCar)
        {
            if (Exists(Clips.Model) && !Clips.Model!.IsPlaying()) PlayIdleAni();
            if (InEvent && !(Exists(Clips.TeachAudio) && Clips.TeachAudio!.IsPlaying)) EventEnd();
        }
        if (!PathSettings.IsCanPause) TestIsPlayFinal = Moving != RideMoving.Moveing;
    }

    // ---- timed events -----------------------------------------------------------------------------------

    /// <summary>Starts the event at that index of the actor's list; an index outside it is skipped.</summary>
    public void TriggerPlayIE(int TimeDelayEventSystemNo)
    {
        var list = EventList;
        if ((uint)TimeDelayEventSystemNo >= (uint)list.Count)
        {
            Log.Warning($"ride: no timed event {TimeDelayEventSystemNo} (the list has {list.Count})", Name);
            return;
        }
        StartEvent(list[TimeDelayEventSystemNo], TimeDelayEventSystemNo);
    }

    /// <summary>Stops every deferred step of the actor.</summary>
    public void StopAllIE() => StopAllSteps();

    /// <summary>One moment: every record with the flag, in index order; with only-once handling its selection flag is cleared after it starts.</summary>
    protected void StartEvents(Func<IRideTimedEvent, bool> flag, bool onlyOnce)
    {
        var list = EventList;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e is null || !flag(e)) continue;
            StartEvent(e, i);
            if (onlyOnce && e.IsTriggerOnlyOnce) e.IsTriggerOnCollider = false;
        }
    }

    private void StartEvent(IRideTimedEvent? e, int index)
    {
        if (e is null)
        {
            Log.Warning($"ride: timed event {index} is empty, skipped", Name);
            return;
        }
        if (!IsActiveAndEnabled) return;
        int kind = e.Kind;
        if (kind < 0 || kind > Copy.LastKind)
        {
            Log.Warning($"ride: timed event {index} has kind {kind}, outside 0 to {Copy.LastKind}; skipped", Name);
            StartStep(Skipped(e));
            return;
        }
        StartStep(StepNames[kind], e);
    }

    /// <summary>An event that cannot act: its follow-ups start after its delay all the same.</summary>
    private IEnumerator Skipped(IRideTimedEvent e)
    {
        yield return Delay(e);
        OnEventFinish(e);
    }

    private static object Delay(IRideTimedEvent e) => Wait.Seconds(float.IsFinite(e.DelayTime) ? Math.Max(0f, e.DelayTime) : 0f);

    /// <summary>Starts the follow-ups of a record, in array order; indices outside the list are skipped.</summary>
    private void OnEventFinish(IRideTimedEvent TempTimeDelayEventSystem)
    {
        if (TempTimeDelayEventSystem.OnFinishEvent is not { Length: > 0 } next) return;
        var list = EventList;
        foreach (int i in next)
        {
            if ((uint)i < (uint)list.Count) StartEvent(list[i], i);
            else Log.Warning($"ride: follow-up {i} is outside the timed event list", Name);
        }
    }

    /// <summary>Starts the follow-ups of a record that has acted.</summary>
    protected void FinishOf(IRideTimedEvent e) => OnEventFinish(e);

    /// <summary>Waits the delay, acts (a missing target is skipped, logged) and starts the follow-ups.</summary>
    protected IEnumerator Timed(IRideTimedEvent e, Func<IRideTimedEvent, bool> act)
    {
        yield return Delay(e);
        if (!act(e)) Log.Warning($"ride: timed event {StepNames[e.Kind]} has nothing to act on, skipped", Name);
        OnEventFinish(e);
    }

    public IEnumerator IEStopAllIE(IRideTimedEvent e)
    {
        StopAllIE();
        yield break;
    }

    public IEnumerator IEStopChoosenIE(IRideTimedEvent e) => Timed(e, r =>
    {
        var list = EventList;
        if ((uint)r.ChoosenIE >= (uint)list.Count || list[r.ChoosenIE] is not { } chosen) return false;
        int kind = chosen.Kind;
        if (kind < 0 || kind > Copy.LastKind) return false;
        StopStep(StepNames[kind]);
        return true;
    });

    public IEnumerator IEStartMove(IRideTimedEvent e) => Timed(e, _ =>
    {
        Moving = RideMoving.Moveing;
        if (PathSettings.IsCanMove) Path?.Play();
        return true;
    });

    public IEnumerator IEStopMove(IRideTimedEvent e) => Timed(e, _ =>
    {
        Moving = RideMoving.NotStart;
        if (PathSettings.IsCanMove) Path?.Stop();
        return true;
    });

    public IEnumerator IEPauseMove(IRideTimedEvent e) => Timed(e, _ =>
    {
        if (Path is not { IsPlaying: true } p) return true;
        Moving = RideMoving.Pauseing;
        if (PathSettings.IsCanMove) p.Pause();
        PlayPauseAni();
        return true;
    });

    public IEnumerator IEContinueMove(IRideTimedEvent e) => Timed(e, _ =>
    {
        if (Moving != RideMoving.Pauseing) return true;
        Moving = RideMoving.Moveing;
        if (PathSettings.IsCanMove) Path?.Play();
        PlayContinueAni();
        return true;
    });

    public IEnumerator IEReStartMove(IRideTimedEvent e) => Timed(e, _ =>
    {
        ReStartMove();
        return true;
    });

    public IEnumerator IEChangeMoveSpeed(IRideTimedEvent e) => Timed(e, r =>
    {
        if (Path is not { } p) return false;
        p.Speed = r.ChangeSpeed;
        return true;
    });

    public IEnumerator IEOpenObj(IRideTimedEvent e) => Timed(e, r => { SetAll(r.OpenObj, true); return true; });

    public IEnumerator IECloseObj(IRideTimedEvent e) => Timed(e, r => { SetAll(r.CloseObj, false); return true; });

    public IEnumerator IEPlayAni(IRideTimedEvent e) => Timed(e, r =>
    {
        if (!Exists(r.AnimationObj) || r.AnimationObj!.Get<ClipAnimation>() is not { } anim || string.IsNullOrEmpty(r.AniEventString)) return false;
        anim.CrossFade(r.AniEventString!);
        return true;
    });

    public IEnumerator IEPlayAudio(IRideTimedEvent e) => Timed(e, r =>
    {
        foreach (var s in r.PlayAudio ?? [])
            if (Exists(s)) { s!.Stop(); s.Play(); }
        return true;
    });

    public IEnumerator IEStopAudio(IRideTimedEvent e) => Timed(e, r =>
    {
        foreach (var s in r.StopAudio ?? []) Stop(s);
        return true;
    });

    public IEnumerator IEPlayParticleSystem(IRideTimedEvent e) => Timed(e, r =>
    {
        if (!Exists(r.ParticleSystemObj)) return false;
        r.ParticleSystemObj!.Play();
        return true;
    });

    public IEnumerator IEStopParticleSystem(IRideTimedEvent e) => Timed(e, r =>
    {
        if (!Exists(r.ParticleSystemObj)) return false;
        r.ParticleSystemObj!.Stop();
        return true;
    });

    public IEnumerator IEChangePosition(IRideTimedEvent e) => Timed(e, r => Change(r, t => t.LocalPosition = r.ChangePosition));

    public IEnumerator IEChangeEulerAngles(IRideTimedEvent e) => Timed(e, r => Change(r, t => t.LocalEulerAngles = r.ChangeEulerAngles));

    public IEnumerator IEChangeScale(IRideTimedEvent e) => Timed(e, r => Change(r, t => t.LocalScale = r.ChangeScale));

    /// <summary>The new parent, else (where the record names one) the scene object of that name; neither: nothing changes.</summary>
    public IEnumerator IEChangeParent(IRideTimedEvent e) => Timed(e, r => Change(r, t =>
    {
        var parent = Exists(r.ChangeObjParent) ? r.ChangeObjParent
            : !string.IsNullOrEmpty(r.ChangeObjParentName) ? SceneObject.Find(r.ChangeObjParentName!)?.Transform : null;
        if (parent is not null) t.SetParent(parent, keepWorldPose: true);
    }));

    public IEnumerator IEChangeFogSet(IRideTimedEvent e) => Timed(e, r =>
    {
        RenderSettings.FogColor = r.RenderSettingsfogColor;
        RenderSettings.FogDensity = r.RenderSettingsfogDensity;
        RenderSettings.FogStartDistance = r.RenderSettingsfogStartDistance;
        RenderSettings.FogEndDistance = r.RenderSettingsfogEndDistance;
        return true;
    });

    protected static bool Change(IRideTimedEvent r, Action<Transform> change)
    {
        if (!Exists(r.ChangeObj)) return false;
        change(r.ChangeObj!);
        return true;
    }

    // ---- camera flight ----------------------------------------------------------------------------------

    /// <summary>Glasses mode: the phone camera "SonCamera" of "Main Camera" is off.</summary>
    public static bool GlassesMode => SceneObject.Find(ReaderScene.MainCameraName)?.Transform.Find(VrRig.SonCameraName)?.SceneObject.Get<Camera>() is { Enabled: false };

    /// <summary>The fly-to set-up: the stop point <c>r</c> short of the centre, the camera under the flight parent, the car left paused.</summary>
    public void MoveToAnimal() => FlyToSetUp(null);

    /// <summary>
    /// The fly-to set-up; <paramref name="profile"/>, given the horizontal start distance, sets up a speed profile
    /// once the rig follows this actor and before the flight state is set.
    /// </summary>
    protected void FlyToSetUp(Action<float>? profile)
    {
        var v = Visit;
        float r = GlassesMode && v.GlassRadius != 0f ? v.GlassRadius : v.Radius;
        var centre = PathSettings.CameraTrackObj;
        var cam = mainCam;
        if (!Exists(centre) || !Exists(cam))
        {
            Log.Warning("ride: no camera or visit centre; the flight is not started", Name);
            return;
        }
        var c = cam!.Position;
        var t = centre!.Position;
        float d = Horizontal(c, t);
        MovetoPosition = StopPoint(c, t, r);
        HandToFlightHolder();
        if (TrackObj) TrackObj!.TrackingObj = centre;
        OnFlightSetUp();
        profile?.Invoke(d);
        Rotating = RideRotate.MoveingTo;
        if (Exists(MoveToObj) && MoveToObj!.Get<RideActor>() is { } car) car.PauseMove();
        SetGaze(MagicGlassRayDetection.ChoosenState.CanNotChoosen);
        if (PathSettings.IsAlwaysRun)
        {
            var model = Exists(Clips.Model) ? Clips.Model!.SceneObject : null;
            if (GetCurrentPlayingAnimationClip(model) == Clips.EventAniName)
            {
                Path?.Pause();
                PlayIdleAni();
            }
            if (GetCurrentPlayingAnimationClip(model) == Clips.IdelAniName)
            {
                Path?.Pause();
                Fade("Idle");
            }
        }
        if (Animal.IsCar && Moving == RideMoving.Moveing) PauseMove();
    }

    /// <summary>
    /// Where a flight from <paramref name="camera"/> stops short of <paramref name="centre"/>: <paramref name="radius"/>
    /// from it on the horizontal line from the camera, at the centre's height. A radius of 0, or a camera straight
    /// above or below the centre (no line to stop on), stops at the centre itself.
    /// </summary>
    public static Vec3 StopPoint(Vec3 camera, Vec3 centre, float radius)
    {
        float d = Horizontal(camera, centre);
        if (radius == 0f || !(d > MinStopDistance) || !float.IsFinite(radius)) return centre;
        float k = 1f - radius / d;
        var p = new Vec3(camera.x + k * (centre.x - camera.x), centre.y, camera.z + k * (centre.z - camera.z));
        return float.IsFinite(p.x) && float.IsFinite(p.z) ? p : centre;
    }

    /// <summary>Horizontal distances at or below this have no direction to stop along.</summary>
    private const float MinStopDistance = 1e-4f;

    /// <summary>A flight driven by this actor is being set up (fly-to or return).</summary>
    protected virtual void OnFlightSetUp() { }

    /// <summary>Arrival at this actor: the camera rides the rig; a figure is circled; the event starts.</summary>
    protected void RotateAround()
    {
        Rotating = RideRotate.Rotateing;
        // a flight can end before the rig has had a frame to catch up with this actor: it stands on it first
        if (TrackObj) TrackObj!.Track();
        if (mainCam && CameraTrackObjParent) mainCam!.SetParent(CameraTrackObjParent, keepWorldPose: true);
        if (!Animal.IsCar)
        {
            var v = Visit;
            if (v.Radius != 0f && CameraTrackObjParent && CameraTrackObjParent!.SceneObject.Get<TweenRotation>() is { } circle)
            {
                float seconds = v.RotateAroundCirle == 0f ? 30f : v.RotateAroundCirle;
                if (GlassesMode && v.GlassRadius != 0f) seconds = v.GlassRotateAroundCirle == 0f ? 60f : v.GlassRotateAroundCirle;
                circle.Duration = seconds;
                circle.Enabled = true;
            }
            if (VRUIControl) VRUIControl!.CloseSightUI();
        }
        EventStart();
    }

    /// <summary>The timed return of a figure to the car the viewer came from.</summary>
    public IEnumerator GoBack()
    {
        var v = Visit;
        yield return Wait.Seconds(GlassesMode && v.GlassRotateAroundTime != 0f ? v.GlassRotateAroundTime : v.RotateAroundTime);
        if (CameraTrackObjParent && CameraTrackObjParent!.SceneObject.Get<TweenRotation>() is { } circle) circle.Enabled = false;
        PlayIdleAni();
        BeforeReturn();
        if (Exists(MoveToObj) && MoveToObj!.Get<RideActor>() is { } car) SendBack(car);
    }

    /// <summary>What the copy does between the end of the visit and the return set-up.</summary>
    protected virtual void BeforeReturn() { }

    /// <summary>The copy's return set-up on <paramref name="car"/>.</summary>
    protected abstract void SendBack(RideActor car);

    /// <summary>The uniform return set-up on this car, ending in <paramref name="state"/>.</summary>
    protected void ReturnSetUp(RideRotate state)
    {
        PauseForReturn();
        if (Exists(PathSettings.CameraTrackObj)) MovetoPosition = PathSettings.CameraTrackObj!.Position;
        OnFlightSetUp();
        HandToFlightHolder();
        Rotating = state;
        if (VRUIControl) VRUIControl!.OpenSightUI();
        if (TrackObj) TrackObj!.TrackingObj = PathSettings.CameraTrackObj;
    }

    /// <summary>
    /// The flight holder takes the rig's local position and world heading, and the camera moves under it keeping
    /// its world pose, so the rig can go to the next actor without carrying the camera along.
    /// </summary>
    protected void HandToFlightHolder()
    {
        if (!CameraTempObjParent || !CameraTrackObjParent || !mainCam) return;
        CameraTempObjParent!.LocalPosition = CameraTrackObjParent!.LocalPosition;
        CameraTempObjParent.EulerAngles = CameraTrackObjParent.EulerAngles;
        mainCam!.SetParent(CameraTempObjParent, keepWorldPose: true);
    }

    /// <summary>A moving car waits, idle, for the camera coming back.</summary>
    protected void PauseForReturn()
    {
        if (Moving != RideMoving.Moveing) return;
        Moving = RideMoving.Pauseing;
        Path?.Pause();
        PlayIdleAni();
    }

    /// <summary>The camera is back in this car.</summary>
    protected void ReturnArrived()
    {
        if (mainCam && CameraTrackObjParent)
        {
            mainCam!.SetParent(CameraTrackObjParent, keepWorldPose: true);
            mainCam.LocalPosition = Vec3.zero;
        }
        ArrivedBack();
        SetGaze(MagicGlassRayDetection.ChoosenState.CanChoosen);
    }

    /// <summary>The copy's car side of a return arrival.</summary>
    protected virtual void ArrivedBack() => DidMoveBackCar();

    protected override void OnPhysicsStep()
    {
        if (Copy.FlightPerPhysicsStep) Fly(Time.FixedDeltaTime);
    }

    protected override void OnFrame()
    {
        if (!Copy.FlightPerPhysicsStep) Fly(Time.DeltaTime);
    }

    /// <summary>One step of the flight machine: the fly-to and the return, each an arrival test and then the move.</summary>
    protected virtual void Fly(float dt)
    {
        if (Rotating == RideRotate.MoveingTo) FlyStep(dt, Visit.MoveSpeed, RotateAround);
        if (Rotating == RideRotate.MoveingBack) FlyStep(dt, Visit.MoveSpeed, ReturnArrived);
    }

    /// <summary>The arrival test (its action on a pass), then the move at speed factor <paramref name="speed"/>.</summary>
    protected void FlyStep(float dt, float speed, Action arrive)
    {
        if (Arrived()) arrive();
        MoveCamera(dt, speed);
    }

    /// <summary>The camera and the flight target agree in x, y and z written with the copy's decimals.</summary>
    protected bool Arrived()
    {
        if (!mainCam) return false;
        var a = mainCam!.Position;
        var b = MovetoPosition;
        string f = Copy.ArrivalFormat;
        return Written(a.x, f) == Written(b.x, f) && Written(a.y, f) == Written(b.y, f) && Written(a.z, f) == Written(b.z, f);
    }

    /// <summary>
    /// A coordinate written with those decimals. A value just below zero rounds to zero as one just above does: a
    /// camera a hair under the target (put there through its holder's turn) counts as there.
    /// </summary>
    public static string Written(float v, string format)
    {
        var text = v.ToString(format, CultureInfo.InvariantCulture);
        return text.StartsWith('-') && text.AsSpan(1).IndexOfAnyExcept("0.") < 0 ? text[1..] : text;
    }

    /// <summary>Moves the camera towards the flight target by at most one step's way, never past it; no way (or a broken one) keeps it still.</summary>
    protected void MoveCamera(float dt, float speed)
    {
        if (!mainCam) return;
        float way = dt * speed * FlightUnitsPerSecond;
        if (!(way > 0f)) return;
        mainCam!.Position = Vec3.MoveTowards(mainCam.Position, MovetoPosition, way);
    }

    /// <summary>Distance between two points with the height left out.</summary>
    public static float Horizontal(Vec3 a, Vec3 b)
    {
        float dx = a.x - b.x, dz = a.z - b.z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    protected void SetGaze(MagicGlassRayDetection.ChoosenState state)
    {
        var gaze = mainCam ? mainCam!.SceneObject.Get<MagicGlassRayDetection>() : SceneObject.Find(ReaderScene.MainCameraName)?.Get<MagicGlassRayDetection>();
        if (gaze) gaze!.MyChoosenState = state;
    }
}
