using Engine;

namespace Reader;

public class ModelClickControlForProduct : Behaviour
{
    // needed by the content presenter: tap switching allowed
    public bool canTap;
}
