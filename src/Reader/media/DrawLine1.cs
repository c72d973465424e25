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

    /// <summary>The side panel the line leads to.</summary>
    public UIController? uic;
}
