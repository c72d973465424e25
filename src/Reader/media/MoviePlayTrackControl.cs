using Engine;

namespace Reader;

public class MoviePlayTrackControl : Behaviour
{
}
