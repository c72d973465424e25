/*
 * Runs the actor as a state machine: m_BehaviorMode holds the state and SwitchBehavior applies its
 * clip, sounds, collider and line flag. Joystick callbacks and button clicks change the mode.
 * OnFrame then refreshes the aiming aids, walks the actor toward its target and ends a reaction
 * once its clip has run out, while a timed step ends the A performance. This class itself enters
 * just Idel, Move and Animation_A0; a reaction comes in through setCurrentBehaviorMode or the
 * public field. InitHitPoint has to run before a target is placed, because it finds the root that
 * targets hang under.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Joystick;

namespace Reader;

/// <summary>
/// The walking actor of the joystick action game, on the package's object "OperatingObject": the joystick
/// walks it, A makes it perform while its introduction plays, B drops a target where the screen centre points
/// and sends it there, reset stands it in front of the camera. The reticle, path line and placement are in
/// OperatingObjectControl.Aim.cs. <see cref="OperatingObjectControl_V1"/> is the older game: several targets
/// stand at once and B only places them.
/// </summary>
public partial class OperatingObjectControl : Behaviour
{
    /// <summary>
    /// Seconds added to the introduction's length, so a 4 s sound holds the performance for 4.1 s.
    /// </summary>
    public const float IntroduceTail = 0.1f;

    /// <summary>
    /// Writing this field shows no effect until SwitchBehavior runs, so the two belong together at
    /// each change.
    /// </summary>
    public BehaviorMode m_BehaviorMode = BehaviorMode.Idel;
    public CustomAnimationClip[]? m_CustomAnimationClips;
    public CustomAudioClip[]? m_CustomAudioClips;
    /// <summary>0 the A button, 1 the B button, 2 the reset button.</summary>
    public Button[]? m_Buttons;
    public OperatingObjectEvent[]? m_OperatingObjectEvents;
    [NonSerialized] public ClipAnimation? m_Animation;
    [NonSerialized] public TouchJoystick? m_ETCJoystick;
    [NonSerialized] public int ButtonBAnimation_Index;
    /// <summary>
    /// Armed on entering a reaction; while it is set, OnFrame watches for the end of the reaction's
    /// clip.
    /// </summary>
    [NonSerialized] public bool startDetAniIsFinished;
    [NonSerialized] public Vec3 euler;
    [NonSerialized] public Vec3 euler_arrow;
    public float speed = 10f;
    [NonSerialized] public Vec3 move;
    /// <summary>
    /// Scales speed to one step per move callback: 10 * 0.008 = 0.08 units.
    /// </summary>
    [NonSerialized] public float ratio = 0.008f;
    /// <summary>
    /// False during a reaction: the stick still turns its arrow but does not walk the actor.
    /// </summary>
    [NonSerialized] public bool canUseETCJoystick = true;
    public AudioSource? m_BehaviorAudio;
    public AudioSource? m_IntroduceAudio;
    public SceneObject[]? TriggerObjects;
    public CustomParticleSystem[]? m_CustomParticleSystem;
    [NonSerialized] public float fireRate = 1f;
    [NonSerialized] public float nextFire;
    [NonSerialized] public SceneObject? m_CurrentTriggerObject;
    [NonSerialized] public bool isUseingETCJoystick;
    /// <summary>
    /// Share of speed used when walking to a target: 10 * 0.25 = 2.5 units per second.
    /// </summary>
    public float m_TrackingRate = 0.25f;
    [NonSerialized] public Quat raw_rotation = Quat.identity;
    [NonSerialized] public Quat lookat_rotation = Quat.identity;
    public float per_second_rotate = 360f;
    /// <summary>
    /// Fraction of the whole turn done per second, not degrees; lerp_tm sums it up from 0 to 1.
    /// </summary>
    [NonSerialized] public float lerp_speed;
    [NonSerialized] public float lerp_tm;
    [NonSerialized] public Vec3 tempVec;
    [NonSerialized] public bool isTrackingTriggerObject;
    public Image? m_JoyStickArrayImage;
    public Transform? m_JoyStickThumb;
    [NonSerialized] public Vec3 m_JoyStickThumbOriginalPoint;
    public float m_JoyStickArrayRadius = 120f;

    /// <summary>The older game: several targets, B only places, A only from <see cref="BehaviorMode.Idel"/>.</summary>
    protected virtual bool Legacy => false;

    /// <summary>
    /// The delegates are kept so that OnDestroyed removes the same instances that were added.
    /// </summary>
    private Action<Vec2>? _onMove;
    private Action? _onMoveEnd;

    protected override void OnStarted()
    {
        // InitSound comes before InitAnimation because the latter already calls SwitchBehavior,
        // which uses both audio sources.
        InitJoystickAndButtons();
        InitSound();
        InitAnimation();
        InitAnimationEvent();
        InitHitPoint();
        if (Legacy)
        {
            // The placement is just scheduled here and happens 0.25 s later, after the rest of
            // this start has finished.
            InitOperationObjectPosition(0.25f);
            InitLineRenderer();
        }
        else
        {
            InitLineRenderer();
            InitOperationObjectPosition(0.25f);
        }
    }

    private void InitJoystickAndButtons()
    {
        m_ETCJoystick = TouchJoystick.Find();
        if (m_ETCJoystick is { } j)
        {
            _onMove = onMove;
            _onMoveEnd = onMoveEnd;
            j.AddMoveListener(_onMove);
            j.AddMoveEndListener(_onMoveEnd);
        }
        else Log.Warning("Joystick game: the scene has no joystick");
        // The order must match the m_Buttons slots. A short array or an empty slot leaves that
        // action without a button.
        Action[] clicks = [OnClickA, OnClickB, OnClickReset];
        for (int i = 0; i < clicks.Length; i++)
            if (m_Buttons is { } b && i < b.Length && b[i]) b[i].OnClick.AddListener(clicks[i]);
        if (m_JoyStickThumb) m_JoyStickThumbOriginalPoint = m_JoyStickThumb!.LocalPosition;
        Log.Info("m_JoyStickThumbOriginalPoint" + m_JoyStickThumbOriginalPoint);
    }

    protected override void OnDestroyed()
    {
        if (m_ETCJoystick && _onMove is not null)
        {
            m_ETCJoystick!.RemoveMoveListener(_onMove);
            m_ETCJoystick.RemoveMoveEndListener(_onMoveEnd!);
        }
    }

    private void InitSound()
    {
        // The lookup fills just the sources the content left empty. One that is still missing
        // stays null, which PlaySound and StopSound accept.
        var holder = SceneObject.Find("OperatingObjectAudio");
        if (!m_BehaviorAudio) m_BehaviorAudio = holder?.Transform.Find("SoundEffect")?.Get<AudioSource>();
        if (!m_IntroduceAudio) m_IntroduceAudio = holder?.Transform.Find("SoundIntroduce")?.Get<AudioSource>();
    }

    private void InitAnimation()
    {
        // The animation is expected on the first child. Without it SwitchBehavior logs an error
        // and applies nothing.
        m_Animation = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject.Get<ClipAnimation>() : null;
        SwitchBehavior();
    }

    private void InitAnimationEvent()
    {
        if (m_OperatingObjectEvents is null) return;
        foreach (var e in m_OperatingObjectEvents)
            if (e is not null) AddEvent(e);
    }

    /// <summary>Installs a content event: a call of the event's operation at its time into its clip.</summary>
    public void AddEvent(OperatingObjectEvent ooe)
    {
        if (ooe.animationClip is not { } clip || !ooe.animationClip)
        {
            Log.Warning($"Joystick game: the event {ooe.eventName} names no clip");
            return;
        }
        // A stored number outside the enum, such as 9, would turn into the operation name "9", so
        // it is refused here together with NaN and infinite times.
        if (!float.IsFinite(ooe.eventTime) || !Enum.IsDefined(ooe.eventName))
        {
            Log.Warning($"Joystick game: the event {ooe.eventName} at {ooe.eventTime} on \"{clip.Name}\" is not one the game knows");
            return;
        }
        clip.AddEvent(new AnimationEvent(ooe.eventTime, ooe.eventName.ToString()));
    }

    // ---- modes ------------------------------------------------------------------------------------------

    public BehaviorMode getCurrentBehaviorMode() => m_BehaviorMode;

    /// <summary>
    /// Only a change to Animation_A0 can be refused: the older game allows it from Idel alone, the
    /// newer one from Idel or Move. Other modes are taken at once, even in the middle of a
    /// performance.
    /// </summary>
    public void setCurrentBehaviorMode(BehaviorMode mode)
    {
        if (mode == BehaviorMode.Animation_A0 && (Legacy ? m_BehaviorMode != BehaviorMode.Idel : IsPerformance(m_BehaviorMode))) return;
        m_BehaviorMode = mode;
        SwitchBehavior();
    }

    /// <summary>
    /// Relies on the enum's order: 2 and above are performances, and from 3 on they are reactions.
    /// A new mode must be numbered to fit.
    /// </summary>
    private static bool IsPerformance(BehaviorMode m) => m >= BehaviorMode.Animation_A0;

    private static bool IsReaction(BehaviorMode m) => m >= BehaviorMode.Animation_B0;

    public void SwitchBehavior()
    {
        // Returning here skips the whole mode, so sounds, collider, line flag and joystick lock
        // also stay as they were.
        if (!m_Animation || m_CustomAnimationClips is null)
        {
            Log.Error("未指定Animation");
            return;
        }
        switch (m_BehaviorMode)
        {
            case BehaviorMode.Idel:
                PlayModeClip();
                StopStep(nameof(WaitForIntroduceAudioPlayOver));
                StopSound(m_IntroduceAudio);
                StopSound(m_BehaviorAudio);
                StopParticalSysterm();
                canDetLineRenderer = true;
                if (!Legacy) ActorCollider(true);
                break;
            case BehaviorMode.Move:
                // Cancels the pending end of an A performance; left running, it would force the
                // actor back to Idel in the middle of a walk.
                StopStep(nameof(WaitForIntroduceAudioPlayOver));
                StopSound(m_IntroduceAudio);
                PlayModeClip();
                startDetAniIsFinished = false;
                canDetLineRenderer = true;
                if (!Legacy) ActorCollider(true);
                break;
            case BehaviorMode.Animation_A0:
                PlayModeClip();
                StartStep(PlaySound(m_IntroduceAudio, SoundType.Introduce, false, 0f));
                StartStep(nameof(WaitForIntroduceAudioPlayOver));
                canDetLineRenderer = false;
                if (!Legacy) ActorCollider(false);
                break;
            default:
                PlayModeClip();
                // Walking is locked until OnFrame sees the clip end or a B press starts a new
                // walk.
                canUseETCJoystick = false;
                startDetAniIsFinished = true;
                ActorCollider(false);
                canDetLineRenderer = false;
                break;
        }
    }

    private void PlayModeClip()
    {
        // The clip is played by name, so the animation component must know it under that name. A
        // failure is logged and the rest of the mode still applies.
        var clip = GetAnimationClipByBehaviorMode(m_BehaviorMode);
        if (clip is null || !m_Animation!.Play(clip.Name))
            Log.Warning($"Joystick game: no clip to play for {m_BehaviorMode}");
    }

    private void ActorCollider(bool on)
    {
        if (Get<BoxCollider>() is { } box) box.Enabled = on;
    }

    public AnimationClip? GetAnimationClipByBehaviorMode(BehaviorMode mode)
    {
        if (m_CustomAnimationClips is null) return null;
        // The first entry for the mode decides, even if its clip is empty; later duplicates are
        // not tried. An empty clip is returned as plain null so that callers can test with "is
        // null".
        foreach (var c in m_CustomAnimationClips)
            if (c is not null && c.behaviorMode == mode) return c.animationClip ? c.animationClip : null;
        return null;
    }

    public AudioClip? GetAudioClipBySoundType(SoundType type)
    {
        if (m_CustomAudioClips is null) return null;
        foreach (var c in m_CustomAudioClips)
            if (c is not null && c.soundType == type) return c.audioClip ? c.audioClip : null;
        return null;
    }

    // ---- joystick ---------------------------------------------------------------------------------------

    public void onMove(Vec2 dir)
    {
        // Degrees clockwise from stick up: (0,1) gives 0, (1,0) gives 90, (-1,0) gives -90.
        float a = MathF.Atan2(dir.x, dir.y) * 57.29578f;
        euler_arrow = new Vec3(0f, 0f, a);
        if (m_JoyStickArrayImage)
        {
            var arrow = m_JoyStickArrayImage!;
            arrow.Enabled = true;
            arrow.Transform.LocalRotation = Quat.Euler(-euler_arrow);
            // Turns the clockwise angle from up into the counterclockwise angle from right that
            // Cos and Sin need. With a = 90 and radius 120 the arrow sits at (120, 0) from the
            // thumb's start point.
            float r = m_JoyStickArrayRadius, rad = (90f - a) * 0.017453292f;
            arrow.Transform.LocalPosition = new Vec3(m_JoyStickThumbOriginalPoint.x + r * MathF.Cos(rad),
                m_JoyStickThumbOriginalPoint.y + r * MathF.Sin(rad), arrow.Transform.LocalPosition.z);
        }
        if (!canUseETCJoystick) return;
        if (Legacy) setCurrentBehaviorMode(BehaviorMode.Move);
        else
        {
            // Taking the stick gives up the walk to a target; otherwise OnFrame would keep pulling
            // the actor there.
            isTrackingTriggerObject = false;
            isUseingETCJoystick = true;
            m_BehaviorMode = BehaviorMode.Move;
            SwitchBehavior();
        }
        float camYaw = Camera.Main is { } cam ? cam.Transform.EulerAngles.y : 0f;
        // Adding the camera's yaw makes stick up walk away from the viewer: stick right (90) with
        // a camera yaw of 30 heads for 120.
        euler = new Vec3(0f, a + camYaw, 0f);
        // Covers part of the remaining turn per call, 0.2 of it at 0.02 s. The step below follows
        // the facing reached so far, so the actor walks a curve.
        Transform.LocalRotation = Quat.Lerp(Transform.LocalRotation, Quat.Euler(euler), Time.DeltaTime * 10f);
        move = Transform.Forward;
        Transform.LocalPosition += move * speed * ratio;
        if (!Legacy) DestroyCurrentTriggerObject();
    }

    public void onMoveEnd()
    {
        if (Legacy)
        {
            if (m_JoyStickArrayImage) m_JoyStickArrayImage!.Enabled = false;
            if (canUseETCJoystick) setCurrentBehaviorMode(BehaviorMode.Idel);
            return;
        }
        Log.Info("==yyy=");
        isUseingETCJoystick = false;
        if (m_JoyStickArrayImage) m_JoyStickArrayImage!.Enabled = false;
        // Letting go during a reaction just hides the arrow; the mode is left for OnFrame to end.
        if (!canUseETCJoystick) return;
        isTrackingTriggerObject = false;
        m_BehaviorMode = BehaviorMode.Idel;
        SwitchBehavior();
        DestroyCurrentTriggerObject();
    }

    // ---- buttons ----------------------------------------------------------------------------------------

    public void OnClickA()
    {
        if (Legacy)
        {
            setCurrentBehaviorMode(BehaviorMode.Animation_A0);
            return;
        }
        if (isUseingETCJoystick) return;
        isTrackingTriggerObject = false;
        DestroyCurrentTriggerObject();
        // A press during a performance still drops the target and the tracking above, but does not
        // restart the running performance.
        if (!IsPerformance(m_BehaviorMode))
        {
            m_BehaviorMode = BehaviorMode.Animation_A0;
            SwitchBehavior();
        }
    }

    public void OnClickB()
    {
        if (Time.TimeSinceStart <= nextFire) return;
        // The cooldown is charged before the reticle is checked: a press at 5.0 s blocks B up to
        // and including 6.0 s even if nothing could be placed, though the template cycle then
        // stays put.
        nextFire = Time.TimeSinceStart + fireRate;
        int k = ButtonBAnimation_Index % 3;
        if (!canPutTriggerObejct) return;
        var at = m_HitPointView ? m_HitPointView!.Transform.LocalPosition : Vec3.zero;
        if (!HasTemplate(k))
        {
            // the press is spent (cooldown and cycle) but nothing is placed and the actor stays as it is
            Log.Warning($"Joystick game: no target template {k}; nothing placed");
            ButtonBAnimation_Index++;
            return;
        }
        if (Legacy)
        {
            InstantTriggerObject(k, at);
            ButtonBAnimation_Index++;
            return;
        }
        // Reads the reticle and the present rotation, and restarts the turn that OnFrame carries
        // out once tracking is on.
        Init_Rotate();
        isTrackingTriggerObject = true;
        m_BehaviorMode = BehaviorMode.Move;
        SwitchBehavior();
        // Repeats what the Move case does, which matters when SwitchBehavior returned early for
        // lack of an animation.
        ActorCollider(true);
        InstantTriggerObject(k, at);
        if (k == 0) Log.Info("===m_HitPointView.transform.localPosition===" + at);
        // B may interrupt a reaction, which had locked the joystick. The Move case has disarmed
        // the end check in OnFrame, so the lock must be lifted here.
        canUseETCJoystick = true;
        ButtonBAnimation_Index++;
    }

    private bool HasTemplate(int index) => TriggerObjects is { } t && index >= 0 && index < t.Length && t[index];

    /// <summary>Places a copy of target template <paramref name="index"/> at a local position of the game root.</summary>
    public void InstantTriggerObject(int index, Vec3 position)
    {
        // Keeps the newer game to one target; the old one goes even if the new template turns out
        // to be missing.
        if (!Legacy) DestroyCurrentTriggerObject();
        if (!HasTemplate(index))
        {
            Log.Warning($"Joystick game: no target template {index}; nothing placed");
            return;
        }
        var copy = Instantiate(TriggerObjects![index]);
        // The reticle hangs under the same root, so its local position can be used unchanged for
        // the copy.
        copy.Transform.SetParent(m_RootScene ? m_RootScene!.Transform : null, false);
        copy.Transform.LocalPosition = position;
        copy.SetActive(true);
        Log.Info("m_LinePointPositionList.Add(position);" + position);
        m_LinePointPositionList.Add(position);
        if (copy.Get<TriggerObjectControl>() is { } target) target.m_LineEndPoint = position;
        if (!Legacy) m_CurrentTriggerObject = copy;
    }

    public void DestroyCurrentTriggerObject()
    {
        if (!m_CurrentTriggerObject) return;
        // Must come before the reference is cleared. The point is found by exact equality, so a
        // target has to keep the local position it was placed at.
        removeEndPos(m_CurrentTriggerObject!.Transform.LocalPosition);
        Destroy(m_CurrentTriggerObject);
        m_CurrentTriggerObject = null;
        Log.Info("Destroy  m_CurrentTriggerObject");
    }

    // ---- walking to a target ----------------------------------------------------------------------------

    public void Init_Rotate()
    {
        raw_rotation = Transform.Rotation;
        var reticle = m_HitPointView ? m_HitPointView!.Transform.LocalPosition : Transform.Position;
        // Uses the actor's own height, so the turn stays level whatever the height of the reticle.
        tempVec = new Vec3(reticle.x, Transform.Position.y, reticle.z);
        Transform.LookAt(tempVec);
        lookat_rotation = Transform.Rotation;
        // LookAt served just to measure the goal; the old rotation is put back so that Rotate_Func
        // can turn gradually.
        Transform.Rotation = raw_rotation;
        lerp_tm = 0f;
        float angle = Quat.Angle(raw_rotation, lookat_rotation);
        // A turn of 90 degrees gives 360 / 90 = 4 per second, so it takes 0.25 s. A zero angle
        // gives infinity, and the first frame with a positive time completes the turn.
        lerp_speed = angle > 0f ? per_second_rotate / angle : float.PositiveInfinity;
    }

    public void Rotate_Func()
    {
        lerp_tm += Time.DeltaTime * lerp_speed;
        Transform.Rotation = lerp_tm >= 1f ? lookat_rotation : Quat.Lerp(raw_rotation, lookat_rotation, lerp_tm);
    }

    protected override void OnFrame()
    {
        InstantAuxiliaryPoint();
        UpdateLine();
        if (!Legacy && isTrackingTriggerObject)
        {
            Rotate_Func();
            // MoveTowards stops at the target without overshooting; at 0.02 s a step is 10 * 0.02
            // * 0.25 = 0.05 units. Arrival changes no mode here.
            if (m_CurrentTriggerObject)
                Transform.Position = Vec3.MoveTowards(Transform.Position, m_CurrentTriggerObject!.Transform.LocalPosition, speed * Time.DeltaTime * m_TrackingRate);
        }
        if (startDetAniIsFinished && IsReaction(m_BehaviorMode))
        {
            var clip = GetAnimationClipByBehaviorMode(m_BehaviorMode);
            // A reaction without a clip ends at this check too, so it cannot keep the joystick
            // locked.
            if (clip is null || !IsAnimationPlaying(clip.Name))
            {
                var ended = m_BehaviorMode;
                startDetAniIsFinished = false;
                m_BehaviorMode = BehaviorMode.Idel;
                SwitchBehavior();
                // The Idel case does not unlock the joystick, and in the older game it leaves the
                // collider off, so both are restored here.
                canUseETCJoystick = true;
                ActorCollider(true);
                Log.Info($"=={ended}==");
            }
        }
    }

    public bool IsAnimationPlaying(string name)
    {
        if (!m_Animation || !m_Animation!.IsPlaying(name)) return false;
        // A normalized time of 1 is one full pass, so a clip that holds its last frame or loops
        // counts as finished although it is still playing.
        return m_Animation[name] is { } state && state.NormalizedTime < 1f;
    }

    // ---- sounds and particles ---------------------------------------------------------------------------

    public IEnumerator PlaySound(AudioSource? source, SoundType soundType, bool isloop, float delayTime)
    {
        yield return Wait.Seconds(delayTime);
        // Tested after the wait, since the source may have gone in the meantime.
        if (!source) yield break;
        source!.Stop();
        source.Loop = isloop;
        source.Clip = GetAudioClipBySoundType(soundType);
        if (source.Clip is not null) source.Play();
    }

    /// <summary>The performance lasts its introduction sound and 0.1 s; without that sound it ends after 0.1 s.</summary>
    private IEnumerator WaitForIntroduceAudioPlayOver()
    {
        var clip = GetAudioClipBySoundType(SoundType.Introduce);
        if (clip is null) Log.Warning("Joystick game: no Introduce sound; the performance ends after 0.1 s");
        float length = clip?.Length ?? 0f;
        Log.Info("==== m_AudioClips[5].length====" + length);
        yield return Wait.Seconds(length + IntroduceTail);
        StopSound(m_BehaviorAudio);
        m_BehaviorMode = BehaviorMode.Idel;
        // The Idel case also stops this very step, which loses nothing because no work follows.
        SwitchBehavior();
    }

    public void StopSound(AudioSource? source)
    {
        if (source && source!.IsPlaying) source.Stop();
    }

    public void StopParticalSysterm()
    {
        if (m_CustomParticleSystem is null) return;
        for (int i = 0; i < m_CustomParticleSystem.Length; i++)
        {
            var p = m_CustomParticleSystem[i]?.particalSysterm;
            // Skips empty entries and systems that are not running, so the log names just the
            // slots really stopped.
            if (!p || !p!.IsPlaying) continue;
            p.Stop();
            Log.Info($"====event={i} ==StopParticalSysterm==");
        }
    }

    public void ExitGame()
    {
        Log.Info("ExitGame");
        if (Legacy) MDLog.Log("===ExitGame===");
        if (GameGlobal.m_gamecontrol) GameGlobal.m_gamecontrol!.ResetParameterWhenBack();
    }
}

/// <summary>The older walking game: any number of targets stand at once, each with its line point; B only places them.</summary>
public class OperatingObjectControl_V1 : OperatingObjectControl
{
    /// <summary>
    /// In the older game m_CurrentTriggerObject is not set by placing, the actor does not walk to
    /// targets, and the path line ends at the newest point instead of the first.
    /// </summary>
    protected override bool Legacy => true;
}
