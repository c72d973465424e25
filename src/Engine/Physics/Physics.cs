/*
 * Answers ray casts against a list of colliders and passes that list on for contact checks after
 * each physics step. A collider adds itself to its runtime's PhysicsWorld when woken and removes
 * itself when destroyed; being disabled or inactive only makes queries skip it. A cast filters by
 * participation and layer, then lets each remaining collider test its own shape through Intersect.
 * The static Physics class forwards to the world of the current runtime.
 */
using Engine.Mathematics;

namespace Engine;

public readonly record struct RayHit(Collider Collider, Vec3 Point, Vec3 Normal, float Distance)
{
    /// <summary>
    /// Read this only after a hit: a failed RayCast leaves a default RayHit whose Collider is null.
    /// </summary>
    public Transform Transform => Collider.Transform;
}

/// <summary>A collider: ray casts see it while it is enabled and its object is active.</summary>
public abstract class Collider : Component
{
    private bool _enabled = true;

    public bool Enabled { get => _enabled; set => _enabled = value; }
    public bool IsTrigger { get; set; }

    /// <summary>
    /// Evaluated at query time, so toggling Enabled needs no re-registration. IsDestroyed is tested
    /// before the object is touched.
    /// </summary>
    internal bool Participates => _enabled && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>Ray test in world space; distance along the (normalised) ray.</summary>
    internal abstract bool Intersect(Ray ray, out float distance, out Vec3 normal);

    /// <summary>
    /// World-space box. TriggerContacts compares these boxes rather than the exact shapes, so two
    /// spheres can count as touching before their surfaces meet.
    /// </summary>
    public abstract BoundsF Bounds { get; }

    internal override void WakeInternal() => SceneObject.Runtime.Physics.Register(this);

    internal override void OnDestroyInternal() => SceneObject.Runtime.Physics.Unregister(this);

    /// <summary>Intersection of a world ray with a local axis-aligned box under this object's transform.</summary>
    protected bool IntersectLocalBox(Ray ray, Vec3 center, Vec3 size, out float distance, out Vec3 normal)
    {
        distance = 0f;
        normal = Vec3.zero;
        // The ray is moved into local space, where the box is axis-aligned, and clipped against
        // the three pairs of faces. A unit box at the origin, hit from z = -5 along +z, gives tmin
        // 4.5, tmax 5.5 and normal (0, 0, -1).
        var toLocal = Transform.WorldToLocal;
        var o = toLocal.MultiplyPoint3x4(ray.origin);
        var d = toLocal.MultiplyVector(ray.direction);
        var box = new BoundsF(center, size);
        var lmin = box.min; var lmax = box.max;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axisHit = -1; float sign = 0f;
        for (int a = 0; a < 3; a++)
        {
            float oa = o[a], da = d[a];
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise this axis sets no limit. Dividing by da here could give
            // infinity or NaN.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lmin[a] || oa > lmax[a]) return false;
                continue;
            }
            float t1 = (lmin[a] - oa) / da, t2 = (lmax[a] - oa) / da;
            float s = -1f;
            // Going in the negative direction the ray enters through the max face, so the normal's
            // sign becomes +1.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axisHit = a; sign = s; }
            if (t2 < tmax) tmax = t2;
            // The latest entry lies beyond the earliest exit, so the ray is never between all the
            // faces at once.
            if (tmin > tmax) return false;
        }
        // a ray that starts inside the box does not hit it (the engine reports only entries into colliders)
        if (tmax < 0f || tmin < 0f) return false;
        float tl = tmin;
        var localHit = o + d * tl;
        var worldHit = Transform.TransformPoint(localHit);
        // Measured between world points because t belongs to the local ray, which scale may have
        // stretched.
        distance = (worldHit - ray.origin).magnitude;
        if (axisHit >= 0)
        {
            var n = Vec3.zero;
            n[axisHit] = sign;
            normal = Transform.TransformDirection(n).normalized;
        }
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    public Vec3 Center { get; set; } = Vec3.zero;
    public Vec3 Size { get; set; } = Vec3.one;

    internal override bool Intersect(Ray ray, out float distance, out Vec3 normal)
        => IntersectLocalBox(ray, Center, Size, out distance, out normal);

