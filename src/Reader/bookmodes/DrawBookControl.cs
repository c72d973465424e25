using System.Collections;
using Engine;

namespace Reader;

public class DrawBookControl : Behaviour
{
    // needed by the content presenter: reload of the colouring book's default model (the mode is not built yet)
    public void ReloadDefaultModel(int index) { }
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";
    public string m_BookGUID = "";
    public IEnumerator DrawBookResetParameter() { yield break; }


    // needed by the tap dispatcher: a tapped object of a colouring page (the mode is not built yet)
    public virtual void DrawBookTouchModelEvent(SceneObject? selection) { }

    /// <summary>The colouring model.</summary>
    public SceneObject? getModel;

    /// <summary>The page index is to be sent to the host again.</summary>
    public bool isNeedSendIndex;

    /// <summary>Model freed; after one frame scan guide 0 is shown, the host's page index is -1 and the own mode is 1.</summary>
    public IEnumerator ResetWireframeDrawBookMarker()
    {
        if (getModel) Destroy(getModel);
        getModel = null;
        yield return null;
        if (GameGlobal.m_switchtipui) GameGlobal.m_switchtipui!.SwitchTipUIS(0);
        GameInteraction.MsgSetCurMarkerIndex(-1);
        folimoMode = FolimoModes.DrawBooksMode;
    }

    /// <summary>The placement component re-places the model; one frame.</summary>
    public IEnumerator resetModel()
    {
        if (getModel && getModel!.Get<FourDExperienceModelControl>() is { } place) place.InitModelTransformRotAndScale();
        yield return null;
    }
}
