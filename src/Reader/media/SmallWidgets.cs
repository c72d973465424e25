using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>The empty base of the courseware interface classes.</summary>
public class BaseMono : Behaviour
{
    public virtual void InitToZeRovuManager() { }
}
