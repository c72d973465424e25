namespace Engine.Mathematics;

/// <summary>
/// A plane of the points p with Dot(normal, p) + distance = 0, normal unit length.
/// The side the normal points to is the positive side.
/// </summary>
public struct PlaneF : IEquatable<PlaneF>, IFormattable
{
    public Vec3 normal;
    public float distance;

    /// <summary>The plane through point with the given normal (normalised here).</summary>
    public PlaneF(Vec3 inNormal, Vec3 inPoint)
    {
        normal = inNormal.normalized;
        distance = -Vec3.Dot(normal, inPoint);
    }

    /// <summary>The plane with the given normal (normalised here) and offset d.</summary>
    public PlaneF(Vec3 inNormal, float d)
    {
        normal = inNormal.normalized;
        distance = d;
    }

    /// <summary>
    /// The plane through three points, with the normal Cross(b − a, c − a) normalised.
    /// </summary>
    public PlaneF(Vec3 a, Vec3 b, Vec3 c)
    {
        normal = Vec3.Cross(b - a, c - a).normalized;
        distance = -Vec3.Dot(normal, a);
    }

    public void SetNormalAndPosition(Vec3 inNormal, Vec3 inPoint) => this = new PlaneF(inNormal, inPoint);

    public void Set3Points(Vec3 a, Vec3 b, Vec3 c) => this = new PlaneF(a, b, c);

    /// <summary>The same plane facing the other way.</summary>
    public readonly PlaneF flipped => new() { normal = -normal, distance = -distance };

    public void Flip()
    {
        normal = -normal;
        distance = -distance;
    }

    /// <summary>Signed distance from the plane; positive on the side the normal points to.</summary>
    public readonly float GetDistanceToPoint(Vec3 point) => Vec3.Dot(normal, point) + distance;

    /// <summary>True when the point lies strictly on the positive side.</summary>
    public readonly bool GetSide(Vec3 point) => GetDistanceToPoint(point) > 0f;

    public readonly bool SameSide(Vec3 a, Vec3 b)
    {
        float da = GetDistanceToPoint(a);
        float db = GetDistanceToPoint(b);
        return (da > 0f && db > 0f) || (da <= 0f && db <= 0f);
    }

    public readonly Vec3 ClosestPointOnPlane(Vec3 point) => point - normal * GetDistanceToPoint(point);

    /// <summary>
    /// Where the ray meets the plane. True with enter the distance along the ray when it hits ahead
    /// of its origin. A ray parallel to the plane gives false with enter 0; a plane behind the ray
    /// gives false with enter negative (the distance backwards).
    /// </summary>
    public readonly bool Raycast(Ray ray, out float enter)
    {
        float along = Vec3.Dot(ray.direction, normal);
        float toPlane = -Vec3.Dot(ray.origin, normal) - distance;
        if (EMath.Approximately(along, 0f))
        {
            enter = 0f;
            return false;
        }
        enter = toPlane / along;
        return enter > 0f;
    }

    public readonly bool Equals(PlaneF other) => normal.Equals(other.normal) && distance.Equals(other.distance);
    public override readonly bool Equals(object? obj) => obj is PlaneF other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(normal, distance);

    /// <summary>"(normal:(x, y, z), distance:d)".</summary>
    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"(normal:{normal.ToString(format, formatProvider)}, distance:{NumberFormat.Format(distance, format, "F2", formatProvider)})";
}
