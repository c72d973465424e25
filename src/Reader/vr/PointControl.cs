using Engine;

namespace Reader;

public class PointControl : Behaviour
{
    // needed from the scan controller
    public void resetPara() { }

    /// <summary>The panorama book whose hot spots are opened.</summary>
    public string bookID = "";

    /// <summary>The hot spot opened last.</summary>
    public string? openedButtonId;

    /// <summary>Opens a hot spot of the book.</summary>
    public void ReadButtonURL(string buttonId) => openedButtonId = buttonId;
}
