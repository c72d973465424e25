using Engine;

namespace Reader;

/// <summary>
/// Base of the screen-anchored quad kit's components. The touch source hands each touch record the
/// component found on the touched object; a component reacts only to touches on its own object.
/// </summary>
public class Quimo : Behaviour
{
}
