using Engine;

namespace Reader;

/// <summary>
/// Touch orbit camera that the joystick game puts on the main camera when the device has no gyroscope; the
/// back operations take it off again. Its turning belongs to the gesture controllers.
/// </summary>
public class CamCtrlForAnd : Behaviour
{
    public float yMinLimit = -20f;
    public float yMaxLimit = 80f;
}
