using Engine;

namespace Reader;

public class SwitchTipUI : Behaviour
{
}
