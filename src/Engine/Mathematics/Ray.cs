namespace Engine.Mathematics;

/// <summary>A half-line from origin along a unit direction.</summary>
public struct Ray : IEquatable<Ray>, IFormattable
{
    private Vec3 _direction;

    public Vec3 origin;

    /// <summary>The ray's direction; it is normalised when set (a zero direction stays zero).</summary>
    public Vec3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    public Ray(Vec3 origin, Vec3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    /// <summary>The point distance units along the ray.</summary>
    public readonly Vec3 GetPoint(float distance) => origin + _direction * distance;

    public readonly bool Equals(Ray other) => origin.Equals(other.origin) && _direction.Equals(other._direction);
    public override readonly bool Equals(object? obj) => obj is Ray other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);

    /// <summary>"Origin: (x, y, z), Dir: (x, y, z)".</summary>
    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"Origin: {origin.ToString(format, formatProvider)}, Dir: {_direction.ToString(format, formatProvider)}";
}
