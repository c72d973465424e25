using Engine;

namespace Reader;

public class ModelClickControlForProduct : Behaviour
{
}
