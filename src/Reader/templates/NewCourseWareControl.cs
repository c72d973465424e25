using System.Collections;
using Engine;

namespace Reader;

public class NewCourseWareControl : Behaviour
{
    // needed by the content presenter: the courseware book reset, one frame long until the player exists
    public IEnumerator NewCourseWareBookResetParameter()
    {
        yield return Wait.Frame;
    }
}
