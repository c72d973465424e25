using Engine;

namespace Reader;

/// <summary>How a callout line runs from its object to its target.</summary>
public enum LineType
{
    line = 0,
    z = 1,
    bezier2 = 2,
    bezier3 = 3,
    bezier6 = 4,
    bezier12 = 5,
}

/// <summary>A callout line from its object to its side panel. Drawing is not built yet; the presenter switches it and the button widgets create it.</summary>
public class DrawLine1 : Behaviour
{
    public Material? mat;
    public float width;
    public LineType lineType;
    /// <summary>The target as a viewport point, used without <c>t2</c>; the panel writes it each frame.</summary>
    public Engine.Mathematics.Vec3 t2_Pos;

    /// <summary>The side panel the line leads to.</summary>
    public UIController? uic;
}
