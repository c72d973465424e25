using System.Collections;
using Engine;

namespace Reader;

public class MorvekCardModeControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";


    // needed by the tap dispatcher: a tapped object of a picture card (the mode is not built yet)
    public virtual void PuzzleTouchModelEvent(string colliderName) { }

    /// <summary>Back was pressed in the picture-card mode.</summary>
    public bool isBackPressed;

    /// <summary>Marks back pressed, frees the model memory through the scan controller, and one frame later scans again.</summary>
    public void PuzzleResetParameterWhenBack()
    {
        isBackPressed = true;
        if (GameGlobal.m_gamecontrol) GameGlobal.m_gamecontrol!.DestroyOldMarker();
        StartStep(CardBack());
    }

    private IEnumerator CardBack()
    {
        yield return null;
        isBackPressed = false;
        RecognitionSwitches.FrameTrack(true);
    }
}
