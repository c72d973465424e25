using Engine;

namespace Reader;

public class ScanCoverToBookControl : Behaviour
{
}
