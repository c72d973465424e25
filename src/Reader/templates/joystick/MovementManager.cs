/*
 * Runs the lesson's character as a small state machine: setCurrentBehaviorMode stores a state and
 * SwitchBehavior applies its clip, dubbing, collider and guide line. The stick and button handlers
 * choose the state, while OnFrame updates the aim marker and guide line and, in Auto mode, turns
 * and walks the character to the placed prop. A placed prop finds the character through the static
 * Instance, hands over its animation name, starts Animation_B and destroys itself; OnAnimPlayOver
 * then leads back to idle. Placing a prop adds its position to a shared list of line ends, and
 * touching or removing the prop takes it out again.
 */
using System.Collections;
using Engine;
using Engine.Mathematics;
using Reader;

namespace JoystickTemplet;

/// <summary>
/// Drives the joystick template's character ("OperatingObject"): the left joystick walks it a step a frame over
/// the floor, the right one raises and lowers it, A plays the A animations in turn with their dubbing, B places a
/// prop where the camera's centre meets the floor (in <see cref="B_Type.Auto"/> the character turns and walks to
/// it), touching a prop plays its animation; reset stands it in front of the camera, back leaves the lesson.
/// Positions under the lesson root are local and the camera's world points are used in that space unchanged
/// (the lesson root stands at the origin).
/// </summary>
public class MovementManager : Behaviour
{
    public enum BehaviorMode { Idel = 0, Move = 1, Animation_A = 2, Animation_B = 3 }

    public const string HitResource = "Joystick/hit", PlaneResource = "Joystick/MovePlane", LineResource = "Joystick/Line";
    public const string MovePlaneName = "MovePlane";
    public const string ResetPivotName = "ResetParentPointForABGame", ResetPointName = "ResetPointForABGame";

    public static MovementManager? Instance;

    /// <summary>
    /// Cleared while a B animation plays. The left stick's handlers check it; the right stick's do
    /// not.
    /// </summary>
    public bool canUseJoystick = true;
    public bool isUsingJoystick;
    public bool isTrackingTriggerObject;
    public Vec3 euler;
    public Vec3 move;
    /// <summary>
    /// Turns a speed setting into a distance per handler call: a moveSpeed of 5 gives 5 * 0.008 =
    /// 0.04 units per call, whatever the frame time.
    /// </summary>
    public float ratio = 0.008f;
    [NotCopied] public SceneObject? m_CurrentTriggerObject;
    /// <summary>
    /// Positions of the placed props under the lesson root, in the order of placing. The guide line
    /// ends at the first one in Auto mode and at the newest one otherwise.
    /// </summary>
    [NotCopied] public List<Vec3> m_LinePointPositionList = new();
    [NotCopied] public SceneObject? m_RootScene;
    [NotCopied] public SceneObject? m_HitPointView;
    public float m_planeHigh = 15f;
    [NotCopied] public SceneObject? goZ, goT;
    [NotCopied] public LineRenderer? m_LineRenderer;
    /// <summary>
    /// Seconds that must pass between two accepted presses; A and B share this one limit through
    /// nextFire.
    /// </summary>
    public double fireRate = 1;
    public double nextFire;
    public int prop_CurrentIndex;
    public bool canPutTriggerObejct;
    /// <summary>
    /// Start and end of the turn towards a prop, both fixed by Init_Rotate and blended by
    /// Rotate_Func.
    /// </summary>
    public Quat raw_rotation = Quat.identity, lookat_rotation = Quat.identity;
    public float per_second_rotate = 360f;
    /// <summary>
    /// lerp_tm is the share of the turn already done, from 0 to 1, and lerp_speed is the share
    /// gained per second.
    /// </summary>
    public float lerp_speed, lerp_tm;
    public Vec3 tempVec;
    public int animA_CurrentIndex;
    public bool canDetRaycastPoint = true;
    public bool canDetLineRenderer = true;
    public Vec3 m_StartPos, m_EndPos;
    [NotCopied] public Transform? originalPoint;
    public float m_pointSpeed = 1000f;
    public BehaviorMode m_BehaviorMode = BehaviorMode.Idel;
    public string? tempAssociatAnimName;
    public float distanceFromCam = 15f;
    public float mindistance = 5f;
    [NotCopied] public CapsuleCollider? m_CapsuleCollider;

