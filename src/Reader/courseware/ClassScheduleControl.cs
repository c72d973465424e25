using Engine;

namespace Reader;

public class ClassScheduleControl : Behaviour
{
}
