using Engine;

namespace Reader;

// needed from the scan controller: places a model in front of the camera
public class FourDExperienceModelControl : Behaviour
{
    public void ARToFourDExperience() { }

    public void InitModelTransformRotAndScale() { }
}
