using Engine;

namespace Reader;

public class VJsonParse : Behaviour
{
}
