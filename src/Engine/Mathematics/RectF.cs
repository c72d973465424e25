namespace Engine.Mathematics;

/// <summary>
/// An axis-aligned rectangle from (x, y) with a width and height. Which way y runs depends on the
/// space it lives in (screen and viewport y up, GUI y down); the rectangle itself does not care.
/// </summary>
public struct RectF : IEquatable<RectF>, IFormattable
{
    public float x;
    public float y;
    public float width;
    public float height;

    public RectF(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public RectF(Vec2 position, Vec2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static RectF zero => new(0f, 0f, 0f, 0f);

    public static RectF MinMaxRect(float xmin, float ymin, float xmax, float ymax)
        => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vec2 position
    {
        readonly get => new(x, y);
        set { x = value.x; y = value.y; }
    }

    public Vec2 size
    {
        readonly get => new(width, height);
        set { width = value.x; height = value.y; }
    }

    /// <summary>Setting the centre moves the rectangle and keeps its size.</summary>
    public Vec2 center
    {
        readonly get => new(x + width / 2f, y + height / 2f);
        set { x = value.x - width / 2f; y = value.y - height / 2f; }
    }

    /// <summary>Setting xMin moves the left edge and keeps the right edge.</summary>
    public float xMin
    {
        readonly get => x;
        set { float right = x + width; x = value; width = right - value; }
    }

    /// <summary>Setting yMin moves the bottom (or top) edge and keeps the opposite one.</summary>
    public float yMin
    {
        readonly get => y;
        set { float far = y + height; y = value; height = far - value; }
    }

    /// <summary>Setting xMax moves the right edge and keeps the left edge.</summary>
    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    public Vec2 min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.x; yMin = value.y; }
    }

    public Vec2 max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.x; yMax = value.y; }
    }

    /// <summary>True for points on the min edges and inside; the max edges are outside.</summary>
    public readonly bool Contains(Vec2 point)
        => point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    public readonly bool Contains(Vec3 point) => Contains(new Vec2(point.x, point.y));

    /// <summary>Like <see cref="Contains(Vec2)"/>; with allowInverse a negative width or height is accepted.</summary>
    public readonly bool Contains(Vec2 point, bool allowInverse)
        => allowInverse ? Normalised(this).Contains(point) : Contains(point);

    /// <summary>True when the two rectangles share some area (touching edges do not count).</summary>
    public readonly bool Overlaps(RectF other)
        => other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public readonly bool Overlaps(RectF other, bool allowInverse)
        => allowInverse ? Normalised(this).Overlaps(Normalised(other)) : Overlaps(other);

    private static RectF Normalised(RectF r)
    {
        if (r.width < 0f) { r.x += r.width; r.width = -r.width; }
        if (r.height < 0f) { r.y += r.height; r.height = -r.height; }
        return r;
    }

    /// <summary>Exact comparison of all four numbers.</summary>
    public static bool operator ==(RectF a, RectF b) => a.Equals(b);
    public static bool operator !=(RectF a, RectF b) => !a.Equals(b);

    public readonly bool Equals(RectF other)
        => x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is RectF other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    /// <summary>"(x:0.00, y:0.00, width:0.00, height:0.00)".</summary>
    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);
    public readonly string ToString(string? format, IFormatProvider? formatProvider)
        => $"(x:{NumberFormat.Format(x, format, "F2", formatProvider)}, y:{NumberFormat.Format(y, format, "F2", formatProvider)}, width:{NumberFormat.Format(width, format, "F2", formatProvider)}, height:{NumberFormat.Format(height, format, "F2", formatProvider)})";
}
