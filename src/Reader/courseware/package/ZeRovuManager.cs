using Engine;

namespace Reader;

/// <summary>
/// The 4D courseware package loader, added to "NewCourseWareBook" by the dispatcher on demand. Only what the
/// dispatcher hands it is here so far: the six resource-library paths and the package folder.
/// </summary>
public class ZeRovuManager : Behaviour
{
    public string modelPath = "", effectPath = "", audioPath = "", soundPath = "", uiImgPath = "", uiBtnPath = "";

    /// <summary>The package folder of the last load.</summary>
    public string? u3dPath;

    public void OnReceiveZiYuanKuPath(string modelPath, string effectPath, string audioPath, string soundPath, string uiImgPath, string uiBtnPath)
    {
        this.modelPath = modelPath;
        this.effectPath = effectPath;
        this.audioPath = audioPath;
        this.soundPath = soundPath;
        this.uiImgPath = uiImgPath;
        this.uiBtnPath = uiBtnPath;
    }

    public void StartOnLoad(string path) => u3dPath = path;
}
