using Engine;

namespace Reader;

public class CourseWareControl : Behaviour
{
}
