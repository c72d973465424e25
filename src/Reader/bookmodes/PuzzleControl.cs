using System.Collections;
using Engine;

namespace Reader;

public class PuzzleControl : Behaviour
{
    // needed by the content presenter: reload of the puzzle's default model, one frame long until the mode exists
    public IEnumerator ReloadDefaultModel()
    {
        yield return Wait.Frame;
    }
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";


    // needed from the scan controller

    // needed by the tap dispatcher: a tapped object of the puzzle mat (the mode is not built yet)
    public virtual void PuzzleTouchModelEvent(string colliderName) { }

    /// <summary>Starts the puzzle's back reset by name: anchors cleared and model freed, then marker tracking again one frame later.</summary>
    public void PuzzleResetParameterWhenBack()
    {
        StopStep(nameof(PuzzleBack));
        StartStep(nameof(PuzzleBack));
    }

    private IEnumerator PuzzleBack()
    {
        if (GameGlobal.m_zupsdkfunction) GameGlobal.m_zupsdkfunction!.DestroyUIAndModel();
        yield return null;
        RecognitionSwitches.FrameTrack(true);
    }
}
