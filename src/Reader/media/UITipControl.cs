using Engine;

namespace Reader;

public class UITipControl : Behaviour
{
    // needed from the back operations: all gesture tips hidden
    public bool tipsShown;
    public void HideAllUITip() => tipsShown = false;
}
