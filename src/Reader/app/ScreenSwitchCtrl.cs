/*
 * An empty component that adds no state or behaviour to its base class.
 */
using Engine;

namespace Reader;

public class ScreenSwitchCtrl : Behaviour
{
}
