using Engine;

namespace Reader;

public class GameControl : Behaviour
{
    public bool isHeng;
}
