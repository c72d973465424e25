using Engine;
using Engine.Mathematics;
using Platform.Paths;

namespace Reader;

// Small scripts that older ride scenes place on their actors and objects: they rewrite the older actor's public
// settings at run time (animation presets, the timed events a car starts, path and clip inside marked volumes),
// keep only the latest chosen car driving, and face the camera or play fireworks.

/// <summary>
/// A cyclic list of animation presets of an older ride actor: each gaze selection applies the next one (clip,
/// sounds, visit time, radius and circling, and which timed events start when the camera arrives).
/// </summary>
public sealed class AniPlayCtrl : Behaviour
{
    public const string EventAudioName = "EventAudio";
    public const string TeachAudioName = "TeachAudio";

    /// <summary>One preset.</summary>
    [Serializable]
    public sealed class PlayAnimData
    {
        /// <summary>The actor's event clip.</summary>
        public string m_Anim = "";
        public AudioClip? m_ActionClip;
        public AudioClip? m_TeachClip;
        /// <summary>Seconds the camera stays.</summary>
        public float m_PlayTime;
        public float m_Radius;
        public float m_RotateCirle;
        /// <summary>The timed events (indexes into the actor's list) that start on arrival; empty leaves the flags.</summary>
        public int[] showIndexs = [];
    }

    public PlayAnimData?[] m_PlayAnimDatas = [];
    public int animationCount;
    public int currentCount;
    public MagicModelSystem? m_MagicModelSystem;
    public AudioSource? m_EventAudio;
    public AudioSource? m_TeachAudio;

    protected override void OnStarted()
    {
        if (m_PlayAnimDatas is not null) animationCount = m_PlayAnimDatas.Length;
        currentCount = -1;
        var parent = Transform.Parent;
        if (!Exists(m_MagicModelSystem)) m_MagicModelSystem = parent?.SceneObject.Get<MagicModelSystem>();
        if (!Exists(m_EventAudio)) m_EventAudio = parent?.Find(EventAudioName)?.SceneObject.Get<AudioSource>();
        if (!Exists(m_TeachAudio)) m_TeachAudio = parent?.Find(TeachAudioName)?.SceneObject.Get<AudioSource>();
    }

    /// <summary>Applies the next preset to the actor.</summary>
    public void SetPlayAnimation()
    {
        var presets = m_PlayAnimDatas ?? [];
        int count = Math.Min(animationCount, presets.Length);
        if (count <= 0)
        {
            Log.Warning("ride: the animation player has no presets; the selection keeps the actor's settings", Name);
            return;
        }
        currentCount = currentCount + 1 > count - 1 || currentCount < -1 ? 0 : currentCount + 1;
        var d = presets[currentCount];
        var actor = m_MagicModelSystem;
        if (d is null || !Exists(actor))
        {
            Log.Warning($"ride: the animation player has {(d is null ? $"no preset {currentCount}" : "no actor")}; nothing applied", Name);
            return;
        }
        (actor!.AnimationSystem ??= new()).EventAniName = d.m_Anim ?? "";
        var visit = actor.RotateAroundSystem ??= new();
        visit.RotateAroundTime = d.m_PlayTime;
        visit.Radius = d.m_Radius;
        visit.RotateAroundCirle = d.m_RotateCirle;
        if (d.m_ActionClip is not null && Exists(m_EventAudio)) m_EventAudio!.Clip = d.m_ActionClip;
        if (d.m_TeachClip is not null && Exists(m_TeachAudio)) m_TeachAudio!.Clip = d.m_TeachClip;
        if (d.showIndexs is not { Length: > 0 } shown) return;
        EventClear();
        var events = actor.TimeDelayEventSystem ?? [];
        foreach (int i in shown)
        {
            if ((uint)i < (uint)events.Length && events[i] is { } e) e.IsTriggerOnCollider = true;
            else Log.Warning($"ride: preset {currentCount} names timed event {i}, outside the actor's {events.Length}; skipped", Name);
        }
    }

    /// <summary>No timed event of the actor starts on arrival.</summary>
    public void EventClear()
    {
        if (!Exists(m_MagicModelSystem)) return;
        foreach (var e in m_MagicModelSystem!.TimeDelayEventSystem ?? [])
            if (e is not null) e.IsTriggerOnCollider = false;
    }
}

