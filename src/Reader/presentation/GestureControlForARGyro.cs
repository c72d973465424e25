using Engine;
using Engine.Mathematics;
using Platform.Gestures;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// Makes a shown model respond to touch: one finger turns it (how depends on the gesture mode, the device
/// orientation and the scan controller's switches), a pinch scales it, two fingers move it where moving is
/// allowed, and eight arrows at the screen edges point to it once it has left the screen. The gestures come
/// from the finger-gesture library and are not hit-tested: every enabled controller acts on every gesture.
/// </summary>
public class GestureControlForARGyro : GestureControlCore;

/// <summary>
/// The gesture controller's work, shared by the reader's <see cref="GestureControlForARGyro"/> and the copies
/// other content lines keep under their own names: each copy is a type of its own, so a lookup of the reader's
/// controller never finds another line's copy.
/// </summary>
public abstract class GestureControlCore : Behaviour
{
    public const string RotationHolderName = "m_ARCamera";

    /// <summary>A one-finger drag may start a rotation.</summary>
    public bool canRotate = true;

    /// <summary>A pinch may start a scaling.</summary>
    public bool canZoom = true;

    /// <summary>Degrees per pixel of finger movement.</summary>
    public float rotateSensitivity = 0.15f;

    /// <summary>Rate factor of the rotation smoothing and of the rotation without gyroscope.</summary>
    public float rotateSpeed = 8f;

    /// <summary>Scale units per unit of pinch delta.</summary>
    public float zoomSensitivity = 0.005f;

    /// <summary>Rate factor of the scale smoothing.</summary>
    public float zoomSpeed = 8f;

    public bool clampScale = true;
    public float minScaleValue = 0.5f;
    public float maxScaleValue = 3f;

    /// <summary>World units per full screen of two-finger movement (super colour-egg books).</summary>
    public float fingerposMoveSpeed = 10f;

    /// <summary>The two-finger move exchanges the y and z parts of the movement (template games without gyroscope).</summary>
    public bool isNoGyroMove;

    /// <summary>The gesture mode flags of modes 1, 2, 3 and 4 (none set is mode 0).</summary>
    public bool isGestureControlForARGyrol1, isGestureControlForARGyrol2, isGestureControlForAR, isGestureControlForAR1;

    /// <summary>The model was taken from a lost page into free view without gyroscope.</summary>
    public bool isNormalToFourDMode;

    /// <summary>A usable gyroscope.</summary>
    public bool gyroBool;

    public GyroGameUpdate? m_gyrogameupdate;
    public GyroscopeState? gyro;
    public bool canGetGyro = true;

    /// <summary>Gyroscope checks made; only the first one tests the attitude.</summary>
    public int time;

    public bool LandscapeLeft, LandscapeRight;
    public bool isRotating;
    public Quat correctQuat = Quat.identity;
    public Vec3 deltaRotateVec;
    public float deltaY, deltaX;
    public float angleX, angleZ;
    public Quat TrsBackRot = Quat.identity;
    public bool isZooming;
    public Vec3 initialScaleValue = Vec3.one;
    public float scaleValue = 1f, idealScaleValue = 1f;
    public bool isDraging;
    public Vec2 dragValue = Vec2.one, prevValue = Vec2.one;
    public Transform? MoveObj;
    public Camera? ShowCamera;
    /// <summary>The model's temporary parent during a two-finger move of a super colour-egg book; made by the first such move, it goes with the controller.</summary>
    public SceneObject? ParentObj;
    public Vec3 lastMoveWorldCubepos;
    public Vec3 lastfingerpos, currentfingerpos;
    public SceneObject? m_ARObj;
    public SceneObject? ModelNode;

    /// <summary>The model's last viewport point, computed by the arrow check.</summary>
    public Vec3 temp;

    public const string SphereLeftName = "SphereLeft", SphereRightName = "SphereRight", SphereTopName = "SphereTop",
        SphereBottomName = "SphereBottom", SphereTopRightName = "SphereTop_Right", SphereTopLeftName = "SphereTop_Left",
        SphereBottomRightName = "SphereBottom_Right", SphereBottomLeftName = "SphereBottom_Left";

