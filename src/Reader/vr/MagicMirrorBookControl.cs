using Engine;

namespace Reader;

public class MagicMirrorBookControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public string bookName = "";
    public void setBookName(string name) => bookName = name ?? "";

    /// <summary>The mirror model.</summary>
    public SceneObject? mirrorModel;

    /// <summary>Frees the mirror model and starts the free view's model clean-up by name.</summary>
    public void MagicMirrorBookResetParameter()
    {
        if (mirrorModel) Destroy(mirrorModel);
        mirrorModel = null;
        if (GameGlobal.m_fourdexperiencecontrol) GameGlobal.m_fourdexperiencecontrol!.SendByName(nameof(FourDExperienceControl.DestroyFourDModelEvent));
    }

    /// <summary>The main camera leaves its parent, then the mirror reset.</summary>
    public void MagicMirrorBookBack()
    {
        if (Camera.Main is { } cam) cam.Transform.SetParent(null, keepWorldPose: true);
        MagicMirrorBookResetParameter();
    }
}
