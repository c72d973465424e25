using Engine;

namespace Reader;

/// <summary>The courseware player's knowledge buttons; the scan controller asks them back to the home page.</summary>
public class KnowledgeButtonControl : Behaviour
{
    /// <summary>Back to the home page: the player no longer asks for it, play speed normal.</summary>
    public void Back_home()
    {
        if (GameGlobal.m_NewCourseWareControl) GameGlobal.m_NewCourseWareControl!.isNeedBackHome = false;
        Time.TimeScale = 1f;
    }
}
