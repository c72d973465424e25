using Engine;

namespace Reader;

public class ZUPSDKFunction : Behaviour
{
}
