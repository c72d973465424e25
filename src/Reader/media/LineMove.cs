using Engine;

namespace Reader;

public class LineMove : Behaviour
{
    /// <summary>The scan line's vertical position (its local y).</summary>
    public float getLinePosY => Transform.LocalPosition.y;
}
