using Engine;

namespace Reader;

public class YaoyiyaoScript : Behaviour
{
}
