using Engine.Mathematics;

namespace Engine;

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> along the local axis <see cref="Direction"/> (0 x, 1 y, 2 z) with
/// half-sphere caps, <see cref="Height"/> long from cap to cap (never shorter than its diameter).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public Vec3 Center { get; set; } = Vec3.zero;
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    public int Direction { get; set; } = 1;

    private int Axis => Direction is >= 0 and <= 2 ? Direction : 1;

    private float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            float r = 0f;
            for (int a = 0; a < 3; a++) if (a != Axis) r = MathF.Max(r, MathF.Abs(s[a]));
            return MathF.Abs(Radius) * r;
        }
    }

    /// <summary>The world ends of the capsule's inner segment (the centres of its caps).</summary>
    private (Vec3 A, Vec3 B) Segment()
    {
        float half = MathF.Max(0f, MathF.Abs(Height) / 2f - MathF.Abs(Radius));
        var d = Vec3.zero;
        d[Axis] = half;
        return (Transform.TransformPoint(Center - d), Transform.TransformPoint(Center + d));
    }

    internal override bool Intersect(Ray ray, out float distance, out Vec3 normal)
    {
        distance = 0f;
        normal = Vec3.zero;
        var (a, b) = Segment();
        float r = WorldRadius;
        if (!(r > 0f) || !float.IsFinite(r)) return false;
        var o = ray.origin;
        var dir = ray.direction;
        // a ray that starts inside does not hit it (only entries count, as for the other colliders)
        if (DistanceToSegment(o, a, b, out _) < r) return false;
        float best = float.PositiveInfinity;
        Vec3 bestNormal = Vec3.zero;
        var ab = b - a;
        float len2 = Vec3.Dot(ab, ab);
        if (len2 > 1e-12f)
        {
            // the cylinder's side: |(p - a) x ab|^2 = r^2 |ab|^2
            var ao = o - a;
            var c1 = Vec3.Cross(dir, ab);
            var c2 = Vec3.Cross(ao, ab);
            float qa = Vec3.Dot(c1, c1), qb = 2f * Vec3.Dot(c1, c2), qc = Vec3.Dot(c2, c2) - r * r * len2;
            float disc = qb * qb - 4f * qa * qc;
            if (qa > 1e-12f && disc >= 0f)
            {
                float t = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                if (t >= 0f)
                {
                    var p = ray.GetPoint(t);
                    float s = Vec3.Dot(p - a, ab) / len2;
                    if (s >= 0f && s <= 1f) { best = t; bestNormal = (p - (a + ab * s)).normalized; }
                }
            }
        }
        foreach (var c in new[] { a, b })
        {
            var oc = o - c;
            float hb = Vec3.Dot(oc, dir), hc = Vec3.Dot(oc, oc) - r * r;
            float disc = hb * hb - hc;
            if (disc < 0f) continue;
            float t = -hb - MathF.Sqrt(disc);
            if (t < 0f || t >= best) continue;
            best = t;
            bestNormal = (ray.GetPoint(t) - c).normalized;
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        normal = bestNormal;
        return true;
    }

    private static float DistanceToSegment(Vec3 p, Vec3 a, Vec3 b, out float s)
    {
        var ab = b - a;
        float len2 = Vec3.Dot(ab, ab);
        s = len2 > 1e-12f ? Math.Clamp(Vec3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return (p - (a + ab * s)).magnitude;
    }

    public override BoundsF Bounds
    {
        get
        {
            var (a, b) = Segment();
            float r = WorldRadius;
            var box = new BoundsF(a, Vec3.one * (2f * r));
            box.Encapsulate(new BoundsF(b, Vec3.one * (2f * r)));
            return box;
        }
    }
}

/// <summary>
/// Taps on colliders: a finger (the primary pointer) that goes down over a collider and is lifted
/// over the same collider, seen from the main camera, sends <see cref="Message"/> to that collider's object (to every
/// component of it that has the method); the press itself sends <see cref="PressMessage"/> to the collider's object
/// under the finger. The UI does not hold them back. Run in the input pass, after the UI's pointer events.
/// </summary>
public sealed class ColliderTaps
{
    /// <summary>The method called on the tapped collider's object.</summary>
    public const string Message = "OnTapReleased";

    /// <summary>The method called on the collider's object a finger goes down on.</summary>
    public const string PressMessage = "OnMouseDown";

    private readonly EngineRuntime _rt;
    private Collider? _pressed;

    private ColliderTaps(EngineRuntime rt) => _rt = rt;

    internal static void Attach(EngineRuntime rt)
    {
        var taps = rt.Service(static r => new ColliderTaps(r));
        rt.HookInput(taps.Process);
    }

    private Collider? Under(Vec2 screen)
    {
        var cam = Camera.Main;
        if (cam is null) return null;
        var ray = cam.ScreenPointToRay(new Vec3(screen.x, screen.y, 0f));
        return _rt.Physics.RayCast(ray, out var hit) ? hit.Collider : null;
    }

    private void Process()
    {
        var input = _rt.Input;
        if (input.TouchCount == 0) { _pressed = null; return; }
        var t0 = input.GetTouch(0);
        if (input.PointerDown)
        {
            _pressed = Under(t0.Position);
            if (_pressed is { } down && !down.IsDestroyed && down.Participates)
            {
                try { down.SceneObject.SendByName(PressMessage, requireReceiver: false); }
                catch (Exception ex) { _rt.ReportException(ex, down); }
            }
        }
        if (!input.PointerUp) return;
        var pressed = _pressed;
        _pressed = null;
        if (pressed is null || pressed.IsDestroyed || !pressed.Participates) return;
        if (!ReferenceEquals(Under(t0.Position), pressed)) return;
        try { pressed.SceneObject.SendByName(Message, requireReceiver: false); }
        catch (Exception ex) { _rt.ReportException(ex, pressed); }
    }
}
