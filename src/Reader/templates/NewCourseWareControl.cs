using Engine;

namespace Reader;

public class NewCourseWareControl : Behaviour
{
}
