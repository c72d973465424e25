using Engine;

namespace Reader;

public class VXMLParse : Behaviour
{
}