    [StaticReset]
    private static void ResetStatics() => Instance = null;

    /// <summary>
    /// Gives null both for a missing manager and for one that fails the engine object's own bool
    /// test, so callers need only a null check.
    /// </summary>
    private static GameManager? Manager => GameManager._Instance is { } gm && gm ? gm : null;

    /// <summary>
    /// Falls back to an empty record, so handlers can read settings and name lists without a null
    /// check when there is no manager or no data.
    /// </summary>
    private static JoyStickData Data => Manager?.m_JoyStickData ?? s_noData;

    private static readonly JoyStickData s_noData = new();

    private static B_Type Mode => Data.b_Type;

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;

    public void Init() => Instance = this;

    public void initData() { }

    // ---- creation ---------------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        Instance = this;
        // Props, marker, floor and line hang under the actor's object, or under this character's
        // parent when there is no actor. With neither, the root stays null.
        m_RootScene = Manager?.m_Actor is { } actor && actor ? actor.SceneObject : Transform.Parent?.SceneObject;
        var root = m_RootScene?.Transform;
        // JoyStick mode places no props, so it gets no marker or floor, and later no line either.
        // Code that uses these fields has to allow for null.
        if (Mode != B_Type.JoyStick)
        {
            m_HitPointView = Copy(HitResource, root, keepWorld: false);
            if (Copy(PlaneResource, null, keepWorld: false) is { } plane)
            {
                plane.Name = MovePlaneName;
                // The height is set in world space before parenting, and SetParent is told to keep
                // the world position, so the floor lies at m_planeHigh whatever the root's own
                // transform is.
                plane.Transform.Position = new Vec3(0f, m_planeHigh, 0f);
                plane.Transform.SetParent(root, true);
            }
            originalPoint = Transform;
        }
        goZ = SceneObject.Find(ResetPivotName);
        goT = SceneObject.Find(ResetPointName);
        if (!goZ || !goT) Log.Error($"Joystick template: the scene has no \"{ResetPivotName}\" with \"{ResetPointName}\"; reset is not possible", Name);
        m_CapsuleCollider = Get<CapsuleCollider>();
        if (m_CapsuleCollider is null) Log.Error("Joystick template: the character has no capsule collider; it touches no prop", Name);
        if (Mode != B_Type.JoyStick)
        {
            var line = Copy(LineResource, root, keepWorld: false);
            m_LineRenderer = line?.Get<LineRenderer>();
            if (m_LineRenderer) m_LineRenderer!.PositionCount = 2;
            m_LinePointPositionList = new List<Vec3>();
        }
        InitOperationObjectPosition(0.1f);
    }

    /// <summary>
    /// Logs and returns null when the built-in is missing, so each caller must test the result. A
    /// null parent leaves the copy unparented.
    /// </summary>
    private SceneObject? Copy(string resource, Transform? parent, bool keepWorld)
    {
        if (BuiltInResources.Load(resource) is not SceneObject template)
        {
            Log.Error($"Joystick template: no built-in \"{resource}\"", Name);
            return null;
        }
        var copy = Instantiate(template);
        if (parent is not null) copy.Transform.SetParent(parent, keepWorld);
        return copy;
    }

    protected override void OnStarted() => setCurrentBehaviorMode(BehaviorMode.Idel);

    protected override void OnDestroyed()
    {
        // Clears the static only while it still points here, so a newer manager that has already
        // registered itself is not wiped out by the old one's end.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public void InitOperationObjectPosition(float time) => CallLater(nameof(ResetPos), time);

    /// <summary>Stands the character <see cref="distanceFromCam"/> in front of the camera on the floor's height, facing it.</summary>
    public void ResetPos()
    {
        if (!goZ || !goT || Camera.Main is not { } cam)
        {
            Log.Warning($"Joystick template: \"{ResetPivotName}\" with \"{ResetPointName}\" and a main camera are needed to place the character", Name);
            return;
        }
        OperatingObjectControl.StandInFrontOfCamera(Transform, goZ!.Transform, goT!.Transform, cam.Transform, distanceFromCam, m_planeHigh);
    }

    // ---- states -----------------------------------------------------------------------------------------------

    public void setCurrentBehaviorMode(BehaviorMode mode)
    {
        // The field must be set first, because SwitchBehavior and the warning in Play read the
        // state from it.
        m_BehaviorMode = mode;
        SwitchBehavior();
    }

    /// <summary>
    /// Applies the stored state in full at each call, so entering the same state again also
    /// requests its clip again. Callers that run repeatedly must check for a change first.
    /// </summary>
    public void SwitchBehavior()
    {
        var data = Data;
        var gm = Manager;
        switch (m_BehaviorMode)
        {
            case BehaviorMode.Idel:
                Play(gm, true, IdleAnimName(gm));
                // Stops the wait started by Animation_A. Left running, it would fire later and
                // force the character back to idle in the middle of a walk.
                StopStep(nameof(WaitForIntroduceAudioPlayOver));
                gm?.StopDubbing();
                canDetLineRenderer = true;
                if (Mode == B_Type.Auto) Collider(true);
                break;
            case BehaviorMode.Move:
                Play(gm, true, data.animName_Move);
                StopStep(nameof(WaitForIntroduceAudioPlayOver));
                gm?.StopDubbing();
                canDetLineRenderer = true;
                if (Mode == B_Type.Auto) Collider(true);
                break;
            case BehaviorMode.Animation_A:
                // An index outside the list gives null: Play then only logs a warning, but the
                // rest of the A state still applies and the wait still ends it.
                var a = animA_CurrentIndex >= 0 && animA_CurrentIndex < data.animNames_A.Count ? data.animNames_A[animA_CurrentIndex] : null;
                Play(gm, true, a);
                gm?.PlayDubbingByAnimAIndex(animA_CurrentIndex);
                StartStep(nameof(WaitForIntroduceAudioPlayOver));
                canDetLineRenderer = false;
                // In Auto mode the character triggers no prop while an A animation plays; in Hand
                // mode its collider stays on.
                if (Mode == B_Type.Auto) Collider(false);
                break;
            case BehaviorMode.Animation_B:
                // Played once rather than looped, so that its end can lead back through
                // OnAnimPlayOver. tempAssociatAnimName has to be set before this state is entered.
                Play(gm, false, tempAssociatAnimName);
                canDetLineRenderer = false;
                Collider(false);
                canUseJoystick = false;
                break;
        }
    }

    /// <summary>The settings' idle animation; where they name none, the model's own idle.</summary>
    private static string? IdleAnimName(GameManager? gm)
    {
        var name = PreProcessData.GetPreProcessData()?.idleAnimName;
        if (!string.IsNullOrEmpty(name)) return name;
        return gm?.m_Actor is { } actor && actor ? actor.m_IdleAnimName : null;
    }

    private void Play(GameManager? gm, bool loop, string? animName)
    {
        // Without a name nothing is passed on, so this call does not replace the clip that is
        // already playing.
        if (string.IsNullOrEmpty(animName))
        {
            Log.Warning($"Joystick template: no animation for {m_BehaviorMode}", Name);
            return;
        }
        gm?.PlayAnimByName(loop, animName);
    }

    private void Collider(bool on)
    {
        if (m_CapsuleCollider) m_CapsuleCollider!.Enabled = on;
    }

    /// <summary>Ends the A state the first dubbing's length and 0.1 s after it began (the A clip's length when there is no dubbing).</summary>
    private IEnumerator WaitForIntroduceAudioPlayOver()
    {
        // Without a manager the length counts as 0, so the state ends after 0.1 s; a dubbing of 3
        // s ends it after 3.1 s.
        float length = Manager?.GetDubbingLengthByAnimAIndex(animA_CurrentIndex) ?? 0f;
        yield return Wait.Seconds(length + 0.1f);
        setCurrentBehaviorMode(BehaviorMode.Idel);
    }

    // ---- joysticks --------------------------------------------------------------------------------------------

    public void onStartMoveLeftJoystick() { }

    /// <summary>
    /// Passing x before y measures the angle from stick-up: (0, 1) gives 0 degrees, (1, 0) gives 90
    /// and (0, -1) gives 180. The camera's yaw is added below, so pushing up walks the way the
    /// camera looks.
    /// </summary>
    public void onMoveLeftJoystick(Vec2 dir)
    {
        float angle = MathF.Atan2(dir.x, dir.y) * 57.29578f;
        if (!canUseJoystick) return;
        // A NaN or infinite angle would spread into the rotation and from there into the position.
        if (!float.IsFinite(angle)) return;
        if (Mode == B_Type.Auto)
        {
            // Steering by hand takes over from the automatic walk, which OnFrame would otherwise
            // continue against the stick.
            isUsingJoystick = true;
            isTrackingTriggerObject = false;
        }
        // Switches only on a change; this handler runs repeatedly while the stick is held and
        // would otherwise request the walk clip each time.
        if (m_BehaviorMode != BehaviorMode.Move) setCurrentBehaviorMode(BehaviorMode.Move);
        float camYaw = Camera.Main is { } cam ? cam.Transform.EulerAngles.y : 0f;
        euler = new Vec3(euler.x, angle + camYaw, euler.z);
        // Turns by a share of the remaining angle: at a frame time of 0.02 s that is 0.02 * 10 =
        // 0.2 of it.
        Transform.LocalRotation = Quat.Slerp(Transform.LocalRotation, Quat.Euler(0f, euler.y, 0f), Time.DeltaTime * 10f);
        move = Transform.Forward;
        // The step follows the heading reached so far, not the stick's, so the character walks a
        // curve until the turn has caught up.
        Transform.LocalPosition += move * (float)Data.moveSpeed * ratio;
        if (Mode == B_Type.Auto) DestroyCurrentTriggerObject();
    }

    public void onMoveEndLeftJoystick()
    {
        // Cleared before the check below, so letting go of the stick during a B animation still
        // counts. The check then keeps the release from cutting that animation short with idle.
        isUsingJoystick = false;
        if (!canUseJoystick) return;
        if (Mode == B_Type.Auto) isTrackingTriggerObject = false;
        setCurrentBehaviorMode(BehaviorMode.Idel);
        if (Mode == B_Type.Auto) DestroyCurrentTriggerObject();
    }

    public void onMoveRightJoystick(Vec2 dir)
    {
        // Only the vertical part of the stick is used, so only that part is tested.
        if (!float.IsFinite(dir.y)) return;
        Transform.LocalPosition += new Vec3(0f, ratio * dir.y * (float)Data.moveSpeed_UpDown, 0f);
    }

    public void onMoveEndRightJoystick() { }

    // ---- buttons ----------------------------------------------------------------------------------------------

    private bool Gate()
    {
        // A press accepted at 10 s sets nextFire to 11 s, and presses up to and including 11 s are
        // refused. The handlers call this first, so a press they then turn down for another reason
        // still uses up the interval.
        double now = Time.TimeSinceStart;
        if (nextFire >= now) return false;
        nextFire = now + fireRate;
        return true;
    }

    public void OnClickA()
    {
        if (!Gate()) return;
        if (isUsingJoystick || m_BehaviorMode == BehaviorMode.Animation_B) return;
        var names = Data.animNames_A;
        if (names.Count == 0)
        {
            Log.Warning("Joystick template: no A animations; A does nothing", Name);
            return;
        }
        if (Mode == B_Type.Auto)
        {
            isTrackingTriggerObject = false;
            DestroyCurrentTriggerObject();
        }
        // An index past the end of the list starts again at the first name.
        if (animA_CurrentIndex >= names.Count) animA_CurrentIndex = 0;
        setCurrentBehaviorMode(BehaviorMode.Animation_A);
        // Moves on only after the state switch has read the index for the clip and dubbing. With
        // three names the presses play 0, 1, 2 and then 0 again.
        animA_CurrentIndex = animA_CurrentIndex >= names.Count - 1 ? 0 : animA_CurrentIndex + 1;
    }

    public void OnClickB()
    {
        if (!Gate()) return;
        // Kept up to date by InstantAuxiliaryPoint: the aim must be on the floor and far enough
        // from the character.
        if (!canPutTriggerObejct) return;
        var names = Data.animNames_B;
        int index = Data.BLoopType == B_LoopType.InOrder ? prop_CurrentIndex : (names.Count > 0 ? Rng.SharedRange(0, names.Count) : 0);
        // The list holds names and the prop is looked up by name, so an empty list, a null name, a
        // missing entry or a dead prop all end here.
        if (names.Count == 0 || index >= names.Count || !Data.GetTriggers().TryGetValue(names[index] ?? "", out var template) || !template)
        {
            Log.Warning(names.Count == 0 ? "Joystick template: no B animations; B does nothing"
                : $"Joystick template: \"{names[Math.Min(index, names.Count - 1)]}\" has no prop; B does nothing", Name);
            // Steps over the name without a prop; otherwise each later press in order would stop
            // at the same name.
            if (names.Count > 0 && Data.BLoopType == B_LoopType.InOrder) prop_CurrentIndex = prop_CurrentIndex >= names.Count - 1 ? 0 : prop_CurrentIndex + 1;
            return;
        }
        if (Mode == B_Type.Auto)
        {
            // Reads the marker as its goal, so the turn can be prepared before the prop exists.
            Init_Rotate();
            isTrackingTriggerObject = true;
            setCurrentBehaviorMode(BehaviorMode.Move);
            // This and the next line undo what Animation_B switches off, since B is not refused
            // during that state.
            Collider(true);
            canUseJoystick = true;
        }
        var at = m_HitPointView ? m_HitPointView!.Transform.LocalPosition : Vec3.zero;
        prop_CurrentIndex = index;
        InstantTriggerObject(prop_CurrentIndex, at);
        // Advances after the prop has been placed with the current index; the last index wraps to
        // 0. A random draw is not advanced.
        if (Data.BLoopType == B_LoopType.InOrder) prop_CurrentIndex = prop_CurrentIndex >= names.Count - 1 ? 0 : prop_CurrentIndex + 1;
    }

    public void OnClickReset()
    {
        // In JoyStick mode OnFrame returns before the placing flag is updated, so that mode is let
        // through on its own.
        if (canPutTriggerObejct || Mode == B_Type.JoyStick) ResetPos();
    }

    /// <summary>Back: the lesson root and the template go, and the scan controller takes its A/B game way back to scanning.</summary>
    public void ExitGame()
    {
        var scan = Scan;
        if (scan is not null) scan.isABBtnGameMode = true;
        var actor = SceneObject.Find("Actor");
        var template = SceneObject.Find("Joystick_Template");
        // Both objects must be found, or neither is destroyed. The scan controller is reset in
        // either case, after its mode flag has been set.
        if (actor && template)
        {
            Destroy(actor!);
            Destroy(template!);
        }
        scan?.ResetParameterWhenBack();
    }

    // ---- props ------------------------------------------------------------------------------------------------

    public void InstantTriggerObject(int index, Vec3 position)
    {
        // Auto mode keeps one prop at a time, so the previous one and its line end go first.
        if (Mode == B_Type.Auto) DestroyCurrentTriggerObject();
        var names = Data.animNames_B;
        if (index < 0 || index >= names.Count || !Data.GetTriggers().TryGetValue(names[index] ?? "", out var template) || !template)
        {
            Log.Warning($"Joystick template: no prop {index}; nothing placed", Name);
            return;
        }
        var copy = Instantiate(template!);
        copy.Transform.SetParent(m_RootScene?.Transform, false);
        copy.Transform.LocalPosition = position;
        // Switched on explicitly, so a template kept inactive still gives a visible prop.
        copy.SetActive(true);
        m_LinePointPositionList.Add(position);
        var control = copy.Add<TriggerObjectControl>();
        // Must be the same value as the list entry added above, because the prop passes it to
        // removeEndPos when touched.
        control.m_LineEndPoint = position;
        control.associatedAnimName = names[index];
        if (Mode == B_Type.Auto) m_CurrentTriggerObject = copy;
    }

    public void DestroyCurrentTriggerObject()
    {
        if (!m_CurrentTriggerObject) return;
        // The position has to be read and removed from the list before the prop is destroyed.
        removeEndPos(m_CurrentTriggerObject!.Transform.LocalPosition);
        Destroy(m_CurrentTriggerObject);
        m_CurrentTriggerObject = null;
    }

    public void removeEndPos(Vec3 p)
    {
        if (m_LinePointPositionList.Count > 0) OperatingObjectControl.RemoveFirstPoint(m_LinePointPositionList, p);
    }

    public float JugeDistance(SceneObject a, SceneObject b) => OperatingObjectControl.FlatDistance(a, b);

    // ---- the turn and walk to a prop --------------------------------------------------------------------------

    public void Init_Rotate()
    {
        // LookAt serves only to compute the goal: the character is turned, the rotation is read
        // and the old one is put back. The aim takes the character's own height, so the turn does
        // not tilt it.
        raw_rotation = Transform.Rotation;
        var aim = m_HitPointView ? m_HitPointView!.Transform.LocalPosition : Transform.Position;
        tempVec = new Vec3(aim.x, Transform.Position.y, aim.z);
        Transform.LookAt(tempVec);
        lookat_rotation = Transform.Rotation;
        Transform.Rotation = raw_rotation;
        float angle = Quat.Angle(raw_rotation, lookat_rotation);
        lerp_tm = 0f;
        // Makes the turn rate constant whatever the angle: with a rotateSpeed of 1, a 90 degree
        // turn gives 360 / 90 = 4 per second and takes 0.25 s. A zero angle gives infinity, which
        // finishes at once.
        lerp_speed = angle > 0f ? (float)Data.rotateSpeed * per_second_rotate / angle : float.PositiveInfinity;
    }

    public void Rotate_Func()
    {
        lerp_tm += Time.DeltaTime * lerp_speed;
        // A frame time of 0 multiplied by an infinite speed gives NaN; it counts as a finished
        // turn.
        if (float.IsNaN(lerp_tm)) lerp_tm = 1f;
        Transform.Rotation = lerp_tm >= 1f ? lookat_rotation : Quat.Slerp(raw_rotation, lookat_rotation, Math.Clamp(lerp_tm, 0f, 1f));
    }

    protected override void OnFrame()
    {
        if (Mode == B_Type.JoyStick) return;
        if (canDetRaycastPoint) InstantAuxiliaryPoint();
        if (m_LineRenderer)
        {
            var line = m_LineRenderer!;
            if (canDetLineRenderer)
            {
                line.Enabled = true;
                // Both ends begin at the character, so with no prop placed the line has no length.
                m_StartPos = m_EndPos = Transform.Position;
                if (m_LinePointPositionList.Count > 0)
                    m_EndPos = Mode == B_Type.Auto ? m_LinePointPositionList[0] : m_LinePointPositionList[^1];
                line.SetPosition(0, m_StartPos);
                line.SetPosition(1, m_EndPos);
            }
            else line.Enabled = false;
        }
        if (Mode == B_Type.Auto && isTrackingTriggerObject)
        {
            // Turning and walking go on in the same frames. MoveTowards does not overshoot, and a
            // moveSpeed of 5 walks 5 * 0.22 = 1.1 units per second.
            Rotate_Func();
            if (m_CurrentTriggerObject)
                Transform.Position = Vec3.MoveTowards(Transform.Position, m_CurrentTriggerObject!.Transform.LocalPosition, Time.DeltaTime * (float)Data.moveSpeed * 0.22f);
        }
    }

    /// <summary>The aim marker follows the point the camera's centre meets; on the floor and far enough from the character B may place there.</summary>
    public void InstantAuxiliaryPoint()
    {
        if (!m_HitPointView || Camera.Main is not { } cam) return;
        var marker = m_HitPointView!;
        if (!Physics.RayCast(cam.ViewportPointToRay(new Vec3(0.5f, 0.5f, 0f)), out var hit))
        {
            marker.SetActive(false);
            return;
        }
        marker.Transform.LocalPosition = Vec3.Lerp(marker.Transform.LocalPosition, hit.Point, m_pointSpeed * Time.DeltaTime);
        // The floor is recognised by its object name, which OnCreated sets. A ray that meets a
        // prop or the character first counts as off the floor.
        if (hit.Collider.SceneObject.Name == MovePlaneName)
        {
            marker.SetActive(true);
            if (JugeDistance(marker, SceneObject) > mindistance)
            {
                canPutTriggerObejct = true;
                return;
            }
        }
        // Reached when the ray met something else or the marker is too near: at a mindistance of
        // 5, a distance of exactly 5 is still refused.
        marker.SetActive(false);
        canPutTriggerObejct = false;
    }

    // ---- clip ends and props touched --------------------------------------------------------------------------

    public void OnAnimPlayOver()
    {
        // A and Move play looping clips and are left by other ways, the dubbing wait or the stick,
        // so a clip's end does not change them.
        if (m_BehaviorMode is BehaviorMode.Animation_A or BehaviorMode.Move) return;
        setCurrentBehaviorMode(BehaviorMode.Idel);
        canUseJoystick = true;
        // Switched on in each mode, because Animation_B switches the collider off in each mode.
        Collider(true);
    }

    public void PlayBState()
    {
        canUseJoystick = false;
        Collider(false);
        canDetLineRenderer = false;
    }

    public void PlayAState()
    {
        canDetLineRenderer = false;
        if (Mode == B_Type.Auto) Collider(false);
    }
}

