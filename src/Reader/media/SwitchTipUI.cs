using Engine;

namespace Reader;

public class SwitchTipUI : Behaviour
{
    // needed from the scan controller
    public void EnableUI(int index) { }
}
