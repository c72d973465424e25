/*
 * An empty Behaviour: everything it can do comes from the base class.
 */
using Engine;

namespace Reader;

public class Commons : Behaviour
{
}
