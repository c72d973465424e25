using Engine;

namespace Reader;

public class SoundControl : Behaviour
{
}
