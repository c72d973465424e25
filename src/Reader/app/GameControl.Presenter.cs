using Engine;

namespace Reader;

public partial class GameControl
{
    // needed from the scan controller: a model is shown for the current page
    public bool isShowModel;

    // needed from the scan controller: a word-card button list is shown
    public bool isShowBtnList;

    // needed from the scan controller: the word-card page has more than one button
    public bool isMoreBtn;

    // needed from the scan controller
    public void SetIsShowModel(bool value) => isShowModel = value;

    // needed from the scan controller: removes the face overlay
    public void resetFaceUI()
    {
        if (GameGlobal.faceUI) Destroy(GameGlobal.faceUI);
        GameGlobal.faceUI = null;
    }
}
