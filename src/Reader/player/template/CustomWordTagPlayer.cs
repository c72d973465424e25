using NetModel.Player;

namespace CustomTemplet;

/// <summary>
/// The word-tag player of the template lessons: the lesson word-tag player with a pause. The template's actor
/// pauses it while an interaction sound plays or a choice panel is open; a label listed during the pause is
/// paused at once. A label taken off the list loses its pause mark, so that listed again later it shows as
/// soon as the player is not paused.
/// </summary>
public class CustomWordTagPlayer : BaseWordTagPlayer
{
    /// <summary>True while the player is paused.</summary>
    public bool m_InPause;

    public void Pause()
    {
        foreach (var label in m_ShowingWordTagsList)
            if (label) label.PauseTag();
        m_InPause = true;
    }

    public void UnPause()
    {
        foreach (var label in m_ShowingWordTagsList)
            if (label) label.UnPauseTag();
        m_InPause = false;
    }

    public override void ShowWordTag(string animName, int index)
    {
        if (m_Dic_WordTagNew is null || !m_Dic_WordTagNew.TryGetValue(animName ?? "", out var list) || index < 0 || index >= list.Count) return;
        var label = list[index];
        if (!label || m_ShowingWordTagsList.Contains(label)) return;
        m_ShowingWordTagsList.Add(label);
        if (m_InPause) label.PauseTag();
    }

    public override void HideWordTag(string animName, int index)
    {
        if (m_Dic_WordTagNew is { } dic && dic.TryGetValue(animName ?? "", out var list) && index >= 0 && index < list.Count && list[index] is { } label && label)
            label.m_InPause = false; // unlisted: no longer held by the pause
        base.HideWordTag(animName ?? "", index);
    }

    public override void ClearWordTags()
    {
        foreach (var label in AllLabels)
            if (label) label.m_InPause = false;
        base.ClearWordTags();
    }
}
