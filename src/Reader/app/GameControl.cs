using Engine;

namespace Reader;

public partial class GameControl : Behaviour
{
    public bool isHeng;
}
