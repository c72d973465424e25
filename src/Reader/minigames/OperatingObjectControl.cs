/*
 * Declares a Behaviour component whose body is empty, adding no members.
 */
using Engine;

namespace Reader;

public class OperatingObjectControl : Behaviour
{
}
