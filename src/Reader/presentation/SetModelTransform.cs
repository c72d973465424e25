using Engine;

namespace Reader;

// needed from the scan controller: a model's marker-less pose
public class SetModelTransform : Behaviour
{
    public bool isSupportGyro;

    public void setIsSupportGyro(bool value) => isSupportGyro = value;
}
