using Engine;

namespace Reader;

public class ShotBackgroundControl : Behaviour
{
}
