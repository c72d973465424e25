using Engine;

namespace Reader;

public class WordRecognitionControl : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
}
