using Engine;

namespace Reader;

public class LineMove : Behaviour
{
}
