using Engine;

namespace Reader;

public class PointControl : Behaviour
{
    /// <summary>True while the viewer's split-screen view is on; the website hot spot asks the host for the matching loading view.</summary>
    public static bool isGlassMode;

    [StaticReset]
    private static void ResetStatics() => isGlassMode = false;

    // needed from the scan controller
    public void resetPara() { }

    /// <summary>The panorama book whose hot spots are opened.</summary>
    public string bookID = "";

    /// <summary>The hot spot opened last.</summary>
    public string? openedButtonId;

    /// <summary>Opens a hot spot of the book.</summary>
    public void ReadButtonURL(string buttonId) => openedButtonId = buttonId;
}
