using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A model's marker-less pose: where it stands in front of the main camera (local position, Euler angles and
/// scale under the camera) and whether the pose follows the gyroscope camera. Content may carry it with its
/// own values; the loaders and lesson managers write it before the free-view placement reads it.
/// </summary>
public class SetModelTransform : Behaviour
{
    public Vec3 pos = new(0f, -1.5f, 5f);
    public Vec3 rot = new(0f, 180f, 0f);
    public Vec3 scale = Vec3.one;
    public bool isSupportGyro = true;

    public void setIsSupportGyro(bool value) => isSupportGyro = value;
}
