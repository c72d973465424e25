using Engine;

namespace Reader;

/// <summary>The courseware player's knowledge buttons; the scan controller asks them back to the home page.</summary>
public class KnowledgeButtonControl : Behaviour
{
    /// <summary>The question panel's state the host last asked for ("0" closed, "1" shown).</summary>
    public string tikuState = "";

    public void ShowOrCloseTiku(string showorclose) => tikuState = showorclose ?? "";

    /// <summary>The knowledge page back to its start.</summary>
    public void Reset_KnowPage() { }

    /// <summary>Back to the home page: the player no longer asks for it, play speed normal.</summary>
    public void Back_home()
    {
        if (GameGlobal.m_NewCourseWareControl) GameGlobal.m_NewCourseWareControl!.isNeedBackHome = false;
        Time.TimeScale = 1f;
    }
}
