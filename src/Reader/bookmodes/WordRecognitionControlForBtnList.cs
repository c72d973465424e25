using Engine;

namespace Reader;

public class WordRecognitionControlForBtnList : Behaviour
{
}
