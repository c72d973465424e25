using Engine;

namespace Reader;

// needed from the scan controller: the gesture controller of a shown model, as far as the page handlers use it
public class GestureControlForARGyro : Behaviour
{
    /// <summary>0 none, 1 gyroscope without rotation, 2 gyroscope, 3 marker with rotation, 4 marker without rotation.</summary>
    public int gestureMode;

    /// <summary>The model was moved into the marker-less view.</summary>
    public bool isNormalToFourDMode;

    public void switchGestureMode(int type)
    {
        if (type is >= 0 and <= 4) gestureMode = type;
    }
}
