using Engine;
using Engine.Mathematics;

namespace Platform.Paths;

/// <summary>
/// The bezier path animator stand-in: a path is a component whose object's children, in child order, are
/// its control points, joined by cubic Bézier segments that pass through every point with smooth tangents
/// (each segment's handles lie a sixth of the neighbouring chord from its ends, as a Catmull-Rom spline would
/// give); a <see cref="PathAnimator"/> moves a transform along it. Hand-set handles, arc-length speed,
/// orientation along the path and events at points are left out: the parameter t runs evenly over the
/// segments, not over distance.
/// </summary>
public sealed class BezierPath : Behaviour
{
    /// <summary>The path runs from the last point back to the first.</summary>
    public bool Loop;

    /// <summary>The control points: the object's children (active or not) in child order.</summary>
    public int ControlPointCount => Transform.ChildCount;

    /// <summary>Segments between the points: one fewer than the points, or as many when the path loops (0 below two points).</summary>
    public int SegmentCount
    {
        get
        {
            int n = ControlPointCount;
            if (n < 2) return 0;
            return Loop ? n : n - 1;
        }
    }

    public Vec3 ControlPoint(int index) => Transform.GetChild(index).Position;

    /// <summary>
    /// The world position at <paramref name="t"/> from 0 (the first point) to 1 (the last point, or the first
    /// again when the path loops). t outside 0..1 is clamped, or wrapped when the path loops; without points
    /// the path's own position, with one point that point.
    /// </summary>
    public Vec3 GetPosition(float t)
    {
        int n = ControlPointCount;
        if (n == 0) return Transform.Position;
        if (n == 1) return ControlPoint(0);
        if (!float.IsFinite(t)) t = 0f;
        int segments = SegmentCount;
        if (Loop)
        {
            t -= MathF.Floor(t);
        }
        else t = Math.Clamp(t, 0f, 1f);
        float s = t * segments;
        int i = Math.Min((int)MathF.Floor(s), segments - 1);
        if (i < 0) i = 0;
        float u = s - i;
        var (p0, c0, c1, p1) = Segment(i);
        return Cubic(p0, c0, c1, p1, u);
    }

    /// <summary>Segment <paramref name="i"/>'s start point, its two handles and its end point.</summary>
    public (Vec3 Start, Vec3 Handle0, Vec3 Handle1, Vec3 End) Segment(int i)
    {
        int n = ControlPointCount;
        Vec3 P(int k) => ControlPoint(Loop ? ((k % n) + n) % n : Math.Clamp(k, 0, n - 1));
        var p0 = P(i);
        var p1 = P(i + 1);
        var before = P(i - 1);
        var after = P(i + 2);
        return (p0, p0 + (p1 - before) / 6f, p1 - (after - p0) / 6f, p1);
    }

    /// <summary>The cubic Bézier curve with those four points at u (0 to 1).</summary>
    public static Vec3 Cubic(Vec3 p0, Vec3 c0, Vec3 c1, Vec3 p1, float u)
    {
        float v = 1f - u;
        return p0 * (v * v * v) + c0 * (3f * v * v * u) + c1 * (3f * v * u * u) + p1 * (u * u * u);
    }
}

/// <summary>
/// Moves a transform (<see cref="Target"/>, its own object's by default) along a <see cref="BezierPath"/> over
/// <see cref="Duration"/> seconds at <see cref="Speed"/> times the scaled frame time. Play starts or resumes,
/// pause holds, stop goes back to the start, seek jumps; duration and speed are stored with the scene. At the
/// end a path that does not repeat stops and raises
/// <see cref="Ended"/> (and sends "OnPathEnd" to its object by name).
/// </summary>
public sealed class PathAnimator : Behaviour
{
    // stored with the scene; read through Duration and Speed, which keep a bundle's odd values in range
    [SerializedField] private float duration = 10f;
    [SerializedField] private float speed = 1f;
    private float _position;

    public BezierPath? Path;

    /// <summary>The moved transform; the animator's own when not set.</summary>
    public Transform? Target;

    /// <summary>Starts playing when the component starts.</summary>
    public bool PlayOnStart;

    /// <summary>At the end, run again from the start instead of stopping.</summary>
    public bool Repeat;

    public event Action<PathAnimator>? Ended;

    /// <summary>Seconds from start to end at speed 1; at least a thousandth of a second.</summary>
    public float Duration
    {
        get => float.IsFinite(duration) ? Math.Max(0.001f, duration) : 10f;
        set => duration = float.IsFinite(value) ? Math.Max(0.001f, value) : duration;
    }

    /// <summary>Fastest rate of travel a speed may ask for.</summary>
    public const float MaxSpeed = 1e6f;

    /// <summary>Multiplies the rate of travel; 0 holds the target where it is while still playing. Kept within 0 and <see cref="MaxSpeed"/>.</summary>
    public float Speed
    {
        get => float.IsFinite(speed) ? Math.Clamp(speed, 0f, MaxSpeed) : 1f;
        set => speed = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxSpeed) : speed;
    }

    /// <summary>Where the target stands along the path, 0 to 1.</summary>
    public float Position => _position;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (_position >= 1f && !Repeat) _position = 0f;
        IsPlaying = true;
        Place();
    }

    public void Pause() => IsPlaying = false;

    /// <summary>Stops and goes back to the start of the path.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _position = 0f;
        Place();
    }

    /// <summary>Moves the target to <paramref name="position"/> (0 to 1) at once; playing or not stays as it was.</summary>
    public void Seek(float position)
    {
        _position = float.IsFinite(position) ? Math.Clamp(position, 0f, 1f) : 0f;
        Place();
    }

    protected override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected override void OnFrame()
    {
        if (!IsPlaying) return;
        float step = Time.DeltaTime * Speed / Duration;
        if (step <= 0f) return;
        float p = _position + step;
        if (p < 1f)
        {
            _position = p;
            Place();
            return;
        }
        if (Repeat)
        {
            _position = p - MathF.Floor(p);
            Place();
            return;
        }
        _position = 1f;
        Place();
        IsPlaying = false;
        Ended?.Invoke(this);
        SceneObject.SendByName("OnPathEnd", null, requireReceiver: false);
    }

    private void Place()
    {
        var target = Target ?? Transform;
        if (Path is null || !Path.SceneObject.Alive || target.SceneObject is not { Alive: true }) return;
        target.Position = Path.GetPosition(_position);
    }
}
