using Engine;

namespace Reader;

public class FourDExperienceControl : Behaviour
{
}
