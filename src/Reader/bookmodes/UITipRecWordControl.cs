using Engine;

namespace Reader;

public class UITipRecWordControl : Behaviour
{
    // needed from the scan controller
    public void ChangeRecWordUITips() { }
}
