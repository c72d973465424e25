using Engine;

namespace Reader;

public class DrawBookControl : Behaviour
{
}
