using Engine;

namespace Reader;

/// <summary>The courseware player's knowledge buttons; the scan controller asks them back to the home page.</summary>
public class KnowledgeButtonControl : Behaviour
{
    /// <summary>The question panel's state the host last asked for ("0" closed, "1" shown).</summary>
    public string tikuState = "";

    public void ShowOrCloseTiku(string showorclose) => tikuState = showorclose ?? "";

    /// <summary>The action the lesson plays now (the panel's step buttons aim from it).</summary>
    public int nowActionIndex = -1;

    /// <summary>The buttons were set up for the current package.</summary>
    public bool isButtonsReady;

    /// <summary>Times the play controls were shown again at an action's end.</summary>
    public int playControlShown;

    /// <summary>The knowledge point's button image of the action being loaded.</summary>
    public Sprite? nowActionSprite;

    public void Init_button() => isButtonsReady = true;

    public void setNowActionIndex(int index) => nowActionIndex = index;

    /// <summary>Loads an action's views: the model moves to the first view that is one.</summary>
    public System.Collections.IEnumerator Load_ModelView(List<ZeRovu.Data.ViewPointData?>? views, Sprite? sprite)
    {
        nowActionSprite = sprite;
        var first = views?.FirstOrDefault(v => !ZeRovu.Data.ViewPointData.IsNull(v));
        if (first is not null && ZeRovu.Manager.GameManager._Instance is { } manager && manager)
            yield return manager.StartStep(manager.SetModelTransfromPos(false, first.m_AngleVector, first.m_PosVector));
    }

    /// <summary>The running action and its narration ended: the play controls show again.</summary>
    public void WhenActionEndShowPlayControl()
    {
        playControlShown++;
        Log.Info("play controls shown", Name);
    }

    /// <summary>The knowledge page back to its start.</summary>
    public void Reset_KnowPage() { }

    /// <summary>Back to the home page: the player no longer asks for it, play speed normal.</summary>
    public void Back_home()
    {
        if (GameGlobal.m_NewCourseWareControl) GameGlobal.m_NewCourseWareControl!.isNeedBackHome = false;
        Time.TimeScale = 1f;
    }
}