    /// <summary>The names of the eight edge arrows, in the order left, right, top, bottom, top-right, top-left, bottom-right, bottom-left.</summary>
    public static readonly string[] ArrowNames =
    [
        SphereLeftName, SphereRightName, SphereTopName, SphereBottomName,
        SphereTopRightName, SphereTopLeftName, SphereBottomRightName, SphereBottomLeftName,
    ];

    public static UISprite? m_SphereLeft, m_SphereRight, m_SphereTop, m_SphereBottom,
        m_SphereTop_Right, m_SphereTop_Left, m_SphereBottom_Right, m_SphereBottom_Left;

    [StaticReset]
    private static void ResetStatics()
        => m_SphereLeft = m_SphereRight = m_SphereTop = m_SphereBottom = m_SphereTop_Right = m_SphereTop_Left = m_SphereBottom_Right = m_SphereBottom_Left = null;

    /// <summary>The gesture mode, 0 to 4, as the flags say.</summary>
    public int gestureMode => isGestureControlForARGyrol1 ? 1 : isGestureControlForARGyrol2 ? 2 : isGestureControlForAR ? 3 : isGestureControlForAR1 ? 4 : 0;

    private static GameControl? Scan => GameGlobal.m_gamecontrol ? GameGlobal.m_gamecontrol : null;
    private static bool SuperFourD => Scan is { isSuperFourD: true };
    private static bool UpDownOn => Scan is { isUpDownRotate: true };
    private static Camera? MainCamera => Camera.Main;

