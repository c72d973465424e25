using Engine;

namespace Reader;

public class PuzzleControl : Behaviour
{
}
