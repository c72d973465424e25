using Engine;

namespace Reader;

public class PointControl : Behaviour
{
}