    // ---- life cycle ---------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        // one visibility flag component a model, however often its controller is replaced
        if (Get<CheckModelForCameraView>() is null) SceneObject.Add<CheckModelForCameraView>();
        var cam = MainCamera;
        m_gyrogameupdate = cam ? cam!.Get<GyroGameUpdate>() : null;
        gyroBool = Input.Gyro.Supported;
        m_SphereLeft = Arrow(SphereLeftName);
        m_SphereRight = Arrow(SphereRightName);
        m_SphereTop = Arrow(SphereTopName);
        m_SphereBottom = Arrow(SphereBottomName);
        m_SphereTop_Right = Arrow(SphereTopRightName);
        m_SphereTop_Left = Arrow(SphereTopLeftName);
        m_SphereBottom_Right = Arrow(SphereBottomRightName);
        m_SphereBottom_Left = Arrow(SphereBottomLeftName);
        ModelNode = SceneObject.Find(ReaderScene.ModelNodeName);
    }

    private static UISprite? Arrow(string name) => SceneObject.Find(name)?.Get<UISprite>();

    protected override void OnStarted()
    {
        m_ARObj = SceneObject.Find(RotationHolderName);
        TrsBackRot = Transform.Rotation;
        Init();
        Apply();
    }

    protected virtual void Init()
    {
        gyroBool = m_gyrogameupdate && m_gyrogameupdate!.gyroBool;
        var cam = MainCamera;
        correctQuat = Quat.Inverse(cam ? cam!.Transform.Rotation : Quat.identity) * Quat.Euler(Transform.LocalEulerAngles);
        isRotating = false;
        deltaRotateVec = Transform.EulerAngles;
        isZooming = false;
        initialScaleValue = Transform.LocalScale;
        deltaY = 0f;
        MoveObj = Transform;
        // the model's temporary parent is made by the first two-finger move that needs it: made here, it would stand
        // empty at the scene's root for every model that never moves so (a model kept after its book's back included)
        if (ShowCamera is null || !Exists(ShowCamera)) ShowCamera = SceneObject.Find(ReaderScene.MainCameraName)?.Get<Camera>();
    }

    protected override void OnEnabled() => SubscribeGestures();

    /// <summary>The fourteen finger-gesture handlers on.</summary>
    protected void SubscribeGestures()
    {
        FingerGestures.OnDragBegin += OnDragBegin;
        FingerGestures.OnDragMove += OnDragMove;
        FingerGestures.OnDragEnd += OnDragEnd;
        FingerGestures.OnTap += OnTap;
        FingerGestures.OnPinchMove += OnPinchMove;
        FingerGestures.OnPinchBegin += OnPinchBegin;
        FingerGestures.OnPinchEnd += OnPinchEnd;
        FingerGestures.OnRotationBegin += OnRotationBegin;
        FingerGestures.OnRotationMove += OnRotationMove;
        FingerGestures.OnRotationEnd += OnRotationEnd;
        FingerGestures.OnLongPress += OnLongPress;
        FingerGestures.OnTwoFingerDragBegin += OnTwoFingerDragBegin;
        FingerGestures.OnTwoFingerDragMove += OnTwoFingerDragMove;
        FingerGestures.OnTwoFingerDragEnd += OnTwoFingerDragEnd;
    }

    protected override void OnDisabled()
    {
        UnsubscribeGestures();
        if (m_SphereLeft && m_SphereLeft!.Alive) SetAllArrows(false);
    }

    /// <summary>The fourteen finger-gesture handlers off.</summary>
    protected void UnsubscribeGestures()
    {
        FingerGestures.OnDragBegin -= OnDragBegin;
        FingerGestures.OnDragMove -= OnDragMove;
        FingerGestures.OnDragEnd -= OnDragEnd;
        FingerGestures.OnTap -= OnTap;
        FingerGestures.OnPinchMove -= OnPinchMove;
        FingerGestures.OnPinchBegin -= OnPinchBegin;
        FingerGestures.OnPinchEnd -= OnPinchEnd;
        FingerGestures.OnRotationBegin -= OnRotationBegin;
        FingerGestures.OnRotationMove -= OnRotationMove;
        FingerGestures.OnRotationEnd -= OnRotationEnd;
        FingerGestures.OnLongPress -= OnLongPress;
        FingerGestures.OnTwoFingerDragBegin -= OnTwoFingerDragBegin;
        FingerGestures.OnTwoFingerDragMove -= OnTwoFingerDragMove;
        FingerGestures.OnTwoFingerDragEnd -= OnTwoFingerDragEnd;
    }

    protected override void OnDestroyed()
    {
        // the temporary parent of super colour-egg moves goes with its controller (the model is taken off it first)
        if (ParentObj is { Alive: true })
        {
            if (Transform.Parent == ParentObj.Transform) Transform.SetParent(null, keepWorldPose: true);
            Destroy(ParentObj);
        }
    }

    // ---- modes ---------------------------------------------------------------------------------------

    /// <summary>0 none, 1 gyroscope without rotation, 2 gyroscope, 3 marker with rotation, 4 marker without rotation; any other number changes nothing.</summary>
    public void switchGestureMode(int type)
    {
        if (type is < 0 or > 4) return;
        isGestureControlForARGyrol1 = isGestureControlForARGyrol2 = isGestureControlForAR = isGestureControlForAR1 = false;
        isNormalToFourDMode = false;
        switch (type)
        {
            case 0:
                canRotate = true;
                deltaRotateVec = Transform.EulerAngles;
                break;
            case 1:
                isGestureControlForARGyrol1 = true;
                canRotate = false;
                deltaRotateVec = Vec3.zero;
                break;
            case 2:
                isGestureControlForARGyrol2 = true;
                canRotate = true;
                deltaRotateVec = Transform.EulerAngles;
                break;
            case 3:
                isGestureControlForAR = true;
                canRotate = true;
                deltaRotateVec = Vec3.zero;
                break;
            case 4:
                isGestureControlForAR1 = true;
                canRotate = false;
                deltaRotateVec = Vec3.zero;
                break;
        }
    }

    /// <summary>
    /// The rotation reference of the drag steps: <see cref="deltaY"/> takes the y component of the item's world
    /// rotation quaternion (a number between -1 and 1, not an angle), <see cref="deltaX"/> 0, and
    /// <see cref="TrsBackRot"/> the item's world rotation.
    /// </summary>
    public void RestRotValue(Transform Item)
    {
        var q = Item.Rotation;
        deltaY = q.y;
        deltaX = 0f;
        TrsBackRot = q;
    }

    /// <summary>Below 0 gains 360, then above 360 loses 360, once each: -10 is 350, 370 is 10, 360 stays 360.</summary>
    public static float WrapAngle(float v)
    {
        if (v < 0f) v += 360f;
        if (v > 360f) v -= 360f;
        return v;
    }

    /// <summary>The smoothing factor of a rate for the last frame: frame time × rate, at most 1.</summary>
    public static float SmoothFactor(float rate) => MathF.Min(1f, Time.DeltaTime * rate);

    /// <summary>Counts the call; the first one (with a usable gyroscope) finds no attitude data when it is exactly zero or the identity.</summary>
    public bool jugeGyro()
    {
        time++;
        if (time == 1 && gyroBool)
        {
            gyro = Input.Gyro;
            gyro.Enabled = true;
            if (GyroGameUpdate.IsNoAttitude(gyro.Attitude)) canGetGyro = false;
        }
        return canGetGyro;
    }

    // ---- per frame -------------------------------------------------------------------------------------

    protected override void OnAfterFrame() => Apply();

    protected virtual void Apply()
    {
        // 1. orientation
        float ax = Input.Acceleration.x;
        bool usable = gyroBool && jugeGyro();
        LandscapeLeft = usable && ax >= -1f && ax <= -0.2f;
        LandscapeRight = !LandscapeLeft && usable && ax >= 0.2f && ax <= 1f;

        // 2. rotation smoothing (marker modes on a gyroscope device)
        var cam = MainCamera;
        if (isRotating && gyroBool && (isGestureControlForAR || isGestureControlForAR1) && cam is not null)
        {
            var target = cam.Transform.Rotation * Quat.Euler(deltaRotateVec) * correctQuat;
            Transform.LocalRotation = Quat.Lerp(Transform.LocalRotation, target, SmoothFactor(rotateSpeed));
        }

        // 3. scale smoothing
        if (isZooming)
        {
            scaleValue = EMath.Lerp(scaleValue, idealScaleValue, SmoothFactor(zoomSpeed));
            var scaled = SuperFourD && ModelNode && ModelNode!.Alive ? ModelNode.Transform : Transform;
            scaled.LocalScale = initialScaleValue * scaleValue;
        }

        // 4. two-finger move: each move event's step is applied once
        if (isDraging && Vec2.Distance(prevValue, dragValue) > 5f && cam is not null)
        {
            var d = WorldAt(cam, dragValue) - WorldAt(cam, prevValue);
            if (!SuperFourD && isNoGyroMove) d = new Vec3(d.x, d.z, d.y);
            Transform.LocalPosition += d;
            prevValue = dragValue;
        }
    }

    private static Vec3 WorldAt(Camera cam, Vec2 p)
        => cam.ViewportToWorldPoint(new Vec3(p.x / Screen.Width, p.y / Screen.Height, 10f));

    protected override void OnFrame()
    {
        if (Time.FrameCount % 5 == 0) CheckArrows();
    }

    // ---- edge arrows -----------------------------------------------------------------------------------

    private void CheckArrows()
    {
        var cam = MainCamera;
        if (cam is null) return;
        if (SuperFourD && !isDraging)
        {
            if (!ModelNode || !ModelNode!.Alive) return;
            var p = cam.WorldToViewportPoint(ModelNode.Transform.Position);
            temp = p;
            bool midY = p.y >= -1f && p.y <= 1f, midX = p.x > -0.8f && p.x < 1.5f;
            SetArrows(
                left: p.x < -0.6f && midY, right: p.x > 1.5f && midY,
                top: p.y > 1f && midX, bottom: p.y < -1f && midX,
                topRight: p.x > 1.5f && p.y > 1f, topLeft: p.x < -0.6f && p.y > 1f,
                bottomRight: p.x > 1.5f && p.y < -1f, bottomLeft: p.x < -0.6f && p.y < -1f);
            return;
        }
        // the model's position relative to its parent, taken as if it were a world point
        var v = cam.WorldToViewportPoint(Transform.LocalPosition);
        temp = v;
        var toModel = (Transform.Position - cam.Transform.Position).normalized;
        if (Vec3.Dot(cam.Transform.Forward, toModel) <= 0f || v.x > 5f) return;
        if (!GameGlobal.canMove)
        {
            SetAllArrows(false);
            return;
        }
        if (Scan is { folimoMode: FolimoModes.DIY }) return;
        bool inY = v.y >= -0.25f && v.y <= 1.25f, inX = v.x >= -0.25f && v.x <= 1.25f;
        SetArrows(
            left: v.x < -0.25f && inY, right: v.x > 1.25f && inY,
            top: v.y > 1.25f && inX, bottom: v.y < -0.25f && inX,
            topRight: v.y > 1.25f && v.x > 1.25f, topLeft: v.y > 1.25f && v.x < -0.25f,
            bottomRight: v.y < -0.25f && v.x > 1.25f, bottomLeft: v.y < -0.25f && v.x < -0.25f);
    }

    private static void SetAllArrows(bool on) => SetArrows(on, on, on, on, on, on, on, on);

    private static void SetArrows(bool left, bool right, bool top, bool bottom, bool topRight, bool topLeft, bool bottomRight, bool bottomLeft)
    {
        Show(m_SphereLeft, left);
        Show(m_SphereRight, right);
        Show(m_SphereTop, top);
        Show(m_SphereBottom, bottom);
        Show(m_SphereTop_Right, topRight);
        Show(m_SphereTop_Left, topLeft);
        Show(m_SphereBottom_Right, bottomRight);
        Show(m_SphereBottom_Left, bottomLeft);
    }

    private static void Show(UISprite? arrow, bool on)
    {
        if (arrow && arrow!.Alive) arrow.Enabled = on;
    }

    // ---- one finger ------------------------------------------------------------------------------------

    protected internal virtual void OnDragBegin(DragEvent e)
    {
        if (!canRotate || SuperFourD || isZooming) return;
        isRotating = true;
        var t = Transform;
        switch (gestureMode)
        {
            case 2:
                angleX = t.LocalEulerAngles.x;
                angleZ = t.LocalEulerAngles.z;
                break;
            case 3:
            {
                var cam = MainCamera;
                correctQuat = Quat.Inverse(cam ? cam!.Transform.Rotation : Quat.identity) * Quat.Euler(t.LocalEulerAngles);
                deltaRotateVec = Vec3.zero;
                break;
            }
            case 4:
                break;
            default:
                angleX = t.EulerAngles.x;
                angleZ = t.EulerAngles.z;
                break;
        }
    }

    protected internal virtual void OnDragEnd(DragEvent e) => isRotating = false;

    protected internal virtual void OnDragMove(DragEvent e)
    {
        if (!isRotating || SuperFourD) return;
        float dx = e.Delta.x, dy = e.Delta.y, s = rotateSensitivity;
        bool upDown = UpDownOn;
        if (!gyroBool)
        {
            float step = Time.DeltaTime * rotateSpeed;
            var at = Transform.Position;
            Transform.RotateAround(at, new Vec3(0f, 0f, -1f), dx * step);
            if (upDown) Transform.RotateAround(at, Vec3.right, dy * step);
            return;
        }
        bool horizontal = MathF.Abs(dy) < MathF.Abs(dx), vertical = MathF.Abs(dy) > MathF.Abs(dx);
        int mode = gestureMode;
        if (LandscapeLeft || LandscapeRight)
        {
            float g = LandscapeLeft ? 1f : -1f;
            if (vertical)
            {
                switch (mode)
                {
                    case 0: CrossStep(g, dy); break;
                    case 1: EulerYaw(g * dy * s); break;
                    case 2: LocalYaw(g * dy * s); break;
                    default: deltaRotateVec += new Vec3(0f, 0f, -g * dy * s); break;
                }
            }
            else if (horizontal && upDown) CameraYTurn(dx);
            return;
        }
        if (!horizontal && !vertical) return;
        if (horizontal || !upDown)
        {
            WorldYaw(dx);
            return;
        }
        switch (mode)
        {
            case 0: CameraXTurn(dy); break;
            case 1: EulerYaw(-dx * s); break;
            case 2: LocalYaw(-dx * s); break;
            default: deltaRotateVec += isNormalToFourDMode ? new Vec3(0f, -dx * s, 0f) : new Vec3(0f, 0f, dx * s); break;
        }
    }

    /// <summary>Writes the rotation holder's local rotation and reads it back (the rotation itself when there is no holder).</summary>
    private Quat Hold(Quat q)
    {
        if (!m_ARObj || !m_ARObj!.Alive) return q;
        m_ARObj.Transform.LocalRotation = q;
        return m_ARObj.Transform.LocalRotation;
    }

    private void WorldYaw(float d)
    {
        RestRotValue(Transform);
        deltaY = WrapAngle(deltaY + d * rotateSensitivity);
        Hold(Quat.identity);
        var held = Hold(Quat.Euler(0f, deltaY, 0f));
        Transform.Rotation = Quat.Inverse(held) * TrsBackRot;
    }

    private void CrossStep(float g, float dy)
    {
        RestRotValue(Transform);
        Hold(Quat.identity);
        deltaX = WrapAngle(deltaX + dy * rotateSensitivity);
        var held = Hold(Quat.Euler(0f, -g * deltaX, 0f));
        Transform.Rotation = Quat.Inverse(held) * TrsBackRot;
    }

    private void CameraStep(Quat r)
    {
        var cam = MainCamera;
        if (cam is null) return;
        var t = Transform;
        t.SetParent(cam.Transform, keepWorldPose: true);
        Hold(r);
        t.LocalRotation = r * t.LocalRotation;
        t.SetParent(null, keepWorldPose: true);
    }

    private void CameraYTurn(float dx)
    {
        RestRotValue(Transform);
        deltaY = WrapAngle(deltaY + dx * rotateSensitivity);
        CameraStep(Quat.Euler(0f, -deltaY, 0f));
    }

    private void CameraXTurn(float dy)
    {
        RestRotValue(Transform);
        deltaX = WrapAngle(deltaX + dy * rotateSensitivity);
        CameraStep(Quat.Euler(deltaX, 0f, 0f));
    }

    private void EulerYaw(float k)
    {
        deltaY = WrapAngle(deltaY + k);
        Transform.EulerAngles = new Vec3(angleX, deltaY, angleZ);
    }

    private void LocalYaw(float k)
    {
        deltaY = WrapAngle(Transform.LocalEulerAngles.y + k);
        Transform.LocalEulerAngles = new Vec3(angleX, deltaY, angleZ);
    }

    private void OnTap(TapEvent e) { }

    private void OnRotationBegin(RotationEvent e) { }

    private void OnRotationMove(RotationEvent e) { }

    private void OnRotationEnd(RotationEvent e) { }

    private void OnLongPress(LongPressEvent e) { }

    // ---- pinch ---------------------------------------------------------------------------------------

    protected internal virtual void OnPinchBegin(PinchEvent e)
    {
        if (!canZoom) return;
        isZooming = true;
        if (ModelUIControl.Instance is { } tips) tips.hideUITip();
        scaleValue = idealScaleValue = MathF.Abs(Transform.LocalScale.x);
    }

    internal void OnPinchMove(PinchEvent e)
    {
        if (!isZooming) return;
        idealScaleValue = MathF.Abs(idealScaleValue + zoomSensitivity * e.Delta);
        if (clampScale) idealScaleValue = Math.Clamp(idealScaleValue, minScaleValue, maxScaleValue);
    }

    internal void OnPinchEnd(PinchEvent e) => isZooming = false;

    // ---- two fingers ---------------------------------------------------------------------------------

    protected internal virtual void OnTwoFingerDragBegin(TwoFingerDragEvent e)
    {
        bool super = SuperFourD;
        if (!GameGlobal.canMove && !super) return;
        var f = e.Position;
        if (super)
        {
            lastfingerpos = new Vec3(f.x, f.y, 0f);
            if (ParentObj is null || !ParentObj.Alive) ParentObj = new SceneObject("ParentObj");
            ParentObj.Transform.Position = Transform.Position;
            float yaw = ShowCamera && Exists(ShowCamera) ? ShowCamera!.Transform.EulerAngles.y : 0f;
            ParentObj.Transform.LocalEulerAngles = new Vec3(0f, yaw, 0f);
            Transform.SetParent(ParentObj.Transform, keepWorldPose: true);
            lastMoveWorldCubepos = Transform.LocalPosition;
        }
        canRotate = false;
        isRotating = false;
        prevValue = dragValue = f;
        isDraging = true;
    }

    protected internal virtual void OnTwoFingerDragMove(TwoFingerDragEvent e)
    {
        var f = e.Position;
        if (!SuperFourD)
        {
            prevValue = dragValue;
            dragValue = f;
            return;
        }
        if (!isDraging) return;
        currentfingerpos = new Vec3(f.x, f.y, 0f);
        var v = new Vec2((f.x - lastfingerpos.x) / Screen.Width, (f.y - lastfingerpos.y) / Screen.Height);
        Transform.LocalPosition = lastMoveWorldCubepos + new Vec3(v.x, 0f, v.y) * fingerposMoveSpeed;
    }

    protected internal virtual void OnTwoFingerDragEnd(TwoFingerDragEvent e)
    {
        isDraging = false;
        canRotate = true;
        canZoom = true;
        if (SuperFourD) Transform.SetParent(null, keepWorldPose: true);
    }
}
