/*
 * Flies a model over a scene from two joysticks and keeps a shadow on the ground beneath it. The
 * stick handlers FlyXZ and FlyY leave the actor's position to a field, m_Position_Actor, which
 * OnFrame copies into the transform before it places the shadow, so code that moves the actor must
 * write that field. A relay on the model passes animation events and trigger contacts by name to
 * the controller, where OnLand and OffLand switch m_IsLanding, the flag that holds back FlyY.
 * OnStarted comes first: it records the shadow's starting look, hooks up the input and schedules
 * Reset.
 */
using Engine;
using Engine.Mathematics;
using Platform.Joystick;

namespace Reader;

/// <summary>
/// The flying actor: the left joystick steers it over the ground relative to the camera's heading, the right
/// one climbs and sinks; a shadow on the ground shrinks and fades with the height; the actor lands when its
/// model's trigger volume meets the ground and takes off when the right joystick is pushed up. A fires the
/// "Shoot" animation, reset sets the actor 12 high in front of the camera, back leaves the game.
/// </summary>
public class OperatingObjectControl_V2 : Behaviour
{
    public const string ShootTrigger = "Shoot", TintColor = "_TintColor";

    /// <summary>An effect the model's events play: the template itself, or pooled copies so that effects overlap.</summary>
    [Serializable]
    public class CustomParticleSystem
    {
        public bool m_IsMuti;
        public bool m_FollowMove;
        public ParticleSystem? m_particleEffect;
        [NonSerialized] public List<ParticleSystem> m_ParticleInstances = new();

        public void Play(Transform thisTransform)
        {
            if (!m_particleEffect) return;
            var template = m_particleEffect!;
            if (!m_IsMuti)
            {
                template.Play();
                return;
            }
            m_ParticleInstances ??= new();
            m_ParticleInstances.RemoveAll(p => !p);
            // A finished copy is reused and a new one is made when none has finished, so the pool
            // grows to the largest number that overlapped: three calls in quick succession make
            // three copies, and a call after one has died out makes no more.
            var copy = m_ParticleInstances.Find(p => !p.IsAlive());
            if (copy is not null)
            {
                copy.Transform.Position = template.Transform.Position;
                copy.Transform.EulerAngles = template.Transform.EulerAngles;
            }
            else
            {
                var obj = EngineObject.Instantiate(template.SceneObject, template.Transform.Position, template.Transform.Rotation);
                copy = obj.Get<ParticleSystem>()!;
                m_ParticleInstances.Add(copy);
            }
            // The copy already has the template's world pose, and true keeps it under the new
            // parent, so this must follow the placing above.
            copy.Transform.SetParent(m_FollowMove ? template.Transform.Parent : thisTransform, true);
            copy.Play();
        }
    }

    public AudioClip[]? m_AudioClips;
    public CustomParticleSystem[]? m_CustomParticleSystems;
    public float m_Speed = 10f;
    public TouchJoystick? m_JoyStick_Left;
    public TouchJoystick? m_JoyStick_Right;
    public AudioSource? m_AudioSource_State;
    public Button? m_Button_A;
    public Button? m_Button_Reset;
    public Button? m_Button_Back;
    public Transform? m_ActorTransform;
    public Collider? m_Collider_Ground;
    public Transform? m_Transform_Shadow;
    [NonSerialized] public Animator? m_Animator;
    /// <summary>
    /// A direction, not angles: the left stick's deflection turned by the camera's yaw, or the
    /// actor's forward after Reset.
    /// </summary>
    [NonSerialized] public Vec3 m_Angle;
    /// <summary>
    /// The position that counts, in the space of the actor's parent; OnFrame overwrites the
    /// transform with it.
    /// </summary>
    [NonSerialized] public Vec3 m_Position_Actor;
    [NonSerialized] public Vec3 m_StartScale_Shadow;
    [NonSerialized] public float m_Offset_ShadowScale = 0.007f;
    [NonSerialized] public Renderer? m_Renderer_Shadow;
    [NonSerialized] public ColorF m_StartColor_Shadow;
    [NonSerialized] public float m_Offset_ShadowColor = 0.01f;
    [NonSerialized] public SceneObject? m_ResetParentPointForABGame;
    [NonSerialized] public SceneObject? m_ResetPointForABGame;
    public float m_DistanceFromCamera = 8f;
    [NonSerialized] public bool m_IsLanding;

    /// <summary>
    /// Held in fields so that OnDestroyed can give the joysticks the same delegates that OnStarted
    /// added; all three are set together.
    /// </summary>
    private Action<Vec2>? _flyXZ, _flyY;
    private Action? _rightEnd;

