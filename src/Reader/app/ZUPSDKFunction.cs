using Engine;

namespace Reader;

public partial class ZUPSDKFunction : Behaviour
{
}
