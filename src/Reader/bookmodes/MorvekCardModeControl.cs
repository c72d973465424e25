using Engine;

namespace Reader;

public class MorvekCardModeControl : Behaviour
{
}
