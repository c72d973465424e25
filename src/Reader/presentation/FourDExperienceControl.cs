using Engine;

namespace Reader;

public class FourDExperienceControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public void FourDExperienceResetParameter() { }
}
