using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// The photo player camera's gaze ray: each frame a ray from the camera along its view; a hit on a voice hot
/// spot ("PanoAudioObject" in its name) counts toward its dwell, no hit starts the dwell again, any other hit
/// keeps it.
/// </summary>
public sealed class RayHit : Behaviour
{
    public const string VoiceObjectName = "PanoAudioObject";

    protected override void OnFrame()
    {
        var t = Transform;
        if (!Physics.RayCast(new Ray(t.Position, t.Forward), out var hit))
        {
            AudioMgr.instance.resetTimer();
            return;
        }
        var hitObject = hit.Collider.SceneObject;
        if (hitObject.Name.Contains(VoiceObjectName, StringComparison.Ordinal))
            AudioMgr.instance.trigger(hitObject.Get<AudioSource>(), Time.DeltaTime);
    }
}

/// <summary>
/// Turns the photo player's camera by one finger: while the finger moves, the camera turns about its right axis
/// and the world's up axis by the finger's offset from where it came down, in fractions of the main camera's view,
/// times <see cref="turnSpeed"/> degrees. Two or more fingers turn nothing.
/// </summary>
public sealed class MoveCamera : Behaviour
{
    public float near;
    public float far;
    public float turnSpeed;
    public float panSpeed;
    public float zoomSpeed;
    public Vec3 mouseOrigin;
    public bool isPanning;
    public bool isRotating;
    public bool isZooming;
    public PhotoPlayer? PhotoPlayer;
    public Vec2 m_screenPos;

    protected override void OnCreated()
    {
        isPanning = isRotating = isZooming = false;
        near = 30f;
        far = 150f;
        turnSpeed = 10f;
        panSpeed = 10f;
        zoomSpeed = 30f;
        Input.MultiTouchEnabled = true;
        PhotoPlayer = SceneObject.Find(UIControl.PlayerObjectName)?.Get<PhotoPlayer>();
    }

    protected override void OnFrame()
    {
        if (Input.TouchCount != 1) return;
        var touch = Input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) m_screenPos = touch.Position;
        else if (touch.Phase == TouchPhase.Moved)
        {
            var v = ViewportOffset(touch.Position - m_screenPos);
            var t = Transform;
            t.RotateAround(t.Position, t.Right, -v.y * turnSpeed);
            t.RotateAround(t.Position, Vec3.up, v.x * turnSpeed);
        }
        ADLog.Log("==================name==========" + Name);
    }

    /// <summary>A screen offset in fractions of the main camera's view (of the screen without one).</summary>
    private static Vec2 ViewportOffset(Vec2 offset)
    {
        var size = Camera.Main is { } cam ? new Vec2(cam.PixelRect.width, cam.PixelRect.height) : new Vec2(Screen.Width, Screen.Height);
        return new Vec2(size.x > 0f ? offset.x / size.x : 0f, size.y > 0f ? offset.y / size.y : 0f);
    }
}
