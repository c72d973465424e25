using Engine;
using Engine.Mathematics;

namespace Platform.VectorLines;

/// <summary>How the points of a line are joined: one continuous strip, or separate two-point segments.</summary>
public enum LineType { Continuous, Discrete }

/// <summary>What fills the corner where two segments of a continuous line meet.</summary>
public enum Joins { None, Fill }

/// <summary>
/// A named line of points in world space with a material and a width (in pixels). <see cref="Draw3D"/> puts the
/// current points on the line's own scene object (named as the line, with a <see cref="LineRenderer"/> in world
/// space); changing the points draws nothing until the next draw. <see cref="Destroy"/> removes the object.
/// </summary>
public sealed class VectorLine
{
    /// <summary>Most points a line takes; more are refused.</summary>
    public const int MaxPoints = 1 << 16;

    private SceneObject? _object;

    public VectorLine(string name, IEnumerable<Vec3> points, Material? material, float width, LineType lineType = LineType.Continuous, Joins joins = Joins.None)
    {
        Name = name ?? "";
        Points = new List<Vec3>(points ?? []);
        if (Points.Count > MaxPoints) throw new ArgumentException($"a line takes at most {MaxPoints} points", nameof(points));
        Material = material;
        Width = float.IsFinite(width) && width > 0f ? width : 1f;
        LineType = lineType;
        Joins = joins;
    }

    public string Name { get; }
    public List<Vec3> Points { get; }
    public Material? Material { get; set; }
    public float Width { get; set; }
    public LineType LineType { get; }
    public Joins Joins { get; set; }

    /// <summary>Times the line was drawn.</summary>
    public int DrawCount { get; private set; }

    /// <summary>The object that shows the line once it was drawn; null before and after <see cref="Destroy"/>.</summary>
    public SceneObject? SceneObject => _object is { Alive: true } o ? o : null;

    /// <summary>Draws the current points in world space.</summary>
    public void Draw3D()
    {
        if (Points.Count > MaxPoints)
        {
            Log.Error($"vector line {Name}: {Points.Count} points are more than {MaxPoints}; not drawn");
            return;
        }
        if (SceneObject is null)
        {
            _object = new SceneObject(Name);
            _object.Add<LineRenderer>();
        }
        var line = _object!.Get<LineRenderer>()!;
        line.UseWorldSpace = true;
        line.StartWidth = line.EndWidth = Width;
        line.SharedMaterial = Material;
        line.SetPositions(LineType == LineType.Continuous ? Points.ToArray() : Points.Take(Points.Count & ~1).ToArray());
        DrawCount++;
    }

    public void Destroy()
    {
        if (SceneObject is { } o) EngineObject.Destroy(o);
        _object = null;
    }
}
