using Engine;

namespace Reader;

public class MagicMirrorBookControl : Behaviour
{
}
