using Engine;

namespace Reader;

public class WordRecognitionControl : Behaviour
{
}