/// <summary>
/// Next to an older ride scene root: keeps only the latest chosen car driving, and ends the camera's flight to
/// a figure exactly on its stop point.
/// </summary>
public sealed class CarCtrl : Behaviour
{
    public SceneObject? lastCar;
    public MagicModelSystemControl? m_MagicModelSystemControl;
    public Transform? mainCam;
    public MagicModelSystem? currentMagicModelSys;
    public bool isCanJudgeDis;
    public Vec3 moveToPos;
    /// <summary>The camera is placed on the stop point once it is this near.</summary>
    public float defaultjudgeDis = 0.2f;

    protected override void OnStarted()
    {
        if (!Exists(m_MagicModelSystemControl)) m_MagicModelSystemControl = Get<MagicModelSystemControl>();
        mainCam = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;
    }

    /// <summary>The car ridden before the root's latest pauses.</summary>
    public void PauseLastCarAnim()
    {
        if (!Exists(m_MagicModelSystemControl))
        {
            Log.Warning("ride: the car switch has no scene root; no car paused", Name);
            return;
        }
        var ridden = m_MagicModelSystemControl!.LastCar;
        if (ReferenceEquals(lastCar, ridden)) return;
        if (Exists(lastCar) && lastCar!.Get<MagicModelSystem>() is { } car) car.PauseMove();
        lastCar = ridden;
    }

    /// <summary>The stop point of a flight to the figure <paramref name="chooseGM"/>; a car is not watched.</summary>
    public void SetModelSystem(SceneObject? chooseGM)
    {
        var a = Exists(chooseGM) ? chooseGM!.Get<MagicModelSystem>() : null;
        if (a is null)
        {
            Log.Warning($"ride: {(Exists(chooseGM) ? chooseGM!.Name : "nothing")} is no older ride actor; no stop point", Name);
            isCanJudgeDis = false;
            return;
        }
        if (a.AnimalSystem is { IsCar: true })
        {
            isCanJudgeDis = false;
            return;
        }
        var visit = a.RotateAroundSystem ?? new();
        var centre = a.PathSystem?.CameraTrackObj;
        if (!Exists(mainCam) || !Exists(centre))
        {
            Log.Warning($"ride: no camera or visit centre for {a.Name}; no stop point", Name);
            isCanJudgeDis = false;
            return;
        }
        currentMagicModelSys = a;
        isCanJudgeDis = true;
        float r = RideActor.GlassesMode && visit.GlassRadius != 0f ? visit.GlassRadius : visit.Radius;
        moveToPos = RideActor.StopPoint(mainCam!.Position, centre!.Position, r);
    }

    protected override void OnFrame()
    {
        if (!isCanJudgeDis || !Exists(mainCam)) return;
        if (Vec3.Distance(mainCam!.Position, moveToPos) > defaultjudgeDis) return;
        mainCam.Position = moveToPos;
        isCanJudgeDis = false;
    }
}

/// <summary>A two-way switch between an older car's first two timed events, with a matching picture.</summary>
public sealed class CarSwitch : Behaviour
{
    public Texture?[] showTexs = [];
    public MagicModelSystem? m_MagicModelSystem;
    public Transform? m_ShowTex;

    protected override void OnEnabled() => Switch(first: true);

    protected override void OnDisabled() => Switch(first: false);

    private void Switch(bool first)
    {
        var events = Exists(m_MagicModelSystem) ? m_MagicModelSystem!.TimeDelayEventSystem ?? [] : [];
        if (events.Length >= 2 && events[0] is { } e0 && events[1] is { } e1)
        {
            e0.IsTriggerOnCollider = !first;
            e1.IsTriggerOnCollider = first;
        }
        else Log.Warning("ride: the car switch needs an actor with two timed events; the events stay as they are", Name);
        var renderer = Exists(m_ShowTex) ? m_ShowTex!.SceneObject.Get<Renderer>() : null;
        if (showTexs is { Length: >= 2 } && renderer?.Material is { } material) material.MainTexture = showTexs[first ? 0 : 1];
        else Log.Warning("ride: the car switch needs two pictures and a shown renderer; the picture stays", Name);
    }
}

/// <summary>Marks a trigger object "DogPath_Trigger": the path an actor entering it takes, played or not.</summary>
public sealed class PathCtrl : Behaviour
{
    public PathAnimator? nowPath;
    public bool isNeedPlay = true;
}

