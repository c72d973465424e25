using Engine.Mathematics;

namespace Engine;

/// <summary>Camera-facing strips through a list of points, shared by line and trail renderers.</summary>
internal static class Ribbon
{
    /// <summary>
    /// Adds a strip through <paramref name="points"/> (world space). Width and colour go from the first point's
    /// values to the last's along the strip's length.
    /// </summary>
    public static void Emit(IReadOnlyList<Vec3> points, bool loop, float startWidth, float endWidth, ColorF startColor, ColorF endColor, Camera cam, GeometrySink sink)
    {
        int n = points.Count;
        if (n < 2) return;
        int count = loop ? n + 1 : n;
        Vec3 P(int i) => points[i % n];
        var lengths = new float[count];
        for (int i = 1; i < count; i++) lengths[i] = lengths[i - 1] + Vec3.Distance(P(i - 1), P(i));
        float total = lengths[count - 1];
        var camPos = cam.Transform.Position;
        int prevA = -1, prevB = -1;
        for (int i = 0; i < count; i++)
        {
            Vec3 p = P(i);
            Vec3 before = i > 0 ? P(i - 1) : (loop ? P(n - 1) : p);
            Vec3 after = i < count - 1 ? P(i + 1) : (loop ? P(1) : p);
            var tangent = (after - before).normalized;
            var toCam = cam.Orthographic ? -cam.Transform.Forward : (camPos - p).normalized;
            var side = Vec3.Cross(tangent, toCam).normalized;
            if (side.sqrMagnitude < 1e-8f) side = cam.Transform.Up;
            float f = total > 0f ? lengths[i] / total : i / (float)(count - 1);
            float half = 0.5f * (startWidth + (endWidth - startWidth) * f);
            var c = ColorF.LerpUnclamped(startColor, endColor, f);
            int a = sink.Add(p - side * half, new Vec2(f, 0f), c);
            int b = sink.Add(p + side * half, new Vec2(f, 1f), c);
            if (prevA >= 0) sink.Quad(prevA, a, b, prevB);
            prevA = a;
            prevB = b;
        }
    }
}

/// <summary>A strip through a list of positions (world space, or the object's local space).</summary>
public sealed class LineRenderer : Renderer
{
    /// <summary>Most positions one line holds.</summary>
    public const int MaxPositions = 1 << 20;

    private Vec3[] _positions = [Vec3.zero, new Vec3(0f, 0f, 1f)];

    private float _startWidth = 1f, _endWidth = 1f, _widthMultiplier = 1f;

    /// <summary>Widths take finite values only (anything else is ignored), so a stored line cannot draw outside the numbers.</summary>
    public float StartWidth { get => _startWidth; set => _startWidth = float.IsFinite(value) ? value : _startWidth; }
    public float EndWidth { get => _endWidth; set => _endWidth = float.IsFinite(value) ? value : _endWidth; }
    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = float.IsFinite(value) ? value : _widthMultiplier; }
    public ColorF StartColor { get; set; } = ColorF.white;
    public ColorF EndColor { get; set; } = ColorF.white;
    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _positions.Length;
        set
        {
            if (value < 0 || value > MaxPositions) throw new ArgumentOutOfRangeException(nameof(value), $"0..{MaxPositions} positions");
            Array.Resize(ref _positions, value);
        }
    }

    public void SetPosition(int index, Vec3 position)
    {
        if ((uint)index >= (uint)_positions.Length) throw new ArgumentOutOfRangeException(nameof(index));
        _positions[index] = position;
    }

    public Vec3 GetPosition(int index)
    {
        if ((uint)index >= (uint)_positions.Length) throw new ArgumentOutOfRangeException(nameof(index));
        return _positions[index];
    }

    /// <summary>Replaces all positions (the count follows the array).</summary>
    public void SetPositions(Vec3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        if (positions.Length > MaxPositions) throw new ArgumentOutOfRangeException(nameof(positions), $"at most {MaxPositions} positions");
        _positions = (Vec3[])positions.Clone();
    }

    public Vec3[] GetPositions() => (Vec3[])_positions.Clone();

    /// <summary>The positions as one array (a copy each way), as bundles store them.</summary>
    public Vec3[] Positions
    {
        get => GetPositions();
        set => SetPositions(value);
    }

    private List<Vec3> WorldPoints()
    {
        var list = new List<Vec3>(_positions.Length);
        if (UseWorldSpace) list.AddRange(_positions);
        else
        {
            var m = Transform.LocalToWorld;
            foreach (var p in _positions) list.Add(m.MultiplyPoint3x4(p));
        }
        return list;
    }

    public override BoundsF Bounds => BoundsOf(WorldPoints(), 0.5f * MathF.Max(StartWidth, EndWidth) * WidthMultiplier);

    internal override bool HasGeometry => _positions.Length >= 2;

    internal override void Emit(Camera cam, GeometrySink sink)
        => Ribbon.Emit(WorldPoints(), Loop, StartWidth * WidthMultiplier, EndWidth * WidthMultiplier, StartColor, EndColor, cam, sink);
}

