using Engine;

namespace Reader;

// needed from the scan controller: the ground switch of a packaged model
public class CloseGround : Behaviour
{
}