/// <summary>
/// On an older actor with a trigger collider: inside the volumes "IsDogTrigger_1" … "IsDogTrigger_2" the actor
/// plays another clip at another path speed; entering "DogPath_Trigger" moves it to that object's path.
/// </summary>
public sealed class TriggerChange : Behaviour
{
    public const string ChangeIn = "IsDogTrigger_1", ChangeBack = "IsDogTrigger_2", PathTrigger = "DogPath_Trigger";

    public string nowAnim = "";
    public float huaSpeed;
    public MagicModelSystem? m_MagicModelSystem;
    public string lastEventName = "";
    public float lastSpeed;

    private bool _saved;

    private void OnTriggerEnter(Collider other)
    {
        string name = other.SceneObject.Name;
        if (name is not (ChangeIn or ChangeBack or PathTrigger)) return;
        if (!Exists(m_MagicModelSystem))
        {
            Log.Warning($"ride: {name} entered, but the trigger change has no actor", Name);
            return;
        }
        var actor = m_MagicModelSystem!;
        var clips = actor.AnimationSystem ??= new();
        var paths = actor.PathSystem ??= new();
        switch (name)
        {
            case ChangeIn:
                lastEventName = clips.EventAniName;
                lastSpeed = Exists(paths.Path) ? paths.Path!.Speed : lastSpeed;
                _saved = true;
                clips.EventAniName = nowAnim ?? "";
                if (Exists(paths.Path)) paths.Path!.Speed = huaSpeed;
                Fade(nowAnim);
                break;
            case ChangeBack:
                if (!_saved)
                {
                    Log.Warning($"ride: {ChangeBack} entered before {ChangeIn}; nothing to restore", Name);
                    return;
                }
                clips.EventAniName = lastEventName;
                if (Exists(paths.Path)) paths.Path!.Speed = lastSpeed;
                Fade(lastEventName);
                break;
            default:
                var p = other.SceneObject.Get<PathCtrl>();
                if (p is null || !Exists(p.nowPath))
                {
                    Log.Warning($"ride: {PathTrigger} has no path to take", Name);
                    return;
                }
                var previous = paths.Path;
                paths.Path = p.nowPath;
                if (p.isNeedPlay) p.nowPath!.Play();
                if (Exists(previous) && !ReferenceEquals(previous, p.nowPath)) previous!.Stop();
                break;
        }
    }

    private void Fade(string? clip)
    {
        if (!string.IsNullOrEmpty(clip) && Get<ClipAnimation>() is { } anim) anim.CrossFade(clip);
    }
}

/// <summary>A picture that always faces the viewer: its forward is the opposite of the camera's.</summary>
public sealed class MagicLookAtCamera : Behaviour
{
    public Transform? MainCam;

    protected override void OnStarted() => MainCam = SceneObject.Find(ReaderScene.MainCameraName)?.Transform;

    protected override void OnFrame()
    {
        if (Exists(MainCam)) Transform.Forward = -MainCam!.Forward;
    }
}

/// <summary>Fireworks: they play for <see cref="playTime"/> seconds, then pause a random time between the two pause lengths.</summary>
public sealed class YanHuaCtrl : Behaviour
{
    public ParticleSystem? m_YanHuaSys;
    public AudioSource? m_YanHuaAudio;
    public float playTime;
    public float minPauseTime;
    public float MaxPauseTime;

    // the fireworks' own random pauses, from their start: neither other content's draws nor an earlier visit of the
    // scene change when they play
    private Rng? _pauses;

    protected override void OnStarted()
    {
        _pauses = Rng.NewStream("fireworks " + Name);
        PauseYanHua();
    }

    public void PauseYanHua()
    {
        _pauses ??= Rng.NewStream("fireworks " + Name);
        float t = _pauses.Range(Seconds(minPauseTime), Seconds(MaxPauseTime));
        if (Exists(m_YanHuaSys)) m_YanHuaSys!.Stop();
        if (Exists(m_YanHuaAudio)) m_YanHuaAudio!.Stop();
        CallLater(nameof(PlayYanHua), t);
    }

    public void PlayYanHua()
    {
        if (Exists(m_YanHuaSys)) m_YanHuaSys!.Play();
        if (Exists(m_YanHuaAudio)) m_YanHuaAudio!.Play();
        CallLater(nameof(PauseYanHua), Seconds(playTime));
    }

    /// <summary>A length of time: a negative or unreadable one counts as none.</summary>
    private static float Seconds(float s) => float.IsFinite(s) ? Math.Max(0f, s) : 0f;
}
