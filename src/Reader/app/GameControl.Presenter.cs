using Engine;

namespace Reader;

public partial class GameControl
{
    /// <summary>Removes the face overlay.</summary>
    public void resetFaceUI()
    {
        if (GameGlobal.faceUI) Destroy(GameGlobal.faceUI);
        GameGlobal.faceUI = null;
    }
}
