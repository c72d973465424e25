using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// A model's marker-less pose: where it stands in front of the main camera (local position, Euler angles and
/// scale under the camera) and whether the pose follows the gyroscope camera. Content may carry it with its
/// own values; the loaders and lesson managers write it before the free-view placement reads it.
/// </summary>
public class SetModelTransform : ModelPoseRecord;

/// <summary>
/// The fields of a marker-less pose record, shared by the reader's <see cref="SetModelTransform"/> and the copies
/// other content lines keep under their own names: each copy is a type of its own, so the reader's placement
/// never finds another line's record.
/// </summary>
public abstract class ModelPoseRecord : Behaviour
{
    public Vec3 pos = new(0f, -1.5f, 5f);
    public Vec3 rot = new(0f, 180f, 0f);
    public Vec3 scale = Vec3.one;
    public bool isSupportGyro = true;

    public void setIsSupportGyro(bool value) => isSupportGyro = value;
}
