using Engine;

namespace Reader;

/// <summary>
/// The scan-guide overlay: shown or hidden as a whole, one guide picture at a time, with the scan marks
/// shown beside guide 0. Only the state the scan controller drives is kept here; the pictures themselves
/// belong to the overlay's own widgets.
/// </summary>
public class SwitchTipUI : Behaviour
{
    /// <summary>The overlay is shown.</summary>
    public bool isShown;

    /// <summary>The guide picture shown, -1 before any.</summary>
    public int guideIndex = -1;

    /// <summary>The scan marks are shown.</summary>
    public bool scanMarksShown;

    /// <summary>0 hides the overlay and every scan mark; any other value shows the overlay.</summary>
    public void EnableUI(int index)
    {
        isShown = index != 0;
        if (!isShown) scanMarksShown = false;
    }

    /// <summary>Shows the guide picture of that index; guide 0 also shows the scan marks.</summary>
    public void SwitchTipUIS(int index)
    {
        guideIndex = index;
        if (index == 0) scanMarksShown = true;
    }
}
