using Engine;

namespace Reader;

public class SwitchTipUI : Behaviour
{
    // needed from the scan controller
    public void EnableUI(int index) { }

    // needed from the back operations: the scan-guide picture shown last
    public int shownGuide = -1;
    public void SwitchTipUIS(int index) => shownGuide = index;
}
