using Engine;

namespace Reader;

public class ModelClickControlForProduct : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public void StopPlayAudioAnimation() { }
}
