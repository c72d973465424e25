/*
 * Adds no state or logic; all it does comes from Behaviour.
 */
using Engine;

namespace Reader;

public class UITipClassScheduleWordControl : Behaviour
{
}