    public override BoundsF Bounds
    {
        get
        {
            // Starts from the transformed centre so that the world origin is not drawn into the
            // box.
            var b = new BoundsF(Transform.TransformPoint(Center), Vec3.zero);
            var e = Size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the sign on each axis: i = 5 gives (+x, -y, +z).
                // All eight corners are needed because rotation can make any of them the extreme.
                var corner = new Vec3((i & 1) == 0 ? -e.x : e.x, (i & 2) == 0 ? -e.y : e.y, (i & 4) == 0 ? -e.z : e.z);
                b.Encapsulate(Transform.TransformPoint(Center + corner));
            }
            return b;
        }
    }
}

public sealed class SphereCollider : Collider
{
    public Vec3 Center { get; set; } = Vec3.zero;
    public float Radius { get; set; } = 0.5f;

    /// <summary>
    /// The largest absolute axis scale is used so the shape stays a sphere: radius 0.5 under scale
    /// (1, -3, 2) becomes 1.5.
    /// </summary>
    private float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
        }
    }

    /// <summary>
    /// Solves the ray-sphere quadratic with its leading coefficient taken as 1, so the direction
    /// must have unit length. From z = -5 along +z at a 0.5 sphere at the origin: b = -5, cc =
    /// 24.75, disc = 0.25, t = 4.5.
    /// </summary>
    internal override bool Intersect(Ray ray, out float distance, out Vec3 normal)
    {
        distance = 0f;
        normal = Vec3.zero;
        var c = Transform.TransformPoint(Center);
        float r = WorldRadius;
        var oc = ray.origin - c;
        float b = Vec3.Dot(oc, ray.direction);
        float cc = Vec3.Dot(oc, oc) - r * r;
        // The origin is outside and the ray points away from the centre.
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0f) return false; // the ray starts inside the sphere: not an entry
        distance = t;
        normal = (ray.GetPoint(t) - c).normalized;
        return true;
    }

    public override BoundsF Bounds => new(Transform.TransformPoint(Center), Vec3.one * (2f * WorldRadius));
}

/// <summary>Ray casts against the scene's colliders, and their contacts at each physics step.</summary>
public sealed class PhysicsWorld
{
    private readonly List<Collider> _colliders = new();

    internal PhysicsWorld(EngineRuntime rt) { }

    public Vec3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>
    /// The check keeps a collider from being listed, and so reported, twice.
    /// </summary>
    internal void Register(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void Unregister(Collider c) => _colliders.Remove(c);

    /// <summary>The nearest hit within <paramref name="maxDistance"/> on the layers of the mask (triggers included).</summary>
    public bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        bool any = false;
        float best = float.PositiveInfinity;
        foreach (var c in _colliders)
        {
            // Layer 3 passes when bit 3 (value 8) is set; the default mask of -1 has every bit
            // set.
            if (!c.Participates || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            // A hit at exactly maxDistance counts. On equal distances the collider registered
            // first wins.
            if (!c.Intersect(ray, out float d, out var n) || d > maxDistance || d >= best) continue;
            best = d;
            hit = new RayHit(c, ray.GetPoint(d), n, d);
            any = true;
        }
        return any;
    }

    /// <summary>Every hit within the distance, in collider registration order (not sorted by distance).</summary>
    public List<RayHit> RayCastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        // A new list for each call, empty when nothing is hit.
        var list = new List<RayHit>();
        foreach (var c in _colliders)
        {
            if (!c.Participates || (layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Intersect(ray, out float d, out var n) && d <= maxDistance) list.Add(new RayHit(c, ray.GetPoint(d), n, d));
        }
        return list;
    }

    private readonly ContactTracker _contacts = new();

    /// <summary>End of a physics step: trigger and collision contacts are reported (see <see cref="ContactTracker"/>).</summary>
    internal void AfterStep() => _contacts.Step(_colliders);
}

public static class Physics
{
    public static bool RayCast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => EngineRuntime.Current.Physics.RayCast(ray, out hit, maxDistance, layerMask);

    public static List<RayHit> RayCastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = -1)
        => EngineRuntime.Current.Physics.RayCastAll(ray, maxDistance, layerMask);

    public static Vec3 Gravity { get => EngineRuntime.Current.Physics.Gravity; set => EngineRuntime.Current.Physics.Gravity = value; }
}
