using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// The courseware player: opens courseware folders, colour eggs, lessons and content-line models in the mode
/// the scan controller set. The scan controller writes its mode and title and reads whether it asks to go
/// back to its home page; what each mode builds belongs to the players themselves.
/// </summary>
public class NewCourseWareControl : Behaviour
{
    public NewCourseWareModes courseWareMode = NewCourseWareModes.NewFourDCourseWare;

    /// <summary>The title shown on the courseware home page.</summary>
    public string BookName = "";

    /// <summary>The player asks to go back to its home page before the scan resets.</summary>
    public bool isNeedBackHome;

    /// <summary>The folder (or package) and shared-resource folder of the last load, and the last lesson bundle address.</summary>
    public string? loadedPath;
    public string? loadedCommonPath;
    public string? previewAddress;

    /// <summary>The object of the lesson's word-tag player, which sets it to itself.</summary>
    public SceneObject? wordTagObj;

    public void GetBookName(string name) => BookName = name ?? "";

    // needed by the content presenter: the courseware book reset, one frame long until the player exists
    public IEnumerator NewCourseWareBookResetParameter()
    {
        yield return Wait.Frame;
    }

    /// <summary>Loads a courseware folder (or content-line package) in the current mode; hides the word-card buttons and stops host audio first.</summary>
    public virtual IEnumerator LoadNewCourseWareModel(string bookName, string commonPath)
    {
        if (GameGlobal.m_gamecontrol is { } scan) scan.setWordRecBtnVisible(false);
        GameInteraction.MsgStopAllAudio();
        yield return Wait.EndOfFrame;
        yield return null;
        loadedPath = bookName;
        loadedCommonPath = commonPath;
        Log.Info("LoadNewCourseWareModel " + courseWareMode + " " + bookName);
    }

    /// <summary>Loads and shows a custom lesson's bundle from its address.</summary>
    public IEnumerator LoadPreviewModel(string address)
    {
        previewAddress = address;
        yield return null;
    }

    public void StartGame() => Log.Info("courseWareMode: " + courseWareMode);

}
