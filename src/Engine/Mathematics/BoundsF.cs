namespace Engine.Mathematics;

/// <summary>An axis-aligned box given by its centre and half-size (extents).</summary>
public struct BoundsF : IEquatable<BoundsF>, IFormattable
{
    public Vec3 center;
    public Vec3 extents;

    /// <summary>A box around center with the given full size.</summary>
    public BoundsF(Vec3 center, Vec3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vec3 size
    {
        readonly get => extents * 2f;
        set => extents = value * 0.5f;
    }

    public Vec3 min
    {
        readonly get => center - extents;
        set => SetMinMax(value, max);
    }

    public Vec3 max
    {
        readonly get => center + extents;
        set => SetMinMax(min, value);
    }

    public void SetMinMax(Vec3 newMin, Vec3 newMax)
    {
        extents = (newMax - newMin) * 0.5f;
        center = newMin + extents;
    }

    /// <summary>Grows the box just enough to hold point.</summary>
    public void Encapsulate(Vec3 point) => SetMinMax(Vec3.Min(min, point), Vec3.Max(max, point));

    /// <summary>Grows the box just enough to hold bounds.</summary>
    public void Encapsulate(BoundsF bounds)
    {
        Encapsulate(bounds.center - bounds.extents);
        Encapsulate(bounds.center + bounds.extents);
    }

    /// <summary>Grows the size by amount on every axis (the extents by half of it).</summary>
    public void Expand(float amount)
    {
        float half = amount * 0.5f;
        extents += new Vec3(half, half, half);
    }

    /// <summary>Grows the size by amount, axis by axis.</summary>
    public void Expand(Vec3 amount) => extents += amount * 0.5f;

    /// <summary>True for points inside or on the surface.</summary>
    public readonly bool Contains(Vec3 point)
    {
        Vec3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x
            && point.y >= lo.y && point.y <= hi.y
            && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>True when the boxes overlap or touch.</summary>
    public readonly bool Intersects(BoundsF other)
    {
        Vec3 lo = min, hi = max, olo = other.min, ohi = other.max;
        return lo.x <= ohi.x && hi.x >= olo.x
            && lo.y <= ohi.y && hi.y >= olo.y
            && lo.z <= ohi.z && hi.z >= olo.z;
    }

    /// <summary>
    /// Whether the ray meets the box ahead of (or at) its origin; distance is how far along the ray it
    /// enters the box, 0 when the origin is inside.
    /// </summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        Vec3 lo = min, hi = max;
        Vec3 o = ray.origin, d = ray.direction;
        float tNear = float.NegativeInfinity;
        float tFar = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis], da = d[axis];
            if (da == 0f)
            {
                // Parallel to this pair of faces: inside the slab or never.
                if (oa < lo[axis] || oa > hi[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float t1 = (lo[axis] - oa) / da;
            float t2 = (hi[axis] - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tNear) tNear = t1;
            if (t2 < tFar) tFar = t2;
            if (tNear > tFar)
            {
                distance = 0f;
                return false;
            }
        }
        if (tFar < 0f)
        {
            distance = 0f;
            return false;
        }
        distance = tNear > 0f ? tNear : 0f;
        return true;
    }

    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Squared distance from point to the box; 0 inside.</summary>
    public readonly float SqrDistance(Vec3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    /// <summary>The point of the box nearest to point (point itself when inside).</summary>
    public readonly Vec3 ClosestPoint(Vec3 point)
    {
        Vec3 lo = min, hi = max;
        return new Vec3(
            EMath.Clamp(point.x, lo.x, hi.x),
            EMath.Clamp(point.y, lo.y, hi.y),
            EMath.Clamp(point.z, lo.z, hi.z));
    }

    /// <summary>Approximate, as for <see cref="Vec3"/> on centre and extents.</summary>
    public static bool operator ==(BoundsF a, BoundsF b) => a.center == b.center && a.extents == b.extents;
    public static bool operator !=(BoundsF a, BoundsF b) => !(a == b);

    public readonly bool Equals(BoundsF other) => center.Equals(other.center) && extents.Equals(other.extents);
    public override readonly bool Equals(object? obj) => obj is BoundsF other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    /// <summary>"Center: (x, y, z), Extents: (x, y, z)".</summary>
    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"Center: {center.ToString(format, formatProvider)}, Extents: {extents.ToString(format, formatProvider)}";
}