/// <summary>
/// A strip behind a moving object: each animation pass it takes the object's position as a new point when the
/// object has moved at least <see cref="MinVertexDistance"/>, and drops points older than <see cref="Time"/> seconds.
/// Width and colour go from the start values at the object to the end values at the oldest point.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Most points kept; the oldest go first.</summary>
    public const int MaxPoints = 1 << 16;

    [NotCopied] private readonly List<(Vec3 Position, double Time)> _points = new();

    private float _time = 5f;

    /// <summary>Seconds a point is kept; finite and at least 0 (anything else is ignored).</summary>
    public float Time { get => _time; set => _time = float.IsFinite(value) ? Math.Max(0f, value) : _time; }
    private float _startWidth = 1f, _endWidth = 1f, _widthMultiplier = 1f;

    /// <summary>Widths take finite values only (anything else is ignored), so a stored line cannot draw outside the numbers.</summary>
    public float StartWidth { get => _startWidth; set => _startWidth = float.IsFinite(value) ? value : _startWidth; }
    public float EndWidth { get => _endWidth; set => _endWidth = float.IsFinite(value) ? value : _endWidth; }
    public float WidthMultiplier { get => _widthMultiplier; set => _widthMultiplier = float.IsFinite(value) ? value : _widthMultiplier; }
    public ColorF StartColor { get; set; } = ColorF.white;
    public ColorF EndColor { get; set; } = ColorF.white;
    public float MinVertexDistance { get; set; } = 0.1f;
    public bool Emitting { get; set; } = true;

    /// <summary>Points kept, oldest first (the object's current position is not among them).</summary>
    public int PositionCount => _points.Count;

    public Vec3 GetPosition(int index) => _points[index].Position;

    public void Clear() => _points.Clear();

    internal void Advance(double now)
    {
        if (!IsActiveAndEnabled) return;
        int drop = 0;
        while (drop < _points.Count && now - _points[drop].Time > Time + 1e-9) drop++;
        if (drop > 0) _points.RemoveRange(0, drop);
        if (!Emitting) return;
        var p = Transform.Position;
        if (_points.Count == 0 || Vec3.Distance(_points[^1].Position, p) >= MinVertexDistance)
        {
            if (_points.Count >= MaxPoints) _points.RemoveAt(0);
            _points.Add((p, now));
        }
    }

    private List<Vec3> HeadFirst()
    {
        var list = new List<Vec3>(_points.Count + 1);
        var head = Transform.Position;
        list.Add(head);
        for (int i = _points.Count - 1; i >= 0; i--)
            if (i != _points.Count - 1 || Vec3.Distance(_points[i].Position, head) > 1e-6f) list.Add(_points[i].Position);
        return list;
    }

    public override BoundsF Bounds => BoundsOf(HeadFirst(), 0.5f * MathF.Max(StartWidth, EndWidth) * WidthMultiplier);

    internal override bool HasGeometry => HeadFirst().Count >= 2;

    internal override void Emit(Camera cam, GeometrySink sink)
        => Ribbon.Emit(HeadFirst(), false, StartWidth * WidthMultiplier, EndWidth * WidthMultiplier, StartColor, EndColor, cam, sink);
}
