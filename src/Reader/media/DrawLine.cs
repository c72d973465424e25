using Engine;

namespace Reader;

public class DrawLine : Behaviour
{
}
