using Engine;

namespace Reader;

// needed from the scan controller: preset viewpoints of a model
public class MultiViewControl : Behaviour
{
    public void ReadMultiViewObjectsCount() { }
}