/// <summary>A placed prop: when the character walks into it, the character faces it and plays the prop's animation, and the prop goes.</summary>
public class TriggerObjectControl : Behaviour
{
    /// <summary>
    /// The touch is matched by object name, so the character's object must carry exactly this one.
    /// </summary>
    public const string Name_OperatingObject = "OperatingObject";

    public CapsuleCollider? m_BoxCollider;
    /// <summary>
    /// Seconds the touched prop stays in the scene before it is destroyed.
    /// </summary>
    public float m_DestroySelfTime;
    public bool isNeedLookAtTriggerObject = true;
    public Vec3 m_LineEndPoint;
    public string? associatedAnimName;

    protected override void OnStarted()
    {
        if (m_BoxCollider is null)
        {
            m_BoxCollider = Get<CapsuleCollider>();
            if (m_BoxCollider is null) Log.Error($"Joystick template: the prop {Name} has no capsule collider; it cannot be touched", Name);
            else Log.Info($"prop collider: trigger {m_BoxCollider.IsTrigger}, radius {m_BoxCollider.Radius}", Name);
        }
    }

    private void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Name != Name_OperatingObject || MovementManager.Instance is not { } m || !m) return;
        var mode = GameManager._Instance is { } gm && gm ? gm.m_JoyStickData?.b_Type ?? B_Type.Auto : B_Type.Auto;
        // Ends the automatic walk, so OnFrame does not turn the character away from the heading
        // set below.
        if (mode == B_Type.Auto) m.isTrackingTriggerObject = false;
        Log.Info($"prop {Name} touched: playing \"{associatedAnimName}\"", Name);
        // Stored before the state switch, because SwitchBehavior plays this name at once.
        m.tempAssociatAnimName = associatedAnimName;
        m.setCurrentBehaviorMode(MovementManager.BehaviorMode.Animation_B);
        LookAtOperation(isNeedLookAtTriggerObject);
        // Keeps the prop from being triggered again while it waits out m_DestroySelfTime.
        if (m_BoxCollider) m_BoxCollider!.Enabled = false;
        m.removeEndPos(m_LineEndPoint);
        m.PlayBState();
        Destroy(SceneObject, m_DestroySelfTime);
    }

    /// <summary>Turns the character to face the prop (only its heading).</summary>
    public void LookAtOperation(bool bl)
    {
        if (!bl || MovementManager.Instance is not { } m || !m) return;
        var character = m.Transform;
        // LookAt may also tilt the character towards a lower or higher prop, so the old x and z
        // angles are put back and only the new y angle is kept.
        var before = character.EulerAngles;
        character.LookAt(Transform.Position);
        character.EulerAngles = new Vec3(before.x, character.EulerAngles.y, before.z);
    }
}
