using Engine;

namespace Reader;

public class VideoCam : Behaviour
{
}
