/*
 * A component whose one callback accepts a text and discards it.
 */
using Engine;

namespace Reader;

public class DebugLog : Behaviour
{
    public void LogCallBack(string text) { _ = text; }
}
