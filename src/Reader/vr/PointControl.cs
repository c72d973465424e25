using Engine;

namespace Reader;

public class PointControl : Behaviour
{
    // needed from the scan controller
    public void resetPara() { }
}
