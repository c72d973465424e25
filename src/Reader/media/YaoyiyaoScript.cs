using Engine;

namespace Reader;

public class YaoyiyaoScript : Behaviour
{
    // needed from the scan controller
    public bool isActive;
    public void reset(bool isactive) => isActive = isactive;
}
