using Engine;
using Engine.Mathematics;
using Platform.Gestures;

namespace SpeechRecognitionGame;

/// <summary>
/// The game's model gestures: the reader's gesture controller (<see cref="Reader.GestureControlForARGyro"/>)
/// with the game's older rules. Nothing is looked up when it is created (no edge arrows, no gyroscope read:
/// <c>gyroBool</c> stays as the package set it); it smooths after every frame; the marker modes blend their
/// rotation whenever rotating; the zoom always scales the object; the two-finger drag always moves it, by
/// four times the world step under the fingers; a one-finger drag turns the object about the vertical by the
/// mode's rule. Its defaults turn and zoom more slowly.
/// </summary>
public class GestureControlForARGyro : Reader.GestureControlCore
{
    /// <summary>Pixels the fingers must move between drag events for the object to follow.</summary>
    public const float DragThreshold = 5f;

    /// <summary>World units the object moves per unit moved under the fingers.</summary>
    public const float DragGain = 4f;

    public GestureControlForARGyro()
    {
        rotateSensitivity = 0.5f;
        rotateSpeed = 0.2f;
        zoomSpeed = 1f;
    }

    protected override void OnCreated() { }

    protected override void OnStarted()
    {
        Init();
        Apply();
    }

    protected override void OnFrame() { }

    protected override void OnDisabled() => UnsubscribeGestures();

    protected override void Init()
    {
        var cam = Camera.Main;
        correctQuat = Quat.Inverse(cam ? cam!.Transform.Rotation : Quat.identity) * Quat.Euler(Transform.LocalEulerAngles);
        isRotating = false;
        deltaRotateVec = Transform.EulerAngles;
        isZooming = false;
        initialScaleValue = Transform.LocalScale;
        deltaY = 0f;
    }

    /// <summary>Angles below 0 gain 360, above 360 lose 360.</summary>
    public static float ClampAngle(float angle) => WrapAngle(angle);

    protected override void Apply()
    {
        float ax = Input.Acceleration.x;
        bool gyro = gyroBool && jugeGyro();
        LandscapeLeft = gyro && ax >= -1f && ax <= -0.2f;
        LandscapeRight = gyro && ax >= 0.2f && ax <= 1f;
        var cam = Camera.Main;
        if (isRotating && (isGestureControlForAR || isGestureControlForAR1) && cam is not null)
        {
            var target = cam.Transform.Rotation * Quat.Euler(deltaRotateVec) * correctQuat;
            Transform.LocalRotation = Quat.Slerp(Transform.LocalRotation, target, Time.DeltaTime * rotateSpeed);
        }
        if (isZooming)
        {
            scaleValue = EMath.Lerp(scaleValue, idealScaleValue, Time.DeltaTime * zoomSpeed);
            Transform.LocalScale = initialScaleValue * scaleValue;
        }
        if (isDraging && Vec2.Distance(prevValue, dragValue) > DragThreshold)
        {
            Transform.LocalPosition += DragGain * (GetWorldPos(dragValue) - GetWorldPos(prevValue));
            prevValue = dragValue;
        }
    }

    /// <summary>The world point under a screen point at the depth of the object's height above or below the camera.</summary>
    public Vec3 GetWorldPos(Vec2 screenPos)
    {
        if (Camera.Main is not { } cam) return Vec3.zero;
        float depth = MathF.Abs(Transform.Position.y - cam.Transform.Position.y);
        return cam.ScreenToWorldPoint(new Vec3(screenPos.x, screenPos.y, depth));
    }

    /// <summary>The object a physics ray through the screen point hits, or none.</summary>
    public SceneObject? GetHitObject(Vec2 screenPos)
    {
        if (Camera.Main is not { } cam) return null;
        return Physics.RayCast(cam.ScreenPointToRay(new Vec3(screenPos.x, screenPos.y, 0f)), out var hit) ? hit.Collider.SceneObject : null;
    }

    protected internal override void OnDragBegin(DragEvent e)
    {
        if (!canRotate || isZooming) return;
        isRotating = true;
        var t = Transform;
        switch (gestureMode)
        {
            case 2:
                angleX = t.LocalEulerAngles.x;
                angleZ = t.LocalEulerAngles.z;
                break;
            case 3:
                var cam = Camera.Main;
                correctQuat = Quat.Inverse(cam ? cam!.Transform.Rotation : Quat.identity) * Quat.Euler(t.LocalEulerAngles);
                deltaRotateVec = Vec3.zero;
                break;
            case 4:
                break;
            default:
                angleX = t.EulerAngles.x;
                angleZ = t.EulerAngles.z;
                break;
        }
    }

    protected internal override void OnDragMove(DragEvent e)
    {
        if (!isRotating) return;
        float dx = e.Delta.x, dy = e.Delta.y, s = rotateSensitivity;
        bool landscape = LandscapeLeft || LandscapeRight;
        if (landscape ? !(MathF.Abs(dy) > MathF.Abs(dx)) : !(MathF.Abs(dy) < MathF.Abs(dx))) return;
        int mode = gestureMode;
        if (mode is 3 or 4)
        {
            deltaRotateVec += LandscapeLeft ? new Vec3(0f, 0f, -dy * s)
                : LandscapeRight ? new Vec3(0f, 0f, dy * s)
                : isNormalToFourDMode ? new Vec3(0f, -dx * s, 0f) : new Vec3(0f, 0f, dx * s);
            return;
        }
        float d = LandscapeLeft ? -dy : LandscapeRight ? dy : dx;
        var t = Transform;
        switch (mode)
        {
            case 0:
                t.EulerAngles = new Vec3(angleX, ClampAngle(t.EulerAngles.y - d * s), angleZ);
                break;
            case 2:
                t.LocalEulerAngles = new Vec3(angleX, ClampAngle(t.LocalEulerAngles.y - d * s), angleZ);
                break;
            case 1:
                deltaRotateVec += new Vec3(d * s, 0f, 0f);
                deltaY = ClampAngle(deltaY - d * s);
                t.EulerAngles = new Vec3(angleX, deltaY, angleZ);
                break;
        }
    }

    protected internal override void OnPinchBegin(PinchEvent e)
    {
        if (canZoom) isZooming = true;
    }

    protected internal override void OnTwoFingerDragBegin(TwoFingerDragEvent e)
    {
        canRotate = false;
        isRotating = false;
        prevValue = dragValue = e.Position;
        isDraging = true;
    }

    protected internal override void OnTwoFingerDragMove(TwoFingerDragEvent e)
    {
        prevValue = dragValue;
        dragValue = e.Position;
    }

    protected internal override void OnTwoFingerDragEnd(TwoFingerDragEvent e)
    {
        isDraging = false;
        canRotate = true;
        canZoom = true;
    }
}