    protected override void OnStarted()
    {
        if (m_Transform_Shadow)
        {
            m_StartScale_Shadow = m_Transform_Shadow!.LocalScale;
            m_Renderer_Shadow = m_Transform_Shadow.SceneObject.Get<Renderer>();
            if (m_Renderer_Shadow?.Material is { } mat) m_StartColor_Shadow = mat.GetColor(TintColor);
        }
        m_ResetParentPointForABGame = SceneObject.Find(OperatingObjectControl.ResetPivotName);
        m_ResetPointForABGame = SceneObject.Find(OperatingObjectControl.ResetPointName);
        m_Animator = m_ActorTransform ? m_ActorTransform!.SceneObject.GetInChildren<Animator>(true) : null;

        Wire(m_Button_A, Shoot);
        Wire(m_Button_Reset, Reset);
        Wire(m_Button_Back, ExitGame);
        _flyXZ = FlyXZ;
        _flyY = FlyY;
        _rightEnd = static () => { };
        if (m_JoyStick_Left)
        {
            m_JoyStick_Left!.RemoveAllMoveListeners();
            m_JoyStick_Left.AddMoveListener(_flyXZ);
        }
        if (m_JoyStick_Right)
        {
            m_JoyStick_Right!.RemoveAllListeners();
            m_JoyStick_Right.AddMoveEndListener(_rightEnd);
            m_JoyStick_Right.AddMoveListener(_flyY);
        }
        if (m_ActorTransform)
        {
            var f = m_ActorTransform!.Forward;
            m_Angle = new Vec3(f.x, 0f, f.z);
            // Needed before the first OnFrame, which would otherwise throw the actor to the zero
            // position until Reset runs.
            m_Position_Actor = m_ActorTransform.LocalPosition;
        }
        CallLater(nameof(Reset), 0.25f);
    }

    private static void Wire(Button? button, Action action)
    {
        if (!button) return;
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }

    private void Shoot()
    {
        if (m_Animator) m_Animator!.SetTrigger(ShootTrigger);
    }

    protected override void OnFrame()
    {
        if (!m_ActorTransform) return;
        m_ActorTransform!.LocalPosition = m_Position_Actor;
        if (!m_Transform_Shadow || !m_Collider_Ground) return;
        var ground = m_Collider_Ground!.Transform;
        // The actor's place is taken into the ground's space and its y dropped, which puts the
        // shadow beneath the actor provided the shadow is a child of the ground object.
        var p = ground.InverseTransformPoint(m_ActorTransform.Position);
        m_Transform_Shadow!.LocalPosition = new Vec3(p.x, 0f, p.z);
        float h = m_Position_Actor.y - ground.LocalPosition.y;
        var s = m_StartScale_Shadow;
        // At 12 above the ground this takes 12 * 0.007 = 0.084 off each axis and, below, 12 * 0.01
        // = 0.12 off the alpha. Both start from the saved values, so the losses don't add up from
        // frame to frame.
        float lost = h * m_Offset_ShadowScale;
        m_Transform_Shadow.LocalScale = new Vec3(MathF.Max(0f, s.x - lost), MathF.Max(0f, s.y - lost), MathF.Max(0f, s.z - lost));
        if (m_Renderer_Shadow?.Material is { } mat)
        {
            var c = m_StartColor_Shadow;
            mat.SetColor(TintColor, new ColorF(c.r, c.g, c.b, c.a - h * m_Offset_ShadowColor));
        }
    }

    public void FlyXZ(Vec2 value)
    {
        // Stick x and y become x and z, then turn by the camera's yaw, so pushing up flies away
        // from the viewer: stick (0, 1) at yaw 90 gives (1, 0, 0). Without a main camera the yaw
        // counts as 0.
        m_Angle = new Vec3(value.x, m_Angle.y, value.y);
        float yaw = Camera.Main is { } cam ? cam.Transform.EulerAngles.y : 0f;
        m_Angle = Quat.AngleAxis(yaw, Vec3.up) * m_Angle;
        if (m_ActorTransform)
        {
            var a = m_ActorTransform!;
            // At 60 frames a second the nose turns about a tenth of the way per call (6 / 60),
            // while the movement below follows the stick at once. A near-zero result has no
            // heading, so the old one stays.
            var dir = Vec3.Slerp(a.Forward, m_Angle, Time.DeltaTime * 6f);
            if (dir.sqrMagnitude > 1e-12f) a.Forward = dir;
        }
        m_Position_Actor.x += m_Angle.x * m_Speed * Time.DeltaTime;
        m_Position_Actor.z += m_Angle.z * m_Speed * Time.DeltaTime;
    }

    /// <summary>
    /// While landed, vertical input moves nothing: the first upward push just clears the flag, and
    /// climbing starts with the next call.
    /// </summary>
    public void FlyY(Vec2 value)
    {
        if (!m_IsLanding) m_Position_Actor.y += value.y * m_Speed * Time.DeltaTime;
        else if (value.y > 0f) m_IsLanding = false;
    }

    public void Land() => m_IsLanding = true;

    /// <summary>
    /// The relay forwards whatever touched the model, so this comparison is what keeps other
    /// colliders from landing the actor.
    /// </summary>
    public void OnLand(Collider other)
    {
        if (other && ReferenceEquals(other, m_Collider_Ground)) m_IsLanding = true;
    }

