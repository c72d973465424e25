using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>How a content model behaves when its page is lost: locked in front of the camera at this pose, or not.</summary>
public class RQB_Setting
{
    public bool lockWhenLost;
    public Vec3 pos;
    /// <summary>Euler angles in degrees.</summary>
    public Vec3 rotation;
    public Vec3 scale = Vec3.one;
}

// needed from the scan controller: the touch table a content model carries; its touch events come with the tap dispatcher
public class RQB_TOUCHEVENT : Behaviour
{
    public RQB_Setting setting = new();

    public void TouchModelEvent(string colliderName) { }
}
