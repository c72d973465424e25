using Engine;

namespace Reader;

/// <summary>
/// The choice among several device cameras. The tracker driver's initialisation waits on it and takes
/// <see cref="SelectionIndex"/> as the camera index.
/// </summary>
public class VideoCamSelection : Behaviour
{
    public bool SaveCameraSelected = true;
    public bool NoVideoCamDetected;
    public bool SeveralVideoCamsDetected;
    public int SelectionIndex;
    public bool SelectionDone;
    public string VideoCamSelectionFile = "VideoCamSelection.txt";
}
