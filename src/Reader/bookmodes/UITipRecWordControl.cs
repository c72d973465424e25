using Engine;

namespace Reader;

public class UITipRecWordControl : Behaviour
{
}
