using Engine;

namespace Reader;

public class AimAtUIControl : Behaviour
{
}
