using Engine;

namespace Reader;

public class GyroGameUpdate : Behaviour
{
    // needed by the content presenter: the device reports a gyroscope and gyroscope viewing is in use
    public bool gyroBool;

    // needed by the page lamp: the gyroscope camera views the picture as a mirror
    public bool isMagicMirror;

    /// <summary>The screen is landscape (written by the orientation messages).</summary>
    public bool isAlreadyLandScape;
}
