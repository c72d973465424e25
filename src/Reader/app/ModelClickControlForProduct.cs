using Engine;

namespace Reader;

public class ModelClickControlForProduct : Behaviour
{
    // needed by the content presenter: tap switching allowed
    public bool canTap;
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
    public void StopPlayAudioAnimation() { }
}
