using Engine;

namespace Reader;

public class UITipControl : Behaviour
{
}
