using Engine;

namespace Reader;

public class PanoramaBookControl : Behaviour
{
}
