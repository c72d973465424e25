using Engine;

namespace Reader;

public class RavAzBookControl : Behaviour
{
}