    public void OffLand(Collider other)
    {
        if (other && ReferenceEquals(other, m_Collider_Ground)) m_IsLanding = false;
    }

    public void PlayAudioClip(int index)
    {
        if (m_AudioClips is null || index < 0 || index >= m_AudioClips.Length || !m_AudioSource_State) return;
        m_AudioSource_State!.PlayOneShot(m_AudioClips[index]);
    }

    public void PlayEffect(int index)
    {
        if (m_CustomParticleSystems is null || index < 0 || index >= m_CustomParticleSystems.Length) return;
        m_CustomParticleSystems[index]?.Play(Transform);
    }

    /// <summary>Sets the actor 12 high, <see cref="m_DistanceFromCamera"/> ahead of the camera along its level heading, facing it.</summary>
    public void Reset()
    {
        if (!m_ResetParentPointForABGame || !m_ResetPointForABGame || !m_ActorTransform || Camera.Main is not { } cam)
        {
            Log.Warning($"Flying game: \"{OperatingObjectControl.ResetPivotName}\" with \"{OperatingObjectControl.ResetPointName}\", an actor and a main camera are needed to place the actor");
            return;
        }
        var pivot = m_ResetParentPointForABGame!.Transform;
        var point = m_ResetPointForABGame!.Transform;
        // The last place to give up: below, pivot and point are taken out of the camera's
        // hierarchy, and a return before the end would leave them out.
        if (!OperatingObjectControl.CanPlaceWith(pivot, point, cam.Transform, m_ActorTransform!)) return;
        point.LocalPosition = new Vec3(0f, 0f, m_DistanceFromCamera);
        pivot.SetParent(null, true);
        var e = pivot.EulerAngles;
        // The point is still the pivot's child and swings with it, so dropping the pitch keeps the
        // distance level. With the camera tilted 30 degrees, a point 8 ahead would otherwise lie
        // just 8 * cos 30 = 6.9 away across the ground.
        pivot.EulerAngles = new Vec3(0f, e.y, e.z);
        point.SetParent(null, true);
        var q = point.Position;
        Log.Info(q);
        // World x and z are used as local ones, which holds while the actor's parent sits unturned
        // and unscaled at the origin. The field is set besides the transform because OnFrame
        // copies the field back.
        m_Position_Actor = new Vec3(q.x, 12f, q.z);
        var actor = m_ActorTransform!;
        actor.LocalPosition = m_Position_Actor;
        actor.LookAt(pivot);
        Log.Info(actor.LocalEulerAngles);
        actor.LocalEulerAngles = new Vec3(0f, actor.LocalEulerAngles.y, 0f);
        m_Angle = actor.Forward;
        // Hangs the pivot back on the camera without offset and the point back on the pivot, the
        // arrangement the next Reset starts from.
        pivot.SetParent(cam.Transform, false);
        pivot.LocalPosition = Vec3.zero;
        pivot.LocalEulerAngles = Vec3.zero;
        point.SetParent(pivot, false);
        point.LocalPosition = new Vec3(0f, 0f, m_DistanceFromCamera);
        pivot.LocalEulerAngles = Vec3.zero;
    }

    public void ExitGame()
    {
        Log.Info("ExitGame");
        MDLog.Log("===ExitGame===");
        if (GameGlobal.m_gamecontrol) GameGlobal.m_gamecontrol!.ResetParameterWhenBack();
    }

    protected override void OnDestroyed()
    {
        if (m_JoyStick_Left && _flyXZ is not null) m_JoyStick_Left!.RemoveMoveListener(_flyXZ);
        if (m_JoyStick_Right && _flyY is not null)
        {
            m_JoyStick_Right!.RemoveMoveListener(_flyY);
            m_JoyStick_Right.RemoveMoveEndListener(_rightEnd!);
        }
    }
}

/// <summary>
/// The relay on the flying actor's model: its animation events play sounds and effects, and its trigger volume
/// reports landing and leaving the ground, all to the controller two levels up.
/// </summary>
public class OperationgObjectAnimationEvent_V2 : Behaviour
{
    /// <summary>
    /// Looked up at each use; with fewer than two ancestors it is null, and the event or contact is
    /// dropped.
    /// </summary>
    private SceneObject? Controller => Transform.Parent?.Parent?.SceneObject;

    public void PlayAudio(int index) => Controller?.SendByName(nameof(OperatingObjectControl_V2.PlayAudioClip), index);

    public void PlayEffect(int index) => Controller?.SendByName(nameof(OperatingObjectControl_V2.PlayEffect), index);

    private void OnTriggerEnter(Collider other) => Controller?.SendByName(nameof(OperatingObjectControl_V2.OnLand), other);

    private void OnTriggerExit(Collider other) => Controller?.SendByName(nameof(OperatingObjectControl_V2.OffLand), other);
}
