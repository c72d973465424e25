using Engine;

namespace Reader;

public class WordRecognitionControlForBtnList : Behaviour
{
    // needed from the scan controller
    public FolimoModes folimoMode = FolimoModes.CustomBooksMode;
}
