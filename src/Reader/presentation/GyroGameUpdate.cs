using Engine;

namespace Reader;

public class GyroGameUpdate : Behaviour
{
    // needed from the scan controller
    public bool gyroBool;
}
