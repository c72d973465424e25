using Engine;

namespace Reader;

public class GyroGameUpdate : Behaviour
{
}
